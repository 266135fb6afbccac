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
                CheckShape();
                CheckPages();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_BUSY) { throw InUse(); }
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
    private void CheckShape()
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
    }

    // A file cut short or damaged inside may still open (its first page is whole) and fail only at the read of a
    // page it lost, in the middle of play: every page is looked at once, when the store opens. A store is small.
    private void CheckPages()
    {
        string? answer = null;
        // The check's answer runs over lines ("*** in database main ***", then the page): one line, for the one warning.
        Rows("PRAGMA quick_check(1);", r => answer ??= string.Join(" ", raw.sqlite3_column_text(r, 0).utf8_to_string().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
        if (answer != "ok")
            throw new InvalidDataException($"the store '{_connection.DataSource}' is damaged: {answer ?? "its check gave no answer"}");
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
