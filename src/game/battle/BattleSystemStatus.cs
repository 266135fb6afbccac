using Vezi.Platform;

namespace Vezi.Game.Battle;

// Elemental statuses: ice slows an enemy's turns, thunder weakens its defence, fire burns it at every turn end.
public partial class BattleSystem
{
    /// <summary>Weapon and companion ice may slow down to 0.3 of the base agility; a spell's only to 0.5.</summary>
    public const float WeaponIceFloor = -0.7f;

    /// <summary>The status of the cast magic's element on enemy <paramref name="num"/>.</summary>
    public void CheckMagicEffect(int num)
    {
        var magic = (uint)nowMagicNum < (uint)magicStats.Count ? magicStats[nowMagicNum] : null;
        if (magic == null || (uint)num >= (uint)bufAgtList.Count) return;
        switch (magic.prop)
        {
            case "ice":
                bufAgtList[num] = MathF.Max(bufAgtList[num] - iceUnit, maxIceEffect);
                nowMagicType = "ice";
                break;
            case "fire":
                bufFireDamageList[num] = MathF.Min(bufFireDamageList[num] + 1f, maxFireEffect);
                nowMagicType = "fire";
                break;
            case "thunder":
                bufDefList[num] = MathF.Max(bufDefList[num] - thunderUnit, maxThunderEffect);
                nowMagicType = "thunder";
                break;
        }
    }

    /// <summary>The status of a weapon's or a companion's element; the element last named stays as it was.</summary>
    public void CheckMagicEffect(int num, string type)
    {
        if ((uint)num >= (uint)bufAgtList.Count) return;
        switch (type)
        {
            case "ice":
                bufAgtList[num] = MathF.Max(bufAgtList[num] - iceUnit, WeaponIceFloor);
                break;
            case "fire":
                bufFireDamageList[num] = MathF.Min(bufFireDamageList[num] + 1f, maxFireEffect);
                break;
            case "thunder":
                bufDefList[num] = MathF.Max(bufDefList[num] - thunderUnit, maxThunderEffect);
                break;
        }
    }

    /// <summary>A weapon's element on the enemy she strikes.</summary>
    public void AttackMagicEffect(string type)
    {
        int t = EnemyIndex(attackDashTarget);
        if (t < 0) return;
        nowMagicType = type;
        CheckMagicEffect(t, type);
        enemyObj[t].GetComponent<Warrior>()?.CheckBuf();
    }

    /// <summary>One burn pass: every burning enemy with HP left takes its burn.</summary>
    public void SendFireEffectDamageToAll()
    {
        for (int i = 0; i < hpList.Count; i++)
            if (bufFireDamageList[i] > 0f && hpList[i] > 0) Burn(i);
    }

    /// <summary>The acting enemy's burn at the start of its turn.</summary>
    public bool SendFireEffectDamageToNowTurnEnemy()
    {
        if ((uint)nowTurnNum < (uint)hpList.Count && bufFireDamageList[nowTurnNum] > 0f) Burn(nowTurnNum);
        return false;
    }

    private void Burn(int i)
    {
        PlaySound("fireOut1");
        float sp = dataSet?.sp ?? 0f;
        int damage = (int)MathF.Round(sp * fireUnit * bufFireDamageList[i], MidpointRounding.ToEven);
        fireAttacking = true;
        World.Log.Show(Channel, (uint)i < (uint)enemyObj.Count ? enemyObj[i].Name + " burns" : "burn", Called(i) + " burns");
        _hitBy = "the burn";
        SetDamage(damage, i);
        _hitBy = null;
    }
}
