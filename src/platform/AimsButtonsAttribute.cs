namespace Vezi.Platform;

/// <summary>
/// Marks a component that aims the buttons of its window or scene at an object when it starts, so that the
/// content check takes their missing target as given later.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AimsButtonsAttribute : Attribute;
