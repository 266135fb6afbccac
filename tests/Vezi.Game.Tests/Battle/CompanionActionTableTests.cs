using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

/// <summary>
/// Every row of the companions' action table, with exact amounts: the player's stats are fixed, the random source
/// is seeded just before the action, and the expected draws come from the same seed.
/// </summary>
public class CompanionActionTableTests
{
    private const int Seed = 4242;

    /// <summary>The draws of the world's random source after it is seeded with <see cref="Seed"/>.</summary>
    public sealed class Draws
    {
        private readonly Random _r = new(Seed);
        public int Int(int min, int max) => _r.Next(min, max);
        public float Float(float min, float max) => min + (max - min) * (_r.Next((1 << 24) + 1) / (float)(1 << 24));
    }

    /// <summary>
    /// One row: the id and its variant, the expected power and second amount, and what follows: the delayed call
    /// and its delay, "own dash", or "dash with her" (at once, or after the delay of the call that starts it).
    /// </summary>
    public sealed record Row(string Id, int ActNum, int AttackTimes, int BlackJoeHit, Func<Draws, float> Power, float Power2, string Then, float Delay)
    {
        /// <summary>The sounds it asks for at once, besides a dash's targeting circle "put_1".</summary>
        public string[] Sounds { get; init; } = [];
        /// <summary>It takes its target in the camera's magic mode (a spell of its own).</summary>
        public bool Magic { get; init; }
        /// <summary>Its move stops the narrowing of the battle's view; <see cref="Wide"/>, when set, is whether it widens it.</summary>
        public bool StopsNarrowing { get; init; }
        public bool? Wide { get; init; }
        /// <summary>Its hit heals her as well.</summary>
        public bool HitHeals { get; init; }
        /// <summary>It dashes alone, without her.</summary>
        public bool OnlyDash { get; init; }
        /// <summary>What else it does to itself and its battle settings.</summary>
        public Action<SubPlayer, Obj_basic>? Also { get; init; }

        public override string ToString() => $"{Id} {ActNum}/{AttackTimes}/{BlackJoeHit}";
    }

    private static readonly string[] Cue = ["magic_1"], Circle = ["magic_1", "magicCircle_1"];

    // maxHp 1000, maxMp 200, sp 100, str 200, def 30; shield up 7; her last spell hit 90; plusPower 30.
    public static TheoryData<Row> Rows => new()
    {
        new("whiteCat", 0, 0, 0, _ => 120, 24, "Heal_hpmp", 0.5f) { Sounds = Cue },
        new("yellowCat", 0, 0, 0, _ => 150, 16, "Heal_hpmp", 0.5f) { Sounds = Cue },
        new("blackCat", 0, 0, 0, _ => 100, 30, "Heal_hpmp", 0.5f) { Sounds = Cue },
        new("blueBird", 0, 0, 0, _ => 170, 40, "Heal_hpmp", 0.5f) { Sounds = Cue },
        new("mishel", 0, 0, 0, _ => 100, 0, "Heal", 1f) { Sounds = Cue },
        new("gremy", 0, 0, 0, _ => 35, 0, "Heal", 0.5f) { Sounds = Cue },
        new("gremy", 1, 0, 0, _ => 0, 20, "shield", 0.5f) { Sounds = Cue },
        new("gremy", 2, 0, 0, _ => 0, 17, "shield", 0.5f) { Sounds = Cue },
        new("necomis", 2, 0, 0, d => 40 + d.Int(0, 20), 0, "own dash", 0f) { OnlyDash = true },
        new("necomis", 3, 0, 0, d => 200 + d.Int(0, 100), 0, "UseMagic", 2f) { Sounds = Circle, Magic = true, Also = Ice },
        new("necomis", 7, 0, 0, d => 200 + d.Int(0, 100), 0, "UseMagic", 2f) { Sounds = Circle, Magic = true, Also = Ice },
        new("necomis", 8, 0, 0, _ => 100, 0, "OverHeal", 1f) { Sounds = Cue },
        new("zaredavu", 0, 0, 0, d => 126 + d.Int(-10, 10), 0, "ZaredavuMagic1", 2f) { Sounds = Circle, Magic = true },
        new("zaredavu2", 0, 0, 0, d => 287 + d.Int(-20, 20), 0, "ZaredavuMagic2", 2f) { Sounds = Circle, Magic = true, StopsNarrowing = true, Wide = true },
        new("zaredavu3", 13, 0, 0, d => 500 + d.Int(-30, 50), 0, "ZaredavuMagic2", 2f) { Sounds = Circle, Magic = true, StopsNarrowing = true, Wide = false },
        new("zaredavu3", 14, 0, 0, d => 425 + d.Int(-20, 40), 0, "ZaredavuMagic3", 2f) { Sounds = Circle, Magic = true, StopsNarrowing = true, Wide = true },
        new("tiaris", 0, 0, 0, d => d.Float(100, 700), 0, "fireball", 0f) { Sounds = ["fire_1"] },
        new("badRabit", 0, 0, 0, _ => 25, 0, "own dash", 0f),
        new("aslan", 0, 0, 0, _ => 45, 0, "own dash", 0f) { OnlyDash = true, Also = static (_, b) => Assert.Equal(("punch_1", "attackStone_small"), (b.attackSound, b.attackEffect)) },
        new("ballbat", 0, 0, 0, _ => 150, 125, "own dash", 0f) { HitHeals = true },
        new("blackLion", 0, 0, 0, _ => 230, 0, "own dash", 0f) { OnlyDash = true, Also = static (c, _) => Assert.Equal(55f, c.plusPower) },
        new("justice", 0, 0, 0, _ => 235, 0, "own dash", 0f) { OnlyDash = true, Also = static (c, _) => Assert.Equal(30f + new Draws().Int(10, 15), c.plusPower) },
        new("guardian", 0, 3, 0, d => 200 + d.Float(300, 400), 0, "own dash", 0f)
        {
            Also = static (c, b) =>
            {
                Assert.Equal(("rockRoaring_3", 1.8f, 5f, "attackStone"), (b.attackStartSound, b.attackShakeTime, b.attackStopDistance, b.attackEffect));
                Assert.True(c.giantMode && c.giantCheck);
                Assert.Equal((0, "attack2"), (c.attackTimes, c.attackName));
            },
        },
        new("guardian", 0, 2, 0, _ => 200, 0, "own dash", 0f)
        {
            Also = static (c, b) =>
            {
                Assert.Equal(("", 0.4f, 1.5f, "attackStone_small"), (b.attackStartSound, b.attackShakeTime, b.attackStopDistance, b.attackEffect));
                Assert.False(c.giantMode);
                Assert.Equal(2, c.attackTimes);
            },
        },
        new("bossBoar", 0, 0, 0, _ => 1339, 0, "AnimalDashAttackWithPlayer", 1.5f) { Sounds = ["pig_1"], OnlyDash = true },
        new("jirconiaJunior", 0, 0, 0, _ => 90, 0, "AnimalDashAttackWithPlayer", 1.5f) { Sounds = ["dino_1"], OnlyDash = true },
        new("grayWolf", 0, 0, 0, _ => 350, 0, "dash with her", 0f),
        new("blueWolf", 0, 0, 0, _ => 800, 0, "dash with her", 0f),
        new("blackJoe", 0, 0, 0, _ => 0, 0, "guard", 0f),
        new("blackJoe", 0, 0, 2, _ => 0, 0, "EndTurn", 0.5f),
        new("blackJoe", 0, 0, 3, d => 200 + d.Float(350, 500), 0, "SummonNuke", 0.7f) { Sounds = Cue },
    };

    // The necomis' ice circle.
    private static void Ice(SubPlayer c, Obj_basic _) => Assert.Equal(("innc5i", "ice"), (c.magicName, c.magicType));

    /// <summary>
    /// The companions the table, these rows and the gallery (which joins or registers each) know are one list: a companion added to the table
    /// without a row here or a battle in the gallery fails here. And a row whose action walks the companion (its own
    /// dash, blackJoe's guard) is one whose entry says it walks, which the content check reads for its agent.
    /// </summary>
    [Fact]
    public void The_table_the_rows_and_the_gallery_know_the_same_companions_each_walking_as_its_entry_says()
    {
        var table = SubPlayer.CompanionIds.Order(StringComparer.Ordinal).ToList();
        var rows = ((IEnumerable<object[]>)Rows).Select(r => (Row)r[0]).ToList();
        Assert.Equal(table, rows.Select(r => r.Id).Distinct().Order(StringComparer.Ordinal));

        var script = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources", "EventFiles", "event_370.txt"));
        var joined = EventLoader.ScriptBody(script).Split('|').Select(l => l.Split(':'))
            .Where(f => f.Length >= 4 && f[0] is "AddComponentAndSendMessageToTarget" or "SendMessageToTarget" && f[2] == "SetStart").Select(f => f[3]);
        Assert.Equal(table, joined.Distinct().Order(StringComparer.Ordinal));

        foreach (var id in table)
            Assert.True(SubPlayer.Walks(id) == rows.Any(r => r.Id == id && r.Then is "own dash" or "guard"), $"{id}: its entry says it {(SubPlayer.Walks(id) ? "walks" : "does not walk")}, its rows say otherwise");
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_companion_acts_with_the_amounts_and_the_timing_of_its_row(Row row)
    {
        using var w = BattleWorld.Forest();
        w.Ds.nowAnimalName = "ballbat-pat";
        w.Player.GetComponent<Player>()!.SetAnimal();
        w.Run(1f);
        var pet = w.Player.GetComponent<Player>()!.patObj!.GetComponent<SubPlayer>()!;
        (w.Ds.maxHp, w.Ds.hp, w.Ds.maxMp, w.Ds.mp) = (1000f, 500f, 200f, 50f);
        (w.Ds.sp, w.Ds.str, w.Ds.def) = (100f, 200f, 30f);
        w.StartStoryBattle();
        w.Bs.shield = 7f;
        w.Bs.recentMagicDamage = 90;
        pet.enemyID = row.Id;
        pet.actNum = row.ActNum;
        pet.attackTimes = row.AttackTimes;
        pet.blackJoeHit = row.BlackJoeHit;
        pet.plusPower = 30f;
        var basic = pet.GetComponent<Obj_basic>()!;

        w.Bs.View.NarrowToo();
        w.Bs.Turn.EndEffect();
        w.Bs.cameraTraceToNowTarget = false;
        w.World.Random.Seed(Seed);
        var draws = new Draws();
        float expected = row.Power(draws);
        int logged = w.World.Log.Entries.Count;
        pet.ActIt();
        // The sounds it asks for at once (a clip the demo lacks is asked for all the same: its warning names it).
        var sounds = w.World.Log.Entries.Skip(logged).Select(e =>
            e.Channel == "sound" && e.Text.StartsWith("play ", StringComparison.Ordinal) ? e.Text[5..]
            : e.Text.StartsWith("missing resource 'Sounds/", StringComparison.Ordinal) ? e.Text[25..e.Text.IndexOf('\'', 25)] : null)
            .Where(n => n != null).ToArray();
        Assert.Equal(row.Then is "own dash" or "dash with her" ? ["put_1"] : row.Sounds, sounds);
        bool wide = w.Bs.View.wideView;
        // Spells take their target in the camera's magic mode; dashes alone and blackJoe's guard put the camera on the companion.
        Assert.Equal(row.Magic, w.Bs.magicEffecting);
        Assert.Equal(row.Then == "own dash" || row.Then == "guard", w.Bs.cameraTraceToNowTarget);
        Assert.Equal(!row.StopsNarrowing, w.Bs.View.noWideCameraMode);
        if (row.Wide is { } widens) Assert.Equal(widens, wide);
        Assert.Equal(row.HitHeals, pet.attackHeal);

        if (row.Then == "shield")
        {
            Assert.Equal(row.Power2, w.Bs.shield);
            Assert.NotNull(w.Bs.shieldObj);
        }
        else
        {
            Assert.Equal(expected, pet.power);
            Assert.Equal(row.Power2, pet.power2);
        }
        switch (row.Then)
        {
            case "own dash":
                Assert.True(pet.dashAttack && pet.selfDashAttack && pet.attackStep == 1);
                break;
            case "dash with her":
                Assert.True(pet.dashAttack && pet.attackWithPlayerMode && pet.attackStep == 1);
                break;
            case "guard":
                Assert.True(pet.blackJoeHitReady);
                Assert.Equal(w.Player.Position + w.Player.Forward, pet.blackJoeDefPoint);
                break;
            case "fireball":
                var ball = w.World.Roots.Select(o => o.GetComponent<FX_HitSpawner>()).Single(s => s != null)!;
                Assert.Same(pet.Obj, ball.master);
                Assert.Same(w.Bs.enemyObj[pet.FindTargetNum()], ball.targetObj);
                Assert.True(ball.playerAttack);
                break;
            default:
            {
                string call = row.Then == "shield" ? "EndTurn" : row.Then;
                Assert.True(pet.IsInvoking(call), call + " is not pending");
                float t0 = w.World.Time.time;
                Assert.True(w.RunUntil(() => !pet.IsInvoking(call), 5f));
                Assert.Equal(row.Delay, w.World.Time.time - t0, w.Frame);
                break;
            }
        }

        // What the row does to the companion itself and to its battle settings.
        Assert.Equal(row.OnlyDash, pet.onlyAnimalDash);
        row.Also?.Invoke(pet, basic);
    }

    [Fact]
    public void Aslan_without_a_recent_spell_hit_strikes_with_her_spirit_and_an_explosion()
    {
        using var w = BattleWorld.Forest();
        w.Ds.nowAnimalName = "ballbat-pat";
        w.Player.GetComponent<Player>()!.SetAnimal();
        w.Run(1f);
        var pet = w.Player.GetComponent<Player>()!.patObj!.GetComponent<SubPlayer>()!;
        w.Ds.sp = 100f;
        w.StartStoryBattle();
        w.Bs.recentMagicDamage = 0;
        pet.enemyID = "aslan";
        pet.ActIt();
        Assert.Equal(100f, pet.power);
        Assert.Equal("explosion_3", pet.GetComponent<Obj_basic>()!.attackSound);
    }
}
