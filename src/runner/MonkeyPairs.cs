using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Runner;

internal sealed partial class Monkey
{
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
            using var run = Sit(entry, seed);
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
            if (run.Seen is { } found)
                return new RunResult(chooser.Done, found, run.World.Time.time, notes, chooser.Done.ToList());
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
            using var run = Sit(entry, seed);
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
            Finding? finding = run.Seen;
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
}
