using System.Globalization;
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
        float Sending, float EndTiming, float PlusDamage, string Magic)
    {
        public override string ToString() => Id + (Seed > 0 ? " seed " + Seed : "");
    }

    // Her maxHp 1000, def 40, str 200, sp 10; the gallery's table gives the bosses their sp and attack.
    public static TheoryData<Row> Rows => new()
    {
        new("bossTemar", "temar", 1, [("MakeTemarFire", 0.3f), ("UseMagic", 1f)], _ => [2800], 2800, 3, 150, ""),
        new("bossCrown", "crown", 1, [("CheckDist", 0.2f)], _ => [60, 90], float.NaN, float.NaN, 55, ""),
        new("bossTiaris", "tiaris", 1, [("FireMagic", 0.5f)], d => [0 + d.Int(-100, 200)], float.NaN, 2, 0, "fireBall"),
        new("bossNightmare", "nightmare", 1, [("CheckDist", 0.2f)], _ => [220], float.NaN, float.NaN, 80, ""),
        new("bossKate", "kate", 1, [("UseMagic", 1f)], d => [120 + d.Int(0, 50)], float.NaN, 2.5f, 0, "darkAttack"),
        new("bossMulet", "mulet", 1, [("MuletAttack", 1f)], d => [300 + d.Float(0, 700)], float.NaN, float.NaN, 0, ""),
        new("bossRivia", "rivia", 1, [("CheckDist", 0.2f)], _ => [670], float.NaN, float.NaN, 80, ""),
        new("bossNecomis", "necomis-pat", -1, [], _ => [200], float.NaN, float.NaN, 0, ""),
        new("bossNecomis", "necomis-pat", -2, [("UseMagic", 2f)], d => { d.Int(0, 10); return [300 + d.Int(0, 100)]; }, float.NaN, 2, 0, "innc5i"),
        new("bossNecomis", "necomis-pat", -3, [("EndTurn", 1f)], _ => [], 80, float.NaN, 0, ""),
        new("bossPope", "pope", 1, [("UseMagic", 2f)], _ => [400], 400, 2, 25, "holyAttack"),
        new("bossJirconia", "jirconia", 1, [], _ => [350], float.NaN, float.NaN, 0, ""),
        new("bossAramute", "aramute", 1, [("UseMagic", 2f)], d => [d.Float(4300, 4600)], float.NaN, 2, 50, "innc3t"),
        new("bossDragon", "lighteningDragon", 1, [("UseMagic", 2f)], _ => [500], 500, 3, float.NaN, "thunder3t"),
        new("vezi2", "vezi2", 1, [("CheckDist", 0.2f)], _ => [200], 200, float.NaN, 0, ""),
    };

    /// <summary>The necomis rows name their branch by a negative seed: the first seed whose first draw falls in it.</summary>
    private static int SeedFor(Row row)
    {
        if (row.Seed > 0) return row.Seed;
        for (int s = 1; ; s++)
        {
            int r = new Random(s).Next(0, 10);
            if (row.Seed == -1 ? r < 3 : row.Seed == -2 ? r is >= 3 and <= 7 : r >= 8) return s;
        }
    }

    private static float Power(string line) =>
        float.Parse(line[(line.LastIndexOf(", power ", StringComparison.Ordinal) + 8)..], CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_special_enemy_takes_its_first_turn_as_its_row_says(Row row)
    {
        using var w = BattleWorld.Copy("Forest_bossGallery");
        (w.Ds.maxHp, w.Ds.hp, w.Ds.def, w.Ds.str, w.Ds.sp) = (1000f, 1_000_000f, 40f, 200f, 10f);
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
        w.Bs.turnActing = true;
        w.Bs.nowTurnNum = 0;
        w.Bs.iniBattlePos = obj.Position;
        int attack = w.Bs.attList[0];
        int hp = w.Bs.hpList[0];
        int seed = SeedFor(row);
        w.World.Random.Seed(seed);
        var expected = row.Powers(new Draws(seed));
        int seen = w.World.Log.Entries.Count;
        int picks = w.Lines("battle").Count(l => l.StartsWith("pick ", StringComparison.Ordinal));
        e.Act();

        Assert.Equal(1, e.attackTimes);
        if (!float.IsNaN(row.Sending)) Assert.Equal(row.Sending, e.sendingDamage);
        var due = row.Calls.ToDictionary(c => c.call, c => c.delay);
        foreach (var c in due.Keys) Assert.True(e.IsInvoking(c), c + " is not pending");
        float t0 = w.World.Time.time;
        var blows = new List<float>();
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
                if (entries[seen].Channel == "battle" && entries[seen].Text.StartsWith(row.Name + " hits vezi: ", StringComparison.Ordinal))
                    blows.Add(Power(entries[seen].Text));
        }
        Assert.True(Done(), "the move never ended");
        Fired();
        Assert.Empty(due);
        Assert.Equal(expected.Length, blows.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], blows[i], 0.01f);
        if (!float.IsNaN(row.EndTiming)) Assert.Equal(row.EndTiming, e.endTiming);
        if (!float.IsNaN(row.PlusDamage)) Assert.Equal(row.PlusDamage, e.plusDamage);
        if (row.Magic.Length > 0) Assert.Equal(row.Magic, e.magicName);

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
                Assert.InRange(e.plusDamage, 80f, 124f);
                Assert.Equal(new Draws(seed).Int(80, 125), e.plusDamage);
                break;
        }
    }
}
