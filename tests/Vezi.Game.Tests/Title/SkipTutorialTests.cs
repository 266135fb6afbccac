/*
 * Runs the game through its command-line runner, by scripts, to check a new game that skips the
 * tutorial, and adds two quick checks on the home state alone. In the scripted tests the runs of
 * one test share a temporary data folder, so each run starts from the saves the one before it
 * left, and the order of scripts matters. A run is judged by its exit code, its error text and the
 * order of lines in its transcript. The last two tests enter the house directly and read the
 * arrival flags from the data set.
 */
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Tests.Field;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>A new game that skips the tutorial: the house takes one home-event arrival and the game goes on as any other.</summary>
public class SkipTutorialTests
{
    /// <summary>
    /// The runner call blocks, so it is wrapped in Task.Run and awaited; the test then yields its
    /// thread and the timeout can end a hung run.
    /// </summary>
    [Fact(Timeout = 180_000)]
    public async Task The_skipped_tutorial_s_house_becomes_the_continue_record_and_its_sleep_wakes_her_once()
    {
        // A fresh GUID gives each test its own folder, so parallel tests and leftovers of an
        // aborted run cannot mix their saves.
        var data = Path.Combine(Path.GetTempPath(), "vezi-skip-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The title script goes first so that the skip is played on a folder that has already
            // been used, not on an empty one.
            var first = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt")));
            Assert.Equal(0, first.Code);
            var run = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("skip-tutorial.txt")));
            // Code and error text are compared as one pair, so a failing run shows both in the
            // assertion message.
            Assert.Equal((0, ""), (run.Code, run.Errors));
            Assert.DoesNotContain("warning", run.Output);
            Transcript.InOrder(run.Lines, "title: new game", "scene: loaded VeziHouse_cave", "save: saved diary_1000 in VeziHouse_cave", "home: home-event arrival",
                "home: she goes to bed", "scene: loaded VeziHouse_cave", "window: show panel_infoTextWindow: HP and MP are fully restored.", "home: she wakes at the bed",
                "scene: loaded Title", "save: loaded diary_1000", "scene: loaded VeziHouse_cave");
            // The ordered check tolerates extra lines, so it would not notice a second arrival.
            // This one does: the house is loaded three times in the list above, and just one of
            // those loads may be a home-event arrival.
            Assert.Single(run.Lines, l => l.EndsWith("home: home-event arrival", StringComparison.Ordinal));
        }
        finally
        {
            // The folder may not exist if the first run failed early, and deleting a missing one
            // would throw and hide the real failure.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    // Out of her house after the skip, the forest path's talk says what she sees: she has come from home, so she
    // neither asks where she is nor means to head home.
    [Fact(Timeout = 240_000)]
    public async Task After_a_skipped_tutorial_the_forest_path_s_talk_knows_she_came_from_home()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-skip-out-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both scripts must succeed in this order before the run under test, which goes on
            // from the house the skip left her in.
            foreach (var before in new[] { "title.txt", "skip-tutorial.txt" })
                Assert.Equal(0, (await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script(before)))).Code);
            var run = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("skip-tutorial-out.txt")));
            Assert.Equal((0, ""), (run.Code, run.Errors));
            Assert.DoesNotContain("warning", run.Output);
            Transcript.InOrder(run.Lines, "scene: loaded VeziHouse_cave", "scene: loaded PrologueScene_forest", "event: eventPoint_forestPath starts EventFiles/event_1",
                "talk: Vezi (prologue_home): \"What a thick mist today.", "narration: \"Deep in the mist", "window: question: A rabbit is nibbling by the path. Catch it?",
                "scene: loaded VeziHouse_cave");
            // Lines from other talks would slip through the ordered check, so the two prologue
            // talks are ruled out over the whole run.
            Assert.DoesNotContain(run.Lines, l => l.Contains("(prologue_1)", StringComparison.Ordinal) || l.Contains("(prologue_2)", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    // The arrival's continue save refused once (stored as it was at the wake-up's entry), or twice (stored as the title
    // takes over): either way Continue resumes her new game, never the one she left on the folder.
    [Theory(Timeout = 180_000)]
    [InlineData(1, "save: saved diary_1000, the record its refused write left waiting")]
    [InlineData(2, "save: saved diary_1000, the record its refused write left waiting")]
    public async Task The_skipped_tutorial_s_refused_continue_save_is_stored_later_and_Continue_resumes_the_new_game(int refused, string stored)
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-skip-full-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt")));
            Assert.Equal(0, first.Code);
            // The refused continue save is told on the screen as she arrives: she closes the message with a tap, as a
            // player would, before she goes to the bed.
            var script = Path.Combine(data, "skip-tutorial-told.txt");
            // The edited script is written into the data folder, which the first run must have
            // created, and is deleted with it. The text to replace includes the line break, so it
            // has to match the script's line ending; without a match Replace returns the script
            // unchanged and the message would stay open.
            File.WriteAllText(script, File.ReadAllText(RunnerProcess.Script("skip-tutorial.txt"))
                .Replace("tap-object bedPanel\n", "tap 640 360\nwait 1\ntap-object bedPanel\n", StringComparison.Ordinal));
            var run = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder,
                "--fail-writes", "diary_1000:" + refused, "--script", script));
            Assert.Equal((0, ""), (run.Code, run.Errors));
            // The count must equal the refusals asked for: with 2, the first write and one retry
            // fail, and the next try is the one that stores the record.
            Assert.Equal(refused, run.Lines.Count(l => l.Contains("warning: the store could not write \"diary_1000\"", StringComparison.Ordinal)));
            // Both cases expect the same stored line between the second load of the house and
            // Continue, a span that covers the wake-up's entry as well as the title's takeover.
            Transcript.InOrder(run.Lines, "scene: loaded VeziHouse_cave", "warning: the store could not write \"diary_1000\"", "home: home-event arrival",
                "window: show panel_infoTextWindow2: The game could not be saved for Continue; it tries again as you play, until you quit.",
                "home: she goes to bed", "scene: loaded VeziHouse_cave", stored, "title: continue", "save: loaded diary_1000", "scene: loaded VeziHouse_cave");
            // The whole output is searched, not just what follows Continue, so a load of the
            // forest at any time fails the test.
            Assert.DoesNotContain("scene: loaded PrologueScene_forest", run.Output, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_home_event_arrival_ends_the_mode_and_its_wake_up_ends_the_sleep()
    {
        // The flags are raised in the setup callback, and both must be down by the time Enter
        // returns.
        var h = House.Enter(x => (x.Ds.homeEvent, x.Ds.afterSleepAtHome) = (true, true));
        Assert.Equal((false, false), (h.Ds.homeEvent, h.Ds.afterSleepAtHome));
        // The test never saves, so a continue slot that loads and names the house shows that the
        // arrival itself stored the record.
        Assert.StartsWith("VeziHouse_cave", h.Ds.SetLoadedFile(DataSet.ContinueSlot), StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_loaded_after_a_sleep_or_a_home_magic_carries_none_of_their_arrival_flags()
    {
        var h = House.Enter();
        h.Host.StepFor(1f);
        // The save comes before the flags are raised, so they are set in memory only and the load
        // has to lower them itself.
        Assert.True(h.Ds.Save(3));
        (h.Ds.afterSleepAtHome, h.Ds.afterHomeMagic, h.Ds.noAfterWarpTalk, h.Ds.homeEvent) = (true, true, true, true);
        h.Ds.SetLoadedFile(3);
        Assert.Equal((false, false, false, false), (h.Ds.afterSleepAtHome, h.Ds.afterHomeMagic, h.Ds.noAfterWarpTalk, h.Ds.homeEvent));
    }
}
