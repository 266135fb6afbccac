/*
 * Tests the magic book and its info window: what they show, how magics go into and out of the
 * slots, the slot tutorial, and which windows a close takes along. Open prepares the state, opens
 * the book in the cave house and returns both world and panel; tests then call the panel directly
 * or press buttons by path and read DataSet, messages and texts. A magic is written as id, "+" and
 * serial, and a slot as three comma-separated places with the inner magic first, so ",," is an
 * empty slot. Setting and unsetting act on magicSlot and magicProp together.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Menus;

public class MagicSlotTests
{
    private const string Sub = "Canvas/magicPanel/magicPanel_sub/";
    private const string InfoSub = "Canvas/magicInfoPanel/magicInfoPanel_sub/";

    /// <summary>
    /// The state is set after the scene is entered but before the book is created, so the book
    /// builds its list, slots and tutorial from it. The last wait lets the window finish opening
    /// before a test presses anything.
    /// </summary>
    private static (World world, MagicPanel panel) Open(Action<DataSet> set)
    {
        var world = Start();
        world.Enter("VeziHouse_cave");
        set(StateOf(world));
        world.StepFor(0.5f);
        UiOf(world).CreateWindow("magicPanel");
        var panel = UiOf(world).nowPanel!.GetComponent<MagicPanel>()!;
        world.StepFor(0.4f);
        return (world, panel);
    }

    private static string InfoText(World world) => world.Ui.FindPath(InfoSub + "infoText")!.GetComponent<Text>()!.text;

    [Fact]
    public void The_info_window_shows_power_and_rate_of_an_inner_magic_and_the_percent_of_a_modifier()
    {
        var (world, panel) = Open(ds => ds.magicList = new List<string> { "m#innc3f+1", "m#midc4k+1", "m#outc4k+1" });
        var ds = StateOf(world);
        panel.ShowMagicInfoPanel("m#innc3f+1");
        // The state's own row supplies name and explanation, so the expected text follows the
        // data; only the numbers, power 30 and rate 150%, are fixed here.
        var fire = ds.magicNameStats.First(r => r.id == "m#innc3f");
        // The explanation's "#power" is filled with the magic's power, as the slot view fills it.
        Assert.Contains("#power", fire.explain);
        Assert.Equal("<" + fire.name + ">\n\n" + fire.explain.Replace("#power", "30") + "\n\n" + Info(world, 5) + ":" + Info(world, 7) + "\n" + Info(world, 131) + "30\n" + Info(world, 143) + "150%", InfoText(world));
        // The magic was not put in a slot here, so there is nothing to take off.
        Assert.False(world.Ui.FindPath(InfoSub + "button_setOff")!.GetComponent<Button>()!.interactable);

        panel.CloseWindow();
        // The next info window has the same path, so the closed one is given time to go before
        // InfoText looks it up.
        world.StepFor(0.4f);
        panel.ShowMagicInfoPanel("m#midc4k+1");
        Assert.EndsWith(Info(world, 5) + ":" + Info(world, 133) + Info(world, 421).Replace("#power", "20") + "\n" + Info(world, 134) + "20%", InfoText(world));
        panel.CloseWindow();
        world.StepFor(0.4f);
        panel.ShowMagicInfoPanel("m#outc4k+1");
        Assert.EndsWith(Info(world, 5) + ":" + Info(world, 135) + Info(world, 422).Replace("#power", "20") + "\n" + Info(world, 134) + "20%", InfoText(world));
    }

    /// <summary>
    /// With the magic in slot 1 the text must name that slot; with no slot holding it, the text for
    /// an unused magic appears.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_info_window_says_which_slot_holds_the_magic_after_its_labels_have_set_up(bool inSlot)
    {
        var (world, panel) = Open(ds =>
        {
            ds.magicList = new List<string> { "m#innc3f+1" };
            if (inSlot) ds.magicSlot[1] = "m#innc3f+1,,";
        });
        panel.ShowMagicInfoPanel("m#innc3f+1");
        // Read only after the labels have set themselves up, because a text written too early
        // could be replaced by the label's own.
        world.StepFor(0.4f);
        var shown = world.Ui.FindPath(InfoSub + "usingText")!.GetComponent<Text>()!.text;
        Assert.Equal(inSlot ? Info(world, 363).Replace("#slot", Info(world, 27) + "1", StringComparison.Ordinal) : Info(world, 1213), shown);
    }

    /// <summary>
    /// Follows one slot through refusal, setting, replacing and a second refusal. The circle's
    /// Enabled flag marks the listed copies that are in some slot, not only in the shown one.
    /// </summary>
    [Fact]
    public void Setting_fills_the_shown_circle_writes_the_element_and_a_copy_in_a_slot_is_refused()
    {
        var (world, panel) = Open(ds =>
        {
            ds.magicList = new List<string> { "m#innc3f+1", "m#innc3t+1", "m#midc4k+1", "m#innc3f+12" };
            ds.magicSlot = new List<string> { ",,", ",,", "m#innc3f+12,," };
        });
        var ds = StateOf(world);
        // The copy with serial 1 is not the one with serial 12 in slot 2.
        Assert.Equal(new[] { false, false, true }, panel.makingListButton.Select(r => r.GetComponent<Image>()!.Enabled));

        // A modifier needs an inner magic beneath it: on the empty slot 0 it is refused with a
        // message and the slot stays ",,".
        panel.SetButton("m#mid");
        panel.SetMagic("m#midc4k+1");
        Assert.Equal((Info(world, 420), ",,"), (Messages(world)[^1], ds.magicSlot[0]));

        // Back on the inner page the set succeeds, and magicProp takes the magic's element along
        // with the slot: 1 for m#innc3f, 2 for m#innc3t.
        panel.SetButton("m#inn");
        panel.SetMagic("m#innc3f+1");
        Assert.Equal(("m#innc3f+1,,", 1), (ds.magicSlot[0], ds.magicProp[0]));
        // Setting another inner magic replaces the first without unsetting it, so copy 0 loses its
        // circle and copy 1 gains one.
        panel.SetMagic("m#innc3t+1");
        Assert.Equal(("m#innc3t+1,,", 2), (ds.magicSlot[0], ds.magicProp[0]));
        Assert.Equal(new[] { false, true, true }, panel.makingListButton.Select(r => r.GetComponent<Image>()!.Enabled));
        Assert.Same(world.Resources.Load<Sprite>("UI/targettingCircle_blue"), panel.makingListButton[1].GetComponent<Image>()!.sprite);

        // This copy already sits in slot 2, so it is refused; the message names that slot, and
        // slot 0 keeps what it had.
        panel.SetMagic("m#innc3f+12");
        Assert.Equal(Info(world, 31).Replace("#slot", Info(world, 27) + "2"), Messages(world)[^1]);
        Assert.Equal("m#innc3t+1,,", ds.magicSlot[0]);
    }

    /// <summary>
    /// Slot 0 is shown throughout while the magics sit in slot 2, so unsetting has to search the
    /// slots. Modifiers must come off before the inner magic they rest on.
    /// </summary>
    [Fact]
    public void Unsetting_clears_the_circle_of_whichever_slot_holds_it_but_not_an_inner_under_modifiers()
    {
        var (world, panel) = Open(ds =>
        {
            ds.magicList = new List<string> { "m#innc3f+1", "m#midc4k+1" };
            ds.magicSlot = new List<string> { ",,", ",,", "m#innc3f+1,m#midc4k+1," };
            ds.magicProp = new List<int> { 5, 5, 1 };
        });
        var ds = StateOf(world);
        // Refused while the modifier is still there: a message appears and the slot is unchanged.
        panel.SetMagicOff("m#innc3f+1");
        Assert.Equal((Info(world, 137), "m#innc3f+1,m#midc4k+1,"), (Messages(world)[^1], ds.magicSlot[2]));
        panel.SetMagicOff("m#midc4k+1");
        Assert.Equal("m#innc3f+1,,", ds.magicSlot[2]);
        // With the inner magic gone the slot is empty again, and its element returns to 5, the
        // value the empty slots hold here.
        panel.SetMagicOff("m#innc3f+1");
        Assert.Equal((",,", 5), (ds.magicSlot[2], ds.magicProp[2]));

        // Goes into the shown slot 0, which Reset then empties; the book's explanation goes back
        // to its default text.
        panel.SetMagic("m#innc3f+1");
        panel.Reset();
        Assert.Equal(",,", ds.magicSlot[0]);
        Assert.Equal(Info(world, 33), world.Ui.FindPath(Sub + "explainText")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Slots_turn_round_and_six_copies_spread_from_the_second_anchor()
    {
        // Six inner copies and two modifiers, so the two pages have different counts and use
        // different start anchors.
        var (world, panel) = Open(ds => ds.magicList = Enumerable.Range(1, 6).Select(i => "m#innc3f+" + i).Append("m#midc4k+1").Append("m#midc4k+2").ToList());
        var content = panel.contentsPanel!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(880, 150), content.sizeDelta);
        var start = panel.listButtonStartPos2!.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(start + new Vector2(-65, 0), panel.makingListButton[0].GetComponent<RectTransform>()!.anchoredPosition);
        panel.SetButton("m#mid");
        Assert.Equal(new Vector2(880, 150), content.sizeDelta);
        var start1 = panel.listButtonStartPos!.GetComponent<RectTransform>()!.anchoredPosition;
        // Two buttons sit 65 to either side of the first anchor, 130 apart, and 9 below it.
        Assert.Equal(new[] { start1 + new Vector2(-65, -9), start1 + new Vector2(65, -9) }, panel.makingListButton.Select(r => r.GetComponent<RectTransform>()!.anchoredPosition));

        var slots = new List<int>();
        // There are three slots and the number wraps: from 0 the right arrow gives 1, 2, 0, 1, and
        // one step left returns to 0.
        for (int i = 0; i < 4; i++) { panel.RightSlot(); slots.Add(panel.nowSlotNum); }
        panel.LeftSlot();
        slots.Add(panel.nowSlotNum);
        Assert.Equal(new[] { 1, 2, 0, 1, 0 }, slots);
        Assert.Equal(Info(world, 27) + "0" + Info(world, 335) + "0", world.Ui.FindPath(Sub + "slotText")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Switch 120 arms the tutorial, and 121 to 124 go on one by one as the book opens, the arrow
    /// is pressed, the copy is opened and it is set. Buttons outside the current step are locked,
    /// which keeps the player on the path.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void The_slot_tutorial_points_out_the_arrow_a_copy_and_set_then_hands_over_to_the_talk(int copies)
    {
        var (world, panel) = Open(ds =>
        {
            ds.magicList = new[] { "m#innc3f+1", "m#innc3t+1" }.Take(copies).ToList();
            ds.switchList[120] = true;
        });
        var ds = StateOf(world);
        Assert.True(ds.switchList[121]);
        Assert.False(world.Ui.FindPath(Sub + "button_close")!.GetComponent<Button>()!.interactable);
        Assert.True(world.Ui.FindPath(Sub + "button_countUp")!.GetComponent<Button>()!.interactable);
        Press(world, Sub + "button_countUp");
        Assert.True(ds.switchList[122]);
        // The tutorial points at the last copy in the list.
        var pointed = panel.makingListButton[^1];
        Assert.True(pointed.GetComponent<Button>()!.interactable);
        // With two copies the first is locked. With one, button 0 is the pointed copy itself and
        // has to stay usable.
        Assert.Equal(copies == 2, !panel.makingListButton[0].GetComponent<Button>()!.interactable);
        world.Ui.Press(pointed);
        world.StepFor(0.4f);
        Assert.True(ds.switchList[123]);
        Assert.False(world.Ui.FindPath(InfoSub + "button_close")!.GetComponent<Button>()!.interactable);
        Press(world, InfoSub + "button_set");
        Assert.True(ds.switchList[124]);
        // The arrow moved the book from slot 0 to slot 1, so the copy lands there.
        Assert.Equal(pointed.GetComponent<ButtonBasic>()!.stringMessage + ",,", ds.magicSlot[1]);
        // The talk comes 2 s after the set, so 2.1 s is just past it.
        world.StepFor(2.1f);
        Assert.NotNull(world.Find("magicPanelInst"));
        world.Find("magicPanelInst")!.SendMessage("EndTuto");
        Assert.Equal("tutoPanel_diary", UiOf(world).nowPanel!.Name);
    }

    /// <summary>
    /// The talk ends by closing the book, and an info window opened in the meantime must go with
    /// it, or its buttons would call a book that no longer exists.
    /// </summary>
    [Fact]
    public void The_slot_talk_closing_the_book_takes_the_info_window_opened_again_over_it_along()
    {
        var (world, panel) = Open(ds =>
        {
            ds.magicList = new List<string> { "m#innc3f+1" };
            ds.switchList[120] = true;
        });
        Press(world, Sub + "button_countUp");
        world.Ui.Press(panel.makingListButton[^1]);
        world.StepFor(0.4f);
        Press(world, InfoSub + "button_set");
        // Within the 2 s before the talk the player turns to the next slot and opens the copy's info window again.
        world.StepFor(0.4f);
        Press(world, Sub + "button_countUp");
        Assert.True(world.Ui.Press(panel.makingListButton[^1]));
        // With the 0.4 s above this makes 2.2 s since the set, past the talk's 2 s, while the
        // reopened info window is still up.
        world.StepFor(1.8f);
        world.Find("magicPanelInst")!.SendMessage("EndTuto");
        world.StepFor(0.5f);
        var ui = UiOf(world);
        Assert.DoesNotContain(ui.panelList, w => w.Name == MagicPanel.InfoPanel);
        Assert.Null(world.Find(MagicPanel.InfoPanel));
        Assert.DoesNotContain(Warnings(world), w => w.Contains("to no target", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_close_button_closes_its_own_window_whatever_is_on_top()
    {
        var (world, panel) = Open(ds => ds.magicList = new List<string> { "m#midc4k+1" });
        var ui = UiOf(world);
        panel.ShowMagicInfoPanel("m#midc4k+1");
        world.StepFor(0.4f);
        // Held by reference because the message opened next takes its place as nowPanel.
        var info = ui.nowPanel!;
        // Set on a slot without an inner magic is refused with a message over the info window.
        Press(world, InfoSub + "button_set");
        var message = ui.nowPanel!;
        Assert.NotEqual(info, message);
        world.StepFor(0.4f);
        // The book's close, uncovered under them, closes the book and its info window; the message stays.
        Press(world, Sub + "button_close");
        Assert.DoesNotContain(panel.Obj, ui.panelList);
        Assert.DoesNotContain(info, ui.panelList);
        Assert.Contains(message, ui.panelList);

        // A second world checks the other direction: closing the info window by its own button
        // leaves the book open.
        var (again, book) = Open(ds => ds.magicList = new List<string> { "m#midc4k+1" });
        book.ShowMagicInfoPanel("m#midc4k+1");
        again.StepFor(0.4f);
        Press(again, InfoSub + "button_close");
        Assert.Equal(new[] { book.Obj }, UiOf(again).panelList);
    }
}
