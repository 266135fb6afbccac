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
}
