using System.Numerics;

namespace Vezi.Platform;

internal enum GridPlace : byte { None, Cells, Large }

/// <summary>
/// Where a collider lies in a family of grids (those of the interests that hear it, or those of the interests it
/// hears): the cells its bounds cover, or among those too large for them. Its entries carry the stamp; a move
/// counts it on, so the entries of the old place go stale everywhere at once.
/// </summary>
internal struct GridSlot
{
    public GridPlace Place;
    public int X0, Z0, X1, Z1;
    public int Stamp;
    public Vector3 Min, Max;
    public ulong Bits;

    /// <summary>
    /// Takes the bounds and the bits; true when they differ from what the slot held, and the collider is then to
    /// be put in the grids of those bits afresh.
    /// </summary>
    public bool Set(Vector3 min, Vector3 max, ulong bits)
    {
        if (Place != GridPlace.None && Min == min && Max == max && Bits == bits) return false;
        Stamp++;
        (Min, Max, Bits) = (min, max, bits);
        if (ColliderGrid.Cells(min, max, out X0, out Z0, out X1, out Z1)) Place = GridPlace.Cells;
        else Place = GridPlace.Large;
        return true;
    }

    /// <summary>Out of every grid of the family: its entries go stale.</summary>
    public void Clear()
    {
        if (Place == GridPlace.None) return;
        Place = GridPlace.None;
        Stamp++;
    }
}

/// <summary>
/// Live colliders by the cells of the x-z plane their bounds cover, kept across physics phases and changed only for
/// those that moved or were switched, so that what a changed collider overlaps is looked for among its neighbours.
/// A collider that covers too many cells, or has bounds without end, lies in one list of its own, met by every
/// search. Each entry keeps the bounds the collider had when it was put in, so a search passes by those it does
/// not meet without reading them. An entry left behind by a move goes stale and is dropped when its cell is
/// searched or fills up.
/// </summary>
internal sealed class ColliderGrid(bool hearing)
{
    private const float CellSize = 4f;
    private const int MaxCells = 64;
    private readonly Dictionary<long, List<Entry>> _cells = new();
    private readonly List<Entry> _large = new();

    private readonly record struct Entry(Collider C, int Stamp, Vector3 Min, Vector3 Max);

    // The grids of listeners and the grids of the heard keep their places apart on the collider.
    private ref GridSlot Slot(Collider c) => ref hearing ? ref c.InHearing : ref c.InHeard;

    private bool Stale(in Entry e, GridPlace place)
    {
        ref var slot = ref Slot(e.C);
        return slot.Stamp != e.Stamp || slot.Place != place;
    }

    /// <summary>The cells bounds cover; false when they are too many, or the bounds have no end.</summary>
    public static bool Cells(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1) =>
        CellOf(min.X, out x0) & CellOf(max.X, out x1) & CellOf(min.Z, out z0) & CellOf(max.Z, out z1)
        && (x1 - (long)x0 + 1) * (z1 - (long)z0 + 1) <= MaxCells;

    /// <summary>Puts a collider in where its slot (just set) says.</summary>
    public void Put(Collider c)
    {
        ref var slot = ref Slot(c);
        var e = new Entry(c, slot.Stamp, slot.Min, slot.Max);
        if (slot.Place == GridPlace.Large)
        {
            Add(_large, e, GridPlace.Large);
            return;
        }
        for (int x = slot.X0; x <= slot.X1; x++)
            for (int z = slot.Z0; z <= slot.Z1; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out var cell)) _cells[key] = cell = new List<Entry>(4);
                Add(cell, e, GridPlace.Cells);
            }
    }

    /// <summary>
    /// Every collider of the grid whose bounds meet <paramref name="min"/> to <paramref name="max"/>, each once for
    /// one <paramref name="mark"/>, to <paramref name="meet"/>; false when those bounds are too large for the
    /// cells, and the caller walks every collider instead.
    /// </summary>
    public bool Search<T>(Vector3 min, Vector3 max, int mark, ref T meet) where T : struct, IMeet
    {
        if (!Cells(min, max, out int x0, out int z0, out int x1, out int z1)) return false;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var cell)) Each(cell, GridPlace.Cells, min, max, mark, ref meet);
        Each(_large, GridPlace.Large, min, max, mark, ref meet);
        return true;
    }

    // Meets every live entry of a cell, dropping the stale ones as it goes.
    private void Each<T>(List<Entry> cell, GridPlace place, Vector3 min, Vector3 max, int mark, ref T meet) where T : struct, IMeet
    {
        int w = 0;
        for (int r = 0; r < cell.Count; r++)
        {
            var e = cell[r];
            // One whose bounds do not meet (a stale entry's included) is passed by without reading the collider.
            if (e.Min.X > max.X || e.Max.X < min.X || e.Min.Y > max.Y || e.Max.Y < min.Y || e.Min.Z > max.Z || e.Max.Z < min.Z)
            {
                cell[w++] = e;
                continue;
            }
            if (Stale(e, place)) continue;
            cell[w++] = e;
            if (e.C.QueryMark == mark) continue;
            e.C.QueryMark = mark;
            meet.Meet(e.C);
        }
        if (w < cell.Count) cell.RemoveRange(w, cell.Count - w);
    }

    // A full cell drops its stale entries before it grows, so that one crossed often by movers stays as small as
    // what lies in it.
    private void Add(List<Entry> cell, Entry e, GridPlace place)
    {
        if (cell.Count == cell.Capacity)
        {
            int w = 0;
            for (int r = 0; r < cell.Count; r++)
                if (!Stale(cell[r], place)) cell[w++] = cell[r];
            cell.RemoveRange(w, cell.Count - w);
        }
        cell.Add(e);
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static bool CellOf(float v, out int cell)
    {
        double f = Math.Floor(v / (double)CellSize);
        bool inRange = f is >= int.MinValue and <= int.MaxValue;
        cell = inRange ? (int)f : 0;
        return inRange;
    }
}

/// <summary>What a search of a grid does with each collider it meets.</summary>
internal interface IMeet
{
    void Meet(Collider other);
}
