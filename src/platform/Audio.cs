namespace Vezi.Platform;

/// <summary>
/// A source of sound on an object: its own clip (played once, or looping as music) and any number of one-shots
/// over it, all at the source's volume. Sound runs in unscaled time: the game time scale does not hasten it.
/// Headless: what starts and stops is written to the transcript and kept in <see cref="Audio.Events"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private struct Voice
    {
        public SoundClip Clip;
        public float Ends;
        public float Scale;
    }

    private SoundClip? _clip;
    private float _volume = 1f;
    private bool _playing;
    private float _started;
    private readonly List<Voice> _oneShots = new();

    /// <summary>Changing the clip stops the one that plays.</summary>
    public SoundClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (MainPlaying) StopMain();
            _playing = false;
            _clip = value;
        }
    }

    /// <summary>Whether the source's own clip repeats (music) or plays once.</summary>
    public bool loop;

    /// <summary>Plays the clip when the object wakes.</summary>
    public bool playOnAwake;

    /// <summary>Changes apply at once to what plays, one-shots included.</summary>
    [InRange(Least = 0, Most = 1, Breaks = "it plays at the nearest of them")]
    public float volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The source's own clip or one of its one-shots is sounding.</summary>
    public bool isPlaying => MainPlaying || OneShotsPlaying;

    /// <summary>Seconds into the source's own clip (within the pass, when it loops); 0 when it does not play.</summary>
    public float time
    {
        get
        {
            if (!MainPlaying) return 0f;
            float t = Now - _started;
            return loop && _clip!.length > 0f ? t % _clip.length : t;
        }
    }

    private float Now => World.Time.unscaledTime;

    private bool MainPlaying => _playing && _clip != null && (loop || Now < _started + _clip.length);

    private bool OneShotsPlaying
    {
        get
        {
            float now = Now;
            foreach (var v in _oneShots) if (v.Ends > now) return true;
            return false;
        }
    }

    protected internal override void Awake()
    {
        if (playOnAwake && _clip != null) Play();
    }

    /// <summary>Plays the source's clip from its start (again, when it already plays).</summary>
    public void Play()
    {
        // A missing clip was already reported where it failed to load.
        if (_clip == null) return;
        _playing = true;
        _started = Now;
        World.Audio.Started(this, _clip, loop, _volume);
    }

    /// <summary>Stops the source's clip and every one-shot it still sounds.</summary>
    public void Stop()
    {
        if (MainPlaying) StopMain();
        _playing = false;
        if (_oneShots.Count == 0) return;
        float now = Now;
        foreach (var v in _oneShots)
            if (v.Ends > now) World.Audio.Stopped(this, v.Clip, false, _volume * v.Scale);
        _oneShots.Clear();
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(SoundClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        float scale = Math.Max(volumeScale, 0f);
        _oneShots.Add(new Voice { Clip = oneShot, Ends = Now + oneShot.length, Scale = scale });
        World.Audio.Started(this, oneShot, false, _volume * scale);
    }

    private void StopMain()
    {
        _playing = false;
        World.Audio.Stopped(this, _clip!, loop, _volume);
    }

    /// <summary>Drops one-shots that have ended; false when the source has gone quiet.</summary>
    internal bool Prune()
    {
        float now = Now;
        int w = 0;
        for (int r = 0; r < _oneShots.Count; r++)
            if (_oneShots[r].Ends > now) _oneShots[w++] = _oneShots[r];
        if (w < _oneShots.Count) _oneShots.RemoveRange(w, _oneShots.Count - w);
        if (_playing && !MainPlaying) _playing = false;
        return _playing || _oneShots.Count > 0;
    }

    internal void Sounding(List<AudioVoice> into)
    {
        if (MainPlaying) into.Add(new AudioVoice(Obj.Name, _clip!.name, loop, _volume));
        float now = Now;
        foreach (var v in _oneShots)
            if (v.Ends > now) into.Add(new AudioVoice(Obj.Name, v.Clip.name, false, _volume * v.Scale));
    }

    internal bool IsSounding(string name)
    {
        if (MainPlaying && _clip!.name == name) return true;
        float now = Now;
        foreach (var v in _oneShots)
            if (v.Ends > now && v.Clip.name == name) return true;
        return false;
    }

    private protected override void OnDetached()
    {
        // A removed source falls silent; the transcript says so for what was still sounding.
        if (!IsRemoved && Obj != null) Stop();
    }
}

/// <summary>One thing an audio source started or stopped. <paramref name="Looping"/>: the source's own clip on a loop (music).</summary>
public readonly record struct AudioEvent(float Time, string Source, string Clip, bool Started, bool Looping, float Volume);

/// <summary>A sound heard now: the source object's name, the clip, whether it loops, and its volume.</summary>
public readonly record struct AudioVoice(string Source, string Clip, bool Looping, float Volume);

/// <summary>
/// The headless sound output. It keeps what started and stopped (<see cref="Events"/>, time in unscaled seconds)
/// and writes one transcript line for each: "music" for looping clips ("start NAME", "stop NAME"), "sound" for
/// the rest ("play NAME", "stop NAME" when cut short). A sound that simply ends is not written.
/// </summary>
public sealed class Audio
{
    /// <summary>How many of the latest events <see cref="Events"/> keeps; older ones drop out, so a long play does not grow.</summary>
    public const int EventCapacity = 4096;

    private readonly World _world;
    private readonly RecentEvents _events = new(EventCapacity);
    private readonly List<AudioSource> _active = new();
    // The transcript texts of each clip, made once so that steady footsteps build no strings.
    private readonly Dictionary<SoundClip, string[]> _lines = new(ReferenceEqualityComparer.Instance);

    internal Audio(World world) => _world = world;

    /// <summary>The latest events, oldest first (at most <see cref="EventCapacity"/>).</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>When false, <see cref="Events"/> keeps nothing; the transcript still gets every line.</summary>
    public bool KeepEvents { get; set; } = true;

    /// <summary>Adds every sound heard now to <paramref name="into"/>, in the order the sources began.</summary>
    public void Sounding(List<AudioVoice> into)
    {
        foreach (var s in _active)
            if (!s.IsRemoved) s.Sounding(into);
    }

    /// <summary>Whether a clip of that name is heard now (on any source).</summary>
    public bool IsSounding(string clip)
    {
        foreach (var s in _active)
            if (!s.IsRemoved && s.IsSounding(clip)) return true;
        return false;
    }

    internal void Started(AudioSource source, SoundClip clip, bool looping, float volume)
    {
        if (!_active.Contains(source)) _active.Add(source);
        Record(source, clip, true, looping, volume);
    }

    internal void Stopped(AudioSource source, SoundClip clip, bool looping, float volume) =>
        Record(source, clip, false, looping, volume);

    private void Record(AudioSource source, SoundClip clip, bool started, bool looping, float volume)
    {
        if (KeepEvents) _events.Add(new AudioEvent(_world.Time.unscaledTime, source.Obj.Name, clip.name, started, looping, volume));
        if (!_lines.TryGetValue(clip, out var lines))
        {
            var heard = Heard(clip.name);
            _lines[clip] = lines = new[] { "start " + clip.name, "play " + clip.name, "stop " + clip.name, "start " + heard, "play " + heard, "stop " + heard };
        }
        int line = started ? looping ? 0 : 1 : 2;
        _world.Log.Show(looping ? "music" : "sound", lines[line], lines[line + 3]);
    }

    /// <summary>
    /// A clip's name in words, as a transcript of what the player hears says it: "BGM_battleBoss" is "battle boss
    /// music", "fireOut1" "fire out" (the number that tells takes of one sound apart is not heard).
    /// </summary>
    public static string Heard(string clipName)
    {
        var words = Log.InWords(clipName);
        bool music = words == "BGM" || words.StartsWith("BGM ", StringComparison.Ordinal);
        if (music) words = words == "BGM" ? "" : words[4..];
        if (music) return words.Length == 0 ? "music" : words + " music";
        return words.Length == 0 ? "a sound" : words;
    }

    internal void Step(float deltaTime)
    {
        _ = deltaTime;
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var s = _active[r];
            if (!s.IsRemoved && s.Prune()) _active[w++] = s;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }
}

/// <summary>A ring of the latest audio events, read oldest first.</summary>
internal sealed class RecentEvents : IReadOnlyList<AudioEvent>
{
    // Grown as events come, up to the capacity: most worlds (the check plays hundreds) hear a few sounds, and a
    // full ring would be a large object for each.
    private AudioEvent[] _ring;
    private readonly int _capacity;
    private int _start, _count;

    public RecentEvents(int capacity) => (_ring, _capacity) = (new AudioEvent[Math.Min(capacity, 64)], capacity);

    public int Count => _count;

    public AudioEvent this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _ring[(_start + index) % _ring.Length];
        }
    }

    public void Add(AudioEvent e)
    {
        // The ring turns only once it is as large as it may be, so until then it is in order from its start.
        if (_count == _ring.Length && _ring.Length < _capacity) Array.Resize(ref _ring, Math.Min(_ring.Length * 2, _capacity));
        if (_count < _ring.Length) _ring[(_start + _count++) % _ring.Length] = e;
        else
        {
            _ring[_start] = e;
            _start = (_start + 1) % _ring.Length;
        }
    }

    public IEnumerator<AudioEvent> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
