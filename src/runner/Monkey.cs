using System.Globalization;
using Vezi.Platform;

namespace Vezi.Runner;

/// <summary>
/// A seeded random player: from each entry of the pack (a scene, or the end of a play script's road) it presses
/// what can be pressed, taps, holds, drags, presses back and waits, and watches for play that can no longer go on
/// or makes no progress (an event that starts itself again, a lesson paid for again): a lock on the field (an event, a window, the
/// move lock, home magic) or a battle held for a minute that no input frees, a house whose room objects a tap no
/// longer reaches or a field where no tap reaches ground, the heroine missing from her field, or a component's
/// exception reaching the engine's guard. A hold is timed by game time and by frames alike, so a
/// stopped game clock is found rather than waited on. A finding is replayed and shrunk to the few actions that
/// still show it, printed as a play script.
/// In pair mode the player plays, in each state it reaches, every action followed by every other after each of
/// the game's own delays; in fault mode it makes store writes fail, scene loads be refused and the game service
/// answer late or fail, with the back key soon after.
/// The class is in parts by what each does: this file runs the entries and prints a finding as a play script; the
/// walk (<c>MonkeyWalk.cs</c>), the pairs (<c>MonkeyPairs.cs</c>), the faults (<c>MonkeyFaults.cs</c>), the judges of
/// a finding (<c>MonkeyJudges.cs</c> for what is seen at once, <c>MonkeyLocks.cs</c> for a hold and its ways out), the
/// shrinking (<c>MonkeyShrink.cs</c>) and the quiet session each run plays (<c>MonkeySitting.cs</c>).
/// </summary>
internal sealed partial class Monkey : IDisposable
{
    /// <summary>A lock held this long (game seconds, or as many frames' worth) is tried against every way out before it counts.</summary>
    public const float LockSeconds = 60f;
    /// <summary>The ways out are tried for this long (game seconds, or as many frames' worth) before a lock is a finding.</summary>
    public const float EscapeSeconds = 120f;
    /// <summary>Replays a finding's shrinking may take.</summary>
    public const int ShrinkReplays = 1200;

    private readonly Options _options;
    private readonly MonkeyMode _mode;

    public Monkey(Options options)
    {
        _options = options;
        _mode = options.MonkeyFaults ? MonkeyMode.Faults : options.MonkeyPairs ? MonkeyMode.Pairs : MonkeyMode.Plain;
    }

    /// <summary>The scene entries: a new game from the boot scene, then every scene the boot road does not pass through.</summary>
    public static List<string?> Entries(IReadOnlyList<string> buildList)
    {
        var entries = new List<string?> { null };
        for (int i = 1; i < buildList.Count; i++)
            if (buildList[i] is not ("StartScene" or "Title")) entries.Add(buildList[i]);
        return entries;
    }

    /// <summary>The words that begin an entry at the end of a play script: "after journey.txt".</summary>
    public const string AfterWord = "after ";

    /// <summary>The entry that starts where <paramref name="script"/> of the pack's play folder ends.</summary>
    public static string After(string script) => AfterWord + script;

    /// <summary>The play script an entry starts after, or null for a scene entry.</summary>
    public static string? RoadScript(string? entry) => entry != null && entry.StartsWith(AfterWord, StringComparison.Ordinal) ? entry[AfterWord.Length..] : null;

    // The roads of the entries after play scripts, each prepared once for every run and replay of its entry.
    private readonly Dictionary<string, PlayRoad> _roads = new(StringComparer.Ordinal);

    /// <summary>The road an entry starts after (prepared), or null for a scene entry.</summary>
    private PlayRoad? RoadOf(string? entry)
    {
        if (RoadScript(entry) is not { } script) return null;
        PlayRoad? road;
        lock (_roads)
            if (!_roads.TryGetValue(script, out road)) _roads[script] = road = PlayRoad.Of(_options.Pack, script);
        road.Prepare();
        return road;
    }

    /// <summary>A fresh sitting at the entry: its scene, or the end of its play script's road.</summary>
    private Sitting Sit(string? entry, int seed) => new(_options, entry, seed, RoadOf(entry));

    public void Dispose()
    {
        foreach (var road in _roads.Values) road.Dispose();
        _roads.Clear();
    }

    /// <summary>Runs every entry with every seed; prints one line per run and each finding's script. 1 when there is a finding.</summary>
    public static int Run(Options options, int actions, IReadOnlyList<int> seeds, TextWriter output)
    {
        using var monkey = new Monkey(options);
        var pack = options.NewWorld != null ? options.NewWorld(0).Resources.Pack : ContentPack.Open(options.Pack);
        var build = pack.BuildList;
        options.CheckScenes(build);
        // The scene entries, then the end of every play script: second visits, games after the ending and after
        // each lesson, which no scene entry starts from.
        var entries = options.Scene != null ? [options.Scene] : options.After != null ? [After(options.After)]
            : Entries(build).Concat(options.MonkeyScenes ? [] : PlayRoad.Scripts(options.Pack).Select(After)).ToList();
        // A scene whose file cannot be read is no entry: nothing loads it (the world warns of it once).
        entries.RemoveAll(e => e != null && (options.RefuseLoad.Contains(e) || (options.Scene == null && pack.Unreadable.ContainsKey(e))));
        string mode = monkey._mode switch { MonkeyMode.Pairs => " (pairs)", MonkeyMode.Faults => " (faults)", _ => "" };
        // Each run is a world of its own, so runs play side by side; what each tells is printed in the order of
        // the entries and seeds, as soon as every run before it has told its part.
        var runs = entries.SelectMany(e => seeds.Select(s => (entry: e, seed: s))).ToList();
        var told = new string?[runs.Count];
        int findings = 0, next = 0;
        var gate = new object();
        try
        {
            Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
            {
                var text = new StringWriter();
                bool found = monkey.RunOne(runs[i].entry, runs[i].seed, runs[i].seed == seeds[0], actions, build, mode, text);
                lock (gate)
                {
                    if (found) findings++;
                    told[i] = text.ToString();
                    for (; next < runs.Count && told[next] is { } part; next++)
                    {
                        output.Write(part);
                        told[next] = "";
                    }
                }
            });
        }
        // A run that stops the whole (a usage error, a data folder that cannot be written) says why as a run in turn would.
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
        output.WriteLine(findings == 0 ? $"monkey{mode}: no finding" : $"monkey{mode}: {findings} finding{(findings == 1 ? "" : "s")}");
        return findings == 0 ? 0 : 1;
    }

    /// <summary>One run of an entry with a seed, told to <paramref name="output"/>: its line, or its finding and the finding's script. True when it found one.</summary>
    private bool RunOne(string? entry, int seed, bool firstSeed, int actions, IReadOnlyList<string> build, string mode, TextWriter output)
    {
        // A road whose opening comment the runner cannot follow is told once, and the other entries are played.
        try { RoadOf(entry); }
        catch (UsageException e)
        {
            if (firstSeed) output.WriteLine($"monkey{mode}: {entry}: not played: {e.Message}");
            return false;
        }
        var run = _mode == MonkeyMode.Pairs ? PlayPairs(entry, seed, actions) : Play(entry, seed, actions);
        string where = entry ?? "a new game from " + build[0];
        foreach (var note in run.Notes) output.WriteLine($"monkey{mode}: {where}, seed {seed}: note: {note}");
        if (run.Finding == null)
        {
            output.WriteLine($"monkey{mode}: {where}, seed {seed}: {run.Actions.Count} actions, {Num(run.GameSeconds)} s of play{run.Covered}, no finding"
                + (run.Stopped != null ? " (" + run.Stopped + ")" : ""));
            return false;
        }
        var shrunk = _options.MonkeyFull ? new Shrunk(run.Actions, true, null) : Shrink(entry, seed, run.Replay, run.Finding, run.HoldBegan);
        output.WriteLine($"monkey{mode}: {where}, seed {seed}: FINDING after {run.Actions.Count} actions{run.Covered}: {run.Finding.Text}");
        foreach (var line in Script(_options, entry, seed, run.Finding, shrunk)) output.WriteLine(line);
        return true;
    }

    /// <summary>A finding as a play script: its words, the command that replays it, the actions, and what a replay ends in.</summary>
    public static List<string> Script(Options options, string? entry, int seed, Finding finding, Shrunk shrunk)
    {
        var lines = new List<string> { "# " + finding.Text };
        string fps = options.Fps == 30f ? "" : " --fps " + options.Fps.ToString(CultureInfo.InvariantCulture);
        string refused = options.RefuseLoad.Count > 0 ? " --refuse-load " + Quoted(string.Join(",", options.RefuseLoad)) : "";
        // Every option that shaped the run, so the printed command replays it on the same pack as it was found.
        string pack = Path.GetFullPath(options.Pack) == Path.GetFullPath(Options.DefaultPackFolder) ? "" : " --pack " + Quoted(options.Pack);
        string screen = options.Screen == (Options.DefaultWidth, Options.DefaultHeight) ? "" : FormattableString.Invariant($" --screen {options.Screen.Width}x{options.Screen.Height}");
        // An entry after a play script replays its road first, at its own frame rate and seed (the run's where it names none).
        string from = RoadScript(entry) is { } road ? $" --seed {seed}{screen} --after {Quoted(road)}" : $" --seed {seed}{fps}{screen}{(entry != null ? " --scene " + Quoted(entry) : "")}";
        lines.Add($"# replay: vezi{pack} --memory-store --lang {options.Language ?? "English"}{from}{refused} --script FILE");
        if (shrunk.Why != null) lines.Add("# not shrunk: " + shrunk.Why);
        // A tap meant for a button says which, so the script reads as the player's presses.
        lines.AddRange(shrunk.Actions.SelectMany(a => a is PlayerAction.Tap { On: { } on } ? ["# the button " + on, Format(a)] : new[] { Format(a) }));
        if (shrunk.Replays && !Instant(finding))
        {
            // What the player sees once the hold has had its minute.
            lines.Add("wait " + Num(LockSeconds));
            lines.Add("look");
        }
        lines.Add("# end of finding");
        return lines;
    }

    // A value as a shell reads it: single-quoted when it holds anything but plain path characters.
    private static string Quoted(string v) =>
        v.Length > 0 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or ',' or ':') ? v : "'" + v.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    /// <summary>What one run found: its kind (so a replay can tell it is the same) and its words.</summary>
    public sealed record Finding(string Kind, string Text);

    /// <summary>
    /// One run: every action taken, what it found, and the actions that lead to the finding (the run up to the
    /// moment the ways out were tried: the tries themselves are the replay's to make).
    /// </summary>
    public sealed record RunResult(List<PlayerAction> Actions, Finding? Finding, float GameSeconds, IReadOnlyCollection<string> Notes, List<PlayerAction> Replay)
    {
        /// <summary>What pair mode covered ("" in the other modes).</summary>
        public string Covered { get; init; } = "";
        /// <summary>How many of <see cref="Replay"/>'s actions had been taken when the hold that was found began.</summary>
        public int HoldBegan { get; init; } = -1;
        /// <summary>Why the run stopped short of its actions, or null.</summary>
        public string? Stopped { get; init; }
    }

    /// <summary>A finding's actions after shrinking; <see cref="Why"/> says why they are not shorter when shrinking could not work.</summary>
    public sealed record Shrunk(List<PlayerAction> Actions, bool Replays, string? Why);

    private static float Round(float v, float per = 1f) => MathF.Round(v * per) / per;

    private static string Num(float v) => MathF.Round(v, 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>An action as a play script line (a wait to the frame: pair mode's gaps are a frame or two).</summary>
    public static string Format(PlayerAction a) => a switch
    {
        PlayerAction.Wait x => "wait " + MathF.Round(x.Seconds, 4).ToString(CultureInfo.InvariantCulture),
        PlayerAction.Tap x => $"tap {Num(x.X)} {Num(x.Y)}",
        PlayerAction.TapObject x => "tap-object " + x.Name,
        PlayerAction.Hold x => $"hold {Num(x.X)} {Num(x.Y)} {Num(x.Seconds)}",
        PlayerAction.Drag x => $"drag {Num(x.X1)} {Num(x.Y1)} {Num(x.X2)} {Num(x.Y2)} {Num(x.Seconds)}",
        PlayerAction.Press x => "press " + x.Path,
        PlayerAction.Back => "back",
        PlayerAction.RefuseLoad x => "refuse-load " + string.Join(",", x.Names),
        PlayerAction.FailWrites x => $"fail-writes {x.Prefix}:{x.Count.ToString(CultureInfo.InvariantCulture)}",
        PlayerAction.ServicesDelay x => "services-delay " + Num(x.Seconds),
        PlayerAction.ServicesFail x => "services-fail " + KindName(x.Kind) + (x.Count == int.MaxValue ? "" : ":" + x.Count.ToString(CultureInfo.InvariantCulture)),
        _ => "# " + a,
    };

    private static string KindName(ServiceRequest kind) => kind switch
    {
        ServiceRequest.SignIn => "sign-in",
        ServiceRequest.Open => "open",
        ServiceRequest.Read => "read",
        ServiceRequest.Commit => "commit",
        ServiceRequest.Report => "report",
        _ => "any",
    };
}

internal enum MonkeyMode { Plain, Pairs, Faults }
