using Vezi.TestSupport;

namespace Vezi.Game.Tests.TitleSide;

public class ServicesScriptTests
{
    [Fact]
    public void A_slow_sign_in_left_with_the_back_key_gives_the_title_back_and_a_failing_one_says_so()
    {
        var run = RunnerProcess.Run("--scene", "Title", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script("services-slow.txt"));
        Assert.True(run.Code == 0, run.Errors);
        var lines = run.Output.Split('\n');
        var found = Transcript.InOrder(lines, new[]
        {
            "window: show panel_infoTextWindow: Signed out.", "input: the game service answers 6 s later", "services: sign-in asked",
            "window: close googlePlayPanel", "services: sign-in: success", "look: scene Title", "window: open optionPanel",
            "services: this request is set to fail (SignIn)", "window: show panel_infoTextWindow: The sign-in failed.",
        });
        int back = Array.IndexOf(lines, found[3]), late = Array.IndexOf(lines, found[4]), options = Array.IndexOf(lines, found[6]);
        // Nothing shows for the late answer, and no loading panel is left over the title.
        Assert.DoesNotContain(lines[late..options], l => l.Contains("window: show", StringComparison.Ordinal) || l.Contains("loadingPanel", StringComparison.Ordinal));
        Assert.True(late - back > 0);
        Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
    }
}
