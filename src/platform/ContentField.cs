using System.Globalization;

namespace Vezi.Platform;

/// <summary>
/// The numbers a content field takes: at least <see cref="Least"/>, above <see cref="Above"/>, at most
/// <see cref="Most"/> (each NaN when it sets no bound).
/// </summary>
public readonly record struct ValueRange(double Least, double Above, double Most)
{
    public static ValueRange Any => new(double.NaN, double.NaN, double.NaN);

    public bool IsAny => double.IsNaN(Least) && double.IsNaN(Above) && double.IsNaN(Most);

    /// <summary>Why the value lies outside the range ("below 1", "not above 0"), or null when it lies inside.</summary>
    public string? Outside(double value)
    {
        if (!double.IsNaN(Least) && value < Least) return "below " + Text(Least);
        if (!double.IsNaN(Above) && value <= Above) return "not above " + Text(Above);
        if (!double.IsNaN(Most) && value > Most) return "above " + Text(Most);
        return null;
    }

    /// <summary>The range in words ("0 or more", "above 0", "0 to 2"), or "" for any number.</summary>
    public override string ToString()
    {
        bool low = !double.IsNaN(Least), above = !double.IsNaN(Above), high = !double.IsNaN(Most);
        if (low && high) return $"{Text(Least)} to {Text(Most)}";
        if (above && high) return $"above {Text(Above)}, at most {Text(Most)}";
        if (low) return $"{Text(Least)} or more";
        if (above) return $"above {Text(Above)}";
        if (high) return $"at most {Text(Most)}";
        return "";
    }

    private static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The declaration beside a content field of a component or a column of a table: what it names and the numbers it
/// takes. The game says what it names (an item, a talk line, a scene); the check, the component reference and
/// the schemas read it from here, so a new field is checked and documented from its declaration alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public abstract class ContentFieldAttribute : Attribute
{
    /// <summary>The least value taken (NaN: no bound); for a list, of each entry.</summary>
    public double Least { get; set; } = double.NaN;
    /// <summary>Values must lie above this (NaN: no bound).</summary>
    public double Above { get; set; } = double.NaN;
    /// <summary>The largest value taken (NaN: no bound).</summary>
    public double Most { get; set; } = double.NaN;

    public ValueRange Range => new(Least, Above, Most);

    /// <summary>
    /// A field of the same component whose value this one may not exceed (a current value and its maximum,
    /// "hp" under "maxHp"); "" for none.
    /// </summary>
    public string MostOf { get; set; } = "";

    /// <summary>What goes wrong in play with a value outside the range, for the check's message.</summary>
    public string Breaks { get; set; } = "";

    /// <summary>What the field names, in a few words for the reference ("an item id of the item table").</summary>
    public abstract string Names { get; }

    /// <summary>The reference's words: what it names and the range it takes.</summary>
    public string Describe()
    {
        var range = Range.ToString();
        if (MostOf.Length > 0) range += (range.Length > 0 ? ", " : "") + "at most " + MostOf;
        return range.Length == 0 ? Names : Names.Length == 0 ? range : Names + ", " + range;
    }
}

/// <summary>
/// The declaration of a number field of the engine's own components that takes only a range (a sound's volume,
/// 0 to 1): building content holds the value written to it, before the component clamps it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class InRangeAttribute : ContentFieldAttribute
{
    public override string Names => "";
}

/// <summary>
/// Declares on a component class that the heroine must walk into its object's trigger volume (a gate, a step
/// volume, a warp): the check holds the volume within reach of the scene's walkable ground, and the reference says so.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class WalkedIntoAttribute(string what, string breaks) : Attribute
{
    /// <summary>What the volume is, in a word for the check's message ("gate").</summary>
    public string What { get; } = what;
    /// <summary>What goes wrong in play when she cannot reach it.</summary>
    public string Breaks { get; } = breaks;
}
