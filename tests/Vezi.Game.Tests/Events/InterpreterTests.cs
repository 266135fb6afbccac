using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class InterpreterTests
{
    /// <summary>
    /// The frame is the wait divided by the scaled frame time, rounded up, plus one. At scale 2 a
    /// frame counts 0.5 s, so 1 s takes 2 frames and the next line runs in the 3rd; 0.6 s at scale
    /// 1 takes 3 frames and gives 4.
    /// </summary>
    [Theory]
    // seconds, time scale -> the frame (of 0.25 s) after the line's own in which the next line runs
    [InlineData("1", 1f, 5)]
    [InlineData("1", 2f, 3)]
    [InlineData("0", 1f, 1)]
    [InlineData("0.6", 1f, 4)]
    public void A_wait_counts_down_from_the_frame_after_its_line(string seconds, float scale, int frame)
    {
        using var w = EventWorld.Create("h|Wait:" + seconds + "|SetTime:50|Wait:100");
        w.World.Time.timeScale = scale;
        w.WalkIn();
        Assert.Equal((1, true), (w.Loader.eventStep, w.Eo.waitBegin));

        Assert.Equal(frame, w.FramesUntil(() => w.Ds.worldTime == 50f));
        Assert.Equal(3, w.Loader.eventStep);
    }

    [Fact]
    public void A_line_handed_in_during_a_wait_is_dropped_and_the_one_after_it_runs_when_the_wait_ends()
    {
        using var w = EventWorld.Create("h|Wait:1|SetTime:50|SetTime:60|Wait:100");
        w.WalkIn();
        w.Eo.DoNextEvent();
        Assert.Equal((2, 0f), (w.Loader.eventStep, w.Ds.worldTime));

        // Wait:100 sets waitBegin again in the very frame the first wait ends, so the flag alone
        // would miss that moment; the changed time catches it.
        w.FramesUntil(() => !w.Eo.waitBegin || w.Ds.worldTime != 0f);
        Assert.Equal((60f, 4), (w.Ds.worldTime, w.Loader.eventStep));
    }

    /// <summary>
    /// SoundEffect continues in the same run, so the talk still meets the mark and ignores touches.
    /// Wait:0 ends the run, and the talk then begins in a later one without it.
    /// </summary>
    [Theory]
    // the line between the mark and the talk -> whether a touch advances the talk
    [InlineData("SoundEffect:click_1", false)]
    [InlineData("Wait:0", true)]
    public void The_outside_command_mark_lasts_for_the_run_that_set_it(string between, bool touchAdvances)
    {
        using var w = EventWorld.Create("h|NextEventAndWaitCommandFromOutside|" + between + "|CharacterTalk:anna:none:t3:0|SetTime:50|Wait:100");
        w.WalkIn();
        // Waits until the talk text has been written out in full, so that the tap meets a finished
        // line.
        w.FramesUntil(() => w.Ui.nowTalking && !w.Ui.talkTextAnimation);
        Assert.False(w.Eo.waitCommandFromOutside);

        w.Tap();
        w.Step(frames: 2);
        Assert.Equal(touchAdvances, w.Ds.worldTime == 50f);
        Assert.Equal(!touchAdvances, w.Ui.dontCloseTalkWindowByTouch);
    }

    /// <summary>
    /// The yaw of 90 set beforehand must be gone: the first line clears both values, and the
    /// second, which names only a point, leaves the yaw empty.
    /// </summary>
    [Fact]
    public void Empty_arrival_fields_set_the_arrival_point_and_the_yaw_to_empty()
    {
        using var w = EventWorld.Create("h|SetIniStartPos::|SetIniStartPos:warpCircle|Wait:100");
        w.Ds.iniStartAngle = "90";
        w.Loader.eventStep = 0;
        w.WalkIn();
        Assert.Equal(("warpCircle", ""), (w.Ds.iniStartPos, w.Ds.iniStartAngle));
    }

    [Fact]
    public void The_header_never_runs_and_lines_the_table_lacks_warn_and_go_on()
    {
        using var w = EventWorld.Create("SetTime:77| SetTime:5||SetTime:9|SetTime :3|Wait:100");
        w.WalkIn();

        Assert.Equal((9f, 5), (w.Ds.worldTime, w.Loader.eventStep));
        Assert.True(w.Eo.eventOperating);
        var skipped = w.Warnings.Where(m => m.Contains("is no event command", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, skipped.Count);
        Assert.Contains("script 'EventFiles/event_9' line 1: \" SetTime\"", skipped[0], StringComparison.Ordinal);
        Assert.Contains("line 2: \"\"", skipped[1], StringComparison.Ordinal);
        Assert.Contains("line 4: \"SetTime \"", skipped[2], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("a header and nothing else", "has no line 1 to start with")]
    [InlineData("h|SetTime:5", "has no line 2 after line 1")]
    public void A_script_that_runs_out_of_lines_ends_the_event_as_an_End(string script, string why)
    {
        using var w = EventWorld.Create(script, point: "\"spendingTime\":12");
        int history = w.Ds.historyTime;
        w.WalkIn();

        Assert.False(w.Eo.eventOperating);
        Assert.Null(w.Eo.nowEventPoint);
        Assert.Equal(history + 5, w.Ds.historyTime);
        Assert.False(w.Loader.Enabled);
        Assert.Contains(w.Warnings, m => m.Contains(why, StringComparison.Ordinal) && m.Contains("\"EndEvent:End\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Ten_thousand_lines_that_continue_run_in_one_frame_without_deep_calls()
    {
        // Nearly as many lines as a script may hold (an odd number of turns leaves the flag on): its header, the
        // lines that continue, and the wait.
        int lines = Vezi.Platform.ContentLimits.ScriptLines - 3;
        // Each HomeEventBool turns the flag over, so the odd count asked for above is what makes
        // the last check true.
        var script = "h|" + string.Concat(Enumerable.Repeat("HomeEventBool|", lines)) + "Wait:100";
        using var w = EventWorld.Create(script);
        w.WalkIn();
        Assert.Equal(lines + 1, w.Loader.eventStep);
        Assert.True(w.Ds.homeEvent);
    }

    /// <summary>
    /// Refused values leave the scale at 1, while a number that is too large is cut to
    /// Clock.MaxTimeScale; both warn, and in every row the script goes on to SetTime.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f, false)]
    [InlineData("0", 0f, false)]
    [InlineData("-1", 1f, true)]
    [InlineData("fast", 1f, true)]
    [InlineData("NaN", 1f, true)]
    [InlineData("Infinity", 1f, true)]
    [InlineData("1000000000", Clock.MaxTimeScale, true)]
    public void A_time_scale_must_be_a_finite_number_of_zero_or_more(string factor, float scale, bool warns)
    {
        using var w = EventWorld.Create("h|TimeScale:" + factor + "|SetTime:5|Wait:100");
        w.WalkIn();
        Assert.Equal((scale, 5f), (w.World.Time.timeScale, w.Ds.worldTime));
        Assert.Equal(warns, w.Warnings.Any(m => m.Contains("time scale '" + factor + "'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row starts at time 120 in night mode. Time 0 clears the night, 300 leaves it on, and a
    /// word that is no number changes neither value.
    /// </summary>
    [Theory]
    [InlineData("SetTime:0", 0f, false)]
    [InlineData("SetTime:300", 300f, true)]
    [InlineData("SetTime:noon", 120f, true)]
    public void Setting_the_world_time_to_morning_makes_it_day_and_never_night(string line, float time, bool night)
    {
        using var w = EventWorld.Create("h|" + line + "|Wait:100");
        (w.Ds.worldTime, w.Ds.nightMode) = (120f, true);
        w.WalkIn();
        Assert.Equal((time, night), (w.Ds.worldTime, w.Ds.nightMode));
    }

    [Fact]
    public void Without_a_current_point_asking_for_the_next_line_unlocks_the_field()
    {
        using var w = EventWorld.Create("h|Wait:100");
        // The hold is taken by hand because nobody walks in, so the lock exists while no point is
        // current; asking for the next line has to release it.
        w.Eo.Holds.Take(w.Eo, EventOperator.ScriptHolder);
        w.Eo.DoNextEvent();
        Assert.False(w.Eo.eventOperating);
        Assert.Contains("There is no NowEventPoint.", w.Lines("events"));
    }

    [Fact]
    public void The_small_commands_set_their_state_and_go_on()
    {
        using var w = EventWorld.Create("h|HomeEventBool|DestroySkipButton|BGM:BGM_home:0|SoundEffect:click_1|Illustration:close|Wait:100");
        w.World.Time.timeScale = 3f;
        w.WalkIn();
        Assert.Equal(6, w.Loader.eventStep);
        Assert.True(w.Ds.homeEvent && w.Ds.destroySkipButton && w.Ds.eventBGM && w.Eo.noBGMinEvent);
        Assert.Equal(("BGM_home", 1f), (w.Ds.nowBGMname, w.World.Time.timeScale));
    }
}
