using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// One entry of the demo field scene "PrologueScene_forest", from the load to the end of its first frame: the old
/// scene's objects go, the scene is built, its manager copy gives way to the running one, and the scene entry
/// makes the player, binds the camera, creates the field HUD with its continue save, the fade and the banner.
/// Resources are cached after the first entry, as in play.
/// </summary>
[MemoryDiagnoser]
public class SceneEntryBench
{
    private const string Scene = "PrologueScene_forest";
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchPack.DemoWorld();
        EnterScene();
        if (_world.Find("playerObj") == null) throw new InvalidOperationException("the scene entry made no player");
    }

    [Benchmark]
    public void EnterScene()
    {
        _world.Scenes.Load(Scene);
        _world.Step(1f / 60f);
    }
}
