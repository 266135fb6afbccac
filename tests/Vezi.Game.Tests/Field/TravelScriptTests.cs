using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class TravelScriptTests
{
    [Fact]
    public void The_travel_script_crosses_the_gate_and_back_rests_with_a_save_and_goes_home_by_magic()
    {
        var script = RunnerProcess.Script("travel.txt");
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store", "--script", script);

        Assert.Equal((0, ""), (code, errors));
        Assert.DoesNotContain("warning", output);
        var expected = new[]
        {
            "field: gate to Meadow_forestEdge", "scene: loaded Meadow_forestEdge", "entry: player placed at (-12, 0, -10) facing 29",
            "field: gate to PrologueScene_forest", "scene: loaded PrologueScene_forest", "entry: player placed at (0, 0, 16) facing 180",
            "field: tent rest", "says \"Zzz", "window: open diaryPanel", "save: saved diary_1 in PrologueScene_forest",
            "scene: loaded PrologueScene_forest", "save: saved diary_1000 in PrologueScene_forest",
            "field: home magic", "says \"Let's go home!\"", "field: arrive in VeziHouse_cave", "scene: loaded VeziHouse_cave",
        };
        Transcript.InOrder(output.Split('\n'), expected);
    }
}
