using Microsoft.Data.Sqlite;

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
}

/// <summary>
/// A durable store in one SQLite file. Every write is its own committed transaction with the
/// journal in full-sync mode, so it is on disk before the call returns and a crash leaves either
/// the old value or the new one.
/// </summary>
public sealed class SqliteStore : IKeyValueStore, IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get, _set, _delete;

    public SqliteStore(string filePath)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = filePath, Pooling = false }.ToString());
        _connection.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER) WITHOUT ROWID;");
        CheckShape();
        _get = Prepare("SELECT s, i FROM kv WHERE key = $k;");
        _set = Prepare("INSERT INTO kv (key, s, i) VALUES ($k, $s, $i) ON CONFLICT(key) DO UPDATE SET s = excluded.s, i = excluded.i;");
        _delete = Prepare("DELETE FROM kv WHERE key = $k;");
        _set.Parameters.Add("$s", SqliteType.Text);
        _set.Parameters.Add("$i", SqliteType.Integer);
    }

    // A file whose table was made by something else would fail at the first read or write, in the middle of play:
    // it is refused here, when the store opens.
    private void CheckShape()
    {
        var columns = new List<(string name, string type, bool key)>();
        using (var c = _connection.CreateCommand())
        {
            c.CommandText = "SELECT name, type, pk FROM pragma_table_info('kv');";
            using var r = c.ExecuteReader();
            while (r.Read()) columns.Add((r.GetString(0), r.GetString(1).ToUpperInvariant(), r.GetInt64(2) != 0));
        }
        var expected = new[] { ("key", "TEXT", true), ("s", "TEXT", false), ("i", "INTEGER", false) };
        if (!columns.SequenceEqual(expected))
        {
            var file = _connection.DataSource;
            _connection.Dispose();
            throw new InvalidDataException(
                $"the store '{file}' has a table 'kv' with other columns ({string.Join(", ", columns.Select(c => c.name + " " + c.type))}); expected key TEXT, s TEXT, i INTEGER");
        }
    }

    private void Exec(string sql)
    {
        using var c = _connection.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        c.Parameters.Add("$k", SqliteType.Text);
        return c;
    }

    private (bool found, string? s, long? i) Read(string key)
    {
        _get.Parameters["$k"].Value = key;
        using var r = _get.ExecuteReader();
        if (!r.Read()) return (false, null, null);
        return (true, r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetInt64(1));
    }

    public bool HasKey(string key) => Read(key).found;

    public string GetString(string key, string defaultValue = "") => Read(key).s ?? defaultValue;

    public int GetInt(string key, int defaultValue = 0) => Read(key).i is long i ? (int)i : defaultValue;

    public void SetString(string key, string value) => Write(key, value, null);

    public void SetInt(string key, int value) => Write(key, null, value);

    private void Write(string key, string? s, long? i)
    {
        _set.Parameters["$k"].Value = key;
        _set.Parameters["$s"].Value = (object?)s ?? DBNull.Value;
        _set.Parameters["$i"].Value = (object?)i ?? DBNull.Value;
        _set.ExecuteNonQuery();
    }

    public void DeleteKey(string key)
    {
        _delete.Parameters["$k"].Value = key;
        _delete.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _get.Dispose(); _set.Dispose(); _delete.Dispose();
        _connection.Dispose();
    }
}
