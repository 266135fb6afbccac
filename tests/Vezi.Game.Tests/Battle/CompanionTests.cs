/*
 * Checks how companions (SubPlayer) register, choose, strike, heal and shield, by running a
 * BattleWorld forest and reading its state and log lines. Two helpers set the scene. WithBallbat
 * returns a registered pet before the battle starts, so a test can still set her stats, then start
 * the battle and let Play carry it through real turns. InBattle starts the battle first and
 * returns a bare companion on which tests call ActIt, Heal and the like by hand. Either way the
 * caller owns the world and must dispose of it.
 */
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class CompanionTests
{
    /// <summary>The forest with the ballbat at her side instead of the gremy.</summary>
    private static (BattleWorld w, SubPlayer pet) WithBallbat()
    {
        var w = BattleWorld.Forest();
        w.Ds.nowAnimalName = "ballbat-pat";
        w.Player.GetComponent<Player>()!.SetAnimal();
        w.Run(1f);
        var pet = w.Player.GetComponent<Player>()!.patObj!.GetComponent<SubPlayer>()!;
        // The pet must already hold the battle's pet slot here, or the turns that Play waits for
        // would not be this companion's.
        Assert.Same(pet.Obj, w.Bs.subPlayer);
        return (w, pet);
    }

    /// <summary>Plays, attacking at every command window, until <paramref name="done"/> holds.</summary>
    private static bool Play(BattleWorld w, Func<bool> done, float seconds = 60f)
    {
        // The budget counts one frame for each pass, whether the pass attacks or only steps. The
        // condition is tested before acting, so one that already holds costs no further step.
        for (float t = 0; t < seconds; t += w.Frame)
        {
            if (done()) return true;
            if (w.CommandWindowOpen) w.AttackFirstLiving();
            else w.World.Step(w.Frame);
        }
        // The last pass may have been the one that met the condition, so it is tested once more.
        return done();
    }

    [Fact]
    public void The_ballbat_dashes_at_the_weakest_enemy_after_her_turn_and_heals_her_by_at_most_125()
    {
        var (w, pet) = WithBallbat();
        using var _ = w;
        w.Ds.sp = 300f;
        w.Ds.str = 100f;
        // At 500 of 1000 HP there is room for the whole heal, so the maximum does not cut the 125
        // checked below.
        w.Ds.maxHp = 1000f;
        w.Ds.hp = 500f;
        w.StartStoryBattle();
        Assert.True(Play(w, () => w.Lines("battle").Any(l => l.Contains("heals vezi", StringComparison.Ordinal)), 120f));
        // Power floor(0.5 x 300 + 0.5 x 100) = 200 on the rabbit (least HP), less its defence 2.
        Assert.Contains(w.Lines("battle"), l => l.StartsWith("companion hits storyRabbit: 198,", StringComparison.Ordinal));
        Assert.Contains(w.Lines("window"), l => l.StartsWith("act panel: ", StringComparison.Ordinal) && l.EndsWith(" - Sonic tackle", StringComparison.Ordinal));
        var heal = w.Lines("battle").Single(l => l.Contains("heals vezi", StringComparison.Ordinal));
        Assert.StartsWith("ballbat-pat heals vezi: HP+125, HP ", heal);
        Assert.True(System.Numerics.Vector3.Distance(pet.iniPos, pet.Obj.Position) < 0.5f);
        // The heal is logged while the companion's turn is still running, so its attack step is
        // read only once the turn has ended.
        Assert.True(w.RunUntil(() => !w.Bs.subActing, 2f));
        Assert.True(pet.selfDashAttack);
        Assert.Equal(0, pet.attackStep);
        // Back at her side, it keeps its distance again.
        Assert.Equal(3.1f, pet.Obj.GetComponent<NavMeshAgent>()!.stoppingDistance);
    }

    [Fact]
    public void A_companion_without_an_action_passes_its_turn_half_a_second_after_it_was_due()
    {
        var (w, pet) = WithBallbat();
        using var _ = w;
        // The name changes after registration, so the pet still gets its turn after hers but finds
        // no action to perform.
        pet.enemyID = "nobody";
        w.StartStoryBattle();
        Assert.True(Play(w, () => w.Bs.subActing, 120f));
        float banner = w.World.Time.time;
        Assert.True(w.RunUntil(() => !w.Bs.subActing, 3f));
        // The action falls due 0.7 s after the turn begins and the pass takes another 0.5 s, so
        // the turn ends 1.2 s after it began.
        Assert.Equal(banner + 0.7f + 0.5f, w.World.Time.time, 0.05f);
        Assert.Single(w.Warnings, m => m.Contains("'nobody'", StringComparison.Ordinal));
        // One more pick than counted here shows that the battle went on to another command window
        // after the passed turn.
        int picks = w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal));
        Assert.True(Play(w, () => w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal)) > picks, 30f));
    }

    /// <summary>
    /// Equal HP goes to the lower index: 50, 50, 60 gives 0. An enemy at 0 HP is skipped even when
    /// the least is wanted, so 0, 50, 50 gives 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50, 50, 60 }, false, 0)]
    [InlineData(new[] { 0, 50, 50 }, false, 1)]
    [InlineData(new[] { 70, 0, 30 }, false, 2)]
    [InlineData(new[] { 30 }, false, 0)]
    [InlineData(new[] { 40, 90, 60 }, true, 1)]
    [InlineData(new[] { 0, 40, 60 }, true, 2)]
    public void The_target_is_the_living_enemy_with_the_least_HP_or_the_most_when_asked(int[] hp, bool high, int expected)
    {
        using var w = BattleWorld.Forest();
        var pet = w.Player.AddComponent<SubPlayer>();
        w.Run(w.Frame);
        pet.FindSM();
        pet.attackHighHP = high;
        w.Bs.hpList = hp.ToList();
        Assert.Equal(expected, pet.FindTargetNum());
    }

    /// <summary>
    /// The ids come from the action table itself, so a companion added there is tested here without
    /// a new row.
    /// </summary>
    public static TheoryData<string> Companions => new(SubPlayer.CompanionIds.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Companions))]
    public void Registration_puts_story_friends_in_the_friend_slot_with_their_turns(string id)
    {
        // A story friend takes its entry's slots; a pet keeps its template's (here after her turn alone).
        var slots = SubPlayer.FriendSlots(id);
        // Having no friend slots is what marks a companion as a pet.
        bool friend = slots != null;
        var (before, afterPlayer, afterEnemy) = slots ?? (false, true, false);
        using var w = BattleWorld.Forest();
        var o = w.World.Find("justice")!;
        var c = o.AddComponent<SubPlayer>();
        // This stands in for the template's setting. A pet must keep it, while a friend's entry
        // must overwrite it, even with false.
        c.actAfterPlayerTurn = true;
        o.SendMessage("SetStart", id);
        Assert.Equal(friend, w.Bs.friendPlayer == o);
        Assert.Equal(!friend, w.Bs.subPlayer == o);
        Assert.Equal((before, afterPlayer, afterEnemy), (c.actBeforePlayerTurn, c.actAfterPlayerTurn, c.actAfterEnemyTurn));

        // A second registration only starts the growing bonus again.
        c.plusPower = 50f;
        // One slot is flipped away from its entry's value, so a second registration that wrote the
        // slots or the id again would show.
        c.actBeforePlayerTurn = !before;
        o.SendMessage("SetStart", "mishel");
        Assert.Equal(0f, c.plusPower);
        Assert.Equal(id, c.enemyID);
        Assert.Equal(!before, c.actBeforePlayerTurn);
    }

    /// <summary>
    /// The limit itself belongs to the shield: 59 of 100 HP heals (0), while 60 with no shield
    /// raises one (1). With 20 of shield already up, the choice is to add to it (2).
    /// </summary>
    [Theory]
    [InlineData(0.59f, 0f, 0)]
    [InlineData(0.6f, 0f, 1)]
    [InlineData(0.9f, 20f, 2)]
    public void The_gremy_heals_below_60_percent_shields_up_otherwise(float hpShare, float shield, int variant)
    {
        using var w = BattleWorld.Forest();
        var c = w.World.Find("justice")!.AddComponent<SubPlayer>();
        c.FindSM();
        c.enemyID = "gremy";
        w.Ds.maxHp = 100f;
        w.Ds.hp = hpShare * 100f;
        w.Bs.shield = shield;
        c.GetActID();
        Assert.Equal(variant, c.actNum);
    }

    /// <summary>The story battle under way, with a companion <paramref name="id"/> on the friend "justice" at hand.</summary>
    private static (BattleWorld w, SubPlayer c) InBattle(string id)
    {
        var w = BattleWorld.Forest();
        w.Ds.maxHp = 1000f;
        w.Ds.hp = 1000f;
        w.StartStoryBattle();
        var c = w.World.Find("justice")!.AddComponent<SubPlayer>();
        // No frame runs between adding the companion and handing it over, so FindSM is called by
        // hand. The id is set directly, without SetStart, so the companion is not registered
        // through it.
        c.FindSM();
        c.enemyID = id;
        return (w, c);
    }

    [Theory]
    // A shield still up grows by a tenth of sp: 20 + 5.
    [InlineData(20f, 50f, 25f)]
    [InlineData(0f, 50f, 5f)]
    public void The_gremy_raises_the_shield_that_is_up_and_keeps_one_shield_effect(float up, float sp, float expected)
    {
        var (w, c) = InBattle("gremy");
        using var _ = w;
        w.Ds.sp = sp;
        // This creates the effect that must survive. The amount it gives does not matter, since
        // the shield is overwritten before the action.
        c.MakeShield(10f);
        var first = w.Bs.shieldObj;
        Assert.NotNull(first);
        w.Bs.shield = up;
        // Setting the variant by hand bypasses GetActID, which would choose 1 for the row with no
        // shield.
        c.actNum = 2;
        c.ActIt();
        Assert.Equal(expected, w.Bs.shield);
        Assert.Same(first, w.Bs.shieldObj);
    }

    [Fact]
    public void Heal_stops_at_the_maximum_and_the_over_heal_goes_past_it()
    {
        var (w, c) = InBattle("mishel");
        using var _ = w;
        c.power = 100f;
        c.Heal();
        // She starts at 1000 of 1000, so Heal adds nothing, and the same power of 100 then takes
        // OverHeal to 1100.
        Assert.Equal(1000f, w.Ds.hp);
        c.OverHeal();
        Assert.Equal(1100f, w.Ds.hp);
        Assert.Contains(w.Lines("battle"), l => l.StartsWith("justice heals vezi: HP+100, HP 1100", StringComparison.Ordinal));
    }

    [Theory]
    // After her spell hit of 90 the lion strikes for half of it with a punch; without one for her sp with an explosion.
    [InlineData(90, 45f, "punch_1")]
    [InlineData(0, 33f, "explosion_3")]
    public void The_aslan_strikes_for_half_her_last_spell_hit_or_for_her_sp(int recent, float power, string sound)
    {
        var (w, c) = InBattle("aslan");
        using var _ = w;
        w.Ds.sp = 33f;
        w.Bs.recentMagicDamage = recent;
        c.ActIt();
        Assert.Equal(power, c.power);
        Assert.Equal(sound, c.GetComponent<Obj_basic>()?.attackSound ?? sound);
        Assert.True(c.dashAttack);
    }

    [Fact]
    public void The_spread_strike_hits_each_other_living_enemy_once_for_65_to_79_percent()
    {
        var (w, c) = InBattle("guardian");
        using var _ = w;
        w.Bs.hpList[1] = 0;
        // With no defence the damage equals the power, so at a power of 100 the second hit reads
        // directly as a percentage.
        w.Bs.aDefList = new List<int> { 0, 0, 0 };
        w.Bs.Turn.CompanionActs();
        c.dashTargetNum = 2;
        c.power = 100f;
        int seen = w.Lines("battle").Count;
        c.SendAttackDamageToAllEnemy();
        var hits = w.Lines("battle").Skip(seen).Where(l => l.StartsWith("companion hits", StringComparison.Ordinal)).ToList();
        // The fallen enemy at index 1 gets no hit, which leaves one at the full 100 and one at the
        // reduced share.
        Assert.Equal(2, hits.Count);
        Assert.StartsWith("companion hits storyBat: 100,", hits[0]);
        Assert.StartsWith("companion hits storyWolf: ", hits[1]);
        int d = int.Parse(hits[1]["companion hits storyWolf: ".Length..hits[1].IndexOf(',')]);
        Assert.InRange(d, 65, 79);
    }

    [Fact]
    public void The_justice_and_the_lion_grow_stronger_with_every_strike()
    {
        var (w, c) = InBattle("justice");
        using var _ = w;
        c.ActIt();
        // The strike uses the bonus as it stood before and raises it afterwards: 205 with a bonus
        // of 0, then a bonus of 10 to 14 for the next.
        Assert.Equal(205f, c.power);
        Assert.InRange(c.plusPower, 10f, 14f);
        c.SetStart("justice");
        Assert.Equal(0f, c.plusPower);
        c.enemyID = "blackLion";
        c.ActIt();
        c.ActIt();
        // The lion's first strike is 200 and adds 25, so the second is 225 and leaves the bonus at
        // 50.
        Assert.Equal(225f, c.power);
        Assert.Equal(50f, c.plusPower);
    }

    [Fact]
    public void The_player_attack_effect_is_used_when_the_companion_names_it()
    {
        var (w, c) = InBattle("badRabit");
        using var _ = w;
        var basic = c.Obj.GetComponent<Obj_basic>() ?? c.Obj.AddComponent<Obj_basic>();
        // The name "player" is not an effect of its own: it sends the companion to the Player
        // component's attackEffect, here attackIce.
        basic.attackEffect = "player";
        w.Player.GetComponent<Player>()!.attackEffect = "attackIce";
        c.selfDashAttack = true;
        c.SetDashTargetObj();
        c.power = 10f;
        c.AttackShake();
        Assert.Contains(w.World.Roots, o => o.Name.StartsWith("attackIce", StringComparison.Ordinal));
    }

    [Fact]
    public void The_guardian_never_reaches_its_giant_strike_below_sp_200()
    {
        var (w, c) = InBattle("guardian");
        using var _ = w;
        w.Ds.sp = 199f;
        // GetActID also advances the strike count, but only from sp 200 up. Five calls at 199
        // leave it at 0, and three at 200 bring it to 3, the count at which the giant strike is
        // made.
        for (int i = 0; i < 5; i++) Assert.Equal(w.Ui.GetInfoText(324), c.GetActID());
        Assert.Equal(0, c.attackTimes);
        w.Ds.sp = 200f;
        for (int i = 0; i < 3; i++) c.GetActID();
        Assert.Equal(3, c.attackTimes);
    }

    [Fact]
    public void BlackJoe_stands_guard_within_0_8_of_its_point_whatever_the_height()
    {
        var (w, c) = InBattle("blackJoe");
        using var _ = w;
        // On the ground the point is about 0.71 away (the root of 0.5), inside 0.8. With the
        // height of 3 counted it would be about 3.08, so only a flat measure passes.
        c.blackJoeDefPoint = c.Obj.Position + new System.Numerics.Vector3(0.5f, 3f, 0.5f);
        c.blackJoeHitReady = true;
        w.Run(w.Frame * 2);
        Assert.True(c.blackJoeHitReadyOk);
        Assert.False(c.blackJoeHitReady);
    }

    [Fact]
    public void BlackJoe_s_nuke_strikes_the_weakest_enemy_and_leaves_the_player_where_she_stands()
    {
        var (w, c) = InBattle("blackJoe");
        using var _ = w;
        w.Ds.sp = 10f;
        // A count of 3 selects the nuke, and the count must be back at 1 afterwards.
        c.blackJoeHit = 3;
        w.Bs.hpList[0] = 50;
        w.Bs.hpList[1] = 5;
        var at = w.Player.Position;
        w.Bs.Turn.CompanionActs();
        c.ActIt();
        Assert.True(w.RunUntil(() => w.Lines("battle").Any(l => l.StartsWith("companion hits", StringComparison.Ordinal)), 5f));
        Assert.StartsWith("companion hits storyRabbit: ", w.Lines("battle").First(l => l.StartsWith("companion hits", StringComparison.Ordinal)));
        // Two more seconds give a wrongly started run time to show in her position or animation.
        w.Run(2f);
        Assert.True(System.Numerics.Vector3.Distance(at, w.Player.Position) < 0.05f);
        // She never ran, so she does not play her run in place.
        Assert.NotEqual("run_1", w.Ds.nowAnimationName);
        Assert.Equal(1, c.blackJoeHit);
    }

    [Fact]
    public void A_companion_whose_turn_finds_every_enemy_down_shows_no_banner_and_the_battle_ends()
    {
        var (w, c) = InBattle("ballbat");
        using var _ = w;
        // The enemies are marked dead in the turn list alone. Act must notice that before it shows
        // a banner or takes the turn.
        for (int i = 0; i < w.Bs.enemyObj.Count; i++) w.Bs.agtList[i] = BattleSystem.Dead;
        c.Act();
        Assert.DoesNotContain(w.Lines("window"), l => l.StartsWith("act panel", StringComparison.Ordinal));
        Assert.False(w.Bs.subActing);
        Assert.True(w.RunUntil(() => !w.Bs.battleStart, 10f));
    }
}
