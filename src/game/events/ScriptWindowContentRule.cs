using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A window a script opens with "MakePanel" comes without the opener that aims its buttons: its template must
/// exist, must be able to close (a close button, a body that closes itself after a time, or a component that
/// closes it), and every other button must be aimed by the window itself. At run time a window that cannot close
/// is not opened, and a dead button does nothing.
/// </summary>
public sealed class ScriptWindowContentRule : ContentRule
{
    // What each window template allows, from the templates checked before the scripts are.
    private readonly Dictionary<string, (bool closes, List<string> dead)> _windows = new(StringComparer.Ordinal);

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        if (!template.Path.StartsWith("UI/", StringComparison.Ordinal)) return;
        var dead = UnaimedWindow.DeadButtons(root).Select(b => $"'{b.Obj.Path}' sends '{b.functionName}'").ToList();
        _windows[template.Path] = (UnaimedWindow.CanClose(root), dead);
    }

    public override void CheckPack(ContentRuleContext context)
    {
        foreach (var (_, file, lines) in WrittenScript.Scripts(context))
        {
            foreach (var line in lines.Skip(1))
            foreach (var i in line.OfKind(FieldKind.Window))
            {
                var name = line.Fields[i];
                var (l, c) = line.Where(i);
                void Report(string message) => context.Error(file, l, c, "", $"script line {line.Number}: \"{line.Command}\" window '{name}' {message}");
                if (!_windows.TryGetValue("UI/" + name, out var window))
                    Report($"has no template 'UI/{name}'");
                else if (!window.closes)
                    Report("cannot be closed: it has no close button, and neither its body nor any component of it closes it");
                else if (window.dead.Count > 0)
                    Report($"has buttons that only its usual opener aims, which send to no target when a script opens it: {string.Join(", ", window.dead)}");
            }
        }
    }
}

/// <summary>
/// A window a line opens shows each of its info texts in its own place (a question and its two captions): one
/// number given for two of them shows the same words twice, and a player cannot tell the buttons apart.
/// </summary>
public sealed class WindowCaptionContentRule : ContentRule
{
    public override void CheckText(ContentRuleContext context, string path, string text)
    {
        if (!WrittenScript.IsScript(path)) return;
        foreach (var line in WrittenScript.Read(context, text).Skip(1))
        {
            if (line.Row is not { GoesOn: CommandGoesOn.Waits }) continue;
            var shown = new Dictionary<string, CommandField>(StringComparer.Ordinal);
            foreach (var (i, f) in line.Named())
            {
                if (f.Kind != FieldKind.InfoText || line.Fields[i].Trim().Length == 0) continue;
                if (!shown.TryAdd(line.Fields[i].Trim(), f))
                {
                    var (l, c) = line.Where(i);
                    context.Error(l, c, $"script line {line.Number}: \"{line.Command}\" shows info text {line.Fields[i].Trim()} as both its {shown[line.Fields[i].Trim()].Name} and its {f.Name}: the window reads the same words twice");
                }
            }
        }
    }
}
