/*
 * Checks the speech bubbles and the black name box that UIOperator puts on the canvas. The
 * size-class limits are tested directly; the other tests start from Field, which builds a
 * one-scene world with a talker and a map mark and pins the camera so that screen positions can be
 * worked out by hand. Bubbles are then found by the object name "miniTalkBox" and the black box
 * through ui.miniBlackBox. Time moves only when a test runs or steps the world, so the lifetimes
 * below are exact and not timed by a clock.
 */
using System.Numerics;
using Vezi.Platform;
using static Vezi.Game.Tests.Entry.EntryWorld;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Ui;

public class BubbleTests
{
    /// <summary>
    /// Two extra scene objects. The talk point sits 1.5 above the talker at (2,1,0), so its world
    /// position is (2,2.5,0), which the expected screen position below depends on. The mark is two
    /// levels under "map", which makes "map" its grandparent.
    /// </summary>
    private const string Targets = """
        {"name": "talker", "position": "2,1,0", "components": [{"type": "Obj_basic", "talkPoint": "talker/talkPoint"}],
         "children": [{"name": "talkPoint", "position": "0,1.5,0"}]},
        {"name": "map", "layer": 5, "position": "500,300,0", "components": [{"type": "RectTransform"}],
         "children": [{"name": "marks", "components": [{"type": "RectTransform"}],
           "children": [{"name": "mark_1", "position": "40,20,0", "components": [{"type": "RectTransform"}]}]}]}
        """;

    /// <summary>
    /// Enters the scene in the given language and lets half a second pass before placing the
    /// camera, so the pose written here is the last one set before a test acts. From z -10 with a
    /// 60 degree view, the half height seen at z 0 is 10 * tan(30°), about 5.77 units.
    /// </summary>
    private static EntryWorld Field(string language)
    {
        var w = Create(new[] { new SceneSpec("Forest", Extra: Targets) }, "\"language\":\"" + language + "\"");
        w.Enter("Forest");
        w.World.Run(0.5f);
        w.CameraObj.Position = new Vector3(0, 0, -10);
        w.CameraObj.Rotation = Quaternion.Identity;
        w.Camera.fieldOfView = 60f;
        return w;
    }

    /// <summary>
    /// Each limit is tested on both sides: English is Short up to 9, Middle from 10 to 20 and Long
    /// from 21, while Korean is Short up to 4, Middle from 5 to 7 and Long from 8.
    /// </summary>
    [Theory]
    [InlineData("en", 9, UIOperator.MiniBoxSize.Short)]
    [InlineData("en", 10, UIOperator.MiniBoxSize.Middle)]
    [InlineData("en", 20, UIOperator.MiniBoxSize.Middle)]
    [InlineData("en", 21, UIOperator.MiniBoxSize.Long)]
    [InlineData("kr", 4, UIOperator.MiniBoxSize.Short)]
    [InlineData("kr", 5, UIOperator.MiniBoxSize.Middle)]
    [InlineData("kr", 7, UIOperator.MiniBoxSize.Middle)]
    [InlineData("kr", 8, UIOperator.MiniBoxSize.Long)]
    [InlineData("cn", 8, UIOperator.MiniBoxSize.Long)]
    public void The_size_class_follows_the_length_with_higher_limits_in_english(string language, int length, UIOperator.MiniBoxSize size) =>
        Assert.Equal(size, UIOperator.SizeClass(length, language));

    /// <summary>
    /// The class comes from the line in the chosen language, not from the talk id: 2551 has 17
    /// characters in English and is Middle, but 8 in Korean and is Long. The first size is the
    /// picture's, the second the text's.
    /// </summary>
    [Theory]
    [InlineData("en", "2550", "Grr.", 160, 70, 240, 300, "miniTalkBoxPop")]
    [InlineData("en", "2551", "I'm watching you.", 200, 90, 320, 500, "miniTalkBoxPop")]
    [InlineData("en", "2552", "Stay behind me, little witch.", 220, 120, 400, 800, "miniTalkBoxPopLong")]
    [InlineData("kr", "2550", "으르렁.", 160, 70, 240, 300, "miniTalkBoxPop")]
    [InlineData("kr", "2552", "뒤에 있어.", 200, 90, 320, 500, "miniTalkBoxPop")]
    [InlineData("kr", "2551", "지켜보고 있다.", 220, 120, 400, 800, "miniTalkBoxPopLong")]
    public void A_bubble_shows_the_talk_line_in_the_size_of_its_class_at_the_talk_point(string language, string talkId, string line,
        float w0, float h0, float w1, float h1, string state)
    {
        var w = Field(language);
        w.Ui.MiniTalkWindow(w.World.Find("talker"), talkId);
        var bubble = w.World.Find("miniTalkBox")!;
        var image = bubble.Find("Image")!;
        var text = image.Find("Text")!.GetComponent<Text>()!;
        Assert.Equal(line, text.text);
        Assert.Same(w.World.Resources.Load<Font>("basicFont_" + language), text.font);
        Assert.Equal(new Vector2(w0, h0), image.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(new Vector2(w1, h1), text.rectTransform.sizeDelta);
        Assert.Equal(state, image.GetComponent<Animator>()!.GetCurrentStateInfo().name);
        // The talk point (2,2.5,0) on a 1280 x 720 screen: x = 640 + 2 / 5.7735 * 360 = 764.71 and
        // y = 360 + 2.5 / 5.7735 * 360 = 515.88.
        Assert.Equal((764.71f, 515.88f), (MathF.Round(bubble.Position.X, 2), MathF.Round(bubble.Position.Y, 2)));
        Assert.Equal((w.Ui.canvasTransform, 0.9f), (bubble.Parent, bubble.LocalScale.X)); // the UI ratio, 720 / 800
    }

    [Fact]
    public void Bubbles_are_independent_and_a_fast_one_runs_its_clip_sooner()
    {
        var w = Field("en");
        var talker = w.World.Find("talker");
        w.Ui.MiniTalkWindow(talker, "2550");
        var normal = w.World.Find("miniTalkBox")!;
        // Both bubbles get the same name, so the first is renamed to let the next Find return the
        // second.
        normal.Name = "first";
        w.Ui.MiniTalkWindow(talker, "2550", 2f);
        var fast = w.World.Find("miniTalkBox")!;
        w.World.Run(1.3f);
        Assert.True(fast.IsRemoved);   // 2.5 s at twice the speed
        Assert.False(normal.IsRemoved);
        w.World.Run(1.3f);
        // 2.6 s have now run, just past the 2.5 s clip at normal speed; the fast bubble needed
        // only 1.25 s.
        Assert.True(normal.IsRemoved);
    }

    [Fact]
    public void A_bubble_loses_its_picture_when_the_speaker_goes()
    {
        var w = Field("en");
        w.Ui.MiniTalkWindow(w.World.Find("talker"), "2552");
        var bubble = w.World.Find("miniTalkBox")!;
        w.World.Step(1f / 60f);
        w.World.Destroy(w.World.Find("talker")!);
        // Far shorter than the 2.5 s clip, so the removal can only come from the speaker's loss
        // and not from the bubble running out.
        w.World.Run(0.05f);
        Assert.True(bubble.IsRemoved);
    }

    [Fact]
    public void A_black_box_hangs_under_the_grandparent_of_its_mark_and_moves_with_it()
    {
        var w = Field("en");
        var map = w.World.Find("map")!;
        var mark = map.Find("marks/mark_1")!;
        w.Ui.MiniBlackBox(mark, "Misty Forest");
        var box = w.Ui.miniBlackBox!;
        Assert.Equal(("miniBlackBox", map, 0.9f), (box.Name, box.Parent, box.LocalScale.X));
        Assert.Equal(mark.Position, box.Position);
        Assert.Equal("Misty Forest", box.Find("Image/Text")!.GetComponent<Text>()!.text);
        Assert.Equal(new Vector2(200, 90), box.Find("Image")!.GetComponent<RectTransform>()!.sizeDelta); // 12 characters

        // Only the map is moved. The box keeps to the mark because it is a child of the same map,
        // so no further call is needed.
        map.Position += new Vector3(-100, 0, 0);
        Assert.Equal(mark.Position, box.Position);

        var hud = w.World.Find("Canvas")!;
        // A parent passed in replaces the grandparent, and the call makes a new box that takes
        // over ui.miniBlackBox.
        w.Ui.MiniBlackBox(mark, "Map", hud);
        Assert.Same(hud, w.Ui.miniBlackBox!.Parent);
        Assert.NotSame(box, w.Ui.miniBlackBox);
    }

    [Fact]
    public void A_missing_speaker_or_talk_line_warns_and_the_field_goes_on()
    {
        var w = Field("en");
        // Without a speaker no bubble is made at all; an unknown talk id is reported in a warning
        // that quotes it. The last run passes as long as neither call left something that throws
        // in later frames.
        w.Ui.MiniTalkWindow(null, "2550");
        Assert.Null(w.World.Find("miniTalkBox"));
        w.Ui.MiniTalkWindow(w.World.Find("talker"), "no_such_line");
        Assert.Contains(w.Warnings, m => m.Contains("'no_such_line'", StringComparison.Ordinal));
        w.World.Run(0.1f);
    }
}
