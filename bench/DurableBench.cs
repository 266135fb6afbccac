using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;
using Vezi.Game;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>
/// Writes that reach the disk: a save of the continue slot to the SQLite store, and a cloud restore of 30 diary
/// pages into it. Every write changes the stored value (an unchanged one would write and sync nothing), and each
/// limit is a plain SQLite connection with the store's own settings (WAL, full sync, the exclusive lock) doing the
/// same writes: one INSERT OR REPLACE of a record, and 30 of them in one transaction.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DurableBench
{
    private string _root = "";
    private World _world = null!;
    private DataSet _ds = null!;
    private SqliteStore _store = null!;
    private SqliteConnection _raw = null!;
    private SqliteCommand _insert = null!;
    private SqliteParameter _key = null!, _value = null!;
    private readonly string[] _records = new string[2];
    private readonly byte[][] _bundles = new byte[2][];
    private readonly string[][] _pages = new string[2][];
    private const int Pages = 30;
    private int _turn;
    private string _played = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vezi-bench-durable-" + Guid.NewGuid().ToString("N"));
        StateBench.WriteTitlePack(_root);
        _store = new SqliteStore(Path.Combine(_root, "store.db"));
        _world = StateBench.TitleWorld(_root, _store);
        _world.Log.Keep = false; // the transcript would grow with every save
        _world.Scenes.Load("Title");
        _world.Step(1f / 60f);
        _ds = _world.Find("SystemManager")!.GetComponent<DataSet>()!;
        StateBench.MidGame(_ds);
        _ds.playerObj = _world.CreateObject("playerObj");
        _ds.playerObj.Position = new System.Numerics.Vector3(12.5f, 0.25f, -40.75f);

        // Two records and two bundles of 30 pages that differ in their play time: each run writes the other one.
        for (int i = 0; i < 2; i++)
        {
            _ds.playTime = 36000.25f + i;
            _ds.Save(DataSet.ContinueSlot);
            _records[i] = _store.GetString(DataSet.SlotKey(DataSet.ContinueSlot));
            _pages[i] = Enumerable.Range(0, Pages).Select(k => _records[i].Replace("|Title|", $"|Title,Page {k}|")).ToArray();
            _bundles[i] = Encoding.UTF8.GetBytes(string.Concat(_pages[i].Select(p => p + GPGSManager.Separator)));
        }

        // A played store to open: 30 pages and the continue record, closed as a session ends.
        _played = Path.Combine(_root, "played.db");
        using (var played = new SqliteStore(_played))
        {
            for (int k = 0; k < Pages; k++) played.SetString(DataSet.SlotKey(k), _pages[0][k]);
            played.SetString(DataSet.SlotKey(DataSet.ContinueSlot), _records[0]);
        }

        _raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_root, "raw.db"), Pooling = false }.ToString());
        _raw.Open();
        foreach (var sql in new[] { "PRAGMA locking_mode=EXCLUSIVE;", "PRAGMA journal_mode=WAL;", "PRAGMA synchronous=FULL;",
                     "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER) WITHOUT ROWID;" })
        {
            using var c = _raw.CreateCommand();
            c.CommandText = sql;
            c.ExecuteNonQuery();
        }
        _insert = _raw.CreateCommand();
        _insert.CommandText = "INSERT OR REPLACE INTO kv (key, s, i) VALUES ($k, $s, NULL);";
        _key = _insert.Parameters.Add("$k", SqliteType.Text);
        _value = _insert.Parameters.Add("$s", SqliteType.Text);
        _insert.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _insert.Dispose();
        _raw.Dispose();
        _store.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The limit for a durable save: one INSERT OR REPLACE of a record that differs from the stored one.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("durable save")]
    public int RawInsert()
    {
        _key.Value = DataSet.SlotKey(DataSet.ContinueSlot);
        _value.Value = _records[_turn ^= 1];
        return _insert.ExecuteNonQuery();
    }

    /// <summary>A save of the continue slot to the SQLite store (the record built, the page title looked up, the write), its play time changed each time.</summary>
    [Benchmark, BenchmarkCategory("durable save")]
    public void DurableSave()
    {
        _ds.playTime = 36000.25f + (_turn ^= 1);
        _ds.Save(DataSet.ContinueSlot);
    }

    /// <summary>The limit for a cloud restore: the 30 pages written with INSERT OR REPLACE in one transaction.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("cloud restore")]
    public void RawRestore()
    {
        var pages = _pages[_turn ^= 1];
        using var t = _raw.BeginTransaction();
        _insert.Transaction = t;
        for (int k = 0; k < pages.Length; k++)
        {
            _key.Value = DataSet.SlotKey(k);
            _value.Value = pages[k];
            _insert.ExecuteNonQuery();
        }
        t.Commit();
        _insert.Transaction = null;
    }

    /// <summary>A cloud restore of 30 pages: the bundle decoded and split, each page checked as a load would, all written in one transaction.</summary>
    [Benchmark, BenchmarkCategory("cloud restore")]
    public int CloudRestore() => GPGSManager.Restore(_store, _bundles[_turn ^= 1]);

    /// <summary>
    /// The limit for the store's opening: a plain SQLite open of the played store with the store's settings (the
    /// exclusive lock, WAL, full sync), the continue record read, and the close.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("open")]
    public int RawOpen()
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _played, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "SELECT length(s) FROM kv WHERE key = 'diary_1000';";
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The store's own opening of the played store: its header looked at, its shape, the whole integrity check and every row's text read once; the continue record read, and the close.</summary>
    [Benchmark, BenchmarkCategory("open")]
    public int StoreOpen()
    {
        using var store = new SqliteStore(_played);
        return store.GetString(DataSet.SlotKey(DataSet.ContinueSlot)).Length;
    }
}
