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

/// <summary>A test's own hold of the field, as a holder with nothing else to do would take it.</summary>
internal static class TestHolds
{
    public const string Holder = "test";

    /// <summary>Held: the test takes a holder of its own. Free: every holder goes, as a scene entry frees them.</summary>
    public static void HoldField(this Vezi.Game.Events.EventOperator eo, bool held)
    {
        if (held) eo.Holds.Take(eo.Holds, Holder);
        else eo.Holds.FreeAll();
    }
}
