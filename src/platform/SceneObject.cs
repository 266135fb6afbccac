using System.Numerics;

namespace Vezi.Platform;

/// <summary>
/// An object of the scene: a name, a place in the hierarchy, a transform and components.
/// Created through <see cref="World.CreateObject"/> or <see cref="World.Instantiate(Template, SceneObject?)"/>.
/// </summary>
public sealed class SceneObject
{
    private string _name;
    private SceneObject? _parent;
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> Components = new();
    /// <summary>Counts the changes of <see cref="Components"/>: whoever adds or takes one counts it here (<see cref="ComponentsAltered"/>).</summary>
    internal int ComponentsChanged;
    // Physics is told of what changes on an object that carries a collider, or holds one below it, so that the
    // colliders that stand still are not looked at each frame. Set when a collider joins; never cleared (a stale
    // mark costs only a look).
    internal bool HasColliders, CollidersBelow;
    /// <summary>The round of the physics' list of moved objects this object is in (see <see cref="Physics.Moved"/>).</summary>
    internal int MovedRound;
    private bool _activeSelf = true;
    // Cached so that the hot paths never walk the parent chain; refreshed when activity or the parent changes.
    private bool _activeInHierarchy = true;

    internal SceneObject(World world, string name, int id)
    {
        World = world;
        _name = name;
        Id = id;
    }

    public World World { get; }

    /// <summary>Creation number, unique in the world.</summary>
    public int Id { get; }

    /// <summary>
    /// The creation number: tables keyed by objects (the check keys every object it builds) find them without the
    /// runtime making each an identity hash, which costs far more for the many objects a scene makes. Equality stays
    /// that of the reference.
    /// </summary>
    public override int GetHashCode() => Id;

    /// <summary>Counts the times the name index took the object in: its entries of earlier stamps are stale.</summary>
    internal int IndexStamp;

    /// <summary>The template this object is the root of an instantiation of, or null (the content check tells a fault at the template's element).</summary>
    public Template? MadeFrom { get; internal set; }

    public string Name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            World.Objects.Rename(this, _name, value);
            _name = value;
            if (HasColliders) World.Physics.TouchColliders(this);
        }
    }

    /// <summary>The root name of the template this object was made from ("badRabit" for a rabbit placed as "forestRabbit"), or null.</summary>
    public string? TemplateName { get; internal set; }

    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value;
            if (HasColliders) World.Physics.TouchColliders(this);
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            _layer = value;
            if (HasColliders) World.Physics.TouchColliders(this);
        }
    }

    private string _tag = "Untagged";
    private int _layer;

    /// <summary>Counts a change of <see cref="Components"/>, which changes what the object's colliders hear and who hears them.</summary>
    internal void ComponentsAltered()
    {
        ComponentsChanged++;
        if (HasColliders) World.Physics.TouchColliders(this);
    }

    /// <summary>Set once removal is asked; the object is gone at the end of the frame.</summary>
    public bool IsRemoving { get; internal set; }
    public bool IsRemoved { get; internal set; }
    /// <summary>Removal was asked for this object itself (not only through its parent).</summary>
    internal bool RemoveAsked;

    /// <summary>Kept when the next scene loads (only meaningful on a root object).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActivity();
        if (active && _activeInHierarchy) World.Objects.WakeSubtree(this);
    }

    private void RefreshActivity()
    {
        bool now = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        World.Objects.ActivityChanged(this);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActivity();
    }

    // ---- hierarchy ----

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: a root), keeping its world placement or its local one.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        // The world placement is worked out only when it is kept: a scene's build moves each new object under its
        // parent keeping its local one.
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPlacement) (pos, rot, scale) = (Position, Rotation, LossyScale);
        var rect = GetComponent<RectTransform>();
        var oldRect = rect?.rect ?? default;
        if (_parent != null) RemoveFrom(_parent._children, this);
        else RemoveFrom(World.Objects.Roots, this);
        _parent = parent;
        if (CollidersBelow) MarkCollidersAbove();
        Placed();
        if (parent != null) parent._children.Add(this);
        else World.Objects.Roots.Add(this);
        RefreshActivity();
        if (IsRemoving || parent is { IsRemoving: true }) ObjectRegistry.Reparented(this);
        if (keepWorldPlacement)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // A rectangle stretched over its parent changes size with the parent; its children keep their anchors.
        rect?.ParentChanged(oldRect);
        if (ActiveInHierarchy) World.Objects.WakeSubtree(this);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            // Moved along the list only between its old and new place: one already where it is asked to go (a
            // label put first every frame) moves nothing.
            var list = Siblings;
            int from = list.IndexOf(this);
            if (from < 0)
            {
                list.Insert(Math.Clamp(value, 0, list.Count), this);
                return;
            }
            int to = Math.Clamp(value, 0, list.Count - 1);
            for (int i = from; i > to; i--) list[i] = list[i - 1];
            for (int i = from; i < to; i++) list[i] = list[i + 1];
            list[to] = this;
        }
    }

    // A new object is made a root and moved under its parent at once, so the search starts from the end.
    private static void RemoveFrom(List<SceneObject> list, SceneObject o)
    {
        int i = list.LastIndexOf(o);
        if (i >= 0) list.RemoveAt(i);
    }

    internal void DetachFromParent()
    {
        if (_parent != null) RemoveFrom(_parent._children, this);
        _parent = null;
        Placed();
        RefreshActivity();
    }

    /// <summary>Drops removed children from the child list in one pass (a removal of a whole subtree).</summary>
    internal void DropRemovedChildren()
    {
        int w = 0;
        for (int r = 0; r < _children.Count; r++)
        {
            var c = _children[r];
            if (c.IsRemoved && c._parent == this) { c._parent = null; continue; }
            _children[w++] = c;
        }
        if (w < _children.Count) _children.RemoveRange(w, _children.Count - w);
    }

    private List<SceneObject> Siblings => _parent?._children ?? World.Objects.Roots;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a path of child names, "a/b/c" (inactive ones included).</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        int start = 0;
        while (start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var span = path.AsSpan(start, end - start);
            if (span.Length > 0)
            {
                SceneObject? next = null;
                foreach (var c in o._children)
                    if (!c.IsRemoved && span.SequenceEqual(c._name)) { next = c; break; }
                if (next == null) return null;
                o = next;
            }
            start = end + 1;
        }
        return o;
    }

    /// <summary>The path of this object from its root, for messages.</summary>
    public string Path => _parent == null ? _name : _parent.Path + "/" + _name;

    // ---- transform ----

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // The world's transform clock when the placement or the parent last changed: what depends on where the object
    // stands (a collider's shape) is worked out again only when this or an ancestor's is newer than it saw.
    private long _placedAt;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Placed(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Placed(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Placed(); }
    }

    private void Placed()
    {
        _placedAt = ++World.TransformClock;
        if (CollidersBelow) World.Physics.Moved(this);
    }

    /// <summary>Marks the object and its ancestors as holding a collider.</summary>
    internal void MarkCollidersAbove()
    {
        CollidersBelow = true;
        // A marked object's ancestors are marked: the walk stops at the first.
        for (var p = _parent; p != null && !p.CollidersBelow; p = p._parent) p.CollidersBelow = true;
    }

    /// <summary>The newest of the placement changes of the object and its ancestors, on the world's transform clock.</summary>
    internal long PlacedAt
    {
        get
        {
            long at = _placedAt;
            for (var p = _parent; p != null; p = p._parent)
                if (p._placedAt > at) at = p._placedAt;
            return at;
        }
    }

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(LocalRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(LocalScale * local, LocalRotation) + LocalPosition;
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(Div(p.X, LocalScale.X), Div(p.Y, LocalScale.Y), Div(p.Z, LocalScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position);

    /// <summary>Turns the object about the vertical axis only, so that it faces <paramref name="target"/> on the ground plane.</summary>
    public void TurnToward(Vector3 target)
    {
        var d = target - Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.Euler(0, Rotations.Yaw(d), 0);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Normalize(LocalRotation * Rotations.Euler(eulerDegrees));

    // ---- components ----

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (!c.IsRemoved && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in Components)
            if (!c.IsRemoved && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>How many components the object holds (a count, with no list made).</summary>
    public int ComponentCount => Components.Count;

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in Components)
            if (!c.IsRemoved && c is T t) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            if (!includeInactive && !c._activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(into);
        foreach (var c in _children) c.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.Objects.AddComponent(this, typeof(T), wake: true);

    public Component AddComponent(Type type) => World.Objects.AddComponent(this, type, wake: true);

    // ---- messages ----

    /// <summary>Calls the public method <paramref name="method"/> with no argument on every component of this object that has one.</summary>
    public void SendMessage(string method) => World.Calls.Send(this, method);

    /// <summary>
    /// Calls <paramref name="method"/> on every component of this object that has it with one parameter of type
    /// <typeparamref name="T"/>, or with none.
    /// </summary>
    public void SendMessage<T>(string method, T argument) => World.Calls.Send(this, method, argument);

    /// <summary>Calls <paramref name="method"/> with a text on every component of this object that has it with one parameter taking a text, or with none.</summary>
    public void SendMessage(string method, string argument) => World.Calls.Send(this, method, argument);

    public override string ToString() => Path;
}
