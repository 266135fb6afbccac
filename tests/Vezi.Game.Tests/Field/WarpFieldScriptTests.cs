using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class WarpFieldScriptTests
{
    [Fact]
    public void A_row_of_the_warp_list_in_the_field_warps_her_home_from_the_event_point()
    {
        var run = RunnerProcess.Run("--scene", "Grove_storyGallery", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("warp-field.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        var steps = Transcript.InOrder(run.Lines,
            "window: open panel_warpPanel", "warp: warp list: Vezi's Cave House", "look: window panel_warpPanel",
            "warp: warp to VeziHouse_cave", "sound: play magicCircle_2", "sound: play magic_1", "ui: fade to 0,0,0,1 over 2 s",
            "scene: loaded VeziHouse_cave", "entry: player placed at (0, 0, -3) facing 150", "home: home-magic arrival");
        // The chain keeps its game times: the glow 1.5 s after the choice, the next scene 10.5 s after it (and a frame).
        static float At(string line) => float.Parse(line[1..line.IndexOf(']')], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(At(steps[4]) - At(steps[3]), 1.45f, 1.55f);
        Assert.InRange(At(steps[7]) - At(steps[3]), 10.5f, 10.7f);
    }
}
