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
    // An enemy's HP, attack and defences are whole numbers the battle keeps as such; HP and attack may instead carry
    // a code that grows with play ("2222", "3333", "4444" for HP, whose rest is a number; "4444" for attack).
    private enum Kind { Text, Number, WholeNumber, MagicPower, MagicCost, Element, EnemyHp, EnemyAttack, EnemyDefence }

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
        ("XML/enemyInfoXML", new("enemy", "enemyID", [("enemyID", Kind.Text), ("hp", Kind.EnemyHp), ("att", Kind.EnemyAttack), ("sp", Kind.Number),
            ("agt", Kind.Number), ("aDef", Kind.EnemyDefence), ("mDef", Kind.EnemyDefence), ("actPattern", Kind.Text)])),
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
        if (TableFile.Read(context, path, file) is not { } rows) return;
        foreach (var row in rows)
        {
            var key = row.Get(table.Key);
            var who = key is { Length: > 0 } ? $"{table.What} '{key}'" : $"{table.What} record {row.Index}";
            foreach (var (name, kind) in table.Columns)
            {
                var value = row.Get(name);
                if (value == null)
                    context.Error(file, row.Line, row.Column, "", $"{who} has no column '{name}'; the game reads it as \"\"" + (kind is Kind.Text ? "" : ", a 0"));
                else if (Faulty(kind, value, key ?? "") is { } why)
                    context.Error(file, row.Line, row.Column, "", $"{who}: {name} '{value}' is {why}");
                else if (name == "needItem" && value.Length > 0 && Ingredient(value, tables()) is { } bad)
                    context.Error(file, row.Line, row.Column, "", $"{who}: needItem {bad}; the pot lists it without a picture and never makes the recipe");
            }
        }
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
        Kind.EnemyHp when HpCodes.FirstOrDefault(c => value.Contains(c, StringComparison.Ordinal)) is { } code =>
            Num.TryParse(value.Replace(code, "", StringComparison.Ordinal), out float _) ? null : $"no number after its code \"{code}\"",
        Kind.EnemyHp => Whole(value, 1, "the battle counts it as defeated before it acts"),
        Kind.EnemyAttack when value.Contains("4444", StringComparison.Ordinal) => null,
        Kind.EnemyAttack or Kind.EnemyDefence => Whole(value, 0, "a battle needs 0 or more"),
        _ => null,
    };

    private static readonly string[] HpCodes = ["2222", "3333", "4444"];

    // A whole number from the least up to the largest a whole number holds; the battle reads anything else as 1 or 0.
    private static string? Whole(string value, int least, string belowLeast)
    {
        if (Num.TryParse(value, out int n)) return n >= least ? null : $"below {Num.Text(least)}; {belowLeast}";
        if (long.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            return $"beyond the largest whole number {Num.Text(int.MaxValue)}; the battle would read it as {Num.Text(least)}";
        return Num.TryParse(value, out float _) ? $"no whole number; the battle would read it as {Num.Text(least)}" : "no whole number";
    }
}

/// <summary>The records of one data table as the content check reads them: each with its place in the file.</summary>
public static class TableFile
{
    public sealed class Row(int line, int column, int index, Dictionary<string, string> values)
    {
        public int Line { get; } = line;
        public int Column { get; } = column;
        /// <summary>The record's place in the table, from 0: lookups by position take it.</summary>
        public int Index { get; } = index;
        /// <summary>The attribute's value, or null when the record lacks it.</summary>
        public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>The file of a table's logical path ("XML/itemInfoXML" is "resources/XML/itemInfoXML.xml").</summary>
    public static string FileOf(string path) => "resources/" + path + ".xml";

    /// <summary>The records of the table at <paramref name="path"/>; null when the pack has none or it does not parse (reported on its own).</summary>
    public static List<Row>? Read(ContentRuleContext context, string path, string? file = null)
    {
        file ??= FileOf(path);
        byte[]? bytes;
        try { bytes = context.Pack.Source.Read(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (bytes == null) return null;
        // A file that does not parse is reported as such; one that is not UTF-8 reads as the game reads it.
        var text = context.World.Resources.TextNotUtf8(path) ?? new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
        var rows = new List<Row>();
        try
        {
            using var r = XmlReader.Create(new StringReader(text), new XmlReaderSettings
                { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true, IgnoreComments = true, IgnoreProcessingInstructions = true });
            if (r.MoveToContent() != XmlNodeType.Element || r.IsEmptyElement) return rows;
            while (r.Read())
            {
                if (r.Depth != 1 || r.NodeType != XmlNodeType.Element) continue;
                var info = (IXmlLineInfo)r;
                var values = new Dictionary<string, string>(StringComparer.Ordinal);
                for (bool more = r.MoveToFirstAttribute(); more; more = r.MoveToNextAttribute()) values.TryAdd(r.Name, r.Value);
                r.MoveToElement();
                rows.Add(new Row(info.LineNumber, info.LinePosition, rows.Count, values));
            }
        }
        catch (XmlException) { }
        return rows;
    }
}
