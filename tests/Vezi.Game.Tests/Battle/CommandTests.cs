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
        var before = bs.agtList.ToList();
        bs.ItemUsed();
        Assert.Equal(before[0] + 12f, bs.agtList[0]);
        Assert.Equal(MathF.Floor(before[1] * 0.8f), bs.agtList[1]);
        Assert.Empty(w.Ui.panelList);
        Assert.True(bs.playerActed);
        Assert.True(w.RunUntil(() => !bs.turnActing, 1f));
    }
}
