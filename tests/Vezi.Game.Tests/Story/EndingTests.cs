/*
 * Checks the ending sequence: which illustrations and script sections play for given story
 * switches and fame, how a play-through is graded, and how the grade panel hands control back to
 * the script. The focused tests run a small script in an EventWorld, with switches and fame set in
 * the before callback, send messages such as SetEnding and NextEndingIllust, and count frames
 * until worldTime shows that a section has begun. The demo tests play EndingScene with queued
 * touches and read the logged lines.
 */
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Tests.Events;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Tests.Story;

public class EndingTests
{
    private const float Frame = 1f / 64f;
    /// <summary>
    /// Script line indexes, counted from 0, where the sections for end_1, end_2, end_3 and end_4
    /// begin.
    /// </summary>
    private static readonly int[] Sections = { 120, 153, 164, 199 };

    /// <summary>
    /// An ending script: line 2 waits for the outside (where the test sends the hooks), and each section starts by
    /// stamping its first line number into the world time, then waits the same way.
    /// </summary>
    private static string Script()
    {
        // 210 lines reach past the last index used, 199 + 2 = 201. The filler waits, so a jump to
        // a wrong line stalls and shows up as a timeout in Frames.
        var lines = Enumerable.Repeat("Wait:100", 210).ToArray();
        lines[0] = "ending";
        lines[1] = "NextEventAndWaitCommandFromOutside";
        lines[2] = "CharacterTalk:anna:none:t3:0";
        foreach (var s in Sections)
        {
            // Section 153, for example, sets worldTime to 153, so the time names the section that
            // started.
            lines[s] = "SetTime:" + s;
            lines[s + 1] = "NextEventAndWaitCommandFromOutside";
            lines[s + 2] = "CharacterTalk:anna:none:t3:0";
        }
        return string.Join("|", lines);
    }

    private static EventWorld Ending(int[] on, float fame, string extra = "")
    {
        var w = EventWorld.Create(Script(), extra: extra, before: ds =>
        {
            // Clearing comes before setting, so these five switches are on only where the caller
            // asks for them.
            foreach (var n in new[] { 136, 140, 193, 201, 206 }) ds.switchList[n] = false;
            foreach (var n in on) ds.switchList[n] = true;
            ds.bless = fame;
        });
        w.WalkIn(Frame);
        // While the script waits, eventStep is the index of the line after the waiting command: 2
        // here, and the section's start + 2 later.
        Assert.Equal(2, w.Loader.eventStep);
        return w;
    }

    /// <summary>
    /// The condition is tested before stepping, so the result is the number of frames taken, 0 if
    /// it holds already. After 20 s without success it throws and lists the warnings.
    /// </summary>
    private static int Frames(EventWorld w, Func<bool> done)
    {
        for (int n = 0; n < 64 * 20; n++)
        {
            if (done()) return n;
            w.Step(Frame);
        }
        throw new InvalidOperationException("never; warnings: " + string.Join("\n", w.Warnings));
    }

    /// <summary>
    /// Switch 140 earns end_1; fame 21 but not 20 earns end_2; fame 33.5 but not 33 earns end_3;
    /// end_4 comes in every row. Layers vary too: 136 adds end_3-1, and within end_4, 140 without
    /// 193 adds end_4-2, 193 without 140 adds end_4-4, both add end_4-3, and 201 adds end_4-5.
    /// </summary>
    public static TheoryData<int[], float, string[], int[]> Paths => new()
    {
        { new[] { 140, 136 }, 34f, new[] { "end_1", "end_2", "end_3-2, end_3-1, end_3", "end_4-1, end_4-2, end_4" }, new[] { 120, 153, 164, 199 } },
        { new[] { 140 }, 33f, new[] { "end_1", "end_2", "end_4-1, end_4-2, end_4" }, new[] { 120, 153, 199 } },
        { new[] { 140 }, 21f, new[] { "end_1", "end_2", "end_4-1, end_4-2, end_4" }, new[] { 120, 153, 199 } },
        { new[] { 140, 193, 201 }, 20f, new[] { "end_1", "end_4-1, end_4-3, end_4-5, end_4" }, new[] { 120, 199 } },
        { new[] { 136 }, 34f, new[] { "end_2", "end_3-2, end_3-1, end_3", "end_4-1, end_4" }, new[] { 153, 164, 199 } },
        { new[] { 193 }, 33.5f, new[] { "end_2", "end_3-2, end_3", "end_4-1, end_4-4, end_4" }, new[] { 153, 164, 199 } },
        { new[] { 201 }, 21f, new[] { "end_2", "end_4-1, end_4-5, end_4" }, new[] { 153, 199 } },
        { Array.Empty<int>(), 20f, new[] { "end_4-1, end_4" }, new[] { 199 } },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_ending_shows_the_illustrations_the_story_earned_each_followed_by_its_own_section(int[] on, float fame, string[] pictures, int[] sections)
    {
        using var w = Ending(on, fame);
        var manager = w.Ds.Obj;
        // A speed other than 1 is set first, so the assertion proves that SetEnding resets it;
        // NextEndingIllust is tested the same way with 3.
        w.World.Time.timeScale = 2f;
        manager.SendMessage("SetEnding");
        Assert.Equal(1f, w.World.Time.timeScale);
        var run = new List<int>();
        for (int i = 0; i < sections.Length; i++)
        {
            // The first section 3 s after the list is built, each later one 1 s after the next picture.
            int frames = Frames(w, () => w.Ds.worldTime == sections[i]);
            Assert.Equal(i == 0 ? 192 : 64, frames);
            run.Add((int)w.Ds.worldTime);
            Assert.Equal(sections[i] + 2, w.Loader.eventStep);
            if (i < sections.Length - 1)
            {
                w.World.Time.timeScale = 3f;
                manager.SendMessage("NextEndingIllust");
                Assert.Equal(1f, w.World.Time.timeScale);
            }
        }
        Assert.Equal(sections, run);
        Assert.Equal(pictures, w.Lines("illustration").Where(l => l != "ends").ToArray());
        Assert.Equal(pictures.Select(p => p.Replace(", ", ",")), w.Eo.endingIllustList);
        Assert.Equal(sections.Length - 1, w.Eo.endingNum);
        var panel = w.World.Find(UIOperator.IllustrationPanelName)!;
        Assert.Equal("end_4-1", panel.Find("Panel/Image")!.GetComponent<Image>()!.sprite!.name);
    }

    [Theory]
    // switches on -> switch 206 afterwards
    [InlineData(new[] { 140, 193 }, true)]
    [InlineData(new[] { 140 }, false)]
    [InlineData(new[] { 193 }, false)]
    public void Both_friendships_of_the_last_picture_turn_on_their_switch(int[] on, bool sw206)
    {
        using var w = Ending(on, 0f);
        w.Ds.Obj.SendMessage("SetEnding");
        Assert.Equal(sw206, w.Ds.switchList[206]);
        // A second call builds the list anew.
        w.Ds.Obj.SendMessage("SetEnding");
        // At fame 0 only end_1, which needs 140, and end_4 are earned. Appending instead of
        // rebuilding would give 4 or 2 entries.
        Assert.Equal(on.Contains(140) ? 2 : 1, w.Eo.endingIllustList.Count);
    }

    [Fact]
    public void The_last_effect_stands_unturned_at_its_point_and_talks_wait_for_touches_again()
    {
        // The point itself is turned by 45 degrees, so an identity rotation shows that only its
        // position is taken over.
        using var w = Ending(new[] { 140 }, 0f, "{\"name\":\"endingEffectPoint\",\"position\":\"-3,0,2\",\"rotation\":\"0,45,0\"}");
        w.Ui.autoTalkSkip = true;
        w.Ds.Obj.SendMessage("FinalIllust");
        var kiss = w.World.Find("kissIllust")!;
        Assert.Equal(new Vector3(-3f, 0f, 2f), kiss.Position);
        Assert.Equal(Quaternion.Identity, kiss.Rotation);
        Assert.False(w.Ui.autoTalkSkip);
        Assert.Contains("the last effect stands at endingEffectPoint", w.Lines("event"));
    }

    /// <summary>
    /// With no switches, fame 8 scores 2 and 9 scores 3; fame 12 brings one more. Switch 136 adds
    /// 2, while 138, 90, 140, 193 and 201 add 1, so 136 and 140 at fame 12 make 4 + 2 + 1 = 7. In
    /// these rows the grade changes at 4, 7, 10 and 12.
    /// </summary>
    [Theory]
    // switches on, fame -> score, grade
    [InlineData(new int[0], 8f, 2, "levelClock_c")]
    [InlineData(new int[0], 9f, 3, "levelClock_c")]
    [InlineData(new[] { 138 }, 9f, 4, "levelClock_b")]
    [InlineData(new[] { 138 }, 11f, 4, "levelClock_b")]
    [InlineData(new[] { 90 }, 12f, 5, "levelClock_b")]
    [InlineData(new[] { 136, 140 }, 12f, 7, "levelClock_a")]
    [InlineData(new[] { 136, 140 }, 11f, 6, "levelClock_b")]
    [InlineData(new[] { 136, 140, 193 }, 24f, 8, "levelClock_a")]
    [InlineData(new[] { 151, 140 }, 25f, 8, "levelClock_a")]
    [InlineData(new[] { 151, 140, 201 }, 25f, 9, "levelClock_a")]
    [InlineData(new[] { 151, 136, 201 }, 25f, 10, "levelClock_s")]
    [InlineData(new[] { 151, 136, 201, 90 }, 25f, 11, "levelClock_s")]
    [InlineData(new[] { 151, 136, 201, 90, 138 }, 25f, 12, "levelClock_s2")]
    [InlineData(new[] { 136, 138, 90, 140, 151, 193, 201 }, 25f, 14, "levelClock_s2")]
    [InlineData(new[] { 136, 138, 90, 140, 151, 193, 201 }, 0f, 11, "levelClock_s")]
    public void The_grade_counts_the_milestones_and_the_fame_at_each_boundary(int[] on, float fame, int score, string grade)
    {
        using var w = EventWorld.Create("h|Wait:100", before: ds =>
        {
            foreach (var n in on) ds.switchList[n] = true;
            ds.bless = fame;
        });
        Assert.Equal(score, LevelCheck.ScoreOf(w.Ds));
        Assert.Equal(grade, LevelCheck.GradeOf(score));
    }

    /// <summary>
    /// For score 2 the sum is 411 frames. 0.7 s is 44.8 frames, and a tick can only fall on a whole
    /// frame, hence 45.
    /// </summary>
    [Theory]
    // switches on, fame -> score, frames of 1/64 s from the panel's opening to the script's next line: it starts
    // in the next frame, 0.5 s is 32 frames, each 0.7 s tick takes 45 whole frames, then 1 s + 3.5 s are 288.
    [InlineData(new int[0], 8f, 2, 1 + 32 + 2 * 45 + 288)]
    [InlineData(new[] { 136, 140, 201, 90 }, 12f, 9, 1 + 32 + 9 * 45 + 288)]
    [InlineData(new[] { 136, 138, 90, 140, 151, 193, 201 }, 25f, 14, 1 + 32 + 14 * 45 + 288)]
    public void The_grade_panel_fills_its_gauge_a_step_at_a_time_shows_the_grade_and_then_moves_the_script_on(int[] on, float fame, int score, int frames)
    {
        // SetTime:7 is the marker: worldTime becomes 7 once the panel has released the waiting
        // script.
        using var w = EventWorld.Create("h|NextEventAndWaitCommandFromOutside|CharacterTalk:anna:none:t3:0|SetTime:7|Wait:100", before: ds =>
        {
            foreach (var n in on) ds.switchList[n] = true;
            ds.bless = fame;
        });
        w.WalkIn(Frame);
        w.Ui.CreateWindow("panel_levelCheck");
        var panel = w.World.Find("panel_levelCheck")!;
        var gage = panel.Find("panel_levelCheck_sub/gage")!.GetComponent<Image>()!;
        var level = panel.Find("panel_levelCheck_sub/levelPoint/level")!;
        var fills = new List<float>();
        w.Step(Frame);
        // The grade stays hidden until the gauge has filled.
        Assert.False(level.ActiveSelf);
        int n = Frames(w, () =>
        {
            // Runs before each frame and stores a value only when it differs from the last, giving
            // the sequence of fill levels without repeats.
            if (fills.Count == 0 || fills[^1] != gage.fillAmount) fills.Add(gage.fillAmount);
            return w.Ds.worldTime == 7f;
        });
        // One frame was already stepped before the count began.
        Assert.Equal(frames - 1, n);
        var expected = new List<float> { 0f };
        // The gauge is full at 12, so score 14 gives 13 distinct levels from 0 to 1, although the
        // tick sound is still expected 14 times.
        for (int k = 1; k <= Math.Min(score, 12); k++) expected.Add(k / 12f);
        Assert.Equal(expected, fills);
        Assert.Equal(score, w.Lines("sound").Count(l => l.Contains("signPop", StringComparison.Ordinal)));
        Assert.True(level.ActiveSelf);
        Assert.Equal("levelCheck", panel.Find("panel_levelCheck_sub/levelPoint")!.GetComponent<Animator>()!.GetCurrentStateInfo().name);
        Assert.Single(w.Lines("sound"), l => l.Contains("moonPowerCharged", StringComparison.Ordinal));
        Assert.Equal(LevelCheck.GradeOf(score), level.GetComponent<Image>()!.sprite!.name);
        Assert.Contains($"ending grade {LevelCheck.GradeOf(score)} (score {score})", w.Lines("ui"));
        w.Step(Frame, 20);
        Assert.True(panel.IsRemoved);
    }

    /// <summary>
    /// Twelve is the full gauge: 6 gives 6 / 12 = 0.5, while -1 is held at 0 and 14 at 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0f)]
    [InlineData(0, 0f)]
    [InlineData(6, 0.5f)]
    [InlineData(12, 1f)]
    [InlineData(14, 1f)]
    public void The_gauge_fill_stays_within_empty_and_full(int shown, float fill) => Assert.Equal(fill, LevelCheck.Fill(shown));
}

public class DemoEndingTests
{
    [Fact]
    public void The_demo_ending_plays_its_four_pictures_in_order_grades_the_prepared_state_and_wakes_her_at_home()
    {
        var host = Vezi.TestSupport.TestHost.Demo("EndingScene");
        var eo = host.World.Find("SystemManager")!.GetComponent<EventOperator>()!;
        // A touch every half second advances every talk that takes touches.
        bool ended = false;
        // At most 120 half seconds, 60 s of play; the logged end of the script stops the loop
        // early.
        for (int i = 0; i < 120 && !ended; i++)
        {
            host.World.Input.QueueTap(new Vector2(640f, 360f));
            host.StepFor(0.5f);
            ended = host.Lines("event").Contains("end (End)");
        }
        Assert.True(ended, string.Join("\n", host.Warnings));
        Assert.Equal(new[] { "end_1", "end_2", "end_3-2, end_3-1, end_3", "end_4-1, end_4-3, end_4-5, end_4" }, host.Lines("illustration"));
        // Takes the talk id between the first pair of parentheses of a line and keeps the last
        // three.
        Assert.Equal(["ending_grade", "ending_4b", "ending_last"], host.Lines("talk").Select(l => l[(l.IndexOf('(') + 1)..l.IndexOf(')')]).TakeLast(3));
        Assert.Contains("ending grade levelClock_s (score 11)", host.Lines("ui"));
        Assert.Contains("the last effect stands at endingEffectPoint", host.Lines("event"));
        var ds = host.World.Find("SystemManager")!.GetComponent<DataSet>()!;
        // 206 goes on because the prepared state has both friendships, as the layer end_4-3 shows.
        Assert.True(ds.switchList[206] && ds.switchList[224]);
        // The story goes on after its end: she wakes at home, where the house takes her touches.
        host.StepFor(1.5f);
        Assert.Equal("VeziHouse_cave", host.World.Scenes.CurrentName);
        Assert.False(eo.eventOperating);
        Assert.Empty(host.Warnings);
    }
}

public class EndingTalkTests
{
    // Each of the last talks waits for a touch of its own: the picture's fade-out moves no talk on.
    [Fact]
    public void The_last_talks_of_the_ending_each_wait_for_a_touch()
    {
        var host = Vezi.TestSupport.TestHost.Demo("EndingScene");
        // Touching stops as soon as ending_4b has appeared, so the 3 s that follow are free of
        // input and the next talk could only start by itself.
        for (int i = 0; i < 120 && !host.Lines("talk").Any(l => l.Contains("(ending_4b)", StringComparison.Ordinal)); i++)
        {
            host.World.Input.QueueTap(new Vector2(640f, 360f));
            host.StepFor(0.5f);
        }
        host.StepFor(3f);
        Assert.DoesNotContain(host.Lines("talk"), l => l.Contains("(ending_last)", StringComparison.Ordinal));
        Assert.Equal("EndingScene", host.World.Scenes.CurrentName);
        Assert.Contains("area name \"The Journey's End\"", host.Lines("ui"));
    }
}
