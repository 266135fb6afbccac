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

    /// <summary>The continue record's older saves, written over by play: a row read back may be one of them, never a mix.</summary>
    private static string Older(int generation) => Marked("diary_1000", generation, 150 + generation * 40);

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
            for (int g = 1; g < 3; g++) s.SetString("diary_1000", Older(g));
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
    /// The same rows as the last build stored them (no check values) and killed before its first checkpoint: every
    /// row is in the journal, the store file holds only its first page.
    /// </summary>
    private static string PlayLastBuildStore(string folder)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "store.db");
        var kept = Path.Combine(folder, "kept");
        Directory.CreateDirectory(kept);
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            void Exec(string sql, string? key = null, string? text = null, int? number = null)
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                cmd.Parameters.AddWithValue("$k", (object?)key ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$s", (object?)text ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$i", (object?)number ?? DBNull.Value);
                cmd.ExecuteNonQuery();
            }
            Exec("PRAGMA locking_mode=EXCLUSIVE; PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER) WITHOUT ROWID;");
            const string upsert = "INSERT INTO kv (key, s, i) VALUES ($k, $s, $i) ON CONFLICT(key) DO UPDATE SET s = excluded.s, i = excluded.i;";
            for (int g = 1; g < 3; g++) Exec(upsert, "diary_1000", Older(g));
            foreach (var (key, text, number) in Played) Exec(upsert, key, text, number);
            foreach (var part in new[] { "", "-wal" }) File.Copy(file + part, Path.Combine(kept, "store.db" + part));
        }
        SqliteConnection.ClearAllPools();
        foreach (var part in new[] { "", "-wal", "-shm" }) File.Delete(file + part);
        return kept;
    }

    /// <summary>What a played store holds: each row's last value, and every value a row held before it (whole saves, older).</summary>
    private sealed record Expected(IReadOnlyList<(string key, string? s, int? i)> Last, IReadOnlyList<(string key, string? s, int? i)> Before);

    private static readonly Expected AsPlayed = new(Played, [("diary_1000", Older(1), null), ("diary_1000", Older(2), null)]);

    /// <summary>
    /// The played store in a folder of its own, damaged by <paramref name="damage"/>, opened for play: what it
    /// lost that the damage did not touch (<paramref name="touched"/> names the rows whose marks the damage reached,
    /// which may be lost or read as an older save, and, with <paramref name="quietly"/>, without a word), and every
    /// row it read back that was never written so.
    /// </summary>
    private string? Lost(string played, string name, Action<string> damage, Func<string, bool> touched, Expected? expected = null, bool quietly = false)
    {
        expected ??= AsPlayed;
        var folder = Path.Combine(_folder, name);
        Directory.CreateDirectory(folder);
        foreach (var part in Directory.GetFiles(played)) File.Copy(part, Path.Combine(folder, Path.GetFileName(part)));
        var file = Path.Combine(folder, "store.db");
        damage(file);
        var store = SqliteStore.OpenForPlay(file, out var renewal);
        try
        {
            var lost = new List<string>();
            (string, int) Read(string key) => (store.GetString(key), store.GetInt(key));
            foreach (var (key, text, number) in expected.Last)
            {
                if (store.HasKey(key) && Read(key) == (text ?? "", number ?? 0)) continue;
                // A row kept is one as it was written (an older save of it at most), never a mix.
                bool older = store.HasKey(key) && expected.Before.Any(b => b.key == key && Read(key) == (b.s ?? "", b.i ?? 0));
                if (store.HasKey(key) && !older) lost.Add(key + " (read as it was not written" + (renewal == null ? ", with nothing told)" : ")"));
                else if (!touched(key) || (renewal == null && !quietly)) lost.Add(key + (older ? " (an older save)" : "") + (renewal == null ? " (with nothing told)" : ""));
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

    /// <summary>A damage done to the bytes of the store's file, or of its journal with <paramref name="part"/> "-wal".</summary>
    private static Action<string> Bytes(Action<byte[]> change, string part = "") => file =>
    {
        var bytes = File.ReadAllBytes(file + part);
        change(bytes);
        File.WriteAllBytes(file + part, bytes);
    };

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
                    var f = Lost(played, $"byte {at}", Bytes(bytes => bytes[offset] = change(bytes[offset])), _ => false);
                    if (f != null) failures.Add(f);
                }
            // A page size changed to another that the format allows: the size the pages show is read by.
            foreach (int size in new[] { 512, 1024, 2048, 8192, 16384, 32768, 65536 })
            {
                var f = Lost(played, $"page size {size}", Bytes(bytes => (bytes[16], bytes[17]) = size == 65536 ? ((byte)0, (byte)1) : ((byte)(size >> 8), (byte)size)), _ => false);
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
                var f = Lost(played, $"page {page} zeroed", Bytes(bytes => Array.Clear(bytes, at, size)), key => Holds(whole.AsSpan(at, size), key));
                if (f != null) failures.Add(f);
                f = Lost(played, $"cut at page {page}", file => File.WriteAllBytes(file, whole[..at]), key => Holds(whole.AsSpan(at), key));
                if (f != null) failures.Add(f);
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    [Fact(Timeout = 120_000)]
    public async Task A_killed_store_s_journal_with_a_changed_header_byte_alone_or_beside_an_emptied_store_keeps_every_row()
    {
        await Task.Run(() =>
        {
            var played = PlayStore(Path.Combine(_folder, "played"), killed: true);
            var lastBuild = PlayLastBuildStore(Path.Combine(_folder, "last build"));
            Assert.True(new FileInfo(Path.Combine(played, "store.db-wal")).Length > 32, "the killed store has its last writes in its journal");
            var failures = new List<string>();
            foreach (var (whose, files) in new[] { ("", played), ("the last build's ", lastBuild) })
                for (int at = 0; at < 32; at++)
                {
                    int offset = at;
                    var f = Lost(files, $"{whose}journal byte {at}", Bytes(bytes => bytes[offset] ^= 0x10, "-wal"), _ => false);
                    if (f != null) failures.Add(f);
                }
            // The last build's journal holds every row: without its store, or beside it emptied, all are read from it.
            foreach (var (name, damage) in new (string, Action<string>)[] { ("the journal without its store", File.Delete), ("the journal beside its store emptied", f => File.WriteAllBytes(f, [])) })
                if (Lost(lastBuild, name, damage, _ => false) is { } f) failures.Add(f);
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    [Fact(Timeout = 120_000)]
    public async Task One_changed_digit_inside_a_row_s_text_is_found_and_costs_that_row_alone()
    {
        await Task.Run(() =>
        {
            var played = PlayStore(Path.Combine(_folder, "played"), killed: false);
            var whole = File.ReadAllBytes(Path.Combine(played, "store.db"));
            var failures = new List<string>();
            foreach (var (key, text, _) in Played)
            {
                if (text == null) continue;
                // A digit of its first mark (on its own page) and of its last (on an overflow page, for a long row).
                var marks = text.Split(']', StringSplitOptions.RemoveEmptyEntries);
                foreach (var mark in marks.Length > 1 ? new[] { marks[0], marks[^1] } : [text])
                {
                    int at = whole.AsSpan().IndexOf(Encoding.UTF8.GetBytes(mark));
                    if (at < 0) { failures.Add($"{key}: '{mark}' is not in the file as written"); continue; }
                    int digit = at + Array.FindLastIndex(Encoding.UTF8.GetBytes(mark), b => b is >= (byte)'0' and <= (byte)'9');
                    var f = Lost(played, $"a digit of {key} at {digit}", Bytes(bytes => bytes[digit] = (byte)(bytes[digit] == '9' ? '0' : bytes[digit] + 1)), k => k == key);
                    if (f != null) failures.Add(f);
                }
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    [Fact(Timeout = 120_000)]
    public async Task Any_two_pages_swapped_keep_every_row_they_do_not_hold_and_none_that_mixes_two()
    {
        await Task.Run(() =>
        {
            var played = PlayStore(Path.Combine(_folder, "played"), killed: false);
            var whole = File.ReadAllBytes(Path.Combine(played, "store.db"));
            int size = PageSize(whole), pages = whole.Length / size;
            var failures = new List<string>();
            for (int p = 1; p <= pages; p++)
                for (int q = p + 1; q <= pages; q++)
                {
                    int a = (p - 1) * size, b = (q - 1) * size;
                    var f = Lost(played, $"pages {p} and {q} swapped", Bytes(bytes =>
                    {
                        whole.AsSpan(a, size).CopyTo(bytes.AsSpan(b));
                        whole.AsSpan(b, size).CopyTo(bytes.AsSpan(a));
                    }), key => Holds(whole.AsSpan(a, size), key) || Holds(whole.AsSpan(b, size), key));
                    if (f != null) failures.Add(f);
                }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    /// <summary>
    /// The writes of a second session over the played store, each its own commit: long ones, more than the journal
    /// keeps before it is folded in; small ones until it starts again; then a few of one page or two, which its last
    /// generation holds, with the older generation's frames after them.
    /// </summary>
    private static IEnumerable<(string key, string? s, int? i)> Session(Func<bool> startedAgain)
    {
        for (int g = 4; g < 7; g++) yield return ("diary_1000", Marked("diary_1000", g, 230), null);
        for (int n = 0; !startedAgain() && n < 40; n++) yield return ("diary_" + (3 + n % 10), Marked("diary_" + (3 + n % 10), 10 + n, 8), null);
        yield return ("languageOption", "kr", null);
        yield return ("noBGM", null, 0);
        yield return ("diary_5", Marked("diary_5", 60, 70), null);
        yield return ("StartPanel", null, 2);
    }

    [Fact(Timeout = 120_000)]
    public async Task Any_frame_of_a_killed_store_s_journal_damaged_or_zeroed_costs_only_the_commit_it_held()
    {
        await Task.Run(() =>
        {
            var played = PlayStore(Path.Combine(_folder, "played"), killed: false);
            var file = Path.Combine(_folder, "session", "store.db");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Copy(Path.Combine(played, "store.db"), file);
            // Which key each frame of the journal's own generation was written for: a commit's frames end at the one
            // that gives the store's size; a journal that started again (new salts) was folded in first.
            var frameKey = new List<(string key, int write)>();
            var written = new List<(string key, string? s, int? i)>();
            uint salt = 0;
            int size = 0;
            bool again = false;
            var killed = Path.Combine(_folder, "killed");
            Directory.CreateDirectory(killed);
            using (var s = new SqliteStore(file))
            {
                foreach (var (key, text, number) in Session(() => again))
                {
                    if (text != null) s.SetString(key, text); else s.SetInt(key, number!.Value);
                    written.Add((key, text, number));
                    var wal = File.ReadAllBytes(file + "-wal");
                    size = (int)Be(wal, 8);
                    if (Be(wal, 16) != salt)
                    {
                        again = salt != 0 && written.Count > 3;
                        (salt, frameKey) = (Be(wal, 16), []);
                    }
                    for (int at = 32 + frameKey.Count * (24 + size); at + 24 + size <= wal.Length && Be(wal, at + 8) == salt; at += 24 + size)
                    {
                        frameKey.Add((key, written.Count));
                        if (Be(wal, at + 4) != 0) break;
                    }
                }
                foreach (var part in new[] { "", "-wal" }) File.Copy(file + part, Path.Combine(killed, "store.db" + part));
            }
            SqliteConnection.ClearAllPools();
            var walBytes = File.ReadAllBytes(Path.Combine(killed, "store.db-wal"));
            int frames = (walBytes.Length - 32) / (24 + size);
            Assert.True(frameKey.Select(f => f.write).Distinct().Count() >= 5 && frames > frameKey.Count,
                $"the journal holds {frameKey.Count} frames of its own generation ({string.Join(", ", frameKey)}) and {frames} in all");
            var last = new Dictionary<string, (string? s, int? i)>();
            var before = new List<(string, string?, int?)>(AsPlayed.Before);
            foreach (var (key, text, number) in Played.Concat(written))
            {
                if (last.TryGetValue(key, out var was)) before.Add((key, was.s, was.i));
                last[key] = (text, number);
            }
            var expected = new Expected(last.Select(r => (r.Key, r.Value.s, r.Value.i)).ToList(), before);
            var failures = new List<string>();
            var damages = new (string what, Action<byte[], int> damage)[]
            {
                ("a byte of its page", (w, at) => w[at + 24 + size / 2] ^= 0x55),
                ("a byte of its check", (w, at) => w[at + 16] ^= 0x01),
                ("a byte of its salt", (w, at) => w[at + 8] ^= 0x01),
                ("zeroed", (w, at) => Array.Clear(w, at, 24 + size)),
            };
            for (int frame = 0; frame < frames; frame++)
                foreach (var (what, damage) in damages)
                {
                    int at = 32 + frame * (24 + size);
                    string? key = frame < frameKey.Count ? frameKey[frame].key : null;
                    // The journal's last commit cut short reads as a write a kill stopped: it may go without a word. A
                    // frame's page may be the only copy of rows a commit moved: what the damage reached there may go.
                    bool lastCommit = key != null && frameKey[frame].write == frameKey[^1].write;
                    var f = Lost(killed, $"frame {frame + 1} of {frames}, {what}", Bytes(w => damage(w, at), "-wal"), k => k == key || (what != "a byte of its check" && Holds(walBytes.AsSpan(at + 24, size), k)), expected, quietly: lastCommit);
                    if (f != null) failures.Add(f);
                }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        });
    }

    private static uint Be(byte[] b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
}
