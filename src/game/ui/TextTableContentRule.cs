/*
 * Reports, as content errors on a pack, display names and text keys that a language lacks.
 * CheckPack reads the text tables once, then runs two checks: the scenes collected by GateTargets
 * against the name list, and each table's languages against the union of that table's keys.
 * SecondEntry serves repeated keys, turning a key into a line and column. The other errors carry
 * position 0, 0, since an absent entry has no place of its own.
 */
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
            // The union over the languages is the yardstick, so no single language is the
            // reference: with keys a and b in one and b and c in another, the first is reported
            // for c and the second for a.
            var all = new SortedSet<string>(table.Keys.Values.SelectMany(k => k), StringComparer.Ordinal);
            foreach (var lang in PackTables.Languages)
            {
                var resource = table.Resource[lang];
                if (resource == null)
                {
                    // The error needs a file to stand on, so it goes to a version that exists.
                    // Skipping the rest of this language then spares one error for each key it
                    // would lack.
                    var named = table.Resource.Values.First(r => r != null)!;
                    context.Error(PackTables.FileOf(context, named), 0, 0, "", $"the {table.What} table has no \"{lang}\" version; every language needs its own");
                    continue;
                }
                var file = PackTables.FileOf(context, resource);
                foreach (var key in table.Repeated[lang])
                {
                    var (line, column) = SecondEntry(context, file, key);
                    context.Error(file, line, column, "", $"{table.What} '{key}' is written more than once; only the first is ever shown");
                }
                foreach (var key in all)
                    if (!table.Keys[lang].Contains(key))
                        context.Error(file, 0, 0, "", $"{table.What} '{key}' is missing in \"{lang}\" ({string.Join(", ", PackTables.Languages.Where(l => table.Keys[l].Contains(key)).Select(l => $"\"{l}\""))} {(PackTables.Languages.Count(l => table.Keys[l].Contains(key)) == 1 ? "has" : "have")} it)");
            }
        }
    }

    // Where the second entry of a key stands: an XML element whose id attribute holds it, or a "key:" line of a
    // name list; (0, 0) when it cannot be found.
    private static (int line, int column) SecondEntry(ContentRuleContext context, string file, string key)
    {
        byte[]? bytes;
        // A failed read costs only the position: the caller still reports the repeated key, at 0,
        // 0.
        try { bytes = context.Pack.Source.Read(file); }
        catch (IOException) { return (0, 0); }
        if (bytes == null) return (0, 0);
        int seen = 0;
        if (file.EndsWith(".txt", StringComparison.Ordinal))
        {
            var lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n');
            // The colon ends the match, so key "cat" passes over "cats:". With "cat:" on the first
            // and third lines, seen reaches 2 at i = 2 and the result is (3, 1).
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].StartsWith(key + ":", StringComparison.Ordinal) && ++seen == 2) return (i + 1, 1);
            return (0, 0);
        }
        try
        {
            var settings = new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };
            using var r = System.Xml.XmlReader.Create(new MemoryStream(bytes), settings);
            var info = (System.Xml.IXmlLineInfo)r;
            while (r.Read())
            {
                if (r.NodeType != System.Xml.XmlNodeType.Element) continue;
                // Taken before the reader moves onto the attributes, since its line information
                // would then point at an attribute instead of the element.
                int line = info.LineNumber, column = info.LinePosition;
                for (bool more = r.MoveToFirstAttribute(); more; more = r.MoveToNextAttribute())
                    if (r.Name is "talkID" or "infoTextID" or "id" or "ID" or "enemyID" && r.Value == key && ++seen == 2) return (line, column);
            }
        }
        catch (System.Xml.XmlException) { }
        return (0, 0);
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
                // A gate naming a scene outside the build list is passed over, and the set keeps
                // one entry for a scene that several gates lead to.
                foreach (var g in gates)
                    if (context.Pack.BuildList.Contains(g.MapName)) targets.Add(g.MapName);
            }
        return targets;
    }
}
