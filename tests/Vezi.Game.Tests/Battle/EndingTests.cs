/*
 * Covers the ways a battle ends, by victory, flight or defeat, and what follows: growth, teardown
 * and the return to the event. Most tests start a battle in the forest world, force the ending by
 * changing HP or agility entries, then advance simulated time to just before or after a delay.
 * Growth is read from the counters of magics, attacks and hits taken, so a test sets those before
 * the ending runs.
 */
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class EndingTests
{
    /// <summary>
    /// Three uses earn 1 point and seven earn 3, while two earn nothing; ruminaid doubles the gain,
    /// so 7 magics give SP+6. For max HP the gain also depends on its present size: 7 hits give 2
    /// at 250 but 4 at 350.
    /// </summary>
    [Theory]
    // magics, attacks, hits taken, max HP, doubled; gains of max HP, SP, STR, DEF; the green text
    [InlineData(7, 2, 0, 100f, true, 0f, 6f, 0f, 0f, "\nSP+6")]
    [InlineData(3, 7, 0, 100f, false, 0f, 1f, 3f, 0f, "\nSP+1\nSTR+3")]
    [InlineData(0, 0, 3, 100f, false, 1f, 0f, 0f, 0f, "maxHP+1")]
    [InlineData(0, 0, 5, 100f, true, 2f, 0f, 0f, 2f, "maxHP+2\nDEF+2")]
    [InlineData(0, 0, 7, 250f, false, 2f, 0f, 0f, 1f, "maxHP+2\nDEF+1")]
    [InlineData(0, 0, 7, 350f, false, 4f, 0f, 0f, 1f, "maxHP+4\nDEF+1")]
    [InlineData(0, 0, 7, 120f, false, 2f, 0f, 0f, 1f, "maxHP+2\nDEF+1")]
    [InlineData(2, 2, 2, 100f, false, 0f, 0f, 0f, 0f, "")]
    public void Growth_follows_how_she_fought(int magics, int attacks, int hits, float maxHp, bool ruminaid,
        float hpGain, float spGain, float strGain, float defGain, string text)
    {
        using var w = BattleWorld.Forest();
        w.Ds.maxHp = maxHp;
        w.Ds.ruminaid = ruminaid;
        var (sp, str, def) = (w.Ds.sp, w.Ds.str, w.Ds.def);
        w.Bs.SetUI();
        (w.Bs.magicTimes, w.Bs.attackTimes, w.Bs.damageTimes) = (magics, attacks, hits);
        // No battle is started here, so the test supplies the player object and the counters that
        // a fight would have filled.
        w.Bs.playerObj = w.Player;
        w.Bs.SetBattleAward();
        Assert.Equal((maxHp + hpGain, sp + spGain, str + strGain, def + defGain), (w.Ds.maxHp, w.Ds.sp, w.Ds.str, w.Ds.def));
        // Gains after max HP start with a line break, even when they come first, so the breaks
        // become spaces and the ends are trimmed before comparing with the log.
        Assert.Equal("growth: " + (text.Length == 0 ? "none" : text.Replace("\n", " ", StringComparison.Ordinal).Trim()), w.Lines("battle")[^1]);
    }

    /// <summary>Wins the fight by taking the last enemy's HP; returns the frame of the camera's arrival at her.</summary>
    private static int WinNow(BattleWorld w)
    {
        // Enemies are marked dead through their agility entries and their HP is left alone. hpList
        // holds enemies only, so its count keeps the loop off her own entry in agtList.
        // SetTurnValue then finds no enemy left and begins the victory.
        for (int i = 0; i < w.Bs.hpList.Count; i++) w.Bs.agtList[i] = BattleSystem.Dead;
        w.Bs.SetTurnValue();
        Assert.True(w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 10f));
        return w.World.Time.FrameCount;
    }

    [Fact]
    public void Victory_tears_down_one_frame_after_the_camera_reaches_her_and_hands_back()
    {
        using var w = BattleWorld.Forest();
        w.Ds.ruminaid = false;
        w.StartEncounter("eventPoint_rabbit");
        // Three attacks are just enough for STR+1, which takes her from 10 to 11; ruminaid is off
        // so that this is not doubled.
        w.Bs.attackTimes = 3;
        WinNow(w);
        Assert.True(w.Bs.endBattleCameraMoving);
        Assert.DoesNotContain("hand back to the event", w.Lines("battle"));
        w.Run(w.Frame);
        Assert.Contains("hand back to the event", w.Lines("battle"));
        Assert.False(w.Bs.endBattleCameraMoving);
        Assert.Empty(w.Bs.enemyObj);
        Assert.Equal(11f, w.Ds.str);
        w.Run(0.1f);
        Assert.Null(w.World.Find("agtPanel"));
        Assert.Null(w.World.Find("emptyObject"));
        Assert.Null(w.World.Find("turnCircle"));
    }

    [Fact]
    public void A_battle_led_by_pandaKum_grants_six_gains_and_hands_back_1_5_s_later()
    {
        using var w = BattleWorld.Forest();
        // Renamed before the start, because the battle command looks for its enemy by this name.
        w.World.Find("storyRabbit")!.Name = "pandaKum";
        w.Start("eventPoint_storyBattle", "Battle:pandaKum:pandaKum:");
        WinNow(w);
        w.Run(w.Frame);
        Assert.Equal((105f, 33f, 8f, 13f, 13f, 12f), (w.Ds.maxHp, w.Ds.maxMp, w.Ds.def, w.Ds.sp, w.Ds.str, w.Ds.agt));
        Assert.NotNull(w.World.Find(Vezi.Game.Field.Player.MiniStatWindow));
        Assert.DoesNotContain("hand back to the event", w.Lines("battle"));
        // The two runs enclose the delay: 1.45 s is still too early and 1.55 s is past it. The
        // gains themselves come with the teardown.
        w.Run(1.45f);
        Assert.DoesNotContain("hand back to the event", w.Lines("battle"));
        w.Run(0.1f);
        Assert.Contains("hand back to the event", w.Lines("battle"));
    }

    [Fact]
    public void Fleeing_the_ordinary_encounter_resumes_after_line_25_without_growth_or_taming()
    {
        using var w = BattleWorld.Forest();
        w.World.Find("eventPoint_wolf")!.GetComponent<EventLoader>()!.enemyObjID = "grayWolf-pat";
        w.StartEncounter("eventPoint_wolf");
        // Seven attacks would earn strength in a victory, so an unchanged STR shows that fleeing
        // skips the growth.
        w.Bs.attackTimes = 7;
        float str = w.Ds.str;
        w.Bs.Escape();
        var loader = w.World.Find("eventPoint_wolf")!.GetComponent<EventLoader>()!;
        // The step is already set when Escape returns, well before the hand-back, so the event
        // resumes at the right place.
        Assert.Equal(BattleSystem.EscapeStep, loader.eventStep);
        Assert.True(w.Events.escaped);
        Assert.True(w.RunUntil(() => w.Lines("battle").Contains("hand back to the event"), 10f));
        Assert.DoesNotContain("grayWolf-pat", w.Ds.animalList);
        Assert.Equal(str, w.Ds.str);
        Assert.False(w.Bs.escaped);
        Assert.Contains("playerObj says \"Run for it!\"", w.Lines("ui"));
    }

    [Theory]
    [InlineData("eventPoint_storyBattle")]
    [InlineData(null)]
    public void Escape_is_refused_outside_the_ordinary_encounter(string? point)
    {
        using var w = BattleWorld.Forest();
        w.StartStoryBattle();
        w.Events.nowEventPoint = point == null ? null : w.World.Find(point);
        w.Bs.Escape();
        Assert.False(w.Bs.escaped);
        Assert.Contains(w.Lines("window"), l => l.Contains("You cannot flee this battle.", StringComparison.Ordinal));
        Assert.True(w.Bs.battleStart);
    }

    [Fact]
    public void Losing_the_ordinary_encounter_keeps_the_growth_talks_and_sends_her_home()
    {
        using var w = BattleWorld.Forest();
        w.Ds.ruminaid = false;
        w.StartEncounter("eventPoint_rabbit");
        // The blow below is the third hit taken, which earns maxHP+1 and so proves that growth is
        // granted in a defeat too.
        w.Bs.damageTimes = 2;
        w.Ds.hp = 1f;
        w.Ds.def = 0f;
        float maxHp = w.Ds.maxHp;
        w.Bs.Turn.Pick(0, w.Bs.playerNum);
        w.Bs.GetAttackDamage(50f);

        Assert.Equal(0f, w.Ds.hp);
        Assert.True(w.Bs.lose && w.Ds.lose);
        Assert.False(w.Bs.battleStart);
        Assert.Equal(maxHp + 1f, w.Ds.maxHp);
        // The talk is open at about 1 s, and she is sent home only after it has closed, by about 2
        // s.
        w.Run(1.05f);
        Assert.True(w.Ui.nowTalking);
        Assert.DoesNotContain("home magic", w.Lines("field"));
        w.Run(1f);
        Assert.False(w.Ui.nowTalking);
        Assert.Contains("home magic", w.Lines("field"));
        Assert.DoesNotContain("hand back to the event", w.Lines("battle"));
    }

    [Fact]
    public void Losing_a_story_battle_asks_title_or_continue_and_cannot_be_closed()
    {
        using var w = BattleWorld.Forest();
        w.StartStoryBattle();
        w.Ds.hp = 1f;
        w.Bs.GetAttackDamage(50f);
        Assert.Contains("playerObj says \"I can't... hold on...\"", w.Lines("ui"));
        w.Run(2.05f);
        var question = w.World.Find("questionPanel_long2");
        Assert.NotNull(question);
        // The close button is checked one frame after the panel is found, when it has been taken
        // away.
        w.Run(w.Frame);
        Assert.Null(question!.Find("questionPanel_long2_sub/button_close"));
        // Unlike the ordinary encounter, a lost story battle leaves this flag unset.
        Assert.False(w.Ds.lose);

        // Continue without a continue record: the title.
        w.World.Store.DeleteKey("diary_1000");
        w.Run(0.4f);
        w.Press("questionPanel_long2/questionPanel_long2_sub/button_no");
        w.Run(2.1f);
        Assert.Equal("Title", w.World.Scenes.CurrentName);
        Assert.False(w.Events.eventOperating);
    }
}
