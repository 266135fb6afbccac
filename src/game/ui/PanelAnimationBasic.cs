using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// The animated body ("_sub") of every window: its clips report when they animate and remove the window at the
/// end of the close clip; a template may have it close itself after a time.
/// </summary>
public class PanelAnimationBasic : Component
{
    /// <summary>The window service; taken from "SystemManager" when not set.</summary>
    public UIOperator? ui;
    /// <summary>Above 0: the window plays its close clip this long after it starts.</summary>
    public float closeTime;
    /// <summary>Above 0: the state "close" plays this long after it starts.</summary>
    public float closeTime2;
    /// <summary>A template setting that nothing reads.</summary>
    public bool touchClose;
    /// <summary>Played once when the window starts.</summary>
    public SoundClip? popSound;

    /// <summary>The message pop-up's clips never lock the buttons.</summary>
    private const string MessagePopName = "panel_infoTextWindow";

    protected override void Start()
    {
        ui ??= Manager.Get<UIOperator>(World, "window body '" + Obj.Path + "'");
        if (closeTime > 0f) Invoke(nameof(Close), closeTime);
        if (closeTime2 > 0f) Invoke(nameof(Close2), closeTime2);
        if (popSound != null) ui?.GameState?.PlaySound(popSound);
    }

    public void Close()
    {
        var animator = Animator();
        if (animator == null) return;
        World.Log.Show("window", "close " + (Obj.Parent?.Name ?? Obj.Name), "", Obj.Parent ?? Obj);
        animator.Play(UIOperator.CloseState);
    }

    public void Close2() => Animator()?.Play("close");

    public void SetAnimatingOn()
    {
        ui ??= Manager.Get<UIOperator>(World, "window body '" + Obj.Path + "'");
        // A body already on its way out (a pop-up replaced in the frame it opened, renamed on removal) would leave
        // an entry that no clip takes out again, and the field tests the list without cleaning it.
        if (ui == null || Obj.IsRemoving || Obj.Parent?.Name == MessagePopName) return;
        ui.nowAnimatingPanel.Add(Obj);
    }

    public void SetAnimatingOff()
    {
        ui ??= Manager.Get<UIOperator>(World, "window body '" + Obj.Path + "'");
        if (ui == null || Obj.Parent?.Name == MessagePopName) return;
        ui.nowAnimatingPanel.Remove(Obj);
    }

    /// <summary>
    /// A body that goes (its window vanished, was discarded or left with the scene) takes its entries out of the
    /// animation lock: a window closed while its open clip ran has one from each clip, and only one is taken back by
    /// the close clip; field input tests the list without cleaning it.
    /// </summary>
    protected override void OnDestroy()
    {
        var list = ui?.nowAnimatingPanel;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == Obj) list.RemoveAt(i);
    }

    /// <summary>The end of the close clip: the whole window goes, and leaves the window stack.</summary>
    public void Vanish()
    {
        ui ??= Manager.Get<UIOperator>(World, "window body '" + Obj.Path + "'");
        var window = Obj.Parent;
        if (window == null) return;
        ui?.RemovePanelList(window);
        UIOperator.Discard(window);
        ui?.WindowVanished(window);
        ui?.ResetNowAnimatingPanelList();
    }

    private Animator? Animator()
    {
        var animator = GetComponent<Animator>();
        if (animator == null) World.Log.Warn($"window body '{Obj.Path}' has no Animator to play its close clip");
        return animator;
    }
}

/// <summary>Clip events that remove a pop-up's object, or its parent or grandparent, at the end of a clip.</summary>
public class VanishAfterAnimation : Component
{
    /// <summary>Remove the grandparent instead of the parent.</summary>
    public bool parentParentDestroy;
    /// <summary>Remove nothing.</summary>
    public bool noDestory;

    public void Vanish()
    {
        if (noDestory) return;
        var target = parentParentDestroy ? Obj.Parent?.Parent : Obj.Parent;
        if (target != null) UIOperator.Discard(target);
        else World.Log.Warn($"'{Obj.Path}' has no {(parentParentDestroy ? "grandparent" : "parent")} to remove at the end of its clip");
    }

    public void DestroySelf() => UIOperator.Discard(Obj);
}

/// <summary>A clip event that hides the object's picture; the object stays.</summary>
public class VanishImage : Component
{
    public void VanishThisImage()
    {
        var image = GetComponent<Image>();
        if (image != null) image.Enabled = false;
        else World.Log.Warn($"'{Obj.Path}' has no Image to hide");
    }
}
