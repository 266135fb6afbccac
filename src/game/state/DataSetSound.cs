using Vezi.Platform;

namespace Vezi.Game.State;

// Sound effects as one-shots on the manager's own source, special sounds on "subSound", the typing tick on
// "tickSound", looping music with the "StopBGM" fade-out, and footsteps timed one step at a time.
public partial class DataSet
{
    /// <summary>The music name that is no track but asks for a fade-out.</summary>
    public const string StopBGMName = "StopBGM";

    private string afterBGMName = "";

    /// <summary>The music fade-out.</summary>
    protected override void Update()
    {
        if (bgmFadeTime <= 0f) return;
        var source = audioSource;
        if (bgmFadeTimeProgress > 0f)
        {
            bgmFadeTimeProgress -= World.Time.deltaTime;
            if (source != null) source.volume = MathF.Max(0f, bgmFadeTimeProgress / bgmFadeTime);
            return;
        }
        bgmFadeTime = 0f;
        if (source == null) return;
        source.Stop();
        source.volume = 1f;
    }

    private AudioSource? MainSource() => audioSource ??= GetComponent<AudioSource>();

    // Sounds play by name many times a second (footsteps, ticks): the path is made once per name, not per play.
    private readonly Dictionary<string, SoundClip?> _clipsByName = new(StringComparer.Ordinal);

    private SoundClip? Clip(string name)
    {
        if (!_clipsByName.TryGetValue(name, out var clip))
            _clipsByName[name] = clip = World.Resources.Load<SoundClip>("Sounds/" + name);
        return clip;
    }

    /// <summary>A sound effect by name; an empty name (a strike without a sound of its own) plays nothing.</summary>
    public void PlaySound(string s)
    {
        if (!soundEffectOption || string.IsNullOrEmpty(s)) return;
        MainSource()?.PlayOneShot(Clip(s));
    }

    public void PlaySound(SoundClip target)
    {
        if (!soundEffectOption) return;
        MainSource()?.PlayOneShot(target);
    }

    /// <summary>Music by name: "StopBGM" fades out over <paramref name="fadeTime"/>; another name starts that track unless it is the one asked for last.</summary>
    public void PlayBGM(string targetName, float fadeTime)
    {
        if (targetName == StopBGMName)
        {
            AskFadeOut(fadeTime);
            return;
        }
        if (!bgmOption || targetName == nowBGMname) return;
        nowBGMname = targetName;
        var file = targetName.Replace(".mp3", "", StringComparison.Ordinal).Replace(".ogg", "", StringComparison.Ordinal);
        StartMusic(Clip(file));
    }

    /// <summary>Music by clip: a clip whose name holds "StopBGM" asks for the fade-out.</summary>
    public void PlayBGM(SoundClip target, float fadeTime)
    {
        if (target.name.Contains(StopBGMName, StringComparison.Ordinal))
        {
            AskFadeOut(fadeTime);
            return;
        }
        if (!bgmOption || target.name == nowBGMname) return;
        nowBGMname = target.name;
        StartMusic(target);
    }

    private void AskFadeOut(float fadeTime)
    {
        nowBGMname = "";
        bgmFadeTime = fadeTime;
        bgmFadeTimeProgress = fadeTime;
    }

    private void StartMusic(SoundClip? clip)
    {
        bgmFadeTime = 0f;
        bgmFadeTimeProgress = 0f;
        var source = MainSource();
        if (source == null) return;
        source.volume = 1f;
        // A new clip replaces the track that plays; the sound effects on this source sound on.
        source.clip = clip;
        source.loop = true;
        source.Play();
    }

    /// <summary>The track that plays now (its name and clip), for a road that stops the music and may give it back.</summary>
    public (string name, SoundClip? clip) MusicNow() => (nowBGMname, nowBGMname.Length > 0 ? MainSource()?.clip : null);

    /// <summary>
    /// The music a refused road stopped comes back: a fade-out still running is dropped, a track already stopped
    /// starts again. Nothing when no track played, or when another has been asked for since.
    /// </summary>
    public void GiveMusicBack((string name, SoundClip? clip) music)
    {
        if (music.clip == null || nowBGMname.Length > 0) return;
        var source = MainSource();
        if (bgmFadeTime > 0f && source != null && source.clip == music.clip && source.isPlaying)
        {
            SetVolumeNormal();
            nowBGMname = music.name;
            World.Log.Show("music", "back to " + music.name);
            return;
        }
        PlayBGM(music.clip, 0f);
        nowBGMname = music.name;
    }

    /// <summary>Drops a running fade-out; the music goes on at full volume.</summary>
    public void SetVolumeNormal()
    {
        bgmFadeTime = 0f;
        var source = MainSource();
        if (source != null) source.volume = 1f;
    }

    /// <summary>The scene music, shortly after the scene entry, unless an event chose its own.</summary>
    public void StartBGM()
    {
        if (!eventBGM) Invoke(nameof(BGMstart), 0.2f);
    }

    public void BGMstart()
    {
        if (eventBGM) return;
        var starter = World.Find("Canvas")?.GetComponent<CanvasStarter>();
        if (starter == null)
        {
            World.Log.Warn($"scene '{World.Scenes.CurrentName}' has no \"Canvas\" with a CanvasStarter; the music that plays goes on");
            return;
        }
        if (starter.BGM != null) PlayBGM(starter.BGM, 1f);
        else if (starter.noBGM) PlayBGM(StopBGMName, 2.5f);
    }

    public void PlayBGMDelay(string targetName, float times)
    {
        afterBGMName = targetName;
        Invoke(nameof(PlayAfterBGM), times);
    }

    public void PlayAfterBGM() => PlayBGM(afterBGMName, 1f);

    public void PlaySpecialSound(string s)
    {
        if (!soundEffectOption) return;
        specialAudioSource?.PlayOneShot(Clip(s));
    }

    public void StopSpecialSound()
    {
        if (!soundEffectOption) return;
        specialAudioSource?.Stop();
    }

    public void PlayTickSound()
    {
        if (!soundEffectOption) return;
        tickAudioSource?.PlayOneShot(tickSound);
    }

    // ---- footsteps ----

    /// <summary>Asks for the next footstep; movement calls it every frame, so steps follow at the delay each step sets.</summary>
    public void PlayFootSound(bool cons)
    {
        if (!soundEffectOption) return;
        constantFootSound = cons;
        if (footSoundOn) return;
        Invoke(nameof(OffFootSoundBool), footTime);
        footSoundOn = true;
    }

    /// <summary>Plays the pending footstep when the player moves (or the step is constant), by her animation state.</summary>
    public void OffFootSoundBool()
    {
        if (playerAnimator != null && (PlayerAgentMoves() || constantFootSound)) FootStep(PlayerAnimatorState());
        footSoundOn = false;
    }

    private bool PlayerAgentMoves() => playerObj?.GetComponent<NavMeshAgent>() is { } agent && agent.velocity != System.Numerics.Vector3.Zero;

    private string PlayerAnimatorState() => playerAnimator?.GetCurrentStateInfo().name ?? "";

    /// <summary>The footstep of one animation state: its clip, and the delay before the next step.</summary>
    internal void FootStep(string state)
    {
        bool running = state is "run_1" or "run_riding";
        SoundClip? clip = null;
        if (specificFootSoundMode)
        {
            if (running && swimmingMode) { clip = footSound2; footTime = 0.25f; }
            else if (running) { clip = specificFootSound; footTime = specificFootSoundTiming; }
            else if (state == "swim") { clip = footSound2; footTime = 1f; }
            else return;
        }
        else if (state == "run_1") { clip = footSound; footTime = 0.3f; }
        else if (state == "swim") { clip = footSound2; footTime = 1f; }
        else if (state == "punch") { clip = footSound3; footTime = 0.5f; }
        else if (swimmingMode) { clip = footSound2; footTime = 0.25f; }
        else return;
        if (clip != null) PlaySound(clip);
    }

    /// <summary>A special step clip, <paramref name="timing"/> seconds apart, replaces the running step.</summary>
    public void ChangeFootSound(string sName, float timing)
    {
        specificFootSound = Clip(sName);
        specificFootSoundTiming = timing;
        specificFootSoundMode = true;
    }

    [ScriptHook("her footsteps go back to the ground's own sounds")]
    public void SpecificSoundOff()
    {
        specificFootSoundMode = false;
        Story("her own footstep sounds off");
    }
}
