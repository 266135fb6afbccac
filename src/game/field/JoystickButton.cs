using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The on-screen joystick "BottomLeft/button_joystick" of the field HUD: while a touch that went down on it is
/// held, every late step turns the player to the drag's direction and lets the HUD walk her a step.
/// </summary>
public class JoystickButton : Component
{
    /// <summary>The field HUD's component, found on "playUI".</summary>
    public PlayControl? playUI;
    /// <summary>Its interactable state says whether the joystick is shown.</summary>
    public Button? button;
    /// <summary>The UI toolkit's input system on the object "EventSystem"; its current selection tells which UI element the touch went down on.</summary>
    public EventSystem? es;
    /// <summary>The joystick object's own name.</summary>
    public string myName = "";
    /// <summary>Joystick movement is on (the options window writes it).</summary>
    public bool joystickMode;
    /// <summary>The reference direction (0, 100): screen up.</summary>
    public Vector2 centerVector;
    /// <summary>The joystick's centre in screen pixels.</summary>
    public Vector2 centerPosition;
    /// <summary>The last yaw sent to the HUD.</summary>
    public float angle;

    /// <summary>Screen up turns her to this yaw.</summary>
    public const float YawOffset = 23f;

    private bool _wasPressing;

    protected override void Start()
    {
        playUI = World.Find("playUI")?.GetComponent<PlayControl>();
        if (playUI == null) World.Log.Warn($"joystick '{Obj.Path}': no \"playUI\" with a PlayControl; it moves nothing");
        var eo = Manager.Get<EventOperator>(World);
        if (eo != null) eo.joystick = Obj;
        if (Obj.Parent?.GetComponent<RectTransform>() is { } holder) SpanScreen(holder, World.Screen.width, World.Screen.height);
        button = GetComponent<Button>();
        myName = Obj.Name;
        es = World.Find("EventSystem")?.GetComponent<EventSystem>();
        joystickMode = World.Settings.GetInt("joystickMode") == 1;
        if (es == null && joystickMode) World.Log.Warn($"scene '{World.Scenes.CurrentName}' has no \"EventSystem\" with an EventSystem; the joystick reads the touched element from the UI itself");
        Invoke(nameof(SetMyPosition), 0.1f);
    }

    /// <summary>
    /// The joystick's holder spans the screen: a screen's size in pixels, given in the units of the HUD it lies in
    /// (which the UI scale enlarges), so that once scaled it covers exactly the screen, whatever its shape.
    /// </summary>
    public static void SpanScreen(RectTransform holder, float width, float height)
    {
        var s = holder.Obj.Parent?.LossyScale ?? Vector3.One;
        holder.sizeDelta = new Vector2(s.X == 0 ? width : width / s.X, s.Y == 0 ? height : height / s.Y);
    }

    /// <summary>
    /// The centre in screen pixels: where the joystick is drawn, so that a push is measured from the point the
    /// player sees (a fixed 1280 × 800 layout scaled to the screen's sides would miss it on every other shape).
    /// </summary>
    public void SetMyPosition()
    {
        centerVector = new Vector2(0f, 100f);
        centerPosition = GetComponent<RectTransform>()?.screenRect.center ?? Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        var play = playUI;
        if (!joystickMode || button == null || !button.interactable || play == null) return;
        var input = World.Input;
        if (!input.TouchHeld)
        {
            play.joystickPressing = false;
            _wasPressing = false;
            return;
        }
        var selected = es != null ? es.currentSelectedGameObject : World.Ui.CurrentSelection;
        if (selected == null || selected.Name != myName) return;
        play.joystickPressing = true;
        var touch = input.TouchPosition;
        float a = Angle(touch - centerPosition);
        if (touch.X < centerPosition.X) a = -a;
        a -= YawOffset;
        angle = a;
        if (!_wasPressing) World.Log.Show("field", "joystick held, yaw " + Num.Text(MathF.Round(a, 1)));
        _wasPressing = true;
        play.MoveToPointByJoystick(a);
    }

    /// <summary>The unsigned angle in degrees between <see cref="centerVector"/> and <paramref name="d"/> (0 for a zero drag).</summary>
    private float Angle(Vector2 d)
    {
        float lengths = centerVector.Length() * d.Length();
        if (!(lengths > 1e-9f)) return 0f;
        float cos = Math.Clamp(Vector2.Dot(centerVector, d) / lengths, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    /// <summary>Shows the joystick when its option is on and no holder of the field keeps it hidden.</summary>
    public void Show()
    {
        if (!joystickMode) return;
        var eo = playUI?.eventOperator ?? Manager.Get<EventOperator>(World);
        if (eo != null && (eo.Holds.Hidden & HudParts.Joystick) != 0) return;
        SetShown(true);
    }

    public void Hide() => SetShown(false);

    private void SetShown(bool shown)
    {
        var b = button ?? GetComponent<Button>();
        if (b != null) b.interactable = shown;
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.alpha = shown ? 1f : 0f;
    }

    /// <summary>The joystick's release stops the player.</summary>
    public void StopMoving() => playUI?.StopMoving();
}
