using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// An event point: whether it exists in this visit of the scene, the objects it places, when it starts, and the
/// script it runs one line at a time through the interpreter on the manager object.
/// </summary>
public class EventLoader : SwitchRuled
{
    /// <summary>The ordinary encounter.</summary>
    public const string EncounterScript = "EventFiles/event_14";
    /// <summary>The item pick-up.</summary>
    public const string ItemScript = "EventFiles/event_8";
    /// <summary>The one event whose end stores no continue slot.</summary>
    public const string NoSaveScript = "EventFiles/event_4";
    /// <summary>A <see cref="meetingRange"/> of this value marks a point whose own box collider is its volume.</summary>
    public const float BoxRange = 100f;
    /// <summary>The range ring's scale per unit of <see cref="meetingRange"/>.</summary>
    public const float RingScale = 6.63f;

    /// <summary>The event script the point runs, a text resource ("EventFiles/event_400").</summary>
    public string eventName = "";
    /// <summary>The radius of the trigger sphere, the navigation obstacle and the range ring; a point with its own BoxCollider (mark it with 100) uses the box as its volume.</summary>
    [Takes(FieldKind.Number, Least = 0, Breaks = "the point has no trigger volume to walk into")]
    public float meetingRange;
    /// <summary>Starts while she stands inside the volume rather than on entering it, and does not turn her toward the point.</summary>
    public bool triggerStay;
    /// <summary>Seconds after the point is made during which its volume starts nothing; 0 for none.</summary>
    [Takes(FieldKind.Number, Least = 0)]
    public float delayTime;
    /// <summary>The yaw in degrees of what the set-up places; 1000 turns the enemy a random way.</summary>
    public float iniAngle;
    /// <summary>A template placed at the point at set-up.</summary>
    [Takes(FieldKind.Template)]
    public string basicObject = "";
    /// <summary>The name that placed template gets.</summary>
    public string basicObjectName = "";
    /// <summary>The enemy template under Enemy/ placed at the point; an id holding "pat" is a pet she can tame, and the point is gone once she owns it.</summary>
    [Takes(FieldKind.Template, Prefix = "Enemy/")]
    public string enemyObjID = "";
    /// <summary>The enemy id of the event's battle (a "custom" participant) and the placed enemy's name; an id holding "sea" marks a sea encounter.</summary>
    public string enemyID = "";
    /// <summary>The battle music: 0 normal, 1 boss, 2 special.</summary>
    [Takes(FieldKind.WholeNumber, Least = 0, Most = 2)]
    public int battleBGMnum;
    /// <summary>The "custom" gift: an item id, id+count, a ","-list chosen from at random, or "none"; with event_8 an item shows at the point.</summary>
    [Takes(FieldKind.Gift, Words = ["none"], Gives = true)]
    public string itemID = "";
    /// <summary>The point shows an item object; set by the set-up for item pick-ups.</summary>
    public bool itemObj;
    /// <summary>The point is live only while the inventory holds this item.</summary>
    [Takes(FieldKind.Item)]
    public string startItem = "";
    /// <summary>The point exists only while this pet follows her; "#noDestroy" appended tests it at each start instead.</summary>
    public string startPat = "";
    /// <summary>The point exists only while this pet does not follow her; "#noDestroy" appended tests it at each start instead.</summary>
    public string noStartPat = "";
    /// <summary>A story switch that must be on for a start; 0 for none.</summary>
    [Takes(FieldKind.Switch, Waits = true)]
    public int startSwitch;
    /// <summary>Story switches that must all be on for a start.</summary>
    [Takes(FieldKind.Switch, Waits = true)]
    public List<int> startSwitchsIfAllOn = new();
    /// <summary>Story switches of which at least one must be on for a start.</summary>
    [Takes(FieldKind.Switch, Waits = true)]
    public List<int> startSwitchsIfOneOn = new();
    /// <summary>A story switch that forbids a start while on; 0 for none.</summary>
    [Takes(FieldKind.Switch)]
    public int noStartSwitchNum;
    /// <summary>The point exists only at night.</summary>
    public bool nightEvent;
    /// <summary>The point exists only by day.</summary>
    public bool onlyDay;
    /// <summary>History-time steps after which a finished point returns; 0 never.</summary>
    [Takes(FieldKind.WholeNumber, Least = 0)]
    public int regenTime;
    /// <summary>World time the "End" ending adds (night falls at 270); below 9 counts as 9.</summary>
    [Takes(FieldKind.WholeNumber, Least = 0)]
    public int spendingTime;
    /// <summary>The achievement reported when the event starts.</summary>
    public string achievementID_start = "";
    /// <summary>The achievement reported when the event ends.</summary>
    public string achievementID = "";
    /// <summary>Story switches turned on when the event ends, numbers joined by ",".</summary>
    [Takes(FieldKind.Switch, TurnsOn = true)]
    public string switchOnAfterEvent = "";
    /// <summary>Story switches turned off when the event ends, numbers joined by ",".</summary>
    [Takes(FieldKind.Switch, TurnsOff = true)]
    public string switchOffAfterEvent = "";
    /// <summary>The lines of the script, as written.</summary>
    // Every point of one script shares them: they are only read.
    public List<string> eventList = new();
    /// <summary>The index of the line that runs now.</summary>
    public int eventStep;
    /// <summary>The enemy placed at set-up, or a scene object the scene links to the point.</summary>
    public SceneObject? enemyObj;

    private SceneObject? SystemManager;
    private EventOperator? eventOperator;
    private UIOperator? ui;
    private DataSet? dataSet;
    private TextAsset? textAsset;
    private bool setting;
    private bool destroying;
    private bool boxColldier;
    private SceneObject? rangeLine;
    private NavMeshObstacle? obstacle;
    private PlayControl? playUI;
    private HomeControl? homeUI;
    private bool delay;
    private bool blockEvent;
    private bool checkingTriggerIn;
    // Made with its scene: the heroine the scene entry placed inside its volume (a continue, an arrival) does not
    // start it until she has left it.
    private bool bornWithScene;
    private bool placedInside;
    // The frame the touch went down that was held (or released) as the point last started, or -1: that touch does
    // not start it again from the field, however its event ended; the next touch may.
    private int startTouch = -1;
    private string checkingPat = "";
    private string noCheckingPat = "";
    private SphereCollider? sphere;
    private BoxCollider? box;
    // Each line split once at loading, so that stepping allocates nothing.
    private List<string>[] lines = Array.Empty<List<string>>();

    /// <summary>
    /// The points the game's own code arms by switching their volumes on: the pot's Make arms the pot, its result
    /// window the lesson that follows a first make. Each is off at every entry, whatever its start switch says: the
    /// switch stays on once the make or the lesson has been, and a volume live again at the next visit would start
    /// the pot with nothing to hand over, or the lesson (and its cost) a second time. A lesson whose make has been
    /// and that has not run yet (a game quit while the result window was up) is live at entry, so it still comes.
    /// </summary>
    public static bool ArmedByTheGame(string name) => name == MakingPanel.PotPointName || MakingResultPanel.IsLessonPoint(name);

    /// <summary>Set up and live: not removed, not inert.</summary>
    public bool IsLive => setting && !destroying;

    protected override void Awake() => bornWithScene = World.Scenes.Building;

    protected override void Start()
    {
        if (delayTime > 0f)
        {
            delay = true;
            Invoke(nameof(DelayOK), delayTime);
        }
    }

    protected override void LateUpdate()
    {
        if (!setting) SetUp();
    }

    // ---- set-up ----

    private void SetUp()
    {
        SystemManager = Manager.Object(World);
        eventOperator = SystemManager?.GetComponent<EventOperator>();
        ui = SystemManager?.GetComponent<UIOperator>();
        dataSet = SystemManager?.GetComponent<DataSet>();
        setting = true;
        if (eventOperator == null || dataSet == null)
        {
            World.Log.Warn($"event point '{Obj.Path}': no \"{DataSet.ManagerName}\" with an EventOperator and a DataSet; the point stays inert");
            destroying = true;
            return;
        }
        Obj.Layer = PhysicsLayers.EventPoint;
        box = GetComponent<BoxCollider>();
        if (meetingRange == BoxRange || box != null)
        {
            if (box != null)
            {
                box.isTrigger = true;
                boxColldier = true;
            }
            else World.Log.Warn($"event point '{Obj.Path}': meetingRange 100 asks for a box collider it does not have; it gets a sphere of radius 100");
        }
        if (!ExistenceChecks()) return;
        if (startItem.Length > 0 && !HoldsItem(startItem))
        {
            destroying = true;
            return;
        }
        if (basicObject.Length > 0)
        {
            var t = World.Resources.Load<Template>(basicObject);
            if (t != null) World.Instantiate(t, Obj.Position, Rotations.Euler(0f, iniAngle, 0f)).Name = basicObjectName;
        }
        if (dataSet.nowHome) FindHomeHud();
        if (!boxColldier)
        {
            sphere = Obj.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = meetingRange;
        }
        SetEventList();
        bool may = SwitchChecking();
        if (may && sphere != null && ArmedByTheGame(Obj.Name) && !MakingResultPanel.LessonWaits(Obj.Name, dataSet))
        {
            sphere.Enabled = false;
            World.Log.Info("event", $"{Obj.Name}: its volume waits to be armed");
        }
        if (may)
        {
            obstacle = Obj.AddComponent<NavMeshObstacle>();
            obstacle.carving = true;
            obstacle.radius = meetingRange;
            obstacle.Enabled = false;
        }
        else if (sphere != null) sphere.Enabled = false;
        NoteEntryPlacement(sphere != null ? sphere : box);
        if (may && enemyObjID.Length > 0) PlaceEnemy();
        if (itemID.Length > 0 && eventName == ItemScript)
        {
            var t = World.Resources.Load<Template>("UI/itemObj");
            if (t != null)
            {
                var item = World.Instantiate(t, Obj.Position, Quaternion.Identity, Obj);
                item.Name = "itemObj";
                itemObj = true;
            }
        }
    }

    private void PlaceEnemy()
    {
        if (iniAngle == 1000f) iniAngle = World.Random.Range(0, 360);
        var t = World.Resources.Load<Template>("Enemy/" + enemyObjID);
        if (t == null) return;
        var enemy = World.Instantiate(t, Obj.Position, Rotations.Euler(0f, iniAngle, 0f));
        enemyObj = enemy;
        var ring = World.Resources.Load<Template>("eventRange");
        if (ring != null)
        {
            rangeLine = World.Instantiate(ring, Obj.Position + new Vector3(0f, 0.5f, 0f), Rotations.Euler(-90f, 0f, 0f));
            rangeLine.LocalScale *= meetingRange * RingScale;
        }
        var agent = enemy.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Warp(NavDestination(enemy.Position));
            if (agent.baseOffset != 0f) agent.baseOffset += enemy.LocalScale.Y * agent.baseOffset;
            if (agent.radius < 0.1f && enemy.LocalScale.X < 50f) agent.radius = 0.1f;
        }
        enemy.Name = enemyID;
    }

    /// <summary>The nearest navigation-mesh point within 5 of <paramref name="p"/>, or <paramref name="p"/> itself.</summary>
    public Vector3 NavDestination(Vector3 p) => World.Navigation.SamplePosition(p, DataSet.ArrivalSnap, out var onMesh) ? onMesh : p;

    /// <summary>The checks that remove the point or leave it inert for this visit; false when it is no longer live.</summary>
    private bool ExistenceChecks()
    {
        var ds = dataSet!;
        float returns = ds.CheckRegenList(eventName, Obj.Position.X);
        if (destroyAfterEnding && Switch(StorySwitches.StoryEnded)) return Remove();
        if (regenTime > 0 && returns > 0f)
        {
            destroying = true;
            float fill = (ds.historyTime - returns + regenTime) / regenTime;
            if (ui != null) ui.SetRegenSign(Obj, fill, enemyID);
            return false;
        }
        if (startPat.Contains("#noDestroy", StringComparison.Ordinal)) checkingPat = startPat.Replace("#noDestroy", "", StringComparison.Ordinal);
        else if (startPat.Length >= 2 && ds.nowAnimalName != startPat) return Remove();
        if (noStartPat.Contains("#noDestroy", StringComparison.Ordinal)) noCheckingPat = noStartPat.Replace("#noDestroy", "", StringComparison.Ordinal);
        else if (noStartPat.Length >= 2 && ds.nowAnimalName == noStartPat) return Remove();
        if (nightEvent && !ds.nightMode) return Remove();
        if (onlyDay && ds.nightMode) return Remove();
        if (Obj.Name.Contains("treasureBox", StringComparison.Ordinal))
        {
            if (ds.tresureBoxList.Contains(World.Scenes.CurrentName + Obj.Name))
            {
                destroying = true;
                var clips = GetComponent<LegacyAnimation>();
                World.Log.Info("event", $"{Obj.Name} was opened before and stays shut");
                if (clips != null) clips.Play("close");
                else World.Log.Warn($"treasure box '{Obj.Path}' has no LegacyAnimation to play \"close\"");
                return false;
            }
        }
        // A pet she has tamed (the battle's taming adds the point's enemy object id to her roster) is hers now:
        // its encounter point is gone, whatever the point is called.
        if (enemyObjID.Contains("pat", StringComparison.Ordinal) && ds.animalList.Contains(enemyObjID)) return Remove();
        if (RemovedBySwitches(ds, testEvery: false)) return Remove();
        return true;
    }

    private bool Remove()
    {
        destroying = true;
        World.Log.Info("event", $"{Obj.Name} is not here this visit");
        UIOperator.Discard(Obj);
        return false;
    }

    private bool HoldsItem(string id) => HoldsItem(dataSet!, id);

    private bool Switch(int n) => Switch(dataSet, n);

    private bool All(List<int> list, bool on) => All(dataSet, list, on);

    private bool Any(List<int> list, bool on) => Any(dataSet, list, on);

    /// <summary>Whether the start switches let the point start: a forbidding switch first, then the first rule that is set.</summary>
    public bool SwitchChecking()
    {
        if (noStartSwitchNum != 0 && Switch(noStartSwitchNum)) return false;
        if (startSwitch != 0) return Switch(startSwitch);
        if (startSwitchsIfAllOn.Count > 0) return All(startSwitchsIfAllOn, true);
        if (startSwitchsIfOneOn.Count > 0) return Any(startSwitchsIfOneOn, true);
        return true;
    }

    /// <summary>The pet test made at each start.</summary>
    public bool AnytimeChecking()
    {
        var pet = dataSet?.nowAnimalName ?? "";
        if (checkingPat.Length > 0 && pet != checkingPat) return false;
        if (noCheckingPat.Length > 0 && pet == noCheckingPat) return false;
        return true;
    }

    // ---- the script ----

    /// <summary>Loads the script named by <see cref="eventName"/>: its text split at "|", each line split at ":" once.</summary>
    public void SetEventList()
    {
        textAsset = eventName.Length > 0 ? World.Resources.Load<TextAsset>(eventName) : null;
        // A script past the limit of lines runs as a missing one, told once as what it is.
        bool tooLong = textAsset != null && PastLineLimit(textAsset.text);
        if (textAsset == null || tooLong)
        {
            textAsset = null;
            eventList = new List<string>();
            World.Log.Warn(tooLong
                ? $"event point '{Obj.Path}': script '{eventName}' holds more than {ContentLimits.Count(ContentLimits.ScriptLines)} lines (the limit); it is refused as a missing one"
                : $"event point '{Obj.Path}' has no script{(eventName.Length > 0 ? $" '{eventName}'" : "")}; it has nothing to run");
            lines = Array.Empty<List<string>>();
            return;
        }
        var split = World.Slot<SplitScripts>().Of.GetValue(textAsset, static t =>
        {
            var list = new List<string>(ScriptBody(t.text).Split('|'));
            var fields = new List<string>[list.Count];
            for (int i = 0; i < fields.Length; i++) fields[i] = new List<string>(list[i].Split(':'));
            return new SplitScript(list, fields);
        });
        eventList = split.List;
        lines = split.Lines;
    }

    // A scene may hold thousands of points of one script: it is split once for the world, and its points share
    // the lines, which nothing changes.
    private sealed class SplitScripts
    {
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<TextAsset, SplitScript> Of = new();
    }

    private sealed record SplitScript(List<string> List, List<string>[] Lines);

    /// <summary>Whether a script's text holds more lines than <see cref="ContentLimits.ScriptLines"/>: counted, not split.</summary>
    public static bool PastLineLimit(string text) => text.AsSpan().Count('|') >= ContentLimits.ScriptLines;

    /// <summary>
    /// A script's text without the line end most editors leave after its last line (LF or CRLF): it is no part of
    /// the last field, or "End" would read "End\n".
    /// </summary>
    public static string ScriptBody(string text) =>
        text.EndsWith("\r\n", StringComparison.Ordinal) ? text[..^2] : text.EndsWith('\n') ? text[..^1] : text;

    /// <summary>Runs line 1, or the line at <see cref="eventStep"/> when a scene gave it another.</summary>
    public void DoFirstEvent()
    {
        if (eventStep == 0) eventStep = 1;
        if (eventStep >= lines.Length)
        {
            eventOperator?.EndWithoutEnding(this, $"has no line {eventStep} to start with");
            return;
        }
        eventOperator?.DoEvent(lines[eventStep], this, eventStep);
    }

    /// <summary>The next line.</summary>
    public void DoNextEvent() => RunAt(eventStep + 1);

    /// <summary>Line <paramref name="num"/>.</summary>
    public void DoEvent(int num) => RunAt(num);

    private void RunAt(int num)
    {
        eventStep = num;
        var eo = eventOperator;
        if (eo == null) return;
        if ((uint)eventStep >= (uint)lines.Length)
        {
            // A script that runs out of lines would leave the field locked for good.
            if (ui != null && ui.nowTalking) ui.CloseTalkWindow();
            eo.EndWithoutEnding(this, $"has no line {eventStep} after line {eventStep - 1}");
            return;
        }
        var line = lines[eventStep];
        if (line[0] != "CharacterTalk" && ui != null && ui.nowTalking) ui.CloseTalkWindow();
        eo.DoEvent(line, this, eventStep);
    }

    /// <summary>The line after the running one as written, or null at the end of the script.</summary>
    internal string? LineAfterCurrent() => eventStep + 1 >= 0 && eventStep + 1 < eventList.Count ? eventList[eventStep + 1] : null;

    // ---- starting ----

    /// <summary>She stands inside the volume made with its scene, as the scene entry placed her: it waits until she leaves.</summary>
    private void NoteEntryPlacement(Collider? volume)
    {
        // A stay point starts for her standing inside by design (the ending scene's own point).
        if (!bornWithScene || triggerStay || volume == null || !volume.Enabled) return;
        var player = World.Find("playerObj");
        var body = player?.GetComponent<Collider>();
        if (body == null || !World.Physics.Overlapping(volume, body)) return;
        placedInside = true;
        World.Log.Info("event", $"{Obj.Name}: she arrived inside it; it waits until she leaves");
    }

    /// <summary>
    /// She stands inside the volume a "Reset" ending left live: it waits until she has left it, as for her arriving
    /// inside, or a point that starts while she stays would start again each time its block ends.
    /// </summary>
    private void NoteResetPlacement()
    {
        Collider? volume = sphere != null ? sphere : box;
        if (volume == null || !volume.Enabled) return;
        var body = World.Find("playerObj")?.GetComponent<Collider>();
        if (body == null || !World.Physics.Overlapping(volume, body)) return;
        placedInside = true;
        World.Log.Info("event", $"{Obj.Name}: she stands inside it after its reset; it waits until she leaves");
    }

    protected override TriggerInterest HearsTriggersFrom => Heard.HerBody;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Obj.Name != "playerObj" || triggerStay) return;
        if (!MayStartByTrigger() || (obstacle != null && obstacle.Enabled) || !AnytimeChecking()) return;
        StartEvent();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Obj.Name != "playerObj") return;
        if (triggerStay && MayStartByTrigger() && AnytimeChecking()) StartEvent();
        if (checkingTriggerIn && eventOperator is { eventOperating: false })
        {
            if (obstacle != null)
            {
                var agent = other.Obj.GetComponent<NavMeshAgent>();
                if (agent != null) agent.speed = 0f;
                obstacle.Enabled = true;
            }
            checkingTriggerIn = false;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Obj.Name != "playerObj") return;
        // The volume switched off and on again around her (its own start and reset) ends the contact and begins it
        // anew; only her stepping out of it is a leave.
        if (placedInside && !StillInside(other)) placedInside = false;
        if (obstacle != null) obstacle.Enabled = false;
    }

    private bool StillInside(Collider body)
    {
        Collider? volume = sphere != null ? sphere : box;
        return volume != null && volume.Enabled && !body.Obj.IsRemoving && World.Physics.Overlapping(volume, body);
    }

    /// <summary>Whether she walking in now would start it (live, no delay or block, no window, the field free, its switches).</summary>
    internal bool MayStartByTrigger() =>
        IsLive && !delay && !blockEvent && !Obj.IsRemoving && !placedInside && NoWindowOpen()
        && eventOperator is { eventOperating: false, ScriptRuns: false } && SwitchChecking();

    private bool NoWindowOpen()
    {
        if (ui == null) return true;
        // A window that already removed itself is not open.
        ui.ClearPanelList();
        return ui.panelList.Count == 0;
    }

    /// <summary>The touch held now (or released this frame) started this point: it does not restart it (a refused road's second try comes from a new touch).</summary>
    internal bool StartedByThisTouch
    {
        get
        {
            var input = World.Input;
            return startTouch >= 0 && startTouch == input.TouchDownFrame && (input.TouchHeld || input.TouchUpThisFrame);
        }
    }

    /// <summary>Starts the event after a re-check; by the point's own volume or by name from the field input.</summary>
    public void StartEvent()
    {
        var ds = dataSet;
        if (ds != null)
        {
            ds.eventTouchingObj = null;
            ds.eventTouching = false;
        }
        // A second point never starts while a script runs, even when something freed the field lock meanwhile.
        if (!NoWindowOpen() || !IsLive || eventOperator is not { eventOperating: false, ScriptRuns: false } eo || !SwitchChecking()) return;
        // A road into another scene (a gate's fade) is under way: an event, and the battle it may start, would be cut by its load.
        if (SceneRoads.UnderWay(World).Length > 0) return;
        var input = World.Input;
        startTouch = input.TouchHeld || input.TouchUpThisFrame ? input.TouchDownFrame : -1;
        TakeHud();
        CommonStart();
        if (sphere != null) sphere.Enabled = false;
        if (obstacle != null) obstacle.Enabled = false;
        ds!.eventTouching = true;
        ds.eventTouchingObj = Obj;
        if (rangeLine != null && !rangeLine.IsRemoved) rangeLine.SetActive(false);
        eo.nowEventPoint = Obj;
        if (ui != null) ui.nowEventPoint = Obj;
        World.Log.Show("event", $"{Obj.Name} starts {eventName}", "");
        eo.SetStarting();
        var player = eo.noPlayerObj ? null : eo.playerObj;
        if (!triggerStay && player != null && !player.IsRemoved) player.TurnToward(Obj.Position);
        CheckAchievement_start();
        DoFirstEvent();
        Invoke(nameof(EnemyNavCheck), 0.2f);
    }

    /// <summary>Starts the event at line 1 without any condition; by name from scripts and tutorial windows.</summary>
    [ScriptHook("hands the event to this point: its script runs, and the sending script stops", Ends = true)]
    public void StartEventDirectly()
    {
        if (blockEvent || eventOperator == null || dataSet == null) return;
        // An inert point (waiting to return, without its start item) or a removed one refuses every start; a
        // hand-over to it then leaves the sender's script going on.
        if (destroying || Obj.IsRemoving)
        {
            World.Log.Info("event", $"{Obj.Name} is not live; it does not start");
            return;
        }
        // A road into another scene is under way: its load would cut the event short (a step that must start one
        // waits with DataSet.StartEventWhenFree).
        if (SceneRoads.UnderWay(World) is { Length: > 0 } road)
        {
            World.Log.Info("event", $"{Obj.Name} does not start: {road} is under way");
            return;
        }
        CancelInvoke();
        delay = false;
        eventStep = 0;
        TakeHud();
        CommonStart();
        if (obstacle != null) obstacle.Enabled = false;
        dataSet.eventTouching = true;
        if (rangeLine != null && !rangeLine.IsRemoved) rangeLine.SetActive(false);
        eventOperator.nowEventPoint = Obj;
        if (ui != null) ui.nowEventPoint = Obj;
        EnemyNavCheck();
        World.Log.Show("event", $"{Obj.Name} starts {eventName}", "");
        eventOperator.SetStarting();
        DoFirstEvent();
    }

    /// <summary>The HUD of the scene is told the event starts: the field HUD stops her and lowers its bar, the home HUD its own.</summary>
    private void TakeHud()
    {
        if (dataSet is { nowHome: true })
        {
            FindHomeHud();
            homeUI?.StartEvent();
            // As on the field, where the HUD stops her: her walk to a room object ends here.
            World.Find("homeEvent")?.GetComponent<HomeEvent>()?.EndRoomWalk();
            return;
        }
        FindFieldHud();
        if (playUI != null)
        {
            playUI.StopMoving();
            playUI.StartEvent();
        }
    }

    private void FindHomeHud()
    {
        if (homeUI != null && !homeUI.Obj.IsRemoved) return;
        homeUI = World.Find("homeUI")?.GetComponent<HomeControl>();
    }

    private void FindFieldHud()
    {
        if (dataSet is { nowHome: true } || playUI != null) return;
        var hud = World.Find("playUI")?.GetComponent<PlayControl>();
        if (hud == null) return;
        // The script's holder, taken as the event starts, hides the joystick.
        playUI = hud;
    }

    /// <summary>What both starts do: the opened treasure box is recorded, a sea encounter marks the sea.</summary>
    private void CommonStart()
    {
        var ds = dataSet!;
        if (Obj.Name.Contains("treasureBox", StringComparison.Ordinal)) ds.tresureBoxList.Add(World.Scenes.CurrentName + Obj.Name);
        if (enemyID.Contains("sea", StringComparison.Ordinal) && !ds.ridingMode) eventOperator!.SetSwitch(StorySwitches.SeaEvent, true);
    }

    /// <summary>Arms the volume: for her standing inside it too, as the pot's Make and the door's "Yes" mean it to start.</summary>
    public void SetColliderOn()
    {
        if (sphere == null) return;
        sphere.Enabled = true;
        placedInside = false;
        if (rangeLine != null && !rangeLine.IsRemoved) rangeLine.SetActive(true);
    }

    /// <summary>
    /// Its volume off when its start switches no longer let it start (the door's script turns off the switch that
    /// its "Yes" turns on): as at its set-up, the volume waits for whoever arms it, and covers no room object meanwhile.
    /// </summary>
    internal void DisarmUnlessItMayStart()
    {
        if (sphere == null || SwitchChecking()) return;
        SetColliderOff();
        placedInside = false;
    }

    public void SetColliderOff()
    {
        if (sphere == null) return;
        sphere.Enabled = false;
        if (rangeLine != null && !rangeLine.IsRemoved) rangeLine.SetActive(false);
    }

    public void DelayOK() => delay = false;

    public void EnemyNavCheck()
    {
        var agent = enemyObj != null && !enemyObj.IsRemoved ? enemyObj.GetComponent<NavMeshAgent>() : null;
        if (agent != null) agent.Enabled = true;
    }

    public void BlockEventOff() => blockEvent = false;

    public void CheckAchievement_start()
    {
        if (achievementID_start.Length > 0) dataSet?.CheckAchievement(achievementID_start);
    }

    // ---- endings ----

    /// <summary>
    /// Every ending: the script lets the field go (the field HUD shows what no other holder keeps hidden); at home
    /// the home HUD's bar comes back (<paramref name="findHome"/>: found now when the start did not find it).
    /// </summary>
    internal void GiveFieldBack(bool findHome = true)
    {
        eventOperator?.ReleaseScript();
        if (dataSet is { nowHome: true } && findHome) FindHomeHud();
        if (homeUI != null && !homeUI.Obj.IsRemoved) homeUI.EndEvent();
    }

    /// <summary>
    /// What gives the point back as it stands now, running: live again from line 1, its volume as it is; for a road
    /// its event began, whose refusal must leave the point to start once more.
    /// </summary>
    internal Action AsItStands()
    {
        bool sphereOn = sphere is { Enabled: true }, boxOn = box is { Enabled: true };
        return () =>
        {
            if (Obj.IsRemoving) return;
            Enabled = true;
            eventStep = 0;
            if (sphere != null) sphere.Enabled = sphereOn;
            if (box != null) box.Enabled = boxOn;
        };
    }

    /// <summary>The "End" ending: the point is done for this visit; time passes and the game is saved.</summary>
    public void EndEvent()
    {
        var ds = dataSet!;
        var eo = eventOperator!;
        GiveFieldBack();
        if (sphere != null) sphere.Enabled = false;
        if (box != null) box.Enabled = false;
        if (regenTime > 0) ds.AddRegenList(eventName, Obj.Position.X, regenTime);
        ds.historyTime += 5;
        eo.SetSwitch(StorySwitches.SeaEvent, false);
        if (ui != null) ui.nowEventPoint = null;
        if (spendingTime < 9) spendingTime = 9;
        ds.AddWorldTime(spendingTime);
        eo.nowEventPoint = null;
        Enabled = false;
        if (eventName == EncounterScript)
        {
            ds.worldTime += 10f;
            ds.historyTime += 7;
            var enemy = enemyObj;
            if (enemy != null && !enemy.IsRemoved && enemy.GetComponent<Obj_basic>() is { staticPosition: true })
            {
                ds.worldTime += 35f;
                ds.historyTime += 27;
            }
        }
        EndSwitchCheck();
        // Stored once the whole end is in (its switches and the encounter's bonus, the interpreter's last steps): a
        // game that stops before the interpreter's own save resumes after the event, not inside it.
        StoreRecord();
        World.Log.Info("event", $"{Obj.Name} done: history time {Num.Text(ds.historyTime)}, world time {Num.Text(ds.worldTime)}");
    }

    /// <summary>The "Reset" ending: the point is live again after a short block, from line 1.</summary>
    public void Reset()
    {
        StandAgain();
        EndSwitchCheck();
        // After its switches, as at the "End" ending.
        StoreRecord();
    }

    /// <summary>
    /// The point stands as before its event, to start again once she has walked off it: the "Reset" ending without
    /// its after-event switches and its save, for an event whose scene change was refused (a scene change ends no
    /// point, taken or not).
    /// </summary>
    internal void StandAgain()
    {
        var ds = dataSet!;
        checkingTriggerIn = true;
        blockEvent = true;
        if (rangeLine != null && !rangeLine.IsRemoved) rangeLine.SetActive(true);
        GiveFieldBack(findHome: false);
        if (sphere != null) sphere.Enabled = true;
        NoteResetPlacement();
        Invoke(nameof(BlockEventOff), 0.2f);
        eventStep = 0;
        eventOperator!.resetEventObj = Obj;
        if (eventName == EncounterScript) ds.SetVolumeNormal();
        var agent = enemyObj != null && !enemyObj.IsRemoved ? enemyObj.GetComponent<NavMeshAgent>() : null;
        if (agent != null) agent.Enabled = false;
    }

    /// <summary>The "DestroyEnd" ending: the point leaves the scene; no time passes, no switches change.</summary>
    public void EndEventAndDestory()
    {
        var ds = dataSet!;
        var eo = eventOperator!;
        GiveFieldBack();
        if (sphere != null) sphere.Enabled = false;
        eo.SetSwitch(StorySwitches.SeaEvent, false);
        if (ui != null) ui.nowEventPoint = null;
        eo.nowEventPoint = null;
        Enabled = false;
        destroying = true;
        UIOperator.Discard(Obj);
        StoreRecord();
    }

    /// <summary>The ending's continue save, but for the script that keeps no record: stored when the whole end is in.</summary>
    private void StoreRecord()
    {
        if (eventName == NoSaveScript) return;
        if (eventOperator != null) eventOperator.StorePointRecord();
        else dataSet?.Save(DataSet.ContinueSlot);
    }

    /// <summary>The switches of <see cref="switchOnAfterEvent"/> go on, then those of <see cref="switchOffAfterEvent"/> off.</summary>
    public void EndSwitchCheck()
    {
        SetAll(switchOnAfterEvent, true);
        SetAll(switchOffAfterEvent, false);
    }

    private void SetAll(string list, bool on)
    {
        if (list.Length == 0) return;
        foreach (var item in list.Split(','))
        {
            if (Num.TryParse(item.AsSpan().Trim(), out int n))
            {
                if (eventOperator!.SetSwitch(n, on)) World.Log.Info("event", $"story switch {Num.Text(n)} {(on ? "on" : "off")}");
            }
            else World.Log.Warn($"event point '{Obj.Path}': '{item}' in its after-event switches is no whole number; it is skipped");
        }
    }

    /// <summary>Reports the end achievement, when the point names one.</summary>
    public void CheckAchievement()
    {
        if (achievementID.Length > 0) dataSet?.CheckAchievement(achievementID);
    }
}
