using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>Marks a pet template as a mount: the heroine rides it, her root bone on <see cref="ridingPoint"/>.</summary>
public class Riding : Component
{
    public SceneObject? ridingPoint;
}
