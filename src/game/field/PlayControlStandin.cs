using Vezi.Platform;

namespace Vezi.Game;

// Stand-in for the field HUD's operations that the battle calls.
public partial class PlayControl
{
    /// <summary>Rewrites the HUD's HP and MP display.</summary>
    public void SetHpBar() { }

    /// <summary>The home-magic warp to her home.</summary>
    public void ToHome() => World.Log.Show("field", "home magic");
}
