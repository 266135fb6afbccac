/*
 * Opens the pet roster and its detail window in the demo forest and checks the strip's layout, the
 * choice and dismissal of pets, and the refusals. Roster enters the scene, changes the state and
 * opens the list by the HUD's ShowPatPanel message; Detail then opens one pet's window on top of
 * it through ShowInfo. The outcome shows in nowAnimalName, in the pet object in the scene and in
 * the last message.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Menus;

public class PetRosterTests
{
    private const string Sub = "Canvas/patListPanel/patListPanel_sub/";

    /// <summary>The demo forest (its state owns and leads "gremy-pat"), set up further, the roster opened from the HUD.</summary>
    private static (World world, PatListPanel roster) Roster(Action<DataSet>? set = null, ContentPack? pack = null)
    {
        var world = Start(pack);
        world.Enter("PrologueScene_forest");
        set?.Invoke(StateOf(world));
        world.StepFor(0.5f);
        world.Find("playUI")!.SendMessage("ShowPatPanel");
        var roster = UiOf(world).nowPanel!.GetComponent<PatListPanel>()!;
        world.StepFor(0.4f);
        return (world, roster);
    }

    private static PatInfoPanel Detail(World world, PatListPanel roster, string id)
    {
        roster.ShowInfo(id);
        world.StepFor(0.4f);
        return UiOf(world).nowPanel!.GetComponent<PatInfoPanel>()!;
    }

    [Theory]
    [InlineData(0, 740f)]
    [InlineData(5, 740f)]
    [InlineData(6, 860f)]
    public void The_strip_holds_a_row_per_pet_and_widens_past_five(int n, float width)
    {
        var pets = new[] { "gremy-pat", "grayWolf-pat", "a", "b", "c", "d" }.Take(n).ToList();
        var (world, roster) = Roster(ds => ds.animalList = pets);
        var content = world.Ui.FindPath(Sub + "itemListPanel/Viewport/Content")!.GetComponent<RectTransform>()!;
        Assert.Equal(width, content.sizeDelta.X);
        Assert.Equal(n == 0, roster.infoText_1!.Enabled);
        Assert.Equal(pets, roster.makingListButton.Select(r => r.GetComponent<ButtonBasic>()!.stringMessage));
        var start = roster.listButtonStartPos!.GetComponent<RectTransform>()!.anchoredPosition.X;
        // Rows stand 125 apart, and the first one moves left as the strip grows: measured from the
        // anchor, two pets stand at -80 and 45, six at -330 to 295.
        Assert.Equal(Enumerable.Range(0, n).Select(i => 125f * i - 62.5f * n + 45f),
            roster.makingListButton.Select(r => r.GetComponent<RectTransform>()!.anchoredPosition.X - start));
    }

    [Fact]
    public void Without_a_follower_the_dismiss_button_starts_disabled_and_dimmed()
    {
        // An empty nowAnimalName stands for having no follower.
        var (world, _) = Roster(ds => ds.nowAnimalName = "");
        var setOff = world.Ui.FindPath(Sub + "button_setOff")!;
        Assert.False(setOff.GetComponent<Button>()!.interactable);
        Assert.Equal(0.4f, setOff.Find("Text")!.GetComponent<Text>()!.color.A, 3);
    }

    /// <summary>
    /// gremy-pat is already the follower and answers 124 even while swimming; blackJoe is held back
    /// by blackJoeOk; grayWolf-pat is refused by the water.
    /// </summary>
    [Theory]
    [InlineData("gremy-pat", true, false, 124)]
    [InlineData("blackJoe", false, false, 266)]
    [InlineData("grayWolf-pat", false, true, 250)]
    public void A_choice_the_pet_or_the_water_forbids_says_why_and_changes_nothing(string pet, bool swimming, bool blackJoeOk, int refusal)
    {
        var (world, roster) = Roster(ds => ds.animalList = new List<string> { "gremy-pat", "grayWolf-pat", "blackJoe" });
        var ds = StateOf(world);
        // The 250 case needs swimmingMode on as well, though its row passes false for swimming:
        // the refusal number turns it on.
        ds.swimmingMode = swimming || refusal == 250;
        ds.blackJoeOk = blackJoeOk;
        var detail = Detail(world, roster, pet);
        detail.SelectAnimal();
        Assert.Equal(Info(world, refusal), Messages(world)[^1]);
        Assert.Equal("gremy-pat", ds.nowAnimalName);
        // A refusal leaves the detail window open, unlike a choice that goes through, which closes
        // both windows.
        Assert.Same(detail.Obj, UiOf(world).nowPanel);
    }

    [Fact]
    public void Choosing_a_pet_records_it_summons_it_and_closes_both_windows()
    {
        var (world, roster) = Roster(ds => ds.animalList = new List<string> { "gremy-pat", "grayWolf-pat" });
        var detail = Detail(world, roster, "grayWolf-pat");
        var record = StateOf(world).enemyNameStat.FirstOrDefault(r => r.id == "grayWolf-pat");
        // The name is compared only when the demo's table has a record for this pet.
        if (record != null) Assert.Equal(record.name, world.Ui.FindPath("Canvas/patInfoPanel/patInfoPanel_sub/text_enemyName")!.GetComponent<Text>()!.text);
        Assert.Contains("grayWolf-pat", StateOf(world).enemyListForInfo);
        Press(world, "Canvas/patInfoPanel/patInfoPanel_sub/button_select");
        Assert.Equal("grayWolf-pat", StateOf(world).nowAnimalName);
        Assert.Empty(UiOf(world).panelList);
        world.StepFor(0.5f);
        Assert.NotNull(world.Find("grayWolf-pat"));
    }

    [Fact]
    public void Dismissing_in_the_field_sends_the_pet_away_with_the_effect_where_it_stood()
    {
        var (world, roster) = Roster();
        var pet = world.Find("gremy-pat")!;
        // Read before the press, because the press removes the pet and the effect must appear at
        // the same spot.
        var at = pet.Position;
        Press(world, Sub + "button_setOff");
        Assert.Equal("", StateOf(world).nowAnimalName);
        // The object may be merely marked for removal here; the lookup by name is checked after a
        // frame has passed.
        Assert.True(pet.IsRemoving || pet.IsRemoved);
        Assert.Equal(at, world.Find("homeMagicAfter(Clone)")!.Position);
        Assert.False(world.Ui.FindPath(Sub + "button_setOff")!.GetComponent<Button>()!.interactable);
        Assert.Same(roster.Obj, UiOf(world).nowPanel);
        world.StepFrames();
        Assert.Null(world.Find("gremy-pat"));
    }

    [Fact]
    public void A_scene_that_forbids_pet_changes_refuses_both_choice_and_dismissal_first()
    {
        // Adds the NoChangePat flag to the demo scene by editing its JSON text. Were the BGM entry
        // worded otherwise, nothing would be inserted and the noChange check below would fail.
        var scene = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "PrologueScene_forest.scene.json"))
            .Replace("\"BGM\": \"Sounds/BGM_forest\"", "\"BGM\": \"Sounds/BGM_forest\", \"NoChangePat\": true");
        var (world, roster) = Roster(ds => ds.animalList = new List<string> { "gremy-pat", "grayWolf-pat" },
            TestHost.DemoPack(("scenes/PrologueScene_forest.scene.json", scene)));
        Assert.True(roster.noChange);
        roster.SetOff();
        Assert.Equal(Info(world, 466), Messages(world)[^1]);
        Assert.NotNull(world.Find("gremy-pat"));
        // Even the pet that already follows gets 466, so the scene's rule comes before the pet's
        // own.
        var detail = Detail(world, roster, "gremy-pat");
        detail.SelectAnimal();
        Assert.Equal(Info(world, 466), Messages(world)[^1]);
    }
}
