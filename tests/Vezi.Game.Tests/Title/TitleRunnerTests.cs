using Vezi.TestSupport;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>The demo's title scripts played by the runner on one fresh data folder, as a player would play them twice.</summary>
public class TitleRunnerTests
{
    [Fact]
    public void A_first_run_saves_a_titled_page_and_loads_it_and_a_second_run_continues()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-title-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, first, errors) = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt"));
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
            Transcript.InOrder(first.Split('\n'), steps);
            Assert.DoesNotContain("herb+3", first, StringComparison.Ordinal);
            // Sign-in is the device's: it writes nothing to the account file.
            Assert.False(File.Exists(Path.Combine(data, "services.json")));

            var (again, second, _) = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("continue.txt"));
            Assert.Equal(0, again);
            Assert.DoesNotContain("boot notice shown", second, StringComparison.Ordinal);
            Assert.DoesNotContain("language choice", second, StringComparison.Ordinal);
            Assert.Contains("save: loaded diary_1000", second, StringComparison.Ordinal);
            Assert.EndsWith("music: start BGM_forest", second.TrimEnd());
            Assert.DoesNotContain("warning", second, StringComparison.Ordinal);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}
