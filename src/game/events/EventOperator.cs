using Vezi.Platform;

namespace Vezi.Game;

/// <summary>The event-command interpreter on the manager object.</summary>
public class EventOperator : Component
{
    /// <summary>An event runs (or the field is otherwise locked).</summary>
    public bool eventOperating;
    /// <summary>The event point whose script runs.</summary>
    public SceneObject? nowEventPoint;

    protected override void Awake()
    {
        // The manager object lives across scene loads; this service is the one that keeps it.
        World.Scenes.KeepAcrossLoads(Obj);
    }
}
