using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// One of the two pressure plates ("switchObj_0", "switchObj_1") of the floor puzzle: bodies on layer 9 press it;
/// the rock door "doorObj" sinks by 1 for one pressed plate and by 3 for both, with rumbling and a camera shake.
/// </summary>
public class TrickButton : Component
{
    public const int DoneInfo = 424;

    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The scene object "doorObj".</summary>
    public SceneObject? doorObj;
    /// <summary>The door's position when the plate starts.</summary>
    public Vector3 iniPos;
    /// <summary>The event interpreter.</summary>
    public EventOperator? eo;
    /// <summary>The field HUD's controller (scene object "playUI").</summary>
    public PlayControl? play;
    /// <summary>The plate's visible part that sinks while a body presses it.</summary>
    public SceneObject? button;
    /// <summary>The plate's position when it starts.</summary>
    public Vector3 iniButtonPos;
    /// <summary>Number of bodies on the plate.</summary>
    public int touchCount;
    /// <summary>The plate's rumble sequence runs.</summary>
    public bool roaring;
    /// <summary>The plate is pressed.</summary>
    public bool pushed;
    /// <summary>The window service.</summary>
    public UIOperator? ui;

    /// <summary>The plate's holder of the field, from the press to the rumble's end.</summary>
    public const string Holder = "floor plate";
    // Door checks of leaves whose message has not yet shown; they come due before any later press's.
    private int _leaveChecks;

    protected override void Start()
    {
        var sm = Manager.Object(World);
        dataSet = sm?.GetComponent<DataSet>();
        if (Solved)
        {
            Enabled = false;
            if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
            return;
        }
        ui = sm?.GetComponent<UIOperator>();
        eo = sm?.GetComponent<EventOperator>();
        play = World.Find("playUI")?.GetComponent<PlayControl>();
        doorObj = World.Find("doorObj");
        if (doorObj == null) World.Log.Warn($"floor plate '{Obj.Path}': the scene has no \"doorObj\"; no door moves");
        else iniPos = doorObj.Position;
        iniButtonPos = Plate.Position;
    }

    private bool Solved => dataSet != null && dataSet.Switch(StorySwitches.FloorPuzzleSolved);

    /// <summary>The part that sinks: the button when the scene sets one, else the plate itself.</summary>
    private SceneObject Plate => button ?? Obj;

    private bool Counts(Collider other) => other.Obj.Layer == PhysicsLayers.PuzzleBody && !roaring && !Solved;

    protected override TriggerInterest HearsTriggersFrom => new(layers: 1 << PhysicsLayers.PuzzleBody);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other)) return;
        Plate.Position = iniButtonPos - new Vector3(0f, 0.25f, 0f);
        touchCount++; // never below 0 before, so the plate now holds a body
        pushed = true;
        if (touchCount != 1) return;
        roaring = true;
        // The plate holds the field with its own holder for the whole rumble, whoever else holds it (an event, a
        // battle, the center menu): each lets go of its own, so the field is hers only once both have. Only a free
        // field's walk is stopped; a held one's moves (a battle's dash) are its holder's.
        if (eo is { eventOperating: false }) play?.StopMoving();
        eo?.Holds.Take(this, Holder, HudParts.Bar | HudParts.Joystick);
        dataSet?.PlaySound("rockChange");
        Invoke(nameof(StartRoaring), 1f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Counts(other)) return;
        // An exit with no counted entry (a body that stood on it before the plate woke) leaves the count at 0.
        if (touchCount == 0) return;
        touchCount--;
        if (touchCount != 0) return;
        Plate.Position = iniButtonPos;
        dataSet?.PlaySound("clockOK");
        Invoke(nameof(OutSound), 0.5f);
        pushed = false;
        _leaveChecks++;
        Check();
    }

    public void StartRoaring()
    {
        dataSet?.PlaySound("rockRoaring_1");
        eo?.Shake(dataSet?.playerObj, 0.3f, 2f);
        Invoke(nameof(Check), 2f);
    }

    public void Check()
    {
        dataSet?.PlaySound("rockRoaring_2");
        SetRock();
        Invoke(nameof(MoveOK), 1f);
    }

    public void MoveOK()
    {
        ui?.ShowInfoText(DoneInfo, true);
        if (_leaveChecks > 0) { _leaveChecks--; return; }
        roaring = false;
        eo?.Holds.Release(this, Holder);
    }

    public void OutSound() => dataSet?.PlaySound("rockRoaring_2");

    /// <summary>Puts the door by the plates pressed now: both lower it by 3, one by 1.</summary>
    public void SetRock()
    {
        if (doorObj == null) return;
        int pressed = (Pressed("switchObj_0") ? 1 : 0) + (Pressed("switchObj_1") ? 1 : 0);
        doorObj.Position = iniPos - new Vector3(0f, pressed == 2 ? 3f : pressed, 0f);
    }

    private bool Pressed(string plate) => World.Find(plate)?.GetComponent<TrickButton>() is { pushed: true };
}

/// <summary>A field object that answers a tap with its next talk line in a bubble over the player, and may drop a prop.</summary>
public class TouchMiniTalk : Component
{
    /// <summary>The talk ids said in turn, one a tap, in a speech bubble over her.</summary>
    [Takes(FieldKind.TalkId)]
    public List<string> talkList = new();
    /// <summary>Starts again after the last talk id; otherwise the last tap is the end.</summary>
    public bool loop;
    /// <summary>Talk ids that drop a prop when said.</summary>
    [Takes(FieldKind.TalkId)]
    public List<string> eventTalkNum = new();
    /// <summary>For each entry of eventTalkNum, the prop's template under MapPrefs/.</summary>
    [Takes(FieldKind.Template, Prefix = "MapPrefs/")]
    public List<string> eventPref = new();
    /// <summary>The player.</summary>
    public SceneObject? playerObj;
    /// <summary>The manager object "SystemManager".</summary>
    public SceneObject? sm;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>Index of the next talk id, from 0.</summary>
    public int nowTalkNum;
    /// <summary>A talk was said less than 2 s ago.</summary>
    public bool eventing;
    /// <summary>All talk ids said, no loop.</summary>
    public bool end;

    protected override void Start()
    {
        sm = Manager.Object(World);
        ui = sm?.GetComponent<UIOperator>();
        playerObj = sm?.GetComponent<DataSet>()?.playerObj;
        Obj.Tag = "TouchEvent";
    }

    /// <summary>The field HUD's tap on this object.</summary>
    public void DoMiniTalkEvent()
    {
        if (eventing || end) return;
        if (talkList.Count == 0)
        {
            World.Log.Warn($"touchable object '{Obj.Path}' has no talk lines; it says nothing");
            end = true;
            return;
        }
        World.Find("playUI")?.GetComponent<PlayControl>()?.StopMoving();
        if (playerObj == null || playerObj.IsRemoved) playerObj = sm?.GetComponent<DataSet>()?.playerObj;
        playerObj?.TurnToward(Obj.Position);
        string talk = talkList[nowTalkNum];
        ui?.MiniTalkWindow(playerObj, talk);
        eventing = true;
        int e = eventTalkNum.IndexOf(talk);
        if (e >= 0) DropProp(e);
        nowTalkNum++;
        if (nowTalkNum >= talkList.Count)
        {
            if (loop) nowTalkNum = 0;
            else end = true;
        }
        Invoke(nameof(Reset), 2f);
    }

    private void DropProp(int index)
    {
        if (index >= eventPref.Count)
        {
            World.Log.Warn($"touchable object '{Obj.Path}': talk '{eventTalkNum[index]}' has no prop named in eventPref; nothing drops");
            return;
        }
        var template = World.Resources.Load<Template>("MapPrefs/" + eventPref[index]);
        if (template == null) return;
        World.Instantiate(template, playerObj?.Position ?? Obj.Position, Quaternion.Identity);
        World.Log.Show("field", $"{Obj.Name} drops {eventPref[index]}", $"{Events.ActorAnimation.Called(Obj)} drops {sm?.GetComponent<DataSet>()?.EntryWords(eventPref[index]) ?? Log.InWords(eventPref[index])}");
    }

    /// <summary>Ends the pause after a talk line.</summary>
    public void Reset() => eventing = false;
}

/// <summary>A trigger volume that shows an info text in a message window when the player walks in outside events.</summary>
public class SignBoard : Component
{
    /// <summary>The info text shown in a message window when she walks into its volume.</summary>
    [Takes(FieldKind.InfoText)]
    public int infoID;
    /// <summary>The manager object "SystemManager".</summary>
    public SceneObject? sm;

    protected override void Start() => sm = Manager.Object(World);

    protected override TriggerInterest HearsTriggersFrom => Heard.HerBody;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Obj.Name != "playerObj") return;
        sm ??= Manager.Object(World);
        if (sm?.GetComponent<EventOperator>() is { eventOperating: true }) return;
        var play = other.Obj.GetComponent<Player>()?.play;
        play?.StopMoving();
        // Her walk ends here, short of its point: no arrival will give the bar back.
        play?.WalkCutShort();
        sm?.GetComponent<UIOperator>()?.ShowInfoWindow(infoID);
    }
}
