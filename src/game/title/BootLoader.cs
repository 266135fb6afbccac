using Vezi.Platform;

namespace Vezi.Game;

/// <summary>The first scene's only job until the boot notice exists: move on to the next scene.</summary>
public class BootLoader : Component
{
    public string nextScene = "Title";

    protected override void Start() => World.Scenes.Load(nextScene);
}
