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
    public static string PastEdges(Rect r, float width, float height)
    {
        const float Slack = 0.5f;
        // Most of a window lies on the screen: that is answered without making anything.
        if (r.xMin >= -Slack && r.xMax <= width + Slack && r.yMax <= height + Slack && r.yMin >= -Slack) return "";
        var parts = new List<string>(4);
        if (r.xMin < -Slack) parts.Add(Px(-r.xMin) + " past the left edge");
        if (r.xMax > width + Slack) parts.Add(Px(r.xMax - width) + " past the right edge");
        if (r.yMax > height + Slack) parts.Add(Px(r.yMax - height) + " past the top edge");
        if (r.yMin < -Slack) parts.Add(Px(-r.yMin) + " past the bottom edge");
        return string.Join(", ", parts);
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
        root ??= window;
        var faults = new List<LayoutFault>();
        var apart = new List<SceneObject>();
        var buttons = new List<SceneObject>();
        var lists = new List<ScrollRect>();
        window.GetComponentsInChildren(lists, includeInactive: true);
        var contents = new HashSet<SceneObject>();
        foreach (var l in lists)
            if (l.content is { } c) contents.Add(c.Obj);
        var labels = new List<(SceneObject label, Rect? drawn)>();
        var pictures = new List<SceneObject>();
        Walk(window, Below(root, window), window, root, inList: false, width, height, texts, template, contents, faults, buttons, ownWindow, apart, labels, pictures);
        foreach (var part in apart) faults.AddRange(Measure(part, width, height, texts, template, ownWindow, root));
        // A window with no picture has no text over one, and one of fewer than two buttons no two that overlap: a scene
        // of thousands of small canvases makes nothing for them.
        if (pictures.Count > 0 && labels.Count > 0) TextsOverPictures(window, root, width, height, faults, labels, pictures);
        if (buttons.Count > 1) ButtonsOverButtons(root, width, height, faults, buttons);
        return faults;
    }

    private static void TextsOverPictures(SceneObject window, SceneObject root, float width, float height, List<LayoutFault> faults,
        List<(SceneObject label, Rect? drawn)> labels, List<SceneObject> pictures)
    {
        // The pictures sorted into squares of the screen once, those of one rectangle together (copies of one part
        // lie on one another), so a text is held only against the rectangles near it, each rectangle once. Each
        // text is told once, with the first picture in drawing order it is drawn over.
        var pictureRects = new List<Rect>();
        var onRect = new List<List<int>>();
        var rectOf = new Dictionary<Rect, int>();
        for (int k = 0; k < pictures.Count; k++)
        {
            var r = pictures[k].GetComponent<RectTransform>()!.screenRect;
            if (!rectOf.TryGetValue(r, out int g))
            {
                rectOf[r] = g = pictureRects.Count;
                pictureRects.Add(r);
                onRect.Add(new List<int>());
            }
            onRect[g].Add(k);
        }
        var pictureCells = Squares(pictureRects, width, height);
        var near = new List<int>();
        var order = new Dictionary<SceneObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var (label, where) in labels)
        {
            if (where is not { } drawn) continue;
            // A picture under the text's own backdrop (the button it captions) is hidden there by that backdrop.
            var under = label.Parent;
            while (under != null && under != window.Parent && !(under.GetComponent<Image>() is { Enabled: true } i && i.color.A > 0f && Backdrop(under, drawn)))
                under = under.Parent;
            Near(pictureCells, drawn, width, height, near);
            int first = int.MaxValue;
            foreach (var g in near)
            {
                if (!Overlap(drawn, pictureRects[g]) || Backdrop(pictureRects[g], drawn)) continue;
                foreach (var k in onRect[g])
                {
                    if (k >= first) break;
                    var picture = pictures[k];
                    if (picture != label && !Holds(picture, label) && DrawnBefore(picture, label, order)
                        && !(under != null && under != window.Parent && DrawnBefore(picture, under, order)))
                    {
                        first = k;
                        break;
                    }
                }
            }
            if (first < int.MaxValue)
                faults.Add(new LayoutFault(label, $"text is drawn over the picture '{Below(root, pictures[first])}' of its window", ""));
        }
    }

    private static void ButtonsOverButtons(SceneObject root, float width, float height, List<LayoutFault> faults, List<SceneObject> buttons)
    {
        // Each button is told once, with the first earlier one it overlaps: a pile of many buttons is one fault
        // each, not one for every pair. Buttons are sorted into squares of the screen as they come, so each is
        // compared only with the earlier ones that share a square with it, and a window of thousands of parts is
        // laid in moments.
        var cells = new Dictionary<(int, int), List<int>>();
        for (int j = 0; j < buttons.Count; j++)
        {
            var r = buttons[j].GetComponent<RectTransform>()!.screenRect;
            // A sliver overlaps nothing.
            if (r.width <= 0.5f || r.height <= 0.5f) continue;
            var (x0, x1, y0, y1) = (Cell(r.xMin, width), Cell(r.xMax, width), Cell(r.yMin, height), Cell(r.yMax, height));
            int found = -1;
            for (int cx = x0; cx <= x1; cx++)
                for (int cy = y0; cy <= y1; cy++)
                {
                    if (!cells.TryGetValue((cx, cy), out var list)) cells[(cx, cy)] = list = new List<int>();
                    foreach (int i in list)
                    {
                        if (found >= 0 && i >= found) break;
                        var a = buttons[i];
                        if (Overlap(a.GetComponent<RectTransform>()!.screenRect, r) && !Holds(a, buttons[j]) && !Holds(buttons[j], a)) { found = i; break; }
                    }
                    list.Add(j);
                }
            if (found >= 0) faults.Add(new LayoutFault(buttons[j], $"button overlaps the button '{Below(root, buttons[found])}' of its window", ""));
        }
    }

    // Where a label draws, centred in its rectangle: its written text, or the most its tables give it; null when
    // nothing tells what the code fills it with.
    private static Rect? TextDrawn(Text label, LayoutTexts? texts, string? template, string part)
    {
        // The tables measure a written text once for every label drawn alike, as the copies of one part are.
        var need = texts != null ? texts.Largest(label, template, part) : !string.IsNullOrWhiteSpace(label.text) ? label.SizeOf(label.text) : null;
        return need is { } n ? label.LinesRect(n) : null;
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
    private static bool DrawnBefore(SceneObject a, SceneObject b, Dictionary<SceneObject, int> order)
    {
        var up = new List<SceneObject>();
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

    // `below` is the object's path below the root, made from its parent's as the walk goes down.
    private static void Walk(SceneObject o, string below, SceneObject window, SceneObject root, bool inList, float width, float height, LayoutTexts? texts, string? template,
        HashSet<SceneObject> contents, List<LayoutFault> faults, List<SceneObject> buttons, Func<SceneObject, bool>? ownWindow, List<SceneObject> apart,
        List<(SceneObject, Rect?)> labels, List<SceneObject> pictures)
    {
        if (o.IsRemoved) return;
        // A part that starts hidden is shown by the code in its time, over or in place of the rest: laid all the
        // same, and its buttons compared only with one another.
        // So is a part with a group of its own right under the window (the field HUD's center menu, shown while
        // the joystick is away).
        if (o != window && (!o.ActiveSelf || o.Parent == window && o.GetComponent<CanvasGroup>() != null || ownWindow != null && ownWindow(o)))
        {
            apart.Add(o);
            return;
        }
        inList |= contents.Contains(o);
        var rt = o.GetComponent<RectTransform>();
        var kind = Kind(o);
        if (rt != null && kind != null && !inList)
        {
            // A text lies where its lines are drawn, when what it shows is known.
            var drawn = kind == "text" && o.GetComponent<Text>() is { } shown ? TextDrawn(shown, texts, template, below) : null;
            var past = PastEdges(drawn ?? rt.screenRect, width, height);
            if (past.Length > 0) faults.Add(new LayoutFault(o, kind + " lies off the screen", past));
            if (o.GetComponent<Button>() is { Enabled: true }) buttons.Add(o);
            // Where it draws is the same for the texts drawn over pictures, measured below.
            if (kind == "text") labels.Add((o, drawn));
            else if (Illustration(o, window)) pictures.Add(o);
        }
        if (texts != null && o.GetComponent<Text>() is { Enabled: true } label)
            foreach (var (lang, why) in texts.Unfitting(label, template, below))
                faults.Add(new LayoutFault(o, $"text cannot hold its longest text in \"{lang}\": {why}", ""));
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            Walk(child, below.Length == 0 ? child.Name : below + "/" + child.Name, window, root, inList, width, height, texts, template, contents, faults, buttons, ownWindow, apart, labels, pictures);
        }
    }

    // What the player sees of an element, for messages; null for an element that draws nothing.
    private static string? Kind(SceneObject o)
    {
        string? kind = null;
        foreach (var c in o.GetComponents<Component>())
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
    private static readonly (int, int) Everywhere = (int.MinValue, int.MinValue);

    private static bool Large(Rect r, float width, float height) =>
        (long)(Cell(r.xMax, width) - Cell(r.xMin, width) + 1) * (Cell(r.yMax, height) - Cell(r.yMin, height) + 1) > ManySquares;

    // The rectangles by the squares they cover, each square's in their order.
    private static Dictionary<(int, int), List<int>> Squares(List<Rect> rects, float width, float height)
    {
        var cells = new Dictionary<(int, int), List<int>>();
        void Add((int, int) cell, int k)
        {
            if (!cells.TryGetValue(cell, out var list)) cells[cell] = list = new List<int>();
            list.Add(k);
        }
        for (int k = 0; k < rects.Count; k++)
        {
            var r = rects[k];
            if (Large(r, width, height)) { Add(Everywhere, k); continue; }
            for (int cx = Cell(r.xMin, width); cx <= Cell(r.xMax, width); cx++)
                for (int cy = Cell(r.yMin, height); cy <= Cell(r.yMax, height); cy++)
                    Add((cx, cy), k);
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
