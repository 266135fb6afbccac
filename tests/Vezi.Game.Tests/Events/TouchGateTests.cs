using System.Globalization;
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Tests.Battle;
using Vezi.Game.Tests.Field;
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// One gate says what takes a touch: the runner's look lists the objects the gate takes a tap for, and a tap at each
/// listed point is taken as listed, in the field, in the house and in a battle's target choice; a tap the gate
/// does not take says why.
/// </summary>
public class TouchGateTests
{
    // The objects look lists, with their screen points.
    private static List<(string name, Vector2 at)> Listed(World w)
    {
        var objects = new List<(string, Vector2)>();
        foreach (var line in Looking.Describe(w))
        {
            if (!line.StartsWith("object ", StringComparison.Ordinal)) continue;
            var name = line["object ".Length..line.IndexOf(' ', "object ".Length)];
            var at = line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..].Split(' ');
            objects.Add((name, new Vector2(float.Parse(at[0], CultureInfo.InvariantCulture), float.Parse(at[1], CultureInfo.InvariantCulture))));
        }
        return objects;
    }

    private static void TapAt(World w, Vector2 at)
    {
        w.Input.QueueTap(at);
        while (w.Input.QueuedActions > 0) w.Step(TestHost.FrameTime);
        w.Step(TestHost.FrameTime);
    }

    private static List<string> Lines(World w, string channel) => w.Log.Entries.Where(e => e.Channel == channel).Select(e => e.Text).ToList();

    // ---- a battle's target choice ----

    private static BattleWorld AtTargetChoice()
    {
        var w = BattleWorld.Forest();
        w.StartStoryBattle();
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 60f));
        w.Press(BattleWorld.AttackButton);
        Assert.True(w.RunUntil(() => w.Bs.playerReadyToAttackDash, 2f));
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);
        return w;
    }

    [Fact(Timeout = 120_000)]
    public async Task In_a_target_choice_look_lists_the_enemies_and_a_touch_at_each_strikes_it()
    {
        await Task.Run(() =>
        {
            List<(string name, Vector2 at)> listed;
            using (var w = AtTargetChoice())
            {
                listed = Listed(w.World);
                var look = Looking.Describe(w.World).ToList();
                Assert.DoesNotContain(look, l => l.Contains("takes no tap now", StringComparison.Ordinal));
                var enemies = w.Bs.enemyObj.Select(e => e!.Name).ToList();
                // Only enemies: the ground and the rest of the field are not the choice's to take.
                Assert.NotEmpty(listed);
                Assert.All(listed, o => Assert.Contains(o.name, enemies));
            }
            foreach (var (name, at) in listed)
            {
                using var w = AtTargetChoice();
                Assert.Equal((TouchTaker.Target, name), (w.Events.Touches.At(at).Taker, w.Events.Touches.At(at).Target?.Name));
                TapAt(w.World, at);
                Assert.Contains("vezi attacks " + name, w.Lines("battle"));
            }
        });
    }

    // ---- the house ----

    [Fact(Timeout = 120_000)]
    public async Task In_the_house_look_lists_room_objects_only_once_they_answer_and_a_tap_at_each_walks_her_to_it()
    {
        await Task.Run(() =>
        {
            // Home magic's arrival: her arrival pose holds the room for a while, and look says so.
            var arrived = House.Enter(before: h => h.Ds.afterHomeMagic = true);
            arrived.Host.StepFor(0.8f);
            Assert.Empty(Listed(arrived.World));
            Assert.Contains("the house takes no tap now: she is not standing idle yet", Looking.Describe(arrived.World));
            Assert.True(arrived.World.Input.QueueTapOnObject("potPanel"));
            arrived.Host.Step(2);
            Assert.Contains(Lines(arrived.World, "input"), l => l.EndsWith(" not taken: she is not standing idle yet", StringComparison.Ordinal));
            Assert.DoesNotContain(Lines(arrived.World, "home"), l => l.StartsWith("to ", StringComparison.Ordinal));
            Assert.True(arrived.Host.StepUntil(() => arrived.Home.AtRest && Listed(arrived.World).Count > 0, 5f));

            var listed = Listed(Ready().World);
            Assert.Contains(listed, o => o.name == "potPanel");
            Assert.Contains(listed, o => o.name == "bedPanel");
            foreach (var (name, at) in listed)
            {
                var h = Ready();
                TapAt(h.World, at);
                Assert.Contains("to " + name, h.Host.Lines("home"));
            }
        });
    }

    private static House Ready()
    {
        var h = House.Enter();
        Assert.True(h.Host.StepUntil(() => h.Home.AtRest, 3f));
        h.Host.StepFor(0.5f);
        return h;
    }

    // ---- the field ----

    [Fact(Timeout = 120_000)]
    public async Task In_the_field_look_lists_what_a_tap_walks_her_to_and_under_a_hold_says_why_instead()
    {
        await Task.Run(() =>
        {
            var listed = Listed(Forest.Enter().World);
            Assert.NotEmpty(listed);
            foreach (var (name, at) in listed)
            {
                var f = Forest.Enter();
                Assert.Equal(TouchTaker.Field, f.Eo.Touches.At(at).Taker);
                int walks = f.Field.Count(l => l.StartsWith("walk to", StringComparison.Ordinal));
                TapAt(f.World, at);
                Assert.True(f.Field.Count(l => l.StartsWith("walk to", StringComparison.Ordinal)) > walks
                    || f.World.Log.Entries.Any(e => e.Text.Contains(name, StringComparison.Ordinal) && e.Channel != "input"), name);
                Assert.DoesNotContain(Lines(f.World, "input"), l => l.Contains(" not taken: ", StringComparison.Ordinal));
            }

            var held = Forest.Enter();
            held.Hud.ShowCenter();
            held.Host.StepFor(0.3f);
            Assert.Empty(Listed(held.World));
            Assert.Contains("the field takes no tap now: it is held by: center menu", Looking.Describe(held.World));
            held.Tap(Forest.Clearing);
            Assert.Contains(Lines(held.World, "input"), l => l.EndsWith(" not taken: it is held by: center menu", StringComparison.Ordinal));
            Assert.DoesNotContain(held.Field, l => l.StartsWith("walk to", StringComparison.Ordinal));
        });
    }

    // A held touch asks the gate every frame: on free ground and under a hold, that asks nothing of the heap.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_held_touch_s_frames_allocate_nothing(bool held)
    {
        var f = Forest.Enter();
        if (held) f.Eo.HoldField(true);
        f.World.Input.QueueTouchDown(f.ScreenOf(Forest.Clearing));
        f.Host.StepFor(1f);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 3; i++) f.World.Step(TestHost.FrameTime);
        }));
    }

    // A touch held on a HUD button, one that answers or one greyed: the gate's answer each frame names it only when read.
    [Theory]
    [InlineData("BottomCenter/panel/button_centerUI")]
    [InlineData("BottomCenter/button_closeMap")]
    public void A_touch_held_on_a_button_allocates_nothing(string path)
    {
        var f = Forest.Enter();
        f.World.Input.QueueTouchDown(f.World.Find("playUI")!.Find(path)!.GetComponent<RectTransform>()!.screenRect.center);
        f.Host.StepFor(1f);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 3; i++) f.World.Step(TestHost.FrameTime);
        }));
    }
}
