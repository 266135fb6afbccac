using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Menus;
using Vezi.Platform;
using Vezi.Game.State;

namespace Vezi.Game.Ui;

// Question windows: an info text as the question and two answer buttons that send method names back to the
// asker; each returns the window it opened, by which its asker closes it. And the back key, which asks whether to quit.
public partial class UIOperator
{
    /// <summary>A question shorter than this gets the small body.</summary>
    public const int ShortQuestionLength = 30;
    public const int QuitQuestion = 441;
    public const string MerchantPointName = "merchantPoint";

    private static readonly Vector2 SmallBody = new(750, 250);
    private static readonly Vector2 SmallText = new(750, 100);

    /// <summary>The yes/no question; with no yes object the one-answer template, and a button without an object keeps the template's aim.</summary>
    public SceneObject? ShowQuestionWindowYN(int num, SceneObject? yesObj, string yesFunction, SceneObject? noObj, string noFunction)
    {
        var window = OpenQuestion(yesObj == null ? "questionPanel_Y" : "questionPanel_YN", num, out var text);
        if (window == null) return null;
        if (yesObj != null) AimAnswer(window, "button_yes", yesObj, yesFunction);
        if (noObj != null) AimAnswer(window, "button_no", noObj, noFunction);
        if (text.Length < ShortQuestionLength) MakeSmall(window);
        return window;
    }

    /// <summary>The diary's question: the same aim, never resized.</summary>
    public SceneObject? ShowQuestionWindowYN_diary(int num, SceneObject? yesObj, string yesFunction, SceneObject? noObj, string noFunction)
    {
        var window = OpenQuestion("questionPanel_YN_diary", num, out _);
        if (window == null) return null;
        if (yesObj != null) AimAnswer(window, "button_yes", yesObj, yesFunction);
        if (noObj != null) AimAnswer(window, "button_no", noObj, noFunction);
        return window;
    }

    /// <summary>The battle question: both answers aimed as given, always the small body, and the enemy the running event is about to fight.</summary>
    public SceneObject? ShowQuestionWindow_battle(int num, SceneObject? yesObj, string yesFunction, SceneObject? noObj, string noFunction)
    {
        var window = OpenQuestion("questionPanel_battle", num, out _);
        if (window == null) return null;
        AimAnswer(window, "button_yes", yesObj, yesFunction);
        AimAnswer(window, "button_no", noObj, noFunction);
        MakeSmall(window);
        var panel = PartComponent<EnemyInfoPanel>(window, "enemyInfoPanel");
        var point = (eventOperator ?? GetComponent<EventOperator>())?.nowEventPoint;
        var loader = point?.GetComponent<EventLoader>();
        if (loader == null)
        {
            World.Log.Warn("battle question: no running event point with an EventLoader; the enemy panel stays empty");
            return window;
        }
        panel?.SetInfo(loader.enemyID);
        return window;
    }

    /// <summary>The long question with labelled answers aimed at <paramref name="targetObj"/>; its close button talks to the manager object.</summary>
    public SceneObject? ShowQuestionWindow_long(SceneObject? targetObj, int titleNum, int yesString, string yesFunction, int noString, string noFunction)
    {
        var window = OpenQuestion("questionPanel_long2", titleNum, out _);
        if (window == null) return null;
        AimAnswer(window, "button_yes", targetObj, yesFunction);
        AimAnswer(window, "button_no", targetObj, noFunction);
        Label(window, "button_yes/Text", yesString);
        Label(window, "button_no/Text", noString);
        var close = PartComponent<ButtonBasic>(window, "button_close");
        if (close != null) close.targetObj = Obj;
        return window;
    }

    /// <summary>
    /// The event scripts' long question: the answers reach the interpreter by name. At the merchant's point its close
    /// button ends the event with the reset ending; elsewhere the window has no close button.
    /// </summary>
    public SceneObject? ShowQuestionWindow_long(int num, int yesString, int noString)
    {
        noPopSound = true;
        var window = OpenWindow("questionPanel_long2");
        if (window == null) return null;
        var point = (eventOperator ?? GetComponent<EventOperator>())?.nowEventPoint;
        var close = Part(window, "button_close");
        if (point != null && point.Name == MerchantPointName)
        {
            checkClosingReset = true;
            var button = close?.GetComponent<ButtonBasic>();
            if (button != null)
            {
                button.targetObj = Obj;
                button.functionName = "CloseMerchantPanel";
            }
        }
        else if (close != null) Discard(close);
        var text = FillQuestion(window, num);
        AimAnswer(window, "button_yes", Obj, "QuestionYes2");
        AimAnswer(window, "button_no", Obj, "QuestionNo2");
        Label(window, "button_yes/Text", yesString);
        Label(window, "button_no/Text", noString);
        World.Log.Show("window", "question: " + OneLine(text));
        return window;
    }

    /// <summary>The merchant question's close button: the event ends with its reset ending, and the point's trigger opens again 0.2 s later.</summary>
    [ScriptHook("the merchant question's close: the window closes and the event ends as \"EndEvent:Reset\"", Ends = true)]
    [Does("closes the shop")]
    public void CloseMerchantPanel()
    {
        CloseNowWindow();
        (eventOperator ?? GetComponent<EventOperator>())?.DoEvent("EndEvent:Reset");
    }

    /// <summary>The quit question's yes: the application ends.</summary>
    [Does("quits the game")]
    public void QuitGame()
    {
        World.Log.Show("ui", "the game ends");
        World.System.Quit();
    }

    /// <summary>
    /// The back key with no window open and no event running asks whether to quit, once the intro notice has been
    /// seen; in the field only while she stands still and no home magic or warp runs.
    /// </summary>
    private void BackKeyCheck()
    {
        if (!World.Input.BackKeyUpThisFrame) return;
        var eo = eventOperator ?? GetComponent<EventOperator>();
        if ((eo != null && eo.eventOperating) || panelList.Count > 0 || World.Settings.GetInt("StartPanel") != 1) return;
        var ds = State;
        var hud = playUI;
        if (ds is { nowHome: false } && hud != null && !hud.Obj.IsRemoved)
        {
            var player = ds.playerObj;
            var agent = player != null && !player.IsRemoved ? player.GetComponent<NavMeshAgent>() : null;
            if (agent == null || agent.velocity != Vector3.Zero || hud.homing) return;
        }
        ShowQuestionWindowYN(QuitQuestion, Obj, "QuitGame", Obj, "CloseNowWindow");
    }

    /// <summary>The common opening: silent open, refused after a lost battle, the question sound and the text.</summary>
    private SceneObject? OpenQuestion(string template, int num, out string text)
    {
        text = "";
        noPopSound = true;
        var window = OpenWindow(template);
        if (window == null) return null;
        text = FillQuestion(window, num);
        // A question with a page number still to fill ("#num") is told by its opener once it is filled.
        if (!text.Contains("#num", StringComparison.Ordinal)) World.Log.Show("window", "question: " + OneLine(text));
        return window;
    }

    private string FillQuestion(SceneObject window, int num)
    {
        State?.PlaySound("questionSound");
        var text = GetInfoText(num);
        var label = PartComponent<Text>(window, "infoText");
        if (label != null)
        {
            label.text = text;
            label.font = basicFont;
        }
        return text;
    }

    private void AimAnswer(SceneObject window, string path, SceneObject? target, string function)
    {
        var button = PartComponent<ButtonBasic>(window, path);
        if (button == null) return;
        button.targetObj = target;
        // The button starts a frame later; its template's target name must not take the aim back then.
        button.targetObjString = "";
        button.functionName = function;
    }

    private void Label(SceneObject window, string path, int num)
    {
        var label = PartComponent<Text>(window, path);
        if (label != null) label.text = GetInfoText(num);
    }

    private void MakeSmall(SceneObject window)
    {
        var body = Sub(window)?.GetComponent<RectTransform>();
        if (body != null) body.sizeDelta = SmallBody;
        var text = PartComponent<RectTransform>(window, "infoText");
        if (text != null) text.sizeDelta = SmallText;
    }
}
