using System.Numerics;

namespace Vezi.Platform;

/// <summary>
/// Geometry of walkable polygons. Outlines are worked on the ground plane (x, z) and heights are carried along:
/// a polygon is planar, so a point cut from one of its edges takes the height of the edge at that place.
/// </summary>
internal static class NavGeometry
{
    /// <summary>Twice the signed area of the triangle o, a, b on the ground plane; above 0 when b lies left of o→a.</summary>
    public static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    public static float Cross2(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    public static bool SameOnGround(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-12f;
    }

    /// <summary>Twice the signed area of an outline on the ground plane; above 0 when it runs left-handed (x toward z).</summary>
    public static float Area2(ReadOnlySpan<Vector3> poly)
    {
        float s = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[i + 1 == poly.Length ? 0 : i + 1];
            s += a.X * b.Z - b.X * a.Z;
        }
        return s;
    }

    /// <summary>True when every corner of a positively wound outline turns the same way (straight corners allowed).</summary>
    public static bool IsConvex(ReadOnlySpan<Vector3> poly)
    {
        int n = poly.Length;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            var c = poly[(i + 2) % n];
            float len = MathF.Max(Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) * Vector2.Distance(new(b.X, b.Z), new(c.X, c.Z)), 1e-12f);
            if (Cross(a, b, c) / len < -1e-4f) return false;
        }
        return true;
    }

    /// <summary>The point of triangle a, b, c nearest to p (in space).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Inside: straight onto the plane. A level triangle keeps x and z exact, so points on flat ground stay put.
        var n = Vector3.Cross(ab, ac);
        if (n.X == 0f && n.Z == 0f) return new Vector3(p.X, a.Y, p.Z);
        return p - n * (Vector3.Dot(ap, n) / n.LengthSquared());
    }

    /// <summary>The point of a convex polygon nearest to p: the nearest over its fan of triangles.</summary>
    public static Vector3 ClosestOnPolygon(Vector3 p, ReadOnlySpan<Vector3> poly)
    {
        Vector3 best = poly[0];
        float bestD = float.PositiveInfinity;
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            var a = poly[0];
            var b = poly[i];
            var c = poly[i + 1];
            // A flat fan triangle (a straight corner) adds nothing its neighbours do not cover.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            var q = ClosestOnTriangle(p, a, b, c);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = q; }
        }
        if (float.IsPositiveInfinity(bestD))
        {
            // Degenerate outline: fall back to its corners.
            foreach (var v in poly)
            {
                float d = Vector3.DistanceSquared(p, v);
                if (d < bestD) { bestD = d; best = v; }
            }
        }
        return best;
    }

    /// <summary>
    /// Keeps the part of a convex outline on one side of the line a→b (left when <paramref name="keepLeft"/>),
    /// writing it to <paramref name="output"/> (room for two more points than the input). Returns its point count.
    /// </summary>
    public static int ClipHalf(ReadOnlySpan<Vector3> poly, Vector3 a, Vector3 b, bool keepLeft, Span<Vector3> output)
    {
        int n = 0;
        float len = MathF.Max(MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z)), 1e-12f);
        for (int i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[i + 1 == poly.Length ? 0 : i + 1];
            float dp = Side(a, b, p, len, keepLeft), dq = Side(a, b, q, len, keepLeft);
            if (dp >= 0f) Append(output, ref n, p);
            if ((dp > 0f && dq < 0f) || (dp < 0f && dq > 0f))
                Append(output, ref n, p + (q - p) * (dp / (dp - dq)));
        }
        if (n > 1 && SameOnGround(output[0], output[n - 1])) n--;
        return n;
    }

    private static float Side(Vector3 a, Vector3 b, Vector3 p, float len, bool keepLeft)
    {
        float d = Cross(a, b, p) / len;
        if (MathF.Abs(d) < 1e-5f) return 0f;
        return keepLeft ? d : -d;
    }

    private static void Append(Span<Vector3> output, ref int n, Vector3 p)
    {
        if (n > 0 && SameOnGround(output[n - 1], p)) return;
        output[n++] = p;
    }

    /// <summary>True when two convex outlines overlap by more than a touch (separating-axis test on the ground plane).</summary>
    public static bool Overlap(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b) => !Separates(a, b) && !Separates(b, a);

    private static bool Separates(ReadOnlySpan<Vector3> edges, ReadOnlySpan<Vector3> other)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            var e0 = edges[i];
            var e1 = edges[i + 1 == edges.Length ? 0 : i + 1];
            float len = MathF.Max(MathF.Sqrt((e1.X - e0.X) * (e1.X - e0.X) + (e1.Z - e0.Z) * (e1.Z - e0.Z)), 1e-12f);
            bool allOutside = true;
            foreach (var p in other)
                if (Cross(e0, e1, p) / len > 1e-5f) { allOutside = false; break; }
            if (allOutside) return true;
        }
        return false;
    }
}

/// <summary>One walkable polygon handed to the builder: a convex outline wound positively, and its area number.</summary>
internal readonly record struct NavPolygon(Vector3[] Points, int Area, NavMeshSurface? Surface = null, int Index = -1);

/// <summary>A polygon left out of a mesh because it lies on one kept before it (the same outline when it is a duplicate).</summary>
internal readonly record struct NavOverlap(int Dropped, int Kept, bool Duplicate);

/// <summary>The ground outline and vertical extent of one carving obstacle.</summary>
internal readonly record struct CarveShape(Vector3[] Outline, float Bottom, float Top);

/// <summary>
/// A navigation mesh ready for queries: convex nodes, the links between nodes that share a stretch of edge
/// (each with its crossing segment, "portal"), connected regions, and a grid over the ground for nearest-point search.
/// </summary>
internal sealed class NavMesh
{
    public int NodeCount;
    public Vector3[] Verts = [];
    /// <summary>Node i's outline is Verts[VertFirst[i] .. VertFirst[i + 1]).</summary>
    public int[] VertFirst = [0];
    public int[] Area = [];
    public Vector3[] Min = [], Max = [];
    /// <summary>Node i's links are LinkTo[LinkFirst[i] .. LinkFirst[i + 1]).</summary>
    public int[] LinkFirst = [0];
    public int[] LinkTo = [];
    /// <summary>The crossing segment of a link, its ends as seen from the node it leaves, facing across.</summary>
    public Vector3[] LinkLeft = [], LinkRight = [];
    /// <summary>Connected region of each node: a path exists between two nodes exactly when their regions match.</summary>
    public int[] Region = [];

    private float _cell = 1f, _originX, _originZ;
    private int _cols, _rows;
    private int[] _cellFirst = [0], _cellItems = [];
    private int[] _seen = [];
    private int _seenStamp;
    // The nodes a nearest-point search looks at, kept for the next search.
    private readonly List<int> _near = new();

    public int LinkCount => LinkTo.Length;

    // A node stands in every grid cell it covers, so a walk over cells marks the nodes it has met with its own
    // stamp and takes each once.
    private void NewWalk()
    {
        if (++_seenStamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _seenStamp = 1;
        }
    }

    private bool FirstMet(int node)
    {
        if (_seen[node] == _seenStamp) return false;
        _seen[node] = _seenStamp;
        return true;
    }

    public ReadOnlySpan<Vector3> Polygon(int node) => Verts.AsSpan(VertFirst[node], VertFirst[node + 1] - VertFirst[node]);

    /// <summary>Within this distance a found point is the asked point itself (keeps exact positions exact).</summary>
    public const float SnapDistance = 1e-4f;

    /// <summary>
    /// The node and point of the mesh nearest to <paramref name="p"/> within <paramref name="maxDistance"/>,
    /// only in <paramref name="region"/> when it is 0 or more. Returns -1 when there is none.
    /// </summary>
    public int Nearest(Vector3 p, float maxDistance, int region, out Vector3 nearest)
    {
        nearest = p;
        if (NodeCount == 0 || !(maxDistance >= 0f)) return -1;
        float gridMaxX = _originX + _cols * _cell, gridMaxZ = _originZ + _rows * _cell;
        if (p.X + maxDistance < _originX || p.X - maxDistance > gridMaxX || p.Z + maxDistance < _originZ || p.Z - maxDistance > gridMaxZ) return -1;
        var reach = new Vector3(maxDistance, 0f, maxDistance);
        Candidates(p - reach, p + reach, _near);
        float best = maxDistance * maxDistance;
        int bestNode = -1;
        Vector3 bestPoint = p;
        foreach (int n in _near)
        {
            if (region >= 0 && Region[n] != region) continue;
            if (BoxDistanceSquared(p, Min[n], Max[n]) > best) continue;
            var q = NavGeometry.ClosestOnPolygon(p, Polygon(n));
            float d = Vector3.DistanceSquared(p, q);
            if (d < best || (bestNode < 0 && d <= best))
            {
                best = d;
                bestNode = n;
                bestPoint = q;
            }
        }
        if (bestNode >= 0) nearest = best <= SnapDistance * SnapDistance ? p : bestPoint;
        return bestNode;
    }

    /// <summary>The nearest point of a region however far: the search widens until it finds one.</summary>
    public int NearestInRegion(Vector3 p, int region, out Vector3 nearest)
    {
        for (float r = 1f; r < 1e6f; r *= 4f)
        {
            int n = Nearest(p, r, region, out nearest);
            if (n >= 0) return n;
        }
        return Nearest(p, float.MaxValue, region, out nearest);
    }

    private int CellIndex(float v, float origin, int count) => (int)Math.Clamp(MathF.Floor((v - origin) / _cell), 0f, count - 1);

    private static float BoxDistanceSquared(Vector3 p, Vector3 min, Vector3 max)
    {
        float dx = MathF.Max(MathF.Max(min.X - p.X, p.X - max.X), 0f);
        float dy = MathF.Max(MathF.Max(min.Y - p.Y, p.Y - max.Y), 0f);
        float dz = MathF.Max(MathF.Max(min.Z - p.Z, p.Z - max.Z), 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    // ---- building ----

    /// <summary>Fills the node arrays from outlines, and builds the grid; links and regions follow.</summary>
    internal void SetNodes(List<Vector3[]> outlines, List<int> areas)
    {
        NodeCount = outlines.Count;
        int total = 0;
        foreach (var o in outlines) total += o.Length;
        Verts = new Vector3[total];
        VertFirst = new int[NodeCount + 1];
        Area = areas.ToArray();
        Min = new Vector3[NodeCount];
        Max = new Vector3[NodeCount];
        int w = 0;
        for (int i = 0; i < NodeCount; i++)
        {
            VertFirst[i] = w;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in outlines[i])
            {
                Verts[w++] = v;
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            Min[i] = min;
            Max[i] = max;
        }
        VertFirst[NodeCount] = w;
        _seen = new int[NodeCount];
        BuildGrid();
    }

    private void BuildGrid()
    {
        if (NodeCount == 0)
        {
            _cols = _rows = 0;
            _cellFirst = [0];
            _cellItems = [];
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < NodeCount; i++)
        {
            min = Vector3.Min(min, Min[i]);
            max = Vector3.Max(max, Max[i]);
        }
        float w = MathF.Max(max.X - min.X, 1e-3f), d = MathF.Max(max.Z - min.Z, 1e-3f);
        // About one node per cell on average, and at most 512 cells a side.
        _cell = MathF.Max(MathF.Sqrt(w * d / NodeCount), MathF.Max(w, d) / 512f);
        _cols = Math.Max(1, (int)MathF.Ceiling(w / _cell));
        _rows = Math.Max(1, (int)MathF.Ceiling(d / _cell));
        _originX = min.X;
        _originZ = min.Z;
        var counts = new int[_cols * _rows + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                _cellFirst = new int[counts.Length];
                for (int c = 0; c + 1 < counts.Length; c++) _cellFirst[c + 1] = _cellFirst[c] + counts[c];
                _cellItems = new int[_cellFirst[^1]];
                Array.Copy(_cellFirst, counts, counts.Length);
            }
            for (int i = 0; i < NodeCount; i++)
            {
                int x0 = CellIndex(Min[i].X, _originX, _cols), x1 = CellIndex(Max[i].X, _originX, _cols);
                int z0 = CellIndex(Min[i].Z, _originZ, _rows), z1 = CellIndex(Max[i].Z, _originZ, _rows);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = z * _cols + x;
                        if (pass == 0) counts[cell]++;
                        else _cellItems[counts[cell]++] = i;
                    }
            }
        }
    }

    /// <summary>The nodes whose grid cells meet the box (each once, unfiltered by the box itself).</summary>
    internal void Candidates(Vector3 min, Vector3 max, List<int> into)
    {
        into.Clear();
        if (NodeCount == 0) return;
        NewWalk();
        int x0 = CellIndex(min.X, _originX, _cols), x1 = CellIndex(max.X, _originX, _cols);
        int z0 = CellIndex(min.Z, _originZ, _rows), z1 = CellIndex(max.Z, _originZ, _rows);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _cols + x;
                for (int k = _cellFirst[cell]; k < _cellFirst[cell + 1]; k++)
                {
                    int n = _cellItems[k];
                    if (!FirstMet(n)) continue;
                    into.Add(n);
                }
            }
    }

    internal void SetLinks(List<(int from, int to, Vector3 left, Vector3 right)> links)
    {
        LinkFirst = new int[NodeCount + 1];
        foreach (var l in links) LinkFirst[l.from + 1]++;
        for (int i = 0; i < NodeCount; i++) LinkFirst[i + 1] += LinkFirst[i];
        LinkTo = new int[links.Count];
        LinkLeft = new Vector3[links.Count];
        LinkRight = new Vector3[links.Count];
        var fill = new int[NodeCount];
        Array.Copy(LinkFirst, fill, NodeCount);
        foreach (var l in links)
        {
            int k = fill[l.from]++;
            LinkTo[k] = l.to;
            LinkLeft[k] = l.left;
            LinkRight[k] = l.right;
        }
        // Regions by flood fill over the links (which always come in pairs).
        Region = new int[NodeCount];
        Array.Fill(Region, -1);
        var stack = new Stack<int>();
        int region = 0;
        for (int s = 0; s < NodeCount; s++)
        {
            if (Region[s] >= 0) continue;
            Region[s] = region;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int n = stack.Pop();
                for (int k = LinkFirst[n]; k < LinkFirst[n + 1]; k++)
                    if (Region[LinkTo[k]] < 0)
                    {
                        Region[LinkTo[k]] = region;
                        stack.Push(LinkTo[k]);
                    }
            }
            region++;
        }
    }
}

/// <summary>Builds navigation meshes from polygons, and carved copies of them around obstacles.</summary>
internal static class NavMeshBuilder
{
    /// <summary>Two edges lying closer than this to one line count as one line.</summary>
    private const float LineTolerance = 1e-3f;
    /// <summary>Neighbouring edges whose heights differ by more than this are not joined (a bridge over a floor).</summary>
    private const float HeightTolerance = 0.3f;
    /// <summary>Carved pieces smaller than this (square units) are dropped as slivers.</summary>
    private const float MinPieceArea = 1e-5f;

    /// <summary>
    /// Builds a mesh of the polygons. A polygon that overlaps one before it (on the ground, at heights within the
    /// joining tolerance) is left out and told in <paramref name="overlaps"/>: two floors in one place would join
    /// every piece of one to every piece of the other.
    /// </summary>
    public static NavMesh Build(List<NavPolygon> polygons, List<NavOverlap>? overlaps = null)
    {
        var found = overlaps ?? new List<NavOverlap>();
        int before = found.Count;
        FindOverlaps(polygons, found);
        var dropped = new bool[polygons.Count];
        for (int k = before; k < found.Count; k++) dropped[found[k].Dropped] = true;
        var mesh = new NavMesh();
        var outlines = new List<Vector3[]>(polygons.Count);
        var areas = new List<int>(polygons.Count);
        for (int i = 0; i < polygons.Count; i++)
        {
            if (dropped[i]) continue;
            outlines.Add(polygons[i].Points);
            areas.Add(polygons[i].Area);
        }
        mesh.SetNodes(outlines, areas);
        var links = new List<(int, int, Vector3, Vector3)>();
        var candidates = new List<int>();
        var pad = new Vector3(LineTolerance, 0, LineTolerance);
        for (int i = 0; i < mesh.NodeCount; i++)
        {
            mesh.Candidates(mesh.Min[i] - pad, mesh.Max[i] + pad, candidates);
            foreach (int j in candidates)
                if (j > i && BoxesTouch(mesh, i, j)) JoinEdges(mesh, i, j, links);
        }
        mesh.SetLinks(links);
        return mesh;
    }

    /// <summary>
    /// Every polygon that overlaps one kept before it, in polygon order. Kept polygons go into a uniform grid over the
    /// ground as they are accepted, so each polygon is tested only against kept ones near it: a pile of copies of one
    /// floor costs one test per copy, not one per pair.
    /// </summary>
    public static void FindOverlaps(List<NavPolygon> polygons, List<NavOverlap> into)
    {
        int n = polygons.Count;
        if (n < 2) return;
        var min = new Vector3[n];
        var max = new Vector3[n];
        var all0 = new Vector3(float.MaxValue);
        var all1 = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            foreach (var v in polygons[i].Points)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            (min[i], max[i]) = (lo, hi);
            all0 = Vector3.Min(all0, lo);
            all1 = Vector3.Max(all1, hi);
        }
        float w = MathF.Max(all1.X - all0.X, 1e-3f), d = MathF.Max(all1.Z - all0.Z, 1e-3f);
        // About one polygon per cell when they tile the ground, and at most 512 cells a side.
        float cell = MathF.Max(MathF.Sqrt(w * d / n), MathF.Max(w, d) / 512f);
        int cols = Math.Max(1, (int)MathF.Ceiling(w / cell)), rows = Math.Max(1, (int)MathF.Ceiling(d / cell));
        int Col(float x) => (int)Math.Clamp(MathF.Floor((x - all0.X) / cell), 0f, cols - 1);
        int Row(float z) => (int)Math.Clamp(MathF.Floor((z - all0.Z) / cell), 0f, rows - 1);
        var cells = new List<int>?[cols * rows];
        var seen = new int[n];
        Span<Vector3> clipA = stackalloc Vector3[64];
        Span<Vector3> clipB = stackalloc Vector3[64];
        for (int i = 0; i < n; i++)
        {
            int x0 = Col(min[i].X), x1 = Col(max[i].X), z0 = Row(min[i].Z), z1 = Row(max[i].Z);
            int kept = -1;
            for (int z = z0; z <= z1 && kept < 0; z++)
                for (int x = x0; x <= x1 && kept < 0; x++)
                {
                    var list = cells[z * cols + x];
                    if (list == null) continue;
                    foreach (int j in list)
                    {
                        if (seen[j] == i + 1) continue;
                        seen[j] = i + 1;
                        if (Overlaps(polygons[i].Points, polygons[j].Points, min[i], max[i], min[j], max[j], clipA, clipB)) { kept = j; break; }
                    }
                }
            if (kept >= 0)
            {
                into.Add(new NavOverlap(i, kept, SameOutline(polygons[i].Points, polygons[kept].Points)));
                continue;
            }
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    (cells[z * cols + x] ??= new List<int>()).Add(i);
        }
    }

    /// <summary>Two convex outlines share ground (more than a touch) where their heights lie within the joining tolerance.</summary>
    private static bool Overlaps(Vector3[] a, Vector3[] b, Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB, Span<Vector3> clipA, Span<Vector3> clipB)
    {
        if (minA.X >= maxB.X || minB.X >= maxA.X || minA.Z >= maxB.Z || minB.Z >= maxA.Z) return false;
        if (minA.Y > maxB.Y + HeightTolerance || minB.Y > maxA.Y + HeightTolerance) return false;
        if (!NavGeometry.Overlap(a, b)) return false;
        // The shared ground cut from each: its corners carry each polygon's own heights, so their means compare the
        // two floors over the same spot (a bridge over a floor shares ground but not height).
        int need = 2 * (a.Length + b.Length) + 4;
        if (need > clipA.Length)
        {
            clipA = new Vector3[need];
            clipB = new Vector3[need];
        }
        int na = Intersect(a, b, clipA), nb = Intersect(b, a, clipB);
        if (na < 3 || nb < 3 || MathF.Abs(NavGeometry.Area2(clipA[..na])) * 0.5f <= MinPieceArea) return false;
        return MathF.Abs(MeanHeight(clipA[..na]) - MeanHeight(clipB[..nb])) <= HeightTolerance;
    }

    /// <summary>The part of <paramref name="poly"/> inside the convex <paramref name="by"/> (output room: twice both corner counts and 4).</summary>
    private static int Intersect(Vector3[] poly, Vector3[] by, Span<Vector3> output)
    {
        int room = output.Length / 2;
        Span<Vector3> work = output[room..];
        poly.CopyTo(work);
        int count = poly.Length;
        for (int e = 0; e < by.Length && count >= 3; e++)
        {
            count = NavGeometry.ClipHalf(work[..count], by[e], by[(e + 1) % by.Length], keepLeft: true, output[..room]);
            output[..count].CopyTo(work);
        }
        work[..count].CopyTo(output);
        return count;
    }

    private static float MeanHeight(ReadOnlySpan<Vector3> poly)
    {
        float sum = 0f;
        foreach (var p in poly) sum += p.Y;
        return sum / poly.Length;
    }

    private static bool SameOutline(Vector3[] a, Vector3[] b)
    {
        if (a.Length != b.Length) return false;
        for (int shift = 0; shift < b.Length; shift++)
        {
            bool all = true;
            for (int k = 0; k < a.Length && all; k++) all = NavGeometry.SameOnGround(a[k], b[(k + shift) % b.Length]) && MathF.Abs(a[k].Y - b[(k + shift) % b.Length].Y) <= LineTolerance;
            if (all) return true;
        }
        return false;
    }

    private static bool BoxesTouch(NavMesh m, int a, int b) =>
        m.Min[a].X <= m.Max[b].X + LineTolerance && m.Min[b].X <= m.Max[a].X + LineTolerance &&
        m.Min[a].Z <= m.Max[b].Z + LineTolerance && m.Min[b].Z <= m.Max[a].Z + LineTolerance &&
        m.Min[a].Y <= m.Max[b].Y + HeightTolerance && m.Min[b].Y <= m.Max[a].Y + HeightTolerance;

    /// <summary>
    /// A copy of <paramref name="source"/> with the obstacles' outlines cut out. Nodes no obstacle touches are kept
    /// with their links; touched nodes are replaced by the convex pieces left outside the obstacles.
    /// </summary>
    public static NavMesh Carve(NavMesh source, List<CarveShape> shapes)
    {
        int n = source.NodeCount;
        var outlines = new List<Vector3[]>(n);
        var areas = new List<int>(n);
        var first = new int[n + 1];
        var cut = new bool[n];
        var pieces = new List<Vector3[]>();
        var next = new List<Vector3[]>();
        for (int i = 0; i < n; i++)
        {
            first[i] = outlines.Count;
            var poly = source.Polygon(i);
            pieces.Clear();
            pieces.Add(poly.ToArray());
            foreach (var s in shapes)
            {
                if (source.Max[i].Y < s.Bottom || source.Min[i].Y > s.Top) continue;
                next.Clear();
                foreach (var piece in pieces)
                {
                    if (!NavGeometry.Overlap(piece, s.Outline)) { next.Add(piece); continue; }
                    cut[i] = true;
                    Subtract(piece, s.Outline, next);
                }
                (pieces, next) = (next, pieces);
            }
            foreach (var piece in pieces)
            {
                outlines.Add(piece);
                areas.Add(source.Area[i]);
            }
        }
        first[n] = outlines.Count;
        var mesh = new NavMesh();
        mesh.SetNodes(outlines, areas);

        var links = new List<(int, int, Vector3, Vector3)>();
        var neighbours = new List<int>();
        var seen = new int[n];
        for (int i = 0; i < n; i++)
        {
            neighbours.Clear();
            for (int k = source.LinkFirst[i]; k < source.LinkFirst[i + 1]; k++)
            {
                int j = source.LinkTo[k];
                if (!cut[i] && !cut[j])
                {
                    // Untouched on both sides: the old crossing stands.
                    if (first[i + 1] > first[i] && first[j + 1] > first[j])
                        links.Add((first[i], first[j], source.LinkLeft[k], source.LinkRight[k]));
                }
                else if (seen[j] != i + 1)
                {
                    seen[j] = i + 1;
                    neighbours.Add(j);
                }
            }
            if (!cut[i]) continue;
            // The pieces of a cut node meet each other along the cuts, and their old neighbours along the old edges.
            for (int a = first[i]; a < first[i + 1]; a++)
                for (int b = a + 1; b < first[i + 1]; b++)
                    JoinEdges(mesh, a, b, links);
            foreach (int j in neighbours)
            {
                if (cut[j] && j < i) continue; // that pair was joined from j's side
                for (int a = first[i]; a < first[i + 1]; a++)
                    for (int b = first[j]; b < first[j + 1]; b++)
                        JoinEdges(mesh, a, b, links);
            }
        }
        mesh.SetLinks(links);
        return mesh;
    }

    /// <summary>Convex minus convex: the parts of <paramref name="poly"/> outside each edge of the hole in turn.</summary>
    private static void Subtract(Vector3[] poly, Vector3[] hole, List<Vector3[]> into)
    {
        // Each cut adds at most a corner or two to what is left; room for every edge of the hole to do so.
        int room = 2 * (poly.Length + hole.Length) + 2;
        Span<Vector3> inside = room <= 128 ? stackalloc Vector3[room] : new Vector3[room];
        Span<Vector3> outside = room <= 128 ? stackalloc Vector3[room] : new Vector3[room];
        Span<Vector3> rest = room <= 128 ? stackalloc Vector3[room] : new Vector3[room];
        poly.CopyTo(rest);
        int restCount = poly.Length;
        for (int e = 0; e < hole.Length && restCount >= 3; e++)
        {
            var a = hole[e];
            var b = hole[(e + 1) % hole.Length];
            int o = NavGeometry.ClipHalf(rest[..restCount], a, b, keepLeft: false, outside);
            if (o >= 3 && MathF.Abs(NavGeometry.Area2(outside[..o])) * 0.5f > MinPieceArea) into.Add(outside[..o].ToArray());
            int k = NavGeometry.ClipHalf(rest[..restCount], a, b, keepLeft: true, inside);
            inside[..k].CopyTo(rest);
            restCount = k;
            if (k >= 3 && MathF.Abs(NavGeometry.Area2(rest[..k])) * 0.5f <= MinPieceArea) restCount = 0;
        }
        // What is left lies inside the hole.
    }

    /// <summary>Links two nodes along every stretch where an edge of one lies on an edge of the other, running the other way.</summary>
    private static void JoinEdges(NavMesh m, int a, int b, List<(int, int, Vector3, Vector3)> links)
    {
        var pa = m.Polygon(a);
        var pb = m.Polygon(b);
        for (int i = 0; i < pa.Length; i++)
        {
            var a0 = pa[i];
            var a1 = pa[i + 1 == pa.Length ? 0 : i + 1];
            float dx = a1.X - a0.X, dz = a1.Z - a0.Z;
            float len2 = dx * dx + dz * dz;
            if (len2 < 1e-10f) continue;
            float len = MathF.Sqrt(len2);
            for (int j = 0; j < pb.Length; j++)
            {
                var b0 = pb[j];
                var b1 = pb[j + 1 == pb.Length ? 0 : j + 1];
                if (dx * (b1.X - b0.X) + dz * (b1.Z - b0.Z) >= 0f) continue;
                if (MathF.Abs(NavGeometry.Cross(a0, a1, b0)) / len > LineTolerance) continue;
                if (MathF.Abs(NavGeometry.Cross(a0, a1, b1)) / len > LineTolerance) continue;
                float t0 = ((b0.X - a0.X) * dx + (b0.Z - a0.Z) * dz) / len2;
                float t1 = ((b1.X - a0.X) * dx + (b1.Z - a0.Z) * dz) / len2;
                float lo = MathF.Max(0f, MathF.Min(t0, t1)), hi = MathF.Min(1f, MathF.Max(t0, t1));
                if ((hi - lo) * len <= LineTolerance) continue;
                var right = a0 + (a1 - a0) * lo;
                var left = a0 + (a1 - a0) * hi;
                if (MathF.Abs(HeightOnEdge(b0, b1, right) - right.Y) > HeightTolerance) continue;
                if (MathF.Abs(HeightOnEdge(b0, b1, left) - left.Y) > HeightTolerance) continue;
                links.Add((a, b, left, right));
                links.Add((b, a, right, left));
            }
        }
    }

    private static float HeightOnEdge(Vector3 e0, Vector3 e1, Vector3 p)
    {
        float dx = e1.X - e0.X, dz = e1.Z - e0.Z;
        float len2 = dx * dx + dz * dz;
        float t = len2 < 1e-12f ? 0f : Math.Clamp(((p.X - e0.X) * dx + (p.Z - e0.Z) * dz) / len2, 0f, 1f);
        return e0.Y + (e1.Y - e0.Y) * t;
    }
}

/// <summary>
/// Path search over a mesh's nodes (A* from crossing midpoints) and the straightest line through the crossings
/// found (the funnel). Its buffers are kept and reused, so planning allocates nothing once they have grown.
/// </summary>
internal sealed class NavPlanner
{
    private float[] _g = [];
    private Vector3[] _entry = [];
    private int[] _parent = [], _parentLink = [], _open = [], _closed = [];
    private int _stamp;
    private int[] _heapNode = [];
    private float[] _heapKey = [];
    private int _heapCount;
    private int[] _corridor = [];
    private Vector3[] _left = [], _right = [];
    private Vector3[] _turn = [];
    private int[] _turnPortal = [];

    private void Fit(NavMesh m)
    {
        int n = m.NodeCount;
        if (_g.Length < n)
        {
            _g = new float[n];
            _entry = new Vector3[n];
            _parent = new int[n];
            _parentLink = new int[n];
            _open = new int[n];
            _closed = new int[n];
            _corridor = new int[n];
            _left = new Vector3[n + 1];
            _right = new Vector3[n + 1];
            _turn = new Vector3[n + 2];
            _turnPortal = new int[n + 2];
            _stamp = 0;
        }
        if (_heapNode.Length < m.LinkCount + 1)
        {
            _heapNode = new int[m.LinkCount + 1];
            _heapKey = new float[m.LinkCount + 1];
        }
    }

    /// <summary>
    /// The corners of the path from <paramref name="start"/> (in <paramref name="startNode"/>) to <paramref name="end"/>
    /// (in <paramref name="endNode"/>, same region): every point where it turns, and where it crosses onto a slope,
    /// ending with <paramref name="end"/> itself. The start is not included.
    /// </summary>
    public void FindPath(NavMesh m, Vector3 start, int startNode, Vector3 end, int endNode, List<Vector3> corners)
    {
        Fit(m);
        corners.Clear();
        int len = Search(m, start, startNode, end, endNode);
        _left[0] = _right[0] = start;
        for (int i = 1; i < len; i++)
        {
            int link = _parentLink[_corridor[i]];
            _left[i] = m.LinkLeft[link];
            _right[i] = m.LinkRight[link];
        }
        _left[len] = _right[len] = end;
        int turns = Funnel(len + 1);
        // Between two turns the path is straight on the ground; where it crosses a change of slope, a point
        // is added at the crossing so that the walk keeps to the surface.
        for (int t = 1; t < turns; t++)
        {
            var a = _turn[t - 1];
            var b = _turn[t];
            var d = b - a;
            var prev = a;
            float tPrev = 0f;
            for (int k = _turnPortal[t - 1] + 1; k < _turnPortal[t]; k++)
            {
                var r = _right[k];
                var e = _left[k] - r;
                float denom = NavGeometry.Cross2(d, e);
                if (MathF.Abs(denom) < 1e-12f) continue;
                float tt = NavGeometry.Cross2(r - a, e) / denom;
                float s = Math.Clamp(NavGeometry.Cross2(r - a, d) / denom, 0f, 1f);
                if (tt <= tPrev || tt >= 1f) continue;
                float y = r.Y + e.Y * s;
                float expected = prev.Y + (b.Y - prev.Y) * ((tt - tPrev) / (1f - tPrev));
                if (MathF.Abs(y - expected) <= 1e-3f) continue;
                prev = new Vector3(a.X + d.X * tt, y, a.Z + d.Z * tt);
                tPrev = tt;
                corners.Add(prev);
            }
            corners.Add(b);
        }
        if (corners.Count == 0) corners.Add(end);
        corners[^1] = end;
    }

    private int Search(NavMesh m, Vector3 start, int startNode, Vector3 end, int endNode)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_open);
            Array.Clear(_closed);
            _stamp = 1;
        }
        _heapCount = 0;
        _g[startNode] = 0f;
        _entry[startNode] = start;
        _parent[startNode] = -1;
        _open[startNode] = _stamp;
        Push(startNode, Vector3.Distance(start, end));
        bool found = startNode == endNode;
        while (!found && _heapCount > 0)
        {
            int n = Pop();
            if (_closed[n] == _stamp) continue;
            _closed[n] = _stamp;
            if (n == endNode) { found = true; break; }
            for (int k = m.LinkFirst[n]; k < m.LinkFirst[n + 1]; k++)
            {
                int to = m.LinkTo[k];
                if (_closed[to] == _stamp) continue;
                var mid = (m.LinkLeft[k] + m.LinkRight[k]) * 0.5f;
                float g = _g[n] + Vector3.Distance(_entry[n], mid);
                if (_open[to] == _stamp && g >= _g[to]) continue;
                _open[to] = _stamp;
                _g[to] = g;
                _entry[to] = mid;
                _parent[to] = n;
                _parentLink[to] = k;
                Push(to, g + Vector3.Distance(mid, end));
            }
        }
        if (!found)
        {
            // Cannot happen for nodes of one region; walk within the start node rather than fail.
            _corridor[0] = startNode;
            return 1;
        }
        int len = 0;
        for (int n = endNode; n >= 0; n = n == startNode ? -1 : _parent[n]) len++;
        int w = len;
        for (int n = endNode; n >= 0; n = n == startNode ? -1 : _parent[n]) _corridor[--w] = n;
        return len;
    }

    /// <summary>String pulling through the crossings 0 .. count-1 (the first and last are the start and end points).</summary>
    private int Funnel(int count)
    {
        int turns = 0;
        var apex = _left[0];
        var left = _left[0];
        var right = _right[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        AddTurn(ref turns, apex, 0);
        for (int i = 1; i < count; i++)
        {
            var l = _left[i];
            var r = _right[i];
            if (NavGeometry.Cross(apex, right, r) >= 0f)
            {
                if (NavGeometry.SameOnGround(apex, right) || NavGeometry.Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    i = Restart(left, leftIndex);
                    continue;
                }
            }
            if (NavGeometry.Cross(apex, left, l) <= 0f)
            {
                if (NavGeometry.SameOnGround(apex, left) || NavGeometry.Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    i = Restart(right, rightIndex);
                    continue;
                }
            }
        }
        var end = _left[count - 1];
        if (turns > 1 && NavGeometry.SameOnGround(_turn[turns - 1], end))
        {
            _turn[turns - 1] = end;
            _turnPortal[turns - 1] = count - 1;
        }
        else
        {
            _turn[turns] = end;
            _turnPortal[turns] = count - 1;
            turns++;
        }
        return turns;

        // One side has crossed over the other: its point is the new apex, a turn, and the walk starts again from
        // the crossing after it.
        int Restart(Vector3 at, int atIndex)
        {
            apex = at;
            apexIndex = atIndex;
            AddTurn(ref turns, apex, apexIndex);
            left = right = apex;
            leftIndex = rightIndex = apexIndex;
            return apexIndex;
        }
    }

    private void AddTurn(ref int turns, Vector3 p, int portal)
    {
        if (turns > 0 && NavGeometry.SameOnGround(_turn[turns - 1], p)) return;
        _turn[turns] = p;
        _turnPortal[turns] = portal;
        turns++;
    }

    private void Push(int node, float key)
    {
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heapNode[i] = _heapNode[p];
            _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heapNode[i] = node;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heapNode[0];
        int n = --_heapCount;
        if (n > 0)
        {
            int node = _heapNode[n];
            float key = _heapKey[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                if (c + 1 < n && _heapKey[c + 1] < _heapKey[c]) c++;
                if (_heapKey[c] >= key) break;
                _heapNode[i] = _heapNode[c];
                _heapKey[i] = _heapKey[c];
                i = c;
            }
            _heapNode[i] = node;
            _heapKey[i] = key;
        }
        return top;
    }
}
