/*
 * Exercises the UIOperator calls that show a message: the info window, pop-ups that go by
 * themselves or by a touch, and hint boxes placed at an object. Each test opens its own demo
 * world, calls the operator and then steps time to see sizes, places, sounds and closing. The
 * operator's fields tell which object a call made: nowPanel and panelList for windows,
 * infoTextWindow and infoPopWindowObj for pop-ups, instPanel for hint boxes. A later call can
 * replace what these fields hold, so tests that need an earlier object keep their own reference.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Ui.UiWorlds;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Ui;

public class MessageTests
{
    /// <summary>
    /// Gathers the three values that differ between the small and the full window, so one
    /// comparison covers the whole layout.
    /// </summary>
    private static (Vector2 body, Vector2 text, Vector2 button) Layout(SceneObject window) =>
        (window.Find("infoWindow_sub")!.GetComponent<RectTransform>()!.sizeDelta,
         window.Find("infoWindow_sub/infoText")!.GetComponent<RectTransform>()!.sizeDelta,
         window.Find("infoWindow_sub/button_close")!.GetComponent<RectTransform>()!.anchoredPosition);

    /// <summary>
    /// The limit lies between 29 and 30 characters: 29 still gets the small window, 30 keeps the
    /// template's layout.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(1, true)]
    public void A_short_message_gets_the_small_window(int length, bool small)
    {
        var (world, ui) = Demo();
        ui.CreateWindow("infoWindow");
        // Measured on a window opened without a message, so the long case is compared with the
        // template itself and the small case only fixes how far the button moves up.
        var template = Layout(ui.nowPanel!);
        var text = new string('a', length);
        ui.ShowInfoWindow(text);
        var window = ui.nowPanel!;

        var label = window.Find("infoWindow_sub/infoText")!.GetComponent<Text>()!;
        Assert.Equal((text, ui.basicFont), (label.text, label.font));
        var expected = small ? (new Vector2(750, 200), new Vector2(750, 100), template.button + new Vector2(0, 45)) : template;
        Assert.Equal(expected, Layout(window));
        Assert.Contains("open infoWindow: " + text, Shown(world));
    }

    /// <summary>
    /// The first two windows aim their close button at the manager, the third at a recorder that
    /// only notes the call. This shows who decides about closing in each case.
    /// </summary>
    [Fact]
    public void The_message_window_overloads_show_their_texts_and_aim_the_close_button()
    {
        var (world, ui) = Demo();
        ui.ShowInfoWindow(232);
        ui.ShowInfoWindow(173, "#num", "12");
        var target = world.CreateObject("asker").AddComponent<ButtonHitRecorder>();
        ui.ShowInfoWindow_event(240, target.Obj, "Hit");

        string Text(SceneObject w) => w.Find("infoWindow_sub/infoText")!.GetComponent<Text>()!.text;
        ButtonBasic Close(SceneObject w) => w.Find("infoWindow_sub/button_close")!.GetComponent<ButtonBasic>()!;
        // The panel list runs from the first opened to the last, so index 2 is the event's window
        // on top.
        Assert.Equal(new[] { "HP and MP are fully restored.", "Saved on diary page 12.", "You cannot flee this battle." }, ui.panelList.Select(Text));
        Assert.Equal((ui.Obj, "CloseNowWindow"), (Close(ui.panelList[0]).targetObj, Close(ui.panelList[0]).functionName));
        PastOpening(world);

        // The back key acts through the top window's close button, so the recorder receives the
        // call and no window goes.
        world.Input.QueueBackKey();
        world.StepFrames();
        Assert.Equal(new[] { "none" }, target.got);
        Assert.Equal(3, ui.panelList.Count);    // the event's own method decides what happens next

        world.StepFor(0.1f);
        world.Ui.Press(ui.panelList[1].Find("infoWindow_sub/button_close")!);
        world.StepFrames();
        // A close button aimed at the manager closes the top window, whichever it was pressed on.
        Assert.Equal(2, ui.panelList.Count);
        // Just one close line is logged, since the back key only reached the recorder.
        Assert.Equal(new[] { "open infoWindow: HP and MP are fully restored.", "open infoWindow: Saved on diary page 12.",
            "open infoWindow: You cannot flee this battle.", "close infoWindow" }, Shown(world));
    }

    [Fact]
    public void Instant_pop_ups_of_a_burst_stack_ninety_units_apart_and_only_the_first_sounds()
    {
        var (world, ui) = Demo();
        var heights = new List<float>();
        var sounds = new List<int>();
        // Notes the height and the running sound count right after each pop-up, before time can
        // move or remove it.
        void Pop()
        {
            ui.ShowInstantInfoWindow(173, "#num", "3");
            heights.Add(ui.infoTextWindow!.GetComponent<RectTransform>()!.anchoredPosition.Y);
            sounds.Add(Played(world, "moonPowerCharged"));
        }
        Pop();                  // 0 s
        world.StepFor(0.5f);
        Pop();                  // 0.5 s
        world.StepFor(0.5f);
        Pop();                  // 1 s
        world.StepFor(1.2f);
        Pop();                  // 2.2 s

        // Pop-ups half a second apart stack at 0, 90 and 180. After the 1.2 s pause the stack
        // starts again at 0 and the sound count rises from 1 to 2.
        Assert.Equal(new[] { 0f, 90f, 180f, 0f }, heights);
        Assert.Equal(new[] { 1, 1, 1, 2 }, sounds);
        var pop = ui.infoTextWindow!;
        Assert.Equal(("panel_infoTextWindow2", 1.35f), (pop.Name, pop.LocalScale.X));
        var label = pop.Find("panel_infoTextWindow2_sub/Text")!.GetComponent<Text>()!;
        Assert.Equal(("Saved on diary page 3.", ui.basicFont), (label.text, label.font));
        // The box is 35 units plus 0.7 of the text's preferred width: a text 200 wide gives a box
        // of 175.
        Assert.Equal(new Vector2(35 + 0.7f * label.preferredWidth, 70), pop.Find("panel_infoTextWindow2_sub/box")!.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(1, ui.popCount);
        world.StepFor(2f);
        Assert.Equal(0, ui.popCount);
    }

    [Theory]
    [InlineData(false, "infoTextSound", 70f)]
    [InlineData(true, "moonPowerCharged", 150f)]
    public void A_message_pop_up_fits_its_box_and_replaces_the_one_before(bool tall, string sound, float height)
    {
        var (world, ui) = Demo();
        // The first call asks for a touch close and the second does not, so the checks below also
        // show that the later call's choice replaces the earlier one.
        if (tall) { ui.ShowInfoText2(13, true); ui.ShowInfoText2(232, false); }
        else { ui.ShowInfoText(13, true); ui.ShowInfoText(232, false); }
        var pop = ui.infoPopWindowObj!;
        Assert.Same(pop, ui.infoTextWindow);
        Assert.False(ui.infoTextTouchClose);
        var label = pop.Find("panel_infoTextWindow_sub/Text")!.GetComponent<Text>()!;
        Assert.Equal("HP and MP are fully restored.", label.text);
        Assert.Equal(new Vector2(35 + 0.7f * label.preferredWidth, height), pop.Find("panel_infoTextWindow_sub/box")!.GetComponent<RectTransform>()!.sizeDelta);
        // Both calls play the sound, unlike a burst of instant pop-ups.
        Assert.Equal(2, Played(world, sound));

        world.StepFor(0.125f);
        // The replaced pop-up needs a moment to leave the canvas, so the count is taken after
        // 0.125 s.
        Assert.Single(ui.canvasTransform!.Children, c => c.Name == "panel_infoTextWindow");
        Assert.Equal("HP and MP are fully restored. ", label.text);    // set again after the label's set-up
        world.Input.QueueTap(new Vector2(100, 100));
        world.StepFor(2 * TestHost.FrameTime);
        Assert.Equal("panel_normalOpen", StateOf(pop));                 // no touch close was asked for
    }

    /// <summary>
    /// The first pop-up asks for the touch close and the instant one comes after it. The tap closes
    /// whatever infoTextWindow holds by then, which is the instant one, and uses up the request.
    /// </summary>
    [Fact]
    public void The_touch_closes_the_last_pop_up_whichever_operation_made_it()
    {
        var (world, ui) = Demo();
        ui.ShowInfoText(13, true);
        var first = ui.infoPopWindowObj!;
        ui.ShowInstantInfoWindow(232, "none", "");
        var instant = ui.infoTextWindow!;
        world.StepFor(0.5f);

        world.Input.QueueTap(new Vector2(100, 100));
        world.StepFrames();
        Assert.Equal(UIOperator.CloseState, StateOf(instant));
        Assert.Equal("panel_normalOpen", StateOf(first));
        Assert.False(ui.infoTextTouchClose);
        world.StepFor(0.25f);
        Assert.True(instant.IsRemoved);
        Assert.False(first.IsRemoved);
        Assert.Contains("close panel_infoTextWindow2", Shown(world));
    }

    /// <summary>
    /// At 100 units a character the rows are 1200, 1300, 1500 and 1600 wide. The stay grows from 2
    /// s to 3 s between the first two, and to 4.3 s with wrapping between the last two.
    /// </summary>
    [Theory]
    [InlineData(12, 2f, false)]
    [InlineData(13, 3f, false)]
    [InlineData(15, 3f, false)]
    [InlineData(16, 4.3f, true)]
    public void The_event_pop_up_stays_longer_the_wider_its_text(int characters, float closeTime, bool wraps)
    {
        // A font in which every character is 100 units wide at the pop-up's size 40.
        var pack = DemoWithEnglishInfo(new[] { ("1", "x"), ("2", "y"), ("50", new string('a', characters)) },
            ("resources/basicFont_en.font.json", "{\"referenceSize\": 40, \"defaultAdvance\": 100}"));
        var (world, ui) = Open(pack);
        ui.ShowHideInfoText(50);
        var pop = ui.infoTextWindow!;
        var label = pop.Find("panel_infoTextWindow_sub/Text")!.GetComponent<Text>()!;
        Assert.Equal((100f * characters, "panel_infoTextWindow"), (label.preferredWidth, pop.Name));
        Assert.Equal(closeTime, pop.Find("panel_infoTextWindow_sub")!.GetComponent<PanelAnimationBasic>()!.closeTime);
        Assert.Equal(wraps ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, label.horizontalOverflow);
        if (wraps) Assert.Equal(new Vector2(1500, 500), label.rectTransform.sizeDelta);
        // This pop-up is held in infoTextWindow alone, unlike those of ShowInfoText.
        Assert.Null(ui.infoPopWindowObj);

        // The time counts from the pop-up's first frame, one frame after its creation.
        world.StepFor(closeTime - TestHost.FrameTime);
        Assert.Equal("panel_normalOpen", StateOf(pop));
        // The first wait ended one frame short of closeTime; three more frames pass both that
        // moment and the one-frame late start.
        world.StepFor(3 * TestHost.FrameTime);
        Assert.Equal(UIOperator.CloseState, StateOf(pop));
        world.StepFor(0.25f);
        Assert.True(pop.IsRemoved);
    }

    /// <summary>
    /// The operation is called by its name through reflection, so each row must match a public
    /// UIOperator method exactly; an unknown name fails at the call.
    /// </summary>
    [Theory]
    [InlineData("BlackInfoWindow_rightDown", "blackInfoWindow_rightDown")]
    [InlineData("BlackInfoWindow_leftDown", "blackInfoWindow_leftDown")]
    [InlineData("BlackInfoWindow_rightDown2", "blackInfoWindow_rightDown2")]
    public void Hint_boxes_show_at_their_object_silently_and_go_by_themselves(string operation, string name)
    {
        var (world, ui) = Demo();
        var tip = world.CreateObject("button_tip", ui.canvasTransform);
        // Off the centre to the lower right, so that boxes opening to the right have to be moved
        // in to fit.
        tip.LocalPosition = new Vector3(400, -200, 0);
        typeof(UIOperator).GetMethod(operation)!.Invoke(ui, new object[] { "[ Talk ]\nThe cave lies north.", tip });

        var box = ui.instPanel!;
        Assert.Equal(name, box.Name);
        // At the tip, moved in by the least that keeps it wholly on the screen: the one that opens to the left fits there.
        var off = ScreenLayout.Measure(box, world.Screen.width, world.Screen.height);
        Assert.True(off.Count == 0, string.Join("\n", off.Select(f => $"{f.At.Path}: {f.What}: {f.Detail}")));
        if (name == "blackInfoWindow_leftDown") Assert.Equal(tip.Position, box.Position);
        else Assert.NotEqual(tip.Position, box.Position);
        Assert.Same(ui.canvasTransform, box.Parent);
        Assert.Equal("[ Talk ]\nThe cave lies north.", box.Find(name + "_sub/Text")!.GetComponent<Text>()!.text);
        Assert.Empty(world.Audio.Events);
        Assert.Empty(ui.panelList);
        // The log writes the message's line break as " / ".
        Assert.Contains($"show {name}: [ Talk ] / The cave lies north.", Shown(world));
        world.StepFor(3.5f);
        Assert.True(box.IsRemoved);
    }

    /// <summary>
    /// Without an object the box still appears, and a warning naming it is logged.
    /// </summary>
    [Fact]
    public void A_hint_box_without_its_object_shows_at_the_canvas_centre()
    {
        var (world, ui) = Demo();
        ui.BlackInfoWindow_rightDown("Hello", null);
        Assert.Equal(ui.canvasPosition, ui.instPanel!.Position);
        Assert.Contains(Warnings(world), w => w.Contains("blackInfoWindow_rightDown", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_tip_shows_its_notice_at_the_tip_button()
    {
        var (world, ui) = Demo();
        var tip = world.CreateObject("button_tip", ui.canvasTransform);
        ui.dataSet!.AddTipInvokeD("talk,239-0.5");
        world.StepFor(0.6f);
        Assert.Equal("blackInfoWindow_rightDown", ui.instPanel!.Name);
        Assert.Equal("[ Talk ]\nThe villagers fear the cave to the north.",
            ui.instPanel.Find("blackInfoWindow_rightDown_sub/Text")!.GetComponent<Text>()!.text);
        // The button was left at its default place, where the box fits without being moved, so
        // both positions agree exactly.
        Assert.Equal(tip.Position, ui.instPanel.Position);
    }
}
