namespace Vezi.Platform;

/// <summary>The primary touch, the back key and the keyboard, fed frame by frame by the runner or a test.</summary>
public sealed class Input
{
    private readonly World _world;
    internal Input(World world) => _world = world;

    internal void BeginFrame() { _ = _world; }
    internal void EndFrame() { }
}
