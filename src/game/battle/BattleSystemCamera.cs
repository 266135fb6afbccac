using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The battle camera: it flies from actor to actor at a fixed offset, widens its view for large enemies and
// shakes on hits. Its orientation stays what the field gave it.
public partial class BattleSystem
{
    /// <summary>The camera's view (its sight, how wide, the shake): the manager's one, which the interpreter moves the same camera by.</summary>
    public CameraState View => _view ??= CameraState.Of(Obj);
    private CameraState? _view;

    private Camera? BattleCamera => Alive(cameraObj) ? cameraObj!.GetComponent<Camera>() : null;

    /// <summary>
    /// The target choice's touch that ended this frame, as the one touch gate answers it: the enemy touched, or the
    /// object touched that cancels the choice; none when the gate gives the touch to something else or to nothing.
    /// </summary>
    private SceneObject? Touched()
    {
        if (!World.Input.TouchUpThisFrame || eventOperator == null) return null;
        var answer = eventOperator.Touches.Tap();
        if (answer.Taker != TouchTaker.Target) return null;
        eventOperator.Touches.Acted(TouchTaker.Target);
        return answer.Target ?? answer.Hit.collider?.Obj;
    }

    /// <summary>The camera a target choice's touch aims through.</summary>
    internal Camera? TouchCamera => BattleCamera;

    private bool Wide => View.wideView || View.absoluteWiding;

    private Vector3 DestinationFor(SceneObject target)
    {
        return CameraState.Destination(cameraObj, target, rCameraPositionWithPlayerObj, Wide);
    }

    public void SetCameraDestination(SceneObject target) => cameraDestination = DestinationFor(target);

    /// <summary>
    /// Aims the camera at <paramref name="target"/> and starts its travel; with none the camera stays as it is. The
    /// camera's own move: whose turn it is and which companion has had its turn are the scheduler's
    /// (<see cref="CameraToTurn"/> aims at the turn's actor).
    /// </summary>
    public void CameraToNowTargetCharacter(SceneObject? target)
    {
        if (target != null) Aim(target);
    }

    private void Aim(SceneObject? target)
    {
        cameraTargetObj = target;
        if (eventOperator != null) eventOperator.cameraTraceToPlayer = false;
        if (cameraTargetObj != null) SetCameraDestination(cameraTargetObj);
        if (cameraTargetObj != null && cameraTargetObj == playerObj)
        {
            View.Narrow();
            if (LivingCount() < 2) View.HoldWide(false);
        }
        else if (cameraTargetObj?.GetComponent<Obj_basic>() is { wideScreenBattle: true }) View.Widen();
        cameraToTargetForTurn = true;
    }

    /// <summary>One frame of travel toward <see cref="cameraDestination"/>; a tenth of the way per 0.01 s.</summary>
    private void TravelStep()
    {
        if (!Alive(cameraObj))
        {
            WideResult();
            cameraToTargetForTurn = false;
            return;
        }
        var cam = cameraObj!;
        float d = Vector3.Distance(cam.Position, cameraDestination);
        if (d <= 0.01f)
        {
            WideResult();
            cameraToTargetForTurn = false;
            return;
        }
        var step = (cameraDestination - cam.Position) * World.Time.deltaTime * 10f;
        if (step.Length() >= d)
        {
            WideResult();
            cam.Position = cameraDestination;
            cameraToTargetForTurn = false;
            return;
        }
        cam.Position += step;
    }

    public void CameraMovingForTurn()
    {
        if (magicEffecting)
        {
            if (cameraToTargetForTurn)
            {
                if (cameraTargetObj != null) SetCameraDestination(cameraTargetObj);
                Widing();
                TravelStep();
            }
            else if (cameraTargetObj != null) SetCameraDestination(cameraTargetObj);
            return;
        }
        if (turnActing) return;
        if (cameraToTargetForTurn)
        {
            if (cameraTargetObj != null) SetCameraDestination(cameraTargetObj);
            Widing();
            NoWiding();
            TravelStep();
            return;
        }
        Dispatch();
    }

    /// <summary>The closing move to the player; one frame after arrival the battle is torn down.</summary>
    public void CameraMoving()
    {
        if (!cameraToTargetForTurn)
        {
            SetEndBattle();
            return;
        }
        if (cameraTargetObj != null) SetCameraDestination(cameraTargetObj);
        Widing();
        NoWiding();
        TravelStep();
    }

    public void CameraTraceNowEnemy()
    {
        if (!cameraTraceForNowEnemy || !Alive(cameraObj)) return;
        var e = EnemyAt(nowTurnNum);
        if (e != null) cameraObj!.Position = DestinationFor(e);
    }

    public void ShakeScreen(float power, float seconds) => View.Shake(power, seconds);

    /// <summary>One frame of the shake: a random offset that shrinks by a tenth a frame; at the end, back on the target.</summary>
    public void ShakeEffect()
    {
        if (!View.shaking) return;
        if (cameraTargetObj == null) cameraTargetObj = playerObj;
        if (cameraTargetObj != null) View.CentreOn(DestinationFor(cameraTargetObj));
        if (!View.ShakeFrame(World.Random, World.Time.deltaTime) && Alive(cameraObj)) cameraObj!.Position = View.iniCameraObjPos;
    }

    public void Widing()
    {
        var cam = BattleCamera;
        if (!View.wideView || cam == null) return;
        if (cam.fieldOfView < View.basicSight + View.wideFloat) cam.fieldOfView += 80f * World.Time.deltaTime;
    }

    public void NoWiding()
    {
        var cam = BattleCamera;
        if (!View.noWideCameraMode || View.absoluteWiding || cam == null) return;
        if (cam.fieldOfView > View.basicSight) cam.fieldOfView -= 80f * World.Time.deltaTime;
        else
        {
            SetBasicSight();
            View.Settle();
        }
    }

    public void WideResult()
    {
        var cam = BattleCamera;
        if (View.noWideCameraMode) SetBasicSight();
        if (View.wideView && cam != null && cam.fieldOfView < View.basicSight + View.wideFloat) cam.fieldOfView = View.basicSight + View.wideFloat;
        View.Settle();
    }

    public void SetBasicSight()
    {
        var cam = BattleCamera;
        if (View.absoluteWiding || View.wideView || cam == null) return;
        cam.fieldOfView = View.basicSight;
    }

    /// <summary>Plays (0 s) or cross-fades an animation on any character: its animator, else its legacy clip player.</summary>
    public void Animate(SceneObject? target, string name, float seconds)
    {
        if (!Alive(target)) return;
        var animator = target!.GetComponent<Animator>();
        if (animator != null)
        {
            if (seconds == 0f) animator.Play(name);
            else animator.CrossFade(name, seconds);
            return;
        }
        var legacy = target.GetComponent<LegacyAnimation>();
        if (legacy == null) return;
        if (seconds == 0f) legacy.Play(name);
        else legacy.CrossFade(name, seconds);
    }

    /// <summary>The nearest navigation-mesh point within 5 units; the point itself when there is none.</summary>
    public Vector3 NavDestination(Vector3 p) => World.Navigation.SamplePosition(p, 5f, out var q) ? q : p;
}
