using System.Numerics;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Field.Forest;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Field;

public class TouchRayTests
{
    private static int Count(Forest f, string prefix) => f.Field.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// The demo forest with three more boxes by the clearing: a deck on the other walkable layer (12), a rock on
    /// the blocking layer (15) and a bush on a layer the touch ray does not see (3).
    /// </summary>
    private static Forest WithLayers()
    {
        const string boxes =
            "{\"name\": \"deck\", \"layer\": 12, \"position\": \"-1,0,12\", \"components\": [{\"type\": \"BoxCollider\", \"size\": \"2,0.2,2\", \"center\": \"0,0.1,0\"}]}," +
            "{\"name\": \"rock\", \"layer\": 15, \"position\": \"3,0,11\", \"components\": [{\"type\": \"BoxCollider\", \"size\": \"1,1,1\", \"center\": \"0,0.5,0\"}]}," +
            "{\"name\": \"bush\", \"layer\": 3, \"position\": \"4,0,13\", \"components\": [{\"type\": \"BoxCollider\", \"size\": \"1,1,1\", \"center\": \"0,0.5,0\"}]},";
        var scene = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", Scene + ".scene.json"));
        int objects = scene.IndexOf("\"objects\"", StringComparison.Ordinal);
        int open = scene.IndexOf('[', objects) + 1;
        return Enter(pack: TestHost.DemoPack(("scenes/" + Scene + ".scene.json", scene.Insert(open, boxes))));
    }

    [Theory]
    // the touched point, the object the ray stops at, whether she walks there
    [InlineData(-1f, 0.2f, 12f, "deck", true)]
    [InlineData(3f, 1f, 11f, "rock", false)]
    [InlineData(4f, 1f, 13f, "ground", true)] // the bush lets the ray through
    [InlineData(1.5f, 0f, 13.5f, "ground", true)]
    [InlineData(-2.5f, 0.5f, 14f, "talkingStump", true)] // tagged "TouchEvent": it talks and she walks
    public void The_touch_ray_walks_on_layers_8_and_12_and_stops_at_15(float x, float y, float z, string stopsAt, bool walks)
    {
        var f = WithLayers();
        f.Ds.eventTouching = true;
        f.Tap(new Vector3(x, y, z));

        Assert.Equal(stopsAt, f.Hud.hit.obj.Name);
        Assert.Equal(walks ? 1 : 0, Count(f, "walk to"));
        if (walks) Near(f.Hud.hit.point, f.Hud.movingDestination, 0.01f);
        Assert.False(f.Ds.eventTouching);
        var stump = f.World.Find("talkingStump")!.GetComponent<TouchMiniTalk>()!;
        Assert.Equal(stopsAt == "talkingStump" ? 1 : 0, stump.nowTalkNum);
    }

    [Theory]
    // how long the touch is held before its release, steers while held, walks on release
    [InlineData(0.09f, 0, 1)]
    [InlineData(0.1f, 1, 0)]
    public void A_touch_steers_once_it_is_held_for_0_1_s(float held, int steers, int walks)
    {
        var f = Enter();
        var at = f.ScreenOf(new Vector3(3f, 0f, 14f));
        f.World.Input.QueueTouchDown(at);
        f.Host.Step();
        f.Host.StepFor(held);
        Assert.Equal(steers, Count(f, "steer to"));
        f.World.Input.QueueTouchUp(at);
        f.Host.Step();
        // A release inside the lock of the last steer walks nowhere.
        Assert.Equal(walks, Count(f, "walk to"));
    }
}
