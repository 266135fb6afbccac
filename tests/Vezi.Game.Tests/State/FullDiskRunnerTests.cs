/*
 * Plays the game through its runner with scripted input while the store refuses writes, and judges
 * a play by its exit code, the order of its output lines and, where a data folder is used, what
 * the store holds afterwards. The last test uses a disk that is really small: CanBound checks that
 * the machine can mount one, RunBounded plays inside the mount and copies the folder out, and Rows
 * turns a store into text for comparison with an unbounded run. Tests with a data folder make
 * their own under the temporary path and delete it in a finally block.
 */
using Microsoft.Data.Sqlite;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

/// <summary>The demo played by the runner on a disk that refuses writes: every refusal is a warning and play goes on.</summary>
public class FullDiskRunnerTests
{
    /// <summary>
    /// A refused setting and a refused diary page end differently: the marks are held and written
    /// later in the same run, while page diary_0 stays unsaved and the player is told so.
    /// </summary>
    [Fact]
    public void A_first_run_whose_marks_and_saves_are_refused_reaches_the_forest_and_continues_there()
    {
        // The folder name is new for each run, so the play starts without a store and counts as a
        // first run.
        var data = Path.Combine(Path.GetTempPath(), "vezi-full-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("full-disk.txt"));
            // The runner's error text is the assertion message, so a crash shows its cause and not
            // just a wrong code.
            Assert.True(code == 0, errors);
            var lines = output.Split('\n');
            Transcript.InOrder(lines, new[]
            {
                "warning: the store could not write \"informationPanel\": disk is full", "scene: loaded StartScene",
                "scene: loaded Title", "warning: the store could not write \"language\": disk is full",
                "tables: tables loaded in \"en\": 22 items, 22 item names",
                "warning: the store could not write \"StartPanel\": disk is full", "title: intro notice ended",
                "scene: loaded PrologueScene_forest", "warning: the store could not write \"diary_1000\": disk is full",
                "save: saved diary_1000 in PrologueScene_forest", "field: tent rest",
                "warning: the store could not write \"diary_0\": disk is full", "window: show panel_infoTextWindow2: Diary page 1 could not be saved.",
                "title: diary page 1 not saved", "scene: loaded PrologueScene_forest", "scene: loaded Title",
                "title: continue", "save: loaded diary_1000", "scene: loaded PrologueScene_forest", "look: scene PrologueScene_forest",
            });
            // The five are the refusals listed above: informationPanel, language, StartPanel,
            // diary_1000 and diary_0. A sixth would mean that a held value was refused again or
            // that something else went wrong.
            Assert.Equal(5, lines.Count(l => l.Contains("warning:", StringComparison.Ordinal)));
            Assert.DoesNotContain("Saved on diary page", output, StringComparison.Ordinal);
            // The refused marks are written at the next write the store takes: the next run does not show the boot notice again.
            Transcript.InOrder(lines, "warning: the store could not write \"informationPanel\"", "store: held settings written now: informationPanel",
                "warning: the store could not write \"StartPanel\"", "store: held settings written now: StartPanel");
            // The store is opened only after the runner has ended, and is disposed at the end of
            // the try block, before the finally block deletes the folder it lies in.
            using var store = new SqliteStore(Path.Combine(data, "store.db"));
            // The record's fields are split by "|" and the second one is the scene. The first
            // write of diary_1000 was refused, so finding it here shows that the record reached
            // the disk later.
            Assert.Equal("PrologueScene_forest", store.GetString("diary_1000").Split('|')[1]);
            // The refused page left no key behind, while both marks read 1 and the language is
            // stored, although each was refused once.
            Assert.Equal((false, 1, 1, "en"), (store.HasKey("diary_0"), store.GetInt("informationPanel"), store.GetInt("StartPanel"), store.GetString("languageOption")));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// With the store in memory there is no folder to clean up and no later run to inspect, so the
    /// output has to show that each changed setting took effect.
    /// </summary>
    [Fact]
    public void Every_setting_changed_on_a_full_disk_holds_for_the_session_and_does_what_it_says()
    {
        var run = RunnerProcess.Run("--seed", "7", "--scene", "VeziHouse_late", "--memory-store", "--script", RunnerProcess.Script("settings-full-disk.txt"));
        Assert.True(run.Code == 0, run.Errors);
        var lines = run.Lines;
        // Settings are switched and switched back, so both directions are seen to work: the tip
        // journal lists 4 cards, then 3, then 4 again, and the music starts BGM_home once it is
        // back on.
        Transcript.InOrder(lines, new[]
        {
            "save: saved diary_0 in VeziHouse_late",
            "warning: the store could not write \"diary_0\"", "title: diary page 1 not cleared",
            "window: show panel_infoTextWindow2: Diary page 1 could not be cleared.", "title: diary page 1: Chapter 2",
            "window: open tipPanel", "menus: tip journal: 4 card(s)", "menus: tip journal: 3 card(s)", "menus: tip journal: 4 card(s)",
            "Music is off.", "Music is on.", "music: start BGM_home", "Sounds are off.", "Sounds are on.",
            "The joystick moves Vezi now.", "Tapping moves Vezi now.", "Training goes fast now.", "Training goes at normal speed.",
            "The companion attacks the strongest enemy.", "The companion attacks the weakest enemy.",
            "warning: the store could not write \"StartPanel\"", "input: back key", "window: question: Quit the game?",
            "window: question: Change the language?", "warning: the store could not write \"languageOption\"",
            "title: language choice", "title: language \"kr\" chosen", "tables: tables loaded in \"kr\"", "title: button_start: 시작",
        });
        // The refusal reads "diary page 1 not cleared", which does not contain this text, so only
        // a false report of success would match.
        Assert.DoesNotContain(lines, l => l.Contains("diary page 1 cleared", StringComparison.Ordinal));
        // Every warning is a refused write, and the last says which settings the next run starts without: nothing else went wrong.
        var warnings = lines.Where(l => l.Contains("warning:", StringComparison.Ordinal)).ToList();
        // The last warning is left out because it is the closing summary, worded differently and
        // checked by the two lines below.
        Assert.All(warnings[..^1], l => Assert.Contains("disk is full", l, StringComparison.Ordinal));
        Assert.Contains("warning: the store still refuses \"tip_info\"", warnings[^1], StringComparison.Ordinal);
        Assert.EndsWith(": the next run starts without those settings", warnings[^1], StringComparison.Ordinal);
        // Several settings are refused, but the player is told in a window just once; the other
        // refusals show only as warnings in the log.
        Assert.Single(lines, l => l.Contains("window: show panel_infoTextWindow2: A setting could not be saved; it holds until you quit.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both runs use one data folder: the first leaves a store there, and the second saves to the
    /// cloud, fails one load and then repeats it successfully.
    /// </summary>
    [Fact]
    public void A_cloud_restore_whose_write_is_refused_says_the_load_failed_keeps_the_pages_and_takes_the_next_time()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-cloud-full-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt"));
            Assert.True(first.Code == 0, first.Errors);
            var run = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("cloud-full-disk.txt"));
            Assert.True(run.Code == 0, run.Errors);
            var lines = run.Output.Split('\n');
            // The order carries the point: the refused write leaves the values as they were and
            // the load is reported as failed, and only the later attempt restores the page and
            // reports success.
            Transcript.InOrder(lines, new[]
            {
                "window: open infoWindow: The diary was saved to the cloud.",
                "warning: the store could not write 1 value at once (\"diary_0\" first): disk is full; every one is left as it was",
                "window: open infoWindow: The cloud load failed.", "look: window infoWindow: \"The cloud load failed.\"",
                "services: cloud load: 1 of 30 diary pages restored", "window: open infoWindow: The diary was loaded from the cloud.",
                "window: close googlePlayPanel", "look: scene Title",
            });
            // One warning in the whole run means that the second attempt met no refusal.
            Assert.Single(lines, l => l.Contains("warning:", StringComparison.Ordinal));
            // SkipWhile drops everything before the panel closes, so a loading panel left open or
            // shown again afterwards would be caught. The check cannot pass on an empty rest,
            // because the ordered list above already required the closing line.
            Assert.DoesNotContain(lines.SkipWhile(l => !l.Contains("close googlePlayPanel", StringComparison.Ordinal)), l => l.Contains("loadingPanel", StringComparison.Ordinal));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// The refusals are asked for on the command line for the key diary_1000 alone, so the rest of
    /// the event has a store that works.
    /// </summary>
    [Fact]
    public void The_forest_path_event_on_a_full_disk_still_sets_its_switch_ends_and_gives_the_field_back()
    {
        var run = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store", "--fail-writes", "diary_1000:99",
            "--script", RunnerProcess.Script("forest-event.txt"));
        Assert.True(run.Code == 0, run.Errors);
        var lines = run.Output.Split('\n');
        // The switch is set and the event done before the two refusals; the end, the released
        // field and the walk must still follow, or the player would be stuck in the event.
        Transcript.InOrder(lines, new[]
        {
            "event: eventPoint_forestPath starts EventFiles/event_1",
            "event: story switch 40 on", "event: eventPoint_forestPath done",
            "warning: the store could not write \"diary_1000\": disk is full", "warning: the store could not write \"diary_1000\": disk is full",
            "event: end (End)", "event: field released", "field: walk to (0, 0, 8.5)",
        });
        Assert.DoesNotContain("save: saved diary_1000", run.Output, StringComparison.Ordinal);
        // Assert.All also passes on an empty list, but the two warnings required above rule that
        // out; this line excludes warnings of another kind.
        Assert.All(lines.Where(l => l.Contains("warning:", StringComparison.Ordinal)), l => Assert.Contains("\"diary_1000\": disk is full", l, StringComparison.Ordinal));
    }
    /// <summary>
    /// Mounts a memory file system of the size given as the data folder, for the runner alone (in a mount namespace
    /// of its own, which ends with it), puts a store in it when one is given and a file of the size given beside
    /// it (what other programs took of the disk), runs the runner, and copies what the folder held to a folder outside.
    /// </summary>
    private const string Bounded = "mount -t tmpfs -o size=\"$1\" vezi-quota \"$2\" || exit 97; d=\"$2\"; o=\"$3\"; "
        + "[ -z \"$4\" ] || cp \"$4\"/store.db \"$d\"/; [ \"$5\" = 0 ] || dd if=/dev/zero of=\"$d/taken\" bs=1k count=\"$5\" 2>/dev/null; "
        + "shift 5; \"$@\"; rc=$?; cp -a \"$d\"/. \"$o\"; exit $rc";

    /// <summary>
    /// Tries a 16 KB mount in a namespace that ends with the shell, so the folder itself is left as
    /// it was. The shell takes the folder as $0, the first argument after the command text. A
    /// failed mount or one that takes over ten seconds gives false; the file check comes first
    /// because starting a missing program throws.
    /// </summary>
    private static bool CanBound(string folder) =>
        OperatingSystem.IsLinux() && File.Exists("/usr/bin/unshare")
        && System.Diagnostics.Process.Start("unshare", ["-m", "sh", "-c", "mount -t tmpfs -o size=16k vezi-quota \"$0\"", folder]) is { } p && p.WaitForExit(10_000) && p.ExitCode == 0;

    /// <summary>
    /// The arguments after "sh" become $1 to $5 of Bounded: the size, the mount point, the folder
    /// to copy to, the folder holding a store.db (empty for none) and the KB to fill. After "shift
    /// 5" the rest, from "dotnet" on, is the command to run. Its exit code is passed on, while 97
    /// means that the mount failed.
    /// </summary>
    private static RunnerResult RunBounded(string folder, string kept, string? store, int takenKb, params string[] args) =>
        RunnerProcess.RunUnder("unshare", ["-m", "sh", "-c", Bounded, "sh", "160k", folder, kept, store ?? "", takenKb.ToString(System.Globalization.CultureInfo.InvariantCulture), "dotnet"],
            ["--data", folder, .. args], null, null);

    /// <summary>
    /// Gives one line per row in key order, so two stores compare equal whatever order their rows
    /// were written in. A NULL column prints as nothing: key k with only i = 1 reads "k=|1".
    /// Read-only mode keeps the comparison from changing the file, and without pooling the file is
    /// released on dispose.
    /// </summary>
    private static string Rows(string file)
    {
        using var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, s, i FROM kv ORDER BY key;";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetValue(0)}={r.GetValue(1)}|{r.GetValue(2)}");
        return string.Join("\n", rows);
    }

    // The journey played on a folder of 160 KB: the store needs a few pages and its journal is folded in as play
    // goes, so no save is refused and the store ends holding what the same journey stores on a folder without
    // bounds. Then the day after, on that store in such a folder that other files have filled but for 24 KB: a
    // write the disk refuses is taken once the journal is folded in and cut back, and every save is stored.
    [Fact(Timeout = 600_000)]
    public async Task The_journey_and_the_day_after_on_a_folder_of_160_KB_store_every_save_as_on_one_without_bounds()
    {
        var root = Path.Combine(Path.GetTempPath(), "vezi-bounded-" + Guid.NewGuid().ToString("N"));
        // The mount on "bounded" disappears with its namespace, so its contents are read from the
        // copies in "kept" and "after".
        string free = Path.Combine(root, "free"), bounded = Path.Combine(root, "bounded"), kept = Path.Combine(root, "kept"), after = Path.Combine(root, "after");
        foreach (var d in new[] { free, bounded, kept, after }) Directory.CreateDirectory(d);
        try
        {
            if (!CanBound(bounded)) return; // this machine cannot mount a folder of its own for the runner
            string[] journey = ["--seed", "2", "--script", RunnerProcess.Script("journey.txt")];
            // The runs block, so they go to Task.Run: xUnit can apply the Timeout only while the
            // test method is awaiting.
            var plain = await Task.Run(() => RunnerProcess.Run(["--data", free, .. journey], null, null));
            var run = await Task.Run(() => RunBounded(bounded, kept, null, 0, journey));
            Assert.Equal((0, "", 0, ""), (plain.Code, plain.Errors, run.Code, run.Errors));
            Assert.DoesNotContain(run.Lines, l => l.Contains("warning", StringComparison.Ordinal));
            Transcript.InOrder(run.Lines, "story: after the ending she wakes at home", "save: saved diary_1000 in VeziHouse_cave");
            Assert.Equal(Rows(Path.Combine(free, "store.db")), Rows(Path.Combine(kept, "store.db")));

            string[] dayAfter = ["--seed", "2", "--script", RunnerProcess.Script("after-ending.txt")];
            // Of the 160 KB, 120 are taken by the filler file, which leaves 40 for the copied
            // store, its journal and whatever the play adds.
            var full = await Task.Run(() => RunBounded(bounded, after, free, 120, dayAfter));
            Assert.Equal((0, ""), (full.Code, full.Errors));
            Assert.DoesNotContain(full.Lines, l => l.Contains("could not write", StringComparison.Ordinal));
            // This must come after the bounded run: it plays on in "free" and changes the store
            // there, which the bounded run needed to copy as the journey left it.
            var unbounded = await Task.Run(() => RunnerProcess.Run(["--data", free, .. dayAfter], null, null));
            static int Saves(RunnerResult r) => r.Lines.Count(l => l.Contains("] save: saved", StringComparison.Ordinal));
            // Equal counts alone would also hold if neither run saved, so at least one save is
            // required.
            Assert.True(Saves(full) > 0 && Saves(full) == Saves(unbounded), $"{Saves(full)} saves on the full folder, {Saves(unbounded)} on one without bounds");
            Assert.Equal(Rows(Path.Combine(free, "store.db")), Rows(Path.Combine(after, "store.db")));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }
}
