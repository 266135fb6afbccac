/*
 * Runs the runner with different `--screen` values and reads its exit code and printed lines.
 * Accepted sizes are checked through the points `look` prints for two buttons in a small pack, and
 * through the size line the runner prints when the option is given. Refused sizes must end with
 * exit code 2 and a message that quotes the value. The last test plays without that pack and
 * follows a size the game itself lowers after start-up.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>The runner plays on the screen of the size it is given, and look says what runs past its edges.</summary>
public class RunnerScreenTests
{
    // A canvas with a button at its centre and one whose right half lies past the screen's right edge at 1280 wide.
    private const string Scene = """
        {"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[
          {"name":"middle","components":[{"type":"RectTransform","sizeDelta":"200,100"},{"type":"Image"},{"type":"Button"}]},
          {"name":"edge","components":[{"type":"RectTransform","anchorMin":"1,0.5","anchorMax":"1,0.5","sizeDelta":"200,100","anchoredPosition":"-50,0"},{"type":"Image"},{"type":"Button"}]}]}]}
        """;

    /// <summary>
    /// The expected points follow from the anchors. `middle` sits at half of each side: 1280 × 720
    /// gives 640 360. `edge` is anchored to the right side and moved 50 back, so x is 1280 - 50 =
    /// 1230; being 200 wide it reaches 1330, 50 past the edge. At 1920 wide the same sum gives
    /// 1870.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "look: button Canvas/middle at 640 360", "look: button Canvas/edge at 1230 360 (partly off the screen)")]
    [InlineData(new[] { "--screen", "1920x1080" }, "look: button Canvas/middle at 960 540", "look: button Canvas/edge at 1870 540 (partly off the screen)")]
    public void Look_lists_the_buttons_at_their_points_of_the_screen_given_and_says_which_runs_past_its_edge(string[] screen, string middle, string edge)
    {
        using var pack = new PackFolder(("scenes/Boot.scene.json", Scene));
        var r = RunnerProcess.RunScriptText("look\n", [.. screen, "--pack", pack.Root, "--memory-store"]);
        Assert.True(r.Code == 0, r.Output + r.Errors);
        Assert.Contains(r.Lines, l => l.EndsWith(middle, StringComparison.Ordinal));
        Assert.Contains(r.Lines, l => l.EndsWith(edge, StringComparison.Ordinal));
        // The size line is expected only when `--screen` was given, so the row with no option also
        // proves that the default size is not announced.
        Assert.Equal(screen.Length > 0, r.Output.Contains("runner: the screen is 1920 × 1080 pixels", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a missing height, an `x` with nothing after it, a side below 160, a side
    /// above 8192 and a negative width.
    /// </summary>
    [Theory]
    [InlineData("1920")]
    [InlineData("1920x")]
    [InlineData("100x720")]
    [InlineData("1280x9000")]
    [InlineData("-1280x720")]
    public void A_screen_that_is_no_size_stops_the_runner_with_its_message(string size)
    {
        var r = RunnerProcess.Run("--screen", size, "--memory-store", "--seconds", "1");
        Assert.Equal(2, r.Code);
        Assert.Contains($"--screen takes a screen size WIDTHxHEIGHT in pixels, each from 160 to 8192, such as 1920x1080, not '{size}'", r.Output + r.Errors);
    }

    /// <summary>
    /// Both sides of 480x800 lie within 160 to 8192, so only the rule that width is at least height
    /// can refuse it. Timed play and the random player are both tried, as either could start
    /// without the check.
    /// </summary>
    [Theory]
    [InlineData("--seconds", "1")]
    [InlineData("--monkey", "20")]
    public void A_portrait_screen_stops_the_runner_and_the_random_player_with_its_message(string mode, string amount)
    {
        var r = RunnerProcess.Run("--screen", "480x800", "--memory-store", mode, amount);
        Assert.Equal(2, r.Code);
        Assert.Contains("--screen takes a landscape screen, its width at least its height: the game plays in landscape, so turn '480x800' to 800x480", r.Output + r.Errors);
    }

    [Fact]
    public void A_tall_phone_is_capped_by_the_boot_to_1920_wide_and_a_tap_past_that_is_refused()
    {
        // 2340 scaled to 1920 takes 1080 to about 886, and the button's 960 443 is half of each.
        // The tap at x 2000 would fit the 2340 asked for, so its refusal shows that touches are
        // measured against the capped size.
        var r = RunnerProcess.RunScriptText("wait 0.5\npress Canvas/informationPanel/button_ok\nwait 5\nlook\ntap 2000 300\n", "--screen", "2340x1080", "--memory-store");
        Assert.True(r.Code == 0, r.Output + r.Errors);
        // The language choice lies across the capped screen's middle.
        Transcript.InOrder(r.Lines, "runner: the screen is 2340 × 1080 pixels", "scene: loaded StartScene", "screen: resolution 1920x886",
            "look: button Canvas/languagePanel/button_en at 960 443", "tap refused: 2000 300 is off the screen, which is 1920 × 886");
    }
}
