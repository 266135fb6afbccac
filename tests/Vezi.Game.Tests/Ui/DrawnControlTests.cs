using System.Numerics;
using Vezi.Game.Events;
using Vezi.Platform;
using Vezi.TestSupport;
using Forest = Vezi.Game.Tests.Field.Forest;

namespace Vezi.Game.Tests.Ui;

/// <summary>
/// A control that is drawn takes the touch that lands on it, whether it answers or not: a tap on a greyed one walks
/// nothing, starts no event point and moves no talk on, and the gate says the greyed control took it. One faded out of
/// sight takes nothing.
/// </summary>
public class DrawnControlTests
{
    private const string MapClose = "BottomCenter/button_closeMap";

    private static Vector2 CentreOf(Forest f, string path) => f.World.Find("playUI")!.Find(path)!.GetComponent<RectTransform>()!.screenRect.center;

    private static int Count(Forest f, string channel, string part) => f.Host.Lines(channel).Count(l => l.Contains(part, StringComparison.Ordinal));

    // The forest's first talk line shown and typed: the forest path's point was tapped and its event talks.
    private static Forest Talking()
    {
        var f = Forest.Enter();
        Assert.True(f.World.Input.QueueTapOnObject("eventPoint_forestPath"));
        Assert.True(f.Host.StepUntil(() => f.Ui.nowTalking && !f.Ui.talkTextAnimation, 5f));
        f.Host.StepFor(0.5f);
        return f;
    }

    public static TheoryData<string, string, bool> Cases => new()
    {
        // the case, the control, whether it is greyed (taking the tap) or faded out (taking nothing)
        { "the map close, drawn at the top with the map shut", MapClose, true },
        { "the tip button at the entry, with no tip yet", Vezi.Game.Field.PlayControl.TipButton, true },
        { "the map close during a talk", MapClose, true },
        { "the joystick, faded out in touch mode", "BottomLeft/button_joystick", false },
    };

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Cases))]
    public async Task A_tap_on_a_drawn_greyed_control_is_the_control_s_and_does_nothing(string name, string path, bool greyed) => await Task.Run(() =>
    {
        var f = name.Contains("talk", StringComparison.Ordinal) ? Talking() : Forest.Enter();
        var control = f.World.Find("playUI")!.Find(path)!;
        Assert.False(control.GetComponent<Button>()!.IsInteractable());
        var at = CentreOf(f, path);
        int walks = Count(f, "field", "walk to"), starts = Count(f, "event", " starts "), talks = Count(f, "talk", "Vezi (");

        var seen = f.Eo.Touches.At(at);
        f.World.Input.QueueTap(at);
        f.Host.StepFor(2f);

        var (_, answer, acted) = f.Eo.Touches.LastTap;
        if (greyed)
        {
            Assert.Equal((TouchTaker.Button, control, true), (seen.Taker, seen.Target, seen.Greyed));
            Assert.Equal((TouchTaker.Button, control, true, TouchTaker.None), (answer.Taker, answer.Target, answer.Greyed, acted));
            Assert.Equal((walks, starts, talks), (Count(f, "field", "walk to"), Count(f, "event", " starts "), Count(f, "talk", "Vezi (")));
        }
        else
        {
            Assert.Equal((TouchTaker.Field, TouchTaker.Field), (seen.Taker, answer.Taker));
            Assert.Equal(walks + 1, Count(f, "field", "walk to"));
        }
        Assert.Empty(f.Host.Warnings);
    });
}
