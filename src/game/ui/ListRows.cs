using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

/// <summary>What the list windows share: finding their services and body, placing and aiming their rows.</summary>
internal static class ListRows
{
    /// <summary>
    /// The manager's DataSet and UIOperator and the window's "_sub" body; false, with a warning that names the window
    /// and what it then does, when any of them is missing.
    /// </summary>
    public static bool Bind(Component window, string what, string fallback,
        [NotNullWhen(true)] out SceneObject? manager, [NotNullWhen(true)] out DataSet? dataSet,
        [NotNullWhen(true)] out UIOperator? ui, [NotNullWhen(true)] out SceneObject? sub)
    {
        manager = Manager.Object(window.World);
        dataSet = manager?.GetComponent<DataSet>();
        ui = manager?.GetComponent<UIOperator>();
        sub = UIOperator.Sub(window.Obj);
        if (manager != null && dataSet != null && ui != null && sub != null) return true;
        window.World.Log.Warn($"{what} '{window.Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet and a UIOperator, or no \"_sub\" body; {fallback}");
        return false;
    }

    /// <summary>A copy of <paramref name="sample"/> made at the start point inside the list, moved by <paramref name="offset"/>.</summary>
    public static SceneObject Place(World world, Template sample, SceneObject start, SceneObject content, Vector2 offset)
    {
        var row = world.Instantiate(sample, start.Position, Quaternion.Identity);
        row.SetParent(content, keepWorldPlacement: true);
        var rect = row.GetComponent<RectTransform>();
        if (rect != null) rect.anchoredPosition += offset;
        return row;
    }

    /// <summary>The row's button calls <paramref name="function"/> on <paramref name="target"/> with the row's id; false when the row has no button.</summary>
    public static bool Aim(SceneObject row, SceneObject target, string function, string id)
    {
        var button = row.GetComponent<ButtonBasic>();
        if (button == null) return false;
        button.targetObj = target;
        button.functionName = function;
        button.multiValues = true;
        button.stringMessage = id;
        return true;
    }

    /// <summary>Row <paramref name="i"/> of <paramref name="n"/> in a sideways strip of 125-wide rows, centred on the start point.</summary>
    public static SceneObject StripRow(World world, Template sample, SceneObject start, SceneObject content, int i, int n, float scale)
    {
        var row = Place(world, sample, start, content, new Vector2(125f * i - 62.5f * n + 45f, 0f));
        row.LocalScale *= scale;
        return row;
    }
}
