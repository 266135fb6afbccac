/*
 * Drives the game over a FaultyStore that refuses a set number of writes to one key, then checks
 * the log, the store and the scene for what survived. FailWrites decides by its place in a test
 * which save is hit, so it comes after whatever setup has to be stored and before the step under
 * test. Refusals and NothingThrew read the same warning log, one to count refused writes, the
 * other to rule out exceptions reported there. The closing test needs no refusal and uses a plain
 * MemoryStore to look at the place kept in the continue slot.
 */
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Tests.Events;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.State;

/// <summary>A store whose disk fills: each write it refuses is one warning, and the game goes on as far as it would have.</summary>
public class StoreFailureTests
{
    /// <summary>
    /// Ends in a slash because the tests append the button name, and for a child its path as well,
    /// as in "diaryButton_3/clearDiary".
    /// </summary>
    private const string DiaryContent = "Canvas/diaryPanel/diaryPanel_sub/Scroll View/Viewport/Content/";
    private const string SaveQuestion = "Canvas/questionPanel_YN_diary/questionPanel_YN_diary_sub/";
    private static readonly string ContinueKey = DataSet.SlotKey(DataSet.ContinueSlot);

    /// <summary>
    /// Matches on the opening words of the warning only, so the key named later in the text is free
    /// to differ and unrelated warnings do not disturb the counts.
    /// </summary>
    private static List<string> Refusals(World world) =>
        Warnings(world).Where(w => w.StartsWith("the store could not write", StringComparison.Ordinal)).ToList();

    private static void NothingThrew(World world) =>
        Assert.DoesNotContain(Warnings(world), w => w.Contains(" threw ", StringComparison.Ordinal));

    [Fact]
    public void A_continue_save_refused_during_the_scene_entry_costs_a_warning_and_the_entry_goes_on()
    {
        var store = new FaultyStore(new MemoryStore());
        var world = Start(store: store);
        // Armed after Start and before Enter, with a count of 1, so the first continue save of the
        // entry is refused and a later one can still reach the store.
        store.FailWrites(ContinueKey, 1);
        world.Enter("PrologueScene_forest");
        world.StepFor(1f);
        Assert.Equal(1, store.Failed);
        Assert.Contains("\"diary_1000\"", Assert.Single(Refusals(world)), StringComparison.Ordinal);
        NothingThrew(world);
        Assert.NotNull(world.Find("playerObj"));
        Assert.NotNull(world.Find("playUI"));
        // The entry's later save, as it leaves the state, went through.
        Assert.Equal("PrologueScene_forest", store.GetString(ContinueKey).Split('|')[1]);
    }

    [Fact]
    public void A_refused_language_write_on_the_title_leaves_the_game_state_running_with_its_tables()
    {
        var store = new FaultyStore(new MemoryStore());
        store.SetString("languageOption", "en");
        // The option is stored before this line, so only the write to "language" meets the
        // refusal. The filled tables below show that loading went on past it.
        store.FailWrites("language", 1);
        var (world, _) = OpenTitle(store, language: null);
        var ds = StateOf(world);
        Assert.Contains("\"language\"", Assert.Single(Refusals(world)), StringComparison.Ordinal);
        NothingThrew(world);
        Assert.True(ds.Enabled);
        Assert.NotEmpty(ds.itemInfo);
        Assert.NotEmpty(ds.enemyStats);
        Assert.NotEmpty(ds.itemNameInfo);
    }

    [Fact]
    public void A_refused_intro_mark_still_ends_the_intro_notice_and_the_back_key_still_asks_to_quit()
    {
        var store = new FaultyStore(new MemoryStore());
        store.FailWrites(StartPanel.EndedKey, 1);
        var (world, _) = OpenTitle(store);
        for (int press = 0; press < 3; press++)
        {
            // The button is not clickable at once, so each of the three presses first waits, for
            // up to 7 seconds, until it is interactable.
            Assert.True(world.StepUntil(() => world.Find("button_c1")?.GetComponent<Button>()?.interactable == true, 7f));
            Press(world, "Canvas/startPanel/_sub/button_c1");
        }
        Assert.True(world.StepUntil(() => world.Find("startPanel") == null, 6f));
        // Zero is what GetInt gives for a key that was never stored, which proves the refused mark
        // did not slip through by a second write.
        Assert.Equal(0, store.GetInt(StartPanel.EndedKey));
        Assert.Single(Refusals(world));
        NothingThrew(world);
        // The mark holds for the session: the back key asks whether to quit.
        world.StepFor(1f);
        world.Input.QueueBackKey();
        world.StepFor(0.2f);
        Assert.NotNull(world.Find("questionPanel_YN"));
    }

    [Theory]
    [InlineData("End")]
    [InlineData("Reset")]
    public void Refused_continue_saves_at_an_events_end_still_free_the_camera_and_set_the_points_switches(string ending)
    {
        var store = new FaultyStore(new MemoryStore());
        using var w = EventWorld.Create("h|EndEvent:" + ending, point: "\"switchOnAfterEvent\":\"5\"", store: store);
        // Ten refusals are allowed so that one end may save more than once. The checks compare
        // Failed with the number of warnings instead of fixing how many saves an end makes.
        store.FailWrites(ContinueKey, 10);
        w.WalkIn();
        w.Step(frames: 2);
        Assert.True(store.Failed > 0);
        Assert.Equal(store.Failed, Refusals(w.World).Count);
        NothingThrew(w.World);
        // Switch 5 is the one the point names in switchOnAfterEvent, so it being on shows that the
        // work due after the refused save was still done.
        Assert.True(w.Ds.switchList[5]);
        Assert.False(w.Eo.eventOperating);
        Assert.True(w.Eo.cameraTraceToPlayer);
    }

    /// <summary>
    /// Enters the forest and opens the diary panel by hand, ready for a button press. The tenting
    /// flag goes on both the game state and the panel, and opening is cleared so that the panel
    /// counts as open.
    /// </summary>
    private static (World world, FaultyStore store) ForestDiary(bool tenting)
    {
        var store = new FaultyStore(new MemoryStore());
        var world = Start(store: store);
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var ds = StateOf(world);
        if (tenting) ds.tenting = true;
        var ui = UiOf(world);
        ui.CreateWindow("diaryPanel");
        var diary = ui.nowPanel!.GetComponent<DiaryPanel>()!;
        diary.opening = false;
        diary.tenting = tenting;
        world.StepFor(0.4f);
        return (world, store);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_titled_page_tells_the_player_and_the_title_leaves_with_the_save(bool tenting)
    {
        var (world, store) = ForestDiary(tenting);
        Press(world, DiaryContent + "diaryButton_2");
        world.StepFor(0.4f);
        world.Ui.FindPath(SaveQuestion + "InputField")!.GetComponent<InputField>()!.text = "Camp";
        store.FailWrites(DataSet.SlotKey(2), 1);
        // Counted before the press so that Skip(shown) leaves only the messages this save brings.
        int shown = Messages(world).Count;
        Press(world, SaveQuestion + "button_yes");
        // Slots count from 0 and the pages shown to the player from 1, so slot 2 is reported as
        // page 3.
        Assert.Equal(new[] { Info(world, DataSet.SaveFailedInfo).Replace("#num", "3", StringComparison.Ordinal) }, Messages(world).Skip(shown));
        Assert.False(store.HasKey(DataSet.SlotKey(2)));
        Assert.Equal("", StateOf(world).instDiaryTitle);
        Assert.Contains("diary page 3 not saved", Shown(world, "title"));
        NothingThrew(world);
        // Both cases must end in a continue save for the last check: with tenting the scene change
        // brings it, without it the test saves directly. A title left over would make the place
        // "PrologueScene_forest,Camp" and fail that check.
        if (tenting)
        {
            // The rest ends as after any save: the scene comes again, and the continue slot holds no title.
            Assert.Equal("PrologueScene_forest", NextScene(world));
            world.StepFor(0.5f);
        }
        else StateOf(world).Save(DataSet.ContinueSlot);
        Assert.Equal("PrologueScene_forest", store.GetString(ContinueKey).Split('|')[1]);
    }

    [Fact]
    public void A_refused_clear_tells_the_player_and_the_page_stays_listed()
    {
        var (world, store) = ForestDiary(tenting: false);
        // The record goes into the store behind the panel's back, so ResetButton has to run before
        // the button for page 4 can show it. The refusal is armed only later, as this write must
        // succeed.
        Slot(store, 3, Record(place: "PrologueScene_forest,Camp"));
        UiOf(world).nowPanel!.GetComponent<DiaryPanel>()!.ResetButton();
        Press(world, DiaryContent + "diaryButton_3/clearDiary");
        world.StepFor(0.4f);
        store.FailWrites(DataSet.SlotKey(3), 1);
        int shown = Messages(world).Count;
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        Assert.Equal(new[] { "Diary page 4 could not be cleared." }, Messages(world).Skip(shown));
        Assert.Contains("diary page 4 not cleared", Shown(world, "title"));
        Assert.DoesNotContain("diary page 4 cleared", Shown(world, "title"));
        Assert.StartsWith("<color=#93fff6>[ Camp ]", world.Ui.FindPath(DiaryContent + "diaryButton_3/Text")!.GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.Single(Refusals(world));
        NothingThrew(world);
    }

    /// <summary>
    /// A titled place is stored as scene and title joined by a comma, here
    /// "PrologueScene_forest,Camp". Continue has to load the part before the comma, and the save
    /// made on entry must write the scene alone. The second half sets a leftover title by hand and
    /// saves again, to show that the slot drops it whatever the state holds.
    /// </summary>
    [Fact]
    public void The_continue_slot_never_keeps_a_page_title_and_Continue_loads_the_scene_of_an_old_titled_one()
    {
        var store = new MemoryStore();
        Slot(store, DataSet.ContinueSlot, Record(place: "PrologueScene_forest,Camp"));
        var (world, title) = OpenTitle(store);
        world.StepFor(0.5f);
        title.Continue();
        Assert.Equal("PrologueScene_forest", NextScene(world));
        world.StepFor(0.5f);
        Assert.Equal("PrologueScene_forest", store.GetString(ContinueKey).Split('|')[1]);
        StateOf(world).instDiaryTitle = "Left over";
        StateOf(world).Save(DataSet.ContinueSlot);
        Assert.Equal("PrologueScene_forest", store.GetString(ContinueKey).Split('|')[1]);
    }
}
