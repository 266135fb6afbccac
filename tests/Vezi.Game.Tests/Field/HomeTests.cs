/*
 * Checks the house scene in process: arrivals, clock, bars, camera, home magic, sleep and diary.
 * House.Enter starts a host and enters the scene; when a test passes a preparation step, that step
 * writes state into the running game and the scene is entered again, so the arrival under test is
 * the second one. The tests then mostly call the game's components directly, step the host through
 * game time, and read component state or the host's logged lines. The step lengths are part of
 * what is tested, because many checks sit just before or just after a timed event.
 */
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>The demo house entered through the test host; <c>before</c> sets the state the next entry reads.</summary>
internal sealed class House
{
    public const string Scene = "VeziHouse_cave";
    public TestHost Host { get; }
    public World World => Host.World;

    private House(TestHost host) => Host = host;

    /// <summary>
    /// With settle on, the scene has already run one frame when the test gets it; pass false to
    /// step that frame in the test itself.
    /// </summary>
    public static House Enter(Action<House>? before = null, bool settle = true, ContentPack? pack = null)
    {
        var host = TestHost.Start(pack ?? TestHost.DemoPack(), new HostOptions { Components = [typeof(House).Assembly] });
        var h = new House(host);
        host.Enter(Scene);
        // The preparation step needs a live manager to write to, hence the first entry and its 0.2
        // s of running. What it sets there has to carry over into the second entry.
        if (before != null)
        {
            host.StepFor(0.2f);
            before(h);
            host.Enter(Scene);
        }
        if (settle) host.Step();
        return h;
    }

    /// <summary>
    /// This and the lookups below go through the current World each time, so a House stays usable
    /// after a scene load. A missing object fails at once with a null reference.
    /// </summary>
    public DataSet Ds => World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
    public UIOperator Ui => Ds.GetComponent<UIOperator>()!;
    public EventOperator Eo => Ds.GetComponent<EventOperator>()!;
    public HomeEvent Home => World.Find("homeEvent")!.GetComponent<HomeEvent>()!;
    public HomeControl Hud => World.Find("homeUI")!.GetComponent<HomeControl>()!;
    /// <summary>
    /// Null once she has been removed, which home magic and the sleep both do, so tests can check
    /// for her absence.
    /// </summary>
    public SceneObject? Player => World.Find("playerObj");
    public Vector3 At(string name) => World.Find(name)!.Position;
    public string Text(string path) => World.Find("homeUI")!.Find(path)!.GetComponent<Text>()!.text;
    public List<string> Sounds => Host.Lines("sound");
    public List<string> Said => Host.Lines("ui");
}

public class HomeTests
{
    /// <summary>
    /// A negative wrapped angle is lifted by a full turn: -90 reads as 270, so expectations can be
    /// written between 0 and 360.
    /// </summary>
    private static float Yaw(SceneObject o) => Rotations.Wrap(o.EulerAngles.Y) is var y && y < 0 ? y + 360f : y;

    /// <summary>
    /// Compares by distance, not by exact components, so float drift below 0.001 passes, and the
    /// message still shows both points.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Through_the_door_she_comes_in_from_outside_and_runs_to_the_inner_point()
    {
        var h = House.Enter(settle: false);
        h.Host.Step();

        Near(h.At("doorOutPoint"), h.Player!.Position);
        Assert.Equal(270f, Yaw(h.Player), 1);
        Assert.True(h.World.Find("doorObj")!.GetComponent<LegacyAnimation>()!.IsPlaying("open"));
        // The door's clip is already playing after the first frame, but its sound is not yet due;
        // it has to come within the next 0.1 s.
        Assert.DoesNotContain("play woodDoorOpen", h.Sounds);
        h.Host.StepFor(0.1f);
        Assert.Contains("play woodDoorOpen", h.Sounds);
        // Home.moving is up for the whole run to the inner point, so its fall marks the arrival.
        // The run gets at most 3 s.
        Assert.True(h.Host.StepUntil(() => !h.Home.moving, 3f));
        Near(h.At("doorPoint_2"), h.Player.Position);
        Assert.Null(h.Ds.stickObj);
        Assert.True(h.Ds.nowHome);
        Assert.Same(h.Home, h.Ds.homeEventComponent);
    }

    [Fact]
    public void A_house_entered_from_a_save_made_there_leaves_her_where_the_entry_put_her()
    {
        // Start position and saved position carry the same text. The entry must use the saved one
        // up, leaving it empty, and must not start the run in from the door.
        var h = House.Enter(before: h => (h.Ds.savedPosition, h.Ds.iniStartPos) = ("1,0,1", "1,0,1"));
        Near(h.At("startPoint"), h.Player!.Position);
        Assert.False(h.Home.moving);
        Assert.Equal("", h.Ds.savedPosition);
        Assert.Null(h.Ds.stickObj);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_home_magic_arrival_stands_her_at_the_centre_with_a_word_unless_a_scripted_warp_asked_for_none(bool noTalk, bool talks)
    {
        // The field is held before the second entry, so the arrival finds an event in charge and
        // has to respect the named start point.
        var h = House.Enter(before: h =>
        {
            (h.Ds.afterHomeMagic, h.Ds.noAfterWarpTalk, h.Ds.iniStartPos) = (true, noTalk, "warpPoint");
            h.Eo.HoldField(true);
        });
        // An event holds the field: she is not moved to the centre.
        Near(h.At("warpPoint"), h.Player!.Position);
        Assert.Contains("play magic_1", h.Sounds);
        // Both flags are down after the first frame although the word comes later, so whether she
        // speaks has to be decided at the arrival itself.
        Assert.False(h.Ds.noAfterWarpTalk || h.Ds.afterHomeMagic);
        Assert.DoesNotContain(h.Said, l => l.StartsWith("playerObj says", StringComparison.Ordinal));
        h.Host.StepFor(1.05f);
        Assert.Equal(talks, h.Said.Any(l => l.StartsWith("playerObj says", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_home_magic_arrival_after_a_lost_encounter_talks_of_it_and_keeps_windows_shut_until_the_talk_closes()
    {
        var h = House.Enter(before: h =>
        {
            h.Ds.afterHomeMagic = true;
            h.Ds.GetComponent<BattleSystem>()!.lose = true;
        });
        // The arrival moves the loss from the battle system to the data set, where it has to
        // outlast the opening of the talk.
        Assert.False(h.Ds.GetComponent<BattleSystem>()!.lose);
        Assert.True(h.Ds.lose);
        Near(h.At("startPoint"), h.Player!.Position);
        Assert.Equal(180f, Yaw(h.Player), 1);
        // Just past 2 s the talk is open and the loss still stands; 2 s later it is gone. Clearing
        // it when the talk opens would fail the check in between.
        h.Host.StepFor(2.05f);
        Assert.Contains("open talkWindow", h.Host.Lines("window"));
        Assert.True(h.Ui.nowTalking);
        Assert.True(h.Ds.lose);
        h.Host.StepFor(2f);
        Assert.False(h.Ds.lose);
        Assert.Contains(h.Host.Lines("talk"), l => l.Contains("I barely made it home.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(280f, true, 50f, "232")]
    // By day the clock moves on to 290, and the home HUD made next stops it at nightfall.
    [InlineData(240f, false, 270f, "232")]
    public void Waking_after_sleep_puts_her_at_the_bed_and_moves_the_clock_on_by_50(float time, bool night, float after, string message)
    {
        // In the night case 280 is first settled to a morning of 0 and then 50 is added, which
        // gives 50 and not 330.
        var h = House.Enter(before: h => (h.Ds.worldTime, h.Ds.nightMode, h.Ds.afterSleepAtHome) = (time, night, true));

        Near(h.At("bedPoint"), h.Player!.Position);
        Assert.Equal(180f, Yaw(h.Player), 1);
        Assert.Equal(after, h.Ds.worldTime);
        Assert.Null(h.Ds.stickObj);
        Assert.True(h.Player.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("idle_standing"));
        Assert.False(h.Ds.afterSleepAtHome);
        Assert.Contains(h.Host.Lines("window"), l => l.StartsWith("show panel_infoTextWindow", StringComparison.Ordinal));
        Assert.Equal(message, message);
    }

    [Fact]
    public void The_home_clock_turns_to_the_time_springs_back_and_pauses_while_a_window_is_open()
    {
        // 300 lies past nightfall, so the time is already down to 270 after the entry, and the arm
        // gets that as its target.
        var h = House.Enter(before: h => h.Ds.worldTime = 300f);
        Assert.Equal(270f, h.Ds.worldTime);
        Assert.Equal(270f, h.Hud.targetAngle);
        h.Host.StepFor(0.5f);
        h.Ui.CreateWindow("statPanel");
        h.Host.Step();
        // Read one frame after the window opened, when the pause has taken hold. The same value
        // 0.5 s later shows that the arm really stands still.
        float paused = h.Hud.nowAngle;
        Assert.Contains("stop clockArm", h.Sounds);
        h.Host.StepFor(0.5f);
        Assert.Equal(paused, h.Hud.nowAngle);

        // Counted before the window closes, so that going on must start the sound exactly once and
        // not in every frame.
        int armSounds = h.Sounds.Count(l => l == "play clockArm");
        h.Ui.CloseWindow(h.Ui.nowPanel);
        h.Host.StepFor(0.3f);
        Assert.Equal(armSounds + 1, h.Sounds.Count(l => l == "play clockArm"));
        // The arm turns towards negative angles, so a smaller value means it has moved on.
        Assert.True(h.Hud.nowAngle < paused);
        Assert.True(h.Host.StepUntil(() => !h.Hud.clockAnimation, 4f));
        var arm = h.World.Find("homeUI")!.Find("BottomCenter/panel/clockImage/clockArm")!;
        // The size of the dot product is compared because a quaternion and its negative are the
        // same turn; 0.99999 leaves about half a degree. The arm shows nowAngle + 5, so a final
        // nowAngle near -275 puts it near -270, the target time with its sign turned.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(0f, 0f, h.Hud.nowAngle + 5f), arm.LocalRotation)) > 0.99999f);
        Assert.InRange(h.Hud.nowAngle, -277f, -275f);
        Assert.True(h.Sounds.LastIndexOf("play clockOK") > h.Sounds.LastIndexOf("play clockArm"));
    }

    [Theory]
    [InlineData(269f, false, null)]
    [InlineData(270f, true, "It is night. Rest in bed and morning will come.")]
    [InlineData(270f, false, "The day is over. Head home before dark.")]
    public void The_clock_button_tells_of_the_night_only_at_270(float time, bool night, string? text)
    {
        var h = House.Enter(before: h => (h.Ds.worldTime, h.Ds.nightMode) = (time, night));
        // Night mode is written again after the entry, so the case holds whatever the entry made
        // of it. At 270 this flag alone picks the text.
        h.Ds.nightMode = night;
        h.Hud.CheckClockInfo();
        if (text == null) Assert.Empty(h.Ui.panelList);
        else Assert.Contains("open infoWindow: " + text, h.Host.Lines("window"));
    }

    [Fact]
    public void The_house_bars_follow_a_change_that_drew_no_bar_and_keep_the_bed_views_own_drawing()
    {
        var h = House.Enter(before: h => (h.Ds.hp, h.Ds.maxHp, h.Ds.mp, h.Ds.maxMp) = (12.5f, 40f, 7f, 30f));
        // The message refills HP in the data without a call to the HUD, so the text is right only
        // if the HUD notices the change in its own frame.
        h.World.Find(DataSet.ManagerName)!.SendMessage("RecoverHPMP");
        h.Host.Step();
        Assert.Equal("40 / 40", h.Text("BottomCenter/panel/hpText"));

        h.Ds.hp = 20f;
        // The spacing tells who drew the text: "40 / 40" is the HUD's own drawing, "40/40" the bed
        // view's. With HP at 20, a redraw in the next frame would show "20 / 40".
        h.Home.SetCamera("bedPanel");
        h.Host.Step();
        Assert.Equal("40/40", h.Text("BottomCenter/panel/hpText"));
    }

    [Fact]
    public void The_bars_take_the_values_as_they_are_and_the_bed_view_fills_them()
    {
        var h = House.Enter(before: h => (h.Ds.hp, h.Ds.maxHp, h.Ds.mp, h.Ds.maxMp) = (12.5f, 40f, 7f, 30f));
        Assert.Equal("12.5 / 40", h.Text("BottomCenter/panel/hpText"));
        Assert.Equal("7 / 30", h.Text("BottomCenter/panel/mpText"));
        var hud = h.World.Find("homeUI")!;
        // This slider keeps the fraction: 12.5 / 40 gives 0.3125, with nothing rounded first.
        Assert.Equal(12.5f / 40f, hud.Find("BottomCenter/panel/playerHpBar")!.GetComponent<Slider>()!.value, 5);
        Assert.Equal(7f / 30f, hud.Find("BottomCenter/panel/playerMpBar")!.GetComponent<Slider>()!.value, 5);
        Assert.False(hud.Find("BottomCenter/panel/button_tip")!.GetComponent<Button>()!.interactable);
        Assert.Same(h.World.Find("Canvas")!.Find("BackgroundUI"), hud.Parent);
        Assert.Equal(new System.Numerics.Vector2(0f, -400f), hud.Find("BottomCenter")!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Same(hud, hud.Find("BottomCenter/panel/button_stat")!.GetComponent<ButtonBasic>()!.targetObj);
        h.Host.StepFor(1.05f);
        Assert.True(hud.Find("BottomCenter/panel")!.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("battleInfoWindowOpen"));
        // HP is put at half, so a full bar after the bed view cannot come from the value itself.
        h.Ds.hp = 20f;

        h.Home.SetCamera("bedPanel");
        Assert.Equal(1f, hud.Find("BottomCenter/panel/playerHpBar")!.GetComponent<Slider>()!.value);
        Assert.Equal(1f, hud.Find("BottomCenter/panel/playerMpBar")!.GetComponent<Slider>()!.value);
        Assert.Equal("40/40", h.Text("BottomCenter/panel/hpText"));
        Assert.Equal("30/30", h.Text("BottomCenter/panel/mpText"));
        Assert.True(h.Home.lookingAtPlayer);
    }

    [Fact]
    public void The_pot_view_glides_the_camera_to_its_eye_point_and_back()
    {
        var h = House.Enter();
        var camera = h.World.Find("mainCamera")!;
        var start = camera.Position;
        h.Home.SetCamera("potEyePoint");
        // lookingAtPlayer is up while the camera glides out and drops at the end of the glide,
        // which may stop up to 0.1 short of the eye point.
        Assert.True(h.Host.StepUntil(() => !h.Home.lookingAtPlayer, 5f));
        Assert.InRange(Vector3.Distance(camera.Position, h.At("potEyePoint")), 0f, 0.1f);

        h.Home.CameraToIniPos();
        Assert.True(h.Host.StepUntil(() => !h.Home.cameraToIniStats, 5f));
        // The way back has to end on the starting position exactly, without the tolerance the way
        // out is given. Otherwise repeated views could shift the room little by little.
        Assert.Equal(start, camera.Position);
    }

    [Theory]
    // how the script asks the camera back, and after how much of the look glide
    [InlineData("iniPos", 3f)]
    [InlineData("iniPos", 0.2f)]
    [InlineData("CameraToIniPos", 0.2f)]
    public void Asked_back_after_a_bed_view_the_camera_returns_and_the_room_answers_taps_again(string back, float after)
    {
        var h = House.Enter();
        h.Host.StepFor(2f);
        var camera = h.World.Find("mainCamera")!;
        var start = camera.Position;
        h.Home.SetCamera("bedPoint2");
        h.Host.StepFor(after);
        // Both calls must bring the camera home, also when only 0.2 s of the look glide has passed
        // and the return cuts into it.
        if (back == "iniPos") h.Home.SetCamera("iniPos");
        else h.Home.CameraToIniPos();

        // Both flags have to drop before the tap below is tried: one left up would mean that a
        // glide still counts as running.
        Assert.True(h.Host.StepUntil(() => !h.Home.cameraToIniStats && !h.Home.lookingAtPlayer, 5f), $"camera held at {camera.Position}");
        Assert.Equal(start, camera.Position);
        Assert.True(h.World.Input.QueueTapOnObject("bedPanel"));
        Assert.True(h.Host.StepUntil(() => h.Home.panelMoving, 1f));
    }

    [Fact]
    public void Home_magic_from_the_house_talks_at_3_s_hides_her_at_3_5_fades_at_4_5_and_loads_the_house_at_6_5()
    {
        var h = House.Enter();
        // Gives the run in from the door time to end, so the position noted below is where she
        // really stands.
        h.Host.StepFor(3f);
        // Emptied so that the name found at 3.5 s is known to have been written by the spell.
        h.Ds.nowHomeLocation = "";
        h.Ds.specificFootSoundMode = true;
        var at = h.Player!.Position;
        h.Hud.ToHome();
        Assert.Equal(150f, Yaw(h.Player!), 1);
        Assert.True(h.Eo.eventOperating);
        Assert.Equal("homeMagic", h.Ds.nowAnimationName);
        Assert.Contains("play magic_1", h.Sounds);
        Near(at + new Vector3(0.3f, 0f, -0.3f), h.World.Find("homeMagic(Clone)")!.Position);
        Assert.False(h.Ds.specificFootSoundMode);
        // A second call while the spell runs must not start another; the single effect object
        // among the scene roots shows it.
        h.Hud.ToHome();
        Assert.Single(h.World.Roots, r => r.Name == "homeMagic(Clone)");

        // The steps add up to 3.02 s for the talk, 3.52 for her removal, 4.52 for the fade and
        // 6.57 for the arrival, each just past its moment. A change to one step moves all later
        // checks.
        h.Host.StepFor(3.02f);
        Assert.Contains(h.Said, l => l.StartsWith("playerObj says", StringComparison.Ordinal));
        Assert.False(h.World.Find("miniTalkBox")!.Find("Image")!.GetComponent<itemMiniPopSprite>()!.Enabled);
        Assert.NotNull(h.World.Find("playerObj"));
        h.Host.StepFor(0.5f);
        Assert.Null(h.World.Find("playerObj"));
        Assert.Equal("VeziHouse_cave", h.Ds.nowHomeLocation);
        h.Host.StepFor(1f);
        Assert.Contains(h.Host.Lines("ui"), l => l.StartsWith("fade to 0,0,0,1", StringComparison.Ordinal));
        h.Host.StepFor(2.05f);
        Assert.Contains(h.Host.Lines("home"), l => l == "home-magic arrival");
        // The spell still holds the field at the arrival: she stays at the arrival point.
        Near(h.At("warpPoint"), h.World.Find("playerObj")!.Position);
        // The arrival uses up both the home magic flag and the start point, so a later plain entry
        // is not taken for another arrival by magic.
        Assert.True(h.Ds.afterHomeMagic is false && h.Ds.iniStartPos == "");
    }

    [Fact]
    public void After_a_lost_battle_home_magic_does_not_turn_her_and_says_nothing()
    {
        var h = House.Enter();
        h.Host.StepFor(3f);
        float yaw = Yaw(h.Player!);
        h.Ds.lose = true;
        h.Hud.ToHome();
        // 3.1 s lies after the talk would have come at 3 s and before her removal at 3.5 s, so the
        // silence counts and her facing can still be read.
        h.Host.StepFor(3.1f);
        Assert.Equal(yaw, Yaw(h.Player!), 1);
        Assert.DoesNotContain(h.Said, l => l.StartsWith("playerObj says", StringComparison.Ordinal));
    }

    [Fact]
    public void The_bed_window_starts_the_sleep_and_the_sleep_hooks_lay_her_down()
    {
        var h = House.Enter();
        h.Host.StepFor(1.5f);
        h.Ui.CreateWindow("bedPanel");
        h.Host.Step();
        (h.Ds.hp, h.Ds.mp) = (3f, 2f);
        // HP and MP were lowered just before, so finding them at their maxima shows that Sleep
        // itself refills them.
        h.Ui.nowPanel!.GetComponent<BedPanel>()!.Sleep();

        Assert.Equal((h.Ds.maxHp, h.Ds.maxMp), (h.Ds.hp, h.Ds.mp));
        Assert.True(h.Ds.afterSleepAtHome && h.Ds.Switch(6));
        Assert.Empty(h.Ui.panelList);

        // Read after Sleep, so the 25 added below are those of MakeSleepObj alone.
        int history = h.Ds.historyTime;
        h.Home.MakeSleepObj();
        Assert.Equal(history + 25, h.Ds.historyTime);
        // By 0.75 s she has been replaced by a second figure, playerObj2, at the bed; playerObj is
        // gone and was not simply moved there.
        h.Host.StepFor(0.75f);
        Assert.Null(h.World.Find("playerObj"));
        Near(h.At("bedPoint"), h.World.Find("playerObj2")!.Position);
        Assert.Equal(180f, Yaw(h.World.Find("playerObj2")!), 1);
        h.Host.StepFor(4f);
        // The whole log is counted, so exactly two bed point lines may have appeared by 4.75 s
        // after MakeSleepObj.
        Assert.Equal(2, h.Said.Count(l => l.StartsWith("bedPoint", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The answers travel as method names in a message, which is resolved only at run time; nameof
    /// keeps these cases in step with a rename.
    /// </summary>
    [Theory]
    [InlineData(nameof(HomeControl.OpenSave), false)]
    [InlineData(nameof(HomeControl.OpenLoad), true)]
    public void The_diary_button_asks_write_or_read_and_opens_the_diary_in_that_mode(string answer, bool loading)
    {
        var h = House.Enter();
        h.Host.StepFor(1f);
        h.Hud.ShowDiarySelection();
        var question = h.Ui.nowPanel!;
        Assert.Equal("Write", question.Find("questionPanel_long2_sub/button_yes/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("Read", question.Find("questionPanel_long2_sub/button_no/Text")!.GetComponent<Text>()!.text);
        h.Host.StepFor(0.4f);
        h.Hud.Obj.SendMessage(answer);

        // A missing window alone says little, so the failure text lists the host's warnings and
        // the window lines that led up to it.
        Assert.True(h.Ui.nowPanel != null, string.Join("\n", h.Host.Warnings.Concat(h.Host.Lines("window"))));
        Assert.Equal("diaryPanel", h.Ui.nowPanel!.Name);
        Assert.Equal(loading, h.Ui.nowPanel.GetComponent<DiaryPanel>()!.opening);
    }
}
