using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// Removes its plain scene object at the start of the scene when the story state says so: an owned item or pet,
/// the story's end, switch rules like an event point's, and the time of day. It decides once per entry.
/// </summary>
public class DestroyEvent : SwitchRuled
{
    /// <summary>Removed while the inventory holds this item id.</summary>
    [Takes(FieldKind.Item)]
    public string destroyItem = "";
    /// <summary>Removed once she owns this pet.</summary>
    public string destroyPat = "";
    /// <summary>Removed at night (tested 0.1 s after the start).</summary>
    public bool onlyDay;
    /// <summary>Removed by day (tested 0.1 s after the start).</summary>
    public bool onlyNight;

    private DataSet? dataSet;

    protected override void Start()
    {
        dataSet = Manager.Get<DataSet>(World);
        if (dataSet == null)
        {
            World.Log.Warn($"'{Obj.Path}' finds no DataSet on \"SystemManager\"; its existence rules are not tested");
            return;
        }
        // Every rule is tested even after one has removed the object: the removal takes effect at the frame's end.
        if (destroyItem.Length > 0 && HoldsItem(dataSet, destroyItem)) Remove();
        if (destroyAfterEnding && Switch(StorySwitches.StoryEnded)) Remove();
        if (RemovedBySwitches(dataSet, testEvery: true)) Remove();
        if (destroyPat.Length > 0 && dataSet.animalList.Contains(destroyPat)) Remove();
        // Day or night is settled by the scene entry first.
        if (onlyDay || onlyNight) Invoke(nameof(TimeCheck), 0.1f);
    }

    private void TimeCheck()
    {
        if (dataSet == null) return;
        if ((onlyDay && dataSet.nightMode) || (onlyNight && !dataSet.nightMode)) Remove();
    }

    private void Remove()
    {
        if (!Obj.IsRemoving) Destroy(Obj);
    }

    private bool Switch(int n) => Switch(dataSet, n);
}

/// <summary>
/// A step volume: while the heroine stands in it and the running script waits on a talk opened after the
/// outside-command mark, the script goes on by one line and the volume removes itself; that talk thus waits for her here.
/// </summary>
[WalkedInto("step", "a script that waits for her step there waits for good")]
public class EventReloader : Component
{
    private EventOperator? eventOperator;
    private bool actFinish;

    protected override void Start()
    {
        eventOperator = Manager.Get<EventOperator>(World);
        if (eventOperator == null) World.Log.Warn($"step trigger '{Obj.Path}' finds no EventOperator on \"SystemManager\"; it never fires");
    }

    protected override TriggerInterest HearsTriggersFrom => Heard.HerBody;

    protected override void OnTriggerStay(Collider other)
    {
        // Only a running script that waits for a command from outside (a talk after the outside-command mark) takes
        // the step: the point a "Reset" ending leaves current, or another script she is carried here in (a flee
        // from a battle), would spend the one step and leave the script that walks her here waiting for good.
        if (actFinish || other.Obj.Name != "playerObj" || eventOperator?.RunningPoint is not { } point) return;
        if (Manager.Get<UIOperator>(World) is not { dontCloseTalkWindowByTouch: true }) return;
        var loader = point.GetComponent<EventLoader>();
        if (loader == null) return;
        actFinish = true;
        Destroy(Obj);
        World.Log.Show("event", $"step trigger {Obj.Name}", "");
        loader.DoNextEvent();
    }
}
