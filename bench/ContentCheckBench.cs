using System.Text;
using System.Text.Json;
using System.Xml;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vezi.Game.Events;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The content check on the demo pack (with and without its play pass, which enters every scene and walks, taps
/// and presses what a player would) and on a pack whose field scene holds 10,000 objects (trees with colliders
/// and sounds, and event points, over walkable ground) and a window template of 2,000 parts. The limit is the
/// plain way of reading what the check reads: every file of the pack read once, each JSON file parsed by
/// <see cref="JsonDocument"/> and every element of it visited, each XML table read to its end by an
/// <see cref="XmlReader"/>.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ContentCheckBench
{
    private string _demo = "";
    private BenchPack? _large;

    [GlobalSetup]
    public void Setup()
    {
        _demo = BenchPack.DemoFolder();
        _large = BenchPack.Create(LargePack());
    }

    [GlobalCleanup]
    public void Cleanup() => _large?.Dispose();

    /// <summary>The field scene of 10,000 objects and its window, with the tables a field needs.</summary>
    public static (string path, string text)[] LargePack()
    {
        var objects = new StringBuilder();
        objects.Append("""{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":""},{"type":"UIOperator"},{"type":"EventOperator"}]},""");
        objects.Append("""{"name":"Canvas","layer":5,"components":[{"type":"Canvas"}]},{"name":"startPoint","position":"0,0,0"},""");
        objects.Append("""{"name":"ground","layer":8,"components":[{"type":"NavMeshSurface","vertices":["-200,0,-200","200,0,-200","200,0,200","-200,0,200"],"polygons":[[0,1,2,3]]}]}""");
        var files = new List<(string, string)>();
        for (int i = 0; i < 9_996; i++)
        {
            var (x, z) = (Num(-190 + i % 100 * 3.8f), Num(-190 + i / 100 * 3.8f));
            objects.Append(',');
            if (i % 50 == 0)
            {
                // Each event point has a script of its own: one script run by two points is a fault of its own.
                objects.Append($$"""{"name":"point_{{i}}","layer":14,"position":"{{x}},0,{{z}}","components":[{"type":"EventLoader","meetingRange":1,"eventName":"EventFiles/event_{{i}}"}]}""");
                files.Add(($"resources/EventFiles/event_{i}.txt", "0|InfoMessage:1|EndEvent:End"));
            }
            else objects.Append($$"""{"name":"tree_{{i}}","position":"{{x}},0,{{z}}","components":[{"type":"BoxCollider","size":"1,3,1"},{"type":"AudioSource","volume":0.5}]}""");
        }
        var parts = string.Join(",", Enumerable.Range(0, 2_000).Select(i =>
            $$"""{"name":"row_{{i}}","components":[{"type":"RectTransform","sizeDelta":"40,20","anchoredPosition":"{{i % 20 * 42 - 400}},{{i / 20 * 4 - 200}}"},{"type":"Image"}]}"""));
        files.Add(("pack.json", """{"scenes":["Boot","Field"]}"""));
        files.Add(("scenes/Field.scene.json", $$"""{"objects":[{{objects}}]}"""));
        foreach (var table in new[] { "infoTextXML", "infoTextXML_en", "infoTextXML_cn" })
            files.Add(($"resources/XML/{table}.xml", """<ItemList><Item infoTextID="1" infoText="A tree." /></ItemList>"""));
        files.Add(("resources/UI/board.template.json", $$"""{"name":"board","components":[{"type":"RectTransform","sizeDelta":"900,500"}],"children":[{{parts}}]}"""));
        return files.ToArray();
    }

    private static string Num(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Benchmark(Baseline = true), BenchmarkCategory("demo")]
    public int ReadTheDemoPlainly() => ReadPlainly(_demo);

    [Benchmark, BenchmarkCategory("demo")]
    public int CheckTheDemo() => ContentCheck.Run(ContentPack.Open(_demo, keepScenes: true), new[] { typeof(UIOperator).Assembly }).Count;

    // The road play alone: the demo's scenes built as the check builds them, then every road of every event point
    // played (65 roads of 39 points); the limit is the plain read of the same pack.
    [Benchmark(Baseline = true), BenchmarkCategory("roads")]
    public int ReadTheDemoPlainlyForItsRoads() => ReadPlainly(_demo);

    [Benchmark, BenchmarkCategory("roads")]
    public int PlayEveryRoadOfTheDemo() =>
        ContentCheck.Run(ContentPack.Open(_demo, keepScenes: true), new[] { typeof(UIOperator).Assembly }, keep: r => r is ScriptRoadPlayContentRule).Count;

    // The walks and taps alone: every trigger walked into, every room object tapped at each checked screen, every
    // button tapped and the HUD's pressed; the limit is the plain read of the same pack.
    [Benchmark(Baseline = true), BenchmarkCategory("walks")]
    public int ReadTheDemoPlainlyForItsWalks() => ReadPlainly(_demo);

    [Benchmark, BenchmarkCategory("walks")]
    public int WalkAndTapEveryTriggerRoomObjectAndButtonOfTheDemo() =>
        ContentCheck.Run(ContentPack.Open(_demo, keepScenes: true), new[] { typeof(UIOperator).Assembly },
            keep: r => r is Vezi.Game.Field.TriggerWalkContentRule or Vezi.Game.Home.RoomTapContentRule or Vezi.Game.Ui.ButtonTapContentRule).Count;

    [Benchmark(Baseline = true), BenchmarkCategory("large")]
    public int ReadTheLargePackPlainly() => ReadPlainly(_large!.Root);

    [Benchmark, BenchmarkCategory("large")]
    public int CheckTheLargePack() => ContentCheck.Run(ContentPack.Open(_large!.Root, keepScenes: true), new[] { typeof(UIOperator).Assembly }).Count;

    internal static int ReadPlainly(string root)
    {
        int n = 0;
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            if (file.EndsWith(".json", StringComparison.Ordinal))
            {
                using var doc = JsonDocument.Parse(bytes, options);
                n += Visit(doc.RootElement);
            }
            else if (file.EndsWith(".xml", StringComparison.Ordinal))
            {
                using var r = XmlReader.Create(new MemoryStream(bytes), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
                while (r.Read()) n++;
            }
            else n += bytes.Length;
        }
        return n;
    }

    private static int Visit(JsonElement e)
    {
        int n = 1;
        if (e.ValueKind == JsonValueKind.Object) foreach (var p in e.EnumerateObject()) n += Visit(p.Value);
        else if (e.ValueKind == JsonValueKind.Array) foreach (var item in e.EnumerateArray()) n += Visit(item);
        return n;
    }
}
