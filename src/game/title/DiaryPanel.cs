using System.Numerics;
using System.Text;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The diary window over the 30 diary slots: in save mode every slot button saves (with an optional title) and
/// every slot can be cleared; in load mode a stored slot's button loads it. Opened by template name; the opener
/// sets <see cref="opening"/> and <see cref="tenting"/> before the window starts.
/// </summary>
[AimsButtons("UI/button_diary")]
public class DiaryPanel : Component
{
    public const string QuestionDiary = "questionPanel_YN_diary";
    public const string Question = "questionPanel_YN";
    /// <summary>Characters a page title may not hold: they separate fields, slots and tips in stored texts.</summary>
    public const string RefusedTitleCharacters = ",|}{&";
    public const int MaxTitleLength = 24;

    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The event interpreter.</summary>
    public EventOperator? eo;
    /// <summary>Number of slot buttons; 30.</summary>
    public int diaryCount = DataSet.DiaryPages;
    /// <summary>Vertical distance between two slot buttons; 150.</summary>
    public float space = 150f;
    /// <summary>The slot button template loaded from "UI/button_diary".</summary>
    public Template? buttonSample;
    /// <summary>The scroll content "_sub/Scroll View/Viewport/Content" of the window.</summary>
    public SceneObject? contentPanel;
    /// <summary>Load mode; the template's value applies unless the opener sets it.</summary>
    public bool opening;
    /// <summary>Extra scale factor for created buttons: the horizontal scale of the window's "_sub" child when the window starts, 1 on every rebuild.</summary>
    public float startRatio;
    /// <summary>The slot of the open clear question.</summary>
    public int clearTargetNum;
    /// <summary>The slot of the open save question.</summary>
    public int saveTargetNum;
    /// <summary>The slot of the open load question.</summary>
    public int openTargetNum;
    /// <summary>The window was opened by the tent rest; set by the opener.</summary>
    public bool tenting;
    /// <summary>The list has been built once.</summary>
    public bool setting;
    /// <summary>The slot buttons, slot 0 first.</summary>
    public List<SceneObject> buttonList = new();

    private SceneObject? _sub;
    /// <summary>The music as the load found it; a refused load plays it again.</summary>

    protected override void Start()
    {
        buttonSample = World.Resources.Load<Template>("UI/button_diary");
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        eo = manager?.GetComponent<EventOperator>();
        ui = manager?.GetComponent<UIOperator>();
        if (dataSet == null || eo == null || ui == null)
        {
            World.Log.Warn($"diary window '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet, an EventOperator and a UIOperator; it lists nothing");
            return;
        }
        _sub = UIOperator.Sub(Obj);
        if (_sub == null)
        {
            World.Log.Warn($"diary window '{Obj.Path}' has no \"_sub\" body; it lists nothing");
            return;
        }
        contentPanel = WindowParts.Part(_sub, "Scroll View/Viewport/Content");
        WindowParts.Aim(_sub, "button_close", Obj);
        var title = WindowParts.Part<Text>(_sub, "TitleText");
        if (title != null) title.text = ui.GetInfoText(opening ? InfoTexts.OpenDiary : 163);
        startRatio = _sub.LocalScale.X;
        World.Log.Show("title", "diary in " + (opening ? "load" : "save") + " mode");
        SetList();
    }

    [FillsText("UI/button_diary", "Text", LayoutTexts.Source.DiaryCaptions)]
    public void SetList()
    {
        if (ui == null || dataSet == null || _sub == null || contentPanel == null || buttonSample == null) return;
        if (setting) startRatio = 1f;
        buttonList.Clear();
        var contentRect = contentPanel.GetComponent<RectTransform>();
        if (contentRect != null)
        {
            contentRect.sizeDelta = new Vector2(680f, 700f + space * (diaryCount - 4));
            contentRect.anchoredPosition = new Vector2(-343f, 291f);
        }
        var center = (_sub.Find("centerPosition") ?? _sub).Position;
        for (int c = 0; c < diaryCount; c++)
        {
            var button = World.Instantiate(buttonSample, center, Quaternion.Identity);
            button.Name = "diaryButton_" + Num.Text(c);
            button.LocalScale *= ui.multiRatio * startRatio;
            button.SetParent(contentPanel, keepWorldPlacement: true);
            var rect = button.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition = new Vector2(0f, space * 0.5f * (diaryCount - 1) - space * c);

            var clear = button.Find("clearDiary");
            if (opening) WindowParts.Remove(clear);
            else if (clear?.GetComponent<ButtonBasic>() is ButtonBasic clearButton)
            {
                clearButton.intMessage = c;
                clearButton.targetObj = Obj;
            }

            var basic = button.GetComponent<ButtonBasic>();
            if (basic != null)
            {
                basic.intMessage = c;
                basic.targetObj = Obj;
            }
            buttonList.Add(button);
            SetLabel(button, "numText", Num.Text(c + 1));

            // A slot counts as stored only when a load would restore it: a cleared or broken record lists as empty.
            // A page whose scene this build lacks is kept for a build that has it: both modes list it as the page it
            // is, so nothing writes over it unseen; only its opening is refused, saying so.
            bool stored = dataSet.IsStoredPage(c);
            bool opens = stored && (!opening || dataSet.IsLoadable(c));
            var caption = stored ? Caption(World.Store.GetString(DataSet.SlotKey(c))) : ui.GetInfoText(EmptyPageText);
            SetLabel(button, "Text", caption);
            if (basic != null)
            {
                if (opening && !opens)
                {
                    basic.functionName = stored ? nameof(NotOpenableHere) : nameof(NoSaveFile);
                    basic.multiValues = stored;
                }
                else if (!opening)
                {
                    basic.functionName = nameof(Save);
                    basic.multiValues = true;
                    basic.intMessage = c;
                }
            }
            World.Log.Show("title", $"diary page {Num.Text(c + 1)}: {Text.Plain(caption).Replace("\n", " / ", StringComparison.Ordinal)}");
        }
        setting = true;
    }

    private void SetLabel(SceneObject button, string path, string text)
    {
        var label = button.Find(path)?.GetComponent<Text>();
        if (label != null) label.text = text;
        else World.Log.Warn($"diary button '{button.Path}' has no \"{path}\" with a Text");
    }

    /// <summary>A stored record's caption: the title or the chapter, the place and the play time.</summary>
    public string Caption(string record)
    {
        var ui = this.ui!;
        var f = record.Split('|');
        Num.TryParse(f.Length > 2 ? f[2] : "", out float t);
        var place = (f.Length > 1 ? f[1] : "").Split(',');
        string first;
        if (place.Length > 1)
            first = ui.GetInfoText(InfoTexts.ColourTag).Replace("cccc", "93fff6", StringComparison.Ordinal) + "[ " + ShownAsTyped(place[1]) + " ]</color>";
        else
        {
            Num.TryParse(f[0], out int line);
            // What counts is the language the table was read in, not the page's.
            first = PackTables.ChapterOnOneLine(ui.GetInfoText(InfoTexts.ChapterTitles + line), ui.language);
        }
        return CaptionText(first, ui.GetName(place[0]), PlayTime(t), n => ui.GetInfoText(n));
    }

    /// <summary>The info text of an empty diary page's row.</summary>
    public const int EmptyPageText = 169;

    /// <summary>A row's caption of three lines: its first (the title or the chapter), the place, the play time; <paramref name="info"/> gives the info texts of their captions.</summary>
    public static string CaptionText(string first, string place, string playTime, Func<int, string> info) =>
        first + "\n" + info(178) + place + "\n" + info(177) + playTime;

    /// <summary>Play seconds as hours, minutes and seconds, each at least two digits: 3725.9 is "01:02:05".</summary>
    public static string PlayTime(float t)
    {
        double h = Math.Floor(t / 3600.0);
        double m = Math.Floor((t - 3600.0 * h) / 60.0);
        double s = Math.Floor(t - 3600.0 * h - 60.0 * m);
        return Two(h) + ":" + Two(m) + ":" + Two(s);
    }

    private static string Two(double v) => (v < 10 ? "0" : "") + Num.Text((int)Math.Min(v, int.MaxValue));

    /// <summary>A typed title inside the caption's colour markup: a "&lt;" gets a zero-width mark after it, so no tag of the player's closes the span.</summary>
    public static string ShownAsTyped(string title) => title.Replace("<", "<\u200B", StringComparison.Ordinal);

    // ---- the three questions ----

    [Does("writes this diary page")]
    public void Save(int num)
    {
        if (QuestionOpen()) return;
        saveTargetNum = num;
        _question = ui?.ShowQuestionWindowYN_diary(172, Obj, nameof(SaveFinal), Obj, nameof(CloseWindow));
        NumberTheQuestion(QuestionDiary, num);
    }

    [Does("opens this diary page")]
    public void Open(int num)
    {
        if (QuestionOpen()) return;
        openTargetNum = num;
        _question = ui?.ShowQuestionWindowYN(179, Obj, nameof(OpenStart), Obj, nameof(CloseWindow));
        NumberTheQuestion(Question, num);
    }

    [Does("clears this diary page")]
    public void ClearDiary(int num)
    {
        if (QuestionOpen()) return;
        clearTargetNum = num;
        _question = ui?.ShowQuestionWindowYN(171, Obj, nameof(ClearThisNum), Obj, nameof(CloseWindow));
        NumberTheQuestion(Question, num);
    }

    // The diary's buttons stay under its questions; a second touch while one is open asks nothing more.
    private bool QuestionOpen() =>
        ui != null && ui.panelList.Exists(w => w != null && !w.IsRemoved && w.Name is Question or QuestionDiary);

    private void NumberTheQuestion(string window, int num)
    {
        var label = World.Find(window)?.Find(window + "_sub/infoText")?.GetComponent<Text>();
        if (label == null) return;
        var text = label.text.Replace("#num", Num.Text(num + 1), StringComparison.Ordinal);
        if (ui?.language == PackTables.Korean) text = text.Replace(PackTables.ChapterSeparator(PackTables.Korean), ' ');
        label.text = text;
        World.Log.Show("title", "diary question: " + text.Replace("\n", " / ", StringComparison.Ordinal));
    }

    public void SaveFinal()
    {
        if (dataSet == null || ui == null) return;
        var typed = World.Find(QuestionDiary)?.Find(QuestionDiary + "_sub/InputField/Text")?.GetComponent<Text>();
        if (typed == null) World.Log.Warn($"diary save: no \"{QuestionDiary}/{QuestionDiary}_sub/InputField/Text\" to read the title from; the page keeps its title");
        var title = typed?.text ?? "";
        if (title.AsSpan().IndexOfAny(RefusedTitleCharacters) >= 0)
        {
            ui.ShowInfoText(305, true);
            return;
        }
        if (title.Length > MaxTitleLength)
        {
            ui.ShowInfoText(306, true);
            return;
        }
        dataSet.instDiaryTitle = title;
        bool saved;
        // The title belongs to this page alone: whatever the save does, the next save starts without it.
        try { saved = dataSet.Save(saveTargetNum); }
        finally { dataSet.instDiaryTitle = ""; }
        World.Log.Show("title", $"diary page {Num.Text(saveTargetNum + 1)} " + (saved ? "saved" + (title.Length > 0 ? " with a title" : "") : "not saved"));
        EndRest();
        ui.CloseOpenWindow(_question);
        ResetButton();
    }

    public void OpenStart()
    {
        if (ui == null || eo == null || dataSet == null) return;
        if (!dataSet.IsLoadable(openTargetNum))
        {
            // The page changed since the list was made: as the list would answer now.
            ui.CloseOpenWindow(_question);
            RefuseOpening(openTargetNum);
            return;
        }
        if (!SceneRoads.Begin(World, "diary load")) return;
        ui.CloseOpenWindow(_question);
        ui.PutBlackFadeScreen("0,0,0,1", "2");
        // The load waits on the manager: whatever becomes of this window in the fade, the field lock and the road
        // it took must end with a load or a give-back.
        DataSet.Later(World, 2f, "the diary load", OpenFinal);
        var animator = _sub?.GetComponent<Animator>();
        if (animator != null) animator.Play("panel_normalClose_sub");
        // The hold is the manager's, as the load step is: it outlives this window.
        eo.Holds.Take(dataSet, LoadHolder);
        SceneRoads.KeepMusic(World);
        // Refused at any step, the diary shows again as before the load began.
        var ds = dataSet;
        var holds = eo.Holds;
        SceneRoads.Keep(World, "the diary", () =>
        {
            holds.Release(ds, LoadHolder);
            if (Obj.IsRemoving) return;
            _sub?.GetComponent<Animator>()?.Play("panel_normalOpen");
            // The list shows the pages as they open now, as the refusal's answer says.
            ResetButton();
        });
        dataSet.PlayBGM(DataSet.StopBGMName, 1f);
        World.Log.Show("title", $"diary page {Num.Text(openTargetNum + 1)} opens");
    }

    /// <summary>A diary load's holder of the field, from the page chosen to the load.</summary>
    public const string LoadHolder = "diary load";

    public void OpenFinal()
    {
        if (ui == null || eo == null || dataSet == null) return;
        if (!dataSet.IsLoadable(openTargetNum))
        {
            World.Log.Warn($"diary load: {dataSet.SlotRefusal(openTargetNum)}; the diary is given back");
            GiveDiaryBack();
            RefuseOpening(openTargetNum);
            return;
        }
        // The page's scene is read before its record replaces her state: refused, the state is hers and the road's
        // record gives the diary back.
        var ds = dataSet;
        var windows = ui;
        SceneRoads.LoadRecord(World, "diary load", openTargetNum, "the diary is given back", () =>
        {
            ds.titleMode = false;
            windows.panelList.Clear();
        });
    }

    /// <summary>A load that could not go: the fade goes and the diary shows again, as before the load began.</summary>
    private void GiveDiaryBack()
    {
        SceneRoads.FadeBack(World);
        SceneRoads.End(World);
    }

    [Does("tells the page is empty")]
    public void NoSaveFile() => ui?.ShowInfoText(170, true);

    private void RefuseOpening(int num)
    {
        if (dataSet != null && dataSet.IsStoredPage(num)) NotOpenableHere(num);
        else NoSaveFile();
    }

    /// <summary>The message of a stored page this build cannot open ("#num" is the page): its scene is not in the build.</summary>
    public const int NotOpenableInfo = 3322;

    /// <summary>A stored page whose scene this build cannot load: it is kept, and the player is told it does not open here.</summary>
    [Does("tells the page does not open here")]
    public void NotOpenableHere(int num)
    {
        if (dataSet != null) World.Log.Info("title", $"diary page {Num.Text(num + 1)} does not open here: {dataSet.SlotRefusal(num)}");
        ui?.ShowInfoText(NotOpenableInfo, true, "#num", Num.Text(num + 1));
    }

    /// <summary>The message of a diary page the store refused to clear ("#num" is the page).</summary>
    public const int ClearFailedInfo = 3321;

    public void ClearThisNum()
    {
        var page = Num.Text(clearTargetNum + 1);
        bool cleared = World.Store.SetString(DataSet.SlotKey(clearTargetNum), "none");
        World.Log.Show("title", $"diary page {page} " + (cleared ? "cleared" : "not cleared"));
        ui?.CloseOpenWindow(_question);
        // As for a refused save: the page is still there, and the player is told so.
        if (!cleared) ui?.ShowInstantInfoWindow(ClearFailedInfo, "#num", page);
        ResetButton();
    }

    public void ResetButton()
    {
        foreach (var b in buttonList) WindowParts.Remove(b);
        SetList();
    }

    // The save, load or clear question this diary asked last: its answers close it, by reference.
    private SceneObject? _question;

    /// <summary>The diary's close and its questions' "no": the window the pressed button sits in closes.</summary>
    [Does("closes the window")]
    public void CloseWindow()
    {
        EndRest();
        ui?.ClosePressedOr(Obj);
    }

    /// <summary>In the tent's rest, any close of the diary or its question ends the rest.</summary>
    private void EndRest()
    {
        if (!tenting) return;
        var hud = World.Find("playUI");
        if (hud != null) hud.SendMessage("EndSave");
        else World.Log.Warn("the tent rest's diary closed but the scene has no \"playUI\" to end the rest");
        if (dataSet != null) dataSet.tenting = false;
    }
}
