using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Battle;

/// <summary>
/// Movers of a battle that cannot walk (no agent, a switched-off agent, or one off the navigation mesh) are put
/// where their walk would end, so that no turn waits for an arrival that never comes.
/// </summary>
internal static class BattleWalk
{
    public static bool CanWalk(NavMeshAgent? a) => a is { IsActiveAndEnabled: true } && a.isOnNavMesh;

    /// <summary>The agent stands at the end of its walk: nothing left to walk and no motion.</summary>
    public static bool Arrived(NavMeshAgent a) => a.remainingDistance <= a.stoppingDistance && a.velocity == Vector3.Zero;

    /// <summary>
    /// The point <paramref name="distance"/> short of <paramref name="target"/> on the level way from
    /// <paramref name="from"/>; <paramref name="from"/> itself when it is that close already.
    /// </summary>
    public static Vector3 Short(Vector3 from, Vector3 target, float distance)
    {
        var d = new Vector3(from.X - target.X, 0f, from.Z - target.Z);
        float length = d.Length();
        if (length <= distance) return from;
        var p = target + d * (distance / length);
        return new Vector3(p.X, from.Y, p.Z);
    }

    /// <summary>Puts <paramref name="o"/> at <paramref name="at"/>; an agent it has is switched off for the move.</summary>
    public static void Place(SceneObject o, NavMeshAgent? a, Vector3 at)
    {
        bool on = a is { IsActiveAndEnabled: true };
        if (on) a!.Enabled = false;
        o.Position = at;
        if (on) a!.Enabled = true;
    }

    public static string Warning(SceneObject o, NavMeshAgent? a) =>
        $"'{o.Path}' cannot walk in battle ({(a == null ? "no NavMeshAgent" : !a.IsActiveAndEnabled ? "its NavMeshAgent is off or removed" : "its NavMeshAgent is off the navigation mesh")}); it is put where its walks end";
}
