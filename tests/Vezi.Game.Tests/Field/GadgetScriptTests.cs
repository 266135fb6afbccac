/*
 * Starts the runner as a child process on the gadget script and checks its output for the sign
 * board's window, the stump's three lines and the dropped acorn, in that order.
 */
using System.Diagnostics;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class GadgetScriptTests
{
    private static (int code, string output, string errors) Run()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vezi.dll"));
        foreach (var a in new[] { "--scene", "PrologueScene_forest", "--memory-store", "--script", Path.Combine(TestHost.DemoFolder, "play", "gadgets.txt") })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Gives the child an end of input at once, so it cannot wait for typing.
        p.StandardInput.Close();
        // Output is read in the background while errors are read here; reading one after the other
        // could block the child on a full pipe.
        var outputTask = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, outputTask.Result, errors);
    }

    [Fact]
    public void The_gadget_play_script_reads_the_sign_board_and_hears_the_stump_out()
    {
        var (code, output, errors) = Run();
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.DoesNotContain("warning", output);
        var expected = new[]
        {
            "window: open infoWindow: Signpost: up and to the left, the shore; down this way, the meadow at the forest's edge.", "window: close infoWindow",
            "playerObj says \"Who carved a name into this stump?\"", "playerObj says \"So many rings.\"",
            "playerObj says \"Oh? An acorn fell out!\"", "field: talkingStump drops acorn",
        };
        int at = 0;
        foreach (var line in expected)
        {
            int found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in order:\n{output}");
            at = found;
        }
        // The order check ignores extra lines, so the count is what catches a fourth remark.
        Assert.Equal(3, output.Split('\n').Count(l => l.Contains("playerObj says", StringComparison.Ordinal)));
    }
}
