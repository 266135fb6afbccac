using System.Numerics;
using System.Reflection;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// Places that content gives lie near the scene's walkable ground: an arrival (an object a gate or
/// "SetIniStartPos" names, "startPoint", a "SetIniStartPos" position) is put on the ground only within
/// <see cref="Reach"/>, an event point without a volume (started by name) farther than that from it is never come
/// to, and an enemy a script of the
/// scene fights that stands higher above it than its striking range is out of her dash's reach. A scene without ground (the title, the boot notice) is passed.
/// </summary>
public sealed class GroundReachContentRule : ContentRule
{
    /// <summary>How far from the walkable ground a place may lie: the distance within which an arrival is put on it.</summary>
    public const float Reach = DataSet.ArrivalSnap;

    // Far enough to name the distance of any place a scene holds.
    private const float Far = 100_000f;

    public override void CheckPack(ContentRuleContext context)
    {
        var walk = WalkCheck.Of(context);
        NavGround? Ground(string scene) => walk.Ground(scene);

        var arrivals = Arrivals(context);
        foreach (var scene in context.Scenes)
        {
            if (Ground(scene) is not { } ground) continue;
            var roots = context.SceneRoots(scene)!;
            var points = SceneParts.Of<EventLoader>(context, roots);
            // A point with a volume is walked into, which the body's reach judges (WalkReachContentRule); one without
            // is started by name, and stands where she can come to it.
            foreach (var p in points)
                if (WalkTriggers.Volume(p) == null && ground.Distance(p.Obj.Position, Reach) > Reach)
                    context.Error(p.Obj, $"event point stands {Away(ground, p.Obj.Position)} from the walkable ground (more than {Num.Text(Reach)}); she can never come to it");

            // The scene's objects that a "Battle" line of a script its points run fights by name.
            var fought = new Dictionary<SceneObject, string>();
            // A second point of one script finds what the first found.
            var read = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in points)
            {
                if (p.eventName.Length == 0 || !read.Add(p.eventName) || !Resources.IsSafe(p.eventName, out _) || context.Text(p.eventName) is not { } script) continue;
                foreach (var line in WrittenScript.Read(context, script))
                    if (line.Number > 0 && line.Command == "Battle")
                        for (int i = 1; i < line.Fields.Length; i += 3)
                            if (line.Fields[i] is { Length: > 0 } name && name != "self" && context.Named(roots, name) is { } o)
                                fought.TryAdd(o, $"'{p.eventName}' line {line.Number}");
            }
            foreach (var (o, by) in fought)
                if (o.GetComponent<Obj_basic>() is { attackStopDistance: > 0f } e && ground.Distance(o.Position, e.attackStopDistance) >= e.attackStopDistance)
                    context.Error(o, $"enemy ({by} fights it) stands {Away(ground, o.Position)} from the walkable ground, beyond its Obj_basic.attackStopDistance {Num.Text(e.attackStopDistance)}; her dash can never come within its range");
            // The enemy a point places stands at the point; its battle is the point's own ("self").
            foreach (var p in points)
                if (p.enemyObjID.Length > 0 && _stops.TryGetValue(p.enemyObjID, out var stop) && ground.Distance(p.Obj.Position, stop) >= stop)
                    context.Error(p.Obj, $"EventLoader.enemyObjID: the enemy 'Enemy/{p.enemyObjID}' stands at the point, {Away(ground, p.Obj.Position)} from the walkable ground, beyond its Obj_basic.attackStopDistance {Num.Text(stop)}; her dash can never come within its range");

            // Where a warp puts her is an arrival too.
            var warps = SceneParts.Of<InstantWarp>(context, roots);
            // Her agent is put there only within its placement radius; farther, she is set down off the ground and stays.
            foreach (var w in warps)
                if (w.target is { } t && ground.Distance(t.Position, Navigation.PlacementRadius) > Navigation.PlacementRadius)
                    context.Error(w.Obj, $"InstantWarp.target: '{t.Path}' stands {Away(ground, t.Position)} from the walkable ground (more than {Num.Text(Navigation.PlacementRadius)}, within which her agent is put on it); she would be put off the ground and stand there");

            var named = arrivals.TryGetValue(scene, out var a) ? a : [];
            foreach (var (name, by) in named)
            {
                if (context.Named(roots, name) is not { } o || ground.Distance(o.Position, Reach) <= Reach) continue;
                context.Error(o, $"arrival object ({by}) stands {Away(ground, o.Position)} from the walkable ground (more than {Num.Text(Reach)}); she would arrive off the ground");
            }
        }

        foreach (var (_, file, lines) in WrittenScript.Scripts(context))
        {
            foreach (var (line, field, change, scene) in WrittenScript.Arrivals(lines))
            {
                if (!TextValues.TryParseVector3(line.Fields[field], out var at)) continue;
                if (!context.Pack.BuildList.Contains(scene) || Ground(scene) is not { } ground) continue;
                if (ground.Distance(at, Reach) <= Reach) continue;
                var (l, c) = line.Where(field);
                context.Error(file, l, c, "", $"script line {line.Number}: \"{line.Command}\" position '{line.Fields[field]}' lies {Away(ground, at)} from the walkable ground of scene '{scene}', which line {change.Number} loads (more than {Num.Text(Reach)}); she would arrive off the ground");
            }
        }
    }

    // The striking range of each enemy template, by its name under "Enemy/".
    private readonly Dictionary<string, float> _stops = new(StringComparer.Ordinal);

    public override void CheckTemplate(ContentRuleContext context, Template template, SceneObject root)
    {
        const string enemies = "Enemy/";
        if (template.Path.StartsWith(enemies, StringComparison.Ordinal) && root.GetComponent<Obj_basic>() is { attackStopDistance: > 0f } e)
            _stops[template.Path[enemies.Length..]] = e.attackStopDistance;
    }

    private static string Away(NavGround ground, Vector3 at)
    {
        float d = ground.Distance(at, Far);
        return float.IsFinite(d) ? Num.Text(MathF.Round(d, 1)) : "far";
    }

    // The objects each scene is arrived at by name: "startPoint", the gates' arrival objects, the objects
    // "SetIniStartPos" names for the scene the script's next "ChangeScene" loads.
    private static Dictionary<string, List<(string name, string by)>> Arrivals(ContentRuleContext context)
    {
        var arrivals = new Dictionary<string, List<(string, string)>>(StringComparer.Ordinal);
        void Add(string scene, string name, string by)
        {
            if (!arrivals.TryGetValue(scene, out var list)) arrivals[scene] = list = new();
            if (!list.Exists(e => e.Item1 == name)) list.Add((name, by));
        }
        foreach (var scene in context.Scenes)
        {
            Add(scene, DataSet.StartPointName, $"\"{DataSet.StartPointName}\"");
            foreach (var g in SceneParts.Of<MapGate>(context, context.SceneRoots(scene)!))
                if (g.warpPoint.Length > 0) Add(g.MapName, g.warpPoint, $"the gate '{g.Obj.Path}' of scene '{scene}' arrives at it");
        }
        foreach (var (path, _, lines) in WrittenScript.Scripts(context))
        {
            foreach (var (line, field, _, scene) in WrittenScript.Arrivals(lines))
                if (line.Fields[field].Length > 0 && !TextValues.TryParseVector3(line.Fields[field], out _))
                    Add(scene, line.Fields[field], $"'{path}' line {line.Number} arrives at it");
        }
        return arrivals;
    }
}
