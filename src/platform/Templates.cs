using System.Collections;
using System.Collections.Frozen;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Expression = System.Linq.Expressions.Expression;

namespace Vezi.Platform;

/// <summary>A content error: the file, the line and column (0 when unknown), the object path it lies at, and what is wrong.</summary>
public sealed record ContentError(string File, string ObjectPath, string Message)
{
    public int Line { get; init; }
    public int Column { get; init; }
    /// <summary>The content may be meant so (a merchant with nothing to sell): told, but it fails no check.</summary>
    public bool Warning { get; init; }

    public override string ToString()
    {
        var at = Line > 0 ? $"{File}:{Line}:{Column}" : File;
        var message = Warning ? "warning: " + Message : Message;
        return ObjectPath.Length == 0 ? $"{at}: {message}" : $"{at}: {ObjectPath}: {message}";
    }
}

/// <summary>
/// The line and column of one JSON value, and those of the values inside it: a place in its file's
/// <see cref="JsonPositions"/>, so a file of a million values costs a few arrays rather than an object per value.
/// </summary>
internal readonly struct JsonPos
{
    private readonly JsonPositions? _file;
    private readonly int _at;

    internal JsonPos(JsonPositions file, int at) { _file = file; _at = at; }

    /// <summary>Where nothing is known.</summary>
    public static JsonPos None => default;

    public int Line => _file?.Line(_at) ?? 0;
    public int Column => _file?.Column(_at) ?? 0;

    /// <summary>The position of item <paramref name="i"/> of an array; this value's own when there is none.</summary>
    public JsonPos Item(int i) => _file != null && _file.Item(_at, i) is int k and >= 0 ? new JsonPos(_file, k) : this;

    /// <summary>The position of a property's value (the last of that name, as a JSON lookup finds); this value's own when there is none.</summary>
    public JsonPos Prop(string name) => _file != null && _file.Prop(_at, name) is int k and >= 0 ? new JsonPos(_file, k) : this;

    /// <summary>The position of the <paramref name="i"/>th property's value, in file order.</summary>
    public JsonPos PropAt(int i) => _file != null && _file.PropAt(_at, i) is int k and >= 0 ? new JsonPos(_file, k) : this;

    /// <summary>Whether the value is a JSON object; whether it is a list.</summary>
    public bool IsObject => _file != null && _file.Kind(_at) == JsonPositions.Object;
    public bool IsList => _file != null && _file.Kind(_at) == JsonPositions.List;
}

/// <summary>
/// The positions of every value of one parsed file, in arrays: each value's line and column, and for a list or an
/// object the run of its entries (with their property names) in one shared array, laid as each closes.
/// </summary>
internal sealed class JsonPositions
{
    private int[] _line = new int[64], _column = new int[64], _first = new int[64], _count = new int[64];
    private byte[] _kind = new byte[64];
    private int[] _entry = new int[64];
    private string?[] _entryName = new string?[64];
    private int _values, _entries;

    public const byte Other = 0, Object = 1, List = 2;

    public byte Kind(int v) => _kind[v];
    public int Line(int v) => _line[v];
    public int Column(int v) => _column[v];

    public int Item(int v, int i) => _kind[v] != Object && i >= 0 && i < _count[v] ? _entry[_first[v] + i] : -1;

    public int PropAt(int v, int i) => _kind[v] == Object && i >= 0 && i < _count[v] ? _entry[_first[v] + i] : -1;

    public int Prop(int v, string name)
    {
        if (_kind[v] != Object) return -1;
        for (int i = _first[v] + _count[v] - 1; i >= _first[v]; i--)
            if (_entryName[i] == name) return _entry[i];
        return -1;
    }

    internal int Add(int line, int column, byte kind)
    {
        if (_values == _line.Length)
        {
            int n = _values * 2;
            Array.Resize(ref _line, n);
            Array.Resize(ref _column, n);
            Array.Resize(ref _first, n);
            Array.Resize(ref _count, n);
            Array.Resize(ref _kind, n);
        }
        _line[_values] = line;
        _column[_values] = column;
        _kind[_values] = kind;
        return _values++;
    }

    // The entries of a list or object that just closed, in file order.
    internal void Close(int v, ReadOnlySpan<int> entries, ReadOnlySpan<string?> names)
    {
        if (_entries + entries.Length > _entry.Length)
        {
            int n = Math.Max(_entry.Length * 2, _entries + entries.Length);
            Array.Resize(ref _entry, n);
            Array.Resize(ref _entryName, n);
        }
        entries.CopyTo(_entry.AsSpan(_entries));
        names.CopyTo(_entryName.AsSpan(_entries));
        _first[v] = _entries;
        _count[v] = entries.Length;
        _entries += entries.Length;
    }
}

/// <summary>A JSON file of the pack, parsed, with the position of every value.</summary>
internal sealed class JsonText : IDisposable
{
    private JsonText(JsonDocument document, JsonPos root) { Document = document; Root = root; }

    public JsonDocument Document { get; }
    public JsonPos Root { get; }

    /// <summary>Parses the bytes of a file (a UTF-8 mark is skipped); a syntax error throws <see cref="JsonException"/> with its line.</summary>
    public static JsonText Parse(byte[] bytes) => Parse(bytes, JsonShape.Plain);

    /// <summary>
    /// As <see cref="Parse(byte[])"/>, the file held to the <see cref="ContentLimits"/> of its shape: one past a limit
    /// throws <see cref="ContentLimitException"/> at the element before the document is made.
    /// </summary>
    public static JsonText Parse(byte[] bytes, JsonShape shape)
    {
        if (shape != JsonShape.Plain && bytes.Length > ContentLimits.FileBytes)
            throw new ContentLimitException("", $"the file is {ContentLimits.Count(bytes.Length)} bytes, more than the limit of {ContentLimits.Bytes(ContentLimits.FileBytes)} for a scene or template file; nothing is built from it", 1, 1);
        var data = new ReadOnlyMemory<byte>(bytes);
        if (data.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        var root = Positions(data.Span, shape, whole: true);
        return new JsonText(JsonDocument.Parse(data, JsonOptions.Document), root);
    }

    /// <summary>
    /// Reads the bytes of a file through as <see cref="Parse(byte[], JsonShape)"/> does, throwing what it would, and
    /// makes nothing of them but the positions of the top value and of the values right inside it.
    /// </summary>
    public static JsonPos Check(byte[] bytes, JsonShape shape)
    {
        if (shape != JsonShape.Plain && bytes.Length > ContentLimits.FileBytes)
            throw new ContentLimitException("", $"the file is {ContentLimits.Count(bytes.Length)} bytes, more than the limit of {ContentLimits.Bytes(ContentLimits.FileBytes)} for a scene or template file; nothing is built from it", 1, 1);
        var data = new ReadOnlySpan<byte>(bytes);
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        return Positions(data, shape, whole: false);
    }

    // What a list or object of a scene or template file is, for its limit.
    private enum Role { Other, SceneTop, Node, Objects, Children, Components, List }

    private struct Frame(int value, Role role, string list, int entries, int line, int column)
    {
        public readonly int Value = value;
        public readonly int Line = line, Column = column;
        public readonly Role Role = role;
        public readonly string List = list;
        // Where this list's or object's entries begin on the stack of open entries.
        public readonly int Entries = entries;
        public int Count;
        public string? Name;
        // A large object's names, so that a repeated key is found in one pass.
        public HashSet<string>? Names;
    }

    // With `whole` false only the top value and the values right inside it are kept: enough to say what the file is.
    private static JsonPos Positions(ReadOnlySpan<byte> data, JsonShape shape, bool whole)
    {
        // Tokens come in file order, so one cursor walks the text once: its line, and its column in characters.
        int cursor = 0, line = 1, column = 1, objects = 0;
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = ContentLimits.Depth + 1 });
        var file = new JsonPositions();
        var stack = new List<Frame>();
        // The entries of every list and object still open, innermost last, with their property names.
        var entries = new List<int>();
        var entryNames = new List<string?>();
        // Each property name is made once per file: a scene repeats a few dozen names a million times.
        var names = new Dictionary<string, string>(StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
        int root = -1;
        string? name = null;
        while (reader.Read())
        {
            if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                var done = stack[^1];
                int n = entries.Count - done.Entries;
                if (done.Value >= 0) file.Close(done.Value, CollectionsMarshal.AsSpan(entries).Slice(done.Entries, n), CollectionsMarshal.AsSpan(entryNames).Slice(done.Entries, n));
                entries.RemoveRange(done.Entries, n);
                entryNames.RemoveRange(done.Entries, n);
                stack.RemoveAt(stack.Count - 1);
                continue;
            }
            int at = (int)reader.TokenStartIndex;
            for (; cursor < at; cursor++)
            {
                if (data[cursor] == (byte)'\n') { line++; column = 1; }
                else if ((data[cursor] & 0xC0) != 0x80) column++;
            }
            if (reader.TokenType == JsonTokenType.PropertyName)
            {
                name = Name(ref reader, names, line, column);
                ref var open = ref CollectionsMarshal.AsSpan(stack)[^1];
                if (Repeated(ref open, entryNames, name))
                    throw new JsonException($"the key \"{name}\" is repeated in one object", null, line - 1, column - 1);
                continue;
            }
            // The reader passes bytes inside a string through unchecked; a later read of the text would throw far from here.
            if (reader.TokenType == JsonTokenType.String) CheckText(ref reader, line, column);
            int pos = whole || stack.Count <= 1
                ? file.Add(line, column, reader.TokenType switch { JsonTokenType.StartObject => JsonPositions.Object, JsonTokenType.StartArray => JsonPositions.List, _ => JsonPositions.Other })
                : -1;
            if (stack.Count == 0) root = pos;
            else
            {
                ref var parent = ref CollectionsMarshal.AsSpan(stack)[^1];
                entries.Add(pos);
                entryNames.Add(name);
                if (name != null)
                {
                    if (name == "name" && reader.TokenType == JsonTokenType.String && parent.Role == Role.Node) parent.Name = reader.GetString();
                }
                else if (shape != JsonShape.Plain && ++parent.Count > Limit(parent.Role)) throw PastLimit(stack, parent);
            }
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                if (stack.Count >= ContentLimits.Depth)
                    throw new ContentLimitException(NodePath(stack), $"the file nests lists and objects more than {ContentLimits.Depth} deep (the limit); nothing is built from it", line, column);
                var role = shape == JsonShape.Plain ? Role.Other : RoleOf(stack, name, reader.TokenType == JsonTokenType.StartArray, shape);
                if (role == Role.Node && ++objects > ContentLimits.FileObjects)
                    throw new ContentLimitException(NodePath(stack), $"the file writes more than {ContentLimits.Count(ContentLimits.FileObjects)} objects (the limit of one file); nothing is built from it", line, column);
                stack.Add(new Frame(pos, role, name ?? (stack.Count > 0 ? stack[^1].List : ""), entries.Count, line, column));
            }
            name = null;
        }
        return root < 0 ? JsonPos.None : new JsonPos(file, root);
    }

    // Small objects are searched in place; a large one keeps a set so that its names are checked in one pass.
    private static bool Repeated(ref Frame open, List<string?> entryNames, string name)
    {
        if (open.Names != null) return !open.Names.Add(name);
        int n = entryNames.Count - open.Entries;
        for (int i = open.Entries; i < entryNames.Count; i++)
            if (entryNames[i] == name) return true;
        if (n >= 8)
        {
            open.Names = new HashSet<string>(StringComparer.Ordinal);
            for (int i = open.Entries; i < entryNames.Count; i++) open.Names.Add(entryNames[i]!);
            open.Names.Add(name);
        }
        return false;
    }

    private static string Name(ref Utf8JsonReader reader, Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> names, int line, int column)
    {
        if (reader.ValueSpan.Length > 256) return Text(ref reader, line, column);
        CheckText(ref reader, line, column);
        Span<char> chars = stackalloc char[256];
        int length;
        try { length = reader.CopyString(chars); }
        catch (InvalidOperationException)
        {
            throw new JsonException("a text holds bytes that are not UTF-8", null, line - 1, column - 1);
        }
        var span = chars[..length];
        if (names.TryGetValue(span, out var known)) return known;
        var made = span.ToString();
        names[made] = made;
        return made;
    }

    private static Role RoleOf(List<Frame> stack, string? name, bool array, JsonShape shape)
    {
        if (stack.Count == 0) return array ? Role.List : shape == JsonShape.Scene ? Role.SceneTop : Role.Node;
        var parent = stack[^1].Role;
        if (array)
            return (parent, name) switch
            {
                (Role.SceneTop, "objects") => Role.Objects,
                (Role.Node, "children") => Role.Children,
                (Role.Node, "components") => Role.Components,
                _ => Role.List,
            };
        return parent is Role.Objects or Role.Children ? Role.Node : Role.Other;
    }

    // A scene's root objects are bounded by the objects of the file.
    private static int Limit(Role role) => role switch
    {
        Role.Objects => ContentLimits.FileObjects,
        Role.Children => ContentLimits.Children,
        Role.Components => ContentLimits.Components,
        Role.List => ContentLimits.ListEntries,
        _ => int.MaxValue,
    };

    private static ContentLimitException PastLimit(List<Frame> stack, in Frame list)
    {
        var (l, c) = (list.Line, list.Column);
        return list.Role switch
        {
            Role.Children => new ContentLimitException(NodePath(stack), $"more than {ContentLimits.Count(ContentLimits.Children)} children under one object (the limit); nothing is built from the file", l, c),
            Role.Objects => new ContentLimitException("", $"more than {ContentLimits.Count(ContentLimits.FileObjects)} objects (the limit of one file); nothing is built from it", l, c),
            Role.Components => new ContentLimitException(NodePath(stack), $"more than {ContentLimits.Count(ContentLimits.Components)} components on one object (the limit); nothing is built from the file", l, c),
            _ => new ContentLimitException(NodePath(stack), $"\"{list.List}\" holds more than {ContentLimits.Count(ContentLimits.ListEntries)} entries (the limit of one list); nothing is built from the file", l, c),
        };
    }

    // The object path of the innermost object being read, by the names read so far.
    private static string NodePath(List<Frame> stack)
    {
        var parts = new List<string>();
        foreach (var f in stack)
            if (f.Role == Role.Node) parts.Add(f.Name ?? "GameObject");
        return string.Join("/", parts);
    }

    private static string Text(ref Utf8JsonReader reader, int line, int column)
    {
        CheckText(ref reader, line, column);
        try { return reader.GetString()!; }
        catch (InvalidOperationException)
        {
            throw new JsonException("a text holds bytes that are not UTF-8", null, line - 1, column - 1);
        }
    }

    // A text read plainly is checked without being made; one with escapes is made, as only that finds what they hide.
    private static void CheckText(ref Utf8JsonReader reader, int line, int column)
    {
        if (!reader.ValueIsEscaped)
        {
            if (!System.Text.Unicode.Utf8.IsValid(reader.ValueSpan))
                throw new JsonException("a text holds bytes that are not UTF-8", null, line - 1, column - 1);
            return;
        }
        try { reader.GetString(); }
        catch (InvalidOperationException)
        {
            throw new JsonException("a text holds bytes that are not UTF-8", null, line - 1, column - 1);
        }
    }

    /// <summary>A syntax error as a content error text: the file, its line and column, and the reason.</summary>
    public static string Describe(string file, JsonException e) => Error(file, e).ToString();

    public static ContentError Error(string file, JsonException e)
    {
        var message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut].TrimEnd();
        return new ContentError(file, e is ContentLimitException limit ? limit.ObjectPath : "", message)
        {
            Line = e.LineNumber is long l ? (int)l + 1 : 0,
            Column = e.BytePositionInLine is long c ? (int)c + 1 : 0,
        };
    }

    public void Dispose() => Document.Dispose();
}

/// <summary>One object of a scene or template file, as parsed.</summary>
public sealed class ContentNode
{
    public string Name { get; init; } = "GameObject";
    public string? Tag { get; init; }
    public int? Layer { get; init; }
    public bool Active { get; init; } = true;
    public string? Position { get; init; }
    public string? Rotation { get; init; }
    public string? Scale { get; init; }
    /// <summary>A template this object is an instance of; the node's own values override the template's.</summary>
    public string? Template { get; init; }
    public List<ContentComponent> Components { get; } = new();
    public List<ContentNode> Children { get; } = new();

    /// <summary>Where the object is written.</summary>
    internal JsonPos Pos { get; init; } = JsonPos.None;

    /// <summary>The properties an object may have ("$schema" names the file's schema for an editor and is not read).</summary>
    internal static readonly string[] ObjectProperties = ["name", "tag", "layer", "active", "position", "rotation", "scale", "template", "components", "children"];

    internal static ContentNode Parse(JsonElement e, JsonPos pos, string file, string parentPath, List<ContentError> errors)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add(At(file, parentPath, pos, "an object must be a JSON object"));
            return new ContentNode { Pos = pos };
        }
        // One pass over the properties; what each says is then told in a fixed order, whatever order it is written in.
        Span<int> at = stackalloc int[Known];
        at.Fill(-1);
        var written = new KnownValues();
        Span<JsonElement> values = written;
        List<(string name, int index)>? unknown = null;
        int index = 0;
        foreach (var p in e.EnumerateObject())
        {
            int k = KnownIndex(p);
            if (k >= 0) { at[k] = index; values[k] = p.Value; }
            else if (!p.NameEquals("$schema"u8)) (unknown ??= new()).Add((p.Name, index));
            index++;
        }
        string path = parentPath;
        string name = Str(values, at, pos, NameAt, file, path, errors) ?? "GameObject";
        path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        int? layer = null;
        if (at[LayerAt] >= 0)
        {
            var l = values[LayerAt];
            if (l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int li) && li is >= 0 and < 32) layer = li;
            else errors.Add(At(file, path, pos.PropAt(at[LayerAt]), "\"layer\" must be a whole number from 0 to 31"));
        }
        bool active = true;
        if (at[ActiveAt] >= 0)
        {
            var a = values[ActiveAt];
            if (a.ValueKind is JsonValueKind.True or JsonValueKind.False) active = a.GetBoolean();
            else errors.Add(At(file, path, pos.PropAt(at[ActiveAt]), "\"active\" must be true or false"));
        }
        var node = new ContentNode
        {
            Name = name,
            Tag = Str(values, at, pos, TagAt, file, path, errors),
            Layer = layer,
            Active = active,
            Position = Str(values, at, pos, PositionAt, file, path, errors),
            Rotation = Str(values, at, pos, RotationAt, file, path, errors),
            Scale = Str(values, at, pos, ScaleAt, file, path, errors),
            Template = Str(values, at, pos, TemplateAt, file, path, errors),
            Pos = pos,
        };
        if (unknown != null)
            foreach (var (n, i) in unknown)
                errors.Add(At(file, path, pos.PropAt(i), $"unknown object property '{n}'{NameSuggestions.DidYouMean(n, ObjectProperties)}"));
        if (Array(values, at, pos, ComponentsAt, file, path, errors) is JsonElement comps)
        {
            var listPos = pos.PropAt(at[ComponentsAt]);
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                var cPos = listPos.Item(i++);
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type"u8, out var t) || t.ValueKind != JsonValueKind.String)
                {
                    errors.Add(At(file, path, cPos, "a component is a JSON object with a \"type\""));
                    continue;
                }
                // The fields stay in the file's parsed text, which the parsed file keeps, rather than a copy each.
                node.Components.Add(new ContentComponent(t.GetString()!, c) { Pos = cPos });
            }
        }
        if (Array(values, at, pos, ChildrenAt, file, path, errors) is JsonElement kids)
        {
            var listPos = pos.PropAt(at[ChildrenAt]);
            int i = 0;
            foreach (var k in kids.EnumerateArray()) node.Children.Add(Parse(k, listPos.Item(i++), file, path, errors));
        }
        return node;
    }

    [System.Runtime.CompilerServices.InlineArray(Known)]
    private struct KnownValues
    {
        private JsonElement _first;
    }

    // The properties of an object, by their place in ObjectProperties.
    private const int NameAt = 0, TagAt = 1, LayerAt = 2, ActiveAt = 3, PositionAt = 4, RotationAt = 5, ScaleAt = 6, TemplateAt = 7, ComponentsAt = 8, ChildrenAt = 9, Known = 10;

    private static int KnownIndex(JsonProperty p) =>
        p.NameEquals("name"u8) ? NameAt : p.NameEquals("tag"u8) ? TagAt : p.NameEquals("layer"u8) ? LayerAt : p.NameEquals("active"u8) ? ActiveAt
        : p.NameEquals("position"u8) ? PositionAt : p.NameEquals("rotation"u8) ? RotationAt : p.NameEquals("scale"u8) ? ScaleAt
        : p.NameEquals("template"u8) ? TemplateAt : p.NameEquals("components"u8) ? ComponentsAt : p.NameEquals("children"u8) ? ChildrenAt : -1;

    internal static ContentError At(string file, string path, JsonPos pos, string message) =>
        new(file, path, message) { Line = pos.Line, Column = pos.Column };

    private static string? Str(Span<JsonElement> values, Span<int> at, JsonPos pos, int k, string file, string path, List<ContentError> errors)
    {
        if (at[k] < 0) return null;
        if (values[k].ValueKind == JsonValueKind.String) return values[k].GetString();
        errors.Add(At(file, path, pos.PropAt(at[k]), $"\"{ObjectProperties[k]}\" must be a text"));
        return null;
    }

    private static JsonElement? Array(Span<JsonElement> values, Span<int> at, JsonPos pos, int k, string file, string path, List<ContentError> errors)
    {
        if (at[k] < 0) return null;
        if (values[k].ValueKind == JsonValueKind.Array) return values[k];
        errors.Add(At(file, path, pos.PropAt(at[k]), $"\"{ObjectProperties[k]}\" must be a list"));
        return null;
    }
}

/// <summary>A component of a node: its class name and its field values by name.</summary>
public sealed record ContentComponent(string Type, JsonElement Fields)
{
    /// <summary>Where the component is written.</summary>
    internal JsonPos Pos { get; init; } = JsonPos.None;
}

/// <summary>An object template loaded from the pack.</summary>
public sealed class Template
{
    internal Template(string path, string source, ContentNode node) { Path = path; Source = source; Node = node; }
    public string Path { get; }
    public string Name => Node.Name;
    internal string Source { get; }
    internal ContentNode Node { get; }

    /// <summary>Whether an object the template writes itself (not one of a template it places) carries a component of class <paramref name="type"/>.</summary>
    public bool Declares(string type)
    {
        var todo = new Stack<ContentNode>();
        todo.Push(Node);
        while (todo.Count > 0)
        {
            var n = todo.Pop();
            foreach (var c in n.Components) if (c.Type == type) return true;
            foreach (var child in n.Children) todo.Push(child);
        }
        return false;
    }
}

/// <summary>Builds objects from parsed content: objects, then components and their fields, then wakes them in file order.</summary>
internal static class ContentBuilder
{
    private const int MaxTemplateDepth = ContentLimits.TemplateDepth;

    /// <summary>Builds the tree of one node. Errors become warnings (at run time) or go to <paramref name="errors"/> (the content check).</summary>
    public static SceneObject Build(World world, ContentNode node, string file, SceneObject? parent, bool wake, List<ContentError>? errors = null) =>
        BuildAll(world, new[] { node }, file, parent, wake, singleRoot: true, errors)[0];

    /// <summary>
    /// Builds several root nodes (a scene): all objects first, then every component's fields, so that references
    /// between objects resolve; then the objects are woken in file order.
    /// In a template, an object reference is a path from the template's root ("" is the root itself);
    /// in a scene, a path whose first part names a root object of the scene.
    /// </summary>
    public static List<SceneObject> BuildAll(World world, IReadOnlyList<ContentNode> nodes, string file, SceneObject? parent, bool wake, bool singleRoot,
        List<ContentError>? errors = null, Dictionary<SceneObject, (string, JsonPos)>? placed = null,
        Dictionary<Component, (string file, ContentComponent written)>? fields = null, bool makeAhead = false)
    {
        var pending = new List<(Component c, ContentComponent written, string path, string file, RefScope? scope)>();
        var roots = new List<SceneObject>();
        if (makeAhead) pending.Capacity = MakeAhead(world, nodes);
        try
        {
            var under = parent?.Path;
            foreach (var node in nodes) roots.Add(CreateTree(world, node, file, parent, under, pending, errors, 0, placed));
        }
        finally
        {
            if (makeAhead) world.Objects.DropMadeAhead();
        }
        var scope = new RefScope(roots, singleRoot);
        var failed = new FailedAt();
        foreach (var (c, written, path, f, own) in pending)
        {
            ApplyFields(world, c, written, own ?? scope, f, path, errors, failed);
            // Where each component's fields are written, for the check to tell a fault at its field.
            if (fields != null) fields[c] = (f, written);
        }
        if (wake) foreach (var r in roots) world.Objects.WakeSubtree(r);
        return roots;
    }

    /// <summary>
    /// Where the objects <paramref name="nodes"/> build, those of the templates they place included, first pass
    /// <see cref="ContentLimits.SceneObjects"/>, as a content error; null when they stay within it. Counted from the
    /// parsed file before anything is built.
    /// </summary>
    internal static ContentError? PastObjectLimit(World world, IReadOnlyList<ContentNode> nodes, string file)
    {
        int count = 0;
        var todo = new Stack<(ContentNode node, int depth)>();
        // The names from the root down to the node being counted: its path is made only if it is the one past the limit.
        var chain = new List<string>();
        for (int i = nodes.Count - 1; i >= 0; i--) todo.Push((nodes[i], 0));
        while (todo.TryPop(out var next))
        {
            var (node, depth) = next;
            if (chain.Count > depth) chain.RemoveRange(depth, chain.Count - depth);
            chain.Add(node.Name);
            // A template too large or missing builds one empty stand-in.
            count += node.Template != null && world.Resources.LoadQuiet(node.Template, typeof(Template), out _) is Template t && !world.TooLarge(t)
                ? world.TemplateObjects(t) : 1;
            if (count > ContentLimits.SceneObjects)
            {
                var path = "";
                foreach (var name in chain) path = path.Length == 0 ? name : path + "/" + name;
                return ContentNode.At(file, path, node.Pos.Line > 0 ? node.Pos : JsonPos.None,
                    $"the scene builds more than {ContentLimits.Count(ContentLimits.SceneObjects)} objects here (the limit of one scene, the objects of the templates it places included); nothing is built from it");
            }
            for (int i = node.Children.Count - 1; i >= 0; i--) todo.Push((node.Children[i], depth + 1));
        }
        return null;
    }

    // A scene's components of one frame hook are made in one pass before its objects, so that they lie together in
    // memory and the frame's walk of that hook reads it in order, rather than one component between every object.
    // Returns how many components the scene makes, as counted.
    private static int MakeAhead(World world, IReadOnlyList<ContentNode> nodes)
    {
        var counts = new Dictionary<Type, int>();
        var order = new List<Type>();
        foreach (var node in nodes) CountComponents(world, node, counts, order, 0);
        return world.Objects.MakeAhead(order, counts);
    }

    // Counts as CreateTree builds; a count that turns out wrong costs only the layout, never a component.
    private static void CountComponents(World world, ContentNode node, Dictionary<Type, int> counts, List<Type> order, int depth)
    {
        if (node.Template != null && depth < MaxTemplateDepth
            && world.Resources.LoadQuiet(node.Template, typeof(Template), out _) is Template t && !world.TooLarge(t))
            CountComponents(world, t.Node, counts, order, depth + 1);
        foreach (var written in node.Components)
        {
            if (world.Types.ByName(written.Type) is not { } type) continue;
            if (counts.TryGetValue(type, out int n)) counts[type] = n + 1;
            else { counts[type] = 1; order.Add(type); }
        }
        foreach (var child in node.Children) CountComponents(world, child, counts, order, depth);
    }

    // The way a template comes back to itself through the templates it places ("UI/a", "UI/b", "UI/a"), or null.
    private static List<string>? Loop(World world, string start)
    {
        var way = new List<string> { start };
        bool Reaches(string path)
        {
            if (way.Count > MaxTemplateDepth || world.Resources.LoadQuiet(path, typeof(Template), out _) is not Template t) return false;
            foreach (var inner in Placed(t.Node))
            {
                way.Add(inner);
                if (inner == start || (!way.Take(way.Count - 1).Contains(inner) && Reaches(inner))) return true;
                way.RemoveAt(way.Count - 1);
            }
            return false;
        }
        return Reaches(start) ? way : null;
    }

    private static IEnumerable<string> Placed(ContentNode node)
    {
        if (node.Template != null) yield return node.Template;
        foreach (var child in node.Children)
            foreach (var p in Placed(child)) yield return p;
    }

    // The path of the parent is passed down, as each object's is made from it: a path is not walked up for every object.
    private static SceneObject CreateTree(World world, ContentNode node, string file, SceneObject? parent, string? parentPath,
        List<(Component c, ContentComponent written, string path, string file, RefScope? scope)> pending, List<ContentError>? errors, int depth,
        Dictionary<SceneObject, (string, JsonPos)>? placed)
    {
        SceneObject o;
        if (node.Template != null)
        {
            var t = depth < MaxTemplateDepth ? world.Resources.LoadQuiet(node.Template, typeof(Template), out _) as Template : null;
            // A template placed in content is bounded like one made at run time, so no file can build without end.
            bool tooLarge = t != null ? world.TooLarge(t) : world.Resources.TooLargeTemplate(node.Template);
            if (t == null || tooLarge)
            {
                Report(world, errors, file, node.Name,
                    tooLarge ? $"template '{node.Template}' would build more than {World.MaxObjectsPerInstantiation} objects; an empty object stands in"
                    : depth < MaxTemplateDepth ? $"missing template '{node.Template}'{world.Resources.TemplateSuggestion(node.Template)}"
                    : Loop(world, node.Template) is { } loop ? $"template '{node.Template}' includes itself ({string.Join(" > ", loop)}); an empty object stands in"
                    : "templates nest too deep", node.Pos.Prop("template"));
                o = world.Objects.Create(node.Name);
                if (parent != null) o.SetParent(parent, false);
            }
            else
            {
                int first = pending.Count;
                o = CreateTree(world, t.Node, t.Source, parent, parentPath, pending, errors, depth + 1, placed);
                // Paths in the template's own file lead from the instance's root.
                var own = new RefScope(new List<SceneObject> { o }, singleRoot: true);
                for (int i = first; i < pending.Count; i++)
                    if (pending[i].scope == null) pending[i] = pending[i] with { scope = own };
                o.TemplateName = t.Node.Name;
            }
            o.Name = node.Name;
        }
        else
        {
            o = world.Objects.Create(node.Name);
            if (parent != null) o.SetParent(parent, false);
        }
        // An instance is reported where the instance is written, not where its template is.
        if (placed != null) placed[o] = (file, node.Pos);
        if (node.Tag != null) o.Tag = node.Tag;
        if (node.Layer is int layer) o.Layer = layer;
        if (!node.Active) o.SetActive(false);
        string path = parentPath == null ? o.Name : parentPath + "/" + o.Name;
        if (node.Position != null)
        {
            if (TextValues.TryParseVector3(node.Position, out var p)) o.LocalPosition = p;
            else Report(world, errors, file, path, $"bad position '{node.Position}'", node.Pos.Prop("position"));
        }
        if (node.Rotation != null)
        {
            if (TextValues.TryParseVector3(node.Rotation, out var r)) o.LocalRotation = Rotations.Euler(r);
            else Report(world, errors, file, path, $"bad rotation '{node.Rotation}'", node.Pos.Prop("rotation"));
        }
        if (node.Scale != null)
        {
            if (TextValues.TryParseVector3(node.Scale, out var s)) o.LocalScale = s;
            else Report(world, errors, file, path, $"bad scale '{node.Scale}'", node.Pos.Prop("scale"));
        }
        foreach (var written in node.Components)
        {
            var type = world.Types.ByName(written.Type);
            if (type == null)
            {
                Report(world, errors, file, path, $"unknown component '{written.Type}'{NameSuggestions.DidYouMean(written.Type, world.Types.Components.Keys)}", written.Pos.Prop("type"));
                continue;
            }
            var c = world.Objects.AddComponent(o, type, wake: false);
            pending.Add((c, written, path, file, null));
        }
        foreach (var child in node.Children) CreateTree(world, child, file, o, path, pending, errors, depth, placed);
        return o;
    }

    internal static void Report(World world, List<ContentError>? errors, string file, string path, string message, JsonPos? pos = null)
    {
        var e = new ContentError(file, path, message) { Line = pos?.Line ?? 0, Column = pos?.Column ?? 0 };
        if (errors != null) errors.Add(e);
        else world.Log.Warn(e.ToString());
    }

    private static void ApplyFields(World world, Component c, ContentComponent written, RefScope scope, string file, string path, List<ContentError>? errors,
        FailedAt failed)
    {
        var type = c.GetType();
        int index = 0;
        var members = world.Types.Written(type);
        foreach (var p in written.Fields.EnumerateObject())
        {
            var pos = written.Pos.PropAt(index++);
            if (p.NameEquals("type"u8)) continue;
            if (p.NameEquals("enabled"u8))
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) c.Enabled = p.Value.GetBoolean();
                else Report(world, errors, file, path, $"{type.Name}.enabled must be true or false", pos);
                continue;
            }
            var member = members.Find(p, world.Types, type);
            if (member == null)
            {
                Report(world, errors, file, path, $"{type.Name} has no field '{p.Name}'{NameSuggestions.DidYouMean(p.Name, FieldSetter.Names(type))}", pos);
                continue;
            }
            failed.Pos = null;
            var ctx = new ValueContext(world, scope, file, path, errors, pos, failed);
            if (Values.TryConvert(p.Value, member.Type, ctx, out var value, out var why))
            {
                // A number outside the range its field declares is told as written, before a component clamps it.
                if (member.Bounded is { } declared) OutOfRange(world, errors, file, path, type.Name, member.Name, declared, value, pos);
                member.Set(c, value);
            }
            else Report(world, errors, file, path, $"{type.Name}.{member.Name}: {why}", failed.Pos ?? pos);
        }
    }

    // A number, or each number of a list, outside the range its field declares: told at the value, and kept as
    // written for the component to clamp or refuse.
    private static void OutOfRange(World world, List<ContentError>? errors, string file, string path, string type, string field, ContentFieldAttribute declared, object? value, JsonPos pos)
    {
        if (value is System.Collections.IList list)
        {
            for (int i = 0; i < list.Count; i++)
                if (Number(list[i]) is { } n && declared.Range.Outside(n) is { } o) Report(world, errors, file, path, $"{type}.{field}[{i}]: {Text(n)} is {o}{Breaks(declared)}", pos.Item(i));
        }
        else if (Number(value) is { } n && declared.Range.Outside(n) is { } o) Report(world, errors, file, path, $"{type}.{field}: {Text(n)} is {o}{Breaks(declared)}", pos);
    }

    private static double? Number(object? v) => v switch { float f => f, double d => d, int i => i, long l => l, _ => null };

    private static string Text(double v) => ((float)v).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Breaks(ContentFieldAttribute d) => d.Breaks.Length > 0 ? "; " + d.Breaks : "";
}

internal static class FieldSetter
{
    /// <summary>The fields and properties content may set on <paramref name="type"/>.</summary>
    public static IEnumerable<string> Names(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name))
            .Append("enabled");

    public static (Type type, Action<object, object?> set)? Find(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && !f.IsInitOnly) return (f.FieldType, f.SetValue);
        var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.SetMethod is { IsPublic: true }) return (p.PropertyType, p.SetValue);
        return null;
    }

    /// <summary>
    /// As <see cref="Find"/>, with a setter that, once the member has been set a few times, is compiled for it and
    /// sets a value many times faster than reflection does (a scene sets the same few members on a hundred thousand
    /// components; one set a few times is not worth compiling). A member of a value type (a record written in place
    /// in its box) keeps the reflection setter.
    /// </summary>
    public static (Type type, Action<object, object?> set)? Bind(Type type, string name)
    {
        if (Find(type, name) is not var (t, set)) return null;
        if (type.IsValueType) return (t, set);
        return (t, new HotSetter(set, () => Compile(type, name, t)).Set);
    }

    private static Action<object, object?> Compile(Type type, string name, Type valueType)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var member = (MemberInfo?)type.GetField(name, BindingFlags.Public | BindingFlags.Instance) ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance)!;
        var assign = Expression.Assign(Expression.MakeMemberAccess(Expression.Convert(target, type), member), Expression.Convert(value, valueType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }

    // Shared by the worlds of a pack on several threads: the one whose use reaches the count compiles, the others
    // go on through reflection until the compiled setter is there.
    private sealed class HotSetter(Action<object, object?> slow, Func<Action<object, object?>> compile)
    {
        // Compiling costs about what a thousand sets through reflection do.
        private const int UsesBeforeCompiling = 1000;
        private int _uses;
        private volatile Action<object, object?>? _fast;

        public void Set(object target, object? value)
        {
            var fast = _fast;
            if (fast != null)
            {
                fast(target, value);
                return;
            }
            if (Interlocked.Increment(ref _uses) == UsesBeforeCompiling) _fast = compile();
            slow(target, value);
        }
    }
}

internal readonly record struct ValueContext(World World, RefScope Scope, string File, string Path, List<ContentError>? Errors,
    JsonPos? Pos = null, FailedAt? Failed = null)
{
    public JsonPos At => Pos ?? JsonPos.None;

    /// <summary>Notes where a conversion failed, unless a value inside it failed first.</summary>
    public void Fail(JsonPos at)
    {
        if (Failed != null) Failed.Pos ??= at;
    }
}

/// <summary>
/// The converter of each field type, worked out once per world (which types are resources is the world's); worked
/// out again when a kind of resource is added.
/// </summary>
internal sealed class ValueConverters
{
    private readonly Dictionary<Type, (Type target, bool nullable, Values.Converter? convert)> _byType = new();
    private int _kinds = -1;

    public (Type target, bool nullable, Values.Converter? convert) For(Type t, World world)
    {
        if (_kinds != world.Resources.KindCount)
        {
            _byType.Clear();
            _kinds = world.Resources.KindCount;
        }
        if (!_byType.TryGetValue(t, out var known)) _byType[t] = known = Values.Resolve(t, world);
        return known;
    }

    private readonly Dictionary<Type, Type> _items = new();
    private readonly Dictionary<Type, ItemMaker> _makers = new();

    /// <summary>What makes the arrays and lists of items of type <paramref name="item"/>, without reflection for each.</summary>
    public ItemMaker MakerOf(Type item)
    {
        if (!_makers.TryGetValue(item, out var maker)) _makers[item] = maker = ItemMaker.For(item);
        return maker;
    }

    /// <summary>The type of the items of a list type.</summary>
    public Type ItemOf(Type list)
    {
        if (!_items.TryGetValue(list, out var item)) _items[list] = item = list.GetGenericArguments()[0];
        return item;
    }
}

/// <summary>Makes an array or a list of one item type from converted items (a missing one is the type's default).</summary>
internal sealed class ItemMaker(Func<List<object?>, Array> array, Func<List<object?>, object> list)
{
    public readonly Func<List<object?>, Array> MakeArray = array;
    public readonly Func<List<object?>, object> MakeList = list;

    public static ItemMaker For(Type item)
    {
        var of = typeof(Of<>).MakeGenericType(item);
        T Bound<T>(string name) where T : Delegate => of.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.CreateDelegate<T>();
        return new ItemMaker(Bound<Func<List<object?>, Array>>(nameof(Of<object>.ToArray)), Bound<Func<List<object?>, object>>(nameof(Of<object>.ToList)));
    }

    private static class Of<T>
    {
        public static Array ToArray(List<object?> items)
        {
            var a = new T[items.Count];
            for (int i = 0; i < a.Length; i++) a[i] = items[i] is T x ? x : default!;
            return a;
        }

        public static object ToList(List<object?> items)
        {
            var l = new List<T>(items.Count);
            foreach (var item in items) l.Add(item is T x ? x : default!);
            return l;
        }
    }
}

/// <summary>The innermost value a conversion failed at, so that its error names that value's line.</summary>
internal sealed class FailedAt
{
    public JsonPos? Pos;
}

/// <summary>Where object paths of one file resolve.</summary>
internal sealed class RefScope(List<SceneObject> roots, bool singleRoot)
{
    public SceneObject? Resolve(string path)
    {
        if (singleRoot) return path is "" or "." ? roots[0] : roots[0].Find(path);
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
            if (r.Name == first) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }
}

/// <summary>
/// Converts a JSON value to the type of the field it is written to: a table from field type to converter for
/// the plain types, then the families of types (enums, object and component references, resources, arrays,
/// lists, plain records) in the order they are tried.
/// </summary>
internal static class Values
{
    internal delegate bool Converter(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why);

    private static readonly FrozenDictionary<Type, Converter> ByType = new Dictionary<Type, Converter>
    {
        [typeof(string)] = Plain(JsonValueKind.String, "expected text", v => v.GetString()),
        [typeof(bool)] = Plain(JsonValueKind.True, "expected true or false", v => v.GetBoolean()),
        [typeof(int)] = Plain(JsonValueKind.Number, "expected a whole number", v => v.TryGetInt32(out int i) ? i : null),
        [typeof(long)] = Plain(JsonValueKind.Number, "expected a whole number", v => v.TryGetInt64(out long i) ? i : null),
        [typeof(float)] = Plain(JsonValueKind.Number, "expected a number", v => v.TryGetSingle(out float f) ? f : null),
        [typeof(double)] = Plain(JsonValueKind.Number, "expected a number", v => v.TryGetDouble(out double d) ? d : null),
        [typeof(Vector3)] = Text("expected \"x,y,z\"", t => TextValues.TryParseVector3(t, out var x) ? x : null),
        [typeof(Vector2)] = Text("expected \"x,y\"", t => TextValues.TryParseVector2(t, out var x) ? x : null),
        [typeof(Quaternion)] = Text("expected Euler degrees \"x,y,z\"", t => TextValues.TryParseVector3(t, out var e) ? Rotations.Euler(e) : null),
        [typeof(Color)] = Text("expected \"r,g,b,a\"", t => TextValues.TryParseColor(t, out var x) ? x : null),
        [typeof(SceneObject)] = ObjectReference,
    }.ToFrozenDictionary();

    private static readonly (Func<Type, World, bool> applies, Converter convert)[] Families =
    [
        ((t, _) => t.IsEnum, EnumName),
        ((t, _) => typeof(Component).IsAssignableFrom(t), ComponentReference),
        ((t, w) => w.Resources.IsResourceType(t), Resource),
        ((t, _) => t.IsArray, ArrayOf),
        ((t, _) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), ListOf),
        ((t, _) => t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null, PlainRecord),
    ];

    /// <summary>What converts a value for a field of type <paramref name="t"/>: the type under a nullable one, and its converter (null for none).</summary>
    internal static (Type target, bool nullable, Converter? convert) Resolve(Type t, World world)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        var target = nullable ?? t;
        if (!ByType.TryGetValue(target, out var convert))
        {
            foreach (var (applies, family) in Families)
                if (applies(target, world)) { convert = family; break; }
        }
        return (target, nullable != null, convert);
    }

    public static bool TryConvert(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        value = null; why = "";
        var (target, nullable, convert) = ctx.World.Types.Converters.For(t, ctx.World);
        if (nullable && v.ValueKind == JsonValueKind.Null) return true;
        t = target;
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
        if (convert != null && convert(v, t, ctx, out value, out why)) return true;
        if (convert == null) why = $"cannot write a {v.ValueKind} to a field of type {t.Name}";
        ctx.Fail(ctx.At);
        return false;
    }

    /// <summary>A JSON value of one kind (true stands for both true and false), read by <paramref name="read"/>; null from it is refused.</summary>
    private static Converter Plain(JsonValueKind kind, string expected, Func<JsonElement, object?> read) =>
        (JsonElement v, Type _, in ValueContext _, out object? value, out string why) =>
        {
            bool kindFits = kind == JsonValueKind.True ? v.ValueKind is JsonValueKind.True or JsonValueKind.False : v.ValueKind == kind;
            value = kindFits ? read(v) : null;
            why = value == null ? expected : "";
            return value != null;
        };

    /// <summary>A text parsed by <paramref name="parse"/>.</summary>
    private static Converter Text(string expected, Func<string, object?> parse) =>
        (JsonElement v, Type _, in ValueContext _, out object? value, out string why) =>
        {
            value = v.ValueKind == JsonValueKind.String ? parse(v.GetString()!) : null;
            why = value == null ? expected : "";
            return value != null;
        };

    private static bool EnumName(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        why = "";
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out value)) return true;
        value = null;
        why = $"expected one of {string.Join(", ", Enum.GetNames(t))}";
        return false;
    }

    private static bool ObjectReference(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        value = null; why = "";
        if (v.ValueKind != JsonValueKind.String) { why = "expected an object path"; return false; }
        value = ctx.Scope.Resolve(v.GetString()!);
        if (value == null) why = $"no object at '{v.GetString()}'";
        return value != null;
    }

    private static bool ComponentReference(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        value = null; why = "";
        if (v.ValueKind != JsonValueKind.String) { why = "expected an object path"; return false; }
        value = ctx.Scope.Resolve(v.GetString()!)?.GetComponent(t);
        if (value == null) why = $"no {t.Name} at '{v.GetString()}'";
        return value != null;
    }

    private static bool Resource(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        value = null; why = "";
        if (v.ValueKind != JsonValueKind.String) { why = "expected a resource path"; return false; }
        value = ctx.World.Resources.LoadQuiet(v.GetString()!, t, out why);
        return value != null;
    }

    private static bool ArrayOf(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        value = null;
        var et = t.GetElementType()!;
        if (Plainly(v, et) is { } plain)
        {
            (value, why) = (plain, "");
            return true;
        }
        if (!Items(v, et, ctx, out var items, out why)) return false;
        value = ctx.World.Types.Converters.MakerOf(et).MakeArray(items);
        return true;
    }

    private static bool ListOf(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        value = null;
        var et = ctx.World.Types.Converters.ItemOf(t);
        if (Plainly(v, et, asList: true) is { } plain)
        {
            (value, why) = (plain, "");
            return true;
        }
        if (!Items(v, et, ctx, out var items, out why)) return false;
        value = ctx.World.Types.Converters.MakerOf(et).MakeList(items);
        return true;
    }

    /// <summary>
    /// A list of plain values (true or false, whole numbers, numbers, texts), each of the kind its items take, read
    /// straight into an array (or a list, <paramref name="asList"/>): a scene of thousands of switch lists boxes none
    /// of their entries. Null for any other list, or one with an entry of another kind, which the general way
    /// converts or tells the fault of.
    /// </summary>
    private static object? Plainly(JsonElement v, Type et, bool asList = false)
    {
        if (v.ValueKind != JsonValueKind.Array) return null;
        if (et == typeof(bool)) return Read(v, asList, static (JsonElement e, out bool x) => { x = e.ValueKind == JsonValueKind.True; return e.ValueKind is JsonValueKind.True or JsonValueKind.False; });
        if (et == typeof(int)) return Read(v, asList, static (JsonElement e, out int x) => { x = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out x); });
        if (et == typeof(float)) return Read(v, asList, static (JsonElement e, out float x) => { x = 0; return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out x); });
        if (et == typeof(string)) return Read(v, asList, static (JsonElement e, out string? x) => { x = e.ValueKind == JsonValueKind.String ? e.GetString() : null; return e.ValueKind is JsonValueKind.String or JsonValueKind.Null; });
        return null;
    }

    private delegate bool ReadPlain<T>(JsonElement e, out T value);

    private static object? Read<T>(JsonElement v, bool asList, ReadPlain<T> read)
    {
        int n = v.GetArrayLength();
        if (!asList)
        {
            var items = new T[n];
            return Fill(v, read, items) ? items : null;
        }
        var list = new List<T>(n);
        CollectionsMarshal.SetCount(list, n);
        return Fill(v, read, CollectionsMarshal.AsSpan(list)) ? list : null;
    }

    private static bool Fill<T>(JsonElement v, ReadPlain<T> read, Span<T> items)
    {
        int i = 0;
        foreach (var e in v.EnumerateArray())
            if (!read(e, out items[i++])) return false;
        return true;
    }

    private static bool Items(JsonElement v, Type et, in ValueContext ctx, out List<object?> items, out string why)
    {
        why = "";
        if (v.ValueKind != JsonValueKind.Array)
        {
            items = new List<object?>();
            why = "expected a list";
            return false;
        }
        items = new List<object?>(v.GetArrayLength());
        foreach (var item in v.EnumerateArray())
        {
            if (!TryConvert(item, et, ctx with { Pos = ctx.At.Item(items.Count) }, out var iv, out why)) { why = $"[{items.Count}] {why}"; return false; }
            items.Add(iv);
        }
        return true;
    }

    /// <summary>A plain record of public fields, written as a JSON object.</summary>
    private static bool PlainRecord(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        value = null; why = "";
        if (v.ValueKind != JsonValueKind.Object) { why = $"cannot write a {v.ValueKind} to a field of type {t.Name}"; return false; }
        object rec = Activator.CreateInstance(t)!;
        int index = 0;
        foreach (var p in v.EnumerateObject())
        {
            var at = ctx.At.PropAt(index++);
            var member = ctx.World.Types.Written(t).Find(p, ctx.World.Types, t);
            if (member == null) { why = $"{t.Name} has no field '{p.Name}'"; ctx.Fail(at); return false; }
            if (!TryConvert(p.Value, member.Type, ctx with { Pos = at }, out var fv, out why)) { why = $"{member.Name}: {why}"; return false; }
            member.Set(rec, fv);
        }
        value = rec;
        return true;
    }
}
