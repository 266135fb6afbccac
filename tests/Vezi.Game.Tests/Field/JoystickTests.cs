using System.Numerics;
using Vezi.Platform;
using static Vezi.Game.Tests.Field.Forest;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Field;

public class JoystickTests
{
    private static Forest WithJoystick(Action<Forest>? before = null)
    {
        var store = new MemoryStore();
        store.SetInt("joystickMode", 1);
        return Enter(before, store);
    }

    private static SceneObject Stick(Forest f) => f.World.Find("playUI")!.Find("BottomLeft/button_joystick")!;

    private static JoystickButton Component(Forest f) => Stick(f).GetComponent<JoystickButton>()!;

    /// <summary>A touch that goes down on the joystick; the frame after, it is at <paramref name="drag"/> from the centre.</summary>
    private static void Press(Forest f, Vector2 drag)
    {
        f.World.Input.QueueTouchDown(Stick(f).GetComponent<RectTransform>()!.screenRect.center);
        f.World.Input.QueueTouchMove(Component(f).centerPosition + drag);
        f.Host.Step(2);
    }

    private static float Yaw(SceneObject o) => Rotations.Wrap(o.EulerAngles.Y);

    [Theory]
    [InlineData(300f, 0f, 67f)]
    [InlineData(0f, -300f, 157f)]
    [InlineData(0f, 300f, -23f)]
    [InlineData(-300f, 0f, -113f)]
    public void A_drag_on_the_joystick_turns_her_to_the_drag_angle_less_23_degrees(float dx, float dy, float yaw)
    {
        var f = WithJoystick();
        Press(f, new Vector2(dx, dy));

        Assert.Equal(yaw, Component(f).angle, 3);
        Assert.Equal(Rotations.Wrap(yaw), Yaw(f.Player), 2);
        Assert.True(f.Hud.joystickPressing);
        Assert.Equal(1f, Vector3.Distance(f.Player.Position, f.Hud.movingDestination), 2);
        Assert.True(f.Hud.movingChecking);

        f.World.Input.QueueTouchUp();
        f.Host.Step();
        Assert.False(f.Hud.joystickPressing);
    }

    [Fact]
    public void The_centre_comes_from_the_anchored_position_in_the_reference_layout()
    {
        var f = WithJoystick();
        var anchored = Stick(f).GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(new Vector2(anchored.X * 1280f / 1280f, anchored.Y * 720f / 800f), Component(f).centerPosition);
        Assert.Equal(new Vector2(1280f, 720f), Stick(f).Parent!.GetComponent<RectTransform>()!.sizeDelta);
    }

    [Fact]
    public void While_a_strike_plays_the_joystick_neither_turns_nor_moves_her()
    {
        var f = WithJoystick();
        float before = Yaw(f.Player);
        f.Hud.AttackMotion();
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
        petAgent.Enabled = false;
        pet.Position = f.Player.Position + new Vector3(0f, 0f, -distance);
        petAgent.Enabled = true;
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
        f.Hud.joystickMode = true;
        Component(f).joystickMode = true;
        Component(f).Show();
        Assert.False(Stick(f).GetComponent<Button>()!.interactable);

        f.Hud.CloseCenter();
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
        Press(f, drag);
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
        Assert.Equal(2, f.Windows.Count(l => l == refusal));
    }
}
