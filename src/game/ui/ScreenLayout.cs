using System.Globalization;
using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// Where the game draws what it hangs under the canvas: every window and HUD is laid out in units of a screen at
/// least 1280 wide and 800 high (<see cref="ReferenceWidth"/>, <see cref="ReferenceHeight"/>) and scaled by the UI
/// scale ratio, which matches the narrower side: a screen of 16:10 or wider is 800 units high and as wide as its
/// shape makes it (1333 units on 800 × 480, 1422 on 16:9, 1896 on 21:9), a narrower one (4:3, 5:4) is 1280 units
/// wide and taller than 800, so a window laid for 1280 × 800 lies on every landscape screen. The game and the content
/// check lay a template by the same calls, so what the check measures is what the player sees.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The screen height, in pixels, at which the UI is drawn at its own size.</summary>
    public const float ReferenceHeight = 800f;

    /// <summary>The narrowest screen, in UI units, that a window may count on: what a 16:10 screen is at 800 high.</summary>
    public const float ReferenceWidth = 1280f;

    /// <summary>
    /// The screens every window and HUD must fit: the usual phone shapes, the tall phones the boot caps to 1920 wide
    /// (2340 × 1080 and 21:9's 2560 × 1080), the 4:3 tablet, and 16:10, whose 1280 × 800 units no screen undercuts.
    /// </summary>
    public static readonly IReadOnlyList<(int Width, int Height)> ReferenceScreens = [(1280, 720), (1920, 1080), (800, 480), (1920, 886), (1024, 768), (1280, 800), (1920, 810)];

    /// <summary>
    /// The UI scale ratio of a screen of this many pixels: its height ÷ 800, unless that would make the screen
    /// narrower than 1280 units, then its width ÷ 1280.
    /// </summary>
    public static float Ratio(float screenWidth, float screenHeight) => MathF.Min(screenHeight / ReferenceHeight, screenWidth / ReferenceWidth);

    /// <summary>
    /// Scales an object just hung under the canvas by the UI scale ratio. A side stretched to the canvas is laid
    /// out over the canvas's side ÷ the ratio, so that once scaled it spans exactly the screen (its written margins
    /// stay margins in UI units): a stretched backdrop, HUD or edge group lies at the screen's edges at every size.
    /// </summary>
    public static void Scale(SceneObject o, float ratio)
    {
        var written = o.LocalScale;
        o.LocalScale = written * ratio;
        var rt = o.GetComponent<RectTransform>();
        var parent = o.Parent?.GetComponent<RectTransform>();
        if (rt == null || parent == null || !(ratio > 0f) || written.X == 0f || written.Y == 0f) return;
        var span = rt.anchorMax - rt.anchorMin;
        if (span == Vector2.Zero) return;
        var scale = new Vector2(o.LocalScale.X, o.LocalScale.Y);
        var stretched = parent.rect.size * span;
        rt.sizeDelta = stretched / scale - stretched + rt.sizeDelta * ratio / scale;
    }

    /// <summary>
    /// Moves a pop-up placed at a point of the screen (a room object's name label, a hint box at its button) by the
    /// least that puts all it draws on a screen of <paramref name="width"/> × <paramref name="height"/> pixels; one
    /// larger than the screen keeps its left and bottom edges on it.
    /// </summary>
    public static void KeepOnScreen(SceneObject pop, float width, float height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Drawn(pop, ref x0, ref y0, ref x1, ref y1);
        if (x0 > x1 || y0 > y1) return;
        float dx = x0 < 0f ? -x0 : x1 > width ? MathF.Max(width - x1, -x0) : 0f;
        float dy = y0 < 0f ? -y0 : y1 > height ? MathF.Max(height - y1, -y0) : 0f;
        if (dx != 0f || dy != 0f) pop.Position += new Vector3(dx, dy, 0f);
    }

    // The rectangle of the screen that an object's shown pictures and texts cover.
    private static void Drawn(SceneObject o, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        if (o.GetComponent<Graphic>() is { Enabled: true } graphic && o.GetComponent<RectTransform>() is { } rt)
        {
            // A label draws only its lines, centred in its rectangle (which may be far larger, for wrapping).
            var r = graphic is Text label ? label.linesRect : rt.screenRect;
            if (r.width > 0f && r.height > 0f)
            {
                x0 = MathF.Min(x0, r.xMin); y0 = MathF.Min(y0, r.yMin);
                x1 = MathF.Max(x1, r.xMax); y1 = MathF.Max(y1, r.yMax);
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Drawn(o.GetChild(i), ref x0, ref y0, ref x1, ref y1);
    }

    /// <summary>How far a rectangle runs past the edges of a screen, in pixels, as words; "" when it lies on it.</summary>
    public static string PastEdges(Rect r, float width, float height) => PastEdges(r, width, height, null);

    // `told` keeps the words made for each overrun: thousands of copies of one part run past alike.
    private static string PastEdges(Rect r, float width, float height, Dictionary<(float, float, float, float), string>? told)
    {
        const float Slack = 0.5f;
        // Most of a window lies on the screen: that is answered without making anything.
        if (r.xMin >= -Slack && r.xMax <= width + Slack && r.yMax <= height + Slack && r.yMin >= -Slack) return "";
        // Whole pixels past each edge, none where it lies on the screen.
        var past = (r.xMin < -Slack ? MathF.Ceiling(-r.xMin) : 0f, r.xMax > width + Slack ? MathF.Ceiling(r.xMax - width) : 0f,
            r.yMax > height + Slack ? MathF.Ceiling(r.yMax - height) : 0f, r.yMin < -Slack ? MathF.Ceiling(-r.yMin) : 0f);
        if (told != null && told.TryGetValue(past, out var words)) return words;
        var parts = new List<string>(4);
        if (past.Item1 > 0f) parts.Add(Px(past.Item1) + " past the left edge");
        if (past.Item2 > 0f) parts.Add(Px(past.Item2) + " past the right edge");
        if (past.Item3 > 0f) parts.Add(Px(past.Item3) + " past the top edge");
        if (past.Item4 > 0f) parts.Add(Px(past.Item4) + " past the bottom edge");
        words = string.Join(", ", parts);
        if (told != null) told[past] = words;
        return words;
    }

    /// <summary>Whether two rectangles share more than a sliver (touching edges do not count).</summary>
    public static bool Overlap(Rect a, Rect b)
    {
        const float Slack = 0.5f;
        return MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin) > Slack && MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin) > Slack;
    }

    private static string Px(float v) => MathF.Ceiling(v).ToString(CultureInfo.InvariantCulture) + " px";

    /// <summary>
    /// What lies wrong in a window laid on a screen of <paramref name="width"/> × <paramref name="height"/> pixels: every
    /// picture, text, button and list that runs past the screen's edges, every two buttons of it that overlap, and
    /// (with <paramref name="texts"/>) every text its box cannot hold in a language. Rows inside a list scroll, so only
    /// the list's own rectangle counts for them. A part that starts hidden is measured too, as a window of its own.
    /// </summary>
    /// <param name="ownWindow">A part laid over the rest as a window of its own (a scene's panel over its menu): its buttons are compared only with one another.</param>
    /// <param name="root">The template's root when <paramref name="window"/> is a part of it measured on its own: paths are told from it.</param>
    public static List<LayoutFault> Measure(SceneObject window, float width, float height, LayoutTexts? texts = null, string? template = null,
        Func<SceneObject, bool>? ownWindow = null, SceneObject? root = null)
    {
        var faults = new List<LayoutFault>();
        new WindowLayout(window, texts, template, ownWindow, root).Measure(width, height, faults);
        return faults;
    }

    /// <summary>
    /// A window as <see cref="Measure(SceneObject, float, float, LayoutTexts?, string?, Func{SceneObject, bool}?, SceneObject?)"/>
    /// looks through it, found once: which parts are measured and as what, their paths, the texts its labels may show,
    /// the parts shown as windows of their own. Measured at each size while only the rectangles, placements and
    /// scales change, so a scene of thousands of canvases is looked through once, not once for every screen.
    /// </summary>
    public sealed class WindowLayout
    {
        // One part of the window, as the walk meets it: what is measured of it at each size.
        private sealed record Part(SceneObject O, RectTransform? Rt, string? OffScreen, Text? Drawn, LayoutTexts.Shown? DrawnTexts,
            bool Button, bool Label, bool Picture, LayoutTexts.Shown? Fitting);

        private readonly SceneObject _window, _root;
        private readonly LayoutTexts? _texts;
        private readonly List<Part> _parts = new();
        private readonly List<WindowLayout> _apart = new();
        private readonly Scratch _scratch;
        // Made again at each size, kept between them.
        private readonly List<(SceneObject Button, Rect At)> _buttons = new();
        private readonly List<(SceneObject Label, Rect? Drawn)> _labels = new();
        private readonly List<(SceneObject Picture, Rect At)> _pictures = new();

        /// <inheritdoc cref="Measure(SceneObject, float, float, LayoutTexts?, string?, Func{SceneObject, bool}?, SceneObject?)"/>
        /// <param name="scratch">What windows measured one after another share; one of its own when none is given.</param>
        public WindowLayout(SceneObject window, LayoutTexts? texts = null, string? template = null, Func<SceneObject, bool>? ownWindow = null, SceneObject? root = null,
            Scratch? scratch = null)
            : this(window, texts, template, ownWindow, root ?? window, scratch ?? new Scratch(), lists: true)
        {
        }

        // `lists`: whether the window may hold a list; a part of a window that holds none holds none either.
        private WindowLayout(SceneObject window, LayoutTexts? texts, string? template, Func<SceneObject, bool>? ownWindow, SceneObject root, Scratch scratch,
            bool lists)
        {
            (_window, _root, _texts, _scratch) = (window, root, texts, scratch);
            var contents = new HashSet<SceneObject>();
            if (lists)
            {
                var found = new List<ScrollRect>();
                window.GetComponentsInChildren(found, includeInactive: true);
                foreach (var l in found)
                    if (l.content is { } c) contents.Add(c.Obj);
                lists = found.Count > 0;
            }
            var apart = new List<SceneObject>();
            Walk(window, Below(root, window), inList: false, template, contents, ownWindow, apart);
            foreach (var part in apart) _apart.Add(new WindowLayout(part, texts, template, ownWindow, root, scratch, lists));
        }

        /// <summary>What lies wrong in the window laid as it now is on a screen of this size, added to <paramref name="faults"/>.</summary>
        public void Measure(float width, float height, List<LayoutFault> faults)
        {
            _buttons.Clear();
            _labels.Clear();
            _pictures.Clear();
            foreach (var p in _parts)
            {
                // A label's box is found once at each size, for where it draws and what it cannot hold.
                var box = p.DrawnTexts?.Box;
                if (p.Rt != null)
                {
                    // A text lies where its lines are drawn, when what it shows is known.
                    var drawn = p.Drawn != null ? TextDrawn(p.Drawn, p.DrawnTexts, box) : null;
                    var at = drawn ?? p.Rt.screenRect;
                    var past = PastEdges(at, width, height, _scratch.Past);
                    if (past.Length > 0) faults.Add(new LayoutFault(p.O, p.OffScreen!, past));
                    if (p.Button) _buttons.Add((p.O, at));
                    // Where it draws is the same for the texts drawn over pictures, measured below.
                    if (p.Label) _labels.Add((p.O, drawn));
                    else if (p.Picture) _pictures.Add((p.O, at));
                }
                if (p.Fitting != null)
                {
                    var unfitting = _scratch.Unfitting;
                    unfitting.Clear();
                    p.Fitting.Unfitting(p.Fitting == p.DrawnTexts && box is { } drawnBox ? drawnBox : p.Fitting.Box, unfitting);
                    foreach (var (lang, why) in unfitting) faults.Add(new LayoutFault(p.O, _scratch.CannotHold(lang, why), ""));
                }
            }
            foreach (var part in _apart) part.Measure(width, height, faults);
            // A window with no picture has no text over one, and one of fewer than two buttons no two that overlap: a scene
            // of thousands of small canvases makes nothing for them.
            if (_pictures.Count > 0 && _labels.Count > 0) TextsOverPictures(_window, _root, width, height, faults, _labels, _pictures, _scratch);
            if (_buttons.Count > 1) ButtonsOverButtons(_root, width, height, faults, _buttons, _scratch);
        }

        // Where a label draws, centred in its rectangle: its written text, or the most its tables give it; null when
        // nothing tells what the code fills it with.
        private static Rect? TextDrawn(Text label, LayoutTexts.Shown? texts, Vector2? box)
        {
            var need = texts != null && box is { } b ? texts.Largest(b) : !string.IsNullOrWhiteSpace(label.text) ? label.SizeOf(label.text) : null;
            return need is { } n ? label.LinesRect(n) : null;
        }

        // `below` is the object's path below the root, made from its parent's as the walk goes down.
        private void Walk(SceneObject o, string below, bool inList, string? template, HashSet<SceneObject> contents, Func<SceneObject, bool>? ownWindow,
            List<SceneObject> apart)
        {
            if (o.IsRemoved) return;
            // A part that starts hidden is shown by the code in its time, over or in place of the rest: laid all the
            // same, and its buttons compared only with one another.
            // So is a part with a group of its own right under the window (the field HUD's center menu, shown while
            // the joystick is away).
            if (o != _window && (!o.ActiveSelf || o.Parent == _window && o.GetComponent<CanvasGroup>() != null || ownWindow != null && ownWindow(o)))
            {
                apart.Add(o);
                return;
            }
            inList |= contents.Count > 0 && contents.Contains(o);
            var rt = o.GetComponent<RectTransform>();
            var kind = Kind(o, _scratch.Components);
            var text = o.GetComponent<Text>();
            Text? drawn = null;
            LayoutTexts.Shown? drawnTexts = null, fitting = null;
            bool measured = rt != null && kind != null && !inList;
            if (measured && kind == "text" && text != null)
            {
                drawn = text;
                drawnTexts = _texts?.Of(text, template, below);
            }
            if (_texts != null && text is { Enabled: true })
                fitting = text == drawn ? drawnTexts : _texts.Of(text, template, below);
            if (measured || fitting != null)
                _parts.Add(new Part(o, measured ? rt : null, measured ? kind + " lies off the screen" : null, drawn, drawnTexts,
                    measured && o.GetComponent<Button>() is { Enabled: true }, measured && kind == "text", measured && kind != "text" && Illustration(o, _window), fitting));
            for (int i = 0; i < o.ChildCount; i++)
            {
                var child = o.GetChild(i);
                Walk(child, below.Length == 0 ? child.Name : below + "/" + child.Name, inList, template, contents, ownWindow, apart);
            }
        }
    }

    /// <summary>
    /// What measuring windows makes again at each size and for each window, kept between them: the lists it fills and
    /// the words it tells faults in, which the copies of one part share. For windows measured one after another, never
    /// two at once.
    /// </summary>
    public sealed class Scratch
    {
        internal readonly List<Component> Components = new();
        internal readonly List<(string Language, string Why)> Unfitting = new();
        private readonly Dictionary<(string, string), string> _cannotHold = new();

        // Thousands of copies of one label are told alike.
        internal string CannotHold(string language, string why)
        {
            if (!_cannotHold.TryGetValue((language, why), out var told))
                _cannotHold[(language, why)] = told = $"text cannot hold its longest text in \"{language}\": {why}";
            return told;
        }

        internal readonly Dictionary<(float, float, float, float), string> Past = new();
        internal readonly List<Rect> PictureRects = new();
        internal readonly List<List<int>> OnRect = new();
        internal readonly Dictionary<Rect, int> RectOf = new();
        internal readonly Dictionary<(int, int), List<int>> Cells = new();
        internal readonly List<int> Near = new();
        internal readonly Dictionary<SceneObject, int> Order = new(ReferenceEqualityComparer.Instance);
        internal readonly List<SceneObject> Up = new();
        private readonly Stack<List<int>> _lists = new();

        // An empty list of indices, one handed back when there is one.
        internal List<int> List() => _lists.TryPop(out var list) ? list : new List<int>();

        internal void Return(List<int> list)
        {
            list.Clear();
            _lists.Push(list);
        }

        // The cells emptied, their lists handed back.
        internal Dictionary<(int, int), List<int>> Empty(Dictionary<(int, int), List<int>> cells)
        {
            foreach (var list in cells.Values) Return(list);
            cells.Clear();
            return cells;
        }
    }

    private static void TextsOverPictures(SceneObject window, SceneObject root, float width, float height, List<LayoutFault> faults,
        List<(SceneObject label, Rect? drawn)> labels, List<(SceneObject Picture, Rect At)> pictures, Scratch scratch)
    {
        // The pictures sorted into squares of the screen once, those of one rectangle together (copies of one part
        // lie on one another), so a text is held only against the rectangles near it, each rectangle once. Each
        // text is told once, with the first picture in drawing order it is drawn over.
        var (pictureRects, onRect, rectOf, near, order) = (scratch.PictureRects, scratch.OnRect, scratch.RectOf, scratch.Near, scratch.Order);
        pictureRects.Clear();
        foreach (var list in onRect) scratch.Return(list);
        onRect.Clear();
        rectOf.Clear();
        order.Clear();
        for (int k = 0; k < pictures.Count; k++)
        {
            var r = pictures[k].At;
            if (!rectOf.TryGetValue(r, out int g))
            {
                rectOf[r] = g = pictureRects.Count;
                pictureRects.Add(r);
                onRect.Add(scratch.List());
            }
            onRect[g].Add(k);
        }
        // A few rectangles are each held against every text: sorting them into squares would cost more.
        var pictureCells = pictureRects.Count > FewRects ? Squares(pictureRects, width, height, scratch) : null;
        foreach (var (label, where) in labels)
        {
            if (where is not { } drawn) continue;
            // A picture under the text's own backdrop (the button it captions) is hidden there by that backdrop;
            // found only for a text that lies over a picture.
            SceneObject? under = null;
            bool underFound = false;
            if (pictureCells != null) Near(pictureCells, drawn, width, height, near);
            else
            {
                near.Clear();
                for (int g = 0; g < pictureRects.Count; g++) near.Add(g);
            }
            int first = int.MaxValue;
            foreach (var g in near)
            {
                if (!Overlap(drawn, pictureRects[g]) || Backdrop(pictureRects[g], drawn)) continue;
                foreach (var k in onRect[g])
                {
                    if (k >= first) break;
                    var picture = pictures[k].Picture;
                    if (picture == label || Holds(picture, label) || !DrawnBefore(picture, label, order, scratch.Up)) continue;
                    if (!underFound) (under, underFound) = (OwnBackdrop(label, window, drawn), true);
                    if (!(under != null && under != window.Parent && DrawnBefore(picture, under, order, scratch.Up)))
                    {
                        first = k;
                        break;
                    }
                }
            }
            if (first < int.MaxValue)
                faults.Add(new LayoutFault(label, $"text is drawn over the picture '{Below(root, pictures[first].Picture)}' of its window", ""));
        }
    }

    // The nearest holder of a text, up to its window, whose shown picture holds all the text draws; null when none does.
    private static SceneObject? OwnBackdrop(SceneObject label, SceneObject window, Rect drawn)
    {
        var under = label.Parent;
        while (under != null && under != window.Parent && !(under.GetComponent<Image>() is { Enabled: true } i && i.color.A > 0f && Backdrop(under, drawn)))
            under = under.Parent;
        return under;
    }

    private static void ButtonsOverButtons(SceneObject root, float width, float height, List<LayoutFault> faults, List<(SceneObject Button, Rect At)> buttons,
        Scratch scratch)
    {
        // Each button is told once, with the first earlier one it overlaps: a pile of many buttons is one fault
        // each, not one for every pair. Buttons are sorted into squares of the screen as they come, so each is
        // compared only with the earlier ones that share a square with it, and a window of thousands of parts is
        // laid in moments.
        var cells = scratch.Empty(scratch.Cells);
        for (int j = 0; j < buttons.Count; j++)
        {
            var (button, r) = buttons[j];
            // A sliver overlaps nothing.
            if (r.width <= 0.5f || r.height <= 0.5f) continue;
            var (x0, x1, y0, y1) = (Cell(r.xMin, width), Cell(r.xMax, width), Cell(r.yMin, height), Cell(r.yMax, height));
            int found = -1;
            for (int cx = x0; cx <= x1; cx++)
                for (int cy = y0; cy <= y1; cy++)
                {
                    if (!cells.TryGetValue((cx, cy), out var list)) cells[(cx, cy)] = list = scratch.List();
                    foreach (int i in list)
                    {
                        if (found >= 0 && i >= found) break;
                        var (a, at) = buttons[i];
                        if (Overlap(at, r) && !Holds(a, button) && !Holds(button, a)) { found = i; break; }
                    }
                    list.Add(j);
                }
            if (found >= 0) faults.Add(new LayoutFault(button, $"button overlaps the button '{Below(root, buttons[found].Button)}' of its window", ""));
        }
    }

    // A picture of its own: shown, not a part of a button or gauge, and not a clear holder.
    private static bool Illustration(SceneObject o, SceneObject window)
    {
        if (o.GetComponent<Image>() is not { Enabled: true } image || image.color.A <= 0f) return false;
        for (var up = o; up != null; up = up.Parent)
        {
            if (up.GetComponent<Selectable>() != null) return false;
            if (up == window) break;
        }
        return true;
    }

    // A picture behind a text is its backdrop when it holds all the text draws (a box, a badge under a count).
    private static bool Backdrop(SceneObject picture, Rect t) => Backdrop(picture.GetComponent<RectTransform>()!.screenRect, t);

    private static bool Backdrop(Rect p, Rect t)
    {
        const float Slack = 0.5f;
        return p.xMin <= t.xMin + Slack && p.xMax >= t.xMax - Slack && p.yMin <= t.yMin + Slack && p.yMax >= t.yMax - Slack;
    }

    // Whether a comes before b in the order the canvas draws (a parent before its children, siblings in order).
    // Whether a is drawn before b. `order` keeps each object's place among its siblings, filled a parent at a time:
    // a window of thousands of rows asks it for every pair of a text and a picture.
    private static bool DrawnBefore(SceneObject a, SceneObject b, Dictionary<SceneObject, int> order, List<SceneObject> up)
    {
        up.Clear();
        for (var x = a; x != null; x = x.Parent) up.Add(x);
        for (SceneObject? y = b, child = null; y != null; child = y, y = y.Parent)
        {
            int i = up.IndexOf(y);
            if (i < 0) continue;
            if (i == 0) return true;
            if (child == null) return false;
            return Place(up[i - 1], order) < Place(child, order);
        }
        return false;
    }

    private static int Place(SceneObject o, Dictionary<SceneObject, int> order)
    {
        if (order.TryGetValue(o, out int place)) return place;
        if (o.Parent is not { } parent) return o.SiblingIndex;
        for (int k = 0; k < parent.ChildCount; k++) order[parent.GetChild(k)] = k;
        return order[o];
    }

    // What the player sees of an element, for messages; null for an element that draws nothing.
    private static string? Kind(SceneObject o, List<Component> components)
    {
        string? kind = null;
        components.Clear();
        o.GetComponents(components);
        foreach (var c in components)
        {
            if (!c.Enabled) continue;
            if (c is Button or Slider or InputField) return c is Button ? "button" : c is Slider ? "gauge" : "text field";
            if (c is Text) kind = "text";
            else if (c is ScrollRect) kind ??= "list";
            else if (c is Image && kind == null) kind = "picture";
        }
        return kind;
    }

    // The square of the screen a coordinate falls in, 64 pixels a side; the far off-screen ones are kept to the
    // squares within a screen of it, so a huge rectangle spans a bounded number of them.
    private static int Cell(float v, float span) => float.IsNaN(v) ? 0 : (int)MathF.Floor(Math.Clamp(v, -span, 2f * span) / 64f);

    // A rectangle over more squares than this (a backdrop of the whole screen) is kept once, as near every other:
    // a scene of thousands of canvases lays thousands of them.
    private const int ManySquares = 64;

    // So few rectangles that each is held against every other.
    private const int FewRects = 8;
    private static readonly (int, int) Everywhere = (int.MinValue, int.MinValue);

    private static bool Large(Rect r, float width, float height) =>
        (long)(Cell(r.xMax, width) - Cell(r.xMin, width) + 1) * (Cell(r.yMax, height) - Cell(r.yMin, height) + 1) > ManySquares;

    // The rectangles by the squares they cover, each square's in their order.
    private static Dictionary<(int, int), List<int>> Squares(List<Rect> rects, float width, float height, Scratch scratch)
    {
        var cells = scratch.Empty(scratch.Cells);
        static void Add(Dictionary<(int, int), List<int>> cells, Scratch scratch, (int, int) cell, int k)
        {
            if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = scratch.List();
            list.Add(k);
        }
        for (int k = 0; k < rects.Count; k++)
        {
            var r = rects[k];
            if (Large(r, width, height)) { Add(cells, scratch, Everywhere, k); continue; }
            for (int cx = Cell(r.xMin, width); cx <= Cell(r.xMax, width); cx++)
                for (int cy = Cell(r.yMin, height); cy <= Cell(r.yMax, height); cy++)
                    Add(cells, scratch, (cx, cy), k);
        }
        return cells;
    }

    // The rectangles that share a square with r, each once, in their order.
    private static void Near(Dictionary<(int, int), List<int>> cells, Rect r, float width, float height, List<int> near)
    {
        near.Clear();
        if (Large(r, width, height))
        {
            // Near every rectangle there is.
            foreach (var list in cells.Values) near.AddRange(list);
        }
        else
        {
            if (cells.TryGetValue(Everywhere, out var everywhere)) near.AddRange(everywhere);
            for (int cx = Cell(r.xMin, width); cx <= Cell(r.xMax, width); cx++)
                for (int cy = Cell(r.yMin, height); cy <= Cell(r.yMax, height); cy++)
                    if (cells.TryGetValue((cx, cy), out var list)) near.AddRange(list);
        }
        near.Sort();
        int n = 0;
        for (int i = 0; i < near.Count; i++)
            if (i == 0 || near[i] != near[i - 1]) near[n++] = near[i];
        near.RemoveRange(n, near.Count - n);
    }

    /// <summary>Whether <paramref name="o"/> lies under <paramref name="ancestor"/> (not itself).</summary>
    private static bool Holds(SceneObject ancestor, SceneObject o)
    {
        for (var up = o.Parent; up != null; up = up.Parent)
            if (up == ancestor) return true;
        return false;
    }

    /// <summary>An element's path below its window ("" for the window itself).</summary>
    public static string Below(SceneObject window, SceneObject o) =>
        o == window ? "" : o.Path.Length > window.Path.Length + 1 && o.Path.StartsWith(window.Path + "/", StringComparison.Ordinal) ? o.Path[(window.Path.Length + 1)..] : o.Path;
}

/// <summary>Something wrong in a laid-out window: the element, what is wrong with it, and by how much at that size ("" when that does not change).</summary>
public readonly record struct LayoutFault(SceneObject At, string What, string Detail);
