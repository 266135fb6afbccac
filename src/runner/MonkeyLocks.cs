using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Runner;

internal sealed partial class Monkey
{
    /// <summary>How long the current hold has lasted, by game time and by frames, whichever is longer.</summary>
    private sealed class HoldClock
    {
        private string? _reason;
        private float _since, _sinceUnscaled;

        /// <summary>Notes the hold now; true when it began with this call.</summary>
        public bool Track(World w, string? reason)
        {
            if (reason != null && reason == _reason) return false;
            _reason = reason;
            _since = w.Time.time;
            _sinceUnscaled = w.Time.unscaledTime;
            return reason != null;
        }

        public float Held(World w) => MathF.Max(w.Time.time - _since, w.Time.unscaledTime - _sinceUnscaled);
    }

    /// <summary>
    /// Tries every way out of a held lock, one at a time, until one frees it or the time is up: the back key, each
    /// button a touch would press (the closing ones first), a tap at the screen centre, each object a tap would
    /// reach, in a battle's target choice a touch on each enemy (on the part of it a touch reaches), in a battle the
    /// attack and then a touch on each enemy, then a wait. A battle that still moves (its
    /// turns go on) is no lock. Null when freed.
    /// </summary>
    private static Finding? Escape(Sitting run, List<PlayerAction> done)
    {
        var w = run.World;
        var reason = Locked(w);
        if (reason == null) return null;
        string scene = w.Scenes.CurrentName;
        var clock = new HoldClock();
        clock.Track(w, reason);
        int battleLines = run.BattleLines;
        var triedOn = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        while (clock.Held(w) < EscapeSeconds && !run.Ended)
        {
            var ways = Ways(w);
            // What was tried counts for the screen it was tried on; back on a screen, the next way is tried.
            // Windows of one name stacked show the same buttons: their count tells the screens apart.
            string screen = string.Join("|", Pressable(w)) + "#" + (Manager.Object(w)?.GetComponent<UIOperator>()?.panelList.Count ?? 0);
            if (!triedOn.TryGetValue(screen, out var tried)) triedOn[screen] = tried = new HashSet<string>(StringComparer.Ordinal);
            var next = ways.FirstOrDefault(way => !tried.Contains(way.Key));
            if (next == null)
            {
                tried.Clear();
                next = new Way("wait", static (r, d) => r.Do(new PlayerAction.Wait(10f), d));
            }
            else tried.Add(next.Key);
            next.Take(run, done);
            if (run.Thrown is string thrown) return new Finding(ExceptionKind(thrown), thrown);
            var now = Locked(w);
            if (LeftByQuitting(reason, w)) break;
            if (now == null || w.Scenes.CurrentName != scene || run.Ended) return null;
            if (now == "battle" && run.BattleLines != battleLines) return null;
        }
        return run.Ended ? null : new Finding(reason + " in " + scene, $"{reason} held in {scene} at {Num(w.Time.time)} s of play; no input freed it in {Num(EscapeSeconds)} s");
    }

    /// <summary>A way out: a name to tell it by on a screen, and what it does (each input followed by a second's wait).</summary>
    private sealed record Way(string Key, Action<Sitting, List<PlayerAction>> Take)
    {
        public static Way Of(PlayerAction a) => new(Format(a), (r, d) =>
        {
            r.Do(a, d);
            r.Do(new PlayerAction.Wait(1f), d);
        });
    }

    private static List<Way> Ways(World w)
    {
        // The ways that close come first: the back key, then each close, "no" or "ok" button, then the rest.
        var ways = new List<Way> { Way.Of(new PlayerAction.Back()) };
        var buttons = Pressable(w);
        ways.AddRange(buttons.Where(b => Closes(w, b)).Select(b => Way.Of(new PlayerAction.Press(b))));
        ways.Add(Way.Of(new PlayerAction.Tap(w.Screen.width / 2f, w.Screen.height / 2f)));
        ways.AddRange(buttons.Where(b => !Closes(w, b)).Select(b => Way.Of(new PlayerAction.Press(b))));
        foreach (var (name, _) in Looking.TapTargets(w)) ways.Add(Way.Of(new PlayerAction.TapObject(name)));
        // A target choice already asked for (the guided battle's road is the spell, its slot, then the marked enemy):
        // a touch on each enemy.
        if (Battle(w) is { } asking && AsksTarget(asking))
            for (int i = 0; i < asking.enemyObj.Count; i++)
            {
                int which = i;
                ways.Add(new Way($"enemy {which}", (r, d) =>
                {
                    if (EnemyPoint(r.World, which) is { } p) r.Do(new PlayerAction.Tap(p.X, p.Y), d);
                    r.Do(new PlayerAction.Wait(1f), d);
                }));
            }
        // A battle the player could win: the attack, then a touch on each enemy where it stands when the attack is asked for.
        if (Battle(w) is { } bs && buttons.FirstOrDefault(b => b.EndsWith("/button_attack", StringComparison.Ordinal)) is { } attack)
            for (int i = 0; i < bs.enemyObj.Count; i++)
            {
                int which = i;
                ways.Add(new Way($"attack, enemy {which}", (r, d) =>
                {
                    r.Do(new PlayerAction.Press(attack), d);
                    r.Do(new PlayerAction.Wait(1f), d);
                    if (EnemyPoint(r.World, which) is { } p) r.Do(new PlayerAction.Tap(p.X, p.Y), d);
                    r.Do(new PlayerAction.Wait(1f), d);
                }));
            }
        return ways;
    }

    private static BattleSystem? Battle(World w) => Manager.Object(w)?.GetComponent<BattleSystem>() is { battleStart: true } bs ? bs : null;

    /// <summary>The screen point (whole pixels) where a touch reaches the battle's enemy <paramref name="index"/>, or null when none does.</summary>
    private static Vector2? EnemyPoint(World w, int index)
    {
        if (Battle(w) is not { } bs || index >= bs.enemyObj.Count) return null;
        var enemy = bs.enemyObj[index];
        if (enemy == null || enemy.IsRemoved || enemy.IsRemoving || !enemy.ActiveInHierarchy) return null;
        var at = Looking.PointOn(w, enemy);
        if (!AsksTarget(bs) || Manager.Get<EventOperator>(w)?.Touches is not { } gate || Camera.FindMain(w) is not { } camera) return at;
        if (at is { } p && TakesAs(gate, p, enemy)) return p;
        // Something nearer covers its centre (her own body, another enemy): a player touches the part she sees,
        // the nearest to where it stands.
        // Looked for within the screen box of two metres about where it stands.
        var centre = camera.WorldToScreenPoint(enemy.Position);
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            var c = camera.WorldToScreenPoint(enemy.Position + new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? 0f : 2f, (corner & 4) == 0 ? -1f : 1f));
            if (c.Z < camera.nearClipPlane) continue;
            (left, right, bottom, top) = (MathF.Min(left, c.X), MathF.Max(right, c.X), MathF.Min(bottom, c.Y), MathF.Max(top, c.Y));
        }
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        const int step = 4;
        int x0 = Math.Max(0, (int)left), x1 = Math.Min(w.Screen.width - 1, (int)right), y0 = Math.Max(0, (int)bottom), y1 = Math.Min(w.Screen.height - 1, (int)top);
        for (int y = y0; y <= y1; y += step)
            for (int x = x0; x <= x1; x += step)
            {
                var q = new Vector2(x, y);
                float d = Vector2.DistanceSquared(q, new Vector2(centre.X, centre.Y));
                if (d < bestDistance && TakesAs(gate, q, enemy)) (best, bestDistance) = (q, d);
            }
        return best;
    }

    private static bool AsksTarget(BattleSystem bs) => bs.magicTargetting || bs.playerReadyToAttackDash;

    // Whether the game's touch gate takes a touch at the point as a choice of this enemy (or a part of it).
    private static bool TakesAs(TouchGate gate, Vector2 point, SceneObject enemy)
    {
        var answer = gate.At(point);
        if (answer.Taker != TouchTaker.Target || answer.Target is not { } target) return false;
        for (var up = target; up != null; up = up.Parent) if (up == enemy) return true;
        return false;
    }

    private static string? Held(World w) => Locked(w) is { } reason ? reason + " in " + w.Scenes.CurrentName : null;

    /// <summary>What holds play now, or null: a battle, a field lock, an open window, the move lock, home magic, or her absence.</summary>
    public static string? Locked(World w)
    {
        if (w.Scenes.PendingLoad != null) return null;
        var manager = Manager.Object(w);
        var ds = manager?.GetComponent<DataSet>();
        if (ds == null) return null;
        var ui = manager!.GetComponent<UIOperator>();
        var eo = manager.GetComponent<EventOperator>();
        if (manager.GetComponent<BattleSystem>() is { battleStart: true }) return "battle";
        // The HUD's buttons, the windows and the short holds they open still answer in these two, but the game cannot
        // go on from the screen: they come before the holds and windows that come and go over them. A running
        // script's camera is its own (a point the last script left behind, removed or reset, runs none).
        if (eo is not { eventOperating: true, nowEventPoint.IsRemoved: false })
        {
            var fieldHud = ui?.playUI;
            if (fieldHud != null && !fieldHud.Obj.IsRemoved && !fieldHud.joystickMode && w.Find("playerObj") != null && !GroundInReach(w)) return GroundOutOfReach;
            if (RoomOutOfReach(w)) return RoomOutOfReachKind;
        }
        if (eo is { eventOperating: true }) return "eventOperating (field held by: " + eo.Holds.Names() + ")";
        if (ui != null)
        {
            if (ui.nowAnimatingPanel.Count > 0) return "window animation lock";
            if (ui.closing) return "window close lock";
            if (ui.panelList.Count > 0) return "window open";
        }
        var hud = ui?.playUI;
        if (hud != null && !hud.Obj.IsRemoved)
        {
            if (hud.movingChecking) return eo is { Holds.Moves: true } ? "move lock (held by: " + eo.Holds.Names(HoldKind.Moves) + ")" : "move lock";
            if (hud.homing) return "homing";
        }
        bool field = (hud != null && !hud.Obj.IsRemoved) || w.Find("homeUI") != null;
        if (field && w.Find("playerObj") == null) return "heroine missing";
        return null;
    }

    /// <summary>A field where no tap on the screen reaches ground: she cannot be walked.</summary>
    public const string GroundOutOfReach = "ground out of reach";
    /// <summary>A house at rest with a room object off the screen: the door, the bed or the warp circle out of a tap's reach.</summary>
    public const string RoomOutOfReachKind = "room out of reach";

    // A grid of taps over the screen, each as the field's tap ray: one that reaches ground is enough.
    private static bool GroundInReach(World w)
    {
        var camera = Camera.FindMain(w);
        if (camera == null) return true;
        int layers = (1 << PhysicsLayers.Ground) | (1 << PhysicsLayers.OtherGround) | (1 << PhysicsLayers.Blocking);
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 6; col++)
            {
                var at = new Vector2(w.Screen.width * (col + 0.5f) / 6f, w.Screen.height * (row + 0.5f) / 4f);
                if (w.Physics.Raycast(camera.ScreenPointToRay(at), PlayControl.TouchRayLength, layers, out var hit)
                    && hit.obj.Layer is PhysicsLayers.Ground or PhysicsLayers.OtherGround) return true;
            }
        return false;
    }

    // A room object off the screen: she cannot be sent to it. (One she stands in front of is not: a tap on another
    // object walks her away.)
    private static bool RoomOutOfReach(World w)
    {
        if (w.Find("homeEvent")?.GetComponent<HomeEvent>() is not { AtRest: true } || Camera.FindMain(w) is not { } camera) return false;
        var room = new List<SceneObject>();
        w.FindWithTag("RoomObject", room);
        foreach (var o in room)
        {
            if (!o.ActiveInHierarchy || o.IsRemoving) continue;
            var p = camera.WorldToScreenPoint(o.Position);
            if (p.Z < camera.nearClipPlane || p.X < 0f || p.Y < 0f || p.X > w.Screen.width || p.Y > w.Screen.height) return true;
        }
        return false;
    }

    // A lock of these kinds is not left by giving the game up: the title is no way on.
    private static bool LeftByQuitting(string reason, World w) =>
        reason is GroundOutOfReach or RoomOutOfReachKind && w.Scenes.CurrentName is "Title" or "StartScene";

    /// <summary>Whether the button at <paramref name="path"/> closes something (a close, "no" or "ok" button): the ways out try those first.</summary>
    private static bool Closes(World w, string path)
    {
        var o = w.Ui.FindPath(path);
        if (o == null) return false;
        var basic = o.GetComponent<ButtonBasic>();
        return ButtonBasic.IsCloseButton(o.Name, basic?.functionName ?? "")
            || o.Name.Contains("close", StringComparison.OrdinalIgnoreCase) || o.Name is "button_no" or "button_ok";
    }
}
