using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

// The event start and end on the interpreter's side: the player frozen and the field locked at the start; at the
// end the point's own ending, the camera, the locks, the walking speed and the save of the continue slot.
public partial class EventOperator
{
    /// <summary>Her moves are held this long after an event end.</summary>
    public const float ReleaseDelay = 0.2f;
    /// <summary>The running script's holder of the field.</summary>
    public const string ScriptHolder = "script";
    /// <summary>The short hold of her moves after an event end.</summary>
    public const string EventEndHolder = "event end";
    // A script keeps the bottom bar and the joystick out of reach; the center button sits on the bar.
    private const HudParts ScriptHides = HudParts.Bar | HudParts.Joystick;

    /// <summary>Called by the point before its first line runs: the joystick hides, the player stops, the event runs.</summary>
    public void SetStarting()
    {
        if (!noPlayerObj)
        {
            SetPlayerObj();
            var agent = playerNav;
            if (agent != null && !agent.Obj.IsRemoved && agent.velocity.Length() > 0f)
            {
                var here = agent.Obj.Position;
                agent.destination = World.Navigation.SamplePosition(here, DataSet.ArrivalSnap, out var onMesh) ? onMesh : here;
                var avatar = agent.Obj.GetComponent<Player>();
                avatar?.Animate(dataSet is { swimmingMode: true } ? "swim" : "idle_standing", 0.2f);
            }
        }
        // The script's own holder: whoever held the field before keeps its own and gives it back itself.
        Holds.Take(this, ScriptHolder, ScriptHides);
        roadRefusedInRun = false;
        scriptPoint = nowEventPoint;
        LastStarted = scriptPoint;
        NextRun();
        EndWait();
    }

    // The ending of an event whose road was refused (told apart from every ending a script can write).
    private const string RefusedRoad = "(road refused)";

    /// <summary>
    /// A road the running script began was refused before it took anything (the build cannot load where it goes):
    /// the event's end leaves its point to be tried again.
    /// </summary>
    internal void RoadRefusedInRun()
    {
        if (!ScriptRuns) return;
        roadRefusedInRun = true;
        World.Log.Info("event", "the road this event began was refused; its point will be live again");
    }

    private bool roadRefusedInRun;

    /// <summary>The command "EndEvent" (field 1 "End", "Reset" or "DestroyEnd"): the whole clean-up of an event.</summary>
    public void EndEvent()
    {
        var ending = eventData.Count > 1 ? eventData[1] : "";
        var written = ending;
        scriptPoint = null;
        NextRun();
        // A wait still counting (a hook's, or one cut short by the end) would drop the next event's lines.
        EndWait();
        waitCommandFromOutside = false;
        noPlayerObj = false;
        // The scale a line of this event set does not outlive it.
        Holds.FreeTimeScale();
        var point = nowEventPoint != null && !nowEventPoint.IsRemoved ? nowEventPoint : null;
        var loader = point?.GetComponent<EventLoader>();
        TamingAftermath(loader);
        escaped = false;
        SetSwitch(StorySwitches.TamableBattle, false);
        if (Lens is { } lens) lens.fieldOfView = View.basicSight;

        // Read before the point's ending lets the point go.
        bool saves = loader == null || loader.eventName != EventLoader.NoSaveScript;
        endingPoint = true;
        pointRecordAsked = false;
        if (loader != null)
        {
            ItemPop(loader, ending);
            loader.CheckAchievement();
            // A refused scene change, or a road the script began and the build refused before it took anything
            // (home magic with no home to go to), leaves the scene as it was and ends no point: it stands live
            // again for another try once she has walked off it, its after-event switches as they were; its own
            // "End" would leave it dead for the visit, and a second try would find nothing to start.
            bool refusedChange = eventData.Count > 0 && eventData[0] == "ChangeScene" && World.Scenes.PendingLoad == null;
            if (refusedChange || (roadRefusedInRun && ending is "End" or "DestroyEnd")) ending = RefusedRoad;
            switch (ending)
            {
                case "Reset":
                    // She turns away first, so the point's save holds the facing she is left with.
                    if (playerObj != null && !playerObj.IsRemoved)
                        playerObj.Rotation = Rotations.Euler(0f, playerObj.EulerAngles.Y + 180f, 0f);
                    loader.Reset();
                    UI?.ClearPanelList();
                    break;
                case "DestroyEnd": loader.EndEventAndDestory(); break;
                case "End": loader.EndEvent(); break;
                case RefusedRoad:
                    loader.StandAgain();
                    loader.DisarmUnlessItMayStart();
                    UI?.ClearPanelList();
                    if (nowEventPoint == point) nowEventPoint = null;
                    if (UI != null && UI.nowEventPoint == point) UI.nowEventPoint = null;
                    break;
                default:
                    // A scene change ends no point; an "EndEvent" line with an unknown ending still lets its point
                    // go (the HUD back, no point current), or the point would stay dead for the visit.
                    if (eventData.Count == 0 || eventData[0] != "EndEvent") break;
                    World.Log.Warn($"{Where()}: \"{ending}\" is no ending (\"End\", \"Reset\" or \"DestroyEnd\"); the point has no ending");
                    loader.GiveFieldBack();
                    if (nowEventPoint == point) nowEventPoint = null;
                    if (UI != null && UI.nowEventPoint == point) UI.nowEventPoint = null;
                    break;
            }
        }
        endingPoint = false;
        if (dataSet is not { nowHome: true })
        {
            cameraTraceToPlayer = true;
            GiveCameraBack();
        }
        // A camera kept on the glide target would never follow the player again.
        setCameraPostionAfterMoving = false;
        ReleaseScript();

        if (playerObj != null && !playerObj.IsRemoved)
        {
            playerObj.GetComponent<Player>()?.SetWalkSpeed();
            if (playerNav != null && dataSet != null)
                playerNav.speed = dataSet.swimmingMode && !dataSet.ridingMode ? 1f : dataSet.SetWalkSpeed();
        }
        // Every record of the end holds the whole end: the magic slots worked out again and the sea event over
        // come first, then the point's record and the end's own, so a game stopped between the two resumes the same.
        for (int slot = 0; slot < DataSet.MagicSlotCount; slot++) dataSet?.SetMagicSlotStats(slot);
        SetSwitch(StorySwitches.SeaEvent, false);
        if (pointRecordAsked) dataSet?.Save(DataSet.ContinueSlot);
        pointRecordAsked = false;
        // A hook's save was allowed when it asked: stored whatever blocks the end finds; else the end's own save.
        if (dataSet != null && !dataSet.StoreHookSave())
        {
            if (saves) dataSet.Save(DataSet.ContinueSlot);
            else dataSet.SavePending();
        }
        roadRefusedInRun = false;
        if (dataSet != null) dataSet.eventBGM = false;
        eventData = new List<string>();
        Invoke(nameof(CheckMapBGM), 1f);
        World.Log.Show("event", "end" + (written.Length > 0 ? " (" + written + ")" : ""), "");
    }

    // The point's ending runs inside the end, whose last steps (the magic slots, the sea switch) its record needs.
    private bool endingPoint, pointRecordAsked;

    /// <summary>
    /// The point's continue save at its ending: inside an event's end it is stored once the whole end is in; a
    /// point ending on its own stores it at once.
    /// </summary>
    internal void StorePointRecord()
    {
        if (endingPoint) pointRecordAsked = true;
        else dataSet?.Save(DataSet.ContinueSlot);
    }

    /// <summary>A creature beaten and tamed in this event leaves the field, as it follows her from now on.</summary>
    private void TamingAftermath(EventLoader? loader)
    {
        var enemy = loader?.enemyObj;
        if (dataSet == null || !dataSet.Switch(StorySwitches.TamableBattle) || escaped || enemy == null || enemy.IsRemoved) return;
        var effect = World.Resources.Load<Template>("Effect/homeMagicAfter");
        if (effect != null) World.Instantiate(effect, enemy.Position, Quaternion.Identity);
        World.Log.Info("event", $"{enemy.Name} leaves in a glow of home magic");
        UIOperator.Discard(enemy);
        UI?.ShowInfoText(247, true);
    }

    /// <summary>The item an item point or a treasure box gave shows over her, unless the event was only reset or gave gold.</summary>
    private void ItemPop(EventLoader loader, string ending)
    {
        if (!(loader.itemObj || loader.Obj.Name.Contains("treasureBox", StringComparison.Ordinal)) || ending == "Reset"
            || loader.itemID.Contains("gold+", StringComparison.Ordinal)) return;
        dataSet?.PlaySound("getSound_1");
        UI?.ItemMiniPop(playerObj != null && !playerObj.IsRemoved ? playerObj : null, loader.itemID);
    }

    /// <summary>The command "ChangeScene": the window stack empties, the scene loads, and the event ends with no point ending.</summary>
    private void ChangeSceneLine()
    {
        var scene = Field(1);
        if (ChangeScene(scene)) UI?.panelList.Clear();
        EndEvent();
    }

    /// <summary>
    /// Loads <paramref name="sName"/> at the end of the frame; the point's end achievement is reported first.
    /// Whether the load was taken: a refused one leaves the event to end here.
    /// </summary>
    public bool ChangeScene(string sName)
    {
        nowEventPoint?.GetComponent<EventLoader>()?.CheckAchievement();
        return SceneRoads.Load(World, Where() + ": \"ChangeScene\"", sName, "the event ends here", () =>
        {
            noPlayerObj = false;
            if (dataSet != null) dataSet.eventBGM = false;
        });
    }

    /// <summary>
    /// The script lets the field go. When nobody else holds it, her moves and the joystick stay held 0.2 s more,
    /// released by a call here, on the interpreter, which outlives whatever the event closed. Under another holder
    /// (the open center menu) the field and the HUD are that holder's to give back.
    /// </summary>
    internal void ReleaseScript()
    {
        if (!Holds.Has(this, ScriptHolder)) return;
        // The tail first, so the joystick does not flash up between the two.
        if (!Holds.AnyBut(this, HoldKind.Field))
        {
            Holds.Take(this, EventEndHolder, HudParts.Joystick, HoldKind.Moves);
            CancelInvoke(nameof(SwitchOffEventOperating));
            Invoke(nameof(SwitchOffEventOperating), ReleaseDelay);
        }
        Holds.Release(this, ScriptHolder);
    }

    /// <summary>0.2 s after an event end: the joystick returns and the field takes moves again.</summary>
    public void SwitchOffEventOperating()
    {
        if (Holds.Release(this, EventEndHolder)) World.Log.Info("event", "field released");
    }

    /// <summary>Story switch <paramref name="number"/> on or off; a number outside the list warns and changes nothing.</summary>
    internal bool SetSwitch(int number, bool on)
    {
        var ds = dataSet;
        if (ds == null) return false;
        if ((uint)number < (uint)ds.switchList.Length)
        {
            ds.switchList[number] = on;
            return true;
        }
        World.Log.Warn($"story switch {number} is outside the switch list of {ds.switchList.Length} flags; nothing changes");
        return false;
    }

    /// <summary>The nearest navigation-mesh point within 5 units, or the point itself.</summary>
    internal Vector3 NavPoint(Vector3 p) => World.Navigation.SamplePosition(p, DataSet.ArrivalSnap, out var onMesh) ? onMesh : p;
}
