using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// The crafting pot: the recipe list by category as a strip of rows, the selected recipe with its ingredients held
/// and needed, and at home a making count and the Make button that hands the recipe to the pot event. Away from home
/// it only browses recipes.
/// </summary>
[AimsButtons("UI/button_listItem", "UI/itemInfoPanel_small")]
public class MakingPanel : Component
{
    /// <summary>The house's pot event point, which Make arms.</summary>
    public const string PotPointName = "potPoint";

    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color White = new(1, 1, 1, 1);

    /// <summary>Scrolling content of the recipe strip, "_sub/itemListPanel/Viewport/Content".</summary>
    public SceneObject? contentsPanel;
    /// <summary>The anchor "startPosition" of the rows when the category has at most 5 recipes.</summary>
    public SceneObject? listButtonStartPos;
    /// <summary>The anchor "startPosition_2" of the rows when the category has 6 or more.</summary>
    public SceneObject? listButtonStartPos2;
    /// <summary>Picture of the selected recipe: the scene object named "mainItemImage", found by name in the whole scene.</summary>
    public Image? mainImage;
    /// <summary>The ingredient slots of the window: a recipe shows and counts this many of its ingredients.</summary>
    public const int IngredientSlots = 4;

    /// <summary>The picture of ingredient slot 0, "_sub/needItemImage_0".</summary>
    public Image? needItemImage_0;
    /// <summary>The picture of ingredient slot 1, "_sub/needItemImage_1".</summary>
    public Image? needItemImage_1;
    /// <summary>The picture of ingredient slot 2, "_sub/needItemImage_2".</summary>
    public Image? needItemImage_2;
    /// <summary>The picture of ingredient slot 3, "_sub/needItemImage_3".</summary>
    public Image? needItemImage_3;
    /// <summary>The four ingredient pictures, slot 0 first.</summary>
    public List<Image?> needItemImages = new();
    /// <summary>The same four objects as buttons (ingredient info).</summary>
    public List<SceneObject?> needItemButton = new();
    /// <summary>The held/needed label of ingredient slot 0, "_sub/itemCount_0".</summary>
    public Text? needItemCount_0;
    /// <summary>The held/needed label of ingredient slot 1, "_sub/itemCount_1".</summary>
    public Text? needItemCount_1;
    /// <summary>The held/needed label of ingredient slot 2, "_sub/itemCount_2".</summary>
    public Text? needItemCount_2;
    /// <summary>The held/needed label of ingredient slot 3, "_sub/itemCount_3".</summary>
    public Text? needItemCount_3;
    /// <summary>The four held/needed labels, slot 0 first.</summary>
    public List<Text?> needItemCounts = new();
    /// <summary>Every entry of the selected recipe's ingredient list, as written (an item id, optionally followed by "+" and a count).</summary>
    public List<string> itemIds = new();
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The recipe rows now shown, in order.</summary>
    public List<SceneObject> makingListButton = new();
    /// <summary>Row template "UI/button_listItem".</summary>
    public Template? buttonSample;
    /// <summary>The selected recipe's name, "_sub/text_itemName".</summary>
    public Text? itemNameText;
    /// <summary>The selected recipe's explanation, "_sub/Scroll View/Viewport/Content/infoText".</summary>
    public Text? itemExplainText;
    /// <summary>The category button "_sub/button_item".</summary>
    public SceneObject? cButton1;
    /// <summary>The category button "_sub/button_magic1".</summary>
    public SceneObject? cButton2;
    /// <summary>The category button "_sub/button_magic2".</summary>
    public SceneObject? cButton3;
    /// <summary>The category button "_sub/button_magic3".</summary>
    public SceneObject? cButton4;
    /// <summary>The category button "_sub/button_magic4".</summary>
    public SceneObject? cButton5;
    /// <summary>Current category: "item" (initial), "fire", "thunder", "ice" or "sub".</summary>
    public string nowMakingType = "item";
    /// <summary>The category button picture "UI/button_normal_1".</summary>
    public Sprite? normalButtonImage;
    /// <summary>The selected category button's picture "UI/button_selected_1".</summary>
    public Sprite? selectedButtonImage;
    /// <summary>"_sub/infoText_1": the empty-category text, shown only when the category has no recipe.</summary>
    public Text? infoText_1;
    /// <summary>The recipe ids of the current category, in row order.</summary>
    public List<string> makingList = new();
    /// <summary>Seconds until the pending rebuild of the strip.</summary>
    public float loadingTime;
    /// <summary>A rebuild of the strip is pending.</summary>
    public bool loading;
    /// <summary>Making count, initial 1.</summary>
    [InRange(Least = 1, Most = 9)]
    public int makingCount = 1;
    /// <summary>"_sub/itemCount_main" (crafting mode only).</summary>
    public Text? makingCountText;
    /// <summary>Every shown ingredient is held in the needed amount.</summary>
    public bool makingEabled;
    /// <summary>The selected recipe is a magic (its id contains "m#").</summary>
    public bool magicMode;
    /// <summary>The selected recipe id.</summary>
    public string nowMakingID = "";
    /// <summary>Extra scale of new rows: the horizontal scale of the window's animated body "_sub" when the window is created, 1 after the first build.</summary>
    public float animationPanelRatio;
    /// <summary>This window has put up a tutorial pointing sign.</summary>
    public bool tuto;
    /// <summary>The open ingredient info window.</summary>
    public SceneObject? subInfoPanel;

    private SceneObject? _sub;
    // The magic crafting talk this window started, until it ends.
    private SceneObject? _talk;

    protected override void Start()
    {
        if (!ListRows.Bind(this, "pot window", "it lists nothing", out _, out dataSet, out ui, out _sub)) return;
        animationPanelRatio = _sub.LocalScale.X;
        contentsPanel = WindowParts.Part(_sub, "itemListPanel/Viewport/Content");
        if (contentsPanel != null)
        {
            listButtonStartPos = WindowParts.Part(contentsPanel, "startPosition");
            listButtonStartPos2 = WindowParts.Part(contentsPanel, "startPosition_2");
        }
        mainImage = WindowParts.Named<Image>(World.Find("Canvas") ?? Obj, "mainItemImage");
        for (int i = 0; i < IngredientSlots; i++)
        {
            var slot = WindowParts.Part(_sub, "needItemImage_" + Num.Text(i));
            needItemButton.Add(slot);
            needItemImages.Add(slot?.GetComponent<Image>());
            if (slot != null) WindowParts.Aim(_sub, "needItemImage_" + Num.Text(i), Obj);
            needItemCounts.Add(WindowParts.Part<Text>(_sub, "itemCount_" + Num.Text(i)));
        }
        (needItemImage_0, needItemImage_1, needItemImage_2, needItemImage_3) = (needItemImages[0], needItemImages[1], needItemImages[2], needItemImages[3]);
        (needItemCount_0, needItemCount_1, needItemCount_2, needItemCount_3) = (needItemCounts[0], needItemCounts[1], needItemCounts[2], needItemCounts[3]);
        buttonSample = World.Resources.Load<Template>("UI/button_listItem");
        itemNameText = WindowParts.Part<Text>(_sub, "text_itemName");
        itemExplainText = WindowParts.Part<Text>(_sub, "Scroll View/Viewport/Content/infoText");
        cButton1 = WindowParts.Part(_sub, "button_item");
        cButton2 = WindowParts.Part(_sub, "button_magic1");
        cButton3 = WindowParts.Part(_sub, "button_magic2");
        cButton4 = WindowParts.Part(_sub, "button_magic3");
        cButton5 = WindowParts.Part(_sub, "button_magic4");
        foreach (var c in Categories())
            if (c?.GetComponent<ButtonBasic>() is ButtonBasic b) b.targetObj = Obj;
        normalButtonImage = World.Resources.Load<Sprite>("UI/button_normal_1");
        selectedButtonImage = World.Resources.Load<Sprite>("UI/button_selected_1");
        infoText_1 = WindowParts.Part<Text>(_sub, "infoText_1");
        WindowParts.Aim(_sub, "button_close", Obj);
        if (dataSet.nowHome)
        {
            makingCountText = WindowParts.Part<Text>(_sub, "itemCount_main");
            WindowParts.Aim(_sub, "button_countUp", Obj);
            WindowParts.Aim(_sub, "button_countDown", Obj);
            WindowParts.Aim(_sub, "button_make", Obj);
            if (makingCountText != null) makingCountText.text = ui.GetInfoText(18) + Num.Text(makingCount);
        }
        else
        {
            WindowParts.Remove(_sub.Find("itemCount_main"));
            WindowParts.Remove(_sub.Find("button_countUp"));
            WindowParts.Remove(_sub.Find("button_countDown"));
            WindowParts.Remove(_sub.Find("button_make"));
            var title = WindowParts.Part<SimpleUIText>(_sub, "TitleText");
            if (title != null) title.infoTextNum = 101;
            var label = _sub.Find("TitleText")?.GetComponent<Text>();
            if (label != null) label.text = ui.GetInfoText(101);
        }
        SetButton();
        if (makingList.Count > 0) ShowItemInfo(makingList[0]);
        else NothingSelected();
        animationPanelRatio = 1f;
        SetTutorial();
    }

    private SceneObject?[] Categories() => new[] { cButton1, cButton2, cButton3, cButton4, cButton5 };

    /// <summary>No item recipe to start on: the ingredient slots stay hidden and Make has nothing to make.</summary>
    private void NothingSelected()
    {
        nowMakingID = "";
        itemIds.Clear();
        makingEabled = false;
        for (int i = 0; i < IngredientSlots; i++) ShowSlot(i, false);
    }

    private void ShowSlot(int i, bool on)
    {
        if (needItemImages[i] != null) needItemImages[i]!.Enabled = on;
        if (needItemCounts[i] != null) needItemCounts[i]!.Enabled = on;
        // A hidden slot has no ingredient to show: a touch on it sends nothing.
        if (i < needItemButton.Count && needItemButton[i]?.GetComponent<Button>() is { } button) button.interactable = on;
    }

    private bool Switch(int n) => dataSet != null && (uint)n < (uint)dataSet.switchList.Length && dataSet.switchList[n];

    private void SetSwitch(int n)
    {
        if (dataSet != null && (uint)n < (uint)dataSet.switchList.Length) dataSet.switchList[n] = true;
    }

    private static bool Magic(string id) => id.Contains("m#", StringComparison.Ordinal);

    [Does("picks this circle")]
    public void SetButton()
    {
        if (dataSet == null || ui == null || contentsPanel == null) return;
        makingList.Clear();
        var recipes = dataSet.makingList;
        switch (nowMakingType)
        {
            case "item": foreach (var id in recipes) if (!Magic(id)) makingList.Add(id); break;
            case "fire": AddMaigicList('f'); break;
            case "thunder": AddMaigicList('t'); break;
            case "ice": AddMaigicList('i'); break;
            case "sub": AddMaigicList('n'); AddMaigicList('r'); AddMaigicList('k'); break;
        }
        int n = makingList.Count;
        if (infoText_1 != null) infoText_1.Enabled = n == 0;
        var content = contentsPanel.GetComponent<RectTransform>();
        if (content != null) content.sizeDelta = n <= 5 ? new Vector2(750f, 150f) : new Vector2(130f * n + 100f, 150f);
        var start = n <= 5 ? listButtonStartPos : listButtonStartPos2;
        float x0 = n <= 5 ? 65f - 65f * n : 325f - 65f * n;
        float y = n <= 5 ? -5f : -12f;
        makingListButton.Clear();
        if (start != null && buttonSample != null)
        {
            for (int j = 0; j < n; j++)
            {
                var id = makingList[j];
                var row = ListRows.Place(World, buttonSample, start, contentsPanel, new Vector2(x0 + 130f * j, y));
                ListRows.Aim(row, Obj, nameof(ShowItemInfo), id);
                row.LocalScale *= ui.multiRatio * animationPanelRatio * (id.Contains("m#inn", StringComparison.Ordinal) ? 1.3f : 1f);
                var image = row.GetComponent<Image>();
                if (image != null) image.sprite = Picture(id);
                makingListButton.Add(row);
            }
        }
        if (content != null) content.anchoredPosition = new Vector2(0f, 147f);
        World.Log.Show("menus", $"pot {nowMakingType}: {Num.Text(n)} recipe(s)" + (n > 0 ? ": " + string.Join(", ", makingList) : ""),
            $"pot: {Num.Text(n)} recipe(s)" + (n > 0 ? ": " + string.Join(", ", makingList.Select(e => dataSet.Words(e))) : ""));
        if (Switch(StorySwitches.FireButtonShown) && !Switch(StorySwitches.FireRowShown) && makingListButton.Count > 0)
        {
            if (tuto) { WindowParts.Remove(World.Find("signObj")); tuto = false; }
            ui.SetUISign(makingListButton[0]);
            SetSwitch(StorySwitches.FireRowShown);
            tuto = true;
        }
    }

    public void AddMaigicList(char last)
    {
        foreach (var id in dataSet!.makingList)
            if (Magic(id) && id.Length > 0 && id[^1] == last) makingList.Add(id);
    }

    private Sprite? Picture(string id) => World.Resources.Load<Sprite>(Magic(id) ? "MagicPlan/magicCircle_" + id : "ItemImages/" + GetItemImageNameByID(id));

    public string GetItemImageNameByID(string id)
    {
        var name = "";
        if (dataSet == null) return name;
        foreach (var r in dataSet.itemInfo)
            if (r.id == id) name = r.spriteName;
        return name;
    }

    public int CountItem(string id) => dataSet?.CountItem(id) ?? 0;

    [Does("opens the info of {thing}")]
    public void ShowItemInfo(string id)
    {
        if (dataSet == null || ui == null) return;
        if (Switch(StorySwitches.FireButtonShown) && !Switch(StorySwitches.MagicTalkStarted))
        {
            WindowParts.Remove(World.Find("signObj"));
            var talk = World.Find("tutorialEvent_talkAboutMagic");
            if (talk != null)
            {
                talk.SendMessage("StartEventDirectly");
                _talk = talk;
            }
            ui.SetUISign(World.Find("potInfoCenter"));
            SetSwitch(StorySwitches.MagicTalkStarted);
            if (talk == null)
            {
                // Without its talk nothing would ever end the lesson's hold on the window's buttons.
                World.Log.Warn("pot window: no event point \"tutorialEvent_talkAboutMagic\" for the magic crafting talk; the pot is given back at once");
                EndTalkAboutMagic();
            }
        }
        makingCount = 1;
        nowMakingID = id;
        dataSet.nowMakingCount = 1;
        magicMode = Magic(id);
        SetMakingListCount();
        string? name = null, explain = null;
        if (magicMode)
        {
            int k = dataSet.magicStats.FindIndex(r => r.ID == id);
            if (k >= 0 && k < dataSet.magicNameStats.Count) (name, explain) = (dataSet.magicNameStats[k].name, dataSet.GetMagicExplain(k));
        }
        else
        {
            int k = dataSet.itemNameInfo.FindIndex(r => r.id == id);
            if (k >= 0) (name, explain) = (dataSet.itemNameInfo[k].name, dataSet.GetItemExplain(k));
        }
        if (name != null && itemNameText != null) itemNameText.text = name;
        if (explain != null && itemExplainText != null) itemExplainText.text = explain;
        var badge = _sub?.Find("makingTypeImage");
        if (badge != null)
        {
            var rect = badge.GetComponent<RectTransform>();
            float width = itemNameText?.preferredWidth ?? 0f;
            if (rect != null) rect.anchoredPosition = new Vector2(165f - 0.4f * width, 233f);
            var image = badge.GetComponent<Image>();
            if (image != null) image.sprite = World.Resources.Load<Sprite>(magicMode ? "UI/icon_magic" : "UI/icon_item");
        }
        World.Log.Show("menus", "pot recipe: " + id, "pot recipe: " + dataSet.Words(id));
    }

    /// <summary>The message of a make that would take what the fire spell lesson needs.</summary>
    public const int KeepForSpellLessonInfo = 3351;

    /// <summary>
    /// While the magic crafting lesson waits for its spell, another recipe may not take what that spell needs: the
    /// first roast leaves her the last rabbit meat for the spell, and a second roast would end the lesson's road
    /// (no spell, no magic book, no slot lesson) for good.
    /// </summary>
    private bool TakesFromTheSpellLesson()
    {
        var ds = dataSet!;
        if (!Switch(StorySwitches.MagicCraftingTutorial) || Switch(StorySwitches.FirstMagicMade) || nowMakingID == MakingResultPanel.SpellLessonMagic) return false;
        var lesson = ds.magicStats.Find(r => r.ID == MakingResultPanel.SpellLessonMagic)?.needItem;
        if (string.IsNullOrEmpty(lesson)) return false;
        foreach (var need in lesson.Split(','))
        {
            int wanted = Needed(need, out var id), taken = 0;
            foreach (var entry in itemIds)
                if (Needed(entry, out var own) is var n && own == id) taken += n * makingCount;
            if (taken > 0 && CountItem(id) - taken < wanted) return true;
        }
        return false;
    }

    private static int Needed(string entry, out string id)
    {
        int plus = entry.IndexOf('+');
        id = plus < 0 ? entry : entry[..plus];
        return plus < 0 ? 1 : Num.TryParse(entry.AsSpan(plus + 1), out int n) ? n : 1;
    }

    public void SetMakingListCount()
    {
        if (dataSet == null || ui == null) return;
        if (mainImage != null) mainImage.sprite = Picture(nowMakingID);
        var needs = magicMode ? dataSet.magicStats.Find(r => r.ID == nowMakingID)?.needItem : dataSet.itemInfo.Find(r => r.id == nowMakingID)?.needItem;
        itemIds.Clear();
        if (!string.IsNullOrEmpty(needs)) itemIds.AddRange(needs.Split(','));
        // A recipe the tables lack, or one with no ingredients, would be made from nothing.
        makingEabled = itemIds.Count > 0;
        if (!makingEabled) World.Log.Show("menus", $"pot: '{nowMakingID}' has {(needs == null ? "no record in its table" : "no ingredients")}; it cannot be made");
        var lines = new List<string>();
        var said = new List<string>();
        for (int i = 0; i < IngredientSlots; i++)
        {
            bool has = i < itemIds.Count;
            ShowSlot(i, has);
            if (!has) continue;
            int needed = Needed(itemIds[i], out var id) * makingCount;
            int held = CountItem(id);
            if (needItemImages[i] != null) needItemImages[i]!.sprite = World.Resources.Load<Sprite>("ItemImages/" + GetItemImageNameByID(id));
            var button = needItemButton[i]?.GetComponent<ButtonBasic>();
            if (button != null)
            {
                button.functionName = nameof(ShowSubItemInfo);
                button.multiValues = true;
                button.stringMessage = id;
            }
            var label = needItemCounts[i];
            if (label != null)
            {
                label.text = Num.Text(held) + "/" + Num.Text(needed);
                label.color = held < needed ? Red : White;
            }
            if (held < needed) makingEabled = false;
            lines.Add(id + " " + Num.Text(held) + "/" + Num.Text(needed));
            said.Add(dataSet.Words(id) + " " + Num.Text(held) + "/" + Num.Text(needed));
        }
        if (makingCountText != null && !makingCountText.Obj.IsRemoving) makingCountText.text = ui.GetInfoText(18) + Num.Text(makingCount);
        if (lines.Count > 0) World.Log.Show("menus", "pot needs: " + string.Join(", ", lines), "pot needs: " + string.Join(", ", said));
    }

    [Does("changes how many to make")]
    public void CountNum(int delta)
    {
        if (dataSet == null || ui == null) return;
        makingCount += delta;
        // A pet comes one at a time: a larger count would take several sets of ingredients for one pet.
        if (nowMakingID.Contains("pat", StringComparison.Ordinal)) makingCount = 1;
        if (makingCount <= 0) makingCount = 1;
        if (makingCount > 9)
        {
            makingCount = 9;
            ui.ShowInfoWindow(36);
        }
        dataSet.nowMakingCount = makingCount;
        SetMakingListCount();
    }

    [Does("makes it")]
    public void Make()
    {
        if (dataSet == null || ui == null) return;
        if (tuto && World.Find("signObj") is { } sign)
        {
            WindowParts.Remove(sign);
            tuto = false;
        }
        if (!makingEabled || nowMakingID.Length == 0)
        {
            ui.ShowInfoWindow(35);
            return;
        }
        if (TakesFromTheSpellLesson())
        {
            ui.ShowInfoWindow(KeepForSpellLessonInfo);
            World.Log.Info("menus", $"pot window: {nowMakingID} would take what the fire spell lesson needs; it waits");
            return;
        }
        if (nowMakingID.Contains("pat", StringComparison.Ordinal) && dataSet.animalList.Contains(nowMakingID))
        {
            ui.ShowInfoWindow(467);
            return;
        }
        if (!Switch(StorySwitches.CraftingTutorialOver) && Switch(StorySwitches.CraftingTutorialStarted)) WindowParts.Remove(World.Find("signObj"));
        var home = World.Find("homeEvent");
        if (home != null) home.SendMessage("SetCamera", "potEyePoint");
        else World.Log.Warn("pot window: no \"homeEvent\" to turn the camera to the pot");
        dataSet.nowMakingTarget = nowMakingID;
        dataSet.makingHandedOver = true;
        var pot = World.Find(PotPointName)?.GetComponent<EventLoader>();
        if (pot != null) pot.SetColliderOn();
        else World.Log.Warn($"pot window: no \"{PotPointName}\" event point; the pot event is not armed");
        SetSwitch(StorySwitches.PotEventArmed);
        foreach (var entry in itemIds)
        {
            int n = Needed(entry, out var id);
            dataSet.RemoveItem(id, n * makingCount);
        }
        World.Log.Show("menus", $"pot makes {nowMakingID} x{Num.Text(makingCount)}", $"pot makes {dataSet.Words(nowMakingID)} x{Num.Text(makingCount)}");
        ui.CloseOpenWindow(subInfoPanel);
        ui.CloseOpenWindow(Obj);
    }

    [Does("opens the info of {thing}")]
    public void ShowSubItemInfo(string id)
    {
        if (dataSet == null || ui == null) return;
        if (ui.nowPanel != null && ui.nowPanel.Name.Contains("talkWindow", StringComparison.Ordinal)) return;
        var window = ui.CreateWindow("itemInfoPanel_small");
        if (window == null) return;
        var info = UIOperator.Sub(window);
        if (info == null) return;
        subInfoPanel = window;
        var close = WindowParts.Part<ButtonBasic>(info, "button_close");
        if (close != null)
        {
            close.targetObj = Obj;
            close.functionName = nameof(CloseSubItemInfo);
        }
        var picture = info.Find("Image")?.GetComponent<Image>();
        if (picture != null) picture.sprite = World.Resources.Load<Sprite>("ItemImages/" + GetItemImageNameByID(id));
        int p = Math.Max(0, dataSet.itemNameInfo.FindIndex(r => r.id == id));
        var areas = p < dataSet.itemInfo.Count ? dataSet.itemInfo[p].area : "";
        var names = areas.Length == 0 ? "" : string.Join(",", areas.Split(',').Select(ui.GetName));
        var where = ui.GetInfoText(118) + "\n" + (names.Length == 0 ? ui.GetInfoText(370) : names);
        SetText(info, "nameText", p < dataSet.itemNameInfo.Count ? dataSet.itemNameInfo[p].name : "");
        SetText(info, "Scroll View/Viewport/Content/infoText", dataSet.GetItemExplain(p));
        SetText(info, "areaText", where);
    }

    private static void SetText(SceneObject owner, string path, string text)
    {
        var label = WindowParts.Part<Text>(owner, path);
        if (label != null) label.text = text;
    }

    [Does("closes the window")]
    public void CloseSubItemInfo()
    {
        ui?.CloseOpenWindow(subInfoPanel);
    }

    /// <summary>The pot's close: the pot window and its ingredient window, by reference, whatever stands over them.</summary>
    [Does("closes the window")]
    public void CloseWindow()
    {
        if (ui == null) return;
        ui.CloseOpenWindow(subInfoPanel);
        ui.CloseOpenWindow(Obj);
    }

    [Does("lists the item recipes")]
    public void SetItemList()
    {
        ShowCategoryButton(cButton1);
        Rebuild("item");
    }

    [Does("lists this kind of recipes")]
    public void SetMagicList(string s)
    {
        var button = s switch { "fire" => cButton2, "thunder" => cButton3, "ice" => cButton4, "sub" => cButton5, _ => null };
        if (button != null) ShowCategoryButton(button);
        Rebuild(s);
    }

    private void Rebuild(string type)
    {
        nowMakingType = type;
        RemoveMakingButtons();
        loadingTime = 0.1f;
        loading = true;
    }

    public void ShowCategoryButton(SceneObject? target)
    {
        foreach (var c in Categories())
        {
            var image = c?.GetComponent<Image>();
            if (image != null) image.sprite = c == target ? selectedButtonImage : normalButtonImage;
        }
    }

    public void RemoveMakingButtons()
    {
        foreach (var b in makingListButton) WindowParts.Remove(b);
        makingListButton.Clear();
    }

    public void CloseCategoryButton()
    {
        foreach (var c in Categories()) SetUsable(c, false);
    }

    public void OpenCategoryButton()
    {
        foreach (var c in Categories()) SetUsable(c, true);
    }

    private static void SetUsable(SceneObject? o, bool on)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }

    protected override void Update()
    {
        CheckLoading();
        TalkCheck();
    }

    /// <summary>
    /// The magic crafting talk this window started holds its buttons until the talk ends. The talk's script says so
    /// by name, but at home the room object "potPanel" bears this window's name and takes the message; so the
    /// window also lets go once the talk is over, or never started.
    /// </summary>
    private void TalkCheck()
    {
        if (_talk == null) return;
        var eo = Manager.Get<EventOperator>(World);
        if (eo != null && eo.eventOperating && eo.nowEventPoint == _talk && !_talk.IsRemoved) return;
        World.Log.Info("menus", "pot window: the magic crafting talk is over");
        EndTalkAboutMagic();
    }

    public void CheckLoading()
    {
        if (!loading) return;
        if (loadingTime > 0f)
        {
            loadingTime -= World.Time.deltaTime;
            return;
        }
        loading = false;
        SetButton();
    }

    private SceneObject? Named(string name) => World.Find(name);

    public void SetTutorial()
    {
        if (ui == null) return;
        // Both lessons end with Make, which the recipe book away from home does not have: there they would lock the
        // window for good, so they wait for the pot at home.
        if (dataSet is not { nowHome: true }) return;
        // The first crafting leaves only Make: with the first recipe's ingredients short, Make is refused, and the
        // lock would keep the window open for good; it waits for a visit with the ingredients.
        if (Switch(StorySwitches.CraftingTutorialStarted) && !Switch(StorySwitches.CraftingTutorialOver) && !makingEabled)
            World.Log.Info("menus", "pot window: the first crafting waits for the first recipe's ingredients");
        else if (Switch(StorySwitches.CraftingTutorialStarted) && !Switch(StorySwitches.CraftingTutorialOver))
        {
            for (int i = 1; i < makingListButton.Count; i++) SetUsable(makingListButton[i], false);
            ui.SetUISign(Named("button_make"));
            SetUsable(Named("button_close"), false);
            CloseCategoryButton();
            SetUsable(Named("button_countUp"), false);
            SetUsable(Named("button_countDown"), false);
            tuto = true;
        }
        if (Switch(StorySwitches.MagicCraftingTutorial) && !Switch(StorySwitches.FireButtonShown))
        {
            foreach (var row in makingListButton)
            {
                if (row.GetComponent<ButtonBasic>()?.stringMessage.Contains("m#innc3f", StringComparison.Ordinal) == true) ui.SetUISign(row);
                else SetUsable(row, false);
            }
            var content = contentsPanel?.GetComponent<RectTransform>();
            if (content != null) content.anchoredPosition -= new Vector2(content.sizeDelta.X, 0f);
            SetUsable(Named("button_close"), false);
            CloseCategoryButton();
            SetUsable(cButton2, true);
            ui.SetUISign(cButton2);
            SetUsable(Named("button_make"), false);
            SetSwitch(StorySwitches.FireButtonShown);
            tuto = true;
        }
    }

    public void EndTalkAboutMagic()
    {
        _talk = null;
        WindowParts.Remove(World.Find("signObj"));
        SetUsable(Named("button_close"), true);
        SetUsable(Named("button_item"), true);
        OpenCategoryButton();
        SetUsable(Named("button_make"), true);
    }
}
