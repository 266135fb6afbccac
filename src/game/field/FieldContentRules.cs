using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// A gate leads to another scene: one into its own scene reloads the scene she stands in, and its way back is the
/// same gate, a dead end. (That the scene is in the build list and holds the arrival, its fields declare.)
/// </summary>
public sealed class MapGateContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var gates = new List<MapGate>();
        foreach (var r in roots) r.GetComponentsInChildren(gates, includeInactive: true);
        foreach (var g in gates)
            if (g.MapName == scene)
                context.Error(g.Obj, $"MapGate.MapName: the gate leads into its own scene '{scene}', which it reloads; its way out is this same gate, a dead end");
    }

    internal static IEnumerable<string> Names(ContentRuleContext context, string scene)
    {
        var names = new List<string>();
        foreach (var r in context.SceneRoots(scene) ?? []) Collect(r, names);
        return names;
    }

    private static void Collect(SceneObject o, List<string> names)
    {
        names.Add(o.Name);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), names);
    }
}
