/*
 * Plays single enemy turns in a live forest battle and checks their timing, movement and battle
 * log. A test builds its own BattleWorld, starts the rabbit encounter or the story battle, then
 * steps frames until a field of w.Bs changes. The flag enemyReadyToAttackDash brackets an enemy's
 * action: waiting for true finds its start, waiting for false its end. Between the two, attackStep
 * tells how far the strike has come.
 */
using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class EnemyTurnTests
{
    [Fact]
    public void A_moving_enemy_strikes_half_a_second_into_its_strike_and_runs_back_a_second_after_it()
    {
        using var w = BattleWorld.Forest();
        w.Ds.agt = 1f;
        w.StartEncounter("eventPoint_rabbit");
        var rabbit = w.Bs.enemyObj[0];
        var agent = rabbit.GetComponent<NavMeshAgent>()!;
        var home = rabbit.Position;
        Assert.True(w.RunUntil(() => w.Bs.enemyReadyToAttackDash, 10f));
        Assert.Equal(9f, agent.speed);
        Assert.True(w.RunUntil(() => w.Bs.attackStep == 1, 10f));
        // Taken in the frame where attackStep is first seen at 1. The hit and the run back are
        // timed from here, so the length of the dash does not matter.
        float strike = w.World.Time.time;
        Assert.True(Vector3.Distance(rabbit.Position, w.Player.Position) < 1.6f);
        Assert.True(w.RunUntil(() => w.Lines("battle").Any(l => l.StartsWith("badRabit hits vezi", StringComparison.Ordinal)), 2f));
        Assert.Equal(strike + 0.5f, w.World.Time.time, 0.02f);
        // A step of 3 or more ends the wait, so it is not missed if a frame carries the turn
        // further. The expected time is the full second plus one frame.
        Assert.True(w.RunUntil(() => w.Bs.attackStep >= 3, 2f));
        Assert.Equal(strike + 1f + w.Frame, w.World.Time.time, 0.02f);
        Assert.True(w.RunUntil(() => !w.Bs.enemyReadyToAttackDash, 10f));
        Assert.True(Vector3.Distance(home, rabbit.Position) < 0.05f);
        // The dash raised the agent's speed to 9. It must be back at 3 when the turn ends, or
        // later walks would run at dash speed.
        Assert.Equal(3f, agent.speed);
    }

    [Fact]
    public void A_static_enemy_strikes_at_once_from_where_it_stands()
    {
        using var w = BattleWorld.Forest();
        w.StartStoryBattle();
        var bat = w.World.Find("storyBat")!;
        // nowTurnNum indexes enemyObj. This proves that the first turn is the bat's, on which the
        // rest of the test relies.
        Assert.Same(bat, w.Bs.enemyObj[w.Bs.nowTurnNum]);
        var place = bat.Position;
        Assert.True(w.RunUntil(() => w.Bs.enemyReadyToAttackDash, 10f));
        // One frame after the flag rises the strike is already at step 1, so there is no run
        // toward her as there is for the rabbit.
        w.Run(w.Frame);
        Assert.Equal(1, w.Bs.attackStep);
        var animator = bat.GetComponent<Animator>()!;
        Assert.True(animator.isInTransition);
        Assert.True(w.RunUntil(() => !w.Bs.enemyReadyToAttackDash, 10f));
        Assert.True(Vector3.Distance(place, bat.Position) < 0.01f);
        Assert.Contains(w.Lines("battle"), l => l.StartsWith("storyBat hits vezi", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_pick_of_a_battle_is_told_once()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        // Single fails on no pick as well as on two, so a first pick that is never told is caught
        // too.
        Assert.Single(w.Lines("battle"), l => l.StartsWith("pick ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_enemy_without_HP_at_its_turn_start_passes_at_once()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        Assert.Equal(0, w.Bs.nowTurnNum);
        w.Bs.hpList[0] = 0;
        // ToList makes a copy. Without it the comparison below would hold the list against itself
        // and always pass.
        var before = w.Bs.agtList.ToList();
        int picks = w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal));
        // Called directly while the turn is the rabbit's (index 0) and its HP is already 0. The
        // pass has to be complete when the call returns, because no frame is stepped before the
        // checks.
        w.Bs.EnemyAttack();
        Assert.Equal(before, w.Bs.agtList);
        Assert.False(w.Bs.enemyReadyToAttackDash);
        Assert.False(w.Bs.turnActing);
        Assert.Equal(picks + 1, w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal)));
        // A dash started with a delay would show within these 0.3 s.
        w.Run(0.3f);
        Assert.False(w.Bs.enemyReadyToAttackDash);
    }

    [Fact]
    public void An_enemy_off_the_mesh_is_put_on_it_before_its_dash()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        var rabbit = w.Bs.enemyObj[0];
        // X -23 lies outside the walkable mesh. The rabbit must stand at X -20 or more once the
        // dash flag is up, and must then still reach its strike.
        rabbit.Position = new Vector3(-23f, 0f, -1f);
        Assert.True(w.RunUntil(() => w.Bs.enemyReadyToAttackDash, 10f));
        Assert.True(rabbit.Position.X >= -20f);
        Assert.True(w.RunUntil(() => w.Bs.attackStep == 1, 10f));
    }
}
