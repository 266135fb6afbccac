using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>
/// The check's judgement of a trigger she must walk into agrees with the game's: her body, a capsule on an agent
/// that walks the ground's edge, enters a volume exactly when the ground's reach says some part touches it.
/// </summary>
public class WalkReachTests
{
    private const float Frame = 1f / 60f;
    private static readonly WalkBody Body = new(0.4f, 0f, 1.6f);

    // The ground is x, z from 0 to 10; each volume lies past its x = 10 edge, at z = 5.
    public static TheoryData<string, float, float, float, float, bool> Volumes => new()
    {
        // kind, centre x, centre y, size (a box's side, a sphere's radius), yaw; reached
        { "box", 10.8f, 0.5f, 1f, 0f, true },    // its face 0.3 past the edge, within her radius
        { "box", 11.0f, 0.5f, 1f, 0f, false },   // 0.5 past
        { "sphere", 11.3f, 0.5f, 1f, 0f, true },
        { "sphere", 11.5f, 0.5f, 1f, 0f, false },
        { "box", 11.0f, 0.5f, 1f, 45f, true },   // a corner toward the ground, 0.29 past
        { "box", 11.2f, 0.5f, 1f, 45f, false },
        { "box", 9f, 2.0f, 1f, 0f, true },       // over the ground, its bottom at 1.5 under her top
        { "box", 9f, 2.3f, 1f, 0f, false },      // its bottom at 1.8, over her head
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_is_reached_from_the_ground_exactly_when_her_body_walking_there_enters_it(string kind, float x, float y, float size, float yaw, bool reached)
    {
        var world = Hosts.World(TestHost.Pack());
        var ground = world.CreateObject("ground").AddComponent<NavMeshSurface>();
        ground.vertices = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];
        ground.polygons = [[0, 1, 2, 3]];
        var volume = world.CreateObject("volume");
        volume.Position = new Vector3(x, y, 5f);
        volume.Rotation = Rotations.Euler(0f, yaw, 0f);
        Collider trigger = kind == "box" ? volume.AddComponent<BoxCollider>() : volume.AddComponent<SphereCollider>();
        if (trigger is BoxCollider box) box.size = new Vector3(size);
        else ((SphereCollider)trigger).radius = size;
        trigger.isTrigger = true;
        var log = volume.AddComponent<TriggerLog>().log;

        var parts = new List<int>();
        new NavGround([ground.Obj]).Reaching(TriggerVolume.Of(trigger), Body, parts);
        Assert.Equal(reached, parts.Count > 0);

        // Along the edge nearest the volume, and across the ground under it.
        var walker = world.CreateObject("walker");
        walker.Position = new Vector3(10f, 0f, 0f);
        var capsule = walker.AddComponent<CapsuleCollider>();
        (capsule.radius, capsule.height, capsule.center) = (Body.Radius, Body.Top - Body.Bottom, new Vector3(0f, 0.8f, 0f));
        var agent = walker.AddComponent<NavMeshAgent>();
        (agent.speed, agent.acceleration) = (2f, 1000f);
        foreach (var to in new[] { new Vector3(10f, 0f, 10f), new Vector3(9f, 0f, 10f), new Vector3(9f, 0f, 0f) })
        {
            world.Step(Frame);
            agent.SetDestination(to);
            for (int i = 0; i < 600 && (agent.remainingDistance > 0f || i == 0); i++) world.Step(Frame);
        }
        Assert.Equal(reached, log.Exists(l => l.Contains("enter walker", StringComparison.Ordinal)));
    }
}
