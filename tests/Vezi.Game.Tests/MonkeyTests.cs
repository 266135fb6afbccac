using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// The runner's seeded random player: a short run from every entry of the demo finds nothing, and a window that
/// nothing can close is found. The long run is the same command with more actions and seeds (README).
/// </summary>
public class MonkeyTests
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromMinutes(4);

    [Theory]
    [InlineData("", "150", "1-2")]
    [InlineData("--monkey-pairs", "100", "1")]
    [InlineData("--monkey-faults", "100", "1")]
    public void A_short_run_from_every_entry_of_the_demo_finds_no_lock_and_no_exception(string mode, string actions, string seeds)
    {
        var r = RunnerProcess.Run(new[] { "--monkey", actions, "--seeds", seeds, mode }.Where(a => a.Length > 0), null, TimeOut);
        Assert.True(r.Code == 0, r.Output + r.Errors);
        Assert.Contains("no finding", r.Lines[^1]);
        // Every entry ran: a new game from the boot scene and each scene it does not pass through.
        Assert.Contains("a new game from Boot, seed " + seeds[^1], r.Output);
        Assert.Contains("EndingScene, seed 1", r.Output);
    }

    [Fact]
    public void A_tip_journal_whose_close_sends_to_nothing_is_found_with_a_short_script_that_replays_it()
    {
        // The close (and the back key, which presses it) sends a method no component answers.
        using var pack = DemoCopy(("resources/UI/tipPanel.template.json", t => t.Replace("\"functionName\": \"CloseWindow\"", "\"functionName\": \"CloseWindowNowhere\"", StringComparison.Ordinal)));
        var r = RunnerProcess.Run(new[] { "--pack", pack.Root, "--scene", "VeziHouse_late", "--monkey", "300", "--seeds", "1-2" }, null, TimeOut);
        Assert.True(r.Code == 1, r.Output + r.Errors);
        var lines = r.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int finding = lines.FindIndex(l => l.Contains("FINDING", StringComparison.Ordinal));
        Assert.Contains("window open held in VeziHouse_late", lines[finding]);
        int end = lines.IndexOf("# end of finding", finding);
        var script = lines.GetRange(finding + 1, end - finding);
        Assert.True(script.Count <= 30, string.Join("\n", script));
        Assert.Contains("press Canvas/BackgroundUI/homeUI/BottomCenter/panel/button_tip", script);

        // The script, replayed as its comment says (the pack it was found on named), ends with the journal open a minute on.
        Assert.StartsWith($"# replay: vezi --pack {pack.Root} --memory-store ", script[1]);
        string replay = script[1]["# replay: vezi ".Length..].Replace(" --script FILE", "", StringComparison.Ordinal);
        var played = RunnerProcess.RunScriptText(string.Join("\n", script), replay.Split(' '));
        Assert.True(played.Code == 0, played.Output + played.Errors);
        Assert.Contains(played.Lines, l => l.Contains("look: window tipPanel", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scripts_refuse_load_refuses_the_scenes_it_names_in_place_of_those_named_before()
    {
        var r = RunnerProcess.RunScriptText("refuse-load Meadow_forestEdge\nscene Meadow_forestEdge\nrefuse-load Title\nscene Meadow_forestEdge\nscene Title\n",
            "--scene", "PrologueScene_forest", "--memory-store", "--quiet");
        Assert.True(r.Code == 0, r.Output + r.Errors);
        var refused = r.Lines.Where(l => l.Contains("is refused", StringComparison.Ordinal) || l.Contains("the load is refused", StringComparison.Ordinal)).ToList();
        // The meadow refused once, then loaded once the title took its place; the title refused.
        Assert.Equal(2, refused.Count);
        Assert.Contains("Meadow_forestEdge", refused[0]);
        Assert.Contains("Title", refused[1]);
    }

    /// <summary>The demo's pack, scenes and resources in a temporary folder, with some files changed.</summary>
    private static PackFolder DemoCopy(params (string path, Func<string, string> change)[] changes)
    {
        var demo = TestHost.DemoFolder;
        var files = new List<(string, string)>();
        foreach (var f in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(demo, f).Replace('\\', '/');
            if (rel == "pack.json" || rel.StartsWith("scenes/", StringComparison.Ordinal) || rel.StartsWith("resources/", StringComparison.Ordinal))
                files.Add((rel, File.ReadAllText(f)));
        }
        foreach (var (path, change) in changes)
        {
            int at = files.FindIndex(f => f.Item1 == path);
            var changed = change(files[at].Item2);
            Assert.NotEqual(files[at].Item2, changed);
            files[at] = (path, changed);
        }
        return new PackFolder(files.ToArray());
    }

    [Fact]
    public void A_window_whose_buttons_have_no_target_is_found_as_a_lock_with_its_seed_and_script()
    {
        // The game-services window as it was shipped once: its buttons aimed at nothing, so nothing closes it (its
        // close no longer named as one either, or it would close its own window).
        const string window = "resources/UI/googlePlayPanel.template.json";
        using var pack = DemoCopy((window, t => t.Replace(",\n              \"targetObj\": \"\"", "", StringComparison.Ordinal)
            .Replace("\"button_close\"", "\"button_done\"", StringComparison.Ordinal).Replace("\"CloseWindow\"", "\"Done\"", StringComparison.Ordinal)));
        Assert.DoesNotContain("\"targetObj\"", File.ReadAllText(Path.Combine(pack.Root, window)));

        var r = RunnerProcess.Run(new[] { "--pack", pack.Root, "--scene", "Title", "--monkey", "400", "--seeds", "1-3", "--monkey-full" }, null, TimeOut);
        Assert.True(r.Code == 1, r.Output + r.Errors);
        Assert.Contains(r.Lines, l => l.Contains("FINDING", StringComparison.Ordinal) && l.Contains("window open held in", StringComparison.Ordinal));
        Assert.Contains($"# replay: vezi --pack {pack.Root} --memory-store --lang English --seed ", r.Output);
        // The run that found it opened the window (from the title or from the options).
        Assert.Contains("/button_gpgs", r.Output);
    }
}
