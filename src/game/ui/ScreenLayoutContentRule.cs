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

    /// <summary>
    /// A scene's own canvas (the title's menu) fills the screen and lays its elements in pixels, but for a panel a
    /// component shows as a window (<see cref="LaidAsWindowAttribute"/>: the boot notice), scaled as one.
    /// </summary>
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        _texts ??= LayoutTexts.Read(context);
        var windows = new HashSet<SceneObject>();
        foreach (var root in roots) LaidAsWindows(root, windows);
        foreach (var root in roots)
        {
            if (root.GetComponent<Canvas>() is null || root.GetComponent<RectTransform>() is not { } rt) continue;
            var (size, place) = (rt.sizeDelta, root.Position);
            var scaled = windows.Where(o => o.Parent == root && o.GetComponent<RectTransform>() != null)
                .Select(o => (Panel: o, Scale: o.LocalScale, Size: o.GetComponent<RectTransform>()!.sizeDelta)).ToList();
            var faults = new Dictionary<(SceneObject, string), List<string>>();
            try
            {
                foreach (var (w, h) in ScreenLayout.ReferenceScreens)
                {
                    // Laid as the engine fits a canvas to the screen; its children follow their anchors.
                    rt.sizeDelta = new Vector2(w, h);
                    root.Position = new Vector3(w / 2f, h / 2f, root.Position.Z);
                    foreach (var (panel, scale, sizeDelta) in scaled)
                    {
                        panel.LocalScale = scale;
                        panel.GetComponent<RectTransform>()!.sizeDelta = sizeDelta;
                        ScreenLayout.Scale(panel, ScreenLayout.Ratio(w, h));
                    }
                    Collect(faults, ScreenLayout.Measure(root, w, h, _texts, null, PanelOver(root, windows)), root, root, Size(w, h, ""));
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
        }
    }

    // A panel of the canvas with a group of its own is shown over the rest (the title's intro notice over its menu),
    // and so is one a component shows as a window.
    private static Func<SceneObject, bool> PanelOver(SceneObject canvas, HashSet<SceneObject> windows) =>
        o => o.Parent == canvas && (o.GetComponent<CanvasGroup>() != null || windows.Contains(o));

    // The panels the scene's components name by a field they lay as a window.
    private static void LaidAsWindows(SceneObject o, HashSet<SceneObject> windows)
    {
        foreach (var c in o.GetComponents<Component>())
            foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (f.FieldType == typeof(SceneObject) && f.IsDefined(typeof(LaidAsWindowAttribute)) && f.GetValue(c) is SceneObject panel)
                    windows.Add(panel);
        for (int i = 0; i < o.ChildCount; i++) LaidAsWindows(o.GetChild(i), windows);
    }

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (!template.Path.StartsWith("UI/", StringComparison.Ordinal) || root.GetComponent<RectTransform>() == null) return;
        _texts ??= LayoutTexts.Read(context);
        var made = new List<SceneObject>();
        // One element's fault is told once, with what it is at each size.
        var faults = new Dictionary<(SceneObject, string), List<string>>();
        try
        {
            foreach (var (w, h) in ScreenLayout.ReferenceScreens)
                foreach (var variant in LayoutVariants.Of(template.Path))
                {
                    var laid = Lay(context, template, w, h, variant, _texts, made);
                    Collect(faults, ScreenLayout.Measure(laid, w, h, _texts, template.Path), root, laid, Size(w, h, variant.Name));
                }
            Tell(context, faults);
        }
        finally
        {
            foreach (var o in made) context.Discard(o);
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

    /// <summary>A copy of the template laid on a stand-in screen of the size as the game lays a window: at the canvas's centre, under it, scaled.</summary>
    private static SceneObject Lay(ContentRuleContext context, Template template, int w, int h, LayoutVariant variant, LayoutTexts texts, List<SceneObject> made)
    {
        var screen = context.World.CreateObject("screen " + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture));
        made.Add(screen);
        // Inactive, so that nothing hung under it wakes: the copy is only measured.
        screen.SetActive(false);
        var rt = screen.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(w, h);
        screen.Position = new Vector3(w / 2f, h / 2f, 0);
        var copy = context.Copy(template);
        copy.Position = screen.Position;
        copy.SetParent(screen, keepWorldPlacement: true);
        ScreenLayout.Scale(copy, ScreenLayout.Ratio(w, h));
        variant.Apply(copy, texts);
        return copy;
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
