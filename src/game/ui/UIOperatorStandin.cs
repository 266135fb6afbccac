using Vezi.Platform;

namespace Vezi.Game;

// Stand-in until the talk window lands with its own lookup.
public partial class UIOperator
{
    /// <summary>The talk line of the first entry with the talk id <paramref name="tID"/>; "" when none has it.</summary>
    public string GetTalk(string tID)
    {
        for (int i = 0; i < talkList_id.Count && i < talkList_text.Count; i++)
            if (talkList_id[i] == tID) return talkList_text[i];
        World.Log.Warn($"talk line '{tID}' is not in the talk list; the line is empty");
        return "";
    }

    /// <summary>The talk window with talk line <paramref name="talkID"/>.</summary>
    public void CreateCharacterTalkWindow(string name, string emotion, string talkID, string side)
    {
        nowTalking = true;
        World.Log.Show("talk", $"{name} ({talkID}): {GetTalk(talkID)}");
    }

    public void CloseTalkWindow()
    {
        nowTalking = false;
        panelList.Clear();
        nowPanel = null;
    }

    /// <summary>A quick emotion icon over the object named <paramref name="tName"/>.</summary>
    public void CallFastEmotion(string tName, string eName) => World.Log.Show("ui", $"{tName}: {eName}");
}
