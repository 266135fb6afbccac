using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Home;

/// <summary>
/// The home HUD on "homeUI": one bottom bar with an animated clock, the HP and MP bars and the tip, status, diary
/// and options buttons; it slides away during events and carries the house's own home magic and return to the title.
/// </summary>
[AimsButtons]
public partial class HomeControl : Component
{
    /// <summary>The name the house gives its HUD, by which scripts reach it.</summary>
    public const string HudName = "homeUI";

    internal DataSet? dataSet;
    internal UIOperator? ui;
    internal EventOperator? eventOperator;
    internal SceneObject? playerObj;
    internal Player? player;
    internal SceneObject? playerBattleInfoBar;
    internal Animator? bAnim;
    internal RectTransform? clockArm;
    /// <summary>The clock animation runs.</summary>
    internal bool clockAnimation;
    /// <summary>The world time the clock is to show, 0 to 270.</summary>
    internal float targetAngle;
    /// <summary>The arm's angle about the screen's z axis: 0 straight up, clockwise decreasing.</summary>
    internal float nowAngle;
    internal bool clockSoundStart;
    internal bool homing;

    /// <summary>Degrees a second the arm turns.</summary>
    public const float ArmSpeed = 125f;
    /// <summary>How far the arm overshoots before it springs back.</summary>
    public const float Overshoot = 5f;

    // The HUD's buttons and whether each answers when no event runs, as the set-up found them: every button the
    // HUD's template put under it, so a button added there is shut during events as the others are. The tip button
    // is not among them: whether it answers is read from the tip journal (ShowTipState).
    private readonly List<(Button button, bool open)> _buttons = new();
    private Button? _tip;
    private readonly List<ButtonBasic> _basics = new();
    /// <summary>The buttons are shut because an event holds the house; they open again the late step it ends.</summary>
    private bool _inputTaken;

    /// <summary>The set-up, once, right after the house controller made the HUD.</summary>
    public void SetPosition()
    {
        var manager = Manager.Object(World);
        eventOperator = manager?.GetComponent<EventOperator>();
        ui = manager?.GetComponent<UIOperator>();
        dataSet = manager?.GetComponent<DataSet>();
        if (dataSet == null) World.Log.Warn($"home HUD '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet; the HUD shows no state");
        // Home magic's arrival carried the field this far; the house HUD takes it from here.
        if (eventOperator != null && dataSet != null) eventOperator.Holds.Release(dataSet, DataSet.ArrivalHolder);
        playerBattleInfoBar = Part("BottomCenter/panel");
        bAnim = playerBattleInfoBar?.GetComponent<Animator>();
        clockArm = Part("BottomCenter/panel/clockImage/clockArm")?.GetComponent<RectTransform>();
        SetClock();
        playerObj = eventOperator?.playerObj;
        player = playerObj?.GetComponent<Player>();
        var holder = Part("BottomCenter")?.GetComponent<RectTransform>();
        if (holder != null) holder.anchoredPosition = new Vector2(0f, -400f);
        _basics.Clear();
        Obj.GetComponentsInChildren(_basics, includeInactive: true);
        _tip = null;
        foreach (var basic in _basics)
        {
            basic.targetObj = Obj;
            if (basic.functionName == nameof(ShowTip)) _tip ??= basic.GetComponent<Button>();
        }
        _buttons.Clear();
        foreach (var button in FindButtons())
            if (button != _tip) _buttons.Add((button, button.interactable));
        _inputTaken = false;
        ShowTipState();
        FollowEvent();
        SetHpBar();
    }

    /// <summary>The HUD's buttons, gathered anew: every button its template put under it, the clock's among them.</summary>
    internal List<Button> FindButtons()
    {
        var all = new List<Button>();
        Obj.GetComponentsInChildren(all, includeInactive: true);
        return all;
    }

    /// <summary>
    /// An event runs: the house's own hold (a script, the sleep, home magic, the return to the title), or the
    /// scene it ended with is about to load.
    /// </summary>
    private bool EventRuns => eventOperator is { eventOperating: true } || World.Scenes.PendingLoad != null;

    /// <summary>
    /// The buttons answer only while no event holds the house, as the field HUD's do: a diary page, a window or the
    /// return to the title opened mid-event would act on a scene the event is still changing (during the sleep she
    /// is not even there to be saved). The event's hold owns this: every path that frees it frees the buttons.
    /// </summary>
    private void FollowEvent()
    {
        bool runs = EventRuns;
        if (runs == _inputTaken) return;
        _inputTaken = runs;
        foreach (var (button, open) in _buttons) button.interactable = open && !runs;
        ShowTipState();
        World.Log.Info("home", runs ? "HUD buttons shut" : "HUD buttons open");
    }

    /// <summary>The tip button answers while the tip journal holds a tip and no event holds the house; read anew at each change of either.</summary>
    public void ShowTipState()
    {
        if (_tip != null && !_tip.Obj.IsRemoved) _tip.interactable = dataSet is { tipList.Count: > 0 } && !_inputTaken;
    }

    // ---- clock ----

    /// <summary>Starts the clock animation toward the world time; past nightfall the world time itself stops at 270.</summary>
    public void SetClock()
    {
        clockAnimation = true;
        var ds = dataSet;
        if (ds == null) return;
        targetAngle = ds.worldTime;
        if (ds.worldTime > DataSet.NightTime)
        {
            targetAngle = DataSet.NightTime;
            ds.worldTime = DataSet.NightTime;
        }
    }

    /// <summary>The arm turns clockwise at 125 degrees a second to 5 past the time, then springs back; a window or an event pauses it and its sound.</summary>
    protected override void LateUpdate()
    {
        FollowEvent();
        var ds = dataSet;
        if (ds == null) return;
        if (shownBars.Old(ds)) SetHpBar();
        bool held = (eventOperator != null && eventOperator.eventOperating) || (ui != null && ui.panelList.Count > 0);
        if (held && clockSoundStart)
        {
            ds.StopSpecialSound();
            clockSoundStart = false;
        }
        if (held || !clockAnimation) return;
        if (nowAngle > -Overshoot - targetAngle)
        {
            if (!clockSoundStart)
            {
                ds.PlaySpecialSound("clockArm");
                clockSoundStart = true;
            }
            nowAngle -= ArmSpeed * World.Time.deltaTime;
            SetArm(nowAngle);
            return;
        }
        ds.PlaySound("clockOK");
        ds.StopSpecialSound();
        clockSoundStart = false;
        SetArm(nowAngle + Overshoot);
        clockAnimation = false;
    }

    private void SetArm(float degrees)
    {
        if (clockArm != null) clockArm.Obj.LocalRotation = Rotations.Euler(0f, 0f, degrees);
    }

    /// <summary>At nightfall the clock button tells whether it is night (147) or the day is over (145).</summary>
    [Does("tells the time of day")]
    public void CheckClockInfo()
    {
        if ((eventOperator != null && eventOperator.eventOperating) || (ui != null && ui.panelList.Count > 0) || targetAngle != DataSet.NightTime) return;
        ui?.ShowInfoWindow(dataSet is { nightMode: true } ? 147 : 145);
    }

    /// <summary>The HP and MP texts and sliders (the sliders take the values as they are).</summary>
    public void SetHpBar()
    {
        var ds = dataSet;
        if (ds == null) return;
        SetText("BottomCenter/panel/hpText", Num.Text(ds.hp) + " / " + Num.Text(ds.maxHp));
        SetText("BottomCenter/panel/mpText", Num.Text(ds.mp) + " / " + Num.Text(ds.maxMp));
        SetSlider("BottomCenter/panel/playerHpBar", ds.hp / ds.maxHp);
        SetSlider("BottomCenter/panel/playerMpBar", ds.mp / ds.maxMp);
        shownBars.Drawn(ds);
    }

    private ShownBars shownBars;

    /// <summary>The house's own redraw of the bars (its texts written without spaces) counts as a drawing.</summary>
    internal void BarsDrawn(DataSet ds) => shownBars.Drawn(ds);

    // ---- buttons ----

    // Each refuses while an event runs, also in the frame it began, before the buttons follow.
    [Does("opens the tip journal")]
    public void ShowTip() { if (!EventRuns) ui?.CreateWindow("tipPanel"); }
    [Does("opens the status")]
    public void ShowStat() { if (!EventRuns) ui?.CreateWindow("statPanel"); }
    [Does("opens the options")]
    public void ShowOption() { if (!EventRuns) ui?.CreateWindow("optionPanel"); }

    /// <summary>Save or load: the long question 174, yes (175) saves, no (176) loads.</summary>
    [Does("opens the diary")]
    public void ShowDiarySelection()
    {
        if (!EventRuns) _diaryQuestion = ui?.ShowQuestionWindow_long(Obj, 174, 175, nameof(OpenSave), 176, nameof(OpenLoad));
    }

    // The question "save or load?": its answers close it, by reference.
    private SceneObject? _diaryQuestion;

    public void OpenSave() => OpenDiary(loading: false);
    public void OpenLoad() => OpenDiary(loading: true);

    private void OpenDiary(bool loading)
    {
        if (ui == null) return;
        ui.CloseOpenWindow(_diaryQuestion);
        var window = ui.CreateWindow("diaryPanel");
        if (window == null) return;
        var diary = window.GetComponent<DiaryPanel>();
        if (diary != null) diary.opening = loading;
        else World.Log.Warn("the diary window has no DiaryPanel; it opens in the mode of its template");
    }

    // ---- the bar ----

    /// <summary>The bar slides down when an event starts.</summary>
    public void StartEvent() => DownPanel();

    /// <summary>The bar comes back 0.2 s after an event ends, unless another holder (home magic, the return to the title) holds the house then.</summary>
    public void EndEvent() => Invoke(nameof(UpPanelAfterEvent), 0.2f);

    public void UpPanelAfterEvent()
    {
        if (eventOperator is not { eventOperating: true }) UpPanel();
    }

    public void UpPanel()
    {
        bAnim?.Play("battleInfoWindowOpen");
        World.Log.Show("home", "bottom bar shown");
    }

    public void DownPanel()
    {
        bAnim?.Play("battleInfoWindowClose_sub");
        World.Log.Show("home", "bottom bar hidden");
    }

    // ---- the return to the title ----

    /// <summary>Locks the field, fades to black over 2 s and loads "Title" 2 s later.</summary>
    [Does("returns to the title")]
    public void ToTitle() => StartToTitle();

    /// <summary>The return to the title, unless the build lacks the title or another road runs; whether it began.</summary>
    internal bool StartToTitle()
    {
        if (!SceneRoads.CanLoad(World, "Title"))
        {
            SceneRoads.Refuse(World, "return to the title", "Title", "the house is given back");
            return false;
        }
        if (!SceneRoads.Begin(World, "return to the title")) return false;
        if (eventOperator != null)
        {
            eventOperator.Holds.Take(this, PlayControl.ToTitleHolder);
            eventOperator.ScreenColorEffect("0,0,0,1", "2");
        }
        Invoke(nameof(ChangeToTitle), 2f);
        return true;
    }

    public void ChangeToTitle()
    {
        if (SceneRoads.Load(World, "return to the title", "Title", "the house is given back")) return;
        eventOperator?.Holds.Release(this, PlayControl.ToTitleHolder);
        UpPanel();
    }

    // ---- home magic ----

    /// <summary>Home magic from the house: the spell, a word, the fade, and the house loaded again at "warpPoint".</summary>
    [ScriptHook("home magic from the house: the house loads again at its warp point")]
    public void ToHome()
    {
        if (homing) return;
        if (HomeMagicRoad.HomeRefused(World, dataSet)) return;
        if (!SceneRoads.Begin(World, "home magic")) return;
        homing = true;
        eventOperator?.Holds.Take(this, PlayControl.HomeMagicHolder);
        // Refused, the house is hers again (the spell's own record gives her back as she stood).
        SceneRoads.Keep(World, "home magic", () =>
        {
            homing = false;
            eventOperator?.Holds.Release(this, PlayControl.HomeMagicHolder);
            UpPanel();
        });
        KeepTheDoor();
        HomeMagicRoad.Cast(this, new HomeMagicRoad.Way
        {
            Body = () => playerObj is { IsRemoving: false } p ? p : null, Player = () => player, State = dataSet, Ui = ui, Events = eventOperator,
            Turns = true, Talks = true, TakesHome = true, Load = LoadArrival,
        });
        World.Log.Show("home", "home magic");
    }

    /// <summary>
    /// Cast from the door's event, whose end lets its point go for the visit: refused, the road gives the door back,
    /// its point live as it stands now and her going out (story switch 8) as it is, so the door takes her out again
    /// rather than leaving every room tap "she is going out" for good.
    /// </summary>
    private void KeepTheDoor()
    {
        var ds = dataSet;
        if (ds == null || eventOperator?.nowEventPoint is not { Name: DoorPointName } point || point.GetComponent<EventLoader>() is not { } door) return;
        var giveBack = door.AsItStands();
        bool goingOut = ds.Switch(StorySwitches.GoingOut);
        SceneRoads.Keep(World, "the door", () =>
        {
            giveBack();
            if (goingOut) ds.SetSwitchOn(StorySwitches.GoingOut);
            else ds.SetSwitchOff(StorySwitches.GoingOut);
        });
    }

    /// <summary>The house's door point, whose event takes her out.</summary>
    public const string DoorPointName = "doorPoint";

    /// <summary>The house loaded again, she arriving at its warp point.</summary>
    private void LoadArrival()
    {
        var ds = dataSet;
        if (ds == null) return;
        // Refused, the road's record gives the house back with her in it.
        SceneRoads.Load(World, "home magic", SceneRoads.HomeToLoad(World, ds.nowHomeLocation), "the house is given back", () =>
        {
            ds.iniStartPos = "warpPoint";
            ds.afterHomeMagic = true;
        });
    }

    // ---- helpers ----

    private SceneObject? Part(string path)
    {
        var o = Obj.Find(path);
        if (o == null) World.Log.Warn($"home HUD '{Obj.Path}' has no \"{path}\"");
        return o;
    }

    private void SetText(string path, string text)
    {
        var t = Part(path)?.GetComponent<Text>();
        if (t != null) t.text = text;
    }

    private void SetSlider(string path, float value)
    {
        var s = Part(path)?.GetComponent<Slider>();
        if (s != null) s.value = value;
    }
}
