using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.State;

namespace Vezi.Game.Tests.State;

public class SaveTests
{
    /// <summary>A manager in the demo title scene with a known state and a player object.</summary>
    private static (World world, DataSet ds) Known(IKeyValueStore? store = null)
    {
        var (world, ds) = DemoTitle(store);
        var player = world.CreateObject("playerObj");
        player.Position = new Vector3(1.5f, 0.25f, -2.75f);
        player.Rotation = Rotations.Euler(0f, 90f, 0f);
        ds.playerObj = player;

        ds.storyLine = 2;
        ds.playTime = 3600.5f;
        ds.language = "en";
        ds.switchList = new bool[306];
        ds.switchList[1] = true;
        ds.switchList[3] = true;
        ds.switchList[305] = true;
        (ds.maxHp, ds.hp, ds.maxMp, ds.mp) = (120f, 99.5f, 40f, 0f);
        (ds.sp, ds.str, ds.def, ds.agt, ds.bless) = (11f, 12.25f, 6f, 10f, 34f);
        (ds.animalDef, ds.animalSpeed) = (1.5f, 6f);
        ds.myItemList = new() { "herb+5", "tent" };
        ds.fastItemList = new() { "herb" };
        ds.makingList = new();
        ds.magicPower = new() { 45f, 13.2f, 0f };
        ds.oriMagicPower = new[] { 30f, 12f, 0f };
        ds.magicProp = new() { 1, 3, 5 };
        ds.needMPforMagic = new() { 8, 2, 0 };
        ds.magicTargetRange = new() { 0, 1, 0 };
        ds.magicSlot = new() { "m#innc3f+0,m#midc4k+0,", ",,", ",," };
        ds.magicList = new() { "m#innc3f+0", "m#midc4k+0" };
        ds.nowHome = false;
        ds.animalList = new() { "grayWolf-pat" };
        ds.nowAnimalName = "grayWolf-pat";
        ds.ridingMode = true;
        ds.walkSpeed = 3.5f;
        (ds.swimOK, ds.swimmingMode, ds.eventTouching) = (true, false, false);
        ds.nowHomeLocation = "VeziHouse_ice";
        ds.tresureBoxList = new() { "PrologueScene_foresttreasure_1" };
        ds.warpList = new() { "Castle_aramute_room" };
        (ds.worldTime, ds.nightMode) = (270.5f, true);
        ds.tipList = new() { "quest,30", "info,12" };
        ds.enemyListForInfo = new() { "badRabit", "grayWolf" };
        ds.gold = 1234;
        ds.regenList = new() { "EventFiles/event_12-315+57" };
        ds.historyTime = 56;
        ds.addedAttackTime = 2;
        ds.weapon = "moonWand3";
        ds.weaponStrEffect = 1.2f;
        ds.playerObjName = "vezi_1";
        ds.noPlayUI = false;
        (ds.weaponSpEffect, ds.weaponMpEffect, ds.weaponNightMpEffect) = (1.1f, 0.9f, 0.5f);
        ds.ruminaid = true;
        ds.magicBookList = new() { "magicBook2" };
        ds.weaponStrBySPEffect = 0.75f;
        return (world, ds);
    }

    private static readonly string KnownSwitches =
        string.Join('$', Enumerable.Range(0, 306).Select(i => i is 1 or 3 or 305 ? "True" : "False"));

    private static readonly string[] KnownRecord =
    {
        "2", "Title", "3600.5", "en", KnownSwitches, "120", "99.5", "40", "0", "11", "12.25", "6", "10", "34",
        "1.5", "6", "herb+5$tent", "herb", "", "45$13.2$0", "30$12$0", "1$3$5", "8$2$0", "0$1$0",
        "m#innc3f+0,m#midc4k+0,$,,$,,", "m#innc3f+0$m#midc4k+0", "False", "grayWolf-pat", "grayWolf-pat", "True", "3.5",
        "True", "False", "False", "VeziHouse_ice", "PrologueScene_foresttreasure_1", "Castle_aramute_room", "270.5", "True",
        "quest,30$info,12", "badRabit$grayWolf", "1234", "EventFiles/event_12-315+57", "56", "1.5,0.25,-2.75", "90", "2",
        "moonWand3", "1.2", "vezi_1", "False", "1.1", "0.9", "0.5", "True", "magicBook2", "0.75",
    };

    private static IEnumerable<string> Numbered(IEnumerable<string> fields) => fields.Select((f, i) => i + ": " + f);

    [Fact]
    public void A_save_writes_the_57_fields_in_order_and_form()
    {
        var (world, ds) = Known();
        ds.Save(3);

        var fields = world.Store.GetString("diary_3").Split('|');
        Assert.Equal(Numbered(KnownRecord), Numbered(fields));
        Assert.Contains(world.Log.Entries, e => e.Channel == "save" && e.Text.StartsWith("saved diary_3", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loaded_record_gives_a_fresh_manager_the_same_state()
    {
        var (saved, ds) = Known();
        ds.Save(3);
        var store = new MemoryStore();
        store.SetString("diary_3", saved.Store.GetString("diary_3"));
        var (world, fresh) = DemoTitle(store);
        fresh.homeEvent = true;
        fresh.oriMagicPower = new float[5]; // a list of another length takes the stored one's

        Assert.Equal("Title", fresh.SetLoadedFile(3));
        Assert.Equal(("1.5,0.25,-2.75", "1.5,0.25,-2.75", "90", false), (fresh.iniStartPos, fresh.savedPosition, fresh.iniStartAngle, fresh.homeEvent));
        var player = world.CreateObject("playerObj");
        player.Position = new Vector3(1.5f, 0.25f, -2.75f);
        player.Rotation = Rotations.Euler(0f, 90f, 0f);
        fresh.playerObj = player;
        fresh.Save(4);
        Assert.Equal(Numbered(KnownRecord), Numbered(world.Store.GetString("diary_4").Split('|')));
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void A_53_field_record_loads_and_leaves_the_later_four_fields_as_they_were()
    {
        var store = new MemoryStore();
        store.SetString("diary_5", string.Join('|', KnownRecord.Take(53)));
        var (world, ds) = DemoTitle(store);
        ds.weaponNightMpEffect = 0.25f;
        ds.ruminaid = false;
        ds.magicBookList = new() { "magicBook5" };
        ds.weaponStrBySPEffect = 2f;

        Assert.Equal("Title", ds.SetLoadedFile(5));
        Assert.Equal(("moonWand3", 0.9f, 1234), (ds.weapon, ds.weaponMpEffect, ds.gold));
        Assert.Equal((0.25f, false, 2f), (ds.weaponNightMpEffect, ds.ruminaid, ds.weaponStrBySPEffect));
        Assert.Equal(new[] { "magicBook5" }, ds.magicBookList);
        Assert.Empty(Warnings(world));
    }

    [Theory]
    [InlineData(300, 306, 306)]
    [InlineData(310, 306, 310)]
    public void A_stored_switch_list_fills_the_front_and_never_shrinks_the_configured_one(int stored, int configured, int expected)
    {
        var record = (string[])KnownRecord.Clone();
        record[4] = string.Join('$', Enumerable.Range(0, stored).Select(i => i == 7 ? "True" : "False"));
        var store = new MemoryStore();
        store.SetString("diary_6", string.Join('|', record));
        var (_, ds) = DemoTitle(store);
        ds.switchList = new bool[configured];
        ds.switchList[0] = true;
        ds.switchList[configured - 1] = true;

        ds.SetLoadedFile(6);
        Assert.Equal(expected, ds.switchList.Length);
        Assert.Equal(new[] { 7 }, Enumerable.Range(0, expected).Where(i => ds.switchList[i]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("none")]
    [InlineData("52 fields")]
    [InlineData("empty place")]
    [InlineData("over 256 KB")]
    public void A_slot_without_a_whole_record_loads_nothing(string? stored)
    {
        var store = new MemoryStore();
        var record = (string[])KnownRecord.Clone();
        if (stored == "empty place") record[1] = "";
        if (stored == "over 256 KB") record[16] = new string('a', DataSet.MaxRecordLength);
        if (stored == "52 fields") store.SetString("diary_7", string.Join('|', KnownRecord.Take(52)));
        else if (stored is "empty place" or "over 256 KB") store.SetString("diary_7", string.Join('|', record));
        else if (stored != null) store.SetString("diary_7", stored);
        var (world, ds) = DemoTitle(store);
        ds.playerObj = world.CreateObject("playerObj");
        ds.homeEvent = true;
        ds.Save(8);
        var before = world.Store.GetString("diary_8");

        Assert.Equal("", ds.SetLoadedFile(7));
        Assert.True(ds.homeEvent);
        ds.Save(8);
        Assert.Equal(before, world.Store.GetString("diary_8"));
        Assert.Contains(Warnings(world), w => w.StartsWith("load of diary_7", StringComparison.Ordinal));
    }

    [Fact]
    public void A_record_naming_things_outside_the_pack_loads_and_the_engine_refuses_them()
    {
        var record = (string[])KnownRecord.Clone();
        record[1] = "../../outside";
        record[49] = "../../secret";
        var store = new MemoryStore();
        store.SetString("diary_9", string.Join('|', record));
        var (world, ds) = DemoTitle(store);

        // A scene outside the build is refused by the load itself: nothing of the record is taken.
        var before = ds.playerObjName;
        Assert.Equal("", ds.SetLoadedFile(9));
        Assert.Equal(before, ds.playerObjName);
        Assert.Contains(Warnings(world), w => w.Contains("scene '../../outside'", StringComparison.Ordinal) && w.Contains("nothing is loaded", StringComparison.Ordinal));
        Assert.False(world.Scenes.Load("../../outside"));

        // With a scene of the build the record loads, and the engine refuses the template name that leaves the pack.
        record[1] = "PrologueScene_forest";
        store.SetString("diary_9", string.Join('|', record));
        Assert.Equal(("PrologueScene_forest", "../../secret"), (ds.SetLoadedFile(9), ds.playerObjName));
        Assert.Null(world.Resources.Load<Template>("Character/" + ds.playerObjName));
        world.StepFrames();

        Assert.Equal("Title", world.Scenes.CurrentName);
        Assert.Contains(Warnings(world), w => w.Contains("scene '../../outside'", StringComparison.Ordinal) && w.Contains("refused", StringComparison.Ordinal));
        Assert.Contains(Warnings(world), w => w.Contains("Character/../../secret", StringComparison.Ordinal) && w.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, false, true, 1000, true)]
    [InlineData(true, true, false, 1000, false)]
    [InlineData(true, true, false, 2, true)]
    [InlineData(false, false, false, 2, false)]
    public void Saves_need_a_player_and_the_continue_slot_refuses_while_saving_is_blocked(bool player, bool blockSave, bool tenting, int slot, bool stored)
    {
        var (world, ds) = DemoTitle();
        if (player) ds.playerObj = world.CreateObject("playerObj");
        (ds.blockSave, ds.tenting) = (blockSave, tenting);
        ds.Save(slot);
        Assert.Equal(stored, world.Store.HasKey("diary_" + slot));
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void A_tent_save_without_the_tent_object_stores_nothing_and_says_why()
    {
        var (world, ds) = DemoTitle();
        ds.tenting = true;
        ds.Save(1000);
        Assert.False(world.Store.HasKey("diary_1000"));
        Assert.Contains(Warnings(world), w => w.StartsWith("save to slot 1000: there is neither a player object nor \"vezi_tenting\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "Saved on diary page 1.")]
    [InlineData(29, "Saved on diary page 30.")]
    [InlineData(1000, null)]
    public void A_diary_page_save_tells_the_page_number_and_the_continue_slot_says_nothing(int slot, string? notice)
    {
        var (world, ds) = Known();
        ds.Save(slot);
        var shown = world.Log.Entries.Where(e => e.Text.StartsWith("show panel_infoTextWindow2", StringComparison.Ordinal)).Select(e => e.Text);
        Assert.Equal(notice == null ? Array.Empty<string>() : new[] { "show panel_infoTextWindow2: " + notice }, shown);
    }

    [Fact]
    public void The_continue_slot_is_written_in_the_tent_while_saving_is_blocked_and_the_tent_stands_for_the_player()
    {
        var (world, ds) = DemoTitle();
        var tent = world.CreateObject("vezi_tenting");
        tent.Position = new Vector3(4f, 0f, 8.5f);
        tent.Rotation = Rotations.Euler(0f, 270f, 0f);
        (ds.blockSave, ds.tenting) = (true, true);
        ds.Save(1000);

        var fields = world.Store.GetString("diary_1000").Split('|');
        Assert.Equal(("4,0,8.5", "270"), (fields[44], fields[45]));
        // The tent stands in for the record only: it does not become her.
        Assert.Null(ds.playerObj);
    }

    [Theory]
    [InlineData("0|Forest|2|3|4|5|6|7|8|9|10", "", "Title")] // untitled page: nothing to keep
    [InlineData("0|Cave,Forest|2|3|4|5|6|7|8|9|10", "", "Title,Forest")]
    [InlineData("0|Cave,Forest|2|3|4|5|6|7|8|9|10", "Lake", "Title,Lake")]
    [InlineData("0|Cave,Forest|2|3|4|5|6|7|8|9", "", "Title")] // ten fields do not pass the title on
    [InlineData("0|,Forest|2|3|4|5|6|7|8|9|10", "", "Title,Forest")]
    [InlineData("none", "", "Title")]
    public void An_untitled_save_keeps_the_page_title(string old, string title, string place)
    {
        var store = new MemoryStore();
        store.SetString("diary_3", old);
        var (world, ds) = Known(store);
        ds.instDiaryTitle = title;
        ds.Save(3);
        // The whole record: a title taken from the old record brings nothing else of it along.
        var expected = (string[])KnownRecord.Clone();
        expected[1] = place;
        Assert.Equal(Numbered(expected), Numbered(world.Store.GetString("diary_3").Split('|')));
    }

    [Fact]
    public void Empty_and_lone_dollar_list_fields_load_as_empty_and_as_two_empty_entries()
    {
        var record = (string[])KnownRecord.Clone();
        record[16] = "";
        record[17] = "$";
        record[19] = "";
        record[20] = "";
        var store = new MemoryStore();
        store.SetString("diary_2", string.Join('|', record));
        var (_, ds) = DemoTitle(store);
        (ds.magicPower, ds.oriMagicPower) = (new() { 1f }, new[] { 1f, 2f });
        ds.SetLoadedFile(2);

        Assert.Empty(ds.myItemList);
        Assert.Equal(new[] { "", "" }, ds.fastItemList);
        Assert.Empty(ds.magicPower);
        Assert.Empty(ds.oriMagicPower);
    }

    [Fact]
    public void Loading_a_record_of_another_language_keeps_the_name_tables_and_the_stored_language()
    {
        var store = new MemoryStore();
        store.SetString("languageOption", "kr");
        store.SetString("diary_1", string.Join('|', KnownRecord)); // saved in "en"
        var (_, ds) = DemoTitle(store);
        var herbName = ds.itemNameInfo[4].name;
        ds.SetLoadedFile(1);

        Assert.Equal("en", ds.language);
        Assert.Equal("kr", store.GetString("language"));
        Assert.Equal("약초", herbName);
        Assert.Equal(herbName, ds.itemNameInfo[4].name);
    }

    // A record is taken whole or not at all: one field that does not read refuses it, so no load mixes two games.
    [Theory]
    [InlineData(41, "lots")]
    [InlineData(4, "True$yes$False")]
    [InlineData(4, "long")]
    [InlineData(19, "45$lots$0")]
    [InlineData(20, "30$$0")]
    [InlineData(21, "1$3.5$5")]
    public void A_record_with_a_field_that_does_not_read_is_refused_whole_with_one_short_warning(int field, string stored)
    {
        var bad = (string[])KnownRecord.Clone();
        // A long field of bad entries: one warning that quotes only its start.
        bad[field] = stored == "long" ? string.Concat(Enumerable.Repeat("yes$", 50_000)) : stored;
        var store = new MemoryStore();
        store.SetString("diary_1", string.Join('|', KnownRecord));
        store.SetString("diary_2", string.Join('|', bad));
        var (world, ds) = DemoTitle(store);
        ds.playerObj = world.CreateObject("playerObj");
        ds.SetLoadedFile(1);
        ds.gold = 5;

        Assert.False(ds.IsLoadable(2));
        Assert.Equal("", ds.SetLoadedFile(2));
        Assert.Equal((5, KnownRecord[43]), (ds.gold, Num.Text(ds.historyTime)));
        ds.gold = int.Parse(KnownRecord[41], System.Globalization.CultureInfo.InvariantCulture);
        ds.Save(4);
        Assert.Equal(KnownRecord[field], world.Store.GetString("diary_4").Split('|')[field]);
        var warning = Assert.Single(Warnings(world));
        Assert.StartsWith($"load of diary_2: field {field} '", warning, StringComparison.Ordinal);
        Assert.EndsWith("; nothing is loaded", warning, StringComparison.Ordinal);
        Assert.True(warning.Length < 200, warning);
    }

    // Her placement is the next entry's start point: a position that is not three numbers, or a facing that is not
    // one, refuses the record whole as any other field does, rather than setting her down at an object of that
    // name, the start point or the origin.
    [Theory]
    [InlineData(44, "1,2")]
    [InlineData(44, "1,2,3,4")]
    [InlineData(44, "1,,3")]
    [InlineData(44, "startPoint")]
    [InlineData(44, "")]
    [InlineData(44, "NaN,0,0")]
    [InlineData(45, "north")]
    [InlineData(45, "")]
    [InlineData(45, "Infinity")]
    public void A_record_whose_position_or_facing_does_not_read_is_refused_whole(int field, string stored)
    {
        var bad = (string[])KnownRecord.Clone();
        bad[field] = stored;
        var store = new MemoryStore();
        store.SetString("diary_2", string.Join('|', bad));
        var (world, ds) = DemoTitle(store);
        ds.iniStartPos = ds.iniStartAngle = "";

        Assert.False(ds.IsLoadable(2));
        Assert.Equal("", ds.SetLoadedFile(2));
        Assert.Equal(("", ""), (ds.iniStartPos, ds.iniStartAngle));
        Assert.StartsWith($"load of diary_2: field {field} '", Assert.Single(Warnings(world)), StringComparison.Ordinal);
    }

    // What a damaged page of the store gives back: a field of NULs where a long one was, read by a load and by the
    // diary's question whether the page opens here.
    [Theory]
    [InlineData(1, @"\u0000 ×1741")]
    [InlineData(4, @"\u0000 ×1741")]
    [InlineData(41, @"12\u0000 ×3\u0007x")]
    public void A_warning_quotes_a_damaged_field_short_and_with_no_control_character(int field, string shown)
    {
        var bad = (string[])KnownRecord.Clone();
        bad[field] = field switch { 41 => "12\0\0\0\u0007x", _ => new string('\0', 1741) };
        var store = new MemoryStore();
        store.SetString("diary_2", string.Join('|', bad));
        var (world, ds) = DemoTitle(store);
        ds.playerObj = world.CreateObject("playerObj");
        Assert.False(field == 1 && ds.IsLoadable(2));
        ds.SetLoadedFile(2);
        var warning = Assert.Single(Warnings(world));
        Assert.Contains($"'{shown}", warning, StringComparison.Ordinal);
        Assert.True(warning.Length < 200, warning);
        Assert.DoesNotContain(warning, char.IsControl);
    }

    // A continue save the store refused waits as it was taken: the next chance stores that record, never the state
    // of the moment it is stored (she may stand in an event by then); a stored continue save ends the wait, and a
    // diary page never waits.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_continue_save_waits_as_it_was_taken_until_one_is_stored(bool playerAtTheNextChance)
    {
        var store = new FaultyStore(new MemoryStore());
        var (world, ds) = Known(store);
        store.FailWrites("diary_", 2);
        Assert.False(ds.Save(3));
        Assert.False(ds.ContinuePending);
        Assert.False(ds.Save(DataSet.ContinueSlot));
        var refused = ds.BuildRecord(world.Scenes.CurrentName, ds.playerObj!);
        Assert.True(ds.ContinuePending);
        ds.playerObj!.Position = new Vector3(9f, 0f, 9f);
        ds.gold += 100;
        if (!playerAtTheNextChance) world.Destroy(ds.playerObj);
        world.StepFrames();
        ds.SavePending();
        Assert.False(ds.ContinuePending);
        Assert.Equal(refused, store.GetString("diary_1000"));
        ds.SavePending();
        Assert.Equal(2, store.Failed);
    }
}
