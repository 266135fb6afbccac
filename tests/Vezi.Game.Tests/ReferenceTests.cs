using Vezi.TestSupport;

namespace Vezi.Game.Tests;

public class ReferenceTests
{
    private static string Folder => Path.Combine(TestHost.DemoFolder, "reference");

    [Fact]
    public void The_reference_and_schemas_in_the_repository_are_what_the_code_generates()
    {
        var fresh = Path.Combine(Path.GetTempPath(), "vezi-reference-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, errors) = RunnerProcess.Run("--reference", fresh);
            Assert.Equal((0, ""), (code, errors));
            var written = Directory.GetFiles(fresh).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal), written);
            foreach (var name in written)
                Assert.True(File.ReadAllText(Path.Combine(Folder, name!)) == File.ReadAllText(Path.Combine(fresh, name!)),
                    $"content/demo/reference/{name} is stale: run `dotnet run --project src/runner -- --reference content/demo/reference`");
        }
        finally { if (Directory.Exists(fresh)) Directory.Delete(fresh, recursive: true); }
    }
}
