using Vezi.Platform;

namespace Vezi.Game;

// What the title side asks of the game state: whether a slot can be loaded and the tutorial skip's switches.
public partial class DataSet
{
    /// <summary>Whether <see cref="SetLoadedFile"/> would load slot <paramref name="num"/>: a stored record of at least 53 fields.</summary>
    public bool IsLoadable(int num)
    {
        var key = SlotKey(num);
        if (!World.Store.HasKey(key)) return false;
        var text = World.Store.GetString(key);
        return text != "none" && IsRecord(text);
    }

    /// <summary>A text that a load accepts as a diary record: 53 fields or more.</summary>
    public static bool IsRecord(string text)
    {
        int bars = 0;
        foreach (char c in text)
            if (c == '|' && ++bars >= OldRecordFields - 1) return true;
        return false;
    }

    internal void SetSwitchOn(int number) => SetSwitch(number, true);
}
