using System.Diagnostics;

namespace Vezi.Game.Tests;

public class RunnerTests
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

    [Theory]
    [InlineData("wait 1\nbogus 3\n", ":2: unknown action 'bogus'")]
    [InlineData("tap 1\n", ":1: 'tap' needs 2 number(s)")]
    public void A_bad_script_line_is_reported_before_anything_plays(string script, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), "vezi-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        try
        {
            var (code, output, errors) = Run("--memory-store", "--script", file);
            Assert.Equal(2, code);
            Assert.Contains(message, errors);
            Assert.DoesNotContain("loaded", output);
        }
        finally { File.Delete(file); }
    }
}
