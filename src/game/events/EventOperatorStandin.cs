using Vezi.Platform;

namespace Vezi.Game;

// Stand-in until the event interpreter's own fields land.
public partial class EventOperator
{
    /// <summary>The on-screen joystick; the joystick registers itself here.</summary>
    public SceneObject? joystick;
    /// <summary>The point whose event last ended with a reset; the field's next tap may start it again.</summary>
    public SceneObject? resetEventObj;

    /// <summary>Runs one script line.</summary>
    public void DoEvent(string eData) => World.Log.Info("event", "line '" + eData + "' is not run yet");
}
