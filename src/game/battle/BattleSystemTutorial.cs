using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Battle;

// The guided first battle (story switch 1 off): the command buttons start disabled and each step, remembered in
// story switches 300 to 305, enables and points at the one control the player is to use next.
public partial class BattleSystem
{
    private const string HintBox = "blackInfoWindow_rightDown2";

    /// <summary>Turn start: at most one of the steps for the first turn, the second spell and the attack.</summary>
    private void TutorialTurnStart()
    {
        if (!Switch(StorySwitches.SpellButtonShown))
        {
            SetSwitchOn(StorySwitches.SpellButtonShown);
            Invoke(nameof(ShowTuto1), 0.5f);
        }
        else if (Switch(StorySwitches.SpellLessonOver) && !Switch(StorySwitches.SecondSpellShown))
        {
            SetSwitchOn(StorySwitches.SecondSpellShown);
            Invoke(nameof(ShowTuto4), 0.5f);
        }
        else if ((!Switch(StorySwitches.SpellLessonOver) || Switch(StorySwitches.SecondSpellShown)) && !Switch(StorySwitches.AttackButtonShown))
        {
            SetSwitchOn(StorySwitches.AttackButtonShown);
            Invoke(nameof(ShowTuto5), 1f);
        }
        else if (!IsInvoking(nameof(ShowTuto4)) && !IsInvoking(nameof(ShowTuto5)))
        {
            // Every lesson is over: the window would otherwise offer no usable button and the battle never end.
            // Delayed like the lessons, as the window disables its buttons on its first frame. A lesson still on
            // its way (the second start of a turn with a charged moon) keeps its turn to its one button.
            Invoke(nameof(EnableTaughtCommands), 0.5f);
        }
    }

    /// <summary>After the last lesson: the spell and the attack the player has been taught are usable.</summary>
    public void EnableTaughtCommands()
    {
        SetCommandButton("button_spell", true);
        SetCommandButton("button_attack", true);
    }

    private void TutorialSpellOpened()
    {
        RemoveNamed(HintBox);
        ShowTuto2();
    }

    private void TutorialSlotChosen()
    {
        RemoveNamed("signObj");
        if (World.Find(MagicWindow) != null) GuidedSpellRefused();
        if (Switch(StorySwitches.TargetLessonStarted)) return;
        SetSwitchOn(StorySwitches.TargetLessonStarted);
        ui?.ShowInfoText(453, true);
        SetCapsule("enemy_3", false);
        SetCapsule("enemy_4", false);
        Invoke(nameof(ShowTuto3), 0.5f);
    }

    /// <summary>
    /// The guided spell was refused (too little MP, or an empty slot) and the magic window stays open: its close
    /// answers again and the attack is usable, or the guided battle could go no further.
    /// </summary>
    public void GuidedSpellRefused()
    {
        if (Switch(StorySwitches.TutorialBattleOver)) return;
        SetMagicButton("button_close", true);
        SetCommandButton("button_attack", true);
    }

    private void TutorialPlanPlaced()
    {
        if (Switch(StorySwitches.SpellLessonOver)) return;
        RemoveNamed("signObj");
        SetSwitchOn(StorySwitches.SpellLessonOver);
        SetCapsule("enemy_3", true);
    }

    public void ShowTuto1() => PointAtCommand("button_spell", 452);

    public void ShowTuto2()
    {
        for (int i = 0; i < DataSet.MagicSlotCount; i++) SetMagicButton("button_magicSlot_" + Num.Text(i), false);
        SetMagicButton("button_close", false);
        Invoke(nameof(ShowTuto2_1), 0.5f);
    }

    public void ShowTuto2_1()
    {
        var slot = SetMagicButton("button_magicSlot_0", true);
        if (slot != null) ui?.SetUISign(slot);
    }

    public void ShowTuto3()
    {
        // Only the tutorial battle's own enemy is pointed at; another battle has none to show.
        if (World.Find("enemy_4") is not { } enemy) return;
        SetCapsule("enemy_4", true);
        ui?.SetSign(enemy);
    }

    public void ShowTuto4() => PointAtCommand("button_spell", 454);

    public void ShowTuto5()
    {
        if (ui?.infoTextWindow is { } pop && !pop.IsRemoved) UIOperator.Discard(pop);
        PointAtCommand("button_attack", 455);
    }

    private void PointAtCommand(string button, int infoText)
    {
        var b = SetCommandButton(button, true);
        if (b != null && ui != null) ui.BlackInfoWindow_rightDown2(ui.GetInfoText(infoText), b);
    }

    private SceneObject? SetCommandButton(string button, bool on) =>
        SetInteractable(World.Find(CommandWindow)?.Find(CommandWindow + "_sub/" + button), on);

    private SceneObject? SetMagicButton(string button, bool on) =>
        SetInteractable(World.Find(MagicWindow)?.Find(MagicWindow + "_sub/" + button), on);

    private static SceneObject? SetInteractable(SceneObject? o, bool on)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = on;
        return o;
    }

    private void SetCapsule(string enemy, bool on)
    {
        var c = World.Find(enemy)?.GetComponent<CapsuleCollider>();
        if (c != null) c.Enabled = on;
    }
}
