/*
 * Drives battles to their end and reads from the log and the flags which road they took. Victory
 * logs "hand back to the event"; defeat logs "end: lost" and then either sets the lose flags or
 * asks a question. Play is the shared driver: it attacks whenever the command window is open and
 * otherwise steps one frame. The later tests look for leftovers, such as music, a late end of turn
 * or a pet's action, in what follows a battle. The last class plays two battles in a row through
 * the runner on a temporary copy of the demo.
 */
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

/// <summary>
/// Every end of a battle hands back by the victory road or the defeat road, once, and leaves nothing of itself in
/// the next battle. Each case plays a bounded number of frames.
/// </summary>
public class HandBackTests
{
    /// <summary>
    /// Returns whether done came true in time. The time counts one frame for a pass of the loop,
    /// whatever AttackFirstLiving takes, so it bounds the passes. The check after the loop catches
    /// a condition that the last pass fulfilled.
    /// </summary>
    private static bool Play(BattleWorld w, Func<bool> done, float seconds)
    {
        for (float t = 0; t < seconds; t += w.Frame)
        {
            if (done()) return true;
            if (w.CommandWindowOpen) w.AttackFirstLiving();
            else w.World.Step(w.Frame);
        }
        return done();
    }

    /// <summary>
    /// Matches whole lines over the entire log so far, so counts add up across battles: two battles
    /// won give 2, not 1.
    /// </summary>
    private static int Count(BattleWorld w, string line) => w.Lines("battle").Count(l => l == line);

    /// <summary>
    /// Enough HP to outlast long fights and enough strength to end them quickly. Tests that need a
    /// longer battle lower str again afterwards.
    /// </summary>
    private static void Strong(BattleWorld w)
    {
        w.Ds.maxHp = 100_000f;
        w.Ds.hp = 100_000f;
        w.Ds.str = 500f;
    }

    /// <summary>
    /// How the battle comes to its end check with her at 0 HP: through the turn values after the
    /// enemies are gone, or through the end of her own item turn.
    /// </summary>
    public enum Fall { LastEnemyTakenByOthers, OwnItem }

    [Theory]
    [InlineData(Fall.LastEnemyTakenByOthers, true)]
    [InlineData(Fall.LastEnemyTakenByOthers, false)]
    [InlineData(Fall.OwnItem, true)]
    [InlineData(Fall.OwnItem, false)]
    public void A_battle_she_ends_at_0_HP_takes_the_defeat_road(Fall fall, bool encounter)
    {
        using var w = BattleWorld.Forest();
        w.Ds.agt = 100f;
        if (encounter) w.StartEncounter("eventPoint_rabbit");
        else w.StartStoryBattle();
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 10f), "her first turn never came");
        // Writing the field does not end the battle. The call that follows has to notice the 0 HP.
        w.Ds.hp = 0f;
        if (fall == Fall.OwnItem) w.Bs.ItemUsed();
        else
        {
            // A burn or a companion takes the last enemy in the turn that took her last HP.
            for (int i = 0; i < w.Bs.hpList.Count; i++) w.Bs.agtList[i] = BattleSystem.Dead;
            // No enemy is left and she has no HP, so both a victory and a defeat could be read
            // from the state. The defeat must win.
            w.Bs.SetTurnValue();
        }
        Assert.True(w.RunUntil(() => w.Lines("battle").Contains("end: lost"), 5f), "the battle never ended");
        Assert.False(w.Bs.battleStart);
        Assert.DoesNotContain("hand back to the event", w.Lines("battle"));
        // The two kinds of battle lose differently: the encounter raises both lose flags, while
        // the story battle asks its question.
        if (encounter)
        {
            Assert.True(w.Bs.lose);
            Assert.True(w.Ds.lose);
        }
        else Assert.True(w.RunUntil(() => w.World.Find("questionPanel_long2") != null, 5f), "no defeat question");
    }

    [Fact]
    public void She_strikes_and_comes_back_when_a_script_switched_her_agent_off()
    {
        using var w = BattleWorld.Forest();
        Strong(w);
        // Lowered from the 500 of Strong so that the rabbit survives her strike. Otherwise the
        // battle would end and the next turn awaited at the end would never come.
        w.Ds.str = 1f;
        w.Ds.agt = 100f;
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 10f));
        // She stands off, as after the ice hand let her go, and her agent stays off.
        var agent = w.Player.GetComponent<NavMeshAgent>()!;
        // The warp needs the agent, so it comes before the agent is switched off. Four units of
        // distance leave her a way to cover, and start is read afterwards as the place she must
        // return to.
        agent.Warp(w.Bs.enemyObj[0].Position + new Vector3(4f, 0f, 0f));
        var start = w.Player.Position;
        agent.Enabled = false;
        w.Press(BattleWorld.AttackButton);
        Assert.True(w.RunUntil(() => w.Bs.playerAttackActing, 2f));
        Assert.True(w.RunUntil(() => !w.Bs.playerAttackActing, 15f), "her dash never ended");
        // A strike is logged either as a single hit or as a combo, and both prove that she reached
        // the rabbit.
        Assert.Contains(w.Lines("battle"), l => l.StartsWith("vezi hits", StringComparison.Ordinal) || l.StartsWith("combo of", StringComparison.Ordinal));
        Assert.True(Vector3.Distance(start, w.Player.Position) < 0.01f);
        Assert.True(Play(w, () => w.CommandWindowOpen, 60f), "her next turn never came");
    }

    /// <summary>
    /// An event script with its steps parted by "|". Nothing stands between the two battles, so the
    /// second begins straight from the hand-back of the first. SetTime comes after both and shows
    /// that the script went on.
    /// </summary>
    private const string TwoBattles = "two battles|Battle:storyRabbit:badRabit:|Battle:storyBat:ballbat:|SetTime:5|EndEvent:End";

    [Fact]
    public void A_battle_that_follows_a_battle_is_fought_whole_with_its_own_music()
    {
        using var w = BattleWorld.Copy("PrologueScene_forest", ("resources/EventFiles/event_20.txt", TwoBattles));
        Strong(w);
        var point = w.World.Find("eventPoint_storyBattle")!;
        w.Player.GetComponent<NavMeshAgent>()!.Warp(point.Position);
        Assert.True(w.RunUntil(() => w.Bs.battleStart, 5f), "the first battle never started");
        Assert.True(Play(w, () => Count(w, "hand back to the event") == 1, 120f), "the first battle never handed back");
        // Checked without stepping another frame: once the first hand-back is in the log, the
        // second battle must already be under way.
        Assert.True(w.Bs.battleStart, "the second battle did not start");
        Assert.Equal(new[] { "storyBat" }, w.Bs.enemyObj.Select(o => o.Name));
        // Two seconds leave time for a delayed return of the field music from the first battle,
        // which would replace the battle music here.
        w.Run(2f);
        Assert.Equal("BGM_battleBoss", w.Ds.nowBGMname);
        Assert.True(Play(w, () => !w.Events.eventOperating, 120f), "the second battle never handed back");
        Assert.Equal(2, Count(w, "hand back to the event"));
        Assert.Contains("world time 5", w.Lines("event"));
    }

    [Fact]
    public void After_a_lost_battle_that_never_handed_back_the_scene_s_music_still_returns()
    {
        using var w = BattleWorld.Forest();
        w.Ds.hp = 1f;
        w.StartEncounter("eventPoint_rabbit");
        // The script's battle was lost: the defeat road never hands back to the interpreter.
        w.Events.nowBattle = true;
        w.Ds.hp = 0f;
        w.Bs.EndTurn();
        Assert.False(w.Bs.battleStart);
        // With the music stopped, CheckMapBGM has to start it itself. The nowBattle flag left on
        // by the lost battle must not hold it back.
        w.Ds.PlayBGM(DataSet.StopBGMName, 0f);
        w.Events.CheckMapBGM();
        Assert.Equal("BGM_forest", w.Ds.nowBGMname);
    }

    [Fact]
    public void A_late_end_of_turn_after_the_hand_back_does_nothing()
    {
        using var w = BattleWorld.Forest();
        Strong(w);
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(Play(w, () => Count(w, "hand back to the event") == 1, 60f));
        // Both calls come after the battle is over, and the 3 s give anything they might have set
        // off time to appear. The counts must stay at 1.
        w.Bs.EndTurn();
        w.Bs.EndBattle();
        w.Run(3f);
        Assert.Equal(1, Count(w, "hand back to the event"));
        Assert.Equal(1, Count(w, "end: victory"));
    }

    [Fact]
    public void The_pet_that_acted_last_in_one_battle_does_not_act_before_her_first_turn_in_the_next()
    {
        using var w = BattleWorld.Forest();
        w.Ds.nowAnimalName = "ballbat-pat";
        w.Player.GetComponent<Player>()!.SetAnimal();
        w.Run(1f);
        Strong(w);
        // Below the 500 of Strong, so the first battle lasts longer and leaves room for the pet to
        // act.
        w.Ds.str = 40f;
        w.Ds.agt = 100f;
        w.StartStoryBattle();
        Assert.True(Play(w, () => Count(w, "hand back to the event") == 1, 300f), "the first battle never ended");
        w.Run(2f);
        // The number of act panels before the second battle. If the pet acted ahead of her first
        // turn there, the count would be higher at the end.
        int acts = w.Lines("window").Count(l => l.StartsWith("act panel: ", StringComparison.Ordinal));
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 10f), "her first turn never came");
        Assert.Equal(acts, w.Lines("window").Count(l => l.StartsWith("act panel: ", StringComparison.Ordinal)));
    }
}

public class BattlesInARowScriptTests
{
    [Fact]
    public void A_lap_of_lines_then_two_battles_in_a_row_play_to_the_event_s_end()
    {
        // The play script's own set-up: a copy of the demo whose encounter script is replaced.
        var copy = Path.Combine(Path.GetTempPath(), "vezi-battles-" + Guid.NewGuid().ToString("N"));
        Vezi.Game.Tests.Field.GateRefusedScriptTests.CopyFolder(Vezi.TestSupport.TestHost.DemoFolder, copy);
        try
        {
            // The lines around switch 50 send the script round one lap before the battles. The
            // time and end lines after them show that it carried on past the second hand-back.
            File.WriteAllText(Path.Combine(copy, "resources", "EventFiles", "event_14.txt"),
                "two battles in a row|SwitchJump:50:3:next|SwitchOn:50|SwitchJump:50:0:0|Battle:self:custom:|Battle:storyRabbit:badRabit:|SetTime:5|EndEvent:End");
            var (code, output, errors) = Vezi.TestSupport.RunnerProcess.Run("--pack", copy, "--seed", "7", "--scene", "PrologueScene_forest",
                "--memory-store", "--script", Vezi.TestSupport.RunnerProcess.Script("battles-in-a-row.txt"));
            // The run must succeed and also leave its error output empty.
            Assert.Equal((0, ""), (code, errors));
            var lines = output.Split('\n');
            Vezi.TestSupport.Transcript.InOrder(lines, new[]
            {
                "event: story switch 50 on",
                "battle: start: badRabit (badRabit)", "battle: end: victory", "battle: hand back to the event",
                "battle: start: storyRabbit (badRabit)", "battle: end: victory", "battle: hand back to the event",
                "event: world time 5", "event: end (End)",
            });
            // The first battle's music return does not play the field's music over the second battle.
            int second = Array.FindIndex(lines, l => l.Contains("battle: start: storyRabbit", StringComparison.Ordinal));
            int end = Array.FindIndex(lines, l => l.Contains("event: end (End)", StringComparison.Ordinal));
            // The range stops before the event's end line, so field music that returns after the
            // event is allowed. Both indexes are valid because the order check above has already
            // required these lines.
            Assert.DoesNotContain(lines[second..end], l => l.Contains("music: start BGM_forest", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal) || l.Contains("never ends", StringComparison.Ordinal));
        }
        finally { Directory.Delete(copy, recursive: true); }
    }
}
