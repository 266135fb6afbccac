using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// What the data tables name exists: each item and magic has its name row in every language's name table, at its own
/// place (the windows take a name, an explanation and a price by the same place in both tables), and no name row
/// names a thing the table lacks; each enemy has its name row and its icon "Enemy/sprite_" + its id up to the first
/// "_"; each item its picture "ItemImages/" + its spriteName; each place an item is found in (its area) a display
/// name. In play each of these shows an empty name or picture, or another item's name, with at most a warning.
/// </summary>
public sealed class TableReferenceContentRule : ContentRule
{
    private sealed record Names(string What, string Table, string NameTable, string Key, bool ByPlace);

    private static readonly Names[] Kinds =
    [
        new("item", "XML/itemInfoXML", "XML/itemNameXML_", "id", ByPlace: true),
        new("magic", "XML/magicInfoXML", "XML/magicNameXML_", "ID", ByPlace: true),
        new("enemy", "XML/enemyInfoXML", "XML/enemyNameXML_", "enemyID", ByPlace: false),
    ];

    public override void CheckPack(ContentRuleContext context)
    {
        foreach (var kind in Kinds)
            if (TableFile.Read(context, kind.Table) is { } rows) CheckNames(context, kind, rows);

        var names = PackTables.Read(context.World).Names;
        if (TableFile.Read(context, "XML/itemInfoXML") is { } items)
            foreach (var row in items)
            {
                var id = row.Get("id") ?? "";
                var file = TableFile.FileOf("XML/itemInfoXML");
                var sprite = row.Get("spriteName");
                if (sprite != null && !HasSprite(context, "ItemImages/" + sprite))
                    context.Error(file, row.Line, row.Column, "", $"item '{id}' has no picture 'ItemImages/{sprite}' (a sprite of ItemImages/assets.json or its own file); every window shows it empty");
                if (!names.Exists || row.Get("area") is not { Length: > 0 } area) continue;
                foreach (var place in area.Split(','))
                    if (!names.AnyHolds(place))
                        context.Error(file, row.Line, row.Column, "", $"item '{id}': area '{place}' has no display name in the name list (XML/nameList_kr, _en, _cn); the pot's \"found in\" shows it empty");
            }

        if (TableFile.Read(context, "XML/enemyInfoXML") is { } enemies)
            foreach (var row in enemies)
            {
                var id = row.Get("enemyID") ?? "";
                int cut = id.IndexOf('_', StringComparison.Ordinal);
                var icon = "Enemy/sprite_" + (cut < 0 ? id : id[..cut]);
                if (id.Length > 0 && !HasSprite(context, icon))
                    context.Error(TableFile.FileOf("XML/enemyInfoXML"), row.Line, row.Column, "", $"enemy '{id}' has no icon '{icon}'; the turn-order bar and the encyclopedia show it empty");
            }
    }

    private static bool HasSprite(ContentRuleContext context, string path) =>
        Resources.IsSafe(path, out _) && context.World.Resources.Exists<Sprite>(path);

    private static void CheckNames(ContentRuleContext context, Names kind, List<TableFile.Row> rows)
    {
        var ids = rows.Select(r => r.Get(kind.Key) ?? "").ToList();
        var known = new HashSet<string>(ids, StringComparer.Ordinal);
        var table = TableFile.FileOf(kind.Table);
        var lacking = new Dictionary<int, List<string>>();
        foreach (var lang in PackTables.Languages)
        {
            var path = kind.NameTable + lang;
            // A language without the table at all is told by the text-table rule.
            if (TableFile.Read(context, path) is not { } nameRows) continue;
            var file = TableFile.FileOf(path);
            var named = new HashSet<string>(StringComparer.Ordinal);
            foreach (var n in nameRows)
            {
                var id = n.Get("id") ?? "";
                named.Add(id);
                if (!known.Contains(id))
                    context.Error(file, n.Line, n.Column, "", $"{kind.What} name '{id}' names no {kind.What} of {kind.Table}{NameSuggestions.DidYouMean(id, known)}");
            }
            for (int i = 0; i < ids.Count; i++)
                if (!named.Contains(ids[i]))
                {
                    if (!lacking.TryGetValue(i, out var list)) lacking[i] = list = new();
                    list.Add(lang);
                }
            if (!kind.ByPlace) continue;
            // Only the first misplaced row is told: every row after it is misplaced by the same shift.
            for (int i = 0; i < nameRows.Count && i < ids.Count; i++)
            {
                var id = nameRows[i].Get("id") ?? "";
                if (id == ids[i]) continue;
                if (known.Contains(id))
                    context.Error(file, nameRows[i].Line, nameRows[i].Column, "", $"{kind.What} name row {i} is '{id}', but row {i} of {kind.Table} is '{ids[i]}'; the windows take each {kind.What}'s name by its place in the table, so '{ids[i]}' would show another's name");
                break;
            }
        }
        foreach (var (i, langs) in lacking.OrderBy(p => p.Key))
            context.Error(table, rows[i].Line, rows[i].Column, "", $"{kind.What} '{ids[i]}' has no name row in {string.Join(", ", langs.Select(l => kind.NameTable + l))}; its name shows empty");
    }
}
