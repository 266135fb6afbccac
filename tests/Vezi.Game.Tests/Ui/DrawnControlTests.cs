/*
 * Plays touches at screen positions in the forest, the house and a gallery scene, and checks who
 * takes them. The gate, EventOperator.Touches, is asked two ways: At tells who would take a touch
 * at a point now, and LastTap tells who took the last one and what acted on it. Log lines on the
 * host's channels then show whether a walk, an event or a talk line followed. The first theory
 * covers controls that are greyed or faded out, the second the moment after a lesson, a hold or a
 * message has ended. Input is only queued, so nothing happens until the host steps.
 */
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Platform;
using Vezi.TestSupport;
using Forest = Vezi.Game.Tests.Field.Forest;
using House = Vezi.Game.Tests.Field.House;

namespace Vezi.Game.Tests.Ui;

/// <summary>
/// A control that is drawn takes the touch that lands on it, whether it answers or not: a tap on a greyed one walks
/// nothing, starts no event point and moves no talk on, and the gate says the greyed control took it. One faded out of
/// sight takes nothing. What a touch reaches once what greyed a control or held a point is over: the buttons the
/// center-menu lesson greyed, the tip button after a hold, her on the warp circle, a held touch over a refused point.
/// </summary>
public class DrawnControlTests
{
    /// <summary>
    /// Looked up below "playUI", like the other control paths in the first theory.
    /// </summary>
    private const string MapClose = "BottomCenter/button_closeMap";

    private static Vector2 CentreOf(Forest f, string path) => f.World.Find("playUI")!.Find(path)!.GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>
    /// Counts log lines, to be taken before and after a tap: entering the scene or starting a talk
    /// may already have logged some, so only the difference means anything.
    /// </summary>
    private static int Count(Forest f, string channel, string part) => f.Host.Lines(channel).Count(l => l.Contains(part, StringComparison.Ordinal));

    // The forest's first talk line shown and typed: the forest path's point was tapped and its event talks.
    private static Forest Talking()
    {
        var f = Forest.Enter();
        Assert.True(f.World.Input.QueueTapOnObject("eventPoint_forestPath"));
        // Waits for the typing to end as well as for the talk to begin, so the line stands
        // complete and a tap that got through to the talk could move it on.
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

    /// <summary>
    /// The body is synchronous, so it runs inside Task.Run; otherwise it would block the test's own
    /// thread and the timeout could not take effect.
    /// </summary>
    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Cases))]
    public async Task A_tap_on_a_drawn_greyed_control_is_the_control_s_and_does_nothing(string name, string path, bool greyed) => await Task.Run(() =>
    {
        // The case name chooses the start: one containing "talk" begins in the middle of a talk,
        // the others right after entry.
        var f = name.Contains("talk", StringComparison.Ordinal) ? Talking() : Forest.Enter();
        var control = f.World.Find("playUI")!.Find(path)!;
        // True of the greyed and of the faded control alike, so not being interactable cannot be
        // what decides who takes the touch.
        Assert.False(control.GetComponent<Button>()!.IsInteractable());
        var at = CentreOf(f, path);
        int walks = Count(f, "field", "walk to"), starts = Count(f, "event", " starts "), talks = Count(f, "talk", "Vezi (");

        // Asked before the tap is queued, so the gate's forecast can be compared with what LastTap
        // reports afterwards.
        var seen = f.Eo.Touches.At(at);
        f.World.Input.QueueTap(at);
        f.Host.StepFor(2f);

        var (_, answer, acted) = f.Eo.Touches.LastTap;
        if (greyed)
        {
            Assert.Equal((TouchTaker.Button, control, true), (seen.Taker, seen.Target, seen.Greyed));
            // The greyed button took the tap, yet nothing acted on it: the taker is Button while
            // acted is None.
            Assert.Equal((TouchTaker.Button, control, true, TouchTaker.None), (answer.Taker, answer.Target, answer.Greyed, acted));
            Assert.Equal((walks, starts, talks), (Count(f, "field", "walk to"), Count(f, "event", " starts "), Count(f, "talk", "Vezi (")));
        }
        else
        {
            // A faded control lets the touch through to the field, so the same kind of tap starts
            // exactly one more walk.
            Assert.Equal((TouchTaker.Field, TouchTaker.Field), (seen.Taker, answer.Taker));
            Assert.Equal(walks + 1, Count(f, "field", "walk to"));
        }
        Assert.Empty(f.Host.Warnings);
    });

    /// <summary>
    /// Queues a tap and gives it 0.1 s to be handled; whatever opens or moves because of it needs a
    /// further wait by the caller.
    /// </summary>
    private static void TapAt(TestHost host, Vector2 at)
    {
        host.World.Input.QueueTap(at);
        host.StepFor(0.1f);
    }

    private static Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.screenRect.center;

    // The center-menu lesson up to the home button, and home magic refused there: the lesson is over.
    private static Forest AfterRefusedLesson()
    {
        // The tip goes in before the scene is entered, so the tip button has something to open
        // once the lesson is over.
        var f = Forest.Enter(before: f => f.Ds.tipList.Add("info,239"));
        // With loads of the house refused, home magic cannot leave the forest, and the lesson has
        // to end in the scene where it greyed the buttons.
        f.World.Scenes.RefuseLoads = s => s.StartsWith("VeziHouse", StringComparison.Ordinal);
        f.Hud.ShowCenterUiTuto();
        f.Host.StepFor(1f);
        TapAt(f.Host, Centre(f.World.Find("playUI")!.Find("BottomCenter/panel/button_centerUI")!));
        f.Host.StepFor(0.5f);
        TapAt(f.Host, Centre(f.World.Find("playUI")!.Find(Vezi.Game.Field.PlayControl.HomeButton)!));
        f.Host.StepFor(1f);
        // Proves the lesson ended through the refusal. The menu is then closed and given 3 s, so
        // the callers tap a screen at rest.
        Assert.False(f.Hud.tutoring);
        f.Hud.CloseCenter();
        f.Host.StepFor(3f);
        return f;
    }

    public static TheoryData<string> Given => new()
    {
        "the map after a refused lesson", "the world map after a refused lesson", "the tip after a refused lesson",
        "the house's tip after a hold with a tip added", "the field's tip after a walk with no tip",
        "the field's tip once a tip comes with nothing held",
        "her on the warp circle", "a held touch over a refused point", "a row under a passing message at 21:9",
    };

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Given))]
    public async Task What_a_touch_reaches_once_what_held_it_is_over(string name) => await Task.Run(() =>
    {
        // The names in Given choose the branch by their exact text, so a case renamed there must
        // be renamed here too.
        switch (name)
        {
            case "the map after a refused lesson":
            {
                var f = AfterRefusedLesson();
                // The tap goes through the screen and does not call the button, so it opens the
                // map only if the lesson's greying is really gone.
                TapAt(f.Host, Centre(f.World.Find("playUI")!.Find("BottomCenter/panel/button_map")!));
                Assert.True(f.Hud.mapOn);
                break;
            }
            case "the world map after a refused lesson":
            {
                var f = AfterRefusedLesson();
                TapAt(f.Host, Centre(f.World.Find("playUI")!.Find("BottomCenter/panel/button_worldMap")!));
                f.Host.StepFor(0.5f);
                // Compared without case, since only the fact that a world map window was logged
                // matters here.
                Assert.Contains(f.Windows, l => l.Contains("worldMap", StringComparison.OrdinalIgnoreCase));
                break;
            }
            case "the tip after a refused lesson":
            {
                var f = AfterRefusedLesson();
                TapAt(f.Host, Centre(f.World.Find("playUI")!.Find(Vezi.Game.Field.PlayControl.TipButton)!));
                f.Host.StepFor(0.5f);
                Assert.Contains(f.Windows, l => l.Contains("tipPanel", StringComparison.Ordinal));
                break;
            }
            case "the house's tip after a hold with a tip added":
            {
                var h = House.Enter();
                Assert.True(h.Host.StepUntil(() => h.Home.AtRest, 3f));
                var tip = h.World.Find("homeUI")!.Find("BottomCenter/panel/button_tip")!.GetComponent<Button>()!;
                Assert.False(tip.interactable);
                // The tip arrives while the field is held. On release the button must follow the
                // journal as it is now; going back to how it was when the hold began would leave
                // it greyed.
                h.Eo.HoldField(true);
                h.Host.StepFor(0.2f);
                // AddTip takes no argument, so the tip's key is put in instString first.
                h.Ds.instString = "info,239";
                h.Ds.AddTip();
                h.Eo.HoldField(false);
                h.Host.StepFor(0.5f);
                Assert.True(tip.interactable);
                break;
            }
            case "the field's tip after a walk with no tip":
            {
                var f = Forest.Enter();
                f.Tap(Forest.Clearing);
                // The walk is over for the interface once the bottom bar is logged as shown again.
                // Its return must not wake the tip button while the journal is empty.
                Assert.True(f.Host.StepUntil(() => f.Field.Contains("bottom bar shown"), 5f));
                Assert.False(f.Button(Vezi.Game.Field.PlayControl.TipButton).interactable);
                break;
            }
            case "the field's tip once a tip comes with nothing held":
            {
                // A delayed tip that lands after its event: no hold changes, the journal alone does.
                var f = Forest.Enter();
                f.Tap(Forest.Clearing);
                Assert.True(f.Host.StepUntil(() => f.Field.Contains("bottom bar shown"), 5f));
                var tip = f.Button(Vezi.Game.Field.PlayControl.TipButton);
                Assert.False(tip.interactable);
                f.Ds.instString = "info,239";
                f.Ds.AddTip();
                f.Host.StepFor(0.2f);
                Assert.True(tip.interactable);
                // Past the notice's opening, the tip is hers.
                f.Host.StepFor(1.5f);
                TapAt(f.Host, Centre(tip.Obj));
                f.Host.StepFor(0.5f);
                Assert.Contains(f.Windows, l => l.Contains("tipPanel", StringComparison.Ordinal));
                break;
            }
            case "her on the warp circle":
            {
                // Home magic's arrival puts her on the warp circle.
                var h = House.Enter(before: h =>
                {
                    // Both are set before entry: a place to warp to, and the flag that makes this
                    // an arrival by home magic.
                    h.Ds.warpList.Add(Forest.Scene);
                    h.Ds.afterHomeMagic = true;
                });
                Assert.True(h.Host.StepUntil(() => h.Home.AtRest, 8f));
                h.Host.StepFor(0.5f);
                var she = h.World.Find("playerObj")!;
                Assert.True(Vector3.Distance(h.At("centerPoint"), she.Position) < 0.5f);
                var camera = h.World.Find("mainCamera")!.GetComponent<Camera>()!;
                // Aims one unit above her position, so the touch lands on her figure while she
                // stands on the circle. The circle must take it all the same.
                var p = camera.WorldToScreenPoint(she.Position + new Vector3(0f, 1f, 0f));
                var at = new Vector2(p.X, p.Y);
                // The circle may not take touches at once after the arrival, so the gate is polled
                // for up to 5 s before the tap.
                Assert.True(h.Host.StepUntil(() => h.Eo.Touches.At(at).Taken, 5f));
                Assert.Equal((TouchTaker.House, "centerPoint"), (h.Eo.Touches.At(at).Taker, h.Eo.Touches.At(at).Target?.Name));
                TapAt(h.Host, at);
                Assert.True(h.Host.StepUntil(() => h.World.Find("panel_warpPanel") != null, 3f));
                break;
            }
            case "a held touch over a refused point":
            {
                var host = TestHost.Demo(options: new HostOptions { Components = [typeof(Forest).Assembly] });
                // The point's warp home is refused, so she stays in this scene and the held finger
                // could set the point off again.
                host.World.Scenes.RefuseLoads = s => s.StartsWith("VeziHouse", StringComparison.Ordinal);
                host.Enter("Grove_storyGallery");
                host.StepFor(1f);
                // The finger stays on the point as the camera follows her.
                var camera = host.World.Find("mainCamera")!.GetComponent<Camera>()!;
                // Worked out anew at each use, because the point's place on the screen shifts as
                // the camera moves.
                Vector2 OnPoint()
                {
                    var s = camera.WorldToScreenPoint(host.World.Find("eventPoint_warpHome")!.Position);
                    return new Vector2(s.X, s.Y);
                }
                host.World.Input.QueueTouchDown(OnPoint());
                // Holds the finger for 40 * 0.1 = 4 s and moves it along with the point, long
                // enough for a second start to show if the same touch could cause one.
                for (int i = 0; i < 40; i++)
                {
                    host.StepFor(0.1f);
                    host.World.Input.QueueTouchMove(OnPoint());
                }
                host.World.Input.QueueTouchUp(OnPoint());
                host.StepFor(1f);
                // One touch, one start, even though it stayed on the point after the refusal and
                // was lifted there.
                Assert.Single(host.Lines("event"), l => l.StartsWith("eventPoint_warpHome starts", StringComparison.Ordinal));
                // A new touch is a second try: she walks back into the point, and it starts.
                host.StepFor(3f);
                TapAt(host, OnPoint());
                Assert.True(host.StepUntil(() => host.Lines("event").Count(l => l.StartsWith("eventPoint_warpHome starts", StringComparison.Ordinal)) == 2, 10f));
                break;
            }
            case "a row under a passing message at 21:9":
            {
                // The house's diary in its load mode at 2560 x 1080, its list dragged: an empty page's message is up,
                // and a tap on another row closes it and presses the row, as the gate and look say.
                var host = TestHost.Demo(options: new HostOptions { Components = [typeof(Forest).Assembly], ScreenWidth = 2560, ScreenHeight = 1080 });
                host.Enter(House.Scene);
                host.StepFor(2f);
                Assert.True(host.World.Ui.Press("Canvas/BackgroundUI/homeUI/BottomCenter/panel/button_diary"));
                host.StepFor(1f);
                Assert.True(host.World.Ui.Press("Canvas/questionPanel_long2/questionPanel_long2_sub/button_no"));
                host.StepFor(1f);
                host.World.Input.QueueTouchDown(new Vector2(1280f, 300f));
                // Drags in 30 moves with a frame after each, so the list sees a steady pull of
                // about 13 pixels a frame and not one jump: i = 15 is at y = 500, i = 30 at y =
                // 700.
                for (int i = 1; i <= 30; i++)
                {
                    host.World.Input.QueueTouchMove(new Vector2(1280f, 300f + 400f * i / 30f));
                    host.Step();
                }
                host.World.Input.QueueTouchUp(new Vector2(1280f, 700f));
                host.StepFor(1f);
                const string Rows = "Canvas/diaryPanel/diaryPanel_sub/Scroll View/Viewport/Content/";
                // Finds the row's centre at each call, so it is right after the list has been
                // dragged; the second of waiting above lets the list settle first.
                Vector2 Row(int k) => host.World.Ui.FindPath(Rows + "diaryButton_" + k)!.GetComponent<RectTransform>()!.screenRect.center;
                TapAt(host, Row(3));
                Assert.Contains(host.Lines("window"), l => l.EndsWith("This page is empty.", StringComparison.Ordinal));
                var gate = host.World.Find(Vezi.Game.State.DataSet.ManagerName)!.GetComponent<EventOperator>()!.Touches;
                // Each row is tapped while the message from the tap before may still be up, and
                // the last goes back to the row that was tapped first.
                foreach (int k in new[] { 2, 4, 3 })
                {
                    // The gate must name the row itself, not the message over it, before the tap;
                    // the last "tap" line must then give the same row's full path.
                    Assert.Equal((TouchTaker.Button, "diaryButton_" + k), (gate.At(Row(k)).Taker, gate.At(Row(k)).Target?.Name));
                    TapAt(host, Row(k));
                    Assert.Equal("tap " + Rows + "diaryButton_" + k, host.Lines("ui").Last(l => l.StartsWith("tap ", StringComparison.Ordinal)));
                }
                break;
            }
        }
    });
}
