using Vezi.Platform;

namespace Vezi.Game;

// Stand-in until the emotion icons land: the emotion is named in the transcript only.
public partial class UIOperator
{
    /// <summary>The emotion <paramref name="eName"/> over the scene object named <paramref name="tName"/>.</summary>
    public void CallEmotion(string tName, string eName) => World.Log.Show("ui", $"{tName} shows {eName}");
}
