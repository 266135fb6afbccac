using Vezi.Game.Title;

namespace Vezi.Game.State;

// Achievements go to the game-services component of the manager object; without one they go nowhere.
public partial class DataSet
{
    /// <summary>Reports the achievement <paramref name="key"/> when the manager object carries the game services; otherwise nothing.</summary>
    public void CheckAchievement(string key) => GetComponent<GPGSManager>()?.PostAchievement(key);
}
