using Vezi.Platform;

namespace Vezi.Game;

// Stand-in for the field HUD's operations that the battle calls.
public partial class PlayControl
{
    /// <summary>The home-magic warp to her home.</summary>
    public void ToHome() => World.Log.Show("field", "home magic");
}
