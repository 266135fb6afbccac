using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Home;

/// <summary>
/// The play pass's taps in the house: in every house, at each of the check's screen shapes, a tap where each room
/// object is drawn (its collider's middle)
/// must reach that object and open its own window (the door's, the pot's...), or, for the middle of the room, walk
/// her to it. A room object no tap reaches (behind the house camera, out of its view, behind another object) or
/// whose tap opens another's window is told once, with the shapes it fails at.
/// </summary>
public sealed class RoomTapContentRule : ContentRule
{
    /// <summary>The game time the house may take to come to rest, at the entry and after a window closes.</summary>
    public const float RestSeconds = 20f;

    public override void Play(ContentRuleContext context)
    {
        var houses = new List<House>();
        foreach (var scene in context.Pack.BuildList.Distinct(StringComparer.Ordinal))
            if (context.SceneRoots(scene) is { } roots && ContentRuleContext.FirstNamed(roots, "homeEvent")?.GetComponent<HomeEvent>() != null)
                houses.Add(new House(scene));
        // Each house at each shape is tapped in a world of its own, several at once, and told in order; a house
        // too large to tap at every shape is tapped until its play budget is spent (told once, at the scene).
        var items = houses.SelectMany(h => ScreenLayout.ReferenceScreens.Select(shape => (house: h, shape))).ToList();
        int toldUpTo = 0;
        // A house's failed taps are told once its last shape is, before anything of the houses after it.
        void Upto(int house)
        {
            for (; toldUpTo < house; toldUpTo++) houses[toldUpTo].Tell(context);
        }
        PlayAhead.InTurn(context, items, i => i.house.Scene, (i, trial) => TapAt(context, i.house, i.shape.Width, i.shape.Height, trial),
            over: i => i.house.Over, turn: i => Upto(houses.IndexOf(i.house)));
        Upto(houses.Count);
    }

    // One house's taps, told in turn: the buttons of its windows judged, per room object (in the order met) where it
    // is written, the shapes a tap fails at and what it does there, and whether its taps ended.
    private sealed class House(string scene)
    {
        public string Scene { get; } = scene;
        public HashSet<SceneObject> Buttons { get; } = new();
        public Dictionary<string, (SceneObject at, List<string> shapes, string what)> Failed { get; } = new(StringComparer.Ordinal);
        public bool Over { get; set; }

        public void Tell(ContentRuleContext context)
        {
            foreach (var (name, (at, shapes, what)) in Failed)
                context.Error(at, $"room object \"{name}\": a tap where it is drawn {what} ("
                    + (shapes.Count == ScreenLayout.ReferenceScreens.Count ? "at every checked screen" : $"at {string.Join(", ", shapes)} of the checked screens") + ")");
        }
    }

    private static void TapAt(ContentRuleContext context, House house, int width, int height, PlayTrial trial)
    {
        var s = PlayedScene.Enter(context, house.Scene, trial, width, height, before: BookOpen);
        // A house whose entry runs a script (the story's) is the script's until it ends: the roads play it.
        if (s?.World.Find("homeEvent")?.GetComponent<HomeEvent>() is not { } home || s.Ds is null || Manager.Get<UIOperator>(s.World) is not { } ui
            || !s.StepUntil(() => AtRest(home, ui), RestSeconds) || s.Events is { ScriptRuns: true })
        {
            trial.Note(() => house.Over = true);
            return;
        }
        var room = new List<SceneObject>();
        s.World.FindWithTag("RoomObject", room);
        foreach (var o in room)
        {
            if (!o.ActiveInHierarchy || !HomeEvent.IsRoomObject(o.Name) || s.Written(o) is not { } written || context.Reported(written)) continue;
            if (Tap(s, home, ui, o) is not { } what)
            {
                // Its window opened: a tap on each of its buttons must reach a target that answers.
                if (ui.panelList.LastOrDefault(p => p is { IsRemoved: false }) is { } opened)
                    PlayedButtons.JudgeWindow(s, opened, house.Buttons, $"in the window '{opened.Name}' that room object \"{o.Name}\" opens");
                Rest(s, home, ui);
                continue;
            }
            var name = o.Name;
            s.Tell(() =>
            {
                if (!house.Failed.TryGetValue(name, out var f)) house.Failed[name] = f = (written, new List<string>(), what);
                f.shapes.Add($"{width}x{height}");
            });
            Rest(s, home, ui);
        }
    }

    // Back to the room at rest for the next tap: what the tap opened closes.
    private static void Rest(PlayedScene s, HomeEvent home, UIOperator ui)
    {
        for (int i = 0; i < 20 && !AtRest(home, ui); i++)
        {
            s.StepFor(0.5f);
            if (ui.panelList.LastOrDefault(p => p is { IsRemoved: false }) is { } window) ui.CloseWindow(window);
        }
    }

    // The magic book answers only once it is open: opened for the check, so its tap is judged too.
    private static void BookOpen(PlayedScene s)
    {
        if (s.Ds is { } ds && StorySwitches.MagicBookOpen < ds.switchList.Length) ds.switchList[StorySwitches.MagicBookOpen] = true;
    }

    private static bool AtRest(HomeEvent home, UIOperator ui) => home.AtRest && !ui.panelList.Exists(p => p is { IsRemoved: false });

    /// <summary>A tap where the room object is drawn, and what went wrong: null when its own window opened (or, for the room's middle, she walked to it).</summary>
    private static string? Tap(PlayedScene s, HomeEvent home, UIOperator ui, SceneObject o)
    {
        var gate = s.Touches;
        var camera = home.mainCamera;
        if (gate == null || camera == null) return "reaches nothing: the house has no camera";
        if (DrawnAt(s.World, camera, o) is not { } at) return "is nowhere: it lies behind the house camera or out of its view";
        // Her turn back to standing, a window's closing pause: a player taps again once the house takes taps.
        s.StepUntil(() => gate.At(at).Taker == TouchTaker.House, 3f);
        var answer = gate.At(at);
        if (answer.Taker != TouchTaker.House || answer.Target != o)
            return answer.Taker == TouchTaker.House && answer.Target is { } other ? $"reaches \"{other.Name}\", drawn in front of it" : "is taken by nothing: " + answer.Says;
        s.Tap(at);
        if (o.Name == "centerPoint")
            return home.registeredPanel == o.Name ? null : "does not walk her to it";
        if (!s.StepUntil(() => ui.panelList.Exists(p => p is { IsRemoved: false }), 10f)) return "opens no window";
        var opened = ui.panelList.Last(p => p is { IsRemoved: false });
        return opened.Name == o.Name ? null : $"opens \"{opened.Name}\", not its own window";
    }

    // Where it is drawn: its collider's middle on the screen, where a player taps it; null when that is off the screen or behind the camera.
    private static Vector2? DrawnAt(World world, Camera camera, SceneObject o)
    {
        if (o.GetComponent<Collider>() is not { } c) return null;
        var m = camera.WorldToScreenPoint(o.TransformPoint(c.center));
        return m.Z < camera.nearClipPlane || m.X < 0 || m.Y < 0 || m.X > world.Screen.width || m.Y > world.Screen.height ? null : new Vector2(MathF.Round(m.X), MathF.Round(m.Y));
    }
}
