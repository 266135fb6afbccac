using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>A throwaway content pack for a benchmark: one empty boot scene and the files it is given.</summary>
internal sealed class BenchPack : IDisposable
{
    public string Root { get; }

    private BenchPack(string root) => Root = root;

    public static BenchPack Create(params (string path, string text)[] files)
    {
        var pack = new BenchPack(Path.Combine(Path.GetTempPath(), "vezi-bench-" + Guid.NewGuid().ToString("N")));
        pack.Write("pack.json", "{\"scenes\":[\"Boot\"]}");
        pack.Write("scenes/Boot.scene.json", "{\"objects\":[]}");
        foreach (var (path, text) in files) pack.Write(path, text);
        return pack;
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>A world on this pack that knows the game's and the benchmarks' component classes and keeps no transcript.</summary>
    public World NewWorld(int seed = 1)
    {
        var world = new World(new WorldOptions
        {
            Pack = ContentPack.Open(Root),
            ComponentAssemblies = new[] { typeof(BenchPack).Assembly, typeof(Vezi.Game.Ui.UIOperator).Assembly },
            Store = new MemoryStore(),
            Seed = seed,
            SystemLanguage = "English",
        });
        world.Log.Keep = false;
        return world;
    }

    /// <summary>The demo content pack of the repository the benchmark runs in.</summary>
    public static string DemoFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = start; dir != null; dir = Path.GetDirectoryName(dir))
                if (File.Exists(Path.Combine(dir, "Vezi.slnx"))) return Path.Combine(dir, "content", "demo");
        throw new InvalidOperationException("the repository with content/demo was not found");
    }

    /// <summary>A copy of the demo pack in a new temporary folder, for a benchmark to change; the caller deletes it.</summary>
    public static string CopyOfDemo()
    {
        var demo = DemoFolder();
        var root = Path.Combine(Path.GetTempPath(), "vezi-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(root, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    /// <summary>
    /// A world on the demo pack (or the copy of it at <paramref name="folder"/>) that keeps no transcript and no sound events, with the stored language set to
    /// <paramref name="language"/> (none when null); <paramref name="scene"/>, when given, is loaded and run for
    /// <paramref name="frames"/> frames.
    /// </summary>
    public static World DemoWorld(string? scene = null, int frames = 0, float frameTime = 1f / 60f, int seed = 1,
        string? language = "en", Func<World, IGameServices>? gameServices = null, string? folder = null)
    {
        var store = new MemoryStore();
        if (language != null) store.SetString("languageOption", language);
        var world = new World(new WorldOptions
        {
            Pack = ContentPack.Open(folder ?? DemoFolder()),
            ComponentAssemblies = new[] { typeof(Vezi.Game.State.DataSet).Assembly },
            Store = store,
            Seed = seed,
            SystemLanguage = "English",
            GameServices = gameServices,
        });
        world.Log.Keep = false;
        world.Audio.KeepEvents = false;
        if (scene != null)
        {
            world.Scenes.Load(scene);
            for (int i = 0; i < frames; i++) world.Step(frameTime);
        }
        return world;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
