using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// What an event point (<see cref="EventLoader"/>) and a plain object (<see cref="DestroyEvent"/>) share: the
/// story-switch rules that take them out of the scene. Content sets the same fields on both and both obey them
/// the same way, so the fields, their test and the story-state tests both make stand here once.
/// </summary>
public abstract class SwitchRuled : Component
{
    /// <summary>Removed once the story's end is reached (story switch 224).</summary>
    public bool destroyAfterEnding;
    /// <summary>Removed while this story switch is on; 0 for no rule.</summary>
    [Takes(FieldKind.Switch, Waits = true, Breaks = "nothing removes the object by it, and a once-only point repeats for ever")]
    public int destroySingleSwitchIfOn;
    /// <summary>Removed while this story switch is off; 0 for no rule.</summary>
    [Takes(FieldKind.Switch)]
    public int destroySingleSwitchIfOff;
    /// <summary>Removed when every listed story switch is on.</summary>
    [Takes(FieldKind.Switch, Waits = true, Breaks = "nothing removes the object by it, and a once-only point repeats for ever")]
    public List<int> destroySwitchsIfAllOn = new();
    /// <summary>Removed when at least one listed story switch is on.</summary>
    [Takes(FieldKind.Switch, Waits = true, Breaks = "nothing removes the object by it, and a once-only point repeats for ever")]
    public List<int> destroySwitchsIfOneOn = new();
    /// <summary>Removed when every listed story switch is off.</summary>
    [Takes(FieldKind.Switch)]
    public List<int> destroySwitchsIfAllOff = new();
    /// <summary>Removed when at least one listed story switch is off.</summary>
    [Takes(FieldKind.Switch)]
    public List<int> destroySwitchsIfOneOff = new();

    /// <summary>
    /// Whether a removing switch rule holds, each tested only where it is set and in this order: a switch on, a
    /// switch off, all of a list on, one of a list on, all of a list off, one of a list off. An event point stops
    /// at the first that holds; a plain object, which is only marked for removal, tests them all
    /// (<paramref name="testEvery"/>), so a switch outside the list is warned of wherever it stands.
    /// </summary>
    private protected bool RemovedBySwitches(DataSet? ds, bool testEvery)
    {
        bool removes = false;
        for (int rule = 0; rule < 6 && (testEvery || !removes); rule++)
        {
            bool holds = rule switch
            {
                0 => destroySingleSwitchIfOn != 0 && Switch(ds, destroySingleSwitchIfOn),
                1 => destroySingleSwitchIfOff != 0 && !Switch(ds, destroySingleSwitchIfOff),
                2 => destroySwitchsIfAllOn.Count > 0 && All(ds, destroySwitchsIfAllOn, true),
                3 => destroySwitchsIfOneOn.Count > 0 && Any(ds, destroySwitchsIfOneOn, true),
                4 => destroySwitchsIfAllOff.Count > 0 && All(ds, destroySwitchsIfAllOff, false),
                _ => destroySwitchsIfOneOff.Count > 0 && Any(ds, destroySwitchsIfOneOff, false),
            };
            removes |= holds;
        }
        return removes;
    }

    /// <summary>Story switch <paramref name="n"/>; off without a DataSet.</summary>
    private protected static bool Switch(DataSet? ds, int n) => ds != null && ds.Switch(n);

    /// <summary>Whether every switch of <paramref name="list"/> is <paramref name="on"/>.</summary>
    private protected static bool All(DataSet? ds, List<int> list, bool on)
    {
        foreach (var n in list) if (Switch(ds, n) != on) return false;
        return true;
    }

    /// <summary>Whether at least one switch of <paramref name="list"/> is <paramref name="on"/>.</summary>
    private protected static bool Any(DataSet? ds, List<int> list, bool on)
    {
        foreach (var n in list) if (Switch(ds, n) == on) return true;
        return false;
    }

    /// <summary>Whether the inventory holds an entry ("id" or "id+count") of item <paramref name="id"/>.</summary>
    private protected static bool HoldsItem(DataSet ds, string id)
    {
        foreach (var entry in ds.myItemList)
        {
            int plus = entry.IndexOf('+');
            if (entry.AsSpan(0, plus < 0 ? entry.Length : plus).SequenceEqual(id)) return true;
        }
        return false;
    }
}
