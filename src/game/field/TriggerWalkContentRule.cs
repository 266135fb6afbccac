using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// The play pass's walks: in each field scene, from a place she is put on the ground that reaches it, she is walked
/// as a player walks her (taps on the ground toward it, her agent on the ground the game builds) into every trigger
/// she must walk into, and the trigger must answer: a gate asks for its scene, a warp puts her at its target, an
/// event point or merchant starts (that one, not another on the same spot), a step volume takes her body in. The
/// other triggers stand switched off during a walk, but those whose volumes meet its own, so only a point on the same
/// spot can answer in its place. A trigger the walking rules told already is not walked to.
/// </summary>
public sealed class TriggerWalkContentRule : ContentRule
{
    /// <summary>The game time a walk to one trigger may take, its taps and her steps together.</summary>
    public const float WalkSeconds = 40f;

    public override void Play(ContentRuleContext context)
    {
        var walk = WalkCheck.Of(context);
        // What each scene is walked on is found first, in the check's world; then each scene is walked in worlds
        // of its own, several at once, told in the scenes' order. A scene too large to walk whole is walked until
        // its play budget is spent (told once, at the scene).
        var scenes = new List<(string scene, NavGround ground, List<WalkTrigger> triggers, IReadOnlyList<WalkPlace> places)>();
        foreach (var scene in context.Scenes.ToList())
        {
            if (!context.Pack.BuildList.Contains(scene) || walk.Ground(scene) is not { } ground) continue;
            var triggers = walk.Triggers(scene);
            if (triggers.Count > 0) scenes.Add((scene, ground, triggers, walk.Places(scene)));
        }
        PlayAhead.InTurn(context, scenes, s => s.scene, (s, trial) => Walk(context, s.scene, s.ground, s.triggers, s.places, trial));
    }

    private static void Walk(ContentRuleContext context, string scene, NavGround ground, List<WalkTrigger> triggers, IReadOnlyList<WalkPlace> places, PlayTrial trial)
    {
        var parts = new List<int>();
        PlayedScene? played = null;
        // A point told as starting in another's place is that one fault, not walked to again.
        var told = new HashSet<string>(StringComparer.Ordinal);
        // Copies written at one path play as the first of them: one walk answers for all.
        var walked = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in triggers)
        {
            if (context.Reported(t.Obj) || told.Contains(t.Obj.Path) || !walked.Add(t.Obj.Path)) continue;
            ground.Reaching(t.Volume, WalkBodies.Heroine, parts);
            var from = places.FirstOrDefault(p => parts.Contains(ground.PartAt(p.At, p.Snap, out _)));
            if (from == null) continue;
            var switches = StartSwitches(t.Obj.GetComponent<EventLoader>());
            if (played == null || switches != null) played = PlayedScene.Enter(context, scene, trial, before: switches);
            // Only the field walks her by taps on the ground; the house's points answer its room objects.
            if (played == null || played.Player == null || played.Events?.UI?.playUI == null) break;
            var result = WalkInto(played, t, triggers, from);
            if (result.Ground is { } g)
            {
                // A tap that walks her nowhere is one fault of the scene, whatever she was walking to: no walk
                // of the scene is tried after it.
                played.Error(played.Written(g) ?? t.Obj, result.Error!);
                break;
            }
            else if (result.Error is { } error) played.Error(t.Obj, error);
            if (result.Instead is { } other) told.Add(other);
            if (result.Dirty) played = null;
        }
    }

    // A point that starts on switches is walked to with them as it needs them (which road turns them on is the
    // roads' to judge): set before the entry, which reads them.
    private static Action<PlayedScene>? StartSwitches(EventLoader? point)
    {
        if (point == null || point.startSwitch == 0 && point.startSwitchsIfAllOn.Count == 0 && point.startSwitchsIfOneOn.Count == 0 && point.noStartSwitchNum == 0) return null;
        return s =>
        {
            if (s.Ds is not { } ds) return;
            var list = ds.switchList;
            foreach (int n in point.startSwitchsIfAllOn.Concat(point.startSwitchsIfOneOn).Append(point.startSwitch))
                if (n > 0 && n < list.Length) list[n] = true;
            if (point.noStartSwitchNum > 0 && point.noStartSwitchNum < list.Length) list[point.noStartSwitchNum] = false;
        };
    }

    private readonly record struct Walked(string? Error, bool Dirty, SceneObject? Ground = null, string? Instead = null);

    private static Walked WalkInto(PlayedScene s, WalkTrigger t, List<WalkTrigger> all, WalkPlace from)
    {
        var w = s.World;
        var obj = s.Played(t.Obj.Path);
        var player = s.Player!;
        if (obj == null || !obj.ActiveInHierarchy) return new(null, false);
        var road = $"walked from {from.By}";
        var point = obj.GetComponent<EventLoader>();
        var ds = s.Ds;
        if (ds == null) return new(null, false);
        // One that may not start even with its switches (its pet, a delay, its return) is no walk's to judge.
        if (point != null && (!point.MayStartByTrigger() || !point.AnytimeChecking())) return new(null, false);

        // Every other trigger off but those on the same spot (that hold her where she stands in this one), and her on the place.
        var her = player.GetComponent<CapsuleCollider>() is { } capsule ? WalkBody.Of(capsule) : WalkBodies.Heroine;
        var goal = Goal(w, t.Volume);
        var off = new List<Collider>();
        var byPath = s.PlayedByPath();
        foreach (var other in all)
        {
            if (other.Obj == t.Obj || other.Volume.Holds(her, goal) || !byPath.TryGetValue(other.Obj.Path, out var o)) continue;
            foreach (var c in o.GetComponents<Collider>())
                if (c.Enabled && c.isTrigger) { c.Enabled = false; off.Add(c); }
        }
        var agent = player.GetComponent<NavMeshAgent>();
        if (agent == null || !agent.Warp(from.At))
            player.Position = from.At;
        s.Step(2);
        s.ForgetAsked();
        if (s.Events is { } eo) eo.LastStarted = null;
        var start = player.Position;
        var body = player.GetComponent<Collider>();
        var volumes = obj.GetComponents<Collider>().ToArray();
        bool touched = false;
        Func<bool> answered = obj.GetComponent<MapGate>() is { } gate ? () => s.Asked.Contains(gate.MapName)
            : obj.GetComponent<InstantWarp>() is { target: { } target } ? () => Vector3.Distance(player.Position, target.Position) < 1.5f
            : point != null ? () => s.Events?.LastStarted != null
            : () => touched;
        bool Done()
        {
            if (body != null)
                foreach (var v in volumes)
                    if (v.Enabled && w.Physics.Overlapping(v, body)) touched = true;
            return answered();
        }
        var walked = PlayedWalk.To(s, goal, Done, WalkSeconds);
        if (walked.Error == null && !Done()) s.StepUntil(Done, 1f);
        foreach (var c in off) c.Enabled = true;
        // A walk that started no event leaves the scene as a player finds it once the field takes taps again (a
        // gate's refused load undoes its road): the next walk goes on in it; one that started an event enters afresh.
        bool dirty = s.Events?.LastStarted != null || !s.StepUntil(() => s.Touches?.At(PlayedWalk.Feet(s.Camera!, player.Position)).Taker == TouchTaker.Field, 3f);
        if (walked.Ground is { } g) return new(walked.Error, dirty, g);
        if (point != null && s.Events?.LastStarted is { } running && running != obj)
            return new($"{t.What} volume: walking into it ({road}) starts '{running.Path}' instead, whose volume lies on the same spot; one of them never starts", dirty, Instead: running.Path);
        if (Done()) return new(null, dirty);
        var why = Why(obj, volumes);
        bool there = Vector3.Distance(player.Position, goal) < 0.5f;
        if (walked.Error != null && !touched && !there) return new($"{t.What} volume: no walk reaches it ({road}): {walked.Error}{why}", dirty);
        string answer = obj.GetComponent<MapGate>() is { } mg ? $"it never asks for its scene '{mg.MapName}'"
            : obj.GetComponent<InstantWarp>() is { target: { } tg } ? $"it never puts her at '{tg.Name}'"
            : point != null ? "its event never starts"
            : "her body never enters it";
        return new($"{t.What} volume: she walks into it ({road}) and {answer}{why}", dirty);
    }

    // What keeps a trigger from answering when she stands in it, when it shows in the content.
    private static string Why(SceneObject obj, Collider[] volumes)
    {
        var scale = obj.LossyScale;
        if (scale.X <= 0f || scale.Y <= 0f || scale.Z <= 0f) return $" (its object's scale is {Num.Text(scale.X)},{Num.Text(scale.Y)},{Num.Text(scale.Z)}: its volume has no size)";
        if (volumes.Length > 0 && volumes.All(c => !c.isTrigger)) return " (its collider is not a trigger: she is stopped by it, never inside it)";
        return "";
    }

    // The ground point she walks to: the nearest the volume's middle.
    private static Vector3 Goal(World w, TriggerVolume volume)
    {
        var (min, max) = volume.Bounds;
        var middle = (min + max) * 0.5f;
        return w.Navigation.SamplePosition(new Vector3(middle.X, min.Y, middle.Z), 10f, out var q) ? q : middle;
    }
}

/// <summary>Her walk as a player makes it: taps on the ground toward a point, each where the ground is drawn on the screen.</summary>
internal static class PlayedWalk
{
    /// <summary>What a walk came to: null when it ran, else why not; the object a tap on the way reached that is not ground.</summary>
    public readonly record struct Result(string? Error, SceneObject? Ground = null);

    public static Result To(PlayedScene s, Vector3 goal, Func<bool> done, float seconds)
    {
        var w = s.World;
        var player = s.Player!;
        var agent = player.GetComponent<NavMeshAgent>();
        var corners = new List<Vector3>();
        int frames = (int)(seconds / PlayedScene.Frame);
        int begun = w.Time.FrameCount;
        int refused = 0, still = 0;
        while (w.Time.FrameCount - begun < frames)
        {
            if (done()) return new(null);
            var gate = s.Touches;
            var camera = s.Camera;
            if (gate == null || camera == null) return new("the field takes no tap (no touch gate or camera)");
            // Her arrival, a fade or a window: a player waits until the field takes a tap (or finds no ground there).
            if (!s.StepUntil(() => done() || Ready(gate.At(Feet(camera, player.Position))), 3f))
                return new("the field takes no tap: " + gate.At(Feet(camera, player.Position)).Says);
            if (done()) return new(null);
            if (!w.Navigation.CalculatePath(player.Position, goal, corners)) return new("she stands off the walkable ground");
            var (tap, reached) = Aim(s, camera, gate, player.Position, corners);
            if (tap is not { } at)
            {
                if (reached is { } r)
                    return new($"a tap on the ground reaches '{r.Path}' (layer {r.Layer}), where the field never walks her (the walked ground is on layer {PhysicsLayers.Ground} or {PhysicsLayers.OtherGround})", r);
                return new("no tap on the screen reaches the ground on her way to it");
            }
            var before = player.Position;
            s.Tap(at);
            if (gate.LastTap.Acted != TouchTaker.Field)
            {
                // Her moves wait a moment after a walk, as a player finds: she taps again.
                if (++refused > 30) return new("the field never takes the tap: " + gate.LastTap.Answer.Says);
                s.StepFor(0.1f);
                continue;
            }
            refused = 0;
            s.StepUntil(() => done() || agent == null || agent.remainingDistance == 0f && agent.velocity == Vector3.Zero, 20f);
            if (Vector3.DistanceSquared(player.Position, before) < 0.01f && ++still > 2) return new($"her walk toward it stops short, at {Num.Text(MathF.Round(player.Position.X, 1))},{Num.Text(MathF.Round(player.Position.Z, 1))}");
        }
        return done() ? new(null) : new("her walk toward it takes too long");
    }

    // The layers of the objects that carry walked ground and a collider of their own.
    private static int GroundLayers(World w)
    {
        var surfaces = new List<NavMeshSurface>();
        int layers = 0;
        foreach (var r in w.Roots)
        {
            surfaces.Clear();
            r.GetComponentsInChildren(surfaces);
            foreach (var g in surfaces)
                if (g.Obj.GetComponent<Collider>() is { isTrigger: false }) layers |= 1 << g.Obj.Layer;
        }
        return layers;
    }

    private static bool Ready(TouchAnswer a) => a.Taker == TouchTaker.Field || a.Why == TouchGate.NoGround;

    internal static Vector2 Feet(Camera camera, Vector3 at)
    {
        var p = camera.WorldToScreenPoint(at);
        return new Vector2(p.X, p.Y);
    }

    // The screen point of the farthest point of her path that a tap reaches on walked ground; else what such a tap reaches.
    private static (Vector2?, SceneObject?) Aim(PlayedScene s, Camera camera, TouchGate gate, Vector3 from, List<Vector3> corners)
    {
        var w = s.World;
        SceneObject? reached = null;
        // Points along the path every half unit, from its end back to her.
        var points = new List<Vector3>();
        var a = from;
        foreach (var c in corners)
        {
            float len = Vector3.Distance(a, c);
            int n = Math.Max(1, (int)(len / 0.5f));
            for (int k = 1; k <= n; k++) points.Add(Vector3.Lerp(a, c, k / (float)n));
            a = c;
        }
        for (int i = points.Count - 1; i >= 0; i--)
        {
            var p = camera.WorldToScreenPoint(points[i]);
            if (p.Z < camera.nearClipPlane || p.X < 1 || p.Y < 1 || p.X > w.Screen.width - 1 || p.Y > w.Screen.height - 1) continue;
            var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            var answer = gate.At(at);
            if (answer.Taker != TouchTaker.Field || answer.Hit.collider == null)
            {
                // Drawn there but on a layer the field's ray passes through: the ground she cannot be walked on.
                if (answer.Why == TouchGate.NoGround && reached == null && GroundLayers(w) is var layers and not 0
                    && w.Physics.RaycastSolid(camera.ScreenPointToRay(at), PlayControl.TouchRayLength, layers, out var drawn)
                    && drawn.obj.GetComponentInParent<NavMeshSurface>() != null)
                    reached = drawn.obj;
                continue;
            }
            var hit = answer.Hit;
            if (hit.obj.Layer != PhysicsLayers.Ground && hit.obj.Layer != PhysicsLayers.OtherGround)
            {
                reached ??= hit.obj;
                continue;
            }
            var d = hit.point - points[i];
            if (d.X * d.X + d.Z * d.Z < 1f) return (at, null);
        }
        return (null, reached);
    }
}
