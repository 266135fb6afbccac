using Vezi.Platform;

namespace Vezi.Game.Field;

// Effects, particles and animations that animation events or a message switch on and off. None keeps game state.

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
