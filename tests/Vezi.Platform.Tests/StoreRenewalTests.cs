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
        }
        return 0;
    }

    /// <summary>Each thing found, the words the warning names it with, and whether its rows were there to read.</summary>
    public static TheoryData<string, string, bool> Found => new()
    {
        { "a folder", "(it is a folder)", false },
        { "a link to nothing", "(it is a link to '", false },
        { "a pipe", "(it is a pipe or a device, not a regular file)", false },
        { "a folder for its journal", "(its journal is a folder)", true },
        { "a read-only file", "(it is read-only)", true },
        { "one leaf page zeroed", "is damaged", true },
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
        }
        var again = SqliteStore.OpenForPlay(File_, out var none);
        using (again as IDisposable)
            Assert.Equal(((StoreRenewal?)null, "new"), (none, again.GetString("diary_0")));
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
        Assert.Contains("and could not be moved aside (", renewal.Warning, StringComparison.Ordinal);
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
