using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// The view of the scene camera, one for the interpreter and the battle, which both move the same camera: the
/// normal field of view, how wide it is, and the shake. The interpreter owns it (<see cref="EventOperator.View"/>);
/// the battle reads and changes the same one.
/// </summary>
public sealed class CameraState
{
    /// <summary>A wide view stands this far further back along the camera's own backward direction.</summary>
    public const float WideBack = 10f;

    /// <summary>The normal field of view, in degrees.</summary>
    public float basicSight = 17f;
    /// <summary>Extra degrees of the battle's wide view.</summary>
    public float wideFloat = 13f;

    /// <summary>The battle's wide view: the camera stands back and the view widens toward basicSight + wideFloat.</summary>
    public bool wideView;
    /// <summary>The battle's view narrows back to basicSight.</summary>
    public bool noWideCameraMode;
    /// <summary>The whole battle is fought with the wide view (the first enemy is a wide-screen enemy).</summary>
    public bool absoluteWiding;
    /// <summary>The wide approach of an encounter's glide: the camera stands back and the view widens fast.</summary>
    public bool wideApproach;

    /// <summary>A camera shake runs.</summary>
    public bool shaking;
    /// <summary>The strength of the running shake.</summary>
    public float shakePower;
    /// <summary>Seconds left of the running shake.</summary>
    public float shakeTime;
    /// <summary>The current shake offset.</summary>
    public Vector3 shakePos;
    /// <summary>The unshaken camera position.</summary>
    public Vector3 iniCameraObjPos;
    /// <summary>The shake was started by an event; the field's follow and glides wait while it runs.</summary>
    public bool eventShaking;

    /// <summary>Where the camera stands to frame <paramref name="target"/>: at <paramref name="offset"/> from it, and further back when <paramref name="back"/>.</summary>
    public static Vector3 Destination(SceneObject? camera, SceneObject target, Vector3 offset, bool back)
    {
        var d = target.Position + offset;
        if (back && camera != null && !camera.IsRemoved) d -= camera.Forward * WideBack;
        return d;
    }
}
