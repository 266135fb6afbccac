using System.Reflection;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A story switch that a script line sets or tests, or that a scene setting names (a field that takes
/// <see cref="FieldKind.Switch"/>: an event point's start and removing rules, its switches after the event,
/// the music pair, a touch's switches), lies inside the switch list of the scene's manager (of the pack's
/// managers, for a script and a template). At run time one outside it never sets and reads as off, so an event
/// whose "once" switch it is repeats, gifts and all.
/// </summary>
public sealed class ScriptSwitchContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        // The shortest list a manager of the pack starts with: a switch past it is lost in that scene's game.
        (int length, string where)? list = null;
        var own = new Dictionary<string, (int, string)>(StringComparer.Ordinal);
        foreach (var scene in context.Scenes)
        {
            foreach (var d in SceneParts.Of<DataSet>(context, context.SceneRoots(scene)!))
            {
                if (d.switchList.Length == 0) continue;
                var at = (d.switchList.Length, $"{d.Obj.Path} in scenes/{scene}.scene.json");
                if (list == null || d.switchList.Length < list.Value.length) list = at;
                own.TryAdd(scene, at);
            }
        }
        if (list is not var (length, where)) return;
        foreach (var scene in context.Scenes)
        {
            var (sceneLength, sceneWhere) = own.TryGetValue(scene, out var o) ? o : (length, where);
            foreach (var (c, field, _, n) in StorySwitchWaitContentRule.SwitchFields(context, context.SceneRoots(scene)!))
                    if (n < 0 || n >= sceneLength)
                        context.Error(c.Obj, $"{c.GetType().Name}.{field}: switch {n} is outside the switch list of {sceneLength} switches ({sceneWhere}); it never {(field.Contains("After", StringComparison.Ordinal) || field.Contains("Touch", StringComparison.Ordinal) ? "changes" : "reads as on")}");
        }
        foreach (var (_, file, lines) in WrittenScript.Scripts(context))
        {
            foreach (var line in lines)
            {
                foreach (var (i, f) in line.Named())
                {
                    if (f.Kind is not (FieldKind.Switch or FieldKind.SwitchRange)) continue;
                    if (!SwitchRanges.TryParse(line.Fields[i], out int first, out int last)) continue;
                    int n = first < 0 || first >= length ? first : last;
                    if (f.Kind == FieldKind.Switch && first != last) continue;
                    if (n >= 0 && n < length) continue;
                    var (l, c) = line.Where(i);
                    context.Error(file, l, c, "", $"script line {line.Number}: \"{line.Command}\" switch {n} is outside the switch list of {length} "
                        + $"switches ({where}); it never {(line.Row?.Turns == null ? "reads as on" : "changes")}");
                }
            }
        }
    }
}

/// <summary>
/// The sounds that script lines name are sounds of the pack ("Sounds/" + name; for music ".mp3" and ".ogg" are
/// dropped, and "StopBGM" is the fade-out). A missing one plays silence.
/// </summary>
public sealed class ScriptSoundContentRule : ContentRule
{
    public override void CheckText(ContentRuleContext context, string path, string text)
    {
        if (!WrittenScript.IsScript(path)) return;
        foreach (var line in WrittenScript.Read(context, text))
        {
            foreach (var (i, f) in line.Named())
            {
                if (f.Kind is not (FieldKind.Sound or FieldKind.Music)) continue;
                var name = line.Fields[i];
                if (f.Kind == FieldKind.Music)
                {
                    if (name == DataSet.StopBGMName) continue;
                    name = name.Replace(".mp3", "", StringComparison.Ordinal).Replace(".ogg", "", StringComparison.Ordinal);
                }
                else if (name.Length == 0) continue;
                var sound = "Sounds/" + name;
                if (Resources.IsSafe(sound, out _) && context.World.Resources.Exists<SoundClip>(sound)) continue;
                var (l, c) = line.Where(i);
                context.Error(l, c, $"script line {line.Number}: \"{line.Command}\" has no sound '{sound}'; it plays nothing");
            }
        }
    }
}
