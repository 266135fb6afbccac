using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

// The hand-off of a battle to the battle controller and its hand-back, and the scene music after battles and events.
public partial class EventOperator
{
    /// <summary>Keep the battle music after the next battle.</summary>
    public bool noEndBGMAfterBattle;

    /// <summary>The command "Battle": the camera leaves the player, "custom" becomes the point's enemy, the battle starts.</summary>
    public void BattleStart()
    {
        cameraTraceToPlayer = false;
        if (CameraLive) cameraObj!.SetParent(null, keepWorldPlacement: true);
        cameraTargetObj = null;
        var loader = nowEventPoint?.GetComponent<EventLoader>();
        // The script's own line stays as written: the battle gets a copy.
        var fields = new List<string>(eventData.Count);
        foreach (var f in eventData) fields.Add(loader != null ? f.Replace("custom", loader.enemyID, StringComparison.Ordinal) : f);
        var battle = GetComponent<BattleSystem>();
        var music = loader?.battleBGMnum switch { 0 => "BGM_battleNormal", 1 => "BGM_battleBoss", 2 => "BGM_battleSpecial", _ => null };
        if (music != null && battle is not { noChangeBattleBGM: true }) dataSet?.PlayBGM(music, 0f);
        nowBattle = true;
        if (battle == null)
        {
            World.Log.Warn($"{Where()}: manager object '{Obj.Path}' has no BattleSystem; the battle is handed back at once");
            EndBattle();
            return;
        }
        _battleRun = RunNumber;
        battle.SetBattle(fields);
    }

    /// <summary>The battle's hand-back after a victory or an escape: music, taming, the HP bar, the next line.</summary>
    public void EndBattle()
    {
        if (!noEndBGMAfterBattle) dataSet?.PlayBGM(DataSet.StopBGMName, 1f);
        Invoke(nameof(CheckMapBGM), 1.5f);
        targetSight = View.basicSight;
        var battle = GetComponent<BattleSystem>();
        if (dataSet?.playerObj?.GetComponent<Player>()?.patObj is { IsRemoved: false } pet) pet.GetComponent<SubPlayer>()?.EndBattle();
        var id = battle?.nowEnemyObjID ?? "";
        if (battle is not { escaped: true } && dataSet != null && id.Contains("pat", StringComparison.Ordinal) && !dataSet.animalList.Contains(id))
            dataSet.animalList.Add(id);
        var hud = UI?.playUI;
        if (hud != null && !hud.Obj.IsRemoved) hud.SetHpBar();
        nowBattle = false;
        DoNextEventOfRun(_battleRun, "the battle's hand-back");
    }

    /// <summary>Script hook: the battle music plays on after the next battle.</summary>
    [ScriptHook("the next battle's end keeps the battle music")]
    public void NoEndBGMAfterBattle() => noEndBGMAfterBattle = true;

    /// <summary>The scene's own music comes back, unless the script chose its own or keeps the battle's.</summary>
    public void CheckMapBGM()
    {
        // A battle the script went straight into keeps its own music.
        if (GetComponent<BattleSystem>() is not { battleStart: true } && !noEndBGMAfterBattle && !noBGMinEvent && dataSet != null)
        {
            var starter = World.Find("Canvas")?.GetComponent<CanvasStarter>();
            var clip = starter?.BGM;
            // A scene without its own music clip has no music to come back to, whatever its second clip.
            if (starter != null && clip != null && starter.BGM2 != null && dataSet.Switch(starter.BGM2switch)
                && !(starter.BGM1switch != 0 && dataSet.Switch(starter.BGM1switch)))
                clip = starter.BGM2;
            var name = clip?.name ?? "";
            if (name != dataSet.nowBGMname) dataSet.PlayBGM(name, 1f);
        }
        noBGMinEvent = false;
        noEndBGMAfterBattle = false;
    }
}
