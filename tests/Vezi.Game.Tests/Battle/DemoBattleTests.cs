/*
 * Plays the forest scene in a separate process from a script and checks the log it prints: one
 * battle won, one fled and one lost. A fixed seed makes the random draws repeatable, and the
 * memory store keeps the run away from stored saves. RunBattles checks the exit code first, so a
 * crash shows the program's errors and not a missing log line.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

public class DemoBattleTests
{
    private static string[] RunBattles()
    {
        var run = RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("battle.txt"));
        Assert.True(run.Code == 0, run.Errors);
        return run.Lines;
    }

    [Fact]
    public void The_forest_battles_are_won_fled_and_lost_as_the_play_script_walks_them()
    {
        var lines = RunBattles();
        // These are landmarks and not the full log; the wolf fight, for one, is listed without its
        // start line. Their order matters, since the hand-back must follow the end of each battle.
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
        Transcript.InOrder(lines, road);
        Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
        // A lost battle never hands back to its event.
        int lost = Array.FindIndex(lines, l => l.Contains("battle: end: lost", StringComparison.Ordinal));
        // The search starts at the defeat because the won and the fled battle before it do hand
        // back.
        Assert.DoesNotContain(lines.Skip(lost), l => l.Contains("hand back to the event", StringComparison.Ordinal));
    }
}
