using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

// Camera direction: the follow at the remembered offset, the glides of "CameraMovement" and "CameraView", the
// field-of-view changes with the wide approach, the event shake and the colour fade.
public partial class EventOperator
{
    /// <summary>The camera's view (its sight, how wide, the shake), which the battle shares.</summary>
    public CameraState View => _view ??= CameraState.Of(Obj);
    private CameraState? _view;

    /// <summary>The target of the current glide.</summary>
    public SceneObject? cameraTargetObj;
    /// <summary>A "CameraMovement" glide runs.</summary>
    public bool cameraMoving;
    /// <summary>After arrival the camera keeps to the glide target every frame (until the event end).</summary>
    public bool setCameraPostionAfterMoving;
    /// <summary>The field of view a glide aims for; the normal view until a glide sets another.</summary>
    public float targetSight = 17f;
    /// <summary>The glide widens the view (it started narrower than the normal view).</summary>
    public bool zoom;
    /// <summary>Slow motion at the end of a wide approach.</summary>
    public bool wideSlow;
    /// <summary>A "CameraView" glide runs.</summary>
    public bool lookingAtCameraTarget;
    /// <summary>The point the camera looks at during "CameraView".</summary>
    public Vector3 lookingDestination;
    /// <summary>The point "CameraView" glides to.</summary>
    public Vector3 nowLookingPoint;
    /// <summary>Where the camera stood when the last "CameraView" toward a named point began.</summary>
    public Vector3 iniCameraPoint;

    private Camera? boundCamera;

    private Camera? Lens
    {
        get
        {
            if (cameraObj == null || cameraObj.IsRemoved) return null;
            if (boundCamera == null || boundCamera.Obj != cameraObj) boundCamera = cameraObj.GetComponent<Camera>();
            return boundCamera;
        }
    }

    private bool CameraLive => cameraObj != null && !cameraObj.IsRemoved;

    /// <summary>The target's position plus the camera offset, plus the wide step back during the wide approach.</summary>
    public Vector3 SetCameraDestination(SceneObject tObj)
    {
        return CameraState.Destination(cameraObj, tObj, rCameraPositionWithPlayerObj, View.wideApproach);
    }

    private void CameraFollow()
    {
        if (!cameraTraceToPlayer || View.eventShaking || lookingAtCameraTarget || !CameraLive) return;
        if (playerObj == null || playerObj.IsRemoved) return;
        cameraObj!.Position = SetCameraDestination(playerObj);
    }

    /// <summary>The full-screen colour fade: a colour "r,g,b,a" over the seconds, both as given.</summary>
    public void ScreenColorEffect(string colorInfo, string fTime)
    {
        if (UI != null)
        {
            UI.PutBlackFadeScreen(colorInfo, fTime);
            World.Log.Info("camera", $"colour fade to {colorInfo} over {fTime} s");
        }
        else World.Log.Warn("no window service for the colour fade");
    }

    // ---- "CameraMovement" ----

    private void CameraMovement()
    {
        var lens = Lens;
        targetSight = View.basicSight;
        zoom = lens != null && lens.fieldOfView < View.basicSight;
        var name = Field(1);
        var change = Field(2);
        var keep = Field(3);
        var target = name == "self" ? nowEventPoint : World.Find(name);
        if (target == null || target.IsRemoved || lens == null)
        {
            World.Log.Warn($"{Where()}: {(lens == null ? "no camera is bound" : $"no object '{name}' to glide to")}; the script goes on");
            DoNextEvent();
            return;
        }
        cameraTargetObj = target;
        cameraTraceToPlayer = false;
        if (nowBattle && name == "playerObj") targetSight = View.basicSight;
        else if (change != "check")
        {
            if (Num.TryParse(change, out float d) && float.IsFinite(d)) targetSight = View.basicSight + d;
            else World.Log.Warn($"{Where()}: field-of-view change '{change}' is not a number; the normal view is the aim");
        }
        else
        {
            WideCheck();
            if (dataSet != null && dataSet.swimmingMode && !dataSet.ridingMode) SetSwitch(StorySwitches.SeaEvent, true);
        }
        setCameraPostionAfterMoving = keep != "0";
        cameraMoving = true;
        _glideRun = RunNumber;
        World.Log.Show("camera", $"glide to {target.Name}, field of view {Num.Text(targetSight)}", "glides");
    }

    /// <summary>The approach check of the ordinary encounter: a wide-screen enemy gets the wide, slowing approach.</summary>
    private void WideCheck()
    {
        var loader = nowEventPoint?.GetComponent<EventLoader>();
        if (loader == null || loader.eventName != EventLoader.EncounterScript) return;
        var enemy = loader.enemyObj;
        var description = enemy != null && !enemy.IsRemoved ? enemy.GetComponent<Obj_basic>() : null;
        if (description == null || !description.wideScreenBattle) return;
        dataSet?.PlaySound("heavyWind");
        targetSight = 30f;
        wideSlow = true;
        View.ApproachWide(true);
    }

    /// <summary>The glide and field-of-view step of the frame.</summary>
    public void CameraMove()
    {
        if (cameraMoving)
        {
            var lens = Lens;
            var target = cameraTargetObj;
            if (target == null || target.IsRemoved || lens == null)
            {
                Arrive(lens, clearWide: false);
                return;
            }
            var dest = SetCameraDestination(target);
            Widing(lens);
            var camera = cameraObj!;
            float d = Vector3.Distance(camera.Position, dest);
            if (d <= 0.05f)
            {
                Arrive(lens, clearWide: true);
                return;
            }
            if (d < 0.3f && wideSlow) Holds.SetTimeScale(this, 0.2f);
            var step = (dest - camera.Position) * (World.Time.deltaTime * 7f);
            var move = step.Length() < d ? step : step / 7f;
            // At a high time scale even the short step would pass the goal and swing ever wider.
            if (move.Length() >= d) move = dest - camera.Position;
            camera.Position += move;
            return;
        }
        if (!setCameraPostionAfterMoving) return;
        var kept = cameraTargetObj;
        if (kept == null || kept.IsRemoved)
        {
            setCameraPostionAfterMoving = false;
            return;
        }
        if (CameraLive) cameraObj!.Position = SetCameraDestination(kept);
    }

    private void Arrive(Camera? lens, bool clearWide)
    {
        Holds.FreeTimeScale();
        wideSlow = false;
        if (lens != null) lens.fieldOfView = targetSight;
        cameraMoving = false;
        if (clearWide) View.ApproachWide(false);
        World.Log.Show("camera", "glide arrived");
        DoNextEventOfRun(_glideRun, "the camera's glide");
    }

    /// <summary>The field of view's step toward the glide's aim.</summary>
    public void Widing() { if (Lens is { } lens) Widing(lens); }

    private void Widing(Camera lens)
    {
        float dt = World.Time.deltaTime;
        if (View.wideApproach)
        {
            if (lens.fieldOfView < targetSight) lens.fieldOfView += 160f * dt;
        }
        else if (zoom)
        {
            if (lens.fieldOfView < targetSight) lens.fieldOfView += 60f * dt;
            else lens.fieldOfView = targetSight;
        }
        else
        {
            if (lens.fieldOfView > targetSight) lens.fieldOfView -= 80f * dt;
            else lens.fieldOfView = targetSight;
        }
    }

    // ---- "CameraView" ----

    private void CameraView()
    {
        var lens = Lens;
        var lookName = Field(1);
        var pointName = Field(2);
        var look = World.Find(lookName);
        var point = pointName == "iniCameraPoint" ? null : World.Find(pointName);
        if (lens == null || look == null || (pointName != "iniCameraPoint" && point == null))
        {
            World.Log.Warn($"{Where()}: {(lens == null ? "no camera is bound" : look == null ? $"no object '{lookName}' to look at" : $"no object '{pointName}' to glide to")}; the script goes on");
            DoNextEvent();
            return;
        }
        lens.fieldOfView = targetSight;
        lookingDestination = look.Position;
        if (point != null)
        {
            nowLookingPoint = point.Position;
            iniCameraPoint = cameraObj!.Position;
            if (!viewedAway) viewAwayRotation = cameraObj.Rotation;
            viewedAway = true;
        }
        else
        {
            nowLookingPoint = iniCameraPoint;
            viewedAway = false;
        }
        cameraTraceToPlayer = false;
        lookingAtCameraTarget = true;
        _viewRun = RunNumber;
        World.Log.Show("camera", $"glide to {pointName} looking at {lookName}", "glides");
    }

    // A "CameraView" took the camera to a point and has not glided back; how the camera was turned before it.
    private bool viewedAway;
    private Quaternion viewAwayRotation;

    /// <summary>
    /// The event's end gives the field camera back to her when a "CameraView" took it and never glided back: the
    /// glide stops and the camera turns back as it was, so the follow places it behind her and taps reach the ground.
    /// </summary>
    private void GiveCameraBack()
    {
        if (!viewedAway) return;
        viewedAway = false;
        lookingAtCameraTarget = false;
        if (!CameraLive) return;
        cameraObj!.Rotation = viewAwayRotation;
        World.Log.Info("camera", "the event's end gives the field camera back to her");
    }

    private void CameraViewStep()
    {
        if (!lookingAtCameraTarget) return;
        if (!CameraLive)
        {
            lookingAtCameraTarget = false;
            DoNextEventOfRun(_viewRun, "the \"CameraView\" arrival");
            return;
        }
        var camera = cameraObj!;
        camera.LookAt(lookingDestination);
        if (Vector3.Distance(camera.Position, nowLookingPoint) > 0.5f)
        {
            var move = (nowLookingPoint - camera.Position) * (World.Time.deltaTime * 5f);
            camera.Position += move;
            return;
        }
        lookingAtCameraTarget = false;
        DoNextEventOfRun(_viewRun, "the \"CameraView\" arrival");
    }

    // ---- the event shake ----

    /// <summary>The command "ShakeEffect": field 1 the power, field 2 the seconds; the script goes on at once.</summary>
    public void Shake()
    {
        float power = Number(1, 0f);
        float seconds = Number(2, 0f);
        StartShake(cameraTargetObj, power, seconds);
        DoNextEvent();
    }

    /// <summary>The same shake around <paramref name="nowTargetObj"/>.</summary>
    public void Shake(SceneObject? nowTargetObj, float power, float times) => StartShake(nowTargetObj, power, times);

    private void StartShake(SceneObject? target, float power, float seconds)
    {
        var battle = GetComponent<BattleSystem>();
        if (battle == null)
        {
            World.Log.Warn($"manager object '{Obj.Path}' has no BattleSystem; the camera does not shake");
            return;
        }
        // A battle's camera target is the battle's: a floor plate's shake in a target choice would take the enemies off
        // the screen, and the spell would land where the camera looks.
        if (!battle.battleStart) battle.cameraTargetObj = target;
        battle.rCameraPositionWithPlayerObj = rCameraPositionWithPlayerObj;
        View.EventShake(true);
        Invoke(nameof(ShakeOff), seconds);
        battle.ShakeScreen(power, seconds);
        World.Log.Show("camera", $"shake, power {Num.Text(power)} for {Num.Text(seconds)} s");
    }

    /// <summary>Ends the event shake; the camera stands at the shake's centre again.</summary>
    public void ShakeOff()
    {
        var battle = GetComponent<BattleSystem>();
        if (battle != null)
        {
            View.EventShake(false);
            // The shake's own last step may not have come before this call; outside a battle nothing else puts
            // the camera back on its centre.
            var centre = battle.cameraTargetObj ?? playerObj;
            if (!nowBattle && CameraLive && centre != null && !centre.IsRemoved) cameraObj!.Position = SetCameraDestination(centre);
        }
        View.EventShake(false);
    }
}
