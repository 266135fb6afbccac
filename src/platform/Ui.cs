namespace Vezi.Platform;

/// <summary>The UI toolkit: canvases, rectangles, texts, images, buttons and the hit test.</summary>
public sealed class Ui
{
    private readonly World _world;
    internal Ui(World world) => _world = world;
    public World World => _world;
}
