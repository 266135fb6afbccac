using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>Marks a pet template as a mount: the heroine rides it, her root bone on <see cref="ridingPoint"/>.</summary>
public class Riding : Component
{
    /// <summary>The point on the mount where her body sits while she rides.</summary>
    public SceneObject? ridingPoint;
}
