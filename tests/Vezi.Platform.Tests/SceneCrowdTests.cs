using System.Numerics;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>
/// A scene of many copies of one object: what the engine keeps cheap for it must still come out as it would for a
/// few (the order listeners and starts run in, what a name finds).
/// </summary>
public class SceneCrowdTests
{
    /// <summary>Where the listeners of a load are added and taken: the world's event, or a plain multicast delegate to hold it to.</summary>
    private interface IListenerList
    {
        void Add(Action<string> a);
        void Remove(Action<string> a);
    }

    private sealed class WorldLoaded(World world) : IListenerList
    {
        public void Add(Action<string> a) => world.Scenes.Loaded += a;
        public void Remove(Action<string> a) => world.Scenes.Loaded -= a;
    }

    private sealed class Plain : IListenerList
    {
        public Action<string>? Event;
        public void Add(Action<string> a) => Event += a;
        public void Remove(Action<string> a) => Event -= a;

        // As an event raised from its invocation list: the list as it stood when the raise began.
        public void Raise(string scene)
        {
            if (Event == null) return;
            foreach (var d in Event.GetInvocationList()) ((Action<string>)d)(scene);
        }
    }

    /// <summary>
    /// Forty listeners, some added twice or combined, some taken before the load, one taking itself and a later one
    /// while it runs, one adding a newcomer, and forty that take themselves as a canvas starter does.
    /// </summary>
    private static List<string> PlayListeners(IListenerList on, Action<string> raise)
    {
        var log = new List<string>();
        var all = new Action<string>[40];
        for (int i = 0; i < all.Length; i++)
        {
            int n = i;
            all[n] = s => log.Add($"{n}@{s}");
        }
        Action<string> newcomer = s => log.Add("new@" + s);
        Action<string>? selfTaker = null, adder = null;
        selfTaker = s =>
        {
            log.Add("self@" + s);
            on.Remove(selfTaker!);
            on.Remove(all[39]);
        };
        adder = s =>
        {
            log.Add("adder@" + s);
            on.Remove(adder!);
            on.Add(newcomer);
        };
        var starters = new Action<string>[40];
        for (int i = 0; i < starters.Length; i++)
        {
            int n = i;
            starters[n] = s =>
            {
                log.Add($"starter{n}@{s}");
                on.Remove(starters[n]);
            };
        }
        for (int i = 0; i < 20; i++) on.Add(all[i]);
        on.Add(all[3]);
        on.Add(selfTaker);
        foreach (var s in starters) on.Add(s);
        on.Add(adder);
        on.Add(all[20] + all[21] + all[20]);
        for (int i = 22; i < 40; i++) on.Add(all[i]);
        on.Remove(all[3]);
        on.Remove(all[5]);
        on.Remove(all[20] + all[21]);
        on.Remove(all[30] + all[32]); // not a run of the list: nothing goes
        on.Remove(all[31]);
        raise("A");
        on.Add(all[31]);
        raise("B");
        return log;
    }

    [Fact]
    public void The_listeners_of_a_load_run_as_a_multicast_delegate_would_run_them()
    {
        var plain = new Plain();
        var expected = PlayListeners(plain, plain.Raise);

        var world = Hosts.World(TestHost.Pack(("pack.json", """{"scenes":["A","B"]}"""),
            ("scenes/A.scene.json", """{"objects":[]}"""), ("scenes/B.scene.json", """{"objects":[]}""")));
        var got = PlayListeners(new WorldLoaded(world), scene => world.Enter(scene));

        Assert.Equal(expected, got);
        Assert.Contains("starter39@A", got);
        Assert.DoesNotContain("starter0@B", got);
    }

    [Fact]
    public void A_name_finds_what_a_list_of_each_name_in_the_order_named_finds_after_many_renames_removals_and_switches()
    {
        var world = Hosts.World(TestHost.Pack());
        var names = new[] { "a", "b", "c" };
        // As the index held them: renamed, an object leaves its name's list and goes last in the new one's.
        var model = names.ToDictionary(n => n, _ => new List<SceneObject>());
        var all = new List<SceneObject>();
        for (int i = 0; i < 60; i++)
        {
            var o = world.CreateObject(names[i % 3]);
            all.Add(o);
            model[o.Name].Add(o);
        }
        var random = new Random(7);
        var found = new List<SceneObject>();
        for (int step = 0; step < 1500; step++)
        {
            var o = all[random.Next(all.Count)];
            switch (random.Next(30))
            {
                case 0: world.Destroy(o); break;
                case < 4: o.SetActive(!o.ActiveSelf); break;
                default:
                    var to = names[random.Next(names.Length)];
                    if (!o.IsRemoved && to != o.Name)
                    {
                        model[o.Name].Remove(o);
                        model[to].Add(o);
                    }
                    o.Name = to;
                    break;
            }
            if (step % 25 == 0) world.StepFrames();
            foreach (var name in names)
            {
                var expected = model[name].Where(x => !x.IsRemoved && x.ActiveInHierarchy).ToList();
                found.Clear();
                world.FindAll(name, found);
                Assert.Equal(expected, found);
                Assert.Same(expected.FirstOrDefault(), world.Find(name));
                Assert.Same(expected.FirstOrDefault(x => x != o), world.FindOtherThan(name, o));
            }
        }
        Assert.InRange(all.Count(x => x.IsRemoved), 10, 50);
    }

    [Fact]
    public void A_sibling_moved_to_any_place_stands_as_taken_out_and_put_back_there()
    {
        var world = Hosts.World(TestHost.Pack());
        var parent = world.CreateObject("parent");
        var kids = Enumerable.Range(0, 5).Select(i => world.CreateObject("k" + i, parent)).ToList();
        foreach (int from in new[] { 0, 2, 4 })
            foreach (int to in new[] { -3, 0, 1, 2, 4, 99 })
            {
                var model = parent.Children.ToList();
                var moved = model[from];
                model.Remove(moved);
                model.Insert(Math.Clamp(to, 0, model.Count), moved);
                moved.SiblingIndex = to;
                Assert.Equal(model, parent.Children);
                Assert.Equal(model.IndexOf(moved), moved.SiblingIndex);
            }
        kids[3].SetAsFirstSibling();
        kids[1].SetAsLastSibling();
        Assert.Same(kids[3], parent.Children[0]);
        Assert.Same(kids[1], parent.Children[^1]);
    }

    [Fact]
    public void Of_many_canvases_over_one_point_a_touch_reaches_the_highest_order_then_the_latest_made()
    {
        var f = new UiFixture();
        var canvases = new List<(Canvas canvas, SceneObject button)>();
        for (int i = 0; i < 40; i++)
        {
            var root = f.World.CreateObject("canvas" + i);
            var canvas = root.AddComponent<Canvas>();
            canvases.Add((canvas, f.NewButton("b" + i, root, Vector2.Zero, new Vector2(200, 100)).Item1));
        }
        var random = new Random(3);
        for (int round = 0; round < 30; round++)
        {
            foreach (var (canvas, _) in canvases) canvas.sortingOrder = random.Next(-1, 2);
            var top = canvases.Select((c, i) => (c, i)).OrderByDescending(x => x.c.canvas.sortingOrder).ThenByDescending(x => x.i).First().c;
            Assert.Same(top.button, f.World.Ui.HitTest(UiFixture.Centre));
        }
    }

    [Fact]
    public void A_component_waiting_to_start_starts_as_soon_as_it_may_however_long_the_others_have_waited()
    {
        var world = Hosts.World(TestHost.Pack());
        var log = world.Slot<ProbeLog>().Lines;
        var o = new SceneObject[40];
        var p = new StartProbe[40];
        for (int i = 0; i < o.Length; i++)
        {
            o[i] = world.CreateObject("w" + i);
            p[i] = o[i].AddComponent<StartProbe>();
            p[i].label = "p" + i;
            if (i != 0 && i != 5 && i != 10) o[i].SetActive(false);
        }
        p[5].Enabled = false;
        // A start that frees one later in the queue starts it in the same walk, one earlier at the next frame.
        p[0].wakes = o[20];
        p[10].wakes = o[3];
        p[10].alsoWakes = o[30];
        var kid = world.CreateObject("kid", o[8]);
        var k = kid.AddComponent<StartProbe>();
        k.label = "kid";

        world.StepFrames(20);
        p[5].Enabled = true;
        world.StepFrames(20);
        o[7].SetActive(true);
        world.StepFrames(20);
        kid.SetParent(null);
        world.StepFrames(20);
        o[7].SetActive(false);
        o[7].SetActive(true);
        world.StepFrames(3);

        Assert.Equal(new[] { "p0@1", "p10@1", "p20@1", "p30@1", "p3@2", "p5@21", "p7@41", "kid@61" }, log);
    }
}

/// <summary>A collider that stood still keeps its shape without a new one each frame: each change that moves it is still seen at once.</summary>
public class StillColliderTests
{
    // A trigger at the origin hears a body five units along x (half of it its holder's place, half its own) under
    // a top object; after frames of standing apart, one change of the body's placement or shape brings them together.
    public static readonly TheoryData<string, Action<World, SceneObject, SphereCollider>> Changes = new()
    {
        { "its object moved", (w, body, c) => body.LocalPosition = new Vector3(-2.5f, 0f, 0f) },
        { "its parent moved", (w, body, c) => body.Parent!.LocalPosition = new Vector3(-2.5f, 0f, 0f) },
        { "its parent turned", (w, body, c) => body.Parent!.LocalRotation = Rotations.Euler(0f, 180f, 0f) },
        { "its parent's parent moved", (w, body, c) => body.Parent!.Parent!.Position = new Vector3(-5f, 0f, 0f) },
        { "its parent's parent scaled", (w, body, c) => body.Parent!.Parent!.LocalScale = new Vector3(0.1f) },
        { "moved under another parent, keeping its local place", (w, body, c) => body.SetParent(w.Find("left"), keepWorldPlacement: false) },
        { "its centre moved", (w, body, c) => c.center = new Vector3(-5f, 0f, 0f) },
        { "its radius grown", (w, body, c) => c.radius = 5f },
    };

    private static SceneObject Made(World world, string name, Vector3 at, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = at;
        return o;
    }

    private static (World world, List<string> log) Zone()
    {
        var world = Hosts.World(TestHost.Pack());
        var zone = world.CreateObject("zone");
        zone.AddComponent<SphereCollider>().isTrigger = true;
        return (world, zone.AddComponent<TriggerLog>().log);
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_collider_changed_after_frames_of_standing_is_seen_at_the_next_frame(string change, Action<World, SceneObject, SphereCollider> make)
    {
        var (world, log) = Zone();
        Made(world, "left", new Vector3(-2.5f, 0f, 0f));
        var holder = Made(world, "holder", new Vector3(2.5f, 0f, 0f), world.CreateObject("top"));
        var body = Made(world, "body", new Vector3(2.5f, 0f, 0f), holder);
        var c = body.AddComponent<SphereCollider>();
        world.StepFrames(10);
        Assert.Empty(log);

        make(world, body, c);
        world.StepFrames();

        Assert.True(log.SequenceEqual(new[] { "11 zone enter body" }), change + ": " + string.Join(", ", log));
    }

    [Fact]
    public void A_box_or_capsule_grown_after_frames_of_standing_is_seen_at_the_next_frame()
    {
        var (world, log) = Zone();
        var box = Made(world, "box", new Vector3(5f, 0f, 0f)).AddComponent<BoxCollider>();
        var capsule = Made(world, "capsule", new Vector3(0f, 5f, 0f)).AddComponent<CapsuleCollider>();
        capsule.height = 1f;
        world.StepFrames(10);
        box.size = new Vector3(9f, 1f, 1f);
        world.StepFrames();
        capsule.height = 10f;
        world.StepFrames();
        Assert.Equal(new[] { "11 zone enter box", "12 zone enter capsule" }, log.Where(l => l.Contains("enter", StringComparison.Ordinal)));
    }
}

/// <summary>Roads into one scene in one frame, as the many copies of one that leaves each ask: each reads the file as it stands.</summary>
public class SceneReadAgainTests
{
    [Fact]
    public void Each_read_of_a_scene_tells_its_file_as_it_stands_then_whether_read_before_or_changed_since()
    {
        const string Warned = """{"objects":[{"name":"b","layer":"high"}]}""";
        using var folder = new PackFolder(("pack.json", """{"scenes":["A","B","C"]}"""),
            ("scenes/A.scene.json", """{"objects":[{"name":"a"}]}"""), ("scenes/B.scene.json", Warned), ("scenes/C.scene.json", Warned));
        var world = Hosts.World(folder.Open());
        world.Enter("A");
        var warned = () => world.Log.Entries.Count(e => e.Text.Contains("\"layer\" must be", StringComparison.Ordinal));

        Assert.NotNull(world.Scenes.Read("B"));
        Assert.NotNull(world.Scenes.Read("B"));
        Assert.NotNull(world.Scenes.Read("C"));
        Assert.Equal(3, warned());
        Assert.StartsWith("scenes/C.scene.json", world.Log.Entries[^1].Text.Replace("warning: ", ""), StringComparison.Ordinal);
        folder.Write("scenes/B.scene.json", """{"objects":[{"name":"c"}]}""");
        world.Scenes.Load(world.Scenes.Read("B")!);
        world.StepFrames();
        Assert.Equal(("B", "c"), (world.Scenes.CurrentName, world.Roots.Single().Name));

        world.Enter("A");
        Assert.True(world.Scenes.Load("B"));
        folder.Write("scenes/B.scene.json", """{"objects":[{"name":"c"}""");
        Assert.Null(world.Scenes.Read("B"));
        Assert.Equal(3, warned());
    }
}

/// <summary>Logs its start with the frame it came in, and may switch on objects as it starts.</summary>
public class StartProbe : Component
{
    public string label = "";
    public SceneObject? wakes, alsoWakes;

    protected override void Start()
    {
        World.Slot<ProbeLog>().Lines.Add($"{label}@{World.Time.FrameCount}");
        wakes?.SetActive(true);
        alsoWakes?.SetActive(true);
    }
}
