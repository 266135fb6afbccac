using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// The play pass's taps on buttons: in every scene the pack loads, once it is set up, every button a tap reaches
/// where it is drawn must send its message to a target that answers it (a button nothing aimed, or whose target
/// answers nothing, clicks and does nothing); and each button of the HUD and the scene's canvas is pressed in
/// turn, as a player presses it, and the buttons of each window it opens are held the same way.
/// </summary>
public sealed class ButtonTapContentRule : ContentRule
{
    public override void Play(ContentRuleContext context)
    {
        var told = new HashSet<SceneObject>();
        // Each scene is pressed in a world of its own, several at once, and told in the scenes' order; a scene too
        // large to play whole is pressed until its play budget is spent (told once, at the scene).
        PlayAhead.InTurn(context, context.Pack.BuildList.Distinct(StringComparer.Ordinal).ToList(), scene => scene, (scene, trial) => Press(context, scene, trial, told));
    }

    private static void Press(ContentRuleContext context, string scene, PlayTrial trial, HashSet<SceneObject> told)
    {
        if (PlayedScene.Enter(context, scene, trial) is not { } s || Manager.Get<UIOperator>(s.World) is not { } ui) return;
        // Looked for every eighth of a second, not every frame: a look costs a hit test per button.
        for (int frames = 0; frames < 5f / PlayedScene.Frame && PlayedButtons.Reached(s).Count == 0; frames += 8) s.Step(8);
        // The scene's own buttons as it is set up, then each pressed in turn as a player presses it: what it
        // shows (the center menu) is pressed in its turn, and each window it opens is held and closed.
        var pressed = new HashSet<SceneObject>();
        var queue = new Queue<(SceneObject, Vector2)>();
        void Look(string road)
        {
            foreach (var (b, at) in PlayedButtons.Reached(s))
            {
                if (ui.WindowOf(b) != null) continue;
                PlayedButtons.Judge(s, b, told, road);
                if (pressed.Add(b)) queue.Enqueue((b, at));
            }
        }
        Look("as the scene is set up");
        for (int presses = 0; queue.Count > 0 && presses < MostPresses; presses++)
        {
            var (b, at) = queue.Dequeue();
            if (b.IsRemoved || !b.ActiveInHierarchy || b.GetComponent<ButtonBasic>() is not { closing: false } basic || basic.functionName == "QuitGame") continue;
            if (s.Touches?.At(at) is not { Taker: TouchTaker.Button } answer || answer.Target != b) continue;
            var before = ui.panelList.Where(p => p is { IsRemoved: false }).ToList();
            s.Tap(at);
            s.StepFor(0.5f);
            foreach (var window in ui.panelList.Where(p => p is { IsRemoved: false } && !before.Contains(p)).ToList())
            {
                PlayedButtons.JudgeWindow(s, window, told, $"in the window '{window.Name}' that '{b.Name}' opens");
                ui.CloseWindow(window);
            }
            s.StepFor(0.5f);
            Look($"shown once '{b.Name}' is pressed");
        }
    }

    /// <summary>The presses one scene's buttons get at most (a HUD of many menus still ends).</summary>
    public const int MostPresses = 64;
}

/// <summary>The buttons of a played scene a tap reaches where they are drawn, and whether each one's message is answered.</summary>
public static class PlayedButtons
{
    /// <summary>The buttons a tap at their drawn point (their rectangle's middle) reaches now, shown and not greyed, with those points.</summary>
    public static List<(SceneObject button, Vector2 at)> Reached(PlayedScene s, SceneObject? under = null)
    {
        var w = s.World;
        var found = new List<Button>();
        var reached = new List<(SceneObject, Vector2)>();
        foreach (var root in under != null ? [under] : w.Roots.ToList())
        {
            if (!root.ActiveInHierarchy || root.IsRemoving) continue;
            found.Clear();
            root.GetComponentsInChildren(found);
            foreach (var b in found)
            {
                if (!b.IsActiveAndEnabled || !b.IsInteractable() || Faded(b.Obj)) continue;
                var at = b.rectTransform.screenRect.center;
                if (w.Ui.OnScreen(at) && w.Ui.HitTest(at) == b.Obj) reached.Add((b.Obj, at));
            }
            // A hit test is work of the scene's play: a canvas of thousands of buttons spends its budget here too.
            s.Spend(found.Count * PlayBudget.ObjectWork);
        }
        return reached;
    }

    private static bool Faded(SceneObject o)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at.GetComponent<CanvasGroup>() is { Enabled: true, alpha: <= 0f }) return true;
        return false;
    }

    /// <summary>Holds every button a tap reaches in <paramref name="window"/>, once it has had its first frame.</summary>
    public static void JudgeWindow(PlayedScene s, SceneObject window, HashSet<SceneObject> told, string road)
    {
        s.StepFor(0.4f);
        if (window.IsRemoved) return;
        foreach (var (b, _) in Reached(s, window)) Judge(s, b, told, road);
    }

    /// <summary>
    /// An error at the checked element of <paramref name="button"/> when its message goes to no target, or to one
    /// where nothing answers it (a close button with no target closes its own window, and answers). Each element
    /// is judged once (<paramref name="told"/>, in the order told).
    /// </summary>
    public static void Judge(PlayedScene s, SceneObject button, HashSet<SceneObject> told, string road)
    {
        if (button.GetComponent<ButtonBasic>() is not { functionName.Length: > 0 } b || s.Written(button) is not { } at) return;
        var fault = Fault(s, button, b, road);
        s.Tell(() =>
        {
            if (told.Add(at) && fault != null) s.Error(at, fault);
        });
    }

    private static string? Fault(PlayedScene s, SceneObject button, ButtonBasic b, string road)
    {
        var target = b.targetObj;
        if (target == null || target.IsRemoved || target.IsRemoving)
        {
            var window = Manager.Get<UIOperator>(s.World)?.WindowOf(button);
            if (b.closing && window != null) return null;
            // A window whose code finds its buttons by name said, as it opened, which one it missed.
            var missed = window == null ? null : s.Warnings.LastOrDefault(w => w.Contains($"'{window.Path}'", StringComparison.Ordinal));
            return $"button: a tap where it is drawn ({road}) sends '{b.functionName}' to no target: nothing aimed it, and the click does nothing"
                + (missed != null ? $" (as the window opened: {missed})" : "");
        }
        Type? argument = !b.multiValues ? null : b.stringMessage.Length > 0 ? typeof(string) : b.floatMessage != 0f ? typeof(float) : typeof(int);
        return s.World.Calls.HasReceiver(target, b.functionName, argument) ? null
            : $"button: a tap where it is drawn ({road}) sends '{b.functionName}' to '{target.Path}', where nothing answers it; the click does nothing";
    }
}
