namespace Vezi.TestSupport;

/// <summary>Damage done to a store file on purpose, as a failing disk would.</summary>
public static class StoreDamage
{
    /// <summary>
    /// Zeroes the middle leaf page of the store's table (one with a leaf before and after it), so the rows around the
    /// damage still read; answers how many rows the page held.
    /// </summary>
    public static int ZeroMiddleLeaf(string file)
    {
        var bytes = File.ReadAllBytes(file);
        int size = (bytes[16] << 8) | bytes[17];
        var leaves = new List<int>();
        for (int page = 1; page * size < bytes.Length; page++)
            if (bytes[page * size] == 0x0A) leaves.Add(page);
        if (leaves.Count < 3) throw new InvalidOperationException($"the store has {leaves.Count} leaf pages; three are needed");
        int zeroed = leaves[leaves.Count / 2];
        int cells = (bytes[zeroed * size + 3] << 8) | bytes[zeroed * size + 4];
        Array.Clear(bytes, zeroed * size, size);
        File.WriteAllBytes(file, bytes);
        return cells;
    }
}
