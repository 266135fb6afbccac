using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// A demo scene whose objects are written over and over until its file stands near the pack's limits (thousands of
/// managers, canvases, logos, event points and house objects, content that is wrong but must load and run), entered
/// and run for a second, against the plain baseline of the same work: the scene as written, entered and run for a
/// second as many times as the copy repeats it, in one world. A cost that grows faster than the copies shows as a
/// ratio above 1.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class SceneCopiesBench
{
    private const int Fps = 30;

    [Params("EndingScene", "StartScene", "Boot", "VeziHouse_story")]
    public string Scene = "";

    private string _copies = "";
    private int _times;

    [GlobalSetup]
    public void Setup() => (_copies, _times) = WriteCopies(Scene);

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_copies, recursive: true); } catch (IOException) { }
    }

    /// <summary>A copy of the demo pack whose scene repeats its objects to about 16 MB, or just under the objects one file may write.</summary>
    public static (string folder, int times) WriteCopies(string scene)
    {
        var demo = BenchPack.DemoFolder();
        var root = Path.Combine(Path.GetTempPath(), "vezi-copies-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(demo, file);
            if (rel.StartsWith("play", StringComparison.Ordinal) || rel.StartsWith("reference", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, rel))!);
            File.Copy(file, Path.Combine(root, rel));
        }
        var path = Path.Combine(root, "scenes", scene + ".scene.json");
        var doc = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var objects = doc["objects"]!.AsArray();
        string once = string.Join(",", objects.Select(o => o!.ToJsonString()));
        int bytes = once.Length + 1, written = objects.Sum(o => Count(o!));
        int times = Math.Min((ContentLimits.FileBytes - 1024) / bytes, ContentLimits.FileObjects * 98 / 100 / written);
        File.WriteAllText(path, "{\"objects\":[" + string.Join(",", Enumerable.Repeat(once, times)) + "]}");
        return (root, times);
    }

    private static int Count(JsonNode o) => 1 + (o["children"] is JsonArray children ? children.Sum(c => Count(c!)) : 0);

    [Benchmark(Baseline = true)]
    public int EnterTheSceneAsOften()
    {
        var world = BenchPack.DemoWorld(frameTime: 1f / Fps);
        for (int i = 0; i < _times; i++)
        {
            world.Scenes.Load(Scene);
            for (int f = 0; f <= Fps; f++) world.Step(1f / Fps);
        }
        return world.ObjectsMade;
    }

    [Benchmark]
    public int EnterItsCopies()
    {
        var world = BenchPack.DemoWorld(frameTime: 1f / Fps, folder: _copies);
        world.Scenes.Load(Scene);
        for (int f = 0; f <= Fps; f++) world.Step(1f / Fps);
        return world.ObjectsMade;
    }
}
