using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// Home magic from the demo forest into the cave house, end to end at 30 frames a second of game time: the cast,
/// the talk, the vanish, the fade and the house's scene entry with its first frame. Each run starts from a fresh
/// entry of the forest (not measured).
/// </summary>
[MemoryDiagnoser]
public class HomeMagicBench
{
    private const float Frame = 1f / 30f;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchPack.DemoWorld();
        // Resources cached as in play.
        EnterForest();
        HomeMagic();
    }

    [IterationSetup]
    public void EnterForest()
    {
        _world.Scenes.Load("PrologueScene_forest");
        _world.Step(Frame);
        _world.Step(Frame);
    }

    [Benchmark]
    public int HomeMagic()
    {
        var hud = _world.Find("playUI")?.GetComponent<PlayControl>() ?? throw new InvalidOperationException("the forest has no field HUD");
        hud.ToHome();
        int frames = 0;
        while (_world.Scenes.CurrentName != "VeziHouse_cave" || _world.Find("playerObj") == null)
        {
            _world.Step(Frame);
            if (++frames > 600) throw new InvalidOperationException("home magic did not arrive");
        }
        return frames;
    }
}
