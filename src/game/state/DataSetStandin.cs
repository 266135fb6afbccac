namespace Vezi.Game;

// Stand-in for the magic slot stats, until they land.
public partial class DataSet
{
    /// <summary>Recomputes a magic slot's power and MP need from the player's stats.</summary>
    public void SetMagicSlotStats(int slot) { }
}
