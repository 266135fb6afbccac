using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Home;

// The room-object half of the house controller: a tap on a room object shows its name, walks her to it and opens
// its window; the door window takes her out.
public partial class HomeEvent
{
    /// <summary>A room object: its walk target, what its name label hangs over, the label's info text.</summary>
    private readonly record struct RoomObject(string WalkTarget, string LabelOver, int LabelText);

    /// <summary>The info texts of the room objects' name labels.</summary>
    internal static IEnumerable<int> RoomLabelTexts => RoomObjects.Values.Select(static r => r.LabelText);

    /// <summary>Whether <paramref name="name"/> names a room object that answers a tap.</summary>
    internal static bool IsRoomObject(string name) => RoomObjects.ContainsKey(name);

    /// <summary>The names of the room objects, in the order the house knows them.</summary>
    internal static IEnumerable<string> RoomObjectNames => RoomObjects.Keys;

    /// <summary>The object a tap on room object <paramref name="name"/> walks her to.</summary>
    internal static string WalkTargetOf(string name) => RoomObjects[name].WalkTarget;

    private static readonly Dictionary<string, RoomObject> RoomObjects = new(StringComparer.Ordinal)
    {
        ["centerPoint"] = new("startPoint", "warpCircleEvent", 340),
        ["potPanel"] = new("potPoint", "potPanel", 15),
        ["itemBoxPanel"] = new("itemPoint", "itemBoxPanel", 342),
        ["bedPanel"] = new("bedPoint", "bedPoint", 339),
        ["magicPanel"] = new("magicPoint", "magicPanel", 20),
        ["doorPanel"] = new("doorPoint", "doorPanel", 341),
    };

    public const float RoomWalkSpeed = 5.2f;

    /// <summary>The tap on release: the one gate says whether the house takes it (while anything holds the house it does not), then the walk to the room object.</summary>
    private void RoomTap()
    {
        var input = World.Input;
        if (!input.TouchUpThisFrame || playerObj == null || playerObj.IsRemoved || anim == null) return;
        bool idle = anim.GetCurrentStateInfo().IsName("Vezi.idle_standing");
        // Dropped windows out of the animation lock list first, so the gate reads only live ones.
        if (idle && ui != null && !blockRoomObjTouch && homeReadyOK) ui.ResetNowAnimatingPanelList();
        var answer = eventOperator?.Touches.Tap();
        if (!idle) return;
        if (answer is { Taker: TouchTaker.House, Target: { } target })
        {
            eventOperator!.Touches.Acted(TouchTaker.House);
            TryRoomTap(target);
        }
        Invoke(nameof(SwitchOff213), 0.2f);
    }

    private void TryRoomTap(SceneObject target)
    {
        var ds = dataSet;
        if (ds == null) return;
        registeredPanel = target.Name;
        if (!RoomObjects.TryGetValue(target.Name, out var room)) return;
        if (target.Name == "centerPoint")
        {
            if (ds.warpList.Count > 1)
            {
                ds.SetSwitchOn(StorySwitches.WarpCircleOpen);
                ds.PlaySound("signPop");
                ui?.RoomObectNamePop(warpObj, room.LabelText);
            }
        }
        else
        {
            if (target.Name == "magicPanel" && !ds.Switch(StorySwitches.MagicBookOpen)) return;
            ds.PlaySound("signPop");
            ui?.RoomObectNamePop(World.Find(room.LabelOver), room.LabelText);
        }
        var walkTo = World.Find(room.WalkTarget);
        if (walkTo == null)
        {
            World.Log.Warn($"house '{World.Scenes.CurrentName}' has no \"{room.WalkTarget}\" to walk to for {target.Name}; nothing happens");
            return;
        }
        var p = walkTo.Position;
        World.Log.Show("home", "to " + target.Name, "she walks over to it");
        MoveToPanel(p.X, p.Y, p.Z);
    }

    public void SwitchOff213() => dataSet?.SetSwitchOff(StorySwitches.ClearedAfterRoomTap);

    /// <summary>The room-object walk: at 5.2 units a second, refused while a window is open or another walk runs.</summary>
    public void MoveToPanel(float x, float y, float z)
    {
        if ((ui != null && ui.panelList.Count > 0) || panelMoving || moving || agent == null || !agent.Enabled) return;
        agent.speed = RoomWalkSpeed;
        anim?.Play("run_1");
        agent.destination = new Vector3(x, y, z);
        panelMoving = true;
    }

    private void RoomWalkArrival()
    {
        if (!panelMoving || panelReady || playerObj == null || playerObj.IsRemoved || agent == null) return;
        if (Vector3.DistanceSquared(playerObj.Position, agent.destination) >= 1e-10f) return;
        var room = World.Find(registeredPanel);
        if (room != null)
        {
            var d = room.Position - playerObj.Position;
            if (d.X != 0f || d.Z != 0f) playerObj.Rotation = Rotations.Euler(0f, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
        }
        agent.destination = playerObj.Position;
        anim?.CrossFade("idle_standing", 0.2f);
        Invoke(nameof(ShowPanel), 0.2f);
        if (ui?.nowSignObj is { } sign && !sign.IsRemoved) UIOperator.Discard(sign);
        panelReady = true;
    }

    /// <summary>
    /// An event starts in the house: her room walk ends where she stands and its window never opens, so nothing of
    /// the room opens over the event's own windows (a battle's command window).
    /// </summary>
    internal void EndRoomWalk()
    {
        if (!panelMoving && !panelReady) return;
        CancelInvoke(nameof(ShowPanel));
        panelMoving = false;
        panelReady = false;
        if (agent != null && agent.Enabled && playerObj != null && !playerObj.IsRemoved) agent.destination = playerObj.Position;
        anim?.CrossFade("idle_standing", 0.2f);
        World.Log.Show("home", "the walk to " + registeredPanel + " ends: an event starts");
    }

    /// <summary>The walk has arrived: the room object's window opens (the warp list only once its switch is on), unless an event holds the house.</summary>
    public void ShowPanel()
    {
        if (ui != null && ui.panelList.Count == 0 && eventOperator is not { eventOperating: true })
        {
            if (registeredPanel != "centerPoint") _roomWindow = ui.CreateWindow(registeredPanel);
            else if (dataSet != null && dataSet.Switch(StorySwitches.WarpCircleOpen))
            {
                _roomWindow = ui.ShowWarpList();
                Face(180f);
            }
        }
        panelReady = false;
        panelMoving = false;
    }

    /// <summary>The door window's no: taps wait 0.2 s and the window closes.</summary>
    [Does("closes the window")]
    public void CloseNowWindow()
    {
        blockRoomObjTouch = true;
        Invoke(nameof(BlockRoomObjTouchOff), 0.2f);
        ui?.ClosePressedOr(_roomWindow);
    }

    // The window the room object's walk opened: its answers close it, by reference.
    private SceneObject? _roomWindow;

    /// <summary>The door window's yes: the door's event point takes her out; room objects answer no more.</summary>
    [Does("goes outside")]
    public void GoOut()
    {
        ui?.ClosePressedOr(_roomWindow);
        if (agent != null) agent.speed = 3.5f;
        World.Find("doorPoint")?.SendMessage("SetColliderOn");
        dataSet?.SetSwitchOn(StorySwitches.GoingOut);
        World.Log.Show("home", "she goes out");
    }

    public void SetCenterPointColliderOff()
    {
        var box = World.Find("centerPoint")?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = false;
        Invoke(nameof(SetCenterPointColliderOn), 0.2f);
    }

    public void SetCenterPointColliderOn()
    {
        ui?.nowAnimatingPanel.Clear();
        var box = World.Find("centerPoint")?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = true;
    }
}

/// <summary>The door window: both its buttons talk to the house controller.</summary>
[AimsButtons(At = typeof(HomeEvent))]
public class DoorPanel : Component
{
    protected override void Start()
    {
        var home = World.Find("homeEvent");
        foreach (var part in new[] { "_sub/button_yes", "_sub/button_no" })
        {
            var button = Obj.Find(Obj.Name + part)?.GetComponent<ButtonBasic>();
            if (button != null) button.targetObj = home;
            else World.Log.Warn($"door window '{Obj.Path}' has no \"{Obj.Name + part}\" with a ButtonBasic");
        }
    }
}
