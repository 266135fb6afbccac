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
        // What each question answered for each class.
        public readonly Dictionary<(object key, Type type), bool> Taken = new();
    }

    private sealed class Found
    {
        public long Version = -1;
        public Component[] All = [];
        // The class of each component, as an index into Types: a question is answered once per class, and the
        // components are chosen by a walk of these numbers.
        public int[] TypeOf = [];
        public readonly List<Type> Types = new();
        // Chosen by class, and by question.
        public readonly Dictionary<object, Array> OfClass = new(), ByQuestion = new();
    }

    /// <summary>Every component of the trees, in tree order.</summary>
    public static IReadOnlyList<Component> All(ContentRuleContext context, IReadOnlyList<SceneObject> roots) => Of(context, roots).All;

    /// <summary>The components of the trees that are <typeparamref name="T"/>, in tree order.</summary>
    public static IReadOnlyList<T> Of<T>(ContentRuleContext context, IReadOnlyList<SceneObject> roots) where T : class
    {
        var found = Of(context, roots);
        return Choose<T>(found.OfClass, found, typeof(T), static t => typeof(T).IsAssignableFrom(t));
    }

    /// <summary>
    /// The components of the trees whose class <paramref name="which"/> takes, in tree order, found once for each
    /// <paramref name="key"/> (one per question: what the question is must not change): a rule that judges a few
    /// classes looks at their components, not at every component of the scene.
    /// </summary>
    public static IReadOnlyList<Component> Where(ContentRuleContext context, IReadOnlyList<SceneObject> roots, object key, Func<Type, bool> which)
    {
        var taken = context.World.Slot<Slot>().Taken;
        var found = Of(context, roots);
        return Choose<Component>(found.ByQuestion, found, key, t =>
        {
            if (!taken.TryGetValue((key, t), out bool take)) taken[(key, t)] = take = which(t);
            return take;
        });
    }

    private static T[] Choose<T>(Dictionary<object, Array> chosen, Found found, object key, Func<Type, bool> which) where T : class
    {
        if (chosen.TryGetValue(key, out var kept)) return (T[])kept;
        var take = new bool[found.Types.Count];
        for (int i = 0; i < take.Length; i++) take[i] = which(found.Types[i]);
        var list = new List<T>();
        var all = found.All;
        var typeOf = found.TypeOf;
        for (int i = 0; i < all.Length; i++)
            if (take[typeOf[i]]) list.Add((T)(object)all[i]);
        var made = list.ToArray();
        chosen[key] = made;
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
        found.TypeOf = new int[found.All.Length];
        found.Types.Clear();
        found.OfClass.Clear();
        found.ByQuestion.Clear();
        var ids = new Dictionary<Type, int>();
        for (int i = 0; i < found.All.Length; i++)
        {
            var type = found.All[i].GetType();
            if (!ids.TryGetValue(type, out int id))
            {
                ids[type] = id = found.Types.Count;
                found.Types.Add(type);
            }
            found.TypeOf[i] = id;
        }
        found.Version = version;
        return found;
    }
}
