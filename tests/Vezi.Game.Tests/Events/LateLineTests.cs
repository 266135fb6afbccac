/*
 * Starts a short script by walking the player to an event point, ends or replaces its run while a
 * command is still pending, then steps frames to see that the late command moves no script on. The
 * world time is the trace: a SetTime line writes its number there, so a value still at 5 means the
 * lines after it did not run. Where a request does come late, the "events" channel of the log must
 * show that it was refused.
 */
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Events;

/// <summary>A request for the next line belongs to its run: one from a run that is over is dropped.</summary>
public class LateLineTests
{
    private const float Dt = 0.25f;
    private static readonly (string, string) Pictures = ("resources/IllustImages/assets.json", "{\"sprite\":{\"a\":\"10,10\"}}");

    private static int Dropped(EventWorld w) =>
        w.World.Log.Entries.Count(e => e.Channel == "events" && e.Text.Contains("asked for the next line of a run that is over; dropped", StringComparison.Ordinal));

    private const string Movers = "{\"name\":\"stone\",\"position\":\"-3,0,-3\",\"components\":[{\"type\":\"NavMeshAgent\"}]}," +
        "{\"name\":\"goal\",\"position\":\"3,0,-3\"},{\"name\":\"far\",\"position\":\"-8,0,-8\"},{\"name\":\"spot\",\"position\":\"3,0,-6\"}";

    /// <summary>
    /// Only commands that outlast the first frame belong here. One that finished during WalkIn
    /// would let SetTime:9 run, and the check for 5 before the reset would fail.
    /// </summary>
    public static TheoryData<string> LateSteps => new()
    {
        "Wait:2",
        "TargetMovement:stone:0:goal:3:2",
        "TargetMovement:stone:0:goal:2:2",
        "CameraMovement:far:0:0",
        "CameraView:stone:spot",
    };

    [Theory]
    [MemberData(nameof(LateSteps))]
    public void A_command_whose_event_ended_before_it_finished_asks_that_run_for_nothing(string command)
    {
        using var w = EventWorld.Create("h|SetTime:5|" + command + "|SetTime:9|EndEvent:Reset", extra: Movers);
        w.WalkIn(0.05f);
        Assert.Equal(5f, w.Ds.worldTime);
        // The event is ended from outside (a reset) while the command still runs.
        w.Eo.eventData = new List<string> { "EndEvent", "Reset" };
        // eventData is filled first with the split form of EndEvent:Reset, so the call ends the
        // run as that script line would.
        w.Eo.EndEvent();
        Assert.False(w.Eo.waitBegin, "the wait of an ended event still counts");
        // 120 frames of 0.05 s are 6 s, well past the 2 s of Wait:2, so a request that still
        // counted would have run SetTime:9 by now.
        w.Step(0.05f, 120);
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.False(w.Eo.ScriptRuns);
    }

    [Fact]
    public void A_wait_cut_short_by_a_scene_entry_holds_no_line_of_the_next_event()
    {
        using var w = EventWorld.Create("h|SetTime:5|Wait:100|EndEvent:Reset");
        w.WalkIn(0.25f);
        Assert.True(w.Eo.waitBegin);
        // Wait:100 has barely begun, so it is the scene entry and not the clock that clears
        // waitBegin.
        w.W.Enter("Forest");
        Assert.False(w.Eo.waitBegin);
        // A line handed now runs: the wait of the last scene holds none of them.
        w.Eo.DoEvent("SetTime:7");
        Assert.Equal(7f, w.Ds.worldTime);
    }

    [Fact]
    public void The_fade_out_of_an_illustration_closed_just_before_a_reset_does_not_run_the_script_again()
    {
        using var w = EventWorld.Create("h|Illustration:a|Wait:1|Illustration:close|EndEvent:Reset", files: Pictures);
        w.WalkIn(Dt);
        // Reset makes the point live again. With the player gone, a second "a" in the log cannot
        // come from a fresh start.
        w.WalkOut(Dt);
        w.Step(Dt, 8);
        Assert.False(w.Eo.ScriptRuns);
        int shown = w.Lines("illustration").Count(l => l == "a");
        // These 20 s let the closing fade end. Its end asks for a line of the finished run, and
        // that is the one request Dropped counts.
        w.Step(Dt, 80);
        Assert.Equal(shown, w.Lines("illustration").Count(l => l == "a"));
        Assert.False(w.Eo.eventOperating);
        Assert.Null(w.World.Find(UIOperator.IllustrationPanelName) is { IsRemoving: false } p ? p : null);
        Assert.Equal(1, Dropped(w));
    }

    [Fact]
    public void A_result_window_a_script_names_is_not_opened_so_nothing_is_granted_and_the_script_goes_on()
    {
        using var w = EventWorld.Create("h|MakePanel:makingResultPanel|SetTime:5|EndEvent:Reset", before: ds =>
        {
            // With 50 gold as the pending result, a window that opened and granted it would show
            // in ds.gold.
            ds.nowMakingTarget = "gold";
            ds.nowMakingCount = 50;
        });
        int gold = w.Ds.gold;
        w.WalkIn(Dt);
        w.Step(Dt, 4);
        Assert.Contains(w.Warnings, l => l.Contains("the window 'makingResultPanel' (MakingResultPanel) works on what its usual opener hands it, and nothing has been handed over; it is not opened", StringComparison.Ordinal));
        Assert.Null(w.World.Find("makingResultPanel"));
        Assert.Equal(gold, w.Ds.gold);
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.False(w.Eo.eventOperating);
    }

    [Fact]
    public void A_talk_advance_that_comes_after_its_run_was_replaced_does_not_step_the_new_run()
    {
        using var w = EventWorld.Create("h|CharacterTalk:anna:none:t3:0|SetTime:5|Wait:100");
        w.WalkIn(Dt);
        // The touch comes once the whole text is out. It asks for the next line with a delay,
        // which leaves room to replace the run.
        w.FramesUntil(() => w.Ui.nowTalking && !w.Ui.talkTextAnimation, Dt);
        w.Ui.NextByTouch();
        // Before the advance comes, the run is over and another starts at its first line.
        w.Eo.eventData = new List<string> { "EndEvent", "Reset" };
        w.Eo.EndEvent();
        w.Loader.StartEventDirectly();
        // Read after the restart, so the comparison is with the new run's own position. A late
        // advance that got through would move that run off its talk line and on to SetTime:5.
        int step = w.Loader.eventStep;
        w.Step(Dt, 2);
        Assert.Equal(step, w.Loader.eventStep);
        Assert.NotEqual(5f, w.Ds.worldTime);
        Assert.Contains(w.World.Log.Entries, e => e.Channel == "events" && e.Text.Contains("the talk's advance asked for a line of a run that is over", StringComparison.Ordinal));
    }
}
