/*
 * Pins down what each ending of an event leaves behind: End, Reset and DestroyEnd differ in time,
 * switches, saves and whether the point can start again. Tests note the counters after the world
 * is built, walk the player in and compare, since building the world may change them too. The
 * second class covers the cleaning up that follows an end: event marks, her speed, the joystick
 * and the window stack.
 */
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class EventEndTests
{
    /// <summary>
    /// Counts the log lines for the continue slot; callers compare it with an earlier count because
    /// the log is never emptied in between.
    /// </summary>
    private static int Saves(EventWorld w) => w.Lines("save").Count(l => l.StartsWith("saved diary_1000", StringComparison.Ordinal));

    [Theory]
    [InlineData(0, 9)]
    [InlineData(5, 9)]
    [InlineData(8, 9)]
    [InlineData(12, 12)]
    public void An_event_takes_at_least_nine_units_of_world_time(int spending, int passed)
    {
        using var w = EventWorld.Create("h|EndEvent:End", point: $"\"spendingTime\":{spending}");
        int history = w.Ds.historyTime;
        w.WalkIn();
        // World time rises by the larger of spendingTime and 9, so 8 gives 9 and 12 gives 12, and
        // the loader's own field holds the raised value. History time gains 5 whatever was spent.
        Assert.Equal((passed, passed, history + 5), ((int)w.Ds.worldTime, w.Loader.spendingTime, w.Ds.historyTime));
    }

    [Theory]
    [InlineData("")]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void A_line_end_after_the_scripts_last_line_is_no_part_of_it(string end)
    {
        using var w = EventWorld.Create("h|EndEvent:End" + end);
        int history = w.Ds.historyTime, saves = Saves(w);
        w.WalkIn();
        Assert.Equal((history + 5, saves + 2), (w.Ds.historyTime, Saves(w)));
        // The stored line must be free of the line end, or "End" followed by a carriage return
        // would not match the ending's name.
        Assert.Equal("EndEvent:End", w.Loader.eventList[1]);
        Assert.False(w.Eo.eventOperating);
        Assert.False(w.Loader.Enabled);
        Assert.DoesNotContain(w.Warnings, x => x.Contains("EndEvent", StringComparison.Ordinal));
    }

    [Theory]
    // the enemy's fixed position (null: no enemy object left) -> world time, history time added
    [InlineData(true, 54, 39)]
    [InlineData(false, 19, 12)]
    [InlineData(null, 19, 12)]
    public void The_ordinary_encounter_adds_its_time_bonus(bool? fixedEnemy, int world, int history)
    {
        // A null case also builds the template with staticPosition false; what sets it apart is
        // that the enemy is destroyed below.
        var boar = ("resources/Enemy/boar.template.json", "{\"name\":\"boar\",\"components\":[{\"type\":\"Obj_basic\",\"staticPosition\":" +
            (fixedEnemy == true ? "true" : "false") + "}]}");
        using var w = EventWorld.Create("h|EndEvent:End", point: "\"enemyObjID\":\"boar\",\"enemyID\":\"boar_1\"",
            scriptName: EventLoader.EncounterScript, files: boar);
        if (fixedEnemy == null) w.World.Destroy(w.Loader.enemyObj!);
        // Lets the removal finish before she walks in, so the end finds no enemy object.
        w.Step();
        int h0 = w.Ds.historyTime;
        w.WalkIn();
        // A plain end gives 9 and 5. The encounter adds 10 and 7 to these, making 19 and 12, or 45
        // and 34 with a fixed enemy, making 54 and 39.
        Assert.Equal((world, history), ((int)w.Ds.worldTime, w.Ds.historyTime - h0));
    }

    [Fact]
    public void An_End_stores_the_return_time_switches_the_point_off_and_saves_twice_the_second_with_its_switches()
    {
        using var w = EventWorld.Create("h|EndEvent:End", point: "\"regenTime\":30,\"switchOnAfterEvent\":\"5, 7\",\"switchOffAfterEvent\":\"7\"",
            before: ds => ds.historyTime = 99);
        int saves = Saves(w);
        w.WalkIn();

        // Entering the scene raises history time from 99 to 100, and 100 + 30 gives 130. The 5
        // that the end adds is not in it; with it the entry would read 135.
        Assert.Equal(new[] { DataSet.RegenKey(EventWorld.Script, 5f) + "+130" }, w.Ds.regenList);
        // Switch 7 is in both lists and ends off, so the on list is applied before the off list.
        // The blank in "5, 7" does no harm.
        Assert.Equal((true, false), (w.Ds.switchList[5], w.Ds.switchList[7]));
        Assert.Equal(saves + 2, Saves(w));
        Assert.Equal(1, w.Loader.eventStep);
        Assert.False(w.Loader.Enabled);
        Assert.False(w.Point.GetComponent<SphereCollider>()!.Enabled);
        Assert.Null(w.Ui.nowEventPoint);

        // Switching 5 off in memory and loading the slot shows that the stored save holds the
        // switch, since only the slot can bring it back.
        w.Ds.switchList[5] = false;
        w.Ds.SetLoadedFile(DataSet.ContinueSlot);
        Assert.True(w.Ds.switchList[5]);
    }

    [Theory]
    [InlineData("End")]
    [InlineData("Reset")]
    [InlineData("DestroyEnd")]
    public void The_no_save_event_leaves_the_continue_slot_alone_with_every_ending(string ending)
    {
        using var w = EventWorld.Create("h|EndEvent:" + ending, scriptName: EventLoader.NoSaveScript);
        // Removes what the set-up may have stored, so a key found later could only come from the
        // ending.
        w.World.Store.DeleteKey(DataSet.SlotKey(DataSet.ContinueSlot));
        w.WalkIn();
        Assert.False(w.Eo.eventOperating);
        Assert.False(w.World.Store.HasKey(DataSet.SlotKey(DataSet.ContinueSlot)));
    }

    [Fact]
    public void A_Reset_keeps_the_point_live_from_line_one_after_she_walks_out_and_in_again()
    {
        using var w = EventWorld.Create("h|SetTime:5|EndEvent:Reset", point: "\"switchOnAfterEvent\":\"6\"");
        w.W.Player.Rotation = Rotations.Euler(0f, 90f, 0f);
        w.WalkIn();
        Assert.False(w.Eo.eventOperating);
        Assert.Same(w.Point, w.Eo.nowEventPoint);
        Assert.Same(w.Point, w.Eo.resetEventObj);
        Assert.Equal(0, w.Loader.eventStep);
        Assert.True(w.Ds.switchList[6]);
        // The 5 comes from SetTime; Reset adds no time of its own, while it does apply the
        // after-event switches.
        Assert.Equal(5f, w.Ds.worldTime);
        // She is turned half round, from 90 to 270 degrees. Adding 360 before the remainder makes
        // an angle of -90 count as 270 too.
        Assert.Equal(270f, (w.W.Player.EulerAngles.Y + 360f) % 360f, 0.01f);

        // Standing in the volume does not start the point again; she has to leave it and come
        // back.
        w.Step(frames: 2);
        Assert.False(w.Eo.eventOperating);
        w.WalkOut();
        w.WalkIn();
        Assert.Equal(2, w.Lines("event").Count(l => l.StartsWith("point starts", StringComparison.Ordinal)));
    }

    // A hook that ends the run as Reset (the merchant question's close) ends it once: the line after it never runs.
    [Theory]
    [InlineData("SendMessageToTarget:SystemManager:CloseMerchantPanel")]
    [InlineData("AddComponentAndSendMessageToTarget:SystemManager:CloseMerchantPanel")]
    public void A_script_ending_with_a_hook_that_resets_the_event_ends_as_Reset_alone(string line)
    {
        // The regenTime and the switch tell the endings apart: Reset applies the switch but stores
        // no return time, whereas a following End would add one.
        using var w = EventWorld.Create("h|" + line + "|SetTime:5|EndEvent:End", point: "\"switchOnAfterEvent\":\"6\",\"regenTime\":30");
        int saves = Saves(w);
        w.WalkIn();
        w.Step(frames: 2);
        Assert.False(w.Eo.eventOperating);
        Assert.Same(w.Point, w.Eo.resetEventObj);
        Assert.True(w.Loader.Enabled);
        Assert.Equal(0, w.Loader.eventStep);
        Assert.True(w.Ds.switchList[6]);
        Assert.Empty(w.Ds.regenList);
        // World time other than 5 proves that the line after the hook was not run.
        Assert.NotEqual(5f, w.Ds.worldTime);
        Assert.Equal(saves + 2, Saves(w));
    }

    [Fact]
    public void A_DestroyEnd_removes_the_point_without_time_or_switches()
    {
        using var w = EventWorld.Create("h|EndEvent:DestroyEnd", point: "\"switchOnAfterEvent\":\"6\",\"regenTime\":10");
        int history = w.Ds.historyTime;
        w.WalkIn();
        Assert.Null(w.World.Find("point"));
        Assert.Null(w.Eo.nowEventPoint);
        // History time, world time and switch 6 are as before: this ending skips the whole
        // settlement and just takes the point away.
        Assert.Equal((history, 0f, false), (w.Ds.historyTime, w.Ds.worldTime, w.Ds.switchList[6]));
        Assert.Empty(w.Ds.regenList);
    }

    [Fact]
    public void The_field_comes_back_a_fifth_of_a_second_after_the_end_and_the_camera_follows_her_again()
    {
        using var w = EventWorld.Create("h|CameraMovement:self:0:1|EndEvent:End");
        w.WalkIn(0.05f);
        w.FramesUntil(() => !w.Eo.eventOperating, 0.05f);
        // The event is over but the field is still held. Four frames of 0.05 s make up the 0.2 s
        // until it is released.
        Assert.True(w.Ui.playUI!.movingChecking);
        Assert.True(w.Eo.cameraTraceToPlayer);
        Assert.False(w.Eo.setCameraPostionAfterMoving);
        Assert.Equal(4, w.FramesUntil(() => !w.Ui.playUI.movingChecking, 0.05f));

        // Moves her by hand so that a camera that merely stands at the right place would fail; it
        // must keep its offset from her.
        w.W.Player.Position += new System.Numerics.Vector3(2f, 0f, 0f);
        w.Step(0.05f);
        Assert.Equal(w.W.Player.Position + w.Eo.rCameraPositionWithPlayerObj, w.W.CameraObj.Position);
    }

    [Fact]
    public void A_point_ended_with_End_never_starts_again_in_the_visit()
    {
        using var w = EventWorld.Create("h|EndEvent:End");
        w.WalkIn();
        w.WalkOut();
        w.WalkIn();
        Assert.Single(w.Lines("event"), l => l.StartsWith("point starts", StringComparison.Ordinal));
    }
}

/// <summary>
/// Checks that nothing set during an event outlives it, and how the window stack and the switch
/// list behave at their edges.
/// </summary>
public class EventCleanUpTests
{
    [Theory]
    // swimming, riding -> her agent's speed after the end
    [InlineData(false, false, 3.5f)]
    [InlineData(true, false, 1f)]
    [InlineData(true, true, 6f)]
    public void The_end_clears_the_event_marks_and_gives_her_back_her_speed(bool swimming, bool riding, float speed)
    {
        // The event pauses on Wait:0 so that the marks can be set while it runs; the next step
        // then reaches the end.
        using var w = EventWorld.Create("h|Wait:0|EndEvent:End");
        w.WalkIn();
        var agent = w.W.Player.GetComponent<NavMeshAgent>()!;
        // A speed of 0 makes sure that the value found later was given back by the end and is not
        // left over.
        agent.speed = 0f;
        (w.Ds.swimmingMode, w.Ds.ridingMode, w.Ds.animalSpeed) = (swimming, riding, 6f);
        (w.Ds.switchList[21], w.Ds.switchList[22], w.Ds.eventBGM) = (true, true, true);
        (w.Eo.escaped, w.Eo.noPlayerObj, w.Eo.waitCommandFromOutside) = (true, true, true);
        w.Step();
        Assert.False(w.Eo.eventOperating);
        Assert.Equal((false, false, false), (w.Ds.switchList[21], w.Ds.switchList[22], w.Ds.eventBGM));
        Assert.Equal((false, false, false), (w.Eo.escaped, w.Eo.noPlayerObj, w.Eo.waitCommandFromOutside));
        // Riding goes before swimming: with both on she gets animalSpeed, 6, and not the swimmer's
        // 1. With neither she gets 3.5.
        Assert.Equal(speed, agent.speed);
        Assert.Empty(w.Eo.eventData);
        Assert.Equal(w.Eo.View.basicSight, w.W.Camera.fieldOfView);
    }

    [Fact]
    public void The_joystick_hides_while_the_event_runs_and_comes_back_with_the_field()
    {
        // The joystick mode goes into the store before the scene is set up, so that the set-up can
        // find it there.
        using var w = EventWorld.Create("h|Wait:1|EndEvent:End", before: ds => ds.World.Store.SetInt("joystickMode", 1));
        var stick = w.Eo.joystick!.GetComponent<JoystickButton>()!;
        w.Step();
        Assert.True(stick.button!.interactable);
        w.WalkIn();
        Assert.False(stick.button.interactable);
        w.FramesUntil(() => !w.Eo.eventOperating);
        // The end of the event alone does not bring the stick back; it waits for the release of
        // the field in the next step.
        Assert.False(stick.button.interactable);
        w.Step();
        Assert.True(stick.button.interactable);
    }

    [Fact]
    public void Each_line_drops_the_windows_already_gone_from_the_window_stack()
    {
        using var w = EventWorld.Create("h|Wait:0.25|Wait:100");
        w.WalkIn();
        var gone = w.World.CreateObject("gone");
        w.Ui.panelList.Add(gone);
        w.World.Destroy(gone);
        w.Step();
        // The destroyed window is still listed, because no new line has run yet. The list is
        // cleaned when the script moves on, not with each frame.
        Assert.Single(w.Ui.panelList);
        w.Step();
        Assert.Equal(2, w.Loader.eventStep);
        Assert.Empty(w.Ui.panelList);
    }

    [Fact]
    public void A_switch_just_past_the_end_of_the_list_is_outside_it()
    {
        using var w = EventWorld.Create("h|EndEvent:End", point: "\"switchOnAfterEvent\":\"305,306\"");
        w.WalkIn();
        Assert.True(w.Ds.switchList[305]);
        // With 306 entries the last valid index is 305, so 305 is switched on and 306 gets the
        // warning.
        Assert.Equal(306, w.Ds.switchList.Length);
        Assert.Contains(w.Warnings, m => m.Contains("story switch 306 is outside", StringComparison.Ordinal));
    }
}
