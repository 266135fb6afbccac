using Vezi.Platform;

namespace Vezi.Game;

/// <summary>
/// Two event points of one scene must not share a return-list key (the event name followed directly by
/// floor(100 x)): "EventFiles/event_1" at x = 0.2 and "EventFiles/event_12" at x = 0 would take each other's return.
/// </summary>
public sealed class EventPointContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var points = new List<EventLoader>();
        foreach (var r in roots) r.GetComponentsInChildren(points, includeInactive: true);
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
