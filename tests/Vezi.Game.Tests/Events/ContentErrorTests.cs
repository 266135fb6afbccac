/*
 * Feeds scripts with wrong fields, odd paths or a missing file to an event point and checks that
 * the game warns and carries on. Each test builds an EventWorld from a script whose entries are
 * joined by "|", where entry 0 is a header and entry 1 the first line to run. Walking the player
 * in starts it, and the collected warnings, log and window state are read afterwards.
 */
using System.Numerics;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class ContentErrorTests
{
    [Theory]
    // a line with a content error -> a fragment of its warning; the line after it always runs
    [InlineData("CameraMovement:nowhere:0:0", "no object 'nowhere' to glide to")]
    [InlineData("CameraView:nowhere:iniCameraPoint", "no object 'nowhere' to look at")]
    [InlineData("CameraMovement:playerObj:wide:0", "field-of-view change 'wide' is not a number")]
    [InlineData("Wait:long", "'long' is no number of seconds to wait")]
    [InlineData("Wait", "lacks its field 1")]
    [InlineData("ShakeEffect:strong:1", "field 1 'strong' is not a number")]
    [InlineData("CharacterTalk:anna:none:missing:0", "talk id 'missing' is not in the talk list")]
    [InlineData("Narration:::n1:later", "narration time 'later' is no number")]
    [InlineData("MiniTalk:anna::t3", "no object 'anna' in the scene")]
    [InlineData("TargetMovement:anna:0:x:0:1", "no object 'anna' to move")]
    [InlineData("Animation:anna:0:idle", "\"Animation\" needs fields 1 to 5")]
    public void A_content_error_warns_with_its_script_and_line_and_the_script_goes_on(string line, string warning)
    {
        using var w = EventWorld.Create("h|" + line + "|SetTime:5|Wait:100");
        w.WalkIn();
        if (line.StartsWith("CharacterTalk", StringComparison.Ordinal))
        {
            // A talk with an unknown id still opens its window, with empty text, and waits for a
            // tap; without the tap SetTime would not be reached.
            Assert.Equal("", w.World.Find(UIOperator.TalkWindowName)!.Find("textArea/talkText")!.GetComponent<Text>()!.text);
            w.Tap();
            w.Step(frames: 2);
        }
        w.FramesUntil(() => w.Ds.worldTime == 5f);
        // Both fragments must sit in one message, so a warning that lacks its place in the script
        // fails.
        Assert.Contains(w.Warnings, m => m.Contains(warning, StringComparison.Ordinal) && m.Contains("script 'EventFiles/event_9' line 1", StringComparison.Ordinal));
    }

    [Fact]
    public void After_event_switches_outside_the_list_or_not_numbers_warn_and_never_grow_the_list()
    {
        using var w = EventWorld.Create("h|EndEvent:End", point: "\"switchOnAfterEvent\":\"3,400,x\"");
        int length = w.Ds.switchList.Length;
        w.WalkIn();
        // Of "3,400,x" the valid 3 still takes effect, though the two entries after it are
        // refused.
        Assert.True(w.Ds.switchList[3]);
        Assert.Equal(length, w.Ds.switchList.Length);
        Assert.Contains(w.Warnings, m => m.Contains("story switch 400 is outside", StringComparison.Ordinal));
        Assert.Contains(w.Warnings, m => m.Contains("'x' in its after-event switches", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Illustration:../../pack")]
    [InlineData("CharacterTalk:../../x:normal:t3:0")]
    [InlineData("BGM:../../Sounds/BGM_forest:0")]
    public void Paths_made_from_script_fields_stay_inside_the_pack(string line)
    {
        using var w = EventWorld.Create("h|" + line + "|Wait:100");
        w.WalkIn();
        // The event still runs, held by Wait:100, so the refused path did not end it.
        Assert.True(w.Eo.eventOperating);
        Assert.DoesNotContain(w.World.Log.Entries, e => e.Channel == "music" && e.Text.Contains("..", StringComparison.Ordinal));
        // The null-conditional chain accepts a panel that was not opened as well as one without a
        // sprite.
        var image = w.World.Find(UIOperator.IllustrationPanelName)?.Find("Panel/Image")?.GetComponent<Image>();
        Assert.Null(image?.sprite);
        Assert.False(w.Ui.illustOn);
    }

    [Fact]
    public void A_point_without_its_script_warns_and_ends_at_once_when_started()
    {
        using var w = EventWorld.Create("h|Wait:100", point: "\"eventName\":\"EventFiles/event_404\"");
        // This warning is there before she walks in, so it comes from setting up the point and not
        // from starting it.
        Assert.Contains(w.Warnings, m => m.Contains("has no script 'EventFiles/event_404'", StringComparison.Ordinal));
        w.WalkIn();
        Assert.False(w.Eo.eventOperating);
    }
}
