using System.Globalization;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>A touch of the runner reaches only what a finger on the screen could, and "look" lists only that.</summary>
public class RunnerTouchTests
{
    private static string[] Lines(string scene, string script)
    {
        var run = RunnerProcess.RunScriptText(script, "--scene", scene, "--memory-store", "--seed", "7");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        return run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData("tap -200 300", "tap refused: -200 300 is off the screen, which is 1280 × 720 (x from 0 at the left, y from 0 at the bottom)")]
    [InlineData("tap 640 721", "tap refused: 640 721 is off the screen")]
    [InlineData("hold 1281 10 1", "hold refused: 1281 10 is off the screen")]
    [InlineData("drag 640 300 -5 300 0.5", "drag refused: -5 300 is off the screen")]
    public void A_touch_off_the_screen_is_refused_and_she_stays(string touch, string warning)
    {
        var lines = Lines("PrologueScene_forest", "wait 1\n" + touch + "\nwait 2\n");
        Assert.Contains(lines, l => l.EndsWith("warning: " + warning, StringComparison.Ordinal) || l.Contains("warning: " + warning, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("field: walk to", StringComparison.Ordinal) || l.Contains("starts EventFiles", StringComparison.Ordinal));
    }

    // The floor plate's message lies over the world map's button and beside the map's: a tap on the one is the
    // message's, on the other the button's; look and press say the same.
    [Fact]
    public void Look_and_press_tell_what_a_tap_does_under_a_message()
    {
        var lines = Lines("PrologueScene_forest", """
            store StartPanel 1
            wait 1
            key S 2.1
            key D 1
            wait 5
            look
            press Canvas/playUI/BottomCenter/panel/button_worldMap
            press Canvas/playUI/BottomCenter/panel/button_map
            wait 0.5
            """);
        const string box = "a tap there reaches the message pop-up's box drawn over it, which a touch closes";
        Assert.Contains(lines, l => l.EndsWith("look: not answering yet (" + box + "): button Canvas/playUI/BottomCenter/panel/button_worldMap at 730 126: opens the world map", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("look: button Canvas/playUI/BottomCenter/panel/button_map at 847 126: shows or hides the overhead map", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("warning: press refused: no touch could press 'Canvas/playUI/BottomCenter/panel/button_worldMap' now: " + box, StringComparison.Ordinal));
        // The map's press closes the message, as a tap going down there would, and shows the map.
        Transcript.InOrder(lines, "input: press Canvas/playUI/BottomCenter/panel/button_map", "window: close panel_infoTextWindow", "ui: press Canvas/playUI/BottomCenter/panel/button_map");
        Assert.Contains(lines, l => l.EndsWith("field: map opened", StringComparison.Ordinal));
    }

    // The joystick is hidden (faded out) in tap mode: a tap where it lies reaches nothing the player sees, and the
    // transcript names no greyed button there, as look names none.
    [Fact]
    public void A_tap_on_a_hidden_control_names_no_greyed_button()
    {
        var lines = Lines("PrologueScene_forest", "wait 1\ntap 982 126\nwait 1\nlook\ntap 100 100\nwait 1\n");
        Assert.DoesNotContain(lines, l => l.Contains("button_joystick", StringComparison.Ordinal) || l.Contains("which is greyed", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("input: tap at 100 100 not taken: it is held by: center menu", StringComparison.Ordinal));
    }

    [Fact]
    public void Look_lists_points_on_the_screen_only_marks_what_does_not_answer_yet_names_text_fields_and_hides_the_field_under_a_window()
    {
        var lines = Lines("PrologueScene_forest", """
            wait 1
            look
            press Canvas/playUI/BottomCenter/panel/button_centerUI
            press Canvas/playUI/Center/button_item
            look
            wait 1
            press Canvas/itemBoxPanel/itemBoxPanel_sub/itemListPanel/Viewport/Content/itemButton_2
            wait 1
            press Canvas/itemInfoPanel/itemInfoPanel_sub/button_use
            wait 5.3
            press Canvas/diaryPanel/diaryPanel_sub/Scroll View/Viewport/Content/diaryButton_0
            wait 0.5
            look
            type Canvas/questionPanel_YN_diary/questionPanel_YN_diary_sub/InputField Camp
            look
            """);
        var looks = string.Join("\n", lines).Split("look: scene ")[1..];
        Assert.Equal(4, looks.Length);
        // In the open field the objects a tap reaches are listed; under a window the field takes no tap.
        Assert.Contains("look: object forestTraveller", looks[0]);
        Assert.All(looks[1..], l => Assert.Contains("look: the field takes no tap now: a window holds it", l));
        Assert.All(looks[1..], l => Assert.DoesNotContain("look: object ", l));
        // The item box has only just opened: its rows and buttons are there, and say they do not answer yet.
        Assert.Contains("look: not answering yet (its window has just opened): button Canvas/itemBoxPanel/itemBoxPanel_sub/itemListPanel/Viewport/Content/itemButton_2 at", looks[1]);
        Assert.DoesNotContain("look: button Canvas/itemBoxPanel", looks[1]);
        Assert.Contains("look: text field Canvas/questionPanel_YN_diary/questionPanel_YN_diary_sub/InputField at 640 360: \"\"", looks[2]);
        Assert.Contains("look: text field Canvas/questionPanel_YN_diary/questionPanel_YN_diary_sub/InputField at 640 360: \"Camp\"", looks[3]);
        // Every listed point lies on the 1280 × 720 screen.
        foreach (var line in lines.Where(l => l.Contains("look: ", StringComparison.Ordinal) && l.Contains(" at ", StringComparison.Ordinal)))
        {
            var at = line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ', ':');
            if (at.Length < 2 || !float.TryParse(at[0], CultureInfo.InvariantCulture, out float x) || !float.TryParse(at[1], CultureInfo.InvariantCulture, out float y)) continue;
            Assert.True(x is >= 0 and <= 1280 && y is >= 0 and <= 720, line);
        }
    }

    [Fact]
    public void Rows_made_from_one_template_have_paths_that_tell_them_apart_and_press_takes_them()
    {
        const string rows = "Canvas/enemyListPanel/enemyListPanel_sub/itemListPanel/Viewport/Content/button_listItem(Clone)";
        var lines = Lines("VeziHouse_late", $"""
            wait 1
            scene PrologueScene_forest
            wait 2
            press Canvas/playUI/BottomCenter/panel/button_centerUI
            wait 1
            press Canvas/playUI/Center/button_enemy
            wait 1
            look
            press {rows}[2]
            wait 1
            """);
        Transcript.InOrder(lines, "menus: enemy encyclopedia: 2 enemies: badRabit, grayWolf", $"look: button {rows} at ", $"look: button {rows}[2] at ",
            $"ui: press {rows}[2]", "menus: enemy detail: grayWolf");
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
    }
}
