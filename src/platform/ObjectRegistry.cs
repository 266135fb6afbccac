using System.Reflection;

namespace Vezi.Platform;

/// <summary>The world's objects and components, their name index and the frame phases that walk them.</summary>
internal sealed class ObjectRegistry
{
    private readonly World _world;
    internal readonly List<SceneObject> Roots = new();
    private readonly List<SceneObject> _all = new();
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _removeQueue = new();
    private readonly List<Component> _componentRemoveQueue = new();
    private readonly List<(SceneObject obj, float due)> _timedRemovals = new();
    private int _nextId, _nextOrder;
    private bool _anyRemoved;

    public ObjectRegistry(World world) => _world = world;

    public SceneObject Create(string name)
    {
        var o = new SceneObject(_world, name, _nextId++);
        _all.Add(o);
        Roots.Add(o);
        Index(o, name);
        return o;
    }

    private void Index(SceneObject o, string name)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<SceneObject>(1);
        list.Add(o);
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (o.IsRemoved) return;
        Unindex(o, oldName);
        Index(o, newName);
    }

    // Names come and go (clones, "trash"); an empty entry is dropped so the index does not grow with them.
    private void Unindex(SceneObject o, string name)
    {
        if (_byName.TryGetValue(name, out var list) && list.Remove(o) && list.Count == 0) _byName.Remove(name);
    }

    public SceneObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    public void FindWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _all)
            if (!o.IsRemoved && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _all)
        {
            if (o.IsRemoved || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<SceneObject> All => _all.Where(o => !o.IsRemoved);

    // ---- components ----

    public Component AddComponent(SceneObject o, Type type, bool wake)
    {
        var c = _world.Types.Create(type);
        c.Obj = o;
        c.Order = _nextOrder++;
        o.Components.Add(c);
        var hooks = _world.Types.Hooks(type);
        if (hooks.update) _updaters.Add(c);
        if (hooks.late) _lateUpdaters.Add(c);
        _startQueue.Add(c);
        c.Attach();
        if (wake && o.ActiveInHierarchy) Wake(c);
        return c;
    }

    private void Wake(Component c)
    {
        if (c.Awoken || c.IsRemoved) return;
        c.Awoken = true;
        try { c.Awake(); }
        catch (Exception e) { Fault(c, "Awake", e); }
    }

    // ---- faults in game code ----

    /// <summary>A component threw in a frame hook: one warning, and the component is switched off so the frame goes on.</summary>
    internal void Fault(Component c, string phase, Exception e)
    {
        _world.Log.Warn($"{c.GetType().Name} on '{PathOf(c)}' threw in {phase}: {Describe(e)}; the component is disabled");
        try { c.Enabled = false; }
        catch (Exception again) { _world.Log.Warn($"{c.GetType().Name} on '{PathOf(c)}' threw while being disabled: {Describe(again)}"); }
    }

    /// <summary>A call by name threw (a message, a delayed call, a click): one warning, and that call is dropped.</summary>
    internal void Dropped(Component? c, SceneObject? on, string call, Exception e)
    {
        string who = c != null ? $"{c.GetType().Name} on '{PathOf(c)}'" : $"'{on?.Path ?? "?"}'";
        _world.Log.Warn($"{who} threw in {call}: {Describe(e)}; the call is dropped");
    }

    private static string PathOf(Component c) => c.Obj is null ? "?" : c.Obj.Path;

    private static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;

    /// <summary>Wakes every component under <paramref name="root"/> that is active and not yet awake.</summary>
    public void WakeSubtree(SceneObject root)
    {
        if (!root.ActiveSelf || root.IsRemoved) return;
        // Copy: a waking component may add components or children.
        var comps = root.Components.ToArray();
        foreach (var c in comps) Wake(c);
        var children = root.Children.ToArray();
        foreach (var ch in children) WakeSubtree(ch);
    }

    // ---- frame phases ----

    public void RunStarts()
    {
        int n = _startQueue.Count;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.IsRemoved || c.Started) continue;
            if (c.Awoken && c.IsActiveAndEnabled)
            {
                c.Started = true;
                try { c.Start(); }
                catch (Exception e) { Fault(c, "Start", e); }
                continue;
            }
            _startQueue[w++] = c;
        }
        // Components queued while the starts ran stay for the next frame.
        int added = _startQueue.Count - n;
        for (int i = 0; i < added; i++) _startQueue[w + i] = _startQueue[n + i];
        _startQueue.RemoveRange(w + added, _startQueue.Count - (w + added));
    }

    public void RunUpdates()
    {
        int n = _updaters.Count;
        int i = 0;
        // The guard sits outside the loop so that the steady walk pays nothing for it; a fault resumes after the culprit.
        while (true)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = _updaters[i];
                    if (c.Started && c.IsActiveAndEnabled) c.Update();
                }
                return;
            }
            catch (Exception e) { Fault(_updaters[i++], "Update", e); }
        }
    }

    public void RunLateUpdates()
    {
        int n = _lateUpdaters.Count;
        int i = 0;
        while (true)
        {
            try
            {
                for (; i < n; i++)
                {
                    var c = _lateUpdaters[i];
                    if (c.Started && c.IsActiveAndEnabled) c.LateUpdate();
                }
                return;
            }
            catch (Exception e) { Fault(_lateUpdaters[i++], "LateUpdate", e); }
        }
    }

    // ---- removal ----

    public void Destroy(SceneObject o)
    {
        if (o.RemoveAsked || o.IsRemoved) return;
        o.RemoveAsked = true;
        MarkRemoving(o, true);
        _removeQueue.Add(o);
    }

    /// <summary>An object goes with its parent: one moved under a parent waiting for removal goes too, one moved away stays.</summary>
    public static void Reparented(SceneObject o) => MarkRemoving(o, o.Parent?.IsRemoving ?? false);

    private static void MarkRemoving(SceneObject o, bool inherited)
    {
        if (o.IsRemoved) return;
        o.IsRemoving = inherited || o.RemoveAsked;
        foreach (var c in o.Children) MarkRemoving(c, o.IsRemoving);
    }

    public void DestroyLater(SceneObject o, float seconds) => _timedRemovals.Add((o, _world.Time.time + seconds));

    public void Destroy(Component c)
    {
        if (!_componentRemoveQueue.Contains(c)) _componentRemoveQueue.Add(c);
    }

    /// <summary>Removes at once, calling the removal hooks: the end of a frame, or a scene being unloaded.</summary>
    public void RemoveNow(SceneObject o)
    {
        if (o.IsRemoved) return;
        o.IsRemoving = true;
        var children = o.Children.ToArray();
        foreach (var ch in children) RemoveNow(ch);
        // By index: a removal hook may add a component to its own object.
        for (int i = 0; i < o.Components.Count; i++) RemoveComponent(o.Components[i]);
        o.IsRemoved = true;
        _world.Calls.CancelAll(o);
        Unindex(o, o.Name);
        if (o.Parent == null) Roots.Remove(o);
        else o.DetachFromParent();
        _anyRemoved = true;
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        _world.Calls.Cancel(c, null);
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Dropped(c, null, "OnDestroy", e); }
        }
        c.Detach();
        c.IsRemoved = true;
        _anyRemoved = true;
    }

    public void FlushRemovals()
    {
        if (_timedRemovals.Count > 0)
        {
            float now = _world.Time.time;
            for (int i = _timedRemovals.Count - 1; i >= 0; i--)
            {
                if (_timedRemovals[i].due > now) continue;
                Destroy(_timedRemovals[i].obj);
                _timedRemovals.RemoveAt(i);
            }
        }
        // Removal hooks may ask for more removals; those go in this same pass.
        for (int i = 0; i < _removeQueue.Count; i++) RemoveNow(_removeQueue[i]);
        _removeQueue.Clear();
        for (int i = 0; i < _componentRemoveQueue.Count; i++)
        {
            var c = _componentRemoveQueue[i];
            RemoveComponent(c);
            c.Obj.Components.Remove(c);
        }
        _componentRemoveQueue.Clear();
        if (_anyRemoved) Compact();
    }

    private void Compact()
    {
        _anyRemoved = false;
        CompactList(_updaters);
        CompactList(_lateUpdaters);
        CompactList(_startQueue);
        int w = 0;
        for (int r = 0; r < _all.Count; r++)
            if (!_all[r].IsRemoved) _all[w++] = _all[r];
        _all.RemoveRange(w, _all.Count - w);
    }

    private static void CompactList(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (!list[r].IsRemoved) list[w++] = list[r];
        list.RemoveRange(w, list.Count - w);
    }
}

/// <summary>Component and state behaviour classes by name, and which frame hooks each component overrides (looked up once per type).</summary>
internal sealed class ComponentTypes
{
    private readonly World _world;
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _behaviours = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, (bool update, bool late)> _hooks = new();
    private readonly Dictionary<Type, Func<Component>> _factories = new();

    public ComponentTypes(World world, IReadOnlyList<Assembly> assemblies)
    {
        _world = world;
        foreach (var asm in assemblies.Prepend(typeof(Component).Assembly).Distinct())
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || !(t.IsPublic || t.IsNestedPublic)) continue;
                if (typeof(Component).IsAssignableFrom(t))
                {
                    if (!_byName.TryAdd(t.Name, t))
                        throw new InvalidOperationException($"two component classes are named '{t.Name}': {_byName[t.Name].FullName} and {t.FullName}");
                }
                else if (typeof(StateBehaviour).IsAssignableFrom(t) && !_behaviours.TryAdd(t.Name, t))
                    throw new InvalidOperationException($"two state behaviour classes are named '{t.Name}': {_behaviours[t.Name].FullName} and {t.FullName}");
            }
    }

    public Type? ByName(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    /// <summary>A state behaviour class that animator controllers may name.</summary>
    public Type? BehaviourByName(string name) => _behaviours.TryGetValue(name, out var t) ? t : null;

    public (bool update, bool late) Hooks(Type type)
    {
        if (_hooks.TryGetValue(type, out var h)) return h;
        h = (Overrides(type, "Update"), Overrides(type, "LateUpdate"));
        _hooks[type] = h;
        return h;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public Component Create(Type type)
    {
        if (!_factories.TryGetValue(type, out var f))
        {
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
                throw new ArgumentException($"'{type.Name}' is not a component class with a public parameterless constructor");
            f = System.Linq.Expressions.Expression.Lambda<Func<Component>>(System.Linq.Expressions.Expression.New(type)).Compile();
            _factories[type] = f;
        }
        _ = _world;
        return f();
    }
}
