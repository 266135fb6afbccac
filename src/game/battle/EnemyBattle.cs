using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// The special enemy behaviour: a boss's own turn in place of the generic dash, chosen by <see cref="enemyID"/>.
/// This file holds the component's life cycle and the shared moves (walk-in strike, cast, heal, fireball); the
/// moves of each enemy are in the move table beside it.
/// </summary>
public partial class EnemyBattle : Component
{
    /// <summary>The battle controller, found on "SystemManager" when the component starts.</summary>
    public BattleSystem? bs;
    /// <summary>Which special behaviour it plays: "temar", "crown", "tiaris", "nightmare", "kate", "mulet", "rivia", "necomis-pat", "pope", "jirconia", "vezi2", "aramute" or "lighteningDragon".</summary>
    public string enemyID = "";
    /// <summary>The object's animator, if it has one.</summary>
    public Animator? anim;
    /// <summary>The object's legacy animation component, if it has one.</summary>
    public LegacyAnimation? anim2;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The power of the pending hit (or heal).</summary>
    public float sendingDamage;
    /// <summary>Growing bonus that some behaviours add to their power and raise every turn; starts at 0.</summary>
    public float plusDamage;
    /// <summary>The enemy table's sp of this enemy, parsed when the component starts (0 when the table has no row).</summary>
    public float sp;
    /// <summary>Delay from the hit of a magic or fireball move to the end of the turn.</summary>
    public float endTiming;
    /// <summary>Name of the effect or magic of the pending magic move.</summary>
    public string magicName = "";
    /// <summary>Magic slot index chosen by the player copy.</summary>
    public int magicNum;
    /// <summary>Number of turns this enemy has begun; raised at the start of every turn.</summary>
    public int attackTimes;
    /// <summary>Set in the template: when above 0, any hit on this enemy whose damage exceeds it misses: strikes, spells, companions and burns.</summary>
    public float untilDamage;
    /// <summary>The walk-in is checking the distance to the player.</summary>
    public bool distanceCheckingWithPlayer;
    /// <summary>The object's agent, fetched on first use.</summary>
    public NavMeshAgent? agent;
    /// <summary>Where the enemy stood when its walk-in began.</summary>
    public Vector3 iniPos;
    /// <summary>The return walk is running.</summary>
    public bool toIniPos;
    /// <summary>Turn counter of "temar"'s three-turn cycle.</summary>
    public int attackStep;
    /// <summary>Upper limit of growingAttackTimes (set by MakeVezi2).</summary>
    public int maxAttackTime;
    /// <summary>Length of the player copy's current combo; 1 when created.</summary>
    public int growingAttackTimes = 1;
    /// <summary>Sound effect name of the player copy's strikes (set by MakeVezi2).</summary>
    [Takes(FieldKind.Sound)]
    public string attackSound = "";

    private bool _warnedUnknown;

    protected override void Start()
    {
        var manager = Manager.Object(World);
        bs = manager?.GetComponent<BattleSystem>();
        dataSet = manager?.GetComponent<DataSet>();
        anim = GetComponent<Animator>();
        anim2 = GetComponent<LegacyAnimation>();
        if (dataSet == null) return;
        foreach (var row in dataSet.enemyStats)
        {
            if (row.enemyID != enemyID) continue;
            Num.TryParse(row.sp, out sp);
            break;
        }
    }

    protected override void Update()
    {
        var player = PlayerObj;
        if (distanceCheckingWithPlayer && player != null && Vector3.Distance(player.Position, Obj.Position) < 1.2f)
        {
            distanceCheckingWithPlayer = false;
            DoAct();
        }
        if (toIniPos && (!BattleWalk.CanWalk(agent) || agent!.remainingDistance == 0f)) Arrive();
    }

    /// <summary>Back from a walk-in: facing the player, idle, the turn ends half a second later.</summary>
    private void Arrive()
    {
        toIniPos = false;
        if (PlayerObj is { } player)
        {
            Obj.LookAt(player.Position);
            Obj.Rotation = Rotations.Euler(0f, Obj.EulerAngles.Y, 0f);
        }
        Animate("idle");
        Invoke(nameof(EndTurn), 0.5f);
    }

    /// <summary>The turn entry, called by the battle at the start of this enemy's turn.</summary>
    public void Act()
    {
        attackTimes++;
        if (bs == null || dataSet == null)
        {
            // Only the battle that gives the turn can take it back; without one there is nothing to hand back to.
            World.Log.Warn($"enemy '{Obj.Path}': EnemyBattle has no battle or game state to act in; its turn passes");
            bs?.EndEnemyTurn();
            return;
        }
        if (!RunMove())
        {
            if (!_warnedUnknown)
            {
                _warnedUnknown = true;
                World.Log.Warn($"enemy '{Obj.Path}': EnemyBattle has no behaviour for the id '{enemyID}'; it takes the ordinary dash");
            }
            bs.SetEnemyReadyToAttackDash();
        }
    }

    // ---- shared moves ----

    private SceneObject? PlayerObj => bs?.playerObj is { IsRemoved: false } p ? p : null;

    /// <summary>This enemy's participant index; −1 when the battle does not list it.</summary>
    private int Self => bs == null ? -1 : bs.enemyObj.IndexOf(Obj);

    public void Animate(string s)
    {
        if (anim != null) anim.CrossFade(s, 0.2f);
        else anim2?.CrossFade(s, 0.2f);
    }

    private SceneObject? Make(string path, Vector3 at)
    {
        var t = World.Resources.Load<Template>(path);
        return t == null ? null : World.Instantiate(t, at, Quaternion.Identity);
    }

    private Vector3 PlayerPos => PlayerObj?.Position ?? Obj.Position;

    private void Sound(string name) => dataSet?.PlaySound(name);

    /// <summary>The battle camera's magic mode, turned to the player.</summary>
    private void CastSetUp()
    {
        bs!.Turn.StartEffect();
        bs.cameraTraceForNowEnemy = false;
        bs.CameraToNowTargetCharacter(PlayerObj);
    }

    private void Circle(string slotText)
    {
        if (PlayerObj is { } p) bs!.PutMagicCircle(p, slotText);
    }

    /// <summary>A move's later steps are delayed calls; once the battle is over they deal nothing and hand nothing back.</summary>
    private bool Fighting => bs is { battleStart: true };

    private void Hit(float power)
    {
        if (!Fighting) return;
        bs!.ShakeScreen(0.5f, 1f);
        bs.GetAttackDamage(power);
    }

    /// <summary>Starts the walk-in strike: walks to the player and strikes once closer than 1.2.</summary>
    private void WalkIn(string walk)
    {
        iniPos = Obj.Position;
        Animate(walk);
        agent ??= GetComponent<NavMeshAgent>();
        if (agent != null) agent.speed = WalkSpeed;
        if (BattleWalk.CanWalk(agent)) agent!.SetDestination(PlayerPos);
        else
        {
            CannotWalk();
            BattleWalk.Place(Obj, agent, BattleWalk.Short(Obj.Position, PlayerPos, StrikeReach));
        }
        if (agent != null) agent.stoppingDistance = 0f;
        Invoke(nameof(CheckDist), 0.2f);
    }

    /// <summary>Where a walk-in that cannot walk is put: well inside the 1.2 at which the strike starts.</summary>
    private const float StrikeReach = 1f;

    private bool _warnedWalk;

    private void CannotWalk()
    {
        if (_warnedWalk) return;
        _warnedWalk = true;
        World.Log.Warn("enemy " + BattleWalk.Warning(Obj, agent));
    }

    private float WalkSpeed => enemyID == "crown" ? 3f : 4f;

    public void CheckDist() => distanceCheckingWithPlayer = true;

    public void DoAct()
    {
        agent ??= GetComponent<NavMeshAgent>();
        if (agent != null) agent.speed = WalkSpeed;
        if (BattleWalk.CanWalk(agent)) agent!.SetDestination(Obj.Position);
        Strike();
    }

    public void ToIniPos()
    {
        Animate("walk");
        agent ??= GetComponent<NavMeshAgent>();
        if (BattleWalk.CanWalk(agent)) agent!.SetDestination(iniPos);
        else
        {
            CannotWalk();
            BattleWalk.Place(Obj, agent, iniPos);
        }
        if (agent != null) agent.stoppingDistance = 0f;
        toIniPos = true;
    }

    public void ShakeEndSendDamage(float power) => Hit(power);

    public void ShakeEndSendDamage2()
    {
        Sound(attackSound);
        Hit(sendingDamage);
    }

    public void SendDamage()
    {
        Hit(sendingDamage);
        Invoke(nameof(EndTurn), endTiming);
    }

    public void MakeMagic() => Make("Effect/" + magicName, PlayerPos);

    public void MakePlayerMagic() => Make("MagicPlan/magic_" + magicName, PlayerPos);

    /// <summary>Heals this enemy by the pending power, above its maximum if need be, and ends the turn.</summary>
    public void OverHeal()
    {
        Sound("magic_1");
        Make("Effect/healEffect", Obj.Position + new Vector3(0f, 0.5f, 0f));
        Heal(Self, sendingDamage);
        Invoke(nameof(EndTurn), 1f);
    }

    private void Heal(int i, float amount)
    {
        if (bs == null || (uint)i >= (uint)bs.hpList.Count) return;
        int add = (int)MathF.Floor(amount);
        bs.hpList[i] += add;
        bs.SetEnemyHpBar(i);
        World.Log.Show(BattleSystem.Channel, $"{Obj.Name} heals {Num.Text(add)}, HP {Num.Text(bs.hpList[i])}", $"{bs.Called(i)} heals {Num.Text(add)}, HP {Num.Text(bs.hpList[i])}");
    }

    public void FireMagic()
    {
        var from = GetComponent<Obj_basic>()?.talkPoint is { IsRemoved: false } p ? p.Position : Obj.Position;
        var ball = Make("Effect/" + magicName, from);
        var spawner = ball?.GetComponent<FX_HitSpawner>();
        Sound("fire_1");
        endTiming = 2f;
        CastSetUp();
        if (ball == null || spawner == null)
        {
            // A fireball that cannot report would hold the turn for ever: the hit comes at once instead.
            World.Log.Warn($"enemy '{Obj.Path}': the fireball 'Effect/{magicName}' is missing or has no FX_HitSpawner; the hit comes without it");
            SendDamage();
            return;
        }
        ball.LookAt(PlayerPos);
        spawner.master = Obj;
        spawner.targetObj = PlayerObj;
    }

    public void FireOK() => SendDamage();

    public void TakeOff() => Animate("groundStomp");

    public void EndTurn()
    {
        if (Fighting) bs!.EndEnemyTurn();
    }
}
