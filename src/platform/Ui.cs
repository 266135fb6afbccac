using System.Numerics;
using System.Text.Json;

namespace Vezi.Platform;

/// <summary>
/// The UI toolkit: canvases and the elements on them, the fonts and sprite sheets they use, and the hit test
/// that decides which element a touch lands on.
/// </summary>
/// <remarks>
/// Screen points are pixels with the origin at the lower left and y up. A canvas fills the screen; under it
/// world coordinates are screen pixels. Drawing order, bottom to top: canvases by <see cref="Canvas.sortingOrder"/>
/// (equal orders: the one created later on top), and inside a canvas parents before children and siblings in
/// order, so the last sibling is drawn over the others.
/// </remarks>
public sealed class Ui
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private SceneObject? _selected;
    // The element the current touch went down on: only a release on it clicks.
    private SceneObject? _pressed;
    // The same, kept until the next touch goes down (a release, a drag or a forgotten touch does not change it).
    private SceneObject? _downOn;
    // The control drawn there, greyed or not.
    private SceneObject? _drawnDownOn;
    // The scroll view the current touch went down in, where it went down, and whether it has become a drag.
    private ScrollRect? _scroll;
    private Vector2 _scrollFrom;
    private bool _dragging;

    /// <summary>How far a touch moves, in pixels, before it is a drag: a drag scrolls and clicks nothing.</summary>
    public const float DragThreshold = 10f;

    internal Ui(World world)
    {
        _world = world;
        world.Resources.Register("font", Font.Parse);
        world.Resources.Register("sheet", SpriteSheet.Parse);
    }

    public World World => _world;

    /// <summary>How many buttons touches have clicked (<see cref="Tap"/>) since the world began.</summary>
    public int Clicks { get; private set; }

    /// <summary>The frame in which a touch last clicked a button (<see cref="Tap"/>); -1 before any.</summary>
    public int ClickFrame { get; private set; } = -1;

    /// <summary>The button a touch last clicked (<see cref="Tap"/>), or none.</summary>
    public SceneObject? LastClicked { get; private set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// The interactable element the current or last touch went down on (<see cref="HandleTouchDown"/>), or none;
    /// what the UI input system calls its current selection.
    /// </summary>
    public SceneObject? CurrentSelection
    {
        get => _selected is { IsRemoved: false } ? _selected : null;
        set => _selected = value;
    }

    internal void Add(Canvas c) => _canvases.Add(c);
    internal void Remove(Canvas c) => _canvases.Remove(c);

    // ---- hit test ----

    /// <summary>
    /// The topmost element under a screen point that catches touches: an enabled image or text with
    /// <see cref="Graphic.raycastTarget"/>, or an enabled selectable that acts on a touch (a button, an input field; a
    /// gauge does not), on an active object
    /// under an enabled canvas; a scroll view catches them over its whole rectangle, so a drag between its rows
    /// scrolls it, and a <see cref="ScreenCover"/> catches them anywhere on the screen. A canvas group whose
    /// <see cref="CanvasGroup.blocksRaycasts"/> is off lets touches through its whole subtree; a non-interactable
    /// group still catches them.
    /// </summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        // Nothing is drawn beyond the screen's edges, so nothing there catches a touch.
        if (!OnScreen(screenPoint)) return null;
        SortCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var canvasObj = _sorted[i].Obj;
            var ray = new Ray { Origin = new Vector3(screenPoint.X, screenPoint.Y, 0), Direction = Vector3.UnitZ };
            if (canvasObj.Parent != null && !WorldToLocal(canvasObj.Parent, ref ray)) continue;
            var parentRect = canvasObj.Parent?.GetComponent<RectTransform>()?.rect ?? default;
            var hit = RaycastTree(canvasObj, ray, parentRect);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// The interactable element a screen point lands on: the selectable that owns the topmost element catching
    /// the touch (that element or its nearest ancestor with an enabled selectable), when it is interactable and no
    /// enclosing canvas group forbids interaction. None when the touch lands on no UI, on a plain picture or
    /// label, or on a greyed or locked element: what covers an element shields it.
    /// </summary>
    public SceneObject? HitTest(Vector2 screenPoint) => ControlAt(screenPoint, out bool answers) is { } control && answers ? control : null;

    /// <summary>
    /// The control drawn at a screen point that takes a touch there, whether it answers or not, and whether it does
    /// (the one <see cref="HitTest"/> gives), found by one look, as a held touch asks every frame: a greyed or locked
    /// button takes the touch and does nothing with it, so nothing under it (the ground, a room, the talk) gets it.
    /// None on no UI, on a plain picture or label, on a gauge, or on a control faded out of sight that does not answer.
    /// </summary>
    public SceneObject? ControlAt(Vector2 screenPoint, out bool answers)
    {
        var s = OwnerOf(Raycast(screenPoint));
        answers = s != null && s.IsInteractable();
        return answers ? s!.Obj : Drawn(s);
    }

    private static SceneObject? Drawn(Selectable? s) => s != null && !FadedOut(s.Obj) ? s.Obj : null;

    /// <summary>A canvas group on the way up has made the object invisible (a button that fades in before it works, the hidden joystick).</summary>
    public static bool FadedOut(SceneObject o)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at.GetComponent<CanvasGroup>() is { Enabled: true, alpha: <= 0f }) return true;
        return false;
    }

    /// <summary>A tap at a screen point: clicks the button it lands on when that button is interactable.</summary>
    /// <returns>Whether a button was clicked.</returns>
    public bool Tap(Vector2 screenPoint)
    {
        if (OwnerOf(Raycast(screenPoint)) is not Button b || !b.IsInteractable()) return false;
        _world.Log.Info("ui", $"tap {PathOf(b.Obj)}");
        Clicks++;
        ClickFrame = _world.Time.FrameCount;
        LastClicked = b.Obj;
        b.Click();
        return true;
    }

    /// <summary>
    /// A touch went up at a screen point this frame: a tap (<see cref="Tap"/>) when it went down on the same button.
    /// A touch dragged onto a button (from the joystick, say) or off the one it pressed clicks nothing.
    /// </summary>
    public void HandleTap(Vector2 screenPoint)
    {
        HandleTouchMove(screenPoint);
        EndDrag();
        var pressed = _pressed;
        _pressed = null;
        if (pressed != null && !pressed.IsRemoved && OwnerOf(Raycast(screenPoint)) is Button b && b.Obj == pressed) Tap(screenPoint);
    }

    /// <summary>
    /// A touch went down at a screen point this frame: the element under it becomes the current selection, and a
    /// scroll view it lands in is the one a drag of it scrolls.
    /// </summary>
    public void HandleTouchDown(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        var s = OwnerOf(hit);
        _selected = _pressed = _downOn = s != null && s.IsInteractable() ? s.Obj : null;
        _drawnDownOn = Drawn(s);
        _scroll = null;
        _dragging = false;
        for (var o = hit; o != null && _scroll == null; o = o.Parent)
        {
            var view = EnabledComponent<ScrollRect>(o);
            if (view != null && view.CanDrag) _scroll = view;
        }
        _scrollFrom = screenPoint;
    }

    /// <summary>
    /// The interactable control the current or last touch went down on, as the UI's own touch handling found it (the
    /// one a release on it clicks), while it stands.
    /// </summary>
    public SceneObject? DownOn => _downOn is { IsRemoved: false } ? _downOn : null;

    /// <summary>
    /// The control drawn where the current or last touch went down (<see cref="ControlAt"/>), greyed or not, while
    /// it stands: the touch is that control's even when it does nothing with it.
    /// </summary>
    public SceneObject? DrawnDownOn => _drawnDownOn is { IsRemoved: false } ? _drawnDownOn : null;

    /// <summary>
    /// The touch now held belongs to something other than the UI's controls: its release clicks nothing, it drags no
    /// list and it is no control's current selection (a joystick under it does not steer).
    /// </summary>
    public void ForgetTouch()
    {
        _pressed = null;
        _selected = null;
        _scroll = null;
        _dragging = false;
    }

    /// <summary>
    /// The held touch is at a screen point this frame: once it has moved <see cref="DragThreshold"/> from where it
    /// went down in a scroll view, it drags that view's content and the button it went down on no longer clicks.
    /// </summary>
    public void HandleTouchMove(Vector2 screenPoint)
    {
        var view = _scroll;
        if (view == null) return;
        if (view.IsRemoved || !view.CanDrag) { _scroll = null; return; }
        if (!_dragging)
        {
            if (Vector2.Distance(screenPoint, _scrollFrom) < DragThreshold) return;
            _dragging = true;
            _pressed = null;
            view.BeginDrag();
        }
        view.DragTo(_scrollFrom, screenPoint);
    }

    private void EndDrag()
    {
        if (_dragging && _scroll is { IsRemoved: false } view && view.content is { } c)
        {
            var p = c.anchoredPosition;
            _world.Log.Info("ui", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"scroll {view.Obj.Path}: content at {MathF.Round(p.X)} {MathF.Round(p.Y)}"));
        }
        _scroll = null;
        _dragging = false;
    }

    /// <summary>Whether a screen point lies on the screen (edges included).</summary>
    public bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= _world.Screen.width && p.Y <= _world.Screen.height;

    /// <summary>
    /// Whether any of an element's rectangle shows: it overlaps the screen and every scroll view's viewport it lies in.
    /// </summary>
    public bool Shows(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt == null) return true;
        var r = rt.screenRect;
        if (!Overlap(r, new Rect(0, 0, _world.Screen.width, _world.Screen.height))) return false;
        for (var up = o.Parent; up != null; up = up.Parent)
            if (Clips(up) && up.GetComponent<RectTransform>() is { } clip && !Overlap(r, clip.screenRect)) return false;
        return true;
    }

    /// <summary>
    /// Whether some of an element runs past the screen's edges, where the player cannot see or touch it: its
    /// rectangle, or for a label the lines it draws (<see cref="Text.linesRect"/>).
    /// </summary>
    public bool PartlyOff(SceneObject o)
    {
        const float Slack = 0.5f;
        if (o.GetComponent<RectTransform>() is not { } rt) return false;
        var r = o.GetComponent<Text>() is { } label ? label.linesRect : rt.screenRect;
        return r.xMin < -Slack || r.yMin < -Slack || r.xMax > _world.Screen.width + Slack || r.yMax > _world.Screen.height + Slack;
    }

    /// <summary>Whether a screen point lies outside the viewport of a scroll view that <paramref name="o"/> lies in, where no touch reaches it.</summary>
    public bool ClippedAt(SceneObject o, Vector2 screenPoint)
    {
        for (var up = o.Parent; up != null; up = up.Parent)
            if (Clips(up) && up.GetComponent<RectTransform>() is { } clip && !clip.screenRect.Contains(screenPoint)) return true;
        return false;
    }

    private static bool Overlap(in Rect a, in Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>Whether an object is the viewport of a scroll view (on it or on its parent), which hides its children outside it.</summary>
    private static bool Clips(SceneObject o)
    {
        var own = EnabledComponent<ScrollRect>(o);
        if (own != null && own.ClipsAt(o)) return true;
        var parent = o.Parent == null ? null : EnabledComponent<ScrollRect>(o.Parent);
        return parent != null && parent.ClipsAt(o);
    }

    /// <summary>Presses the button on an object, as the player would: refused with a warning when it cannot be pressed.</summary>
    public bool Press(SceneObject buttonObj)
    {
        var b = buttonObj.GetComponent<Button>();
        if (b == null)
        {
            _world.Log.Warn($"press refused: '{buttonObj.Path}' has no button");
            return false;
        }
        if (!b.IsInteractable())
        {
            _world.Log.Warn($"press refused: the button '{buttonObj.Path}' is {(b.IsActiveAndEnabled ? "not interactable" : "not active")}");
            return false;
        }
        _world.Log.Info("ui", $"press {PathOf(b.Obj)}");
        b.Click();
        return true;
    }

    /// <summary>Presses the button at an object path whose first part names a root object ("Canvas/infoWindow/infoWindow_sub/button_close").</summary>
    public bool Press(string path)
    {
        var o = FindPath(path);
        if (o == null)
        {
            _world.Log.Warn($"press refused: no object at '{path}'");
            return false;
        }
        return Press(o);
    }

    /// <summary>An object by path: the first part is an active root object of that name, else any active object of that name.</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var first = slash < 0 ? path : path[..slash];
        SceneObject? root = null;
        foreach (var r in _world.Roots)
            if (r.Name == first && !r.IsRemoved && r.ActiveSelf) { root = r; break; }
        root ??= _world.Find(first);
        if (root == null) return null;
        if (slash < 0) return root;
        var o = root;
        foreach (var part in path[(slash + 1)..].Split('/', StringSplitOptions.RemoveEmptyEntries))
            if ((o = Child(o, part)) == null) return null;
        return o;
    }

    /// <summary>
    /// The child of that name; "NAME[K]" (K from 2) is the K-th child of that name, so that objects made from one
    /// template can be told apart (<see cref="PathOf"/>).
    /// </summary>
    private static SceneObject? Child(SceneObject parent, string part)
    {
        var exact = parent.Find(part);
        if (exact != null) return exact;
        int open = part.LastIndexOf('[');
        if (open <= 0 || !part.EndsWith(']') || !int.TryParse(part.AsSpan(open + 1, part.Length - open - 2), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out int k) || k < 2) return null;
        var name = part[..open];
        foreach (var c in parent.Children)
            if (!c.IsRemoved && c.Name == name && --k == 0) return c;
        return null;
    }

    /// <summary>
    /// An object's path as <see cref="FindPath"/> reads it: the first of several siblings of one name is named plainly,
    /// the K-th (from 2) as "NAME[K]".
    /// </summary>
    public static string PathOf(SceneObject o)
    {
        var name = o.Name;
        if (o.Parent == null) return name;
        int k = 1;
        foreach (var c in o.Parent.Children)
        {
            if (c == o) break;
            if (!c.IsRemoved && c.Name == name) k++;
        }
        return PathOf(o.Parent) + "/" + (k == 1 ? name : name + "[" + k.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
    }

    // The control that acts on a touch there: a gauge a picture lies on is no owner, so the touch goes to no control.
    private static Selectable? OwnerOf(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var s = EnabledComponent<Selectable>(o);
            if (s is { ActsOnTouch: true }) return s;
        }
        return null;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRoot) continue;
            c.Drive();
            _sorted.Add(c);
        }
        // Topmost first: higher sorting order, then the one created later (no two alike, so any sort gives this
        // order; one by one, thousands of canvases of a copied scene cost the square of their number at every touch).
        _sorted.Sort(TopmostFirst);
    }

    private static readonly Comparison<Canvas> TopmostFirst = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder) : b.Order.CompareTo(a.Order);

    /// <summary>
    /// Topmost first: later children before earlier ones, children before their parent. The touch is a ray along
    /// +z through the screen point, carried into each object's own space on the way down.
    /// </summary>
    private static SceneObject? RaycastTree(SceneObject o, Ray parentRay, Rect parentRect)
    {
        if (!o.ActiveSelf || o.IsRemoved || !ToLocal(o, ref parentRay)) return null;
        var ray = parentRay;
        RectTransform? rt = null;
        bool catches = false, covers = false;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsRemoved) continue;
            if (c is RectTransform r) { rt ??= r; continue; }
            if (!c.Enabled) continue;
            if (c is CanvasGroup g) { if (!g.blocksRaycasts) return null; }
            else if (c is ScreenCover) covers = true;
            else if (c is Graphic gr ? gr.raycastTarget : c is Selectable { ActsOnTouch: true } or ScrollRect) catches = true;
        }
        // Rectangles are laid out top-down here rather than each asking its parents.
        var rect = rt?.RectIn(parentRect) ?? default;
        if (rt != null && Clips(o) && !Contains(rect, ray)) return null;
        for (int i = o.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(o.GetChild(i), ray, rect);
            if (hit != null) return hit;
        }
        // A cover catches the touch wherever it lands on the screen, whatever its own rectangle and scale.
        if (covers) return o;
        return catches && rt != null && Contains(rect, ray) ? o : null;
    }

    /// <summary>A ray: where it starts and where it goes, in one object's space.</summary>
    private struct Ray
    {
        public Vector3 Origin, Direction;
    }

    /// <summary>Carries a ray from the parent's space into the object's; false when the object is scaled to nothing.</summary>
    private static bool ToLocal(SceneObject o, ref Ray ray)
    {
        var s = o.LocalScale;
        if (s.X == 0 || s.Y == 0 || s.Z == 0) return false;
        var q = o.LocalRotation;
        if (q.IsIdentity)
        {
            ray.Origin = (ray.Origin - o.LocalPosition) / s;
            ray.Direction /= s;
        }
        else
        {
            var inv = Quaternion.Inverse(q);
            ray.Origin = Vector3.Transform(ray.Origin - o.LocalPosition, inv) / s;
            ray.Direction = Vector3.Transform(ray.Direction, inv) / s;
        }
        return true;
    }

    /// <summary>Carries a ray from world space into the space of <paramref name="o"/> (its ancestors first).</summary>
    private static bool WorldToLocal(SceneObject o, ref Ray ray) =>
        (o.Parent == null || WorldToLocal(o.Parent, ref ray)) && ToLocal(o, ref ray);

    /// <summary>Whether the ray meets the rectangle in the object's plane (z = 0 of its space).</summary>
    private static bool Contains(in Rect rect, in Ray ray)
    {
        if (MathF.Abs(ray.Direction.Z) < 1e-9f) return false;   // seen edge-on
        var local = ray.Origin + ray.Direction * (-ray.Origin.Z / ray.Direction.Z);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    internal static T? EnabledComponent<T>(SceneObject o) where T : Component
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !t.IsRemoved && t.Enabled) return t;
        return null;
    }
}

/// <summary>
/// A surface UI elements are drawn on. A canvas that no other canvas encloses fills the screen: its rectangle
/// is the screen's size, centred on the screen, unrotated and unscaled, and follows resolution changes.
/// A canvas inside another is an ordinary rectangle of it.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    /// <summary>Canvases with a higher order are drawn over (and touched before) lower ones.</summary>
    public int sortingOrder { get; set; }

    internal bool IsRoot
    {
        get
        {
            for (var o = Obj.Parent; o != null; o = o.Parent)
                if (Ui.EnabledComponent<Canvas>(o) != null) return false;
            return true;
        }
    }

    private protected override void OnAttached()
    {
        base.OnAttached();
        World.Ui.Add(this);
        if (IsRoot) Drive();
    }

    private protected override void OnDetached() => World.Ui.Remove(this);

    protected internal override void Awake()
    {
        if (IsRoot) Drive();
    }

    protected internal override void LateUpdate()
    {
        if (IsRoot) Drive();
    }

    /// <summary>Fits the canvas to the screen when it is not already.</summary>
    internal void Drive()
    {
        var screen = World.Screen;
        var size = new Vector2(screen.width, screen.height);
        var rt = rectTransform;
        if (rt.sizeDelta != size || rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.Zero || rt.pivot != new Vector2(0.5f, 0.5f))
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size);
        var centre = new Vector3(size.X / 2, size.Y / 2, 0);
        if (Obj.Position != centre) Obj.Position = centre;
        if (Obj.Rotation != Quaternion.Identity) Obj.Rotation = Quaternion.Identity;
        if (Obj.LocalScale != Vector3.One) Obj.LocalScale = Vector3.One;
    }
}

/// <summary>Settings for a whole subtree: its transparency, whether it takes input and whether it catches touches.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>The subtree's opacity, 0 (invisible) to 1.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, no element of the subtree can be used; its elements still catch touches.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>When false, touches pass through the subtree to what lies under it.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>
/// Catches every touch on the screen that its object's children do not take, whatever the object's rectangle or
/// scale: a window that carries it blocks everything drawn under it, to the screen's edges.
/// </summary>
public sealed class ScreenCover : Component
{
}

/// <summary>The UI input system: which element the touch went down on.</summary>
public sealed class EventSystem : Component
{
    public SceneObject? currentSelectedGameObject => World.Ui.CurrentSelection;

    public void SetSelectedGameObject(SceneObject? obj) => World.Ui.CurrentSelection = obj;
}

/// <summary>
/// Pictures cut from one sheet, in the sheet's order (the frames of an emotion icon). Read from
/// "PATH.sheet.json" or a "sheet" entry of an "assets.json":
/// <c>{"size": "64,64", "frames": ["surprise_0", "surprise_1", {"name": "surprise_2", "size": "64,80"}]}</c>;
/// a frame without its own size takes the sheet's.
/// </summary>
public sealed class SpriteSheet
{
    private SpriteSheet(string name, Sprite[] frames) { this.name = name; this.frames = frames; }

    public string name { get; }
    public IReadOnlyList<Sprite> frames { get; }

    public static SpriteSheet Parse(string path, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("a sheet is a JSON object with \"frames\"");
        Vector2? size = null;
        JsonElement? frames = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "size") size = Size(p.Value);
            else if (p.Name == "frames") frames = p.Value;
            else throw new FormatException($"unknown sheet property '{p.Name}'");
        }
        if (frames is not { ValueKind: JsonValueKind.Array } list || list.GetArrayLength() == 0)
            throw new FormatException("a sheet needs \"frames\": a list of frame names");
        var result = new List<Sprite>();
        foreach (var f in list.EnumerateArray())
        {
            string? name = null;
            Vector2? own = null;
            if (f.ValueKind == JsonValueKind.String) name = f.GetString();
            else if (f.ValueKind == JsonValueKind.Object)
                foreach (var p in f.EnumerateObject())
                {
                    if (p.Name == "name" && p.Value.ValueKind == JsonValueKind.String) name = p.Value.GetString();
                    else if (p.Name == "size") own = Size(p.Value);
                    else throw new FormatException($"unknown frame property '{p.Name}'");
                }
            if (string.IsNullOrEmpty(name)) throw new FormatException($"frame {result.Count} needs a name");
            var s = own ?? size ?? throw new FormatException($"frame '{name}' has no size and the sheet gives none");
            result.Add(new Sprite(name, s.X, s.Y));
        }
        return new SpriteSheet(Resources.LastPart(path), result.ToArray());
    }

    private static Vector2 Size(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && TextValues.TryParseVector2(v.GetString()!, out var s) && s.X >= 0 && s.Y >= 0
            ? s
            : throw new FormatException("a size is written \"width,height\"");

    public override string ToString() => name;
}
