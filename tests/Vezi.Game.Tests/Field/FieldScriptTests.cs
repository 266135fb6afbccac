/*
 * Plays two long scripts through the runner and checks what it prints, from the field to the house
 * and back. Both runs must exit with 0, print no warning and leave the error stream empty.
 * Transcript.InOrder checks the sequence of key lines; slices of the output between two events
 * then check what must not happen there. The slices rely on the order check before them, which has
 * already shown that their end lines exist.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class FieldScriptTests
{
    [Fact]
    public void The_field_play_script_walks_opens_the_menus_answers_the_quit_question_and_steers_by_joystick()
    {
        var script = RunnerProcess.Script("field.txt");
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store", "--script", script);

        Assert.Equal(0, code);
        Assert.DoesNotContain("warning", output);
        var expected = new[]
        {
            "field: walk to", "sound: play step_1", "sound: play step_1", "field: arrived at", "field: steer to", "sound: play step_1",
            "field: center menu opened",
            "look: center menu: \"Chapter 1\"", "window: open statPanel", "window: close statPanel", "field: center menu closed",
            "field: map opened", "look: overhead map shown", "field: map closed", "window: question: Quit the game?",
            "window: close questionPanel_YN", "look: button Canvas/playUI/BottomLeft/button_joystick", "field: joystick held",
        };
        Transcript.InOrder(output.Split('\n'), expected);
        // The ordered list already has an arrival before the joystick, so the last arrival is
        // compared here: she must arrive once more after the joystick is held.
        Assert.True(output.LastIndexOf("field: arrived at", StringComparison.Ordinal) > output.IndexOf("field: joystick held", StringComparison.Ordinal));
        // Footsteps come while she walks, not while she stands between the tap's walk and the held touch.
        var lines = output.Split('\n');
        int arrived = Array.FindIndex(lines, l => l.Contains("field: arrived at", StringComparison.Ordinal));
        int steered = Array.FindIndex(lines, l => l.Contains("field: steer to", StringComparison.Ordinal));
        // The slice starts at the arrival and stops just before the steer line, so the steps of
        // the walk before it and of the steer after it stay out.
        Assert.DoesNotContain(lines[arrived..steered], l => l.Contains("step_1", StringComparison.Ordinal));
        Assert.Equal("", errors);
    }

    [Fact]
    public void The_house_play_script_goes_home_by_magic_sleeps_in_the_bed_and_warps_back_from_the_warp_circle()
    {
        var script = RunnerProcess.Script("house.txt");
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store", "--script", script);

        Assert.Equal(0, code);
        Assert.DoesNotContain("warning", output);
        // The cave house is loaded twice, once by home magic and once by the bed, and the second
        // load must come before she wakes.
        var expected = new[]
        {
            "field: home magic", "scene: loaded VeziHouse_cave", "home: home-magic arrival", "home: to bedPanel",
            "window: open bedPanel", "home: she goes to bed", "event: bedPoint starts EventFiles/event_30", "bedPoint5 says",
            "scene: loaded VeziHouse_cave", "home: she wakes at the bed", "home: to centerPoint", "window: open panel_warpPanel",
            "warp: warp list: Misty Forest, Forest Edge Meadow", "warp: warp to PrologueScene_forest", "scene: loaded PrologueScene_forest",
        };
        var lines = output.Split('\n');
        Transcript.InOrder(lines, expected);
        // Home magic's hold goes at the house's entry and its arrival is taken once, so every holds line pairs.
        Transcript.InOrder(lines, "holds: taken: home magic", "scene: loaded VeziHouse_cave", "holds: released: home magic (scene entry)",
            "holds: taken: home-magic arrival", "holds: released: home-magic arrival");
        Transcript.HoldsPair(lines);
        // Asleep, the home HUD offers nothing and the tap on its diary button asks nothing; awake, it offers the diary again.
        int bed = Array.FindIndex(lines, l => l.Contains("home: she goes to bed", StringComparison.Ordinal));
        int woke = Array.FindIndex(lines, l => l.Contains("home: she wakes at the bed", StringComparison.Ordinal));
        // The tap has to fall inside the slice; without it, the missing question checked next
        // would prove nothing.
        Assert.Contains(lines[bed..woke], l => l.Contains("input: tap 1009 126", StringComparison.Ordinal));
        Assert.DoesNotContain(lines[bed..woke], l => l.Contains("look: button Canvas/BackgroundUI/homeUI", StringComparison.Ordinal) || l.Contains("question:", StringComparison.Ordinal));
        // Runs from her waking to the end of the output, so a diary button listed before she slept
        // cannot satisfy it.
        Assert.Contains(lines[woke..], l => l.Contains("look: button Canvas/BackgroundUI/homeUI/BottomCenter/panel/button_diary", StringComparison.Ordinal));
        Assert.Equal("", errors);
    }
}
