/*
 * Damages the store in a data folder, runs the runner on it as a separate process, and checks that
 * it starts, gives one warning and keeps the damaged bytes under the name ending in
 * ".unreadable-1". The first theory covers stores from which nothing is recovered, with Damage
 * making each kind from scratch. The other two tests begin with a real run of title.txt, damage
 * the store it leaves, and expect the readable rows to be carried over and counted in a window.
 * Connections are closed before the store's bytes are read or changed, because SQLite may
 * otherwise still hold rows in the journal.
 */
using Microsoft.Data.Sqlite;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>Whatever stands in the store's place never keeps the game from starting: it is moved aside, kept, and a fresh store is used.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class RunnerDamagedStoreTests
{
    /// <summary>
    /// Expects an existing folder with no store in it yet. A name without a case of its own falls
    /// to the default, which is how "a kv table of other columns" gets its database, so a
    /// misspelled name would silently test that one.
    /// </summary>
    private static void Damage(string file, string how)
    {
        switch (how)
        {
            case "random bytes":
                var bytes = new byte[20_000];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(11).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            case "a folder": Directory.CreateDirectory(file); break;
            // The folder "gone" is never made, so the link exists while its target does not.
            case "a dangling link": File.CreateSymbolicLink(file, Path.Combine(Path.GetDirectoryName(file)!, "gone", "store.db")); break;
            case "a pipe": OddLocalFiles.Make("pipe", file); break;
            // Only the journal's name is occupied, by a folder; no store file is made at all.
            case "a folder for its journal": Directory.CreateDirectory(file + "-wal"); break;
            case "cut short":
                // Values no page of the diary reads, so the title's road is a first run's with whatever is read back.
                using (var sound = new SqliteStore(file))
                    for (int n = 0; n < 30; n++) sound.SetString("note_" + n, new string('x', 4000));
                // Closes any pooled connection still holding the file, so that the bytes read next
                // are those of a closed store.
                SqliteConnection.ClearAllPools();
                var whole = File.ReadAllBytes(file);
                // The first third is kept, so the header at the start of the file survives while
                // later pages are missing.
                File.WriteAllBytes(file, whole[..(whole.Length / 3)]);
                break;
            case "an unsupported format number":
            case "cut short by a page":
                using (var sound = new SqliteStore(file))
                    for (int n = 0; n < 30; n++) sound.SetString("note_" + n, new string('x', 4000));
                SqliteConnection.ClearAllPools();
                var played = File.ReadAllBytes(file);
                // Bytes 16 and 17 of the header hold the page size, high byte first: 0x10 and 0x00
                // give 4096, and exactly that many bytes are dropped from the end. The file still
                // consists of whole pages, but of one fewer than were written.
                if (how == "cut short by a page") played = played[..^((played[16] << 8) | played[17])];
                else played[47] = 9; // the header's schema format number, past the four SQLite knows
                File.WriteAllBytes(file, played);
                break;
            default:
                // This is a sound SQLite file with a table of the expected name, but with a value
                // column in place of s and i. Opening it succeeds; what does not fit is the
                // layout.
                using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY, value BLOB); INSERT INTO kv VALUES ('diary_0', x'00');";
                    cmd.ExecuteNonQuery();
                }
                SqliteConnection.ClearAllPools();
                break;
        }
    }

    /// <summary>
    /// Each kind goes through two runs on the same folder: the first must move the damage aside and
    /// play as a first run, the second must continue from the fresh store without a warning.
    /// </summary>
    [Theory]
    [InlineData("random bytes")]
    [InlineData("cut short")]
    [InlineData("cut short by a page")]
    [InlineData("an unsupported format number")]
    [InlineData("a kv table of other columns")]
    [InlineData("a folder")]
    [InlineData("a dangling link")]
    [InlineData("a pipe")]
    [InlineData("a folder for its journal")]
    public void A_damaged_store_is_moved_aside_the_game_starts_fresh_and_the_next_run_continues(string how)
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var file = Path.Combine(data, "store.db");
            Damage(file, how);
            // Bytes are kept for comparison only when an ordinary file stands there. A folder
            // cannot be read this way, a dangling link leads nowhere, and reading a pipe would
            // wait for a writer.
            var damaged = LocalFile.KindOf(file) == "file" ? File.ReadAllBytes(file) : null;
            var run = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("damaged-store.txt"));
            Assert.True(run.Code == 0, run.Errors);
            var warning = Assert.Single(run.Lines, l => l.Contains("warning:", StringComparison.Ordinal));
            Assert.Contains($"warning: the store '{file}' could not be read (", warning, StringComparison.Ordinal);
            Assert.Contains($"it was moved aside to '{file}.unreadable-1', kept as it was, and a fresh store is used", warning, StringComparison.Ordinal);
            // The boot notice and the language choice show that the game took the store for a new
            // one; the save then gives the second run something to continue.
            Transcript.InOrder(run.Lines, "title: boot notice shown", "title: language choice", "title: intro notice ended",
                "scene: loaded PrologueScene_forest", "save: saved diary_1000 in PrologueScene_forest", "look: scene PrologueScene_forest");
            if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(file + ".unreadable-1"));

            var next = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("continue.txt"));
            Assert.True(next.Code == 0, next.Errors);
            Assert.DoesNotContain("warning:", next.Output, StringComparison.Ordinal);
            Transcript.InOrder(next.Lines, "title: continue", "save: loaded diary_1000", "scene: loaded PrologueScene_forest");
            // Checked again after the second run, which must not touch the copy set aside by the
            // first.
            if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(file + ".unreadable-1"));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// The limit is in milliseconds, three minutes here. xUnit applies a timeout to asynchronous
    /// tests, so the blocking runs are handed to Task.Run and awaited.
    /// </summary>
    [Fact(Timeout = 180_000)]
    public async Task A_store_that_lost_one_page_keeps_every_row_that_still_reads_and_the_title_says_how_many_pages()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-damaged-page-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The data folder is not made beforehand; this run makes it along with the store,
            // including the diary page read below.
            var first = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt")));
            Assert.True(first.Code == 0, first.Errors);
            var file = Path.Combine(data, "store.db");
            using (var store = new SqliteStore(file))
            {
                // Copies the one real page into slots 1 to 29, giving 30 in all. The title changes
                // with the slot: diary_1 becomes "Page 2" and diary_29 "Page 30", while diary_0
                // stays "Camp".
                var page = store.GetString("diary_0");
                for (int n = 1; n < 30; n++) store.SetString("diary_" + n, page.Replace(",Camp|", $",Page {n + 1}|", StringComparison.Ordinal));
            }
            SqliteConnection.ClearAllPools();
            // Returns how many diary pages went with the leaf, and the expected texts are built
            // from it: if 4 were lost, the window must say 26 kept and the list must show 4 empty
            // pages.
            int lost = StoreDamage.ZeroMiddleLeaf(file);
            // Read after the damage, since the copy set aside must equal the damaged file and not
            // the sound one.
            var damaged = File.ReadAllBytes(file);

            var run = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("damaged-page.txt")));
            Assert.True(run.Code == 0, run.Errors);
            var warning = Assert.Single(run.Lines, l => l.Contains("warning:", StringComparison.Ordinal));
            Assert.True(warning.Contains($"warning: the store '{file}' could not be read (the store '{file}' is damaged", StringComparison.Ordinal), warning);
            Assert.Contains("moved aside to '" + file + ".unreadable-1', kept as it was", warning, StringComparison.Ordinal);
            // The marks survived: no boot notice, no language choice; the pages on the lost leaf list as empty.
            Assert.DoesNotContain("title: boot notice shown", run.Output, StringComparison.Ordinal);
            Transcript.InOrder(run.Lines, "scene: loaded Title",
                $"window: show panel_infoTextWindow2: The save file was damaged and moved aside. Kept: {30 - lost} diary pages and the continue record.",
                "title: diary in load mode", "title: diary page 1: [ Camp ]", "title: continue", "save: loaded diary_1000", "scene: loaded PrologueScene_forest");
            Assert.Equal(lost, run.Lines.Count(l => l.Contains("title: diary page", StringComparison.Ordinal) && l.EndsWith("( empty page )", StringComparison.Ordinal)));
            if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(file + ".unreadable-1"));
            Assert.False(File.Exists(file + ".unreadable-1-wal"));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
    /// <summary>
    /// The folder <c>title.txt</c> leaves, its store then damaged as <paramref name="how"/> says: one changed byte of
    /// the header (its reserved space, which every page is read by), or its journal alone, the store file lost after
    /// a kill that left every row in the journal.
    /// </summary>
    private static void DamageTitleStore(string data, string how)
    {
        var file = Path.Combine(data, "store.db");
        if (how == "a changed header byte")
        {
            var bytes = File.ReadAllBytes(file);
            // Offset 20 of the header gives the bytes left unused at the end of each page. Setting
            // it to 1 makes the usable size of a 4096-byte page 4095, so pages are laid out by a
            // wrong size though their own bytes are unchanged.
            bytes[20] = 1;
            File.WriteAllBytes(file, bytes);
            return;
        }
        // A store made afresh holds every row in its journal until its first checkpoint: its files are taken as a kill leaves them.
        var rows = new List<(string key, string? s, long? i)>();
        // The rows are read into memory first, because the store file is deleted at the end and
        // the journal has to be rebuilt from them. Either of s and i may be null.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, s, i FROM kv;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2)));
        }
        SqliteConnection.ClearAllPools();
        // The last build's store folded its journal in only at its close: a fresh one killed held every row there.
        var fresh = Path.Combine(data, "fresh", "store.db");
        Directory.CreateDirectory(Path.GetDirectoryName(fresh)!);
        using (var c = new SqliteConnection($"Data Source={fresh};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // With automatic checkpoints off, the table and every row stay in the write-ahead
            // journal and are not folded into the database file. The columns must match the
            // store's own, or the rows could not be read back as its rows.
            cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, s TEXT, i INTEGER) WITHOUT ROWID;";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "INSERT INTO kv (key, s, i) VALUES ($k, $s, $i);";
            foreach (var (key, text, number) in rows)
            {
                // The command is used again for each row, so the former row's parameters have to
                // go before new ones of the same names are added.
                cmd.Parameters.Clear();
                cmd.Parameters.AddWithValue("$k", key);
                cmd.Parameters.AddWithValue("$s", (object?)text ?? DBNull.Value);
                cmd.Parameters.AddWithValue("$i", (object?)number ?? DBNull.Value);
                cmd.ExecuteNonQuery();
            }
            // Must happen while the connection is open: closing the last one folds the journal
            // into the database and removes it. The copy does not overwrite, so it also relies on
            // the old store having left no journal behind.
            File.Copy(fresh + "-wal", file + "-wal");
        }
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path.Combine(data, "fresh"), recursive: true);
        // Now only the journal stands under the store's name, with no database file beside it.
        File.Delete(file);
    }

    /// <summary>
    /// Each row pairs a kind of damage with the script to play and the reason the warning has to
    /// give.
    /// </summary>
    [Theory(Timeout = 180_000)]
    [InlineData("a changed header byte", "damaged-header.txt", "its header's reserved space is not what the store writes")]
    [InlineData("its journal alone", "journal-alone.txt", "its journal stands without it")]
    public async Task A_damaged_header_or_a_journal_without_its_store_is_restored_with_its_rows_and_told(string how, string script, string why)
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-damaged-rows-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt")));
            Assert.True(first.Code == 0, first.Errors);
            var file = Path.Combine(data, "store.db");
            DamageTitleStore(data, how);
            // Taken before the run, which moves the journal away. It is null when no journal
            // stands there, and the comparison at the end is then skipped.
            var journal = File.Exists(file + "-wal") ? File.ReadAllBytes(file + "-wal") : null;

            var run = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script(script)));
            Assert.True(run.Code == 0, run.Errors);
            var warning = Assert.Single(run.Lines, l => l.Contains("warning:", StringComparison.Ordinal));
            Assert.Contains(why, warning, StringComparison.Ordinal);
            Assert.Contains("moved aside to '" + file + ".unreadable-1', kept as it was", warning, StringComparison.Ordinal);
            // Every mark and record read back: no boot notice, the page listed, Continue into the forest.
            Assert.DoesNotContain("title: boot notice shown", run.Output, StringComparison.Ordinal);
            // The run of title.txt saved a single page, so the count is 1 and the window must use
            // the singular "diary page".
            Transcript.InOrder(run.Lines, "scene: loaded Title",
                "window: show panel_infoTextWindow2: The save file was damaged and moved aside. Kept: 1 diary page and the continue record.",
                "title: diary in load mode", "title: diary page 1: [ Camp ]", "title: continue", "save: loaded diary_1000", "scene: loaded PrologueScene_forest");
            // The journal is kept aside as it was, never deleted.
            if (journal != null) Assert.Equal(journal, File.ReadAllBytes(file + ".unreadable-1-wal"));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}
