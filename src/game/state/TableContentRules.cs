using System.Xml;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// Every record of a data table carries each column the game reads, in the kind it reads it as. The readers give
/// a missing column "" and the users parse it where they use it, so an enemy without "att" fights with power 0 and
/// an item without "cost" sells for nothing, with no word at run time.
/// </summary>
public sealed class TableColumnContentRule : ContentRule
{
    private enum Kind { Text, Number, WholeNumber, MagicPower, MagicCost, Element }

    private sealed record Table(string What, string Key, (string name, Kind kind)[] Columns);

    private static readonly (string name, Kind kind)[] Names = [("id", Kind.Text), ("name", Kind.Text), ("explain", Kind.Text)];

    // The elements, and the two kinds an outer circle has in their place.
    // The talk list's "motherEventName" and "eventNum" are read and never used.
    private static readonly (string name, Kind kind)[] TalkColumns = [("talkID", Kind.Text), ("name", Kind.Text), ("emotion", Kind.Text), ("talkText", Kind.Text)];

    private static readonly string[] Elements = ["ice", "fire", "thunder", "none", "recoverHP", "powerUp", "saveMP"];

    // The tables by their logical path; a name ending in "_" takes any language behind it.
    private static readonly (string path, Table table)[] Tables =
    [
        ("XML/itemInfoXML", new("item", "id", [("id", Kind.Text), ("area", Kind.Text), ("type", Kind.Text), ("power", Kind.Number),
            ("needItem", Kind.Text), ("cost", Kind.WholeNumber), ("spriteName", Kind.Text)])),
        ("XML/magicInfoXML", new("magic", "ID", [("ID", Kind.Text), ("power", Kind.MagicPower), ("needMp", Kind.MagicCost), ("needItem", Kind.Text),
            ("prop", Kind.Element), ("circleSound", Kind.Text), ("shakePower", Kind.Number), ("shakeTime", Kind.Number), ("shakeTiming", Kind.Number)])),
        ("XML/enemyInfoXML", new("enemy", "enemyID", [("enemyID", Kind.Text), ("hp", Kind.Number), ("att", Kind.Number), ("sp", Kind.Number),
            ("agt", Kind.Number), ("aDef", Kind.Number), ("mDef", Kind.Number), ("actPattern", Kind.Text)])),
        ("XML/itemNameXML_", new("item name", "id", Names)),
        ("XML/magicNameXML_", new("magic name", "id", Names)),
        ("XML/enemyNameXML_", new("enemy name", "id", Names)),
        ("XML/infoTextXML", new("info text", "infoTextID", [("infoTextID", Kind.WholeNumber), ("infoText", Kind.Text)])),
        ("XML/infoTextXML_", new("info text", "infoTextID", [("infoTextID", Kind.WholeNumber), ("infoText", Kind.Text)])),
        ("XML/talkListXML", new("talk line", "talkID", TalkColumns)),
        ("XML/talkListXML_", new("talk line", "talkID", TalkColumns)),
    ];

    public override void CheckPack(ContentRuleContext context)
    {
        PackTables? tables = null;
        foreach (var (path, ending, file) in context.Pack.ResourceFiles())
            if (ending == ".xml" && TableOf(path) is { } table) Check(context, path, file, table, () => tables ??= PackTables.Read(context.World));
    }

    private static Table? TableOf(string path)
    {
        foreach (var (p, t) in Tables)
            if (p.EndsWith('_') ? path.StartsWith(p, StringComparison.Ordinal) && path.Length > p.Length && path.IndexOf('/', p.Length) < 0 : path == p)
                return t;
        return null;
    }

    private static void Check(ContentRuleContext context, string path, string file, Table table, Func<PackTables> tables)
    {
        byte[]? bytes;
        try { bytes = context.Pack.Source.Read(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (bytes == null) return;
        // A file that does not parse is reported as such; one that is not UTF-8 reads as the game reads it.
        var text = context.World.Resources.TextNotUtf8(path) ?? new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
        try
        {
            using var r = XmlReader.Create(new StringReader(text), new XmlReaderSettings
                { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true, IgnoreComments = true, IgnoreProcessingInstructions = true });
            if (r.MoveToContent() != XmlNodeType.Element || r.IsEmptyElement) return;
            int record = 0;
            while (r.Read())
            {
                if (r.Depth != 1 || r.NodeType != XmlNodeType.Element) continue;
                var info = (IXmlLineInfo)r;
                int line = info.LineNumber, column = info.LinePosition;
                var key = r.GetAttribute(table.Key);
                var who = key is { Length: > 0 } ? $"{table.What} '{key}'" : $"{table.What} record {record}";
                foreach (var (name, kind) in table.Columns)
                {
                    var value = r.GetAttribute(name);
                    if (value == null)
                        context.Error(file, line, column, "", $"{who} has no column '{name}'; the game reads it as \"\"" + (kind is Kind.Text ? "" : ", a 0"));
                    else if (Faulty(kind, value, key ?? "") is { } why)
                        context.Error(file, line, column, "", $"{who}: {name} '{value}' is {why}");
                    else if (name == "needItem" && value.Length > 0 && Ingredient(value, tables()) is { } bad)
                        context.Error(file, line, column, "", $"{who}: needItem {bad}; the pot lists it without a picture and never makes the recipe");
                }
                record++;
            }
        }
        catch (XmlException) { }
    }

    // The first ingredient entry that names no item or magic of the tables, or whose count is no whole number above 0.
    private static string? Ingredient(string value, PackTables tables)
    {
        foreach (var entry in value.Split(','))
        {
            int plus = entry.IndexOf('+');
            var id = plus < 0 ? entry : entry[..plus];
            if (plus >= 0 && !(Num.TryParse(entry.AsSpan(plus + 1), out int count) && count > 0))
                return $"entry '{entry}' has no count above 0 after \"+\"";
            if (!tables.ItemIds.Contains(id) && !tables.MagicIds.Contains(id))
                return $"entry '{id}' is neither an item of XML/itemInfoXML nor a magic of XML/magicInfoXML";
        }
        return null;
    }

    private static string? Faulty(Kind kind, string value, string key) => kind switch
    {
        Kind.Number => Num.TryParse(value, out float _) ? null : "no number",
        Kind.WholeNumber => Num.TryParse(value, out int _) ? null : "no whole number",
        Kind.Element => Array.IndexOf(Elements, value) >= 0 ? null : "no element (" + string.Join(", ", Elements) + ")",
        Kind.MagicCost => value == "?" || Num.TryParse(value, out float _) ? null : "no number or \"?\"",
        // An inner circle's power is a base (a number, or "?") and a spirit factor; the outer circles' a multiplier.
        Kind.MagicPower when key.Contains("inn", StringComparison.Ordinal) =>
            value.Split(',') is [var b, var f] && (b == "?" || Num.TryParse(b, out float _)) && Num.TryParse(f, out float _) ? null
                : "not a base (a number or \"?\") and a factor joined by \",\"",
        Kind.MagicPower => Num.TryParse(value, out float _) ? null : "no number",
        _ => null,
    };
}
