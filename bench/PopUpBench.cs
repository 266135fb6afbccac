using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// A field frame of the demo forest with 30 world-anchored pop-ups (15 pointers and 15 regeneration gauges over
/// 30 objects), 5 speech bubbles held on screen and the following pet, while the camera sways so that every
/// pop-up is placed anew. Steady frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PopUpBench
{
    private const int Marks = 30;
    private const int Bubbles = 5;
    private World _world = null!;
    private SceneObject _camera = null!;
    private Vector3 _cameraHome;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchPack.DemoWorld("PrologueScene_forest", 1, 1f / 60f);
        var ui = _world.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!;
        var player = _world.Find("playerObj")!;
        if (player.GetComponent<Player>()!.patObj == null) throw new InvalidOperationException("the demo forest brought no pet");

        for (int i = 0; i < Marks; i++)
        {
            var mark = _world.CreateObject("mark_" + i);
            mark.Position = player.Position + new Vector3(-3f + (i % 6) * 1.2f, 0f, -1f - (i / 6) * 1.5f);
            if (i % 2 == 0) ui.SetSign(mark);
            else ui.SetRegenSign(mark, i / (float)Marks, "grayWolf_1");
        }
        for (int i = 0; i < Bubbles; i++) ui.MiniTalkWindow(i == 0 ? player : _world.Find("mark_" + i), "2552");
        _world.Step(1f / 60f);
        // Held on screen: their clips would otherwise remove them after a few seconds.
        foreach (var bubble in _world.Find("BackgroundUI")!.Children)
            if (bubble.Name == "miniTalkBox") bubble.Find("Image")!.GetComponent<Animator>()!.speed = 0f;

        _camera = _world.Find("mainCamera")!;
        _cameraHome = _camera.Position;
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        _camera.Position = _cameraHome + new Vector3(MathF.Sin(_frame * 0.05f) * 0.5f, 0f, 0f);
        _world.Step(1f / 60f);
    }
}
