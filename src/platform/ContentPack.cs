using System.Text.Json;

namespace Vezi.Platform;

/// <summary>
/// A content pack: "pack.json" with the build list, "scenes/NAME.scene.json" and the resources
/// under "resources/" by logical path. Every file is read through the pack's <see cref="PackSource"/>.
/// </summary>
public sealed class ContentPack
{
    private ContentPack(PackSource source, IReadOnlyList<string> scenes, IReadOnlyList<(int line, int column)> at, bool keepScenes)
    {
        Source = source;
        BuildList = scenes;
        BuildListAt = at;
        KeepsScenes = keepScenes;
        Unreadable = UnreadableScenes(source, scenes);
    }

    /// <summary>Where the pack's files come from.</summary>
    public PackSource Source { get; }
    /// <summary>The pack's folder (or the name of its source).</summary>
    public string Root => Source.Name;
    /// <summary>Scene names in build order, as pack.json lists them; the first is the boot scene.</summary>
    public IReadOnlyList<string> BuildList { get; }
    /// <summary>Where each name of the build list is written in pack.json (line and column, from 1).</summary>
    public IReadOnlyList<(int line, int column)> BuildListAt { get; }
    /// <summary>
    /// Scenes of the build list whose file is missing or cannot be read as a scene (cut short, not JSON, not an
    /// object with an "objects" list), each with the error that says why. Every load of one is refused, so a road
    /// into it is refused before it takes anything; they keep their build index, so the others keep theirs.
    /// </summary>
    public IReadOnlyDictionary<string, ContentError> Unreadable { get; }
    public string ResourceRoot => System.IO.Path.Combine(Root, "resources");
    public string SceneRoot => System.IO.Path.Combine(Root, "scenes");

    /// <summary>
    /// Opens a pack folder; a missing folder or a bad "pack.json" is an error with its reason. With
    /// <paramref name="keepScenes"/> (the content check) the scenes parsed as it opens are kept for every world on the
    /// pack (<see cref="KeepsScenes"/>), so none is parsed again.
    /// </summary>
    public static ContentPack Open(string folder, bool keepScenes = false)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ContentPackException("the content pack folder is empty");
        var root = System.IO.Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new ContentPackException($"no content pack folder at '{root}'");
        return Open(new FolderSource(root), keepScenes);
    }

    /// <summary>
    /// A pack held in memory: (pack-relative path, bytes) pairs such as ("pack.json", …) and
    /// ("resources/XML/itemInfoXML.xml", …). It reads exactly as a folder with those files would.
    /// </summary>
    public static ContentPack FromMemory(IEnumerable<KeyValuePair<string, byte[]>> files) => Open(new MemorySource(files));

    /// <summary>Opens a pack from a source; a missing or badly shaped "pack.json" is an error naming its line.</summary>
    public static ContentPack Open(PackSource source, bool keepScenes = false)
    {
        const string file = "pack.json";
        byte[]? bytes;
        try { bytes = source.Read(file); }
        catch (IOException e) { throw new ContentPackException($"'{source.Name}': {e.Message}"); }
        if (bytes == null) throw new ContentPackException($"'{source.Name}' is not a content pack: it has no pack.json");
        JsonText json;
        try { json = JsonText.Parse(bytes); }
        catch (JsonException e) { throw new ContentPackException(JsonText.Describe(file, e)); }
        using (json)
        {
            var rootPos = json.Root;
            var top = json.Document.RootElement;
            if (top.ValueKind != JsonValueKind.Object) throw Bad(rootPos, "", "pack.json must be a JSON object with a \"scenes\" list");
            if (!top.TryGetProperty("scenes", out var s)) throw Bad(rootPos, "", "pack.json needs a \"scenes\" list");
            var listPos = rootPos.Prop("scenes");
            if (s.ValueKind != JsonValueKind.Array || s.GetArrayLength() == 0) throw Bad(listPos, "scenes", "\"scenes\" must list at least one scene name");
            var scenes = new List<string>();
            var written = new List<(int, int)>();
            int i = 0;
            foreach (var x in s.EnumerateArray())
            {
                var at = listPos.Item(i);
                string where = $"scenes[{i}]";
                if (x.ValueKind != JsonValueKind.String) throw Bad(at, where, "a scene name is a text");
                var name = x.GetString()!;
                // A scene name becomes a file name under "scenes/": it obeys the rule of logical paths.
                if (!Resources.IsSafe(name, out var why)) throw Bad(at, where, $"scene name '{Resources.Printable(name)}' is refused: {why}");
                scenes.Add(name);
                written.Add((at.Line, at.Column));
                i++;
            }
            return new ContentPack(source, scenes, written, keepScenes);
        }

        static ContentPackException Bad(JsonPos pos, string path, string message) =>
            new(new ContentError(file, path, message) { Line = pos.Line, Column = pos.Column }.ToString());
    }

    // Each scene file is read and parsed once, when the pack opens: a load asked for later cannot fail on its file.
    // A pack that keeps its scenes keeps what this parse made.
    private Dictionary<string, ContentError> UnreadableScenes(PackSource source, IReadOnlyList<string> scenes)
    {
        var bad = new Dictionary<string, ContentError>(StringComparer.Ordinal);
        foreach (var scene in scenes)
        {
            if (bad.ContainsKey(scene)) continue;
            var file = Scenes.SceneFile(scene);
            byte[]? bytes;
            try { bytes = source.Read(file); }
            catch (IOException e)
            {
                bad[scene] = new ContentError(file, "", e.Message);
                continue;
            }
            if (KeepsScenes)
            {
                var nodes = Scenes.ParseNodes(file, bytes, out var found);
                if (nodes == null) bad[scene] = found[0];
                KeepScene(scene, nodes, found);
                continue;
            }
            if (Scenes.WhyNoScene(file, bytes) is { } error) bad[scene] = error;
        }
        return bad;
    }

    // Scenes parsed once for every world on the pack, once it is asked to keep them (the check, whose played worlds
    // enter each scene many times); a game keeps none, so a scene left is not held.
    private readonly Dictionary<string, (List<ContentNode>? nodes, ContentError[] errors)> _scenes = new(StringComparer.Ordinal);

    /// <summary>Whether scenes are parsed once and kept for every world on the pack.</summary>
    public bool KeepsScenes { get; set; }

    internal bool TryKeptScene(string name, out (List<ContentNode>? nodes, ContentError[] errors) kept)
    {
        kept = default;
        if (!KeepsScenes) return false;
        lock (_scenes) return _scenes.TryGetValue(name, out kept);
    }

    internal void KeepScene(string name, List<ContentNode>? nodes, ContentError[] errors)
    {
        if (!KeepsScenes) return;
        lock (_scenes) _scenes.TryAdd(name, (nodes, errors));
    }

    /// <summary>
    /// The template at <paramref name="path"/>, parsed once for the pack; null when there is no such file. What its
    /// parse found comes in <paramref name="warnings"/>; a file that does not read as a template throws its
    /// <see cref="ContentFileException"/> at every ask. An unreadable file is tried again at the next.
    /// </summary>
    internal Template? ParsedTemplate(string path, out ContentError[] warnings)
    {
        // Parsed once for every world on the pack (the check plays hundreds, and nothing changes a parsed tree); a
        // file that could not be read now is tried again at the next ask.
        var known = Derived((typeof(Template), path), () => ParseTemplate(path));
        warnings = known.Warnings;
        if (known.Refused != null) throw new ContentFileException(known.Refused.Message, known.Refused.InnerException);
        return known.Template;
    }

    private sealed record ParsedTemplateFile(Template? Template, ContentError[] Warnings, ContentFileException? Refused);

    // What readers derive from the pack's files (a template's tree, a table's records), once for every world on the
    // pack. Worlds on several threads share a pack (the check's roads, parallel tests), hence the lock; the first to
    // ask makes it while the others wait for it, so a file of tens of megabytes is read once, not once per world
    // asking at the same time.
    private readonly Dictionary<object, Lazy<object>> _derived = new();

    /// <summary>
    /// What <paramref name="make"/> derives from the pack's files under <paramref name="key"/>, made once for every
    /// world on the pack (the first to ask makes it while the others wait); what it throws is not kept, and the next
    /// ask makes it again. What is kept must never change: each world copies what it will change.
    /// </summary>
    public T Derived<T>(object key, Func<T> make) where T : class
    {
        Lazy<object>? made;
        lock (_derived)
            if (!_derived.TryGetValue(key, out made))
                _derived[key] = made = new(() => make(), LazyThreadSafetyMode.ExecutionAndPublication);
        try { return (T)made.Value; }
        catch
        {
            lock (_derived)
                if (_derived.TryGetValue(key, out var kept) && kept == made) _derived.Remove(key);
            throw;
        }
    }

    private ParsedTemplateFile ParseTemplate(string path)
    {
        var bytes = ReadResource(path, ".template.json");
        if (bytes == null) return new(null, Array.Empty<ContentError>(), null);
        var errors = new List<ContentError>();
        try { return new(Resources.ReadTemplate(path, bytes, errors), errors.ToArray(), null); }
        catch (JsonException e) { return new(null, Array.Empty<ContentError>(), new ContentFileException(JsonText.Describe("resources/" + path + ".template.json", e), e as ContentLimitException)); }
    }

    /// <summary>
    /// The bytes of a pack file, null when there is none: while the pack keeps what it reads (the check, whose hundreds
    /// of played worlds read the same resources) read once for every world on it, else read at each ask. Nothing
    /// changes bytes read.
    /// </summary>
    internal byte[]? ReadKept(string file) => Kept((typeof(KeptFile), file), () => new KeptFile(Source.Read(file))).Bytes;

    /// <summary>What <paramref name="make"/> reads, kept for every world (<see cref="Derived"/>) while the pack keeps what it reads; else made at each ask.</summary>
    internal T Kept<T>(object key, Func<T> make) where T : class => KeepsScenes ? Derived(key, make) : make();

    private sealed record KeptFile(byte[]? Bytes);

    /// <summary>The bytes of a resource file by logical path and ending; null when there is none.</summary>
    internal byte[]? ReadResource(string logicalPath, string ending) => Source.Read("resources/" + logicalPath + ending);

    /// <summary>A resource file by logical path and ending, to read as it comes; null when there is none.</summary>
    internal Stream? OpenResource(string logicalPath, string ending) => Source.OpenRead("resources/" + logicalPath + ending);

    /// <summary>
    /// Every resource file below the resource root, as (logical path without ending, full ending, pack-relative file).
    /// Entries the source will not read (links, special files) go to <paramref name="refused"/>.
    /// </summary>
    public IEnumerable<(string path, string ending, string file)> ResourceFiles(Action<string, string>? refused = null)
    {
        foreach (var f in Source.Files("resources", refused))
        {
            var rel = f["resources/".Length..];
            int dot = rel.IndexOf('.', rel.LastIndexOf('/') + 1);
            if (dot < 0) continue;
            yield return (rel[..dot], rel[dot..], f);
        }
    }
}

/// <summary>
/// Where a pack's file bytes come from. Paths are relative to the pack and forward-slashed
/// ("pack.json", "scenes/Title.scene.json", "resources/UI/infoWindow.template.json").
/// </summary>
public abstract class PackSource
{
    /// <summary>Files larger than this are refused: no real pack file comes near it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>How the source is named in messages (the folder).</summary>
    public abstract string Name { get; }

    /// <summary>
    /// The bytes of the file at <paramref name="path"/>; null when there is none. A file the source refuses
    /// (a path leading outside, a link, a special file, more than <see cref="MaxFileBytes"/>) throws
    /// <see cref="ContentFileException"/>.
    /// </summary>
    public abstract byte[]? Read(string path);

    /// <summary>
    /// The readable files below <paramref name="folder"/> (pack-relative, ordinal order); entries that would be
    /// refused go to <paramref name="refused"/> as (path, reason).
    /// </summary>
    public abstract IEnumerable<string> Files(string folder, Action<string, string>? refused);

    /// <summary>The file at <paramref name="path"/> to read as it comes (large tables); null when there is none. The rules of <see cref="Read"/> hold.</summary>
    public virtual Stream? OpenRead(string path) => Read(path) is { } bytes ? new MemoryStream(bytes, writable: false) : null;

    /// <summary>Whether there is a file at <paramref name="path"/>, by the rules of <see cref="Read"/>, without reading it.</summary>
    public virtual bool Exists(string path) => Read(path) != null;
}

/// <summary>Pack files held in memory, for tests and tools; the same rules of paths and sizes as a folder.</summary>
public sealed class MemorySource : PackSource
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public MemorySource(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        foreach (var (path, bytes) in files)
        {
            if (!Resources.IsSafe(path, out var why)) throw new ContentPackException($"pack file '{Resources.Printable(path)}' is refused: {why}");
            _files[path.Replace('\\', '/')] = bytes;
        }
        if (!_files.ContainsKey("pack.json")) throw new ContentPackException("the pack in memory has no pack.json");
    }

    public override string Name => "memory";

    public override byte[]? Read(string path)
    {
        if (!Resources.IsSafe(path, out var why)) throw new ContentFileException($"'{Resources.Printable(path)}' is refused: {why}");
        if (!_files.TryGetValue(path.Replace('\\', '/'), out var bytes)) return null;
        if (bytes.LongLength > MaxFileBytes) throw new ContentFileException($"'{path}' is larger than {MaxFileBytes / (1024 * 1024)} MB");
        return bytes;
    }

    public override bool Exists(string path)
    {
        if (!Resources.IsSafe(path, out var why)) throw new ContentFileException($"'{Resources.Printable(path)}' is refused: {why}");
        return _files.ContainsKey(path.Replace('\\', '/'));
    }

    public override IEnumerable<string> Files(string folder, Action<string, string>? refused)
    {
        var prefix = folder + "/";
        var found = new List<string>();
        foreach (var (path, bytes) in _files)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (bytes.LongLength > MaxFileBytes) refused?.Invoke(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB");
            else found.Add(path);
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }
}

/// <summary>A pack file refused by its source; a content error, never a crash.</summary>
public sealed class ContentFileException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// A pack folder on disk. Its boundary holds for every reader, the game and the content check alike:
/// a path resolves only below the folder, no link is followed (neither the file nor a folder on the way),
/// only regular files are read (a named pipe would block, a device never end), and no file over
/// <see cref="PackSource.MaxFileBytes"/> is read.
/// </summary>
public sealed class FolderSource : PackSource
{
    public FolderSource(string folder) => Root = System.IO.Path.GetFullPath(folder);

    public string Root { get; }
    public override string Name => Root;

    public override byte[]? Read(string path) => Locate(path) is { } full ? ReadBounded(full, path) : null;

    public override bool Exists(string path) => Locate(path) != null;

    // Unbuffered: its readers keep a buffer of their own, and a second one would only copy every byte once more.
    public override Stream? OpenRead(string path) =>
        Locate(path) is { } full
            ? new BoundedStream(new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0), path)
            : null;

    // The file a pack path names, after the boundary checks; null when there is none.
    private string? Locate(string path)
    {
        if (!Resources.IsSafe(path, out var why)) throw new ContentFileException($"'{Resources.Printable(path)}' is refused: {why}");
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        var full = Root;
        for (int i = 0; i < parts.Length; i++)
        {
            full = System.IO.Path.Combine(full, parts[i]);
            var kind = FileKinds.Of(full, out long size);
            bool last = i == parts.Length - 1;
            switch (kind)
            {
                case FileKind.Missing: return null;
                case FileKind.Link: throw new ContentFileException($"'{string.Join('/', parts, 0, i + 1)}' is a link, which is not followed");
                case FileKind.Folder when last: return null;
                case FileKind.Folder: continue;
                case FileKind.Regular when !last: return null;
                case FileKind.Other when !last: return null;
                case FileKind.Other: throw new ContentFileException($"'{path}' is not a regular file");
            }
            if (size > MaxFileBytes) throw new ContentFileException($"'{path}' is larger than {MaxFileBytes / (1024 * 1024)} MB");
        }
        return full;
    }

    // A file read as it comes is still refused once it grows past the limit: no byte past it is handed out. It
    // seeks and tells its length as the file does, so that a reader sizes its buffer by the length.
    private sealed class BoundedStream(FileStream inner, string path) : Stream
    {
        public override int Read(byte[] buffer, int offset, int count) => Bound(inner.Read(buffer, offset, count));
        public override int Read(Span<byte> buffer) => Bound(inner.Read(buffer));

        private int Bound(int n)
        {
            if (inner.Position > MaxFileBytes) throw new ContentFileException($"'{path}' is larger than {MaxFileBytes / (1024 * 1024)} MB");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    // The size is read once more while reading: a file that grows past the limit is still refused.
    private static byte[] ReadBounded(string full, string path) =>
        LocalFile.ReadUpTo(full, MaxFileBytes, () => new ContentFileException($"'{path}' is larger than {MaxFileBytes / (1024 * 1024)} MB"));

    public override IEnumerable<string> Files(string folder, Action<string, string>? refused)
    {
        var found = new List<string>();
        var start = System.IO.Path.Combine(Root, folder);
        switch (FileKinds.Of(start, out _))
        {
            case FileKind.Folder: Walk(start, folder, found, refused); break;
            case FileKind.Link: refused?.Invoke(folder, "it is a link, which is not followed"); break;
            case FileKind.Missing: break;
            default: refused?.Invoke(folder, "it is not a folder"); break;
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    private static void Walk(string dir, string rel, List<string> found, Action<string, string>? refused)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir))
        {
            var name = System.IO.Path.GetFileName(entry);
            var path = rel + "/" + name;
            switch (FileKinds.Of(entry, out long size))
            {
                case FileKind.Folder: Walk(entry, path, found, refused); break;
                case FileKind.Regular when size > MaxFileBytes: refused?.Invoke(path, $"it is larger than {MaxFileBytes / (1024 * 1024)} MB"); break;
                case FileKind.Regular: found.Add(path); break;
                case FileKind.Link: refused?.Invoke(path, "it is a link, which is not followed"); break;
                case FileKind.Other: refused?.Invoke(path, "it is not a regular file"); break;
            }
        }
    }
}

/// <summary>
/// A local file read by the rules of a pack file: the file itself is no link, a regular file (a named pipe would
/// block, a device never end) and no larger than a stated size. The data folder and the runner's files use it.
/// </summary>
public static class LocalFile
{
    /// <summary>The bytes of <paramref name="path"/>, or null when nothing is there; a file the rules refuse throws <see cref="IOException"/> saying why.</summary>
    public static byte[]? Read(string path, long maxBytes = PackSource.MaxFileBytes)
    {
        switch (FileKinds.Of(path, out long size))
        {
            case FileKind.Missing: return null;
            case FileKind.Link: throw new IOException($"'{path}' is a link, which is not followed");
            case FileKind.Folder: throw new IOException($"'{path}' is a folder, not a file");
            case FileKind.Other: throw new IOException($"'{path}' is not a regular file");
        }
        if (size > maxBytes) throw new IOException($"'{path}' is larger than {Limit(maxBytes)}");
        return ReadUpTo(path, maxBytes, () => new IOException($"'{path}' is larger than {Limit(maxBytes)}"));
    }

    // Read against the limit as well: a file that grows after its size was checked is still cut off.
    internal static byte[] ReadUpTo(string path, long maxBytes, Func<IOException> tooLarge)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // Sized by the file as it is, so a 16 MB scene is not grown and copied on its way in; one that grew still reads whole.
        int expected = stream.CanSeek ? (int)Math.Min(stream.Length, Math.Min(maxBytes, int.MaxValue - 1)) : 0;
        var buffer = new MemoryStream(expected);
        var chunk = new byte[81920];
        for (int n; (n = stream.Read(chunk, 0, chunk.Length)) > 0;)
        {
            if (buffer.Length + n > maxBytes) throw tooLarge();
            buffer.Write(chunk, 0, n);
        }
        return buffer.Length == expected && buffer.TryGetBuffer(out var whole) && whole.Offset == 0 && whole.Array!.Length == expected ? whole.Array : buffer.ToArray();
    }

    /// <summary>What is at <paramref name="path"/>, a link not followed: "missing", "file", "folder", "link" or "special file".</summary>
    public static string KindOf(string path) => FileKinds.Of(path, out _) switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "file",
        FileKind.Folder => "folder",
        FileKind.Link => "link",
        _ => "special file",
    };

    private static string Limit(long bytes) =>
        bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes} bytes";
}

internal enum FileKind { Missing, Regular, Folder, Link, Other }

/// <summary>What a path names, without following a link.</summary>
internal static class FileKinds
{
    public static FileKind Of(string path, out long size)
    {
        size = 0;
        if (!OperatingSystem.IsWindows())
        {
            // The runtime's own status call: it reports the file type (pipes and devices too) in one portable layout.
            var status = new byte[256];
            try
            {
                if (LStat(path, status) != 0) return FileKind.Missing;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return Managed(path, out size);
            }
            int mode = BitConverter.ToInt32(status, 4) & 0xF000;
            size = BitConverter.ToInt64(status, 16);
            return mode switch { 0x8000 => FileKind.Regular, 0x4000 => FileKind.Folder, 0xA000 => FileKind.Link, _ => FileKind.Other };
        }
        return Managed(path, out size);
    }

    private static FileKind Managed(string path, out long size)
    {
        size = 0;
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return info.LinkTarget != null ? FileKind.Link : FileKind.Missing;
        if (info.Attributes.HasFlag(FileAttributes.ReparsePoint) || info.LinkTarget != null) return FileKind.Link;
        if (info.Attributes.HasFlag(FileAttributes.Directory)) return FileKind.Folder;
        if (info.Attributes.HasFlag(FileAttributes.Device)) return FileKind.Other;
        size = info.Length;
        return FileKind.Regular;
    }

    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LStat([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, [System.Runtime.InteropServices.Out] byte[] status);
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
    private readonly Dictionary<(string, Type), string> _pastLimit = new();
    private readonly HashSet<string> _tooLarge = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Kind> _kinds = new();
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, (JsonElement value, JsonPos pos)>>?> _manifests = new(StringComparer.Ordinal);

    private sealed record Kind(string Name, Func<string, JsonElement, object> Parse);

    // Text files already reported as not UTF-8: a table is read many times, its fault is told once.
    private readonly HashSet<string> _notUtf8 = new(StringComparer.Ordinal);

    /// <summary>Where the content check takes the report of a text file with bytes that are not UTF-8; null: a warning.</summary>
    internal Action<ContentError>? NotUtf8Report { get; set; }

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

    /// <summary>How many kinds are registered: what was worked out from <see cref="IsResourceType"/> holds while it stays.</summary>
    internal int KindCount => _kinds.Count;

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>Loads a resource, warning when it is missing or refused.</summary>
    public object? Load(string path, Type type)
    {
        var r = LoadQuiet(path, type, out var error);
        if (r == null) _world.Log.Warn(error);
        return r;
    }

    /// <summary>
    /// Opens a text resource (".xml" or ".txt") to read as a stream, uncached, for readers of large tables;
    /// null, with the warning <see cref="Load"/> gives, when it is missing or refused.
    /// </summary>
    public Stream? OpenText(string path)
    {
        if (!IsSafe(path, out var why)) { _world.Log.Warn($"resource path '{Printable(path)}' is refused: {why}"); return null; }
        Stream? stream;
        try { stream = _pack.OpenResource(path, ".xml") ?? _pack.OpenResource(path, ".txt"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warn($"resource '{path}' is unreadable: {e.Message}");
            return null;
        }
        if (stream == null) _world.Log.Warn($"missing resource '{path}' ({KindName(typeof(TextAsset))})");
        return stream;
    }

    /// <summary>" (did you mean 'X'?)" for a template path of the pack a small edit away from <paramref name="path"/>, or "".</summary>
    public string TemplateSuggestion(string path) =>
        NameSuggestions.DidYouMean(path, _pack.ResourceFiles().Where(f => f.ending == ".template.json").Select(f => f.path));

    /// <summary>Whether the template at <paramref name="path"/> was refused because one copy would build more than the engine makes.</summary>
    internal bool TooLargeTemplate(string path) => _tooLarge.Contains(path);

    /// <summary>Whether a resource exists, without a warning.</summary>
    public bool Exists<T>(string path) where T : class => LoadQuiet(path, typeof(T), out _) != null;

    internal object? LoadQuiet(string path, Type type, out string error)
    {
        error = "";
        if (!IsSafe(path, out var why)) { error = $"resource path '{Printable(path)}' is refused: {why}"; return null; }
        var key = (path, type);
        if (_pastLimit.TryGetValue(key, out var refusal)) { error = refusal; return null; }
        if (!_cache.TryGetValue(key, out var value))
        {
            try { value = Read(path, type); }
            catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                error = $"resource '{path}' is unreadable: {e.Message}";
                // A file past a limit is refused once: every later load answers the same without reading it again.
                if (e is ContentFileException { InnerException: ContentLimitException }) _pastLimit[key] = error;
                return null;
            }
            _cache[key] = value;
            // A template one copy of which would build more than the engine makes reads as a missing one: every
            // caller's road for a missing template applies, where a refusal in the middle of its work would not.
            // Counted once it is kept, so a template that places itself counts to the nesting limit and ends.
            if (value is Template t && _world.TooLarge(t))
            {
                _cache.Remove(key);
                _tooLarge.Add(path);
                _pastLimit[key] = error = $"template '{path}' would build more than {World.MaxObjectsPerInstantiation} objects; it is refused as a missing one";
                return null;
            }
        }
        if (value == null) error = $"missing resource '{path}' ({KindName(type)})";
        return value;
    }

    /// <summary>The kind of resource a field of this type names ("template", "text", "sound", ...).</summary>
    public string KindOf(Type t) => KindName(t);

    private string KindName(Type t) => t == typeof(Template) ? "template" : t == typeof(TextAsset) ? "text" : _kinds.TryGetValue(t, out var k) ? k.Name : t.Name;

    internal static string Printable(string s) => s.Replace("\0", "\\0", StringComparison.Ordinal);

    /// <summary>Logical paths are relative, forward-slashed and stay inside the pack.</summary>
    public static bool IsSafe(string path, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(path)) why = "it is empty";
        else if (path.Contains('\0', StringComparison.Ordinal)) why = "it holds a NUL";
        else if (path.StartsWith('/') || path.StartsWith('\\') || System.IO.Path.IsPathRooted(path)) why = "it is rooted";
        else if (path.Contains(':', StringComparison.Ordinal)) why = "it names a drive or stream";
        else if (StepsOut(path)) why = "it steps out of its folder";
        return why.Length == 0;
    }

    // Whether a part of the path between slashes (either way) is "." or "..", read in place: content names
    // resources on a hundred thousand components.
    private static bool StepsOut(ReadOnlySpan<char> path)
    {
        while (true)
        {
            int slash = path.IndexOfAny('/', '\\');
            var part = slash < 0 ? path : path[..slash];
            if (part is "." or "..") return true;
            if (slash < 0) return false;
            path = path[(slash + 1)..];
        }
    }

    private object? Read(string path, Type type)
    {
        if (type == typeof(Template))
        {
            var t = _pack.ParsedTemplate(path, out var warnings);
            foreach (var e in warnings) _world.Log.Warn(e.ToString());
            return t;
        }
        if (type == typeof(TextAsset))
        {
            var (file, bytes) = TextFile(path);
            return bytes == null ? null : new TextAsset(LastPart(path), DecodeText(file, bytes));
        }
        if (!_kinds.TryGetValue(type, out var kind)) throw new InvalidOperationException($"'{type.Name}' is not a kind of resource");
        var ownFile = "resources/" + path + "." + kind.Name + ".json";
        if (_pack.KeepsScenes)
        {
            // Parsed once for every world on the pack; each world makes its own resource of it.
            if (_pack.Derived((typeof(JsonText), ownFile), () => new KeptJson(ParseOwn(ownFile, _pack.ReadKept(ownFile)))).Json is { } kept)
                return ParseKind(kind, path, kept.Document.RootElement, ownFile, kept.Root, "");
        }
        else if (ParseOwn(ownFile, _pack.Source.Read(ownFile)) is { } json)
            using (json) return ParseKind(kind, path, json.Document.RootElement, ownFile, json.Root, "");
        int slash = path.LastIndexOf('/');
        var folder = slash < 0 ? "" : path[..slash];
        var manifest = Manifest(folder);
        var name = path[(slash + 1)..];
        if (manifest != null && manifest.TryGetValue(kind.Name, out var entries) && entries.TryGetValue(name, out var entry))
            return ParseKind(kind, path, entry.value, ManifestFile(folder), entry.pos, kind.Name + "." + name);
        return null;
    }

    private sealed record KeptJson(JsonText? Json);

    private static JsonText? ParseOwn(string ownFile, byte[]? own)
    {
        if (own == null) return null;
        try { return JsonText.Parse(own); }
        catch (JsonException e) { throw new ContentFileException(JsonText.Describe(ownFile, e)); }
    }

    // A value of the wrong shape is told where it is written; the kind's own message says what was expected.
    private static object ParseKind(Kind kind, string path, JsonElement value, string file, JsonPos pos, string where)
    {
        try { return kind.Parse(path, value); }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ContentFileException(ContentNode.At(file, where, pos, e.Message).ToString());
        }
    }

    private static string ManifestFile(string folder) => "resources/" + (folder.Length == 0 ? "" : folder + "/") + "assets.json";

    /// <summary>Text as the pack holds it: UTF-8, or UTF-16 or UTF-32 with a byte order mark.</summary>
    private (string file, byte[]? bytes) TextFile(string path)
    {
        var file = "resources/" + path + ".xml";
        var bytes = _pack.ReadKept(file);
        if (bytes != null) return (file, bytes);
        file = "resources/" + path + ".txt";
        return (file, _pack.ReadKept(file));
    }

    /// <summary>
    /// The text of a text resource whose file holds bytes that are not UTF-8, each read as a replacement
    /// character so the rest of it still reads; the fault is reported once. Null when the file is sound UTF-8 or missing.
    /// </summary>
    public string? TextNotUtf8(string path)
    {
        if (!IsSafe(path, out _)) return null;
        string file;
        byte[]? bytes;
        try { (file, bytes) = TextFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (bytes == null || Utf8Fault(bytes) == null) return null;
        return DecodeText(file, bytes);
    }

    /// <summary>The text of a file's bytes (UTF-8, or UTF-16 by its byte-order mark); a byte that is not UTF-8 is reported once and read as a replacement character.</summary>
    internal string DecodeText(string file, byte[] bytes)
    {
        // Decoded once for every world on a pack that keeps what it reads: a script or table of megabytes is read
        // by every played world. Each world still tells a byte that is not UTF-8.
        var text = _pack.Kept((typeof(DecodedText), file), () => new DecodedText(DecodeText(bytes))).Text;
        if (text.Contains('\uFFFD') && Utf8Fault(bytes) is { } f && _notUtf8.Add(file))
        {
            var e = new ContentError(file, "", $"the byte 0x{f.value:X2} is not UTF-8; it reads as a replacement character and the rest of the file reads on"
                + (f.count > 1 ? $" ({f.count - 1} more such bytes in the file)" : "")) { Line = f.line, Column = f.column };
            if (NotUtf8Report != null) NotUtf8Report(e);
            else _world.Log.Warn(e.ToString());
        }
        return text;
    }

    /// <summary>
    /// The first byte of a file that is not UTF-8, with its line and column (both from 1, the column in characters)
    /// and how many bad sequences the file holds; null when the file is UTF-8 or carries a UTF-16 or UTF-32 byte-order mark.
    /// </summary>
    internal static (int line, int column, byte value, int count)? Utf8Fault(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 2 && ((bytes[0] == 0xFF && bytes[1] == 0xFE) || (bytes[0] == 0xFE && bytes[1] == 0xFF))) return null;
        if (bytes.Length >= 4 && bytes[0] == 0 && bytes[1] == 0 && bytes[2] == 0xFE && bytes[3] == 0xFF) return null;
        (int, int, byte)? first = null;
        int line = 1, column = 1, count = 0;
        while (!bytes.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes, out var rune, out int used);
            if (status != System.Buffers.OperationStatus.Done)
            {
                first ??= (line, column, bytes[0]);
                count++;
            }
            if (status == System.Buffers.OperationStatus.Done && rune.Value == '\n') { line++; column = 1; }
            else column++;
            bytes = bytes[Math.Max(used, 1)..];
        }
        return first is var (l, c, b) ? (l, c, b, count) : null;
    }

    private sealed record DecodedText(string Text);

    internal static string DecodeText(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private Dictionary<string, Dictionary<string, (JsonElement value, JsonPos pos)>>? Manifest(string folder)
    {
        if (_manifests.TryGetValue(folder, out var m)) return m;
        var file = ManifestFile(folder);
        try
        {
            // Read once for every world on a pack that keeps what it reads (the entries are copies, never changed);
            // a list that does not parse is told by each world that reads it.
            var read = _pack.Kept((typeof(Manifests), folder), () => ReadManifest(file, _pack.ReadKept(file)));
            if (read.Why != null) _world.Log.Warn($"resource '{file}' is unreadable: {read.Why}");
            m = read.Entries;
        }
        catch (IOException e)
        {
            _world.Log.Warn($"resource '{file}' is unreadable: {e.Message}");
            m = null;
        }
        _manifests[folder] = m;
        return m;
    }

    private sealed record Manifests(Dictionary<string, Dictionary<string, (JsonElement value, JsonPos pos)>>? Entries, string? Why);

    private static Manifests ReadManifest(string file, byte[]? bytes)
    {
        if (bytes == null) return new(null, null);
        try
        {
            using var json = JsonText.Parse(bytes);
            var root = json.Document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentFileException(Shape(file, json.Root, "", "an assets list is a JSON object of kinds"));
            var m = new Dictionary<string, Dictionary<string, (JsonElement, JsonPos)>>(StringComparer.Ordinal);
            int k = 0;
            foreach (var kind in root.EnumerateObject())
            {
                var kindPos = json.Root.PropAt(k++);
                if (kind.Value.ValueKind != JsonValueKind.Object)
                    throw new ContentFileException(Shape(file, kindPos, kind.Name, "the entries of a kind are a JSON object of names"));
                var entries = new Dictionary<string, (JsonElement, JsonPos)>(StringComparer.Ordinal);
                int i = 0;
                foreach (var e in kind.Value.EnumerateObject()) entries[e.Name] = (e.Value.Clone(), kindPos.PropAt(i++));
                m[kind.Name] = entries;
            }
            return new(m, null);
        }
        // A broken list hides only its own entries; each load of one of them then reports it missing.
        catch (JsonException e) { return new(null, JsonText.Error(file, e).ToString()); }
    }

    private static string Shape(string file, JsonPos pos, string path, string message) =>
        ContentNode.At(file, path, pos, message).ToString();

    internal static Template ReadTemplate(string path, byte[] bytes, List<ContentError>? errors)
    {
        var file = "resources/" + path + ".template.json";
        // Not disposed: the template's components keep their fields in the parsed text.
        var json = JsonText.Parse(bytes, JsonShape.Template);
        var list = errors ?? new List<ContentError>();
        var node = ContentNode.Parse(json.Document.RootElement, json.Root, file, "", list);
        return new Template(path, file, node);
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
