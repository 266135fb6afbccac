namespace Vezi.Platform;

/// <summary>A collision volume on an object.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>Colliders, rigid bodies, trigger notices and ray casts.</summary>
public sealed class Physics
{
    private readonly World _world;
    internal Physics(World world) => _world = world;

    internal void Step(float deltaTime) { _ = _world; _ = deltaTime; }
}
