using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class CameraTests
{
    private static Camera MakeCamera(World world, Vector3 position, Vector3 euler, float fov, string name = "cam")
    {
        var o = world.CreateObject(name);
        o.Position = position;
        o.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.fieldOfView = fov;
        return c;
    }

    public static TheoryData<string, string, float, int, int> Poses => new()
    {
        // position, euler angles, vertical field of view, screen width, height
        { "0,0,0", "0,0,0", 60f, 1280, 720 },
        { "0,10,-10", "45,0,0", 30f, 1280, 720 },
        { "3,4,5", "20,200,0", 17f, 720, 1280 },
        { "-7,2,1", "-10,75,15", 90f, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_the_screen_ray_undo_each_other(string position, string euler, float fov, int width, int height)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        world.Screen.SetResolution(width, height, true);
        TextValues.TryParseVector3(position, out var p);
        TextValues.TryParseVector3(euler, out var e);
        var cam = MakeCamera(world, p, e, fov);
        var random = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            // A screen point and a depth: the ray through the point, followed to that depth, projects back onto it.
            var screen = new Vector2((float)random.NextDouble() * width, (float)random.NextDouble() * height);
            var ray = cam.ScreenPointToRay(screen);
            Assert.Equal(1f, ray.direction.Length(), 4);
            var world3 = ray.GetPoint(1f + (float)random.NextDouble() * 60f);
            var back = cam.WorldToScreenPoint(world3);
            Assert.True(Vector2.Distance(screen, new Vector2(back.X, back.Y)) < 0.05f, $"{screen} came back as {back}");
            Assert.True(back.Z > cam.nearClipPlane);
            // And a world point seen on the screen lies on the ray through its screen point.
            var seen = cam.WorldToScreenPoint(world3 + new Vector3(0.3f, -0.2f, 0.1f));
            var ray2 = cam.ScreenPointToRay(seen);
            var target = world3 + new Vector3(0.3f, -0.2f, 0.1f);
            float along = Vector3.Dot(target - ray2.origin, ray2.direction);
            Assert.True(along > 0f);
            Assert.True(Vector3.Distance(ray2.GetPoint(along), target) < 1e-3f * (1f + along));
        }
    }

    [Theory]
    [InlineData("0,0,10", 400f, 300f, 10f)]
    [InlineData("0,10,10", 400f, 600f, 10f)]
    [InlineData("0,-5,10", 400f, 150f, 10f)]
    [InlineData("13.333333,0,10", 800f, 300f, 10f)]
    [InlineData("-6.6666665,5,20", 300f, 375f, 20f)]
    [InlineData("0,0,-10", 400f, 300f, -10f)]
    public void A_ninety_degree_camera_maps_its_view_edges_to_the_screen_edges(string point, float x, float y, float z)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        world.Screen.SetResolution(800, 600, true);
        var cam = MakeCamera(world, Vector3.Zero, Vector3.Zero, 90f);
        TextValues.TryParseVector3(point, out var p);
        var s = cam.WorldToScreenPoint(p);
        Assert.Equal(x, s.X, 2);
        Assert.Equal(y, s.Y, 2);
        Assert.Equal(z, s.Z, 4);
    }

    [Fact]
    public void The_screen_centre_ray_starts_on_the_near_plane_along_the_view_and_follows_the_object()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var cam = MakeCamera(world, new Vector3(1, 2, 3), new Vector3(0, 90, 0), 60f);
        var ray = cam.ScreenPointToRay(new Vector3(640, 360, 99));
        TransformTests.AssertNear(Vector3.UnitX, ray.direction);
        TransformTests.AssertNear(new Vector3(1.3f, 2, 3), ray.origin);
        cam.Obj.LookAt(new Vector3(1, -8, 3.0001f));
        TransformTests.AssertNear(-Vector3.UnitY, cam.ScreenPointToRay(new Vector2(640, 360)).direction, 1e-3f);
        world.Screen.SetResolution(100, 100, true);
        Assert.Equal(50f, cam.WorldToScreenPoint(new Vector3(1, -5, 3)).X, 2);
    }

    [Fact]
    public void The_main_camera_is_the_first_switched_on_one_tagged_MainCamera_else_the_first_switched_on_one()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        Assert.Null(Camera.FindMain(world));
        var plain = MakeCamera(world, Vector3.Zero, Vector3.Zero, 60f, "plain");
        var taggedOff = MakeCamera(world, Vector3.Zero, Vector3.Zero, 60f, "taggedOff");
        taggedOff.Obj.Tag = "MainCamera";
        taggedOff.Enabled = false;
        Assert.Same(plain, Camera.FindMain(world));
        var tagged = MakeCamera(world, Vector3.Zero, Vector3.Zero, 60f, "tagged");
        tagged.Obj.Tag = "MainCamera";
        Assert.Same(tagged, Camera.FindMain(world));
        tagged.Obj.SetActive(false);
        plain.Enabled = false;
        Assert.Null(Camera.FindMain(world));
    }
}
