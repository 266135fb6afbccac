using System.Collections.Immutable;
using System.Runtime.InteropServices;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>One line of an event script as written: its number, its fields, its command's row, and where each field starts in the file.</summary>
public sealed class WrittenScriptLine
{
    internal WrittenScriptLine(int number, string[] fields, (int line, int column)[] at, EventCommand? row)
    {
        Number = number;
        Fields = fields;
        At = at;
        Row = row;
    }

    /// <summary>The line's number in the script (the pieces between "|", from 0).</summary>
    public int Number { get; }
    /// <summary>Its fields split at ":", as written.</summary>
    public string[] Fields { get; }
    /// <summary>The file line and column (both from 1) where each field starts.</summary>
    public (int line, int column)[] At { get; }
    public string Command => Fields[0];
    /// <summary>The row of the command it names, or null when it names none (and for the header, line 0).</summary>
    public EventCommand? Row { get; }

    /// <summary>Where field <paramref name="i"/> starts, or the end of the line's last field when it has no such field.</summary>
    public (int line, int column) Where(int i) => At[Math.Min(i, At.Length - 1)];

    /// <summary>Field <paramref name="i"/>, or "" when the line has none there.</summary>
    public string Field(int i) => i >= 0 && i < Fields.Length ? Fields[i] : "";

    // What Named and Messages find, made at the first ask: every rule of the check asks them of each line, many
    // once per event point that runs the script. A line never changes, so a race only makes the same twice.
    private (int index, CommandField field)[]? _named;
    private (int field, string target, ScriptHook? hook)[]? _messages;

    /// <summary>Every field the line has with the row field it is (a repeating row's groups included).</summary>
    public ImmutableArray<(int index, CommandField field)> Named() => ImmutableCollectionsMarshal.AsImmutableArray(_named ??= FindNamed());

    private (int index, CommandField field)[] FindNamed()
    {
        if (Row == null) return [];
        var named = new List<(int, CommandField)>();
        for (int i = 1; i < Fields.Length; i++)
            if (Row.FieldAt(i) is { } f) named.Add((i, f));
        return named.ToArray();
    }

    /// <summary>The indexes of the fields the line has of <paramref name="kind"/>.</summary>
    public IEnumerable<int> OfKind(FieldKind kind)
    {
        var named = _named ??= FindNamed();
        foreach (var (i, f) in named) if (f.Kind == kind) yield return i;
    }

    /// <summary>Whether the line has a field of <paramref name="kind"/>.</summary>
    public bool HasKind(FieldKind kind)
    {
        foreach (var (_, f) in Named()) if (f.Kind == kind) return true;
        return false;
    }

    /// <summary>Each message the line sends: the method field, the object it goes to, and the listed hook that answers (or null).</summary>
    public ImmutableArray<(int field, string target, ScriptHook? hook)> Messages() => ImmutableCollectionsMarshal.AsImmutableArray(_messages ??= FindMessages());

    private (int field, string target, ScriptHook? hook)[] FindMessages()
    {
        var messages = new List<(int, string, ScriptHook?)>();
        foreach (var (i, f) in Named())
        {
            if (f.Kind != FieldKind.Method || Fields[i].Length == 0) continue;
            var target = Field(f.Of);
            messages.Add((i, target, ScriptHooks.Find(target, Fields[i])));
        }
        return messages.Count == 0 ? [] : messages.ToArray();
    }

    /// <summary>The argument field of the method at field <paramref name="method"/>, or -1 when the row has none.</summary>
    public int ArgumentOf(int method)
    {
        if (Row == null) return -1;
        foreach (var f in Row.Fields) if (f.Kind == FieldKind.Argument && f.Of == method) return f.Index;
        return -1;
    }
}

/// <summary>The command table a check reads: the game's own, or one a test has given more rows.</summary>
public static class ScriptCommands
{
    private sealed class Slot
    {
        public Dictionary<string, EventCommand>? Table;
    }

    /// <summary>The commands by name for the check running in <paramref name="world"/>.</summary>
    public static IReadOnlyDictionary<string, EventCommand> Of(World world) => world.Slot<Slot>().Table ?? (IReadOnlyDictionary<string, EventCommand>)EventOperator.Commands;

    /// <summary>Adds a row for the check of this world alone (the interpreter's table stays closed).</summary>
    internal static void Add(World world, EventCommand row)
    {
        var slot = world.Slot<Slot>();
        slot.Table ??= new Dictionary<string, EventCommand>(EventOperator.Commands, StringComparer.Ordinal);
        slot.Table[row.Name] = row;
    }
}

/// <summary>Story switch numbers as lines and scene settings write them: one number, or two joined by "~" (both ends included).</summary>
public static class SwitchRanges
{
    /// <summary>Reads "n" or "a~b"; false when it is neither (a range's ends are not put in order).</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out int first, out int last)
    {
        int tilde = text.IndexOf('~');
        if (tilde < 0)
        {
            bool ok = Num.TryParse(text, out first);
            last = first;
            return ok;
        }
        last = 0;
        return Num.TryParse(text[..tilde], out first) && Num.TryParse(text[(tilde + 1)..], out last);
    }
}

/// <summary>Event script text read the way the event points read it, keeping where each field stands in the file.</summary>
public static class WrittenScript
{
    /// <summary>Whether a text resource is an event script.</summary>
    public static bool IsScript(string path) => path.StartsWith("EventFiles/", StringComparison.Ordinal);

    /// <summary>Whether a field begins or ends with a space (told once by the line check; the lookups leave it be).</summary>
    public static bool Spaced(string field) => field.Trim().Length != field.Length;

    /// <summary>Every event script of the pack: its logical path, its file and its lines (each with its row).</summary>
    public static IEnumerable<(string path, string file, List<WrittenScriptLine> lines)> Scripts(ContentRuleContext context)
    {
        foreach (var (path, ending, file) in context.Pack.ResourceFiles())
            if (ending == ".txt" && IsScript(path) && context.Text(path) is { } text && !EventLoader.PastLineLimit(text)) yield return (path, file, Read(context, text));
    }

    /// <summary>The script's lines, each with its row of the check's table.</summary>
    public static List<WrittenScriptLine> Read(ContentRuleContext context, string text)
    {
        // Read once a check: every point of a scene that runs one script asks for it, and the lines are only read.
        var read = context.World.Slot<ReadScripts>().ByText;
        // A script past the limit of lines reads as none: the event points refuse it as a missing one.
        if (!read.TryGetValue(text, out var lines)) read[text] = lines = EventLoader.PastLineLimit(text) ? new List<WrittenScriptLine>() : Read(text, ScriptCommands.Of(context.World));
        return lines;
    }

    private sealed class ReadScripts
    {
        public readonly Dictionary<string, List<WrittenScriptLine>> ByText = new(StringComparer.Ordinal);
    }

    public static List<WrittenScriptLine> Read(string text, IReadOnlyDictionary<string, EventCommand>? table = null)
    {
        table ??= EventOperator.Commands;
        text = EventLoader.ScriptBody(text);
        var result = new List<WrittenScriptLine>();
        var fields = new List<string>();
        var at = new List<(int, int)>();
        int line = 1, column = 1, start = 0;
        (int, int) fieldAt = (1, 1);
        for (int i = 0; i <= text.Length; i++)
        {
            char c = i < text.Length ? text[i] : '|';
            if (c is '|' or ':')
            {
                fields.Add(text[start..Math.Min(i, text.Length)]);
                at.Add(fieldAt);
                start = i + 1;
                column++;
                fieldAt = (line, column);
                if (c == '|')
                {
                    var row = result.Count > 0 && table.TryGetValue(fields[0], out var r) ? r : null;
                    result.Add(new WrittenScriptLine(result.Count, fields.ToArray(), at.ToArray(), row));
                    fields.Clear();
                    at.Clear();
                }
                continue;
            }
            if (c == '\n')
            {
                line++;
                column = 1;
            }
            else column++;
        }
        return result;
    }

    /// <summary>
    /// Each place a line gives for the next scene (a field of kind <see cref="FieldKind.Arrival"/>), with the later
    /// line that loads a scene and that scene's name.
    /// </summary>
    public static IEnumerable<(WrittenScriptLine line, int field, WrittenScriptLine change, string scene)> Arrivals(List<WrittenScriptLine> lines)
    {
        for (int i = 1; i < lines.Count; i++)
            foreach (var f in lines[i].OfKind(FieldKind.Arrival))
                foreach (var later in lines.Skip(i + 1))
                {
                    if (later.Row == null || later.Fields.Length < later.Row.RequiredCount || !later.OfKind(FieldKind.Scene).Any()) continue;
                    yield return (lines[i], f, later, later.Fields[later.OfKind(FieldKind.Scene).First()]);
                    break;
                }
    }

    /// <summary>Whether the line hands the event on or stops the script by a message (a hand-over to another point, a wait a hook starts).</summary>
    public static bool StopsByMessage(WrittenScriptLine line)
    {
        foreach (var (_, _, hook) in line.Messages())
            if (hook is { Row.Ends: true } or { Row.Waits: true }) return true;
        return false;
    }

    /// <summary>Whether the line ends the event or hands it to another point: no line of this script runs after it.</summary>
    public static bool Ends(WrittenScriptLine line)
    {
        if (line.Row?.GoesOn == CommandGoesOn.Ends) return true;
        foreach (var (_, _, hook) in line.Messages())
            if (hook is { Row.Ends: true }) return true;
        return false;
    }

    /// <summary>
    /// The lines a line may run next within the same run: the line after it, or the lines its jump fields name (a
    /// field that is no jump goes on without one, as the interpreter does). Empty for a line that may stop the
    /// run: a wait, an ending, a hand-over to another point, or a line past the end.
    /// </summary>
    public static IEnumerable<int> Next(WrittenScriptLine line)
    {
        if (line.Row is not { } c) return new[] { line.Number + 1 };
        if (c.MayStop || StopsByMessage(line)) return Array.Empty<int>();
        if (c.GoesOn != CommandGoesOn.Jump) return new[] { line.Number + 1 };
        var next = new List<int>();
        foreach (var (_, text, forms) in Jumps(line))
            next.Add(JumpTarget(line.Number, text, forms) ?? line.Number + 1);
        return next;
    }

    /// <summary>
    /// The lines that may run after a line at all, now or once its wait is over: a question goes on at its
    /// answers' jumps (an answer that does not jump goes on nowhere), any other wait after its own line; an
    /// ending and a hand-over go on nowhere.
    /// </summary>
    public static IEnumerable<int> After(WrittenScriptLine line)
    {
        if (line.Row is not { } c) return new[] { line.Number + 1 };
        if (Ends(line)) return Array.Empty<int>();
        if (c.GoesOn != CommandGoesOn.Waits) return StopsByMessage(line) ? new[] { line.Number + 1 } : Next(line);
        var ways = new List<int>();
        foreach (var (_, text, forms) in Jumps(line))
            if (JumpTarget(line.Number, text, forms) is int t) ways.Add(t);
        // A wait with neither jumps nor answers goes on after its own line.
        if (!c.Fields.Any(f => f.Kind is FieldKind.Jump or FieldKind.Method)) ways.Add(line.Number + 1);
        return ways;
    }

    /// <summary>The jump fields of a line: field index, text and the forms the field takes.</summary>
    public static IEnumerable<(int field, string text, JumpForms forms)> Jumps(WrittenScriptLine line)
    {
        if (line.Row is not { } c) yield break;
        foreach (var (i, f) in line.Named())
        {
            if (f.Kind == FieldKind.Jump) yield return (i, line.Fields[i], f.Jumps);
            else if (f.Kind == FieldKind.HpMpList)
            {
                var parts = line.Fields[i].Split(',');
                if (parts.Length >= 5)
                {
                    yield return (i, parts[3], JumpForms.Line);
                    yield return (i, parts[4], JumpForms.Line);
                }
            }
        }
        // An answer that the interpreter itself gives jumps to the line the field it reads names.
        if (c.GoesOn == CommandGoesOn.Waits)
            foreach (var (_, _, hook) in line.Messages())
                if (hook is { Row.Answer: > 0 and var k } && k < line.Fields.Length) yield return (k, line.Fields[k], JumpForms.Line);
    }

    /// <summary>The line that runs after a jump field from line <paramref name="from"/>, or null when the field is no jump of the forms taken.</summary>
    public static int? JumpTarget(int from, string text, JumpForms forms)
    {
        if ((forms & JumpForms.Next) != 0 && text == "next") return from + 1;
        if ((forms & JumpForms.Relative) != 0 && text.Contains('+', StringComparison.Ordinal))
            return Num.TryParse(text.AsSpan(text.IndexOf('+') + 1), out int k) ? from + k : null;
        if ((forms & JumpForms.Line) != 0 && Num.TryParse(text, out int n)) return n + 1;
        return null;
    }
}

/// <summary>
/// Every event script of a pack is read as the interpreter would run it: each line from 1 on names a command of
/// the table with the fields it needs, written in the forms its row's field kinds read; jumps land inside the
/// script; no jump can only loop without a line that waits and with nothing changed that its jumps test;
/// "TimeScale:0" is not followed by a line that needs game
/// time to go on (a wait, a window, the event's end); every way through the script ends; a question's answers
/// each jump or end; a line that asks for one more line later is followed by one that goes on; and a camera a
/// glide took from her is given back before a battle of several enemies or the event's end. Scripts of home
/// scenes give no gifts: the result window there never lets a script go on.
/// </summary>
public sealed class EventScriptContentRule : ContentRule
{
    public override void CheckText(ContentRuleContext context, string path, string text)
    {
        if (!WrittenScript.IsScript(path)) return;
        if (EventLoader.PastLineLimit(text))
        {
            context.Error(1, 1, $"the script holds more than {ContentLimits.Count(ContentLimits.ScriptLines)} lines, the limit of one script; no event point runs it, and nothing of it is checked");
            return;
        }
        var lines = WrittenScript.Read(context, text);
        var commands = ScriptCommands.Of(context.World);
        for (int i = 1; i < lines.Count; i++) CheckLine(context, commands, lines, lines[i]);
        CheckLoops(context, lines);
        CheckStoppedTime(context, lines);
        CheckWaysEnd(context, lines);
        CheckAnswers(context, lines);
        CheckLateLines(context, lines);
        CheckCamera(context, lines);
    }

    private static void Error(ContentRuleContext context, WrittenScriptLine line, int field, string message)
    {
        var (l, c) = line.Where(field);
        context.Error(l, c, $"script line {line.Number}: {message}");
    }

    private static void CheckLine(ContentRuleContext context, IReadOnlyDictionary<string, EventCommand> commands, List<WrittenScriptLine> lines, WrittenScriptLine line)
    {
        if (line.Row is not { } command)
        {
            var trimmed = line.Command.Trim();
            Error(context, line, 0, commands.ContainsKey(trimmed)
                ? $"\"{Show(line.Command)}\" is no event command: a space or line break stands next to \"{trimmed}\""
                : $"\"{Show(line.Command)}\" is no event command{NameSuggestions.DidYouMean(trimmed, commands.Keys)}");
            return;
        }
        if (line.Fields.Length < command.RequiredCount)
        {
            var missing = command.Fields.First(f => !f.Optional && f.Index >= line.Fields.Length);
            var groups = command.Repeat > 0 ? $": its fields come in groups of {command.Repeat} from field 1 ({string.Join(", ", command.Fields.Take(command.Repeat).Select(f => f.Name))})" : "";
            Error(context, line, line.Fields.Length, missing.Kind == FieldKind.Enemy
                ? $"\"{command.Name}\" names no enemy{groups}; the line has {line.Fields.Length - 1} field{(line.Fields.Length == 2 ? "" : "s")}"
                : $"\"{command.Name}\" needs field {missing.Index} ({missing.Name}); the line has {line.Fields.Length - 1}");
            return;
        }
        foreach (var (i, f) in line.Named())
        {
            var why = Form(f, line.Fields[i]) ?? Spaced(f, line.Fields[i]);
            if (why != null) Error(context, line, i, $"\"{command.Name}\" field {i} ({f.Name}) '{Show(line.Fields[i])}' {why}");
            else if (!double.IsNaN(f.WarnAbove) && Num.TryParse(line.Fields[i], out float v) && v > f.WarnAbove)
            {
                var (l, c) = line.Where(i);
                context.Warn(l, c, $"script line {line.Number}: \"{command.Name}\" field {i} ({f.Name}) '{Show(line.Fields[i])}' is above {Num.Text((float)f.WarnAbove)}; {f.Unlikely}");
            }
        }
        foreach (var (field, text, forms) in WrittenScript.Jumps(line))
        {
            var target = WrittenScript.JumpTarget(line.Number, text, forms);
            if (target == null)
                Error(context, line, field, $"\"{command.Name}\" jump '{Show(text)}' is none of {Forms(forms)}");
            else if (target < 1 || target >= lines.Count)
                Error(context, line, field, $"\"{command.Name}\" jump '{Show(text)}' goes on at line {target}, outside the script's lines 1 to {lines.Count - 1}");
        }
    }

    /// <summary>Why a field is not written in the form its kind reads, or null when it is.</summary>
    private static string? Form(CommandField f, string text)
    {
        switch (f.Kind)
        {
            case FieldKind.Number:
            case FieldKind.TimeFactor:
                if (!Num.TryParse(text, out float v) || !float.IsFinite(v)) return "is no number";
                return Outside(f, v);
            case FieldKind.WholeNumber:
            case FieldKind.Switch:
            case FieldKind.InfoText:
                if (!Num.TryParse(text, out int n)) return "is no whole number";
                return Outside(f, n);
            case FieldKind.SwitchRange:
                return SwitchRanges.TryParse(text, out int a, out int b) && a <= b ? null : "is no switch number or range a~b";
            case FieldKind.ItemCounts:
                foreach (var entry in text.Split(','))
                {
                    int plus = entry.IndexOf('+');
                    if (plus <= 0 || !Num.TryParse(entry.AsSpan(plus + 1), out int _)) return $"has the entry '{entry}', which is no item id, \"+\" and count";
                }
                return null;
            // A count after "+" gives that many; the separate count field's range holds for it too.
            case FieldKind.Gift:
                foreach (var entry in text.Split(','))
                {
                    int plus = entry.IndexOf('+');
                    if (plus >= 0 && !(Num.TryParse(entry.AsSpan(plus + 1), out int count) && count > 0))
                        return $"has the entry '{entry}', whose count after \"+\" is no whole number above 0; the gift is shown and never given";
                }
                return null;
            case FieldKind.HpMpList:
            {
                var parts = text.Split(',');
                if (parts.Length != 5) return "is not five parts joined by \",\"";
                return Num.TryParse(parts[2], out float _) ? null : $"has the value '{parts[2]}', which is no number";
            }
            case FieldKind.Ending:
                return text is "End" or "Reset" or "DestroyEnd" ? null : "is none of \"End\", \"Reset\", \"DestroyEnd\"";
            default:
                return null;
        }
    }

    // A name with a space at its start or end: the object, record or scene it means is looked up as written.
    private static string? Spaced(CommandField f, string text) =>
        f.Kind is FieldKind.Text or FieldKind.Number or FieldKind.WholeNumber or FieldKind.TimeFactor or FieldKind.Switch
            or FieldKind.SwitchRange or FieldKind.Jump or FieldKind.HpMpList or FieldKind.Argument or FieldKind.Ending
        || !WrittenScript.Spaced(text) ? null
            : "begins or ends with a space; the game looks it up as written and finds nothing of that name";

    private static string? Outside(CommandField f, double v) =>
        f.Range.Outside(v) is { } why ? $"is {why}{(f.Breaks.Length > 0 ? "; " + f.Breaks : "")}" : null;

    private static string Forms(JumpForms forms)
    {
        var names = new List<string>();
        if ((forms & JumpForms.Line) != 0) names.Add("a line number");
        if ((forms & JumpForms.Next) != 0) names.Add("\"next\"");
        if ((forms & JumpForms.Relative) != 0) names.Add("\"+k\"");
        return string.Join(", ", names);
    }

    internal static string Show(string text) => text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);

    /// <summary>
    /// A jump whose way on comes back round to it, with no line that waits or ends the event between and nothing
    /// changed that the loop's jumps test, would run for ever in one frame (the interpreter ends the event there).
    /// A message changes what its hook says it changes; a message no listed hook answers cannot be followed, so
    /// a loop whose only change could be such a message is flagged for a line that waits.
    /// </summary>
    private static void CheckLoops(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        int n = lines.Count;
        var next = new int[n][];
        for (int i = 1; i < n; i++) next[i] = WrittenScript.Next(lines[i]).Select(t => t < 1 || t >= n ? n : t).ToArray();
        var seen = new bool[n + 1];
        var queue = new Queue<int>();
        for (int i = 1; i < n; i++)
        {
            if (lines[i].Row is not { GoesOn: CommandGoesOn.Jump } c) continue;
            foreach (var (field, text, forms) in WrittenScript.Jumps(lines[i]))
            {
                if (WrittenScript.JumpTarget(i, text, forms) is not int t || t < 1 || t >= n) continue;
                if (Endless(lines, next, i, t, seen, queue, out var unfollowed) is not true) continue;
                Error(context, lines[i], field, unfollowed is var (line, method, target)
                    ? $"\"{c.Name}\" jump '{Show(text)}' can only loop (back to line {Math.Min(t, i)}) without a line that waits or ends the event, unless line {line}'s message '{method}' to '{target}', which no listed hook answers, changes what its jumps test; put a line that waits in the loop"
                    : $"\"{c.Name}\" jump '{Show(text)}' can only loop (back to line {Math.Min(t, i)}) without a line that waits or ends the event, and nothing in the loop changes what its jumps test; the run would end the event there");
            }
        }
    }

    private enum Turned { None = 0, On = 1, Off = 2, Both = 3 }

    // What the jumps of a set of lines test, as the hooks' changes name it.
    private static HookChanges Tests(WrittenScriptLine line)
    {
        var t = HookChanges.None;
        foreach (var (_, f) in line.Named())
            t |= f.Kind switch
            {
                FieldKind.Switch => HookChanges.Switches,
                FieldKind.Item or FieldKind.ItemCounts => HookChanges.Items,
                FieldKind.Stat => HookChanges.Stats,
                FieldKind.HpMpList => HookChanges.HpMp,
                _ => HookChanges.None,
            };
        return t;
    }

    /// <summary>
    /// Whether the run that takes line <paramref name="jumper"/>'s jump to line <paramref name="to"/> can never stop:
    /// after a lap, a switch the loop only turns on (or only off) stays so and its test takes one way; a test of
    /// something the loop leaves alone takes the same way at the jumper as the first time, and either way elsewhere.
    /// Null when a message in the loop may change what it tests.
    /// </summary>
    private static bool? Endless(List<WrittenScriptLine> lines, int[][] next, int jumper, int to, bool[] seen, Queue<int> queue,
        out (int line, string method, string target)? unfollowed)
    {
        unfollowed = null;
        var loop = Reach(next, to, seen, queue, l => next[l]);
        var switches = new List<(int first, int last, bool on)>();
        var tested = HookChanges.None;
        foreach (var l in loop) if (l < lines.Count) tested |= Tests(lines[l]);
        foreach (var l in loop)
        {
            if (l >= lines.Count) continue;
            var line = lines[l];
            foreach (var (field, target, hook) in line.Messages())
            {
                if (hook == null)
                {
                    unfollowed ??= (l, line.Fields[field], target);
                    continue;
                }
                if (hook.Row.GoesOn || (hook.Row.Changes & tested) != 0) return null;
            }
            if (line.Row?.Turns is bool on)
                foreach (var i in line.OfKind(FieldKind.SwitchRange))
                    if (SwitchRanges.TryParse(line.Fields[i], out int a, out int b)) switches.Add((a, b, on));
        }
        Turned TurnedBy(int s)
        {
            var t = Turned.None;
            foreach (var (a, b, on) in switches)
                if (s >= a && s <= b) t |= on ? Turned.On : Turned.Off;
            return t;
        }
        int[] Ways(int l)
        {
            if (l >= lines.Count) return next[l];
            var line = lines[l];
            // A jump on one switch: its first jump is taken while the switch is on, its second while off.
            int switchField = line.Row?.GoesOn == CommandGoesOn.Jump ? line.OfKind(FieldKind.Switch).DefaultIfEmpty(-1).First() : -1;
            var jumps = switchField < 0 ? null : WrittenScript.Jumps(line).ToList();
            if (jumps is not { Count: 2 } || !Num.TryParse(line.Fields[switchField], out int s)) return l == jumper ? new[] { to } : next[l];
            var turned = TurnedBy(s);
            if (turned == Turned.Both) return next[l];
            if (turned == Turned.None) return l == jumper ? new[] { to } : next[l];
            var (_, way, forms) = jumps[turned == Turned.On ? 0 : 1];
            var target = WrittenScript.JumpTarget(l, way, forms) ?? l + 1;
            return new[] { target < 1 || target >= lines.Count ? lines.Count : target };
        }
        foreach (var l in Reach(next, to, seen, queue, Ways))
            if (l >= next.Length || next[l].Length == 0) return false;
        return true;
    }

    // The lines reachable from `from` (itself included) along `ways`; a line past the end stands for a stop.
    private static List<int> Reach(int[][] next, int from, bool[] seen, Queue<int> queue, Func<int, int[]> ways)
    {
        Array.Clear(seen);
        queue.Clear();
        var result = new List<int>();
        queue.Enqueue(from);
        seen[from] = true;
        while (queue.Count > 0)
        {
            int l = queue.Dequeue();
            result.Add(l);
            if (l >= next.Length || next[l].Length == 0) continue;
            foreach (var t in ways(l))
            {
                if (seen[t]) continue;
                seen[t] = true;
                queue.Enqueue(t);
            }
        }
        return result;
    }

    /// <summary>
    /// "TimeScale:0" stops game time, so a later line that needs game time to go on before the scale comes back
    /// never does: a wait, a talk, a glide, a walk, a window's opening (a question, a gift, a window), and the
    /// event's release at its end or a scene change. The ways on are followed through jumps and a question's
    /// answers; a line that sets the scale again ends the search.
    /// </summary>
    private static void CheckStoppedTime(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        var seen = new bool[lines.Count];
        var queue = new Queue<int>();
        for (int i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Row is not { Time: TimeEffect.Sets } stop || !line.OfKind(FieldKind.TimeFactor).Any(f => Num.TryParse(line.Fields[f], out float v) && v == 0f)) continue;
            Array.Clear(seen);
            queue.Clear();
            foreach (var t in WrittenScript.After(line)) queue.Enqueue(t);
            while (queue.Count > 0)
            {
                int j = queue.Dequeue();
                if (j < 1 || j >= lines.Count || seen[j]) continue;
                seen[j] = true;
                var later = lines[j];
                if (later.Row is not { } c || c.Time != TimeEffect.None) continue;
                if (c.StopsWithTime)
                {
                    Error(context, line, 1, $"\"{stop.Name}:0\" stops game time, so the \"{c.Name}\" on line {j}, which waits on game time, never ends");
                    break;
                }
                foreach (var t in WrittenScript.After(later)) queue.Enqueue(t);
            }
        }
    }

    /// <summary>
    /// Every way through a script ends it: a way that runs past the last line leaves the event to end as "End"
    /// with a warning, whatever the author meant (a "Reset" point never comes back, a switch is never turned).
    /// </summary>
    private static void CheckWaysEnd(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        if (lines.Count < 2) return;
        var seen = new bool[lines.Count];
        var queue = new Queue<int>();
        queue.Enqueue(1);
        while (queue.Count > 0)
        {
            int j = queue.Dequeue();
            if (j < 1 || j >= lines.Count || seen[j]) continue;
            seen[j] = true;
            foreach (var t in WrittenScript.After(lines[j]))
            {
                // A jump past the end is told at the jump, a line that names no command as such.
                if (t == lines.Count && lines[j].Row != null && !WrittenScript.Jumps(lines[j]).Any(w => WrittenScript.JumpTarget(j, w.text, w.forms) == t))
                {
                    Error(context, lines[j], 0, $"a way through the script runs past its last line after this \"{Show(lines[j].Command)}\" without an \"EndEvent\" or \"ChangeScene\"; the event would end there as \"End\" with a warning");
                    return;
                }
                queue.Enqueue(t);
            }
        }
    }

    /// <summary>
    /// A line that waits for an answer (a question's buttons) goes on only through the method its answer sends:
    /// that method must be one its object answers, and must jump or end the event, or the window closes and
    /// the event stays running for good.
    /// </summary>
    private static void CheckAnswers(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        foreach (var line in lines.Skip(1))
        {
            if (line.Row is not { GoesOn: CommandGoesOn.Waits } c) continue;
            foreach (var (field, target, hook) in line.Messages())
            {
                var method = line.Fields[field];
                if (hook == null)
                    Error(context, line, field, ScriptHooks.IsHost(target)
                        ? $"\"{c.Name}\" answer '{Show(method)}' is no method of '{target}'{NameSuggestions.DidYouMean(method, ScriptHooks.MethodsOf(target))}: the window would close and the event stay running"
                        : $"\"{c.Name}\" answer '{Show(method)}' goes to '{target}', which answers none that jumps or ends the event (the interpreter \"eventOperator\" answers \"QuestionYes\" and \"QuestionNo\"): the window would close and the event stay running");
                else if (hook.Row.Answer == 0 && !hook.Row.Ends)
                    Error(context, line, field, $"\"{c.Name}\" answer '{method}' neither jumps nor ends the event: the window would close and the event stay running");
            }
        }
    }

    /// <summary>A line that asks for one more line later (an illustration's close, when its fade ends) must be followed by one that goes on at once.</summary>
    private static void CheckLateLines(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        for (int i = 1; i + 1 < lines.Count; i++)
        {
            if (lines[i].Row is not { AsksLaterWith: { } word } c || lines[i].Field(1) != word) continue;
            var after = lines[i + 1];
            if (after.Row is { GoesOn: CommandGoesOn.Waits } w)
                Error(context, after, 0, $"\"{w.Name}\" waits right after \"{c.Name}:{word}\", whose fade asks for one more line when it ends: "
                    // The countdown drops a line handed to it and the step has already moved past it.
                    + (w.Name == "Wait" ? "a request that comes during a countdown is dropped with the line it reaches, so a later line never runs"
                        : "that request would move the script on before this line is done"));
        }
    }

    /// <summary>
    /// A glide that takes the field camera from her ("CameraView" to a point) must glide back before a battle of
    /// two or more enemies (no enemy could be touched) and before the event's end (taps would reach no ground).
    /// </summary>
    private static void CheckCamera(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        var reported = new HashSet<int>();
        var seen = new HashSet<(int line, int away)>();
        var queue = new Queue<(int line, int away)>();
        queue.Enqueue((1, 0));
        while (queue.Count > 0)
        {
            var (j, away) = queue.Dequeue();
            if (j < 1 || j >= lines.Count || !seen.Add((j, away))) continue;
            var line = lines[j];
            if (line.Row is { CameraBackWith: { } back }) away = line.Field(2) == back ? 0 : j;
            else if (away > 0 && line.Row is { } c && (WrittenScript.Ends(line) || (c.Repeat > 0 && line.OfKind(FieldKind.Enemy).Count() >= 2)) && reported.Add(away))
                Error(context, lines[away], 2, $"\"{lines[away].Command}\" takes the field camera from her and the \"{c.Name}\" on line {j} comes before it glides back (\"{lines[away].Command}:...:{lines[away].Row!.CameraBackWith}\"): {(WrittenScript.Ends(line) ? "after the event taps would reach no ground" : "no enemy of the battle could be touched")}");
            foreach (var t in WrittenScript.After(line)) queue.Enqueue((t, away));
        }
    }

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        if (SceneParts.Of<HomeEvent>(context, roots).Count == 0) return;
        var points = SceneParts.Of<EventLoader>(context, roots);
        foreach (var p in points)
        {
            if (p.eventName.Length == 0) continue;
            var text = context.Text(p.eventName);
            if (text == null) continue;
            foreach (var line in WrittenScript.Read(context, text).Skip(1))
            {
                if (line.Row is not { GoesOn: CommandGoesOn.Waits }) continue;
                foreach (var i in line.OfKind(FieldKind.Gift))
                {
                    if (line.Fields[i] == "custom" && p.itemID is "" or "none") continue;
                    context.Error(p.Obj, $"script '{p.eventName}' line {line.Number} gives a gift with \"{line.Command}\" in a home scene, where the result window's close never lets the script go on");
                }
            }
        }
    }
}
