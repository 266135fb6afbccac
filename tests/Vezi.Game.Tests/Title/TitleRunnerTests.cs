using Vezi.TestSupport;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>The demo's title scripts played by the runner on one fresh data folder, as a player would play them three times.</summary>
public class TitleRunnerTests
{
    [Fact]
    public void A_first_run_saves_a_titled_page_and_loads_it_a_second_run_continues_and_a_third_copies_the_diary_to_the_cloud()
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
                "title: diary page 1: [ Camp ] / Place: Misty Forest / Play time: 00:00:10",
                "scene: loaded PrologueScene_forest", "window: open optionPanel", "title: back to the title", "scene: loaded Title",
                "title: diary in load mode", "title: diary question: Open diary page 1?", "save: loaded diary_0",
                // The page written in the tent puts her where she pitched it, facing as she did, not as the tent.
                "scene: loaded PrologueScene_forest", "entry: player placed at (0, 0, 12) facing 180",
            };
            Transcript.InOrder(first.Split('\n'), steps);
            // No saved record is printed (the item box may name what she carries, a record never shows).
            Assert.DoesNotContain("rabitMeat2+2$herb+3", first, StringComparison.Ordinal);
            // Sign-in is the device's: it writes nothing to the account file.
            Assert.False(File.Exists(Path.Combine(data, "services.json")));

            var (again, second, _) = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("continue.txt"));
            Assert.Equal(0, again);
            Assert.DoesNotContain("boot notice shown", second, StringComparison.Ordinal);
            Assert.DoesNotContain("language choice", second, StringComparison.Ordinal);
            Assert.Contains("save: loaded diary_1000", second, StringComparison.Ordinal);
            // The forest's music is the last thing of the play, before the closing line.
            var ending = second.TrimEnd().Split('\n')[^2..];
            Assert.EndsWith("music: start BGM_forest", ending[0]);
            Assert.EndsWith("runner: end: the script's actions are done", ending[1]);
            Assert.DoesNotContain("warning", second, StringComparison.Ordinal);

            // A third run: the game-service window signs out and in, saves the diary to the cloud and loads it back,
            // and a save that another device outplays meanwhile says that it failed.
            var (third, services, _) = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("services.txt"));
            Assert.Equal(0, third);
            Transcript.InOrder(services.Split('\n'), new[]
            {
                "window: open googlePlayPanel", "window: show panel_infoTextWindow: Signed out.", "window: show panel_infoTextWindow: Signed in.",
                "services: commit \"MireDiary\": Success, version 1", "window: open infoWindow: The diary was saved to the cloud.",
                "services: cloud load: 1 of 30 diary pages restored", "window: open infoWindow: The diary was loaded from the cloud.",
                "input: cloud-copy from another device", "services: commit \"MireDiary\": Conflict", "window: open infoWindow: The cloud save failed.",
            });
            Assert.DoesNotContain("warning", services, StringComparison.Ordinal);
            Assert.DoesNotContain("herb+3", services, StringComparison.Ordinal);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    [Fact]
    public void A_page_written_in_Korean_and_read_back_in_English_shows_the_diary_in_English_every_letter_kept()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-language-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("diary-language.txt"));
            Assert.Equal((0, ""), (code, errors));
            Assert.DoesNotContain("warning", output, StringComparison.Ordinal);
            Transcript.InOrder(output.Split('\n'),
                "title: language \"kr\" chosen", "save: saved diary_0 in PrologueScene_forest", "title: language change",
                "title: language \"en\" chosen", "save: loaded diary_0", "scene: loaded VeziHouse_cave",
                "title: diary page 1: Chapter 1 The Whispering Forest / Place: Misty Forest",
                "title: diary question: Write on diary page 1? / You may give it a title.");
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    // A page saved where this build cannot go is kept: the house's save mode shows it and asks before writing over it.
    [Fact]
    public void A_build_without_the_forest_lists_its_page_in_save_mode_asks_before_writing_over_it_and_refuses_only_its_opening()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-unopenable-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt"));
            Assert.True(first.Code == 0, first.Errors);
            var run = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--scene", "VeziHouse_cave",
                "--refuse-load", "PrologueScene_forest", "--script", RunnerProcess.Script("unopenable-page.txt"));
            Assert.True(run.Code == 0, run.Errors);
            Transcript.InOrder(run.Lines, "title: diary in save mode", "title: diary page 1: [ Camp ] / Place: Misty Forest",
                "title: diary question: Write on diary page 1?", "window: close questionPanel_YN_diary", "title: diary in load mode",
                "title: diary page 1: [ Camp ] / Place: Misty Forest", "title: diary page 1 does not open here: diary_0: its scene 'PrologueScene_forest'",
                "window: show panel_infoTextWindow: Diary page 1 cannot be opened here.");
            Assert.DoesNotContain("This page is empty.", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("save: saved diary_0", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("warning:", run.Output, StringComparison.Ordinal);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}
