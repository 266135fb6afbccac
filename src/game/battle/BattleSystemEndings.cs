using System.Text;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The three ends of a battle: victory (the camera returns to her, the battle is torn down, the growth is written
// and the event script goes on), escape (the ordinary encounter only) and defeat (home, or the title or the
// continue slot).
public partial class BattleSystem
{
    /// <summary>The ordinary encounter: the only battle that can be fled and whose loss sends her home.</summary>
    public const string OrdinaryEncounter = "EventFiles/event_14";
    /// <summary>The script resumes after this line when the ordinary encounter is fled.</summary>
    public const int EscapeStep = 25;

    /// <summary>Only the player is left (or she fled): the camera returns to her before the teardown.</summary>
    public void EndBattle()
    {
        // A second end of the same battle (a late report after the last enemy fell) starts nothing.
        if (!battleStart) return;
        if (dataSet is { hp: <= 0f })
        {
            // Won at 0 HP (a burn or a companion took the last enemy in her fatal turn): the defeat road ends it.
            Defeat();
            return;
        }
        CloseCommandWindows();
        Remove(agtPanel);
        agtPanel = null;
        battleStart = false;
        if (dataSet == null) return;
        endBattleCameraMoving = true;
        if (playerObj != null) CameraToNowTargetCharacter(playerObj);
        World.Log.Show(Channel, escaped ? "end: escaped" : "end: victory");
    }

    /// <summary>The teardown, one frame after the camera reached her, and the hand-back to the event script.</summary>
    public void SetEndBattle()
    {
        HideMoonBlade();
        endBattleCameraMoving = false;
        patBattleReayMoving = false;
        Remove(turnCircle);
        turnCircle = null;
        for (int i = 0; i < enemyObj.Count; i++)
            if (Alive(enemyObj[i])) enemyObj[i]!.GetComponent<Warrior>()?.EndBattle(defeated: i < hpList.Count && hpList[i] <= 0);
        turnTimes = 0;
        PlayerAnimate("idle_standing", 0.2f);
        if (Alive(playerBattleInfoBar))
            playerBattleInfoBar!.Find(playerBattleInfoBar.Name + "_sub")?.GetComponent<Animator>()?.Play("battleInfoWindowClose");
        Turn.Stop();
        attackStep = 0;
        cameraToTargetForTurn = false;
        battleStart = false;
        playerAttackActing = false;
        Remove(emptyObject);
        emptyObject = null;
        ResetCompanionTurns();
        damageTalkID = "";
        if (!escaped) SetBattleAward();
        View.HoldWide(false);
        View.ApproachWide(false);
        foreach (var bar in hpBar) Remove(bar);
        hpBar.Clear();
        shield = 0f;
        Remove(shieldObj);
        shieldObj = null;
        bool panda = enemyObj.Count > 0 && enemyObj[0].Name == "pandaKum";
        if (panda && Avatar is { } avatar)
        {
            avatar.UpHP_percent("0.05");
            avatar.UpMP_percent("0.05");
            avatar.UpDEF_percent("0.05");
            avatar.UpSP_percent("0.05");
            avatar.UpSTR_percent("0.05");
            avatar.UpAGT_percent("0.05");
        }
        enemyObj.Clear();
        ui?.panelList.Clear();
        // At home nothing follows her: the room's view comes back, or the room objects stay off the screen.
        if (dataSet is { nowHome: true, homeEventComponent: HomeEvent { Obj.IsRemoved: false } home }) home.RoomView();
        Invoke(nameof(CheckMoonBladeAfterEndBattle), 1f);
        // The hand-back comes last: the script's next line may start another battle, which this teardown must not
        // touch.
        if (panda) Invoke(nameof(EventOperatorEndBattle), 1.5f);
        else EventOperatorEndBattle();
        escaped = false;
    }

    public void EventOperatorEndBattle()
    {
        World.Log.Show(Channel, "hand back to the event", "");
        eventOperator?.EndBattle();
    }

    public void CheckMoonBladeAfterEndBattle()
    {
        // The next battle's blade, when the script went straight into another battle, stays.
        if (battleStart) return;
        Remove(moonBlade);
        moonBlade = null;
    }

    /// <summary>The growth she earned by how she fought: magic, attacks and hits taken, doubled by "ruminaid".</summary>
    public void SetBattleAward()
    {
        var ds = dataSet;
        if (ds == null) return;
        int u = ds.ruminaid ? 2 : 1;
        var hpPart = new StringBuilder();
        var spPart = new StringBuilder();
        var strPart = new StringBuilder();
        var defPart = new StringBuilder();
        if (magicTimes >= 3) Grow(ref ds.sp, magicTimes >= 7 ? 3 * u : u, spPart, "\nSP+");
        if (attackTimes >= 3) Grow(ref ds.str, attackTimes >= 7 ? 3 * u : u, strPart, "\nSTR+");
        if (damageTimes == 3) Grow(ref ds.maxHp, u, hpPart, "maxHP+");
        else if (damageTimes >= 4 && damageTimes <= 6)
        {
            Grow(ref ds.maxHp, u, hpPart, "maxHP+");
            Grow(ref ds.def, u, defPart, "\nDEF+");
        }
        else if (damageTimes >= 7)
        {
            float r = MathF.Round(ds.maxHp * 0.01f, MidpointRounding.ToEven);
            Grow(ref ds.maxHp, u * MathF.Max(r, 2f), hpPart, "maxHP+");
            Grow(ref ds.def, u, defPart, "\nDEF+");
        }
        string text = hpPart.ToString() + spPart + strPart + defPart;
        if (Alive(playerObj)) ShowGreenText_small(playerObj!, text);
        World.Log.Show(Channel, "growth: " + (text.Length == 0 ? "none" : text.Replace("\n", " ", StringComparison.Ordinal).Trim()));
        for (int s = 0; s < DataSet.MagicSlotCount; s++) ds.SetMagicSlotStats(s);
    }

    /// <summary>One stat's growth: the stat goes up by <paramref name="gain"/> and its part of the text says so.</summary>
    private static void Grow(ref float stat, float gain, StringBuilder part, string label)
    {
        stat += gain;
        part.Append(label);
        Num.Append(part, gain);
    }

    /// <summary>The escape button: only the ordinary encounter can be fled.</summary>
    [Does("flees")]
    public void Escape()
    {
        var point = eventOperator?.nowEventPoint;
        var loader = Alive(point) ? point!.GetComponent<EventLoader>() : null;
        if (loader == null || loader.eventName != OrdinaryEncounter)
        {
            ui?.ShowInfoText(240, true);
            World.Log.Show(Channel, "escape refused");
            return;
        }
        CloseCommandWindow();
        escaped = true;
        loader.eventStep = EscapeStep;
        PlayerAnimate("run_1", 0.2f);
        if (agent != null && agent.IsActiveAndEnabled && Alive(playerObj))
            agent.SetDestination(NavDestination(playerObj!.Position - playerObj.Forward * 2f));
        if (eventOperator != null) eventOperator.escaped = true;
        World.Log.Show(Channel, "vezi flees", HerName() + " flees");
        Invoke(nameof(EndEscape), 1f);
    }

    public void EndEscape()
    {
        Remove(shieldObj);
        shieldObj = null;
        shield = 0f;
        if (Alive(playerObj)) ui?.MiniTalkWindow(playerObj!, "2176");
        EndBattle();
    }

    /// <summary>Her HP is 0 while the battle runs: the camera goes to her and the defeat road starts.</summary>
    private void Defeat()
    {
        if (dataSet != null) dataSet.hp = 0f;
        SetPlayerBar();
        if (playerObj != null) CameraToNowTargetCharacter(playerObj);
        BattleLose();
    }

    /// <summary>Her HP reached 0 in a battle.</summary>
    public void BattleLose()
    {
        foreach (var e in enemyObj)
        {
            if (!Alive(e)) continue;
            var legacy = e.GetComponent<LegacyAnimation>();
            if (legacy != null) legacy.CrossFade("idle", 0.5f);
            else e.GetComponent<Animator>()?.CrossFade("idle", 0.5f);
        }
        CloseCommandWindows();
        Turn.Stop();
        attackStep = 0;
        shield = 0f;
        cameraToTargetForTurn = false;
        battleStart = false;
        playerAttackActing = false;
        View.NarrowToo();
        cameraTargetObj = playerObj;
        if (playerObj != null) CameraToNowTargetCharacter(playerObj);
        playerObj?.GetComponent<Animator>()?.CrossFade("afterHomeMagic", 0.2f);
        enemyObj.Clear();
        ResetCompanionTurns();
        View.HoldWide(false);
        damageTalkID = "";
        View.ApproachWide(false);
        World.Log.Show(Channel, "end: lost");
        // Nothing after the loss is a moment to resume from: a hook's save stands as the battle's start stored it.
        if (dataSet != null) dataSet.continueAskedInEvent = false;
        var point = eventOperator?.nowEventPoint;
        var loader = Alive(point) ? point!.GetComponent<EventLoader>() : null;
        if (loader != null && loader.eventName == OrdinaryEncounter)
        {
            lose = true;
            if (dataSet != null) dataSet.lose = true;
            SetBattleAward();
            Invoke(nameof(LoseTalk), 1f);
        }
        else
        {
            if (Alive(playerObj)) ui?.MiniTalkWindow(playerObj!, "2177");
            Invoke(nameof(ShowLoseQuestion), 2f);
        }
    }

    public void LoseTalk()
    {
        ui?.CreateCharacterTalkWindow("vezi", "crisis", "290", "0");
        Invoke(nameof(ToHome), 1f);
    }

    public void ToHome()
    {
        ui?.CloseTalkWindow();
        var hud = World.Find("playUI")?.GetComponent<PlayControl>();
        if (hud == null) World.Log.Warn("battle: no field HUD \"playUI\" to send her home after the lost battle");
        else hud.ToHome();
        // Home magic refused at once, or its load refused later: the lost battle asks as the story battle does, to
        // the title or the continue slot, and the windows that a lost battle shuts must open for that.
        if (hud is { homing: true }) SceneRoads.Keep(World, "the lost encounter", AskAfterHomeRefused);
        else AskAfterHomeRefused();
    }

    private void AskAfterHomeRefused()
    {
        lose = false;
        if (dataSet != null) dataSet.lose = false;
        ShowLoseQuestion();
    }

    /// <summary>The defeat question: to the title or the continue slot; it cannot be closed without an answer.</summary>
    // The fallen question: its answers close it, by reference.
    private SceneObject? _loseQuestion;

    public void ShowLoseQuestion()
    {
        _loseQuestion = ui?.ShowQuestionWindow_long(Obj, 243, 241, nameof(ToTitle), 242, nameof(LoadContinue));
        var close = World.Find("questionPanel_long2")?.Find("questionPanel_long2_sub/button_close");
        if (close != null) UIOperator.Discard(close);
    }

    public void ToTitle()
    {
        // Refused, the question stays for the other answer.
        if (!SceneRoads.CanLoad(World, "Title"))
        {
            SceneRoads.Refuse(World, "return to the title", "Title", "the question stays");
            return;
        }
        if (!SceneRoads.Begin(World, "return to the title")) return;
        eventOperator?.ScreenColorEffect("0,0,0,1", "2");
        ui?.CloseOpenWindow(_loseQuestion);
        Invoke(nameof(ToTitleFinal), 2f);
    }

    public void ToTitleFinal()
    {
        if (!SceneRoads.Load(World, "return to the title", "Title", "the question is asked again")) ShowLoseQuestion();
    }

    public void LoadContinue()
    {
        if (dataSet is { } ds && !ds.IsLoadable(DataSet.ContinueSlot) && !SceneRoads.CanLoad(World, "Title"))
        {
            // Neither a record nor the title to go to: she goes home as from a lost encounter, so the question is
            // never left with no answer that leads anywhere; only when home is refused too does it stay.
            var hud = World.Find("playUI")?.GetComponent<PlayControl>();
            if (hud != null && SceneRoads.HomeScene(World, ds.nowHomeLocation, "continue", warn: false).Length > 0)
            {
                SceneRoads.Refuse(World, "continue", "Title", "she goes home instead");
                ui?.CloseOpenWindow(_loseQuestion);
                lose = true;
                ds.lose = true;
                ToHome();
                return;
            }
            SceneRoads.Refuse(World, "continue", "Title", "the question stays");
            return;
        }
        if (!SceneRoads.Begin(World, "continue")) return;
        eventOperator?.ScreenColorEffect("0,0,0,1", "2");
        SceneRoads.KeepMusic(World);
        dataSet?.PlayBGM("StopBGM", 1.5f);
        ui?.CloseOpenWindow(_loseQuestion);
        Invoke(nameof(LoadContinueFinal), 2f);
    }

    /// <summary>Loads the continue slot and its scene; without a continue record, the title.</summary>
    public void LoadContinueFinal()
    {
        // The record's scene is read before the record replaces her state: refused, she is as she was.
        bool taken = dataSet is { } ds && ds.SlotScene(DataSet.ContinueSlot).Length > 0
            ? SceneRoads.LoadRecord(World, "continue", DataSet.ContinueSlot, "the question is asked again")
            : LoadTitleInstead();
        if (!taken) ShowLoseQuestion();
    }

    private bool LoadTitleInstead()
    {
        World.Log.Warn("battle: the continue slot holds no scene; the title is loaded");
        return SceneRoads.Load(World, "continue", "Title", "the question is asked again");
    }

    /// <summary>The pet walks to its place after a battle; reached by name from event scripts.</summary>
    [ScriptHook("her pet walks again after a battle")]
    public void PatMovingAfterBattle()
    {
        if (playerObj == null || playerObj.IsRemoved) playerObj = World.Find("playerObj");
        var pet = Avatar?.patObj;
        if (!Alive(pet) || dataSet is { ridingMode: true }) return;
        var petAgent = pet!.GetComponent<NavMeshAgent>();
        var place = World.Find("patPointAfterBattle");
        if (petAgent == null || place == null) return;
        petAgent.stoppingDistance = 0f;
        petAgent.speed = 4.5f;
        patMovingStopDistance = 0.2f;
        patMovingDestination = place.Position;
        petAgent.SetDestination(NavDestination(patMovingDestination));
        if (pet.GetComponent<SubPlayer>() is { } fighter)
        {
            fighter.Animate("run");
            Invoke(nameof(PatBattleReayMoving), 0.2f);
        }
    }

    public void PatBattleReayMoving() => patBattleReayMoving = true;

    private void PatArrivalCheck()
    {
        var pet = Avatar?.patObj;
        if (!Alive(pet)) return;
        if (System.Numerics.Vector3.Distance(pet!.Position, patMovingDestination) >= patMovingStopDistance) return;
        if (Alive(playerObj)) pet.Rotation = Rotations.Euler(0f, playerObj!.EulerAngles.Y, 0f);
        pet.GetComponent<SubPlayer>()?.Animate("idle");
        patBattleReayMoving = false;
    }

    /// <summary>No companion has acted, is acting or waits for its turn; the story friend leaves the battle.</summary>
    private void ResetCompanionTurns()
    {
        Turn.ForgetCompanions();
        friendPlayer = null;
    }
}
