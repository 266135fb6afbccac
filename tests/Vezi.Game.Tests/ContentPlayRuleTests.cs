using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// The check's play pass, each rule shown by the demo with one mistake that only playing shows: the check tells it
/// once, as an error at the file and element of the thing that fails, and nothing else.
/// </summary>
public static class PlayedFaults
{
    /// <summary>The demo with <paramref name="from"/> replaced in <paramref name="file"/>; the check's errors and warnings.</summary>
    public static List<ContentError> Check(string file, string from, string to)
    {
        var text = TestHost.DemoText(file).Replace("\r\n", "\n", StringComparison.Ordinal);
        Assert.True(text.Contains(from, StringComparison.Ordinal), $"{file} no longer holds {from}");
        return ContentCheck.Run(TestHost.DemoPack((file, text.Replace(from, to, StringComparison.Ordinal))), new[] { typeof(UIOperator).Assembly });
    }

    /// <summary>Holds that the check told exactly one thing, an error (or a warning) at <paramref name="at"/> (a file and an element) that says <paramref name="said"/>.</summary>
    public static void TellsOnce(string file, string from, string to, string at, string said, bool warning = false)
    {
        var told = Check(file, from, to);
        var e = Assert.Single(told);
        Assert.True(warning == e.Warning, e.ToString());
        Assert.Equal(at, $"{e.File}: {e.ObjectPath}");
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
    }
}

/// <summary>Every trigger she must walk into, walked into by taps on the ground, answers.</summary>
public class TriggerWalkPlayTests
{
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // The gate's collider is no trigger: she is stopped at it and nothing asks for the gallery.
        {
            "scenes/PrologueScene_forest.scene.json", "{\"name\": \"gate_bossGallery\", \"position\": \"18.5,0,0\", \"components\": [{\"type\": \"BoxCollider\", \"isTrigger\": true,",
            "{\"name\": \"gate_bossGallery\", \"position\": \"18.5,0,0\", \"components\": [{\"type\": \"BoxCollider\", \"isTrigger\": false,",
            "scenes/PrologueScene_forest.scene.json: gate_bossGallery", "she walks into it (walked from \"startPoint\") and it never asks for its scene 'Forest_bossGallery' (its collider is not a trigger"
        },
        // The grove's ground on a layer the field's touch ray passes through: no tap walks her, told once at the ground.
        {
            "scenes/Grove_storyGallery.scene.json", "{\"name\": \"ground\", \"layer\": 8,", "{\"name\": \"ground\", \"layer\": 0,",
            "scenes/Grove_storyGallery.scene.json: ground", "a tap on the ground reaches 'ground' (layer 0), where the field never walks her"
        },
        // The yard's point moved onto the stump's: walking into one starts the other.
        {
            "scenes/PrologueScene_forest.scene.json", "{\"name\": \"eventPoint_yard\", \"layer\": 14, \"position\": \"-9,0,1.5\",",
            "{\"name\": \"eventPoint_yard\", \"layer\": 14, \"position\": \"-5.5,0,9.5\",",
            "scenes/PrologueScene_forest.scene.json: eventPoint_yard", "starts 'eventPoint_stump' instead, whose volume lies on the same spot"
        },
    };

    [Theory(Timeout = 300_000)]
    [MemberData(nameof(Faults))]
    public async Task A_trigger_that_does_not_answer_when_walked_into_is_told_once_where_it_is_written(string file, string from, string to, string at, string said)
    {
        await Task.Yield();
        PlayedFaults.TellsOnce(file, from, to, at, said);
    }

    // An enemy of no size is never picked at a target choice.
    [Fact(Timeout = 300_000)]
    public async Task An_enemy_scaled_to_0_is_told_once()
    {
        await Task.Yield();
        PlayedFaults.TellsOnce("scenes/Forest_magicGallery.scene.json", "\"name\": \"bossTemar\",\n      \"template\": \"Enemy/temar\",",
            "\"name\": \"bossTemar\",\n      \"template\": \"Enemy/temar\",\n      \"scale\": \"0,0,0\",",
            "scenes/Forest_magicGallery.scene.json: bossTemar", "enemy is scaled to 0,0,0: a body scaled to 0 is never picked by a touch at a target choice");
    }

    // A gate scaled to 0 or below: told by the rule of scales, and the walk tells nothing more.
    [Theory(Timeout = 300_000)]
    [InlineData("0,0,0")]
    [InlineData("-1,1,1")]
    public async Task A_gate_scaled_to_0_or_below_is_told_once(string scale)
    {
        await Task.Yield();
        PlayedFaults.TellsOnce("scenes/PrologueScene_forest.scene.json", "\"name\": \"gate_meadow\",\n      \"position\": \"0,0,19.5\",",
            $"\"name\": \"gate_meadow\",\n      \"position\": \"0,0,19.5\",\n      \"scale\": \"{scale}\",",
            "scenes/PrologueScene_forest.scene.json: gate_meadow", $"gate is scaled to {scale}: ");
    }
}

/// <summary>The grove's ground as a new author breaks it: each mistake told once, at the ground.</summary>
public class GroundPartsTests
{
    private const string File = "scenes/Grove_storyGallery.scene.json";
    private const string Ground = "\"vertices\": [\"-20,0,-20\", \"0,0,-20\", \"20,0,-20\", \"-20,0,0\", \"0,0,0\", \"20,0,0\", \"-20,0,20\", \"0,0,20\", \"20,0,20\"], \"polygons\": [[0, 1, 4, 3], [1, 2, 5, 4], [3, 4, 7, 6], [4, 5, 8, 7]]";

    // A bad corner loses a polygon, and what lies by it would follow from that: one error, no follow-on.
    [Fact(Timeout = 300_000)]
    public async Task A_bad_corner_of_the_ground_is_one_error()
    {
        await Task.Yield();
        PlayedFaults.TellsOnce(File, Ground, Ground.Replace("[4, 5, 8, 7]", "[4, 5, 8, 9]", StringComparison.Ordinal),
            File + ": ground", "NavMeshSurface: polygon 3 names corner 9, but there are 9 vertices; polygon skipped");
    }

    // The ground split in two at z 14, the start below and the forest gate's arrival above: no road joins them.
    [Fact(Timeout = 300_000)]
    public async Task Ground_in_two_parts_each_with_a_place_she_is_put_and_no_road_between_is_told()
    {
        await Task.Yield();
        var split = "\"vertices\": [\"-20,0,-20\", \"0,0,-20\", \"20,0,-20\", \"-20,0,14\", \"0,0,14\", \"20,0,14\", \"-20,0,20\", \"0,0,20\", \"20,0,20\", \"-20,0,14.5\", \"0,0,14.5\", \"20,0,14.5\"], \"polygons\": [[0, 1, 4, 3], [1, 2, 5, 4], [9, 10, 7, 6], [10, 11, 8, 7]]";
        PlayedFaults.TellsOnce(File, Ground, split, File + ": ground",
            "the ground falls into parts no road joins: polygon 2 of 'ground', where the arrival 'gateArrival_forest' of gate 'gate_grove' of scene 'PrologueScene_forest' puts her, and polygon 0 of 'ground', where \"startPoint\" puts her", warning: true);
    }
}

/// <summary>Every room object, tapped where it is drawn at every checked screen, opens its own window; every button tapped where it is drawn answers.</summary>
public class TapPlayTests
{
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // The pot behind the house camera (at 0, 9, 8): drawn nowhere.
        {
            "scenes/VeziHouse_cave.scene.json", "{\"name\": \"potPanel\", \"tag\": \"RoomObject\", \"position\": \"-3,0.5,-2\"",
            "{\"name\": \"potPanel\", \"tag\": \"RoomObject\", \"position\": \"-3,0.5,10\"",
            "scenes/VeziHouse_cave.scene.json: potPanel", "room object \"potPanel\": a tap where it is drawn is nowhere: it lies behind the house camera or out of its view (at every checked screen)"
        },
        // The item box placed behind the pot: a tap where it is drawn opens the pot.
        {
            "scenes/VeziHouse_ice.scene.json", "{\"name\": \"itemBoxPanel\", \"tag\": \"RoomObject\", \"position\": \"3,0.5,-2\"",
            "{\"name\": \"itemBoxPanel\", \"tag\": \"RoomObject\", \"position\": \"-3.1,0.4,-2.6\"",
            "scenes/VeziHouse_ice.scene.json: itemBoxPanel", "room object \"itemBoxPanel\": a tap where it is drawn reaches \"potPanel\", drawn in front of it"
        },
        // The door window's Yes renamed: the window finds its buttons by name, so Yes goes unaimed.
        {
            "resources/UI/doorPanel.template.json", "\"name\": \"button_yes\"", "\"name\": \"button_ok\"",
            "resources/UI/doorPanel.template.json: doorPanel/doorPanel_sub/button_ok", "sends 'GoOut' to no target: nothing aimed it, and the click does nothing (as the window opened: door window"
        },
    };

    [Theory(Timeout = 300_000)]
    [MemberData(nameof(Faults))]
    public async Task A_room_object_or_button_a_tap_where_it_is_drawn_does_not_answer_is_told_once_where_it_is_written(string file, string from, string to, string at, string said)
    {
        await Task.Yield();
        PlayedFaults.TellsOnce(file, from, to, at, said);
    }

    // The runner's look reads the same: the renamed Yes sends to no target, and it does not say it "does GoOut".
    [Fact(Timeout = 120_000)]
    public async Task Look_tells_the_door_window_s_renamed_yes_as_doing_nothing()
    {
        await Task.Yield();
        var text = TestHost.DemoText("resources/UI/doorPanel.template.json").Replace("\"name\": \"button_yes\"", "\"name\": \"button_ok\"", StringComparison.Ordinal);
        var host = TestHost.Start(TestHost.DemoPack(("resources/UI/doorPanel.template.json", text)));
        host.Enter("VeziHouse_cave");
        var home = host.World.Find("homeEvent")!.GetComponent<Vezi.Game.Home.HomeEvent>()!;
        Assert.True(host.StepUntil(() => home.AtRest, 20f));
        host.StepFor(0.5f);
        var at = Vezi.Runner.Looking.PointOn(host.World, host.World.Find("doorPanel")!);
        Assert.NotNull(at);
        host.World.Input.QueueTap(at.Value);
        Assert.True(host.StepUntil(() => host.World.Find("doorPanel_sub") != null, 10f));
        host.StepFor(0.5f);
        var look = Vezi.Runner.Looking.Describe(host.World).ToList();
        var ok = Assert.Single(look, l => l.Contains("button_ok", StringComparison.Ordinal));
        Assert.Contains("sends GoOut to no target: the click does nothing", ok, StringComparison.Ordinal);
        Assert.DoesNotContain(look, l => l.Contains("does GoOut", StringComparison.Ordinal));
    }

    // A field HUD button no list of the code names (one renamed in the template) is aimed as every other: the
    // center menu's pressed button answers, and the check has nothing to tell.
    [Fact(Timeout = 300_000)]
    public async Task A_field_HUD_button_the_code_does_not_name_is_aimed_and_answers()
    {
        await Task.Yield();
        Assert.Empty(PlayedFaults.Check("resources/UI/playUI.template.json", "\"name\": \"button_stat\"", "\"name\": \"button_stats\""));
    }
}

/// <summary>
/// The play pass's work on one scene is bounded: a scene too large to play whole is played until its budget is spent
/// and told once, as a warning at the scene; every other scene is played as before.
/// </summary>
public class PlayBudgetTests
{
    private const string Forest = "scenes/PrologueScene_forest.scene.json";
    private const string Grove = "scenes/Grove_storyGallery.scene.json";
    private const string Bare = "{\"name\": \"herb_onGround\", \"position\": \"2,0,9\"},";

    private static List<ContentError> Check(int copies, Action<World>? setUp = null)
    {
        string Text(string file) => TestHost.DemoText(file).Replace("\r\n", "\n", StringComparison.Ordinal);
        var forest = Text(Forest);
        Assert.Contains(Bare, forest, StringComparison.Ordinal);
        // The grove's ground on a layer the field's touch ray passes through: a fault only its walks find.
        var grove = Text(Grove).Replace("{\"name\": \"ground\", \"layer\": 8,", "{\"name\": \"ground\", \"layer\": 0,", StringComparison.Ordinal);
        var pack = TestHost.DemoPack((Forest, forest.Replace(Bare, string.Concat(Enumerable.Repeat(Bare, copies)), StringComparison.Ordinal)), (Grove, grove));
        return ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }, setUp);
    }

    private static bool TooLarge(ContentError e) => e.Warning && e.Message.StartsWith("the scene is too large for the check to play whole", StringComparison.Ordinal);

    // Just under the budget the forest is played whole; just over (ten thousand bare objects built at each entry),
    // it is told once and the grove's fault is still found.
    [Theory(Timeout = 600_000)]
    [InlineData(1, false)]
    [InlineData(10_000, true)]
    public async Task A_scene_past_its_play_budget_is_told_once_and_the_others_are_played(int copies, bool tooLarge)
    {
        await Task.Yield();
        var told = Check(copies);
        Assert.Single(told, e => !e.Warning && e.File == Grove && e.ObjectPath == "ground");
        var warned = told.Where(TooLarge).ToList();
        if (tooLarge) Assert.Equal(Forest, Assert.Single(warned).File);
        else Assert.Empty(warned);
        Assert.Equal(tooLarge ? 2 : 1, told.Count);
    }

    // With no work to spend, no scene is even built: each scene a rule would play is told once, and nothing else.
    // With a little, each play rule alone runs out in the middle of its walks, taps or roads, and leaves the scene
    // there, told once; the check ends with nothing else to tell.
    [Theory(Timeout = 300_000)]
    [InlineData(null, 1)]
    [InlineData(nameof(Vezi.Game.Field.TriggerWalkContentRule), 300_000)]
    [InlineData(nameof(Vezi.Game.Home.RoomTapContentRule), 300_000)]
    [InlineData(nameof(ButtonTapContentRule), 300_000)]
    [InlineData(nameof(Vezi.Game.Events.ScriptRoadPlayContentRule), 300_000)]
    public async Task A_spent_budget_leaves_each_scene_told_once_and_nothing_else(string? rule, long work)
    {
        await Task.Yield();
        var pack = TestHost.DemoPack();
        var told = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }, w => w.Slot<Vezi.Game.State.PlayBudgets>().Work = work,
            keep: rule == null ? null : r => r.GetType().Name == rule);
        Assert.All(told, e => Assert.True(TooLarge(e), e.ToString()));
        var scenes = told.Select(e => e.File).ToList();
        Assert.Equal(scenes.Distinct().Count(), scenes.Count);
        Assert.Contains(rule == nameof(Vezi.Game.Home.RoomTapContentRule) ? "scenes/VeziHouse_cave.scene.json" : Forest, scenes);
    }
}

/// <summary>
/// The roads of several points play at once, and are told as if played one after another: the same faults, in the same
/// order, and a budget spent at the same road, whatever number play at once.
/// </summary>
public class PlayAheadTests
{
    // Two roads that stand still, in two scenes: the grove's moon tree and the meadow quest's no road.
    private static ContentPack Planted() => TestHost.DemoPack(
        ("resources/EventFiles/event_325.txt", TestHost.DemoText("resources/EventFiles/event_325.txt").Replace("|CharacterTalk:vezi:normal:journeyEnd_1:0|",
            "|NextEventAndWaitCommandFromOutside|CharacterTalk:vezi:normal:journeyEnd_1:0|", StringComparison.Ordinal)),
        ("resources/EventFiles/event_323.txt", "a quest|QuestionWindow_long:37:38:1:39:4|GetItem:herb+1|SwitchOn:283|EndEvent:End|NextEventAndWaitCommandFromOutside|CharacterTalk:vezi:normal:journeyEnd_1:0|EndEvent:Reset"));

    // A fault of each kind the walks and taps find, in the forest, the grove, two houses and a window every house opens.
    private static ContentPack Faulted()
    {
        string Text(string file) => TestHost.DemoText(file).Replace("\r\n", "\n", StringComparison.Ordinal);
        (string, string) Changed(string file, params (string from, string to)[] changes)
        {
            var text = Text(file);
            foreach (var (from, to) in changes)
            {
                Assert.Contains(from, text, StringComparison.Ordinal);
                text = text.Replace(from, to, StringComparison.Ordinal);
            }
            return (file, text);
        }
        return TestHost.DemoPack(
            Changed("scenes/PrologueScene_forest.scene.json",
                ("{\"name\": \"gate_bossGallery\", \"position\": \"18.5,0,0\", \"components\": [{\"type\": \"BoxCollider\", \"isTrigger\": true,",
                 "{\"name\": \"gate_bossGallery\", \"position\": \"18.5,0,0\", \"components\": [{\"type\": \"BoxCollider\", \"isTrigger\": false,"),
                ("{\"name\": \"eventPoint_yard\", \"layer\": 14, \"position\": \"-9,0,1.5\",", "{\"name\": \"eventPoint_yard\", \"layer\": 14, \"position\": \"-5.5,0,9.5\",")),
            Changed("scenes/Grove_storyGallery.scene.json", ("{\"name\": \"ground\", \"layer\": 8,", "{\"name\": \"ground\", \"layer\": 0,")),
            Changed("scenes/VeziHouse_cave.scene.json",
                ("{\"name\": \"potPanel\", \"tag\": \"RoomObject\", \"position\": \"-3,0.5,-2\"", "{\"name\": \"potPanel\", \"tag\": \"RoomObject\", \"position\": \"-3,0.5,10\"")),
            Changed("scenes/VeziHouse_ice.scene.json",
                ("{\"name\": \"itemBoxPanel\", \"tag\": \"RoomObject\", \"position\": \"3,0.5,-2\"", "{\"name\": \"itemBoxPanel\", \"tag\": \"RoomObject\", \"position\": \"-3.1,0.4,-2.6\"")),
            Changed("resources/UI/doorPanel.template.json", ("\"name\": \"button_yes\"", "\"name\": \"button_ok\"")));
    }

    private static List<string> WalksAndTaps(long work, int ahead) =>
        ContentCheck.Run(Faulted(), new[] { typeof(UIOperator).Assembly }, w => (w.Slot<Vezi.Game.State.PlayBudgets>().Work, w.Slot<Vezi.Game.State.PlayBudgets>().Ahead) = (work, ahead),
            keep: r => r is Vezi.Game.Field.TriggerWalkContentRule or Vezi.Game.Home.RoomTapContentRule or ButtonTapContentRule).Select(e => e.ToString()).ToList();

    // The whole budget, and budgets that end the walks and taps of each scene part way (the houses' at one shape or
    // another): what is told, and where each scene's plays end, does not depend on how many play at once. With 1.5
    // million the forest's walks spend its budget as she enters it again after the gate, so that is told before
    // the grove's walks; with 3 million its button taps spend it, after every walk.
    [Theory(Timeout = 900_000)]
    [InlineData(Vezi.Game.State.PlayBudgets.DefaultWork, null)]
    [InlineData(700_000, true)]
    [InlineData(1_500_000, true)]
    [InlineData(3_000_000, false)]
    public async Task What_the_walks_and_taps_tell_is_the_same_played_one_at_a_time_or_eight_at_once(long work, bool? forestSpentWalking)
    {
        await Task.Yield();
        var one = WalksAndTaps(work, 1);
        Assert.Equal(one, WalksAndTaps(work, 8));
        if (forestSpentWalking is not { } walking)
        {
            Assert.Contains(one, e => e.Contains("gate_bossGallery", StringComparison.Ordinal));
            Assert.Contains(one, e => e.Contains("room object \"itemBoxPanel\"", StringComparison.Ordinal));
            Assert.Contains(one, e => e.Contains("button_ok", StringComparison.Ordinal));
            return;
        }
        int spent = one.FindIndex(e => e.StartsWith("scenes/PrologueScene_forest.scene.json:1:1: warning: the scene is too large for the check to play whole", StringComparison.Ordinal));
        int grove = one.FindIndex(e => e.StartsWith("scenes/Grove_storyGallery.scene.json", StringComparison.Ordinal));
        Assert.True(spent >= 0 && grove >= 0, string.Join("\n", one));
        Assert.Equal(walking, spent < grove);
    }

    private static List<string> Roads(long work, int ahead) =>
        ContentCheck.Run(Planted(), new[] { typeof(UIOperator).Assembly }, w => (w.Slot<Vezi.Game.State.PlayBudgets>().Work, w.Slot<Vezi.Game.State.PlayBudgets>().Ahead) = (work, ahead),
            keep: r => r is Vezi.Game.Events.ScriptRoadPlayContentRule).Select(e => e.ToString()).ToList();

    // The whole budget, and budgets that end the meadow's and the grove's roads part way: before either road that
    // stands still, after the grove's, after both.
    [Theory(Timeout = 600_000)]
    [InlineData(Vezi.Game.State.PlayBudgets.DefaultWork)]
    [InlineData(1_600_000)]
    [InlineData(2_000_000)]
    [InlineData(2_800_000)]
    public async Task What_the_roads_tell_is_the_same_played_one_at_a_time_or_eight_at_once(long work)
    {
        await Task.Yield();
        var one = Roads(work, 1);
        Assert.Equal(one, Roads(work, 8));
        if (work == Vezi.Game.State.PlayBudgets.DefaultWork)
        {
            Assert.Contains(one, e => e.Contains("played from 'eventPoint_journeyEnd' of scene 'Grove_storyGallery'", StringComparison.Ordinal));
            Assert.Contains(one, e => e.Contains("played from 'eventPoint_quest' of scene 'Meadow_forestEdge'", StringComparison.Ordinal));
        }
        else Assert.Contains(one, e => e.Contains("the scene is too large for the check to play whole", StringComparison.Ordinal));
    }
}
