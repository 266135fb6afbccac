using System.Reflection;
using System.Xml;
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// Every record of a data table carries each column the game reads, in the kind and range its record class declares
/// (<see cref="TakesAttribute"/> on <see cref="itemStat"/> and the rest), and a table's key is each record's own. The
/// readers give a missing column "" and the users parse it where they use it, so an enemy without "att" fights with
/// power 0, an item without "cost" sells for nothing, and a second record of an id is never read, with no word at run time.
/// </summary>
public sealed class TableColumnContentRule : ContentRule
{
    private sealed record Table(string What, Type Record);

    // The tables by their logical path; a name ending in "_" takes any language behind it.
    private static readonly (string path, Table table)[] Tables =
    [
        ("XML/itemInfoXML", new("item", typeof(itemStat))),
        ("XML/magicInfoXML", new("magic", typeof(magicStat))),
        ("XML/enemyInfoXML", new("enemy", typeof(enemyStat))),
        ("XML/itemNameXML_", new("item name", typeof(itemNameStat))),
        ("XML/magicNameXML_", new("magic name", typeof(magicNameStat))),
        ("XML/enemyNameXML_", new("enemy name", typeof(enemyNameStat))),
        ("XML/infoTextXML", new("info text", typeof(InfoXMLField))),
        ("XML/infoTextXML_", new("info text", typeof(InfoXMLField))),
        ("XML/talkListXML", new("talk line", typeof(RecTalk))),
        ("XML/talkListXML_", new("talk line", typeof(RecTalk))),
    ];

    /// <summary>The columns a record class declares, in declaration order.</summary>
    public static List<(string name, TakesAttribute takes)> Columns(Type record) =>
        record.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Select(f => (f.Name, takes: f.GetCustomAttribute<TakesAttribute>()!)).Where(c => c.takes != null).ToList();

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
        var columns = Columns(table.Record);
        var key = columns.FirstOrDefault(c => c.takes.Key).name ?? columns[0].name;
        var first = new Dictionary<string, TableFile.Row>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var id = row.Get(key);
            var who = id is { Length: > 0 } ? $"{table.What} '{id}'" : $"{table.What} record {row.Index}";
            if (columns.Any(c => c.takes.Key) && id is { Length: > 0 } && !first.TryAdd(id, row))
                context.Error(file, row.Line, row.Column, "", $"{who} is written again (first at line {first[id].Line}); lookups find the first, so this record is never read");
            foreach (var (name, takes) in columns)
            {
                var value = row.Get(name);
                if (value == null)
                    context.Error(file, row.Line, row.Column, "", $"{who} has no column '{name}'; the game reads it as \"\"" + (takes.Kind is FieldKind.Text ? "" : ", a 0"));
                else if (Faulty(context, tables, takes, name, value, id ?? "") is { } why)
                    context.Error(file, row.Line, row.Column, "", $"{who}: {name} {why}");
            }
        }
    }

    // Why a column's value is not of its declared kind and range, or null when it is.
    private static string? Faulty(ContentRuleContext context, Func<PackTables> tables, TakesAttribute takes, string name, string value, string key)
    {
        if (Array.IndexOf(takes.Words, value) >= 0) return null;
        if (takes.Key && value.Trim().Length != value.Length)
            return $"'{value}' begins or ends with a space; scripts and fields that write the id find no record of it";
        switch (takes.Kind)
        {
            case FieldKind.Text when takes.OneOf.Length == 0:
                return null;
            // An ingredient list: items or magics, each with an optional count.
            case FieldKind.ItemCounts:
                return value.Length > 0 && Ingredient(value, tables()) is { } bad ? $"{bad}; the pot lists it without a picture and never makes the recipe" : null;
            // An inner circle's power is a base (a number, or "?") and a spirit factor; the outer circles' a multiplier.
            case FieldKind.Number when name == "power" && key.Contains("inn", StringComparison.Ordinal) && takes.Words.Contains("?"):
                return value.Split(',') is [var b, var f] && (b == "?" || Num.TryParse(b, out float _)) && Num.TryParse(f, out float _) ? null
                    : $"'{value}' is not a base (a number or \"?\") and a factor joined by \",\"";
            case FieldKind.Number:
                if (!Num.TryParse(value, out float v)) return $"'{value}' is {(takes.Words.Length > 0 ? $"no number or {string.Join(", ", takes.Words.Select(w => "\"" + w + "\""))}" : "no number")}";
                return takes.Range.Outside(v) is { } o ? $"'{value}' is {o}{(takes.Breaks.Length > 0 ? "; " + takes.Breaks : "")}" : null;
            case FieldKind.WholeNumber when takes.Codes.FirstOrDefault(c => value.Contains(c, StringComparison.Ordinal)) is { } code:
            {
                var rest = value.Replace(code, "", StringComparison.Ordinal);
                return rest.Length == 0 || Num.TryParse(rest, out float _) ? null : $"'{value}' is no number after its code \"{code}\"";
            }
            case FieldKind.WholeNumber:
                return Whole(value, takes);
            default:
                return DeclaredFieldContentRule.Why(context, tables(), takes, value) is { } why ? why : null;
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

    // A whole number in its range, up to the largest a whole number holds; the game reads anything else as its least (or 0).
    private static string? Whole(string value, TakesAttribute takes)
    {
        var least = double.IsNaN(takes.Least) ? 0 : (int)takes.Least;
        if (Num.TryParse(value, out int n))
            return takes.Range.Outside(n) is { } o ? $"'{value}' is {o}{(takes.Breaks.Length > 0 ? "; " + takes.Breaks : "")}" : null;
        if (long.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _))
            return $"'{value}' is beyond the largest whole number {Num.Text(int.MaxValue)}; the game would read it as {Num.Text(least)}";
        return Num.TryParse(value, out float _) ? $"'{value}' is no whole number; the game would read it as {Num.Text(least)}" : $"'{value}' is no whole number";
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
        // Read once a check: a dozen rules read the same tables, and a table may hold a hundred thousand records,
        // which the rules only read.
        var read = context.World.Slot<ReadTables>().Of;
        if (read.TryGetValue((path, file), out var kept)) return kept;
        byte[]? bytes;
        try { bytes = context.Pack.Source.Read(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return read[(path, file)] = bytes == null ? null : Parse(context, path, bytes);
    }

    private sealed class ReadTables
    {
        public readonly Dictionary<(string, string), List<Row>?> Of = new();
    }

    private static List<Row> Parse(ContentRuleContext context, string path, byte[] bytes)
    {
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
