namespace Vezi.Game.Ui;

/// <summary>
/// A window component with a step of its own to take as its window closes, whoever closes it (its close button, the
/// back key that presses it, a step that closes it by reference): the window service calls it as the close begins,
/// so the generic close knows nothing of what any one window is for. A window that goes with its scene is not closed.
/// </summary>
public interface IClosingWindow
{
    /// <summary>The window is closing now: it is still on the stack and on the screen.</summary>
    void WindowClosing();
}
