/*
 * Warps the player onto the forest merchant's point and checks that the question which opens leads
 * to the buy window on yes and to the sell window on no, through the scene and its UI rather than
 * by a direct CreateWindow call.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Events;
using Vezi.Game.Menus;
using Vezi.Game.State;

namespace Vezi.Game.Tests.Menus;

public class MerchantPointTests
{
    private const string Question = "Canvas/questionPanel_long2/questionPanel_long2_sub/";

    [Theory]
    [InlineData("button_yes", "merchantBuyPanel")]
    [InlineData("button_no", "merchantSellPanel")]
    public void The_forest_merchant_asks_buy_or_sell_and_opens_that_window(string answer, string window)
    {
        var world = Start();
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var point = world.Find("merchantPoint")!;
        world.Find("playerObj")!.GetComponent<NavMeshAgent>()!.Warp(point.Position);
        Assert.True(world.StepUntil(() => world.Ui.FindPath(Question + answer) != null, 5f), "the merchant's question opens");
        world.StepFor(0.4f);
        Assert.Equal(Info(world, answer == "button_yes" ? 1218 : 182), world.Ui.FindPath(Question + answer + "/Text")!.GetComponent<Text>()!.text);
        Press(world, Question + answer);
        Assert.True(world.StepUntil(() => UiOf(world).nowPanel?.Name == window, 2f));
        world.StepFor(0.4f);
        // The buy list is the demo merchant's stock of 5, while the sell list has one row for each
        // entry the player owns, so its count comes from the state.
        Assert.Equal(window == "merchantBuyPanel" ? 5 : StateOf(world).myItemList.Count, UiOf(world).nowPanel!.GetComponent<MerchantPanel>()!.buttonList.Count);
        Assert.False(world.Find(DataSet.ManagerName)!.GetComponent<EventOperator>()!.eventOperating);
    }
}
