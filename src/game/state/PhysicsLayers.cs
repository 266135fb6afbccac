using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// The physics layers the game gives a meaning to. Scenes put their objects on these layers by number, so a
/// value here never changes.
/// </summary>
public static class PhysicsLayers
{
    /// <summary>Walkable ground: a tap on it walks her there, and a free projectile makes its hit on it.</summary>
    public const int Ground = 8;
    /// <summary>The bodies that press the floor puzzle's plates.</summary>
    public const int PuzzleBody = 9;
    /// <summary>Enemies in a battle (their combatant component puts them there); a touch on one picks it.</summary>
    public const int Enemy = 10;
    /// <summary>Walkable ground as well, on which a projectile makes no hit.</summary>
    public const int OtherGround = 12;
    /// <summary>Event points (each puts its own object there); she reaches one by walking into it.</summary>
    public const int EventPoint = 14;
    /// <summary>Stops the field's touch ray and is never walked to.</summary>
    public const int Blocking = 15;
}

/// <summary>Whose colliders the game's trigger volumes answer to (see <see cref="Component.HearsTriggersFrom"/>).</summary>
public static class Heard
{
    /// <summary>Her body: the volumes that answer only her walking in (points, gates, warps, signs, switches).</summary>
    public static readonly TriggerInterest HerBody = new(name: "playerObj");
}
