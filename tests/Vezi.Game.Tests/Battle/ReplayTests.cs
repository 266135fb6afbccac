/*
 * Plays the story battle twice from the same seed and frame length and requires equal transcripts
 * and end states. The state is also pinned to fixed numbers, so a change in battle rules or in the
 * order of random draws can fail it.
 */
using Vezi.Game.State;

namespace Vezi.Game.Tests.Battle;

public class ReplayTests
{
    private static (string transcript, string state) Play()
    {
        using var w = BattleWorld.Forest(seed: 7, frame: 1f / 30f);
        w.StartStoryBattle();
        Assert.True(w.FightToTheEnd(600f));
        w.Run(3f);
        var bs = w.Bs;
        string state = $"hp {Num.Text(w.Ds.hp)} enemy HP {string.Join(",", bs.hpList)} attacks {bs.attackTimes} hits {bs.damageTimes} combo {bs.attackCount}" +
            $" question {w.World.Find("questionPanel_long2") != null}";
        // Each line keeps its frame number, so an event that merely shifts in time also breaks the
        // match.
        var battle = w.World.Log.Entries.Where(e => e.Channel is "battle" or "ui" or "window" or "question")
            .Select(e => $"{e.Frame} {e.Channel}: {e.Text}");
        return (string.Join("\n", battle), state);
    }

    [Fact]
    public void The_story_battle_plays_the_same_twice_and_is_lost()
    {
        var first = Play();
        var second = Play();
        Assert.Equal(first.transcript, second.transcript);
        Assert.Equal(first.state, second.state);
        Assert.Contains("end: lost", first.transcript, StringComparison.Ordinal);
        Assert.Equal("hp 0 enemy HP 63,40,60 attacks 3 hits 17 combo 2 question True", first.state);
    }
}
