using System.Reflection;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// A trigger she walks into, or an enemy, scaled to 0 or less on an axis: a volume of no size, or one turned inside
/// out, never takes her in (she walks over the gate and nothing happens), and an enemy of no size is never picked by a
/// touch at a target choice. Told in the scene and in the template that places it.
/// </summary>
public sealed class ScaleContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        foreach (var r in roots) Walk(context, r);
    }

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) => Walk(context, root);

    private static void Walk(ContentRuleContext context, SceneObject o)
    {
        var s = o.LossyScale;
        if (!(s.X > 0f && s.Y > 0f && s.Z > 0f) && What(o) is { } what)
            context.Error(o, $"{what} is scaled to {Num.Text(s.X)},{Num.Text(s.Y)},{Num.Text(s.Z)}: " + (what == "enemy"
                ? "a body scaled to 0 is never picked by a touch at a target choice, and one scaled below 0 is turned inside out"
                : "a volume scaled to 0 has no size (she walks over it and nothing happens), and one scaled below 0 is turned inside out") + "; give it a scale above 0");
        // Under an object told already, its children's scale is the same fault.
        else for (int i = 0; i < o.ChildCount; i++) Walk(context, o.GetChild(i));
    }

    private static string? What(SceneObject o)
    {
        foreach (var c in o.GetComponents<Component>())
        {
            if (c is EnemyBattle) return "enemy";
            if (c is EventLoader) return "event point";
            if (c.GetType().GetCustomAttribute<WalkedIntoAttribute>() is { } walked) return walked.What;
        }
        return null;
    }
}
