using Vezi.Platform;

namespace Vezi.Game;

public partial class BattleSystem
{
    /// <summary>Stand-in: the magic plan of a slot text over a target comes with the magic command.</summary>
    public void PutMagicCircle(SceneObject? target, string slotText) { }
}
