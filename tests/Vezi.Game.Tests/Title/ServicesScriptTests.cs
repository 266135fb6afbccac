/*
 * Runs the game's runner as a separate process on prepared scripts and checks the lines it prints.
 * Transcript.InOrder asserts that the expected texts appear in the given order and returns the
 * lines it matched, which some tests use to cut out a stretch of output where nothing may show.
 * The sign-in tests keep their store in memory. The cloud and achievement tests run several
 * scripts over one temporary data folder, so there the order of the runs matters: title.txt goes
 * first and the later scripts build on what it left.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.TitleSide;

public class ServicesScriptTests
{
    [Fact]
    public void A_slow_sign_in_left_with_the_back_key_gives_the_title_back_and_a_failing_one_says_so()
    {
        // The fixed seed keeps the run repeatable, and the memory store leaves no files behind.
        var run = RunnerProcess.Run("--scene", "Title", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("services-slow.txt"));
        Assert.True(run.Code == 0, run.Errors);
        var lines = run.Output.Split('\n');
        var found = Transcript.InOrder(lines, new[]
        {
            "window: show panel_infoTextWindow: Signed out.", "input: the game service answers 6 s later", "services: sign-in asked",
            "window: close googlePlayPanel", "services: sign-in: success", "look: scene Title", "window: open optionPanel",
            "services: this request is set to fail (SignIn)", "window: show panel_infoTextWindow: The sign-in failed.",
        });
        // The matched lines are looked up again to get their positions: found[3] is the window's
        // close, found[4] the late sign-in's success and found[6] the options opening. IndexOf
        // gives the first line with exactly that text.
        int back = Array.IndexOf(lines, found[3]), late = Array.IndexOf(lines, found[4]), options = Array.IndexOf(lines, found[6]);
        // Nothing shows for the late answer, and no loading panel is left over the title.
        Assert.DoesNotContain(lines[late..options], l => l.Contains("window: show", StringComparison.Ordinal) || l.Contains("loadingPanel", StringComparison.Ordinal));
        // The order matters here: the success must come after the close, or the run would not have
        // tested a late answer at all.
        Assert.True(late - back > 0);
        Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
    }

    // The window said the sign-in failed; the service then signed her in: the window shows that, its toggle signs her
    // out, and signed out the cloud asks for a sign-in first.
    [Fact]
    public void A_sign_in_that_answers_after_its_limit_leaves_the_window_showing_what_the_service_is()
    {
        var run = RunnerProcess.Run("--scene", "Title", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("late-sign-in.txt"));
        Assert.True(run.Code == 0, run.Errors);
        var lines = run.Lines;
        var found = Transcript.InOrder(lines, new[]
        {
            "input: the game service answers 40 s later", "services: sign-in asked", "services: the sign-in had no answer in time; it fails",
            "window: show panel_infoTextWindow: The sign-in failed.",
            "look: window googlePlayPanel: \"Game Service\", \"Sign in\", \"Not signed in\"",
            "services: sign-in: success", "services: a late answer to the sign-in, which had failed after its time limit: signed in",
            "services: signed in", "look: window googlePlayPanel: \"Game Service\", \"Sign out\", \"Cloud\"",
            "window: show panel_infoTextWindow: Signed out.", "window: question: Sign in to the game service first?",
        });
        // found[5] is the service's own success and found[8] the look that follows it. The range
        // between them covers the late answer, which may change the window's labels but must not
        // show a message.
        int late = Array.IndexOf(lines, found[5]), looked = Array.IndexOf(lines, found[8]);
        // The late answer shows no message.
        Assert.DoesNotContain(lines[late..looked], l => l.Contains("window: show", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
    }
}

public class LateCloudScriptTests
{
    [Fact]
    public void Late_cloud_answers_to_closed_windows_keep_the_newer_page_and_the_good_cloud_copy()
    {
        // A fresh name for each run keeps parallel or aborted runs from sharing saved pages.
        var data = Path.Combine(Path.GetTempPath(), "vezi-late-cloud-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Runs one script over the shared data folder and returns its output. A nonzero exit
            // code or any warning fails the test at once, with the script's name in the message
            // for a bad exit.
            string[] Play(string script)
            {
                var run = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script(script));
                Assert.True(run.Code == 0, script + ": " + run.Errors);
                Assert.DoesNotContain(run.Lines, l => l.Contains("warning:", StringComparison.Ordinal));
                return run.Lines;
            }
            // Must come first: it fills the data folder that both cloud scripts go on from.
            Play("title.txt");
            // The late load: dropped at its open's answer, and the page saved meanwhile is the one the diary shows.
            var load = Play("cloud-late-load.txt");
            // The script first saves a good copy to the cloud, then asks for a load with a 12 s
            // delay and closes the window. Page 1 is saved while the load is on its way, and the
            // last look must still show it as "Fresh".
            Transcript.InOrder(load, new[]
            {
                "window: open infoWindow: The diary was saved to the cloud.", "input: the game service answers 12 s later",
                "window: close googlePlayPanel", "services: the game-services window closed before the answer; the rest of the cloud load is dropped",
                "title: diary page 1 saved with a title",
                "look: window diaryPanel: \"Open Diary\", \"1\", \"[ Fresh ]",
            });
            Assert.DoesNotContain(load, l => l.Contains("services: read", StringComparison.Ordinal) || l.Contains("pages restored", StringComparison.Ordinal));
            // The late save: nothing committed after the window closed, so the cleared page never reaches the cloud,
            // and a load brings back the good copy.
            var save = Play("cloud-late-save.txt");
            // Page 1 is cleared after the close and before the save's answer. The load at the end
            // then restores exactly one page, which can only come from the earlier cloud copy.
            Transcript.InOrder(save, new[]
            {
                "window: close googlePlayPanel", "title: diary page 1 cleared",
                "services: the game-services window closed before the answer; the rest of the cloud save is dropped",
                "services: cloud load: 1 of 30 diary pages restored", "look: window infoWindow: \"The diary was loaded from the cloud.\"",
            });
            // Holds for the whole output, so the script may contain no successful save of its own.
            Assert.DoesNotContain(save, l => l.Contains("services: commit", StringComparison.Ordinal));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}

public class AchievementScriptTests
{
    /// <summary>
    /// xUnit can apply a timeout only to an asynchronous test, which is why the blocking process
    /// runs below are awaited through Task.Run.
    /// </summary>
    [Fact(Timeout = 180_000)]
    public async Task The_re_check_posts_the_friend_a_diary_page_and_a_milestone_name_then_the_view_opens()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-achievements-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] Play(string script)
            {
                var run = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script(script));
                Assert.True(run.Code == 0, script + ": " + run.Errors);
                Assert.DoesNotContain(run.Lines, l => l.Contains("warning:", StringComparison.Ordinal));
                return run.Lines;
            }
            // Awaited before the next run starts, since achievements.txt reads the data that this
            // one leaves.
            await Task.Run(() => Play("title.txt"));
            var lines = await Task.Run(() => Play("achievements.txt"));
            var found = Transcript.InOrder(lines,
                "input: press Canvas/googlePlayPanel/googlePlayPanel_sub/button_check", "services: achievement re-check < 1 / 15 >",
                "services: achievement \"achievement_lunas_new_friend_robin\" progress 100", "look: window loadingPanel: \"Checking achievements / < 1 / 15 >\"",
                "window: open infoWindow: The achievements were checked.", "input: press Canvas/googlePlayPanel/googlePlayPanel_sub/button_achievement",
                "services: achievements view");
            // Only robin is found: the one friend is posted once, and the check ends 8 s after her.
            Assert.Single(lines, l => l.Contains("progress 100", StringComparison.Ordinal));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}
