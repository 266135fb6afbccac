using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>The enemy encyclopedia: a strip of the met enemies' pictures; a row opens the enemy's detail window.</summary>
[AimsButtons]
public class EnemyListPanel : Component
{
    public UIOperator? ui;
    public DataSet? dataSet;
    public List<SceneObject> makingListButton = new();
    public float animationPanelRatio;
    public SceneObject? contentsPanel;
    public Template? buttonSample;
    public SceneObject? listButtonStartPos;
    public Text? infoText_1;

    protected override void Start()
    {
        if (!ListRows.Bind(this, "enemy encyclopedia", "it lists nothing", out _, out dataSet, out ui, out var sub)) return;
        contentsPanel = WindowParts.Part(sub, "itemListPanel/Viewport/Content");
        listButtonStartPos = contentsPanel == null ? null : WindowParts.Part(contentsPanel, "startPosition");
        buttonSample = World.Resources.Load<Template>("UI/button_listItem");
        infoText_1 = WindowParts.Part<Text>(sub, "infoText_1");
        animationPanelRatio = sub.LocalScale.X;
        WindowParts.Aim(sub, "button_close", Obj);
        SetButton();
        animationPanelRatio = 1f;
    }

    public void SetButton()
    {
        if (dataSet == null || ui == null || contentsPanel == null || listButtonStartPos == null || buttonSample == null) return;
        var list = dataSet.enemyListForInfo;
        int n = list.Count;
        var content = contentsPanel.GetComponent<RectTransform>();
        if (infoText_1 != null) infoText_1.Enabled = n == 0;
        if (n > 5 && content != null) content.sizeDelta = new Vector2(125f * n + 110f, 147f);
        makingListButton.Clear();
        for (int i = 0; i < n; i++)
        {
            var id = list[i];
            var row = ListRows.StripRow(World, buttonSample, listButtonStartPos, contentsPanel, i, n, ui.multiRatio * animationPanelRatio);
            int cut = id.IndexOf('_', StringComparison.Ordinal);
            var image = row.GetComponent<Image>();
            if (image != null) image.sprite = World.Resources.Load<Sprite>("Enemy/sprite_" + (cut < 0 ? id : id[..cut]));
            if (!ListRows.Aim(row, Obj, nameof(ShowInfo), id)) World.Log.Warn($"row template \"UI/button_listItem\" has no ButtonBasic; the row of '{id}' opens nothing");
            makingListButton.Add(row);
        }
        if (content != null) content.anchoredPosition = new Vector2(0f, 147f);
        World.Log.Show("menus", $"enemy encyclopedia: {Num.Text(n)} enem{(n == 1 ? "y" : "ies")}" + (n > 0 ? ": " + string.Join(", ", list) : ""));
    }

    /// <summary>A row: the detail window of the enemy <paramref name="id"/>.</summary>
    public void ShowInfo(string id)
    {
        if (ui == null) return;
        // A row left uncovered beside an open detail opens no second one: the details would pile up over the list.
        if (ui.nowPanel != Obj)
        {
            World.Log.Show("menus", "enemy detail: " + id + " ignored, the encyclopedia is not the top window");
            return;
        }
        ui.CreateWindow("enemyInfoPanel");
        var detail = ui.nowPanel?.GetComponent<EnemyInfoPanel>();
        if (detail == null)
        {
            World.Log.Warn("the window \"enemyInfoPanel\" has no EnemyInfoPanel; the enemy's detail stays empty");
            return;
        }
        detail.SetInfo(id);
        World.Log.Show("menus", "enemy detail: " + id);
    }

    public void CloseWindow() => ui?.CloseNowWindow();
}
