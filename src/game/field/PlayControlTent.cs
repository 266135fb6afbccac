using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game;

// The tent rest: she pitches the tent where she stands, sleeps while the day moves on, wakes stronger, writes in
// her diary, and the scene is loaded again with her at the tent. A chain of delayed calls on the field HUD.
public partial class PlayControl
{
    public const string TentName = "vezi_tenting";
    /// <summary>The time of day a rest takes.</summary>
    public const float TentTime = 50f;
    /// <summary>Maximum HP and MP grow by this much with each rest.</summary>
    public const float TentGrowth = 3f;

    /// <summary>Starts the rest; once begun it always runs to the reload.</summary>
    public void SetTent()
    {
        // The item box marks the rest before it asks for it; a caller without one still gets a working diary save.
        if (dataSet != null) dataSet.tenting = true;
        if (eventOperator != null) eventOperator.eventOperating = true;
        CloseCenter();
        var body = playerObj != null && !playerObj.IsRemoving ? playerObj : null;
        var ds = dataSet;
        if (body != null && ds != null)
        {
            var p = body.Position;
            ds.iniStartAngle = Num.Text(body.EulerAngles.Y);
            ds.iniStartPos = Num.Text(p.X) + "," + Num.Text(p.Y) + "," + Num.Text(p.Z);
        }
        var tent = World.Resources.Load<Template>("Character/vezi_tenting1");
        if (tent != null && body != null)
        {
            sObj = World.Instantiate(tent, body.Position, Rotations.Euler(new Vector3(0f, 134f, 0f)));
            sObj.Name = TentName;
        }
        ds?.PlayBGM("StopBGM", 1f);
        Invoke(nameof(SleepTalk), 1.5f);
        Invoke(nameof(FadeOutForTent), 3f);
        ds?.PlaySound("cloth_1");
        if (body != null) UIOperator.Discard(body);
        if (ds != null)
        {
            ds.worldTime += TentTime;
            ds.maxHp += TentGrowth;
            ds.maxMp += TentGrowth;
            ds.hp = ds.maxHp;
            ds.mp = ds.maxMp;
        }
        World.Log.Show("field", "tent rest");
    }

    public void SleepTalk()
    {
        dataSet?.PlaySound("sleep");
        if (sObj != null && !sObj.IsRemoving) ui?.MiniTalkWindow(sObj, "2167");
    }

    public void FadeOutForTent()
    {
        eventOperator?.ScreenColorEffect("0,0,0,1", "2");
        if (dataSet != null) dataSet.infoMessageHPMP = true;
        Invoke(nameof(ShowDiaryPanel), 2f);
    }

    /// <summary>The diary window in save mode, for the tent.</summary>
    public void ShowDiaryPanel()
    {
        if (ui == null) return;
        ui.CreateWindow("diaryPanel");
        var diary = ui.nowPanel?.GetComponent<DiaryPanel>();
        if (diary == null)
        {
            World.Log.Warn("the diary window has no DiaryPanel; the rest goes on without a save");
            return;
        }
        diary.opening = false;
        diary.tenting = true;
    }

    /// <summary>The diary closed during the rest: the scene reloads a second later.</summary>
    public void EndSave()
    {
        if (IsInvoking(nameof(ResetScene))) return;
        Invoke(nameof(ResetScene), 1f);
    }

    /// <summary>Night turns to morning, or day to night, when the rest crossed the line; then the same scene again.</summary>
    public void ResetScene()
    {
        var ds = dataSet;
        if (ds != null && ds.worldTime >= DataSet.NightTime)
        {
            if (ds.nightMode)
            {
                ds.worldTime = 0f;
                ds.nightMode = false;
            }
            else ds.worldTime = DataSet.NightTime;
        }
        ui?.panelList.Clear();
        World.Scenes.Load(World.Scenes.CurrentName);
    }
}
