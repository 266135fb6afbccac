using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// The battle command window "panel_battleWindow": its buttons aim at this component, which hands each command
/// to the battle controller.
/// </summary>
[AimsButtons("UI/guidePanel")]
public class BattleButtonWindow : Component
{
    /// <summary>The path of the window's animated body: its name and "_sub".</summary>
    public string subName = "";
    /// <summary>The battle controller, taken before the first frame.</summary>
    public BattleSystem? bs;

    private static readonly string[] Buttons = { "/button_attack", "/button_spell", "/button_item", "/button_escape" };

    protected override void Start()
    {
        subName = Obj.Name + "_sub";
        bs = Manager.Get<BattleSystem>(World);
        if (bs == null) World.Log.Warn($"command window '{Obj.Path}': no \"{DataSet.ManagerName}\" with a BattleSystem; its buttons do nothing");
        foreach (var path in Buttons)
        {
            var basic = Obj.Find(subName + path)?.GetComponent<ButtonBasic>();
            if (basic != null) basic.targetObj = Obj;
        }
        // The guided first battle: each lesson enables the one button it teaches.
        if (Manager.Get<DataSet>(World) is { } ds && !ds.Switch(StorySwitches.TutorialBattleOver))
            foreach (var path in Buttons)
                if (Obj.Find(subName + path)?.GetComponent<Button>() is { } button) button.interactable = false;
    }

    [Does("attacks")]
    public void Attack() { if (Takes("Attack")) bs!.Attack(); }

    [Does("casts the set spell")]
    public void Spell() { if (Takes("Spell")) bs!.Spell(); }

    [Does("flees")]
    public void Escape() { if (Takes("Escape")) bs!.Escape(); }

    [Does("uses an item")]
    public void UseItem() { if (Takes("UseItem")) bs!.UseItem(); }

    /// <summary>
    /// A command counts only from this turn's command window with nothing open over it: a window left from an
    /// earlier turn, or one under its item box or guide, does nothing.
    /// </summary>
    private bool Takes(string command)
    {
        if (bs != null && bs.TakesCommandFrom(Obj)) return true;
        World.Log.Show(BattleSystem.Channel, "command window '" + Obj.Name + "': " + command + " ignored, it is not the open command", "");
        return false;
    }

    /// <summary>The guide opens over the command window; its close button comes back here.</summary>
    [Does("opens the battle guide")]
    public void ShowInfoWindow()
    {
        var ui = Manager.Get<UIOperator>(World);
        if (ui == null || !Takes("ShowInfoWindow")) return;
        _guide = ui.CreateWindow("guidePanel");
        var close = _guide?.Find("guidePanel_sub/button_close")?.GetComponent<ButtonBasic>();
        if (close != null) close.targetObj = Obj;
    }

    // The guide this window opened: its close button closes it, by reference.
    private SceneObject? _guide;

    /// <summary>The guide's close button: the guide closes, the command window stays.</summary>
    [Does("closes the window")]
    public void CloseWindow() => Manager.Get<UIOperator>(World)?.CloseOpenWindow(_guide);
}
