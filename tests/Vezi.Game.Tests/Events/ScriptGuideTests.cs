using Vezi.Game.Events;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

public class ScriptGuideTests
{
    private static string Guide() => File.ReadAllText(Path.Combine(TestHost.DemoFolder, "README.md")).Replace("\r\n", "\n", StringComparison.Ordinal);

    [Theory]
    [InlineData("command")]
    [InlineData("hook")]
    public void The_authors_guide_lists_the_table_as_the_code_has_it(string table)
    {
        var (begin, end, expected) = table == "command"
            ? (EventCommandGuide.Begin, EventCommandGuide.End, EventCommandGuide.Markdown())
            : (ScriptHooks.Begin, ScriptHooks.End, ScriptHooks.Markdown());
        var readme = Guide();
        int from = readme.IndexOf(begin, StringComparison.Ordinal);
        int to = readme.IndexOf(end, StringComparison.Ordinal);
        Assert.True(from >= 0 && to > from, $"content/demo/README.md has no {table} table between its markers");
        var written = readme[from..(to + end.Length + 1)];
        if (written == expected) return;
        // A name of this run's own: two runs at once on one machine would otherwise write over each other's table.
        var file = Path.Combine(Path.GetTempPath(), $"vezi-{table}-guide-{Guid.NewGuid():N}.md");
        File.WriteAllText(file, expected);
        Assert.Fail($"the guide's {table} table differs from the code; the table as it is was written to {file}");
    }

    private static string Example(string name)
    {
        var readme = Guide();
        var start = $"<!-- {name} example -->\n```\n";
        int from = readme.IndexOf(start, StringComparison.Ordinal);
        Assert.True(from >= 0, $"content/demo/README.md has no {name} example");
        from += start.Length;
        return readme[from..readme.IndexOf("\n```", from, StringComparison.Ordinal)];
    }

    [Theory]
    [InlineData(true, 41)]
    [InlineData(false, 42)]
    public void The_guides_jump_example_goes_on_at_the_line_after_the_one_it_names(bool on, int turned)
    {
        var script = Example("jump");
        // Its switches mark the way it went; in a pack of the example alone nothing reads them, which is only told.
        Assert.DoesNotContain(ContentCheck.Run(TestHost.Pack(("resources/EventFiles/event_1.txt", script)), new[] { typeof(UIOperator).Assembly }), e => !e.Warning);
        using var w = EventWorld.Create(script, before: ds => ds.switchList[5] = on);
        w.WalkIn();
        w.Step(frames: 4);
        Assert.Equal((false, turned), (w.Eo.eventOperating, Enumerable.Range(40, 3).Single(n => w.Ds.switchList[n])));
    }

    [Fact]
    public void The_guides_once_example_is_the_demo_point_its_play_script_plays()
    {
        // The lines after the header are the meadow point's script, which quest.txt plays (PlayScriptTests).
        var example = Example("once").Split('|')[1..];
        var demo = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources", "EventFiles", "event_323.txt")).Split('|')[1..];
        Assert.Equal(demo, example);
    }

    [Fact]
    public void The_guides_hook_example_passes_the_check_and_plays()
    {
        var readme = Guide();
        const string start = "<!-- hook example -->\n```\n";
        int from = readme.IndexOf(start, StringComparison.Ordinal);
        Assert.True(from >= 0, "content/demo/README.md has no hook example");
        from += start.Length;
        var script = readme[from..readme.IndexOf("\n```", from, StringComparison.Ordinal)];
        Assert.Empty(ContentCheck.Run(TestHost.Pack(("resources/EventFiles/event_1.txt", script)), new[] { typeof(UIOperator).Assembly }));
        using var w = EventWorld.Create(script, before: ds => ds.AddItem("herb", 3));
        w.WalkIn();
        w.Step(frames: 4);
        Assert.Equal((false, 5f, 1), (w.Eo.eventOperating, w.Ds.bless, w.Ds.CountItem("herb")));
        Assert.Contains("m#fire1", w.Ds.makingList);
        Assert.DoesNotContain(w.Warnings, m => m.Contains("EventFiles/event_9", StringComparison.Ordinal));
    }
}
