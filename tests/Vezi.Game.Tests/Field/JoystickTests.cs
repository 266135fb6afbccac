/*
 * Drives the on-screen joystick with queued touches and checks how JoystickButton turns a push
 * into an angle, a new heading for the player and a destination one unit ahead of her.
 * WithJoystick enters the Forest with the option already stored as on, and Press puts a touch down
 * at the drawn centre and drags it. The tests then read the Hud's flags, the agents' destinations
 * and the logged windows. The later ones cover when the joystick may be seen and used: the option,
 * holds on the field, the center menu and the map all have a say.
 */
using System.Numerics;
using Vezi.Platform;
using static Vezi.Game.Tests.Field.Forest;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Field;

public class JoystickTests
{
    /// <summary>
    /// The option is written to the store before Enter, so the scene starts in joystick mode. The
    /// before action is handed to Enter for settings that must be in place at the start.
    /// </summary>
    private static Forest WithJoystick(Action<Forest>? before = null, int width = 1280, int height = 720)
    {
        var store = new MemoryStore();
        store.SetInt("joystickMode", 1);
        return Enter(before, store, width: width, height: height);
    }

    private static SceneObject Stick(Forest f) => f.World.Find("playUI")!.Find("BottomLeft/button_joystick")!;

    private static JoystickButton Component(Forest f) => Stick(f).GetComponent<JoystickButton>()!;

    /// <summary>Where the player sees the joystick: the centre of its drawn rectangle.</summary>
    private static Vector2 Drawn(Forest f) => Stick(f).GetComponent<RectTransform>()!.screenRect.center;

    /// <summary>A touch that goes down on the joystick where it is drawn; the frame after, it is at <paramref name="drag"/> from there.</summary>
    private static void Press(Forest f, Vector2 drag)
    {
        f.World.Input.QueueTouchDown(Drawn(f));
        f.World.Input.QueueTouchMove(Drawn(f) + drag);
        f.Host.Step(2);
    }

    /// <summary>
    /// Both sides of a comparison go through Wrap, so a heading read as 337 degrees matches an
    /// expected -23.
    /// </summary>
    private static float Yaw(SceneObject o) => Rotations.Wrap(o.EulerAngles.Y);

    /// <summary>
    /// Four pushes for each screen shape. Angles run clockwise from straight up, less 23: right is
    /// 90 - 23 = 67, down 180 - 23 = 157, up 0 - 23 = -23, left -90 - 23 = -113.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Pushes()
    {
        var data = new TheoryData<int, int, float, float, float>();
        foreach (var (_, w, h) in Vezi.Game.Tests.Ui.LandscapeShapes.All)
            foreach (var (dx, dy, yaw) in new[] { (60f, 0f, 67f), (0f, -60f, 157f), (0f, 60f, -23f), (-60f, 0f, -113f) })
                data.Add(w, h, dx, dy, yaw);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_from_where_the_joystick_is_drawn_turns_her_to_its_angle_less_23_degrees_at_every_screen_size(int width, int height, float dx, float dy, float yaw)
    {
        var f = WithJoystick(width: width, height: height);
        var stick = Stick(f).GetComponent<RectTransform>()!.screenRect;
        Assert.True(stick.xMin >= 0 && stick.yMin >= 0 && stick.xMax <= width && stick.yMax <= height, $"the joystick lies at {stick} on {width}x{height}");
        // The push stays inside the joystick, so the touch that went down there is its own.
        Assert.True(stick.Contains(Drawn(f) + new Vector2(dx, dy)));
        Press(f, new Vector2(dx, dy));

        Assert.Equal(yaw, Component(f).angle, 3);
        Assert.Equal(Rotations.Wrap(yaw), Yaw(f.Player), 2);
        Assert.True(f.Hud.joystickPressing);
        // The destination moves along with her, one unit ahead, for as long as the touch steers.
        Assert.Equal(1f, Vector3.Distance(f.Player.Position, f.Hud.movingDestination), 2);
        Assert.True(f.Hud.movingChecking);

        f.World.Input.QueueTouchUp();
        f.Host.Step();
        Assert.False(f.Hud.joystickPressing);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 480)]
    [InlineData(1920, 886)]
    [InlineData(1024, 768)]
    [InlineData(1920, 810)]
    public void The_centre_is_where_the_joystick_is_drawn_and_its_holder_spans_the_screen(int width, int height)
    {
        var f = WithJoystick(width: width, height: height);
        Assert.Equal(Drawn(f), Component(f).centerPosition);
        // The holder must fill the screen because the joystick's distance from the corner is
        // measured inside it; a smaller holder would shift the stick inwards.
        var holder = Stick(f).Parent!.GetComponent<RectTransform>()!.screenRect;
        Assert.Equal((0f, 0f, (float)width, (float)height), (MathF.Round(holder.xMin, 2), MathF.Round(holder.yMin, 2), MathF.Round(holder.xMax, 2), MathF.Round(holder.yMax, 2)));
        // In the lower-left corner, 170 UI units from both edges.
        float ratio = Vezi.Game.Ui.ScreenLayout.Ratio(width, height);
        // One ratio serves both axes, so the stick keeps equal distances from the left and bottom
        // edges on wide and narrow screens alike.
        Assert.Equal(170f * ratio, Drawn(f).X, 0.01f);
        Assert.Equal(170f * ratio, Drawn(f).Y, 0.01f);
    }

    [Fact]
    public void While_a_strike_plays_the_joystick_neither_turns_nor_moves_her()
    {
        var f = WithJoystick();
        float before = Yaw(f.Player);
        f.Hud.AttackMotion();
        // Read after the strike has begun, so that a change made by the strike itself is not
        // blamed on the joystick.
        var destination = f.Agent.destination;
        Press(f, new Vector2(300f, 0f));

        Assert.Equal(before, Yaw(f.Player), 3);
        Near(destination, f.Agent.destination);
    }

    [Theory]
    [InlineData("elsewhere")]
    [InlineData("homing")]
    [InlineData("tutoring")]
    public void The_joystick_does_not_turn_her_for_a_touch_that_went_down_elsewhere_nor_during_home_magic_or_the_tutorial(string situation)
    {
        var f = WithJoystick();
        float before = Yaw(f.Player);
        if (situation == "homing") f.Hud.homing = true;
        if (situation == "tutoring") f.Hud.tutoring = true;
        if (situation == "elsewhere")
        {
            f.World.Input.QueueTouchDown(new Vector2(640f, 400f));
            // Ends at the same point as the drag in the other two cases; the difference is where
            // the touch went down, and that decides whose touch it is.
            f.World.Input.QueueTouchMove(Component(f).centerPosition + new Vector2(300f, 0f));
            f.Host.Step(2);
            Assert.False(f.Hud.joystickPressing);
        }
        else Press(f, new Vector2(300f, 0f));

        Assert.Equal(before, Yaw(f.Player), 3);
        Assert.False(f.Hud.movingChecking);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(2.5f, true)]
    public void A_joystick_step_takes_the_pet_along_only_when_it_is_more_than_2_units_away(float distance, bool follows)
    {
        var f = WithJoystick();
        var pet = f.Player.GetComponent<Player>()!.patObj!;
        var petAgent = pet.GetComponent<NavMeshAgent>()!;
        // The agent is off while the pet is placed by hand, so it cannot pull the pet back;
        // switched on again, it starts from the new spot.
        petAgent.Enabled = false;
        pet.Position = f.Player.Position + new Vector3(0f, 0f, -distance);
        petAgent.Enabled = true;
        // Zero serves as a marker: a step that takes the pet along sets 2, so a value still at 0
        // means the pet was left alone. Its destination is its own place, so it does not wander
        // before the push.
        petAgent.stoppingDistance = 0f;
        petAgent.destination = pet.Position;
        f.Host.Step();
        Press(f, new Vector2(300f, 0f));

        Assert.Equal(follows ? 2f : 0f, petAgent.stoppingDistance);
        // Sent to the point one unit ahead of her.
        if (follows) Assert.InRange(Vector3.Distance(f.Player.Position, petAgent.destination), 0.5f, 1.5f);
        else Near(pet.Position, petAgent.destination, 0.01f);
    }

    [Fact]
    public void Show_refuses_while_the_option_is_off_or_a_holder_hides_the_joystick()
    {
        var f = WithJoystick();
        var stick = Component(f);
        f.Eo.Holds.Take(f.Eo.Holds, "test", Vezi.Game.Events.HudParts.Joystick);
        Assert.Equal(0f, Stick(f).GetComponent<CanvasGroup>()!.alpha);
        stick.Show();
        Assert.False(Stick(f).GetComponent<Button>()!.interactable);
        // This also ends the hold taken above, as the last Show succeeds. The refusal in between
        // therefore comes from the option alone.
        f.Eo.HoldField(false);
        stick.joystickMode = false;
        stick.Show();
        Assert.False(Stick(f).GetComponent<Button>()!.interactable);
        stick.joystickMode = true;
        stick.Show();
        Assert.True(Stick(f).GetComponent<Button>()!.interactable);
        Assert.Equal(1f, Stick(f).GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Taps_on_the_ground_do_nothing_in_joystick_mode()
    {
        var f = WithJoystick();
        f.Tap(Clearing);
        Assert.DoesNotContain(f.Field, l => l.StartsWith("walk to", StringComparison.Ordinal));
    }

    [Fact]
    public void The_option_switched_on_in_the_center_menu_shows_the_joystick_only_once_the_field_is_released()
    {
        var f = Enter();
        f.Hud.ShowCenter();
        // What the options window does.
        f.World.Store.SetInt("joystickMode", 1);
        // The Hud and the button each keep their own joystickMode, so both are set besides the
        // stored value. Show still refuses, because the open center menu holds the field.
        f.Hud.joystickMode = true;
        Component(f).joystickMode = true;
        Component(f).Show();
        Assert.False(Stick(f).GetComponent<Button>()!.interactable);

        f.Hud.CloseCenter();
        // No second call to Show is made here: releasing the field brings the joystick back by
        // itself, within a quarter of a second of closing.
        f.Host.StepFor(0.25f);
        Assert.True(Stick(f).GetComponent<Button>()!.interactable);
        Assert.Equal(1f, Stick(f).GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void The_map_hides_the_joystick_and_closing_it_shows_it_again()
    {
        var f = WithJoystick();
        f.Hud.ShowMap();
        Assert.False(Stick(f).GetComponent<Button>()!.interactable);
        // ShowMap is a toggle, so the second call closes the map.
        f.Hud.ShowMap();
        Assert.True(Stick(f).GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Steering_a_mount_that_cannot_swim_into_the_sea_shows_one_refusal_per_contact()
    {
        var f = WithJoystick(before: f => (f.Ds.iniStartPos, f.Ds.iniStartAngle) = ("11.5,0,-12", "90"));
        (f.Ds.ridingMode, f.Ds.swimOK) = (true, false);
        // Yaw 90: the point ahead lies on the sea.
        var drag = new Vector2(MathF.Sin(113f * MathF.PI / 180f), MathF.Cos(113f * MathF.PI / 180f)) * 300f;
        // The drag points 113 degrees clockwise from up, about (276, -117); less 23 that is yaw
        // 90, straight at the sea.
        Press(f, drag);
        // The push goes on for a whole second of frames against the water, yet the refusal may be
        // logged only once.
        f.Host.StepFor(1f);
        var start = f.Player.Position;

        const string refusal = "show panel_infoTextWindow: This mount cannot go into the sea.";
        Assert.Equal(1, f.Windows.Count(l => l == refusal));
        Near(start, f.Player.Position);

        // A new touch closes the pop-up; the next contact tells again.
        f.World.Input.QueueTouchUp();
        f.Host.StepFor(0.3f);
        Press(f, drag);
        f.Host.StepFor(0.3f);
        // The count runs over the whole test: one refusal from each of the two touches.
        Assert.Equal(2, f.Windows.Count(l => l == refusal));
    }
}
