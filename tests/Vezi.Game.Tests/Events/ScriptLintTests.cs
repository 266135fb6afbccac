using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

public class ScriptLintTests
{
    /// <summary>Every line from 1 on of every event script of every pack, with the command its field 0 names.</summary>
    public static IEnumerable<object[]> ScriptLines()
    {
        var content = Path.GetDirectoryName(TestHost.DemoFolder)!;
        foreach (var file in Directory.EnumerateFiles(content, "*.txt", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(content, file).Replace('\\', '/');
            if (!rel.Contains("/resources/EventFiles/", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllText(file).Split('|');
            for (int i = 1; i < lines.Length; i++) yield return new object[] { rel, i, lines[i].Split(':')[0] };
        }
    }

    [Fact]
    public void Every_script_line_after_the_header_names_a_command_exactly()
    {
        var bad = ScriptLines()
            .Where(l => !EventOperator.CommandNames.Contains((string)l[2]))
            .Select(l => $"{l[0]} line {l[1]}: \"{l[2]}\" is no event command")
            .ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        Assert.NotEmpty(ScriptLines());
    }

    [Fact]
    public void House_scripts_give_no_gifts_because_the_result_window_there_never_lets_a_script_go_on()
    {
        var content = Path.GetDirectoryName(TestHost.DemoFolder)!;
        var bad = new List<string>();
        foreach (var scene in Directory.EnumerateFiles(content, "*.scene.json", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(scene);
            if (!text.Contains("\"homeEvent\"", StringComparison.Ordinal)) continue;
            var pack = Path.GetDirectoryName(Path.GetDirectoryName(scene))!;
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "\"eventName\"\\s*:\\s*\"([^\"]+)\""))
            {
                var script = Path.Combine(pack, "resources", m.Groups[1].Value + ".txt");
                if (!File.Exists(script)) continue;
                var lines = File.ReadAllText(script).Split('|');
                for (int i = 1; i < lines.Length; i++)
                    if (lines[i].Split(':')[0] == "GetItem") bad.Add($"{Path.GetFileName(scene)}: {m.Groups[1].Value} line {i} gives a gift in a house");
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void The_command_table_is_closed_at_forty_eight_names() => Assert.Equal(48, EventOperator.CommandNames.Count);
}
