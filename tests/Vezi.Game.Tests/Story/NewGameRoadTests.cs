using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Story;

/// <summary>A new game's main road as a player meets it, played from the boot scene by <c>new-game.txt</c>.</summary>
public class NewGameRoadTests
{
    /// <summary>The script from the boot scene with the guided battle's seed: it plays to its end without a warning.</summary>
    private static async Task<RunnerResult> Play(string script)
    {
        var run = await Task.Run(() => RunnerProcess.Run("--memory-store", "--seed", "2", "--script", RunnerProcess.Script(script)));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        return run;
    }

    [Fact(Timeout = 180_000)]
    public async Task A_new_game_walks_onto_the_path_after_the_guided_battle_and_slots_the_spell_it_made_at_home()
    {
        var run = await Play("new-game.txt");
        Transcript.InOrder(run.Lines,
            "scene: loaded PrologueScene_forest", "event: eventPoint_tutorialBattle starts EventFiles/event_2", "battle: end: victory",
            "event: story switch 1 on", "scene: loaded PrologueScene_forest", "event: eventPoint_tutorialBattle is not here this visit",
            // the story's points read switch 1 as she comes in: the path starts as she walks onto it
            "input: tap-object eventPoint_forestPath", "event: eventPoint_forestPath starts EventFiles/event_1",
            "window: question: A rabbit is nibbling by the path. Catch it?", "scene: loaded VeziHouse_cave",
            "menus: pot makes rabitMeat2 x1", "event: tutorialEvent_letEat starts EventFiles/event_319",
            "menus: pot makes m#innc3f x1", "event: tutorialEvent_magicMakingOK starts EventFiles/event_320", "event: story switch 120 on",
            "window: show panel_infoTextWindow: A spell is made! Set it in a slot at the magic book.",
            "event: tutorialEvent_afterEat starts EventFiles/event_321",
            // the book the lesson sends her to opens, and its slot tutorial sets the new spell
            "home: to magicPanel", "window: open magicPanel", "menus: set m#innc3f+1 in slot 1",
            "event: tutorialEvent_afterSetSlot starts EventFiles/event_350", "talk: Vezi (slotTalk_1)", "window: open tutoPanel_diary",
            "window: close tutoPanel_diary");
    }

    // The whole demo by touches alone: from the boot notice through a new game, the house's lessons and the forest
    // into the grove, whose old moon tree ends the first part and leads into the ending, to the wake-up at home.
    [Fact(Timeout = 240_000)]
    public async Task A_new_game_played_by_touches_reaches_the_ending_from_the_grove_and_wakes_in_the_cave_house()
    {
        var run = await Play("journey.txt");
        Transcript.InOrder(run.Lines,
            "scene: loaded Boot", "title: boot notice confirmed", "title: new game", "scene: loaded PrologueScene_forest",
            "battle: end: victory", "event: story switch 1 on", "event: eventPoint_forestPath starts EventFiles/event_1",
            "scene: loaded VeziHouse_cave", "menus: set m#innc3f+1 in slot 1", "window: close tutoPanel_diary",
            // a new game holds the house and the forest: the warp circle offers the forest
            "warp: warp list: Misty Forest", "window: close panel_warpPanel",
            "scene: loaded PrologueScene_forest",
            "ui: forestTraveller says \"The old moon tree stands in the Story Grove. Follow the forest to the left; its gate is at the far end.\"", "field: gate to Grove_storyGallery", "scene: loaded Grove_storyGallery",
            "event: eventPoint_journeyEnd starts EventFiles/event_325", "talk: Vezi (journeyEnd_1)", "talk: Vezi (journeyEnd_2)",
            "story: part 1 ends: home is VeziHouse_ice", "event: end (EndingScene)", "scene: loaded EndingScene",
            "event: eventPoint_ending starts EventFiles/event_90", "illustration: end_4-1, end_4", "talk: Vezi (ending_4a)",
            "window: open panel_levelCheck", "ui: ending grade levelClock_c (score 2)", "talk: Vezi (ending_4b)", "talk: Vezi (ending_last)",
            "story: the last part ends: the ending is reached", "story: after the ending she wakes at home",
            "scene: loaded VeziHouse_cave", "home: she stands inside the door",
            "warp: warp list: Misty Forest, Vezi's Ice House");
        Transcript.HoldsPair(run.Lines);
        // The guided battle's enemies fall burning: their marks go with them, untold.
        Assert.Contains(run.Lines, l => l.EndsWith("shows the fire mark", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("loses the fire mark", StringComparison.Ordinal));
    }

    // A newcomer's first steps lie on the screen as she arrives, on every landscape shape from 4:3 to 21:9: in a new
    // game's forest the guided battle's point, its wolf and rabbit and the traveller who points to them; in the grove,
    // come in through its gate once the forest path is behind her, the old moon tree.
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_first_steps_lie_on_the_screen_as_she_arrives_on_every_shape(int width, int height)
    {
        var host = TestHost.Demo("PrologueScene_forest", new HostOptions { ScreenWidth = width, ScreenHeight = height });
        var ds = host.World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
        ds.switchList[1] = false;
        host.Enter("PrologueScene_forest");
        host.StepFor(1f);
        Assert.Empty(Off(host.World, "eventPoint_tutorialBattle", "enemy_3", "enemy_4", "forestTraveller_first"));

        ds.switchList[1] = ds.switchList[40] = true;
        ds.iniStartPos = "gateArrival_forest";
        host.Enter("Grove_storyGallery");
        host.StepFor(1f);
        Assert.Equal(host.World.Find("gateArrival_forest")!.Position.Z, ds.playerObj!.Position.Z, 1);
        Assert.Empty(Off(host.World, "eventPoint_journeyEnd"));
    }

    // The objects of those names that are missing or whose standing point lies off the screen.
    private static List<string> Off(World world, params string[] names)
    {
        var camera = Camera.FindMain(world)!;
        return names.Where(n => world.Find(n) is not { } o || camera.WorldToScreenPoint(o.Position) is var p
            && (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > world.Screen.width || p.Y > world.Screen.height)).ToList();
    }

    // On a 4:3 tablet a newcomer's first steps are in view and touched where they are drawn: the guided battle's
    // point beside her at the arrival, then in a later visit the grove's gate and the old moon tree by the way in.
    [Fact(Timeout = 300_000)]
    public async Task On_a_4_to_3_screen_the_guided_battle_and_the_moon_tree_are_in_view_and_touched_where_they_are_drawn()
    {
        var first = await Task.Run(() => RunnerProcess.Run("--memory-store", "--seed", "2", "--screen", "1024x768", "--script", RunnerProcess.Script("newcomer-43.txt")));
        Assert.Equal((0, ""), (first.Code, first.Errors));
        Assert.DoesNotContain("warning", first.Output);
        Assert.DoesNotContain("off the screen", first.Output);
        Assert.DoesNotContain(first.Lines, l => l.Contains("input: press ", StringComparison.Ordinal) || l.Contains("input: tap-object", StringComparison.Ordinal));
        Transcript.InOrder(first.Lines, "scene: loaded PrologueScene_forest", "look: object forestTraveller_first (layer 0) at 792 300",
            "look: object enemy_3 (layer 10) at 311 142", "look: object eventPoint_tutorialBattle (layer 14) at 91 250", "input: tap 792 300",
            "ui: forestTraveller_first says \"A wolf and a rabbit are prowling just to the left.", "input: tap 60 384", "event: eventPoint_tutorialBattle starts EventFiles/event_2", "look: object enemy_4 (layer 10) at 485 442",
            "input: tap 485 442", "battle: vezi casts Fire III on enemy_4", "battle: end: victory", "event: story switch 1 on",
            "scene: loaded PrologueScene_forest", "look: object eventPoint_forestPath (layer 14) at 512 707", "look: object forestTraveller (layer 0) at 930 530");

        var data = Path.Combine(Path.GetTempPath(), "vezi-grove-43-" + Guid.NewGuid().ToString("N"));
        try
        {
            var road = await Task.Run(() => RunnerProcess.Run("--data", data, "--seed", "2", "--script", RunnerProcess.Script("new-game.txt")));
            Assert.Equal((0, ""), (road.Code, road.Errors));
            var run = await Task.Run(() => RunnerProcess.Run("--data", data, "--screen", "1024x768", "--script", RunnerProcess.Script("grove-43.txt")));
            Assert.Equal((0, ""), (run.Code, run.Errors));
            Assert.DoesNotContain("warning", run.Output);
            Assert.DoesNotContain("off the screen", run.Output);
            Assert.DoesNotContain(run.Lines, l => l.Contains("input: press ", StringComparison.Ordinal) || l.Contains("input: tap-object", StringComparison.Ordinal));
            Transcript.InOrder(run.Lines, "scene: loaded PrologueScene_forest", "ui: forestTraveller says \"The old moon tree stands in the Story Grove.",
                "look: object gate_grove (layer 0) at 438 625", "input: tap 438 625", "scene: loaded Grove_storyGallery",
                "look: object eventPoint_journeyEnd (layer 14) at 951 510", "input: tap 951 510", "event: eventPoint_journeyEnd starts EventFiles/event_325",
                "story: part 1 ends: home is VeziHouse_ice", "scene: loaded EndingScene");
            // Walked past, not into: no other point of the forest starts on the way.
            Assert.DoesNotContain(run.Lines, l => l.Contains(" starts EventFiles/", StringComparison.Ordinal) && !l.Contains("eventPoint_journeyEnd", StringComparison.Ordinal)
                && !l.Contains("doorPoint", StringComparison.Ordinal) && !l.Contains("eventPoint_ending", StringComparison.Ordinal));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    // The journey's run ends at home after the ending, and the wake-up is its continue record: a second run's
    // Continue opens the cave house after the ending, where the pot, the bed and the door answer as on any day.
    [Fact(Timeout = 300_000)]
    public async Task Continue_after_the_journey_wakes_her_at_home_after_the_ending_where_the_pot_the_bed_and_the_door_answer()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-after-ending-" + Guid.NewGuid().ToString("N"));
        try
        {
            var journey = await Task.Run(() => RunnerProcess.Run("--data", data, "--seed", "2", "--script", RunnerProcess.Script("journey.txt")));
            Assert.Equal((0, ""), (journey.Code, journey.Errors));
            Transcript.InOrder(journey.Lines, "story: after the ending she wakes at home", "scene: loaded VeziHouse_cave", "save: saved diary_1000 in VeziHouse_cave");
            var run = await Task.Run(() => RunnerProcess.Run("--data", data, "--script", RunnerProcess.Script("after-ending.txt")));
            Assert.Equal((0, ""), (run.Code, run.Errors));
            Assert.DoesNotContain("warning", run.Output);
            Transcript.InOrder(run.Lines,
                "title: continue", "save: loaded diary_1000", "scene: loaded VeziHouse_cave", "look: scene VeziHouse_cave",
                "home: to potPanel", "window: open potPanel", "window: close potPanel",
                "home: to bedPanel", "window: open bedPanel", "window: close bedPanel",
                "home: to doorPanel", "window: open doorPanel", "event: doorPoint starts EventFiles/event_31", "scene: loaded PrologueScene_forest");
            // Neither the pot's event nor a lesson starts again, and the grove's moon tree is behind her.
            Assert.DoesNotContain(run.Lines, l => l.Contains("potPoint starts", StringComparison.Ordinal) || l.Contains("tutorialEvent_letEat starts", StringComparison.Ordinal) || l.Contains("tutorialEvent_magicMakingOK starts", StringComparison.Ordinal));
            Assert.DoesNotContain(run.Lines, l => l.Contains("scene: loaded Grove_storyGallery", StringComparison.Ordinal) || l.Contains("scene: loaded EndingScene", StringComparison.Ordinal));
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
    }

    // A quit inside the ending keeps the record of the moon tree's end: Continue goes back to the grove, whose tree
    // leads into the ending again (the first part is not ended twice).
    [Fact(Timeout = 300_000)]
    public async Task A_quit_inside_the_ending_continues_at_the_moon_tree()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-quit-ending-" + Guid.NewGuid().ToString("N"));
        var script = Path.Combine(Path.GetTempPath(), "vezi-quit-ending-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var journey = File.ReadAllLines(RunnerProcess.Script("journey.txt"));
            int end = Array.FindIndex(journey, l => l.StartsWith("# Her first journey's end", StringComparison.Ordinal));
            Assert.True(end > 0, "journey.txt has no ending to cut at");
            File.WriteAllLines(script, journey.Take(end).Append("wait 8").Append("quit"));
            var first = await Task.Run(() => RunnerProcess.Run("--data", data, "--seed", "2", "--script", script));
            Assert.Equal((0, ""), (first.Code, first.Errors));
            Transcript.InOrder(first.Lines, "scene: loaded EndingScene", "event: eventPoint_ending starts EventFiles/event_90");
            Assert.DoesNotContain(first.Lines, l => l.Contains("save: saved diary_1000 in EndingScene", StringComparison.Ordinal));

            var second = File.ReadAllLines(RunnerProcess.Script("after-ending.txt")).TakeWhile(l => !l.StartsWith("look", StringComparison.Ordinal));
            File.WriteAllLines(script, second.Append("look"));
            var run = await Task.Run(() => RunnerProcess.Run("--data", data, "--script", script));
            Assert.Equal((0, ""), (run.Code, run.Errors));
            Transcript.InOrder(run.Lines, "title: continue", "save: loaded diary_1000", "scene: loaded Grove_storyGallery", "look: scene Grove_storyGallery",
                "look: object eventPoint_journeyEnd");
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
            File.Delete(script);
        }
    }
}
