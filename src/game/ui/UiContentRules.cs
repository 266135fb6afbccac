using Vezi.Platform;

namespace Vezi.Game;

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
