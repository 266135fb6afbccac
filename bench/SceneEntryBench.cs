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
        var store = new MemoryStore();
        store.SetString("languageOption", "en");
        _world = new World(new WorldOptions
        {
            Pack = ContentPack.Open(DemoPack()),
            ComponentAssemblies = new[] { typeof(DataSet).Assembly },
            Store = store,
            Seed = 1,
            SystemLanguage = "English",
        });
        _world.Log.Keep = false;
        _world.Audio.KeepEvents = false;
        EnterScene();
        if (_world.Find("playerObj") == null) throw new InvalidOperationException("the scene entry made no player");
    }

    [Benchmark]
    public void EnterScene()
    {
        _world.Scenes.Load(Scene);
        _world.Step(1f / 60f);
    }

    internal static string DemoPack()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = start; dir != null; dir = Path.GetDirectoryName(dir))
                if (File.Exists(Path.Combine(dir, "Vezi.slnx"))) return Path.Combine(dir, "content", "demo");
        throw new InvalidOperationException("the repository with content/demo was not found");
    }
}
