using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>
/// A scroll view as the game's lists use it: a 400 × 300 viewport at the screen's centre (y 210 to 510) and a
/// content of ten 100-high rows, 120 apart, its top at the viewport's top, so rows 0 to 2 show and row 3 (at y 90)
/// does not.
/// </summary>
public class UiScrollTests
{
    private sealed class List
    {
        public readonly UiFixture F = new();
        public readonly ScrollRect View;
        public readonly RectTransform Content;
        public readonly SceneObject[] Rows = new SceneObject[10];
        public readonly ClickCounter[] Clicks = new ClickCounter[10];

        public List()
        {
            var scroll = F.Element("Scroll View", F.Canvas, Vector2.Zero, new Vector2(400, 300));
            View = scroll.AddComponent<ScrollRect>();
            var viewport = F.Element("Viewport", scroll, Vector2.Zero, new Vector2(400, 300));
            var content = F.Element("Content", viewport, new Vector2(0, -450), new Vector2(380, 1200));
            Content = content.GetComponent<RectTransform>()!;
            View.content = Content;
            View.viewport = viewport.GetComponent<RectTransform>();
            for (int i = 0; i < Rows.Length; i++)
            {
                var (row, button) = F.NewButton("row_" + i, content, new Vector2(0, 540 - 120 * i), new Vector2(360, 100));
                Rows[i] = row;
                Clicks[i] = row.AddComponent<ClickCounter>();
                button.onClick.calls.Add(new UiCall { method = "DoAction" });
            }
        }

        public static Vector2 Row(int i, float scrolled = 0) => new(640, 450 - 120 * i + scrolled);

        public SceneObject? At(Vector2 p) => F.World.Ui.HitTest(p);

        /// <summary>A touch down at one point, moved there in steps of a frame each, then up.</summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 6)
        {
            F.World.Input.QueueTouchDown(from);
            for (int i = 1; i <= steps; i++) F.World.Input.QueueTouchMove(Vector2.Lerp(from, to, i / (float)steps));
            F.World.Input.QueueTouchUp(to);
            for (int i = 0; i < steps + 3; i++) F.World.Step(1f / 60f);
        }
    }

    [Fact]
    public void Rows_outside_the_viewport_are_neither_hit_nor_shown_until_a_drag_brings_them_in()
    {
        var l = new List();
        Assert.Same(l.Rows[0], l.At(List.Row(0)));
        Assert.Null(l.At(List.Row(3)));
        Assert.Null(l.At(List.Row(9)));
        Assert.Equal([true, true, true, false], l.Rows.Take(4).Select(r => l.F.World.Ui.Shows(r)));

        // Up by 240: rows 2 to 4 show, row 0 has gone above the top; the row the touch went down on is not clicked.
        l.Drag(List.Row(1), List.Row(1, 240));
        Assert.Equal(new Vector2(0, -210), l.Content.anchoredPosition);
        Assert.Null(l.At(List.Row(0, 240)));
        Assert.Same(l.Rows[3], l.At(List.Row(3, 240)));
        Assert.False(l.F.World.Ui.Shows(l.Rows[0]));
        Assert.All(l.Clicks, c => Assert.Equal(0, c.count));

        l.F.World.Input.QueueTap(List.Row(3, 240));
        l.F.World.Run(0.1f);
        Assert.Equal(1, l.Clicks[3].count);
    }

    [Theory]
    [InlineData(5000f, 450f)]    // up past the end: the content's bottom stops at the viewport's bottom
    [InlineData(-5000f, -450f)]  // down past the top: it does not move
    [InlineData(300f, -150f)]
    public void A_drag_moves_the_content_within_its_bounds(float up, float expected)
    {
        var l = new List();
        l.Drag(List.Row(1), List.Row(1, up));
        Assert.Equal(new Vector2(0, expected), l.Content.anchoredPosition);
    }

    [Fact]
    public void Sideways_a_narrower_content_stays_and_a_view_scrolls_only_along_its_axes()
    {
        var l = new List();
        l.Drag(List.Row(1), List.Row(1) + new Vector2(150, 0));
        Assert.Equal(new Vector2(0, -450), l.Content.anchoredPosition);

        l.View.vertical = false;
        l.Drag(List.Row(1), List.Row(1, 300));
        Assert.Equal(new Vector2(0, -450), l.Content.anchoredPosition);
    }

    [Fact]
    public void A_touch_that_moves_less_than_the_drag_threshold_is_still_a_tap()
    {
        var l = new List();
        l.Drag(List.Row(1), List.Row(1) + new Vector2(3, Ui.DragThreshold - 4));
        Assert.Equal(1, l.Clicks[1].count);
        Assert.Equal(new Vector2(0, -450), l.Content.anchoredPosition);
    }

    [Fact]
    public void Frames_with_a_scroll_view_held_or_dragged_allocate_nothing()
    {
        var l = new List();
        l.F.World.Run(0.5f);
        Assert.Equal(0, Allocations.Steady(() => l.F.World.Run(0.5f)));
        // A touch held down in the list and moved a frame at a time: every frame drags.
        l.F.World.Input.QueueTouchDown(List.Row(1));
        l.F.World.Step(1f / 60f);
        float y = List.Row(1).Y;
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                l.F.World.Input.QueueTouchMove(new System.Numerics.Vector2(640, y += 3));
                l.F.World.Step(1f / 60f);
            }
        }));
        Assert.NotEqual(new Vector2(0, -450), l.Content.anchoredPosition);
    }

    [Fact]
    public void Nothing_beyond_the_screen_edges_is_hit_though_an_element_reaches_there()
    {
        var f = new UiFixture();
        var (wide, _) = f.NewButton("wide", f.Canvas, Vector2.Zero, new Vector2(2000, 100));
        Assert.Same(wide, f.World.Ui.HitTest(new Vector2(1, 360)));
        Assert.Null(f.World.Ui.HitTest(new Vector2(-5, 360)));
        Assert.Null(f.World.Ui.HitTest(new Vector2(1285, 360)));
        Assert.True(f.World.Ui.Shows(wide));
    }
}
