/*
 * Drives the pot window, a MakingPanel, from opening to the finished result: recipe categories,
 * ingredient counts, the Make button, ingredient info and the two crafting lessons. Open enters a
 * scene, prepares its state and objects and then creates the window. Make does not produce the
 * item itself: it takes the ingredients and leaves nowMakingTarget, nowMakingCount and
 * switchList[5] in the DataSet, and the pot's event in the house goes on from there to the result
 * window. In the forest the window just shows recipes.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Events;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Menus;

public class PotTests
{
    private const string Sub = "Canvas/potPanel/potPanel_sub/";

    /// <summary>
    /// The order matters: set and place run before the window exists, because the window picks its
    /// first recipe and decides whether a lesson holds it (tuto) from the state and the scene it
    /// finds.
    /// </summary>
    private static (World world, MakingPanel pot) Open(Action<DataSet> set, string scene = "VeziHouse_cave", ContentPack? pack = null,
        Action<World>? place = null)
    {
        var world = Start(pack);
        world.Enter(scene);
        set(StateOf(world));
        place?.Invoke(world);
        world.StepFor(0.5f);
        UiOf(world).CreateWindow("potPanel");
        var pot = UiOf(world).nowPanel!.GetComponent<MakingPanel>()!;
        world.StepFor(0.4f);
        return (world, pot);
    }

    /// <summary>
    /// Text of one ingredient slot, held/needed, where needed is already multiplied by the count to
    /// make.
    /// </summary>
    private static string Count(World world, int i) => world.Ui.FindPath(Sub + "itemCount_" + i)!.GetComponent<Text>()!.text;

    /// <summary>
    /// Five rows lie centred round startPosition, from -260 to 260; six use startPosition_2 and run
    /// from -65 to 585.
    /// </summary>
    [Theory]
    [InlineData(5, 750f, "startPosition", -260f, -5f)]
    [InlineData(6, 880f, "startPosition_2", -65f, -12f)]
    public void The_strip_lays_rows_130_apart_from_the_anchor_of_its_length(int n, float width, string anchor, float x0, float y)
    {
        var ids = new[] { "rabitMeat2", "redPotion", "bluePotion", "boarMeat2", "ruminaid", "herbTea" }.Take(n).ToList();
        var (world, pot) = Open(ds => ds.makingList = ids);
        var content = pot.contentsPanel!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(width, 150), new Vector2(0, 147)), (content.sizeDelta, content.anchoredPosition));
        var start = pot.contentsPanel.Find(anchor)!.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(Enumerable.Range(0, n).Select(j => start + new Vector2(x0 + 130f * j, y)), pot.makingListButton.Select(r => r.GetComponent<RectTransform>()!.anchoredPosition));
        Assert.Equal(ids, pot.makingListButton.Select(r => r.GetComponent<ButtonBasic>()!.stringMessage));
        Assert.Equal("rabitMeat2", pot.nowMakingID);
    }

    /// <summary>
    /// The last letter of a magic id sorts it: magic4 gathers n, then r, then k, and within one
    /// letter the order of the DataSet's list is kept, so outc4k stays ahead of midc4k. The ids
    /// ending in f, t and z turn up in none of the lists opened here.
    /// </summary>
    [Fact]
    public void Categories_sort_the_recipe_list_and_the_sub_category_takes_n_then_r_then_k()
    {
        var (world, pot) = Open(ds => ds.makingList = new List<string> { "m#outc4k", "rabitMeat2", "m#innc2r", "m#innc3f", "m#midc4k", "m#innc7n", "m#innc3t", "m#x9z" });
        Assert.Equal(new[] { "rabitMeat2" }, pot.makingList);
        Press(world, Sub + "button_magic4");
        // The old rows go at once and the new ones are built a little later, hence the step before
        // the new list is read.
        Assert.Empty(pot.makingListButton);
        world.StepFor(0.2f);
        Assert.Equal(new[] { "m#innc7n", "m#innc2r", "m#outc4k", "m#midc4k" }, pot.makingList);
        Assert.Equal("rabitMeat2", pot.nowMakingID);
        Assert.Same(pot.selectedButtonImage, pot.cButton5!.GetComponent<Image>()!.sprite);
        Assert.Same(pot.normalButtonImage, pot.cButton1!.GetComponent<Image>()!.sprite);
        Press(world, Sub + "button_magic3");
        world.StepFor(0.2f);
        Assert.True(pot.infoText_1!.Enabled);
        Assert.Empty(pot.makingListButton);
    }

    [Fact]
    public void Every_category_button_takes_a_touch_while_recipe_rows_are_shown()
    {
        var (world, pot) = Open(ds => ds.makingList = new List<string> { "rabitMeat2", "m#innc3f", "m#innc3t", "m#innc3i", "m#innc2r" });
        Assert.NotEmpty(pot.makingListButton);
        // button_item comes last because the window opens on the item recipes; in this order each
        // touch has to change the list.
        foreach (var (button, recipe) in new[] { ("button_magic2", "m#innc3t"), ("button_magic1", "m#innc3f"), ("button_magic3", "m#innc3i"),
                     ("button_magic4", "m#innc2r"), ("button_item", "rabitMeat2") })
        {
            // A touch on the button's centre reaches the button, not a recipe row over it.
            var b = world.Ui.FindPath(Sub + button)!;
            var centre = b.GetComponent<RectTransform>()!.screenRect.center;
            Assert.Same(b, world.Ui.HitTest(centre));
            // The tap goes through the input queue, not a direct press, so it is subject to the
            // hit test; frames run until the queue has been worked off.
            world.Input.QueueTap(centre);
            while (world.Input.QueuedActions > 0) world.StepFrames();
            world.StepFor(0.2f);
            Assert.Equal(new[] { recipe }, pot.makingList);
            Assert.Single(pot.makingListButton);
        }
    }

    [Fact]
    public void Ingredients_show_held_over_needed_times_the_count_between_1_and_9()
    {
        var (world, pot) = Open(ds => { ds.makingList = new List<string> { "redPotion" }; ds.myItemList = new List<string> { "herb+5", "mushroom" }; });
        var ds = StateOf(world);
        // redPotion needs two herbs and one mushroom; a bare id in the list counts as one piece,
        // hence 1/1.
        Assert.Equal(("5/2", "1/1"), (Count(world, 0), Count(world, 1)));
        Assert.False(world.Ui.FindPath(Sub + "itemCount_2")!.GetComponent<Text>()!.Enabled);
        // Stepping down from 1 is dropped in silence, while the upper limit answers with text 36.
        pot.CountNum(-1);
        Assert.Equal((1, 1), (pot.makingCount, ds.nowMakingCount));
        Assert.DoesNotContain(Info(world, 36), Messages(world));
        // Eight steps reach 9 and the ninth is refused with the message. The needs then read 2 * 9
        // = 18 and 1 * 9 = 9.
        for (int i = 0; i < 9; i++) pot.CountNum(1);
        Assert.Equal((9, 9), (pot.makingCount, ds.nowMakingCount));
        Assert.Equal(Info(world, 36), Messages(world)[^1]);
        Assert.Equal(("5/18", "1/9"), (Count(world, 0), Count(world, 1)));
        Assert.Equal(new Color(1, 0, 0, 1), world.Ui.FindPath(Sub + "itemCount_0")!.GetComponent<Text>()!.color);
        Assert.Equal(Info(world, 18) + "9", world.Ui.FindPath(Sub + "itemCount_main")!.GetComponent<Text>()!.text);
        Press(world, Sub + "button_make");
        Assert.Equal(Info(world, 35), Messages(world)[^1]);
        Assert.Equal(5, ds.CountItem("herb"));

        // Showing a recipe, even the same one, puts both counts back to 1.
        pot.ShowItemInfo("redPotion");
        Assert.Equal((1, 1), (pot.makingCount, ds.nowMakingCount));
    }

    [Fact]
    public void Make_takes_every_ingredient_entry_times_the_count_and_hands_the_recipe_to_the_pot()
    {
        var (world, pot) = Open(ds =>
        {
            // Five ingredients against the four slots checked below: the fifth, boarMeat, has no
            // place among them, but Make must take it too.
            ds.itemInfo.First(r => r.id == "redPotion").needItem = "herb+2,mushroom,acorn,pebble,boarMeat";
            ds.makingList = new List<string> { "redPotion" };
            ds.myItemList = new List<string> { "herb+5", "mushroom+2", "acorn+2", "pebble+2", "boarMeat+2" };
        });
        var ds = StateOf(world);
        pot.CountNum(1);
        Assert.Equal(4, Enumerable.Range(0, 4).Count(i => world.Ui.FindPath(Sub + "itemCount_" + i)!.GetComponent<Text>()!.Enabled));
        Press(world, Sub + "button_make");
        Assert.Equal(("redPotion", 2, true), (ds.nowMakingTarget, ds.nowMakingCount, ds.switchList[5]));
        // At a count of 2, herb+5 loses 2 * 2 and the single piece left is written without a
        // count; the other entries drop to zero and leave the list.
        Assert.Equal(new[] { "herb" }, ds.myItemList);
        Assert.DoesNotContain(UiOf(world).panelList, p => p.Name == "potPanel");
    }

    [Fact]
    public void A_pet_recipe_makes_one_and_an_owned_pet_cannot_be_made_again()
    {
        var (world, pot) = Open(ds =>
        {
            // The needs are set first, since the next line changes the id this lookup goes by. The
            // renamed record turns an ordinary recipe into a pet's.
            ds.itemInfo.First(r => r.id == "ruminaid").needItem = "herb";
            ds.itemInfo.First(r => r.id == "ruminaid").id = "grayWolf-pat";
            ds.makingList = new List<string> { "grayWolf-pat" };
            ds.myItemList = new List<string> { "herb+5" };
            ds.animalList = new List<string> { "grayWolf-pat" };
        });
        // Pets are made one at a time: the count stays at 1, so the need stays at one herb.
        pot.CountNum(3);
        Assert.Equal((1, "5/1"), (pot.makingCount, Count(world, 0)));
        Press(world, Sub + "button_make");
        Assert.Equal(Info(world, 467), Messages(world)[^1]);
        Assert.Equal(5, StateOf(world).CountItem("herb"));
    }

    [Fact]
    public void Without_an_item_recipe_nothing_is_selected_and_make_refuses()
    {
        var (world, pot) = Open(ds => ds.makingList = new List<string> { "m#innc3f" });
        Assert.Equal("", pot.nowMakingID);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(world.Ui.FindPath(Sub + "itemCount_" + i)!.GetComponent<Text>()!.Enabled));
        Press(world, Sub + "button_make");
        Assert.Equal(Info(world, 35), Messages(world)[^1]);
    }

    /// <summary>
    /// With no needs to compare, a test of held against needed would succeed with nothing in hand,
    /// so Make has to refuse an empty or missing recipe by itself. The last message must be 35, and
    /// neither nowMakingTarget nor switchList[5] may be set.
    /// </summary>
    [Theory]
    // a recipe with no ingredients, one the item table lacks, a magic the magic table lacks
    [InlineData("herbTea")]
    [InlineData("noSuchThing")]
    [InlineData("m#innc6f")]
    public void A_recipe_with_no_ingredients_or_no_record_is_never_made_from_nothing(string id)
    {
        var (world, pot) = Open(ds =>
        {
            ds.itemInfo.First(r => r.id == "herbTea").needItem = "";
            ds.makingList = new List<string> { id };
        });
        var ds = StateOf(world);
        // The window opens on item recipes, so a magic one has to be brought up through its
        // category and selected by hand.
        if (id.StartsWith("m#", StringComparison.Ordinal))
        {
            Press(world, Sub + "button_magic1");
            world.StepFor(0.2f);
            Assert.Equal(new[] { id }, pot.makingList);
            pot.ShowItemInfo(id);
        }
        Assert.Equal(id, pot.nowMakingID);
        for (int i = 0; i < 9; i++) pot.CountNum(1);
        Press(world, Sub + "button_make");
        Assert.Equal(Info(world, 35), Messages(world)[^1]);
        Assert.Equal("", ds.nowMakingTarget);
        Assert.False(ds.switchList[5]);
    }

    /// <summary>
    /// In the forest the parts that set the count and make are removed, while the ingredients still
    /// show held against needed.
    /// </summary>
    [Fact]
    public void Away_from_home_the_pot_only_browses()
    {
        var (world, pot) = Open(ds => { ds.makingList = new List<string> { "rabitMeat2" }; ds.myItemList = new List<string> { "rabitMeat" }; }, "PrologueScene_forest");
        world.StepFrames();
        foreach (var part in new[] { "itemCount_main", "button_countUp", "button_countDown", "button_make" })
            Assert.Null(world.Ui.FindPath(Sub + part));
        Assert.Equal(Info(world, 101), world.Ui.FindPath(Sub + "TitleText")!.GetComponent<Text>()!.text);
        Assert.Equal("1/1", Count(world, 0));
    }

    [Fact]
    public void An_ingredient_opens_its_info_with_where_it_is_found()
    {
        var (world, pot) = Open(ds =>
        {
            ds.makingList = new List<string> { "redPotion" };
            ds.myItemList = new List<string>();
            ds.itemInfo.First(r => r.id == "mushroom").area = "PrologueScene_forest,VeziHouse_cave";
            ds.itemInfo.First(r => r.id == "herb").area = "nowhere";
        });
        // Slots follow the order of the recipe's needs: 1 is the mushroom, 0 the herb. Neither is
        // owned, and the info opens all the same.
        Press(world, Sub + "needItemImage_1");
        world.StepFor(0.4f);
        var small = "Canvas/itemInfoPanel_small/itemInfoPanel_small_sub/";
        var ds = StateOf(world);
        Assert.Equal(ds.itemNameInfo.First(r => r.id == "mushroom").name, world.Ui.FindPath(small + "nameText")!.GetComponent<Text>()!.text);
        Assert.Equal(Info(world, 118) + "\nMisty Forest,Vezi's Cave House", world.Ui.FindPath(small + "areaText")!.GetComponent<Text>()!.text);
        Press(world, small + "button_close");
        world.StepFor(0.4f);
        // An area without a display name: "unknown" in place of the names.
        Press(world, Sub + "needItemImage_0");
        world.StepFor(0.4f);
        Assert.Equal(Info(world, 118) + "\n" + Info(world, 370), world.Ui.FindPath(small + "areaText")!.GetComponent<Text>()!.text);
        Press(world, small + "button_close");
        Assert.Equal("potPanel", UiOf(world).nowPanel!.Name);
    }

    [Fact]
    public void A_touch_on_an_empty_ingredient_slot_sends_nothing()
    {
        var (world, pot) = Open(ds => ds.makingList = new List<string> { "redPotion" });
        var slot = world.Ui.FindPath(Sub + "needItemImage_3")!;
        var centre = slot.GetComponent<RectTransform>()!.screenRect.center;
        // redPotion fills two slots, so slot 3 is empty. A queued tap tests what a player's touch
        // reaches: it must neither open an info window nor cause a warning.
        world.Input.QueueTap(centre);
        world.StepFor(0.4f);
        Assert.Equal("potPanel", UiOf(world).nowPanel!.Name);
        Assert.Empty(Warnings(world));
        // A filled slot still answers.
        Assert.True(world.Ui.FindPath(Sub + "needItemImage_0")!.GetComponent<Button>()!.interactable);
    }

    /// <summary>
    /// Make hands over to the pot's event, so the finished items are counted after the result
    /// window has opened: two rabitMeat become two rabitMeat2, one for one.
    /// </summary>
    [Fact]
    public void At_home_make_arms_the_pot_whose_event_opens_the_result_window_with_the_count()
    {
        var (world, pot) = Open(ds => { ds.makingList = new List<string> { "rabitMeat2" }; ds.myItemList = new List<string> { "rabitMeat+2" }; });
        var ds = StateOf(world);
        // She stands at the pot, as after walking to it.
        world.Find("playerObj")!.GetComponent<NavMeshAgent>()!.Warp(world.Find("potPoint")!.Position);
        Press(world, Sub + "button_countUp");
        Press(world, Sub + "button_make");
        Assert.True(world.StepUntil(() => UiOf(world).nowPanel?.Name == "makingResultPanel", 3f), "the pot's event opens the result window");
        Assert.Equal((2, 0), (ds.CountItem("rabitMeat2"), ds.CountItem("rabitMeat")));
        Assert.False(world.Find(DataSet.ManagerName)!.GetComponent<EventOperator>()!.eventOperating);
    }

    [Fact]
    public void The_first_crafting_leaves_only_the_first_recipe_and_make_usable()
    {
        var (world, pot) = Open(ds =>
        {
            ds.makingList = new List<string> { "rabitMeat2", "redPotion" };
            ds.myItemList = new List<string> { "rabitMeat" };
            // This switch must be on before the window is created; with the ingredients at hand it
            // makes tuto true.
            ds.switchList[11] = true;
        });
        bool Usable(string part) => world.Ui.FindPath(Sub + part)!.GetComponent<Button>()!.interactable;
        Assert.True(pot.tuto);
        Assert.Equal(new[] { true, false }, pot.makingListButton.Select(r => r.GetComponent<Button>()!.interactable));
        // The names in the second array pair with these values in order: all but the last,
        // button_make, are locked.
        Assert.Equal(new[] { false, false, false, false, false, false, false, false, true },
            new[] { "button_close", "button_item", "button_magic1", "button_magic2", "button_magic3", "button_magic4", "button_countUp", "button_countDown", "button_make" }.Select(Usable));
        Assert.NotNull(world.Find("signObj"));
        Press(world, Sub + "button_make");
        Assert.Equal("rabitMeat2", StateOf(world).nowMakingTarget);
        world.StepFrames();
        Assert.Null(world.Find("signObj"));
    }

    /// <summary>
    /// The script's message goes by name to an object of the room that is also called potPanel, not
    /// to the window, so the window has to learn of the talk's end in another way and give its
    /// buttons back.
    /// </summary>
    [Fact]
    public void The_magic_crafting_talk_gives_the_pot_its_buttons_back_though_its_message_reaches_the_room_object()
    {
        // The talk's script sends its end to "potPanel", the house's room object of the window's name.
        var pack = TestHost.DemoPack(("resources/EventFiles/event_9001.txt",
            "talk about magic|Wait:0.5|SendMessageToTarget:potPanel:EndTalkAboutMagic|EndEvent:Reset"));
        var (world, pot) = Open(ds =>
        {
            ds.makingList = new List<string> { "m#innc3f" };
            ds.myItemList = new List<string> { "herb+2", "rabitMeat" };
            ds.switchList[StorySwitches.MagicCraftingTutorial] = true;
        }, pack: pack, place: w =>
        {
            // In place of the house's own talk point.
            if (w.Find("tutorialEvent_talkAboutMagic") is { } own) own.Name = "the house's talk point";
            // Takes over the name of the house's talk point; the house's own had to lose it first,
            // or a lookup by name could find that one.
            var point = w.CreateObject("tutorialEvent_talkAboutMagic");
            point.Layer = PhysicsLayers.EventPoint;
            point.AddComponent<EventLoader>().eventName = "EventFiles/event_9001";
        });
        bool Usable(string part) => world.Ui.FindPath(Sub + part)!.GetComponent<Button>()!.interactable;
        Assert.True(pot.tuto);
        Assert.False(Usable("button_close"));
        Press(world, Sub + "button_magic1");
        world.StepFor(0.4f);
        world.Ui.Press(pot.makingListButton[0]);
        Assert.True(StateOf(world).switchList[StorySwitches.MagicTalkStarted]);
        // While the talk runs the window stays held, its sign on the info.
        world.StepFor(0.2f);
        // 0.2 s is still inside the script's Wait:0.5, so the talk is running.
        Assert.True(world.Find(DataSet.ManagerName)!.GetComponent<EventOperator>()!.eventOperating);
        Assert.Equal((false, false), (Usable("button_close"), Usable("button_make")));
        Assert.NotNull(world.Find("signObj"));
        Assert.True(world.StepUntil(() => !world.Find(DataSet.ManagerName)!.GetComponent<EventOperator>()!.eventOperating, 3f));
        world.StepFor(0.3f);

        Assert.All(new[] { "button_close", "button_item", "button_magic1", "button_magic2", "button_make" }, p => Assert.True(Usable(p), p));
        Assert.Null(world.Find("signObj"));
        Press(world, Sub + "button_close");
        world.StepFor(0.4f);
        // A room object named potPanel may still be found, so the check is for the MakingPanel
        // component and not for the name alone.
        Assert.Null(world.Find("potPanel")?.GetComponent<MakingPanel>());
        Assert.Empty(UiOf(world).panelList);
    }

    /// <summary>
    /// The switch is on, but the lesson ends with Make, which cannot succeed while the ingredients
    /// are missing. It therefore does not start: tuto stays false and the close button works.
    /// </summary>
    [Fact]
    public void The_first_crafting_with_the_ingredients_short_locks_nothing_and_the_pot_closes()
    {
        var (world, pot) = Open(ds =>
        {
            ds.makingList = new List<string> { "rabitMeat2", "redPotion" };
            ds.myItemList = new List<string>();
            ds.switchList[StorySwitches.CraftingTutorialStarted] = true;
        });
        Assert.False(pot.tuto);
        Assert.Null(world.Find("signObj"));
        Press(world, Sub + "button_make");
        world.StepFor(0.5f);
        Press(world, "Canvas/infoWindow/infoWindow_sub/button_close");
        world.StepFor(0.5f);
        Press(world, Sub + "button_close");
        world.StepFor(0.5f);
        Assert.Empty(UiOf(world).panelList);
    }

    // Both lessons end with Make: where that cannot come, the lesson must not take the window's way out.
    [Theory]
    [InlineData("PrologueScene_forest", StorySwitches.MagicCraftingTutorial)]
    [InlineData("PrologueScene_forest", StorySwitches.CraftingTutorialStarted)]
    [InlineData("VeziHouse_cave", StorySwitches.MagicCraftingTutorial)]
    public void A_lesson_the_window_cannot_finish_leaves_its_close_and_categories_free(string scene, int lesson)
    {
        // A house without the point of the magic crafting talk: the lesson starts, and gives the pot back at once.
        var (world, pot) = Open(ds =>
        {
            ds.makingList = new List<string> { "rabitMeat2", "m#innc3f" };
            ds.myItemList = new List<string> { "herb+2", "rabitMeat" };
            ds.switchList[lesson] = true;
        }, scene, place: w => { if (w.Find("tutorialEvent_talkAboutMagic") is { } own) own.Name = "no talk point"; });
        bool Usable(string part) => world.Ui.FindPath(Sub + part)!.GetComponent<Button>()!.interactable;
        // In the forest there is no Make button, so the lesson must not start at all and the
        // FireButtonShown switch stays off. In the house the lesson does start, so these checks do
        // not apply there.
        if (scene != "VeziHouse_cave")
        {
            Assert.False(pot.tuto);
            Assert.Null(world.Find("signObj"));
            Assert.False(StateOf(world).switchList[StorySwitches.FireButtonShown]);
        }
        Press(world, Sub + "button_magic1");
        world.StepFor(0.4f);
        // In the house this selection is where the magic talk would begin; without its point the
        // window must be free again by the checks below.
        world.Ui.Press(pot.makingListButton[0]);
        world.StepFor(0.4f);
        Assert.Equal("m#innc3f", pot.nowMakingID);
        Assert.All(new[] { "button_close", "button_item", "button_magic1", "button_magic2" }, p => Assert.True(Usable(p), p));
        Assert.Null(world.Find("signObj"));
        Press(world, Sub + "button_close");
        world.StepFor(0.5f);
        Assert.Empty(UiOf(world).panelList);
    }
}
