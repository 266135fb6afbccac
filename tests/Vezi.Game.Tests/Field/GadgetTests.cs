/*
 * Tests the forest's gadgets: two floor plates that move a door, a stump that talks when touched,
 * and a sign board. The plate tests go through Puzzle, which moves stones by position and steps a
 * frame so that the plates notice. A press rumbles for about 4 s while it holds the field, and a
 * leave gives its message about 1 s later, so the waits are set just before or after those times.
 * The stump is driven by a tap or by the DoMiniTalkEvent message, the sign by her coming near, and
 * what they did is read from the log.
 */
using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class FloorPlateTests
{
    /// <summary>
    /// Plate0 and Plate1 lie on the two switches; Aside touches neither and serves to take a body
    /// off.
    /// </summary>
    private static readonly Vector3 Plate0 = new(-12f, 0.5f, 6f), Plate1 = new(-12f, 0.5f, 10f), Aside = new(-10f, 0.5f, 2f);
    /// <summary>
    /// The door's height with nothing pressed. Either plate alone lowers it by 1, to 0.5, and both
    /// together by 3, to -1.5.
    /// </summary>
    private const float DoorY = 1.5f;

    private sealed class Puzzle
    {
        public readonly Forest F;
        public Puzzle(Forest f) => F = f;
        public SceneObject Stone(int i) => F.World.Find("puzzleStone_" + i)!;
        public float Door => F.World.Find("doorObj")!.Position.Y;
        public TrickButton Button(int i) => F.World.Find("switchObj_" + i)!.GetComponent<TrickButton>()!;
        /// <summary>
        /// Counts from the start of the log, so tests expect running totals or compare with an
        /// earlier count.
        /// </summary>
        public int Messages => F.Windows.Count(w => w == "show panel_infoTextWindow: " + F.Ui.GetInfoText(TrickButton.DoneInfo));
        /// <summary>
        /// The step is part of the move: contact with a plate shows only after a frame has run.
        /// </summary>
        public void Put(int stone, Vector3 at) { Stone(stone).Position = at; F.Host.Step(); }

        /// <summary>When each sound was played, in seconds after <paramref name="from"/>.</summary>
        public List<(string sound, float at)> Sounds(float from) => F.World.Log.Entries
            .Where(e => e.Channel == "sound" && e.Time >= from && e.Text.StartsWith("play ", StringComparison.Ordinal) && (e.Text.Contains("rock") || e.Text.Contains("clock")))
            .Select(e => (e.Text[5..], e.Time - from)).ToList();
    }

    [Fact]
    public void Pressing_both_plates_lowers_the_door_in_stages_under_a_locked_field()
    {
        var p = new Puzzle(Forest.Enter());
        // The press happens in the frame that Put steps, one frame from now, so sounds are timed
        // from there and the first one falls at 0.
        float pressed = p.F.World.Time.time + TestHost.FrameTime;
        p.Put(0, Plate0);
        Assert.True(p.Button(0).roaring);
        Assert.True(p.F.Eo.eventOperating);
        Assert.Equal(-0.15f, p.F.World.Find("switchObj_0")!.Find("plate")!.Position.Y, 4);

        // Brackets the stages: at 2.9 s the door has not moved, at 3.1 s it is down by 1, and at
        // 4.1 s the message is out and the field is free.
        p.F.Host.StepFor(2.9f);
        Assert.Equal(DoorY, p.Door);
        p.F.Host.StepFor(0.2f);
        Assert.Equal(DoorY - 1f, p.Door);
        Assert.Equal(0, p.Messages);
        p.F.Host.StepFor(1f);
        Assert.Equal(1, p.Messages);
        Assert.False(p.Button(0).roaring);
        Assert.False(p.F.Eo.eventOperating);
        Assert.Equal([("rockChange", 0f), ("rockRoaring_1", 1f), ("rockRoaring_2", 3f)], p.Sounds(pressed));

        p.Put(1, Plate0); // a second body on the same plate
        p.F.Host.StepFor(4.5f);
        Assert.Equal(2, p.Button(0).touchCount);
        // The second stone raises the count to 2 but starts no new press, so door and message
        // total stay as they were.
        Assert.Equal(DoorY - 1f, p.Door);
        Assert.Equal(1, p.Messages);

        p.Put(1, Plate1); // leaves plate 0 (still held by stone 0), presses plate 1
        p.F.Host.StepFor(3.1f);
        // The second plate adds 2 rather than 1, taking the door from 0.5 to -1.5.
        Assert.Equal(DoorY - 3f, p.Door);
        p.F.Host.StepFor(1f);
        Assert.Equal(2, p.Messages);
    }

    [Fact]
    public void Leaving_a_plate_raises_the_door_at_once_and_never_frees_a_field_it_did_not_lock()
    {
        var p = new Puzzle(Forest.Enter());
        p.Put(0, Plate0);
        p.F.Host.StepFor(4.1f);
        p.Put(1, Plate1);
        p.F.Host.StepFor(4.1f);
        Assert.Equal(DoorY - 3f, p.Door);
        int shown = p.Messages;

        p.F.Eo.HoldField(true); // an event runs now
        float left = p.F.World.Time.time + TestHost.FrameTime;
        p.Put(1, Aside);
        Assert.Equal(DoorY - 1f, p.Door);
        Assert.False(p.Button(1).pushed);
        // The released plate is back at height 0.1; a pressed one sits at -0.15.
        Assert.Equal(0f, p.F.World.Find("switchObj_1")!.Find("plate")!.Position.Y - 0.1f, 4);
        // The door rises in the frame of the leave, but its message takes 1 s: none yet at 0.9 s,
        // one more at 1.1 s.
        p.F.Host.StepFor(0.9f);
        Assert.Equal(shown, p.Messages);
        p.F.Host.StepFor(0.2f);
        Assert.Equal(shown + 1, p.Messages);
        Assert.True(p.F.Eo.eventOperating);
        Assert.Equal([("clockOK", 0f), ("rockRoaring_2", 0f), ("rockRoaring_2", 0.5f)], p.Sounds(left));
    }

    [Fact]
    public void A_leaves_message_during_a_new_press_keeps_the_field_locked_until_the_press_ends()
    {
        var p = new Puzzle(Forest.Enter());
        p.Put(1, Plate1);
        Assert.True(p.F.Host.StepUntil(() => !p.Button(1).roaring, 5f));
        Assert.Equal(DoorY - 1f, p.Door); // plate 1 alone
        p.Put(1, Aside);
        p.F.Host.StepFor(0.5f);
        p.Put(0, Plate1); // another body on the plate before the leave's message
        p.F.Host.StepFor(0.6f);
        // One message from the first press and one from the leave. The leave's message falls due
        // about 0.5 s into the new press and must not end that press's rumble or lock.
        Assert.Equal(2, p.Messages);
        Assert.True(p.Button(1).roaring);
        Assert.True(p.F.Eo.eventOperating);
        p.F.Host.StepFor(3.5f);
        Assert.Equal(3, p.Messages);
        Assert.False(p.Button(1).roaring);
        Assert.False(p.F.Eo.eventOperating);
    }

    [Fact]
    public void An_uncounted_body_leaving_does_not_unbalance_the_plate()
    {
        var p = new Puzzle(Forest.Enter());
        p.Put(0, Plate0);
        p.Put(1, Plate0); // arrives while the plate rumbles: not counted
        p.F.Host.StepFor(4.1f);
        p.Put(1, Aside);  // counted leave: the plate is empty by its count
        p.Put(0, Aside);  // a leave with nothing counted
        // The second leave finds the count at 0 and must not take it to -1.
        Assert.Equal(0, p.Button(0).touchCount);
        p.F.Host.StepFor(1.1f);

        p.Put(0, Plate0);
        // With a count of -1 this stone would only bring it back to 0; a fresh press shows that it
        // started from 0.
        Assert.True(p.Button(0).pushed);
        Assert.True(p.Button(0).roaring);
        p.F.Host.StepFor(3.1f);
        Assert.Equal(DoorY - 1f, p.Door);
    }

    [Fact]
    public void She_walking_over_a_plate_a_stone_holds_leaves_it_pressed()
    {
        var p = new Puzzle(Forest.Enter());
        p.Put(0, Plate0);
        p.F.Host.StepFor(4.1f);
        var her = p.F.World.Find("playerObj")!;
        her.Position = Plate0;
        p.F.Host.Step();
        her.Position = Aside;
        p.F.Host.StepFor(4.1f);
        // She steps on and off after the rumble has ended, and the count comes back to the stone's
        // own 1, so the door stays down.
        Assert.Equal((1, true, DoorY - 1f), (p.Button(0).touchCount, p.Button(0).pushed, p.Door));
    }

    /// <summary>
    /// Who else holds the field, and whether that hold begins before the plate is pressed or during
    /// its rumble.
    /// </summary>
    public enum Holder { MenuBefore, MenuDuring, EventBefore }

    [Theory]
    [InlineData(Holder.MenuBefore)]
    [InlineData(Holder.MenuDuring)]
    [InlineData(Holder.EventBefore)]
    public void A_plate_gives_back_only_the_lock_it_took(Holder holder)
    {
        var p = new Puzzle(Forest.Enter());
        var f = p.F;
        if (holder == Holder.MenuBefore) f.Hud.ShowCenter();
        if (holder == Holder.EventBefore)
        {
            f.World.Find("eventPoint_forestPath")!.SendMessage("StartEventDirectly");
            f.Host.StepFor(0.5f);
        }
        // Kept from before the press, to show later that the plate did not replace the running
        // event's point.
        var point = f.Eo.nowEventPoint;
        p.Put(0, Plate0);
        if (holder == Holder.MenuDuring)
        {
            f.Host.StepFor(1f);
            f.Hud.ShowCenter();
        }
        f.Host.StepFor(4.5f);
        Assert.Equal(DoorY - 1f, p.Door);
        Assert.False(p.Button(0).roaring);
        // Whoever else holds the field keeps it after the plate's rumble.
        Assert.True(f.Eo.eventOperating);
        if (holder == Holder.EventBefore)
        {
            Assert.Same(point, f.Eo.nowEventPoint);
            return;
        }
        Assert.True(f.Hud.centerOpened);
        f.Hud.CloseCenter();
        f.Host.StepFor(0.3f);
        // Closing the menu gives up the last hold, so a free field shows that the plate left no
        // lock behind.
        Assert.False(f.Eo.eventOperating);
    }

    [Fact]
    public void With_the_puzzle_solved_neither_plate_reacts()
    {
        // Set before the second entry, because the plates take the solved state from the scene's
        // set-up; later they are found disabled.
        var p = new Puzzle(Forest.Enter(f => f.Ds.switchList[StorySwitches.FloorPuzzleSolved] = true));
        p.Put(0, Plate0);
        p.Put(1, Plate1);
        p.F.Host.StepFor(4.1f);
        Assert.Equal(DoorY, p.Door);
        Assert.False(p.F.Eo.eventOperating);
        Assert.False(p.Button(0).Enabled);
        Assert.False(p.Button(0).GetComponent<BoxCollider>()!.Enabled);
        Assert.False(p.Button(1).pushed);
        Assert.Equal(0, p.Messages);
    }
}

public class TouchableObjectTests
{
    /// <summary>
    /// The stump's lines in the order it says them; the third comes with the acorn.
    /// </summary>
    private static readonly string[] Lines = ["Who carved a name into this stump?", "So many rings.", "Oh? An acorn fell out!"];

    private static List<string> Said(Forest f) => f.Host.Lines("ui").Where(l => l.StartsWith("playerObj says", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Taps_say_the_lines_in_turn_two_seconds_apart_drop_the_prop_and_then_stay_silent()
    {
        var f = Forest.Enter();
        var stump = f.World.Find("talkingStump")!;
        Assert.Equal("TouchEvent", stump.Tag);
        f.Tap(new Vector3(-2.5f, 0.5f, 14f));
        Assert.Single(Said(f));
        Assert.Equal(Rotations.Yaw(stump.Position - f.Player.Position), f.Player.EulerAngles.Y, 1); // she turns to it, upright
        Assert.Equal(0f, f.Player.EulerAngles.X, 3);
        Assert.Contains(Lines[0], Said(f)[0]);

        stump.SendMessage("DoMiniTalkEvent"); // within the 2 s pause
        Assert.Single(Said(f));
        // The tap has said line one. These three messages, each sent after the 2 s pause, bring
        // line two, line three and then silence.
        for (int i = 1; i < 4; i++)
        {
            f.Host.StepFor(2f);
            stump.SendMessage("DoMiniTalkEvent");
        }
        Assert.Equal(Lines.Select(l => $"playerObj says \"{l}\""), Said(f));
        var acorn = f.World.Find("acorn(Clone)");
        Assert.NotNull(acorn);
        Forest.Near(f.Player.Position, acorn.Position, 0.2f);
        Assert.True(stump.GetComponent<TouchMiniTalk>()!.end);
    }

    [Fact]
    public void A_looping_object_starts_again_with_its_first_line()
    {
        var f = Forest.Enter();
        var stump = f.World.Find("talkingStump")!;
        stump.GetComponent<TouchMiniTalk>()!.loop = true;
        // Four messages for three lines, so the fourth shows the wrap back to the first.
        for (int i = 0; i < 4; i++)
        {
            stump.SendMessage("DoMiniTalkEvent");
            f.Host.StepFor(2f);
        }
        Assert.Equal(Lines.Append(Lines[0]).Select(l => $"playerObj says \"{l}\""), Said(f));
    }
}

public class SignBoardTests
{
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Walking_into_a_sign_board_opens_its_text_outside_events(bool eventRuns, int shown)
    {
        var f = Forest.Enter();
        // Passing false leaves the field free, so one call serves both cases.
        f.Eo.HoldField(eventRuns);
        // Puts her straight at the sign without a touch walk, so only her being there can open the
        // window.
        f.Agent.Warp(new Vector3(-3f, 0f, 12f));
        f.Host.Step(2);
        Assert.Equal(shown, f.Windows.Count(w => w == "open infoWindow: Signpost: up and to the left, the shore; down this way, the meadow at the forest's edge."));
    }

    // Her touch walk took the bar away until she arrives; the sign stops her short of the point, and gives it back.
    [Fact]
    public void A_sign_board_that_stops_her_touch_walk_gives_the_bottom_bar_back()
    {
        var f = Forest.Enter();
        f.Host.StepFor(0.5f);
        f.Tap(new Vector3(-6f, 0f, 12f));
        Assert.False(f.Hud.bottomBarCanvasGroup!.blocksRaycasts);
        Assert.True(f.Host.StepUntil(() => f.Windows.Any(w => w.StartsWith("open infoWindow: Signpost", StringComparison.Ordinal)), 5f));
        // She was sent to x -6, and the sign ends that walk as its window opens.
        Assert.False(f.Hud.moving);
        Assert.True(f.Hud.bottomBarCanvasGroup.blocksRaycasts);
    }
}
