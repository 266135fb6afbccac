/*
 * Checks what the battle draws over its characters: the enemy bars with their status icons, and
 * the floating texts. The tests write straight into the battle's per-enemy lists and the enemy's
 * turn counters, ask for a refresh or a text, and read the resulting UI objects. One index stands
 * for the same enemy in enemyObj, hpList, hpBar and the buff lists.
 */
using Vezi.Game.Battle;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class BarTests
{
    private static string Part(SceneObject bar, string name) => bar.Find(name)!.GetComponent<Text>()!.text;
    private static bool Shown(SceneObject bar, string name) => bar.Find(name)!.GetComponent<Image>()!.Enabled;

    [Fact]
    public void An_enemy_bar_shows_its_HP_and_each_status_as_a_share_with_the_turns_left()
    {
        using var w = BattleWorld.Forest();
        w.StartStoryBattle();
        var bs = w.Bs;
        var bar = bs.hpBar[0]!;
        var wolf = bs.enemyObj[0].GetComponent<Warrior>()!;
        // The bar shows these values only after SetEnemyHpBar. A half-full slider at 45 HP means a
        // maximum of 90, -0.35 reads as 35%, and 3 fire stacks read as 30%, so each stack counts
        // for 10%.
        bs.hpList[0] = 45;
        bs.bufAgtList[0] = -0.35f;
        wolf.nowIceTime = 6;
        bs.bufFireDamageList[0] = 3f;
        wolf.nowFireTime = 9;
        bs.SetEnemyHpBar(0);

        Assert.Equal("45", Part(bar, "Text"));
        Assert.Equal(0.5f, bar.Find("Slider")!.GetComponent<Slider>()!.value);
        Assert.True(Shown(bar, "ice"));
        Assert.Equal("35%\n<color=#cdff7f>6</color>", Part(bar, "iceText"));
        Assert.Equal("30%\n<color=#cdff7f>9</color>", Part(bar, "fireText"));
        Assert.False(Shown(bar, "thunder"));

        bs.bufDefList[0] = -0.1f;
        wolf.nowThunderTime = 1;
        bs.SetEnemyHpBar(0);
        Assert.True(Shown(bar, "thunder"));
        // The last thunder turn runs out here, and the icon and its text must go without another
        // SetEnemyHpBar from the test.
        wolf.CheckBufTime();
        Assert.False(Shown(bar, "thunder"));
        Assert.False(bar.Find("thunderText")!.GetComponent<Text>()!.Enabled);

        // A maximum of 0 reads as an empty bar, never as a division.
        bs.maxHpList[1] = 0;
        bs.SetEnemyHpBar(1);
        Assert.Equal(0f, bs.hpBar[1]!.Find("Slider")!.GetComponent<Slider>()!.value);

        // The bar of a dead enemy is gone and a refresh changes nothing.
        bs.DestroyEnemyBar(2);
        // Removal takes effect as frames pass, so one is stepped before the bar is touched again.
        w.Run(w.Frame);
        bs.SetEnemyHpBar(2);
        Assert.True(bs.hpBar[2]!.IsRemoved);
    }

    [Fact]
    public void Floating_texts_take_their_colours_and_go_with_their_character()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        var bs = w.Bs;
        var rabbit = bs.enemyObj[0];
        bs.ShowGreenText(w.Player, "HP+120");
        bs.ShowRedText(rabbit, "Miss!");
        // The raised height serves one damage text only: the number takes 1 as its upY and the
        // field falls back to 0.
        bs.damageTextUp = 1f;
        bs.ShowDamageText(rabbit, 12);
        w.Run(w.Frame);
        var labels = w.World.Find("BackgroundUI")!.Children.Select(c => c.Find("Text")?.GetComponent<Text>()).Where(t => t != null).ToList();
        var green = labels.Single(t => t!.text == "HP+120")!;
        Assert.Equal(new Color(0.6f, 1f, 0.1f, 1f), green.color);
        Assert.Equal(new Color(1f, 0.1f, 0.1f, 1f), labels.Single(t => t!.text == "Miss!")!.color);
        // The DamageText component sits on the parent of the object that holds the label.
        var number = labels.Single(t => t!.text == "12")!.Obj.Parent!.GetComponent<DamageText>()!;
        Assert.Equal(1f, number.upY);
        Assert.Equal(0f, bs.damageTextUp);

        w.World.Destroy(rabbit);
        w.Run(w.Frame * 2);
        Assert.True(number.Obj.IsRemoved);
    }
}
