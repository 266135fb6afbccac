using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The field HUD's controller on "playUI": its set-up at every field-scene entry, the HP/MP bar, the clock, the
/// bottom bar, the center menu with the windows it opens, the center-menu tutorial and the play-time count.
/// Field input and movement, the joystick's walk and the overhead map live in the partial files beside this one.
/// </summary>
/// <remarks>Every method reached by a delayed call, a button or a script is public and keeps its name.</remarks>
[AimsButtons]
public partial class PlayControl : Component
{
    /// <summary>The player object "playerObj" (taken from EventOperator.playerObj at set-up).</summary>
    public SceneObject? playerObj;
    /// <summary>The player object's transform.</summary>
    public SceneObject? playerTrans;
    /// <summary>The player's agent (taken from EventOperator.playerNav).</summary>
    public NavMeshAgent? agent;
    /// <summary>The event interpreter; the joystick reads the field lock through it.</summary>
    public EventOperator? eventOperator;
    /// <summary>The window and text service.</summary>
    public UIOperator? ui;
    /// <summary>The last walk target.</summary>
    public Vector3 movingDestination;
    /// <summary>The scene camera (UIOperator.mainCamera).</summary>
    public Camera? mainCamera;
    /// <summary>The player's avatar component; written by the window service before <see cref="SetPosition"/>.</summary>
    public Player? player;
    /// <summary>A walk is under way and its arrival is watched.</summary>
    public bool moving;
    /// <summary>The move lock: every field move is refused while it is set (or a holder holds her moves).</summary>
    public bool movingChecking
    {
        get => _movingChecking || eventOperator is { Holds.Moves: true };
        set => _movingChecking = value;
    }

    private bool _movingChecking;
    /// <summary>A hunting strike is playing.</summary>
    public bool attackMotion;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The overhead map's camera object, made on first use.</summary>
    public SceneObject? mapCameraObj;
    /// <summary>The overhead map's direction mark.</summary>
    public SceneObject? dirObj;
    /// <summary>Home magic or a warp has started.</summary>
    public bool homing;
    /// <summary>Transparency and input group of the center menu.</summary>
    public CanvasGroup? cGroup;
    /// <summary>Animator of the center menu.</summary>
    public Animator? cAnim;
    /// <summary>The clock arm of the center menu.</summary>
    public RectTransform? clockArm;
    /// <summary>Animator of the bottom bar.</summary>
    public Animator? bAnim;
    /// <summary>The overhead map's close button.</summary>
    public SceneObject? mapCloseButton;
    /// <summary>The bottom bar's button that opens the center menu.</summary>
    public SceneObject? centerButton;
    /// <summary>The pet that follows the player.</summary>
    public SceneObject? tracingPat;
    /// <summary>The bottom bar.</summary>
    public SceneObject? playerBattleInfoBar;
    /// <summary>Layer masks of physics layers 8, 12, 14 and 15.</summary>
    public int l1 = 1 << PhysicsLayers.Ground;
    /// <summary>The layer mask of the walkable layers 8 and 12.</summary>
    public int l2 = 1 << PhysicsLayers.OtherGround;
    /// <summary>The layer mask of the event points' layer 14.</summary>
    public int l3 = 1 << PhysicsLayers.EventPoint;
    /// <summary>The layer mask of layer 15, which stops a tap.</summary>
    public int l4 = 1 << PhysicsLayers.Blocking;
    /// <summary>The center menu is open (tested by home magic).</summary>
    public bool openedCenter;
    /// <summary>The overhead map is shown.</summary>
    public bool mapOn;
    /// <summary>The target of a script warp ("scene,arrival object"), or "".</summary>
    public string customWarp = "";
    /// <summary>The center menu is open (tested by the overhead map).</summary>
    public bool centerOpened;
    /// <summary>Closing the overhead map reopens the center menu.</summary>
    public bool recenter;
    /// <summary>Joystick movement instead of tap-to-move.</summary>
    public bool joystickMode;
    /// <summary>The last touch ray.</summary>
    public Ray ray;
    /// <summary>The last touch ray's hit.</summary>
    public RaycastHit hit;
    /// <summary>The on-screen joystick "BottomLeft/button_joystick".</summary>
    public SceneObject? joystick;
    /// <summary>The joystick is being held (the joystick writes it).</summary>
    public bool joystickPressing;
    /// <summary>The center-menu tutorial runs.</summary>
    public bool tutoring;
    /// <summary>The touch mark "UI/fieldTouchSign".</summary>
    public Template? fieldTouchSignSample;
    /// <summary>The tent model during the tent rest.</summary>
    public SceneObject? sObj;
    /// <summary>Touch input is open (0.3 s after the set-up).</summary>
    public bool playStart;
    /// <summary>The center menu's gold text.</summary>
    public Text? goldText;
    /// <summary>The following pet's agent.</summary>
    public NavMeshAgent? patAgent;
    /// <summary>The pet's run animation is watched.</summary>
    public bool patMoving;
    /// <summary>The scene forbids pets; the pet button is greyed.</summary>
    public bool noPat;
    /// <summary>Input group of the bottom bar.</summary>
    public CanvasGroup? bottomBarCanvasGroup;
    /// <summary>A held touch walks her.</summary>
    public bool fieldMovingOk;
    /// <summary>A held touch is being tested.</summary>
    public bool fieldMovingOkChecking;

    public const string HomeButton = "Center/button_home";
    public const string PetButton = "Center/button_pat";
    public const string TipButton = "BottomRight/Panel/button_tip";
    private const string CenterButtonPath = "BottomCenter/panel/button_centerUI";
    private const string CenterCloseButton = "Center/button_close";
    private const string MapButton = "BottomCenter/panel/button_map";
    private const string WorldMapButton = "BottomCenter/panel/button_worldMap";
    private static readonly Color Greyed = new(1f, 1f, 1f, 0.5f);
    private static readonly Color Shown = new(1f, 1f, 1f, 1f);
    private static readonly Color Hidden = new(1f, 1f, 1f, 0f);

    private static readonly string[] MenuButtons =
    {
        "Center/button_item", "Center/button_magic", "Center/button_magicBook", HomeButton, "Center/button_enemy",
        "Center/button_stat", PetButton, "Center/button_option",
    };

    /// <summary>The set-up, once, right after the HUD is created.</summary>
    [FillsText("UI/playUI", "Center/mapNameText", LayoutTexts.Source.AreaCaptions)]
    public void SetPosition()
    {
        // 1: the joystick by the stored option.
        joystick = Obj.Find("BottomLeft/button_joystick");
        joystickMode = World.Settings.GetInt("joystickMode") == 1;
        if (joystick == null) World.Log.Warn($"field HUD '{Obj.Path}' has no \"BottomLeft/button_joystick\"; there is no joystick");
        else
        {
            var button = joystick.GetComponent<Button>();
            if (button != null) button.interactable = joystickMode;
            var group = joystick.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = joystickMode ? 1f : 0f;
        }

        // 2: the services, and a window stack that starts empty in every scene.
        var manager = Manager.Object(World);
        eventOperator = manager?.GetComponent<EventOperator>();
        ui = manager?.GetComponent<UIOperator>();
        dataSet = manager?.GetComponent<DataSet>();
        if (ui != null)
        {
            // The windows of the last scene are gone with it: neither the top of the stack nor the animation
            // lock may name one, or field input would stay locked.
            ui.ForgetWindows();
        }
        // Home magic's arrival carried the field this far; the new field HUD takes it from here.
        if (eventOperator != null && dataSet != null) eventOperator.Holds.Release(dataSet, DataSet.ArrivalHolder);
        if (dataSet == null) World.Log.Warn($"field HUD '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet; the HUD shows no state");

        // 3: the bars and the center menu, which starts closed.
        playerBattleInfoBar = Part("BottomCenter/panel");
        bottomBarCanvasGroup = playerBattleInfoBar?.GetComponent<CanvasGroup>();
        bAnim = playerBattleInfoBar?.GetComponent<Animator>();
        var center = Part("Center");
        cAnim = center?.GetComponent<Animator>();
        cGroup = center?.GetComponent<CanvasGroup>();
        clockArm = Part("Center/clockImage/clockArm")?.GetComponent<RectTransform>();
        HideCenter();

        // 4, 5: the chapter caption, the clock and the area name.
        SetChapterCaption();
        SetClock();
        var mapName = TextAt("Center/mapNameText");
        if (mapName != null && ui != null) mapName.text = ui.GetInfoText(InfoTexts.AreaCaption) + ui.GetName(World.Scenes.CurrentName);

        // 6: the center button and the map close button talk to the HUD.
        centerButton = Part(CenterButtonPath);
        Aim(centerButton);
        mapCloseButton = Part("BottomCenter/button_closeMap");
        Aim(mapCloseButton);
        SetInteractable(mapCloseButton, false);

        // 7: the player.
        playerObj = eventOperator?.playerObj;
        if (playerObj != null && playerObj.IsRemoving) playerObj = null;
        playerTrans = playerObj;
        if (player != null) player.play = this;
        agent = eventOperator?.playerNav;
        mainCamera = ui?.mainCamera;

        // 8: the holders at the screen's edges.
        LayHolders(Obj);

        // 9, 10: every button the HUD's template put under it talks to the HUD (one added there works as the
        // others do); the tip button answers only with a tip in the journal.
        var basics = new List<ButtonBasic>();
        Obj.GetComponentsInChildren(basics, includeInactive: true);
        foreach (var basic in basics) basic.targetObj = Obj;
        ShowTipState();

        // 11: the pet of the last scene comes along when this one allows it.
        RestorePet();

        // 12, 13.
        fieldTouchSignSample = World.Resources.Load<Template>("UI/fieldTouchSign");
        if (dataSet != null && dataSet.blockToHome) Grey(HomeButton);
        if (noPat) Grey(PetButton);

        // 14, 15: she enters with at least 1 HP, and the continue slot holds this entry.
        if (dataSet != null)
        {
            dataSet.savedPosition = "";
            if (dataSet.hp <= 0f) dataSet.hp = 1f;
            SetHpBar();
            if (dataSet.blockSave) World.Log.Info("field", "saving is blocked here; the continue slot is not stored");
            // The save itself refuses while the scene blocks saving.
            dataSet.Save(DataSet.ContinueSlot);
        }

        // 16.
        goldText = TextAt("Center/goldText");
        Invoke(nameof(PlayStart), 0.3f);
    }

    [FillsText("UI/playUI", "Center/numText", LayoutTexts.Source.ChapterNumbers)]
    [FillsText("UI/playUI", "Center/titleText", LayoutTexts.Source.ChapterTitles)]
    private void SetChapterCaption()
    {
        if (ui == null || dataSet == null) return;
        var caption = ui.GetInfoText(dataSet.storyLine + InfoTexts.ChapterTitles);
        // The separator follows the language the caption's table was read in, not a language chosen since.
        char separator = PackTables.ChapterSeparator(ui.language);
        var pieces = caption.Split(separator);
        if (pieces.Length < 2)
            World.Log.Warn($"chapter caption {Num.Text(dataSet.storyLine + 164)} '{caption}' has no '{separator}' between number and title; the title is empty");
        var num = TextAt("Center/numText");
        if (num != null) num.text = pieces[0];
        var title = TextAt("Center/titleText");
        if (title != null) title.text = pieces.Length > 1 ? pieces[1] : "";
    }

    private void RestorePet()
    {
        var ds = dataSet;
        if (ds == null) return;
        if (ds.nowAnimalName.Length == 0)
        {
            player?.SetOffAnimalStats();
            return;
        }
        if (ds.nowAnimalName != "blackJoe" || ds.blackJoeOk)
        {
            var starter = World.Find("Canvas")?.GetComponent<CanvasStarter>();
            if (starter != null && starter.noPat)
            {
                player?.SetOffAnimalStats();
                ds.ridingMode = false;
                ds.nowAnimalName = "";
                noPat = true;
                World.Log.Info("field", "no pets in this scene");
            }
            else if (player != null) player.SetAnimal();
            else World.Log.Warn($"field HUD '{Obj.Path}': no Player to bring the pet '{ds.nowAnimalName}' along");
            return;
        }
        ds.nowAnimalName = "";
        ui?.ShowInfoText(267, true);
    }

    public void PlayStart()
    {
        playStart = true;
        World.Log.Info("field", "touch input open");
    }

    private ShownBars shownBars;

    /// <summary>The HP and MP texts (fractions shown) and the sliders (whole points only).</summary>
    public void SetHpBar()
    {
        var ds = dataSet;
        if (ds == null) return;
        var hpText = TextAt("BottomCenter/panel/hpText");
        if (hpText != null) hpText.text = Num.Text(ds.hp) + " / " + Num.Text(ds.maxHp);
        var mpText = TextAt("BottomCenter/panel/mpText");
        if (mpText != null) mpText.text = Num.Text(ds.mp) + " / " + Num.Text(ds.maxMp);
        var hpBar = Part("BottomCenter/panel/playerHpBar")?.GetComponent<Slider>();
        if (hpBar != null) hpBar.value = MathF.Floor(ds.hp) / MathF.Floor(ds.maxHp);
        var mpBar = Part("BottomCenter/panel/playerMpBar")?.GetComponent<Slider>();
        if (mpBar != null) mpBar.value = MathF.Floor(ds.mp) / MathF.Floor(ds.maxMp);
        shownBars.Drawn(ds);
    }

    /// <summary>The clock arm turns with the world time and stops at -270 degrees once night has fallen.</summary>
    public void SetClock()
    {
        if (clockArm == null || dataSet == null) return;
        clockArm.Obj.LocalEulerAngles = new Vector3(0f, 0f, -MathF.Min(dataSet.worldTime, DataSet.NightTime));
    }

    // ---- bottom bar ----

    /// <summary>What the transcript last said of the bar (it starts shown), so that it tells only the changes.</summary>
    private bool _barShown = true;

    public void ShowBottomBar()
    {
        fieldMovingOk = false;
        fieldMovingOkChecking = false;
        bAnim?.Play("battleInfoWindowOpen");
        TakeInput(bottomBarCanvasGroup, true);
        if (!_barShown) World.Log.Show("field", "bottom bar shown");
        _barShown = true;
        ShowTipButton(Shown);
    }

    public void HideBottomBar()
    {
        if (bAnim == null) return;
        TakeInput(bottomBarCanvasGroup, false);
        bAnim.Play("battleInfoWindowClose_sub");
        if (_barShown) World.Log.Show("field", "bottom bar hidden");
        _barShown = false;
        ShowTipButton(Hidden);
    }

    private void ShowTipButton(Color color)
    {
        ShowTipState();
        var image = Obj.Find(TipButton)?.Find("Image")?.GetComponent<Image>();
        if (image != null) image.color = color;
    }

    /// <summary>
    /// The tip button answers while the tip journal holds a tip, the bottom bar is shown and the center-menu lesson
    /// does not run; read anew at each change of any of them.
    /// </summary>
    public void ShowTipState() => SetInteractable(Obj.Find(TipButton), dataSet is { tipList.Count: > 0 } && _barShown && !tutoring);

    /// <summary>An event starts: the script's holder, taken next, hides the bar and the joystick.</summary>
    public void StartEvent() { }

    /// <summary>The bottom bar comes back when an event ends, unless a holder keeps it hidden (the script's own release shows it).</summary>
    public void EndEvent()
    {
        if (bAnim != null && eventOperator is not { eventOperating: true }) ShowBottomBar();
    }

    // ---- the field's holders ----

    /// <summary>The open center menu's holder of the field.</summary>
    public const string CenterMenuHolder = "center menu";
    /// <summary>The 0.2 s after the center menu closes: the field, the center button and the joystick wait.</summary>
    public const string CenterClosingHolder = "center menu closing";
    public const string MapHolder = "map";
    public const string TentHolder = "tent rest";
    public const string HomeMagicHolder = "home magic";
    public const string ToTitleHolder = "return to the title";

    private Holds? FieldHolds => eventOperator?.Holds;

    private void Hold(string name, HudParts hides) => FieldHolds?.Take(this, name, hides);

    private void Let(string name) => FieldHolds?.Release(this, name);

    private bool Holding(string name) => FieldHolds is { } h && h.Has(this, name);

    /// <summary>A holder that hides <paramref name="parts"/> was taken: the hold service hides them here.</summary>
    internal void HideHud(HudParts parts)
    {
        if ((parts & HudParts.CenterButton) != 0) SetCenterButton(0.4f, false);
        if ((parts & HudParts.Bar) != 0 && bAnim != null) HideBottomBar();
        if ((parts & HudParts.Joystick) != 0) JoystickComponent?.Hide();
    }

    /// <summary>
    /// The last holder that hid <paramref name="parts"/> let go: the one place where the bottom bar, the center
    /// button and the joystick come back after a hold (the joystick only in its mode).
    /// </summary>
    internal void GiveHudBack(HudParts parts)
    {
        if ((parts & HudParts.CenterButton) != 0) SetCenterButton(1f, true);
        if ((parts & HudParts.Bar) != 0 && bAnim != null) ShowBottomBar();
        if ((parts & HudParts.Joystick) != 0 && joystickMode) JoystickComponent?.Show();
    }

    /// <summary>The HUD parts that are out of the player's reach now: what the hold service should be hiding.</summary>
    public HudParts HiddenParts
    {
        get
        {
            var parts = HudParts.None;
            if (bottomBarCanvasGroup is { blocksRaycasts: false }) parts |= HudParts.Bar;
            if (centerButton != null && centerButton.GetComponent<Button>() is { interactable: false }) parts |= HudParts.CenterButton;
            if (joystickMode && JoystickComponent is { button.interactable: false }) parts |= HudParts.Joystick;
            return parts;
        }
    }

    // ---- center menu ----

    /// <summary>Opens the center menu; it holds the field until it closes.</summary>
    [Does("opens the center menu")]
    public void ShowCenter()
    {
        var ds = dataSet;
        if (goldText != null && ds != null) goldText.text = Num.Text(ds.gold);
        centerOpened = true;
        SetHpBar();
        openedCenter = true;
        // The holder hides the bar, the center button and the joystick, which moves nothing under the menu.
        Hold(CenterMenuHolder, HudParts.All);
        StopMoving();
        SetClock();
        cAnim?.Play("panel_normalOpen");
        TakeInput(cGroup, true);
        if (ds != null && ds.blockToHome) Grey(HomeButton);
        if (noPat) Grey(PetButton);
        World.Log.Show("field", "center menu opened");
        if (tutoring) Tuto1();
    }

    /// <summary>
    /// Closes the center menu: the bar comes back at once (unless another holder keeps it), the field, the center
    /// button and the joystick 0.2 s later, by a call on the HUD, which outlives the menu.
    /// </summary>
    [Does("closes the center menu")]
    public void CloseCenter()
    {
        if (tutoring) return;
        bool wasOpen = openedCenter;
        openedCenter = false;
        centerOpened = false;
        StopMoving();
        cAnim?.Play("panel_normalClose_sub");
        if (Holding(CenterMenuHolder))
        {
            // The tail first, so the field is never free between the two.
            Hold(CenterClosingHolder, HudParts.CenterButton | HudParts.Joystick);
            CancelInvoke(nameof(SetOPF));
            Invoke(nameof(SetOPF), 0.2f);
            Let(CenterMenuHolder);
        }
        TakeInput(cGroup, false);
        if (wasOpen) World.Log.Show("field", "center menu closed");
    }

    /// <summary>The center menu in its closed state at once, without its clip.</summary>
    public void HideCenter()
    {
        cAnim?.Play("closedWindow");
        TakeInput(cGroup, false);
    }

    /// <summary>0.2 s after the center menu closed: its tail lets the field go.</summary>
    public void SetOPF() => Let(CenterClosingHolder);

    private void SetCenterButton(float alpha, bool interactable)
    {
        if (centerButton == null) return;
        var group = centerButton.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = alpha;
        SetInteractable(centerButton, interactable);
    }

    /// <summary>A button that does nothing.</summary>
    public void HideMenu() { }

    // ---- window openers ----

    [Does("opens the item box")]
    public void ShowItemBox() => ui?.CreateWindow("itemBoxPanel");
    [Does("opens the magic list")]
    public void ShowMagicList() => ui?.CreateWindow("panel_battleMagicWindow");

    [Does("opens the status")]
    public void ShowStat() => StopAndOpen("statPanel");
    [Does("opens the recipe book")]
    public void ShowPotPanel() => StopAndOpen("potPanel");
    [Does("opens the enemy encyclopedia")]
    public void ShowEnemyPanel() => StopAndOpen("enemyListPanel");
    [Does("opens the pet roster")]
    public void ShowPatPanel() => StopAndOpen("patListPanel");
    [Does("opens the options")]
    public void ShowSettingPanel() => StopAndOpen("optionPanel");
    [Does("opens the tip journal")]
    public void ShowTip() => StopAndOpen("tipPanel");

    private void StopAndOpen(string template)
    {
        StopMoving();
        ui?.CreateWindow(template);
    }

    [Does("opens the {window}")]
    public void CreateWindow(string s) => ui?.CreateWindow(s);

    [Does("closes the window")]
    public void CloseNowWindow() => ui?.CloseNowWindow();

    // ---- center-menu tutorial ----

    [ScriptHook("the center-menu tutorial: the center button pointed out")]
    public void ShowCenterUiTuto()
    {
        tutoring = true;
        ShowTipState();
        SetInteractable(Obj.Find(MapButton), false);
        SetInteractable(Obj.Find(WorldMapButton), false);
        Invoke(nameof(SetBlackMiniCenterButton), 0.3f);
        if (centerButton != null) ui?.SetUISign(centerButton);
        SetInteractable(centerButton, false);
    }

    public void SetBlackMiniCenterButton()
    {
        if (centerButton != null) BlackBox(centerButton, 414);
        Invoke(nameof(OpenCenterButton), 0.5f);
    }

    public void OpenCenterButton() => SetInteractable(centerButton, true);

    /// <summary>
    /// The center-menu lesson ends (at the home button, whether the magic is cast or refused): the pointer goes, and
    /// every button it greyed is given back, the menu's, its close, the map's and the world map's (the tip's with the
    /// bar the menu's close brings back).
    /// </summary>
    private void EndCenterLesson()
    {
        if (!tutoring) return;
        var sign = World.Find("signObj");
        if (sign != null) UIOperator.Discard(sign);
        tutoring = false;
        ReleasePlayUI();
        Restore(CenterCloseButton);
        SetInteractable(Obj.Find(MapButton), true);
        SetInteractable(Obj.Find(WorldMapButton), true);
    }

    public void Tuto1()
    {
        var sign = World.Find("signObj");
        if (sign != null) UIOperator.Discard(sign);
        NoPlayUI();
        // The lesson holds the menu open until home magic: its close is greyed, as it answers no tap.
        Grey(CenterCloseButton);
        Restore(HomeButton);
        var home = Obj.Find(HomeButton);
        if (home != null) ui?.SetUISign(home);
        Invoke(nameof(MakeSignToHomeButton), 0.2f);
    }

    public void MakeSignToHomeButton()
    {
        var home = Obj.Find(HomeButton);
        if (home != null) BlackBox(home, 415);
    }

    /// <summary>The tutorial's black text box at a button, under the pointer "signObj" when there is one.</summary>
    private void BlackBox(SceneObject at, int infoText)
    {
        if (ui == null) return;
        var sign = World.Find("signObj");
        if (sign != null) ui.MiniBlackBox(at, ui.GetInfoText(infoText), sign);
        else ui.MiniBlackBox(at, ui.GetInfoText(infoText));
    }

    /// <summary>Greys the center menu's buttons.</summary>
    public void NoPlayUI()
    {
        if (dataSet != null) dataSet.noPlayUI = true;
        foreach (var path in MenuButtons) Grey(path);
    }

    /// <summary>Restores the center menu's buttons; the home button only while going home is allowed.</summary>
    public void ReleasePlayUI()
    {
        if (dataSet != null) dataSet.noPlayUI = false;
        foreach (var path in MenuButtons)
            if (path != HomeButton || dataSet is not { blockToHome: true }) Restore(path);
    }

    // ---- helpers ----

    private SceneObject? Part(string path)
    {
        var o = Obj.Find(path);
        if (o == null) World.Log.Warn($"field HUD '{Obj.Path}' has no \"{path}\"");
        return o;
    }

    private Text? TextAt(string path) => Part(path)?.GetComponent<Text>();

    private void Aim(SceneObject? button)
    {
        var basic = button?.GetComponent<ButtonBasic>();
        if (basic != null) basic.targetObj = Obj;
        else if (button != null) World.Log.Warn($"field HUD button '{button.Path}' has no ButtonBasic");
    }

    /// <summary>
    /// The holders at the screen's edges, with (w, h) the HUD rectangle's size: "BottomCenter" at (0, -400), and
    /// "BottomLeft", "BottomRight" and "LeftUp", each as large as the HUD, at (w/2, h/2), (-w/2, h/2) and (w/2, -h/2)
    /// from their corners: so each lies over the whole HUD and what it holds at its corner lies at the screen's
    /// corner (a holder of a fixed size would reach the corner only on a screen of that shape).
    /// </summary>
    public static void LayHolders(SceneObject hud)
    {
        var size = hud.GetComponent<RectTransform>()?.rect.size ?? Vector2.Zero;
        Anchor(hud, "BottomCenter", new Vector2(0f, -400f), null);
        Anchor(hud, "BottomLeft", new Vector2(size.X / 2f, size.Y / 2f), size);
        Anchor(hud, "BottomRight", new Vector2(-size.X / 2f, size.Y / 2f), size);
        Anchor(hud, "LeftUp", new Vector2(size.X / 2f, -size.Y / 2f), size);
    }

    private static void Anchor(SceneObject hud, string path, Vector2 position, Vector2? size)
    {
        var rect = hud.Find(path)?.GetComponent<RectTransform>();
        if (rect == null)
        {
            hud.World.Log.Warn($"field HUD '{hud.Path}' has no \"{path}\"");
            return;
        }
        if (size is { } s) rect.size = s;
        rect.anchoredPosition = position;
    }

    private static void TakeInput(CanvasGroup? group, bool on)
    {
        if (group == null) return;
        group.interactable = on;
        group.blocksRaycasts = on;
    }

    private static void SetInteractable(SceneObject? o, bool interactable)
    {
        var button = o?.GetComponent<Button>();
        if (button != null) button.interactable = interactable;
    }

    /// <summary>Not interactable, its picture half transparent.</summary>
    private void Grey(string path) => SetButtonState(path, false, Greyed);

    private void Restore(string path) => SetButtonState(path, true, Shown);

    private void SetButtonState(string path, bool interactable, Color color)
    {
        var o = Obj.Find(path);
        if (o == null) return;
        SetInteractable(o, interactable);
        var image = o.Find("Image")?.GetComponent<Image>();
        if (image != null) image.color = color;
    }
}
