/*
 * Plays the runner twice on one data folder and checks the second run's printed lines: the first
 * run leaves a forest page in the diary, and the second starts in the house with the forest scene
 * refused.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>A page saved where this build cannot go is kept: the house's save mode shows it and asks before writing over it.</summary>
public class UnopenablePageRunnerTests
{
    [Fact]
    public void A_build_without_the_forest_lists_its_page_in_save_mode_asks_before_writing_over_it_and_refuses_only_its_opening()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-unopenable-" + Guid.NewGuid().ToString("N"));
        try
        {
            // This run goes without --refuse-load, since the script has to enter the forest to
            // write page 1 there.
            var first = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt"));
            Assert.True(first.Code == 0, first.Errors);
            var run = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--scene", "VeziHouse_cave",
                "--refuse-load", "PrologueScene_forest", "--script", RunnerProcess.Script("unopenable-page.txt"));
            Assert.True(run.Code == 0, run.Errors);
            // The same page reads differently by mode: save mode lists its title and place and
            // asks first, while load mode lists it as empty and answers with a message.
            Transcript.InOrder(run.Lines, "title: diary in save mode", "title: diary page 1: <color=#93fff6>[ Camp ]</color> / Place: Misty Forest",
                "title: diary question: Write on diary page 1?", "window: close questionPanel_YN_diary", "title: diary in load mode",
                "title: diary page 1: ( empty page )", "window: show panel_infoTextWindow: This page is empty.");
            // The question was closed unanswered, so a save line here would mean the kept page had
            // been overwritten.
            Assert.DoesNotContain("save: saved diary_0", run.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("warning:", run.Output, StringComparison.Ordinal);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }
}
