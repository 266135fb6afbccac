using System.Numerics;
using Vezi.Platform;
using static Vezi.Game.Tests.Field.Forest;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Field;

public class WorldMapTests
{
    private static WorldMap Open(Forest f)
    {
        f.Hud.CreateWindow("worldMapPanel");
        f.Host.Step();
        return f.Ui.nowPanel!.GetComponent<WorldMap>()!;
    }

    private static List<SceneObject> Live(WorldMap map) => map.buttonPanel!.Children.Where(c => !c.IsRemoving && !c.IsRemoved).ToList();

    [Fact]
    public void The_map_marks_and_names_the_current_area_and_a_touch_takes_the_name_away()
    {
        var f = Enter();
        var map = Open(f);

        Assert.Equal(4, map.buttonList.Count);
        var here = map.positionList.First(o => o.Name == Scene);
        Near(here.Position, map.nowPoint!.Position, 0.01f);
        Assert.Same(map.panel, map.nowPoint.Parent);
        Assert.Contains("black box \"Misty Forest\" at " + Scene, f.Host.Lines("ui"));
        var box = f.Ui.miniBlackBox!;
        f.World.Input.QueueTap(new Vector2(20f, 700f));
        f.Host.Step(2);
        Assert.True(box.IsRemoved || box.IsRemoving);
    }

    [Fact]
    public void A_filter_clears_the_buttons_at_once_and_rebuilds_the_shown_kinds_0_1_s_later_and_two_quick_taps_leave_one_set()
    {
        var f = Enter();
        var map = Open(f);
        map.SetCave();
        Assert.Empty(Live(map));
        f.Host.StepFor(0.12f);
        Assert.Equal(3, Live(map).Count);
        Assert.DoesNotContain(map.buttonList, b => b.Find("Image")!.GetComponent<Image>()!.sprite?.name == "turnCircle_red");
        Assert.Equal("signX", map.caveImage!.sprite!.name);

        // Two taps inside the delay: the second's rebuild replaces the first's, so no set shows when the first was
        // due, only to be swapped under a finger, and one set shows after the second.
        map.SetCave();
        f.Host.Step();
        map.SetCastle();
        f.Host.StepFor(0.08f);
        Assert.Empty(Live(map));
        f.Host.StepFor(0.12f);
        Assert.Equal(3, Live(map).Count);
        Assert.Equal(Live(map).Count, map.buttonList.Count);
        Assert.Equal("turnCircle_red", map.caveImage.sprite!.name);
    }

    [Fact]
    public void Zooming_scales_the_map_and_brings_the_current_area_to_the_middle_and_zooming_out_restores_it()
    {
        var f = Enter();
        var map = Open(f);
        var mark = map.nowPoint!.GetComponent<RectTransform>()!.anchoredPosition;
        // A button is made at the window's scale times the UI ratio, in the world.
        float plain = map.Obj.LocalScale.X * f.Ui.multiRatio;
        map.Zoom();
        Assert.Equal(new Vector3(2.4f, 2.1f, 2.4f), map.panel!.LocalScale);
        Assert.Same(map.scrollPanel, map.panel.Parent);
        Assert.Equal(new Vector2(-2000f, 1300f) - new Vector2(2.4f * mark.X, 2.1f * mark.Y), map.scrollPanel!.GetComponent<RectTransform>()!.anchoredPosition);

        map.SetNormal();
        f.Host.StepFor(0.12f);
        map.SetNormal();
        f.Host.StepFor(0.12f);
        // Rebuilt while zoomed, the buttons are 2.4 times their size in the world.
        Assert.Equal(2.4f * plain, map.buttonList[0].LossyScale.X, 3);

        map.Zoom();
        Assert.Equal(new Vector3(1.1f, 1f, 1f), map.panel.LocalScale);
        Assert.Same(map.noScrollPanel, map.panel.Parent);
        Assert.Equal(Vector2.Zero, map.panel.GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1920, 886)]
    public void The_place_name_keeps_its_size_and_its_marker_through_the_zoom_and_lies_on_the_screen(int width, int height)
    {
        var f = Enter(width: width, height: height);
        var map = Open(f);
        f.Host.StepFor(0.5f);
        var zoom = map.Obj.Find("worldMapPanel_sub/button_zoom")!;
        int forest = map.basicList.FindIndex(o => o.Name == Scene);

        // Pressed without a touch (a touch would take the name away first), the zoom in and out carries the name the
        // map opened with; the forest's name is given again while zoomed and carried out.
        void Carried(SceneObject box, Vector3 size, string when)
        {
            Assert.Same(box, f.Ui.miniBlackBox);
            Near(size, box.LossyScale, 1e-3f);
            Near(map.basicList[forest].Position, box.Position, 0.5f);
            foreach (var part in new[] { "Image", "Image/Text" })
                Assert.False(f.World.Ui.PartlyOff(box.Find(part)!), $"{part} of the name box runs off the screen {when} at {width}x{height}");
        }
        var opened = f.Ui.miniBlackBox!;
        var size = opened.LossyScale;
        Assert.True(f.World.Ui.Press(zoom));
        Carried(opened, size, "zoomed in");
        map.ShowName(forest);
        var named = f.Ui.miniBlackBox!;
        Near(size, named.LossyScale, 1e-3f);
        Assert.True(f.World.Ui.Press(zoom));
        Carried(named, size, "zoomed out");
    }
}
