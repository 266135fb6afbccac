/*
 * Runs the script lines that move, animate, turn or re-face scene objects, then passes control to
 * the next line. A movement line is read into shared fields by TargetMovement, which starts the
 * agents or sets up a straight move or teleport; after 0.1 s moveStarting is set, and
 * MovingOperate then tests for arrival on each call and lets the script go on. An animation line
 * is likewise kept and played a moment later. Both delayed paths store the run number at their
 * start and hand it back when they continue. Turns and face changes finish within their own call.
 */
using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

// Scripted movement and animation: walks over the navigation mesh (one object or a numbered family), straight
// moves, teleports, their start and end animations, single animations, turns and the player's face.
public partial class EventOperator
{
    /// <summary>The late step watches the current movement.</summary>
    public bool moveStarting;
    /// <summary>The single object that moves.</summary>
    public SceneObject? movingTarget;
    /// <summary>0 walk, 1 straight move, 2 teleport.</summary>
    public int movingType;
    /// <summary>Destination of the single object.</summary>
    public Vector3 movingDestination;
    /// <summary>Speed in units per second (field 5).</summary>
    public float movingSpeed;
    /// <summary>Unit direction of a straight move.</summary>
    public Vector3 tranlateDirection;
    /// <summary>Distance to the destination after the last straight step; 0 before the first.</summary>
    public float pastDistance;
    /// <summary>The target's navigation agent was switched off for a straight move.</summary>
    public bool navOffForTranslate;
    /// <summary>The agent's stopping distance before the walk, restored at arrival.</summary>
    public float oriNavStopDistance;
    /// <summary>A family of objects walks.</summary>
    public bool multiMoving;
    /// <summary>The members of the walking family.</summary>
    public List<SceneObject> animList = new();
    /// <summary>Their destinations, in the same order.</summary>
    public List<Vector3> destinationList = new();

    /// <summary>
    /// The movement line as it was read; the end animation (field 7) is taken from here at arrival,
    /// when eventData may already be another list.
    /// </summary>
    private List<string> movingLine = new();

    /// <summary>
    /// Checks the line, then puts the playing off by 0.01 s; the script waits, because only the
    /// delayed Animate_Event path asks for the next line.
    /// </summary>
    private void AnimationLine()
    {
        if (eventData.Count < 6)
        {
            World.Log.Warn($"{Where()}: \"Animation\" needs fields 1 to 5; nothing plays and the script goes on");
            DoNextEvent();
            return;
        }
        // The list itself is kept, not copied. It outlives an event end in between, since EndEvent
        // puts a new list in eventData instead of emptying the old one.
        animationLine = eventData;
        // Taken now, not when the delay is over: a number read later could belong to a newer run.
        _animateRun = RunNumber;
        Invoke(nameof(Animate_Event), 0.01f);
    }

    /// <summary>
    /// The line that waits for Animate_Event; empty until the first "Animation" line, which is why
    /// that method checks the length again.
    /// </summary>
    private List<string> animationLine = new();

    /// <summary>The destination for a name: 1.5 in front of the player for "veziFront", else the named object's position.</summary>
    public Vector3 TargetMovementDestination(string s)
    {
        if (s == "veziFront" && playerObj != null && !playerObj.IsRemoved) return playerObj.Position + playerObj.Forward * 1.5f;
        var o = World.Find(s);
        if (o != null) return o.Position;
        World.Log.Warn($"{Where()}: no object '{s}' to move to; the mover stays where it is");
        // A single mover sent to its own position has no distance to cover, so its movement ends
        // instead of hanging. With no mover at all the result is the origin.
        return movingTarget?.Position ?? Vector3.Zero;
    }

    /// <summary>The nearest navigation-mesh point within 5 of <paramref name="p"/>, or <paramref name="p"/> itself.</summary>
    public Vector3 NavDestination(Vector3 p) => NavPoint(p);

    /// <summary>
    /// Reads the line in order: the mover or family, the destination, the start animation, the
    /// mode. Walks start here; straight moves and teleports are only prepared, and MovingOperate
    /// changes the position.
    /// </summary>
    private void TargetMovement()
    {
        // Emptied for single movers too: MovingOperate also goes through animList when a lone
        // walker has vanished, and members left from an earlier family would hold up that ending.
        animList.Clear();
        destinationList.Clear();
        multiMoving = false;
        movingLine = eventData;
        _moveRun = RunNumber;
        var target = Field(1);
        var kind = Field(2);
        var destination = Field(3);
        var mode = Field(4);
        movingSpeed = Number(5, 0f);
        var start = eventData.Count > 6 ? eventData[6] : "";

        string name = "";
        // This range is empty (0 to -1) until FamilyRange fills it.
        int first = 0, last = -1;
        bool family = target.Contains('~', StringComparison.Ordinal) && FamilyRange(target, out name, out first, out last);
        if (family)
        {
            multiMoving = true;
            for (int i = first; i <= last; i++)
            {
                // With name "bird", range 1 to 3 and destination "spot", bird_1 goes to spot1,
                // bird_2 to spot2 and bird_3 to spot3; the mover's name has an underscore before
                // the number, the destination's has none.
                var member = Named(name + "_" + Num.Text(i));
                // A missing member is skipped before either list grows, so animList and
                // destinationList keep matching indexes, which StartFamilyWalk relies on.
                if (member == null) continue;
                animList.Add(member);
                destinationList.Add(TargetMovementDestination(destination + Num.Text(i)));
            }
        }
        else
        {
            movingTarget = target == "playerObj" ? playerObj : World.Find(target);
            if (movingTarget == null || movingTarget.IsRemoving)
            {
                World.Log.Warn($"{Where()}: no object '{target}' to move; it counts as arrived");
                movingTarget = null;
                DoNextEvent();
                return;
            }
            // Field 2 says how to read field 3: "0" means the name of an object or "veziFront",
            // anything else means coordinates such as "1,0,5".
            if (kind != "0")
            {
                if (TextValues.TryParseVector3(destination, out var p)) movingDestination = p;
                else World.Log.Warn($"{Where()}: destination '{destination}' is not three numbers joined by \",\"");
            }
            else movingDestination = TargetMovementDestination(destination);
        }

        if (start.Length > 0)
        {
            // The player's animations go through her Player component; other objects, and family
            // members, are faded directly.
            if (family) foreach (var m in animList) CrossFade(m, start);
            else if (movingTarget == playerObj) movingTarget!.GetComponent<Player>()?.Animate(start, 0.1f);
            else CrossFade(movingTarget!, start);
        }

        switch (mode)
        {
            case "0":
                if (family) StartFamilyWalk();
                else StartWalk(movingTarget!);
                movingType = 0;
                break;
            // Both modes move in a straight line; "1" turns the mover toward the destination
            // first, "3" keeps its facing.
            case "1" or "3" when !family:
                movingDestination = TargetMovementDestination(destination);
                var from = movingTarget!.Position;
                var towards = movingDestination - from;
                // Normalizing a zero vector would give NaN and spoil the position at the first
                // step, so a mover already there gets no direction. From (0,0,0) to (0,0,4) the
                // direction is (0,0,1).
                tranlateDirection = towards.LengthSquared() > 0f ? Vector3.Normalize(towards) : Vector3.Zero;
                var agent = movingTarget.GetComponent<NavMeshAgent>();
                // The agent is off while MovingOperate sets the position itself; EndStraightMove
                // switches it on again.
                if (agent != null) agent.Enabled = false;
                if (mode == "1") movingTarget.TurnToward(movingDestination);
                // Zero marks that no step was made yet, so the first step is accepted without a
                // comparison.
                pastDistance = 0f;
                navOffForTranslate = true;
                movingType = 1;
                break;
            case "2" when !family:
                // Only the type is set; the jump itself happens in the default case of
                // MovingOperate.
                movingType = 2;
                break;
            default:
                World.Log.Warn($"{Where()}: movement mode '{mode}' is none of 0 to 3{(family ? " for one object (a family only walks)" : "")}; the script goes on");
                DoNextEvent();
                return;
        }

        if (waitCommandFromOutside)
        {
            // The flag serves one line only. The script goes on at once, and no watch is scheduled
            // for this movement.
            waitCommandFromOutside = false;
            DoNextEvent();
            return;
        }
        // MovingOperate takes a remaining distance of 0 for arrival, so a walker needs its path by
        // the time this delay is over.
        Invoke(nameof(SetTargetMovementAgent), 0.1f);
    }

    private void StartFamilyWalk()
    {
        for (int i = 0; i < animList.Count; i++)
        {
            var m = animList[i];
            var agent = m.GetComponent<NavMeshAgent>() ?? AddWalker(m);
            agent.Enabled = true;
            agent.destination = NavPoint(destinationList[i]);
            oriNavStopDistance = agent.stoppingDistance;
            // Arrival is tested as a remaining distance of exactly 0; an agent allowed to stop 0.5
            // short would never pass that test and the script would wait on.
            agent.stoppingDistance = 0f;
            agent.speed = movingSpeed;
        }
    }

    private void StartWalk(SceneObject target)
    {
        var agent = target.GetComponent<NavMeshAgent>() ?? AddWalker(target);
        agent.Enabled = true;
        if (!agent.isOnNavMesh)
        {
            // Off the mesh, the order is: agent off, object moved to the nearest mesh point, agent
            // on again, and only then a destination.
            agent.Enabled = false;
            target.Position = NavPoint(target.Position);
            if (agent.baseOffset != 0f)
            {
                // The mesh point is ground level, so the object is lifted by its scaled offset:
                // scale 2 and offset 0.5 raise it by 1.
                target.Position += new Vector3(0f, target.LocalScale.Y * agent.baseOffset, 0f);
                if (agent.radius < 0.1f && target.LocalScale.X < 50f) agent.radius = 0.1f;
            }
            agent.Enabled = true;
        }
        agent.destination = NavPoint(movingDestination);
        // Saved before the next line overwrites it, as MovingOperate puts this value back at
        // arrival.
        oriNavStopDistance = agent.stoppingDistance;
        agent.stoppingDistance = 0f;
        agent.speed = movingSpeed;
        var to = $"({Num.Text(movingDestination.X)}, {Num.Text(movingDestination.Y)}, {Num.Text(movingDestination.Z)})";
        World.Log.Show("event", $"{target.Name} walks to {to}", $"{UI?.Called(target) ?? Log.InWords(target.Name)} walks to {to}");
    }

    /// <summary>
    /// Gives an object without an agent one that is at full speed almost at once: at acceleration
    /// 800, a speed of 4 takes 0.005 s.
    /// </summary>
    private static NavMeshAgent AddWalker(SceneObject o)
    {
        var agent = o.AddComponent<NavMeshAgent>();
        agent.radius = 0.01f;
        agent.acceleration = 800f;
        agent.angularSpeed = 3000f;
        return agent;
    }

    /// <summary>The late step starts watching the movement.</summary>
    public void SetTargetMovementAgent() => moveStarting = true;

    /// <summary>The late-step watch of the movement: arrival ends it and the script goes on.</summary>
    public void MovingOperate()
    {
        var target = movingTarget;
        bool gone = target == null || target.IsRemoved || target.IsRemoving;
        // A lone walker that vanished also comes here: its animList is empty, so nothing is left
        // to wait for and the script goes on. Vanished straight movers and teleporters are caught
        // by the next check.
        if (movingType == 0 && (multiMoving || gone))
        {
            var end = movingLine.Count > 7 ? movingLine[7] : "";
            bool all = true;
            foreach (var m in animList)
            {
                var agent = m.IsRemoved ? null : m.GetComponent<NavMeshAgent>();
                // A member that is gone counts as arrived.
                if (agent == null || !agent.Enabled || agent.remainingDistance == 0f)
                {
                    if (agent != null && end.Length > 0) m.GetComponent<Animator>()?.CrossFade(end, 0.1f);
                }
                else all = false;
            }
            if (!all) return;
            // The state is cleared before the script goes on, because the next line may start
            // another movement and fill these same fields.
            multiMoving = false;
            moveStarting = false;
            animList.Clear();
            destinationList.Clear();
            DoNextEventOfRun(_moveRun, "the movement's arrival");
            return;
        }
        if (gone)
        {
            // A mover removed on its way would never arrive.
            World.Log.Warn($"{Where()}: the mover is gone; it counts as arrived");
            moveStarting = false;
            DoNextEventOfRun(_moveRun, "the movement's arrival");
            return;
        }
        switch (movingType)
        {
            case 0:
                var agent = target!.GetComponent<NavMeshAgent>();
                // No agent, or one switched off, counts as arrived, since neither could ever reach
                // the destination.
                if (agent != null && agent.Enabled && agent.remainingDistance != 0f) return;
                // StartWalk gave her agent the speed of the script line; her own walking speed
                // comes back here.
                if (target == playerObj && agent != null && dataSet != null) agent.speed = dataSet.SetWalkSpeed();
                moveStarting = false;
                if (agent != null) agent.stoppingDistance = oriNavStopDistance;
                World.Log.Show("event", $"{target.Name} arrives", $"{UI?.Called(target) ?? Log.InWords(target.Name)} arrives");
                MovingEndAnimationCheck();
                DoNextEventOfRun(_moveRun, "the movement's arrival");
                break;
            case 1:
                // Close enough: the mover stays where it stands, without a snap to the exact spot.
                if (Vector3.Distance(target!.Position, movingDestination) <= 0.1f)
                {
                    EndStraightMove(target);
                    return;
                }
                target.Position += tranlateDirection * (movingSpeed * World.Time.deltaTime);
                float d = Vector3.Distance(target.Position, movingDestination);
                // A step that brings the mover no nearer has passed the destination. With 0.2
                // left, speed 5 and a 0.1 s frame, the step is 0.5 and leaves it 0.3 beyond; 0.3
                // is not below 0.2, so it is set on the destination. At speed 0 this happens on
                // the second step.
                if (pastDistance == 0f || d < pastDistance)
                {
                    pastDistance = d;
                    return;
                }
                target.Position = movingDestination;
                EndStraightMove(target);
                break;
            default:
                var teleporter = target!.GetComponent<NavMeshAgent>();
                // Only an agent that was on is switched off for the jump and on again after it.
                // Its object is also drawn to the nearest mesh point; others land exactly on the
                // destination.
                bool switched = teleporter != null && teleporter.Enabled;
                if (switched) teleporter!.Enabled = false;
                target.Position = movingDestination;
                if (switched)
                {
                    target.Position = NavPoint(target.Position);
                    teleporter!.Enabled = true;
                }
                moveStarting = false;
                MovingEndAnimationCheck();
                DoNextEventOfRun(_moveRun, "the movement's arrival");
                break;
        }
    }

    /// <summary>
    /// Shared by both ends of a straight move, the near stop and the overshoot.
    /// </summary>
    private void EndStraightMove(SceneObject target)
    {
        moveStarting = false;
        if (navOffForTranslate)
        {
            var agent = target.GetComponent<NavMeshAgent>();
            if (agent != null) agent.Enabled = true;
            navOffForTranslate = false;
        }
        // Comes before the script goes on, as it reads movingLine and movingTarget, which the next
        // movement line replaces.
        MovingEndAnimationCheck();
        DoNextEventOfRun(_moveRun, "the movement's arrival");
    }

    /// <summary>The end animation of a single mover, when its line names one.</summary>
    public void MovingEndAnimationCheck()
    {
        // Fields 0 to 7 need a count above 7; a shorter line simply has no end animation. Families
        // play theirs in MovingOperate.
        var end = movingLine.Count > 7 ? movingLine[7] : "";
        var target = movingTarget;
        if (end.Length == 0 || target == null || target.IsRemoved) return;
        if (target == playerObj) target.GetComponent<Player>()?.Animate(end, 0.1f);
        else CrossFade(target, end);
    }

    private static void CrossFade(SceneObject o, string state)
    {
        // The Animator comes first, and LegacyAnimation is tried only without one; an object with
        // neither is left as it is.
        var animator = o.GetComponent<Animator>();
        if (animator != null) animator.CrossFade(state, 0.1f);
        else o.GetComponent<LegacyAnimation>()?.CrossFade(state, 0.1f);
    }

    /// <summary>The delayed step of an "Animation" line.</summary>
    public void Animate_Event()
    {
        var line = animationLine;
        if (line.Count < 6)
        {
            DoNextEventOfRun(_animateRun, "the animation");
            return;
        }
        // An unreadable fade becomes 0, a cut, and an unreadable speed becomes 1.
        float fade = Num.TryParse(line[4], out float f) ? f : 0f;
        float speed = Num.TryParse(line[5], out float s) ? s : 1f;
        World.Log.Info("event", $"{line[1]} plays {line[3]}");
        Animate(line[1], line[2], line[3], fade, speed);
    }

    /// <summary>Plays an animation on the player, a family, the running point ("self") or a named object; then the next line.</summary>
    public void Animate(string targetName, string type, string animName, float fade, float animSpeed)
    {
        if (targetName == "playerObj")
        {
            var avatar = playerObj != null && !playerObj.IsRemoved ? playerObj.GetComponent<Player>() : null;
            // For the player, type "0" means a cut whatever the fade says; for other objects it
            // selects the Animator, and the fade still counts.
            avatar?.Animate(animName, type == "0" ? 0f : fade);
            var animator = playerObj?.GetComponent<Animator>();
            if (animator != null) animator.speed = animSpeed;
        }
        else
        {
            var targets = new List<SceneObject>();
            if (FamilyRange(targetName, out var family, out int first, out int last))
            {
                // Numbers with no object are passed over without a warning.
                for (int i = first; i <= last; i++) if (World.Find(family + "_" + Num.Text(i)) is { } m) targets.Add(m);
            }
            else if ((targetName == "self" ? nowEventPoint : World.Find(targetName)) is { } one) targets.Add(one);
            else World.Log.Warn($"{Where()}: no object '{targetName}' to animate");
            foreach (var t in targets)
            {
                // Type "0" plays through the Animator, any other type through LegacyAnimation; a
                // target without the matching component is skipped.
                if (type == "0")
                {
                    var animator = t.GetComponent<Animator>();
                    if (animator == null) continue;
                    if (fade != 0f) animator.CrossFade(animName, fade);
                    else animator.Play(animName);
                    animator.speed = animSpeed;
                }
                else
                {
                    var clips = t.GetComponent<LegacyAnimation>();
                    if (clips == null) continue;
                    clips.CrossFade(animName, fade);
                    var clip = clips[animName];
                    if (clip != null) clip.speed = animSpeed;
                }
            }
        }
        // Reached even when no target was found, so a wrong name cannot stop the script.
        DoNextEventOfRun(_animateRun, "the animation");
    }

    /// <summary>
    /// The yaw replaces the whole rotation, so any pitch or roll is lost; an unknown object is
    /// passed over and the script goes on.
    /// </summary>
    private void RotationLine()
    {
        var name = Field(1);
        var o = name == "playerObj" ? playerObj : World.Find(name);
        if (o != null && !o.IsRemoved)
        {
            float yaw = Number(2, 0f);
            o.Rotation = Rotations.Euler(0f, yaw, 0f);
            World.Log.Info("event", $"{o.Name} turned to yaw {Num.Text(yaw)}");
        }
        DoNextEvent();
    }

    private void LookAtLine()
    {
        var o = Named(Field(1));
        var targetName = Field(2);
        // Two words stand for the running event point; other names are looked up as objects.
        var target = targetName is "nowEventPoint" or "nowEvent" ? nowEventPoint : Named(targetName);
        if (o != null && target != null)
        {
            o.TurnToward(target.Position);
            World.Log.Info("event", $"{o.Name} turns toward {target.Name}");
        }
        DoNextEvent();
    }

    private void SetPlayerFace()
    {
        var head = playerObj?.Find("head")?.GetComponent<MeshRenderer>();
        var path = "Character/vezi_face_" + Field(1);
        // Existence is asked first, so an unknown face gives null, and setting null below clears
        // her face.
        var face = World.Resources.Exists<Texture>(path) ? World.Resources.Load<Texture>(path) : null;
        var material = head?.material;
        if (material != null)
        {
            // Both slots take the same picture, so the lit and the glowing face stay alike.
            material.SetTexture("_MainTex", face);
            material.SetTexture("_EmissionMap", face);
            World.Log.Info("event", face != null ? $"her face {path}" : $"her face cleared: no texture {path}");
        }
        else World.Log.Warn($"{Where()}: the player has no child \"head\" with a material for her face");
        DoNextEvent();
    }
}
