namespace Vezi.Game;

// Stands in for the story hooks that event endings call, until the hooks exist.
public partial class DataSet
{
    /// <summary>The world time moves on by <paramref name="f"/>.</summary>
    public void AddWorldTime(float f) => worldTime += f;
}
