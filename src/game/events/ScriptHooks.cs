using System.Collections.Immutable;
using System.Reflection;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Ui;

namespace Vezi.Game.Events;

/// <summary>One method a script may send by name, on the object that answers it.</summary>
/// <param name="Target">The object a script names ("SystemManager", "playUI", "homeEvent"), or "" for any event point.</param>
/// <param name="Method">The method's name, exactly as a script writes it.</param>
/// <param name="TakesText">Whether the method reads a text argument.</param>
public sealed record ScriptHook(string Target, string Method, bool TakesText, ScriptHookAttribute Row)
{
    public HookArgument Argument => Row.Argument;
    public string About => Row.About;
}

/// <summary>
/// The hooks a script reaches with "SendMessageToTarget" (and a question's answers): every method marked
/// <see cref="ScriptHookAttribute"/> on the components of the manager, the field HUD, the house and the event
/// points. The check tells a message no hook of its target answers, and the guide lists them.
/// </summary>
public static class ScriptHooks
{
    /// <summary>The objects whose hooks are listed: the name a script gives, what it is, the component classes on it.</summary>
    public static readonly ImmutableArray<(string target, string what, Type[] types)> Hosts =
    [
        (DataSet.ManagerName, "the manager", [typeof(DataSet), typeof(EventOperator), typeof(UIOperator), typeof(BattleSystem)]),
        ("playUI", "the field HUD", [typeof(PlayControl)]),
        ("homeEvent", "the house", [typeof(HomeEvent)]),
        (HomeControl.HudName, "the house's HUD", [typeof(HomeControl)]),
        ("", "any event point", [typeof(EventLoader)]),
    ];

    /// <summary>Every hook, by target in the order of <see cref="Hosts"/>, then by method name.</summary>
    public static readonly ImmutableArray<ScriptHook> All = Collect();

    private static ImmutableArray<ScriptHook> Collect()
    {
        var all = new List<ScriptHook>();
        foreach (var (target, _, types) in Hosts)
        {
            var found = new List<ScriptHook>();
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (m.GetCustomAttribute<ScriptHookAttribute>() is { } row)
                        found.Add(new ScriptHook(target, m.Name, m.GetParameters() is [{ ParameterType: var p }] && p == typeof(string), row));
            all.AddRange(found.OrderBy(h => h.Method, StringComparer.Ordinal));
        }
        return [.. all];
    }

    /// <summary>Whether a script's object name is one whose hooks are all listed.</summary>
    public static bool IsHost(string target) => HostOf(target) != null;

    private static string? HostOf(string target) => target switch
    {
        // A question's buttons name the interpreter so; it sits on the manager.
        "eventOperator" => DataSet.ManagerName,
        _ => Hosts.Any(h => h.target.Length > 0 && h.target == target) ? target : null,
    };

    /// <summary>
    /// The hook a message to <paramref name="target"/> reaches: one of that host's when the target is a host,
    /// else an event point's of that name; null when no listed hook answers.
    /// </summary>
    public static ScriptHook? Find(string target, string method)
    {
        var host = HostOf(target) ?? "";
        foreach (var h in All)
            if (h.Target == host && h.Method == method) return h;
        return null;
    }

    /// <summary>The hooks of a host, for suggestions.</summary>
    public static IEnumerable<string> MethodsOf(string target)
    {
        var host = HostOf(target) ?? "";
        return All.Where(h => h.Target == host).Select(h => h.Method);
    }

    public const string Begin = "<!-- script hooks: written from the code -->";
    public const string End = "<!-- end of script hooks -->";

    /// <summary>The guide's table of hooks: one Markdown row a hook.</summary>
    public static string Markdown()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(Begin).Append('\n');
        sb.Append("| object | method | argument | what it does |\n|---|---|---|---|\n");
        foreach (var h in All)
        {
            var target = h.Target.Length == 0 ? "an event point" : "`" + h.Target + "`";
            sb.Append("| ").Append(target).Append(" | `").Append(h.Method).Append("` | ").Append(Argument(h)).Append(" | ")
                .Append(h.About.Replace("|", "\\|", StringComparison.Ordinal)).Append(" |\n");
        }
        sb.Append(End).Append('\n');
        return sb.ToString();
    }

    private static string Argument(ScriptHook h) => h.TakesText ? Describe(h.Argument) : "none";

    /// <summary>What an argument of this kind holds, in words.</summary>
    public static string Describe(HookArgument argument) => argument switch
    {
        HookArgument.WholeNumber => "a whole number",
        HookArgument.Number => "a number",
        HookArgument.ItemAndCount => "an item id, \",\" and a count",
        HookArgument.Recipe => "an item or magic id, \",\" and an info text number",
        HookArgument.PlayerTemplate => "a character template's name (Character/ + name)",
        HookArgument.Pet => "a pet's name",
        HookArgument.Achievement => "an achievement key",
        HookArgument.TemplateAtObject => "a template path, \",\" and an object's name",
        HookArgument.SceneAndArrival => "a scene, \",\" and the object she arrives at",
        HookArgument.View => "a view's name",
        _ => "a text",
    };
}
