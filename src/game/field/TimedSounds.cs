using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Components that play a sound as they appear or a set time after.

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
