using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// A gate leads to a scene of the build list and to an arrival object that scene holds: a refused load gives
/// the field back, and a missing arrival puts her at "startPoint", but neither is where the author meant.
/// </summary>
public sealed class MapGateContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var gates = new List<MapGate>();
        foreach (var r in roots) r.GetComponentsInChildren(gates, includeInactive: true);
        foreach (var g in gates) Arrival(context, g.Obj, "MapGate.MapName", "MapGate.warpPoint", g.MapName, g.warpPoint);
    }

    /// <summary>Checks a scene name and an arrival object (or "x,y,z" position) that content names.</summary>
    internal static void Arrival(ContentRuleContext context, SceneObject at, string sceneField, string arrivalField, string scene, string arrival)
    {
        if (!context.Pack.BuildList.Contains(scene))
        {
            context.Error(at, $"{sceneField}: scene '{scene}' is not in the build list of pack.json{context.SceneSuggestion(scene)}");
            return;
        }
        if (arrival.Length == 0 || TextValues.TryParseVector3(arrival, out _) || context.SceneHolds(scene, arrival)) return;
        context.Error(at, $"{arrivalField}: scene '{scene}' has no object '{arrival}'{NameSuggestions.DidYouMean(arrival, Names(context, scene))}");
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
