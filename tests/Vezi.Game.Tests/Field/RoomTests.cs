/*
 * Drives the house scene through taps, windows and steps of simulated time, and checks what she
 * does, what is logged and which window stands open. The room tests wait until the house is idle,
 * tap an object, and follow the walk from the tap to the window it opens, or to the event or
 * missing point that prevents it. The warp tests open the list of destinations, check its layout,
 * and follow a choice until the next scene loads. Expected times count from the tap, closing or
 * choice that a test makes, so added frames shift them.
 */
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>
/// A room walk is followed through two flags of HomeEvent: panelMoving rises with the tap, and
/// panelReady when she has arrived. Both are down again once the window is open, or when an event
/// ends the walk.
/// </summary>
public class RoomTests
{
    /// <summary>
    /// Passes when the distance is strictly below the tolerance, by default 0.001 units, and names
    /// both points when it fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>The house after the door walk, standing idle and open for taps.</summary>
    private static House Ready(Action<House>? before = null)
    {
        // The action is handed to House.Enter, so a test can change the saved state before the
        // house reads it, as the warp circle test does with the warp list.
        var h = House.Enter(before);
        // Both conditions are needed: the house must be ready and the door walk over. A tap made
        // sooner would test the entry instead of the room. The half second after it leaves a
        // margin.
        Assert.True(h.Host.StepUntil(() => h.Home.homeReadyOK && !h.Home.moving, 3f));
        h.Host.StepFor(0.5f);
        return h;
    }

    /// <summary>
    /// A queued tap takes effect as frames run, so two are stepped before the caller reads any
    /// flag. The assertion catches an object that can't be tapped, which would otherwise look like
    /// an ignored tap.
    /// </summary>
    private static void TapOn(House h, string name)
    {
        Assert.True(h.World.Input.QueueTapOnObject(name));
        h.Host.Step(2);
    }

    /// <summary>
    /// Follows one tap through its stages: label and walk at once, switch 213 off within 0.25 s,
    /// arrival at bedPoint, the turn, and the window a moment later.
    /// </summary>
    [Fact]
    public void A_tap_on_the_bed_labels_it_walks_her_there_turns_her_to_it_and_opens_its_window()
    {
        var h = Ready();
        h.Ds.SetSwitchOn(213);
        TapOn(h, "bedPanel");

        Assert.Contains("name label \"Bed\" at bedPoint", h.Said);
        Assert.True(h.Home.panelMoving);
        Assert.Equal(HomeEvent.RoomWalkSpeed, h.Player!.GetComponent<NavMeshAgent>()!.speed);
        h.Host.StepFor(0.25f);
        Assert.False(h.Ds.Switch(213));
        Assert.True(h.Host.StepUntil(() => h.Home.panelReady, 3f));
        Near(h.At("bedPoint"), h.Player.Position);
        var toBed = h.At("bedPanel") - h.Player.Position;
        // The direction is flattened to the floor so that the bed's height doesn't count. A dot
        // product above 0.999 means that she faces it to within about 2.6 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(toBed.X, 0f, toBed.Z)), h.Player.Forward) > 0.999f);
        // Arrival and window are separate stages: at this moment she stands ready with nothing
        // open, and 0.2 s later the window is there and both flags are down.
        Assert.Empty(h.Ui.panelList);
        h.Host.StepFor(0.2f);
        Assert.Equal("bedPanel", h.Ui.nowPanel!.Name);
        Assert.False(h.Home.panelMoving || h.Home.panelReady);
    }

    /// <summary>
    /// The same expected value serves for the walk and the label, since a tap on the closed book
    /// must give neither.
    /// </summary>
    [Theory]
    [InlineData("magicPanel", false, false)]
    [InlineData("magicPanel", true, true)]
    public void The_magic_book_answers_only_once_story_switch_120_is_on(string room, bool switch120, bool walks)
    {
        var h = Ready();
        if (switch120) h.Ds.SetSwitchOn(120);
        TapOn(h, room);
        Assert.Equal(walks, h.Home.panelMoving);
        Assert.Equal(walks, h.Said.Any(l => l.StartsWith("name label", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Clearing the list before entry leaves no other scene to go to. The walk still takes place,
    /// but ends without opening a list.
    /// </summary>
    [Fact]
    public void With_one_warp_entry_the_warp_circle_walks_her_there_without_a_label_or_a_window()
    {
        var h = Ready(before: h => h.Ds.warpList.Clear());
        TapOn(h, "centerPoint");
        Assert.True(h.Home.panelMoving);
        Assert.DoesNotContain(h.Said, l => l.StartsWith("name label", StringComparison.Ordinal));
        Assert.True(h.Host.StepUntil(() => !h.Home.panelMoving, 4f));
        Assert.Empty(h.Ui.panelList);
    }

    /// <summary>
    /// The first tap comes about 0.1 s after the closing, inside the wait, and is dropped rather
    /// than kept for later. The second comes more than 0.5 s after it and starts a walk.
    /// </summary>
    [Fact]
    public void Taps_wait_0_2_s_after_a_window_closes_and_stop_for_good_once_she_goes_out()
    {
        var h = Ready();
        h.Ui.CreateWindow("statPanel");
        h.Host.StepFor(0.4f);
        h.Ui.CloseWindow(h.Ui.nowPanel);
        h.Host.StepFor(0.1f);
        TapOn(h, "potPanel");
        Assert.False(h.Home.panelMoving);
        h.Host.StepFor(0.4f);
        TapOn(h, "potPanel");
        Assert.True(h.Home.panelMoving);

        Assert.True(h.Host.StepUntil(() => h.Ui.nowPanel?.Name == "potPanel", 3f));
        h.Host.StepFor(0.4f);
        h.Home.GoOut();
        Assert.True(h.Ds.Switch(8));
        // 0.6 s is well past the 0.2 s wait, so that wait alone can't explain why this last tap is
        // ignored.
        h.Host.StepFor(0.6f);
        TapOn(h, "itemBoxPanel");
        Assert.False(h.Home.panelMoving);
    }

    // An event that starts on her walk to the pot (a battle point she crosses, a tutorial point a script hands on)
    // ends the walk: the pot's window never opens over the event's own windows, during it or after it.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(0f)]
    public void An_event_that_starts_on_her_walk_to_a_room_object_ends_the_walk_and_opens_no_room_window(float walked)
    {
        // The demo event is replaced by one that waits 3 s, long enough to watch her for 2 s while
        // it still runs.
        var host = TestHost.Start(TestHost.DemoPack(("resources/EventFiles/event_321.txt", "held|Wait:3|EndEvent:End")));
        host.Enter(House.Scene);
        var home = host.World.Find("homeEvent")!.GetComponent<HomeEvent>()!;
        Assert.True(host.StepUntil(() => home.AtRest, 3f));
        host.StepFor(0.5f);
        Assert.True(host.World.Input.QueueTapOnObject("potPanel"));
        host.Step(2);
        Assert.True(home.panelMoving);
        // With 0.3 she is well on her way; with 0 the event follows directly on the two frames of
        // the tap, when the walk has barely begun.
        host.StepFor(walked);

        host.World.Find("tutorialEvent_afterEat")!.SendMessage("StartEventDirectly");
        host.Step();
        Assert.False(home.panelMoving || home.panelReady);
        var player = host.World.Find("playerObj")!;
        var stood = player.Position;
        host.StepFor(2f);
        // Up to 0.3 units of drift pass, but not a walk that goes on through the event.
        Assert.True(Vector3.Distance(stood, player.Position) < 0.3f, $"she walked on to {player.Position}");
        Assert.True(host.StepUntil(() => host.Lines("event").Contains("end (End)"), 3f));
        // The further second after the event's end catches a window that was merely put off until
        // then.
        host.StepFor(1f);
        Assert.DoesNotContain("open potPanel", host.Lines("window"));
        Assert.Contains("the walk to potPanel ends: an event starts", host.Lines("home"));
    }

    /// <summary>
    /// Goes the whole way through the window's own yes button, not through GoOut, so the door event
    /// between them is covered too.
    /// </summary>
    [Fact]
    public void The_door_window_takes_her_out_through_the_door_event_and_the_house_answers_again_on_the_next_visit()
    {
        var h = Ready();
        TapOn(h, "doorPanel");
        Assert.True(h.Host.StepUntil(() => h.Ui.nowPanel?.Name == "doorPanel", 3f));
        h.Host.StepFor(0.4f);
        h.Ui.nowPanel!.Find("doorPanel_sub/button_yes")!.GetComponent<ButtonBasic>()!.DoAction();

        Assert.True(h.Host.StepUntil(() => h.World.Scenes.CurrentName == Forest.Scene, 2f));
        // Going out turns switch 8 on. It must be off again in the forest, or the next visit would
        // begin with her already leaving.
        Assert.False(h.Ds.Switch(8));
    }

    /// <summary>
    /// Builds a pack whose house scene lacks potPoint by cutting one line out of the scene file.
    /// This relies on that object having a line to itself and not being the last in its list, or
    /// the JSON would break.
    /// </summary>
    [Fact]
    public void A_missing_house_point_is_named_in_a_warning_and_its_room_object_does_nothing()
    {
        var scene = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", House.Scene + ".scene.json"));
        var line = scene.Split('\n').First(l => l.Contains("\"name\": \"potPoint\"", StringComparison.Ordinal));
        var pack = TestHost.DemoPack(("scenes/" + House.Scene + ".scene.json", scene.Replace(line + "\n", "", StringComparison.Ordinal)));
        var host = TestHost.Start(pack);
        host.Enter(House.Scene);
        host.StepFor(1.5f);

        Assert.Contains(host.Warnings, w => w.Contains("no \"potPoint\"", StringComparison.Ordinal));
        Assert.True(host.World.Input.QueueTapOnObject("potPanel"));
        host.Step(2);
        Assert.False(host.World.Find("homeEvent")!.GetComponent<HomeEvent>()!.panelMoving);
        // The check before the tap looks for a shorter text that this warning contains too, so it
        // has to stay ahead of the tap to prove that the entry warns by itself.
        Assert.Contains(host.Warnings, w => w.Contains("no \"potPoint\" to walk to", StringComparison.Ordinal));
    }

    /// <summary>
    /// The collider goes off at once and is on again by 0.25 s. A window opened in between shares
    /// the animation lock, so the test also makes sure that the lock is empty and the window can
    /// close.
    /// </summary>
    [Fact]
    public void Closing_the_warp_list_at_home_shields_the_centre_for_0_2_s_and_frees_the_window_lock()
    {
        var h = Ready();
        h.Home.SetCenterPointColliderOff();
        var box = h.World.Find("centerPoint")!.GetComponent<BoxCollider>()!;
        Assert.False(box.Enabled);
        h.Ui.CreateWindow("statPanel");
        h.Host.StepFor(0.25f);
        Assert.True(box.Enabled);
        Assert.Empty(h.Ui.nowAnimatingPanel);
        // The window opened meanwhile still closes.
        h.Ui.CloseWindow(h.Ui.nowPanel);
        Assert.True(h.Host.StepUntil(() => h.World.Find("statPanel") == null, 1f));
    }
}

/// <summary>
/// The list is a window whose WarpListPanel also carries out the warp after a choice, counting its
/// stages in warpStep. That is why these tests care whether the window is leaving or removed while
/// a warp runs.
/// </summary>
public class WarpListTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static SceneObject Body(House h) => h.Ui.nowPanel!.Find("panel_warpPanel_sub")!;

    /// <summary>
    /// Takes direct children by name, in child order, so index 0 is the first destination listed.
    /// </summary>
    private static List<SceneObject> Rows(House h) => Body(h).Children.Where(c => c.Name.StartsWith("button_warpList", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Starting from an empty list, opening it adds the current scene, which is then left out of
    /// the rows. With no rows the body keeps its base size of 600 by 270.
    /// </summary>
    [Fact]
    public void Opening_the_list_registers_the_scene_and_lists_only_the_others()
    {
        var h = House.Enter(before: h => h.Ds.warpList.Clear());
        h.Ui.ShowWarpList();
        h.Host.Step();

        Assert.Equal(new[] { House.Scene }, h.Ds.warpList);
        Assert.Empty(Rows(h));
        Assert.Equal(new Vector2(0f, -65f), Body(h).Find("button_no")!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(new Vector2(0f, 65f), Body(h).Find("infoText")!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(new Vector2(600f, 270f), Body(h).GetComponent<RectTransform>()!.sizeDelta);
        // A list with nowhere to go says so rather than asking "Where to?".
        h.Host.Step();
        Assert.Equal("There is nowhere else to go yet.", Body(h).Find("infoText")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The list already holds the forest, so adding two scenes gives three rows. The body grows by
    /// two pitches, one for each gap: with a multiRatio of 1 the pitch is 50 and the height 270 +
    /// 100 = 370. The rows sit one pitch above startPos, on it, and one below.
    /// </summary>
    [Fact]
    public void Three_rows_grow_the_body_and_sit_a_pitch_apart_around_the_start_point()
    {
        var h = House.Enter(before: h => h.Ds.warpList.AddRange(new[] { "Title", "StartScene" }));
        h.Ui.ShowWarpList();
        h.Host.Step();

        var rows = Rows(h);
        Assert.Equal(3, rows.Count);
        float pitch = h.Ui.multiRatio * 50f;
        Assert.Equal(new Vector2(600f, 270f + 2 * pitch), Body(h).GetComponent<RectTransform>()!.sizeDelta);
        // The pitch is on screen: each row is moved before it joins the scaled body.
        Assert.NotEqual(1f, Body(h).LossyScale.Y, 3);
        var start = Body(h).Find("startPos")!.Position;
        var y = rows.Select(r => r.Position.Y - start.Y).ToArray();
        Assert.Equal(pitch, y[0], 3);
        Assert.Equal(0f, y[1], 3);
        Assert.Equal(-pitch, y[2], 3);
        // A row's button carries the method name and the scene name as its message, so a press
        // leads to Warp with that scene.
        Assert.Equal(("Warp", "PrologueScene_forest"), (rows[0].GetComponent<ButtonBasic>()!.functionName, rows[0].GetComponent<ButtonBasic>()!.stringMessage));
        Assert.Equal("Misty Forest", rows[0].Find("Text")!.GetComponent<Text>()!.text);
        h.Host.Step();
        Assert.Equal("Where to?", Body(h).Find("infoText")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Times after the choice: she runs at once with the field held, stage 3 by 1.55 s, stage 4 by
    /// about 4.1 s, her object gone by about 7.6 s, and the load at 10.5 s. A changed delay in any
    /// stage moves the later checks.
    /// </summary>
    [Fact]
    public void A_choice_runs_her_onto_the_circle_glows_and_loads_the_scene_10_5_s_later_at_its_warp_circle()
    {
        var h = House.Enter();
        h.Host.StepFor(1f);
        h.Ui.ShowWarpList();
        h.Host.Step();
        var panel = h.Ui.nowPanel!.GetComponent<WarpListPanel>()!;
        panel.Warp("PrologueScene_forest");
        Assert.True(h.Eo.eventOperating);
        Near(h.At("warpCircleEvent"), h.Player!.GetComponent<NavMeshAgent>()!.destination, 0.01f);
        Assert.Equal("run_1", h.Ds.nowAnimationName);
        Assert.Single(h.Ui.panelList);

        h.Host.StepFor(1.55f);
        Assert.Equal(3, panel.warpStep);
        var glow = h.World.Find("warpCircleEvent")!.Find("warpCircle")!.GetComponent<MeshRenderer>()!.material!;
        var before = glow.GetColor("_TintColor");
        h.Host.Step();
        var after = glow.GetColor("_TintColor");
        // One frame adds 0.05 to each colour channel and a whole 1 to alpha. The floats are
        // compared exactly, so the code must do the same single addition.
        Assert.Equal((before.R + 0.05f, before.G + 0.05f, before.B + 0.05f, before.A + 1f), (after.R, after.G, after.B, after.A));
        h.Host.StepFor(2.5f);
        Assert.Equal(4, panel.warpStep);
        h.Host.StepFor(3.5f);
        Assert.Null(h.World.Find("playerObj"));
        // 10.45 s after the choice she is still at home; the load follows at 10.5 s.
        h.Host.StepFor(10.45f - 1.55f - 1f / 64f - 2.5f - 3.5f);
        Assert.Equal(House.Scene, h.World.Scenes.CurrentName);
        h.Host.StepFor(0.1f);
        Assert.Equal(Forest.Scene, h.World.Scenes.CurrentName);
        Assert.False(h.Ds.afterHomeMagic);
        Assert.True(Vector3.Distance(h.World.Find("warpCircle")!.Position, h.World.Find("playerObj")!.Position) < 0.01f);
        Assert.Equal(150f, Rotations.Wrap(h.World.Find("playerObj")!.EulerAngles.Y), 1);
    }

    /// <summary>
    /// What may reach the window after a choice: its "No", the same row again, or the window's removal before or
    /// after she vanished. The warp either runs to its end or the field is given back; it never restarts or holds
    /// the field with nothing left to end it.
    /// </summary>
    [Theory]
    [InlineData("no", 1f, true)]
    [InlineData("row again", 1f, true)]
    [InlineData("removed", 1f, false)]
    [InlineData("removed", 8f, true)]
    public void After_a_choice_the_warp_ends_once_and_a_removed_window_gives_the_field_back(string after, float at, bool leaves)
    {
        var h = House.Enter();
        h.Host.StepFor(1f);
        h.Ui.ShowWarpList();
        h.Host.StepFor(0.5f);
        var window = h.Ui.nowPanel!;
        Assert.True(h.World.Ui.Press(Rows(h)[0]));
        // At 1 s she is still in the house, so losing the window must call the warp off. At 8 s
        // she has vanished, and the warp has to finish without its window.
        h.Host.StepFor(at);
        switch (after)
        {
            case "no": Gone(Body(h).Find("button_no")!); break;
            case "row again": Gone(Rows(h)[0]); break;
            // The list is emptied and the window discarded, so no closing step gets a chance to
            // tidy up.
            default: h.Ui.panelList.Clear(); UIOperator.Discard(window); break;
        }
        // When she should stay, StepUntil has to run its full 12 s and return false. That is
        // longer than the 10.5 s of a warp, so a late load would be caught.
        Assert.True(h.Host.StepUntil(() => h.World.Scenes.CurrentName != House.Scene, 12f) == leaves);
        Assert.False(h.Eo.eventOperating);
        Assert.NotNull(h.World.Find("playerObj"));
        // One line in the log means that a second press did not begin the warp again.
        Assert.Single(h.Host.Lines("warp"), l => l.StartsWith("warp to", StringComparison.Ordinal));

        // The window has left the screen: no touch presses the button, and the gate and the hit test say so; its
        // click, were it to come, is refused by the button's own window.
        void Gone(SceneObject button)
        {
            Assert.True(UIOperator.IsLeaving(window));
            Assert.False(h.World.Ui.Press(button));
            var centre = button.GetComponent<RectTransform>()!.screenRect.center;
            Assert.Null(h.World.Ui.HitTest(centre));
            // Drawn as it leaves, it still takes the touch, and does nothing with it.
            Assert.True(h.Eo.Touches.At(centre) is { Taker: not TouchTaker.Button } or { Greyed: true });
            button.GetComponent<Button>()!.Click();
        }
    }
}
