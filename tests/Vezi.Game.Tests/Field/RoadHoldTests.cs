/*
 * Checks that one way of leaving a scene, a road, shuts out the others while it runs and releases
 * what it held when it ends. Tests enter the forest through Forest.Enter, begin a road, and read
 * SceneRoads.UnderWay, which gives an empty string when none runs. The theory begins two roads
 * through Take and follows the first to its load. The facts cover an event tried during a gate's
 * fade, a title return whose window closes, a diary removed while loading, and holds left set when
 * a new scene is entered.
 */
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Platform;

namespace Vezi.Game.Tests.Field;

/// <summary>Roads that exclude each other, a chain that outlives its window, and holds a scene entry frees.</summary>
public class RoadHoldTests
{
    /// <summary>
    /// The strings are keys into the switches of Take and of the theory. A new road needs an arm in
    /// each: Take ignores a name it doesn't know, while the theory's switches treat it as the
    /// title.
    /// </summary>
    public static TheoryData<string, string> Pairs => new()
    {
        // the road begun first, the one tried within its delay
        { "tent", "home magic" },
        { "gate", "home magic" },
        { "gate", "tent" },
        { "home magic", "gate" },
        { "home magic", "title" },
        { "title", "home magic" },
        { "title", "tent" },
    };

    /// <summary>
    /// Three roads begin with a direct call on the HUD. The gate has no such call here: she is
    /// placed on it, and two frames run so that it can notice her. A second road that is a gate
    /// therefore also moves time on by two frames.
    /// </summary>
    private static void Take(Forest f, string road)
    {
        switch (road)
        {
            case "tent": f.Hud.SetTent(); break;
            case "home magic": f.Hud.ToHome(); break;
            case "title": f.Hud.ToTitleStart(); break;
            case "gate":
                f.Player.Position = f.World.Find("gate_meadow")!.Position;
                f.Host.Step(2);
                break;
        }
    }

    /// <summary>
    /// The refusal is checked from two sides: the second road's own flag stays down at once, and at
    /// the end the log holds no scene load that belongs to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_second_road_is_refused_at_once_while_the_first_runs(string first, string second)
    {
        var f = Forest.Enter();
        var gate = f.World.Find("gate_meadow")!.GetComponent<MapGate>()!;
        var home = f.Hud;
        Take(f, first);
        // If the first road had not begun, the later checks would prove nothing about a refusal.
        Assert.NotEqual("", SceneRoads.UnderWay(f.World));
        // The field lock is out of the way: only the road under way refuses the second.
        f.Eo.HoldField(false);
        Take(f, second);
        // UnderWay is compared by its start, so it may carry more text after the road's name. The
        // title road goes by "return to the title" there, not by its key.
        string expected = first switch { "tent" => "tent rest", "gate" => "gate", "home magic" => "home magic", _ => "return to the title" };
        Assert.StartsWith(expected, SceneRoads.UnderWay(f.World), StringComparison.Ordinal);
        // A second road of "title" has no flag checked here; for it the proof is the unchanged
        // UnderWay text and the count of loads.
        if (second == "gate") Assert.False(gate.warping);
        if (second == "home magic") Assert.False(home.homing);
        if (second == "tent") Assert.False(f.Ds.tenting);
        // Only the first road's scene loads.
        string scene = first switch { "tent" => Forest.Scene, "gate" => "Meadow_forestEdge", "home magic" => "VeziHouse_cave", _ => "Title" };
        // The tent road pauses at a diary window, and its load comes after that window closes.
        // Without this step the wait below would run out.
        if (first == "tent")
        {
            Assert.True(f.Host.StepUntil(() => f.World.Find("diaryPanel") != null, 6f));
            f.Host.StepFor(0.5f);
            f.World.Find("diaryPanel")!.GetComponent<DiaryPanel>()!.CloseWindow();
        }
        // Counting log lines is needed because a tent rest loads the forest again: the current
        // scene's name is the same before and after. There the count goes from 1 to 2.
        int before = f.Host.Lines("scene").Count(l => l == "loaded " + scene);
        Assert.True(f.Host.StepUntil(() => f.Host.Lines("scene").Count(l => l == "loaded " + scene) > before, 10f));
        f.Host.Step();
        Assert.Equal(scene, f.World.Scenes.CurrentName);
        // The forest's first entry and the first road's load: nothing of the second.
        Assert.Equal(2, f.Host.Lines("scene").Count(l => l.StartsWith("loaded ", StringComparison.Ordinal)));
        Assert.Equal("", SceneRoads.UnderWay(f.World));
    }

    /// <summary>
    /// An event started by hand during the fade must leave no current event point and no "starts"
    /// line. The last check shows that the attempt did not stop the gate either, as its scene still
    /// loads within 2 s.
    /// </summary>
    [Fact]
    public void No_event_and_so_no_battle_starts_during_a_gates_fade()
    {
        var f = Forest.Enter();
        Take(f, "gate");
        Assert.StartsWith("gate", SceneRoads.UnderWay(f.World), StringComparison.Ordinal);
        f.World.Find("merchantPoint")!.GetComponent<Vezi.Game.Events.EventLoader>()!.StartEvent();
        Assert.Null(f.Eo.nowEventPoint);
        Assert.DoesNotContain(f.Host.Lines("event"), l => l.Contains(" starts ", StringComparison.Ordinal));
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.CurrentName == "Meadow_forestEdge", 2f));
    }

    /// <summary>
    /// The return to the title must not depend on the options window that began it. ToTitleFinal
    /// starts it, the back key closes the window 0.3 s later, and 0.5 s after that the field must
    /// still be held.
    /// </summary>
    [Fact]
    public void The_options_return_to_the_title_survives_the_back_key_closing_the_options_window()
    {
        var f = Forest.Enter();
        f.Hud.ShowCenter();
        f.Host.StepFor(0.4f);
        f.Ui.CreateWindow("optionPanel");
        f.Host.StepFor(0.4f);
        var options = f.World.Find("optionPanel")!.GetComponent<OptionPanel>()!;
        options.ToTitle();
        f.Host.StepFor(0.4f);
        options.ToTitleFinal();
        // After the center menu's delayed release, the back key closes the options window.
        f.Host.StepFor(0.3f);
        f.World.Input.QueueBackKey();
        f.Host.StepFor(0.5f);
        // The field stays held through the fade, and the title loads.
        Assert.True(f.Eo.eventOperating);
        Assert.True(f.Host.StepUntil(() => f.World.Scenes.CurrentName == "Title", 3f), "the title never loaded");
    }

    /// <summary>
    /// The record goes into slot 1 before the diary opens, so there is something to load. The
    /// window is then discarded half a second after OpenStart, and the wait of 2.5 s shows that no
    /// late load follows.
    /// </summary>
    [Fact]
    public void A_diary_removed_inside_its_load_gives_the_field_and_the_fade_back()
    {
        var f = Forest.Enter();
        TitleSide.TitleWorlds.Slot(f.World.Store, 1, TitleSide.TitleWorlds.Record());
        f.Ui.CreateWindow("diaryPanel");
        var diary = f.Ui.nowPanel!.GetComponent<DiaryPanel>()!;
        diary.opening = true;
        f.Host.StepFor(0.5f);
        diary.Open(1);
        f.Host.StepFor(0.3f);
        diary.OpenStart();
        f.Host.StepFor(0.5f);
        // Discard takes the window away directly, without CloseWindow, so the release can't come
        // from the usual closing of a window.
        Vezi.Game.Ui.UIOperator.Discard(diary.Obj);
        f.Host.StepFor(2.5f);
        Assert.Equal(Forest.Scene, f.World.Scenes.CurrentName);
        Assert.False(f.Eo.eventOperating);
        Assert.Null(f.World.Find("blackFadePanel"));
        Assert.Equal("", SceneRoads.UnderWay(f.World));
    }

    /// <summary>
    /// Sets the holds by hand, as if several roads had been cut off at once, then loads another
    /// scene and expects them all down. A new hold that outlives a scene belongs both in the setup
    /// and in the checks.
    /// </summary>
    [Fact]
    public void A_scene_entry_starts_with_every_hold_of_the_last_scene_free()
    {
        var f = Forest.Enter();
        var ds = f.Ds;
        var ui = f.Ui;
        var battle = ds.GetComponent<BattleSystem>()!;
        // Holds that roads cut short by a load would leave behind.
        ds.tenting = true;
        ds.homing = true;
        f.Eo.HoldField(true);
        ui.closing = true;
        ui.nowTalking = true;
        ui.touchNextOnTalkWindow = true;
        battle.battleStart = true;
        Assert.True(SceneRoads.Begin(f.World, "a road cut short"));
        // A window open during the load gives the later panelList check something to find: the
        // list must not keep a removed window.
        ui.CreateWindow("optionPanel");
        f.Host.Step();
        Assert.True(f.World.Scenes.Load("Meadow_forestEdge"));
        f.Host.Step();
        Assert.Equal("Meadow_forestEdge", f.World.Scenes.CurrentName);
        // Grouped as tuples, so that a failure shows the state of all these holds together.
        Assert.Equal((false, false, false, ""), (ds.tenting, ds.homing, f.Eo.eventOperating, SceneRoads.UnderWay(f.World)));
        Assert.Equal((false, false, false), (ui.closing, ui.nowTalking, ui.touchNextOnTalkWindow));
        Assert.False(battle.battleStart);
        Assert.DoesNotContain(ui.panelList, w => w.IsRemoved);
        // And the field takes her moves again: a rest can begin.
        f.Host.StepFor(0.5f);
        Assert.False(f.Hud.TentRefused(out _));
    }
}
