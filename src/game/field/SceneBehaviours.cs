using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Small components of effect templates and decorations that make, sound, switch or remove things at a set time
// after they appear, or when an animation event or a message names one of their methods. None keeps game state.

internal static class SceneBehaviour
{
    /// <summary>An instance of <paramref name="template"/> at a world placement in the scene's root; a missing template warns.</summary>
    public static void Make(Component owner, Template? template, Vector3 position, Quaternion rotation, string what)
    {
        if (template == null)
        {
            owner.World.Log.Warn($"{owner.GetType().Name} on '{owner.Obj.Path}' has no {what} to make; nothing is made");
            return;
        }
        owner.World.Instantiate(template, position, rotation);
    }
}

/// <summary>Makes <see cref="makingObj"/> at its own position, unrotated, <see cref="timing"/> seconds after it appears.</summary>
public class MakeObjectByTiming : Component
{
    /// <summary>The template it makes at its own position, unrotated.</summary>
    public Template? makingObj;
    /// <summary>Seconds after it appears until it makes it.</summary>
    public float timing;

    protected override void Start() => Invoke(nameof(Make), timing);

    public void Make() => SceneBehaviour.Make(this, makingObj, Obj.Position, Quaternion.Identity, "makingObj");
}

/// <summary>Makes <see cref="targetObj"/> at its own position with the given Euler angles, <see cref="timing"/> seconds after it appears.</summary>
public class TimingMaker : Component
{
    /// <summary>The template it makes at its own position.</summary>
    public Template? targetObj;
    /// <summary>Seconds after it appears until it makes it.</summary>
    public float timing;
    /// <summary>The made object's Euler angles in degrees (x, y the yaw, z).</summary>
    public float angleX, angleY, angleZ;

    protected override void Start() => Invoke(nameof(Make), timing);

    public void Make() => SceneBehaviour.Make(this, targetObj, Obj.Position, Rotations.Euler(angleX, angleY, angleZ), "targetObj");
}

/// <summary>Makes the effect "Effect/" + <see cref="makingObjName"/> at a target object after <see cref="makeTime"/>, with a sound.</summary>
public class TimingInstantiate : Component
{
    /// <summary>Where the effect is made; its own object when none.</summary>
    public SceneObject? targetPositionObj;
    /// <summary>The effect it makes, Effect/ + this.</summary>
    public string makingObjName = "";
    /// <summary>The sound played as it makes the effect.</summary>
    public SoundClip? startSound;
    /// <summary>The effect's Euler angles in degrees (x, y the yaw, z).</summary>
    public float angleX, angleY, angleZ;
    /// <summary>Seconds after it appears until it makes the effect.</summary>
    public float makeTime;

    protected override void Start() => Invoke(nameof(Make), makeTime);

    public void Make()
    {
        targetPositionObj ??= Obj;
        var template = World.Resources.Load<Template>("Effect/" + makingObjName);
        if (template != null) World.Instantiate(template, targetPositionObj.Position, Rotations.Euler(angleX, angleY, angleZ));
        if (startSound != null) Manager.Object(World)?.SendMessage("PlaySound", startSound);
    }
}

/// <summary>Plays <see cref="sound"/> once as it appears.</summary>
public class PlaySoundOnAwake : Component
{
    /// <summary>The sound played once as it appears.</summary>
    public SoundClip? sound;

    protected override void Start() => Invoke(nameof(PlaySound), 0f);

    public void PlaySound()
    {
        if (sound != null) Manager.Get<DataSet>(World)?.PlaySound(sound);
    }
}

/// <summary>Plays a sound <see cref="timing"/> seconds after it appears: the named one when a name is given, else the clip.</summary>
public class PlayTimingSound : Component
{
    /// <summary>timing also becomes the start delay of its own particle system.</summary>
    public bool AsParent;
    /// <summary>Seconds after it appears until the sound plays.</summary>
    public float timing;
    /// <summary>The sound by name under Sounds/; when set, sound is not played.</summary>
    [Takes(FieldKind.Sound)]
    public string soundName = "";
    /// <summary>The sound played when soundName is empty.</summary>
    public SoundClip? sound;

    protected override void Start()
    {
        if (AsParent && GetComponent<ParticleSystem>() is { } particles) particles.startDelay = timing;
        Invoke(nameof(PlaySound), timing);
    }

    public void PlaySound()
    {
        var ds = Manager.Get<DataSet>(World);
        if (soundName.Length > 0) ds?.PlaySound(soundName);
        else if (sound != null) ds?.PlaySound(sound);
    }
}

/// <summary>Removes its object <see cref="destoryTime"/> seconds after its first frame.</summary>
public class DestorySelf : Component
{
    /// <summary>Seconds after its first frame until its object is removed.</summary>
    public float destoryTime = 2f;
    private bool _asked;

    // Only the first request takes effect, so one is made.
    protected override void Update()
    {
        if (_asked) return;
        _asked = true;
        World.Destroy(Obj, destoryTime);
    }
}

/// <summary>Counts <see cref="lifetime"/> down by the frame time and removes its object at 0.</summary>
public class DestroyByTime : Component
{
    /// <summary>Seconds until its object is removed; 0 removes it in its first frame.</summary>
    public float lifetime;

    protected override void Update()
    {
        lifetime -= World.Time.deltaTime;
        if (lifetime <= 0f) Destroy(Obj);
    }
}

/// <summary>Removes its object <see cref="T"/> seconds after it appears.</summary>
public class DestroyTime : Component
{
    /// <summary>Seconds after it appears until its object is removed.</summary>
    public float T = 1f;

    protected override void Start() => Invoke(nameof(Destroy), T);

    public void Destroy() => Destroy(Obj);
}

/// <summary>An effect of three parts that its animation events show; <see cref="Destroy"/> hides them again.</summary>
public class Effect : Component
{
    /// <summary>The part that "Glow" shows; hidden at the start.</summary>
    /// <summary>The effect's parts that "Glow_In", "Glow_Out" and "Glow" show; all hidden at the start and by "Destroy".</summary>
    public SceneObject? Glow_InPrefab, Glow_OutPrefab, GlowPrefab;

    protected override void Start() => Destroy();

    public void Glow_In() => Glow_InPrefab?.SetActive(true);
    public void Glow_Out() => Glow_OutPrefab?.SetActive(true);
    public void Glow() => GlowPrefab?.SetActive(true);

    /// <summary>Hides the three parts; the object stays.</summary>
    public void Destroy()
    {
        Glow_InPrefab?.SetActive(false);
        Glow_OutPrefab?.SetActive(false);
        GlowPrefab?.SetActive(false);
    }
}

/// <summary>On "PutOffEffect" its particle systems thin out, and the object goes 1.5 s later.</summary>
public class EffectOff : Component
{
    /// <summary>The particle systems "PutOffEffect" thins out before the object is removed 1.5 s later.</summary>
    public List<ParticleSystem> pts = new();

    public void PutOffEffect()
    {
        foreach (var p in pts)
            if (p != null) p.emissionRate = 1f;
        Invoke(nameof(DestroyEffect), 1.5f);
    }

    public void DestroyEffect() => Destroy(Obj);
}

/// <summary>Switches the emission of its own particle system by animation events; off at the start unless told otherwise.</summary>
public class ParticleSwitch : Component
{
    /// <summary>Keeps the particles emitting from the start; otherwise they wait for "ParticleOn".</summary>
    public bool startOnAwake;
    private ParticleSystem? _particles;

    protected override void Start()
    {
        _particles = GetComponent<ParticleSystem>();
        if (_particles == null) World.Log.Warn($"ParticleSwitch on '{Obj.Path}' has no particle system; it switches nothing");
        else if (!startOnAwake) _particles.emissionEnabled = false;
    }

    public void ParticleOn() => Emit(true);
    public void EmitParticle() => Emit(true);
    public void ParticleOff() => Emit(false);

    private void Emit(bool on)
    {
        if (_particles != null) _particles.emissionEnabled = on;
    }
}

/// <summary>Sets its animator's speed, its legacy clips' speeds and the animation it starts with.</summary>
public class SetAnimation : Component
{
    /// <summary>Above 0: its animator's playing speed.</summary>
    public float animatorSpeed;
    /// <summary>Legacy clips whose speed speedList sets, by name.</summary>
    public List<string> animationList = new();
    /// <summary>The speed of each clip of animationList, in the same order.</summary>
    public List<float> speedList = new();
    /// <summary>The state (or legacy clip) played at the start; "" plays none.</summary>
    public string startAnimation = "";

    protected override void Start()
    {
        var animator = GetComponent<Animator>();
        var legacy = GetComponent<LegacyAnimation>();
        if (animatorSpeed > 0f && animator != null) animator.speed = animatorSpeed;
        for (int i = 0; i < animationList.Count; i++)
        {
            if (i >= speedList.Count)
            {
                World.Log.Warn($"SetAnimation on '{Obj.Path}': clip '{animationList[i]}' has no speed in speedList; it keeps its speed");
                continue;
            }
            if (legacy?[animationList[i]] is { } clip) clip.speed = speedList[i];
            else World.Log.Warn($"SetAnimation on '{Obj.Path}': no legacy clip '{animationList[i]}'; its speed is not set");
        }
        if (startAnimation.Length == 0) return;
        if (animator != null) animator.Play(startAnimation);
        else legacy?.Play(startAnimation);
    }
}
