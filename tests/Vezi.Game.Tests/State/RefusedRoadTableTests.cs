using System.Globalization;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Tests.Field;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.State;

/// <summary>
/// Every road that loads a scene, refused at each of its steps, either by the build (as a build without the scene)
/// or by its scene file gone after the pack opened: once the road has ended, nothing it touched differs from
/// before it began (the state's fields, her body, the HUD, the music, the window stack, the holders, the scene),
/// and a second try, with the scene there again, plays as the first and loads it.
/// </summary>
public class RefusedRoadTableTests
{
    private sealed record Road(string Start, float[] Steps, float Length, string[] Kept, Action<World>? Ready, Action<World> Begin,
        Action<World, float>? During = null, Action<World>? Again = null);

    private static PlayControl FieldHud(World w) => w.Find("playUI")!.GetComponent<PlayControl>()!;
    private static HomeControl HomeHud(World w) => w.Find("homeUI")!.GetComponent<HomeControl>()!;
    private static TitleManager Title(World w) => w.Find("TitleManager")!.GetComponent<TitleManager>()!;

    // The rest's own gifts (the time it slept, her grown HP and MP) are hers whether or not the scene reloads.
    private static readonly string[] RestGifts = ["worldTime", "maxHp", "hp", "maxMp", "mp"];

    private static void StandAt(World w, string point)
    {
        var agent = w.Find("playerObj")!.GetComponent<NavMeshAgent>()!;
        agent.Warp(w.Find(point)!.Position);
        agent.destination = agent.Obj.Position;
    }

    // The ice house's door: her "Yes" takes her out through its point, and its question's second answer casts home
    // magic from the house, once, as she would answer it.
    private static void GoOutOfTheIceHouse(World w)
    {
        StandAt(w, "doorPoint");
        w.Find("homeEvent")!.GetComponent<HomeEvent>()!.GoOut();
    }

    private static void AnswerHomeByMagic(World w, float t)
    {
        if (t >= 0.5f && w.Find("questionPanel_long2") is { IsRemoving: false } question && question.GetComponent<AnsweredQuestion>() == null)
        {
            question.AddComponent<AnsweredQuestion>();
            Assert.True(w.Ui.Press("Canvas/questionPanel_long2/questionPanel_long2_sub/button_no"), "no answer to press");
        }
    }

    private static readonly Dictionary<string, Road> Roads = new()
    {
        // Refused at once (a build without the cave house), the door's event ends as a refused road does; refused
        // later, while she casts, the house gives the door back. The door's event has ended before she casts, and the
        // time it took has passed.
        ["ice house door home magic"] = new("VeziHouse_ice", [0f, 0.3f, 3.5f, 5f, 6.8f], 8.5f, ["worldTime", "historyTime"], w =>
        {
            StandAt(w, "doorPoint");
            UiOf(w).ClearPanelList();
        }, GoOutOfTheIceHouse, AnswerHomeByMagic),
        ["home magic"] = new(Forest.Scene, [0f, 3.2f, 4f, 5f, 6.4f], 7f, [], null, w => FieldHud(w).ToHome()),
        // On her gray wolf, whom the spell lifts her off as she casts.
        ["home magic riding"] = new(Forest.Scene, [0f, 1f, 3.2f, 4f, 6.4f], 7f, [], w =>
        {
            w.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!.nowAnimalName = "grayWolf-pat";
            w.Find("playerObj")!.GetComponent<Player>()!.SetAnimal();
        }, w => FieldHud(w).ToHome()),
        ["script warp"] = new(Forest.Scene, [0f, 3.2f, 4f, 6.4f], 7f, [], null, w => FieldHud(w).Warp("Meadow_forestEdge,startPoint")),
        ["script warp home"] = new(Forest.Scene, [0f, 4f, 6.4f], 7f, [], null, w => FieldHud(w).WarpToHome()),
        ["return to the title"] = new(Forest.Scene, [0f, 1f, 1.9f], 2.5f, [], null, w => FieldHud(w).StartToTitle()),
        // She walked into the gate: her place is her walk's, not the gate's.
        ["gate"] = new(Forest.Scene, [0f, 0.3f], 1f, ["her body"], null, w =>
        {
            var gate = w.Find("gate_meadow")!;
            w.Find("playerObj")!.GetComponent<NavMeshAgent>()!.Warp(gate.Position);
        }, Again: w =>
        {
            // Off the gate and into it again, as she walks.
            StandAt(w, "startPoint");
            w.StepFor(0.5f);
            w.Find("playerObj")!.GetComponent<NavMeshAgent>()!.Warp(w.Find("gate_meadow")!.Position);
        }),
        // The grove's after-ending point: the wake-up's load is its hook's, inside the event. Refused, the story
        // stays where it stood and the point is there to walk into again.
        ["after-ending wake-up"] = new("Grove_storyGallery", [0f], 1f, ["her body"], null, w => StandAt(w, "eventPoint_afterEnding"), Again: w =>
        {
            StandAt(w, "startPoint");
            w.StepFor(0.5f);
            StandAt(w, "eventPoint_afterEnding");
        }),
        ["tent rest"] = new(Forest.Scene, [0f, 2f, 4f, 5.5f, 6.2f], 7.5f, RestGifts, null, w => FieldHud(w).SetTent(), (w, t) =>
        {
            // The diary closes unsaved 6 s into the rest; the reload follows a second later.
            if (t >= 6f && w.Find("diaryPanel") is { IsRemoving: false } diary)
                diary.GetComponent<DiaryPanel>()!.CloseWindow();
        }),
        ["house home magic"] = new(House.Scene, [0f, 3.2f, 4f, 5f, 6.4f], 7f, [], null, w => HomeHud(w).ToHome()),
        ["house return to the title"] = new(House.Scene, [0f, 1f], 2.5f, [], null, w => HomeHud(w).StartToTitle()),
        // At the bed with its window open, as its room tap leaves her, and worn out before the night, so that the
        // bed's refill shows; the window is the one its yes closes.
        ["bed"] = new(House.Scene, [0f, 2f, 4.5f], 6.5f, ["windows"], w =>
        {
            var ds = w.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
            (ds.hp, ds.mp) = (12f, 3f);
            w.Find("playerObj")!.GetComponent<NavMeshAgent>()!.Warp(w.Find("bedPoint")!.Position);
            UiOf(w).CreateWindow("bedPanel");
        }, w => UiOf(w).nowPanel!.GetComponent<BedPanel>()!.Sleep(), Again: w =>
        {
            // The bed's window again, as her tap on the bed opens it.
            UiOf(w).CreateWindow("bedPanel");
            w.StepFor(1f);
            UiOf(w).nowPanel!.GetComponent<BedPanel>()!.Sleep();
        }),
        ["warp list"] = new(House.Scene, [0f, 1f, 3f, 5f, 8f, 10.2f], 11f, [], w =>
        {
            var ds = w.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
            if (!ds.warpList.Contains(Forest.Scene)) ds.warpList.Add(Forest.Scene);
            ds.GetComponent<UIOperator>()!.ShowWarpList();
        }, w => w.Find("panel_warpPanel")!.GetComponent<WarpListPanel>()!.Warp(Forest.Scene)),
        ["continue"] = new("Title", [0f, 1f, 1.9f], 2.5f, [], null, w => Title(w).Continue()),
        ["new game"] = new("Title", [0f, 2f, 3.4f], 4f, [], null, w => Title(w).NewStartGo()),
        ["new game skipping the tutorial"] = new("Title", [0f, 2f, 3.4f], 4f, [], null, w => Title(w).NewStartGo2()),
        ["title diary load"] = new("Title", [0f, 1f, 1.9f], 2.5f, [], w =>
        {
            Title(w).OpenDiary();
        }, w =>
        {
            var diary = UiOf(w).nowPanel!.GetComponent<DiaryPanel>()!;
            diary.Open(2);
            diary.OpenStart();
        }),
    };

    // The scene each road loads, so that its file can go.
    private static readonly Dictionary<string, string> Targets = new()
    {
        ["ice house door home magic"] = House.Scene, ["home magic"] = House.Scene, ["home magic riding"] = House.Scene, ["script warp"] = "Meadow_forestEdge", ["script warp home"] = House.Scene,
        ["return to the title"] = "Title", ["gate"] = "Meadow_forestEdge", ["after-ending wake-up"] = "VeziHouse_cave", ["tent rest"] = Forest.Scene,
        ["house home magic"] = House.Scene, ["house return to the title"] = "Title", ["warp list"] = Forest.Scene, ["bed"] = House.Scene,
        ["continue"] = Forest.Scene, ["new game"] = Forest.Scene, ["new game skipping the tutorial"] = "VeziHouse_cave",
        ["title diary load"] = Forest.Scene,
    };

    public static TheoryData<string, int, bool> Cases()
    {
        var data = new TheoryData<string, int, bool>();
        foreach (var (name, road) in Roads)
            for (int i = 0; i < road.Steps.Length; i++)
            {
                data.Add(name, i, false);
                data.Add(name, i, true);
            }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_road_refused_at_any_step_leaves_everything_it_touched_as_it_was(string name, int step, bool fileGone)
    {
        var road = Roads[name];
        var (pack, source) = GoingSource.Demo();
        var store = new MemoryStore();
        store.SetString("languageOption", "en");
        Slot(store, DataSet.ContinueSlot, Record());
        Slot(store, 2, Record());
        var host = TestHost.Start(pack, new HostOptions { Store = store, Components = [typeof(RefusedRoadTableTests).Assembly] });
        var w = host.World;
        w.Enter(road.Start);
        w.StepFor(2.5f);
        road.Ready?.Invoke(w);
        w.StepFor(1f);
        var before = Snapshot(w);

        float at = road.Steps[step], t = 0f;
        bool refused = false;
        void RefuseNow()
        {
            refused = true;
            if (fileGone) source.RemoveScene(Targets[name]);
            else w.Scenes.RefuseLoads = _ => true;
        }
        if (at <= 0f) RefuseNow();
        road.Begin(w);
        int loads = Loads(w);
        while (t < road.Length + 0.5f)
        {
            w.StepFrames(1);
            t += TestHost.FrameTime;
            if (!refused && t >= at) RefuseNow();
            road.During?.Invoke(w, t);
        }
        w.StepFor(3f);

        Assert.Equal(loads, Loads(w));
        // Refused up front, a road may end with no more than a message; refused later, it says so.
        Assert.True(at <= 0f || w.Log.Warnings.Any(e => e.Text.Contains("refused", StringComparison.Ordinal) || e.Text.Contains("given back", StringComparison.Ordinal)),
            "no warning of the refusal");
        var after = Snapshot(w);
        foreach (var kept in road.Kept)
        {
            before.Remove(kept);
            after.Remove(kept);
        }
        var differs = before.Keys.Where(k => before[k] != after.GetValueOrDefault(k)).Select(k => $"{k}: {before[k]} -> {after.GetValueOrDefault(k)}").ToList();
        Assert.True(differs.Count == 0, $"{name} refused at {at} s ({(fileGone ? "its file gone" : "refused by the build")}) left: " + string.Join("; ", differs));

        // The second try, the scene there again: the road plays as the first and loads it.
        if (fileGone) source.RestoreScene(Targets[name]);
        else w.Scenes.RefuseLoads = null;
        (road.Again ?? road.Begin)(w);
        for (t = 0f; t < road.Length + 0.5f; t += TestHost.FrameTime)
        {
            w.StepFrames(1);
            road.During?.Invoke(w, t);
        }
        w.StepFor(3f);
        Assert.True(Loads(w) == loads + 1 && w.Scenes.CurrentName == Targets[name],
            $"{name}'s second try after its refusal at {at} s ({(fileGone ? "its file gone" : "refused by the build")}) is in {w.Scenes.CurrentName}, {Loads(w) - loads} load(s)");
    }

    /// <summary>A question already answered once.</summary>
    public sealed class AnsweredQuestion : Component;

    private static int Loads(World w) => w.Log.Entries.Count(e => e.Channel == "scene" && e.Text.StartsWith("loaded ", StringComparison.Ordinal));

    /// <summary>What a road may touch, each as a text.</summary>
    private static Dictionary<string, string> Snapshot(World w)
    {
        var manager = w.Find(DataSet.ManagerName)!;
        var ds = manager.GetComponent<DataSet>()!;
        var ui = manager.GetComponent<UIOperator>()!;
        var eo = manager.GetComponent<EventOperator>()!;
        var bs = manager.GetComponent<BattleSystem>();
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        var s = new Dictionary<string, string>
        {
            ["scene"] = w.Scenes.CurrentName,
            ["road"] = SceneRoads.UnderWay(w),
            ["lose"] = $"{ds.lose} {bs?.lose}",
            ["afterHomeMagic"] = ds.afterHomeMagic.ToString(),
            ["noAfterWarpTalk"] = ds.noAfterWarpTalk.ToString(),
            ["homing"] = ds.homing.ToString(),
            ["tenting"] = ds.tenting.ToString(),
            ["iniStartPos"] = ds.iniStartPos,
            ["iniStartAngle"] = ds.iniStartAngle,
            ["worldTime"] = F(ds.worldTime),
            ["historyTime"] = ds.historyTime.ToString(CultureInfo.InvariantCulture),
            ["nightMode"] = ds.nightMode.ToString(),
            ["hp"] = F(ds.hp), ["maxHp"] = F(ds.maxHp), ["mp"] = F(ds.mp), ["maxMp"] = F(ds.maxMp),
            ["nowHomeLocation"] = ds.nowHomeLocation,
            ["titleMode"] = ds.titleMode.ToString(),
            ["homeEvent"] = ds.homeEvent.ToString(),
            ["playerObjName"] = ds.playerObjName,
            ["specificFootSoundMode"] = ds.specificFootSoundMode.ToString(),
            ["infoMessageHPMP"] = ds.infoMessageHPMP.ToString(),
            ["switches"] = string.Concat(ds.switchList.Select(b => b ? '1' : '0')),
            ["music"] = ds.nowBGMname + (ds.GetComponent<AudioSource>() is { } a ? $" {a.isPlaying} {F(a.volume)}" : ""),
            ["windows"] = string.Join(",", ui.panelList.Select(p => p == null ? "-" : p.Name + (p.IsRemoving ? "(gone)" : ""))),
            ["holders"] = eo.Holds.Names() + " / " + eo.Holds.Names(HoldKind.Moves),
            ["field lock"] = eo.eventOperating.ToString(),
            ["black"] = (w.Find(UIOperator.FadePanelName) != null).ToString(),
        };
        var body = w.Find("playerObj");
        s["her body"] = body == null ? "none" : $"{F(body.Position.X)},{F(body.Position.Y)},{F(body.Position.Z)} facing {F(body.EulerAngles.Y)}";
        if (body?.GetComponent<Player>() is { ridingMode: true, patObj: { } mount }) s["her mount"] = $"{mount.Name} at {F(mount.LocalPosition.Y)} under her";
        if (w.Find("TitleManager")?.GetComponent<TitleManager>() is { } title) s["omitTuto"] = title.omitTuto.ToString();
        if (w.Find("playUI")?.GetComponent<PlayControl>() is { } hud)
        {
            s["HUD"] = $"homing {hud.homing}, center {hud.openedCenter}";
            var bar = w.Log.Entries.Where(e => e.Channel == "field" && e.Text.StartsWith("bottom bar ", StringComparison.Ordinal)).Select(e => e.Text).LastOrDefault();
            s["bottom bar"] = bar ?? "bottom bar shown";
            s["center button"] = (w.Find("playUI")!.Find("BottomCenter/panel/button_centerUI")?.GetComponent<Button>()?.IsInteractable()).ToString()!;
        }
        if (w.Find("homeUI")?.GetComponent<HomeControl>() is { } home) s["home HUD"] = $"homing {home.homing}";
        if (w.Find("panel_warpPanel") is { } warp) s["warp list"] = warp.GetComponent<WarpListPanel>()!.warpMapName;
        return s;
    }
}
