using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Tests.Battle;
using Vezi.Game.Tests.Events;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;
using Forest = Vezi.Game.Tests.Field.Forest;

namespace Vezi.Game.Tests.Ui;

/// <summary>
/// A touch does what the player aimed at: a message pop-up that a touch closes closes as it goes down, and the touch
/// goes on to the control it landed on (on the pop-up's box, the ground or the talk it does nothing else); a touch
/// that went down before a talk, a window or a pop-up opened is not theirs.
/// </summary>
public class AimedTouchTests
{
    private static void Settle(World w)
    {
        while (w.Input.QueuedActions > 0) w.Step(TestHost.FrameTime);
        w.Step(TestHost.FrameTime);
    }

    private static void TapAt(World w, Vector2 at)
    {
        w.Input.QueueTap(at);
        Settle(w);
    }

    private static Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.screenRect.center;

    // The field with a touch-closed pop-up on the screen.
    private static Forest WithPop(MemoryStore? store = null)
    {
        var f = Forest.Enter(store: store);
        f.Host.StepFor(1f);
        ShowPop(f.Ui);
        f.Host.StepFor(0.5f);
        return f;
    }

    private static void ShowPop(UIOperator ui) => ui.ShowInfoText(InfoTexts.CannotUseNow, true);

    private static void PopClosed(UIOperator ui, World w)
    {
        Assert.Null(ui.TouchClosedPop);
        Assert.Contains(w.Log.Entries, e => e.Channel == "window" && e.Text == "close panel_infoTextWindow");
    }

    public static TheoryData<string> PopCases => new()
    {
        "its box", "the ground", "a HUD button", "a greyed HUD button", "a window's button", "a window's button over its box", "a battle command",
        "an enemy in a target choice", "the joystick",
    };

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(PopCases))]
    public async Task A_touch_that_closes_a_pop_up_goes_on_to_what_it_was_aimed_at(string aimedAt) => await Task.Run(() =>
    {
        switch (aimedAt)
        {
            case "its box":
            {
                // A button lies under the box: the box is drawn over it, so the touch is the pop-up's alone.
                var f = WithPop();
                var pop = f.Ui.TouchClosedPop!;
                var box = pop.Find("panel_infoTextWindow_sub/box")!;
                int clicks = 0;
                var planted = Plant(f, Centre(box), () => clicks++);
                pop.SetAsLastSibling();
                Assert.Equal(TouchTaker.Window, f.Eo.Touches.At(Centre(box)).Taker);
                TapAt(f.World, Centre(box));
                PopClosed(f.Ui, f.World);
                Assert.Equal(0, clicks);
                // The next tap is the button's.
                f.Host.StepFor(0.5f);
                TapAt(f.World, Centre(planted));
                Assert.Equal(1, clicks);
                break;
            }
            case "the ground":
            {
                var f = WithPop();
                var from = f.Player.Position;
                f.Tap(Forest.Clearing);
                PopClosed(f.Ui, f.World);
                f.Host.StepFor(1f);
                Assert.DoesNotContain(f.Field, l => l.StartsWith("walk to", StringComparison.Ordinal));
                Forest.Near(from, f.Player.Position);
                break;
            }
            case "a HUD button":
            {
                var f = WithPop();
                var centre = f.World.Find("playUI")!.Find("BottomCenter/panel/button_centerUI")!;
                Assert.Equal(TouchTaker.Button, f.Eo.Touches.At(Centre(centre)).Taker);
                TapAt(f.World, Centre(centre));
                PopClosed(f.Ui, f.World);
                Assert.True(f.Hud.openedCenter, "the center button's tap only closed the message");
                break;
            }
            case "a greyed HUD button":
            {
                // The touch is the greyed control's, as look says, not the pop-up's: it closes the message and does nothing.
                var f = WithPop();
                var close = f.World.Find("playUI")!.Find("BottomCenter/button_closeMap")!;
                Assert.False(close.GetComponent<Button>()!.IsInteractable());
                Assert.Equal((TouchTaker.Button, true), (f.Eo.Touches.At(Centre(close)).Taker, f.Eo.Touches.At(Centre(close)).Greyed));
                TapAt(f.World, Centre(close));
                PopClosed(f.Ui, f.World);
                var (_, answer, _) = f.Eo.Touches.LastTap;
                Assert.Equal((TouchTaker.Button, close, true), (answer.Taker, answer.Target, answer.Greyed));
                break;
            }
            case "a window's button":
            {
                // "Bought." over the merchant's list: the next Buy needs one tap.
                var f = Forest.Enter();
                f.Host.StepFor(1f);
                var window = f.Ui.ShowInfoWindow("A window under the notice.")!;
                f.Host.StepFor(0.5f);
                ShowPop(f.Ui);
                f.Host.StepFor(0.5f);
                var ok = window.Find("infoWindow_sub/button_close")!;
                Assert.False(UIOperator.PopCovers(f.Ui.TouchClosedPop!, ok, Centre(ok)), "the pop-up's box covers the OK");
                TapAt(f.World, Centre(ok));
                PopClosed(f.Ui, f.World);
                Assert.DoesNotContain(window, f.Ui.panelList);
                break;
            }
            case "a window's button over its box":
            {
                // A window that opened after the pop-up is drawn over its box (the battle's command window after the
                // moon-charge text): its button there takes the touch.
                var f = WithPop();
                var box = f.Ui.TouchClosedPop!.Find("panel_infoTextWindow_sub/box")!;
                var window = f.Ui.ShowInfoWindow("A window over the notice.")!;
                f.Host.StepFor(0.5f);
                var ok = window.Find("infoWindow_sub/button_close")!;
                ok.Position += new Vector3(Centre(box) - Centre(ok), 0f);
                Assert.Equal(TouchTaker.Button, f.Eo.Touches.At(Centre(box)).Taker);
                TapAt(f.World, Centre(box));
                PopClosed(f.Ui, f.World);
                Assert.DoesNotContain(window, f.Ui.panelList);
                break;
            }
            case "a battle command":
            {
                // "You cannot flee this battle.", then Attack: one tap.
                using var b = BattleWorld.Forest();
                b.StartStoryBattle();
                Assert.True(b.RunUntil(() => b.CommandWindowOpen, 120f));
                b.Press(BattleWorld.EscapeButton);
                Assert.NotNull(b.Ui.TouchClosedPop);
                b.Run(0.5f);
                var attack = b.World.Ui.FindPath(BattleWorld.AttackButton)!;
                TapAt(b.World, Centre(attack));
                PopClosed(b.Ui, b.World);
                Assert.True(b.RunUntil(() => b.Bs.playerReadyToAttackDash || b.Bs.playerAttackActing, 2f), "the Attack tap only closed the message");
                break;
            }
            case "an enemy in a target choice":
            {
                // The choice's hint is the pop-up; the touch that closes it chooses.
                using var b = BattleWorld.Forest();
                b.StartStoryBattle();
                Assert.True(b.RunUntil(() => b.CommandWindowOpen, 120f));
                b.Press(BattleWorld.AttackButton);
                Assert.True(b.RunUntil(() => b.Bs.playerReadyToAttackDash, 2f));
                b.RunUntil(() => !b.Bs.cameraToTargetForTurn, 5f);
                Assert.NotNull(b.Ui.TouchClosedPop);
                int first = b.Bs.hpList.FindIndex(h => h > 0);
                b.Tap(b.Bs.enemyObj[first]!.Name);
                PopClosed(b.Ui, b.World);
                Assert.True(b.Bs.playerAttackActing && !b.Bs.playerReadyToAttackDash, "the touch on the enemy did not choose it");
                break;
            }
            case "the joystick":
            {
                var store = new MemoryStore();
                store.SetInt("joystickMode", 1);
                var f = WithPop(store);
                var stick = f.World.Find("playUI")!.Find("BottomLeft/button_joystick")!;
                var at = Centre(stick);
                var from = f.Player.Position;
                f.World.Input.QueueTouchDown(at);
                f.World.Input.QueueTouchMove(at + new Vector2(60f, 0f));
                f.Host.StepFor(1f);
                PopClosed(f.Ui, f.World);
                Assert.True(f.Hud.joystickPressing, "the joystick under a closing message did not take the touch");
                f.World.Input.QueueTouchUp();
                f.Host.Step();
                Assert.True(Vector3.Distance(from, f.Player.Position) > 0.5f, "she did not move by the joystick");
                break;
            }
            default: throw new ArgumentException(aimedAt);
        }
    });

    // A button of the field's canvas at a screen point, counting its clicks.
    private static SceneObject Plant(Forest f, Vector2 at, Action clicked)
    {
        var canvas = f.World.Find("Canvas")!;
        var o = f.World.CreateObject("button_planted", canvas);
        var rect = o.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(120f, 60f);
        o.AddComponent<Image>();
        o.AddComponent<Button>().onClick.AddListener(clicked);
        f.Host.Step();
        o.Position += new Vector3(at - rect.screenRect.center, 0f);
        Assert.True(rect.screenRect.Contains(at));
        return o;
    }

    public static TheoryData<string> HeldCases => new() { "a talk", "a window", "a pop-up" };

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(HeldCases))]
    public async Task A_touch_held_as_something_opens_is_not_its_own(string opened) => await Task.Run(() =>
    {
        switch (opened)
        {
            case "a talk":
            {
                // A hold that walked her into the point: the talk opens under the finger, and the release loses no line.
                var w = EventWorld.Create("h|CharacterTalk:anna:none:t3:0|SetTime:50|Wait:100");
                w.World.Input.QueueTouchDown(new Vector2(40f, 40f));
                w.Step();
                w.WalkIn();
                w.FramesUntil(() => w.Ui.nowTalking && !w.Ui.talkTextAnimation);
                w.Step(0.25f, 2);
                Assert.False(w.Eo.Touches.At(new Vector2(40f, 40f)).Taken);
                w.World.Input.QueueTouchUp();
                w.Step(0.25f, 4);
                Assert.True(w.Ui.nowTalking, "the held touch's release moved the talk on");
                Assert.NotEqual(50, w.Ds.worldTime);
                // The next touch is the talk's.
                w.Tap();
                w.Step(0.25f, 2);
                Assert.Equal(50, w.Ds.worldTime);
                break;
            }
            case "a window":
            {
                // The touch goes down where the new window's OK will be; its release presses nothing.
                var f = Forest.Enter();
                f.Host.StepFor(1f);
                var probe = f.Ui.ShowInfoWindow("Where the OK lies.")!;
                f.Host.StepFor(0.5f);
                var at = Centre(probe.Find("infoWindow_sub/button_close")!);
                f.Ui.CloseWindow(probe);
                f.Host.StepFor(1f);
                f.World.Input.QueueTouchDown(at);
                f.Host.Step();
                var window = f.Ui.ShowInfoWindow("Opened under the finger.")!;
                f.Host.StepFor(0.5f);
                f.World.Input.QueueTouchUp(at);
                f.Host.StepFor(0.5f);
                Assert.Contains(window, f.Ui.panelList);
                TapAt(f.World, at);
                Assert.DoesNotContain(window, f.Ui.panelList);
                break;
            }
            case "a pop-up":
            {
                var f = Forest.Enter();
                f.Host.StepFor(1f);
                f.World.Input.QueueTouchDown(f.ScreenOf(Forest.Clearing));
                f.Host.Step();
                ShowPop(f.Ui);
                f.Host.StepFor(0.3f);
                f.World.Input.QueueTouchUp();
                f.Host.StepFor(0.3f);
                Assert.NotNull(f.Ui.TouchClosedPop);
                f.Host.StepFor(1f);
                f.Tap(Forest.Clearing);
                PopClosed(f.Ui, f.World);
                break;
            }
            default: throw new ArgumentException(opened);
        }
    });
}
