using Vezi.Platform;

namespace Vezi.Game;

/// <summary>One talk line of the talk list. Only the talk id and the text are read; the rest travels with the line.</summary>
public class RecTalk
{
    public string motherEventName = "";
    public string talkID = "";
    public string name = "";
    public string emotion = "";
    public string talkText = "";
    public string eventNum = "";
}

/// <summary>The reader of the talk list: "XML/talkListXML" for Korean, else "XML/talkListXML_" + the language code.</summary>
public static class TalkIO
{
    /// <summary>
    /// The resource of the talk list: in the stored "languageOption", or, when none is stored, in
    /// <paramref name="languageInUse"/>.
    /// </summary>
    public static string ResourceName(World world, string languageInUse = "") =>
        XmlTable.InChosenLanguage(world, "XML/talkListXML", languageInUse);

    /// <summary>Every talk line in document order; the path is not read (the resource follows the language).</summary>
    public static List<RecTalk> Read(World world, string path = "", string languageInUse = "") =>
        XmlTable.Read(world, ResourceName(world, languageInUse), "ItemList", static r => new RecTalk
        {
            motherEventName = XmlTable.A(r, "motherEventName"),
            talkID = XmlTable.A(r, "talkID"),
            name = XmlTable.A(r, "name"),
            emotion = XmlTable.A(r, "emotion"),
            talkText = XmlTable.A(r, "talkText"),
            eventNum = XmlTable.A(r, "eventNum"),
        });
}
