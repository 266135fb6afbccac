using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// Every key of a text table (info texts, talk lines, display names, the item, magic and enemy names) is in the
/// table of every language: a player of the language that lacks it would read the fallback text or nothing.
/// </summary>
public sealed class TextTableContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var tables = PackTables.Read(context.World);
        // A scene a gate leads to shows its display name on arrival (the area-name banner).
        if (tables.Names.Exists)
            foreach (var scene in GateTargets(context))
                {
                    var lacking = tables.Names.Lacking(scene).ToList();
                    if (lacking.Count > 0)
                        context.Error("scenes/" + scene + ".scene.json", 0, 0, "",
                            $"the scene, which a gate leads to, has no display name '{scene}' in the name list of {string.Join(", ", lacking.Select(l => $"\"{l}\""))}; its area-name banner would be empty");
                }
        foreach (var table in tables.TextTables)
        {
            if (!table.Exists) continue;
            var all = new SortedSet<string>(table.Keys.Values.SelectMany(k => k), StringComparer.Ordinal);
            foreach (var lang in PackTables.Languages)
            {
                var resource = table.Resource[lang];
                if (resource == null)
                {
                    var named = table.Resource.Values.First(r => r != null)!;
                    context.Error(PackTables.FileOf(context, named), 0, 0, "", $"the {table.What} table has no \"{lang}\" version; every language needs its own");
                    continue;
                }
                var file = PackTables.FileOf(context, resource);
                foreach (var key in table.Repeated[lang])
                    context.Error(file, 0, 0, "", $"{table.What} '{key}' is written more than once; only the first is ever shown");
                foreach (var key in all)
                    if (!table.Keys[lang].Contains(key))
                        context.Error(file, 0, 0, "", $"{table.What} '{key}' is missing in \"{lang}\" ({string.Join(", ", PackTables.Languages.Where(l => table.Keys[l].Contains(key)).Select(l => $"\"{l}\""))} {(PackTables.Languages.Count(l => table.Keys[l].Contains(key)) == 1 ? "has" : "have")} it)");
            }
        }
    }

    private static SortedSet<string> GateTargets(ContentRuleContext context)
    {
        var targets = new SortedSet<string>(StringComparer.Ordinal);
        var gates = new List<MapGate>();
        foreach (var scene in context.Scenes)
            foreach (var r in context.SceneRoots(scene)!)
            {
                gates.Clear();
                r.GetComponentsInChildren(gates, includeInactive: true);
                foreach (var g in gates)
                    if (context.Pack.BuildList.Contains(g.MapName)) targets.Add(g.MapName);
            }
        return targets;
    }
}
