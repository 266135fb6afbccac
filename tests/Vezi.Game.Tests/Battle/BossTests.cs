using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class BossTests
{
    private const string BossLine = "Battle:bossCrown:crown::bossTiaris:tiaris:";

    /// <summary>A blow the player took: the turn of the striker it fell in, the damage, and the striker's pending magic.</summary>
    private readonly record struct Blow(int Turn, int Damage, string Magic);

    /// <summary>
    /// The player with no defence (a blow of power p does floor(0.9 p)), slow enough that the enemies take most turns,
    /// and HP to spare.
    /// </summary>
    private static void Toughen(BattleWorld w)
    {
        w.Ds.def = 0f;
        w.Ds.animalDef = 0f;
        w.Ds.agt = 1f;
        w.Ds.maxHp = 1000f;
        w.Ds.hp = 1_000_000f;
    }

    /// <summary>
    /// Plays until <paramref name="e"/> has finished <paramref name="turns"/> turns (its next has begun), attacking
    /// at every command window, and returns the blows its object dealt.
    /// </summary>
    private static List<Blow> Blows(BattleWorld w, EnemyBattle e, int turns, float seconds = 240f)
    {
        var blows = new List<Blow>();
        string prefix = e.Obj.Name + " hits vezi: ";
        int seen = w.World.Log.Entries.Count;
        for (float t = 0; t < seconds && e.attackTimes <= turns; t += w.Frame)
        {
            if (w.CommandWindowOpen) w.AttackFirstLiving();
            else w.World.Step(w.Frame);
            var entries = w.World.Log.Entries;
            for (; seen < entries.Count; seen++)
            {
                var text = entries[seen].Text;
                if (entries[seen].Channel != "battle" || !text.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var n = text[prefix.Length..text.IndexOf(',', prefix.Length)];
                blows.Add(new Blow(e.attackTimes, int.Parse(n), e.magicName));
            }
            for (int i = 0; i < w.Bs.hpList.Count; i++)
                if (w.Bs.enemyObj[i] != e.Obj && w.Bs.hpList[i] > 0) w.Bs.hpList[i] = 100_000;
        }
        Assert.True(e.attackTimes > turns, $"{e.enemyID} took {e.attackTimes} turns");
        return blows;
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

    private static int[] Damages(List<Blow> blows, int turn) => blows.Where(b => b.Turn == turn).Select(b => b.Damage).ToArray();

    [Fact]
    public void Crown_walks_in_explodes_twice_with_growing_power_and_walks_back_at_the_speed_it_set()
    {
        using var w = BattleWorld.Forest();
        Toughen(w);
        w.Start("eventPoint_bosses", BossLine);
        var crown = w.World.Find("bossCrown")!;
        var boss = crown.GetComponent<EnemyBattle>()!;
        var agent = crown.GetComponent<NavMeshAgent>()!;
        var home = crown.Position;
        Assert.True(w.RunUntil(() => boss.distanceCheckingWithPlayer, 10f));
        float closest = float.MaxValue;
        Assert.True(w.RunUntil(() =>
        {
            if (boss.distanceCheckingWithPlayer) closest = Vector3.Distance(crown.Position, w.Player.Position);
            return !boss.distanceCheckingWithPlayer;
        }, 10f));
        Assert.InRange(closest, 0f, 1.2f - 1e-4f);
        Assert.True(w.RunUntil(() => boss.toIniPos, 3f));
        Assert.True(w.RunUntil(() => !boss.toIniPos, 10f));
        Assert.True(Vector3.Distance(home, crown.Position) < 0.05f);
        Assert.Equal(3f, agent.speed);

        Assert.True(Play(w, () => boss.attackTimes == 2 && boss.toIniPos, 120f));
        // Powers 60 and 90 on the first turn, 115 and 145 on the second.
        Assert.Equal(new[] { 54, 81, 103, 130 }, w.Lines("battle").Where(l => l.StartsWith("bossCrown hits vezi: ", StringComparison.Ordinal))
            .Select(l => int.Parse(l["bossCrown hits vezi: ".Length..l.IndexOf(',')])));
        Assert.Equal(110f, boss.plusDamage);
        Assert.Equal(3f, agent.speed);
        Assert.DoesNotContain(w.Warnings, m => m.Contains("crown", StringComparison.Ordinal));
    }

    [Fact]
    public void Tiaris_hits_when_her_fireball_reports_and_ends_her_turn_two_seconds_later()
    {
        using var w = BattleWorld.Forest();
        Toughen(w);
        w.Start("eventPoint_bosses", BossLine);
        var tiaris = w.World.Find("bossTiaris")!;
        var boss = tiaris.GetComponent<EnemyBattle>()!;
        Assert.Equal(0f, boss.sp);
        FX_HitSpawner? ball = null;
        Assert.True(Play(w, () => (ball = w.World.Roots.Select(o => o.GetComponent<FX_HitSpawner>()).FirstOrDefault(s => s != null)) != null));
        Assert.Same(tiaris, ball!.master);
        Assert.Same(w.Player, ball.targetObj);
        Assert.Equal("fireBall", boss.magicName);
        Assert.True(w.Bs.magicEffecting);
        int hits = w.Lines("battle").Count(l => l.StartsWith("bossTiaris hits vezi", StringComparison.Ordinal));
        Assert.True(w.RunUntil(() => ball.spawned, 5f));
        var line = w.Lines("battle").Last(l => l.StartsWith("bossTiaris hits vezi", StringComparison.Ordinal));
        Assert.Equal(hits + 1, w.Lines("battle").Count(l => l.StartsWith("bossTiaris hits vezi", StringComparison.Ordinal)));
        int damage = int.Parse(line["bossTiaris hits vezi: ".Length..line.IndexOf(',')]);
        // Power from -100 to 199: at most floor(0.9 x 199), and a blow too weak to hurt still takes 1 to 3.
        Assert.InRange(damage, 1, 179);
        float hit = w.World.Time.time;
        Assert.True(w.RunUntil(() => !w.Bs.magicEffecting, 5f));
        Assert.Equal(hit + 2f, w.World.Time.time, 0.05f);
    }

    /// <summary>The story battle with the bat (participant 2, attack 9) given a behaviour, as a script hook would.</summary>
    private static (BattleWorld w, EnemyBattle e) StoryBoss(string id, Action<BattleWorld>? tune = null)
    {
        var w = BattleWorld.Forest();
        Toughen(w);
        tune?.Invoke(w);
        var e = w.World.Find("storyBat")!.AddComponent<EnemyBattle>();
        e.enemyID = id;
        w.StartStoryBattle();
        return (w, e);
    }

    [Fact]
    public void Temar_breathes_every_third_turn_with_growing_power_and_strikes_with_its_own_attack_between()
    {
        var (w, e) = StoryBoss("temar");
        using var _ = w;
        var blows = Blows(w, e, 4);
        // Breath: 2200 + floor(0.6 x 1000), then 150 more; strikes use the bat's attack 9, not the wolf's 12.
        Assert.Equal(new[] { 2520 }, Damages(blows, 1));
        Assert.Equal(new[] { 8 }, Damages(blows, 2));
        Assert.Equal(new[] { 8 }, Damages(blows, 3));
        Assert.Equal(new[] { 2655 }, Damages(blows, 4));
    }

    [Fact]
    public void Jirconia_dashes_with_an_attack_that_grows_by_100_every_turn()
    {
        var (w, e) = StoryBoss("jirconia");
        using var _ = w;
        var blows = Blows(w, e, 3);
        Assert.Equal(new[] { 98 }, Damages(blows, 1));
        Assert.Equal(new[] { 188 }, Damages(blows, 2));
        Assert.Equal(new[] { 278 }, Damages(blows, 3));
        // The fourth turn has begun: its 100 is already added.
        Assert.Equal(409, w.Bs.attList[2]);
    }

    [Fact]
    public void The_thunder_dragon_casts_ever_stronger_thunder_up_to_its_fifth_turn_and_the_strongest_from_then_on()
    {
        var (w, e) = StoryBoss("lighteningDragon");
        using var _ = w;
        var blows = Blows(w, e, 6, 400f);
        Assert.Equal(new[] { "thunder3t", "thunder4t", "thunder5t", "thunder6t", "thunder7t", "thunder7t" },
            Enumerable.Range(1, 6).Select(t => blows.Single(b => b.Turn == t).Magic));
    }

    [Fact]
    public void Kate_drains_what_she_deals_and_may_heal_above_her_maximum()
    {
        var (w, e) = StoryBoss("kate");
        using var _ = w;
        int max = w.Bs.maxHpList[2];
        Assert.Equal(max, w.Bs.hpList[2]);
        Assert.True(w.RunUntil(() => e.attackTimes == 1, 10f));
        float start = w.World.Time.time;
        Assert.True(w.RunUntil(() => w.Lines("battle").Any(l => l.StartsWith("storyBat hits vezi", StringComparison.Ordinal)), 5f));
        Assert.Equal(start + 1.5f, w.World.Time.time, 0.05f);
        Assert.InRange(e.sendingDamage, 120f, 169f);
        Assert.Equal(max + (int)e.sendingDamage, w.Bs.hpList[2]);
        var line = w.Lines("battle").Single(l => l.StartsWith("storyBat hits vezi", StringComparison.Ordinal));
        Assert.StartsWith("storyBat hits vezi: " + (int)MathF.Floor(0.9f * e.sendingDamage) + ",", line);
    }

    [Fact]
    public void An_id_without_a_behaviour_warns_once_and_takes_the_ordinary_dash()
    {
        var (w, e) = StoryBoss("nobody");
        using var _ = w;
        var blows = Blows(w, e, 2);
        // The ordinary dash with the bat's attack 9, on both turns.
        Assert.Equal(new[] { 8 }, Damages(blows, 1));
        Assert.Equal(new[] { 8 }, Damages(blows, 2));
        Assert.Single(w.Warnings, m => m.Contains("'nobody'", StringComparison.Ordinal));
    }

    [Theory]
    // Few added attacks and no slot: nothing to cast, so she strikes, always once.
    [InlineData(0, new[] { 1, 1, 1 })]
    // One more follow-up per turn; beyond the six the combo knows, it stays at six (seven blows).
    [InlineData(6, new[] { 1, 3, 4, 5, 6, 7, 7 })]
    public void The_player_copy_without_a_magic_slot_strikes_with_her_combo(int added, int[] blowsPerTurn)
    {
        var (w, e) = StoryBoss("vezi2", w =>
        {
            w.Ds.addedAttackTime = added;
            w.Ds.magicSlot.Clear();
            w.Ds.str = 100f;
            w.Ds.weaponStrEffect = 1f;
            w.Ds.weaponStrBySPEffect = 0f;
        });
        using var _ = w;
        e.maxAttackTime = added + 1;
        var blows = Blows(w, e, blowsPerTurn.Length, 600f);
        Assert.Equal(blowsPerTurn, Enumerable.Range(1, blowsPerTurn.Length).Select(t => Damages(blows, t).Length));
        Assert.Equal(90, Damages(blows, 1)[0]);
        if (added > 0)
            // The opening hit, the first blow, then 0.8 times its power.
            Assert.Equal(new[] { 90, 90, 72 }, Damages(blows, 2));
        Assert.Equal(Math.Min(blowsPerTurn.Length + 1, added + 1), e.growingAttackTimes);
    }

    [Fact]
    public void The_player_copy_with_a_strong_recovery_slot_heals_its_own_HP_above_its_maximum()
    {
        var (w, e) = StoryBoss("vezi2", w =>
        {
            w.Ds.addedAttackTime = 0;
            w.Ds.str = 100f;
            w.Ds.magicSlot = new List<string> { "m#innc2r,,", "", "" };
        });
        using var _ = w;
        // The battle start has worked out the slot powers; this one is strong enough to be worth casting.
        w.Ds.magicPower[0] = 500f;
        int max = w.Bs.maxHpList[2];
        int wolf = w.Bs.hpList[0];
        Assert.True(w.RunUntil(() => e.attackTimes == 1, 10f));
        Assert.Equal("m#innc2r", e.magicName);
        Assert.True(w.RunUntil(() => w.Lines("battle").Any(l => l.StartsWith("storyBat heals 500", StringComparison.Ordinal)), 5f));
        // The copy's own entry (the bat's, participant 2), never the first enemy's.
        Assert.Equal(max + 500, w.Bs.hpList[2]);
        Assert.Equal(wolf, w.Bs.hpList[0]);
    }

    [Fact]
    public void A_blow_still_due_when_the_battle_is_lost_deals_nothing()
    {
        using var w = BattleWorld.Forest();
        Toughen(w);
        w.Ds.hp = 50f;
        w.Start("eventPoint_bosses", BossLine);
        var crown = w.World.Find("bossCrown")!.GetComponent<EnemyBattle>()!;
        Assert.True(Play(w, () => w.Lines("battle").Contains("end: lost"), 120f));
        int hits = w.Lines("battle").Count(l => l.Contains(" hits vezi", StringComparison.Ordinal));
        w.Run(3f);
        Assert.Equal(hits, w.Lines("battle").Count(l => l.Contains(" hits vezi", StringComparison.Ordinal)));
        Assert.Equal(0f, w.Ds.hp);
        Assert.Equal(1, crown.attackTimes);
    }
}
