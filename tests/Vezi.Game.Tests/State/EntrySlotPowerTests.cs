using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.State;

/// <summary>
/// A scene entry works out the magic slots: the continue record it stores and the magic book show each slot's real
/// power and cost, though the manager's content and an older record carry zeros and no event end or battle has run.
/// </summary>
public class EntrySlotPowerTests
{
    /// <summary>A continue record whose first slot holds a fire magic but whose stored numbers are all 0.</summary>
    private static string ZeroPowerRecord()
    {
        var f = Record(place: "PrologueScene_forest").Split('|');
        f[24] = "m#innc3f+0,,$,,$,,";
        (f[19], f[20], f[22]) = ("0$0$0", "0$0$0", "0$0$0");
        return string.Join('|', f);
    }

    public static TheoryData<string> Roads => new() { "new game", "continue" };

    [Theory(Timeout = 60_000)]
    [MemberData(nameof(Roads))]
    public async Task The_entry_stores_and_shows_each_slots_real_power(string road)
    {
        await Task.Yield();
        var store = new MemoryStore();
        if (road == "continue") Slot(store, DataSet.ContinueSlot, ZeroPowerRecord());
        var (world, title) = OpenTitle(store);
        if (road == "continue") title.Continue();
        else title.NewStartGo();
        Assert.Equal("PrologueScene_forest", NextScene(world, 6f));
        world.StepFor(0.5f);

        var ds = StateOf(world);
        var shown = (ds.magicPower.ToArray(), ds.needMPforMagic.ToArray(), ds.oriMagicPower.ToArray());
        Assert.True(shown.Item1[0] > 0f && shown.Item2[0] > 0, $"slot 0 shows power {shown.Item1[0]}, cost {shown.Item2[0]}");
        for (int s = 0; s < DataSet.MagicSlotCount; s++) ds.SetMagicSlotStats(s);
        Assert.Equal(shown.Item1, ds.magicPower.ToArray());
        Assert.Equal(shown.Item2, ds.needMPforMagic.ToArray());
        Assert.Equal(shown.Item3, ds.oriMagicPower);

        var stored = store.GetString(DataSet.SlotKey(DataSet.ContinueSlot))!.Split('|');
        Assert.Equal(string.Join('$', ds.magicPower.Select(x => Num.Text(x))), stored[19]);
        Assert.Equal(string.Join('$', ds.needMPforMagic.Select(x => Num.Text(x))), stored[22]);
    }
}
