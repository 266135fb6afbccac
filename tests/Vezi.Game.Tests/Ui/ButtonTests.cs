/*
 * Checks ButtonBasic in the demo world: what a click sends to its target, which buttons count as
 * close buttons, and when the back key may press one. The click tests call DoAction directly and
 * read what a ButtonHitRecorder got, while the back key tests queue the key and step frames so
 * that the open window's own button answers. Windows are followed through ui.panelList and
 * ui.nowPanel, and the number of "click_1" sounds tells how many presses really happened.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Ui.UiWorlds;
using Vezi.Game.State;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Ui;

public class ButtonTests
{
    /// <summary>
    /// Without multiValues the method is called with no argument, whatever the fields hold. With
    /// it, a non-empty text wins, then a decimal other than zero (so -0.5 counts), then the whole
    /// number, which is sent even when it is 0.
    /// </summary>
    [Theory]
    [InlineData(false, "yes", 2.5f, 3, "none")]
    [InlineData(true, "", 0f, 0, "int 0")]
    [InlineData(true, "yes", 2.5f, 3, "text yes")]
    [InlineData(true, "", 2.5f, 3, "float 2.5")]
    [InlineData(true, "", -0.5f, 3, "float -0.5")]
    [InlineData(true, "", 0f, 7, "int 7")]
    public void A_click_sends_the_text_over_the_decimal_over_the_whole_number(bool multiValues, string text, float number, int whole, string expected)
    {
        var (world, _) = Demo();
        var target = world.CreateObject("target").AddComponent<ButtonHitRecorder>();
        var button = world.CreateObject("button").AddComponent<ButtonBasic>();
        (button.multiValues, button.functionName, button.targetObjString) = (multiValues, "Hit", "target");
        (button.stringMessage, button.floatMessage, button.intMessage) = (text, number, whole);
        // The fields are filled before the first frames run, so the button starts with its target
        // name and method already set.
        world.StepFrames();

        button.DoAction();
        Assert.Equal(new[] { expected }, target.got);
        Assert.Equal(1, Played(world, "click_1"));
    }

    [Fact]
    public void A_button_without_a_target_clicks_and_sends_nothing()
    {
        var (world, _) = Demo();
        var button = world.CreateObject("button").AddComponent<ButtonBasic>();
        (button.functionName, button.targetObjString) = ("Hit", "nobody");
        world.StepFrames();
        button.DoAction();
        // A target name that matches no object leaves targetObj null and gives a warning quoting
        // the name; the click still sounds.
        Assert.Null(button.targetObj);
        Assert.Equal(1, Played(world, "click_1"));
        Assert.Contains(Warnings(world), w => w.Contains("'nobody'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A name needs "button_close" somewhere in it, in that exact case; "close" alone is not
    /// enough. Failing that, the method must be CloseWindow or CloseNowWindow, again by exact case.
    /// Only such buttons get a canvasRect.
    /// </summary>
    [Theory]
    [InlineData("button_close", "Hit", true)]
    [InlineData("my_button_close_2", "", true)]
    [InlineData("Button_Close", "Hit", false)]
    [InlineData("close", "Hit", false)]
    [InlineData("close", "CloseWindow", true)]
    [InlineData("ok", "CloseNowWindow", true)]
    [InlineData("button_ok", "closeNowWindow", false)]
    public void Close_buttons_are_known_by_their_name_or_their_method(string name, string method, bool closes)
    {
        var (world, _) = Demo();
        var button = world.CreateObject(name).AddComponent<ButtonBasic>();
        button.functionName = method;
        world.StepFrames();
        Assert.Equal(closes, button.closing);
        Assert.Equal(closes, button.canvasRect != null);
    }

    [Fact]
    public void The_back_key_presses_only_the_top_window_close_button_one_window_at_a_time()
    {
        var (world, ui) = Demo();
        ui.ShowInfoWindow(13);
        var older = ui.nowPanel!;
        ui.ShowInfoWindow(232);
        var newer = ui.nowPanel!;
        // A window still opening does not answer the back key, so both must be past that before
        // the key is queued.
        PastOpening(world);

        world.Input.QueueBackKey();
        world.StepFrames();
        Assert.Equal(UIOperator.CloseState, StateOf(newer));
        Assert.Equal("panel_normalOpen", StateOf(older));
        // The older window becomes nowPanel as soon as the newer starts closing, not when it is
        // removed, yet the same key release does not reach it.
        Assert.Same(older, ui.nowPanel);
        world.StepFor(0.25f);
        Assert.True(newer.IsRemoved);

        world.Input.QueueBackKey();
        world.StepFrames();
        Assert.Equal(UIOperator.CloseState, StateOf(older));
        Assert.Empty(ui.panelList);
        Assert.Equal(2, Played(world, "click_1"));
    }

    [Theory]
    [InlineData("event")]
    [InlineData("not interactable")]
    [InlineData("opening")]
    [InlineData("created this frame")]
    public void The_back_key_does_nothing_while_the_close_button_may_not_answer(string blocker)
    {
        var (world, ui) = Demo();
        if (blocker != "created this frame")
        {
            // The "created this frame" case starts with no window, since BackKeyWindowOpener must
            // be the one to open it.
            ui.ShowInfoWindow(13);
            if (blocker != "opening") PastOpening(world);
        }
        if (blocker == "event") ui.eventOperator!.HoldField(true);
        if (blocker == "not interactable") ui.nowPanel!.Find("infoWindow_sub/button_close")!.GetComponent<Button>()!.interactable = false;
        if (blocker == "created this frame") world.CreateObject("opener").AddComponent<BackKeyWindowOpener>();
        world.StepFrames();

        world.Input.QueueBackKey();
        world.StepFrames();
        // The one window is still on the stack, still in its open state, and no click sounded. The
        // state has the same name during and after opening, so this check serves the "opening"
        // case too.
        var window = Assert.Single(ui.panelList);
        Assert.Same(window, ui.nowPanel);
        Assert.Equal("panel_normalOpen", StateOf(window));
        Assert.Equal(0, Played(world, "click_1"));
    }
}

/// <summary>Opens a message window in the frame the back key is released.</summary>
public class BackKeyWindowOpener : Component
{
    /// <summary>
    /// Opens the window on the very release that its new close button could also see, which is the
    /// case the test needs.
    /// </summary>
    protected override void Update()
    {
        if (World.Input.BackKeyUpThisFrame) World.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!.ShowInfoWindow(13);
    }
}
