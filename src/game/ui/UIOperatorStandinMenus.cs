using Vezi.Platform;

namespace Vezi.Game;

// Stand-in for the slot explanation, which comes with the window service's own work: the inner magic's name.
public partial class UIOperator
{
    public string GetMagicExplain_full(int slotNum, string id0, string id1, string id2)
    {
        var ds = State;
        if (ds == null) return "";
        int plus = id0.IndexOf('+');
        var id = plus < 0 ? id0 : id0[..plus];
        return ds.magicNameStats.Find(r => r.id == id)?.name ?? "";
    }
}
