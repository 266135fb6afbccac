using System.Runtime.CompilerServices;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// The roads a script can take, read as a graph of its lines: the lines a run reaches from line 1, each going on
/// to the lines <see cref="WrittenScript.After"/> names (a question at its answers, a wait after its own line).
/// </summary>
internal static class ScriptRoads
{
    /// <summary>The lines a run of the script can reach from line 1, in the order a walk meets them.</summary>
    /// <summary>As <see cref="Reached(List{WrittenScriptLine})"/>, found once a check for each script read.</summary>
    public static List<WrittenScriptLine> Reached(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        var known = context.World.Slot<ReachedLines>().ByScript;
        if (!known.TryGetValue(lines, out var reached)) known[lines] = reached = Reached(lines);
        return reached;
    }

    private sealed class ReachedLines
    {
        public readonly Dictionary<List<WrittenScriptLine>, List<WrittenScriptLine>> ByScript = new(ReferenceEqualityComparer.Instance);
    }

    public static List<WrittenScriptLine> Reached(List<WrittenScriptLine> lines)
    {
        var reached = new List<WrittenScriptLine>();
        if (lines.Count < 2) return reached;
        var seen = new bool[lines.Count];
        var queue = new Queue<int>();
        seen[1] = true;
        queue.Enqueue(1);
        while (queue.Count > 0)
        {
            var line = lines[queue.Dequeue()];
            reached.Add(line);
            foreach (int next in WrittenScript.After(line))
                if (next > 0 && next < lines.Count && !seen[next])
                {
                    seen[next] = true;
                    queue.Enqueue(next);
                }
        }
        return reached;
    }

    /// <summary>Where a road through the script ended: the switches its lines set, and whether it passed a line that gives.</summary>
    public readonly record struct RoadEnd(IReadOnlyDictionary<int, bool> Set, bool Gave);

    // How many (line, switches known) steps a walk of every road takes before it gives up.
    private const int Budget = 20_000;

    /// <summary>
    /// Every road from line 1 to where it stops (an ending, a hand-over, a line past the end), with the switches
    /// known at its start: a switch line sets what it turns, and a switch jump on a known switch takes its one way
    /// (on an unknown one, both). Null when the roads are too many to follow.
    /// </summary>
    public static List<RoadEnd>? Ends(List<WrittenScriptLine> lines, IReadOnlyDictionary<int, bool> known, Func<WrittenScriptLine, bool> gives)
    {
        var ends = new List<RoadEnd>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<(int at, SortedDictionary<int, bool> set, bool gave)>();
        stack.Push((1, new SortedDictionary<int, bool>(known.ToDictionary(k => k.Key, k => k.Value)), false));
        while (stack.Count > 0)
        {
            var (at, set, gave) = stack.Pop();
            if (!seen.Add($"{at}|{gave}|{string.Join(",", set.Select(k => k.Value ? k.Key : -k.Key))}")) continue;
            if (seen.Count > Budget) return null;
            if (at <= 0 || at >= lines.Count)
            {
                ends.Add(new RoadEnd(set, gave));
                continue;
            }
            var line = lines[at];
            gave |= gives(line);
            if (line.Row is { Turns: bool on })
            {
                set = new SortedDictionary<int, bool>(set);
                foreach (var i in line.OfKind(FieldKind.SwitchRange))
                    if (SwitchRanges.TryParse(line.Fields[i], out int a, out int b))
                        for (int n = a; n <= b && n - a < 64; n++) set[n] = on;
            }
            var next = SwitchWay(line, set) is int way ? [way] : WrittenScript.After(line).ToList();
            if (next.Count == 0) ends.Add(new RoadEnd(set, gave));
            foreach (int n in next) stack.Push((n, set, gave));
        }
        return ends;
    }

    /// <summary>The switch a switch jump tests, or null for any other line.</summary>
    public static int? TestedSwitch(WrittenScriptLine line) =>
        line.Row is { GoesOn: CommandGoesOn.Jump } && line.OfKind(FieldKind.Switch).ToList() is [int f] && Num.TryParse(line.Fields[f], out int n) ? n : null;

    // The one way a switch jump takes on a switch the road knows; null for any other line.
    private static int? SwitchWay(WrittenScriptLine line, SortedDictionary<int, bool> set)
    {
        if (TestedSwitch(line) is not int n || !set.TryGetValue(n, out bool on)) return null;
        var jumps = WrittenScript.Jumps(line).ToList();
        if (jumps.Count != 2) return null;
        var (_, text, forms) = jumps[on ? 0 : 1];
        return WrittenScript.JumpTarget(line.Number, text, forms) ?? line.Number + 1;
    }

    private sealed class Slot
    {
        public readonly Dictionary<string, List<WrittenScriptLine>?> Read = new(StringComparer.Ordinal);
    }

    /// <summary>The script a point runs, read once a check however many points run it; null when it names none the pack has.</summary>
    public static List<WrittenScriptLine>? Of(ContentRuleContext context, EventLoader p)
    {
        if (p.eventName.Length == 0) return null;
        var read = context.World.Slot<Slot>().Read;
        if (!read.TryGetValue(p.eventName, out var lines))
            read[p.eventName] = lines = Resources.IsSafe(p.eventName, out _) && context.Text(p.eventName) is { } text ? WrittenScript.Read(context, text) : null;
        return lines;
    }
}

/// <summary>
/// A point whose start condition and removal condition can never both let it start: the switch it needs on to
/// start is one that removes it while on (or the one it needs off removes it while off), so at every entry where
/// the switch would let it start, the point is gone, and the quest it opens never starts.
/// </summary>
public sealed class StartRemovalContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var points = SceneParts.Of<EventLoader>(context, roots);
        foreach (var p in points)
            if (Clash(p) is var (start, removal, n))
                context.Error(p.Obj, $"EventLoader.{start}: switch {Num.Text(n)}, which the point needs {(removal.EndsWith("Off", StringComparison.Ordinal) ? "off" : "on")} to start, is also its removal switch (EventLoader.{removal}): at every entry where the switch lets it start the point is removed, so it never starts");
    }

    // The start field, the removal field and the switch they share, when the point can never start.
    private static (string start, string removal, int n)? Clash(EventLoader p)
    {
        // The switches the start needs on: its first rule that is set, as the start tests them.
        var needsOn = p.startSwitch != 0 ? [p.startSwitch] : p.startSwitchsIfAllOn.Count > 0 ? p.startSwitchsIfAllOn : new List<int>();
        string startField = p.startSwitch != 0 ? nameof(p.startSwitch) : nameof(p.startSwitchsIfAllOn);
        foreach (int n in needsOn)
        {
            if (n == 0) continue;
            if (p.destroySingleSwitchIfOn == n) return (startField, nameof(p.destroySingleSwitchIfOn), n);
            if (p.destroySwitchsIfOneOn.Contains(n)) return (startField, nameof(p.destroySwitchsIfOneOn), n);
        }
        if (needsOn.Count > 0 && p.destroySwitchsIfAllOn.Count > 0 && p.destroySwitchsIfAllOn.TrueForAll(needsOn.Contains))
            return (startField, nameof(p.destroySwitchsIfAllOn), p.destroySwitchsIfAllOn[0]);
        // One of a list on: every switch of it removes the point.
        if (p.startSwitch == 0 && p.startSwitchsIfAllOn.Count == 0 && p.startSwitchsIfOneOn.Count > 0
            && p.startSwitchsIfOneOn.TrueForAll(n => n != 0 && (p.destroySingleSwitchIfOn == n || p.destroySwitchsIfOneOn.Contains(n))))
            return (nameof(p.startSwitchsIfOneOn), p.destroySingleSwitchIfOn == p.startSwitchsIfOneOn[0] ? nameof(p.destroySingleSwitchIfOn) : nameof(p.destroySwitchsIfOneOn), p.startSwitchsIfOneOn[0]);
        // The switch that forbids the start while on must be off: a removal while it is off leaves no way.
        int off = p.noStartSwitchNum;
        if (off != 0)
        {
            if (p.destroySingleSwitchIfOff == off) return (nameof(p.noStartSwitchNum), nameof(p.destroySingleSwitchIfOff), off);
            if (p.destroySwitchsIfOneOff.Contains(off)) return (nameof(p.noStartSwitchNum), nameof(p.destroySwitchsIfOneOff), off);
            if (p.destroySwitchsIfAllOff.Count > 0 && p.destroySwitchsIfAllOff.TrueForAll(n => n == off))
                return (nameof(p.noStartSwitchNum), nameof(p.destroySwitchsIfAllOff), off);
        }
        return null;
    }
}

/// <summary>
/// A question that asks nothing (warnings: it may be meant so): its answers all lead to the same line, so what
/// she answers changes nothing; or its only other answer leads straight back to the question, so she can leave it
/// only one way.
/// </summary>
public sealed class QuestionRoadContentRule : ContentRule
{
    // How many lines that go on at once an answer is followed to see whether it asks the question again.
    private const int Followed = 64;

    public override void CheckText(ContentRuleContext context, string path, string text)
    {
        if (!WrittenScript.IsScript(path)) return;
        var lines = WrittenScript.Read(context, text);
        foreach (var line in lines)
        {
            if (line.Number == 0 || line.Row is not { GoesOn: CommandGoesOn.Waits } || !line.Command.StartsWith("QuestionWindow", StringComparison.Ordinal)) continue;
            var answers = new List<(int field, int to)>();
            foreach (var (field, jump, forms) in WrittenScript.Jumps(line))
                if (WrittenScript.JumpTarget(line.Number, jump, forms) is int to) answers.Add((field, to));
                else answers.Clear();
            if (answers.Count < 2) continue;
            if (answers.TrueForAll(a => a.to == answers[0].to))
            {
                var (l, c) = line.Where(answers[^1].field);
                context.Warn(l, c, $"script line {line.Number}: \"{line.Command}\": every answer goes on at line {Num.Text(answers[0].to)}; what she answers changes nothing");
                continue;
            }
            if (answers.Count != 2) continue;
            for (int k = 0; k < 2; k++)
            {
                if (!Returns(lines, answers[k].to, line.Number)) continue;
                var (l, c) = line.Where(answers[k].field);
                context.Warn(l, c, $"script line {line.Number}: \"{line.Command}\": the answer of field {answers[k].field} leads straight back to the question, so she can leave it only by the other answer");
                break;
            }
        }
    }

    // Whether the run from line `from` comes to line `question` through lines that go on at once, one way each.
    private static bool Returns(List<WrittenScriptLine> lines, int from, int question)
    {
        int at = from;
        for (int step = 0; step < Followed; step++)
        {
            if (at == question) return true;
            if (at <= 0 || at >= lines.Count) return false;
            var next = WrittenScript.Next(lines[at]).Distinct().ToList();
            if (next.Count != 1) return false;
            at = next[0];
        }
        return false;
    }
}

/// <summary>
/// A point that gives her items every visit (a warning: a spring may be meant so): its script gives a gift on some
/// road, nothing removes or stops the point (no removal rule, no return time, no start item, no treasure box's
/// record, and no start switch that anything turns against it), and every ending re-arms it at the next entry, so
/// the gift is hers again and again.
/// </summary>
public sealed class RepeatGiftContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var points = SceneParts.Of<EventLoader>(context, roots);
        foreach (var p in points)
        {
            if (!Unchecked(p) || WalkTriggers.Volume(p) == null || ScriptRoads.Of(context, p) is not { } lines) continue;
            if (FirstGift(context, lines, p) is not { } gift) continue;
            var turns = SwitchTurns.Of(context);
            if (!turns.StartStays(p) || GuardedBySwitch(p, lines, turns)) continue;
            context.Warn(p.Obj, $"EventLoader.eventName: '{p.eventName}' gives a gift at line {gift.Number}, and nothing removes the point or stops its start (no removal switch, no regenTime, no start switch anything turns against it): it gives it again at every visit (a point that happens once is gone while a switch its road turns on is on, or its script's switch jump turns her from the gift)");
        }
    }

    // The first line a run of the script reaches that gives, found once a check for each script and each answer of
    // the point's own item (all a point adds to what gives): copies of one point run one script.
    private static WrittenScriptLine? FirstGift(ContentRuleContext context, List<WrittenScriptLine> lines, EventLoader p)
    {
        bool own = OwnItem(p);
        var known = context.World.Slot<Gifts>().First;
        if (!known.TryGetValue((lines, own), out var gift))
            known[(lines, own)] = gift = ScriptRoads.Reached(context, lines).FirstOrDefault(l => Gives(l, own));
        return gift;
    }

    private sealed class Gifts
    {
        public readonly Dictionary<(List<WrittenScriptLine>, bool), WrittenScriptLine?> First = new(new ByScript());
    }

    private sealed class ByScript : IEqualityComparer<(List<WrittenScriptLine> lines, bool own)>
    {
        public bool Equals((List<WrittenScriptLine> lines, bool own) a, (List<WrittenScriptLine> lines, bool own) b) => ReferenceEquals(a.lines, b.lines) && a.own == b.own;
        public int GetHashCode((List<WrittenScriptLine> lines, bool own) k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.lines), k.own);
    }

    // Whether no road that gives leaves switches under which a later visit gives again: the script's own switch
    // jump turns her from the gift once its road has set the switch, and nothing else in the pack sets it back.
    private static bool GuardedBySwitch(EventLoader p, List<WrittenScriptLine> lines, SwitchTurns turns)
    {
        bool own = OwnItem(p);
        bool gives(WrittenScriptLine l) => Gives(l, own);
        if (ScriptRoads.Ends(lines, new Dictionary<int, bool>(), gives) is not { } first) return false;
        foreach (var end in first)
        {
            if (!end.Gave) continue;
            var after = new Dictionary<int, bool>();
            foreach (var (n, on) in end.Set) after[n] = on;
            foreach (int n in StorySwitchWaitContentRule.Numbers(p.switchOnAfterEvent)) after[n] = true;
            foreach (int n in StorySwitchWaitContentRule.Numbers(p.switchOffAfterEvent)) after[n] = false;
            foreach (var (n, on) in after.ToList())
                if (turns.TurnedElsewhere(n, !on, p)) after.Remove(n);
            if (ScriptRoads.Ends(lines, after, gives) is not { } later || later.Exists(e => e.Gave)) return false;
        }
        return true;
    }

    // No rule of the point's own keeps it from starting again at a later entry; its start switches are judged apart.
    private static bool Unchecked(EventLoader p) =>
        p.regenTime == 0 && !p.destroyAfterEnding && p.startItem.Length == 0 && p.startPat.Length == 0 && p.noStartPat.Length == 0
        && p.destroySingleSwitchIfOn == 0 && p.destroySingleSwitchIfOff == 0 && p.destroySwitchsIfAllOn.Count == 0 && p.destroySwitchsIfOneOn.Count == 0
        && p.destroySwitchsIfAllOff.Count == 0 && p.destroySwitchsIfOneOff.Count == 0
        && !p.nightEvent && !p.onlyDay && !p.Obj.Name.Contains("treasureBox", StringComparison.Ordinal) && !p.enemyObjID.Contains("pat", StringComparison.Ordinal);

    // Whether the point has an item of its own for a "custom" gift to give.
    private static bool OwnItem(EventLoader p) => p.itemID.Length > 0 && p.itemID != "none";

    // A line that puts something in her inventory: a gift ("custom" is the point's own, "none" gives nothing), or a hook that writes items.
    private static bool Gives(WrittenScriptLine line, bool ownItem)
    {
        if (line.Command == "GetItem" && line.Fields.Length > 1)
            return line.Fields[1] != "custom" || ownItem;
        foreach (var (_, _, hook) in line.Messages())
            if (hook is { Row.Items.Length: > 0 }) return true;
        return false;
    }
}

/// <summary>One place of the pack that writes a story switch: a component's field, or a script line's field.</summary>
internal readonly record struct SwitchWrite(int N, bool On, Component? By, string Field, string Script, string File, WrittenScriptLine? Line, int Index)
{
    /// <summary>Tells the fault at the write: the component's field, or the script line's field.</summary>
    public void Tell(ContentRuleContext context, string message, bool warning = false)
    {
        if (By != null)
        {
            var text = $"{By.GetType().Name}.{Field}: {message}";
            if (warning) context.Warn(By.Obj, text);
            else context.Error(By.Obj, text);
            return;
        }
        var (l, c) = Line!.Where(Index);
        var said = $"script line {Line.Number}: \"{Line.Command}\" {message}";
        if (warning) context.Warn(File, l, c, "", said);
        else context.Error(File, l, c, "", said);
    }
}

/// <summary>
/// The story switches something in the pack turns on (script lines, hooks, every field declared to turn one on: a
/// point's end, a touch switch, an actor's arrival), and those it turns off (script lines, fields declared to turn
/// one off), each write kept with its place. Read once a check.
/// </summary>
internal sealed class SwitchTurns
{
    private readonly HashSet<int> _on = new(), _off = new();
    private readonly List<SwitchWrite> _writes = new();

    private sealed class Slot
    {
        public SwitchTurns? Turns;
    }

    /// <summary>Every write of a story switch that the pack itself makes (a hook's own writes are the game's).</summary>
    public IReadOnlyList<SwitchWrite> Writes => _writes;

    public static SwitchTurns Of(ContentRuleContext context) => context.World.Slot<Slot>().Turns ??= Read(context);

    private static SwitchTurns Read(ContentRuleContext context)
    {
        var t = new SwitchTurns();
        foreach (var scene in context.Scenes)
            foreach (var (c, field, takes, n) in StorySwitchWaitContentRule.SwitchFields(context, context.SceneRoots(scene)!))
                if (takes.TurnsOn || takes.TurnsOff) t.Add(new SwitchWrite(n, takes.TurnsOn, c, field, "", "", null, 0));
        foreach (var (path, file, lines) in WrittenScript.Scripts(context))
            foreach (var line in lines)
            {
                if (line.Number == 0 || line.Row is not { } row) continue;
                if (row.Turns is bool on)
                    foreach (var i in line.OfKind(FieldKind.SwitchRange))
                        if (SwitchRanges.TryParse(line.Fields[i], out int a, out int b))
                            for (int n = a; n <= b && n - a < 10_000; n++) t.Add(new SwitchWrite(n, on, null, "", path, file, line, i));
                foreach (var (_, _, hook) in line.Messages())
                    if (hook != null) t._on.UnionWith(hook.Row.TurnsOn);
            }
        return t;
    }

    private void Add(SwitchWrite w)
    {
        _writes.Add(w);
        (w.On ? _on : _off).Add(w.N);
    }

    /// <summary>Whether anything in the pack turns the switch on (<paramref name="on"/>) or off.</summary>
    public bool Turned(int n, bool on) => (on ? _on : _off).Contains(n);

    /// <summary>Whether anything but the script <paramref name="script"/> (and the point that runs it) turns the switch on or off.</summary>
    public bool TurnedElsewhere(int n, bool on, EventLoader point) =>
        _writes.Exists(w => w.N == n && w.On == on && (w.By != null ? w.By != point : w.Script != point.eventName));

    /// <summary>Whether the point's start switches, once they let it start, stay so: nothing turns a needed switch off or the forbidding one on.</summary>
    public bool StartStays(EventLoader p)
    {
        if (p.noStartSwitchNum != 0 && _on.Contains(p.noStartSwitchNum)) return false;
        if (p.startSwitch != 0) return !_off.Contains(p.startSwitch);
        if (p.startSwitchsIfAllOn.Count > 0) return !p.startSwitchsIfAllOn.Exists(_off.Contains);
        if (p.startSwitchsIfOneOn.Count > 0) return !p.startSwitchsIfOneOn.TrueForAll(_off.Contains);
        return true;
    }
}
