using System.Diagnostics;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

public class DemoBattleTests
{
    private static string[] RunBattles()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vezi.dll"));
        foreach (var a in new[] { "--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", Path.Combine(TestHost.DemoFolder, "play", "battle.txt") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void The_forest_battles_are_won_fled_and_lost_as_the_play_script_walks_them()
    {
        var lines = RunBattles();
        string[] road =
        {
            "event: eventPoint_rabbit starts EventFiles/event_14",
            "battle: start: badRabit (badRabit) HP 40 agility 12, vezi HP 100 agility 10",
            "battle: pick vezi",
            "battle: vezi attacks badRabit",
            "battle: combo of 1",
            "battle: combo of 2",
            "battle: badRabit is defeated",
            "battle: end: victory",
            "battle: growth: maxHP+2 STR+2",
            "battle: hand back to the event",
            "event: end (End)",
            "event: eventPoint_wolf starts EventFiles/event_14",
            "battle: vezi flees",
            "ui: playerObj says \"Run for it!\"",
            "battle: end: escaped",
            "battle: hand back to the event",
            "talk: Vezi (2179)",
            "event: end (Reset)",
            "event: eventPoint_storyBattle starts EventFiles/event_20",
            "battle: start: storyWolf (grayWolf) HP 90 agility 15, storyRabbit (badRabit) HP 40 agility 13, storyBat (ballbat) HP 60 agility 20",
            "window: show panel_infoTextWindow: You cannot flee this battle.",
            "battle: vezi attacks storyWolf",
            "battle: end: lost",
            "ui: playerObj says \"I can't... hold on...\"",
            "window: question: Vezi has fallen... / What will you do?",
            "save: loaded diary_1000",
            "scene: loaded PrologueScene_forest",
        };
        int at = 0;
        var found = new List<string>();
        foreach (var step in road)
        {
            while (at < lines.Length && !lines[at].Contains(step, StringComparison.Ordinal)) at++;
            Assert.True(at < lines.Length, $"'{step}' does not follow {string.Join(" / ", found.TakeLast(3))}");
            found.Add(lines[at]);
            at++;
        }
        Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
        // A lost battle never hands back to its event.
        int lost = Array.FindIndex(lines, l => l.Contains("battle: end: lost", StringComparison.Ordinal));
        Assert.DoesNotContain(lines.Skip(lost), l => l.Contains("hand back to the event", StringComparison.Ordinal));
    }
}
