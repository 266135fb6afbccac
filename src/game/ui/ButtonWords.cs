using System.Collections.Frozen;
using System.Reflection;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// What a button's message does, in the player's words, read from the <see cref="DoesAttribute"/> beside the method
/// that answers it: the runner's look and transcript tell a button by these words, and the content check names a
/// button whose message reaches a method that declares none.
/// </summary>
public static class ButtonWords
{
    /// <summary>
    /// The method of class <paramref name="t"/> a button's message reaches, as a send finds its receiver: for a
    /// message with an argument one public method of the game's that takes one, else one taking none; null when none
    /// answers.
    /// </summary>
    public static MethodInfo? Answering(Type t, string method, bool withArgument)
    {
        MethodInfo? none = null, one = null;
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.IsSpecialName || m.IsGenericMethodDefinition || !IsGame(m)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) none ??= m;
            else if (withArgument && ps.Length == 1 && !ps[0].ParameterType.IsByRef) one ??= m;
        }
        return one ?? none;
    }

    /// <summary>The words declared beside a method a button sends, or null.</summary>
    public static string? Declared(MethodInfo m) => m.GetCustomAttribute<DoesAttribute>(inherit: true)?.Words;

    // The words of every message some game class declares, by its name: a button not aimed yet (a window's before
    // its opener aims it) is told by them. Read-only once made.
    private static readonly FrozenDictionary<string, string> ByName = typeof(ButtonWords).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t))
        .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        .Select(m => (m.Name, words: Declared(m))).Where(p => p.words != null)
        .GroupBy(p => p.Name, StringComparer.Ordinal)
        .ToFrozenDictionary(g => g.Key, g => g.First().words!, StringComparer.Ordinal);

    /// <summary>Whether some game class declares words for the message <paramref name="method"/>.</summary>
    public static bool Told(string method) => ByName.ContainsKey(method);

    /// <summary>
    /// What a press of <paramref name="b"/> does, in the player's words: the words of the method of its target that
    /// answers it (of any class that declares that message, while nothing that answers it aims it), with the thing its argument
    /// names filled in by <paramref name="thingName"/>; null when none are declared.
    /// </summary>
    public static string? Of(ButtonBasic b, Func<string, string?> thingName)
    {
        if (b.functionName.Length == 0) return null;
        string? words = null;
        bool answered = false;
        if (b.targetObj is { IsRemoved: false } target)
            foreach (var c in target.GetComponents<Component>())
                if (Answering(c.GetType(), b.functionName, b.multiValues) is { } m)
                {
                    answered = true;
                    if ((words = Declared(m)) != null) break;
                }
        // Another class's words for the same message would tell the wrong deed.
        if (words == null && (answered || !ByName.TryGetValue(b.functionName, out words))) return null;
        var arg = b.multiValues ? b.stringMessage : "";
        if (words.Contains(DoesAttribute.Window, StringComparison.Ordinal))
            return arg.Length == 0 ? null
                : words.Replace(DoesAttribute.Window, Log.InWords(arg.Replace("Panel", "", StringComparison.Ordinal).Replace("panel_", "", StringComparison.Ordinal)), StringComparison.Ordinal);
        if (words.Contains(DoesAttribute.Thing, StringComparison.Ordinal))
            return words.Replace(DoesAttribute.Thing, (arg.Length > 0 ? thingName(arg) : null) ?? "this entry", StringComparison.Ordinal);
        return words;
    }

    internal static bool IsGame(MethodInfo m) =>
        m.DeclaringType != null && m.DeclaringType.Assembly != typeof(Component).Assembly && typeof(Component).IsAssignableFrom(m.DeclaringType);
}
