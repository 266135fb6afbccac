/*
 * Exercises the merchant's buy and sell windows, both run by MerchantPanel: layout, texts, count
 * limits, price rounding, gold checks and entries that cannot be sold. Shop starts a world,
 * applies the test's changes to its state and opens one of the windows. A test then opens the
 * count question with BuyCheck or SaleCheck, or by a row's button, moves the count and confirms.
 * Results are read from the DataSet, the UI texts and the last entry of the message list.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Menus;
using Vezi.Game.State;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Menus;

public class MerchantTests
{
    private const string Question = "Canvas/buyQuestionPanel/buyQuestionPanel_sub/";

    /// <summary>
    /// The set callback runs after the scene is entered and before the window is created, because
    /// the rows are built from the state at that moment: a test that needs other items or costs on
    /// the rows must pass them here.
    /// </summary>
    private static (World world, MerchantPanel shop) Shop(string window, Action<DataSet>? set = null, ContentPack? pack = null)
    {
        var world = Start(pack);
        world.Enter("PrologueScene_forest");
        set?.Invoke(StateOf(world));
        world.StepFor(0.5f);
        UiOf(world).CreateWindow(window);
        var shop = UiOf(world).nowPanel!.GetComponent<MerchantPanel>()!;
        world.StepFor(0.4f);
        return (world, shop);
    }

    private static string Line(World world) => world.Ui.FindPath(Question + "text_goldCount")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Place of an id in itemInfo, the number that BuyCheck and SaleCheck take; -1 for an id the
    /// table lacks. The tests also use it on itemNameInfo, so they rely on the two tables listing
    /// their items in the same order.
    /// </summary>
    private static int Index(World world, string id) => StateOf(world).itemInfo.FindIndex(r => r.id == id);

    [Fact]
    public void The_buy_window_lists_the_stock_290_apart_with_names_costs_and_buy_buttons()
    {
        var (world, shop) = Shop("merchantBuyPanel");
        var stock = world.Find("merchantPoint")!.GetComponent<Merchant>()!.itemList;
        int n = stock.Count;
        var content = world.Ui.FindPath("Canvas/merchantBuyPanel/merchantBuyPanel_sub/Scroll View/Viewport/Content")!.GetComponent<RectTransform>()!;
        // With the demo's 5 kinds of stock the height is 700 + 290 * 3 = 1570.
        Assert.Equal((new Vector2(680, 700 + 290 * (n - 2)), new Vector2(-343, 291)), (content.sizeDelta, content.anchoredPosition));
        // Rows are centred on the content: for 5 rows the heights run 580, 290, 0, -290, -580, top
        // to bottom.
        Assert.Equal(Enumerable.Range(0, n).Select(i => 290f * 0.5f * (n - 1) - 290f * i), shop.buttonList.Select(r => r.GetComponent<RectTransform>()!.anchoredPosition.Y));
        var ds = StateOf(world);
        Assert.Equal(stock.Select(id => ds.itemInfo[Index(world, id)].cost), shop.buttonList.Select(r => r.Find("costText")!.GetComponent<Text>()!.text));
        Assert.Equal(stock.Select(id => world.Resources.Load<Sprite>("ItemImages/" + ds.itemInfo[Index(world, id)].spriteName)!.name),
            shop.buttonList.Select(r => r.Find("itemImage")!.GetComponent<Image>()!.sprite?.name));
        Assert.All(shop.buttonList, r => Assert.Equal(("BuyCheck", Info(world, 181)),
            (r.Find("button_buy")!.GetComponent<ButtonBasic>()!.functionName, r.Find("button_buy/Text")!.GetComponent<Text>()!.text)));
        Assert.Equal(Num.Text(ds.gold), shop.myGoldText!.text);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void The_buy_count_stays_between_1_and_50_and_the_line_shows_count_times_price()
    {
        var (world, shop) = Shop("merchantBuyPanel");
        int potion = Index(world, "redPotion");
        shop.BuyCheck(potion);
        Assert.Equal(Info(world, 183).Replace("#itemName", StateOf(world).itemNameInfo[potion].name), world.Ui.FindPath(Question + "infoText")!.GetComponent<Text>()!.text);
        Assert.Equal(Info(world, 186).Replace("#num", "1").Replace("#gold", "80"), Line(world));
        world.StepFor(0.4f);
        Press(world, Question + "button_countDown");
        Assert.Equal(1, shop.buyCount);
        // 55 steps from 1 would reach 56, so the last ones have to be dropped at 50; 50 * 80 gives
        // the 4000 in the line.
        for (int i = 0; i < 55; i++) shop.CountUp(1);
        Assert.Equal(50, shop.buyCount);
        Assert.Equal(Info(world, 186).Replace("#num", "50").Replace("#gold", "4000"), Line(world));
    }

    /// <summary>
    /// At 40 a piece, 3 pieces cost 120 and 100 gold is refused, while 2 cost 80: 80 gold just
    /// suffices and 79 does not. Text 188 answers a purchase, 189 a refusal.
    /// </summary>
    [Theory]
    // gold, pieces at 40, the pop-up, gold left
    [InlineData(100, 3, 189, 100)]
    [InlineData(100, 2, 188, 20)]
    [InlineData(80, 2, 188, 0)]
    [InlineData(79, 2, 189, 79)]
    public void Buying_needs_the_whole_total_in_gold(int gold, int count, int message, int goldLeft)
    {
        var (world, shop) = Shop("merchantBuyPanel", ds => ds.gold = gold);
        var ds = StateOf(world);
        ds.itemInfo[Index(world, "herb")].cost = "40";
        int herbs = ds.CountItem("herb");
        shop.BuyCheck(Index(world, "herb"));
        world.StepFor(0.4f);
        // The question opens at a count of 1, so count - 1 presses are needed.
        for (int i = 1; i < count; i++) Press(world, Question + "button_countUp");
        Press(world, Question + "button_yes");
        Assert.Equal(Info(world, message), Messages(world)[^1]);
        Assert.True(UiOf(world).infoTextTouchClose);
        Assert.Equal(goldLeft, ds.gold);
        Assert.Equal(Num.Text(goldLeft), shop.myGoldText!.text);
        Assert.Equal(herbs + (message == 188 ? count : 0), ds.CountItem("herb"));
        // A refusal leaves the question on top; a purchase closes it.
        Assert.Equal(message == 189, UiOf(world).nowPanel?.Name == "buyQuestionPanel");
    }

    /// <summary>
    /// Half of 7 is 3.5 and gives 3, which rules out rounding to the nearest; half of 1 is 0.5 and
    /// gives 0, a price at which the row answers with text 226 instead of opening the question.
    /// </summary>
    [Theory]
    [InlineData("1", 0)]
    [InlineData("7", 3)]
    [InlineData("5", 2)]
    public void The_sell_price_is_half_the_cost_rounded_down_and_0_cannot_be_sold(string cost, int price)
    {
        var (world, shop) = Shop("merchantSellPanel", ds =>
        {
            // An entry is an id with an optional +count, so this one holds three pieces, the
            // number the row's explain text must end with.
            ds.myItemList = new List<string> { "herb+3" };
            ds.itemInfo.First(r => r.id == "herb").cost = cost;
        });
        var row = shop.buttonList.Single();
        Assert.Equal(Num.Text(price), row.Find("costText")!.GetComponent<Text>()!.text);
        Assert.EndsWith("[" + Info(world, 197).Replace("#num", "3") + "]", row.Find("explainText")!.GetComponent<Text>()!.text);
        Press(world, "Canvas/merchantSellPanel/merchantSellPanel_sub/Scroll View/Viewport/Content/mButton_0/button_buy");
        Assert.Equal(price == 0, world.Find("buyQuestionPanel") == null);
        if (price == 0) Assert.Equal((Info(world, 226), true), (Messages(world)[^1], UiOf(world).infoTextTouchClose));
    }

    [Fact]
    public void Selling_is_capped_at_the_owned_count_pays_for_it_and_rebuilds_without_the_sold_out_row()
    {
        var (world, shop) = Shop("merchantSellPanel", ds => { ds.myItemList = new List<string> { "herb+3", "tent" }; ds.gold = 0; });
        var ds = StateOf(world);
        int price = (int)MathF.Floor(float.Parse(ds.itemInfo[Index(world, "herb")].cost, System.Globalization.CultureInfo.InvariantCulture) * 0.5f);
        shop.SaleCheck(Index(world, "herb"));
        world.StepFor(0.4f);
        // The count starts at 1 and five presses would make 6; the three pieces owned stop it at
        // 3.
        for (int i = 0; i < 5; i++) Press(world, Question + "button_countUp");
        Assert.Equal(3, shop.buyCount);
        Assert.Equal(Info(world, 194).Replace("#num", "3").Replace("#gold", Num.Text(3 * price)), Line(world));
        Press(world, Question + "button_yes");
        Assert.Equal((3 * price, 0), (ds.gold, ds.CountItem("herb")));
        Assert.Equal(Info(world, 196), Messages(world)[^1]);
        world.StepFrames();
        Assert.Single(shop.buttonList);
        Assert.Equal(ds.itemNameInfo[Index(world, "tent")].name, shop.buttonList[0].Find("nameText")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// An unknown id is tolerated: the row is still built, a warning names the entry, and its
    /// button gives the refusal text instead of the question.
    /// </summary>
    [Fact]
    public void A_sell_row_the_item_table_lacks_warns_and_answers_226_and_a_sale_pays_only_for_pieces_taken()
    {
        var (world, shop) = Shop("merchantSellPanel", ds => { ds.myItemList = new List<string> { "unknownThing+2", "herb" }; ds.gold = 0; });
        Assert.Contains(Warnings(world), w => w.Contains("'unknownThing+2'", StringComparison.Ordinal));
        Press(world, "Canvas/merchantSellPanel/merchantSellPanel_sub/Scroll View/Viewport/Content/mButton_0/button_buy");
        Assert.Equal(Info(world, 226), Messages(world)[^1]);
        Assert.Null(world.Find("buyQuestionPanel"));

        var ds = StateOf(world);
        shop.SaleCheck(Index(world, "herb"));
        // Sets the count past the one herb owned, round the limit that the buttons keep, so
        // SaleThis itself has to pay by the pieces it removed: one price, not four.
        shop.buyCount = 4;
        shop.SaleThis();
        Assert.Equal(shop.nowGoldCost, ds.gold);
        Assert.Equal(0, ds.CountItem("herb"));
    }

    [Theory]
    // the window, its title, the row's button label, the question, its yes label, its count line
    [InlineData("merchantBuyPanel", 180, 181, 183, 181, 186)]
    [InlineData("merchantSellPanel", 182, 184, 193, 195, 194)]
    public void Each_window_labels_its_title_rows_question_and_count_line_with_its_own_texts(string window, int title, int rowLabel, int question, int yesLabel, int countLine)
    {
        // The demo words the two count lines alike; here the sell line reads differently.
        var texts = File.ReadAllText(Path.Combine(TestHost.DemoFolder, "resources", "XML", "infoTextXML_en.xml"))
            .Replace("infoTextID=\"194\" infoText=\"#num for #gold gold\"", "infoTextID=\"194\" infoText=\"sell #num for #gold gold\"", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match; this catches that before the
        // count lines of the two windows are compared.
        Assert.Contains("sell #num", texts, StringComparison.Ordinal);
        var (world, shop) = Shop(window, ds => ds.myItemList = new List<string> { "redPotion+5" },
            TestHost.DemoPack(("resources/XML/infoTextXML_en.xml", texts)));
        var ds = StateOf(world);
        var sub = $"Canvas/{window}/{window}_sub/";
        Assert.Equal(Info(world, title), world.Ui.FindPath(sub + "TitleText")!.GetComponent<Text>()!.text);
        // redPotion is the second kind in the merchant's stock but the sole entry in the sell
        // list.
        var row = shop.buttonList[window == "merchantBuyPanel" ? 1 : 0];
        Assert.Equal(Info(world, rowLabel), row.Find("button_buy/Text")!.GetComponent<Text>()!.text);

        Press(world, $"{sub}Scroll View/Viewport/Content/{row.Name}/button_buy");
        int potion = Index(world, "redPotion");
        int price = window == "merchantBuyPanel" ? 80 : 40;
        Assert.Equal(Info(world, question).Replace("#itemName", ds.itemNameInfo[potion].name), world.Ui.FindPath(Question + "infoText")!.GetComponent<Text>()!.text);
        Assert.Equal(Info(world, yesLabel), world.Ui.FindPath(Question + "button_yes/text_start")!.GetComponent<Text>()!.text);
        Assert.Equal(Info(world, countLine).Replace("#num", "1").Replace("#gold", Num.Text(price)), Line(world));
        world.StepFor(0.4f);
        Press(world, Question + "button_countUp");
        Assert.Equal(Info(world, countLine).Replace("#num", "2").Replace("#gold", Num.Text(2 * price)), Line(world));
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void The_table_s_first_item_sells_and_the_sale_closes_the_question_and_replaces_every_row()
    {
        var (world, shop) = Shop("merchantSellPanel", ds => { ds.myItemList = new List<string> { "herb+1", "rabitMeat+2" }; ds.gold = 0; });
        var ds = StateOf(world);
        // Index 0 is the case of interest: a check that treated 0 as no item would refuse this
        // sale. At 5 gold a piece, two pieces bring 10.
        Assert.Equal(0, Index(world, "rabitMeat"));
        var content = "Canvas/merchantSellPanel/merchantSellPanel_sub/Scroll View/Viewport/Content/";
        Press(world, content + "mButton_1/button_buy");
        Assert.Equal(Info(world, 194).Replace("#num", "1").Replace("#gold", "5"), Line(world));
        world.StepFor(0.4f);
        Press(world, Question + "button_countUp");
        Press(world, Question + "button_yes");
        world.StepFor(0.4f);

        Assert.Equal((10, 0, 1), (ds.gold, ds.CountItem("rabitMeat"), ds.CountItem("herb")));
        Assert.Equal(("10", Info(world, 196), true), (shop.myGoldText!.text, Messages(world)[^1], UiOf(world).infoTextTouchClose));
        Assert.Null(world.Find("buyQuestionPanel"));
        Assert.Equal("merchantSellPanel", UiOf(world).nowPanel?.Name);
        // Rows that were taken away may still hang under the content until their removal is done,
        // so they are filtered out; what is left must be exactly the rebuilt list.
        var rows = world.Ui.FindPath(content)!.Children.Where(c => !c.IsRemoved && !c.IsRemoving).ToList();
        Assert.Equal(shop.buttonList, rows);
        Assert.Equal(ds.itemNameInfo[Index(world, "herb")].name, Assert.Single(rows).Find("nameText")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_count_bought_onto_the_largest_whole_number_stops_there_and_still_sells()
    {
        // The entry already holds int.MaxValue pieces, so one more would wrap to a negative count
        // unless adding stops at the limit.
        var (world, shop) = Shop("merchantBuyPanel", ds => { ds.myItemList = new List<string> { "herbTea+2147483647" }; ds.gold = 1000; });
        var ds = StateOf(world);
        shop.BuyCheck(Index(world, "herbTea"));
        shop.BuyThis();
        Assert.Equal(int.MaxValue, ds.CountItem("herbTea"));
        ds.AddItem("herbTea", 5);
        Assert.Equal(int.MaxValue, ds.CountItem("herbTea"));

        // Three below the limit: the sale of three pieces at 20 is worth 60, which would overflow,
        // so the gold stops at int.MaxValue while the three pieces are still taken.
        ds.gold = int.MaxValue - 3;
        UiOf(world).CreateWindow("merchantSellPanel");
        var sell = UiOf(world).nowPanel!.GetComponent<MerchantPanel>()!;
        world.StepFor(0.4f);
        sell.SaleCheck(Index(world, "herbTea"));
        Assert.Equal(20, sell.nowGoldCost);
        sell.buyCount = 3;
        sell.SaleThis();
        Assert.Equal((int.MaxValue, int.MaxValue - 3), (ds.gold, ds.CountItem("herbTea")));
        Assert.Equal(Info(world, 196), Messages(world)[^1]);
    }

    /// <summary>
    /// 4 * 1073741824 is 2 to the power 32, which wraps to 0 in 32-bit arithmetic; a total worked
    /// out that way would pass the gold check and give the herbs for nothing.
    /// </summary>
    [Fact]
    public void A_buy_total_too_large_for_a_whole_number_is_refused_by_the_gold_check()
    {
        var (world, shop) = Shop("merchantBuyPanel", ds => ds.gold = 100);
        var ds = StateOf(world);
        ds.itemInfo[Index(world, "herb")].cost = "1073741824";
        int herbs = ds.CountItem("herb");
        shop.BuyCheck(Index(world, "herb"));
        shop.buyCount = 4;
        shop.BuyThis();
        Assert.Equal((100, herbs), (ds.gold, ds.CountItem("herb")));
        Assert.Equal(Info(world, 189), Messages(world)[^1]);
    }

    [Fact]
    public void An_entry_that_holds_no_piece_is_never_reported_as_sold()
    {
        // The count in this entry is int.MinValue, so the entry exists but holds nothing that
        // could be sold; SaleCheck has to look at the count and not just at the entry's presence.
        var (world, shop) = Shop("merchantSellPanel", ds => { ds.myItemList = new List<string> { "herbTea+-2147483648" }; ds.gold = 10; });
        var ds = StateOf(world);
        shop.SaleCheck(Index(world, "herbTea"));
        Assert.Null(world.Find("buyQuestionPanel"));
        Assert.Equal(Info(world, 226), Messages(world)[^1]);
        // A question opened before the pieces went: its yes sells nothing and says so.
        ds.myItemList = new List<string> { "herbTea+2" };
        shop.SaleCheck(Index(world, "herbTea"));
        ds.myItemList.Clear();
        shop.SaleThis();
        Assert.Equal(10, ds.gold);
        Assert.DoesNotContain(Info(world, 196), Messages(world));
    }

    [Theory]
    [InlineData("merchantBuyPanel")]
    [InlineData("merchantSellPanel")]
    public void The_close_button_closes_the_window(string window)
    {
        var (world, _) = Shop(window);
        Press(world, $"Canvas/{window}/{window}_sub/button_close");
        world.StepFor(0.4f);
        Assert.Null(world.Find(window));
        // Closing must also take the window off panelList, not just remove its object.
        Assert.Empty(UiOf(world).panelList);
    }
}
