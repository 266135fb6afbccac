using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

// The tent rest: she pitches the tent where she stands, sleeps while the day moves on, wakes stronger, writes in
// her diary, and the scene is loaded again with her at the tent. A chain of delayed calls on the field HUD.
public partial class PlayControl
{
    public const string TentName = DataSet.TentObjectName;
    /// <summary>The time of day a rest takes.</summary>
    public const float TentTime = 50f;
    /// <summary>Maximum HP and MP grow by this much with each rest.</summary>
    public const float TentGrowth = 3f;

    /// <summary>A rest has begun here; it ends with the reload.</summary>
    private bool _resting;

    /// <summary>
    /// Why a rest cannot begin now, for every caller: at home, or with one already under way (silently); in a
    /// battle, with saving blocked, while she swims, while an event holds the field or when this scene cannot load
    /// again (info text 222). The center
    /// menu's own hold, from which the item box is used, is no event.
    /// </summary>
    public bool TentRefused(out bool silent)
    {
        var ds = dataSet;
        silent = ds == null || ds.nowHome || _resting || !PlayerPresent || SceneRoads.UnderWay(World).Length > 0;
        if (silent) return true;
        var battle = Manager.Get<BattleSystem>(World);
        // The center menu the item box was opened from, or its closing tail, is this HUD's own hold.
        bool eventHolds = FieldHolds is { } holds && holds.AnyBut(this, HoldKind.Field);
        // The rest ends by loading this scene again: one the build refuses would end it without her.
        return battle is { battleStart: true } || ds!.blockSave || ds.swimmingMode || eventHolds || !SceneRoads.CanLoad(World, World.Scenes.CurrentName);
    }

    /// <summary>Starts the rest unless it is refused; once begun it always runs to the reload.</summary>
    public void SetTent()
    {
        if (TentRefused(out bool silent))
        {
            if (!silent) ui?.ShowInfoText(InfoTexts.CannotUseNow, true);
            World.Log.Info("field", "tent rest refused");
            return;
        }
        SceneRoads.Begin(World, "tent rest");
        _resting = true;
        // The item box marks the rest before it asks for it; a caller without one still gets a working diary save.
        if (dataSet != null) (dataSet.tenting, dataSet.restUnderWay) = (true, true);
        Hold(TentHolder, HudParts.All);
        CloseCenter();
        var body = playerObj != null && !playerObj.IsRemoving ? playerObj : null;
        var ds = dataSet;
        if (body != null && ds != null)
        {
            // The reload's arrival, written now for the diary's save in the tent; a refused reload takes it back so
            // that no later entry places her by it.
            var p = body.Position;
            SceneRoads.Change(World, "iniStartAngle", () => ds.iniStartAngle, v => ds.iniStartAngle = v, Num.Text(body.EulerAngles.Y));
            SceneRoads.Change(World, "iniStartPos", () => ds.iniStartPos, v => ds.iniStartPos = v, Num.Text(p.X) + "," + Num.Text(p.Y) + "," + Num.Text(p.Z));
        }
        var tent = World.Resources.Load<Template>("Character/vezi_tenting1");
        if (tent != null && body != null)
        {
            sObj = World.Instantiate(tent, body.Position, Rotations.Euler(new Vector3(0f, 134f, 0f)));
            sObj.Name = TentName;
        }
        ds?.PlayBGM("StopBGM", 1f);
        // An event or battle that ended a moment ago asked for the field music back a second later: she sleeps
        // now, and the reload brings the scene's music. The return is dropped, its script flags spent as it would.
        var eo = eventOperator;
        if (eo != null && eo.IsInvoking(nameof(EventOperator.CheckMapBGM)))
        {
            eo.CancelInvoke(nameof(EventOperator.CheckMapBGM));
            eo.noBGMinEvent = false;
            eo.noEndBGMAfterBattle = false;
        }
        Invoke(nameof(SleepTalk), 1.5f);
        Invoke(nameof(FadeOutForTent), 3f);
        ds?.PlaySound("cloth_1");
        // Out of sight rather than removed: a reload the build refuses gives her back where the tent stands.
        if (body != null && ds != null) ds.HideHeroine(body, sObj);
        else if (body != null) UIOperator.Discard(body);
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
        var window = ui?.CreateWindow("diaryPanel");
        var diary = window?.GetComponent<DiaryPanel>();
        if (diary == null)
        {
            // Nothing would ever close it during the rest: end the rest as its close would.
            World.Log.Warn("the tent's diary window did not open with a DiaryPanel; the rest ends without a save");
            if (dataSet != null) dataSet.tenting = false;
            EndSave();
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
        _resting = false;
        if (ds != null) (ds.tenting, ds.restUnderWay) = (false, false);
        // The rollover belongs to the reload's entry, which settles day or night from it: only a taken load makes it.
        if (SceneRoads.Load(World, "tent rest", World.Scenes.CurrentName, "the field is given back", () =>
            {
                if (ds != null) (ds.worldTime, ds.nightMode) = DataSet.AfterRest(ds.worldTime, ds.nightMode);
                ui?.panelList.Clear();
            }))
            return;
        // Refused: what the rest held comes back with its release, the field, the center button and the bottom bar;
        // she stands where the tent stood (the refused load gave her back), the scene's music plays again, and the
        // notice of her restored HP and MP, meant for the reload's entry, is shown now.
        Let(TentHolder);
        sObj = null;
        if (ds == null) return;
        ds.BGMstart();
        if (ds.infoMessageHPMP) ui?.ShowInfoText(232, true);
        ds.infoMessageHPMP = false;
    }
}
