/*
 * Plays one seeded boss battle from start to end twice, each time in a world of its own, and
 * compares what the two runs logged and where they ended, so any draw or step that varies between
 * runs shows up as a difference.
 */
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class BossReplayTests
{
    /// <summary>The forest boss battle with the ballbat at her side and Mishel joined, played to its end.</summary>
    private static (string transcript, string state) Play()
    {
        using var w = BattleWorld.Forest(seed: 7, frame: 1f / 30f);
        w.Ds.nowAnimalName = "ballbat-pat";
        w.Player.GetComponent<Player>()!.SetAnimal();
        w.Run(1f);
        var mishel = w.World.Find("mishel")!;
        mishel.AddComponent<SubPlayer>();
        mishel.SendMessage("SetStart", "mishel");
        w.Start("eventPoint_bosses", "Battle:bossCrown:crown::bossTiaris:tiaris:");
        Assert.True(w.FightToTheEnd(600f));
        w.Run(3f);
        var bs = w.Bs;
        string state = $"hp {Num.Text(w.Ds.hp)} enemy HP {string.Join(",", bs.hpList)} hits {bs.damageTimes}";
        // Each line carries its frame number, so the same events falling a frame apart also count
        // as a difference.
        var lines = w.World.Log.Entries.Where(e => e.Channel is "battle" or "window")
            .Select(e => $"{e.Frame} {e.Channel}: {e.Text}");
        return (string.Join("\n", lines), state);
    }

    [Fact]
    public void The_boss_battle_with_both_companions_plays_the_same_twice()
    {
        var first = Play();
        var second = Play();
        Assert.Equal(first.transcript, second.transcript);
        Assert.Equal(first.state, second.state);
        // Equal transcripts alone would also pass if the companions stood idle; these three lines
        // prove that both acted and that the battle ran to its loss.
        Assert.Contains("act panel: Mishel - Healing prayer", first.transcript, StringComparison.Ordinal);
        Assert.Contains("ballbat-pat heals vezi", first.transcript, StringComparison.Ordinal);
        Assert.Contains("end: lost", first.transcript, StringComparison.Ordinal);
    }
}
