using Vezi.TestSupport;

namespace Vezi.Game.Tests;

public class RunnerTests
{
    [Theory]
    [InlineData("wait 1\nbogus 3\n", ":2: unknown action 'bogus'")]
    [InlineData("tap 1\n", ":1: 'tap' needs 2 number(s)")]
    [InlineData("wait 86401\n", ":1: 'wait' takes at most 86400 seconds")]
    [InlineData("tap 1 1\nhold 5 5 1e9\n", ":2: 'hold' takes at most 86400 seconds")]
    [InlineData("drag 0 0 1 1 1e9\n", ":1: 'drag' takes at most 86400 seconds")]
    [InlineData("store joystickMode\n", ":1: 'store' needs a key and a whole number")]
    [InlineData("store joystickMode on\n", ":1: 'store' needs a key and a whole number")]
    [InlineData("scene\n", ":1: 'scene' needs a scene name")]
    [InlineData("type\n", ":1: 'type' needs a text field's path and the text")]
    [InlineData("key W\n", ":1: 'key' needs a key name (or names joined by '+') and 1 number")]
    [InlineData("key Q 1\n", ":1: 'key' knows the keys W, A, S, D")]
    [InlineData("key W+ 1\n", ":1: 'key' knows the keys")]
    [InlineData("key W 1e9\n", ":1: 'key' takes at most 86400 seconds")]
    public void A_bad_script_line_is_reported_before_anything_plays(string script, string message)
    {
        var (code, output, errors) = RunnerProcess.RunScriptText(script, "--memory-store");
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        Assert.DoesNotContain("loaded", output);
    }
}

public class RunnerLanguageTests
{
    [Theory]
    [InlineData("Chinese", "迷雾森林")]
    [InlineData("cn", "迷雾森林")]
    [InlineData("Korean", "안개 숲")]
    [InlineData("English", "Misty Forest")]
    public void Every_language_the_game_offers_is_reached(string language, string areaName)
    {
        var (code, output, errors) = RunnerProcess.Run("--lang", language, "--scene", "PrologueScene_forest", "--memory-store", "--seconds", "0.5");
        Assert.Equal((0, ""), (code, errors));
        Assert.Contains($"ui: area name \"{areaName}\"", output);
    }

    [Fact]
    public void A_language_the_game_lacks_is_a_usage_error()
    {
        var (code, _, errors) = RunnerProcess.Run("--lang", "Japanese", "--memory-store");
        Assert.Equal(2, code);
        Assert.Contains("--lang takes Korean, English or Chinese (or kr, en, cn), not 'Japanese'", errors);
    }
}
