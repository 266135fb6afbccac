using System.Xml;
using Vezi.Platform;

namespace Vezi.Game;

/// <summary>
/// The common walk of every data table: a text resource whose root element holds one element per record,
/// the record's values in attributes named like its fields (a missing attribute reads as "").
/// </summary>
internal static class XmlTable
{
    private static XmlReaderSettings ReaderSettings() => new()
    {
        // Tables are content, never a reason to fetch or expand anything.
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreWhitespace = true,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>The records of <paramref name="resource"/>; an empty list (with a warning) when it is missing or broken.</summary>
    public static List<T> Read<T>(World world, string resource, string root, Func<XmlReader, T> make)
    {
        var list = new List<T>();
        var asset = world.Resources.Load<TextAsset>(resource);
        if (asset == null) return list;
        try
        {
            using var text = new StringReader(asset.text);
            using var r = XmlReader.Create(text, ReaderSettings());
            if (r.MoveToContent() != XmlNodeType.Element || r.Name != root)
            {
                world.Log.Warn($"table '{resource}': the root element is '{r.Name}', not '{root}'; the table is empty");
                return list;
            }
            if (r.IsEmptyElement) return list;
            r.Read();
            while (r.NodeType != XmlNodeType.EndElement)
            {
                if (r.NodeType == XmlNodeType.Element) list.Add(make(r));
                else world.Log.Warn($"table '{resource}': line {((IXmlLineInfo)r).LineNumber} holds {r.NodeType} where a record element belongs; skipped");
                r.Skip();
            }
        }
        catch (XmlException e)
        {
            world.Log.Warn($"table '{resource}' is not well-formed XML ({e.Message}); the table is empty");
            list.Clear();
        }
        return list;
    }

    public static string A(XmlReader r, string name) => r.GetAttribute(name) ?? "";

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

    /// <summary>Writes records in the layout the readers take: one element per record, one attribute per field in order.</summary>
    public static void Write<T>(List<T> records, string path, string root, string element, Action<XmlWriter, T> attributes)
    {
        var settings = new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false) };
        using var w = XmlWriter.Create(path, settings);
        w.WriteStartDocument();
        w.WriteStartElement(root);
        foreach (var rec in records)
        {
            w.WriteStartElement(element);
            attributes(w, rec);
            w.WriteEndElement();
        }
        w.WriteEndElement();
        w.WriteEndDocument();
    }
}

// Each reader takes a path for the sake of its callers and ignores it: the resource names are fixed, and the
// name tables follow the stored "language" (the info texts the stored "languageOption").

public static class ItemIO
{
    public static List<itemStat> Read(World world, string path = "") =>
        XmlTable.Read(world, "XML/itemInfoXML", "StatList", static r => new itemStat
        {
            id = XmlTable.A(r, "id"), area = XmlTable.A(r, "area"), type = XmlTable.A(r, "type"), power = XmlTable.A(r, "power"),
            needItem = XmlTable.A(r, "needItem"), cost = XmlTable.A(r, "cost"), spriteName = XmlTable.A(r, "spriteName"),
        });

    public static void Write(List<itemStat> records, string path) =>
        XmlTable.Write(records, path, "StatList", "Stat", static (w, s) =>
        {
            w.WriteAttributeString("id", s.id); w.WriteAttributeString("area", s.area); w.WriteAttributeString("type", s.type);
            w.WriteAttributeString("power", s.power); w.WriteAttributeString("needItem", s.needItem);
            w.WriteAttributeString("cost", s.cost); w.WriteAttributeString("spriteName", s.spriteName);
        });
}

public static class ItemNameIO
{
    public static List<itemNameStat> Read(World world, string path = "") =>
        XmlTable.Read(world, "XML/itemNameXML_" + world.Store.GetString("language"), "StatList", static r => new itemNameStat
        {
            id = XmlTable.A(r, "id"), name = XmlTable.A(r, "name"), explain = XmlTable.A(r, "explain"),
        });

    public static void Write(List<itemNameStat> records, string path) =>
        XmlTable.Write(records, path, "StatList", "Stat", static (w, s) =>
        {
            w.WriteAttributeString("id", s.id); w.WriteAttributeString("name", s.name); w.WriteAttributeString("explain", s.explain);
        });
}

public static class MagicIO
{
    public static List<magicStat> Read(World world, string path = "") =>
        XmlTable.Read(world, "XML/magicInfoXML", "StatList", static r => new magicStat
        {
            ID = XmlTable.A(r, "ID"), power = XmlTable.A(r, "power"), needMp = XmlTable.A(r, "needMp"), needItem = XmlTable.A(r, "needItem"),
            prop = XmlTable.A(r, "prop"), circleSound = XmlTable.A(r, "circleSound"), shakePower = XmlTable.A(r, "shakePower"),
            shakeTime = XmlTable.A(r, "shakeTime"), shakeTiming = XmlTable.A(r, "shakeTiming"),
        });

    public static void Write(List<magicStat> records, string path) =>
        XmlTable.Write(records, path, "StatList", "Stat", static (w, s) =>
        {
            w.WriteAttributeString("ID", s.ID); w.WriteAttributeString("power", s.power); w.WriteAttributeString("needMp", s.needMp);
            w.WriteAttributeString("needItem", s.needItem); w.WriteAttributeString("prop", s.prop);
            w.WriteAttributeString("circleSound", s.circleSound); w.WriteAttributeString("shakePower", s.shakePower);
            w.WriteAttributeString("shakeTime", s.shakeTime); w.WriteAttributeString("shakeTiming", s.shakeTiming);
        });
}

public static class MagicNameIO
{
    public static List<magicNameStat> Read(World world, string path = "") =>
        XmlTable.Read(world, "XML/magicNameXML_" + world.Store.GetString("language"), "StatList", static r => new magicNameStat
        {
            id = XmlTable.A(r, "id"), name = XmlTable.A(r, "name"), explain = XmlTable.A(r, "explain"),
        });

    public static void Write(List<magicNameStat> records, string path) =>
        XmlTable.Write(records, path, "StatList", "Stat", static (w, s) =>
        {
            w.WriteAttributeString("id", s.id); w.WriteAttributeString("name", s.name); w.WriteAttributeString("explain", s.explain);
        });
}

public static class EnemyIO
{
    public static List<enemyStat> Read(World world, string path = "") =>
        XmlTable.Read(world, "XML/enemyInfoXML", "StatList", static r => new enemyStat
        {
            enemyID = XmlTable.A(r, "enemyID"), hp = XmlTable.A(r, "hp"), att = XmlTable.A(r, "att"), sp = XmlTable.A(r, "sp"),
            agt = XmlTable.A(r, "agt"), aDef = XmlTable.A(r, "aDef"), mDef = XmlTable.A(r, "mDef"), actPattern = XmlTable.A(r, "actPattern"),
        });

    public static void Write(List<enemyStat> records, string path) =>
        XmlTable.Write(records, path, "StatList", "Stat", static (w, s) =>
        {
            w.WriteAttributeString("enemyID", s.enemyID); w.WriteAttributeString("hp", s.hp); w.WriteAttributeString("att", s.att);
            w.WriteAttributeString("sp", s.sp); w.WriteAttributeString("agt", s.agt); w.WriteAttributeString("aDef", s.aDef);
            w.WriteAttributeString("mDef", s.mDef); w.WriteAttributeString("actPattern", s.actPattern);
        });
}

public static class EnemyNameIO
{
    public static List<enemyNameStat> Read(World world, string path = "") =>
        XmlTable.Read(world, "XML/enemyNameXML_" + world.Store.GetString("language"), "StatList", static r => new enemyNameStat
        {
            id = XmlTable.A(r, "id"), name = XmlTable.A(r, "name"), explain = XmlTable.A(r, "explain"),
        });

    public static void Write(List<enemyNameStat> records, string path) =>
        XmlTable.Write(records, path, "StatList", "Stat", static (w, s) =>
        {
            w.WriteAttributeString("id", s.id); w.WriteAttributeString("name", s.name); w.WriteAttributeString("explain", s.explain);
        });
}

public static class InfoXML
{
    /// <summary>
    /// "XML/infoTextXML" for the choice "kr", else "XML/infoTextXML_" followed by the stored choice; when no choice
    /// is stored, <paramref name="languageInUse"/> chooses the same way.
    /// </summary>
    public static string ResourceName(World world, string languageInUse = "") =>
        XmlTable.InChosenLanguage(world, "XML/infoTextXML", languageInUse);

    public static List<InfoXMLField> Read(World world, string path = "", string languageInUse = "") =>
        XmlTable.Read(world, ResourceName(world, languageInUse), "ItemList", static r => new InfoXMLField
        {
            infoTextID = XmlTable.A(r, "infoTextID"), infoText = XmlTable.A(r, "infoText"),
        });

    public static void Write(List<InfoXMLField> records, string path) =>
        XmlTable.Write(records, path, "ItemList", "Item", static (w, s) =>
        {
            w.WriteAttributeString("infoTextID", s.infoTextID); w.WriteAttributeString("infoText", s.infoText);
        });
}
