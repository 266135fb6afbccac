using BenchmarkDotNet.Attributes;
using Vezi.Game;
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
    private const string AttackButton = BattleSystem.CommandWindow + "/" + BattleSystem.CommandWindow + "_sub/button_attack";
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
        var point = _world.Find("eventPoint_storyBattle")!;
        _world.Find("playerObj")!.GetComponent<NavMeshAgent>()!.Warp(point.Position);
        var events = manager.GetComponent<EventOperator>()!;
        events.nowEventPoint = point;
        events.eventOperating = true;
    }

    [IterationSetup(Target = nameof(WonBattle))]
    public void SetupBattle() => Enter();

    [Benchmark]
    [InvocationCount(1)]
    public int WonBattle()
    {
        _bs.SetBattle(Line.Split(':'));
        int frames = 0;
        while ((_bs.battleStart || _bs.endBattleCameraMoving) && frames < 20000)
        {
            // Her command once the window has finished opening (a press while it animates is refused).
            var window = _ui.nowPanel;
            if (window != null && window.Name == BattleSystem.CommandWindow && !window.IsRemoving && _ui.nowAnimatingPanel.Count == 0)
                _world.Ui.Press(AttackButton);
            if (_bs.playerReadyToAttackDash && !_bs.cameraToTargetForTurn && _world.Input.QueuedActions == 0)
                _world.Input.QueueTapOnObject(_bs.enemyObj[_bs.hpList.FindIndex(h => h > 0)].Name);
            _world.Step(Frame);
            frames++;
        }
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
