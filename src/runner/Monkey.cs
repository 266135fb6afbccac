using System.Globalization;
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Game;
using Vezi.Platform;

namespace Vezi.Runner;

/// <summary>
/// A seeded random player: from each entry of the pack it presses what can be pressed, taps, holds, drags, presses
/// back and waits, and watches for play that can no longer go on: a lock on the field (an event, a window, the
/// move lock, home magic) or a battle held for a minute that no input frees, a house whose room objects a tap no
/// longer reaches or a field where no tap reaches ground, the heroine missing from her field, or a component's
/// exception reaching the engine's guard. A hold is timed by game time and by frames alike, so a
/// stopped game clock is found rather than waited on. A finding is replayed and shrunk to the few actions that
/// still show it, printed as a play script.
/// In pair mode the player plays, in each state it reaches, every action followed by every other after each of
/// the game's own delays; in fault mode it makes store writes fail, scene loads be refused and the game service
/// answer late or fail, with the back key soon after.
/// </summary>
internal sealed class Monkey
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

    /// <summary>The entries: a new game from the boot scene, then every scene the boot road does not pass through.</summary>
    public static List<string?> Entries(IReadOnlyList<string> buildList)
    {
        var entries = new List<string?> { null };
        for (int i = 1; i < buildList.Count; i++)
            if (buildList[i] is not ("StartScene" or "Title")) entries.Add(buildList[i]);
        return entries;
    }

    /// <summary>Runs every entry with every seed; prints one line per run and each finding's script. 1 when there is a finding.</summary>
    public static int Run(Options options, int actions, IReadOnlyList<int> seeds, TextWriter output)
    {
        var monkey = new Monkey(options);
        var pack = options.NewWorld != null ? options.NewWorld(0).Resources.Pack : ContentPack.Open(options.Pack);
        var build = pack.BuildList;
        options.CheckScenes(build);
        var entries = options.Scene != null ? new List<string?> { options.Scene } : Entries(build);
        // A scene whose file cannot be read is no entry: nothing loads it (the world warns of it once).
        entries.RemoveAll(e => e != null && (options.RefuseLoad.Contains(e) || (options.Scene == null && pack.Unreadable.ContainsKey(e))));
        int findings = 0;
        string mode = monkey._mode switch { MonkeyMode.Pairs => " (pairs)", MonkeyMode.Faults => " (faults)", _ => "" };
        foreach (var entry in entries)
            foreach (int seed in seeds)
            {
                var run = monkey._mode == MonkeyMode.Pairs ? monkey.PlayPairs(entry, seed, actions) : monkey.Play(entry, seed, actions);
                string where = entry ?? "a new game from " + build[0];
                foreach (var note in run.Notes) output.WriteLine($"monkey{mode}: {where}, seed {seed}: note: {note}");
                if (run.Finding == null)
                {
                    output.WriteLine($"monkey{mode}: {where}, seed {seed}: {run.Actions.Count} actions, {Num(run.GameSeconds)} s of play{run.Covered}, no finding"
                        + (run.Stopped != null ? " (" + run.Stopped + ")" : ""));
                    continue;
                }
                findings++;
                var shrunk = options.MonkeyFull ? new Shrunk(run.Actions, true, null) : monkey.Shrink(entry, seed, run.Replay, run.Finding, run.HoldBegan);
                output.WriteLine($"monkey{mode}: {where}, seed {seed}: FINDING after {run.Actions.Count} actions{run.Covered}: {run.Finding.Text}");
                foreach (var line in Script(options, entry, seed, run.Finding, shrunk)) output.WriteLine(line);
            }
        output.WriteLine(findings == 0 ? $"monkey{mode}: no finding" : $"monkey{mode}: {findings} finding{(findings == 1 ? "" : "s")}");
        return findings == 0 ? 0 : 1;
    }

    /// <summary>A finding as a play script: its words, the command that replays it, the actions, and what a replay ends in.</summary>
    public static List<string> Script(Options options, string? entry, int seed, Finding finding, Shrunk shrunk)
    {
        var lines = new List<string> { "# " + finding.Text };
        string fps = options.Fps == 30f ? "" : " --fps " + options.Fps.ToString(CultureInfo.InvariantCulture);
        string refused = options.RefuseLoad.Count > 0 ? " --refuse-load " + Quoted(string.Join(",", options.RefuseLoad)) : "";
        // Every option that shaped the run, so the printed command replays it on the same pack as it was found.
        string pack = Path.GetFullPath(options.Pack) == Path.GetFullPath(Options.DefaultPackFolder) ? "" : " --pack " + Quoted(options.Pack);
        lines.Add($"# replay: vezi{pack} --memory-store --lang {options.Language ?? "English"} --seed {seed}{fps}{(entry != null ? " --scene " + Quoted(entry) : "")}{refused} --script FILE");
        if (shrunk.Why != null) lines.Add("# not shrunk: " + shrunk.Why);
        lines.AddRange(shrunk.Actions.Select(Format));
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

    /// <summary>One seeded run of <paramref name="count"/> random actions from <paramref name="entry"/> (null: the boot scene).</summary>
    public RunResult Play(string? entry, int seed, int count)
    {
        using var run = new Sitting(_options, entry, seed);
        var random = new Random(seed);
        var player = new Chooser(run, random, _mode, _options.Fps);
        var clock = new HoldClock();
        int lockBegan = 0;
        while (player.Done.Count < count && !run.Ended)
        {
            player.Step();
            if (run.Thrown is string thrown) return Result(new Finding(ExceptionKind(thrown), thrown), player.Done);
            if (run.DataFault is string lost) return Result(DataFinding(lost), player.Done);
            if (run.HudFault is string hud) return Result(HudFinding(hud), player.Done);
            if (run.Covered is string covered) return Result(CoveredFinding(covered), player.Done);
            var reason = Locked(run.World);
            if (clock.Track(run.World, reason)) lockBegan = player.Done.Count;
            if (reason == null || clock.Held(run.World) < LockSeconds) continue;
            // A hold met while the monkey itself refuses every scene is judged with the build whole again: no
            // build lacks every scene, and a hold that only such a build keeps is no lock.
            if (player.LiftRefusingAll())
            {
                clock.Track(run.World, null);
                continue;
            }
            var replay = player.Done.ToList();
            var escape = Escape(run, player.Done);
            if (escape != null) return new RunResult(player.Done, escape, run.World.Time.time, run.DeadButtons, replay) { Covered = player.Covered, HoldBegan = lockBegan };
            clock.Track(run.World, null);
        }
        // A run that ends before its budget (the game quit itself) says so, so "no finding" is not read as a full run.
        if (player.Done.Count < count) return Result(null, player.Done) with { Stopped = $"stopped after {player.Done.Count} of {count} actions: {run.WhyEnded}" };
        return Result(null, player.Done);

        RunResult Result(Finding? f, List<PlayerAction> done) => new(done, f, run.World.Time.time, run.DeadButtons, done.ToList()) { Covered = player.Covered };
    }

    /// <summary>
    /// Pair mode: half the budget a walk whose steps are mostly pairs (it reaches deep states), then systematic
    /// pairs over the states short walks from the entry meet: each trial replays the road to a state, takes its next
    /// untried A, gap and B, and looks for a hold that no way out frees.
    /// </summary>
    public RunResult PlayPairs(string? entry, int seed, int count)
    {
        var walked = Play(entry, seed, Math.Max(1, count / 2));
        if (walked.Finding != null) return walked;
        var systematic = Systematic(entry, seed, Math.Max(1, count / 2));
        var notes = walked.Notes.Concat(systematic.Notes).ToHashSet();
        return systematic.Finding != null
            ? systematic with { Notes = notes, Covered = walked.Covered + systematic.Covered }
            : walked with { Notes = notes, Covered = walked.Covered + systematic.Covered };
    }

    /// <summary>Walks from the entry this short meet the states whose pairs are tried one by one.</summary>
    public const int WalkActions = 20;

    private sealed record Road(string State, List<PlayerAction> Actions)
    {
        public List<(PlayerAction a, int gap)>? Firsts;
    }

    private RunResult Systematic(string? entry, int seed, int trials)
    {
        var roads = new List<Road>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var notes = new SortedSet<string>(StringComparer.Ordinal);
        var gaps = PairGaps(_options.Fps);
        for (int walk = 0; walk < 8 && roads.Count < 40; walk++)
        {
            using var run = new Sitting(_options, entry, seed);
            var chooser = new Chooser(run, new Random(seed * 7919 + walk), MonkeyMode.Plain, _options.Fps);
            Meet(run, chooser.Done);
            // Few states yet (a boot notice and a logo to pass): the walks go further.
            int length = roads.Count < 5 ? 3 * WalkActions : WalkActions;
            while (chooser.Done.Count < length && !run.Ended && run.Thrown == null)
            {
                chooser.Step();
                if (run.Thrown == null) Meet(run, chooser.Done);
            }
            notes.UnionWith(run.DeadButtons);
            if (run.Thrown is string thrown)
                return new RunResult(chooser.Done, new Finding(ExceptionKind(thrown), thrown), run.World.Time.time, notes, chooser.Done.ToList());
            if (run.DataFault is string lost)
                return new RunResult(chooser.Done, DataFinding(lost), run.World.Time.time, notes, chooser.Done.ToList());
            if (run.HudFault is string hud)
                return new RunResult(chooser.Done, HudFinding(hud), run.World.Time.time, notes, chooser.Done.ToList());
            if (run.Covered is string covered)
                return new RunResult(chooser.Done, CoveredFinding(covered), run.World.Time.time, notes, chooser.Done.ToList());
        }
        void Meet(Sitting run, List<PlayerAction> done)
        {
            if (State(run.World) != "other")
            {
                string state = Signature(run.World);
                if (seen.Add(state)) roads.Add(new Road(state, done.ToList()));
            }
        }
        int tried = 0;
        float seconds = 0f;
        for (int t = 0; t < trials && roads.Count > 0; t++)
        {
            int index = t % roads.Count;
            var road = roads[index];
            int k = t / roads.Count;
            using var run = new Sitting(_options, entry, seed);
            var actions = new List<PlayerAction>();
            foreach (var a in road.Actions) run.Do(a, actions);
            if (run.Ended) continue;
            if (road.Firsts == null)
            {
                var firsts = Pairs.Candidates(run.World).SelectMany(a => Enumerable.Range(0, gaps.Length).Select(g => (a, g))).ToList();
                road.Firsts = Pairs.Shuffled(firsts, new Random(seed * 31 + index));
            }
            if (road.Firsts.Count == 0) continue;
            var (first, gap) = road.Firsts[k % road.Firsts.Count];
            tried++;
            run.Do(first, actions);
            if (gaps[gap].seconds > 0f) run.Do(new PlayerAction.Wait(gaps[gap].seconds), actions);
            if (!run.Ended && run.Thrown == null)
            {
                var seconds2 = Pairs.Shuffled(Pairs.Candidates(run.World), new Random(seed * 31 + index * 1009 + k % road.Firsts.Count));
                string again = Format(first);
                seconds2.Sort((x, y) => Pairs.Rank(x, again).CompareTo(Pairs.Rank(y, again)));
                if (seconds2.Count > 0) run.Do(seconds2[(k / road.Firsts.Count) % seconds2.Count], actions);
            }
            // Time for the chains the pair started to run out.
            if (!run.Ended && run.Thrown == null) run.Do(new PlayerAction.Wait(5f), actions);
            notes.UnionWith(run.DeadButtons);
            seconds += run.World.Time.time;
            Finding? finding = run.Thrown is string thrown ? new Finding(ExceptionKind(thrown), thrown)
                : run.DataFault is string lost ? DataFinding(lost) : run.HudFault is string hud ? HudFinding(hud)
                : run.Covered is string covered ? CoveredFinding(covered) : null;
            if (finding == null && !run.Ended && Locked(run.World) != null)
            {
                var probe = new List<PlayerAction>(actions);
                finding = Escape(run, probe);
                // A hold is a finding only when it withstands its minute and the ways out from the replay alone.
                if (finding != null && !Shows(entry, seed, actions, finding)) finding = null;
            }
            if (finding != null) return new RunResult(actions, finding, run.World.Time.time, notes, actions) { Covered = $"; then {tried} pairs tried one by one over {roads.Count} states" };
        }
        return new RunResult(new List<PlayerAction>(), null, seconds, notes, new List<PlayerAction>()) { Covered = $"; then {tried} pairs tried one by one over {roads.Count} states" };
    }

    private static string Signature(World w) => State(w) + "@" + w.Scenes.CurrentName + "|" + string.Join("|", Pressable(w));

    /// <summary>The gaps between A and B, as waits after A's own frame: one frame, two, then the game's common delays.</summary>
    private static (string name, float seconds)[] PairGaps(float fps)
    {
        float frame = 1f / fps;
        return new[] { ("one frame", 0f), ("two frames", frame) }
            .Concat(PairGapSeconds.Select(s => (Num(s) + " s", MathF.Max(0f, s - frame)))).ToArray();
    }

    /// <summary>Saved data changed with no cause the player gave: a finding as soon as it is seen, as an exception is.</summary>
    private static Finding DataFinding(string fault)
    {
        int cut = fault.IndexOf(" (", StringComparison.Ordinal);
        return new Finding("saved data: " + (cut < 0 ? fault : fault[..cut]), "saved data: " + fault);
    }

    /// <summary>A HUD part out of reach that no holder of the field hides: a finding once it has stayed so a while.</summary>
    private static Finding HudFinding(string fault)
    {
        int cut = fault.IndexOf(" (", StringComparison.Ordinal);
        return new Finding(HudKind + ": " + (cut < 0 ? fault : fault[..cut]), HudKind + ": " + fault);
    }

    /// <summary>The words of the HUD finding's kind.</summary>
    public const string HudKind = "a HUD part hidden while no holder hides it";

    /// <summary>How long a HUD part may stay hidden with no holder hiding it before that is a finding (game seconds).</summary>
    public const float HudSeconds = 2f;

    /// <summary>A button under a window answered a touch: the screen's owner was not the window on top.</summary>
    private static Finding CoveredFinding(string what) => new(CoveredKind, what);

    private const string CoveredKind = "a window under another took a touch";

    /// <summary>A finding seen the moment it happens (an exception, lost data, a HUD part no holder hides, a touch under a window), not a hold that needs its minute.</summary>
    private static bool Instant(Finding f) => f.Kind.StartsWith("exception", StringComparison.Ordinal) || f.Kind.StartsWith("saved data", StringComparison.Ordinal)
        || f.Kind.StartsWith(HudKind, StringComparison.Ordinal) || f.Kind == CoveredKind;

    private static string ExceptionKind(string thrown)
    {
        // The component and the hook, without the message (which may carry numbers of the moment).
        int at = thrown.IndexOf(" threw in ", StringComparison.Ordinal);
        int end = at < 0 ? -1 : thrown.IndexOf(": ", at, StringComparison.Ordinal);
        return "exception " + (end < 0 ? thrown : thrown[..end]);
    }

    /// <summary>Whether <paramref name="actions"/> replayed from the entry still end in the same kind of finding.</summary>
    public bool Shows(string? entry, int seed, IReadOnlyList<PlayerAction> actions, Finding finding)
    {
        using var run = new Sitting(_options, entry, seed);
        foreach (var a in actions)
        {
            if (run.Ended) return false;
            run.Apply(a);
            if (run.Thrown != null) return ExceptionKind(run.Thrown) == finding.Kind;
            if (run.DataFault != null) return DataFinding(run.DataFault).Kind == finding.Kind;
            if (run.HudFault != null) return HudFinding(run.HudFault).Kind == finding.Kind;
            if (run.Covered != null) return CoveredFinding(run.Covered).Kind == finding.Kind;
        }
        if (Instant(finding)) return false;
        if (Held(run.World) != finding.Kind) return false;
        // The lock must hold its minute, then withstand every way out.
        run.Apply(new PlayerAction.Wait(LockSeconds));
        if (run.Thrown != null || Held(run.World) != finding.Kind) return false;
        return Escape(run, new List<PlayerAction>()) is { } again && again.Kind == finding.Kind;
    }

    /// <summary>
    /// The fewest actions that still show the finding: the waits run together, then ever smaller runs of actions
    /// dropped, the latest first (what leads to a lock is mostly its last few steps), then each wait made shorter.
    /// </summary>
    public Shrunk Shrink(string? entry, int seed, List<PlayerAction> actions, Finding finding, int holdBegan = -1)
    {
        int replays = 0;
        bool Try(List<PlayerAction> trial)
        {
            replays++;
            return Shows(entry, seed, trial, finding);
        }
        if (!Try(actions))
            return new Shrunk(actions, false, "its actions replayed from the entry do not show it again (the finding came from something a replay does not redo)");
        var best = actions;
        // What came after the hold began mostly tried to get out of it.
        if (holdBegan > 0 && holdBegan < best.Count && Try(best.GetRange(0, holdBegan))) best = best.GetRange(0, holdBegan);
        var merged = MergeWaits(best);
        if (merged.Count < best.Count && Try(merged)) best = merged;
        int chunk = Math.Max(1, best.Count / 2);
        while (replays < ShrinkReplays)
        {
            bool dropped = false;
            for (int end = best.Count; end > 0 && replays < ShrinkReplays; )
            {
                int start = Math.Max(0, end - chunk);
                var trial = new List<PlayerAction>(best);
                trial.RemoveRange(start, end - start);
                if (Try(trial))
                {
                    best = trial;
                    dropped = true;
                    var joined = MergeWaits(best);
                    if (joined.Count < best.Count && replays < ShrinkReplays && Try(joined)) best = joined;
                    end = Math.Min(start, best.Count);
                }
                else end = start;
            }
            if (!dropped)
            {
                if (chunk == 1) break;
                chunk = Math.Max(1, chunk / 2);
            }
        }
        // An input whose only part was the time it took becomes a wait as long (and joins the waits beside it).
        for (int i = best.Count - 1; i >= 0 && replays < ShrinkReplays; i--)
        {
            if (i >= best.Count || best[i] is PlayerAction.Wait || IsFault(best[i])) continue;
            var trial = new List<PlayerAction>(best) { [i] = new PlayerAction.Wait(best[i].GameSeconds + 1f / _options.Fps) };
            trial = MergeWaits(trial);
            if (Try(trial)) best = trial;
        }
        // Long waits cut to what the finding needs.
        for (int i = 0; i < best.Count && replays < ShrinkReplays; i++)
        {
            if (best[i] is not PlayerAction.Wait { Seconds: > 1f } w) continue;
            var trial = new List<PlayerAction>(best) { [i] = new PlayerAction.Wait(1f) };
            if (Try(trial)) best = trial;
        }
        string? why = replays >= ShrinkReplays && best.Count > 30 ? $"the {ShrinkReplays} replays of shrinking ran out" : null;
        return new Shrunk(best, true, why);
    }

    private static bool IsFault(PlayerAction a) => a is PlayerAction.FailWrites or PlayerAction.RefuseLoad or PlayerAction.ServicesDelay or PlayerAction.ServicesFail;

    /// <summary>Consecutive waits as one, of their sum (frames are counted per wait, so the sum may differ by a frame).</summary>
    private static List<PlayerAction> MergeWaits(List<PlayerAction> actions)
    {
        var merged = new List<PlayerAction>(actions.Count);
        foreach (var a in actions)
        {
            if (a is PlayerAction.Wait w && merged.Count > 0 && merged[^1] is PlayerAction.Wait before && before.Seconds + w.Seconds <= Options.MaxSeconds)
                merged[^1] = new PlayerAction.Wait(before.Seconds + w.Seconds);
            else merged.Add(a);
        }
        return merged;
    }

    /// <summary>How long the current hold has lasted, by game time and by frames, whichever is longer.</summary>
    private sealed class HoldClock
    {
        private string? _reason;
        private float _since, _sinceUnscaled;

        /// <summary>Notes the hold now; true when it began with this call.</summary>
        public bool Track(World w, string? reason)
        {
            if (reason != null && reason == _reason) return false;
            _reason = reason;
            _since = w.Time.time;
            _sinceUnscaled = w.Time.unscaledTime;
            return reason != null;
        }

        public float Held(World w) => MathF.Max(w.Time.time - _since, w.Time.unscaledTime - _sinceUnscaled);
    }

    /// <summary>
    /// Tries every way out of a held lock, one at a time, until one frees it or the time is up: the back key, each
    /// button a touch would press (the closing ones first), a tap at the screen centre, each object a tap would
    /// reach, in a battle the attack and then a touch on each enemy, then a wait. A battle that still moves (its
    /// turns go on) is no lock. Null when freed.
    /// </summary>
    private static Finding? Escape(Sitting run, List<PlayerAction> done)
    {
        var w = run.World;
        var reason = Locked(w);
        if (reason == null) return null;
        string scene = w.Scenes.CurrentName;
        var clock = new HoldClock();
        clock.Track(w, reason);
        int battleLines = run.BattleLines;
        var triedOn = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        while (clock.Held(w) < EscapeSeconds && !run.Ended)
        {
            var ways = Ways(w);
            // What was tried counts for the screen it was tried on; back on a screen, the next way is tried.
            // Windows of one name stacked show the same buttons: their count tells the screens apart.
            string screen = string.Join("|", Pressable(w)) + "#" + (Manager.Object(w)?.GetComponent<UIOperator>()?.panelList.Count ?? 0);
            if (!triedOn.TryGetValue(screen, out var tried)) triedOn[screen] = tried = new HashSet<string>(StringComparer.Ordinal);
            var next = ways.FirstOrDefault(way => !tried.Contains(way.Key));
            if (next == null)
            {
                tried.Clear();
                next = new Way("wait", static (r, d) => r.Do(new PlayerAction.Wait(10f), d));
            }
            else tried.Add(next.Key);
            next.Take(run, done);
            if (run.Thrown is string thrown) return new Finding(ExceptionKind(thrown), thrown);
            var now = Locked(w);
            if (LeftByQuitting(reason, w)) break;
            if (now == null || w.Scenes.CurrentName != scene || run.Ended) return null;
            if (now == "battle" && run.BattleLines != battleLines) return null;
        }
        return run.Ended ? null : new Finding(reason + " in " + scene, $"{reason} held in {scene} at {Num(w.Time.time)} s of play; no input freed it in {Num(EscapeSeconds)} s");
    }

    /// <summary>A way out: a name to tell it by on a screen, and what it does (each input followed by a second's wait).</summary>
    private sealed record Way(string Key, Action<Sitting, List<PlayerAction>> Take)
    {
        public static Way Of(PlayerAction a) => new(Format(a), (r, d) =>
        {
            r.Do(a, d);
            r.Do(new PlayerAction.Wait(1f), d);
        });
    }

    private static List<Way> Ways(World w)
    {
        // The ways that close come first: the back key, then each close, "no" or "ok" button, then the rest.
        var ways = new List<Way> { Way.Of(new PlayerAction.Back()) };
        var buttons = Pressable(w);
        ways.AddRange(buttons.Where(b => Closes(w, b)).Select(b => Way.Of(new PlayerAction.Press(b))));
        ways.Add(Way.Of(new PlayerAction.Tap(w.Screen.width / 2f, w.Screen.height / 2f)));
        ways.AddRange(buttons.Where(b => !Closes(w, b)).Select(b => Way.Of(new PlayerAction.Press(b))));
        foreach (var (name, _) in Looking.TapTargets(w)) ways.Add(Way.Of(new PlayerAction.TapObject(name)));
        // A battle the player could win: the attack, then a touch on each enemy where it stands when the attack is asked for.
        if (Battle(w) is { } bs && buttons.FirstOrDefault(b => b.EndsWith("/button_attack", StringComparison.Ordinal)) is { } attack)
            for (int i = 0; i < bs.enemyObj.Count; i++)
            {
                int which = i;
                ways.Add(new Way($"attack, enemy {which}", (r, d) =>
                {
                    r.Do(new PlayerAction.Press(attack), d);
                    r.Do(new PlayerAction.Wait(1f), d);
                    if (EnemyPoint(r.World, which) is { } p) r.Do(new PlayerAction.Tap(p.X, p.Y), d);
                    r.Do(new PlayerAction.Wait(1f), d);
                }));
            }
        return ways;
    }

    private static BattleSystem? Battle(World w) => Manager.Object(w)?.GetComponent<BattleSystem>() is { battleStart: true } bs ? bs : null;

    /// <summary>The screen point (whole pixels) where a touch reaches the battle's enemy <paramref name="index"/>, or null when none does.</summary>
    private static Vector2? EnemyPoint(World w, int index)
    {
        if (Battle(w) is not { } bs || index >= bs.enemyObj.Count) return null;
        var enemy = bs.enemyObj[index];
        if (enemy == null || enemy.IsRemoved || enemy.IsRemoving || !enemy.ActiveInHierarchy) return null;
        return Looking.PointOn(w, enemy);
    }

    private static string? Held(World w) => Locked(w) is { } reason ? reason + " in " + w.Scenes.CurrentName : null;

    /// <summary>What holds play now, or null: a battle, a field lock, an open window, the move lock, home magic, or her absence.</summary>
    public static string? Locked(World w)
    {
        if (w.Scenes.PendingLoad != null) return null;
        var manager = Manager.Object(w);
        var ds = manager?.GetComponent<DataSet>();
        if (ds == null) return null;
        var ui = manager!.GetComponent<UIOperator>();
        var eo = manager.GetComponent<EventOperator>();
        if (manager.GetComponent<BattleSystem>() is { battleStart: true }) return "battle";
        // The HUD's buttons, the windows and the short holds they open still answer in these two, but the game cannot
        // go on from the screen: they come before the holds and windows that come and go over them. A running
        // script's camera is its own (a point the last script left behind, removed or reset, runs none).
        if (eo is not { eventOperating: true, nowEventPoint.IsRemoved: false })
        {
            var fieldHud = ui?.playUI;
            if (fieldHud != null && !fieldHud.Obj.IsRemoved && !fieldHud.joystickMode && w.Find("playerObj") != null && !GroundInReach(w)) return GroundOutOfReach;
            if (RoomOutOfReach(w)) return RoomOutOfReachKind;
        }
        if (eo is { eventOperating: true }) return "eventOperating (field held by: " + eo.Holds.Names() + ")";
        if (ui != null)
        {
            if (ui.nowAnimatingPanel.Count > 0) return "window animation lock";
            if (ui.closing) return "window close lock";
            if (ui.panelList.Count > 0) return "window open";
        }
        var hud = ui?.playUI;
        if (hud != null && !hud.Obj.IsRemoved)
        {
            if (hud.movingChecking) return eo is { Holds.Moves: true } ? "move lock (held by: " + eo.Holds.Names(HoldKind.Moves) + ")" : "move lock";
            if (hud.homing) return "homing";
        }
        bool field = (hud != null && !hud.Obj.IsRemoved) || w.Find("homeUI") != null;
        if (field && w.Find("playerObj") == null) return "heroine missing";
        return null;
    }

    /// <summary>A field where no tap on the screen reaches ground: she cannot be walked.</summary>
    public const string GroundOutOfReach = "ground out of reach";
    /// <summary>A house at rest with a room object off the screen: the door, the bed or the warp circle out of a tap's reach.</summary>
    public const string RoomOutOfReachKind = "room out of reach";

    // A grid of taps over the screen, each as the field's tap ray: one that reaches ground is enough.
    private static bool GroundInReach(World w)
    {
        var camera = Camera.FindMain(w);
        if (camera == null) return true;
        int layers = (1 << PhysicsLayers.Ground) | (1 << PhysicsLayers.OtherGround) | (1 << PhysicsLayers.Blocking);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
            {
                var at = new Vector2(w.Screen.width * (col + 0.5f) / 6f, w.Screen.height * (row + 0.5f) / 4f);
                if (w.Physics.Raycast(camera.ScreenPointToRay(at), PlayControl.TouchRayLength, layers, out var hit)
                    && hit.obj.Layer is PhysicsLayers.Ground or PhysicsLayers.OtherGround) return true;
            }
        return false;
    }

    // A room object off the screen: she cannot be sent to it. (One she stands in front of is not: a tap on another
    // object walks her away.)
    private static bool RoomOutOfReach(World w)
    {
        if (w.Find("homeEvent")?.GetComponent<HomeEvent>() is not { AtRest: true } || Camera.FindMain(w) is not { } camera) return false;
        var room = new List<SceneObject>();
        w.FindWithTag("RoomObject", room);
        foreach (var o in room)
        {
            if (!o.ActiveInHierarchy || o.IsRemoving) continue;
            var p = camera.WorldToScreenPoint(o.Position);
            if (p.Z < camera.nearClipPlane || p.X < 0f || p.Y < 0f || p.X > w.Screen.width || p.Y > w.Screen.height) return true;
        }
        return false;
    }

    // A lock of these kinds is not left by giving the game up: the title is no way on.
    private static bool LeftByQuitting(string reason, World w) =>
        reason is GroundOutOfReach or RoomOutOfReachKind && w.Scenes.CurrentName is "Title" or "StartScene";

    /// <summary>
    /// The kind of state play is in, for pair mode: the title, the house, the field at rest, the center menu, a
    /// window (by the top one's name), an event talking or running, a battle turn.
    /// </summary>
    public static string State(World w)
    {
        var manager = Manager.Object(w);
        var ui = manager?.GetComponent<UIOperator>();
        var eo = manager?.GetComponent<EventOperator>();
        if (Battle(w) != null) return "battle";
        if (eo is { eventOperating: true } && ui is { nowTalking: true }) return "event talking";
        // The center menu and the windows hold the field as an event does; they are told apart first.
        var hud = ui?.playUI;
        if (hud != null && !hud.Obj.IsRemoved && hud.openedCenter) return "center menu";
        if (ui != null && ui.panelList.Count > 0 && ui.panelList[^1] is { IsRemoved: false } top) return "window " + top.Name;
        if (eo is { eventOperating: true }) return "event";
        if (hud != null && !hud.Obj.IsRemoved) return "field";
        if (w.Find("homeUI") != null) return "house";
        return w.Scenes.CurrentName.Contains("Title", StringComparison.Ordinal) ? "title" : "other";
    }

    /// <summary>The player's choices: plain random actions, pairs of actions inside each other's windows, or faults.</summary>
    private sealed class Chooser(Sitting run, Random random, MonkeyMode mode, float fps)
    {
        public readonly List<PlayerAction> Done = new();
        private readonly Pairs? _pairs = mode == MonkeyMode.Pairs ? new Pairs(fps) : null;
        /// <summary>Pair mode's cover, for the run's line.</summary>
        public string Covered => _pairs == null ? "" : $", {_pairs.Taken} pairs over {_pairs.States} states";
        /// <summary>Actions after a fault during which the back key often follows (fault mode).</summary>
        private int _backAfterFault;
        /// <summary>Every scene of the build is refused since a road was under way (fault mode).</summary>
        private bool _refusingAll;
        /// <summary>The road under way has had its turn of refusing every scene (one turn a road).</summary>
        private bool _roadHadItsTurn;

        public void Step()
        {
            var w = run.World;
            // Asked whether to quit, the player declines: a quit ends play, it frees nothing.
            if (QuitAsked(w) && Pressable(w) is { Count: > 0 } stay)
            {
                run.Do(new PlayerAction.Press(stay[random.Next(stay.Count)]), Done);
                return;
            }
            // Pairs take most steps; plain actions in between carry play to new states (a walk, a wait for a talk).
            if (_pairs != null && random.Next(100) < 70 && _pairs.Take(run, random, Done)) return;
            if (mode == MonkeyMode.Faults && SlowServices(run, random, Done)) return;
            if (mode == MonkeyMode.Faults && RefusePartWay(Done)) return;
            if (mode == MonkeyMode.Faults && random.Next(100) < 8)
            {
                run.Do(Fault(w, random), Done);
                _backAfterFault = 6;
                return;
            }
            run.Do(Choose(w, random), Done);
            // While a fault is fresh, the back key comes within one of the game's delays of what the player did.
            if (_backAfterFault > 0 && !run.Ended && random.Next(2 * _backAfterFault--) < _backAfterFault + 1)
            {
                float gap = PairGapSeconds[random.Next(PairGapSeconds.Count)];
                run.Do(new PlayerAction.Wait(gap), Done);
                run.Do(new PlayerAction.Back(), Done);
            }
        }

        /// <summary>
        /// Fault mode: a road into a scene under way (home magic, a rest, a return to the title, a record load) has the
        /// build refuse every scene, part-way, often, so that each step a road takes before its load meets a refusal;
        /// once the road has ended, or before a hold is judged a lock (<see cref="LiftRefusingAll"/>), the next fault
        /// names a single scene again; a road has one such turn.
        /// </summary>
        /// <summary>Ends a refusal of every scene, if one stands: the next fault names a single scene again.</summary>
        public bool LiftRefusingAll()
        {
            if (!_refusingAll) return false;
            _refusingAll = false;
            var list = run.World.Scenes.BuildList;
            run.Do(new PlayerAction.RefuseLoad([list[random.Next(list.Count)]]), Done);
            return true;
        }

        private bool RefusePartWay(List<PlayerAction> done)
        {
            var w = run.World;
            bool underWay = SceneRoads.UnderWay(w).Length > 0;
            if (!underWay && !_refusingAll) _roadHadItsTurn = false;
            if (underWay && !_refusingAll && !_roadHadItsTurn && random.Next(100) < 40)
            {
                _refusingAll = true;
                _roadHadItsTurn = true;
                // Half the time the scene she is in still loads, as when only the road's goal is missing: a road
                // that falls back to loading it again then plays that fallback.
                var here = w.Scenes.CurrentName;
                bool keepHere = random.Next(2) == 0;
                var names = w.Scenes.BuildList.Where(n => !(keepHere && n == here)).ToArray();
                run.Do(new PlayerAction.RefuseLoad(names), done);
                _backAfterFault = 6;
                return true;
            }
            if (!underWay && _refusingAll && random.Next(100) < 30)
            {
                _refusingAll = false;
                run.Do(new PlayerAction.RefuseLoad([w.Scenes.BuildList[random.Next(w.Scenes.BuildList.Count)]]), done);
                return true;
            }
            return false;
        }
    }

    /// <summary>The game-services window's buttons that start a cloud request, and the question that confirms a load.</summary>
    private static readonly IReadOnlyList<string> CloudRoad = ["googlePlayPanel_sub/button_cloud", "cloudPanel_sub/button_save", "cloudPanel_sub/button_load", "questionPanel_YN_sub/button_yes"];

    /// <summary>
    /// Fault mode at the game-services window: the service is made slow, the cloud requests are taken often, and
    /// while a request runs behind its loading panel the player mostly leaves with the back key, soon or a little
    /// later, so that late answers meet closed windows.
    /// </summary>
    private static bool SlowServices(Sitting run, Random random, List<PlayerAction> done)
    {
        var w = run.World;
        if (w.GameServices is not LocalGameServices services) return false;
        if (w.Find(Vezi.Game.Title.GPGSManager.PanelName) is not { IsRemoving: false })
        {
            // The title's and the options' way to the window is taken often (the random draw only where it is on offer).
            if (Pressable(w).Where(p => p.EndsWith("button_gpgs", StringComparison.Ordinal)).ToList() is not { Count: > 0 } open || random.Next(100) >= 25) return false;
            run.Do(new PlayerAction.Press(open[random.Next(open.Count)]), done);
            return true;
        }
        if (services.AddedDelay <= 0f && random.Next(100) < 30)
        {
            run.Do(new PlayerAction.ServicesDelay(ServiceDelays[1 + random.Next(ServiceDelays.Count - 1)]), done);
            return true;
        }
        if (w.Find("loadingPanel") != null && services.AddedDelay > 0f && random.Next(100) < 60)
        {
            run.Do(new PlayerAction.Wait(PairGapSeconds[random.Next(PairGapSeconds.Count)]), done);
            if (!run.Ended) run.Do(new PlayerAction.Back(), done);
            return true;
        }
        if (random.Next(100) < 50 && Pressable(w).Where(p => CloudRoad.Any(c => p.EndsWith(c, StringComparison.Ordinal))).ToList() is { Count: > 0 } road)
        {
            run.Do(new PlayerAction.Press(road[random.Next(road.Count)]), done);
            return true;
        }
        return false;
    }

    /// <summary>The keys the game writes, as prefixes a failed write is aimed at ("" for any key).</summary>
    private static readonly IReadOnlyList<string> WriteKeys = ["", "diary_", "diary_1000", "language", "StartPanel", "informationPanel", "tip_", "noBGM", "endingOK", "FirstLogin"];

    private static readonly IReadOnlyList<float> ServiceDelays = [0f, 2f, 5f, 10f];

    private static readonly IReadOnlyList<ServiceRequest> ServiceKinds = [ServiceRequest.SignIn, ServiceRequest.Open, ServiceRequest.Read, ServiceRequest.Commit, ServiceRequest.Report, ServiceRequest.Any];

    /// <summary>One fault: a store write that fails, a scene of the build whose loads are refused, the game service slowed or failing.</summary>
    private static PlayerAction Fault(World w, Random r) => r.Next(4) switch
    {
        0 => new PlayerAction.FailWrites(WriteKeys[r.Next(WriteKeys.Count)], 1 + r.Next(2)),
        1 => new PlayerAction.RefuseLoad([w.Scenes.BuildList[r.Next(w.Scenes.BuildList.Count)]]),
        2 => new PlayerAction.ServicesDelay(ServiceDelays[r.Next(ServiceDelays.Count)]),
        _ => new PlayerAction.ServicesFail(ServiceKinds[r.Next(ServiceKinds.Count)], 1),
    };

    /// <summary>
    /// Pair mode: in each state (its kind and the buttons on screen), each action A is followed, after each gap,
    /// by each action B on offer then; the untried come first, in a seeded order, so a budget covers the pairs
    /// of the states reached before it repeats one.
    /// </summary>
    private sealed class Pairs
    {
        /// <summary>The gaps between A and B, in frames after A's own frame: one frame, two, then the game's common delays.</summary>
        private readonly (string name, float seconds)[] _gaps;
        private readonly Dictionary<string, HashSet<string>> _triedFirst = new(StringComparer.Ordinal);
        private readonly Dictionary<string, HashSet<string>> _triedSecond = new(StringComparer.Ordinal);

        public Pairs(float fps) => _gaps = PairGaps(fps);

        /// <summary>Pairs played so far.</summary>
        public int Taken { get; private set; }
        /// <summary>States met (a kind and the buttons on screen).</summary>
        public int States => _triedFirst.Count;

        public bool Take(Sitting run, Random random, List<PlayerAction> done)
        {
            var w = run.World;
            string state = State(w) + "@" + w.Scenes.CurrentName + "|" + string.Join("|", Pressable(w));
            if (!_triedFirst.TryGetValue(state, out var tried)) _triedFirst[state] = tried = new HashSet<string>(StringComparer.Ordinal);
            var firsts = Shuffled(Candidates(w), random);
            var gaps = Shuffled(_gaps.ToList(), random);
            PlayerAction? a = null;
            (string name, float seconds) gap = default;
            foreach (var c in firsts)
            {
                foreach (var g in gaps)
                    if (tried.Add(Format(c) + "@" + g.name)) { a = c; gap = g; break; }
                if (a != null) break;
            }
            if (a == null) return false;
            Taken++;
            run.Do(a, done);
            if (gap.seconds > 0f) run.Do(new PlayerAction.Wait(gap.seconds), done);
            if (run.Ended || run.Thrown != null) return true;
            string key = state + "#" + Format(a) + "@" + gap.name;
            if (!_triedSecond.TryGetValue(key, out var second)) _triedSecond[key] = second = new HashSet<string>(StringComparer.Ordinal);
            var seconds = Shuffled(Candidates(w), random);
            if (seconds.Count == 0) return true;
            // The same input again and the back key are the seconds a player most often gives; they come first.
            string again = Format(a);
            seconds.Sort((x, y) => Rank(x, again).CompareTo(Rank(y, again)));
            var b = seconds.FirstOrDefault(c => second.Add(Format(c))) ?? seconds[random.Next(seconds.Count)];
            run.Do(b, done);
            return true;
        }

        public static int Rank(PlayerAction c, string again) => Format(c) == again ? 0 : c is PlayerAction.Back ? 1 : 2;

        /// <summary>What a player could do at once: each button, each object a tap reaches, a battle's enemies, the back key, a tap at the centre.</summary>
        public static List<PlayerAction> Candidates(World w)
        {
            var list = new List<PlayerAction>();
            if (QuitAsked(w)) return list;
            list.AddRange(Pressable(w).Select(p => (PlayerAction)new PlayerAction.Press(p)));
            list.AddRange(Looking.TapTargets(w).Select(t => (PlayerAction)new PlayerAction.TapObject(t.name)));
            if (Battle(w) is { } bs)
                for (int i = 0; i < bs.enemyObj.Count; i++)
                    if (EnemyPoint(w, i) is { } p) list.Add(new PlayerAction.Tap(p.X, p.Y));
            list.Add(new PlayerAction.Back());
            list.Add(new PlayerAction.Tap(w.Screen.width / 2f, w.Screen.height / 2f));
            return list;
        }

        public static List<T> Shuffled<T>(List<T> list, Random random)
        {
            for (int i = list.Count - 1; i > 0; i--)
            {
                int j = random.Next(i + 1);
                (list[i], list[j]) = (list[j], list[i]);
            }
            return list;
        }
    }

    /// <summary>The gaps of pair mode beyond one and two frames: the delays the game's own chains use most (seconds).</summary>
    public static readonly IReadOnlyList<float> PairGapSeconds = [0.1f, 0.2f, 0.3f, 0.5f, 1f, 2f];

    private static bool QuitAsked(World w) =>
        Looking.ButtonTargets(w).Any(b => w.Ui.FindPath(b.path)?.GetComponent<ButtonBasic>() is { functionName: "QuitGame" });

    /// <summary>One random action: mostly what a player taps, sometimes a hold, a drag, the back key or a pause.</summary>
    private static PlayerAction Choose(World w, Random r)
    {
        float W = w.Screen.width, H = w.Screen.height;
        int roll = r.Next(100);
        if (roll < 36)
        {
            var buttons = Pressable(w);
            if (buttons.Count > 0) return new PlayerAction.Press(buttons[r.Next(buttons.Count)]);
        }
        else if (roll < 46)
        {
            var objects = Looking.TapTargets(w);
            if (objects.Count > 0) return new PlayerAction.TapObject(objects[r.Next(objects.Count)].name);
        }
        else if (roll < 60) return new PlayerAction.Tap(Round(r.NextSingle() * W), Round(r.NextSingle() * H));
        else if (roll < 67) return new PlayerAction.Hold(Round(r.NextSingle() * W), Round(r.NextSingle() * H), Round(0.2f + r.NextSingle() * 1.8f, 10));
        else if (roll < 78)
        {
            var from = Looking.ButtonTargets(w).FirstOrDefault(b => b.path.EndsWith("button_joystick", StringComparison.Ordinal)).point;
            if (from == default) from = new Vector2(Round(r.NextSingle() * W), Round(r.NextSingle() * H));
            float angle = r.NextSingle() * MathF.Tau, length = 60f + r.NextSingle() * 240f;
            var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
            return new PlayerAction.Drag(from.X, from.Y, Round(to.X), Round(to.Y), Round(0.3f + r.NextSingle() * 2.2f, 10));
        }
        else if (roll < 83) return new PlayerAction.Back();
        return new PlayerAction.Wait(Round(0.1f + r.NextSingle() * 3.9f, 10));
    }

    /// <summary>The buttons a touch would press now, but the one that quits the game, which ends play rather than freeing it.</summary>
    private static List<string> Pressable(World w) =>
        Looking.ButtonTargets(w).Where(b => w.Ui.FindPath(b.path)?.GetComponent<ButtonBasic>() is not { functionName: "QuitGame" })
            .Select(b => b.path).ToList();

    private static bool Closes(World w, string path)
    {
        var o = w.Ui.FindPath(path);
        if (o == null) return false;
        var basic = o.GetComponent<ButtonBasic>();
        return ButtonBasic.IsCloseButton(o.Name, basic?.functionName ?? "")
            || o.Name.Contains("close", StringComparison.OrdinalIgnoreCase) || o.Name is "button_no" or "button_ok";
    }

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

    /// <summary>One session of the monkey's, quiet, that notes a component's exception and the battle's progress.</summary>
    private sealed class Sitting : IDisposable
    {
        private readonly Session _session;

        public Sitting(Options options, string? entry, int seed)
        {
            var o = new Options { Pack = options.Pack, MemoryStore = true, Seed = seed, Scene = entry, Fps = options.Fps, Language = options.Language ?? "English", Quiet = true, RefuseLoad = options.RefuseLoad };
            _session = options.NewWorld != null ? new Session(o, TextWriter.Null, options.NewWorld(seed)) : new Session(o, TextWriter.Null);
            World.Log.Keep = false;
            World.Log.Sink = e =>
            {
                WatchSavedData(e);
                if (e.Channel == "battle") BattleLines++;
                if (e.Kind == LogKind.Warning && e.Text.Contains(" to no target", StringComparison.Ordinal)) DeadButtons.Add(e.Text);
                if (e.Kind == LogKind.Warning && e.Text.StartsWith(CoveredKind, StringComparison.Ordinal)) Covered ??= e.Text;
                if (e.Kind == LogKind.Warning && Thrown == null && e.Text.Contains(" threw in ", StringComparison.Ordinal))
                    Thrown = "exception at the engine guard: " + e.Text;
            };
            try { _session.Boot(); }
            catch (Exception e) when (e is not (OutOfMemoryException or UsageException))
            {
                Escaped = true;
                Thrown = $"exception past the engine guard, which ends the game: {e.GetType().Name}: {e.Message} at {Where(e)}";
            }
            if (!Escaped)
            {
                CheckSavedData();
                CheckHud();
            }
        }

        // ---- the HUD watch: a part of the field HUD is out of reach only while a holder of the field hides it ----

        /// <summary>The first HUD part found hidden, with no holder hiding it, for <see cref="HudSeconds"/> or more.</summary>
        public string? HudFault { get; private set; }
        private HudParts _strayParts;
        private float _straySince;

        /// <summary>
        /// After each action: the joystick (in its mode) and the center button, when out of reach, must be hidden by
        /// a holder of the field. The bottom bar also goes with her touch walk and comes back at its arrival, and the
        /// center-menu lesson greys the center button itself, so neither of those counts.
        /// </summary>
        private void CheckHud()
        {
            var manager = Manager.Object(World);
            var hud = manager?.GetComponent<UIOperator>()?.playUI;
            var eo = manager?.GetComponent<EventOperator>();
            var stray = HudParts.None;
            if (hud != null && !hud.Obj.IsRemoved && !hud.Obj.IsRemoving && eo != null && World.Scenes.PendingLoad == null)
            {
                stray = hud.HiddenParts & ~eo.Holds.Hidden & (HudParts.Joystick | HudParts.CenterButton);
                if (hud.tutoring) stray &= ~HudParts.CenterButton;
            }
            if (stray == HudParts.None)
            {
                _strayParts = HudParts.None;
                return;
            }
            if ((stray & _strayParts) == HudParts.None)
            {
                _strayParts = stray;
                _straySince = World.Time.unscaledTime;
                return;
            }
            _strayParts &= stray;
            if (World.Time.unscaledTime - _straySince < HudSeconds) return;
            var names = new List<string>();
            if ((_strayParts & HudParts.Joystick) != 0) names.Add("the joystick");
            if ((_strayParts & HudParts.CenterButton) != 0) names.Add("the center button");
            var held = eo!.Holds.Names();
            HudFault ??= string.Join(" and ", names) + " in " + World.Scenes.CurrentName
                + $" ({(held.Length > 0 ? "field held by: " + held : "no holder")}, hidden since {Num(_straySince)} s)";
        }

        // ---- the saved-data watch: a diary page or the cloud copy changes only by what the player did ----

        /// <summary>The first change of saved data that nothing the player did in its action explains, or a continue slot no load takes.</summary>
        public string? DataFault { get; private set; }
        private readonly string?[] _pages = new string?[DataSet.DiaryPages];
        private byte[]? _cloud;
        private readonly HashSet<string> _saved = new(StringComparer.Ordinal);
        private bool _restored, _committed, _commitAsked;

        private bool ServicesWindowOpen => World.Find(Vezi.Game.Title.GPGSManager.PanelName) is { IsRemoving: false };

        /// <summary>What the game did for the player, from its transcript as it happens: saves, clears, cloud loads and saves with their window open.</summary>
        private void WatchSavedData(LogEntry e)
        {
            switch (e.Channel)
            {
                case "save" when e.Text.StartsWith("saved diary_", StringComparison.Ordinal):
                    _saved.Add(e.Text["saved ".Length..e.Text.IndexOf(' ', "saved ".Length)]);
                    break;
                case "title" when e.Text.StartsWith("diary page ", StringComparison.Ordinal) && e.Text.EndsWith(" cleared", StringComparison.Ordinal)
                    && int.TryParse(e.Text.AsSpan("diary page ".Length, e.Text.Length - "diary page ".Length - " cleared".Length), out int page):
                    _saved.Add(DataSet.SlotKey(page - 1));
                    break;
                case "services" when e.Text.StartsWith("cloud load: ", StringComparison.Ordinal):
                    if (ServicesWindowOpen) _restored = true;
                    else DataFault ??= $"a cloud load went on to the diary after its game-services window had closed ({e.Text})";
                    break;
                case "services" when e.Text.StartsWith("commit \"", StringComparison.Ordinal) && e.Text.EndsWith(" bytes", StringComparison.Ordinal):
                    // The commit's data is fixed when it is sent: it is the player's while the window that asked is open.
                    if (ServicesWindowOpen) _commitAsked = true;
                    else DataFault ??= $"the cloud copy was sent after its game-services window had closed ({e.Text})";
                    break;
                case "services" when e.Text.StartsWith("commit \"", StringComparison.Ordinal) && e.Text.Contains(": Success", StringComparison.Ordinal):
                    _committed |= _commitAsked;
                    _commitAsked = false;
                    break;
            }
        }

        /// <summary>After each action: every diary page and the cloud copy that changed must have a cause the player gave; the continue slot must name a scene of the build.</summary>
        private void CheckSavedData()
        {
            var store = World.Store;
            for (int k = 0; k < DataSet.DiaryPages; k++)
            {
                var key = DataSet.SlotKey(k);
                var now = store.HasKey(key) ? store.GetString(key) : null;
                if (now == _pages[k]) continue;
                if (!_saved.Contains(key) && !_restored)
                    DataFault ??= $"diary page {k + 1} changed with no save, clear or cloud load of the player's";
                _pages[k] = now;
            }
            var cloud = _session.Services?.Account.SavedData(Vezi.Game.Title.GPGSManager.SavedGameName);
            if (!(cloud ?? []).AsSpan().SequenceEqual(_cloud ?? []))
            {
                if (!_committed) DataFault ??= "the cloud copy changed with no cloud save of the player's";
                _cloud = cloud;
            }
            var slot = DataSet.SlotKey(DataSet.ContinueSlot);
            if (store.HasKey(slot))
            {
                var scene = DataSet.RecordScene(store.GetString(slot));
                var pack = World.Resources.Pack;
                if (!pack.BuildList.Contains(scene) || pack.Unreadable.ContainsKey(scene))
                    DataFault ??= $"the continue slot names '{scene}', which is no scene of the build that loads";
            }
            _saved.Clear();
            _restored = _committed = false;
        }

        public World World => _session.World;
        public string? Thrown { get; private set; }
        /// <summary>The first button that answered a touch under a window that covers it.</summary>
        public string? Covered { get; private set; }
        public int BattleLines { get; private set; }
        /// <summary>Warnings of buttons that were pressed with nothing to send to (not a lock, but worth mending).</summary>
        public SortedSet<string> DeadButtons { get; } = new(StringComparer.Ordinal);
        public bool Ended => _session.Quit || Escaped;

        /// <summary>Why the sitting ended early, in words.</summary>
        public string WhyEnded => Escaped ? "an exception ended the game" : World.System.QuitRequested ? "the game quit itself (its quit question was answered yes)" : "quit";

        /// <summary>Takes the action; an exception that escapes the frame (past the engine's guard) is noted, as the process would end on it.</summary>
        public void Apply(PlayerAction a)
        {
            if (Escaped) return;
            try { _session.Apply(a); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Escaped = true;
                Thrown ??= $"exception past the engine guard, which ends the game: {e.GetType().Name}: {e.Message} at {Where(e)}";
            }
            if (!Escaped)
            {
                CheckSavedData();
                CheckHud();
            }
        }

        /// <summary>The game's frame that threw: the first of its own methods on the stack.</summary>
        private static string Where(Exception e)
        {
            var frames = new System.Diagnostics.StackTrace(e, false).GetFrames();
            var mine = frames.FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Vezi.Game", StringComparison.Ordinal) == true) ?? frames.FirstOrDefault();
            var m = mine?.GetMethod();
            return m == null ? "an unknown place" : m.DeclaringType?.Name + "." + m.Name;
        }

        /// <summary>An exception escaped a frame: the world is no longer played.</summary>
        public bool Escaped { get; private set; }

        /// <summary>Takes the action and writes it down.</summary>
        public void Do(PlayerAction a, List<PlayerAction> done)
        {
            done.Add(a);
            Apply(a);
        }

        public void Dispose() => _session.Dispose();
    }
}

internal enum MonkeyMode { Plain, Pairs, Faults }
