using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Tests.Battle;
using Vezi.Game.Tests.Events;
using Vezi.Platform;
using Vezi.TestSupport;
using Forest = Vezi.Game.Tests.Field.Forest;

namespace Vezi.Game.Tests.Ui;

/// <summary>
/// One released touch has one taker, and the gate says which: a button under the talk, a window over it, the talk in
/// its automatic mode, a gauge over an enemy in a target choice, a pop-up that a touch closes.
/// </summary>
public class OneTakerTests
{
    // The talk script: a short wait, the talk, then a line that shows whether the talk moved on.
    private const string TalkScript = "h|Wait:0.5|CharacterTalk:anna:none:t3:0|SetTime:50|Wait:100";
    private static readonly Vector2 Away = new(40f, 40f);

    private static void TapAt(World w, Vector2 at)
    {
        w.Input.QueueTap(at);
        while (w.Input.QueuedActions > 0) w.Step(TestHost.FrameTime);
        w.Step(TestHost.FrameTime);
    }

    // The talk line shown and typed, with nothing pending; before runs once the event has begun, before the talk.
    private static EventWorld Talking(Action<EventWorld>? before = null)
    {
        var w = EventWorld.Create(TalkScript);
        w.WalkIn();
        before?.Invoke(w);
        w.FramesUntil(() => w.Ui.nowTalking && !w.Ui.talkTextAnimation);
        w.Step(0.25f, 2);
        return w;
    }

    // The talk is still on its line: no advance, no later line.
    private static void TalkStays(EventWorld w)
    {
        w.Step(0.25f, 2);
        Assert.True(w.Ui.nowTalking, "the talk window closed");
        Assert.NotEqual(50, w.Ds.worldTime);
        Assert.Equal(2, w.Loader.eventStep);
    }

    public static TheoryData<string> Cases => new()
    {
        "a button under the talk", "a message over the talk", "a tap in automatic mode", "the crown behind the battle's HP bar",
        "a pop-up's closing tap", "a pop-up its button's tap opens", "a tap as a window's rows are made",
    };

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Cases))]
    public async Task One_tap_has_one_taker(string name) => await Task.Run(() =>
    {
        switch (name)
        {
            case "a button under the talk":
            {
                SceneObject? message = null;
                var w = Talking(before: w => message = w.Ui.ShowInfoWindow("Under the talk."));
                var ok = message!.Find("infoWindow_sub/button_close")!;
                var at = ok.GetComponent<RectTransform>()!.screenRect.center;
                Assert.Equal(TouchTaker.Button, w.Eo.Touches.At(at).Taker);
                TapAt(w.World, at);
                Assert.DoesNotContain(message, w.Ui.panelList);
                TalkStays(w);
                // A tap that nothing else takes is the talk's.
                Assert.Equal(TouchTaker.Talk, w.Eo.Touches.At(Away).Taker);
                TapAt(w.World, Away);
                w.Step(0.25f, 2);
                Assert.Equal(50, w.Ds.worldTime);
                break;
            }
            case "a message over the talk":
            {
                var w = Talking();
                var message = w.Ui.ShowInfoWindow("Over the talk.")!;
                w.Step(0.25f, 2);
                var answer = w.Eo.Touches.At(Away);
                Assert.Equal((TouchTaker.Window, message), (answer.Taker, answer.Target));
                TapAt(w.World, Away);
                TalkStays(w);
                Assert.Contains(message, w.Ui.panelList);
                break;
            }
            case "a tap in automatic mode":
            {
                var w = Talking(before: w => w.Ui.AutoTalkSkip());
                var answer = w.Eo.Touches.At(Away);
                Assert.False(answer.Taken);
                Assert.Contains("automatic mode", answer.Says, StringComparison.Ordinal);
                TapAt(w.World, Away);
                Assert.True(w.Ui.nowTalking);
                Assert.NotEqual(50, w.Ds.worldTime);
                Assert.Contains(w.Lines("input"), l => l.EndsWith("not taken: " + answer.Says, StringComparison.Ordinal));
                break;
            }
            case "the crown behind the battle's HP bar":
                CrownBehindTheBar();
                break;
            case "a pop-up's closing tap":
            {
                var f = Forest.Enter();
                f.Host.StepFor(0.5f);
                f.Ui.ShowInfoText(0, true);
                f.Host.StepFor(0.5f);
                var at = f.ScreenOf(Forest.Clearing);
                Assert.Equal(TouchTaker.Window, f.Eo.Touches.At(at).Taker);
                var from = f.Player.Position;
                f.Tap(Forest.Clearing);
                f.Host.StepFor(1f);
                Assert.Contains("close panel_infoTextWindow", f.Windows);
                Assert.DoesNotContain(f.Field, l => l.StartsWith("walk to", StringComparison.Ordinal));
                Forest.Near(from, f.Player.Position);
                // The next tap walks her.
                f.Tap(Forest.Clearing);
                Assert.Contains(f.Field, l => l.StartsWith("walk to", StringComparison.Ordinal));
                break;
            }
            case "a pop-up its button's tap opens":
            {
                // The pop-up comes with the tap's click: it was not there as the touch went down, so the tap was the button's.
                var f = Forest.Enter();
                f.Host.StepFor(0.5f);
                var canvas = f.World.Find("Canvas")!;
                var o = f.World.CreateObject("button_planted", canvas);
                o.AddComponent<RectTransform>().sizeDelta = new Vector2(200f, 100f);
                o.AddComponent<Image>();
                o.AddComponent<Button>().onClick.AddListener(() => f.Ui.ShowInfoText(0, true));
                f.Host.Step();
                var at = o.GetComponent<RectTransform>()!.screenRect.center;
                Assert.Equal(TouchTaker.Button, f.Eo.Touches.At(at).Taker);
                TapAt(f.World, at);
                Assert.Contains(f.Windows, l => l.StartsWith("show panel_infoTextWindow", StringComparison.Ordinal));
                Assert.DoesNotContain(f.Host.Warnings, w => w.StartsWith(TouchGate.TwoTakers, StringComparison.Ordinal));
                Assert.Equal(TouchTaker.Button, f.Eo.Touches.LastTap.Acted);
                break;
            }
            case "a tap as a window's rows are made":
            {
                // The touch goes down in the frame the diary makes its rows: the row under it is what the UI presses,
                // and the gate says so (the random player found the gate naming nothing while the row acted).
                var h = Vezi.Game.Tests.Field.House.Enter();
                h.Host.StepFor(1f);
                Assert.True(h.World.Ui.Press("Canvas/BackgroundUI/homeUI/BottomCenter/panel/button_diary"));
                h.Host.StepFor(0.5f);
                Assert.True(h.World.Ui.Press(h.World.Find("questionPanel_long2")!.Find("questionPanel_long2_sub/button_yes")!));
                TapAt(h.World, new Vector2(640f, 360f));
                Assert.Contains(h.Host.Lines("ui"), l => l.StartsWith("tap Canvas/diaryPanel/", StringComparison.Ordinal));
                Assert.DoesNotContain(h.Host.Warnings, w => w.StartsWith(TouchGate.TwoTakers, StringComparison.Ordinal));
                break;
            }
            default: throw new ArgumentException(name);
        }
    });

    // The boss battle's fire spell waits for its target; the player's HP bar lies over the crown.
    private static void CrownBehindTheBar()
    {
        using var w = BattleWorld.Forest();
        w.Ds.switchList[1] = true;
        w.Ds.switchList[303] = true;
        w.Ds.magicSlot[0] = "m#innc3f,,";
        w.Ds.magicProp[0] = 1;
        w.Start("eventPoint_bosses", "Battle:bossCrown:crown::bossTiaris:tiaris:");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 120f));
        w.Ds.mp = w.Ds.maxMp;
        for (int i = 0; i < w.Bs.hpList.Count; i++) w.Bs.hpList[i] = 100000;
        w.Press("panel_battleWindow/panel_battleWindow_sub/button_spell");
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0 && w.Ui.nowPanel?.Name == "panel_battleMagicWindow", 2f));
        w.Press("panel_battleMagicWindow/panel_battleMagicWindow_sub/button_magicSlot_0");
        Assert.True(w.RunUntil(() => w.Bs.magicTargetting, 0.5f));
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);

        int crown = w.Bs.enemyObj.FindIndex(e => e!.Name == "bossCrown");
        var camera = w.World.Find("mainCamera")!.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(w.Bs.enemyObj[crown]!.Position);
        var on = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
        // The bar laid over the crown's point, as a narrow screen lays it.
        var bar = w.World.Find("panel_playerBattleInfoWindow")!.Find("panel_playerBattleInfoWindow_sub/playerHpBar")!.GetComponent<RectTransform>()!;
        bar.Obj.Position += new Vector3(on - bar.screenRect.center, 0f);
        Assert.True(bar.screenRect.Contains(on));
        var answer = w.Events.Touches.At(on);
        Assert.Equal((TouchTaker.Target, "bossCrown"), (answer.Taker, answer.Target?.Name));

        w.World.Input.QueueTap(on);
        while (w.World.Input.QueuedActions > 0) w.World.Step(w.Frame);
        w.World.Step(w.Frame);
        float before = w.Bs.hpList[crown];
        w.Run(3f);
        Assert.True(w.Bs.hpList[crown] < before, "the spell did not land on the crown");
    }
}
