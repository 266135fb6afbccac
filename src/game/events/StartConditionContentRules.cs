using System.Reflection;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A point's start condition that no road of the pack can meet: a start item that nothing gives her (no gift, no
/// catch, no merchant, no recipe, no inventory a scene starts with) leaves the point inert at every visit; a start
/// delay longer than a visit lasts (she has walked through long before) or a return time past any play (a warning:
/// the point only comes late, or not in a play) spoils it.
/// </summary>
public sealed class StartConditionContentRule : ContentRule
{
    /// <summary>The longest start delay a point may have before she has passed it by: seconds of game time.</summary>
    public const float LongestStartDelay = 60f;
    /// <summary>The longest return time a point may have: history steps (a scene entry is 1, a gate 5, a night's sleep 25).</summary>
    public const int LongestReturn = 1000;

    public override void CheckPack(ContentRuleContext context)
    {
        var given = Given(context);
        foreach (var scene in context.Scenes)
        {
            foreach (var p in SceneParts.Of<EventLoader>(context, context.SceneRoots(scene)!))
            {
                var item = ItemOf(p.startItem);
                if (item.Length > 0 && !given.Contains(item))
                    context.Error(p.Obj, $"EventLoader.startItem: nothing in the pack gives her '{item}' (no gift, catch, merchant, recipe or inventory a scene starts with), so the point is inert at every visit");
                if (p.delayTime > LongestStartDelay)
                    context.Warn(p.Obj, $"EventLoader.delayTime: {Num.Text(p.delayTime)} s is above {Num.Text(LongestStartDelay)} s; at each entry the point starts nothing for that long, and she has walked through it long before (milliseconds written as seconds?)");
                if (p.regenTime > LongestReturn)
                    context.Warn(p.Obj, $"EventLoader.regenTime: {Num.Text(p.regenTime)} history steps is above {Num.Text(LongestReturn)} (a scene entry is 1, a gate 5, a night's sleep 25); the point does not come back in any play");
            }
        }
    }

    // The item id of an inventory entry or a gift ("herb+2" is "herb").
    private static string ItemOf(string entry)
    {
        entry = entry.Trim();
        int plus = entry.IndexOf('+');
        return plus >= 0 ? entry[..plus] : entry;
    }

    /// <summary>Every item id something in the pack puts in her inventory.</summary>
    private static HashSet<string> Given(ContentRuleContext context)
    {
        var given = new HashSet<string>(StringComparer.Ordinal);
        // Copies of one object write the same lists: each text is split once.
        var added = new HashSet<string>(StringComparer.Ordinal);
        void Add(string list)
        {
            if (!added.Add(list)) return;
            foreach (var entry in list.Split(',', StringSplitOptions.RemoveEmptyEntries)) given.Add(ItemOf(entry));
        }
        var giving = new Dictionary<Type, FieldInfo[]>();
        FieldInfo[] Giving(Type type)
        {
            if (!giving.TryGetValue(type, out var fields))
                giving[type] = fields = DeclaredFieldContentRule.Declared(type).Where(d => d.takes.Gives).Select(d => d.member).OfType<FieldInfo>().ToArray();
            return fields;
        }
        foreach (var scene in context.Scenes)
        {
            foreach (var c in SceneParts.Where(context, context.SceneRoots(scene)!, typeof(StartConditionContentRule), t => typeof(DataSet).IsAssignableFrom(t) || Giving(t).Length > 0))
            {
                if (c is DataSet d) foreach (var entry in d.myItemList) Add(entry);
                foreach (var fi in Giving(c.GetType()))
                    switch (fi.GetValue(c))
                    {
                        case string s: Add(s); break;
                        case List<string> list: foreach (var s in list) Add(s); break;
                    }
            }
        }
        foreach (var (_, _, lines) in WrittenScript.Scripts(context))
            foreach (var line in lines.Skip(1))
            {
                foreach (var i in line.OfKind(FieldKind.Gift)) Add(line.Fields[i]);
                foreach (var (_, _, hook) in line.Messages())
                    if (hook != null) foreach (var item in hook.Row.Items) Add(item);
            }
        if (context.World.Resources.Exists<TextAsset>("XML/itemInfoXML"))
            foreach (var r in ItemIO.Read(context.World))
                if (r.needItem.Trim().Length > 0) given.Add(r.id);
        return given;
    }
}
