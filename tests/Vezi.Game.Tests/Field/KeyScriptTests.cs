using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class KeyScriptTests
{
    [Fact]
    public void The_keys_walk_and_run_the_keyboard_walker_over_both_floor_plates()
    {
        var run = RunnerProcess.Run("--scene", "PrologueScene_forest", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("keys.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines,
            "input: key S held for 2.1 s", "field: keyboardWalker walks at -14, 16", "field: keyboardWalker stands",
            "input: key D held for 1 s", "sound: play rockChange", "field: keyboardWalker stands at -12.4, 10.9",
            "camera: shake, power 0.3 for 2 s", "window: show panel_infoTextWindow: Somewhere, a heavy door moved.",
            // Off the first plate and onto the second: the door comes back up, then goes down again.
            "input: key S held for 1.5 s", "sound: play clockOK", "sound: play rockChange", "camera: shake",
            "input: key W+LeftShift held for 0.5 s", "field: keyboardWalker runs", "field: keyboardWalker stands at -14.1, 6.3");
        // Each press and each leave moves the door once.
        Assert.Equal(4, run.Lines.Count(l => l.Contains("show panel_infoTextWindow: Somewhere, a heavy door moved.", StringComparison.Ordinal)));
    }
}
