/*
 * Starts scene loads from the title, the house diary and the bed, makes them fail after they have
 * begun, and checks that play goes on where it was. RefuseLoads turns a scene down by its name,
 * while RemoveScene takes the scene's file out of the opened pack's source. The order matters in
 * each test: the road is started first and the refusal set afterwards, because a refusal already
 * in force would stop the road at its start. The checks then read the scene name, the music, the
 * diary's list, the warnings and SceneRoads.UnderWay.
 */
using Vezi.Game.State;
using Vezi.Game.Tests.Field;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.State;

/// <summary>
/// Roads whose load is refused once they are under way (the build refuses the scene from a point of play on): each
/// gives back all it took, the music, the lists, her body, the notices, the point it ran from.
/// </summary>
public class RefusedRoadGiveBackTests
{
    private static AudioSource Music(World world) => StateOf(world).GetComponent<AudioSource>()!;

    /// <summary>
    /// The switch in the test names the first two roads and runs the diary load as its default, so
    /// a name added here without a case of its own would run as the diary road.
    /// </summary>
    public static TheoryData<string> TitleRoads => new() { "continue", "new game", "title diary load" };

    [Theory]
    [MemberData(nameof(TitleRoads))]
    public void A_title_road_refused_during_its_fade_plays_the_title_music_again_and_lists_the_pages_as_they_open(string road)
    {
        var store = new MemoryStore();
        // The continue road and the diary's page 2 each need a record of their own to load.
        Slot(store, DataSet.ContinueSlot, Record());
        Slot(store, 2, Record());
        var (world, title) = OpenTitle(store);
        world.StepFor(0.5f);
        Assert.Equal("BGM_title", StateOf(world).nowBGMname);
        DiaryPanel? diary = null;
        switch (road)
        {
            case "continue": title.Continue(); break;
            case "new game": title.NewStartGo(); break;
            default:
                title.OpenDiary();
                diary = UiOf(world).nowPanel!.GetComponent<DiaryPanel>()!;
                diary.opening = true;
                world.StepFor(0.5f);
                diary.Open(2);
                diary.OpenStart();
                break;
        }
        world.StepFor(0.5f);
        // Set half a second after the road began, and for the forest scene alone, so the road has
        // been accepted and other scenes would still load.
        world.Scenes.RefuseLoads = s => s == "PrologueScene_forest";
        world.StepFor(4f);
        Assert.Equal("Title", world.Scenes.CurrentName);
        Assert.Contains(Warnings(world), w => w.Contains("refused", StringComparison.Ordinal) || w.Contains("given back", StringComparison.Ordinal));
        Assert.Equal("BGM_title", StateOf(world).nowBGMname);
        Assert.True(Music(world).isPlaying, "the title music plays");
        // A source can be playing at whatever volume a fade left it, so the volume is checked as
        // well as isPlaying.
        Assert.Equal(1f, Music(world).volume);
        if (diary == null) return;
        // The refused page now lists as one this build cannot open, as its answer says.
        var button = diary.buttonList[2].GetComponent<ButtonBasic>()!;
        Assert.Equal(nameof(DiaryPanel.NotOpenableHere), button.functionName);
        // The message counts pages from one, so index 2 is shown as page 3.
        Assert.Equal(Info(world, DiaryPanel.NotOpenableInfo).Replace("#num", "3"), Messages(world).Last());
    }

    [Fact]
    public void A_house_diary_load_refused_during_its_fade_gives_the_house_music_and_a_true_list_back()
    {
        var h = House.Enter();
        h.Host.StepFor(2f);
        // Must be stored before the diary window is created, so that its list finds a record on
        // page 4.
        h.World.Store.SetString(DataSet.SlotKey(4), Record(place: "PrologueScene_forest"));
        var music = h.Ds.nowBGMname;
        // Keeps the comparison at the end meaningful: two empty names would match even if no music
        // had ever played.
        Assert.NotEqual("", music);
        h.Ui.CreateWindow("diaryPanel");
        var diary = h.Ui.nowPanel!.GetComponent<DiaryPanel>()!;
        diary.opening = true;
        h.Host.StepFor(0.5f);
        // The page is openable before the refusal, so the change to NotOpenableHere checked below
        // is the refusal's doing.
        Assert.Equal(nameof(DiaryPanel.Open), diary.buttonList[4].GetComponent<ButtonBasic>()!.functionName);
        diary.Open(4);
        diary.OpenStart();
        h.Host.StepFor(0.5f);
        h.World.Scenes.RefuseLoads = s => s == "PrologueScene_forest";
        h.Host.StepFor(3f);
        Assert.Equal(House.Scene, h.World.Scenes.CurrentName);
        Assert.Equal(music, h.Ds.nowBGMname);
        Assert.True(h.Ds.GetComponent<AudioSource>()!.isPlaying);
        // The page is still there: the list shows it with its caption, as one that does not open here, and says so.
        Assert.EndsWith(": " + h.Ui.GetInfoText(DiaryPanel.NotOpenableInfo).Replace("#num", "5"), h.Host.Lines("window").Last(l => l.StartsWith("show ", StringComparison.Ordinal)));
        var button = diary.buttonList[4].GetComponent<ButtonBasic>()!;
        Assert.Equal(nameof(DiaryPanel.NotOpenableHere), button.functionName);
        Assert.NotEqual(h.Ui.GetInfoText(169), diary.buttonList[4].Find("Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_house_diary_load_whose_scene_file_went_bad_after_the_pack_opened_leaves_her_state_hers()
    {
        var (pack, source) = GoingSource.Demo();
        var host = TestHost.Start(pack, new HostOptions { Components = [typeof(RefusedRoadGiveBackTests).Assembly] });
        var w = host.World;
        w.Enter(House.Scene);
        w.StepFor(2f);
        var ds = StateOf(w);
        // The page was written elsewhere, with another pet and much more play.
        w.Store.SetString(DataSet.SlotKey(4), Record(place: "Meadow_forestEdge", playTime: "9999"));
        // The switches are joined into a text so that their contents are compared. The list itself
        // would be the same object before and after, and would match even if its entries had
        // changed.
        var before = (ds.hp, ds.maxHp, ds.gold, ds.nowAnimalName, string.Concat(ds.switchList.Select(b => b ? '1' : '0')));
        UiOf(w).CreateWindow("diaryPanel");
        var diary = UiOf(w).nowPanel!.GetComponent<DiaryPanel>()!;
        diary.opening = true;
        w.StepFor(0.5f);
        diary.Open(4);
        diary.OpenStart();
        // Goes after OpenStart has taken the page and before another frame runs, so the road has
        // begun when its scene file disappears.
        source.RemoveScene("Meadow_forestEdge");
        w.StepFor(3f);
        Assert.Equal(House.Scene, w.Scenes.CurrentName);
        Assert.Contains(Warnings(w), t => t.StartsWith("diary load: scene 'Meadow_forestEdge'", StringComparison.Ordinal));
        Assert.Equal(before, (ds.hp, ds.maxHp, ds.gold, ds.nowAnimalName, string.Concat(ds.switchList.Select(b => b ? '1' : '0'))));
        // The page carries 9999, so a value below 9000 shows that its play time was not taken
        // over.
        Assert.True(ds.playTime < 9000, "the page's play time replaced hers");
        Assert.False(ds.titleMode);
        Assert.Equal("", SceneRoads.UnderWay(w));
    }

    [Fact]
    public void The_bed_whose_morning_reload_is_refused_wakes_her_by_the_bed_in_the_same_night()
    {
        var h = House.Enter();
        h.Host.StepFor(2f);
        Assert.True(h.World.Input.QueueTapOnObject("bedPanel"));
        Assert.True(h.Host.StepUntil(() => h.World.Ui.FindPath("Canvas/bedPanel/bedPanel_sub/button_yes")?.GetComponent<Button>() is { } yes && yes.IsInteractable(), 3f));
        h.Host.StepFor(1f);
        Assert.True(h.World.Ui.Press("Canvas/bedPanel/bedPanel_sub/button_yes"));
        // Waits until playerObj2 has appeared in place of her own body, which is gone by the next
        // line, so the refusal comes when there is a body to give back.
        Assert.True(h.Host.StepUntil(() => h.World.Find("playerObj2") != null, 3f));
        Assert.Null(h.Player);
        h.World.Scenes.RefuseLoads = s => s == House.Scene;
        // Waits for the warning itself, for up to 10 s, so the test does not depend on the exact
        // length of the night.
        Assert.True(h.Host.StepUntil(() => h.Host.Warnings.Any(w => w.Contains("\"ChangeScene\": scene 'VeziHouse_cave'", StringComparison.Ordinal)), 10f));
        h.Host.StepFor(1f);
        Assert.NotNull(h.Player);
        // The state must refer to the body that is now in the scene, not to the one removed when
        // she lay down.
        Assert.Same(h.Player, h.Ds.playerObj);
        Assert.Null(h.World.Find("playerObj2"));
        Assert.False(h.Ds.afterSleepAtHome, "the next entry would wake her to a morning she did not have");
        Assert.False(h.Eo.eventOperating);
        // An empty text means that no road is still marked as under way.
        Assert.Equal("", SceneRoads.UnderWay(h.World));
        // The room is hers: the bed asks again.
        h.Host.StepFor(2f);
        Assert.True(h.World.Input.QueueTapOnObject("bedPanel"));
        Assert.True(h.Host.StepUntil(() => h.World.Find("bedPanel") != null, 3f));
    }
}
