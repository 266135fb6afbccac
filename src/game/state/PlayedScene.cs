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

    private PlayedScene(ContentRuleContext context, World world, string scene)
    {
        _context = context;
        World = world;
        Scene = scene;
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
    public static PlayedScene? Enter(ContentRuleContext context, string scene, int width = 1280, int height = 720, Action<PlayedScene>? before = null)
    {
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
        var played = new PlayedScene(context, world, scene);
        world.Log.Keep = false;
        world.Log.Sink = e =>
        {
            if (e.Kind == LogKind.Warning) played.Warnings.Add(e.Text);
        };
        if (!world.Scenes.Load(scene)) return null;
        world.Step(Frame);
        if (before != null)
        {
            before(played);
            if (!world.Scenes.Load(scene)) return null;
            world.Step(Frame);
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

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>Whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepFor(float seconds) => Step(seconds <= 0f ? 0 : (int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>Frames until <paramref name="condition"/> holds (checked before each), for at most <paramref name="seconds"/> of game time; whether it came to hold.</summary>
    public bool StepUntil(Func<bool> condition, float seconds)
    {
        int limit = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            World.Step(Frame);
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
        if (_context.Reported(written)) return false;
        _context.Error(written, message);
        return true;
    }

    /// <summary>As <see cref="Error"/>, for what the content may mean so.</summary>
    public void Warn(SceneObject written, string message) => _context.Warn(written, message);
}
