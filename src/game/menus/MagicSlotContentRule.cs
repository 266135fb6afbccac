using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// A manager's magic slots hold only magic the magic slot editor can show: every part of a slot is a made copy in
/// its `magicList`, and a slot's element is that of its inner magic in the magic table (5 for a slot without
/// one). Otherwise the editor cannot list the slot's magic and the battle's magic window shows no element.
/// </summary>
public sealed class MagicSlotContentRule : ContentRule
{
    private Dictionary<string, string>? _props;

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        foreach (var r in roots) Walk(context, r);
    }

    private void Walk(ContentRuleContext context, SceneObject o)
    {
        if (o.GetComponent<DataSet>() is { } state) Check(context, o, state);
        for (int i = 0; i < o.ChildCount; i++) Walk(context, o.GetChild(i));
    }

    private void Check(ContentRuleContext context, SceneObject o, DataSet state)
    {
        for (int k = 0; k < state.magicSlot.Count; k++)
        {
            var parts = state.magicSlot[k].Split(',');
            foreach (var part in parts)
                if (part.Length > 0 && !state.magicList.Contains(part))
                    context.Error(o, $"DataSet.magicSlot[{k}]: '{part}' is not a made copy in magicList, so the magic slot editor cannot show it");
            int expected = parts[0].Length == 0 ? 5 : Element(context, parts[0]);
            if (expected < 0) continue;
            int actual = k < state.magicProp.Count ? state.magicProp[k] : -1;
            if (actual != expected)
                context.Error(o, $"DataSet.magicProp[{k}] is {actual}, but slot {k}'s inner magic '{parts[0]}' has the element {expected}");
        }
    }

    /// <summary>The element number of a magic copy's table row, as the slot editor writes it; -1 when the table does not know it.</summary>
    private int Element(ContentRuleContext context, string instance)
    {
        _props ??= MagicIO.Read(context.World).GroupBy(r => r.ID).ToDictionary(g => g.Key, g => g.Last().prop, StringComparer.Ordinal);
        int plus = instance.IndexOf('+');
        var id = plus < 0 ? instance : instance[..plus];
        return _props.TryGetValue(id, out var prop) ? MagicPanel.Element(prop) : -1;
    }
}
