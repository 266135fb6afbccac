namespace Vezi.Platform;

/// <summary>
/// The "did you mean" of a content error: among the names a field, a type or a path could have, the one a small
/// edit away from what was written (a slip of a letter or two, or of case).
/// </summary>
public static class NameSuggestions
{
    /// <summary>The nearest candidate at most a small edit away; null when none is (or when the name is one of them).</summary>
    public static string? Nearest(string written, IEnumerable<string> candidates)
    {
        if (written.Length == 0) return null;
        // A short name allows one slip; a longer one two, but never most of itself.
        int limit = written.Length < 5 ? 1 : 2;
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            if (c == written) return null;
            if (c.Length == 0 || Math.Abs(c.Length - written.Length) > limit) continue;
            int d = Distance(written, c, limit);
            if (d <= limit && (d < bestDistance || d == bestDistance && string.CompareOrdinal(c, best) < 0))
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>" (did you mean 'X'?)" for the nearest candidate, or "".</summary>
    public static string DidYouMean(string written, IEnumerable<string> candidates) =>
        Nearest(written, candidates) is { } n ? $" (did you mean '{n}'?)" : "";

    // Edits between the two, a change of case alone costing one; stops early past the limit.
    private static int Distance(string a, string b, int limit)
    {
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            int rowBest = current[0];
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
                rowBest = Math.Min(rowBest, current[j]);
            }
            if (rowBest > limit) return rowBest;
            (previous, current) = (current, previous);
        }
        return previous[b.Length];
    }
}
