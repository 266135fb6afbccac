using System.Text;
using Microsoft.Data.Sqlite;
using Vezi.Platform;

namespace Vezi.Platform.Tests;

/// <summary>
/// One damage at a time over a played store, as a device's disk gives it: one changed byte at every offset of the
/// store's header and of its journal's, every page zeroed, the file cut short at every page, the journal without
/// its store. Each time the game starts on a store holding every row the damage did not touch, with its value; and
/// a store that opens as it was holds every row as written (damage is never read as a row).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreDamageSweepTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vezi-sweep-" + Guid.NewGuid().ToString("N"));

    public StoreDamageSweepTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    // Each row's text is made of marks naming it, so a page holds a part of a row exactly when its bytes hold one.
    private static string Marked(string key, int generation, int marks) =>
        string.Concat(Enumerable.Range(0, marks).Select(i => $"[{key}:g{generation}:{i:D4}]"));

    private static string Mark(string key) => key.StartsWith("diary_", StringComparison.Ordinal) ? "[" + key + ":" : key;

    /// <summary>The rows of a played game: pages and the continue record long enough to run over pages of their own, a language, marks.</summary>
    private static readonly (string key, string? s, int? i)[] Played =
    [
        ("diary_0", Marked("diary_0", 1, 200), null), ("diary_1", Marked("diary_1", 1, 60), null),
        ("diary_2", Marked("diary_2", 1, 260), null), ("diary_1000", Marked("diary_1000", 3, 220), null),
        ("languageOption", "en", null), ("noBGM", null, 1), ("StartPanel", null, 1),
        .. Enumerable.Range(3, 12).Select(n => ("diary_" + n, (string?)Marked("diary_" + n, 1, 20 + n * 3), (int?)null)),
    ];

    /// <summary>
    /// Plays the store into <paramref name="folder"/>: the rows written, the continue record written over twice as
    /// play does. With <paramref name="killed"/> the files are taken as a kill leaves them (the last writes in the
    /// journal), else as a close does.
    /// </summary>
    private static string PlayStore(string folder, bool killed)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "store.db");
        var kept = Path.Combine(folder, "kept");
        Directory.CreateDirectory(kept);
        using (var s = new SqliteStore(file))
        {
            for (int g = 1; g < 3; g++) s.SetString("diary_1000", Marked("diary_1000", g, 150 + g * 40));
            foreach (var (key, text, number) in Played)
                if (text != null) s.SetString(key, text); else s.SetInt(key, number!.Value);
            if (killed)
                foreach (var part in new[] { "", "-wal" })
                    File.Copy(file + part, Path.Combine(kept, "store.db" + part));
        }
        SqliteConnection.ClearAllPools();
        if (!killed) File.Copy(file, Path.Combine(kept, "store.db"));
        foreach (var part in new[] { "", "-wal", "-shm" }) File.Delete(file + part);
        return kept;
    }

    /// <summary>
    /// The played store in a folder of its own, damaged by <paramref name="damage"/>, opened for play: what it
    /// lost that the damage did not touch (<paramref name="touched"/> names the rows whose marks the damage reached).
    /// </summary>
    private string? Lost(string played, string name, Action<string> damage, Func<string, bool> touched)
    {
        var folder = Path.Combine(_folder, name);
        Directory.CreateDirectory(folder);
        foreach (var part in Directory.GetFiles(played)) File.Copy(part, Path.Combine(folder, Path.GetFileName(part)));
        var file = Path.Combine(folder, "store.db");
        damage(file);
        var store = SqliteStore.OpenForPlay(file, out var renewal);
        try
        {
            var lost = new List<string>();
            foreach (var (key, text, number) in Played)
            {
                bool same = store.HasKey(key) && (store.GetString(key), store.GetInt(key)) == (text ?? "", number ?? 0);
                if (same) continue;
                if (touched(key) && renewal != null) continue;
                lost.Add(renewal == null ? key + " (read as it was not written, with nothing told)" : key);
            }
            return lost.Count == 0 ? null : $"{name}: {string.Join(", ", lost)}" + (renewal != null ? $" [{renewal.Warning}]" : "");
        }
        finally
        {
            (store as IDisposable)?.Dispose();
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int PageSize(byte[] file) => (file[16] << 8) | file[17];

    private static bool Holds(ReadOnlySpan<byte> bytes, string key) => bytes.IndexOf(Encoding.UTF8.GetBytes(Mark(key))) >= 0;

    [Fact(Timeout = 120_000)]
    public async Task One_changed_byte_anywhere_in_the_store_s_header_keeps_every_row()
    {
        await Task.Run(() =>
        {
            var played = PlayStore(Path.Combine(_folder, "played"), killed: false);
            var failures = new List<string>();
            for (int at = 0; at < 100; at++)
                foreach (var change in new Func<byte, byte>[] { b => (byte)(b + 1), b => (byte)(b ^ 0xFF) })
                {
                    int offset = at;
                    var f = Lost(played, $"byte {at}", file =>
                    {
                        var bytes = File.ReadAllBytes(file);
                        bytes[offset] = change(bytes[offset]);
                        File.WriteAllBytes(file, bytes);
                    }, _ => false);
                    if (f != null) failures.Add(f);
                }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    [Fact(Timeout = 120_000)]
    public async Task A_zeroed_or_cut_page_anywhere_keeps_every_row_the_damage_did_not_touch()
    {
        await Task.Run(() =>
        {
            var played = PlayStore(Path.Combine(_folder, "played"), killed: false);
            var whole = File.ReadAllBytes(Path.Combine(played, "store.db"));
            int size = PageSize(whole), pages = whole.Length / size;
            Assert.True(pages >= 12, $"the played store has {pages} pages");
            var failures = new List<string>();
            for (int page = 1; page <= pages; page++)
            {
                int at = (page - 1) * size;
                var f = Lost(played, $"page {page} zeroed", file =>
                {
                    var bytes = File.ReadAllBytes(file);
                    Array.Clear(bytes, at, size);
                    File.WriteAllBytes(file, bytes);
                }, key => Holds(whole.AsSpan(at, size), key));
                if (f != null) failures.Add(f);
                f = Lost(played, $"cut at page {page}", file => File.WriteAllBytes(file, whole[..at]), key => Holds(whole.AsSpan(at), key));
                if (f != null) failures.Add(f);
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    [Fact(Timeout = 120_000)]
    public async Task A_killed_store_s_journal_with_a_changed_header_byte_or_without_its_store_keeps_every_row()
    {
        await Task.Run(() =>
        {
            var played = PlayStore(Path.Combine(_folder, "played"), killed: true);
            Assert.True(new FileInfo(Path.Combine(played, "store.db-wal")).Length > 32, "the killed store has its last writes in its journal");
            var failures = new List<string>();
            for (int at = 0; at < 32; at++)
            {
                int offset = at;
                var f = Lost(played, $"journal byte {at}", file =>
                {
                    var bytes = File.ReadAllBytes(file + "-wal");
                    bytes[offset] ^= 0x10;
                    File.WriteAllBytes(file + "-wal", bytes);
                }, _ => false);
                if (f != null) failures.Add(f);
            }
            var alone = Lost(played, "the journal without its store", File.Delete, _ => false);
            if (alone != null) failures.Add(alone);
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }
}
