using System.Numerics;
using System.Text.Json.Nodes;
using Vezi.Game.Events;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// Each pack plants one lock of a kind uniform random play rarely reaches, and the monkey's mode meant for it
/// finds it within a small budget, with a short script that replays it; the plain mode with the same budget does
/// not, where the kind allows that. The planted holds are the script lock a scene keeps for an event, taken and
/// given back by one component of the test's.
/// </summary>
public class MonkeyPlantedLockTests
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromMinutes(2);

    [Fact]
    public void Two_presses_inside_the_chain_window_are_found_by_pairs_and_not_by_plain_play()
    {
        var pack = Planted("pair", "begin", "stop");
        var plain = RunMonkey(pack, 200, pairs: false);
        Assert.True(plain.Code == 0, plain.Output);
        var pairs = RunMonkey(pack, 200, pairs: true);
        Assert.True(pairs.Code == 1, pairs.Output);
        AssertFoundAndReplays(pack, pairs.Output, "eventOperating (field held by: test) held in PlantedTitle");
    }

    [Fact]
    public void A_run_the_game_ends_before_its_budget_says_why_it_stopped()
    {
        var r = RunMonkey(Planted("quit", "end"), 200, seeds: "1");
        Assert.True(r.Code == 0, r.Output);
        Assert.Matches(@"PlantedTitle, seed 1: \d+ actions, [\d.]+ s of play, no finding \(stopped after \d+ of 200 actions: the game quit itself \(its quit question was answered yes\)\)", r.Output);
    }

    [Fact]
    public void A_stopped_game_clock_is_found_as_a_lock_not_waited_on()
    {
        var pack = Planted("clock", "stopClock");
        var r = RunMonkey(pack, 100, pairs: false);
        Assert.True(r.Code == 1, r.Output);
        AssertFoundAndReplays(pack, r.Output, "eventOperating (field held by: test) held in PlantedTitle");
    }

    [Theory]
    [InlineData("answer", "ask")]
    [InlineData("load", "go")]
    [InlineData("write", "save")]
    public void A_lock_behind_a_failure_is_found_by_faults_and_not_by_plain_play(string kind, string act)
    {
        var pack = Planted(kind, act);
        var plain = RunMonkey(pack, 300, faults: false);
        Assert.True(plain.Code == 0, plain.Output);
        var faults = RunMonkey(pack, 300, faults: true);
        Assert.True(faults.Code == 1, faults.Output);
        AssertFoundAndReplays(pack, faults.Output, "eventOperating (field held by: test) held in PlantedTitle");
    }

    [Fact]
    public void A_held_state_that_every_way_out_leaves_is_still_a_finding_and_one_a_button_frees_is_not()
    {
        // The release button is a way out the monkey tries; without it the same hold is a lock.
        var free = RunMonkey(Planted("hold", "take", "release"), 150, pairs: false);
        Assert.True(free.Code == 0, free.Output);
        var held = RunMonkey(Planted("hold", "take"), 150, pairs: false);
        Assert.True(held.Code == 1, held.Output);
    }

    [Fact]
    public void An_exception_at_the_engine_guard_is_a_finding_whose_script_ends_at_the_press_that_threw()
    {
        var r = RunMonkey(Planted("throw", "boom", "take"), 100);
        Assert.True(r.Code == 1, r.Output);
        Assert.Contains("FINDING", r.Output);
        Assert.Contains("exception at the engine guard: ", r.Output);
        Assert.Contains("PlantedButton on 'Canvas/button_boom' threw in message 'Click'", r.Output);
        // Nothing but the tap on the button is needed, and nothing is waited on after it.
        var all = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).SkipWhile(l => !l.Contains("FINDING", StringComparison.Ordinal)).Skip(1)
            .TakeWhile(l => l != "# end of finding").ToList();
        Assert.Equal(["tap 520 360"], all.Where(l => !l.StartsWith('#')));
        Assert.Contains("# the button Canvas/button_boom", all);
    }

    [Fact]
    public void A_button_that_answers_under_a_window_covering_it_is_a_finding_seen_at_once()
    {
        var r = RunMonkey(Planted("cover", "open"), 100);
        Assert.True(r.Code == 1, r.Output);
        var lines = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int finding = lines.FindIndex(l => l.Contains("FINDING", StringComparison.Ordinal));
        Assert.Contains("a window under another took a touch: 'Canvas/button_open' answered under the window 'infoWindow'", lines[finding]);
        var script = lines.Skip(finding + 1).TakeWhile(l => l != "# end of finding").Where(l => !l.StartsWith('#')).ToList();
        Assert.Contains("# the button Canvas/button_open", lines.Skip(finding + 1).TakeWhile(l => l != "# end of finding"));
        Assert.True(script.Count <= 3, string.Join("\n", script));
    }

    // One released touch acted on by a taker the gate did not give it to: the gate warns, and the monkey reports it
    // at once with a short script.
    [Fact]
    public void A_tap_that_two_takers_act_on_is_a_finding_seen_at_once()
    {
        var r = RunMonkey(Planted("twoTakers"), 150);
        Assert.True(r.Code == 1, r.Output);
        var lines = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int finding = lines.FindIndex(l => l.Contains("FINDING", StringComparison.Ordinal));
        Assert.Contains("one tap, two takers: the tap at ", lines[finding]);
        Assert.Contains("and the field acted on it", lines[finding]);
        var script = lines.Skip(finding + 1).TakeWhile(l => l != "# end of finding").Where(l => !l.StartsWith('#')).ToList();
        Assert.True(script.Count <= 3, string.Join("\n", script));
        Assert.Contains(script, l => l.StartsWith("tap ", StringComparison.Ordinal) || l.StartsWith("hold ", StringComparison.Ordinal) || l.StartsWith("drag ", StringComparison.Ordinal));
    }

    // The field's taker stops asking the gate once she can walk: look lists where a tap walks her, and nothing takes it.
    [Fact]
    public void A_tap_on_an_object_look_lists_as_taken_that_nothing_takes_is_a_finding()
    {
        var forest = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "PrologueScene_forest.scene.json")))!;
        forest["objects"]!.AsArray().Add(JsonNode.Parse("""{"name": "planted", "components": [{"type": "PlantedDeafField"}]}"""));
        var pack = TestHost.DemoPack(("scenes/PrologueScene_forest.scene.json", forest.ToJsonString()));
        var r = RunMonkey(pack, 150, scene: "PrologueScene_forest", seeds: "1");
        Assert.True(r.Code == 1, r.Output);
        var lines = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int finding = lines.FindIndex(l => l.Contains("FINDING", StringComparison.Ordinal));
        Assert.Contains("a tap look lists as taken that nothing took: tap-object ", lines[finding]);
        var script = lines.Skip(finding + 1).TakeWhile(l => l != "# end of finding").Where(l => !l.StartsWith('#')).ToList();
        Assert.True(script.Count <= 3, string.Join("\n", script));
        Assert.StartsWith("tap-object ", script[^1]);
    }

    [Theory]
    [InlineData("late", "diary_4", "saved data: diary page 5 changed with no save, clear or cloud load of the player's")]
    [InlineData("slot", "diary_1000", "saved data: the continue slot names 'Nowhere', which is no scene of the build that loads")]
    public void Saved_data_that_changes_with_no_cause_the_player_gave_is_a_finding_with_a_script_that_replays_it(string kind, string key, string text)
    {
        var pack = Planted(kind, "ask");
        var r = RunMonkey(pack, 100);
        Assert.True(r.Code == 1, r.Output);
        var lines = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int finding = lines.FindIndex(l => l.Contains("FINDING", StringComparison.Ordinal));
        Assert.Contains(text, lines[finding]);
        var script = lines.Skip(finding + 1).TakeWhile(l => l != "# end of finding").Where(l => !l.StartsWith('#')).ToList();
        Assert.True(script.Count <= 4, string.Join("\n", script));
        Assert.Contains("# the button Canvas/button_ask", lines.Skip(finding + 1).TakeWhile(l => l != "# end of finding"));
        // Replayed on a fresh world, the script ends with the page written.
        var world = TestHost.Start(pack, new HostOptions { Components = [typeof(PlantedHolds).Assembly], Seed = 1, Store = new FaultyStore(new MemoryStore()) }).World;
        using var session = new Session(new Options { Scene = "PlantedTitle", Fps = 1f / TestHost.FrameTime, MemoryStore = true, Quiet = true }, TextWriter.Null, world);
        session.Boot();
        foreach (var line in script)
            if (PlayerAction.Parse(line) is { } action) session.Apply(action);
        Assert.StartsWith("late ", world.Store.GetString(key));
    }

    // Old faults of the field that a watch sees without a minute's wait: a HUD part hidden by its caller while no
    // holder of the field hides it; home magic cast on a mount and refused, whose lift her agent kept, so that she
    // stood in the air.
    [Theory(Timeout = 120_000)]
    [InlineData("PlantedHudFault", Monkey.HudKind + ": the center button in PrologueScene_forest (no holder")]
    [InlineData("PlantedLift", Monkey.GroundKind + " in PrologueScene_forest (at ")]
    public async Task A_field_fault_a_watch_sees_is_a_finding(string planted, string text)
    {
        const string forest = "PrologueScene_forest";
        var scene = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", forest + ".scene.json"));
        int open = scene.IndexOf('[', scene.IndexOf("\"objects\"", StringComparison.Ordinal)) + 1;
        var pack = TestHost.DemoPack(("scenes/" + forest + ".scene.json",
            scene.Insert(open, "{\"name\": \"planted\", \"components\": [{\"type\": \"" + planted + "\"}]},")));
        var options = new Options
        {
            Scene = forest, Fps = 1f / TestHost.FrameTime,
            NewWorld = seed => TestHost.Start(pack, new HostOptions { Components = [typeof(PlantedHudFault).Assembly], Seed = seed, Store = new FaultyStore(new MemoryStore()) }).World,
        };
        var output = new StringWriter();
        int code = await Task.Run(() => Monkey.Run(options, 40, [1], output));
        Assert.True(code == 1, output.ToString());
        Assert.Contains("FINDING", output.ToString());
        Assert.Contains(text, output.ToString());
    }

    // Random play from the grove's gallery into the guided first battle: its attack is greyed, and the enemy the lesson
    // marks stands half behind her, so only a touch on the part of it she sees chooses it. That battle goes on (no
    // finding); the same battle whose enemies no touch can reach is still a lock.
    [Theory(Timeout = 120_000)]
    [InlineData(null, 0, "monkey: Grove_storyGallery, seed 2: 330 actions")]
    [InlineData(nameof(PlantedUntouchableEnemies), 1, "actions: battle held in PrologueScene_forest")]
    public async Task The_guided_battle_goes_on_by_the_road_it_shows_and_a_battle_no_touch_reaches_is_held(string? planted, int code, string told)
    {
        const string forest = "PrologueScene_forest";
        var scene = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", forest + ".scene.json"));
        int open = scene.IndexOf('[', scene.IndexOf("\"objects\"", StringComparison.Ordinal)) + 1;
        var pack = planted == null ? TestHost.DemoPack() : TestHost.DemoPack(("scenes/" + forest + ".scene.json",
            scene.Insert(open, "{\"name\": \"planted\", \"components\": [{\"type\": \"" + planted + "\"}]},")));
        var options = new Options
        {
            Scene = "Grove_storyGallery", Fps = 30f, MonkeyFull = true, Language = "English", LanguageCode = "en", Screen = (1024, 768),
            NewWorld = seed => TestHost.Start(pack, new HostOptions { Components = [typeof(PlantedUntouchableEnemies).Assembly], Seed = seed,
                Store = new FaultyStore(new MemoryStore()), ScreenWidth = 1024, ScreenHeight = 768 }).World,
        };
        var output = new StringWriter();
        int result = await Task.Run(() => Monkey.Run(options, 330, [2], output));
        Assert.True(code == result && output.ToString().Contains(told, StringComparison.Ordinal), output.ToString());
    }

    // A button greyed while a touch is down: look lists it before and after, and the monkey's tap at its point presses nothing.
    [Fact]
    public void A_press_look_lists_that_a_tap_at_its_point_does_not_make_is_a_finding()
    {
        var r = RunMonkey(Planted("none", "dodge"), 100, seeds: "1");
        Assert.True(r.Code == 1, r.Output);
        var lines = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int finding = lines.FindIndex(l => l.Contains("FINDING", StringComparison.Ordinal));
        Assert.Contains("a press look lists that a tap at its point does not make: tap 640 360 on Canvas/button_dodge: the tap pressed nothing", lines[finding]);
        var script = lines.Skip(finding + 1).TakeWhile(l => l != "# end of finding").Where(l => !l.StartsWith('#')).ToList();
        Assert.True(script.Count <= 3, string.Join("\n", script));
        Assert.Equal("tap 640 360", script[^1]);
    }

    // ---- the planted pack ----

    /// <summary>
    /// The demo's resources with one scene, "PlantedTitle": the title's manager, a canvas with a button per act (in a row
    /// across the middle), and the object "planted" carrying <see cref="PlantedHolds"/> of the kind.
    /// </summary>
    internal static ContentPack Planted(string kind, params string[] acts)
    {
        var title = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "Title.scene.json")))!;
        var manager = title["objects"]!.AsArray().First(o => (string?)o!["name"] == "SystemManager")!.DeepClone();
        var buttons = new JsonArray();
        for (int i = 0; i < acts.Length; i++)
            buttons.Add(JsonNode.Parse($$$"""
                {"name": "button_{{{acts[i]}}}", "components": [
                  {"type": "RectTransform", "sizeDelta": "160,80", "anchoredPosition": "{{{(i - (acts.Length - 1) / 2f) * 240}}},0"},
                  {"type": "Image"},
                  {"type": "Button", "onClick": {"calls": [{"method": "Click"}]}},
                  {"type": "PlantedButton", "act": "{{{acts[i]}}}"}{{{(acts[i] == "dodge" ? ", {\"type\": \"PlantedDodge\"}" : "")}}}]}
                """));
        var scene = new JsonObject
        {
            ["objects"] = new JsonArray(
                manager,
                new JsonObject { ["name"] = "Canvas", ["layer"] = 5, ["components"] = new JsonArray(new JsonObject { ["type"] = "Canvas" }), ["children"] = buttons },
                new JsonObject { ["name"] = "planted", ["components"] = new JsonArray(new JsonObject { ["type"] = "PlantedHolds", ["kind"] = kind }) }),
        };
        return TestHost.DemoPack(("pack.json", """{"scenes": ["PlantedTitle"]}"""), ("scenes/PlantedTitle.scene.json", scene.ToJsonString()));
    }

    internal sealed record MonkeyRun(int Code, string Output);

    internal static MonkeyRun RunMonkey(ContentPack pack, int actions, bool pairs = false, bool faults = false, string seeds = "1-2", string scene = "PlantedTitle")
    {
        var (from, to) = (int.Parse(seeds.Split('-')[0]), int.Parse(seeds.Split('-')[^1]));
        var options = new Options
        {
            Scene = scene, Fps = 1f / TestHost.FrameTime, MonkeyPairs = pairs, MonkeyFaults = faults,
            NewWorld = seed => TestHost.Start(pack, new HostOptions { Components = [typeof(PlantedHolds).Assembly], Seed = seed, Store = new FaultyStore(new MemoryStore()) }).World,
        };
        var output = new StringWriter();
        var run = Task.Run(() => Monkey.Run(options, actions, Enumerable.Range(from, to - from + 1).ToList(), output));
        Assert.True(run.Wait(TimeOut), "the monkey did not end in time:\n" + output);
        return new MonkeyRun(run.Result, output.ToString());
    }

    /// <summary>The first finding's script is at most 30 lines and, played on a fresh world with its seed, ends in the lock.</summary>
    internal static void AssertFoundAndReplays(ContentPack pack, string output, string held)
    {
        var lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int finding = lines.FindIndex(l => l.Contains("FINDING", StringComparison.Ordinal));
        Assert.True(finding >= 0, output);
        Assert.Contains(held, lines[finding]);
        int end = lines.FindIndex(finding, l => l == "# end of finding");
        var script = lines.GetRange(finding + 1, end - finding).ToList();
        Assert.True(script.Count <= 30, $"{script.Count} lines:\n{string.Join("\n", script)}");
        Assert.DoesNotContain(script, l => l.StartsWith("# not shrunk", StringComparison.Ordinal));
        int seed = int.Parse(lines[finding].Split("seed ")[1].Split(':')[0]);

        var world = TestHost.Start(pack, new HostOptions { Components = [typeof(PlantedHolds).Assembly], Seed = seed, Store = new FaultyStore(new MemoryStore()) }).World;
        using var session = new Session(new Options { Scene = "PlantedTitle", Fps = 1f / TestHost.FrameTime, MemoryStore = true, Quiet = true }, TextWriter.Null, world);
        session.Boot();
        foreach (var line in script)
            if (PlayerAction.Parse(line) is { } action) session.Apply(action);
        Assert.Equal(held.Split(" held in ")[0], Monkey.Locked(world));
    }
}

/// <summary>A button of the planted pack: its press asks <see cref="PlantedHolds"/> for its act.</summary>
public sealed class PlantedButton : Component
{
    public string act = "";

    public void Click() => World.Find("planted")?.GetComponent<PlantedHolds>()?.Act(act);
}

/// <summary>
/// One planted lock, by <see cref="kind"/>: the script lock taken by an act and given back later, except on the
/// narrow road the kind plants.
/// </summary>
public sealed class PlantedHolds : Component
{
    public string kind = "";
    private float _begun;
    private bool _waiting, _cancelled;

    private EventOperator? Operator => World.Find("SystemManager")?.GetComponent<EventOperator>();

    private bool Held => Operator is { eventOperating: true };

    private void Take(bool on)
    {
        if (Operator is { } eo) eo.HoldField(on);
    }

    public void Act(string act)
    {
        switch (kind, act)
        {
            // The game ends itself, as its quit question answered yes does.
            case ("quit", "end"):
                World.System.Quit();
                break;
            // A chain whose next step a second press cancels when it comes 0.25 to 0.35 s after the first.
            case ("pair", "begin") when !Held:
                Take(true);
                _begun = World.Time.time;
                Invoke(nameof(Release), 0.5f);
                break;
            case ("pair", "stop") when Held && World.Time.time - _begun is >= 0.25f and < 0.35f:
                CancelInvoke(nameof(Release));
                break;
            // A chain whose next step waits on game time that it has just stopped.
            case ("clock", "stopClock") when !Held:
                Take(true);
                World.Time.timeScale = 0f;
                Invoke(nameof(Release), 1f);
                break;
            // A request whose answer gives the hold back, unless the back key came while it was slow to answer.
            case ("answer", "ask") when !Held:
                Take(true);
                _begun = World.Time.time;
                _waiting = true;
                _cancelled = false;
                World.GameServices.SignIn(_ =>
                {
                    _waiting = false;
                    if (!_cancelled) Take(false);
                });
                break;
            // A road that gives the hold back through the scene it loads, and keeps it when the load is refused.
            case ("load", "go") when !Held:
                Take(true);
                World.Scenes.Load("PlantedTitle");
                break;
            // A save that gives the hold back once written, and keeps it when the write fails.
            case ("write", "save") when !Held:
                Take(true);
                try { World.Store.SetString("diary_3", "planted " + World.Time.FrameCount); }
                catch (IOException) { return; }
                if (World.Store.GetString("diary_3") != "planted " + World.Time.FrameCount) return;
                // Said as the game's own save says it: a page the player saved.
                World.Log.Info("save", "saved diary_3 in PlantedTitle");
                Take(false);
                break;
            // A request whose late answer rewrites a diary page nobody saved.
            case ("late", "ask"):
                World.GameServices.SignIn(_ => World.Store.SetString("diary_4", "late " + World.Time.FrameCount));
                break;
            // A continue slot saved in a scene that is no scene of the build.
            case ("slot", "ask"):
                World.Store.SetString("diary_1000", "late |Nowhere|12");
                World.Log.Info("save", "saved diary_1000 in Nowhere");
                break;
            case ("throw", "boom"): throw new InvalidOperationException("planted");
            case ("hold", "take"): Take(true); break;
            case ("hold", "release"): Take(false); break;
            // A window opens over the button, and a step then answers the button under it.
            case ("cover", "open"):
                World.Find("SystemManager")?.GetComponent<Vezi.Game.Ui.UIOperator>()?.CreateWindow("infoWindow");
                Invoke(nameof(Leak), 0.1f);
                break;
        }
    }

    // A taker of its own that walks her on every released touch, whatever the gate says of it.
    protected override void LateUpdate()
    {
        if (kind == "twoTakers" && World.Input.TouchUpThisFrame) Operator?.Touches.Acted(Vezi.Game.Events.TouchTaker.Field);
    }

    public void Leak()
    {
        var under = World.Find("Canvas")?.Find("button_open");
        (under?.GetComponent<Vezi.Game.Ui.ButtonBasic>() ?? under?.AddComponent<Vezi.Game.Ui.ButtonBasic>())?.DoAction();
    }

    protected override void Update()
    {
        if (_waiting && World.Input.BackKeyUpThisFrame && World.Time.time - _begun >= 1.5f) _cancelled = true;
    }

    public void Release()
    {
        Take(false);
        World.Time.timeScale = 1f;
    }
}

/// <summary>Switches the field HUD's touch handling off 1 s into the scene, once she can walk: its taps go to no taker.</summary>
public sealed class PlantedDeafField : Component
{
    protected override void Start() => Invoke(nameof(Deafen), 1f);

    public void Deafen()
    {
        if (World.Find("playUI")?.GetComponent<Vezi.Game.Field.PlayControl>() is { } hud) hud.Enabled = false;
    }
}

/// <summary>Lifts her 5 over the ground 1 s into the scene, as a spell that raised her and was never undone would.</summary>
public sealed class PlantedLift : Component
{
    protected override void Start() => Invoke(nameof(Lift), 1f);

    public void Lift()
    {
        if (World.Find("playerObj") is not { } her) return;
        if (her.GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
        her.Position += new Vector3(0f, 5f, 0f);
    }
}

/// <summary>Greys the field HUD's center button 1 s into the scene, as a caller that hides a part past the hold service would.</summary>
public sealed class PlantedHudFault : Component
{
    protected override void Start() => Invoke(nameof(Grey), 1f);

    public void Grey()
    {
        var button = World.Find("playUI")?.Find("BottomCenter/panel/button_centerUI")?.GetComponent<Button>();
        if (button != null) button.interactable = false;
    }
}

/// <summary>Greys its button while a touch is down on the screen: the touch's release clicks nothing, and it answers again after.</summary>
public sealed class PlantedDodge : Component
{
    protected override void Update()
    {
        if (GetComponent<Button>() is { } b) b.interactable = !World.Input.TouchHeld;
    }
}

/// <summary>Keeps every enemy of a running battle out of a touch's reach: no target choice can be answered.</summary>
public sealed class PlantedUntouchableEnemies : Component
{
    protected override void Update()
    {
        if (World.Find("SystemManager")?.GetComponent<Vezi.Game.Battle.BattleSystem>() is not { battleStart: true } bs) return;
        foreach (var enemy in bs.enemyObj)
            if (enemy?.GetComponent<CapsuleCollider>() is { } c) c.Enabled = false;
    }
}
