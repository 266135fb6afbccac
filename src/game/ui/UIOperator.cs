using Vezi.Platform;

namespace Vezi.Game;

/// <summary>The window and text service on the manager object.</summary>
public class UIOperator : Component
{
    /// <summary>Sets up the window service for the scene just entered.</summary>
    public void SetUI()
    {
        World.Log.Info("ui", $"window service set up for {World.Scenes.CurrentName}");
    }

    // Placeholders until the text tables and pop-ups exist: no text, nothing shown.
    public string GetInfoText(int num) => "";
    public void ShowInstantInfoWindow(int num, string replaceTargetText, string replaceText) { }
    public void BlackInfoWindow_rightDown(string s, SceneObject? target) { }
}
