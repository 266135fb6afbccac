using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vezi.Platform;

/// <summary>
/// A durable store in one SQLite file. Every write is its own committed transaction with the
/// journal in full-sync mode, so it is on disk before the call returns and a crash leaves either
/// the old value or the new one; a batch of texts is one transaction too.
/// </summary>
/// <remarks>
/// The store holds the file exclusively while it is open (a second store or another program on the same file is
/// refused when it opens), so nothing but this store changes the file: the values it has read or written are kept
/// in memory and reads of them are answered from there. A write goes to the file first and reaches the copy only
/// once it is committed. The statements run on the native handle and bind texts from a reused UTF-8 buffer: through
/// the command objects a write of a diary record took almost twice as long.
/// </remarks>
public sealed partial class SqliteStore : IKeyValueStore, IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _get, _set, _delete;
    private readonly Dictionary<string, Value> _copy = new(StringComparer.Ordinal);
    private byte[] _utf8 = new byte[16 * 1024];

    /// <summary>What the file holds under a key: nothing, or a text and a number (either may be absent).</summary>
    private readonly record struct Value(bool Found, string? S, long? I);

    public SqliteStore(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        CheckHeader(filePath);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = filePath, Pooling = false }.ToString());
        _connection.Open();
        _db = _connection.Handle!;
        try
        {
            // Exclusive before WAL: no shared-memory index is made, and the lock the switch to WAL takes is kept
            // until the store closes, so a file in use is refused here.
            Exec("PRAGMA locking_mode=EXCLUSIVE;");
            // The file is looked at before anything changes it: one found damaged is left exactly as it was. Until
            // it has passed, a close neither copies its write-ahead journal into it nor deletes that journal.
            Check(raw.sqlite3_db_config(_db, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _));
            try
            {
                bool made = CheckShape();
                CheckPages();
                if (made) CheckRows();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_BUSY) { throw InUse(); }
            // A file the engine can read but not write (a device or mount that refuses writes) would refuse every
            // save of the session: it is no store to play on.
            if (raw.sqlite3_db_readonly(_db, "main") == 1)
                throw new UnauthorizedAccessException($"the store '{filePath}' opens read-only");
            Check(raw.sqlite3_db_config(_db, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _));
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER) WITHOUT ROWID;");
            _get = Prepare("SELECT s, i FROM kv WHERE key = ?1;");
            _set = Prepare("INSERT INTO kv (key, s, i) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET s = excluded.s, i = excluded.i;");
            _delete = Prepare("DELETE FROM kv WHERE key = ?1;");
        }
        catch
        {
            _get?.Dispose(); _set?.Dispose(); _delete?.Dispose();
            _connection.Dispose();
            throw;
        }
    }

    // A file whose table was made by something else would fail at the first read or write, in the middle of play:
    // it is refused here, when the store opens.
    private bool CheckShape()
    {
        var columns = new List<(string name, string type, bool key)>();
        // On the native handle, as every statement of the store: a file in use answers busy at once, not after a wait.
        Rows("SELECT name, type, pk FROM pragma_table_info('kv');", r =>
            columns.Add((raw.sqlite3_column_text(r, 0).utf8_to_string(), raw.sqlite3_column_text(r, 1).utf8_to_string().ToUpperInvariant(), raw.sqlite3_column_int64(r, 2) != 0)));
        var expected = new[] { ("key", "TEXT", true), ("s", "TEXT", false), ("i", "INTEGER", false) };
        // No table yet: a new file, which the store makes its own.
        if (columns.Count > 0 && !columns.SequenceEqual(expected))
            throw new InvalidDataException(
                $"the store '{_connection.DataSource}' has a table 'kv' with other columns ({string.Join(", ", columns.Select(c => c.name + " " + c.type))}); expected key TEXT, s TEXT, i INTEGER");
        return columns.Count > 0;
    }

    /// <summary>
    /// The fields of the header this store always writes the same way (its text, a page size, versions it writes
    /// and reads by, no reserved bytes, the payload fractions, the schema format, no vacuum, UTF-8): a file whose
    /// header differs in one of them would be read otherwise than it was written (as read-only, with pages of
    /// another size or texts of another encoding, a fresh table made beside the old rows) and is refused as damaged.
    /// A file too short for a header is the engine's to judge; an empty one is a new store.
    /// </summary>
    private static void CheckHeader(string filePath)
    {
        var h = new byte[100];
        try
        {
            if (FileKinds.Of(filePath, out long size) != FileKind.Regular) return;
            // An empty file with no journal is a store whose every page was lost (a power cut can leave a file
            // empty): never a store the game made, which writes its first page and its table as it makes it.
            if (size == 0 && (FileKinds.Of(filePath + "-wal", out long journal) != FileKind.Regular || journal == 0))
                throw new InvalidDataException($"the store '{filePath}' is damaged: it is empty");
            if (size < h.Length) return;
            using var f = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            f.ReadExactly(h);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // In write-ahead mode the file's first page may be older than the journal's: the one the engine reads is
        // the journal's last committed copy of it, when there is one.
        if (ReadWhole(filePath + "-wal") is { Length: > 32 } wal && JournalHeaderReads(wal)
            && CommittedFrames(wal, (int)Be(wal, 8), out _).TryGetValue(1, out int first))
            h = wal[first..(first + h.Length)];
        if (HeaderFault(h) is { } fault)
            throw new InvalidDataException($"the store '{filePath}' is damaged: its header's {fault} is not what the store writes");
    }

    /// <summary>The first field of a store's header that differs from what this store writes; null when none does.</summary>
    internal static string? HeaderFault(ReadOnlySpan<byte> h)
    {
        if (!h[..16].SequenceEqual("SQLite format 3\0"u8)) return "text";
        if (PageSizeOf(h) == 0) return "page size";
        if (h[18] is not (1 or 2) || h[19] is not (1 or 2)) return "file format version";
        if (h[20] != 0) return "reserved space";
        if (h[21] != 64 || h[22] != 32 || h[23] != 32) return "payload fraction";
        // The schema format and the text encoding are 0 until the first table is made ("not set", read as 4 and UTF-8).
        if (Be(h, 44) is not (0 or 4)) return "schema format";
        if (Be(h, 52) != 0 || Be(h, 64) != 0) return "vacuum setting";
        if (Be(h, 56) is not (0 or 1)) return "text encoding";
        return null;
    }

    // A file cut short or damaged inside may still open (its first page is whole) and fail only at the read of a
    // page it lost, in the middle of play: every page is looked at once, when the store opens, the whole check (the
    // quick one does not follow a long row's overflow pages). A store is small: it costs a few milliseconds.
    private void CheckPages()
    {
        string? answer = null;
        // The check's answer runs over lines ("*** in database main ***", then the page): one line, for the one warning.
        Rows("PRAGMA integrity_check(1);", r => answer ??= string.Join(" ", raw.sqlite3_column_text(r, 0).utf8_to_string().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
        if (answer != "ok")
            throw new InvalidDataException($"the store '{_connection.DataSource}' is damaged: {answer ?? "its check gave no answer"}");
    }

    // A long row's last overflow page lost (zeroed, or written with another file's bytes) passes the engine's
    // checks: its text reads back with NULs or bytes that are no UTF-8, which the store never writes. Every text is
    // read once when the store opens, so such a row is found as damage then, not shown as a record that is not there.
    private void CheckRows()
    {
        string? bad = null;
        Rows("SELECT key, s FROM kv;", r =>
        {
            if (bad != null) return;
            for (int c = 0; c < 2; c++)
            {
                if (raw.sqlite3_column_type(r, c) == raw.SQLITE_NULL) continue;
                var text = raw.sqlite3_column_blob(r, c);
                if (text.IndexOf((byte)0) < 0 && System.Text.Unicode.Utf8.IsValid(text)) continue;
                bad = Encoding.UTF8.GetString(raw.sqlite3_column_blob(r, 0)).Replace("\0", "", StringComparison.Ordinal);
                return;
            }
        });
        if (bad != null)
            throw new InvalidDataException($"the store '{_connection.DataSource}' is damaged: the row '{bad}' does not read as it was written");
    }

    private void Rows(string sql, Action<sqlite3_stmt> row)
    {
        using var statement = Prepare(sql);
        int rc;
        while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW) row(statement);
        Check(rc);
    }

    /// <summary>
    /// Opens the store in <paramref name="filePath"/> as <see cref="OpenForPlay(string, out StoreRenewal?)"/> does, but with no store in memory
    /// to fall back on: what cannot be moved aside, or a fresh store that cannot be made, throws.
    /// <paramref name="movedAside"/> is the one warning when something was moved aside, else null.
    /// </summary>
    public static SqliteStore OpenOrRenew(string filePath, out string? movedAside)
    {
        var store = (SqliteStore)Renew(filePath, inMemoryWhenStuck: false, out var renewal, null);
        movedAside = renewal?.Warning;
        return store;
    }

    // A header the engine refuses (an unsupported format number) fails the open with a plain error: the file is no
    // store this build can open as it is, as a damaged one is not.
    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB or raw.SQLITE_ERROR or raw.SQLITE_FORMAT or raw.SQLITE_SCHEMA };

    // The store and its two companions, moved as one.
    private static readonly string[] Parts = { "", "-wal", "-shm" };

    private static string MoveAside(string filePath, string why, Action<string> step)
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = AsideName(filePath, n);
            if (!IsFree(aside)) continue;
            var moved = new List<string>();
            try
            {
                // A rename refuses to replace what appeared meanwhile; the journal goes with its file, or the fresh
                // store would open beside a stranger's journal. A folder or a link is moved as it is.
                foreach (var part in Parts)
                {
                    if (FileKinds.Of(filePath + part, out _) == FileKind.Missing) continue;
                    MovePart(filePath + part, aside + part);
                    moved.Add(part);
                    step(part switch { "" => "moved aside", "-wal" => "journal moved aside", _ => "shared memory moved aside" });
                }
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                foreach (var part in moved)
                    try { MovePart(aside + part, filePath + part); }
                    catch (Exception back) when (back is IOException or UnauthorizedAccessException) { }
                if (e is IOException && moved.Count == 0 && FileKinds.Of(aside, out _) != FileKind.Missing) continue;
                throw new IOException($"the store '{filePath}' could not be read ({why}) and could not be moved aside ({e.Message.TrimEnd('.')}); it is not written over", e);
            }
        }
        throw new IOException($"the store '{filePath}' could not be read ({why}) and could not be moved aside (every name up to '{filePath}.unreadable-999' is taken); it is not written over");
    }

    private static void MovePart(string from, string to)
    {
        if (FileKinds.Of(from, out _) == FileKind.Folder) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    private void Exec(string sql)
    {
        int rc = raw.sqlite3_exec(_db, sql);
        if (rc == raw.SQLITE_BUSY) throw InUse();
        Check(rc);
    }

    private IOException InUse() => new($"the store '{_connection.DataSource}' is open in another program or store; it can be open in one at a time");

    private sqlite3_stmt Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out var statement));
        return statement;
    }

    /// <summary>Throws for an error code, with the connection's message; the success codes pass.</summary>
    private void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, _db);

    private void BindText(sqlite3_stmt statement, int index, string text)
    {
        if (!Encoding.UTF8.TryGetBytes(text, _utf8, out int n))
        {
            _utf8 = new byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
            n = Encoding.UTF8.GetBytes(text, _utf8);
        }
        Check(raw.sqlite3_bind_text(statement, index, _utf8.AsSpan(0, n)));
    }

    /// <summary>Runs a statement to its end (reading its one row first, when it has one) and readies it for the next run.</summary>
    private Value Run(sqlite3_stmt statement)
    {
        try
        {
            int rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_DONE) return default;
            Check(rc);
            return new Value(true,
                raw.sqlite3_column_type(statement, 0) == raw.SQLITE_NULL ? null : Encoding.UTF8.GetString(raw.sqlite3_column_blob(statement, 0)),
                raw.sqlite3_column_type(statement, 1) == raw.SQLITE_NULL ? null : raw.sqlite3_column_int64(statement, 1));
        }
        finally { raw.sqlite3_reset(statement); }
    }

    private Value Read(string key)
    {
        if (_copy.TryGetValue(key, out var v)) return v;
        BindText(_get, 1, key);
        v = Run(_get);
        _copy[key] = v;
        return v;
    }

    public bool HasKey(string key) => Read(key).Found;

    public string GetString(string key, string defaultValue = "") => Read(key).S ?? defaultValue;

    public int GetInt(string key, int defaultValue = 0) => Read(key).I is long i ? (int)i : defaultValue;

    public void SetString(string key, string value) => Write(key, value, null);

    public void SetInt(string key, int value) => Write(key, null, value);

    private void Write(string key, string? s, long? i)
    {
        // The copy takes the value once the file has: a failed write leaves both as they were.
        BindText(_set, 1, key);
        if (s != null) BindText(_set, 2, s); else Check(raw.sqlite3_bind_null(_set, 2));
        if (i is long n) Check(raw.sqlite3_bind_int64(_set, 3, n)); else Check(raw.sqlite3_bind_null(_set, 3));
        Run(_set);
        _copy[key] = new Value(true, s, i);
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        // One transaction: the file takes all the values at its commit or none, and the copy follows only a commit.
        Exec("BEGIN IMMEDIATE;");
        try
        {
            foreach (var (key, value) in values)
            {
                BindText(_set, 1, key);
                BindText(_set, 2, value);
                Check(raw.sqlite3_bind_null(_set, 3));
                Run(_set);
            }
            Exec("COMMIT;");
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(_db) == 0) raw.sqlite3_exec(_db, "ROLLBACK;");
            throw;
        }
        foreach (var (key, value) in values) _copy[key] = new Value(true, value, null);
    }

    public void DeleteKey(string key)
    {
        BindText(_delete, 1, key);
        Run(_delete);
        _copy[key] = default;
    }

    /// <summary>The hold of the store's folder that opening it for play took; let go when the store closes.</summary>
    private FileStream? _folderHold;

    public void Dispose()
    {
        _get.Dispose(); _set.Dispose(); _delete.Dispose();
        _connection.Dispose();
        _folderHold?.Dispose();
        _folderHold = null;
    }
}
