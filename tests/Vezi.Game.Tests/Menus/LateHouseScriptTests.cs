using Vezi.TestSupport;

namespace Vezi.Game.Tests.Menus;

public class LateHouseScriptTests
{
    private static RunnerResult Play(string script) =>
        RunnerProcess.Run("--scene", "VeziHouse_late", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script(script));

    [Fact]
    public void The_magic_book_runs_its_slot_tutorial_and_then_sets_refuses_and_takes_out_circles()
    {
        var run = Play("magic-book.txt");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines,
            "window: open magicPanel", "ui: pointer at button_countUp", "menus: magic slot 1: ,,", "ui: pointer at button_listMagic(Clone)",
            "menus: magic info: m#innc3i+1", "ui: pointer at button_set", "menus: magic slot 1: m#innc3i+1,,",
            "event: tutorialEvent_afterSetSlot starts EventFiles/event_320", "talk: Vezi (slotTalk_1)",
            "window: close magicPanel", "window: open tutoPanel_diary",
            // Free of the tutorial.
            "window: open magicPanel", "menus: magic copies m#mid: m#midc4k+1",
            "window: open infoWindow: This slot has no inner circle magic yet.",
            "menus: magic slot 1: m#innc3i+1,m#midc4k+1,", "menus: magic slot 1: m#innc3f+1,m#midc4k+1,",
            "menus: magic info: m#innc3f+1 in slot 1", "window: open infoWindow: Take out the middle and outer circles first.",
            "menus: took m#midc4k+1 out of slot 1", "menus: magic slot 1: m#innc3f+1,,",
            "menus: magic slot 1: ,,", "menus: magic slot 0: ,,", "window: open guidePanel", "window: close magicPanel");
        // The tutorial points the way three times and the talk comes once.
        Assert.Equal(3, run.Lines.Count(l => l.Contains("ui: pointer at", StringComparison.Ordinal)));
        Assert.Single(run.Lines, l => l.Contains("talk: Vezi (slotTalk_1)", StringComparison.Ordinal));
    }
}
