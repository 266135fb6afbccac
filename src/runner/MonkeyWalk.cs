using System.Numerics;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Runner;

internal sealed partial class Monkey
{
    /// <summary>One seeded run of <paramref name="count"/> random actions from <paramref name="entry"/> (null: the boot scene).</summary>
    public RunResult Play(string? entry, int seed, int count)
    {
        using var run = Sit(entry, seed);
        var random = new Random(seed);
        var player = new Chooser(run, random, _mode, _options.Fps);
        var clock = new HoldClock();
        int lockBegan = 0;
        while (player.Done.Count < count && !run.Ended)
        {
            player.Step();
            if (run.Seen is { } seen) return Result(seen, player.Done);
            var reason = Locked(run.World);
            if (clock.Track(run.World, reason)) lockBegan = player.Done.Count;
            if (reason == null || clock.Held(run.World) < LockSeconds) continue;
            // A hold met while the monkey itself refuses every scene is judged with the build whole again: no
            // build lacks every scene, and a hold that only such a build keeps is no lock.
            if (player.LiftRefusingAll())
            {
                clock.Track(run.World, null);
                continue;
            }
            var replay = player.Done.ToList();
            var escape = Escape(run, player.Done);
            if (escape != null) return new RunResult(player.Done, escape, run.World.Time.time, run.DeadButtons, replay) { Covered = player.Covered, HoldBegan = lockBegan };
            clock.Track(run.World, null);
        }
        // A run that ends before its budget (the game quit itself) says so, so "no finding" is not read as a full run.
        if (player.Done.Count < count) return Result(null, player.Done) with { Stopped = $"stopped after {player.Done.Count} of {count} actions: {run.WhyEnded}" };
        return Result(null, player.Done);

        RunResult Result(Finding? f, List<PlayerAction> done) => new(done, f, run.World.Time.time, run.DeadButtons, done.ToList()) { Covered = player.Covered };
    }

    /// <summary>The player's choices: plain random actions, pairs of actions inside each other's windows, or faults.</summary>
    private sealed class Chooser(Sitting run, Random random, MonkeyMode mode, float fps)
    {
        public readonly List<PlayerAction> Done = new();
        private readonly Pairs? _pairs = mode == MonkeyMode.Pairs ? new Pairs(fps) : null;
        private readonly Faults? _faults = mode == MonkeyMode.Faults ? new Faults(run, random) : null;
        /// <summary>Pair mode's cover, for the run's line.</summary>
        public string Covered => _pairs == null ? "" : $", {_pairs.Taken} pairs over {_pairs.States} states";

        public void Step()
        {
            var w = run.World;
            // Asked whether to quit, the player declines: a quit ends play, it frees nothing.
            if (QuitAsked(w) && Pressable(w) is { Count: > 0 } stay)
            {
                run.Do(new PlayerAction.Press(stay[random.Next(stay.Count)]), Done);
                return;
            }
            // Pairs take most steps; plain actions in between carry play to new states (a walk, a wait for a talk).
            if (_pairs != null && random.Next(100) < 70 && _pairs.Take(run, random, Done)) return;
            if (_faults != null && _faults.Take(Done)) return;
            run.Do(Choose(w, random), Done);
            _faults?.BackSoon(Done);
        }

        /// <summary>Ends fault mode's refusal of every scene, if one stands (see <see cref="Faults.LiftRefusingAll"/>).</summary>
        public bool LiftRefusingAll() => _faults != null && _faults.LiftRefusingAll(Done);
    }
    private static bool QuitAsked(World w) =>
        Looking.ButtonTargets(w).Any(b => w.Ui.FindPath(b.path)?.GetComponent<ButtonBasic>() is { functionName: "QuitGame" });

    /// <summary>One random action: mostly what a player taps, sometimes a hold, a drag, the back key or a pause.</summary>
    private static PlayerAction Choose(World w, Random r)
    {
        float W = w.Screen.width, H = w.Screen.height;
        int roll = r.Next(100);
        if (roll < 36)
        {
            // A button look lists, touched as a player does, by a tap at its point (the press judge watches it).
            var buttons = Tappable(w);
            if (buttons.Count > 0 && buttons[r.Next(buttons.Count)] is var (path, at)) return new PlayerAction.Tap(Round(at.X), Round(at.Y)) { On = path };
        }
        else if (roll < 46)
        {
            var objects = Looking.TapTargets(w);
            if (objects.Count > 0) return new PlayerAction.TapObject(objects[r.Next(objects.Count)].name);
        }
        else if (roll < 60) return new PlayerAction.Tap(Round(r.NextSingle() * W), Round(r.NextSingle() * H));
        else if (roll < 67) return new PlayerAction.Hold(Round(r.NextSingle() * W), Round(r.NextSingle() * H), Round(0.2f + r.NextSingle() * 1.8f, 10));
        else if (roll < 78)
        {
            var from = Looking.ButtonTargets(w).FirstOrDefault(b => b.path.EndsWith("button_joystick", StringComparison.Ordinal)).point;
            if (from == default) from = new Vector2(Round(r.NextSingle() * W), Round(r.NextSingle() * H));
            float angle = r.NextSingle() * MathF.Tau, length = 60f + r.NextSingle() * 240f;
            var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
            return new PlayerAction.Drag(from.X, from.Y, Round(to.X), Round(to.Y), Round(0.3f + r.NextSingle() * 2.2f, 10));
        }
        else if (roll < 83) return new PlayerAction.Back();
        return new PlayerAction.Wait(Round(0.1f + r.NextSingle() * 3.9f, 10));
    }

    /// <summary>The buttons a touch would press now, but the one that quits the game, which ends play rather than freeing it.</summary>
    private static List<string> Pressable(World w) => Tappable(w).Select(b => b.path).ToList();

    /// <summary>The buttons a touch would press now, with their points, but the one that quits the game.</summary>
    private static List<(string path, Vector2 point)> Tappable(World w) =>
        Looking.ButtonTargets(w).Where(b => w.Ui.FindPath(b.path)?.GetComponent<ButtonBasic>() is not { functionName: "QuitGame" }).ToList();
}
