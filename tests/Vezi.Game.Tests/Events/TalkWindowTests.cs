/*
 * Plays short talk scripts in an EventWorld and checks the talk window they share: typing,
 * portraits and layout, skipping, touches, automatic mode and closing. A test creates the world,
 * sets model, switches or automatic mode, then starts the point, because the first line is shown
 * as the event starts. After that it moves time by fixed frames and taps, and reads the result
 * from the window's objects, the UI state in w.Ui and the script position in w.Loader.eventStep.
 */
using System.Numerics;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// A CharacterTalk command carries speaker, emotion, text key and portrait side, and the side picks
/// illustImage_0 or illustImage_1. The loader's eventStep is the number of the current command,
/// counted from 1 after the leading "h": with talk, SetTime, SetTime, Wait it reads 1 during the
/// talk and 4 at the wait.
/// </summary>
public class TalkWindowTests
{
    /// <summary>
    /// Short enough that the tenth of a second between a touch and its advance spans two frames, so
    /// a test can look in between.
    /// </summary>
    private const float Dt = 0.05f;
    /// <summary>
    /// Only the heroine's sprites are listed, so a line by anna with the emotion "normal" asks for
    /// a portrait that does not exist.
    /// </summary>
    private static readonly (string, string) Portraits = ("resources/IllustImages/assets.json",
        "{\"sprite\":{\"vezi_normal\":\"600,800\",\"vezi_smile\":\"600,800\",\"veziIce_normal\":\"600,800\"}}");

    /// <summary>
    /// Looks the window up anew at each call and expects it to be there; a test that follows the
    /// window to its removal must keep its own reference.
    /// </summary>
    private static SceneObject Window(EventWorld w) => w.World.Find(UIOperator.TalkWindowName)!;

    /// <summary>
    /// The talk text's rectangle in the window's units, from its centre (where its place is given), rounded; and
    /// whether it lies inside the talk box.
    /// </summary>
    private static (Vector2 centre, Vector2 size, bool inBox) TextRect(SceneObject window)
    {
        var text = window.Find("textArea/talkText")!.GetComponent<RectTransform>()!;
        // The rectangle is in screen coordinates, so its centre is brought into the window's own
        // units before comparing; the inside check below stays in screen coordinates for both
        // rectangles.
        var c = window.InverseTransformPoint(new Vector3(text.screenRect.center, 0));
        var box = window.Find("textArea")!.GetComponent<RectTransform>()!.screenRect;
        var r = text.screenRect;
        bool inside = r.xMin >= box.xMin && r.xMax <= box.xMax && r.yMin >= box.yMin && r.yMax <= box.yMax;
        static float R(float v) => MathF.Round(v, 1);
        return (new Vector2(R(c.X), R(c.Y)), new Vector2(R(text.rect.width), R(text.rect.height)), inside);
    }
    private static string Typed(EventWorld w) => Window(w).Find("textArea/talkText")!.GetComponent<Text>()!.text;
    private static Image Portrait(EventWorld w, string side) => Window(w).Find("illustImage_" + side)!.GetComponent<Image>()!;
    /// <summary>
    /// Null when the window has no skip button.
    /// </summary>
    private static Button? Skip(EventWorld w) => Window(w).Find("button_skip")?.GetComponent<Button>();

    [Theory]
    [InlineData("t4", new[] { "abc", "abcd" })]
    [InlineData("t0", new[] { "" })]
    [InlineData("long", new[] { "abc", "abcdef", "abcdefg" })]
    public void A_line_types_three_characters_a_frame_whatever_the_frame_time(string talk, string[] frames)
    {
        using var w = EventWorld.Create($"h|CharacterTalk:anna:none:{talk}:0|Wait:100");
        w.WalkIn(0.5f);
        for (int i = 0; i < frames.Length; i++)
        {
            Assert.Equal(frames[i], Typed(w));
            // Typing counts as running until the last expected text is up. "abcd" needs two frames
            // (three characters, then one), while an empty text is finished in its first.
            Assert.Equal(i < frames.Length - 1, w.Ui.talkTextAnimation);
            w.Step(0.5f);
        }
    }

    [Fact]
    public void The_same_speaker_keeps_portrait_and_name_and_a_missing_portrait_leaves_the_text_wide()
    {
        using var w = EventWorld.Create("h|CharacterTalk:vezi:normal:t3:0|CharacterTalk:vezi:normal:t4:0|CharacterTalk:anna:normal:t3:1|Wait:100", files: Portraits);
        w.WalkIn(Dt);
        w.Step(Dt, 3);
        var window = Window(w);
        var animator = window.Find("illustImage_0")!.GetComponent<Animator>()!;
        Assert.Equal("Vezi", window.Find("textArea/nameText")!.GetComponent<Text>()!.text);
        Assert.True(animator.GetCurrentStateInfo().IsName("talkIllustPopup_0"));
        // Kept to show that the second line by the same speaker lets the popup clip run on: a
        // restart would bring the time back below this value.
        float clipTime = animator.GetCurrentStateInfo().normalizedTime;

        w.Tap(Dt);
        w.Step(Dt, 2);
        Assert.Same(window, Window(w));
        Assert.Equal(2, w.Loader.eventStep);
        Assert.Equal("Vezi", window.Find("textArea/nameText")!.GetComponent<Text>()!.text);
        Assert.True(animator.GetCurrentStateInfo().IsName("talkIllustPopup_0"));
        Assert.True(animator.GetCurrentStateInfo().normalizedTime >= clipTime);

        // Four characters take two frames to type, and a touch before the text is complete would
        // not advance the talk.
        w.Step(Dt, 2);
        w.Tap(Dt);
        w.Step(Dt, 2);
        Assert.Equal(3, w.Loader.eventStep);
        Assert.False(Portrait(w, "1").Enabled);
        // The left image keeps its last sprite, yet illustOn is false and the text takes the full
        // width: the layout follows the current line, not what an earlier speaker left behind.
        Assert.Equal("vezi_normal", Portrait(w, "0").sprite!.name);
        // Without a portrait: the whole box kept 20 inside, under the name's 60: the box spans the 1422-unit-wide
        // screen less 30 a side, from 10 to 360 above its bottom.
        Assert.Equal((new Vector2(0, -245), new Vector2(1322.2f, 250), true), TextRect(window));
        Assert.False(w.Ui.illustOn);
    }

    [Theory]
    [InlineData("vezi_0", "vezi_normal")]
    [InlineData("vezi_2", "veziIce_normal")]
    public void The_heroine_speaks_with_the_portrait_of_her_model_under_her_one_name(string model, string sprite)
    {
        using var w = EventWorld.Create("h|CharacterTalk:vezi:normal:t3:0|Wait:100", files: Portraits);
        // Set before the point starts, since the portrait is chosen when the line is shown.
        w.Ds.playerObjName = model;
        w.WalkIn(Dt);
        w.Step(Dt, 3);
        Assert.Equal(sprite, Portrait(w, "0").sprite!.name);
        Assert.Equal("Vezi", Window(w).Find("textArea/nameText")!.GetComponent<Text>()!.text);
        // Beside the portrait on the left (40 to 490 units from the screen's left edge): from 20 past it to 20 inside the box.
        Assert.Equal((new Vector2(230, -245), new Vector2(862.2f, 250), true), TextRect(Window(w)));
    }

    [Fact]
    public void The_skip_button_jumps_over_the_talks_that_follow_and_the_window_closes_at_the_line_after_them()
    {
        using var w = EventWorld.Create("h|CharacterTalk:anna:none:t3:0|CharacterTalk:anna:none:t4:0|CharacterTalk:anna:none:t3:0|Wait:100|SetTime:5");
        w.WalkIn(Dt);
        Assert.True(Skip(w)!.interactable);
        Skip(w)!.GetComponent<ButtonBasic>()!.DoAction();
        Assert.True(w.Ui.closingTalkingBySkip);
        // An object being removed can still be found by name, so one that is on its way out counts
        // as gone.
        Assert.Null(w.World.Find("button_skip") is { IsRemoving: false } ? w.World.Find("button_skip") : null);

        w.Tap(Dt);
        Assert.Equal(1, w.Loader.eventStep);
        w.Step(Dt, 2);
        Assert.Equal((4, false, true), (w.Loader.eventStep, w.Ui.nowTalking, w.Eo.waitBegin));
    }

    /// <summary>
    /// The rows put the end of the script, another command and another talk after the line; only
    /// the last gives the button something to skip.
    /// </summary>
    [Theory]
    [InlineData("h|CharacterTalk:anna:none:t3:0", false)]
    [InlineData("h|CharacterTalk:anna:none:t3:0|Wait:100", false)]
    [InlineData("h|CharacterTalk:anna:none:t3:0|CharacterTalk:anna:none:t3:0|Wait:100", true)]
    public void The_skip_button_works_only_before_another_talk(string script, bool interactable)
    {
        using var w = EventWorld.Create(script);
        w.WalkIn(Dt);
        Assert.Equal(interactable, Skip(w)!.interactable);
    }

    [Fact]
    public void A_touch_advances_only_once_typed_a_tenth_of_a_second_after_its_release_and_once()
    {
        using var w = EventWorld.Create("h|CharacterTalk:anna:none:w21:0|SetTime:5|SetTime:9|Wait:100");
        w.WalkIn(Dt);
        w.Tap(Dt);
        // Two frames have typed six of the 21 characters: the tap neither completed the text nor
        // moved the script.
        Assert.Equal("abcdef", Typed(w));
        Assert.Equal(1, w.Loader.eventStep);
        Assert.True(w.Ui.talkTextAnimation);

        w.FramesUntil(() => !w.Ui.talkTextAnimation, Dt);
        w.Tap(Dt);
        // The touch is noted, but the script has not moved yet because the delay is still running.
        Assert.True(w.Ui.touchNextOnTalkWindow);
        Assert.Equal(1, w.Loader.eventStep);
        // This second tap falls into the delay of the first. One advance follows, running both
        // time lines and stopping at the wait.
        w.Tap(Dt);
        Assert.Equal((9f, 4, true), (w.Ds.worldTime, w.Loader.eventStep, w.Eo.eventOperating));
    }

    [Fact]
    public void In_automatic_mode_touches_do_nothing_and_a_line_still_typing_advances_when_it_has_typed()
    {
        using var w = EventWorld.Create("h|CharacterTalk:anna:none:t3:0|CharacterTalk:anna:none:w21:0|SetTime:5|Wait:100");
        // Switched on before the talk starts, so the window comes up without a skip button.
        w.Ui.AutoTalkSkip();
        w.WalkIn(0.5f);
        Assert.Null(w.World.Find("button_skip") is { IsRemoving: false } b ? b : null);
        w.Tap(0.5f);
        Assert.Equal(1, w.Loader.eventStep);

        w.Step(0.5f, 4);
        Assert.Equal(2, w.Loader.eventStep);
        // 21 characters type in 7 frames of 0.5 s, longer than the 2.5 s of the automatic advance.
        int frames = w.FramesUntil(() => w.Ds.worldTime == 5f, 0.5f);
        // Seven frames, give or take one for where the four steps above ended. An advance after
        // 2.5 s would take only five and fall below the range.
        Assert.InRange(frames, 6, 8);
    }

    // A line the script moved on before its own 2.5 s (here by a call from outside, as the ending's sections are) takes
    // its automatic advance with it: the next line still shows its full 2.5 s.
    [Fact]
    public void In_automatic_mode_a_line_moved_on_early_leaves_the_next_line_its_own_advance()
    {
        using var w = EventWorld.Create("h|NextEventAndWaitCommandFromOutside|CharacterTalk:anna:none:t3:0|Wait:0.5|CharacterTalk:anna:none:t3:0|SetTime:5|Wait:100");
        w.Ui.AutoTalkSkip();
        w.WalkIn(0.1f);
        // About 1 s of the line's 2.5 s has passed. A leftover advance would fire about 1.5 s from
        // here, which after the 0.5 s wait is only 1 s into the next line.
        w.Step(0.1f, 9);
        Assert.Equal(2, w.Loader.eventStep);
        w.Loader.DoNextEvent();
        Assert.True(w.FramesUntil(() => w.Loader.eventStep == 4 && w.Ui.nowTalking, 0.1f, 20) > 0);
        float shown = w.World.Time.time;
        int frames = w.FramesUntil(() => w.Ds.worldTime == 5f, 0.1f, 60);
        // The upper bound leaves room for a few frames of 0.1 s.
        Assert.InRange(w.World.Time.time - shown, 2.5f, 2.8f);
        Assert.True(frames > 0);
    }

    [Theory]
    // script name, player model, switches on -> the speaker whose portrait shows
    [InlineData("zaredavu", "vezi_0", 57, "zaredavu2")]
    [InlineData("zaredavu", "vezi_0", 0, "zaredavu")]
    [InlineData("vezi", "vezi_3", 0, "veziBaby")]
    [InlineData("vezi", "vezi_5", 0, "vezi_5")]
    [InlineData("robin", "vezi_3", 0, "robinBaby")]
    [InlineData("robin", "vezi_0", 0, "robinWarrior")]
    [InlineData("robin", "vezi_0", 135, "robin")]
    public void The_speaker_follows_the_player_model_and_the_story(string name, string model, int on, string speaker)
    {
        // Every candidate has a sprite in all rows, so the portrait shown comes from the choice of
        // speaker and not from a missing image.
        var sprites = string.Join(",", new[] { "zaredavu2", "zaredavu", "veziBaby", "vezi_5", "robinBaby", "robinWarrior", "robin" }
            .Select(n => $"\"{n}_normal\":\"10,10\""));
        using var w = EventWorld.Create($"h|CharacterTalk:{name}:normal:t3:1|Wait:100",
            files: ("resources/IllustImages/assets.json", "{\"sprite\":{" + sprites + "}}"));
        w.Ds.playerObjName = model;
        // 0 in a row means that no switch is turned on.
        if (on > 0) w.Ds.switchList[on] = true;
        w.WalkIn(Dt);
        Assert.Equal(speaker + "_normal", Portrait(w, "1").sprite!.name);
        Assert.False(Portrait(w, "0").Enabled);
        Assert.Equal(speaker + "_normal", w.Ui.nowTalkName);
    }

    [Fact]
    public void A_line_without_portrait_hides_both_sides_and_the_window_goes_with_its_closing_clip()
    {
        using var w = EventWorld.Create("h|CharacterTalk:anna:none:t3:0|SetTime:5|Wait:100");
        w.WalkIn(Dt);
        var window = Window(w);
        Assert.False(Portrait(w, "0").Enabled || Portrait(w, "1").Enabled);
        Assert.Contains(window, w.Ui.panelList);
        w.Step(Dt, 2);
        w.Tap(Dt);
        w.Step(Dt, 2);
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.False(w.Ui.nowTalking);
        Assert.Equal(("", ""), (w.Ui.nowTalkName, w.Ui.pastTalkEmotion));
        // The script has already gone on; these frames let the closing clip finish, after which
        // the window is removed.
        w.Step(Dt, 6);
        Assert.True(window.IsRemoved);
        Assert.Empty(w.Ui.panelList);
        Assert.Null(w.Ui.nowPanel);
    }

    [Theory]
    // where the other window stands: "over" the talk, opened before the script line given (the refill by a second
    // talk, or the close), or "under" it, opened before the talk and closing "the top window" as its button would
    [InlineData("over", 1)]
    [InlineData("over", 2)]
    [InlineData("under", 1)]
    public void Another_window_over_or_under_the_talk_leaves_the_refill_and_the_close_to_the_talk_window(string where, int before)
    {
        using var w = EventWorld.Create("h|CharacterTalk:anna:none:t3:0|CharacterTalk:anna:none:t4:0|SetTime:5|Wait:100");
        SceneObject? other = null;
        if (where == "under")
        {
            w.Ui.CreateWindow("infoWindow");
            other = w.Ui.nowPanel;
            w.Step(Dt, 2);
            // The other window is already open here, so the point is started by message instead of
            // by walking in.
            w.Point.SendMessage("StartEventDirectly");
            w.Step(Dt);
        }
        else w.WalkIn(Dt);
        var talk = Window(w);
        for (int line = 1; line <= 2; line++)
        {
            w.FramesUntil(() => !w.Ui.talkTextAnimation, Dt, limit: 20);
            if (line == before && where == "over")
            {
                // As a button of a window under the talk opens a message over it.
                w.Ui.CreateWindow("infoWindow");
                other = w.Ui.nowPanel;
                w.Step(Dt, 2);
            }
            if (line == before && where == "under")
            {
                // Its close button closes the window it sits in.
                w.Ui.CloseWindow(other);
                w.Step(Dt, 6);
                Assert.True(other!.IsRemoved);
                Assert.Same(talk, w.Ui.nowPanel);
            }
            w.Tap(Dt);
            // With "over" and 2 there is no other window yet on the first pass, so the tap reaches
            // the talk itself. With "over" and 1 the window stays open through both passes, and
            // each needs NextByTouch.
            if (where == "over" && other != null && w.Ui.panelList.Contains(other))
            {
                // A tap is the window's over the talk and leaves the line; the talk moves on as its automatic mode would.
                w.Step(Dt, 2);
                Assert.Equal(line, w.Loader.eventStep);
                w.Ui.NextByTouch();
            }
            w.Step(Dt, 2);
            // The second talk, then the time line and the wait after it.
            Assert.Equal(line == 1 ? 2 : 4, w.Loader.eventStep);
        }
        Assert.Equal(5f, w.Ds.worldTime);
        // The second text must have landed in the talk window held since the start, not in the
        // window on top.
        Assert.Equal("abcd", talk.Find("textArea/talkText")!.GetComponent<Text>()!.text);
        w.FramesUntil(() => talk.IsRemoved, Dt, limit: 20);
        // A window over the talk outlives it and becomes the current panel; one under it was
        // closed in the loop, so nothing remains.
        var left = where == "over" ? other : null;
        Assert.Equal(left == null ? Array.Empty<SceneObject>() : new[] { left }, w.Ui.panelList);
        Assert.Same(left, w.Ui.nowPanel);
        Assert.DoesNotContain(w.Warnings, m => m.Contains("talk", StringComparison.Ordinal));
    }
}
