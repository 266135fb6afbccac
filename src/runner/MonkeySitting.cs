using Vezi.Platform;

namespace Vezi.Runner;

internal sealed partial class Monkey
{
    /// <summary>One session of the monkey's, quiet, that notes a component's exception and the battle's progress.</summary>
    private sealed partial class Sitting : IDisposable
    {
        private readonly Session _session;
        // The folder a play of a road plays in (its data a copy of what the road prepared), removed with the sitting.
        private readonly string? _folder;
        // The road's own script is being played: its saves are its own, not the monkey's to judge.
        private bool _onRoad;

        /// <summary>A sitting at a scene entry, or (with <paramref name="road"/>) where that play script's road ends.</summary>
        public Sitting(Options options, string? entry, int seed, PlayRoad? road = null)
        {
            Options o;
            List<PlayerAction> drive = [];
            if (road == null) o = new Options { Pack = options.Pack, MemoryStore = true, Seed = seed, Scene = entry, Fps = options.Fps, Screen = options.Screen, Language = options.Language ?? "English", Quiet = true, RefuseLoad = options.RefuseLoad };
            else
            {
                // A test's world is one memory store: the road's own script plays on it, with no script before it.
                if (options.NewWorld != null && road.Before.Count > 0) throw new UsageException($"{road.Script} is played after other scripts, which a test's world cannot hold");
                _folder = PlayRoad.Scratch();
                o = Program.Road(road, _folder, new Options { Language = options.Language ?? "English", Seed = seed, Screen = options.Screen, Quiet = true, RefuseLoad = options.RefuseLoad });
                (_, drive) = road.Read(o);
                _onRoad = true;
            }
            var world = options.NewWorld?.Invoke(road != null ? o.Seed ?? seed : seed);
            _session = world != null ? new Session(o, TextWriter.Null, world) : new Session(o, TextWriter.Null, pack: road?.Read(o).Pack);
            World.Log.Keep = false;
            World.Log.Sink = e =>
            {
                if (!_onRoad) WatchSavedData(e);
                WatchProgress(e);
                if (e.Channel == "battle") BattleLines++;
                if (e.Kind == LogKind.Warning && e.Text.Contains(" to no target", StringComparison.Ordinal)) DeadButtons.Add(e.Text);
                if (e.Kind == LogKind.Warning && (e.Text.StartsWith(CoveredKind, StringComparison.Ordinal) || e.Text.StartsWith(Vezi.Game.Events.TouchGate.TwoTakers, StringComparison.Ordinal)))
                    TouchFault ??= e.Text;
                if (e.Kind == LogKind.Warning && Thrown == null && e.Text.Contains(" threw in ", StringComparison.Ordinal))
                    Thrown = "exception at the engine guard: " + e.Text;
            };
            try
            {
                _session.Boot();
                // The road is the play script's own, proven by its test: it is played, not judged by the watches
                // of saved data and the HUD, which begin where it ends.
                foreach (var a in drive)
                {
                    if (_session.Quit) break;
                    Touched(a);
                    _session.Apply(a);
                }
            }
            catch (Exception e) when (e is not (OutOfMemoryException or UsageException))
            {
                Escaped = true;
                Thrown = $"exception past the engine guard, which ends the game: {e.GetType().Name}: {e.Message} at {Where(e)}";
            }
            _onRoad = false;
            if (!Escaped)
            {
                if (road != null) KeepSavedData();
                CheckSavedData();
                CheckHud();
                CheckGround();
            }
        }

        public World World => _session.World;

        /// <summary>
        /// The first finding seen the moment it happened, judged in one order wherever a sitting is judged: an
        /// exception, lost saved data, a HUD part no holder hides, her off the ground, a touch the screen's owner did
        /// not answer alone, play that makes no progress (an event that starts itself again, a lesson paid for
        /// again). Null while there is none.
        /// </summary>
        public Finding? Seen => Thrown is string thrown ? new Finding(ExceptionKind(thrown), thrown)
            : DataFault is string lost ? DataFinding(lost)
            : HudFault is string hud ? HudFinding(hud)
            : GroundFault is string ground ? GroundFinding(ground)
            : TouchFault is string touch ? TouchFinding(touch)
            : ProgressFault;

        public string? Thrown { get; private set; }
        /// <summary>The first touch the screen's owner did not answer alone (<see cref="TouchFinding"/>).</summary>
        public string? TouchFault { get; private set; }
        public int BattleLines { get; private set; }
        /// <summary>Warnings of buttons that were pressed with nothing to send to (not a lock, but worth mending).</summary>
        public SortedSet<string> DeadButtons { get; } = new(StringComparer.Ordinal);
        public bool Ended => _session.Quit || Escaped;

        /// <summary>Why the sitting ended early, in words.</summary>
        public string WhyEnded => Escaped ? "an exception ended the game" : World.System.QuitRequested ? "the game quit itself (its quit question was answered yes)" : "quit";

        /// <summary>Takes the action; an exception that escapes the frame (past the engine's guard) is noted, as the process would end on it.</summary>
        public void Apply(PlayerAction a)
        {
            if (Escaped) return;
            Touched(a);
            try { CheckTapTaken(a, () => CheckPressTapped(a, () => _session.Apply(a))); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Escaped = true;
                Thrown ??= $"exception past the engine guard, which ends the game: {e.GetType().Name}: {e.Message} at {Where(e)}";
            }
            if (!Escaped)
            {
                CheckSavedData();
                CheckHud();
                CheckGround();
            }
        }

        /// <summary>The game's frame that threw: the first of its own methods on the stack.</summary>
        private static string Where(Exception e)
        {
            var frames = new System.Diagnostics.StackTrace(e, false).GetFrames();
            var mine = frames.FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Vezi.Game", StringComparison.Ordinal) == true) ?? frames.FirstOrDefault();
            var m = mine?.GetMethod();
            return m == null ? "an unknown place" : m.DeclaringType?.Name + "." + m.Name;
        }

        /// <summary>An exception escaped a frame: the world is no longer played.</summary>
        public bool Escaped { get; private set; }

        /// <summary>Takes the action and writes it down.</summary>
        public void Do(PlayerAction a, List<PlayerAction> done)
        {
            done.Add(a);
            Apply(a);
        }

        public void Dispose()
        {
            _session.Dispose();
            if (_folder != null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        }
    }
}
