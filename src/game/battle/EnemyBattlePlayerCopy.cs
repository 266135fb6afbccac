/*
 * Plays an enemy turn out of the player's own data. CopyMove settles on a healing slot, the
 * strongest attack slot or a weapon strike, and leaves the result in sendingDamage, magicNum and
 * magicName. Those fields are the only link to the later steps, which run on timers, so they must
 * keep their values until the last hit. CopyUseMagic turns them into a heal or a timed spell hit,
 * while CopyStrike leads through Vezi2Attack into Attack2 to Attack6, each scaling the damage by
 * its own factor.
 */
using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The player copy: her own magic slots or her own combo, turned against her.
public partial class EnemyBattle
{
    /// <summary>The longest combo the follow-up table knows.</summary>
    private const int LongestCombo = 6;

    private void CopyMove(DataSet ds)
    {
        magicNum = 0;
        float p = 0f;
        bool chosen = false;
        bool recovery = false;
        int self = Self;
        // The uint cast sends a negative index past the end too, so one test covers both bounds;
        // an index outside the list gives 0 HP, which counts as low below.
        float hp = bs != null && (uint)self < (uint)bs.hpList.Count ? bs.hpList[self] : 0f;
        if (hp < 0.4f * ds.maxHp && World.Random.Range(0, 10) <= 4)
        {
            // There is no break, so with several matching slots the last one wins, whatever its
            // power.
            for (int s = 0; s < DataSet.MagicSlotCount; s++)
            {
                if (!SlotText(ds, s).Contains('r')) continue;
                p = SlotPower(ds, s);
                Choose(ds, s);
                chosen = recovery = true;
            }
        }
        if (!chosen)
        {
            // Keeps the highest positive power; on a tie the earlier slot stays.
            for (int s = 0; s < DataSet.MagicSlotCount; s++)
            {
                float power = SlotPower(ds, s);
                if (!SlotText(ds, s).Contains("innc", StringComparison.Ordinal) || power <= 0f || power <= p) continue;
                p = power;
                Choose(ds, s);
                chosen = true;
            }
        }
        // Without a usable slot there is nothing to cast: she strikes instead.
        if (!chosen || ((p == 0f || p < 1.5f * ds.str) && ds.addedAttackTime >= 4))
        {
            // Also reached with a usable slot, healing included, when its power is weak and the
            // combo long: at str 100, power 140 is under 150, so 4 added attacks strike while 3
            // still cast.
            sendingDamage = MathF.Floor(ds.str * ds.weaponStrEffect + ds.sp * ds.weaponStrBySPEffect);
            WalkIn("run_1");
            return;
        }
        sendingDamage = p;
        Animate("magic");
        if (recovery)
        {
            bs!.PutMagicCircle(Obj, SlotText(ds, magicNum));
            Invoke(nameof(UseMagic), 2f);
            return;
        }
        endTiming = 2f;
        CastSetUp();
        Circle(SlotText(ds, magicNum));
        Invoke(nameof(UseMagic), 2f);
    }

    /// <summary>
    /// A missing or null slot reads as empty text, so neither search in CopyMove can pick it.
    /// </summary>
    private static string SlotText(DataSet ds, int s) => (uint)s < (uint)ds.magicSlot.Count ? ds.magicSlot[s] ?? "" : "";

    private static float SlotPower(DataSet ds, int s) => (uint)s < (uint)ds.magicPower.Count ? ds.magicPower[s] : 0f;

    /// <summary>
    /// Cuts the text at the first comma, then at the first plus: "innc5f+1,innc7f" becomes
    /// "innc5f+1", then "innc5f".
    /// </summary>
    private void Choose(DataSet ds, int s)
    {
        magicNum = s;
        string id = SlotText(ds, s);
        int comma = id.IndexOf(',');
        if (comma >= 0) id = id[..comma];
        int plus = id.IndexOf('+');
        if (plus >= 0) id = id[..plus];
        magicName = id;
    }

    private void CopyUseMagic()
    {
        if (magicName.Contains('r'))
        {
            Sound("magicCircle_1");
            Make("MagicPlan/magic_" + magicName, Obj.Position + new Vector3(0f, 1f, 0f));
            Heal(Self, sendingDamage);
            bs!.ShowGreenText(Obj, Num.Text(sendingDamage));
            Invoke(nameof(EndTurn), 2f);
            return;
        }
        bs!.enemyMagic = true;
        MakePlayerMagic();
        float delay = 2f;
        foreach (var row in bs.magicStats)
        {
            if (row.ID != magicName) continue;
            // A failed parse still overwrites the out argument, so the 2 s default is put back.
            if (!Num.TryParse(row.shakeTiming, out delay)) delay = 2f;
            break;
        }
        Invoke(nameof(SendDamage), delay);
    }

    /// <summary>The combo length of this turn; content with more added attacks than the table knows plays the longest.</summary>
    private int Combo => Math.Min(growingAttackTimes, LongestCombo);

    private void CopyStrike()
    {
        if (Combo == 1)
        {
            Animate("attack");
            Invoke(nameof(Vezi2Attack), 0.5f);
            return;
        }
        anim?.CrossFade("attack_" + Num.Text(Combo), 0.1f);
        Invoke(nameof(ShakeEndSendDamage2), 0.5f);
        Invoke(nameof(Vezi2Attack), 1.2f);
    }

    /// <summary>
    /// With a combo of 3 she hits for 1 and 0.8 times the damage at once, then 2 times after 0.8 s,
    /// and goes back at 1.7 s.
    /// </summary>
    public void Vezi2Attack()
    {
        Sound(attackSound);
        Make("Effect/attackNormalEffect", PlayerPos);
        ShakeEndSendDamage(sendingDamage);
        int g = Combo;
        if (g >= 2) Attack2();
        if (g >= 3) Invoke(nameof(Attack3), 0.8f);
        if (g >= 4) Invoke(nameof(Attack4), 1.6f);
        if (g >= 5) Invoke(nameof(Attack5), 1.9f);
        if (g >= 6) Invoke(nameof(Attack6), 2.4f);
        Invoke(nameof(ToIniPos), g switch { 1 => 0.8f, 2 => 0.9f, 3 => 1.7f, 4 => 2.5f, 5 => 3f, _ => 3.8f });
        // Raised only after this turn's hits are scheduled, so the longer combo starts with the
        // next strike.
        if (growingAttackTimes < maxAttackTime) growingAttackTimes++;
    }

    public void Attack2()
    {
        Sound(attackSound);
        ShakeEndSendDamage(0.8f * sendingDamage);
    }

    public void Attack3()
    {
        Sound(attackSound);
        bs!.ui?.MiniTalkWindow(Obj, "1592", 2f);
        ShakeEndSendDamage(2f * sendingDamage);
    }

    public void Attack4()
    {
        Sound(attackSound);
        ShakeEndSendDamage(1.5f * sendingDamage);
    }

    public void Attack5()
    {
        Sound(attackSound);
        ShakeEndSendDamage(1.8f * sendingDamage);
    }

    /// <summary>The finisher: the one the player has at this moment.</summary>
    public void Attack6()
    {
        var ds = dataSet!;
        // Looked up when the hit lands; the first flag set decides, and no player falls through to
        // the plain hit.
        var player = PlayerObj?.GetComponent<Player>();
        if (player is { iceAttackBlast: true })
        {
            Blast("Effect/attackIce");
            ShakeEndSendDamage(3.8f * sendingDamage);
        }
        else if (player is { finalAttackBlast: true })
        {
            Blast("Effect/fireHeartExplosion");
            ShakeEndSendDamage((ds.Switch(StorySwitches.FireHeartStronger) ? 5.9f : 4.5f) * sendingDamage);
        }
        else if (player is { moonAttackBlast: true })
        {
            Blast("Effect/moonBlastAttack_big");
            // Scales with sp alone, so weapon strength has no part: sp 50 gives 150.
            ShakeEndSendDamage(3f * ds.sp);
        }
        else
        {
            Sound(attackSound);
            bs!.ui?.MiniTalkWindow(Obj, "1590", 1.4f);
            ShakeEndSendDamage(3f * sendingDamage);
        }
    }

    private void Blast(string effect)
    {
        bs!.ui?.MiniTalkWindow(Obj, "1591", 1.5f);
        Make(effect, PlayerPos);
        Sound("explosion_3");
    }
}
