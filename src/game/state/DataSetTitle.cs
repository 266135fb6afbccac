using Vezi.Platform;

namespace Vezi.Game.State;

// What the title side asks of the game state: whether a slot can be loaded and the tutorial skip's switches.
public partial class DataSet
{
    /// <summary>Whether <see cref="SetLoadedFile"/> would load slot <paramref name="num"/>.</summary>
    public bool IsLoadable(int num)
    {
        var key = SlotKey(num);
        return World.Store.HasKey(key) && IsLoadableRecord(World.Store.GetString(key));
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
