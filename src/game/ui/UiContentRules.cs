using Vezi.Game.State;
using System.Reflection;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// The "Canvas" a scene's windows hang under must be a canvas: without one a window opens off the screen centre
/// and touches miss its buttons.
/// </summary>
public sealed class CanvasContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        foreach (var r in roots) Walk(context, r);
    }

    private static void Walk(ContentRuleContext context, SceneObject o)
    {
        if (o.Name == "Canvas" && o.GetComponent<Canvas>() == null) context.Error(o, "\"Canvas\" has no Canvas component");
        for (int i = 0; i < o.ChildCount; i++) Walk(context, o.GetChild(i));
    }
}

/// <summary>A window template's body ("NAME_sub") carries the Animator that plays its opening and closing.</summary>
public sealed class WindowTemplateContentRule : ContentRule
{
    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (!template.Path.StartsWith("UI/", StringComparison.Ordinal)) return;
        var body = UIOperator.Sub(root);
        if (body == null)
        {
            if (root.GetComponentInChildren<PanelAnimationBasic>(includeInactive: true) != null)
                context.Error(root, $"window template has no body \"{root.Name}_sub\"");
            return;
        }
        var animator = body.GetComponent<Animator>();
        if (animator == null) context.Error(body, "window body has no Animator");
        else if (animator.controller == null) context.Error(body, "window body's Animator has no controller");
    }
}

/// <summary>
/// A button must have something to send to, and what it sends must be answered there. A button with a method and
/// no target (none written, no target name) only works when something aims it once its window is open: a component
/// of its own window or scene that aims buttons (<see cref="AimsButtonsAttribute"/>), or a component known to aim
/// the buttons of that template as it opens it. Every button's message is then held against the components of its
/// target: the object it names, or the object of the component that aims it (the nearest above it, else any of its
/// window or scene). A button whose message nothing there answers clicks, and answers the back key, doing nothing.
/// </summary>
public sealed class ButtonTargetContentRule : ContentRule
{
    private Dictionary<string, string>? _openers;
    // The method each class answers a message with, asked once a check: a window of thousands of buttons asks the same few.
    private readonly Dictionary<(Type, string, bool), MethodInfo?> _answers = new();

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var buttons = SceneParts.Of<ButtonBasic>(context, roots);
        if (buttons.Count == 0) return;
        var aimers = SceneParts.Where(context, roots, typeof(ButtonTargetContentRule), t => !typeof(ButtonBasic).IsAssignableFrom(t) && AimsOwnButtons(t));
        Check(context, roots, buttons, aimers, "its scene", null);
    }

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        var buttons = new List<ButtonBasic>();
        var aimers = new List<Component>();
        Collect(root, buttons, aimers);
        if (buttons.Count > 0) Check(context, new[] { root }, buttons, aimers, "its window", template.Path);
    }

    private void Check(ContentRuleContext context, IReadOnlyList<SceneObject> roots, IReadOnlyList<ButtonBasic> buttons, IReadOnlyList<Component> aimers, string where, string? template)
    {
        // The first aimer on each object, and what every aimer aims at, found once for all the buttons.
        var aimerOn = new Dictionary<SceneObject, Component>();
        foreach (var a in aimers) aimerOn.TryAdd(a.Obj, a);
        List<Type>? everyAimed = null;
        var named = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        // Its opener aims such a window's buttons at whatever it was asked for (a question's asker): any class's
        // words for the message tell the button.
        if (template != null && Openers().ContainsKey(template))
        {
            foreach (var b in buttons)
                if (b.functionName.Length > 0 && !ButtonWords.Told(b.functionName))
                    context.Error(b.Obj, $"ButtonBasic.functionName: no method of the game that answers '{b.functionName}' declares words for what a press does "
                        + $"([{nameof(DoesAttribute)[..^9]}(\"...\")] beside it), so the player's transcript cannot tell the button");
            return;
        }
        foreach (var b in buttons)
        {
            if (b.functionName.Length == 0) continue;
            if (b.targetObj != null) Answered(context, b, b.targetObj);
            else if (b.targetObjString.Length > 0)
            {
                // Found by name as the button starts: in its own file, else in a scene of the pack.
                if (!named.TryGetValue(b.targetObjString, out var target))
                {
                    target = context.Named(roots, b.targetObjString);
                    if (target == null && !_inScenes.TryGetValue(b.targetObjString, out target))
                    {
                        // The scenes stand as built while the templates are checked: each name is looked for in them once.
                        foreach (var scene in context.Scenes)
                            target ??= context.Named(context.SceneRoots(scene)!, b.targetObjString);
                        if (template != null) _inScenes[b.targetObjString] = target;
                    }
                    named[b.targetObjString] = target;
                }
                if (target != null) Answered(context, b, target);
            }
            else if (aimers.Count == 0)
                context.Error(b.Obj, $"button sends '{b.functionName}' to no target: nothing in {where} aims buttons"
                    + (template != null ? $" and no component is known to aim '{template}' as it opens it" : "")
                    + "; write its targetObj or targetObjString");
            else Answered(context, b, AimersOf(context, b, aimerOn) ?? (everyAimed ??= aimers.SelectMany(a => AimedAt(context, a)).Distinct().ToList()), "as it is aimed");
        }
    }

    // The classes that answer the button: those of the object the component that aims it aims at (its own object,
    // unless it says another class's), the nearest above it, else of every one of its window or scene.
    // Null when no aimer stands above it: then every one of its window or scene answers.
    private static List<Type>? AimersOf(ContentRuleContext context, ButtonBasic b, Dictionary<SceneObject, Component> aimerOn)
    {
        for (var o = b.Obj; o != null; o = o.Parent)
            if (aimerOn.TryGetValue(o, out var a)) return AimedAt(context, a);
        return null;
    }

    private static List<Type> AimedAt(ContentRuleContext context, Component aimer) =>
        context.Declared<AimsButtonsAttribute>(aimer.GetType())?.At is { } at ? [at] : Classes(aimer.Obj);

    private static List<Type> Classes(SceneObject o) => o.GetComponents<Component>().Where(c => c is not ButtonBasic).Select(c => c.GetType()).Distinct().ToList();

    private void Answered(ContentRuleContext context, ButtonBasic b, SceneObject target) => Answered(context, b, Classes(target), $"'{target.Path}'");

    private void Answered(ContentRuleContext context, ButtonBasic b, List<Type> types, string target)
    {
        // The argument a button carries may be filled in by what aims it (a row's id): any one is taken.
        foreach (var t in types)
        {
            if (!_answers.TryGetValue((t, b.functionName, b.multiValues), out var answers))
                _answers[(t, b.functionName, b.multiValues)] = answers = ButtonWords.Answering(t, b.functionName, b.multiValues);
            if (answers == null) continue;
            // Look and the transcript tell a button with no label by what its method says it does.
            if (ButtonWords.Declared(answers) == null)
                context.Error(b.Obj, $"ButtonBasic.functionName: {answers.DeclaringType!.Name}.{answers.Name}, which answers '{b.functionName}', declares no words for what a press does "
                    + $"([{nameof(DoesAttribute)[..^9]}(\"...\")] beside it), so the player's transcript cannot tell the button");
            return;
        }
        var methods = types.SelectMany(UnaimedWindow.Messages).Distinct();
        // The engine's own components answer no message; the game's are named.
        var game = types.Where(t => t.Assembly != typeof(Component).Assembly).Select(t => t.Name).ToList();
        context.Error(b.Obj, $"ButtonBasic.functionName: no component of its target {target} ({(game.Count > 0 ? string.Join(", ", game) : "none of the game's")}) answers '{b.functionName}'"
            + (b.multiValues ? "" : " without an argument")
            + $"{NameSuggestions.DidYouMean(b.functionName, methods)}; the click does nothing");
    }

    // Which component aims the buttons of which template, from the attributes of every component type.
    private Dictionary<string, string> Openers()
    {
        if (_openers != null) return _openers;
        _openers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in typeof(ButtonBasic).Assembly.GetExportedTypes())
            foreach (AimsButtonsAttribute a in t.GetCustomAttributes(typeof(AimsButtonsAttribute), inherit: true))
                foreach (var path in a.Templates) _openers.TryAdd(path, t.Name);
        return _openers;
    }

    private void Collect(SceneObject o, List<ButtonBasic> buttons, List<Component> aimers)
    {
        foreach (var c in o.GetComponents<Component>())
        {
            if (c is ButtonBasic b) buttons.Add(b);
            else if (AimsOwnButtons(c.GetType())) aimers.Add(c);
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), buttons, aimers);
    }

    // Whether a class aims the buttons of its own window or scene, asked once per class a check.
    private bool AimsOwnButtons(Type t)
    {
        if (!_aimsOwn.TryGetValue(t, out bool own))
            _aimsOwn[t] = own = t.GetCustomAttributes(typeof(AimsButtonsAttribute), inherit: true) is [AimsButtonsAttribute { OwnButtons: true }, ..];
        return own;
    }

    private readonly Dictionary<Type, bool> _aimsOwn = new();

    // The first object of each name in the pack's scenes, for the templates' buttons.
    private readonly Dictionary<string, SceneObject?> _inScenes = new(StringComparer.Ordinal);
}

/// <summary>
/// In a pack of several languages a window shows what its texts' tables say in the player's language: a label that
/// a window template writes in one language shows it to every player. A label takes its text from an info text
/// (<see cref="SimpleUIText.infoTextNum"/>), is blanked for code to fill (a <see cref="SimpleUIText"/> that refreshes),
/// or is one language's own text, named for it ("..._kr", "..._en", ...). A single character (a close "X", an arrow)
/// is no word of any language.
/// </summary>
public sealed class WindowTextLanguageContentRule : ContentRule
{
    private static readonly string[] Codes = ["kr", "en", "cn"];
    private string[]? _languages;

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (!template.Path.StartsWith("UI/", StringComparison.Ordinal)) return;
        _languages ??= Codes.Where(c => context.Text("XML/nameList_" + c) != null).ToArray();
        if (_languages.Length < 2) return;
        Walk(context, root, _languages);
    }

    private static void Walk(ContentRuleContext context, SceneObject o, string[] languages)
    {
        if (o.GetComponent<Text>() is { } label && Written(label.text) && !FromTables(o) && !OneLanguages(o, languages))
            context.Error(o, $"window text '{label.text}' is written into the template, so every language shows it as written; "
                + "give the label a SimpleUIText with the infoTextNum of a text in each language's info-text table");
        for (int i = 0; i < o.ChildCount; i++) Walk(context, o.GetChild(i), languages);
    }

    private static bool Written(string text) => text.Count(char.IsLetter) >= 2;

    private static bool FromTables(SceneObject o) => o.GetComponent<SimpleUIText>() is { } s && (s.infoTextNum != 0 || !s.noRefresh);

    private static bool OneLanguages(SceneObject o, string[] languages)
    {
        for (var at = o; at != null; at = at.Parent)
            foreach (var code in languages)
                if (at.Name.EndsWith("_" + code, StringComparison.Ordinal)) return true;
        return false;
    }
}
