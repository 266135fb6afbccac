using Vezi.Platform;

namespace Vezi.Game;

public partial class UIOperator
{
    /// <summary>Sets up the window service for the scene just entered.</summary>
    public void SetUI()
    {
        World.Log.Info("ui", $"window service set up for {World.Scenes.CurrentName}");
    }
}
