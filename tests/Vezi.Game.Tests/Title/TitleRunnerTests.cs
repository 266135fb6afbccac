using System.Diagnostics;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>The demo's title scripts played by the runner on one fresh data folder, as a player would play them twice.</summary>
public class TitleRunnerTests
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

    private static string Script(string name) => Path.Combine(TestHost.DemoFolder, "play", name);

    [Fact]
    public void A_first_run_saves_a_titled_page_and_loads_it_and_a_second_run_continues()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-title-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, first, errors) = Run("--data", data, "--pack", TestHost.DemoFolder, "--script", Script("title.txt"));
            Assert.Equal(0, code);
            Assert.Equal("", errors);
            var steps = new[]
            {
                "title: boot notice shown", "scene: loaded StartScene", "title: language choice", "title: language \"en\" chosen",
                "scene: loaded Title", "title: button_start: Start", "title: intro OK button: Begin", "title: jukebox: Lalaque's Waltz - now playing",
                "title: new game", "scene: loaded PrologueScene_forest", "field: tent rest",
                "window: show panel_infoTextWindow2: Saved on diary page 1.",
                "title: diary page 1: <color=#93fff6>[ Camp ]</color> / Place: Misty Forest / Play time: 00:00:07",
                "scene: loaded PrologueScene_forest", "window: open optionPanel", "title: back to the title", "scene: loaded Title",
                "title: diary in load mode", "title: diary question: Open diary page 1?", "save: loaded diary_0",
                "scene: loaded PrologueScene_forest",
            };
            int at = 0;
            foreach (var step in steps)
            {
                int found = first.IndexOf(step, at, StringComparison.Ordinal);
                Assert.True(found >= 0, $"'{step}' missing after position {at}");
                at = found + step.Length;
            }
            Assert.DoesNotContain("herb+3", first, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(data, "services.json")));

            var (again, second, _) = Run("--data", data, "--pack", TestHost.DemoFolder, "--script", Script("continue.txt"));
            Assert.Equal(0, again);
            Assert.DoesNotContain("boot notice shown", second, StringComparison.Ordinal);
            Assert.DoesNotContain("language choice", second, StringComparison.Ordinal);
            Assert.Contains("save: loaded diary_1000", second, StringComparison.Ordinal);
            Assert.EndsWith("music: start BGM_forest", second.TrimEnd());
            Assert.DoesNotContain("warning", second, StringComparison.Ordinal);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    [Theory]
    [InlineData("type\n", ":1: 'type' needs a text field's path and the text")]
    public void A_type_line_without_a_path_is_refused_before_play(string script, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), "vezi-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        try
        {
            var (code, _, errors) = Run("--memory-store", "--script", file);
            Assert.Equal(2, code);
            Assert.Contains(message, errors);
        }
        finally { File.Delete(file); }
    }
}
