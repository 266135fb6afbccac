/*
 * Builds one pack with an empty and a big scene, then times the same Enter call in opposite
 * directions. Each benchmark has its own iteration setup, which makes a new world already standing
 * in the scene it starts from, so that preparation stays outside the measurement. The worlds share
 * the pack, which Cleanup disposes at the end.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// Leaving a scene of 100,000 objects (1,000 roots of 99 children, a component on each) for an empty one, against
/// loading it. With one shared name every child sits in one entry of the name index.
/// </summary>
[MemoryDiagnoser]
public class SceneLeaveBench
{
    private BenchPack _pack = null!;
    private World _world = null!;

    [Params(false, true)]
    public bool SharedName;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new StringBuilder("{\"objects\":[");
        for (int r = 0; r < 1000; r++)
        {
            if (r > 0) scene.Append(',');
            scene.Append("{\"name\":\"r").Append(r).Append("\",\"components\":[{\"type\":\"Spinner\"}],\"children\":[");
            for (int c = 0; c < 99; c++)
            {
                if (c > 0) scene.Append(',');
                // Without the shared name, r * 99 + c keeps child names distinct: root 2, child 5
                // gives n203, and the last is n98999.
                scene.Append("{\"name\":\"").Append(SharedName ? "leaf" : "n" + (r * 99 + c)).Append("\",\"components\":[{\"type\":\"Follower\"}]}");
            }
            scene.Append("]}");
        }
        scene.Append("]}");
        _pack = BenchPack.Create(
            ("pack.json", "{\"scenes\":[\"Empty\",\"Big\"]}"),
            ("scenes/Empty.scene.json", "{\"objects\":[]}"),
            ("scenes/Big.scene.json", scene.ToString()));
    }

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();

    private void Enter(string scene)
    {
        _world.Scenes.Load(scene);
        _world.Step(1f / 60f);
    }

    [IterationSetup(Target = nameof(Load))]
    public void AtEmpty()
    {
        _world = _pack.NewWorld();
        Enter("Empty");
    }

    /// <summary>
    /// Leave empties the world, so a second call without this setup would only go from empty to
    /// empty.
    /// </summary>
    [IterationSetup(Target = nameof(Leave))]
    public void AtBig()
    {
        _world = _pack.NewWorld();
        Enter("Big");
        // Stops the run if there is no big scene to leave; only roots are counted.
        if (_world.Roots.Count != 1000) throw new InvalidOperationException("the big scene did not load");
    }

    [Benchmark(Baseline = true)]
    public void Load() => Enter("Big");

    [Benchmark]
    public void Leave()
    {
        Enter("Empty");
        if (_world.Roots.Count != 0) throw new InvalidOperationException("the big scene did not go");
    }
}
