/*
 * Checks navigation on small meshes: paths, nearest-point queries, holes cut by obstacles, agent
 * motion, agent state and meshes loaded from scene content. A typical test builds a surface,
 * places an agent on it, sets a destination, steps the world and compares the agent's position,
 * velocity and remainingDistance. TwoRooms supplies the shared mesh, the agent and the stepping
 * loop; the motion tests use one long hall instead, where times and distances follow from simple
 * arithmetic. The surface has to exist before a destination is set, because an agent off the mesh
 * refuses one.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>
/// Two rooms joined by a door, all at height 0: room A x 0..10, room B x 12..22 (both z 0..10), and the door
/// x 10..12, z 4..6 (area 1). The door's edges meet the rooms' long edges only in part.
/// </summary>
internal static class TwoRooms
{
    /// <summary>
    /// The step length of Walk, also used by tests to turn frame counts into seconds and speeds
    /// into distance per frame.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The door's side at x 10 runs from z 4 to 6, inside room A's side from z 0 to 10, and they
    /// share no corner. The rooms are therefore connected only if the mesh joins edges that overlap
    /// in part.
    /// </summary>
    public static NavMeshSurface Build(World world)
    {
        var s = world.CreateObject("ground").AddComponent<NavMeshSurface>();
        s.vertices = new[]
        {
            V(0, 0), V(10, 0), V(10, 10), V(0, 10),
            V(12, 0), V(22, 0), V(22, 10), V(12, 10),
            V(10, 4), V(12, 4), V(12, 6), V(10, 6),
        };
        // Numbers index the vertices above: 0 to 3 are room A, 4 to 7 room B, 8 to 11 the door.
        // The areas below follow the same polygon order.
        s.polygons = new[] { new[] { 0, 1, 2, 3 }, new[] { 4, 5, 6, 7 }, new[] { 8, 9, 10, 11 } };
        s.areas = new[] { 0, 0, 1 };
        return s;
    }

    /// <summary>
    /// The second argument is z, not y; the height is always 0.
    /// </summary>
    public static Vector3 V(float x, float z) => new(x, 0, z);

    /// <summary>
    /// The defaults make speeding up and turning almost vanish: 1000 / 60 is about 16.7 units a
    /// second gained per frame, well over a speed of 5, and 3000 / 60 is 50 degrees per frame.
    /// Tests about acceleration or turning set their own values. The object is placed before the
    /// agent is added, so the agent starts at that point.
    /// </summary>
    public static NavMeshAgent Agent(World world, Vector3 at, float speed = 5f)
    {
        var o = world.CreateObject("walker");
        o.Position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = 1000f;
        a.angularSpeed = 3000f;
        return a;
    }

    /// <summary>Steps frames until the agent has no distance left (or the time runs out); calls <paramref name="each"/> after every frame.</summary>
    public static int Walk(World world, NavMeshAgent agent, float seconds = 20f, Action? each = null)
    {
        // Returns the frames stepped. Running out of time does not throw: 20 seconds give about
        // 1200 frames, and the caller must compare the result or check the position to notice.
        int frames = 0;
        while (frames < seconds / Frame)
        {
            world.Step(Frame);
            frames++;
            // Runs before the arrival check, so the callback also sees the frame in which the
            // agent arrives.
            each?.Invoke();
            // Compares with exact zero. An agent that halts at a stoppingDistance keeps some
            // distance left, so this loop would run to its time limit; such tests use world.Run
            // instead.
            if (agent.remainingDistance == 0f) break;
        }
        return frames;
    }

    /// <summary>
    /// The margin of 0.001 allows for rounding in positions along edges and slopes.
    /// </summary>
    public static bool OnMesh(World world, Vector3 p) => world.Navigation.SamplePosition(p, 1e-3f, out _);
}

public class NavigationPathTests
{
    /// <summary>
    /// The straight line from (2, 2) to (20, 8) rises 1 in z for every 3 in x. It crosses the door
    /// at z 4.67 to 5.33, inside its opening, but at x 15 it is at z 6.33, only 0.33 from the
    /// rock's middle. The detour is thus the rock's doing alone.
    /// </summary>
    [Fact]
    public void Walk_around_an_obstacle_into_the_other_room_keeps_to_the_mesh_and_arrives_exactly()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var rock = world.CreateObject("rock");
        rock.Position = TwoRooms.V(15, 6);
        rock.AddComponent<NavMeshObstacle>().radius = 1.5f;
        var agent = TwoRooms.Agent(world, TwoRooms.V(2, 2));
        var goal = new Vector3(20, 0, 8);

        Assert.True(agent.SetDestination(goal));
        float planned = agent.remainingDistance;
        // The planned length is known as soon as the destination is set, before any step, and
        // exceeds the straight 18.97 because of the rock.
        Assert.True(planned > Vector3.Distance(TwoRooms.V(2, 2), goal));
        float lastRemaining = planned;
        int frames = TwoRooms.Walk(world, agent, each: () =>
        {
            var p = agent.Obj.Position;
            Assert.True(TwoRooms.OnMesh(world, p), $"left the mesh at {p}");
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(15, 6)) >= 1.5f - 1e-4f, $"walked through the obstacle at {p}");
            // The distance left may never grow from one frame to the next, beyond rounding; a path
            // that doubled back or was replanned longer would fail here.
            Assert.True(agent.remainingDistance <= lastRemaining + 1e-4f);
            lastRemaining = agent.remainingDistance;
        });

        // A walk that used up Walk's whole time budget counts as not arrived.
        Assert.True(frames < 20f / TwoRooms.Frame, "did not arrive");
        // Exact equality is meant: the last frame has to put the agent on the goal itself, not
        // just near it.
        Assert.Equal(goal, agent.Obj.Position);
        Assert.Equal(goal, agent.destination);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        // The walk took about the planned length at 5 units a second.
        Assert.InRange(frames * TwoRooms.Frame, planned / 5f, planned / 5f + 0.1f);
        // It stays put afterwards.
        world.Run(0.5f);
        Assert.Equal(goal, agent.Obj.Position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void Walk_on_a_slope_follows_the_surface_and_faces_the_way_it_goes()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        // A flat floor, a ramp up to height 2, and a flat top; the agent walks along x across all three.
        var s = world.CreateObject("ground").AddComponent<NavMeshSurface>();
        // Corners 1 and 2 are shared by the floor and the ramp, 4 and 5 by the ramp and the top,
        // so the three polygons join along whole edges. The ramp climbs 2 over 4 units of x.
        s.vertices = new[]
        {
            new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(5, 0, 4), new Vector3(0, 0, 4),
            new Vector3(9, 2, 0), new Vector3(9, 2, 4),
            new Vector3(14, 2, 0), new Vector3(14, 2, 4),
        };
        s.polygons = new[] { new[] { 0, 1, 2, 3 }, new[] { 1, 4, 5, 2 }, new[] { 4, 6, 7, 5 } };
        var agent = TwoRooms.Agent(world, new Vector3(1, 0, 1));
        var goal = new Vector3(13, 2, 3);

        agent.SetDestination(goal);
        TwoRooms.Walk(world, agent, each: () =>
        {
            var p = agent.Obj.Position;
            Assert.True(TwoRooms.OnMesh(world, p), $"left the surface at {p}");
            // Yaw 0 is +z and 90 is +x. Going 12 in x and 2 in z is a yaw of about 80.5, and the
            // range leaves room for bends at the joins. The arrival frame is left out because its
            // velocity is zero and has no direction.
            if (agent.remainingDistance > 0) Assert.InRange(Rotations.Yaw(agent.velocity), 60f, 90f);
        });

        Assert.Equal(goal, agent.Obj.Position);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void Destination_off_the_mesh_ends_at_the_nearest_reachable_point()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var agent = TwoRooms.Agent(world, TwoRooms.V(2, 2));

        // The point lies 3 outside room A's edge at z 0. The call still succeeds, and destination
        // then reads back the point on the mesh, not the one asked for.
        Assert.True(agent.SetDestination(new Vector3(5, 0, -3)));
        Assert.Equal(TwoRooms.V(5, 0), agent.destination);
        TwoRooms.Walk(world, agent);

        Assert.Equal(TwoRooms.V(5, 0), agent.Obj.Position);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void Destination_at_its_own_place_arrives_at_once()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var agent = TwoRooms.Agent(world, TwoRooms.V(2, 2));
        agent.SetDestination(TwoRooms.V(8, 8));
        // In 0.2 seconds the agent covers about 1 of the 8.5 units to (8, 8), so it is still
        // walking when the new destination comes.
        world.Run(0.2f);
        Assert.NotEqual(Vector3.Zero, agent.velocity);

        agent.destination = agent.Obj.Position;

        // Checked before any step: setting the destination to the agent's own place has to end the
        // walk and clear the velocity by itself.
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.velocity);
        var here = agent.Obj.Position;
        world.Step(TwoRooms.Frame);
        Assert.Equal(here, agent.Obj.Position);
    }
}

public class NavigationQueryTests
{
    /// <summary>
    /// The range counts height as well as ground distance and includes its limit: (-3, 0, -4) is
    /// sqrt(9 + 16) = 5 from the corner and is found. When nothing is found, the point handed back
    /// is the one asked about.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3> NearestWithin5 => new()
    {
        { new Vector3(3, 0, 3), true, new Vector3(3, 0, 3) },        // inside a room: the point itself
        { new Vector3(3, 2, 3), true, new Vector3(3, 0, 3) },        // above the floor
        { new Vector3(-3, 0, 5), true, new Vector3(0, 0, 5) },       // outside, off an edge
        { new Vector3(10.5f, 0, 1), true, new Vector3(10, 0, 1) },   // in the wall between the rooms
        { new Vector3(-3, 0, -4), true, new Vector3(0, 0, 0) },      // exactly 5 from a corner
        { new Vector3(-8, 0, 5), false, new Vector3(-8, 0, 5) },     // too far: none
        { new Vector3(3, 9, 3), false, new Vector3(3, 9, 3) },       // too high above: none
    };

    [Theory]
    [MemberData(nameof(NearestWithin5))]
    public void Nearest_point_within_5(Vector3 point, bool found, Vector3 expected)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);

        Assert.Equal(found, world.Navigation.SamplePosition(point, 5f, out var p));
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"got {p}");
    }

    [Fact]
    public void Nearest_point_reports_area_and_none_without_a_mesh()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        // Without a surface nothing is found, however wide the range.
        Assert.False(world.Navigation.SamplePosition(Vector3.Zero, 100f, out _));

        TwoRooms.Build(world);
        // Sample also gives the area and the distance, here the 0.5 of height above the door's
        // floor, where SamplePosition gives only the point.
        Assert.True(world.Navigation.Sample(new Vector3(11, 0.5f, 5), 5f, out var door));
        Assert.Equal(1, door.Area);
        Assert.Equal(new Vector3(11, 0, 5), door.Position);
        Assert.Equal(0.5f, door.Distance, 1e-5f);
        Assert.True(world.Navigation.Sample(new Vector3(3, 0, 3), 5f, out var room));
        Assert.Equal(0, room.Area);
    }

    [Fact]
    public void Surfaces_join_along_shared_edges_and_a_switched_off_surface_leaves_the_mesh()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var a = world.CreateObject("a").AddComponent<NavMeshSurface>();
        a.vertices = new[] { TwoRooms.V(0, 0), TwoRooms.V(10, 0), TwoRooms.V(10, 10), TwoRooms.V(0, 10) };
        a.polygons = new[] { new[] { 3, 2, 1, 0 } }; // the other winding
        var bObj = world.CreateObject("b");
        // Surface b's corners are offset by its object's position, so it covers x 10 to 15 and z 2
        // to 8 and touches part of a's edge at x 10. Ignoring the offset would lay it on top of a.
        bObj.Position = TwoRooms.V(10, 0); // corners in the object's own space
        var b = bObj.AddComponent<NavMeshSurface>();
        b.vertices = new[] { TwoRooms.V(0, 2), TwoRooms.V(5, 2), TwoRooms.V(5, 8), TwoRooms.V(0, 8) };
        b.polygons = new[] { new[] { 0, 1, 2, 3 } };
        var agent = TwoRooms.Agent(world, TwoRooms.V(1, 1));

        agent.SetDestination(TwoRooms.V(14, 5));
        TwoRooms.Walk(world, agent);
        Assert.Equal(TwoRooms.V(14, 5), agent.Obj.Position);

        bObj.SetActive(false);
        // No step lies between the switch-off and this query, so the change must show at once. The
        // nearest point left is on surface a at x 10, 4 away and outside the range of 1.
        Assert.False(world.Navigation.SamplePosition(TwoRooms.V(14, 5), 1f, out _));
        Assert.False(agent.isOnNavMesh); // it stood on the surface that went away
    }
}

public class NavigationCarvingTests
{
    /// <summary>
    /// The door's corners are sqrt(2), about 1.41, from the obstacle's middle, less than its radius
    /// of 1.5, so the hole covers the whole door and leaves no gap to slip through.
    /// </summary>
    [Fact]
    public void Obstacle_blocks_the_door_while_enabled_and_the_way_reopens_when_disabled()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var gate = world.CreateObject("gate");
        gate.Position = TwoRooms.V(11, 5);
        var obstacle = gate.AddComponent<NavMeshObstacle>();
        obstacle.radius = 1.5f;
        var agent = TwoRooms.Agent(world, TwoRooms.V(2, 4));
        var goal = TwoRooms.V(20, 4);

        // Blocked: the hole has no mesh near its middle, and the walk ends at the nearest point of room A.
        Assert.False(world.Navigation.SamplePosition(TwoRooms.V(11, 5), 1f, out _));
        Assert.True(world.Navigation.SamplePosition(TwoRooms.V(11, 5), 5f, out var edge));
        Assert.True(Vector2.Distance(new(edge.X, edge.Z), new(11, 5)) >= 1.5f - 1e-4f);
        agent.SetDestination(goal);
        TwoRooms.Walk(world, agent);
        var stop = agent.Obj.Position;
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(agent.destination, stop);
        // The hole meets room A's edge at x 10 where z is 5 - sqrt(1.5 * 1.5 - 1), about 3.88, and
        // that is the closest the agent can get to the goal.
        Assert.InRange(stop.X, 9.9f, 10f);
        Assert.InRange(stop.Z, 3.5f, 4f);

        // Open again.
        obstacle.Enabled = false;
        // The goal has to be given again: the blocked walk ended with destination set to the
        // stopping point, so opening the door alone leaves nothing to walk to.
        agent.SetDestination(goal);
        TwoRooms.Walk(world, agent);
        Assert.Equal(goal, agent.Obj.Position);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void Obstacle_switched_on_during_a_walk_turns_the_agent_back_to_its_side()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var gate = world.CreateObject("gate");
        gate.Position = TwoRooms.V(11, 5);
        var obstacle = gate.AddComponent<NavMeshObstacle>();
        obstacle.radius = 1.5f;
        obstacle.Enabled = false;
        var agent = TwoRooms.Agent(world, TwoRooms.V(2, 4));

        agent.SetDestination(TwoRooms.V(20, 4));
        // Half a second at speed 5 is about 2.5 units, which leaves the agent well inside room A
        // when the door closes.
        world.Run(0.5f);
        Assert.True(agent.Obj.Position.X < 9f);
        // No new destination is set after this, so the walk under way has to notice the change and
        // end on room A's side.
        obstacle.Enabled = true;
        TwoRooms.Walk(world, agent);

        Assert.True(agent.Obj.Position.X <= 10f, $"went through the closed door to {agent.Obj.Position}");
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void Agent_standing_where_an_obstacle_appears_is_pushed_to_its_edge()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var agent = TwoRooms.Agent(world, TwoRooms.V(5, 5));
        world.Step(TwoRooms.Frame);
        var post = world.CreateObject("post");
        post.Position = TwoRooms.V(5.5f, 5);
        // The agent now stands 0.5 from the middle of a hole of radius 3, deep inside it and not
        // merely at its rim.
        post.AddComponent<NavMeshObstacle>().radius = 3f;

        // Before the next step the agent still counts as on the mesh, although the hole already
        // covers its place; the step then moves it to the rim.
        Assert.True(agent.isOnNavMesh);
        world.Step(TwoRooms.Frame);
        var p = agent.Obj.Position;
        Assert.InRange(Vector2.Distance(new(p.X, p.Z), new(5.5f, 5)), 3f - 1e-4f, 3.3f);
        // After the push the agent must be able to walk again; (9, 9) is about 5.3 from the post
        // and outside the hole.
        Assert.True(agent.SetDestination(TwoRooms.V(9, 9)));
    }
}

public class NavigationMotionTests
{
    /// <summary>A long straight hall along x, 4 wide.</summary>
    private static NavMeshAgent InHall(World world, float speed, float acceleration)
    {
        // One polygon with nothing in the way, so each path is a straight line and the distance
        // left is plain subtraction.
        var s = world.CreateObject("hall").AddComponent<NavMeshSurface>();
        s.vertices = new[] { TwoRooms.V(0, 0), TwoRooms.V(200, 0), TwoRooms.V(200, 4), TwoRooms.V(0, 4) };
        s.polygons = new[] { new[] { 0, 1, 2, 3 } };
        var a = TwoRooms.Agent(world, TwoRooms.V(1, 2), speed);
        a.acceleration = acceleration;
        return a;
    }

    /// <summary>
    /// Speed is acceleration times time, capped at the speed: 2 * 0.5 = 1, then 2 * 3 = 6 cut to 4,
    /// then 800 * 0.1 = 80 cut to 6.5.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 0.5f, 1f)]      // still speeding up
    [InlineData(4f, 2f, 3f, 4f)]        // capped at the speed
    [InlineData(6.5f, 800f, 0.1f, 6.5f)] // near-instant
    public void Speed_is_reached_by_the_acceleration(float speed, float acceleration, float seconds, float expected)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var agent = InHall(world, speed, acceleration);
        agent.SetDestination(TwoRooms.V(199, 2));

        world.Run(seconds, 0.1f);

        Assert.Equal(expected, agent.velocity.Length(), 1e-3f);
        // The desired velocity has the full speed from the start, also in the first case, where
        // the actual speed is still 1.
        Assert.Equal(speed, agent.desiredVelocity.Length(), 1e-3f);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(agent.velocity));
    }

    /// <summary>
    /// Zero speed pauses the walk without cancelling it: the distance left stays as it was. After
    /// one second at 5 the agent has done about 5 of its 49 units, hence more than 40 left.
    /// </summary>
    [Fact]
    public void Speed_zero_holds_the_agent_still_short_of_its_destination()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var agent = InHall(world, 5f, 800f);
        agent.SetDestination(TwoRooms.V(50, 2));
        world.Run(1f);

        agent.speed = 0f;
        // One frame passes before the position is taken, so the new speed is in force when the
        // comparison starts.
        world.Step(TwoRooms.Frame);
        var held = agent.Obj.Position;
        float left = agent.remainingDistance;
        world.Run(1f);

        Assert.Equal(held, agent.Obj.Position);
        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(left, agent.remainingDistance);
        Assert.True(left > 40f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(3f)]
    public void Stopping_distance_ends_the_walk_that_far_short(float stoppingDistance)
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var agent = InHall(world, 5f, 800f);
        agent.stoppingDistance = stoppingDistance;
        var goal = TwoRooms.V(20, 2);
        agent.SetDestination(goal);

        // The goal is 19 units away and takes about 3.8 seconds at speed 5, so 6 seconds cover the
        // walk in each case.
        world.Run(6f);

        Assert.Equal(Vector3.Zero, agent.velocity);
        Assert.Equal(Vector3.Zero, agent.desiredVelocity);
        float gap = Vector3.Distance(goal, agent.Obj.Position);
        if (stoppingDistance == 0f)
        {
            Assert.Equal(goal, agent.Obj.Position);
            Assert.Equal(0f, agent.remainingDistance);
        }
        else
        {
            // Stopped in the first frame that brought it within the distance.
            Assert.InRange(agent.remainingDistance, stoppingDistance - 5f * TwoRooms.Frame, stoppingDistance);
            // An agent moves at most 5 / 60, about 0.083, per frame, so for a distance of 0.2 it
            // halts with between 0.117 and 0.2 left, strictly under the stopping distance.
            Assert.True(agent.remainingDistance < stoppingDistance);
            Assert.Equal(agent.remainingDistance, gap, 1e-4f);
        }
    }

    /// <summary>
    /// The goal is 3.5 - 1 = 2.5 away, already under 3, so no walk starts. The distance left still
    /// reads 2.5 and not 0, so a zero there cannot serve as the test for having stopped.
    /// </summary>
    [Fact]
    public void Already_within_stopping_distance_does_not_move()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var agent = InHall(world, 5f, 800f);
        agent.stoppingDistance = 3f;
        agent.SetDestination(TwoRooms.V(3.5f, 2));
        world.Run(1f);
        Assert.Equal(TwoRooms.V(1, 2), agent.Obj.Position);
        Assert.Equal(2.5f, agent.remainingDistance, 1e-5f);
    }

    [Fact]
    public void Turning_is_limited_by_the_angular_speed()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var agent = InHall(world, 1f, 800f);
        agent.angularSpeed = 90f; // facing +z at first; the walk goes along +x (yaw 90)
        agent.SetDestination(TwoRooms.V(100, 2));

        world.Run(0.5f, 0.1f);
        // 90 degrees a second for half a second gives 45. The further full second would give 90
        // more, but the turn ends at 90, the direction of the walk, without overshooting.
        Assert.Equal(45f, agent.Obj.EulerAngles.Y, 0.01f);
        Assert.True(agent.Obj.Position.X > 1.4f); // it walks the path while it turns
        world.Run(1f, 0.1f);
        Assert.Equal(90f, agent.Obj.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Base_offset_raises_the_object_above_its_point_on_the_mesh()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        var agent = InHall(world, 5f, 800f);
        agent.baseOffset = 1.5f;
        agent.Obj.LocalScale = new Vector3(1, 2, 1);
        // The offset is scaled by the object's height scale: 1.5 * 2 = 3. At height 0 the agent's
        // point would be at -3, so the object has to be lifted to 3 before it counts as on the
        // mesh.
        Assert.False(agent.isOnNavMesh); // on the floor, its point would lie 3 below the mesh

        agent.Obj.Position = new Vector3(1, 3, 2);
        agent.SetDestination(TwoRooms.V(4, 2));
        world.Run(0.1f);
        Assert.Equal(3f, agent.Obj.Position.Y);
        TwoRooms.Walk(world, agent);
        Assert.Equal(new Vector3(4, 3, 2), agent.Obj.Position);
        // The destination is a point on the mesh at height 0, while the object's own position
        // stays 3 above it.
        Assert.Equal(TwoRooms.V(4, 2), agent.destination);

        agent.baseOffset = 0f; // lowered at once, in the next frame
        world.Step(TwoRooms.Frame);
        Assert.Equal(TwoRooms.V(4, 2), agent.Obj.Position);
    }

    /// <summary>
    /// Keeps an agent walking back and forth between the two rooms by giving a new goal whenever no
    /// distance is left. Before the first walk the distance is zero as well, so the first Update
    /// already sends it out.
    /// </summary>
    public class Shuttle : Component
    {
        public NavMeshAgent agent = null!;
        /// <summary>
        /// Flipped before use, so the first goal is the far room at (20, 0, 8).
        /// </summary>
        private bool _out;

        protected override void Update()
        {
            if (agent.remainingDistance != 0f) return;
            _out = !_out;
            agent.SetDestination(_out ? new Vector3(20, 0, 8) : new Vector3(2, 0, 2));
        }
    }

    [Fact]
    public void Steady_walking_allocates_nothing()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var rock = world.CreateObject("rock");
        rock.Position = TwoRooms.V(15, 6);
        rock.AddComponent<NavMeshObstacle>().radius = 1.5f;
        for (int i = 0; i < 5; i++)
        {
            // The agents start one unit apart, at x 2 to 6, so their paths differ on the first
            // trip.
            var agent = TwoRooms.Agent(world, TwoRooms.V(2 + i, 2));
            agent.Obj.AddComponent<Shuttle>().agent = agent;
        }
        // One way is about 19 units, roughly 4 seconds at speed 5, so 20 seconds include several
        // turns and the planning they need. Without this warm-up, one-time growth would count as
        // steady allocation.
        world.Run(20f); // every agent goes both ways and the buffers reach their size

        Assert.Equal(0, Allocations.Steady(() => world.Run(20f)));
    }
}

public class NavigationAgentStateTests
{
    [Fact]
    public void Disabled_agent_or_agent_off_the_mesh_refuses_a_destination_with_a_warning()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var agent = TwoRooms.Agent(world, TwoRooms.V(2, 2));
        agent.Enabled = false;

        Assert.False(agent.SetDestination(TwoRooms.V(5, 5)));
        // A disabled agent reports being off the mesh even though it stands on room A's floor.
        Assert.False(agent.isOnNavMesh);
        world.Run(0.5f);
        Assert.Equal(TwoRooms.V(2, 2), agent.Obj.Position);

        // Both rooms end at x 22 and z 10, so this place is far from any floor.
        var stray = TwoRooms.Agent(world, new Vector3(40, 0, 40));
        Assert.False(stray.isOnNavMesh);
        agent.destination = TwoRooms.V(5, 5); // the property form is refused the same way
        stray.destination = TwoRooms.V(5, 5);
        world.Run(0.5f);
        Assert.Equal(new Vector3(40, 0, 40), stray.Obj.Position);
        Assert.Equal(Vector3.Zero, stray.velocity);

        var warnings = world.Log.Warnings.Select(w => w.Text).ToList();
        // Two refusals come from the disabled agent, one by method and one by property, and the
        // third from the stray one, in that order. Reading isOnNavMesh adds no warning.
        Assert.Equal(3, warnings.Count);
        Assert.Contains("'walker'", warnings[0]);
        Assert.Contains("disabled", warnings[0]);
        Assert.Contains("disabled", warnings[1]);
        Assert.Contains("not on the navigation mesh", warnings[2]);
    }

    [Fact]
    public void Off_mesh_agent_is_put_back_by_switching_it_off_moving_it_and_on_again()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var agent = TwoRooms.Agent(world, new Vector3(3, 0, -4));
        Assert.False(agent.isOnNavMesh);

        agent.Enabled = false;
        // The agent is 4 outside the edge at z 0, within the range of 5, so the query gives a
        // point on that edge.
        Assert.True(world.Navigation.SamplePosition(agent.Obj.Position, 5f, out var onMesh));
        agent.Obj.Position = onMesh;
        // Switching on comes after the move, so the agent takes its place on the mesh from the new
        // position.
        agent.Enabled = true;

        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(TwoRooms.V(8, 8)));
        TwoRooms.Walk(world, agent);
        Assert.Equal(TwoRooms.V(8, 8), agent.Obj.Position);
    }

    [Fact]
    public void Switching_off_drops_the_walk_and_warp_moves_without_walking()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var agent = TwoRooms.Agent(world, TwoRooms.V(2, 2));
        agent.SetDestination(TwoRooms.V(20, 8));
        world.Run(0.5f);
        var there = agent.Obj.Position;

        agent.Enabled = false;
        world.Run(0.5f);
        Assert.Equal(there, agent.Obj.Position);
        // The walk is dropped, not paused as with zero speed: the distance left becomes zero.
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Equal(Vector3.Zero, agent.velocity);
        agent.Enabled = true;
        world.Run(0.5f);
        Assert.Equal(there, agent.Obj.Position); // the old walk does not resume

        // The target is 0.5 above the floor and the agent lands on the floor itself. A target with
        // no mesh near it returns false and leaves the agent where it was.
        Assert.True(agent.Warp(new Vector3(18, 0.5f, 3)));
        Assert.Equal(TwoRooms.V(18, 3), agent.Obj.Position);
        Assert.False(agent.Warp(new Vector3(50, 0, 50)));
        Assert.Equal(TwoRooms.V(18, 3), agent.Obj.Position);
        // Exactly one warning may come from the whole test; switching off in the middle of a walk
        // and a good warp must be silent.
        Assert.Single(world.Log.Warnings);
    }

    [Fact]
    public void Agent_moved_by_the_game_while_enabled_walks_on_from_its_new_place()
    {
        var pack = TestHost.Pack();
        var world = Hosts.World(pack);
        TwoRooms.Build(world);
        var agent = TwoRooms.Agent(world, TwoRooms.V(2, 2));
        agent.SetDestination(TwoRooms.V(8, 8));
        world.Run(0.2f);

        // Writing the position directly keeps the destination. From room B the agent has to plan a
        // new way back through the door to (8, 8), staying on the mesh in each frame.
        agent.Obj.Position = TwoRooms.V(15, 5);
        TwoRooms.Walk(world, agent, each: () => Assert.True(TwoRooms.OnMesh(world, agent.Obj.Position)));

        Assert.Equal(TwoRooms.V(8, 8), agent.Obj.Position);
    }
}

public class NavigationContentTests
{
    /// <summary>
    /// The same rooms and door as TwoRooms.Build, in the same corner and polygon order, written as
    /// scene content; a change to one layout should be made in the other.
    /// </summary>
    private const string Surface = """
        {"type":"NavMeshSurface",
         "vertices":["0,0,0","10,0,0","10,0,10","0,0,10", "12,0,0","22,0,0","22,0,10","12,0,10", "10,0,4","12,0,4","12,0,6","10,0,6"],
         "polygons":[[0,1,2,3],[4,5,6,7],[8,9,10,11]],
         "areas":[0,0,1]}
        """;

    [Fact]
    public void Scene_with_a_surface_and_an_agent_walks_the_agent_through_the_door()
    {
        var pack = TestHost.Pack(
            ("pack.json", """{"scenes":["Field"]}"""),
            ("scenes/Field.scene.json", $$"""
                {"objects":[
                  {"name":"NavMesh","components":[{{Surface}}]},
                  {"name":"gate","position":"16,0,5","components":[{"type":"NavMeshObstacle","radius":1,"enabled":false}]},
                  {"name":"walker","position":"2,0,5","components":[{"type":"NavMeshAgent","speed":6,"acceleration":100,"stoppingDistance":0}]}
                ]}
                """));
        var world = Hosts.World(pack);
        world.Scenes.Load("Field");
        world.Step(TwoRooms.Frame);
        var agent = world.Find("walker")!.GetComponent<NavMeshAgent>()!;
        // Shows that the value in the scene reached the component.
        Assert.Equal(6f, agent.speed);
        Assert.True(agent.isOnNavMesh);

        // The gate at (16, 5) lies right on the straight line from (2, 5) to (20, 5). It is
        // disabled in the scene, so it must cut no hole there.
        agent.destination = TwoRooms.V(20, 5);
        TwoRooms.Walk(world, agent);

        Assert.Equal(TwoRooms.V(20, 5), agent.Obj.Position);
        Assert.Equal(0f, agent.remainingDistance);
        Assert.Empty(world.Log.Warnings);
    }

    /// <summary>
    /// Only polygon 0 is good. Polygon 1 names corner 9 where the corners end at 4, polygon 2 takes
    /// in corner 4 at (5, 0, 2), which dents the square's side inward, and polygon 3 has two
    /// distinct corners. With the short areas list that makes four errors.
    /// </summary>
    [Fact]
    public void Faulty_polygons_are_skipped_with_warnings_and_reported_by_the_content_check()
    {
        var pack = TestHost.Pack(
            ("pack.json", """{"scenes":["Field"]}"""),
            ("scenes/Field.scene.json", """
                {"objects":[
                  {"name":"NavMesh","components":[{"type":"NavMeshSurface",
                    "vertices":["0,0,0","10,0,0","10,0,10","0,0,10","5,0,2"],
                    "polygons":[[0,1,2,3],[0,1,9],[0,1,4,2,3],[0,1,1]],
                    "areas":[0,0]}]}
                ]}
                """));
        var errors = ContentCheck.Run(pack, new[] { typeof(Hosts).Assembly }).Select(e => e.ToString()).ToList();
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("scenes/Field.scene.json:2:3: NavMesh: NavMeshSurface: ", e));
        Assert.Contains(errors, e => e.Contains("areas has 2 entries for 4 polygons", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("polygon 1 names corner 9", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("polygon 2 is not convex", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("polygon 3 has fewer than 3 distinct corners", StringComparison.Ordinal));

        var world = Hosts.World(pack);
        world.Scenes.Load("Field");
        world.Step(TwoRooms.Frame);
        Assert.True(world.Navigation.SamplePosition(TwoRooms.V(5, 5), 0.1f, out _)); // the good polygon stands
        world.Step(TwoRooms.Frame);
        Assert.Equal(4, world.Log.Warnings.Count()); // told once, not on every rebuild
    }
}
