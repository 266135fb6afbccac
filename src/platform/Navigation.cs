using System.Globalization;
using System.Numerics;

namespace Vezi.Platform;

/// <summary>The nearest mesh point found by <see cref="Navigation.Sample"/>.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, int Area);

/// <summary>
/// Navigation meshes, agents and obstacles. The mesh is the union of every active <see cref="NavMeshSurface"/>;
/// enabled carving <see cref="NavMeshObstacle"/>s cut holes in it. Agents move in <see cref="Step"/>, after the
/// per-frame steps and delayed calls of the frame, with the frame's game time.
/// </summary>
public sealed class Navigation
{
    /// <summary>How far from the mesh an agent may stand and still be put on it (it is moved onto the nearest point).</summary>
    public const float PlacementRadius = 1f;
    /// <summary>An obstacle that moves less than this keeps its hole where it was (re-cutting on every small move is costly).</summary>
    private const float ObstacleMoveThreshold = 0.1f;
    /// <summary>An obstacle cuts the polygons whose heights come within this of its capsule.</summary>
    private const float CarveHeightMargin = 0.5f;

    private readonly World _world;
    private readonly List<NavMeshSurface> _surfaces = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private NavMesh? _base, _mesh;
    private bool _surfacesChanged, _obstaclesChanged;

    internal Navigation(World world) => _world = world;

    internal NavPlanner Planner { get; } = new();
    /// <summary>Counts changes of the mesh; agents compare it to see that they must look at the mesh again.</summary>
    internal int Version { get; private set; }
    /// <summary>How far a standing agent may be pushed when a hole opens under it.</summary>
    internal float CarveReach { get; private set; }
    internal NavMesh? CurrentMesh => _mesh;

    /// <summary>
    /// The point of the mesh (all areas) nearest to <paramref name="point"/>, when one lies within
    /// <paramref name="maxDistance"/>; otherwise false, and <paramref name="position"/> is the point itself.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 position)
    {
        bool found = Sample(point, maxDistance, out var hit);
        position = hit.Position;
        return found;
    }

    /// <summary>As <see cref="SamplePosition"/>, with the distance and the area number of the polygon found.</summary>
    public bool Sample(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        Refresh();
        if (_mesh != null)
        {
            int node = _mesh.Nearest(point, maxDistance, -1, out var q);
            if (node >= 0)
            {
                hit = new NavMeshHit(q, Vector3.Distance(point, q), _mesh.Area[node]);
                return true;
            }
        }
        hit = new NavMeshHit(point, float.PositiveInfinity, 0);
        return false;
    }

    /// <summary>
    /// The corners of the path an agent standing at <paramref name="from"/> would walk toward <paramref name="to"/>
    /// (the last the nearest point of its connected ground); false, with none, when <paramref name="from"/> is off the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Refresh();
        if (_mesh == null) return false;
        int start = _mesh.Nearest(from, PlacementRadius, -1, out var p);
        if (start < 0) return false;
        int end = _mesh.NearestInRegion(to, _mesh.Region[start], out var q);
        Planner.FindPath(_mesh, p, start, q, end, corners);
        return true;
    }

    internal void Step(float deltaTime)
    {
        Refresh();
        for (int i = 0; i < _agents.Count; i++) _agents[i].Tick(deltaTime);
    }

    // ---- membership ----

    internal void Add(NavMeshSurface s) { _surfaces.Add(s); _surfacesChanged = true; }
    internal void Remove(NavMeshSurface s) { if (_surfaces.Remove(s)) _surfacesChanged = true; }
    internal void SurfaceEdited() => _surfacesChanged = true;
    internal void Add(NavMeshAgent a) => _agents.Add(a);
    internal void Remove(NavMeshAgent a) => _agents.Remove(a);
    internal void Add(NavMeshObstacle o) => _obstacles.Add(o);

    internal void Remove(NavMeshObstacle o)
    {
        if (_obstacles.Remove(o) && o.CarvedOn) _obstaclesChanged = true;
    }

    // ---- keeping the mesh current ----

    /// <summary>Rebuilds what changed since the last look: surfaces switched, obstacles switched, moved or resized.</summary>
    internal void Refresh()
    {
        for (int i = 0; i < _surfaces.Count; i++)
            if (_surfaces[i].IsActiveAndEnabled != _surfaces[i].BuiltActive) _surfacesChanged = true;
        for (int i = 0; i < _obstacles.Count; i++)
            if (_obstacles[i].TakeChanges(ObstacleMoveThreshold)) _obstaclesChanged = true;
        if (_surfacesChanged)
        {
            _surfacesChanged = false;
            BuildBase();
            _obstaclesChanged = true;
        }
        if (_obstaclesChanged)
        {
            _obstaclesChanged = false;
            BuildCarved();
            Version++;
        }
    }

    private void BuildBase()
    {
        var polygons = new List<NavPolygon>();
        var problems = new List<string>();
        var fresh = new HashSet<NavMeshSurface>();
        foreach (var s in _surfaces)
        {
            s.BuiltActive = s.IsActiveAndEnabled;
            if (!s.BuiltActive) continue;
            problems.Clear();
            s.Collect(polygons, problems);
            if (s.Reported) continue;
            s.Reported = true;
            fresh.Add(s);
            foreach (var p in problems) _world.Log.Warn($"NavMeshSurface on '{s.Obj.Path}': {p}");
        }
        var overlaps = new List<NavOverlap>();
        _base = polygons.Count == 0 ? null : NavMeshBuilder.Build(polygons, overlaps);
        // Told once, like the surface's other problems: on the build that first reads the surface.
        foreach (var o in overlaps)
            if (polygons[o.Dropped].Surface is NavMeshSurface s && fresh.Contains(s))
                _world.Log.Warn($"NavMeshSurface on '{s.Obj.Path}': {NavMeshSurface.Describe(o, polygons)}");
    }

    private void BuildCarved()
    {
        var shapes = new List<CarveShape>();
        float reach = 0f;
        foreach (var o in _obstacles)
        {
            if (!o.CarvedOn) continue;
            var shape = o.Shape(CarveHeightMargin);
            shapes.Add(shape);
            reach = MathF.Max(reach, Vector3.Distance(shape.Outline[0], new Vector3(o.CarvedCentre.X, shape.Outline[0].Y, o.CarvedCentre.Z)));
        }
        _mesh = _base == null || shapes.Count == 0 ? _base : NavMeshBuilder.Carve(_base, shapes);
        CarveReach = 2f * reach;
    }
}

/// <summary>
/// Walkable ground written by hand or by a tool: corner points in the object's own space and convex polygons
/// listing corner indices (either winding), each with an area number. Polygons that share a stretch of edge
/// (the same line, heights within 0.3) are joined, also across surfaces. Read when the mesh is first needed;
/// after changing the lists at run time call <see cref="Rebuild"/>.
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Corner points, "x,y,z" in content.</summary>
    public Vector3[] vertices = [];
    /// <summary>Each polygon as a list of indices into <see cref="vertices"/>: [[0,1,2,3],[1,4,5,2]].</summary>
    public int[][] polygons = [];
    /// <summary>The area number of each polygon, in polygon order; missing entries are area 0.</summary>
    public int[] areas = [];

    internal bool BuiltActive, Reported;

    /// <summary>Reads the lists again at the next query or frame.</summary>
    public void Rebuild()
    {
        Reported = false;
        World.Navigation.SurfaceEdited();
    }

    private protected override void OnAttached() => World.Navigation.Add(this);
    private protected override void OnDetached() => World.Navigation.Remove(this);

    /// <summary>The surface's polygons in world space, wound positively; what cannot be used is told in <paramref name="problems"/>.</summary>
    internal void Collect(List<NavPolygon> into, List<string> problems)
    {
        var verts = vertices ?? [];
        var polys = polygons ?? [];
        var areaList = areas ?? [];
        if (areaList.Length != 0 && areaList.Length != polys.Length)
            problems.Add($"areas has {areaList.Length} entries for {polys.Length} polygons; polygons without one are area 0");
        var world = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) world[i] = Obj.TransformPoint(verts[i]);
        var points = new List<Vector3>();
        for (int i = 0; i < polys.Length; i++)
        {
            var idx = polys[i] ?? [];
            points.Clear();
            bool bad = false;
            foreach (int v in idx)
            {
                if (v < 0 || v >= world.Length)
                {
                    problems.Add($"polygon {i} names corner {v}, but there are {world.Length} vertices; polygon skipped");
                    bad = true;
                    break;
                }
                if (points.Count == 0 || !NavGeometry.SameOnGround(points[^1], world[v])) points.Add(world[v]);
            }
            if (bad) continue;
            if (points.Count > 1 && NavGeometry.SameOnGround(points[0], points[^1])) points.RemoveAt(points.Count - 1);
            if (points.Count < 3)
            {
                problems.Add($"polygon {i} has fewer than 3 distinct corners; polygon skipped");
                continue;
            }
            var outline = points.ToArray();
            float area2 = NavGeometry.Area2(outline);
            if (MathF.Abs(area2) * 0.5f < 1e-6f)
            {
                problems.Add($"polygon {i} has no area seen from above; polygon skipped");
                continue;
            }
            if (area2 < 0) Array.Reverse(outline);
            if (!NavGeometry.IsConvex(outline))
            {
                problems.Add($"polygon {i} is not convex; split it into convex polygons; polygon skipped");
                continue;
            }
            into.Add(new NavPolygon(outline, i < areaList.Length ? areaList[i] : 0, this, i));
        }
    }

    /// <summary>Content check of every surface in the given trees.</summary>
    internal static void Check(IEnumerable<SceneObject> roots, ContentRuleContext context)
    {
        var surfaces = new List<NavMeshSurface>();
        foreach (var r in roots) r.GetComponentsInChildren(surfaces, includeInactive: true);
        var problems = new List<string>();
        var polygons = new List<NavPolygon>();
        foreach (var s in surfaces)
        {
            problems.Clear();
            s.Collect(polygons, problems);
            foreach (var p in problems) context.Error(s.Obj, "NavMeshSurface: " + p);
        }
        var overlaps = new List<NavOverlap>();
        NavMeshBuilder.FindOverlaps(polygons, overlaps);
        foreach (var o in overlaps) context.Error(polygons[o.Dropped].Surface!.Obj, "NavMeshSurface: " + Describe(o, polygons));
    }

    internal static string Describe(NavOverlap o, List<NavPolygon> polygons)
    {
        var kept = polygons[o.Kept];
        var where = kept.Surface == polygons[o.Dropped].Surface ? $"polygon {kept.Index}" : $"polygon {kept.Index} of '{kept.Surface?.Obj.Path}'";
        return $"polygon {polygons[o.Dropped].Index} {(o.Duplicate ? "repeats" : "overlaps")} {where}; polygon skipped";
    }
}

/// <summary>
/// The body that walks the ground: a capsule of <see cref="Radius"/> standing on her agent's point, from
/// <see cref="Bottom"/> to <see cref="Top"/> above it. The agent walks the mesh's polygons, and her body reaches
/// past their edges by its radius.
/// </summary>
public readonly record struct WalkBody(float Radius, float Bottom, float Top)
{
    /// <summary>The body of a capsule collider of an object standing on its point (its scale 1).</summary>
    public static WalkBody Of(CapsuleCollider c)
    {
        float r = MathF.Abs(c.radius), half = MathF.Max(MathF.Abs(c.height) * 0.5f, r);
        return new WalkBody(r, c.center.Y - half, c.center.Y + half);
    }

    /// <summary>The segment between the centres of the capsule's end spheres, standing at <paramref name="foot"/>.</summary>
    internal (Vector3 low, Vector3 high) Segment(Vector3 foot)
    {
        float lo = Bottom + Radius, hi = MathF.Max(lo, Top - Radius);
        return (foot + new Vector3(0f, lo, 0f), foot + new Vector3(0f, hi, 0f));
    }
}

/// <summary>A trigger volume as it stands in the world: a collider's shape, or a sphere the game adds at run time.</summary>
public readonly struct TriggerVolume
{
    internal readonly WorldShape Shape;

    private TriggerVolume(WorldShape shape) => Shape = shape;

    /// <summary>The collider's shape where its object stands.</summary>
    public static TriggerVolume Of(Collider c)
    {
        c.ComputeShape(out var s);
        return new TriggerVolume(s);
    }

    /// <summary>A sphere of <paramref name="radius"/> about <paramref name="centre"/>.</summary>
    public static TriggerVolume Sphere(Vector3 centre, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Sphere, Center = centre, Radius = MathF.Abs(radius), Rotation = Quaternion.Identity };
        var r = new Vector3(s.Radius);
        s.Min = centre - r;
        s.Max = centre + r;
        return new TriggerVolume(s);
    }

    /// <summary>The box, lined up with the world's axes, that holds the volume.</summary>
    public (Vector3 min, Vector3 max) Bounds => (Shape.Min, Shape.Max);

    /// <summary>Whether <paramref name="body"/> standing at <paramref name="foot"/> overlaps the volume, as the trigger notices judge it.</summary>
    public bool Holds(WalkBody body, Vector3 foot)
    {
        var (low, high) = body.Segment(foot);
        var capsule = new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = (low + high) * 0.5f, Axis = (high - low) * 0.5f, Radius = body.Radius, Rotation = Quaternion.Identity,
        };
        return Shapes.Overlap(Shape, capsule);
    }

    /// <summary>The point of the volume's core nearest to <paramref name="p"/> (a box itself, a sphere's centre, a capsule's segment) and the radius about the core.</summary>
    internal Vector3 Core(Vector3 p, out float radius)
    {
        var s = Shape;
        radius = s.Kind == ShapeKind.Box ? 0f : s.Radius;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                var inv = Quaternion.Conjugate(s.Rotation);
                var local = Vector3.Clamp(Vector3.Transform(p - s.Center, inv), -s.Half, s.Half);
                return s.Center + Vector3.Transform(local, s.Rotation);
            case ShapeKind.Capsule:
                var a = s.Center - s.Axis;
                var d = 2f * s.Axis;
                float len2 = d.LengthSquared();
                return len2 < 1e-12f ? s.Center : a + d * Math.Clamp(Vector3.Dot(p - a, d) / len2, 0f, 1f);
            default:
                return s.Center;
        }
    }
}

/// <summary>
/// The walkable ground of some object trees on its own (every surface in them, active or not), apart from the world's
/// mesh: the content check asks how far a place content gives lies from a scene's ground, which connected part of
/// it a place stands on, and from which parts her body can walk into a trigger volume.
/// </summary>
public sealed class NavGround
{
    private readonly NavMesh? _mesh;
    // The polygon each node of the mesh was made from, for naming a part.
    private readonly List<NavPolygon> _sources = new();
    private readonly List<int> _near = new();

    public NavGround(IEnumerable<SceneObject> roots)
    {
        var surfaces = new List<NavMeshSurface>();
        foreach (var r in roots) r.GetComponentsInChildren(surfaces, includeInactive: true);
        var polygons = new List<NavPolygon>();
        var problems = new List<string>();
        foreach (var s in surfaces) s.Collect(polygons, problems);
        var overlaps = new List<NavOverlap>();
        _mesh = polygons.Count == 0 ? null : NavMeshBuilder.Build(polygons, overlaps);
        var dropped = new HashSet<int>();
        foreach (var o in overlaps) dropped.Add(o.Dropped);
        for (int i = 0; i < polygons.Count; i++) if (!dropped.Contains(i)) _sources.Add(polygons[i]);
    }

    /// <summary>Whether the trees hold any usable ground.</summary>
    public bool Exists => _mesh != null;

    /// <summary>The distance from <paramref name="point"/> to the nearest ground within <paramref name="maxDistance"/>; infinity when there is none that near.</summary>
    public float Distance(Vector3 point, float maxDistance) =>
        _mesh != null && _mesh.Nearest(point, maxDistance, -1, out var q) >= 0 ? Vector3.Distance(point, q) : float.PositiveInfinity;

    /// <summary>The point of the ground nearest to <paramref name="point"/> within <paramref name="maxDistance"/>, and its part; -1 when there is none.</summary>
    public int PartAt(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        nearest = point;
        if (_mesh == null) return -1;
        int node = _mesh.Nearest(point, maxDistance, -1, out nearest);
        return node < 0 ? -1 : _mesh.Region[node];
    }

    /// <summary>
    /// The part in words: its first polygon and the object of its surface ("polygon 3 of 'island'"). A part is a
    /// connected piece of the ground: she walks from any place of it to any other, never into another part.
    /// </summary>
    public string PartName(int part)
    {
        if (_mesh == null) return "";
        if (_firstOfPart == null)
        {
            _firstOfPart = new Dictionary<int, int>();
            for (int n = _mesh.NodeCount - 1; n >= 0; n--) _firstOfPart[_mesh.Region[n]] = n;
        }
        return _firstOfPart.TryGetValue(part, out int first) && first < _sources.Count
            ? $"polygon {_sources[first].Index} of '{_sources[first].Surface?.Obj.Path}'"
            : $"part {part}";
    }

    private Dictionary<int, int>? _firstOfPart;

    /// <summary>The object of the surface that holds the part's first polygon, or null.</summary>
    public SceneObject? PartObject(int part)
    {
        if (_mesh == null) return null;
        PartName(part);
        return _firstOfPart!.TryGetValue(part, out int first) && first < _sources.Count ? _sources[first].Surface?.Obj : null;
    }

    /// <summary>
    /// The parts from which <paramref name="body"/>, standing anywhere on them, overlaps <paramref name="volume"/>
    /// (each once, into <paramref name="parts"/>), and the least gap left between her body and the volume: 0 or
    /// less when some part reaches it, infinity when no ground lies within 100 of it.
    /// </summary>
    public float Reaching(TriggerVolume volume, WalkBody body, List<int> parts)
    {
        parts.Clear();
        if (_mesh == null) return float.PositiveInfinity;
        float gap = Gaps(volume, body, 0f, parts);
        // Only a volume that no ground touches looks farther, for the distance its message names.
        return parts.Count > 0 ? gap : Gaps(volume, body, Wide, null);
    }

    private const float Wide = 100f;

    private float Gaps(TriggerVolume volume, WalkBody body, float pad, List<int>? parts)
    {
        var s = volume.Shape;
        var reach = new Vector3(body.Radius + pad, MathF.Max(MathF.Abs(body.Top), MathF.Abs(body.Bottom)) + pad, body.Radius + pad);
        _mesh!.Candidates(s.Min - reach, s.Max + reach, _near);
        float best = float.PositiveInfinity;
        foreach (int n in _near)
        {
            if (parts != null && parts.Contains(_mesh.Region[n])) continue;
            float g = Gap(volume, body, _mesh.Polygon(n));
            best = MathF.Min(best, g);
            if (g <= 0f) parts?.Add(_mesh.Region[n]);
        }
        return best;
    }

    // The least gap between the volume and her body standing on a polygon: a descent that takes in turn her
    // height along the body, the volume's nearest point and her foot's nearest point on the polygon (all convex).
    private static float Gap(TriggerVolume volume, WalkBody body, ReadOnlySpan<Vector3> polygon)
    {
        float lo = body.Bottom + body.Radius, hi = MathF.Max(lo, body.Top - body.Radius);
        var up = Vector3.UnitY;
        var centre = volume.Shape.Center;
        float t = 0.5f * (lo + hi);
        var foot = NavGeometry.ClosestOnPolygon(centre - up * t, polygon);
        float inflate = 0f;
        var core = centre;
        for (int k = 0; k < 32; k++)
        {
            core = volume.Core(foot + up * t, out inflate);
            t = Math.Clamp(core.Y - foot.Y, lo, hi);
            core = volume.Core(foot + up * t, out inflate);
            var next = NavGeometry.ClosestOnPolygon(core - up * t, polygon);
            if (Vector3.DistanceSquared(next, foot) < 1e-10f) break;
            foot = next;
        }
        return Vector3.Distance(foot + up * t, core) - inflate - body.Radius;
    }
}

/// <summary>
/// A capsule that, while enabled and carving, cuts its outline (radius about its centre, scaled by the object)
/// out of the mesh: paths go around it, and an agent standing where it appears is pushed to its edge.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    /// <summary>The capsule's radius, scaled by the larger of the x and z scales.</summary>
    public float radius = 0.5f;
    /// <summary>The capsule's height, scaled by the y scale.</summary>
    public float height = 2f;
    /// <summary>The capsule's centre in the object's own space.</summary>
    public Vector3 center;
    /// <summary>False: the obstacle leaves the mesh alone (agents here do not steer around obstacles by themselves).</summary>
    public bool carving = true;

    internal bool CarvedOn;
    internal Vector3 CarvedCentre;
    internal float CarvedRadius, CarvedHeight;

    private protected override void OnAttached() => World.Navigation.Add(this);
    private protected override void OnDetached() => World.Navigation.Remove(this);

    /// <summary>Takes the current state when it differs from the one the mesh was cut with; true when it did.</summary>
    internal bool TakeChanges(float moveThreshold)
    {
        bool on = carving && radius > 0f && IsActiveAndEnabled;
        Vector3 c = default;
        float r = 0f, h = 0f;
        if (on)
        {
            c = Obj.TransformPoint(center);
            var s = Obj.LossyScale;
            r = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            h = MathF.Max(height, 0f) * MathF.Abs(s.Y);
        }
        if (on == CarvedOn && (!on || (Vector3.DistanceSquared(c, CarvedCentre) <= moveThreshold * moveThreshold && r == CarvedRadius && h == CarvedHeight)))
            return false;
        CarvedOn = on;
        CarvedCentre = c;
        CarvedRadius = r;
        CarvedHeight = h;
        return true;
    }

    /// <summary>An octagon around the circle (so the whole circle is cut) and the capsule's heights.</summary>
    internal CarveShape Shape(float heightMargin)
    {
        const int Sides = 8;
        float outer = CarvedRadius / MathF.Cos(MathF.PI / Sides);
        var outline = new Vector3[Sides];
        for (int k = 0; k < Sides; k++)
        {
            float a = MathF.PI / Sides + k * 2f * MathF.PI / Sides;
            outline[k] = new Vector3(CarvedCentre.X + outer * MathF.Cos(a), CarvedCentre.Y, CarvedCentre.Z + outer * MathF.Sin(a));
        }
        float half = MathF.Max(CarvedHeight, 2f * CarvedRadius) * 0.5f;
        return new CarveShape(outline, CarvedCentre.Y - half - heightMargin, CarvedCentre.Y + half + heightMargin);
    }
}

/// <summary>
/// Walks its object over the navigation mesh. Setting <see cref="destination"/> plans a path at once; each frame the
/// agent speeds up by <see cref="acceleration"/> to <see cref="speed"/>, follows the path's corners and turns its yaw
/// toward where it walks by at most <see cref="angularSpeed"/> degrees a second. On arrival it stands exactly on the
/// destination with <see cref="remainingDistance"/> and <see cref="velocity"/> exactly zero. With a
/// <see cref="stoppingDistance"/> above 0 it stops as soon as the rest of the path is that short.
/// The object stands <see cref="baseOffset"/> (times its height scale) above the agent's point on the mesh.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>The walking speed, units a second.</summary>
    public float speed = 3.5f;
    /// <summary>Units a second per second by which it speeds up to speed.</summary>
    public float acceleration = 8f;
    /// <summary>Degrees a second.</summary>
    public float angularSpeed = 120f;
    /// <summary>The body's size, for the game's own use: the mesh is authored for the agents' centres.</summary>
    public float radius = 0.5f;
    /// <summary>The body's height, for the game's own use.</summary>
    public float height = 2f;
    /// <summary>Above 0: it stops as soon as the rest of the path is this short.</summary>
    public float stoppingDistance;
    /// <summary>How far above its point on the mesh the object stands, times its height scale.</summary>
    public float baseOffset;

    private readonly List<Vector3> _corners = new();
    /// <summary>Path length from corner i to the end.</summary>
    private readonly List<float> _after = new();
    private int _next;
    private bool _hasPath, _placed, _destinationSet;
    private Vector3 _navPos, _lastObjPos, _requested, _destination;
    private int _version = -1;
    private float _speedNow, _remaining;
    private Vector3 _velocity, _desired;

    /// <summary>
    /// Where the agent goes: the point it was sent to when that lies on the mesh, else the nearest point of the mesh
    /// it can reach, where it will stop. Before any destination, the object's position.
    /// </summary>
    public Vector3 destination
    {
        get => _destinationSet ? _destination : Obj.Position;
        set => SetDestination(value);
    }

    /// <summary>Length of the rest of the path; 0 once arrived, without a path, or while disabled.</summary>
    public float remainingDistance => _remaining;

    /// <summary>The motion of this frame (units a second); exactly zero while standing.</summary>
    public Vector3 velocity => _velocity;

    /// <summary>Where the agent wants to go at its full speed; zero when it has nowhere to go.</summary>
    public Vector3 desiredVelocity => _desired;

    /// <summary>Enabled, active and standing on (or within <see cref="Navigation.PlacementRadius"/> of) the mesh.</summary>
    public bool isOnNavMesh => Sync(refresh: true);

    /// <summary>Plans a path to <paramref name="target"/>. Refused with a warning while disabled or off the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled)
        {
            World.Log.Warn($"NavMeshAgent on '{Obj.Path}': destination {Text(target)} set while the agent is disabled; ignored");
            return false;
        }
        if (!Sync(refresh: true))
        {
            World.Log.Warn($"NavMeshAgent on '{Obj.Path}': destination {Text(target)} set while the agent is not on the navigation mesh; ignored");
            return false;
        }
        if (_hasPath && _destinationSet && target == _requested) return true;
        Plan(target);
        return true;
    }

    /// <summary>Puts the agent at the mesh point nearest to <paramref name="position"/> without walking; drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        var nav = World.Navigation;
        nav.Refresh();
        var mesh = nav.CurrentMesh;
        int node = -1;
        var q = position;
        if (IsActiveAndEnabled && mesh != null) node = mesh.Nearest(position, Navigation.PlacementRadius, -1, out q);
        if (node < 0)
        {
            World.Log.Warn($"NavMeshAgent on '{Obj.Path}': cannot warp to {Text(position)}, {(IsActiveAndEnabled ? "no navigation mesh near it" : "the agent is disabled")}");
            return false;
        }
        Halt(dropPath: true);
        _placed = true;
        _navPos = q;
        _version = nav.Version;
        Obj.Position = q + Offset;
        _lastObjPos = Obj.Position;
        return true;
    }

    private protected override void OnAttached() => World.Navigation.Add(this);
    private protected override void OnDetached() => World.Navigation.Remove(this);
    private protected override void OnEnabledChanged() => Drop();

    private Vector3 Offset => new(0f, baseOffset * Obj.LossyScale.Y, 0f);

    private static string Text(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})");

    /// <summary>
    /// Brings the agent's point on the mesh up to date: after a change of the mesh, or when something else moved the
    /// object, the agent is put on the nearest mesh point again (and its path planned again). False when off the mesh.
    /// </summary>
    private bool Sync(bool refresh)
    {
        if (!IsActiveAndEnabled)
        {
            if (_placed || _hasPath) Drop();
            return false;
        }
        var nav = World.Navigation;
        if (refresh) nav.Refresh();
        var objPos = Obj.Position;
        bool moved = objPos != _lastObjPos;
        if (!moved && _version == nav.Version) return _placed;
        // A standing agent whose ground changed may be pushed out of a new hole; a moved one must be near the mesh.
        float reach = Navigation.PlacementRadius + (_placed && !moved ? nav.CarveReach : 0f);
        var mesh = nav.CurrentMesh;
        var p = objPos - Offset;
        var q = p;
        int node = mesh == null ? -1 : mesh.Nearest(p, reach, -1, out q);
        _lastObjPos = objPos;
        _version = nav.Version;
        if (node < 0)
        {
            Halt(dropPath: true);
            _placed = false;
            return false;
        }
        _placed = true;
        _navPos = q;
        if (_hasPath) Plan(_requested);
        return true;
    }

    /// <summary>Forgets place and path (disabled, or its object switched off).</summary>
    private void Drop()
    {
        Halt(dropPath: true);
        _placed = false;
        _version = -1;
    }

    private void Halt(bool dropPath)
    {
        _velocity = Vector3.Zero;
        _desired = Vector3.Zero;
        _speedNow = 0f;
        if (!dropPath) return;
        _hasPath = false;
        _remaining = 0f;
        _corners.Clear();
        _after.Clear();
    }

    private void Plan(Vector3 target)
    {
        var nav = World.Navigation;
        var mesh = nav.CurrentMesh!;
        _requested = target;
        _destinationSet = true;
        int startNode = mesh.Nearest(_navPos, Navigation.PlacementRadius, -1, out _);
        if (startNode < 0)
        {
            // The agent's point always lies on the mesh it was placed on; stay put rather than guess.
            _destination = _navPos;
            Halt(dropPath: true);
            return;
        }
        // The nearest point that can be reached: on the mesh, in the start's connected region.
        int endNode = mesh.NearestInRegion(target, mesh.Region[startNode], out var end);
        if (Vector3.DistanceSquared(end, target) <= NavMesh.SnapDistance * NavMesh.SnapDistance) end = target;
        _destination = end;
        nav.Planner.FindPath(mesh, _navPos, startNode, end, endNode, _corners);
        _after.Clear();
        for (int i = 0; i < _corners.Count; i++) _after.Add(0f);
        for (int i = _corners.Count - 2; i >= 0; i--) _after[i] = _after[i + 1] + Vector3.Distance(_corners[i], _corners[i + 1]);
        _next = 0;
        _remaining = Vector3.Distance(_navPos, _corners[0]) + _after[0];
        if (_navPos == end)
        {
            // Already there: arrived at once.
            Halt(dropPath: true);
            return;
        }
        _hasPath = true;
    }

    /// <summary>One frame of walking, in the navigation phase of the frame.</summary>
    internal void Tick(float dt)
    {
        if (!Sync(refresh: false))
        {
            _velocity = Vector3.Zero;
            _desired = Vector3.Zero;
            return;
        }
        if (_hasPath) Advance(dt);
        else Halt(dropPath: false);
        var want = _navPos + Offset;
        if (Obj.Position != want) Obj.Position = want;
        _lastObjPos = Obj.Position;
    }

    private void Advance(float dt)
    {
        float stop = stoppingDistance;
        if (stop > 0f && _remaining <= stop)
        {
            Halt(dropPath: false);
            return;
        }
        float top = MathF.Max(speed, 0f);
        float change = MathF.Max(acceleration, 0f) * dt;
        _speedNow = _speedNow < top ? MathF.Min(_speedNow + change, top) : MathF.Max(_speedNow - change, top);
        float step = _speedNow * dt;
        var pos = _navPos;
        while (step > 0f && _next < _corners.Count)
        {
            var c = _corners[_next];
            float d = Vector3.Distance(pos, c);
            if (d <= step)
            {
                pos = c;
                step -= d;
                _next++;
            }
            else
            {
                pos += (c - pos) * (step / d);
                step = 0f;
            }
        }
        if (_next >= _corners.Count)
        {
            _navPos = _destination;
            Halt(dropPath: true);
            return;
        }
        _navPos = pos;
        var toNext = _corners[_next] - pos;
        float dn = toNext.Length();
        _remaining = dn + _after[_next];
        if (stop > 0f && _remaining <= stop)
        {
            Halt(dropPath: false);
            return;
        }
        var dir = dn > 0f ? toNext / dn : Vector3.Zero;
        _velocity = dir * _speedNow;
        _desired = dir * top;
        Turn(dir, dt);
    }

    /// <summary>Turns the object's yaw toward the walking direction, by at most the angular speed.</summary>
    private void Turn(Vector3 dir, float dt)
    {
        if (dir.X * dir.X + dir.Z * dir.Z < 1e-8f) return;
        float want = MathF.Atan2(dir.X, dir.Z) * (180f / MathF.PI);
        var f = Obj.Forward;
        float now = f.X * f.X + f.Z * f.Z < 1e-8f ? want : MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        float delta = want - now;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        if (MathF.Abs(delta) < 1e-3f) return;
        float max = MathF.Max(angularSpeed, 0f) * dt;
        float yaw = MathF.Abs(delta) <= max ? want : now + MathF.Sign(delta) * max;
        Obj.Rotation = Rotations.Euler(0f, yaw, 0f);
    }
}
