using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The demo forest's three-enemy story battle at 1/30 s a frame, with the heroine strong enough to win: from the
/// "Battle" line to the hand-back, the player attacking the first living enemy at every command window. And one
/// steady battle frame: an enemy dashing at her while the camera follows it, nothing made or removed.
/// </summary>
[MemoryDiagnoser]
public class BattleBench
{
    private const float Frame = 1f / 30f;
    private const string Line = "Battle:storyWolf:grayWolf::storyRabbit:badRabit::storyBat:ballbat:";
    private World _world = null!;
    private BattleSystem _bs = null!;
    private UIOperator _ui = null!;

    private void Enter()
    {
        _world = BenchPack.DemoWorld("PrologueScene_forest", 16, Frame, seed: 7, language: null);
        var manager = _world.Find(DataSet.ManagerName)!;
        _bs = manager.GetComponent<BattleSystem>()!;
        _ui = manager.GetComponent<UIOperator>()!;
        var ds = manager.GetComponent<DataSet>()!;
        ds.str = 60f;
        ds.agt = 40f;
        ds.maxHp = ds.hp = 900f;
        BattleDriver.StandAt(_world, "eventPoint_storyBattle");
    }

    [IterationSetup(Target = nameof(WonBattle))]
    public void SetupBattle() => Enter();

    [Benchmark]
    [InvocationCount(1)]
    public int WonBattle()
    {
        int frames = BattleDriver.Fight(_world, _bs, _ui, Line, Frame, 20000);
        if (_bs.battleStart || _bs.agtList.Take(3).Any(a => a != BattleSystem.Dead)) throw new InvalidOperationException("the battle was not won");
        return frames;
    }

    [GlobalSetup(Target = nameof(SteadyDashFrame))]
    public void SetupDash()
    {
        Enter();
        // The wolf alone, with no striking range: it chases her for ever, the camera on it.
        _world.Find("storyWolf")!.GetComponent<Obj_basic>()!.attackStopDistance = 0f;
        _bs.SetBattle("Battle:storyWolf:grayWolf:".Split(':'));
        _bs.agtList[0] = 1000f;
        _bs.CheckNowTurnNum();
        for (int i = 0; i < 300 && !_bs.enemyReadyToAttackDash; i++) _world.Step(Frame);
        for (int i = 0; i < 120; i++) _world.Step(Frame);
        if (!_bs.enemyReadyToAttackDash || _bs.attackStep != 0) throw new InvalidOperationException("the wolf is not dashing");
    }

    [Benchmark]
    public void SteadyDashFrame() => _world.Step(Frame);
}
