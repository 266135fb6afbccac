using Vezi.Platform;

namespace Vezi.Game;

// Stand-in until the bubbles, black text boxes and pointers land.
public partial class UIOperator
{
    /// <summary>A pointer at a UI element.</summary>
    public void SetUISign(SceneObject targetObj) => World.Log.Show("ui", "sign at " + targetObj.Name);

    /// <summary>A black text box at an object.</summary>
    public void MiniBlackBox(SceneObject tObj, string s) => World.Log.Show("ui", "black box at " + tObj.Name + ": " + s);

    /// <summary>A black text box at an object, under the given transform.</summary>
    public void MiniBlackBox(SceneObject tObj, string s, SceneObject prs) => MiniBlackBox(tObj, s);

    /// <summary>A speech bubble over an object with a talk line.</summary>
    public void MiniTalkWindow(SceneObject tObj, string talkID) => World.Log.Show("ui", "bubble over " + tObj.Name + ": talk " + talkID);
}
