using System.Globalization;
using System.Numerics;

namespace Vezi.Platform;

/// <summary>The keyboard keys the game reads.</summary>
public enum Key
{
    W,
    A,
    S,
    D,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    LeftShift,
    RightShift,
}

/// <summary>
/// The primary touch, the back key and the keyboard, fed frame by frame by the runner or a test.
/// <para>Touch and back-key actions are queued and take one frame each, in the order queued: the first applies
/// when the next <see cref="World.Step"/> begins, the next one a frame later, and so on. A tap is a touch that goes
/// down in one frame and up in the next. Between queued actions a held touch stays held where it is. Key states
/// set with <see cref="SetKey"/> apply from the next frame on.</para>
/// <para>The "this frame" flags are true only during the frame that the action applied in.</para>
/// </summary>
public sealed class Input
{
    private const int KeyCount = (int)Key.RightShift + 1;

    private readonly World _world;
    private readonly List<QueuedAction> _queue = new();
    private int _head;
    private readonly bool[] _pendingKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];

    internal Input(World world) => _world = world;

    private enum ActionKind : byte { Down, Move, Up, UpAt, Back }

    private readonly record struct QueuedAction(ActionKind Kind, Vector2 Position);

    // ---- what the game reads ----

    /// <summary>The primary touch went down in this frame.</summary>
    public bool TouchDownThisFrame { get; private set; }

    /// <summary>
    /// The frame in which the current (or last) primary touch went down, -1 before any: what opened after it did not
    /// see it go down.
    /// </summary>
    public int TouchDownFrame { get; private set; } = -1;

    /// <summary>The primary touch is down: from the frame it went down until the frame before it went up.</summary>
    public bool TouchHeld { get; private set; }

    /// <summary>The primary touch went up in this frame.</summary>
    public bool TouchUpThisFrame { get; private set; }

    /// <summary>Where the primary touch is, or was last, in screen pixels from the bottom-left corner.</summary>
    public Vector2 TouchPosition { get; private set; }

    /// <summary>The back key was released in this frame.</summary>
    public bool BackKeyUpThisFrame { get; private set; }

    /// <summary>
    /// The UI element that the current touch went down on, found through <see cref="UiHitTest"/> when the touch went
    /// down; kept until the end of the frame in which the touch goes up, then null.
    /// </summary>
    public SceneObject? TouchDownElement { get; private set; }

    /// <summary>The UI toolkit's hit test: the element under a screen point, or null.</summary>
    public Func<Vector2, SceneObject?>? UiHitTest { get; set; }

    /// <summary>Queued touch and back-key actions that have not applied yet.</summary>
    public int QueuedActions => _queue.Count - _head;

    public bool GetKey(Key key) => (uint)key < KeyCount && _keys[(int)key];

    /// <summary>
    /// "Horizontal": 1 with D or the right arrow held, -1 with A or the left arrow, 0 with both or neither;
    /// "Vertical" likewise with W or the up arrow and S or the down arrow.
    /// </summary>
    public float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal": return Axis(Key.D, Key.RightArrow, Key.A, Key.LeftArrow);
            case "Vertical": return Axis(Key.W, Key.UpArrow, Key.S, Key.DownArrow);
            default:
                _world.Log.Warn($"input: no axis named '{axis}'; it reads 0");
                return 0f;
        }
    }

    private float Axis(Key plus, Key plus2, Key minus, Key minus2)
    {
        float v = 0f;
        if (_keys[(int)plus] || _keys[(int)plus2]) v += 1f;
        if (_keys[(int)minus] || _keys[(int)minus2]) v -= 1f;
        return v;
    }

    // ---- what the runner and tests feed ----

    /// <summary>Down at the point in one frame, up there in the next.</summary>
    public void QueueTap(Vector2 position)
    {
        Enqueue(ActionKind.Down, position);
        Enqueue(ActionKind.UpAt, position);
    }

    /// <summary>The touch goes down at the point; a touch that is already down moves there instead.</summary>
    public void QueueTouchDown(Vector2 position) => Enqueue(ActionKind.Down, position);

    /// <summary>The touch moves to the point (it stays down or up as it is).</summary>
    public void QueueTouchMove(Vector2 position) => Enqueue(ActionKind.Move, position);

    /// <summary>The touch goes up where it is; nothing when it is not down.</summary>
    public void QueueTouchUp() => Enqueue(ActionKind.Up, default);

    /// <summary>The touch goes up at the point; nothing when it is not down.</summary>
    public void QueueTouchUp(Vector2 position) => Enqueue(ActionKind.UpAt, position);

    /// <summary>A press and release of the back key; the release is seen in the frame the action applies.</summary>
    public void QueueBackKey() => Enqueue(ActionKind.Back, default);

    /// <summary>Holds or releases a key from the next frame on.</summary>
    public void SetKey(Key key, bool held)
    {
        if ((uint)key >= KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "not a key the input knows");
        _pendingKeys[(int)key] = held;
    }

    /// <summary>
    /// Queues a tap at the screen point of the named object's position, seen through <see cref="Camera.FindMain"/>
    /// at the time of the call. A missing object, no camera, or an object off the screen or behind the camera
    /// queues nothing, writes a warning and returns false.
    /// </summary>
    public bool QueueTapOnObject(string name)
    {
        var o = _world.Find(name);
        if (o == null)
        {
            _world.Log.Warn($"input: no active object named '{name}' to tap");
            return false;
        }
        var camera = Camera.FindMain(_world);
        if (camera == null)
        {
            _world.Log.Warn($"input: no switched-on camera to tap '{name}' through");
            return false;
        }
        var p = camera.WorldToScreenPoint(o.Position);
        if (p.Z < camera.nearClipPlane || p.X < 0f || p.Y < 0f || p.X > _world.Screen.width || p.Y > _world.Screen.height)
        {
            _world.Log.Warn(string.Create(CultureInfo.InvariantCulture,
                $"input: '{name}' is not on the screen of camera '{camera.Obj.Name}' (screen point {p.X:0.#},{p.Y:0.#}, depth {p.Z:0.##}); no tap"));
            return false;
        }
        QueueTap(new Vector2(p.X, p.Y));
        return true;
    }

    private void Enqueue(ActionKind kind, Vector2 position) => _queue.Add(new QueuedAction(kind, position));

    // ---- the frame ----

    internal void BeginFrame()
    {
        Array.Copy(_pendingKeys, _keys, KeyCount);
        if (_head >= _queue.Count) return;
        var a = _queue[_head++];
        if (_head == _queue.Count)
        {
            _queue.Clear();
            _head = 0;
        }
        switch (a.Kind)
        {
            case ActionKind.Down:
                TouchPosition = a.Position;
                if (TouchHeld) break;
                TouchHeld = true;
                TouchDownThisFrame = true;
                TouchDownFrame = _world.Time.FrameCount;
                TouchDownElement = UiHitTest?.Invoke(a.Position);
                break;
            case ActionKind.Move:
                TouchPosition = a.Position;
                break;
            case ActionKind.Up:
            case ActionKind.UpAt:
                if (!TouchHeld) break;
                if (a.Kind == ActionKind.UpAt) TouchPosition = a.Position;
                TouchHeld = false;
                TouchUpThisFrame = true;
                break;
            default:
                BackKeyUpThisFrame = true;
                break;
        }
    }

    internal void EndFrame()
    {
        if (TouchUpThisFrame) TouchDownElement = null;
        TouchDownThisFrame = false;
        TouchUpThisFrame = false;
        BackKeyUpThisFrame = false;
    }
}
