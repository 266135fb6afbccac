using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class WorldMapScriptTests
{
    [Fact]
    public void The_world_map_names_places_hides_kinds_zooms_and_gives_the_field_back()
    {
        var run = RunnerProcess.Run("--scene", "PrologueScene_forest", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("world-map.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines, "window: open worldMapPanel", "ui: black box \"Misty Forest\" at PrologueScene_forest",
            "ui: black box \"Ice Cave\" at IceCave", "ui: black box \"Aramute Castle\" at Castle_aramute",
            "window: close worldMapPanel", "field: walk to", "field: arrived at");
        // The markers each look shows: all four, the caves hidden, then the castles hidden on the zoomed map.
        var looks = string.Join("\n", run.Lines).Split("look: scene ");
        int Markers(string look, string panel) => look.Split('\n').Count(l => l.Contains($"look: button Canvas/worldMapPanel/worldMapPanel_sub/{panel}/panel/buttonPanel/mapSign(Clone)", StringComparison.Ordinal));
        Assert.Equal((4, 3, 3), (Markers(looks[1], "noScroll"), Markers(looks[2], "noScroll"), Markers(looks[3], "scroll/content")));
        Assert.Equal(0, Markers(looks[4], "noScroll") + Markers(looks[4], "scroll/content"));
    }
}
