using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Menus;

/// <summary>
/// A merchant's stock lists each item once, at a price: a second entry of an item is a second row of the buy list
/// selling the same thing, and an item whose cost in the item table is 0 is given away. Either may be meant (a gift
/// shop), so both are warnings.
/// </summary>
public sealed class MerchantStockContentRule : ContentRule
{
    private Dictionary<string, string>? _costs;

    public override void CheckScene(ContentRuleContext context, string scene, IReadOnlyList<SceneObject> roots)
    {
        var merchants = new List<Merchant>();
        foreach (var r in roots) r.GetComponentsInChildren(merchants, includeInactive: true);
        if (merchants.Count == 0) return;
        _costs ??= Costs(context);
        foreach (var m in merchants)
        {
            var first = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < m.itemList.Count; i++)
            {
                var id = m.itemList[i];
                if (!first.TryAdd(id, i))
                    context.Warn(m.Obj, $"Merchant.itemList[{i}]: '{id}' is in the stock already (entry {first[id]}); the buy list shows it twice");
                else if (_costs.TryGetValue(id, out var cost) && Num.TryParse(cost, out float price) && price == 0f)
                    context.Warn(m.Obj, $"Merchant.itemList[{i}]: '{id}' costs 0 in the item table; the merchant gives it away");
            }
        }
    }

    private static Dictionary<string, string> Costs(ContentRuleContext context)
    {
        var costs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in TableFile.Read(context, "XML/itemInfoXML") ?? [])
            if (row.Get("id") is { } id) costs.TryAdd(id, row.Get("cost") ?? "");
        return costs;
    }
}
