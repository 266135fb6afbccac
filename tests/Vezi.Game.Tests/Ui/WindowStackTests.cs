/*
 * Tests how the UI operator stacks windows: which one is on top, when a closing one leaves the
 * list, and what stays locked meanwhile. A test builds a demo world, opens windows through the
 * operator, steps simulated frames and then reads state such as nowPanel, panelList, closing and
 * nowAnimatingPanel. Timing carries much of the meaning: CloseWindow takes a window off the list
 * at once, while its object lives on until its close clip ends. The small components defined
 * beside the tests act inside the frame loop, where an assertion between two steps could not look.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Ui.UiWorlds;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Ui;

/// <summary>
/// A frame here lasts 1/64 s, so 12 frames make 0.1875 s and 13 make 0.203 s. The 0.2 s close lock
/// must still hold after the first count and be gone after the second, which pins its length to
/// within one frame.
/// </summary>
public class WindowStackTests
{
    [Fact]
    public void Two_windows_close_newest_first_and_each_close_locks_the_field_for_a_fifth_of_a_second()
    {
        var (world, ui) = Demo();
        ui.CreateWindow("infoWindow");
        var older = ui.nowPanel!;
        ui.CreateWindow("tutoPanel_diary");
        var newer = ui.nowPanel!;
        Assert.Equal(new[] { older, newer }, ui.panelList);
        Assert.Equal(("infoWindow", "tutoPanel_diary"), (older.Name, newer.Name));
        Assert.Same(ui.canvasTransform, newer.Parent);
        PastOpening(world);

        // The top and the list change inside this call, before a frame is stepped. Only the lock
        // and the window's object need time to go, so the checks up to the next step see a window
        // that is off the stack but still on screen.
        ui.CloseWindow(ui.nowPanel);
        Assert.Same(older, ui.nowPanel);
        Assert.Equal(new[] { older }, ui.panelList);
        Assert.True(ui.closing);
        Assert.Equal(UIOperator.CloseState, StateOf(newer));
        // The closing window's own buttons go dead at once, so a second press during its close
        // clip cannot act on it again.
        Assert.False(Sub(newer).GetComponentInParent<CanvasGroup>()!.interactable);
        world.StepFor(12 * TestHost.FrameTime);                 // 0.1875 s
        Assert.True(ui.closing);
        world.StepFrames();                      // 0.203 s
        Assert.False(ui.closing);
        Assert.True(newer.IsRemoved);

        // Closing the last window must leave nowPanel null, not pointing at the object that is
        // still playing its close clip.
        ui.CloseWindow(ui.nowPanel);
        Assert.Null(ui.nowPanel);
        Assert.Empty(ui.panelList);
        Assert.True(ui.closing);
        world.StepFor(0.25f);
        Assert.True(older.IsRemoved);
        Assert.False(ui.closing);

        // Nothing left to close: no lock either.
        ui.CloseWindow(ui.nowPanel);
        Assert.False(ui.closing);
        // The log of shown things also holds entries that start with "show". They are filtered
        // out, which leaves the opens and closes in the order they happened.
        Assert.Equal(new[] { "open infoWindow", "open tutoPanel_diary", "close tutoPanel_diary", "close infoWindow" },
            Shown(world).Where(s => !s.StartsWith("show", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The collider comes back only if the reset was asked for and the event operator has a current
    /// point. The second row has a point but no request, the third a request but no point, and in
    /// both the collider stays off.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void The_close_lock_release_opens_the_running_event_point_again_only_when_asked(bool reset, bool withPoint, bool enabled)
    {
        var (world, ui) = Demo();
        var sphere = world.CreateObject("eventPoint").AddComponent<SphereCollider>();
        sphere.Enabled = false;
        ui.eventOperator!.nowEventPoint = withPoint ? sphere.Obj : null;
        ui.checkClosingReset = reset;
        ui.CreateWindow("infoWindow");
        PastOpening(world);
        ui.CloseWindow(ui.nowPanel);
        world.StepFor(12 * TestHost.FrameTime);
        // The request must survive as long as the lock does. Were it cleared at the close call,
        // the release one frame later would have nothing to act on.
        Assert.Equal((true, reset), (ui.closing, ui.checkClosingReset));
        Assert.False(sphere.Enabled);
        world.StepFrames();
        // The release also uses the request up, so a later close does not open the event point
        // again unless someone asks anew.
        Assert.Equal((false, false, enabled), (ui.closing, ui.checkClosingReset, sphere.Enabled));
        Assert.Empty(Warnings(world));
    }

    /// <summary>
    /// The two destroyed windows are neighbours in the list. A forward loop that removes an entry
    /// and then moves on would skip the second of them, so one call must be enough to leave windows
    /// 0 and 3.
    /// </summary>
    [Fact]
    public void The_list_clean_ups_drop_removed_windows_in_one_pass_only_once_the_removal_took_effect()
    {
        var (world, ui) = Demo();
        var windows = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            ui.CreateWindow("infoWindow");
            windows.Add(ui.nowPanel!);
        }
        world.Destroy(windows[1]);
        world.Destroy(windows[2]);
        ui.ClearPanelList();
        Assert.Equal(4, ui.panelList.Count);    // removal takes effect at the end of the frame
        world.StepFrames();
        ui.ClearPanelList();
        Assert.Equal(new[] { windows[0], windows[3] }, ui.panelList);
        Assert.Same(windows[3], ui.nowPanel);

        // The same window is put in twice, side by side, giving 0, 0, 3. One RemovePanelList call
        // must drop both entries, although the window itself still exists, and must leave the top
        // alone.
        ui.panelList.Insert(1, windows[0]);
        ui.RemovePanelList(windows[0]);
        Assert.Equal(new[] { windows[3] }, ui.panelList);
        Assert.Same(windows[3], ui.nowPanel);
    }

    /// <summary>
    /// Buttons do nothing while a window body is in the animating list. A body whose open clip is
    /// cut short never takes itself off, so the list clean-up has to do it, and this test fixes
    /// when: not in the frame of the removal, but in the next one.
    /// </summary>
    [Fact]
    public void A_window_closed_while_opening_stays_in_the_animating_list_through_its_vanish_frame_and_blocks_clicks_there()
    {
        var (world, ui) = Demo();
        ui.CreateWindow("infoWindow");
        var older = ui.nowPanel!;
        PastOpening(world);
        var probeObj = world.CreateObject("probe");
        var recorder = probeObj.AddComponent<ButtonHitRecorder>();
        // The button belongs to the older window, which stays. It is aimed at the probe's object,
        // whose recorder counts the presses that get through.
        var button = older.Find("infoWindow_sub/button_close")!.GetComponent<ButtonBasic>()!;
        (button.targetObj, button.functionName) = (probeObj, "Hit");

        ui.CreateWindow("infoWindow");
        var newer = ui.nowPanel!;
        world.StepFrames();                      // the open clip's SetAnimatingOn
        Assert.Equal(new[] { Sub(newer) }, ui.nowAnimatingPanel);
        ui.CloseWindow(ui.nowPanel);                    // the open clip never reaches its SetAnimatingOff
        // The probe is added and filled in between two steps, so its fields are set before its
        // first LateUpdate runs.
        var probe = probeObj.AddComponent<VanishFrameProbe>();
        (probe.ui, probe.watch, probe.button) = (ui, Sub(newer), button);
        world.StepFor(0.25f);

        Assert.True(newer.IsRemoved);
        // In the vanish frame the clean-up still keeps the body (1) and the press is swallowed (0
        // hits).
        Assert.Equal((1, 0), (probe.keptAtVanish, probe.hitsAtVanish));
        // One frame later the list is empty and the same button works, so the recorder ends with
        // exactly one hit.
        Assert.Equal((0, 1), (probe.keptAfter, recorder.got.Count));
        Assert.Same(older, ui.nowPanel);
    }

    /// <summary>
    /// The number is how many bodies are in the animating list one frame after the call. The
    /// message pop-up must stay out of it, even when a second message replaces the first before any
    /// frame has run. An instant window enters it and leaves once its open clip is over.
    /// </summary>
    [Theory]
    [InlineData("pop-up", 0)]
    [InlineData("pop-up replaced at once", 0)]
    [InlineData("instant", 1)]
    public void The_message_pop_up_never_locks_the_buttons_and_an_instant_pop_up_does_while_it_animates(string kind, int animating)
    {
        var (world, ui) = Demo();
        if (kind == "instant") ui.ShowInstantInfoWindow(13, "none", "");
        else ui.ShowInfoText(13, false);
        if (kind == "pop-up replaced at once") ui.ShowInfoText(232, true);
        world.StepFrames();
        Assert.Equal(animating, ui.nowAnimatingPanel.Count);
        PastOpening(world);
        Assert.Empty(ui.nowAnimatingPanel);
    }

    /// <summary>
    /// Columns are the operation, the window name, whether silence was asked for beforehand, and
    /// whether the sound is expected. The rows with silence not asked for and no sound expected are
    /// windows that are silent by their name.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Sounds() => new()
    {
        { "CreateWindow", "infoWindow", false, true },
        { "CreateWindow", "infoWindow", true, false },
        { "CreateWindow", "patActPanel", false, false },
        { "CreateWindow", "prologuePanel", false, false },
        { "CreateInstantWindow", "infoWindow", false, true },
        { "CreateInstantWindow", "infoWindow", true, false },
        { "CreateInstantWindow", "patActPanel", false, false },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Windows_open_with_the_window_sound_unless_silent_by_name_or_asked_to(string operation, string name, bool noPopSound, bool sounds)
    {
        // The two extra windows are copies of infoWindow's template with the name replaced
        // throughout. They differ in nothing but the name, so a missing sound can come only from
        // that.
        var infoWindow = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources", "UI", "infoWindow.template.json"));
        var pack = TestHost.DemoPack(
            ("resources/UI/patActPanel.template.json", infoWindow.Replace("infoWindow", "patActPanel", StringComparison.Ordinal)),
            ("resources/UI/prologuePanel.template.json", infoWindow.Replace("infoWindow", "prologuePanel", StringComparison.Ordinal)));
        var (world, ui) = Open(pack);
        ui.noPopSound = noPopSound;
        if (operation == "CreateWindow") ui.CreateWindow(name);
        else ui.CreateInstantWindow(name);

        // A stacked window is found in nowPanel and the list, an instant one in instPanel with the
        // list left empty.
        var window = operation == "CreateWindow" ? ui.nowPanel : ui.instPanel;
        Assert.Equal(name, window!.Name);
        Assert.Equal(operation == "CreateWindow" ? 1 : 0, ui.panelList.Count);
        Assert.Equal(sounds ? 1 : 0, Played(world, "windowOpen"));
        // The request for silence holds for one window: opening clears it, whether or not it made
        // a difference.
        Assert.False(ui.noPopSound);
    }

    /// <summary>
    /// The lose flag stops CreateWindow and both forms of ShowInfoWindow, but not
    /// CreateInstantWindow. Once the flag is taken back, stacked windows open again.
    /// </summary>
    [Fact]
    public void After_a_lost_battle_no_stacked_window_opens_but_instant_windows_do()
    {
        var (world, ui) = Demo();
        ui.dataSet!.lose = true;
        ui.noPopSound = true;
        ui.CreateWindow("infoWindow");
        // A refused open still uses up the request for silence. Left standing, it would mute the
        // next window that does open, and the sound count at the end would be one short.
        Assert.False(ui.noPopSound);
        ui.ShowInfoWindow(13);
        ui.ShowInfoWindow("Vezi");
        Assert.Empty(ui.panelList);
        Assert.Null(ui.nowPanel);
        Assert.Null(world.Find("infoWindow"));
        Assert.Equal(0, Played(world, "windowOpen"));

        ui.CreateInstantWindow("tutoPanel_diary");
        Assert.Equal("tutoPanel_diary", ui.instPanel!.Name);
        Assert.Empty(ui.panelList);

        ui.dataSet.lose = false;
        ui.CreateWindow("infoWindow");
        Assert.Single(ui.panelList);
        // One sound from the instant diary window and one from infoWindow; the refused calls added
        // none.
        Assert.Equal(2, Played(world, "windowOpen"));
    }

    // The step is the lesson window's own: its close button, the back key that presses it, and a step that closes
    // it by reference all take it, through the one close.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_diary_tutorial_shows_the_touch_close_message_and_adds_the_tip_a_second_later(bool byItsButton)
    {
        var (world, ui) = Demo();
        var window = ui.DiaryToto()!;
        PastOpening(world);
        // The button goes through its own action, the other case hands the window over by
        // reference. Both must end in the same message and the same tip.
        if (byItsButton) window.Find("tutoPanel_diary_sub/button_close")!.GetComponent<ButtonBasic>()!.DoAction();
        else ui.CloseWindow(window);
        // Holds right after the call, with no frame stepped: the window is either marked for
        // removal or already off the list.
        Assert.True(window.IsRemoving || !ui.panelList.Contains(window));

        var pop = ui.infoTextWindow!;
        Assert.Equal("panel_infoTextWindow", pop.Name);
        Assert.Same(pop, ui.infoPopWindowObj);
        Assert.True(ui.infoTextTouchClose);
        Assert.Equal("At home, the diary button opens the diary.", pop.Find("panel_infoTextWindow_sub/Text")!.GetComponent<Text>()!.text);
        // One frame short of a second the tip must still be missing. The two frames that follow
        // carry the time past the second and allow for the frame the delayed call lands in.
        world.StepFor(1f - TestHost.FrameTime);
        Assert.DoesNotContain("talk,239", ui.dataSet!.tipList);
        world.StepFor(2 * TestHost.FrameTime);
        // The tip goes to the front of the list, hence index 0.
        Assert.Equal("talk,239", ui.dataSet.tipList[0]);
    }

    /// <summary>
    /// The test never closes the upper window; its body does, so the hand-over has to come from the
    /// vanishing window. The normal close at the end shows that the stack is still in order.
    /// </summary>
    [Fact]
    public void A_stacked_window_that_closes_itself_hands_the_top_to_the_window_below()
    {
        var (world, ui) = Demo();
        ui.CreateWindow("infoWindow");
        var below = ui.nowPanel!;
        ui.CreateWindow("blackInfoWindow_leftDown");    // its body closes itself after 3 s
        var self = ui.nowPanel!;
        world.StepFor(3f);
        // At 3 s the open state is still playing. The 0.25 s that follow cover both the change to
        // the close clip and the clip itself.
        Assert.Equal("panel_normalOpen", StateOf(self));
        world.StepFor(0.25f);
        Assert.True(self.IsRemoved);
        Assert.Equal(new[] { below }, ui.panelList);
        Assert.Same(below, ui.nowPanel);

        ui.CloseWindow(ui.nowPanel);
        world.StepFor(0.25f);
        Assert.True(below.IsRemoved);
        Assert.Null(ui.nowPanel);
    }

    /// <summary>
    /// Of three windows, the middle one is marked for removal but still in the list when the top
    /// vanishes. The hand-over must pass over it and pick window 0, or the top would be an object
    /// gone by the next frame.
    /// </summary>
    [Fact]
    public void A_vanished_top_window_hands_the_top_to_the_newest_window_below_that_is_not_going()
    {
        var (world, ui) = Demo();
        var windows = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            ui.CreateWindow("infoWindow");
            windows.Add(ui.nowPanel!);
        }
        PastOpening(world);
        world.Destroy(windows[1]);                               // going, not yet gone
        Sub(windows[2]).GetComponent<PanelAnimationBasic>()!.Vanish();  // the top's close clip ends
        Assert.Same(windows[0], ui.nowPanel);
    }

    /// <summary>
    /// The top is already marked for removal here, and still the vanishing of a lower window must
    /// not choose a new top. That is left to the top's own vanishing.
    /// </summary>
    [Fact]
    public void A_vanished_window_below_the_top_leaves_the_top_as_it_is()
    {
        var (world, ui) = Demo();
        ui.CreateWindow("infoWindow");
        var below = ui.nowPanel!;
        ui.CreateWindow("infoWindow");
        var top = ui.nowPanel!;
        PastOpening(world);
        world.Destroy(top);
        Sub(below).GetComponent<PanelAnimationBasic>()!.Vanish();
        Assert.Same(top, ui.nowPanel);
    }

    /// <summary>
    /// The first window, opened before the ratio is changed, serves as the measure, so the test
    /// does not depend on the scale written in the template.
    /// </summary>
    [Fact]
    public void A_window_is_scaled_by_the_screen_ratio()
    {
        var (_, ui) = Demo();
        ui.CreateWindow("infoWindow");
        var plain = ui.nowPanel!.LocalScale;
        ui.multiRatio = 2f;
        ui.CreateWindow("infoWindow");
        Assert.Equal(plain * 2f, ui.nowPanel!.LocalScale);
    }

    [Theory]
    [InlineData("other_sub,w_sub", "w_sub")]     // the body named after the window comes first
    [InlineData("a,other_sub,b_sub", "other_sub")] // else the first child whose name ends in "_sub"
    [InlineData("a,b", "")]
    [InlineData("", "")]
    public void A_windows_body_is_its_child_named_after_it_or_else_its_first_sub_child(string children, string body)
    {
        var (world, _) = Demo();
        var window = world.CreateObject("w");
        foreach (var name in children.Split(',', StringSplitOptions.RemoveEmptyEntries)) world.CreateObject(name, window);
        // Sub gives null when no child matches; the comparison turns that into the empty name the
        // last two rows expect.
        Assert.Equal(body, UIOperator.Sub(window)?.Name ?? "");
    }

    /// <summary>
    /// With nowHome set, a close calls on the object named "homeEvent" to block touches, once per
    /// close. If there is no such object the close still goes through and leaves a warning that
    /// names it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_closed_at_home_blocks_the_room_objects_touches(bool withHomeEvent)
    {
        var (world, ui) = Demo();
        ui.dataSet!.nowHome = true;
        var home = withHomeEvent ? world.CreateObject("homeEvent").AddComponent<HomeEventProbe>() : null;
        ui.CreateWindow("infoWindow");
        PastOpening(world);
        ui.CloseWindow(ui.nowPanel);

        Assert.Equal(withHomeEvent ? 1 : 0, home?.blocked ?? 0);
        Assert.Equal(!withHomeEvent, Warnings(world).Any(w => w.Contains("\"homeEvent\"", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both clips last 5 s, so nothing but closeTime2 can bring the close state this early: still
    /// "open" at 0.45 s, "close" by 0.55 s.
    /// </summary>
    [Fact]
    public void A_body_with_a_second_close_time_plays_its_close_state_then()
    {
        var pack = TestHost.DemoPack(("resources/Test/body.controller.json",
            "{\"entry\":\"open\",\"states\":[{\"name\":\"open\",\"length\":5},{\"name\":\"close\",\"length\":5}]}"));
        var (world, _) = Open(pack);
        var body = world.CreateObject("body");
        var animator = body.AddComponent<Animator>();
        animator.controller = world.Resources.Load<AnimatorController>("Test/body");
        body.AddComponent<PanelAnimationBasic>().closeTime2 = 0.5f;
        world.StepFor(0.45f);
        Assert.Equal("open", animator.GetCurrentStateInfo().name);
        world.StepFor(0.1f);
        Assert.Equal("close", animator.GetCurrentStateInfo().name);
    }

    /// <summary>
    /// Removing an object takes its children along, so "self" goes in both of the first two rows.
    /// With noDestory set nothing is removed, whatever the other flag says.
    /// </summary>
    [Theory]
    [InlineData(false, false, "parent")]
    [InlineData(true, false, "grandparent")]
    [InlineData(false, true, "")]
    [InlineData(true, true, "")]
    public void A_clip_removes_the_parent_or_the_grandparent_with_everything_under_it(bool parentParentDestroy, bool noDestory, string removed)
    {
        var (world, _) = Demo();
        var grandparent = world.CreateObject("grandparent");
        var parent = world.CreateObject("parent", grandparent);
        var self = world.CreateObject("self", parent);
        var vanish = self.AddComponent<VanishAfterAnimation>();
        (vanish.parentParentDestroy, vanish.noDestory) = (parentParentDestroy, noDestory);
        vanish.Vanish();
        world.StepFrames();
        Assert.Equal(removed == "grandparent", grandparent.IsRemoved);
        Assert.Equal(removed != "", parent.IsRemoved && self.IsRemoved);

        var image = world.CreateObject("picture").AddComponent<Image>();
        // VanishImage switches the picture off but leaves its object in the world.
        image.Obj.AddComponent<VanishImage>().VanishThisImage();
        Assert.False(image.Enabled);
        Assert.False(image.Obj.IsRemoving);
    }
}

/// <summary>
/// Watches a window body being removed: in the frame of its removal (after the clips, before the removal takes
/// effect) and in the next frame it cleans the animating list up and presses a button.
/// </summary>
public class VanishFrameProbe : Component
{
    public UIOperator? ui;
    public SceneObject? watch;
    public ButtonBasic? button;
    /// <summary>
    /// -1 means not measured yet. It keeps a probe that never ran apart from a true count of 0.
    /// </summary>
    public int keptAtVanish = -1, hitsAtVanish = -1, keptAfter = -1;
    private bool _seen;

    protected override void LateUpdate()
    {
        if (ui == null || watch == null || button == null) return;
        var recorder = GetComponent<ButtonHitRecorder>()!;
        // True in one frame only: the removal has been asked for but takes effect when the frame
        // ends. _seen keeps the next frame from being taken for this one.
        if (watch.IsRemoving && !watch.IsRemoved && !_seen)
        {
            _seen = true;
            // The clean-up runs before the press, because the press is judged by what the clean-up
            // left in the list.
            ui.ResetNowAnimatingPanelList();
            keptAtVanish = ui.nowAnimatingPanel.Count;
            button.DoAction();
            hitsAtVanish = recorder.got.Count;
        }
        else if (_seen && keptAfter < 0)
        {
            ui.ResetNowAnimatingPanelList();
            keptAfter = ui.nowAnimatingPanel.Count;
            button.DoAction();
        }
    }
}

/// <summary>Stands for the home scene's event object: counts the block of room-object touches it is asked for.</summary>
public class HomeEventProbe : Component
{
    public int blocked;

    public void BlockRoomObjTouchOn() => blocked++;
}

/// <summary>
/// Covers a window that is opened from inside a frame rather than between two frames, which changes
/// when its open clip starts in relation to a close that follows at once.
/// </summary>
public class WindowOpenedByADelayedCallTests
{
    /// <summary>Opens a window from a delayed call, as the game's chains do: the open clip starts in that frame.</summary>
    public class Opener : Component
    {
        public UIOperator? ui;
        public void Open() => ui!.CreateWindow("infoWindow");
    }

    /// <summary>
    /// With 0 the window is closed right after the frame that created it, with 3 in the middle of
    /// its open clip. Either way the clip's end, which would lift the animation lock, is never
    /// reached.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_window_closed_before_its_open_clip_ends_leaves_no_animation_lock_once_it_is_gone(int framesOpen)
    {
        var (world, ui) = Demo();
        var opener = world.CreateObject("opener").AddComponent<Opener>();
        opener.ui = ui;
        world.StepFrames();
        // 0.01 s is less than one frame, so the call comes due in the next step.
        opener.Invoke(nameof(Opener.Open), 0.01f);
        Assert.True(world.StepUntil(() => ui.nowPanel != null, 1f));
        var window = ui.nowPanel!;
        world.StepFrames(framesOpen);
        ui.CloseWindow(ui.nowPanel);
        Assert.True(world.StepUntil(() => window.IsRemoved, 1f));
        world.StepFrames();
        // Field input reads the lock without a clean-up.
        Assert.Empty(ui.nowAnimatingPanel);
    }
}
