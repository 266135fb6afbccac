using System.Text;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The turn scheduler: agility accumulators decide who acts next; a turn is dispatched when the camera reaches the
// actor, and every action ends in EndTurn, which picks the next actor or ends the battle.
public partial class BattleSystem
{
    private readonly StringBuilder _line = new();
    // What makes the hits being dealt when it is neither her strike, a companion nor her spell (a burn, the dwarves' missile).
    private string? _hitBy;

    /// <summary>Effective agility of participant <paramref name="index"/>: the base scaled by its ice modifier.</summary>
    public float GetAgt(int index) => MathF.Floor(oriAgtList[index] * (bufAgtList[index] + 1f));

    /// <summary>An action starts: its actor's accumulator is cut to 80 %, every other living one grows.</summary>
    public void SetAgtPlus()
    {
        for (int i = 0; i < agtList.Count; i++)
        {
            if (i == nowTurnNum) agtList[i] = MathF.Floor(agtList[i] * 0.8f);
            else if (agtList[i] > Dead && !subActing) agtList[i] += MathF.Max(GetAgt(i), 4f);
        }
        RefreshAgtPanel();
    }

    /// <summary>The largest accumulator acts next (the lowest index on a tie); its ice wears off a little.</summary>
    public void CheckNowTurnNum() => Pick(tell: true);

    /// <param name="tell">False for the battle start's second look at its first pick, which gives the same actor: a pick is told once.</param>
    private void Pick(bool tell)
    {
        int best = 0;
        for (int i = 1; i < agtList.Count; i++)
            if (agtList[i] > agtList[best]) best = i;
        Turn.Pick(best, playerNum);
        if (bufAgtList[best] < 0f)
        {
            bufAgtList[best] += 0.05f;
            if (bufAgtList[best] > 0f) bufAgtList[best] = 0f;
        }
        if (!tell) return;
        _line.Clear().Append("pick ").Append(Who(nowTurnNum)).Append(" (accumulators");
        for (int i = 0; i < agtList.Count; i++)
        {
            _line.Append(' ');
            if (agtList[i] == Dead) _line.Append("dead");
            else Num.Append(_line, agtList[i]);
        }
        // Who acts is seen; the accumulators behind the choice are for the reader of a transcript.
        World.Log.Info(Channel, _line.Append(')').ToString());
    }

    /// <summary>Living participants, the player included.</summary>
    public int BattleCount() => nowEnemyCount = LivingCount();

    /// <summary>The same count without storing it, so that the count of an ended battle stays 0.</summary>
    private int LivingCount()
    {
        int n = 0;
        for (int i = 0; i < agtList.Count; i++)
            if (agtList[i] != Dead) n++;
        return n;
    }

    public void SetTurnValue()
    {
        if (BattleCount() > 1) CheckNowTurnNum();
        else
        {
            nowEnemyCount = 0;
            EndBattle();
        }
    }

    /// <summary>The end of every action: burns and status ticks, the after-turn companion, then the next pick.</summary>
    public void EndTurn()
    {
        // A late end of turn (a companion's, a projectile's report) after the battle ended does nothing.
        if (!battleStart)
        {
            RefreshAgtPanel();
            return;
        }
        if (dataSet is { hp: <= 0f })
        {
            // She fell to 0 without an enemy's blow (a stat-down item): the defeat road ends the battle.
            Defeat();
            return;
        }
        if (!lose)
        {
            for (int i = 0; i < enemyObj.Count; i++)
            {
                SendFireEffectDamageToAll();
                var w = EnemyAt(i)?.GetComponent<Warrior>();
                w?.CheckBufTime();
            }
            if (moonPower < maxMoonPower + 1f) HideMoonBlade();
            Turn.Close();
            Turn.ChooseAfterTurn(friendPlayer, Companion(friendPlayer), subPlayer, Companion(subPlayer));
            SetTurnValue();
            if (!battleStart) return;
            if (Alive(nowTurnTargetObj)) cameraTargetObj = nowTurnTargetObj;
            CameraToTurn();
            if (Alive(turnCircle)) SetTurnCirclePosition();
        }
        RefreshAgtPanel();
    }

    /// <summary>
    /// The camera goes to the turn's actor: the companion chosen for the turn (shown once), else the picked
    /// participant; an enemy's own view decides whether the camera widens. The turn circle follows.
    /// </summary>
    private void CameraToTurn()
    {
        var target = Turn.ShowCompanion(friendPlayer, subPlayer);
        if (target == null && nowTurnNum == playerNum)
        {
            Turn.ShowPlayer();
            target = playerObj;
        }
        else if (target == null)
        {
            target = EnemyAt(nowTurnNum);
            bool wide = target?.GetComponent<Obj_basic>() is { wideScreenBattle: true };
            if (wide) View.Widen();
            else View.Narrow();
        }
        cameraTargetObj = target;
        SetTurnCirclePosition();
        Aim(target);
    }

    /// <summary>
    /// A companion's action is over (<paramref name="isFriend"/>: the story friend's, else the pet's): the turn goes
    /// back to her when it was taken before hers, closes when it was an after-turn slot, else the camera goes to the
    /// turn's actor.
    /// </summary>
    internal void CompanionTurnEnded(bool isFriend)
    {
        cameraTraceToNowTarget = false;
        Turn.CompanionDone(isFriend);
        if (BattleCount() < 2) EndBattle();
        else if (subPlayerBeforeActed || friendPlayerBeforeActed) CheckPlayerAct();
        else if (afterFriendPlayerTurn || afterSubPlayerTurn)
        {
            Turn.CompanionStill();
            EndTurn();
            Turn.AfterTurnDone();
        }
        else
        {
            CameraToTurn();
            SetTurnCirclePosition();
        }
        Turn.CompanionStill();
    }

    private SubPlayer? Companion(SceneObject? o) => Alive(o) ? o!.GetComponent<SubPlayer>() : null;

    /// <summary>The end of an enemy's turn: its dash bonus is taken back, it settles facing the player.</summary>
    public void EndEnemyTurn()
    {
        var e = EnemyAt(nowTurnNum);
        if (e == null) return;
        if (enemyReadyToAttackDash)
        {
            var a = e.GetComponent<NavMeshAgent>();
            if (a != null) a.speed -= 6f;
        }
        cameraTraceForNowEnemy = false;
        if (eventOperator != null) eventOperator.cameraTraceToPlayer = false;
        Animate(e, "idle", 0.1f);
        if (Alive(playerObj)) FaceYaw(e, playerObj!.Position);
        enemyReadyToAttackDash = false;
        EndTurn();
    }

    /// <summary>The player's turn: companions that act before her first, then the command window.</summary>
    public void CheckPlayerAct()
    {
        if (!playerActed) Turn.ChooseBeforePlayer(friendPlayer, Companion(friendPlayer), subPlayer, Companion(subPlayer));
        if (!playerActed && Alive(nowTurnTargetObj))
        {
            cameraTargetObj = nowTurnTargetObj;
            CameraToTurn();
            Invoke(nameof(PartnerAct), 0.5f);
            return;
        }
        Turn.BeforePlayerDone();
        ShowAttackWindow();
    }

    public void PartnerAct()
    {
        if (nowTurnTargetObj == friendPlayer && !friendPlayerBeforeActed && Alive(friendPlayer)) FriendPlayerAct();
        else if (nowTurnTargetObj == subPlayer && !subPlayerActed && Alive(subPlayer)) SubPlayerAct();
    }

    public void FriendPlayerAct() => GiveTurn(Companion(friendPlayer));

    public void SubPlayerAct() => GiveTurn(Companion(subPlayer));

    private void GiveTurn(SubPlayer? c)
    {
        if (c == null) return;
        c.LinkTo(this);
        c.Act();
    }

    /// <summary>The camera has reached the actor: the turn starts.</summary>
    private void Dispatch()
    {
        if (cameraTargetObj != null) SetCameraDestination(cameraTargetObj);
        if (cameraTargetObj != null && cameraTargetObj == friendPlayer)
        {
            Turn.StartActing();
            FriendPlayerAct();
        }
        else if (cameraTargetObj != null && cameraTargetObj == subPlayer)
        {
            Turn.StartActing();
            SubPlayerAct();
        }
        else if (nowTurnNum == playerNum)
        {
            bool wideFirst = enemyObj.Count > 0 && enemyObj[0].GetComponent<Obj_basic>() is { wideScreenBattle: true };
            if (Switch(StorySwitches.FriendDwarves) && wideFirst && turnTimes >= 1 && turnTimes % 4 == 0)
            {
                ui?.ShowInfoText(257, true);
                Invoke(nameof(DwarfMisile), 0.4f);
                Turn.StartActing();
            }
            else CheckPlayerAct();
        }
        else
        {
            SendFireEffectDamageToNowTurnEnemy();
            Turn.StartActing();
            EnemyAttack();
        }
    }

    private void RefreshAgtPanel()
    {
        if (Alive(agtPanel)) agtPanel!.GetComponent<AgtPanel>()?.SetBar();
    }
}
