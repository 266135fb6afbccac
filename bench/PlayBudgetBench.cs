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
public class PlayBudgetBench : DemoCopyCheckBench
{
    private const string Bare = "{\"name\": \"herb_onGround\", \"position\": \"2,0,9\"},";

    [Params(1, 10_000)]
    public int Copies;

    [GlobalSetup]
    public void Setup()
    {
        Root = BenchPack.CopyOfDemo();
        var forest = Path.Combine(Root, "scenes", "PrologueScene_forest.scene.json");
        var text = File.ReadAllText(forest);
        if (!text.Contains(Bare, StringComparison.Ordinal)) throw new InvalidOperationException("the forest no longer holds its bare herb object");
        File.WriteAllText(forest, text.Replace(Bare, string.Concat(Enumerable.Repeat(Bare, Copies)), StringComparison.Ordinal));
    }

}
