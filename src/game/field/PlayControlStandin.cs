using Vezi.Platform;

namespace Vezi.Game;

// Stands in for the field HUD's members that event points and the interpreter call, until the HUD has them.
public partial class PlayControl
{
    /// <summary>The move lock.</summary>
    public bool movingChecking;
    /// <summary>The on-screen joystick.</summary>
    public SceneObject? joystick;

    public void StopMoving() { }

    public void StartEvent() { }

    public void EndEvent() { }

    public void SetHpBar() { }
}
