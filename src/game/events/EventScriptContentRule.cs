using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>One line of an event script as written: its number, its fields, and where each field starts in the file.</summary>
public sealed class WrittenScriptLine
{
    internal WrittenScriptLine(int number, string[] fields, (int line, int column)[] at)
    {
        Number = number;
        Fields = fields;
        At = at;
    }

    /// <summary>The line's number in the script (the pieces between "|", from 0).</summary>
    public int Number { get; }
    /// <summary>Its fields split at ":", as written.</summary>
    public string[] Fields { get; }
    /// <summary>The file line and column (both from 1) where each field starts.</summary>
    public (int line, int column)[] At { get; }
    public string Command => Fields[0];

    /// <summary>Where field <paramref name="i"/> starts, or the end of the line's last field when it has no such field.</summary>
    public (int line, int column) Where(int i) => At[Math.Min(i, At.Length - 1)];
}

/// <summary>Event script text read the way the event points read it, keeping where each field stands in the file.</summary>
public static class WrittenScript
{
    /// <summary>Whether a text resource is an event script.</summary>
    public static bool IsScript(string path) => path.StartsWith("EventFiles/", StringComparison.Ordinal);

    public static List<WrittenScriptLine> Read(string text)
    {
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
                    result.Add(new WrittenScriptLine(result.Count, fields.ToArray(), at.ToArray()));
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
    /// The lines a line may run next: the line after it, or the lines its jump fields name (a field that is no
    /// jump goes on without one, as the interpreter does). Empty for a line that may stop the run: a wait, an
    /// ending, a hand-over to another point, or a line past the end.
    /// </summary>
    public static IEnumerable<int> Next(WrittenScriptLine line)
    {
        if (!EventOperator.Commands.TryGetValue(line.Command, out var c)) return new[] { line.Number + 1 };
        if (c.MayStop) return Array.Empty<int>();
        if (c.Name == "AddComponentAndSendMessageToTarget" && line.Fields.Length > 2 && line.Fields[2] == "StartEventDirectly") return Array.Empty<int>();
        if (c.GoesOn != CommandGoesOn.Jump) return new[] { line.Number + 1 };
        var next = new List<int>();
        foreach (var (_, text, forms) in Jumps(line))
            next.Add(JumpTarget(line.Number, text, forms) ?? line.Number + 1);
        return next;
    }

    /// <summary>The jump fields of a line: field index, text and the forms the field takes.</summary>
    public static IEnumerable<(int field, string text, JumpForms forms)> Jumps(WrittenScriptLine line)
    {
        if (!EventOperator.Commands.TryGetValue(line.Command, out var c)) yield break;
        foreach (var f in c.Fields)
        {
            if (f.Index >= line.Fields.Length) continue;
            if (f.Kind == FieldKind.Jump) yield return (f.Index, line.Fields[f.Index], f.Jumps);
            else if (f.Kind == FieldKind.HpMpList)
            {
                var parts = line.Fields[f.Index].Split(',');
                if (parts.Length >= 5)
                {
                    yield return (f.Index, parts[3], JumpForms.Line);
                    yield return (f.Index, parts[4], JumpForms.Line);
                }
            }
        }
        // A question whose buttons call the interpreter's own answers jumps to the lines its fields 4 and 7 name.
        if (c.Name == "QuestionWindow")
        {
            if (line.Fields.Length > 4 && line.Fields[2] == "QuestionYes") yield return (4, line.Fields[4], JumpForms.Line);
            if (line.Fields.Length > 7 && line.Fields[5] == "QuestionNo") yield return (7, line.Fields[7], JumpForms.Line);
        }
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
/// the table with the fields it needs, written in the forms it reads; jumps land inside the script; no jump can
/// only loop without a line that waits and with nothing changed that its jumps test, and no run of lines is longer
/// than the interpreter's budget (the run would end the event there); and "TimeScale:0" is not followed by a line
/// that waits on game time, which would then never end. Scripts of home scenes give no gifts: the result window
/// there never lets a script go on.
/// </summary>
public sealed class EventScriptContentRule : ContentRule
{
    public override void CheckText(ContentRuleContext context, string path, string text)
    {
        if (!WrittenScript.IsScript(path)) return;
        var lines = WrittenScript.Read(text);
        for (int i = 1; i < lines.Count; i++) CheckLine(context, lines, lines[i]);
        CheckLoops(context, lines);
        CheckStoppedTime(context, lines);
        CheckRunLength(context, lines);
    }

    /// <summary>A run of more lines than the interpreter's budget with no line that may wait is cut there.</summary>
    private static void CheckRunLength(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        int run = 0;
        for (int i = 1; i < lines.Count; i++)
        {
            bool mayStop = !EventOperator.Commands.TryGetValue(lines[i].Command, out var c) || c.MayStop;
            run = mayStop ? 0 : run + 1;
            if (run <= EventOperator.RunLineBudget) continue;
            Error(context, lines[i], 0, $"{EventOperator.RunLineBudget} lines in a row from line {i - EventOperator.RunLineBudget} on run with no line that waits; the run would end the event here");
            return;
        }
    }

    private static void Error(ContentRuleContext context, WrittenScriptLine line, int field, string message)
    {
        var (l, c) = line.Where(field);
        context.Error(l, c, $"script line {line.Number}: {message}");
    }

    private static void CheckLine(ContentRuleContext context, List<WrittenScriptLine> lines, WrittenScriptLine line)
    {
        if (!EventOperator.Commands.TryGetValue(line.Command, out var command))
        {
            var trimmed = line.Command.Trim();
            Error(context, line, 0, EventOperator.Commands.ContainsKey(trimmed)
                ? $"\"{Show(line.Command)}\" is no event command: a space or line break stands next to \"{trimmed}\""
                : $"\"{Show(line.Command)}\" is no event command{NameSuggestions.DidYouMean(trimmed, EventOperator.CommandNames)}");
            return;
        }
        if (line.Fields.Length < command.RequiredCount)
        {
            var missing = command.Fields.First(f => !f.Optional && f.Index >= line.Fields.Length);
            Error(context, line, line.Fields.Length, $"\"{command.Name}\" needs field {missing.Index} ({missing.Name}); the line has {line.Fields.Length - 1}");
            return;
        }
        foreach (var f in command.Fields)
        {
            if (f.Index >= line.Fields.Length) continue;
            var why = Form(f, line.Fields[f.Index]);
            if (why != null) Error(context, line, f.Index, $"\"{command.Name}\" field {f.Index} ({f.Name}) '{Show(line.Fields[f.Index])}' {why}");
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
                return Num.TryParse(text, out float v) && float.IsFinite(v) ? null : "is no number";
            case FieldKind.WholeNumber:
                return Num.TryParse(text, out int _) ? null : "is no whole number";
            case FieldKind.SwitchRange:
            {
                int tilde = text.IndexOf('~');
                bool ok = tilde < 0 ? Num.TryParse(text, out int _)
                    : Num.TryParse(text.AsSpan(0, tilde), out int a) && Num.TryParse(text.AsSpan(tilde + 1), out int b) && a <= b;
                return ok ? null : "is no switch number or range a~b";
            }
            case FieldKind.ItemCounts:
                foreach (var entry in text.Split(','))
                {
                    int plus = entry.IndexOf('+');
                    if (plus <= 0 || !Num.TryParse(entry.AsSpan(plus + 1), out int _)) return $"has the entry '{entry}', which is no item id, \"+\" and count";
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

    private static string Forms(JumpForms forms)
    {
        var names = new List<string>();
        if ((forms & JumpForms.Line) != 0) names.Add("a line number");
        if ((forms & JumpForms.Next) != 0) names.Add("\"next\"");
        if ((forms & JumpForms.Relative) != 0) names.Add("\"+k\"");
        return string.Join(", ", names);
    }

    private static string Show(string text) => text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);

    /// <summary>
    /// A jump whose way on comes back round to it, with no line that waits or ends the event between and nothing
    /// changed that the loop's jumps test, would run for ever in one frame (the interpreter ends the event there).
    /// A loop that sends a message may change anything, so it is left to the run.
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
            if (!EventOperator.Commands.TryGetValue(lines[i].Command, out var c) || c.GoesOn != CommandGoesOn.Jump) continue;
            foreach (var (field, text, forms) in WrittenScript.Jumps(lines[i]))
            {
                if (WrittenScript.JumpTarget(i, text, forms) is not int t || t < 1 || t >= n) continue;
                if (!Endless(lines, next, i, t, seen, queue)) continue;
                Error(context, lines[i], field, $"\"{c.Name}\" jump '{Show(text)}' can only loop (back to line {Math.Min(t, i)}) without a line that waits or ends the event, and nothing in the loop changes what its jumps test; the run would end the event there");
            }
        }
    }

    private enum Turned { None = 0, On = 1, Off = 2, Both = 3 }

    /// <summary>
    /// Whether the run that takes line <paramref name="jumper"/>'s jump to line <paramref name="to"/> can never stop:
    /// after a lap, a switch the loop only turns on (or only off) stays so and its test takes one way; a test of
    /// something the loop leaves alone takes the same way at the jumper as the first time, and either way elsewhere.
    /// </summary>
    private static bool Endless(List<WrittenScriptLine> lines, int[][] next, int jumper, int to, bool[] seen, Queue<int> queue)
    {
        var loop = Reach(next, to, seen, queue, l => next[l]);
        var switches = new List<(int first, int last, bool on)>();
        foreach (var l in loop)
        {
            if (l >= lines.Count) continue;
            var line = lines[l];
            if (line.Command is "SendMessageToTarget" or "AddComponentAndSendMessageToTarget") return false;
            if (line.Command is "SwitchOn" or "SwitchOff" && line.Fields.Length > 1 && SwitchRange(line.Fields[1]) is var (a, b))
                switches.Add((a, b, line.Command == "SwitchOn"));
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
            bool switchJump = line.Command == "SwitchJump" && line.Fields.Length > 3 && Num.TryParse(line.Fields[1], out int _);
            if (!switchJump) return l == jumper ? new[] { to } : next[l];
            Num.TryParse(line.Fields[1], out int s);
            var turned = TurnedBy(s);
            if (turned == Turned.Both) return next[l];
            if (turned == Turned.None) return l == jumper ? new[] { to } : next[l];
            var way = line.Fields[turned == Turned.On ? 2 : 3];
            var target = WrittenScript.JumpTarget(l, way, JumpForms.Line | JumpForms.Next | JumpForms.Relative) ?? l + 1;
            return new[] { target < 1 || target >= lines.Count ? lines.Count : target };
        }
        foreach (var l in Reach(next, to, seen, queue, Ways))
            if (l >= next.Length || next[l].Length == 0) return false;
        return true;
    }

    private static (int, int)? SwitchRange(string text)
    {
        int tilde = text.IndexOf('~');
        if (tilde < 0) return Num.TryParse(text, out int s) ? (s, s) : null;
        return Num.TryParse(text.AsSpan(0, tilde), out int a) && Num.TryParse(text.AsSpan(tilde + 1), out int b) ? (a, b) : null;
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
    /// "TimeScale:0" stops game time, so a line after it that waits on game time (a wait, a talk, a glide, a walk)
    /// before the scale comes back never ends. The ways on are followed through jumps and the waits that do not
    /// run on game time (a question's answer); a "TimeScale" line, an illustration or a battle, which set the
    /// scale again, end the search.
    /// </summary>
    private static void CheckStoppedTime(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        var seen = new bool[lines.Count];
        var queue = new Queue<int>();
        for (int i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Command != "TimeScale" || line.Fields.Length < 2 || !Num.TryParse(line.Fields[1], out float f) || f != 0f) continue;
            Array.Clear(seen);
            queue.Clear();
            foreach (var t in StoppedTimeWays(line)) queue.Enqueue(t);
            while (queue.Count > 0)
            {
                int j = queue.Dequeue();
                if (j < 1 || j >= lines.Count || seen[j]) continue;
                seen[j] = true;
                var later = lines[j];
                if (later.Command is "TimeScale" or "Illustration" or "Battle") continue;
                if (!EventOperator.Commands.TryGetValue(later.Command, out var c)) continue;
                if (c.WaitsOnGameTime)
                {
                    Error(context, line, 1, $"\"TimeScale:0\" stops game time, so the \"{c.Name}\" on line {j}, which waits on game time, never ends");
                    break;
                }
                foreach (var t in StoppedTimeWays(later)) queue.Enqueue(t);
            }
        }
    }

    // Where the script may go on after a line while game time stands still: a wait that does not run on game time
    // goes on after its own line or at its jumps (a question's answers).
    private static IEnumerable<int> StoppedTimeWays(WrittenScriptLine line)
    {
        if (!EventOperator.Commands.TryGetValue(line.Command, out var c) || c.GoesOn == CommandGoesOn.Ends) return Array.Empty<int>();
        if (c.GoesOn != CommandGoesOn.Waits) return WrittenScript.Next(line);
        var ways = new List<int> { line.Number + 1 };
        foreach (var (_, text, forms) in WrittenScript.Jumps(line))
            if (WrittenScript.JumpTarget(line.Number, text, forms) is int t) ways.Add(t);
        return ways;
    }

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var points = new List<EventLoader>();
        bool home = false;
        foreach (var r in roots)
        {
            r.GetComponentsInChildren(points, includeInactive: true);
            home |= r.GetComponentInChildren<HomeEvent>(includeInactive: true) != null;
        }
        if (!home) return;
        foreach (var p in points)
        {
            if (p.eventName.Length == 0) continue;
            var text = context.Text(p.eventName);
            if (text == null) continue;
            foreach (var line in WrittenScript.Read(text).Skip(1))
            {
                if (line.Command != "GetItem") continue;
                if (line.Fields.Length > 1 && line.Fields[1] == "custom" && p.itemID is "" or "none") continue;
                context.Error(p.Obj, $"script '{p.eventName}' line {line.Number} gives a gift with \"GetItem\" in a home scene, where the result window's close never lets the script go on");
            }
        }
    }
}
