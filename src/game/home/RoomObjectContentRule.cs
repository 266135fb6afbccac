using Vezi.Platform;

namespace Vezi.Game.Home;

/// <summary>
/// A tap in the house reaches a room object by its collider, its tag and its name, and walks her to the object the
/// house names for it: a name the house does not know, a collider or tag missing, or no object to walk to, and the
/// pot, the bed or the door quietly answers nothing, with no warning in play.
/// </summary>
public sealed class RoomObjectContentRule : ContentRule
{
    private const string Tag = "RoomObject";

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        bool house = context.Named(roots, "homeEvent")?.GetComponent<HomeEvent>() != null;
        foreach (var r in roots) Walk(context, roots, r, house);
    }

    private static void Walk(ContentRuleContext context, IReadOnlyList<SceneObject> roots, SceneObject o, bool house)
    {
        bool collider = o.GetComponent<Collider>() != null;
        if (o.Tag == Tag)
        {
            if (!HomeEvent.IsRoomObject(o.Name))
                context.Error(o, $"is tagged {Tag}, but the house knows no room object \"{o.Name}\" ({string.Join(", ", HomeEvent.RoomObjectNames)}); a tap on it does nothing"
                    + NameSuggestions.DidYouMean(o.Name, HomeEvent.RoomObjectNames));
            else
            {
                if (!collider) context.Error(o, $"room object \"{o.Name}\" has no collider; no tap reaches it");
                var target = HomeEvent.WalkTargetOf(o.Name);
                if (context.Named(roots, target) == null)
                    context.Error(o, $"room object \"{o.Name}\": the scene has no \"{target}\" for her to walk to; a tap on it does nothing");
            }
        }
        else if (house && collider && HomeEvent.IsRoomObject(o.Name))
            context.Error(o, $"room object \"{o.Name}\" is tagged \"{o.Tag}\", not {Tag}; no tap reaches it");
        for (int i = 0; i < o.ChildCount; i++) Walk(context, roots, o.GetChild(i), house);
    }
}
