/*
 * Plays a scripted fight in a separate process with a fixed seed, so the spell damages repeat
 * exactly, and checks the order of its log lines.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

public class DemoMagicTests
{
    [Fact]
    public void The_wolf_is_felled_by_two_fire_spells_as_the_magic_script_walks_it()
    {
        var run = RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("magic.txt"));
        Assert.True(run.Code == 0, run.Errors);
        // The log tells the full damage of a spell, not the HP taken: 90 − 55 leaves 35, and the
        // second 55 stops at 0.
        string[] road =
        {
            "battle: start: grayWolf (grayWolf) HP 90 agility 15",
            "battle: vezi casts Fire III on grayWolf",
            "battle: Fire III hits grayWolf: 55, HP 35",
            "battle: grayWolf burns",
            "battle: vezi casts Fire III on grayWolf",
            "battle: Fire III hits grayWolf: 55, HP 0",
            "battle: grayWolf is defeated",
            "battle: end: victory",
        };
        Transcript.InOrder(run.Lines, road);
        Assert.DoesNotContain(run.Lines, l => l.Contains("warning:", StringComparison.Ordinal));
    }
}
