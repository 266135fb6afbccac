using System.Text;
using BenchmarkDotNet.Attributes;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The content check on a pack at each of the stated limits (<see cref="ContentLimits"/>), against the plain way of
/// reading what the check reads: every file of the pack read once, each JSON file parsed by a JsonDocument with every
/// element visited, each XML table read to its end.
/// </summary>
[MemoryDiagnoser]
public class ContentLimitBench
{
    private BenchPack _pack = null!;

    [Params("children", "components", "field list", "objects", "templates", "window", "bytes", "nesting", "table")]
    public string Limit = "";

    [GlobalSetup]
    public void Setup() => _pack = BenchPack.Create(AtTheLimit(Limit));

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    private static string Many(int n, string item) => string.Join(",", Enumerable.Repeat(item, n));

    private static (string, string)[] Scene(string objects) => [("scenes/Boot.scene.json", $$"""{"objects":[{{objects}}]}""")];

    /// <summary>The files of a pack that stands at one limit and within every other.</summary>
    public static (string path, string text)[] AtTheLimit(string limit) => limit switch
    {
        // A canvas of as many parts as one object may hold, each laid at every size.
        "children" => Scene($$"""{"name":"Canvas","layer":5,"components":[{"type":"Canvas"},{"type":"RectTransform","sizeDelta":"1280,800"}],"children":[{{Many(ContentLimits.Children,
            """{"name":"row","components":[{"type":"RectTransform","sizeDelta":"40,20"},{"type":"Image"}]}""")}}]}"""),
        "components" => Scene($$"""{"name":"sounds","components":[{{Many(ContentLimits.Components, """{"type":"AudioSource"}""")}}]}"""),
        "field list" => Scene($$"""{"name":"ground","components":[{"type":"NavMeshSurface","vertices":["0,0,0","1,0,0","0,0,1",{{Many(ContentLimits.ListEntries - 3, "\"0,0,0\"")}}],"polygons":[[0,1,2]]}]}"""),
        "objects" => Scene(Many(ContentLimits.FileObjects, """{"name":"o"}""")),
        "templates" => [.. Scene(Many(ContentLimits.SceneObjects / 1_000, """{"name":"wood","template":"Field/wood"}""")),
            ("resources/Field/wood.template.json", $$"""{"name":"wood","children":[{{Many(999, """{"name":"tree"}""")}}]}""")],
        // A window of as many objects as one instance may build, laid at every size.
        "window" => [("resources/UI/board.template.json", $$"""{"name":"board","components":[{"type":"RectTransform","sizeDelta":"900,500"}],"children":[{{Many(World.MaxObjectsPerInstantiation - 1,
            """{"name":"row","components":[{"type":"RectTransform","sizeDelta":"40,20"},{"type":"Image"}]}""")}}]}""")],
        // Objects with long names up to the bytes of one file.
        "bytes" => Scene(Many((ContentLimits.FileBytes - 64) / 257, "{\"name\":\"" + new string('o', 245) + "\"}")),
        "nesting" => Scene(string.Concat(Enumerable.Repeat("""{"name":"n","children":[""", 30)) + """{"name":"deepest","components":[]}""" + string.Concat(Enumerable.Repeat("]}", 30))),
        "table" => [("resources/XML/enemyInfoXML.xml", "<StatList>" + string.Concat(Enumerable.Range(0, ContentLimits.TableRecords).Select(i => $"<Stat enemyID=\"e{i}\" hp=\"10\" />\n")) + "</StatList>")],
        _ => throw new ArgumentException(limit),
    };

    [Benchmark(Baseline = true)]
    public int ReadThePackPlainly() => ContentCheckBench.ReadPlainly(_pack.Root);

    [Benchmark]
    public int CheckThePack() => ContentCheck.Run(ContentPack.Open(_pack.Root, keepScenes: true), new[] { typeof(UIOperator).Assembly }).Count;
}
