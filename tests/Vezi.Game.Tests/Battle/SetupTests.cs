/*
 * Checks how a "Battle:" line and the enemy table become the battle's starting state, and where
 * the pet goes at that moment. WithEnemies swaps in a small enemy table, and Start hands the line
 * to an event point. The per-enemy lists share one index, in the order of the line; the agility
 * lists have one entry more, the player's, at playerNum after the last enemy.
 */
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class SetupTests
{
    /// <summary>The demo forest with an enemy table of the given records ("id,hp,att,agt,aDef,mDef" each).</summary>
    internal static BattleWorld WithEnemies(params string[] records)
    {
        var rows = string.Concat(records.Select(r =>
        {
            // A record must have its six fields, or the indexing throws. They go into the XML
            // unescaped, and sp and actPattern are the same for each record.
            var f = r.Split(',');
            return $"<Stat enemyID=\"{f[0]}\" hp=\"{f[1]}\" att=\"{f[2]}\" sp=\"1\" agt=\"{f[3]}\" aDef=\"{f[4]}\" mDef=\"{f[5]}\" actPattern=\"normal\" />";
        }));
        // The new table replaces the scene's own, so an id that is missing from the records is
        // unknown to the battle.
        return BattleWorld.Copy("PrologueScene_forest", ("resources/XML/enemyInfoXML.xml", "<StatList>" + rows + "</StatList>"));
    }

    /// <summary>
    /// In the last two rows the digits after the code are the play time's factor: 33330.5 reads as
    /// 3333 with 0.5, and 44442 as 4444 with 2. Table agility 15 and 16 pass through, while 14
    /// becomes 20 here. For vezi2 the table's ones are ignored: she takes the player's max HP 101,
    /// strength 10 and defence 20.
    /// </summary>
    [Theory]
    // id: base agility, HP, attack (player agility 30, def 20, maxHp 101, str 10, play time 1000 s)
    [InlineData("coded", 20f, 11500, 435)]
    [InlineData("quick", 15f, 40, 6)]
    [InlineData("vezi2", 50f, 101, 10)]
    // 101 + 0.5 × 1000 + 24 × 10 + 24 × 8; 300000 + 2 × 1000 + 4 × 101 + 12 × 10 + 12 × 8
    [InlineData("grown", 16f, 1033, 7)]
    [InlineData("boss", 16f, 302620, 7)]
    public void Base_agility_and_the_stat_codes_follow_the_table_and_the_player(string id, float agility, int hp, int att)
    {
        using var w = WithEnemies("coded,22221.5,4444,14,3,4", "quick,40,6,15,3,4", "vezi2,1,1,1,1,1", "grown,33330.5,7,16,3,4", "boss,44442,7,16,3,4");
        w.Ds.sp = 8f;
        w.Ds.agt = 30f;
        w.Ds.def = 20f;
        w.Ds.maxHp = 101f;
        w.Ds.str = 10f;
        w.Ds.playTime = 1000f;
        w.Start("eventPoint_storyBattle", $"Battle:storyWolf:{id}:");

        Assert.Equal(agility, w.Bs.oriAgtList[0]);
        Assert.Equal((hp, hp, att), (w.Bs.hpList[0], w.Bs.maxHpList[0], w.Bs.attList[0]));
        Assert.Equal(id == "vezi2" ? 20 : 3, w.Bs.aDefList[0]);
        Assert.Equal(30f, w.Bs.oriAgtList[w.Bs.playerNum]);
        Assert.Contains(id, w.Ds.enemyListForInfo);
    }

    /// <summary>
    /// Row 1 ignores the water factor on land. Row 2 gives 10 × (1 + 0.5) = 15, row 3 gives 10 ×
    /// 1.2 = 12. In row 4 a negative water factor does not slow her: 10 × 0.5 = 5, not 3.5.
    /// </summary>
    [Theory]
    // swimming, the sea's factor, the pet's factor, her battle agility (agility 10)
    [InlineData(false, 0.5f, 1f, 10f)]
    [InlineData(true, 0.5f, 1f, 15f)]
    [InlineData(true, 0f, 1.2f, 12f)]
    [InlineData(true, -0.3f, 0.5f, 5f)]
    public void Her_battle_agility_follows_her_pet_and_the_sea(bool swimming, float water, float byAnimal, float agility)
    {
        using var w = BattleWorld.Forest();
        // No battle is started here, so the battle's UI is set up by hand before the agility is
        // asked for.
        w.Bs.SetUI();
        (w.Ds.agt, w.Ds.swimmingMode, w.Ds.waterAgtEffect, w.Ds.agtEffectByAnimal) = (10f, swimming, water, byAnimal);
        Assert.Equal(agility, w.Bs.GetAGT());
    }

    [Fact]
    public void Equal_table_agility_gives_the_later_enemy_one_more_so_it_acts_first()
    {
        using var w = WithEnemies("twin,50,5,12,1,1");
        w.Ds.agt = 10f;
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:twin::storyRabbit:twin:");

        // Both enemies have 12 in the table; the second is lifted to 13, which leaves no tie.
        // Index 1 therefore takes the first turn, and the camera looks at its object.
        Assert.Equal(new[] { 12f, 13f, 10f }, w.Bs.oriAgtList);
        Assert.Equal(1, w.Bs.nowTurnNum);
        Assert.True(w.Bs.battleStart);
        Assert.Same(w.World.Find("storyRabbit"), w.Bs.cameraTargetObj);
    }

    /// <summary>
    /// After "Battle" the line is read in threes: object, enemy id and a third field, mostly empty
    /// here, which is why "::" separates enemies. In row 4 the last triple stops after its object.
    /// Row 5 starts with a triple that has neither object nor id and is skipped without a warning.
    /// Row 6 names six enemies, and the sixth is dropped.
    /// </summary>
    [Theory]
    // line, the enemies that fight, the warning's words
    [InlineData("Battle:self:badRabit::storyRabbit:badRabit:", "storyRabbit", "\"self\"")]
    [InlineData("Battle:storyWolf:nobody::storyRabbit:badRabit:", "storyRabbit", "no id 'nobody'")]
    [InlineData("Battle:ghost:badRabit::storyRabbit:badRabit:", "storyRabbit", "no scene object 'ghost'")]
    [InlineData("Battle:storyRabbit:badRabit::storyWolf", "storyRabbit", "has no enemy id")]
    [InlineData("Battle:::x:storyRabbit:badRabit:", "storyRabbit", null)]
    [InlineData("Battle:badRabit:badRabit::grayWolf:grayWolf::storyWolf:grayWolf::storyRabbit:badRabit::storyBat:ballbat::storyBat:ballbat:",
        "badRabit grayWolf storyWolf storyRabbit storyBat", "at most 5")]
    public void A_triple_that_cannot_fight_is_left_out_whole_and_the_lists_stay_aligned(string line, string fighters, string? warning)
    {
        using var w = BattleWorld.Forest();
        w.Start("eventPoint_storyBattle", line);

        var names = fighters.Split(' ');
        Assert.Equal(names, w.Bs.enemyObj.Select(o => o.Name));
        Assert.Equal(names.Length, w.Bs.enemyIDs.Count);
        Assert.Equal(names.Length, w.Bs.hpList.Count);
        // One more than the enemies, because the player's entry comes last. A triple dropped from
        // only some of the lists would shift the indices and break these counts.
        Assert.Equal(names.Length + 1, w.Bs.agtList.Count);
        Assert.Equal(names.Length, w.Bs.playerNum);
        Assert.DoesNotContain("nobody", w.Ds.enemyListForInfo);
        // The warning must quote the whole line as well as the reason, so that the faulty event
        // can be found.
        if (warning == null) Assert.Empty(w.Warnings);
        else Assert.Contains(w.Warnings, m => m.Contains(warning, StringComparison.Ordinal) && m.Contains(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_with_no_enemy_that_can_fight_is_handed_back_at_once()
    {
        using var w = BattleWorld.Forest();
        // A leftover from an earlier battle, set to show that the early return clears it too.
        w.Bs.nowEnemyObjID = "old-pat";
        w.Start("eventPoint_storyBattle", "Battle:self:badRabit:");

        Assert.False(w.Bs.battleStart);
        Assert.Equal("", w.Bs.nowEnemyObjID);
        Assert.Contains(w.Warnings, m => m.Contains("no enemy can fight", StringComparison.Ordinal));
        Assert.Contains("hand back to the event", w.Lines("battle"));
    }

    [Theory]
    // the table's HP of the first enemy ("ghost"); the second is an ordinary rabbit
    [InlineData("0")]
    [InlineData("-5")]
    public void An_enemy_that_starts_without_HP_counts_as_defeated_and_the_battle_plays_to_its_end(string hp)
    {
        using var w = WithEnemies($"ghost,{hp},5,30,1,1", "badRabit,20,5,5,1,1");
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:ghost::storyRabbit:badRabit:");

        // The ghost's table agility of 30 beats the rabbit's 5, so without the Dead mark it would
        // be picked before the rabbit. A negative HP is stored as 0.
        Assert.Equal(BattleSystem.Dead, w.Bs.agtList[0]);
        Assert.Equal(0, w.Bs.hpList[0]);
        Assert.NotEqual(0, w.Bs.nowTurnNum);
        Assert.Contains(w.Warnings, m => m.Contains("'ghost') starts with", StringComparison.Ordinal));
        Assert.True(w.FightToTheEnd(), w.Transcript);
        Assert.DoesNotContain(w.Lines("battle"), l => l.StartsWith("pick storyWolf", StringComparison.Ordinal));
        Assert.Contains("hand back to the event", w.Lines("battle"));
    }

    /// <summary>
    /// Unlike a line without fighters, both enemies here are valid and enter the lists, so the
    /// battle ends as a victory before the command window appears, and control goes back to the
    /// event.
    /// </summary>
    [Fact]
    public void A_battle_whose_every_enemy_starts_without_HP_is_won_at_once()
    {
        using var w = WithEnemies("ghost,0,5,30,1,1");
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:ghost::storyRabbit:ghost:");

        Assert.False(w.Bs.battleStart);
        Assert.True(w.RunUntil(() => w.Lines("battle").Contains("hand back to the event"), 10f), w.Transcript);
        Assert.Contains("end: victory", w.Lines("battle"));
        Assert.Null(w.World.Find(BattleSystem.CommandWindow));
    }

    [Fact]
    public void A_tameable_creature_turns_switch_21_on_and_a_player_without_HP_enters_with_1()
    {
        using var w = BattleWorld.Forest();
        w.Ds.hp = -3f;
        // Must be set before the encounter starts, because the point places its creature from this
        // id.
        w.World.Find("eventPoint_wolf")!.GetComponent<EventLoader>()!.enemyObjID = "grayWolf-pat";
        w.StartEncounter("eventPoint_wolf");

        Assert.True(w.Ds.switchList[21]);
        Assert.Equal("grayWolf-pat", w.Bs.nowEnemyObjID);
        Assert.Equal(1f, w.Ds.hp);
        // The point places its own creature from "Enemy/" + its enemyObjID, named by its enemyID.
        Assert.Same(w.World.Find("grayWolf"), w.Bs.enemyObj[0]);
        Assert.Equal(PhysicsLayers.Enemy, w.Bs.enemyObj[0].Layer);
        Assert.NotNull(w.World.Find("agtPanel"));
        Assert.NotNull(w.World.Find("panel_playerBattleInfoWindow"));
        Assert.Equal("1 / 100", w.World.Find("panel_playerBattleInfoWindow")!.Find("panel_playerBattleInfoWindow_sub/hpText")!.GetComponent<Text>()!.text);
    }
}

/// <summary>
/// Covers the pet's place at the battle start: it is sent to a spot one unit behind the player and
/// one to her right.
/// </summary>
public class PetPlaceTests
{
    [Fact]
    public void A_pet_away_from_her_runs_to_her_back_right_at_the_battle_start()
    {
        using var w = BattleWorld.Forest();
        var pet = w.Player.GetComponent<Player>()!.patObj;
        Assert.NotNull(pet);
        var agent = pet!.GetComponent<Vezi.Platform.NavMeshAgent>()!;
        agent.Warp(w.World.Find("eventPoint_storyBattle")!.Position + new System.Numerics.Vector3(6f, 0f, 0f));
        w.StartStoryBattle();
        var p = w.Player;
        var spot = p.Position - p.Forward + p.Right;
        // With stopping distance 0 the pet heads for the spot itself. At 6.5 units a second, 2 s
        // leave room for up to 13 units.
        Assert.Equal((6.5f, 0f), (agent.speed, agent.stoppingDistance));
        Assert.Equal(spot, w.Bs.patMovingDestination);
        // The facing is set at once, before any time has run; only the position takes time.
        Assert.Equal(p.EulerAngles.Y, pet.EulerAngles.Y, 2);
        w.Run(2f);
        Assert.True(System.Numerics.Vector3.Distance(spot, pet.Position) < 0.3f);
    }
}
