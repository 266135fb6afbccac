using System.Numerics;
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// One scene of the pack played headless for the content check's play pass: a world of its own on the checked pack
/// (a store in memory, a fixed seed and date, fixed frames of game time, never the wall clock), the scene entered as a
/// load enters it and settled, and what fails told at the file and element the check built it from. Every load the
/// scene asks for is refused and noted (<see cref="Asked"/>), so a road out of the scene is seen and the scene stays.
/// </summary>
public sealed class PlayedScene
{
    /// <summary>The length of every played frame (as the tests' frames: sums of frames stay exact).</summary>
    public const float Frame = 1f / 64f;

    /// <summary>The game time an entry gets to settle: the fade in, her arrival pose, the HUD.</summary>
    public const float Settle = 1f;

    private readonly ContentRuleContext _context;
    private readonly List<string> _asked = new();
    private readonly PlayWork _budget;
    private int _madeSeen, _componentsSeen;

    private PlayedScene(ContentRuleContext context, World world, string scene, PlayWork budget)
    {
        _context = context;
        World = world;
        Scene = scene;
        _budget = budget;
    }

    public World World { get; }
    public string Scene { get; }
    /// <summary>The scenes a load was asked for since the entry (or since <see cref="ForgetAsked"/>), in order.</summary>
    public IReadOnlyList<string> Asked => _asked;
    /// <summary>The warnings the played world logged since its entry (its own faults: a refused load's warning among them).</summary>
    public List<string> Warnings { get; } = new();

    public DataSet? Ds => Manager.Get<DataSet>(World);
    public EventOperator? Events => Manager.Get<EventOperator>(World);
    public TouchGate? Touches => Events?.Touches;
    /// <summary>Her body, when the scene put one.</summary>
    public SceneObject? Player => World.Find("playerObj") is { IsRemoved: false } p ? p : null;
    public Camera? Camera => Camera.FindMain(World);

    /// <summary>
    /// The scene entered in a new world on a screen of <paramref name="width"/> × <paramref name="height"/> and
    /// settled for <see cref="Settle"/>; null when the pack cannot load it. <paramref name="before"/> sets the game's
    /// state once the scene's manager stands, and the scene is entered again, as a road into it would, to read it.
    /// </summary>
    public static PlayedScene? Enter(ContentRuleContext context, string scene, int width = 1280, int height = 720, Action<PlayedScene>? before = null) =>
        Enter(context, scene, PlayBudget.Of(context, scene), width, height, before);

    /// <summary>
    /// As <see cref="Enter(ContentRuleContext, string, int, int, Action{PlayedScene}?)"/>, counted against
    /// <paramref name="budget"/>: a trial played ahead (<see cref="PlayAhead"/>) reads nothing of the check's own
    /// world, so that several play at once.
    /// </summary>
    public static PlayedScene? Enter(ContentRuleContext context, string scene, PlayWork budget, int width = 1280, int height = 720, Action<PlayedScene>? before = null)
    {
        // An entry whose building (twice, when the state is set between two loads) and settling would spend what is
        // left could play nothing: it is not built.
        if (budget.Declines(before == null ? 1 : 2)) return null;
        var world = new World(new WorldOptions
        {
            Pack = context.Pack,
            ComponentAssemblies = context.Assemblies,
            Store = new MemoryStore(),
            Seed = 1,
            SystemLanguage = "English",
            ScreenWidth = width,
            ScreenHeight = height,
            Now = () => new DateTime(2026, 1, 1, 12, 0, 0),
        });
        if (!world.Scenes.CanLoad(scene)) return null;
        var played = new PlayedScene(context, world, scene, budget);
        world.Log.Keep = false;
        world.Log.Sink = e =>
        {
            if (e.Kind == LogKind.Warning) played.Warnings.Add(e.Text);
        };
        if (!world.Scenes.Load(scene)) return null;
        played.Step();
        if (before != null)
        {
            before(played);
            if (!world.Scenes.Load(scene)) return null;
            played.Step();
        }
        world.Scenes.RefuseLoads = name =>
        {
            played._asked.Add(name);
            return true;
        };
        played.StepFor(Settle);
        return played;
    }

    /// <summary>Forgets the loads asked for so far.</summary>
    public void ForgetAsked() => _asked.Clear();

    /// <summary>
    /// Frames of game time. Each is counted against the scene's <see cref="PlayBudget"/>, and throws
    /// <see cref="PlayBudget.SpentException"/> once that is spent: the rule playing it leaves the scene there.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(Frame);
            int made = World.ObjectsMade, components = World.ComponentsMade;
            _budget.Count(made - _madeSeen, components - _componentsSeen, World.ComponentsStanding);
            (_madeSeen, _componentsSeen) = (made, components);
        }
    }

    /// <summary>Counts <paramref name="work"/> done outside a frame (a look over every button) against the scene's budget.</summary>
    public void Spend(int work) => _budget.Count(0, 0, work);

    /// <summary>Whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepFor(float seconds) => Step(seconds <= 0f ? 0 : (int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Frames until <paramref name="condition"/> holds (checked before each), for at most <paramref name="seconds"/> of game time; whether it came to hold.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        int limit = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A tap as a player makes it: down in one frame, up in the next, answered in that frame.</summary>
    public void Tap(Vector2 at)
    {
        World.Input.QueueTap(at);
        Step(2);
    }

    // The templates the played world instantiated, each built once as the check builds it, by path.
    private readonly Dictionary<string, SceneObject> _copies = new(StringComparer.Ordinal);

    /// <summary>
    /// The checked element <paramref name="played"/> was built from: the scene's object at its path, or, for one an
    /// instantiated template made (a HUD, a window), the template's element, told at the template's file; null for
    /// one the code made.
    /// </summary>
    public SceneObject? Written(SceneObject played)
    {
        for (var o = played; o != null; o = o.Parent)
        {
            if (o.MadeFrom is not { } template) continue;
            if (!_copies.TryGetValue(template.Path, out var copy)) _copies[template.Path] = copy = _context.Copy(template);
            return o == played ? copy : copy.Find(played.Path[(o.Path.Length + 1)..]);
        }
        return _context.SceneRoots(Scene) is { } roots ? At(roots, played.Path) : null;
    }

    /// <summary>The object of the played world at <paramref name="path"/> (a checked object's), or null (removed at the entry, say).</summary>
    public SceneObject? Played(string path) => At(World.Roots, path);

    /// <summary>
    /// The played world's objects by path as they stand now, each path to the object <see cref="Played"/> finds
    /// there: for many lookups at once, one walk of the tree instead of one per lookup.
    /// </summary>
    public Dictionary<string, SceneObject> PlayedByPath()
    {
        var all = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        void Add(SceneObject o, string path)
        {
            all.TryAdd(path, o);
            for (int i = 0; i < o.ChildCount; i++)
                if (o.GetChild(i) is var c) Add(c, path + "/" + c.Name);
        }
        foreach (var r in World.Roots) Add(r, r.Name);
        return all;
    }

    private static SceneObject? At(IEnumerable<SceneObject> roots, string path)
    {
        foreach (var r in roots)
            if (At(r, path) is { } o) return o;
        return null;
    }

    private static SceneObject? At(SceneObject o, string path)
    {
        var own = o.Path;
        if (own == path) return o;
        if (!path.StartsWith(own + "/", StringComparison.Ordinal)) return null;
        for (int i = 0; i < o.ChildCount; i++)
            if (At(o.GetChild(i), path) is { } found) return found;
        return null;
    }

    /// <summary>
    /// An error at the checked object <paramref name="written"/> (one the rules told an error at already is left
    /// alone: one mistake reads as one); false when it was left alone.
    /// </summary>
    public bool Error(SceneObject written, string message)
    {
        if (_budget is PlayTrial { Waits: true })
        {
            Tell(() => Error(written, message));
            return true;
        }
        if (_context.Reported(written)) return false;
        _context.Error(written, message);
        return true;
    }

    /// <summary>As <see cref="Error"/>, for what the content may mean so.</summary>
    public void Warn(SceneObject written, string message) => Tell(() => _context.Warn(written, message));

    /// <summary>
    /// Does what tells (an error, a note of what was judged) now, or, for a world played ahead of its turn
    /// (<see cref="PlayAhead.InTurn"/>), once its plays up to here are counted in turn: what is told comes in the
    /// order of a play of one world after another, and not at all past where the scene's budget ends.
    /// </summary>
    public void Tell(Action tell)
    {
        if (_budget is PlayTrial { Waits: true } trial) trial.Note(tell);
        else tell();
    }
}

/// <summary>
/// What the play pass spends on one scene, shared by every world it plays of it (its walks, taps and roads): an
/// object built and a component stepped for a frame are work. The pack's limits let a scene hold thousands of points
/// among a hundred thousand objects, and playing each in an entry of its own would take hours; once the scene's
/// <see cref="PlayBudgets.Work"/> is spent its plays stop, and one warning at the scene says so.
/// </summary>
public sealed class PlayBudget : PlayWork
{
    /// <summary>The work of an object built (or a button's hit test): about as much as eighty components stepped a frame.</summary>
    public const int ObjectWork = 80;

    /// <summary>
    /// The work of a component made, besides its object's: its fields set, woken and started cost more than a frame
    /// of it, and an object of many components costs in proportion to them.
    /// </summary>
    public const int ComponentWork = 100;

    private readonly ContentRuleContext _context;
    private readonly PlayBudgets _all;
    private readonly string _scene;
    private long _spent;
    private bool _told;

    internal PlayBudget(ContentRuleContext context, PlayBudgets all, string scene) { _context = context; _all = all; _scene = scene; }

    internal override bool Declines(int builds) => Spent() || Refuses(builds);

    /// <summary>
    /// The least work an entry of <paramref name="builds"/> builds of the scene costs: its objects and components
    /// built each time (as the check built them, templates placed included), then its components stepped while it
    /// settles.
    /// </summary>
    internal long EntryWork(int builds)
    {
        if (_objects < 0)
        {
            _objects = 0;
            if (_context.SceneRoots(_scene) is { } roots)
                foreach (var r in roots) Count(r);
        }
        return _objects * builds + _components * SettleFrames;
    }

    // The frames an entry settles for: a scene whose components cannot even settle in what is left is not entered.
    private const int SettleFrames = (int)(PlayedScene.Settle / PlayedScene.Frame);

    /// <summary>The work left to spend.</summary>
    internal long Left => Math.Max(0, _all.Work - _spent);

    /// <summary>The whole work of the check's budget for a scene.</summary>
    internal long Whole => _all.Work;

    /// <summary>
    /// One road played ahead, counted as if played here: its entry declined as this budget would, then its work;
    /// false (the budget spent, and told) when the scene's plays end at it.
    /// </summary>
    internal bool Admits(PlayTrial.Road road)
    {
        if (road.Builds > 0 && Declines(road.Builds)) return false;
        _spent += road.Work;
        return !Spent();
    }

    /// <summary>The budget of <paramref name="scene"/> in this check.</summary>
    public static PlayBudget Of(ContentRuleContext context, string scene) => context.World.Slot<PlayBudgets>().Of(context, scene);

    // The work of one build of the scene's objects, and the components it holds.
    private long _objects = -1, _components;

    /// <summary>
    /// Whether an entry of <paramref name="builds"/> builds of the scene (<see cref="EntryWork"/>) would spend what
    /// is left; if so the budget is spent, and told.
    /// </summary>
    internal bool Refuses(int builds)
    {
        if (_spent + EntryWork(builds) < _all.Work) return false;
        _spent = Math.Max(_spent, _all.Work);
        return Spent();
    }

    private void Count(SceneObject o)
    {
        _objects += ObjectWork + (long)o.ComponentCount * ComponentWork;
        _components += o.ComponentCount;
        for (int i = 0; i < o.ChildCount; i++) Count(o.GetChild(i));
    }

    /// <summary>Whether the scene's work is spent (told once, at the scene, the first time).</summary>
    public bool Spent()
    {
        if (_spent < _all.Work) return false;
        if (!_told)
        {
            _told = true;
            _context.Warn($"scenes/{_scene}.scene.json", 1, 1, "", "the scene is too large for the check to play whole: its walks, taps and roads do more "
                + $"than the {ContentLimits.Count(_all.Work)} pieces of work the check plays of one scene (an object built is {ObjectWork}, a component "
                + $"made {ComponentWork}, a component stepped for a frame one); the check played it until then, and what it did not play is not checked");
        }
        return true;
    }

    internal override void Count(int made, int components, int stepped)
    {
        _spent += Of(made, components, stepped);
        if (Spent()) throw new SpentException();
    }

    internal static long Of(int made, int components, int stepped) => (long)made * ObjectWork + (long)components * ComponentWork + stepped;

    /// <summary>Thrown by a played scene's frame once its scene's work is spent; the rule playing it goes on with the next scene.</summary>
    public sealed class SpentException : Exception
    {
        public SpentException() : base("the scene's play budget is spent") { }
    }
}

/// <summary>The play budgets of one check, by scene.</summary>
public sealed class PlayBudgets
{
    /// <summary>
    /// The work the check plays of one scene unless told otherwise: about two and a half seconds of play on the development
    /// machine, about a third more than the demo's largest scene takes.
    /// </summary>
    public const long DefaultWork = 12_000_000;

    private readonly Dictionary<string, PlayBudget> _scenes = new(StringComparer.Ordinal);

    /// <summary>The work each scene's plays may do.</summary>
    public long Work { get; set; } = DefaultWork;

    /// <summary>
    /// The items a rule plays at once at most (<see cref="PlayAhead"/>): what it tells is the same for any number,
    /// one included.
    /// </summary>
    public int Ahead { get; set; } = Math.Clamp(Environment.ProcessorCount, 1, 8);

    internal PlayBudget Of(ContentRuleContext context, string scene)
    {
        if (!_scenes.TryGetValue(scene, out var b)) _scenes[scene] = b = new PlayBudget(context, this, scene);
        return b;
    }
}

/// <summary>What a played world's builds and frames are counted against: a scene's <see cref="PlayBudget"/>, or a <see cref="PlayTrial"/> of it.</summary>
public abstract class PlayWork
{
    /// <summary>Whether an entry of <paramref name="builds"/> builds of the scene is not to be made: what is left would not pay for it.</summary>
    internal abstract bool Declines(int builds);

    /// <summary>Counts a frame's work (objects and components made, components stepped); throws <see cref="PlayBudget.SpentException"/> once spent.</summary>
    internal abstract void Count(int made, int components, int stepped);
}

/// <summary>
/// The plays of one item of a rule (a point's roads, say) counted road by road on a thread of its own, before the
/// scene's budget knows of them. It spends at most what the budget had left when it began, and stops when told the
/// scene's plays ended before it; <see cref="PlayBudget.Admits"/> then counts each road in order as a play made there
/// would have been, so the check tells what it told playing one road after another, at the same road.
/// </summary>
public sealed class PlayTrial : PlayWork
{
    private readonly long _limit, _once, _twice;
    private readonly CancellationToken _ended;
    private long _spent;

    internal PlayTrial(long limit, PlayBudget budget, CancellationToken ended, bool inTurn)
    {
        (_limit, _once, _twice) = (limit, budget.EntryWork(1), budget.EntryWork(2));
        _ended = ended;
        InTurn = inTurn;
    }

    /// <summary>
    /// Whether what the item's worlds tell waits for its turn (<see cref="PlayedScene.Tell"/>): its roads are then
    /// cut at each entry and after each thing told, so each is counted where a play in turn would have come to it.
    /// </summary>
    internal bool InTurn { get; }

    /// <summary>Whether what its worlds tell is noted to be told in turn: it is played ahead, and not yet being told.</summary>
    internal bool Waits => InTurn && !Telling;

    /// <summary>Set once its turn came: what its roads noted is being told, and tells now.</summary>
    internal bool Telling { get; set; }

    /// <summary>One road: the builds its entry asked for (none for a road that enters nothing), its work, and what the rule noted of it.</summary>
    public sealed class Road
    {
        public int Builds { get; internal set; } = 1;
        public long Work { get; internal set; }
        /// <summary>What the rule playing it noted (its outcome, told once the road is admitted).</summary>
        public object? Noted { get; set; }
        /// <summary>What its worlds told, in order, done once the road is admitted.</summary>
        internal List<Action>? Told { get; set; }
    }

    /// <summary>Ends the road with something to tell once it is admitted; what follows is a road of its own.</summary>
    internal void Note(Action tell)
    {
        (Current.Told ??= new List<Action>()).Add(tell);
        Begin(0);
    }

    /// <summary>The roads played, in order.</summary>
    public List<Road> Roads { get; } = new();

    /// <summary>What the item threw that is not a spent budget, rethrown where it is told.</summary>
    internal System.Runtime.ExceptionServices.ExceptionDispatchInfo? Fault { get; set; }

    /// <summary>Begins the next road; its entry, frames and notes are its own.</summary>
    public Road Next() => Begin(1);

    private Road Current => Roads.Count > 0 ? Roads[^1] : Begin(InTurn ? 0 : 1);

    private Road Begin(int builds)
    {
        var road = new Road { Builds = builds };
        Roads.Add(road);
        return road;
    }

    internal override bool Declines(int builds)
    {
        // In turn, an entry begins a road: the budget judges it with what was spent before it.
        if (InTurn && (Current.Work > 0 || Current.Builds > 0)) Begin(builds);
        Current.Builds = builds;
        // What the scene has left at the road's turn is at most what it had when the trial began.
        return _ended.IsCancellationRequested || _spent + (builds == 1 ? _once : _twice) >= _limit;
    }

    internal override void Count(int made, int components, int stepped)
    {
        long work = PlayBudget.Of(made, components, stepped);
        _spent += work;
        Current.Work += work;
        if (_spent >= _limit || _ended.IsCancellationRequested) throw new PlayBudget.SpentException();
    }
}

/// <summary>
/// A rule's items (each played in worlds of its own, reading nothing of the check's world) played several at once,
/// and told in their order as if played one after another: each item's roads are counted against its scene's budget
/// in order, and once a scene's budget is spent its later items are stopped and not told.
/// </summary>
public static class PlayAhead
{
    // As the main thread's: a played world walks its trees as deep as the pack's limits let them go.
    private const int StackBytes = 16 * 1024 * 1024;

    /// <param name="play">Plays an item's roads (beginning each with <see cref="PlayTrial.Next"/>), noting what each shows; runs on another thread.</param>
    /// <param name="tell">Tells a road's notes, in order, once its scene's budget admits it; false ends the item there.</param>
    public static void Run<T>(ContentRuleContext context, IReadOnlyList<T> items, Func<T, string> sceneOf, Action<T, PlayTrial> play, Func<T, PlayTrial.Road, bool> tell) =>
        Run(context, items, sceneOf, play, tell, inTurn: false, over: null);

    /// <summary>
    /// Items played as a rule plays them one after another, telling as it goes (<see cref="PlayedScene.Tell"/>): each
    /// plays ahead in worlds of its own, and what it tells is told in turn, up to where its scene's budget ends, as if
    /// it had been played then. What an item decides by must be its own (its worlds, the written content, what was
    /// told before the rule began), never what an item before it told; that is told to the rule in turn.
    /// </summary>
    /// <param name="over">Whether an item is no longer to be played (an item before it ended its house's taps): asked before it plays and at its turn.</param>
    /// <param name="turn">Done at an item's turn, before anything of it is counted or told.</param>
    public static void InTurn<T>(ContentRuleContext context, IReadOnlyList<T> items, Func<T, string> sceneOf, Action<T, PlayTrial> play, Func<T, bool>? over = null, Action<T>? turn = null) =>
        Run(context, items, sceneOf, play, null, inTurn: true, over, turn);

    private static void Run<T>(ContentRuleContext context, IReadOnlyList<T> items, Func<T, string> sceneOf, Action<T, PlayTrial> play, Func<T, PlayTrial.Road, bool>? tell,
        bool inTurn, Func<T, bool>? over, Action<T>? turn = null)
    {
        var ended = new Dictionary<string, CancellationTokenSource>(StringComparer.Ordinal);
        var running = new Task<PlayTrial>?[items.Count];
        var scenes = items.Select(sceneOf).ToList();
        int width = Math.Max(1, context.World.Slot<PlayBudgets>().Ahead), next = 0;
        try
        {
            for (int i = 0; i < items.Count; i++)
            {
                // Keep the next items playing: a scene whose one entry is a large share of its budget plays one at a time.
                for (; next < items.Count && next < i + width; next++)
                {
                    var scene = scenes[next];
                    var budget = PlayBudget.Of(context, scene);
                    if (!ended.TryGetValue(scene, out var end)) ended[scene] = end = new CancellationTokenSource();
                    if (next > i && budget.EntryWork(1) * 4 >= budget.Whole && Enumerable.Range(i, next - i).Any(k => scenes[k] == scene)) break;
                    var trial = new PlayTrial(budget.Left, budget, end.Token, inTurn);
                    // A scene whose plays ended plays nothing more: thousands of its points make no thread.
                    if (end.IsCancellationRequested || over != null && over(items[next]))
                    {
                        running[next] = Task.FromResult(trial);
                        continue;
                    }
                    var item = items[next];
                    var result = new TaskCompletionSource<PlayTrial>(TaskCreationOptions.RunContinuationsAsynchronously);
                    // A thread of its own, not the pool's: the check may itself run on the pool (a test's), waiting here.
                    new Thread(() =>
                    {
                        try { play(item, trial); }
                        catch (PlayBudget.SpentException) { }
                        catch (Exception e) { trial.Fault = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
                        result.SetResult(trial);
                    }, StackBytes) { IsBackground = true, Name = "play ahead" }.Start();
                    running[next] = result.Task;
                }
                var at = scenes[i];
                var done = running[i]!.GetAwaiter().GetResult();
                running[i] = null;
                turn?.Invoke(items[i]);
                if (ended[at].IsCancellationRequested || over != null && over(items[i])) continue;
                var scenesBudget = PlayBudget.Of(context, at);
                done.Telling = true;
                foreach (var road in done.Roads)
                {
                    if (!scenesBudget.Admits(road))
                    {
                        ended[at].Cancel();
                        break;
                    }
                    if (road.Told != null) foreach (var told in road.Told) told();
                    if (tell != null && !tell(items[i], road)) break;
                }
                if (!ended[at].IsCancellationRequested) done.Fault?.Throw();
            }
        }
        finally
        {
            // Nothing plays on once the rule is done (or threw): the items ahead are stopped and waited for.
            foreach (var end in ended.Values) end.Cancel();
            foreach (var t in running) if (t != null) { try { t.Wait(); } catch (AggregateException) { } }
            foreach (var end in ended.Values) end.Dispose();
        }
    }
}
