using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vezi.Platform;

/// <summary>
/// Copies live objects: the whole hierarchy with names, tags, layers, activity and local placements, and every
/// component with its enabled flag and its values. References to objects and components inside the copied tree
/// lead to their counterparts in the copy; references outside it, and resources, are shared. Lists, arrays and
/// plain records are copied, so the copy never shares a list with its original.
/// </summary>
internal sealed class ObjectCopier
{
    // What of a type is copied, worked out once per type and kept for the world's life.
    private readonly Dictionary<Type, Member[]> _members = new();
    private readonly Dictionary<Type, bool> _copyable = new();
    private readonly World _world;

    public ObjectCopier(World world) => _world = world;

    private readonly record struct Member(Type Type, Func<object, object?> Get, Action<object, object?> Set);

    public SceneObject Copy(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (original.IsRemoved) throw new InvalidOperationException($"'{original.Name}' is removed and cannot be copied");
        int count = CountLive(original);
        if (count > World.MaxObjectsPerInstantiation)
            throw new InstantiationRefusedException($"copying '{original.Path}' would make {count} objects, more than {World.MaxObjectsPerInstantiation}; not copied");

        var map = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(_world, original, null, map);
        copy.Name = original.Name + "(Clone)";
        copy.Position = position;
        copy.Rotation = rotation;

        var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var (from, to) in map)
            for (int i = 0; i < from.Components.Count; i++)
            {
                var source = from.Components[i];
                if (source.IsRemoved) continue;
                var target = Nth(to, source.GetType(), OrdinalOf(from, source));
                if (target == null) continue;
                foreach (var m in MembersOf(source.GetType()))
                    m.Set(target, Value(m.Get(source), m.Type, map, records));
                target.Enabled = source.Enabled;
            }
        _world.Objects.WakeSubtree(copy);
        return copy;
    }

    private static int CountLive(SceneObject o)
    {
        int n = 1;
        foreach (var c in o.Children)
            if (!c.IsRemoving && !c.IsRemoved) n += CountLive(c);
        return n;
    }

    private static SceneObject CopyTree(World world, SceneObject from, SceneObject? parent, Dictionary<SceneObject, SceneObject> map)
    {
        var to = world.Objects.Create(from.Name);
        if (parent != null) to.SetParent(parent, keepWorldPlacement: false);
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        if (!from.ActiveSelf) to.SetActive(false);
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        map[from] = to;
        foreach (var c in from.Components)
            if (!c.IsRemoved) world.Objects.AddComponent(to, c.GetType(), wake: false);
        foreach (var child in from.Children)
            if (!child.IsRemoving && !child.IsRemoved) CopyTree(world, child, to, map);
        return to;
    }

    /// <summary>Which of its object's components of the same type <paramref name="c"/> is (0 for the first).</summary>
    private static int OrdinalOf(SceneObject o, Component c)
    {
        int n = 0;
        foreach (var other in o.Components)
        {
            if (other == c) return n;
            if (!other.IsRemoved && other.GetType() == c.GetType()) n++;
        }
        return -1;
    }

    private object? Value(object? v, Type declared, Dictionary<SceneObject, SceneObject> map, Dictionary<object, object> records)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject o: return map.TryGetValue(o, out var mapped) ? mapped : o;
            case Component c:
                if (c.Obj == null || !map.TryGetValue(c.Obj, out var on)) return c;
                return Nth(on, c.GetType(), OrdinalOf(c.Obj, c)) ?? (object)c;
        }
        var t = v.GetType();
        // Resources are loaded once and shared by everything that names them.
        if (t.IsValueType || _world.Resources.IsResourceType(t)) return v;
        if (records.TryGetValue(v, out var done)) return done;
        if (v is Array array)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, array.Length);
            records[v] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(Value(array.GetValue(i), et, map, records), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            records[v] = list;
            foreach (var item in (IList)v) list.Add(Value(item, et, map, records));
            return list;
        }
        // A plain record: its public fields, copied the same way.
        var rec = Activator.CreateInstance(t)!;
        records[v] = rec;
        foreach (var m in MembersOf(t)) m.Set(rec, Value(m.Get(v), m.Type, map, records));
        return rec;
    }

    /// <summary>The component of type <paramref name="type"/> that is the <paramref name="n"/>th of its type on <paramref name="o"/>.</summary>
    private static Component? Nth(SceneObject o, Type type, int n)
    {
        if (n < 0) return null;
        foreach (var c in o.Components)
            if (!c.IsRemoved && c.GetType() == type && n-- == 0) return c;
        return null;
    }

    /// <summary>
    /// The values of a type that a copy takes: public fields and auto-properties, and properties that hold a
    /// resource (an animator's controller). Other computed properties may act when set (an agent's destination
    /// plans a walk), so they stay as the new component makes them; so do values of types that cannot be copied.
    /// </summary>
    private Member[] MembersOf(Type type)
    {
        if (_members.TryGetValue(type, out var known)) return known;
        var list = new List<Member>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral && Copyable(f.FieldType)) list.Add(new(f.FieldType, f.GetValue, f.SetValue));
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                bool auto = p.GetMethod.IsDefined(typeof(CompilerGeneratedAttribute), false);
                if ((auto || _world.Resources.IsResourceType(p.PropertyType)) && Copyable(p.PropertyType))
                    list.Add(new(p.PropertyType, p.GetValue, p.SetValue));
            }
        }
        var members = list.ToArray();
        _members[type] = members;
        return members;
    }

    /// <summary>Whether values of a declared type can be copied: the kinds content can write, and lists and records of them.</summary>
    private bool Copyable(Type t)
    {
        if (_copyable.TryGetValue(t, out bool known)) return known;
        _copyable[t] = true; // a record that holds itself is copyable; the walk below must not loop
        bool ok;
        var inner = Nullable.GetUnderlyingType(t) ?? t;
        if (inner.IsPrimitive || inner.IsEnum || inner == typeof(string) || inner == typeof(decimal)) ok = true;
        else if (typeof(SceneObject).IsAssignableFrom(inner) || typeof(Component).IsAssignableFrom(inner) || _world.Resources.IsResourceType(inner)) ok = true;
        else if (inner.IsArray) ok = inner.GetArrayRank() == 1 && Copyable(inner.GetElementType()!);
        else if (inner.IsGenericType && inner.GetGenericTypeDefinition() == typeof(List<>)) ok = Copyable(inner.GetGenericArguments()[0]);
        else if (inner.IsValueType) ok = true;
        else if (inner.Assembly == typeof(World).Assembly || typeof(Delegate).IsAssignableFrom(inner) || inner.IsAbstract || inner.IsInterface) ok = false;
        else ok = inner.GetConstructor(Type.EmptyTypes) != null && !typeof(IEnumerable).IsAssignableFrom(inner);
        _copyable[t] = ok;
        return ok;
    }
}

public static class ObjectCopying
{
    /// <summary>
    /// Copies a live object and everything under it into the current scene at <paramref name="position"/>, turned to
    /// <paramref name="rotation"/>, named after it with "(Clone)" appended, and wakes the copy. Refused with an
    /// <see cref="InstantiationRefusedException"/> when the tree is larger than one instantiation may make.
    /// </summary>
    public static SceneObject Copy(this World world, SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
        world.Copier.Copy(original, position, rotation);
}
