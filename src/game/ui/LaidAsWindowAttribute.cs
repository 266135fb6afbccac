namespace Vezi.Game.Ui;

/// <summary>
/// Marks a component's field that names a panel of its scene's canvas which the component lays as a window when
/// it shows it (scaled by the UI scale ratio about its place, <see cref="ScreenLayout.Scale"/>), so that the
/// content check lays the panel as the player sees it rather than in the canvas's pixels.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LaidAsWindowAttribute : Attribute
{
}
