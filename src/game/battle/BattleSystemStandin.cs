using Vezi.Platform;

namespace Vezi.Game;

// Stand-ins for the battle's bars and floating texts, which come with their own work: the battle calls them at the
// places their rules name, and until then they only keep the player's bar current.
public partial class BattleSystem
{
    public void SetPlayerBar()
    {
        if (dataSet != null) SetPlayerBarValues(dataSet);
    }

    public void SetEnemyHpBar(int num) { }

    public void SetHpBarPosition() { }

    public void DestroyEnemyBar(int num)
    {
        if ((uint)num < (uint)hpBar.Count) Remove(hpBar[num]);
    }

    public void ShowDamageText(SceneObject target, int damage) { }

    public void ShowRedText(SceneObject target, string text) { }

    public void ShowGreenText_small(SceneObject target, string text) { }
}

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
public class EnemyBattle : Component
{
    public string enemyID = "";
    public float untilDamage;

    public void Act() { }
}
