using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// The event-command interpreter on the manager object: it runs the lines of the running event point's script,
/// directs the field camera and ends events. Its commands live in the partial files beside this one.
/// </summary>
public partial class EventOperator : Component
{
    /// <summary>The window service on the same object, taken at wake-up.</summary>
    public UIOperator? UI;
    /// <summary>The game state on the same object, taken at wake-up.</summary>
    public DataSet? dataSet;
    /// <summary>The field's holders: every hold of the field and of her moves is taken and released here.</summary>
    public Holds Holds { get; }

    /// <summary>Some holder holds the field (a script, the center menu, the map, a floor plate, a road out of the scene...).</summary>
    public bool eventOperating => Holds.Field;

    /// <summary>The one gate that says whether the field, the house or a battle's target choice takes a touch.</summary>
    public TouchGate Touches { get; }

    public EventOperator()
    {
        Holds = new Holds(this);
        Touches = new TouchGate(this);
    }

    // The point whose script runs, from its start to its ending; the field lock above is also taken by the
    // center menu, the map, floor plates and home magic, so only this says whether a script runs.
    private SceneObject? scriptPoint;

    /// <summary>A script runs: a point's event has started and not yet ended (its point still in the scene).</summary>
    public bool ScriptRuns => scriptPoint is { IsRemoving: false };

    /// <summary>The point whose script runs, or null when none does.</summary>
    public SceneObject? RunningPoint => ScriptRuns ? scriptPoint : null;

    /// <summary>The point whose script started last, kept after its end (the check's walks ask which point a step started).</summary>
    public SceneObject? LastStarted { get; internal set; }

    /// <summary>The event point whose script runs.</summary>
    public SceneObject? nowEventPoint;
    /// <summary>The fields of the line being run; kept until the next line replaces it.</summary>
    public List<string> eventData = new();
    /// <summary>What is left of the wait countdown, in seconds.</summary>
    public float waitTime;
    /// <summary>A wait countdown runs; lines handed in meanwhile are dropped.</summary>
    public bool waitBegin;
    /// <summary>The outside-command mark: the next talk or movement of this run waits for something outside it.</summary>
    public bool waitCommandFromOutside;
    /// <summary>A battle started by a script has not been handed back yet.</summary>
    public bool nowBattle;
    /// <summary>The script chose its own music.</summary>
    public bool noBGMinEvent;
    /// <summary>"UI/enterSign", loaded at wake-up; the scene gates take it from here.</summary>
    public Template? enterSign;
    /// <summary>The on-screen joystick; it registers itself here.</summary>
    public SceneObject? joystick;
    /// <summary>The point last ended with "Reset"; the field's next tap may restart it.</summary>
    public SceneObject? resetEventObj;
    /// <summary>The player fled the last battle; read and cleared by the event end.</summary>
    public bool escaped;
    /// <summary>The player object "playerObj", bound at every scene entry.</summary>
    public SceneObject? playerObj;
    /// <summary>The player's navigation agent (the field HUD takes it from here).</summary>
    public NavMeshAgent? playerNav;
    /// <summary>The player's child "mainCamera", detached from her at binding.</summary>
    public SceneObject? cameraObj;
    /// <summary>Camera position minus player position at binding: the follow offset.</summary>
    public Vector3 rCameraPositionWithPlayerObj;
    /// <summary>The camera's height at binding (the battle reads it).</summary>
    public float cameraYposition;
    /// <summary>The camera follow is on.</summary>
    public bool cameraTraceToPlayer = true;
    /// <summary>The script removed the player: she is not bound again and the event start leaves her alone.</summary>
    public bool noPlayerObj;

    protected override void Awake()
    {
        // The manager object lives across scene loads; this service is the one that keeps it.
        World.Scenes.KeepAcrossLoads(Obj);
        UI = GetComponent<UIOperator>();
        dataSet = GetComponent<DataSet>();
        enterSign = World.Resources.Load<Template>("UI/enterSign");
        World.Scenes.Loaded += OnSceneEntry;
    }

    protected override void OnDestroy() => World.Scenes.Loaded -= OnSceneEntry;

    // Every scene entry, the title's and the ending's included, starts with the holds of the last scene free, once,
    // here, before the scene's own entry runs.
    private void OnSceneEntry(string scene)
    {
        if (dataSet != null) dataSet.FreeSceneHolds();
        else FreeFieldHolds();
    }

    /// <summary>The interpreter's part of a scene entry's free holds: the field's and her moves' holders, the time scale.</summary>
    internal void FreeFieldHolds()
    {
        // Home magic's road still held the field when its scene loaded: the arrival carries that hold on.
        bool carried = dataSet is { afterHomeMagic: true } && Holds.Taken(HoldKind.Field);
        // The entry runs this twice (at the load and at the scene's set-up): a carried arrival is kept, so it is told taken once.
        if (carried) Holds.FreeAll(dataSet, DataSet.ArrivalHolder);
        else Holds.FreeAll();
        Holds.FreeTimeScale();
        EndWait();
        // A battle the load cut short (a lost story battle answered by a load) hands nothing back any more.
        nowBattle = false;
        if (carried) Holds.Take(dataSet!, DataSet.ArrivalHolder);
        if (dataSet is not { afterHomeMagic: true })
        {
            // Only home magic's arrival carries a lost encounter into the house; every other entry starts without it.
            var battle = GetComponent<Battle.BattleSystem>();
            if (battle != null) battle.lose = false;
            if (dataSet != null) dataSet.lose = false;
        }
    }

    /// <summary>
    /// Binds the player and her camera: the camera leaves the player's hierarchy (it no longer moves with her)
    /// and its offset to her is remembered. Only when no live player is bound yet.
    /// </summary>
    public void SetPlayerObj()
    {
        if (noPlayerObj || (playerObj != null && !playerObj.IsRemoving)) return;
        var player = World.Find("playerObj");
        if (player == null)
        {
            World.Log.Warn($"scene '{World.Scenes.CurrentName}' has no \"playerObj\"; the camera is not bound");
            return;
        }
        playerObj = player;
        playerNav = player.GetComponent<NavMeshAgent>();
        cameraObj = player.Find("mainCamera");
        // A new camera has been taken by no glide.
        viewedAway = false;
        if (cameraObj == null)
        {
            World.Log.Warn($"player '{player.Path}' has no child \"mainCamera\"; the camera is not bound");
            return;
        }
        cameraObj.SetParent(null, keepWorldPlacement: true);
        rCameraPositionWithPlayerObj = cameraObj.Position - player.Position;
        cameraYposition = cameraObj.Position.Y;
        cameraTraceToPlayer = true;
    }

    /// <summary>
    /// "none" makes it day without touching any projector; any other name switches on the projector of that name
    /// (the player's child first, else a scene object) and detaches it; "blueNight" also makes it night.
    /// </summary>
    public void SetCameraLenseColor(string s)
    {
        var ds = GetComponent<DataSet>();
        if (s == "none")
        {
            if (ds != null)
            {
                ds.worldTime = 0f;
                ds.nightMode = false;
            }
            World.Log.Info("camera", "lens colour none: day");
            return;
        }
        var player = playerObj != null && !playerObj.IsRemoving ? playerObj : World.Find("playerObj");
        var lens = player?.Find(s) ?? World.Find(s);
        var projector = lens?.GetComponent<Projector>();
        if (lens == null || projector == null)
            World.Log.Warn($"lens colour '{s}': no {(lens == null ? "object" : "Projector on the object")} of that name on the player or in scene '{World.Scenes.CurrentName}'");
        else
        {
            projector.Enabled = true;
            lens.SetParent(null, keepWorldPlacement: true);
            World.Log.Info("camera", $"lens colour {s}{(s == "blueNight" ? ": night" : "")}");
        }
        if (s == "blueNight" && ds != null)
        {
            ds.worldTime = DataSet.NightTime;
            ds.nightMode = true;
        }
    }
}
