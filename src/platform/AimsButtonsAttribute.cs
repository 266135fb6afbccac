namespace Vezi.Platform;

/// <summary>
/// Marks a component that aims the buttons of its window or scene at an object when it starts, so that the
/// content check takes their missing target as given later. The templates it names are windows and rows the
/// component opens and whose buttons it aims as it opens them.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AimsButtonsAttribute(params string[] templates) : Attribute
{
    /// <summary>Logical paths of the templates whose instances this component aims ("UI/infoWindow").</summary>
    public IReadOnlyList<string> Templates { get; } = templates;

    /// <summary>False for a component that aims only the templates it names, not the buttons around it.</summary>
    public bool OwnButtons { get; set; } = true;

    /// <summary>
    /// The component class whose object it aims the buttons around it at, when that is not its own object (the door
    /// window aims its buttons at the house controller); the check holds each button's message against it.
    /// </summary>
    public Type? At { get; set; }
}
