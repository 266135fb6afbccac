using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>The test host as engine tests use it: their own components, none of the game's.</summary>
internal static class Hosts
{
    public static readonly HostOptions Options = new() { Components = new[] { typeof(Hosts).Assembly }, Game = false };

    /// <summary>A world on <paramref name="pack"/>, nothing loaded yet.</summary>
    public static World World(ContentPack pack, IKeyValueStore? store = null) =>
        TestHost.Start(pack, Options with { Store = store }).World;
}
