using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Events;

/// <summary>
/// Every event point's script played from its start along each road, in a world of its own: each answer of each
/// window it opens tapped where the button is drawn, each battle won and lost, each switch its jumps test both ways,
/// and the talk tapped as a player taps it. A road must end (the event over, or a scene asked for) within
/// <see cref="Bound"/> of game time with every hold given back; a road that waits for a touch or a step that never
/// comes is told at the line it waits on, with the road that shows it.
/// </summary>
public sealed class ScriptRoadPlayContentRule : ContentRule
{
    /// <summary>The game time a road may take to its end.</summary>
    public const float Bound = 600f;
    /// <summary>The game time a road may stand still (its line, its windows, its battle as they were) before it is stuck: the longest wait a line may ask, and a second.</summary>
    public const float Stall = EventOperator.LongestWait + 1f;
    // The roads played of one point, and the switches its jumps test that are turned for a road of their own.
    private const int MostRoads = 16, MostSwitches = 6;
    // Game time after a battle's start before it is decided, and after a road's end before its holds are read.
    private const float BattleSettles = 1.5f, EndSettles = 1f;
    // Game time after a tap on a window before the same button is tapped again.
    private const float Retap = 0.5f;

    public override void Play(ContentRuleContext context)
    {
        var scripts = new Dictionary<string, (string file, List<WrittenScriptLine> lines)>(StringComparer.Ordinal);
        foreach (var (path, file, lines) in WrittenScript.Scripts(context)) scripts[path] = (file, lines);
        if (scripts.Count == 0) return;
        // Copies written at one path play as the first of them: its roads answer for all.
        var points = new List<(string scene, EventLoader point, List<WrittenScriptLine> lines)>();
        var found = new List<EventLoader>();
        foreach (var scene in context.Scenes)
        {
            if (context.SceneRoots(scene) is not { } roots) continue;
            found.Clear();
            foreach (var r in roots) r.GetComponentsInChildren(found, includeInactive: true);
            var played = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in found)
                if (scripts.TryGetValue(p.eventName, out var script) && !context.Reported(p.Obj) && played.Add(p.Obj.Path))
                    points.Add((scene, p, script.lines));
        }
        // Each point's roads play in worlds of their own, several points at once; a road that does not end is told in
        // the points' order, as one after another would tell it, and a scene too large to play whole is played until
        // its play budget is spent (told once, at the scene).
        var told = new HashSet<(string, int)>();
        PlayAhead.Run(context, points, p => p.scene, (p, trial) => PlayPoint(context, p.scene, trial, p.point, p.lines, scripts), (p, road) =>
        {
            if (road.Noted is not Played { } r) return false;
            if (r.Stuck is var (path, step, why) && scripts.TryGetValue(path, out var s) && !context.ReportedIn(s.file) && told.Add((path, step)))
            {
                var line = step > 0 && step < s.lines.Count ? s.lines[step] : null;
                var (l, c) = line?.Where(0) ?? (1, 1);
                var said = line != null ? $"script line {step}: \"{line.Command}\"" : $"script line {step}";
                context.Error(s.file, l, c, "", $"{said}: played from '{p.point.Obj.Name}' of scene '{p.scene}' ({r.Says}), the road {why}");
            }
            return r.Ends;
        });
    }

    // What one road showed: whether the point could be played on it, where it stuck, and the road's own words.
    private sealed record Played(bool Ends, (string path, int step, string why)? Stuck, string Says);

    // Plays a point's roads in order, each noted on a road of the trial.
    private static void PlayPoint(ContentRuleContext context, string scene, PlayTrial trial, EventLoader written, List<WrittenScriptLine> lines,
        Dictionary<string, (string file, List<WrittenScriptLine> lines)> scripts)
    {
        var switches = new List<int?> { null };
        foreach (var line in ScriptRoads.Reached(lines))
            if (ScriptRoads.TestedSwitch(line) is int n && !switches.Contains(n) && switches.Count <= MostSwitches) switches.Add(n);
        int roads = 0;
        foreach (var flipped in switches)
        {
            var choices = new List<int>();
            while (roads++ < MostRoads)
            {
                var road = new Road(choices, flipped);
                var noted = trial.Next();
                bool ends = PlayRoad(context, scene, trial, written, road, scripts, out var stuck);
                noted.Noted = new Played(ends, stuck, road.Says());
                if (!ends) return;
                // A turned switch is played on its first road; the scene's own switches on every road: the last
                // choice that has another way takes it, the later ones start again.
                if (flipped != null) break;
                int k = road.Options.Count - 1;
                while (k >= 0 && road.Taken[k] + 1 >= road.Options[k]) k--;
                if (k < 0) break;
                choices = road.Taken.Take(k).Append(road.Taken[k] + 1).ToList();
            }
        }
    }

    /// <summary>One road: the choices to take in order (a window's button, a battle won or lost), those it met, and a switch turned for it.</summary>
    private sealed class Road(List<int> choices, int? flipped)
    {
        public readonly List<int> Taken = new(), Options = new();
        public readonly List<string> Said = new();
        public int Battles;
        public int? Flipped => flipped;

        public int Choose(int options, Func<int, string> say)
        {
            int k = Taken.Count;
            int pick = k < choices.Count ? Math.Min(choices[k], options - 1) : 0;
            Taken.Add(pick);
            Options.Add(options);
            Said.Add(say(pick));
            return pick;
        }

        public string Says()
        {
            var parts = new List<string>();
            if (flipped is int n) parts.Add($"story switch {Num.Text(n)} turned");
            parts.AddRange(Said);
            return parts.Count == 0 ? "its first road" : string.Join(", ", parts);
        }
    }

    // Plays one road; false when the point cannot be played at all (the scene does not load, the point is not live).
    // `stuck` names the script, its line and what the road waits for, when it does not end.
    private static bool PlayRoad(ContentRuleContext context, string scene, PlayWork work, EventLoader written, Road road,
        Dictionary<string, (string file, List<WrittenScriptLine> lines)> scripts, out (string path, int step, string why)? stuck)
    {
        stuck = null;
        var played = PlayedScene.Enter(context, scene, work, before: Conditioned(written) ? s => MakeLive(s, written) : null);
        if (played?.Events is not { } events || played.Ds is not { } ds || played.Played(written.Obj.Path)?.GetComponent<EventLoader>() is not { } point) return false;
        if (road.Flipped is int f && (uint)f < (uint)ds.switchList.Length) ds.switchList[f] = !ds.switchList[f];
        point.StartEventDirectly();
        if (!events.ScriptRuns) return false;
        var ui = Manager.Get<UIOperator>(played.World);
        var battle = Manager.Get<BattleSystem>(played.World);
        float battleFor = 0f;
        SceneObject? answered = null;
        int answer = 0;
        // The road goes on while its line, its windows or its battle change; it is stuck once nothing has for Stall.
        var was = (line: -1, from: (SceneObject?)null, windows: -1, top: (SceneObject?)null, battle: false);
        float still = 0f;
        int start = played.World.Time.FrameCount, last = start;
        while ((played.World.Time.FrameCount - start) * PlayedScene.Frame < Bound && still < Stall)
        {
            var now = (events.RunningPoint?.GetComponent<EventLoader>()?.eventStep ?? -1, events.RunningPoint, ui?.panelList.Count ?? 0, ui?.panelList.LastOrDefault(), battle?.battleStart ?? false);
            still = now != was ? 0f : still + (played.World.Time.FrameCount - last) * PlayedScene.Frame;
            was = now;
            last = played.World.Time.FrameCount;
            if (played.Asked.Count > 0) return true;
            if (!events.ScriptRuns && !events.Holds.Field && ui is not { panelList.Count: > 0 } && battle is not { battleStart: true })
            {
                played.StepFor(EndSettles);
                if (played.Asked.Count > 0) return true;
                var left = new List<string>();
                if (events.Holds.Count > 0) left.Add("holds " + events.Holds.Names());
                if (events.Holds.TimeScaleOwner != null) left.Add("keeps the game time scale");
                if (ui is { panelList.Count: > 0 }) left.Add("leaves a window open");
                if (left.Count > 0) stuck = (point.eventName, point.eventStep, "ends but " + string.Join(", ", left));
                return true;
            }
            if (battle is { battleStart: true })
            {
                battleFor += PlayedScene.Frame;
                if (battleFor >= BattleSettles)
                {
                    battleFor = 0f;
                    int step = events.RunningPoint?.GetComponent<EventLoader>()?.eventStep ?? 0;
                    // A lost battle takes the game's own road (the question to the title or the continue record), the
                    // same after any battle of the script: the first battle is lost once, the later ones are won.
                    bool win = road.Battles++ > 0 || road.Choose(2, k => $"the battle at line {step} {(k == 0 ? "won" : "lost")}") == 0;
                    Decide(battle, ds, win);
                }
                played.Step();
                continue;
            }
            battleFor = 0f;
            if (ui is { panelList.Count: > 0 } && ui.panelList[^1] is { IsRemoved: false } top && !ui.IsTalk(top) && Settled(ui) && Buttons(played, top) is { Count: > 0 } buttons)
            {
                // A window is answered once a road; a tap it did not take (a button that waits) is made again.
                if (top != answered)
                {
                    var asking = events.RunningPoint?.GetComponent<EventLoader>();
                    int step = asking?.eventStep ?? 0;
                    // A question the script asks is answered each way; any other window is left by its close.
                    int close = buttons.FindIndex(b => b.GetComponent<ButtonBasic>() is { } bb && ButtonBasic.IsCloseButton(b.Obj.Name, bb.functionName));
                    answer = Asks(asking, scripts) ? (buttons.Count == 1 ? 0 : road.Choose(buttons.Count, k => $"'{buttons[k].Obj.Name}' of '{top.Name}' at line {step}"))
                        : Math.Max(close, 0);
                    answered = top;
                }
                played.Tap(buttons[Math.Min(answer, buttons.Count - 1)].rectTransform.screenRect.center);
                played.StepFor(Retap);
                continue;
            }
            // The talk is tapped only when a touch would move it on: a talk that refuses every touch is the road's end.
            if (ui?.TouchedTalk != null && ui.TouchRefusal() == null && TalkPoint(played) is Vector2 talk)
            {
                played.Tap(talk);
                continue;
            }
            played.Step();
        }
        var running = events.RunningPoint?.GetComponent<EventLoader>() ?? point;
        var why = played.Touches?.At(new Vector2(played.World.Screen.width / 2f, played.World.Screen.height / 2f)) is { Taken: false } no ? no.Says : "";
        if (ui?.TouchedTalk is { } open && open.Find("button_skip")?.GetComponent<Button>() is { } skip && skip.IsInteractable())
            why += "; only the talk's skip button, which skips its lines, would move it on";
        stuck = (running.eventName, running.eventStep,
            $"{(still >= Stall ? $"stands still here for {Num.Text(Stall)} s of game time" : $"does not end within {Num.Text(Bound)} s of game time")}: it waits for a touch or a step that never comes{(why.Length > 0 ? $" (a touch: {why})" : "")}; the field stays held by {events.Holds.Names()}");
        return true;
    }

    // Whether the point has a condition of its own to meet at the entry (the scene is then entered a second time).
    private static bool Conditioned(EventLoader p) =>
        p.startSwitch != 0 || p.startSwitchsIfAllOn.Count > 0 || p.startSwitchsIfOneOn.Count > 0 || p.noStartSwitchNum != 0
        || p.destroySingleSwitchIfOn != 0 || p.destroySingleSwitchIfOff != 0 || p.destroySwitchsIfOneOn.Count > 0 || p.destroySwitchsIfOneOff.Count > 0
        || p.destroySwitchsIfAllOn.Count > 0 || p.destroySwitchsIfAllOff.Count > 0 || p.startItem.Length > 0 || p.nightEvent || p.onlyDay;

    // The point made live for the road: its start switches on, the switches that remove it or forbid its start off,
    // its start item in her inventory.
    private static void MakeLive(PlayedScene s, EventLoader p)
    {
        if (s.Ds is not { } ds) return;
        void Set(int n, bool on)
        {
            if (n > 0 && n < ds.switchList.Length) ds.switchList[n] = on;
        }
        Set(p.startSwitch, true);
        foreach (int n in p.startSwitchsIfAllOn) Set(n, true);
        if (p.startSwitchsIfOneOn.Count > 0) Set(p.startSwitchsIfOneOn[0], true);
        Set(p.noStartSwitchNum, false);
        Set(p.destroySingleSwitchIfOn, false);
        Set(p.destroySingleSwitchIfOff, true);
        foreach (int n in p.destroySwitchsIfOneOn) Set(n, false);
        foreach (int n in p.destroySwitchsIfOneOff) Set(n, true);
        if (p.destroySwitchsIfAllOn.Count > 0) Set(p.destroySwitchsIfAllOn[0], false);
        if (p.destroySwitchsIfAllOff.Count > 0) Set(p.destroySwitchsIfAllOff[0], true);
        if (p.startItem.Length > 0) ds.AddItem(p.startItem.Split('+')[0], 1);
        if (p.nightEvent) ds.nightMode = true;
        if (p.onlyDay) ds.nightMode = false;
    }

    // Whether the running line asks a question: it waits for an answer that a button's method gives.
    private static bool Asks(EventLoader? running, Dictionary<string, (string file, List<WrittenScriptLine> lines)> scripts) =>
        running != null && scripts.TryGetValue(running.eventName, out var s) && running.eventStep > 0 && running.eventStep < s.lines.Count
        && s.lines[running.eventStep] is { Row: { GoesOn: CommandGoesOn.Waits } row } && row.Fields.Any(f => f.Kind is FieldKind.Method or FieldKind.Jump);

    // No window opening or closing: a button answers a tap only then.
    private static bool Settled(UIOperator ui)
    {
        ui.ResetNowAnimatingPanelList();
        return ui.nowAnimatingPanel.Count == 0;
    }

    // The buttons a tap on the window can press now, in the order they are written.
    private static List<Button> Buttons(PlayedScene played, SceneObject window)
    {
        var all = new List<Button>();
        window.GetComponentsInChildren(all);
        return all.Where(b => !b.Obj.IsRemoving && b.IsInteractable() && played.Touches?.At(b.rectTransform.screenRect.center) is { Taker: TouchTaker.Button } a && a.Target == b.Obj).ToList();
    }

    // A point of the screen where a tap moves the talk on now, or null.
    private static Vector2? TalkPoint(PlayedScene played)
    {
        if (played.Touches is not { } gate) return null;
        float w = played.World.Screen.width, h = played.World.Screen.height;
        foreach (var (x, y) in new[] { (0.5f, 0.15f), (0.5f, 0.5f), (0.5f, 0.85f), (0.2f, 0.15f), (0.8f, 0.15f) })
        {
            var at = new Vector2(w * x, h * y);
            if (gate.At(at) is { Taker: TouchTaker.Talk or TouchTaker.Window }) return at;
        }
        return null;
    }

    // A battle decided as the fight would end it: every enemy down, or her HP at 0 at the end of a turn.
    private static void Decide(BattleSystem battle, DataSet ds, bool win)
    {
        if (win)
        {
            for (int i = 0; i < battle.agtList.Count; i++) battle.agtList[i] = BattleSystem.Dead;
            battle.SetTurnValue();
        }
        else
        {
            ds.hp = 0f;
            battle.EndTurn();
        }
    }
}
