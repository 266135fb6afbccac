using System.Text.Json;

namespace Vezi.Platform;

/// <summary>Scene loading by name or build index. A load asked for in a frame completes at the start of the next.</summary>
public sealed class Scenes
{
    private readonly World _world;
    private readonly ContentPack _pack;
    private string? _pending;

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

    /// <summary>Called after a scene's objects were created and woken, before its first frame.</summary>
    public event Action<string>? Loaded;

    /// <summary>A scene's objects are being created and woken; <see cref="Loaded"/> follows.</summary>
    public bool Building { get; private set; }

    /// <summary>A fault seam: a load whose scene name this answers true for is refused as if the build lacked the scene.</summary>
    public Func<string, bool>? RefuseLoads { get; set; }

    /// <summary>Whether a load of <paramref name="name"/> would be taken, asked without a warning.</summary>
    public bool CanLoad(string name) => _pack.BuildList.Contains(name) && RefuseLoads?.Invoke(name) != true;

    /// <summary>Asks for a scene; a name outside the build list is refused with a warning. Whether it was taken.</summary>
    public bool Load(string name)
    {
        if (!CanLoad(name))
        {
            _world.Log.Warn($"scene '{name}' is not in the build list of the pack; the load is refused");
            return false;
        }
        _pending = name;
        return true;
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
        _pending = null;
        var nodes = ReadScene(name, errors: null);
        if (nodes == null) return;
        _world.Objects.RemoveScene();
        CurrentName = name;
        _world.Log.Show("scene", $"loaded {name}");
        Building = true;
        try { ContentBuilder.BuildAll(_world, nodes, SceneFile(name), parent: null, wake: true, singleRoot: false); }
        finally { Building = false; }
        RaiseLoaded(name);
    }

    // The scene entry is game code: each listener runs under the guard, so one that throws costs a warning and the
    // scene goes on with the others and its first frame.
    private void RaiseLoaded(string name)
    {
        if (Loaded == null) return;
        foreach (var listener in Loaded.GetInvocationList())
        {
            try { ((Action<string>)listener)(name); }
            catch (Exception e) { _world.Objects.Dropped(listener.Target as Component, null, $"the entry of scene '{name}'", e); }
        }
    }

    internal static string SceneFile(string name) => "scenes/" + name + ".scene.json";

    /// <summary>Parses a scene file; null (with a warning, or an error in <paramref name="errors"/>) when it is missing or unreadable.</summary>
    internal List<ContentNode>? ReadScene(string name, List<ContentError>? errors)
    {
        var file = SceneFile(name);
        byte[]? bytes;
        try { bytes = _pack.Source.Read(file); }
        catch (IOException e)
        {
            ContentBuilder.Report(_world, errors, file, "", e.Message);
            return null;
        }
        if (bytes == null)
        {
            ContentBuilder.Report(_world, errors, file, "", "the scene file is missing");
            return null;
        }
        try
        {
            using var json = JsonText.Parse(bytes);
            var list = new List<ContentError>();
            var nodes = new List<ContentNode>();
            var top = json.Document.RootElement;
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
                list.Add(ContentNode.At(file, "", top.ValueKind == JsonValueKind.Object ? json.Root.Prop("objects") : json.Root,
                    "a scene is a JSON object with an \"objects\" list"));
            else
            {
                var listPos = json.Root.Prop("objects");
                int i = 0;
                foreach (var o in objs.EnumerateArray()) nodes.Add(ContentNode.Parse(o, listPos.Item(i++), file, "", list));
            }
            foreach (var e in list)
                if (errors != null) errors.Add(e);
                else _world.Log.Warn(e.ToString());
            return nodes;
        }
        catch (JsonException e)
        {
            var error = JsonText.Error(file, e);
            if (errors != null) errors.Add(error);
            else _world.Log.Warn(error.ToString());
            return null;
        }
    }
}
