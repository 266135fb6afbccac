using System.Xml;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// How a table's records are made and reached, field by field in the layout's order. A struct implements it, so
/// the table's reader is compiled for that table and sets a field with no call through a delegate.
/// </summary>
internal interface IRecordLayout<T>
{
    /// <summary>A new record; its fields start as "".</summary>
    static abstract T New();

    /// <summary>The field numbered <paramref name="field"/> in the layout's order.</summary>
    static abstract ref string Field(T record, int field);
}

/// <summary>
/// The layout of one data table, written once and used by its reader and its writers: the root element, the
/// record element, and the record's fields in order, each an attribute of the same name (a missing attribute
/// reads as "": the records' fields start as "").
/// </summary>
internal sealed class XmlTable<T, TLayout> where TLayout : struct, IRecordLayout<T>
{
    private readonly string[] _names;

    public XmlTable(string root, string element, params string[] names)
    {
        Root = root;
        Element = element;
        _names = names;
    }

    public string Root { get; }
    public string Element { get; }

    /// <summary>
    /// The records of <paramref name="resource"/>, streamed from the pack; an empty list (with a warning) when it is
    /// missing or broken. The file is read once for every world on the pack (the check plays hundreds, and a table
    /// may hold a hundred thousand records); each world gets records of its own, and the read's warnings.
    /// </summary>
    public List<T> Read(World world, string resource)
    {
        var read = Reading(world, resource);
        var list = new List<T>(read.Count);
        foreach (var kept in read)
        {
            var rec = TLayout.New();
            for (int i = 0; i < _names.Length; i++) TLayout.Field(rec, i) = TLayout.Field(kept, i);
            list.Add(rec);
        }
        return list;
    }

    /// <summary>
    /// The records <see cref="Read"/> reads, the same for every world on the pack and never to be changed: for a
    /// reader that only looks at them (the text tables each world's windows read at every scene entry).
    /// </summary>
    public IReadOnlyList<T> Shared(World world, string resource) => Reading(world, resource);

    private List<T> Reading(World world, string resource)
    {
        using var stream = world.Resources.OpenText(resource);
        if (stream == null) return new List<T>();
        Kept read;
        try { read = world.Resources.Pack.Derived((this, resource), () => ReadOnce(world, resource, stream)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"table '{resource}' is unreadable ({e.Message}); the table is empty");
            return new List<T>();
        }
        foreach (var w in read.Warnings) world.Log.Warn(w);
        return read.Records;
    }

    // The records as the file gives them and the warnings their reading gives, kept for the pack.
    private sealed record Kept(List<T> Records, List<string> Warnings);

    private Kept ReadOnce(World world, string resource, Stream stream)
    {
        var list = new List<T>();
        var warnings = new List<string>();
        try
        {
            using var r = XmlReader.Create(stream, XmlTable.ReaderSettings());
            ReadRecords(warnings, resource, r, list);
        }
        catch (XmlException e)
        {
            list.Clear();
            warnings.Clear();
            // A byte that is not UTF-8 stops the reader; read as a replacement character it costs one text, not the table.
            if (world.Resources.TextNotUtf8(resource) is { } text)
                try
                {
                    using var r = XmlReader.Create(new StringReader(text), XmlTable.ReaderSettings());
                    ReadRecords(warnings, resource, r, list);
                    return new Kept(list, warnings);
                }
                catch (XmlException again)
                {
                    e = again;
                    list.Clear();
                    warnings.Clear();
                }
                catch (TableTooLong tooLong) { return TooLong(warnings, resource, tooLong, list); }
            warnings.Add($"table '{resource}' is not well-formed XML ({e.Message}); the table is empty");
        }
        catch (TableTooLong e) { return TooLong(warnings, resource, e, list); }
        return new Kept(list, warnings);
    }

    private static Kept TooLong(List<string> warnings, string resource, TableTooLong e, List<T> list)
    {
        warnings.Add($"table '{resource}': line {e.Line} holds record {ContentLimits.Count(ContentLimits.TableRecords + 1)}, past the limit of {ContentLimits.Count(ContentLimits.TableRecords)} records in one table; the table is empty");
        list.Clear();
        return new Kept(list, warnings);
    }

    private sealed class TableTooLong(int line) : Exception
    {
        public int Line { get; } = line;
    }

    private void ReadRecords(List<string> warnings, string resource, XmlReader r, List<T> list)
    {
        // Field names as the reader's own atoms, so that an attribute's name is matched by reference.
        var atoms = new object[_names.Length];
        for (int i = 0; i < atoms.Length; i++) atoms[i] = r.NameTable.Add(_names[i]);
        if (r.MoveToContent() != XmlNodeType.Element || r.Name != Root)
        {
            warnings.Add($"table '{resource}': the root element is '{r.Name}', not '{Root}'; the table is empty");
            return;
        }
        if (r.IsEmptyElement) return;
        r.Read();
        while (r.NodeType != XmlNodeType.EndElement)
        {
            if (r.NodeType != XmlNodeType.Element)
            {
                warnings.Add($"table '{resource}': line {((IXmlLineInfo)r).LineNumber} holds {r.NodeType} where a record element belongs; skipped");
                r.Skip();
                continue;
            }
            // A record is an empty element as a rule: the reader reads on from its last attribute. One with
            // content has it skipped from the element.
            // A table past its limit is read no further: it reads as a missing one.
            if (list.Count == ContentLimits.TableRecords) throw new TableTooLong(((IXmlLineInfo)r).LineNumber);
            bool empty = r.IsEmptyElement;
            list.Add(FromAttributes(r, atoms));
            if (empty) r.Read();
            else
            {
                r.MoveToElement();
                r.Skip();
            }
        }
    }

    // One pass over the element's attributes; a field without its attribute keeps its "" and unknown ones are passed
    // over. Attributes come in the layout's order as a rule, so the field after the last one found is tried first.
    private static T FromAttributes(XmlReader r, object[] atoms)
    {
        var rec = TLayout.New();
        int next = 0;
        while (r.MoveToNextAttribute())
        {
            var name = r.Name;
            int i = next;
            if (i >= atoms.Length || !ReferenceEquals(atoms[i], name))
                for (i = 0; i < atoms.Length && !ReferenceEquals(atoms[i], name); i++) { }
            if (i == atoms.Length) continue;
            TLayout.Field(rec, i) = r.Value;
            next = i + 1;
        }
        return rec;
    }

    /// <summary>Writes records in the layout the reader takes: one element per record, one attribute per field in order.</summary>
    public void Write(List<T> records, string path) => WriteFile(path, (w, rec) =>
    {
        for (int i = 0; i < _names.Length; i++) w.WriteAttributeString(_names[i], TLayout.Field(rec, i));
    }, records);

    /// <summary>Writes records in the element form: one element per record, one child element per field in order.</summary>
    public void WriteValue(List<T> records, string path) => WriteFile(path, (w, rec) =>
    {
        for (int i = 0; i < _names.Length; i++) w.WriteElementString(_names[i], TLayout.Field(rec, i));
    }, records);

    private void WriteFile(string path, Action<XmlWriter, T> fields, List<T> records)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) };
        using var w = XmlWriter.Create(path, settings);
        w.WriteStartDocument();
        w.WriteStartElement(Root);
        foreach (var rec in records)
        {
            w.WriteStartElement(Element);
            fields(w, rec);
            w.WriteEndElement();
        }
        w.WriteEndElement();
        w.WriteEndDocument();
    }

    /// <summary>
    /// Reads the element form from a file: each child of the root is a record, each of its child elements a field
    /// by name (a missing one reads as "", an unknown one is skipped). A missing or broken file is an IO or XML error.
    /// </summary>
    public List<T> ReadValue(string path)
    {
        var list = new List<T>();
        using var r = XmlReader.Create(path, XmlTable.ReaderSettings());
        if (r.MoveToContent() != XmlNodeType.Element || r.Name != Root)
            throw new XmlException($"the root element is '{r.Name}', not '{Root}'");
        if (r.IsEmptyElement) return list;
        r.Read();
        while (r.NodeType != XmlNodeType.EndElement)
        {
            if (r.NodeType != XmlNodeType.Element) { r.Skip(); continue; }
            var rec = TLayout.New();
            if (r.IsEmptyElement) { r.Read(); list.Add(rec); continue; }
            r.Read();
            while (r.NodeType != XmlNodeType.EndElement)
            {
                if (r.NodeType != XmlNodeType.Element) { r.Skip(); continue; }
                var field = Array.IndexOf(_names, r.Name);
                if (field < 0) r.Skip();
                else TLayout.Field(rec, field) = r.ReadElementContentAsString();
            }
            r.Read();
            list.Add(rec);
        }
        return list;
    }
}

/// <summary>What every data table shares.</summary>
internal static class XmlTable
{
    public static XmlReaderSettings ReaderSettings() => new()
    {
        // Tables are content, never a reason to fetch or expand anything.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>
    /// A text table in the player's language (<see cref="PackTables.TableIn"/>) of the stored "languageOption"; when no
    /// choice is stored, <paramref name="languageInUse"/> chooses.
    /// </summary>
    public static string InChosenLanguage(World world, string baseName, string languageInUse)
    {
        var choice = world.Settings.GetString("languageOption");
        if (choice.Length == 0) choice = languageInUse;
        return PackTables.TableIn(baseName, choice);
    }

    /// <summary>What a layout's field switch throws for a number it does not have.</summary>
    public static ArgumentOutOfRangeException NoField(int field) => new(nameof(field), field, "the layout has no such field");
}

// Each reader takes a path for the sake of its callers and ignores it: the resource names are fixed, and the
// name tables follow the stored "language" (the info texts the stored "languageOption").

public static class ItemIO
{
    private static readonly XmlTable<itemStat, Layout> Table = new("StatList", "Stat", "id", "area", "type", "power", "needItem", "cost", "spriteName");

    private struct Layout : IRecordLayout<itemStat>
    {
        public static itemStat New() => new();

        public static ref string Field(itemStat s, int field)
        {
            switch (field)
            {
                case 0: return ref s.id;
                case 1: return ref s.area;
                case 2: return ref s.type;
                case 3: return ref s.power;
                case 4: return ref s.needItem;
                case 5: return ref s.cost;
                case 6: return ref s.spriteName;
                default: throw XmlTable.NoField(field);
            }
        }
    }

    public static List<itemStat> Read(World world, string path = "") => Table.Read(world, "XML/itemInfoXML");
    public static void Write(List<itemStat> records, string path) => Table.Write(records, path);
}

public static class ItemNameIO
{
    private static readonly XmlTable<itemNameStat, Layout> Table = new("StatList", "Stat", "id", "name", "explain");

    private struct Layout : IRecordLayout<itemNameStat>
    {
        public static itemNameStat New() => new();

        public static ref string Field(itemNameStat s, int field)
        {
            switch (field)
            {
                case 0: return ref s.id;
                case 1: return ref s.name;
                case 2: return ref s.explain;
                default: throw XmlTable.NoField(field);
            }
        }
    }

    public static List<itemNameStat> Read(World world, string path = "", string? language = null) => Table.Read(world, "XML/itemNameXML_" + (language ?? world.Settings.GetString("language")));
    public static void Write(List<itemNameStat> records, string path) => Table.Write(records, path);
}

public static class MagicIO
{
    private static readonly XmlTable<magicStat, Layout> Table = new("StatList", "Stat", "ID", "power", "needMp", "needItem", "prop", "circleSound", "shakePower", "shakeTime", "shakeTiming");

    private struct Layout : IRecordLayout<magicStat>
    {
        public static magicStat New() => new();

        public static ref string Field(magicStat s, int field)
        {
            switch (field)
            {
                case 0: return ref s.ID;
                case 1: return ref s.power;
                case 2: return ref s.needMp;
                case 3: return ref s.needItem;
                case 4: return ref s.prop;
                case 5: return ref s.circleSound;
                case 6: return ref s.shakePower;
                case 7: return ref s.shakeTime;
                case 8: return ref s.shakeTiming;
                default: throw XmlTable.NoField(field);
            }
        }
    }

    public static List<magicStat> Read(World world, string path = "") => Table.Read(world, "XML/magicInfoXML");
    public static void Write(List<magicStat> records, string path) => Table.Write(records, path);
}

public static class MagicNameIO
{
    private static readonly XmlTable<magicNameStat, Layout> Table = new("StatList", "Stat", "id", "name", "explain");

    private struct Layout : IRecordLayout<magicNameStat>
    {
        public static magicNameStat New() => new();

        public static ref string Field(magicNameStat s, int field)
        {
            switch (field)
            {
                case 0: return ref s.id;
                case 1: return ref s.name;
                case 2: return ref s.explain;
                default: throw XmlTable.NoField(field);
            }
        }
    }

    public static List<magicNameStat> Read(World world, string path = "", string? language = null) => Table.Read(world, "XML/magicNameXML_" + (language ?? world.Settings.GetString("language")));
    public static void Write(List<magicNameStat> records, string path) => Table.Write(records, path);
}

public static class EnemyIO
{
    private static readonly XmlTable<enemyStat, Layout> Table = new("StatList", "Stat", "enemyID", "hp", "att", "sp", "agt", "aDef", "mDef", "actPattern");

    private struct Layout : IRecordLayout<enemyStat>
    {
        public static enemyStat New() => new();

        public static ref string Field(enemyStat s, int field)
        {
            switch (field)
            {
                case 0: return ref s.enemyID;
                case 1: return ref s.hp;
                case 2: return ref s.att;
                case 3: return ref s.sp;
                case 4: return ref s.agt;
                case 5: return ref s.aDef;
                case 6: return ref s.mDef;
                case 7: return ref s.actPattern;
                default: throw XmlTable.NoField(field);
            }
        }
    }

    public static List<enemyStat> Read(World world, string path = "") => Table.Read(world, "XML/enemyInfoXML");
    public static void Write(List<enemyStat> records, string path) => Table.Write(records, path);
}

public static class EnemyNameIO
{
    private static readonly XmlTable<enemyNameStat, Layout> Table = new("StatList", "Stat", "id", "name", "explain");

    private struct Layout : IRecordLayout<enemyNameStat>
    {
        public static enemyNameStat New() => new();

        public static ref string Field(enemyNameStat s, int field)
        {
            switch (field)
            {
                case 0: return ref s.id;
                case 1: return ref s.name;
                case 2: return ref s.explain;
                default: throw XmlTable.NoField(field);
            }
        }
    }

    public static List<enemyNameStat> Read(World world, string path = "", string? language = null) => Table.Read(world, "XML/enemyNameXML_" + (language ?? world.Settings.GetString("language")));
    public static void Write(List<enemyNameStat> records, string path) => Table.Write(records, path);
}

public static class InfoXML
{
    private static readonly XmlTable<InfoXMLField, Layout> Table = new("ItemList", "Item", "infoTextID", "infoText");

    private struct Layout : IRecordLayout<InfoXMLField>
    {
        public static InfoXMLField New() => new();

        public static ref string Field(InfoXMLField s, int field)
        {
            switch (field)
            {
                case 0: return ref s.infoTextID;
                case 1: return ref s.infoText;
                default: throw XmlTable.NoField(field);
            }
        }
    }

    /// <summary>
    /// "XML/infoTextXML" for the choice "kr", else "XML/infoTextXML_" followed by the stored choice; when no choice
    /// is stored, <paramref name="languageInUse"/> chooses the same way.
    /// </summary>
    public static string ResourceName(World world, string languageInUse = "") =>
        XmlTable.InChosenLanguage(world, "XML/infoTextXML", languageInUse);

    /// <summary>The info texts, as every world on the pack shares them: read, never changed.</summary>
    public static IReadOnlyList<InfoXMLField> Read(World world, string path = "", string languageInUse = "") =>
        Table.Shared(world, ResourceName(world, languageInUse));

    public static void Write(List<InfoXMLField> records, string path) => Table.Write(records, path);
}
