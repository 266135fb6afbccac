using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// The item box: the inventory as a grid of picture buttons with counts, the quick-use strip below it, and the item
/// info window each button opens, from which an item is used, added to or removed from the strip. It also runs the
/// first-meal tutorial, in which only "rabitMeat2" may be used.
/// </summary>
[AimsButtons("UI/button_listItem_count", "UI/itemInfoPanel")]
public partial class ItemBoxPanel : Component
{
    public const string InfoPanel = "itemInfoPanel";
    public const string TutorialMeal = "rabitMeat2";

    /// <summary>The battle controller of the manager object; set only when the window opens away from home (DataSet.nowHome false).</summary>
    public BattleSystem? bs;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>Toggled by SetUseMode; nothing else reads it.</summary>
    public bool directUsingMode;
    /// <summary>The picture of the button "_sub/button_directUse".</summary>
    public Image? usingButtonImage;
    /// <summary>Content of the grid's scroll view, "_sub/itemListPanel/Viewport/Content".</summary>
    public SceneObject? contentsPanel;
    /// <summary>Content of the strip's scroll view, "_sub/itemListPanel2/Viewport/Content".</summary>
    public SceneObject? contentsPanel2;
    /// <summary>"startPosition_1" under the grid content: where grid buttons are created.</summary>
    public SceneObject? listButtonStartPos1;
    /// <summary>"startPosition_1" under the strip content: where strip buttons are created.</summary>
    public SceneObject? listButtonStartPos2;
    /// <summary>"startPosition_2" under the strip content: a start point for strips of seven or more buttons, which the five-entry limit of the quick-use list never produces.</summary>
    public SceneObject? listButtonStartPos3;
    /// <summary>The strip's buttons.</summary>
    public List<SceneObject> makingListButton2 = new();
    /// <summary>The grid's buttons.</summary>
    public List<SceneObject> makingListButton = new();
    /// <summary>The row button template loaded from "UI/button_listItem_count".</summary>
    public Template? buttonSample;
    /// <summary>The window's display list: the entries being laid out (the grid's entries, then the strip's ids).</summary>
    public List<string> makingList = new();
    /// <summary>"_sub/infoText_1": shown only when the grid is empty.</summary>
    public Text? infoText_1;
    /// <summary>"_sub/infoText_2": shown only when the strip is empty.</summary>
    public Text? infoText_2;
    /// <summary>Extra scale for created buttons: the horizontal scale of "_sub" when the window starts.</summary>
    public float animationPanelRatio;
    /// <summary>The item id of the open info window (count part removed).</summary>
    public string nowTargetID = "";
    /// <summary>The open info window.</summary>
    public SceneObject? nowInfoPanel;
    /// <summary>The info window's name text before "#num" is replaced; UseItem rewrites the shown count from it.</summary>
    public string nameInfoText = "";
    /// <summary>The info window's "_sub/itemNameText".</summary>
    public Text? nameText;
    /// <summary>The colour markup opened before the count line; "" when the count is 1 or more.</summary>
    public string colorString1 = "";
    /// <summary>The colour markup closed after the count line; "" when the count is 1 or more.</summary>
    public string colorString2 = "";
    /// <summary>The first-meal tutorial is running in this window.</summary>
    public bool tuto;
    /// <summary>Cached Player of "playerObj" (filled on first need by UseItem).</summary>
    public Player? player;
    /// <summary>The open info window shows the HP/MP and stat sub-panels.</summary>
    public bool statItem;

    private SceneObject? _sub;

    protected override void Start()
    {
        if (!ListRows.Bind(this, "item box", "it lists nothing", out var manager, out dataSet, out ui, out _sub)) return;
        if (!dataSet.nowHome) bs = manager!.GetComponent<BattleSystem>();
        animationPanelRatio = _sub.LocalScale.X;
        contentsPanel = WindowParts.Part(_sub, "itemListPanel/Viewport/Content");
        contentsPanel2 = WindowParts.Part(_sub, "itemListPanel2/Viewport/Content");
        if (contentsPanel != null) listButtonStartPos1 = WindowParts.Part(contentsPanel, "startPosition_1");
        if (contentsPanel2 != null)
        {
            listButtonStartPos2 = WindowParts.Part(contentsPanel2, "startPosition_1");
            listButtonStartPos3 = contentsPanel2.Find("startPosition_2");
        }
        buttonSample = World.Resources.Load<Template>("UI/button_listItem_count");
        WindowParts.Aim(_sub, "button_close", Obj);
        WindowParts.Aim(_sub, "button_directUse", Obj);
        usingButtonImage = WindowParts.Part<Image>(_sub, "button_directUse");
        infoText_1 = WindowParts.Part<Text>(_sub, "infoText_1");
        infoText_2 = WindowParts.Part<Text>(_sub, "infoText_2");
        SetAllList();
        SetFastList();
        animationPanelRatio = 1f;
        SetTutorial();
    }

    private static string IdOf(string entry)
    {
        int plus = entry.IndexOf('+');
        return plus < 0 ? entry : entry[..plus];
    }

    /// <summary>The count text of the first inventory entry of <paramref name="id"/>: "1" without a count, "0" when none is held.</summary>
    private string OwnedCountText(string id, out bool owned)
    {
        owned = false;
        if (dataSet == null) return "0";
        foreach (var entry in dataSet.myItemList)
        {
            if (IdOf(entry) != id) continue;
            owned = true;
            int plus = entry.IndexOf('+');
            return plus < 0 ? "1" : entry[(plus + 1)..];
        }
        return "0";
    }

    /// <summary>The picture name of an item (an id or a whole inventory entry): the last table record of that id decides; "" when none.</summary>
    public string GetItemImageNameByID(string s)
    {
        var id = IdOf(s);
        var name = "";
        if (ui == null) return name;
        foreach (var r in ui.itemInfo)
            if (r.id == id) name = r.spriteName;
        return name;
    }

    private void SetPicture(SceneObject o, string id)
    {
        var image = o.GetComponent<Image>();
        if (image != null) image.sprite = World.Resources.Load<Sprite>("ItemImages/" + GetItemImageNameByID(id));
    }

    private SceneObject NewButton(SceneObject startPoint, SceneObject content)
    {
        var row = World.Instantiate(buttonSample!, startPoint.Position, Quaternion.Identity);
        row.SetParent(content, keepWorldPlacement: true);
        row.LocalScale *= ui!.multiRatio * animationPanelRatio;
        return row;
    }

    private static void SetCount(SceneObject row, string text)
    {
        var label = row.Find("Text")?.GetComponent<Text>();
        if (label != null) label.text = text;
    }

    public void SetAllList()
    {
        if (dataSet == null || ui == null) return;
        makingList.Clear();
        int empties = 0;
        foreach (var entry in dataSet.myItemList)
        {
            if (entry.Length == 0) empties++;
            else makingList.Add(entry);
        }
        // An empty entry is no item: the inventory is cleaned as the grid is built.
        if (empties > 0) dataSet.myItemList.RemoveAll(e => e.Length == 0);
        int n = makingList.Count;
        if (infoText_1 != null) infoText_1.Enabled = n < 1;
        int rows = (n + 5) / 6;
        var content = contentsPanel?.GetComponent<RectTransform>();
        if (n > 12 && content != null) content.sizeDelta = new Vector2(750f, 150f * rows);
        makingListButton.Clear();
        if (contentsPanel == null || listButtonStartPos1 == null || buttonSample == null) return;
        for (int i = 0; i < n; i++)
        {
            var entry = makingList[i];
            var row = NewButton(listButtonStartPos1, contentsPanel);
            row.Name = "itemButton_" + Num.Text(i);
            var rect = row.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition += new Vector2(110f * (i % 6), 75f * (rows - 2) - 150f * (i / 6));
            var button = row.GetComponent<ButtonBasic>();
            if (button != null)
            {
                button.targetObj = Obj;
                button.stringMessage = entry;
            }
            SetPicture(row, entry);
            int plus = entry.IndexOf('+');
            SetCount(row, plus < 0 ? "1" : entry[(plus + 1)..]);
            makingListButton.Add(row);
        }
        World.Log.Show("menus", $"item box: {Num.Text(n)} entr{(n == 1 ? "y" : "ies")}" + (n > 0 ? ": " + string.Join(", ", makingList) : ""),
            $"item box: {Num.Text(n)} entr{(n == 1 ? "y" : "ies")}" + (n > 0 ? ": " + string.Join(", ", makingList.Select(e => dataSet.Words(e))) : ""));
    }

    public void SetFastList()
    {
        if (dataSet == null || ui == null) return;
        foreach (var b in makingListButton2) WindowParts.Remove(b);
        makingList.Clear();
        makingList.AddRange(dataSet.fastItemList);
        int m = makingList.Count;
        if (infoText_2 != null) infoText_2.Enabled = m < 1;
        makingListButton2.Clear();
        if (contentsPanel2 == null || listButtonStartPos2 == null || buttonSample == null) return;
        var counts = new List<string>(m);
        var saidCounts = new List<string>(m);
        for (int j = 0; j < m; j++)
        {
            var id = makingList[j];
            var row = NewButton(listButtonStartPos2, contentsPanel2);
            row.Name = "fastButton_" + Num.Text(j);
            var rect = row.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition += new Vector2(125f * j - 62.5f * (m - 1), -3f);
            ListRows.Aim(row, Obj, nameof(ShowFastItemInfo), id);
            SetPicture(row, id);
            var count = OwnedCountText(id, out _);
            SetCount(row, count);
            counts.Add(id + " " + count);
            saidCounts.Add(dataSet.Words(id) + " " + count);
            makingListButton2.Add(row);
        }
        var content = contentsPanel2.GetComponent<RectTransform>();
        if (content != null) content.anchoredPosition = new Vector2(0f, 147f);
        World.Log.Show("menus", $"quick-use: {Num.Text(m)}" + (m > 0 ? ": " + string.Join(", ", counts) : ""), $"quick-use: {Num.Text(m)}" + (m > 0 ? ": " + string.Join(", ", saidCounts) : ""));
    }

    private bool Switch(int n) => dataSet != null && (uint)n < (uint)dataSet.switchList.Length && dataSet.switchList[n];

    public void SetTutorial()
    {
        if (ui == null || !Switch(StorySwitches.CraftingTutorialOver) || Switch(StorySwitches.FirstMealEaten)) return;
        SceneObject? meal = null;
        foreach (var b in makingListButton)
            if (b.GetComponent<ButtonBasic>()?.stringMessage.Contains(TutorialMeal, StringComparison.Ordinal) == true) meal = b;
        // Without a button to eat from, locking the others and the close would leave the player stuck.
        if (meal == null)
        {
            World.Log.Warn($"item box: the first-meal tutorial finds no \"{TutorialMeal}\" in the grid; it is not armed");
            return;
        }
        foreach (var b in makingListButton)
            if (b != meal) Lock(b);
        foreach (var b in makingListButton2) Lock(b);
        ui.SetUISign(meal);
        Lock(_sub?.Find("button_close"));
        tuto = true;
        World.Log.Show("menus", "item box: the first meal, only " + TutorialMeal + " can be touched",
            "item box: the first meal, only " + (dataSet?.EntryWords(TutorialMeal) ?? Log.InWords(TutorialMeal)) + " can be touched");
    }

    private static void Lock(SceneObject? o)
    {
        var s = o?.GetComponent<Button>();
        if (s != null) s.interactable = false;
    }

    [Does("opens the info of {thing}")]
    public void ShowItemInfo(string s)
    {
        if (dataSet == null || ui == null) return;
        SignCheckAndDestory();
        nowTargetID = IdOf(s);
        int plus = s.IndexOf('+');
        int count = plus >= 0 && Num.TryParse(s.AsSpan(plus + 1), out int c) ? c : 1;
        var info = OpenInfo();
        if (info == null) return;
        WindowParts.Aim(info, "button_use", Obj);
        var tags = Tags(out int k);
        SetColors(count < 1);
        ShowName(k, Num.Text(count));
        var explain = k < 0 ? s : dataSet.GetItemExplain(k);
        SetExplain(info, explain);
        statItem = tags.Length > 0 && (tags[0].Contains("portion", StringComparison.Ordinal) || tags[0].Contains("statUp", StringComparison.Ordinal));
        StatPanels();
        // Only an armed first meal holds the info window: unarmed (no roast in the bag), a refused use would leave
        // it open for good.
        if (tuto && Switch(StorySwitches.CraftingTutorialOver) && !Switch(StorySwitches.FirstMealEaten))
        {
            Lock(info.Find("button_close"));
            Lock(info.Find("button_fast"));
            ui.SetUISign(info.Find("button_use"));
        }
        World.Log.Show("menus", $"item info: {nowTargetID} x{Num.Text(count)}", $"item info: {dataSet.Words(nowTargetID)} x{Num.Text(count)}");
    }

    [Does("opens the info of {thing}")]
    public void ShowFastItemInfo(string id)
    {
        if (dataSet == null || ui == null) return;
        nowTargetID = id;
        var countText = OwnedCountText(id, out bool owned);
        var info = OpenInfo();
        if (info == null) return;
        if (owned) WindowParts.Aim(info, "button_use", Obj);
        else
        {
            Lock(info.Find("button_use"));
            var label = info.Find("button_use/text_start")?.GetComponent<Text>();
            if (label != null) label.color = new Color(1f, 1f, 1f, 0.3f);
        }
        var tags = Tags(out int k);
        SetColors(!Num.TryParse(countText, out int n) || n < 1);
        ShowName(k, countText);
        SetExplain(info, dataSet.GetItemExplain(Math.Max(k, 0)));
        statItem = Array.Exists(tags, t => t.Contains("portion", StringComparison.Ordinal) || t.Contains("statUp", StringComparison.Ordinal));
        StatPanels();
        World.Log.Show("menus", $"item info: {nowTargetID} x{countText}" + (owned ? "" : " (none held)"), $"item info: {dataSet.Words(nowTargetID)} x{countText}" + (owned ? "" : " (none held)"));
    }

    /// <summary>Opens the info window over the box; its body (the "_sub" child) is returned.</summary>
    private SceneObject? OpenInfo()
    {
        var window = ui!.CreateWindow(InfoPanel);
        if (window == null) return null;
        var info = UIOperator.Sub(window);
        if (info == null)
        {
            World.Log.Warn($"the window \"{InfoPanel}\" has no \"_sub\" body; the item's info stays empty");
            return null;
        }
        nowInfoPanel = window;
        WindowParts.Aim(info, "button_close", Obj);
        WindowParts.Aim(info, "button_fast", Obj);
        var picture = info.Find("Image");
        if (picture != null) SetPicture(picture, nowTargetID);
        if (!dataSet!.fastItemList.Contains(nowTargetID))
        {
            var mark = info.Find("button_fast/Image")?.GetComponent<Image>();
            if (mark != null) mark.Enabled = false;
        }
        nameText = WindowParts.Part<Text>(info, "itemNameText");
        return info;
    }

    /// <summary>The effect tags of <see cref="nowTargetID"/> by its name-table index; -1 and none when the name table lacks it.</summary>
    private string[] Tags(out int k)
    {
        k = dataSet!.itemNameInfo.FindIndex(r => r.id == nowTargetID);
        if (k < 0 || k >= dataSet.itemInfo.Count) return Array.Empty<string>();
        var type = dataSet.itemInfo[k].type;
        return type.Length == 0 ? Array.Empty<string>() : type.Split(',');
    }

    private void SetColors(bool none)
    {
        colorString1 = none ? ui!.GetInfoText(InfoTexts.ColourTag).Replace("cccc", "ed3263", StringComparison.Ordinal) : "";
        colorString2 = none ? "</color>" : "";
    }

    private void ShowName(int k, string count)
    {
        var names = dataSet!.itemNameInfo;
        var name = k >= 0 ? names[k].name : names.Count > 0 ? names[0].name : "";
        nameInfoText = "< " + name + " >\n" + colorString1 + ui!.GetInfoText(48) + colorString2;
        if (nameText != null) nameText.text = nameInfoText.Replace("#num", count, StringComparison.Ordinal);
    }

    private static void SetExplain(SceneObject info, string text)
    {
        var label = WindowParts.Part<Text>(info, "Scroll View/Viewport/Content/infoText");
        if (label != null) label.text = text;
    }

    private void StatPanels()
    {
        if (statItem)
        {
            SetStatPanel();
            return;
        }
        WindowParts.Remove(nowInfoPanel?.Find("statPanel"));
        WindowParts.Remove(nowInfoPanel?.Find("hpPanel"));
    }

    public void SetStatPanel()
    {
        if (dataSet == null || ui == null || nowInfoPanel == null) return;
        var d = dataSet;
        Line("hpPanel/hpText", "hpPanel/statBar_0", "HP : " + Num.Text(d.hp) + "/" + Num.Text(d.maxHp), d.hp / d.maxHp);
        Line("hpPanel/mpText", "hpPanel/statBar_1", "MP : " + Num.Text(d.mp) + "/" + Num.Text(d.maxMp), d.mp / d.maxMp);
        Line("statPanel/infoText_0", "statPanel/statBar_0", ui.GetInfoText(InfoTexts.HpLabel) + " : " + Num.Text(d.maxHp), d.maxHp / 900f);
        Line("statPanel/infoText_1", "statPanel/statBar_1", ui.GetInfoText(95) + " : " + Num.Text(d.maxMp), d.maxMp / 900f);
        Line("statPanel/infoText_2", "statPanel/statBar_2", ui.GetInfoText(InfoTexts.SpLabel) + " : " + Num.Text(d.sp), d.sp / 500f);
        Line("statPanel/infoText_3", "statPanel/statBar_3", ui.GetInfoText(InfoTexts.AttackLabel) + " : " + Num.Text(d.str), d.str / 500f);
        float e = d.agtEffectByAnimal;
        var suffix = e <= 0f || e == 1f ? "" : e < 1f ? "-" + Num.Text(MathF.Floor(d.agt - d.agt * e)) : "+" + Num.Text(MathF.Floor(d.agt * (e - 1f)));
        Line("statPanel/infoText_4", "statPanel/statBar_4", ui.GetInfoText(InfoTexts.AgilityLabel) + " : " + Num.Text(d.agt) + suffix, d.agt * e / 100f);
        var def = ui.GetInfoText(99) + " : " + Num.Text(d.def) + (d.animalDef > 0f ? "+" + Num.Text(d.animalDef) : "");
        Line("statPanel/infoText_5", "statPanel/statBar_5", def, (d.def + d.animalDef) / 300f);
    }

    private void Line(string textPath, string barPath, string text, float value)
    {
        var label = nowInfoPanel!.Find(textPath)?.GetComponent<Text>();
        if (label != null) label.text = text;
        var bar = nowInfoPanel.Find(barPath)?.GetComponent<Slider>();
        if (bar != null) bar.value = value;
    }

    [Does("sets or clears it for quick use")]
    public void SetAsFast()
    {
        if (dataSet == null || ui == null) return;
        var mark = nowInfoPanel == null ? null : UIOperator.Sub(nowInfoPanel)?.Find("button_fast/Image")?.GetComponent<Image>();
        var list = dataSet.fastItemList;
        if (list.Contains(nowTargetID))
        {
            list.Remove(nowTargetID);
            if (mark != null) mark.Enabled = false;
            ui.ShowInfoWindow(47);
        }
        else if (list.Count < 5)
        {
            if (mark != null) mark.Enabled = true;
            list.Add(nowTargetID);
            ui.ShowInfoWindow(49);
        }
        else ui.ShowInfoWindow(468);
        SetFastList();
    }

    /// <summary>True while an outfit change waits to reload the scene: closing then would strand a black screen.</summary>
    private bool Reloading()
    {
        if (!_reloading) return false;
        World.Log.Info("menus", "the item box stays open while the outfit is put on");
        return true;
    }

    [Does("closes the window")]
    public void CloseItemInfoWindow()
    {
        if (ui == null || Reloading()) return;
        // By reference: a message the info window opened (the quick-use mark's) may be on top, and is not this window.
        ui.CloseOpenWindow(nowInfoPanel);
        foreach (var b in makingListButton) WindowParts.Remove(b);
        foreach (var b in makingListButton2) WindowParts.Remove(b);
        if (dataSet != null && dataSet.nowHome) (dataSet.homeEventComponent as HomeEvent)?.SetHPMPBar();
        SetAllList();
        SetFastList();
    }

    [Does("closes the window")]
    public void CloseWindow()
    {
        if (ui == null || Reloading()) return;
        // The box and its info window, by reference: the top may be another window (a message, a battle's next
        // command window), which this close must leave alone.
        ui.CloseOpenWindow(nowInfoPanel);
        ui.CloseOpenWindow(Obj);
    }

    [Does("switches quick use")]
    public void SetUseMode()
    {
        directUsingMode = !directUsingMode;
        if (usingButtonImage != null) usingButtonImage.sprite = World.Resources.Load<Sprite>(directUsingMode ? "UI/signO" : "UI/signX");
    }

    public void SignCheckAndDestory()
    {
        if (tuto) WindowParts.Remove(World.Find("signObj"));
    }

    public void SubEventCheck(string id)
    {
        if (id != TutorialMeal || Switch(StorySwitches.FirstMealEaten) || dataSet == null) return;
        WindowParts.Remove(World.Find("signObj"));
        if ((uint)StorySwitches.FirstMealEaten < (uint)dataSet.switchList.Length) dataSet.switchList[StorySwitches.FirstMealEaten] = true;
        // The switch is on now, so the follow-up must come even when the box is closed within the 2 s; it waits on
        // the manager and closes the two item windows of this meal, whatever has opened over them since.
        var info = nowInfoPanel;
        var world = World;
        dataSet.Later(2f, "the first meal's follow-up", () => AfterEat(world, info, this));
    }

    /// <summary>The first meal's follow-up: its event point starts, and the meal's item windows close.</summary>
    public void CloseAndTutoAfterEat() => AfterEat(World, nowInfoPanel, this);

    private static void AfterEat(World world, SceneObject? info, ItemBoxPanel box)
    {
        // Never inside a road, a rest, a battle or another event (a second script would take the running one's
        // place): it waits until they are over. Given up by a load into a scene without its point, the meal's
        // switch goes off again, so that the next first meal brings it.
        if (Manager.Get<DataSet>(world) is { } ds)
            ds.StartEventWhenFree("tutorialEvent_afterEat", "the first meal's follow-up", () =>
            {
                if ((uint)StorySwitches.FirstMealEaten < (uint)ds.switchList.Length) ds.switchList[StorySwitches.FirstMealEaten] = false;
            });
        // The meal's item windows close, by reference: a message opened over them stays, and a battle's command
        // window under them too, or her turn could never be taken.
        var ui = Manager.Get<UIOperator>(world);
        if (ui == null) return;
        // The box's item info windows go with it (the meal's, and one opened since), or their buttons would aim at nothing.
        foreach (var window in new[] { info, box.nowInfoPanel, box.Obj })
            if (window is { IsRemoving: false, IsRemoved: false } && ui.panelList.Contains(window)) ui.CloseWindow(window);
    }
}
