using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>Walks its object around a circle, as a navigation agent would move a character.</summary>
public sealed class CircleWalker : Component
{
    public Vector3 centre;
    public float radius = 6f;
    public float speed = 0.8f;
    public float phase;

    protected override void Update()
    {
        float a = phase + World.Time.time * speed;
        Obj.Position = centre + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
    }
}

/// <summary>Counts trigger notices, so that every contact reaches a receiver.</summary>
public sealed class NoticeCounter : Component
{
    public int enters, stays, exits;
    protected override void OnTriggerEnter(Collider other) => enters++;
    protected override void OnTriggerStay(Collider other) => stays++;
    protected override void OnTriggerExit(Collider other) => exits++;
}

/// <summary>
/// A field of 100 trigger volumes (spheres and boxes on a grid over a ground box) crossed by 50 walking capsules:
/// one frame of the world, and one tap ray, per operation.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private BenchPack _pack = null!;
    private World _world = null!;
    private Ray _tap;

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create();
        _world = _pack.NewWorld();
        var random = new Random(5);

        var ground = _world.CreateObject("ground");
        ground.Layer = 8;
        ground.Position = new Vector3(40, -0.5f, 40);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);

        for (int i = 0; i < 100; i++)
        {
            var point = _world.CreateObject("eventPoint_" + i);
            point.Layer = 14;
            point.Position = new Vector3(i % 10 * 9f, 0.5f, i / 10 * 9f);
            point.EulerAngles = new Vector3(0, random.Next(360), 0);
            if (i % 2 == 0)
            {
                var s = point.AddComponent<SphereCollider>();
                s.radius = 1.5f;
                s.isTrigger = true;
            }
            else
            {
                var b = point.AddComponent<BoxCollider>();
                b.size = new Vector3(3, 2, 3);
                b.isTrigger = true;
            }
            point.AddComponent<NoticeCounter>();
        }

        for (int i = 0; i < 50; i++)
        {
            var walker = _world.CreateObject("walker_" + i);
            var c = walker.AddComponent<CapsuleCollider>();
            c.radius = 0.3f;
            c.height = 1.6f;
            c.center = new Vector3(0, 0.8f, 0);
            var w = walker.AddComponent<CircleWalker>();
            w.centre = new Vector3(random.Next(0, 82), 0, random.Next(0, 82));
            w.radius = 3f + random.Next(0, 8);
            w.speed = 0.5f + (float)random.NextDouble();
            w.phase = (float)random.NextDouble() * 6.28f;
            walker.AddComponent<NoticeCounter>();
        }

        var camera = _world.CreateObject("mainCamera");
        camera.Position = new Vector3(40, 12, 25);
        camera.EulerAngles = new Vector3(40, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        _tap = cam.ScreenPointToRay(new Vector2(700, 300));

        // Past every first-contact growth of the contact tables.
        for (int i = 0; i < 1200; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    [Benchmark]
    public bool TapRay() => _world.Physics.Raycast(_tap, 100f, (1 << 8) | (1 << 12) | (1 << 15), out _);

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();
}

/// <summary>A trigger volume that acts only on the heroine's body, as the game's event points do; counts her notices.</summary>
public sealed class HeroineCounter : Component
{
    public int notices;
    protected override TriggerInterest HearsTriggersFrom => new(name: "heroine");
    protected override void OnTriggerEnter(Collider other) => notices++;
    protected override void OnTriggerStay(Collider other) => notices++;
    protected override void OnTriggerExit(Collider other) => notices++;
}

/// <summary>
/// 10,000 trigger spheres stacked on one spot (a scene whose event point was copied over and over) and her capsule
/// walking back and forth through them: one frame of the world per operation. The limit is a plain loop that moves
/// her and tests her capsule against every sphere once, as arrays of numbers.
/// </summary>
[MemoryDiagnoser]
public class StackedTriggerBench
{
    private const int Volumes = 10_000;
    private BenchPack _pack = null!;
    private World _world = null!;
    private readonly Vector3[] _centres = new Vector3[Volumes];
    private readonly float[] _radii = new float[Volumes];
    private int _frame, _inside;

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create();
        _world = _pack.NewWorld();
        var random = new Random(7);
        for (int i = 0; i < Volumes; i++)
        {
            var point = _world.CreateObject("eventPoint");
            point.Layer = 14;
            // Copies placed a hair apart, as an editor's duplicates are.
            point.Position = new Vector3((float)random.NextDouble() * 0.01f, 0f, (float)random.NextDouble() * 0.01f);
            var s = point.AddComponent<SphereCollider>();
            s.radius = 1.5f;
            s.isTrigger = true;
            point.AddComponent<HeroineCounter>();
            _centres[i] = point.Position;
            _radii[i] = s.radius;
        }
        var heroine = _world.CreateObject("heroine");
        var c = heroine.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        c.height = 1.6f;
        c.center = new Vector3(0, 0.8f, 0);
        var walk = heroine.AddComponent<CircleWalker>();
        // A circle through the stack's spot: she is inside it for part of each turn.
        walk.centre = new Vector3(6f, 0f, 0f);
        walk.radius = 6f;
        walk.speed = 1f;
        // Past every first-contact growth of the contact tables: in and out of the stack several times.
        for (int i = 0; i < 1200; i++) _world.Step(1f / 60f);
        if (_world.Find("eventPoint")!.GetComponent<HeroineCounter>()!.notices == 0) throw new InvalidOperationException("she never walked through the stack");
    }

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        float a = ++_frame / 60f;
        var at = new Vector3(6f + MathF.Cos(a) * 6f, 0f, MathF.Sin(a) * 6f);
        Vector3 low = at + new Vector3(0, 0.3f, 0), high = at + new Vector3(0, 1.3f, 0);
        int inside = 0;
        for (int i = 0; i < _centres.Length; i++)
        {
            var p = _centres[i];
            float y = Math.Clamp(p.Y, low.Y, high.Y);
            float r = _radii[i] + 0.3f;
            if (Vector3.DistanceSquared(p, new Vector3(low.X, y, low.Z)) <= r * r) inside++;
        }
        _inside = inside;
        return _inside;
    }

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();
}
