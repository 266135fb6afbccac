using Microsoft.Data.Sqlite;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>Whatever stands in the store's place never keeps the game from starting: it is moved aside, kept, and a fresh store is used.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class RunnerDamagedStoreTests
{
    private static void Damage(string file, string how)
    {
        switch (how)
        {
            case "random bytes":
                var bytes = new byte[20_000];
                new Random(11).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            case "a folder": Directory.CreateDirectory(file); break;
            case "a dangling link": File.CreateSymbolicLink(file, Path.Combine(Path.GetDirectoryName(file)!, "gone", "store.db")); break;
            case "a pipe": OddLocalFiles.Make("pipe", file); break;
            case "a folder for its journal": Directory.CreateDirectory(file + "-wal"); break;
            case "cut short":
                // Values no page of the diary reads, so the title's road is a first run's with whatever is read back.
                using (var sound = new SqliteStore(file))
                    for (int n = 0; n < 30; n++) sound.SetString("note_" + n, new string('x', 4000));
                SqliteConnection.ClearAllPools();
                var whole = File.ReadAllBytes(file);
                File.WriteAllBytes(file, whole[..(whole.Length / 3)]);
                break;
            case "an unsupported format number":
            case "cut short by a page":
                using (var sound = new SqliteStore(file))
                    for (int n = 0; n < 30; n++) sound.SetString("note_" + n, new string('x', 4000));
                SqliteConnection.ClearAllPools();
                var played = File.ReadAllBytes(file);
                if (how == "cut short by a page") played = played[..^((played[16] << 8) | played[17])];
                else played[47] = 9; // the header's schema format number, past the four SQLite knows
                File.WriteAllBytes(file, played);
                break;
            default:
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
            var damaged = LocalFile.KindOf(file) == "file" ? File.ReadAllBytes(file) : null;
            var run = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("damaged-store.txt"));
            Assert.True(run.Code == 0, run.Errors);
            var warning = Assert.Single(run.Lines, l => l.Contains("warning:", StringComparison.Ordinal));
            Assert.Contains($"warning: the store '{file}' could not be read (", warning, StringComparison.Ordinal);
            Assert.Contains($"it was moved aside to '{file}.unreadable-1', kept as it was, and a fresh store is used", warning, StringComparison.Ordinal);
            Transcript.InOrder(run.Lines, "title: boot notice shown", "title: language choice", "title: intro notice ended",
                "scene: loaded PrologueScene_forest", "save: saved diary_1000 in PrologueScene_forest", "look: scene PrologueScene_forest");
            if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(file + ".unreadable-1"));

            var next = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("continue.txt"));
            Assert.True(next.Code == 0, next.Errors);
            Assert.DoesNotContain("warning:", next.Output, StringComparison.Ordinal);
            Transcript.InOrder(next.Lines, "title: continue", "save: loaded diary_1000", "scene: loaded PrologueScene_forest");
            if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(file + ".unreadable-1"));
        }
        finally { Directory.Delete(data, recursive: true); }
    }

    [Fact(Timeout = 180_000)]
    public async Task A_store_that_lost_one_page_keeps_every_row_that_still_reads_and_the_title_says_how_many_pages()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-damaged-page-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = await Task.Run(() => RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt")));
            Assert.True(first.Code == 0, first.Errors);
            var file = Path.Combine(data, "store.db");
            using (var store = new SqliteStore(file))
            {
                var page = store.GetString("diary_0");
                for (int n = 1; n < 30; n++) store.SetString("diary_" + n, page.Replace(",Camp|", $",Page {n + 1}|", StringComparison.Ordinal));
            }
            SqliteConnection.ClearAllPools();
            int lost = StoreDamage.ZeroMiddleLeaf(file);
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
}
