namespace Vezi.Platform;

/// <summary>
/// What a button's message does, in the player's words ("opens the center menu"), declared beside the public
/// method that answers it. The runner's look and transcript, the content check and the component reference read
/// it here, so a new button's method is told as it is declared. The words may hold <see cref="Thing"/>, which the
/// reader fills with the item or spell the button's argument names ("this entry" when it names none), or
/// <see cref="Window"/>, the window its argument names, in words (a button with no argument then has no words).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class DoesAttribute(string words) : Attribute
{
    /// <summary>Stands in the words for the item or spell the argument names.</summary>
    public const string Thing = "{thing}";

    /// <summary>Stands in the words for the window the argument names.</summary>
    public const string Window = "{window}";

    /// <summary>The words, in the third person, as a look line ends them ("closes the window").</summary>
    public string Words { get; } = words;
}
