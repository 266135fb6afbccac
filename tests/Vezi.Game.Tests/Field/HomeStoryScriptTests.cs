/*
 * Runs the story house scene with its script in the runner process and checks the printed lines,
 * so everything from the door to the cave is judged by the transcript alone.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class HomeStoryScriptTests
{
    [Fact]
    public void A_home_story_script_shows_the_bed_views_works_the_pets_and_leaves_home_event_mode_on()
    {
        var run = RunnerProcess.Run("--scene", "VeziHouse_story", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("home-story.txt"));
        // Exit code and error text are compared as one pair, so a failing run shows its errors in
        // the assertion message and not only a wrong code.
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines,
            "home: she comes in through the door", "event: eventPoint_homeStory starts EventFiles/event_351", "event: home event on",
            "home: camera view bedPoint2", "home: camera view iniPos", "home: camera view bedPoint2", "home: camera glides back",
            "field: gremy-pat follows her", "field: gremy-pat stands still", "field: gremy-pat walks again",
            // Released with the hint window, called back, then sent away with the weapon hidden.
            "window: open blackInfoWindow_bottom", "ui: set-off sign over gremy-pat", "field: gremy-pat stays here",
            "field: gremy-pat follows her", "ui: set-off sign over gremy-pat", "field: gremy-pat stays here",
            "field: she rides grayWolf-pat", "field: grayWolf-pat leaves at once", "event: end (End)",
            // The camera came back, so the room answers a tap.
            "home: to bedPanel", "window: open bedPanel", "window: close bedPanel",
            "scene: loaded VeziHouse_cave", "entry: player placed at (0, 0, -3) facing 180", "home: home-event arrival");
        // Exactly one entrance: going on to VeziHouse_cave at the end must not bring a second walk
        // through the door.
        Assert.Single(run.Lines, l => l.Contains("she comes in through the door", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("There is no NowEventPoint", StringComparison.Ordinal));
    }
}
