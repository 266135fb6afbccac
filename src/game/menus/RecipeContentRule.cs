using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// Every recipe the game can teach is a record of its table with ingredients: the recipes a scene's state starts
/// with (<c>DataSet.makingList</c>), those a magic book of the item table teaches, and those a script teaches by
/// the story hook "AddMakingList". The pot refuses to make a recipe that has no record or no ingredients, so such
/// a recipe would sit in the recipe list for good, never made.
/// </summary>
public sealed class RecipeContentRule : ContentRule
{
    private const string ItemTable = "XML/itemInfoXML", MagicTable = "XML/magicInfoXML";

    public override void CheckPack(ContentRuleContext context)
    {
        var items = TableFile.Read(context, ItemTable);
        var magic = TableFile.Read(context, MagicTable);
        if (items == null && magic == null) return;
        var rows = new Dictionary<string, (TableFile.Row row, string table, string what)>(StringComparer.Ordinal);
        foreach (var r in items ?? []) if (r.Get("id") is { } id) rows.TryAdd(id, (r, ItemTable, "item"));
        foreach (var r in magic ?? []) if (r.Get("ID") is { } id) rows.TryAdd(id, (r, MagicTable, "magic"));
        foreach (var (id, (row, table, what)) in rows)
            if (Ingredients(id, row.Get("needItem") ?? "") is { } why)
                context.Error(TableFile.FileOf(table), row.Line, row.Column, "", $"{what} '{id}' {why}");
        // Each recipe once, with the first place that teaches it.
        var taught = new Dictionary<string, string>(StringComparer.Ordinal);

        var states = new List<DataSet>();
        foreach (var scene in context.Scenes)
        {
            states.Clear();
            foreach (var r in context.SceneRoots(scene)!) r.GetComponentsInChildren(states, includeInactive: true);
            foreach (var ds in states)
                foreach (var id in ds.makingList)
                {
                    if (!rows.ContainsKey(id))
                        context.Error(ds.Obj, $"DataSet.makingList: '{id}' is neither an item of {ItemTable} nor a magic of {MagicTable}; the pot lists it and can never make it{NameSuggestions.DidYouMean(id, rows.Keys)}");
                    else taught.TryAdd(id, $"DataSet.makingList of '{ds.Obj.Path}' in scenes/{scene}.scene.json");
                }
        }

        foreach (var r in items ?? [])
        {
            var book = r.Get("id") ?? "";
            if (!(r.Get("type") ?? "").Split(',').Contains("magicBook") || !ItemBoxPanel.Books.TryGetValue(book, out var recipes)) continue;
            foreach (var id in recipes)
            {
                if (!rows.ContainsKey(id))
                    context.Error(TableFile.FileOf(ItemTable), r.Line, r.Column, "", $"item '{book}', a magic book, teaches '{id}', which is neither an item of {ItemTable} nor a magic of {MagicTable}; the pot lists it and can never make it");
                else taught.TryAdd(id, $"the magic book '{book}'");
            }
        }

        foreach (var (path, _, lines) in WrittenScript.Scripts(context))
            foreach (var line in lines)
                foreach (var (field, _, hook) in line.Messages())
                    if (hook?.Argument == HookArgument.Recipe && line.ArgumentOf(field) is var arg and > 0 && line.Field(arg).Length > 0)
                        taught.TryAdd(line.Field(arg).Split(',')[0], $"'{path}' line {line.Number}");

        foreach (var (id, by) in taught)
        {
            if (!rows.TryGetValue(id, out var t) || (t.row.Get("needItem") ?? "").Length > 0) continue;
            context.Error(TableFile.FileOf(t.table), t.row.Line, t.row.Column, "", $"{t.what} '{id}' is a recipe ({by} teaches it) with no ingredients (its needItem is empty); the pot never makes it");
        }
    }

    // What the pot makes of a recipe's ingredients ("id" or "id+count" entries) that it cannot make as written,
    // or null: the recipe itself among them, more than its slots, or one ingredient in two entries.
    private static string? Ingredients(string id, string needs)
    {
        if (needs.Length == 0) return null;
        var entries = needs.Split(',');
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            int plus = entry.IndexOf('+');
            var need = plus < 0 ? entry : entry[..plus];
            if (need == id)
                return $"is made of itself (its needItem names '{id}'); the pot takes what it gives, so making it never adds one, and with none she can never make it";
            if (!seen.Add(need))
                return $"names the ingredient '{need}' in two entries of its needItem; the pot counts what she holds for each entry alone, so she makes it with fewer than it takes";
        }
        if (entries.Length > MakingPanel.IngredientSlots)
            return $"has {entries.Length} ingredients; the pot shows and counts only the first {MakingPanel.IngredientSlots}, and takes the others unseen, whether she holds them or not";
        return null;
    }
}
