using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// A navigation mesh of 10,000 polygons built from its surface: a field of 100 × 100 squares that join their
/// neighbours, or 2,500 copies of the four-square forest ground piled in one place (one copy stands, the rest are
/// reported and left out). One operation is one full build.
/// </summary>
[MemoryDiagnoser]
public class NavMeshBuildBench
{
    private BenchPack _pack = null!;
    private World _world = null!;
    private NavMeshSurface _surface = null!;

    [Params("field", "copies")]
    public string Layout = "field";

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create();
        _world = _pack.NewWorld();
        _surface = _world.CreateObject("ground").AddComponent<NavMeshSurface>();
        var verts = new List<Vector3>();
        var polys = new List<int[]>();
        if (Layout == "field")
        {
            const int side = 100;
            for (int j = 0; j <= side; j++)
                for (int i = 0; i <= side; i++)
                    verts.Add(new Vector3(i * 2f, 0, j * 2f));
            for (int j = 0; j < side; j++)
                for (int i = 0; i < side; i++)
                {
                    int a = j * (side + 1) + i;
                    polys.Add(new[] { a, a + 1, a + side + 2, a + side + 1 });
                }
        }
        else
        {
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                    verts.Add(new Vector3(i * 20f, 0, j * 20f));
            for (int copy = 0; copy < 2500; copy++)
                polys.AddRange(new[] { new[] { 0, 1, 4, 3 }, new[] { 1, 2, 5, 4 }, new[] { 3, 4, 7, 6 }, new[] { 4, 5, 8, 7 } });
        }
        _surface.vertices = verts.ToArray();
        _surface.polygons = polys.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    [Benchmark(Description = "navigation mesh of 10,000 polygons built")]
    public bool Build()
    {
        _surface.Rebuild();
        return _world.Navigation.SamplePosition(new Vector3(1, 0, 1), 1f, out _);
    }
}
