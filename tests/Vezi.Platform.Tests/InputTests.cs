/*
 * Drives the world's touch, key and back-key input through stepped frames and checks what
 * components see. Tests queue actions or set keys, step the world, then compare results.
 * InputProbe and TapToGround both read the input in LateUpdate: the first writes one line a frame
 * into a list shared with its test, the second turns a released touch into a point on the ground.
 * Queued input shows only once a frame has begun, so each test must step before it asserts the
 * effect.
 */
using System.Globalization;
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Reads the input in its late step, as the field controls do, and writes what it saw each frame.</summary>
public class InputProbe : Component
{
    /// <summary>
    /// Probe replaces this list with its own before the first step, so the test reads the very list
    /// the component writes.
    /// </summary>
    public List<string> log = new();

    protected override void LateUpdate()
    {
        var i = World.Input;
        var parts = new List<string>();
        if (i.TouchDownThisFrame) parts.Add("down");
        if (i.TouchHeld) parts.Add("held");
        if (i.TouchUpThisFrame) parts.Add("up");
        if (i.BackKeyUpThisFrame) parts.Add("back");
        // The position is written only in frames with a touch, so an idle frame leaves no parts
        // and logs just its number, as in "3: " with the trailing space.
        if (i.TouchDownThisFrame || i.TouchHeld || i.TouchUpThisFrame)
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{i.TouchPosition.X},{i.TouchPosition.Y}"));
        if (i.TouchDownElement != null) parts.Add("on " + i.TouchDownElement.Name);
        log.Add($"{World.Time.FrameCount}: {string.Join(' ', parts)}");
    }
}

/// <summary>What the field input does with a released touch: a ray from the main camera through it, against the ground.</summary>
public class TapToGround : Component
{
    /// <summary>
    /// One entry for each released touch whose ray met the ground; a miss adds nothing.
    /// </summary>
    public List<Vector3> hits = new();

    protected override void LateUpdate()
    {
        if (!World.Input.TouchUpThisFrame) return;
        var camera = World.Find("mainCamera")!.GetComponent<Camera>()!;
        var ray = camera.ScreenPointToRay(World.Input.TouchPosition);
        // The mask 1 << 8 lets the ray meet layer 8 alone, the layer the ground has in the Field
        // scene. Changing either number without the other leaves hits empty.
        if (World.Physics.Raycast(ray, 100f, 1 << 8, out var hit)) hits.Add(hit.point);
    }
}

public class InputTests
{
    /// <summary>
    /// The list is handed over after AddComponent, which is early enough because the probe first
    /// writes in the LateUpdate of the first step.
    /// </summary>
    private static (World world, List<string> log) Probe(ContentPack pack)
    {
        var world = Hosts.World(pack);
        var log = new List<string>();
        world.CreateObject("probe").AddComponent<InputProbe>().log = log;
        return (world, log);
    }

    private static void Steps(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(1f / 60f);
    }

    /// <summary>
    /// One queued tap fills two frames. The touch is no longer held in the frame that reports its
    /// release, and the third step shows that both flags last a single frame.
    /// </summary>
    [Fact]
    public void A_scripted_tap_is_down_in_one_frame_and_up_in_the_next()
    {
        var pack = TestHost.Pack();
        var (world, log) = Probe(pack);
        world.Input.QueueTap(new Vector2(100, 200));
        Assert.False(world.Input.TouchDownThisFrame); // nothing before the frame begins
        Steps(world, 3);
        Assert.Equal(new[] { "1: down held 100,200", "2: up 100,200", "3: " }, log);
        Assert.False(world.Input.TouchUpThisFrame);
        Assert.Equal(0, world.Input.QueuedActions);
    }

    [Fact]
    public void Queued_actions_take_a_frame_each_and_a_held_touch_stays_held_between_them()
    {
        var pack = TestHost.Pack();
        var (world, log) = Probe(pack);
        world.Input.QueueTouchDown(new Vector2(10, 10));
        world.Input.QueueTouchMove(new Vector2(20, 15));
        world.Input.QueueTouchDown(new Vector2(30, 20)); // already down: a move
        Assert.Equal(3, world.Input.QueuedActions);
        // Three actions and four steps: the fourth frame has nothing queued, yet the touch stays
        // held at 30,20 because no release has come.
        Steps(world, 4);
        world.Input.QueueTouchUp();
        world.Input.QueueTouchUp(); // not down any more: nothing
        world.Input.QueueTap(new Vector2(5, 5));
        world.Input.QueueBackKey();
        // The second release does nothing but still uses up frame 6, so the tap takes frames 7 and
        // 8 and the back key frame 9.
        Steps(world, 5);
        Assert.Equal(new[]
        {
            "1: down held 10,10", "2: held 20,15", "3: held 30,20", "4: held 30,20",
            "5: up 30,20", "6: ", "7: down held 5,5", "8: up 5,5", "9: back",
        }, log);
    }

    [Fact]
    public void The_element_under_the_touch_is_found_once_when_it_goes_down_and_kept_through_its_release()
    {
        var pack = TestHost.Pack();
        var (world, log) = Probe(pack);
        var button = world.CreateObject("button_joystick");
        int asked = 0;
        // Counts its calls, so the test can tell a single lookup per touch from one per frame.
        // Only x below 100 gives the button.
        world.Input.UiHitTest = p => { asked++; return p.X < 100 ? button : null; };
        world.Input.QueueTouchDown(new Vector2(50, 50));
        world.Input.QueueTouchMove(new Vector2(300, 50));
        world.Input.QueueTouchUp();
        world.Input.QueueTap(new Vector2(500, 50));
        Steps(world, 6);
        Assert.Equal(new[]
        {
            "1: down held 50,50 on button_joystick", "2: held 300,50 on button_joystick", "3: up 300,50 on button_joystick",
            "4: down held 500,50", "5: up 500,50", "6: ",
        }, log);
        // Two touches went down, at x 50 and x 500. The move to x 300 lies outside the button but
        // asks nothing and keeps the element.
        Assert.Equal(2, asked);
        Assert.Null(world.Input.TouchDownElement);
    }

    /// <summary>
    /// Opposite keys cancel, also across the two key sets: A with RightArrow gives -1 + 1 = 0.
    /// Diagonals are not scaled down, so A with W gives -1 and 1.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.W }, -1f, 1f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    [InlineData(new[] { Key.LeftArrow, Key.DownArrow }, -1f, -1f)]
    [InlineData(new[] { Key.A, Key.RightArrow }, 0f, 0f)]
    [InlineData(new[] { Key.LeftShift, Key.RightShift }, 0f, 0f)]
    public void Raw_axes_follow_the_held_keys_from_the_next_frame(Key[] held, float horizontal, float vertical)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        foreach (var k in held) world.Input.SetKey(k, true);
        // A key set between frames is not seen until the next step; the release below is checked
        // after a step for the same reason.
        Assert.All(held, k => Assert.False(world.Input.GetKey(k)));
        world.Step(0.1f);
        Assert.All(held, k => Assert.True(world.Input.GetKey(k)));
        Assert.Equal(horizontal, world.Input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, world.Input.GetAxisRaw("Vertical"));
        foreach (var k in held) world.Input.SetKey(k, false);
        world.Step(0.1f);
        Assert.Equal((0f, 0f), (world.Input.GetAxisRaw("Horizontal"), world.Input.GetAxisRaw("Vertical")));
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void An_unknown_axis_reads_zero_with_a_warning()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        // A wrong axis name does not throw; the warning naming it is the only sign.
        Assert.Equal(0f, world.Input.GetAxisRaw("Mouse X"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("'Mouse X'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ground's box is 1 high and centred at -0.5, so its top lies at height 0, level with
    /// startPoint. The camera stands at z -12 facing +z and tilted down, which puts "behind", at z
    /// -30, at its back.
    /// </summary>
    private const string Field = """
    {"objects":[
      {"name":"ground","layer":8,"position":"0,-0.5,0","components":[{"type":"BoxCollider","size":"60,1,60"}]},
      {"name":"mainCamera","tag":"MainCamera","position":"0,10,-12","rotation":"40,0,0","components":[{"type":"Camera","fieldOfView":30}]},
      {"name":"startPoint","position":"2,0,3"},
      {"name":"behind","position":"0,5,-30"},
      {"name":"controls","components":[{"type":"TapToGround"}]}
    ]}
    """;

    [Fact]
    public void A_tap_on_an_object_by_name_reaches_the_ground_under_it_through_the_camera()
    {
        var pack = TestHost.Pack(("pack.json", """{"scenes":["Field"]}"""), ("scenes/Field.scene.json", Field));
        var world = Hosts.World(pack);
        world.Scenes.Load("Field");
        world.Step(1f / 60f);
        Assert.True(world.Input.QueueTapOnObject("startPoint"));
        // One frame for the touch going down and one for its release, which is what TapToGround
        // waits for.
        Steps(world, 2);
        var hits = world.Find("controls")!.GetComponent<TapToGround>()!.hits;
        Assert.Single(hits);
        TransformTests.AssertNear(new Vector3(2, 0, 3), hits[0], 1e-2f);
        Assert.Empty(world.Log.Warnings);
    }

    [Theory]
    [InlineData("nobody", "no active object named 'nobody'")]
    [InlineData("behind", "'behind' is not on the screen")]
    public void A_tap_on_an_object_that_cannot_be_tapped_queues_nothing_and_warns(string name, string warning)
    {
        var pack = TestHost.Pack(("pack.json", """{"scenes":["Field"]}"""), ("scenes/Field.scene.json", Field));
        var world = Hosts.World(pack);
        world.Scenes.Load("Field");
        world.Step(1f / 60f);
        Assert.False(world.Input.QueueTapOnObject(name));
        Assert.Equal(0, world.Input.QueuedActions);
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains(warning, StringComparison.Ordinal));
        // With the camera off, startPoint is refused too, though the test above taps it through
        // the same camera.
        world.Find("mainCamera")!.SetActive(false);
        Assert.False(world.Input.QueueTapOnObject("startPoint"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("no switched-on camera", StringComparison.Ordinal));
    }
}
