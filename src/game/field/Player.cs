using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The heroine's component on "playerObj". Every animation request for her goes through <see cref="Animate"/>,
/// which applies the riding, swimming and re-play rules; the late step keeps a rider on her mount. The weapon
/// table lives beside this file.
/// </summary>
public partial class Player : Component
{
    /// <summary>The game state on "SystemManager", found at set-up.</summary>
    public DataSet? dataSet;
    /// <summary>The field HUD controller; written by its set-up.</summary>
    public PlayControl? play;
    /// <summary>The weapon model in her hand: the template's own at creation, replaced by <see cref="SetWeapon"/>.</summary>
    public SceneObject? stick;
    /// <summary>The current pet is a mount.</summary>
    public bool ridingMode;
    /// <summary>The riding point of the current mount.</summary>
    public SceneObject? ridingPoint;
    /// <summary>The current pet or mount, or the story friend set by SetMishelAsFriend.</summary>
    public SceneObject? patObj;
    /// <summary>The child "Bip001", the rider's root bone.</summary>
    public SceneObject? pObj;
    /// <summary>The player's own agent.</summary>
    public NavMeshAgent? agent;
    /// <summary>The event interpreter.</summary>
    public EventOperator? eo;
    /// <summary>The player's own animator.</summary>
    public Animator? anim;
    /// <summary>The battle controller.</summary>
    public BattleSystem? bs;
    /// <summary>The set-up has run.</summary>
    public bool setting;
    /// <summary>The window and text service.</summary>
    public UIOperator? ui;
    /// <summary>The next summoned pet arrives with the arrival effect; set by the pet roster when no pet is out.</summary>
    public bool changeEffect;
    /// <summary>The pet released last, still standing where it was left.</summary>
    public SceneObject? oldPat;
    /// <summary>The ice-monster grip holds the player.</summary>
    public bool catchedByIceMoster;
    /// <summary>The ice monster's hand.</summary>
    public SceneObject? handPoint;
    /// <summary>The fire weapon's strike effect.</summary>
    public bool fireAttack;
    /// <summary>The blast of the combo's last strike.</summary>
    public bool finalAttackBlast;
    /// <summary>The ice weapon's strike effect.</summary>
    public bool iceAttack;
    /// <summary>The ice weapon's blast.</summary>
    public bool iceAttackBlast;
    /// <summary>The moon blast of a charged strike.</summary>
    public bool moonAttackBlast;
    /// <summary>Sound of a strike hit.</summary>
    [Takes(FieldKind.Sound)]
    public string attackSound = PlainAttackSound;
    /// <summary>Effect template under "Effect/" created at a struck enemy.</summary>
    [Takes(FieldKind.Template, Prefix = "Effect/")]
    public string attackEffect = PlainAttackEffect;
    /// <summary>The walking smoke under her feet, made by the scene entry.</summary>
    public ParticleSystem? smog;
    /// <summary>The pet released last; the event interpreter removes it.</summary>
    public SceneObject? oldPatObj;
    /// <summary>A re-play of the last request is pending.</summary>
    public bool reanim;
    /// <summary>The next mount arrives with the arrival effect (set by ResetAnimal).</summary>
    public bool animalHomeEffectWhenSet;

    private const float ReplayDelay = 0.25f;
    private const float ReplayFade = 0.2f;
    private const float SwimFade = 0.2f;
    private const float MountFade = 0.1f;

    private readonly List<MeshRenderer> _stickMeshes = new();

    /// <summary>Links the services and her own parts; runs once.</summary>
    public void SetStart()
    {
        if (setting) return;
        var manager = Manager.Object(World);
        if (manager == null) World.Log.Warn($"player '{Obj.Path}': no \"{DataSet.ManagerName}\" in scene '{World.Scenes.CurrentName}'; she is set up without the services");
        dataSet = manager?.GetComponent<DataSet>();
        eo = manager?.GetComponent<EventOperator>();
        ui = manager?.GetComponent<UIOperator>();
        bs = manager?.GetComponent<BattleSystem>();
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponent<Animator>();
        if (dataSet != null) dataSet.playerAnimator = anim;
        pObj = Obj.Find("Bip001");
        setting = true;
    }

    protected override void Start()
    {
        var smoke = Obj.Find("walkingSmog");
        if (smoke != null) smog = smoke.GetComponent<ParticleSystem>();
    }

    /// <summary>
    /// Plays (<paramref name="times"/> 0) or cross-fades over <paramref name="times"/> seconds the animation
    /// <paramref name="aName"/>: while riding it becomes a rider and a mount animation, idle becomes swimming in
    /// the sea, and outside events the request plays once more 0.25 s later.
    /// </summary>
    public void Animate(string aName, float times)
    {
        if (smog != null)
        {
            if (aName.Contains("run", StringComparison.Ordinal)) smog.Play();
            else smog.Stop();
        }
        var ds = dataSet;
        if (ds != null) ds.nowAnimationName = aName;
        bool eventRuns = eo != null && eo.eventOperating;
        if (!eventRuns)
        {
            if (aName.Contains("swim", StringComparison.Ordinal) && !ridingMode) HideStick();
            else ShowStick();
        }

        if (ridingMode) AnimateRiding(aName, times, ds);
        else if (anim != null)
        {
            if (aName.Contains("idle", StringComparison.Ordinal) && ds != null && ds.swimmingMode) anim.CrossFade("swim", SwimFade);
            else PlayOrFade(anim, aName, times);
        }

        if (eventRuns) return;
        if (!reanim)
        {
            Invoke(nameof(Reanimation), ReplayDelay);
            reanim = true;
        }
        else reanim = false;
    }

    private void AnimateRiding(string aName, float times, DataSet? ds)
    {
        string rider = aName;
        string mount = "idle";
        if (rider.Contains("swim", StringComparison.Ordinal) && ds != null && ds.ridingMode && !ds.swimOK)
        {
            // A mount that cannot swim runs or stands on the water instead.
            bool moving = agent != null && agent.velocity.Length() > 0f;
            (rider, mount) = moving ? ("run_riding", "run") : ("idle_riding", "idle");
        }
        if (rider.Contains("idle", StringComparison.Ordinal)) (rider, mount) = ("idle_riding", "idle");
        else if (rider.Contains("run", StringComparison.Ordinal) || rider.Contains("walk", StringComparison.Ordinal)) (rider, mount) = ("run_riding", "run");
        else if (rider == "attackWithPat") (rider, mount) = ("attack_1", "attack");
        else if (rider == "attack_1")
        {
            mount = "idle";
            Invoke(nameof(PatIdle), 0.2f);
        }
        else if (rider.Contains("jump", StringComparison.Ordinal)) mount = "attack";

        if (rider.Contains("swim", StringComparison.Ordinal))
        {
            // A mount that swims: she rides on while it swims.
            anim?.CrossFade("run_riding", SwimFade);
            patObj?.GetComponent<LegacyAnimation>()?.CrossFade("swim", SwimFade);
            return;
        }
        FadeMount(mount);
        if (rider == "homeMagic" && agent != null)
        {
            // She rises off her mount as she casts; home magic's road records both heights, so that a refused load
            // sets her and her mount down where they were rather than leaving them in the air.
            if (patObj is { } pet)
            {
                var under = pet.LocalPosition;
                SceneRoads.Keep(World, "her mount's height", () => { if (!pet.IsRemoving) pet.LocalPosition = under; });
                pet.Position -= new Vector3(0f, 0.35f, 0f);
            }
            var a = agent;
            float offset = a.baseOffset;
            SceneRoads.Keep(World, "her height over the ground", () =>
            {
                if (a.Obj.IsRemoving) return;
                // Her body down by the lift too: her agent finds the ground only near where she stands.
                float lift = (a.baseOffset - offset) * a.Obj.LossyScale.Y;
                a.baseOffset = offset;
                a.Obj.Position -= new Vector3(0f, lift, 0f);
            });
            a.baseOffset = 5f;
        }
        if (anim != null) PlayOrFade(anim, rider, times);
    }

    private static void PlayOrFade(Animator animator, string state, float times)
    {
        if (times == 0f) animator.Play(state);
        else animator.CrossFade(state, times);
    }

    /// <summary>The mount's animation over 0.1 s: on its legacy clip player when it has one, else its animator.</summary>
    private void FadeMount(string state)
    {
        var mount = patObj;
        if (mount == null || mount.IsRemoving) return;
        var legacy = mount.GetComponent<LegacyAnimation>();
        if (legacy != null) legacy.CrossFade(state, MountFade);
        else mount.GetComponent<Animator>()?.CrossFade(state, MountFade);
    }

    /// <summary>The last request once more, softly.</summary>
    public void Reanimation() => Animate(dataSet?.nowAnimationName ?? "", ReplayFade);

    /// <summary>The mount settles into idle.</summary>
    public void PatIdle() => FadeMount("idle");

    /// <summary>The weapon model is hidden and no longer counts as shown.</summary>
    public void HideStick()
    {
        if (stick == null || stick.IsRemoving) return;
        if (dataSet != null) dataSet.stickObj = null;
        ShowMeshes(stick, false);
    }

    public void ShowStick()
    {
        if (stick == null || stick.IsRemoving) return;
        if (dataSet != null) dataSet.stickObj = stick;
        ShowMeshes(stick, true);
    }

    private void ShowMeshes(SceneObject model, bool shown)
    {
        _stickMeshes.Clear();
        model.GetComponentsInChildren(_stickMeshes, includeInactive: true);
        for (int i = 0; i < _stickMeshes.Count; i++) _stickMeshes[i].Enabled = shown;
        _stickMeshes.Clear();
    }

    /// <summary>Her walking speed again: the mount's while riding, else on foot.</summary>
    public void SetWalkSpeed()
    {
        if (ridingMode) SetAnimalStats();
        else if (agent != null && dataSet != null) agent.speed = dataSet.walkSpeed;
    }

    /// <summary>She stops where she stands.</summary>
    public void SetNavPointMe()
    {
        if (agent != null) agent.destination = Obj.Position;
    }

    protected override void LateUpdate()
    {
        var ds = dataSet;
        if (ds == null) return;
        if (!ds.homing && ridingMode && pObj != null && ridingPoint != null) pObj.Position = ridingPoint.Position;
        if (catchedByIceMoster && handPoint != null) Obj.Position = handPoint.Position;
    }
}
