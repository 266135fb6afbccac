using Vezi.Platform;

namespace Vezi.Game;

// Stand-in until the emotion icons land: the emotion is named in the transcript only.
public partial class UIOperator
{
    /// <summary>The emotion <paramref name="eName"/> over the scene object named <paramref name="tName"/>; nothing when there is none.</summary>
    public void CallEmotion(string tName, string eName)
    {
        var target = World.Find(tName);
        if (target == null || target.IsRemoving) return;
        World.Log.Show("ui", $"emotion {eName} over {target.Name}");
    }
}
