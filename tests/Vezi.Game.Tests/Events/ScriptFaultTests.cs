using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Tests.Entry;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// A bad line warns and lets the game go on: it never freezes the frame, throws out of the interpreter or leaves the
/// field locked. The cases that used to freeze run with a time-out, so a regression fails instead of hanging.
/// </summary>
public class ScriptFaultTests
{
    private const int TimeOut = 30_000;

    private static bool Threw(EventWorld w) => w.Warnings.Any(m => m.Contains(" threw in ", StringComparison.Ordinal));

    public static TheoryData<string, string> Loops => new()
    {
        { "a jump to 0", "h|SetTime:5|SwitchJump:5:0:0" },
        { "a relative jump of +0", "h|SetTime:5|SwitchJump:5:+0:+0" },
        { "a negative jump", "h|SetTime:5|CheckItem:gold+1:-1:-1" },
        { "an item check jumping back", "h|SetTime:5|ItemCheck:gold:1:0:0" },
        { "a stat check jumping back", "h|SetTime:5|CheckStat:str:0:0:0" },
        { "an HP check jumping back", "h|SetTime:5|CheckHPMP:HP,percent,0,0,0" },
        { "a point that restarts itself", "h|SetTime:5|AddComponentAndSendMessageToTarget:point:StartEventDirectly::" },
    };

    [Theory(Timeout = TimeOut)]
    [MemberData(nameof(Loops))]
    public async Task A_run_that_comes_back_to_a_line_without_waiting_ends_the_event_and_frees_the_field(string what, string script)
    {
        await Task.Run(() =>
        {
            using var w = EventWorld.Create(script);
            w.WalkIn();
            Assert.True(w.Warnings.Any(m => m.Contains("a loop that never ends", StringComparison.Ordinal)), what + ": " + string.Join("\n", w.Warnings));
            Assert.Equal((false, null, false), (w.Eo.eventOperating, w.Eo.nowEventPoint, w.Loader.Enabled));
            // The line before the loop ran once, and the ending's time passed.
            Assert.Equal(5f + 9f, w.Ds.worldTime);
            Assert.False(Threw(w));
        });
    }

    [Fact(Timeout = TimeOut)]
    public async Task Two_points_that_hand_the_event_to_each_other_end_it_at_the_first_one_that_comes_back()
    {
        await Task.Run(() =>
        {
            using var w = EventWorld.Create("h|AddComponentAndSendMessageToTarget:other:StartEventDirectly::",
                extra: """{"name":"other","position":"-20,0,-20","components":[{"type":"EventLoader","eventName":"EventFiles/event_7","meetingRange":1}]}""",
                files: ("resources/EventFiles/event_7.txt", "h|AddComponentAndSendMessageToTarget:point:StartEventDirectly::"));
            w.WalkIn();
            Assert.Contains(w.Warnings, m => m.Contains("a loop that never ends", StringComparison.Ordinal));
            Assert.Equal((false, null), (w.Eo.eventOperating, w.Eo.nowEventPoint));
        });
    }

    [Fact]
    public void A_loop_with_a_wait_in_it_keeps_running_frame_after_frame()
    {
        using var w = EventWorld.Create("h|SoundEffect:click_1|Wait:0|SwitchJump:5:0:0");
        w.WalkIn();
        w.Step(frames: 6);
        Assert.True(w.Eo.eventOperating);
        Assert.True(w.Lines("event").Count(l => l.Contains("wait 0 s", StringComparison.Ordinal)) >= 3, string.Join("\n", w.Lines("event")));
        Assert.DoesNotContain(w.Warnings, m => m.Contains("loop", StringComparison.Ordinal));
    }

    [Theory(Timeout = TimeOut)]
    // a line over the whole number range, and the warnings it gives
    [InlineData("SwitchOn:300~2147483647", 1)]
    [InlineData("SwitchOff:-2147483648~2147483647", 1)]
    [InlineData("EmotionBox:x_1~2147483647:happy", 1)]
    [InlineData("Destroy:x_-2147483648~2147483647", 1)]
    public async Task A_range_to_the_ends_of_the_whole_numbers_ends_with_one_warning(string line, int warnings)
    {
        await Task.Run(() =>
        {
            using var w = EventWorld.Create("h|" + line + "|SetTime:5|Wait:100",
                extra: """{"name":"x_1","position":"9,0,9"},{"name":"x_2","position":"9,0,8"}""");
            w.WalkIn();
            Assert.Equal(5f, w.Ds.worldTime);
            Assert.Equal(warnings, w.Warnings.Count(m => m.Contains("script 'EventFiles/event_9' line 1", StringComparison.Ordinal)));
            if (line.StartsWith("SwitchOn", StringComparison.Ordinal)) Assert.True(w.Ds.switchList[300] && w.Ds.switchList[^1]);
            if (line.StartsWith("SwitchOff", StringComparison.Ordinal)) Assert.DoesNotContain(true, w.Ds.switchList);
            if (line.StartsWith("Destroy", StringComparison.Ordinal)) Assert.Null(w.World.Find("x_2"));
        });
    }

    [Fact]
    public void Two_requests_for_the_next_line_from_one_line_run_two_lines_in_the_order_asked()
    {
        // The hook asks for line 2 while line 1 runs; line 1 itself then asks for the line after the talk.
        using var w = EventWorld.Create("h|SendMessageToTarget:SystemManager:DoNextEvent|SetTime:5|CharacterTalk:anna:none:t3:0|SetTime:6|Wait:100");
        w.WalkIn();
        Assert.Equal((6f, 5, false), (w.Ds.worldTime, w.Loader.eventStep, w.Ui.nowTalking));
    }

    [Fact]
    public void An_unknown_ending_warns_and_lets_the_point_go()
    {
        using var w = EventWorld.Create("h|SetTime:5|EndEvent:Finish");
        w.WalkIn();
        Assert.Contains(w.Warnings, m => m.Contains("\"Finish\" is no ending", StringComparison.Ordinal));
        Assert.Equal((false, null, null, 5f), (w.Eo.eventOperating, w.Eo.nowEventPoint, w.Ui.nowEventPoint, w.Ds.worldTime));
    }

    [Fact]
    public void The_scene_music_after_an_event_is_none_when_the_scene_has_no_first_clip()
    {
        var w = EntryWorld.Create(new[] { new EntryWorld.SceneSpec("Forest", "\"BGM2\":\"Sounds/BGM_home\",\"BGM2switch\":30") });
        w.Ds.switchList[30] = true;
        w.Enter("Forest");
        w.World.StepFor(0.6f);
        // The entry put the second clip in the first one's place; a scene that has none at all is the case here.
        w.World.Find("Canvas")!.GetComponent<CanvasStarter>()!.BGM = null;
        w.Ds.nowBGMname = "BGM_battleNormal";
        w.Events.CheckMapBGM();
        Assert.Equal("", w.Ds.nowBGMname);
    }

    /// <summary>Every command with no fields, empty fields, junk and numbers out of every range.</summary>
    public static TheoryData<string> EveryCommandWithBadFields()
    {
        var data = new TheoryData<string>();
        foreach (var c in EventOperator.CommandTable)
        {
            data.Add(c.Name);
            data.Add(c.Name + string.Concat(Enumerable.Repeat(":", 8)));
            data.Add(c.Name + string.Concat(Enumerable.Repeat(":~+,_#|", 8)).Replace("|", "", StringComparison.Ordinal));
            data.Add(c.Name + string.Concat(Enumerable.Repeat(":-2147483648~2147483647", 8)));
            data.Add(c.Name + string.Concat(Enumerable.Repeat(":x_1~2147483647", 8)));
            data.Add(c.Name + string.Concat(Enumerable.Repeat(":1e39", 8)));
        }
        return data;
    }

    [Theory(Timeout = TimeOut)]
    [MemberData(nameof(EveryCommandWithBadFields))]
    public async Task A_command_with_bad_fields_never_throws_nor_leaves_the_field_locked(string line)
    {
        await Task.Run(() =>
        {
            using var w = EventWorld.Create("h|" + line + "|EndEvent:End",
                extra: """{"name":"x_1","position":"9,0,9"}""");
            w.WalkIn();
            // A talk or a gift waits for the player: she taps and closes the window as she would.
            for (int second = 0; second < 120 && w.Eo.eventOperating; second++)
            {
                w.Tap();
                if (w.Ui.nowPanel is { IsRemoving: false } panel) w.World.Ui.Press($"Canvas/{panel.Name}/{panel.Name}_sub/button_close");
                w.Step(frames: 2);
            }
            Assert.False(Threw(w), string.Join("\n", w.Warnings));
            Assert.False(w.Eo.eventOperating, line + " left the field locked:\n" + string.Join("\n", w.Warnings));
            Assert.True(w.Eo.Enabled);
        });
    }
}

public class OwnedPetPointTests
{
    [Theory]
    // the pets she owns -> whether the point (no treasure box) is there
    [InlineData(new string[0], true)]
    [InlineData(new[] { "grayWolf-pat" }, false)]
    [InlineData(new[] { "gremy-pat" }, true)]
    public void A_tamed_pets_encounter_point_is_gone_though_it_is_no_treasure_box(string[] owned, bool there)
    {
        using var w = EventWorld.Create("h|Battle:self:custom:|EndEvent:End",
            point: "\"enemyObjID\":\"grayWolf-pat\",\"enemyID\":\"grayWolf\"",
            before: ds => ds.animalList = owned.ToList());
        w.Step();
        Assert.Equal(there, w.World.Find("point") is { IsRemoving: false });
    }
}
