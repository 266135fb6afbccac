using System.Numerics;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// The two locks the HUD's buttons hide: a house whose room objects no tap reaches, and a field where no tap reaches
/// ground. Each is planted by a component that turns the camera away once the scene is set up, and the monkey
/// finds it with a script that replays it; the title is no way out of either.
/// </summary>
public class MonkeyReachTests
{
    [Theory(Timeout = 600_000)]
    [InlineData("VeziHouse_cave", "room out of reach")]
    [InlineData("PrologueScene_forest", "ground out of reach")]
    public async Task A_screen_no_tap_can_play_on_from_is_found_by_the_monkey(string scene, string kind)
    {
        var path = Path.Combine(TestHost.DemoFolder, "scenes", scene + ".scene.json");
        var text = File.ReadAllText(path);
        int at = text.IndexOf("\"objects\": [", StringComparison.Ordinal) + "\"objects\": [".Length;
        text = text[..at] + "\n    {\"name\": \"plantedView\", \"components\": [{\"type\": \"PlantedCameraAway\"}]}," + text[at..];
        var pack = TestHost.DemoPack(("scenes/" + scene + ".scene.json", text));
        // Every other scene refused: the road out is the game's, not another scene's.
        var refused = new HashSet<string>(StringComparer.Ordinal) { "Title", "StartScene", "Boot", "VeziHouse_cave", "PrologueScene_forest", "Meadow_forestEdge",
            "Grove_storyGallery", "Forest_bossGallery", "Forest_magicGallery", "VeziHouse_ice", "VeziHouse_late", "VeziHouse_story", "EndingScene" };
        refused.Remove(scene);
        var options = new Options
        {
            Scene = scene, Fps = 1f / TestHost.FrameTime, RefuseLoad = refused,
            NewWorld = seed => TestHost.Start(pack, new HostOptions { Components = [typeof(PlantedCameraAway).Assembly], Seed = seed, Store = new FaultyStore(new MemoryStore()) }).World,
        };
        var output = new StringWriter();
        int code = await Task.Run(() => Monkey.Run(options, 300, [1], output));
        Assert.True(code == 1, output.ToString());
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int finding = lines.FindIndex(l => l.Contains("FINDING", StringComparison.Ordinal));
        Assert.True(finding >= 0, output.ToString());
        Assert.Contains(kind + " held in " + scene, lines[finding]);
    }

    [Fact]
    public void The_demo_s_house_and_forest_at_rest_are_no_such_lock()
    {
        foreach (var scene in new[] { "VeziHouse_cave", "VeziHouse_ice", "VeziHouse_late", "PrologueScene_forest", "Meadow_forestEdge" })
        {
            var host = TestHost.Demo(scene);
            host.StepFor(4f);
            Assert.Equal((scene, null), (scene, Monkey.Locked(host.World)));
        }
    }
}

/// <summary>Lifts the main camera high above the scene a second after its set-up, and keeps it there.</summary>
public sealed class PlantedCameraAway : Component
{
    private bool _away;

    protected override void Start() => Invoke(nameof(Away), 1f);

    public void Away() => _away = true;

    protected override void LateUpdate()
    {
        if (!_away || World.Find("mainCamera") is not { } camera) return;
        // The joystick would walk her without a tap: it stays off, so taps are her only way.
        if (World.Find("playUI")?.GetComponent<Vezi.Game.Field.PlayControl>() is { } hud) hud.joystickMode = false;
        // High above the scene, looking level: no ray of a tap comes near the ground or the room.
        camera.Position = new Vector3(camera.Position.X, 500f, camera.Position.Z);
        camera.LookAt(camera.Position + Vector3.UnitX);
    }
}
