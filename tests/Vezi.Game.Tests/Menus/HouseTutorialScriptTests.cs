using Vezi.TestSupport;

namespace Vezi.Game.Tests.Menus;

public sealed class HouseTutorialsRun() : DemoScriptRun("VeziHouse_cave", "house-tutorials.txt");

public class HouseTutorialScriptTests(HouseTutorialsRun house) : IClassFixture<HouseTutorialsRun>
{
    [Fact]
    public void The_first_roast_the_first_spell_and_the_first_meal_each_start_their_tutorial_point()
    {
        var lines = house.Lines();
        Transcript.InOrder(lines,
            "menus: pot makes rabitMeat2 x1", "window: close makingResultPanel",
            "event: tutorialEvent_letEat starts EventFiles/event_319", "player: HP down to 71",
            "window: show panel_infoTextWindow: Open the item box and eat the roast while it is warm.", "event: story switch 13 on",
            "event: story switch 20 on", "event: end (End)",
            // the fire spell lesson: the pot points at Fire, then at the spell, whose talk frees Make
            "ui: pointer at button_magic1", "event: tutorialEvent_talkAboutMagic starts EventFiles/event_363", "menus: pot window: the magic crafting talk is over",
            "menus: pot makes m#innc3f x1", "window: close makingResultPanel",
            "event: tutorialEvent_magicMakingOK starts EventFiles/event_320",
            "window: show panel_infoTextWindow: A spell is made! Set it in a slot at the magic book.", "event: end (End)",
            "window: open itemBoxPanel", "menus: item box: the first meal, only rabitMeat2 can be touched",
            "menus: use rabitMeat2: applied",
            "event: tutorialEvent_afterEat starts EventFiles/event_321",
            "window: show panel_infoTextWindow: Well eaten! Food restores HP in the field too.", "event: end (End)",
            "window: close itemInfoPanel", "window: close itemBoxPanel",
            "look: HP 100 / 100");
        // Neither crafting reopens the pot: its tutorial point takes over.
        Assert.Equal(2, lines.Count(l => l.Contains("window: open potPanel", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
    }
}
