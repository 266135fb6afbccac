using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;
using Forest = Vezi.Game.Tests.Field.Forest;
using House = Vezi.Game.Tests.Field.House;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// What the touch gate decides where nothing else would stop the tap: a window open with no hold keeps the house and
/// the field from it, the house lesson's pointer lets only what it points at answer, and what acted on a tap is that
/// tap's, never an earlier one's.
/// </summary>
public class GateDecidesTests
{
    private static void TapAt(TestHost host, Vector2 at)
    {
        host.World.Input.QueueTap(at);
        host.StepFor(0.2f);
    }

    private static House Ready()
    {
        var h = House.Enter();
        Assert.True(h.Host.StepUntil(() => h.Home.AtRest, 3f));
        h.Host.StepFor(0.5f);
        return h;
    }

    private static Vector2 On(World w, string name) => Looking.PointOn(w, w.Find(name)!) ?? throw new InvalidOperationException(name + " is not on the screen");

    // The point is the taker's until a window opens with no hold over it; then the window holds it, and a tap there is nobody's.
    private static void UnderWindow(TestHost host, EventOperator eo, UIOperator ui, Vector2 at, TouchTaker taker, string window)
    {
        Assert.Equal(taker, eo.Touches.At(at).Taker);
        ui.CreateWindow(window);
        host.StepFor(1f);
        Assert.False(eo.eventOperating);
        Assert.Equal("a window holds it", eo.Touches.At(at).Why);
        TapAt(host, at);
    }

    public static TheoryData<string> Cases => new()
    {
        "the house under a window with no hold", "the field under a window with no hold", "the house lesson's pointer at the pot",
        "an earlier tap's act",
    };

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Cases))]
    public async Task The_gate_decides(string name) => await Task.Run(() =>
    {
        switch (name)
        {
            case "the house under a window with no hold":
            {
                var h = Ready();
                UnderWindow(h.Host, h.Eo, h.Ui, On(h.World, "bedPanel"), TouchTaker.House, "statPanel");
                Assert.DoesNotContain("to bedPanel", h.Host.Lines("home"));
                break;
            }
            case "the field under a window with no hold":
            {
                var f = Forest.Enter();
                UnderWindow(f.Host, f.Eo, f.Ui, f.ScreenOf(Forest.Clearing), TouchTaker.Field, "worldMapPanel");
                Assert.DoesNotContain(f.Field, l => l.StartsWith("walk to", StringComparison.Ordinal));
                break;
            }
            case "the house lesson's pointer at the pot":
            {
                var h = Ready();
                h.Ui.SetSign(h.World.Find("potPanel"));
                h.Host.StepFor(0.5f);
                var bed = On(h.World, "bedPanel");
                Assert.Equal("the pointer shows potPanel; only it answers", h.Eo.Touches.At(bed).Why);
                TapAt(h.Host, bed);
                Assert.DoesNotContain("to bedPanel", h.Host.Lines("home"));
                TapAt(h.Host, On(h.World, "potPanel"));
                Assert.Contains("to potPanel", h.Host.Lines("home"));
                break;
            }
            case "an earlier tap's act":
            {
                // The field walks her at the first tap; at the second, with the field's input switched off, the gate
                // gives the tap to the field and nothing acts on it.
                var f = Forest.Enter();
                f.Tap(Forest.Clearing);
                Assert.Equal(TouchTaker.Field, f.Eo.Touches.LastTap.Acted);
                f.Host.StepFor(2f);
                f.Hud.Enabled = false;
                var asker = f.World.CreateObject("asker").AddComponent<TapAsker>();
                f.World.Input.QueueTap(f.ScreenOf(Forest.Clearing + new Vector3(1f, 0f, 0f)));
                f.Host.StepFor(0.5f);
                Assert.Equal(TouchTaker.Field, asker.Answer?.Taker);
                Assert.Equal(TouchTaker.None, f.Eo.Touches.LastTap.Acted);
                break;
            }
        }
    });

    // A label or hint box put past an edge of the screen moves in by the least that puts it wholly on it.
    [Theory]
    [InlineData(-50f, 300f)]   // past the left edge
    [InlineData(1250f, 300f)]  // past the right edge
    [InlineData(600f, -20f)]   // past the bottom edge
    [InlineData(600f, 700f)]   // past the top edge
    public void A_pop_up_past_an_edge_is_brought_back_by_the_least(float x, float y)
    {
        var f = Forest.Enter();
        var box = f.World.CreateObject("hintBox", f.World.Find("Canvas")!);
        var rect = box.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(120f, 60f);
        box.AddComponent<Image>();
        f.Host.Step();
        box.Position += new Vector3(new Vector2(x, y) - rect.screenRect.center, 0f);
        var before = rect.screenRect;

        ScreenLayout.KeepOnScreen(box, f.World.Screen.width, f.World.Screen.height);

        var after = rect.screenRect;
        Assert.True(after.xMin >= -0.01f && after.yMin >= -0.01f && after.xMax <= f.World.Screen.width + 0.01f && after.yMax <= f.World.Screen.height + 0.01f, $"{after.xMin} {after.yMin} {after.xMax} {after.yMax}");
        // The least: an edge of the box now lies on the screen's edge.
        Assert.True(MathF.Abs(after.xMin) < 0.01f || MathF.Abs(after.yMin) < 0.01f || MathF.Abs(after.xMax - f.World.Screen.width) < 0.01f
            || MathF.Abs(after.yMax - f.World.Screen.height) < 0.01f);
        Assert.True(after.xMin == before.xMin || after.yMin == before.yMin);
    }
}

/// <summary>Asks the gate about each released touch, as a taker would, and acts on none.</summary>
public sealed class TapAsker : Component
{
    public TouchAnswer? Answer { get; private set; }

    protected override void LateUpdate()
    {
        if (World.Input.TouchUpThisFrame) Answer = Vezi.Game.State.Manager.Get<EventOperator>(World)?.Touches.Tap();
    }
}
