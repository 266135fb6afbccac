using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// The runner's seeded random player: a short run from every entry of the demo finds nothing, and a window that
/// nothing can close is found. The long run is the same command with more actions and seeds (README).
/// </summary>
public class MonkeyTests
{
    private static readonly TimeSpan TimeOut = TimeSpan.FromMinutes(4);

    [Fact]
    public void A_short_run_from_every_entry_of_the_demo_finds_no_lock_and_no_exception()
    {
        var r = RunnerProcess.Run(new[] { "--monkey", "150", "--seeds", "1-2" }, null, TimeOut);
        Assert.True(r.Code == 0, r.Output + r.Errors);
        Assert.Contains("monkey: no finding", r.Output);
        // Every entry ran: a new game from the boot scene and each scene it does not pass through.
        Assert.Contains("a new game from Boot, seed 2", r.Output);
        Assert.Contains("EndingScene, seed 1", r.Output);
    }

    [Fact]
    public void A_window_whose_buttons_have_no_target_is_found_as_a_lock_with_its_seed_and_script()
    {
        var demo = TestHost.DemoFolder;
        var files = new List<(string, string)>();
        foreach (var f in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(demo, f).Replace('\\', '/');
            if (rel == "pack.json" || rel.StartsWith("scenes/", StringComparison.Ordinal) || rel.StartsWith("resources/", StringComparison.Ordinal))
                files.Add((rel, File.ReadAllText(f)));
        }
        // The game-services window as it was shipped once: its buttons aimed at nothing, so nothing closes it.
        const string window = "resources/UI/googlePlayPanel.template.json";
        int at = files.FindIndex(f => f.Item1 == window);
        files[at] = (window, files[at].Item2.Replace(",\n              \"targetObj\": \"\"", "", StringComparison.Ordinal));
        Assert.DoesNotContain("\"targetObj\"", files[at].Item2);
        using var pack = new PackFolder(files.ToArray());

        var r = RunnerProcess.Run(new[] { "--pack", pack.Root, "--scene", "Title", "--monkey", "400", "--seeds", "1-3", "--monkey-full" }, null, TimeOut);
        Assert.True(r.Code == 1, r.Output + r.Errors);
        Assert.Contains(r.Lines, l => l.Contains("FINDING", StringComparison.Ordinal) && l.Contains("window open held in", StringComparison.Ordinal));
        Assert.Contains("# replay: vezi --memory-store --lang English --seed ", r.Output);
        // The run that found it opened the window (from the title or from the options).
        Assert.Contains("/button_gpgs", r.Output);
    }
}
