using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// The tip journal: the collected tips as cards, newest first, with four filters kept in the key-value store.
/// A quest note is left out once a finished-quest tip names it.
/// </summary>
[AimsButtons]
public class TipPanel : Component
{
    /// <summary>The tip types in filter order, each with its stored filter key.</summary>
    private static readonly string[] Types = { "info", "quest", "talk", "QuestSuccess" };

    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The scroll content that holds the cards.</summary>
    public SceneObject? contentsPanel;
    /// <summary>The content's child "startPosition_1", where cards are created.</summary>
    public SceneObject? listButtonStartPos1;
    /// <summary>The cards shown; an empty list when the component is created.</summary>
    public List<SceneObject> makingListButton = new();
    /// <summary>The card template "UI/tipPanel_sub".</summary>
    public Template? panelSample;
    /// <summary>The note shown when no card is listed (its text is template content).</summary>
    public Text? infoText;
    /// <summary>The horizontal scale of the window's animated body at start, used to scale the first cards; 1 afterwards.</summary>
    public float animationPanelRatio;
    /// <summary>Picture of the quest filter button.</summary>
    public Image? button_quest;
    /// <summary>Picture of the talk filter button.</summary>
    public Image? button_talk;
    /// <summary>Picture of the info filter button.</summary>
    public Image? button_info;
    /// <summary>Picture of the finished-quest filter button.</summary>
    public Image? button_QuestSuccess;

    private static readonly Color Dimmed = new(1, 1, 1, 0.3f);

    protected override void Start()
    {
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        ui = manager?.GetComponent<UIOperator>();
        var sub = UIOperator.Sub(Obj);
        if (dataSet == null || ui == null || sub == null)
        {
            World.Log.Warn($"tip journal '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet and a UIOperator, or no \"_sub\" body; it lists nothing");
            return;
        }
        infoText = WindowParts.Part<Text>(sub, "infoText");
        animationPanelRatio = sub.LocalScale.X;
        contentsPanel = WindowParts.Part(sub, "itemListPanel/Viewport/Content");
        listButtonStartPos1 = contentsPanel == null ? null : WindowParts.Part(contentsPanel, "startPosition_1");
        panelSample = World.Resources.Load<Template>("UI/tipPanel_sub");
        foreach (var b in new[] { "button_close", "button_talk", "button_info", "button_QuestSuccess" }) WindowParts.Aim(sub, b, Obj);
        button_quest = WindowParts.Part<Image>(sub, "button_quest");
        button_talk = WindowParts.Part<Image>(sub, "button_talk");
        button_info = WindowParts.Part<Image>(sub, "button_info");
        button_QuestSuccess = WindowParts.Part<Image>(sub, "button_QuestSuccess");
        var store = World.Settings;
        foreach (var type in Types)
            if (!store.HasKey(Key(type))) store.SetInt(Key(type), 1);
        foreach (var type in Types)
        {
            var picture = Picture(type);
            if (picture != null && store.GetInt(Key(type)) == 0) picture.color = Dimmed;
        }
        var mark = World.Find("button_tip")?.Find("Image")?.GetComponent<Image>();
        if (mark != null) mark.Enabled = false;
        SetAllList();
        animationPanelRatio = 1f;
    }

    private static string Key(string type) => "tip_" + type;

    private Image? Picture(string type) => type switch
    {
        "info" => button_info,
        "quest" => button_quest,
        "talk" => button_talk,
        _ => button_QuestSuccess,
    };

    public void SetAllList()
    {
        if (dataSet == null || ui == null || contentsPanel == null || listButtonStartPos1 == null || panelSample == null) return;
        var store = World.Settings;
        var tips = dataSet.tipList;
        var shown = new List<(string entry, string type)>();
        foreach (var entry in tips)
            foreach (var type in Types)
            {
                if (store.GetInt(Key(type)) != 1 || !entry.Contains(type, StringComparison.Ordinal)) continue;
                if (entry.Contains("quest,", StringComparison.Ordinal) && Finished(tips, entry)) continue;
                shown.Add((entry, type));
            }

        int n = shown.Count;
        if (infoText != null) infoText.Enabled = n == 0;
        var content = contentsPanel.GetComponent<RectTransform>();
        if (n >= 3 && content != null) content.sizeDelta = new Vector2(750f, 250f * n + 50f);
        // The cards of an earlier build go: the list is made whole each time.
        foreach (var card in makingListButton) WindowParts.Remove(card);
        makingListButton.Clear();
        for (int i = 0; i < n; i++)
        {
            var (entry, type) = shown[i];
            var f = entry.Split(',');
            var card = World.Instantiate(panelSample, listButtonStartPos1.Position, Quaternion.Identity);
            card.SetParent(contentsPanel, keepWorldPlacement: true);
            var rect = card.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition += new Vector2(0f, 125f * (n - 1) - 250f * i);
            card.LocalScale *= ui.multiRatio * animationPanelRatio;
            makingListButton.Add(card);
            if (!Num.TryParse(f.Length > 1 ? f[1] : "", out int num))
                World.Log.Warn($"tip '{entry}': its second field is not an info text number");
            var label = card.Find("Text")?.GetComponent<Text>();
            var text = "[" + GetTypeName(f[0]) + "]\n" + ui.GetInfoText(num);
            if (label != null) label.text = text;
            if (f[0] != "talk")
            {
                var image = card.Find("typeImage")?.GetComponent<Image>();
                if (image != null) image.sprite = World.Resources.Load<Sprite>("UI/tip_" + f[0]);
            }
            World.Log.Show("menus", "tip card: " + text.Replace("\n", " ", StringComparison.Ordinal));
        }
        if (n >= 3 && content != null) content.anchoredPosition = new Vector2(0f, 50f - 250f * n);
        World.Log.Show("menus", $"tip journal: {Num.Text(n)} card(s)");
    }

    /// <summary>A quest note whose quest a finished-quest tip (third field) names.</summary>
    private static bool Finished(List<string> tips, string entry)
    {
        var f = entry.Split(',');
        if (f.Length < 2) return false;
        foreach (var other in tips)
        {
            var o = other.Split(',');
            if (o.Length >= 3 && o[2] == f[1]) return true;
        }
        return false;
    }

    public string GetTypeName(string id)
    {
        if (ui == null) return "";
        return id switch
        {
            "talk" => ui.GetInfoText(495),
            "info" => ui.GetInfoText(493),
            "quest" => ui.GetInfoText(494),
            "QuestSuccess" => ui.GetInfoText(496),
            _ => "",
        };
    }

    [Does("shows or hides the tips")]
    public void SetInfo() => Toggle("info");

    [Does("shows or hides the quests")]
    public void SetQuest() => Toggle("quest");

    [Does("shows or hides the talks")]
    public void SetTalk() => Toggle("talk");

    /// <summary>The finished-quest filter also switches the quest notes, whose picture shows it at the next opening.</summary>
    [Does("shows or hides the finished quests")]
    public void SetQuestSuccess() => Toggle("QuestSuccess", alsoQuest: true);

    private void Toggle(string type, bool alsoQuest = false)
    {
        var store = World.Settings;
        int a = store.GetInt(Key(type));
        var picture = Picture(type);
        if (picture != null) picture.color = a != 0 ? Dimmed : Color.White;
        int next = a == 0 ? 1 : 0;
        store.SetInt(Key(type), next);
        if (alsoQuest) store.SetInt(Key("quest"), next);
        foreach (var card in makingListButton) WindowParts.Remove(card);
        makingListButton.Clear();
        // A second tap inside the 0.1 s asks for the one rebuild, not a second one on top of the first.
        CancelInvoke(nameof(SetAllList));
        Invoke(nameof(SetAllList), 0.1f);
    }

    /// <summary>Its close button: this window closes, by reference.</summary>
    [Does("closes the window")]
    public void CloseWindow() => ui?.CloseOpenWindow(Obj);
}
