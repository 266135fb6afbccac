using Vezi.Platform;

namespace Vezi.Game;

/// <summary>Stand-in: the event point's fields that the battle reads and writes.</summary>
public partial class EventLoader : Component
{
    public string eventName = "";
    public int eventStep;
    public string enemyID = "";
    public SceneObject? enemyObj;
    public string enemyObjID = "";
}
