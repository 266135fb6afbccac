/*
 * Checks the runner's script reading, its language option and the action list of its prompt.
 * Script and language tests start the runner through `RunnerProcess` and compare exit code, output
 * and error text: 2 for input that is refused, 0 for a run that plays to its end. The prompt test
 * calls the runner's `ActionList` directly and needs no run.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

public class RunnerTests
{
    [Theory]
    [InlineData("wait 1\nbogus 3\n", ":2: unknown action 'bogus'")]
    [InlineData("tap 1\n", ":1: 'tap' needs 2 number(s)")]
    [InlineData("wait 86401\n", ":1: 'wait' takes a number of seconds from 0 to 86400 (24 hours), not '86401'")]
    [InlineData("wait -5\n", ":1: 'wait' takes a number of seconds from 0 to 86400 (24 hours), not '-5'")]
    [InlineData("hold 1 1 -1\n", ":1: 'hold' takes a number of seconds from 0 to 86400")]
    [InlineData("tap 1 1\nhold 5 5 1e9\n", ":2: 'hold' takes a number of seconds from 0 to 86400")]
    [InlineData("drag 0 0 1 1 1e9\n", ":1: 'drag' takes a number of seconds from 0 to 86400")]
    [InlineData("store joystickMode\n", ":1: 'store' needs a key and a whole number")]
    [InlineData("store joystickMode on\n", ":1: 'store' needs a key and a whole number")]
    [InlineData("scene\n", ":1: 'scene' needs a scene name")]
    [InlineData("type\n", ":1: 'type' needs a text field's path and the text")]
    [InlineData("store diary_0 5\n", ":1: 'store' writes only the numbers the game stores as options (noSoundEffect, noBGM, joystickMode")]
    [InlineData("store joystickMode 1\nstore language 5\n", ":2: 'store' writes only the numbers")]
    [InlineData("wait 86400\ntap 1 1\nwait 0.5\n", ":3: the script's actions add up to more than 86400 seconds (24 hours) of game time")]
    [InlineData("hold 1 1 50000\ndrag 0 0 1 1 40000\n", ":2: the script's actions add up to more than 86400 seconds")]
    [InlineData("key W\n", ":1: 'key' needs a key name (or names joined by '+') and 1 number")]
    [InlineData("key Q 1\n", ":1: 'key' knows the keys W, A, S, D")]
    [InlineData("key W+ 1\n", ":1: 'key' knows the keys")]
    [InlineData("key W 1e9\n", ":1: 'key' takes a number of seconds from 0 to 86400")]
    [InlineData("cloud-copy\n", ":1: 'cloud-copy' needs 1 number(s)")]
    [InlineData("wait 1\nscene Meadow_forestEdg\n", ":2: 'scene': scene 'Meadow_forestEdg' is not in the pack's build list (did you mean 'Meadow_forestEdge'?) (Boot, ")]
    [InlineData("refuse-load Title,Nowhere\n", ":1: 'refuse-load': scene 'Nowhere' is not in the pack's build list (Boot, ")]
    public void A_bad_script_line_is_reported_before_anything_plays(string script, string message)
    {
        var (code, output, errors) = RunnerProcess.RunScriptText(script, "--memory-store");
        Assert.Equal(2, code);
        Assert.Contains(message, errors);
        // Good lines ahead of the bad one must not have run either, so the whole script has to be
        // read before a scene is loaded.
        Assert.DoesNotContain("loaded", output);
    }

    /// <summary>
    /// Opening something that is no regular file can block for good, so time is limited twice: 60
    /// seconds for each run and 240 for the test.
    /// </summary>
    [Fact(Timeout = 240000)]
    public async Task A_script_or_backup_settings_that_are_no_small_regular_file_stop_with_a_message_and_never_hang()
    {
        // The runs block their thread. Moving them to a pool thread gives the test a task to
        // await, so that the timeout can end the wait while a run is still stuck.
        await Task.Run(() =>
        {
            foreach (var kind in OddLocalFiles.Kinds)
            {
                var folder = Path.Combine(Path.GetTempPath(), "vezi-special-" + Guid.NewGuid().ToString("N"));
                try
                {
                    var script = Path.Combine(folder, "script.txt");
                    OddLocalFiles.Make(kind, script);
                    // The same kind of file has two outcomes. As the script it stops the runner
                    // with 2, since there is nothing to play without it; as `backup.json` further
                    // down it only brings a message, and play ends normally with 0.
                    var (code, output, errors) = RunnerProcess.Run(["--memory-store", "--script", script], null, TimeSpan.FromSeconds(60));
                    Assert.True(code == 2, $"{kind} as the script: exit {code}\n{errors}");
                    Assert.Contains(script, errors, StringComparison.Ordinal);
                    Assert.DoesNotContain("loaded", output, StringComparison.Ordinal);

                    var data = Path.Combine(folder, "data");
                    OddLocalFiles.Make(kind, Path.Combine(data, "backup.json"));
                    var run = RunnerProcess.Run(["--data", data, "--seconds", "0.1"], null, TimeSpan.FromSeconds(60));
                    Assert.True(run.Code == 0, $"{kind} as backup.json: exit {run.Code}\n{run.Errors}");
                    // Output and errors are joined, so the test holds whichever of the two carries
                    // the message.
                    Assert.Contains("backup settings", run.Output + run.Errors, StringComparison.Ordinal);
                    Assert.Contains("cannot be read", run.Output + run.Errors, StringComparison.Ordinal);
                }
                finally { Directory.Delete(folder, recursive: true); }
            }
        });
    }
}

public class RunnerLanguageTests
{
    /// <summary>
    /// `Chinese` and `cn` must give the same area name, which shows that the full word and the
    /// short code lead to one language. The name is read from the `ui:` line, so it is the text the
    /// game puts up and not just the option that is checked.
    /// </summary>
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

/// <summary>
/// Guards the list built from the help text against actions that are lost or run together.
/// </summary>
public class RunnerPromptTests
{
    // The terminal's prompt is read off the help, whose list of actions runs over more than one line.
    [Fact]
    public void The_prompt_lists_every_action_of_the_help_and_nothing_else()
    {
        var list = Vezi.Runner.Program.ActionList();
        Assert.StartsWith("wait S, tap X Y, ", list);
        Assert.EndsWith(", quit", list);
        Assert.DoesNotContain("|", list);
        // The comma on both sides makes each sample a whole entry: an action joined to its
        // neighbour without one would fail. The first and last entries lack one of these commas
        // and are covered by the start and end checks above.
        foreach (var action in new[] { "key NAME S", "press PATH", "scene NAME", "fail-writes KEY-PREFIX:N", "refuse-load NAME[,NAME...]" })
            Assert.Contains(", " + action + ",", list);
    }
}
