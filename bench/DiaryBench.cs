using BenchmarkDotNet.Attributes;
using Vezi.Game;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// The diary on 30 stored pages in the demo title scene: the diary window opened (its 30 slot buttons built and
/// captioned) and closed; and the 30 pages sent to the cloud and read back through the local game-service
/// stand-in in memory, counted from the request to the last answer.
/// </summary>
[MemoryDiagnoser]
public class DiaryBench
{
    private const float Frame = 1f / 64f;
    private World _world = null!;
    private UIOperator _ui = null!;
    private GPGSManager _gs = null!;
    private LocalGameServices _services = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchPack.DemoWorld("Title", 1, Frame,
            gameServices: w => _services = new LocalGameServices(w, GameServiceAccount.InMemory()) { AnswerDelay = 0f });
        var manager = _world.Find(DataSet.ManagerName)!;
        var ds = manager.GetComponent<DataSet>()!;
        _ui = manager.GetComponent<UIOperator>()!;
        _gs = manager.GetComponent<GPGSManager>()!;
        ds.playerObj = _world.CreateObject("playerObj");
        for (int n = 0; n < 30; n++)
        {
            ds.instDiaryTitle = "Page " + n;
            ds.playTime = 100f * n;
            ds.Save(n);
        }
        ds.instDiaryTitle = "";
        for (int i = 0; i < 64; i++) _world.Step(Frame);
        if (!_gs.Checking()) throw new InvalidOperationException("the stand-in did not sign in");
        OpenAndCloseDiary();
        CloudSaveAndLoad();
    }

    /// <summary>The window opened by name, its first frame (the 30 buttons), closed and its close clip's frames.</summary>
    [Benchmark]
    public void OpenAndCloseDiary()
    {
        _ui.CreateWindow("diaryPanel");
        _world.Step(Frame);
        var diary = _ui.nowPanel!.GetComponent<DiaryPanel>()!;
        if (diary.buttonList.Count != 30) throw new InvalidOperationException("the diary lists " + diary.buttonList.Count + " slots");
        _ui.CloseNowWindow();
        for (int i = 0; i < 14; i++) _world.Step(Frame);
    }

    /// <summary>A cloud save of the 30 pages and a cloud load of them, each run to its last answer.</summary>
    [Benchmark]
    public void CloudSaveAndLoad()
    {
        // Each request answers in the next frame: open, then commit or read.
        _gs.SaveToCloud();
        _world.Step(Frame);
        _world.Step(Frame);
        _gs.LoadFromCloud();
        _world.Step(Frame);
        _world.Step(Frame);
        if (_ui.panelList.Count != 2) throw new InvalidOperationException("the cloud requests did not both answer");
        // The two answer windows go again, so that every pass starts from the same screen.
        _ui.CloseNowWindow();
        _ui.CloseNowWindow();
        for (int i = 0; i < 14; i++) _world.Step(Frame);
    }
}

/// <summary>The sell window of the demo forest with 60 inventory rows, rebuilt as after a sale.</summary>
[MemoryDiagnoser]
public class MerchantBench
{
    private const float Frame = 1f / 64f;
    private World _world = null!;
    private MerchantPanel _shop = null!;
    private DataSet _ds = null!;
    private int _herb;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchPack.DemoWorld("PrologueScene_forest", 32, Frame);
        _ds = _world.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
        var ids = _ds.itemInfo.Select(r => r.id).ToList();
        _ds.myItemList = Enumerable.Range(0, 60).Select(i => ids[i % ids.Count] + "+" + (i + 2)).ToList();
        _herb = _ds.itemInfo.FindIndex(r => r.id == "herb");
        var ui = _world.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!;
        ui.CreateWindow("merchantSellPanel");
        _shop = ui.nowPanel!.GetComponent<MerchantPanel>()!;
        for (int i = 0; i < 32; i++) _world.Step(Frame);
        if (_shop.buttonList.Count != 60) throw new InvalidOperationException("the sell window lists " + _shop.buttonList.Count + " rows");
    }

    /// <summary>The rebuild a sale ends with: one herb taken, the 60 rows removed and made again, and the frame that removes the old ones.</summary>
    [Benchmark]
    public void SellAndRebuild()
    {
        _ds.RemoveItem("herb", 1);
        _shop.ResetButton();
        _world.Step(Frame);
        _ds.AddItem("herb", 1);
    }
}
