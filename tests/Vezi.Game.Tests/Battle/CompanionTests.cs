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
        Assert.Same(pet.Obj, w.Bs.subPlayer);
        return (w, pet);
    }

    /// <summary>Plays, attacking at every command window, until <paramref name="done"/> holds.</summary>
    private static bool Play(BattleWorld w, Func<bool> done, float seconds = 60f)
    {
        for (float t = 0; t < seconds; t += w.Frame)
        {
            if (done()) return true;
            if (w.CommandWindowOpen) w.AttackFirstLiving();
            else w.World.Step(w.Frame);
        }
        return done();
    }

    [Fact]
    public void The_ballbat_dashes_at_the_weakest_enemy_after_her_turn_and_heals_her_by_at_most_125()
    {
        var (w, pet) = WithBallbat();
        using var _ = w;
        w.Ds.sp = 300f;
        w.Ds.str = 100f;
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
        Assert.True(w.RunUntil(() => !w.Bs.subActing, 2f));
        Assert.True(pet.selfDashAttack);
        Assert.Equal(0, pet.attackStep);
    }

    [Fact]
    public void A_companion_without_an_action_passes_its_turn_half_a_second_after_it_was_due()
    {
        var (w, pet) = WithBallbat();
        using var _ = w;
        pet.enemyID = "nobody";
        w.StartStoryBattle();
        Assert.True(Play(w, () => w.Bs.subActing, 120f));
        float banner = w.World.Time.time;
        Assert.True(w.RunUntil(() => !w.Bs.subActing, 3f));
        Assert.Equal(banner + 0.7f + 0.5f, w.World.Time.time, 0.05f);
        Assert.Single(w.Warnings, m => m.Contains("'nobody'", StringComparison.Ordinal));
        int picks = w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal));
        Assert.True(Play(w, () => w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal)) > picks, 30f));
    }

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

    [Theory]
    [InlineData("justice", true, false, true, true)]
    [InlineData("mishel", true, true, false, false)]
    [InlineData("zaredavu2", true, false, true, false)]
    // Not a story friend: the pet slot, with the flags its template gave it.
    [InlineData("ballbat", false, false, true, false)]
    public void Registration_puts_story_friends_in_the_friend_slot_with_their_turns(string id, bool friend, bool before, bool afterPlayer, bool afterEnemy)
    {
        using var w = BattleWorld.Forest();
        var o = w.World.Find("justice")!;
        var c = o.AddComponent<SubPlayer>();
        c.actAfterPlayerTurn = true;
        o.SendMessage("SetStart", id);
        Assert.Equal(friend, w.Bs.friendPlayer == o);
        Assert.Equal(!friend, w.Bs.subPlayer == o);
        Assert.Equal((before, afterPlayer, afterEnemy), (c.actBeforePlayerTurn, c.actAfterPlayerTurn, c.actAfterEnemyTurn));

        // A second registration only starts the growing bonus again.
        c.plusPower = 50f;
        c.actBeforePlayerTurn = !before;
        o.SendMessage("SetStart", "mishel");
        Assert.Equal(0f, c.plusPower);
        Assert.Equal(id, c.enemyID);
        Assert.Equal(!before, c.actBeforePlayerTurn);
    }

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
}
