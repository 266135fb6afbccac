using Vezi.Platform;

namespace Vezi.Game.Tests;

/// <summary>Worlds for game tests: on the demo pack itself, or on a temporary pack written from (path, text) pairs.</summary>
public sealed class GamePack : IDisposable
{
    private readonly bool _temporary;
    public string Root { get; }

    private GamePack(string root, bool temporary) { Root = root; _temporary = temporary; }

    /// <summary>The demo pack of the repository (read only).</summary>
    public static GamePack Demo() => new(DemoRoot, temporary: false);

    public static string DemoRoot
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (dir != null && !File.Exists(Path.Combine(dir, "Vezi.slnx"))) dir = Path.GetDirectoryName(dir);
            return Path.Combine(dir ?? throw new InvalidOperationException("repository root not found"), "content", "demo");
        }
    }

    /// <summary>A temporary pack; "pack.json" and a "Boot" scene are added when not given.</summary>
    public static GamePack Temp(params (string path, string text)[] files)
    {
        var root = Path.Combine(Path.GetTempPath(), "vezi-game-" + Guid.NewGuid().ToString("N"));
        var pack = new GamePack(root, temporary: true);
        if (!files.Any(f => f.path == "pack.json")) pack.Write("pack.json", "{\"scenes\":[\"Boot\"]}");
        if (!files.Any(f => f.path == "scenes/Boot.scene.json")) pack.Write("scenes/Boot.scene.json", "{\"objects\":[]}");
        foreach (var (path, text) in files) pack.Write(path, text);
        return pack;
    }

    /// <summary>A temporary copy of the demo pack with extra or replaced files.</summary>
    public static GamePack DemoCopy(params (string path, string text)[] files)
    {
        var pack = Temp();
        foreach (var f in Directory.EnumerateFiles(DemoRoot, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(DemoRoot, f);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(pack.Root, rel))!);
            File.Copy(f, Path.Combine(pack.Root, rel), overwrite: true);
        }
        foreach (var (path, text) in files) pack.Write(path, text);
        return pack;
    }

    public void Write(string path, string text)
    {
        if (!_temporary) throw new InvalidOperationException("the demo pack is not written by tests");
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public World NewWorld(IKeyValueStore? store = null, string systemLanguage = "English", int width = 1280, int height = 720) => new(new WorldOptions
    {
        Pack = ContentPack.Open(Root),
        ComponentAssemblies = new[] { typeof(UIOperator).Assembly, typeof(GamePack).Assembly },
        Store = store ?? new MemoryStore(),
        Seed = 1234,
        SystemLanguage = systemLanguage,
        ScreenWidth = width,
        ScreenHeight = height,
    });

    public void Dispose()
    {
        if (!_temporary) return;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
