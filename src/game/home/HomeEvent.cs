using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Home;

/// <summary>
/// The house-scene controller on "homeEvent": in its first late step it places the player by how she arrived,
/// makes the home HUD and opens the house for room-object taps; afterwards it counts play time, runs the door walk
/// and the camera glides, and hosts the sleep scene's hooks and the home HUD's bars.
/// </summary>
public partial class HomeEvent : Component
{
    internal DataSet? dataSet;
    internal UIOperator? ui;
    internal EventOperator? eventOperator;
    internal SceneObject? sm;
    internal SceneObject? cameraObj;
    internal Camera? mainCamera;
    internal bool setting;
    internal SceneObject? playerObj;
    internal NavMeshAgent? agent;
    internal Animator? anim;
    internal Vector3 doorPoint, centerPoint, potPoint, magicPoint, bedPoint, itemPoint, potEyePos;
    internal SceneObject? bedObj, potObj, doorObj, bookObj, warpObj, boxObj;
    internal SceneObject? homeUI;
    /// <summary>The door walk is under way.</summary>
    internal bool moving;
    internal bool panelMoving, panelReady;
    internal string registeredPanel = "";
    /// <summary>Room-object taps are accepted (0.5 s after the set-up).</summary>
    internal bool homeReadyOK;
    /// <summary>Room-object taps are blocked for 0.2 s after a window closed.</summary>
    internal bool blockRoomObjTouch;
    internal bool lookingAtPlayer;
    internal Vector3 lookingDestination, nowLookingPoint;
    internal bool cameraToIniStats;
    internal Vector3 iniCameraPos;
    /// <summary>The camera is away on a view and has not glided back: a further view keeps the way back it has.</summary>
    internal bool awayOnView;

    /// <summary>The house is at rest for taps: set up, no door or room walk, no camera glide.</summary>
    public bool AtRest => setting && homeReadyOK && !moving && !panelMoving && !panelReady && !lookingAtPlayer && !cameraToIniStats;

    public const float HouseFieldOfView = 17f;
    /// <summary>The screen shape the room is framed for: on a narrower one the camera keeps its width in sight.</summary>
    public const float RoomShape = 16f / 9f;
    public const float GlideRate = 5f;

    protected override void LateUpdate()
    {
        if (setting)
        {
            if (dataSet != null) dataSet.playTime += World.Time.deltaTime;
        }
        else
        {
            SetUp();
            setting = true;
        }
        DoorWalkArrival();
        RoomWalkArrival();
        RoomTap();
        Glides();
    }

    // ---- set-up ----

    private void SetUp()
    {
        sm = Manager.Object(World);
        dataSet = sm?.GetComponent<DataSet>();
        ui = sm?.GetComponent<UIOperator>();
        eventOperator = sm?.GetComponent<EventOperator>();
        var ds = dataSet;
        if (ds == null)
        {
            World.Log.Warn($"house controller '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet; the house is not set up");
            return;
        }
        cameraObj = World.Find("mainCamera");
        mainCamera = cameraObj?.GetComponent<Camera>();
        if (mainCamera != null)
        {
            mainCamera.fieldOfView = HouseFieldOfView;
            // The room is framed for 16:9: a narrower screen (4:3, 5:4) sees more above and below rather than
            // losing the pot and the item box past its sides.
            mainCamera.keepWidthOf = RoomShape;
        }
        playerObj = ds.playerObj != null && !ds.playerObj.IsRemoved ? ds.playerObj : null;
        if (eventOperator != null) eventOperator.cameraTraceToPlayer = false;

        bedObj = World.Find("bedPoint");
        potObj = World.Find("potPanel");
        doorObj = World.Find("doorPanel");
        bookObj = World.Find("magicPanel");
        warpObj = World.Find("warpCircleEvent");
        boxObj = World.Find("itemBoxPanel");
        anim = playerObj?.GetComponent<Animator>();
        agent = playerObj?.GetComponent<NavMeshAgent>();
        centerPoint = PointOr("startPoint", Vector3.Zero);
        doorPoint = PointOr("doorPoint", centerPoint);
        potPoint = PointOr("potPoint", centerPoint);
        magicPoint = PointOr("magicPoint", centerPoint);
        bedPoint = PointOr("bedPoint", centerPoint);
        itemPoint = PointOr("itemPoint", centerPoint);
        potEyePos = PointOr("potEyePoint", centerPoint);

        ds.homeEventComponent = this;
        ds.ReleaseSaveAndHome();
        // A record loaded here (a diary page, Continue) places her where it was saved: the house is the continue
        // point once she stands in it, as a field is at its entry.
        bool fromRecord = ds.savedPosition.Length > 0 && !ds.homeEvent;
        // Her wake-up after the ending is a safe point too: Continue goes on from it, not from the ending.
        bool wakeUp = ds.wakeAfterEnding;
        ds.wakeAfterEnding = false;
        Arrival(ds);
        if (fromRecord || wakeUp) ds.Save(DataSet.ContinueSlot);
        RoomView();
        MakeHud();
        ds.nowHome = true;
        ds.afterHomeMagic = false;
        ds.specificFootSoundMode = false;
        ds.swimmingMode = false;
        ds.swimOK = false;
        ds.savedPosition = "";
        Invoke(nameof(SetReadyOK), 0.5f);
    }

    /// <summary>A named point of the house; a missing one is reported and stands in by <paramref name="fallback"/>.</summary>
    private Vector3 PointOr(string name, Vector3 fallback)
    {
        var o = World.Find(name);
        if (o != null) return o.Position;
        World.Log.Warn($"house '{World.Scenes.CurrentName}' has no \"{name}\"; {(name == "startPoint" ? "the origin" : "\"startPoint\"")} stands in");
        return fallback;
    }

    private void Arrival(DataSet ds)
    {
        bool eventRuns = eventOperator != null && eventOperator.eventOperating;
        if (ds.homeEvent)
        {
            if (ds.afterSleepAtHome)
            {
                Place(bedPoint);
                anim?.Play("idle_standing");
                // The wake-up is had: a later load or entry must not wake her at the bed again.
                ds.afterSleepAtHome = false;
            }
            else if (ds.afterHomeMagic)
            {
                HomeMagicRitual(ds);
                AfterWarpTalk(ds);
            }
            // The mode places one arrival: left on, every later entry would put her at the start point, and the
            // house would never become the continue record (a new game that skipped the tutorial has no other).
            ds.homeEvent = false;
            ds.Save(DataSet.ContinueSlot);
            World.Log.Info("home", "home-event arrival");
            return;
        }
        if (ds.savedPosition.Length == 0) Face(270f);
        if (ds.afterSleepAtHome)
        {
            ui?.ShowInfoText(232, true);
            Place(bedPoint);
            PutStick();
            Face(180f);
            anim?.Play("idle_standing");
            ds.afterSleepAtHome = false;
            if (ds.worldTime >= DataSet.NightTime) ui?.ShowInfoText(244, true);
            else ds.worldTime += 50f;
            World.Log.Info("home", "she wakes at the bed");
            return;
        }
        if (ds.Switch(StorySwitches.HomeArrivalEndsEvent) && !ds.Switch(StorySwitches.MagicCraftingTutorial))
        {
            eventOperator?.Holds.Release(ds, DataSet.ArrivalHolder);
            ds.savedPosition = "";
            eventRuns = false;
        }
        if (ds.afterHomeMagic)
        {
            if (!eventRuns)
            {
                Place(centerPoint);
                Face(180f);
            }
            HomeMagicRitual(ds);
            AfterWarpTalk(ds);
            World.Log.Info("home", "home-magic arrival");
        }
        else if (ds.savedPosition.Length == 0 && !eventRuns)
        {
            var outside = World.Find("doorOutPoint");
            if (outside == null) World.Log.Warn($"house '{World.Scenes.CurrentName}' has no \"doorOutPoint\"; she comes in at \"startPoint\"");
            Place(outside?.Position ?? centerPoint);
            var door = World.Find("doorObj")?.GetComponent<LegacyAnimation>();
            if (door != null) door.Play("open");
            else World.Log.Warn($"house '{World.Scenes.CurrentName}' has no \"doorObj\" with a LegacyAnimation to open");
            Invoke(nameof(ToCenter), 0.1f);
            World.Log.Info("home", "she comes in through the door");
        }
        PutStick();
    }

    /// <summary>
    /// The camera on the room, as she would see it standing on the centre point: the entry set it from where she
    /// arrived, and at home nothing follows her, so an arrival point off the room would leave it there for good.
    /// It is also the view every glide back returns to.
    /// </summary>
    public void RoomView()
    {
        if (cameraObj == null || cameraObj.IsRemoved || eventOperator == null) return;
        cameraObj.Position = centerPoint + eventOperator.rCameraPositionWithPlayerObj;
        iniCameraPos = cameraObj.Position;
        lookingAtPlayer = false;
        cameraToIniStats = false;
        awayOnView = false;
    }

    private void AfterWarpTalk(DataSet ds)
    {
        if (ds.noAfterWarpTalk) ds.noAfterWarpTalk = false;
        else Invoke(nameof(HomeAfterMagicTalk), 1f);
        Invoke(nameof(StandUp), 3f);
    }

    /// <summary>The arrival of home magic: after a lost encounter the lose talk follows; the spell's sound and pose.</summary>
    private void HomeMagicRitual(DataSet ds)
    {
        var battle = sm?.GetComponent<BattleSystem>();
        if (battle != null && battle.lose)
        {
            Invoke(nameof(LoseTalk), 2f);
            battle.lose = false;
            ds.lose = true;
        }
        ds.PlaySound("magic_1");
        anim?.Play("afterHomeMagic");
        ds.afterSleepAtHome = false;
    }

    private void MakeHud()
    {
        var template = World.Resources.Load<Template>("UI/homeUI");
        if (template == null) return;
        var canvas = World.Find("Canvas");
        var hud = World.Instantiate(template, canvas?.Position ?? Vector3.Zero, Quaternion.Identity);
        var layer = canvas?.Find("BackgroundUI");
        if (layer == null) World.Log.Warn($"house '{World.Scenes.CurrentName}' has no \"Canvas/BackgroundUI\"; the home HUD is not hung under it");
        else hud.SetParent(layer, keepWorldPlacement: true);
        ScreenLayout.Scale(hud, ui?.multiRatio ?? 1f);
        var rect = hud.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition = Vector2.Zero;
        hud.SendMessage("SetPosition");
        hud.Name = HomeControl.HudName;
        homeUI = hud;
    }

    private void Place(Vector3 p)
    {
        if (playerObj == null) return;
        if (agent != null && agent.Enabled)
        {
            agent.Enabled = false;
            playerObj.Position = p;
            agent.Enabled = true;
        }
        else playerObj.Position = p;
    }

    private void Face(float yaw)
    {
        if (playerObj != null) playerObj.Rotation = Rotations.Euler(0f, yaw, 0f);
    }

    // ---- delayed calls ----

    public void SetReadyOK()
    {
        homeReadyOK = true;
        PutStick();
        Invoke(nameof(CheckCenterBar), 0.5f);
    }

    /// <summary>The home HUD's bar comes up, unless an event runs now.</summary>
    public void CheckCenterBar()
    {
        var hud = homeUI?.GetComponent<HomeControl>();
        if (hud == null) return;
        if (eventOperator != null && eventOperator.eventOperating) hud.StartEvent();
        else hud.UpPanel();
    }

    public void PutStick() => playerObj?.GetComponent<Player>()?.HideStick();

    public void HomeAfterMagicTalk()
    {
        if (playerObj != null && !playerObj.IsRemoved) ui?.MiniTalkWindow(playerObj, "289");
    }

    public void StandUp()
    {
        ui?.ClearPanelList();
        // Only the arrival's own hold: a script that started since keeps the field.
        if (eventOperator != null && dataSet != null) eventOperator.Holds.Release(dataSet, DataSet.ArrivalHolder);
        anim?.CrossFade("idle_standing", 1f);
    }

    public void LoseTalk()
    {
        ui?.CreateCharacterTalkWindow("vezi", "crisis", "291", "0");
        Invoke(nameof(CloseTalkWindow), 2f);
    }

    public void CloseTalkWindow()
    {
        if (dataSet != null) dataSet.lose = false;
        ui?.CloseTalkWindow();
    }

    /// <summary>The home HUD's bars after a bed view or an item: texts written "hp/maxHp".</summary>
    public void SetHPMPBar()
    {
        var ds = dataSet;
        var hud = homeUI;
        if (ds == null || hud == null) return;
        if (hud.Find("BottomCenter/panel/playerHpBar")?.GetComponent<Slider>() is { } hp) hp.value = ds.hp / ds.maxHp;
        if (hud.Find("BottomCenter/panel/playerMpBar")?.GetComponent<Slider>() is { } mp) mp.value = ds.mp / ds.maxMp;
        if (hud.Find("BottomCenter/panel/hpText")?.GetComponent<Text>() is { } hpText) hpText.text = Num.Text(ds.hp) + "/" + Num.Text(ds.maxHp);
        if (hud.Find("BottomCenter/panel/mpText")?.GetComponent<Text>() is { } mpText) mpText.text = Num.Text(ds.mp) + "/" + Num.Text(ds.maxMp);
        hud.GetComponent<HomeControl>()?.BarsDrawn(ds);
    }

    // ---- the door walk ----

    public void ToCenter()
    {
        dataSet?.PlaySound("woodDoorOpen");
        var inside = World.Find("doorPoint_2");
        if (inside == null)
        {
            World.Log.Warn($"house '{World.Scenes.CurrentName}' has no \"doorPoint_2\"; she stays at the door");
            return;
        }
        var p = inside.Position;
        MoveTo(p.X, p.Y, p.Z);
    }

    public void MoveTo(float x, float y, float z)
    {
        if (ui != null && ui.panelList.Count > 0) return;
        if (agent == null || !agent.Enabled) return;
        anim?.Play("run_1");
        agent.destination = new Vector3(x, y, z);
        moving = true;
    }

    private void DoorWalkArrival()
    {
        if (!moving || playerObj == null || playerObj.IsRemoved || agent == null) return;
        if (Vector3.DistanceSquared(playerObj.Position, agent.destination) >= 1e-10f) return;
        agent.destination = playerObj.Position;
        anim?.CrossFade("idle_standing", 0.2f);
        moving = false;
        World.Log.Show("home", "she stands inside the door");
    }

    // ---- the sleep scene ----

    // What the night she goes to bed for changes before its morning's reload, to give back when the reload is refused.
    private (float hp, float mp)? _beforeBed;
    private int? _historyBeforeSleep;

    /// <summary>The bed window's yes, before the bed's view refills her: what a refused morning gives back.</summary>
    internal void NightBegins()
    {
        if (dataSet is { } ds) _beforeBed = (ds.hp, ds.mp);
    }

    /// <summary>The bed event's first hook: the night passes, she lies down.</summary>
    [ScriptHook("she lies in the bed as a sleeping figure")]
    public void MakeSleepObj()
    {
        var ds = dataSet;
        if (ds == null) return;
        _historyBeforeSleep ??= ds.historyTime;
        ds.historyTime += 25;
        if (ds.playerObjName != "vezi_2")
        {
            anim?.CrossFade("sleepMotion_1", 0.2f);
            Invoke(nameof(MakeSleepObj2), 0.7f);
            return;
        }
        Face(World.Scenes.CurrentName == "VeziHouse_cave" ? 270f : 12f);
        playerObj?.GetComponent<Player>()?.HideStick();
        anim?.CrossFade("sleep", 0.2f);
    }

    /// <summary>The sleeping model takes her place in the bed.</summary>
    public void MakeSleepObj2()
    {
        var template = World.Resources.Load<Template>("Character/vezi_sleep");
        SceneObject? sleeper = null;
        if (template != null)
        {
            float yaw = World.Scenes.CurrentName == "VeziHouse_cave" ? 180f : 270f;
            sleeper = World.Instantiate(template, bedPoint, Rotations.Euler(0f, yaw, 0f));
            sleeper.Name = "playerObj2";
            sleeper.GetComponent<Animator>()?.Play("sleepMotion_2");
        }
        // The sleeper takes her place until the morning's reload; a reload the build refuses wakes her here.
        if (playerObj != null && !playerObj.IsRemoved)
        {
            if (dataSet != null) dataSet.HideHeroine(playerObj, sleeper, WokenWithoutMorning);
            else UIOperator.Discard(playerObj);
        }
        Invoke(nameof(SleepMiniTalk1), 0.7f);
        Invoke(nameof(SleepMiniTalk2), 3.9f);
    }

    /// <summary>The sleep's reload was refused: she stands by the bed again, the night not slept, the room in view.</summary>
    private void WokenWithoutMorning()
    {
        CancelInvoke(nameof(SleepMiniTalk1));
        CancelInvoke(nameof(SleepMiniTalk2));
        if (dataSet is { } ds)
        {
            ds.afterSleepAtHome = false;
            // The night she did not sleep: its time and the refill of the bed are given back.
            if (_historyBeforeSleep is int history) ds.historyTime = history;
            if (_beforeBed is var (hp, mp)) (ds.hp, ds.mp) = (hp, mp);
            SetHPMPBar();
        }
        (_beforeBed, _historyBeforeSleep) = (null, null);
        anim?.Play("idle_standing");
        CameraToIniPos();
    }

    public void SleepMiniTalk1() => BubbleOver("bedPoint5", "4939");

    public void SleepMiniTalk2() => BubbleOver("bedPoint3", "4940");

    private void BubbleOver(string name, string talkID)
    {
        var o = World.Find(name);
        if (o == null) World.Log.Warn($"house '{World.Scenes.CurrentName}' has no \"{name}\" for the sleep talk {talkID}");
        else ui?.MiniTalkWindow(o, talkID);
    }

    // ---- touch blocks and camera views ----

    /// <summary>A window closed: room-object taps wait 0.2 s.</summary>
    public void BlockRoomObjTouchOn()
    {
        blockRoomObjTouch = true;
        Invoke(nameof(BlockRoomObjTouchOff), 0.2f);
    }

    public void BlockRoomObjTouchOff() => blockRoomObjTouch = false;

    /// <summary>
    /// A camera view by name. "iniPos" glides back; every other view starts the look glide. The two glides pull
    /// toward different points, so whichever starts last ends the other: together they would settle halfway and
    /// hold the house's taps for good.
    /// </summary>
    [ScriptHook("a bed camera view by name; \"iniPos\" glides back", Argument = HookArgument.View)]
    public void SetCamera(string pos)
    {
        var ds = dataSet;
        switch (pos)
        {
            case "iniPos":
                lookingAtPlayer = false;
                cameraToIniStats = true;
                World.Log.Show("home", "camera view " + pos, "the view changes");
                return;
            case "bedPanel":
                if (ds != null)
                {
                    ds.hp = ds.maxHp;
                    ds.mp = ds.maxMp;
                }
                SetHPMPBar();
                View("bedPoint4", PointOr("bedEyePoint", centerPoint));
                break;
            case "bedPoint2":
                View("bedPoint2", PointOr("bedEyePoint2", centerPoint));
                break;
            case "potEyePoint":
                View("potLookingPoint", potEyePos);
                break;
        }
        cameraToIniStats = false;
        lookingAtPlayer = true;
        World.Log.Show("home", "camera view " + pos, "the view changes");
    }

    private void View(string lookAt, Vector3 eye)
    {
        lookingDestination = PointOr(lookAt, centerPoint);
        // From a view not yet glided back (a second make at the pot), the way back stays the room's.
        if (cameraObj != null && !awayOnView) iniCameraPos = cameraObj.Position;
        awayOnView = true;
        nowLookingPoint = eye;
    }

    /// <summary>The camera glides back to where it stood before the last view.</summary>
    [ScriptHook("the house camera glides back to its place")]
    public void CameraToIniPos()
    {
        lookingAtPlayer = false;
        cameraToIniStats = true;
        World.Log.Show("home", "camera glides back");
    }

    private void Glides()
    {
        var cam = cameraObj;
        if (cam == null || cam.IsRemoved) return;
        float dt = World.Time.deltaTime;
        if (cameraToIniStats)
        {
            if (Vector3.Distance(cam.Position, iniCameraPos) > 0.1f)
            {
                cam.LookAt(centerPoint);
                cam.Position += (iniCameraPos - cam.Position) * dt * GlideRate;
            }
            else
            {
                cam.Position = iniCameraPos;
                cameraToIniStats = false;
                awayOnView = false;
            }
        }
        if (lookingAtPlayer)
        {
            cam.LookAt(lookingDestination);
            if (Vector3.Distance(cam.Position, nowLookingPoint) > 0.1f) cam.Position += (nowLookingPoint - cam.Position) * dt * GlideRate;
            else lookingAtPlayer = false;
        }
    }
}

/// <summary>The bed window: its yes button starts the sleep, its no button closes it.</summary>
[AimsButtons]
public class BedPanel : Component
{
    /// <summary>The game state.</summary>
    public DataSet? dataSet;

    protected override void Start()
    {
        dataSet = Manager.Get<DataSet>(World);
        foreach (var part in new[] { "_sub/button_yes", "_sub/button_no" })
        {
            var button = Obj.Find(Obj.Name + part)?.GetComponent<ButtonBasic>();
            if (button != null) button.targetObj = Obj;
            else World.Log.Warn($"bed window '{Obj.Path}' has no \"{Obj.Name + part}\" with a ButtonBasic");
        }
    }

    /// <summary>The bed view, story switch 6, the bed's event armed again, and the night to come.</summary>
    [Does("goes to sleep")]
    public void Sleep()
    {
        var home = World.Find("homeEvent");
        home?.GetComponent<HomeEvent>()?.NightBegins();
        home?.SendMessage("SetCamera", "bedPanel");
        dataSet?.SetSwitchOn(StorySwitches.BedEventArmed);
        World.Find("bedPoint")?.SendMessage("SetColliderOn");
        if (dataSet != null) dataSet.afterSleepAtHome = true;
        Manager.Get<UIOperator>(World, "bed window")?.CloseOpenWindow(Obj);
        World.Log.Show("home", "she goes to bed");
    }

    /// <summary>The bed window's close: this window, by reference.</summary>
    [Does("closes the window")]
    public void CloseNowWindow() => Manager.Get<UIOperator>(World, "bed window")?.CloseOpenWindow(Obj);
}
