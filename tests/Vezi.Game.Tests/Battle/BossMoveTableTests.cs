using System.Globalization;
using Vezi.Game.Battle;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

/// <summary>
/// Every row of the special enemies' move table, fought in the boss gallery: the first turn of each with exact
/// powers (as handed to the damage rules), growth, timings and the calls a move requests.
/// </summary>
public class BossMoveTableTests
{
    /// <summary>The draws of the world's random source after it is seeded with <paramref name="seed"/>.</summary>
    public sealed class Draws(int seed)
    {
        private readonly Random _r = new(seed);
        public int Int(int min, int max) => _r.Next(min, max);
        public float Float(float min, float max) => min + (max - min) * (_r.Next((1 << 24) + 1) / (float)(1 << 24));
    }

    /// <summary>
    /// One row: the boss's object and id; the calls its move requests at once with their delays; the powers of the
    /// turn's blows; its pending power, wait after the hit and growth once the turn is over (NaN: not this move's).
    /// </summary>
    public sealed record Row(string Name, string Id, int Seed, (string call, float delay)[] Calls, Func<Draws, float[]> Powers,
        float Sending, float EndTiming, float PlusDamage, string Magic, string[] Sounds, int Turn = 1)
    {
        public override string ToString() => Id + (Seed > 0 ? " seed " + Seed : " branch " + -Seed) + " turn " + Turn;
    }

    // Her maxHp 2000, def 40, str 200, sp 10; each boss has grown 50 already; the gallery's table gives their sp and attack.
    public static TheoryData<Row> Rows => new()
    {
        new("bossTemar", "temar", 1, [("MakeTemarFire", 0.3f), ("UseMagic", 1f)], _ => [3450], 3450, 3, 200, "", ["dragon_1", "fire_1", "explosion_3"]),
        new("bossCrown", "crown", 1, [("CheckDist", 0.2f)], _ => [110, 140], float.NaN, float.NaN, 105, "", ["explosion_3", "explosion_3"]),
        new("bossTiaris", "tiaris", 1, [("FireMagic", 0.5f)], d => [0 + d.Int(-100, 200)], float.NaN, 2, 50, "fireBall", ["fire_1"]),
        new("bossNightmare", "nightmare", 1, [("CheckDist", 0.2f)], _ => [270], float.NaN, float.NaN, 140, "", ["fireout1"]),
        new("bossKate", "kate", 1, [("UseMagic", 1f)], d => [120 + d.Int(0, 50)], float.NaN, 2.5f, 50, "darkAttack", ["evil_1"]),
        new("bossMulet", "mulet", 1, [("MuletAttack", 1f)], d => [300 + d.Float(0, 1400)], float.NaN, float.NaN, 50, "", ["explosion_3"]),
        new("bossRivia", "rivia", 1, [("CheckDist", 0.2f)], _ => [970], float.NaN, float.NaN, 150, "", ["fireout1"]),
        new("bossNecomis", "necomis-pat", -1, [], _ => [200], float.NaN, float.NaN, 50, "", []),
        new("bossNecomis", "necomis-pat", -2, [("UseMagic", 2f)], d => { d.Int(0, 10); return [300 + d.Int(0, 100)]; }, float.NaN, 2, 50, "innc5i", ["magicCircle_1"]),
        new("bossNecomis", "necomis-pat", -4, [("UseMagic", 2f)], d => { d.Int(0, 10); return [300 + d.Int(0, 100)]; }, float.NaN, 2, 50, "innc5i", ["magicCircle_1"]),
        new("bossNecomis", "necomis-pat", -3, [("EndTurn", 1f)], _ => [], 80, float.NaN, 50, "", ["magic_1"]),
        new("bossPope", "pope", 1, [("UseMagic", 2f)], _ => [450], 450, 2, 75, "holyAttack", ["magicCircle_1"]),
        new("bossJirconia", "jirconia", 1, [], _ => [350], float.NaN, float.NaN, 50, "", []),
        new("bossAramute", "aramute", 1, [("UseMagic", 2f)], d => [d.Float(5000, 5600) + 50], float.NaN, 2, 150, "innc3t", ["magicCircle_1"]),
        new("bossDragon", "lighteningDragon", 1, [("UseMagic", 2f)], _ => [550], 550, 3, float.NaN, "thunder3t", ["magicCircle_1"]),
        new("bossDragon", "lighteningDragon", 1, [("UseMagic", 2f)], _ => [550], 550, 3, float.NaN, "thunder7t", ["magicCircle_1"], Turn: 5),
        new("vezi2", "vezi2", 1, [("CheckDist", 0.2f)], _ => [200], 200, float.NaN, 50, "", ["punch_1"]),
    };

    /// <summary>
    /// The necomis rows name their draw by a negative seed: the first seed whose first draw is below 3, exactly 3,
    /// exactly 8, or exactly 7.
    /// </summary>
    private static int SeedFor(Row row)
    {
        if (row.Seed > 0) return row.Seed;
        for (int s = 1; ; s++)
        {
            int r = new Random(s).Next(0, 10);
            if (row.Seed switch { -1 => r < 3, -2 => r == 3, -3 => r == 8, _ => r == 7 }) return s;
        }
    }

    private static float Power(string line) =>
        float.Parse(line[(line.LastIndexOf(", power ", StringComparison.Ordinal) + 8)..], CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_special_enemy_takes_its_first_turn_as_its_row_says(Row row)
    {
        using var w = BattleWorld.Copy("Forest_bossGallery");
        (w.Ds.maxHp, w.Ds.hp, w.Ds.def, w.Ds.str, w.Ds.sp) = (2000f, 1_000_000f, 40f, 200f, 10f);
        (w.Ds.weaponStrEffect, w.Ds.weaponStrBySPEffect) = (1f, 0f);
        w.Ds.magicSlot = new List<string> { ",,", ",,", ",," };
        if (row.Id == "vezi2")
        {
            w.Events.MakeVezi2();
            w.Run(0.5f);
        }
        w.Start("eventPoint_gallery", $"Battle:{row.Name}:{row.Id}:");
        var obj = w.World.Find(row.Name)!;
        var e = obj.GetComponent<EnemyBattle>()!;
        if (row.Id == "vezi2") e.maxAttackTime = 3;
        // Her turn order is held while the move is watched: the move alone runs.
        w.Bs.Turn.StartActing();
        w.Bs.Turn.Pick(0, w.Bs.playerNum);
        w.Bs.iniBattlePos = obj.Position;
        int attack = w.Bs.attList[0];
        int hp = w.Bs.hpList[0];
        e.plusDamage = 50f;
        e.attackTimes = row.Turn - 1;
        int seed = SeedFor(row);
        w.World.Random.Seed(seed);
        var expected = row.Powers(new Draws(seed));
        int seen = w.World.Log.Entries.Count;
        int picks = w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal));
        e.Act();

        Assert.Equal(row.Turn, e.attackTimes);
        // A cast turns the battle camera's magic mode on at once.
        if (row.Id is "temar" or "kate" or "mulet" or "pope" or "aramute" or "lighteningDragon" || row.Magic == "innc5i") Assert.True(w.Bs.magicEffecting);
        if (!float.IsNaN(row.Sending)) Assert.Equal(row.Sending, e.sendingDamage);
        var due = row.Calls.ToDictionary(c => c.call, c => c.delay);
        foreach (var c in due.Keys) Assert.True(e.IsInvoking(c), c + " is not pending");
        float t0 = w.World.Time.time;
        var blows = new List<float>();
        var sounds = new List<string>();
        void Fired()
        {
            foreach (var c in due.Keys.ToList())
                if (!e.IsInvoking(c))
                {
                    Assert.Equal(due[c], w.World.Time.time - t0, w.Frame);
                    due.Remove(c);
                }
        }
        // The turn is over once the battle has picked its next actor.
        bool Done() => w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal)) > picks;
        for (int f = 0; f < 30 * 64 && !Done(); f++)
        {
            Fired();
            w.World.Step(w.Frame);
            var entries = w.World.Log.Entries;
            for (; seen < entries.Count; seen++)
            {
                if (entries[seen].Channel == "battle" && entries[seen].Text.StartsWith(row.Name + " hits vezi: ", StringComparison.Ordinal))
                    blows.Add(Power(entries[seen].Text));
                if (entries[seen].Channel == "sound" && entries[seen].Text.StartsWith("play ", StringComparison.Ordinal)) sounds.Add(entries[seen].Text[5..]);
            }
        }
        Assert.True(Done(), "the move never ended");
        Fired();
        Assert.Empty(due);
        Assert.Equal(expected.Length, blows.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], blows[i], 0.01f);
        if (!float.IsNaN(row.EndTiming)) Assert.Equal(row.EndTiming, e.endTiming);
        if (!float.IsNaN(row.PlusDamage)) Assert.Equal(row.PlusDamage, e.plusDamage);
        if (row.Magic.Length > 0) Assert.Equal(row.Magic, e.magicName);
        // Its own sounds, in order, among the turn's others.
        int at = 0;
        foreach (var sound in sounds)
            if (at < row.Sounds.Length && sound == row.Sounds[at]) at++;
        Assert.True(at == row.Sounds.Length, $"sounds {string.Join(",", sounds)}");

        switch (row.Id)
        {
            case "crown":
                Assert.Equal(3f, obj.GetComponent<NavMeshAgent>()!.speed);
                break;
            case "nightmare" or "rivia" or "vezi2":
                Assert.Equal(4f, obj.GetComponent<NavMeshAgent>()!.speed);
                break;
            case "jirconia":
                Assert.Equal(attack + 100, w.Bs.attList[0]);
                break;
            case "necomis-pat" when row.Seed == -1:
                // The ordinary dash with its own attack, started at once.
                Assert.Equal(200, attack);
                break;
            case "necomis-pat" when row.Seed == -3:
                Assert.Equal(hp + 80, w.Bs.hpList[0]);
                break;
            case "lighteningDragon":
                // 80 to 124 more, and from the fifth turn 100 more again.
                Assert.Equal(50 + new Draws(seed).Int(80, 125) + (row.Turn >= 5 ? 100 : 0), e.plusDamage);
                break;
        }
    }
}
