using System.Text.Json;

namespace Vezi.Platform;

/// <summary>Scene loading by name or build index. A load asked for in a frame completes at the start of the next.</summary>
public sealed class Scenes
{
    private readonly World _world;
    private readonly ContentPack _pack;
    private string? _pending;
    private List<ContentNode>? _pendingNodes;
    // The scene file last parsed, until a load completes: roads asking for one scene in one frame (a scene of many
    // copies of the one that leaves) each read the file, but parse it once while it reads as it did.
    private (string name, byte[] bytes, List<ContentNode>? nodes, ContentError[] errors)? _lastParsed;

    internal Scenes(World world, ContentPack pack) { _world = world; _pack = pack; }

    /// <summary>The current scene's name ("" before the first load).</summary>
    public string CurrentName { get; private set; } = "";
    public int CurrentIndex
    {
        get
        {
            for (int i = 0; i < _pack.BuildList.Count; i++)
                if (_pack.BuildList[i] == CurrentName) return i;
            return -1;
        }
    }
    public IReadOnlyList<string> BuildList => _pack.BuildList;
    public string? PendingLoad => _pending;

    /// <summary>
    /// Called after a scene's objects were created and woken, before its first frame, in the order the listeners
    /// were added; a listener removed or added while it is raised is called or not as the list stood when it began.
    /// </summary>
    public event Action<string>? Loaded
    {
        add => _loaded.Add(value);
        remove => _loaded.Remove(value);
    }

    // Every canvas and manager copy of a scene listens: a plain multicast event costs the whole list at each
    // add and remove, the square of their number for a scene of many copies.
    private readonly Listeners<string> _loaded = new();

    /// <summary>A scene's objects are being created and woken; <see cref="Loaded"/> follows.</summary>
    public bool Building { get; private set; }

    /// <summary>The loads completed since the world began: what a scene entry that must run once per load compares.</summary>
    public int Loads { get; private set; }

    /// <summary>A fault seam: a load whose scene name this answers true for is refused as if the build lacked the scene.</summary>
    public Func<string, bool>? RefuseLoads { get; set; }

    /// <summary>Whether a load of <paramref name="name"/> would be taken, asked without a warning.</summary>
    public bool CanLoad(string name) => WhyRefused(name) == null;

    /// <summary>
    /// Why a load of <paramref name="name"/> would be refused ("is not in the build list of the pack", "cannot be
    /// read: FILE:LINE:COLUMN: …"), null when it would be taken.
    /// </summary>
    public string? WhyRefused(string name)
    {
        // The fault seam plays a build that lacks the scene, so it answers as one would.
        if (!_pack.BuildList.Contains(name) || RefuseLoads?.Invoke(name) == true) return "is not in the build list of the pack";
        return _pack.Unreadable.TryGetValue(name, out var error) ? "cannot be read: " + error : null;
    }

    /// <summary>
    /// Asks for a scene; one outside the build list or whose file cannot be read is refused with a warning.
    /// The file is read now, so a load that says yes completes at the start of the next frame.
    /// </summary>
    public bool Load(string name)
    {
        var read = Read(name);
        if (read == null) return false;
        Load(read);
        return true;
    }

    /// <summary>
    /// Reads and parses <paramref name="name"/> now, without loading it: null (with a warning) when the load would be
    /// refused. A caller that must change state for the load reads first, changes it, then loads what it read, which
    /// can no longer be refused.
    /// </summary>
    public SceneRead? Read(string name)
    {
        var why = WhyRefused(name);
        var nodes = why == null ? ReadScene(name, errors: null) : null;
        if (nodes != null && ContentBuilder.PastObjectLimit(_world, nodes, SceneFile(name)) is { } tooMany)
        {
            why = "cannot be built: " + tooMany;
            nodes = null;
        }
        if (nodes == null)
        {
            _world.Log.Warn($"scene '{name}' {why ?? "cannot be read"}; the load is refused");
            return null;
        }
        return new SceneRead(name, nodes);
    }

    /// <summary>Asks for a scene read by <see cref="Read"/>; it completes at the start of the next frame.</summary>
    public void Load(SceneRead read)
    {
        _pending = read.Name;
        _pendingNodes = read.Nodes;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _pack.BuildList.Count)
        {
            _world.Log.Warn($"no scene at build index {buildIndex}; the load is refused");
            return false;
        }
        return Load(_pack.BuildList[buildIndex]);
    }

    /// <summary>Keeps a root object (and its children) when the next scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj) => obj.Root.KeepAcrossLoads = true;

    internal void CompletePendingLoad()
    {
        if (_pending == null) return;
        var name = _pending;
        var nodes = _pendingNodes!;
        _pending = null;
        _pendingNodes = null;
        _lastParsed = null;
        _world.Objects.RemoveScene();
        CurrentName = name;
        Loads++;
        // The player sees the scene itself (its area name, its windows), never its name in the build.
        _world.Log.Show("scene", $"loaded {name}", "");
        Building = true;
        try { ContentBuilder.BuildAll(_world, nodes, SceneFile(name), parent: null, wake: true, singleRoot: false, makeAhead: true); }
        finally { Building = false; }
        RaiseLoaded(name);
    }

    // The scene entry is game code: each listener runs under the guard, so one that throws costs a warning and the
    // scene goes on with the others and its first frame.
    private void RaiseLoaded(string name)
    {
        if (_loaded.Count == 0) return;
        foreach (var listener in _loaded.Snapshot())
        {
            try { listener(name); }
            catch (Exception e) { _world.Objects.Dropped(listener.Target as Component, null, $"the entry of scene '{name}'", e); }
        }
    }

    internal static string SceneFile(string name) => "scenes/" + name + ".scene.json";

    /// <summary>Parses a scene file; null (with a warning, or an error in <paramref name="errors"/>) when it is missing or unreadable.</summary>
    internal List<ContentNode>? ReadScene(string name, List<ContentError>? errors)
    {
        if (_pack.TryKeptScene(name, out var kept))
        {
            Tell(kept.errors, errors);
            return kept.nodes == null ? null : new List<ContentNode>(kept.nodes);
        }
        var file = SceneFile(name);
        byte[]? bytes;
        try { bytes = _pack.Source.Read(file); }
        catch (IOException e)
        {
            ContentBuilder.Report(_world, errors, file, "", e.Message);
            return null;
        }
        if (bytes != null && _lastParsed is { } last && last.name == name && bytes.AsSpan().SequenceEqual(last.bytes))
        {
            Tell(last.errors, errors);
            return last.nodes == null ? null : new List<ContentNode>(last.nodes);
        }
        var nodes = ParseNodes(file, bytes, out var list);
        _pack.KeepScene(name, nodes == null ? null : new List<ContentNode>(nodes), list);
        if (bytes != null) _lastParsed = (name, bytes, nodes == null ? null : new List<ContentNode>(nodes), list);
        Tell(list, errors);
        return nodes;
    }

    /// <summary>
    /// The root objects of a scene file's bytes, with what their parse found in <paramref name="errors"/>; null when
    /// the file is no scene (the one error says why). The objects keep the file's parsed text for their fields.
    /// </summary>
    internal static List<ContentNode>? ParseNodes(string file, byte[]? bytes, out ContentError[] errors)
    {
        var list = new List<ContentError>();
        List<ContentNode>? nodes = null;
        var json = ParseScene(file, bytes, out var fatal);
        if (fatal != null) list.Add(fatal);
        else
        {
            var objects = json!.Document.RootElement.GetProperty("objects"u8);
            nodes = new List<ContentNode>(objects.GetArrayLength());
            var listPos = json.Root.Prop("objects");
            int i = 0;
            foreach (var o in objects.EnumerateArray())
                nodes.Add(ContentNode.Parse(o, listPos.Item(i++), file, "", list));
        }
        errors = list.ToArray();
        return nodes;
    }

    private void Tell(IEnumerable<ContentError> found, List<ContentError>? errors)
    {
        foreach (var e in found)
            if (errors != null) errors.Add(e);
            else _world.Log.Warn(e.ToString());
    }

    /// <summary>
    /// The error that keeps a scene file from being a scene, as <see cref="ParseScene"/> would tell it, or null when it
    /// is one: the file read through once, nothing made of it (the pack's open of a game, which builds from a later read).
    /// </summary>
    internal static ContentError? WhyNoScene(string file, byte[]? bytes)
    {
        if (bytes == null) return new ContentError(file, "", "the scene file is missing");
        JsonPos top;
        try { top = JsonText.Check(bytes, JsonShape.Scene); }
        catch (JsonException e) { return JsonText.Error(file, e); }
        if (top.IsObject && top.Prop("objects") is { IsList: true }) return null;
        return ContentNode.At(file, "", top.IsObject ? top.Prop("objects") : top, "a scene is a JSON object with an \"objects\" list");
    }

    /// <summary>
    /// The parsed text of a scene file, or null with the error that keeps it from being a scene: missing, not JSON
    /// (cut short among them), or not a JSON object with an "objects" list.
    /// </summary>
    internal static JsonText? ParseScene(string file, byte[]? bytes, out ContentError? error)
    {
        error = null;
        if (bytes == null)
        {
            error = new ContentError(file, "", "the scene file is missing");
            return null;
        }
        JsonText json;
        try { json = JsonText.Parse(bytes, JsonShape.Scene); }
        catch (JsonException e)
        {
            error = JsonText.Error(file, e);
            return null;
        }
        var top = json.Document.RootElement;
        if (top.ValueKind == JsonValueKind.Object && top.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array) return json;
        error = ContentNode.At(file, "", top.ValueKind == JsonValueKind.Object ? json.Root.Prop("objects") : json.Root,
            "a scene is a JSON object with an \"objects\" list");
        json.Dispose();
        return null;
    }
}

/// <summary>A scene file read and parsed, ready to load: <see cref="Scenes.Load(SceneRead)"/> takes it as it is.</summary>
public sealed class SceneRead
{
    internal SceneRead(string name, List<ContentNode> nodes) { Name = name; Nodes = nodes; }
    public string Name { get; }
    internal List<ContentNode> Nodes { get; }
}

/// <summary>
/// The listeners of an event, as a multicast delegate holds them (in the order added, one added twice called twice,
/// a removal taking the last one added of those equal to it), each added and removed in constant time.
/// </summary>
internal sealed class Listeners<T>
{
    // In the order added; a removed one leaves a hole until the list is packed.
    private readonly List<Action<T>?> _list = new();
    // Where each listener stands in the list, the last added last.
    private readonly Dictionary<Action<T>, List<int>> _at = new(ByTarget.Instance);
    private int _holes;

    public int Count => _list.Count - _holes;

    public void Add(Action<T>? value)
    {
        if (value == null) return;
        foreach (var d in value.GetInvocationList())
        {
            var one = (Action<T>)d;
            if (!_at.TryGetValue(one, out var places)) _at[one] = places = new List<int>(1);
            places.Add(_list.Count);
            _list.Add(one);
        }
    }

    public void Remove(Action<T>? value)
    {
        if (value == null) return;
        var parts = value.GetInvocationList();
        if (parts.Length > 1)
        {
            // A combined listener goes as a delegate would take it out: the last run of listeners equal to its parts.
            var all = (Action<T>?)Delegate.Combine(Snapshot());
            var left = (Action<T>?)Delegate.Remove(all, value);
            if (ReferenceEquals(left, all)) return;
            Clear();
            Add(left);
            return;
        }
        var one = (Action<T>)parts[0];
        if (!_at.TryGetValue(one, out var places)) return;
        _list[places[^1]] = null;
        places.RemoveAt(places.Count - 1);
        if (places.Count == 0) _at.Remove(one);
        _holes++;
        if (_holes > 16 && _holes > _list.Count / 2) Pack();
    }

    /// <summary>The listeners as they stand now, in their order.</summary>
    public Action<T>[] Snapshot()
    {
        var now = new Action<T>[Count];
        int w = 0;
        foreach (var d in _list)
            if (d != null) now[w++] = d;
        return now;
    }

    private void Clear()
    {
        _list.Clear();
        _at.Clear();
        _holes = 0;
    }

    // A delegate's own hash is its type's, the same for every listener: they are told apart by their objects.
    private sealed class ByTarget : IEqualityComparer<Action<T>>
    {
        public static readonly ByTarget Instance = new();

        public bool Equals(Action<T>? a, Action<T>? b) => a is null ? b is null : a.Equals(b);

        public int GetHashCode(Action<T> d) => d.Target is { } t ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t) : 0;
    }

    private void Pack()
    {
        var now = Snapshot();
        Clear();
        foreach (var d in now) Add(d);
    }
}
