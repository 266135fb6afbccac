using Vezi.Game.Events;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

public class ScriptGuideTests
{
    [Fact]
    public void The_authors_guide_lists_the_command_table_as_it_is()
    {
        var readme = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "README.md")).Replace("\r\n", "\n", StringComparison.Ordinal);
        int begin = readme.IndexOf(EventCommandGuide.Begin, StringComparison.Ordinal);
        int end = readme.IndexOf(EventCommandGuide.End, StringComparison.Ordinal);
        Assert.True(begin >= 0 && end > begin, "content/demo/README.md has no command table between its markers");
        var written = readme[begin..(end + EventCommandGuide.End.Length + 1)];
        var expected = EventCommandGuide.Markdown();
        if (written != expected) File.WriteAllText(Path.Combine(Path.GetTempPath(), "vezi-command-guide.md"), expected);
        Assert.True(written == expected, "the guide's command table differs from the table; the table as it is was written to "
            + Path.Combine(Path.GetTempPath(), "vezi-command-guide.md"));
    }
}
