/*
 * Plays scripts through the runner and judges each run by its exit code, error stream and
 * transcript. Scenes are refused by the --refuse-load option or, for the tent, by the script
 * itself once the field has loaded. Transcript.InOrder checks that the telling lines come in the
 * expected order, and counts of "scene: loaded" lines show that no refused road loaded anything
 * after all. Most runs keep their records in memory; the one about saved records needs two runs
 * over a shared data folder.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>The play scripts of refused loads, run by the runner with its fault option as their opening comments say.</summary>
public class RefusedLoadScriptTests
{
    [Fact]
    public void Home_magic_and_the_options_return_to_the_title_refused_leave_her_the_field()
    {
        // The option takes scene names joined by commas. Both roads out of the field that this
        // script tries are closed, while the forest itself can still load.
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--refuse-load", "VeziHouse_cave,Title", "--scene", "PrologueScene_forest",
            "--memory-store", "--script", RunnerProcess.Script("refused-field.txt"));
        // The error stream must be empty although loads are refused: the warnings belong to the
        // normal output, where the next check finds them.
        Assert.Equal((0, ""), (code, errors));
        Transcript.InOrder(output.Split('\n'), new[]
        {
            "warning: home magic: scene 'VeziHouse_cave' is not in the build list of the pack; the load is refused and she stays",
            "window: open optionPanel", "window: question: Return to the title?",
            "warning: return to the title: scene 'Title' is not in the build list of the pack; the load is refused and the field is given back",
            "look: window optionPanel", "window: close optionPanel", "field: center menu closed", "field: joystick held",
        });
        // Neither road may even begin its fade to opaque black, since the refusal comes first.
        Assert.DoesNotContain("fade to 0,0,0,1", output, StringComparison.Ordinal);
        // The start and the script's own entry with the joystick stored: no road loads.
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains("scene: loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tent_rest_whose_reload_is_refused_gives_her_back_at_the_tent_with_the_music_and_the_notice()
    {
        // No --refuse-load here: the forest has to load before she can rest in it. The script
        // starts refusing it only while the diary is open, so the rest is already under way when
        // its reload fails.
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store",
            "--script", RunnerProcess.Script("tent-refused.txt"));
        Assert.Equal((0, ""), (code, errors));
        var lines = output.Split('\n');
        // The order carries the rule: the refusal comes first, then the fade lifts, she returns,
        // the music starts and the notice shows. HP stands at its full 103 although the scene was
        // not loaded again. The tap closes the notice before the joystick is held.
        Transcript.InOrder(lines, new[]
        {
            "player: out of sight, vezi_tenting in her place", "field: tent rest", "music: stop BGM_forest", "window: open diaryPanel",
            "input: from now on loads of PrologueScene_forest are refused", "window: close diaryPanel",
            "warning: tent rest: scene 'PrologueScene_forest' is not in the build list of the pack; the load is refused and the field is given back",
            "ui: fade away", "player: she is back", "music: start BGM_forest", "window: show panel_infoTextWindow: HP and MP are fully restored.",
            "look: scene PrologueScene_forest", "look: HP 103 / 103", "look: button Canvas/playUI/BottomLeft/button_joystick",
            "input: tap 640 360", "window: close panel_infoTextWindow", "field: joystick held", "sound: play step_1",
        });
        // The start and the script's own entry with the joystick stored: the rest's reload never loads.
        Assert.Equal(2, lines.Count(l => l.Contains("scene: loaded", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_house_refuses_the_warp_to_the_forest_and_the_return_to_the_title_and_stays_hers()
    {
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--refuse-load", "PrologueScene_forest,Title", "--scene", "VeziHouse_cave",
            "--memory-store", "--script", RunnerProcess.Script("refused-house.txt"));
        Assert.Equal((0, ""), (code, errors));
        // After the refused warp the list is still the window in front, and the script closes it
        // itself. The bed panel opening at the end shows that the house still answers after the
        // second refusal.
        Transcript.InOrder(output.Split('\n'), new[]
        {
            "warning: warp list: scene 'PrologueScene_forest' is not in the build list of the pack; the load is refused and the list stays open",
            "look: window panel_warpPanel", "window: close panel_warpPanel", "window: open optionPanel",
            "warning: return to the title: scene 'Title' is not in the build list of the pack; the load is refused and the house is given back",
            "window: open bedPanel",
        });
        // Only the start loads a scene. A second line would mean that one of the two refused roads
        // went through.
        Assert.Single(output.Split('\n'), l => l.Contains("scene: loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_build_without_the_forest_opens_no_record_saved_there_and_refuses_a_new_game_into_it()
    {
        // A fresh folder name for each run, so records left by another run cannot mix in.
        var data = Path.Combine(Path.GetTempPath(), "vezi-refused-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first run, with nothing refused, leaves the records that the second one tries to
            // open. Its exit code is checked because a failed first run would make the second
            // meaningless.
            var (first, _, _) = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder, "--script", RunnerProcess.Script("title.txt"));
            Assert.Equal(0, first);
            var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--data", data, "--pack", TestHost.DemoFolder,
                "--refuse-load", "PrologueScene_forest", "--script", RunnerProcess.Script("refused-continue.txt"));
            Assert.Equal((0, ""), (code, errors));
            // Three ways into the forest are tried in turn: the continue record, a diary page and
            // a new game. The diary page is still listed with its place; only opening it is turned
            // down.
            Transcript.InOrder(output.Split('\n'), new[]
            {
                "window: show panel_infoTextWindow: The continue record cannot be opened here.", "title: diary page 1: [ Camp ] / Place: Misty Forest",
                "window: show panel_infoTextWindow: Diary page 1 cannot be opened here.", "window: close diaryPanel",
                "warning: new game: scene 'PrologueScene_forest' is not in the build list of the pack; the load is refused and the title stays",
                "look: scene Title",
            });
            Assert.Single(output.Split('\n'), l => l.Contains("scene: loaded Title", StringComparison.Ordinal));
            Assert.DoesNotContain("save: loaded diary", output, StringComparison.Ordinal);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// Nothing is refused here. The back key arrives after the return to the title has begun, and
    /// the load must still go through.
    /// </summary>
    [Fact]
    public void The_options_return_to_the_title_loads_the_title_after_the_back_key()
    {
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store",
            "--script", RunnerProcess.Script("title-back-key.txt"));
        Assert.Equal((0, ""), (code, errors));
        Transcript.InOrder(output.Split('\n'), new[] { "title: back to the title", "input: back key", "scene: loaded Title", "look: scene Title" });
    }
}

/// <summary>
/// Covers the case where a refused home has a substitute: the ice house is missing but the cave
/// house can load, so the road is redirected rather than refused.
/// </summary>
public class RefusedHomeScriptTests
{
    [Fact]
    public void The_scripted_warp_home_to_an_ice_house_this_build_lacks_goes_to_the_cave_house()
    {
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--refuse-load", "VeziHouse_ice", "--scene", "Grove_storyGallery",
            "--memory-store", "--script", RunnerProcess.Script("story-hooks.txt"));
        Assert.Equal((0, ""), (code, errors));
        // The warning names both houses, and arrival and load follow in the cave house. The script
        // then runs on to the title, so the redirect did not stop it.
        Transcript.InOrder(output.Split('\n'), new[]
        {
            "warning: home magic: 'VeziHouse_ice' is no scene of the pack; she goes to VeziHouse_cave instead",
            "field: arrive in VeziHouse_cave", "scene: loaded VeziHouse_cave", "scene: loaded Title",
        });
        // The warning itself contains the ice house's name, so the check looks for the load text
        // and not for the name alone.
        Assert.DoesNotContain("loaded VeziHouse_ice", output, StringComparison.Ordinal);
    }
}
