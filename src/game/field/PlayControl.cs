using Vezi.Platform;

namespace Vezi.Game;

/// <summary>The field HUD's controller on "playUI".</summary>
public class PlayControl : Component
{
}
