using System.Globalization;
using System.Numerics;
using Vezi.Game;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Runner;

/// <summary>
/// A seeded random player: from each entry of the pack it presses what can be pressed, taps, holds, drags, presses
/// back and waits, and watches for play that can no longer go on: a lock on the field (an event, a window, the
/// move lock, home magic) or a battle held for a minute of game time that no input frees, the heroine missing from
/// her field, or a component's exception reaching the engine's guard. A finding is replayed and shrunk to the
/// few actions that still show it, printed as a play script.
/// </summary>
internal sealed class Monkey
{
    /// <summary>A lock held this long (game seconds) is tried against every way out before it counts.</summary>
    public const float LockSeconds = 60f;
    /// <summary>The ways out are tried for this long (game seconds) before a lock is a finding.</summary>
    public const float EscapeSeconds = 120f;
    /// <summary>Replays a finding's shrinking may take.</summary>
    public const int ShrinkReplays = 40;

    private readonly Options _options;

    public Monkey(Options options) => _options = options;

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
        var build = ContentPack.Open(options.Pack).BuildList;
        var entries = options.Scene != null ? new List<string?> { options.Scene } : Entries(build);
        entries.RemoveAll(e => e != null && options.RefuseLoad.Contains(e));
        int findings = 0;
        foreach (var entry in entries)
            foreach (int seed in seeds)
            {
                var run = monkey.Play(entry, seed, actions);
                string where = entry ?? "a new game from " + build[0];
                foreach (var note in run.Notes) output.WriteLine($"monkey: {where}, seed {seed}: note: {note}");
                if (run.Finding == null)
                {
                    output.WriteLine($"monkey: {where}, seed {seed}: {run.Actions.Count} actions, {Num(run.GameSeconds)} s of play, no finding");
                    continue;
                }
                findings++;
                var shrunk = options.MonkeyFull ? run.Actions : monkey.Shrink(entry, seed, run.Actions, run.Finding);
                output.WriteLine($"monkey: {where}, seed {seed}: FINDING after {run.Actions.Count} actions: {run.Finding.Text}");
                output.WriteLine($"# {run.Finding.Text}");
                output.WriteLine($"# replay: vezi --memory-store --lang {options.Language ?? "English"} --seed {seed}{(entry != null ? " --scene " + entry : "")}{(options.RefuseLoad.Count > 0 ? " --refuse-load " + string.Join(",", options.RefuseLoad) : "")} --script FILE");
                foreach (var a in shrunk) output.WriteLine(Format(a));
                output.WriteLine("# end of finding");
            }
        output.WriteLine(findings == 0 ? "monkey: no finding" : $"monkey: {findings} finding{(findings == 1 ? "" : "s")}");
        return findings == 0 ? 0 : 1;
    }

    /// <summary>What one run found: its kind (so a replay can tell it is the same) and its words.</summary>
    public sealed record Finding(string Kind, string Text);

    public sealed record RunResult(List<PlayerAction> Actions, Finding? Finding, float GameSeconds, IReadOnlyCollection<string> Notes);

    /// <summary>One seeded run of <paramref name="count"/> random actions from <paramref name="entry"/> (null: the boot scene).</summary>
    public RunResult Play(string? entry, int seed, int count)
    {
        using var run = new Sitting(_options, entry, seed);
        var random = new Random(seed);
        var done = new List<PlayerAction>();
        float lockStart = -1f;
        string? lockReason = null;
        for (int i = 0; i < count && !run.Ended; i++)
        {
            var action = Choose(run.World, random);
            done.Add(action);
            run.Apply(action);
            if (run.Thrown is string thrown) return new RunResult(done, new Finding("exception", thrown), run.World.Time.time, run.DeadButtons);
            var reason = Locked(run.World);
            if (reason == null || reason != lockReason) { lockStart = run.World.Time.time; lockReason = reason; }
            if (reason == null || run.World.Time.time - lockStart < LockSeconds) continue;
            var escape = Escape(run, done);
            if (escape != null) return new RunResult(done, escape, run.World.Time.time, run.DeadButtons);
            lockStart = run.World.Time.time;
            lockReason = Locked(run.World);
        }
        return new RunResult(done, null, run.World.Time.time, run.DeadButtons);
    }

    /// <summary>Whether <paramref name="actions"/> replayed from the entry still end in the same kind of finding.</summary>
    public bool Shows(string? entry, int seed, IReadOnlyList<PlayerAction> actions, Finding finding)
    {
        using var run = new Sitting(_options, entry, seed);
        foreach (var a in actions)
        {
            if (run.Ended) return false;
            run.Apply(a);
            if (run.Thrown != null) return finding.Kind == "exception";
        }
        if (finding.Kind == "exception") return false;
        if (Held(run.World) != finding.Kind) return false;
        // The lock must hold its minute, then withstand every way out.
        run.Apply(new PlayerAction.Wait(LockSeconds));
        if (run.Thrown != null || Held(run.World) != finding.Kind) return false;
        var probe = new List<PlayerAction>();
        return Escape(run, probe) is { } again && again.Kind == finding.Kind;
    }

    /// <summary>The fewest actions, found by dropping ever smaller runs of them, that still show the finding.</summary>
    public List<PlayerAction> Shrink(string? entry, int seed, List<PlayerAction> actions, Finding finding)
    {
        var best = new List<PlayerAction>(actions);
        if (!Shows(entry, seed, best, finding)) return best;
        int replays = 1;
        int chunk = Math.Max(1, best.Count / 2);
        while (chunk >= 1 && replays < ShrinkReplays)
        {
            bool dropped = false;
            for (int start = 0; start < best.Count && replays < ShrinkReplays; )
            {
                var trial = new List<PlayerAction>(best);
                trial.RemoveRange(start, Math.Min(chunk, trial.Count - start));
                replays++;
                if (Shows(entry, seed, trial, finding)) { best = trial; dropped = true; }
                else start += chunk;
            }
            if (!dropped) chunk /= 2;
        }
        return best;
    }

    /// <summary>
    /// Tries every way out of a held lock, one input at a time, until one frees it or the time is up: each button a
    /// touch would press, each object a tap would reach, the back key, a tap at the screen centre, then a wait.
    /// A battle that still moves (its turns go on) is no lock. Null when freed.
    /// </summary>
    private static Finding? Escape(Sitting run, List<PlayerAction> done)
    {
        var w = run.World;
        var reason = Locked(w);
        if (reason == null) return null;
        string scene = w.Scenes.CurrentName;
        float start = w.Time.time;
        int battleLines = run.BattleLines;
        var triedOn = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        while (w.Time.time - start < EscapeSeconds && !run.Ended)
        {
            // The ways that close come first: the back key, then each close, "no" or "ok" button, then the rest.
            var ways = new List<PlayerAction> { new PlayerAction.Back() };
            var buttons = Pressable(w);
            ways.AddRange(buttons.Where(b => Closes(w, b)).Select(b => new PlayerAction.Press(b)));
            ways.Add(new PlayerAction.Tap(w.Screen.width / 2f, w.Screen.height / 2f));
            ways.AddRange(buttons.Where(b => !Closes(w, b)).Select(b => new PlayerAction.Press(b)));
            foreach (var (name, _) in Looking.TapTargets(w)) ways.Add(new PlayerAction.TapObject(name));
            // What was tried counts for the screen it was tried on; back on a screen, the next way is tried.
            string screen = string.Join("|", buttons);
            if (!triedOn.TryGetValue(screen, out var tried)) triedOn[screen] = tried = new HashSet<string>(StringComparer.Ordinal);
            var next = ways.FirstOrDefault(a => !tried.Contains(Format(a)));
            if (next == null)
            {
                tried.Clear();
                next = new PlayerAction.Wait(10f);
            }
            else tried.Add(Format(next));
            done.Add(next);
            run.Apply(next);
            if (next is not PlayerAction.Wait)
            {
                var settle = new PlayerAction.Wait(1f);
                done.Add(settle);
                run.Apply(settle);
            }
            if (run.Thrown is string thrown) return new Finding("exception", thrown);
            var now = Locked(w);
            if (now == null || w.Scenes.CurrentName != scene || run.Ended) return null;
            if (now == "battle" && run.BattleLines != battleLines) return null;
        }
        return run.Ended ? null : new Finding(reason + " in " + scene, $"{reason} held in {scene} at {Num(w.Time.time)} s of play; no input freed it in {Num(EscapeSeconds)} s");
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
        if (eo is { eventOperating: true }) return "eventOperating";
        if (ui != null)
        {
            if (ui.nowAnimatingPanel.Count > 0) return "window animation lock";
            if (ui.closing) return "window close lock";
            if (ui.panelList.Count > 0) return "window open";
        }
        var hud = ui?.playUI;
        if (hud != null && !hud.Obj.IsRemoved)
        {
            if (hud.movingChecking) return "move lock";
            if (hud.homing) return "homing";
        }
        bool field = (hud != null && !hud.Obj.IsRemoved) || w.Find("homeUI") != null;
        if (field && w.Find("playerObj") == null) return "heroine missing";
        return null;
    }

    /// <summary>One random action: mostly what a player taps, sometimes a hold, a drag, the back key or a pause.</summary>
    private static PlayerAction Choose(World w, Random r)
    {
        float W = w.Screen.width, H = w.Screen.height;
        // Asked whether to quit, the player declines: a quit ends play, it frees nothing.
        if (Looking.ButtonTargets(w).Any(b => w.Ui.FindPath(b.path)?.GetComponent<ButtonBasic>() is { functionName: "QuitGame" })
            && Pressable(w) is { Count: > 0 } stay)
            return new PlayerAction.Press(stay[r.Next(stay.Count)]);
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

    /// <summary>An action as a play script line.</summary>
    public static string Format(PlayerAction a) => a switch
    {
        PlayerAction.Wait x => "wait " + Num(x.Seconds),
        PlayerAction.Tap x => $"tap {Num(x.X)} {Num(x.Y)}",
        PlayerAction.TapObject x => "tap-object " + x.Name,
        PlayerAction.Hold x => $"hold {Num(x.X)} {Num(x.Y)} {Num(x.Seconds)}",
        PlayerAction.Drag x => $"drag {Num(x.X1)} {Num(x.Y1)} {Num(x.X2)} {Num(x.Y2)} {Num(x.Seconds)}",
        PlayerAction.Press x => "press " + x.Path,
        PlayerAction.Back => "back",
        _ => "# " + a,
    };

    /// <summary>One session of the monkey's, quiet, that notes a component's exception and the battle's progress.</summary>
    private sealed class Sitting : IDisposable
    {
        private readonly Session _session;

        public Sitting(Options options, string? entry, int seed)
        {
            var o = new Options { Pack = options.Pack, MemoryStore = true, Seed = seed, Scene = entry, Fps = options.Fps, Language = options.Language ?? "English", Quiet = true, RefuseLoad = options.RefuseLoad };
            _session = new Session(o, TextWriter.Null);
            World.Log.Keep = false;
            World.Log.Sink = e =>
            {
                if (e.Channel == "battle") BattleLines++;
                if (e.Kind == LogKind.Warning && e.Text.Contains(" to no target", StringComparison.Ordinal)) DeadButtons.Add(e.Text);
                if (e.Kind == LogKind.Warning && Thrown == null && e.Text.Contains(" threw in ", StringComparison.Ordinal))
                    Thrown = "exception at the engine guard: " + e.Text;
            };
            _session.Boot();
        }

        public World World => _session.World;
        public string? Thrown { get; private set; }
        public int BattleLines { get; private set; }
        /// <summary>Warnings of buttons that were pressed with nothing to send to (not a lock, but worth mending).</summary>
        public SortedSet<string> DeadButtons { get; } = new(StringComparer.Ordinal);
        public bool Ended => _session.Quit;

        public void Apply(PlayerAction a) => _session.Apply(a);

        public void Dispose() => _session.Dispose();
    }
}
