using System.Text;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>The parts of the field HUD a holder keeps out of the player's reach until it lets go.</summary>
[Flags]
public enum HudParts
{
    None = 0,
    /// <summary>The bottom bar.</summary>
    Bar = 1,
    /// <summary>The on-screen joystick (shown only when its option is on).</summary>
    Joystick = 2,
    /// <summary>The bottom bar's button that opens the center menu.</summary>
    CenterButton = 4,
    All = Bar | Joystick | CenterButton,
}

/// <summary>What a holder holds: the field (<see cref="EventOperator.eventOperating"/>) or only her field moves.</summary>
public enum HoldKind
{
    /// <summary>The field lock: no event point starts, no tap walks her, the field HUD's buttons wait.</summary>
    Field,
    /// <summary>The move lock: taps and the joystick do not walk her, the field is otherwise free.</summary>
    Moves,
}

/// <summary>
/// The one place where the field is held: a small set of named holders, each taken and released by its owner. A
/// release removes only the owner's own holder, so two parties can never give back each other's hold; a holder
/// whose owner object is removed, or whose time is up, goes by itself at the next frame. The field HUD's parts that
/// holders keep hidden are hidden here when a holder takes them and come back, here and nowhere else, when the last
/// holder that hides them lets go.
/// </summary>
/// <remarks>It lives on the interpreter, which outlives every scene, so timed holders end even when what took them is gone.</remarks>
public sealed class Holds
{
    private struct Holder
    {
        public object Owner;
        public string Name;
        public HoldKind Kind;
        public HudParts Parts;
        // The scene object whose removal ends the holder (the owner's own object), or null.
        public SceneObject? Scope;
        // Game time at which a timed holder ends; +infinity for one released only by its owner.
        public float Until;
    }

    private readonly EventOperator _eo;
    // Who set the game time scale to something other than 1 (a script's line, the camera's approach), or null.
    private object? _scaleOwner;
    // A few entries at most; kept in an array that grows once, so the frame allocates nothing.
    private Holder[] _holders = new Holder[8];
    private int _count;

    internal Holds(EventOperator eo) => _eo = eo;

    /// <summary>Some holder holds the field.</summary>
    public bool Field => Any(HoldKind.Field);

    /// <summary>Some holder holds her moves (the field lock holds them too, but is not counted here).</summary>
    public bool Moves => Any(HoldKind.Moves);

    /// <summary>How many holders there are now, of either kind (what is due to go at the next frame included).</summary>
    public int Count => _count;

    /// <summary>Who holds the game time scale away from 1, or null when it is 1.</summary>
    public object? TimeScaleOwner => _scaleOwner;

    /// <summary>
    /// <paramref name="owner"/> sets the game time scale (within the clock's bounds). The scale is a hold: it
    /// returns to 1 at the end of the event that set it and at every scene entry.
    /// </summary>
    public void SetTimeScale(object owner, float scale)
    {
        var clock = _eo.World.Time;
        clock.timeScale = scale;
        _scaleOwner = clock.timeScale == 1f ? null : owner;
    }

    /// <summary>The game time scale back to 1, whoever set it.</summary>
    public void FreeTimeScale()
    {
        _eo.World.Time.timeScale = 1f;
        _scaleOwner = null;
    }

    /// <summary>
    /// Game time stands still while <paramref name="what"/> waits on it (a window's clip, a talk's advance, a
    /// wait): the scale goes back to 1 with a warning, or the game would stay frozen for good.
    /// </summary>
    internal void ThawFor(string what)
    {
        if (_eo.World.Time.timeScale != 0f) return;
        _eo.World.Log.Warn($"{what} waits on game time, which the time scale 0 stops; the time scale is 1 again");
        FreeTimeScale();
    }

    /// <summary>Whether a live holder of <paramref name="kind"/> is there.</summary>
    public bool Any(HoldKind kind)
    {
        float now = _eo.World.Time.time;
        for (int i = 0; i < _count; i++)
            if (_holders[i].Kind == kind && Live(in _holders[i], now)) return true;
        return false;
    }

    /// <summary>Whether a live holder of <paramref name="kind"/> is there that <paramref name="owner"/> does not own.</summary>
    public bool AnyBut(object owner, HoldKind kind)
    {
        float now = _eo.World.Time.time;
        for (int i = 0; i < _count; i++)
            if (_holders[i].Kind == kind && !ReferenceEquals(_holders[i].Owner, owner) && Live(in _holders[i], now)) return true;
        return false;
    }

    /// <summary>The HUD parts some live holder keeps hidden now.</summary>
    public HudParts Hidden
    {
        get
        {
            float now = _eo.World.Time.time;
            var parts = HudParts.None;
            for (int i = 0; i < _count; i++)
                if (Live(in _holders[i], now)) parts |= _holders[i].Parts;
            return parts;
        }
    }

    /// <summary>Whether <paramref name="owner"/> holds <paramref name="name"/> (and it has not ended).</summary>
    public bool Has(object owner, string name)
    {
        int i = IndexOf(owner, name);
        return i >= 0 && Live(in _holders[i], _eo.World.Time.time);
    }

    /// <summary>
    /// <paramref name="owner"/> takes the hold <paramref name="name"/> until it releases it (or its object is
    /// removed, or the scene changes). <paramref name="hides"/> are the HUD parts this holder keeps hidden: they go
    /// at once and come back when the last holder that hides them lets go. Taking a hold already held keeps one holder (untimed now).
    /// </summary>
    public void Take(object owner, string name, HudParts hides = HudParts.None, HoldKind kind = HoldKind.Field) =>
        Put(owner, name, hides, kind, float.PositiveInfinity);

    /// <summary>A holder that ends by itself after <paramref name="seconds"/> of game time (or when its owner releases it).</summary>
    public void TakeFor(object owner, string name, float seconds, HudParts hides = HudParts.None, HoldKind kind = HoldKind.Field) =>
        Put(owner, name, hides, kind, _eo.World.Time.time + MathF.Max(0f, seconds));

    /// <summary>Releases <paramref name="owner"/>'s holder <paramref name="name"/>; whether it held it.</summary>
    public bool Release(object owner, string name)
    {
        int i = IndexOf(owner, name);
        if (i < 0) return false;
        var parts = _holders[i].Parts;
        RemoveAt(i);
        GiveBack(parts);
        return true;
    }

    /// <summary>Releases every holder of <paramref name="owner"/>.</summary>
    public void ReleaseAll(object owner)
    {
        var parts = HudParts.None;
        for (int i = _count - 1; i >= 0; i--)
            if (ReferenceEquals(_holders[i].Owner, owner))
            {
                parts |= _holders[i].Parts;
                RemoveAt(i);
            }
        GiveBack(parts);
    }

    /// <summary>The frame's sweep: holders whose object was removed or whose time is up go, and give back what they hid.</summary>
    internal void Sweep()
    {
        float now = _eo.World.Time.time;
        var parts = HudParts.None;
        for (int i = _count - 1; i >= 0; i--)
            if (!Live(in _holders[i], now))
            {
                parts |= _holders[i].Parts;
                RemoveAt(i);
            }
        GiveBack(parts);
    }

    /// <summary>
    /// Whether a holder of <paramref name="kind"/> was taken and not released, its object's removal aside: at a scene
    /// entry the last scene's objects are going, and this says what their roads still held when it loaded.
    /// </summary>
    internal bool Taken(HoldKind kind)
    {
        float now = _eo.World.Time.time;
        for (int i = 0; i < _count; i++)
            if (_holders[i].Kind == kind && _holders[i].Until > now) return true;
        return false;
    }

    /// <summary>
    /// A scene entry: every holder of the last scene goes, each told, but <paramref name="keepOwner"/>'s
    /// <paramref name="keepName"/> (a hold the entry carries on); the new scene's HUD starts shown.
    /// </summary>
    internal void FreeAll(object? keepOwner = null, string? keepName = null)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (!(keepOwner != null && ReferenceEquals(_holders[i].Owner, keepOwner) && _holders[i].Name == keepName))
            {
                _eo.World.Log.Info("holds", "released: " + _holders[i].Name + " (scene entry)");
                Array.Copy(_holders, i + 1, _holders, i, _count - i - 1);
                _count--;
                _holders[_count] = default;
            }
    }

    /// <summary>The names of the live holders of <paramref name="kind"/>, in the order taken, joined by ", " ("" when none).</summary>
    public string Names(HoldKind kind = HoldKind.Field)
    {
        var sb = new StringBuilder();
        float now = _eo.World.Time.time;
        for (int i = 0; i < _count; i++)
        {
            if (_holders[i].Kind != kind || !Live(in _holders[i], now)) continue;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(_holders[i].Name);
        }
        return sb.ToString();
    }

    private void Put(object owner, string name, HudParts hides, HoldKind kind, float until)
    {
        int i = IndexOf(owner, name);
        if (i < 0)
        {
            if (_count == _holders.Length) Array.Resize(ref _holders, _count * 2);
            i = _count++;
            _holders[i].Owner = owner;
            _holders[i].Name = name;
            _holders[i].Scope = owner switch { Component c => c.Obj, SceneObject o => o, _ => null };
            _holders[i].Parts = HudParts.None;
            _eo.World.Log.Info("holds", "taken: " + name);
        }
        _holders[i].Kind = kind;
        _holders[i].Parts |= hides;
        _holders[i].Until = until;
        if (hides != HudParts.None && Hud is { } hud) hud.HideHud(hides);
    }

    // The field HUD of the scene, while it stands (a house or the title has none).
    private PlayControl? Hud => _eo.UI?.playUI is { } hud && !hud.Obj.IsRemoving && !hud.Obj.IsRemoved ? hud : null;

    private int IndexOf(object owner, string name)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_holders[i].Owner, owner) && _holders[i].Name == name) return i;
        return -1;
    }

    private static bool Live(in Holder h, float now) => h.Until > now && h.Scope is not { IsRemoving: true };

    private void RemoveAt(int i)
    {
        _eo.World.Log.Info("holds", "released: " + _holders[i].Name);
        // Keep the order taken: the names read in that order.
        Array.Copy(_holders, i + 1, _holders, i, _count - i - 1);
        _count--;
        _holders[_count] = default;
    }

    /// <summary>The parts <paramref name="released"/> that no holder left hides come back on the field HUD.</summary>
    private void GiveBack(HudParts released)
    {
        if (released == HudParts.None) return;
        for (int i = 0; i < _count; i++) released &= ~_holders[i].Parts;
        if (released == HudParts.None) return;
        Hud?.GiveHudBack(released);
    }
}
