using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The player's attack command: a target (automatic with one enemy left, else a touch on an enemy), the dash over
// the navigation mesh, the strike or the growing combo, the run back and the end of her turn. Also the turn circle
// under the actor and the allied dwarf missile.
public partial class BattleSystem
{
    private const float DashBonus = 6f;

    /// <summary>The attack button of the command window.</summary>
    [Does("attacks")]
    public void Attack()
    {
        CloseCommandWindow();
        Invoke(nameof(SetPlayerReadyToAttackDash), 0.2f);
        if (!Switch(StorySwitches.TutorialBattleOver)) RemoveNamed("blackInfoWindow_rightDown2");
    }

    public void SetPlayerReadyToAttackDash()
    {
        int living = Living(out int last);
        if (living == 2 && EnemyAt(last) is { } target)
        {
            attackDashTarget = target;
            SetAttackPositionAndAngle();
            BeginDash(target);
            SetTargettingCircle(target);
            Turn.SpendCommandOffer();
            SetAgtPlus();
            attackStep = 0;
            attackTimes++;
            Invoke(nameof(StartAttackDash), 0.1f);
        }
        else if (living > 2)
        {
            SetTargetting();
            Invoke(nameof(StartAttackDash2), 0.1f);
        }
    }

    /// <summary>Destination, stop distance, the camera following her and the dash speed.</summary>
    private void BeginDash(SceneObject target)
    {
        if (agent != null && agent.IsActiveAndEnabled) agent.SetDestination(NavDestination(target.Position));
        dashStopDistance = target.GetComponent<Obj_basic>()?.attackStopDistance ?? 0f;
        if (eventOperator != null) eventOperator.cameraTraceToPlayer = true;
        if (agent != null)
        {
            dashBaseSpeed = agent.speed;
            agent.speed += DashBonus;
        }
        World.Log.Show(Channel, "vezi attacks " + target.Name, HerName() + " attacks " + Called(target));
    }

    /// <summary>The camera shows every enemy while a target is awaited.</summary>
    public void SetTargetting() => AwaitTarget(prompt: true);

    /// <summary>The camera shows every enemy; <paramref name="prompt"/> off when a lesson asks for the target in its place.</summary>
    private void AwaitTarget(bool prompt)
    {
        Turn.StartEffect();
        if (emptyObject != null) CameraToNowTargetCharacter(emptyObject);
        if (prompt) ui?.ShowInfoText(0, true);
    }

    public void StartAttackDash()
    {
        SetBasicSight();
        PlayerAnimate("run_1", 0.1f);
        playerAttackActing = true;
    }

    public void StartAttackDash2()
    {
        playerAttackActing = true;
        playerReadyToAttackDash = true;
    }

    /// <summary>Every frame of a battle: the touch that chooses the enemy, then the dash, the strike and the run back.</summary>
    public void PlayerAttackAct()
    {
        if (playerReadyToAttackDash) TouchChoice();
        if (playerAttackActing && !playerReadyToAttackDash) AttackSteps();
    }

    private void TouchChoice()
    {
        if (Touched() is not { } o) return;
        if (o.Layer == PhysicsLayers.Enemy)
        {
            attackDashTarget = o;
            SetAttackPositionAndAngle();
            BeginDash(o);
            PlayerAnimate("run_1", 0.1f);
            playerReadyToAttackDash = false;
            playerAttackActing = true;
            if (!View.wideView) SetBasicSight();
            Turn.SpendCommandOffer();
            SetAgtPlus();
            attackStep = 0;
            attackTimes++;
            SetTargettingCircle(o);
            return;
        }
        if (!Switch(StorySwitches.SpellLessonOver)) return;
        playerAttackActing = false;
        playerReadyToAttackDash = false;
        Turn.StartEffect();
        if (playerObj != null) CameraToNowTargetCharacter(playerObj);
        ui?.ShowInfoText(InfoTexts.TargetChoiceCancelled, true);
        Turn.CancelChoice();
        Invoke(nameof(ShowAttackWindow), 0.6f);
    }

    private void AttackSteps()
    {
        if (!Alive(playerObj)) return;
        var p = playerObj!;
        switch (attackStep)
        {
            case 0:
            {
                var target = attackDashTarget;
                if (!Alive(target)) return;
                if (Vector3.Distance(target!.Position, p.Position) >= dashStopDistance)
                {
                    if (BattleWalk.CanWalk(agent))
                    {
                        // Her walk ended out of range (the enemy stands beyond the ground's edge): the dash ends
                        // where she stopped, and she strikes from there.
                        if (!BattleWalk.Arrived(agent!)) return;
                        World.Log.Info(Channel, $"vezi's dash ends out of reach of {target.Name}");
                    }
                    // She cannot walk (a script switched her agent off): she is put where her dash ends.
                    else BattleWalk.Place(p, agent, BattleWalk.Short(p.Position, target.Position, 0.5f * dashStopDistance));
                }
                FaceYaw(p, target.Position);
                if (attackCount == 0)
                {
                    PlayerAnimate("attack_1", 0.1f);
                    Invoke(nameof(AttackShake), 0.5f);
                    Invoke(nameof(MakeAttackStep3), 1f);
                    attackStep = 1;
                }
                else
                {
                    PlayerAnimate(AttackState(Math.Min(attackCount + 1, 6)), 0.1f);
                    Invoke(nameof(AttackShake), 0.5f);
                    Invoke(nameof(MultiAttack), 1.2f);
                    attackStep = 100;
                }
                if (agent != null && agent.IsActiveAndEnabled) agent.SetDestination(NavDestination(p.Position));
                break;
            }
            case 3:
                PlayerAnimate("run_1", 0.1f);
                if (BattleWalk.CanWalk(agent)) agent!.SetDestination(NavDestination(iniBattlePos));
                else BattleWalk.Place(p, agent, iniBattlePos);
                attackStep = 4;
                break;
            case 4:
                if (BattleWalk.CanWalk(agent) && agent!.remainingDistance != 0f) return;
                if (dataSet != null && dataSet.addedAttackTime > 0 && attackCount < dataSet.addedAttackTime) attackCount++;
                if (eventOperator != null) eventOperator.cameraTraceToPlayer = false;
                // The sea sets her speed as she wades in and out: taking the bonus off that would leave it wrong.
                if (agent != null) agent.speed = dashBaseSpeed;
                Invoke(nameof(IdleAfterAttack), 0.1f);
                p.Rotation = Rotations.Euler(0f, iniRotationY, 0f);
                playerAttackActing = false;
                Invoke(nameof(EndTurn), 0.5f);
                break;
        }
    }

    private static readonly string[] AttackStates = { "attack_1", "attack_2", "attack_3", "attack_4", "attack_5", "attack_6" };

    private static string AttackState(int n) => AttackStates[n - 1];

    /// <summary>The avatar's combo of <see cref="attackCount"/> strikes (at most five).</summary>
    public void MultiAttack()
    {
        if (attackCount >= 6) attackCount = 5;
        var avatar = Avatar;
        if (avatar == null) World.Log.Warn("battle: no player avatar for the strike combo");
        else avatar.SetDamage(attackCount);
    }

    /// <summary>The attack animation has ended (reported by the state behaviour on the end of every attack clip).</summary>
    public void EndAttackAction()
    {
        attackStep = 2;
        Invoke(nameof(MakeAttackStep3), attackCount <= 5 ? 0.5f : 1f);
    }

    public void MakeAttackStep3() => attackStep = 3;

    public void SetAttackPositionAndAngle()
    {
        if (!Alive(playerObj)) return;
        var p = playerObj!;
        iniBattlePos = p.Position;
        if (Alive(attackDashTarget)) FaceYaw(p, attackDashTarget!.Position);
        iniRotationY = p.EulerAngles.Y;
    }

    public void SetTargettingCircle(SceneObject target)
    {
        PlaySound("put_1");
        var ring = Make("UI/targettingCircle", target.Position + new Vector3(0f, 0.2f, 0f));
        var anim = ring?.Find("circle")?.GetComponent<Animator>();
        anim?.Play("TargettingCircleOpen");
    }

    public void PlayerAnimate(string s, float times) => Avatar?.Animate(s, times);

    /// <summary>Chooses enemy <paramref name="num"/> while a target is awaited; commits nothing (reachable by name only).</summary>
    public void PickTarget(int num)
    {
        if (!magicTargetting && !playerReadyToAttackDash) return;
        var target = EnemyAt(num);
        if (target == null) return;
        if (magicTargetting)
        {
            MagicTargetChosen(target);
            return;
        }
        attackDashTarget = target;
        SetAttackPositionAndAngle();
        BeginDash(target);
        PlayerAnimate("run_1", 0.1f);
        playerReadyToAttackDash = false;
        playerAttackActing = true;
        if (!View.wideView) SetBasicSight();
        SetTargettingCircle(target);
    }

    /// <summary>Counts an attack as committed (reachable by name only).</summary>
    public void AttackDone()
    {
        Turn.SpendCommandOffer();
        SetAgtPlus();
        attackStep = 0;
        attackTimes++;
    }

    /// <summary>The ring under the actor: blue under her or a companion, red under an enemy.</summary>
    public void SetTurnCirclePosition()
    {
        if (!Alive(turnCircle)) return;
        var circle = turnCircle!;
        SceneObject? owner;
        string texture;
        if (nowTurnTargetObj != null || nowTurnNum == playerNum)
        {
            if (nowEnemyCount >= 1) PlaySound("put_1");
            owner = cameraTargetObj;
            texture = "UI/turnCircle_blue";
        }
        else
        {
            PlaySound("enemyTurn");
            owner = EnemyAt(nowTurnNum);
            texture = "UI/turnCircle_red";
        }
        if (!Alive(owner)) return;
        circle.SetParent(owner, keepWorldPlacement: true);
        circle.Position = owner!.Position + new Vector3(0f, 0.2f, 0f);
        var mesh = circle.Find("circle")?.GetComponent<MeshRenderer>();
        var material = mesh?.material;
        if (material != null) material.mainTexture = World.Resources.Load<Texture>(texture);
    }

    public void DwarfMisile()
    {
        int i = FirstLivingByHp();
        Turn.StartEffect();
        if (EnemyAt(i) is { } e) CameraToNowTargetCharacter(e);
        PlaySound("missile");
        Invoke(nameof(SendMisileDamage), 1.4f);
    }

    public void SendMisileDamage()
    {
        PlaySound("explosion_3");
        int i = FirstLivingByHp();
        if (EnemyAt(i) is { } e) Make("Effect/bombExplosion", e.Position);
        float power = (dataSet?.sp ?? 0f) + 400f * (attackTimes / 3);
        _hitBy = "the dwarves' missile";
        for (int k = 0; k < hpList.Count; k++)
            if (hpList[k] > 0) SendAttDamageToEnemy(k, power);
        _hitBy = null;
        attackTimes++;
        RemoveNamed("panel_infoTextWindow");
        Invoke(nameof(EndMissile), 1f);
    }

    public void EndMissile()
    {
        if (playerObj != null) CameraToNowTargetCharacter(playerObj);
        if (BattleCount() < 2) EndBattle();
        else Invoke(nameof(ShowAttackWindow), 0.5f);
    }

    private int FirstLivingByHp()
    {
        for (int k = 0; k < hpList.Count; k++)
            if (hpList[k] > 0) return k;
        return 0;
    }

    public void FireAttackOff() => fireAttacking = false;

    private void RemoveNamed(string name)
    {
        var o = World.Find(name);
        if (o != null) UIOperator.Discard(o);
    }
}
