using System.Runtime.CompilerServices;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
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

/// <summary>The limit's stand-in for a component: no engine state, the two hooks as virtual methods.</summary>
public abstract class PlainStep(World world)
{
    protected readonly World World = world;
    public virtual void Update() { }
    public virtual void LateUpdate() { }
}

public sealed class PlainSpinner(World world) : PlainStep(world)
{
    public float angle;
    public override void Update() => angle += World.Time.deltaTime;
}

public sealed class PlainFollower(World world) : PlainStep(world)
{
    public float lag;
    public override void LateUpdate() => lag = lag * 0.5f + World.Time.deltaTime;
}

public class Target : Component
{
    public int hits;
    public int chars;
    // Not inlined, so that the direct delegate a message is measured against makes a call too: the JIT would
    // otherwise fold the delegate's body into the benchmark's loop, and the limit would be an increment.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Hit() => hits++;
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Say(string text) => chars += text.Length;
    public void Ring() => hits++;
}

/// <summary>
/// A steady frame of objects with a per-frame and a late component each, loaded as a scene or made one by one by
/// code, against a plain loop making the same virtual calls on plain objects of the same work, each kind allocated
/// in one pass.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private BenchPack _pack = null!;
    private World _loaded = null!, _made = null!;
    private PlainStep[] _updates = null!, _lates = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new StringBuilder("{\"objects\":[");
        for (int i = 0; i < Objects; i++)
            scene.Append(i == 0 ? "" : ",").Append("{\"name\":\"o").Append(i)
                .Append("\",\"components\":[{\"type\":\"Spinner\"},{\"type\":\"Follower\"}]}");
        scene.Append("]}");
        _pack = BenchPack.Create(("pack.json", "{\"scenes\":[\"Boot\",\"Many\"]}"), ("scenes/Many.scene.json", scene.ToString()));

        _loaded = _pack.NewWorld();
        _loaded.Scenes.Load("Many");
        for (int i = 0; i < 10; i++) _loaded.Step(1f / 60f);
        if (_loaded.Roots.Count != Objects) throw new InvalidOperationException("the scene did not load");

        _made = _pack.NewWorld();
        for (int i = 0; i < Objects; i++)
        {
            var o = _made.CreateObject("o" + i);
            o.AddComponent<Spinner>();
            o.AddComponent<Follower>();
        }
        for (int i = 0; i < 10; i++) _made.Step(1f / 60f);

        _updates = new PlainStep[Objects];
        _lates = new PlainStep[Objects];
        for (int i = 0; i < Objects; i++) _updates[i] = new PlainSpinner(_loaded);
        for (int i = 0; i < Objects; i++) _lates[i] = new PlainFollower(_loaded);
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var u = _updates;
        for (int i = 0; i < u.Length; i++) u[i].Update();
        var l = _lates;
        for (int i = 0; i < l.Length; i++) l[i].LateUpdate();
    }

    [Benchmark]
    public void SteadyFrame() => _loaded.Step(1f / 60f);

    [Benchmark]
    public void SteadyFrameMadeByCode() => _made.Step(1f / 60f);
}

/// <summary>Messages by name (per send), each form against a direct delegate call of the same method.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MessageBench
{
    private World _world = null!;
    private BenchPack _pack = null!;
    private SceneObject _obj = null!;
    private Target _target = null!;
    private Action<Target> _hit = null!;
    private Action<Target, string> _say = null!;

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create();
        _world = _pack.NewWorld();
        _target = _world.CreateObject("t").AddComponent<Target>();
        _obj = _target.Obj;
        _hit = t => t.Hit();
        _say = (t, text) => t.Say(text);
        _world.Step(1f / 60f);
        _obj.SendMessage("Hit");
        _obj.SendMessage("Say", "warm");
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = 1000), BenchmarkCategory("no argument")]
    public void DirectDelegate()
    {
        for (int i = 0; i < 1000; i++) _hit(_target);
    }

    [Benchmark(OperationsPerInvoke = 1000), BenchmarkCategory("no argument")]
    public void SendNoArgument()
    {
        for (int i = 0; i < 1000; i++) _obj.SendMessage("Hit");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 1000), BenchmarkCategory("text")]
    public void DirectDelegateText()
    {
        for (int i = 0; i < 1000; i++) _say(_target, "hello");
    }

    [Benchmark(OperationsPerInvoke = 1000), BenchmarkCategory("text")]
    public void SendText()
    {
        for (int i = 0; i < 1000; i++) _obj.SendMessage("Say", "hello");
    }
}

/// <summary>Delayed calls asked for and fired (per call, 1,000 a frame) against a priority queue insert and dequeue.</summary>
[MemoryDiagnoser]
public class DelayedCallBench
{
    private World _world = null!;
    private BenchPack _pack = null!;
    private Target[] _targets = null!;
    private readonly PriorityQueue<Target, (float due, long seq)> _queue = new();
    private long _seq;

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create();
        _world = _pack.NewWorld();
        _targets = new Target[1000];
        for (int i = 0; i < _targets.Length; i++) _targets[i] = _world.CreateObject("t" + i).AddComponent<Target>();
        _world.Step(1f / 60f);
        ScheduleAndFire();
        PriorityQueue();
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = 1000)]
    public void PriorityQueue()
    {
        float now = _world.Time.time;
        foreach (var t in _targets) _queue.Enqueue(t, (now, _seq++));
        while (_queue.TryDequeue(out var t, out _)) t.Ring();
    }

    [Benchmark(OperationsPerInvoke = 1000)]
    public void ScheduleAndFire()
    {
        foreach (var t in _targets) t.Invoke("Ring", 0f);
        _world.Step(1f / 60f);
    }
}
