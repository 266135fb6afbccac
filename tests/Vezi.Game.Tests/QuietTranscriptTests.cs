using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// The quiet transcript shows what the screen shows: each step of its chain on its own, and every play script of the
/// demo played quietly with no inner name in a line and no window that opens or closes without words.
/// </summary>
public class QuietTranscriptTests
{
    private static readonly Regex StampRe = new(@"^\[ *([0-9.]+)\] (\w+): (.*)$");

    private static List<string> Through(TranscriptStep step, IEnumerable<LogEntry> entries)
    {
        var kept = new List<string>();
        var chain = new TranscriptChain([step], e => kept.Add(e.Channel + ": " + e.Text));
        foreach (var e in entries) chain.Take(e);
        return kept;
    }

    private static LogEntry Sound(int frame, string name, string? said = null) => new(frame, frame / 30f, LogKind.Show, "sound", "play " + name, said);
    private static LogEntry Touch(int frame) => new(frame, frame / 30f, LogKind.Info, "input", "tap 640 360");

    // Frames at 30 a second: a sound every 24 frames (0.8 s) is steady from its third play on.
    public static TheoryData<string, LogEntry[], string[]> Folds => new()
    {
        { "a stream that repeats without her is told once with its period, then not again",
            [Sound(0, "water_2"), Sound(24, "water_2"), Sound(48, "water_2"), Sound(72, "water_2"), Sound(96, "water_2")],
            ["sound: play water_2", "sound: play water_2", "sound: water_2 repeats every 0.8 s"] },
        { "her taps' clicks are each told, however steady their rhythm",
            [Touch(0), Sound(1, "click_1"), Touch(24), Sound(25, "click_1"), Touch(48), Sound(48, "click_1"), Touch(72), Sound(74, "click_1")],
            ["input: tap 640 360", "sound: play click_1", "input: tap 640 360", "sound: play click_1", "input: tap 640 360", "sound: play click_1", "input: tap 640 360", "sound: play click_1"] },
        { "a steady sound is told again once its gap changes",
            [Sound(0, "clock"), Sound(24, "clock"), Sound(48, "clock"), Sound(60, "clock")],
            ["sound: play clock", "sound: play clock", "sound: clock repeats every 0.8 s", "sound: play clock"] },
        { "a stop ends the repeating: the next plays are told as new",
            [Sound(0, "rain"), Sound(24, "rain"), Sound(48, "rain"), new(50, 50 / 30f, LogKind.Show, "sound", "stop rain"), Sound(60, "rain")],
            ["sound: play rain", "sound: play rain", "sound: rain repeats every 0.8 s", "sound: stop rain", "sound: play rain"] },
        { "a stream told as repeating stays folded when a play of it falls in her touch's frames",
            [Sound(0, "water_2"), Sound(24, "water_2"), Sound(48, "water_2"), Touch(71), Sound(72, "water_2"), Sound(73, "click_1"), Sound(96, "water_2")],
            ["sound: play water_2", "sound: play water_2", "sound: water_2 repeats every 0.8 s", "input: tap 640 360", "sound: play click_1"] },
        { "a sound a few frames after her touch is hers; one long after it is not",
            [Touch(0), Sound(30, "step_1"), Sound(54, "step_1"), Sound(78, "step_1"), Sound(102, "step_1")],
            ["input: tap 640 360", "sound: play step_1", "sound: play step_1", "sound: step_1 repeats every 0.8 s"] },
    };

    [Theory]
    [MemberData(nameof(Folds))]
    public void The_sound_fold_folds_only_what_repeats_without_her(string why, LogEntry[] entries, string[] told)
    {
        Assert.True(told.SequenceEqual(Through(new SoundFold(), entries)), why + ":\n" + string.Join("\n", Through(new SoundFold(), entries)));
    }

    [Fact]
    public void The_fold_s_repeat_line_reads_in_her_words_and_the_quiet_steps_leave_out_what_she_does_not_see()
    {
        var said = new List<LogEntry>();
        var chain = new TranscriptChain([new SoundFold()], said.Add);
        foreach (int f in new[] { 0, 24, 48 }) chain.Take(Sound(f, "water_2", "play water"));
        Assert.Equal("water repeats every 0.8 s", said[^1].Said);

        // The filter drops a reader's notice and a line with no words for her; the words step puts hers in place.
        var lines = Through(new QuietFilter(), [new(0, 0, LogKind.Info, "save", "saved diary_1000"), new(0, 0, LogKind.Show, "event", "step trigger stoneRing", ""),
            new(0, 0, LogKind.Show, "ui", "playerObj says \"Hi\"", "Vezi says \"Hi\""), new(0, 0, LogKind.Warning, "warning", "a warning")]);
        Assert.Equal(["ui: playerObj says \"Hi\"", "warning: a warning"], lines);
        Assert.Equal(["ui: Vezi says \"Hi\"", "music: start forest"], Through(new PlayerWords(), [new(0, 0, LogKind.Show, "ui", "playerObj says \"Hi\"", "Vezi says \"Hi\""),
            new(0, 0, LogKind.Show, "music", "start forest")]));
    }

    // A name a player never reads: an object or template name (camelCase, snake_case, a copy's "(Clone)", a pet's
    // "-pat", her object "vezi"), a method name (two capitalised words run together), a path, a script file, an inner id.
    private static readonly Regex Inner = new(@"\w_|_\w|#|EventFiles|\.txt\b|\.json\b|\(Clone\)|-pat\b|\bvezi\b|\b[a-z]+[A-Z]\w*|\b[A-Z][a-z]+[A-Z][a-z]\w*|[A-Za-z]/[A-Za-z]");

    /// <summary>The quiet lines that name something the player does not see: look, the runner's own lines and warnings are for the author.</summary>
    internal static IEnumerable<string> InnerNames(IEnumerable<string> quiet) => quiet.Where(l =>
    {
        var m = StampRe.Match(l);
        if (!m.Success || m.Groups[2].Value is "look" or "runner" or "warning") return false;
        // A web address is what her browser shows; her growth shows as the game writes it over her ("maxHP+1").
        var words = Regex.Replace(m.Groups[3].Value, @"https?://\S+", "").Replace("maxHP+", "", StringComparison.Ordinal);
        return Inner.IsMatch(words);
    });

    // Look names a button with no label by the message it sends only when its method declares no words for it.
    private static readonly Regex Unworded = new(@"look: (not answering yet \([^)]*\): )?button [^ ]+ at \d+ \d+( \(partly off the screen\))?: (picture [^;]+; )?does \w+");

    /// <summary>The look lines of a button with no label whose method says nothing of what a press does.</summary>
    internal static IEnumerable<string> UnwordedButtons(IEnumerable<string> quiet) => quiet.Where(l => Unworded.IsMatch(l));

    /// <summary>
    /// The windows the full transcript opens or closes at a time when the quiet one says no words: at that time it
    /// has no window or talk line with words, or one that says only that there is nothing to read.
    /// </summary>
    internal static IEnumerable<string> SilentWindows(IEnumerable<string> full, IEnumerable<string> quiet)
    {
        var worded = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in quiet)
            if (StampRe.Match(l) is { Success: true } m && m.Groups[2].Value is "window" or "talk" or "narration" && m.Groups[3].Value.Trim().Length > 0
                && !m.Groups[3].Value.Contains(Looking.Nothing, StringComparison.Ordinal))
                worded.Add(m.Groups[1].Value);
        // A window of a name that is closed already closes no other (a timer's close after a touch's is the same one).
        var open = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var l in full)
        {
            if (StampRe.Match(l) is not { Success: true } m || m.Groups[2].Value != "window" || Regex.Match(m.Groups[3].Value, @"^(open|close|show) ([^ :]+)") is not { Success: true } w) continue;
            var name = w.Groups[2].Value;
            int now = open.GetValueOrDefault(name);
            open[name] = w.Groups[1].Value == "close" ? now - 1 : now + 1;
            if (w.Groups[1].Value == "close" && now <= 0) continue;
            if (!worded.Contains(m.Groups[1].Value)) yield return l;
        }
    }

    [Fact]
    public void The_checks_catch_an_inner_name_and_a_silent_window()
    {
        Assert.Equal(2, InnerNames(["[   1.00] menus: only rabitMeat2 can be touched", "[   1.00] field: Gremy follows her", "[   1.00] look: button Canvas/x",
            "[   2.00] event: step trigger stoneRing", "[   2.00] battle: growth: maxHP+1 STR+1", "[   2.00] menus: pot needs: Rabbit meat 2/1"]).Count());
        var silent = SilentWindows(["[   1.00] window: open doorPanel", "[   2.00] window: close doorPanel", "[   2.10] window: close doorPanel",
            "[   3.00] window: open talkWindow", "[   4.00] window: open logoPanel"],
            ["[   1.00] window: opens: \"Go outside?\", \"Yes\", \"No\"", "[   3.00] window: the talk opens", "[   4.00] window: opens: " + Looking.Nothing]).ToList();
        Assert.Equal(["[   2.00] window: close doorPanel", "[   4.00] window: open logoPanel"], silent);
    }

    // What the screen shows, quietly: windows in their words, her taps' clicks, the bars a lesson changes, one line
    // for a held touch's steering, icon buttons in look by what they open, the saves folder first.
    public static TheoryData<string, string[], string[]> Shown => new()
    {
        { "world-map.txt", ["--scene", "PrologueScene_forest"], ["runner: saves in memory only",
            "window: opens: \"World map\", \"Misty Forest\", \"+\", \"OK\"", "sound: play click", "ui: black box \"Ice Cave\"", "sound: play click", "ui: black box \"Aramute Castle\"",
            "sound: play click", "sound: play click", "sound: play click", "sound: play click", "sound: play click", "sound: play click", "window: closes: \"World map\"", "field: walk to",
            "look: button Canvas/playUI/BottomCenter/panel/button_centerUI at 982 126: opens the center menu"] },
        { "house-home-magic.txt", ["--scene", "VeziHouse_ice"], ["window: opens: \"Go outside?\", \"Yes\", \"No\"", "window: closes: \"Go outside?\""] },
        { "house-tutorials.txt", ["--scene", "VeziHouse_cave"], ["window: Open the item box and eat the roast while it is warm.", "bars: HP 71 / 100",
            "menus: item box: the first meal, only Roast rabbit can be touched", "window: Recovered 29 HP!", "bars: HP 100 / 100"] },
        { "hunt.txt", ["--scene", "Meadow_forestEdge"], ["field: caught Rabbit: Rabbit meat", "field: steered by the held touch from (-0.49, 0, -6.8) to ("] },
        { "passing-messages.txt", ["--scene", "PrologueScene_forest"], ["window: Somewhere, a heavy door moved.", "field: center menu opened",
            "window: opens: \"Options\", \"Music: on\", \"Sounds: on\"", "window: closes: \"Options\"", "window: Bought.", "window: Bought.",
            "window: You cannot flee this battle."] },
        { "house.txt", ["--scene", "PrologueScene_forest"], ["warp: warp to Misty Forest", "warp: she runs to the circle", "warp: the circle glows",
            "warp: home magic", "field: she vanishes in the light of home magic", "ui: the screen fades to black over 2 s", "ui: area name \"Misty Forest\""] },
        { "forest-event.txt", ["--scene", "PrologueScene_forest"], ["window: the talk opens", "talk: Vezi: \"Where am I? / A misty forest, it seems.\"", "window: the talk closes"] },
        // a script's warp by the place's name as the game shows it, not its scene and point
        { "story-hooks.txt", ["--scene", "Grove_storyGallery"], ["field: warp to Misty Forest"] },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void Quiet_shows_what_the_screen_shows(string script, string[] args, string[] steps)
    {
        var lines = PlayHere([.. args, "--seed", "7", "--memory-store", "--quiet", "--script", RunnerProcess.Script(script)]).lines;
        Transcript.InOrder(lines, steps);
        Assert.True(lines.Count(l => l.Contains("steered by the held touch", StringComparison.Ordinal)) <= 1, "one line a hold");
        Assert.DoesNotContain(lines, l => l.Contains("] field: steer to ", StringComparison.Ordinal));
    }

    // Played in another language, the actors a script moves or makes speak are named in it: by their own name, or by
    // the template they were made from (the forest's rabbit is a bad rabbit, the traveller a dwarf).
    [Theory]
    [InlineData("forest-event.txt", "PrologueScene_forest", "kr", "심술 토끼")]
    [InlineData("forest-story.txt", "PrologueScene_forest", "kr", "드워프")]
    [InlineData("hunt.txt", "Meadow_forestEdge", "cn", "兔子")]
    public void Quiet_names_the_actors_in_the_player_s_language(string script, string scene, string language, string named)
    {
        var lines = PlayHere(["--scene", scene, "--lang", language, "--seed", "7", "--memory-store", "--quiet", "--script", RunnerProcess.Script(script)]).lines;
        var subjects = lines.Select(l => ActorLine.Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();
        Assert.Contains(named, subjects);
        Assert.DoesNotContain(subjects, s => Regex.IsMatch(s, "[A-Za-z]"));
    }

    private static readonly Regex ActorLine = new(@"\] (?:ui|event|field): (?!a )(.+?) (?:says|shows|walks to|arrives|runs|waits)\b");

    // At a terminal, where game time stands still between her actions, a window she opens is told with the texts it
    // shows once they are filled: the action plays on to that frame, so no window is told by a bare mark.
    [Theory]
    // the center menu's buttons touched where they are drawn: the magic list, the pet roster
    [InlineData("tap 550 378", "window: opens: \"Magic\", \"Fire III")]
    [InlineData("tap 550 243", "window: opens: \"Pets\", ")]
    public void At_a_terminal_a_window_is_told_with_its_texts_once_they_are_filled(string opens, string told)
    {
        var world = TestHost.Start(TestHost.DemoPack(), new HostOptions { Store = new FaultyStore(new MemoryStore()) }).World;
        var transcript = new StringWriter();
        using var session = new Session(new Options { Scene = "PrologueScene_forest", Fps = 1f / TestHost.FrameTime, MemoryStore = true, Quiet = true }, transcript, world);
        session.Boot();
        Assert.Equal(0, Program.Interactive(session, new StringReader("wait 1\ntap 982 126\n" + opens + "\n"), new StringWriter()));
        var lines = transcript.ToString().Split('\n');
        var opened = lines.Last(l => l.Contains("] window: opens: ", StringComparison.Ordinal));
        Assert.Contains(told, opened);
    }

    [Fact]
    public void Quiet_names_the_saves_folder_first()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-quiet-saves-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lines = PlayHere(["--scene", "PrologueScene_forest", "--data", data, "--quiet", "--seconds", "1"]).lines;
            Assert.EndsWith("runner: saves in " + Path.Combine(data, "store.db") + " (delete the folder to start afresh)", lines[0]);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    // ---- every play script, quietly ----

    private static string PlayFolder => Path.Combine(TestHost.DemoFolder, "play");

    // One play in this process, as the runner plays it from a shell: its exit code and transcript.
    private static (int code, string[] lines) PlayHere(string[] args)
    {
        var output = new StringWriter();
        int code = Program.Play(Options.Parse(args), output);
        return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Plays <paramref name="script"/> as its opening comment says, as the runner's --after plays a road (a copied
    /// pack, a prepared data folder, the scripts before it, all on a scratch folder of its own), and returns its transcript.
    /// </summary>
    private static string[] Play(string script, bool quiet)
    {
        var output = new StringWriter();
        int code = Program.Play(new Options { Pack = TestHost.DemoFolder, After = script, Quiet = quiet }, output);
        Assert.True(code == 0, $"{script} ended with {code}");
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static IEnumerable<string> Scripts => Directory.GetFiles(PlayFolder, "*.txt").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal);

    [Fact(Timeout = 600_000)]
    public async Task Every_play_script_played_quietly_names_nothing_inner_and_tells_each_window_with_its_words()
    {
        var faults = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(Scripts, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, (script, _) =>
        {
            try
            {
                var quiet = Play(script, quiet: true);
                var full = Play(script, quiet: false);
                foreach (var l in InnerNames(quiet)) faults.Add($"{script}: an inner name: {l}");
                foreach (var l in SilentWindows(full, quiet)) faults.Add($"{script}: a window with no words in the quiet transcript: {l}");
                foreach (var l in UnwordedButtons(quiet)) faults.Add($"{script}: a button told by its message, whose method declares no words: {l}");
            }
            catch (Exception e) { faults.Add($"{script}: {e.GetType().Name}: {e.Message}"); }
            return ValueTask.CompletedTask;
        });
        Assert.True(faults.IsEmpty, string.Join("\n", faults.Order(StringComparer.Ordinal)));
    }
}
