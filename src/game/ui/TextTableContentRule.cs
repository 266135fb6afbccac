using Vezi.Platform;

namespace Vezi.Game;

/// <summary>
/// Every key of a text table (info texts, talk lines, display names, the item, magic and enemy names) is in the
/// table of every language: a player of the language that lacks it would read the fallback text or nothing.
/// </summary>
public sealed class TextTableContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var tables = PackTables.Read(context.World);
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
                foreach (var key in all)
                    if (!table.Keys[lang].Contains(key))
                        context.Error(file, 0, 0, "", $"{table.What} '{key}' is missing in \"{lang}\" ({string.Join(", ", PackTables.Languages.Where(l => table.Keys[l].Contains(key)).Select(l => $"\"{l}\""))} {(PackTables.Languages.Count(l => table.Keys[l].Contains(key)) == 1 ? "has" : "have")} it)");
            }
        }
    }
}
