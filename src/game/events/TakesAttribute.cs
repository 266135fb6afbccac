using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// Declares what a content field of a component, or a column of a data table, names and the range it takes, in the
/// kinds of the command table: <c>[Takes(FieldKind.Item)]</c>, <c>[Takes(FieldKind.Number, Above = 0)]</c>. The
/// content check holds every such field to its kind and range, and the reference and the schemas print it, so a
/// new field is checked from this line alone. A list takes it for each entry; "" (and 0 for a switch or an info
/// text) is none.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TakesAttribute(FieldKind kind) : ContentFieldAttribute
{
    public FieldKind Kind { get; } = kind;
    /// <summary>For a template or a sound: the folder the name is read under ("Enemy/", "MapPrefs/").</summary>
    public string Prefix { get; set; } = "";
    /// <summary>Words the field takes besides its kind's form ("none", "custom", "?").</summary>
    public string[] Words { get; set; } = [];
    /// <summary>For text: the only words it takes (an element's name); with <see cref="WordsOf"/>, that class's words.</summary>
    public string[] OneOf
    {
        get => WordsOf != null ? _words ??= ClosedWords.Of(WordsOf) : _oneOf;
        set => _oneOf = value;
    }
    private string[] _oneOf = [];
    private string[]? _words;
    /// <summary>
    /// For text: the class whose public text constants are the only words it takes, the same constants the code
    /// that reads the field switches over, so the declaration and the code cannot drift apart.
    /// </summary>
    public Type? WordsOf { get; set; }
    /// <summary>For text with <see cref="OneOf"/>: a list of those words joined by "," (an item's effect tags).</summary>
    public bool Joined { get; set; }
    /// <summary>For a switch: the content waits for it to be on (an event point's start), so something must turn it on.</summary>
    public bool Waits { get; set; }
    /// <summary>For a switch: the content turns it on (an event's end, a touch).</summary>
    public bool TurnsOn { get; set; }
    /// <summary>For an item or a gift: the field puts what it names in her inventory (a catch, a sale, a point's gift).</summary>
    public bool Gives { get; set; }
    /// <summary>For a switch: the content turns it off (an event's end, a touch).</summary>
    public bool TurnsOff { get; set; }
    /// <summary>For a table's column: each record's own key; a second record with the same key is never read.</summary>
    public bool Key { get; set; }
    /// <summary>For a table's number: codes a value may carry that play grows (the rest is then a number).</summary>
    public string[] Codes { get; set; } = [];
    /// <summary>For a scene's arrival: the field that names the scene.</summary>
    public string Of { get; set; } = "";

    public override string Names
    {
        get
        {
            var names = FieldKinds.Names(Kind, Prefix);
            if (OneOf.Length > 0) names = (Joined ? "\",\"-joined words of " : "one of ") + string.Join(", ", OneOf.Select(w => "\"" + w + "\""));
            if (Words.Length > 0) names += (names.Length > 0 ? ", or " : "") + string.Join(", ", Words.Select(w => "\"" + w + "\""));
            if (Waits) names += " that must be turned on somewhere";
            if (Key) names += ", one record each";
            return names;
        }
    }
}

/// <summary>The closed sets of words a field takes, read from the constants of the class that holds them.</summary>
public static class ClosedWords
{
    /// <summary>The public text constants of <paramref name="type"/>, in the order written.</summary>
    public static string[] Of(Type type) =>
        type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToArray();
}

/// <summary>The words the reference and the guide give each kind.</summary>
public static class FieldKinds
{
    public static string Names(FieldKind kind, string prefix = "") => kind switch
    {
        FieldKind.Text => "",
        FieldKind.Number or FieldKind.TimeFactor => "a number",
        FieldKind.WholeNumber => "a whole number",
        FieldKind.Switch => "a story switch (0 for none)",
        FieldKind.SwitchRange => "story switches",
        FieldKind.Jump => "a line to jump to",
        FieldKind.ItemCounts => "item ids each with \"+\" and a count, joined by \",\"",
        FieldKind.HpMpList => "a five-part HP or MP test",
        FieldKind.Ending => "an ending",
        FieldKind.Object => "a scene object's name",
        FieldKind.NewObject => "a new object's name",
        FieldKind.TalkId => "a talk id of the talk table",
        FieldKind.InfoText => "an info text number",
        FieldKind.Speaker => "a speaker",
        FieldKind.Item => "an item id of the item table",
        FieldKind.Gift => "an item id, optionally \"+\" and a count, or a \",\" list of them",
        FieldKind.Enemy => "an enemy id of the enemy table",
        FieldKind.Stat => "a stat's name",
        FieldKind.Sound => $"a sound's name (\"{(prefix.Length > 0 ? prefix : "Sounds/")}\" + name)",
        FieldKind.Music => "a music name",
        FieldKind.Scene => "a scene of the build list",
        FieldKind.Template => prefix.Length > 0 ? $"a template's name under \"{prefix}\"" : "a template's resource path",
        FieldKind.Window => "a window's name",
        FieldKind.Method => "a method's name",
        FieldKind.Argument => "a method's argument",
        FieldKind.Position => "an object's name or x,y,z",
        FieldKind.Arrival => "an object of the scene it loads, or x,y,z",
        _ => "",
    };
}
