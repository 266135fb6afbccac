using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vezi.Platform;

/// <summary>
/// What opening the store at start found wrong and did about it: the one warning, the values read back from the
/// old file, and whether the session plays on a store in memory. The game tells the player once.
/// </summary>
public sealed class StoreRenewal
{
    /// <summary>The warning: what was found, where it went and what the game plays on.</summary>
    public required string Warning { get; init; }
    /// <summary>Whether the old store was a file whose values were looked for (a folder, a link or a pipe holds none).</summary>
    public bool HadFile { get; init; }
    /// <summary>The keys whose values were read from the old file into the store the game plays on.</summary>
    public IReadOnlyList<string> KeptKeys { get; init; } = [];
    /// <summary>Nothing could be moved or made on disk: the store lives in memory for this session only.</summary>
    public bool InMemory { get; init; }
    /// <summary>The player has been told (once a session).</summary>
    public bool Told { get; set; }
}

public sealed partial class SqliteStore
{
    /// <summary>One row of the table, as a damaged file still gives it.</summary>
    private readonly record struct Row(string Key, string? S, long? I);

    /// <summary>
    /// Opens the store in <paramref name="filePath"/> for play. Whatever is there that is not a readable, writable
    /// store (a folder, a link to nothing, a pipe, a folder for its journal, a read-only file, a damaged file) is
    /// moved aside, never written over, to the first free "NAME.unreadable-N" (its journal beside it as
    /// "NAME.unreadable-N-wal"); every row that still reads in it is copied into the fresh store made in its place.
    /// Where nothing can be moved or made, the game plays on a store in memory holding those rows, for this session.
    /// <paramref name="renewal"/> says what was done, for the one warning and for the player; null when the file
    /// opened as it was. Only a file open in another store throws.
    /// </summary>
    public static IKeyValueStore OpenForPlay(string filePath, out StoreRenewal? renewal) => Renew(filePath, inMemoryWhenStuck: true, out renewal);

    private static IKeyValueStore Renew(string filePath, bool inMemoryWhenStuck, out StoreRenewal? renewal)
    {
        renewal = null;
        bool journalBefore = FileKinds.Of(filePath + "-wal", out _) != FileKind.Missing;
        var why = Oddity(filePath);
        if (why == null)
        {
            try { return new SqliteStore(filePath); }
            // A full disk is no fault of the file: it stays where it is (the game stops, as it cannot save).
            catch (Exception e) when (IsDamage(e) || (CannotOpen(e) && !IsFull(e)))
            {
                // Once more before the move: a file another store took meanwhile is in use, not damaged, and stays.
                try { return new SqliteStore(filePath); }
                catch (Exception again) when (IsDamage(again) || (CannotOpen(again) && !IsFull(again))) { }
                why = e.Message.TrimEnd('.');
            }
            // The look at a damaged file in write-ahead mode makes an empty journal beside it: it is ours, not the file's.
            if (!journalBefore && FileKinds.Of(filePath + "-wal", out long size) == FileKind.Regular && size == 0)
                try { File.Delete(filePath + "-wal"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        bool hadFile = FileKinds.Of(filePath, out _) switch { FileKind.Regular => true, FileKind.Link => LinkToFile(filePath), _ => false };
        var kept = hadFile ? ReadWhatReads(filePath) : new List<Row>();
        bool nothingThere = Array.TrueForAll(Parts, p => FileKinds.Of(filePath + p, out _) == FileKind.Missing);
        string aside = "";
        string? stuck = null;
        if (!nothingThere)
        {
            try { aside = MoveAside(filePath, why); }
            catch (IOException e) when (inMemoryWhenStuck) { stuck = $"could not be moved aside ({Inner(e)})"; }
        }
        SqliteStore? fresh = null;
        if (stuck == null)
        {
            try { fresh = new SqliteStore(filePath); }
            catch (Exception e) when (inMemoryWhenStuck && CannotOpen(e)) { stuck = $"no fresh store could be made in its place ({e.Message.TrimEnd('.')})"; }
        }
        var keys = kept.Select(r => r.Key).ToList();
        string keptText = hadFile ? $"; {Count(kept.Count, "value")} of it read back" : "";
        if (fresh == null)
        {
            var memory = new MemoryStore();
            foreach (var r in kept) memory.Put(r.Key, r.S, r.I);
            string moved = aside.Length > 0 ? $", was moved aside to '{aside}', kept as it was," : "";
            renewal = new StoreRenewal
            {
                Warning = $"the store '{filePath}' could not be used ({why}){moved} and {stuck}; the game plays on a store held in memory{keptText}, and nothing saved is kept after this session",
                HadFile = hadFile, KeptKeys = keys, InMemory = true,
            };
            return memory;
        }
        fresh.Take(kept);
        renewal = new StoreRenewal
        {
            Warning = $"the store '{filePath}' could not be read ({why}); it was moved aside to '{aside}', kept as it was, and a fresh store is used{keptText}",
            HadFile = hadFile, KeptKeys = keys,
        };
        return fresh;
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private static string Inner(IOException e)
    {
        // The move's own message repeats the file and why it is moved; the reason is the part in the last brackets.
        var m = e.Message;
        int open = m.IndexOf(" could not be moved aside (", StringComparison.Ordinal);
        if (open < 0) return m.TrimEnd('.');
        var rest = m[(open + " could not be moved aside (".Length)..];
        int close = rest.LastIndexOf(')');
        return close < 0 ? rest : rest[..close];
    }

    /// <summary>Errors of a file the store cannot open or write at all (a device that refuses, a folder it cannot write in).</summary>
    private static bool CannotOpen(Exception e) =>
        e is UnauthorizedAccessException
        || e is SqliteException { SqliteErrorCode: raw.SQLITE_CANTOPEN or raw.SQLITE_IOERR or raw.SQLITE_READONLY or raw.SQLITE_PERM or raw.SQLITE_FULL };

    /// <summary>Whether the link at <paramref name="path"/> ends at a regular file.</summary>
    private static bool LinkToFile(string path)
    {
        try { return File.ResolveLinkTarget(path, returnFinalTarget: true) is { } end && FileKinds.Of(end.FullName, out _) == FileKind.Regular; }
        catch (IOException) { return false; }
    }

    private static bool IsFull(Exception e) => e is SqliteException { SqliteErrorCode: raw.SQLITE_FULL };

    /// <summary>Why what is at the store's path (or at its journal's) is no store to open; null for a regular file or nothing.</summary>
    private static string? Oddity(string filePath)
    {
        foreach (var (path, what) in new[] { (filePath, "it"), (filePath + "-wal", "its journal"), (filePath + "-shm", "its shared-memory file") })
        {
            switch (FileKinds.Of(path, out _))
            {
                case FileKind.Folder: return $"{what} is a folder";
                case FileKind.Other: return $"{what} is a pipe or a device, not a regular file";
                case FileKind.Link when !LinkToFile(path):
                    string target = new FileInfo(path).LinkTarget ?? "";
                    return Directory.Exists(path) ? $"{what} is a link to the folder '{target}'" : $"{what} is a link to '{target}', which is no file there";
                case FileKind.Regular when path == filePath && !OperatingSystem.IsWindows()
                    && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0:
                    // Even where the system would let the game write it, a file made read-only is not written over.
                    return "it is read-only";
                case FileKind.Regular when path == filePath && OperatingSystem.IsWindows()
                    && File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly):
                    return "it is read-only";
            }
        }
        return null;
    }

    /// <summary>
    /// Every row of the table "kv" that still reads in the file at <paramref name="filePath"/>, read from a copy so
    /// the file itself is left exactly as it was. A damaged page costs the rows on it: the reading goes on past it.
    /// </summary>
    private static List<Row> ReadWhatReads(string filePath)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vezi-store-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var copy = Path.Combine(dir, "store.db");
            File.Copy(filePath, copy);
            if (FileKinds.Of(filePath + "-wal", out _) == FileKind.Regular) File.Copy(filePath + "-wal", copy + "-wal");
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copy, Pooling = false }.ToString());
            c.Open();
            return new RowReader(c).All();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException) { return new List<Row>(); }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Reads the rows of a table whose pages may be damaged. A scan in key order stops at a page that fails; a seek
    /// to a key past it lands on the next page that reads, from where a scan goes on, and a scan back from there
    /// picks up the rows between. Keys past the damage are found by raising the last key read, a character at a time.
    /// </summary>
    private sealed class RowReader(SqliteConnection connection)
    {
        private readonly SortedDictionary<string, Row> _rows = new(StringComparer.Ordinal);
        private int _seeks;
        private const int MaxSeeks = 20_000;

        public List<Row> All()
        {
            if (!ShapeIsOurs()) return new List<Row>();
            string? from = null;
            while (_seeks++ < MaxSeeks)
            {
                if (Scan(from, out var last)) break;
                var past = Past(last ?? from ?? "");
                if (past == null) break;
                ScanBack(past);
                from = past;
            }
            return _rows.Values.ToList();
        }

        private bool ShapeIsOurs()
        {
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT name, type FROM pragma_table_info('kv');";
                using var r = cmd.ExecuteReader();
                var columns = new List<string>();
                while (r.Read()) columns.Add(r.GetString(0) + " " + r.GetString(1).ToUpperInvariant());
                return columns.SequenceEqual(["key TEXT", "s TEXT", "i INTEGER"]);
            }
            catch (SqliteException) { return false; }
        }

        /// <summary>Rows from <paramref name="from"/> on (all when null) in key order; true when the scan reached the end.</summary>
        private bool Scan(string? from, out string? last)
        {
            last = null;
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = from == null ? "SELECT key, s, i FROM kv ORDER BY key;" : "SELECT key, s, i FROM kv WHERE key >= $k ORDER BY key;";
                if (from != null) cmd.Parameters.AddWithValue("$k", from);
                using var r = cmd.ExecuteReader();
                while (r.Read()) if (Take(r) is { } key) last = key;
                return true;
            }
            catch (SqliteException) { return false; }
        }

        /// <summary>Rows before <paramref name="before"/>, backwards, until a page fails or a row already read.</summary>
        private void ScanBack(string before)
        {
            try
            {
                using var cmd = connection.CreateCommand();
                cmd.CommandText = "SELECT key, s, i FROM kv WHERE key < $k ORDER BY key DESC;";
                cmd.Parameters.AddWithValue("$k", before);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    if (r.GetValue(0) is string k && _rows.ContainsKey(k)) return;
                    else Take(r);
            }
            catch (SqliteException) { }
        }

        /// <summary>The first key above <paramref name="after"/>, among those tried, whose page reads; null when none does.</summary>
        private string? Past(string after)
        {
            foreach (var probe in Probes(after))
            {
                if (_seeks++ >= MaxSeeks) return null;
                try
                {
                    using var cmd = connection.CreateCommand();
                    cmd.CommandText = "SELECT key FROM kv WHERE key >= $k ORDER BY key LIMIT 1;";
                    cmd.Parameters.AddWithValue("$k", probe);
                    using var r = cmd.ExecuteReader();
                    r.Read();
                    return probe;
                }
                catch (SqliteException) { }
            }
            return null;
        }

        // Ever larger keys: the last one with its last character raised, then with a shorter prefix raised, then
        // single characters over the whole range of the ones keys are written in.
        private static IEnumerable<string> Probes(string after)
        {
            for (int k = after.Length; k >= 1; k--)
                if (after[k - 1] < '\uFFFF') yield return after[..(k - 1)] + (char)(after[k - 1] + 1);
            char first = after.Length > 0 ? after[0] : '\0';
            for (char c = (char)(first + 2); c <= '~'; c++) yield return c.ToString();
            foreach (var c in "\u00FF\u0400\u3000\u4E00\uAC00\uFFFF")
                if (c > first) yield return c.ToString();
        }

        private string? Take(SqliteDataReader r)
        {
            if (r.GetValue(0) is not string key) return null;
            object s = r.GetValue(1), i = r.GetValue(2);
            if (s is not (string or DBNull) || i is not (long or DBNull)) return key;
            // A text with a NUL or a byte sequence that is no UTF-8 was read from a page the damage reached (one
            // the check cannot tell, as the last page of a long text): what reads there is not what was written.
            if (s is string text && text.AsSpan().IndexOfAny('\0', '\uFFFD') >= 0) return key;
            _rows[key] = new Row(key, s as string, i is long n ? n : null);
            return key;
        }
    }

    /// <summary>Stores rows read from an old file, in one transaction.</summary>
    private void Take(List<Row> rows)
    {
        if (rows.Count == 0) return;
        Exec("BEGIN IMMEDIATE;");
        try
        {
            foreach (var row in rows)
            {
                BindText(_set, 1, row.Key);
                if (row.S != null) BindText(_set, 2, row.S); else Check(raw.sqlite3_bind_null(_set, 2));
                if (row.I is long n) Check(raw.sqlite3_bind_int64(_set, 3, n)); else Check(raw.sqlite3_bind_null(_set, 3));
                Run(_set);
            }
            Exec("COMMIT;");
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(_db) == 0) raw.sqlite3_exec(_db, "ROLLBACK;");
            throw;
        }
        foreach (var row in rows) _copy[row.Key] = new Value(true, row.S, row.I);
    }
}
