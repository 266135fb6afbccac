/*
 * Tests the pop-ups that the UI operator hangs on scene objects: pointers, regeneration gauges,
 * item and picture pop-ups, and name labels. A test builds a field world with a fixed camera, asks
 * w.Ui for a pop-up on one of the target objects, steps frames and reads back position, alpha,
 * parent or sibling order. The expected pixel positions follow from the camera pose, the 60° view
 * and the 1280 by 720 screen, so changing any of these or a target's position changes the numbers.
 * Creation and the first frame are checked apart, because a pop-up may change its parent and its
 * place on that frame.
 */
using System.Numerics;
using Vezi.Platform;
using static Vezi.Game.Tests.Entry.EntryWorld;
using static Vezi.Game.Tests.State.StateWorlds;
using EntryWorld = Vezi.Game.Tests.Entry.EntryWorld;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Ui;

public class PopUpTests
{
    // A bare object, a character whose talk point stands 1.5 over it, and a button on the canvas.
    private const string Targets = """
        {"name": "stone", "position": "2,1,0"},
        {"name": "talker", "position": "2,1,0", "components": [{"type": "Obj_basic", "talkPoint": "talker/talkPoint"}],
         "children": [{"name": "talkPoint", "position": "0,1.5,0"}]},
        {"name": "hudButton", "layer": 5, "position": "100,100,0", "components": [{"type": "RectTransform"}]}
        """;

    /// <summary>A field scene whose camera stands at (0, 0, -10) looking along +z with a 60° view, on a 1280 by 720 screen.</summary>
    private static EntryWorld Field()
    {
        var w = Create(new[] { new SceneSpec("Forest", Extra: Targets) });
        w.Enter("Forest");
        w.World.Run(0.5f);
        // Aimed after the half second of play, since the camera still follows the player until Aim
        // switches that off.
        Aim(w, new Vector3(0, 0, -10), Quaternion.Identity);
        return w;
    }

    private static void Aim(EntryWorld w, Vector3 at, Quaternion rotation)
    {
        // The field camera follows the player every frame; these tests place it themselves.
        w.Events.cameraTraceToPlayer = false;
        w.CameraObj.Position = at;
        w.CameraObj.Rotation = rotation;
        w.Camera.fieldOfView = 60f;
    }

    private static SceneObject Obj(EntryWorld w, string name) => w.World.Find(name)!;

    /// <summary>
    /// Pop-ups follow, hide and reorder themselves as the world steps, so a change made by a test
    /// shows only after this.
    /// </summary>
    private static void Frame(EntryWorld w) => w.World.Step(Vezi.TestSupport.TestHost.FrameTime);

    /// <summary>
    /// Rounded to hundredths so that projected positions can be compared exactly with literals; for
    /// a pop-up these are screen pixels.
    /// </summary>
    private static (float x, float y) Xy(SceneObject o) => (MathF.Round(o.Position.X, 2), MathF.Round(o.Position.Y, 2));

    /// <summary>
    /// The fade sits on a named child, not on the pop-up's root: "Panel" for a pointer, "Image" for
    /// a gauge. A missing child or CanvasGroup fails the test with an exception.
    /// </summary>
    private static float Alpha(SceneObject pop, string part) => pop.Find(part)!.GetComponent<CanvasGroup>()!.alpha;

    /// <summary>
    /// At depth 10 a 60° view spans 10 × tan 30° = 5.77 units above its centre, so 360 px / 5.77 =
    /// 62.35 px per unit. The stone at (2, 1) lands at 640 + 124.71 and 360 + 62.35; the talk
    /// point, at height 2.5, lands at 360 + 155.88.
    /// </summary>
    [Theory]
    [InlineData("stone", 764.71f, 422.35f)]   // a plain object: its own origin
    [InlineData("talker", 764.71f, 515.88f)]  // a character: its talk point
    public void A_pointer_stands_at_the_screen_point_of_its_anchor_in_the_pop_up_layer_and_hides_behind_the_camera(string target, float x, float y)
    {
        var w = Field();
        w.Ui.mainCamera = null; // taken again from the scene object "mainCamera"
        w.Ui.SetSign(Obj(w, target));
        var sign = w.Ui.nowSignObj!;
        Assert.Equal((764.71f, 422.35f), Xy(sign)); // made at the target's own point, then kept at its anchor
        Assert.Same(Obj(w, target), w.Ui.signTargetObj);
        Assert.Equal(("signObj", 0.9f), (sign.Name, sign.LocalScale.X)); // scaled by the UI ratio, 720 / 800
        Assert.Contains(w.World.Audio.Events, e => e.Started && e.Clip == "signPop");

        Frame(w);
        Assert.Same(w.Ui.backUI, sign.Parent);
        Assert.Equal(0, sign.SiblingIndex);
        Assert.Equal((x, y), Xy(sign));
        Assert.Equal(1f, Alpha(sign, "Panel"));

        // turned around: the anchor is behind the camera, so the pointer hides where it was
        Aim(w, new Vector3(0, 0, -10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        Frame(w);
        Assert.Equal(0f, Alpha(sign, "Panel"));
        Assert.Equal((x, y), Xy(sign));

        Aim(w, new Vector3(0, 0, -10), Quaternion.Identity);
        // Moves the camera level with the target's x of 2, so the pointer must come back at the
        // middle of the screen, 1280 / 2 = 640.
        w.CameraObj.Position = new Vector3(2, 0, -10);
        Frame(w);
        Assert.Equal(1f, Alpha(sign, "Panel"));
        Assert.Equal(640f, Xy(sign).x);
    }

    [Fact]
    public void A_pop_up_whose_target_is_removed_removes_itself()
    {
        var w = Field();
        w.Ui.SetSign(Obj(w, "talker"));
        var sign = w.Ui.nowSignObj!;
        Frame(w);
        w.World.Destroy(Obj(w, "talker"));
        // Two frames are allowed for the pop-up to notice the loss and be gone.
        Frame(w);
        Frame(w);
        Assert.True(sign.IsRemoved);
    }

    [Fact]
    public void Each_frame_a_pop_up_goes_beneath_the_others_unless_its_template_keeps_its_place()
    {
        var w = Field();
        w.Ui.SetSign(Obj(w, "stone"));
        var first = w.Ui.nowSignObj!;
        w.Ui.SetSign(Obj(w, "talker"));
        var second = w.Ui.nowSignObj!;
        Frame(w);
        Frame(w);
        Assert.True(second.SiblingIndex < first.SiblingIndex);

        // With the second pop-up keeping its place, the first is the one still moving itself
        // beneath, so it reaches index 0.
        second.Find("Panel")!.GetComponent<itemMiniPopSprite>()!.noArrange = true;
        Frame(w);
        Assert.Equal(0, first.SiblingIndex);
    }

    [Fact]
    public void A_gauge_hides_while_an_event_runs()
    {
        var w = Field();
        w.Ui.SetRegenSign(Obj(w, "stone"), 0.5f, "");
        var gauge = w.World.Find("regenSign(Clone)")!;
        w.Player.GetComponent<NavMeshAgent>()!.Enabled = false;
        // One unit from the stone, well within the gauge's range, so that the hold alone decides
        // whether it shows. The agent is disabled first so that it does not move her.
        w.Player.Position = new Vector3(2, 1, 1);
        Frame(w);
        Assert.Equal(1f, Alpha(gauge, "Image"));
        w.Events.HoldField(true);
        Frame(w);
        Assert.Equal(0f, Alpha(gauge, "Image"));
        w.Events.HoldField(false);
        Frame(w);
        Assert.Equal(1f, Alpha(gauge, "Image"));
        Assert.Equal(0.9f, gauge.LocalScale.X);
    }

    /// <summary>
    /// The limit is inclusive: exactly 5 shows and 5.01 hides.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(5.01f, 0f)]
    public void A_gauge_shows_only_while_the_player_is_within_five_units_of_the_target(float distance, float alpha)
    {
        var w = Field();
        var talker = Obj(w, "talker");
        w.Ui.SetRegenSign(talker, 0.5f, "");
        var gauge = w.World.Find("regenSign(Clone)")!;
        // the player stands level with the target's origin, not its talk point (off the mesh, so it stays there)
        w.Player.GetComponent<NavMeshAgent>()!.Enabled = false;
        // Distance runs from the target's origin. Measured from the talk point 1.5 higher, the 5
        // case would be √(25 + 2.25) = 5.22 and the gauge would wrongly hide.
        w.Player.Position = talker.Position + new Vector3(distance, 0, 0);
        var before = gauge.Position;
        Frame(w);
        Assert.Equal(alpha, Alpha(gauge, "Image"));
        if (alpha == 0f) Assert.Equal(before, gauge.Position); // hidden: not moved this frame
        else Assert.Equal((764.71f, 515.88f), Xy(gauge));
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.456 gives 45% and 0.999 gives 99%, so 100% appears
    /// only at a full 1. The picture name drops the "_2" suffix, and an empty name gives the
    /// question mark.
    /// </summary>
    [Theory]
    [InlineData(0.456f, "", "45%", "mark_question")]
    [InlineData(1f, "grayWolf_2", "100%", "sprite_grayWolf")]
    [InlineData(0.999f, "grayWolf", "99%", "sprite_grayWolf")]
    public void A_regeneration_gauge_shows_the_share_passed_and_the_returning_enemy(float times, string sprite, string text, string picture)
    {
        var w = Field();
        w.Ui.SetRegenSign(Obj(w, "stone"), times, sprite);
        var image = w.World.Find("regenSign(Clone)")!.Find("Image")!;
        Assert.Equal(text, image.Find("Text")!.GetComponent<Text>()!.text);
        Assert.Equal(times, image.Find("regenGage")!.GetComponent<Image>()!.fillAmount);
        Assert.Equal(picture, image.Find("monsterImage")!.GetComponent<Image>()!.sprite?.name);
    }

    /// <summary>
    /// An id starting "m#" takes the "magicCircle_" prefix, a "+3" ending is cut off, and a plain
    /// trailing digit stays part of the name.
    /// </summary>
    [Theory]
    [InlineData("m#innc3i", "magicCircle_m#innc3i")]
    [InlineData("herb+3", "herb")]
    [InlineData("rabitMeat2", "rabitMeat2")]
    public void An_item_pop_up_shows_the_picture_of_the_id_over_the_head_of_its_target(string eName, string picture)
    {
        var w = Field();
        w.Player.Position = Vector3.Zero;
        w.Ui.ItemMiniPop(w.Player, eName);
        var pop = w.World.Find("emotionSign")!;
        Assert.Equal(picture, pop.Find("Image")!.GetComponent<Image>()!.sprite?.name);
        // 0.8 of her 1.6 capsule over her feet, then from the next frame at her talk point
        Assert.Equal((640f, 439.81f), Xy(pop));
        Assert.Same(w.Ui.canvasTransform, pop.Parent);
        Frame(w);
        Assert.Same(w.Ui.backUI, pop.Parent);

        // A null target must add nothing. The frame before the second count matters, because a new
        // pop-up starts under the canvas and joins backUI a frame later.
        int pops = w.Ui.backUI!.ChildCount;
        w.Ui.ItemMiniPop(null, eName);
        Frame(w);
        Assert.Equal(pops, w.Ui.backUI.ChildCount);
    }

    [Fact]
    public void An_item_pop_up_rises_with_the_scale_of_its_target()
    {
        var w = Field();
        w.Player.Position = Vector3.Zero;
        w.Player.LocalScale = new Vector3(2, 2, 2);
        w.Ui.ItemMiniPop(w.Player, "herb");
        // 0.8 × 1.6 × 2 over her feet
        Assert.Equal((640f, 519.63f), Xy(w.World.Find("emotionSign")!));
    }

    [Fact]
    public void An_item_pop_up_goes_at_the_end_of_its_clip()
    {
        var w = Field();
        w.Ui.ItemMiniPop(w.Player, "herb");
        var pop = w.World.Find("emotionSign")!;
        w.World.Run(1.6f);
        Assert.True(pop.IsRemoved);
    }

    [Fact]
    public void A_second_picture_pop_up_replaces_the_first()
    {
        var w = Field();
        var sprite = new Sprite("star", 10, 10);
        // Without a target no pop-up is made and the field stays null.
        w.Ui.SpriteMiniPop(null, sprite);
        Assert.Null(w.Ui.spriteMiniPopObj);
        w.Ui.SpriteMiniPop(Obj(w, "talker"), sprite);
        var first = w.Ui.spriteMiniPopObj!;
        Assert.Equal(("emotionSign", w.Ui.canvasTransform), (first.Name, first.Parent));
        // a target without a capsule starts at its talk point
        Assert.Equal((764.71f, 515.88f), Xy(first));
        // Both pop-ups bear the same name, so they are told apart by the references held in first
        // and spriteMiniPopObj.
        w.Ui.SpriteMiniPop(Obj(w, "stone"), sprite);
        Frame(w);
        Assert.True(first.IsRemoved);
        Assert.False(w.Ui.spriteMiniPopObj!.IsRemoved);
        Assert.Same(sprite, w.Ui.spriteMiniPopObj.Find("Image")!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_ui_pointer_follows_its_element_and_stays_when_the_element_goes()
    {
        var w = Field();
        var button = Obj(w, "hudButton");
        var signBefore = w.Ui.signTargetObj;
        w.Ui.SetUISign(button);
        // The panel inside the pointer is what follows the element, so its position is read rather
        // than the root's.
        var panel = w.Ui.nowSignObj!.Find("Panel")!;
        Assert.Same(signBefore, w.Ui.signTargetObj);
        // A canvas element's position is already in screen pixels, so the panel takes it over
        // without projection.
        button.Position = new Vector3(300, 200, 0);
        Frame(w);
        Assert.Equal((300f, 200f), Xy(panel));
        w.World.Destroy(button);
        Frame(w);
        Frame(w);
        Assert.Equal((300f, 200f), Xy(panel));
        Assert.False(panel.IsRemoved);
    }

    [Fact]
    public void A_room_object_label_shows_its_info_text_where_the_object_was()
    {
        var w = Field();
        w.Ui.RoomObectNamePop(Obj(w, "stone"), 2);
        var label = w.World.Find("roomObjectNamePanel")!;
        Assert.Equal("OK", label.Find("Panel/Text")!.GetComponent<Text>()!.text);
        Assert.Equal((764.71f, 422.35f), Xy(label));
        // At the origin the stone would project to (640, 360); the label staying put shows that
        // its place was fixed when it was made.
        Obj(w, "stone").Position = Vector3.Zero;
        Frame(w);
        Assert.Equal((764.71f, 422.35f), Xy(label));
    }
}
