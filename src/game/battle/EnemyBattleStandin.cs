namespace Vezi.Game;

/// <summary>Stand-in: what the player copy writes into the special enemy behaviour; the battle reads them once it is built.</summary>
public partial class EnemyBattle
{
    public int maxAttackTime;
    public string attackSound = "";
}
