using Vezi.Platform;

namespace Vezi.Game;

/// <summary>The settings of a field or home scene, on its object "Canvas". Holds for now what the scene music reads.</summary>
public class CanvasStarter : Component
{
    /// <summary>The scene's music.</summary>
    public SoundClip? BGM;
    /// <summary>The scene has no music: what plays fades out.</summary>
    public bool noBGM;
}
