/*
 * Checks how the battle camera travels to a target, when it counts as arrived, what a wide-screen
 * enemy does to its view, and how a shake fades. Travel sets up a trip of known length for the
 * first two tests; the others drive the battle system and its View directly. Most expected values
 * follow from the frame time, so the step lengths matter.
 */
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class CameraTests
{
    /// <summary>A battle in which the camera is sent to a marker <paramref name="distance"/> units from where it hangs.</summary>
    private static (BattleWorld w, SceneObject camera) Travel(float distance)
    {
        var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        // The camera's opening move must be over first, or the distance would be measured from a
        // moving start.
        Assert.True(w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 10f));
        var camera = w.World.Find("mainCamera")!;
        var marker = w.World.CreateObject("marker");
        // The destination is the target's position plus the camera offset, so taking the offset
        // off here puts it exactly distance units along x from the camera.
        marker.Position = camera.Position - w.Bs.rCameraPositionWithPlayerObj + new Vector3(distance, 0f, 0f);
        w.Bs.Turn.StartActing();
        w.Bs.CameraToNowTargetCharacter(marker);
        w.Bs.Turn.Close();
        w.Bs.Turn.StartEffect();
        return (w, camera);
    }

    [Fact]
    public void The_camera_covers_a_tenth_of_the_way_per_hundredth_of_a_second()
    {
        var (w, camera) = Travel(5f);
        using var _ = w;
        var start = camera.Position;
        w.World.Step(0.02f);
        // Two hundredths of a second cover two tenths of the 5 units, which is 1; the other 4 keep
        // the camera travelling.
        Assert.Equal(1f, Vector3.Distance(start, camera.Position), 4);
        Assert.True(w.Bs.cameraToTargetForTurn);
    }

    [Fact]
    public void A_destination_within_a_hundredth_arrives_without_a_move_and_settles_the_view()
    {
        var (w, camera) = Travel(0.005f);
        using var _ = w;
        var start = camera.Position;
        var lens = camera.GetComponent<Camera>()!;
        // A width that differs from the expected 17, so the last assertion shows that arriving
        // changed the lens.
        lens.fieldOfView = 25f;
        w.Bs.View.NarrowToo();
        w.World.Step(0.02f);
        Assert.Equal(start, camera.Position);
        Assert.False(w.Bs.cameraToTargetForTurn);
        Assert.Equal(17f, lens.fieldOfView);
    }

    [Fact]
    public void A_battle_of_a_wide_screen_enemy_keeps_the_wide_view_when_the_camera_turns_to_her()
    {
        using var w = BattleWorld.Forest();
        w.World.Find("badRabit")!.GetComponent<Obj_basic>()!.wideScreenBattle = true;
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.Bs.View.absoluteWiding && w.Events.View.wideApproach);
        var camera = w.World.Find("mainCamera")!;
        w.Bs.CameraToNowTargetCharacter(w.Player);
        Assert.True(w.Bs.View.absoluteWiding);
        // The wide view pulls the usual destination back by WideBack along the camera's line of
        // sight.
        Assert.Equal(w.Player.Position + w.Bs.rCameraPositionWithPlayerObj - camera.Forward * CameraState.WideBack, w.Bs.cameraDestination);
        var lens = camera.GetComponent<Camera>()!;
        lens.fieldOfView = 30f;
        w.Bs.View.NarrowToo();
        w.Bs.NoWiding();
        w.Bs.SetBasicSight();
        // Neither narrowing nor the return to the basic sight may touch the lens while the wide
        // view is held, so the 30 survives.
        Assert.Equal(30f, lens.fieldOfView);
    }

    [Fact]
    public void A_shake_decays_by_a_tenth_a_frame_runs_twice_with_the_event_shake_and_ends_on_its_target()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        var bs = w.Bs;
        bs.ShakeScreen(0.12f, 1f);
        bs.ShakeEffect();
        Assert.Equal(0.108f, bs.View.shakePower, 5);
        Assert.Equal(1f - w.World.Time.deltaTime, bs.View.shakeTime, 5);

        // Power and time are set afresh, since the direct call above has already used up some of
        // both.
        bs.ShakeScreen(0.12f, 1f);
        bs.View.EventShake(true);
        w.World.Step(0.02f);
        // The battle's shake and the event's both run in this one step: 0.12 falls to 0.108 and
        // then 0.0972, and the time drops by 0.02 twice.
        Assert.Equal(0.12f * 0.9f * 0.9f, bs.View.shakePower, 5);
        Assert.Equal(0.96f, bs.View.shakeTime, 5);

        // The event shake alone once the battle is over: about 50 frames, then back on the target.
        bs.battleStart = false;
        bs.ShakeScreen(0.12f, 1f);
        // 49 frames of 0.02 s use up 0.98 of the second, so the shake is still on; the next few
        // frames must end it.
        for (int i = 0; i < 49; i++) w.World.Step(0.02f);
        Assert.True(bs.View.shaking);
        Assert.True(w.RunUntil(() => !bs.View.shaking, 0.1f));
        Assert.Equal(bs.View.iniCameraObjPos, w.World.Find("mainCamera")!.Position);
    }
}
