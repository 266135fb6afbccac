using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// The components that run a scene (its settings and the manager object's services) belong in scenes only: a
/// template that carries one sets the scene up again each time it is made.
/// </summary>
public sealed class SceneLevelComponentRule : ContentRule
{
    private static readonly Type[] SceneLevel =
        [typeof(CanvasStarter), typeof(DataSet), typeof(UIOperator), typeof(EventOperator), typeof(BattleSystem)];

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) => Walk(context, root);

    private static void Walk(ContentRuleContext context, SceneObject o)
    {
        foreach (var t in SceneLevel)
            if (o.GetComponent(t) != null) context.Error(o, $"a template carries the scene-level component {t.Name}; it belongs in a scene");
        for (int i = 0; i < o.ChildCount; i++) Walk(context, o.GetChild(i));
    }
}

/// <summary>A scene is entered once per load, by its first CanvasStarter: a second one (a copied canvas) sets nothing up.</summary>
public sealed class OneSceneEntryContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var starters = SceneParts.Of<CanvasStarter>(context, roots);
        if (starters.Count > 1)
            context.Error(starters[1].Obj, $"a second CanvasStarter: the scene has {ContentLimits.Count(starters.Count)}, and it is entered once per load, by the first ('{starters[0].Obj.Path}'); the others set nothing up");
    }
}

/// <summary>A scene that a build index names exists (the fields that name scenes and templates by text declare it: <see cref="TakesAttribute"/>).</summary>
public sealed class NamedContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots) =>
        Check(context, SceneParts.Of<loadLevelbutton>(context, roots));

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        var buttons = new List<loadLevelbutton>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        Check(context, buttons);
    }

    private static void Check(ContentRuleContext context, IReadOnlyList<loadLevelbutton> buttons)
    {
        foreach (var level in buttons)
            if (level.loadLevel < 0 || level.loadLevel >= context.Pack.BuildList.Count)
                context.Error(level.Obj, $"loadLevelbutton.loadLevel: no scene at build index {level.loadLevel}");
    }
}

/// <summary>
/// The components the game finds by their object's name sit on an object of that name: the manager's services
/// on "SystemManager", the scene settings on "Canvas", the house controller on "homeEvent". Under any other name
/// (or none, which makes it "GameObject") nothing finds them and the scene plays without them.
/// </summary>
public sealed class FoundByNameContentRule : ContentRule
{
    private static readonly (Type type, string name)[] FoundBy =
    [
        (typeof(DataSet), DataSet.ManagerName), (typeof(UIOperator), DataSet.ManagerName), (typeof(EventOperator), DataSet.ManagerName),
        (typeof(BattleSystem), DataSet.ManagerName), (typeof(CanvasStarter), "Canvas"), (typeof(HomeEvent), "homeEvent"),
    ];

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        // Only an object that carries one of the classes can be wrong: each is judged once, at the first it carries.
        SceneObject? judged = null;
        foreach (var c in SceneParts.Where(context, roots, typeof(FoundByNameContentRule), t => Array.Exists(FoundBy, f => f.type.IsAssignableFrom(t))))
        {
            if (c.Obj == judged) continue;
            judged = c.Obj;
            foreach (var (type, name) in FoundBy)
                if (judged.Name != name && judged.GetComponent(type) != null)
                    context.Error(judged, $"carries {type.Name}, which the game finds on the object named \"{name}\"; this object is named \"{judged.Name}\"");
        }
    }

}
