/*
 * Plays the turn of each special enemy as a chain of delayed calls. RunMove, reached from Act,
 * opens the move for the enemy's id; spells then continue in UseMagic, and walk-ins in Strike once
 * the enemy is close to the player. The delayed calls carry no arguments, so power, end delay and
 * effect name pass between steps in fields that must be set before the step that reads them. Each
 * chain has to finish by handing the turn back, through EndTurn or the battle's ordinary dash, or
 * the battle would wait on this enemy. Growth kept in plusDamage carries over to later turns.
 */
using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The moves of each special enemy, by its id.
public partial class EnemyBattle
{
    /// <summary>Starts this turn's move; false for an id without a behaviour.</summary>
    private bool RunMove()
    {
        // Act has already checked the battle and the game state, which is why both are used here
        // without a null test.
        var ds = dataSet!;
        var r = World.Random;
        switch (enemyID)
        {
            case "temar":
                CastSetUp();
                // Steps 0, 3, 6 and so on breathe fire; the two turns between strike with
                // TemarAttack.
                if (attackStep % 3 == 0)
                {
                    Sound("dragon_1");
                    Animate("stand_breath");
                    // With 1000 maximum HP the first breath has power 600 + 2200 = 2800, and the
                    // next one 2950, as the bonus is raised only after it is read.
                    sendingDamage = plusDamage + (MathF.Floor(0.6f * ds.maxHp) + 2200f);
                    plusDamage += 150f;
                    endTiming = 3f;
                    Invoke(nameof(MakeTemarFire), 0.3f);
                    Invoke(nameof(UseMagic), 1f);
                }
                else Invoke(nameof(TemarAttack), 0.5f);
                attackStep++;
                return true;
            case "crown":
                WalkIn("walk");
                return true;
            case "tiaris":
                Animate("magic");
                sendingDamage = sp + r.Range(-100, 200);
                magicName = "fireBall";
                // FireMagic sets the end delay and the camera itself, and the turn ends only after
                // the fireball reports its hit through FireOK.
                Invoke(nameof(FireMagic), 0.5f);
                return true;
            case "nightmare":
                WalkIn("walk");
                return true;
            case "kate":
                Animate("attack");
                sendingDamage = 120 + r.Range(0, 50);
                endTiming = 2.5f;
                CastSetUp();
                Invoke(nameof(UseMagic), 1f);
                return true;
            case "mulet":
                CastSetUp();
                Invoke(nameof(MuletAttack), 1f);
                return true;
            case "rivia":
                WalkIn("run");
                return true;
            case "necomis-pat":
            {
                // Rolls 0 to 2 dash, 3 to 7 cast, and higher ones heal.
                int roll = r.Range(0, 10);
                if (roll < 3) bs!.SetEnemyReadyToAttackDash();
                else if (roll <= 7)
                {
                    bs!.ui?.MiniTalkWindow(Obj, "3435");
                    Animate("attack");
                    sendingDamage = sp + r.Range(0, 100);
                    endTiming = 2f;
                    CastSetUp();
                    Circle("m#innc5i,,");
                    Invoke(nameof(UseMagic), 2f);
                }
                else
                {
                    Animate("attack");
                    // Here the pending power is the amount healed; OverHeal also ends the turn, so
                    // no end delay or UseMagic call is needed.
                    sendingDamage = 80f;
                    OverHeal();
                }
                return true;
            }
            case "pope":
                Animate("magic");
                sendingDamage = sp + plusDamage;
                plusDamage += 25f;
                endTiming = 2f;
                CastSetUp();
                Circle("m#innc4h,,");
                Invoke(nameof(UseMagic), 2f);
                return true;
            case "jirconia":
            {
                int i = bs!.nowTurnNum;
                // The unsigned cast turns -1 into a huge number, so one comparison rejects both a
                // negative index and one past the end. The raise stays in the list, so an attack
                // of 500 becomes 600, then 700 on the next turn.
                if ((uint)i < (uint)bs.attList.Count) bs.attList[i] += 100;
                bs.SetEnemyReadyToAttackDash();
                return true;
            }
            case "vezi2":
                CopyMove(ds);
                return true;
            case "aramute":
                // With 1000 maximum HP the roll lies between 4300 and 4600, and the bonus then
                // adds 50 more for each earlier turn.
                sendingDamage = r.Range(MathF.Floor(0.7f * ds.maxHp) + 3600f, ds.maxHp + 3600f) + plusDamage;
                plusDamage += MathF.Floor(0.05f * ds.maxHp);
                endTiming = 2f;
                CastSetUp();
                Circle("m#innc3t,,");
                Invoke(nameof(UseMagic), 2f);
                return true;
            case "lighteningDragon":
                Animate("magic");
                sendingDamage = sp + plusDamage;
                plusDamage += r.Range(80, 125);
                endTiming = 3f;
                CastSetUp();
                Circle("m#innc7t,,");
                Invoke(nameof(UseMagic), 2f);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The cast of the pending magic move.</summary>
    public void UseMagic()
    {
        // An id whose move schedules UseMagic needs a case here, since this step is what schedules
        // the hit and, through it, the end of the turn.
        switch (enemyID)
        {
            case "temar":
                bs!.enemyMagic = true;
                Invoke(nameof(SendTemarDamage), 1f);
                break;
            case "kate":
                bs!.enemyMagic = true;
                magicName = "darkAttack";
                MakeMagic();
                // The same power is used twice: it heals the caster now and strikes the player
                // half a second later.
                Heal(Self, sendingDamage);
                Sound("evil_1");
                Invoke(nameof(SendDamage), 0.5f);
                break;
            case "necomis-pat":
                Cast("innc5i", 2f);
                break;
            case "pope":
                Cast("holyAttack", 2f);
                break;
            case "aramute":
                Cast("innc3t", 1f);
                break;
            case "lighteningDragon":
                bs!.enemyMagic = true;
                if (attackTimes >= 5)
                {
                    // The power of this cast was fixed in RunMove, so this extra 100 counts only
                    // from the next turn.
                    plusDamage += 100f;
                    magicName = "thunder7t";
                    MakeMagic();
                    Invoke(nameof(SendDamage), 4f);
                    Invoke(nameof(TakeOff), 5f);
                }
                else
                {
                    // Act counts the turn before the move starts, so turn 1 uses thunder3t and
                    // turn 4 thunder6t; from turn 5 the branch above stays with thunder7t.
                    magicName = "thunder" + Num.Text(attackTimes + 2) + "t";
                    MakeMagic();
                    Invoke(nameof(SendDamage), 2.5f);
                    Invoke(nameof(TakeOff), 4f);
                }
                break;
            case "vezi2":
                CopyUseMagic();
                break;
        }
    }

    /// <summary>A magic hit with the effect <paramref name="name"/>, dealt after <paramref name="delay"/>.</summary>
    private void Cast(string name, float delay)
    {
        bs!.enemyMagic = true;
        magicName = name;
        MakeMagic();
        // SendDamage deals the power set in RunMove and ends the turn after endTiming: for "pope"
        // the hit comes 4 seconds into the move and the end at 6.
        Invoke(nameof(SendDamage), delay);
    }

    /// <summary>The strike of a walk-in, once close to the player.</summary>
    private void Strike()
    {
        switch (enemyID)
        {
            case "crown":
                Animate("attack");
                Invoke(nameof(CrownExplosion1), 0.4f);
                Invoke(nameof(CrownExplosion2), 0.7f);
                // The walk back starts after both hits at 0.4 and 0.7 seconds. Strikes set no end
                // delay, because the arrival at the starting point ends the turn.
                Invoke(nameof(ToIniPos), 1f);
                break;
            case "nightmare":
                Animate("attack");
                Invoke(nameof(NightmareAttack), 0.4f);
                Invoke(nameof(ToIniPos), 1f);
                break;
            case "rivia":
                Animate("attack");
                Invoke(nameof(RiviaAttack), 0.4f);
                Invoke(nameof(ToIniPos), 1f);
                break;
            case "vezi2":
                CopyStrike();
                break;
            default:
                // Without a strike of its own the enemy still walks back, as only that return ends
                // a walk-in's turn.
                Invoke(nameof(ToIniPos), 1f);
                break;
        }
    }

    // ---- temar ----

    public void MakeTemarFire()
    {
        var at = World.Find("fPoint");
        if (at == null) World.Log.Warn($"enemy '{Obj.Path}': no scene object 'fPoint' for the fire breath; it is made at the enemy");
        Make("Effect/temarFire", at?.Position ?? Obj.Position);
        Sound("fire_1");
    }

    public void SendTemarDamage()
    {
        // Checked before the sound and the explosion, so that a call left over from a finished
        // battle shows nothing either.
        if (!Fighting) return;
        bs!.ShakeScreen(0.5f, 1f);
        Sound("explosion_3");
        Make("Effect/meteoExplosion2", PlayerPos);
        bs.GetAttackDamage(sendingDamage);
        Invoke(nameof(EndTurn), endTiming);
    }

    public void TemarAttack()
    {
        Animate("attack");
        Invoke(nameof(TemarAttack2), 0.5f);
    }

    public void TemarAttack2()
    {
        Sound("explosion_3");
        Make("Effect/meteoExplosion", PlayerPos);
        // The claw's power is read from the battle's attack list, so the breath's pending power
        // and bonus play no part.
        Hit(OwnAttack());
        Invoke(nameof(EndTurn), 1f);
    }

    /// <summary>This enemy's own attack entry (0 when the battle does not list it).</summary>
    private float OwnAttack()
    {
        int i = Self;
        return bs != null && (uint)i < (uint)bs.attList.Count ? bs.attList[i] : 0f;
    }

    // ---- mulet ----

    public void MuletAttack()
    {
        Animate("attack");
        Invoke(nameof(MuletAttack2), 0.5f);
    }

    public void MuletAttack2()
    {
        Sound("explosion_3");
        Make("Effect/waterEffect3", PlayerPos);
        // With an attack of 300 and 1000 maximum HP the power falls between 300 and 1000.
        Hit(OwnAttack() + World.Random.Range(0f, MathF.Floor(0.7f * dataSet!.maxHp)));
        Invoke(nameof(EndTurn), 2f);
    }

    // ---- walk-in strikes ----

    public void CrownExplosion1()
    {
        Sound("explosion_3");
        Hit(plusDamage + 60f);
        // Raised between the two blasts, so the second gains from the first: 60 and 90 on the
        // first turn, 115 and 145 on the second.
        plusDamage += 10f;
    }

    public void CrownExplosion2()
    {
        Sound("explosion_3");
        Hit(plusDamage + 80f);
        plusDamage += 45f;
    }

    public void NightmareAttack()
    {
        Sound("fireout1");
        Make("Effect/darkAttack", PlayerPos);
        Hit(plusDamage + 220f);
        // The growth is at least 80: 1000 maximum HP gives 45, so 80 is used, while 2000 gives 90.
        plusDamage += MathF.Max(MathF.Floor(0.045f * dataSet!.maxHp), 80f);
    }

    public void RiviaAttack()
    {
        var ds = dataSet!;
        Sound("fireout1");
        Make("Effect/darkAttack", PlayerPos);
        // The power rises with the player's own defence and maximum HP: 200 and 1000 give 100 +
        // 250 + 400 = 750 on the first strike, and 830 on the next.
        Hit(MathF.Floor(0.5f * ds.def + 0.25f * ds.maxHp) + 400f + plusDamage);
        plusDamage += MathF.Max(MathF.Floor(0.05f * ds.maxHp), 80f);
    }
}
