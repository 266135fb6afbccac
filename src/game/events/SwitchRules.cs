using Vezi.Game.State;

namespace Vezi.Game.Events;

/// <summary>
/// The story-state rules an event point (<see cref="EventLoader"/>) and a plain object (<see cref="DestroyEvent"/>)
/// both obey, written once so that the two cannot drift apart: story switches one at a time or by list, an owned
/// item, and the six switch rules that take the thing out of the scene.
/// </summary>
internal static class SwitchRules
{
    /// <summary>Story switch <paramref name="n"/>; off without a DataSet.</summary>
    public static bool Switch(DataSet? ds, int n) => ds != null && ds.Switch(n);

    /// <summary>Whether every switch of <paramref name="list"/> is <paramref name="on"/>.</summary>
    public static bool All(DataSet? ds, List<int> list, bool on)
    {
        foreach (var n in list) if (Switch(ds, n) != on) return false;
        return true;
    }

    /// <summary>Whether at least one switch of <paramref name="list"/> is <paramref name="on"/>.</summary>
    public static bool Any(DataSet? ds, List<int> list, bool on)
    {
        foreach (var n in list) if (Switch(ds, n) == on) return true;
        return false;
    }

    /// <summary>Whether the inventory holds an entry ("id" or "id+count") of item <paramref name="id"/>.</summary>
    public static bool HoldsItem(DataSet ds, string id)
    {
        foreach (var entry in ds.myItemList)
        {
            int plus = entry.IndexOf('+');
            if (entry.AsSpan(0, plus < 0 ? entry.Length : plus).SequenceEqual(id)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether a removing switch rule holds, each tested only where it is set and in this order: a switch on, a
    /// switch off, all of a list on, one of a list on, all of a list off, one of a list off. An event point stops
    /// at the first that holds; a plain object, which is only marked for removal, tests them all
    /// (<paramref name="testEvery"/>), so a switch outside the list is warned of wherever it stands.
    /// </summary>
    public static bool Removes(DataSet? ds, int ifOn, int ifOff, List<int> ifAllOn, List<int> ifOneOn,
        List<int> ifAllOff, List<int> ifOneOff, bool testEvery)
    {
        bool removes = false;
        for (int rule = 0; rule < 6 && (testEvery || !removes); rule++)
        {
            bool holds = rule switch
            {
                0 => ifOn != 0 && Switch(ds, ifOn),
                1 => ifOff != 0 && !Switch(ds, ifOff),
                2 => ifAllOn.Count > 0 && All(ds, ifAllOn, true),
                3 => ifOneOn.Count > 0 && Any(ds, ifOneOn, true),
                4 => ifAllOff.Count > 0 && All(ds, ifAllOff, false),
                _ => ifOneOff.Count > 0 && Any(ds, ifOneOff, false),
            };
            removes |= holds;
        }
        return removes;
    }
}
