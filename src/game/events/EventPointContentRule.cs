using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// Two event points of one scene must not share a return-list key (the event name followed directly by
/// floor(100 x)): "EventFiles/event_1" at x = 0.2 and "EventFiles/event_12" at x = 0 would take each other's return.
/// </summary>
public sealed class EventPointContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var points = SceneParts.Of<EventLoader>(context, roots);
        var first = new Dictionary<string, EventLoader>(StringComparer.Ordinal);
        foreach (var p in points)
        {
            if (string.IsNullOrEmpty(p.eventName)) continue;
            var key = DataSet.RegenKey(p.eventName, p.Obj.Position.X);
            if (first.TryGetValue(key, out var other))
                context.Error(p.Obj, $"event point shares the return-list key '{key}' with '{other.Obj.Path}'");
            else first[key] = p;
        }
    }
}

/// <summary>
/// What an event point names exists: its script, the template of the enemy it places and the enemy's record.
/// A point without its script has nothing to run, and a battle with an enemy the table lacks has no stats.
/// </summary>
public sealed class EventPointReferenceRule : ContentRule
{
    private PackTables? tables;

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        tables ??= PackTables.Read(context.World);
        var points = SceneParts.Of<EventLoader>(context, roots);
        foreach (var p in points)
        {
            if (p.eventName.Length > 0 && (!Resources.IsSafe(p.eventName, out _) || !context.World.Resources.Exists<TextAsset>(p.eventName)))
                context.Error(p.Obj, $"EventLoader.eventName: no script '{p.eventName}'{Suggest(context, p.eventName, ".txt")}");
            if (p.enemyID.Length > 0 && p.enemyObjID.Length > 0 && tables.HasEnemies && !tables.EnemyIds.Contains(p.enemyID))
                context.Error(p.Obj, $"EventLoader.enemyID: the enemy table XML/enemyInfoXML has no enemy '{p.enemyID}'{NameSuggestions.DidYouMean(p.enemyID, tables.EnemyIds)}");
        }
    }

    /// <summary>" (did you mean ...)" among the resources of the pack with that file ending.</summary>
    internal static string Suggest(ContentRuleContext context, string path, string ending) =>
        NameSuggestions.DidYouMean(path, context.Pack.ResourceFiles().Where(f => f.ending == ending).Select(f => f.path));
}
