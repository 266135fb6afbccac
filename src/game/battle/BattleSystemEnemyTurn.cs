/*
 * Runs one enemy's turn as a chain of delayed calls and numbered steps. EnemyAttack ends the turn
 * of a fallen enemy, hands over to an EnemyBattle component if there is one, or schedules
 * SetEnemyReadyToAttackDash, which starts the run and raises enemyReadyToAttackDash. Only then
 * does EnemyAttackAct do anything: each call handles at most one value of attackStep, from
 * approach and strike to the run back. The methods share nowTurnNum, attackStep and iniBattlePos,
 * and look the enemy up again each time, since it may be gone after a delay.
 */
using System.Numerics;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The generic enemy turn: the enemy runs at the player, strikes once in range, runs back and ends its turn. An enemy
// with its own behaviour component takes its turn there instead.
public partial class BattleSystem
{
    /// <summary>The turn of the enemy <see cref="nowTurnNum"/>, once the camera has reached it.</summary>
    public void EnemyAttack()
    {
        var e = EnemyAt(nowTurnNum);
        if (e == null || hpList[nowTurnNum] < 1)
        {
            EndTurn();
            return;
        }
        SetAgtPlus();
        cameraTraceForNowEnemy = true;
        // Stored before the enemy moves, because step 3 sends it back to this spot.
        iniBattlePos = e.Position;
        var special = e.GetComponent<EnemyBattle>();
        if (special != null)
        {
            // A behaviour whose start found no manager object hands its turn back to the battle that gave it.
            special.bs ??= this;
            special.dataSet ??= dataSet;
            special.Act();
            return;
        }
        Invoke(nameof(SetEnemyReadyToAttackDash), 0.2f);
    }

    public void SetEnemyReadyToAttackDash()
    {
        var e = EnemyAt(nowTurnNum);
        if (e == null) return;
        attackStep = 0;
        var a = e.GetComponent<NavMeshAgent>();
        bool still = e.GetComponent<Obj_basic>() is { staticPosition: true };
        if (still)
        {
            if (a != null) Go(a, NavDestination(e.Position));
        }
        else
        {
            Animate(e, "run", 0f);
            if (a is { IsActiveAndEnabled: true } && !a.isOnNavMesh)
            {
                // The agent is off while the enemy is put on the walkable mesh, so that it starts
                // again from the new position.
                a.Enabled = false;
                e.Position = NavDestination(e.Position);
                a.Enabled = true;
            }
            if (Alive(playerObj))
            {
                if (BattleWalk.CanWalk(a)) a!.SetDestination(NavDestination(playerObj!.Position));
                else
                {
                    CannotWalk(e, a);
                    float range = e.GetComponent<Obj_basic>()?.attackStopDistance ?? 0f;
                    // An enemy that cannot walk is put near her at once; half the strike range is
                    // passed so that step 0 finds her in reach, for example 1 for a range of 2.
                    BattleWalk.Place(e, a, BattleWalk.Short(e.Position, playerObj!.Position, 0.5f * range));
                }
            }
        }
        if (a != null) a.speed += DashBonus;
        enemyReadyToAttackDash = true;
    }

    /// <summary>
    /// Does nothing for a missing agent or one that cannot walk, so callers need no check of their
    /// own.
    /// </summary>
    private static void Go(NavMeshAgent? a, Vector3 to)
    {
        if (BattleWalk.CanWalk(a)) a!.SetDestination(to);
    }

    /// <summary>Enemies already warned of that cannot walk; each is named once.</summary>
    private readonly List<SceneObject> _cannotWalk = new();

    private void CannotWalk(SceneObject e, NavMeshAgent? a)
    {
        if (_cannotWalk.Contains(e)) return;
        _cannotWalk.Add(e);
        World.Log.Warn("enemy " + BattleWalk.Warning(e, a));
    }

    public void EnemyAttackAct()
    {
        if (!enemyReadyToAttackDash) return;
        var e = EnemyAt(nowTurnNum);
        if (e == null || !Alive(playerObj)) return;
        var basic = e.GetComponent<Obj_basic>();
        bool still = basic is { staticPosition: true };
        var a = e.GetComponent<NavMeshAgent>();
        switch (attackStep)
        {
            case 0:
            {
                float range = basic?.attackStopDistance ?? 0f;
                // A static enemy strikes from any distance; a moving one waits here, call after
                // call, until it is closer than its range.
                if (!still && Vector3.Distance(playerObj!.Position, e.Position) >= range) return;
                e.LookAt(playerObj!.Position);
                if (basic != null && basic.attackStartSound.Length > 0) PlaySound(basic.attackStartSound);
                Animate(e, "attack", still ? 0.3f : 0.1f);
                float t = basic?.attackShakeTime ?? 0f;
                Invoke(nameof(AttackShake), t == 0f ? 0.5f : t);
                // Its own position as destination ends the run, so the blow is struck on the spot.
                Go(a, NavDestination(e.Position));
                attackStep = 1;
                break;
            }
            case 1:
            {
                attackStep = 2;
                float t = basic?.attackShakeTime ?? 0f;
                // Step 2 has no case, so calls do nothing while this wait runs. With a shake time
                // of 0.8, AttackShake comes 0.8 s after the strike and this about 1.8 s after;
                // with 0, they come at 0.5 s and about 1 s.
                Invoke(nameof(MakeAttackStep3), t + 1f);
                break;
            }
            case 3:
                Animate(e, "run", 0f);
                if (still || BattleWalk.CanWalk(a)) Go(a, NavDestination(iniBattlePos));
                else BattleWalk.Place(e, a, iniBattlePos);
                attackStep = 4;
                break;
            case 4:
                // An enemy that cannot walk was already put back in step 3, so its turn ends
                // without reading the agent's distance.
                if (!BattleWalk.CanWalk(a) || a!.remainingDistance == 0f) EndEnemyTurn();
                break;
        }
    }
}
