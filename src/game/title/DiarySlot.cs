using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The diary progress scan: which story switches and milestones the stored diary slots 0 to 29 reach. A slot
/// counts when its record has at least 5 fields and a switch list (field 4) longer than 10 characters; a
/// milestone number counts only with at least one counting slot.
/// </summary>
internal readonly struct DiarySlot(string[] fields, bool[] switches)
{
    public string[] Fields { get; } = fields;

    /// <summary>A story switch in this slot; a number past the end of its list is off.</summary>
    public bool On(int n) => (uint)n < (uint)switches.Length && switches[n];

    /// <summary>The slots that count, in slot order; a slot with an empty switch list is left out.</summary>
    public static List<DiarySlot> Read(World world, DataSet? state)
    {
        var list = new List<DiarySlot>();
        for (int n = 0; n < DataSet.DiaryPages; n++)
        {
            var key = DataSet.SlotKey(n);
            if (!world.Store.HasKey(key)) continue;
            var f = world.Store.GetString(key).Split('|');
            if (f.Length < 5 || f[4].Length <= 10) continue;
            var switches = state != null ? state.ParseArrayToBool(f[4]) : ListText.Bools(f[4], world.Log);
            if (switches.Length == 0) continue;
            list.Add(new DiarySlot(f, switches));
        }
        return list;
    }
}
