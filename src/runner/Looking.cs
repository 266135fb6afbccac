using System.Globalization;
using System.Numerics;
using Vezi.Game;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Runner;

/// <summary>What the player sees now, as lines: the scene, the windows and their texts, the buttons a touch would press, the objects a tap would reach, HP/MP and the clock.</summary>
internal static class Looking
{
    public static IEnumerable<string> Describe(World world)
    {
        yield return "scene " + world.Scenes.CurrentName;
        var ds = Manager.Get<DataSet>(world);
        if (ds != null)
        {
            yield return "HP " + Num.Text(ds.hp) + " / " + Num.Text(ds.maxHp) + ", MP " + Num.Text(ds.mp) + " / " + Num.Text(ds.maxMp)
                + ", clock " + Num.Text(MathF.Min(ds.worldTime, DataSet.NightTime)) + (ds.nightMode ? " (night)" : " (day)");
            if (ds.GetComponent<EventOperator>() is { eventOperating: true } eo) yield return "field held by: " + eo.Holds.Names();
        }
        var hud = ds?.GetComponent<UIOperator>()?.playUI;
        if (hud != null && !hud.Obj.IsRemoved)
        {
            string Said(string path) => hud.Obj.Find(path)?.GetComponent<Text>()?.text ?? "";
            if (hud.bottomBarCanvasGroup is { blocksRaycasts: true })
                yield return "bottom bar: HP " + Said("BottomCenter/panel/hpText") + ", MP " + Said("BottomCenter/panel/mpText");
            if (hud.openedCenter)
                yield return "center menu: \"" + Said("Center/numText") + "\" \"" + Said("Center/titleText") + "\" \"" + Said("Center/mapNameText")
                    + "\", gold " + Said("Center/goldText");
            if (hud.mapOn) yield return "overhead map shown";
        }
        var canvas = world.Find("Canvas");
        if (canvas != null)
        {
            foreach (var window in canvas.Children)
            {
                if (!window.ActiveInHierarchy || window.IsRemoving || window.Name is "BackgroundUI" or "playUI") continue;
                var said = string.Join(", ", WindowWords(world, window, marked: true));
                yield return "window " + window.Name + (UIOperator.IsLeaving(window) ? " (leaving)" : "") + (said.Length > 0 ? ": " + said : "");
            }
        }
        foreach (var line in Buttons(world)) yield return line;
        foreach (var line in Tappable(world)) yield return line;
    }

    /// <summary>
    /// The texts a window shows, each quoted, its lines joined by " / ": what look and the transcript read of it;
    /// <paramref name="marked"/> (look) says of each that runs past the screen's edges.
    /// </summary>
    internal static List<string> WindowWords(World world, SceneObject window, bool marked = false)
    {
        var texts = new List<Text>();
        window.GetComponentsInChildren(texts);
        return texts.Where(t => t.IsActiveAndEnabled && t.text.Trim().Length > 0 && world.Ui.Shows(t.Obj))
            .Select(t => "\"" + t.shownText.Trim().Replace("\n", " / ", StringComparison.Ordinal) + "\"" + (marked ? Off(world, t.Obj) : "")).ToList();
    }

    /// <summary>What the transcript says of a window that shows nothing to read.</summary>
    internal const string Nothing = "a window with nothing to read";

    /// <summary>A window with no text, by what its buttons do ("buttons to attack, cast the set spell, ..."), else <see cref="Nothing"/>.</summary>
    internal static string WordlessWindow(World world, SceneObject window)
    {
        var buttons = new List<Button>();
        window.GetComponentsInChildren(buttons);
        var does = buttons.Where(b => b.IsActiveAndEnabled).Select(b => Meaning(world, b)).OfType<string>().Distinct().ToList();
        return does.Count > 0 ? "buttons (" + string.Join("; ", does) + ")" : Nothing;
    }

    /// <summary>
    /// What a button's message does, in the player's terms ("opens the center menu"), as the method that answers it
    /// declares; null where it declares none (look then names the message itself).
    /// </summary>
    internal static string? Meaning(World world, Button b) =>
        b.GetComponent<ButtonBasic>() is { } basic ? ButtonWords.Of(basic, arg => ItemName(world, arg) ?? MagicName(world, arg)) : null;

    /// <summary>
    /// Every button a touch on its centre would reach now, with its path for "press" and its screen point for "tap";
    /// one that would not answer yet is marked with why. Then the text fields, by path, for "type".
    /// </summary>
    private static IEnumerable<string> Buttons(World world)
    {
        var ui = Manager.Get<UIOperator>(world);
        bool animating = ui != null && ui.nowAnimatingPanel.Exists(static o => o != null && !o.IsRemoved);
        foreach (var (b, centre) in Reached<Button>(world))
        {
            string? not = !b.IsInteractable() ? (InLeavingWindow(b.Obj) ? "its window is leaving" : "greyed or locked") : !HadFirstFrame(b.Obj) ? "its window has just opened"
                : TapElsewhere(world, b, centre) is { } taken ? "a tap there reaches " + taken
                : animating && b.GetComponent<ButtonBasic>() != null ? "a window is still opening or closing" : null;
            // One that does not answer is told apart at the line's start, so "button" lines are the ones a touch presses.
            yield return (not == null ? "" : "not answering yet (" + not + "): ") + "button " + Ui.PathOf(b.Obj) + " at " + Point(centre) + Off(world, b.Obj) + What(world, b);
        }
        foreach (var (f, centre) in Reached<InputField>(world))
            yield return "text field " + Ui.PathOf(f.Obj) + " at " + Point(centre) + Off(world, f.Obj) + ": \"" + f.text + "\"" + (f.IsInteractable() ? "" : " (greyed)");
    }

    // An element listed that runs past the screen's edges says so: the player sees and touches only part of it.
    private static string Off(World world, SceneObject o) => world.Ui.PartlyOff(o) ? " (partly off the screen)" : "";

    // The button lies in a window of the canvas that is leaving the screen.
    private static bool InLeavingWindow(SceneObject o)
    {
        for (var up = o; up?.Parent != null; up = up.Parent)
            if (up.Parent.Name == "Canvas" && UIOperator.IsLeaving(up)) return true;
        return false;
    }

    /// <summary>What a button shows (its labels, else its picture) and does (the message it sends, and the item it names).</summary>
    private static string What(World world, Button b)
    {
        var parts = new List<string>();
        var labels = Labels(b);
        if (labels.Count > 0) parts.Add("shows \"" + string.Join(" ", labels) + "\"");
        else if (b.GetComponent<Image>()?.sprite is { } picture) parts.Add("picture " + picture.name);
        // A button nothing aimed once its window is set up (one its window looks up by a name it no longer has)
        // does nothing at a click, whatever its message would do.
        if (b.GetComponent<ButtonBasic>() is { functionName.Length: > 0, closing: false, targetObj: null or { IsRemoved: true } or { IsRemoving: true } } dead && HadFirstFrame(b.Obj))
            parts.Add("sends " + dead.functionName + " to no target: the click does nothing");
        // A button with no label reads by what it does; a label already says it, and the message stays for the author.
        else if (labels.Count == 0 && Meaning(world, b) is { } meaning) parts.Add(meaning);
        else if (b.GetComponent<ButtonBasic>() is { functionName.Length: > 0 } basic)
        {
            string arg = !basic.multiValues ? "" : basic.stringMessage.Length > 0 ? " " + basic.stringMessage : " " + Num.Text(basic.intMessage);
            parts.Add("does " + basic.functionName + arg + (basic.multiValues && ItemName(world, basic.stringMessage) is { } item ? " (" + item + ")" : ""));
        }
        return parts.Count == 0 ? "" : ": " + string.Join("; ", parts);
    }

    /// <summary>A button as the player knows it: by its label, else by what it does.</summary>
    internal static string Called(World world, Button b)
    {
        var labels = Labels(b);
        if (labels.Count > 0) return "the button \"" + string.Join(" ", labels) + "\"";
        return Meaning(world, b) is { } does ? "the button that " + does : "a button";
    }

    /// <summary>
    /// The texts a button shows, in reading order: a label of two texts reads as one, in the order the eye reads
    /// them ("Continue Journey").
    /// </summary>
    private static List<string> Labels(Button b)
    {
        var texts = new List<Text>();
        b.Obj.GetComponentsInChildren(texts);
        return InReadingOrder(texts.Where(t => t.IsActiveAndEnabled && t.text.Trim().Length > 0)).Select(t => t.shownText.Trim().Replace("\n", " / ", StringComparison.Ordinal)).ToList();
    }

    /// <summary>Texts as they are read: line by line from the top, each line from the left (a text beside another's middle is on its line).</summary>
    internal static List<Text> InReadingOrder(IEnumerable<Text> texts)
    {
        var ordered = new List<Text>();
        foreach (var t in texts)
        {
            var r = t.rectTransform.screenRect;
            int at = ordered.FindIndex(o =>
            {
                var q = o.rectTransform.screenRect;
                bool sameLine = MathF.Abs(r.center.Y - q.center.Y) < MathF.Min(r.height, q.height) / 2f;
                return sameLine ? r.xMin < q.xMin : r.center.Y > q.center.Y;
            });
            ordered.Insert(at < 0 ? ordered.Count : at, t);
        }
        return ordered;
    }

    // The name the player reads for an item entry ("tent+1"), or null when it names no item.
    private static string? ItemName(World world, string entry)
    {
        if (entry.Length == 0 || Manager.Get<DataSet>(world) is not { } ds) return null;
        int plus = entry.IndexOf('+');
        var id = plus < 0 ? entry : entry[..plus];
        int k = ds.itemInfo.FindIndex(i => i.id == id);
        return k >= 0 && k < ds.itemNameInfo.Count && ds.itemNameInfo[k].name.Length > 0 ? ds.itemNameInfo[k].name : null;
    }

    // The name the player reads for a magic entry ("m#innc4f+1"), or null when it names no magic.
    private static string? MagicName(World world, string entry)
    {
        if (entry.Length == 0 || Manager.Get<DataSet>(world) is not { } ds) return null;
        int plus = entry.IndexOf('+');
        var id = plus < 0 ? entry : entry[..plus];
        var row = ds.magicNameStats.FindLast(m => m.id == id);
        return row is { name.Length: > 0 } ? row.name : null;
    }

    /// <summary>The buttons a touch on their centre would press now: their paths and screen points.</summary>
    public static List<(string path, Vector2 point)> ButtonTargets(World world)
    {
        var targets = new List<(string, Vector2)>();
        foreach (var (b, centre) in Reached<Button>(world))
            if (b.IsInteractable() && HadFirstFrame(b.Obj) && TapElsewhere(world, b, centre) == null) targets.Add((Ui.PathOf(b.Obj), centre));
        return targets;
    }

    /// <summary>
    /// The elements of a kind that a touch on their centre reaches: shown (active, not faded out), on the screen,
    /// inside the visible part of their list and not covered, greyed or not.
    /// </summary>
    private static List<(T element, Vector2 centre)> Reached<T>(World world) where T : Selectable
    {
        var found = new List<T>();
        var reached = new List<(T, Vector2)>();
        foreach (var root in world.Roots)
        {
            if (!root.ActiveInHierarchy || root.IsRemoving) continue;
            found.Clear();
            root.GetComponentsInChildren(found);
            foreach (var e in found)
            {
                if (!e.IsActiveAndEnabled || Ui.FadedOut(e.Obj)) continue;
                var centre = e.rectTransform.screenRect.center;
                if (world.Ui.OnScreen(centre) && OwnerAt(world, centre) == e) reached.Add((e, centre));
            }
        }
        return reached;
    }

    // The selectable that a touch at the point lands on, greyed or not.
    private static Selectable? OwnerAt(World world, Vector2 point)
    {
        for (var o = world.Ui.Raycast(point); o != null; o = o.Parent)
        {
            var s = o.GetComponent<Selectable>();
            if (s != null && s.Enabled) return s;
        }
        return null;
    }

    /// <summary>
    /// A touch on the button's centre would press it now: it is interactable, on a canvas, not covered there, and
    /// its window has had its first frame (a window made during a frame sees touches only from the next one on,
    /// once its own set-up has run).
    /// </summary>
    public static bool TouchCouldPress(World world, Button b, out Vector2 centre)
    {
        centre = b.rectTransform.screenRect.center;
        return b.IsInteractable() && world.Ui.HitTest(centre) == b.Obj && HadFirstFrame(b.Obj) && TapElsewhere(world, b, centre) == null;
    }

    /// <summary>
    /// What the game's touch gate gives a tap at the button's point to when that is not the button (a message
    /// pop-up's box drawn over it), or null when the tap is the button's.
    /// </summary>
    private static string? TapElsewhere(World world, Button b, Vector2 centre) =>
        Gate(world)?.At(centre) is { } answer && (answer.Taker != TouchTaker.Button || answer.Target != b.Obj) ? answer.Says : null;

    /// <summary>Why a touch could not press the button now, in the player's terms.</summary>
    public static string WhyNotPressed(World world, Button b)
    {
        if (!b.IsActiveAndEnabled) return "it is not shown";
        if (!b.IsInteractable()) return "it is greyed or locked";
        var centre = b.rectTransform.screenRect.center;
        if (!world.Ui.OnScreen(centre) || world.Ui.ClippedAt(b.Obj, centre)) return "it lies outside the screen or its list's visible part";
        if (world.Ui.HitTest(centre) != b.Obj) return "something covers it (a window or a fade), or it is on no canvas";
        if (TapElsewhere(world, b, centre) is { } taken) return "a tap there reaches " + taken;
        return "its window is still opening (it has not had its first frame)";
    }

    internal static bool HadFirstFrame(SceneObject o)
    {
        var parts = new List<Component>();
        for (var at = o; at != null; at = at.Parent)
        {
            parts.Clear();
            at.GetComponents(parts);
            foreach (var c in parts)
                if (c.Enabled && !c.HasStarted) return false;
        }
        return true;
    }

    /// <summary>
    /// What the game's touch gate says a tap takes: at the screen centre, and at each scene object's point, listed
    /// only where the gate takes the tap for that object (an enemy in a target choice, a room object that answers,
    /// a point of the field where she walks). Where it takes none, one line says why.
    /// </summary>
    private static IEnumerable<string> Tappable(World world)
    {
        if (Gate(world) is not { } gate) yield break;
        var centre = new Vector2(world.Screen.width / 2f, world.Screen.height / 2f);
        var atCentre = gate.At(centre);
        var targets = TapTargetsWithLayer(world);
        if (atCentre.Taker == TouchTaker.Field && atCentre.Target == null)
            yield return "a tap at the screen centre " + Point(centre) + " reaches " + atCentre.Hit.obj.Name + " at ("
                + Num.Text(MathF.Round(atCentre.Hit.point.X, 2)) + ", " + Num.Text(MathF.Round(atCentre.Hit.point.Z, 2)) + ")";
        foreach (var (name, layer, point, _) in targets)
            yield return "object " + name + " (layer " + layer.ToString(CultureInfo.InvariantCulture) + ") at " + Point(point);
        // Under the UI's buttons, the gate's reason why the world under them takes nothing.
        var under = gate.Under(centre);
        if (under.Taker is TouchTaker.Button or TouchTaker.Talk or TouchTaker.Window) yield return "a tap anywhere else reaches " + under.Says;
        else if (targets.Count == 0 && !under.Taken && Taker(world) is { } what) yield return "the " + what + " takes no tap now: " + under.Says;
    }

    private static TouchGate? Gate(World world) => Manager.Get<Vezi.Game.Events.EventOperator>(world)?.Touches;

    // What would take a tap here, in the player's words: a battle's target choice, the house or the field.
    private static string? Taker(World world)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds?.GetComponent<Vezi.Game.Battle.BattleSystem>() is { battleStart: true } bs && (bs.magicTargetting || bs.playerReadyToAttackDash)) return "target choice";
        if (world.Find("homeEvent") != null) return "house";
        return ds?.GetComponent<UIOperator>()?.playUI is { } hud && !hud.Obj.IsRemoved ? "field" : null;
    }

    /// <summary>The scene objects a tap at their screen point would reach first and the gate takes: their names and screen points.</summary>
    public static List<(string name, Vector2 point)> TapTargets(World world) =>
        TapTargetsWithLayer(world).Select(t => (t.name, t.point)).ToList();

    // The objects the gate takes a tap for at their point: one it names as the tap's object, or, for the field's
    // walk, the point of ground behind it.
    private static List<(string name, int layer, Vector2 point, TouchAnswer answer)> TapTargetsWithLayer(World world)
    {
        var targets = new List<(string, int, Vector2, TouchAnswer)>();
        var gate = Gate(world);
        var camera = Camera.FindMain(world);
        if (camera == null || gate == null) return targets;
        var colliders = new List<Collider>();
        // Copies stacked on one spot share a screen point: its ray is cast once, not once per copy.
        var firstHits = new Dictionary<Vector2, SceneObject?>();
        foreach (var root in world.Roots)
        {
            if (!root.ActiveInHierarchy || root.IsRemoving || root.Name == "playerObj") continue;
            colliders.Clear();
            root.GetComponentsInChildren(colliders);
            foreach (var c in colliders)
            {
                if (!c.IsActiveAndEnabled) continue;
                var o = c.Obj;
                // A tap-object taps where the object stands.
                if (Reaches(world, camera, o.Position, o, firstHits: firstHits) is not { } p) continue;
                var answer = gate.At(p);
                if (answer.Taken && answer.Taker != TouchTaker.Button && (answer.Target == null ? answer.Taker == TouchTaker.Field : Within(answer.Target, o)))
                    targets.Add((o.Name, o.Layer, p, answer));
                break;
            }
        }
        return targets;
    }

    // The gate's object is this one, or lies inside it, or this one inside it.
    private static bool Within(SceneObject a, SceneObject b)
    {
        for (var up = a; up != null; up = up.Parent) if (up == b) return true;
        for (var up = b; up != null; up = up.Parent) if (up == a) return true;
        return false;
    }

    /// <summary>
    /// The screen point, in whole pixels, where a tap reaches <paramref name="target"/> (or a child of it) first: at
    /// the centre of one of its colliders, or where it stands; null when no tap does.
    /// </summary>
    public static Vector2? PointOn(World world, SceneObject target)
    {
        var camera = Camera.FindMain(world);
        if (camera == null) return null;
        var colliders = new List<Collider>();
        target.GetComponentsInChildren(colliders);
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled && Reaches(world, camera, c.Obj.TransformPoint(c.center), target, whole: true) is { } p) return p;
        return Reaches(world, camera, target.Position, target, whole: true);
    }

    // The screen point of a world point when a ray through it hits the object (or, for a whole one, a child of it) first.
    private static Vector2? Reaches(World world, Camera camera, Vector3 at, SceneObject o, bool whole = false, Dictionary<Vector2, SceneObject?>? firstHits = null)
    {
        var p = camera.WorldToScreenPoint(at);
        if (p.Z < camera.nearClipPlane || p.X < 0 || p.Y < 0 || p.X > world.Screen.width || p.Y > world.Screen.height) return null;
        var s = whole ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : new Vector2(p.X, p.Y);
        if (firstHits == null || !firstHits.TryGetValue(s, out var first))
        {
            first = FirstHit(world, camera.ScreenPointToRay(s));
            firstHits?.Add(s, first);
        }
        if (first == null) return null;
        if (first == o) return s;
        if (!whole) return null;
        for (var up = first.Parent; up != null; up = up.Parent)
            if (up == o) return s;
        return null;
    }

    // The object a tap's ray meets first; her own body is no object of the scene's: what lies behind it (the circle
    // she stands on) is reached through it.
    private static SceneObject? FirstHit(World world, Ray ray)
    {
        if (!world.Physics.Raycast(ray, 100f, Physics.AllLayers, out var hit)) return null;
        if (world.Find("playerObj") is { } she && hit.obj.Root == she && !world.Physics.Raycast(ray, 100f, Physics.AllLayers, she, out hit)) return null;
        return hit.obj;
    }

    private static string Point(Vector2 p) =>
        MathF.Round(p.X).ToString(CultureInfo.InvariantCulture) + " " + MathF.Round(p.Y).ToString(CultureInfo.InvariantCulture);
}
