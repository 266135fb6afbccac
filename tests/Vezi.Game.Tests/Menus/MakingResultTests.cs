/*
 * Tests the window that hands over what was made or won. Grant writes the target and count into
 * DataSet and opens the window, which gives the goods as it opens, so tests read the new state
 * straight away. The kind of target decides how the count is used: money, magic, pets and items
 * each have their own rule. The last two tests close the window and check who takes over, the
 * event script or the pot.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Menus;
using Vezi.Game.State;

namespace Vezi.Game.Tests.Menus;

public class MakingResultTests
{
    /// <summary>
    /// The state is set after the scene is entered and before time passes, so it is in place for
    /// whatever the scene does in that half second.
    /// </summary>
    private static World Forest(Action<DataSet>? set = null)
    {
        var world = Start();
        world.Enter("PrologueScene_forest");
        set?.Invoke(StateOf(world));
        world.StepFor(0.5f);
        return world;
    }

    /// <summary>
    /// Target and count must be in DataSet before the window is created, since the window takes
    /// them from there.
    /// </summary>
    private static MakingResultPanel Grant(World world, string target, int count)
    {
        var ds = StateOf(world);
        ds.nowMakingTarget = target;
        ds.nowMakingCount = count;
        UiOf(world).CreateWindow("makingResultPanel");
        return UiOf(world).nowPanel!.GetComponent<MakingResultPanel>()!;
    }

    /// <summary>A text of the newest result window.</summary>
    private static string Part(World world, string path) =>
        UiOf(world).nowPanel!.Find("makingResultPanel_sub/" + path)!.GetComponent<Text>()!.text;

    /// <summary>
    /// Only badRabit-pat raises the sum: 100 gives 130 and 10 gives 13. The row for 90 pins 116,
    /// not the exact 117, which fits a single-precision 1.3 lying just under its decimal value and
    /// a product cut to a whole number. Another pet, or none, leaves the count as it is.
    /// </summary>
    [Theory]
    [InlineData("badRabit-pat", 100, 130)]
    [InlineData("badRabit-pat", 90, 116)]
    [InlineData("badRabit-pat", 10, 13)]
    [InlineData("gremy-pat", 100, 100)]
    [InlineData("", 7, 7)]
    public void Money_comes_as_counted_and_the_rabbit_pet_adds_three_tenths(string pet, int count, int gained)
    {
        var world = Forest(ds => ds.nowAnimalName = pet);
        int before = StateOf(world).gold;
        Grant(world, "gold", count);
        Assert.Equal(before + gained, StateOf(world).gold);
        Assert.Equal(Info(world, 108), Part(world, "nameText"));
        Assert.Equal(Info(world, 109) + ":" + gained, Part(world, "Scroll View/Viewport/Content/infoText"));
    }

    /// <summary>
    /// Three granted copies become three list entries. The distinct count equals the full count
    /// only if no serial repeats, including those of copies owned before.
    /// </summary>
    [Fact]
    public void Magic_comes_as_that_many_instances_with_their_own_serials()
    {
        var world = Forest();
        var ds = StateOf(world);
        int before = ds.magicList.Count(m => m.StartsWith("m#innc3f+", StringComparison.Ordinal));
        Grant(world, "m#innc3f", 3);
        var mine = ds.magicList.Where(m => m.StartsWith("m#innc3f+", StringComparison.Ordinal)).ToList();
        Assert.Equal(before + 3, mine.Count);
        Assert.Equal(mine.Count, mine.Distinct().Count());
        Assert.Equal(ds.magicNameStats[ds.GetMagicNumByID("m#innc3f")].name, Part(world, "nameText"));
        Assert.Equal("magicCircle_m#innc3f", world.Ui.FindPath("Canvas/makingResultPanel/makingResultPanel_sub/Image")!.GetComponent<Image>()!.sprite!.name);
    }

    /// <summary>
    /// The pet's count of 2 still adds a single entry, and owning one already does not prevent it.
    /// The item's count of 2 is added in full.
    /// </summary>
    [Fact]
    public void A_pet_comes_once_per_grant_whatever_the_count_and_an_item_as_counted()
    {
        var world = Forest(ds => ds.animalList = new List<string> { "gremy-pat" });
        var ds = StateOf(world);
        Grant(world, "gremy-pat", 2);
        Assert.Equal(new[] { "gremy-pat", "gremy-pat" }, ds.animalList);
        int herbs = ds.CountItem("herb");
        Grant(world, "herb", 2);
        Assert.Equal(herbs + 2, ds.CountItem("herb"));
        Assert.Equal(ds.itemNameInfo[ds.GetItemNumByID("herb")].name, Part(world, "nameText"));
    }

    /// <summary>
    /// Away from home no window follows the close. The target stays in DataSet after the panel has
    /// gone, and openMakingPanel is set.
    /// </summary>
    [Fact]
    public void Closing_away_from_home_hands_back_to_the_event_script_and_keeps_the_target()
    {
        var world = Forest();
        var panel = Grant(world, "herb", 1);
        world.StepFor(0.4f);
        Press(world, "Canvas/makingResultPanel/makingResultPanel_sub/button_close");
        Assert.Null(UiOf(world).nowPanel);
        Assert.Equal("herb", StateOf(world).nowMakingTarget);
        Assert.True(panel.openMakingPanel);
        Assert.Empty(Warnings(world));
    }

    // The first roast arms the lesson that follows it only where the house has that lesson's point; the ice house
    // has none, so the pot comes back as after any make.
    [Theory]
    [InlineData("VeziHouse_ice", true)]
    [InlineData("VeziHouse_story", false)]
    public void The_first_roast_hands_over_to_its_lesson_only_where_the_house_has_one(string house, bool potAgain)
    {
        var world = Start();
        world.Enter(house);
        world.StepFor(1.5f);
        // The switch must be off beforehand, or the check after the close would prove nothing.
        Assert.False(StateOf(world).Switch(StorySwitches.FirstRoastMade));
        Grant(world, ItemBoxPanel.TutorialMeal, 1);
        world.StepFor(0.4f);
        Press(world, "Canvas/makingResultPanel/makingResultPanel_sub/button_close");
        world.StepFor(0.5f);
        Assert.True(StateOf(world).Switch(StorySwitches.FirstRoastMade));
        // The switch goes on in both houses; only the window that follows differs. The null-safe
        // read lets "no window at all" count as no pot.
        Assert.Equal(potAgain, UiOf(world).nowPanel?.Name == "potPanel");
        Assert.Empty(Warnings(world));
    }
}
