/*
 * Plays movement and turning commands in a small scene and checks where the objects end up and in
 * what state their agents are left. In TargetMovement the fields are the mover, 0 for a named
 * destination or 1 for coordinates, the destination, the mode, the speed and, optionally, the
 * animations for the walk and the arrival. Mode 0 walks with a NavMeshAgent, 1 moves in a straight
 * line and 2 teleports. Moving puts SetTime:5 behind the tested line, so a world time of 5 means
 * that the command has let the script go on.
 */
using System.Numerics;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class MovementTests
{
    private const float Dt = 0.05f;
    /// <summary>
    /// The stopping distance of 0.5 differs from the 0 used during a scripted walk, so a test can
    /// see that it is put back.
    /// </summary>
    private const string Agent = "{\"type\":\"NavMeshAgent\",\"speed\":3,\"radius\":0.3,\"stoppingDistance\":0.5}";
    /// <summary>
    /// The mesh ends at x = 10, which puts offMesh 3 units outside it. The x_ and d objects share
    /// the numbers 3 to 5 for the family walk.
    /// </summary>
    private static readonly string Scene = string.Join(",",
        "{\"name\":\"walker\",\"position\":\"-3,0,-3\",\"components\":[" + Agent + ",{\"type\":\"Animator\",\"controller\":\"Character/vezi_0\"}]}",
        "{\"name\":\"stone\",\"position\":\"-3,0,3\"}",
        "{\"name\":\"goal\",\"position\":\"3,0,-3\"}",
        "{\"name\":\"offMesh\",\"position\":\"13,0,0\"}",
        "{\"name\":\"farOff\",\"position\":\"30,0,0\"}",
        "{\"name\":\"x_3\",\"position\":\"-6,0,6\",\"components\":[" + Agent + "]}",
        "{\"name\":\"x_4\",\"position\":\"-5,0,6\",\"components\":[" + Agent + "]}",
        "{\"name\":\"x_5\",\"position\":\"-4,0,6\",\"components\":[" + Agent + "]}",
        "{\"name\":\"d3\",\"position\":\"-6,0,-6\"}", "{\"name\":\"d4\",\"position\":\"-5,0,-6\"}", "{\"name\":\"d5\",\"position\":\"-4,0,-6\"}");

    private static EventWorld Moving(string line) => EventWorld.Create("h|" + line + "|SetTime:5|Wait:100", extra: Scene);

    private static void Near(Vector3 expected, Vector3 actual, float within = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    [Theory]
    // destination -> where the agent is sent
    [InlineData("goal", 3f, -3f)]
    [InlineData("offMesh", 10f, 0f)]
    public void A_walk_heads_for_the_nearest_mesh_point_of_its_destination(string destination, float x, float z)
    {
        using var w = Moving($"TargetMovement:walker:0:{destination}:0:4:run_1:idle_standing");
        w.WalkIn(Dt);
        var agent = w.World.Find("walker")!.GetComponent<NavMeshAgent>()!;
        // The point sent to the agent is the snapped one: offMesh at x = 13 becomes x = 10 on the
        // edge.
        Near(new Vector3(x, 0f, z), agent.destination);
        // The line's speed of 4 replaces the agent's 3, and a stopping distance of 0 makes it walk
        // all the way to the point.
        Assert.Equal((4f, 0f), (agent.speed, agent.stoppingDistance));
        // Farther than 5 from the mesh a destination is handed on as it is.
        Assert.Equal(new Vector3(30f, 0f, 0f), w.Eo.NavDestination(new Vector3(30f, 0f, 0f)));
        if (destination != "goal") return;
        w.FramesUntil(() => w.Ds.worldTime == 5f, Dt);
        Assert.Equal(0.5f, agent.stoppingDistance);
        // The idle animation may still be blending in when the script goes on, so it counts as
        // either the next or the current state.
        Assert.True(w.World.Find("walker")!.GetComponent<Animator>()!.GetNextStateInfo().IsName("idle_standing")
            || w.World.Find("walker")!.GetComponent<Animator>()!.GetCurrentStateInfo().IsName("idle_standing"));
    }

    [Fact]
    public void A_straight_move_that_would_pass_its_goal_stops_exactly_on_it()
    {
        // At 400 a second a frame of 0.05 s covers 20 units, but the goal is only about 8.5 away.
        // The step has to be cut to the distance left, which is why the position is compared
        // exactly.
        using var w = Moving("TargetMovement:stone:0:goal:1:400");
        w.WalkIn(Dt);
        w.FramesUntil(() => w.Ds.worldTime == 5f, Dt);
        Assert.Equal(new Vector3(3f, 0f, -3f), w.World.Find("stone")!.Position);
    }

    [Theory]
    [InlineData(false, 3.5f)]
    [InlineData(true, 6f)]
    public void The_player_walks_back_at_her_own_speed(bool riding, float speed)
    {
        using var w = Moving("TargetMovement:playerObj:0:goal:0:8");
        (w.Ds.ridingMode, w.Ds.animalSpeed) = (riding, 6f);
        w.WalkIn(Dt);
        w.FramesUntil(() => w.Ds.worldTime == 5f, Dt);
        // The 8 in the line holds for the walk only. After it the agent has 3.5 on foot, or
        // animalSpeed, here 6, when riding.
        Assert.Equal(speed, w.W.Player.GetComponent<NavMeshAgent>()!.speed);
        Near(new Vector3(3f, 0f, -3f), w.W.Player.Position);
    }

    [Fact]
    public void An_object_without_an_agent_gets_one_and_walks_in_front_of_the_player()
    {
        using var w = Moving("TargetMovement:stone:0:veziFront:0:5");
        w.WalkIn(Dt);
        var agent = w.World.Find("stone")!.GetComponent<NavMeshAgent>()!;
        Assert.Equal((0.01f, 800f, 3000f), (agent.radius, agent.acceleration, agent.angularSpeed));
        // veziFront means 1.5 units along the player's forward direction. It is worked out after
        // WalkIn, because the walk changes where she stands.
        var front = w.W.Player.Position + w.W.Player.Forward * 1.5f;
        Near(front, agent.destination);
        w.FramesUntil(() => w.Ds.worldTime == 5f, Dt);
    }

    [Fact]
    public void A_family_walks_each_member_to_the_destination_of_its_own_number()
    {
        using var w = Moving("TargetMovement:x_3~5:0:d:0:6");
        w.WalkIn(Dt);
        w.FramesUntil(() => w.Ds.worldTime == 5f, Dt);
        // The bare "d" takes the member's number, so x_3 goes to d3. All three must have arrived
        // when the script goes on, so the wait covers the slowest member.
        for (int i = 3; i <= 5; i++) Near(w.World.Find("d" + i)!.Position, w.World.Find("x_" + i)!.Position);
    }

    [Theory]
    [InlineData("TargetMovement:walker:0:goal:2:0", 3f, -3f)]
    [InlineData("TargetMovement:walker:1:2,0,2:2:0", 2f, 2f)]
    public void A_teleport_puts_the_mover_there(string line, float x, float z)
    {
        // In the second row the 1 makes "2,0,2" a world position. Taken as an offset from the
        // walker's start at -3,0,-3 it would give -1,0,-1.
        using var w = Moving(line);
        w.WalkIn(Dt);
        w.FramesUntil(() => w.Ds.worldTime == 5f, Dt);
        Near(new Vector3(x, 0f, z), w.World.Find("walker")!.Position);
        // An agent left disabled after the jump could not carry the walker on a later walk.
        Assert.True(w.World.Find("walker")!.GetComponent<NavMeshAgent>()!.Enabled);
    }

    [Fact]
    public void A_mover_removed_on_its_way_counts_as_arrived()
    {
        using var w = Moving("TargetMovement:walker:0:goal:0:1");
        w.WalkIn(Dt);
        // At 1 unit a second the 6 units take 6 s, and only 0.15 s pass here. The world time can
        // reach 5 two frames later only because the removal counts as arrival.
        w.Step(Dt, 3);
        UIOperator.Discard(w.World.Find("walker")!);
        w.Step(Dt, 2);
        Assert.Equal(5f, w.Ds.worldTime);
    }

    [Fact]
    public void A_mode_outside_the_four_warns_and_goes_on()
    {
        using var w = Moving("TargetMovement:walker:0:goal:7:1");
        w.WalkIn(Dt);
        // No frames are stepped first: a movement that cannot start must not hold the script.
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.Contains(w.Warnings, m => m.Contains("movement mode '7'", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_mark_a_movement_goes_on_at_once()
    {
        using var w = Moving("NextEventAndWaitCommandFromOutside|TargetMovement:walker:0:goal:0:4");
        w.WalkIn(Dt);
        // The walk itself needs about 1.5 s for 6 units at 4 a second, so 5 this early shows that
        // the script did not wait for it.
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.False(w.Eo.moveStarting);
    }

    [Fact]
    public void Turns_face_a_yaw_or_an_object_keeping_only_the_yaw()
    {
        // The line for "nobody" names no object in the scene; the lines after it must still run.
        using var w = EventWorld.Create("h|Rotation:walker:45|Rotation:nobody:10|LookAt:stone:nowEventPoint|Animation:walker:0:run_1:0:2|SetTime:5|Wait:100", extra: Scene);
        w.WalkIn(Dt);
        w.Step(Dt);
        Assert.Equal(45f, w.World.Find("walker")!.EulerAngles.Y, 0.01f);
        var stone = w.World.Find("stone")!;
        var toPoint = EventWorld.PointAt - stone.Position;
        Assert.Equal(Rotations.Yaw(toPoint), stone.EulerAngles.Y, 0.01f);
        // A pitch of 0 shows that the stone turns about the vertical axis only and does not tilt.
        Assert.Equal(0f, stone.EulerAngles.X, 0.01f);
        var animator = w.World.Find("walker")!.GetComponent<Animator>()!;
        Assert.True(animator.GetCurrentStateInfo().IsName("run_1"));
        Assert.Equal(2f, animator.speed);
        Assert.Equal(5f, w.Ds.worldTime);
    }
}
