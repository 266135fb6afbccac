/*
 * Checks how DataSet.SetMagicSlotStats turns the text of one magic slot into a base power, a final
 * power, an MP cost and a target range. State builds a title state whose magic table holds a few
 * known rows, and Slot writes a text into a slot, runs the computation and reads the four results
 * back from their separate lists. The tests compare those results, or the logged warnings, with
 * numbers worked out by hand. Each test builds its own state, so what one computation leaves in a
 * slot is seen just by later calls in the same test.
 */
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.State;

namespace Vezi.Game.Tests.State;

public class MagicSlotTests
{
    /// <summary>The title's state with a small magic table of its own and the given player stats.</summary>
    private static DataSet State(float sp = 10, float hp = 50, float mp = 20, float maxMp = 40)
    {
        var (_, ds) = DemoTitle();
        // Replaces the title's own table, so the expected powers and costs do not move with the
        // demo content.
        ds.magicStats = new List<magicStat>
        {
            new() { ID = "m#innc3f", power = "30,1.5", needMp = "8" },
            new() { ID = "m#innc6f", power = "30,1.5", needMp = "8" },
            new() { ID = "m#innc7x", power = "?,0", needMp = "?" },
            new() { ID = "m#midc4k", power = "1.2", needMp = "1.5" },
            new() { ID = "m#outc4k", power = "0.8", needMp = "0" },
            new() { ID = "m#innc2z", power = "30", needMp = "8" },
        };
        (ds.sp, ds.hp, ds.mp, ds.maxMp) = (sp, hp, mp, maxMp);
        // Three slots, each with three empty rings split by commas: inner, middle, outer. The
        // result lists below need an entry per slot, because Slot reads them by index.
        ds.magicSlot = new List<string> { ",,", ",,", ",," };
        ds.oriMagicPower = new float[3];
        ds.magicPower = new List<float> { 0, 0, 0 };
        ds.needMPforMagic = new List<int> { 0, 0, 0 };
        ds.magicTargetRange = new List<int> { 0, 0, 0 };
        return ds;
    }

    private static (float ori, float power, int cost, int range) Slot(DataSet ds, int slot, string text)
    {
        // The text must be stored first: SetMagicSlotStats is given just the slot's index and
        // takes the rest from the state.
        ds.magicSlot[slot] = text;
        ds.SetMagicSlotStats(slot);
        return (ds.oriMagicPower[slot], ds.magicPower[slot], ds.needMPforMagic[slot], ds.magicTargetRange[slot]);
    }

    [Theory]
    // inner only: base ceil(30 + ceil(1.5 × 10)) = 45, then the slot's multipliers
    [InlineData("m#innc3f+0,,", 0, 45, 59, 8, 0)]
    [InlineData("m#innc3f+0,,", 1, 45, 50, 7, 0)]
    [InlineData("m#innc3f+0,,", 2, 45, 45, 6, 0)]
    // with a middle (×1.2 power, ×1.5 cost) and an outer (×0.8 cost); 1.2 × 45 is a little above 54 in floats
    [InlineData("m#innc3f+0,m#midc4k+1,m#outc4k+2", 0, 45, 71, 9, 0)]
    [InlineData("m#innc3f+0,m#midc4k+1,m#outc4k+2", 1, 45, 60, 8, 0)]
    [InlineData("m#innc3f+0,m#midc4k+1,m#outc4k+2", 2, 45, 55, 7, 0)]
    // the "?" magic: ceil(12 × 10) + 3 × 50 + 4 × 20, and the whole maximum MP; a level-7 id reaches every enemy
    [InlineData("m#innc7x,,", 2, 350, 350, 40, 1)]
    [InlineData("m#innc6f+1,,", 2, 45, 45, 6, 1)]
    // a level-3 magic whose copy serial holds a 6 still strikes one enemy
    [InlineData("m#innc3f+6,,", 2, 45, 45, 6, 0)]
    // a slot text of the inner magic alone
    [InlineData("m#innc3f", 0, 45, 59, 8, 0)]
    public void A_slot_takes_power_cost_and_range_from_its_rings_and_its_multipliers(string text, int slot, float ori, float power, int cost, int range)
    {
        var ds = State();
        Assert.Equal((ori, power, cost, range), Slot(ds, slot, text));
    }

    [Fact]
    public void The_hp_and_mp_formula_follows_the_current_hp_and_mp_at_each_recomputation()
    {
        var ds = State();
        // This first computation gives 350 from 50 HP and 20 MP, and the second must not reuse it.
        // With 10 HP and 0 MP the sum is 12 × 10 + 3 × 10 + 4 × 0 = 150, while the cost stays at
        // the maximum MP, 40.
        Slot(ds, 2, "m#innc7x,,");
        ds.hp = 10;
        ds.mp = 0;
        Assert.Equal((150f, 150f, 40, 1), Slot(ds, 2, "m#innc7x,,"));
    }

    [Theory]
    [InlineData(",,")]
    [InlineData("m#nothing+1,m#midc4k,")]
    public void An_empty_or_unknown_inner_magic_zeroes_the_numbers_and_keeps_the_range(string text)
    {
        var ds = State();
        // Leaves a range of 1 in the slot. The state starts at 0, so the 1 expected below can come
        // from nowhere but this call.
        Slot(ds, 1, "m#innc6f,,");
        Assert.Equal((0f, 0f, 0, 1), Slot(ds, 1, text));
    }

    [Fact]
    public void A_power_without_a_spirit_factor_warns_and_takes_none()
    {
        var ds = State();
        Assert.Equal((30f, 30f, 6, 0), Slot(ds, 2, "m#innc2z,,"));
        Assert.Contains(ds.World.Log.Warnings, e => e.Text.Contains("m#innc2z", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_slot_outside_the_three_warns_and_changes_nothing(int slot)
    {
        var ds = State();
        // Gives index 3 a real text, so slot 3 is refused for lying outside the three and not for
        // want of an entry.
        ds.magicSlot.Add("m#innc3f,,");
        ds.SetMagicSlotStats(slot);
        Assert.Equal(new float[3], ds.oriMagicPower);
        Assert.Contains(ds.World.Log.Warnings, e => e.Text.Contains($"magic slot {slot}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_middle_that_names_no_magic_warns_and_multiplies_by_one()
    {
        var ds = State();
        Assert.Equal((45f, 59f, 8, 0), Slot(ds, 0, "m#innc3f,m#gone+2,"));
        Assert.Contains(ds.World.Log.Warnings, e => e.Text.Contains("m#gone", StringComparison.Ordinal));
    }
}
