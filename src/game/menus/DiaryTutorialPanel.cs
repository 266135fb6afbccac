using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// The diary lesson's window (the magic book's slot tutorial opens it as it ends): as it closes it tells her where
/// the diary is (info text 238, closed by a touch) and adds the talk tip "talk,239" a second later.
/// </summary>
public class DiaryTutorialPanel : Component, IClosingWindow
{
    /// <summary>The info text shown as the window closes.</summary>
    public const int ClosingInfoText = 238;
    /// <summary>The tip added a second after the close, as "AddTipInvokeD" takes it.</summary>
    public const string ClosingTip = "talk,239-1";

    /// <inheritdoc/>
    public void WindowClosing()
    {
        Manager.Get<UIOperator>(World, "the diary lesson's window")?.ShowInfoText(ClosingInfoText, true);
        // The tip waits on the manager, which outlives this window.
        Manager.Get<DataSet>(World, "the diary lesson's window")?.AddTipInvokeD(ClosingTip);
    }
}
