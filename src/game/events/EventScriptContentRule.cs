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
/// only loop without a line that waits (the run would end the event there); and "TimeScale:0" is not followed by
/// a wait, which would then never end. Scripts of home scenes give no gifts: the result window there never lets
/// a script go on.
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
    /// A jump whose every way on comes back round to a line already run, with no line that waits or ends the event
    /// between, would run for ever in one frame (the interpreter ends the event there instead).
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
                if (MayStopFrom(t, i, next, seen, queue)) continue;
                Error(context, lines[i], field, $"\"{c.Name}\" jump '{Show(text)}' can only loop (back to line {Math.Min(t, i)}) without a line that waits or ends the event; the run would end the event there");
            }
        }
    }

    // Whether some way from line `from` that does not come back through line `jumper` reaches a line that stops the run.
    private static bool MayStopFrom(int from, int jumper, int[][] next, bool[] seen, Queue<int> queue)
    {
        Array.Clear(seen);
        queue.Clear();
        if (from == jumper) return false;
        queue.Enqueue(from);
        seen[from] = true;
        while (queue.Count > 0)
        {
            int l = queue.Dequeue();
            if (l >= next.Length || next[l].Length == 0) return true;
            foreach (var t in next[l])
            {
                if (t == jumper || seen[t]) continue;
                seen[t] = true;
                queue.Enqueue(t);
            }
        }
        return false;
    }

    /// <summary>"TimeScale:0" stops game time, so a "Wait" after it on the same straight way never ends.</summary>
    private static void CheckStoppedTime(ContentRuleContext context, List<WrittenScriptLine> lines)
    {
        for (int i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Command != "TimeScale" || line.Fields.Length < 2 || !Num.TryParse(line.Fields[1], out float f) || f != 0f) continue;
            for (int j = i + 1; j < lines.Count; j++)
            {
                var later = lines[j];
                if (later.Command == "Wait")
                {
                    Error(context, line, 1, $"\"TimeScale:0\" stops game time, so the \"Wait\" on line {j} never ends");
                    break;
                }
                // A line that sets the scale again, or that may not go straight on, ends the straight way.
                if (later.Command is "TimeScale" or "Illustration") break;
                if (!EventOperator.Commands.TryGetValue(later.Command, out var c) || c.GoesOn != CommandGoesOn.Itself) break;
            }
        }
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
