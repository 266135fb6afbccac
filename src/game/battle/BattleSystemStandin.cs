using Vezi.Platform;

namespace Vezi.Game;

// Stand-ins for the companion and special-enemy components, which come with their own work.

/// <summary>Stand-in: the companion component; no companion registers for a battle yet.</summary>
public class SubPlayer : Component
{
    public bool actBeforePlayerTurn;
    public bool actAfterPlayerTurn;
    public bool actAfterEnemyTurn;
    public bool blackJoeHitReadyOk;
    public bool blackJoeDown;

    public void Act() { }

    public void BlackJoeHit() { }
}

/// <summary>Stand-in: the special enemy behaviour; no demo enemy carries it yet.</summary>
public partial class EnemyBattle : Component
{
    public string enemyID = "";
    public float untilDamage;

    public void Act() { }
}
