/*
 * Runs one-command scripts that open a window by name and checks what becomes of the window and
 * the field. Opened builds the world, walks the heroine into the point and returns once the script
 * has ended, so the closing theory starts with the window open and no event running. The other
 * theory names windows that cannot be closed and expects a warning and a script that runs on to
 * its next command.
 */
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Events;

/// <summary>Windows a script opens by name with "MakePanel", without the opener that usually aims their buttons.</summary>
public class ScriptWindowTests
{
    /// <summary>
    /// The script ends right after opening the window, so what is left on screen no longer depends
    /// on the event; the assert proves that before a test goes on.
    /// </summary>
    private static EventWorld Opened(string window)
    {
        var w = EventWorld.Create($"h|MakePanel:{window}|EndEvent:Reset");
        w.WalkIn();
        w.Step(0.25f, 4);
        Assert.False(w.Eo.eventOperating);
        return w;
    }

    [Theory]
    [InlineData("guidePanel", false)]
    [InlineData("infoWindow", true)]
    [InlineData("doorPanel", false)]
    [InlineData("cloudPanel", true)]
    [InlineData("enemyInfoPanel", false)]
    [InlineData("itemInfoPanel", true)]
    [InlineData("magicInfoPanel", false)]
    [InlineData("patInfoPanel", true)]
    [InlineData("modelViewPanel", false)]
    [InlineData("buyQuestionPanel", true)]
    public void A_window_a_script_opens_closes_by_its_close_button_or_the_back_key_and_gives_the_field_back(string window, bool backKey)
    {
        var w = Opened(window);
        var opened = w.World.Find(window);
        Assert.NotNull(opened);
        Assert.Same(opened, w.Ui.nowPanel);

        if (backKey) w.World.Input.QueueBackKey();
        else
        {
            var buttons = new List<ButtonBasic>();
            opened!.GetComponentsInChildren(buttons);
            // Takes the first button whose name or function marks it as a close button, so the
            // rows need not name it.
            var close = buttons.First(b => ButtonBasic.IsCloseButton(b.Obj.Name, b.functionName));
            Assert.True(w.World.Ui.Press(close.Obj));
        }
        w.Step(0.25f, 4);
        Assert.True(opened!.IsRemoved);
        Assert.Empty(w.Ui.panelList);
        Assert.Null(w.Ui.nowPanel);
        // The close sent to nothing before its window closed by itself.
        Assert.DoesNotContain(w.Warnings, l => l.StartsWith("button '", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("panel_playerBattleInfoWindow")]
    [InlineData("illustrationPanel")]
    [InlineData("loadingPanel")]
    [InlineData("languagePanel")]
    public void A_window_with_no_way_to_close_is_not_opened_and_the_script_goes_on(string window)
    {
        var w = EventWorld.Create($"h|MakePanel:{window}|SetTime:5|EndEvent:Reset");
        w.WalkIn();
        w.Step(0.25f, 4);
        Assert.Contains(w.Warnings, l => l.Contains($"the window '{window}' has no close button and does not close itself; it is not opened", StringComparison.Ordinal));
        Assert.Null(w.World.Find(window));
        Assert.Empty(w.Ui.panelList);
        // The time set by the line after MakePanel proves that the refused window did not hold the
        // script.
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.False(w.Eo.eventOperating);
    }
}
