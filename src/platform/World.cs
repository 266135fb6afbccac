using System.Reflection;

namespace Vezi.Platform;

/// <summary>An instantiation the engine refused: a template made inside its own wake-up, too deep a chain, or too many objects.</summary>
public sealed class InstantiationRefusedException(string message) : InvalidOperationException(message);

/// <summary>How to make a world.</summary>
public sealed class WorldOptions
{
    /// <summary>The content pack the world plays.</summary>
    public required ContentPack Pack { get; init; }
    /// <summary>The assemblies whose component classes content may name (the platform's own are always included).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = Array.Empty<Assembly>();
    public IKeyValueStore? Store { get; init; }
    /// <summary>What was found wrong with the store when it opened, for the player to be told once; null when nothing was.</summary>
    public StoreRenewal? StoreRenewal { get; init; }
    /// <summary>Seed of the random source; null draws one.</summary>
    public int? Seed { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>The system language as an English name ("Korean", "English"); null reads the environment.</summary>
    public string? SystemLanguage { get; init; }
    /// <summary>The device clock; null is the machine's clock.</summary>
    public Func<DateTime>? Now { get; init; }
    /// <summary>The game-service client; null is the local stand-in on an account of its own in memory.</summary>
    public Func<World, IGameServices>? GameServices { get; init; }
    /// <summary>The link opener; null prints the address.</summary>
    public Func<World, ILinkOpener>? Links { get; init; }
    /// <summary>The maker's homepage that the title's link button opens.</summary>
    public string Homepage { get; init; } = "https://vezi.example.com/";
    /// <summary>The diary backup server; null when the installation sets none.</summary>
    public BackupServerSettings? BackupServer { get; init; }
}

/// <summary>
/// One running game: the scene objects, the frame clock and every engine service. Worlds share nothing,
/// so any number can run side by side in one process.
/// </summary>
public sealed class World
{
    public World(WorldOptions options)
    {
        Options = options;
        Log = new Log(this);
        Screen = new Screen(Log, options.ScreenWidth, options.ScreenHeight);
        Random = new GameRandom(options.Seed);
        System = new SystemInfo(options.SystemLanguage ?? SystemInfo.LanguageFromEnvironment(), options.Now);
        Store = new GuardedStore(options.Store ?? new MemoryStore(), Log);
        Settings = new SessionSettings(Store);
        Types = new ComponentTypes(options.Pack, options.ComponentAssemblies);
        Objects = new ObjectRegistry(this);
        Calls = new Calls(this);
        Resources = new Resources(this, options.Pack);
        Scenes = new Scenes(this, options.Pack);
        foreach (var scene in options.Pack.BuildList.Distinct())
            if (options.Pack.Unreadable.TryGetValue(scene, out var error))
                Log.Warn($"{error}; scene '{scene}' cannot be loaded, so every load of it is refused");
        Input = new Input(this);
        Physics = new Physics(this);
        Navigation = new Navigation(this);
        Animation = new Animation(this);
        Audio = new Audio(this);
        Ui = new Ui(this);
        Input.UiHitTest = Ui.HitTest;
        GameServices = options.GameServices?.Invoke(this) ?? new LocalGameServices(this, GameServiceAccount.InMemory());
        Links = options.Links?.Invoke(this) ?? new HeadlessLinkOpener(this);
        Web = new WebClient(this);
    }

    public WorldOptions Options { get; }
    public Clock Time { get; } = new();
    public Screen Screen { get; }
    public GameRandom Random { get; }
    public SystemInfo System { get; }
    /// <summary>The store, guarded: a write it refuses is a warning and a false answer, never an exception.</summary>
    public GuardedStore Store { get; }
    /// <summary>The settings of the session, kept in memory where the store refuses them; the store is their copy.</summary>
    public SessionSettings Settings { get; }
    /// <summary>What was found wrong with the store when it opened (the player is told once); null when nothing was.</summary>
    public StoreRenewal? StoreRenewal => Options.StoreRenewal;
    public Log Log { get; }
    public Calls Calls { get; }
    public Resources Resources { get; }
    public Scenes Scenes { get; }
    public Input Input { get; }
    public Physics Physics { get; }
    public Navigation Navigation { get; }
    public Animation Animation { get; }
    public Audio Audio { get; }
    public Ui Ui { get; }
    public IGameServices GameServices { get; }
    public ILinkOpener Links { get; }
    public WebClient Web { get; }
    internal ComponentTypes Types { get; }
    internal ObjectRegistry Objects { get; }

    /// <summary>Objects made since the world began: what its builds and instantiations cost.</summary>
    public int ObjectsMade => Objects.Made;

    /// <summary>Components standing now: what a frame steps.</summary>
    public int ComponentsStanding => Objects.Standing;

    /// <summary>Components added since the world began: with <see cref="ObjectsMade"/>, what its builds cost.</summary>
    public int ComponentsMade => Objects.ComponentsMade;
    internal ObjectCopier Copier => field ??= new ObjectCopier(this);
    private readonly Dictionary<Type, object> _slots = new();

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made at the first ask: where game code keeps a value of its own per
    /// world, so that two worlds share nothing.
    /// </summary>
    public T Slot<T>() where T : class, new()
    {
        if (!_slots.TryGetValue(typeof(T), out var value)) _slots[typeof(T)] = value = new T();
        return (T)value;
    }

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> unscaled seconds. The order is fixed:
    /// <list type="number">
    /// <item>the clock advances and the input of this frame is latched;</item>
    /// <item>a scene load asked for in the last frame completes: the old scene's objects are removed (those kept
    /// across loads stay) and the new scene's objects are created and woken in file order;</item>
    /// <item>first-frame calls (<c>Start</c>) of components that have not had one, in creation order; a component
    /// created later in a frame has its first frame in the next one;</item>
    /// <item>physics: bodies fall and trigger notices (enter, stay, exit) are sent;</item>
    /// <item>the primary touch reaches the UI: its element is selected when it goes down, a button is clicked when it goes up;</item>
    /// <item>per-frame steps (<c>Update</c>) in creation order;</item>
    /// <item>due delayed calls, in due order, then the game service's due answers, then the web answers that have arrived;</item>
    /// <item>navigation agents move, then animators advance and fire their events;</item>
    /// <item>late steps (<c>LateUpdate</c>) in creation order;</item>
    /// <item>audio advances (one-shots end, fades) and the objects asked for removal are removed.</item>
    /// </list>
    /// A scene load asked for during this frame waits for the next <c>Step</c>.
    /// </summary>
    // The services' answers are guarded as game code is: a service that fails while answering costs a warning, not the frame.
    private void DeliverAnswers()
    {
        try { GameServices.Deliver(); }
        catch (Exception e) { Log.Warn($"the game service failed while answering: {e.GetType().Name}: {e.Message}"); }
        try { Web.Deliver(); }
        catch (Exception e) { Log.Warn($"the web client failed while answering: {e.GetType().Name}: {e.Message}"); }
    }

    public void Step(float frameSeconds)
    {
        Time.Advance(frameSeconds);
        Input.BeginFrame();
        Scenes.CompletePendingLoad();
        Objects.RunStarts();
        Physics.Step(Time.deltaTime);
        RouteTouchToUi();
        Objects.RunUpdates();
        Calls.RunDue();
        DeliverAnswers();
        Navigation.Step(Time.deltaTime);
        Animation.Step(Time.deltaTime);
        Objects.RunLateUpdates();
        Audio.Step(Time.deltaTime);
        Objects.FlushRemovals();
        Input.EndFrame();
    }

    private void RouteTouchToUi()
    {
        if (Input.TouchDownThisFrame) Ui.HandleTouchDown(Input.TouchPosition);
        else if (Input.TouchHeld) Ui.HandleTouchMove(Input.TouchPosition);
        if (Input.TouchUpThisFrame) Ui.HandleTap(Input.TouchPosition);
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Run(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    // ---- objects ----

    /// <summary>Makes an empty object in the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = Objects.Create(name);
        if (parent != null) o.SetParent(parent, keepWorldPlacement: false);
        return o;
    }

    /// <summary>Instantiations may nest this deep inside one another's wake-ups.</summary>
    public const int MaxInstantiationDepth = 16;

    /// <summary>One instantiation builds at most this many objects, nested templates included.</summary>
    public const int MaxObjectsPerInstantiation = 10_000;

    // The templates being made now, outermost first: a wake-up that makes a template again is caught here.
    private readonly List<Template> _instantiating = new();
    private readonly Dictionary<Template, int> _templateSizes = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Creates an instance of a template, named after it with "(Clone)" appended, and wakes it. Refused with an
    /// <see cref="InstantiationRefusedException"/> (which the engine's guard turns into a warning) when the template is
    /// being made already further up the wake-up chain, when the chain is deeper than
    /// <see cref="MaxInstantiationDepth"/>, or when it would build more than <see cref="MaxObjectsPerInstantiation"/> objects.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null) => Make(template, parent, placed: false, default, default);

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null) =>
        Make(template, parent, placed: true, position, rotation);

    private SceneObject Make(Template template, SceneObject? parent, bool placed, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        CheckInstantiation(template);
        _instantiating.Add(template);
        try
        {
            var o = ContentBuilder.Build(this, template.Node, template.Source, parent, wake: !placed);
            o.Name = template.Node.Name + "(Clone)";
            o.MadeFrom = template;
            o.TemplateName = template.Node.Name;
            if (placed)
            {
                o.Position = position;
                o.Rotation = rotation;
                Objects.WakeSubtree(o);
            }
            return o;
        }
        finally
        {
            _instantiating.RemoveAt(_instantiating.Count - 1);
        }
    }

    private void CheckInstantiation(Template template)
    {
        bool again = _instantiating.Contains(template);
        if (again || _instantiating.Count >= MaxInstantiationDepth)
        {
            var chain = string.Join(" > ", _instantiating.Select(t => t.Path).Append(template.Path));
            throw new InstantiationRefusedException(again
                ? $"template '{template.Path}' is made again inside its own wake-up ({chain}); it is not made"
                : $"instantiations nest deeper than {MaxInstantiationDepth} in wake-ups ({chain}); '{template.Path}' is not made");
        }
        if (TooLarge(template))
            throw new InstantiationRefusedException($"template '{template.Path}' would build more than {MaxObjectsPerInstantiation} objects; it is not made");
    }

    /// <summary>Whether one instance of the template would build more than <see cref="MaxObjectsPerInstantiation"/> objects (counted once per template).</summary>
    public bool TooLarge(Template template) => TemplateObjects(template) > MaxObjectsPerInstantiation;

    /// <summary>The objects one instance of the template builds, up to one more than <see cref="MaxObjectsPerInstantiation"/> (counted once per template).</summary>
    internal int TemplateObjects(Template template)
    {
        if (!_templateSizes.TryGetValue(template, out int size))
            _templateSizes[template] = size = TemplateSize.Count(this, template.Node, MaxObjectsPerInstantiation + 1);
        return size;
    }

    /// <summary>The first active object with this name, objects waiting for removal included.</summary>
    public SceneObject? Find(string name) => Objects.Find(name);

    /// <summary>
    /// Changes whenever what <see cref="Find"/> answers may change: an object made, renamed or removed, or an object
    /// switched on or off in the hierarchy (itself, a parent, or a move under another parent). While it stays the
    /// same, an object found earlier is still the answer.
    /// </summary>
    public long FindVersion => Objects.FindVersion;

    /// <summary>Counts the changes of any object's placement or parent (see <see cref="SceneObject.PlacedAt"/>).</summary>
    internal long TransformClock;

    /// <summary>The names, each once, that active objects bear and that start with <paramref name="prefix"/>.</summary>
    public void FindNamesStartingWith(string prefix, List<string> into) => Objects.FindNamesStartingWith(prefix, into);

    /// <summary>Every active object named <paramref name="name"/> that is not removed, in the order they were made (or named so).</summary>
    public void FindAll(string name, List<SceneObject> into) => Objects.FindAll(name, into);

    /// <summary>The first active object named <paramref name="name"/> other than <paramref name="own"/>, or null.</summary>
    public SceneObject? FindOtherThan(string name, SceneObject own) => Objects.FindOtherThan(name, own);

    /// <summary>Every active object with this tag.</summary>
    public void FindWithTag(string tag, List<SceneObject> into) => Objects.FindWithTag(tag, into);

    /// <summary>The first active component of this type in the world.</summary>
    public T? FindComponent<T>() where T : class => Objects.FindComponent<T>();

    public IReadOnlyList<SceneObject> Roots => Objects.Roots;

    /// <summary>Asks for the removal of an object and its children at the end of this frame.</summary>
    public void Destroy(SceneObject obj) => Objects.Destroy(obj);

    /// <summary>Asks for the removal of an object after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(SceneObject obj, float seconds) => Objects.DestroyLater(obj, seconds);

    public void Destroy(Component component) => Objects.Destroy(component);
}
