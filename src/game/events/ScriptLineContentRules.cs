using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A story switch that a script line sets or tests lies inside the switch list of the pack's managers. At run
/// time one outside it is a warning: it never sets, so an event whose "once" switch it is repeats, gifts and all.
/// </summary>
public sealed class ScriptSwitchContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        // The shortest list a manager of the pack starts with: a switch past it is lost in that scene's game.
        (int length, string where)? list = null;
        var sets = new List<DataSet>();
        foreach (var scene in context.Scenes)
        {
            sets.Clear();
            foreach (var r in context.SceneRoots(scene)!) r.GetComponentsInChildren(sets, includeInactive: true);
            foreach (var d in sets)
                if (d.switchList.Length > 0 && (list == null || d.switchList.Length < list.Value.length))
                    list = (d.switchList.Length, $"{d.Obj.Path} in scenes/{scene}.scene.json");
        }
        if (list is not var (length, where)) return;
        foreach (var (path, ending, file) in context.Pack.ResourceFiles())
        {
            if (ending != ".txt" || !WrittenScript.IsScript(path) || context.Text(path) is not { } text) continue;
            foreach (var line in WrittenScript.Read(text))
            {
                if (line.Number == 0 || line.Fields.Length < 2 || line.Command is not ("SwitchOn" or "SwitchOff" or "SwitchJump")) continue;
                var value = line.Fields[1];
                int tilde = line.Command == "SwitchJump" ? -1 : value.IndexOf('~');
                foreach (var part in tilde < 0 ? [value] : new[] { value[..tilde], value[(tilde + 1)..] })
                {
                    if (!Num.TryParse(part, out int n) || (n >= 0 && n < length)) continue;
                    var (l, c) = line.Where(1);
                    context.Error(file, l, c, "", $"script line {line.Number}: \"{line.Command}\" switch {n} is outside the switch list of {length} "
                        + $"switches ({where}); it never {(line.Command == "SwitchJump" ? "reads as on" : "changes")}");
                    break;
                }
            }
        }
    }
}

/// <summary>
/// The music of a "BGM" line and the sound of a "SoundEffect" line are sounds of the pack ("Sounds/" + name; for
/// music ".mp3" and ".ogg" are dropped, and "StopBGM" is the fade-out). A missing one plays silence.
/// </summary>
public sealed class ScriptSoundContentRule : ContentRule
{
    public override void CheckText(ContentRuleContext context, string path, string text)
    {
        if (!WrittenScript.IsScript(path)) return;
        foreach (var line in WrittenScript.Read(text))
        {
            if (line.Number == 0 || line.Fields.Length < 2 || line.Command is not ("BGM" or "SoundEffect")) continue;
            var name = line.Fields[1];
            if (line.Command == "BGM")
            {
                if (name == DataSet.StopBGMName) continue;
                name = name.Replace(".mp3", "", StringComparison.Ordinal).Replace(".ogg", "", StringComparison.Ordinal);
            }
            else if (name.Length == 0) continue;
            var sound = "Sounds/" + name;
            if (Resources.IsSafe(sound, out _) && context.World.Resources.Exists<SoundClip>(sound)) continue;
            var (l, c) = line.Where(1);
            context.Error(l, c, $"script line {line.Number}: \"{line.Command}\" has no sound '{sound}'; it plays nothing");
        }
    }
}
