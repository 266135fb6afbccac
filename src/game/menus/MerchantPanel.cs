using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>A merchant's stock, on the event point "merchantPoint" (one a scene: the buy window finds it by that name).</summary>
[LookedUpAs(UIOperator.MerchantPointName, "the buy window reads the stock")]
public class Merchant : Component
{
    /// <summary>The item ids on sale, in display order.</summary>
    [Takes(FieldKind.Item, Gives = true)]
    public List<string> itemList = new();
}

/// <summary>
/// The merchant window: the merchant's stock to buy (or, with <see cref="saling"/>, the player's inventory to
/// sell), each row opening a count question; gold and items change at once.
/// </summary>
[AimsButtons("UI/button_merchant", "UI/buyQuestionPanel")]
public class MerchantPanel : Component
{
    public const string Question = "buyQuestionPanel";

    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The event interpreter.</summary>
    public EventOperator? eo;
    /// <summary>Row pitch of the list; 290 unless the template sets another value.</summary>
    public float space = 290f;
    /// <summary>The row template "UI/button_merchant".</summary>
    public Template? buttonSample;
    /// <summary>The list's scroll content "_sub/Scroll View/Viewport/Content".</summary>
    public SceneObject? contentPanel;
    /// <summary>The sell window (her inventory) rather than the buy window (the merchant's stock).</summary>
    public bool saling;
    /// <summary>The x scale of the window's "_sub" child when the window started; multiplies the scale of every row, also of rows rebuilt later.</summary>
    public float startRatio;
    /// <summary>Item-table index of the item in the open question.</summary>
    public int buyTargetNum;
    /// <summary>No operation of the window uses it.</summary>
    public int saleTargetNum;
    /// <summary>The rows.</summary>
    public List<SceneObject> buttonList = new();
    /// <summary>The component on "merchantPoint".</summary>
    public Merchant? merchant;
    /// <summary>"_sub/goldText": the player's gold.</summary>
    public Text? myGoldText;
    /// <summary>The count in the open question.</summary>
    public int buyCount;
    /// <summary>Price of one piece in the open question: the cost when buying, the sell price when selling.</summary>
    public int nowGoldCost;
    /// <summary>Id of the item in the open question.</summary>
    public string nowItemID = "";

    private SceneObject? _sub;

    protected override void Start()
    {
        buttonSample = World.Resources.Load<Template>("UI/button_merchant");
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        eo = manager?.GetComponent<EventOperator>();
        ui = manager?.GetComponent<UIOperator>();
        _sub = UIOperator.Sub(Obj);
        if (dataSet == null || ui == null || _sub == null)
        {
            World.Log.Warn($"merchant window '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet and a UIOperator, or no \"_sub\" body; it lists nothing");
            return;
        }
        contentPanel = WindowParts.Part(_sub, "Scroll View/Viewport/Content");
        WindowParts.Aim(_sub, "button_close", Obj);
        myGoldText = WindowParts.Part<Text>(_sub, "goldText");
        merchant = World.Find(UIOperator.MerchantPointName)?.GetComponent<Merchant>();
        if (merchant == null && !saling) World.Log.Warn($"the buy window finds no \"{UIOperator.MerchantPointName}\" with a Merchant; it lists nothing");
        var title = WindowParts.Part<Text>(_sub, "TitleText");
        if (title != null) title.text = ui.GetInfoText(saling ? 182 : 180);
        startRatio = _sub.LocalScale.X;
        ShowGold();
        SetList();
    }

    private void ShowGold()
    {
        if (myGoldText != null && dataSet != null) myGoldText.text = Num.Text(dataSet.gold);
    }

    /// <summary>The item-table index of an item, from an id or a whole inventory entry; 0 when the table lacks it.</summary>
    public int GetItemNum(string s)
    {
        int plus = s.IndexOf('+');
        var id = plus < 0 ? s : s[..plus];
        var items = dataSet?.itemInfo;
        if (items == null) return 0;
        for (int i = 0; i < items.Count; i++)
            if (items[i].id == id) return i;
        return 0;
    }

    private bool Known(string s)
    {
        int plus = s.IndexOf('+');
        var id = plus < 0 ? s : s[..plus];
        return dataSet != null && dataSet.itemInfo.Exists(r => r.id == id);
    }

    private int Cost(int k) => dataSet != null && k < dataSet.itemInfo.Count && Num.TryParse(dataSet.itemInfo[k].cost, out int c) ? c : 0;

    private int SellPrice(int k) =>
        dataSet != null && k < dataSet.itemInfo.Count && Num.TryParse(dataSet.itemInfo[k].cost, out float c) ? (int)MathF.Floor(c * 0.5f) : 0;

    private string Name(int k) => dataSet != null && k < dataSet.itemNameInfo.Count ? dataSet.itemNameInfo[k].name : "";

    [FillsText("UI/button_merchant", "nameText", LayoutTexts.Source.ItemNames)]
    [FillsText("UI/button_merchant", "explainText", LayoutTexts.Source.ItemExplanations)]
    public void SetList()
    {
        if (dataSet == null || ui == null || _sub == null || contentPanel == null || buttonSample == null) return;
        var source = saling ? dataSet.myItemList : merchant?.itemList ?? new List<string>();
        int n = source.Count;
        buttonList.Clear();
        var content = contentPanel.GetComponent<RectTransform>();
        if (content != null)
        {
            content.sizeDelta = new Vector2(680f, 700f + space * (n - 2));
            content.anchoredPosition = new Vector2(-343f, 291f);
        }
        var center = (_sub.Find("centerPosition") ?? _sub).Position;
        for (int i = 0; i < n; i++)
        {
            var entry = source[i];
            var row = World.Instantiate(buttonSample, center, Quaternion.Identity);
            row.Name = "mButton_" + Num.Text(i);
            row.LocalScale *= ui.multiRatio * startRatio;
            row.SetParent(contentPanel, keepWorldPlacement: true);
            int k = GetItemNum(entry);
            if (!Known(entry)) World.Log.Warn($"merchant row '{entry}': the item table has no such id; the row shows the table's first item");
            SetText(row, "nameText", Name(k));
            var image = row.Find("itemImage")?.GetComponent<Image>();
            if (image != null && k < dataSet.itemInfo.Count) image.sprite = World.Resources.Load<Sprite>("ItemImages/" + dataSet.itemInfo[k].spriteName);
            var explain = dataSet.GetItemExplain(k);
            if (saling)
            {
                int plus = entry.IndexOf('+');
                var id = plus < 0 ? entry : entry[..plus];
                explain += "\n[" + ui.GetInfoText(197).Replace("#num", Num.Text(dataSet.CountItem(id)), StringComparison.Ordinal) + "]";
            }
            SetText(row, "explainText", explain);
            SetText(row, "costText", saling ? Num.Text(SellPrice(k)) : k < dataSet.itemInfo.Count ? dataSet.itemInfo[k].cost : "");
            var buy = row.Find("button_buy")?.GetComponent<ButtonBasic>();
            if (buy != null)
            {
                buy.multiValues = true;
                buy.intMessage = k;
                // A row the table lacks sells nothing: its check refuses it.
                if (saling && !Known(entry)) buy.intMessage = -1;
                buy.targetObj = Obj;
                buy.functionName = saling ? nameof(SaleCheck) : nameof(BuyCheck);
            }
            SetText(row, "button_buy/Text", ui.GetInfoText(saling ? 184 : 181));
            var rect = row.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition = new Vector2(0f, space * 0.5f * (n - 1) - space * i);
            buttonList.Add(row);
            var cost = row.Find("costText")?.GetComponent<Text>()?.text;
            World.Log.Show("menus", $"{(saling ? "sell" : "buy")} row {Num.Text(i)}: {entry} for {cost}", $"{(saling ? "sell" : "buy")} row {Num.Text(i)}: {dataSet.Words(entry)} for {cost}");
        }
    }

    private void SetText(SceneObject row, string path, string text)
    {
        var label = row.Find(path)?.GetComponent<Text>();
        if (label != null) label.text = text;
        else World.Log.Warn($"merchant row '{row.Path}' has no \"{path}\" with a Text");
    }

    [Does("asks to buy this")]
    public void BuyCheck(int index)
    {
        if (dataSet == null || ui == null) return;
        buyCount = 1;
        nowGoldCost = Cost(index);
        buyTargetNum = index;
        nowItemID = index < dataSet.itemNameInfo.Count ? dataSet.itemNameInfo[index].id : "";
        OpenQuestion(183, 186, nameof(BuyThis), 181, index);
    }

    [Does("asks to sell this")]
    public void SaleCheck(int index)
    {
        if (dataSet == null || ui == null) return;
        int price = index < 0 ? 0 : SellPrice(index);
        // Nothing to sell (an unsellable item, or an entry that holds no piece): nothing is asked.
        if (price == 0 || index >= 0 && index < dataSet.itemNameInfo.Count && dataSet.CountItem(dataSet.itemNameInfo[index].id) < 1)
        {
            ui.ShowInfoText(226, true);
            return;
        }
        nowGoldCost = price;
        buyCount = 1;
        buyTargetNum = index;
        nowItemID = index < dataSet.itemNameInfo.Count ? dataSet.itemNameInfo[index].id : "";
        OpenQuestion(193, 194, nameof(SaleThis), 195, index);
    }

    private void OpenQuestion(int question, int countLine, string yes, int yesLabel, int index)
    {
        var window = ui!.CreateWindow(Question);
        _question = window;
        if (window == null) return;
        var sub = window.Find(Question + "_sub");
        if (sub == null) return;
        var info = sub.Find("infoText")?.GetComponent<Text>();
        if (info != null) info.text = ui.GetInfoText(question).Replace("#itemName", Name(index), StringComparison.Ordinal);
        WriteCount(countLine);
        foreach (var b in new[] { "button_yes", "button_no", "button_countUp", "button_countDown" }) WindowParts.Aim(sub, b, Obj);
        if (saling && sub.Find("button_yes")?.GetComponent<ButtonBasic>() is ButtonBasic y) y.functionName = yes;
        var label = sub.Find("button_yes/text_start")?.GetComponent<Text>();
        if (label != null) label.text = ui.GetInfoText(yesLabel);
    }

    private void WriteCount(int countLine)
    {
        var line = _question?.Find(Question + "_sub/text_goldCount")?.GetComponent<Text>();
        if (line == null || ui == null) return;
        line.text = ui.GetInfoText(countLine).Replace("#num", Num.Text(buyCount), StringComparison.Ordinal)
            .Replace("#gold", Num.Text(Num.Clamped((long)buyCount * nowGoldCost)), StringComparison.Ordinal);
    }

    [Does("changes how many")]
    public void CountUp(int delta)
    {
        if (dataSet == null) return;
        buyCount += delta;
        int most = saling ? dataSet.CountItem(nowItemID) : 50;
        if (buyCount <= 0) buyCount = 1;
        if (buyCount > most) buyCount = most;
        WriteCount(saling ? 194 : 186);
    }

    [Does("buys it")]
    public void BuyThis()
    {
        if (dataSet == null || ui == null) return;
        // Reckoned wide, so that a large count of a dear item cannot wrap past the gold check.
        long total = (long)buyCount * nowGoldCost;
        if (buyCount < 1 || dataSet.gold < total)
        {
            ui.ShowInfoText(189, true);
            return;
        }
        dataSet.AddItem(nowItemID, buyCount);
        dataSet.AddGold(-total);
        ShowGold();
        ui.ShowInfoText(188, true);
        var rest = $" x{Num.Text(buyCount)} for {Num.Text(Num.Clamped(total))}; gold {Num.Text(dataSet.gold)}";
        World.Log.Show("menus", $"bought {nowItemID}" + rest, $"bought {dataSet.Words(nowItemID)}" + rest);
        ui.CloseOpenWindow(_question);
    }

    /// <summary>Sells the counted pieces; only pieces actually taken from the inventory are paid.</summary>
    public void SaleThis()
    {
        if (dataSet == null || ui == null) return;
        int held = dataSet.CountItem(nowItemID);
        int sold = buyCount < 1 || held < 1 ? 0 : buyCount + Math.Min(0, dataSet.RemoveItem(nowItemID, buyCount));
        if (sold < 1)
        {
            // Nothing was taken, so nothing is paid and nothing is reported as sold.
            ui.ShowInfoText(226, true);
            World.Log.Show("menus", $"sold nothing of {nowItemID} (holds {Num.Text(held)})", $"sold nothing of {dataSet.Words(nowItemID)} (holds {Num.Text(held)})");
            ui.CloseOpenWindow(_question);
            ResetButton();
            return;
        }
        long paid = (long)sold * nowGoldCost;
        dataSet.AddGold(paid);
        ShowGold();
        ui.ShowInfoText(196, true);
        var got = $" x{Num.Text(sold)} for {Num.Text(Num.Clamped(paid))}; gold {Num.Text(dataSet.gold)}";
        World.Log.Show("menus", $"sold {nowItemID}" + got, $"sold {dataSet.Words(nowItemID)}" + got);
        ui.CloseOpenWindow(_question);
        ResetButton();
    }

    public void ResetButton()
    {
        foreach (var b in buttonList) WindowParts.Remove(b);
        SetList();
    }

    // The buy or sell question this window opened: its answers close it, by reference.
    private SceneObject? _question;

    /// <summary>The question's close and "no": the window the button sits in closes.</summary>
    [Does("closes the window")]
    public void CloseNowWindow() => ui?.ClosePressedOr(_question);

    /// <summary>The merchant window's close: its question and the window itself, by reference.</summary>
    [Does("closes the window")]
    public void CloseWindow()
    {
        if (ui == null) return;
        ui.CloseOpenWindow(_question);
        ui.CloseOpenWindow(Obj);
    }
}
