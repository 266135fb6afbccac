/*
 * Checks the lists that DataSet keeps as text entries: items as "id+count", magic as "id+serial",
 * tips as "type,number", regeneration points as "key+due time", and the "$"-joined form used for
 * records. A test takes a DataSet from a demo title world, empties the lists it needs, calls the
 * DataSet methods and compares the whole list, so the position of an entry is checked as well as
 * its text. Warnings, sounds and notices are read back from the world's log and audio events, and
 * delayed tips are driven by stepping the world's clock.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Events;
using Vezi.Game.State;

namespace Vezi.Game.Tests.State;

public class ListTests
{
    /// <summary>
    /// Clears just the item, magic and tip lists. Tests about recipes, warps, regeneration or the
    /// bestiary clear those lists themselves, since the title world may have filled them.
    /// </summary>
    private static DataSet Empty()
    {
        var (_, ds) = DemoTitle();
        ds.myItemList.Clear();
        ds.magicList.Clear();
        ds.tipList.Clear();
        return ds;
    }

    /// <summary>
    /// A new item goes to the front, while a merge changes the count where the entry stands. A
    /// count of one is written without a suffix, so "herb" and one more become "herb+2", and
    /// "herb+5" less 4 goes back to "herb".
    /// </summary>
    [Fact]
    public void The_inventory_merges_counts_and_removes_entries_by_whole_id()
    {
        var ds = Empty();
        ds.AddItem("herb", 1);
        Assert.Equal(new[] { "herb" }, ds.myItemList);
        Assert.Equal(1, ds.CountItem("herb"));
        ds.AddItem("herb", 1);
        Assert.Equal(new[] { "herb+2" }, ds.myItemList);
        ds.AddItem("herb", 3);
        Assert.Equal(new[] { "herb+5" }, ds.myItemList);
        ds.AddItem("nut", 2);
        Assert.Equal(new[] { "nut+2", "herb+5" }, ds.myItemList);
        // "he" is the beginning of "herb" but counts as 0, because ids are matched whole.
        Assert.Equal((5, 2, 0), (ds.CountItem("herb"), ds.CountItem("nut"), ds.CountItem("he")));

        // The result is the count held minus the count asked for: 5 - 4 = 1 left.
        Assert.Equal(1, ds.RemoveItem("herb", 4));
        Assert.Equal(new[] { "nut+2", "herb" }, ds.myItemList);
        Assert.Equal(0, ds.RemoveItem("herb", 1));
        Assert.Equal(new[] { "nut+2" }, ds.myItemList);
        // Asking for more than is held removes the entry and returns the shortage as a negative
        // number, 2 - 3 = -1. With no entry at all the next removal gives 0 - 2 = -2.
        Assert.Equal(-1, ds.RemoveItem("nut", 3));
        Assert.Empty(ds.myItemList);
        Assert.Equal(-2, ds.RemoveItem("nut", 2));
        Assert.Empty(ds.myItemList);
        ds.AddItem("nut", 2);
        Assert.Equal(0, ds.RemoveItem("nut", 2)); // a counted entry taken whole goes
        Assert.Empty(ds.myItemList);

        // "herbal" begins with "herb", so a prefix match would count it, or merge the new herb
        // into it, instead of adding a separate entry in front.
        ds.myItemList.Add("herbal+2");
        Assert.Equal(0, ds.CountItem("herb"));
        ds.AddItem("herb", 1);
        Assert.Equal(new[] { "herb", "herbal+2" }, ds.myItemList);
        ds.RemoveItem("herbal,1"); // the story hook's "id,count"
        Assert.Equal(new[] { "herb", "herbal" }, ds.myItemList);
        Assert.Empty(ds.World.Log.Warnings); // a plain entry is one piece without reading a count
    }

    /// <summary>
    /// The unreadable count is taken as 1, so adding 2 gives "herb+3", and the entry is in a
    /// readable form again afterwards.
    /// </summary>
    [Fact]
    public void An_entry_whose_count_does_not_read_counts_as_one_piece_with_a_warning()
    {
        var ds = Empty();
        ds.myItemList.Add("herb+many");
        Assert.Equal(1, ds.CountItem("herb"));
        ds.AddItem("herb", 2);
        Assert.Equal(new[] { "herb+3" }, ds.myItemList);
        Assert.Contains(ds.World.Log.Warnings, w => w.Text.Contains("'herb+many'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starting from "herb+5", removing 2 leaves "herb+3" and removing 4 leaves the plain "herb". A
    /// count that is missing or not a number removes nothing and warns, so a mistyped story script
    /// costs the player no items.
    /// </summary>
    [Theory]
    [InlineData("herb,2", "herb+3", false)]
    [InlineData("herb,2,spare", "herb+3", false)] // only the part after the first comma is the count
    [InlineData("herb,4", "herb", false)]
    [InlineData("herb,x", "herb+5", true)]
    [InlineData("herb", "herb+5", true)]
    public void The_story_hook_removes_by_its_id_and_count_text(string text, string left, bool warns)
    {
        var ds = Empty();
        ds.myItemList.Add("herb+5");
        ds.RemoveItem(text);

        Assert.Equal(new[] { left }, ds.myItemList);
        Assert.Equal(warns, ds.World.Log.Warnings.Any(w => w.Text.Contains("RemoveItem", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Without this rule a negative count would turn an addition into a removal, or the other way
    /// round.
    /// </summary>
    [Theory]
    [InlineData("add", 0)]
    [InlineData("add", -3)]
    [InlineData("remove", 0)]
    [InlineData("remove", -2)]
    public void A_count_below_one_changes_nothing_and_warns(string op, int count)
    {
        var ds = Empty();
        ds.myItemList.AddRange(new[] { "herb+2", "nut" });
        if (op == "add") ds.AddItem("herb", count);
        else
        {
            // A refused removal still returns what is held, 2 herbs and 1 nut, so the caller gets
            // a true remaining count.
            Assert.Equal(2, ds.RemoveItem("herb", count));
            Assert.Equal(1, ds.RemoveItem("nut", count));
        }

        Assert.Equal(new[] { "herb+2", "nut" }, ds.myItemList);
        Assert.Contains(ds.World.Log.Warnings, w => w.Text.StartsWith(op == "add" ? "AddItem" : "RemoveItem", StringComparison.Ordinal));
    }

    /// <summary>
    /// The part after the first comma selects the info text to show, here 13, and a third part is
    /// ignored. Only the id goes into the recipe list.
    /// </summary>
    [Theory]
    [InlineData("m#innc5f,13")]
    [InlineData("m#innc5f,13,spare")]
    public void A_recipe_hook_tells_its_info_text_and_learns_the_id_before_the_first_comma(string text)
    {
        var ds = Empty();
        ds.makingList.Clear();
        ds.AddMakingList(text);
        Assert.Equal(new[] { "m#innc5f" }, ds.makingList);
        Assert.Contains(ds.World.Log.Entries, e => e.Text == "show panel_infoTextWindow2: Not enough MP.");
    }

    /// <summary>
    /// New serials start one above the highest serial of the same id and are appended at the end.
    /// With "+4" present, 3 copies become +5, +6 and +7; an entry without a serial counts as below
    /// 0, so its first copy gets +0. The "+9" of another id has no influence, and a count of 0 adds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "m#innc5f+4" }, 3, new[] { "m#innc5f+4", "m#innc5f+5", "m#innc5f+6", "m#innc5f+7" })]
    [InlineData(new[] { "m#innc5f" }, 3, new[] { "m#innc5f", "m#innc5f+0", "m#innc5f+1", "m#innc5f+2" })]
    [InlineData(new[] { "m#innc3f+9", "m#innc5f+1" }, 1, new[] { "m#innc3f+9", "m#innc5f+1", "m#innc5f+2" })]
    [InlineData(new[] { "m#innc5f+1" }, 0, new[] { "m#innc5f+1" })]
    public void Magic_copies_take_serials_above_the_highest_present(string[] present, int count, string[] expected)
    {
        var ds = Empty();
        ds.magicList.AddRange(present);
        ds.AddMagic("m#innc5f", count);
        Assert.Equal(expected, ds.magicList);
        Assert.Empty(ds.World.Log.Warnings); // an entry without a serial is passed over quietly
    }

    /// <summary>
    /// One batch holds several tips joined by "&amp;". Here "tutorial,12" is stored as "info,12",
    /// which is already in the list, and "quest,30" comes twice but is added once.
    /// </summary>
    [Fact]
    public void A_tip_batch_adds_only_new_tips_in_front_and_names_its_first_tip()
    {
        var (world, ds) = DemoTitle();
        // The notice finds its button by this name, so the object has to exist before AddTip is
        // called.
        world.CreateObject("button_tip");
        ds.tipList.Add("info,12");
        ds.instString = "tutorial,12&quest,30&quest,30";
        ds.AddTip();

        Assert.Equal(new[] { "quest,30", "info,12" }, ds.tipList);
        // The batch is named after its first tip even though that tip was not new.
        Assert.Equal("info,12", ds.tipString);
        // The waiting text is emptied once handled; otherwise the next call would process the same
        // batch again.
        Assert.Equal("", ds.instString);
        Assert.Same(world.Find("button_tip"), ds.tipButton);
        Assert.Single(world.Audio.Events, e => e.Clip == "tip");

        ds.instString = "talk,239";
        ds.AddTip(); // the known button serves again
        Assert.Equal(2, world.Audio.Events.Count(e => e.Clip == "tip"));
        ds.instString = "talk,239";
        ds.AddTip(); // nothing new, no notice
        Assert.Equal(2, world.Audio.Events.Count(e => e.Clip == "tip"));
        Assert.Equal(new[] { "talk,239", "quest,30", "info,12" }, ds.tipList);
    }

    /// <summary>
    /// HoldField(true) puts the event operator in the state of a running event. The tip is still
    /// recorded, but the button is not even looked up and no sound plays.
    /// </summary>
    [Fact]
    public void Tips_that_come_while_an_event_runs_are_kept_without_a_notice()
    {
        var (world, ds) = DemoTitle();
        world.CreateObject("button_tip");
        ds.GetComponent<EventOperator>()!.HoldField(true);
        ds.instString = "quest,30";
        ds.AddTip();

        Assert.Equal(new[] { "quest,30" }, ds.tipList);
        Assert.Null(ds.tipButton);
        Assert.DoesNotContain(world.Audio.Events, e => e.Clip == "tip");
    }

    /// <summary>
    /// The second call comes at 0.5 s, while the first notice is due at 1 s. It replaces the text
    /// but does not start its own 5 s delay, so "info,12" arrives by 1.1 s and "talk,239" is lost.
    /// </summary>
    [Fact]
    public void A_delayed_tip_waits_and_a_second_one_rides_on_the_pending_notice()
    {
        var (world, ds) = DemoTitle();
        ds.tipList.Clear();
        ds.AddTipInvokeD("talk,239-1");
        world.StepFor(0.5f);
        ds.AddTipInvokeD("info,12-5"); // replaces the waiting text; the notice already pending handles it
        Assert.Empty(ds.tipList);
        world.StepFor(0.6f);

        Assert.Equal(new[] { "info,12" }, ds.tipList);
        // Nothing is left scheduled, so the second call did not add an invocation of its own.
        Assert.False(ds.IsInvoking(nameof(DataSet.AddTip)));
    }

    /// <summary>
    /// A notice that fires with no text must still clear the pending state. If it did not, later
    /// tips would only replace the waiting text and never be delivered.
    /// </summary>
    [Fact]
    public void A_delayed_tip_with_nothing_waiting_leaves_the_next_one_free_to_come()
    {
        var (world, ds) = DemoTitle();
        ds.tipList.Clear();
        ds.AddTipInvokeD("-0.5"); // no tip text before the delay
        world.StepFor(1f);
        Assert.Empty(ds.tipList);

        ds.AddTipInvokeD("talk,239-0.5");
        world.StepFor(1f);
        Assert.Equal(new[] { "talk,239" }, ds.tipList);
        ds.AddTipInvokeD("info,12-0.5"); // and the one after a delivered tip
        world.StepFor(1f);
        Assert.Equal(new[] { "info,12", "talk,239" }, ds.tipList);
    }

    /// <summary>
    /// "tutorial" shares both label and text with "info"; "QuestSuccess" takes the text of "quest"
    /// under a label of its own.
    /// </summary>
    [Theory]
    [InlineData("info,12", "[ Info ]", "Eating food restores HP.")]
    [InlineData("tutorial,12", "[ Info ]", "Eating food restores HP.")]
    [InlineData("talk,239", "[ Talk ]", "The villagers fear the cave to the north.")]
    [InlineData("quest,30", "[ Quest ]", "Defeat the boss boar of the forest.")]
    [InlineData("QuestSuccess,30", "[ Quest done ]", "Defeat the boss boar of the forest.")]
    public void A_new_tip_marks_the_tip_button_new_and_shows_its_type_and_text(string tip, string word, string text)
    {
        var world = Hosts.World(TestHost.DemoPack());
        world.Enter("Title");
        var ds = Manager(world);
        var button = world.CreateObject("button_tip");
        var clickable = button.AddComponent<Button>();
        // Starts disabled so that the checks below can show that AddTip does not enable the
        // button.
        clickable.interactable = false;
        var animator = button.AddComponent<Animator>();
        animator.controller = world.Resources.Load<AnimatorController>("UI/tipButton"); // the field HUD's own
        world.StepFrames();
        ds.tipList.Clear();

        ds.instString = tip;
        ds.AddTip();
        // Whether it answers is its HUD's, read from the journal (none here).
        Assert.False(clickable.interactable);
        Assert.Equal("tipButton_new", animator.GetCurrentStateInfo().name);
        // Reads the log anew at each call, so the same function serves before and after the second
        // tip.
        List<string> Notices() => world.Log.Entries.Select(e => e.Text).Where(t => t.StartsWith("show blackInfoWindow_rightDown: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { $"show blackInfoWindow_rightDown: {word} / {text}" }, Notices());

        // The known button serves the next one: marked new and the notice again, left as it is otherwise.
        (clickable.interactable, ds.instString) = (false, "info,13");
        // Puts the animation back to normal, so that finding "tipButton_new" again can only come
        // from the second AddTip.
        animator.Play("tipButton_normal");
        ds.AddTip();
        Assert.False(clickable.interactable);
        Assert.Equal("tipButton_new", animator.GetCurrentStateInfo().name);
        Assert.Equal("show blackInfoWindow_rightDown: [ Info ] / Not enough MP.", Notices()[^1]);
        Assert.Equal(2, Notices().Count);
    }

    /// <summary>
    /// Each case looks shortly before and shortly after the delay, for example at 0.9 s and 1.1 s
    /// for a delay of 1, so a tip that comes too early fails as surely as one that comes too late.
    /// </summary>
    [Theory]
    [InlineData("talk,239-1", 0.9f, 1.1f)]
    [InlineData("talk,239-1-5", 0.9f, 1.1f)] // the delay is the part between the first and second "-"
    [InlineData("talk,239-0.5", 0.4f, 0.6f)]
    public void A_delayed_tip_arrives_after_its_delay(string text, float before, float after)
    {
        var (world, ds) = DemoTitle();
        ds.tipList.Clear();
        ds.AddTipInvokeD(text);
        world.StepFor(before);
        Assert.Empty(ds.tipList);
        world.StepFor(after - before);
        Assert.Equal(new[] { "talk,239" }, ds.tipList);
    }

    /// <summary>
    /// The key is the script name with floor(100 * x) appended, without a separator. Floor rounds
    /// down, so -0.001 gives -1 and not 0. The float width matters: -3.15f is slightly below -3.15,
    /// and its product in higher precision would floor to -316, while in 32 bits it rounds to
    /// exactly -315.
    /// </summary>
    [Theory]
    [InlineData(-3.15f, "EventFiles/event_12-315")]
    [InlineData(1.2f, "EventFiles/event_12120")]
    [InlineData(12.05f, "EventFiles/event_121205")]
    [InlineData(0.999f, "EventFiles/event_1299")]
    [InlineData(-0.001f, "EventFiles/event_12-1")]
    public void Regeneration_keys_are_floor_of_100_x_in_32_bit_floats(float x, string key) =>
        Assert.Equal(key, DataSet.RegenKey("EventFiles/event_12", x));

    /// <summary>
    /// The entry stores the due time and not the delay: history time 50 plus 7 gives "+57".
    /// </summary>
    [Fact]
    public void A_regeneration_entry_keeps_its_point_away_until_its_history_time()
    {
        var ds = Empty();
        ds.regenList.Clear();
        ds.historyTime = 50;
        ds.AddRegenList("EventFiles/event_12", -3.15f, 7);
        Assert.Equal(new[] { "EventFiles/event_12-315+57" }, ds.regenList);

        ds.historyTime = 56;
        // Before the due time the answer is that time, 57, and the entry stays. Once the history
        // time reaches it, the answer is 0 and the entry is removed by the check itself.
        Assert.Equal(57f, ds.CheckRegenList("EventFiles/event_12", -3.15f));
        Assert.Single(ds.regenList);
        ds.historyTime = 57;
        Assert.Equal(0f, ds.CheckRegenList("EventFiles/event_12", -3.15f));
        Assert.Empty(ds.regenList);
    }

    [Fact]
    public void A_regeneration_entry_is_found_by_its_whole_key_not_a_part_of_it()
    {
        var ds = Empty();
        ds.regenList.Clear();
        ds.historyTime = 10;
        ds.AddRegenList("EventFiles/event_14", 12.05f, 50); // "EventFiles/event_141205+60"
        ds.regenList.Add("EventFiles/event_14500+0");

        // This key is the beginning of the stored "EventFiles/event_141205", so a search by part
        // of the text would wrongly keep this point away for the other one's time.
        Assert.Equal(0f, ds.CheckRegenList("EventFiles/event_14", 1.2f)); // key "EventFiles/event_14120"
        Assert.Equal(60f, ds.CheckRegenList("EventFiles/event_14", 12.05f));
        // Unlike the entry with due time 57 in the test above, one with due time 0 is not removed
        // by the check, though both answer 0.
        Assert.Equal(0f, ds.CheckRegenList("EventFiles/event_14", 5f)); // due 0: present, entry stays
        Assert.Equal(new[] { "EventFiles/event_141205+60", "EventFiles/event_14500+0" }, ds.regenList);
    }

    /// <summary>
    /// An empty list and a list holding one empty text both join to "", so the joined form cannot
    /// tell them apart; reading "" back gives the empty list.
    /// </summary>
    public static TheoryData<string[], string> TextLists => new()
    {
        { Array.Empty<string>(), "" },
        { new[] { "" }, "" },
        { new[] { "a" }, "a" },
        { new[] { "herb+2", "m#innc5f+0", "talk,239" }, "herb+2$m#innc5f+0$talk,239" },
    };

    [Theory]
    [MemberData(nameof(TextLists))]
    public void Text_lists_join_with_dollars(string[] list, string text)
    {
        var ds = Empty();
        Assert.Equal(text, ds.ListToString(list.ToList()));
    }

    /// <summary>
    /// Empty parts between or around the "$" signs are kept as entries, so positions survive the
    /// round trip. Only the wholly empty text gives no entries.
    /// </summary>
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("$", new[] { "", "" })]
    [InlineData("a$$b", new[] { "a", "", "b" })]
    public void Dollar_texts_parse_to_lists(string text, string[] list)
    {
        var ds = Empty();
        Assert.Equal(list, ds.ParseToStringList(text));
    }

    /// <summary>
    /// Floats are written with a point and without padding, so 12f is "12", and flags as "True" and
    /// "False". Empty text reads as an empty list rather than as a number or flag that fails to
    /// parse.
    /// </summary>
    [Fact]
    public void Number_and_flag_lists_round_trip_in_the_record_forms()
    {
        var ds = Empty();
        Assert.Equal("3.5$12$0.1$-0.25", ds.ListToString(new List<float> { 3.5f, 12f, 0.1f, -0.25f }));
        Assert.Equal("3.5$12", ds.ArrayToString(new[] { 3.5f, 12f }));
        Assert.Equal("7$-1$0", ds.ListToString(new List<int> { 7, -1, 0 }));
        Assert.Equal("True$False$False", ds.ArrayToString(new[] { true, false, false }));
        Assert.Equal("", ds.ArrayToString(Array.Empty<bool>()));
        Assert.Equal(new[] { 3.5f, 12f, 0.1f }, ds.ParseToFloatList("3.5$12$0.1"));
        Assert.Equal(new[] { 3.5f }, ds.ParseArrayToFloat("3.5"));
        Assert.Equal(new[] { 7, -1 }, ds.ParseToIntList("7$-1"));
        Assert.Equal(new[] { true, false }, ds.ParseArrayToBool("True$False"));
        Assert.Empty(ds.ParseArrayToBool(""));
        Assert.Empty(ds.ParseToIntList(""));
    }

    [Fact]
    public void Item_and_magic_lookups_answer_by_first_or_last_record_and_fall_back_to_0()
    {
        var ds = Empty();
        // "herb" appears twice with different sprites and powers, so the lookups below reveal
        // which of the two records they use.
        ds.itemInfo = new List<itemStat>
        {
            new() { id = "herb", spriteName = "herbA", power = "5" },
            new() { id = "nut", spriteName = "nut", power = "0.5" },
            new() { id = "herb", spriteName = "herbB", power = "7" },
        };
        // Names are paired with the item records by position, so the explanation at index 0 takes
        // its power from the first item.
        ds.itemNameInfo = new List<itemNameStat> { new() { explain = "Heals #power (#power)." }, new() { explain = "x" }, new() { explain = "y" } };
        ds.magicStats = new List<magicStat> { new() { ID = "m#innc3f", power = "30,1.5" }, new() { ID = "m#midc4k", power = "1.2" } };
        ds.magicNameStats = new List<magicNameStat> { new() { explain = "Power #power." }, new() { explain = "Times #power." } };

        // The image lookup takes the last matching record, "herbB", while the number lookup takes
        // the first, index 0. An unknown item also gives number 0, so a caller cannot tell it from
        // the first item by that result.
        Assert.Equal(("herbB", "", 0, 1, 0), (ds.GetItemImageNameByID("herb"), ds.GetItemImageNameByID("oak"),
            ds.GetItemNumByID("herb"), ds.GetItemNumByID("nut"), ds.GetItemNumByID("oak")));
        // The two magic lookups differ on an unknown id: GetMagicNum answers -1, GetMagicNumByID
        // answers 0.
        Assert.Equal((1, -1, 1, 0), (ds.GetMagicNum("m#midc4k"), ds.GetMagicNum("m#x"), ds.GetMagicNumByID("m#midc4k"), ds.GetMagicNumByID("m#x")));
        // Each "#power" in the text is replaced, not just the first. For magic with a list of
        // powers such as "30,1.5", the part before the comma is used.
        Assert.Equal("Heals 5 (5).", ds.GetItemExplain(0));
        Assert.Equal(("Power 30.", "Times 1.2."), (ds.GetMagicExplain(0), ds.GetMagicExplain(1)));
    }

    /// <summary>
    /// Fame is the field bless. Exactly 33 is not enough and 34 is; the second call at 34 finds the
    /// room already listed and adds no duplicate. The room's story switch is set as well.
    /// </summary>
    [Fact]
    public void The_aramute_room_needs_fame_above_33_and_comes_once()
    {
        var ds = Empty();
        ds.warpList.Clear();
        ds.bless = 33f;
        ds.AddAramuteRoom();
        Assert.Empty(ds.warpList);
        ds.bless = 34f;
        ds.AddAramuteRoom();
        ds.AddAramuteRoom();
        Assert.Equal(new[] { "Castle_aramute_room" }, ds.warpList);
        Assert.True(ds.switchList[253]);
    }

    /// <summary>
    /// Repeating an enemy leaves one bestiary entry. The pet list is not cleared here, so the check
    /// also relies on the title world starting without pets.
    /// </summary>
    [Fact]
    public void Recipes_pets_and_the_bestiary_grow_by_their_hooks()
    {
        var ds = Empty();
        ds.makingList.Clear();
        ds.enemyListForInfo.Clear();
        ds.AddMakingList("m#innc5f,301");
        ds.AddPat("grayWolf-pat");
        ds.AddEnemyInfo("grayWolf");
        ds.AddEnemyInfo("grayWolf");

        Assert.Equal(new[] { "m#innc5f" }, ds.makingList);
        Assert.Equal(new[] { "grayWolf-pat" }, ds.animalList);
        Assert.Equal(new[] { "grayWolf" }, ds.enemyListForInfo);
    }
}
