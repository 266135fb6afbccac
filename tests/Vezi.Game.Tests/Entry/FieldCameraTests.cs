using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Entry;

/// <summary>
/// The demo's field camera as the authors' guide describes it, so that a play script can aim at objects: whatever
/// her arrival yaw, it looks along world -Z with +X to the left, and it sees the same stretch of ground around her.
/// </summary>
public class FieldCameraTests
{
    public static TheoryData<string, string, string> Arrivals => new()
    {
        { "PrologueScene_forest", "", "" },                       // a direct start: she faces 180
        { "PrologueScene_forest", "gateArrival_meadow", "0" },    // a gate arrival facing +Z
        { "Meadow_forestEdge", "gateArrival_forest", "29" },      // the forest gate's own arrival
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_field_camera_keeps_one_view_whatever_her_arrival_yaw(string scene, string arrival, string yaw)
    {
        var host = TestHost.Demo("PrologueScene_forest");
        var ds = host.World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
        (ds.iniStartPos, ds.iniStartAngle) = (arrival, yaw);
        host.Enter(scene);
        host.StepFor(0.5f);

        var her = host.World.Find("playerObj")!.Position;
        var camera = Camera.FindMain(host.World)!;
        Assert.Equal(17f, camera.fieldOfView);
        var at = camera.WorldToScreenPoint(her);
        var plusX = camera.WorldToScreenPoint(her + Vector3.UnitX);
        var minusZ = camera.WorldToScreenPoint(her - Vector3.UnitZ);
        Assert.True(plusX.X < at.X - 50f && MathF.Abs(plusX.Y - at.Y) < 1f, $"+X draws at {plusX}, she at {at}");
        Assert.True(minusZ.Y > at.Y + 20f && MathF.Abs(minusZ.X - at.X) < 1f, $"-Z draws at {minusZ}, she at {at}");

        // The ground the screen reaches, from her: (screen x, screen y) -> (x, z) offsets.
        var w = host.World.Screen.width;
        var h = host.World.Screen.height;
        (float sx, float sy, float x, float z)[] reach =
        {
            (w / 2f, h / 2f, 0f, -0.11f), (w / 2f, h, 0f, -4.28f), (w / 2f, 0f, 0f, 2.75f),
            (0f, h / 2f, 3.8f, -0.11f), (w, h / 2f, -3.8f, -0.11f), (0f, 0f, 3.21f, 2.75f), (0f, h, 4.66f, -4.28f),
        };
        foreach (var (sx, sy, x, z) in reach)
        {
            var ray = camera.ScreenPointToRay(new Vector2(sx, sy));
            var ground = ray.GetPoint((her.Y - ray.origin.Y) / ray.direction.Y) - her;
            Assert.True(MathF.Abs(ground.X - x) < 0.05f && MathF.Abs(ground.Z - z) < 0.05f,
                $"screen point {sx},{sy} reaches the ground at {ground.X:0.00},{ground.Z:0.00} from her, not {x},{z}");
        }
    }
}
