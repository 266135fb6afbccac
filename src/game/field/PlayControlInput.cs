using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// Field input and movement: taps and held touches turned into walks over the navigation mesh, the arrival and the
// stop, the move lock, the following pet, the restart of a reset event point and the hunting strike.
public partial class PlayControl
{
    /// <summary>How far from the navigation mesh a walk target is still moved onto it.</summary>
    public const float NavSnap = 5f;
    /// <summary>How far a held touch steers her with each renewal.</summary>
    public const float HeldStep = 1.3f;
    public const float TouchRayLength = 100f;
    public const int SeaRefusalText = 62;

    /// <summary>The message pop-up of the sea refusal while it is still open: the next contact shows no second one.</summary>
    private SceneObject? _seaPop;

    /// <summary>Play time, the pet's idle watch and the arrival; the arrival comes before the late step's touches.</summary>
    protected override void Update()
    {
        if (patMoving)
        {
            if (Live(patAgent))
            {
                if (patAgent.velocity.Length() < 0.1f)
                {
                    PatAnimation("idle");
                    patMoving = false;
                }
            }
            else patMoving = false;
        }

        if (dataSet != null) dataSet.playTime += World.Time.deltaTime;
        if (dataSet != null && shownBars.Old(dataSet)) SetHpBar();

        if (moving && Live(agent) && agent.Enabled && agent.remainingDistance == 0f)
        {
            var p = agent.Obj.Position;
            World.Log.Show("field", "arrived at " + Point(p));
            if (!EventRuns && StackEmpty && !joystickMode) ShowBottomBar();
            StopMoving();
        }
    }

    /// <summary>The touch state machine: a release is a tap; a touch held for 0.1 s steers.</summary>
    protected override void LateUpdate()
    {
        var input = World.Input;
        if (input.TouchUpThisFrame && playStart)
        {
            fieldMovingOk = false;
            fieldMovingOkChecking = false;
            FieldTouchMoving();
            return;
        }
        if (input.TouchHeld && playStart)
        {
            if (fieldMovingOk) FieldTouchMoving2();
            else if (!fieldMovingOkChecking)
            {
                fieldMovingOkChecking = true;
                Invoke(nameof(FieldTouchMoveOk), 0.1f);
            }
        }
    }

    public void FieldTouchMoveOk()
    {
        if (!fieldMovingOkChecking) return;
        fieldMovingOk = true;
        fieldMovingOkChecking = false;
    }

    /// <summary>The tap handler.</summary>
    public void FieldTouchMoving() => TouchHandler(held: false);

    /// <summary>The held-touch handler.</summary>
    public void FieldTouchMoving2() => TouchHandler(held: true);

    private void TouchHandler(bool held)
    {
        // The one gate says whether the field takes the touch; a released one it answers once for the frame.
        var gate = eventOperator?.Touches;
        if (gate == null || mainCamera == null) return;
        var answer = held ? gate.At(World.Input.TouchPosition) : gate.Tap();
        if (answer.Taker != TouchTaker.Field)
        {
            // The ray reached something that moves her nowhere (a blocking object): the tap still forgets the
            // point whose event ended with a reset.
            if (answer.Hit.collider != null && eventOperator != null && dataSet != null)
            {
                hit = answer.Hit;
                eventOperator.resetEventObj = null;
                dataSet.eventTouching = false;
            }
            return;
        }
        if (!held) gate.Acted(TouchTaker.Field);
        ray = mainCamera.ScreenPointToRay(World.Input.TouchPosition);
        hit = answer.Hit;
        var target = hit.obj;
        int layer = target.Layer;
        var ds = dataSet!;
        bool refused = false;
        if (target.Tag == "TouchEvent") target.SendMessage("DoMiniTalkEvent");
        if (target.Tag == "Sea" && ds.ridingMode)
        {
            if (ds.swimOK) ds.PlayFootSound(false);
            else
            {
                ShowSeaRefusal();
                refused = true;
            }
        }
        if (RestartResetEvent(hit.point)) refused = true;
        if (refused) return;
        ds.eventTouching = false;
        if (layer != PhysicsLayers.Ground && layer != PhysicsLayers.OtherGround) return;
        if (held) FieldTouchConstantMove(hit.point);
        else MoveToPoint(hit.point);
    }

    /// <summary>
    /// A tap within the reach of the point whose event ended with a reset starts it again; any tap forgets the
    /// point. True when the event started again.
    /// </summary>
    private bool RestartResetEvent(Vector3 touched)
    {
        var eo = eventOperator;
        if (eo == null || eo.resetEventObj == null || !PlayerPresent) return false;
        // The touch that started the point neither starts it again nor forgets it: the next touch may.
        if (eo.resetEventObj.GetComponent<EventLoader>() is { StartedByThisTouch: true }) return false;
        var point = RestartsResetEvent(touched);
        eo.resetEventObj = null;
        if (point == null) return false;
        World.Log.Show("field", "event point " + point.Name + " starts again");
        point.SendMessage("StartEvent");
        return true;
    }

    /// <summary>Info text 62 for a mount that cannot swim; one pop-up per contact, not one per frame.</summary>
    private void ShowSeaRefusal()
    {
        var u = ui;
        if (u == null) return;
        if (_seaPop != null && !_seaPop.IsRemoved && !_seaPop.IsRemoving && u.infoTextWindow == _seaPop && u.infoTextTouchClose) return;
        u.ShowInfoText(SeaRefusalText, true);
        _seaPop = u.infoPopWindowObj;
    }

    /// <summary>Walk to the touched point.</summary>
    public void MoveToPoint(Vector3 point)
    {
        if (joystickMode) return;
        HideBottomBar();
        PutTouchSign(point);
        movingDestination = point;
        World.Log.Show("field", "walk to " + Point(point));
        WalkSteps(setSpeed: !EventRuns);
    }

    /// <summary>Walk 1.3 units toward the touched point.</summary>
    public void FieldTouchConstantMove(Vector3 point)
    {
        if (joystickMode || playerTrans == null) return;
        HideBottomBar();
        var d = point - playerTrans.Position;
        d = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
        PutTouchSign(point);
        movingDestination = playerTrans.Position + d * HeldStep;
        World.Log.Show("field", "steer to " + Point(movingDestination));
        WalkSteps(setSpeed: true);
    }

    private void PutTouchSign(Vector3 point)
    {
        if (fieldTouchSignSample != null) World.Instantiate(fieldTouchSignSample, point, Quaternion.Identity);
    }

    /// <summary>The walk steps of touch movement, with the pet's touch rule.</summary>
    private void WalkSteps(bool setSpeed)
    {
        var ds = dataSet;
        if (ds == null) return;
        RunAnimation(ds);
        var pat = player?.patObj;
        if (!ds.ridingMode && Alive(pat))
        {
            GetTracingPat();
            if (Alive(tracingPat) && Live(patAgent) && !EventRuns && playerTrans != null
                && Vector3.Distance(playerTrans.Position, tracingPat!.Position) > 3f)
            {
                patAgent.stoppingDistance = 3f;
                patAgent.speed = ds.SetWalkSpeed();
                if (!patAgent.isOnNavMesh) PutBackOnMesh(patAgent, raise: true);
                patAgent.destination = NavDestination(movingDestination);
                Invoke(nameof(CheckPatRunAnimation), 0.1f);
            }
        }
        if (agent == null) return;
        if (setSpeed) agent.speed = ds.SetWalkSpeed();
        agent.destination = NavDestination(movingDestination);
        movingChecking = true;
        Invoke(nameof(SetMovingBool), 0.1f);
    }

    private void RunAnimation(DataSet ds)
    {
        if (player == null) return;
        if (ds.swimmingMode) player.Animate("swim", 0.2f);
        else if (ds.nowAnimationName != "run_1") player.Animate("run_1", 0f);
    }

    /// <summary>An agent off the mesh goes to the nearest mesh point (raised by its base offset when asked).</summary>
    private void PutBackOnMesh(NavMeshAgent a, bool raise)
    {
        var o = a.Obj;
        a.Enabled = false;
        o.Position = NavDestination(o.Position);
        if (raise && a.baseOffset != 0f) o.Position += new Vector3(0f, a.baseOffset * o.LocalScale.Y, 0f);
        a.Enabled = true;
    }

    public void SetMovingBool()
    {
        movingChecking = false;
        moving = !EventRuns;
    }

    /// <summary>The nearest point of the navigation mesh within 5 units of <paramref name="p"/>, over all areas; <paramref name="p"/> itself when there is none.</summary>
    public Vector3 NavDestination(Vector3 p) => World.Navigation.SamplePosition(p, NavSnap, out var q) ? q : p;

    /// <summary>Stops the player and the pet; the move lock holds 0.22 s unless the joystick is held.</summary>
    public void StopMoving()
    {
        if (!PlayerPresent) return;
        var ds = dataSet;
        bool riding = ds != null && ds.ridingMode;
        var pat = player?.patObj;
        bool hasPat = Alive(pat);
        if (hasPat && !riding && pat!.GetComponent<NavMeshAgent>() is { } patNav)
        {
            if (!patNav.isOnNavMesh) PutBackOnMesh(patNav, raise: false);
            patNav.destination = NavDestination(pat.Position);
        }

        if ((EventRuns && !StackEmpty) || !joystickPressing)
        {
            if (!attackMotion && player != null && ds != null)
            {
                if (ds.swimmingMode)
                {
                    // A swimming mount keeps its own animation.
                    if (!ds.swimOK) player.Animate("swim", 0.2f);
                }
                else
                {
                    player.Animate("idle_standing", 0.2f);
                    if (hasPat && !riding) CrossFadePet(pat!, "idle", 0.1f);
                }
            }
            moving = false;
            movingChecking = true;
            Invoke(nameof(SetMovingCheckBool), 0.22f);
        }

        if (Live(agent))
        {
            agent.Enabled = false;
            agent.Obj.Position = NavDestination(agent.Obj.Position);
            agent.Enabled = true;
            agent.destination = NavDestination(playerTrans!.Position);
        }
        fieldMovingOk = false;
        fieldMovingOkChecking = false;
    }

    public void SetMovingCheckBool()
    {
        movingChecking = false;
        attackMotion = false;
    }

    /// <summary>A window closed: a touch held across it waits again before it steers.</summary>
    public void ClosePanelCheck()
    {
        fieldMovingOk = false;
        fieldMovingOkChecking = false;
    }

    /// <summary>The hunting strike: she stops and strikes; field moves are refused for 1.5 s.</summary>
    public void AttackMotion()
    {
        if (PlayerPresent) ui?.MiniTalkWindow(playerObj!, "163");
        if (Live(agent) && agent.Enabled && playerTrans != null) agent.destination = NavDestination(playerTrans.Position);
        moving = false;
        movingChecking = true;
        Invoke(nameof(SetMovingCheckBool), 1.5f);
        attackMotion = true;
        player?.Animate("attack_1", 0.1f);
        World.Log.Show("field", "hunting strike");
    }

    // ---- the following pet ----

    public void GetTracingPat()
    {
        if (Alive(tracingPat)) return;
        tracingPat = null;
        var pat = player?.patObj;
        if (Alive(pat)) tracingPat = pat;
        if (tracingPat != null) patAgent = tracingPat.GetComponent<NavMeshAgent>();
    }

    public void CheckPatRunAnimation()
    {
        Invoke(nameof(PatMovingCheck), 0.2f);
        GetTracingPat();
        if (!Alive(tracingPat) || !Live(patAgent) || !(patAgent.velocity.Length() > 0f)) return;
        var legacy = tracingPat!.GetComponent<LegacyAnimation>();
        if (legacy != null) legacy.Play("run");
        else tracingPat.GetComponent<Animator>()?.Play("run");
    }

    public void PatMovingCheck() => patMoving = true;

    public void PatAnimation(string s)
    {
        GetTracingPat();
        if (!Alive(tracingPat)) return;
        var legacy = tracingPat!.GetComponent<LegacyAnimation>();
        if (legacy == null) tracingPat.GetComponent<Animator>()?.Play(s);
        else legacy.Play(s);
    }

    private static void CrossFadePet(SceneObject pat, string state, float seconds)
    {
        var animator = pat.GetComponent<Animator>();
        if (animator != null) animator.CrossFade(state, seconds);
        else pat.GetComponent<LegacyAnimation>()?.CrossFade(state, seconds);
    }

    /// <summary>The point whose event ended with a reset when a tap at <paramref name="touched"/> starts it again, else null.</summary>
    internal SceneObject? RestartsResetEvent(Vector3 touched)
    {
        var point = eventOperator?.resetEventObj;
        if (point == null || point.IsRemoved || point.IsRemoving || !PlayerPresent || point.GetComponent<EventLoader>() is { StartedByThisTouch: true }) return null;
        float r = 0f;
        var sphere = point.GetComponent<SphereCollider>();
        if (sphere != null) r = sphere.radius;
        else if (point.GetComponent<BoxCollider>() is { } box) r = box.size.X / 2f;
        var at = point.Position;
        return Vector3.Distance(new Vector3(touched.X, at.Y, touched.Z), at) < 0.1f + r * point.LocalScale.X ? point : null;
    }

    /// <summary>
    /// Something on her way stopped her touch walk short of its point (a sign board): the bar the walk took away comes
    /// back as at an arrival, unless a holder of the field hides it.
    /// </summary>
    public void WalkCutShort()
    {
        if (joystickMode || bottomBarCanvasGroup is not { blocksRaycasts: false }) return;
        if (eventOperator != null && (eventOperator.Holds.Hidden & HudParts.Bar) != 0) return;
        ShowBottomBar();
    }

    private bool EventRuns => eventOperator != null && eventOperator.eventOperating;

    private bool StackEmpty => ui == null || ui.panelList.Count == 0;

    // Hidden for a rest counts as absent: nothing of the HUD moves her until she is given back.
    private bool PlayerPresent => Alive(playerObj) && playerObj.ActiveInHierarchy;

    private static bool Alive([NotNullWhen(true)] SceneObject? o) => o != null && !o.IsRemoved && !o.IsRemoving;

    /// <summary>An agent whose object is still there (switched on or not).</summary>
    private static bool Live([NotNullWhen(true)] NavMeshAgent? a) => a != null && !a.Obj.IsRemoved;

    private static string Point(Vector3 p) => "(" + Num.Text(MathF.Round(p.X, 2)) + ", " + Num.Text(MathF.Round(p.Y, 2)) + ", " + Num.Text(MathF.Round(p.Z, 2)) + ")";
}
