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
