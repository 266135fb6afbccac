using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// A manager's magic slots hold only magic the magic slot editor can show: every part of a slot is a made copy in
/// its `magicList`, and a slot's element is that of its inner magic in the magic table (5 for a slot without
/// one). Otherwise the editor cannot list the slot's magic and the battle's magic window shows no element. A manager
/// that sets slots sets all three, with a power and a cost for each, and each circle names a magic of the magic table:
/// else the slot is worked out as empty (power 0) or not at all, with a warning at every scene entry and battle.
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
        int slots = state.magicSlot.Count;
        if (slots > 0 && slots != DataSet.MagicSlotCount)
            context.Error(o, $"DataSet.magicSlot holds {slots} slots, but the game has {DataSet.MagicSlotCount}: set each of them (\",,\" for an empty one)");
        else if (slots > 0)
            foreach (var (name, count) in new[] { ("magicPower", state.magicPower.Count), ("needMPforMagic", state.needMPforMagic.Count) })
                if (count < slots)
                    context.Error(o, $"DataSet.{name} holds {count} entries, one for each of the {slots} magic slots is needed (0 for each: the game works them out)");
        for (int k = 0; k < slots; k++)
        {
            var parts = state.magicSlot[k].Split(',');
            foreach (var part in parts)
            {
                if (part.Length == 0) continue;
                if (!state.magicList.Contains(part))
                    context.Error(o, $"DataSet.magicSlot[{k}]: '{part}' is not a made copy in magicList, so the magic slot editor cannot show it");
                if (!Known(context, part))
                    context.Error(o, $"DataSet.magicSlot[{k}]: '{part}' names no magic of the magic table XML/magicInfoXML, so the slot is worked out as empty");
            }
            int expected = parts[0].Length == 0 ? 5 : Element(context, parts[0]);
            if (expected < 0) continue;
            int actual = k < state.magicProp.Count ? state.magicProp[k] : -1;
            if (actual != expected)
                context.Error(o, $"DataSet.magicProp[{k}] is {actual}, but slot {k}'s inner magic '{parts[0]}' has the element {expected}");
        }
    }

    /// <summary>The element number of a magic copy's table row, as the slot editor writes it; -1 when the table does not know it.</summary>
    private int Element(ContentRuleContext context, string instance) =>
        Props(context).TryGetValue(Id(instance), out var prop) ? MagicPanel.Element(prop) : -1;

    private bool Known(ContentRuleContext context, string instance) => Props(context).ContainsKey(Id(instance));

    private Dictionary<string, string> Props(ContentRuleContext context) =>
        _props ??= MagicIO.Read(context.World).GroupBy(r => r.ID).ToDictionary(g => g.Key, g => g.Last().prop, StringComparer.Ordinal);

    private static string Id(string instance)
    {
        int plus = instance.IndexOf('+');
        return plus < 0 ? instance : instance[..plus];
    }
}
