using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// The heroine's strike combo: one to five hits on timers, each asking the battle to strike its attack target, the
// weapon's finishing blast on the fifth, and the end that sends her running back.
public partial class Player
{
    private static readonly float[] ComboEnds = { 0.9f, 1.7f, 2.5f, 3.0f, 3.8f };
    private static readonly string[] ComboHits = { nameof(Attack3), nameof(Attack4), nameof(Attack5), nameof(Attack6) };
    private static readonly float[] ComboTimes = { 0.8f, 1.6f, 1.9f, 2.4f };

    /// <summary>A combo of <paramref name="num"/> hits; a count outside 1 to 5 is held to that range, so the combo always ends.</summary>
    public void SetDamage(int num)
    {
        SetStart();
        if (num < 1 || num > 5)
        {
            World.Log.Warn($"strike combo of {num} hits asked for; it is held to {Math.Clamp(num, 1, 5)}");
            num = Math.Clamp(num, 1, 5);
        }
        if (dataSet is { ridingMode: true } && patObj != null && !patObj.IsRemoved)
        {
            var legacy = patObj.GetComponent<LegacyAnimation>();
            if (legacy != null) legacy.Play("idle");
            else patObj.GetComponent<Animator>()?.Play("idle");
        }
        World.Log.Show(BattleSystem.Channel, "combo of " + Num.Text(num));
        Attack2();
        for (int i = 2; i <= num; i++) Invoke(ComboHits[i - 2], ComboTimes[i - 2]);
        Invoke(nameof(EndTurn), ComboEnds[num - 1]);
    }

    /// <summary>The most combo hits a dash may grow to; a script hook.</summary>
    public void SetAttackTime(string num)
    {
        SetStart();
        if (dataSet == null) return;
        if (Num.TryParse(num, out int n))
        {
            dataSet.addedAttackTime = n;
            World.Log.Info("player", $"strikes per attack {Num.Text(n)}");
        }
        else World.Log.Warn($"SetAttackTime: '{num}' is not a whole number; the combo stays at {dataSet.addedAttackTime}");
    }

    public void Attack2()
    {
        CheckIceAttack();
        bs?.AttackShake(0.8f);
    }

    public void Attack3()
    {
        if (ui != null) ui.MiniTalkWindow(Obj, "1592", 2f);
        CheckIceAttack();
        CheckFireAttack();
        bs?.AttackShake(2f);
    }

    public void Attack4()
    {
        CheckIceAttack();
        CheckFireAttack();
        bs?.AttackShake(1.5f);
    }

    public void Attack5()
    {
        CheckIceAttack();
        CheckFireAttack();
        bs?.AttackShake(1.8f);
    }

    /// <summary>The finisher: the weapon's blast, or a plain strong hit.</summary>
    public void Attack6()
    {
        CheckIceAttack();
        CheckFireAttack();
        if (!iceAttackBlast && !finalAttackBlast && !moonAttackBlast)
        {
            ui?.MiniTalkWindow(Obj, "1590", 1.4f);
            bs?.AttackShake(3f);
            return;
        }
        ui?.MiniTalkWindow(Obj, "1591", 1.5f);
        string effect = iceAttackBlast ? "Effect/attackIce" : finalAttackBlast ? "Effect/fireHeartExplosion" : "Effect/moonBlastAttack_big";
        var target = bs?.attackDashTarget;
        if (target != null && !target.IsRemoved)
        {
            var t = World.Resources.Load<Template>(effect);
            if (t != null) World.Instantiate(t, target.Position, Quaternion.Identity);
        }
        dataSet?.PlaySound("explosion_3");
        if (iceAttackBlast) bs?.AttackShake(3.8f);
        else if (finalAttackBlast) bs?.AttackShake(dataSet != null && dataSet.Switch(StorySwitches.FireHeartStronger) ? 5.9f : 4.5f);
        else bs?.AttackShake_magic(3f * (dataSet?.sp ?? 0f));
    }

    public void CheckIceAttack()
    {
        if (iceAttack) bs?.AttackMagicEffect("ice");
    }

    public void CheckFireAttack()
    {
        if (fireAttack) bs?.AttackMagicEffect("fire");
    }

    /// <summary>The combo is over: the battle sends her running back.</summary>
    public void EndTurn()
    {
        if (bs != null) bs.attackStep = 3;
    }

    /// <summary>The clip event at the end of her attack animations: the battle learns that the animation is over.</summary>
    public void EndAttackAction()
    {
        SetStart();
        bs?.EndAttackAction();
    }
}
