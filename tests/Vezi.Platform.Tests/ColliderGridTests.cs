/*
 * Checks the platform's trigger contacts by building small worlds, changing colliders, stepping
 * frames and reading the lines that listeners wrote to a shared list. Two listeners narrow whom
 * they hear by tag or by layer, and a fixture holds one volume and one walker that have already
 * stood still for three frames. A single change to that pair must bring one exact line in the next
 * frame. The crowd test instead keeps its own model of who hears whom and compares it with what
 * was told, frame by frame.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Logs as <see cref="TriggerLog"/> does, acting only on the colliders tagged "Player".</summary>
public class PlayerTagLog : TriggerLog
{
    protected override TriggerInterest HearsTriggersFrom => new(tag: "Player");
}

/// <summary>Logs as <see cref="TriggerLog"/> does, acting only on the colliders of layer 9.</summary>
public class LayerNineLog : TriggerLog
{
    /// <summary>
    /// The layers form a bit mask, so layer 9 is bit 9 (1 &lt;&lt; 9 = 512), while an object's
    /// Layer is the plain number 9.
    /// </summary>
    protected override TriggerInterest HearsTriggersFrom => new(layers: 1 << 9);
}

/// <summary>
/// Physics looks only at the colliders that changed, and for their contacts only among their neighbours in a grid:
/// what changes a collider that stood still still brings its contact in the next phase, wherever the two lie.
/// </summary>
public class ColliderGridTests
{
    /// <summary>
    /// The volume stays at the origin with radius 1 and she has radius 0.3 at x = 10, which leaves
    /// a gap of 8.7 between them until a test closes it.
    /// </summary>
    private sealed class Still
    {
        public readonly World World = Hosts.World(TestHost.Pack());
        public readonly List<string> Log = new();
        public readonly SceneObject Holder, Point, Walker;
        public readonly SphereCollider Sphere;

        // The walker stands at x = 10 from the start; the volume, under a holder, stands apart from her.
        public Still(Func<Still, Component>? listener = null)
        {
            Walker = World.CreateObject("walker");
            Walker.Position = new Vector3(10, 0, 0);
            var capsule = Walker.AddComponent<CapsuleCollider>();
            (capsule.radius, capsule.height) = (0.3f, 1.6f);
            Holder = World.CreateObject("holder");
            Point = World.CreateObject("point");
            Point.SetParent(Holder);
            Sphere = Point.AddComponent<SphereCollider>();
            (Sphere.radius, Sphere.isTrigger) = (1f, true);
            // The factory gets the fixture half built, so Point must exist by now, and what it
            // returns must derive from TriggerLog for the cast below. With no factory, a plain
            // TriggerLog is added.
            var log = listener?.Invoke(this) ?? Point.AddComponent<TriggerLog>();
            ((TriggerLog)log).log = Log;
            World.StepFrames(3);
        }
    }

    public static TheoryData<string, string> Changes => new()
    {
        { "made a trigger", "enter" },
        // She stood inside unheard: now heard, the contact under way goes on.
        { "her tag given", "stay" },
        { "her layer given", "stay" },
        { "a far volume larger than the grid's cells", "enter" },
        { "she walks over a cell's edge into it", "enter" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_collider_that_stood_still_is_met_in_the_next_phase(string change, string notice)
    {
        var s = new Still(change switch
        {
            "her tag given" => t => t.Point.AddComponent<PlayerTagLog>(),
            "her layer given" => t => t.Point.AddComponent<LayerNineLog>(),
            _ => null,
        });
        // For the two filters she is inside first: the volume overlaps her but its listener
        // refuses her, so the log is still empty below. Once the tag or layer matches, the contact
        // is already an old one, hence "stay" and not "enter".
        if (change is "her tag given" or "her layer given") s.Point.Position = s.Walker.Position;
        s.World.StepFrames(2);
        Assert.Empty(s.Log);
        switch (change)
        {
            case "made a trigger":
                // Two solid colliders tell nothing, so this overlap passes unheard. Afterwards
                // only isTrigger flips, and that alone must bring the notice.
                s.Sphere.isTrigger = false;
                s.Point.Position = s.Walker.Position;
                s.World.StepFrames(2);
                s.Sphere.isTrigger = true;
                break;
            case "her tag given": s.Walker.Tag = "Player"; break;
            case "her layer given": s.Walker.Layer = 9; break;
            case "a far volume larger than the grid's cells":
                // A volume 400 across with its centre far from her still holds her.
                s.Point.Position = new Vector3(-180, 0, 0);
                // The move settles first, so that the radius is the only change left: the volume
                // then reaches from x = -380 to 20 and covers her at 10.
                s.World.StepFrames(2);
                s.Sphere.radius = 200f;
                break;
            case "she walks over a cell's edge into it":
                // The volume's near side lies at x = 4. Standing at 3.65, her radius of 0.3 ends
                // at 3.95, short of it; at 3.75 it ends at 4.05, and they touch.
                s.Point.Position = new Vector3(4.5f, 0, 0);
                s.Sphere.radius = 0.5f;
                s.Walker.Position = new Vector3(3.65f, 0, 0);
                s.World.StepFrames(2);
                Assert.Empty(s.Log);
                s.Walker.Position = new Vector3(3.75f, 0, 0);
                break;
        }
        s.World.StepFrames(1);
        Assert.Equal(new[] { $"{s.World.Time.FrameCount} point {notice} {s.Walker.Name}" }, s.Log);
    }

    [Fact]
    public void A_listener_given_during_the_notices_to_an_object_that_had_none_hears_the_rest_of_that_phase()
    {
        var world = Hosts.World(TestHost.Pack());
        var log = new List<string>();
        SceneObject Volume(string name, float x)
        {
            var o = world.CreateObject(name);
            o.Position = new Vector3(x, 0, 0);
            var s = o.AddComponent<SphereCollider>();
            (s.radius, s.isTrigger) = (1f, true);
            return o;
        }
        // Both volumes hold the origin, while she waits 3.6 short of the nearer one. This volume's
        // lines go to a throwaway list, so the log compared at the end holds none of them.
        var first = Volume("first", -0.1f);
        first.AddComponent<WalkerLog>().log = new List<string>();
        var then = Volume("then", 0.1f);
        var walker = world.CreateObject("walker");
        walker.Position = new Vector3(5, 0, 0);
        var capsule = walker.AddComponent<CapsuleCollider>();
        (capsule.radius, capsule.height) = (0.3f, 1.6f);
        var giver = walker.AddComponent<LogGiver>();
        (giver.first, giver.then, giver.log) = (first, then, log);
        world.StepFrames(2);
        walker.Position = Vector3.Zero;
        world.StepFrames(1);
        Assert.Equal(new[] { "3 then enter walker" }, log);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_contact_of_a_crowd_that_moves_and_changes_at_random_is_told_each_frame(int seed)
    {
        // A crowd of volumes, bodies and listeners spread over many cells, some large, some under a parent, moved,
        // resized, switched and jumped about at random: each frame the pairs told are exactly those that overlap
        // where one side hears the other.
        var world = Hosts.World(TestHost.Pack());
        // The test draws its choices from this one seeded generator, so adding or reordering a
        // draw changes the rest of the run for that seed.
        var random = new Random(seed);
        var log = new List<string>();
        var groups = Enumerable.Range(0, 4).Select(i => world.CreateObject("group" + i)).ToList();
        var colliders = new List<Collider>();
        var hearers = new Dictionary<SceneObject, Func<SceneObject, bool>>();
        Vector3 Anywhere() => new((float)random.NextDouble() * 40f - 20f, (float)random.NextDouble() * 2f, (float)random.NextDouble() * 40f - 20f);
        // The remainders mix the traits: object 0 is tagged, parented, a large sphere and a
        // trigger that hears everyone. As i % 4 == 1 is odd, the tag listeners sit on solid
        // colliders, and the plain listeners, at i % 4 == 0, on triggers.
        for (int i = 0; i < 60; i++)
        {
            var o = world.CreateObject("o" + i);
            if (i % 7 == 0) o.Tag = "Player";
            if (i % 5 == 0) o.SetParent(groups[i % groups.Count], keepWorldPlacement: false);
            o.LocalPosition = Anywhere();
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<SphereCollider>(),
                1 => o.AddComponent<BoxCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            c.isTrigger = i % 2 == 0;
            Resize(c, random, large: i % 17 == 0);
            colliders.Add(c);
            if (i % 4 == 0)
            {
                o.AddComponent<TriggerLog>().log = log;
                hearers[o] = _ => true;
            }
            else if (i % 4 == 1)
            {
                o.AddComponent<PlayerTagLog>().log = log;
                hearers[o] = other => other.Tag == "Player";
            }
        }
        bool Hears(SceneObject a, SceneObject b) => hearers.TryGetValue(a, out var h) && h(b);
        for (int frame = 0; frame < 120; frame++)
        {
            for (int k = 0; k < 6; k++)
            {
                var c = colliders[random.Next(colliders.Count)];
                switch (random.Next(6))
                {
                    case 0: c.Obj.LocalPosition += new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 3f; break;
                    case 1: c.Obj.LocalPosition = Anywhere(); break;
                    case 2: Resize(c, random, large: random.Next(10) == 0); break;
                    case 3: c.Enabled = !c.Enabled; break;
                    case 4: c.center = new Vector3((float)random.NextDouble(), 0, (float)random.NextDouble()); break;
                    default: groups[random.Next(groups.Count)].Position += new Vector3((float)random.NextDouble() - 0.5f, 0, (float)random.NextDouble() - 0.5f) * 4f; break;
                }
            }
            log.Clear();
            world.Step(0.1f);
            var expected = new SortedSet<string>(StringComparer.Ordinal);
            // Ordered pairs are tried without a grid, the first object being the one told, so an
            // overlap can be expected twice, once each way.
            foreach (var a in colliders)
                foreach (var b in colliders)
                {
                    if (a.Obj == b.Obj || !a.Enabled || !b.Enabled || (!a.isTrigger && !b.isTrigger)) continue;
                    // A filter decides whether the pair counts, not which side is told. Solid o1
                    // hears only players and untagged o4 hears everyone: when they overlap, o4
                    // hears o1, so o1 is expected to be told of o4 as well.
                    if (!(Hears(a.Obj, b.Obj) || Hears(b.Obj, a.Obj)) || !hearers.ContainsKey(a.Obj)) continue;
                    if (world.Physics.Overlapping(a, b)) expected.Add($"{a.Obj.Name} {b.Obj.Name}");
                }
            var told = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var line in log)
            {
                var w = line.Split(' ');
                // A line reads frame, hearer, notice, other, and splits cleanly because the names
                // hold no spaces. Other notices are passed over, since only present overlaps are
                // expected.
                if (w[2] is "enter" or "stay") told.Add($"{w[1]} {w[3]}");
            }
            Assert.True(expected.Count == told.Count && expected.SetEquals(told), $"seed {seed} frame {frame}: expected {string.Join("; ", expected)} told {string.Join("; ", told)}");
        }
    }

    /// <summary>
    /// Large gives r from 30 to 60, otherwise 0.3 to 3.3. A capsule with r = 1 gets radius 0.3 and
    /// height 2; a box takes one more draw, for its height.
    /// </summary>
    private static void Resize(Collider c, Random random, bool large)
    {
        float r = large ? 30f + (float)random.NextDouble() * 30f : 0.3f + (float)random.NextDouble() * 3f;
        switch (c)
        {
            case SphereCollider s: s.radius = r; break;
            case BoxCollider b: b.size = new Vector3(r, 1f + (float)random.NextDouble(), r * 0.5f); break;
            case CapsuleCollider k: (k.radius, k.height) = (r * 0.3f, r * 2f); break;
        }
    }
}
