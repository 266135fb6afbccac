using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// 50 agents walking to random points of a field of about 2,100 square polygons (2 units each) crossed by
/// walls with gaps, around four carving obstacles. One operation is one frame; then one long path plan.
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private const int Side = 50;
    private const float Cell = 2f;
    private BenchPack _pack = null!;
    private World _world = null!;
    private NavMeshAgent _planner = null!;
    private bool _flip;

    /// <summary>With 100 trigger volumes over the field and a capsule on every walker: the field as the game has it.</summary>
    [Params(false, true)]
    public bool Triggers;

    public sealed class Wanderer : Component
    {
        public NavMeshAgent agent = null!;

        protected override void Update()
        {
            if (agent.remainingDistance != 0f) return;
            float x = World.Random.Range(0f, Side * Cell), z = World.Random.Range(0f, Side * Cell);
            World.Navigation.SamplePosition(new Vector3(x, 0, z), 5f, out var p);
            agent.SetDestination(p);
        }
    }

    /// <summary>Walls along every 9th row and column of cells, each with a gap of two cells in three places.</summary>
    private static bool Walkable(int i, int j)
    {
        bool Wall(int line, int along) => line % 9 == 8 && along % 15 is not (3 or 4);
        return !Wall(i, j) && !Wall(j, i);
    }

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create();
        _world = _pack.NewWorld(seed: 7);

        var surface = _world.CreateObject("field").AddComponent<NavMeshSurface>();
        var verts = new Vector3[(Side + 1) * (Side + 1)];
        for (int j = 0; j <= Side; j++)
            for (int i = 0; i <= Side; i++)
                verts[j * (Side + 1) + i] = new Vector3(i * Cell, 0, j * Cell);
        var polys = new List<int[]>();
        for (int j = 0; j < Side; j++)
            for (int i = 0; i < Side; i++)
                if (Walkable(i, j))
                {
                    int a = j * (Side + 1) + i;
                    polys.Add(new[] { a, a + 1, a + Side + 2, a + Side + 1 });
                }
        surface.vertices = verts;
        surface.polygons = polys.ToArray();

        foreach (var (x, z) in new[] { (10f, 10f), (40f, 60f), (70f, 30f), (60f, 80f) })
        {
            var o = _world.CreateObject("rock");
            o.Position = new Vector3(x, 0, z);
            o.AddComponent<NavMeshObstacle>().radius = 2.5f;
        }
        for (int k = 0; k < 50; k++)
        {
            var o = _world.CreateObject("walker");
            _world.Navigation.SamplePosition(new Vector3(_world.Random.Range(0f, Side * Cell), 0, _world.Random.Range(0f, Side * Cell)), 5f, out var p);
            o.Position = p;
            var agent = o.AddComponent<NavMeshAgent>();
            agent.speed = 5f;
            agent.acceleration = 40f;
            agent.angularSpeed = 720f;
            o.AddComponent<Wanderer>().agent = agent;
            if (Triggers) o.AddComponent<CapsuleCollider>().center = new Vector3(0, 1, 0);
        }
        if (Triggers)
            for (int k = 0; k < 100; k++)
            {
                var t = _world.CreateObject("eventPoint_" + k);
                t.Layer = 14;
                t.Position = new Vector3((k % 10) * 10f + 5f, 1f, (k / 10) * 10f + 5f);
                var sphere = t.AddComponent<SphereCollider>();
                sphere.radius = 1.5f;
                sphere.isTrigger = true;
            }
        var po = _world.CreateObject("planner");
        po.Position = new Vector3(1, 0, 1);
        _planner = po.AddComponent<NavMeshAgent>();
        // Long enough for every agent to have planned and walked several paths, so every buffer has its size.
        _world.Run(60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    [Benchmark(Description = "frame: 50 agents walking")]
    public void Frame() => _world.Step(1f / 60f);

    [Benchmark(Description = "plan across the field")]
    public float PlanAcross()
    {
        _flip = !_flip;
        _planner.SetDestination(_flip ? new Vector3(Side * Cell - 1, 0, Side * Cell - 1) : new Vector3(Side * Cell - 1, 0, 1));
        return _planner.remainingDistance;
    }
}
