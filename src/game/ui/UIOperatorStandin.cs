using Vezi.Platform;

namespace Vezi.Game;

// Stand-ins for the talk window, the speech bubbles and the long question window, as far as the battle calls them.
public partial class UIOperator
{
    private string TalkText(string talkID)
    {
        int i = talkList_id.IndexOf(talkID);
        return i >= 0 && i < talkList_text.Count ? talkList_text[i] : "";
    }

    /// <summary>A speech bubble over <paramref name="target"/> with talk line <paramref name="talkID"/>.</summary>
    public void MiniTalkWindow(SceneObject target, string talkID) => MiniTalkWindow(target, talkID, 1f);

    public void MiniTalkWindow(SceneObject target, string talkID, float speed) =>
        World.Log.Show("bubble", $"{target.Name} ({talkID}): {TalkText(talkID)}");

    /// <summary>The talk window with talk line <paramref name="talkID"/>.</summary>
    public void CreateCharacterTalkWindow(string name, string emotion, string talkID, string side)
    {
        nowTalking = true;
        World.Log.Show("talk", $"{name} ({talkID}): {TalkText(talkID)}");
    }

    public void CloseTalkWindow()
    {
        nowTalking = false;
        panelList.Clear();
        nowPanel = null;
    }

    /// <summary>The question window "questionPanel_long2": info text <paramref name="titleNum"/> with two labelled answers.</summary>
    public void ShowQuestionWindow_long(SceneObject target, int titleNum, int yesString, string yesFunction, int noString, string noFunction)
    {
        const string name = "questionPanel_long2";
        CreateWindow(name);
        var window = nowPanel;
        if (window == null || window.Name != name) return;
        World.Log.Show("question", GetInfoText(titleNum) + " [" + GetInfoText(yesString) + " | " + GetInfoText(noString) + "]");
        var sub = Sub(window);
        var title = sub?.Find("infoText")?.GetComponent<Text>();
        if (title != null) title.text = GetInfoText(titleNum);
        Answer(sub, "button_yes", target, yesFunction, yesString);
        Answer(sub, "button_no", target, noFunction, noString);
    }

    private void Answer(SceneObject? sub, string path, SceneObject target, string function, int label)
    {
        var button = sub?.Find(path);
        var basic = button?.GetComponent<ButtonBasic>();
        if (basic == null) return;
        basic.targetObj = target;
        basic.functionName = function;
        var text = button!.Find("Text")?.GetComponent<Text>();
        if (text != null) text.text = GetInfoText(label);
    }
}
