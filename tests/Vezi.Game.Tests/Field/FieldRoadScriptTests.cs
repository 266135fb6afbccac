using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class FieldRoadScriptTests
{
    [Fact]
    public void The_world_map_names_places_hides_kinds_zooms_in_scrolls_by_drag_and_gives_the_field_back()
    {
        var run = RunnerProcess.Run("--scene", "PrologueScene_forest", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("world-map.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines, "window: open worldMapPanel", "ui: black box \"Misty Forest\" at PrologueScene_forest",
            "ui: black box \"Ice Cave\" at IceCave", "ui: black box \"Aramute Castle\" at Castle_aramute",
            "input: drag 1000 500 to 300 200", "ui: scroll Canvas/worldMapPanel/worldMapPanel_sub/scroll", "ui: black box \"Ice Cave\" at IceCave",
            "window: close worldMapPanel", "field: walk to", "field: arrived at");
        // The markers each look shows: all four, the caves hidden, then the castles hidden on the zoomed map, where
        // one of the three left lies beyond the screen's right edge and is not listed; a drag on the zoomed map
        // brings that one in (and takes the other two out of its view).
        var looks = string.Join("\n", run.Lines).Split("look: scene ");
        int Markers(string look, string panel) => look.Split('\n').Count(l => l.Contains($"look: button Canvas/worldMapPanel/worldMapPanel_sub/{panel}/panel/buttonPanel/mapSign(Clone)", StringComparison.Ordinal));
        Assert.Equal((4, 3, 2, 1), (Markers(looks[1], "noScroll"), Markers(looks[2], "noScroll"), Markers(looks[3], "scroll/content"), Markers(looks[4], "scroll/content")));
        Assert.Contains("mapSign(Clone)[3] at 696 420:", looks[4]);
        Assert.Equal(0, Markers(looks[5], "noScroll") + Markers(looks[5], "scroll/content"));
    }

    [Fact]
    public void The_forest_decorations_sound_at_their_times_while_she_stands_and_walks_on()
    {
        var run = RunnerProcess.Run("--scene", "PrologueScene_forest", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("scene-decor.txt"));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        var sounds = Transcript.InOrder(run.Lines, "sound: play tip", "sound: play put_1", "sound: play water_1", "field: walk to");
        // The time stamp of each line: the song as the scene opens, the spark half a second later, the stream at one.
        float At(string line) => float.Parse(line[1..line.IndexOf(']')], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((0.03f, 0.53f, 1.03f), (At(sounds[0]), At(sounds[1]), At(sounds[2])));
    }
}
