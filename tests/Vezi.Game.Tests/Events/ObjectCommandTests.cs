/*
 * Runs the script commands that create, destroy, re-parent and message scene objects, and checks
 * both the scene and how far the script got. Loader.eventStep is the number of the line being
 * played, with the leading h as 0, so a step that rests on the closing Wait shows that a refused
 * command did not stop the script. Most checks come straight after WalkIn, so they also pin down
 * what takes effect in the frame that starts the script. Refusals are recognised by the text of
 * their warnings.
 */
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class ObjectCommandTests
{
    /// <summary>
    /// The posts form a numbered family for the "~" ranges. The box already has the lid as a child,
    /// which the SetParent test needs to try a cycle.
    /// </summary>
    private const string Posts = "{\"name\":\"post_1\",\"position\":\"1,0,1\"},{\"name\":\"post_2\",\"position\":\"2,0,1\"},{\"name\":\"post_3\",\"position\":\"3,0,1\"}," +
        "{\"name\":\"box\",\"position\":\"-3,0,3\",\"children\":[{\"name\":\"lid\"}]}";
    private static readonly (string, string) Stump = ("resources/MapPrefs/stump.template.json", "{\"name\":\"stump\",\"components\":[{\"type\":\"Obj_basic\"}]}");

    [Fact]
    public void MakeObject_over_a_family_makes_one_copy_a_member_named_by_its_number()
    {
        using var w = EventWorld.Create("h|MakeObject:MapPrefs/stump:post_1~3:90:N:::|Wait:100", extra: Posts, files: Stump);
        w.WalkIn();
        for (int i = 1; i <= 3; i++)
        {
            // The name N in the line is a prefix: the copy made at post_2 is called N2.
            var made = w.World.Find("N" + i)!;
            Assert.Equal(w.World.Find("post_" + i)!.Position, made.Position);
            Assert.Equal(90f, made.EulerAngles.Y, 0.01f);
        }
        Assert.Null(w.World.Find("N4"));
        // The message fields of the line are empty, and an empty message must not be sent and then
        // reported as unanswered.
        Assert.DoesNotContain(w.Warnings, m => m.Contains("answers the message", StringComparison.Ordinal));
    }

    [Fact]
    public void MakeObject_at_the_point_adds_a_component_from_the_table_and_sends_its_message()
    {
        using var w = EventWorld.Create("h|MakeObject:MapPrefs/stump:self:0:guard: Warrior :Animate: idle |MakeObject:../../pack:self:0:bad:::|Wait:100", files: Stump);
        w.WalkIn();
        var guard = w.World.Find("guard")!;
        Assert.Equal(EventWorld.PointAt, guard.Position);
        Assert.NotNull(guard.GetComponent<Warrior>());
        Assert.Null(w.World.Find("bad"));
        Assert.Equal(3, w.Loader.eventStep);
    }

    [Fact]
    public void Destroy_renames_at_once_a_family_goes_whole_and_the_player_is_left_alone_until_the_end()
    {
        using var w = EventWorld.Create("h|Destroy:box|Destroy:post_1~2|Destroy:nobody|Destroy:playerObj|Wait:0|EndEvent:End", extra: Posts);
        w.WalkIn();
        // No frame is stepped before these lookups. The names must be free at once, so that a
        // later line of the same script cannot find a destroyed object.
        Assert.Null(w.World.Find("box"));
        Assert.Null(w.World.Find("post_1"));
        Assert.Null(w.World.Find("post_2"));
        Assert.NotNull(w.World.Find("post_3"));
        // Destroying the player only sets this flag. Wait:0 keeps the event open for the check,
        // and the next step runs EndEvent, which clears it.
        Assert.True(w.Eo.noPlayerObj);
        w.Step();
        Assert.False(w.Eo.noPlayerObj);
    }

    [Theory]
    [InlineData("SetParent:post_1:box", "box", false)]
    [InlineData("SetParent:box:lid", null, true)]
    [InlineData("SetParent:box:box", null, true)]
    public void SetParent_hangs_an_object_under_another_but_never_under_itself(string line, string? parent, bool warns)
    {
        using var w = EventWorld.Create("h|" + line + "|Wait:100", extra: Posts);
        // Looked up before the script runs, so the check follows the object itself. The refused
        // rows expect a null parent because the box starts at the top level.
        var moved = w.World.Find(line.Split(':')[1])!;
        w.WalkIn();
        Assert.Equal(parent, moved.Parent?.Name);
        Assert.Equal(warns, w.Warnings.Any(m => m.Contains("cannot hang under itself", StringComparison.Ordinal)));
        Assert.Equal(2, w.Loader.eventStep);
    }

    [Fact]
    public void A_message_to_the_manager_that_starts_a_wait_drops_the_line_after_it()
    {
        using var w = EventWorld.Create("h|SendMessageToTarget:SystemManager:WaitSec:0.5|SetTime:50|SetTime:60|Wait:100|SendMessageToTarget:nobody:Hi:");
        w.WalkIn();
        Assert.Equal((0f, 2), (w.Ds.worldTime, w.Loader.eventStep));
        w.Step(frames: 4);
        Assert.Equal(60f, w.Ds.worldTime);
    }

    [Fact]
    public void A_hand_over_runs_the_other_point_from_line_one_and_the_first_script_stops()
    {
        var other = "{\"name\":\"other\",\"position\":\"-5,0,-5\",\"components\":[{\"type\":\"EventLoader\",\"eventName\":\"EventFiles/event_10\",\"meetingRange\":1}]}";
        using var w = EventWorld.Create("h|AddComponentAndSendMessageToTarget:other:StartEventDirectly::|SetTime:50|Wait:100", extra: other,
            files: ("resources/EventFiles/event_10.txt", "h2|SetTime:7|Wait:100"));
        w.WalkIn();
        Assert.Equal(7f, w.Ds.worldTime);
        Assert.Same(w.World.Find("other"), w.Eo.nowEventPoint);
        // The first loader stays on the line that handed over. Had it gone on, SetTime:50 would
        // have replaced the 7 set by the other script.
        Assert.Equal(1, w.Loader.eventStep);
    }

    /// <summary>
    /// The first row names no object in the scene, and the second names a box that has no
    /// EventLoader to start.
    /// </summary>
    [Theory]
    [InlineData("AddComponentAndSendMessageToTarget:nobody:StartEventDirectly::")]
    [InlineData("AddComponentAndSendMessageToTarget:box:StartEventDirectly::")]
    public void A_hand_over_that_starts_nothing_warns_and_the_script_goes_on(string line)
    {
        using var w = EventWorld.Create("h|" + line + "|SetTime:50|Wait:100", extra: Posts);
        w.WalkIn();
        Assert.Equal(50f, w.Ds.worldTime);
        Assert.Contains(w.Warnings, m => m.Contains("started no event", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_outside_the_table_adds_nothing()
    {
        using var w = EventWorld.Create("h|AddComponentAndSendMessageToTarget:box:::DataSet|Wait:100", extra: Posts);
        w.WalkIn();
        Assert.Null(w.World.Find("box")!.GetComponent<DataSet>());
        Assert.Contains(w.Warnings, m => m.Contains("\"DataSet\" is no component a script may add", StringComparison.Ordinal));
        // The refusal costs only the component; the script has moved on to its Wait.
        Assert.Equal(2, w.Loader.eventStep);
    }
}
