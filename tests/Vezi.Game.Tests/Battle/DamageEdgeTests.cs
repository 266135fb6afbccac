using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class DamageEdgeTests
{
    private static int Hit(BattleWorld w, int dm, bool strike) => DamageTests.Hit(w, dm, strike);

    /// <summary>The sturdy target without defences, at <paramref name="hp"/>.</summary>
    private static BattleWorld Target(int hp = 100000)
    {
        var w = DamageTests.Target();
        w.Bs.hpList[0] = hp;
        return w;
    }

    [Theory]
    // the hit, the ceiling, the damage (0 and "Miss!" over the enemy when the ceiling refuses it)
    [InlineData(31, 30f, 0)]
    [InlineData(30, 30f, 30)]
    [InlineData(500, 0f, 500)]
    public void A_ceiling_refuses_only_hits_above_it(int dm, float ceiling, int damage)
    {
        using var w = Target();
        w.Bs.enemyObj[0].AddComponent<EnemyBattle>().untilDamage = ceiling;
        Assert.Equal(damage, Hit(w, dm, strike: false));
        Assert.Equal(damage == 0, w.Lines("battle").Contains("Miss! on storyWolf"));
    }

    [Theory]
    // her agility, the enemy's, the share of her strikes that miss (r drawn from 2 to 9)
    [InlineData(4f, 8f, 3)] // half: 5 > r for r = 2, 3, 4
    [InlineData(1f, 8f, 3)] // far slower: still capped at half
    [InlineData(6f, 8f, 1)] // 2.5 > r only for r = 2
    [InlineData(8f, 8f, 0)]
    public void A_slower_player_misses_in_eighths(float mine, float theirs, int eighths)
    {
        using var w = Target();
        w.Bs.oriAgtList[w.Bs.playerNum] = mine;
        w.Bs.oriAgtList[0] = theirs;
        const int strikes = 800;
        for (int i = 0; i < strikes; i++) Hit(w, 10, strike: true);
        int misses = w.Lines("battle").Count(l => l == "Miss! on storyWolf");
        Assert.InRange(misses, strikes * eighths / 8 - 50, strikes * eighths / 8 + 50);
    }

    [Theory]
    // the strike path, her strength, the slot's magic power, the most a hit of 2 may deal
    [InlineData(true, 100f, 10f, 6)]
    [InlineData(false, 10f, 100f, 6)]
    [InlineData(false, 100f, 10f, 4)]
    public void A_tiny_hit_is_bounded_by_strength_for_a_strike_and_by_the_slot_s_power_for_the_rest(bool strike, float str, float power, int most)
    {
        using var w = Target();
        w.Ds.str = str;
        w.Ds.magicPower[1] = power;
        w.Ds.magicPower[0] = 1000f - power;
        w.Bs.slotNum = 1;
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++) seen.Add(Hit(w, 2, strike));
        Assert.Equal(Enumerable.Range(1, most), seen.OrderBy(x => x));
    }

    [Theory]
    // HP before, the hit: the enemy stands at 1 and falls at 0
    [InlineData(11, 10, false)]
    [InlineData(10, 10, true)]
    public void An_enemy_falls_at_0_HP_and_stands_at_1(int hp, int dm, bool dead)
    {
        using var w = Target(hp);
        Hit(w, dm, strike: false);
        Assert.Equal(dead ? 0 : 1, w.Bs.hpList[0]);
        Assert.Equal(dead, w.Bs.agtList[0] == BattleSystem.Dead);
        Assert.Equal(dead, w.Lines("battle").Contains("storyWolf is defeated"));
    }

    [Theory]
    // her defence, the blow's power, the damages it may deal
    [InlineData(0f, 2f, new[] { 1, 2, 3 })] // floor(0.9 × 2) = 1: too weak, 1 to 3
    [InlineData(0f, 3f, new[] { 2 })]
    [InlineData(1000f, 500f, new[] { 1, 2, 3, 4 })] // nothing gets through: up to 1 % of the power
    public void A_blow_of_1_or_less_deals_a_random_small_amount(float def, float power, int[] damages)
    {
        using var w = Target();
        (w.Ds.def, w.Ds.animalDef) = (def, 0f);
        w.Ds.maxHp = w.Ds.hp = 100000f;
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            float before = w.Ds.hp;
            w.Bs.GetAttackDamage(power);
            seen.Add((int)(before - w.Ds.hp));
        }
        Assert.Equal(damages, seen.OrderBy(x => x));
    }

    [Theory]
    // her defence, her pet's, the damage of a blow of power 100
    [InlineData(10f, 0f, 85)] // half 5, tier 0.9
    [InlineData(10f, 20f, 68)] // 30 together: half 15, tier 0.8
    [InlineData(0f, 14f, 83)]
    public void Her_pet_s_defence_counts_with_hers(float def, float animalDef, int damage)
    {
        using var w = Target();
        (w.Ds.def, w.Ds.animalDef) = (def, animalDef);
        w.Ds.maxHp = w.Ds.hp = 1000f;
        w.Bs.GetAttackDamage(100f);
        Assert.Equal(1000f - damage, w.Ds.hp);
    }

    [Theory]
    // the pet's name, guard ready, guard down, a magic blow, her HP lost to a blow of power 100
    [InlineData("blackJoe", true, false, false, 0)]
    [InlineData("blackJoe", true, false, true, 45)]
    [InlineData("blackJoe", false, false, false, 90)]
    [InlineData("blackJoe", true, true, false, 90)]
    [InlineData("grayWolf-pat", true, false, false, 90)]
    public void A_ready_guard_takes_a_physical_blow_and_halves_a_magic_one(string pet, bool ready, bool down, bool magic, int lost)
    {
        using var w = Target();
        (w.Ds.def, w.Ds.animalDef) = (0f, 0f);
        w.Ds.maxHp = w.Ds.hp = 1000f;
        var guard = w.World.Find("blackJoe")!.AddComponent<SubPlayer>();
        (guard.blackJoeHitReadyOk, guard.blackJoeDown) = (ready, down);
        w.Player.GetComponent<Player>()!.patObj = guard.Obj;
        w.Ds.nowAnimalName = pet;
        w.Bs.enemyMagic = magic;
        w.Bs.GetAttackDamage(100f);
        Assert.Equal(1000f - lost, w.Ds.hp);
        Assert.Equal(ready && !down && pet == "blackJoe", guard.blackJoeDown && !down);
        Assert.False(w.Bs.enemyMagic);
    }

    [Theory]
    // HP before (of 1000), the blow's power (damage = floor(0.9 × power)), the pain line
    [InlineData(1000f, 400f, "697")] // 360 > 350
    [InlineData(1000f, 389f, "698")] // 350 is not above 35 %
    [InlineData(1000f, 300f, "698")] // 270
    [InlineData(1000f, 223f, "699")] // 200 is not above 20 %
    [InlineData(1000f, 200f, "699")] // 180, HP 820
    [InlineData(500f, 200f, "")] // 180, HP 320
    [InlineData(1000f, 112f, "")] // 100 is not above 10 %
    [InlineData(780f, 200f, "")] // 180 leaves 600, not above 60 %
    [InlineData(1000f, 20f, "700")] // 18, HP 982
    [InlineData(150f, 100f, "701")] // 90, HP 60
    [InlineData(250f, 200f, "702")] // 180, HP 70
    [InlineData(1000f, 100f, "")] // 90, HP 910
    public void Each_pain_line_has_its_own_blow(float hp, float power, string line)
    {
        using var w = Target();
        (w.Ds.def, w.Ds.animalDef) = (0f, 0f);
        w.Ds.maxHp = 1000f;
        w.Ds.hp = hp;
        w.Bs.GetAttackDamage(power);
        Assert.Equal(line, w.Bs.damageTalkID);
        var bubbles = w.Lines("ui").Where(l => l.StartsWith("playerObj says", StringComparison.Ordinal)).ToList();
        Assert.Equal(line.Length > 0 ? 1 : 0, bubbles.Count);
    }

    [Theory]
    // HP before, the blow's power: a blow that leaves her at exactly 0 is the defeat, at 1 she fights on
    [InlineData(90f, 100f, true)]
    [InlineData(91f, 100f, false)]
    public void A_blow_to_exactly_0_HP_loses_the_battle(float hp, float power, bool lost)
    {
        using var w = Target();
        (w.Ds.def, w.Ds.animalDef) = (0f, 0f);
        w.Ds.maxHp = 1000f;
        w.Ds.hp = hp;
        w.Bs.GetAttackDamage(power);
        Assert.Equal(lost ? 0f : 1f, w.Ds.hp);
        Assert.Equal((lost, !lost), (w.Lines("battle").Contains("end: lost"), w.Bs.battleStart));
        Assert.Equal(lost ? "" : "701", w.Bs.damageTalkID);
    }

    [Theory]
    // night, the single-target damage of a spell of power 100 on an enemy with magic defence 0
    [InlineData(false, 100)]
    [InlineData(true, 130)]
    public void A_spell_at_night_is_stronger(bool night, int damage)
    {
        using var w = Target();
        w.Ds.nightMode = night;
        w.Ds.magicPower[0] = 100f;
        w.Ds.magicTargetRange[0] = 0;
        w.Bs.slotNum = 0;
        w.Bs.instWeaponSpEffect = 1f;
        w.Bs.cameraTargetObj = w.Bs.enemyObj[0];
        w.Bs.playerAttackActing = false;
        int before = w.Bs.hpList[0];
        w.Bs.SendMagicDamageToEnemy();
        Assert.Equal(damage, before - w.Bs.hpList[0]);
    }

    [Fact]
    public void An_area_spell_passes_over_a_fallen_enemy()
    {
        using var w = BattleWorld.Forest();
        w.StartStoryBattle();
        var bs = w.Bs;
        w.Ds.magicPower[0] = 100f;
        w.Ds.magicTargetRange[0] = 2;
        (w.Ds.nightMode, w.Ds.maxMp) = (false, 30f);
        (bs.slotNum, bs.instWeaponSpEffect, bs.spentMP) = (0, 1f, 12f);
        bs.cameraTargetObj = w.World.Find("storyBat");
        bs.hpList[0] = bs.hpList[1] = bs.hpList[2] = 1000;
        bs.agtList[1] = BattleSystem.Dead;
        bs.SendMagicDamageToEnemy();

        Assert.Equal(1000, bs.hpList[1]);
        Assert.True(bs.hpList[0] < 1000 && bs.hpList[2] < 1000);
        Assert.Equal(3.2f * 2f, bs.moonPower, 4);
    }
}
