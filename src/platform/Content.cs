using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Vezi.Platform;

/// <summary>A content error: the file and the object path it lies at, and what is wrong.</summary>
public sealed record ContentError(string File, string ObjectPath, string Message)
{
    public override string ToString() => ObjectPath.Length == 0 ? $"{File}: {Message}" : $"{File}: {ObjectPath}: {Message}";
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

    internal static ContentNode Parse(JsonElement e, string file, string parentPath, List<ContentError> errors)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add(new ContentError(file, parentPath, "an object must be a JSON object"));
            return new ContentNode();
        }
        string path = parentPath;
        string name = Str(e, "name", file, path, errors) ?? "GameObject";
        path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        int? layer = null;
        if (e.TryGetProperty("layer", out var l))
        {
            if (l.ValueKind == JsonValueKind.Number && l.TryGetInt32(out int li) && li is >= 0 and < 32) layer = li;
            else errors.Add(new ContentError(file, path, "\"layer\" must be a whole number from 0 to 31"));
        }
        bool active = true;
        if (e.TryGetProperty("active", out var a))
        {
            if (a.ValueKind is JsonValueKind.True or JsonValueKind.False) active = a.GetBoolean();
            else errors.Add(new ContentError(file, path, "\"active\" must be true or false"));
        }
        var node = new ContentNode
        {
            Name = name,
            Tag = Str(e, "tag", file, path, errors),
            Layer = layer,
            Active = active,
            Position = Str(e, "position", file, path, errors),
            Rotation = Str(e, "rotation", file, path, errors),
            Scale = Str(e, "scale", file, path, errors),
            Template = Str(e, "template", file, path, errors),
        };
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("name" or "tag" or "layer" or "active" or "position" or "rotation" or "scale" or "template" or "components" or "children"))
                errors.Add(new ContentError(file, path, $"unknown object property '{p.Name}'"));
        if (Array(e, "components", file, path, errors) is JsonElement comps)
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
                {
                    errors.Add(new ContentError(file, path, "a component is a JSON object with a \"type\""));
                    continue;
                }
                node.Components.Add(new ContentComponent(t.GetString()!, c.Clone()));
            }
        if (Array(e, "children", file, path, errors) is JsonElement kids)
            foreach (var k in kids.EnumerateArray()) node.Children.Add(Parse(k, file, path, errors));
        return node;
    }

    private static string? Str(JsonElement e, string name, string file, string path, List<ContentError> errors)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        errors.Add(new ContentError(file, path, $"\"{name}\" must be a text"));
        return null;
    }

    private static JsonElement? Array(JsonElement e, string name, string file, string path, List<ContentError> errors)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Array) return v;
        errors.Add(new ContentError(file, path, $"\"{name}\" must be a list"));
        return null;
    }
}

/// <summary>A component of a node: its class name and its field values by name.</summary>
public sealed record ContentComponent(string Type, JsonElement Fields);

/// <summary>An object template loaded from the pack.</summary>
public sealed class Template
{
    internal Template(string path, string source, ContentNode node) { Path = path; Source = source; Node = node; }
    public string Path { get; }
    public string Name => Node.Name;
    internal string Source { get; }
    internal ContentNode Node { get; }
}

/// <summary>Builds objects from parsed content: objects, then components and their fields, then wakes them in file order.</summary>
internal static class ContentBuilder
{
    private const int MaxTemplateDepth = 16;

    /// <summary>Builds the tree of one node. Errors become warnings (at run time) or go to <paramref name="errors"/> (the content check).</summary>
    public static SceneObject Build(World world, ContentNode node, string file, SceneObject? parent, bool wake, List<ContentError>? errors = null) =>
        BuildAll(world, new[] { node }, file, parent, wake, singleRoot: true, errors)[0];

    /// <summary>
    /// Builds several root nodes (a scene): all objects first, then every component's fields, so that references
    /// between objects resolve; then the objects are woken in file order.
    /// In a template, an object reference is a path from the template's root ("" is the root itself);
    /// in a scene, a path whose first part names a root object of the scene.
    /// </summary>
    public static List<SceneObject> BuildAll(World world, IReadOnlyList<ContentNode> nodes, string file, SceneObject? parent, bool wake, bool singleRoot, List<ContentError>? errors = null)
    {
        var pending = new List<(Component c, ContentComponent written, string path, string file, RefScope? scope)>();
        var roots = new List<SceneObject>();
        foreach (var node in nodes) roots.Add(CreateTree(world, node, file, parent, pending, errors, 0));
        var scope = new RefScope(roots, singleRoot);
        foreach (var (c, written, path, f, own) in pending) ApplyFields(world, c, written.Fields, own ?? scope, f, path, errors);
        if (wake) foreach (var r in roots) world.Objects.WakeSubtree(r);
        return roots;
    }

    private static SceneObject CreateTree(World world, ContentNode node, string file, SceneObject? parent,
        List<(Component c, ContentComponent written, string path, string file, RefScope? scope)> pending, List<ContentError>? errors, int depth)
    {
        SceneObject o;
        if (node.Template != null)
        {
            var t = depth < MaxTemplateDepth ? world.Resources.Load<Template>(node.Template) : null;
            if (t == null)
            {
                Report(world, errors, file, node.Name, depth < MaxTemplateDepth ? $"missing template '{node.Template}'" : "templates nest too deep");
                o = world.Objects.Create(node.Name);
                if (parent != null) o.SetParent(parent, false);
            }
            else
            {
                int first = pending.Count;
                o = CreateTree(world, t.Node, t.Source, parent, pending, errors, depth + 1);
                // Paths in the template's own file lead from the instance's root.
                var own = new RefScope(new List<SceneObject> { o }, singleRoot: true);
                for (int i = first; i < pending.Count; i++)
                    if (pending[i].scope == null) pending[i] = pending[i] with { scope = own };
            }
            o.Name = node.Name;
        }
        else
        {
            o = world.Objects.Create(node.Name);
            if (parent != null) o.SetParent(parent, false);
        }
        if (node.Tag != null) o.Tag = node.Tag;
        if (node.Layer is int layer) o.Layer = layer;
        if (!node.Active) o.SetActive(false);
        string path = o.Path;
        if (node.Position != null)
        {
            if (TextValues.TryParseVector3(node.Position, out var p)) o.LocalPosition = p;
            else Report(world, errors, file, path, $"bad position '{node.Position}'");
        }
        if (node.Rotation != null)
        {
            if (TextValues.TryParseVector3(node.Rotation, out var r)) o.LocalRotation = Rotations.Euler(r);
            else Report(world, errors, file, path, $"bad rotation '{node.Rotation}'");
        }
        if (node.Scale != null)
        {
            if (TextValues.TryParseVector3(node.Scale, out var s)) o.LocalScale = s;
            else Report(world, errors, file, path, $"bad scale '{node.Scale}'");
        }
        foreach (var written in node.Components)
        {
            var type = world.Types.ByName(written.Type);
            if (type == null) { Report(world, errors, file, path, $"unknown component '{written.Type}'"); continue; }
            var c = world.Objects.AddComponent(o, type, wake: false);
            pending.Add((c, written, path, file, null));
        }
        foreach (var child in node.Children) CreateTree(world, child, file, o, pending, errors, depth);
        return o;
    }

    internal static void Report(World world, List<ContentError>? errors, string file, string path, string message)
    {
        var e = new ContentError(file, path, message);
        if (errors != null) errors.Add(e);
        else world.Log.Warn(e.ToString());
    }

    private static void ApplyFields(World world, Component c, JsonElement fields, RefScope scope, string file, string path, List<ContentError>? errors)
    {
        var type = c.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled")
            {
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) c.Enabled = p.Value.GetBoolean();
                else Report(world, errors, file, path, $"{type.Name}.enabled must be true or false");
                continue;
            }
            var member = FieldSetter.Find(type, p.Name);
            if (member == null) { Report(world, errors, file, path, $"{type.Name} has no field '{p.Name}'"); continue; }
            var ctx = new ValueContext(world, scope, file, path, errors);
            if (Values.TryConvert(p.Value, member.Value.type, ctx, out var value, out var why))
                member.Value.set(c, value);
            else Report(world, errors, file, path, $"{type.Name}.{p.Name}: {why}");
        }
    }
}

internal static class FieldSetter
{
    public static (Type type, Action<object, object?> set)? Find(Type type, string name)
    {
        var f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && !f.IsInitOnly) return (f.FieldType, f.SetValue);
        var p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.SetMethod is { IsPublic: true }) return (p.PropertyType, p.SetValue);
        return null;
    }
}

internal readonly record struct ValueContext(World World, RefScope Scope, string File, string Path, List<ContentError>? Errors);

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

/// <summary>Converts a JSON value to the type of the field it is written to.</summary>
internal static class Values
{
    public static bool TryConvert(JsonElement v, Type t, in ValueContext ctx, out object? value, out string why)
    {
        value = null; why = "";
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null)
        {
            if (v.ValueKind == JsonValueKind.Null) return true;
            t = nullable;
        }
        if (v.ValueKind == JsonValueKind.Null && !t.IsValueType) return true;
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) { value = v.GetString(); return true; }
            why = "expected text"; return false;
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = v.GetBoolean(); return true; }
            why = "expected true or false"; return false;
        }
        if (t == typeof(int))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { value = i; return true; }
            why = "expected a whole number"; return false;
        }
        if (t == typeof(long))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long i)) { value = i; return true; }
            why = "expected a whole number"; return false;
        }
        if (t == typeof(float))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f)) { value = f; return true; }
            why = "expected a number"; return false;
        }
        if (t == typeof(double))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d)) { value = d; return true; }
            why = "expected a number"; return false;
        }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: false, out var ev)) { value = ev; return true; }
            why = $"expected one of {string.Join(", ", Enum.GetNames(t))}"; return false;
        }
        if (t == typeof(Vector3))
        {
            if (v.ValueKind == JsonValueKind.String && TextValues.TryParseVector3(v.GetString()!, out var vec)) { value = vec; return true; }
            why = "expected \"x,y,z\""; return false;
        }
        if (t == typeof(Vector2))
        {
            if (v.ValueKind == JsonValueKind.String && TextValues.TryParseVector2(v.GetString()!, out var vec)) { value = vec; return true; }
            why = "expected \"x,y\""; return false;
        }
        if (t == typeof(Quaternion))
        {
            if (v.ValueKind == JsonValueKind.String && TextValues.TryParseVector3(v.GetString()!, out var e)) { value = Rotations.Euler(e); return true; }
            why = "expected Euler degrees \"x,y,z\""; return false;
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && TextValues.TryParseColor(v.GetString()!, out var col)) { value = col; return true; }
            why = "expected \"r,g,b,a\""; return false;
        }
        if (t == typeof(SceneObject))
        {
            if (v.ValueKind != JsonValueKind.String) { why = "expected an object path"; return false; }
            var o = ctx.Scope.Resolve(v.GetString()!);
            if (o == null) { why = $"no object at '{v.GetString()}'"; return false; }
            value = o; return true;
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind != JsonValueKind.String) { why = "expected an object path"; return false; }
            var o = ctx.Scope.Resolve(v.GetString()!);
            var c = o?.GetComponent(t);
            if (c == null) { why = $"no {t.Name} at '{v.GetString()}'"; return false; }
            value = c; return true;
        }
        if (ctx.World.Resources.IsResourceType(t))
        {
            if (v.ValueKind != JsonValueKind.String) { why = "expected a resource path"; return false; }
            var r = ctx.World.Resources.LoadQuiet(v.GetString()!, t, out var error);
            if (r == null) { why = error; return false; }
            value = r; return true;
        }
        if (t.IsArray)
        {
            if (v.ValueKind != JsonValueKind.Array) { why = "expected a list"; return false; }
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (!TryConvert(item, et, ctx, out var iv, out why)) { why = $"[{i}] {why}"; return false; }
                arr.SetValue(iv, i++);
            }
            value = arr; return true;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) { why = "expected a list"; return false; }
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (!TryConvert(item, et, ctx, out var iv, out why)) { why = $"[{i}] {why}"; return false; }
                list.Add(iv);
                i++;
            }
            value = list; return true;
        }
        if (v.ValueKind == JsonValueKind.Object && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null) && !typeof(Component).IsAssignableFrom(t))
        {
            // A plain record of public fields.
            object rec = Activator.CreateInstance(t)!;
            foreach (var p in v.EnumerateObject())
            {
                var member = FieldSetter.Find(t, p.Name);
                if (member == null) { why = $"{t.Name} has no field '{p.Name}'"; return false; }
                if (!TryConvert(p.Value, member.Value.type, ctx, out var fv, out why)) { why = $"{p.Name}: {why}"; return false; }
                member.Value.set(rec, fv);
            }
            value = rec; return true;
        }
        why = $"cannot write a {v.ValueKind} to a field of type {t.Name}";
        return false;
    }

}
