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
    private byte[] _utf8 = new byte[16 * 1024], _keyUtf8 = new byte[256];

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
            Shape shape;
            List<Row> toCheck;
            try
            {
                shape = CheckShape();
                CheckPages();
                toCheck = shape == Shape.None ? [] : CheckRows(shape);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_BUSY) { throw InUse(); }
            // A file the engine can read but not write (a device or mount that refuses writes) would refuse every
            // save of the session: it is no store to play on.
            if (raw.sqlite3_db_readonly(_db, "main") == 1)
                throw new UnauthorizedAccessException($"the store '{filePath}' opens read-only");
            Check(raw.sqlite3_db_config(_db, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _));
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=FULL;");
            // The journal is folded into the file every few commits and cut back when it restarts, so the store
            // needs little more room than its rows (left to the close, a session's journal outgrew a nearly full
            // disk by far more than the rows it held).
            Exec($"PRAGMA wal_autocheckpoint={CheckpointPages}; PRAGMA journal_size_limit={JournalLimit};");
            Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER, c INTEGER) WITHOUT ROWID;");
            if (shape == Shape.Unchecked) Exec("ALTER TABLE kv ADD COLUMN c INTEGER;");
            _get = Prepare("SELECT s, i, c FROM kv WHERE key = ?1;");
            _set = Prepare("INSERT INTO kv (key, s, i, c) VALUES (?1, ?2, ?3, ?4) ON CONFLICT(key) DO UPDATE SET s = excluded.s, i = excluded.i, c = excluded.c;");
            _delete = Prepare("DELETE FROM kv WHERE key = ?1;");
            // A store the last build saved has rows with no check value: each that read as well as such a row can
            // (no NUL, whole UTF-8) takes its value now, so every row is checked from here on.
            if (toCheck.Count > 0)
                try { Take(toCheck); }
                catch (SqliteException) { } // a write refused: checked at a later opening, or as each is written again
        }
        catch
        {
            _get?.Dispose(); _set?.Dispose(); _delete?.Dispose();
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>The table a file holds: none yet, ours as the last build made it (no check values), or ours.</summary>
    private enum Shape { None, Unchecked, Checked }

    /// <summary>The journal pages after which a commit folds the journal into the file.</summary>
    private const int CheckpointPages = 8;
    /// <summary>The journal is cut back to this many bytes when it restarts after a fold (a large batch may grow it past).</summary>
    private const int JournalLimit = 48 * 1024;

    // A file whose table was made by something else would fail at the first read or write, in the middle of play:
    // it is refused here, when the store opens.
    private Shape CheckShape()
    {
        var columns = new List<(string name, string type, bool key)>();
        // On the native handle, as every statement of the store: a file in use answers busy at once, not after a wait.
        Rows("SELECT name, type, pk FROM pragma_table_info('kv');", r =>
            columns.Add((raw.sqlite3_column_text(r, 0).utf8_to_string(), raw.sqlite3_column_text(r, 1).utf8_to_string().ToUpperInvariant(), raw.sqlite3_column_int64(r, 2) != 0)));
        var expected = new[] { ("key", "TEXT", true), ("s", "TEXT", false), ("i", "INTEGER", false) };
        // No table yet: a new file, which the store makes its own.
        if (columns.Count == 0) return Shape.None;
        if (columns.SequenceEqual(expected)) return Shape.Unchecked;
        if (columns.SequenceEqual([.. expected, ("c", "INTEGER", false)])) return Shape.Checked;
        throw new InvalidDataException(
            $"the store '{_connection.DataSource}' has a table 'kv' with other columns ({string.Join(", ", columns.Select(c => c.name + " " + c.type))}); expected key TEXT, s TEXT, i INTEGER, c INTEGER");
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
        int shown;
        try
        {
            if (FileKinds.Of(filePath, out long size) != FileKind.Regular) return;
            // An empty file with no journal is a store whose every page was lost (a power cut can leave a file
            // empty): never a store the game made, which writes its first page and its table as it makes it.
            if (size == 0 && (FileKinds.Of(filePath + "-wal", out long journal) != FileKind.Regular || journal == 0))
                throw new InvalidDataException($"the store '{filePath}' is damaged: it is empty");
            if (size < h.Length) return;
            // The page size the file's pages show, which the header's is checked by.
            var whole = ReadWhole(filePath) ?? h;
            whole.AsSpan(0, h.Length).CopyTo(h);
            shown = ShownPageSize(whole);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        // In write-ahead mode the file's first page may be older than the journal's: the one the engine reads is
        // the journal's last committed copy of it, when there is one.
        bool fromJournal = false;
        if (ReadWhole(filePath + "-wal") is { Length: > 32 } wal && JournalHeaderReads(wal)
            && ReadJournal(wal, shown, pastDamage: false) is { } read1 && read1.Committed.TryGetValue(1, out int first))
        {
            h = wal[first..(first + h.Length)];
            fromJournal = true;
        }
        var fault = HeaderFault(h) ?? (!fromJournal && shown != PageSizeOf(h) ? "page size" : null);
        if (fault != null)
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

    // Every row is read once when the store opens and checked against the value written with it, so a row that does
    // not read as it was written (a changed byte, an overflow page lost or another row's) is found as damage then,
    // not shown as a record that is not there. A row of the last build's, with no check value, passes when its text
    // reads as one the store writes (no NUL, whole UTF-8); such rows are answered, to take their check values.
    private List<Row> CheckRows(Shape shape)
    {
        string? bad = null;
        var toCheck = new List<Row>();
        Rows(shape == Shape.Checked ? "SELECT key, s, i, c FROM kv;" : "SELECT key, s, i, NULL FROM kv;", r =>
        {
            if (bad != null) return;
            var key = raw.sqlite3_column_blob(r, 0);
            bool hasText = raw.sqlite3_column_type(r, 1) != raw.SQLITE_NULL;
            var text = hasText ? raw.sqlite3_column_blob(r, 1) : default;
            long? number = raw.sqlite3_column_type(r, 2) == raw.SQLITE_INTEGER ? raw.sqlite3_column_int64(r, 2) : null;
            long? check = raw.sqlite3_column_type(r, 3) == raw.SQLITE_INTEGER ? raw.sqlite3_column_int64(r, 3) : null;
            if (raw.sqlite3_column_type(r, 0) == raw.SQLITE_TEXT && raw.sqlite3_column_type(r, 2) is raw.SQLITE_NULL or raw.SQLITE_INTEGER
                && (!hasText || raw.sqlite3_column_type(r, 1) == raw.SQLITE_TEXT) && RowReads(key, hasText, text, number, check))
            {
                if (check == null) toCheck.Add(new Row(Encoding.UTF8.GetString(key), hasText ? Encoding.UTF8.GetString(text) : null, number));
                return;
            }
            bad = Encoding.UTF8.GetString(key).Replace("\0", "", StringComparison.Ordinal);
        });
        if (bad != null)
            throw new InvalidDataException($"the store '{_connection.DataSource}' is damaged: the row '{bad}' does not read as it was written");
        return toCheck;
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
        // The warning answered is the telling.
        if (renewal != null) renewal.Told = true;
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

    /// <summary>Binds a text from <paramref name="buffer"/> (grown when it is too small); answers its bytes there.</summary>
    private ReadOnlySpan<byte> BindText(sqlite3_stmt statement, int index, string text, ref byte[] buffer)
    {
        if (!Encoding.UTF8.TryGetBytes(text, buffer, out int n))
        {
            buffer = new byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
            n = Encoding.UTF8.GetBytes(text, buffer);
        }
        Check(raw.sqlite3_bind_text(statement, index, buffer.AsSpan(0, n)));
        return buffer.AsSpan(0, n);
    }

    private ReadOnlySpan<byte> BindKey(sqlite3_stmt statement, string key) => BindText(statement, 1, key, ref _keyUtf8);

    /// <summary>Runs a statement that answers no row to its end and readies it for the next run.</summary>
    private void Run(sqlite3_stmt statement)
    {
        try { Check(raw.sqlite3_step(statement)); }
        finally { raw.sqlite3_reset(statement); }
    }

    private Value Read(string key)
    {
        if (_copy.TryGetValue(key, out var v)) return v;
        var keyBytes = BindKey(_get, key);
        try
        {
            int rc = raw.sqlite3_step(_get);
            if (rc == raw.SQLITE_DONE) v = default;
            else
            {
                Check(rc);
                bool hasText = raw.sqlite3_column_type(_get, 0) != raw.SQLITE_NULL;
                var text = hasText ? raw.sqlite3_column_blob(_get, 0) : default;
                long? number = raw.sqlite3_column_type(_get, 1) == raw.SQLITE_NULL ? null : raw.sqlite3_column_int64(_get, 1);
                long? check = raw.sqlite3_column_type(_get, 2) == raw.SQLITE_INTEGER ? raw.sqlite3_column_int64(_get, 2) : null;
                if (!RowReads(keyBytes, hasText, text, number, check))
                    throw new InvalidDataException($"the store's row '{key}' does not read as it was written");
                v = new Value(true, hasText ? Encoding.UTF8.GetString(text) : null, number);
            }
        }
        finally { raw.sqlite3_reset(_get); }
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
        Roomy(() => Put(key, s, i));
        _copy[key] = new Value(true, s, i);
    }

    /// <summary>Writes one row with the check value of its whole text (its key, its text, its number).</summary>
    private void Put(string key, string? s, long? i)
    {
        var keyBytes = BindKey(_set, key);
        var text = s != null ? BindText(_set, 2, s, ref _utf8) : default;
        if (s == null) Check(raw.sqlite3_bind_null(_set, 2));
        if (i is long n) Check(raw.sqlite3_bind_int64(_set, 3, n)); else Check(raw.sqlite3_bind_null(_set, 3));
        Check(raw.sqlite3_bind_int64(_set, 4, RowCheck(keyBytes, s != null, text, i)));
        Run(_set);
    }

    /// <summary>
    /// Runs a write; one the disk refuses for want of room is tried once more after the journal is folded into the
    /// file and cut back, which may free what it needs. A refusal then is the write's.
    /// </summary>
    private void Roomy(Action write)
    {
        try { write(); }
        catch (SqliteException e) when (e.SqliteErrorCode == raw.SQLITE_FULL && raw.sqlite3_get_autocommit(_db) == 1)
        {
            if (raw.sqlite3_exec(_db, "PRAGMA wal_checkpoint(TRUNCATE);") != raw.SQLITE_OK) throw;
            write();
        }
    }

    public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        // One transaction: the file takes all the values at its commit or none, and the copy follows only a commit.
        Roomy(() => Batch(() =>
        {
            foreach (var (key, value) in values) Put(key, value, null);
        }));
        foreach (var (key, value) in values) _copy[key] = new Value(true, value, null);
    }

    /// <summary>Runs <paramref name="writes"/> in one transaction, rolled back whole when any of them or the commit fails.</summary>
    private void Batch(Action writes)
    {
        Exec("BEGIN IMMEDIATE;");
        try
        {
            writes();
            Exec("COMMIT;");
        }
        catch
        {
            if (raw.sqlite3_get_autocommit(_db) == 0) raw.sqlite3_exec(_db, "ROLLBACK;");
            throw;
        }
    }

    public void DeleteKey(string key)
    {
        Roomy(() =>
        {
            BindKey(_delete, key);
            Run(_delete);
        });
        _copy[key] = default;
    }

    /// <summary>
    /// The check value of a row's whole text, written with it: its key, whether it has a text and the text, whether
    /// it has a number and the number, each length and mark mixed in, so no other row, no row cut or joined, and no
    /// row with one byte changed gives the same value but by a chance of one in 2^64.
    /// </summary>
    internal static long RowCheck(ReadOnlySpan<byte> key, bool hasText, ReadOnlySpan<byte> text, long? number)
    {
        ulong h = 0x9E3779B97F4A7C15;
        h = Mix(h, (ulong)key.Length);
        h = Mix(h, key);
        h = Mix(h, hasText ? (ulong)text.Length : ulong.MaxValue);
        h = Mix(h, text);
        h = Mix(h, number is long n ? 1UL : 2UL);
        h = Mix(h, (ulong)(number ?? 0));
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCD;
        h ^= h >> 29;
        return unchecked((long)h);
    }

    // Each step takes a word bijectively (an xor, a multiply by an odd number, a rotation), so two texts that differ
    // in one word always part; the rotation carries the high bits, which every bit below reaches, back down.
    private static ulong Mix(ulong h, ulong word) => System.Numerics.BitOperations.RotateLeft((h ^ word) * 0x100000001B3UL * 0x9E3779B1UL, 31);

    private static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8) h = Mix(h, System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]));
        if (i < bytes.Length)
        {
            ulong last = 0;
            for (int k = bytes.Length - 1; k >= i; k--) last = (last << 8) | bytes[k];
            h = Mix(h, last);
        }
        return h;
    }

    /// <summary>
    /// Whether a row reads as it was written: its check value matches; a row of the last build's, with none, when
    /// its key and text hold no NUL and are whole UTF-8 (what a damaged page gives, and the store never writes).
    /// </summary>
    private static bool RowReads(ReadOnlySpan<byte> key, bool hasText, ReadOnlySpan<byte> text, long? number, long? check) =>
        check is long c ? c == RowCheck(key, hasText, text, number) : PlainText(key) && (!hasText || PlainText(text));

    private static bool PlainText(ReadOnlySpan<byte> text) => text.IndexOf((byte)0) < 0 && System.Text.Unicode.Utf8.IsValid(text);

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
