using System.Reflection;

namespace Vezi.Platform;

/// <summary>The world's objects and components, their name index and the frame phases that walk them.</summary>
internal sealed class ObjectRegistry
{
    private readonly World _world;
    internal readonly List<SceneObject> Roots = new();
    private readonly List<SceneObject> _all = new();
    private readonly Dictionary<string, NameList> _byName = new(StringComparer.Ordinal);
    private readonly PhaseList _updates = new(late: false);
    private readonly PhaseList _lates = new(late: true);
    private readonly List<Component> _startQueue = new();
    private readonly List<ComponentType> _madeAhead = new();
    private readonly List<SceneObject> _removeQueue = new();
    private readonly List<Component> _componentRemoveQueue = new();
    private readonly List<(SceneObject obj, float due)> _timedRemovals = new();
    // Name lists and parents touched by a removal, tidied in one pass when it ends.
    private readonly HashSet<string> _dirtyNames = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> _dirtyParents = new(ReferenceEqualityComparer.Instance);
    // Roots removed since the last finish: a few (a copy the check lays and drops) are taken out from the end, where
    // new roots stand, and many (a scene left) in one pass.
    private readonly List<SceneObject> _removedRoots = new();
    private int _removedInAll;
    // Counts what may let a waiting component start (a wake, an enabled flag, an activity, a removal): while it
    // stands as the last walk of the start queue left it, every component still waiting waits on, and a scene of
    // many switched-off objects costs no walk of them each frame.
    private long _startChanges, _startsWalkedAt = -1;
    private int _startsWaiting = -1;
    private int _nextId, _nextOrder, _standing, _componentsMade;

    /// <summary>Objects made since the world began.</summary>
    public int Made => _nextId;
    /// <summary>Components on objects now, not removed.</summary>
    public int Standing => _standing;
    /// <summary>Components added since the world began.</summary>
    public int ComponentsMade => _componentsMade;

    /// <summary>Counts the changes a name lookup can see: an object made, renamed or removed, or its activity changed.</summary>
    public long FindVersion { get; private set; }

    public ObjectRegistry(World world) => _world = world;

    public SceneObject Create(string name)
    {
        var o = new SceneObject(_world, name, _nextId++);
        _all.Add(o);
        Roots.Add(o);
        Index(o, name);
        FindVersion++;
        return o;
    }

    private void Index(SceneObject o, string name)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new NameList();
        list.Add(new Named(o, ++o.IndexStamp));
    }

    /// <summary>An entry of the name index; one whose object was indexed again since (renamed) or removed is stale, for good.</summary>
    private readonly record struct Named(SceneObject Obj, int Stamp)
    {
        public bool Live => !Obj.IsRemoved && Obj.IndexStamp == Stamp;
    }

    /// <summary>
    /// The entries of one name in the order named. The stale ones the lookups met first are passed over from then
    /// on: thousands of copies of one name renamed in turn (each manager copy that gives way) are each passed once.
    /// </summary>
    private sealed class NameList : List<Named>
    {
        public int Head;

        /// <summary>The first live entry from <paramref name="from"/> on whose object is active and not <paramref name="except"/>, or -1.</summary>
        public int Next(int from, SceneObject? except)
        {
            for (int i = Math.Max(from, Head); i < Count; i++)
            {
                var e = this[i];
                if (!e.Live)
                {
                    if (i == Head) Head++;
                    continue;
                }
                if (e.Obj != except && e.Obj.ActiveInHierarchy) return i;
            }
            return -1;
        }
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (o.IsRemoved) return;
        Unindex(o, oldName);
        Index(o, newName);
        FindVersion++;
    }

    // Names come and go (clones, "trash"); an empty entry is dropped so the index does not grow with them.
    // A removal or a rename leaves a long list stale entries for one tidying pass at the end of the frame, so that
    // many objects of one name go or change names in linear time (a short one never holds a stale entry).
    private void Unindex(SceneObject o, string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return;
        if (list.Count > 8) { _dirtyNames.Add(name); return; }
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Obj != o) continue;
            list.RemoveAt(i);
            if (i < list.Head) list.Head--;
            if (list.Count == 0) _byName.Remove(name);
            return;
        }
    }

    public SceneObject? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        int i = list.Next(0, null);
        return i < 0 ? null : list[i].Obj;
    }

    /// <summary>The first active object of this name that is not <paramref name="own"/>, as <see cref="FindAll"/> would list it.</summary>
    public SceneObject? FindOtherThan(string name, SceneObject own)
    {
        if (!_byName.TryGetValue(name, out var list)) return null;
        int i = list.Next(0, own);
        return i < 0 ? null : list[i].Obj;
    }

    public void FindAll(string name, List<SceneObject> into)
    {
        if (!_byName.TryGetValue(name, out var list)) return;
        for (int i = list.Next(0, null); i >= 0; i = list.Next(i + 1, null)) into.Add(list[i].Obj);
    }

    public void FindNamesStartingWith(string prefix, List<string> into)
    {
        foreach (var (name, list) in _byName)
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            foreach (var e in list)
                if (e.Live && e.Obj.ActiveInHierarchy) { into.Add(name); break; }
        }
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
        var info = _world.Types.Info(type);
        var c = info.MadeNext < info.MadeCount ? info.Made![info.MadeNext++] : info.Create();
        c.Bind(_world, o, _nextOrder++, info);
        o.Components.Add(c);
        o.ComponentsAltered();
        _standing++;
        _componentsMade++;
        _startQueue.Add(c);
        c.Attach();
        if (wake && o.ActiveInHierarchy) Wake(c);
        return c;
    }

    /// <summary>
    /// Makes the components a scene's load is about to add, those with a per-frame step first and then those with
    /// only a late one, each class in one pass, so that each hook's components lie together; those with neither are
    /// made as their objects are, next to them.
    /// </summary>
    /// <returns>How many components the scene makes, as counted.</returns>
    public int MakeAhead(List<Type> order, Dictionary<Type, int> counts)
    {
        // Every component the scene makes waits for its Start: the queue grows once, not by doubling.
        int total = 0;
        foreach (var n in counts.Values) total += n;
        _startQueue.EnsureCapacity(_startQueue.Count + total);
        for (int pass = 0; pass < 2; pass++)
            foreach (var type in order)
            {
                ComponentType info;
                try { info = _world.Types.Info(type); }
                catch (ArgumentException) { continue; } // AddComponent says so
                if (pass == 0 ? !info.Update : info.Update || !info.Late) continue;
                var made = new Component[counts[type]];
                int n = 0;
                // A constructor that throws is left to AddComponent, where it throws as it would have.
                try { for (; n < made.Length; n++) made[n] = info.Create(); }
                catch (Exception) { }
                (info.Made, info.MadeCount, info.MadeNext) = (made, n, 0);
                _madeAhead.Add(info);
            }
        return total;
    }

    /// <summary>Forgets the components made ahead and not taken (a scene whose count was off).</summary>
    public void DropMadeAhead()
    {
        foreach (var info in _madeAhead) (info.Made, info.MadeCount, info.MadeNext) = (null, 0, 0);
        _madeAhead.Clear();
    }

    private void Wake(Component c)
    {
        if (c.Awoken || c.IsRemoved) return;
        c.Awoken = true;
        _startChanges++;
        try { c.Awake(); }
        catch (Exception e) { Fault(c, "Awake", e); }
    }

    /// <summary>Wakes every component under <paramref name="root"/> that is active and not yet awake.</summary>
    public void WakeSubtree(SceneObject root)
    {
        if (!root.ActiveSelf || root.IsRemoved) return;
        // A waking component may add components or children, or move them: each list is walked as it stood, from a
        // copy on a stack the nested wakes share, so a wake of a big tree makes no arrays.
        int from = _waking.Count;
        try
        {
            var comps = root.Components;
            for (int i = 0; i < comps.Count; i++) _waking.Add(comps[i]);
            int to = _waking.Count;
            for (int i = from; i < to; i++) Wake((Component)_waking[i]);
            _waking.RemoveRange(from, to - from);
            var children = root.Children;
            for (int i = 0; i < children.Count; i++) _waking.Add(children[i]);
            to = _waking.Count;
            for (int i = from; i < to; i++) WakeSubtree((SceneObject)_waking[i]);
        }
        finally { _waking.RemoveRange(from, _waking.Count - from); }
    }

    private readonly List<object> _waking = new();

    /// <summary>Puts a component in or out of the frame phases after a change of its start, enabled flag, activity or removal.</summary>
    internal void Refresh(Component c)
    {
        _startChanges++;
        bool run = c.Started && c.Enabled && !c.IsRemoved && c.Obj.ActiveInHierarchy;
        if (run == c.Running) return;
        c.Running = run;
        if (c.HasUpdate) _updates.Changed(c, run);
        if (c.HasLate) _lates.Changed(c, run);
    }

    internal void ActivityChanged(SceneObject o)
    {
        FindVersion++;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) Refresh(list[i]);
        if (o.HasColliders) _world.Physics.TouchColliders(o);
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

    // ---- frame phases ----

    public void RunStarts()
    {
        int n = _startQueue.Count;
        if (n == 0 || (n == _startsWaiting && _startChanges == _startsWalkedAt)) return;
        long changes = _startChanges;
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            if (c.IsRemoved || c.Started) continue;
            if (c.Awoken && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Refresh(c);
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
        // Those left were each seen waiting; a change made by a start may have freed one seen before it.
        (_startsWaiting, _startsWalkedAt) = (w, changes == _startChanges ? changes : -1);
    }

    public void RunUpdates() => RunPhase(_updates, late: false);

    public void RunLateUpdates() => RunPhase(_lates, late: true);

    private void RunPhase(PhaseList phase, bool late)
    {
        phase.Settle();
        phase.Walking = true;
        int i = 0;
        while (true)
        {
            try
            {
                i = late ? WalkLateUpdates(phase, i) : WalkUpdates(phase, i);
            }
            catch (Exception e)
            {
                i = AfterFault(phase, late ? "LateUpdate" : "Update", e);
                continue;
            }
            if (!phase.Stopped) break;
            i = phase.Resettle(phase.Cursor);
        }
        phase.Walking = false;
    }

    // The guard sits outside the walk, so that the steady walk pays nothing for it: the walk notes where it calls,
    // and after a fault it goes on behind that component.
    private int AfterFault(PhaseList phase, string hook, Exception e)
    {
        int at = phase.Cursor;
        Fault(phase.Owner(at), hook, e);
        return phase.Stopped ? phase.Resettle(at) : at + 1;
    }

    // The walks call every entry with no test: a component that stops running leaves an idle stand-in in its slot,
    // and one that starts running with its turn still to come ends the walk at once (End drops to 0), so that it is
    // merged in by creation order and the walk goes on behind the component that started it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int WalkUpdates(PhaseList phase, int from)
    {
        var dense = phase.Dense;
        int i = from;
        for (; i < phase.End; i++)
        {
            phase.Cursor = i;
            dense[i].Update();
        }
        return i;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int WalkLateUpdates(PhaseList phase, int from)
    {
        var dense = phase.Dense;
        int i = from;
        for (; i < phase.End; i++)
        {
            phase.Cursor = i;
            dense[i].LateUpdate();
        }
        return i;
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
        RemoveOne(o);
        FinishRemovals();
    }

    /// <summary>Removes several objects at once, each with its children: the removals are finished in one pass.</summary>
    public void RemoveNow(IEnumerable<SceneObject> objects)
    {
        foreach (var o in objects) RemoveOne(o);
        FinishRemovals();
    }

    /// <summary>Removes every root object not kept across loads, with its children (a scene being left).</summary>
    public void RemoveScene()
    {
        var roots = Roots.ToArray();
        foreach (var r in roots)
            if (!r.KeepAcrossLoads) RemoveOne(r);
        FinishRemovals();
    }

    private void RemoveOne(SceneObject o)
    {
        if (o.IsRemoved) return;
        var parent = o.Parent;
        RemoveTree(o);
        if (parent == null) _removedRoots.Add(o);
        else if (o.Parent == parent) _dirtyParents.Add(parent);
        else o.DetachFromParent();
    }

    private void RemoveTree(SceneObject o)
    {
        if (o.IsRemoved) return;
        o.IsRemoving = true;
        if (o.ChildCount > 0)
        {
            var children = o.Children.ToArray();
            foreach (var ch in children)
            {
                if (ch.Parent == o) RemoveTree(ch);
                else RemoveOne(ch); // moved elsewhere by a removal hook: it still goes, from where it is now
            }
            o.DropRemovedChildren();
        }
        // By index: a removal hook may add a component to its own object.
        for (int i = 0; i < o.Components.Count; i++) RemoveComponent(o.Components[i]);
        o.IsRemoved = true;
        FindVersion++;
        _world.Calls.CancelAll(o);
        Unindex(o, o.Name);
        _removedInAll++;
    }

    private void FinishRemovals()
    {
        if (_dirtyParents.Count > 0)
        {
            foreach (var p in _dirtyParents) p.DropRemovedChildren();
            _dirtyParents.Clear();
        }
        if (_removedRoots.Count > 8)
        {
            int w = 0;
            for (int r = 0; r < Roots.Count; r++)
                if (!Roots[r].IsRemoved) Roots[w++] = Roots[r];
            Roots.RemoveRange(w, Roots.Count - w);
        }
        else
            foreach (var o in _removedRoots)
                if (Roots.LastIndexOf(o) is var i and >= 0) Roots.RemoveAt(i);
        _removedRoots.Clear();
        TidyNames();
    }

    private void TidyNames()
    {
        if (_dirtyNames.Count == 0) return;
        foreach (var name in _dirtyNames)
        {
            if (!_byName.TryGetValue(name, out var list)) continue;
            int w = 0;
            for (int r = 0; r < list.Count; r++)
                if (list[r].Live) list[w++] = list[r];
            list.RemoveRange(w, list.Count - w);
            list.Head = 0;
            if (list.Count == 0) _byName.Remove(name);
        }
        _dirtyNames.Clear();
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
        _standing--;
        Refresh(c);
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
        if (_removeQueue.Count > 0)
        {
            // Removal hooks may ask for more removals; those go in this same pass.
            for (int i = 0; i < _removeQueue.Count; i++) RemoveOne(_removeQueue[i]);
            _removeQueue.Clear();
            FinishRemovals();
        }
        if (_componentRemoveQueue.Count > 0)
        {
            for (int i = 0; i < _componentRemoveQueue.Count; i++)
            {
                var c = _componentRemoveQueue[i];
                RemoveComponent(c);
                c.Obj.Components.Remove(c);
                c.Obj.ComponentsAltered();
            }
            _componentRemoveQueue.Clear();
        }
        // Names left by renames in this frame.
        TidyNames();
        // The list of every object is tidied once a good part of it is gone, not at every removal.
        if (_removedInAll > 64 && _removedInAll > _all.Count / 4) CompactAll();
    }

    private void CompactAll()
    {
        _removedInAll = 0;
        int w = 0;
        for (int r = 0; r < _all.Count; r++)
            if (!_all[r].IsRemoved) _all[w++] = _all[r];
        _all.RemoveRange(w, _all.Count - w);
    }
}

/// <summary>
/// The components of one frame phase that run, in creation order, packed in an array the walk calls straight
/// through. A component that stops running leaves an idle stand-in in its slot until the list is tidied, and takes
/// the slot back if it starts again meanwhile; one that starts running with no slot waits in a join list, merged in
/// by creation order before the walk, or at once when it joins during the walk.
/// </summary>
internal sealed class PhaseList
{
    private readonly bool _late;
    // _dense is what the walk calls (a component or the idle stand-in); _owners holds the component of each slot
    // and _orders its creation number, by which a component finds its slot without keeping it.
    private Component[] _dense = Array.Empty<Component>(), _owners = Array.Empty<Component>();
    private int[] _orders = Array.Empty<int>();
    private Component[] _spareDense = Array.Empty<Component>(), _spareOwners = Array.Empty<Component>();
    private int[] _spareOrders = Array.Empty<int>();
    private int _count;
    private readonly List<Component> _joins = new();
    private readonly Component _standIn = new Idle();
    private int _idle;

    public PhaseList(bool late) => _late = late;

    /// <summary>The walk's array (the first <see cref="End"/> entries while no component joins).</summary>
    public Component[] Dense => _dense;

    /// <summary>Where the walk stops: the count of slots, or 0 once a component has joined ahead of it.</summary>
    public int End;

    /// <summary>Components wait in the join list.</summary>
    public bool Joined;

    /// <summary>The walk was ended for a component that joined with its turn still to come.</summary>
    public bool Stopped;

    /// <summary>The list is being walked.</summary>
    public bool Walking;

    /// <summary>Where in <see cref="Dense"/> the walk calls now (for the guard; a number, so noting it costs no write barrier).</summary>
    public int Cursor;

    // Stopped components are dropped once they have been many for this many frames in a row: one switched off and
    // on again every other frame keeps its slot, so it never has to join again, which costs a merge of the list.
    // A removed component never comes back, so many of those are dropped at once.
    private const int TidyAfterFrames = 30;
    private int _idleFrames, _gone;

    /// <summary>The component of a slot, even while its idle stand-in holds it.</summary>
    public Component Owner(int slot) => _owners[slot];

    private bool Listed(Component c) => _late ? c.InLates : c.InUpdates;

    private void SetListed(Component c, bool listed)
    {
        if (_late) c.InLates = listed;
        else c.InUpdates = listed;
    }

    /// <summary>The slot of <paramref name="c"/>, or -1 when it waits in the join list.</summary>
    private int SlotOf(Component c)
    {
        int i = Array.BinarySearch(_orders, 0, _count, c.Order);
        return i >= 0 && ReferenceEquals(_owners[i], c) ? i : -1;
    }

    public void Changed(Component c, bool running)
    {
        if (Listed(c))
        {
            int slot = SlotOf(c);
            if (slot < 0) return; // it waits to join: the merge looks at Running
            if (running)
            {
                // It never left the array: its place there still holds.
                _dense[slot] = c;
                _idle--;
            }
            else
            {
                _dense[slot] = _standIn;
                _idle++;
                if (c.IsRemoved) _gone++;
            }
            return;
        }
        if (!running) return;
        SetListed(c, true);
        _joins.Add(c);
        Joined = true;
        // One whose turn in this walk has passed waits for the next merge.
        if (Walking && (Cursor >= _count || c.Order > _orders[Cursor]))
        {
            End = 0;
            Stopped = true;
        }
    }

    /// <summary>Before a walk: merges the joins and, once enough have stopped for a while or been removed, drops their slots.</summary>
    public void Settle()
    {
        if (_idle > 16 && _idle > _count / 4) _idleFrames++;
        else _idleFrames = 0;
        if (Joined || _idleFrames >= TidyAfterFrames || (_gone > 16 && _gone > _count / 4)) Rebuild();
    }

    /// <summary>During a walk: merges the joins; answers where the walk goes on after the component of slot <paramref name="at"/>.</summary>
    public int Resettle(int at)
    {
        int order = _orders[at];
        Rebuild();
        int i = Array.BinarySearch(_orders, 0, _count, order);
        return i >= 0 ? i + 1 : ~i;
    }

    private void Rebuild()
    {
        if (_joins.Count == 0)
        {
            Tidy();
            return;
        }
        if (_joins.Count > 1) _joins.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        int need = _count + _joins.Count;
        if (_spareDense.Length < need)
        {
            int size = Math.Max(need, _spareDense.Length * 2);
            _spareDense = new Component[size];
            _spareOwners = new Component[size];
            _spareOrders = new int[size];
        }
        int w = 0, j = 0;
        for (int r = 0; r < _count; r++)
        {
            int order = _orders[r];
            while (j < _joins.Count && _joins[j].Order < order) Keep(_joins[j++], ref w);
            Keep(_owners[r], ref w);
        }
        while (j < _joins.Count) Keep(_joins[j++], ref w);
        Array.Clear(_dense, 0, _count);
        Array.Clear(_owners, 0, _count);
        (_dense, _spareDense) = (_spareDense, _dense);
        (_owners, _spareOwners) = (_spareOwners, _owners);
        (_orders, _spareOrders) = (_spareOrders, _orders);
        _count = w;
        End = w;
        _joins.Clear();
        Joined = Stopped = false;
        _idle = _idleFrames = _gone = 0;
    }

    // With nothing to merge, the slots of stopped components are dropped in place.
    private void Tidy()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _owners[r];
            if (!c.Running) { SetListed(c, false); continue; }
            _dense[w] = c;
            _owners[w] = c;
            _orders[w++] = _orders[r];
        }
        Array.Clear(_dense, w, _count - w);
        Array.Clear(_owners, w, _count - w);
        _count = End = w;
        Joined = Stopped = false;
        _idle = _idleFrames = _gone = 0;
    }

    private void Keep(Component c, ref int w)
    {
        if (!c.Running) { SetListed(c, false); return; }
        _spareDense[w] = c;
        _spareOwners[w] = c;
        _spareOrders[w++] = c.Order;
    }

    /// <summary>What a slot calls while its component does not run: nothing.</summary>
    private sealed class Idle : Component;
}

/// <summary>What the engine knows of one component class, found once: its frame hooks, its calls by name and its factory.</summary>
internal sealed class ComponentType
{
    public required bool Update { get; init; }
    public required bool Late { get; init; }
    public required CallTable Calls { get; init; }
    public required Func<Component> Create { get; init; }
    /// <summary>Components of this class made ahead for the scene being built, taken in order by <c>AddComponent</c>.</summary>
    public Component[]? Made;
    public int MadeCount, MadeNext;
}

/// <summary>Component and state behaviour classes by name, and what each component class does (looked up once per type).</summary>
internal sealed class ComponentTypes
{
    private readonly ComponentNames _names;
    private readonly Dictionary<Type, ComponentType> _info = new();

    /// <summary>What the world's component assemblies name: shared by every world on the same pack and assemblies.</summary>
    public ComponentTypes(ContentPack pack, IReadOnlyList<Assembly> assemblies) => _names = ComponentNames.Of(pack, assemblies);

    public Type? ByName(string name) => _names.ByName(name);

    /// <summary>Every component class content may name, by name.</summary>
    public IReadOnlyDictionary<string, Type> Components => _names.Components;

    /// <summary>A state behaviour class that animator controllers may name.</summary>
    public Type? BehaviourByName(string name) => _names.BehaviourByName(name);

    // Kept per world: a class's call table learns the messages the world sends it, and its components made ahead
    // are the world's; what the class itself does is the pack's.
    public ComponentType Info(Type type)
    {
        if (_info.TryGetValue(type, out var info)) return info;
        var (update, late, create) = _names.Class(type);
        info = new ComponentType { Update = update, Late = late, Calls = new CallTable(type), Create = create };
        _info[type] = info;
        return info;
    }

    /// <summary>
    /// What content sets by <paramref name="name"/> on <paramref name="type"/> (a public field or a property with a
    /// public setter), with the range it declares; null when there is none.
    /// </summary>
    public ContentMember? Member(Type type, string name) => _names.Member(type, name);

    /// <summary>The declaration of a member content sets, when it bounds the numbers it takes.</summary>
    public ContentFieldAttribute? Bounded(Type type, string member) => _names.Bounded(type, member);

    private readonly Dictionary<Type, WrittenNames> _written = new();

    /// <summary>The members content has written on a type so far, matched by their written names without a string for each.</summary>
    public WrittenNames Written(Type type)
    {
        if (!_written.TryGetValue(type, out var names)) _written[type] = names = new WrittenNames();
        return names;
    }

    /// <summary>How the values content writes to fields of each type are converted (see <see cref="Values"/>).</summary>
    internal readonly ValueConverters Converters = new();
}

/// <summary>
/// The component and state behaviour classes of a set of assemblies by name, and the members content sets on each,
/// looked up once for every world on a pack: the check plays hundreds of worlds, and a scene sets the same few
/// members on a hundred thousand components. Worlds on several threads ask at once; nothing kept changes.
/// </summary>
internal sealed class ComponentNames
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _behaviours = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), ContentMember?> _members = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), ContentFieldAttribute?> _ranges = new();

    private ComponentNames(IReadOnlyList<Assembly> assemblies)
    {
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

    public static ComponentNames Of(ContentPack pack, IReadOnlyList<Assembly> assemblies) =>
        pack.Derived(new Assemblies(assemblies.ToArray()), () => new ComponentNames(assemblies));

    // The key of a set of assemblies: the same assemblies in the same order.
    private sealed class Assemblies(Assembly[] list)
    {
        private readonly Assembly[] _list = list;
        public override bool Equals(object? obj) => obj is Assemblies other && _list.AsSpan().SequenceEqual(other._list);
        public override int GetHashCode()
        {
            var h = new HashCode();
            foreach (var a in _list) h.Add(a);
            return h.ToHashCode();
        }
    }

    public Type? ByName(string name) => _byName.TryGetValue(name, out var t) ? t : null;

    public IReadOnlyDictionary<string, Type> Components => _byName;

    public Type? BehaviourByName(string name) => _behaviours.TryGetValue(name, out var t) ? t : null;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late, Func<Component> create)> _classes = new();

    /// <summary>Whether a component class has its own Update and LateUpdate, and how one is made.</summary>
    public (bool update, bool late, Func<Component> create) Class(Type type) => _classes.GetOrAdd(type, t =>
    {
        if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"'{t.Name}' is not a component class with a public parameterless constructor");
        return (Overrides(t, "Update"), Overrides(t, "LateUpdate"), (Func<Component>)CallTable.Generic(nameof(CallTable.Factory), t).Invoke(null, null)!);
    });

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    public ContentMember? Member(Type type, string name) =>
        _members.GetOrAdd((type, name), k => FieldSetter.Bind(k.Item1, k.Item2) is var (t, set) ? new ContentMember(k.Item2, t, set, Bounded(k.Item1, k.Item2)) : null);

    public ContentFieldAttribute? Bounded(Type type, string member) =>
        _ranges.GetOrAdd((type, member), k =>
        {
            var m = (MemberInfo?)k.Item1.GetField(k.Item2, BindingFlags.Public | BindingFlags.Instance) ?? k.Item1.GetProperty(k.Item2, BindingFlags.Public | BindingFlags.Instance);
            var d = m == null ? null : ContentReference.Declared(m);
            return d != null && d.Range.IsAny ? null : d;
        });
}

/// <summary>A member content sets: its name, its type, how it is set, and the range of numbers it declares (null for any).</summary>
internal sealed record ContentMember(string Name, Type Type, Action<object, object?> Set, ContentFieldAttribute? Bounded);

/// <summary>
/// The members written on one type, by their UTF-8 names: a property of the file is matched against the few
/// names its type is written with, so a scene of a hundred thousand components makes no name string for each.
/// Only names of members are kept, so a file of many unknown names keeps nothing of them.
/// </summary>
internal sealed class WrittenNames
{
    private (byte[] utf8, ContentMember member)[] _known = new (byte[], ContentMember)[4];
    private int _count, _next;

    public ContentMember? Find(System.Text.Json.JsonProperty p, ComponentTypes types, Type type)
    {
        // The look starts after the name found last: copies of one component write their fields in one order, so
        // each is found at the first try.
        for (int k = 0; k < _count; k++)
        {
            int i = _next + k < _count ? _next + k : _next + k - _count;
            if (!p.NameEquals(_known[i].utf8)) continue;
            _next = i + 1 < _count ? i + 1 : 0;
            return _known[i].member;
        }
        var m = types.Member(type, p.Name);
        if (m == null) return null;
        if (_count == _known.Length) Array.Resize(ref _known, _count * 2);
        _known[_count++] = (System.Text.Encoding.UTF8.GetBytes(m.Name), m);
        _next = 0;
        return m;
    }
}

/// <summary>How many objects the builder makes for a node, nested templates included, counted without building.</summary>
internal static class TemplateSize
{
    // The builder's own limit: deeper template references become one empty object each.
    private const int MaxTemplateDepth = ContentLimits.TemplateDepth;

    /// <summary>The count, or a number at least <paramref name="limit"/> once it reaches it (the walk stops there).</summary>
    public static int Count(World world, ContentNode node, int limit) => Count(world, node, limit, 0, 0);

    private static int Count(World world, ContentNode node, int limit, int depth, int sofar)
    {
        if (sofar >= limit) return sofar;
        if (node.Template != null && depth < MaxTemplateDepth
            && world.Resources.LoadQuiet(node.Template, typeof(Template), out _) is Template t)
            sofar = Count(world, t.Node, limit, depth + 1, sofar);
        else sofar++;
        foreach (var child in node.Children)
        {
            sofar = Count(world, child, limit, depth, sofar);
            if (sofar >= limit) break;
        }
        return sofar;
    }
}
