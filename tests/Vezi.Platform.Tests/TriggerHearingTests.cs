using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Logs as <see cref="TriggerLog"/> does, but acts only on the colliders of objects named "walker".</summary>
public class WalkerLog : TriggerLog
{
    protected override TriggerInterest HearsTriggersFrom => new(name: "walker");
}

/// <summary>Counts the notices it acts on (those of the walker), without a string.</summary>
public class WalkerCount : Component
{
    public int notices;
    protected override TriggerInterest HearsTriggersFrom => new(name: "walker");
    protected override void OnTriggerEnter(Collider other) => notices++;
    protected override void OnTriggerStay(Collider other) => notices++;
    protected override void OnTriggerExit(Collider other) => notices++;
}

/// <summary>On entering the volume of <see cref="first"/>, gives <see cref="then"/> a <see cref="TriggerLog"/>.</summary>
public class LogGiver : Component
{
    public SceneObject? first, then;
    public List<string> log = new();
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Obj == first) then!.AddComponent<TriggerLog>().log = log;
    }
}

/// <summary>Trigger volumes that hear only some colliders: stacked ones that do not hear one another.</summary>
public class TriggerHearingTests
{
    private static T Point<T>(World world, string name, float x) where T : Component, new()
    {
        var o = world.CreateObject(name);
        o.Position = new Vector3(x, 0, 0);
        var s = o.AddComponent<SphereCollider>();
        s.radius = 1f;
        s.isTrigger = true;
        return o.AddComponent<T>();
    }

    private static SceneObject Walker(World world, string name, Vector3 at)
    {
        var o = world.CreateObject(name);
        o.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        c.height = 1.6f;
        return o;
    }

    public static TheoryData<string, string[]> Stacks => new()
    {
        // Three volumes on one spot that each hear only the walker tell nothing of one another; the walker stepping
        // into all three at once is met in the order of their low x.
        { "walker only", new[] { "2 p2 enter walker", "2 p1 enter walker", "2 p0 enter walker" } },
        // One that hears every collider meets the other two, and both sides of each pair are told, as ever.
        { "p1 every", new[]
            {
                "1 p1 enter p2", "1 p2 enter p1", "1 p0 enter p1", "1 p1 enter p0",
                "2 p1 stay p2", "2 p2 stay p1", "2 p0 stay p1", "2 p1 stay p0",
                "2 p2 enter walker", "2 p1 enter walker", "2 p0 enter walker",
            } },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Stacked_volumes_that_hear_only_the_walker_tell_only_of_the_walker(string stack, string[] expected)
    {
        var world = Hosts.World(TestHost.Pack());
        var log = new List<string>();
        Point<WalkerLog>(world, "p0", 0.2f).log = log;
        (stack == "p1 every" ? Point<TriggerLog>(world, "p1", 0f) : Point<WalkerLog>(world, "p1", 0f)).log = log;
        Point<WalkerLog>(world, "p2", -0.2f).log = log;
        var walker = Walker(world, "walker", new Vector3(5, 0, 0));
        world.Step(0.1f);
        walker.Position = Vector3.Zero;
        world.Step(0.1f);
        Assert.Equal(expected, log);
    }

    public static TheoryData<string, string[]> WaysIn => new()
    {
        { "she steps in", new[] { "3 point enter walker" } },
        // The walker was made first and already stood there: the volume's first phase still finds her.
        { "volume switched on around her", new[] { "3 point enter walker" } },
        // A contact under way that nobody heard goes on: the newcomer to it hears a stay, not an enter.
        { "listener added while she stands inside", new[] { "3 point stay walker" } },
        { "renamed walker while inside", new[] { "3 point stay walker" } },
        // A contact that began heard goes on until the two part, whatever the object is called now.
        { "renamed away while inside", new[] { "3 point stay stranger" } },
    };

    [Theory]
    [MemberData(nameof(WaysIn))]
    public void A_volume_hears_the_walker_however_she_comes_to_be_inside(string way, string[] frame3)
    {
        var world = Hosts.World(TestHost.Pack());
        var log = new List<string>();
        var walker = Walker(world, way == "renamed walker while inside" ? "stranger" : "walker", way == "she steps in" ? new Vector3(5, 0, 0) : Vector3.Zero);
        var point = world.CreateObject("point");
        var sphere = point.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.Enabled = way != "volume switched on around her";
        if (way != "listener added while she stands inside") point.AddComponent<WalkerLog>().log = log;
        world.StepFrames(2);
        log.Clear();
        switch (way)
        {
            case "she steps in": walker.Position = Vector3.Zero; break;
            case "volume switched on around her": sphere.Enabled = true; break;
            case "listener added while she stands inside": point.AddComponent<WalkerLog>().log = log; break;
            case "renamed walker while inside": walker.Name = "walker"; break;
            case "renamed away while inside": walker.Name = "stranger"; break;
        }
        world.Step(0.1f);
        Assert.Equal(frame3, log);
    }

    [Fact]
    public void A_listener_given_during_the_notices_hears_the_rest_of_that_phase()
    {
        var world = Hosts.World(TestHost.Pack());
        var log = new List<string>();
        var first = Point<WalkerLog>(world, "first", -0.1f);
        var then = Point<WalkerLog>(world, "then", 0.1f);
        var walker = Walker(world, "walker", new Vector3(5, 0, 0));
        var giver = walker.AddComponent<LogGiver>();
        (giver.first, giver.then, giver.log) = (first.Obj, then.Obj, log);
        world.Step(0.1f);
        walker.Position = Vector3.Zero;
        world.Step(0.1f);
        Assert.Equal(new[] { "2 then enter walker" }, log);
    }

    [Fact]
    public void Walking_through_stacked_volumes_allocates_nothing_once_the_tables_have_grown()
    {
        var world = Hosts.World(TestHost.Pack());
        var counts = Enumerable.Range(0, 40).Select(i => Point<WalkerCount>(world, "p" + i, 0f)).ToList();
        var walker = Walker(world, "walker", new Vector3(5, 0, 0));
        int frame = 0;
        void Walk(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                walker.Position = new Vector3(MathF.Cos(frame * 0.2f) * 3f, 0, 0);
                world.Step(0.1f);
            }
        }
        Walk(100);
        Assert.Equal(0, Allocations.Steady(() => Walk(64)));
        Assert.All(counts, c => Assert.True(c.notices > 0));
    }
}
