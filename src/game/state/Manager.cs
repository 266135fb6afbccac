using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// The one way to reach the manager object "SystemManager" and its services (the DataSet, the UIOperator, the
/// EventOperator, the BattleSystem, the GPGSManager).
/// </summary>
/// <remarks>
/// When it is looked up again: the object found is kept per world, and the lookup by name runs again whenever the
/// world's objects changed in a way a lookup by name can see (<see cref="World.FindVersion"/>): an object made,
/// renamed or removed, or one switched on or off. A scene load, a scene's copy of the manager meeting the running
/// one (the one that gives way is renamed "trash" at once), the manager removed, deactivated or reactivated: each
/// is seen by the next call, so a call answers exactly what <c>World.Find("SystemManager")</c> answers at that
/// moment, and a steady frame only compares two numbers. Services are not kept: each call asks the object found.
/// A caller that keeps a service in a field of its own keeps it past those changes.
/// </remarks>
public static class Manager
{
    /// <summary>The first active object named "SystemManager" that is not removed; null when there is none.</summary>
    public static SceneObject? Object(World world)
    {
        var kept = world.Slot<Kept>();
        long version = world.FindVersion;
        if (kept.Version != version)
        {
            kept.Found = world.Find(DataSet.ManagerName);
            kept.Version = version;
        }
        return kept.Found;
    }

    /// <summary>The manager's <typeparamref name="T"/>; null when there is no manager or it has none.</summary>
    public static T? Get<T>(World world) where T : class => Object(world)?.GetComponent<T>();

    /// <summary>The manager's <typeparamref name="T"/>, with a warning naming the asker when it is missing.</summary>
    public static T? Get<T>(World world, string who) where T : class
    {
        var service = Get<T>(world);
        if (service == null) world.Log.Warn($"{who}: no \"{DataSet.ManagerName}\" with a {typeof(T).Name}");
        return service;
    }

    /// <summary>
    /// An active object named "SystemManager" other than <paramref name="own"/>. The lookup returns the first such
    /// object, which may be <paramref name="own"/> (an object activated after another copy woke); then the rest of
    /// the scene is searched, so that two managers never both stay.
    /// </summary>
    internal static SceneObject? OtherThan(SceneObject own)
    {
        var found = Object(own.World);
        if (found == null || found != own) return found;
        // By the world's index of names, not a walk of the scene: a scene of many copies wakes each in turn.
        return own.World.FindOtherThan(DataSet.ManagerName, own);
    }

    /// <summary>What the world keeps for <see cref="Object"/>: the object found and the find version it was found at.</summary>
    internal sealed class Kept
    {
        public long Version = -1;
        public SceneObject? Found;
    }
}
