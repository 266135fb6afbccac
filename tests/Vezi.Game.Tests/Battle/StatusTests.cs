/*
 * Casts elements at the enemies of a battle and checks what each one leaves behind: the stat
 * changes in the battle system's buf lists, indexed by enemy, and the marks and counts on that
 * enemy's Warrior. Most tests build a world, apply an element through Spell or CheckMagicEffect,
 * then read both sides. CheckMagicEffect changes the numbers, CheckBuf brings the Warrior up to
 * date with them, and CheckBufTime runs the counts down, so the order of these calls decides what
 * a test sees. The last test covers the numbered parts of a model instead.
 */
using Vezi.Game.Battle;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class StatusTests
{
    private const int Fire = 0, Ice = 3, Thunder = 4;

    /// <summary>
    /// Gives the first three enemies 10000 HP so that burns cannot kill one while its status is
    /// being read. The caller owns the world and disposes it.
    /// </summary>
    private static BattleWorld Story()
    {
        var w = BattleWorld.Forest();
        w.StartStoryBattle();
        for (int i = 0; i < 3; i++) w.Bs.hpList[i] = 10000;
        return w;
    }

    /// <summary>
    /// The magic number must be set first, because CheckMagicEffect is given only the enemy here
    /// and takes the element from nowMagicNum.
    /// </summary>
    private static void Spell(BattleWorld w, int magic, int enemy)
    {
        w.Bs.nowMagicNum = magic;
        w.Bs.CheckMagicEffect(enemy);
        w.Bs.enemyObj[enemy].GetComponent<Warrior>()!.CheckBuf();
    }

    [Fact]
    public void Each_element_deepens_within_its_bound_and_weapon_ice_goes_further_than_a_spell()
    {
        using var w = Story();
        var bs = w.Bs;
        Spell(w, Ice, 0);
        Assert.Equal(-0.35f, bs.bufAgtList[0], 5);
        // A second full step would reach -0.7, but a spell's ice stops at -0.5.
        Spell(w, Ice, 0);
        Assert.Equal(-0.5f, bs.bufAgtList[0], 5);

        bs.CheckMagicEffect(1, "ice");
        Assert.Equal(-0.35f, bs.bufAgtList[1], 5);
        bs.CheckMagicEffect(1, "ice");
        Assert.Equal(-0.7f, bs.bufAgtList[1], 5);
        // The bound also pulls back: weapon ice had reached -0.7, and one more ice spell leaves
        // -0.5.
        Spell(w, Ice, 1);
        Assert.Equal(-0.5f, bs.bufAgtList[1], 5);

        // Seven casts, one more than the bound of 6 stacks, show that the last adds nothing.
        for (int i = 0; i < 7; i++) Spell(w, Fire, 2);
        Assert.Equal(6f, bs.bufFireDamageList[2]);
        for (int i = 0; i < 7; i++) Spell(w, Thunder, 2);
        Assert.Equal(-0.6f, bs.bufDefList[2], 5);
        Assert.Equal("thunder", bs.nowMagicType);
        // A name that is no known element must leave both the last element and the stacks alone.
        bs.CheckMagicEffect(2, "poison");
        Assert.Equal(("thunder", 6f), (bs.nowMagicType, bs.bufFireDamageList[2]));
    }

    /// <summary>
    /// The product is rounded once, at the end: 4.5 × 6 is 27, where rounding per stack would give
    /// 24. The halves go to the even number, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    [Theory]
    // spirit, stacks, burn
    [InlineData(45f, 6f, 27)]
    [InlineData(25f, 1f, 2)]
    [InlineData(35f, 1f, 4)]
    public void A_burn_is_a_tenth_of_her_spirit_per_stack_rounded_to_even(float sp, float stacks, int burn)
    {
        using var w = SetupTests.WithEnemies("bare,10000,5,1,0,0");
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:bare:");
        w.Ds.sp = sp;
        w.Bs.bufFireDamageList[0] = stacks;
        w.Bs.SendFireEffectDamageToAll();
        Assert.Equal(10000 - burn, w.Bs.hpList[0]);
        Assert.True(w.Bs.fireAttacking);
        Assert.Equal(0f, w.Bs.moonPower);
        // The hit is the burn's, not the spell's in her slot.
        Assert.Equal($"the burn hits storyWolf: {burn}, HP {10000 - burn}", w.Lines("battle")[^1]);
    }

    [Fact]
    public void A_turn_end_burns_each_burning_enemy_once_per_enemy_and_ticks_the_counts()
    {
        using var w = Story();
        var bs = w.Bs;
        w.Ds.sp = 10f;
        Spell(w, Fire, 0);
        Spell(w, Fire, 2);
        var wolf = bs.enemyObj[0].GetComponent<Warrior>()!;
        Assert.Equal(9, wolf.nowFireTime);
        bs.EndTurn();
        // With three enemies in the battle, one turn end burns enemies 0 and 2 three times each,
        // yet the wolf's count drops only once, from 9 to 8.
        Assert.Equal(new[] { 3, 0, 3 }, bs.enemyObj.Select(e => w.Lines("battle").Count(l => l == e.Name + " burns")));
        Assert.Equal(10000, bs.hpList[1]);
        Assert.Equal(8, wolf.nowFireTime);
    }

    [Fact]
    public void A_new_element_takes_the_mark_the_old_status_counts_down_and_one_without_a_count_ends_at_the_next_tick()
    {
        using var w = Story();
        var bs = w.Bs;
        var wolf = bs.enemyObj[0].GetComponent<Warrior>()!;
        Spell(w, Ice, 0);
        Assert.NotNull(wolf.iceObstacle);
        var ice = wolf.iceObstacle!.Find("Stomp")!.GetComponent<MeshRenderer>()!.material!.GetColor("_TintColor");
        Assert.Equal(0.55f, ice.A, 5);
        Spell(w, Thunder, 0);
        Assert.Null(wolf.iceObstacle);
        Assert.NotNull(wolf.thunderObstacle);
        Assert.Equal(-0.35f, bs.bufAgtList[0], 5);
        Assert.Equal((7, 5), (wolf.nowIceTime, wolf.nowThunderTime));

        // A companion's fire on a freshly iced enemy gets no count of its own.
        var rabbit = bs.enemyObj[1].GetComponent<Warrior>()!;
        Spell(w, Ice, 1);
        bs.CheckMagicEffect(1, "fire");
        rabbit.CheckBuf();
        Assert.Equal((7, 0), (rabbit.nowIceTime, rabbit.nowFireTime));
        // Fire with a count of 0 ends at this first tick, while the ice goes from 7 to 6 and keeps
        // its slowdown. The six ticks below use up the rest.
        rabbit.CheckBufTime();
        Assert.Equal(0f, bs.bufFireDamageList[1]);
        Assert.Equal(-0.35f, bs.bufAgtList[1], 5);
        for (int i = 0; i < 6; i++) rabbit.CheckBufTime();
        Assert.Equal(0f, bs.bufAgtList[1]);
    }

    [Theory]
    // stacks, emission, start size
    [InlineData(1f, 5f, 0.3f)]
    [InlineData(4f, 30f, 0.6f)]
    public void The_fire_mark_grows_with_the_stacks(float stacks, float emission, float size)
    {
        using var w = Story();
        // Starts one stack short, since the cast itself adds one: 3 becomes 4 in the second case.
        w.Bs.bufFireDamageList[0] = stacks - 1f;
        Spell(w, Fire, 0);
        var smoke = w.Bs.enemyObj[0].GetComponent<Warrior>()!.fireObstacle!.Find("Fire-Smoke")!.GetComponent<ParticleSystem>()!;
        Assert.Equal((emission, size), (smoke.emissionRate, smoke.startSize), new TupleNear());
    }

    private sealed class TupleNear : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void A_weapon_element_lands_on_the_struck_enemy_only()
    {
        using var w = Story();
        // With nobody struck, the element must change no enemy's agility.
        w.Bs.attackDashTarget = null;
        w.Bs.AttackMagicEffect("ice");
        Assert.All(w.Bs.bufAgtList, v => Assert.Equal(0f, v));
        w.Bs.attackDashTarget = w.Bs.enemyObj[2];
        w.Bs.AttackMagicEffect("ice");
        Assert.Equal(-0.35f, w.Bs.bufAgtList[2], 5);
        Assert.NotNull(w.Bs.enemyObj[2].GetComponent<Warrior>()!.iceObstacle);
    }

    [Fact]
    public void Script_parts_of_a_model_show_and_hide_by_number()
    {
        using var w = BattleWorld.Forest();
        var o = w.World.CreateObject("actor");
        var parts = o.AddComponent<Warrior_sub>();
        var meshes = new MeshRenderer[4];
        for (int i = 0; i < 4; i++)
        {
            var part = w.World.CreateObject("part" + i, o);
            meshes[i] = part.AddComponent<MeshRenderer>();
            meshes[i].Enabled = false;
        }
        (parts.subObject_1, parts.subObject_2, parts.subObject_3, parts.subObject_4) = (meshes[0].Obj, meshes[1].Obj, meshes[2].Obj, meshes[3].Obj);
        // Numbers count from zero, so "2" shows subObject_3. Text and integers are both accepted,
        // and 7, beyond the four parts, is ignored.
        parts.ShowObject("2");
        parts.DestroyObject(7);
        Assert.Equal(new[] { false, false, true, false }, meshes.Select(m => m.Enabled));

        var actor = o.AddComponent<Warrior>();
        // Shown first so that SetNPC has a visible part to hide.
        parts.ShowObject(0);
        actor.SetNPC();
        Assert.False(meshes[0].Enabled);
        Assert.Equal(0.2f, actor.agent!.radius);
    }
}
