using System.Xml;
using Vezi.Platform;

namespace Vezi.Game;

/// <summary>
/// The layout of one data table, written once and used by its reader and its writers: the root element, the
/// record element, and the record's fields in order, each an attribute of the same name (a missing attribute
/// reads as "": the records' fields start as "").
/// </summary>
internal sealed class XmlTable<T> where T : new()
{
    private readonly (string name, Func<T, string> get, Action<T, string> set)[] _fields;

    public XmlTable(string root, string element, params (string name, Func<T, string> get, Action<T, string> set)[] fields)
    {
        Root = root;
        Element = element;
        _fields = fields;
    }

    public string Root { get; }
    public string Element { get; }

    /// <summary>The records of <paramref name="resource"/>, streamed from the pack; an empty list (with a warning) when it is missing or broken.</summary>
    public List<T> Read(World world, string resource)
    {
        var list = new List<T>();
        using var stream = world.Resources.OpenText(resource);
        if (stream == null) return list;
        try
        {
            using var r = XmlReader.Create(stream, XmlTable.ReaderSettings());
            // Field names as the reader's own atoms, so that an attribute's name is matched by reference.
            var atoms = new object[_fields.Length];
            for (int i = 0; i < atoms.Length; i++) atoms[i] = r.NameTable.Add(_fields[i].name);
            if (r.MoveToContent() != XmlNodeType.Element || r.Name != Root)
            {
                world.Log.Warn($"table '{resource}': the root element is '{r.Name}', not '{Root}'; the table is empty");
                return list;
            }
            if (r.IsEmptyElement) return list;
            r.Read();
            while (r.NodeType != XmlNodeType.EndElement)
            {
                if (r.NodeType == XmlNodeType.Element) list.Add(FromAttributes(r, atoms));
                else world.Log.Warn($"table '{resource}': line {((IXmlLineInfo)r).LineNumber} holds {r.NodeType} where a record element belongs; skipped");
                r.Skip();
            }
        }
        catch (XmlException e)
        {
            world.Log.Warn($"table '{resource}' is not well-formed XML ({e.Message}); the table is empty");
            list.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warn($"table '{resource}' is unreadable ({e.Message}); the table is empty");
            list.Clear();
        }
        return list;
    }

    // One pass over the element's attributes; a field without its attribute keeps its "" and unknown ones are passed over.
    private T FromAttributes(XmlReader r, object[] atoms)
    {
        var rec = new T();
        while (r.MoveToNextAttribute())
        {
            var name = r.Name;
            for (int i = 0; i < atoms.Length; i++)
            {
                if (!ReferenceEquals(atoms[i], name)) continue;
                _fields[i].set(rec, r.Value);
                break;
            }
        }
        r.MoveToElement();
        return rec;
    }

    /// <summary>Writes records in the layout the reader takes: one element per record, one attribute per field in order.</summary>
    public void Write(List<T> records, string path) => WriteFile(path, (w, rec) =>
    {
        foreach (var (name, get, _) in _fields) w.WriteAttributeString(name, get(rec));
    }, records);

    /// <summary>Writes records in the element form: one element per record, one child element per field in order.</summary>
    public void WriteValue(List<T> records, string path) => WriteFile(path, (w, rec) =>
    {
        foreach (var (name, get, _) in _fields) w.WriteElementString(name, get(rec));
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
            var rec = new T();
            if (r.IsEmptyElement) { r.Read(); list.Add(rec); continue; }
            r.Read();
            while (r.NodeType != XmlNodeType.EndElement)
            {
                if (r.NodeType != XmlNodeType.Element) { r.Skip(); continue; }
                var field = Array.FindIndex(_fields, f => f.name == r.Name);
                if (field < 0) r.Skip();
                else _fields[field].set(rec, r.ReadElementContentAsString());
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
    /// A text table in the player's language: <paramref name="baseName"/> for the choice "kr", else baseName + "_" +
    /// the stored "languageOption"; when no choice is stored, <paramref name="languageInUse"/> chooses the same way.
    /// </summary>
    public static string InChosenLanguage(World world, string baseName, string languageInUse)
    {
        var choice = world.Store.GetString("languageOption");
        if (choice.Length == 0) choice = languageInUse;
        return choice == "kr" ? baseName : baseName + "_" + choice;
    }
}

// Each reader takes a path for the sake of its callers and ignores it: the resource names are fixed, and the
// name tables follow the stored "language" (the info texts the stored "languageOption").

public static class ItemIO
{
    private static readonly XmlTable<itemStat> Table = new("StatList", "Stat",
        ("id", s => s.id, (s, v) => s.id = v), ("area", s => s.area, (s, v) => s.area = v),
        ("type", s => s.type, (s, v) => s.type = v), ("power", s => s.power, (s, v) => s.power = v),
        ("needItem", s => s.needItem, (s, v) => s.needItem = v), ("cost", s => s.cost, (s, v) => s.cost = v),
        ("spriteName", s => s.spriteName, (s, v) => s.spriteName = v));

    public static List<itemStat> Read(World world, string path = "") => Table.Read(world, "XML/itemInfoXML");
    public static void Write(List<itemStat> records, string path) => Table.Write(records, path);
}

public static class ItemNameIO
{
    private static readonly XmlTable<itemNameStat> Table = new("StatList", "Stat",
        ("id", s => s.id, (s, v) => s.id = v), ("name", s => s.name, (s, v) => s.name = v),
        ("explain", s => s.explain, (s, v) => s.explain = v));

    public static List<itemNameStat> Read(World world, string path = "") => Table.Read(world, "XML/itemNameXML_" + world.Store.GetString("language"));
    public static void Write(List<itemNameStat> records, string path) => Table.Write(records, path);
}

public static class MagicIO
{
    private static readonly XmlTable<magicStat> Table = new("StatList", "Stat",
        ("ID", s => s.ID, (s, v) => s.ID = v), ("power", s => s.power, (s, v) => s.power = v),
        ("needMp", s => s.needMp, (s, v) => s.needMp = v), ("needItem", s => s.needItem, (s, v) => s.needItem = v),
        ("prop", s => s.prop, (s, v) => s.prop = v), ("circleSound", s => s.circleSound, (s, v) => s.circleSound = v),
        ("shakePower", s => s.shakePower, (s, v) => s.shakePower = v), ("shakeTime", s => s.shakeTime, (s, v) => s.shakeTime = v),
        ("shakeTiming", s => s.shakeTiming, (s, v) => s.shakeTiming = v));

    public static List<magicStat> Read(World world, string path = "") => Table.Read(world, "XML/magicInfoXML");
    public static void Write(List<magicStat> records, string path) => Table.Write(records, path);
}

public static class MagicNameIO
{
    private static readonly XmlTable<magicNameStat> Table = new("StatList", "Stat",
        ("id", s => s.id, (s, v) => s.id = v), ("name", s => s.name, (s, v) => s.name = v),
        ("explain", s => s.explain, (s, v) => s.explain = v));

    public static List<magicNameStat> Read(World world, string path = "") => Table.Read(world, "XML/magicNameXML_" + world.Store.GetString("language"));
    public static void Write(List<magicNameStat> records, string path) => Table.Write(records, path);
}

public static class EnemyIO
{
    private static readonly XmlTable<enemyStat> Table = new("StatList", "Stat",
        ("enemyID", s => s.enemyID, (s, v) => s.enemyID = v), ("hp", s => s.hp, (s, v) => s.hp = v),
        ("att", s => s.att, (s, v) => s.att = v), ("sp", s => s.sp, (s, v) => s.sp = v),
        ("agt", s => s.agt, (s, v) => s.agt = v), ("aDef", s => s.aDef, (s, v) => s.aDef = v),
        ("mDef", s => s.mDef, (s, v) => s.mDef = v), ("actPattern", s => s.actPattern, (s, v) => s.actPattern = v));

    public static List<enemyStat> Read(World world, string path = "") => Table.Read(world, "XML/enemyInfoXML");
    public static void Write(List<enemyStat> records, string path) => Table.Write(records, path);
}

public static class EnemyNameIO
{
    private static readonly XmlTable<enemyNameStat> Table = new("StatList", "Stat",
        ("id", s => s.id, (s, v) => s.id = v), ("name", s => s.name, (s, v) => s.name = v),
        ("explain", s => s.explain, (s, v) => s.explain = v));

    public static List<enemyNameStat> Read(World world, string path = "") => Table.Read(world, "XML/enemyNameXML_" + world.Store.GetString("language"));
    public static void Write(List<enemyNameStat> records, string path) => Table.Write(records, path);
}

public static class InfoXML
{
    private static readonly XmlTable<InfoXMLField> Table = new("ItemList", "Item",
        ("infoTextID", s => s.infoTextID, (s, v) => s.infoTextID = v), ("infoText", s => s.infoText, (s, v) => s.infoText = v));

    /// <summary>
    /// "XML/infoTextXML" for the choice "kr", else "XML/infoTextXML_" followed by the stored choice; when no choice
    /// is stored, <paramref name="languageInUse"/> chooses the same way.
    /// </summary>
    public static string ResourceName(World world, string languageInUse = "") =>
        XmlTable.InChosenLanguage(world, "XML/infoTextXML", languageInUse);

    public static List<InfoXMLField> Read(World world, string path = "", string languageInUse = "") =>
        Table.Read(world, ResourceName(world, languageInUse));

    public static void Write(List<InfoXMLField> records, string path) => Table.Write(records, path);
}
