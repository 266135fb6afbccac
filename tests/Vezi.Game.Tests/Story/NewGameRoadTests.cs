using Vezi.TestSupport;

namespace Vezi.Game.Tests.Story;

/// <summary>A new game's main road as a player meets it, played from the boot scene by <c>new-game.txt</c>.</summary>
public class NewGameRoadTests
{
    [Fact(Timeout = 180_000)]
    public async Task A_new_game_walks_onto_the_path_after_the_guided_battle_and_slots_the_spell_it_made_at_home()
    {
        var run = await Task.Run(() => RunnerProcess.Run("--memory-store", "--seed", "2", "--script", RunnerProcess.Script("new-game.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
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
}
