using Vezi.Platform;

namespace Vezi.Platform.Tests;

/// <summary>A content pack written to a temporary folder from (path, text) pairs; removed on dispose.</summary>
public sealed class TestPack : IDisposable
{
    public string Root { get; }

    public TestPack(params (string path, string text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "vezi-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (!files.Any(f => f.path == "pack.json")) Write("pack.json", "{\"scenes\":[\"Boot\"]}");
        if (!files.Any(f => f.path == "scenes/Boot.scene.json")) Write("scenes/Boot.scene.json", "{\"objects\":[]}");
        foreach (var (path, text) in files) Write(path, text);
    }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public ContentPack Open() => ContentPack.Open(Root);

    /// <summary>A world on this pack with a memory store, a fixed seed and English as the system language.</summary>
    public World NewWorld(IKeyValueStore? store = null) => new(new WorldOptions
    {
        Pack = Open(),
        ComponentAssemblies = new[] { typeof(TestPack).Assembly },
        Store = store ?? new MemoryStore(),
        Seed = 1234,
        SystemLanguage = "English",
    });

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
