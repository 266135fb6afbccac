using System.Numerics;

namespace Vezi.Platform;

/// <summary>An axis-aligned rectangle: its lower-left corner and its size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;

    /// <summary>Edges included.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// The rectangle of a UI element, laid out in its parent's rectangle. The object's local position stays the
/// truth: <see cref="anchoredPosition"/> is read and written through it, measured from the anchor point in the
/// parent's rectangle. Changing anchors, pivot or size keeps the anchored position, and so does a change of the
/// parent's rectangle for every child (children anchored to an edge follow it; stretched children resize).
/// Rotation and scale are the object's own (<see cref="SceneObject.LocalRotation"/>, <see cref="SceneObject.LocalScale"/>),
/// so scaling a window by the UI scale ratio scales everything under it.
/// </summary>
/// <remarks>Under a canvas, world coordinates are screen pixels, origin at the lower left, y up.</remarks>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _sizeDelta = new(100, 100);

    /// <summary>Added by a UI component on an object that had none; content that lists its own replaces it.</summary>
    internal bool AutoAdded;

    /// <summary>The lower-left anchor, as shares of the parent's rectangle ("0,0" its lower-left corner).</summary>
    public Vector2 anchorMin { get => _anchorMin; set => Set(value, _anchorMax, _pivot, _sizeDelta); }
    /// <summary>The upper-right anchor, as shares of the parent's rectangle ("1,1" its upper-right corner).</summary>
    public Vector2 anchorMax { get => _anchorMax; set => Set(_anchorMin, value, _pivot, _sizeDelta); }
    /// <summary>The point of its own rectangle that anchoredPosition places, as shares of its size.</summary>
    public Vector2 pivot { get => _pivot; set => Set(_anchorMin, _anchorMax, value, _sizeDelta); }

    /// <summary>The size beyond what the anchors span of the parent (with both anchors at one point: the size).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(_anchorMin, _anchorMax, _pivot, value); }

    /// <summary>The pivot's offset from the anchor point in the parent's rectangle.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var lp = Obj.LocalPosition;
            return new Vector2(lp.X, lp.Y) - AnchorRef(ParentRect());
        }
        set
        {
            var a = AnchorRef(ParentRect()) + value;
            Obj.LocalPosition = new Vector3(a.X, a.Y, Obj.LocalPosition.Z);
        }
    }

    /// <summary>The rectangle in the object's own space (the pivot at the origin), before its scale.</summary>
    public Rect rect => RectIn(ParentRect());

    /// <summary>The rectangle's size; setting it keeps the anchors and changes <see cref="sizeDelta"/>.</summary>
    public Vector2 size
    {
        get => rect.size;
        set => sizeDelta = value - ParentRect().size * (_anchorMax - _anchorMin);
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float length)
    {
        var s = size;
        size = horizontal ? new Vector2(length, s.Y) : new Vector2(s.X, length);
    }

    /// <summary>
    /// The four corners in world space, lower-left, upper-left, upper-right, lower-right. Under a canvas these
    /// are screen pixels.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = rect;
        corners[0] = Obj.TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = Obj.TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = Obj.TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = Obj.TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    /// <summary>The screen-space bounds of the rectangle (rotation and scale of the element and its parents applied).</summary>
    public Rect screenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
            for (int i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
                y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
            }
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    private Rect ParentRect()
    {
        var p = Obj.Parent?.GetComponent<RectTransform>();
        return p?.rect ?? default;
    }

    private Vector2 AnchorRef(Rect parent) =>
        parent.min + parent.size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    internal Rect RectIn(Rect parent)
    {
        var s = parent.size * (_anchorMax - _anchorMin) + _sizeDelta;
        var m = -_pivot * s;
        return new Rect(m.X, m.Y, s.X, s.Y);
    }

    internal void Set(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 sizeDelta)
    {
        var parent = ParentRect();
        var lp = Obj.LocalPosition;
        var anchored = new Vector2(lp.X, lp.Y) - AnchorRef(parent);
        var old = RectIn(parent);
        _anchorMin = aMin; _anchorMax = aMax; _pivot = pivot; _sizeDelta = sizeDelta;
        var a = AnchorRef(parent) + anchored;
        Obj.LocalPosition = new Vector3(a.X, a.Y, lp.Z);
        ChildrenFollow(old, RectIn(parent));
    }

    /// <summary>The object moved to another parent: children keep their anchored positions in the rectangle it has there.</summary>
    internal void ParentChanged(Rect old) => ChildrenFollow(old, rect);

    /// <summary>Keeps every child's anchored position when this rectangle changes from <paramref name="old"/>.</summary>
    private void ChildrenFollow(Rect old, Rect now)
    {
        if (old == now) return;
        for (int i = 0; i < Obj.ChildCount; i++)
        {
            var child = Obj.GetChild(i).GetComponent<RectTransform>();
            if (child == null) continue;
            var lp = child.Obj.LocalPosition;
            var anchored = new Vector2(lp.X, lp.Y) - child.AnchorRef(old);
            var childOld = child.RectIn(old);
            var a = child.AnchorRef(now) + anchored;
            child.Obj.LocalPosition = new Vector3(a.X, a.Y, lp.Z);
            child.ChildrenFollow(childOld, child.RectIn(now));
        }
    }

    private protected override void OnAttached()
    {
        // Content that lists a rectangle after a UI component replaces the one that component added. A second one
        // written is told once for the object, however many more follow it. A rectangle is added only to an object
        // that has none, so once two written ones are found no added one is left to look for.
        var list = Obj.Components;
        int written = 0;
        for (int i = list.Count - 1; i >= 0 && written < 2; i--)
        {
            if (list[i] is not RectTransform other || other == this || other.IsRemoved) continue;
            if (other.AutoAdded)
            {
                other.IsRemoved = true;
                list.RemoveAt(i);
                Obj.ComponentsAltered();
            }
            else written++;
        }
        if (written == 1) World.Log.Warn($"'{Obj.Path}' has two RectTransforms; the first one counts");
    }

    /// <summary>The rectangle of an object, added when it has none.</summary>
    internal static RectTransform Ensure(SceneObject o)
    {
        var r = o.GetComponent<RectTransform>();
        if (r != null) return r;
        r = o.AddComponent<RectTransform>();
        r.AutoAdded = true;
        return r;
    }
}

/// <summary>A UI component that lives in a rectangle: the rectangle is added with it when the object has none.</summary>
public abstract class UiBehaviour : Component
{
    // Components are only added after the rectangle, so the one found stays the first until it is removed: a
    // canvas fitted to the screen each frame does not look for it each time.
    private RectTransform? _rect;

    public RectTransform rectTransform => _rect is { IsRemoved: false } r ? r : _rect = Obj.GetComponent<RectTransform>() ?? RectTransform.Ensure(Obj);

    private protected override void OnAttached() => RectTransform.Ensure(Obj);
}

/// <summary>Something drawn: a colour and whether it catches touches.</summary>
public abstract class Graphic : UiBehaviour
{
    /// <summary>Its colour (for a picture, the tint).</summary>
    public Color color { get; set; } = Color.White;

    /// <summary>When true (the default) the element's rectangle catches touches, even where it is transparent.</summary>
    public bool raycastTarget { get; set; } = true;
}

/// <summary>A picture: a sprite, a tint and the share of it that is shown.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture shown.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>The shown share of a filled image (gauges).</summary>
    [InRange(Least = 0, Most = 1, Breaks = "it shows the nearest of them")]
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines break only at line feeds and may run past the rectangle.</summary>
    Overflow,
}

/// <summary>
/// A label. Its widths come from the font's advances (<see cref="Font"/>): a line is as wide as the sum of the
/// advances of its characters × font size / the font's reference size, markup excluded.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private bool _rich = true;
    private bool _bestFit;
    private int _minSize = 10, _maxSize = 40;
    private HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;

    // Measurements are kept until something they depend on changes.
    private bool _widthValid;
    private float _preferredWidth;
    private bool _layoutValid;
    private float _layoutWidth, _layoutHeight;
    private int _sizeUsed, _lineCount;

    /// <summary>The text shown.</summary>
    public string text { get => _text; set { value ??= ""; if (value != _text) { _text = value; Invalidate(); } } }

    /// <summary>The font; a text without one is measured with <see cref="Font.Builtin"/>.</summary>
    public Font? font { get => _font; set { if (value != _font) { _font = value; Invalidate(); } } }

    /// <summary>The font size it is drawn at (unless it fits itself).</summary>
    public int fontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; Invalidate(); } } }

    /// <summary>Colour spans in the text are markup (the default).</summary>
    public bool supportRichText { get => _rich; set { if (value != _rich) { _rich = value; Invalidate(); } } }

    /// <summary>Draw at the largest size from <see cref="resizeTextMinSize"/> to <see cref="resizeTextMaxSize"/> that fits the rectangle.</summary>
    public bool resizeTextForBestFit { get => _bestFit; set { _bestFit = value; _layoutValid = false; } }
    /// <summary>The smallest size of the best fit.</summary>
    public int resizeTextMinSize { get => _minSize; set { _minSize = value; _layoutValid = false; } }
    /// <summary>The largest size of the best fit.</summary>
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = value; _layoutValid = false; } }

    /// <summary>Wrap breaks lines at the rectangle's width; Overflow lets them run on.</summary>
    public HorizontalWrapMode horizontalOverflow { get => _wrap; set { _wrap = value; _layoutValid = false; } }

    private Font Metric => _font ?? Font.Builtin;

    private float Scale(int size) => size / Metric.referenceSize;

    /// <summary>The width of the widest line at <see cref="fontSize"/>, lines ending only at line feeds (wrapping and best fit do not apply).</summary>
    public float preferredWidth
    {
        get
        {
            if (!_widthValid)
            {
                _preferredWidth = TextLayout.WidestLine(_text, Metric, Scale(_fontSize), _rich);
                _widthValid = true;
            }
            return _preferredWidth;
        }
    }

    /// <summary>The height of the lines at <see cref="fontSize"/>, wrapped to the rectangle's width when wrapping.</summary>
    public float preferredHeight
    {
        get
        {
            int n = TextLayout.CountLines(_text, Metric, Scale(_fontSize), _rich, _wrap == HorizontalWrapMode.Wrap, rectTransform.rect.width, out _);
            return n * Metric.lineHeight * Scale(_fontSize);
        }
    }

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or the best fit when that is on.</summary>
    public int fontSizeUsed { get { Layout(); return _sizeUsed; } }

    /// <summary>How many lines the text is drawn in.</summary>
    public int lineCount { get { Layout(); return _lineCount; } }

    /// <summary>The font size <see cref="SizeOf(string, Font?)"/> measures at: <see cref="fontSize"/>, or with best fit the smallest size it may take.</summary>
    public int measuredSize => _bestFit ? Math.Clamp(_minSize, 1, Math.Max(_maxSize, 1)) : _fontSize;

    /// <summary>
    /// The size <paramref name="candidate"/> would take in this label in <paramref name="font"/> (none: the label's
    /// own): its widest line and the height of its lines, wrapped at the rectangle's width when wrapping, at
    /// <see cref="fontSize"/> or, with best fit, at the smallest size it may take.
    /// </summary>
    public Vector2 SizeOf(string candidate, Font? font = null) => SizeOf(candidate, font, rectTransform.rect.width);

    /// <summary>As <see cref="SizeOf(string, Font?)"/>, wrapped at <paramref name="width"/> units (the label's own width, found once for many texts).</summary>
    public Vector2 SizeOf(string candidate, Font? font, float width)
    {
        var f = font ?? Metric;
        float scale = measuredSize / f.referenceSize;
        int n = TextLayout.CountLines(candidate ?? "", f, scale, _rich, _wrap == HorizontalWrapMode.Wrap, width, out float widest);
        return new Vector2(widest, n * f.lineHeight * scale);
    }

    /// <summary>
    /// Where on the screen lines that take <paramref name="need"/> of the label's units are drawn: centred in its
    /// rectangle, as wide as they are (no wider than the rectangle when they wrap) and no taller than it.
    /// </summary>
    public Rect LinesRect(Vector2 need)
    {
        var r = rectTransform.screenRect;
        var box = rectTransform.rect.size;
        float w = (_wrap == HorizontalWrapMode.Wrap ? MathF.Min(need.X, box.X) : need.X) * r.width / MathF.Max(box.X, 1e-3f);
        float h = MathF.Min(need.Y, box.Y) * r.height / MathF.Max(box.Y, 1e-3f);
        return new Rect(r.center.X - w / 2, r.center.Y - h / 2, w, h);
    }

    /// <summary>Where on the screen the label's text is drawn (<see cref="LinesRect"/> of its size); nothing for an empty text.</summary>
    public Rect linesRect => _text.Length == 0 ? new Rect(rectTransform.screenRect.center.X, rectTransform.screenRect.center.Y, 0, 0) : LinesRect(SizeOf(_text));

    /// <summary>Whether <paramref name="candidate"/> would be drawn whole inside the rectangle (<see cref="SizeOf(string, Font?)"/>).</summary>
    public bool Fits(string candidate, Font? font = null)
    {
        var need = SizeOf(candidate, font);
        var r = rectTransform.rect;
        return need.X <= r.width + 1e-3f && need.Y <= r.height + 1e-3f;
    }

    /// <summary>The drawn lines, markup removed (a space at a wrap is dropped).</summary>
    public void GetLines(List<string> into)
    {
        Layout();
        TextLayout.Lines(_text, Metric, Scale(_sizeUsed), _rich, _wrap == HorizontalWrapMode.Wrap, _layoutWidth, into);
    }

    /// <summary>The text in pieces of one colour, markup removed; the base colour is <see cref="Graphic.color"/>.</summary>
    public void GetRuns(List<TextRun> into) => TextLayout.Runs(_text, _rich, color, into);

    /// <summary>The text as the player reads it: colour markup removed (when <see cref="supportRichText"/> is on).</summary>
    public string shownText => _rich && _text.Contains('<') ? Plain(_text) : _text;

    /// <summary>A rich text with its markup removed.</summary>
    public static string Plain(string rich)
    {
        var runs = new List<TextRun>();
        TextLayout.Runs(rich, true, Color.White, runs);
        return string.Concat(runs.Select(r => r.Text));
    }

    /// <summary>Told that the font's glyph texture changed; headless there are no glyphs to rebuild.</summary>
    public void FontTextureChanged() { }

    private void Invalidate()
    {
        _widthValid = false;
        _layoutValid = false;
    }

    private void Layout()
    {
        var r = rectTransform.rect;
        if (_layoutValid && r.width == _layoutWidth && r.height == _layoutHeight) return;
        _layoutWidth = r.width;
        _layoutHeight = r.height;
        bool wrap = _wrap == HorizontalWrapMode.Wrap;
        var font = Metric;
        if (_bestFit)
        {
            int hi = Math.Max(_maxSize, 1), lo = Math.Clamp(_minSize, 1, hi);
            _sizeUsed = lo;
            for (int size = hi; size >= lo; size--)
            {
                int n = TextLayout.CountLines(_text, font, Scale(size), _rich, wrap, r.width, out float widest);
                bool fits = n * font.lineHeight * Scale(size) <= r.height + 1e-4f && (!wrap || widest <= r.width + 1e-4f);
                if (fits) { _sizeUsed = size; break; }
            }
        }
        else _sizeUsed = _fontSize;
        _lineCount = TextLayout.CountLines(_text, font, Scale(_sizeUsed), _rich, wrap, r.width, out _);
        _layoutValid = true;
    }

    public override string ToString() => $"Text '{_text}' on {(Obj is null ? "?" : Obj.Path)}";
}

/// <summary>An element the player can use: it catches touches and may be made non-interactable.</summary>
public abstract class Selectable : UiBehaviour
{
    /// <summary>False greys it: touches do nothing.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>
    /// Whether it acts on a click or a drag. Only such a control takes a touch: one that only shows something (a
    /// gauge) catches none, so what lies under it gets the touch.
    /// </summary>
    public virtual bool ActsOnTouch => true;

    /// <summary>Interactable, active and enabled, and no enclosing canvas group forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var o = Obj; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.interactable) return false;
        }
        return true;
    }
}

/// <summary>A call written in content: a method name sent as a message to an object (none: the element's own object).</summary>
public sealed class UiCall
{
    /// <summary>The object the message goes to; none for the element's own object.</summary>
    public SceneObject? target;
    /// <summary>The method's name, sent as a message.</summary>
    public string method = "";
}

/// <summary>
/// The callbacks of a click: calls written in content (<c>"onClick": {"calls": [{"method": "DoAction"}]}</c>),
/// then the listeners code added, in the order they were added.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _firing = Array.Empty<Action>();
    private bool _dirty;

    public List<UiCall> calls = new();

    /// <summary>The object whose element owns the event: the receiver of calls without a target.</summary>
    internal SceneObject? Owner;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action listener) { _listeners.Add(listener); _dirty = true; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _dirty = true; }
    public void RemoveAllListeners() { _listeners.Clear(); _dirty = true; }

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            var target = call.target ?? Owner;
            if (target == null || target.IsRemoved || call.method.Length == 0) continue;
            target.SendMessage(call.method);
        }
        if (_dirty)
        {
            _firing = _listeners.ToArray();
            _dirty = false;
        }
        // A listener may add or remove listeners; this click goes to those there were when it began.
        var firing = _firing;
        for (int i = 0; i < firing.Length; i++)
        {
            if (Owner == null) { firing[i](); continue; }
            try { firing[i](); }
            catch (Exception e) { Owner.World.Objects.Dropped(firing[i].Target as Component, Owner, $"a click of '{Owner.Path}'", e); }
        }
    }
}

/// <summary>A button: a click runs its <see cref="onClick"/> callbacks.</summary>
public sealed class Button : Selectable
{
    private UiEvent _onClick = new();

    /// <summary>What a click calls: {"calls": [{"method": "Name"}]}, each method sent to its target (the button's own object when none).</summary>
    public UiEvent onClick
    {
        get => _onClick;
        set { _onClick = value ?? new UiEvent(); _onClick.Owner = Obj; }
    }

    private protected override void OnAttached()
    {
        base.OnAttached();
        _onClick.Owner = Obj;
    }

    /// <summary>Runs the click callbacks, as a press does (it does not test <see cref="Selectable.interactable"/>; <see cref="Ui.Press(SceneObject)"/> does).</summary>
    public void Click()
    {
        _onClick.Owner = Obj;
        _onClick.Invoke();
    }
}

/// <summary>A gauge with a value from 0 to 1. Nothing drags it, so it takes no touch.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    /// <summary>Never: the gauge shows a value that the game sets; no touch changes it.</summary>
    public override bool ActsOnTouch => false;

    /// <summary>The gauge's value.</summary>
    [InRange(Least = 0, Most = 1, Breaks = "it shows the nearest of them")]
    public float value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// A scroll view: a drag that starts inside it moves the content along its scrolling axes, and along those axes the
/// content is held inside its bounds: as far as it still covers the viewport and no further, or, where it is no
/// longer than the viewport, at the viewport's side its pivot names (a content placed beyond them by code is brought
/// back at the end of the frame). The viewport hides what lies outside it, so no touch reaches it there.
/// </summary>
public sealed class ScrollRect : UiBehaviour
{
    private Vector3 _dragStart;
    // The content's place and size when it was last held in bounds: an unchanged content costs a frame nothing more.
    private Vector3 _heldAt = new(float.NaN);
    private Rect _heldRect;

    /// <summary>The content's rectangle, which moves inside the view as it scrolls.</summary>
    public RectTransform? content { get; set; }

    /// <summary>The rectangle that shows the content and clips it (a child of the scroll view); none: the scroll view's own.</summary>
    public RectTransform? viewport { get; set; }

    /// <summary>Drags move the content sideways.</summary>
    public bool horizontal { get; set; } = true;

    /// <summary>Drags move the content up and down.</summary>
    public bool vertical { get; set; } = true;

    /// <summary>The rectangle that clips the content.</summary>
    public RectTransform viewRect => viewport is { IsRemoved: false } v ? v : rectTransform;

    /// <summary>Whether <paramref name="o"/> is the rectangle this view clips its content to.</summary>
    internal bool ClipsAt(SceneObject o) => viewport is { IsRemoved: false } v ? v.Obj == o : Obj == o;

    private RectTransform? Moving => content is { IsRemoved: false } c && c.Obj.Parent != null && !c.Obj.IsRemoved ? c : null;

    internal bool CanDrag => IsActiveAndEnabled && Moving != null && (horizontal || vertical);

    internal void BeginDrag() => _dragStart = Moving?.Obj.LocalPosition ?? default;

    /// <summary>Places the content where the drag from <paramref name="from"/> to <paramref name="to"/> (screen points) takes it from where it was when the drag began, held inside its bounds.</summary>
    internal void DragTo(Vector2 from, Vector2 to)
    {
        var c = Moving;
        if (c == null) return;
        var parent = c.Obj.Parent!;
        var a = parent.InverseTransformPoint(new Vector3(from, 0));
        var b = parent.InverseTransformPoint(new Vector3(to, 0));
        Hold(c, _dragStart + (b - a));
    }

    protected internal override void LateUpdate()
    {
        var c = Moving;
        if (c == null || (c.Obj.LocalPosition == _heldAt && c.rect == _heldRect)) return;
        Hold(c, c.Obj.LocalPosition);
    }

    private void Hold(RectTransform c, Vector3 target)
    {
        var parent = c.Obj.Parent!;
        // The viewport's bounds in the content's parent space.
        Span<Vector3> corners = stackalloc Vector3[4];
        viewRect.GetWorldCorners(corners);
        var vMin = new Vector2(float.MaxValue);
        var vMax = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = parent.InverseTransformPoint(corners[i]);
            vMin = Vector2.Min(vMin, new Vector2(l.X, l.Y));
            vMax = Vector2.Max(vMax, new Vector2(l.X, l.Y));
        }
        var r = c.rect;
        var s = c.Obj.LocalScale;
        var now = c.Obj.LocalPosition;
        float x = horizontal ? Axis(target.X, r.xMin * s.X, r.xMax * s.X, vMin.X, vMax.X) : now.X;
        float y = vertical ? Axis(target.Y, r.yMin * s.Y, r.yMax * s.Y, vMin.Y, vMax.Y) : now.Y;
        if (x != now.X || y != now.Y) c.Obj.LocalPosition = new Vector3(x, y, now.Z);
        _heldAt = c.Obj.LocalPosition;
        _heldRect = r;
    }

    // Where along one axis the content's origin (its pivot) may go: its low edge at or below the view's and its high
    // edge at or above; a content no longer than the view has its pivot where the view's share of that pivot lies.
    private static float Axis(float target, float low, float high, float viewLow, float viewHigh)
    {
        float size = high - low, view = viewHigh - viewLow;
        if (size <= view + 1e-3f) return size <= 0 ? target : viewLow + view * (-low / size);
        return Math.Clamp(target, viewHigh - high, viewLow - low);
    }
}

/// <summary>A text the player can type; its text shows in its text element when it has one.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    /// <summary>The label that shows the typed text.</summary>
    public Text? textComponent { get; set; }

    /// <summary>The typed text.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (textComponent != null) textComponent.text = _text;
        }
    }
}
