using Vezi.Platform;

namespace Vezi.Game;

// Stands in for the regeneration gauge over a waiting event point, until the world pop-ups exist.
public partial class UIOperator
{
    public void SetRegenSign(SceneObject target, float times, string spriteName) =>
        World.Log.Show("ui", $"regeneration gauge over {target.Name}: {Num.Text((int)MathF.Floor(times * 100f))}%");
}
