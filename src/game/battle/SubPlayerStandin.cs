using Vezi.Platform;

namespace Vezi.Game;

/// <summary>Stand-in until the companion lands: on a pet template it marks a pet that fights beside the player.</summary>
public partial class SubPlayer : Component
{
}
