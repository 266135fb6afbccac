using Vezi.Platform;

namespace Vezi.Game;

/// <summary>
/// An enemy template's striking range must be above 0: the heroine's dash at it ends only once she is closer than
/// that, so with 0 she would run at it for ever.
/// </summary>
public sealed class EnemyTemplateContentRule : ContentRule
{
    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (!template.Path.StartsWith("Enemy/", StringComparison.Ordinal)) return;
        var basic = root.GetComponent<Obj_basic>();
        if (basic != null && !(basic.attackStopDistance > 0f))
            context.Error(root, $"enemy template's Obj_basic.attackStopDistance is {Num.Text(basic.attackStopDistance)}; a dash at it needs a distance above 0");
    }
}
