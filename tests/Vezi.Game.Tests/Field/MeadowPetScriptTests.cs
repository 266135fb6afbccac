using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class MeadowPetScriptTests
{
    [Fact]
    public void The_mounted_wolf_splashes_through_the_puddle_and_bites_the_rabbit_which_gives_no_meat_and_she_splashes_on_foot()
    {
        var run = RunnerProcess.Run("--scene", "VeziHouse_late", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("meadow-pet.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines,
            "scene: loaded Meadow_forestEdge", "field: she rides grayWolf-pat",
            "field: water bubbles at her mount's feet", "field: grayWolf-pat bites animal_-6060",
            "sound: play lightPunch", "sound: play rabbitCry",
            "menus: pet sent away: grayWolf-pat", "field: center menu closed", "field: water bubbles at her feet");
        // Running fast (above 3): a bubble about every 0.2 s while she is in the puddle, on the mount and on foot.
        Assert.InRange(run.Lines.Count(l => l.Contains("water bubbles at her mount's feet", StringComparison.Ordinal)), 3, 8);
        Assert.InRange(run.Lines.Count(l => l.Contains("water bubbles at her feet", StringComparison.Ordinal)), 2, 6);
        Assert.DoesNotContain(run.Lines, l => l.Contains("caught animal", StringComparison.Ordinal) || l.Contains("Surprised", StringComparison.Ordinal));
    }
}
