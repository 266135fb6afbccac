using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>A second runner on a data folder in use stops at start-up rather than sharing the store's file.</summary>
public class RunnerStoreInUseTests
{
    [Fact]
    public void A_data_folder_whose_store_is_open_is_refused_at_start_up()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vezi-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (var store = new SqliteStore(Path.Combine(folder, "store.db")))
            {
                store.SetString("diary_1000", "kept");
                var (code, output, errors) = RunnerProcess.Run("--data", folder, "--seconds", "1");
                Assert.Equal(2, code);
                Assert.Contains($"the data folder '{folder}' cannot be used: the store '{Path.Combine(folder, "store.db")}' is open in another program or store", errors);
                Assert.DoesNotContain("loaded", output);
                Assert.Equal("kept", store.GetString("diary_1000"));
            }
            var again = RunnerProcess.Run("--data", folder, "--seconds", "0.1");
            Assert.Equal(0, again.Code);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    // A damaged store whose folder another runner holds (it is reading the old rows, copying them, moving the file):
    // this one touches nothing and stops with the same message.
    [Fact]
    public void A_damaged_store_whose_folder_another_runner_holds_is_left_alone_and_refused()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vezi-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "store.db");
            using (var store = new SqliteStore(file))
                for (int n = 0; n < 30; n++) store.SetString("diary_" + n, new string('x', 4000));
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            StoreDamage.ZeroMiddleLeaf(file);
            var damaged = File.ReadAllBytes(file);
            // What the other runner holds while it renews the store.
            using (new FileStream(file + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                var (code, output, errors) = RunnerProcess.Run("--data", folder, "--seconds", "1");
                Assert.Equal(2, code);
                Assert.Contains($"the data folder '{folder}' cannot be used: the store '{file}' is open in another program or store", errors);
                Assert.DoesNotContain("loaded", output);
            }
            Assert.Equal(damaged, File.ReadAllBytes(file));
            Assert.Equal(["store.db", "store.db.lock"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
