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
}
