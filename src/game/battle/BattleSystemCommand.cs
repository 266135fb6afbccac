using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The start of the player's turn: a little MP back, a charged moon announces itself, the turn is counted and the
// command window opens.
public partial class BattleSystem
{
    public const string CommandWindow = "panel_battleWindow";

    /// <summary>The command window of the turn in progress; cleared when its command is taken or the battle ends.</summary>
    private SceneObject? commandWindow;

    /// <summary>A command window still waiting for this turn's command.</summary>
    internal bool CommandPending => commandWindow is { IsRemoved: false, IsRemoving: false } w && ui != null && ui.panelList.Contains(w);

    /// <summary>
    /// The window's buttons take a command only while it is this turn's command window and nothing is open over
    /// it: an item box, magic window or guide on top holds the command until it closes.
    /// </summary>
    internal bool TakesCommandFrom(SceneObject window) => CommandPending && commandWindow == window && ui!.nowPanel == window;

    /// <summary>One command window per turn: a second turn start while it waits keeps the open one.</summary>
    private void OpenCommandWindow()
    {
        if (CommandPending) return;
        commandWindow = ui?.CreateWindow(CommandWindow);
    }

    /// <summary>The command was taken: this turn's command window closes, wherever it stands on the stack.</summary>
    private void CloseCommandWindow()
    {
        var w = commandWindow;
        commandWindow = null;
        if (w != null && !w.IsRemoved && !w.IsRemoving) ui?.CloseWindow(w);
    }

    /// <summary>
    /// The battle ended with the command still open: the command window and every window opened over it (item
    /// box, magic window, guide) close, so no battle button stays live on the field.
    /// </summary>
    private void CloseCommandWindows()
    {
        var w = commandWindow;
        commandWindow = null;
        if (ui == null || w == null) return;
        int at = ui.panelList.IndexOf(w);
        if (at < 0) return;
        for (int i = ui.panelList.Count - 1; i >= at; i--) ui.CloseWindow(ui.panelList[i]);
        World.Log.Show(Channel, "the command window closed with the battle");
    }

    public void ShowAttackWindow()
    {
        cameraTraceToNowTarget = false;
        bool again = Turn.OfferCommands();
        recentMagicDamage = 0;
        var ds = dataSet;
        if (again)
        {
            OpenCommandWindow();
        }
        else
        {
            if (ds != null)
            {
                ds.mp += MathF.Floor(ds.maxMp * 0.03f);
                if (ds.mp > ds.maxMp) ds.mp = ds.maxMp;
                SetPlayerBar();
            }
            if (moonPower > maxMoonPower && !turnActing)
            {
                Invoke(nameof(MoonBarInfoText), 0.5f);
                ChargeMoon();
            }
            else
            {
                turnTimes++;
                OpenCommandWindow();
                World.Log.Show(Channel, "vezi's turn " + Num.Text(turnTimes - 1), HerName() + "'s turn " + Num.Text(turnTimes - 1));
            }
        }
        Turn.StartActing();
        View.NarrowToo();
        Invoke(nameof(FireAttackOff), 0.3f);
        if (!Switch(StorySwitches.TutorialBattleOver)) TutorialTurnStart();
    }

    public void MoonBarInfoText()
    {
        ui?.ShowInfoText(357, true);
        Invoke(nameof(ShowAttackWindow), 0.3f);
    }

    /// <summary>The item button: the item box opens over the command window.</summary>
    [Does("uses an item")]
    public void UseItem() => ui?.CreateWindow("itemBoxPanel");

    /// <summary>An item was used in battle: the command is committed, the item windows and the command window close.</summary>
    public void ItemUsed(SceneObject? box = null)
    {
        SetAgtPlus();
        // The item box and every window over it (the item's detail window, a message it opened) close by reference:
        // a message on top must not leave the box open over the next turn.
        // Without the box known, the windows over this turn's command window are the item's.
        int from = ui == null ? -1 : box != null ? ui.panelList.IndexOf(box)
            : commandWindow != null && ui.panelList.IndexOf(commandWindow) is >= 0 and var at ? at + 1 : -1;
        if (from >= 0)
            for (int i = ui!.panelList.Count - 1; i >= from; i--) ui.CloseWindow(ui.panelList[i]);
        CloseCommandWindow();
        World.Log.Show(Channel, "vezi uses an item", HerName() + " uses an item");
        Invoke(nameof(EndTurn), 0.5f);
    }
}
