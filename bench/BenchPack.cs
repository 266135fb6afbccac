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
            ComponentAssemblies = new[] { typeof(BenchPack).Assembly, typeof(Vezi.Game.UIOperator).Assembly },
            Store = new MemoryStore(),
            Seed = seed,
            SystemLanguage = "English",
        });
        world.Log.Keep = false;
        return world;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
