using System.Globalization;
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.State;

// The scene entry: the player made from her template at the arrival point the previous scene left behind,
// the camera, the windows and the battle linked to the new scene, day or night settled, and the scene music.
public partial class DataSet
{
    /// <summary>How far from the navigation mesh an arrival point is still snapped onto it.</summary>
    public const float ArrivalSnap = 5f;
    public const float NightTime = 270f;
    public const string StartPointName = "startPoint";

    private static readonly Color NightSky = new(0.1f, 0.2f, 0.3f, 1f);

    /// <summary>The body of the scene entry; run by the scene's <see cref="CanvasStarter"/>.</summary>
    public void SetSystemManager(Color skyColor)
    {
        // Freed already when the interpreter heard of the load first; an entry outside a load frees them here.
        FreeSceneHolds();
        setting = false;
        footSoundOn = false;
        nowAnimationName = "";
        // The slots' numbers follow her stats and rings, and neither the manager's content nor an older record
        // need carry them: worked out before the field HUD stores the continue slot and before the magic book opens.
        // A manager without slots has nothing to work out here; a battle or an event end says what it lacks.
        for (int s = 0; s < MagicSlotCount && s < magicSlot.Count; s++) SetMagicSlotStats(s);
        var scene = World.Scenes.CurrentName;

        var position = NavDestination(ArrivalPosition(scene));
        float facing = 180f;
        if (iniStartAngle.Length > 0)
        {
            if (Num.TryParse(iniStartAngle, out float angle)) facing = angle;
            else World.Log.Warn($"arrival facing '{iniStartAngle}' is not a number; she faces 180");
        }
        iniStartAngle = "";

        var player = PlacePlayer(position);
        var animator = player.GetComponent<Animator>();
        if (afterHomeMagic)
        {
            var effect = World.Resources.Load<Template>("Effect/homeMagicAfter");
            if (effect != null) World.Instantiate(effect, player.Position, Quaternion.Identity);
            animator?.Play("afterHomeMagic");
        }
        else animator?.Play("idle_standing");

        var camera = player.Find("mainCamera")?.GetComponent<Camera>();
        if (camera == null) World.Log.Warn($"player '{player.Path}' has no child \"mainCamera\" with a Camera; the scene has no view");
        else
        {
            camera.backgroundColor = skyColor;
            camera.Enabled = false;
        }
        var events = GetComponent<EventOperator>();
        if (events == null) World.Log.Warn($"manager object '{Obj.Path}' has no EventOperator; the camera is not bound");
        events?.SetPlayerObj();
        // The camera was detached just before: it keeps its view of a player facing 180.
        player.Rotation = Rotations.Euler(0f, facing, 0f);
        World.Log.Info("entry", string.Create(CultureInfo.InvariantCulture,
            $"player placed at ({position.X:0.##}, {position.Y:0.##}, {position.Z:0.##}) facing {facing:0.##}"));

        var ui = GetComponent<UIOperator>();
        if (ui == null) World.Log.Warn($"manager object '{Obj.Path}' has no UIOperator; the scene has no windows");
        ui?.SetUI();
        ui?.PutFadeScreenAndMapName();
        var battle = GetComponent<BattleSystem>();
        if (battle == null) World.Log.Warn($"manager object '{Obj.Path}' has no BattleSystem; no battle can start here");
        battle?.SetUI();
        if (camera != null) camera.Enabled = true;

        bool nightJustFell = SettleDayOrNight(scene, skyColor, camera, player, ui, events);
        // The field HUD stored the continue slot before day or night was settled: store it again as the entry leaves it.
        if (ui?.playUI != null) Save(ContinueSlot);
        else SavePending();

        homing = false;
        Invoke(nameof(StartBGM), 0.3f);
        Invoke(nameof(SettingOK), 0.2f);
        if (infoMessageHPMP && !nightJustFell) ShowMessage(ui, 232);
        infoMessageHPMP = false;

        var smoke = World.Resources.Load<Template>("Effect/walkingSmog");
        if (smoke != null)
        {
            var smog = World.Instantiate(smoke, player.Position + new Vector3(0f, 0.1f, 0f), Rotations.Euler(-90f, 0f, 0f));
            smog.Name = "walkingSmog";
            smog.SetParent(player, keepWorldPlacement: true);
            smog.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
            smog.GetComponent<ParticleSystem>()?.Stop();
        }
        Invoke(nameof(SwimCheck), 0.3f);
        // A field scene has played home magic's arrival now (the house plays its own later, in its start); the next
        // entry must not play it again.
        if (ui?.playUI != null) afterHomeMagic = false;
    }

    /// <summary>Home magic's arrival: it holds the field from the scene entry to the set-up of the scene's HUD.</summary>
    public const string ArrivalHolder = "home-magic arrival";

    /// <summary>
    /// A scene starts with every hold of the last one free: a road, a rest, home magic or a return to the title cut
    /// short by a load, the field lock, the window stack and its locks, and a battle that the load ended. These live
    /// on the manager, which outlives the scene that took them. It runs once per entry: the interpreter's scene-load
    /// listener and the scene's own entry both ask, and whichever comes second in the frame finds it done.
    /// </summary>
    internal void FreeSceneHolds()
    {
        if (_holdsFreedInFrame == World.Time.FrameCount) return;
        _holdsFreedInFrame = World.Time.FrameCount;
        roadUnderWay = "";
        roadRecord.Clear();
        // A body hidden for the last scene's road went with that scene.
        (_hiddenBody, _standIn, _givenBack) = (null, null, null);
        tenting = false;
        restUnderWay = false;
        homing = false;
        // A hook's save waiting for an event the load cut short was stored by the road before its load.
        continueAskedInEvent = false;
        // The one hold carried on purpose: home magic's arrival keeps the field until the scene's HUD is set up.
        GetComponent<EventOperator>()?.FreeFieldHolds();
        GetComponent<UIOperator>()?.FreeWindowLocks();
        var battle = GetComponent<BattleSystem>();
        if (battle != null) battle.battleStart = false;
    }

    private int _holdsFreedInFrame = -1;
    private SceneObject? _hiddenBody, _standIn;
    private Action? _givenBack;

    /// <summary>
    /// A road that takes her out of sight until its load (the tent rest, the bed) hides her body rather than
    /// removing it, with <paramref name="standIn"/> (the tent, the sleeper) in her place: a refused load then gives
    /// her back as she was (<see cref="GiveHeroineBack"/>), and a load that is taken removes both with the scene.
    /// <paramref name="givenBack"/> runs when she is given back, for what else the road changed.
    /// </summary>
    public void HideHeroine(SceneObject body, SceneObject? standIn, Action? givenBack = null)
    {
        body.SetActive(false);
        (_hiddenBody, _standIn, _givenBack) = (body, standIn, givenBack);
        World.Log.Info("player", "out of sight" + (standIn != null ? ", " + standIn.Name + " in her place" : ""));
    }

    /// <summary>After a refused load: her hidden body shows again where it was and the stand-in goes. Whether she was hidden.</summary>
    public bool GiveHeroineBack()
    {
        var body = _hiddenBody;
        var standIn = _standIn;
        var givenBack = _givenBack;
        (_hiddenBody, _standIn, _givenBack) = (null, null, null);
        if (body == null || body.IsRemoving) return false;
        if (standIn != null && !standIn.IsRemoving) UIOperator.Discard(standIn);
        body.SetActive(true);
        // A save in the tent made the tent her stand-in object.
        playerObj = body;
        World.Log.Show("player", "she is back");
        givenBack?.Invoke();
        return true;
    }

    /// <summary>Where she arrives, by the first rule that applies; consumes the arrival text except in the house.</summary>
    private Vector3 ArrivalPosition(string scene)
    {
        if (homeEvent) return StartPoint();
        if (afterSleepAtHome || iniStartPos.Length == 0)
        {
            iniStartPos = "";
            return StartPoint();
        }
        if (!iniStartPos.Contains(',', StringComparison.Ordinal))
        {
            var target = World.Find(iniStartPos);
            if (target == null) World.Log.Warn($"arrival object '{iniStartPos}' is not in scene '{scene}'; she starts at \"{StartPointName}\"");
            iniStartPos = "";
            return target?.Position ?? StartPoint();
        }
        // A loaded record in the house keeps its position text: the home scene tells it from a door arrival by it.
        if (scene.Contains("VeziHouse", StringComparison.Ordinal)) return StartPoint();
        var text = iniStartPos;
        iniStartPos = "";
        if (TextValues.TryParseVector3(text, out var p)) return p;
        World.Log.Warn($"arrival position '{text}' is not three numbers joined by \",\"; she starts at \"{StartPointName}\"");
        return StartPoint();
    }

    private Vector3 StartPoint()
    {
        var start = World.Find(StartPointName);
        if (start != null) return start.Position;
        World.Log.Warn($"scene '{World.Scenes.CurrentName}' has no \"{StartPointName}\"; she starts at the origin");
        return Vector3.Zero;
    }

    /// <summary>The player of this scene: made from "Character/" + <see cref="playerObjName"/>, or the one already there moved.</summary>
    private SceneObject PlacePlayer(Vector3 position)
    {
        if (playerObj != null && !playerObj.IsRemoving)
        {
            var agent = playerObj.GetComponent<NavMeshAgent>();
            if (agent != null) agent.Enabled = false;
            playerObj.Position = NavDestination(position);
            if (agent != null) agent.Enabled = true;
            return playerObj;
        }
        var template = World.Resources.Load<Template>("Character/" + playerObjName);
        SceneObject player;
        if (template == null)
        {
            World.Log.Warn($"player template \"Character/{playerObjName}\" is missing; an empty \"playerObj\" stands in");
            player = World.CreateObject("playerObj");
            player.Position = position;
            player.Rotation = Rotations.Euler(0f, 180f, 0f);
        }
        else
        {
            player = World.Instantiate(template, position, Rotations.Euler(0f, 180f, 0f));
            var avatar = player.GetComponent<Player>();
            if (avatar == null) World.Log.Warn($"player template \"Character/{playerObjName}\" has no Player component");
            else if (playerObjName.Contains("vezi", StringComparison.Ordinal))
            {
                avatar.SetWeapon(weapon);
                stickObj = avatar.stick;
            }
            else avatar.SetStart();
        }
        if (template != null && player.GetComponent<NavMeshAgent>() == null)
        {
            // Every walk of hers (taps, the joystick, her battle dashes) goes through her agent.
            World.Log.Warn($"player template \"Character/{playerObjName}\" has no NavMeshAgent; she is given a plain one");
            var agent = player.AddComponent<NavMeshAgent>();
            agent.speed = walkSpeed;
            agent.acceleration = 12f;
            agent.angularSpeed = 720f;
            agent.radius = 0.4f;
            agent.height = 1.6f;
            if (player.GetComponent<Player>() is { } avatar) avatar.agent = agent;
        }
        player.Name = "playerObj";
        playerObj = player;
        return player;
    }

    /// <summary>Day or night by the world time; true when the night has just fallen.</summary>
    private bool SettleDayOrNight(string scene, Color skyColor, Camera? camera, SceneObject player, UIOperator? ui, EventOperator? events)
    {
        bool night, justFell = false;
        if (scene is "Castle_prison" or "Castle_aramute")
        {
            nightMode = false;
            worldTime = 0f;
            night = false;
        }
        else if (worldTime >= NightTime && nightMode && afterSleepAtHome)
        {
            nightMode = false;
            worldTime = 0f;
            SetSwitch(StorySwitches.ClearedAtMorning, false);
            ShowMessage(ui, 245);
            night = false;
        }
        else if (worldTime >= NightTime && nightMode)
        {
            worldTime = NightTime;
            night = true;
        }
        else if (worldTime >= NightTime)
        {
            ShowMessage(ui, 244);
            nightMode = true;
            worldTime = NightTime;
            night = true;
            justFell = true;
        }
        else
        {
            nightMode = false;
            night = false;
        }

        if (night)
        {
            if (events != null) events.SetCameraLenseColor("blueNight");
            else
            {
                worldTime = NightTime;
                nightMode = true;
            }
            if (camera != null) camera.backgroundColor = skyColor.R > 0.5f && skyColor.G > 0.5f && skyColor.B > 0.5f ? NightSky : skyColor;
        }
        else
        {
            var moonLight = player.Find("robe/moonLight");
            if (moonLight != null)
            {
                moonLight.Name = "trash";
                World.Destroy(moonLight);
            }
            if (camera != null) camera.backgroundColor = skyColor;
        }
        World.Log.Info("entry", night ? (justFell ? "night falls" : "night") : "day");
        return justFell;
    }

    /// <summary>The message pop-up of info text <paramref name="num"/>, closed by the next touch.</summary>
    private void ShowMessage(UIOperator? ui, int num)
    {
        World.Log.Info("entry", "message " + Num.Text(num));
        ui?.ShowInfoText(num, true);
    }

    /// <summary>The nearest point of the navigation mesh within 5 units of <paramref name="p"/>, over all areas; <paramref name="p"/> itself when there is none.</summary>
    public Vector3 NavDestination(Vector3 p) =>
        World.Navigation.SamplePosition(p, ArrivalSnap, out var q) ? q : p;

    /// <summary>The entry is over: the setting flag clears again.</summary>
    public void SettingOK() => setting = false;

    /// <summary>She arrives swimming when she left the last scene in the sea.</summary>
    public void SwimCheck()
    {
        if (!swimmingMode) return;
        var avatar = playerObj != null && !playerObj.IsRemoving ? playerObj.GetComponent<Player>() : null;
        if (avatar == null) World.Log.Warn("swim check: no player with a Player component; she does not swim");
        else avatar.Animate("swim", 0.2f);
    }

    /// <summary>The character template of the next scene entry; a story hook.</summary>
    [ScriptHook("she is made from this template from the next scene entry on", Argument = HookArgument.PlayerTemplate)]
    public void SetPlayerObj(string s)
    {
        playerObjName = s;
        Story($"she is made from Character/{s} from the next scene on");
    }

    /// <summary>Story switch <paramref name="number"/>; a number outside the list reads as off, with a warning.</summary>
    internal bool Switch(int number)
    {
        if ((uint)number < (uint)switchList.Length) return switchList[number];
        World.Log.Warn($"story switch {number} is outside the switch list of {switchList.Length} flags on '{Obj.Path}'; it reads as off");
        return false;
    }
}
