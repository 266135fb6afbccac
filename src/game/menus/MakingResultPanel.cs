using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// The result window of crafting and of event gifts: grants <see cref="DataSet.nowMakingTarget"/>
/// <see cref="DataSet.nowMakingCount"/> times (money, magic, a pet or an item) and shows it; its close goes back
/// to the event script in the field, or to the pot at home.
/// </summary>
[AimsButtons, NeedsOpener]
public class MakingResultPanel : Component
{
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The event interpreter.</summary>
    public EventOperator? eventOperator;
    /// <summary>Reopen the crafting window when this window closes at home; initial true, cleared when a tutorial event takes over.</summary>
    public bool openMakingPanel = true;

    private SceneObject? _sub;
    // The run of script lines that opened this window (a gift): its close goes on with that run only.
    private int _run;
    // The lesson point this window's first make arms as it closes; "" for any other make.
    private string _lesson = "";

    /// <summary>The grant, once, when the window is made.</summary>
    [FillsText("UI/makingResultPanel", "makingResultPanel_sub/nameText", LayoutTexts.Source.GiftNames)]
    protected override void Awake()
    {
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        ui = manager?.GetComponent<UIOperator>();
        eventOperator = manager?.GetComponent<EventOperator>();
        _run = eventOperator?.RunNumber ?? 0;
        _sub = UIOperator.Sub(Obj);
        if (dataSet == null || ui == null || _sub == null)
        {
            World.Log.Warn($"result window '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet and a UIOperator, or no \"_sub\" body; nothing is granted");
            return;
        }
        WindowParts.Aim(_sub, "button_close", Obj);
        var ds = dataSet;
        ds.makingHandedOver = false;
        var target = ds.nowMakingTarget;
        int count = ds.nowMakingCount;
        if (target.Length == 0)
        {
            // Opened with no hand-off: there is nothing to grant or show.
            World.Log.Info("menus", "result window with nothing to grant");
            return;
        }
        // The pot's event ends, and stores the continue record, while this window is up: the first make is marked
        // with its grant, so a game quit here finds its lesson waiting at the next entry.
        if (ds.nowHome) _lesson = MarkFirstMake(target);
        string name, explain, picture, sound = "getSound_3";
        if (target == "gold")
        {
            int amount = ds.nowAnimalName == "badRabit-pat" ? (int)MathF.Floor(count * 1.3f) : count;
            ds.AddGold(amount);
            name = ui.GetInfoText(108);
            explain = ui.GetInfoText(109) + ":" + Num.Text(amount);
            picture = "ItemImages/itemSprite_gold";
            sound = "gold";
        }
        else if (target.Contains("m#", StringComparison.Ordinal))
        {
            ds.AddMagic(target, count);
            int p = ds.GetMagicNumByID(target);
            name = p < ds.magicNameStats.Count ? ds.magicNameStats[p].name : "";
            explain = ds.GetMagicExplain(p);
            picture = "MagicPlan/magicCircle_" + target;
        }
        else
        {
            if (target.Contains("pat", StringComparison.Ordinal)) ds.animalList.Add(target);
            else ds.AddItem(target, count);
            int p = ds.GetItemNumByID(target);
            name = p < ds.itemNameInfo.Count ? ds.itemNameInfo[p].name : "";
            explain = ds.GetItemExplain(p);
            picture = "ItemImages/" + ds.GetItemImageNameByID(target);
        }
        var nameText = WindowParts.Part<Text>(_sub, "nameText");
        if (nameText != null) nameText.text = name;
        var info = WindowParts.Part<Text>(_sub, "Scroll View/Viewport/Content/infoText");
        if (info != null) info.text = explain;
        var image = WindowParts.Part<Image>(_sub, "Image");
        if (image != null) image.sprite = World.Resources.Load<Sprite>(picture);
        ds.PlaySound(sound);
        World.Log.Show("menus", $"granted {target} x{Num.Text(count)}: {name}", $"granted {name} x{Num.Text(count)}");
    }

    [Does("closes the window")]
    public void CloseWindow()
    {
        if (ui == null || dataSet == null) return;
        ui.CloseOpenWindow(Obj);
        if (!dataSet.nowHome)
        {
            eventOperator?.DoNextEventOfRun(_run, "the result window's close");
            return;
        }
        var pot = World.Find(MakingPanel.PotPointName)?.GetComponent<EventLoader>();
        if (pot != null) pot.SetColliderOff();
        else World.Log.Warn($"the result window closed at home but the scene has no \"{MakingPanel.PotPointName}\" event point");
        ArmLesson(_lesson);
        dataSet.nowMakingTarget = "";
        // The make sent the camera to the pot: its end gives the room back.
        (dataSet.homeEventComponent as HomeEvent)?.CameraToIniPos();
        if (openMakingPanel) ui.CreateWindow("potPanel");
    }

    /// <summary>The lesson point the first roast arms.</summary>
    public const string MealLessonPoint = "tutorialEvent_letEat";
    /// <summary>The lesson point the first spell made arms.</summary>
    public const string SpellLessonPoint = "tutorialEvent_magicMakingOK";
    /// <summary>The spell the magic crafting lesson makes.</summary>
    public const string SpellLessonMagic = "m#innc3f";

    /// <summary>Whether <paramref name="name"/> is a lesson point a first make arms.</summary>
    public static bool IsLessonPoint(string name) => name is MealLessonPoint or SpellLessonPoint;

    /// <summary>
    /// Whether the lesson point <paramref name="name"/> still waits for its run: the make it follows has been and its
    /// lesson has not (the meal lesson ends the crafting lesson, the spell lesson opens the magic book).
    /// </summary>
    public static bool LessonWaits(string name, DataSet ds) => name switch
    {
        MealLessonPoint => ds.Switch(StorySwitches.FirstRoastMade) && !ds.Switch(StorySwitches.CraftingTutorialOver),
        SpellLessonPoint => ds.Switch(StorySwitches.FirstMagicMade) && !ds.Switch(StorySwitches.MagicBookOpen),
        _ => false,
    };

    /// <summary>Marks a crafting lesson's first make of <paramref name="id"/>; the lesson point it arms, or "".</summary>
    private string MarkFirstMake(string id)
    {
        if (dataSet == null) return "";
        var (point, sw) = id switch
        {
            ItemBoxPanel.TutorialMeal => (MealLessonPoint, StorySwitches.FirstRoastMade),
            SpellLessonMagic => (SpellLessonPoint, StorySwitches.FirstMagicMade),
            _ => ("", 0),
        };
        if (sw == 0 || dataSet.Switch(sw)) return "";
        dataSet.SetSwitchOn(sw);
        return point;
    }

    /// <summary>A crafting tutorial's first making arms its follow-up event point instead of reopening the pot.</summary>
    private void ArmLesson(string point)
    {
        if (point.Length == 0) return;
        var lesson = World.Find(point)?.GetComponent<EventLoader>();
        // A house without the follow-up point has no lesson to hand over to: the pot opens again as after any make.
        if (lesson == null || lesson.Obj.GetComponent<SphereCollider>() == null)
        {
            World.Log.Info("menus", $"crafting tutorial: no \"{point}\" in this scene; the pot opens again");
            return;
        }
        lesson.SetColliderOn();
        openMakingPanel = false;
    }
}
