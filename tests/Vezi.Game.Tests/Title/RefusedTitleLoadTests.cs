/*
 * Makes chosen scenes fail to load and checks what the game falls back to. RefuseLoads takes a
 * predicate that is true for a scene to refuse, and null lets loads through again, which several
 * tests use to show that the player can still go on. The title tests look for state changed by a
 * refused load, while the boot tests expect the language window to come back. Saved pages whose
 * place is not in this build are covered too, both when restored from a cloud bundle and when
 * opened from the diary.
 */
using System.Text;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>The title's roads into a scene the build refuses: the title stays as it was, nothing is written.</summary>
public class RefusedTitleLoadTests
{
    /// <summary>
    /// Counts the loads logged so far; comparing two counts also reveals a title that was loaded
    /// afresh, which the current scene's name would not show.
    /// </summary>
    private static int Loads(World world) => world.Log.Entries.Count(e => e.Channel == "scene" && e.Text.StartsWith("loaded ", StringComparison.Ordinal));

    [Theory]
    [InlineData(false, TitleManager.FirstScene)]
    [InlineData(true, TitleManager.SkipScene)]
    public void A_new_game_whose_first_scene_the_build_lacks_leaves_the_title_as_it_was(bool skip, string scene)
    {
        var store = new MemoryStore();
        Slot(store, 2, Record()); // a stored page: the new game asks whether to skip the prologue
        var (world, title) = OpenTitle(store);
        world.Scenes.RefuseLoads = s => s == scene;
        var state = StateOf(world);
        // Read before the attempt, so that the comparison below shows whether a refused start left
        // anything behind. Switches are compared by how many are on.
        var (hp, switches, player) = (state.maxHp, state.switchList.Count(on => on), state.playerObjName);
        int loads = Loads(world);
        title.NewStart();
        world.StepFor(0.4f);
        if (skip) title.NewStartGo2();
        else title.NewStartGo();
        // Five seconds outlast the 4 s that a permitted start is given at the end of this test, so
        // a late load would still be noticed.
        world.StepFor(5f);
        Assert.Contains(Warnings(world), w => w.StartsWith($"new game: scene '{scene}'", StringComparison.Ordinal));
        Assert.Equal(loads, Loads(world));
        Assert.True(state.titleMode);
        Assert.False(title.omitTuto);
        Assert.Equal((hp, switches, player, false), (state.maxHp, state.switchList.Count(on => on), state.playerObjName, state.homeEvent));
        Assert.Null(world.Find("blackFadePanel"));
        Assert.Empty(UiOf(world).panelList);
        // The menu answers again.
        world.Scenes.RefuseLoads = null;
        // The retry uses NewStartGo in both rows, so FirstScene is expected even where SkipScene
        // was refused.
        title.NewStartGo();
        Assert.Equal(TitleManager.FirstScene, NextScene(world, 4f));
    }

    [Fact]
    public void The_language_change_without_the_logo_scene_keeps_the_language_and_the_manager()
    {
        var (world, _) = OpenTitle();
        world.Scenes.RefuseLoads = s => s == "StartScene";
        UiOf(world).CreateWindow("optionPanel");
        var options = UiOf(world).nowPanel!.GetComponent<OptionPanel>()!;
        world.StepFor(0.4f);
        options.ToTitle();
        world.StepFor(0.4f);
        options.ToStartScene();
        world.StepFor(1f);
        Assert.Contains(Warnings(world), w => w.StartsWith("language change: scene 'StartScene'", StringComparison.Ordinal));
        // A change that succeeds drops both this key and the manager, so finding them here shows
        // that neither is given up for a refused load.
        Assert.Equal("en", world.Store.GetString("languageOption"));
        Assert.NotNull(world.Find(DataSet.ManagerName));
        Assert.Equal("Title", world.Scenes.CurrentName);
        Assert.DoesNotContain(UiOf(world).panelList, w => w.Name.StartsWith("questionPanel", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cloud_page_in_a_scene_this_build_lacks_never_replaces_a_good_local_page_but_fills_an_empty_slot()
    {
        var store = new MemoryStore();
        var good = Record(playTime: "40");
        Slot(store, 0, good);
        Slot(store, 1, "none");
        // The cloud page has the longer play time, 99 against 40, so slot 0 is kept because of the
        // place and not the time.
        var elsewhere = Record(place: "Castle_elsewhere,Far", playTime: "99");
        var bundle = new StringBuilder();
        // A separator follows empty pages as well, because a page's position in the bundle tells
        // its slot.
        for (int k = 0; k < DataSet.DiaryPages; k++)
            bundle.Append(k is 0 or 1 or 2 ? elsewhere : "").Append(GPGSManager.Separator);
        Slot(store, 2, Record(place: "Castle_other"));
        var built = new[] { "Title", "PrologueScene_forest" };

        int restored = GPGSManager.Restore(store, Encoding.UTF8.GetBytes(bundle.ToString()), built.Contains);

        // Slot 1 held "none" and slot 2 a page whose own place is not in the built list either, so
        // both are filled; slot 0 and the empty entries are not counted.
        Assert.Equal(2, restored);
        Assert.Equal(good, store.GetString(DataSet.SlotKey(0)));
        // Kept where nothing here would open: another build may have the scene.
        Assert.Equal(elsewhere, store.GetString(DataSet.SlotKey(1)));
        Assert.Equal(elsewhere, store.GetString(DataSet.SlotKey(2)));
    }

    [Fact]
    public void The_diary_at_the_title_lists_a_page_this_build_cannot_open_with_its_caption_and_keeps_it()
    {
        var store = new MemoryStore();
        var elsewhere = Record(place: "Castle_elsewhere,Far");
        Slot(store, 3, elsewhere);
        var (world, title) = OpenTitle(store);
        title.OpenDiary();
        var diary = UiOf(world).nowPanel!.GetComponent<DiaryPanel>()!;
        diary.opening = true;
        world.StepFor(0.5f);
        var button = diary.buttonList[3].GetComponent<Vezi.Game.Ui.ButtonBasic>()!;
        Assert.Equal(nameof(DiaryPanel.NotOpenableHere), button.functionName);
        // The part of the place after the comma becomes the caption: "Castle_elsewhere,Far" shows
        // as "[ Far ]".
        Assert.StartsWith("<color=#93fff6>[ Far ]</color>", button.Obj.Find("Text")!.GetComponent<Text>()!.text, StringComparison.Ordinal);
        // Goes round the button, which is bound to NotOpenableHere, to show that the opening
        // itself also turns the page down and leaves the title unlocked.
        diary.Open(3);
        diary.OpenStart();
        world.StepFor(3f);
        Assert.Equal("Title", world.Scenes.CurrentName);
        Assert.Equal(elsewhere, store.GetString(DataSet.SlotKey(3)));
        Assert.True(StateOf(world).titleMode);
        Assert.False(UiOf(world).eventOperator!.eventOperating);
    }
}

public class RefusedBootLoadTests
{
    [Fact]
    public void A_language_chosen_while_the_title_cannot_load_brings_the_choice_back_rather_than_a_blank_screen()
    {
        var store = new MemoryStore();
        var world = Start(store: store, language: null);
        world.Enter("StartScene");
        Assert.True(world.StepUntil(() => world.Find("languagePanel") != null, 6f));
        world.StepFor(0.1f);
        // Set only once the language window is up, so the refusal meets the load that follows the
        // choice.
        world.Scenes.RefuseLoads = s => s == "Title";
        Press(world, "Canvas/languagePanel/button_en");
        world.StepFor(2f);
        Assert.Contains(Warnings(world), w => w.StartsWith("language choice: scene 'Title'", StringComparison.Ordinal));
        var panel = world.Find("languagePanel")!.GetComponent<LanguagePanel>()!;
        Assert.Equal(1f, panel.GetComponent<Vezi.Platform.CanvasGroup>()!.alpha);
        // Once the title can load, the choice goes on to it.
        world.Scenes.RefuseLoads = null;
        Press(world, "Canvas/languagePanel/button_en");
        Assert.Equal("Title", NextScene(world, 3f));
    }

    // A stored language (a second run): the logo goes to the title by itself, and a refused
    // title gives the player the language window, whose choice tries it again.
    [Theory]
    [InlineData("en")]
    [InlineData("kr")]
    public void A_logo_whose_title_is_refused_gives_the_language_choice_back(string stored)
    {
        var store = new MemoryStore();
        var world = Start(store: store, language: stored);
        world.Scenes.RefuseLoads = s => s == "Title";
        world.Enter("StartScene");
        // The warnings serve as the failure text, so a run that never shows the window tells what
        // it met.
        Assert.True(world.StepUntil(() => world.Find("languagePanel") != null, 8f), string.Join("\n", Warnings(world)));
        Assert.Contains(Warnings(world), w => w.StartsWith("logo: scene 'Title'", StringComparison.Ordinal));
        world.StepFor(0.5f);
        world.Scenes.RefuseLoads = null;
        Press(world, "Canvas/languagePanel/button_en");
        Assert.Equal("Title", NextScene(world, 3f));
    }
}
