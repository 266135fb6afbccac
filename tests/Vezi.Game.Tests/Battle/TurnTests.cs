using Vezi.Game.Battle;

namespace Vezi.Game.Tests.Battle;

public class TurnTests
{
    [Fact]
    public void Accumulators_advance_by_effective_agility_and_the_actor_is_cut_to_80_percent()
    {
        using var w = SetupTests.WithEnemies("ten,500,5,10,1,1");
        w.Ds.agt = 10f;
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:ten:");
        var bs = w.Bs;

        // Both 10 after the first advance; the lower index wins the tie.
        Assert.Equal(new[] { 10f, 10f }, bs.agtList);
        Assert.Equal(0, bs.nowTurnNum);
        Assert.True(bs.enemyTurn);
        bs.SetAgtPlus();
        Assert.Equal(new[] { 8f, 20f }, bs.agtList);

        // Slowed by ice: floor(20 × 0.65) = 13; each pick wears the ice by 0.05.
        bs.oriAgtList[0] = 20f;
        bs.bufAgtList[0] = -0.35f;
        bs.nowTurnNum = bs.playerNum;
        bs.SetAgtPlus();
        Assert.Equal(new[] { 21f, 16f }, bs.agtList);
        bs.CheckNowTurnNum();
        Assert.Equal(0, bs.nowTurnNum);
        Assert.Equal(-0.3f, bs.bufAgtList[0], 5);

        // While a companion acts only the starting actor moves.
        bs.subActing = true;
        bs.SetAgtPlus();
        Assert.Equal(new[] { 16f, 16f }, bs.agtList);
    }

    [Fact]
    public void A_slow_participant_gains_at_least_4_and_a_dead_one_never_moves_nor_acts()
    {
        using var w = SetupTests.WithEnemies("two,500,5,2,1,1", "ten,500,5,10,1,1");
        w.Ds.agt = 4f;
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:two::storyRabbit:ten:");
        var bs = w.Bs;
        Assert.Equal(new[] { 2f, 11f, 4f }, bs.oriAgtList);
        Assert.Equal(new[] { 4f, 11f, 4f }, bs.agtList);

        bs.agtList[1] = BattleSystem.Dead;
        bs.nowTurnNum = -1;
        bs.SetAgtPlus();
        Assert.Equal(new[] { 8f, BattleSystem.Dead, 8f }, bs.agtList);
        bs.CheckNowTurnNum();
        Assert.Equal(0, bs.nowTurnNum);
        Assert.Equal(2, bs.BattleCount());

        bs.agtList[0] = BattleSystem.Dead;
        Assert.Equal(1, bs.BattleCount());
        bs.SetTurnValue();
        Assert.Equal(0, bs.nowEnemyCount);
        Assert.False(bs.battleStart);
        Assert.True(bs.endBattleCameraMoving);
        Assert.Same(w.Player, bs.cameraTargetObj);
    }
}
