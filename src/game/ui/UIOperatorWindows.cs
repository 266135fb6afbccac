using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// The window stack: windows made from the templates "UI/" + name, opened on top of the stack or off it, closed
// by their "_sub" body's close clip, and the list clean-ups that drop windows once they are gone.
public partial class UIOperator
{
    /// <summary>The template of every window's animated body plays this state to close.</summary>
    public const string CloseState = "panel_normalClose";

    /// <summary>The game state on the same manager object (the set-up links it; a service used before that finds it itself).</summary>
    private DataSet? State => dataSet ??= GetComponent<DataSet>();

    /// <summary>The game state the window behaviours play their sounds through.</summary>
    internal DataSet? GameState => State;

    /// <summary>
    /// Opens the window template <paramref name="panelName"/> on top of the window stack and returns it (none when
    /// it is refused or the template is missing); <see cref="nowPanel"/> is then the new window.
    /// </summary>
    public SceneObject? CreateWindow(string panelName)
    {
        var window = OpenWindow(panelName);
        // The name is the template's: the player sees what the window shows, which lines of its own tell.
        if (window != null) World.Log.Show("window", "open " + panelName, "", window);
        return window;
    }

    /// <summary>Opens a window template off the stack: it takes no part in the input locks or the back key. <see cref="instPanel"/> is the new window.</summary>
    public void CreateInstantWindow(string panelName)
    {
        var window = MakeWindow(panelName, panelName, sound: true);
        if (window == null) return;
        instPanel = window;
        World.Log.Show("window", "open " + panelName + " (off the stack)", "", window);
    }

    /// <summary>The window on the stack whose button is being pressed now (its message is under way), or none.</summary>
    public SceneObject? PressedWindow { get; private set; }

    /// <summary>
    /// The message of a close button: closes the window that button sits in, wherever it stands on the stack. A step
    /// that is no button's press names the window it closes (<see cref="CloseWindow"/>); this closes nothing then.
    /// </summary>
    [Does("closes the window")]
    public void CloseNowWindow()
    {
        if (PressedWindow is { } pressed) CloseOpenWindow(pressed);
        else if (_pressing == 0) World.Log.Warn("\"CloseNowWindow\" came from no window's button: a step closes the window it means by reference; nothing closes");
    }

    /// <summary>
    /// A close that buttons and steps share: the window of the button being pressed, or, from a step that is no
    /// button's press, <paramref name="meant"/>, the window that step means.
    /// </summary>
    public void ClosePressedOr(SceneObject? meant) => CloseOpenWindow(PressedWindow ?? meant);

    /// <summary>Runs a button's message with its window known, so that a close it asks for closes that window.</summary>
    internal void Pressing(SceneObject button, Action send)
    {
        var before = PressedWindow;
        PressedWindow = WindowOf(button);
        _pressing++;
        try { send(); }
        finally
        {
            PressedWindow = before;
            _pressing--;
        }
    }

    // Presses under way: a HUD or scene button's close message has no window to close, and says nothing.
    private int _pressing;

    /// <summary>The window on the stack that <paramref name="part"/> lies in (the nearest one up its parents), or none.</summary>
    public SceneObject? WindowOf(SceneObject part)
    {
        for (var o = part; o != null; o = o.Parent)
            if (panelList.Contains(o)) return o;
        return null;
    }

    /// <summary>
    /// The newest window on the stack that takes touches: every window but the talk window covers the whole screen,
    /// so only this one (and the talk window over it, which lets touches through on purpose) answers a touch.
    /// </summary>
    public SceneObject? TouchWindow
    {
        get
        {
            for (int i = panelList.Count - 1; i >= 0; i--)
            {
                var o = panelList[i];
                if (o != null && !o.IsRemoved && !o.IsRemoving && o.GetComponent<ScreenCover>() != null) return o;
            }
            return null;
        }
    }

    /// <summary>
    /// The window that covers <paramref name="part"/> (a button of a window under it, or of the HUD or the scene's
    /// own UI drawn before it), or none when a touch could reach it: no fault of content can make such a part
    /// answer, so one that does is a finding.
    /// </summary>
    public SceneObject? CoveredBy(SceneObject part)
    {
        var top = TouchWindow;
        if (top == null) return null;
        var own = WindowOf(part);
        if (own != null) return panelList.IndexOf(own) < panelList.IndexOf(top) ? top : null;
        var canvas = top.Parent;
        var branch = part;
        while (branch != null && branch.Parent != canvas) branch = branch.Parent;
        return branch != null && canvas != null && branch.SiblingIndex < top.SiblingIndex ? top : null;
    }

    /// <summary>The windows of a scene that has gone: the stack and its top name none of them.</summary>
    public void ForgetWindows()
    {
        panelList.Clear();
        nowPanel = null;
        ResetNowAnimatingPanelList();
    }

    /// <summary>
    /// Closes <paramref name="window"/>: a component of it with a step of its own at the close
    /// (<see cref="IClosingWindow"/>) takes it, its body plays the close clip, it leaves the stack and the close lock
    /// holds for 0.2 s; the top stays unless it was that window.
    /// </summary>
    [Does("closes the window")]
    public void CloseWindow(SceneObject? window)
    {
        if (window == null || window.IsRemoved) return;
        World.Log.Show("window", "close " + window.Name, "", window);
        // A window's own step at its close belongs to that window's component; this close knows no window's purpose.
        foreach (var own in window.GetComponents<IClosingWindow>()) own.WindowClosing();
        Leaving(window, true);
        var animator = Sub(window)?.GetComponent<Animator>();
        if (animator != null) animator.Play(CloseState);
        else
        {
            World.Log.Warn($"window '{window.Name}' has no \"{window.Name}_sub\" body with an Animator to play \"{CloseState}\"; it is removed at once");
            Discard(window);
        }
        panelList.Remove(window);
        if (nowPanel == window) nowPanel = panelList.Count > 0 ? panelList[^1] : null;
        PauseAfterClose();
    }

    /// <summary>
    /// Marks <paramref name="window"/> as leaving the screen (its close clip runs, or it has gone out on its way to a
    /// step that ends it), or back: a leaving window's controls take no touch, though it still covers what lies under it.
    /// </summary>
    internal static void Leaving(SceneObject window, bool leaving)
    {
        var group = window.GetComponent<CanvasGroup>();
        if (group == null)
        {
            if (!leaving) return;
            group = window.AddComponent<CanvasGroup>();
        }
        group.interactable = !leaving;
    }

    /// <summary>Whether <paramref name="window"/> is leaving the screen: its controls take no touch.</summary>
    public static bool IsLeaving(SceneObject window) => window.GetComponent<CanvasGroup>() is { Enabled: true, interactable: false };

    // The pause after a window's close: the field and the room take no touch for a moment, and a touch held across
    // the close does not go on steering her.
    private void PauseAfterClose()
    {
        // The close lock ends 0.2 s after the last close: an earlier close's release must not cut this one short.
        closing = true;
        CancelInvoke(nameof(CloseOK));
        Invoke(nameof(CloseOK), 0.2f);
        if (State is { nowHome: true })
        {
            var home = World.Find("homeEvent");
            if (home != null) home.SendMessage("BlockRoomObjTouchOn");
            else World.Log.Warn("a window closed at home but the scene has no object \"homeEvent\" to block room-object touches");
        }
        if (playUI != null && !playUI.Obj.IsRemoved) playUI.ClosePanelCheck();
    }

    /// <summary>
    /// Closes <paramref name="window"/> by reference when it is still on the stack (a window's own close button);
    /// false when it is gone, closing or was never on the stack.
    /// </summary>
    public bool CloseOpenWindow(SceneObject? window)
    {
        if (window is not { IsRemoving: false, IsRemoved: false } || !panelList.Contains(window)) return false;
        CloseWindow(window);
        return true;
    }

    /// <summary>Releases the window close lock; a pending reset opens the running event point's trigger again.</summary>
    public void CloseOK()
    {
        closing = false;
        if (!checkClosingReset) return;
        var point = eventOperator?.nowEventPoint ?? GetComponent<EventOperator>()?.nowEventPoint;
        if (point != null && !point.IsRemoved)
        {
            var sphere = point.GetComponent<SphereCollider>();
            if (sphere != null) sphere.Enabled = true;
            else World.Log.Warn($"event point '{point.Path}' has no SphereCollider to enable again");
        }
        checkClosingReset = false;
    }

    /// <summary>Drops every entry of the window stack that is <paramref name="tObj"/>; <see cref="nowPanel"/> stays.</summary>
    public void RemovePanelList(SceneObject? tObj)
    {
        int w = 0;
        for (int r = 0; r < panelList.Count; r++)
            if (panelList[r] != tObj) panelList[w++] = panelList[r];
        panelList.RemoveRange(w, panelList.Count - w);
    }

    /// <summary>Drops the windows that have been removed from the stack, keeping the order of the rest; <see cref="nowPanel"/> stays.</summary>
    public void ClearPanelList() => panelList.RemoveAll(static o => o == null || o.IsRemoved);

    /// <summary>Drops the removed bodies from the window animation lock.</summary>
    public void ResetNowAnimatingPanelList() => nowAnimatingPanel.RemoveAll(static o => o == null || o.IsRemoved);

    /// <summary>
    /// A window that removed itself (its close clip ended) was the top one: the top becomes the newest window
    /// still on the stack, so that the ones below can still be closed.
    /// </summary>
    internal void WindowVanished(SceneObject window)
    {
        if (nowPanel != window) return;
        nowPanel = null;
        for (int i = panelList.Count - 1; i >= 0; i--)
        {
            var o = panelList[i];
            if (o != null && !o.IsRemoved && !o.IsRemoving) { nowPanel = o; break; }
        }
    }

    /// <summary>
    /// Takes a window just opened off the stack and out of the scene at once, without its close clip: a window that
    /// nothing could ever close must not hold the field.
    /// </summary>
    internal void DropWindow(SceneObject window)
    {
        RemovePanelList(window);
        Discard(window);
        WindowVanished(window);
    }

    /// <summary>The stacked open: refused after a lost battle, else made, put on the stack and made the top.</summary>
    private SceneObject? OpenWindow(string panelName)
    {
        if (State is { lose: true })
        {
            noPopSound = false;
            return null;
        }
        var window = MakeWindow(panelName, panelName, sound: true);
        if (window == null) return null;
        // Whatever its template's layout and the UI scale, a window on the stack blocks every touch to what lies under it.
        if (window.GetComponent<ScreenCover>() == null) window.AddComponent<ScreenCover>();
        panelList.Add(window);
        nowPanel = window;
        return window;
    }

    /// <summary>
    /// An instance of "UI/" + <paramref name="template"/> at the canvas position, unrotated, named
    /// <paramref name="name"/>, hung under the canvas where it stands and scaled by the UI ratio. With
    /// <paramref name="sound"/> it plays "windowOpen" unless <see cref="noPopSound"/> was set (which it spends) or
    /// the window opens silently by name. None, with a warning, when the template is missing.
    /// </summary>
    private SceneObject? MakeWindow(string template, string name, bool sound) => MakeWindowAt(template, name, canvasPosition, sound);

    private SceneObject? MakeWindowAt(string template, string name, Vector3 position, bool sound)
    {
        // A window's clips run on game time: with the scale at 0 it would never open or close.
        if (World.Time.timeScale == 0f) (eventOperator ?? GetComponent<EventOperator>())?.Holds.ThawFor($"the window \"{name}\"");
        var t = World.Resources.Load<Template>("UI/" + template);
        if (t == null)
        {
            if (sound) noPopSound = false;
            return null;
        }
        var o = World.Instantiate(t, position, Quaternion.Identity);
        if (sound)
        {
            if (noPopSound) noPopSound = false;
            else if (name is not ("prologuePanel" or "patActPanel")) State?.PlaySound("windowOpen");
        }
        o.Name = name;
        // Before the scene's UI set-up there is no canvas (the set-up reports a scene without one): the window stays a root.
        if (canvasTransform != null && !canvasTransform.IsRemoved) o.SetParent(canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(o, multiRatio);
        return o;
    }

    /// <summary>
    /// A window's animated body: its child named after it with "_sub" appended, or else its one child whose name
    /// ends in "_sub" (a template opened under another name, as "panel_infoTextWindow3" is).
    /// </summary>
    internal static SceneObject? Sub(SceneObject window)
    {
        var exact = window.Find(window.Name + "_sub");
        if (exact != null) return exact;
        for (int i = 0; i < window.ChildCount; i++)
        {
            var c = window.GetChild(i);
            if (!c.IsRemoved && c.Name.EndsWith("_sub", StringComparison.Ordinal)) return c;
        }
        return null;
    }

    /// <summary>A part of a window by its path under the body ("infoText", "button_close/Text"), with a warning when missing.</summary>
    private SceneObject? Part(SceneObject window, string path)
    {
        var part = Sub(window)?.Find(path);
        if (part == null) World.Log.Warn($"window '{window.Name}' has no part \"_sub/{path}\"");
        return part;
    }

    private T? PartComponent<T>(SceneObject window, string path) where T : class
    {
        var part = Part(window, path);
        if (part == null) return null;
        var c = part.GetComponent<T>();
        if (c == null) World.Log.Warn($"part \"_sub/{path}\" of window '{window.Name}' has no {typeof(T).Name}");
        return c;
    }

    /// <summary>Removes an object at the end of the frame; its name goes first so that lookups in this frame miss it.</summary>
    internal static void Discard(SceneObject o)
    {
        if (o.IsRemoving) return;
        o.Name = "trash";
        o.World.Destroy(o);
    }
}
