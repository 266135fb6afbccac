using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class Receiver : Component
{
    public List<string> got = new();
    public void Hit() => got.Add("hit");
    public void Say(string text) => got.Add("say:" + text);
    public void Say(int n) => got.Add("int:" + n);
    public void Say(float f) => got.Add("float:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Bare() => got.Add("bare");
    public static void Static() { }
    public string Prop { get; set; } = "";
    private void Secret() => got.Add("secret");
    public void Tick() => got.Add("tick@" + World.Time.time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    public void Later() => Invoke("Secret", 0.5f);
}

public class DerivedReceiver : Receiver
{
    public void Own() => got.Add("own");
}

public class MessageTests
{
    private static (World world, SceneObject obj, Receiver r) Make()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var o = world.CreateObject("target");
        return (world, o, o.AddComponent<Receiver>());
    }

    public static TheoryData<Action<SceneObject>, string[]> Sends => new()
    {
        { o => o.SendMessage("Hit"), new[] { "hit" } },
        { o => o.SendMessage("Say", "hello"), new[] { "say:hello" } },
        { o => o.SendMessage("Say", 3), new[] { "int:3" } },
        { o => o.SendMessage("Say", 2.5f), new[] { "float:2.5" } },
        // A method without parameters also answers a message that carries an argument.
        { o => o.SendMessage("Bare", "ignored"), new[] { "bare" } },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Message_picks_the_overload_of_the_argument_type(Action<SceneObject> send, string[] expected)
    {
        var (world, o, r) = Make();
        send(o);
        Assert.Equal(expected, r.got);
        Assert.Empty(world.Log.Warnings);
    }

    [Theory]
    [InlineData("Secret")]      // not public
    [InlineData("Static")]      // static
    [InlineData("get_Prop")]    // a property accessor
    [InlineData("Invoke")]      // the engine's own member
    [InlineData("ToString")]    // inherited from the platform's types
    [InlineData("GetHashCode")] // object's own members
    [InlineData("GetType")]
    [InlineData("Nothing")]
    public void Message_never_reaches_anything_but_public_game_methods(string name)
    {
        var (world, o, r) = Make();
        o.SendMessage(name);
        o.SendMessage(name, "x");
        Assert.Empty(r.got);
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("target") && w.Text.Contains(name));
    }

    [Fact]
    public void Message_reaches_every_component_that_answers_and_inherited_game_methods()
    {
        var (world, o, r) = Make();
        var d = o.AddComponent<DerivedReceiver>();
        o.SendMessage("Hit");
        o.SendMessage("Own");
        Assert.Equal(new[] { "hit" }, r.got);
        Assert.Equal(new[] { "hit", "own" }, d.got);
        Assert.Empty(world.Log.Warnings);
    }
}

public class DelayedCallTests
{
    [Fact]
    public void Calls_run_in_game_time_in_due_order_and_several_of_one_name_may_wait()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var r = world.CreateObject("o").AddComponent<Receiver>();
        r.Invoke("Tick", 0.3f);
        r.Invoke("Tick", 0.1f);
        r.Invoke("Tick", 0.3f);
        world.Time.timeScale = 0.5f;
        for (int i = 0; i < 8; i++) world.Step(0.1f); // 0.05 game seconds a frame
        Assert.Equal(new[] { "tick@0.1", "tick@0.3", "tick@0.3" }, r.got);
    }

    [Fact]
    public void Cancel_by_name_or_all_and_pending_query()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var r = world.CreateObject("o").AddComponent<Receiver>();
        r.Invoke("Hit", 0.2f);
        r.Invoke("Bare", 0.2f);
        Assert.True(r.IsInvoking("Hit"));
        r.CancelInvoke("Hit");
        Assert.False(r.IsInvoking("Hit"));
        Assert.True(r.IsInvoking());
        world.Run(0.5f, 0.1f);
        Assert.Equal(new[] { "bare" }, r.got);
        r.Invoke("Hit", 0.1f);
        r.CancelInvoke();
        world.Run(0.5f, 0.1f);
        Assert.Equal(new[] { "bare" }, r.got);
    }

    [Fact]
    public void A_component_may_call_its_own_private_method_later()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var r = world.CreateObject("o").AddComponent<Receiver>();
        r.Later();
        world.Run(0.6f, 0.1f);
        Assert.Equal(new[] { "secret" }, r.got);
    }

    [Fact]
    public void A_removed_objects_calls_never_run()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var o = world.CreateObject("o");
        var r = o.AddComponent<Receiver>();
        r.Invoke("Hit", 0.1f);
        r.Invoke("Bare", 1f);
        world.Destroy(o);
        world.Run(2f, 0.1f);
        Assert.Empty(r.got);
        Assert.Equal(0, world.Calls.PendingCount);
    }

    [Fact]
    public void Unknown_method_is_a_warning()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        world.CreateObject("o").AddComponent<Receiver>().Invoke("Missing", 0.1f);
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("Missing"));
    }

    [Fact]
    public void A_call_asked_for_while_calls_run_waits_for_the_next_frame()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var c = world.CreateObject("o").AddComponent<Chain>();
        c.Invoke("Step1", 0f);
        world.Step(0.1f);
        Assert.Equal(new[] { "1" }, c.got);
        world.Step(0.1f);
        Assert.Equal(new[] { "1", "2" }, c.got);
    }

    public class Chain : Component
    {
        public List<string> got = new();
        public void Step1() { got.Add("1"); Invoke("Step2", 0f); }
        public void Step2() => got.Add("2");

        // Asks for itself again unless a call is still waiting.
        public void Again()
        {
            got.Add("again:" + IsInvoking("Again"));
            if (!IsInvoking("Again")) Invoke("Again", 0.1f);
        }

        public void Count() => got.Add(World.Time.time.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        public void StopCounting() => CancelInvoke("Count");
    }

    [Fact]
    public void A_call_that_ran_is_no_longer_pending_so_it_may_ask_for_itself_again()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var c = world.CreateObject("o").AddComponent<Chain>();
        c.Invoke("Again", 0.1f);
        world.Run(0.5f, 0.1f);
        Assert.Equal(new[] { "again:False", "again:False", "again:False", "again:False", "again:False" }, c.got);
        Assert.True(c.IsInvoking("Again"));
    }

    [Theory]
    [InlineData(0.125f)] // one repeat a frame
    [InlineData(0.25f)]  // several repeats fall due in one frame
    [InlineData(1f)]     // all in one frame
    public void A_repeating_call_keeps_to_game_time_whatever_the_frame_length(float frame)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var c = world.CreateObject("o").AddComponent<Chain>();
        c.InvokeRepeating("Count", 0.125f, 0.125f);
        world.Run(1f, frame);
        Assert.Equal(8, c.got.Count);
        c.StopCounting();
        world.Run(1f, frame);
        Assert.Equal(8, c.got.Count);
        Assert.False(c.IsInvoking());
    }

    public class Stopper : Component
    {
        public int ticks;
        public void Tick() { if (++ticks == 3) CancelInvoke("Tick"); }
    }

    [Fact]
    public void A_repeating_call_that_cancels_itself_stops_within_the_frame()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var s = world.CreateObject("o").AddComponent<Stopper>();
        s.InvokeRepeating("Tick", 0f, 0.1f);
        world.Step(1f);
        world.Step(1f);
        Assert.Equal(3, s.ticks);
        Assert.Equal(0, world.Calls.PendingCount);
    }
}

public class RepeatBoundTests
{
    public class Ticker : Component
    {
        public int ticks;
        public void Tick() => ticks++;
    }

    [Fact(Timeout = 30_000)]
    public async Task A_huge_time_scale_is_bounded_and_a_repeating_call_runs_a_bounded_number_of_times_a_frame()
    {
        await Task.Run(() =>
        {
            var world = Hosts.World(TestHost.Pack());
            var t = world.CreateObject("o").AddComponent<Ticker>();
            t.InvokeRepeating("Tick", 0f, 0.001f);
            world.Time.timeScale = 1e9f;
            Assert.Equal(Clock.MaxTimeScale, world.Time.timeScale);
            world.Step(1f);
            Assert.Equal(Calls.MaxRepeatsPerFrame, t.ticks);
            // Game time so large that the period is lost in its precision still moves the call on a frame at a time.
            for (int i = 0; i < 2000; i++) world.Step(1f);
            Assert.True(t.ticks <= 2001 * Calls.MaxRepeatsPerFrame);
            Assert.True(t.IsInvoking("Tick"));
        });
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, Clock.MaxTimeScale)]
    [InlineData(2.5f, 2.5f)]
    public void The_time_scale_stays_within_its_bounds(float asked, float kept)
    {
        var world = Hosts.World(TestHost.Pack());
        world.Time.timeScale = asked;
        Assert.Equal(kept, world.Time.timeScale);
    }
}
