using System.Globalization;

namespace Vezi.Runner;

/// <summary>The runner's command line.</summary>
internal sealed class Options
{
    public string Pack = DefaultPack();
    public string? Data;
    public int? Seed;
    public float? Seconds;
    public string? Script;
    public string? Scene;
    /// <summary>A play script of the pack played to its end first, as its opening comment says; play goes on from there.</summary>
    public string? After;
    public float Fps = 30f;
    /// <summary>The screen's size in pixels: the phone the game plays on.</summary>
    public (int Width, int Height) Screen = (DefaultWidth, DefaultHeight);
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>The smallest and largest side of a screen the runner plays on.</summary>
    public const int MinSide = 160, MaxSide = 8192;
    public string? Language;
    /// <summary>The game's code of <see cref="Language"/> ("kr", "en", "cn"), stored as the language choice.</summary>
    public string? LanguageCode;
    public bool Quiet;
    public string Homepage = "https://vezi.example.com/";
    public bool Help;
    public bool Check;
    /// <summary>List the info text numbers no table of the pack uses, and play nothing.</summary>
    public bool FreeInfoTexts;
    public string? Reference;
    /// <summary>Random actions the monkey player takes from each entry; null: no monkey.</summary>
    public int? Monkey;
    /// <summary>The monkey's seeds, from and to (inclusive).</summary>
    public (int from, int to)? Seeds;
    /// <summary>The monkey's entries are the scene entries alone, not the ends of the play scripts.</summary>
    public bool MonkeyScenes;
    /// <summary>The monkey prints a finding's whole run instead of shrinking it.</summary>
    public bool MonkeyFull;
    /// <summary>Scenes whose loads are refused as if the build lacked them.</summary>
    public HashSet<string> RefuseLoad = new(StringComparer.Ordinal);
    /// <summary>The monkey plays pairs of actions inside each other's windows.</summary>
    public bool MonkeyPairs;
    /// <summary>The monkey makes writes fail, loads be refused and the game service answer late or fail.</summary>
    public bool MonkeyFaults;
    /// <summary>Makes the monkey's worlds (from a seed) where a test's host builds them; null: from the pack.</summary>
    public Func<int, Vezi.Platform.World>? NewWorld { get; init; }
    /// <summary>Store writes to fail, each the key prefix and how many of the next writes to it fail.</summary>
    public List<(string prefix, int count)> FailWrites = new();
    /// <summary>Seconds the game-service stand-in adds to every answer.</summary>
    public float ServicesDelay;
    /// <summary>Game-service requests to fail, each the kind and how many of the next ones (<see cref="int.MaxValue"/>: all).</summary>
    public List<(Vezi.Platform.ServiceRequest kind, int count)> ServicesFail = new();

    public const string Usage = """
        usage: vezi [options]   (a value follows its option or is joined to it by '=': --seconds 5 or --seconds=5)
          --pack DIR       the content pack to play (default: content/demo)
          --data DIR       the folder of the save store, store.db (default: the user's data folder, named in the
                           transcript's first lines; made when missing)
          --memory-store   keep saves in memory only
          --seed N         seed of the random source
          --seconds S      game seconds to run, then stop (after a script, S more); without it the runner
                           reads actions at a terminal, else plays 10 s or until the script ends
          --script FILE    input actions, one a line ('-' reads standard input)
          --scene NAME     start play directly in this scene instead of the boot scene
          --after SCRIPT   first play the pack's play script SCRIPT (a file of its play/ folder) to its end as its
                           opening comment says, on a scratch folder of its own (the scripts before it too), then
                           go on in that game: the road's command sets the scene, seed, language, screen and store
                           (a --screen given plays the road on that screen too, a --seed where it names none); not
                           with --scene or --data
          --fps N          frames per second of the simulation (default 30)
          --screen WxH     the screen's size in pixels, each side 160 to 8192, landscape: the height no more than
                           the width (default 1280x720); a screen wider than 1920 is capped by the boot to
                           1920 wide, as a phone's is
          --lang NAME      play in Korean, English or Chinese (or kr, en, cn): the system language, and the
                           language choice stored as the language window would (default: from the environment)
          --quiet          print only what the player sees and hears, in the player's words (names from the
                           game's tables and captions; no ids, paths, scripts or pointers; look still gives the
                           paths press takes), and warnings
          --homepage URL   the maker's homepage that the title's link opens (http or https)
          --check          check the pack's content (scenes, templates, tables, event scripts) and play nothing;
                           errors are listed as FILE:LINE:COLUMN: ... (an error of a whole file as FILE: ...)
                           and the exit code is 1 when there are any
          --free-info-texts
                           list the info text numbers that no language's table of the pack uses (the ranges
                           free for a new text), and play nothing
          --reference DIR  write the component reference and the JSON Schemas of
                           scene and template files into DIR, and play nothing
          --monkey N       a seeded random player takes N actions (at least 1) from each entry (a new game from the
                           boot scene, every other scene but StartScene and Title, which that road passes, and the
                           end of every play script of the pack; or only --scene, or only --after) and reports
                           each finding as a play script; the exit code is 1 when there is a finding
          --monkey-scenes  the monkey's entries are the scenes alone, not the ends of the play scripts; with
                           --monkey only
          --seeds A-B      the monkey's seeds (default: the --seed, or 1); with --monkey only
          --monkey-full    print a finding's whole run instead of its shrunk script; with --monkey only
          --refuse-load NAME[,NAME...]
                           refuse every load of these scenes, as if the build lacked them
          --monkey-pairs   the monkey plays pairs: in each state it reaches, each action A and then each action B
                           after a gap of one frame, two frames, 0.1, 0.2, 0.3, 0.5, 1 or 2 s, the untried first;
                           half the budget in one walk, half in pairs tried one by one from replayed roads;
                           with --monkey only
          --monkey-faults  the monkey makes store writes fail, scene loads be refused and the game service answer
                           late or fail, at random moments, and presses the back key soon after; with --monkey
                           only, not with --monkey-pairs
          --fail-writes KEY-PREFIX:N
                           the next N store writes to a key starting with KEY-PREFIX fail as on a full disk
                           (repeatable; ":N" alone for any key), e.g. diary_1000:1 for the next continue save
          --services-delay S
                           the game-service stand-in answers every request S seconds of game time later
          --services-fail KIND[:N]
                           the next N game-service requests of KIND fail (without N: every one); KIND is
                           sign-in, open, read, commit, report (achievements and scores) or any (repeatable)
        the screen: 1280 × 720 pixels unless --screen says otherwise, x from 0 at the left, y from 0 at the bottom
        (look names every point)
        actions: wait S | tap X Y | tap-object NAME | hold X Y S | drag X1 Y1 X2 Y2 S | key NAME S | press PATH | type PATH TEXT | back | look | store KEY N | cloud-copy S | scene NAME |
                 fail-writes KEY-PREFIX:N | services-delay S | services-fail KIND[:N] | refuse-load NAME[,NAME...] | quit
        """;

    public bool MemoryStore;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // "--seconds=5" is "--seconds 5"; an option that takes no value refuses one given so.
            string? joined = null;
            int equals = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && equals > 2) (a, joined) = (a[..equals], a[(equals + 1)..]);
            bool tookJoined = false;
            // A value is never the next option: "--data --memory-store" lacks its folder rather than naming one "--memory-store".
            string Next()
            {
                if (joined != null) { tookJoined = true; return joined; }
                return i + 1 >= args.Length ? throw new UsageException($"{a} needs a value")
                    : args[i + 1].StartsWith("--", StringComparison.Ordinal) ? throw new UsageException($"{a} needs a value, not the option '{args[i + 1]}'")
                    : args[++i];
            }
            switch (a)
            {
                case "--pack": o.Pack = Path(a, Next()); break;
                case "--data": o.Data = Path(a, Next()); break;
                case "--memory-store": o.MemoryStore = true; break;
                case "--seed": o.Seed = ParseInt(a, Next()); break;
                case "--seconds": o.Seconds = ParseSeconds(a, Next()); break;
                case "--script": o.Script = Path(a, Next()); break;
                case "--scene": o.Scene = NotEmpty(a, Next()); break;
                case "--after": o.After = NotEmpty(a, Next()); break;
                case "--fps": o.Fps = ParseFps(a, Next()); break;
                case "--screen": o.Screen = ParseScreen(a, Next()); break;
                case "--lang": (o.Language, o.LanguageCode) = ParseLanguage(a, Next()); break;
                case "--quiet": o.Quiet = true; break;
                case "--homepage": o.Homepage = ParseHomepage(a, Next()); break;
                case "--check": o.Check = true; break;
                case "--free-info-texts": o.FreeInfoTexts = true; break;
                case "--reference": o.Reference = Path(a, Next()); break;
                case "--monkey": o.Monkey = ParseInt(a, Next()) is var n && n >= 1 ? n : throw new UsageException($"--monkey takes how many actions to play from each entry, at least 1, not '{args[i]}'"); break;
                case "--seeds": o.Seeds = ParseRange(a, Next()); break;
                case "--monkey-full": o.MonkeyFull = true; break;
                case "--monkey-scenes": o.MonkeyScenes = true; break;
                case "--refuse-load": o.RefuseLoad.UnionWith(SceneNames(a, Next())); break;
                case "--monkey-pairs": o.MonkeyPairs = true; break;
                case "--monkey-faults": o.MonkeyFaults = true; break;
                case "--fail-writes": o.FailWrites.Add(ParseFailWrites(a, Next())); break;
                case "--services-delay": o.ServicesDelay = ParseDelay(a, Next()); break;
                case "--services-fail": o.ServicesFail.Add(ParseServicesFail(a, Next())); break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new UsageException($"unknown option '{a}'");
            }
            if (joined != null && !tookJoined) throw new UsageException($"{a} takes no value: give {a} alone, not '{args[i]}'");
        }
        if (o.After != null && (o.Scene != null || o.Data != null))
            throw new UsageException($"--after plays on in the game its script's road leaves, which sets its own scene and store: give it without {(o.Scene != null ? "--scene" : "--data")}");
        if (o.Monkey == null)
        {
            // The monkey's own options mean nothing without it: a run that ignored them would not be what was asked.
            string? alone = o.Seeds != null ? "--seeds" : o.MonkeyFull ? "--monkey-full" : o.MonkeyScenes ? "--monkey-scenes" : o.MonkeyPairs ? "--monkey-pairs" : o.MonkeyFaults ? "--monkey-faults" : null;
            if (alone != null) throw new UsageException($"{alone} is an option of the random player: give --monkey N as well");
        }
        else if (o.MonkeyPairs && o.MonkeyFaults) throw new UsageException("--monkey-pairs and --monkey-faults are two modes of the random player: give one");
        return o;
    }

    /// <summary>The scenes the options name, checked against the pack's build list as soon as the pack is open.</summary>
    public void CheckScenes(IReadOnlyList<string> buildList)
    {
        if (Scene != null && NotInBuild(Scene, buildList) is { } scene) throw new UsageException("--scene: " + scene);
        foreach (var name in RefuseLoad)
            if (NotInBuild(name, buildList) is { } refused) throw new UsageException("--refuse-load: " + refused);
    }

    /// <summary>Why a scene name names no scene of the build list (with the near one, when a slip away), or null when it does.</summary>
    public static string? NotInBuild(string name, IReadOnlyList<string> buildList) => buildList.Contains(name) ? null
        : $"scene '{name}' is not in the pack's build list{Vezi.Platform.NameSuggestions.DidYouMean(name, buildList)} ({string.Join(", ", buildList)})";

    /// <summary>An absolute http or https address.</summary>
    private static string ParseHomepage(string option, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0
            ? text : throw new UsageException($"{option} takes an http or https address such as https://example.com/, not '{text}'");

    // The system language alone reaches only Korean and English (any other system plays English), so the
    // choice is stored as well: that is how a player reaches Chinese.
    private static (string, string) ParseLanguage(string option, string text) => text.ToLowerInvariant() switch
    {
        "korean" or "kr" or "ko" => ("Korean", "kr"),
        "english" or "en" => ("English", "en"),
        "chinese" or "cn" or "zh" => ("Chinese", "cn"),
        _ => throw new UsageException($"{option} takes Korean, English or Chinese (or kr, en, cn), not '{text}'"),
    };

    private static int ParseInt(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw new UsageException($"{option} takes a whole number, not '{text}'");

    private static (int, int) ParseRange(string option, string text)
    {
        var parts = text.Split('-');
        if (parts.Length == 1) { int one = ParseInt(option, text); return (one, one); }
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) && a <= b)
            return (a, b);
        throw new UsageException($"{option} takes a seed or a range FROM-TO, not '{text}'");
    }

    /// <summary>"KEY-PREFIX:N": the prefix (maybe empty, for every key) and a count of at least 1.</summary>
    public static (string, int) ParseFailWrites(string option, string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon >= 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0)
            return (text[..colon], n);
        throw new UsageException($"{option} takes KEY-PREFIX:N with N a whole number of at least 1, not '{text}'");
    }

    /// <summary>"KIND" or "KIND:N": a request kind and how many of the next requests fail (<see cref="int.MaxValue"/> without N).</summary>
    public static (Vezi.Platform.ServiceRequest, int) ParseServicesFail(string option, string text)
    {
        int colon = text.IndexOf(':');
        var name = colon < 0 ? text : text[..colon];
        int n = int.MaxValue;
        if (colon >= 0 && !(int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0))
            throw new UsageException($"{option} takes KIND or KIND:N with N a whole number of at least 1, not '{text}'");
        Vezi.Platform.ServiceRequest kind = name switch
        {
            "sign-in" => Vezi.Platform.ServiceRequest.SignIn,
            "open" => Vezi.Platform.ServiceRequest.Open,
            "read" => Vezi.Platform.ServiceRequest.Read,
            "commit" => Vezi.Platform.ServiceRequest.Commit,
            "report" => Vezi.Platform.ServiceRequest.Report,
            "any" => Vezi.Platform.ServiceRequest.Any,
            _ => throw new UsageException($"{option} knows the kinds sign-in, open, read, commit, report and any, not '{name}'"),
        };
        return (kind, n);
    }

    /// <summary>Seconds from 0 to 24 hours.</summary>
    public static float ParseDelay(string option, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0 && v <= MaxSeconds
            ? v : throw new UsageException($"{option} takes a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (24 hours), not '{text}'");

    /// <summary>The longest stretch of game time one option or action may ask for: 24 hours.</summary>
    public const float MaxSeconds = 24 * 60 * 60;
    public const float MinFps = 1, MaxFps = 1000;

    private static float ParseSeconds(string option, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v > 0 && v <= MaxSeconds
            ? v : throw new UsageException($"{option} takes a number of seconds above 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)} (24 hours), not '{text}'");

    /// <summary>"WxH": a screen's width and height in pixels.</summary>
    private static (int, int) ParseScreen(string option, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= MinSide && w <= MaxSide && h >= MinSide && h <= MaxSide)
            // The game plays in landscape, as a phone locks it: a portrait screen would put windows and the
            // lessons' buttons past its edges.
            return h <= w ? (w, h) : throw new UsageException($"{option} takes a landscape screen, its width at least its height: the game plays in landscape, so turn '{text}' to {h}x{w}");
        throw new UsageException($"{option} takes a screen size WIDTHxHEIGHT in pixels, each from {MinSide} to {MaxSide}, such as 1920x1080, not '{text}'");
    }

    private static float ParseFps(string option, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= MinFps && v <= MaxFps
            ? v : throw new UsageException($"{option} takes a number of frames a second from {MinFps} to {MaxFps}, not '{text}'");

    private static string[] SceneNames(string option, string text)
    {
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        foreach (var n in names) NotEmpty(option, n);
        return names;
    }

    private static string NotEmpty(string option, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new UsageException($"{option} needs a value, not an empty text") : text;

    private static string Path(string option, string text)
    {
        NotEmpty(option, text);
        return text.Contains('\0', StringComparison.Ordinal) ? throw new UsageException($"{option} takes a path without a NUL character") : text;
    }

    /// <summary>The pack played when none is named: the demo, found from the working folder or the program's.</summary>
    public static string DefaultPackFolder => DefaultPack();

    private static string DefaultPack()
    {
        // Found from the working folder or the program's folder, so `dotnet run` works from the repository.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = start; dir != null; dir = System.IO.Path.GetDirectoryName(dir))
            {
                var candidate = System.IO.Path.Combine(dir, "content", "demo");
                if (File.Exists(System.IO.Path.Combine(candidate, "pack.json"))) return candidate;
            }
        return System.IO.Path.Combine("content", "demo");
    }

    public static string DefaultDataFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "vezi");
    }
}

internal sealed class UsageException(string message) : Exception(message);
