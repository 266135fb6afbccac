using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The demo forest's boss battle (crown and tiaris) at 1/30 s a frame, with the ballbat at her side and Mishel
/// joined: from the "Battle" line to its end, the player attacking at every command window. And one steady frame
/// of crown's walk-in, the camera on it, nothing made or removed.
/// </summary>
[MemoryDiagnoser]
public class BossBattleBench
{
    private const float Frame = 1f / 30f;
    private const string Line = "Battle:bossCrown:crown::bossTiaris:tiaris:";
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
        ds.maxHp = ds.hp = 2000f;
        ds.nowAnimalName = "ballbat-pat";
        _world.Find("playerObj")!.GetComponent<Player>()!.SetAnimal();
        for (int i = 0; i < 30; i++) _world.Step(Frame);
        var mishel = _world.Find("mishel")!;
        mishel.AddComponent<SubPlayer>();
        mishel.SendMessage("SetStart", "mishel");
        BattleDriver.StandAt(_world, "eventPoint_bosses");
    }

    [IterationSetup(Target = nameof(BossBattle))]
    public void SetupBattle() => Enter();

    [Benchmark]
    [InvocationCount(1)]
    public int BossBattle()
    {
        int frames = BattleDriver.Fight(_world, _bs, _ui, Line, Frame, 40000);
        if (_bs.battleStart) throw new InvalidOperationException("the battle did not end");
        return frames;
    }

    [GlobalSetup(Target = nameof(SteadyWalkInFrame))]
    public void SetupWalkIn()
    {
        Enter();
        // Slow, so that crown's turn comes first.
        _world.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!.agt = 1f;
        _bs.SetBattle("Battle:bossCrown:crown:".Split(':'));
        var crown = _world.Find("bossCrown")!.GetComponent<EnemyBattle>()!;
        for (int i = 0; i < 600 && !crown.distanceCheckingWithPlayer; i++) _world.Step(Frame);
        // So slow that it never arrives: the walk-in checks the distance every frame.
        crown.GetComponent<NavMeshAgent>()!.speed = 0.001f;
        for (int i = 0; i < 120; i++) _world.Step(Frame);
        if (!crown.distanceCheckingWithPlayer) throw new InvalidOperationException("crown is not walking in");
    }

    [Benchmark]
    public void SteadyWalkInFrame() => _world.Step(Frame);
}
