/*
 * Builds small canvases in a test world and checks text measuring, rectangle layout, hit testing
 * and clicks against numbers worked out by hand. Each test makes its own fixture, which supplies
 * the pack, the world, a canvas and a font with round advances, then adds elements and asks the
 * world's UI or the element itself for the result. Screen points have their origin at the lower
 * left with y upwards, and the fixture places elements relative to their parent's centre. Most
 * expected numbers therefore follow from the 1280 × 720 screen and the font table, and changing
 * either shifts them.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Counts the messages a button sends it.</summary>
public class ClickCounter : Component
{
    public int count;
    /// <summary>
    /// Reached by its name, from the UiCall entries in these tests and from the template JSON, so a
    /// rename has to be made in those strings too.
    /// </summary>
    public void DoAction() => count++;
}

/// <summary>A world with a canvas on a 1280 × 720 screen and a font with round advances.</summary>
internal sealed class UiFixture
{
    // Size 10: a 10, b 20, i 3, space 5; other characters 6, wide ones 10; lines 12 apart.
    public const string FontJson = """
        {"referenceSize": 10, "lineHeight": 12, "defaultAdvance": 6, "wideAdvance": 10,
         "advances": {"a": 10, "b": 20, "i": 3, " ": 5}}
        """;

    public readonly ContentPack Pack;
    public readonly World World;
    public readonly SceneObject Canvas;
    public readonly Font Font;

    public UiFixture(params (string path, string text)[] files)
    {
        // The font joins the caller's files, so each fixture can load it whatever else its pack
        // holds. Its path without the resources folder and the ending is the name that Load takes
        // below.
        Pack = TestHost.Pack(files.Append(("resources/testFont.font.json", FontJson)).ToArray());
        World = Hosts.World(Pack);
        Canvas = World.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Font = World.Resources.Load<Font>("testFont")!;
    }

    /// <summary>
    /// Half of the 1280 × 720 screen. An element placed at zero under the canvas has its middle
    /// here.
    /// </summary>
    public static Vector2 Centre => new(640, 360);

    /// <summary>An element under <paramref name="parent"/> with a rectangle of <paramref name="size"/> at <paramref name="at"/>.</summary>
    public SceneObject Element(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        // The anchors and pivot are left at their defaults, which puts the offset between the
        // parent's centre and the element's own. A test that needs a corner or a stretch sets the
        // anchors afterwards.
        var o = World.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = at;
        return o;
    }

    public (SceneObject obj, Button button) NewButton(string name, SceneObject parent, Vector2 at, Vector2 size)
    {
        var o = Element(name, parent, at, size);
        o.AddComponent<Image>();
        return (o, o.AddComponent<Button>());
    }

    /// <summary>
    /// The default rectangle is wide enough that short texts do not wrap. A test of wrapping passes
    /// a narrow width, and one of the missing font turns withFont off, which leaves the font unset.
    /// </summary>
    public Text NewText(string text, int fontSize, float width = 1000, float height = 1000, bool withFont = true)
    {
        var t = Element("text", Canvas, Vector2.Zero, new Vector2(width, height)).AddComponent<Text>();
        if (withFont) t.font = Font;
        t.fontSize = fontSize;
        t.text = text;
        return t;
    }

}

public class TextMeasureTests
{
    /// <summary>
    /// A width is the sum of the advances times the size over 10. For "a가 b漢" at 20 that is (10 +
    /// 10 + 5 + 20 + 10) × 2 = 110. In "&lt;b&gt;a&lt;/b&gt;" the tags count as text, each b with
    /// its own advance of 20: 32 + 10 + 38 = 80.
    /// </summary>
    [Theory]
    [InlineData("ab", 10, 30f)]
    [InlineData("ab", 20, 60f)]
    [InlineData("ab", 15, 45f)]
    [InlineData("a b", 10, 35f)]
    [InlineData("ab\nabab", 10, 60f)]                    // the widest line
    [InlineData("", 10, 0f)]
    [InlineData("a\tb\r", 10, 30f)]                       // control characters take no width
    [InlineData("é", 10, 6f)]                             // not in the table: the default advance
    [InlineData("\U0001F600", 10, 6f)]                    // a surrogate pair counts once
    [InlineData("가나다", 10, 30f)]                       // Hangul: wide default
    [InlineData("漢字", 10, 20f)]                         // Han: wide default
    [InlineData("a가 b漢", 20, 110f)]
    [InlineData("<color=#ff0000>ab</color>", 10, 30f)]
    [InlineData("<color=#FFE63CFF>a</color>b", 10, 30f)]
    [InlineData("<color=red>a<color=#00ff00>b</color></color>", 10, 30f)]
    [InlineData("<color=#ff0000>ab", 10, 120f)]           // no closing tag: the opening one is text (15 × 6)
    [InlineData("ab</color>", 10, 78f)]                   // a closing tag that closes nothing is text (8 × 6)
    [InlineData("<color=#12>a</color>", 10, 124f)]        // a bad colour: both tags are text
    [InlineData("<b>a</b>", 10, 80f)]                     // only colour spans are markup
    public void Preferred_width_is_the_scaled_sum_of_advances_of_the_widest_line(string text, int size, float expected)
    {
        var f = new UiFixture();
        var t = f.NewText(text, size, width: 1);           // wrapping does not change the preferred width
        Assert.Equal(expected, t.preferredWidth, 3);
        Assert.Equal(expected, f.NewText(text, size, width: 1).preferredWidth, 3);   // deterministic
    }

    [Fact]
    public void Tags_count_as_text_without_rich_text_and_a_missing_font_measures_half_an_em()
    {
        var f = new UiFixture();
        var t = f.NewText("<color=red>a</color>", 10);
        t.supportRichText = false;
        // The two tags have 11 and 8 characters, none of them in the advance table, so each takes
        // the default 6; the a adds 10.
        Assert.Equal(19 * 6 + 10f, t.preferredWidth, 3);
        // Without a font, a and b take half of size 10 each, while the Han character takes the
        // full 10.
        Assert.Equal(5f + 5f + 10f, f.NewText("ab漢", 10, withFont: false).preferredWidth, 3);
    }

    /// <summary>
    /// The space at which a line breaks belongs to neither line. At width 70, "ab ab " measures 30
    /// + 5 + 30 + 5 = 70 and stays on one line; at 50 even "ab ab" with its 65 is too wide.
    /// </summary>
    [Theory]
    [InlineData("ab ab ab", 50f, "ab|ab|ab")]
    [InlineData("ab ab ab", 70f, "ab ab|ab")]             // a trailing space exactly at the edge still fits
    [InlineData("aaaaaaaaa", 50f, "aaaaa|aaaa")]          // a word wider than the line is cut
    [InlineData("漢字漢字漢字", 25f, "漢字|漢字|漢字")]     // Han breaks between any two characters
    [InlineData("a漢字", 25f, "a漢|字")]
    [InlineData("가나 다라", 30f, "가나|다라")]            // Korean breaks at spaces
    [InlineData("가나다라마", 30f, "가나다|라마")]
    [InlineData("ab\n\nab", 100f, "ab||ab")]
    [InlineData("ab\n", 100f, "ab|")]
    [InlineData("<color=#ff0000>ab ab</color>", 40f, "ab|ab")]
    [InlineData("bb", 5f, "b|b")]                         // narrower than one character: one per line
    public void Wrapping_breaks_lines_inside_the_rectangle(string text, float width, string lines)
    {
        var f = new UiFixture();
        var t = f.NewText(text, 10, width);
        var got = new List<string>();
        t.GetLines(got);
        Assert.Equal(lines, string.Join("|", got));
        // The count and the height must agree with the lines handed out. Empty lines count as
        // well: "ab", an empty line and "ab" make three lines, 36 high at size 10.
        Assert.Equal(got.Count, t.lineCount);
        Assert.Equal(got.Count * 12f, t.preferredHeight, 3);
    }

    [Fact]
    public void Overflow_keeps_lines_whole_and_a_wider_rectangle_rewraps()
    {
        var f = new UiFixture();
        var t = f.NewText("ab ab ab", 10, 50);
        // The count is read before each change, so a line layout kept from the earlier settings
        // would show up as a wrong number below.
        Assert.Equal(3, t.lineCount);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.lineCount);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        // The whole text needs 3 × 30 + 2 × 5 = 100, so it fits on one line once the rectangle is
        // 1500 wide.
        t.rectTransform.sizeDelta = new Vector2(1500, 500);
        Assert.Equal(1, t.lineCount);
    }

    /// <summary>
    /// "ab ab" is 6.5 wide and 1.2 high per unit of size. At 7 that is 45.5 by 8.4, which fits in
    /// 50 by 12. At 8 it is 52 wide, so it wraps into two lines of 9.6 each, 19.2 in all.
    /// </summary>
    [Theory]
    [InlineData(40, 1, 50f, 12f, 7)]      // 8 would wrap into two lines, too high
    [InlineData(6, 1, 50f, 12f, 6)]       // the maximum caps it
    [InlineData(40, 5, 5f, 5f, 5)]        // nothing fits: the minimum
    public void Best_fit_takes_the_largest_size_that_fits(int max, int min, float w, float h, int expected)
    {
        var f = new UiFixture();
        var t = f.NewText("ab ab", 30, w, h);
        // Until best fit is switched on, the size in use is simply the font size.
        Assert.Equal(30, t.fontSizeUsed);
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = max;
        t.resizeTextMinSize = min;
        Assert.Equal(expected, t.fontSizeUsed);
        Assert.Equal(65f * 3, t.preferredWidth, 3);   // measured at the font size, not the fitted one
    }

    [Fact]
    public void Colour_runs_split_the_text_at_its_spans()
    {
        var f = new UiFixture();
        var t = f.NewText("x<color=#ff0000>ab<color=#0000ff80>c</color></color>y", 10);
        var runs = new List<TextRun>();
        t.GetRuns(runs);
        // The inner span's colour wins for "c", and after both spans have closed "y" is back in
        // the text's own colour. The last two hex digits are the alpha: 80 is 128, so 128 / 255.
        Assert.Equal(new[]
        {
            new TextRun("x", Color.White), new TextRun("ab", new Color(1, 0, 0)),
            new TextRun("c", new Color(0, 0, 1, 128 / 255f)), new TextRun("y", Color.White),
        }, runs);
    }

    /// <summary>
    /// The second column is a piece of the message that must name what is wrong: a missing key, a
    /// negative advance, the character b that occurs in two keys, or an unknown key.
    /// </summary>
    [Theory]
    [InlineData("""{"advances": {"a": 1}}""", "referenceSize")]
    [InlineData("""{"referenceSize": 10, "advances": {"a": -1}}""", "\"a\"")]
    [InlineData("""{"referenceSize": 10, "advances": {"ab": 1, "b": 2}}""", "'b'")]
    [InlineData("""{"referenceSize": 10, "kerning": {}}""", "kerning")]
    public void A_bad_font_file_is_refused_with_its_reason(string json, string reason)
    {
        var f = new UiFixture(("resources/bad.font.json", json));
        // A bad file gives null and one warning instead of an exception. The fixture has loaded
        // its own font from the same pack by then, and that must not have warned.
        Assert.Null(f.World.Resources.Load<Font>("bad"));
        var w = Assert.Single(f.World.Log.Warnings);
        Assert.Contains("'bad'", w.Text);
        Assert.Contains(reason, w.Text);
    }

    public static TheoryData<string> Languages() => new() { "kr", "en", "cn" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Demo_fonts_measure_ascii_from_their_table_and_hangul_and_han_a_full_em(string language)
    {
        var world = Hosts.World(TestHost.DemoPack());
        var font = world.Resources.Load<Font>("basicFont_" + language);
        Assert.NotNull(font);
        // Runs from the space to the tilde; the bound itself, the delete character, is left out.
        for (char c = ' '; c < '\u007f'; c++) Assert.True(font.HasCharacter(c), $"'{c}' has no advance");
        // Advances are in units of the reference size, so a full em is an advance equal to it.
        Assert.Equal(font.referenceSize, font.Advance('가'));
        Assert.Equal(font.referenceSize, font.Advance('漢'));
    }
}

public class UiLayoutTests
{
    [Fact]
    public void Canvas_fills_the_screen_and_follows_a_resolution_change()
    {
        var f = new UiFixture();
        var rt = f.Canvas.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(1280, 720), rt.size);
        Assert.Equal(new Vector3(640, 360, 0), f.Canvas.Position);
        // Anchored to the canvas's top-left corner.
        var corner = f.Element("corner", f.Canvas, new Vector2(10, -10), new Vector2(20, 20));
        var crt = corner.GetComponent<RectTransform>()!;
        // With anchor and pivot both at the top left, the offset leads from the canvas's corner to
        // the element's. Its top is at 720 - 10 = 710, and the rectangle's y is the lower edge,
        // 710 - 20 = 690.
        crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
        crt.pivot = new Vector2(0, 1);
        Assert.Equal(new Rect(10, 690, 20, 20), crt.screenRect);
        f.World.Screen.SetResolution(1920, 1080, true);
        f.World.Step(0.1f);
        f.World.Step(0.1f);
        Assert.Equal(new Vector2(1920, 1080), rt.size);
        Assert.Equal(new Vector2(10, -10), crt.anchoredPosition);
        // The corner moved up with the screen: 1080 - 10 - 20 = 1050. The anchored position is
        // kept and the screen place is derived from it.
        Assert.Equal(new Rect(10, 1050, 20, 20), crt.screenRect);
    }

    [Fact]
    public void Children_keep_their_anchored_position_when_the_parent_resizes()
    {
        var f = new UiFixture();
        var panel = f.Element("panel", f.Canvas, Vector2.Zero, new Vector2(400, 300));
        var child = f.Element("corner", panel, new Vector2(-10, -10), new Vector2(50, 50)).GetComponent<RectTransform>()!;
        child.anchorMin = child.anchorMax = child.pivot = Vector2.One;
        var fill = f.Element("fill", panel, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        // Anchors at opposite corners make the size the parent's size plus sizeDelta, so a zero
        // sizeDelta fills the panel exactly and keeps filling it when it resizes.
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = Vector2.One;
        // The panel's top-right corner is at (840, 510). Less the offset of 10 and the size of 50,
        // the child starts at (780, 450).
        Assert.Equal(new Rect(780, 450, 50, 50), child.screenRect);
        Assert.Equal(new Vector2(400, 300), fill.size);

        // The panel grows about its centre, so 200 more width moves its right edge by 100, and the
        // child goes from 780 to 880.
        panel.GetComponent<RectTransform>()!.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(-10, -10), child.anchoredPosition);
        Assert.Equal(new Rect(880, 450, 50, 50), child.screenRect);
        Assert.Equal(new Vector2(600, 300), fill.size);

        panel.LocalScale = new Vector3(0.5f, 0.5f, 1);   // the UI scale ratio scales everything under it
        // The scaled panel's corner is at (790, 435). Offset and size are halved as well, so the
        // child starts at 790 - 5 - 25 = 760 and 435 - 5 - 25 = 405.
        Assert.Equal(new Rect(760, 405, 25, 25), child.screenRect);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_stretched_over_the_canvas_after_it_is_hung_there_keeps_its_corner_parts_in_the_corners(bool keepWorldPlacement)
    {
        // Windows are made at the canvas centre with no parent and then hung under the canvas.
        var f = new UiFixture();
        var window = f.World.CreateObject("window");
        var rt = window.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        // The button is placed while the window has no canvas to stretch over. Its place has to be
        // worked out again from the anchors once the window is hung.
        var (o, _) = f.NewButton("button_close", window, new Vector2(-10, -10), new Vector2(50, 50));
        var corner = o.GetComponent<RectTransform>()!;
        corner.anchorMin = corner.anchorMax = corner.pivot = Vector2.One;
        // Either way the window ends up at the canvas centre.
        window.Position = keepWorldPlacement ? new Vector3(UiFixture.Centre, 0) : Vector3.Zero;

        // With the flag the world position, already the centre, is kept; without it the local
        // position of zero is kept, which under the canvas is the same spot.
        window.SetParent(f.Canvas, keepWorldPlacement);

        Assert.Equal(new Vector2(-10, -10), corner.anchoredPosition);
        Assert.Equal(new Rect(1220, 660, 50, 50), corner.screenRect);
        Assert.Same(o, f.World.Ui.HitTest(new Vector2(1245, 685)));
    }
}

public class UiHitTests
{
    [Fact]
    public void The_topmost_element_wins_by_sibling_order_and_canvas_order()
    {
        var f = new UiFixture();
        var (a, _) = f.NewButton("a", f.Canvas, Vector2.Zero, new Vector2(200, 100));
        var (b, _) = f.NewButton("b", f.Canvas, new Vector2(50, 0), new Vector2(200, 100));
        // Button a covers x 540 to 740 and b covers 590 to 790. This point, x 700, lies in both,
        // while the one 90 left of the centre, x 550, lies only in a.
        var overlap = UiFixture.Centre + new Vector2(60, 0);
        Assert.Same(b, f.World.Ui.HitTest(overlap));
        Assert.Same(a, f.World.Ui.HitTest(UiFixture.Centre - new Vector2(90, 0)));
        Assert.Null(f.World.Ui.HitTest(new Vector2(10, 10)));
        b.SetAsFirstSibling();
        Assert.Same(a, f.World.Ui.HitTest(overlap));

        // A canvas with a higher order is on top although it came first; of equal orders the later one is.
        var front = f.World.CreateObject("front");
        front.AddComponent<Canvas>().sortingOrder = 1;
        var (top, _) = f.NewButton("top", front, new Vector2(60, 0), new Vector2(10, 10));
        Assert.Same(top, f.World.Ui.HitTest(overlap));
        // With equal orders the canvas made later stays on top, so the result does not change
        // until the order drops below the first canvas's 0.
        front.GetComponent<Canvas>()!.sortingOrder = 0;
        Assert.Same(top, f.World.Ui.HitTest(overlap));
        front.GetComponent<Canvas>()!.sortingOrder = -1;
        Assert.Same(a, f.World.Ui.HitTest(overlap));
    }

    [Fact]
    public void Canvas_groups_lock_or_let_through_and_inactive_objects_are_skipped()
    {
        var f = new UiFixture();
        var ui = f.World.Ui;
        var (below, _) = f.NewButton("below", f.Canvas, Vector2.Zero, new Vector2(100, 100));
        var window = f.Element("window", f.Canvas, Vector2.Zero, new Vector2(400, 400));
        window.AddComponent<Image>();
        var group = window.AddComponent<CanvasGroup>();
        var (inner, _) = f.NewButton("inner", window, new Vector2(0, 100), new Vector2(100, 100));
        var onInner = UiFixture.Centre + new Vector2(0, 100);

        Assert.Same(inner, ui.HitTest(onInner));
        Assert.Null(ui.HitTest(UiFixture.Centre));                  // the window's picture shields the button below
        // Raycast names the topmost element that takes the touch, whether or not it can be
        // clicked. HitTest names what would be clicked, and gives null when the topmost element
        // leads to no usable button.
        Assert.Same(window, ui.Raycast(UiFixture.Centre));

        group.interactable = false;                                   // a closing window: nothing in it works
        Assert.Null(ui.HitTest(onInner));
        // A locked group still catches touches, so the button below is not reached through a
        // closing window.
        Assert.Same(inner, ui.Raycast(onInner));
        Assert.Null(ui.HitTest(UiFixture.Centre));

        group.blocksRaycasts = false;                                 // and now touches pass through it
        Assert.Same(below, ui.HitTest(UiFixture.Centre));
        // Nothing is under this point once the group lets touches through: the button below
        // reaches up to y 410 and the point is at 460.
        Assert.Null(ui.HitTest(onInner));

        group.blocksRaycasts = true;
        // The group is still set to not interactable here, so the hit on the next line shows that
        // its settings are ignored while it is disabled.
        group.Enabled = false;                                        // a disabled group has no say
        Assert.Same(inner, ui.HitTest(onInner));

        window.SetActive(false);
        Assert.Same(below, ui.HitTest(UiFixture.Centre));
        // The inner button is active itself, but goes with its inactive parent.
        Assert.Null(ui.Raycast(onInner));
    }

    [Fact]
    public void Disabled_parts_and_greyed_buttons_are_not_hit()
    {
        var f = new UiFixture();
        var ui = f.World.Ui;
        var (below, _) = f.NewButton("below", f.Canvas, Vector2.Zero, new Vector2(100, 100));
        var cover = f.Element("cover", f.Canvas, Vector2.Zero, new Vector2(100, 100)).AddComponent<Image>();
        // Neither a disabled picture nor one that is no raycast target shields what lies under it.
        // This differs from the greyed button further down, which does.
        cover.Enabled = false;
        Assert.Same(below, ui.HitTest(UiFixture.Centre));
        cover.Enabled = true;
        cover.raycastTarget = false;
        Assert.Same(below, ui.HitTest(UiFixture.Centre));

        var (top, button) = f.NewButton("top", f.Canvas, Vector2.Zero, new Vector2(100, 100));
        button.interactable = false;
        Assert.Null(ui.HitTest(UiFixture.Centre));                   // greyed, and still covering the one below
        Assert.Same(top, ui.Raycast(UiFixture.Centre));
        // The picture of a button hands the touch to the button on its parent.
        button.interactable = true;
        var label = f.Element("label", top, Vector2.Zero, new Vector2(50, 20)).AddComponent<Text>();
        Assert.Same(label.Obj, ui.Raycast(UiFixture.Centre));
        // The label is the topmost element and has no button, so the hit climbs to the button on
        // its parent.
        Assert.Same(top, ui.HitTest(UiFixture.Centre));
    }

    /// <summary>
    /// The button reaches 100 sideways and 20 up from its centre. A quarter turn swaps the two, and
    /// half scale makes them 50 and 10, so 45 is inside and 90 is not. At scale zero not even the
    /// centre is hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 90f, 0f, true)]
    [InlineData(0f, 1f, 0f, 90f, false)]
    [InlineData(90f, 1f, 0f, 90f, true)]     // turned a quarter: tall instead of wide
    [InlineData(90f, 1f, 90f, 0f, false)]
    [InlineData(0f, 0.5f, 90f, 0f, false)]   // scaled by half
    [InlineData(0f, 0.5f, 45f, 0f, true)]
    [InlineData(0f, 0f, 0f, 0f, false)]      // scaled to nothing
    public void Rotation_and_scale_of_the_element_apply(float degrees, float scale, float dx, float dy, bool hit)
    {
        var f = new UiFixture();
        var (o, _) = f.NewButton("arm", f.Canvas, Vector2.Zero, new Vector2(200, 40));
        o.LocalRotation = Rotations.Euler(0, 0, degrees);
        o.LocalScale = new Vector3(scale, scale, 1);
        Assert.Equal(hit, f.World.Ui.HitTest(UiFixture.Centre + new Vector2(dx, dy)) == o);
    }
}

public class UiTapTests
{
    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_a_press_by_path_too()
    {
        var f = new UiFixture();
        var (o, button) = f.NewButton("button_ok", f.Canvas, Vector2.Zero, new Vector2(100, 100));
        var counter = o.AddComponent<ClickCounter>();
        // The call names a method and no target; the counter on the button's own object receives
        // it. A listener added in code is run by the same click, hence the paired counts.
        button.onClick.calls.Add(new UiCall { method = "DoAction" });
        int listened = 0;
        button.onClick.AddListener(() => listened++);

        Assert.True(f.World.Ui.Tap(UiFixture.Centre));
        Assert.Equal((1, 1), (counter.count, listened));
        Assert.False(f.World.Ui.Tap(new Vector2(10, 10)));
        Assert.Equal((1, 1), (counter.count, listened));

        // The path starts at the root object's name. Pressing this way needs no screen point but
        // runs the same calls and listeners as a tap.
        Assert.True(f.World.Ui.Press("Canvas/button_ok"));
        Assert.Equal((2, 2), (counter.count, listened));

        button.interactable = false;
        Assert.False(f.World.Ui.Tap(UiFixture.Centre));
        Assert.False(f.World.Ui.Press(o));
        Assert.False(f.World.Ui.Press("Canvas/nothing"));
        Assert.Equal((2, 2), (counter.count, listened));
        // Four calls have returned false by now, yet only two warnings are expected, so not each
        // refusal may be logged.
        Assert.Equal(2, f.World.Log.Warnings.Count());
    }

    [Theory]
    [InlineData("on", "on", 1)]        // a tap
    [InlineData("off", "on", 0)]       // dragged onto the button
    [InlineData("on", "off", 0)]       // dragged off it
    [InlineData("other", "on", 0)]     // went down on another button
    public void A_touch_clicks_a_button_only_when_it_goes_down_and_up_on_it(string down, string up, int clicks)
    {
        var f = new UiFixture();
        var (o, button) = f.NewButton("button_ok", f.Canvas, Vector2.Zero, new Vector2(100, 100));
        var counter = o.AddComponent<ClickCounter>();
        button.onClick.calls.Add(new UiCall { method = "DoAction" });
        var (other, _) = f.NewButton("button_other", f.Canvas, new Vector2(300, 0), new Vector2(100, 100));
        var otherCounter = other.AddComponent<ClickCounter>();
        Vector2 At(string where) => where switch
        {
            "on" => UiFixture.Centre,
            "other" => UiFixture.Centre + new Vector2(300, 0),
            _ => new Vector2(10, 10),
        };

        f.World.Input.QueueTouchDown(At(down));
        f.World.Input.QueueTouchMove(At(up));
        f.World.Input.QueueTouchUp(At(up));
        // Input is taken up as the world steps. Four frames for three queued events bring the
        // touch to its end before the clicks are counted.
        for (int i = 0; i < 4; i++) f.World.Step(1f / 60f);

        Assert.Equal(clicks, counter.count);
        Assert.Equal(0, otherCounter.count);
    }

    [Fact]
    public void The_touch_down_element_is_the_current_selection()
    {
        var f = new UiFixture();
        var (o, _) = f.NewButton("button_joystick", f.Canvas, Vector2.Zero, new Vector2(100, 100));
        var es = f.World.CreateObject("EventSystem").AddComponent<EventSystem>();
        f.World.Ui.HandleTouchDown(UiFixture.Centre);
        Assert.Same(o, es.currentSelectedGameObject);
        // A touch on an empty spot clears the selection instead of keeping the last one.
        f.World.Ui.HandleTouchDown(new Vector2(5, 5));
        Assert.Null(es.currentSelectedGameObject);
    }

    [Fact]
    public void A_window_template_loads_its_layout_font_sheet_and_click_binding()
    {
        // The Text object lists its Text before its RectTransform. The rectangle written later
        // must still be the only one on the object and the one that Text uses, which the checks
        // below look at.
        const string window = """
            {"name": "testWindow",
             "components": [{"type": "RectTransform", "sizeDelta": "600,400"}, {"type": "Image", "color": "0,0,0,0.5"}],
             "children": [
               {"name": "testWindow_sub",
                "components": [{"type": "RectTransform", "anchorMin": "0,0", "anchorMax": "1,1", "sizeDelta": "0,0"}, {"type": "CanvasGroup"}],
                "children": [
                  {"name": "Text", "components": [
                    {"type": "Text", "font": "testFont", "fontSize": 20, "text": "<color=#ffe63c>ab</color>", "horizontalOverflow": "Overflow"},
                    {"type": "RectTransform", "anchoredPosition": "0,100", "sizeDelta": "300,50"}]},
                  {"name": "Image", "components": [{"type": "Image", "sprite": "UI/icon", "fillAmount": 0.25}]},
                  {"name": "button_close", "components": [
                    {"type": "Image"},
                    {"type": "Button", "onClick": {"calls": [{"method": "DoAction"}]}},
                    {"type": "ClickCounter"},
                    {"type": "RectTransform", "anchorMin": "1,1", "anchorMax": "1,1", "pivot": "1,1", "anchoredPosition": "-10,-10", "sizeDelta": "80,80"}]}
                ]}
             ]}
            """;
        var f = new UiFixture(
            ("resources/UI/testWindow.template.json", window),
            ("resources/UI/assets.json", """{"sprite": {"icon": "64,64"}}"""),
            ("resources/Emotions/surprise.sheet.json", """{"size": "32,32", "frames": ["s_0", "s_1", {"name": "s_2", "size": "32,40"}]}"""));
        // The check is given the assembly that holds ClickCounter, since the template names that
        // component by its type.
        Assert.Empty(ContentCheck.Run(f.Pack, new[] { typeof(ClickCounter).Assembly }));

        // Made the way the window service makes windows: at the canvas, hung under it, scaled by the UI ratio.
        var w = f.World.Instantiate(f.World.Resources.Load<Template>("UI/testWindow")!, f.Canvas.Position, Quaternion.Identity);
        w.SetParent(f.Canvas, keepWorldPlacement: true);
        w.LocalScale *= 1.35f;

        var text = w.Find("testWindow_sub/Text")!.GetComponent<Text>()!;
        Assert.Equal("testFont", text.font!.name);
        // "ab" is 30 at size 10, so 60 at size 20. The window's scale of 1.35 does not enter the
        // measured width.
        Assert.Equal(60f, text.preferredWidth, 3);
        Assert.Single(text.Obj.GetComponents<RectTransform>());
        Assert.Equal(new Vector2(0, 100), text.rectTransform.anchoredPosition);
        var image = w.Find("testWindow_sub/Image")!.GetComponent<Image>()!;
        Assert.Equal(("icon", 0.25f), (image.sprite!.name, image.fillAmount));

        var close = w.Find("testWindow_sub/button_close")!;
        // The window reaches 300 by 200 from its centre. Less the offset of 10, the close button
        // spans 210 to 290 and 110 to 190, so its middle is at (250, 150). The tap below is 5
        // inside its corner. Both offsets grow by the scale.
        Assert.Same(close, f.World.Ui.HitTest(new Vector2(640 + 1.35f * 250, 360 + 1.35f * 150)));
        Assert.True(f.World.Ui.Tap(new Vector2(640 + 1.35f * 285, 360 + 1.35f * 185)));
        Assert.Equal(1, close.GetComponent<ClickCounter>()!.count);

        var sheet = f.World.Resources.Load<SpriteSheet>("Emotions/surprise")!;
        Assert.Equal(new[] { "s_0", "s_1", "s_2" }, sheet.frames.Select(s => s.name));
        // A frame with a size of its own overrides the sheet's 32, while plain names take the
        // sheet's size.
        Assert.Equal(40f, sheet.frames[2].height);
        Assert.Empty(f.World.Log.Warnings);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(60)]
    public void Rectangles_written_twice_or_more_on_one_object_are_told_once_and_the_first_counts(int written)
    {
        // The rectangles are 1, 2, 3 and so on wide, so the width tells which one was kept. An
        // Image follows each, so Images are repeated too.
        var rects = string.Join(",", Enumerable.Range(0, written).Select(i => $$"""{"type":"RectTransform","sizeDelta":"{{i + 1}},1"},{"type":"Image"}"""));
        var world = Hosts.World(TestHost.Pack(("resources/UI/piled.template.json", $$"""{"name":"piled","components":[{{rects}}]}""")));

        var o = world.Instantiate(world.Resources.Load<Template>("UI/piled")!);

        Assert.Equal(new Vector2(1, 1), o.GetComponent<RectTransform>()!.sizeDelta);
        // One warning in all, however many were written; its text says "two" even for 60.
        Assert.Equal("'piled' has two RectTransforms; the first one counts", Assert.Single(world.Log.Warnings).Text);
    }
}
