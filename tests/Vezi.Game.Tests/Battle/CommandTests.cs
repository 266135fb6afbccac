/*
 * Drives the battle's command window and the windows opened over it by pressing their buttons or
 * calling their handlers, and checks which windows remain and whether a turn was taken. AtCommand
 * brings the rabbit encounter to its first command window, optionally with a second window on top.
 * The later tests then fight on or end the battle, and look for leftover windows both in the panel
 * list and in the world.
 */
using Vezi.Game.Battle;
using Vezi.Game.Menus;

namespace Vezi.Game.Tests.Battle;

public class CommandTests
{
    [Fact]
    public void The_guide_opens_over_the_command_window_and_its_close_button_leaves_the_window_open()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        w.Press("panel_battleWindow/panel_battleWindow_sub/button_guide");
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0 && w.Ui.nowPanel?.Name == "guidePanel", 2f));
        w.Press("guidePanel/guidePanel_sub/button_close");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen && w.World.Find("guidePanel") == null, 2f));
    }

    [Fact]
    public void An_item_used_in_battle_commits_the_turn_and_closes_the_item_windows()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        var bs = w.Bs;
        w.Press("panel_battleWindow/panel_battleWindow_sub/button_item");
        Assert.True(w.RunUntil(() => w.Ui.nowPanel?.Name == "itemBoxPanel", 1f));
        Assert.Equal(2, w.Ui.panelList.Count);
        // A copy is needed, because ItemUsed changes the entries of agtList.
        var before = bs.agtList.ToList();
        bs.ItemUsed();
        Assert.Equal(before[0] + 12f, bs.agtList[0]);
        // The first entry gains a flat 12, while the second drops to four fifths rounded down: 33
        // would become 26.
        Assert.Equal(MathF.Floor(before[1] * 0.8f), bs.agtList[1]);
        Assert.Empty(w.Ui.panelList);
        Assert.True(bs.playerActed);
        Assert.True(w.RunUntil(() => !bs.turnActing, 1f));
    }

    [Fact]
    public void An_item_used_with_its_quick_use_message_still_open_closes_the_item_box_too()
    {
        using var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        w.Ds.AddItem("redPotion", 1);
        w.Ds.hp = 10f;
        w.Press("panel_battleWindow/panel_battleWindow_sub/button_item");
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0 && w.Ui.nowPanel?.Name == "itemBoxPanel", 2f));
        var box = w.Ui.nowPanel!.GetComponent<ItemBoxPanel>()!;
        box.ShowItemInfo("redPotion+1");
        w.Run(0.5f);
        // The quick-use mark's message opens over the info window; Use is pressed beside it.
        w.Press("itemInfoPanel/itemInfoPanel_sub/button_fast");
        // With the message on top, UseItem has to close the message, the info window and the item
        // box, not just the top panel.
        Assert.Equal("infoWindow", w.Ui.nowPanel?.Name);
        box.UseItem();
        Assert.Empty(w.Ui.panelList);
        // The panel list empties at once, but the box's object is looked for only after half a
        // second, which leaves its closing time to finish.
        w.Run(0.5f);
        Assert.Null(w.World.Find("itemBoxPanel"));
    }

    /// <summary>
    /// In milliseconds. The test runner can only enforce a timeout on an asynchronous test, so the
    /// bodies run inside Task.Run; a battle that never ends then fails instead of hanging the run.
    /// </summary>
    private const int TimeOut = 120_000;
    private const string Sub = "panel_battleWindow/panel_battleWindow_sub/";

    /// <summary>
    /// The windows that must be gone after a battle; a new window that can open in battle has to be
    /// added here to be checked.
    /// </summary>
    private static readonly string[] BattleWindows = { BattleSystem.CommandWindow, BattleSystem.MagicWindow, "itemBoxPanel", "guidePanel" };

    /// <summary>A window opened from the command window, and a command button of the window under it.</summary>
    public static TheoryData<string, string, string> Covered => new()
    {
        { "button_item", "itemBoxPanel", "button_attack" },
        { "button_item", "itemBoxPanel", "button_spell" },
        { "button_guide", "guidePanel", "button_attack" },
        { "button_guide", "guidePanel", "button_escape" },
        { "button_spell", BattleSystem.MagicWindow, "button_attack" },
        { "button_spell", BattleSystem.MagicWindow, "button_item" },
    };

    /// <summary>The forest's rabbit encounter at its first command window, with <paramref name="opener"/>'s window over it when given.</summary>
    private static BattleWorld AtCommand(string? opener = null, string? over = null)
    {
        var w = BattleWorld.Forest();
        w.StartEncounter("eventPoint_rabbit");
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 30f));
        if (opener == null) return w;
        w.Press(Sub + opener);
        // Waiting for the animations as well as the name makes sure the window has fully opened
        // before a test presses anything.
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0 && w.Ui.nowPanel?.Name == over, 2f));
        return w;
    }

    [Theory(Timeout = TimeOut)]
    [MemberData(nameof(Covered))]
    public async Task A_command_under_an_open_window_waits_and_no_battle_window_outlives_the_battle(string opener, string over, string command)
    {
        await Task.Run(() =>
        {
            using var w = AtCommand(opener, over);
            var stack = w.Ui.panelList.Select(o => o.Name).ToList();
            w.Press(Sub + command);
            // A full second gives a wrongly accepted command time to open a window or start the
            // dash.
            w.Run(1f);
            Assert.Equal(stack, w.Ui.panelList.Select(o => o.Name).ToList());
            Assert.False(w.Bs.playerReadyToAttackDash || w.Bs.playerAttackActing, "the covered attack was taken");

            // Closing the upper window must hand control back to the same command window, still
            // usable, and the battle must then be playable to its end.
            w.Press(over + "/" + over + "_sub/button_close");
            Assert.True(w.RunUntil(() => w.CommandWindowOpen && w.Ui.nowPanel?.Name == BattleSystem.CommandWindow, 2f));
            Assert.True(w.FightToTheEnd(), w.Transcript);
            w.Run(2f);
            Assert.DoesNotContain(w.Ui.panelList, o => BattleWindows.Contains(o.Name));
            // A window can leave the panel list while its object lives on, so both are checked.
            foreach (var name in BattleWindows) Assert.Null(w.World.Find(name));
        });
    }

    [Fact(Timeout = TimeOut)]
    public async Task The_first_meal_follow_up_in_battle_closes_the_item_box_but_not_the_command_window_and_starts_once_the_battle_is_over()
    {
        await Task.Run(() =>
        {
            using var w = AtCommand("button_item", "itemBoxPanel");
            w.Ui.nowPanel!.GetComponent<ItemBoxPanel>()!.SubEventCheck(ItemBoxPanel.TutorialMeal);
            // Long enough for a follow-up that did not wait for the battle to have started and
            // been logged.
            w.Run(3f);
            Assert.Equal(new[] { BattleSystem.CommandWindow }, w.Ui.panelList.Select(o => o.Name));
            bool FollowUp() => w.Lines("event").Any(l => l.Contains("tutorialEvent_afterEat starts", StringComparison.Ordinal));
            Assert.False(FollowUp(), "the follow-up started inside the battle");
            Assert.True(w.FightToTheEnd(), w.Transcript);
            // Checked again right after the last blow, before any further frame is run, to show
            // that the fight itself did not let it through.
            Assert.False(FollowUp(), "the follow-up started inside the battle");
            // It waited for the battle, and comes once the battle is over, rather than being left out for good.
            Assert.True(w.RunUntil(FollowUp, 5f), w.Transcript);
        });
    }

    [Fact(Timeout = TimeOut)]
    public async Task A_command_is_taken_once_and_a_battle_that_ends_with_the_command_open_closes_its_windows()
    {
        await Task.Run(() =>
        {
            using var w = AtCommand();
            // The reference is taken before the attack, so the same window can still be called
            // while it is closing.
            var window = w.World.Find(BattleSystem.CommandWindow)!;
            // A second touch on the same window before its close clip ends is not a second command.
            w.Bs.Attack();
            window.GetComponent<BattleButtonWindow>()!.Attack();
            window.GetComponent<BattleButtonWindow>()!.Spell();
            // A Spell that was accepted would have opened the magic window.
            Assert.Null(w.World.Find(BattleSystem.MagicWindow));
            w.Run(0.5f);
            // Counted before the fight goes on, because later turns add attack lines of their own.
            Assert.Single(w.Lines(BattleSystem.Channel), l => l.StartsWith("vezi attacks", StringComparison.Ordinal));
            Assert.True(w.FightToTheEnd(), w.Transcript);

            // A battle that ends (the enemies fall to a missile, say) while its command window and a window over it are open.
            using var e = AtCommand("button_guide", "guidePanel");
            // Ends the battle directly, with the guide and the command window still open and no
            // command given.
            e.Bs.EndBattle();
            e.Run(2f);
            Assert.DoesNotContain(e.Ui.panelList, o => BattleWindows.Contains(o.Name));
            foreach (var name in BattleWindows) Assert.Null(e.World.Find(name));
        });
    }
}
