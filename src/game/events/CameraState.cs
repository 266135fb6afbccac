using System.Numerics;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// The view of the scene camera, one for the interpreter and the battle, which both move the same camera: the
/// normal field of view, how wide it is, and the shake. It sits on the manager object, made by whichever of the two
/// asks first (<see cref="Of"/>), and is changed only by its named steps below (widen, narrow, settle, hold wide,
/// the approach, shake), as the battle's turn is by its own: everyone else reads it.
/// </summary>
public sealed class CameraState : Component
{
    /// <summary>A wide view stands this far further back along the camera's own backward direction.</summary>
    public const float WideBack = 10f;

    /// <summary>The view of <paramref name="manager"/>: the one its interpreter and its battle share.</summary>
    public static CameraState Of(SceneObject manager) => manager.GetComponent<CameraState>() ?? manager.AddComponent<CameraState>();

    /// <summary>The normal field of view, in degrees.</summary>
    public float basicSight { get; } = 17f;
    /// <summary>Extra degrees of the battle's wide view.</summary>
    public float wideFloat { get; } = 13f;

    /// <summary>The battle's wide view: the camera stands back and the view widens toward basicSight + wideFloat.</summary>
    public bool wideView { get; private set; }
    /// <summary>The battle's view narrows back to basicSight.</summary>
    public bool noWideCameraMode { get; private set; }
    /// <summary>The whole battle is fought with the wide view (the first enemy is a wide-screen enemy).</summary>
    public bool absoluteWiding { get; private set; }
    /// <summary>The wide approach of an encounter's glide: the camera stands back and the view widens fast.</summary>
    public bool wideApproach { get; private set; }

    /// <summary>A camera shake runs.</summary>
    public bool shaking { get; private set; }
    /// <summary>The strength of the running shake.</summary>
    public float shakePower { get; private set; }
    /// <summary>Seconds left of the running shake.</summary>
    public float shakeTime { get; private set; }
    /// <summary>The current shake offset.</summary>
    public Vector3 shakePos { get; private set; }
    /// <summary>The unshaken camera position.</summary>
    public Vector3 iniCameraObjPos { get; private set; }
    /// <summary>The shake was started by an event; the field's follow and glides wait while it runs.</summary>
    public bool eventShaking { get; private set; }

    // ---- how wide ----

    /// <summary>The view widens, and a narrowing under way stops.</summary>
    internal void Widen() => (wideView, noWideCameraMode) = (true, false);

    /// <summary>The view widens as well: a narrowing under way goes on (a spell on every enemy).</summary>
    internal void WidenToo() => wideView = true;

    /// <summary>The view narrows back to the normal sight, and a widening under way stops.</summary>
    internal void Narrow() => (wideView, noWideCameraMode) = (false, true);

    /// <summary>The view narrows back as well: a widening under way goes on (her command, the battle's end).</summary>
    internal void NarrowToo() => noWideCameraMode = true;

    /// <summary>The view has come to rest: it neither widens nor narrows.</summary>
    internal void Settle() => (wideView, noWideCameraMode) = (false, false);

    /// <summary>A narrowing under way stops; a widening goes on.</summary>
    internal void StopNarrowing() => noWideCameraMode = false;

    /// <summary>The whole battle is fought wide (a wide-screen first enemy), or no longer.</summary>
    internal void HoldWide(bool held) => absoluteWiding = held;

    /// <summary>An encounter's glide approaches wide (a wide-screen enemy), or no longer.</summary>
    internal void ApproachWide(bool wide) => wideApproach = wide;

    // ---- the shake ----

    /// <summary>A shake of <paramref name="power"/> starts, for <paramref name="seconds"/>.</summary>
    internal void Shake(float power, float seconds) => (shakePower, shakeTime, shaking) = (power, seconds, true);

    /// <summary>The shake's centre, where the camera stands unshaken.</summary>
    internal void CentreOn(Vector3 centre) => iniCameraObjPos = centre;

    /// <summary>One frame of the running shake: a random offset that shrinks by a tenth a frame; false, and the shake over, once its time is up.</summary>
    internal bool ShakeFrame(GameRandom random, float deltaTime)
    {
        if (shakeTime <= 0f)
        {
            shaking = false;
            return false;
        }
        int a = random.Range(-3, 3);
        int b = random.Range(-3, 3);
        shakePos = new Vector3(0.1f * a, 0f, b) * shakePower;
        shakePower *= 0.9f;
        shakeTime -= deltaTime;
        return true;
    }

    /// <summary>An event's shake runs, or is over: the field's follow and glides wait while it runs.</summary>
    internal void EventShake(bool running) => eventShaking = running;

    /// <summary>Where the camera stands to frame <paramref name="target"/>: at <paramref name="offset"/> from it, and further back when <paramref name="back"/>.</summary>
    public static Vector3 Destination(SceneObject? camera, SceneObject target, Vector3 offset, bool back)
    {
        var d = target.Position + offset;
        if (back && camera != null && !camera.IsRemoved) d -= camera.Forward * WideBack;
        return d;
    }
}
