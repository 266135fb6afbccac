namespace Vezi.Platform;

/// <summary>The frame clock. Game time advances by the frame time times <see cref="timeScale"/>.</summary>
public sealed class Clock
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; private set; }
    /// <summary>Unscaled seconds of the current frame.</summary>
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Game time in seconds since the world started.</summary>
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    /// <summary>
    /// The game time scale, from 0 (game time stands) to <see cref="MaxTimeScale"/>; a larger value is taken as
    /// the largest, a negative one or one that is no number as 0.
    /// </summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value > MaxTimeScale ? MaxTimeScale : value >= 0f ? value : 0f;
    }
    private float _timeScale = 1f;

    /// <summary>The largest game time scale: a hundred game seconds for every real second.</summary>
    public const float MaxTimeScale = 100f;
    public int FrameCount { get; private set; }

    internal void Advance(float frameSeconds)
    {
        FrameCount++;
        unscaledDeltaTime = frameSeconds;
        deltaTime = frameSeconds * timeScale;
        time += deltaTime;
        unscaledTime += frameSeconds;
    }
}

/// <summary>The device screen.</summary>
public sealed class Screen
{
    private readonly Log _log;
    internal Screen(Log log, int width, int height) { _log = log; width_ = width; height_ = height; }
    private int width_, height_;
    public int width => width_;
    public int height => height_;
    public bool fullScreen { get; private set; } = true;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        width_ = width; height_ = height; this.fullScreen = fullScreen;
        _log.Info("screen", $"resolution {width}x{height}");
    }
}

/// <summary>The world's random source: seeded in tests and runs that ask for it.</summary>
public sealed class GameRandom
{
    private Random _random;
    internal GameRandom(int? seed) => _random = seed is int s ? new Random(s) : new Random();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A decimal from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextInt64 over [0, 2^24] gives both ends with equal weight to the interior steps.
        const int steps = 1 << 24;
        float t = _random.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    public float value => Range(0f, 1f);
}

/// <summary>Facts of the device (language, the date and time) and the end of the application.</summary>
public sealed class SystemInfo
{
    private readonly Func<DateTime> _now;
    internal SystemInfo(string language, Func<DateTime>? now)
    {
        Language = language;
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>The system language as an English name ("Korean", "English", "Chinese", ...).</summary>
    public string Language { get; set; }

    public DateTime Now => _now();

    /// <summary>The game asked to end the application; the host stops at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ends the application: the host that runs the world stops.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Reads the language from the usual environment variables, first set first: LANGUAGE, LC_ALL, LC_MESSAGES, LANG.</summary>
    public static string LanguageFromEnvironment()
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v) || v is "C" or "POSIX") continue;
            var code = v.Split(':')[0].Split('.')[0].Split('_')[0].ToLowerInvariant();
            return code switch
            {
                "ko" => "Korean",
                "zh" => "Chinese",
                "ja" => "Japanese",
                "en" => "English",
                _ => "Unknown",
            };
        }
        return "English";
    }
}
