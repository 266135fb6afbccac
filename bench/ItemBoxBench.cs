using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The item box of the demo forest opened on an inventory of 60 entries and 5 quick-use ids (the grid and the strip
/// built), then closed, with the frames until its close clip has removed it.
/// </summary>
[MemoryDiagnoser]
public class ItemBoxBench
{
    private const float Frame = 1f / 64f;
    private World _world = null!;
    private UIOperator _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchPack.DemoWorld("PrologueScene_forest", 32, Frame);
        var ds = _world.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
        var ids = ds.itemInfo.Select(r => r.id).ToList();
        ds.myItemList = Enumerable.Range(0, 60).Select(i => ids[i % ids.Count] + "+" + (i + 2)).ToList();
        ds.fastItemList = ids.Take(5).ToList();
        _ui = _world.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!;
        OpenAndClose();
        var box = _world.Find("itemBoxPanel");
        if (box != null) throw new InvalidOperationException("the item box is still open");
    }

    /// <summary>Open (60 grid buttons and 5 strip buttons made), one frame, close, and the frames of the close clip.</summary>
    [Benchmark]
    public void OpenAndClose()
    {
        _ui.CreateWindow("itemBoxPanel");
        _world.Step(Frame);
        var box = _ui.nowPanel?.GetComponent<ItemBoxPanel>();
        if (box == null || box.makingListButton.Count != 60 || box.makingListButton2.Count != 5)
            throw new InvalidOperationException("the item box did not build 60 and 5 buttons");
        for (int i = 0; i < 24; i++) _world.Step(Frame);
        box.CloseWindow();
        for (int i = 0; i < 24; i++) _world.Step(Frame);
    }
}
