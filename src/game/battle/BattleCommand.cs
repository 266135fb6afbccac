using Vezi.Platform;

namespace Vezi.Game;

// The start of the player's turn: a little MP back, a charged moon announces itself, the turn is counted and the
// command window opens.
public partial class BattleSystem
{
    public const string CommandWindow = "panel_battleWindow";

    public void ShowAttackWindow()
    {
        cameraTraceToNowTarget = false;
        playerActed = true;
        magicEffecting = false;
        recentMagicDamage = 0;
        var ds = dataSet;
        if (cancelActing)
        {
            cancelActing = false;
            ui?.CreateWindow(CommandWindow);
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
                ui?.CreateWindow(CommandWindow);
                World.Log.Show(Channel, "vezi's turn " + Num.Text(turnTimes - 1));
            }
        }
        turnActing = true;
        noWideCameraMode = true;
        Invoke(nameof(FireAttackOff), 0.3f);
        if (!Switch(1)) TutorialTurnStart();
    }

    public void MoonBarInfoText()
    {
        ui?.ShowInfoText(357, true);
        Invoke(nameof(ShowAttackWindow), 0.3f);
    }

    /// <summary>The item button: the item box opens over the command window.</summary>
    public void UseItem() => ui?.CreateWindow("itemBoxPanel");

    /// <summary>An item was used in battle: the command is committed, the item windows and the command window close.</summary>
    public void ItemUsed()
    {
        SetAgtPlus();
        for (int i = 0; i < 3; i++) ui?.CloseNowWindow();
        World.Log.Show(Channel, "vezi uses an item");
        Invoke(nameof(EndTurn), 0.5f);
    }
}
