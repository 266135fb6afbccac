/*
 * Plays battles in which something needed to finish a turn is absent: a NavMeshAgent, ground to
 * walk on, a projectile's report or the manager object. Each such test breaks one thing, starts a
 * battle, and lets Play or RunUntil drive frames until the turn has visibly ended or the time runs
 * out. The battle log supplies the hits, the warnings show that the fallback was taken, and stored
 * positions show that a mover was put back. Other tests run ContentCheck on the same kinds of
 * broken content and expect it to be reported before play.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vezi.Game.Battle;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

/// <summary>
/// Content that leaves a battle mover without a way to walk, or a projectile without its report, must not hold a
/// turn: every case here plays through a bounded number of frames and fails when the turn never comes back.
/// </summary>
public class StuckMoverTests
{
    /// <summary>Sturdy and weak: the enemies live long enough to take their turns, she long enough to watch them.</summary>
    private static void Sturdy(BattleWorld w)
    {
        w.Ds.maxHp = 100_000f;
        w.Ds.hp = 100_000f;
        w.Ds.str = 1f;
        w.Ds.agt = 1f;
    }

    /// <summary>Plays, attacking at every command window, until <paramref name="done"/> holds.</summary>
    private static bool Play(BattleWorld w, Func<bool> done, float seconds)
    {
        // Time advances by a frame on each pass, even when the pass only presses attack, so the
        // loop ends even if a command window keeps reopening. The condition is tested once more
        // after the loop to count a turn that ended on the last frame.
        for (float t = 0; t < seconds; t += w.Frame)
        {
            if (done()) return true;
            if (w.CommandWindowOpen) w.AttackFirstLiving();
            else w.World.Step(w.Frame);
        }
        return done();
    }

    /// <summary>
    /// Counts log lines by their opening words, so the damage figures that follow do not matter.
    /// The count covers the battle so far, which is why callers compare it with a running total.
    /// </summary>
    private static int Hits(BattleWorld w, string by) => w.Lines("battle").Count(l => l.StartsWith(by + " hits vezi", StringComparison.Ordinal));

    private static void DropAgent(BattleWorld w, SceneObject o)
    {
        w.World.Destroy(o.GetComponent<NavMeshAgent>()!);
        // The component is gone only after frames have run, so the step has to come before the
        // assertion and before any battle starts.
        w.World.StepFrames();
        Assert.Null(o.GetComponent<NavMeshAgent>());
    }

    [Fact]
    public void A_walk_in_boss_without_an_agent_is_put_at_the_player_strikes_and_is_put_back()
    {
        using var w = BattleWorld.Forest();
        Sturdy(w);
        w.Start("eventPoint_bosses", "Battle:bossCrown:crown::bossTiaris:tiaris:");
        var crown = w.World.Find("bossCrown")!;
        // Taken before the battle, because the boss is moved to the player and must return to
        // exactly this spot.
        var home = crown.Position;
        DropAgent(w, crown);
        var boss = crown.GetComponent<EnemyBattle>()!;
        // Two whole turns: both explosions of each, the walk back, and the turn handed back each time.
        Assert.True(Play(w, () => Hits(w, "bossCrown") == 4 && !boss.toIniPos && !boss.IsInvoking(), 120f), "crown's turns never came back");
        Assert.True(Vector3.Distance(home, crown.Position) < 0.01f);
        // The counter reads 3 once two turns are finished, just as other tests here wait for 2
        // after a single turn.
        Assert.True(Play(w, () => boss.attackTimes == 3, 120f), "crown's second turn never came back");
        // Assert.Single also proves that the warning is not repeated on the second turn.
        Assert.Single(w.Warnings, m => m.Contains("'bossCrown' cannot walk in battle (no NavMeshAgent)", StringComparison.Ordinal));
    }

    [Fact]
    public void An_enemy_without_an_agent_dashes_by_being_put_in_range_and_back()
    {
        using var w = BattleWorld.Forest();
        Sturdy(w);
        w.StartStoryBattle();
        var wolf = w.World.Find("storyWolf")!;
        var home = wolf.Position;
        DropAgent(w, wolf);
        // Waiting for the dash flag to clear as well as for two hits keeps the position check from
        // catching the wolf while it is still beside her.
        Assert.True(Play(w, () => Hits(w, "storyWolf") >= 2 && !w.Bs.enemyReadyToAttackDash, 120f), "the wolf's dash never ended");
        Assert.True(Vector3.Distance(home, wolf.Position) < 0.01f);
        Assert.Single(w.Warnings, m => m.Contains("'storyWolf' cannot walk in battle", StringComparison.Ordinal));
    }

    [Fact]
    public void Her_dash_at_an_enemy_beyond_the_ground_s_edge_ends_where_her_walk_stopped_and_strikes_from_there()
    {
        using var w = BattleWorld.Forest();
        // Weak attacks keep the rabbit alive, and high agility brings her command window round
        // quickly.
        w.Ds.str = 1f;
        w.Ds.agt = 100f;
        var rabbit = w.World.Find("storyRabbit")!;
        w.Start("eventPoint_storyBattle", "Battle:storyRabbit:badRabit:");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 20f), w.Transcript);
        // Out on the far side of a gap no walk crosses.
        rabbit.GetComponent<NavMeshAgent>()!.Enabled = false;
        rabbit.Position = new Vector3(60f, 0f, 0f);
        w.Press(BattleWorld.AttackButton);
        var last = w.Player.Position;
        float jump = 0f;
        bool struck = false;
        for (float t = 0f; t < 20f && !struck; t += w.Frame)
        {
            w.World.Step(w.Frame);
            var now = w.Player.Position;
            // Keeps the longest distance covered in a single frame. A walk adds little per frame,
            // while being put beside the target would show up as one large jump, which the limit
            // of 1 unit below catches.
            jump = MathF.Max(jump, Vector3.Distance(now, last));
            last = now;
            struck = w.Lines("battle").Any(l => l.StartsWith("vezi hits storyRabbit", StringComparison.Ordinal));
        }
        Assert.True(struck, "her dash never struck");
        Assert.True(jump < 1f, $"she was put {jump} units in one frame");
        // She struck from afar: the rabbit is at x = 60 and she must still be more than 10 units
        // away.
        Assert.True(Vector3.Distance(w.Player.Position, rabbit.Position) > 10f, "she stands beside an enemy she cannot reach");
        Assert.True(w.RunUntil(() => !w.Bs.playerAttackActing, 20f), "her attack never ended");
    }

    [Fact]
    public void Her_dash_at_an_enemy_raised_off_the_ground_ends_where_her_walk_ends()
    {
        using var w = BattleWorld.Forest();
        w.Ds.str = 1f;
        w.Ds.agt = 100f;
        var rabbit = w.World.Find("storyRabbit")!;
        rabbit.GetComponent<NavMeshAgent>()!.Enabled = false;
        rabbit.Position += new Vector3(0f, 4f, 0f);
        w.Start("eventPoint_storyBattle", "Battle:storyRabbit:badRabit:");
        // Switched off again after Start, so the agent is off for the dash whatever the battle's
        // setup did to it.
        rabbit.GetComponent<NavMeshAgent>()!.Enabled = false;
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 20f), w.Transcript);
        w.Press(BattleWorld.AttackButton);
        Assert.True(w.RunUntil(() => w.Lines("battle").Any(l => l.StartsWith("vezi hits storyRabbit", StringComparison.Ordinal)), 20f), "her dash never ended");
        Assert.True(w.RunUntil(() => !w.Bs.playerAttackActing, 20f), "her attack never ended");
    }

    [Fact]
    public void A_story_friend_placed_in_the_scene_without_an_agent_dashes_alone_and_ends_its_turns()
    {
        using var w = BattleWorld.Forest();
        Sturdy(w);
        // As the script command joins a friend: the component is added to the scene object and told its id.
        var justice = w.World.Find("justice")!;
        // Guards the premise: if the scene gave this object an agent, the test would pass without
        // touching the fallback.
        Assert.Null(justice.GetComponent<NavMeshAgent>());
        var home = justice.Position;
        justice.AddComponent<SubPlayer>().SetStart("justice");
        w.StartStoryBattle();
        // Requires subActing to be false too, so that the friend is back in place before the
        // distance from home is measured.
        Assert.True(Play(w, () => w.Lines("battle").Count(l => l.StartsWith("companion hits", StringComparison.Ordinal)) >= 2 && !w.Bs.subActing, 120f),
            "the friend's dash never ended");
        Assert.True(Vector3.Distance(home, justice.Position) < 0.01f);
        Assert.Single(w.Warnings, m => m.Contains("'justice' cannot walk in battle", StringComparison.Ordinal));
    }

    /// <summary>The fireball made to vanish after <paramref name="seconds"/>, before it reports, and to fly nowhere.</summary>
    private static (string, string)[] ShortLivedFireball(float seconds)
    {
        // Edits a parsed copy of the demo template and returns it with a new controller as path
        // and text pairs, to be laid over the pack; the files on disk stay as they are.
        var ball = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources/Effect/fireBall.template.json")))!;
        foreach (var c in ball["components"]!.AsArray())
        {
            // Without speed the ball cannot reach anyone, so it can only end through its
            // animation.
            if ((string?)c!["type"] == "ProjectileFlight") c["speed"] = 0;
            if ((string?)c["type"] == "Animator") c["controller"] = "Effect/lifeShort";
        }
        // The removal event sits at the very end of the only state: for 1 second, both the length
        // and the event time are 1.
        string life = $$"""{"entry":"play","states":[{"name":"play","length":{{seconds}},"events":[{"time":{{seconds}},"call":"DestroySelf"}]}]}""";
        return new[] { ("resources/Effect/fireBall.template.json", ball.ToJsonString()), ("resources/Effect/lifeShort.controller.json", life) };
    }

    [Fact]
    public void A_fireball_removed_before_it_reports_reports_as_it_goes()
    {
        using var w = BattleWorld.Copy("PrologueScene_forest", ShortLivedFireball(1f));
        Sturdy(w);
        w.Start("eventPoint_bosses", "Battle:bossCrown:crown::bossTiaris:tiaris:");
        var tiaris = w.World.Find("bossTiaris")!.GetComponent<EnemyBattle>()!;
        Assert.True(Play(w, () => tiaris.attackTimes == 2, 120f), "tiaris's turn never came back");
        // The hit must still land although the ball was gone before its own report was due.
        Assert.True(Hits(w, "bossTiaris") >= 1);
    }

    [Fact]
    public void The_check_reports_the_short_lived_fireball()
    {
        var errors = ContentCheck.Run(TestHost.DemoPack(ShortLivedFireball(1f)), new[] { typeof(DataSet).Assembly });
        // Assert.Single makes this the only complaint about the pack, so the added controller must
        // pass the check itself.
        var e = Assert.Single(errors);
        Assert.StartsWith("resources/Effect/fireBall.template.json:1:1: fireBall: projectile removes itself (DestroySelf) after 1 s, before its report", e.ToString());
    }

    [Fact]
    public void A_boss_whose_start_found_no_manager_object_hands_its_turn_back_to_the_battle()
    {
        using var w = BattleWorld.Forest();
        Sturdy(w);
        var manager = w.Manager;
        // The manager is renamed only while the new component starts, so its lookup by name finds
        // nothing. The frames must run between the two renames, and the name must be back before
        // the battle begins.
        manager.Name = "elsewhere";
        var kate = w.World.Find("storyBat")!.AddComponent<EnemyBattle>();
        kate.enemyID = "kate";
        w.World.StepFrames();
        manager.Name = DataSet.ManagerName;
        // Confirms that restoring the name did not fill the reference in later, so the turn really
        // is played without it.
        Assert.Null(kate.bs);
        w.StartStoryBattle();
        Assert.True(Play(w, () => kate.attackTimes == 2, 120f), "the bat's turn never came back");
        Assert.True(Hits(w, "storyBat") >= 1);
    }

    [Fact]
    public void A_heroine_template_without_an_agent_warns_and_still_walks()
    {
        var vezi = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources/Character/vezi_0.template.json")))!;
        var comps = vezi["components"]!.AsArray();
        // The same altered template serves twice: first the check must report it, then a world
        // must load it and cope.
        comps.Remove(comps.First(c => (string?)c!["type"] == "NavMeshAgent"));
        var pack = TestHost.DemoPack(("resources/Character/vezi_0.template.json", vezi.ToJsonString()));
        Assert.Contains(ContentCheck.Run(pack, new[] { typeof(DataSet).Assembly }),
            e => e.ToString().StartsWith("resources/Character/vezi_0.template.json:1:1: vezi_0: player template has no NavMeshAgent", StringComparison.Ordinal));

        using var w = BattleWorld.Copy("PrologueScene_forest", ("resources/Character/vezi_0.template.json", vezi.ToJsonString()));
        Assert.Single(w.Warnings, m => m.Contains("\"Character/vezi_0\" has no NavMeshAgent", StringComparison.Ordinal));
        var agent = w.Player.GetComponent<NavMeshAgent>();
        // The template has no agent, yet the player must have one by now, since her attack dash
        // depends on it.
        Assert.NotNull(agent);
        // Her ordinary encounter: the attack dash goes through her agent and the battle ends.
        w.Ds.str = 1000f;
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.FightToTheEnd(120f));
        Assert.Contains("battle: end: victory", w.Lines("battle").Select(l => "battle: " + l));
    }

    [Fact]
    public void The_check_reports_a_scene_object_a_script_joins_as_a_walking_companion_without_an_agent()
    {
        // The replaced event joins the scene object as a companion just before a battle, which is
        // the combination the check has to follow from the script to the scene.
        var pack = TestHost.DemoPack(("resources/EventFiles/event_45.txt",
            "boss battle in the forest|AddComponentAndSendMessageToTarget:justice:SetStart:justice:SubPlayer|Battle:bossCrown:crown::bossTiaris:tiaris:|EndEvent:End"));
        var e = Assert.Single(ContentCheck.Run(pack, new[] { typeof(DataSet).Assembly }));
        Assert.StartsWith("scenes/PrologueScene_forest.scene.json:", e.ToString());
        // The error is placed at the object in the scene, while its message names the event that
        // joins it.
        Assert.Equal("justice", e.ObjectPath);
        Assert.StartsWith("'EventFiles/event_45' joins it as the companion 'justice'", e.Message);
    }
}
