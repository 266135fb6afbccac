using System.Reflection;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// Marks a component that closes the window it sits on by itself when its work is done (the ending grade panel),
/// so that a window without a close button can still go.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ClosesItsWindowAttribute : Attribute;

/// <summary>
/// Marks a window component that works on what its opener hands it (the result window grants the crafted thing
/// its opener names): a script's "MakePanel" cannot hand that over, so it does not open such a window.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NeedsOpenerAttribute : Attribute;

/// <summary>
/// A window opened where nothing aims its buttons (a script's "MakePanel"): whether it can be closed, and which
/// of its buttons send to no target. A close button with no target closes its own window (see
/// <see cref="ButtonBasic"/>); any other button is aimed only by its written target or by a component of the
/// window that aims buttons when it starts.
/// </summary>
public static class UnaimedWindow
{
    /// <summary>
    /// True when the window has a close button, its body closes itself after a time, or a component of it closes it
    /// when done; else it would stay on the window stack, and hold the field, for good.
    /// </summary>
    public static bool CanClose(SceneObject root)
    {
        var buttons = new List<ButtonBasic>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
            if (ButtonBasic.IsCloseButton(b.Obj.Name, b.functionName)) return true;
        if (UIOperator.Sub(root)?.GetComponent<PanelAnimationBasic>() is { closeTime: > 0f }) return true;
        foreach (var c in Components(root))
            if (c.GetType().IsDefined(typeof(ClosesItsWindowAttribute), inherit: true)) return true;
        return false;
    }

    // The window components that work on their opener's data; read-only once found.
    private static readonly Type[] NeedOpener = typeof(UnaimedWindow).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && t.IsDefined(typeof(NeedsOpenerAttribute), inherit: true)).ToArray();

    /// <summary>The class of a component of <paramref name="template"/> that needs its opener's data, or null; asked before the window is made, since such a window works as it wakes.</summary>
    public static string? NeedingOpener(Template template)
    {
        foreach (var t in NeedOpener) if (template.Declares(t.Name)) return t.Name;
        return null;
    }

    /// <summary>The buttons other than close buttons that send a method to no target and that nothing in the window aims.</summary>
    public static List<ButtonBasic> DeadButtons(SceneObject root)
    {
        var dead = new List<ButtonBasic>();
        var buttons = new List<ButtonBasic>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        // The window's aiming classes, each once: a window of many parts has few of them.
        var aiming = Components(root).Select(c => c.GetType()).Distinct().Where(t => t.IsDefined(typeof(AimsButtonsAttribute), inherit: true)).ToList();
        foreach (var b in buttons)
        {
            if (b.functionName.Length == 0 || b.targetObj != null || b.targetObjString.Length > 0) continue;
            if (ButtonBasic.IsCloseButton(b.Obj.Name, b.functionName)) continue;
            if (!aiming.Exists(t => Answers(t, b.functionName, b.multiValues))) dead.Add(b);
        }
        return dead;
    }

    private static List<Component> Components(SceneObject root)
    {
        var all = new List<Component>();
        root.GetComponentsInChildren(all, includeInactive: true);
        all.RemoveAll(static c => c is ButtonBasic);
        return all;
    }

    /// <summary>
    /// Whether a component of class <paramref name="t"/> answers the message, as a send finds its receiver: a public
    /// method of the game's own classes of that name without parameters, or, for a message that carries an
    /// argument, one taking one.
    /// </summary>
    public static bool Answers(Type t, string method, bool withArgument) => ButtonWords.Answering(t, method, withArgument) != null;

    /// <summary>The names of the messages a component class answers, for suggestions.</summary>
    public static IEnumerable<string> Messages(Type t) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => !m.IsSpecialName && ButtonWords.IsGame(m) && m.GetParameters().Length <= 1).Select(m => m.Name);
}
