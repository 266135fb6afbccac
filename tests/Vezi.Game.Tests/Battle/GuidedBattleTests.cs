/*
 * Plays the forest's first battle as a new game meets it, lesson by lesson. GuidedForest prepares
 * the scene with switch 1 off and starts the battle at its point. The tests then follow switches
 * 300 and 302 to 305, which turn on in that order as the lessons come, and the command buttons,
 * which open up to match the lesson. Winning the battle turns switch 1 on. The last class plays
 * the same course through the runner with a script and checks the order of the log.
 */
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

/// <summary>The demo forest as a new game meets it: story switch 1 off, so the guided first battle stands there.</summary>
internal static class GuidedForest
{
    public const string Point = "eventPoint_tutorialBattle";
    /// <summary>
    /// The battle command with its two enemies, enemy_3 as grayWolf and enemy_4 as badRabit. It
    /// lets a test start the battle at the point from this line rather than through StartEvent.
    /// </summary>
    public const string Line = "Battle:enemy_3:grayWolf::enemy_4:badRabit:";

    public static BattleWorld Enter(int seed = 7)
    {
        var w = BattleWorld.Forest(seed);
        // The forest is entered with this switch on. It has to go off before the reload, because a
        // point that set up earlier would have done so as for a game past the guided battle.
        w.Ds.switchList[1] = false;
        // The running manager stays; the forest's points set up again under the new game's switches.
        w.World.Scenes.Load("PrologueScene_forest");
        w.World.Step(w.Frame);
        w.Run(0.5f);
        return w;
    }

    /// <summary>She walks into the guided battle's point.</summary>
    public static void StartBattle(BattleWorld w)
    {
        var point = w.World.Find(Point)!;
        // Warp places her at once without walking a path, and the event is started by the call
        // below, so no time goes by on the way.
        w.Player.GetComponent<NavMeshAgent>()!.Warp(point.Position);
        point.GetComponent<EventLoader>()!.StartEvent();
    }
}

public class GuidedBattleTests
{
    private const string Commands = "panel_battleWindow/panel_battleWindow_sub/";
    private const string Magic = "panel_battleMagicWindow/panel_battleMagicWindow_sub/";

    /// <summary>
    /// A missing window, a missing button component and a disabled button all give false. The tests
    /// therefore wait for the command window first, so that false means disabled and not absent.
    /// </summary>
    private static bool Usable(BattleWorld w, string path) =>
        w.World.Ui.FindPath(path)?.GetComponent<Button>()?.interactable == true;

    private static (bool attack, bool spell, bool item, bool escape) CommandButtons(BattleWorld w) =>
        (Usable(w, Commands + "button_attack"), Usable(w, Commands + "button_spell"), Usable(w, Commands + "button_item"), Usable(w, Commands + "button_escape"));

    /// <summary>
    /// The positions in the array follow the order of the lessons: index 0 is switch 300 and
    /// indexes 1 to 4 are switches 302 to 305. There is no 301 among them.
    /// </summary>
    private static bool[] Lessons(BattleWorld w) => new[] { 300, 302, 303, 304, 305 }.Select(n => w.Ds.switchList[n]).ToArray();

    [Fact]
    public void The_forest_of_a_new_game_holds_the_guided_battle_and_its_other_battles_wait()
    {
        // The contrast case: entered with switch 1 on, the same forest holds neither the guided
        // point nor its enemy.
        using var direct = BattleWorld.Forest();
        Assert.True(direct.Ds.switchList[1]);
        Assert.Null(direct.World.Find(GuidedForest.Point));
        Assert.Null(direct.World.Find("enemy_3"));

        using var w = GuidedForest.Enter();
        Assert.NotNull(w.World.Find("enemy_3"));
        Assert.NotNull(w.World.Find("enemy_4"));
        Assert.True(w.World.Find(GuidedForest.Point)!.GetComponent<EventLoader>()!.SwitchChecking());
        foreach (var point in new[] { "eventPoint_rabbit", "eventPoint_wolf", "eventPoint_storyBattle", "eventPoint_bosses" })
            Assert.False(w.World.Find(point)!.GetComponent<EventLoader>()!.SwitchChecking(), point);
        // A waiting point holds no enemies, so nothing of the rabbit encounter stands in the
        // forest during the guided battle.
        Assert.Null(w.World.Find("eventPoint_rabbit")!.GetComponent<EventLoader>()!.enemyObj);
    }

    [Fact]
    public void The_guided_battle_teaches_spell_target_spell_again_and_attack_in_that_order_then_turns_switch_1_on()
    {
        using var w = GuidedForest.Enter();
        GuidedForest.StartBattle(w);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 60f));
        // Full MP keeps the cost of the spell from deciding whether the lesson can be done. It is
        // filled again before the second cast.
        w.Ds.mp = w.Ds.maxMp;

        // Turn 1: every command button starts disabled; T1 shows the spell button half and nothing else (the spell is not its lesson).
        Assert.Equal((false, false, false, false), CommandButtons(w));
        // Switch 300 is on as soon as the window opens, while the spell button is still disabled.
        // The switch marks a lesson as begun, not as carried out.
        Assert.Equal(new[] { true, false, false, false, false }, Lessons(w));
        Assert.True(w.RunUntil(() => Usable(w, Commands + "button_spell"), 0.6f));
        Assert.Equal((false, true, false, false), CommandButtons(w));
        Assert.Contains("show blackInfoWindow_rightDown2: " + w.Ui.GetInfoText(452), w.Lines("window"));

        // T2, the slot, T3: only enemy_4 can be touched; T4 on the plan.
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 1f));
        w.Press(Commands + "button_spell");
        w.Run(0.6f);
        Assert.Null(w.World.Find("blackInfoWindow_rightDown2"));
        w.Press(Magic + "button_magicSlot_0");
        // Pressing the slot turns 302 on. The switch for the third lesson follows only when the
        // target is tapped.
        Assert.Equal(new[] { true, true, false, false, false }, Lessons(w));
        // With its collider off enemy_3 cannot be picked. It must be on again after the cast, or
        // enemy_3 could not be targeted in the later turns.
        Assert.False(w.World.Find("enemy_3")!.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(w.RunUntil(() => w.World.Find("enemy_4")!.GetComponent<CapsuleCollider>()!.Enabled, 0.6f));
        // The result is not asserted: this waits for the camera for at most 5 s and goes on either
        // way.
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);
        // While the text window is still up, the first tap is spent on it. After 0.3 s the tap
        // below then chooses the target.
        if (w.World.Find("panel_infoTextWindow") is { IsRemoving: false }) { w.Tap("enemy_4"); w.Run(0.3f); }
        w.Tap("enemy_4");
        Assert.Equal(new[] { true, true, true, false, false }, Lessons(w));
        Assert.True(w.World.Find("enemy_3")!.GetComponent<CapsuleCollider>()!.Enabled);

        // Turn 2: T5 shows the spell button again, and only it.
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 60f));
        Assert.Equal(new[] { true, true, true, true, false }, Lessons(w));
        Assert.Equal((false, false, false, false), CommandButtons(w));
        Assert.True(w.RunUntil(() => Usable(w, Commands + "button_spell"), 0.6f));
        Assert.Equal((false, true, false, false), CommandButtons(w));
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 1f));
        w.Ds.mp = w.Ds.maxMp;
        w.Press(Commands + "button_spell");
        w.Run(0.6f);
        w.Press(Magic + "button_magicSlot_0");
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);
        // Either enemy may have fallen since the first turn, so the target is the first one with
        // HP left. hpList and enemyObj share their indexes.
        int living = w.Bs.hpList.FindIndex(h => h > 0);
        w.Tap(w.Bs.enemyObj[living].Name);

        // Turn 3, with the moon charged by the burns: T6 shows the attack button and nothing else (the spell is not its lesson).
        Assert.True(w.RunUntil(() => w.Lines("battle").Contains("moon charged"), 60f));
        Assert.Equal(new[] { true, true, true, true, true }, Lessons(w));
        Assert.True(w.RunUntil(() => Usable(w, Commands + "button_attack"), 1.1f));
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 2f));
        // The extra second would bring out a button that becomes usable after the attack button.
        w.Run(1f);
        Assert.Equal((true, false, false, false), CommandButtons(w));

        // A later turn start runs no lesson: spell and attack stay usable so that the battle can end.
        Assert.True(w.FightToTheEnd());
        Assert.True(w.RunUntil(() => !w.Events.eventOperating, 30f));
        Assert.True(w.Ds.switchList[1]);
    }

    [Fact]
    public void A_turn_start_after_every_lesson_makes_spell_and_attack_usable_and_sets_nothing()
    {
        using var w = GuidedForest.Enter();
        // With the five switches on before the battle starts, no lesson is left to run at the
        // first turn.
        foreach (var n in new[] { 300, 302, 303, 304, 305 }) w.Ds.switchList[n] = true;
        w.Start(GuidedForest.Point, GuidedForest.Line);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 60f));
        // The buttons start disabled even without a lesson. Spell and attack become usable within
        // the next half second, while item and escape stay off.
        Assert.Equal((false, false, false, false), CommandButtons(w));
        w.Run(0.5f);
        Assert.Equal((true, true, false, false), CommandButtons(w));
        Assert.Equal(new[] { true, true, true, true, true }, Lessons(w));
        Assert.DoesNotContain(w.Lines("window"), l => l.StartsWith("show blackInfoWindow_rightDown2", StringComparison.Ordinal));
    }
}

public class GuidedBattleScriptTests
{
    [Fact]
    public void The_tutorial_script_walks_a_new_game_through_the_three_lessons_to_switch_1()
    {
        // The memory store keeps the run apart from saved games, and the fixed seed makes it
        // repeatable, on which the targets named below depend.
        var run = Vezi.TestSupport.RunnerProcess.Run("--memory-store", "--seed", "2", "--script", Vezi.TestSupport.RunnerProcess.Script("tutorial.txt"));
        Assert.True(run.Code == 0, run.Errors);
        // These are milestones that must come in this order, not the whole log. The enemies named
        // also show that the first spell goes to enemy_4 and the later blows to enemy_3.
        Vezi.TestSupport.Transcript.InOrder(run.Lines, new[]
        {
            "title: new game",
            "event: eventPoint_tutorialBattle starts EventFiles/event_2",
            "battle: vezi's turn 1",
            "window: show blackInfoWindow_rightDown2: Press the magic button.",
            "ui: pointer at button_magicSlot_0",
            "window: show panel_infoTextWindow: Touch the marked enemy to cast the magic on it.",
            "ui: pointer over enemy_4",
            "battle: vezi casts Fire III on enemy_4",
            "battle: vezi's turn 2",
            "window: show blackInfoWindow_rightDown2: Cast a spell once more.",
            "battle: vezi casts Fire III on enemy_3",
            "battle: vezi's turn 3",
            "window: show blackInfoWindow_rightDown2: Now strike an enemy with the attack button.",
            "battle: vezi attacks enemy_3",
            "battle: end: victory",
            "event: story switch 1 on",
        });
    }
}
