/*
 * Runs the bed play script for each of three houses, with a memory store and a fixed seed, and
 * checks the order of lines in the run's output.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class BedScriptTests
{
    // A bed that reloads another house wakes her somewhere she never went to sleep.
    [Theory]
    [InlineData("VeziHouse_cave")]
    [InlineData("VeziHouse_ice")]
    [InlineData("VeziHouse_late")]
    public void Each_house_s_bed_wakes_her_in_that_house(string house)
    {
        var run = RunnerProcess.Run("--scene", house, "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("beds.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The load line is expected twice, so a bed that wakes her without loading the house again
        // fails as well.
        Transcript.InOrder(run.Lines, $"scene: loaded {house}", "home: she goes to bed", $"event: end ({house})",
            $"scene: loaded {house}", "home: she wakes at the bed", $"look: scene {house}");
    }
}
