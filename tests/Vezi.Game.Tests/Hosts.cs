using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>The test host as game tests use it: the game's components and this project's probes.</summary>
internal static class Hosts
{
    public static readonly HostOptions Options = new() { Components = new[] { typeof(Hosts).Assembly } };

    /// <summary>A world on <paramref name="pack"/>, nothing loaded yet.</summary>
    public static World World(ContentPack pack, IKeyValueStore? store = null, string systemLanguage = "English", int width = 1280, int height = 720) =>
        TestHost.Start(pack, Options with { Store = store, SystemLanguage = systemLanguage, ScreenWidth = width, ScreenHeight = height }).World;
}
