using System.Numerics;

namespace Vezi.Game.Tests.Field;

public class StepTriggerTests
{
    [Theory]
    [InlineData(false)]
    // The center menu (or the map, a floor plate, home magic) holds the field while no script runs.
    [InlineData(true)]
    public void The_stump_ring_waits_for_the_running_event_and_is_not_spent_by_the_point_a_reset_left_current(bool fieldHeld)
    {
        var f = Forest.Enter();
        // A "Reset" ending leaves its point current with no event running.
        f.Eo.nowEventPoint = f.World.Find("eventPoint_rabbit");
        f.Eo.HoldField(fieldHeld);
        f.Agent.Warp(f.World.Find("stumpPoint")!.Position);
        f.Host.StepFor(0.5f);
        Assert.NotNull(f.World.Find("stumpRing"));
        Assert.DoesNotContain(f.Host.Lines("event"), l => l.StartsWith("step trigger", StringComparison.Ordinal));
        f.Eo.HoldField(false);
        f.Agent.Warp(Forest.Clearing);
        f.Host.StepFor(0.5f);

        // The stump's own event walks her into the ring, which moves its script on to its end.
        f.World.Find("eventPoint_stump")!.SendMessage("StartEventDirectly");
        for (int i = 0; i < 10 && f.Eo.eventOperating; i++)
        {
            f.Host.StepFor(1.5f);
            f.World.Input.QueueTap(new Vector2(640f, 360f));
        }
        f.Host.StepFor(0.5f);
        Assert.Null(f.World.Find("stumpRing"));
        Assert.False(f.Eo.eventOperating);
    }
}
