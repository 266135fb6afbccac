/*
 * Exercises the diary window, which saves, loads and clears the player's 30 slots. Forest enters a
 * scene and opens the window through Open; opening selects load mode or save mode, and tenting
 * marks a rest in the tent. Touching a slot button opens a question window on top, whose yes or no
 * carries out or drops the action. Tests compare the store, the captions, the window stack in
 * UiOf(world) and the numbered texts from Info. Slots count from 0 while the texts shown count
 * from 1, so slot 4 is page 5.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.TitleSide;

public class DiaryTests
{
    private const string Content = "Canvas/diaryPanel/diaryPanel_sub/Scroll View/Viewport/Content/";
    /// <summary>
    /// The question asked before a save, with the field for a title. The plain question below it
    /// serves opening and clearing.
    /// </summary>
    private const string SaveQuestion = "Canvas/questionPanel_YN_diary/questionPanel_YN_diary_sub/";
    private const string Question = "Canvas/questionPanel_YN/questionPanel_YN_sub/";

    /// <summary>The demo forest entered directly, with the diary window opened by code in the given mode.</summary>
    private static (World world, DiaryPanel diary) Forest(bool opening, IKeyValueStore? store = null, string language = "en", bool tenting = false)
    {
        // The scene is entered without the title, so the diary opens over a running field.
        var world = Start(store: store, language: language);
        world.Enter("PrologueScene_forest");
        return (world, Open(world, opening, tenting));
    }

    private static DiaryPanel Open(World world, bool opening, bool tenting = false)
    {
        var ui = UiOf(world);
        ui.CreateWindow("diaryPanel");
        var diary = ui.nowPanel!.GetComponent<DiaryPanel>()!;
        // The mode must be set before time is stepped, because the list is built in the first
        // frames and its buttons depend on it. The 0.4 s also let the window finish opening, so
        // that it answers presses.
        diary.opening = opening;
        diary.tenting = tenting;
        world.StepFor(0.4f);
        return diary;
    }

    /// <summary>
    /// The slot number is part of the object's name, and the name stays the same after the list is
    /// rebuilt.
    /// </summary>
    private static SceneObject Button(World world, int slot) => world.Ui.FindPath(Content + "diaryButton_" + slot)!;

    private static string Caption(World world, int slot) => Button(world, slot).Find("Text")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Fractions of a second are dropped, not rounded: 3725.9 is 1 h, 2 min and 5 s, and 59.99
    /// stays at 59. Hours do not roll over into days, so 360000 s show as 100.
    /// </summary>
    [Theory]
    [InlineData(3725.9f, "01:02:05")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(0f, "00:00:00")]
    [InlineData(36610f, "10:10:10")]
    public void Play_time_shows_hours_minutes_and_seconds_of_at_least_two_digits(float seconds, string shown) =>
        Assert.Equal(shown, DiaryPanel.PlayTime(seconds));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Thirty_slots_stand_150_apart_from_2175_and_only_save_mode_has_clear_buttons(bool opening)
    {
        var (world, diary) = Forest(opening);
        var content = world.Ui.FindPath(Content.TrimEnd('/'))!.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(680, 4600), new Vector2(-343, 291)), (content.sizeDelta, content.anchoredPosition));
        Assert.Equal(30, diary.buttonList.Count);
        for (int c = 0; c < 30; c++)
        {
            var button = Button(world, c);
            // Slot 0 stands at 2175 and slot 29 at 2175 - 4350 = -2175, so the column is centred
            // on its content.
            Assert.Equal(new Vector2(0, 2175 - 150 * c), button.GetComponent<RectTransform>()!.anchoredPosition);
            Assert.Equal(Num.Text(c + 1), button.Find("numText")!.GetComponent<Text>()!.text);
            Assert.Equal(!opening, button.Find("clearDiary") != null);
        }
        Assert.Equal(Info(world, opening ? 161 : 163), world.Ui.FindPath("Canvas/diaryPanel/diaryPanel_sub/TitleText")!.GetComponent<Text>()!.text);
        Assert.Empty(Warnings(world));
    }

    /// <summary>What a slot holds, whether the list shows it as a page, and whether a load opens it here.</summary>
    public static TheoryData<string?, bool, bool> Slots => new()
    {
        { null, false, false }, { "none", false, false }, { "0|PrologueScene_forest|5", false, false }, { "", false, false }, { Record(), true, true },
        { Record(place: ""), false, false }, { Record(place: "PrologueScene_forest," + new string('x', DataSet.MaxRecordLength)), false, false },
        // A page in a scene this build lacks: kept in its slot and listed as it is, never opened here.
        { Record(place: "Castle_elsewhere,Old"), true, false },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void Only_a_record_a_load_restores_is_listed_and_an_empty_slot_answers_170_in_load_mode(string? stored, bool listed, bool opens)
    {
        // Null in the row means the key is never written, unlike the row with an empty string;
        // both must list as empty.
        var store = new MemoryStore();
        if (stored != null) Slot(store, 4, stored);
        var (world, _) = Forest(opening: true, store);
        var basic = Button(world, 4).GetComponent<ButtonBasic>()!;
        Assert.Equal(listed, Caption(world, 4) != Info(world, 169));
        // A button carries the name of the function it calls. Load mode has three cases: a page
        // that opens, a page whose scene is not in this build, and an empty slot. The slot number
        // goes along in intMessage in each of them.
        Assert.Equal(opens ? ("Open", true) : listed ? ("NotOpenableHere", true) : ("NoSaveFile", false), (basic.functionName, basic.multiValues));
        Assert.Equal(4, basic.intMessage);
        Press(world, Content + "diaryButton_4");
        Assert.Equal(opens, world.Find("questionPanel_YN") != null);
        if (!listed) Assert.Equal(new[] { Info(world, 170) }, Messages(world));
        if (!listed) Assert.True(UiOf(world).infoTextTouchClose);
        // A listed page that cannot open here names its page number, slot 4 + 1 = 5, instead of
        // answering that the slot is empty.
        if (listed && !opens) Assert.Equal(new[] { Info(world, DiaryPanel.NotOpenableInfo).Replace("#num", "5") }, Messages(world));

        // A second world on the same store shows save mode, where the button calls Save whatever
        // the slot holds.
        var (save, _) = Forest(opening: false, store);
        var saving = Button(save, 4).GetComponent<ButtonBasic>()!;
        Assert.Equal(("Save", true, 4), (saving.functionName, saving.multiValues, saving.intMessage));
    }

    /// <summary>
    /// A title replaces the chapter line and is coloured; without one the story line picks the
    /// chapter. A closing tag typed in a title gets a zero-width space after its first character,
    /// so it shows as text and does not end the colour.
    /// </summary>
    [Theory]
    [InlineData("en", "PrologueScene_forest,Camp", "<color=#93fff6>[ Camp ]</color>\nPlace: Misty Forest\nPlay time: 00:01:05")]
    [InlineData("en", "PrologueScene_forest", "Chapter 1 The Whispering Forest\nPlace: Misty Forest\nPlay time: 00:01:05")]
    [InlineData("en", "1:PrologueScene_forest", "Chapter 2 Under the Moonlight\nPlace: Misty Forest\nPlay time: 00:01:05")]
    [InlineData("kr", "PrologueScene_forest", "제1장 속삭이는 숲\n장소 : 안개 숲\n플레이 시간 : 00:01:05")]
    [InlineData("en", "VeziHouse_cave,a</color>b", "<color=#93fff6>[ a<\u200B/color>b ]</color>\nPlace: Vezi's Cave House\nPlay time: 00:01:05")]
    public void A_stored_page_shows_its_title_or_chapter_its_place_and_its_play_time(string language, string place, string caption)
    {
        var store = new MemoryStore();
        int line = place.StartsWith("1:", StringComparison.Ordinal) ? 1 : 0;
        Slot(store, 0, Record(place: place[(line * 2)..], playTime: "65.5", storyLine: line));
        var (world, _) = Forest(opening: true, store, language);
        Assert.Equal(caption, Caption(world, 0));
    }

    [Theory]
    // the language the tables were read in, the language a loaded page recorded -> the caption's first line, the question
    [InlineData("en", "kr", "Chapter 1 The Whispering Forest", "Open diary page 1?")]
    [InlineData("kr", "en", "제1장 속삭이는 숲", null)]
    public void A_page_loaded_from_another_language_leaves_the_captions_and_questions_of_the_tables_in_use(string tables, string recorded, string first, string? question)
    {
        var store = new MemoryStore();
        var f = Record().Split('|');
        // Field 3 of the record is the language it was saved in.
        f[3] = recorded;
        Slot(store, 0, string.Join('|', f));
        var world = Start(store: store, language: tables);
        world.Enter("PrologueScene_forest");
        Assert.Equal("PrologueScene_forest", StateOf(world).SetLoadedFile(0));
        // Loading the page changes the state's language but not the window system's. Captions have
        // to follow the latter, whose tables are the ones in memory.
        Assert.Equal((recorded, tables), (StateOf(world).language, UiOf(world).language));

        Open(world, opening: true);
        Assert.Equal(first, Caption(world, 0).Split('\n')[0]);
        Press(world, Content + "diaryButton_0");
        var asked = world.Ui.FindPath(Question + "infoText")!.GetComponent<Text>()!.text;
        // Without an expected text the row checks just that the page number was filled in.
        if (question != null) Assert.Equal(question, asked);
        else Assert.DoesNotContain("#num", asked);
    }

    [Fact]
    public void A_typed_colour_tag_stays_inside_the_title_colour_as_typed()
    {
        var store = new MemoryStore();
        Slot(store, 0, Record(place: "PrologueScene_forest,</color>x"));
        var (world, _) = Forest(opening: true, store);
        var runs = new List<TextRun>();
        Button(world, 0).Find("Text")!.GetComponent<Text>()!.GetRuns(runs);
        // The first run is the whole title line, which proves that the typed tag did not split it.
        // Red of the title colour is hex 93, or 147 of 255.
        Assert.Equal("[ <\u200B/color>x ]", runs[0].Text);
        Assert.Equal(0x93 / 255f, runs[0].Color.R, 3);
    }

    /// <summary>
    /// Needs an open save question, since the field lives in that window.
    /// </summary>
    private static void TypeTitle(World world, string title) =>
        world.Ui.FindPath(SaveQuestion + "InputField")!.GetComponent<InputField>()!.text = title;

    /// <summary>
    /// A title may have 24 characters; the 25th gives 306. A comma, bar, brace or ampersand gives
    /// 305. The row with 25 characters and a comma expects 305, so characters are checked before
    /// length. A comma parts place from title, a bar parts the fields of a record, and a closing
    /// brace ends a piece of the cloud bundle.
    /// </summary>
    [Theory]
    [InlineData("Camp", 0, "PrologueScene_forest,Camp")]
    [InlineData("abcdefghijklmnopqrstuvwx", 0, "PrologueScene_forest,abcdefghijklmnopqrstuvwx")]
    [InlineData("abcdefghijklmnopqrstuvwxy", 306, null)]
    [InlineData("a&b", 305, null)]
    [InlineData("abcdefghijkl,nopqrstuvwxy", 305, null)]
    [InlineData("a|b", 305, null)]
    [InlineData("a}b", 305, null)]
    [InlineData("a{b", 305, null)]
    [InlineData(",ab", 305, null)]
    public void A_titled_save_stores_the_page_or_refuses_the_title_and_keeps_the_question_open(string title, int refusal, string? place)
    {
        var store = new MemoryStore();
        var (world, diary) = Forest(opening: false, store);
        Press(world, Content + "diaryButton_2");
        Assert.Equal(Info(world, 172).Replace("#num", "3"), world.Ui.FindPath(SaveQuestion + "infoText")!.GetComponent<Text>()!.text);
        world.StepFor(0.4f);
        TypeTitle(world, title);
        Press(world, SaveQuestion + "button_yes");
        if (place == null)
        {
            Assert.Equal(new[] { Info(world, refusal) }, Messages(world));
            Assert.True(UiOf(world).infoTextTouchClose);
            Assert.False(store.HasKey(DataSet.SlotKey(2)));
            // The refused title leaves the question on top of the stack, so the player can correct
            // it.
            Assert.Same(world.Find("questionPanel_YN_diary"), UiOf(world).nowPanel);
            return;
        }
        Assert.Equal(place, store.GetString(DataSet.SlotKey(2)).Split('|')[1]);
        // The typed title is held in the state only until the save is done; left there, it could
        // end up on another page.
        Assert.Equal("", StateOf(world).instDiaryTitle);
        Assert.Equal(new[] { Info(world, 173).Replace("#num", "3") }, Messages(world));
        Assert.Same(diary.Obj, UiOf(world).nowPanel);
        Assert.Equal("<color=#93fff6>[ " + title + " ]</color>", Caption(world, 2).Split('\n')[0]);
        // The list was rebuilt to show the new caption, and a rebuild sets the ratio to 1.
        Assert.Equal(1f, diary.startRatio);
        // The question leaves the stack at once, but its object is removed only after a short
        // closing time.
        world.StepFor(0.3f);
        Assert.Null(world.Find("questionPanel_YN_diary"));
    }

    /// <summary>
    /// The scene in the record changes to the one the player stands in either way. Only the title
    /// depends on the field: left empty, it keeps Forest from the old page.
    /// </summary>
    [Theory]
    [InlineData("", "PrologueScene_forest,Forest")]
    [InlineData("Camp", "PrologueScene_forest,Camp")]
    public void An_untitled_save_keeps_the_page_title_and_a_titled_one_replaces_it(string typed, string place)
    {
        var store = new MemoryStore();
        Slot(store, 0, Record(place: "VeziHouse_cave,Forest"));
        var (world, diary) = Forest(opening: false, store);
        diary.Save(0);
        world.StepFor(0.4f);
        TypeTitle(world, typed);
        diary.SaveFinal();
        Assert.Equal(place, store.GetString(DataSet.SlotKey(0)).Split('|')[1]);
    }

    [Fact]
    public void Korean_question_texts_lose_every_n()
    {
        var store = new MemoryStore();
        Slot(store, 0, Record());
        var (world, diary) = Forest(opening: true, store, "kr");
        var ui = UiOf(world);
        // Replaces the text of number 179 with one that has an n of its own. The n comes out as a
        // blank, giving two blanks in a row. The number has to go in first, because replacing the
        // n earlier would break up #num.
        ui.infoTextList[ui.infoTextIdList.IndexOf("179")] = "#num n번";
        diary.Open(0);
        Assert.Equal("1  번", world.Ui.FindPath(Question + "infoText")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Loads from the title, where yes starts a fade of 2 s and the scene change follows it. During
    /// the fade eventOperating is true, which blocks the field.
    /// </summary>
    [Fact]
    public void Loading_a_page_fades_locks_the_field_and_enters_its_scene_2_s_later()
    {
        var store = new MemoryStore();
        Slot(store, 6, Record(place: "VeziHouse_cave,Home", playTime: "99"));
        var (world, title) = OpenTitle(store);
        title.OpenDiary();
        world.StepFor(0.4f);
        var window = UiOf(world).nowPanel!;
        Press(world, Content + "diaryButton_6");
        world.StepFor(0.4f);
        Press(world, Question + "button_yes");
        var eo = UiOf(world).eventOperator!;
        Assert.True(eo.eventOperating);
        Assert.Contains("fade to 0,0,0,1 over 2 s", Shown(world, "ui"));
        Assert.Contains("close questionPanel_YN", Shown(world, "window"));
        Assert.Equal("", StateOf(world).nowBGMname);
        Assert.Equal("panel_normalClose_sub", window.Find("diaryPanel_sub")!.GetComponent<Animator>()!.GetCurrentStateInfo().name);
        world.StepFor(1.9f);
        Assert.False(window.IsRemoved);
        // The diary plays its closing animation but stays on the stack for the whole fade. It goes
        // with the scene change, so a load that fails can still hand it back.
        Assert.Contains(window, UiOf(world).panelList);
        Assert.Equal("VeziHouse_cave", NextScene(world, 0.3f));
        var ds = StateOf(world);
        // The page's play time is taken over, the title mode ends and the field is free again.
        Assert.Equal((99f, false, false), (ds.playTime, ds.titleMode, eo.eventOperating));
        Assert.DoesNotContain(UiOf(world).panelList, p => !p.IsRemoved && p.Name == "diaryPanel");
    }

    // A page loaded in a house is the continue point once she stands there, as a field is at its entry: Continue
    // resumes the game she loaded, not the one whose continue record was stored before.
    [Fact]
    public void A_page_loaded_in_a_house_becomes_the_continue_record_once_she_stands_there()
    {
        var store = new MemoryStore();
        Slot(store, 6, Record(place: "VeziHouse_cave,Home", playTime: "99"));
        // An older game with 12 s stands in the continue slot. After the load its place and play
        // time must be those of the loaded page, 99 s.
        Slot(store, DataSet.ContinueSlot, Record(place: "PrologueScene_forest", playTime: "12"));
        var (world, title) = OpenTitle(store);
        title.OpenDiary();
        world.StepFor(0.4f);
        Press(world, Content + "diaryButton_6");
        world.StepFor(0.4f);
        Press(world, Question + "button_yes");
        Assert.Equal("VeziHouse_cave", NextScene(world));
        // The record is written after the scene has started, so the test waits a little before it
        // reads the slot.
        world.StepFor(0.5f);
        var stored = store.GetString(DataSet.SlotKey(DataSet.ContinueSlot)).Split('|');
        Assert.Equal(("VeziHouse_cave", "99"), (stored[1], stored[2]));
    }

    /// <summary>
    /// The first list is built while the window body has its opening scale, here set to 0.5, and
    /// takes that scale as startRatio. Clearing a slot rebuilds the list with ratio 1, so a button
    /// then measures twice its first size.
    /// </summary>
    [Fact]
    public void The_first_list_takes_the_body_scale_and_rebuilds_use_scale_1_and_the_close_button_closes()
    {
        var store = new MemoryStore();
        var world = Start(store: store);
        world.Enter("PrologueScene_forest");
        var ui = UiOf(world);
        ui.CreateWindow("diaryPanel");
        var window = ui.nowPanel!;
        // Set before any time passes, because the first build reads it.
        window.Find("diaryPanel_sub")!.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var diary = window.GetComponent<DiaryPanel>()!;
        diary.opening = false;
        world.StepFor(0.4f);
        Assert.Equal(0.5f, diary.startRatio);
        float first = Button(world, 0).LossyScale.X;
        diary.ClearDiary(0);
        // ClearDiary asks about the slot and ClearThisNum carries it out, here called in place of
        // the yes button.
        diary.ClearThisNum();
        world.StepFrames();
        Assert.Equal(1f, diary.startRatio);
        Assert.Equal(2f * first, Button(world, 0).LossyScale.X, 4);
        world.StepFor(0.4f);
        Press(world, "Canvas/diaryPanel/diaryPanel_sub/button_close");
        Assert.Null(ui.nowPanel);
    }

    /// <summary>
    /// The page is good when the player says yes and is changed before the fade ends, so the load
    /// has to read the slot again at the end of it.
    /// </summary>
    [Theory]
    [InlineData("none")]
    [InlineData("Castle_elsewhere")]
    public void A_page_that_breaks_during_the_fade_says_why_and_gives_the_diary_back(string becomes)
    {
        var store = new MemoryStore();
        Slot(store, 1, Record());
        var (world, diary) = Forest(opening: true, store);
        var state = StateOf(world);
        int switches = state.switchList.Count(on => on);
        diary.Open(1);
        diary.OpenStart();
        // The changed page has switch 5 on. Had the failed load taken any of it over, the count of
        // switches compared below would differ.
        Slot(store, 1, becomes == "none" ? "none" : Record(place: becomes, on: new[] { 5 }));
        // Longer than the 2 s fade, so the load has been tried and refused by then.
        world.StepFor(2.5f);
        Assert.Equal("PrologueScene_forest", world.Scenes.CurrentName);
        Assert.Contains(Warnings(world), w => w.StartsWith("diary load: diary_1", StringComparison.Ordinal));
        // A cleared page is empty; a page whose scene this build lacks is still there, and does not open here.
        Assert.Equal(becomes == "none" ? Info(world, 170) : Info(world, DiaryPanel.NotOpenableInfo).Replace("#num", "2"), Messages(world).Last());
        // Nothing of the page was taken, the black went, and the diary is on the stack and answers again.
        Assert.Equal(switches, state.switchList.Count(on => on));
        Assert.False(UiOf(world).eventOperator!.eventOperating);
        Assert.True(world.StepUntil(() => world.Find("blackFadePanel") == null, 1f));
        Assert.Contains(UiOf(world).panelList, w => w.Name == "diaryPanel");
        // No scene change may remain under way, or later loads could be held up.
        Assert.Equal("", SceneRoads.UnderWay(world));
    }

    /// <summary>
    /// Three presses come without any time between them. The first opens the question about
    /// clearing slot 3, and the other two must do nothing.
    /// </summary>
    [Fact]
    public void Touches_while_a_question_is_open_open_no_second_one()
    {
        var store = new MemoryStore();
        Slot(store, 3, Record());
        var (world, _) = Forest(opening: false, store);
        Press(world, Content + "diaryButton_3/clearDiary");
        Press(world, Content + "diaryButton_3/clearDiary");
        Press(world, Content + "diaryButton_2");
        world.StepFor(0.4f);
        // Two windows: the diary and a single question. Its text is about page 4, so it belongs to
        // the first press.
        Assert.Equal(2, UiOf(world).panelList.Count);
        Assert.Equal(Info(world, 171).Replace("#num", "4"), world.Ui.FindPath(Question + "infoText")!.GetComponent<Text>()!.text);
        // Once it is answered, the next touch asks again.
        Press(world, Question + "button_no");
        world.StepFor(0.4f);
        Press(world, Content + "diaryButton_2");
        Assert.Equal(Info(world, 172).Replace("#num", "3"), world.Ui.FindPath(SaveQuestion + "infoText")!.GetComponent<Text>()!.text);
        Assert.Equal(2, UiOf(world).panelList.Count);
    }

    /// <summary>
    /// Clearing writes the word none and keeps the key. The yes here must not be taken for the end
    /// of a rest, although the window was opened from the tent.
    /// </summary>
    [Fact]
    public void Clearing_writes_none_and_lists_the_slot_empty_without_ending_a_tent_rest()
    {
        var store = new MemoryStore();
        Slot(store, 3, Record());
        var (world, diary) = Forest(opening: false, store, tenting: true);
        // The rest is marked both on the window and in the state; the state's flag tells whether
        // it goes on.
        StateOf(world).tenting = true;
        Press(world, Content + "diaryButton_3/clearDiary");
        Assert.Equal(Info(world, 171).Replace("#num", "4"), world.Ui.FindPath(Question + "infoText")!.GetComponent<Text>()!.text);
        world.StepFor(0.4f);
        Press(world, Question + "button_yes");
        Assert.Equal("none", store.GetString(DataSet.SlotKey(3)));
        Assert.Equal(Info(world, 169), Caption(world, 3));
        Assert.True(StateOf(world).tenting);
        // Ending a rest reloads the scene after about 1 s. Waiting 1.5 s and finding the same
        // diary on top shows that no reload was started.
        world.StepFor(1.5f);
        Assert.Same(diary.Obj, UiOf(world).nowPanel);
    }

    // A page saved in a scene this build lacks is kept for a build that has it: save mode shows it as the page it is
    // and asks before writing over it; load mode alone refuses it.
    [Fact]
    public void A_page_this_build_cannot_open_is_listed_with_its_caption_in_save_mode_and_asked_before_it_is_written_over()
    {
        var store = new MemoryStore();
        Slot(store, 5, Record(place: "VeziHouse_cave,Old", playTime: "65.5"));
        var world = Start(store: store);
        // Refusing the load stands for a build without this scene. It is set before the diary
        // opens, because the list looks at it when it is built.
        world.Scenes.RefuseLoads = s => s == "VeziHouse_cave";
        world.Enter("PrologueScene_forest");
        var diary = Open(world, opening: false);
        Assert.Equal("<color=#93fff6>[ Old ]</color>\nPlace: Vezi's Cave House\nPlay time: 00:01:05", Caption(world, 5));
        Press(world, Content + "diaryButton_5");
        Assert.Equal(Info(world, 172).Replace("#num", "6"), world.Ui.FindPath(SaveQuestion + "infoText")!.GetComponent<Text>()!.text);
        Press(world, SaveQuestion + "button_no");
        // Answering no leaves the stored page untouched.
        Assert.Equal("VeziHouse_cave,Old", store.GetString(DataSet.SlotKey(5)).Split('|')[1]);
        world.StepFor(0.4f);
        diary.Save(5);
        world.StepFor(0.4f);
        diary.SaveFinal();
        // Saving over it with an empty title field replaces the scene but keeps the title Old.
        Assert.Equal("PrologueScene_forest,Old", store.GetString(DataSet.SlotKey(5)).Split('|')[1]);

        Slot(store, 6, Record(place: "VeziHouse_cave"));
        // The list shows the slots as they were when it was built, so the window is closed and
        // opened again after slot 6 is written.
        UiOf(world).CloseWindow(UiOf(world).nowPanel);
        world.StepFor(0.5f);
        Open(world, opening: true);
        Assert.StartsWith("Chapter 1 The Whispering Forest\nPlace: Vezi's Cave House", Caption(world, 6), StringComparison.Ordinal);
        Press(world, Content + "diaryButton_6");
        // Load mode answers with a message and opens no question, so there is no yes that could
        // start a fade.
        Assert.Null(world.Find("questionPanel_YN"));
        Assert.Equal(Info(world, DiaryPanel.NotOpenableInfo).Replace("#num", "7"), Messages(world)[^1]);
        Assert.Empty(Warnings(world));
    }

    /// <summary>
    /// Resting in the tent ends with the save question. Saying no clears the state's flag at once,
    /// reloads the same scene about 1 s later and stores nothing in the slot.
    /// </summary>
    [Fact]
    public void In_the_tent_rest_no_to_the_save_question_ends_the_rest_and_the_scene_reloads_unsaved()
    {
        var store = new MemoryStore();
        var (world, diary) = Forest(opening: false, store, tenting: true);
        StateOf(world).tenting = true;
        Press(world, Content + "diaryButton_0");
        world.StepFor(0.4f);
        // Taken just before the press, so that the range below measures the delay from the answer
        // to the reload.
        float answered = world.Time.time;
        Press(world, SaveQuestion + "button_no");
        Assert.False(StateOf(world).tenting);
        Assert.Equal("PrologueScene_forest", NextScene(world, 1.5f));
        Assert.False(store.HasKey(DataSet.SlotKey(0)));
        Assert.InRange(world.Time.time - answered, 0.99f, 1.05f);
    }
}
