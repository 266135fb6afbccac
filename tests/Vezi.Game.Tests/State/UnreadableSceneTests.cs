using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Tests.Field;
using Vezi.Game.Title;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.State;

/// <summary>
/// A scene of the build list whose file is missing, cut short or not JSON: the pack says so once when it opens, and
/// every road into the scene takes its refused-load path before it takes anything.
/// </summary>
public class UnreadableSceneTests
{
    private const string Meadow = "Meadow_forestEdge";

    /// <summary>The demo pack with one scene file damaged in the given way.</summary>
    private static ContentPack Damaged(string scene, string damage)
    {
        var file = "scenes/" + scene + ".scene.json";
        if (damage == "missing") return TestHost.DemoPackWithout(file);
        var text = TestHost.DemoText(file);
        return TestHost.DemoPack((file, damage switch
        {
            "cut short" => text[..(text.Length / 2)],
            "not JSON" => "this is no scene",
            _ => "[]", // JSON, but no scene
        }));
    }

    private static int Loads(World world) => world.Log.Entries.Count(e => e.Channel == "scene" && e.Text.StartsWith("loaded ", StringComparison.Ordinal));

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var road in new[] { "gate", "home magic", "continue", "diary load" })
            foreach (var damage in new[] { "missing", "cut short", "not JSON", "a list" })
                cases.Add(road, damage);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_road_into_a_scene_whose_file_cannot_be_read_is_refused_and_gives_back_what_it_took(string road, string damage)
    {
        string scene = road == "home magic" ? SceneRoads.DefaultHome : Meadow;
        var pack = Damaged(scene, damage);
        Assert.True(pack.Unreadable.ContainsKey(scene));
        string file = "scenes/" + scene + ".scene.json";
        if (road is "gate" or "home magic")
        {
            var f = Forest.Enter(pack: pack);
            // One warning, when the world opens the pack, naming the file.
            Assert.Single(f.Host.Warnings, w => w.StartsWith(file, StringComparison.Ordinal) && w.Contains($"scene '{scene}' cannot be loaded", StringComparison.Ordinal));
            int loads = Loads(f.World);
            var (time, pos) = (f.Ds.worldTime, f.Ds.iniStartPos);
            if (road == "gate")
            {
                f.Player.Position = f.World.Find("gate_meadow")!.Position;
                f.Host.Step(2);
            }
            else f.Hud.ToHome();
            f.Host.StepFor(8f);
            Assert.Contains(f.Host.Warnings, w => w.StartsWith($"{(road == "gate" ? "gate 'gate_meadow'" : "home magic")}: scene '{scene}' cannot be read: {file}", StringComparison.Ordinal));
            Assert.Equal((loads, Forest.Scene), (Loads(f.World), f.World.Scenes.CurrentName));
            Assert.NotNull(f.World.Find("playerObj"));
            Assert.False(f.Eo.eventOperating || f.Hud.homing || f.Ds.homing);
            Assert.Null(f.World.Find("blackFadePanel"));
            Assert.Equal("", SceneRoads.UnderWay(f.World));
            Assert.Equal((time, pos), (f.Ds.worldTime, f.Ds.iniStartPos));
            return;
        }
        var store = new MemoryStore();
        var record = Record(place: scene + ",startPoint", playTime: "55", on: new[] { 7 });
        Slot(store, road == "continue" ? DataSet.ContinueSlot : 2, record);
        var (world, title) = OpenTitle(store, pack: pack);
        var state = StateOf(world);
        int before = Loads(world);
        if (road == "continue")
        {
            title.Continue();
            // The record is there; its scene does not read in this build.
            Assert.Equal(new[] { Info(world, TitleManager.ContinueNotHereInfo) }, Messages(world));
        }
        else
        {
            title.OpenDiary();
            var diary = UiOf(world).nowPanel!.GetComponent<DiaryPanel>()!;
            diary.opening = true;
            world.StepFor(0.5f);
            // Listed as a page this build cannot open; the load says so.
            Assert.Equal(nameof(DiaryPanel.NotOpenableHere), diary.buttonList[2].GetComponent<Vezi.Game.Ui.ButtonBasic>()!.functionName);
            diary.Open(2);
            diary.OpenStart();
        }
        world.StepFor(3f);
        Assert.Equal((before, "Title"), (Loads(world), world.Scenes.CurrentName));
        // Nothing of the record went into the state, and the page stays stored.
        Assert.True(state.titleMode);
        Assert.False(state.switchList[7]);
        Assert.NotEqual(55f, state.playTime);
        Assert.Equal(record, store.GetString(DataSet.SlotKey(road == "continue" ? DataSet.ContinueSlot : 2)));
        Assert.False(UiOf(world).eventOperator!.eventOperating);
    }
}
