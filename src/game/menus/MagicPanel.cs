using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// The magic slot editor: one of the three magic slots with its inner, middle and outer circle, a strip of the owned
/// magic copies of one circle type, and an info window per copy to put it into the shown slot or take it out.
/// </summary>
[AimsButtons("UI/button_listMagic", "UI/guidePanel", "UI/magicInfoPanel")]
public class MagicPanel : Component
{
    public const string InfoPanel = "magicInfoPanel";

    // The info window this book opened last: the slot talk closes the book from under it, and it must go along,
    // or its Set would answer to a book that is gone.
    private SceneObject? _infoWindow;

    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>Scrolling content of the instance strip, "_sub/itemListPanel/Viewport/Content".</summary>
    public SceneObject? contentsPanel;
    /// <summary>The anchor "startPosition" of the rows for at most 5 rows.</summary>
    public SceneObject? listButtonStartPos;
    /// <summary>The anchor "startPosition_2" of the rows for 6 or more.</summary>
    public SceneObject? listButtonStartPos2;
    /// <summary>Circle type listed: "m#inn" (initial), "m#mid" or "m#out".</summary>
    public string magicType = "m#inn";
    /// <summary>The listed magic instances, in row order.</summary>
    public List<string> makingList = new();
    /// <summary>The instance rows.</summary>
    public List<SceneObject> makingListButton = new();
    /// <summary>Row template "UI/button_listMagic".</summary>
    public Template? buttonSample;
    /// <summary>"_sub/infoText_1": the empty-list text, hidden when the window is created.</summary>
    public Text? infoText_1;
    /// <summary>The shown slot's inner circle, "_sub/magicImage_0".</summary>
    public Image? magicImage_0;
    /// <summary>The shown slot's middle circle, "_sub/magicImage_1".</summary>
    public Image? magicImage_1;
    /// <summary>The shown slot's outer circle, "_sub/magicImage_2".</summary>
    public Image? magicImage_2;
    /// <summary>The three circles, inner first.</summary>
    public List<Image?> magicImages = new();
    /// <summary>The inner circle small, "_sub/smallImage_0", also the inner circle-type button.</summary>
    public Image? smallImage_0;
    /// <summary>The middle circle small, "_sub/smallImage_1", also the middle circle-type button.</summary>
    public Image? smallImage_1;
    /// <summary>The outer circle small, "_sub/smallImage_2", also the outer circle-type button.</summary>
    public Image? smallImage_2;
    /// <summary>The three small circles, inner first.</summary>
    public List<Image?> smallImages = new();
    /// <summary>The background of the inner circle-type button, "_sub/smallBackImage_0".</summary>
    public Image? backImage_0;
    /// <summary>The background of the middle circle-type button, "_sub/smallBackImage_1".</summary>
    public Image? backImage_1;
    /// <summary>The background of the outer circle-type button, "_sub/smallBackImage_2".</summary>
    public Image? backImage_2;
    /// <summary>The three backgrounds, inner first.</summary>
    public List<Image?> backImages = new();
    /// <summary>"_sub/slotText": the slot's caption.</summary>
    public Text? slotText;
    /// <summary>"_sub/infoText_2": the circle type's caption.</summary>
    public Text? infoText_2;
    /// <summary>Shown slot, initial 0.</summary>
    [InRange(Least = 0, Most = 2)]
    public int nowSlotNum;
    /// <summary>Circle position of magicType: 0 inner, 1 middle, 2 outer.</summary>
    public int nowTypeNum;
    /// <summary>"_sub/slotEffectImage", an animator with the states "slotEffect_normal" and "slotEffect_bright".</summary>
    public SceneObject? slotEffectObj;
    /// <summary>"_sub/text_emptySlot": shown for an empty slot.</summary>
    public Text? text_empty;
    /// <summary>"_sub/explainText": the slot's explanation.</summary>
    public Text? explainText;
    /// <summary>Extra scale of new rows: the horizontal scale of "_sub" when the window is created, 1 after the first build.</summary>
    public float animationPanelRatio;

    private SceneObject? _sub;

    protected override void Start()
    {
        if (!ListRows.Bind(this, "magic slot window", "it shows nothing", out _, out dataSet, out ui, out _sub)) return;
        animationPanelRatio = _sub.LocalScale.X;
        contentsPanel = WindowParts.Part(_sub, "itemListPanel/Viewport/Content");
        if (contentsPanel != null)
        {
            listButtonStartPos = WindowParts.Part(contentsPanel, "startPosition");
            listButtonStartPos2 = WindowParts.Part(contentsPanel, "startPosition_2");
        }
        buttonSample = World.Resources.Load<Template>("UI/button_listMagic");
        infoText_1 = WindowParts.Part<Text>(_sub, "infoText_1");
        for (int i = 0; i < 3; i++)
        {
            var n = Num.Text(i);
            magicImages.Add(WindowParts.Part<Image>(_sub, "magicImage_" + n));
            smallImages.Add(WindowParts.Part<Image>(_sub, "smallImage_" + n));
            backImages.Add(WindowParts.Part<Image>(_sub, "smallBackImage_" + n));
            WindowParts.Aim(_sub, "smallImage_" + n, Obj);
        }
        (magicImage_0, magicImage_1, magicImage_2) = (magicImages[0], magicImages[1], magicImages[2]);
        (smallImage_0, smallImage_1, smallImage_2) = (smallImages[0], smallImages[1], smallImages[2]);
        (backImage_0, backImage_1, backImage_2) = (backImages[0], backImages[1], backImages[2]);
        foreach (var b in new[] { "button_countUp", "button_countDown", "button_reset", "button_info", "button_close" }) WindowParts.Aim(_sub, b, Obj);
        slotText = WindowParts.Part<Text>(_sub, "slotText");
        infoText_2 = WindowParts.Part<Text>(_sub, "infoText_2");
        slotEffectObj = WindowParts.Part(_sub, "slotEffectImage");
        text_empty = WindowParts.Part<Text>(_sub, "text_emptySlot");
        explainText = WindowParts.Part<Text>(_sub, "explainText");
        if (infoText_1 != null) infoText_1.Enabled = false;
        while (dataSet.magicSlot.Count < DataSet.MagicSlotCount) dataSet.magicSlot.Add(",,");
        while (dataSet.magicProp.Count < DataSet.MagicSlotCount) dataSet.magicProp.Add(5);
        ShowSlotText();
        ShowInfo(nowSlotNum);
        SetButton("m#inn");
        animationPanelRatio = 1f;
        SetTutorial();
    }

    private void ShowSlotText()
    {
        if (slotText != null) slotText.text = ui!.GetInfoText(27) + Num.Text(nowSlotNum) + ui.GetInfoText(335) + Num.Text(nowSlotNum);
    }

    // A circle's name as the book shows it, for the transcript.
    private string SpellName(string instance)
    {
        var id = MagicId(instance);
        if (dataSet != null)
            for (int i = dataSet.magicNameStats.Count - 1; i >= 0; i--)
                if (dataSet.magicNameStats[i].id == id && dataSet.magicNameStats[i].name.Length > 0) return dataSet.magicNameStats[i].name;
        return "a circle";
    }

    private static string MagicId(string instance)
    {
        int plus = instance.IndexOf('+');
        return plus < 0 ? instance : instance[..plus];
    }

    private string[] Parts(int slot)
    {
        var parts = dataSet!.magicSlot[slot].Split(',');
        if (parts.Length == 3) return parts;
        World.Log.Warn($"magic slot {Num.Text(slot)} '{dataSet.magicSlot[slot]}' is not three circles; missing circles count as empty");
        var three = new[] { "", "", "" };
        for (int i = 0; i < 3 && i < parts.Length; i++) three[i] = parts[i];
        return three;
    }

    /// <summary>The first slot (0 to 2) one of whose circles is exactly this copy; -1 when none.</summary>
    private int SlotOf(string instance)
    {
        for (int s = 0; s < DataSet.MagicSlotCount; s++)
            if (Array.IndexOf(Parts(s), instance) >= 0) return s;
        return -1;
    }

    private Sprite? Circle(string id) => World.Resources.Load<Sprite>("MagicPlan/magicCircle_" + id);

    [Does("shows this slot")]
    public void ShowInfo(int s)
    {
        if (dataSet == null || ui == null) return;
        var parts = Parts(s);
        for (int i = 0; i < 3; i++)
        {
            var sprite = parts[i].Length == 0 ? World.Resources.Load<Sprite>("MagicPlan/magicCircle_basic_" + Num.Text(i)) : Circle(MagicId(parts[i]));
            if (magicImages[i] != null) magicImages[i]!.sprite = sprite;
            if (smallImages[i] != null) smallImages[i]!.sprite = sprite;
        }
        bool empty = dataSet.magicSlot[s] == ",,";
        if (text_empty != null) text_empty.Enabled = empty;
        if (explainText != null) explainText.text = empty ? ui.GetInfoText(33) : ui.GetMagicExplain_full(s, parts[0], parts[1], parts[2]);
        World.Log.Show("menus", $"magic slot {Num.Text(s)}: {dataSet.magicSlot[s]}",
            $"magic slot {Num.Text(s)}: " + (empty ? "empty" : string.Join(", ", parts.Where(p => p.Length > 0).Select(SpellName))));
    }

    [Does("picks this circle")]
    public void SetButton(string s)
    {
        if (dataSet == null || ui == null) return;
        foreach (var b in makingListButton) WindowParts.Remove(b);
        makingListButton.Clear();
        magicType = s;
        int type = s switch { "m#inn" => 0, "m#mid" => 1, "m#out" => 2, _ => -1 };
        if (type >= 0)
        {
            nowTypeNum = type;
            if (infoText_2 != null) infoText_2.text = ui.GetInfoText(24 + type);
        }
        for (int i = 0; i < 3; i++)
            if (backImages[i] != null) backImages[i]!.sprite = World.Resources.Load<Sprite>(i == nowTypeNum ? "UI/blackBox_3" : "UI/blackBox_2");
        makingList.Clear();
        foreach (var m in dataSet.magicList)
            if (m.Contains(magicType, StringComparison.Ordinal)) makingList.Add(m);
        int n = makingList.Count;
        if (n == 0)
        {
            if (infoText_1 != null)
            {
                infoText_1.Enabled = true;
                infoText_1.text = ui.GetInfoText(magicType == "m#mid" ? 22 : 23);
            }
            World.Log.Show("menus", $"magic copies {magicType}: none", "magic copies: none");
            return;
        }
        if (infoText_1 != null) infoText_1.Enabled = false;
        var content = contentsPanel?.GetComponent<RectTransform>();
        if (n >= 6 && content != null) content.sizeDelta = new Vector2(130f * n + 100f, 150f);
        var start = n <= 5 ? listButtonStartPos : listButtonStartPos2;
        if (start == null || contentsPanel == null || buttonSample == null) return;
        float x0 = n <= 5 ? 65f - 65f * n : 325f - 65f * n;
        float y = n <= 5 ? -9f : 0f;
        for (int j = 0; j < n; j++)
        {
            var instance = makingList[j];
            var row = ListRows.Place(World, buttonSample, start, contentsPanel, new Vector2(x0 + 130f * j, y));
            ListRows.Aim(row, Obj, nameof(ShowMagicInfoPanel), instance);
            var picture = row.Find("Image")?.GetComponent<Image>();
            if (picture != null) picture.sprite = Circle(MagicId(instance));
            row.LocalScale *= ui.multiRatio * 1.2f * animationPanelRatio;
            var marker = row.GetComponent<Image>();
            int slot = SlotOf(instance);
            if (marker != null)
            {
                marker.Enabled = slot >= 0;
                if (slot == nowSlotNum) marker.sprite = World.Resources.Load<Sprite>("UI/targettingCircle_blue");
            }
            makingListButton.Add(row);
        }
        World.Log.Show("menus", $"magic copies {magicType}: {string.Join(", ", makingList)}", $"magic copies: {string.Join(", ", makingList.Select(SpellName))}");
    }

    [Does("turns to the slot on the right")]
    public void RightSlot() => MoveSlot(1);

    [Does("turns to the slot on the left")]
    public void LeftSlot() => MoveSlot(-1);

    private void MoveSlot(int step)
    {
        if (dataSet == null || ui == null) return;
        slotEffectObj?.GetComponent<Animator>()?.Play("slotEffect_normal");
        nowSlotNum = (nowSlotNum + step + DataSet.MagicSlotCount) % DataSet.MagicSlotCount;
        ShowSlotText();
        ShowInfo(nowSlotNum);
        SetButton(magicType);
        if (step > 0 && Switch(StorySwitches.SlotArrowShown) && !Switch(StorySwitches.SlotRowShown))
        {
            WindowParts.Remove(World.Find("signObj"));
            // With a single copy the pointer goes on it and it stays usable.
            if (makingListButton.Count > 0)
            {
                int target = Math.Min(1, makingListButton.Count - 1);
                ui.SetUISign(makingListButton[target]);
                if (target == 1) SetUsable(makingListButton[0], false);
                SetUsable(makingListButton[target], true);
            }
            SetSwitch(StorySwitches.SlotRowShown);
        }
    }

    [Does("empties this slot")]
    public void Reset()
    {
        if (dataSet == null) return;
        dataSet.magicSlot[nowSlotNum] = ",,";
        ShowInfo(nowSlotNum);
        SetButton(magicType);
    }

    [Does("opens the battle guide")]
    public void ShowInfoWindow()
    {
        if (ui == null) return;
        var guide = ui.CreateWindow("guidePanel");
        if (guide == null) return;
        _guideWindow = guide;
        AimClose(guide, "guidePanel_sub/button_close", nameof(CloseGuideWindow));
    }

    // The help and info windows this book opened: each close button closes its own window, by reference, so a
    // message on top, or the book's own close pressed under them, never takes another window in its place.
    private SceneObject? _guideWindow;

    /// <summary>The book's close: its info and help windows go with it.</summary>
    [Does("closes the window")]
    public void CloseWindow()
    {
        if (ui == null) return;
        ui.CloseOpenWindow(_infoWindow);
        ui.CloseOpenWindow(_guideWindow);
        ui.CloseOpenWindow(Obj);
    }

    public void CloseInfoWindow()
    {
        ui?.CloseOpenWindow(_infoWindow);
    }

    [Does("closes the window")]
    public void CloseGuideWindow()
    {
        ui?.CloseOpenWindow(_guideWindow);
    }

    private void AimClose(SceneObject window, string path, string method)
    {
        var button = WindowParts.Part<ButtonBasic>(window, path);
        if (button == null) return;
        button.targetObj = Obj;
        button.functionName = method;
        button.multiValues = false;
    }

    [Does("opens the info of {thing}")]
    public void ShowMagicInfoPanel(string s)
    {
        if (dataSet == null || ui == null) return;
        var window = ui.CreateWindow(InfoPanel);
        if (window == null) return;
        _infoWindow = window;
        const string sub = InfoPanel + "_sub/";
        var id = MagicId(s);
        var picture = window.Find(sub + "Image")?.GetComponent<Image>();
        if (picture != null) picture.sprite = Circle(id);
        AimClose(window, sub + "button_close", nameof(CloseInfoWindow));
        Call(window, sub + "button_set", nameof(SetMagic), s);
        int slot = SlotOf(s);
        if (slot >= 0)
        {
            var using_ = window.Find(sub + "usingText")?.GetComponent<Text>();
            if (using_ != null)
            {
                using_.text = ui.GetInfoText(363).Replace("#slot", ui.GetInfoText(27) + Num.Text(slot), StringComparison.Ordinal);
                // The label's own text ("not in a slot") would write over this in its first late step.
                if (using_.GetComponent<SimpleUIText>() is { } label) label.infoTextNum = 0;
            }
            Call(window, sub + "button_setOff", nameof(SetMagicOff), s);
        }
        else SetUsable(window.Find(sub + "button_setOff"), false);
        int p = Math.Max(0, dataSet.magicNameStats.FindLastIndex(r => r.id == id));
        var record = p < dataSet.magicStats.Count ? dataSet.magicStats[p] : null;
        var powers = (record?.power ?? "").Split(',');
        var prop = record?.prop ?? "";
        var l = ui.GetInfoText(InfoTexts.Element) + ":";
        var w = "";
        float first = Num.TryParse(powers[0], out float f0) ? f0 : 0f;
        string Second()
        {
            if (powers.Length > 1 && Num.TryParse(powers[1], out float f1)) return Num.Text(f1 * 100f);
            World.Log.Warn($"magic '{id}': its power \"{record?.power}\" lacks a second number; the rate shows 0");
            return "0";
        }
        switch (prop)
        {
            case MagicProps.Ice or MagicProps.Fire or MagicProps.Thunder or MagicProps.None:
                l += ui.GetInfoText(prop switch { MagicProps.Ice => InfoTexts.Ice, MagicProps.Fire => InfoTexts.Fire, MagicProps.Thunder => InfoTexts.Thunder, _ => InfoTexts.NoElement });
                w = ui.GetInfoText(131) + powers[0] + "\n" + ui.GetInfoText(143) + Second() + "%";
                break;
            case MagicProps.RecoverHp:
                l += ui.GetInfoText(InfoTexts.Recovery);
                w = ui.GetInfoText(130) + powers[0] + "\n" + ui.GetInfoText(143) + Second() + "%";
                break;
            case MagicProps.PowerUp:
                l += ui.GetInfoText(InfoTexts.PowerUp);
                w = ui.GetInfoText(134) + Num.Text((first - 1f) * 100f) + "%";
                break;
            case MagicProps.SaveMp:
                l += ui.GetInfoText(InfoTexts.MpSaving);
                w = ui.GetInfoText(134) + Num.Text((1f - first) * 100f) + "%";
                break;
        }
        if (id.Contains("mid", StringComparison.Ordinal)) l += ui.GetInfoText(421).Replace("#power", Num.Text((first - 1f) * 100f), StringComparison.Ordinal);
        else if (id.Contains("out", StringComparison.Ordinal)) l += ui.GetInfoText(422).Replace("#power", Num.Text((1f - first) * 100f), StringComparison.Ordinal);
        var names = p < dataSet.magicNameStats.Count ? dataSet.magicNameStats[p] : null;
        var info = window.Find(sub + "infoText")?.GetComponent<Text>();
        // The explanation's "#power" filled as the slot view and the crafting window fill it.
        if (info != null) info.text = "<" + names?.name + ">\n\n" + (names != null ? dataSet.GetMagicExplain(p) : "") + "\n\n" + l + "\n" + w;
        World.Log.Show("menus", $"magic info: {s}" + (slot >= 0 ? " in slot " + Num.Text(slot) : ""), $"magic info: {SpellName(s)}" + (slot >= 0 ? " in slot " + Num.Text(slot) : ""));
        if (Switch(StorySwitches.SlotRowShown) && !Switch(StorySwitches.SlotSetButtonShown))
        {
            SetUsable(window.Find(sub + "button_close"), false);
            WindowParts.Remove(World.Find("signObj"));
            ui.SetUISign(window.Find(sub + "button_set"));
            SetSwitch(StorySwitches.SlotSetButtonShown);
        }
    }

    private void Call(SceneObject window, string path, string method, string argument)
    {
        var button = WindowParts.Part<ButtonBasic>(window, path);
        if (button == null) return;
        button.targetObj = Obj;
        button.functionName = method;
        button.multiValues = true;
        button.stringMessage = argument;
    }

    [Does("sets {thing} in the slot")]
    public void SetMagic(string s)
    {
        if (dataSet == null || ui == null) return;
        var id = MagicId(s);
        bool refused = false;
        int slot = SlotOf(s);
        if (slot >= 0)
        {
            ui.ShowInfoWindow(31, "#slot", ui.GetInfoText(27) + Num.Text(slot));
            refused = true;
        }
        if (!id.Contains("inn", StringComparison.Ordinal) && !dataSet.magicSlot[nowSlotNum].Contains("inn", StringComparison.Ordinal))
        {
            ui.ShowInfoWindow(420);
            refused = true;
        }
        if (!refused)
        {
            // The info window it was set from, by reference: a help window opened over it is not that window.
            CloseInfoWindow();
            dataSet.PlaySound("moonPowerCharged");
            SlotEffect();
            var parts = Parts(nowSlotNum);
            parts[nowTypeNum] = s;
            dataSet.magicSlot[nowSlotNum] = string.Join(",", parts);
            int k = dataSet.magicStats.FindLastIndex(r => r.ID == id);
            int prop = k < 0 ? -1 : Element(dataSet.magicStats[k].prop);
            if (prop >= 0) dataSet.magicProp[nowSlotNum] = prop;
            dataSet.SetMagicSlotStats(nowSlotNum);
            World.Log.Show("menus", $"set {s} in slot {Num.Text(nowSlotNum)}", $"set {SpellName(s)} in slot {Num.Text(nowSlotNum)}");
            ShowInfo(nowSlotNum);
            SetButton(magicType);
        }
        if (Switch(StorySwitches.SlotSetButtonShown) && !Switch(StorySwitches.SlotTutorialOver))
        {
            WindowParts.Remove(World.Find("signObj"));
            for (int i = 0; i < 2 && i < makingListButton.Count; i++) SetUsable(makingListButton[i], false);
            // The switch is on now: the talk must come even when the window is closed within the 2 s.
            var world = World;
            var window = Obj;
            DataSet.Later(world, 2f, "the slot tutorial's talk", () => ShowTuto1(world, window));
            SetSwitch(StorySwitches.SlotTutorialOver);
        }
    }

    /// <summary>The element number a slot keeps for a magic table's element; -1 for one the slots do not know.</summary>
    public static int Element(string prop) => prop switch { MagicProps.Ice => 0, MagicProps.Fire => 1, MagicProps.Thunder => 2, MagicProps.None => 3, MagicProps.RecoverHp => 4, _ => -1 };

    [Does("takes {thing} out of the slot")]
    public void SetMagicOff(string s)
    {
        if (dataSet == null || ui == null) return;
        CloseInfoWindow();
        int k = -1, i = -1;
        for (int slot = 0; slot < DataSet.MagicSlotCount; slot++)
        {
            int at = Array.IndexOf(Parts(slot), s);
            if (at >= 0) (k, i) = (slot, at);
        }
        if (k < 0) return;
        var parts = Parts(k);
        if (i == 0 && (parts[1].Length > 0 || parts[2].Length > 0))
        {
            ui.ShowInfoWindow(137);
            return;
        }
        dataSet.PlaySound("moonPowerCharged");
        SlotEffect();
        parts[i] = "";
        dataSet.magicSlot[k] = string.Join(",", parts);
        if (i == 0) dataSet.magicProp[k] = 5;
        dataSet.SetMagicSlotStats(k);
        World.Log.Show("menus", $"took {s} out of slot {Num.Text(k)}", $"took {SpellName(s)} out of slot {Num.Text(k)}");
        ShowInfo(nowSlotNum);
        SetButton(magicType);
    }

    /// <summary>The name the window takes while its slot tutorial's talk runs, by which that script reaches it.</summary>
    public const string TutorialName = "magicPanelInst";

    public void ShowTuto1() => ShowTuto1(World, Obj);

    private static void ShowTuto1(World world, SceneObject window)
    {
        var point = world.Find("tutorialEvent_afterSetSlot");
        if (point != null) point.SendMessage("StartEventDirectly");
        else world.Log.Warn("magic slot window: no event point \"tutorialEvent_afterSetSlot\" for the slot talk");
        if (!window.IsRemoving && !window.IsRemoved) window.Name = TutorialName;
    }

    public void EndTuto()
    {
        if (ui == null) return;
        ui.CloseOpenWindow(_infoWindow);
        ui.CloseOpenWindow(_guideWindow);
        Obj.Name = "magicPanel";
        ui.CloseOpenWindow(Obj);
        ui.DiaryToto();
    }

    public void SetMagicSlotStats(int num) => dataSet?.SetMagicSlotStats(num);

    public int GetMagicNum(string s) => dataSet?.magicStats.FindIndex(r => r.ID == s) ?? -1;

    private bool Switch(int n) => dataSet != null && (uint)n < (uint)dataSet.switchList.Length && dataSet.switchList[n];

    private void SetSwitch(int n)
    {
        if (dataSet != null && (uint)n < (uint)dataSet.switchList.Length) dataSet.switchList[n] = true;
    }

    private static void SetUsable(SceneObject? o, bool on)
    {
        var b = o?.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }

    public void SetTutorial()
    {
        if (ui == null || !Switch(StorySwitches.MagicBookOpen) || Switch(StorySwitches.SlotArrowShown)) return;
        CloseButton();
        var up = World.Find("button_countUp");
        SetUsable(up, true);
        ui.SetUISign(up);
        SetSwitch(StorySwitches.SlotArrowShown);
    }

    /// <summary>Every button of the window and every row, non-interactable.</summary>
    public void CloseButton()
    {
        if (_sub != null) Lock(_sub);
    }

    private static void Lock(SceneObject o)
    {
        SetUsable(o, false);
        for (int i = 0; i < o.ChildCount; i++) Lock(o.GetChild(i));
    }

    public void SlotEffect() => slotEffectObj?.GetComponent<Animator>()?.Play("slotEffect_bright");
}
