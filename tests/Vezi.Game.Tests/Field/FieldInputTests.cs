/*
 * Checks how touches on the field turn into walks, steers, stops or nothing at all. Each test
 * enters a forest of its own, queues touches or calls the HUD directly, and then steps the host,
 * because queued input acts only when frames run. Results come from the field log, whose counts
 * run over the whole test, and from the HUD's state: moving, movingDestination and movingChecking,
 * the lock under which a tap is dropped. The agents' destinations and the animation name show
 * whether she and her pet really follow.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Field.Forest;
using Vezi.Game.Field;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Field;

/// <summary>Counts the "StartEvent" messages an event point receives.</summary>
public class StartEventProbe : Component
{
    public int starts;
    /// <summary>
    /// Reached by message name, so a rename would leave the count at 0 without a compile error.
    /// </summary>
    public void StartEvent() => starts++;
}

public class FieldInputTests
{
    private static int Count(Forest f, string prefix) => f.Field.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void A_touch_released_after_0_05_s_walks_once_to_the_touched_ground()
    {
        var f = Enter();
        // Set by hand before the touch, so finding it false at the end proves that the tap cleared
        // it.
        f.Ds.eventTouching = true;
        var at = f.ScreenOf(Clearing);
        f.World.Input.QueueTouchDown(at);
        // Shorter than the 0.1 s hold that starts a steer, so the release must count as a tap.
        f.Host.StepFor(0.05f);
        f.World.Input.QueueTouchUp(at);
        f.Host.Step(2);

        Assert.Equal(1, Count(f, "walk to"));
        Assert.Equal(0, Count(f, "steer to"));
        Assert.False(f.Ds.eventTouching);
        Near(Clearing, f.World.Find("fieldTouchSign(Clone)")!.Position, 0.01f);
        Near(Clearing, f.Hud.movingDestination, 0.01f);
        Near(Clearing, f.Agent.destination, 0.01f);
        Assert.True(f.Host.StepUntil(() => f.Field.Contains("arrived at (1.5, 0, 13.5)"), 3f));
        Assert.False(f.Hud.moving);
        Assert.Equal("idle_standing", f.Ds.nowAnimationName);
        Assert.Contains("bottom bar shown", f.Field);
    }

    [Fact]
    public void A_touch_held_for_1_s_steers_in_steps_of_1_3_units_and_its_release_is_a_tap()
    {
        var f = Enter();
        var at = f.ScreenOf(new Vector3(3f, 0f, 14f));
        f.World.Input.QueueTouchDown(at);
        f.Host.Step();
        int steps = 0;
        float last = f.World.Time.time;
        for (int frame = 0; frame < WorldSteps.FramesFor(1f); frame++)
        {
            f.Host.Step();
            int now = Count(f, "steer to");
            // Only frames that logged a new steer go on, so the time measured below runs from one
            // steer to the next.
            if (now == steps) continue;
            steps = now;
            // The first steer waits for the 0.1 s hold, each renewal for the 0.1 s lock of the step before.
            float since = f.World.Time.time - last;
            // A wait can end only on a frame, so it may overrun 0.1 s by up to one frame.
            Assert.InRange(since, 0.1f, 0.1f + TestHost.FrameTime);
            last = f.World.Time.time;
            // Steered from where she stands in that frame, toward the finger.
            Assert.Equal(1.3f, Vector3.Distance(f.Hud.movingDestination, f.Player.Position), 3);
            var touched = f.Hud.hit.point;
            // Each renewal puts its own touch mark and keeps her running.
            Assert.Contains(f.World.Roots, o => o.Name == "fieldTouchSign(Clone)" && Vector3.Distance(o.Position, touched) < 0.01f);
            Assert.Equal("run_1", f.Ds.nowAnimationName);
            // The step ends on the line from her to the finger, so the rest of the way is her
            // distance less 1.3: from 3 units away 1.7 remain. The absolute value covers a finger
            // nearer than 1.3, where the step passes it: from 1 unit away it ends 0.3 beyond.
            Assert.Equal(MathF.Abs(Vector3.Distance(f.Player.Position, touched) - 1.3f), Vector3.Distance(f.Hud.movingDestination, touched), 2);
        }
        Assert.True(steps > 1);
        Assert.Equal(0, Count(f, "walk to"));

        // Read before the release is handled, since that frame decides by the lock as it stands
        // now. The loop may end inside or outside a step's lock, so both outcomes are allowed for.
        bool locked = f.Hud.movingChecking;
        f.World.Input.QueueTouchUp(at);
        f.Host.Step();
        Assert.Equal(locked ? 0 : 1, Count(f, "walk to"));
    }

    [Theory]
    [InlineData("stop", 0.22f)]
    [InlineData("strike", 1.5f)]
    [InlineData("window closed", 0.2f)]
    public void A_tap_inside_a_lock_does_nothing_and_one_after_it_walks(string what, float seconds)
    {
        var f = Enter();
        switch (what)
        {
            case "stop": f.Hud.StopMoving(); break;
            case "strike": f.Hud.AttackMotion(); break;
            default:
                f.Ui.CreateWindow("statPanel");
                f.Host.StepFor(0.4f);
                f.Ui.CloseWindow(f.Ui.nowPanel);
                break;
        }
        // Stops 0.1 s short of the lock's end, which leaves room for the two frames a tap takes.
        // For the stop the first tap comes at 0.12 s, inside the lock of about 0.22 s; the next
        // 0.1 s and the first tap's own frames carry the second tap past it.
        f.Host.StepFor(seconds - 0.1f);
        f.Tap(Clearing);
        Assert.Equal(0, Count(f, "walk to"));

        f.Host.StepFor(0.1f);
        f.Tap(Clearing);
        Assert.Equal(1, Count(f, "walk to"));
    }

    [Fact]
    public void The_strike_stops_her_and_plays_the_attack()
    {
        var f = Enter();
        f.Tap(Clearing);
        f.Host.StepFor(0.3f);
        f.Hud.AttackMotion();

        Assert.True(f.Hud.attackMotion && f.Hud.movingChecking);
        Assert.False(f.Hud.moving);
        Assert.Equal("attack_1", f.Ds.nowAnimationName);
        // A strike gives her own position to the agent as its destination, which ends the walk to
        // the clearing.
        Near(f.Player.Position, f.Agent.destination, 0.05f);
        // A stop during the strike must not replace the attack animation with the idle one.
        f.Hud.StopMoving();
        Assert.Equal("attack_1", f.Ds.nowAnimationName);
        f.Host.StepFor(1.55f);
        Assert.False(f.Hud.attackMotion || f.Hud.movingChecking);
    }

    /// <summary>
    /// The cases are a mount that cannot swim, one that can, and no mount at all. On foot swimOK is
    /// false too, yet she walks and sees no message, so the refusal depends on riding.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, true, false)]
    public void A_tap_on_the_sea_while_riding_walks_only_on_a_mount_that_swims(bool riding, bool swims, bool walks, bool refused)
    {
        // The start position is read while the scene is set up, so it is changed in the callback
        // that runs before the second entry. The riding flags are set only after entry, just
        // before the tap.
        var f = Enter(before: f => f.Ds.iniStartPos = "13,0,-10");
        (f.Ds.ridingMode, f.Ds.swimOK) = (riding, swims);
        f.Tap(new Vector3(15f, 0.1f, -13f));

        Assert.Equal(walks ? 1 : 0, Count(f, "walk to"));
        Assert.Equal(riding && swims, f.Ds.footSoundOn);
        Assert.Equal(refused ? 1 : 0, f.Windows.Count(l => l == "show panel_infoTextWindow: This mount cannot go into the sea."));
    }

    /// <summary>
    /// Each pair of offsets brackets the reach: between 2.05 and 2.15 units at scale 1, between
    /// 3.05 and 3.15 at scale 1.5. The reach therefore grows with the point's scale.
    /// </summary>
    [Theory]
    [InlineData(1f, 2.05f, true)]
    [InlineData(1f, 2.15f, false)]
    [InlineData(1.5f, 3.05f, true)]
    [InlineData(1.5f, 3.15f, false)]
    public void A_tap_within_the_reach_of_a_reset_event_point_starts_it_again_and_any_tap_forgets_it(float scale, float offset, bool restarts)
    {
        var f = Enter();
        var point = f.World.Find("eventPoint_forestPath")!;
        point.LocalScale = new Vector3(scale, scale, scale);
        var probe = point.AddComponent<StartEventProbe>();
        f.Eo.resetEventObj = point;
        f.Tap(point.Position + new Vector3(offset, 0f, 0f));

        Assert.Equal(restarts ? 1 : 0, probe.starts);
        Assert.Equal(restarts ? 0 : 1, Count(f, "walk to"));
        // Holds in each case: a tap beyond the reach walks her and drops the point just as one
        // within it does.
        Assert.Null(f.Eo.resetEventObj);
    }

    [Fact]
    public void Arriving_while_a_window_is_open_stops_her_without_the_bottom_bar()
    {
        var f = Enter();
        f.Tap(Clearing);
        f.Host.StepFor(0.2f);
        f.Ui.CreateWindow("statPanel");
        Assert.True(f.Host.StepUntil(() => !f.Hud.moving, 3f));

        Assert.Contains(f.Field, l => l.StartsWith("arrived at", StringComparison.Ordinal));
        Assert.DoesNotContain("bottom bar shown", f.Field);
        Assert.True(f.Hud.movingChecking);
    }

    [Theory]
    [InlineData(2.5f, false)]
    [InlineData(3.5f, true)]
    public void A_tap_walk_takes_the_pet_along_only_when_it_is_more_than_3_units_away(float distance, bool follows)
    {
        var f = Enter();
        // The forest's own pet, put where the case needs it.
        var pet = f.Player.GetComponent<Player>()!.patObj!;
        var petAgent = pet.GetComponent<NavMeshAgent>()!;
        // The pet is moved with its agent off, then given its own spot as destination and a
        // stopping distance of 0, so a change in either value below comes from the tap.
        petAgent.Enabled = false;
        pet.Position = f.Player.Position + new Vector3(-distance, 0f, 0f);
        petAgent.Enabled = true;
        petAgent.stoppingDistance = 0f;
        petAgent.destination = pet.Position;
        f.Host.Step();
        f.Tap(Clearing);

        Assert.Same(pet, f.Hud.tracingPat);
        // A pet called along gets a stopping distance of 3; one left behind keeps the 0 set above.
        Assert.Equal(follows ? 3f : 0f, petAgent.stoppingDistance);
        if (follows) Near(Clearing, petAgent.destination, 0.01f);
        else Near(pet.Position, petAgent.destination, 0.01f);
        var clips = pet.GetComponent<LegacyAnimation>()!;
        Assert.Equal(follows, f.Host.StepUntil(() => f.Hud.patMoving, 0.4f));
        if (!follows) return;
        Assert.True(clips.IsPlaying("run"));
        // Once it stands, the idle watch lets it rest.
        Assert.True(f.Host.StepUntil(() => !f.Hud.patMoving, 5f));
        Assert.True(clips.IsPlaying("idle"));
    }

    [Fact]
    public void A_stop_while_the_joystick_is_held_keeps_the_run_and_sets_no_lock_unless_an_event_has_a_window_open()
    {
        var f = Enter();
        var avatar = f.Player.GetComponent<Player>()!;
        avatar.Animate("run_1", 0f);
        f.Hud.joystickPressing = true;
        f.Hud.StopMoving();
        Assert.Equal("run_1", f.Ds.nowAnimationName);
        Assert.False(f.Hud.movingChecking);

        // Together with the window below this makes the exception: with the field held and a
        // window open, a stop takes effect even while the joystick is pressed.
        f.Eo.HoldField(true);
        f.Ui.CreateWindow("statPanel");
        f.Hud.StopMoving();
        Assert.Equal("idle_standing", f.Ds.nowAnimationName);
        Assert.True(f.Hud.movingChecking);
    }

    [Fact]
    public void Without_the_player_touches_and_stops_do_nothing()
    {
        var f = Enter();
        UIOperator.Discard(f.Player);
        f.Host.Step();
        // The tap is aimed through the camera, so it still reaches the ground with her gone.
        f.Tap(Clearing);
        f.Hud.StopMoving();

        Assert.Equal(0, Count(f, "walk to"));
        Assert.False(f.Hud.movingChecking);
    }
}
