using System.Diagnostics;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class TravelScriptTests
{
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vezi.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors);
    }

    [Fact]
    public void The_travel_script_crosses_the_gate_and_back_rests_with_a_save_and_goes_home_by_magic()
    {
        var script = Path.Combine(TestHost.DemoFolder, "play", "travel.txt");
        var (code, output, errors) = Run("--scene", "PrologueScene_forest", "--memory-store", "--script", script);

        Assert.Equal((0, ""), (code, errors));
        Assert.DoesNotContain("warning", output);
        var expected = new[]
        {
            "field: gate to Meadow_forestEdge", "scene: loaded Meadow_forestEdge", "entry: player placed at (-12, 0, -10) facing 29",
            "field: gate to PrologueScene_forest", "scene: loaded PrologueScene_forest", "entry: player placed at (0, 0, 16) facing 180",
            "field: tent rest", "says \"Zzz", "window: open diaryPanel", "save: saved diary_1 in PrologueScene_forest",
            "scene: loaded PrologueScene_forest", "save: saved diary_1000 in PrologueScene_forest",
            "field: home magic", "says \"Let's go home!\"", "field: arrive in VeziHouse_cave", "scene: loaded VeziHouse_cave",
        };
        int at = 0;
        foreach (var line in expected)
        {
            int found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in order:\n{output}");
            at = found;
        }
    }
}
