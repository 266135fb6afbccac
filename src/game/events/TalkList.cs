using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>One talk line of the talk list. Only the talk id and the text are read; the rest travels with the line.</summary>
public class RecTalk
{
    public string motherEventName = "";
    [Takes(FieldKind.Text)]
    public string talkID = "";
    [Takes(FieldKind.Text)]
    public string name = "";
    [Takes(FieldKind.Text)]
    public string emotion = "";
    [Takes(FieldKind.Text)]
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

    private static readonly XmlTable<RecTalk, Layout> Table = new("ItemList", "Talk", "motherEventName", "talkID", "name", "emotion", "talkText", "eventNum");

    private struct Layout : IRecordLayout<RecTalk>
    {
        public static RecTalk New() => new();

        public static ref string Field(RecTalk t, int field)
        {
            switch (field)
            {
                case 0: return ref t.motherEventName;
                case 1: return ref t.talkID;
                case 2: return ref t.name;
                case 3: return ref t.emotion;
                case 4: return ref t.talkText;
                case 5: return ref t.eventNum;
                default: throw XmlTable.NoField(field);
            }
        }
    }

    /// <summary>
    /// Every talk line in document order, as every world on the pack shares them: read, never changed. The path is
    /// not read (the resource follows the language).
    /// </summary>
    public static IReadOnlyList<RecTalk> Read(World world, string path = "", string languageInUse = "") =>
        Table.Shared(world, ResourceName(world, languageInUse));

    /// <summary>Reads the element form of the list from a file (each field a child element of its line); for tools.</summary>
    public static List<RecTalk> ReadValue(string path) => Table.ReadValue(path);

    /// <summary>Writes the list to a file in the form <see cref="Read"/> takes (each field an attribute); for tools.</summary>
    public static void Write(List<RecTalk> records, string path) => Table.Write(records, path);

    /// <summary>Writes the list to a file in the element form <see cref="ReadValue"/> takes; for tools.</summary>
    public static void WriteValue(List<RecTalk> records, string path) => Table.WriteValue(records, path);
}
