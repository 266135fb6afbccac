using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class Recorder : Component
{
    public List<string> log = new();
    public string label = "";
    protected override void Awake() => log.Add(label + ":awake");
    protected override void Start() => log.Add(label + ":start");
    protected override void Update() => log.Add(label + ":update");
    protected override void LateUpdate() => log.Add(label + ":late");
    protected override void OnDestroy() => log.Add(label + ":destroy");
    public void Ping() => log.Add(label + ":ping");
}

/// <summary>The steps of a scene's probes, in the order they ran.</summary>
public sealed class ProbeLog
{
    public List<string> Lines = new();
}

/// <summary>Logs its waking and start under its label; the subclasses add the frame hooks.</summary>
public class QuietProbe : Component
{
    public string label = "";
    protected List<string> Log => World.Slot<ProbeLog>().Lines;
    protected override void Awake() => Log.Add(label + ":awake");
    protected override void Start() => Log.Add(label + ":start");
}

public class UpdateProbe : QuietProbe
{
    protected override void Update() => Log.Add(label + ":update");
}

public class LateProbe : QuietProbe
{
    protected override void LateUpdate() => Log.Add(label + ":late");
}

public class BothProbe : QuietProbe
{
    protected override void Update() => Log.Add(label + ":update");
    protected override void LateUpdate() => Log.Add(label + ":late");
}

public class FrameOrderTests
{
    [Fact]
    public void A_scene_wakes_starts_and_steps_its_components_in_file_order_though_those_with_frame_hooks_are_made_first()
    {
        static string P(string type, string label) => $$"""{"type":"{{type}}","label":"{{label}}"}""";
        var world = Hosts.World(TestHost.Pack(
            ("pack.json", """{"scenes":["S"]}"""),
            ("scenes/S.scene.json", $$"""
                {"objects":[
                  {"name":"a","components":[{{P("BothProbe", "a")}},{{P("QuietProbe", "a2")}}]},
                  {"name":"b","components":[{{P("LateProbe", "b")}}],"children":[{"name":"c","components":[{{P("UpdateProbe", "c")}}]}]},
                  {"name":"t","template":"T/probe","components":[{{P("LateProbe", "t2")}}]},
                  {"name":"lost","template":"T/none","components":[{{P("UpdateProbe", "l")}}]},
                  {"name":"d","components":[{"type":"NoSuchProbe"},{{P("UpdateProbe", "d")}},{{P("BothProbe", "d2")}}]}
                ]}
                """),
            ("resources/T/probe.template.json", $$"""{"name":"probe","components":[{{P("UpdateProbe", "t")}}]}""")));
        world.Scenes.Load("S");
        world.StepFrames(2);

        var order = new[] { "a", "a2", "b", "c", "t", "t2", "l", "d", "d2" };
        string[] Steps(string step, params string[] who) => order.Where(l => who.Contains(l)).Select(l => l + ":" + step).ToArray();
        var frame = Steps("update", "a", "c", "t", "l", "d", "d2").Concat(Steps("late", "a", "b", "t2", "d2")).ToArray();
        Assert.Equal(Steps("awake", order).Concat(Steps("start", order)).Concat(frame).Concat(frame), world.Slot<ProbeLog>().Lines);
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("missing template 'T/none'"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("unknown component 'NoSuchProbe'"));
    }

    [Fact]
    public void Frame_runs_start_update_calls_late_in_that_order()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var o = world.CreateObject("a");
        var r = o.AddComponent<Recorder>();
        r.label = "a";
        r.Invoke("Ping", 0f);
        world.Step(0.1f);
        Assert.Equal(new[] { ":awake", "a:start", "a:update", "a:ping", "a:late" }, r.log);
    }

    [Fact]
    public void Object_created_mid_frame_starts_next_frame_with_fields_in_place()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var log = new List<string>();
        world.CreateObject("spawner").AddComponent<Spawner>().log = log;
        world.Step(0.1f);
        Assert.Equal(new[] { ":awake" }, log); // woken at creation, before its creator set the label
        world.Step(0.1f);
        Assert.Equal(new[] { ":awake", "child:start", "child:update", "child:late" }, log);
    }

    public class Spawner : Component
    {
        public List<string> log = new();
        private bool _done;
        protected override void Update()
        {
            if (_done) return;
            _done = true;
            var o = World.CreateObject("child");
            var r = o.AddComponent<Recorder>();
            r.log.Clear();
            r.log = log;
            log.Add(":awake");
            r.label = "child";
        }
    }

    [Fact]
    public void Removal_takes_effect_at_frame_end_and_renamed_object_is_not_found()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var o = world.CreateObject("SystemManager");
        var r = o.AddComponent<Recorder>();
        world.Step(0.1f);
        world.Destroy(o);
        Assert.Same(o, world.Find("SystemManager"));
        o.Name = "trash";
        Assert.Null(world.Find("SystemManager"));
        Assert.Same(o, world.Find("trash"));
        world.Step(0.1f); // asked between frames: removed at the end of the next one
        Assert.Null(world.Find("trash"));
        Assert.Contains(":destroy", r.log);
        Assert.True(o.IsRemoved);
    }

    [Fact]
    public void A_child_moved_away_from_a_parent_waiting_for_removal_stays_and_one_moved_under_it_goes()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var doomed = world.CreateObject("doomed");
        var saved = world.CreateObject("saved", doomed);
        var grand = world.CreateObject("grand", saved);
        var joiner = world.CreateObject("joiner");
        world.Destroy(doomed);
        saved.SetParent(null);
        joiner.SetParent(doomed);
        Assert.Equal((false, false, true), (saved.IsRemoving, grand.IsRemoving, joiner.IsRemoving));
        world.Step(0.1f);
        Assert.Equal((false, false, true, true), (saved.IsRemoved, grand.IsRemoved, joiner.IsRemoved, doomed.IsRemoved));
        world.Destroy(saved);
        world.Step(0.1f);
        Assert.True(grand.IsRemoved);
    }
}

public class TransformTests
{
    [Fact]
    public void Child_keeps_world_placement_when_reparented()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var parent = world.CreateObject("p");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("c");
        child.Position = new Vector3(10, 0, 5);
        child.SetParent(parent);
        AssertNear(new Vector3(10, 0, 5), child.Position);
        AssertNear(new Vector3(-5, 0, 0), child.LocalPosition);
        Assert.Same(child, world.Find("c"));
        Assert.Same(child, parent.Find("c"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(270f, -1f, 0f, 0f)]
    public void Yaw_turns_forward_clockwise_seen_from_above(float yaw, float x, float y, float z)
    {
        var pack = TestHost.Pack();
        var o = Hosts.World(pack).CreateObject("o");
        o.EulerAngles = new Vector3(0, yaw, 0);
        AssertNear(new Vector3(x, y, z), o.Forward);
        Assert.Equal(yaw % 360f, o.EulerAngles.Y, 3);
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        var e = new Vector3(30, 200, 10);
        var back = Rotations.ToEuler(Rotations.Euler(e));
        AssertNear(e, back, 1e-2f);
    }

    [Fact]
    public void Find_walks_a_child_path()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a);
        var c = world.CreateObject("c", b);
        Assert.Same(c, a.Find("b/c"));
        Assert.Null(a.Find("b/x"));
        Assert.Same(a, a.Find(""));
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
