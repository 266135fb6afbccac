using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// A steady frame of the demo forest with the field HUD: the heroine walks the length of the clearing and back,
/// her pet following, the HUD counting play time and watching her arrival and the touch.
/// </summary>
[MemoryDiagnoser]
public class FieldBench
{
    private static readonly Vector3 EndA = new(-15f, 0f, -15f);
    private static readonly Vector3 EndB = new(15f, 0f, 15f);

    private World _world = null!;
    private NavMeshAgent _agent = null!;
    private bool _toA = true;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchPack.DemoWorld("PrologueScene_forest", 60, 1f / 60f);
        var hud = _world.Find("playUI")?.GetComponent<PlayControl>() ?? throw new InvalidOperationException("the forest has no field HUD");
        _agent = _world.Find("playerObj")?.GetComponent<NavMeshAgent>() ?? throw new InvalidOperationException("the forest has no player");
        if (hud.player?.patObj == null) throw new InvalidOperationException("the heroine has no pet in the forest");
        // A walk command as a tap gives it; the benchmark then turns her round at each end itself.
        hud.MoveToPoint(EndA);
        for (int i = 0; i < 30; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void FieldFrame()
    {
        if (_agent.remainingDistance < 0.5f)
        {
            _toA = !_toA;
            _agent.destination = _toA ? EndA : EndB;
        }
        _world.Step(1f / 60f);
    }
}
