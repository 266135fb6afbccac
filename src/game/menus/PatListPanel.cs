using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>The pet roster: a strip of the owned pets, whose rows open the pet's detail, and the dismiss button.</summary>
public class PatListPanel : PictureStripPanel
{
    /// <summary>CanvasStarter.NoChangePat of the scene, read at start.</summary>
    public bool noChange;

    private static readonly Color Dimmed = new(1, 1, 1, 0.4f);

    protected override void Start()
    {
        if (!Open("pet roster")) return;
        noChange = NoChangePat(World);
        if (dataSet!.nowAnimalName.Length == 0) DisableSetOff();
    }

    /// <summary>The scene forbids choosing or dismissing a pet.</summary>
    internal static bool NoChangePat(World world) => world.Find("Canvas")?.GetComponent<CanvasStarter>()?.NoChangePat == true;

    private protected override List<string> Entries(DataSet ds) => ds.animalList;

    private protected override string Picture(string id) => id;

    private protected override bool WarnNoButton => false;

    private protected override string Listed(List<string> pets, Func<string, string> named) =>
        $"pet roster: {Num.Text(pets.Count)} pet(s)" + (pets.Count > 0 ? ": " + string.Join(", ", pets.Select(named)) : "");

    public override void ShowInfo(string s)
    {
        if (ui == null) return;
        var window = ui.CreateWindow("patInfoPanel");
        var detail = window?.GetComponent<PatInfoPanel>();
        if (window != null && detail == null)
        {
            World.Log.Warn("the window \"patInfoPanel\" has no PatInfoPanel; the pet's detail stays empty");
            return;
        }
        if (detail == null) return;
        detail.roster = Obj;
        detail.SetInfo(s);
    }

    /// <summary>Sends the following pet away: home to the pen at home, else it goes where it stands.</summary>
    [Does("sends her pet away")]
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
        World.Log.Show("menus", "pet sent away: " + name, "pet sent away: " + (ui?.NameOf(name) ?? Log.InWords(name)));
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
}

/// <summary>The pet detail: picture, name and description, and the button that makes it the follower.</summary>
[AimsButtons]
public class PatInfoPanel : Component
{
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The pet shown.</summary>
    public string patID = "";
    // The roster this detail was opened from: a chosen pet closes the two of them, and nothing else.
    internal SceneObject? roster;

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
        World.Log.Show("menus", "pet detail: " + enemyID, "pet detail: " + (ui?.NameOf(enemyID) ?? Log.InWords(enemyID)));
    }

    /// <summary>Makes the shown pet the follower, unless the scene, the pet or the water forbids it.</summary>
    [Does("takes this pet along")]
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
        World.Log.Show("menus", "pet chosen: " + patID, "pet chosen: " + ui.NameOf(patID));
        if (player != null) player.SetAnimal();
        else World.Log.Warn($"pet '{patID}' chosen without a player to summon it");
        ui.CloseOpenWindow(Obj);
        ui.CloseOpenWindow(roster);
        ui.playUI?.CloseCenter();
    }

    /// <summary>Its close button: this detail window closes, by reference.</summary>
    [Does("closes the window")]
    public void CloseWindow() => ui?.CloseOpenWindow(Obj);
}
