using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

// Small behaviours that story events give scene characters and props; scripts reach them by method name.

/// <summary>Plays an animation on an object's state machine when it has one, else on its legacy clip player.</summary>
internal static class ActorAnimation
{
    /// <summary>An actor as the player reads it, for the transcript.</summary>
    internal static string Called(SceneObject o) => Vezi.Game.State.Manager.Get<UIOperator>(o.World)?.Called(o) ?? Log.InWords(o.Name);

    public static void Play(SceneObject? o, string name)
    {
        if (o == null || o.IsRemoved || name.Length == 0) return;
        var animator = o.GetComponent<Animator>();
        if (animator != null) animator.Play(name);
        else if (o.GetComponent<LegacyAnimation>() is { } clips) clips.Play(name);
        else o.World.Log.Warn($"'{o.Path}' has no animator or clip player to play \"{name}\"");
    }

    public static SceneObject? Manager(World world, Component who)
    {
        var m = State.Manager.Object(world);
        if (m == null) world.Log.Warn($"{who.GetType().Name} on '{who.Obj.Path}' finds no \"SystemManager\"");
        return m;
    }

    public static void SetSwitch(DataSet? ds, int number, bool on)
    {
        if (ds == null) return;
        if ((uint)number < (uint)ds.switchList.Length) ds.switchList[number] = on;
        else ds.World.Log.Warn($"story switch {number} is outside the switch list of {ds.switchList.Length} flags; it stays");
    }
}

/// <summary>A guest who follows the heroine, running while far from her and idling when her agent stands.</summary>
public class Guest : Component
{
    public const float FollowDistance = 2.5f;
    private NavMeshAgent? agent;
    private SceneObject? playerObj;
    private NavMeshAgent? playerAgent;
    private Animator? anim;
    private bool endGuest;

    public void SetGuest()
    {
        agent = GetComponent<NavMeshAgent>() ?? Obj.AddComponent<NavMeshAgent>();
        agent.speed = 3.5f;
        agent.angularSpeed = 3000f;
        agent.acceleration = 500f;
        agent.radius = 0.5f;
        agent.stoppingDistance = FollowDistance;
        playerObj = World.Find("playerObj");
        playerAgent = playerObj?.GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        World.Log.Show("actor", $"{Obj.Name} follows her", $"{ActorAnimation.Called(Obj)} follows her");
        if (playerObj != null && Obj.Name == "crown")
        {
            // One step to her right and one behind her, in her own frame.
            var at = playerObj.Position + playerObj.Right - playerObj.Forward;
            if (!agent.Warp(at)) Obj.Position = at;
            Obj.Rotation = playerObj.Rotation;
        }
    }

    public void EndGuest()
    {
        endGuest = true;
        World.Log.Show("actor", $"{Obj.Name} stops following", $"{ActorAnimation.Called(Obj)} stops following");
    }

    protected override void Update()
    {
        if (endGuest || agent == null || playerObj == null || playerObj.IsRemoved) return;
        if (agent.IsActiveAndEnabled) agent.SetDestination(playerObj.Position);
        if (anim == null) return;
        if (agent.velocity != Vector3.Zero)
        {
            if (Vector3.Distance(Obj.Position, playerObj.Position) > FollowDistance)
                Fade("run", "Base Layer.run");
        }
        else Fade("idle", "Base Layer.idle");
    }

    private void Fade(string state, string path)
    {
        if (anim!.isInTransition || anim.GetCurrentStateInfo().fullPath == path) return;
        anim.CrossFade(state, 0.1f);
    }
}

/// <summary>A turtle that chases the heroine while a certain pet follows her, and gives up when the pet changes.</summary>
public class OldTurtle : Component
{
    public const float StopDistance = 3.5f;
    public const float ChaseSpeed = 2f;
    private DataSet? dataSet;
    private SceneObject? playerObj;
    private UIOperator? ui;
    private string target = "";
    private bool moving;
    private bool taken;

    public bool Moving => moving;

    public void CheckPat(string s)
    {
        if (!taken)
        {
            taken = true;
            var m = ActorAnimation.Manager(World, this);
            dataSet = m?.GetComponent<DataSet>();
            ui = m?.GetComponent<UIOperator>();
            playerObj = dataSet?.playerObj ?? World.Find("playerObj");
        }
        target = s;
        if (dataSet == null || dataSet.nowAnimalName != target) return;
        dataSet.PlaySound("dino_1");
        ActorAnimation.SetSwitch(dataSet, StorySwitches.OldTurtleSawPet, true);
        Obj.SetParent(null, keepWorldPlacement: true);
        var old = World.Find("oldPoint");
        if (old != null) Obj.Position = old.Position;
        else World.Log.Warn($"turtle '{Obj.Path}': no \"oldPoint\" in the scene to move to; it stays");
        ui?.CallEmotion(Obj.Name, "Surprised");
        Invoke(nameof(CheckPos), 3f);
    }

    private void CheckPos()
    {
        if (dataSet != null && dataSet.nowAnimalName == target)
        {
            moving = true;
            ui?.MiniTalkWindow(Obj, "4670");
            Invoke(nameof(CheckPos), 2.5f);
            return;
        }
        ui?.CallEmotion(Obj.Name, "Irritation");
        GetComponent<LegacyAnimation>()?.CrossFade("idle", 0.2f);
        moving = false;
    }

    protected override void Update()
    {
        if (!moving || playerObj == null || playerObj.IsRemoved) return;
        if (Vector3.Distance(Obj.Position, playerObj.Position) <= StopDistance)
        {
            GetComponent<LegacyAnimation>()?.CrossFade("attack", 0.2f);
            moving = false;
            return;
        }
        var d = playerObj.Position - Obj.Position;
        var e = Obj.EulerAngles;
        if (d.X != 0f || d.Z != 0f) Obj.Rotation = Rotations.Euler(e.X, Rotations.Yaw(d), e.Z);
        Obj.Position += Obj.Forward * (ChaseSpeed * World.Time.deltaTime);
    }
}

/// <summary>A car whose wheels turn while it moves.</summary>
public class Car : Component
{
    /// <summary>The wheels, each turned about its own x axis while the car moves.</summary>
    public List<SceneObject> wheels = new();
    private bool moving;

    public void MovingStart()
    {
        moving = true;
        World.Log.Show("actor", $"{Obj.Name} drives off", $"{ActorAnimation.Called(Obj)} drives off");
    }

    public void MovingStop()
    {
        moving = false;
        World.Log.Show("actor", $"{Obj.Name} stops", $"{ActorAnimation.Called(Obj)} stops");
    }

    protected override void Update()
    {
        if (!moving) return;
        float turn = 180f * World.Time.deltaTime;
        foreach (var w in wheels)
            if (w != null && !w.IsRemoved) w.Rotate(new Vector3(turn, 0f, 0f));
    }
}

/// <summary>A character who runs to a goal and, on arrival, sets a story switch and sends a message.</summary>
public class RunToGoal : Component
{
    /// <summary>The scene object it runs to.</summary>
    public string goalName = "";
    /// <summary>Its running speed, units a second.</summary>
    public float speed;
    /// <summary>It has arrived when the path left is this short or shorter.</summary>
    public float stopDist;
    /// <summary>The state or clip it plays when the run starts.</summary>
    public string startAnimation = "";
    /// <summary>The state or clip it plays on arrival.</summary>
    public string endAnimation = "";
    /// <summary>The scene object the arrival message goes to.</summary>
    public string endEventTargetObjName = "";
    /// <summary>The arrival message's method name.</summary>
    public string endFunction = "";
    /// <summary>The arrival message's text argument.</summary>
    public string endFunctionValue = "";
    /// <summary>The story switch set on arrival.</summary>
    [Takes(FieldKind.Switch, TurnsOn = true)]
    public int endSwitch;
    /// <summary>The value endSwitch gets on arrival.</summary>
    public bool switchOnOff;
    /// <summary>A companion that animates along, or none.</summary>
    public SceneObject? patObj;
    /// <summary>The companion's state or clip when the run starts.</summary>
    public string startPatAnimation = "";
    /// <summary>The companion's state or clip on arrival.</summary>
    public string endPatAnimation = "";

    private NavMeshAgent? agent;
    private bool running;
    private DataSet? dataSet;
    private EventOperator? eo;

    public bool Running => running;

    public void StartRun()
    {
        var m = ActorAnimation.Manager(World, this);
        dataSet = m?.GetComponent<DataSet>();
        eo = m?.GetComponent<EventOperator>();
        agent = GetComponent<NavMeshAgent>();
        if (agent == null)
        {
            World.Log.Warn($"runner '{Obj.Path}' has no NavMeshAgent; it does not run");
            return;
        }
        agent.radius = 0.01f;
        agent.acceleration = 800f;
        agent.angularSpeed = 3000f;
        agent.stoppingDistance = 0f;
        var goal = World.Find(goalName);
        if (goal == null)
        {
            World.Log.Warn($"runner '{Obj.Path}': no goal '{goalName}' in the scene; it does not run");
            return;
        }
        var p = goal.Position;
        agent.SetDestination(World.Navigation.SamplePosition(p, DataSet.ArrivalSnap, out var onMesh) ? onMesh : p);
        agent.speed = speed;
        ActorAnimation.Play(Obj, startAnimation);
        if (patObj != null) ActorAnimation.Play(patObj, startPatAnimation);
        running = true;
    }

    public void StopRunToGoal()
    {
        if (agent != null) agent.speed = 0f;
        PlayEnd();
        running = false;
    }

    protected override void Update()
    {
        if (!running || agent == null || agent.remainingDistance > stopDist) return;
        running = false;
        PlayEnd();
        World.Log.Show("actor", $"{Obj.Name} reaches {goalName}", $"{ActorAnimation.Called(Obj)} reaches where it ran");
        ActorAnimation.SetSwitch(dataSet, endSwitch, switchOnOff);
        if (endFunction.Length == 0) return;
        var target = World.Find(endEventTargetObjName);
        if (target == null || target.IsRemoving)
            World.Log.Warn($"runner '{Obj.Path}' arrived: no object '{endEventTargetObjName}' to send \"{endFunction}\" to");
        else if (endFunctionValue.Length == 0) target.SendMessage(endFunction);
        else target.SendMessage(endFunction, endFunctionValue);
    }

    private void PlayEnd()
    {
        ActorAnimation.Play(Obj, endAnimation);
        if (patObj != null) ActorAnimation.Play(patObj, endPatAnimation);
    }
}

/// <summary>A straight mover along its own facing, removed after a number of seconds below 100.</summary>
public class GoAhead : Component
{
    private float runSpeed;

    public float RunSpeed => runSpeed;

    /// <summary>The speed, ",", and the seconds it lives (100 or more: for good).</summary>
    public void SetSpeed(string s)
    {
        var parts = s.Split(',');
        if (parts.Length < 2 || !Num.TryParse(parts[0], out float v) || !Num.TryParse(parts[1], out float seconds)
            || !float.IsFinite(v) || !float.IsFinite(seconds))
        {
            World.Log.Warn($"mover '{Obj.Path}': '{s}' is no speed and seconds joined by \",\"; it stays still");
            return;
        }
        runSpeed = v;
        if (seconds < 100f) World.Destroy(Obj, seconds);
    }

    protected override void Update() => Obj.Position += Obj.Forward * (runSpeed * World.Time.deltaTime);
}

/// <summary>A sparring loop: "justice" and this character attack by turns, half a second apart.</summary>
public class ZaredavuAndJusticeFighting : Component
{
    private Animator? pAnim, jAnim, bAnim;
    private bool stopping;

    public void Fight()
    {
        pAnim = GetComponent<Animator>();
        jAnim = Find("justice");
        bAnim = Find("blackJoe");
        pAnim?.Play("idle_battle");
        jAnim?.Play("idle");
        bAnim?.Play("downAttack");
        World.Log.Show("actor", $"{Obj.Name} and justice spar", $"{ActorAnimation.Called(Obj)} and Justice spar");
        Invoke(nameof(JusticeAttack), 1f);
    }

    public void StopFighting()
    {
        bAnim?.Play("idle");
        World.Log.Show("actor", $"{Obj.Name} and justice stop sparring", $"{ActorAnimation.Called(Obj)} and Justice stop sparring");
        stopping = true;
        Enabled = false;
    }

    private void JusticeAttack()
    {
        if (stopping) return;
        jAnim?.CrossFade("attack", 0.2f);
        Invoke(nameof(OwnAttack), 0.5f);
    }

    private void OwnAttack()
    {
        if (stopping) return;
        pAnim?.CrossFade("attack", 0.2f);
        Invoke(nameof(JusticeAttack), 0.5f);
    }

    private Animator? Find(string name)
    {
        var a = World.Find(name)?.GetComponent<Animator>();
        if (a == null) World.Log.Warn($"sparring '{Obj.Path}': no \"{name}\" with an Animator in the scene");
        return a;
    }
}

/// <summary>A running loop around the course points "innerPoint_0" to "innerPoint_11".</summary>
public class BabyZaredavuRunning : Component
{
    public const int LastPoint = 11;
    // The course point names, made once: each leg of the loop looks one up.
    private readonly string[] pointNames = MakePointNames();
    private NavMeshAgent? agent;
    private int nowPoint;
    private bool starting, running, stopped;

    public int NowPoint => nowPoint;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        if (agent == null)
        {
            World.Log.Warn($"runner '{Obj.Path}' has no NavMeshAgent; it does not run its course");
            return;
        }
        agent.speed = 3.5f;
        Invoke(nameof(Run), 2f);
    }

    private void Run()
    {
        if (stopped || agent == null) return;
        var point = World.Find(pointNames[nowPoint]);
        if (point == null) World.Log.Warn($"runner '{Obj.Path}': no course point \"{pointNames[nowPoint]}\"");
        else if (agent.IsActiveAndEnabled) agent.SetDestination(point.Position);
        Invoke(nameof(Started), 0.1f);
    }

    private void Started()
    {
        if (stopped) return;
        starting = true;
        running = true;
    }

    public void StopRunning()
    {
        stopped = true;
        starting = false;
        running = false;
    }

    protected override void Update()
    {
        if (agent == null || !agent.IsActiveAndEnabled || agent.remainingDistance != 0f || !starting || !running) return;
        running = false;
        nowPoint = nowPoint >= LastPoint ? 0 : nowPoint + 1;
        Invoke(nameof(Run), 0.2f);
    }

    private static string[] MakePointNames()
    {
        var names = new string[LastPoint + 1];
        for (int i = 0; i < names.Length; i++) names[i] = "innerPoint_" + Num.Text(i);
        return names;
    }
}

/// <summary>A story fire whose light brightens for its whole life.</summary>
public class judeFire : Component
{
    public const float Brighten = 2f;
    private Light? light;

    protected override void Start() => light = Obj.Find("Point light")?.GetComponent<Light>();

    public void SetFire(string s)
    {
        if (s == "judeFirePoint") Obj.Rotation = Rotations.Euler(4f, 100f, 271f);
    }

    protected override void Update()
    {
        if (light != null && !light.Obj.IsRemoved) light.intensity += Brighten * World.Time.deltaTime;
    }

    public void EndJudeFireBall()
    {
        light = Obj.Find("Point light")?.GetComponent<Light>();
        foreach (var child in new[] { "m2", "m3" })
        {
            var pt = Obj.Find(child)?.GetComponent<ParticleSystem>();
            if (pt != null) pt.emissionRate = 0f;
        }
        World.Log.Show("actor", $"{Obj.Name} dies down", $"{ActorAnimation.Called(Obj)} dies down");
        World.Destroy(Obj, 3f);
    }
}

/// <summary>Splashing legs: water sounds and particles while the creature they belong to walks.</summary>
public class nesiLeg : Component
{
    /// <summary>The creature whose legs these are: its moves start the splashes and its water sound.</summary>
    public SceneObject? master;
    private NavMeshAgent? agent;
    private ParticleSystem? pt;
    private bool moving;

    public bool Moving => moving;

    protected override void Start() => Invoke(nameof(TakeParts), 0.2f);

    private void TakeParts()
    {
        agent = master?.GetComponent<NavMeshAgent>();
        if (agent == null) World.Log.Warn($"legs '{Obj.Path}' have no master with a NavMeshAgent; they never splash");
        pt = GetComponent<ParticleSystem>();
        pt?.Stop();
    }

    protected override void Update()
    {
        if (agent == null || agent.Obj.IsRemoved) return;
        bool walking = agent.desiredVelocity != Vector3.Zero;
        if (walking && !moving)
        {
            master!.GetComponent<Obj_basic>()?.ReplaySound("water_2", 1.5f);
            pt?.Play();
            moving = true;
        }
        else if (!walking && moving)
        {
            master!.GetComponent<Obj_basic>()?.StopReplaySound();
            moving = false;
            Invoke(nameof(StopParticles), 2f);
        }
    }

    private void StopParticles()
    {
        if (agent != null && agent.desiredVelocity == Vector3.Zero) pt?.Stop();
    }
}

/// <summary>Keeps its object turned toward another about the vertical axis.</summary>
public class SubAction : Component
{
    private SceneObject? target;
    private Vector3 iniAngle;
    private bool looking;

    public void LookAt(string s)
    {
        target = World.Find(s);
        if (target == null) World.Log.Warn($"'{Obj.Path}' has no object '{s}' to look at");
        iniAngle = Obj.EulerAngles;
        looking = true;
    }

    public void StopLooking() => looking = false;

    protected override void Update()
    {
        if (!looking || target == null || target.IsRemoved) return;
        var d = target.Position - Obj.Position;
        if (d.X == 0f && d.Z == 0f) return;
        Obj.Rotation = Rotations.Euler(iniAngle.X, Rotations.Yaw(d), iniAngle.Z);
    }
}

/// <summary>A prop whose textures and effect a script swaps.</summary>
public class SubObjEvent : Component
{
    /// <summary>The objects with renderers whose texture "ChangeTexture:i,j" sets (i indexes this list).</summary>
    public List<SceneObject> mats = new();
    /// <summary>The textures "ChangeTexture:i,j" chooses from (j indexes this list).</summary>
    public List<Texture> textures = new();
    private SceneObject? effect;

    /// <summary>Two whole numbers joined by ",": the renderer of mats[i] gets textures[j] as its main texture.</summary>
    public void ChangeTexture(string s)
    {
        var parts = s.Split(',');
        if (parts.Length < 2 || !Num.TryParse(parts[0], out int i) || !Num.TryParse(parts[1], out int j)
            || (uint)i >= (uint)mats.Count || (uint)j >= (uint)textures.Count || mats[i] == null)
        {
            World.Log.Warn($"'{Obj.Path}': '{s}' names no renderer of its {mats.Count} and texture of its {textures.Count}; nothing changes");
            return;
        }
        var renderer = mats[i].GetComponent<MeshRenderer>();
        if (renderer?.material is { } m) m.mainTexture = textures[j];
        else World.Log.Warn($"'{mats[i].Path}' has no MeshRenderer with a material to take the texture");
    }

    public void SetEffect(string s)
    {
        var template = World.Resources.Load<Template>("Effect/" + s);
        if (template == null)
        {
            World.Log.Warn($"'{Obj.Path}': no effect template 'Effect/{s}'");
            return;
        }
        effect = World.Instantiate(template, Obj.Position, Quaternion.Identity, Obj);
    }

    public void DestroyEffect()
    {
        if (effect != null && !effect.IsRemoving) Destroy(effect);
        effect = null;
    }

    public void EffectOff()
    {
        if (effect != null && !effect.IsRemoving) effect.SendMessage("PutOffEffect");
    }
}
