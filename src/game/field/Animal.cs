using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// A huntable animal: it waits at its spot, runs 2 units away when the heroine comes within 3, walks home once she
/// has gone, and is caught when she gets within 1, which gives her its item. A pet's bite fells it without the item.
/// </summary>
public class Animal : Component
{
    public const float NoticeDistance = 3f;
    public const float CatchDistance = 1f;
    public const float RunDistance = 2f;

    /// <summary>The player object (from the event interpreter).</summary>
    public SceneObject? playerObj;
    /// <summary>The item given when caught (from the spawner).</summary>
    [Takes(FieldKind.Item, Gives = true)]
    public string itemID = "";
    /// <summary>The game state, found at set-up.</summary>
    public DataSet? dataSet;
    /// <summary>The window service, found at set-up.</summary>
    public UIOperator? ui;
    /// <summary>The field HUD's controller, found at set-up.</summary>
    public PlayControl? play;
    /// <summary>The event interpreter, found at set-up.</summary>
    public EventOperator? eventOperator;
    /// <summary>Its own agent.</summary>
    public NavMeshAgent? agent;
    /// <summary>Set-up done.</summary>
    public bool setting;
    /// <summary>Caught or bitten; ignores the player from then on.</summary>
    public bool dying;
    /// <summary>Fleeing.</summary>
    public bool running;
    /// <summary>The flight has started (0.1 s after it was ordered).</summary>
    public bool movingChecking;
    /// <summary>The distance to the player in the last late step.</summary>
    public float dist;
    /// <summary>The surprise icon was shown in the last 3 s.</summary>
    public bool emotionSet;
    /// <summary>Its home spot (its position at set-up).</summary>
    public Vector3 iniPos;
    /// <summary>Walking back home.</summary>
    public bool reseting;
    /// <summary>The walk home has started (0.1 s after it was ordered).</summary>
    public bool checkRePosition;
    /// <summary>It may walk back home (2 s after a flight ended).</summary>
    public bool resetTiming;
    /// <summary>The player component.</summary>
    public Player? player;
    /// <summary>A sea animal (from the spawner).</summary>
    public bool swim;
    /// <summary>Alive for 1 s; nothing happens before.</summary>
    public bool acting;

    protected override void Start() => Invoke(nameof(Act), 1f);

    public void Act() => acting = true;

    private void SetUp()
    {
        var capsule = GetComponent<CapsuleCollider>() ?? Obj.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1f;
        Obj.Tag = swim ? "SeaAnimal" : "Animal";
        var body = GetComponent<Rigidbody>() ?? Obj.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = true;
        agent = GetComponent<NavMeshAgent>();
        if (agent == null)
        {
            agent = Obj.AddComponent<NavMeshAgent>();
            agent.radius = 0.5f;
            agent.speed = 2.5f;
            agent.angularSpeed = 3000f;
            agent.height = 0.5f;
        }
        var legacy = GetComponent<LegacyAnimation>();
        if (legacy != null)
        {
            legacy.Play("run");
            var run = legacy["run"];
            if (run != null) run.speed = 1.4f;
        }
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        ui = manager?.GetComponent<UIOperator>();
        eventOperator = manager?.GetComponent<EventOperator>();
        play = World.Find("playUI")?.GetComponent<PlayControl>();
        playerObj = eventOperator?.playerObj;
        player = playerObj?.GetComponent<Player>();
        Obj.Rotation = Rotations.Euler(new Vector3(0f, World.Random.Range(0, 360), 0f));
        iniPos = Obj.Position;
        var p = Obj.Position;
        Obj.Name = "animal_" + Num.Text((int)MathF.Floor(p.X * 10f)) + Num.Text((int)MathF.Floor(p.Z * 10f));
        setting = true;
    }

    private bool PlayerHere => playerObj != null && !playerObj.IsRemoving && !playerObj.IsRemoved;

    private bool EventRuns => eventOperator != null && eventOperator.eventOperating;

    protected override void LateUpdate()
    {
        if (!acting) return;
        if (!setting)
        {
            SetUp();
            return;
        }
        var a = agent;
        if (resetTiming && !running && !reseting && !dying && PlayerHere && !EventRuns
            && Vector3.Distance(Obj.Position, iniPos) > 2f && Vector3.Distance(Obj.Position, playerObj!.Position) > 4f)
        {
            reseting = true;
            PositionCheck();
            if (a != null) a.destination = iniPos;
            Animate("run");
            Invoke(nameof(RePositionSet), 0.1f);
        }
        if (checkRePosition && a != null && a.remainingDistance == 0f)
        {
            reseting = false;
            Animate("idle");
            checkRePosition = false;
        }
        if (running && movingChecking && PlayerHere && a != null && a.remainingDistance == 0f)
        {
            if (a.speed > 0f) Animate("idle");
            Obj.TurnToward(playerObj!.Position);
            running = movingChecking = reseting = checkRePosition = resetTiming = false;
            Invoke(nameof(ResetTime), 2f);
        }
        if (dying || dataSet is { lose: true } || EventRuns) return;
        if (PlayerHere) dist = Vector3.Distance(Obj.Position, playerObj!.Position);
        if (dist < CatchDistance)
        {
            resetTiming = reseting = checkRePosition = false;
            dying = true;
            if (a != null) a.speed = 0.2f;
            if (player != null && player.ridingMode) DieAndGive();
            else
            {
                if (PlayerHere) playerObj!.TurnToward(Obj.Position);
                play?.AttackMotion();
                Invoke(nameof(DieAndGive), 0.5f);
            }
            var capsule = GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = false;
            return;
        }
        if (!running && dist < NoticeDistance)
        {
            resetTiming = reseting = checkRePosition = false;
            Animate("run");
            if (!emotionSet)
            {
                ui?.CallFastEmotion(Obj.Name, "Surprised");
                emotionSet = true;
                Invoke(nameof(EmotionOk), 3f);
            }
            RunPoint();
            Invoke(nameof(MovingCheck), 0.1f);
            running = true;
        }
    }

    /// <summary>Away from her, two units further along the line from her to it.</summary>
    private void RunPoint()
    {
        PositionCheck();
        if (agent == null || !PlayerHere) return;
        var away = Obj.Position - playerObj!.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 0f) away = Vector3.Normalize(away);
        agent.destination = Obj.Position + RunDistance * away;
    }

    /// <summary>Back on the mesh when it has left it.</summary>
    private void PositionCheck()
    {
        var a = agent;
        if (a == null || a.isOnNavMesh) return;
        a.Enabled = false;
        Obj.Position = NavDestination(Obj.Position);
        if (a.baseOffset != 0f) Obj.Position += new Vector3(0f, a.baseOffset * Obj.LocalScale.Y, 0f);
        a.Enabled = true;
    }

    public Vector3 NavDestination(Vector3 p) => World.Navigation.SamplePosition(p, 5f, out var hit) ? hit : p;

    public void MovingCheck() => movingChecking = true;

    public void RePositionSet() => checkRePosition = true;

    public void EmotionOk() => emotionSet = false;

    public void ResetTime()
    {
        if (!running) resetTiming = true;
    }

    /// <summary>Caught: it falls and she gets its item.</summary>
    public void DieAndGive()
    {
        dying = true;
        Invoke(nameof(DieSound), 0.35f);
        dataSet?.PlaySound("lightPunch");
        Invoke(nameof(ItemMiniPop), 1f);
        Animate("lose");
        dataSet?.AddItem(itemID, 1);
        if (agent != null) agent.speed = 0f;
        World.Log.Show("field", $"caught {Obj.Name}: {itemID}", $"caught {Manager.Get<Vezi.Game.Ui.UIOperator>(World)?.Called(Obj) ?? Log.InWords(Obj.Name)}: {dataSet.Words(itemID)}");
    }

    /// <summary>Bitten by a pet: it falls without giving anything.</summary>
    public void Die()
    {
        resetTiming = reseting = checkRePosition = false;
        dying = true;
        if (agent != null) agent.speed = 0.2f;
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        Invoke(nameof(DieSound), 0.35f);
        Invoke(nameof(Die2), 0.3f);
    }

    public void Die2()
    {
        dataSet?.PlaySound("lightPunch");
        Animate("lose");
        if (agent != null) agent.speed = 0f;
    }

    public void DieSound()
    {
        var clip = GetComponent<Obj_basic>()?.dieSound;
        if (clip != null) dataSet?.PlaySound(clip);
    }

    /// <summary>The item over it; the forest's first hunt teaches the pot once she has what it needs.</summary>
    public void ItemMiniPop()
    {
        dataSet?.PlaySound("getSound_1");
        ui?.ItemMiniPop(Obj, itemID);
        if (dataSet != null && !dataSet.Switch(StorySwitches.CraftingTutorialStarted) && eventOperator != null && eventOperator.CheckItem("RuaLeaf+2,rabitMeat+1") && PlayerHere)
        {
            var tuto = World.Resources.Load<Template>("MapPrefs/tuto1");
            if (tuto != null) World.Instantiate(tuto, playerObj!.Position, Quaternion.Identity);
        }
        Enabled = false;
    }

    /// <summary>At once, on its legacy clip player when it has one, else its animator.</summary>
    public void Animate(string s)
    {
        var legacy = GetComponent<LegacyAnimation>();
        if (legacy != null) legacy.Play(s);
        else GetComponent<Animator>()?.Play(s);
    }
}
