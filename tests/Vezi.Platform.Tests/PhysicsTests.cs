/*
 * Checks the physics of a world built in code or from a small scene: trigger notices, shape
 * overlaps, raycasts and falling bodies. Trigger tests place colliders, step the world and read
 * the lines that logging components wrote to one shared list, so the order of the lines is the
 * order of the calls. Notices come out of World.Step, while a raycast answers at once from the
 * current positions and switches. Overlap and body tests build their objects from short text
 * descriptions through the same helper, Shape. Expected distances and rest heights follow from the
 * sizes given in each test.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Writes every trigger notice its object receives, with the frame number, to a shared list.</summary>
public class TriggerLog : Component
{
    /// <summary>
    /// Replaced from outside by a list that several components share. Left alone, each component
    /// would write to its own list and the order between objects would be lost.
    /// </summary>
    public List<string> log = new();
    private int Frame => World.Time.FrameCount;
    protected override void OnTriggerEnter(Collider other) => log.Add($"{Frame} {Obj.Name} enter {other.Obj.Name}");
    protected override void OnTriggerStay(Collider other) => log.Add($"{Frame} {Obj.Name} stay {other.Obj.Name}");
    protected override void OnTriggerExit(Collider other) => log.Add($"{Frame} {Obj.Name} exit {other.Obj.Name}");
}

/// <summary>Marks the per-frame and late steps in the same list, to show where in the frame notices run.</summary>
public class PhaseLog : Component
{
    public List<string> log = new();
    protected override void Update() => log.Add($"{World.Time.FrameCount} update");
    protected override void LateUpdate() => log.Add($"{World.Time.FrameCount} late");
}

public class TriggerNoticeTests
{
    /// <summary>
    /// A trigger sphere of radius 1 at the origin and a capsule of radius 0.3 that starts 5 units
    /// away along x. They touch when their centres are less than 1.3 apart on that axis, which the
    /// positions used in the tests rely on.
    /// </summary>
    private sealed class Fixture
    {
        public readonly ContentPack Pack = TestHost.Pack();
        public readonly World World;
        public readonly List<string> Log = new();
        public readonly SceneObject Point, Walker;
        public readonly SphereCollider Sphere;
        public readonly CapsuleCollider Capsule;

        public Fixture()
        {
            World = Hosts.World(Pack);
            World.CreateObject("phases").AddComponent<PhaseLog>().log = Log;
            Point = World.CreateObject("point");
            Point.Layer = 14;
            // Added before the walker's capsule on purpose: the object with the older collider
            // hears first, so point comes before walker in the expected lines.
            Sphere = Point.AddComponent<SphereCollider>();
            Sphere.radius = 1f;
            Sphere.isTrigger = true;
            Point.AddComponent<TriggerLog>().log = Log;
            Walker = World.CreateObject("walker");
            Walker.Position = new Vector3(5, 0, 0);
            Capsule = Walker.AddComponent<CapsuleCollider>();
            Capsule.radius = 0.3f;
            Capsule.height = 1.6f;
            Walker.AddComponent<TriggerLog>().log = Log;
        }

        /// <summary>Frame 1 apart, frame 2 the walker steps in, frame 3 it stays.</summary>
        public void WalkIn()
        {
            World.Step(0.1f);
            // 0.5 is well inside the reach of 1.3, so the contact begins in the next step and
            // lasts until a test ends it.
            Walker.Position = new Vector3(0.5f, 0, 0);
            World.Step(0.1f);
            World.Step(0.1f);
        }

    }

    [Fact]
    public void Walking_in_sends_enter_then_stay_to_both_objects_before_the_per_frame_steps()
    {
        var f = new Fixture();
        f.WalkIn();
        // The whole log is compared, so this also proves that frame 1 sends no notice and that
        // enter and stay never share a frame here.
        Assert.Equal(new[]
        {
            "1 update", "1 late",
            "2 point enter walker", "2 walker enter point", "2 update", "2 late",
            "3 point stay walker", "3 walker stay point", "3 update", "3 late",
        }, f.Log);
    }

    /// <summary>
    /// Each row holds the full log of frame 4, the first frame after the change. Where the notices
    /// stand relative to update and late is part of what is checked.
    /// </summary>
    public static TheoryData<string, string[]> WaysOut => new()
    {
        { "walk out", new[] { "4 point exit walker", "4 walker exit point", "4 update", "4 late" } },
        { "walker collider off", new[] { "4 point exit walker", "4 walker exit point", "4 update", "4 late" } },
        { "trigger off", new[] { "4 point exit walker", "4 walker exit point", "4 update", "4 late" } },
        { "trigger made solid", new[] { "4 point exit walker", "4 walker exit point", "4 update", "4 late" } },
        // A deactivated object hears nothing; the other side still gets its exit.
        { "walker deactivated", new[] { "4 point exit walker", "4 update", "4 late" } },
        { "point parent deactivated", new[] { "4 walker exit point", "4 update", "4 late" } },
        // Removal takes effect at the end of the frame, and the contact ends right there.
        { "walker removed", new[] { "4 point stay walker", "4 walker stay point", "4 update", "4 late", "4 point exit walker" } },
        { "point removed", new[] { "4 point stay walker", "4 walker stay point", "4 update", "4 late", "4 walker exit point" } },
        { "trigger component removed", new[] { "4 point stay walker", "4 walker stay point", "4 update", "4 late", "4 point exit walker", "4 walker exit point" } },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_of_a_trigger_ends_with_an_exit_in_a_fixed_place(string way, string[] frame4)
    {
        var f = new Fixture();
        f.WalkIn();
        // Drops the lines of frames 1 to 3, so that the expected lists can start at frame 4.
        f.Log.Clear();
        switch (way)
        {
            // 3 units apart is beyond the reach of 1.3, so the contact ends by distance alone.
            case "walk out": f.Walker.Position = new Vector3(3, 0, 0); break;
            case "walker collider off": f.Capsule.Enabled = false; break;
            case "trigger off": f.Sphere.Enabled = false; break;
            case "trigger made solid": f.Sphere.isTrigger = false; break;
            case "walker deactivated": f.Walker.SetActive(false); break;
            case "point parent deactivated":
                // The point itself is not switched off. It becomes inactive through its parent,
                // which must end the contact just as its own switch would.
                var holder = f.World.CreateObject("holder");
                f.Point.SetParent(holder);
                holder.SetActive(false);
                break;
            case "walker removed": f.World.Destroy(f.Walker); break;
            case "point removed": f.World.Destroy(f.Point); break;
            case "trigger component removed": f.World.Destroy(f.Sphere); break;
        }
        f.World.Step(0.1f);
        // A second step shows that the exit is sent once: frame 5 may hold nothing but update and
        // late, with no repeated exit and no further stay.
        f.World.Step(0.1f);
        Assert.Equal(frame4.Concat(new[] { "5 update", "5 late" }), f.Log);
    }

    [Fact]
    public void A_trigger_switched_off_and_on_between_frames_is_entered_again()
    {
        var f = new Fixture();
        f.WalkIn();
        f.Log.Clear();
        // No step runs between the two switches, so comparing overlaps at the next step would see
        // an unbroken contact. The log must still show an exit and a new enter, both in frame 4
        // and in that order.
        f.Sphere.Enabled = false;
        f.Sphere.Enabled = true;
        f.World.Step(0.1f);
        Assert.Equal(new[] { "4 point exit walker", "4 walker exit point", "4 point enter walker", "4 walker enter point", "4 update", "4 late" }, f.Log);
    }

    [Fact]
    public void A_trigger_added_at_run_time_is_entered_in_the_next_physics_phase()
    {
        var f = new Fixture();
        // The walker stands at the centre of the point, so the sphere added later overlaps it
        // whatever its default radius. With the first sphere off, frame 1 stays silent.
        f.Walker.Position = Vector3.Zero;
        f.Sphere.Enabled = false;
        f.World.Step(0.1f);
        var late = f.Point.AddComponent<SphereCollider>();
        late.isTrigger = true;
        f.World.Step(0.1f);
        // The walker's capsule is now the older collider of the pair, so its object hears first.
        Assert.Equal(new[] { "1 update", "1 late", "2 walker enter point", "2 point enter walker", "2 update", "2 late" }, f.Log);
    }

    [Fact]
    public void Notices_skip_switched_off_components()
    {
        var f = new Fixture();
        // This switches off the walker's listener and leaves its collider on. The contact still
        // happens, and the point still hears of it.
        f.Walker.GetComponent<TriggerLog>()!.Enabled = false;
        f.WalkIn();
        Assert.DoesNotContain(f.Log, e => e.Contains("walker enter", StringComparison.Ordinal) || e.Contains("walker stay", StringComparison.Ordinal));
        Assert.Contains("2 point enter walker", f.Log);
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, false)]
    public void Only_a_trigger_with_a_collider_of_another_object_notifies(bool firstTrigger, bool secondTrigger, bool sameObject, bool notifies)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var log = new List<string>();
        var a = world.CreateObject("a");
        a.AddComponent<TriggerLog>().log = log;
        // Nothing is moved, so both colliders stay at the default position and overlap in each
        // row. The flags alone decide whether a notice is sent.
        var b = sameObject ? a : world.CreateObject("b");
        // In the same-object row, a already has a log, and a second one would only double its
        // lines.
        if (!sameObject) b.AddComponent<TriggerLog>().log = log;
        a.AddComponent<SphereCollider>().isTrigger = firstTrigger;
        var box = b.AddComponent<BoxCollider>();
        box.isTrigger = secondTrigger;
        world.Step(0.1f);
        Assert.Equal(notifies, log.Count > 0);
    }

    /// <summary>
    /// Pairs sit just inside or just outside their combined reach. Two spheres of radius 1 meet at
    /// 1.9 but not at 2.1; scale 2 turns radius 0.5 into 1, so 1.4 is within 1.5. A 2-unit box
    /// turned 45 degrees reaches 1.414 instead of 1. In the pair with roll 45 both boxes reach
    /// 1.414 along the separating axis, 2.828 together: the centres are 2.9 apart in the first row
    /// and 2.75 in the second. Capsule height includes the round ends, so h2 tops out at 1.
    /// </summary>
    public static TheoryData<string, string, bool> OverlapCases => new()
    {
        { "sphere r1", "sphere r1 at 1.9,0,0", true },
        { "sphere r1", "sphere r1 at 2.1,0,0", false },
        { "sphere r0.5 scale 2", "sphere r0.5 at 1.4,0,0", true },
        { "sphere r0.5", "sphere r0.5 at 1.4,0,0", false },
        // A box turned 45 degrees reaches further along x with its edge.
        { "box 2,2,2 yaw 45", "sphere r0.5 at 1.6,0,0", true },
        { "box 2,2,2", "sphere r0.5 at 1.6,0,0", false },
        { "box 2,2,2 yaw 45", "box 2,2,2 at 2.3,0,0", true },
        { "box 2,2,2", "box 2,2,2 at 2.3,0,0", false },
        { "box 2,2,2", "box 2,2,2 yaw 45 at 2.3,0,0", true },
        // Only the axis across a vertical edge of the first and a level edge of the second separates these two
        // (the pair is turned 30 degrees so that their bounds still overlap).
        { "box 2,2,2 yaw 75", "box 2,2,2 yaw 30 roll 45 at 2.5115,0,-1.45", false },
        { "box 2,2,2 yaw 75", "box 2,2,2 yaw 30 roll 45 at 2.3816,0,-1.375", true },
        { "box 4,0,4", "sphere r0.5 at 1,0.45,1", true },
        { "capsule r0.5 h2", "sphere r0.5 at 0,1.4,0", true },
        { "capsule r0.5 h2", "sphere r0.5 at 0,1.8,0", false },
        { "capsule r0.5 h2", "sphere r0.5 at 0.9,0.9,0", true },
        { "capsule r0.3 h2", "box 2,2,2 at 1.25,0,0", true },
        { "capsule r0.3 h2", "box 2,2,2 at 1.35,0,0", false },
        { "capsule r0.3 h2", "box 2,2,2 yaw 45 at 1.6,0,0", true },
        // A long capsule lying across the top of a box, both ends far from it.
        { "capsule r0.3 h6 roll 90 at 0,1.2,0", "box 2,2,2", true },
        { "capsule r0.3 h6 roll 90 at 0,1.4,0", "box 2,2,2", false },
        // A capsule lying along x (rolled 90 degrees) reaches a sphere that a standing one misses.
        { "capsule r0.5 h4 roll 90", "sphere r0.5 at 2.4,0,0", true },
        { "capsule r0.5 h4", "sphere r0.5 at 2.4,0,0", false },
        { "capsule r0.5 h4", "capsule r0.5 h2 at 0.9,2,0", true },
        { "capsule r0.5 h4", "capsule r0.5 h2 at 0,3.1,0", false },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Shapes_overlap_where_their_volumes_meet(string first, string second, bool overlap)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var log = new List<string>();
        var a = Shape(world, "a", first);
        a.AddComponent<TriggerLog>().log = log;
        // One trigger is enough for a notice, so b stays solid and needs no log. Without this line
        // no pair would notify and the overlapping rows would fail.
        a.GetComponent<Collider>()!.isTrigger = true;
        Shape(world, "b", second);
        world.Step(0.1f);
        Assert.Equal(overlap, log.Count > 0);
    }

    /// <summary>"sphere r1", "box 2,2,2 yaw 45 at 1,0,0", "capsule r0.5 h2 roll 90 scale 2".</summary>
    internal static SceneObject Shape(World world, string name, string description)
    {
        var o = world.CreateObject(name);
        // Words are split at single spaces, so a vector must be written without any, as in
        // 1.9,0,0. The first word names the shape.
        var words = description.Split(' ');
        float yaw = 0, roll = 0;
        // A keyword takes the word after it through ++i. Size words such as r0.5, h2 or 2,2,2
        // match no case and are passed over here, to be read once the shape is known.
        for (int i = 1; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "at": TextValues.TryParseVector3(words[++i], out var p); o.Position = p; break;
                case "yaw": yaw = float.Parse(words[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "roll": roll = float.Parse(words[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "scale": o.LocalScale = new Vector3(float.Parse(words[++i], System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        // Set after the loop so that yaw and roll may come in either order, and either may be left
        // out and count as 0.
        o.EulerAngles = new Vector3(0, yaw, roll);
        // Takes the first word with this prefix, so the radius has to stand before roll: in
        // "capsule r0.3 h6 roll 90" the prefix r finds r0.3 and gives 0.3. With no matching word,
        // First throws and the test fails.
        float Num(string prefix) => float.Parse(words.First(w => w.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
        switch (words[0])
        {
            case "sphere": o.AddComponent<SphereCollider>().radius = Num("r"); break;
            case "capsule":
                var c = o.AddComponent<CapsuleCollider>();
                c.radius = Num("r");
                c.height = Num("h");
                break;
            // Any other first word makes a box, and its size must be the second word.
            default:
                TextValues.TryParseVector3(words[1], out var size);
                o.AddComponent<BoxCollider>().size = size;
                break;
        }
        return o;
    }
}

public class RaycastTests
{
    // Along the line x = 0, y = 1 from z = -10 toward +z: a switched-off sphere, an inactive one, a sphere on
    // layer 2, an event trigger on 14, a blocker on 15 and a pillar on 12; the ground on 8 below; a turned box on 9.
    private const string Field = """
    {"objects":[
      {"name":"ground","layer":8,"tag":"Ground","position":"0,-0.5,0","components":[{"type":"BoxCollider","size":"40,1,40"}]},
      {"name":"off","position":"0,1,-8","components":[{"type":"SphereCollider","radius":0.5,"enabled":false}]},
      {"name":"hidden","active":false,"position":"0,1,-7.5","components":[{"type":"SphereCollider","radius":0.4}]},
      {"name":"ignored","layer":2,"position":"0,1,-6","components":[{"type":"SphereCollider","radius":0.5}]},
      {"name":"event","layer":14,"tag":"EventPoint","position":"0,1,-3","components":[{"type":"SphereCollider","radius":1,"isTrigger":true}]},
      {"name":"blocker","layer":15,"position":"0,1,0","components":[{"type":"BoxCollider","size":"1,2,1"}]},
      {"name":"pillar","layer":12,"position":"0,0,4","components":[{"type":"CapsuleCollider","radius":0.5,"height":2,"center":"0,1,0"}]},
      {"name":"diamond","layer":9,"position":"10,1,0","rotation":"0,45,0","components":[{"type":"BoxCollider","size":"2,2,2"}]}
    ]}
    """;

    /// <summary>
    /// Distances run to the near surface. The event sphere at z -3 with radius 1 begins at -4, 6
    /// units from -10; the turned box shows an edge at 1.414 from its centre. With all 32 layers,
    /// the switched-off and inactive spheres would be met at 1.5 and 2.1, so the answer "ignored"
    /// at 3.5 proves that they are skipped. The last row has a direction of length 2, yet its
    /// distance is still in world units.
    /// </summary>
    public static TheoryData<string, string, float, int[]?, string?, float> Casts => new()
    {
        // origin, direction, length, layers (null: the default mask), expected object, expected distance
        { "0,1,-10", "0,0,1", 100f, null, "event", 6f },
        { "0,1,-10", "0,0,1", 100f, Enumerable.Range(0, 32).ToArray(), "ignored", 3.5f },
        { "0,1,-10", "0,0,1", 100f, new[] { 8, 12, 15 }, "blocker", 9.5f },
        { "0,1,-10", "0,0,1", 5f, new[] { 8, 12, 15 }, null, 0f },
        { "0,1,-10", "0,0,1", 100f, new[] { 12 }, "pillar", 13.5f },
        { "0,1,-10", "0,0,1", 100f, new[] { 0 }, null, 0f },
        // Starting inside the event trigger: the trigger itself is not hit.
        { "0,1,-3", "0,0,1", 100f, new[] { 8, 12, 14, 15 }, "blocker", 2.5f },
        // The joystick's probe: straight down, 3 units.
        { "0,3,-3", "0,-1,0", 3f, new[] { 8, 12, 14, 15 }, "event", 1f },
        { "3,1,3", "0,-1,0", 3f, new[] { 8, 12, 14, 15 }, "ground", 1f },
        { "3,1,3", "0,-1,0", 0.9f, new[] { 8, 12, 14, 15 }, null, 0f },
        { "0,5,4", "0,-1,0", 10f, new[] { 12 }, "pillar", 3f },
        { "-5,1,4", "1,0,0", 10f, new[] { 12 }, "pillar", 4.5f },
        { "10,1,-10", "0,0,1", 100f, new[] { 9 }, "diamond", 10f - MathF.Sqrt(2f) },
        { "10,1,10", "0,0,-2", 100f, new[] { 9 }, "diamond", 10f - MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void A_cast_returns_the_nearest_collider_of_the_masked_layers(string origin, string direction, float length, int[]? layers, string? expected, float distance)
    {
        var pack = TestHost.Pack(("pack.json", """{"scenes":["Field"]}"""), ("scenes/Field.scene.json", Field));
        var world = Hosts.World(pack);
        world.Scenes.Load("Field");
        // Loading by itself does not put the scene in place. The step does, and a cast before it
        // would find no colliders.
        world.Step(0.1f);
        TextValues.TryParseVector3(origin, out var o);
        TextValues.TryParseVector3(direction, out var d);
        // One bit per layer: 8, 12 and 15 give 256 + 4096 + 32768 = 37120.
        int mask = layers == null ? Physics.DefaultRaycastLayers : layers.Aggregate(0, (m, l) => m | (1 << l));
        bool found = world.Physics.Raycast(o, d, length, mask, out var hit);
        Assert.Equal(expected != null, found);
        // A complaint about the scene text would mean that the cast ran against something other
        // than the field described above.
        Assert.Empty(world.Log.Warnings);
        // A miss has no object or point to compare, so the rest applies to hits.
        if (expected == null) return;
        Assert.Equal(expected, hit.obj.Name);
        Assert.Same(hit.obj, hit.collider.Obj);
        Assert.Equal(distance, hit.distance, 3);
        // The direction is normalized here because the distance counts world units, not multiples
        // of the given vector.
        TransformTests.AssertNear(o + Vector3.Normalize(d) * distance, hit.point, 1e-3f);
        Assert.Equal(1f, hit.normal.Length(), 3);
        Assert.True(Vector3.Dot(hit.normal, d) < 0f, "the normal faces the ray");
    }

    [Fact]
    public void A_hit_carries_the_layer_and_tag_of_its_object_and_the_surface_normal()
    {
        var pack = TestHost.Pack(("pack.json", """{"scenes":["Field"]}"""), ("scenes/Field.scene.json", Field));
        var world = Hosts.World(pack);
        world.Scenes.Load("Field");
        world.Step(0.1f);
        // Only layer 14 is in the mask. Straight down at z -3 the ray meets the very top of the
        // event sphere, where the normal points exactly up.
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(0, 5, -3), -Vector3.UnitY), 10f, 1 << 14, out var hit));
        Assert.Equal((14, "EventPoint"), (hit.obj.Layer, hit.obj.Tag));
        TransformTests.AssertNear(Vector3.UnitY, hit.normal);
        Assert.True(world.Physics.Raycast(new Ray(new Vector3(3, 1, 3), -Vector3.UnitY), 3f, out hit));
        Assert.Equal((8, "Ground"), (hit.obj.Layer, hit.obj.Tag));
    }

    [Fact]
    public void Casts_see_colliders_moved_or_switched_during_the_frame()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var o = world.CreateObject("target");
        o.Layer = 8;
        var box = o.AddComponent<BoxCollider>();
        var down = new Ray(new Vector3(5, 10, 0), -Vector3.UnitY);
        // The box is still at the default position while the ray runs down at x 5, so this miss
        // shows that the later hit comes from the move.
        Assert.False(world.Physics.Raycast(down, 20f, out _));
        o.Position = new Vector3(5, 0, 0);
        // No step has run since the move, so the cast must work from the current position. The ray
        // starts at y 10 and the top of the default box is at 0.5, which gives 9.5.
        Assert.True(world.Physics.Raycast(down, 20f, out var hit));
        Assert.Equal(9.5f, hit.distance, 4);
        box.Enabled = false;
        Assert.False(world.Physics.Raycast(down, 20f, out _));
        // Switched on again before the removal, so that the last miss is due to the object being
        // gone and not to the switch. The removal takes effect at the end of the step.
        box.Enabled = true;
        world.Destroy(o);
        world.Step(0.1f);
        Assert.False(world.Physics.Raycast(down, 20f, out _));
    }
}

public class RigidbodyTests
{
    /// <summary>
    /// The floor's top is at y 0, so a body rests at half its height: 0.5 for the sphere, 1 for the
    /// capsule of height 2, 1.5 for the box of height 3. A kinematic body, or one without gravity,
    /// must stay at its starting height of 5.
    /// </summary>
    [Theory]
    [InlineData("sphere r0.5", false, true, 0.5f)]
    [InlineData("capsule r0.3 h2", false, true, 1f)]
    [InlineData("box 1,3,1", false, true, 1.5f)]
    [InlineData("sphere r0.5", true, true, 5f)]
    [InlineData("sphere r0.5", false, false, 5f)]
    public void A_body_falls_onto_the_box_below_and_rests_there(string shape, bool kinematic, bool gravity, float restY)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var floor = world.CreateObject("floor");
        // The floor is 1 thick, so a centre at -0.5 puts its top exactly at 0.
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var body = TriggerNoticeTests.Shape(world, "body", shape + " at 0.7,5,0.2");
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        world.Run(2f, 1f / 60f);
        Assert.Equal(restY, body.Position.Y, 3);
        Assert.Equal(0f, rb.velocity.Y, 3);
        // Another second at rest shows that the body neither sinks nor creeps upward. The last
        // check adds that x and z have not drifted from 0.7 and 0.2.
        world.Run(1f, 1f / 60f);
        Assert.Equal(restY, body.Position.Y, 3);
        TransformTests.AssertNear(new Vector3(0.7f, restY, 0.2f), body.Position, 1e-3f);
    }

    [Fact]
    public void A_body_whose_collider_sits_on_a_child_rests_on_that_collider()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var floor = world.CreateObject("floor");
        floor.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var rock = world.CreateObject("rock");
        rock.Position = new Vector3(0, 5, 0);
        var rb = rock.AddComponent<Rigidbody>();
        var model = world.CreateObject("model", rock);
        // The body's own object has no collider. Its child's sphere hangs 1 below it and touches
        // the floor with its centre at 0.5, so the rock comes to rest at 1.5.
        model.LocalPosition = new Vector3(0, -1, 0);
        model.AddComponent<SphereCollider>();
        world.Run(3f, 1f / 60f);
        Assert.Equal(1.5f, rock.Position.Y, 3);
        Assert.Equal(0f, rb.velocity.Y);
    }

    [Fact]
    public void A_resting_body_falls_on_when_its_support_is_switched_off_and_triggers_do_not_hold_it()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var volume = world.CreateObject("volume");
        volume.AddComponent<BoxCollider>().isTrigger = true;
        volume.GetComponent<BoxCollider>()!.size = new Vector3(4, 1, 4);
        // The volume spans y 1.5 to 2.5, right in the path of the sphere falling from 5. A trigger
        // that held bodies would stop it at 3 instead of 0.5.
        volume.Position = new Vector3(0, 2, 0);
        var floor = world.CreateObject("floor");
        floor.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 1, 10);
        var body = TriggerNoticeTests.Shape(world, "body", "sphere r0.5 at 0,5,0");
        body.AddComponent<Rigidbody>();
        world.Run(2f, 1f / 60f);
        Assert.Equal(0.5f, body.Position.Y, 3);
        // The sphere has come to rest by now, so losing its support must set it moving again. It
        // has to drop more than 1 unit in the next half second to pass.
        box.Enabled = false;
        world.Run(0.5f, 1f / 60f);
        Assert.True(body.Position.Y < -0.5f, $"still at {body.Position.Y}");
    }
}
