/*
 * Checks how script lines move the field camera: CameraMovement glides to a target, CameraView
 * looks at one point while travelling to another, and ShakeEffect shakes it. A test builds an
 * EventWorld from a script whose lines are parted by "|", starts it with WalkIn, and steps frames
 * until a flag, the script's step or the world time shows how far it has come. SetTime:5 serves as
 * a marker, since worldTime reaches 5 once the line before it has let the script go on, and
 * Wait:100 holds the event open afterwards. The view rests at 17 when no line asks for another.
 */
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class CameraTests
{
    /// <summary>
    /// The expected views in the first theory depend on this frame length: at 0.0125 seconds,
    /// narrowing by 80 a second is 1 a frame and widening back by 60 a second is 0.75.
    /// </summary>
    private const float Dt = 0.0125f;
    /// <summary>
    /// A bare run of JSON objects without brackets, to be added to the world's own list of objects.
    /// </summary>
    private const string Marks = "{\"name\":\"far\",\"position\":\"-8,0,-8\"},{\"name\":\"spot\",\"position\":\"3,0,-6\"},{\"name\":\"look\",\"position\":\"0,0,0\"}";

    private static EventWorld Glide(string script, float fov = 17f)
    {
        var w = EventWorld.Create(script, extra: Marks);
        w.W.Camera.fieldOfView = fov;
        return w;
    }

    private static List<float> Views(EventWorld w, int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            // The view is noted before the step, so the first entry is what WalkIn left. Rounding
            // to three places lets the list be compared exactly with the written numbers.
            seen.Add(MathF.Round(w.W.Camera.fieldOfView, 3));
            w.Step(Dt);
        }
        return seen;
    }

    /// <summary>
    /// The goal is 17 plus the change. 22 is wider than normal and is set in one frame; 12 is
    /// reached from 17 in steps of 1; from 12 back to 17 the steps of 0.75 run to 17.25, past the
    /// goal, and the next frame sets 17 exactly.
    /// </summary>
    [Theory]
    // field-of-view change, starting view -> the view from the glide's first frame on
    [InlineData("5", 17f, new[] { 22f, 22f, 22f })]
    [InlineData("-5", 17f, new[] { 16f, 15f, 14f, 13f, 12f, 12f })]
    [InlineData("0", 12f, new[] { 12.75f, 13.5f, 14.25f, 15f, 15.75f, 16.5f, 17.25f, 17f, 17f })]
    public void A_glide_sets_a_wider_view_at_once_and_narrows_or_widens_back_by_its_rate(string change, float from, float[] views)
    {
        using var w = Glide("h|CameraMovement:far:" + change + ":0|Wait:100", from);
        w.WalkIn(Dt);
        Assert.Equal(views, Views(w, views.Length));
    }

    [Fact]
    public void A_glide_with_the_last_field_0_stays_where_it_arrived_until_the_event_ends()
    {
        using var w = Glide("h|CameraMovement:playerObj:0:0|Wait:1|EndEvent:End");
        w.WalkIn(Dt);
        w.FramesUntil(() => w.Eo.waitBegin, Dt);
        var stood = w.W.CameraObj.Position;
        // Arrival means within 0.05 of the goal, so later checks compare with where the camera
        // stood and not with the exact goal.
        Assert.True(Vector3.Distance(w.W.Player.Position + w.Eo.rCameraPositionWithPlayerObj, stood) <= 0.05f);
        // She walks off by one unit. A camera that still followed her would move in the next four
        // frames, and it must not until the event has ended.
        w.W.Player.Position += new Vector3(1f, 0f, 0f);
        w.Step(Dt, 4);
        Assert.Equal(stood, w.W.CameraObj.Position);

        w.FramesUntil(() => !w.Eo.eventOperating, Dt);
        w.Step(Dt);
        Assert.Equal(w.W.Player.Position + w.Eo.rCameraPositionWithPlayerObj, w.W.CameraObj.Position);
    }

    [Fact]
    public void A_glide_keeps_to_its_target_after_arrival_unless_the_target_goes()
    {
        using var w = Glide("h|CameraMovement:far:0:1|Wait:100");
        w.WalkIn(Dt);
        w.FramesUntil(() => w.Eo.waitBegin, Dt);
        var far = w.World.Find("far")!;
        // With the last field 1 the target's own movement carries the camera along, and one frame
        // is enough to be exactly at the offset again.
        far.Position += new Vector3(0f, 0f, 2f);
        w.Step(Dt);
        Assert.Equal(far.Position + w.Eo.rCameraPositionWithPlayerObj, w.W.CameraObj.Position);
        w.World.Destroy(far);
        w.Step(Dt, 2);
        // Once the target is gone the following flag must drop, or later frames would go on asking
        // for the position of a removed object.
        Assert.False(w.Eo.setCameraPostionAfterMoving);
    }

    /// <summary>
    /// Large frames at a high speed make a step longer than the way left. If a step could pass its
    /// goal, the camera would swing to and fro around it and the marker would not come within 60
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(20f, 0.25f)]
    [InlineData(100f, 0.25f)]
    public void No_glide_step_passes_its_goal_so_a_fast_game_still_arrives(float scale, float dt)
    {
        using var w = Glide("h|TimeScale:" + scale.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|CameraMovement:far:0:0|SetTime:5|Wait:100");
        w.WalkIn(dt);
        Assert.InRange(w.FramesUntil(() => w.Ds.worldTime == 5f, dt, limit: 60), 1, 60);
        // The script raised the speed and no line lowers it, yet by the time the glide is over the
        // game runs at 1 again.
        Assert.Equal(1f, w.World.Time.timeScale);
    }

    [Fact]
    public void A_glide_whose_target_is_removed_ends_and_the_script_goes_on()
    {
        using var w = Glide("h|CameraMovement:far:0:0|SetTime:5|Wait:100");
        w.WalkIn(Dt);
        w.World.Destroy(w.World.Find("far")!);
        w.Step(Dt, 2);
        // The marker shows that losing the target ends the glide instead of leaving the script
        // waiting for an arrival that cannot come.
        Assert.Equal(5f, w.Ds.worldTime);
    }

    [Fact]
    public void A_wide_approach_in_the_ordinary_encounter_widens_backs_off_and_slows_at_the_end()
    {
        var boar = ("resources/Enemy/boar.template.json", "{\"name\":\"boar\",\"components\":[{\"type\":\"Obj_basic\",\"wideScreenBattle\":true}]}");
        using var w = EventWorld.Create("h|CameraMovement:self:check:0|SetTime:5|Wait:100", point: "\"enemyObjID\":\"boar\",\"enemyID\":\"boar_1\"",
            scriptName: EventLoader.EncounterScript, files: new[] { boar, ("resources/Sounds/heavyWind.sound.json", "{\"length\":1}") });
        // Taken before the event starts, while the camera still has its resting rotation; it is
        // the extra way back that the wide approach adds to the usual offset.
        var back = w.W.CameraObj.TransformDirection(-Vector3.UnitZ) * CameraState.WideBack;
        w.WalkIn(Dt);
        Assert.Contains("play heavyWind", w.Lines("sound"));
        Assert.Equal((30f, true), (w.Eo.targetSight, w.Eo.View.wideApproach));
        // 19 on the way to 30 shows that this approach widens over several frames, where a plain
        // glide to a wider view sets it at once.
        Assert.Equal(19f, w.W.Camera.fieldOfView, 0.001f);
        Assert.Equal(w.Point.Position + w.Eo.rCameraPositionWithPlayerObj + back, w.Eo.SetCameraDestination(w.Point));

        var scales = new List<float>();
        // The speed is noted on each frame, since the slow stretch at 0.2 is over before the
        // marker comes and could not be seen afterwards. The count of 2000 bounds the loop.
        while (w.Ds.worldTime != 5f && scales.Count < 2000)
        {
            scales.Add(w.World.Time.timeScale);
            w.Step(Dt);
        }
        Assert.Contains(0.2f, scales);
        Assert.Equal(1f, scales[0]);
        Assert.Equal((1f, false, false), (w.World.Time.timeScale, w.Eo.View.wideApproach, w.Eo.wideSlow));
        Assert.Equal(30f, w.W.Camera.fieldOfView);
    }

    [Fact]
    public void A_check_glide_while_swimming_without_a_mount_marks_the_sea()
    {
        using var w = Glide("h|CameraMovement:far:check:0|Wait:100");
        w.Ds.swimmingMode = true;
        w.WalkIn(Dt);
        // The switch is the effect under test; the view goal stays at the normal 17, so this check
        // glide is not a wide approach.
        Assert.True(w.Ds.switchList[22]);
        Assert.Equal(17f, w.Eo.targetSight);
    }

    [Fact]
    public void A_look_glide_goes_to_its_point_and_back_to_where_it_began_at_the_normal_view()
    {
        using var w = Glide("h|CameraView:look:spot|CameraView:look:iniCameraPoint|SetTime:5|Wait:100", fov: 40f);
        // Noted before WalkIn, because iniCameraPoint stands for the place the camera had when the
        // look glide began.
        var began = w.W.CameraObj.Position;
        w.WalkIn(Dt);
        Assert.Equal(17f, w.W.Camera.fieldOfView);
        // Step 2 is the second CameraView line, so reaching it means the first glide has arrived,
        // here within 0.5 of the spot.
        w.FramesUntil(() => w.Loader.eventStep == 2, Dt, 2000);
        Assert.True(Vector3.Distance(w.World.Find("spot")!.Position, w.W.CameraObj.Position) <= 0.5f);
        w.FramesUntil(() => w.Ds.worldTime == 5f, Dt, 2000);
        Assert.True(Vector3.Distance(began, w.W.CameraObj.Position) <= 0.5f);
    }

    [Fact]
    public void The_events_end_gives_back_a_camera_a_look_glide_took_and_never_brought_back()
    {
        // No line brings the camera back to iniCameraPoint, so the end of the event has to do it.
        using var w = Glide("h|CameraView:look:spot|EndEvent:End", fov: 40f);
        var turned = w.W.CameraObj.Rotation;
        w.WalkIn(Dt);
        w.FramesUntil(() => !w.Eo.eventOperating, Dt, 2000);
        // Turned back as it was and following her again: a tap's ray reaches the ground.
        Assert.Equal(turned, w.W.CameraObj.Rotation);
        Assert.False(w.Eo.lookingAtCameraTarget);
        w.Step(Dt);
        Assert.Equal(w.Eo.SetCameraDestination(w.Ds.playerObj!), w.W.CameraObj.Position);
        Assert.Contains("the event's end gives the field camera back to her", w.Lines("camera"));
    }

    [Fact]
    public void A_shake_ends_with_the_camera_on_its_centre()
    {
        using var w = Glide("h|CameraMovement:far:0:0|ShakeEffect:0.5:1|Wait:100");
        w.WalkIn(0.25f);
        w.FramesUntil(() => w.Eo.View.eventShaking, 0.25f);
        // Worked out from the target and the offset and not read from the camera, which may
        // already be shaken off its centre on this frame.
        var centre = w.World.Find("far")!.Position + w.Eo.rCameraPositionWithPlayerObj;
        bool moved = false;
        for (int i = 0; i < 6; i++)
        {
            w.Step(0.25f);
            // The camera must have left the centre at least once, or a shake that did nothing
            // would pass the last check as well.
            moved |= w.W.CameraObj.Position != centre;
        }
        Assert.True(moved);
        Assert.False(w.Eo.View.eventShaking);
        Assert.Equal(centre, w.W.CameraObj.Position);
    }
}
