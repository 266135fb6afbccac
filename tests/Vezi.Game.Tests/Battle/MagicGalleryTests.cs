/*
 * Runs the magic gallery scene in a separate runner process, fed by a script file, and checks the
 * printed transcript. Both tests first require exit code 0, no error output and no warning, then
 * look for the expected lines in their order. Seed 7 and the in-memory store keep a run apart from
 * earlier saves and its random numbers repeatable.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

public class MagicGalleryTests
{
    [Fact(Timeout = 120_000)]
    public async Task Statuses_the_moon_finish_and_the_copy_s_cast_and_self_heal_play_as_the_gallery_script_walks_them()
    {
        // The runner call blocks, so it goes to a pool thread; otherwise the test would hold its
        // own thread and the xUnit timeout could not end the wait.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "Forest_magicGallery", "--seed", "7", "--memory-store",
            "--script", RunnerProcess.Script("magic-gallery.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The moon lines carry a running sum: 2.4 from the thunder cast plus 1.87 from the ice
        // cast gives 4.27, and the charge must follow that second gain.
        Transcript.InOrder(run.Lines,
            "battle: start: bossCrown (crown)",
            "battle: vezi casts Thunder III on bossCrown", "battle: bossCrown shows the thunder mark", "battle: moon +2.4 = 2.4",
            "battle: vezi casts Ice III on bossCrown", "battle: bossCrown shows the ice mark", "battle: bossCrown loses the thunder mark",
            "battle: moon +1.87 = 4.27",
            "sound: play moonPowerCharged", "battle: moon charged", "The next hit is a moon finish!",
            "battle: vezi attacks bossCrown", "battle: moon finish", "(moon finish), HP 0", "battle: end: victory",
            "battle: start: vezi2 (vezi2)", "sound: play magicCircle_1", "battle: vezi2 hits vezi: 57",
            "battle: vezi attacks vezi2", "battle: vezi2 heals 40");
    }

    [Fact(Timeout = 60_000)]
    public async Task The_model_view_opens_from_its_point_turns_by_drags_and_its_close_gives_the_field_back()
    {
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "Forest_magicGallery", "--seed", "7", "--memory-store",
            "--script", RunnerProcess.Script("model-view.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines, "event: eventPoint_modelView starts", "window: open modelViewPanel", "event: end (Reset)",
            "look: window modelViewPanel", "input: drag 500 400 to 700 400", "input: drag 640 300 to 640 450",
            "window: close modelViewPanel", "field: walk to", "field: arrived at");
        // The view's drags walk her nowhere.
        var walks = run.Lines.Where(l => l.Contains("field: walk to", StringComparison.Ordinal)).ToList();
        // One of the two walks comes after the window closes. A drag that leaked through to the
        // field would raise the count.
        Assert.Equal(2, walks.Count);
    }
}
