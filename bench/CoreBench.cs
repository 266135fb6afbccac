using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

public class Spinner : Component
{
    public float angle;
    protected override void Update() => angle += World.Time.deltaTime;
}

public class Follower : Component
{
    public float lag;
    protected override void LateUpdate() => lag = lag * 0.5f + World.Time.deltaTime;
}

public class Target : Component
{
    public int hits;
    public int chars;
    public void Hit() => hits++;
    public void Say(string text) => chars += text.Length;
    public void Ring() => hits++;
}

[MemoryDiagnoser]
public class FrameBench
{
    private World _world = null!;
    private BenchPack _pack = null!;

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create();
        _world = _pack.NewWorld();
        for (int i = 0; i < 1000; i++)
        {
            var o = _world.CreateObject("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Follower>();
        }
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    /// <summary>One steady frame of 1,000 objects with a per-frame and a late component each.</summary>
    [Benchmark]
    public void SteadyFrame() => _world.Step(1f / 60f);
}

[MemoryDiagnoser]
public class CallsBench
{
    private World _world = null!;
    private BenchPack _pack = null!;
    private Target[] _targets = null!;
    private SceneObject _obj = null!;

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create();
        _world = _pack.NewWorld();
        _targets = new Target[1000];
        for (int i = 0; i < _targets.Length; i++) _targets[i] = _world.CreateObject("t" + i).AddComponent<Target>();
        _obj = _targets[0].Obj;
        _world.Step(1f / 60f);
        ScheduleAndFire();
        _obj.SendMessage("Hit");
        _obj.SendMessage("Say", "warm");
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    /// <summary>1,000 delayed calls asked for and fired in the next frame.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void ScheduleAndFire()
    {
        foreach (var t in _targets) t.Invoke("Ring", 0f);
        _world.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void SendNoArgument()
    {
        for (int i = 0; i < 1000; i++) _obj.SendMessage("Hit");
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void SendText()
    {
        for (int i = 0; i < 1000; i++) _obj.SendMessage("Say", "hello");
    }
}
