using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// Windows from the demo pack's templates: 100 opened on the window stack, a frame, all 100 closed and the frames
/// until their close clips have removed them. Figures are per window (one open and one close with its share of
/// the frames).
/// </summary>
[MemoryDiagnoser]
public class WindowBench
{
    private const int Windows = 100;
    private const float Frame = 1f / 64f;
    private World _world = null!;
    private UIOperator _ui = null!;
    private int _canvasChildren;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchPack.DemoWorld("Title", 1, Frame, language: null);
        var manager = _world.Find(DataSet.ManagerName)!;
        _ui = manager.GetComponent<UIOperator>()!;
        var canvas = _world.Find("Canvas")!;
        if (canvas.GetComponent<Canvas>() == null) canvas.AddComponent<Canvas>();
        _ui.dataSet = manager.GetComponent<DataSet>();
        _ui.eventOperator = manager.GetComponent<EventOperator>();
        _ui.canvasTransform = canvas;
        _ui.canvasPosition = canvas.Position;
        _ui.multiRatio = 0.9f;
        _ui.SetXMLFiles();
        _canvasChildren = canvas.ChildCount;
        CreateAndClose();
    }

    /// <summary>Plain windows: "infoWindow" as a menu would open it.</summary>
    [Benchmark(OperationsPerInvoke = Windows)]
    public void CreateAndClose()
    {
        for (int i = 0; i < Windows; i++) _ui.CreateWindow("infoWindow");
        Cycle();
    }

    /// <summary>Message windows: the info text, the font, the button's aim and the short layout.</summary>
    [Benchmark(OperationsPerInvoke = Windows)]
    public void ShowInfoWindowAndClose()
    {
        for (int i = 0; i < Windows; i++) _ui.ShowInfoWindow(13);
        Cycle();
    }

    private void Cycle()
    {
        _world.Step(Frame);
        for (int i = 0; i < Windows; i++) _ui.CloseNowWindow();
        // The close clip runs 0.2 s: 13 frames of 1/64 s, then the removals.
        for (int i = 0; i < 14; i++) _world.Step(Frame);
        if (_ui.panelList.Count != 0 || _ui.canvasTransform!.ChildCount != _canvasChildren)
            throw new InvalidOperationException("windows are left after the close clips");
    }
}
