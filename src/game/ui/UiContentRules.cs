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
/// A button must have something to send to. A button with a method and no target (none written, no target name)
/// is an error when the method is one a component of its own file answers and no such component aims buttons
/// when it starts: nothing will give the button a target, so its click and the back key do nothing.
/// Buttons whose method nothing in the file answers are aimed by whoever opens their window.
/// </summary>
public sealed class ButtonTargetContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots) => Check(context, roots);

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) => Check(context, new[] { root });

    private static void Check(ContentRuleContext context, IReadOnlyList<SceneObject> roots)
    {
        var components = new List<Component>();
        var buttons = new List<ButtonBasic>();
        foreach (var r in roots) Collect(r, components, buttons);
        foreach (var b in buttons)
        {
            if (b.functionName.Length == 0 || b.targetObj != null || b.targetObjString.Length > 0) continue;
            bool answered = false, aimed = false;
            foreach (var c in components)
            {
                if (!Answers(c.GetType(), b.functionName)) continue;
                answered = true;
                aimed |= Attribute.IsDefined(c.GetType(), typeof(AimsButtonsAttribute), inherit: true);
            }
            if (answered && !aimed)
                context.Error(b.Obj, $"button sends '{b.functionName}' to no target: nothing aims it; write its targetObj or targetObjString");
        }
    }

    private static void Collect(SceneObject o, List<Component> components, List<ButtonBasic> buttons)
    {
        foreach (var c in o.GetComponents<Component>())
        {
            if (c is ButtonBasic b) buttons.Add(b);
            else components.Add(c);
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), components, buttons);
    }

    private static bool Answers(Type t, string method)
    {
        foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            if (m.Name == method && m.GetParameters().Length <= 1) return true;
        return false;
    }
}
