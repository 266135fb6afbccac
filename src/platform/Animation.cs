namespace Vezi.Platform;

/// <summary>State-machine animators, the legacy clip player and their events.</summary>
public sealed class Animation
{
    private readonly World _world;
    internal Animation(World world) => _world = world;

    internal void Step(float deltaTime) { _ = _world; _ = deltaTime; }
}
