namespace Vezi.Game;

// Stand-in until the emotion icons land.
public partial class UIOperator
{
    /// <summary>A quick emotion icon over the object named <paramref name="tName"/>.</summary>
    public void CallFastEmotion(string tName, string eName) => World.Log.Show("ui", $"{tName}: {eName}");
}
