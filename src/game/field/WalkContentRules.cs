using System.Numerics;
using System.Reflection;
using Vezi.Game.Events;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// A trigger she must walk into (a gate, a step volume, an instant warp, an event point, a merchant) is judged by
/// where her body can stand: her agent walks the ground's polygons and her capsule reaches past their edges by its
/// radius, so a volume her body standing there never touches can never be walked into. And the ground may fall
/// into parts she cannot walk between: every such trigger lies by a part she is put on (the start point, a gate's
/// arrival, a script's or a story hook's arrival, an instant warp's target she can walk into). Ground she is never
/// put on is fine; a trigger only by it is an error naming both.
/// </summary>
public sealed class WalkReachContentRule : WalkingContentRule
{
    private protected override void CheckWalking(ContentRuleContext context, WalkBody body, WalkCheck walk)
    {
        var parts = new List<int>();
        foreach (var scene in context.Scenes)
        {
            if (walk.Ground(scene) is not { } ground) continue;
            var triggers = walk.Triggers(scene);
            var reached = new List<List<int>>(triggers.Count);
            // The instant warps she may walk into from each part.
            var warpsFrom = new Dictionary<int, List<InstantWarp>>();
            foreach (var t in triggers)
            {
                float gap = ground.Reaching(t.Volume, body, parts);
                reached.Add(new List<int>(parts));
                if (t.Warp is { target: not null } w)
                    foreach (int part in parts)
                    {
                        if (!warpsFrom.TryGetValue(part, out var list)) warpsFrom[part] = list = new();
                        list.Add(w);
                    }
                if (parts.Count > 0) continue;
                var away = float.IsFinite(gap) ? Num.Text(MathF.Max(0.1f, MathF.Round(gap, 1))) : "far";
                context.Error(t.Obj, $"{t.What} volume lies {away} past the walkable ground: her body (radius {Num.Text(body.Radius)}) standing at the ground's edge never touches it; {t.Breaks}");
            }

            // The parts she is put on, then those an instant warp she can walk into from them puts her on.
            var put = new Dictionary<int, string>();
            var todo = new Queue<int>();
            void Put(int part, string by)
            {
                if (part >= 0 && put.TryAdd(part, by)) todo.Enqueue(part);
            }
            foreach (var place in walk.Places(scene))
                Put(ground.PartAt(place.At, place.Snap, out _), place.By);
            if (put.Count == 0) continue;
            while (todo.Count > 0)
                if (warpsFrom.TryGetValue(todo.Dequeue(), out var warps))
                    foreach (var w in warps) Put(ground.PartAt(w.target!.Position, Navigation.PlacementRadius, out _), $"the target of warp '{w.Obj.Path}'");
            for (int i = 0; i < triggers.Count; i++)
            {
                if (reached[i].Count == 0 || reached[i].Exists(put.ContainsKey)) continue;
                var t = triggers[i];
                var where = string.Join(", ", put.Values.Take(3));
                context.Error(t.Obj, $"{t.What} volume lies only by ground she can never reach (the ground of {ground.PartName(reached[i][0])}), apart from every place she is put ({where}); {t.Breaks}");
            }
        }
    }
}

/// <summary>
/// A scene whose ground falls into parts she cannot walk between, each with a place she is put: a road must join
/// them (a gate or warp from one, through any scenes, that puts her on the other), or what lies by one part is out of
/// reach from the other for good, though each part holds a place. Told, since a scene may be two halves on purpose.
/// </summary>
public sealed class GroundPartsContentRule : WalkingContentRule
{
    private protected override void CheckWalking(ContentRuleContext context, WalkBody body, WalkCheck walk)
    {
        // The parts of every scene, and where each trigger she walks into from a part puts her.
        var roads = new Dictionary<(string, int), HashSet<(string, int)>>();
        var parts = new List<int>();
        foreach (var scene in context.Scenes)
        {
            if (walk.Ground(scene) is not { } ground) continue;
            foreach (var t in walk.Triggers(scene))
            {
                (string, int)? to = t.Obj.GetComponent<MapGate>() is { } g && walk.Ground(g.MapName) is { } there && WalkPlaces.Place(context, g.MapName, g.warpPoint) is { } at
                    ? (g.MapName, there.PartAt(at, DataSet.ArrivalSnap, out _))
                    : t.Warp is { target: { } target } ? (scene, ground.PartAt(target.Position, Navigation.PlacementRadius, out _)) : null;
                if (to is not { Item2: >= 0 } end) continue;
                ground.Reaching(t.Volume, body, parts);
                foreach (int p in parts)
                {
                    if (!roads.TryGetValue((scene, p), out var set)) roads[(scene, p)] = set = new();
                    set.Add(end);
                }
            }
        }
        foreach (var scene in context.Scenes)
        {
            if (walk.Ground(scene) is not { } ground) continue;
            // The first place she is put on each part.
            var first = new Dictionary<int, WalkPlace>();
            foreach (var place in walk.Places(scene))
                if (ground.PartAt(place.At, place.Snap, out _) is >= 0 and var part) first.TryAdd(part, place);
            if (first.Count < 2) continue;
            var list = first.ToList();
            for (int i = 1; i < list.Count; i++)
            {
                var (b, place) = list[i];
                for (int k = 0; k < i; k++)
                {
                    var (a, other) = list[k];
                    if (Joined(roads, (scene, a), (scene, b)) || Joined(roads, (scene, b), (scene, a))) continue;
                    var message = $"the ground falls into parts no road joins: {ground.PartName(a)}, where {other.By} puts her, and {ground.PartName(b)}, where {place.By} puts her; "
                        + "she cannot walk between them and no gate or warp of the pack leads from one to the other, so what lies by one is out of her reach from the other";
                    if (ground.PartObject(b) is { } at) context.Warn(at, message);
                    else place.Warn(context, message);
                    break;
                }
            }
        }
    }

    private static bool Joined(Dictionary<(string, int), HashSet<(string, int)>> roads, (string, int) from, (string, int) to)
    {
        var seen = new HashSet<(string, int)> { from };
        var todo = new Queue<(string, int)>();
        todo.Enqueue(from);
        while (todo.Count > 0)
        {
            var n = todo.Dequeue();
            if (n == to) return true;
            if (roads.TryGetValue(n, out var next))
                foreach (var m in next) if (seen.Add(m)) todo.Enqueue(m);
        }
        return false;
    }
}

/// <summary>
/// No place she is put lies inside a trigger that moves her on at once: a gate (she is carried on into its scene),
/// an instant warp (she is put at its target), a step volume a script of the scene waits on before it changes the
/// scene; and no instant warp's target lies inside its own volume, where she would stand and go nowhere.
/// </summary>
public sealed class ArrivalTriggerContentRule : WalkingContentRule
{
    private protected override void CheckWalking(ContentRuleContext context, WalkBody body, WalkCheck walk)
    {
        foreach (var scene in context.Scenes)
        {
            var moving = walk.Triggers(scene).Where(t => t.MovesOn.Length > 0).ToList();
            if (moving.Count == 0) continue;
            var ground = walk.Ground(scene);
            var index = new VolumeIndex(moving);
            var near = new List<int>();
            var here = new List<WalkPlace>(walk.Places(scene));
            foreach (var t in moving)
                if (t.Warp is { target: { } target } warp)
                    here.Add(new WalkPlace(target.Position, $"InstantWarp.target '{target.Path}'", warp.Obj, null, Navigation.PlacementRadius, warp));
            foreach (var place in here)
            {
                var foot = ground != null && ground.PartAt(place.At, place.Snap, out var q) >= 0 ? q : place.At;
                index.Near(foot, near);
                foreach (int i in near)
                {
                    var t = moving[i];
                    if (!t.Volume.Holds(body, foot)) continue;
                    if (place.Warp != null && place.Warp == t.Warp)
                        place.Report(context, $"{place.By} lies inside the warp's own volume: she is put back where she stands in it, and it never puts her elsewhere");
                    else
                        place.Report(context, $"{place.By} lies inside the {t.What} volume of '{t.Obj.Path}': she is {t.MovesOn} at once, as she arrives");
                    break;
                }
            }
        }
    }

    // The triggers by the cells of a coarse grid over the ground that their boxes meet, so a place looks only at those near it.
    private sealed class VolumeIndex
    {
        private const float Cell = 16f;
        private const int MostCells = 256;
        private readonly Dictionary<(int, int), List<int>> _cells = new();
        private readonly List<int> _wide = new();

        public VolumeIndex(List<WalkTrigger> triggers)
        {
            for (int i = 0; i < triggers.Count; i++)
            {
                var (min, max) = triggers[i].Volume.Bounds;
                int x0 = C(min.X), x1 = C(max.X), z0 = C(min.Z), z1 = C(max.Z);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MostCells)
                {
                    _wide.Add(i);
                    continue;
                }
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new();
                        list.Add(i);
                    }
            }
        }

        private static int C(float v) => (int)Math.Clamp(MathF.Floor(v / Cell), -1e9f, 1e9f);

        public void Near(Vector3 p, List<int> into)
        {
            into.Clear();
            into.AddRange(_wide);
            // Her body reaches about a unit around her foot: the neighbouring cells too.
            for (int x = C(p.X - 1f); x <= C(p.X + 1f); x++)
                for (int z = C(p.Z - 1f); z <= C(p.Z + 1f); z++)
                    if (_cells.TryGetValue((x, z), out var list))
                        foreach (int i in list) if (!into.Contains(i)) into.Add(i);
        }
    }
}

/// <summary>A rule of where she walks: it knows her body, read from the pack's player templates, and the walking check of the pack.</summary>
public abstract class WalkingContentRule : ContentRule
{
    private readonly WalkBodies _bodies = new();

    public sealed override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root) => _bodies.Note(template, root);

    public sealed override void CheckPack(ContentRuleContext context) => CheckWalking(context, _bodies.Body, WalkCheck.Of(context));

    private protected abstract void CheckWalking(ContentRuleContext context, WalkBody body, WalkCheck walk);
}

/// <summary>What the walking rules share in one check: each scene's ground, its triggers and the places she is put, each found once.</summary>
internal sealed class WalkCheck
{
    private sealed class Slot
    {
        public WalkCheck? Check;
    }

    private readonly ContentRuleContext _context;
    private readonly Dictionary<string, NavGround?> _grounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<WalkTrigger>> _triggers = new(StringComparer.Ordinal);
    private Dictionary<string, List<WalkPlace>>? _places;

    private WalkCheck(ContentRuleContext context) => _context = context;

    public static WalkCheck Of(ContentRuleContext context)
    {
        var slot = context.World.Slot<Slot>();
        return slot.Check ??= new WalkCheck(context);
    }

    /// <summary>
    /// The scene's walkable ground, or null when it has none, or when a surface of it was told as broken (a bad
    /// corner): what lies by the polygons it lost would follow from that one fault, so its places go unjudged.
    /// </summary>
    public NavGround? Ground(string scene)
    {
        if (!_grounds.TryGetValue(scene, out var g))
            _grounds[scene] = g = _context.SceneRoots(scene) is { } roots && !Broken(roots) && new NavGround(roots) is { Exists: true } built ? built : null;
        return g;
    }

    private bool Broken(IReadOnlyList<SceneObject> roots)
    {
        foreach (var s in SceneParts.Of<NavMeshSurface>(_context, roots))
            if (_context.Reported(s.Obj)) return true;
        return false;
    }

    public List<WalkTrigger> Triggers(string scene)
    {
        if (!_triggers.TryGetValue(scene, out var t)) _triggers[scene] = t = WalkTriggers.Of(_context, _context.SceneRoots(scene)!);
        return t;
    }

    public IReadOnlyList<WalkPlace> Places(string scene)
    {
        _places ??= WalkPlaces.Of(_context);
        return _places.TryGetValue(scene, out var p) ? p : [];
    }
}

/// <summary>The body that walks: the narrowest capsule of the pack's player templates, else the demo's heroine.</summary>
internal sealed class WalkBodies
{
    /// <summary>The heroine's capsule when the pack has no player template of its own.</summary>
    public static readonly WalkBody Heroine = new(0.4f, 0f, 1.6f);

    private WalkBody? _narrowest;

    public WalkBody Body => _narrowest ?? Heroine;

    public void Note(Template template, SceneObject root)
    {
        if (!template.Path.StartsWith("Character/", StringComparison.Ordinal) || root.GetComponent<Player>() == null) return;
        if (root.GetComponent<CapsuleCollider>() is not { } c || !(c.radius > 0f)) return;
        var body = WalkBody.Of(c);
        if (_narrowest is not { } n || body.Radius < n.Radius) _narrowest = body;
    }
}

/// <summary>A trigger she must walk into: its object, what it is and what its unreachable volume breaks, and what it does when she stands in it.</summary>
internal sealed record WalkTrigger(SceneObject Obj, string What, string Breaks, TriggerVolume Volume, string MovesOn, InstantWarp? Warp);

internal static class WalkTriggers
{
    /// <summary>Every trigger of the scene she must walk into, with the volume the game gives it.</summary>
    public static List<WalkTrigger> Of(ContentRuleContext context, IReadOnlyList<SceneObject> roots)
    {
        var result = new List<WalkTrigger>();
        bool? stepChangesScene = null;
        var points = SceneParts.Of<EventLoader>(context, roots);
        foreach (var c in SceneParts.Where(context, roots, typeof(WalkedIntoAttribute), t => typeof(EventLoader).IsAssignableFrom(t) || context.Declared<WalkedIntoAttribute>(t) != null))
        {
            if (c is EventLoader p)
            {
                if (Volume(p) is not { } v) continue;
                bool merchant = p.Obj.GetComponent<Merchant>() != null;
                result.Add(new WalkTrigger(p.Obj, merchant ? "merchant point's" : "event point's", merchant ? "she can never reach the merchant" : "she can never walk into it", v, "", null));
                continue;
            }
            if (context.Declared<WalkedIntoAttribute>(c.GetType()) is not { } walked || c.Obj.GetComponent<Collider>() is not { } volume) continue;
            string moves = c switch
            {
                MapGate g => $"carried on into '{g.MapName}'",
                InstantWarp { target: { } t } => $"put at '{t.Name}'",
                EventReloader when StepChanges(ref stepChangesScene, context, points) => "moved on by the script that waits for her step there, which then changes the scene,",
                _ => "",
            };
            result.Add(new WalkTrigger(c.Obj, walked.What, "she can never walk into it: " + walked.Breaks, TriggerVolume.Of(volume), moves, c as InstantWarp));
        }
        return result;
    }

    /// <summary>The volume a point's set-up gives it: its own box, or a sphere of its meeting range; none for a point no volume starts.</summary>
    public static TriggerVolume? Volume(EventLoader p)
    {
        if (p.Obj.GetComponent<BoxCollider>() is { } box) return TriggerVolume.Of(box);
        if (!(p.meetingRange > 0f) || p.meetingRange == EventLoader.BoxRange) return null;
        var s = Vector3.Abs(p.Obj.LossyScale);
        return TriggerVolume.Sphere(p.Obj.Position, p.meetingRange * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    private static bool StepChanges(ref bool? known, ContentRuleContext context, IReadOnlyList<EventLoader> points) =>
        known ??= StepChangesScene(context, points);

    // Whether a script of the scene's points waits for a step from outside and changes the scene after it.
    private static bool StepChangesScene(ContentRuleContext context, IReadOnlyList<EventLoader> points)
    {
        var read = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in points)
        {
            if (p.eventName.Length == 0 || !read.Add(p.eventName) || !Resources.IsSafe(p.eventName, out _) || context.Text(p.eventName) is not { } text) continue;
            bool waits = false;
            foreach (var line in WrittenScript.Read(context, text))
            {
                if (line.Number == 0) continue;
                if (line.Command == "NextEventAndWaitCommandFromOutside") waits = true;
                else if (waits && line.OfKind(FieldKind.Scene).Any()) return true;
            }
        }
        return false;
    }
}

/// <summary>A place she is put: where, in words, and where content writes it (an object of a scene, or a script line).</summary>
internal sealed record WalkPlace(Vector3 At, string By, SceneObject? Obj, (string file, int line, int column)? Line, float Snap, InstantWarp? Warp = null)
{
    public void Report(ContentRuleContext context, string message)
    {
        if (Obj != null) context.Error(Obj, message);
        else if (Line is var (file, line, column)) context.Error(file, line, column, "", message);
    }

    /// <summary>As <see cref="Report"/>, for what the content may mean so.</summary>
    public void Warn(ContentRuleContext context, string message)
    {
        if (Obj != null) context.Warn(Obj, message);
        else if (Line is var (file, line, column)) context.Warn(file, line, column, "", message);
    }
}

internal static class WalkPlaces
{
    /// <summary>Where an arrival of a scene lies: "x,y,z", or the object of that name; null when neither.</summary>
    public static Vector3? Place(ContentRuleContext context, string scene, string where)
    {
        if (TextValues.TryParseVector3(where, out var p)) return p;
        return where.Length > 0 && context.SceneRoots(scene) is { } roots && context.Named(roots, where) is { } o ? o.Position : null;
    }

    /// <summary>
    /// Every place she is put in each scene: its "startPoint", each gate's arrival, each script's arrival for the
    /// scene its next "ChangeScene" loads, each story hook's arrival ("scene,object"), each place a script of the
    /// scene's points moves her to straight or at once (a walk keeps her on the ground she stands on).
    /// </summary>
    public static Dictionary<string, List<WalkPlace>> Of(ContentRuleContext context)
    {
        var places = new Dictionary<string, List<WalkPlace>>(StringComparer.Ordinal);
        void Add(string scene, WalkPlace place)
        {
            if (!places.TryGetValue(scene, out var list)) places[scene] = list = new();
            list.Add(place);
        }
        Vector3? At(string scene, string where) => Place(context, scene, where);
        foreach (var scene in context.Scenes)
        {
            var roots = context.SceneRoots(scene)!;
            if (context.Named(roots, DataSet.StartPointName) is { } start)
                Add(scene, new WalkPlace(start.Position, $"\"{DataSet.StartPointName}\"", start, null, DataSet.ArrivalSnap));
            foreach (var g in SceneParts.Of<MapGate>(context, roots))
                if (context.SceneRoots(g.MapName) != null && At(g.MapName, g.warpPoint) is { } at)
                    Add(g.MapName, new WalkPlace(at, $"the arrival '{g.warpPoint}' of gate '{g.Obj.Path}' of scene '{scene}'", g.Obj, null, DataSet.ArrivalSnap));
        }
        // The scenes whose points run each script: a script's straight move or teleport of her puts her there.
        var runBy = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var scene in context.Scenes)
        {
            foreach (var p in SceneParts.Of<EventLoader>(context, context.SceneRoots(scene)!))
                if (p.eventName.Length > 0)
                {
                    if (!runBy.TryGetValue(p.eventName, out var scenes)) runBy[p.eventName] = scenes = new(StringComparer.Ordinal);
                    scenes.Add(scene);
                }
        }
        foreach (var (path, file, lines) in WrittenScript.Scripts(context))
        {
            foreach (var line in lines)
            {
                if (line.Number == 0 || line.Command != "TargetMovement" || line.Field(1) != "playerObj" || line.Field(4) is not ("1" or "2" or "3")) continue;
                if (!runBy.TryGetValue(path, out var scenes)) continue;
                var (l, c) = line.Where(3);
                foreach (var scene in scenes)
                    if (At(scene, line.Field(3)) is { } at)
                        Add(scene, new WalkPlace(at, $"the place '{line.Field(3)}' '{path}' line {line.Number} moves her to", null, (file, l, c), DataSet.ArrivalSnap));
            }
            foreach (var (line, field, _, scene) in WrittenScript.Arrivals(lines))
                if (At(scene, line.Fields[field]) is { } at)
                {
                    var (l, c) = line.Where(field);
                    Add(scene, new WalkPlace(at, $"the arrival '{line.Fields[field]}' of '{path}' line {line.Number}", null, (file, l, c), DataSet.ArrivalSnap));
                }
            foreach (var line in lines)
                foreach (var (method, _, hook) in line.Messages())
                {
                    if (hook is not { Argument: HookArgument.SceneAndArrival } || line.ArgumentOf(method) is not (> 0 and var arg) || arg >= line.Fields.Length) continue;
                    var parts = line.Fields[arg].Split(',');
                    if (parts.Length != 2 || At(parts[0], parts[1]) is not { } at) continue;
                    var (l, c) = line.Where(arg);
                    Add(parts[0], new WalkPlace(at, $"the arrival '{parts[1]}' of '{path}' line {line.Number}", null, (file, l, c), DataSet.ArrivalSnap));
                }
        }
        return places;
    }
}
