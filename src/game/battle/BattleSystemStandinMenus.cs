using Vezi.Platform;

namespace Vezi.Game;

// Stand-in for the battle command window's item hand-back, which comes with the battle's own work.
public partial class BattleSystem
{
    public void ItemUsed()
    {
        for (int i = 0; i < 3; i++) ui?.CloseNowWindow();
        World.Log.Show("battle", "vezi uses an item");
        Invoke(nameof(EndTurn), 0.5f);
    }
}
