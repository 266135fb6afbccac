using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// Opening a pack: "pack.json" read and every scene file of its build list read and parsed, so that a scene whose
/// file cannot be read is refused before any road into it begins; opened for the check, the parse also makes the
/// scenes' objects, which the check builds from without parsing again. On the demo, and on the demo whose title
/// scene's objects are copied to a 16 MB file (near the limit of one file). The limit is the plain way of the same
/// work: the same files read and each parsed once by <see cref="JsonDocument"/>.
/// </summary>
[MemoryDiagnoser]
public class PackOpenBench
{
    private string _root = "";
    private string[] _files = [];
    private string? _copy;

    [Params("demo", "16 MB scene")]
    public string Pack { get; set; } = "demo";

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchPack.DemoFolder();
        if (Pack != "demo") _root = _copy = LargeScene(_root);
        _files = ContentPack.Open(_root).BuildList.Select(s => Path.Combine(_root, "scenes", s + ".scene.json")).Prepend(Path.Combine(_root, "pack.json")).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_copy != null) Directory.Delete(_copy, recursive: true);
    }

    // The demo's pack.json and scenes, with StartScene's objects repeated until its file is about 16 MB.
    private static string LargeScene(string demo)
    {
        var root = Path.Combine(Path.GetTempPath(), "vezi-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.Copy(Path.Combine(demo, "pack.json"), Path.Combine(root, "pack.json"));
        foreach (var f in Directory.GetFiles(Path.Combine(demo, "scenes"))) File.Copy(f, Path.Combine(root, "scenes", Path.GetFileName(f)));
        var file = Path.Combine(root, "scenes", "StartScene.scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var written = scene["objects"]!.AsArray().Select(o => o!.ToJsonString()).ToList();
        var objects = new List<string>();
        long bytes = 0;
        while (bytes < 16_500_000)
        {
            var next = written[objects.Count % written.Count];
            objects.Add(next);
            bytes += next.Length + 1;
        }
        File.WriteAllText(file, "{\"objects\":[" + string.Join(",", objects) + "]}");
        return root;
    }

    [Benchmark(Baseline = true)]
    public int ReadAndParseTheFiles()
    {
        int n = 0;
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        foreach (var file in _files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), options);
            n += doc.RootElement.GetPropertyCount();
        }
        return n;
    }

    [Benchmark]
    public int OpenThePack() => ContentPack.Open(_root).Unreadable.Count;

    [Benchmark]
    public int OpenThePackForTheCheck() => ContentPack.Open(_root, keepScenes: true).Unreadable.Count;
}
