/*
 * Checks that an exception thrown by a component's own code stays contained: the engine logs a
 * warning and goes on with the other components. Row puts a throwing component between two healthy
 * ones, and the tests then step frames, run delayed calls or destroy objects and read the log
 * lists; messages, clicks and triggers get small scenes of their own. Two outcomes are told apart:
 * a throwing frame hook or trigger notice switches its component off, while a throwing delayed
 * call or message leaves it enabled.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Throws in the hook or call named by <see cref="where"/>, and counts what the engine called.</summary>
public class Faulty : Component
{
    public string where = "";
    public List<string> log = new();

    /// <summary>
    /// The name is recorded before the check, so the call that throws is counted too: one failing
    /// Start leaves one "Start" in the log, and a second entry would show that the engine called it
    /// again.
    /// </summary>
    private void Maybe(string hook)
    {
        log.Add(hook);
        if (where == hook) throw new InvalidOperationException("broken " + hook);
    }

    protected override void Awake() => Maybe("Awake");
    protected override void Start() => Maybe("Start");
    protected override void Update() => Maybe("Update");
    protected override void LateUpdate() => Maybe("LateUpdate");
    protected override void OnDestroy() => Maybe("OnDestroy");
    protected override void OnTriggerEnter(Collider other) => Maybe("OnTriggerEnter");
    protected override void OnTriggerStay(Collider other) => Maybe("OnTriggerStay");
    /// <summary>
    /// Poke and Later are reached by name through SendMessage and Invoke, so renaming them breaks
    /// the tests without a compile error. Click is handed over as a button listener.
    /// </summary>
    public void Poke() => Maybe("Poke");
    public void Later() => Maybe("Later");
    public void Click() => Maybe("Click");
}

/// <summary>A trigger listener whose declaration of whom it hears throws.</summary>
public class FaultyHearing : Component
{
    public List<string> log = new();
    /// <summary>
    /// Throws on each read, so an entry in log would mean that the component got a notice although
    /// its declaration had failed.
    /// </summary>
    protected override TriggerInterest HearsTriggersFrom => throw new InvalidOperationException("broken HearsTriggersFrom");
    protected override void OnTriggerEnter(Collider other) => log.Add("OnTriggerEnter");
}

public class FaultTests
{
    private static World NewWorld() => Hosts.World(Vezi.TestSupport.TestHost.Pack());

    /// <summary>A neighbour made before the faulty one and one made after it, both counting their steps.</summary>
    private static (Faulty before, Faulty faulty, Faulty after) Row(World world, string where)
    {
        // Creation order matters here: the neighbours must take their turns before and after the
        // throwing component. The holder lets a test remove the faulty object through its parent,
        // and gives the warning a path of two names, 'holder/faulty'.
        var before = world.CreateObject("before").AddComponent<Faulty>();
        var holder = world.CreateObject("holder");
        var faulty = world.CreateObject("faulty", holder).AddComponent<Faulty>();
        faulty.where = where;
        // The wake-up has run by now; throwing there needs the field in place first.
        if (where == "Awake")
        {
            // Adding the component to an inactive object puts its wake-up off until the object is
            // switched on, which leaves time to set the field. SetActive(true) then runs the
            // throwing Awake, and Row can return only because the engine catches it. The component
            // made first stays in the world too, already awake.
            var late = world.CreateObject("sleeper", holder);
            late.SetActive(false);
            faulty = late.AddComponent<Faulty>();
            faulty.where = "Awake";
            late.SetActive(true);
        }
        var after = world.CreateObject("after").AddComponent<Faulty>();
        return (before, faulty, after);
    }

    [Theory]
    [InlineData("Awake", "Awake")]
    [InlineData("Start", "Start")]
    [InlineData("Update", "Update")]
    [InlineData("LateUpdate", "LateUpdate")]
    public void A_hook_that_throws_warns_once_disables_its_component_and_the_frame_goes_on(string where, string phase)
    {
        var world = NewWorld();
        var (before, faulty, after) = Row(world, where);
        // Three frames give a healthy neighbour three Updates and three LateUpdates. The throwing
        // hook must still count one, because its component is off from the first throw on, and for
        // the same reason there is a single warning.
        for (int i = 0; i < 3; i++) world.StepFrames();

        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains($"Faulty on '{faulty.Obj.Path}' threw in {phase}", warning.Text);
        Assert.Contains("broken " + where, warning.Text);
        Assert.False(faulty.Enabled);
        Assert.Equal(1, faulty.log.Count(h => h == where));
        foreach (var ok in new[] { before, after })
        {
            Assert.True(ok.Enabled);
            Assert.Equal(3, ok.log.Count(h => h == "Update"));
            Assert.Equal(3, ok.log.Count(h => h == "LateUpdate"));
        }
    }

    [Fact]
    public void A_throwing_first_frame_never_makes_the_components_queued_before_it_start_again()
    {
        var world = NewWorld();
        var (before, faulty, after) = Row(world, "Start");
        world.StepFrames();
        faulty.where = "";
        faulty.Enabled = true; // switched back on, it may have its steps, but no second first frame
        world.StepFrames();
        world.StepFrames();
        // A neighbour would count 2 here if the throw had cut the pass over the waiting components
        // short and left the ones already started in the queue.
        Assert.Equal(1, before.log.Count(h => h == "Start"));
        Assert.Equal(1, faulty.log.Count(h => h == "Start"));
        Assert.Equal(1, after.log.Count(h => h == "Start"));
        // The first frame threw in Start and gave no Update; the two frames after switching on
        // give one each, hence 2.
        Assert.Equal(2, faulty.log.Count(h => h == "Update"));
    }

    [Fact]
    public void A_throwing_delayed_call_is_dropped_with_its_repeats_and_the_other_calls_still_run()
    {
        var world = NewWorld();
        var (before, faulty, after) = Row(world, "Later");
        world.StepFrames();
        // The throwing call is asked for between two healthy ones with the same zero delay, so the
        // count of the last one shows that the pass went on.
        before.Invoke("Later", 0f);
        faulty.InvokeRepeating("Later", 0f, 0.1f);
        after.Invoke("Later", 0f);
        world.StepFor(0.5f); // long enough for four more repeats, had they stayed

        Assert.Equal(1, faulty.log.Count(h => h == "Later"));
        Assert.False(faulty.IsInvoking("Later"));
        Assert.True(faulty.Enabled); // a call is dropped, the component keeps its frame
        // One frame was stepped before the calls were made, hence the 1 added to the frames that
        // fit in 0.5 seconds.
        Assert.Equal(1 + WorldSteps.FramesFor(0.5f), faulty.log.Count(h => h == "Update"));
        Assert.Equal((1, 1), (before.log.Count(h => h == "Later"), after.log.Count(h => h == "Later")));
        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains("Faulty on 'holder/faulty' threw in delayed call 'Later'", warning.Text);
        Assert.Contains("dropped", warning.Text);
    }

    [Fact]
    public void A_message_that_throws_in_one_receiver_still_reaches_the_others()
    {
        var world = NewWorld();
        var o = world.CreateObject("pair");
        var first = o.AddComponent<Faulty>();
        first.where = "Poke";
        var second = o.AddComponent<Faulty>();
        o.SendMessage("Poke");
        // Poke takes no parameter, yet the message with an argument must be delivered as well. The
        // receiver that threw is still called this second time, so two warnings are expected.
        o.SendMessage("Poke", "with an argument");
        Assert.Equal(2, second.log.Count(h => h == "Poke"));
        Assert.True(first.Enabled);
        Assert.Equal(2, world.Log.Warnings.Count(w => w.Text.Contains("Faulty on 'pair' threw in message 'Poke'")));
    }

    [Fact]
    public void A_click_whose_listener_throws_warns_and_the_other_listeners_run()
    {
        var world = NewWorld();
        var o = world.CreateObject("ok_button");
        var button = o.AddComponent<Button>();
        var faulty = o.AddComponent<Faulty>();
        faulty.where = "Click";
        var clicks = 0;
        // Registered ahead of the counting listener, so clicks reaches 1 only if the click goes on
        // past the throw.
        button.onClick.AddListener(faulty.Click);
        button.onClick.AddListener(() => clicks++);
        button.Click();
        Assert.Equal(1, clicks);
        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains("threw in a click of 'ok_button'", warning.Text);
    }

    [Fact]
    public void A_removal_hook_that_throws_does_not_stop_the_removal()
    {
        var world = NewWorld();
        var (_, faulty, after) = Row(world, "OnDestroy");
        world.StepFrames();
        // Destroying the holder takes the faulty child with it. The other object is destroyed
        // second, so its OnDestroy entry shows that the throw did not end the removals early.
        world.Destroy(faulty.Obj.Parent!);
        world.Destroy(after.Obj);
        world.StepFrames();
        Assert.True(faulty.Obj.IsRemoved);
        Assert.True(after.Obj.IsRemoved);
        Assert.Contains("OnDestroy", after.log);
        Assert.Null(world.Find("holder"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("threw in OnDestroy"));
    }

    [Fact]
    public void A_trigger_notice_that_throws_disables_the_receiver_and_the_other_side_still_hears()
    {
        var world = NewWorld();
        var point = world.CreateObject("point");
        var sphere = point.AddComponent<SphereCollider>();
        (sphere.radius, sphere.isTrigger) = (1f, true);
        var faulty = point.AddComponent<Faulty>();
        faulty.where = "OnTriggerEnter";
        var walker = world.CreateObject("walker");
        // At 5 units the walker is outside the sphere of radius 1, so the first frame passes
        // without contact and the later move to 0.5 makes a fresh entry.
        walker.Position = new Vector3(5, 0, 0);
        walker.AddComponent<CapsuleCollider>();
        var other = walker.AddComponent<Faulty>();
        world.StepFrames();
        walker.Position = new Vector3(0.5f, 0, 0);
        world.StepFrames(3);

        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains("Faulty on 'point' threw in OnTriggerEnter", warning.Text);
        Assert.False(faulty.Enabled);
        Assert.DoesNotContain("OnTriggerStay", faulty.log);
        // The first of the three frames gives the entry and the other two a stay each. The walker
        // hears them all, while the point is off after its entry and logs no stay.
        Assert.Equal(new[] { "OnTriggerEnter", "OnTriggerStay", "OnTriggerStay" }, other.log.Where(h => h.StartsWith("OnTrigger", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_listener_whose_hearing_throws_is_switched_off_and_the_walker_still_hears_its_volume()
    {
        var world = NewWorld();
        var point = world.CreateObject("point");
        var sphere = point.AddComponent<SphereCollider>();
        (sphere.radius, sphere.isTrigger) = (1f, true);
        var faulty = point.AddComponent<FaultyHearing>();
        var walker = world.CreateObject("walker");
        // Neither object is moved, so they overlap from the first frame on: three frames make one
        // entry and two stays for the walker.
        walker.AddComponent<CapsuleCollider>();
        var other = walker.AddComponent<Faulty>();
        world.StepFrames(3);

        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains("FaultyHearing on 'point' threw in HearsTriggersFrom", warning.Text);
        Assert.False(faulty.Enabled);
        Assert.Empty(faulty.log);
        Assert.Equal(new[] { "OnTriggerEnter", "OnTriggerStay", "OnTriggerStay" }, other.log.Where(h => h.StartsWith("OnTrigger", StringComparison.Ordinal)));
    }
}
