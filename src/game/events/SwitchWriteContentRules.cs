using System.Reflection;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// A story switch the game's own code sets (marked <see cref="GameSetsAttribute"/>: going out, the pot armed, the
/// lessons' steps) is only read by the pack: a script line or a point that writes it breaks what the game marks
/// with it (a script that turns "going out" on makes every room object and the door refuse her after home magic).
/// A switch the game arms and the armed point disarms may be turned off.
/// </summary>
public sealed class GameSwitchWriteContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var owned = new Dictionary<int, GameSetsAttribute>();
        foreach (var f in typeof(StorySwitches).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is int n && f.GetCustomAttribute<GameSetsAttribute>() is { } sets) owned[n] = sets;
        // A range is one write: told once with every switch of it the game sets. A place's writes come together,
        // so the few wrong ones are grouped, not the many of the whole pack.
        var writes = SwitchTurns.Of(context).Writes.Where(w => owned.TryGetValue(w.N, out var sets) && !(sets.PackTurnsOff && !w.On));
        foreach (var place in writes.GroupBy(w => (w.By, w.Field, w.Line, w.Index)))
        {
            var wrong = place.ToList();
            var w = wrong[0];
            var numbers = string.Join(", ", wrong.Select(x => Num.Text(x.N)));
            var marks = string.Join("; ", wrong.Select(x => owned[x.N].Marks).Distinct());
            w.Tell(context, $"turns {(w.On ? "on" : "off")} story switch{(wrong.Count > 1 ? "es" : "")} {numbers}, which the game's own code sets ({marks}); content may read {(wrong.Count > 1 ? "them" : "it")} but never write {(wrong.Count > 1 ? "them" : "it")}");
        }
    }
}

/// <summary>
/// A switch one point's road turns off that keeps another point away (its removal switch, the switch that forbids
/// its start once on) brings that point back (a warning: it may be meant so): a battle script that turns the
/// quest's switch off makes the quest, and its gift, come again.
/// </summary>
public sealed class SwitchTurnedBackContentRule : ContentRule
{
    public override void CheckPack(ContentRuleContext context)
    {
        var kept = new Dictionary<int, List<(string scene, EventLoader p)>>();
        foreach (var scene in context.Scenes)
        {
            foreach (var p in SceneParts.Of<EventLoader>(context, context.SceneRoots(scene)!))
                foreach (int n in KeptAwayBy(p))
                {
                    if (!kept.TryGetValue(n, out var list)) kept[n] = list = new();
                    list.Add((scene, p));
                }
        }
        foreach (var w in SwitchTurns.Of(context).Writes)
        {
            if (w.On || !kept.TryGetValue(w.N, out var list)) continue;
            var others = list.Where(k => w.By != null ? w.By != k.p : w.Script != k.p.eventName).ToList();
            if (others.Count == 0) continue;
            var named = string.Join(", ", others.Select(k => $"'{k.p.Obj.Name}' of scene '{k.scene}'"));
            w.Tell(context, $"turns off story switch {Num.Text(w.N)}, which keeps the point {named} away once on: after this road that point comes back and its event, with any gift, happens again", warning: true);
        }
    }

    // The switches that, once on, remove the point or forbid its start.
    private static IEnumerable<int> KeptAwayBy(EventLoader p)
    {
        if (p.destroySingleSwitchIfOn != 0) yield return p.destroySingleSwitchIfOn;
        foreach (int n in p.destroySwitchsIfOneOn) if (n != 0) yield return n;
        foreach (int n in p.destroySwitchsIfAllOn) if (n != 0) yield return n;
        if (p.noStartSwitchNum != 0) yield return p.noStartSwitchNum;
    }
}
