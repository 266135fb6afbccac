/*
 * Checks spell casting from the battle magic window and from the field: who pays MP and when,
 * targeting, refusals, slot texts and strike timing. Battle tests build a world with Forest, reach
 * the player's turn with ToHerTurn, open the window with OpenMagic and then press a slot. State is
 * read from the data set (w.Ds), the battle system (w.Bs), scene objects and log lines. Game time
 * moves only through calls such as Run and RunUntil, so an assertion straight after a press sees
 * the state before the effect, which comes about 1 s later.
 */
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class MagicTests
{
    private const string Window = "panel_battleMagicWindow";
    private const string SpellButton = "panel_battleWindow/panel_battleWindow_sub/button_spell";
    private static string Slot(int i) => $"{Window}/{Window}_sub/button_magicSlot_{i}";

    /// <summary>The demo forest after the tutorial, with the heroine's slots fire, ice and recovery.</summary>
    private static BattleWorld Forest(string fire = "m#innc3f,,", string ice = "m#innc3i,,", string heal = "m#innc2r,,")
    {
        // The property is set apart from the slot text, so a test that passes another text, even
        // an empty one, keeps these properties unless it changes them itself.
        var w = BattleWorld.Forest();
        w.Ds.switchList[1] = true;
        w.Ds.magicSlot[0] = fire;
        w.Ds.magicSlot[1] = ice;
        w.Ds.magicSlot[2] = heal;
        w.Ds.magicProp[0] = 1;
        w.Ds.magicProp[1] = 0;
        w.Ds.magicProp[2] = 4;
        return w;
    }

    /// <summary>
    /// The encounter brings one enemy, so an attack spell needs no target; the story battle brings
    /// several, so it asks for a touch. The first enemy's HP is raised only once the command window
    /// is open, high enough that a test spell does not end the battle; the other enemies keep
    /// theirs.
    /// </summary>
    private static void ToHerTurn(BattleWorld w, bool story = false)
    {
        if (story) w.StartStoryBattle();
        else w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 60f));
        w.Bs.hpList[0] = 100000;
    }

    /// <summary>
    /// Waits until no panel is animating and the magic window is on top, so that the slot press
    /// that follows meets a settled window.
    /// </summary>
    private static void OpenMagic(BattleWorld w)
    {
        w.Press(SpellButton);
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0 && w.Ui.nowPanel?.Name == Window, 2f));
    }

    /// <summary>
    /// The colon in the prefix keeps out panel_infoTextWindow2, which announces a successful field
    /// heal. Callers take the last entry and cut the prefix off to get the bare message.
    /// </summary>
    private static List<string> Pops(BattleWorld w) =>
        w.Lines("window").Where(l => l.StartsWith("show panel_infoTextWindow: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// A need of 10 is paid twice. Row 1: 30 - 10 = 20 when chosen, then 20 - 10 = 10 at the
    /// effect. Row 2: the night factor 2 makes the second payment 20, so 100 - 10 - 20 = 70, and
    /// the heal is 52, 1.3 times the power of 40. Row 3: 10 - 10 = 0, then 10 × 1.5 = 15 cannot be
    /// covered, so the factor 0.5 turns 40 into 20.
    /// </summary>
    [Theory]
    // MP before, night, night factor, weapon factor → MP after, cost paid at the effect, heal, power factor
    [InlineData(30f, false, 0f, 1f, 10f, 10f, 40f, 1f)]
    [InlineData(100f, true, 2f, 1f, 70f, 20f, 52f, 1f)]
    // MP for the plain need only: the adjusted cost drives it below 0, so it ends at 0 and the heal is halved
    [InlineData(10f, false, 0f, 1.5f, 0f, 15f, 20f, 0.5f)]
    public void A_battle_recovery_pays_the_need_when_chosen_and_the_adjusted_cost_again_at_its_effect(
        float mp, bool night, float nightFactor, float weapon, float mpAfter, float spent, float heal, float factor)
    {
        using var w = Forest();
        ToHerTurn(w);
        var ds = w.Ds;
        ds.magicPower[2] = 40f;
        ds.needMPforMagic[2] = 10;
        ds.maxHp = 200f;
        ds.hp = 100f;
        ds.maxMp = 200f;
        ds.mp = mp;
        ds.nightMode = night;
        ds.weaponNightMpEffect = nightFactor;
        ds.weaponMpEffect = weapon;
        OpenMagic(w);
        w.Press(Slot(2));

        // No time has passed since the press: the plain need is already gone, the cast is counted
        // and both windows have left the panel list, while the heal is still to come.
        Assert.Equal(mp - 10f, ds.mp);
        Assert.True(w.Bs.recovering);
        Assert.Equal(1, w.Bs.magicTimes);
        Assert.Empty(w.Ui.panelList);
        Assert.NotNull(w.World.Find("magicPlan"));
        Assert.True(w.RunUntil(() => !w.Bs.recovering, 1.1f));
        Assert.Equal(mpAfter, ds.mp);
        // spentMP holds the second payment alone: in the first row 20 MP are lost in all, but 10
        // is recorded here.
        Assert.Equal(spent, w.Bs.spentMP);
        Assert.Equal(factor, w.Bs.instWeaponSpEffect);
        Assert.Equal(100f + heal, ds.hp);
        Assert.Contains("vezi heals " + Num.Text(heal), w.Lines("battle"));
        Assert.NotNull(w.World.Find("magicObj"));
        Assert.True(w.RunUntil(() => !w.Bs.turnActing, 2f));
    }

    [Fact]
    public void With_one_enemy_left_an_attack_spell_needs_no_touch_and_strikes_at_the_shake_timing()
    {
        using var w = Forest();
        ToHerTurn(w);
        var ds = w.Ds;
        ds.mp = ds.maxMp;
        float need = ds.needMPforMagic[0];
        Assert.True(need > 0f);
        OpenMagic(w);
        float before = ds.mp;
        w.Press(Slot(0));

        var enemy = w.Bs.enemyObj[0];
        var plan = w.World.Find("magicPlan")!;
        Assert.Equal(enemy.Position, plan.Position);
        Assert.Equal(1, w.Bs.magicTimes);
        Assert.True(w.Bs.turnActing && w.Bs.magicEffecting);
        // Unlike a recovery, an attack spell takes nothing when chosen; its need is paid at the
        // effect, as the check after the two runs below shows.
        Assert.Equal(before, ds.mp);
        var face = plan.Find("plan_0")!.GetComponent<MeshRenderer>()!.material!.mainTexture!;
        Assert.Equal("magicCircle_m#innc3f", face.name);
        Assert.Equal("magicCircle_basic_1", plan.Find("plan_1")!.GetComponent<MeshRenderer>()!.material!.mainTexture!.name);

        // The two runs bracket the effect: no magicObj at 0.95 s, but present and paid for at 1.05
        // s.
        w.Run(0.95f);
        Assert.Null(w.World.Find("magicObj"));
        w.Run(0.1f);
        Assert.Equal(before - need, ds.mp);
        // The effect stands at the enemy's own magicPoint if it has one, else at the enemy itself.
        var place = enemy.GetComponent<Obj_basic>()?.magicPoint ?? enemy;
        Assert.Equal(place.Position, w.World.Find("magicObj")!.Position);
        int hp = w.Bs.hpList[0];
        // "m#innc3f" shakes 0.8 s after its effect (0.05 s ago), and the damage lands then.
        float waited = 0f;
        // Steps frame by frame to time the hit. The 3 s cap ends the loop if no damage comes, and
        // the range check then fails. 0.8 - 0.05 leaves 0.75 s, with two frames of slack either
        // way because events fall on frame boundaries.
        while (w.Bs.hpList[0] == hp && waited < 3f) { w.Run(w.Frame); waited += w.Frame; }
        Assert.InRange(waited, 0.75f - 2f * w.Frame, 0.75f + 2f * w.Frame);
        Assert.True(w.Bs.View.shaking);
        Assert.Equal("fire", w.Bs.nowMagicType);
    }

    [Fact]
    public void A_wide_slot_still_asks_for_a_touch_among_several_enemies_and_its_plan_is_larger_and_higher()
    {
        using var w = Forest();
        ToHerTurn(w, story: true);
        w.Ds.mp = w.Ds.maxMp;
        // Marks slot 1 as wide. The range does not replace the touch: the cast is counted at the
        // press, but the plan appears only after an enemy is tapped.
        w.Ds.magicTargetRange[1] = 1;
        OpenMagic(w);
        w.Press(Slot(1));
        Assert.Null(w.World.Find("magicPlan"));
        Assert.Equal(1, w.Bs.magicTimes);
        Assert.True(w.RunUntil(() => w.Bs.magicTargetting, 0.3f));
        // Lets the camera finish its move towards the target before the tap. The result is not
        // asserted, so a longer move would show up in the checks below.
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);
        var target = w.Bs.enemyObj[1];
        w.Tap(target.Name);

        var plan = w.World.Find("magicPlan")!;
        Assert.True(w.Bs.View.wideView);
        Assert.False(w.Bs.magicTargetting);
        Assert.Equal(target.Position + new Vector3(0f, 2f, 0f), plan.Position);
        Assert.Equal(5f, plan.LocalScale.X);
    }

    [Fact]
    public void A_touch_beside_the_enemies_cancels_the_spell_without_mp_but_counts_it()
    {
        using var w = Forest();
        w.Ds.switchList[303] = true;
        ToHerTurn(w, story: true);
        w.Ds.mp = w.Ds.maxMp;
        OpenMagic(w);
        w.Press(Slot(0));
        Assert.True(w.RunUntil(() => w.Bs.magicTargetting, 0.3f));
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);
        // This ground point lies beside the enemies, so the tap answers the targeting without
        // naming a target.
        w.TapAt(new Vector3(3f, 0f, -13f));

        Assert.False(w.Bs.magicTargetting);
        Assert.True(w.Bs.cancelActing);
        Assert.Equal(1, w.Bs.magicTimes);
        Assert.Equal(w.Ds.maxMp, w.Ds.mp);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 2f));
        // Checked again once the command window is back, to catch a charge made on the way there.
        // The cast count stays at 1 although nothing was cast.
        Assert.Equal(w.Ds.maxMp, w.Ds.mp);
    }

    [Theory]
    // slot, MP, HP full → the pop-up that refuses
    [InlineData(0, 1000f, false, 13)]
    [InlineData(2, 0f, false, 13)]
    [InlineData(2, 1000f, true, 115)]
    public void A_refused_battle_cast_leaves_both_windows_open_and_commits_nothing(int slot, float mp, bool fullHp, int pop)
    {
        using var w = Forest();
        ToHerTurn(w);
        // Row 1 has 1000 MP, so the need is lifted to 2000 to make it fall short. Slot 2 keeps its
        // own need, which 0 MP cannot cover, and in the last row full HP is the reason for
        // refusal.
        w.Ds.needMPforMagic[slot] = pop == 13 && slot == 0 ? 2000 : w.Ds.needMPforMagic[slot];
        w.Ds.mp = mp;
        w.Ds.hp = fullHp ? w.Ds.maxHp : 1f;
        OpenMagic(w);
        // A copy is needed: the battle changes agtList in place, so comparing the list with itself
        // would prove nothing.
        var accumulators = w.Bs.agtList.ToList();
        w.Press(Slot(slot));
        Assert.Equal(w.Ui.GetInfoText(pop), Pops(w)[^1]["show panel_infoTextWindow: ".Length..]);
        Assert.Equal(2, w.Ui.panelList.Count);
        Assert.Equal(accumulators, w.Bs.agtList);
        Assert.Equal(0, w.Bs.magicTimes);
        Assert.Null(w.World.Find("magicPlan"));
    }

    /// <summary>
    /// The text ",," has three empty parts, and each of the three images falls back to the basic
    /// circle. Slot 0 is checked beside it to show that a filled part brings its own circle and a
    /// text.
    /// </summary>
    [Fact]
    public void An_empty_slot_shows_the_basic_circle_no_text_and_in_battle_refuses_with_110()
    {
        using var w = Forest(ice: ",,");
        w.Ds.magicProp[1] = 5;
        ToHerTurn(w);
        OpenMagic(w);
        var sub = w.World.Find(Window)!.Find(Window + "_sub")!;
        Assert.Null(sub.Find("text_slot_1"));
        Assert.Null(sub.Find("box_1"));
        for (int j = 0; j < 3; j++)
            Assert.Equal("magicCircle_basic_1", sub.Find($"button_magicSlot_1/Image_{j}")!.GetComponent<Image>()!.sprite!.name);
        Assert.Equal("magicCircle_m#innc3f", sub.Find("button_magicSlot_0/Image_0")!.GetComponent<Image>()!.sprite!.name);
        string fire = sub.Find("text_slot_0")!.GetComponent<Text>()!.text;
        string name = w.Ds.magicNameStats.First(m => m.id == "m#innc3f").name;
        // Four lines: the spell's name, then label and value for property, power and MP need.
        // Power and need are read from the data set, so other balance numbers do not break the
        // test.
        Assert.Equal($"{name}\n{w.Ui.GetInfoText(5)}:{w.Ui.GetInfoText(7)}\n{w.Ui.GetInfoText(4)}:{Num.Text(w.Ds.magicPower[0])}\n{w.Ui.GetInfoText(6)}:{Num.Text(w.Ds.needMPforMagic[0])}", fire);

        w.Press(Slot(1));
        Assert.Equal(w.Ui.GetInfoText(110), Pops(w)[^1]["show panel_infoTextWindow: ".Length..]);
        Assert.Equal(2, w.Ui.panelList.Count);
    }

    /// <summary>
    /// Without commas the text has only its first part. The window draws a missing part as
    /// magicCircle_basic_1, while the plan's third plane uses magicCircle_basic_2. The cast must
    /// still reach its effect.
    /// </summary>
    [Fact]
    public void A_slot_text_of_one_part_reads_its_missing_circles_as_empty()
    {
        using var w = Forest(fire: "m#innc3f");
        ToHerTurn(w);
        w.Ds.mp = w.Ds.maxMp;
        OpenMagic(w);
        var sub = w.World.Find(Window)!.Find(Window + "_sub")!;
        Assert.Equal("magicCircle_basic_1", sub.Find("button_magicSlot_0/Image_2")!.GetComponent<Image>()!.sprite!.name);
        w.Press(Slot(0));
        var plan = w.World.Find("magicPlan")!;
        Assert.Equal("magicCircle_basic_2", plan.Find("plan_2")!.GetComponent<MeshRenderer>()!.material!.mainTexture!.name);
        Assert.True(w.RunUntil(() => w.World.Find("magicObj") != null, 1.1f));
    }

    /// <summary>
    /// The values cover one past the last slot, one below the first, and text that is no number.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("-1")]
    [InlineData("x")]
    public void A_cast_of_a_slot_outside_the_three_warns_and_does_nothing(string num)
    {
        using var w = Forest();
        ToHerTurn(w);
        OpenMagic(w);
        // Both entry points, the battle system and the window's component, get the same bad value,
        // and each must give a warning, hence the count of 2. Neither may close a window or count
        // a cast.
        w.Bs.UseMagic(num);
        w.World.Find(Window)!.GetComponent<MagicSelectionBattleWindow>()!.UseMagic(num);
        Assert.Equal(2, w.Warnings.Count(l => l.Contains($"'{num}' is not a magic slot", StringComparison.Ordinal)));
        Assert.Equal(2, w.Ui.panelList.Count);
        Assert.Equal(0, w.Bs.magicTimes);
        Assert.True(w.Bs.playerActed);
    }

    [Fact]
    public void With_an_empty_magic_table_a_cast_strikes_after_2_s_without_shake_or_status()
    {
        using var w = Forest();
        ToHerTurn(w);
        // With no record for the spell there is no shake time to follow, so damage waits 2 s after
        // the effect. The effect comes about 1 s after the press, so HP is unchanged at 2.95 s and
        // lower at 3.05 s.
        w.Bs.magicStats = new List<magicStat>();
        w.Ds.mp = w.Ds.maxMp;
        w.Ds.magicPower[0] = 30f;
        OpenMagic(w);
        w.Press(Slot(0));
        int hp = w.Bs.hpList[0];
        w.Run(2.95f);
        Assert.Equal(hp, w.Bs.hpList[0]);
        w.Run(0.1f);
        Assert.True(w.Bs.hpList[0] < hp);
        Assert.Equal(0f, w.Bs.View.shakePower);
        Assert.Equal(0f, w.Bs.bufAgtList[0]);
        Assert.Equal("", w.Bs.nowMagicType);
        Assert.True(w.RunUntil(() => !w.Bs.turnActing, 3f));
    }

    [Fact]
    public void A_slot_marked_7n_leaves_her_at_1_hp_at_its_effect()
    {
        using var w = Forest(fire: "m#innc3f+7n,,");
        ToHerTurn(w);
        w.Ds.mp = w.Ds.maxMp;
        OpenMagic(w);
        w.Press(Slot(0));
        // Shows that choosing the spell does not touch her HP; the drop to 1 comes with the
        // effect, within 1.05 s.
        Assert.NotEqual(1f, w.Ds.hp);
        w.Run(1.05f);
        Assert.Equal(1f, w.Ds.hp);
    }

    /// <summary>
    /// Row 1 heals 10 + 40 = 50. Row 2 would reach 235 but stops at the maximum of 200, so its
    /// message says 5. The others refuse an attack slot, too little MP and full HP, and change
    /// neither HP nor MP.
    /// </summary>
    [Theory]
    // slot, MP, HP → HP after (0: refused), the refusing pop-up
    [InlineData(2, 50f, 10f, 50f, 0)]
    [InlineData(2, 50f, 195f, 200f, 0)]
    [InlineData(0, 50f, 10f, 10f, 64)]
    [InlineData(2, 5f, 10f, 10f, 13)]
    [InlineData(2, 50f, 200f, 200f, 115)]
    public void On_the_field_only_a_recovery_slot_heals_its_plain_power_for_its_plain_need(int slot, float mp, float hp, float hpAfter, int pop)
    {
        using var w = Forest();
        var ds = w.Ds;
        ds.magicPower[2] = 40f;
        ds.needMPforMagic[2] = 10;
        // Both weapon factors are set to 2 to show that the field ignores them: the heal stays 40
        // and the cost 10.
        ds.weaponMpEffect = 2f;
        ds.weaponSpEffect = 2f;
        ds.maxHp = 200f;
        ds.hp = hp;
        ds.mp = mp;
        w.Ui.playUI!.ShowMagicList();
        w.Run(0.1f);
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0 && w.Ui.nowPanel?.Name == Window, 2f));
        w.Press(Slot(slot));

        Assert.Equal(hpAfter, ds.hp);
        Assert.Equal(pop == 0 ? mp - 10f : mp, ds.mp);
        Assert.NotNull(w.World.Find(Window));
        if (pop != 0) Assert.Equal(w.Ui.GetInfoText(pop), Pops(w)[^1]["show panel_infoTextWindow: ".Length..]);
        else
        {
            Assert.True(w.Events.eventOperating);
            // The message names what was restored: the power, or less at the cap.
            Assert.Contains("show panel_infoTextWindow2: " + w.Ui.GetInfoText(113).Replace("#power", Num.Text(hpAfter - hp), StringComparison.Ordinal), w.Lines("window"));
        }
    }

    [Fact]
    public void The_close_button_removes_itself_and_closes_the_window()
    {
        using var w = Forest();
        ToHerTurn(w);
        OpenMagic(w);
        w.Press($"{Window}/{Window}_sub/button_close");
        // The button is gone straight after the press, while the window may still be closing, so a
        // second press finds nothing to hit. The command window must then come back within 2 s.
        Assert.Null(w.World.Find(Window)?.Find(Window + "_sub/button_close"));
        Assert.True(w.RunUntil(() => w.CommandWindowOpen && w.World.Find(Window) == null, 2f));
    }
}
