using Vezi.Platform;

namespace Vezi.Game;

/// <summary>Stand-in until the event point component lands: the enemy its event fights.</summary>
public partial class EventLoader : Component
{
    public string enemyID = "";
}
