namespace Vezi.Platform;

/// <summary>
/// A source of sound on an object: one-shots and one looping or single clip with a volume.
/// Headless: what plays is written to the transcript and kept for tests.
/// </summary>
public sealed class AudioSource : Component
{
    private float _playEnds;

    public SoundClip? clip;
    public bool loop;
    public float volume = 1f;
    public bool playOnAwake;

    public bool isPlaying => clip != null && _playing && (loop || World.Time.time < _playEnds);

    private bool _playing;

    protected internal override void Awake()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        _playing = true;
        _playEnds = World.Time.time + clip.length;
        World.Audio.Played(this, clip, loop ? "music" : "sound", volume);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        if (clip != null) World.Audio.Stopped(this, clip);
    }

    public void PlayOneShot(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        World.Audio.Played(this, oneShot, "sound", volume * volumeScale);
    }
}

/// <summary>One thing an audio source started or stopped.</summary>
public readonly record struct AudioEvent(float Time, string Source, string Clip, bool Started, bool Looping, float Volume);

/// <summary>The headless sound output: a record of what played.</summary>
public sealed class Audio
{
    private readonly World _world;
    private readonly List<AudioEvent> _events = new();
    internal Audio(World world) => _world = world;

    public IReadOnlyList<AudioEvent> Events => _events;

    internal void Played(AudioSource source, SoundClip clip, string channel, float volume)
    {
        _events.Add(new AudioEvent(_world.Time.time, source.Obj.Name, clip.name, true, source.loop && channel == "music", volume));
        _world.Log.Show(channel, $"{(channel == "music" ? "start" : "play")} {clip.name}");
    }

    internal void Stopped(AudioSource source, SoundClip clip)
    {
        _events.Add(new AudioEvent(_world.Time.time, source.Obj.Name, clip.name, false, source.loop, source.volume));
        _world.Log.Show(source.loop ? "music" : "sound", $"stop {clip.name}");
    }

    internal void Step(float deltaTime) { _ = deltaTime; }
}
