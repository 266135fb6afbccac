using System.Reflection;
using System.Text;
using Vezi.Platform;

namespace Vezi.TestSupport;

/// <summary>How a <see cref="TestHost"/> makes its world; every value has a fixed default so runs repeat exactly.</summary>
public sealed record HostOptions
{
    /// <summary>Assemblies with component classes the pack names besides the engine's (a test's own probes).</summary>
    public IReadOnlyList<Assembly> Components { get; init; } = Array.Empty<Assembly>();
    /// <summary>Whether the game's component classes are known to the world (the demo pack needs them).</summary>
    public bool Game { get; init; } = true;
    public IKeyValueStore? Store { get; init; }
    public int Seed { get; init; } = 1234;
    public string SystemLanguage { get; init; } = "English";
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>The device clock; a fixed date unless a test sets one.</summary>
    public DateTime Now { get; init; } = new(2026, 1, 1, 12, 0, 0);
    /// <summary>The game-service client; null is the local stand-in on an account of its own.</summary>
    public Func<World, IGameServices>? GameServices { get; init; }
    /// <summary>The diary backup server; none unless a test sets one.</summary>
    public BackupServerSettings? BackupServer { get; init; }
    /// <summary>What opening the store found and did, as the runner's opening would say it; none unless a test sets one.</summary>
    public StoreRenewal? StoreRenewal { get; init; }
}

/// <summary>
/// Frames of the one test length (<see cref="TestHost.FrameTime"/>), for tests that hold a world rather than its host.
/// </summary>
public static class WorldSteps
{
    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public static void StepFrames(this World world, int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(TestHost.FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> have passed (none for zero or less).</summary>
    public static void StepFor(this World world, float seconds) => world.StepFrames(FramesFor(seconds));

    /// <summary>The frames <see cref="StepFor"/> runs for <paramref name="seconds"/>.</summary>
    public static int FramesFor(float seconds) => seconds <= 0f ? 0 : (int)Math.Ceiling(seconds / TestHost.FrameTime - 1e-3);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checked before each frame, for at most
    /// <paramref name="limitSeconds"/>; whether it came to hold.
    /// </summary>
    public static bool StepUntil(this World world, Func<bool> condition, float limitSeconds)
    {
        int limit = FramesFor(limitSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            world.Step(TestHost.FrameTime);
        }
        return condition();
    }

    /// <summary>Loads a scene and runs the frame that completes the load (its objects wake and have their first frame).</summary>
    public static void Enter(this World world, string scene)
    {
        world.Scenes.Load(scene);
        world.StepFrames();
    }
}

/// <summary>
/// The one headless host for tests: a world on the real demo pack or on a small pack written in the test, run in
/// frames of one fixed length. A test that holds only the world steps it the same way (<see cref="WorldSteps"/>).
/// </summary>
/// <example>
/// <code>
/// var host = TestHost.Demo("Title");                          // the demo pack, "Title" loaded and its first frame run
/// host.StepFor(0.5f);                                         // whole frames until half a second has passed
/// Assert.True(host.StepUntil(() => host.World.Find("x") != null, 2f));
///
/// var pack = TestHost.Pack(("scenes/Boot.scene.json", "{\"objects\":[{\"name\":\"a\"}]}"));
/// var small = TestHost.Start(pack, new HostOptions { Components = [typeof(MyTests).Assembly] });
/// small.Enter("Boot");
///
/// var changed = TestHost.DemoPack(("resources/XML/infoTextXML_en.xml", "&lt;ItemList /&gt;"));  // demo files, one replaced
/// </code>
/// Packs are held in memory; nothing is written to disk. <see cref="DemoFolder"/> is the pack folder itself for
/// tools that take a path (the runner, the content check).
/// </example>
public sealed class TestHost
{
    /// <summary>The length of every frame: 1/64 s keeps sums of frames exact in floats.</summary>
    public const float FrameTime = 1f / 64f;

    private TestHost(World world) { World = world; }

    public World World { get; }

    /// <summary>A world on <paramref name="pack"/> with no scene loaded yet.</summary>
    public static TestHost Start(ContentPack pack, HostOptions? options = null)
    {
        var o = options ?? new HostOptions();
        var assemblies = new List<Assembly>();
        if (o.Game) assemblies.Add(typeof(Vezi.Game.State.DataSet).Assembly);
        assemblies.AddRange(o.Components);
        var now = o.Now;
        var world = new World(new WorldOptions
        {
            Pack = pack,
            ComponentAssemblies = assemblies,
            Store = o.Store ?? new MemoryStore(),
            Seed = o.Seed,
            SystemLanguage = o.SystemLanguage,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
            Now = () => now,
            GameServices = o.GameServices,
            BackupServer = o.BackupServer,
            StoreRenewal = o.StoreRenewal,
        });
        return new TestHost(world);
    }

    /// <summary>A world on the demo pack as shipped; with a scene name, that scene is entered (see <see cref="Enter"/>).</summary>
    public static TestHost Demo(string? scene = null, HostOptions? options = null)
    {
        var host = Start(DemoPack(), options);
        if (scene != null) host.Enter(scene);
        return host;
    }

    /// <summary>Loads a scene and runs the frame that completes the load (its objects wake and have their first frame).</summary>
    public void Enter(string scene) => World.Enter(scene);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1) => World.StepFrames(frames);

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> have passed (none for zero or less).</summary>
    public void StepFor(float seconds) => World.StepFor(seconds);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checked before each frame, for at most
    /// <paramref name="limitSeconds"/>; whether it came to hold.
    /// </summary>
    public bool StepUntil(Func<bool> condition, float limitSeconds) => World.StepUntil(condition, limitSeconds);

    /// <summary>The texts of the warnings logged so far.</summary>
    public List<string> Warnings => World.Log.Warnings.Select(e => e.Text).ToList();

    /// <summary>The texts of the transcript's entries on one channel, in order.</summary>
    public List<string> Lines(string channel) => World.Log.Entries.Where(e => e.Channel == channel).Select(e => e.Text).ToList();

    // ---- packs ----

    /// <summary>The demo pack's folder in this repository.</summary>
    public static string DemoFolder { get; } = FindDemoFolder();

    internal static readonly Lazy<IReadOnlyList<KeyValuePair<string, byte[]>>> DemoFiles = new(ReadDemoFiles);
    private static readonly Lazy<ContentPack> ShippedDemo = new(() => ContentPack.FromMemory(DemoFiles.Value));

    /// <summary>
    /// The demo pack with <paramref name="files"/> (pack-relative path, text) added or put in place of its own;
    /// with none, the pack exactly as shipped.
    /// </summary>
    public static ContentPack DemoPack(params (string path, string text)[] files)
    {
        // A pack does not change once open, so every world on the demo as shipped shares one: its scene files are
        // read and parsed once for the run, not once per test.
        if (files.Length == 0) return ShippedDemo.Value;
        var map = DemoFiles.Value.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal);
        foreach (var (path, text) in files) map[path] = Encoding.UTF8.GetBytes(text);
        return ContentPack.FromMemory(map);
    }

    /// <summary>The demo pack without the files at <paramref name="paths"/> (pack-relative).</summary>
    public static ContentPack DemoPackWithout(params string[] paths) =>
        ContentPack.FromMemory(DemoFiles.Value.Where(f => !paths.Contains(f.Key)));

    /// <summary>The text of a demo pack file as shipped.</summary>
    public static string DemoText(string path) => Encoding.UTF8.GetString(DemoFiles.Value.First(f => f.Key == path).Value);

    /// <summary>The demo pack's resources (templates, tables, sounds) as (path, text), to build a pack around.</summary>
    public static List<(string path, string text)> DemoResources() =>
        DemoFiles.Value.Where(f => f.Key.StartsWith("resources/", StringComparison.Ordinal))
            .Select(f => (f.Key, Encoding.UTF8.GetString(f.Value))).ToList();

    /// <summary>
    /// A pack of exactly <paramref name="files"/> (pack-relative path, text), plus a "pack.json" listing only "Boot"
    /// when the files have none, and an empty "Boot" scene when the files have none and the build list names it.
    /// </summary>
    public static ContentPack Pack(params (string path, string text)[] files) => Pack((IEnumerable<(string, string)>)files);

    public static ContentPack Pack(IEnumerable<(string path, string text)> files)
    {
        var map = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["pack.json"] = Encoding.UTF8.GetBytes("{\"scenes\":[\"Boot\"]}"),
            ["scenes/Boot.scene.json"] = Encoding.UTF8.GetBytes("{\"objects\":[]}"),
        };
        bool ownBoot = false;
        foreach (var (path, text) in files)
        {
            map[path] = Encoding.UTF8.GetBytes(text);
            ownBoot |= path == "scenes/Boot.scene.json";
        }
        // The stand-in "Boot" goes when the files' own build list leaves it out: it would be a scene nothing loads.
        if (!ownBoot && !ListsBoot(map["pack.json"])) map.Remove("scenes/Boot.scene.json");
        return ContentPack.FromMemory(map);
    }

    private static bool ListsBoot(byte[] packJson)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(packJson);
            return doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != System.Text.Json.JsonValueKind.Array
                || scenes.EnumerateArray().Any(s => s.ValueKind == System.Text.Json.JsonValueKind.String && s.GetString() == "Boot");
        }
        catch (System.Text.Json.JsonException) { return true; }
    }

    private static string FindDemoFolder()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Vezi.slnx"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new InvalidOperationException("repository root not found"), "content", "demo");
    }

    // Only what the game reads: the pack list, scenes and resources (not the README or play scripts).
    private static IReadOnlyList<KeyValuePair<string, byte[]>> ReadDemoFiles()
    {
        var root = DemoFolder;
        var files = new List<KeyValuePair<string, byte[]>> { new("pack.json", File.ReadAllBytes(Path.Combine(root, "pack.json"))) };
        foreach (var folder in new[] { "scenes", "resources" })
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, folder), "*", SearchOption.AllDirectories))
                files.Add(new(Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes(f)));
        return files;
    }
}

/// <summary>
/// A pack written to a temporary folder, for the few tests that need real files (links, the runner's --pack);
/// removed on dispose. Every other test holds its pack in memory (<see cref="TestHost.Pack(ValueTuple{string, string}[])"/>).
/// </summary>
public sealed class PackFolder : IDisposable
{
    public PackFolder(params (string path, string text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "vezi-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (!files.Any(f => f.path == "pack.json")) Write("pack.json", "{\"scenes\":[\"Boot\"]}");
        if (!files.Any(f => f.path == "scenes/Boot.scene.json")) Write("scenes/Boot.scene.json", "{\"objects\":[]}");
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public ContentPack Open() => ContentPack.Open(Root);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
