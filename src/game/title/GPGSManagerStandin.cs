using Vezi.Platform;

namespace Vezi.Game;

/// <summary>Stand-in until the game-services component lands.</summary>
public partial class GPGSManager : Component
{
    /// <summary>Reports progress 100 for the achievement.</summary>
    public void PostAchievement(string key) => World.Log.Info("services", "achievement " + key + " is not reported yet");
}
