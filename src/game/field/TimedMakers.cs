using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Components of effect templates and decorations that make an object a set time after they appear.

internal static class SceneBehaviour
{
    /// <summary>An instance of <paramref name="template"/> at a world placement in the scene's root; a missing template warns.</summary>
    public static void Make(Component owner, Template? template, Vector3 position, Quaternion rotation, string what)
    {
        if (template == null)
        {
            owner.World.Log.Warn($"{owner.GetType().Name} on '{owner.Obj.Path}' has no {what} to make; nothing is made");
            return;
        }
        owner.World.Instantiate(template, position, rotation);
    }
}

/// <summary>Makes <see cref="makingObj"/> at its own position, unrotated, <see cref="timing"/> seconds after it appears.</summary>
public class MakeObjectByTiming : Component
{
    /// <summary>The template it makes at its own position, unrotated.</summary>
    public Template? makingObj;
    /// <summary>Seconds after it appears until it makes it.</summary>
    public float timing;

    protected override void Start() => Invoke(nameof(Make), timing);

    public void Make() => SceneBehaviour.Make(this, makingObj, Obj.Position, Quaternion.Identity, "makingObj");
}

/// <summary>Makes <see cref="targetObj"/> at its own position with the given Euler angles, <see cref="timing"/> seconds after it appears.</summary>
public class TimingMaker : Component
{
    /// <summary>The template it makes at its own position.</summary>
    public Template? targetObj;
    /// <summary>Seconds after it appears until it makes it.</summary>
    public float timing;
    /// <summary>The made object's Euler angles in degrees (x, y the yaw, z).</summary>
    public float angleX, angleY, angleZ;

    protected override void Start() => Invoke(nameof(Make), timing);

    public void Make() => SceneBehaviour.Make(this, targetObj, Obj.Position, Rotations.Euler(angleX, angleY, angleZ), "targetObj");
}

/// <summary>Makes the effect "Effect/" + <see cref="makingObjName"/> at a target object after <see cref="makeTime"/>, with a sound.</summary>
public class TimingInstantiate : Component
{
    /// <summary>Where the effect is made; its own object when none.</summary>
    public SceneObject? targetPositionObj;
    /// <summary>The effect it makes, Effect/ + this.</summary>
    public string makingObjName = "";
    /// <summary>The sound played as it makes the effect.</summary>
    public SoundClip? startSound;
    /// <summary>The effect's Euler angles in degrees (x, y the yaw, z).</summary>
    public float angleX, angleY, angleZ;
    /// <summary>Seconds after it appears until it makes the effect.</summary>
    public float makeTime;

    protected override void Start() => Invoke(nameof(Make), makeTime);

    public void Make()
    {
        targetPositionObj ??= Obj;
        var template = World.Resources.Load<Template>("Effect/" + makingObjName);
        if (template != null) World.Instantiate(template, targetPositionObj.Position, Rotations.Euler(angleX, angleY, angleZ));
        if (startSound != null) Manager.Object(World)?.SendMessage("PlaySound", startSound);
    }
}
