using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// A gate leads to another scene: one into its own scene reloads the scene she stands in, and its way back is the
/// same gate, a dead end. (That the scene is in the build list and holds the arrival, its fields declare.)
/// </summary>
public sealed class MapGateContentRule : ContentRule
{
    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var gates = SceneParts.Of<MapGate>(context, roots);
        foreach (var g in gates)
            if (g.MapName == scene)
                context.Error(g.Obj, $"MapGate.MapName: the gate leads into its own scene '{scene}', which it reloads; its way out is this same gate, a dead end");
    }

    internal static IEnumerable<string> Names(ContentRuleContext context, string scene)
    {
        var names = new List<string>();
        foreach (var r in context.SceneRoots(scene) ?? []) Collect(r, names);
        return names;
    }

    private static void Collect(SceneObject o, List<string> names)
    {
        names.Add(o.Name);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), names);
    }
}

/// <summary>
/// A gate's arrival does not face the gate back a few units ahead: she arrives still moving the way she walked
/// into the gate, and a held touch or the joystick carries her straight back through it (a warning: a short
/// corridor may be meant so).
/// </summary>
public sealed class GateArrivalContentRule : ContentRule
{
    /// <summary>How near ahead of her a gate back counts as straight ahead.</summary>
    public const float Near = 8f;
    // Half the angle, in degrees, either side of her facing that counts as ahead.
    private const float Ahead = 45f;

    public override void CheckPack(ContentRuleContext context)
    {
        foreach (var scene in context.Scenes)
        {
            foreach (var g in SceneParts.Of<MapGate>(context, context.SceneRoots(scene)!))
            {
                if (g.MapName == scene || context.SceneRoots(g.MapName) is not { } there || Arrival(there, g.warpPoint) is not { } at) continue;
                float yaw = g.warpAngle.Length == 0 ? 0f : Num.TryParse(g.warpAngle, out float a) ? a : float.NaN;
                if (!float.IsFinite(yaw)) continue;
                var facing = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, yaw, 0f));
                foreach (var b in SceneParts.Of<MapGate>(context, there))
                {
                    if (b.MapName != scene) continue;
                    var target = b.GetComponent<Collider>() is { } c ? b.Obj.TransformPoint(c.center) : b.Obj.Position;
                    var to = new Vector3(target.X - at.X, 0f, target.Z - at.Z);
                    float d = to.Length();
                    if (d > Near || d < 1e-3f) continue;
                    float cos = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(facing with { Y = 0f }));
                    if (cos < MathF.Cos(Ahead * MathF.PI / 180f)) continue;
                    context.Warn(g.Obj, $"MapGate.warpAngle: she arrives in '{g.MapName}' at '{g.warpPoint}' facing {Num.Text(yaw)}, toward its gate '{b.Obj.Path}' back into '{scene}' {Num.Text(MathF.Round(d, 1))} ahead; a held touch carries her straight back (move the arrival past the gate, or turn it)");
                    break;
                }
            }
        }
    }

    private static Vector3? Arrival(IReadOnlyList<SceneObject> roots, string warpPoint)
    {
        if (TextValues.TryParseVector3(warpPoint, out var p)) return p;
        return warpPoint.Length > 0 && ContentRuleContext.FirstNamed(roots, warpPoint) is { } o ? o.Position : null;
    }
}
