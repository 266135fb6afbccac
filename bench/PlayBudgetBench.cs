using BenchmarkDotNet.Attributes;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The content check of the demo whose forest holds one, or ten thousand, copies of a bare object: every entry of
/// the forest builds them, and its plays stop once the scene's play budget is spent, so the second costs a bounded
/// few seconds more, not one entry's worth per walk and road. The limit: the same files read and parsed plainly.
/// </summary>
[MemoryDiagnoser]
public class PlayBudgetBench
{
    private const string Bare = "{\"name\": \"herb_onGround\", \"position\": \"2,0,9\"},";
    private string _root = "";

    [Params(1, 10_000)]
    public int Copies;

    [GlobalSetup]
    public void Setup()
    {
        var demo = BenchPack.DemoFolder();
        _root = Path.Combine(Path.GetTempPath(), "vezi-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_root, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var forest = Path.Combine(_root, "scenes", "PrologueScene_forest.scene.json");
        var text = File.ReadAllText(forest);
        if (!text.Contains(Bare, StringComparison.Ordinal)) throw new InvalidOperationException("the forest no longer holds its bare herb object");
        File.WriteAllText(forest, text.Replace(Bare, string.Concat(Enumerable.Repeat(Bare, Copies)), StringComparison.Ordinal));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadThePackPlainly() => ContentCheckBench.ReadPlainly(_root);

    [Benchmark]
    public int CheckThePack() => ContentCheck.Run(ContentPack.Open(_root, keepScenes: true), new[] { typeof(UIOperator).Assembly }).Count;
}
