using Vezi.Platform;

namespace Vezi.Game.State;

// What the title side asks of the game state: whether a slot can be loaded and the tutorial skip's switches.
public partial class DataSet
{
    /// <summary>Whether <see cref="SetLoadedFile"/> would load slot <paramref name="num"/>.</summary>
    public bool IsLoadable(int num)
    {
        var text = SlotText(num, out bool held);
        return held && RefusalHere(text) == null;
    }

    /// <summary>The scene slot <paramref name="num"/> would open in, read without taking the record; "" when it holds none a load takes.</summary>
    public string SlotScene(int num)
    {
        var text = SlotText(num, out bool held);
        if (!held) return "";
        return Refusal(text) == null && FieldRefusal(text) == null ? RecordScene(text) : "";
    }

    /// <summary>
    /// Whether slot <paramref name="num"/> holds a record a load would take, whether or not this build has its
    /// scene: save mode lists such a page with its caption and asks before writing over it, as for any stored page.
    /// </summary>
    public bool IsStoredPage(int num)
    {
        var text = SlotText(num, out bool held);
        return held && Refusal(text) == null;
    }

    /// <summary>Why slot <paramref name="num"/> does not open here, for a warning.</summary>
    public string SlotRefusal(int num)
    {
        var key = SlotKey(num);
        var text = SlotText(num, out bool held);
        if (!held) return $"{key} holds no record";
        return $"{key}: " + (RefusalHere(text) ?? "the record opens");
    }

    /// <summary>
    /// Why this build refuses <paramref name="text"/> as a record to open: as <see cref="Refusal"/>, a field that
    /// does not read, or a scene it cannot load. Such a record is kept (another build may have the scene); it is only never opened here.
    /// </summary>
    public string? RefusalHere(string text)
    {
        return Refusal(text) ?? FieldRefusal(text) ?? SceneRefusal(text);
    }

    /// <summary>Why this build cannot open the scene of <paramref name="text"/>; null when it can.</summary>
    private string? SceneRefusal(string text)
    {
        var scene = RecordScene(text);
        return World.Scenes.WhyRefused(scene) is { } why ? $"its scene '{Quote(scene)}' {why}" : null;
    }

    /// <summary>The scene a record opens in: field 1 up to its first ",".</summary>
    public static string RecordScene(string text)
    {
        var rest = text.AsSpan();
        int bar = rest.IndexOf('|');
        if (bar < 0) return "";
        rest = rest[(bar + 1)..];
        int end = rest.IndexOf('|');
        if (end >= 0) rest = rest[..end];
        int comma = rest.IndexOf(',');
        return (comma < 0 ? rest : rest[..comma]).ToString();
    }

    /// <summary>The play time a record was saved at (its field 2), in seconds; null when it has none that reads.</summary>
    public static float? PlayTimeOf(string record)
    {
        var fields = record.AsSpan();
        for (int i = 0; i < 2; i++)
        {
            int bar = fields.IndexOf('|');
            if (bar < 0) return null;
            fields = fields[(bar + 1)..];
        }
        int end = fields.IndexOf('|');
        return Num.TryParse(end < 0 ? fields : fields[..end], out float t) ? t : null;
    }

    /// <summary>Whether a load would take <paramref name="text"/> as a diary record.</summary>
    public static bool IsLoadableRecord(string text) => Refusal(text) == null;

    /// <summary>
    /// Why a load refuses <paramref name="text"/> as a diary record: a cleared slot ("none"), a text longer than
    /// <see cref="MaxRecordLength"/>, fewer than 53 fields, or an empty field 1 (no scene to go to); null when it
    /// would load it. Every reader that decides whether a record is worth keeping or showing asks this, so none
    /// can take or list a record the load then refuses.
    /// </summary>
    public static string? Refusal(string text)
    {
        if (text == "none") return "the slot was cleared";
        if (text.Length > MaxRecordLength)
            return $"the record is {Num.Text(text.Length)} characters long, more than {Num.Text(MaxRecordLength)}";
        var record = text.AsSpan();
        int count = record.Count('|') + 1;
        if (count < OldRecordFields) return $"the record has {Num.Text(count)} fields, fewer than {Num.Text(OldRecordFields)}";
        var rest = record[(record.IndexOf('|') + 1)..];
        if (rest.IndexOf('|') == 0) return "field 1 (the place) is empty";
        return null;
    }

    internal void SetSwitchOn(int number) => SetSwitch(number, true);
}
