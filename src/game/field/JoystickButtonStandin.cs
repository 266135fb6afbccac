using Vezi.Platform;

namespace Vezi.Game;

// Stands in for the on-screen joystick's show and hide, until the joystick exists.
public partial class JoystickButton : Component
{
    public void Show() { }

    public void Hide() { }
}
