using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// A companion in battle: the pet beside the player or a story friend a script has joined. This file holds its
/// registration, its turn (banner, action, hand-back), the per-frame dash and growth steps and its battle reset;
/// the actions themselves are in the file beside it.
/// </summary>
public partial class SubPlayer : Component
{
    /// <summary>The companion acts just before each of her turns; a story friend's is set by its id.</summary>
    public bool actBeforePlayerTurn;
    /// <summary>The companion acts right after each of her turns; a story friend's is set by its id.</summary>
    public bool actAfterPlayerTurn;
    /// <summary>The companion acts right after an enemy's turn; a story friend's is set by its id.</summary>
    public bool actAfterEnemyTurn;
    internal BattleSystem? bs;
    internal bool setting;
    /// <summary>The companion id that picks its caption and its action ("justice", "blackJoe", "whiteCat" ...).</summary>
    public string enemyID = "";
    internal float power;
    internal DataSet? dataSet;
    internal SceneObject? playerObj;
    internal Player? player;
    internal SceneObject? dashTargetObj;
    internal bool dashAttack;
    internal int attackStep;
    internal int dashTargetNum;
    internal Vector3 iniPos;
    internal float dashStopDistance;
    internal EventOperator? eo;
    internal bool friend;
    internal bool selfDashAttack;
    internal bool attackHeal;
    internal float power2;
    internal NavMeshAgent? agent;
    internal bool giantMode;
    internal int attackTimes;
    internal Vector3 iniScale;
    internal bool growStart;
    internal bool miniStart;
    internal bool giantCheck;
    internal string attackName = "attack";
    /// <summary>Blows taken by blackJoe's guard in this battle; template value, 0 after each battle.</summary>
    public int blackJoeHit;
    internal SceneObject? nukeObj;
    internal bool blackJoeHitReady;
    /// <summary>blackJoe stands guard and takes the enemies' blows aimed at her.</summary>
    public bool blackJoeHitReadyOk;
    internal Vector3 blackJoeDefPoint;
    /// <summary>blackJoe lies knocked down.</summary>
    public bool blackJoeDown;
    internal bool attackHighHP;
    internal float iniSpeed;
    internal bool attackWithPlayerMode;
    internal string magicName = "";
    internal string magicType = "";
    internal int actNum;
    internal bool onlyAnimalDash;
    internal float plusPower;

    private bool _warnedUnknown;

    /// <summary>Script hook: joins the battles as the companion <paramref name="id"/>; the story friends take fixed turn slots.</summary>
    public void SetStart(string id)
    {
        plusPower = 0f;
        attackHighHP = World.Settings.GetInt("patAttack") == 1;
        if (setting) return;
        FindSM();
        enemyID = id;
        // A story friend's turn slots are its entry's; a pet keeps those its template gave it.
        if (Acts.TryGetValue(id, out var entry) && entry.Friend is { } slots)
        {
            friend = true;
            (actBeforePlayerTurn, actAfterPlayerTurn, actAfterEnemyTurn) = (slots.BeforeHers, slots.AfterHers, slots.AfterAnEnemys);
        }
        if (bs != null)
        {
            if (friend) bs.friendPlayer = Obj;
            else bs.subPlayer = Obj;
        }
        setting = true;
    }

    /// <summary>The pet's links, refreshed at every battle start.</summary>
    public void SetStart()
    {
        attackHighHP = World.Settings.GetInt("patAttack") == 1;
        if (!setting) FindSM();
    }

    /// <summary>
    /// Takes the links a companion that found no manager object lacks from the battle giving it its turn, so that
    /// the turn it is given can be handed back.
    /// </summary>
    internal void LinkTo(BattleSystem battle)
    {
        if (bs != null && dataSet != null) return;
        bs ??= battle;
        dataSet ??= battle.dataSet;
        eo ??= battle.eventOperator;
        playerObj ??= dataSet?.playerObj;
        player ??= playerObj?.GetComponent<Player>();
        agent ??= GetComponent<NavMeshAgent>();
    }

    public void FindSM()
    {
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        bs = manager?.GetComponent<BattleSystem>();
        eo = manager?.GetComponent<EventOperator>();
        playerObj = dataSet?.playerObj;
        player = playerObj?.GetComponent<Player>();
        agent = GetComponent<NavMeshAgent>();
        if (agent != null) agent.radius = 0.01f;
    }

    /// <summary>The companion's turn: its banner, then its action 0.7 s later.</summary>
    public void Act()
    {
        if (bs == null || dataSet == null) FindSM();
        if (bs == null || dataSet == null)
        {
            World.Log.Warn($"companion '{Obj.Path}': no battle or game state to act in; its turn passes");
            return;
        }
        bs.Turn.CompanionActs();
        if (bs.BattleCount() < 2)
        {
            EndTurn();
            return;
        }
        bs.ui?.MakeSubPlayerActPanel(enemyID, GetActID());
        Invoke(nameof(ActIt), 0.7f);
    }

    /// <summary>Hands the turn back to the battle.</summary>
    public void EndTurn()
    {
        var b = bs!;
        Animate("idle");
        // A turn that ends after its battle was torn down (a late report) hands nothing back.
        if (!b.battleStart) return;
        if (!friend && agent != null && dataSet is not { ridingMode: true }) agent.stoppingDistance = 3.1f;
        b.CompanionTurnEnded(friend);
    }

    protected override void Update()
    {
        GuardWalk();
        if (giantCheck) Growth();
        if (dashAttack) Dash();
    }

    private void GuardWalk()
    {
        if (!blackJoeHitReady) return;
        var a = GetComponent<NavMeshAgent>();
        if (!BattleWalk.CanWalk(a))
        {
            CannotWalk(a);
            BattleWalk.Place(Obj, a, new Vector3(blackJoeDefPoint.X, Obj.Position.Y, blackJoeDefPoint.Z));
        }
        var point = new Vector3(blackJoeDefPoint.X, Obj.Position.Y, blackJoeDefPoint.Z);
        if (Vector3.Distance(Obj.Position, point) >= 0.8f) return;
        Invoke(nameof(EndTurn), 0.5f);
        if (playerObj != null) Obj.Rotation = playerObj.Rotation;
        bs?.ui?.MiniTalkWindow(Obj, "2555");
        blackJoeHitReady = false;
        blackJoeHitReadyOk = true;
    }

    private void Growth()
    {
        var b = bs;
        var cam = b?.cameraObj?.GetComponent<Camera>();
        bool fov = cam != null && b?.View is { wideView: false, absoluteWiding: false };
        float dt = World.Time.deltaTime;
        if (miniStart)
        {
            if (Obj.LocalScale.X > iniScale.X)
            {
                Obj.LocalScale *= 0.9f;
                if (fov && cam!.fieldOfView > b!.View.basicSight) cam.fieldOfView -= 30f * dt;
            }
            else
            {
                if (fov) cam!.fieldOfView = b!.View.basicSight;
                giantMode = growStart = miniStart = false;
            }
        }
        else if (growStart && Obj.LocalScale.X < 3f * iniScale.X)
        {
            Obj.LocalScale *= 1.05f;
            if (fov && cam!.fieldOfView < 30f) cam.fieldOfView += 30f * dt;
        }
    }

    private void Dash()
    {
        var basic = GetComponent<Obj_basic>();
        var pAgent = playerObj?.GetComponent<NavMeshAgent>();
        if (attackStep == 1 && dashTargetObj != null)
        {
            if (selfDashAttack)
            {
                if (Vector3.Distance(Obj.Position, dashTargetObj.Position) >= dashStopDistance) return;
                Go(agent, Obj.Position);
                if (basic != null && basic.attackStartSound.Length > 0) dataSet?.PlaySound(basic.attackStartSound);
                if (giantMode)
                {
                    iniScale = Obj.LocalScale;
                    growStart = true;
                }
                Animate(attackName);
                attackName = "attack";
                float t = basic != null && basic.attackShakeTime > 0f ? basic.attackShakeTime : 0.5f;
                Invoke(nameof(AttackShake), t);
                Invoke(nameof(ToIniPosAnimal), t + 0.5f);
                attackStep = 2;
            }
            else if (playerObj != null)
            {
                if (Vector3.Distance(playerObj.Position, dashTargetObj.Position) >= dashStopDistance) return;
                Go(pAgent, playerObj.Position);
                float t;
                if (onlyAnimalDash) t = basic?.attackShakeTime ?? 0f;
                else
                {
                    player?.Animate("attackWithPat", 0.1f);
                    t = 0.5f;
                }
                Invoke(nameof(AttackShake), t);
                attackStep = 2;
            }
        }
        else if (attackStep == 3)
        {
            if (selfDashAttack)
            {
                if (BattleWalk.CanWalk(agent) && agent!.remainingDistance >= 0.2f) return;
                Animate("idle");
                FaceYaw(Obj, dashTargetObj);
                if (iniSpeed > 0f && pAgent != null) pAgent.speed = iniSpeed;
                attackStep = 0;
                dashAttack = false;
                if (attackHeal)
                {
                    power = power2;
                    dataSet?.PlaySound("lightHeal");
                    MakeEffect(playerObj, "healEffect");
                    Heal();
                }
                else Invoke(nameof(EndTurn), 0.7f);
            }
            else
            {
                if (BattleWalk.CanWalk(pAgent) && pAgent!.remainingDistance != 0f) return;
                player?.Animate("idle", 0.1f);
                if (playerObj != null) FaceYaw(playerObj, dashTargetObj);
                if (iniSpeed > 0f && pAgent != null) pAgent.speed = iniSpeed;
                Invoke(nameof(EndTurn), 0.7f);
                attackStep = 0;
                dashAttack = false;
            }
        }
    }

    private static void Go(NavMeshAgent? a, Vector3 to)
    {
        if (BattleWalk.CanWalk(a)) a!.SetDestination(to);
    }

    private bool _warnedWalk;

    private void CannotWalk(NavMeshAgent? a)
    {
        if (_warnedWalk) return;
        _warnedWalk = true;
        World.Log.Warn("companion " + BattleWalk.Warning(Obj, a));
    }

    /// <summary>Sends <paramref name="o"/> to <paramref name="to"/>, or puts it there when it cannot walk.</summary>
    private void WalkOrPlace(SceneObject o, NavMeshAgent? a, Vector3 to)
    {
        if (BattleWalk.CanWalk(a)) a!.SetDestination(to);
        else
        {
            CannotWalk(a);
            BattleWalk.Place(o, a, to);
        }
    }

    private static void FaceYaw(SceneObject o, SceneObject? target)
    {
        if (target == null || target.IsRemoved) return;
        o.LookAt(target.Position);
        o.Rotation = Rotations.Euler(0f, o.EulerAngles.Y, 0f);
    }

    /// <summary>Back to the start after its own dash; a grown companion starts shrinking.</summary>
    public void ToIniPosAnimal()
    {
        if (growStart) miniStart = true;
        Animate("run");
        WalkOrPlace(Obj, agent, iniPos);
        Invoke(nameof(SetAttackStep3), 0.1f);
    }

    /// <summary>The player runs back to her start after a dash she made with the companion.</summary>
    public void ToIniPos()
    {
        // Only a dash carried her off; a strike without one (blackJoe's nuke) leaves her standing as she was.
        if (!dashAttack) return;
        player?.Animate("run_1", 0.1f);
        var a = playerObj?.GetComponent<NavMeshAgent>();
        if (a != null) a.stoppingDistance = 0f;
        if (playerObj != null) WalkOrPlace(playerObj, a, iniPos);
        Invoke(nameof(SetAttackStep3), 0.1f);
    }

    public void SetAttackStep3() => attackStep = 3;

    public void SetCameraToPat()
    {
        if (bs == null) return;
        bs.cameraTraceToNowTarget = true;
        bs.CameraToNowTargetCharacter(Obj);
    }

    public void SetOffCamera()
    {
        if (bs != null) bs.cameraTraceToNowTarget = false;
    }

    public void Animate(string s)
    {
        var animator = GetComponent<Animator>();
        if (animator != null)
        {
            if (s == "attack") animator.Play(s);
            else animator.CrossFade(s, 0.2f);
            return;
        }
        var legacy = GetComponent<LegacyAnimation>();
        if (legacy == null) return;
        if (s == "attack") legacy.Play(s);
        else legacy.CrossFade(s, 0.2f);
    }

    /// <summary>The reset after a battle: blackJoe stands up and its guard ends; the guardian's count starts again.</summary>
    public void EndBattle()
    {
        var a = GetComponent<NavMeshAgent>();
        if (blackJoeDown)
        {
            if (a != null) a.baseOffset = 1.5f;
            Animate("idle");
        }
        blackJoeHit = 0;
        attackTimes = 0;
        blackJoeDown = blackJoeHitReady = blackJoeHitReadyOk = false;
        if (a != null && dataSet is not { ridingMode: true }) a.stoppingDistance = 3.1f;
    }
}
