/*
 * Checks the field HUD in the forest scene: joystick option, clock and bars, center menu, map,
 * tutorial, and what an entry sets up or saves. Tests enter through Forest, some with state
 * prepared for the entry, then call PlayControl directly or by message and read buttons, groups
 * and logged lines. Much turns on who holds the field: menu, map, event, tent rest and home magic
 * can overlap, and eventOperating must stay true until the last of them lets go. The menu lets go
 * 0.2 s after it closes, so several tests start something else inside that gap.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Field.Forest;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;

namespace Vezi.Game.Tests.Field;

public class HudTests
{
    /// <summary>
    /// Path below playUI, used both to find the stick in the HUD and to read its button.
    /// </summary>
    private const string Joystick = "BottomLeft/button_joystick";
    /// <summary>
    /// White at half opacity, the look expected of the greyed item, home and pet buttons. The tip
    /// button is checked against other values.
    /// </summary>
    private static readonly Color GreyedColour = new(1f, 1f, 1f, 0.5f);

    /// <summary>
    /// The colour is read from the child named Image, not from the button object itself.
    /// </summary>
    private static Color ImageColour(Forest f, string button) => f.World.Find("playUI")!.Find(button + "/Image")!.GetComponent<Image>()!.color;

    /// <summary>
    /// Only a stored 1 gives the joystick; 0, another number such as 2, and no stored value at all
    /// lead to tap-to-move.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void The_stored_joystick_option_shows_the_joystick_or_selects_tap_to_move(int? stored, bool joystick)
    {
        var store = new MemoryStore();
        // Null leaves the key out of the store altogether, which is a different case from a stored
        // 0.
        if (stored is int v) store.SetInt("joystickMode", v);
        var f = Enter(store: store);

        var stick = f.World.Find("playUI")!.Find(Joystick)!;
        Assert.Equal(joystick, f.Hud.joystickMode);
        Assert.Equal(joystick, stick.GetComponent<Button>()!.interactable);
        Assert.Equal(joystick ? 1f : 0f, stick.GetComponent<CanvasGroup>()!.alpha);
        // In tap-to-move the stick stays in the scene, transparent and dead to presses, and the
        // event operator holds it in both modes.
        Assert.Same(stick, f.Eo.joystick);
    }

    /// <summary>
    /// The arm's angle is the time with its sign turned, held at nightfall: 100 gives -100, while
    /// 300 gives -270 just as 270 does.
    /// </summary>
    [Theory]
    [InlineData(300f, -270f)]
    [InlineData(270f, -270f)]
    [InlineData(100f, -100f)]
    [InlineData(0f, 0f)]
    public void The_clock_arm_turns_with_the_world_time_and_stops_once_night_falls(float worldTime, float degrees)
    {
        var f = Enter();
        f.Ds.worldTime = worldTime;
        f.Hud.SetClock();

        var arm = f.World.Find("playUI")!.Find("Center/clockImage/clockArm")!;
        // A quaternion and its negative are the same turn, so the size of the dot product is
        // compared; 0.99999 leaves about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(0f, 0f, degrees), arm.LocalRotation)) > 0.99999f, $"arm at {arm.LocalEulerAngles}");
    }

    [Fact]
    public void The_bar_shows_fractions_in_its_texts_and_whole_points_on_its_sliders()
    {
        var f = Enter();
        (f.Ds.hp, f.Ds.maxHp, f.Ds.mp, f.Ds.maxMp) = (12.5f, 40f, 7f, 30.5f);
        f.Hud.SetHpBar();

        Assert.Equal("12.5 / 40", f.Text("BottomCenter/panel/hpText").text);
        Assert.Equal("7 / 30.5", f.Text("BottomCenter/panel/mpText").text);
        var bars = f.World.Find("playUI")!.Find("BottomCenter/panel")!;
        // Value and maximum lose their fractions before the division: 12.5 of 40 gives 12 / 40 =
        // 0.3, not 0.3125, and 7 of 30.5 gives 7 / 30. The texts above keep the fractions.
        Assert.Equal(0.3f, bars.Find("playerHpBar")!.GetComponent<Slider>()!.value, 5);
        Assert.Equal(7f / 30f, bars.Find("playerMpBar")!.GetComponent<Slider>()!.value, 5);
    }

    // HP and MP change by many hands that draw no bar; the bar follows in the next frame.
    [Theory]
    [InlineData("RecoverHPMP", "100 / 100", "30 / 30")]
    [InlineData("UpHP", "40 / 110", "10 / 30")]
    [InlineData("a lesson's cost", "25 / 100", "10 / 30")]
    public void The_bar_follows_a_change_of_hp_or_mp_that_drew_no_bar(string cause, string hpShown, string mpShown)
    {
        var f = Enter();
        (f.Ds.hp, f.Ds.mp) = (40f, 10f);
        f.Hud.SetHpBar();
        // RecoverHPMP fills both to their maxima, 100 and 30. UpHP with "10" lifts the maximum
        // from 100 to 110 and leaves HP at 40. The last case writes the field directly, so no
        // method could have drawn the bar.
        switch (cause)
        {
            case "RecoverHPMP": f.World.Find(DataSet.ManagerName)!.SendMessage("RecoverHPMP"); break;
            case "UpHP": f.Player.SendMessage("UpHP", "10"); break;
            default: f.Ds.hp = 25f; break;
        }
        f.Host.Step();

        Assert.Equal(hpShown, f.Text("BottomCenter/panel/hpText").text);
        Assert.Equal(mpShown, f.Text("BottomCenter/panel/mpText").text);
    }

    [Fact]
    public void The_chapter_caption_splits_in_the_language_of_its_table_after_a_language_change()
    {
        var f = Enter();
        // A language chosen now takes effect with the next manager object; this one's tables stay English.
        f.Ds.language = "kr";
        // This entry writes the caption again while the chosen language and the loaded tables
        // disagree; splitting by the chosen language would apply the wrong rule to English text.
        f.Host.Enter("Meadow_forestEdge");
        f.Host.StepFor(0.5f);

        Assert.Equal("Chapter 1", f.Text("Center/numText").text);
        Assert.Equal("The Whispering Forest", f.Text("Center/titleText").text);
        Assert.DoesNotContain(f.Host.Warnings, w => w.Contains("chapter caption", StringComparison.Ordinal));
    }

    [Fact]
    public void The_set_up_writes_the_chapter_and_the_area_and_lays_the_groups_at_the_edges()
    {
        var f = Enter();

        Assert.Equal("Chapter 1", f.Text("Center/numText").text);
        Assert.Equal("The Whispering Forest", f.Text("Center/titleText").text);
        Assert.Equal("Area: Misty Forest", f.Text("Center/mapNameText").text);
        var hud = f.World.Find("playUI")!;
        var size = hud.GetComponent<RectTransform>()!.rect.size;
        Assert.Equal(new Vector2(0f, -400f), hud.Find("BottomCenter")!.GetComponent<RectTransform>()!.anchoredPosition);
        // Each corner group is moved by half the HUD's size, with signs that lead from its corner
        // towards the centre: bottom left goes right and up, bottom right goes left and up, and
        // the upper left goes right and down.
        Assert.Equal(size / 2f, hud.Find("BottomLeft")!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(new Vector2(-size.X, size.Y) / 2f, hud.Find("BottomRight")!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(new Vector2(size.X, -size.Y) / 2f, hud.Find("LeftUp")!.GetComponent<RectTransform>()!.anchoredPosition);
        // The bottom bar sits on the screen's bottom edge.
        Assert.Equal(0f, hud.Find("BottomCenter/panel")!.GetComponent<RectTransform>()!.screenRect.yMin, 1);
        Assert.True(f.Host.Warnings.Count == 0, string.Join("\n", f.Host.Warnings));
    }

    [Fact]
    public void An_entry_with_windows_open_starts_with_an_empty_stack_and_at_least_one_hp_in_the_continue_slot()
    {
        // An open window and HP at 0 are left behind on purpose; the next entry has to put both
        // right before it saves.
        var f = Enter(before: f =>
        {
            f.Ui.CreateWindow("statPanel");
            f.Ds.hp = 0f;
        });

        Assert.Empty(f.Ui.panelList);
        Assert.Null(f.Ui.nowPanel);
        Assert.Equal("1 / 100", f.Text("BottomCenter/panel/hpText").text);
        // HP is raised to 50 before loading, so the 1 that comes back must stand in the slot. The
        // entry therefore corrects HP first and saves afterwards.
        f.Ds.hp = 50f;
        f.Ds.SetLoadedFile(DataSet.ContinueSlot);
        Assert.Equal(1f, f.Ds.hp);
        // Nothing of the last scene's windows holds the field.
        f.Tap(Clearing);
        Assert.True(f.Hud.movingChecking);
    }

    [Fact]
    public void The_continue_slot_holds_the_morning_that_the_entry_settles_after_sleeping()
    {
        var f = Enter(before: f => (f.Ds.worldTime, f.Ds.nightMode, f.Ds.afterSleepAtHome) = (280f, true, true));
        // 280 at night with the sleep flag set becomes 0 by day at the entry, even away from the
        // house.
        Assert.Equal((0f, false), (f.Ds.worldTime, f.Ds.nightMode));

        (f.Ds.worldTime, f.Ds.nightMode) = (123f, true);
        // Time and night were both spoiled just before, so getting (0, false) back shows that the
        // slot was written after the morning was settled.
        f.Ds.SetLoadedFile(DataSet.ContinueSlot);
        Assert.Equal((0f, false), (f.Ds.worldTime, f.Ds.nightMode));
    }

    [Fact]
    public void An_empty_tip_list_greys_the_tip_button_also_once_the_bar_shows_again()
    {
        var f = Enter();
        Assert.Empty(f.Ds.tipList);
        Assert.False(f.Button(PlayControl.TipButton).interactable);

        f.Tap(Clearing);
        Assert.True(f.Host.StepUntil(() => f.Field.Contains("bottom bar shown"), 3f));
        Assert.False(f.Button(PlayControl.TipButton).interactable);
        // The image is back at full opacity although the button stays dead, so opacity alone does
        // not tell whether there is a tip.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), ImageColour(f, PlayControl.TipButton));

        var withTips = Enter(before: f => f.Ds.tipList.Add("info,239"));
        Assert.True(withTips.Button(PlayControl.TipButton).interactable);
    }

    [Fact]
    public void The_center_menu_holds_the_field_and_releases_it_0_2_s_after_it_closes()
    {
        var f = Enter();
        f.Ds.gold = 345;
        f.Hud.ShowCenter();
        Assert.True(f.Eo.eventOperating);
        Assert.Equal("345", f.Text("Center/goldText").text);
        Assert.False(f.Button("BottomCenter/panel/button_centerUI").interactable);
        Assert.False(f.World.Find("playUI")!.Find("BottomCenter/panel")!.GetComponent<CanvasGroup>()!.blocksRaycasts);

        f.Hud.CloseCenter();
        // 0.15 s after closing the field is still held and at 0.25 s it is free, which brackets
        // the 0.2 s delay from both sides.
        f.Host.StepFor(0.15f);
        Assert.True(f.Eo.eventOperating);
        f.Host.StepFor(0.1f);
        Assert.False(f.Eo.eventOperating);
        Assert.True(f.Button("BottomCenter/panel/button_centerUI").interactable);
        Assert.False(f.World.Find("playUI")!.Find("Center")!.GetComponent<CanvasGroup>()!.blocksRaycasts);
    }

    private static Animator Animator(Forest f, string path) => f.World.Find("playUI")!.Find(path)!.GetComponent<Animator>()!;

    private static CanvasGroup Group(Forest f, string path) => f.World.Find("playUI")!.Find(path)!.GetComponent<CanvasGroup>()!;

    [Fact]
    public void The_bottom_bar_and_the_tip_button_go_out_with_a_walk_and_come_back_on_arrival()
    {
        // A tip is needed here: with an empty list the button would stay dead after the walk too,
        // and the checks on arrival could not pass.
        var f = Enter(before: f => f.Ds.tipList.Add("info,239"));
        f.Tap(Clearing);

        Assert.True(Animator(f, "BottomCenter/panel").GetCurrentStateInfo().IsName("battleInfoWindowClose_sub"));
        Assert.False(Group(f, "BottomCenter/panel").interactable || Group(f, "BottomCenter/panel").blocksRaycasts);
        Assert.False(f.Button(PlayControl.TipButton).interactable);
        // The tip button goes out twice over, by its interactable flag and by opacity 0, so
        // arrival has to undo both.
        Assert.Equal(0f, ImageColour(f, PlayControl.TipButton).A);

        Assert.True(f.Host.StepUntil(() => f.Field.Contains("bottom bar shown"), 3f));
        Assert.True(Animator(f, "BottomCenter/panel").GetCurrentStateInfo().IsName("battleInfoWindowOpen"));
        Assert.True(Group(f, "BottomCenter/panel").interactable && Group(f, "BottomCenter/panel").blocksRaycasts);
        Assert.True(f.Button(PlayControl.TipButton).interactable);
        Assert.Equal(1f, ImageColour(f, PlayControl.TipButton).A);
    }

    [Fact]
    public void Opening_the_center_menu_stops_her_and_refreshes_its_bar_and_clock_and_closing_it_plays_its_clip()
    {
        var f = Enter();
        f.Tap(Clearing);
        f.Host.StepFor(0.2f);
        (f.Ds.hp, f.Ds.worldTime) = (55f, 100f);
        // HP and time were changed without a redraw, so the text and the arm below are right only
        // if opening the menu refreshes them.
        f.Hud.ShowCenter();

        Assert.False(f.Hud.moving);
        // She is stopped by making her own position the agent's destination; clearing the moving
        // flag alone would let the agent walk on.
        Near(f.Player.Position, f.Agent.destination, 0.01f);
        Assert.Equal("55 / 100", f.Text("BottomCenter/panel/hpText").text);
        var arm = f.World.Find("playUI")!.Find("Center/clockImage/clockArm")!;
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(0f, 0f, -100f), arm.LocalRotation)) > 0.99999f);
        Assert.True(Animator(f, "Center").GetCurrentStateInfo().IsName("panel_normalOpen"));
        Assert.True(Group(f, "Center").interactable && Group(f, "Center").blocksRaycasts);
        Assert.Equal(0.4f, Group(f, "BottomCenter/panel/button_centerUI").alpha);

        f.Hud.homing = true;
        // Sets up a home magic under way: the homing flag and a hold of its own, taken in addition
        // to the one the menu already has.
        f.Eo.Holds.Take(f.Hud, PlayControl.HomeMagicHolder, HudParts.All);
        f.Hud.CloseCenter();
        Assert.False(f.Hud.centerOpened || f.Hud.openedCenter);
        Assert.True(Animator(f, "Center").GetCurrentStateInfo().IsName("panel_normalClose_sub"));
        // Home magic keeps the bar out and the field held.
        Assert.DoesNotContain("bottom bar shown", f.Field);
        // Past the menu's 0.2 s release. The field stays held because the release gives back only
        // the menu's part, not the home magic's.
        f.Host.StepFor(0.25f);
        Assert.True(f.Eo.eventOperating);
    }

    [Fact]
    public void The_tent_rest_keeps_the_field_locked_after_the_center_menu_closes()
    {
        var f = Enter();
        f.Hud.ShowCenter();
        f.Ds.tenting = true;
        // The rest takes a hold under its own name, so the menu's delayed release cannot end it,
        // even 0.5 s later.
        f.Eo.Holds.Take(f.Hud, PlayControl.TentHolder, HudParts.All);
        f.Hud.CloseCenter();
        f.Host.StepFor(0.5f);
        Assert.True(f.Eo.eventOperating);
    }

    [Theory]
    [InlineData(nameof(PlayControl.ShowItemBox), "itemBoxPanel", false)]
    [InlineData(nameof(PlayControl.ShowMagicList), "panel_battleMagicWindow", false)]
    [InlineData(nameof(PlayControl.ShowStat), "statPanel", true)]
    [InlineData(nameof(PlayControl.ShowPotPanel), "potPanel", true)]
    [InlineData(nameof(PlayControl.ShowEnemyPanel), "enemyListPanel", true)]
    [InlineData(nameof(PlayControl.ShowPatPanel), "patListPanel", true)]
    [InlineData(nameof(PlayControl.ShowSettingPanel), "optionPanel", true)]
    [InlineData(nameof(PlayControl.ShowTip), "tipPanel", true)]
    public void Each_opener_opens_its_window_and_all_but_the_item_box_and_the_magic_stop_her_first(string opener, string window, bool stops)
    {
        var f = Enter();
        f.Tap(Clearing);
        // She has to be on her way when the opener is called; otherwise the check on moving would
        // show nothing for the windows that stop her.
        f.Host.StepFor(0.2f);
        f.Hud.Obj.SendMessage(opener);

        Assert.Equal(window, f.Ui.nowPanel!.Name);
        Assert.Equal(!stops, f.Hud.moving);
    }

    [Fact]
    public void A_map_opened_from_the_bar_closes_back_to_the_field()
    {
        var f = Enter();
        f.Hud.ShowMap();

        Assert.True(f.Hud.mapOn && f.Eo.eventOperating);
        var camera = f.Hud.mapCameraObj!;
        Near(f.Player.Position + new Vector3(0f, 100f, 0f), camera.Position);
        // The direction marker has no parent and so is not carried along by her or the camera;
        // each opening has to place and turn it anew.
        Assert.Null(f.Hud.dirObj!.Parent);
        Assert.True(camera.Find("signObjCamera")!.GetComponent<Camera>()!.Enabled);
        Assert.True(f.Button("BottomCenter/button_closeMap").interactable);
        Assert.Contains("bottom bar hidden", f.Field);
        // The 90 about X lays the marker flat for a camera looking down, and the Y part is her
        // facing: 180 here, 40 after the turn further below. 0.9999 leaves about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(90f, 180f, 0f), f.Hud.dirObj.Rotation)) > 0.9999f);

        // ShowMap is a toggle. This second call closes the map, and because it was opened from the
        // bar the field is free at once, with no frame in between.
        f.Hud.ShowMap();
        Assert.False(f.Hud.mapOn || f.Eo.eventOperating || f.Hud.openedCenter);
        Assert.False(camera.GetComponent<Camera>()!.Enabled);
        Assert.False(f.Hud.dirObj.Find("obj")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(f.Button("BottomCenter/button_closeMap").interactable);

        Assert.False(camera.Find("signObjCamera")!.GetComponent<Camera>()!.Enabled);
        Assert.Contains("bottom bar shown", f.Field);

        // The second opening moves the camera made at the first, wherever she stands now.
        f.Player.GetComponent<NavMeshAgent>()!.Warp(new Vector3(2f, 0f, 10f));
        f.Player.Rotation = Rotations.Euler(0f, 40f, 0f);
        f.Hud.ShowMap();
        // Closing only switched the camera off, so the second opening must reuse that same object
        // and switch it and its child camera on again.
        Assert.Same(camera, f.Hud.mapCameraObj);
        Near(f.Player.Position + new Vector3(0f, 100f, 0f), camera.Position);
        Assert.True(f.Button("BottomCenter/button_closeMap").interactable && f.Eo.eventOperating);
        Assert.True(camera.Find("signObjCamera")!.GetComponent<Camera>()!.Enabled);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(90f, 40f, 0f), f.Hud.dirObj.Rotation)) > 0.9999f);
        Assert.True(camera.GetComponent<Camera>()!.Enabled && f.Hud.dirObj.Find("obj")!.GetComponent<MeshRenderer>()!.Enabled);
        // The marker lies 99 above her and the camera 100, so it sits one unit below the camera,
        // in front of its downward view.
        Near(f.Player.Position + new Vector3(0f, 99f, 0f), f.Hud.dirObj.Position);
    }

    [Fact]
    public void A_map_opened_from_the_center_menu_keeps_the_field_locked_and_reopens_the_menu()
    {
        var f = Enter();
        f.Hud.ShowCenter();
        f.Hud.ShowMap();
        // Under the map the menu no longer counts as open, yet the field must stay held well past
        // the 0.2 s after which a closed menu lets go.
        Assert.False(f.Hud.openedCenter);
        f.Host.StepFor(0.5f);
        Assert.True(f.Eo.eventOperating);

        // Closing leads back to where the map was opened from, here the center menu, so the field
        // passes from map to menu without becoming free.
        f.Hud.ShowMap();
        Assert.True(f.Hud.openedCenter && f.Eo.eventOperating);
        Assert.False(f.Hud.mapOn);
    }

    [Fact]
    public void A_map_opened_as_the_center_menu_closes_keeps_the_field_and_the_joystick_until_it_closes()
    {
        var store = new MemoryStore();
        store.SetInt("joystickMode", 1);
        var f = Enter(store: store);
        f.Hud.ShowCenter();
        f.Host.StepFor(0.5f);
        f.Hud.CloseCenter();
        // The map opens while the closing menu still waits out its 0.2 s. The late release that
        // follows must not free what the map now holds.
        f.Hud.ShowMap();
        f.Host.StepFor(0.5f);
        Assert.True(f.Eo.eventOperating);
        Assert.False(f.Button(Joystick).interactable);
        f.Hud.ShowMap();
        // With the menu's release long past, the map was the last to hold the field, so closing it
        // frees field and joystick without a further step.
        Assert.False(f.Eo.eventOperating);
        Assert.True(f.Button(Joystick).interactable);
        // The center button the menu greyed comes back with the field, and opens the menu again.
        Assert.True(f.Button("BottomCenter/panel/button_centerUI").interactable);
        Assert.Equal(1f, Group(f, "BottomCenter/panel/button_centerUI").alpha);
        f.Host.StepFor(0.5f);
        // Pressed by its path through the UI instead of calling ShowCenter, so the button itself
        // has to work.
        f.World.Ui.Press("Canvas/playUI/BottomCenter/panel/button_centerUI");
        Assert.True(f.Hud.centerOpened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_event_that_starts_as_the_center_menu_closes_keeps_the_field_and_leaves_the_center_button_live_at_its_end(bool underMap)
    {
        var f = Enter();
        f.Hud.ShowCenter();
        f.Host.StepFor(0.5f);
        f.Hud.CloseCenter();
        // With the map on top, the event has two releases to outlast: the menu's delayed one and
        // the one made when the map closes.
        if (underMap) f.Hud.ShowMap();
        f.World.Find("eventPoint_rabbit")!.SendMessage("StartEventDirectly");
        f.Host.Step();
        if (underMap) f.Hud.ShowMap();
        // Past the menu's delayed release: the event still holds the field, its talk stays.
        f.Host.StepFor(0.5f);
        Assert.True(f.Eo.eventOperating);
        Assert.True(f.Host.StepUntil(() => f.Ui.nowPanel?.Name == "talkWindow", 2f));
        // The talk leads to the rabbit's battle, won by attacks; the event's end gives the field back.
        f.Host.StepFor(1f);
        f.World.Input.QueueTap(new Vector2(640f, 360f));
        Assert.True(f.Host.StepUntil(() => f.World.Find("panel_battleWindow") != null, 8f));
        // At most 12 rounds of 3 s, so a fight that does not end fails the check after the loop
        // instead of running forever. The window is looked up in each round because the last
        // attack may have closed it.
        for (int i = 0; i < 12 && f.Eo.eventOperating; i++)
        {
            if (f.World.Find("panel_battleWindow") != null) f.World.Ui.Press("panel_battleWindow/panel_battleWindow_sub/button_attack");
            f.Host.StepFor(3f);
        }
        Assert.False(f.Eo.eventOperating);
        Assert.True(Group(f, "BottomCenter/panel").interactable);
        Assert.True(f.Button("BottomCenter/panel/button_centerUI").interactable);
        Assert.Equal(1f, Group(f, "BottomCenter/panel/button_centerUI").alpha);
    }

    [Fact]
    public void An_event_that_starts_under_the_map_keeps_the_field_when_the_map_closes_and_its_battle_runs_on()
    {
        var f = Enter();
        f.Hud.ShowMap();
        f.World.Find("eventPoint_rabbit")!.SendMessage("StartEventDirectly");
        Assert.True(f.Host.StepUntil(() => f.Ui.nowPanel?.Name == "talkWindow", 2f));
        f.Host.StepFor(1f);
        f.World.Input.QueueTap(new Vector2(640f, 360f));
        Assert.True(f.Host.StepUntil(() => f.World.Find("panel_battleWindow") != null, 8f));
        // Earlier showings may already be in the log, so the count is taken first; closing the map
        // under the event must not add one.
        int shown = f.Field.Count(l => l == "bottom bar shown");
        f.Hud.ShowMap();
        Assert.False(f.Hud.mapOn);
        Assert.True(f.Eo.eventOperating);
        Assert.Equal(shown, f.Field.Count(l => l == "bottom bar shown"));
        Assert.False(f.Hud.openedCenter);
        // The battle goes on to its end, which gives the field back.
        for (int i = 0; i < 12 && f.Eo.eventOperating; i++)
        {
            if (f.World.Find("panel_battleWindow") != null) f.World.Ui.Press("panel_battleWindow/panel_battleWindow_sub/button_attack");
            f.Host.StepFor(3f);
        }
        Assert.False(f.Eo.eventOperating);
    }

    [Fact]
    public void A_return_to_the_title_cut_short_by_another_scene_load_leaves_that_field_free()
    {
        // A scripted warp already under way loads the forest while the return to the title still fades.
        var f = Enter();
        f.Hud.ToTitleStart();
        // After 1 s the return is still under way and holds the field. The new entry has to drop
        // that hold, since what took it is gone with the old scene.
        f.Host.StepFor(1f);
        Assert.True(f.Eo.eventOperating);
        f.Host.Enter(Scene);
        // Gives the pending return time to act after the load; the forest must still be the
        // current scene afterwards.
        f.Host.StepFor(2.5f);
        Assert.Equal(Scene, f.World.Scenes.CurrentName);
        Assert.False(f.Eo.eventOperating);
        var from = f.Player.Position;
        // The field answers a tap: she walks.
        f.World.Input.QueueTap(new Vector2(640f, 500f));
        f.Host.StepFor(1.5f);
        Assert.True(Vector3.Distance(from, f.Player.Position) > 0.5f);
    }

    [Fact]
    public void The_map_asked_for_during_an_event_makes_its_camera_and_opens()
    {
        var f = Enter();
        // The hold comes before the map's first opening, so ShowMap has to create and enable its
        // camera without waiting for a free field.
        f.Eo.HoldField(true);
        f.Hud.ShowMap();

        Assert.True(f.Hud.mapOn);
        Assert.True(f.Hud.mapCameraObj!.GetComponent<Camera>()!.Enabled);
        Assert.True(f.Hud.dirObj!.Find("obj")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_tutorial_points_at_the_center_button_then_keeps_the_menu_open_with_only_the_home_button()
    {
        var f = Enter(before: f => f.Ds.tipList.Add("info,239"));
        f.Hud.ShowCenterUiTuto();
        Assert.False(f.Button("BottomCenter/panel/button_centerUI").interactable);
        Assert.False(f.Button("BottomCenter/panel/button_map").interactable);
        Assert.False(f.Button("BottomCenter/panel/button_worldMap").interactable);
        Assert.False(f.Button(PlayControl.TipButton).interactable);
        Assert.Contains("pointer at button_centerUI", f.Host.Lines("ui"));
        var firstSign = f.World.Find("signObj")!;
        Assert.Null(f.World.Find("miniBlackBox"));
        // The steps follow the pointer: at 0.35 s the black box is there but the button still
        // dead, and at 0.35 + 0.55 = 0.9 s the button answers.
        f.Host.StepFor(0.35f);
        Assert.NotNull(f.World.Find("miniBlackBox"));
        Assert.False(f.Button("BottomCenter/panel/button_centerUI").interactable);
        f.Host.StepFor(0.55f);
        Assert.True(f.Button("BottomCenter/panel/button_centerUI").interactable);

        f.Hud.ShowCenter();
        // Removal may only be marked at this moment and carried out later, so either state counts
        // as gone.
        Assert.True(firstSign.IsRemoving || firstSign.IsRemoved);
        Assert.Contains("pointer at button_home", f.Host.Lines("ui"));
        // While the tutorial runs, this call must leave the menu open, so that the one live
        // button, home, stays within reach.
        f.Hud.CloseCenter();
        Assert.True(f.Hud.openedCenter);
        Assert.True(f.Ds.noPlayUI);
        Assert.True(f.Button(PlayControl.HomeButton).interactable);
        Assert.False(f.Button("Center/button_item").interactable);
        Assert.Equal(GreyedColour, ImageColour(f, "Center/button_item"));
        // The field refuses taps meanwhile.
        f.Eo.HoldField(false);
        // The ordinary hold is lifted and the 0.2 s delay passed first, so a refused tap can only
        // come from the tutorial's own lock.
        f.Host.StepFor(0.3f);
        f.Tap(Clearing);
        Assert.DoesNotContain(f.Field, l => l.StartsWith("walk to", StringComparison.Ordinal));

        // Ends the tutorial and sets the lock once more, so that releasing it can be tried with
        // and without a block on going home.
        f.Hud.tutoring = false;
        f.Hud.NoPlayUI();
        f.Ds.blockToHome = true;
        // The release gives the menu's buttons back but leaves home dead while blockToHome is set.
        // A second release, after the block is lifted, brings home back too.
        f.Hud.ReleasePlayUI();
        Assert.False(f.Ds.noPlayUI);
        Assert.True(f.Button("Center/button_item").interactable);
        Assert.True(f.Button("Center/button_option").interactable);
        Assert.False(f.Button(PlayControl.HomeButton).interactable);
        f.Ds.blockToHome = false;
        f.Hud.ReleasePlayUI();
        Assert.True(f.Button(PlayControl.HomeButton).interactable);
    }

    [Fact]
    public void A_home_button_greyed_at_entry_stays_greyed_and_a_later_block_greys_it_at_the_next_opening()
    {
        var blocked = Enter(before: f => f.Ds.blockToHome = true);
        Assert.False(blocked.Button(PlayControl.HomeButton).interactable);
        Assert.Equal(GreyedColour, ImageColour(blocked, PlayControl.HomeButton));
        blocked.Ds.blockToHome = false;
        // Opening the menu can only take the home button away: a lifted block does not revive it
        // here, while in the second world a new block greys it.
        blocked.Hud.ShowCenter();
        Assert.False(blocked.Button(PlayControl.HomeButton).interactable);

        var open = Enter();
        Assert.True(open.Button(PlayControl.HomeButton).interactable);
        open.Ds.blockToHome = true;
        open.Hud.ShowCenter();
        Assert.False(open.Button(PlayControl.HomeButton).interactable);
    }

    [Fact]
    public void Black_joe_is_dropped_where_he_is_not_allowed_and_a_scene_without_pets_drops_any_pet()
    {
        var joe = Enter(before: f => f.Ds.nowAnimalName = "blackJoe");
        Assert.Equal("", joe.Ds.nowAnimalName);
        Assert.Contains("show panel_infoTextWindow: Black Joe cannot come along here.", joe.Windows);

        // Puts the noPat setting in beside the music entry. If the scene's text no longer matches,
        // nothing is inserted and the check of Hud.noPat below fails.
        var scene = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", Scene + ".scene.json"))
            .Replace("\"BGM\": \"Sounds/BGM_forest\"", "\"BGM\": \"Sounds/BGM_forest\", \"noPat\": true", StringComparison.Ordinal);
        var noPets = Enter(before: f => (f.Ds.nowAnimalName, f.Ds.ridingMode) = ("rabbit", true),
            pack: TestHost.DemoPack(("scenes/" + Scene + ".scene.json", scene)));
        // Name and riding mode have to go together, or she would be left riding a pet that is no
        // longer there.
        Assert.Equal(("", false, true), (noPets.Ds.nowAnimalName, noPets.Ds.ridingMode, noPets.Hud.noPat));
        Assert.False(noPets.Button(PlayControl.PetButton).interactable);
        noPets.Hud.ShowCenter();
        Assert.Equal(GreyedColour, ImageColour(noPets, PlayControl.PetButton));
    }

    [Theory]
    // seconds already played: from the start, and past the 145 hours where a float stops taking a frame's time
    [InlineData(0.0)]
    [InlineData(600_000.0)]
    [InlineData(36_000_000.0)]
    public void Play_time_grows_with_the_frames(double played)
    {
        var f = Enter();
        // All of these starting values are exact as floats, so the cast adds no error, and the
        // check looks only at the growth from the value read next.
        f.Ds.playTime += (float)played;
        double before = f.Ds.playTime;
        // 64 frames make one second. From 2^19 = 524,288 s on, neighbouring floats lie 0.0625
        // apart, so adding a frame's 1/64 = 0.015625 s to a float would round away and the time
        // would stand still. The sum therefore needs a wider type.
        f.Host.Step(64);
        Assert.Equal(before + 1.0, f.Ds.playTime, 6);
    }
}
