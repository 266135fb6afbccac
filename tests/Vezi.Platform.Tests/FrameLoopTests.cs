using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Writes its label to a shared list in each step; may switch another component on or off in its per-frame step.</summary>
public class Stepper : Component
{
    public List<string> log = new();
    public string label = "";
    public Component? toggle;
    public bool toggleTo;
    protected override void Update()
    {
        log.Add(label);
        if (toggle != null) { toggle.Enabled = toggleTo; toggle = null; }
    }
    protected override void LateUpdate() => log.Add(label + "'");
}

/// <summary>Writes the name of each delayed call it receives.</summary>
public class CallLog : Component
{
    public List<string> log = new();
    public string label = "";
    public void A() => log.Add(label + "A");
    public void B() => log.Add(label + "B");
    public void C() => log.Add(label + "C");
}

/// <summary>Writes its steps to a shared list; runs a change once, in its next per-frame or late step.</summary>
public class Actor : Component
{
    public List<string> log = new();
    public string label = "";
    public Action<Actor>? inUpdate, inLate;
    protected override void Start() => log.Add(label + "+");
    protected override void Update()
    {
        log.Add(label);
        var change = inUpdate;
        inUpdate = null;
        change?.Invoke(this);
    }
    protected override void LateUpdate()
    {
        log.Add(label + "'");
        var change = inLate;
        inLate = null;
        change?.Invoke(this);
    }
    protected override void OnDestroy() => log.Add(label + "~");

    /// <summary>A new object with an actor labelled <paramref name="name"/> on the same list.</summary>
    public Actor Make(string name, SceneObject? parent = null)
    {
        var a = World.CreateObject(name, parent).AddComponent<Actor>();
        (a.label, a.log) = (name, log);
        return a;
    }
}

public class FrameLoopTests
{
    private static (World world, List<string> log, Stepper[] s, SceneObject[] o) Five()
    {
        var world = Hosts.World(Vezi.TestSupport.TestHost.Pack());
        var log = new List<string>();
        var s = new Stepper[5];
        var o = new SceneObject[5];
        // a and b are roots, c hangs under b, d and e under c.
        for (int i = 0; i < 5; i++)
        {
            var parent = i switch { 2 => o[1], 3 or 4 => o[2], _ => null };
            o[i] = world.CreateObject(((char)('a' + i)).ToString(), parent);
            s[i] = o[i].AddComponent<Stepper>();
            s[i].label = o[i].Name;
            s[i].log = log;
        }
        world.StepFrames();
        log.Clear();
        return (world, log, s, o);
    }

    public static TheoryData<string, Action<Stepper[], SceneObject[]>, string> Changes => new()
    {
        { "disabled", (s, o) => s[2].Enabled = false, "abde" },
        { "parent inactive", (s, o) => o[2].SetActive(false), "ab" },
        { "moved under an inactive parent", (s, o) => { o[0].SetActive(false); o[3].SetParent(o[0]); }, "bce" },
        { "moved out of an inactive parent", (s, o) => { o[2].SetActive(false); o[4].SetParent(null); }, "abe" },
        { "off and on again in reverse order", (s, o) =>
            {
                foreach (var x in s) x.Enabled = false;
                o[1].SetActive(false);
                for (int i = 4; i >= 0; i--) s[i].Enabled = true;
                o[1].SetActive(true);
            }, "abcde" },
        { "removed", (s, o) => { s[0].World.Destroy(o[2]); s[0].World.StepFrames(); s[0].log.Clear(); }, "ab" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_steps_follow_creation_order_through_every_change_of_enabled_activity_and_parent(
        string change, Action<Stepper[], SceneObject[]> apply, string expected)
    {
        var (world, log, s, o) = Five();
        apply(s, o);
        world.StepFrames();
        Assert.True(string.Concat(log.Where(l => l.Length == 1)) == expected, change + ": " + string.Join(",", log));
        Assert.Equal(log.Where(l => l.Length == 1).Select(l => l + "'"), log.Where(l => l.Length == 2));
    }

    [Fact]
    public void A_component_switched_on_during_the_steps_runs_this_frame_only_when_its_turn_is_still_to_come()
    {
        var (world, log, s, _) = Five();
        // Enough components that stop at once for the walk to forget them, and f and g made last.
        var fillers = Enumerable.Range(0, 17).Select(i => world.CreateObject("x" + i).AddComponent<Stepper>()).ToList();
        var f = world.CreateObject("f").AddComponent<Stepper>();
        var g = world.CreateObject("g").AddComponent<Stepper>();
        (f.label, f.log, g.label, g.log) = ("f", log, "g", log);
        world.StepFrames();
        foreach (var x in fillers) x.Enabled = false;
        s[0].Enabled = false;
        s[3].Enabled = false;
        g.Enabled = false;
        // Long enough for the walk to drop them, so that switching them on makes them join again.
        world.StepFrames(60);
        log.Clear();

        // b switches on a (before it), c switches on d (after it), and f, the last, switches on g (after it).
        (s[1].toggle, s[1].toggleTo) = (s[0], true);
        (s[2].toggle, s[2].toggleTo) = (s[3], true);
        (f.toggle, f.toggleTo) = (g, true);
        world.StepFrames();
        Assert.Equal("bcdefg", string.Concat(log.Where(l => l.Length == 1)));
        Assert.Equal("a'b'c'd'e'f'g'", string.Concat(log.Where(l => l.Length == 2)));
        log.Clear();
        // And one switched off during the steps before its turn does not run.
        (s[0].toggle, s[0].toggleTo) = (s[4], false);
        world.StepFrames();
        Assert.Equal("abcdfg", string.Concat(log.Where(l => l.Length == 1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Delayed_calls_run_by_due_time_then_the_order_asked_through_inserts_and_cancels(int seed)
    {
        var world = Hosts.World(Vezi.TestSupport.TestHost.Pack());
        var fired = new List<string>();
        var comps = new CallLog[4];
        for (int i = 0; i < comps.Length; i++)
        {
            comps[i] = world.CreateObject("c" + i).AddComponent<CallLog>();
            comps[i].label = i.ToString();
            comps[i].log = fired;
        }
        var model = new List<(float due, int seq, CallLog c, string name)>();
        var rnd = new Random(seed);
        int seq = 0;
        var names = new[] { "A", "B", "C" };
        for (int frame = 0; frame < 160; frame++)
        {
            // Between frames: new calls (some sooner than others already waiting), and now and then a cancel.
            for (int k = rnd.Next(0, 12); k > 0; k--)
            {
                var c = comps[rnd.Next(comps.Length)];
                var name = names[rnd.Next(names.Length)];
                float delay = rnd.Next(0, 4) == 0 ? 0f : rnd.Next(0, 40) * 0.05f;
                c.Invoke(name, delay);
                model.Add((world.Time.time + delay, seq++, c, name));
            }
            if (rnd.Next(3) == 0)
            {
                var c = comps[rnd.Next(comps.Length)];
                var name = names[rnd.Next(names.Length)];
                c.CancelInvoke(name);
                model.RemoveAll(m => m.c == c && m.name == name);
                Assert.False(c.IsInvoking(name));
            }
            Assert.Equal(model.Count, world.Calls.PendingCount);
            fired.Clear();
            world.StepFrames();
            float now = world.Time.time;
            var due = model.Where(m => m.due <= now).OrderBy(m => m.due).ThenBy(m => m.seq).ToList();
            model.RemoveAll(m => m.due <= now);
            Assert.Equal(due.Select(m => m.c.label + m.name), fired);
        }
    }

    // a, b and c in that order; b makes the change in its per-frame step (u) or its late step (l). Then the steps of
    // that frame and of the next: "x+" a start, "x" a per-frame step, "x'" a late step, "x~" a removal.
    public static TheoryData<string, string, Action<Actor, Actor[]>, string, string> DuringAFrame => new()
    {
        { "an object made", "u", (b, x) => b.Make("n"), "a b c a' b' c'", "n+ a b c n a' b' c' n'" },
        { "an object made in a late step", "l", (b, x) => b.Make("n"), "a b c a' b' c'", "n+ a b c n a' b' c' n'" },
        { "an actor added to an earlier object", "u", (b, x) =>
            {
                var n = x[0].Obj.AddComponent<Actor>();
                (n.label, n.log) = ("n", b.log);
            }, "a b c a' b' c'", "n+ a b c n a' b' c' n'" },
        { "an object made and switched off", "u", (b, x) => b.Make("n").Obj.SetActive(false), "a b c a' b' c'", "a b c a' b' c'" },
        { "an object made and removed", "u", (b, x) => b.World.Destroy(b.Make("n").Obj), "a b c a' b' c' n~", "a b c a' b' c'" },
        { "a later object removed", "u", (b, x) => b.World.Destroy(x[2].Obj), "a b c a' b' c' c~", "a b a' b'" },
        { "an earlier object removed", "u", (b, x) => b.World.Destroy(x[0].Obj), "a b c a' b' c' a~", "b c b' c'" },
        { "its own object removed", "u", (b, x) => b.World.Destroy(b.Obj), "a b c a' b' c' b~", "a c a' c'" },
        { "a later actor removed", "u", (b, x) => b.World.Destroy(x[2]), "a b c a' b' c' c~", "a b a' b'" },
        { "an earlier object removed in a late step", "l", (b, x) => b.World.Destroy(x[0].Obj), "a b c a' b' c' a~", "b c b' c'" },
        { "its own object switched off", "u", (b, x) => b.Obj.SetActive(false), "a b c a' c'", "a c a' c'" },
        { "itself disabled in its late step", "l", (b, x) => b.Enabled = false, "a b c a' b' c'", "a c a' c'" },
        { "a later object switched off", "u", (b, x) => x[2].Obj.SetActive(false), "a b a' b'", "a b a' b'" },
        { "a later object switched off and on again", "u", (b, x) =>
            {
                x[2].Obj.SetActive(false);
                x[2].Obj.SetActive(true);
            }, "a b c a' b' c'", "a b c a' b' c'" },
        { "an earlier actor disabled and enabled again", "u", (b, x) =>
            {
                x[0].Enabled = false;
                x[0].Enabled = true;
            }, "a b c a' b' c'", "a b c a' b' c'" },
        { "an earlier actor disabled, a later one moved under it, and an object made", "u", (b, x) =>
            {
                x[0].Obj.SetActive(false);
                x[2].Obj.SetParent(x[0].Obj);
                b.Make("n");
            }, "a b b'", "n+ b n b' n'" },
        { "a later object removed and a new one made", "u", (b, x) =>
            {
                b.World.Destroy(x[2].Obj);
                b.Make("n");
            }, "a b c a' b' c' c~", "n+ a b n a' b' n'" },
    };

    [Theory]
    [MemberData(nameof(DuringAFrame))]
    public void Additions_and_removals_during_a_frame_take_their_turn_as_they_did_before_the_frame(
        string change, string when, Action<Actor, Actor[]> apply, string thisFrame, string nextFrame)
    {
        var world = Hosts.World(TestHost.Pack());
        var log = new List<string>();
        var x = new[] { "a", "b", "c" }.Select(n =>
        {
            var a = world.CreateObject(n).AddComponent<Actor>();
            (a.label, a.log) = (n, log);
            return a;
        }).ToArray();
        world.StepFrames(2);
        log.Clear();
        if (when == "u") x[1].inUpdate = b => apply(b, x);
        else x[1].inLate = b => apply(b, x);
        world.StepFrames();
        Assert.True(string.Join(" ", log) == thisFrame, change + ", this frame: " + string.Join(" ", log));
        log.Clear();
        world.StepFrames();
        Assert.True(string.Join(" ", log) == nextFrame, change + ", next frame: " + string.Join(" ", log));
    }

    /// <summary>Switches its partner off in one per-frame step and on in the next.</summary>
    public class Blinker : Component
    {
        public Component? partner;
        protected override void Update()
        {
            if (partner != null) partner.Enabled = !partner.Enabled;
        }
        protected override void LateUpdate() { }
    }

    [Fact]
    public void Steady_frames_allocate_nothing_while_components_blink()
    {
        var world = Hosts.World(TestHost.Pack());
        var blinkers = new List<Blinker>();
        for (int i = 0; i < 200; i++) blinkers.Add(world.CreateObject("o" + i).AddComponent<Blinker>());
        // Half of them blink: each blinks a later one, and the blinking go off together, far more than one in four.
        for (int i = 0; i < 100; i++) blinkers[i].partner = blinkers[199 - i];
        world.StepFrames(30);
        Assert.Equal(0, Allocations.Steady(() => world.StepFrames(20)));
    }
}
