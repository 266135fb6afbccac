using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>The steps of home magic that the field's spell and the house's spell take alike.</summary>
public static class HomeMagicSteps
{
    /// <summary>Her word as the spell turns her; the bubble stays where she spoke, for she is about to vanish.</summary>
    public static void Say(World world, UIOperator? ui, SceneObject body)
    {
        ui?.MiniTalkWindow(body, "288");
        var follower = world.Find("miniTalkBox")?.Find("Image")?.GetComponent<itemMiniPopSprite>();
        if (follower != null) follower.Enabled = false;
    }

    /// <summary>
    /// She vanishes: hidden, not removed, so that a refused load gives her back where she stood; with no home yet,
    /// the first house becomes hers through the road's record, which a refused load undoes.
    /// </summary>
    public static void Vanish(World world, DataSet? dataSet, SceneObject? body)
    {
        if (body is { IsRemoving: false })
        {
            if (dataSet != null) dataSet.HideHeroine(body, null);
            else UIOperator.Discard(body);
        }
        if (dataSet is { nowHomeLocation.Length: 0 } ds)
            SceneRoads.Change(world, "nowHomeLocation", () => ds.nowHomeLocation, v => ds.nowHomeLocation = v, SceneRoads.DefaultHome);
    }
}
