using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>
/// Whatever stands where the store should be, the game starts: it is moved aside as it is, every row that still reads
/// in it is read back into the fresh store, and where nothing can be moved the session plays on a store in memory.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreRenewalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vezi-renewal-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_folder, "store.db");

    public StoreRenewalTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Lock(_folder, false);
        Directory.Delete(_folder, recursive: true);
    }

    // The rows of a played game: thirty diary pages, the continue slot and a few settings.
    private static string Page(int n) => string.Join("|", Enumerable.Range(0, 57).Select(f => $"{n}-{f}-" + new string('x', 20)));
    private static readonly (string key, string? s, int? i)[] Played =
        [.. Enumerable.Range(0, 30).Select(n => ("diary_" + n, (string?)Page(n), (int?)null)), ("diary_1000", Page(1000), null),
         ("noBGM", null, 1), ("languageOption", "en", null), ("StartPanel", null, 1)];

    private void WritePlayed(string file)
    {
        using (var s = new SqliteStore(file))
            foreach (var (key, text, number) in Played)
                if (text != null) s.SetString(key, text); else s.SetInt(key, number!.Value);
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Makes what <paramref name="how"/> names at the store's place; answers how many written rows it lost.</summary>
    private int Make(string how)
    {
        switch (how)
        {
            case "a folder": Directory.CreateDirectory(File_); break;
            case "a link to nothing": File.CreateSymbolicLink(File_, Path.Combine(_folder, "gone", "store.db")); break;
            case "a pipe": Assert.Equal(0, MakeFifo(File_, Convert.ToUInt32("600", 8))); break;
            case "a folder for its journal": WritePlayed(File_); Directory.CreateDirectory(File_ + "-wal"); break;
            case "a read-only file": WritePlayed(File_); File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.GroupRead); break;
            case "one leaf page zeroed": WritePlayed(File_); return StoreDamage.ZeroMiddleLeaf(File_);
            case "the header's format number": WritePlayed(File_); Poke(File_, 47, 9); break;
            case "cut short by a page":
                WritePlayed(File_);
                var whole = File.ReadAllBytes(File_);
                File.WriteAllBytes(File_, whole[..^PageSize(whole)]);
                return CutRows;
        }
        return 0;
    }

    private static int PageSize(byte[] file) => (file[16] << 8) | file[17];

    private static void Poke(string file, int at, byte value)
    {
        var bytes = File.ReadAllBytes(file);
        bytes[at] = value;
        File.WriteAllBytes(file, bytes);
    }

    // The last page of the played store holds the tail of one long row: cut off, that row alone no longer reads.
    private const int CutRows = 1;

    /// <summary>Each thing found, the words the warning names it with, and whether its rows were there to read.</summary>
    public static TheoryData<string, string, bool> Found => new()
    {
        { "a folder", "(it is a folder)", false },
        { "a link to nothing", "(it is a link to '", false },
        { "a pipe", "(it is a pipe or a device, not a regular file)", false },
        { "a folder for its journal", "(its journal is a folder)", true },
        { "a read-only file", "(it is read-only)", true },
        { "one leaf page zeroed", "is damaged", true },
        { "the header's format number", "its header's schema format is not what the store writes", true },
        { "cut short by a page", "(SQLite Error 11", true },
    };

    [Theory]
    [MemberData(nameof(Found))]
    public void What_is_no_store_is_moved_aside_as_it_is_and_every_row_that_reads_in_it_is_kept(string how, string named, bool rows)
    {
        int lost = Make(how);
        var kindBefore = LocalFile.KindOf(File_);
        byte[]? bytes = LocalFile.KindOf(File_) == "file" ? File.ReadAllBytes(File_) : null;

        var store = SqliteStore.OpenForPlay(File_, out var renewal);
        using (store as IDisposable)
        {
            Assert.NotNull(renewal);
            Assert.Contains($"the store '{File_}' could ", renewal.Warning, StringComparison.Ordinal);
            Assert.Contains(named, renewal.Warning, StringComparison.Ordinal);
            Assert.Contains($"moved aside to '{File_}.unreadable-1', kept as it was, and a fresh store is used", renewal.Warning, StringComparison.Ordinal);
            Assert.IsType<SqliteStore>(store);
            Assert.False(renewal.InMemory);
            Assert.Equal(rows, renewal.HadFile);
            if (how == "a folder for its journal") Assert.Equal("folder", LocalFile.KindOf(File_ + ".unreadable-1-wal"));
            else Assert.Equal(kindBefore, LocalFile.KindOf(File_ + ".unreadable-1"));
            if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(File_ + ".unreadable-1"));
            // A look at the file leaves no journal of its own beside it.
            if (how != "a folder for its journal") Assert.Equal("missing", LocalFile.KindOf(File_ + ".unreadable-1-wal"));

            int expected = rows ? Played.Length - lost : 0;
            Assert.Equal(expected, renewal.KeptKeys.Count);
            if (rows) Assert.Contains($"; {expected} values of it read back", renewal.Warning, StringComparison.Ordinal);
            foreach (var (key, text, number) in Played)
            {
                if (!renewal.KeptKeys.Contains(key)) { Assert.False(store.HasKey(key)); continue; }
                Assert.Equal((text ?? "", number ?? 0), (store.GetString(key), store.GetInt(key)));
            }
            store.SetString("diary_0", "new");
            renewal.Told = true;
        }
        var again = SqliteStore.OpenForPlay(File_, out var none);
        using (again as IDisposable)
            Assert.Equal(((StoreRenewal?)null, "new"), (none, again.GetString("diary_0")));
    }

    /// <summary>A stop at a step of the renewal, as a kill would leave it: the step's files stay as they are.</summary>
    private sealed class Killed(string step) : Exception("killed at " + step);

    /// <summary>Every row of the played game that still reads is in the store, with its value.</summary>
    private void AssertKept(IKeyValueStore store, int lost)
    {
        int kept = 0;
        foreach (var (key, text, number) in Played)
        {
            if (!store.HasKey(key)) continue;
            kept++;
            Assert.Equal((text ?? "", number ?? 0), (store.GetString(key), store.GetInt(key)));
        }
        Assert.Equal(Played.Length - lost, kept);
    }

    // The steps of one renewal, told by the store as it takes them; a kill after any of them loses no row: the next
    // run finishes or redoes what the stop left.
    [Fact]
    public void A_kill_at_any_step_of_the_copy_loses_no_row_that_reads()
    {
        WritePlayed(File_);
        int lost = StoreDamage.ZeroMiddleLeaf(File_);
        var damaged = File.ReadAllBytes(File_);
        var steps = new List<string>();
        using (SqliteStore.OpenForPlay(File_, out _, steps.Add) as IDisposable) { }
        Assert.Equal(["rows read", "copy begun", "copy built", "moved aside", "in place"], steps);
        foreach (var at in steps)
        {
            foreach (var f in Directory.GetFileSystemEntries(_folder)) File.Delete(f);
            File.WriteAllBytes(File_, damaged);
            Assert.Throws<Killed>(() => SqliteStore.OpenForPlay(File_, out _, s => { if (s == at) throw new Killed(s); }));
            SqliteConnection.ClearAllPools();
            var store = SqliteStore.OpenForPlay(File_, out var renewal);
            using (store as IDisposable)
            {
                Assert.IsType<SqliteStore>(store);
                AssertKept(store, lost);
                // Until the old file has left, the next run reads it again; after, it finishes the copy. Either way the
                // player, not told before the kill, is told now (a kill after the fresh store is in place too).
                Assert.True(renewal is { Damaged: true, MovedAside: true }, at);
                Assert.Contains($"could not be read (the store '{File_}' is damaged", renewal.Warning, StringComparison.Ordinal);
                Assert.Equal(Played.Length - lost, renewal.KeptKeys.Count);
                Assert.Equal(damaged, File.ReadAllBytes(File_ + ".unreadable-1"));
                Assert.False(File.Exists(File_ + ".unreadable-2"), at);
                Assert.False(File.Exists(File_ + ".renewing"), at);
                renewal.Told = true;
            }
            // Told once: the start after says nothing.
            using (SqliteStore.OpenForPlay(File_, out var none) as IDisposable) Assert.Null(none);
        }
    }

    // What a kill leaves while the very first store is made: an empty file beside its first journal, which holds the
    // table and no row. It is a fresh start, not a damaged store.
    [Fact]
    public void A_first_store_killed_while_it_was_made_is_a_fresh_start()
    {
        var making = Path.Combine(_folder, "making", "store.db");
        using (new SqliteStore(making)) File.Copy(making + "-wal", File_ + "-wal");
        File.WriteAllBytes(File_, []);
        var store = SqliteStore.OpenForPlay(File_, out var renewal);
        using (store as IDisposable)
        {
            Assert.Null(renewal);
            store.SetString("diary_0", "first");
        }
        using (var again = (SqliteStore)SqliteStore.OpenForPlay(File_, out var none))
            Assert.Equal(((StoreRenewal?)null, "first"), (none, again.GetString("diary_0")));
        Assert.False(File.Exists(File_ + ".unreadable-1"));
    }

    // The file moved aside, its journal's name taken before the journal follows it: what was moved goes back, the
    // copy goes, and the session plays in memory on every row that reads; nothing is left half moved.
    [Fact]
    public void A_move_aside_stopped_part_way_puts_back_what_it_moved()
    {
        WritePlayed(File_);
        int lost = StoreDamage.ZeroMiddleLeaf(File_);
        File.WriteAllBytes(File_ + "-wal", []);
        var bytes = File.ReadAllBytes(File_);
        var store = SqliteStore.OpenForPlay(File_, out var renewal, step =>
        {
            if (step == "moved aside") File.WriteAllText(File_ + ".unreadable-1-wal", "taken meanwhile");
        });
        Assert.IsType<MemoryStore>(store);
        Assert.True(renewal is { InMemory: true, MovedAside: false });
        Assert.Contains("could not be moved aside (", renewal.Warning, StringComparison.Ordinal);
        AssertKept(store, lost);
        Assert.Equal(bytes, File.ReadAllBytes(File_));
        Assert.Equal(["store.db", "store.db-wal", "store.db.lock", "store.db.unreadable-1-wal"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order());
    }

    // A store left empty beside a moved-aside file (a stop between the move and the copy, by a build that copied into
    // the fresh store itself) takes the moved-aside file's rows at the next run.
    [Fact]
    public void An_empty_store_beside_an_unread_moved_aside_file_takes_its_rows()
    {
        WritePlayed(File_);
        int lost = StoreDamage.ZeroMiddleLeaf(File_);
        File.Move(File_, File_ + ".unreadable-1");
        using (new SqliteStore(File_)) { }
        SqliteConnection.ClearAllPools();
        var store = SqliteStore.OpenForPlay(File_, out var renewal);
        using (store as IDisposable)
        {
            AssertKept(store, lost);
            Assert.Contains($"held nothing beside '{File_}.unreadable-1', whose rows it had not taken: {Played.Length - lost} values of it read back", renewal?.Warning);
            Assert.Equal(Played.Length - lost, renewal!.KeptKeys.Count);
        }
        using (SqliteStore.OpenForPlay(File_, out var none) as IDisposable) Assert.Null(none);
    }

    // Two runners started together on a damaged store: the one that came second finds the folder held through the
    // first one's whole look, copy and move, and stops as at a store in use; nothing of it is moved twice.
    [Fact]
    public void A_second_opening_while_the_first_renews_the_store_is_refused_as_a_store_in_use()
    {
        WritePlayed(File_);
        int lost = StoreDamage.ZeroMiddleLeaf(File_);
        var seen = new List<string>();
        var store = SqliteStore.OpenForPlay(File_, out var renewal, step =>
        {
            var e = Assert.Throws<IOException>(() => SqliteStore.OpenForPlay(File_, out _));
            Assert.Equal($"the store '{File_}' is open in another program or store; it can be open in one at a time", e.Message);
            seen.Add(step);
        });
        using (store as IDisposable)
        {
            Assert.Equal(5, seen.Count);
            AssertKept(store, lost);
            Assert.Throws<IOException>(() => SqliteStore.OpenForPlay(File_, out _));
            renewal!.Told = true;
        }
        Assert.False(File.Exists(File_ + ".unreadable-2"));
        using (SqliteStore.OpenForPlay(File_, out var none) as IDisposable) Assert.Null(none);
    }

    // A journal a crash left, damaged in one of its frames: SQLite reads it only up to the damage and would fold in
    // that much, the later writes gone with the journal. The store and its journal are moved aside as they were, and
    // every commit that reads, the ones after the damage too, is read back: the damaged one alone is lost.
    [Fact]
    public void A_journal_damaged_before_its_end_loses_only_the_damaged_commit_and_is_kept_aside_and_told()
    {
        var live = Path.Combine(_folder, "live.db");
        using (var c = new SqliteConnection($"Data Source={live};Pooling=False"))
        {
            c.Open();
            Exec(c, "PRAGMA journal_mode=WAL; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER) WITHOUT ROWID;");
            foreach (var (key, text, number) in Played)
                Exec(c, $"INSERT INTO kv VALUES ('{key}', {(text != null ? "'" + text + "'" : "NULL")}, {(number?.ToString() ?? "NULL")});");
            Exec(c, "PRAGMA wal_checkpoint(TRUNCATE);");
            // Five later saves, each its own commit: what a crash leaves in the journal.
            for (int n = 1; n <= 5; n++) Exec(c, $"UPDATE kv SET s = 'save {n}' WHERE key = '{(n == 3 ? "diary_7" : "diary_1000")}';");
            File.Copy(live, File_);
            File.Copy(live + "-wal", File_ + "-wal");
        }
        SqliteConnection.ClearAllPools();
        // The third save's frame damaged in its page: the fourth and fifth lie after it.
        var wal = File.ReadAllBytes(File_ + "-wal");
        int page = (wal[8] << 24) | (wal[9] << 16) | (wal[10] << 8) | wal[11];
        int frames = (wal.Length - 32) / (24 + page);
        // A frame that ends a commit gives the store's size after it; the third save starts after the second such frame.
        var commits = Enumerable.Range(0, frames).Where(i => wal.AsSpan(32 + i * (24 + page) + 4, 4).IndexOfAnyExcept((byte)0) >= 0).ToList();
        Assert.Equal(5, commits.Count);
        int damaged = commits[1] + 1;
        wal[32 + damaged * (24 + page) + 24 + 100] ^= 0xFF;
        File.WriteAllBytes(File_ + "-wal", wal);
        var store0 = File.ReadAllBytes(File_);

        var store = SqliteStore.OpenForPlay(File_, out var renewal);
        using (store as IDisposable)
        {
            Assert.NotNull(renewal);
            Assert.Equal($"the store '{File_}' could not be read (its journal's frame {damaged + 1} of {frames} does not read); it was moved aside to '{File_}.unreadable-1', kept as it was, and a fresh store is used; {Played.Length} values of it read back", renewal.Warning);
            Assert.True(renewal is { Damaged: true, MovedAside: true, JournalLost: false });
            Assert.Equal(store0, File.ReadAllBytes(File_ + ".unreadable-1"));
            Assert.Equal(wal, File.ReadAllBytes(File_ + ".unreadable-1-wal"));
            // The last save is kept, and the damaged one's row as it was before it.
            Assert.Equal(("save 5", Page(7)), (store.GetString("diary_1000"), store.GetString("diary_7")));
            renewal.Told = true;
        }
        using (SqliteStore.OpenForPlay(File_, out var none) as IDisposable) Assert.Null(none);
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void Where_nothing_can_be_moved_the_session_plays_on_a_store_in_memory_holding_every_row_that_reads()
    {
        WritePlayed(File_);
        int lost = StoreDamage.ZeroMiddleLeaf(File_);
        var bytes = File.ReadAllBytes(File_);
        if (!Lock(_folder, true)) return; // this machine cannot make a folder the game may not change
        IKeyValueStore store;
        StoreRenewal? renewal;
        try { store = SqliteStore.OpenForPlay(File_, out renewal); }
        finally { Lock(_folder, false); }
        Assert.IsType<MemoryStore>(store);
        Assert.NotNull(renewal);
        Assert.True(renewal.InMemory);
        // The fresh store is built beside the old one before anything is moved: in such a folder it cannot be.
        Assert.Contains("and no fresh store could be made in its place (", renewal.Warning, StringComparison.Ordinal);
        Assert.EndsWith("; the game plays on a store held in memory; " + (Played.Length - lost) + " values of it read back, and nothing saved is kept after this session", renewal.Warning, StringComparison.Ordinal);
        Assert.Equal(Played.Length - lost, renewal.KeptKeys.Count);
        Assert.Equal(Page(0), renewal.KeptKeys.Contains("diary_0") ? store.GetString("diary_0") : Page(0));
        store.SetString("diary_3", "played on");
        Assert.Equal("played on", store.GetString("diary_3"));
        Assert.Equal(bytes, File.ReadAllBytes(File_));
        Assert.Equal(["store.db"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    /// <summary>Makes a folder that nothing may change (true when it could), or frees it again.</summary>
    private static bool Lock(string folder, bool on)
    {
        if (!Directory.Exists(folder)) return false;
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(folder, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return true;
        }
        // The system's owner may write anywhere: only an unchangeable folder stops it.
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", folder]) { RedirectStandardError = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
