using Vezi.Platform;

namespace Vezi.Game;

/// <summary>
/// Stands in for the crafting result window on the road of event gifts: it grants what the game state names when
/// it is made and, closed away from home, lets the script go on. The crafting road at home comes with the menus.
/// </summary>
public class MakingResultPanel : Component
{
    public DataSet? dataSet;
    public UIOperator? ui;
    public EventOperator? eventOperator;
    public bool openMakingPanel = true;

    protected override void Awake()
    {
        var manager = World.Find(DataSet.ManagerName);
        dataSet = manager?.GetComponent<DataSet>();
        ui = manager?.GetComponent<UIOperator>();
        eventOperator = manager?.GetComponent<EventOperator>();
        // A window opened with nothing named (outside both roads) grants nothing.
        if (dataSet != null && dataSet.nowMakingTarget.Length > 0) Grant(dataSet);
    }

    protected override void Start()
    {
        var close = UIOperator.Sub(Obj)?.Find("button_close")?.GetComponent<ButtonBasic>();
        if (close != null) close.targetObj = Obj;
        else World.Log.Warn($"result window '{Obj.Path}' has no \"_sub/button_close\" with a ButtonBasic; it cannot be closed");
    }

    private void Grant(DataSet ds)
    {
        var target = ds.nowMakingTarget;
        int count = ds.nowMakingCount;
        string name, explain;
        if (target == "gold")
        {
            int amount = ds.nowAnimalName == "badRabit-pat" ? (int)MathF.Floor(count * 1.3f) : count;
            ds.gold += amount;
            name = ui?.GetInfoText(108) ?? "";
            explain = (ui?.GetInfoText(109) ?? "") + ":" + Num.Text(amount);
            Show("ItemImages/itemSprite_gold", name, explain);
            ds.PlaySound("gold");
        }
        else if (target.Contains("m#", StringComparison.Ordinal))
        {
            ds.AddMagic(target, count);
            int p = ds.GetMagicNumByID(target);
            name = p < ds.magicNameStats.Count ? ds.magicNameStats[p].name : "";
            Show("MagicPlan/magicCircle_" + target, name, ds.GetMagicExplain(p));
            ds.PlaySound("getSound_3");
        }
        else
        {
            if (target.Contains("pat", StringComparison.Ordinal)) ds.animalList.Add(target);
            else ds.AddItem(target, count);
            int p = ds.GetItemNumByID(target);
            name = p < ds.itemNameInfo.Count ? ds.itemNameInfo[p].name : "";
            Show("ItemImages/" + ds.GetItemImageNameByID(target), name, ds.GetItemExplain(p));
            ds.PlaySound("getSound_3");
        }
        World.Log.Show("window", $"gift: {name} x {Num.Text(count)}");
    }

    private void Show(string picture, string name, string explain)
    {
        // Made from its template under its template's name; the window service renames it only afterwards.
        var body = UIOperator.Sub(Obj);
        var nameText = body?.Find("nameText")?.GetComponent<Text>();
        if (nameText != null) nameText.text = name;
        var infoText = body?.Find("Scroll View/Viewport/Content/infoText")?.GetComponent<Text>();
        if (infoText != null) infoText.text = explain;
        var image = body?.Find("Image")?.GetComponent<Image>();
        if (image != null) image.sprite = World.Resources.Load<Sprite>(picture);
    }

    /// <summary>The close button: the window closes and, away from home, the event script goes on.</summary>
    public void CloseWindow()
    {
        ui?.CloseNowWindow();
        if (dataSet is { nowHome: true }) return;
        eventOperator?.DoNextEvent();
    }
}
