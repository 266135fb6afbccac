/*
 * Loses battles while scenes cannot be loaded and checks that she still has a way out. RefuseLoads
 * is a test on the scene name that answers true for a refused scene; deleting the slot key takes
 * away the continue record. On the question panel button_yes leads to the title and button_no to
 * the continue slot. After a refused road the tests look for the panel still standing, a warning
 * that names the road, and an empty SceneRoads.UnderWay, meaning no road is left half done.
 */
using Vezi.Game.State;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

/// <summary>The roads out of a lost battle when the build refuses where they lead: the question stays her way out.</summary>
public class LostBattleRoadTests
{
    // A story battle lost to one blow, its question asked 2 s later.
    private static void LoseStoryBattle(BattleWorld w)
    {
        w.StartStoryBattle();
        w.Ds.hp = 1f;
        // A blow of 50 against 1 HP ends the battle. The 2.1 s run just past the delay before the
        // question.
        w.Bs.GetAttackDamage(50f);
        w.Run(2.1f);
    }

    [Fact]
    public void Losing_the_ordinary_encounter_with_no_house_to_go_to_asks_title_or_continue_instead()
    {
        using var w = BattleWorld.Forest();
        w.World.Scenes.RefuseLoads = s => s == "VeziHouse_cave";
        w.StartEncounter("eventPoint_rabbit");
        w.Ds.hp = 1f;
        // Without defence the blow of 50 cannot be reduced below her single HP.
        w.Ds.def = 0f;
        w.Bs.Turn.Pick(0, w.Bs.playerNum);
        w.Bs.GetAttackDamage(50f);
        w.Run(2.1f);
        Assert.Contains(w.Warnings, t => t.StartsWith("home magic: scene 'VeziHouse_cave'", StringComparison.Ordinal));
        Assert.NotNull(w.World.Find("playerObj"));
        // Losing an encounter sets this flag. It must be down again once the road home is refused
        // and she stays in the forest.
        Assert.False(w.Ds.lose);
        Assert.NotNull(w.World.Find("questionPanel_long2"));
        // Its title answer still leads out.
        w.Run(0.4f);
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_yes");
        Assert.True(w.RunUntil(() => w.World.Scenes.CurrentName == "Title", 4f));
    }

    [Fact]
    public void Losing_a_story_battle_without_a_title_keeps_the_question_for_the_continue_slot()
    {
        using var w = BattleWorld.Forest();
        LoseStoryBattle(w);
        // Set after the battle is lost, so the refusal meets the answer to the question and not
        // the defeat itself.
        w.World.Scenes.RefuseLoads = s => s == "Title";
        w.Run(0.4f);
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_yes");
        w.Run(2.5f);
        Assert.Contains(w.Warnings, t => t.StartsWith("return to the title: scene 'Title'", StringComparison.Ordinal));
        Assert.Equal("PrologueScene_forest", w.World.Scenes.CurrentName);
        Assert.NotNull(w.World.Find("questionPanel_long2"));
        // A black panel left over from the broken road would cover the question.
        Assert.Null(w.World.Find("blackFadePanel"));
        Assert.Equal("", SceneRoads.UnderWay(w.World));
        // The other answer still leads out: the continue slot of the forest.
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_no");
        // The forest was also loaded when the test began. The time condition leaves that entry
        // out, so a new load is required.
        Assert.True(w.RunUntil(() => w.World.Log.Entries.Any(e => e.Text == "loaded PrologueScene_forest" && e.Time > 1f), 4f));
    }

    /// <summary>
    /// With true she tries the refused title first, which shows that a failed answer does not spoil
    /// the other one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Losing_a_story_battle_with_no_title_and_no_continue_record_sends_her_home(bool titleFirst)
    {
        using var w = BattleWorld.Forest();
        LoseStoryBattle(w);
        w.World.Scenes.RefuseLoads = s => s == "Title";
        // Without this record the continue answer has nothing to load, and the road leads to the
        // house instead.
        w.World.Store.DeleteKey(DataSet.SlotKey(DataSet.ContinueSlot));
        w.Run(0.4f);
        if (titleFirst)
        {
            w.Press("questionPanel_long2/questionPanel_long2_sub/button_yes");
            w.Run(0.5f);
            Assert.NotNull(w.World.Find("questionPanel_long2"));
        }
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_no");
        Assert.True(w.RunUntil(() => w.World.Scenes.CurrentName == "VeziHouse_cave", 10f));
        // Arriving is not enough: the event that runs in the house must finish too, or she would
        // stay caught in it.
        Assert.True(w.RunUntil(() => !w.World.Find("SystemManager")!.GetComponent<Vezi.Game.Events.EventOperator>()!.eventOperating, 10f));
    }

    [Fact]
    public void Losing_a_story_battle_where_nothing_loads_keeps_the_question()
    {
        using var w = BattleWorld.Forest();
        LoseStoryBattle(w);
        // Title, house and continue record are all out of reach, so the question is the one thing
        // that can remain.
        w.World.Scenes.RefuseLoads = s => s is "Title" or "VeziHouse_cave";
        w.World.Store.DeleteKey(DataSet.SlotKey(DataSet.ContinueSlot));
        w.Run(0.4f);
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_no");
        w.Run(3f);
        Assert.Equal("PrologueScene_forest", w.World.Scenes.CurrentName);
        Assert.NotNull(w.World.Find("questionPanel_long2"));
        Assert.Equal("", SceneRoads.UnderWay(w.World));
    }

    [Fact]
    public void Continue_after_a_lost_battle_whose_scene_file_went_bad_keeps_her_state_and_asks_again()
    {
        // The source allows a scene to be taken out of the pack while the world built on that pack
        // is running.
        var (pack, source) = GoingSource.Demo();
        using var w = BattleWorld.Forest(pack);
        // The continue record, saved at the entry, holds more than she has now.
        w.Ds.gold = 5;
        LoseStoryBattle(w);
        // Read after the loss and before the answer. If the record were applied before its scene
        // proved loadable, the gold of 5 would be overwritten and the comparison would fail.
        var before = (w.Ds.hp, w.Ds.gold, w.Ds.maxHp);
        var music = w.Ds.nowBGMname;
        source.RemoveScene("PrologueScene_forest");
        w.Run(0.4f);
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_no");
        w.Run(3f);
        Assert.Contains(w.Warnings, t => t.StartsWith("continue: scene 'PrologueScene_forest'", StringComparison.Ordinal) && t.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(before, (w.Ds.hp, w.Ds.gold, w.Ds.maxHp));
        Assert.NotNull(w.World.Find("questionPanel_long2"));
        Assert.Equal("", SceneRoads.UnderWay(w.World));
        // The music the road stopped plays again.
        Assert.Equal(music, w.Ds.nowBGMname);
        // Two empty names would also be equal, so this makes sure that there was music to bring
        // back.
        Assert.NotEqual("", music);
    }

    [Fact]
    public void A_lost_encounter_whose_home_load_is_refused_part_way_gives_her_back_and_asks()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        w.Ds.hp = 1f;
        w.Ds.def = 0f;
        w.Bs.Turn.Pick(0, w.Bs.playerNum);
        w.Bs.GetAttackDamage(50f);
        // She casts home magic; while she casts the build loses the house.
        Assert.True(w.RunUntil(() => w.Lines("field").Contains("home magic"), 5f));
        // The refusal begins a second into the cast, after the road home has been accepted. It
        // therefore meets the load itself and not the check at the start, as in the first test.
        w.Run(1f);
        w.World.Scenes.RefuseLoads = s => s == "VeziHouse_cave";
        Assert.True(w.RunUntil(() => w.World.Find("questionPanel_long2") != null, 10f), w.Transcript);
        Assert.Equal("PrologueScene_forest", w.World.Scenes.CurrentName);
        Assert.NotNull(w.World.Find("playerObj"));
        // The flags of the defeat and of the journey home must all be down, or she would be
        // treated as still on her way.
        Assert.False(w.Ds.lose || w.Bs.lose || w.Ds.afterHomeMagic || w.Ds.homing);
        Assert.Equal("", SceneRoads.UnderWay(w.World));
        // The question's answers lead out: Continue loads the forest.
        w.Run(0.4f);
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_no");
        // The first of the two entries is the load at the start of the test, the second is the one
        // Continue makes.
        Assert.True(w.RunUntil(() => w.World.Log.Entries.Count(e => e.Text == "loaded PrologueScene_forest") == 2, 5f), w.Transcript);
    }
}
