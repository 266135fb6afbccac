using System.Reflection;
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// Declares on a component class the name its object must carry because the game's code looks it up by that name
/// (the merchant's stock on "merchantPoint"): the check refuses the component on an object of another name, and a
/// second one of that name in a scene, which the lookup never finds.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LookedUpAsAttribute(string name, string lookup) : Attribute
{
    /// <summary>The object name the code finds it by.</summary>
    public string Name { get; } = name;
    /// <summary>What finds it, for the check's message ("the buy window reads its stock").</summary>
    public string Lookup { get; } = lookup;
}

/// <summary>
/// Names the game looks objects up by: a component declared <see cref="LookedUpAsAttribute"/> sits on the one object
/// of that name in its scene (renamed, the lookup finds nothing: the shop opens empty); a scene with walkable ground
/// has its "startPoint" (without it she starts at the origin); and no object's name begins or ends with a space,
/// which no name written in a field or a script finds.
/// </summary>
public sealed class LookedUpNameContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var components = SceneParts.Where(context, roots, typeof(LookedUpAsAttribute), t => context.Declared<LookedUpAsAttribute>(t) != null);
        var first = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var c in components)
        {
            if (context.Declared<LookedUpAsAttribute>(c.GetType()) is not { } named) continue;
            var type = c.GetType().Name;
            if (c.Obj.Name != named.Name)
                context.Error(c.Obj, $"{type} stands on '{c.Obj.Name}', but {named.Lookup} from the object named \"{named.Name}\" only; here it is never found");
            else if (context.Named(roots, named.Name) is { } found && found != c.Obj)
                context.Error(c.Obj, $"{type}: a second object named \"{named.Name}\" in the scene ('{found.Path}' comes first); {named.Lookup} from the first only, so one scene holds one");
        }
        if (SceneParts.Of<NavMeshSurface>(context, roots).Count > 0 && context.Named(roots, DataSet.StartPointName) == null)
            context.Error($"the scene has walkable ground but no object \"{DataSet.StartPointName}\"; she starts at the origin wherever no arrival is given");
        foreach (var r in roots) Spaces(context, r);
    }

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) => Spaces(context, root);

    private static void Spaces(ContentRuleContext context, SceneObject o)
    {
        if (o.Name.Length > 0 && o.Name.Trim().Length != o.Name.Length)
            context.Error(o, $"the object's name '{o.Name}' begins or ends with a space; a name written in a field or a script finds it only with the same spaces");
        for (int i = 0; i < o.ChildCount; i++) Spaces(context, o.GetChild(i));
    }
}
