using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>A step within the scene: the heroine walking into its trigger volume stands at <see cref="target"/> at once.</summary>
[WalkedInto("warp", "it never puts her elsewhere")]
public class InstantWarp : Component
{
    /// <summary>Where she is put when she walks into its trigger volume.</summary>
    public SceneObject? target;
    /// <summary>Her object, found at the set-up.</summary>
    public SceneObject? playerObj;

    protected override void Start() => playerObj = World.Find("playerObj");

    protected override TriggerInterest HearsTriggersFrom => Heard.HerBody;

    protected override void OnTriggerEnter(Collider other)
    {
        if (playerObj == null || other.Obj != playerObj) return;
        if (target == null || target.IsRemoved)
        {
            World.Log.Warn($"instant warp '{Obj.Path}' has no target; she stays");
            return;
        }
        // Through her agent when she walks: a plain move would send her walking back to where she was going.
        var agent = playerObj.GetComponent<NavMeshAgent>();
        if (agent == null || !agent.IsActiveAndEnabled || !agent.Warp(target.Position)) playerObj.Position = target.Position;
        World.Log.Show("field", $"warp to {target.Name}", "she is put elsewhere at once");
    }
}
