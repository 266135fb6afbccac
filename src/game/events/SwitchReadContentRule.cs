using System.Reflection;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A story switch that a script line or a point's end turns on is read by something: an event point's start or
/// removal, a script's switch jump, a scene object's existence rule, a scene setting, or the game's own code (the
/// switches it names). One that nothing reads is most often a wrong number, and the once-only point it was meant
/// for repeats; it may be a mark kept for later content, so it is a warning. A range ("a~b") turned on at once is
/// taken as meant.
/// </summary>
public sealed class SwitchReadContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var read = new HashSet<int>();
        foreach (var f in typeof(StorySwitches).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is int n) read.Add(n);
        var turned = new List<(Component at, string field, int n)>();
        foreach (var scene in context.Scenes)
            foreach (var (c, field, takes, n) in StorySwitchWaitContentRule.SwitchFields(context, context.SceneRoots(scene)!))
                if (takes.TurnsOn) turned.Add((c, field, n));
                else read.Add(n);
        var lines = new List<(string file, WrittenScriptLine line, int field, int n)>();
        foreach (var (_, file, script) in WrittenScript.Scripts(context))
            foreach (var line in script.Skip(1))
            {
                if (line.Row is not { } row || line.Fields.Length < row.RequiredCount) continue;
                if (row.Turns == true)
                {
                    foreach (var i in line.OfKind(FieldKind.SwitchRange))
                        if (SwitchRanges.TryParse(line.Fields[i], out int a, out int b) && a == b) lines.Add((file, line, i, a));
                }
                else if (row.Turns == null)
                    foreach (var i in line.OfKind(FieldKind.Switch).Concat(line.OfKind(FieldKind.SwitchRange)))
                        if (SwitchRanges.TryParse(line.Fields[i], out int a, out int b))
                            for (int n = a; n <= b && n - a < 10_000; n++) read.Add(n);
            }
        const string Why = "nothing reads it (no point's start or removal, no switch jump, no scene setting, no switch of the game's own); it is most often a wrong number, and the once-only point it was meant for repeats";
        foreach (var (at, field, n) in turned)
            if (!read.Contains(n)) context.Warn(at.Obj, $"{at.GetType().Name}.{field}: story switch {Num.Text(n)} is turned on, but {Why}");
        foreach (var (file, line, field, n) in lines)
            if (!read.Contains(n))
            {
                var (l, c) = line.Where(field);
                context.Warn(file, l, c, "", $"script line {line.Number}: \"{line.Command}\" turns on story switch {Num.Text(n)}, but {Why}");
            }
    }
}
