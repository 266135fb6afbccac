using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Vezi.Platform;

/// <summary>The persistent store of texts and whole numbers under text keys.</summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    /// <summary>Stores every text of <paramref name="values"/>, all or none: a failure part-way leaves every key as it was.</summary>
    void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values);
}

/// <summary>
/// The world's store: the one place where a write or a read that the store below refuses (a full disk, a file gone
/// bad) is caught. A refused write costs one warning and answers false; a read that throws costs one warning for its
/// key and answers the default value. Neither throws, so no step after it is skipped and no component is switched
/// off for it. A caller that saved for the player tells the player from the answer.
/// </summary>
public sealed class GuardedStore : IKeyValueStore
{
    private readonly IKeyValueStore _inner;
    private readonly Log _log;

    internal GuardedStore(IKeyValueStore inner, Log log)
    {
        _inner = inner;
        _log = log;
    }

    /// <summary>The store the writes go to.</summary>
    public IKeyValueStore Inner => _inner;

    internal Log Log => _log;

    /// <summary>Called after each write the store took: the session's settings it refused before are written again then.</summary>
    internal Action? Took;

    /// <summary>Writes refused so far.</summary>
    public int FailedWrites { get; private set; }

    /// <summary>Reads refused so far.</summary>
    public int FailedReads { get; private set; }

    // A key whose read failed is told once: a reader that asks each time it is shown adds no warning per look.
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        try { return _inner.HasKey(key); }
        catch (Exception e) { return ReadRefused(key, e, false); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        try { return _inner.GetString(key, defaultValue); }
        catch (Exception e) { return ReadRefused(key, e, defaultValue); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        try { return _inner.GetInt(key, defaultValue); }
        catch (Exception e) { return ReadRefused(key, e, defaultValue); }
    }

    private T ReadRefused<T>(string key, Exception e, T defaultValue)
    {
        FailedReads++;
        if (_unreadable.Add(key ?? ""))
            _log.Warn($"the store could not read \"{key}\": {e.Message}; it reads as missing");
        return defaultValue;
    }

    /// <summary>Stores a text; false (with a warning) when the store refused it and the key keeps what it had.</summary>
    public bool SetString(string key, string value)
    {
        try { _inner.SetString(key, value); }
        catch (Exception e) { return Refused(key, e); }
        return Taken();
    }

    /// <summary>Stores a number; false (with a warning) when the store refused it and the key keeps what it had.</summary>
    public bool SetInt(string key, int value)
    {
        try { _inner.SetInt(key, value); }
        catch (Exception e) { return Refused(key, e); }
        return Taken();
    }

    /// <summary>Removes a key; false (with a warning) when the store refused it and the key keeps what it had.</summary>
    public bool DeleteKey(string key)
    {
        try { _inner.DeleteKey(key); }
        catch (Exception e) { return Refused(key, e); }
        return Taken();
    }

    /// <summary>Stores every text, all or none; false (with a warning) when the store refused them and every key keeps what it had.</summary>
    public bool SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        try { _inner.SetStrings(values); }
        catch (Exception e)
        {
            FailedWrites++;
            string first = values.Count > 0 ? values[0].Key : "";
            _log.Warn($"the store could not write {(values.Count == 1 ? "1 value" : values.Count + " values")} at once (\"{first}\" first): {e.Message}; every one is left as it was");
            return false;
        }
        return Taken();
    }

    private bool Taken()
    {
        Took?.Invoke();
        return true;
    }

    void IKeyValueStore.SetString(string key, string value) => SetString(key, value);
    void IKeyValueStore.SetInt(string key, int value) => SetInt(key, value);
    void IKeyValueStore.DeleteKey(string key) => DeleteKey(key);
    void IKeyValueStore.SetStrings(IReadOnlyList<KeyValuePair<string, string>> values) => SetStrings(values);

    private bool Refused(string key, Exception e)
    {
        FailedWrites++;
        _log.Warn($"the store could not write \"{key}\": {e.Message}; it keeps what it had");
        return false;
    }
}

/// <summary>
/// The settings of one session (the options, the language, the game's marks and counts): every reader reads them
/// here and every writer writes through here, so what the game last set is what it reads for the rest of the session,
/// whether or not the store took it. A value the store refused (one warning, from the store) is held in memory; a
/// value it took is its copy, read back from it. Diary records never come here: a refused save stays refused.
/// </summary>
public sealed class SessionSettings
{
    private readonly GuardedStore _store;
    // What the store refused, by key: a text, a boxed number, or null for a key removed.
    private readonly Dictionary<string, object?> _held = new(StringComparer.Ordinal);
    private bool _writingAgain;

    internal SessionSettings(GuardedStore store)
    {
        _store = store;
        // The disk may have room again: a setting it refused is written at the next write it takes.
        store.Took += () => WriteHeld();
    }

    /// <summary>The keys whose value lives only in memory this session: the store refused their last write.</summary>
    public IReadOnlyCollection<string> Held => _held.Keys;

    /// <summary>A setting was refused and the player has not been told yet (once a session: <see cref="Told"/>).</summary>
    public bool Untold { get; private set; }

    /// <summary>The player was told that a setting holds for this session only.</summary>
    public void Told() => Untold = false;

    private bool _toldOnce;

    public bool HasKey(string key) => _held.TryGetValue(key, out var v) ? v != null : _store.HasKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _held.TryGetValue(key, out var v) ? v as string ?? defaultValue : _store.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) =>
        _held.TryGetValue(key, out var v) ? v is int i ? i : defaultValue : _store.GetInt(key, defaultValue);

    /// <summary>Sets a text for the session; false when the store did not take it (it holds for the session all the same).</summary>
    public bool SetString(string key, string value)
    {
        _held.Remove(key); // an older value held must not be written over this one
        return Kept(key, value, _store.SetString(key, value));
    }

    /// <summary>Sets a number for the session; false when the store did not take it (it holds for the session all the same).</summary>
    public bool SetInt(string key, int value)
    {
        _held.Remove(key);
        return Kept(key, value, _store.SetInt(key, value));
    }

    /// <summary>Removes a setting for the session; false when the store kept it (it reads as missing all the same).</summary>
    public bool DeleteKey(string key)
    {
        _held.Remove(key);
        return Kept(key, null, _store.DeleteKey(key));
    }

    private bool Kept(string key, object? value, bool stored)
    {
        if (stored) return true;
        _held[key] = value;
        if (!_toldOnce) Untold = _toldOnce = true;
        return false;
    }

    /// <summary>
    /// Writes every held setting again (the game does at quit, and after each write the store takes); answers the
    /// keys the store still refuses. A refusal here adds no warning: each was told when it was first refused.
    /// </summary>
    public IReadOnlyCollection<string> WriteHeld()
    {
        if (_held.Count == 0 || _writingAgain) return _held.Keys;
        _writingAgain = true;
        var written = new List<string>();
        try
        {
            foreach (var (key, value) in _held.ToList())
            {
                try
                {
                    switch (value)
                    {
                        case string text: _store.Inner.SetString(key, text); break;
                        case int number: _store.Inner.SetInt(key, number); break;
                        default: _store.Inner.DeleteKey(key); break;
                    }
                }
                catch (Exception) { break; } // the store still refuses: the rest waits for the next write it takes
                _held.Remove(key);
                written.Add(key);
            }
        }
        finally { _writingAgain = false; }
        if (written.Count > 0) _store.Log.Info("store", "held settings written now: " + string.Join(", ", written));
        return _held.Keys;
    }
}

/// <summary>A store that lives as long as the object: for tests.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>A row read back from a store file: its text, else its number.</summary>
    internal void Put(string key, string? s, long? i)
    {
        if (s != null) _values[key] = s;
        else if (i is long n) _values[key] = (int)n;
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        // Checked whole before anything changes: nothing can fail once the first value is in.
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(value);
        }
        foreach (var (key, value) in values) _values[key] = value;
    }
}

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
        int pageSize = (h[16] << 8) | h[17];
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return "page size";
        if (h[18] is not (1 or 2) || h[19] is not (1 or 2)) return "file format version";
        if (h[20] != 0) return "reserved space";
        if (h[21] != 64 || h[22] != 32 || h[23] != 32) return "payload fraction";
        // The schema format and the text encoding are 0 until the first table is made ("not set", read as 4 and UTF-8).
        if (Be32(h, 44) is not (0 or 4)) return "schema format";
        if (Be32(h, 52) != 0 || Be32(h, 64) != 0) return "vacuum setting";
        if (Be32(h, 56) is not (0 or 1)) return "text encoding";
        return null;
    }

    private static uint Be32(ReadOnlySpan<byte> b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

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

/// <summary>
/// A store over another whose writes can be made to fail as a full disk would: for the runner's
/// <c>--fail-writes</c>, the random player and tests. A failed write throws <see cref="IOException"/> and leaves the
/// inner store as it was.
/// </summary>
public sealed class FaultyStore : IKeyValueStore
{
    private readonly IKeyValueStore _inner;
    private readonly List<(string prefix, int left)> _faults = new();

    public FaultyStore(IKeyValueStore inner) => _inner = inner;

    public IKeyValueStore Inner => _inner;

    /// <summary>Writes failed so far.</summary>
    public int Failed { get; private set; }

    /// <summary>Writes still to fail, over every prefix.</summary>
    public int Pending
    {
        get
        {
            int n = 0;
            foreach (var f in _faults) n += f.left;
            return n;
        }
    }

    /// <summary>
    /// The next <paramref name="count"/> writes (<see cref="SetString"/>, <see cref="SetInt"/>, <see cref="DeleteKey"/>,
    /// <see cref="SetStrings"/>) to a key that starts with <paramref name="keyPrefix"/> ("" for every key) fail.
    /// A batch is one write, failing whole when any of its keys matches.
    /// </summary>
    public void FailWrites(string keyPrefix, int count)
    {
        ArgumentNullException.ThrowIfNull(keyPrefix);
        if (count > 0) _faults.Add((keyPrefix, count));
    }

    /// <summary>No write fails any more.</summary>
    public void Heal() => _faults.Clear();

    public bool HasKey(string key) => _inner.HasKey(key);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public void SetString(string key, string value) { Spend(key); _inner.SetString(key, value); }
    public void SetInt(string key, int value) { Spend(key); _inner.SetInt(key, value); }
    public void DeleteKey(string key) { Spend(key); _inner.DeleteKey(key); }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        for (int i = 0; i < _faults.Count; i++)
        {
            var (prefix, left) = _faults[i];
            foreach (var (key, _) in values)
                if (key != null && key.StartsWith(prefix, StringComparison.Ordinal)) Fail(i, prefix, left);
        }
        _inner.SetStrings(values);
    }

    private void Spend(string key)
    {
        for (int i = 0; i < _faults.Count; i++)
        {
            var (prefix, left) = _faults[i];
            if (key != null && key.StartsWith(prefix, StringComparison.Ordinal)) Fail(i, prefix, left);
        }
    }

    private void Fail(int index, string prefix, int left)
    {
        if (left <= 1) _faults.RemoveAt(index);
        else _faults[index] = (prefix, left - 1);
        Failed++;
        throw new IOException("disk is full");
    }
}
