/*
 * Runs the content check on each folder beside the demo's that holds a pack.json, one test case
 * per pack, and fails on anything told, warnings included.
 */
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

public class ContentLintTests
{
    public static TheoryData<string> Packs()
    {
        var data = new TheoryData<string>();
        var content = Path.GetDirectoryName(TestHost.DemoFolder)!;
        // Directory listings come in no guaranteed order, so sorting keeps the cases in a stable
        // one.
        foreach (var dir in Directory.GetDirectories(content).Order(StringComparer.Ordinal))
            if (File.Exists(Path.Combine(dir, "pack.json"))) data.Add(Path.GetFileName(dir));
        return data;
    }

    [Theory]
    [MemberData(nameof(Packs))]
    public void Every_scene_template_and_table_of_the_pack_is_sound(string pack)
    {
        var root = Path.Combine(Path.GetDirectoryName(TestHost.DemoFolder)!, pack);
        var errors = ContentCheck.Run(ContentPack.Open(root), new[] { typeof(UIOperator).Assembly });
        // The joined list becomes the failure message, so one run shows every error of the pack.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
