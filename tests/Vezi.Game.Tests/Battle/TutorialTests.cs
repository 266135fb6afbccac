/*
 * Plays the guided forest battle through its spell lesson by pressing the same buttons a player
 * would. Each test enters the forest, starts the battle, waits for the command window and its
 * hint, opens the spell window and casts from slot 0. The lesson's progress is read from
 * switchList, where 302 is set when the target lesson appears and 303 once a target has been
 * tapped, and from the window log. A second class covers casts the game refuses, which must leave
 * the player a way out.
 */
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class TutorialTests
{
    private const string Window = "panel_battleMagicWindow";

    /// <summary>
    /// Looks the button up inside the open window, so it may be called only while that window
    /// exists; a missing button fails with an exception instead of returning false.
    /// </summary>
    private static bool Usable(BattleWorld w, string button) =>
        w.World.Find(Window)!.Find($"{Window}_sub/{button}")!.GetComponent<Button>()!.interactable;

    [Fact]
    public void The_first_spell_of_the_guided_battle_leaves_one_slot_then_teaches_the_target_once()
    {
        using var w = GuidedForest.Enter();
        Assert.False(w.Ds.switchList[1]);
        GuidedForest.StartBattle(w);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen && w.World.Find("blackInfoWindow_rightDown2") != null, 60f));
        // Panels must have finished animating before a button is pressed.
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0, 1f));
        // Full MP rules out a refused cast, which would show a different text and never reach the
        // lesson.
        w.Ds.mp = w.Ds.maxMp;
        w.Press("panel_battleWindow/panel_battleWindow_sub/button_spell");
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0 && w.Ui.nowPanel?.Name == Window, 0.4f));
        // The whole window is locked as it opens, the close button included. Half a second later
        // slot 0 alone of the first two slots is usable and the pointer is on it.
        Assert.All(new[] { "button_magicSlot_0", "button_magicSlot_1", "button_magicSlot_2", "button_close" }, b => Assert.False(Usable(w, b)));
        w.Run(0.5f);
        Assert.True(Usable(w, "button_magicSlot_0"));
        Assert.False(Usable(w, "button_magicSlot_1"));
        Assert.Contains("pointer at button_magicSlot_0", w.Lines("ui"));

        w.Press($"{Window}/{Window}_sub/button_magicSlot_0");
        // Choosing the spell sets 302 only; 303 has to wait for the tap on the enemy.
        Assert.True(w.Ds.switchList[302]);
        Assert.False(w.Ds.switchList[303]);
        Assert.Contains("show panel_infoTextWindow: " + w.Ui.GetInfoText(453), w.Lines("window"));
        // The lesson asks for the target in the plain prompt's place: the two never open together.
        Assert.DoesNotContain("show panel_infoTextWindow: " + w.Ui.GetInfoText(0), w.Lines("window"));
        Assert.True(w.RunUntil(() => w.Bs.magicTargetting, 0.3f));
        // The enemy can be tapped only when the camera has stopped turning to it and its collider
        // is on.
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn && w.World.Find("enemy_4")!.GetComponent<CapsuleCollider>()!.Enabled, 5f);
        // The first touch closes the touch-closed prompt, as a player's would.
        if (w.World.Find("panel_infoTextWindow") is { IsRemoving: false }) { w.Tap("enemy_4"); w.Run(0.3f); }
        w.Tap("enemy_4");
        Assert.True(w.Ds.switchList[303]);
        Assert.NotNull(w.World.Find("magicPlan"));
    }

    [Fact]
    public void Once_the_target_lesson_has_run_a_later_spell_sets_nothing_again()
    {
        using var w = GuidedForest.Enter();
        // Marks the lesson as already given before the battle, so the cast must bring up the plain
        // prompt, text 0, in place of the lesson's text 453.
        w.Ds.switchList[302] = true;
        GuidedForest.StartBattle(w);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen && w.World.Find("blackInfoWindow_rightDown2") != null, 60f));
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0, 1f));
        w.Ds.mp = w.Ds.maxMp;
        w.Press("panel_battleWindow/panel_battleWindow_sub/button_spell");
        w.Run(0.6f);
        w.Press($"{Window}/{Window}_sub/button_magicSlot_0");
        w.RunUntil(() => w.Bs.magicTargetting && !w.Bs.cameraToTargetForTurn, 5f);
        // The first touch closes the touch-closed prompt, as a player's would.
        if (w.World.Find("panel_infoTextWindow") is { IsRemoving: false }) { w.Tap("enemy_4"); w.Run(0.3f); }
        w.Tap("enemy_4");
        Assert.DoesNotContain("show panel_infoTextWindow: " + w.Ui.GetInfoText(453), w.Lines("window"));
        Assert.Contains("show panel_infoTextWindow: " + w.Ui.GetInfoText(0), w.Lines("window"));
        // 303 is still set by the tap, even though the lesson was skipped.
        Assert.True(w.Ds.switchList[303]);
    }
}

public class TutorialShortMpTests
{
    private const string Window = "panel_battleMagicWindow";

    /// <summary>The guided battle leaves only slot 0 usable; a cast it refuses (too little MP, or an empty slot) must not hold the window.</summary>
    [Theory]
    [InlineData("no mp")]
    [InlineData("empty slot")]
    public void A_guided_spell_that_is_refused_gives_the_window_its_close_back_and_the_battle_goes_on(string why)
    {
        using var w = GuidedForest.Enter();
        GuidedForest.StartBattle(w);
        Assert.True(w.RunUntil(() => w.CommandWindowOpen && w.World.Find("blackInfoWindow_rightDown2") != null, 60f));
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0, 1f));
        // Each case causes one refusal with its own text: 13 for too little MP, 110 for a slot
        // whose entry has only its separators.
        if (why == "no mp") w.Ds.mp = 0;
        else w.Ds.magicSlot[0] = ",,";
        w.Press("panel_battleWindow/panel_battleWindow_sub/button_spell");
        w.Run(0.6f);
        w.Press($"{Window}/{Window}_sub/button_magicSlot_0");
        Assert.Contains("show panel_infoTextWindow: " + w.Ui.GetInfoText(why == "no mp" ? 13 : 110), w.Lines("window"));
        // The refusal must leave the spell window as the current panel, because its close button
        // is pressed next.
        Assert.Equal(Window, w.Ui.nowPanel?.Name);
        w.Press($"{Window}/{Window}_sub/button_close");
        // Closing has to remove the window and also bring the command window back, or the attack
        // below could not be chosen.
        Assert.True(w.RunUntil(() => w.World.Find(Window) == null && w.CommandWindowOpen, 2f));
        // The spell cannot be cast, so the attack carries the battle on.
        w.Press("panel_battleWindow/panel_battleWindow_sub/button_attack");
        Assert.True(w.RunUntil(() => !w.CommandWindowOpen, 2f));
    }
}
