using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>
/// The button behaviour of every window and HUD: a click sends a method name, with at most one argument, to a
/// target object. A button that closes its window also answers the back key while that window is on top.
/// </summary>
public class ButtonBasic : Component
{
    /// <summary>The message carries one argument: the text if any, else the decimal if not 0, else the whole number.</summary>
    public bool multiValues;
    /// <summary>The object that receives the message; openers aim a window's buttons by setting it.</summary>
    public SceneObject? targetObj;
    /// <summary>The method name the click sends to targetObj.</summary>
    public string functionName = "";
    /// <summary>The text argument, used when not empty.</summary>
    public string stringMessage = "";
    /// <summary>The decimal argument, used when not 0 and stringMessage is empty.</summary>
    public float floatMessage;
    /// <summary>The whole-number argument, used otherwise.</summary>
    public int intMessage;
    /// <summary>When not empty, the object of that name becomes the target at start.</summary>
    public string targetObjString = "";
    /// <summary>A template setting that nothing reads.</summary>
    public SceneObject? mother;
    /// <summary>The window service, taken at start.</summary>
    public UIOperator? ui;
    /// <summary>This is a close button (settled at start).</summary>
    public bool closing;
    /// <summary>The rectangle of "Canvas", taken at start for close buttons; no step reads it.</summary>
    public RectTransform? canvasRect;
    /// <summary>The event interpreter, taken at start.</summary>
    public EventOperator? eo;

    protected override void Start()
    {
        var manager = Manager.Object(World);
        ui = manager?.GetComponent<UIOperator>();
        eo = manager?.GetComponent<EventOperator>();
        // The scenes before the title (notice, logo, language) carry no manager object; their buttons still send.
        if (targetObjString.Length > 0)
        {
            targetObj = World.Find(targetObjString);
            if (targetObj == null) World.Log.Warn($"button '{Obj.Path}': no object named '{targetObjString}' to aim at");
        }
        if (IsCloseButton(Obj.Name, functionName))
        {
            closing = true;
            canvasRect = World.Find("Canvas")?.GetComponent<RectTransform>();
        }
    }

    /// <summary>A close button's name holds "button" and "close" (letter case counts), or it sends "CloseWindow" or "CloseNowWindow".</summary>
    public static bool IsCloseButton(string objectName, string method) =>
        (objectName.Contains("button", StringComparison.Ordinal) && objectName.Contains("close", StringComparison.Ordinal))
        || method is "CloseWindow" or "CloseNowWindow";

    /// <summary>The back key presses the close button of the top window, unless an event runs.</summary>
    protected override void Update()
    {
        if (!closing || !World.Input.BackKeyUpThisFrame || ui == null) return;
        var button = GetComponent<Button>();
        if (button != null && !button.interactable) return;
        var window = Obj.Parent?.Parent;
        if (window == null || window != ui.nowPanel) return;
        if (eo != null && eo.eventOperating) return;
        World.Log.Info("ui", "back key presses " + Obj.Path);
        DoAction();
    }

    /// <summary>The click: refused while a window animates; else the click sound and the message.</summary>
    public void DoAction()
    {
        // A button pressed before its first frame has not taken the service yet.
        var service = ui ?? Manager.Get<UIOperator>(World);
        if (service?.CoveredBy(Obj) is { } cover) World.Log.Warn($"a window under another took a touch: '{Obj.Path}' answered under the window '{cover.Name}'");
        if (ui != null)
        {
            ui.ResetNowAnimatingPanelList();
            if (ui.nowAnimatingPanel.Count > 0)
            {
                // Her touch is answered: nothing happens yet, and the transcript says why.
                World.Log.Show("ui", $"{Obj.Path}: not now: a window is still opening or closing", "the button does nothing yet: a window is still opening or closing");
                return;
            }
            ui.GameState?.PlaySound("click_1");
        }
        if (targetObj == null || targetObj.IsRemoved || targetObj.IsRemoving)
        {
            // A close button whose owner is gone (a window opened from a window that was taken away), or that
            // nothing aimed (a window a script opened by name, without the opener that aims it), still closes its
            // own window, or nothing could.
            if (closing && service != null && service.WindowOf(Obj) is { } own)
            {
                World.Log.Info("ui", $"{Obj.Path}: {(targetObj == null ? "nothing aimed it" : "its target is gone")}; it closes its own window");
                service.CloseOpenWindow(own);
                return;
            }
            if (functionName.Length > 0) World.Log.Warn($"button '{Obj.Path}' sends '{functionName}' to no target");
            return;
        }
        // The message runs with this button's window known: a close it asks for ("CloseNowWindow", a window's
        // CloseWindow) closes the window the button sits in, never whatever happens to be on top.
        if (service != null) service.Pressing(Obj, Send);
        else Send();
    }

    private void Send()
    {
        var target = targetObj!;
        if (!multiValues) target.SendMessage(functionName);
        else if (stringMessage.Length > 0) target.SendMessage(functionName, stringMessage);
        else if (floatMessage != 0f) target.SendMessage(functionName, floatMessage);
        else target.SendMessage(functionName, intMessage);
    }
}
