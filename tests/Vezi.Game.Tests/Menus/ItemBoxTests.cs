/*
 * Checks the item box and the info window it opens: grid layout, quick-use row, counts, stat text,
 * the first-meal lock and which window a close button acts on. Each test passes Open a callback
 * that edits the player's state, because the box is built from that state. The tests then press
 * buttons or call the panel directly, step the world so that windows can settle, and read texts
 * and state back. Open, InfoSub and NameLine also serve the item effect tests.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Menus;
using Vezi.Game.State;

namespace Vezi.Game.Tests.Menus;

public class ItemBoxTests
{
    internal const string Box = "Canvas/itemBoxPanel/itemBoxPanel_sub/";
    internal const string InfoSub = "Canvas/itemInfoPanel/itemInfoPanel_sub/";

    /// <summary>
    /// The order matters: the scene is entered before set edits its state, and set runs before
    /// CreateWindow, so that the new box is built from the edited lists and switches. The world is
    /// stepped after each stage to let the scene and then the window settle.
    /// </summary>
    internal static (World world, ItemBoxPanel box) Open(string scene = "PrologueScene_forest", Action<DataSet>? set = null)
    {
        var world = Start();
        world.Enter(scene);
        set?.Invoke(StateOf(world));
        world.StepFor(0.5f);
        UiOf(world).CreateWindow("itemBoxPanel");
        var box = UiOf(world).nowPanel!.GetComponent<ItemBoxPanel>()!;
        world.StepFor(0.4f);
        return (world, box);
    }

    /// <summary>
    /// The text has two lines, the name and below it the count, so a caller that wants only the
    /// count splits at the newline. The info window must be open.
    /// </summary>
    internal static string NameLine(World world) => world.Ui.FindPath(InfoSub + "itemNameText")!.GetComponent<Text>()!.text;

    private static bool Usable(SceneObject o) => o.GetComponent<Button>()!.interactable;

    /// <summary>
    /// Alternates stacked and bare entries so that both ways of writing a count reach the grid:
    /// Items(4) gives herb+2, acorn, herb+4, acorn, where a bare id stands for one copy.
    /// </summary>
    private static List<string> Items(int n) => Enumerable.Range(0, n).Select(i => i % 2 == 0 ? "herb+" + (i + 2) : "acorn").ToList();

    [Theory]
    [InlineData(12, 750f, 300f, 2)]
    [InlineData(13, 750f, 450f, 3)]
    public void The_grid_lays_six_buttons_a_row_and_grows_past_twelve(int n, float width, float height, int rows)
    {
        var (world, box) = Open(set: ds => ds.myItemList = Items(n));
        var content = box.contentsPanel!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(width, height), content.sizeDelta);
        var start = box.listButtonStartPos1!.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(n, box.makingListButton.Count);
        // Column is i % 6 and row is i / 6, with steps of 110 across and 150 down. The first row
        // moves up 75 for each row past two, half of what the content grows by: with 13 entries
        // the first button is 75 above the start and the last, i = 12, is at 75 - 300 = -225.
        var expected = Enumerable.Range(0, n).Select(i => start + new Vector2(110f * (i % 6), 75f * (rows - 2) - 150f * (i / 6)));
        Assert.Equal(expected, box.makingListButton.Select(b => b.GetComponent<RectTransform>()!.anchoredPosition));
        Assert.Equal(Items(n).Select(e => e.Contains('+') ? e[(e.IndexOf('+') + 1)..] : "1"),
            box.makingListButton.Select(b => b.Find("Text")!.GetComponent<Text>()!.text));
        Assert.False(box.infoText_1!.Enabled);
    }

    [Fact]
    public void Empty_entries_leave_the_inventory_and_empty_lists_show_their_notes()
    {
        // The blanks are dropped from the stored list itself, not just skipped in the grid.
        // infoText_2 goes with the empty quick-use list, infoText_1 with an empty inventory.
        var (world, box) = Open(set: ds => { ds.myItemList = new List<string> { "", "herb", "" }; ds.fastItemList = new List<string>(); });
        Assert.Equal(new[] { "herb" }, StateOf(world).myItemList);
        Assert.Single(box.makingListButton);
        Assert.True(box.infoText_2!.Enabled);

        var (_, empty) = Open(set: ds => ds.myItemList = new List<string>());
        Assert.Empty(empty.makingListButton);
        Assert.True(empty.infoText_1!.Enabled);
    }

    [Fact]
    public void A_quick_use_id_no_longer_held_shows_0_and_a_dimmed_use_and_a_red_count()
    {
        var (world, box) = Open(set: ds => { ds.myItemList = new List<string> { "herb+3" }; ds.fastItemList = new List<string> { "herb", "rabitMeat2" }; });
        Assert.Equal(new[] { "3", "0" }, box.makingListButton2.Select(b => b.Find("Text")!.GetComponent<Text>()!.text));
        // Two buttons stand 125 apart around the start position, so each is 62.5 to its side.
        Assert.Equal(new[] { -62.5f, 62.5f }, box.makingListButton2.Select(b => b.GetComponent<RectTransform>()!.anchoredPosition.X - box.listButtonStartPos2!.GetComponent<RectTransform>()!.anchoredPosition.X));
        Assert.Equal(new Vector2(0, 147), box.contentsPanel2!.GetComponent<RectTransform>()!.anchoredPosition);
        world.Ui.Press(box.makingListButton2[1]);
        world.StepFor(0.4f);
        Assert.False(Usable(world.Ui.FindPath(InfoSub + "button_use")!));
        Assert.Equal(new Color(1, 1, 1, 0.3f), world.Ui.FindPath(InfoSub + "button_use/text_start")!.GetComponent<Text>()!.color);
        // Text 34 opens the colour, with cccc swapped for the red value, and the closing tag ends
        // it after the count. Only a count of 0 is expected in red; the test with 12 copies has no
        // colour.
        var red = Info(world, 34).Replace("cccc", "ed3263");
        Assert.Equal("< " + StateOf(world).itemNameInfo.First(r => r.id == "rabitMeat2").name + " >\n" + red + Info(world, 48).Replace("#num", "0") + "</color>", NameLine(world));
    }

    [Fact]
    public void A_grid_entry_of_12_opens_its_info_with_the_count_and_the_stat_panels_of_a_potion()
    {
        var (world, box) = Open(set: ds => { ds.myItemList = new List<string> { "rabitMeat2+12", "herb" }; (ds.hp, ds.maxHp, ds.mp, ds.maxMp) = (45, 90, 30, 60); });
        world.Ui.Press(box.makingListButton[0]);
        world.StepFor(0.4f);
        Assert.Equal("< " + StateOf(world).itemNameInfo.First(r => r.id == "rabitMeat2").name + " >\n" + Info(world, 48).Replace("#num", "12"), NameLine(world));
        Assert.Equal("HP : 45/90", world.Ui.FindPath("Canvas/itemInfoPanel/hpPanel/hpText")!.GetComponent<Text>()!.text);
        Assert.Equal(0.5f, world.Ui.FindPath("Canvas/itemInfoPanel/hpPanel/statBar_1")!.GetComponent<Slider>()!.value);

        // A plain ingredient has no stat panels.
        Press(world, InfoSub + "button_close");
        world.StepFor(0.4f);
        world.Ui.Press(box.makingListButton[1]);
        world.StepFor(0.4f);
        Assert.Null(world.Ui.FindPath("Canvas/itemInfoPanel/hpPanel"));
    }

    [Fact]
    public void The_agility_line_shows_what_the_pet_takes_or_gives()
    {
        var (world, box) = Open(set: ds => { ds.myItemList = new List<string> { "rabitMeat2" }; ds.agt = 41; ds.def = 5; ds.animalDef = 3; });
        string Agt() => world.Ui.FindPath("Canvas/itemInfoPanel/statPanel/infoText_4")!.GetComponent<Text>()!.text;
        box.ShowItemInfo("rabitMeat2");
        var line = Info(world, 98) + " : 41";
        Assert.Equal(line, Agt());
        Assert.Equal(Info(world, 99) + " : 5+3", world.Ui.FindPath("Canvas/itemInfoPanel/statPanel/infoText_5")!.GetComponent<Text>()!.text);
        // The effect works as a factor on the agility of 41, and the suffix is the change it
        // makes: 0.5 gives 41 × 0.5 - 41 = -20.5, shown as -20, and 2 gives +41. A value of 0
        // means no effect and adds no suffix, instead of taking away all 41.
        foreach (var (e, suffix) in new[] { (0.5f, "-20"), (2f, "+41"), (0f, "") })
        {
            StateOf(world).agtEffectByAnimal = e;
            box.SetStatPanel();
            Assert.Equal(line + suffix, Agt());
        }
    }

    [Fact]
    public void The_quick_use_toggle_removes_adds_and_stops_at_five()
    {
        // Quick-use entries are ids without a count, so herb+3 has to match herb: the first press
        // takes it out, and the second toggle puts back herb, not herb+3.
        var (world, box) = Open(set: ds => { ds.myItemList = new List<string> { "herb+3", "acorn" }; ds.fastItemList = new List<string> { "herb" }; });
        var ds = StateOf(world);
        box.ShowItemInfo("herb+3");
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_fast");
        Assert.Equal((Info(world, 47), 0), (Messages(world)[^1], ds.fastItemList.Count));
        Assert.False(world.Ui.FindPath(InfoSub + "button_fast/Image")!.GetComponent<Image>()!.Enabled);
        box.SetAsFast();
        Assert.Equal((Info(world, 49), "herb"), (Messages(world)[^1], string.Join(",", ds.fastItemList)));
        Assert.True(world.Ui.FindPath(InfoSub + "button_fast/Image")!.GetComponent<Image>()!.Enabled);
        Assert.Single(box.makingListButton2);

        ds.fastItemList = new List<string> { "a", "b", "c", "d", "e" };
        // Setting nowTargetID picks the item for the toggle without opening its info window. acorn
        // is not among the five, so this is an attempt to add a sixth.
        box.nowTargetID = "acorn";
        box.SetAsFast();
        Assert.Equal(Info(world, 468), Messages(world)[^1]);
        Assert.Equal(5, ds.fastItemList.Count);
    }

    [Fact]
    public void The_first_meal_locks_all_but_the_roast_rabbit_and_ends_in_the_follow_up_event()
    {
        var (world, box) = Open(set: ds =>
        {
            ds.myItemList = new List<string> { "herb+3", "rabitMeat2+2", "acorn" };
            // Switch 13 on, switch 14 still off and a rabitMeat2 in the inventory together arm the
            // first meal.
            ds.switchList[13] = true;
            // HP must be below its maximum, since a healing item is refused at full HP.
            ds.hp = 10;
        });
        var ds = StateOf(world);
        Assert.True(box.tuto);
        Assert.Equal(new[] { false, true, false }, box.makingListButton.Select(Usable));
        Assert.All(box.makingListButton2, b => Assert.False(Usable(b)));
        Assert.False(Usable(world.Ui.FindPath(Box + "button_close")!));
        world.Ui.Press(box.makingListButton[1]);
        world.StepFor(0.4f);
        Assert.False(Usable(world.Ui.FindPath(InfoSub + "button_close")!));
        Assert.False(Usable(world.Ui.FindPath(InfoSub + "button_fast")!));
        Press(world, InfoSub + "button_use");
        // The switch is set by the press itself, before any time passes. The event and the closing
        // of the windows are checked only after 2.5 more seconds.
        Assert.True(ds.switchList[14]);
        world.StepFor(2.5f);
        Assert.Contains(world.Log.Entries, e => e.Channel == "event" && e.Text.Contains("tutorialEvent_afterEat starts", StringComparison.Ordinal));
        Assert.Empty(UiOf(world).panelList);

        // Switch 14 stays on: the box opens without locks.
        UiOf(world).CreateWindow("itemBoxPanel");
        var again = UiOf(world).nowPanel!.GetComponent<ItemBoxPanel>()!;
        world.StepFor(0.4f);
        Assert.False(again.tuto);
        Assert.All(again.makingListButton, b => Assert.True(Usable(b)));
    }

    [Fact]
    public void Without_a_roast_rabbit_the_first_meal_is_not_armed_and_nothing_locks()
    {
        // Switch 13 calls for the meal, but there is no rabitMeat2 to eat. With the locks on, no
        // item could be used and no window closed, so the box leaves them off and logs the missing
        // id.
        var (world, box) = Open(set: ds => { ds.myItemList = new List<string> { "herb+3" }; ds.switchList[13] = true; });
        Assert.False(box.tuto);
        Assert.True(Usable(world.Ui.FindPath(Box + "button_close")!));
        Assert.All(box.makingListButton, b => Assert.True(Usable(b)));
        Assert.Contains(Warnings(world), w => w.Contains("rabitMeat2", StringComparison.Ordinal));

        // An item's info window keeps its close: a refused use (her HP is full) leaves a way out.
        world.Ui.Press(box.makingListButton[0]);
        world.StepFor(0.4f);
        Assert.True(Usable(world.Ui.FindPath(InfoSub + "button_close")!));
        Assert.True(Usable(world.Ui.FindPath(InfoSub + "button_fast")!));
        Press(world, InfoSub + "button_use");
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_close");
        world.StepFor(0.4f);
        Assert.Null(world.Find("itemInfoPanel"));
        Assert.Equal("itemBoxPanel", UiOf(world).nowPanel?.Name);
    }

    [Fact]
    public void The_info_window_and_the_box_close_themselves_with_a_message_over_them()
    {
        var (world, box) = Open(set: ds => ds.myItemList = new List<string> { "herb+2" });
        var ui = UiOf(world);
        box.ShowItemInfo("herb+2");
        world.StepFor(0.4f);
        // nowPanel moves on to the newest window, so the info window is kept here, before the
        // press puts the message in its place.
        var info = ui.nowPanel!;
        // The quick-use mark opens its message over the info window; the info window's close beside it means itself.
        Press(world, InfoSub + "button_fast");
        var message = ui.nowPanel!;
        Assert.NotEqual(info, message);
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_close");
        Assert.DoesNotContain(info, ui.panelList);
        Assert.Contains(message, ui.panelList);
        Assert.Contains(box.Obj, ui.panelList);
        // The box's close, with the message still over the field, closes the box.
        world.StepFor(0.4f);
        Press(world, Box + "button_close");
        Assert.DoesNotContain(box.Obj, ui.panelList);
        Assert.Contains(message, ui.panelList);
    }
}
