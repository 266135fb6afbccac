/*
 * Checks the title screen: its captions, the new game and Continue, the characters placed on its
 * stage, the jukebox and the menu windows. Each test fills a memory store where it needs one,
 * opens the title on it with OpenTitle, then calls the title's methods or presses its buttons and
 * steps the world's clock. Results are read from the scene objects, the shared game state and the
 * log. The stage depends on the diary slots found at opening, so those must be written before
 * OpenTitle. No world or store is shared between tests.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.TitleSide;

public class TitleMenuTests
{
    /// <summary>
    /// A missing object or Text component throws here, so a wrong path fails the test and is never
    /// taken for an empty caption.
    /// </summary>
    private static string Label(World world, string path) => world.Ui.FindPath(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void Captions_show_one_word_alone_and_two_or_more_as_first_over_second()
    {
        var (world, _) = OpenTitle();
        // "Start": one word; "Open Diary" and "Continue Journey": two.
        Assert.Equal("Start", Label(world, "Canvas/button_start/Text"));
        // The child label exists only when there is a second word to show.
        Assert.Null(world.Ui.FindPath("Canvas/button_start/Text/Text"));
        // The second word goes in the main label and the first in its child above: "Open Diary"
        // gives "Diary" below and "Open" on top.
        Assert.Equal(("Diary", "Open"), (Label(world, "Canvas/button_load/Text"), Label(world, "Canvas/button_load/Text/Text")));
        Assert.Equal(("Journey", "Continue"), (Label(world, "Canvas/button_continue/Text"), Label(world, "Canvas/button_continue/Text/Text")));
        // With two words the main label moves down by 6; a single word stays centred at zero.
        Assert.Equal(new Vector2(0, -6), world.Ui.FindPath("Canvas/button_load/Text")!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(Vector2.Zero, world.Ui.FindPath("Canvas/button_start/Text")!.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Null(world.Find("lanTitle"));
        Assert.Equal("BGM_title", StateOf(world).nowBGMname);
        // These four buttons must all send their presses to the TitleManager object itself.
        foreach (var b in new[] { "button_info", "button_gpgs", "button_option", "button_illust" })
            Assert.Same(world.Find("TitleManager"), world.Find(b)!.GetComponent<ButtonBasic>()!.targetObj);
    }

    [Fact]
    public void Captions_split_at_every_blank_so_a_doubled_or_leading_blank_makes_an_empty_word_and_a_third_word_is_not_shown()
    {
        var file = "resources/XML/infoTextXML_en.xml";
        // The caption table is changed in memory and handed to the pack in place of the file, so
        // the demo folder stays untouched.
        var table = File.ReadAllText(Path.Combine(TestHost.DemoFolder, file))
            .Replace("infoText=\"Start\"", "infoText=\" Start\"", StringComparison.Ordinal)
            .Replace("infoText=\"Open Diary\"", "infoText=\"Open  Diary\"", StringComparison.Ordinal)
            .Replace("infoText=\"Continue Journey\"", "infoText=\"Continue the Journey\"", StringComparison.Ordinal);
        var (world, _) = OpenTitle(pack: TestHost.DemoPack((file, table)));
        // " Start" splits into an empty word and "Start", so the empty one goes on top. Below,
        // "Open  Diary" gives "Open", an empty word and "Diary", and "Continue the Journey" gives
        // three words; in both the main label takes the second word and the third is dropped.
        Assert.Equal(("Start", ""), (Label(world, "Canvas/button_start/Text"), Label(world, "Canvas/button_start/Text/Text")));
        Assert.Equal(("", "Open"), (Label(world, "Canvas/button_load/Text"), Label(world, "Canvas/button_load/Text/Text")));
        Assert.Equal(("the", "Continue"), (Label(world, "Canvas/button_continue/Text"), Label(world, "Canvas/button_continue/Text/Text")));
    }

    [Fact]
    public void In_korean_start_and_continue_get_size_38_and_load_keeps_its_size()
    {
        var (world, _) = OpenTitle(language: "kr");
        // The font size and the upper limit for automatic sizing are read together, as both must
        // be 38 on the two changed buttons.
        var sizes = new[] { "button_start", "button_load", "button_continue" }
            .Select(b => world.Ui.FindPath($"Canvas/{b}/Text")!.GetComponent<Text>()!)
            .Select(t => (t.fontSize, t.resizeTextMaxSize)).ToArray();
        Assert.Equal((38, 38), sizes[0]);
        Assert.Equal((38, 38), sizes[2]);
        Assert.NotEqual(38, sizes[1].fontSize);
        Assert.NotNull(world.Find("lanTitle"));
    }

    // The title's own caption is written in Korean: the Chinese title shows none of it, as the English does not.
    [Theory]
    [InlineData("kr", true)]
    [InlineData("en", false)]
    [InlineData("cn", false)]
    public void The_title_keeps_its_own_caption_only_in_the_language_it_is_written_in(string language, bool kept)
    {
        var (world, _) = OpenTitle(language: language);
        world.StepFrames();
        // An object on its way out may still be found by name, so it counts as kept only when it
        // exists and is not being removed.
        Assert.Equal(kept, world.Find("lanTitle") is { IsRemoving: false });
    }

    /// <summary>
    /// The store has no diary key at all here, so no question about the tutorial is asked.
    /// </summary>
    [Fact]
    public void A_new_game_without_diary_keys_starts_the_tutorial_at_once()
    {
        var (world, title) = OpenTitle();
        title.NewStart();
        Assert.False(StateOf(world).titleMode);
        Assert.Null(world.Find("questionPanel_YN"));
        Assert.Contains("fade to 0,0,0,1 over 2 s", Shown(world, "ui"));
        Assert.Equal("", StateOf(world).nowBGMname);
        // Nothing may load in the first 3.4 s although the fade lasts 2 s; the scene must then
        // come within 0.3 s, which puts the change between 3.4 and 3.7 s.
        world.StepFor(3.4f);
        Assert.Equal("Title", world.Scenes.CurrentName);
        Assert.Equal(TitleManager.FirstScene, NextScene(world, 0.3f));
        // The full new game starts with 100 maximum HP, where the skipped tutorial gives 61.
        Assert.Equal(100f, StateOf(world).maxHp);
    }

    [Fact]
    public void One_cleared_slot_is_enough_to_ask_about_the_tutorial_and_yes_skips_it_into_the_house()
    {
        var store = new MemoryStore();
        // The slot holds "none", so there is no diary to read, but its key exists and that is
        // enough for the question to be asked.
        Slot(store, 7, "none");
        var (world, title) = OpenTitle(store);
        title.NewStart();
        var question = world.Find("questionPanel_YN")!;
        Assert.Equal(Info(world, 479), question.Find("questionPanel_YN_sub/infoText")!.GetComponent<Text>()!.text);
        world.StepFor(0.4f);
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        Assert.Contains(Info(world, 482), Messages(world));
        Assert.True(UiOf(world).infoTextTouchClose);
        Assert.True(title.omitTuto);
        Assert.Equal(TitleManager.SkipScene, NextScene(world, 4f));
        var ds = StateOf(world);
        Assert.Equal((61f, 61f, "vezi_0", false), (ds.maxHp, ds.hp, ds.playerObjName, ds.titleMode));
        // Switches 1 to 4 stand for the skipped part and must be on; 5 is checked as off so that
        // the skip does not set one too many.
        Assert.True(ds.switchList[1] && ds.switchList[2] && ds.switchList[3] && ds.switchList[4]);
        Assert.False(ds.switchList[5]);
    }

    [Fact]
    public void No_to_the_tutorial_question_starts_the_prologue()
    {
        var store = new MemoryStore();
        // A readable record leads to the question just as a cleared slot does.
        Slot(store, 0, Record());
        var (world, title) = OpenTitle(store);
        title.NewStart();
        world.StepFor(0.4f);
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_no");
        Assert.False(title.omitTuto);
        Assert.Equal(TitleManager.FirstScene, NextScene(world, 4f));
    }

    // Each continue slot that does not load, and what Continue says of it: no record, a record that does not read
    // (damage, not "no record"), or one of a scene this build lacks.
    public static TheoryData<string?, int> Unloadable => new()
    {
        { null, 465 }, { "none", 465 }, { "0|PrologueScene_forest|5", TitleManager.DamagedContinueInfo }, { Record(place: ""), TitleManager.DamagedContinueInfo },
        { Record(place: "PrologueScene_forest," + new string('x', DataSet.MaxRecordLength)), TitleManager.DamagedContinueInfo },
        { Record(place: "Castle_elsewhere"), TitleManager.ContinueNotHereInfo },
    };

    /// <summary>
    /// The message list must hold exactly one entry. The over-long case adds MaxRecordLength
    /// letters to the place, so the record passes the limit whatever its other fields hold, and it
    /// is reported as damaged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unloadable))]
    public void Continue_without_a_loadable_continue_slot_says_why_and_does_nothing_else(string? stored, int told)
    {
        var store = new MemoryStore();
        if (stored != null) Slot(store, DataSet.ContinueSlot, stored);
        var (world, title) = OpenTitle(store);
        title.Continue();
        Assert.Equal(new[] { Info(world, told) }, Messages(world));
        Assert.False(UiOf(world).infoTextTouchClose);
        // 2.5 s is longer than the 2 s a working Continue takes, so a load started by mistake
        // would show by now.
        world.StepFor(2.5f);
        Assert.Equal("Title", world.Scenes.CurrentName);
        Assert.True(StateOf(world).titleMode);
        Assert.False(UiOf(world).eventOperator!.eventOperating);
    }

    [Fact]
    public void Continue_fades_locks_the_field_and_loads_the_continue_slot_scene_2_s_later()
    {
        var store = new MemoryStore();
        Slot(store, DataSet.ContinueSlot, Record(place: "VeziHouse_cave", playTime: "77"));
        var (world, title) = OpenTitle(store);
        title.Continue();
        Assert.Equal(new[] { Info(world, 211) }, Messages(world));
        Assert.False(UiOf(world).infoTextTouchClose);
        Assert.Contains("fade to 0,0,0,1 over 2 s", Shown(world, "ui"));
        Assert.Equal("", StateOf(world).nowBGMname);
        Assert.True(UiOf(world).eventOperator!.eventOperating);
        // Still on the title at 1.9 s and in the house by 2.2 s, which brackets the 2 s delay.
        world.StepFor(1.9f);
        Assert.Equal("Title", world.Scenes.CurrentName);
        Assert.Equal("VeziHouse_cave", NextScene(world, 0.3f));
        var ds = StateOf(world);
        // The play time of 77 comes from the stored record, so it proves that the slot was loaded
        // and not just its scene entered.
        Assert.Equal((77f, false), (ds.playTime, ds.titleMode));
        Assert.False(UiOf(world).eventOperator!.eventOperating);
    }

    [Theory]
    [InlineData("none", 465)]
    [InlineData("Castle_elsewhere", TitleManager.ContinueNotHereInfo)]
    public void A_continue_slot_that_breaks_during_the_fade_says_why_and_gives_the_title_back(string becomes, int told)
    {
        var store = new MemoryStore();
        Slot(store, DataSet.ContinueSlot, Record());
        var (world, title) = OpenTitle(store);
        title.Continue();
        // The record was sound when Continue was called and is spoilt only now, so the failure has
        // to be found when the slot is loaded at the end of the fade.
        Slot(store, DataSet.ContinueSlot, becomes == "none" ? "none" : Record(place: becomes));
        world.StepFor(2.5f);
        Assert.Equal("Title", world.Scenes.CurrentName);
        // The current scene's name cannot tell a title that stayed from one that was loaded again.
        // The log can: the first load falls within 0.1 s, so a later one would be a reload.
        Assert.DoesNotContain(world.Log.Entries, e => e.Channel == "scene" && e.Text == "loaded Title" && e.Time > 0.1f);
        // The last message is taken because Continue already showed its own at the start of the
        // fade.
        Assert.Equal(Info(world, told), Messages(world).Last());
        Assert.True(StateOf(world).titleMode);
        Assert.False(UiOf(world).eventOperator!.eventOperating);
        // The black panel must go as well, or the title would stay hidden behind it.
        Assert.True(world.StepUntil(() => world.Find("blackFadePanel") == null, 1f));
        // The menu answers again: the continue button starts its road once more.
        Slot(store, DataSet.ContinueSlot, Record());
        // The same title object is used again, so state left over from the failed attempt would
        // show here.
        title.Continue();
        Assert.Equal("PrologueScene_forest", NextScene(world, 2.5f));
    }

    /// <summary>
    /// Switch 106 in one slot and 115 in another raise both flags, since the slots are read
    /// together. Both flags stay true, but only robin is placed, and the standing model keeps its
    /// place.
    /// </summary>
    [Fact]
    public void Robin_met_in_one_slot_keeps_the_older_heroine_of_another_slot_off_the_stage()
    {
        var store = new MemoryStore();
        Slot(store, 3, Record(on: new[] { 106 }));
        Slot(store, 5, Record(on: new[] { 115 }));
        var (world, title) = OpenTitle(store);
        Assert.True(title.robin && title.vezi_2);
        Assert.NotNull(world.Find("robin(Clone)"));
        Assert.Null(world.Find("vezi_2(Clone)"));
        Assert.NotNull(world.Find("titleVezi"));
        var robin = world.Find("robin(Clone)")!;
        Assert.Equal(world.Find("pos_robin")!.Position, robin.Position);
        Assert.Equal(1.3f, robin.LocalScale.X, 4);
        Assert.Equal("sit2", robin.GetComponent<Animator>()!.GetCurrentStateInfo().name);
    }

    [Fact]
    public void A_flag_found_in_any_slot_stays_on_and_each_friend_takes_its_place_turn_size_and_pose()
    {
        var store = new MemoryStore();
        Slot(store, 0, Record(on: new[] { 140, 200, 106, 156, 39, 107, 193, 138, 90 }));
        // The second slot lacks the switches of the first, so a scan that overwrote its flags slot
        // by slot, and did not only raise them, would lose the first slot's friends.
        Slot(store, 1, Record(on: new[] { 116 }));
        var (world, title) = OpenTitle(store);
        Assert.True(title.noor && title.alflady && title.robin && title.alfredo && title.zaredavu && title.mishel
            && title.justice && title.nuke && title.dwarf && title.original);
        // Each row gives the object, the marker it stands on, its turn in degrees, its scale and
        // its animation; null means the default "idle".
        var stage = new (string clone, string place, float yaw, float scale, string? pose)[]
        {
            ("robin(Clone)", "pos_robin", 170, 1.3f, "sit2"), ("dwarfs(Clone)", "pos_dwarf", 30, 1f, null),
            ("goldNuke(Clone)", "pos_nuke", 125, 1.3f, null), ("alflady(Clone)", "pos_alflady", 290, 1.3f, null),
            ("alfredo(Clone)", "pos_alfredo", 120, 1.3f, null), ("justice(Clone)", "pos_justice", 90, 1.3f, "justice_sitDown"),
            ("zaredavu(Clone)", "pos_zaredavu", 184, 1.3f, "sitting_1"), ("nur(Clone)", "pos_noor", 180, 1.3f, null),
            ("mishel(Clone)", "pos_mishel", 72, 1.3f, "sit"),
        };
        foreach (var (clone, place, yaw, scale, pose) in stage)
        {
            var o = world.Find(clone);
            // The name is passed as the message, so a failure says which friend is missing.
            Assert.True(o != null, clone);
            Assert.Equal(world.Find(place)!.Position, o.Position);
            Assert.Equal(yaw, o.EulerAngles.Y, 1);
            Assert.Equal(scale, o.LocalScale.X, 4);
            Assert.Equal(pose ?? "idle", o.GetComponent<Animator>()!.GetCurrentStateInfo().name);
        }
        // Zaredavu and mishel are also tilted about X: 314 and 349 degrees are the same as -46 and
        // -11.
        Assert.Equal(314f, world.Find("zaredavu(Clone)")!.EulerAngles.X, 1);
        Assert.Equal(349f, world.Find("mishel(Clone)")!.EulerAngles.X, 1);
        // The companion is only checked for presence, as its turn and pose vary with the seed when
        // justice is on the stage.
        Assert.NotNull(world.Find("blackJoe(Clone)"));
        Assert.NotNull(world.Find("titleVezi"));
    }

    /// <summary>
    /// Switch 115 with no robin: the clone takes the place of titleVezi and becomes the title's
    /// playerObj.
    /// </summary>
    [Fact]
    public void The_older_heroine_alone_replaces_the_standing_model()
    {
        var store = new MemoryStore();
        Slot(store, 5, Record(on: new[] { 115 }));
        var (world, title) = OpenTitle(store);
        Assert.Null(world.Find("titleVezi"));
        Assert.Equal("vezi_2(Clone)", title.playerObj!.Name);
        Assert.Equal(177f, title.playerObj.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData("robin")]
    [InlineData("mishel")]
    [InlineData("alfredo")]
    public void A_milestone_number_places_its_friend_only_with_a_usable_diary_slot(string milestone)
    {
        var lone = new MemoryStore();
        lone.SetInt(milestone, 1);
        // This text has only five fields and is not a usable record, so the milestone number must
        // be ignored even though it is set.
        Slot(lone, 2, "0|PrologueScene_forest|5|en|False$True");
        var none = OpenTitle(lone).title;
        Assert.False(none.robin || none.mishel || none.alfredo);

        var with = new MemoryStore();
        with.SetInt(milestone, 1);
        Slot(with, 2, Record());
        var title = OpenTitle(with).title;
        // The last arm answers for "alfredo", the only other value the theory passes.
        Assert.True(milestone switch { "robin" => title.robin, "mishel" => title.mishel, _ => title.alfredo });
    }

    /// <summary>
    /// Opens the title for 20 seeds, each with and without justice, because the companion's attack
    /// pose is left to chance. Without justice it must never attack and always faces 180 degrees.
    /// </summary>
    [Fact]
    public void The_companion_turns_on_justice_only_when_justice_is_on_the_stage()
    {
        int turned = 0;
        for (int seed = 1; seed <= 20; seed++)
        {
            foreach (var withJustice in new[] { true, false })
            {
                var store = new MemoryStore();
                Slot(store, 0, Record(on: withJustice ? new[] { 39, 193 } : new[] { 39 }));
                var (world, _) = OpenTitle(store, seed: seed);
                var joe = world.Find("blackJoe(Clone)")!;
                // The animation name is the sign that the companion has turned on justice.
                bool attacks = joe.GetComponent<Animator>()!.GetCurrentStateInfo().name == "downAttack2";
                if (!withJustice)
                {
                    Assert.False(attacks);
                    Assert.Equal(180f, joe.EulerAngles.Y, 2);
                    continue;
                }
                // The sword must be gone whenever justice is on the stage, whether or not the
                // companion attacks.
                Assert.Null(world.Find("justiceSword"));
                if (!attacks) continue;
                turned++;
                var to = world.Find("justice(Clone)")!.Position - joe.Position;
                // Height is dropped before normalising, so the expected direction lies flat. The
                // companion turns towards justice without tilting, which the zero Y of its forward
                // vector confirms.
                Assert.Equal(Vector3.Normalize(new Vector3(to.X, 0, to.Z)).X, joe.Forward.X, 3);
                Assert.Equal(0f, joe.Forward.Y, 3);
            }
        }
        // Of the 20 openings with justice at least 8 must attack and at least one must not, so
        // neither a pose that never comes nor one that always comes would pass.
        Assert.InRange(turned, 8, 19);
    }

    /// <summary>
    /// Stepping past either end comes round to the other, so with these two tunes both directions
    /// lead from one to the other. The search may also start on a line that is not music: back from
    /// "vezi" it lands on BGM_lalaque, and forward from "blackJoe" on BGM_title.
    /// </summary>
    [Theory]
    [InlineData("BGM_title", +1, "BGM_lalaque")]
    [InlineData("BGM_lalaque", +1, "BGM_title")]
    [InlineData("BGM_title", -1, "BGM_lalaque")]
    [InlineData("BGM_lalaque", -1, "BGM_title")]
    [InlineData("vezi", -1, "BGM_lalaque")]
    [InlineData("blackJoe", +1, "BGM_title")]
    public void The_jukebox_steps_through_music_lines_and_falls_back_at_their_ends(string from, int direction, string to)
    {
        var (world, title) = OpenTitle();
        title.nowBGMname = from;
        if (direction > 0) title.NextBGM(); else title.PreBGM();
        Assert.Equal(to, title.nowBGMname);
        Assert.Equal(UiOf(world).GetName(to) + Info(world, 483), title.bgmText!.text);
        // The title and the game state each hold a tune name, and a step has to change both.
        Assert.Equal(to, StateOf(world).nowBGMname);
    }

    [Fact]
    public void A_jukebox_step_with_no_matching_line_changes_nothing()
    {
        var (world, title) = OpenTitle();
        // Only the title's own name is set to the unknown tune, so the game state still says
        // BGM_title, and must go on saying it after the failed step.
        title.nowBGMname = "BGM_unknown";
        var caption = title.bgmText!.text;
        title.NextBGM();
        Assert.Equal(("BGM_unknown", caption, "BGM_title"), (title.nowBGMname, title.bgmText.text, StateOf(world).nowBGMname));
    }

    [Fact]
    public void The_sign_in_hint_shows_only_while_signed_out()
    {
        var (world, title) = OpenTitle();
        title.CheckLogin();
        Assert.Contains("show blackInfoWindow_leftDown: " + Info(world, 462), Shown(world, "window"));
        world.StepFor(1f);
        // The first hint stays in the log, so the entries are counted: the second call, a second
        // later, must add none.
        int before = Shown(world, "window").Count;
        title.CheckLogin();
        Assert.Equal(before, Shown(world, "window").Count);
    }

    [Theory]
    [InlineData("OpenDiary", "diaryPanel")]
    [InlineData("ShowIllustPanel", "illustPanel")]
    [InlineData("ShowOptionPanel", "optionPanel")]
    [InlineData("ShowGooglePanel", "googlePlayPanel")]
    [InlineData("ShowInfoPanel", "creditPanel")]
    public void The_menu_opens_its_windows_by_template_name(string method, string window)
    {
        var (world, _) = OpenTitle();
        // The method is called by its name as text, so renaming it would still compile and fail
        // only here.
        world.Find("TitleManager")!.SendMessage(method);
        // The open window carries the plain template name, without the "(Clone)" ending the stage
        // characters have.
        Assert.Equal(window, UiOf(world).nowPanel!.Name);
        world.StepFor(0.5f);
        Assert.Empty(Warnings(world));
    }
}
