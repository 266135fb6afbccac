/*
 * Checks the percentage stat gains: the amount, its announcement and the flash on the matching bar
 * of the mini stat window. The gain methods take the share as text, and the test reaches them by
 * name through reflection.
 */
using Vezi.Game.Field;
using Vezi.Game.State;


namespace Vezi.Game.Tests.Battle;

public class StatGainTests
{
    /// <summary>
    /// The raw share is held between a lower and an upper bound: 40 × 0.05 = 2 HP is raised to 3,
    /// and 1200 × 0.05 = 60 strength is cut to 50. Agility has a lower floor, so 20 × 0.05 = 1
    /// becomes 2.
    /// </summary>
    [Theory]
    // gain, stat value, share, expected gain, announcement, bar
    [InlineData("HP", 40f, "0.05", 3f, "Max HP rose by 3!", 0)]
    [InlineData("STR", 1200f, "0.05", 50f, "Strength rose by 50!", 3)]
    [InlineData("AGT", 20f, "0.05", 2f, "Agility rose by 2!", 4)]
    [InlineData("AGT", 100f, "0.05", 5f, "Agility rose by 5!", 4)]
    [InlineData("DEF", 100f, "0.1", 10f, "Defence rose by 10!", 5)]
    [InlineData("SP", 10f, "0.05", 3f, "SP rose by 3!", 2)]
    [InlineData("MP", 30f, "0.05", 3f, "Max MP rose by 3!", 1)]
    public void A_percentage_gain_is_kept_between_its_bounds_announced_and_flashed(string stat, float value, string share, float gain, string text, int bar)
    {
        using var w = BattleWorld.Forest();
        var player = w.Player.GetComponent<Player>()!;
        ref float field = ref Field(w.Ds, stat);
        field = value;
        float hp = w.Ds.hp;
        typeof(Player).GetMethod("Up" + stat + "_percent")!.Invoke(player, new object[] { share });

        Assert.Equal(value + gain, Field(w.Ds, stat));
        // Raising the maximum must not heal: current HP stays as it was.
        Assert.Equal(hp, w.Ds.hp);
        Assert.Contains(w.Lines("window"), l => l.EndsWith(text, StringComparison.Ordinal));
        var panel = w.World.Find(Player.MiniStatWindow)!;
        Assert.NotNull(panel.Find($"miniStatPanel_sub/statBar_{bar}/whiteBox2(Clone)"));
    }

    /// <summary>
    /// Returns a reference, so the caller can set the stat through it. A name without a case falls
    /// to defence.
    /// </summary>
    private static ref float Field(DataSet ds, string stat)
    {
        switch (stat)
        {
            case "HP": return ref ds.maxHp;
            case "MP": return ref ds.maxMp;
            case "SP": return ref ds.sp;
            case "STR": return ref ds.str;
            case "AGT": return ref ds.agt;
            default: return ref ds.def;
        }
    }

    [Fact]
    public void A_second_gain_finds_the_mini_window_open_and_only_adds_its_flash()
    {
        using var w = BattleWorld.Forest();
        var player = w.Player.GetComponent<Player>()!;
        player.UpSP_percent("0.05");
        player.UpSTR_percent("0.05");
        // Searches the scene roots and the canvas children, so a duplicate window would be found
        // in either place.
        Assert.Single(w.World.Roots.Concat(w.World.Find("Canvas")!.Children), o => o.Name == Player.MiniStatWindow);
        var sub = w.World.Find(Player.MiniStatWindow)!.Find("miniStatPanel_sub")!;
        Assert.NotNull(sub.Find("statBar_2/whiteBox2(Clone)"));
        Assert.NotNull(sub.Find("statBar_3/whiteBox2(Clone)"));

        // A path that leads nowhere must not throw, and a share that is no number must be named in
        // a warning.
        player.MakeWhiteBox("nothing/here");
        player.UpSP_percent("lots");
        Assert.Contains(w.Warnings, m => m.Contains("'lots'", StringComparison.Ordinal));
    }
}
