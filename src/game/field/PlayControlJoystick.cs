using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

// The joystick's movement half: turn to the joystick's yaw, probe the ground one unit ahead and walk a step.
public partial class PlayControl
{
    /// <summary>The length of the probe down from one unit above the point ahead.</summary>
    public const float ProbeLength = 3f;

    private JoystickButton? JoystickComponent => joystick != null && !joystick.IsRemoved ? joystick.GetComponent<JoystickButton>() : null;

    /// <summary>Turns her to <paramref name="angle"/> (absolute yaw, degrees) and, when the way ahead is open, walks her one unit.</summary>
    public void MoveToPointByJoystick(float angle)
    {
        if (homing || tutoring || !PlayerPresent || playerTrans == null) return;
        if (!attackMotion) playerTrans.Rotation = Rotations.Euler(0f, angle, 0f);
        movingDestination = playerTrans.Position + playerTrans.Forward;
        var ds = dataSet;
        var u = ui;
        if (movingChecking || attackMotion || ds == null || ds.setting || !joystickMode || EventRuns
            || u == null || u.panelList.Count > 0 || u.nowAnimatingPanel.Count > 0 || u.closing) return;

        if (!World.Physics.Raycast(movingDestination + Vector3.UnitY, -Vector3.UnitY, ProbeLength, l1 | l2 | l3 | l4, out hit)) return;
        var target = hit.obj;
        if (target.Tag == "Sea" && ds.ridingMode)
        {
            if (!ds.swimOK)
            {
                ShowSeaRefusal();
                return;
            }
            ds.PlayFootSound(false);
        }
        if (target.Layer == PhysicsLayers.EventPoint)
        {
            if (ds.eventTouching && ds.eventTouchingObj == target)
            {
                World.Log.Show("field", "event point " + target.Name + " starts again");
                target.SendMessage("StartEvent");
                return;
            }
        }
        else ds.eventTouching = false;
        MoveByJoystick(angle);
    }

    /// <summary>The joystick's walk step, with the pet's joystick rule.</summary>
    public void MoveByJoystick(float angle)
    {
        var ds = dataSet;
        if (ds == null) return;
        RunAnimation(ds);
        GetTracingPat();
        if (!ds.ridingMode && Alive(player?.patObj) && Alive(tracingPat) && Live(patAgent)
            && playerTrans != null && Vector3.Distance(playerTrans.Position, tracingPat!.Position) > 2f)
        {
            patAgent.stoppingDistance = 2f;
            patAgent.destination = NavDestination(movingDestination);
            Invoke(nameof(CheckPatRunAnimation), 0.1f);
        }
        if (!Live(agent)) return;
        agent.speed = ds.SetWalkSpeed();
        agent.destination = NavDestination(movingDestination);
        movingChecking = true;
        Invoke(nameof(SetMovingBool), 0.1f);
    }
}
