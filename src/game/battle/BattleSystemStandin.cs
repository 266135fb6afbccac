using Vezi.Platform;

namespace Vezi.Game;

// Stand-ins for the battle's displays and elemental statuses, which come with their own work: the battle calls
// them at the places their rules name, and until then they only keep the player's bar current.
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

    public void SendFireEffectDamageToAll() { }

    public bool SendFireEffectDamageToNowTurnEnemy() => false;

    public void AttackMagicEffect(string type) { }

    public void CheckMagicEffect(int num, string type) { }

    public void CheckMagicEffect(int num) { }
}

public partial class Warrior
{
    public void CheckBuf() { }

    public void CheckBufTime() { }
}

/// <summary>Stand-in: the turn-order bar.</summary>
public class AgtPanel : Component
{
    public List<SceneObject> imageList = new();
    public BattleSystem? bs;

    public void SetStart() { }

    public void SetBar() { }
}

/// <summary>Stand-in: the moon gauge.</summary>
public class MoonBar : Component
{
    public float nowGage;

    public void UpGage(float power) => nowGage += power;

    public void ResetGage() => nowGage = 0f;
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
