using System.Text.Json.Nodes;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// The monkey's judges of play that makes no progress, shown on the cave house as it once was after the ending: its
/// pot and the two lessons that follow a make were live whenever their start switches held, so a tap on the pot ran
/// the meal lesson again with its 30 % HP cost (and the spell lesson), and then the pot's own point, whose result
/// window had nothing handed over, ended with a Reset while she stood inside it and started again every 0.25 s. The
/// house is planted from a snapshot of those three points and their scripts, and the monkey plays it from the end of
/// a play script of the planted pack, as it plays from the end of every play script of the demo.
/// </summary>
public class MonkeyProgressTests
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromMinutes(3);

    // ---- the old house, as it was ----

    /// <summary>
    /// The three points as the house once held them, beside its own: live whenever the start switch holds, at the
    /// pot. They are named apart from the game's, whose volumes the game's code now keeps off until it arms them (and
    /// whose pot point the walk to the pot goes to).
    /// </summary>
    private static readonly string[] OldPoints =
    [
        """{"name": "oldHouse_letEat", "layer": 14, "position": "-2.2,0,-2", "components": [{"type": "EventLoader", "eventName": "EventFiles/oldHouse_letEat", "meetingRange": 1.2, "startSwitch": 12}]}""",
        """{"name": "oldHouse_magicMakingOK", "layer": 14, "position": "-2.2,0,-2", "components": [{"type": "EventLoader", "eventName": "EventFiles/oldHouse_magicMakingOK", "meetingRange": 1.2, "startSwitch": 31}]}""",
        // The pot's point, with the rule the game then kept: a stay point that ends with a Reset while she stands
        // inside starts again (planted, as the game itself now waits for her to leave).
        """{"name": "oldHouse_potPoint", "layer": 14, "position": "-2.2,0,-2", "components": [{"type": "EventLoader", "eventName": "EventFiles/oldHouse_pot", "meetingRange": 0.8, "startSwitch": 5, "triggerStay": true}, {"type": "PlantedStayAgain"}]}""",
    ];

    /// <summary>Their scripts as they were.</summary>
    private static readonly (string name, string text)[] OldScripts =
    [
        ("oldHouse_letEat", "the first roast: eat it|SendMessageToTarget:homeEvent:CameraToIniPos|SendMessageToTarget:playerObj:UseHP_percent:0.3|InfoMessage:3310|SwitchOn:13|EndEvent:End"),
        ("oldHouse_magicMakingOK", "the first spell made: the magic book opens for its slot|SendMessageToTarget:homeEvent:CameraToIniPos|SwitchOn:120|InfoMessage:3311|EndEvent:End"),
        ("oldHouse_pot", "the pot|MakePanel:makingResultPanel|EndEvent:Reset"),
    ];

    private const string Road = "after-the-lessons.txt";

    /// <summary>
    /// The demo with the cave house's three points as they were and its story switches on as <paramref name="on"/>
    /// says, and a play script that only waits in the house: the monkey's entry after it starts there.
    /// </summary>
    internal static PackFolder OldHouse(params int[] on)
    {
        var pack = MonkeyTests.DemoCopy(("scenes/VeziHouse_cave.scene.json", text =>
        {
            var scene = JsonNode.Parse(text)!;
            var objects = scene["objects"]!.AsArray();
            foreach (var point in OldPoints) objects.Add(JsonNode.Parse(point));
            var data = objects.First(o => (string?)o!["name"] == "SystemManager")!["components"]!.AsArray().First(c => (string?)c!["type"] == "DataSet")!;
            var switches = data["switchList"]!.AsArray();
            foreach (int n in on) switches[n] = true;
            return scene.ToJsonString();
        }));
        foreach (var (name, text) in OldScripts) pack.Write($"resources/EventFiles/{name}.txt", text);
        pack.Write("play/" + Road, $"""
            # A wait in the cave house after the lessons. Run with
            #   dotnet run --project src/runner -- --scene VeziHouse_cave --memory-store --seed 7 --script content/demo/play/{Road}
            wait 1
            """);
        return pack;
    }

    /// <summary>Worlds of the planted pack with the planted components, as the test host makes them.</summary>
    private static Func<int, Vezi.Platform.World> Worlds(PackFolder pack, (int Width, int Height)? screen = null)
    {
        var content = pack.Open();
        var (width, height) = screen ?? (Options.DefaultWidth, Options.DefaultHeight);
        return seed => TestHost.Start(content, new HostOptions { Components = [typeof(PlantedStayAgain).Assembly], Seed = seed, Store = new Vezi.Platform.FaultyStore(new Vezi.Platform.MemoryStore()),
            ScreenWidth = width, ScreenHeight = height }).World;
    }

    /// <summary>The monkey from the end of the planted road, in this process.</summary>
    private static (int code, string output) RunMonkey(PackFolder pack, int actions, string seeds, bool pairs = false, bool faults = false, (int, int)? screen = null)
    {
        var (from, to) = (int.Parse(seeds.Split('-')[0]), int.Parse(seeds.Split('-')[^1]));
        var options = new Options { Pack = pack.Root, After = Road, MonkeyPairs = pairs, MonkeyFaults = faults, NewWorld = Worlds(pack, screen), Screen = screen ?? (Options.DefaultWidth, Options.DefaultHeight) };
        var output = new StringWriter();
        var run = Task.Run(() => Monkey.Run(options, actions, Enumerable.Range(from, to - from + 1).ToList(), output));
        Assert.True(run.Wait(TimeOut), "the monkey did not end in time:\n" + output);
        return (run.Result, output.ToString());
    }

    /// <summary>The story switches on after the ending: the pot's, the two lessons' starts and their own ends.</summary>
    private static readonly int[] AfterTheEnding = [5, 12, 13, 31, 120];

    // The old house after the ending, played in each mode (plain play on a 4:3 tablet too, its road played there as
    // well): every finding is one of the two (each seed stops at its first), plain play meets both, and each has a
    // short script (at most 30 lines, as every planted finding) that, replayed as its comment says, plays the road on
    // the planted pack and then the fault.
    [Theory(Timeout = 240_000)]
    [InlineData("", "1-14", "")]
    [InlineData("", "1-6", "1024x768")]
    [InlineData("pairs", "1-3", "")]
    [InlineData("faults", "1-8", "")]
    public async Task The_old_house_after_the_ending_is_found_with_short_scripts_that_replay_it(string mode, string seeds, string screen)
    {
        using var pack = OldHouse(AfterTheEnding);
        (int, int)? size = screen.Length == 0 ? null : (int.Parse(screen.Split('x')[0]), int.Parse(screen.Split('x')[1]));
        var (code, output) = await Task.Run(() => RunMonkey(pack, 200, seeds, pairs: mode == "pairs", faults: mode == "faults", screen: size));
        Assert.True(code == 1, output);
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var found = lines.Select((l, i) => (l, i)).Where(x => x.l.Contains(": FINDING after ", StringComparison.Ordinal)).ToList();
        var lesson = $"{Monkey.LessonKind}: oldHouse_letEat in VeziHouse_cave turned story switch 13 on while it was on already, and took its cost again (HP ";
        var restart = $"{Monkey.RestartKind}: oldHouse_potPoint in VeziHouse_cave started 4 times in ";
        foreach (var (line, _) in found)
        {
            Assert.StartsWith("monkey" + (mode == "" ? "" : $" ({mode})") + $": after {Road}, seed ", line);
            Assert.True(line.Contains(lesson, StringComparison.Ordinal) || line.Contains(restart, StringComparison.Ordinal), line);
        }
        if (mode == "") Assert.True(found.Exists(f => f.l.Contains(lesson, StringComparison.Ordinal)) && found.Exists(f => f.l.Contains(restart, StringComparison.Ordinal)), output);
        foreach (var (line, at) in found)
        {
            int end = lines.IndexOf("# end of finding", at);
            var script = lines.GetRange(at + 1, end - at);
            Assert.True(script.Count(l => !l.StartsWith('#')) <= 30, string.Join("\n", script));
            Assert.DoesNotContain(script, l => l.StartsWith("# not shrunk", StringComparison.Ordinal));
            Assert.Matches($@"^# replay: vezi --pack {System.Text.RegularExpressions.Regex.Escape(pack.Root)} --memory-store --lang English --seed \d+{(screen.Length > 0 ? " --screen " + screen : "")} --after {System.Text.RegularExpressions.Regex.Escape(Road)} --script FILE$", script[1]);
            var played = Replay(pack, script, size);
            if (size != null) Assert.Contains(played, l => l.EndsWith("runner: the screen is 1024 × 768 pixels", StringComparison.Ordinal));
            if (line.Contains(lesson, StringComparison.Ordinal)) Assert.Contains(played, l => l.Contains("player: HP down to", StringComparison.Ordinal));
            else Assert.True(played.Count(l => l.Contains("event: oldHouse_potPoint starts EventFiles/oldHouse_pot", StringComparison.Ordinal)) >= Monkey.RestartTimes, string.Join("\n", played));
        }
    }

    /// <summary>A finding's script played as its replay line says (--after the road, on the planted pack), with the planted components: the transcript.</summary>
    private static string[] Replay(PackFolder pack, List<string> script, (int, int)? screen)
    {
        var file = Path.Combine(pack.Root, "finding.txt");
        File.WriteAllText(file, string.Join("\n", script));
        var output = new StringWriter();
        int code = Program.Play(new Options { Pack = pack.Root, After = Road, Script = file, MemoryStore = true, Language = "English", NewWorld = Worlds(pack, screen),
            Screen = screen ?? (Options.DefaultWidth, Options.DefaultHeight) }, output);
        Assert.True(code == 0, output.ToString());
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    // The same house before its meal lesson, the lesson kept from a second run by its own switch and the pot's point
    // ending as it should: the lesson runs once and costs its HP once (turning on its own switch and one the story
    // had on already), and nothing starts itself; no finding.
    [Fact(Timeout = 240_000)]
    public async Task A_lesson_that_runs_once_and_a_point_that_ends_are_no_finding()
    {
        using var pack = OldHouse(5, 12, 20);
        // Its first run also turns on a switch the story had on already, as the demo's meal lesson does.
        pack.Write("resources/EventFiles/oldHouse_letEat.txt", OldScripts[0].text.Replace("SwitchOn:13", "SwitchOn:13|SwitchOn:20", StringComparison.Ordinal));
        var path = Path.Combine(pack.Root, "scenes", "VeziHouse_cave.scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "oldHouse_letEat")!["components"]![0]!["noStartSwitchNum"] = 13;
        File.WriteAllText(path, scene.ToJsonString());
        pack.Write("resources/EventFiles/oldHouse_pot.txt", "the pot|EndEvent:End");
        var (code, output) = await Task.Run(() => RunMonkey(pack, 150, "1-3"));
        Assert.True(code == 0, output);
        Assert.Contains($"after {Road}, seed 3: 150 actions", output);
    }

    // A road of scripts on one data folder: the runner's --after plays merchant-save.txt's "no" to the merchant, then
    // merchant-continue.txt's Continue on the same folder, and play goes on where that ends, at the merchant's sale
    // (on a 4:3 tablet too); the monkey's entry after it starts there, and a name that is no play script is refused
    // with the near one.
    [Fact(Timeout = 240_000)]
    public async Task A_road_of_scripts_on_one_data_folder_is_played_to_its_end_and_play_goes_on_there()
    {
        var played = await Task.Run(() => RunnerProcess.RunScriptText("look\n", "--after", "merchant-continue.txt", "--memory-store"));
        Assert.True(played.Code == 0, played.Output + played.Errors);
        Transcript.InOrder(played.Lines, "title: continue", "save: loaded diary_1000", "scene: loaded PrologueScene_forest", "event: merchantPoint: she arrived inside it; it waits until she leaves",
            "event: merchantPoint starts EventFiles/event_merchant", "event: end (Reset)", "look: window merchantSellPanel");

        // A screen named plays the road on that phone too.
        var tablet = await Task.Run(() => RunnerProcess.RunScriptText("look\n", "--after", "merchant-continue.txt", "--memory-store", "--screen", "1024x768"));
        Assert.True(tablet.Code == 0, tablet.Output + tablet.Errors);
        Transcript.InOrder(tablet.Lines, "runner: the screen is 1024 × 768 pixels", "title: continue", "event: end (Reset)", "look: window merchantSellPanel");

        var monkey = await Task.Run(() => RunnerProcess.Run(["--monkey", "20", "--after", "merchant-continue.txt"], null, TimeOut));
        Assert.True(monkey.Code == 0, monkey.Output + monkey.Errors);
        Assert.Matches(@"^monkey: after merchant-continue\.txt, seed 1: 20 actions, [\d.]+ s of play, no finding$", monkey.Lines[0]);

        var wrong = RunnerProcess.Run("--after", "merchant-continu.txt", "--memory-store");
        Assert.Equal(2, wrong.Code);
        Assert.Contains("'merchant-continu.txt' is no play script of the pack", wrong.Errors);
        Assert.Contains("merchant-continue.txt", wrong.Errors);
    }

    // A road plays at the seed its command names, else at the run's: a road that named none drew one, and a
    // finding the monkey made after it did not replay.
    [Theory]
    [InlineData("forest.txt", 5, 5)]
    [InlineData("house-tutorials.txt", 5, 7)]
    public void A_road_plays_at_its_own_seed_or_the_run_s(string script, int run, int played)
    {
        using var road = PlayRoad.Of(TestHost.DemoFolder, script);
        var folder = PlayRoad.Scratch();
        try { Assert.Equal(played, Program.Road(road, folder, new Options { Seed = run }).Seed); }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

/// <summary>
/// The rule a stay point once kept: while she stands inside its volume and nothing runs, it starts again, every
/// 0.25 s, even after its event ended with a Reset (the game now waits until she has left it).
/// </summary>
public sealed class PlantedStayAgain : Component
{
    private float _next;

    protected override void Update()
    {
        if (World.Time.time < _next) return;
        _next = World.Time.time + 0.25f;
        var point = Obj.GetComponent<EventLoader>();
        var volume = Obj.GetComponent<SphereCollider>();
        var body = World.Find("playerObj")?.GetComponent<Collider>();
        var ui = Manager.Get<UIOperator>(World);
        if (point is not { IsLive: true } || volume is not { Enabled: true } || body == null || ui is not { panelList.Count: 0 }
            || Manager.Get<EventOperator>(World) is not { eventOperating: false, ScriptRuns: false } || !point.SwitchChecking() || !World.Physics.Overlapping(volume, body)) return;
        point.StartEventDirectly();
    }
}
