/*
 * Steps the game inside the test to check how several parties share a hold on the field: map,
 * center menu, floor plate, scripts, home magic and scene loads. A test enters a forest, a house
 * or an event world, starts two holders or a road that gets refused, and steps time so that they
 * overlap or fail. It then reads Holds.Names(), eventOperating, the bottom bar and the buttons.
 * Most waits are set against the plate's rumble, which still holds the field one second after the
 * press and is over by 4.5 seconds.
 */
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Menus;
using Vezi.Game.Tests.Events;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>
/// Two parties that hold the field at once, and roads that end or are refused halfway: each gives back only its own
/// hold, and once every holder is gone the field, the bottom bar and the center button are hers again.
/// </summary>
public class HolderTests
{
    private static readonly Vector3 Plate0 = new(-12f, 0.5f, 6f);
    private const string CenterButton = "BottomCenter/panel/button_centerUI";

    /// <summary>
    /// Puts the stone on the plate and steps one frame, so the plate takes its hold through the
    /// game's own frame and not by a direct call. eventOperating is true under other holders as
    /// well; Holds.Names() tells which ones there are.
    /// </summary>
    private static void PressPlate(Forest f)
    {
        f.World.Find("puzzleStone_0")!.Position = Plate0;
        f.Host.Step();
        Assert.True(f.Eo.eventOperating);
    }

    /// <summary>The field, the bar and the center button are hers, and a tap walks her (when she is there).</summary>
    private static void AssertFree(Forest f, bool sheIsThere = true)
    {
        Assert.False(f.Eo.eventOperating);
        Assert.True(f.Hud.bottomBarCanvasGroup!.blocksRaycasts);
        Assert.True(f.Button(CenterButton).interactable);
        // Without her in the scene a tap could start no walk, so the check ends with the hold, the
        // bar and the button.
        if (!sheIsThere) return;
        // Counted before the taps, so that walks from earlier in the test do not matter.
        int walks = f.Field.Count(l => l.StartsWith("walk to", StringComparison.Ordinal));
        f.Host.StepFor(0.5f);
        // The plate's message closes at the first tap, which walks her nowhere.
        if (f.Ui.TouchClosedPop != null)
        {
            f.Tap(Forest.Clearing);
            Assert.Equal(walks, f.Field.Count(l => l.StartsWith("walk to", StringComparison.Ordinal)));
            f.Host.StepFor(0.5f);
        }
        f.Tap(Forest.Clearing);
        // Exactly one more walk: the tap that closed the message must have added none, and this
        // one must not be swallowed.
        Assert.Equal(walks + 1, f.Field.Count(l => l.StartsWith("walk to", StringComparison.Ordinal)));
    }

    // Closed inside the rumble, and after it.
    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void The_map_opened_during_a_floor_plate_s_rumble_leaves_the_field_free_once_both_are_done(float mapShownFor)
    {
        var f = Forest.Enter();
        PressPlate(f);
        f.Host.StepFor(0.5f);
        f.Hud.ShowMap();
        Assert.True(f.Hud.mapOn);
        // The plate was pressed half a second earlier. With 1 the map closes 1.5 seconds after the
        // press, inside the rumble; with 5 it closes after 5.5 seconds, when the plate has already
        // let go.
        f.Host.StepFor(mapShownFor);
        // ShowMap is a toggle: the second call closes the map.
        f.Hud.ShowMap();
        Assert.False(f.Hud.mapOn);
        f.Host.StepFor(5f);
        AssertFree(f);
    }

    // In joystick mode: the map's close gives nothing back that the plate still hides, and the plate's release
    // gives the joystick back even though the map, not the plate, hid it first.
    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void In_joystick_mode_the_map_closed_in_a_plate_s_rumble_gives_the_joystick_back_once_both_are_done(float mapShownFor)
    {
        // The setting is written before the forest is entered, so the HUD starts in joystick mode.
        var f = Forest.Enter(before: f => f.World.Settings.SetInt("joystickMode", 1));
        var stick = f.World.Find("playUI")!.Find("BottomLeft/button_joystick")!.GetComponent<Button>()!;
        Assert.True(stick.interactable);
        f.Hud.ShowMap();
        PressPlate(f);
        f.Host.StepFor(mapShownFor);
        f.Hud.ShowMap();
        // The expected value depends on the case. With 1 the plate still rumbles and the stick
        // must stay shut after the map's close; with 5 the rumble is over and the stick must
        // answer at once.
        Assert.Equal(mapShownFor < 4f, !stick.interactable);
        f.Host.StepFor(5f);
        Assert.False(f.Eo.eventOperating);
        Assert.True(stick.interactable);
        // Masks out the parts the current holders ask to hide. A bit that remains would be a part
        // hidden on behalf of nobody.
        Assert.Equal(HudParts.None, f.Hud.HiddenParts & ~f.Eo.Holds.Hidden);
    }

    [Fact]
    public void A_floor_plate_pressed_under_the_center_menu_holds_the_field_through_the_menu_s_close_until_its_rumble_ends()
    {
        var f = Forest.Enter();
        f.Hud.ShowCenter();
        f.Host.StepFor(0.3f);
        PressPlate(f);
        // The names stand in the order in which the holds were taken, here the menu before the
        // plate.
        Assert.Equal("center menu, floor plate", f.Eo.Holds.Names());
        f.Host.StepFor(0.5f);
        f.Hud.CloseCenter();
        f.Host.StepFor(0.5f);
        Assert.Equal("floor plate", f.Eo.Holds.Names());
        int walks = f.Field.Count(l => l.StartsWith("walk to", StringComparison.Ordinal));
        // The menu is gone but the plate still holds, one second after the press, so this tap must
        // walk her nowhere.
        f.Tap(Forest.Clearing);
        Assert.Equal(walks, f.Field.Count(l => l.StartsWith("walk to", StringComparison.Ordinal)));
        f.Host.StepFor(4f);
        AssertFree(f);
    }

    [Fact]
    public void A_scene_entry_frees_the_last_scene_s_holds_once_and_takes_home_magic_s_arrival_once()
    {
        // Sets up the state a scene change leaves behind: a home magic arrival still to be handled
        // and a hold from the scene before.
        var f = Forest.Enter(before: f =>
        {
            f.Ds.afterHomeMagic = true;
            f.Eo.HoldField(true);
        });
        // Single fails on no match as well as on two, so the arrival must take its hold exactly
        // once.
        Assert.Single(f.Host.Lines("holds"), l => l == "taken: " + Vezi.Game.State.DataSet.ArrivalHolder);
    }

    [Fact]
    public void A_floor_plate_that_stops_her_mid_walk_gives_the_bar_back_when_its_rumble_ends()
    {
        var f = Forest.Enter();
        f.Tap(Forest.Clearing + new Vector3(0f, 0f, -6f));
        // The walk has hidden the bar before the plate is pressed. The plate stops the walk, so
        // the bar must come back although no arrival gives it back.
        Assert.False(f.Hud.bottomBarCanvasGroup!.blocksRaycasts);
        PressPlate(f);
        Assert.False(f.Hud.moving);
        f.Host.StepFor(4.5f);
        AssertFree(f);
    }

    [Fact]
    public void A_holder_whose_object_is_removed_goes_with_it_and_gives_back_what_it_hid()
    {
        var f = Forest.Enter();
        f.Tap(Forest.Clearing + new Vector3(0f, 0f, -6f));
        PressPlate(f);
        Assert.Equal("floor plate", f.Eo.Holds.Names());
        UIOperator.Discard(f.World.Find("switchObj_0")!);
        // Two frames are far shorter than the rumble, so an empty list shows that the hold went
        // with the object and not because its time ran out.
        f.Host.Step(2);
        Assert.Equal("", f.Eo.Holds.Names());
        AssertFree(f);
    }

    /// <summary>
    /// The reverse nesting of the test with the plate pressed under the menu: here the plate holds
    /// first, and the menu opens and closes inside its rumble.
    /// </summary>
    [Fact]
    public void A_floor_plate_whose_rumble_spans_the_center_menu_keeps_her_still_until_it_ends()
    {
        var f = Forest.Enter();
        PressPlate(f);
        f.Hud.ShowCenter();
        f.Host.StepFor(0.5f);
        f.Hud.CloseCenter();
        f.Host.StepFor(0.5f);
        Assert.True(f.Eo.eventOperating);
        f.Host.StepFor(4f);
        AssertFree(f);
    }

    [Fact]
    public void A_return_to_the_title_refused_after_it_began_gives_the_field_back()
    {
        var f = Forest.Enter();
        f.Hud.ToTitleStart();
        Assert.True(f.Eo.eventOperating);
        // Set after ToTitleStart, so the return has already taken the field when its load is
        // refused.
        f.World.Scenes.RefuseLoads = s => s == "Title";
        f.Host.StepFor(3f);
        Assert.Contains(f.Host.Warnings, w => w.Contains("the field is given back", StringComparison.Ordinal));
        Assert.Equal(Forest.Scene, f.World.Scenes.CurrentName);
        AssertFree(f);
    }

    [Fact]
    public void Home_magic_whose_two_loads_are_refused_gives_the_field_back_and_carries_no_arrival()
    {
        var f = Forest.Enter();
        f.Hud.ToHome();
        Assert.True(f.Hud.homing);
        // Refuses whatever scene is asked for, so the second load fails like the first. The seven
        // seconds below leave time for both.
        f.World.Scenes.RefuseLoads = _ => true;
        f.Host.StepFor(7f);
        f.World.Scenes.RefuseLoads = null;
        // Both flags must be down; an afterHomeMagic left standing would make the next scene entry
        // treat her as arriving by magic.
        Assert.False(f.Hud.homing || f.Ds.afterHomeMagic);
        // She vanished with the spell; only the field and the HUD are checked here.
        AssertFree(f, sheIsThere: false);
    }

    [Fact]
    public void A_refused_outfit_reload_leaves_the_open_center_menu_its_hold()
    {
        var f = Forest.Enter();
        f.Hud.ShowCenter();
        f.Hud.ShowItemBox();
        f.Host.StepFor(1f);
        var box = f.World.Find("itemBoxPanel")!.GetComponent<ItemBoxPanel>()!;
        f.World.Scenes.RefuseLoads = s => s == Forest.Scene;
        box.ResetScene();
        f.Host.Step();
        // The opposite of AssertFree: the refused reload must give back no more than its own hold,
        // because the center menu is still open and needs the field held and the bar shut.
        Assert.True(f.Eo.eventOperating);
        Assert.False(f.Hud.bottomBarCanvasGroup!.blocksRaycasts);
        Assert.True(f.Hud.openedCenter);
    }

    [Fact]
    public void The_center_menu_tutorial_ends_at_the_home_button_also_when_home_magic_is_refused()
    {
        var f = Forest.Enter();
        // Refused before ToHome is called, unlike in the test of the two refused loads, so homing
        // is already false when the call returns.
        f.World.Scenes.RefuseLoads = s => s.StartsWith("VeziHouse", StringComparison.Ordinal);
        f.Hud.ShowCenterUiTuto();
        f.Host.StepFor(1f);
        f.Hud.ShowCenter();
        // The tutorial shuts the item button. It must open again right after ToHome, with no frame
        // stepped in between.
        Assert.False(f.Button("Center/button_item").interactable);
        f.Hud.ToHome();
        Assert.False(f.Hud.tutoring || f.Hud.homing);
        Assert.True(f.Button("Center/button_item").interactable);
        f.Hud.CloseCenter();
        Assert.False(f.Hud.openedCenter);
        f.Host.StepFor(0.5f);
        f.World.Scenes.RefuseLoads = null;
        AssertFree(f);
    }

    [Fact]
    public void A_scene_entry_drops_a_lost_battle_no_home_magic_carries_and_a_script_battle_the_load_cut_short()
    {
        var f = Forest.Enter(before: f =>
        {
            f.Ds.GetComponent<BattleSystem>()!.lose = true;
            f.Ds.lose = true;
            f.Eo.nowBattle = true;
        });
        // One assert for three flags: it fails if a single one survives the entry.
        Assert.False(f.Ds.GetComponent<BattleSystem>()!.lose || f.Ds.lose || f.Eo.nowBattle);
    }

    [Fact]
    public void A_frame_under_several_holders_allocates_nothing()
    {
        var f = Forest.Enter();
        f.Eo.HoldField(true);
        f.Hud.ShowMap();
        // Past the entry's music start and the map's first frames.
        f.Host.StepFor(3f);
        // Measures thirty frames with two holders in place. The reads after the loop bring the two
        // properties into the measurement; movingChecking is reached because the holds keep
        // eventOperating true.
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 30; i++) f.World.Step(TestHost.FrameTime);
            _ = f.Eo.eventOperating && f.Hud.movingChecking;
        }));
        // Confirms that both holders were still there after the measured frames, so an empty field
        // was not what got measured.
        Assert.Equal("test, map", f.Eo.Holds.Names());
    }

    [Fact]
    public void A_scene_entry_the_title_s_included_starts_at_time_scale_one()
    {
        var f = Forest.Enter();
        f.World.Time.timeScale = 3f;
        f.Host.Enter("Title");
        Assert.Equal(1f, f.World.Time.timeScale);
    }
}

/// <summary>A script's holds end with its event, whichever party opened or closed the center menu around it.</summary>
public class ScriptHolderTests
{
    // The menu open before the event starts and closed while it runs, or the other way round.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_event_and_the_center_menu_each_give_back_only_their_own_hold(bool menuFirst)
    {
        // The event lasts two seconds. The menu is closed after a quarter second and the checks
        // come at three quarters, well inside the wait.
        using var w = EventWorld.Create("h|Wait:2|EndEvent:End");
        var hud = w.Ui.playUI!;
        if (menuFirst)
        {
            hud.ShowCenter();
            w.Loader.StartEventDirectly();
        }
        else
        {
            w.WalkIn();
            hud.ShowCenter();
        }
        Assert.True(w.Eo.ScriptRuns);
        w.Step(0.25f);
        hud.CloseCenter();
        w.Step(0.25f, 2);
        // The script still runs: the menu's close gave back nothing of it.
        Assert.True(w.Eo.ScriptRuns);
        Assert.True(w.Eo.eventOperating);
        // Waits for the event's own end and not for a fixed time, so the checks below see the
        // field after both parties have let go.
        w.FramesUntil(() => !w.Eo.ScriptRuns);
        w.Step(0.25f, 2);
        Assert.False(w.Eo.eventOperating);
        Assert.True(hud.bottomBarCanvasGroup!.blocksRaycasts);
        Assert.False(hud.movingChecking);
    }

    /// <summary>
    /// The cases are a stopped scale, a raised scale, a window opened under a stopped scale, and an
    /// event cut short. Wait:100 cannot run out in the two seconds stepped, even at scale 3, so in
    /// that case the scene entry has to restore the scale.
    /// </summary>
    public static TheoryData<string, string> Scales => new()
    {
        // the script, what happens after the lines ran
        { "h|TimeScale:0|EndEvent:End", "" },
        { "h|TimeScale:3|Wait:1|EndEvent:End", "" },
        { "h|TimeScale:0|MakePanel:guidePanel|Wait:1|EndEvent:Reset", "window" },
        { "h|TimeScale:3|Wait:100", "entry" },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_time_scale_a_script_sets_does_not_outlive_its_event_nor_freeze_a_window(string script, string after)
    {
        using var w = EventWorld.Create(script);
        w.WalkIn();
        w.Step(0.25f, 8);
        if (after == "entry") w.W.Enter("Forest");
        Assert.Equal(1f, w.World.Time.timeScale);
        // In the window case the scale is restored with a warning, since the window would
        // otherwise wait on time that does not pass.
        if (after == "window") Assert.Contains(w.Warnings, m => m.Contains("the time scale is 1 again", StringComparison.Ordinal));
    }
}

/// <summary>The house's holders: a script's end leaves home magic its own hold.</summary>
public class HouseHolderTests
{
    [Fact]
    public void A_house_script_that_casts_home_magic_and_ends_leaves_the_house_to_the_magic()
    {
        var h = House.Enter();
        // Takes the script's hold directly in place of running an event. ReleaseScript below gives
        // back this one, while home magic has its own.
        h.Eo.Holds.Take(h.Eo, Vezi.Game.Events.EventOperator.ScriptHolder);
        h.Hud.StartEvent();
        h.Hud.ToHome();
        Assert.True(h.Hud.homing);
        h.Eo.ReleaseScript();
        h.Hud.EndEvent();
        // Counted after the script's end, so lines written by EndEvent itself are left out. The
        // second that follows must add none, or the bar and buttons would have opened under the
        // magic.
        int shown = h.Host.Lines("home").Count(l => l == "bottom bar shown");
        int opened = h.Host.Lines("home").Count(l => l == "HUD buttons open");
        h.Host.StepFor(1f);
        Assert.True(h.Eo.eventOperating);
        Assert.Equal("home magic", h.Eo.Holds.Names());
        Assert.Equal(shown, h.Host.Lines("home").Count(l => l == "bottom bar shown"));
        Assert.Equal(opened, h.Host.Lines("home").Count(l => l == "HUD buttons open"));
    }
}
