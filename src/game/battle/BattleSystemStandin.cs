using Vezi.Platform;

namespace Vezi.Game;

// Stand-in until the battle's own fields land.
public partial class BattleSystem
{
    /// <summary>The pet that fights beside the player.</summary>
    public SceneObject? subPlayer;
}
