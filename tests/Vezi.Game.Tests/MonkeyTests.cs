using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// The runner's seeded random player: a short run from every entry of the demo finds nothing, and a window that
/// nothing can close is found. The long run is the same command with more actions and seeds (README).
/// </summary>
public class MonkeyTests
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromMinutes(4);

    // Plain play and faults from every entry; pairs (which replay the road to each state they try, a play script's
    // road too) from the scene entries and the end of the whole journey, to stay brief.
    [Theory]
    [InlineData("", "100", "1-2", "")]
    [InlineData("--monkey-pairs", "100", "1", "--monkey-scenes")]
    [InlineData("--monkey-pairs", "100", "1", "--after journey.txt")]
    [InlineData("--monkey-faults", "100", "1", "")]
    public void A_short_run_from_every_entry_of_the_demo_finds_no_lock_and_no_exception(string mode, string actions, string seeds, string entries)
    {
        var r = RunnerProcess.Run(new[] { "--monkey", actions, "--seeds", seeds, mode }.Concat(entries.Split(' ')).Where(a => a.Length > 0), null, TimeOut);
        Assert.True(r.Code == 0, r.Output + r.Errors);
        Assert.Contains("no finding", r.Lines[^1]);
        Assert.DoesNotContain("not played", r.Output);
        if (entries.StartsWith("--after", StringComparison.Ordinal))
        {
            Assert.Contains(": after journey.txt, seed 1: ", r.Output);
            return;
        }
        // Every entry ran: a new game from the boot scene, each scene it does not pass through, and (but with
        // --monkey-scenes) the end of every play script.
        Assert.Contains("a new game from Boot, seed " + seeds[^1], r.Output);
        Assert.Contains("EndingScene, seed 1", r.Output);
        foreach (var script in Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "play"), "*.txt").Select(Path.GetFileName))
            Assert.Equal(entries.Length == 0, r.Output.Contains($": after {script}, seed {seeds[^1]}: ", StringComparison.Ordinal));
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
        Assert.Contains("# the button Canvas/BackgroundUI/homeUI/BottomCenter/panel/button_tip", script);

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

    [Fact]
    public void A_fallen_question_met_while_every_scene_is_refused_answers_once_the_loads_are_taken_again()
    {
        // A monkey finding in fault mode: the story battle lost while every load was refused part-way. Both answers
        // of the fallen question are loads, refused and told, and the question stays; the monkey judged it under
        // that refusal and called it a lock. With the build whole again but a scene, the same answer goes through.
        var battle = new List<string> { "wait 1", "tap-object doorPanel", "wait 4.2", "press Canvas/doorPanel/doorPanel_sub/button_yes", "drag 392 265 276 87 0.4", "wait 7.9",
            "press Canvas/panel_battleWindow/panel_battleWindow_sub/button_spell", "wait 1", "press Canvas/panel_battleMagicWindow/panel_battleMagicWindow_sub/button_magicSlot_0",
            "press Canvas/panel_battleMagicWindow/panel_battleMagicWindow_sub/button_close", "wait 1" };
        foreach (var gap in new[] { "13.2", "9.5", "14.6333", "15.4", "9.2", "7.0333" })
            battle.AddRange(["press Canvas/panel_battleWindow/panel_battleWindow_sub/button_attack", "wait 1", "tap-object enemy_3", "wait " + gap]);
        const string answer = "press Canvas/questionPanel_long2/questionPanel_long2_sub/button_no";
        var every = "refuse-load Boot,StartScene,Title,PrologueScene_forest,VeziHouse_cave,VeziHouse_late,VeziHouse_story,Meadow_forestEdge,EndingScene,Grove_storyGallery,VeziHouse_ice,Forest_bossGallery,Forest_magicGallery,Forest_companionGallery";
        battle.AddRange([every, "wait 3", answer, "wait 3", "refuse-load EndingScene", answer, "wait 5", "look"]);
        var r = RunnerProcess.RunScriptText(string.Join("\n", battle), "--scene", "VeziHouse_late", "--seed", "2", "--memory-store");
        Assert.True(r.Code == 0, r.Output + r.Errors);
        Transcript.InOrder(r.Lines, "battle: end: lost", "window: question: Vezi has fallen", "the load is refused and the question stays",
            "input: from now on loads of EndingScene are refused", "window: close questionPanel_long2", "scene: loaded PrologueScene_forest", "look: bottom bar: HP 100 / 100");

        // The run that found it finds nothing now.
        var run = RunnerProcess.Run(new[] { "--monkey", "900", "--seeds", "2", "--scene", "VeziHouse_late", "--monkey-faults" }, null, TimeOut);
        Assert.True(run.Code == 0, run.Output + run.Errors);
        Assert.Contains("no finding", run.Lines[^1]);
    }

    /// <summary>The demo's pack, scenes and resources in a temporary folder, with some files changed.</summary>
    internal static PackFolder DemoCopy(params (string path, Func<string, string> change)[] changes)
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
