/*
 * Covers what an event's end does beyond its own script: the tamed creature leaving, the treasure
 * pop-up, the save on a scene change and the camera at home. Each test starts an event in an
 * EventWorld, sets the marks that the end reads, and checks the objects, log and store afterwards.
 * Marks that describe the course of an event are set after the start and before the step that ends
 * it.
 */
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class EventEndCompletionTests
{
    private static readonly (string, string) Wolf = ("resources/Enemy/wolf.template.json", "{\"name\":\"wolf\"}");

    [Theory]
    // switch 21 on, escaped -> the tamed creature leaves with the message
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void A_tamed_creature_leaves_the_field_at_the_end_unless_she_fled(bool tamed, bool fled, bool leaves)
    {
        // Wait:0 puts a frame between start and end, which gives the test time to set switch 21
        // and the escape mark.
        using var w = EventWorld.Create("h|Wait:0|EndEvent:End", point: "\"enemyObjID\":\"wolf\",\"enemyID\":\"wolf_1\"", files: Wolf);
        w.WalkIn();
        var wolf = w.Loader.enemyObj!;
        w.Ds.switchList[21] = tamed;
        w.Eo.escaped = fled;
        w.Step();
        Assert.Equal(leaves, wolf.IsRemoving || wolf.IsRemoved);
        Assert.Equal(leaves, w.World.Log.Entries.Any(e => e.Text.StartsWith("show panel_infoTextWindow", StringComparison.Ordinal)));
        // Both marks are cleared in every case, also when the creature stays, so they can't leak
        // into the next event.
        Assert.False(w.Ds.switchList[21]);
        Assert.False(w.Eo.escaped);
    }

    [Theory]
    // the point's name, item, ending -> an item pop-up over her
    [InlineData("treasureBox_1", "herb+2", "End", true)]
    [InlineData("treasureBox_1", "gold+50", "End", false)]
    [InlineData("treasureBox_1", "herb", "Reset", false)]
    [InlineData("point", "herb", "End", false)]
    public void The_gift_of_a_treasure_box_shows_over_her_at_the_end(string name, string item, string ending, bool pops)
    {
        // The box stands apart from the world's usual point because its name is part of the rule:
        // the pop-up needs a treasure box, an item other than gold, and the ending End.
        var box = "{\"name\":\"" + name + "\",\"position\":\"-5,0,5\",\"components\":[{\"type\":\"EventLoader\",\"eventName\":\"EventFiles/event_9\",\"meetingRange\":1,\"itemID\":\"" + item + "\"}]}";
        using var w = EventWorld.Create("h|EndEvent:" + ending, extra: box);
        w.W.Player.Position = new System.Numerics.Vector3(-5f, 0f, 5f);
        w.Step();
        Assert.False(w.Eo.eventOperating);
        Assert.Equal(pops, w.Lines("ui").Any(l => l.StartsWith("item pop-up", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_change_stores_the_continue_slot_in_the_frame_of_the_load_request_and_ends_the_event()
    {
        using var w = EventWorld.Create("h|SetIniStartPos:warpCircle:90|ChangeScene:Forest");
        // With the slot deleted after set-up, finding it later proves that the scene change wrote
        // it.
        w.World.Store.DeleteKey(DataSet.SlotKey(DataSet.ContinueSlot));
        w.WalkIn();
        Assert.True(w.World.Store.HasKey(DataSet.SlotKey(DataSet.ContinueSlot)));
        Assert.False(w.Eo.eventOperating);
        // The load is only requested in this frame; the next step carries it out and puts her on
        // the warp circle.
        Assert.Equal("Forest", w.World.Scenes.PendingLoad);
        Assert.Same(w.Point, w.Eo.nowEventPoint);
        w.Step();
        Assert.Equal(Vezi.Game.Tests.Entry.EntryWorld.WarpCircle, w.W.Player.Position);
    }

    [Fact]
    public void At_home_the_camera_does_not_follow_her_again_after_the_event()
    {
        using var w = EventWorld.Create("h|CameraMovement:playerObj:0:0|EndEvent:End");
        w.Ds.nowHome = true;
        w.WalkIn(0.05f);
        w.FramesUntil(() => !w.Eo.eventOperating, 0.05f);
        // In the field the same kind of ending turns this on again; nowHome keeps it off.
        Assert.False(w.Eo.cameraTraceToPlayer);
    }
}

