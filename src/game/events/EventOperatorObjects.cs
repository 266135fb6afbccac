using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

// Scripts change the scene and reach the game's hooks by name: objects made from templates, removed and
// re-parented, messages by method name with a component added first, and the texts and signs on screen.
public partial class EventOperator
{
    private void MiniTalk()
    {
        var talker = Named(Field(1));
        var talk = Field(3);
        if (talker != null) UI?.MiniTalkWindow(talker, talk);
        DoNextEvent();
    }

    private void InfoMessage()
    {
        var text = Field(1);
        if (Num.TryParse(text, out int info)) UI?.ShowHideInfoText(info);
        else World.Log.Warn($"{Where()}: info text '{text}' is no whole number; no message");
        DoNextEvent();
    }

    private void MakePanel()
    {
        var ui = UI;
        var name = Field(1);
        // A window that works on what its opener hands it (the result window grants as it wakes) is made only while
        // a hand-off waits for it (the pot's event after a crafting); else it would grant the last one again.
        if (ui != null && dataSet is { makingHandedOver: false } && World.Resources.Load<Template>("UI/" + name) is { } template
            && UnaimedWindow.NeedingOpener(template) is { } needs)
        {
            World.Log.Warn($"{Where()}: the window '{name}' ({needs}) works on what its usual opener hands it, and nothing has been handed over; it is not opened");
            DoNextEvent();
            return;
        }
        var window = ui?.CreateWindow(name);
        if (ui != null && window != null)
        {
            // Nothing here aims the window's buttons as its usual opener would; a close button closes its window
            // by itself, but a window with no way to close would hold the field for good.
            if (!UnaimedWindow.CanClose(window))
            {
                World.Log.Warn($"{Where()}: the window '{name}' has no close button and does not close itself; it is not opened");
                ui.DropWindow(window);
            }
            else
                foreach (var b in UnaimedWindow.DeadButtons(window))
                    World.Log.Warn($"{Where()}: the window '{name}': its button '{b.Obj.Path}' sends '{b.functionName}' to no target; only its usual opener aims it");
        }
        DoNextEvent();
    }

    /// <summary>The scene object of that name; a missing one warns with the script and line.</summary>
    private SceneObject? Named(string name)
    {
        var o = World.Find(name);
        if (o == null || o.IsRemoving) World.Log.Warn($"{Where()}: no object '{name}' in the scene");
        return o != null && !o.IsRemoving ? o : null;
    }

    /// <summary>
    /// The members of an object family range "base_first~last" (base + "_" + i for i from first to last), or
    /// false when the text is no such range. The numbers are clamped to the members the scene has, so a range
    /// written to the largest whole number ends; a range reaching past them warns once.
    /// </summary>
    private bool FamilyRange(string text, out string family, out int first, out int last)
    {
        family = "";
        first = last = 0;
        int bar = text.IndexOf('_');
        int tilde = text.IndexOf('~');
        if (bar <= 0 || tilde < bar) return false;
        family = text[..bar];
        if (!Num.TryParse(text.AsSpan(bar + 1, tilde - bar - 1), out first) || !Num.TryParse(text.AsSpan(tilde + 1), out last)) return false;
        var names = familyNames;
        names.Clear();
        World.FindNamesStartingWith(family + "_", names);
        int lo = int.MaxValue, hi = int.MinValue;
        foreach (var n in names)
        {
            if (!Num.TryParse(n.AsSpan(bar + 1), out int k) || k < first || k > last) continue;
            if (k < lo) lo = k;
            if (k > hi) hi = k;
        }
        names.Clear();
        if (lo > hi)
        {
            World.Log.Warn($"{Where()}: the family range '{text}' has no member in the scene");
            first = 1;
            last = 0;
            return true;
        }
        if (first < lo || last > hi)
            World.Log.Warn($"{Where()}: the family range '{text}' reaches past its members; it runs from {family}_{Num.Text(lo)} to {family}_{Num.Text(hi)}");
        first = lo;
        last = hi;
        return true;
    }

    private readonly List<string> familyNames = new();

    // ---- "MakeObject" and MakePrefs ----

    private void MakeObject()
    {
        var path = Field(1);
        var place = Field(2);
        float yaw = Number(3, 0f);
        var name = Field(4);
        var template = World.Resources.Load<Template>(path);
        if (template == null)
        {
            World.Log.Warn($"{Where()}: no template '{path}' to make; nothing is made");
            DoNextEvent();
            return;
        }
        var turn = Rotations.Euler(0f, yaw, 0f);
        if (FamilyRange(place, out var family, out int first, out int last))
        {
            for (int i = first; i <= last; i++)
            {
                var member = Named(family + "_" + Num.Text(i));
                if (member == null) continue;
                var made = World.Instantiate(template, member.Position, turn);
                made.Name = name + Num.Text(i);
                LogMade(made, path);
                SetUpMade(made);
            }
        }
        else
        {
            var at = PlaceOf(place);
            if (at != null)
            {
                var made = World.Instantiate(template, at.Position, turn);
                made.Name = name;
                LogMade(made, path);
                SetUpMade(made);
            }
        }
        DoNextEvent();
    }

    /// <summary>The place of "MakeObject": the point for "self", its enemy's talk point for another text with "self", else the named object.</summary>
    private SceneObject? PlaceOf(string place)
    {
        if (place == "self") return nowEventPoint;
        if (place.Contains("self", StringComparison.Ordinal))
        {
            var talk = nowEventPoint?.GetComponent<EventLoader>()?.enemyObj?.GetComponent<Obj_basic>()?.talkPoint;
            if (talk == null) World.Log.Warn($"{Where()}: the point's enemy has no talk point to make the object at");
            return talk;
        }
        return Named(place);
    }

    private void LogMade(SceneObject made, string path) =>
        World.Log.Info("event", $"made {made.Name} from {path} at ({Num.Text(made.Position.X)}, {Num.Text(made.Position.Y)}, {Num.Text(made.Position.Z)})");

    private void SetUpMade(SceneObject made)
    {
        var component = eventData.Count > 5 ? eventData[5].Trim() : "";
        var method = eventData.Count > 6 ? eventData[6].Trim() : "";
        var argument = eventData.Count > 7 ? eventData[7].Trim() : "";
        if (component.Length > 0) CheckAddComponent(made, component);
        if (method.Length == 0) return;
        if (argument.Length == 0) made.SendMessage(method);
        else made.SendMessage(method, argument);
    }

    /// <summary>Script hook: a template path and a scene object name joined by ","; the template is made there, unturned.</summary>
    [ScriptHook("makes the template at the object, unturned", Argument = HookArgument.TemplateAtObject)]
    public void MakePrefs(string s)
    {
        var parts = s.Split(',');
        if (parts.Length < 2)
        {
            World.Log.Warn($"MakePrefs '{s}': expected a template path, \",\" and an object name");
            return;
        }
        var template = World.Resources.Load<Template>(parts[0]);
        var at = World.Find(parts[1]);
        if (template == null || at == null)
        {
            if (at == null) World.Log.Warn($"MakePrefs '{s}': no object '{parts[1]}' to make it at");
            return;
        }
        World.Instantiate(template, at.Position, Quaternion.Identity);
        World.Log.Info("event", $"made {parts[0]} at {at.Name}");
    }

    /// <summary>
    /// Adds to <paramref name="ta"/> the component a script names, from a fixed table; no other name adds anything.
    /// </summary>
    public void CheckAddComponent(SceneObject ta, string cName)
    {
        switch (cName)
        {
            case "Warrior": ta.AddComponent<Warrior>(); break;
            case "SubPlayer": ta.AddComponent<SubPlayer>(); break;
            case "SubAction": ta.AddComponent<SubAction>(); break;
            case "Guest": ta.AddComponent<Guest>(); break;
            case "GoAhead": ta.AddComponent<GoAhead>(); break;
            case "ZaredavuAndJusticeFighting": ta.AddComponent<ZaredavuAndJusticeFighting>(); break;
            case "BabyZaredavuRunning": ta.AddComponent<BabyZaredavuRunning>(); break;
            default:
                World.Log.Warn($"{Where()}: \"{cName}\" is no component a script may add; nothing is added to '{ta.Name}'");
                break;
        }
    }

    // ---- "Destroy" and "SetParent" ----

    private void DestroyLine()
    {
        var what = Field(1);
        var loader = nowEventPoint?.GetComponent<EventLoader>();
        switch (what)
        {
            case "oldAnimal":
                var old = playerObj?.GetComponent<Player>()?.oldPatObj;
                if (old != null && !old.IsRemoved) UIOperator.Discard(old);
                break;
            case "itemObj":
                var item = nowEventPoint?.Find("itemObj");
                if (item != null) Remove(item);
                break;
            case "enemyObj":
                if (loader?.enemyObj is { IsRemoved: false } enemy) Remove(enemy);
                break;
            default:
                if (FamilyRange(what, out var family, out int first, out int last))
                {
                    for (int i = first; i <= last; i++)
                        if (World.Find(family + "_" + Num.Text(i)) is { } member) Remove(member);
                }
                else if (World.Find(what) is { } o) Remove(o);
                break;
        }
        if (what == "playerObj") noPlayerObj = true;
        DoNextEvent();
    }

    private static void Remove(SceneObject o)
    {
        o.World.Log.Info("event", $"removed {o.Name}");
        UIOperator.Discard(o);
    }

    private void SetParentLine()
    {
        var child = Named(Field(1));
        var parent = Named(Field(2));
        if (child != null && parent != null)
        {
            if (IsWithin(parent, child)) World.Log.Warn($"{Where()}: '{child.Name}' cannot hang under itself or one of its own children; nothing changes");
            else
            {
                var agent = child.GetComponent<NavMeshAgent>();
                if (agent != null) agent.Enabled = false;
                child.SetParent(parent, keepWorldPlacement: true);
                World.Log.Info("event", $"{child.Name} now hangs under {parent.Name}");
            }
        }
        DoNextEvent();
    }

    private static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- messages ----

    private void SendMessageLine()
    {
        var target = World.Find(Field(1));
        var method = Field(2);
        var argument = eventData.Count > 3 ? eventData[3] : "";
        int run = RunNumber;
        if (target != null && !target.IsRemoving)
        {
            if (argument.Trim().Length == 0) target.SendMessage(method);
            else target.SendMessage(method, argument);
        }
        if (!TookTheRun(Field(1), method, run)) DoNextEvent();
    }

    /// <summary>
    /// Whether a hook declared as ending the run did end it or hand it on (a line handed in, the run over): the
    /// sending script then runs no further line, else its next line would follow the hook's own ending.
    /// </summary>
    private bool TookTheRun(string target, string method, int run) =>
        (pendingLine != null || RunNumber != run) && ScriptHooks.Find(target, method) is { Row.Ends: true };

    private void AddComponentAndSendLine()
    {
        var target = World.Find(Field(1));
        var method = Field(2);
        var argument = eventData.Count > 3 ? eventData[3] : "";
        var component = eventData.Count > 4 ? eventData[4] : "";
        bool handOver = method == "StartEventDirectly";
        int run = RunNumber;
        if (target != null && !target.IsRemoving)
        {
            if (component.Trim().Length > 0) CheckAddComponent(target, component);
            if (method.Length > 0)
            {
                if (argument.Length == 0) target.SendMessage(method);
                else target.SendMessage(method, argument);
            }
        }
        if (!handOver)
        {
            if (!TookTheRun(Field(1), method, run)) DoNextEvent();
            return;
        }
        // The started point's script runs next; a hand-over that started nothing would leave the field locked.
        if (target == null || nowEventPoint != target)
        {
            World.Log.Warn($"{Where()}: the hand-over to '{eventData[1]}' started no event; the script goes on");
            DoNextEvent();
        }
    }

    private void EmotionBox()
    {
        var who = Field(1);
        var emotion = Field(2);
        dataSet?.PlaySound("emotion_1");
        if (FamilyRange(who, out var family, out int first, out int last))
            for (int i = first; i <= last; i++) UI?.CallEmotion(family + "_" + Num.Text(i), emotion);
        else if (Named(who) != null) UI?.CallEmotion(who, emotion);
        DoNextEvent();
    }

    private void SignObj()
    {
        var target = Field(1);
        const string UiSign = "uiSign#";
        if (target.Contains(UiSign, StringComparison.Ordinal))
        {
            var name = target[(target.IndexOf(UiSign, StringComparison.Ordinal) + UiSign.Length)..];
            var o = Named(name);
            if (o != null) UI?.SetUISign(o);
        }
        else
        {
            var o = Named(target);
            if (o != null) UI?.SetSign(o);
        }
        DoNextEvent();
    }
}
