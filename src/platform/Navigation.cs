namespace Vezi.Platform;

/// <summary>Navigation meshes, agents and obstacles.</summary>
public sealed class Navigation
{
    private readonly World _world;
    internal Navigation(World world) => _world = world;

    internal void Step(float deltaTime) { _ = _world; _ = deltaTime; }
}
