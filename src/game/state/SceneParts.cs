using System.Runtime.CompilerServices;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// The components of a checked scene's trees, found once for the check's world however many rules ask: every one
/// in the order <see cref="SceneObject.GetComponentsInChildren{T}(List{T}, bool)"/> gives them (inactive ones
/// too), and those of each type asked for. A scene near the object limit holds tens of thousands, and each rule
/// that walked them itself paid for the walk again. Found again once an object of the world is made, renamed or
/// removed.
/// </summary>
internal static class SceneParts
{
    private sealed class Slot
    {
        public readonly ConditionalWeakTable<IReadOnlyList<SceneObject>, Found> ByRoots = new();
    }

    private sealed class Found
    {
        public long Version = -1;
        public Component[] All = [];
        public readonly Dictionary<Type, Array> ByType = new();
    }

    /// <summary>Every component of the trees, in tree order.</summary>
    public static IReadOnlyList<Component> All(ContentRuleContext context, IReadOnlyList<SceneObject> roots) => Of(context, roots).All;

    /// <summary>The components of the trees that are <typeparamref name="T"/>, in tree order.</summary>
    public static IReadOnlyList<T> Of<T>(ContentRuleContext context, IReadOnlyList<SceneObject> roots) where T : class
    {
        var found = Of(context, roots);
        if (found.ByType.TryGetValue(typeof(T), out var kept)) return (T[])kept;
        var list = new List<T>();
        foreach (var c in found.All) if (c is T t) list.Add(t);
        var made = list.ToArray();
        found.ByType[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// As <see cref="ContentRuleContext.SceneHolds"/>, from the check's index of the scene's names: a rule that asks
    /// for each of thousands of points walks the scene once, not once per point.
    /// </summary>
    public static bool Holds(ContentRuleContext context, string scene, string name) =>
        context.SceneRoots(scene) is { } roots && context.Named(roots, name) != null;

    private static Found Of(ContentRuleContext context, IReadOnlyList<SceneObject> roots)
    {
        var found = context.World.Slot<Slot>().ByRoots.GetValue(roots, static _ => new Found());
        long version = context.World.FindVersion;
        if (found.Version == version) return found;
        var all = new List<Component>();
        foreach (var r in roots) r.GetComponentsInChildren(all, includeInactive: true);
        found.All = all.ToArray();
        found.ByType.Clear();
        found.Version = version;
        return found;
    }
}
