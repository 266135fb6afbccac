namespace Vezi.Game.Ui;

/// <summary>
/// Declares, beside the code that fills it, a label of a window template the code writes its text into, and where
/// that text comes from: the layout check measures every text of that source in each language against the label's
/// box (<see cref="LayoutTexts"/> reads these declarations), so a label the code fills is measured once it is declared.
/// </summary>
/// <param name="template">The window's template ("UI/playUI").</param>
/// <param name="part">The label's path below the template's root ("Center/numText").</param>
/// <param name="from">Where its texts come from.</param>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor, AllowMultiple = true)]
public sealed class FillsTextAttribute(string template, string part, LayoutTexts.Source from) : Attribute
{
    public string Template { get; } = template;
    public string Part { get; } = part;
    public LayoutTexts.Source From { get; } = from;
    /// <summary>For <see cref="LayoutTexts.Source.Written"/>: the text the code writes.</summary>
    public string Text { get; init; } = "";
    /// <summary>For <see cref="LayoutTexts.Source.ScriptField"/>: the script command whose field <see cref="Field"/> gives the info text.</summary>
    public string Command { get; init; } = "";
    public int Field { get; init; }
}
