using System.Text.Json;

namespace Vezi.Platform;

/// <summary>
/// A content pack: "pack.json" with the build list, "scenes/NAME.scene.json" and the resources under
/// "resources/" by logical path. Its files come from a folder on disk or, for tests and tools, from memory.
/// </summary>
public sealed class ContentPack
{
    // Pack-relative path ("scenes/Boot.scene.json") to bytes, when the pack is held in memory; null for a folder.
    private readonly IReadOnlyDictionary<string, byte[]>? _memory;

    private ContentPack(string root, IReadOnlyList<string> scenes, IReadOnlyDictionary<string, byte[]>? memory = null)
    {
        Root = root;
        BuildList = scenes;
        _memory = memory;
    }

    /// <summary>The folder of the pack, or "memory" for a pack held in memory.</summary>
    public string Root { get; }
    /// <summary>Scene names in build order; the first is the boot scene.</summary>
    public IReadOnlyList<string> BuildList { get; }
    public string ResourceRoot => System.IO.Path.Combine(Root, "resources");
    public string SceneRoot => System.IO.Path.Combine(Root, "scenes");

    /// <summary>Opens a pack folder; a missing folder or a bad "pack.json" is an error with its reason.</summary>
    public static ContentPack Open(string folder)
    {
        var root = System.IO.Path.GetFullPath(folder);
        var file = System.IO.Path.Combine(root, "pack.json");
        if (!Directory.Exists(root)) throw new ContentPackException($"no content pack folder at '{root}'");
        if (!File.Exists(file)) throw new ContentPackException($"'{root}' is not a content pack: it has no pack.json");
        return new ContentPack(root, ReadBuildList(File.ReadAllText(file), file));
    }

    /// <summary>
    /// A pack held in memory: (pack-relative path, bytes) pairs such as ("pack.json", …) and
    /// ("resources/XML/itemInfoXML.xml", …). It reads exactly as a folder with those files would.
    /// </summary>
    public static ContentPack FromMemory(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var map = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, bytes) in files)
        {
            if (!Resources.IsSafe(path, out var why)) throw new ContentPackException($"pack file '{path}' is refused: {why}");
            map[path.Replace('\\', '/')] = bytes;
        }
        if (!map.TryGetValue("pack.json", out var list)) throw new ContentPackException("the pack in memory has no pack.json");
        return new ContentPack("memory", ReadBuildList(Decode(new MemoryStream(list, writable: false)), "pack.json"), map);
    }

    private static List<string> ReadBuildList(string text, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, JsonOptions.Document);
            if (!doc.RootElement.TryGetProperty("scenes", out var s) || s.ValueKind != JsonValueKind.Array || s.GetArrayLength() == 0)
                throw new ContentPackException($"{file}: \"scenes\" must list at least one scene name");
            return s.EnumerateArray().Select(x => x.GetString() ?? throw new ContentPackException($"{file}: scene names are texts")).ToList();
        }
        catch (JsonException e)
        {
            throw new ContentPackException($"{file}: {e.Message}");
        }
    }

    /// <summary>Opens a file this pack named (from <see cref="FindResourceFile"/>, <see cref="FindSceneFile"/> or <see cref="ResourceFiles"/>).</summary>
    internal Stream OpenRead(string file) =>
        _memory != null ? new MemoryStream(_memory[file], writable: false) : File.OpenRead(file);

    /// <summary>The text of a file this pack named, read as UTF-8 unless a byte order mark says otherwise.</summary>
    internal string ReadText(string file) => Decode(OpenRead(file));

    private static string Decode(Stream bytes)
    {
        using var reader = new StreamReader(bytes, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The file of a scene of this pack, if it exists.</summary>
    internal string? FindSceneFile(string name)
    {
        if (_memory != null)
        {
            var key = "scenes/" + name + ".scene.json";
            return _memory.ContainsKey(key) ? key : null;
        }
        var file = System.IO.Path.Combine(SceneRoot, name + ".scene.json");
        return File.Exists(file) ? file : null;
    }

    /// <summary>The file of a logical path with one of the given endings, if it exists inside the pack.</summary>
    internal string? FindResourceFile(string logicalPath, string ending)
    {
        if (_memory != null)
        {
            var key = "resources/" + logicalPath + ending;
            return _memory.ContainsKey(key) ? key : null;
        }
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(ResourceRoot, logicalPath + ending));
        // Paths are checked before; this keeps a link or odd name from leading outside the pack.
        if (!full.StartsWith(ResourceRoot + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) && !LinksOutside(full) ? full : null;
    }

    // A link below the resource root (the file or a folder on its way) must point inside the pack.
    private bool LinksOutside(string file)
    {
        for (var p = file; p != null && p.Length > ResourceRoot.Length; p = System.IO.Path.GetDirectoryName(p))
        {
            var info = new FileInfo(p);
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !target.FullName.StartsWith(Root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Every resource file below the resource root, as (logical path without ending, full ending, file).</summary>
    public IEnumerable<(string path, string ending, string file)> ResourceFiles()
    {
        IEnumerable<(string rel, string file)> files;
        if (_memory != null)
            files = _memory.Keys.Where(k => k.StartsWith("resources/", StringComparison.Ordinal)).Select(k => (k["resources/".Length..], k));
        else if (Directory.Exists(ResourceRoot))
            files = Directory.EnumerateFiles(ResourceRoot, "*", SearchOption.AllDirectories)
                .Select(f => (System.IO.Path.GetRelativePath(ResourceRoot, f).Replace('\\', '/'), f));
        else
            yield break;
        foreach (var (rel, f) in files.OrderBy(x => x.file, StringComparer.Ordinal))
        {
            int dot = rel.IndexOf('.', rel.LastIndexOf('/') + 1);
            if (dot < 0) continue;
            yield return (rel[..dot], rel[dot..], f);
        }
    }
}

public sealed class ContentPackException(string message) : Exception(message);

internal static class JsonOptions
{
    public static readonly JsonDocumentOptions Document = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
}

/// <summary>Text read from the pack (".txt" or ".xml").</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;
    public string text { get; } = text;
}

/// <summary>A sound clip: a name and a length in seconds (no media is needed headless).</summary>
public sealed class SoundClip(string name, float length)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public override string ToString() => name;
}

/// <summary>A picture: a name and a size in pixels.</summary>
public sealed class Sprite(string name, float width, float height)
{
    public string name { get; } = name;
    public float width { get; } = width;
    public float height { get; } = height;
    public override string ToString() => name;
}

/// <summary>
/// Resources by logical path ("UI/playUI", "Sounds/step_1", "XML/itemInfoXML"). A path resolves only inside the
/// pack; a missing resource is null with a warning that names it. Loaded resources are cached per world.
/// </summary>
/// <remarks>
/// Kinds of resource and their files:
/// templates "PATH.template.json"; text assets "PATH.txt" or "PATH.xml"; every other kind either
/// "PATH.KIND.json" or an entry named after the last part of the path in the "assets.json" of its folder,
/// under the kind's name ("sound": length in seconds; "sprite": "width,height"; further kinds registered by
/// the services that read them).
/// </remarks>
public sealed class Resources
{
    private readonly World _world;
    private readonly ContentPack _pack;
    private readonly Dictionary<(string, Type), object?> _cache = new();
    private readonly Dictionary<Type, Kind> _kinds = new();
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, JsonElement>>?> _manifests = new(StringComparer.Ordinal);

    private sealed record Kind(string Name, Func<string, JsonElement, object> Parse);

    internal Resources(World world, ContentPack pack)
    {
        _world = world;
        _pack = pack;
        Register("sound", (path, e) => new SoundClip(LastPart(path), e.ValueKind == JsonValueKind.Number ? e.GetSingle() : e.GetProperty("length").GetSingle()));
        Register("sprite", (path, e) =>
        {
            if (e.ValueKind == JsonValueKind.String && TextValues.TryParseVector2(e.GetString()!, out var size))
                return new Sprite(LastPart(path), size.X, size.Y);
            throw new FormatException("a sprite is written \"width,height\"");
        });
        // Textures and materials, read by the render components.
        RenderResources.Register(this);
    }

    public ContentPack Pack => _pack;

    public static string LastPart(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Adds a kind of resource read from JSON; the parser throws on a bad value.</summary>
    public void Register<T>(string kind, Func<string, JsonElement, T> parse) where T : class =>
        _kinds[typeof(T)] = new Kind(kind, (p, e) => parse(p, e));

    public bool IsResourceType(Type t) => t == typeof(Template) || t == typeof(TextAsset) || _kinds.ContainsKey(t);

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>Loads a resource, warning when it is missing or refused.</summary>
    public object? Load(string path, Type type)
    {
        var r = LoadQuiet(path, type, out var error);
        if (r == null) _world.Log.Warn(error);
        return r;
    }

    /// <summary>Whether a resource exists, without a warning.</summary>
    public bool Exists<T>(string path) where T : class => LoadQuiet(path, typeof(T), out _) != null;

    internal object? LoadQuiet(string path, Type type, out string error)
    {
        error = "";
        if (!IsSafe(path, out var why)) { error = $"resource path '{Printable(path)}' is refused: {why}"; return null; }
        var key = (path, type);
        if (!_cache.TryGetValue(key, out var value))
        {
            try { value = Read(path, type); }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                error = $"resource '{path}' is unreadable: {e.Message}";
                return null;
            }
            _cache[key] = value;
        }
        if (value == null) error = $"missing resource '{path}' ({KindName(type)})";
        return value;
    }

    private string KindName(Type t) => t == typeof(Template) ? "template" : t == typeof(TextAsset) ? "text" : _kinds.TryGetValue(t, out var k) ? k.Name : t.Name;

    private static string Printable(string s) => s.Replace("\0", "\\0", StringComparison.Ordinal);

    /// <summary>Logical paths are relative, forward-slashed and stay inside the pack.</summary>
    public static bool IsSafe(string path, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(path)) why = "it is empty";
        else if (path.Contains('\0', StringComparison.Ordinal)) why = "it holds a NUL";
        else if (path.StartsWith('/') || path.StartsWith('\\') || System.IO.Path.IsPathRooted(path)) why = "it is rooted";
        else if (path.Contains(':', StringComparison.Ordinal)) why = "it names a drive or stream";
        else if (path.Replace('\\', '/').Split('/').Any(p => p == ".." || p == ".")) why = "it steps out of its folder";
        return why.Length == 0;
    }

    private object? Read(string path, Type type)
    {
        if (type == typeof(Template))
        {
            var f = _pack.FindResourceFile(path, ".template.json");
            if (f == null) return null;
            var errors = new List<ContentError>();
            var t = ReadTemplate(_pack, path, f, errors);
            foreach (var e in errors) _world.Log.Warn(e.ToString());
            return t;
        }
        if (type == typeof(TextAsset))
        {
            var f = _pack.FindResourceFile(path, ".xml") ?? _pack.FindResourceFile(path, ".txt");
            return f == null ? null : new TextAsset(LastPart(path), _pack.ReadText(f));
        }
        if (!_kinds.TryGetValue(type, out var kind)) throw new InvalidOperationException($"'{type.Name}' is not a kind of resource");
        var own = _pack.FindResourceFile(path, "." + kind.Name + ".json");
        if (own != null)
        {
            using var doc = JsonDocument.Parse(_pack.ReadText(own), JsonOptions.Document);
            return kind.Parse(path, doc.RootElement);
        }
        int slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var manifest = Manifest(folder);
        if (manifest != null && manifest.TryGetValue(kind.Name, out var entries) && entries.TryGetValue(path[(slash + 1)..], out var entry))
            return kind.Parse(path, entry);
        return null;
    }

    private Dictionary<string, Dictionary<string, JsonElement>>? Manifest(string folder)
    {
        if (_manifests.TryGetValue(folder, out var m)) return m;
        var f = _pack.FindResourceFile(folder.Length == 0 ? "assets" : folder + "/assets", ".json");
        if (f != null)
        {
            try
            {
                using var doc = JsonDocument.Parse(_pack.ReadText(f), JsonOptions.Document);
                m = new Dictionary<string, Dictionary<string, JsonElement>>(StringComparer.Ordinal);
                foreach (var kind in doc.RootElement.EnumerateObject())
                {
                    var entries = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                    foreach (var e in kind.Value.EnumerateObject()) entries[e.Name] = e.Value.Clone();
                    m[kind.Name] = entries;
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
            {
                // A broken list hides only its own entries; each load of one of them then reports it missing.
                _world.Log.Warn($"resource 'resources/{(folder.Length == 0 ? "" : folder + "/")}assets.json' is unreadable: {e.Message}");
                m = null;
            }
        }
        _manifests[folder] = m;
        return m;
    }

    internal static Template ReadTemplate(ContentPack pack, string path, string file, List<ContentError>? errors)
    {
        using var doc = JsonDocument.Parse(pack.ReadText(file), JsonOptions.Document);
        var list = errors ?? new List<ContentError>();
        var node = ContentNode.Parse(doc.RootElement, "resources/" + path + ".template.json", "", list);
        return new Template(path, "resources/" + path + ".template.json", node);
    }

    /// <summary>Every entry of every "assets.json" as (kind, logical path).</summary>
    internal IEnumerable<(string kind, string path)> ManifestEntries()
    {
        foreach (var (path, ending, _) in _pack.ResourceFiles())
        {
            if (ending != ".json" || LastPart(path) != "assets") continue;
            var folder = path.Length > "assets".Length ? path[..^"/assets".Length] : "";
            var m = Manifest(folder);
            if (m == null) continue;
            foreach (var (kind, entries) in m)
                foreach (var name in entries.Keys) yield return (kind, folder.Length == 0 ? name : folder + "/" + name);
        }
    }

    internal Type? TypeOfKind(string kind)
    {
        foreach (var (t, k) in _kinds) if (k.Name == kind) return t;
        return null;
    }
}
