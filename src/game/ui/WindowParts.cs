using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>Lookups that windows share: the parts of their own bodies.</summary>
internal static class WindowParts
{
    /// <summary>A child by path, with a warning naming the owner when it is missing.</summary>
    public static SceneObject? Part(SceneObject owner, string path)
    {
        var part = owner.Find(path);
        if (part == null) owner.World.Log.Warn($"'{owner.Path}' has no part \"{path}\"");
        return part;
    }

    public static T? Part<T>(SceneObject owner, string path) where T : class
    {
        var part = Part(owner, path);
        if (part == null) return null;
        var c = part.GetComponent<T>();
        if (c == null) owner.World.Log.Warn($"part \"{path}\" of '{owner.Path}' has no {typeof(T).Name}");
        return c;
    }

    /// <summary>The first object of that name anywhere under <paramref name="owner"/>, with a warning when there is none.</summary>
    public static T? Named<T>(SceneObject owner, string name) where T : class
    {
        var found = Search(owner, name);
        if (found == null) owner.World.Log.Warn($"'{owner.Path}' has no part named \"{name}\"");
        return found?.GetComponent<T>();
    }

    private static SceneObject? Search(SceneObject o, string name)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.Name == name && !c.IsRemoving) return c;
            var deeper = Search(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Aims a button's <see cref="ButtonBasic"/> at <paramref name="target"/>.</summary>
    public static void Aim(SceneObject owner, string path, SceneObject target)
    {
        var button = Part<ButtonBasic>(owner, path);
        if (button != null) button.targetObj = target;
    }

    /// <summary>Creates a template at a world position, unrotated, or none with the resource warning.</summary>
    public static SceneObject? Create(World world, string path, System.Numerics.Vector3 position)
    {
        var template = world.Resources.Load<Template>(path);
        return template == null ? null : world.Instantiate(template, position, System.Numerics.Quaternion.Identity);
    }

    /// <summary>Removes an object at the end of the frame, renamed first so that lookups in this frame miss it.</summary>
    public static void Remove(SceneObject? o)
    {
        if (o == null || o.IsRemoving || o.IsRemoved) return;
        UIOperator.Discard(o);
    }
}
