/*
 * Builds a world from a throwaway pack, fills it with animators sharing one controller, and times
 * a single world step. The controller JSON ties to the two classes at the end by text alone: clip
 * events name the methods of `BenchStepCounter`, and the state names `BenchFootSteps` as its
 * behaviour. Renaming any of these means editing the JSON too.
 */
using BenchmarkDotNet.Attributes;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>One frame of 200 animators whose looping clips call methods by name and notify a state behaviour.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const float Frame = 1f / 60f;
    private BenchPack _pack = null!;
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _pack = BenchPack.Create(("resources/Anim/walker.controller.json", """
            {"layer": "Vezi", "states": [
              {"name": "run_1", "length": 0.5, "loop": true, "behaviours": [{"type": "BenchFootSteps"}],
               "events": [{"time": 0, "call": "Step"}, {"time": 0.25, "call": "StepWith", "float": 0.5}, {"time": 0.5, "call": "Step"}]},
              {"name": "idle_standing", "length": 1, "loop": true}]}
            """));
        _world = _pack.NewWorld();
        // The key is the pack path without `resources/` and `.controller.json`, so it must change
        // along with the file name above.
        var controller = _world.Resources.Load<AnimatorController>("Anim/walker")!;
        for (int i = 0; i < 200; i++)
        {
            var o = _world.CreateObject("walker");
            o.AddComponent<BenchStepCounter>();
            var a = o.AddComponent<Animator>();
            a.controller = controller;
            // Speeds cycle through 0.8, 0.9, 1.0, 1.1 and 1.2, so the animators don't all reach
            // their clip events in the same frame.
            a.speed = 0.8f + (i % 5) * 0.1f;
        }
        // Warm up: every receiver and message is resolved and cached before measuring.
        for (int i = 0; i < 120; i++) _world.Step(Frame);
    }

    [Benchmark]
    public void Frame_of_200_animators() => _world.Step(Frame);

    [GlobalCleanup]
    public void Cleanup() => _pack.Dispose();
}

public class BenchStepCounter : Component
{
    public int steps;
    public float weight;
    public void Step() => steps++;
    /// <summary>
    /// Takes the event's `float` value, 0.5 in the JSON above.
    /// </summary>
    public void StepWith(float w) => weight += w;
}

public class BenchFootSteps : StateBehaviour
{
    public int updates;
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // The name to match is the layer, a dot, then the state.
        if (stateInfo.IsName("Vezi.run_1")) updates++;
    }
}
