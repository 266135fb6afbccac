/*
 * Checks the tip journal: which tips become cards, how the list is laid out, and how the four
 * filters kept in the key-value store change it. Journal puts tips into the game state, opens the
 * window through the HUD and returns it, and Cards and Card give the actual and expected card
 * texts. A filter press stores its value and empties the list at once, but the new cards come a
 * moment later, so the tests step time before reading them.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Menus;

namespace Vezi.Game.Tests.Menus;

public class TipJournalTests
{
    private const string Sub = "Canvas/tipPanel/tipPanel_sub/";
    /// <summary>
    /// Each key is "tip_" followed by the kind that starts a tip's text; 1 shows that kind and 0
    /// hides it.
    /// </summary>
    private static readonly string[] Keys = { "tip_info", "tip_quest", "tip_talk", "tip_QuestSuccess" };

    /// <summary>The demo forest with the given tips (newest first), the journal opened from the field HUD.</summary>
    private static (World world, TipPanel journal) Journal(IKeyValueStore store, params string[] tips)
    {
        var world = Start(store: store);
        world.Enter("PrologueScene_forest");
        // The tips must be in place before ShowTip, because the cards are made from this list as
        // the journal opens.
        StateOf(world).tipList = tips.ToList();
        world.StepFor(0.5f);
        world.Find("playUI")!.SendMessage("ShowTip");
        var journal = UiOf(world).nowPanel!.GetComponent<TipPanel>()!;
        world.StepFor(0.4f);
        return (world, journal);
    }

    private static List<string> Cards(TipPanel journal) =>
        journal.makingListButton.Select(c => c.Find("Text")!.GetComponent<Text>()!.text).ToList();

    /// <summary>
    /// A tip "info,12" becomes info text 493 in brackets, a line break, then info text 12. Any kind
    /// not named here takes the finished quest heading, 496.
    /// </summary>
    private static string Card(World world, string type, int num) => "[" + Info(world, type switch
    {
        "info" => 493, "quest" => 494, "talk" => 495, _ => 496,
    }) + "]\n" + Info(world, num);

    [Fact]
    public void A_first_opening_creates_the_four_filters_and_lists_every_kind_newest_first()
    {
        var store = new MemoryStore();
        var (world, journal) = Journal(store, "info,12", "quest,57", "talk,13", "QuestSuccess,58,30", "other,2");
        Assert.All(Keys, k => Assert.Equal(1, store.GetInt(k)));
        // The "other" tip gets no card, having no filter. Quest 57 stays because the finished
        // note's third field names 30, not 57.
        Assert.Equal(new[] { Card(world, "info", 12), Card(world, "quest", 57), Card(world, "talk", 13), Card(world, "QuestSuccess", 58) }, Cards(journal));
        Assert.False(journal.infoText!.Enabled);
        Assert.Equal("tip_info", journal.makingListButton[0].Find("typeImage")!.GetComponent<Image>()!.sprite!.name);
        Assert.Null(journal.makingListButton[2].Find("typeImage")!.GetComponent<Image>()!.sprite);
        var content = world.Ui.FindPath(Sub + "itemListPanel/Viewport/Content")!.GetComponent<RectTransform>()!;
        // Four cards give a height of 50 + 4 * 250 = 1050, and the position is 100 short of that,
        // at -950.
        Assert.Equal((new Vector2(750, 1050), new Vector2(0, -950)), (content.sizeDelta, content.anchoredPosition));
        var start = journal.listButtonStartPos1!.GetComponent<RectTransform>()!.anchoredPosition;
        // Cards stand 250 apart and centred on the start position, so the first of four is 1.5 *
        // 250 = 375 above it.
        Assert.Equal(new[] { 375f, 125f, -125f, -375f }, journal.makingListButton.Select(c => c.GetComponent<RectTransform>()!.anchoredPosition.Y - start.Y));
        Assert.Empty(Warnings(world));
    }

    [Theory]
    [InlineData(2, 750f, 500f, -500f)]  // the template's place: its top at the list's top
    [InlineData(3, 750f, 800f, -700f)]
    public void Two_cards_keep_the_content_size_and_three_or_more_size_it(int cards, float width, float height, float y)
    {
        var tips = new[] { "info,12", "talk,13", "info,30" }.Take(cards).ToArray();
        var (world, _) = Journal(new MemoryStore(), tips);
        var content = world.Ui.FindPath(Sub + "itemListPanel/Viewport/Content")!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(width, height), new Vector2(0, y)), (content.sizeDelta, content.anchoredPosition));
    }

    [Fact]
    public void A_finished_quest_hides_its_note_even_while_finished_quests_are_hidden()
    {
        var store = new MemoryStore();
        // Stored before the journal opens, so this also shows that opening keeps a filter that
        // already exists and creates only the missing ones.
        store.SetInt("tip_QuestSuccess", 0);
        var (world, journal) = Journal(store, "QuestSuccess,58,57", "quest,57", "quest,30");
        // The finished note's third field, 57, removes quest 57 even though the note itself is
        // filtered out; quest 30 has no such note and stays.
        Assert.Equal(new[] { Card(world, "quest", 30) }, Cards(journal));
        Assert.Equal(0.3f, journal.button_QuestSuccess!.color.A, 3);
    }

    [Fact]
    public void The_finished_quest_filter_switches_the_quest_notes_too_and_every_filter_off_shows_the_note()
    {
        var store = new MemoryStore();
        var (world, journal) = Journal(store, "quest,30", "QuestSuccess,58,57", "info,12", "talk,13");
        Assert.Equal(4, Cards(journal).Count);

        Press(world, Sub + "button_QuestSuccess");
        Assert.Equal((0, 0), (store.GetInt("tip_QuestSuccess"), store.GetInt("tip_quest")));
        Assert.Empty(journal.makingListButton);
        world.StepFor(0.1f);
        Assert.Equal(new[] { Card(world, "info", 12), Card(world, "talk", 13) }, Cards(journal));
        Assert.Equal(1f, journal.button_quest!.color.A);

        Press(world, Sub + "button_info");
        Press(world, Sub + "button_talk");
        world.StepFor(0.1f);
        Assert.Empty(journal.makingListButton);
        Assert.True(journal.infoText!.Enabled);
        Assert.Equal(new[] { 0.3f, 0.3f }, new[] { journal.button_info!.color.A, journal.button_talk!.color.A });

        // The link runs one way: this filter brings the quest notes back with it, while the quest
        // filter pressed next hides only its own notes.
        Press(world, Sub + "button_QuestSuccess");
        world.StepFor(0.1f);
        Assert.Equal(new[] { Card(world, "quest", 30), Card(world, "QuestSuccess", 58) }, Cards(journal));
        Press(world, Sub + "button_quest");
        world.StepFor(0.1f);
        Assert.Equal(new[] { Card(world, "QuestSuccess", 58) }, Cards(journal));
    }

    /// <summary>
    /// Both gaps are shorter than the 0.1 s the other tests allow for a rebuild, so the second tap
    /// lands while the first tap's rebuild is still due.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.09f)]
    public void Two_filter_taps_inside_the_rebuild_leave_only_the_cards_of_the_last_filters_on_screen(float apart)
    {
        var (world, journal) = Journal(new MemoryStore(), "info,12", "talk,13", "info,30");
        Press(world, Sub + "button_info");
        world.StepFor(apart);
        Press(world, Sub + "button_talk");
        world.StepFor(0.3f);
        Assert.Empty(Cards(journal));
        // What the screen holds, not only what the journal remembers.
        var content = journal.contentsPanel!;
        var onScreen = Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Where(c => !c.IsRemoved && c.Find("Text") != null).ToList();
        Assert.Empty(onScreen);

        Press(world, Sub + "button_talk");
        world.StepFor(0.05f);
        Press(world, Sub + "button_info");
        world.StepFor(0.3f);
        Assert.Equal(new[] { Card(world, "info", 12), Card(world, "talk", 13), Card(world, "info", 30) }, Cards(journal));
        // Counting live children catches cards made twice, which the journal's own list would miss
        // if it held only the last set.
        Assert.Equal(3, Enumerable.Range(0, content.ChildCount).Select(content.GetChild).Count(c => !c.IsRemoved && c.Find("Text") != null));
    }

    [Fact]
    public void Opening_the_journal_puts_out_the_new_tip_mark_and_close_closes_it()
    {
        var world = Start();
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var mark = world.Find("button_tip")!.Find("Image")!.GetComponent<Image>()!;
        // Lit by hand, so the check below can pass only if opening the journal put it out.
        mark.Enabled = true;
        world.Find("playUI")!.SendMessage("ShowTip");
        world.StepFor(0.4f);
        Assert.False(mark.Enabled);
        Press(world, Sub + "button_close");
        Assert.Null(UiOf(world).nowPanel);
    }
}
