/*
 * Checks that an item info window, opened from an item box that is then discarded, still closes by
 * its own close button and by the back key.
 */
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.Menus;

public class OrphanWindowTests
{
    [Fact]
    public void A_window_whose_owner_was_taken_away_still_closes_by_its_close_button_and_by_the_back_key()
    {
        // Each way of closing gets a fresh world, since a pass ends with both windows gone.
        foreach (bool backKey in new[] { false, true })
        {
            var (world, box) = ItemBoxTests.Open(set: ds => ds.myItemList = new List<string> { "herb+3" });
            world.Ui.Press(box.makingListButton[0]);
            world.StepFor(0.4f);
            Assert.Equal("itemInfoPanel", UiOf(world).nowPanel?.Name);
            // The item box goes, as a script's clearing of windows takes it; its info window stays on top.
            Vezi.Game.Ui.UIOperator.Discard(box.Obj);
            world.StepFor(0.3f);
            if (backKey) world.Input.QueueBackKey();
            else world.Ui.Press(ItemBoxTests.InfoSub + "button_close");
            world.StepFor(0.6f);
            Assert.Null(world.Find("itemInfoPanel"));
        }
    }
}
