using Microsoft.Data.Sqlite;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>A damaged store never keeps the game from starting: it is moved aside, kept, and a fresh one is used.</summary>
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
            case "cut short":
                using (var sound = new SqliteStore(file))
                    for (int n = 0; n < 30; n++) sound.SetString("diary_" + n, new string('x', 4000));
                SqliteConnection.ClearAllPools();
                var whole = File.ReadAllBytes(file);
                File.WriteAllBytes(file, whole[..(whole.Length / 3)]);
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
    [InlineData("a kv table of other columns")]
    public void A_damaged_store_is_moved_aside_the_game_starts_fresh_and_the_next_run_continues(string how)
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var file = Path.Combine(data, "store.db");
            Damage(file, how);
            var damaged = File.ReadAllBytes(file);
            var run = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("damaged-store.txt"));
            Assert.True(run.Code == 0, run.Errors);
            var warning = Assert.Single(run.Lines, l => l.Contains("warning:", StringComparison.Ordinal));
            Assert.Contains($"warning: the store '{file}' could not be read (", warning, StringComparison.Ordinal);
            Assert.Contains($"it was moved aside to '{file}.unreadable-1', kept as it was, and a fresh store is used; ", warning, StringComparison.Ordinal);
            Transcript.InOrder(run.Lines, "title: boot notice shown", "title: language choice", "title: intro notice ended",
                "scene: loaded PrologueScene_forest", "save: saved diary_1000 in PrologueScene_forest", "look: scene PrologueScene_forest");
            Assert.Equal(damaged, File.ReadAllBytes(file + ".unreadable-1"));

            var next = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("continue.txt"));
            Assert.True(next.Code == 0, next.Errors);
            Assert.DoesNotContain("warning:", next.Output, StringComparison.Ordinal);
            Transcript.InOrder(next.Lines, "title: continue", "save: loaded diary_1000", "scene: loaded PrologueScene_forest");
            Assert.Equal(damaged, File.ReadAllBytes(file + ".unreadable-1"));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
