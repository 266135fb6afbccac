/*
 * Checks what a GetItem line hands out: which item, how many, and when the script goes on. Each
 * test builds a small world with EventWorld, walks the heroine into the point so that the script
 * runs in that frame, then reads the state. SetTime:5 after the gift works as a probe, since
 * worldTime stays 0 until that line has run, and Wait:100 keeps the event from ending.
 */
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class GiftTests
{
    private const string Close = "Canvas/makingResultPanel/makingResultPanel_sub/button_close";

    /// <summary>
    /// In the last row the count joined to the id wins over the one after the colon: "herb+3:4"
    /// gives 3.
    /// </summary>
    [Theory]
    // the gift line -> the id and count handed to the result window
    [InlineData("GetItem:herb", "herb", 1)]
    [InlineData("GetItem:herb:4", "herb", 4)]
    [InlineData("GetItem:herb+3:4", "herb", 3)]
    public void A_gift_names_its_id_and_count_and_the_window_grants_them(string line, string id, int count)
    {
        // The bag starts empty, so the count read later is the gift alone.
        using var w = EventWorld.Create("h|" + line + "|SetTime:5|Wait:100", before: ds => ds.myItemList = new List<string>());
        w.WalkIn();
        Assert.Equal((id, count), (w.Ds.nowMakingTarget, w.Ds.nowMakingCount));
        Assert.Equal(count, w.Ds.CountItem(id));
        Assert.Equal(0f, w.Ds.worldTime);
        var body = w.World.Find("makingResultPanel")!.Find("makingResultPanel_sub")!;
        Assert.Equal(w.Ds.itemNameInfo[w.Ds.GetItemNumByID(id)].name, body.Find("nameText")!.GetComponent<Text>()!.text);
        w.Step(frames: 2);
        Assert.True(w.World.Ui.Press(Close), string.Join("\n", w.Warnings));
        // Closing the window is what lets the script go on to SetTime.
        Assert.Equal(5f, w.Ds.worldTime);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("")]
    public void A_point_without_a_gift_gives_nothing_and_goes_on(string item)
    {
        using var w = EventWorld.Create("h|GetItem:custom|SetTime:5|Wait:100", point: $"\"itemID\":\"{item}\"");
        w.WalkIn();
        Assert.Equal(5f, w.Ds.worldTime);
        Assert.Null(w.World.Find("makingResultPanel"));
    }

    /// <summary>
    /// A new seeded world is made until three different gifts have turned up, at most 40 times; an
    /// entry without a plus, such as herb, counts as one.
    /// </summary>
    [Fact]
    public void The_points_own_gift_is_one_of_its_list_by_chance()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 40 && seen.Count < 3; seed++)
        {
            using var w = EventWorld.Create("h|GetItem:custom|Wait:100", point: "\"itemID\":\"herb,rabitMeat2+2,gold+50\"");
            w.World.Random.Seed(seed);
            w.WalkIn();
            seen.Add(w.Ds.nowMakingTarget + "+" + w.Ds.nowMakingCount);
        }
        Assert.Equal(new HashSet<string> { "herb+1", "rabitMeat2+2", "gold+50" }, seen);
    }

    [Fact]
    public void Money_with_the_rabbit_following_grows_by_three_tenths()
    {
        using var w = EventWorld.Create("h|GetItem:gold:90|Wait:100");
        w.Ds.nowAnimalName = "badRabit-pat";
        int gold = w.Ds.gold;
        w.WalkIn();
        // The line names 90 and the gain has to be exactly 116.
        Assert.Equal(gold + 116, w.Ds.gold);
    }
}
