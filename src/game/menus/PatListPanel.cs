using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>The pet roster: a strip of the owned pets, whose rows open the pet's detail, and the dismiss button.</summary>
[AimsButtons]
public class PatListPanel : Component
{
    public UIOperator? ui;
    public DataSet? dataSet;
    public List<SceneObject> makingListButton = new();
    public float animationPanelRatio;
    public SceneObject? contentsPanel;
    public Template? buttonSample;
    public SceneObject? listButtonStartPos;
    public Text? infoText_1;
    public bool noChange;

    private static readonly Color Dimmed = new(1, 1, 1, 0.4f);
    private SceneObject? _sub;

    protected override void Start()
    {
        if (!ListRows.Bind(this, "pet roster", "it lists nothing", out _, out dataSet, out ui, out _sub)) return;
        noChange = NoChangePat(World);
        contentsPanel = WindowParts.Part(_sub, "itemListPanel/Viewport/Content");
        listButtonStartPos = contentsPanel == null ? null : WindowParts.Part(contentsPanel, "startPosition");
        buttonSample = World.Resources.Load<Template>("UI/button_listItem");
        infoText_1 = WindowParts.Part<Text>(_sub, "infoText_1");
        animationPanelRatio = _sub.LocalScale.X;
        WindowParts.Aim(_sub, "button_close", Obj);
        SetButton();
        animationPanelRatio = 1f;
        if (dataSet.nowAnimalName.Length == 0) DisableSetOff();
    }

    /// <summary>The scene forbids choosing or dismissing a pet.</summary>
    internal static bool NoChangePat(World world) => world.Find("Canvas")?.GetComponent<CanvasStarter>()?.NoChangePat == true;

    public void SetButton()
    {
        if (dataSet == null || ui == null || contentsPanel == null || listButtonStartPos == null || buttonSample == null) return;
        var pets = dataSet.animalList;
        int n = pets.Count;
        var content = contentsPanel.GetComponent<RectTransform>();
        if (infoText_1 != null) infoText_1.Enabled = n == 0;
        if (n > 5 && content != null) content.sizeDelta = new Vector2(125f * n + 110f, 147f);
        makingListButton.Clear();
        for (int i = 0; i < n; i++)
        {
            var id = pets[i];
            var row = ListRows.StripRow(World, buttonSample, listButtonStartPos, contentsPanel, i, n, ui.multiRatio * animationPanelRatio);
            var image = row.GetComponent<Image>();
            if (image != null) image.sprite = World.Resources.Load<Sprite>("Enemy/sprite_" + id);
            ListRows.Aim(row, Obj, nameof(ShowInfo), id);
            makingListButton.Add(row);
        }
        if (content != null) content.anchoredPosition = new Vector2(0f, 147f);
        World.Log.Show("menus", $"pet roster: {Num.Text(n)} pet(s)" + (n > 0 ? ": " + string.Join(", ", pets) : ""));
    }

    public void ShowInfo(string s)
    {
        if (ui == null) return;
        ui.CreateWindow("patInfoPanel");
        var detail = ui.nowPanel?.GetComponent<PatInfoPanel>();
        if (detail == null)
        {
            World.Log.Warn("the window \"patInfoPanel\" has no PatInfoPanel; the pet's detail stays empty");
            return;
        }
        detail.SetInfo(s);
    }

    /// <summary>Sends the following pet away: home to the pen at home, else it goes where it stands.</summary>
    public void SetOff()
    {
        if (dataSet == null || ui == null) return;
        if (noChange)
        {
            ui.ShowInfoText(466, true);
            return;
        }
        DisableSetOff();
        var name = dataSet.nowAnimalName;
        var pen = World.Find("animalPointCenter");
        var pet = name.Length > 0 ? World.Find(name) : null;
        if (pet == null)
        {
            // A follower without a pet object in the scene: nothing to send away but the name.
            dataSet.nowAnimalName = "";
            World.Log.Show("menus", "no pet to send away");
            return;
        }
        if (pen == null) Effect(pet.Position);
        dataSet.playerObj?.GetComponent<Player>()?.SetOffAnimal();
        pet.Name = "trashed";
        World.Destroy(World.Find("trashed") ?? pet);
        dataSet.PlaySound("magic_1");
        World.Log.Show("menus", "pet sent away: " + name);
        if (pen == null) return;
        pen.SendMessage("AddPat", name);
        var penned = World.Find(name);
        if (penned != null) Effect(penned.Position);
    }

    private void Effect(Vector3 at) => WindowParts.Create(World, "Effect/homeMagicAfter", at);

    private void DisableSetOff()
    {
        var setOff = _sub?.Find("button_setOff");
        var button = setOff?.GetComponent<Button>();
        if (button != null) button.interactable = false;
        var text = setOff?.Find("Text")?.GetComponent<Text>();
        if (text != null) text.color = Dimmed;
    }

    public void CloseWindow() => ui?.CloseNowWindow();
}

/// <summary>The pet detail: picture, name and description, and the button that makes it the follower.</summary>
[AimsButtons]
public class PatInfoPanel : Component
{
    public UIOperator? ui;
    public DataSet? dataSet;
    public string patID = "";

    public void SetInfo(string enemyID)
    {
        var manager = Manager.Object(World);
        ui = manager?.GetComponent<UIOperator>();
        dataSet = manager?.GetComponent<DataSet>();
        var sub = UIOperator.Sub(Obj);
        if (ui == null || dataSet == null || sub == null)
        {
            World.Log.Warn($"pet detail '{Obj.Path}': no \"{DataSet.ManagerName}\" with a UIOperator and a DataSet, or no \"_sub\" body; it stays empty");
            return;
        }
        dataSet.AddEnemyInfo(enemyID);
        patID = enemyID;
        WindowParts.Aim(sub, "button_close", Obj);
        WindowParts.Aim(sub, "button_select", Obj);
        var image = WindowParts.Part<Image>(sub, "enemyImage");
        if (image != null) image.sprite = World.Resources.Load<Sprite>("Enemy/sprite_" + enemyID);
        string explain = "";
        var record = dataSet.enemyNameStat.FirstOrDefault(r => r.id == enemyID);
        if (record != null)
        {
            var name = WindowParts.Part<Text>(sub, "text_enemyName");
            if (name != null) name.text = record.name;
            explain = record.explain;
        }
        var info = WindowParts.Part<Text>(sub, "Scroll View/Viewport/Content/enemyInfoText");
        if (info != null) info.text = explain;
        World.Log.Show("menus", "pet detail: " + enemyID);
    }

    /// <summary>Makes the shown pet the follower, unless the scene, the pet or the water forbids it.</summary>
    public void SelectAnimal()
    {
        if (ui == null || dataSet == null) return;
        var ds = dataSet;
        int refusal = PatListPanel.NoChangePat(World) ? 466
            : ds.nowAnimalName == patID ? 124
            : patID == "blackJoe" && !ds.blackJoeOk ? 266
            : ds.swimmingMode && !patID.Contains("swim", StringComparison.Ordinal) ? 250
            : 0;
        if (refusal != 0)
        {
            ui.ShowInfoText(refusal, true);
            return;
        }
        var player = ds.playerObj?.GetComponent<Player>();
        if (player != null && ds.nowAnimalName is "" or "noene") player.changeEffect = true;
        ds.nowAnimalName = patID;
        World.Log.Show("menus", "pet chosen: " + patID);
        if (player != null) player.SetAnimal();
        else World.Log.Warn($"pet '{patID}' chosen without a player to summon it");
        ui.CloseNowWindow();
        ui.CloseNowWindow();
        ui.CloseNowWindow();
        ui.playUI?.CloseCenter();
    }

    public void CloseWindow() => ui?.CloseNowWindow();
}
