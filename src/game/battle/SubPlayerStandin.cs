using Vezi.Platform;

namespace Vezi.Game;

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
