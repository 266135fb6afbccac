using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Tests.Battle;
using Vezi.Game.Tests.Entry;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

/// <summary>
/// A story hook's continue save inside an event waits for the event's end; whatever road follows the hook, the
/// record it asked for is stored before the road loads another scene, and saving is decided when the hook asks.
/// </summary>
public class HookSaveRoadTests
{
    private const string Gallery = "EventFiles/event_9";
    private static readonly string AfterEndingWarps = string.Join("$", "VeziHouse_cave", "VeziHouse_ice", "Castle_aramute_new",
        "Castle_arua_new", "Castle_eliycion_new", "Castle_aimhard_new", "Castle_durok_new", "ZaredavuRoom");

    /// <summary>
    /// The field "Forest" with a point at (5, 0, 5) running <paramref name="script"/>, a gate to the cave house, and
    /// the house (whose entry stores no record, as the house's does not) and a meadow to go to.
    /// </summary>
    private static EntryWorld Field(string script, string scriptName = Gallery)
    {
        var point = "{\"name\":\"point\",\"position\":\"5,0,5\",\"components\":[{\"type\":\"EventLoader\",\"eventName\":\"" + scriptName + "\",\"meetingRange\":1}]}," +
            "{\"name\":\"door\",\"position\":\"-8,0,-8\",\"components\":[{\"type\":\"MapGate\",\"MapName\":\"VeziHouse_cave\",\"warpPoint\":\"startPoint\"}]}";
        var w = EntryWorld.Create(null, new[] { new EntryWorld.SceneSpec("Forest", Extra: point), new EntryWorld.SceneSpec("Meadow"), new EntryWorld.SceneSpec("VeziHouse_cave", Starter: "\"noSave\":true") },
            files: ("resources/" + scriptName + ".txt", script));
        w.World.Store.SetString("languageOption", "en");
        w.Ds.language = "en";
        w.Enter("Forest");
        w.World.StepFor(0.5f);
        w.Ds.warpList = new List<string> { "VeziHouse_cave", "Forest", "Meadow", "VeziHouse_ice" };
        return w;
    }

    private static string Hook(string name) => "SendMessageToTarget:SystemManager:" + name;

    private static string[] Continue(World world) => world.Store.GetString(DataSet.SlotKey(DataSet.ContinueSlot)).Split('|');

    /// <summary>She walks into the point; the event runs for <paramref name="seconds"/>, <paramref name="then"/> happens, and the game runs on.</summary>
    private static void Play(EntryWorld w, float seconds, Action<EntryWorld>? then = null)
    {
        w.World.Store.DeleteKey(DataSet.SlotKey(DataSet.ContinueSlot));
        w.Player.Position = new System.Numerics.Vector3(5f, 0f, 5f);
        w.World.StepFor(seconds);
        then?.Invoke(w);
        w.World.StepFor(10f);
    }

    // Each road that follows the after-ending hook inside its event, and the scene the game stands in after it.
    public static TheoryData<string, string, float, string> Roads => new()
    {
        // The script's own scene change: stored as its end.
        { "a scene change", "h|" + Hook("StartAfterEnding") + "|ChangeScene:Meadow", 1f, "Meadow" },
        // Home magic a script sends lands while the script still waits.
        { "home magic", "h|" + Hook("StartAfterEnding") + "|SendMessageToTarget:playUI:WarpToHome|Wait:9|EndEvent:End", 1f, "VeziHouse_cave" },
        // A door's load while the script waits.
        { "a door", "h|" + Hook("StartAfterEnding") + "|Wait:9|EndEvent:End", 1f, "VeziHouse_cave" },
        // The hook after it that loads the house itself, while the script waits on.
        { "the after-ending's wake-up", "h|" + Hook("StartAfterEnding") + "|" + Hook("SetAfterEnding") + "|Wait:2|EndEvent:End", 1f, "VeziHouse_cave" },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_hook_s_continue_save_is_stored_before_the_road_after_it_loads_another_scene(string road, string script, float seconds, string scene)
    {
        var w = Field(script);
        Play(w, seconds, road == "a door" ? f => f.World.Find("door")!.GetComponent<MapGate>()!.ChangeScene() : null);
        Assert.Equal(scene, w.World.Scenes.CurrentName);
        var record = Continue(w.World);
        Assert.True(record.Length > 36, road + ": no continue record");
        Assert.Equal(AfterEndingWarps, record[36]);
    }

    [Fact]
    public void A_lost_story_battle_after_a_hook_continues_from_the_record_the_hook_asked_for()
    {
        using var w = BattleWorld.Forest();
        w.World.Store.DeleteKey(DataSet.SlotKey(DataSet.ContinueSlot));
        // A hook inside the story event moved the story on; its save waits for the event's end.
        w.Ds.storyLine = 1;
        w.Ds.continueAskedInEvent = true;
        float hp = w.Ds.hp;
        w.StartStoryBattle();
        w.Ds.hp = 1f;
        w.Bs.GetAttackDamage(50f);
        w.Run(2.5f);
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_no");
        Assert.True(w.RunUntil(() => w.World.Log.Entries.Any(e => e.Text == "loaded PrologueScene_forest" && e.Time > 1f), 6f));
        Assert.Equal((1, hp), (w.Ds.storyLine, w.Ds.hp));
    }

    // Whether the hook's save is stored, by what blocks it when the hook asks and after.
    public static TheoryData<string, string, string, bool> Blocks => new()
    {
        { "a block set after the hook", "h|" + Hook("EndPart1") + "|" + Hook("BlockSave") + "|EndEvent:End", Gallery, true },
        { "a hook under a block", "h|" + Hook("BlockSave") + "|" + Hook("EndPart1") + "|EndEvent:End", Gallery, false },
        // That script skips only its end's own saves.
        { "a hook in the script that keeps no record", "h|" + Hook("EndPart1") + "|EndEvent:End", EventLoader.NoSaveScript, true },
        { "a hook under a block released after it", "h|" + Hook("BlockSave") + "|" + Hook("EndPart1") + "|" + Hook("ReleaseSave") + "|EndEvent:End", EventLoader.NoSaveScript, false },
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void Whether_a_hook_s_save_is_stored_is_decided_when_the_hook_asks(string what, string script, string scriptName, bool stored)
    {
        var w = Field(script, scriptName);
        Play(w, 2f);
        Assert.False(w.Events.ScriptRuns, what);
        Assert.Equal(stored, w.World.Store.HasKey(DataSet.SlotKey(DataSet.ContinueSlot)));
        if (stored) Assert.Equal("1", Continue(w.World)[0]);
    }

    [Fact]
    public void The_after_ending_tried_again_gives_each_robe_once()
    {
        var w = Field("h|EndEvent:End");
        w.Ds.myItemList = new List<string> { "herb" };
        w.Ds.StartAfterEnding();
        w.Ds.StartAfterEnding();
        Assert.Equal(new[] { "herb", "vezi_0", "vezi_6" }, w.Ds.myItemList);
    }
}
