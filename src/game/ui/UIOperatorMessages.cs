using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// Messages to the player: the modal message window, the one-line message pop-ups, the self-closing pop-up of
// event scripts, the stacking instant pop-ups and the black hint boxes. The stacked ones return the window they opened.
public partial class UIOperator
{
    /// <summary>A message window text shorter than this gets the small layout.</summary>
    public const int ShortTextLength = 30;

    /// <summary>How far each instant pop-up of a burst sits above the one before.</summary>
    public const float PopStep = 90f;

    /// <summary>The message window with info text <paramref name="num"/>; its close button talks to the manager object.</summary>
    public SceneObject? ShowInfoWindow(int num) => InfoWindow(GetInfoText(num), Obj, null);

    /// <summary>The message window with the text <paramref name="s"/> itself.</summary>
    public SceneObject? ShowInfoWindow(string s) => InfoWindow(s, Obj, null);

    /// <summary>The message window with info text <paramref name="num"/>, every <paramref name="replaceTargetText"/> in it replaced by <paramref name="replaceText"/>.</summary>
    public SceneObject? ShowInfoWindow(int num, string replaceTargetText, string replaceText) =>
        InfoWindow(ReplaceAll(GetInfoText(num), replaceTargetText, replaceText), Obj, null);

    /// <summary>The message window with info text <paramref name="num"/> whose close button sends <paramref name="fName"/> to <paramref name="targetObj"/>.</summary>
    public SceneObject? ShowInfoWindow_event(int num, SceneObject? targetObj, string fName) => InfoWindow(GetInfoText(num), targetObj, fName);

    private SceneObject? InfoWindow(string text, SceneObject? target, string? functionName)
    {
        var window = OpenWindow("infoWindow");
        if (window == null) return null;
        var label = PartComponent<Text>(window, "infoText");
        if (label != null)
        {
            label.text = text;
            label.font = basicFont;
        }
        var button = PartComponent<ButtonBasic>(window, "button_close");
        if (button != null)
        {
            button.targetObj = target;
            if (functionName != null) button.functionName = functionName;
        }
        if (text.Length < ShortTextLength)
        {
            var body = Sub(window)?.GetComponent<RectTransform>();
            if (body != null) body.sizeDelta = new Vector2(750, 200);
            var textRect = label?.rectTransform;
            if (textRect != null) textRect.sizeDelta = new Vector2(750, 100);
            var buttonRect = button?.Obj.GetComponent<RectTransform>();
            if (buttonRect != null) buttonRect.anchoredPosition += new Vector2(0, 45);
        }
        World.Log.Show("window", "open infoWindow: " + OneLine(text), OneLine(text), window);
        return window;
    }

    /// <summary>The message pop-up with info text <paramref name="num"/>; with <paramref name="touchClose"/> the next touch closes it.</summary>
    public void ShowInfoText(int num, bool touchClose) => InfoPop(GetInfoText(num), touchClose, "infoTextSound", 70f);

    /// <summary>The message pop-up with info text <paramref name="num"/>, every <paramref name="replaceTargetText"/> in it replaced by <paramref name="replaceText"/>.</summary>
    public void ShowInfoText(int num, bool touchClose, string replaceTargetText, string replaceText) =>
        InfoPop(ReplaceAll(GetInfoText(num), replaceTargetText, replaceText), touchClose, "infoTextSound", 70f);

    /// <summary>The message pop-up in its tall box, with the moon-power sound.</summary>
    public void ShowInfoText2(int num, bool touchClose) => InfoPop(GetInfoText(num), touchClose, "moonPowerCharged", 150f);

    [FillsText("UI/panel_infoTextWindow", "panel_infoTextWindow_sub/Text", LayoutTexts.Source.InfoTexts)]
    private void InfoPop(string text, bool touchClose, string sound, float boxHeight)
    {
        if (infoPopWindowObj != null && !infoPopWindowObj.IsRemoved) Discard(infoPopWindowObj);
        var pop = MakeWindow("panel_infoTextWindow", "panel_infoTextWindow", sound: false);
        if (pop == null) return;
        State?.PlaySound(sound);
        var label = PartComponent<Text>(pop, "Text");
        if (label != null)
        {
            label.text = text;
            SetSettingString(label, text);
            FitBox(pop, label, boxHeight);
        }
        infoTextTouchClose = touchClose;
        infoPopWindowObj = pop;
        infoTextWindow = pop;
        World.Log.Show("window", "show panel_infoTextWindow: " + OneLine(text), OneLine(text), pop);
    }

    /// <summary>The message pop-up a touch closes, while it is on the screen.</summary>
    public SceneObject? TouchClosedPop =>
        infoTextTouchClose && infoTextWindow is { IsRemoved: false, IsRemoving: false } pop && !PlaysClose(pop) ? pop : null;

    // The pop-up is on its way out already (its own time is up): no touch closes it again.
    private static bool PlaysClose(SceneObject pop) => Sub(pop)?.GetComponent<Animator>() is { } a && a.GetCurrentStateInfo().IsName(CloseState);

    /// <summary>
    /// The message pop-up that the touch held now (or released this frame) closed as it went down on its box or on
    /// what takes no touch of its own (the ground, the room, the talk): the whole touch is the pop-up's.
    /// </summary>
    internal SceneObject? PopOfThisTouch { get; private set; }

    /// <summary>
    /// Whether the pop-up's drawn box covers <paramref name="control"/> at a screen point: the point lies on the box and
    /// the pop-up is drawn over the control (a window opened after the pop-up is drawn over it, and its buttons take
    /// their touches).
    /// </summary>
    internal static bool PopCovers(SceneObject pop, SceneObject? control, Vector2 point)
    {
        if (!OnPopBox(pop, point)) return false;
        if (control == null || pop.Parent == null) return true;
        var top = control;
        while (top.Parent != null && top.Parent != pop.Parent) top = top.Parent;
        return top.Parent != pop.Parent || top.SiblingIndex < pop.SiblingIndex;
    }

    /// <summary>Whether a screen point lies on the pop-up's drawn box (its "box", else its body's picture).</summary>
    private static bool OnPopBox(SceneObject pop, Vector2 point)
    {
        var sub = Sub(pop);
        var box = sub?.Find("box") is { ActiveInHierarchy: true } b ? b : sub?.GetComponent<Image>() != null ? sub : null;
        return box?.GetComponent<RectTransform>() is { } rect && rect.screenRect.Contains(point);
    }

    // A touch went down: a pop-up a touch closes closes. The touch then goes on to what it was aimed at: a control
    // outside the pop-up's box acts as it would with no pop-up up (a button on its release), so a passing notice
    // never costs a tap; on the box, the ground, the room or the talk it does nothing else, and the pause after a
    // window's close follows. In a target choice the choice takes it, as its hint asks.
    private void TouchDownOnPop()
    {
        PopOfThisTouch = null;
        if (!infoTextTouchClose) return;
        var pop = TouchClosedPop;
        if (pop == null)
        {
            // Gone or closing by itself: the touch is not the pop-up's.
            infoTextTouchClose = false;
            return;
        }
        InfoWindowTouchCheck();
        if ((eventOperator ??= GetComponent<EventOperator>())?.Touches.TargetChoice == true) return;
        var at = World.Input.TouchPosition;
        if ((World.Ui.DownOn ?? World.Ui.DrawnDownOn) is { } control && !PopCovers(pop, control, at)) return;
        PopOfThisTouch = pop;
        World.Ui.ForgetTouch();
        PauseAfterClose();
    }

    /// <summary>The touch close: the last message pop-up plays its close clip.</summary>
    public void InfoWindowTouchCheck()
    {
        var pop = infoTextWindow;
        if (pop != null && !pop.IsRemoved)
        {
            var animator = Sub(pop)?.GetComponent<Animator>();
            if (animator != null)
            {
                animator.Play(CloseState);
                World.Log.Show("window", "close " + pop.Name, "", pop);
            }
            else World.Log.Warn($"pop-up '{pop.Name}' has no \"_sub\" body with an Animator to close it");
        }
        infoTextTouchClose = false;
    }

    /// <summary>The self-closing pop-up of event scripts: the wider its text, the longer it stays.</summary>
    [FillsText("UI/panel_infoTextWindow3", "panel_infoTextWindow_sub/Text", LayoutTexts.Source.InfoTexts)]
    public void ShowHideInfoText(int num)
    {
        var pop = MakeWindow("panel_infoTextWindow3", "panel_infoTextWindow", sound: false);
        if (pop == null) return;
        State?.PlaySound("infoTextSound");
        var text = GetInfoText(num);
        var label = PartComponent<Text>(pop, "Text");
        if (label != null)
        {
            label.text = text;
            FitEventPop(pop, label);
            SetSettingString(label, text);
        }
        infoTextWindow = pop;
        World.Log.Show("window", "show panel_infoTextWindow: " + OneLine(text), OneLine(text), pop);
    }

    /// <summary>The instant pop-ups are drawn this much larger than their template.</summary>
    public const float InstantPopScale = 1.35f;

    /// <summary>
    /// An instant pop-up with info text <paramref name="num"/> and one replacement ("#power" with a number, "#num"
    /// with a slot number, or "none" with ""). Pop-ups of a burst stack upwards; only the first sounds.
    /// </summary>
    [FillsText("UI/panel_infoTextWindow2", "panel_infoTextWindow2_sub/Text", LayoutTexts.Source.InfoTexts)]
    public void ShowInstantInfoWindow(int num, string replaceTargetText, string replaceText)
    {
        if (popCount == 0) State?.PlaySound("moonPowerCharged");
        var pop = MakeWindow("panel_infoTextWindow2", "panel_infoTextWindow2", sound: false);
        if (pop == null) return;
        pop.LocalScale *= InstantPopScale;
        var text = ReplaceAll(GetInfoText(num), replaceTargetText, replaceText);
        var label = PartComponent<Text>(pop, "Text");
        if (label != null)
        {
            label.text = text;
            label.font = basicFont;
            FitBox(pop, label, 70f);
        }
        var rect = pop.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition += new Vector2(0, popCount * PopStep);
        else World.Log.Warn("pop-up 'panel_infoTextWindow2' has no RectTransform to stack it by");
        popCount++;
        Invoke(nameof(ClearPopCount), 2f);
        infoTextWindow = pop;
        World.Log.Show("window", "show panel_infoTextWindow2: " + OneLine(text), OneLine(text), pop);
    }

    /// <summary>A store found damaged and moved aside at start; "#num" is what was kept (<see cref="KeptInfo"/>), or "".</summary>
    public const int DamagedInfo = 3323;
    /// <summary>A store that could not be used (read-only, a folder, a link) and was moved aside; "#num" as for <see cref="DamagedInfo"/>.</summary>
    public const int MovedAsideInfo = 3326;
    /// <summary>A store found damaged that could not be moved aside; "#num" as for <see cref="DamagedInfo"/>.</summary>
    public const int DamagedInPlaceInfo = 3342;
    /// <summary>What a renewal kept, with the continue record: "#num" is the diary pages (<see cref="OnePageInfo"/>, <see cref="PagesInfo"/>).</summary>
    public const int KeptInfo = 3327;
    /// <summary>What a renewal kept, without a continue record.</summary>
    public const int KeptWithoutContinueInfo = 3328;
    /// <summary>"1 diary page", and "#num diary pages" for any other count, so each language words its own.</summary>
    public const int OnePageInfo = 3337, PagesInfo = 3338;
    /// <summary>The message of a setting the store refused: it holds for the session only.</summary>
    public const int SettingNotKeptInfo = 3324;
    /// <summary>A folder the store cannot be written in: the session plays on a store in memory, its saves last until the game ends.</summary>
    public const int NothingKeptInfo = 3325;
    /// <summary>A folder with no room for a fresh store: as <see cref="NothingKeptInfo"/>, told as full.</summary>
    public const int FolderFullInfo = 3345;
    /// <summary>A journal that stopped reading before its end: "#num" is the play time of the continue record kept, the saves after it lost.</summary>
    public const int JournalLostInfo = 3339;
    /// <summary>The same, with no continue record kept to date the loss by.</summary>
    public const int JournalLostUndatedInfo = 3340;
    /// <summary>A continue save the store refused: it is tried again at the next chance, and lost if the game ends first.</summary>
    public const int ContinueNotSavedInfo = 3341;

    /// <summary>"1 diary page" or "#num diary pages", in the language in use.</summary>
    public string DiaryPagesText(int pages) =>
        pages == 1 ? GetInfoText(OnePageInfo) : ReplaceAll(GetInfoText(PagesInfo), "#num", Num.Text(pages));

    /// <summary>
    /// What the player is told of the store as the session found it, in order: each pop-up's text and what its
    /// "#num" becomes. A store moved aside says whether it was damaged or only could not be used, how many diary
    /// pages were kept and whether the continue record was; one that could not be written (or is full) says that
    /// saves last until the game ends (never that something was damaged, when nothing was); a journal that lost its last
    /// writes says from when.
    /// </summary>
    public List<(int id, string num)> StoreMessages(StoreRenewal renewal)
    {
        var told = new List<(int, string)>();
        int pages = 0;
        bool continueKept = false;
        if (renewal.HadFile)
        {
            for (int n = 0; n < DataSet.DiaryPages; n++)
            {
                var key = DataSet.SlotKey(n);
                if (renewal.KeptKeys.Contains(key) && DataSet.IsLoadableRecord(World.Store.GetString(key))) pages++;
            }
            var last = DataSet.SlotKey(DataSet.ContinueSlot);
            continueKept = renewal.KeptKeys.Contains(last) && DataSet.IsLoadableRecord(World.Store.GetString(last));
        }
        string kept = renewal.HadFile
            ? ReplaceAll(GetInfoText(continueKept ? KeptInfo : KeptWithoutContinueInfo), "#num", DiaryPagesText(pages))
            : "";
        if (renewal.MovedAside) told.Add((renewal.Damaged ? DamagedInfo : MovedAsideInfo, kept));
        else if (renewal.Damaged) told.Add((DamagedInPlaceInfo, kept));
        if (renewal.JournalLost)
        {
            var record = World.Store.GetString(DataSet.SlotKey(DataSet.ContinueSlot));
            told.Add(DataSet.IsLoadableRecord(record) && DataSet.PlayTimeOf(record) is { } time
                ? (JournalLostInfo, DiaryPanel.PlayTime(time)) : (JournalLostUndatedInfo, ""));
        }
        if (renewal.InMemory) told.Add((renewal.Full ? FolderFullInfo : NothingKeptInfo, ""));
        return told;
    }

    /// <summary>
    /// Tells the player, once a session, what became of the store at start (<see cref="StoreMessages"/>), that a
    /// setting the store refused holds until the game ends, and that a continue save was refused: as soon as a
    /// scene has a canvas and no window is open or moving, so the pop-up holds up no button the player is using.
    /// </summary>
    private void TellAboutTheStore()
    {
        if (canvasTransform == null || canvasTransform.IsRemoved || panelList.Exists(static w => w != null && !w.IsRemoved)) return;
        ResetNowAnimatingPanelList();
        if (nowAnimatingPanel.Count > 0) return;
        if (World.StoreRenewal is { Told: false } renewal)
        {
            renewal.Told = true;
            foreach (var (id, num) in StoreMessages(renewal)) ShowInstantInfoWindow(id, "#num", num);
        }
        if (World.Settings.Untold)
        {
            World.Settings.Told();
            ShowInstantInfoWindow(SettingNotKeptInfo, "#num", "");
        }
        if (State is { ContinueRefusalUntold: true } ds)
        {
            ds.ContinueRefusalUntold = false;
            ShowInstantInfoWindow(ContinueNotSavedInfo, "#num", "");
        }
    }

    /// <summary>The burst of instant pop-ups is over: the next one sits at the bottom again.</summary>
    public void ClearPopCount() => popCount = 0;

    /// <summary>The black hint box with the text <paramref name="s"/> at <paramref name="target"/> (the tip notice at the tip button).</summary>
    public void BlackInfoWindow_rightDown(string s, SceneObject? target) => HintBox("blackInfoWindow_rightDown", s, target);

    /// <summary>The hint box that opens down to the left (the title screen's sign-in hint).</summary>
    public void BlackInfoWindow_leftDown(string s, SceneObject? target) => HintBox("blackInfoWindow_leftDown", s, target);

    /// <summary>The second right-hand hint box (the battle tutorial).</summary>
    public void BlackInfoWindow_rightDown2(string s, SceneObject? target) => HintBox("blackInfoWindow_rightDown2", s, target);

    private void HintBox(string name, string s, SceneObject? target)
    {
        var at = canvasPosition;
        if (target == null || target.IsRemoved) World.Log.Warn($"hint box '{name}' has no object to point at; it shows at the canvas centre");
        else at = target.Position;
        var box = MakeWindowAt(name, name, at, sound: false);
        if (box == null) return;
        var label = PartComponent<Text>(box, "Text");
        if (label != null) label.text = s;
        ScreenLayout.KeepOnScreen(box, World.Screen.width, World.Screen.height);
        instPanel = box;
        World.Log.Show("window", "show " + name + ": " + OneLine(s), OneLine(s), box);
    }

    /// <summary>
    /// The event pop-up by its text's width: a wide one stays longer, and one wider than 1500 wraps in a 1500 × 500
    /// rectangle and stays longer still.
    /// </summary>
    public static void FitEventPop(SceneObject pop, Text label)
    {
        float width = label.preferredWidth;
        var animation = Sub(pop)?.GetComponent<PanelAnimationBasic>();
        if (width > 1500f)
        {
            label.rectTransform.sizeDelta = new Vector2(1500, 500);
            label.horizontalOverflow = HorizontalWrapMode.Wrap;
            if (animation != null) animation.closeTime = 4.3f;
        }
        else if (width > 1200f && animation != null) animation.closeTime = 3f;
    }

    /// <summary>
    /// The box behind a pop-up's text: 35 + 0.7 × the text's width, and the given height. The text's width is its
    /// widest line, and no more than its rectangle is wide: a text that wraps in its rectangle keeps its box on it
    /// rather than as wide as its unwrapped line, which would run past the screen.
    /// </summary>
    public static void FitBox(SceneObject pop, Text label, float height)
    {
        var box = Sub(pop)?.Find("box")?.GetComponent<RectTransform>();
        if (box == null)
        {
            pop.World.Log.Warn($"window '{pop.Name}' has no part \"_sub/box\" with a RectTransform");
            return;
        }
        float width = label.preferredWidth;
        if (label.horizontalOverflow == HorizontalWrapMode.Wrap) width = MathF.Min(width, label.rectTransform.rect.width);
        box.sizeDelta = new Vector2(35f + 0.7f * width, height);
    }

    private void SetSettingString(Text label, string text)
    {
        var simple = label.Obj.GetComponent<SimpleUIText>();
        if (simple != null) simple.settingString = text;
        else World.Log.Warn($"text '{label.Obj.Path}' has no SimpleUIText to keep its text");
    }

    private string ReplaceAll(string text, string target, string replacement)
    {
        if (string.IsNullOrEmpty(target))
        {
            World.Log.Warn("an info text replacement names no text to replace; the text is shown as it is");
            return text;
        }
        return text.Replace(target, replacement, StringComparison.Ordinal);
    }

    /// <summary>A text as one transcript line.</summary>
    private static string OneLine(string text) => text.Replace("\n", " / ", StringComparison.Ordinal);
}
