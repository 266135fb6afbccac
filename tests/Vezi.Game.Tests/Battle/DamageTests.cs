/*
 * Pins the arithmetic of battle damage in both directions, what her strikes and spells take from
 * an enemy and what a blow takes from her, along with the moon gauge those hits fill and empty.
 * Target starts a battle against one enemy with chosen defences, and Hit sends a single hit
 * through SetDamage and reports the HP lost. Other tests enter higher up, through
 * SendAttDamageToEnemy, SendMagicDamageToEnemy or GetAttackDamage. Inputs and results are fields
 * of w.Bs and w.Ds, so each test sets them before the blow and reads them after it.
 */
using Vezi.Game.Battle;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Battle;

public class DamageTests
{
    /// <summary>A running battle against one sturdy target whose defences the test sets.</summary>
    internal static BattleWorld Target(int aDef = 0, int mDef = 0)
    {
        var w = SetupTests.WithEnemies($"dummy,100000,5,1,{aDef},{mDef}");
        // Set before the start so that she is quick: a slower player's strikes can miss at random,
        // which would upset the exact damages.
        w.Ds.agt = 50f;
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:dummy:");
        return w;
    }

    /// <summary>
    /// The flag picks the path, true for a strike and false for a spell, and stays set after the
    /// call. The result is the HP really lost, so a hit of 50 on an enemy with 10 HP gives 10.
    /// </summary>
    internal static int Hit(BattleWorld w, int dm, bool strike)
    {
        int before = w.Bs.hpList[0];
        w.Bs.playerAttackActing = strike;
        w.Bs.SetDamage(dm, 0);
        return before - w.Bs.hpList[0];
    }

    /// <summary>
    /// Below 200 the factor is 1 − 0.6 × defence / 200, from 200 on a flat 0.5, and fractions are
    /// dropped. Defence 100 gives 900 × 0.7 = 630, 199 gives 100 × 0.403 = 40, and both 200 and 400
    /// give 50.
    /// </summary>
    [Theory]
    // defence on the strike path, the hit, the damage
    [InlineData(100, 900, 630)]
    [InlineData(199, 100, 40)]
    [InlineData(200, 100, 50)]
    [InlineData(400, 100, 50)]
    [InlineData(0, 100, 100)]
    public void Defence_scales_a_hit_down_to_a_half(int aDef, int dm, int damage)
    {
        using var w = Target(aDef);
        Assert.Equal(damage, Hit(w, dm, strike: true));
    }

    /// <summary>
    /// SendAttDamageToEnemy takes the defence off first, a step that Hit bypasses: (1000 − 100) ×
    /// 0.7 = 630.
    /// </summary>
    [Fact]
    public void A_strike_subtracts_the_defence_before_the_factor_and_thunder_weakens_the_defence()
    {
        using var w = Target(aDef: 100);
        w.Bs.playerAttackActing = true;
        w.Bs.SendAttDamageToEnemy(0, 1000f);
        Assert.Equal(100000 - 630, w.Bs.hpList[0]);

        // The buff is added to 1, so −0.6 leaves 0.4 of the defence; −1.5 would turn it negative
        // and stops at the floor of 0.1.
        w.Bs.bufDefList[0] = -0.6f;
        Assert.Equal(0.4f, w.Bs.DefBufEffect(0), 5);
        w.Bs.bufDefList[0] = -1.5f;
        Assert.Equal(0.1f, w.Bs.DefBufEffect(0));
    }

    /// <summary>
    /// Low strength still allows up to 4. With 300 draws over at most six values, a value that
    /// never turns up is practically ruled out, so comparing the whole set checks both ends of the
    /// range.
    /// </summary>
    [Theory]
    // strength, most damage a tiny hit may deal
    [InlineData(10f, 4)]
    [InlineData(71f, 4)]
    [InlineData(100f, 6)]
    public void A_hit_of_2_or_less_deals_a_random_1_up_to_the_strength_bound(float str, int most)
    {
        using var w = Target();
        w.Ds.str = str;
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++) seen.Add(Hit(w, 2, strike: true));
        Assert.Equal(Enumerable.Range(1, most), seen.OrderBy(x => x));
    }

    /// <summary>
    /// Tiers begin at 15, 30, 50 and 100, and the rows sit on either side of each edge. Defence 30
    /// gives (100 − 15) × 0.8 = 68; defence 14.9 gives 92.55 × 0.9, cut to 83.
    /// </summary>
    [Theory]
    // her defence, the damage of a blow of power 100
    [InlineData(14.9f, 83)]
    [InlineData(15f, 79)]
    [InlineData(29f, 73)]
    [InlineData(30f, 68)]
    [InlineData(49f, 60)]
    [InlineData(50f, 56)]
    [InlineData(99f, 38)]
    [InlineData(100f, 32)]
    public void An_enemy_blow_loses_half_her_defence_and_a_tier_share(float def, int damage)
    {
        using var w = Target();
        w.Ds.def = def;
        w.Ds.maxHp = w.Ds.hp = 1000f;
        w.Bs.GetAttackDamage(100f);
        Assert.Equal(1000f - damage, w.Ds.hp);
        Assert.Equal(1, w.Bs.damageTimes);
    }

    /// <summary>
    /// The shield comes off before the tier share: 100 − 20 for half her defence − 50 for the
    /// shield = 30, times 0.8 = 24, which leaves 976.
    /// </summary>
    [Fact]
    public void A_shield_absorbs_one_blow_and_a_weak_blow_still_hurts_a_little()
    {
        using var w = Target();
        w.Ds.def = 40f;
        w.Ds.maxHp = w.Ds.hp = 1000f;
        w.Bs.shield = 50f;
        w.Bs.GetAttackDamage(100f);
        Assert.Equal(976f, w.Ds.hp);
        Assert.Equal(0f, w.Bs.shield);

        var seen = new HashSet<float>();
        // The shield is spent by now, and half her defence (20) exceeds the power of 10, so the
        // small random damage applies. At 3 a blow, 200 blows cost at most 600 and she cannot fall
        // during the loop.
        for (int i = 0; i < 200; i++)
        {
            float before = w.Ds.hp;
            w.Bs.GetAttackDamage(10f);
            seen.Add(before - w.Ds.hp);
        }
        Assert.Equal(new[] { 1f, 2f, 3f }, seen.OrderBy(x => x));
    }

    [Fact]
    public void A_pain_line_is_not_repeated_for_two_blows_in_a_row()
    {
        using var w = Target();
        w.Ds.def = 0f;
        w.Ds.maxHp = w.Ds.hp = 1000f;
        w.Bs.GetAttackDamage(400f);
        w.Bs.GetAttackDamage(400f);
        Assert.Single(w.Lines("ui"), l => l == "playerObj says \"Kyaa!\"");
        Assert.Equal("697", w.Bs.damageTalkID);
    }

    /// <summary>
    /// Only SetUI runs here and no battle is started, so HP has to stop at 0 without setting off
    /// the defeat.
    /// </summary>
    [Fact]
    public void A_blow_outside_a_battle_never_leaves_her_below_zero()
    {
        using var w = BattleWorld.Forest();
        w.Bs.SetUI();
        w.Ds.hp = 5f;
        w.Bs.GetAttackDamage(500f);
        Assert.Equal(0f, w.Ds.hp);
        Assert.DoesNotContain("end: lost", w.Lines("battle"));
    }

    /// <summary>
    /// A charge of 1 is the least without fast charge, and fast charge multiplies the result by
    /// 1.5: 3.2 becomes 4.8 and 1 becomes 1.5. With a max MP of 0 the share cannot be divided out,
    /// and the charge falls back to that least value.
    /// </summary>
    [Theory]
    // spent MP, max MP, fast charge, the charge
    [InlineData(12f, 30f, false, 3.2f)]
    [InlineData(12f, 30f, true, 4.8f)]
    [InlineData(0f, 30f, false, 1f)]
    [InlineData(12f, 0f, false, 1f)]
    [InlineData(12f, 0f, true, 1.5f)]
    public void A_spell_hit_charges_the_moon_by_the_share_of_MP_it_cost(float spent, float maxMp, bool fast, float charge)
    {
        using var w = Target();
        w.Bs.spentMP = spent;
        w.Ds.maxMp = maxMp;
        w.Ds.fastMoonCharge = fast;
        Hit(w, 100, strike: false);
        Assert.Equal(charge, w.Bs.moonPower);
        Assert.False(float.IsNaN(w.Bs.moonPower));
    }

    /// <summary>
    /// The target has no defence, so damage / 100 is the multiplier itself. Blade mode raises it to
    /// 3 for strikes alone; a spell stays at 2.
    /// </summary>
    [Theory]
    // strike path, blade mode, the multiplier of the moon finish
    [InlineData(true, false, 2)]
    [InlineData(true, true, 3)]
    [InlineData(false, true, 2)]
    public void A_charged_moon_makes_the_next_hit_a_finish_and_empties_the_gauge(bool strike, bool blade, int multiplier)
    {
        using var w = Target();
        w.Ds.bladeMode = blade;
        // At exactly the gauge's size the moon is not yet full.
        w.Bs.moonPower = 4f;
        w.Bs.moonChargedMode = true;
        Assert.Equal(100, Hit(w, 100, strike));
        w.Bs.moonPower = 5f;
        Assert.Equal(100 * multiplier, Hit(w, 100, strike));
        Assert.Equal((0f, false), (w.Bs.moonPower, w.Bs.moonChargedMode));

        // A companion's hit neither finishes nor charges.
        w.Bs.moonPower = 5f;
        w.Bs.moonChargedMode = true;
        w.Bs.Turn.CompanionActs();
        Assert.Equal(100, Hit(w, 100, strike: false));
        Assert.Equal(5f, w.Bs.moonPower);
    }

    /// <summary>
    /// The enemy's entry in enemyObj outlives its defeat, so the index shared with hpList and
    /// agtList still leads to the object whose components are checked.
    /// </summary>
    [Fact]
    public void A_hit_that_ends_the_enemy_marks_it_dead_and_switches_it_off()
    {
        using var w = Target();
        w.Bs.hpList[0] = 10;
        Hit(w, 50, strike: true);
        var e = w.Bs.enemyObj[0];
        Assert.Equal(0, w.Bs.hpList[0]);
        Assert.Equal(BattleSystem.Dead, w.Bs.agtList[0]);
        Assert.False(e.GetComponent<Vezi.Platform.NavMeshAgent>()!.Enabled);
        Assert.False(e.GetComponent<Vezi.Platform.CapsuleCollider>()!.Enabled);
        Assert.Contains("storyWolf is defeated", w.Lines("battle"));
    }

    [Fact]
    public void An_area_spell_hits_every_living_enemy_and_charges_the_moon_once_for_each()
    {
        using var w = BattleWorld.Forest();
        w.StartStoryBattle();
        var bs = w.Bs;
        w.Ds.magicPower[0] = 100f;
        w.Ds.magicTargetRange[0] = 1;
        w.Ds.nightMode = false;
        w.Ds.maxMp = 30f;
        bs.slotNum = 0;
        bs.instWeaponSpEffect = 1f;
        bs.spentMP = 12f;
        bs.cameraTargetObj = w.World.Find("storyBat");
        // Only the wolf and the rabbit are raised to 1000, so that they survive and their loss can
        // be read off. The bat keeps its own HP and falls, yet its hit still counts among the
        // three moon charges.
        bs.hpList[0] = bs.hpList[1] = 1000;
        bs.SendMagicDamageToEnemy();

        // The static bat is the target: floor(1.2 × 100 − 6) = 114, times the factor 1 − 0.6 × 6 / 200.
        Assert.Contains(w.Lines("battle"), l => l.EndsWith(" hits storyBat: 111, HP 0", StringComparison.Ordinal) && !l.StartsWith("hit ", StringComparison.Ordinal));
        Assert.Equal(3.2f * 3f, bs.moonPower, 4);
        // The others take 0.8 × 65 to 79 % of the power, less their magic defence, then the factor.
        Assert.InRange(1000 - bs.hpList[0], 47, 60);
        Assert.InRange(1000 - bs.hpList[1], 50, 62);
        Assert.Equal(BattleSystem.Dead, bs.agtList[2]);
    }

    /// <summary>
    /// Power is sp × 0.5 + str × 2 = 5 + 40 = 45, and the blade takes 5 % of max HP, 5 points. At 6
    /// HP nothing is taken, though 1 would remain, and the power drops to 10. strPower changes
    /// state, so every call here counts as one strike.
    /// </summary>
    [Fact]
    public void A_blade_costs_HP_per_strike_until_she_is_too_weak_and_a_growing_sword_strengthens()
    {
        using var w = Target();
        (w.Ds.sp, w.Ds.str, w.Ds.weaponStrBySPEffect, w.Ds.weaponStrEffect) = (10f, 20f, 0.5f, 2f);
        w.Ds.maxHp = 100f;
        w.Ds.hp = 50f;
        w.Ds.bladeHPMinus = 0.05f;
        Assert.Equal(45f, w.Bs.strPower());
        Assert.Equal(45f, w.Ds.hp);
        w.Ds.hp = 6f;
        Assert.Equal(10f, w.Bs.strPower());
        Assert.Equal(6f, w.Ds.hp);

        w.Ds.bladeHPMinus = 0f;
        w.Ds.growingSword = true;
        // Growth adds 0.02 per strike to the strength part only and does not compound: the second
        // strike gives 5 + 41.6 = 46.6, where 1.02 squared would give 46.616.
        Assert.Equal(5f + 40f * 1.02f, w.Bs.strPower(), 4);
        Assert.Equal(5f + 40f * 1.04f, w.Bs.strPower(), 4);
    }

    [Fact]
    public void A_full_moon_at_her_turn_start_charges_before_the_window_and_the_finish_puts_the_blade_away()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        w.Bs.hpList[0] = 100000;
        w.Ds.maxMp = 100f;
        w.Ds.mp = 50f;
        var avatar = w.Player.GetComponent<Player>()!;
        // Kept from before the charge, which overwrites both fields on the avatar; the finish must
        // bring these values back.
        string effect = avatar.attackEffect, sound = avatar.attackSound;
        w.Bs.moonPower = 5f;
        Assert.True(w.RunUntil(() => w.Lines("battle").Contains("moon charged"), 30f));
        Assert.True(w.Bs.moonChargedMode);
        Assert.Equal(("moonBlastAttack", ""), (avatar.attackEffect, avatar.attackSound));
        Assert.NotNull(w.Bs.moonBlade);
        Assert.Null(w.World.Find(BattleSystem.CommandWindow));
        Assert.Equal(53f, w.Ds.mp);
        w.Run(0.55f);
        Assert.Contains(w.Lines("window"), l => l.Contains("The moon power is full!", StringComparison.Ordinal));
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 2f));
        Assert.Equal(56f, w.Ds.mp);

        w.Bs.playerAttackActing = true;
        w.Bs.SetDamage(10, 0);
        Assert.Contains("moon finish", w.Lines("battle"));
        Assert.True(w.Bs.stopMoonBlade);
        Assert.Equal((effect, sound), (avatar.attackEffect, avatar.attackSound));
        // Held here so that the removal can be checked on the object itself, after the time the
        // blade takes to vanish.
        var blade = w.Bs.moonBlade!;
        w.Run(2.6f);
        Assert.True(blade.IsRemoved);
        Assert.False(w.Bs.stopMoonBlade);
    }

    [Fact]
    public void The_dwarf_missile_comes_every_fourth_turn_of_a_wide_battle_and_hits_every_living_enemy()
    {
        using var w = BattleWorld.Forest();
        w.World.Find("storyWolf")!.GetComponent<Obj_basic>()!.wideScreenBattle = true;
        w.Ds.switchList[90] = true;
        (w.Ds.sp, w.Ds.agt) = (100f, 100f);
        w.StartStoryBattle();
        // Together with the wide screen and switch 90, turn 4 calls the missile, which takes the
        // place of her command window and counts as an attack. Her agility of 100 brings her turn
        // first.
        w.Bs.turnTimes = 4;
        w.Bs.attackTimes = 3;
        for (int i = 0; i < 3; i++) w.Bs.hpList[i] = 10000;
        Assert.True(w.RunUntil(() => w.Bs.turnActing, 10f));
        Assert.Equal(w.Bs.playerNum, w.Bs.nowTurnNum);
        Assert.Contains(w.Lines("window"), l => l.Contains("The dwarves send missile support!", StringComparison.Ordinal));
        Assert.Null(w.World.Find(BattleSystem.CommandWindow));
        // For the wolf this is (100 + 400 − 5) × (1 − 0.6 × 3 / 200) = 490.5, cut to 490.
        Assert.True(w.RunUntil(() => w.Bs.attackTimes == 4, 3f));
        // sp + 400 at the third attack, less each physical defence (5, 2, 3), then the factor of the magic defence (3, 1, 6).
        Assert.Equal(new[] { 10000 - 490, 10000 - 496, 10000 - 488 }, w.Bs.hpList);
        // Each hit told under the missile, not under the spell in her slot.
        Assert.Equal(3, w.Lines("battle").Count(l => l.StartsWith("the dwarves' missile hits ", StringComparison.Ordinal)));
        Assert.DoesNotContain(w.Lines("battle"), l => l.Contains(" III hits ", StringComparison.Ordinal));
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 3f));
    }
}
