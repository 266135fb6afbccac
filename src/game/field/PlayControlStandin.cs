using Vezi.Platform;

namespace Vezi.Game;

// Stand-in for the field HUD's operations that the battle calls.
public partial class PlayControl
{
    /// <summary>Starts the tent rest: the diary opens for a save.</summary>
    public void SetTent()
    {
        var ds = World.Find(DataSet.ManagerName)?.GetComponent<DataSet>();
        if (ds != null) ds.tenting = true;
        World.Log.Show("field", "tent rest");
        ShowDiaryPanel();
    }

    /// <summary>At the end of a tent rest: the diary window in save mode, for the tent.</summary>
    public void ShowDiaryPanel()
    {
        var service = World.Find(DataSet.ManagerName)?.GetComponent<UIOperator>();
        if (service == null) return;
        service.CreateWindow("diaryPanel");
        var diary = service.nowPanel?.GetComponent<DiaryPanel>();
        if (diary == null) return;
        diary.opening = false;
        diary.tenting = true;
    }

    /// <summary>After a tent-rest save: 1 s later the world time rolls over, the window stack empties and the scene reloads.</summary>
    public void EndSave()
    {
        if (IsInvoking(nameof(EndSaveFinal))) return;
        Invoke(nameof(EndSaveFinal), 1f);
    }

    public void EndSaveFinal()
    {
        var manager = World.Find(DataSet.ManagerName);
        var ds = manager?.GetComponent<DataSet>();
        if (ds != null)
        {
            if (ds.worldTime >= 270f)
            {
                ds.worldTime = 0f;
                ds.nightMode = false;
            }
            else ds.worldTime = 270f;
        }
        manager?.GetComponent<UIOperator>()?.panelList.Clear();
        World.Scenes.Load(World.Scenes.CurrentName);
    }
}
