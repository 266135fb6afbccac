using System.Globalization;
using System.Numerics;
using System.Reflection;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// Every window and HUD template lies on the screen at every phone size: laid on each reference screen as the
/// game lays it (hung under the canvas at its centre, scaled by the UI scale ratio, with the rectangles the code
/// gives its parts), no picture, text or button of it runs past the screen's edges, no two of its buttons overlap,
/// and every text fits its box with the longest text its tables give it in each language.
/// </summary>
public sealed class ScreenLayoutContentRule : ContentRule
{
    private LayoutTexts? _texts;
    // Shared by the canvases of every scene, measured one after another: their copies are told in the same words.
    private readonly ScreenLayout.Scratch _scratch = new();

    /// <summary>
    /// A scene's own canvas (the title's menu) fills the screen and lays its elements in pixels, but for a panel a
    /// component shows as a window (<see cref="LaidAsWindowAttribute"/>: the boot notice), scaled as one.
    /// </summary>
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        _texts ??= LayoutTexts.Read(context);
        var windows = new HashSet<SceneObject>();
        var components = new List<Component>();
        foreach (var root in roots) LaidAsWindows(root, windows, components);
        // Each canvas's own windows, found once: a scene of thousands of canvases does not look through all of them for each.
        var byCanvas = new Dictionary<SceneObject, List<SceneObject>>();
        foreach (var o in windows)
            if (o.Parent is { } parent && o.GetComponent<RectTransform>() != null)
            {
                if (!byCanvas.TryGetValue(parent, out var list)) byCanvas[parent] = list = new List<SceneObject>();
                list.Add(o);
            }
        var sizes = ScreenLayout.ReferenceScreens.Select(s => Size(s.Width, s.Height, "")).ToList();
        // Emptied for each canvas once its faults are told.
        var faults = new Dictionary<(SceneObject, string), List<string>>();
        var found = new List<LayoutFault>();
        foreach (var root in roots)
        {
            if (root.GetComponent<Canvas>() is null || root.GetComponent<RectTransform>() is not { } rt) continue;
            var (size, place) = (rt.sizeDelta, root.Position);
            var scaled = (byCanvas.TryGetValue(root, out var own) ? own : [])
                .Select(o => (Panel: o, Scale: o.LocalScale, Size: o.GetComponent<RectTransform>()!.sizeDelta)).ToList();
            // Only the rectangles change from one size to the next: the canvas is looked through once.
            var layout = new ScreenLayout.WindowLayout(root, _texts, null, PanelOver(root, windows), scratch: _scratch);
            try
            {
                for (int s = 0; s < ScreenLayout.ReferenceScreens.Count; s++)
                {
                    var (w, h) = ScreenLayout.ReferenceScreens[s];
                    // Laid as the engine fits a canvas to the screen; its children follow their anchors.
                    rt.sizeDelta = new Vector2(w, h);
                    root.Position = new Vector3(w / 2f, h / 2f, root.Position.Z);
                    foreach (var (panel, scale, sizeDelta) in scaled)
                    {
                        panel.LocalScale = scale;
                        panel.GetComponent<RectTransform>()!.sizeDelta = sizeDelta;
                        ScreenLayout.Scale(panel, ScreenLayout.Ratio(w, h));
                    }
                    found.Clear();
                    layout.Measure(w, h, found);
                    Collect(faults, found, root, root, sizes[s]);
                }
            }
            finally
            {
                rt.sizeDelta = size;
                root.Position = place;
                foreach (var (panel, scale, sizeDelta) in scaled)
                {
                    panel.LocalScale = scale;
                    panel.GetComponent<RectTransform>()!.sizeDelta = sizeDelta;
                }
            }
            Tell(context, faults);
            faults.Clear();
        }
    }

    // A panel of the canvas with a group of its own is shown over the rest (the title's intro notice over its menu),
    // and so is one a component shows as a window.
    private static Func<SceneObject, bool> PanelOver(SceneObject canvas, HashSet<SceneObject> windows) =>
        o => o.Parent == canvas && (o.GetComponent<CanvasGroup>() != null || windows.Contains(o));

    // The panels the scene's components name by a field they lay as a window.
    // `components` is filled again for each object, once the one before is done with.
    private void LaidAsWindows(SceneObject o, HashSet<SceneObject> windows, List<Component> components)
    {
        components.Clear();
        o.GetComponents(components);
        foreach (var c in components)
            foreach (var f in WindowFields(c.GetType()))
                if (f.GetValue(c) is SceneObject panel)
                    windows.Add(panel);
        for (int i = 0; i < o.ChildCount; i++) LaidAsWindows(o.GetChild(i), windows, components);
    }

    // The fields of a kind of component that it lays as a window, found once for each kind: a scene of thousands
    // of objects holds few kinds.
    private readonly Dictionary<Type, FieldInfo[]> _windowFields = new();

    private FieldInfo[] WindowFields(Type type)
    {
        if (!_windowFields.TryGetValue(type, out var fields))
            _windowFields[type] = fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => f.FieldType == typeof(SceneObject) && f.IsDefined(typeof(LaidAsWindowAttribute))).ToArray();
        return fields;
    }

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (!template.Path.StartsWith("UI/", StringComparison.Ordinal) || root.GetComponent<RectTransform>() == null) return;
        _texts ??= LayoutTexts.Read(context);
        // A template the engine refuses to make is told so by its own rule: no player sees it laid.
        if (context.World.TooLarge(template)) return;
        var variants = LayoutVariants.Of(template.Path);
        // Each way the code lays the template is built once and laid again at each size from what was built: one
        // copy per way is held, and a template is never built once per size.
        var kept = new Laid?[variants.Count];
        // One element's fault is told once, with what it is at each size.
        var faults = new Dictionary<(SceneObject, string), List<string>>();
        try
        {
            foreach (var (w, h) in ScreenLayout.ReferenceScreens)
                for (int v = 0; v < variants.Count; v++)
                {
                    var laid = kept[v] ??= Copy(context, template);
                    Lay(laid, w, h, variants[v], _texts);
                    Collect(faults, ScreenLayout.Measure(laid.Copy, w, h, _texts, template.Path), root, laid.Copy, Size(w, h, variants[v].Name));
                }
            Tell(context, faults);
        }
        finally
        {
            foreach (var laid in kept)
                if (laid != null)
                {
                    context.Discard(laid.Screen);
                    context.Discard(laid.Aside);
                }
        }
    }

    private static string Size(int w, int h, string variant) =>
        w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture) + (variant.Length > 0 ? " " + variant : "");

    private static void Collect(Dictionary<(SceneObject, string), List<string>> faults, List<LayoutFault> found, SceneObject root, SceneObject laid, string size)
    {
        Dictionary<SceneObject, SceneObject>? twins = null;
        foreach (var f in found)
        {
            if (twins == null && root != laid) Twin(root, laid, twins = new Dictionary<SceneObject, SceneObject>());
            var key = (twins != null && twins.TryGetValue(f.At, out var first) ? first : f.At, f.What);
            if (!faults.TryGetValue(key, out var sizes)) faults[key] = sizes = new List<string>();
            var told = f.Detail.Length > 0 ? f.Detail + " at " + size : size;
            if (!sizes.Contains(told)) sizes.Add(told);
        }
    }

    private static void Tell(ContentRuleContext context, Dictionary<(SceneObject, string), List<string>> faults)
    {
        int every = ScreenLayout.ReferenceScreens.Count;
        foreach (var ((at, what), sizes) in faults)
            context.Error(at, what + (sizes.Count >= every && sizes.All(s => !s.Contains(" at ", StringComparison.Ordinal)) && sizes.Count % every == 0
                ? " at every size" : ": " + string.Join("; ", sizes)));
    }

    // The element of the template each element of a laid copy stands for, so that one element's faults at several
    // sizes are told once; found by walking both trees side by side, once for all the copy's faults.
    private static void Twin(SceneObject root, SceneObject laid, Dictionary<SceneObject, SceneObject> twins)
    {
        var pairs = new Stack<(SceneObject, SceneObject)>();
        pairs.Push((root, laid));
        while (pairs.TryPop(out var pair))
        {
            var (r, l) = pair;
            twins[l] = r;
            for (int i = 0; i < l.ChildCount && i < r.ChildCount; i++) pairs.Push((r.GetChild(i), l.GetChild(i)));
        }
    }

    /// <summary>
    /// A copy of the template, what it was built with, and where it waits between sizes: under an object without a
    /// rectangle, as a copy just built stands, until it is hung on the stand-in screen.
    /// </summary>
    private sealed record Laid(SceneObject Screen, SceneObject Aside, SceneObject Copy, BuiltState Built);

    private static Laid Copy(ContentRuleContext context, Template template)
    {
        // Inactive, so that nothing hung under them wakes: the copy is only measured.
        var screen = context.World.CreateObject("screen");
        screen.SetActive(false);
        screen.AddComponent<RectTransform>();
        var aside = context.World.CreateObject("aside");
        aside.SetActive(false);
        var copy = context.Copy(template);
        copy.SetParent(aside, keepWorldPlacement: false);
        return new Laid(screen, aside, copy, new BuiltState(copy));
    }

    /// <summary>
    /// The copy laid on a screen of the size as the game lays a window: put back as it was built, hung under the
    /// canvas at its centre, scaled, and laid by the code's way.
    /// </summary>
    private static void Lay(Laid laid, int w, int h, LayoutVariant variant, LayoutTexts texts)
    {
        var (screen, copy) = (laid.Screen, laid.Copy);
        copy.SetParent(laid.Aside, keepWorldPlacement: false);
        laid.Built.Restore();
        screen.Name = "screen " + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);
        screen.GetComponent<RectTransform>()!.sizeDelta = new Vector2(w, h);
        screen.Position = new Vector3(w / 2f, h / 2f, 0);
        copy.Position = screen.Position;
        copy.SetParent(screen, keepWorldPlacement: true);
        ScreenLayout.Scale(copy, ScreenLayout.Ratio(w, h));
        variant.Apply(copy, texts);
    }

    /// <summary>
    /// What laying a copy changes (the rectangles, placements and scales, the texts, fonts and wrapping, which
    /// parts are on), as built, so that each size is laid from the template as written.
    /// </summary>
    private sealed class BuiltState
    {
        private readonly List<(SceneObject o, Vector3 position, Vector3 scale)> _objects = new();
        private readonly List<(RectTransform r, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)> _rects = new();
        private readonly List<(Component c, bool on)> _enabled = new();
        private readonly List<(Text t, string text, Font? font, HorizontalWrapMode wrap, int size, bool fit)> _texts = new();

        public BuiltState(SceneObject root)
        {
            var todo = new Stack<SceneObject>();
            todo.Push(root);
            while (todo.TryPop(out var o))
            {
                _objects.Add((o, o.LocalPosition, o.LocalScale));
                foreach (var c in o.GetComponents<Component>())
                {
                    _enabled.Add((c, c.Enabled));
                    if (c is RectTransform r) _rects.Add((r, r.anchorMin, r.anchorMax, r.pivot, r.sizeDelta));
                    else if (c is Text t) _texts.Add((t, t.text, t.font, t.horizontalOverflow, t.fontSize, t.resizeTextForBestFit));
                }
                for (int i = o.ChildCount - 1; i >= 0; i--) todo.Push(o.GetChild(i));
            }
        }

        // Parents before children; the placements last, as a rectangle that changes moves its children.
        public void Restore()
        {
            foreach (var (r, min, max, pivot, size) in _rects)
            {
                r.anchorMin = min;
                r.anchorMax = max;
                r.pivot = pivot;
                r.sizeDelta = size;
            }
            foreach (var (c, on) in _enabled) c.Enabled = on;
            foreach (var (t, text, font, wrap, size, fit) in _texts)
                (t.text, t.font, t.horizontalOverflow, t.fontSize, t.resizeTextForBestFit) = (text, font, wrap, size, fit);
            foreach (var (o, position, scale) in _objects) (o.LocalPosition, o.LocalScale) = (position, scale);
        }
    }
}

/// <summary>One way the code lays the parts of a template once it is open (the talk text beside a portrait, say), given the texts it may show.</summary>
public sealed record LayoutVariant(string Name, Action<SceneObject, LayoutTexts> Apply);

/// <summary>The rectangles the code gives the parts of a template once it is open, for laying it as the player sees it.</summary>
public static class LayoutVariants
{
    private static readonly LayoutVariant AsWritten = new("", (_, _) => { });

    /// <summary>Every way the code lays the template at <paramref name="path"/>; the template as written when the code moves none of its parts.</summary>
    public static IReadOnlyList<LayoutVariant> Of(string path) => path switch
    {
        "UI/playUI" => [new("", (hud, _) => FieldHud(hud))],
        "UI/panel_talkWindow" => [new("with a portrait on the left", (w, _) => TalkText(w, "0")), new("with a portrait on the right", (w, _) => TalkText(w, "1")),
            new("without a portrait", (w, _) => TalkText(w, null))],
        // The pop-ups size their box by the text they show: laid with the widest one.
        "UI/panel_infoTextWindow" => [new("", (pop, texts) => PopUp(pop, texts, 70f)), new("tall", (pop, texts) => PopUp(pop, texts, 150f))],
        "UI/panel_infoTextWindow2" => [new("", (pop, texts) => { pop.LocalScale *= UIOperator.InstantPopScale; PopUp(pop, texts, 70f); })],
        "UI/panel_infoTextWindow3" => [new("", EventPop)],
        _ => [AsWritten],
    };

    private static void FieldHud(SceneObject hud)
    {
        PlayControl.LayHolders(hud);
        var stick = hud.GetComponentInChildren<JoystickButton>(includeInactive: true);
        if (stick?.Obj.Parent?.GetComponent<RectTransform>() is not { } holder) return;
        var screen = hud.Parent?.GetComponent<RectTransform>()?.rect.size ?? Vector2.Zero;
        JoystickButton.SpanScreen(holder, screen.X, screen.Y);
    }

    // A line shows the portrait of one side, or none: the other is hidden.
    private static void TalkText(SceneObject window, string? side)
    {
        foreach (var s in new[] { "0", "1" })
            if (window.Find("illustImage_" + s)?.GetComponent<Image>() is { } portrait) portrait.Enabled = s == side;
        if (window.Find("textArea/talkText")?.GetComponent<RectTransform>() is { } text) UIOperator.PlaceTalkText(window, text, side);
    }

    private static Text? PopLabel(SceneObject pop) => UIOperator.Sub(pop)?.Find("Text")?.GetComponent<Text>();

    private static void PopUp(SceneObject pop, LayoutTexts texts, float height)
    {
        if (PopLabel(pop) is { } label && texts.ShowWidest(label, LayoutTexts.Source.InfoTexts)) UIOperator.FitBox(pop, label, height);
    }

    private static void EventPop(SceneObject pop, LayoutTexts texts)
    {
        if (PopLabel(pop) is { } label && texts.ShowWidest(label, LayoutTexts.Source.InfoTexts)) UIOperator.FitEventPop(pop, label);
    }
}
