using Vezi.Platform;

namespace Vezi.Game;

/// <summary>
/// The field HUD's controller on "playUI". For now only its set-up at the scene entry: link the player, store the
/// continue slot, open touch input shortly after.
/// </summary>
public partial class PlayControl : Component
{
    public EventOperator? eventOperator;
    public UIOperator? ui;
    /// <summary>The player's avatar component; written by the window service before <see cref="SetPosition"/>.</summary>
    public Player? player;
    public DataSet? dataSet;
    /// <summary>Touch input is open (0.3 s after the set-up).</summary>
    public bool playStart;

    /// <summary>The set-up, once, right after the HUD is created.</summary>
    public void SetPosition()
    {
        var manager = World.Find(DataSet.ManagerName);
        eventOperator = manager?.GetComponent<EventOperator>();
        ui = manager?.GetComponent<UIOperator>();
        dataSet = manager?.GetComponent<DataSet>();
        if (player != null) player.play = this;
        if (dataSet == null) World.Log.Warn($"field HUD '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet; the continue slot is not stored");
        // The save itself refuses while the scene blocks saving.
        else
        {
            if (dataSet.blockSave) World.Log.Info("field", "saving is blocked here; the continue slot is not stored");
            dataSet.Save(DataSet.ContinueSlot);
        }
        Invoke(nameof(PlayStart), 0.3f);
    }

    public void PlayStart()
    {
        playStart = true;
        World.Log.Info("field", "touch input open");
    }

    /// <summary>A window closed; the held-touch state is cleared once field input exists.</summary>
    public void ClosePanelCheck() { }
}
