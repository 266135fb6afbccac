using Vezi.Game.State;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A name that content addresses (a gate's arrival, an object a script line names) belongs to one object of the
/// scene: a lookup by name takes the first in file order, so a second one of that name is never reached and
/// nothing says so at run time.
/// </summary>
public sealed class AddressedNameContentRule : ContentRule
{
    // Children the game finds under their parent, never by name: the warp circle's glowing "warpCircle" (every
    // warp target also has an arrival of that name). Such a child after the first of its name is no rival.
    private static readonly string[] Parts = ["warpCircle"];

    public override void CheckPack(ContentRuleContext context)
    {
        // scene -> name -> who addresses it first
        var addressed = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        // Only the first who addresses a name is told: the words for a later one are never made.
        bool Wants(string scene, string name) =>
            name.Length > 0 && !name.Contains('~') && !(addressed.TryGetValue(scene, out var names) && names.ContainsKey(name)) && !TextValues.TryParseVector3(name, out _);
        void Address(string scene, string name, string who)
        {
            if (!addressed.TryGetValue(scene, out var names)) addressed[scene] = names = new(StringComparer.Ordinal);
            names.TryAdd(name, who);
        }

        foreach (var scene in context.Scenes.ToList())
        {
            var file = $"scenes/{scene}.scene.json";
            var gates = SceneParts.Of<MapGate>(context, context.SceneRoots(scene)!);
            var points = SceneParts.Of<EventLoader>(context, context.SceneRoots(scene)!);
            foreach (var g in gates)
                if (Wants(g.MapName, g.warpPoint)) Address(g.MapName, g.warpPoint, $"the gate '{g.Obj.Path}' of {file} arrives at it");
            // A second point of the scene that runs a script adds nothing: the first addressed every name it names.
            var read = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in points)
            {
                if (p.eventName.Length == 0 || !read.Add(p.eventName) || !Resources.IsSafe(p.eventName, out _) || context.Text(p.eventName) is not { } text) continue;
                string? arrival = null;
                foreach (var line in WrittenScript.Read(context, text))
                {
                    if (line.Number == 0) continue;
                    foreach (var (i, f) in line.Named())
                    {
                        switch (f.Kind)
                        {
                            case FieldKind.Object or FieldKind.Position when Wants(scene, line.Fields[i]):
                                Address(scene, line.Fields[i], $"'{p.eventName}' line {line.Number} (run by '{p.Obj.Path}') names it");
                                break;
                            case FieldKind.Arrival: arrival = line.Fields[i]; break;
                            case FieldKind.Scene when arrival != null && Wants(line.Fields[i], arrival): Address(line.Fields[i], arrival, $"'{p.eventName}' line {line.Number} arrives at it"); break;
                        }
                    }
                }
            }
        }

        foreach (var (scene, names) in addressed)
        {
            if (context.SceneRoots(scene) is not { } roots) continue;
            var byName = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
            foreach (var r in roots) Collect(r, names, byName);
            foreach (var (name, objects) in byName)
            {
                if (objects.Count < 2) continue;
                for (int i = 1; i < objects.Count; i++)
                    if (!(objects[i].Parent != null && Array.IndexOf(Parts, name) >= 0))
                            context.Error(objects[i], $"{objects.Count} objects are named '{name}' and {names[name]}: a lookup by name takes the first "
                            + $"in file order ('{objects[0].Path}'), never this one");
            }
        }
    }

    private static void Collect(SceneObject o, Dictionary<string, string> names, Dictionary<string, List<SceneObject>> byName)
    {
        if (names.ContainsKey(o.Name))
        {
            if (!byName.TryGetValue(o.Name, out var list)) byName[o.Name] = list = new();
            list.Add(o);
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), names, byName);
    }
}
