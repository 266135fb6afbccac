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
        world.StepFrames();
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
}
