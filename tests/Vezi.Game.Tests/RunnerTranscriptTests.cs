/*
 * Plays scripts of player actions through the runner and checks the lines it prints. Most tests
 * start it with RunnerProcess, pass the result through Lines, which turns a clean run into an
 * array of lines, and then search that array for fragments or check a sequence with
 * Transcript.InOrder. The last test instead drives a Session and Program.Interactive in the test's
 * own process, with string readers and writers for input and output. Tests that expect exact
 * battle numbers pass a fixed seed, because those numbers come from the play itself.
 */
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>The transcript reads as what the player sees and hears, and ends by saying why it ended.</summary>
public class RunnerTranscriptTests
{
    private static string[] Lines(RunnerResult run)
    {
        // Code and error text are compared as one pair, so a failed run shows its error output in
        // the assertion message and not just a bare exit code.
        Assert.Equal((0, ""), (run.Code, run.Errors));
        // Dropping empty entries keeps the newline at the end of the output from becoming a last,
        // empty line; tests that read lines[^1] depend on that.
        return run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Questions_captions_spells_and_the_boot_notice_read_as_the_player_sees_them()
    {
        // The new Guid gives this run a data folder of its own, so nothing saved by another run
        // can change what the title shows. The finally block removes it even when an assertion
        // fails.
        var folder = Path.Combine(Path.GetTempPath(), "vezi-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lines = Lines(RunnerProcess.Run("--seed", "7", "--data", folder, "--script", RunnerProcess.Script("title.txt")));
            Assert.Contains(lines, l => l.Contains("title: boot notice shown: This demo is a headless build of Vezi.", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.EndsWith("title: diary page 1: [ Camp ] / Place: Misty Forest / Play time: 00:00:10", StringComparison.Ordinal));
            // Either fragment would mean a text was printed raw, with its number placeholder or
            // colour markup still in it.
            Assert.DoesNotContain(lines, l => l.Contains("#num", StringComparison.Ordinal) || l.Contains("<color", StringComparison.Ordinal));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }

        var battle = Lines(RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("magic.txt")));
        Assert.Contains(battle, l => l.Contains("battle: vezi casts Fire III on ", StringComparison.Ordinal));
        Assert.Contains(battle, l => l.Contains("battle: Fire III hits ", StringComparison.Ordinal));
        // The two checks above need only one good line each; this one rules out any other line
        // that falls back to a spell's inner id or to a nameless hit.
        Assert.DoesNotContain(battle, l => l.Contains("casts m#", StringComparison.Ordinal) || l.Contains("battle: hit hits", StringComparison.Ordinal));
    }

    [Fact]
    public void Quiet_keeps_what_is_seen_and_heard_and_a_steady_background_sound_is_told_once_with_its_period()
    {
        // Both runs share scene, seed and script and differ only in --quiet. The loud run proves
        // that the pick and moon lines do occur, so their absence below is the flag's doing.
        var loud = Lines(RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("magic.txt")));
        var quiet = Lines(RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--quiet", "--script", RunnerProcess.Script("magic.txt")));
        Assert.Contains(loud, l => l.Contains("battle: pick ", StringComparison.Ordinal));
        Assert.Contains(loud, l => l.Contains("battle: moon +", StringComparison.Ordinal));
        Assert.DoesNotContain(quiet, l => l.Contains("battle: pick ", StringComparison.Ordinal) || l.Contains("battle: moon +", StringComparison.Ordinal));
        // Without this, a quiet run that printed nothing about the battle would pass the check
        // above.
        Assert.Contains(quiet, l => l.Contains("battle: start:", StringComparison.Ordinal));

        // The stream by the forest path plays every 0.87 s: its third play says so, and it is not printed again until it stops.
        var stream = loud.Where(l => l.Contains("sound: play water_2", StringComparison.Ordinal) || l.Contains("water_2 repeats", StringComparison.Ordinal)).ToList();
        // Two prefixes are accepted because 0.87 reads as 0.8… when printed in full or cut short,
        // but as 0.9 when rounded to one decimal.
        Assert.Contains(stream, l => l.Contains("sound: water_2 repeats every 0.8", StringComparison.Ordinal) || l.Contains("sound: water_2 repeats every 0.9", StringComparison.Ordinal));
        // One line per play would reach 20 in about 17 s, so the limit catches a stream that is
        // still printed each time. The matching lines are the failure message.
        Assert.True(stream.Count < 20, string.Join("\n", stream));
    }

    /// <summary>
    /// Each row holds a script, its own arguments and the steps expected in that order. The numbers
    /// belong to the row's seed: the wolf's hit of 9 takes Vezi from 100 to 91, and Fire III tells
    /// its full 57 on a rabbit of 40 HP, whose HP stops at 0. The tutorial row names no scene, so
    /// it begins at the title.
    /// </summary>
    public static TheoryData<string, string[], string[]> QuietRoads => new()
    {
        { "tutorial.txt", ["--seed", "2"], ["title: English chosen", "title: button \"Continue Journey\"", "ui: area name \"Misty Forest\"",
            "ui: a sign shows Herb", "music: start battle boss music", "battle: start: Gray wolf HP 90, Bad rabbit HP 40, Vezi HP 100",
            "battle: Gray wolf hits Vezi: 9, HP 91", "battle: Vezi's turn 1", "window: Press the magic button.", "battle: Vezi casts Fire III on Bad rabbit",
            "battle: Fire III hits Bad rabbit: 57, HP 0", "battle: Gray wolf burns", "battle: the burn hits Gray wolf: 2, HP 33", "sound: play fire out",
            "battle: Vezi attacks Gray wolf", "battle: Gray wolf is defeated", "battle: end: victory"] },
        { "menus.txt", ["--seed", "7", "--scene", "PrologueScene_forest"], ["menus: item box: 3 entries: Roast rabbit x2, Herb x3, Tent x1",
            "menus: item info: Roast rabbit x2", "menus: use Roast rabbit: nothing applied", "menus: buy row 0: Herb tea for 40", "menus: bought Herb tea x2 for 80"] },
        { "forest-event.txt", ["--seed", "7", "--scene", "PrologueScene_forest"], ["talk: Vezi: \"Where am I? / A misty forest, it seems.\"",
            "ui: Bad rabbit shows Surprised", "event: Bad rabbit walks to", "ui: Vezi says \"Once more!\""] },
        { "ending.txt", ["--seed", "7", "--scene", "EndingScene"], ["illustration: shown", "talk: Vezi: \"The moon is high. It is all over.\"",
            "ui: ending grade S (score 11)"] },
        { "hunt.txt", ["--seed", "7", "--scene", "Meadow_forestEdge"], ["field: caught Rabbit: Rabbit meat"] },
    };

    [Theory]
    [MemberData(nameof(QuietRoads))]
    public void Quiet_tells_a_play_in_the_players_words(string script, string[] args, string[] steps)
    {
        var quiet = Lines(RunnerProcess.Run([.. args, "--memory-store", "--quiet", "--script", RunnerProcess.Script(script)]));
        Transcript.InOrder(quiet, steps);
        // Only look, asked for the paths that press takes, names the game's parts; nothing else does: no object or
        // template name, no path, no script, no pointer, no inner id.
        var heard = quiet.Where(l => !l.Contains("] look: ", StringComparison.Ordinal) && !l.Contains("] runner: ", StringComparison.Ordinal)).ToList();
        // The pattern is case-sensitive: "Vezi" passes and "vezi" fails. The lower-then-upper
        // branch catches names such as itemBoxPanel, and the underscore catches names such as
        // button_item.
        var inner = new System.Text.RegularExpressions.Regex(@"_|#|EventFiles|\bvezi\b|\b[a-z]+[A-Z]\w*|scene: loaded|pointer|event: \w+ starts|event: end");
        // Her growth shows as the game writes it over her ("maxHP+1").
        Assert.DoesNotContain(heard, l => inner.IsMatch(l.Replace("maxHP+", "", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second row quits before its last wait, so the reason is the quit and not the finished
    /// script. In the third, --seconds adds 2 s after the script's actions.
    /// </summary>
    [Theory]
    [InlineData("wait 1\n", new string[0], "runner: end: the script's actions are done")]
    [InlineData("wait 1\nquit\nwait 5\n", new string[0], "runner: end: quit")]
    [InlineData("wait 1\n", new[] { "--seconds", "2" }, "runner: end: the script's actions and 2 s more of play are done")]
    public void A_play_ends_with_a_line_that_says_why(string script, string[] args, string last)
    {
        var lines = Lines(RunnerProcess.RunScriptText(script, [.. args, "--scene", "PrologueScene_forest", "--memory-store"]));
        Assert.EndsWith(last, lines[^1]);
        // With no script, --seconds is the length of the whole play, and the closing line words it
        // differently from the third row.
        Assert.EndsWith("runner: end: 3 s of play are up", Lines(RunnerProcess.Run("--scene", "PrologueScene_forest", "--memory-store", "--seconds", "3"))[^1]);
    }

    [Fact]
    public void A_tap_that_presses_nothing_says_what_it_reached()
    {
        // No wait stands between the press on button_item and the tap. That puts the tap inside
        // the opening; a wait there would let the box finish and the tap could close it.
        var lines = Lines(RunnerProcess.RunScriptText("""
            wait 1
            press Canvas/playUI/BottomCenter/panel/button_centerUI
            wait 1
            press Canvas/playUI/Center/button_item
            tap 982 670
            wait 1
            """, "--scene", "PrologueScene_forest", "--memory-store", "--seed", "7"));
        // The item box's close, touched while the box still opens, does nothing and says so.
        Transcript.InOrder(lines, "window: open itemBoxPanel", "input: tap 982 670", "ui: Canvas/itemBoxPanel/itemBoxPanel_sub/button_close: not now: a window is still opening or closing");
        // The script plays on for a second after the tap, so this also shows that the refused tap
        // is not carried out later.
        Assert.DoesNotContain(lines, l => l.Contains("window: close itemBoxPanel", StringComparison.Ordinal));

        // At the pot, three roasts asked of two rabbit meats: "Not enough ingredients." covers the Make button.
        lines = Lines(RunnerProcess.RunScriptText("""
            wait 2
            tap-object potPanel
            wait 3
            press Canvas/potPanel/potPanel_sub/button_countUp
            wait 0.5
            press Canvas/potPanel/potPanel_sub/button_countUp
            wait 0.5
            press Canvas/potPanel/potPanel_sub/button_make
            wait 0.5
            tap 820 72
            wait 0.5
            """, "--scene", "VeziHouse_cave", "--memory-store", "--seed", "7"));
        // Two presses of button_countUp raise the amount from 1 to 3. The line must name both the
        // window that took the tap and the button beneath it.
        Transcript.InOrder(lines, "window: open infoWindow: Not enough ingredients.", "input: tap 820 72",
            "input: the tap lands on infoWindow, which covers Canvas/potPanel/potPanel_sub/button_make: the button is not pressed");
    }

    [Fact]
    public void A_tap_says_only_what_it_did()
    {
        // The ground under the screen's middle: a tap there walks her, and only that is told. The tip button is greyed under the center menu: a tap on it does nothing and says why.
        var lines = Lines(RunnerProcess.RunScriptText("""
            wait 2
            tap 640 315
            wait 1
            press Canvas/playUI/BottomCenter/panel/button_centerUI
            wait 1
            tap 1194 211
            wait 1
            """, "--scene", "PrologueScene_forest", "--memory-store", "--seed", "7"));
        Transcript.InOrder(lines, "input: tap 640 315", "field: walk to", "field: center menu opened", "input: tap 1194 211",
            "input: the tap reaches Canvas/playUI/BottomRight/Panel/button_tip, which is greyed");
        // The first tap, on open ground, must not add a line of this kind; the single one allowed
        // belongs to the greyed button.
        Assert.Single(lines, l => l.Contains("the tap reaches", StringComparison.Ordinal));
    }

    /// <summary>
    /// The store starts empty and no scene is named, so the script has to go through the notice,
    /// the language choice and three start pages before the title's buttons can be looked at.
    /// </summary>
    [Fact]
    public void Look_reads_a_label_of_two_texts_in_reading_order()
    {
        // The title's Continue and Open Diary each show a small upper text over a larger one.
        var lines = Lines(RunnerProcess.RunScriptText("""
            wait 0.5
            press Canvas/informationPanel/button_ok
            wait 5
            press Canvas/languagePanel/button_en
            wait 3.5
            press Canvas/startPanel/_sub/button_c1
            wait 5.3
            press Canvas/startPanel/_sub/button_c1
            wait 6.3
            press Canvas/startPanel/_sub/button_c1
            wait 6
            look
            """, "--memory-store"));
        // The upper text comes first and the two are joined with a space inside one pair of
        // quotes.
        Assert.Contains(lines, l => l.EndsWith("look: button Canvas/button_continue at 640 240: shows \"Continue Journey\"; does Continue", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("look: button Canvas/button_load at 640 325: shows \"Open Diary\"; does OpenDiary", StringComparison.Ordinal));
    }

    [Fact]
    public void The_prompt_says_game_time_stands_still_lists_the_actions_on_help_and_ends_at_the_end_of_input()
    {
        var world = TestHost.Start(TestHost.DemoPack(), new HostOptions { Store = new FaultyStore(new MemoryStore()) }).World;
        var transcript = new StringWriter();
        // Fps is the inverse of the test host's frame time, so the session counts seconds at the
        // rate at which the world steps. The session writes to transcript, while the prompt's
        // replies go to a writer of their own.
        using var session = new Session(new Options { Scene = "PrologueScene_forest", Fps = 1f / TestHost.FrameTime, MemoryStore = true }, transcript, world);
        session.Boot();
        var prompt = new StringWriter();
        // The input has no quit, so the prompt ends when the reader runs out. The result is still
        // 0, though an unknown action and a misspelt scene came before: both are answered and the
        // prompt reads on.
        Assert.Equal(0, Program.Interactive(session, new StringReader("help\nwait 0.5\nbogus\nscene Titel\n"), prompt));
        var said = prompt.ToString();
        Assert.StartsWith("vezi: game time stands still between your actions", said);
        Assert.Contains("tap X Y                touch the screen at a point", said);
        Assert.Contains("the screen is 1280 × 720, x from 0 at the left, y from 0 at the bottom", said);
        Assert.Contains("vezi: unknown action 'bogus'", said);
        Assert.Contains("vezi: 'scene': scene 'Titel' is not in the pack's build list (did you mean 'Title'?)", said);
        // The closing line goes to the session's transcript and not to the prompt; TrimEnd removes
        // the final newline, which would defeat EndsWith.
        Assert.EndsWith("runner: end: end of input", transcript.ToString().TrimEnd());
    }
}
