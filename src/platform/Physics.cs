using System.Numerics;

namespace Vezi.Platform;

/// <summary>
/// A collision volume on an object. Solid colliders stop ray casts and carry falling bodies; a trigger
/// (<see cref="isTrigger"/>) also sends enter, stay and exit notices to the components of the objects it overlaps.
/// Switching the component off (<see cref="Component.Enabled"/>) or deactivating its object takes it out of
/// physics; the flags are read afresh every frame, so they may change at any time.
/// </summary>
public abstract class Collider : Component
{
    // The values content and code set are properties that tell physics of the change, so that a collider that
    // stands as it was is not looked at each frame.

    /// <summary>A trigger: it stops nothing and sends enter, stay and exit notices to the objects it overlaps.</summary>
    public bool isTrigger { get; set { field = value; Touched(); } }
    /// <summary>The centre in the object's local space.</summary>
    public Vector3 center { get; set { field = value; Touched(); } }

    /// <summary>Has physics look at the collider in the next phase (a value, its switch, its object changed).</summary>
    private protected void Touched()
    {
        if (World != null) World.Physics.Touch(this);
    }

    internal int PhysicsId;
    /// <summary>Counts the times the collider was switched off, so that an off-and-on between two frames still restarts its contacts.</summary>
    internal int Generation;
    internal bool Detached;
    internal bool Live;
    /// <summary>Where the sweep along x would put it: the low x of its bounds, ties by <see cref="PhysicsId"/>.</summary>
    internal float SortKey;
    internal WorldShape Shape;

    // What the last physics phase saw, so that a pair of two colliders that stayed as they were keeps its contact
    // (or its lack of one) without a new test.
    internal WorldShape PrevShape;
    internal bool PrevLive, PrevTrigger, PhaseTrigger;
    internal int PrevGeneration, PhaseGeneration;
    /// <summary>Moved, switched, made or unmade a trigger, or its object renamed, retagged, moved to another layer or given other components since the last phase.</summary>
    internal bool Changed;
    internal string? SeenName, SeenTag;
    internal int SeenLayer, SeenCount = -1, SeenComponentsChanged = -1;
    /// <summary>Which interests of the table hear it (bit 63: all from the 64th on), worked out against the first <see cref="HeardBy"/> of them.</summary>
    internal ulong HeardMask;
    internal int HeardBy;
    internal Component? SeenLast;
    /// <summary>What the listening components of its object hear (see <see cref="Component.HearsTriggersFrom"/>), as places in the table of interests.</summary>
    internal int[] Hearing = Array.Empty<int>();
    /// <summary><see cref="Hearing"/> as bits, as <see cref="HeardMask"/> counts them.</summary>
    internal ulong HearingBits;
    /// <summary>The components of its object that override a trigger notice, in their order, as of <see cref="SeenCount"/> and <see cref="SeenLast"/>.</summary>
    internal Component[] Listening = Array.Empty<Component>();
    /// <summary>Contacts of this collider in the table, so that a removal looks for them only when there are some.</summary>
    internal int Contacts;
    /// <summary>In the physics' list of colliders to look at in the next phase.</summary>
    internal bool Queued;
    /// <summary>Where it lies in the physics' grids of the interests that hear it, and of those it hears.</summary>
    internal GridSlot InHeard, InHearing;
    /// <summary>The last search of a grid that met it, so that one met in several cells is seen once.</summary>
    internal int QueryMark;

    internal abstract void ComputeShape(out WorldShape shape);

    /// <summary>The class's own sizes (radius, size, height), which the shape is made from besides the placement and the centre.</summary>
    private protected abstract Vector4 Sizes { get; }

    // What Shape was last made from: the newest placement change up the object's chain, the centre and the sizes.
    private long _shapedAt = -1;
    private Vector3 _shapedCenter;
    private Vector4 _shapedSizes;

    /// <summary>
    /// Leaves <see cref="Shape"/> as <see cref="ComputeShape"/> would make it now, making it again only when the
    /// placement of the object or an ancestor, the centre or a size changed since: a scene of thousands of colliders
    /// that stand still costs no transforms each frame.
    /// </summary>
    internal void UpdateShape()
    {
        long at = Obj.PlacedAt;
        var sizes = Sizes;
        if (at == _shapedAt && center == _shapedCenter && sizes == _shapedSizes) return;
        ComputeShape(out Shape);
        (_shapedAt, _shapedCenter, _shapedSizes) = (at, center, sizes);
    }

    private protected override void OnAttached() => World.Physics.Add(this);
    private protected override void OnDetached() => World.Physics.Remove(this);

    private protected override void OnEnabledChanged()
    {
        if (!Enabled) Generation++;
        Touched();
    }

    private protected static Vector3 AbsScale(SceneObject o) => Vector3.Abs(o.LossyScale);
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the object's largest scale component).</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's radius, scaled by the object's largest scale.</summary>
    public float radius { get; set { field = value; Touched(); } } = 0.5f;

    private protected override Vector4 Sizes => new(radius, 0f, 0f, 0f);

    internal override void ComputeShape(out WorldShape s)
    {
        var scale = AbsScale(Obj);
        s = default;
        s.Kind = ShapeKind.Sphere;
        s.Center = Obj.TransformPoint(center);
        s.Radius = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        s.Rotation = Quaternion.Identity;
        var r = new Vector3(s.Radius);
        s.Min = s.Center - r;
        s.Max = s.Center + r;
    }
}

/// <summary>A box of <see cref="size"/> along the object's own axes (scaled per axis).</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's size along the object's own axes, scaled per axis.</summary>
    public Vector3 size { get; set { field = value; Touched(); } } = Vector3.One;

    private protected override Vector4 Sizes => new(size, 0f);

    internal override void ComputeShape(out WorldShape s)
    {
        var scale = AbsScale(Obj);
        s = default;
        s.Kind = ShapeKind.Box;
        s.Center = Obj.TransformPoint(center);
        s.Rotation = Obj.Rotation;
        s.Half = Vector3.Abs(size) * scale * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, s.Rotation);
        var ay = Vector3.Transform(Vector3.UnitY, s.Rotation);
        var az = Vector3.Transform(Vector3.UnitZ, s.Rotation);
        var e = Vector3.Abs(ax) * s.Half.X + Vector3.Abs(ay) * s.Half.Y + Vector3.Abs(az) * s.Half.Z;
        s.Min = s.Center - e;
        s.Max = s.Center + e;
    }
}

/// <summary>
/// A capsule standing along the object's up axis: <see cref="height"/> from end to end (scaled by the y scale),
/// <see cref="radius"/> scaled by the larger of the x and z scales.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>The capsule's radius, scaled by the larger of the x and z scales.</summary>
    public float radius { get; set { field = value; Touched(); } } = 0.5f;
    /// <summary>The capsule's length from end to end along the object's up axis, scaled by the y scale.</summary>
    public float height { get; set { field = value; Touched(); } } = 2f;

    private protected override Vector4 Sizes => new(radius, height, 0f, 0f);

    internal override void ComputeShape(out WorldShape s)
    {
        var scale = AbsScale(Obj);
        s = default;
        s.Kind = ShapeKind.Capsule;
        s.Center = Obj.TransformPoint(center);
        s.Radius = MathF.Abs(radius) * MathF.Max(scale.X, scale.Z);
        s.Rotation = Quaternion.Identity;
        float half = MathF.Max(0f, MathF.Abs(height) * scale.Y * 0.5f - s.Radius);
        s.Axis = Vector3.Transform(Vector3.UnitY, Obj.Rotation) * half;
        var r = new Vector3(s.Radius);
        s.Min = Vector3.Min(s.Center - s.Axis, s.Center + s.Axis) - r;
        s.Max = Vector3.Max(s.Center - s.Axis, s.Center + s.Axis) + r;
    }
}

/// <summary>
/// A body that physics moves. A non-kinematic body with <see cref="useGravity"/> falls and comes to rest on the
/// first solid collider below the lowest point of its own solid colliders (those on its object and its active
/// children); a kinematic body is moved only by code.
/// Bodies are not needed for trigger notices.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>A body that is not kinematic falls onto the first solid collider below it.</summary>
    public bool useGravity = true;
    /// <summary>Moved only by code: it does not fall.</summary>
    public bool isKinematic;
    /// <summary>World units per second; the fall adds to its y and a landing clears its y.</summary>
    public Vector3 velocity;

    internal bool Detached;

    private protected override void OnAttached() => World.Physics.AddBody(this);

    private protected override void OnDetached()
    {
        Detached = true;
        World.Physics.BodyRemoved();
    }
}

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly struct Ray
{
    /// <summary>A ray along <paramref name="direction"/>, which is normalised (a zero direction stays zero and hits nothing).</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float length = direction.Length();
        this.direction = length > 0f ? direction / length : Vector3.Zero;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"{origin} -> {direction}";
}

/// <summary>What a ray cast hit. Valid only when the cast returned true.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }
    /// <summary>The object of the collider; its layer and tag are <c>obj.Layer</c> and <c>obj.Tag</c>.</summary>
    public SceneObject obj => collider?.Obj!;
    public Vector3 point { get; }
    /// <summary>The outward surface normal at <see cref="point"/>.</summary>
    public Vector3 normal { get; }
    public float distance { get; }
}

/// <summary>
/// The colliders whose trigger notices a component acts on: those of objects with this name, with this tag, or on
/// one of these layers (any that is set), or every collider. See <see cref="Component.HearsTriggersFrom"/>.
/// </summary>
public readonly struct TriggerInterest : IEquatable<TriggerInterest>
{
    private readonly string? _name, _tag;
    private readonly int _layers;
    private readonly bool _every;

    public TriggerInterest(string? name = null, string? tag = null, int layers = 0)
    {
        _name = name;
        _tag = tag;
        _layers = layers;
        _every = false;
    }

    private TriggerInterest(bool every) : this() => _every = every;

    /// <summary>Every collider: what a listening component hears unless it says less.</summary>
    public static TriggerInterest Every => new(true);

    public bool Equals(TriggerInterest o) => _every == o._every && _name == o._name && _tag == o._tag && _layers == o._layers;

    public override bool Equals(object? obj) => obj is TriggerInterest o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(_every, _name, _tag, _layers);

    internal bool Matches(SceneObject o) =>
        _every || (_name != null && o.Name == _name) || (_tag != null && o.Tag == _tag)
        || ((uint)o.Layer <= 31u && (_layers & (1 << o.Layer)) != 0);
}

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider placed in the world: spheres and capsules are a segment with a radius, boxes a centre, rotation and half size.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Capsule: half the segment between the two end-sphere centres; zero for a sphere.</summary>
    public Vector3 Axis;
    public float Radius;
    public Quaternion Rotation;
    public Vector3 Half;
    public Vector3 Min, Max;
}

/// <summary>
/// Colliders, rigid bodies, trigger notices and ray casts.
/// <para>When things happen within a frame (see <see cref="World.Step"/>): the physics phase runs right after the
/// first-frame calls and before the per-frame steps. In it, falling bodies move first; then every overlap is found
/// from the placement of that moment; then the notices go out: first every exit (contacts that ended since the last
/// phase, because the two moved apart, a collider was switched off or stopped being a trigger, or an object was
/// deactivated), then every enter and stay, in the order the contacts began. Stay comes on every phase after the
/// enter while the two still overlap. Each contact notifies the object of the earlier-created collider first, then
/// the other. Changes made by the receivers take effect at the next physics phase.</para>
/// <para>The one exception is removal: when a collider, or the object it sits on, is removed (at the end of the
/// frame, or by a scene load), its contacts end at once with an exit to the other object, and also to its own
/// object when only the collider is removed.</para>
/// <para>A pair notifies when at least one of the two is a trigger, they sit on different objects and a component on
/// one side hears the other (<see cref="Component.HearsTriggersFrom"/>; both sides are then told); no rigid body
/// is needed, so a capsule walked by a navigation agent enters trigger volumes. Notices reach the enabled components
/// of an active object; a deactivated object's components get no exit. Collider switched off and on again between
/// two phases: exit, then enter, in the next phase.</para>
/// </summary>
public sealed class Physics
{
    /// <summary>Every layer but 2, which ray casts skip unless a mask names it.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    /// <summary>Downward acceleration of falling bodies, in units per second squared.</summary>
    public const float Gravity = 9.81f;

    private const float Skin = 1e-3f;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private bool _collidersRemoved, _bodiesRemoved;
    private readonly List<Contact> _contacts = new();
    private readonly Dictionary<long, int> _contactIndex = new();
    private readonly List<Contact> _restarted = new();
    private int _nextId = 1, _phase;
    /// <summary>Per component class: whether it overrides a trigger notice.</summary>
    private readonly Dictionary<Type, bool> _listens = new();
    /// <summary>Every interest a listening component has declared, once; each keeps the live colliders it hears.</summary>
    private readonly List<Interest> _interests = new();
    private Candidate[] _candidates = new Candidate[16];
    private int _candidateCount;
    /// <summary>Colliders to look at in the next phase: made, switched, changed or moved since the last look.</summary>
    private List<Collider> _touched = new(), _processing = new();
    /// <summary>Those found changed in the last phase, looked at once more so that what they were is what they are.</summary>
    private readonly List<Collider> _changedLast = new();
    /// <summary>Objects moved since the last phase that hold a collider at or below them, once each.</summary>
    private readonly List<SceneObject> _moved = new();
    private int _moveRound = 1;
    private readonly Stack<SceneObject> _walk = new();

    /// <summary>
    /// Per bit of the interests (see <see cref="Collider.HeardMask"/>): the live colliders it hears, and the live
    /// colliders of whose objects a component has it; made as the interests come.
    /// </summary>
    private readonly ColliderGrid?[] _heardBy = new ColliderGrid?[64], _hearers = new ColliderGrid?[64];
    private int _queryMark;
    /// <summary>An interest was added: what hears each collider is worked out again for the grid.</summary>
    private bool _interestsGrew;

    private sealed class Interest
    {
        public TriggerInterest Of;
        /// <summary>Colliders whose objects have a component with this interest.</summary>
        public int Users;
    }

    /// <summary>A pair found overlapping with no contact yet, ordered as the sweep along x meets pairs.</summary>
    private struct Candidate : IComparable<Candidate>
    {
        public Collider Low, High;
        public float LowKey, HighKey;
        public int LowId, HighId;

        public int CompareTo(Candidate o)
        {
            int c = LowKey.CompareTo(o.LowKey);
            if (c == 0) c = LowId.CompareTo(o.LowId);
            if (c == 0) c = HighKey.CompareTo(o.HighKey);
            return c != 0 ? c : HighId.CompareTo(o.HighId);
        }
    }

    internal Physics(World world) => _world = world;

    private enum ContactState : byte { New, Live, Dead }

    private struct Contact
    {
        public Collider A, B;
        public long Key;
        public int GenA, GenB, Seen;
        public ContactState State;
        public bool Restart;
    }

    private enum Notice : byte { Enter, Stay, Exit }

    // ---- registration ----

    internal void Add(Collider c)
    {
        c.PhysicsId = _nextId++;
        _colliders.Add(c);
        c.Obj.HasColliders = true;
        c.Obj.MarkCollidersAbove();
        Touch(c);
    }

    /// <summary>Has the collider looked at in the next phase: something of it or its object changed.</summary>
    internal void Touch(Collider c)
    {
        if (c.Queued || c.Detached) return;
        c.Queued = true;
        _touched.Add(c);
    }

    /// <summary>The colliders of an object: its name, tag, layer, activity or components changed.</summary>
    internal void TouchColliders(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c) Touch(c);
    }

    /// <summary>The placement of an object that holds a collider at or below it changed.</summary>
    internal void Moved(SceneObject o)
    {
        if (o.MovedRound == _moveRound) return;
        o.MovedRound = _moveRound;
        _moved.Add(o);
    }

    internal void Remove(Collider c)
    {
        if (c.Detached) return;
        c.Detached = true;
        c.Live = false;
        _collidersRemoved = true;
        for (int i = 0; i < _contacts.Count && c.Contacts > 0; i++)
        {
            var k = _contacts[i];
            if (k.State == ContactState.Dead || (k.A != c && k.B != c)) continue;
            bool delivered = k.State == ContactState.Live;
            k.State = ContactState.Dead;
            _contacts[i] = k;
            _contactIndex.Remove(k.Key);
            k.A.Contacts--;
            k.B.Contacts--;
            if (!delivered) continue;
            // Objects being torn down in this same removal get nothing more.
            if (!k.A.Obj.IsRemoving) Deliver(k.A, k.B, Notice.Exit);
            if (!k.B.Obj.IsRemoving) Deliver(k.B, k.A, Notice.Exit);
        }
        // After its exits: its own object still hears them when only the collider goes.
        Unhear(c);
        c.InHeard.Clear();
        c.InHearing.Clear();
    }

    internal void AddBody(Rigidbody b) => _bodies.Add(b);

    internal void BodyRemoved() => _bodiesRemoved = true;

    // ---- the physics phase ----

    internal void Step(float deltaTime)
    {
        _phase++;
        if (_collidersRemoved) { _collidersRemoved = false; _colliders.RemoveAll(static c => c.Detached); }
        if (_bodiesRemoved) { _bodiesRemoved = false; _bodies.RemoveAll(static b => b.Detached); }
        MoveBodies(deltaTime);
        FindOverlaps();
        SendNotices();
    }

    private void MoveBodies(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Detached || b.isKinematic || !b.IsActiveAndEnabled) continue;
            if (b.useGravity) b.velocity.Y -= Gravity * dt;
            if (b.velocity == Vector3.Zero) continue;
            var o = b.Obj;
            var pos = o.Position;
            var delta = b.velocity * dt;
            if (delta.Y < 0f)
            {
                float bottom = BottomOffset(o, pos);
                var from = new Vector3(pos.X + delta.X, pos.Y + bottom + Skin, pos.Z + delta.Z);
                if (Cast(from, -Vector3.UnitY, -delta.Y + Skin, AllLayers, includeTriggers: false, ignore: o, out var hit))
                {
                    delta.Y = hit.point.Y - bottom - pos.Y;
                    b.velocity.Y = 0f;
                }
            }
            o.Position = pos + delta;
        }
    }

    /// <summary>How far below the object's position the lowest solid collider of the body reaches (0 without one).</summary>
    private static float BottomOffset(SceneObject o, Vector3 pos)
    {
        float bottom = LowestSolid(o, float.PositiveInfinity);
        return float.IsPositiveInfinity(bottom) ? 0f : bottom - pos.Y;
    }

    /// <summary>The body's colliders may sit on its children (a model under a bare root), so the whole active tree counts.</summary>
    private static float LowestSolid(SceneObject o, float bottom)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.IsRemoved || c.isTrigger || !c.Enabled) continue;
            c.ComputeShape(out var s);
            bottom = MathF.Min(bottom, s.Min.Y);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].IsRemoved) bottom = LowestSolid(children[i], bottom);
        return bottom;
    }

    private static bool InTree(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    /// <summary>
    /// Every overlap of a trigger with a collider of another object, as a sweep along x would meet them. Only the
    /// colliders that changed since the last phase (moved, switched, given other values, or whose object was
    /// renamed, retagged or given other components) and those that changed in the phase before are looked at; a
    /// contact whose two colliders did not change stands without a new test, and a new one is looked for only around
    /// a collider that changed, among its neighbours in the grid, where a component on one side hears the other. So
    /// colliders that stand still cost nothing each phase, and volumes stacked on one spot nothing between themselves.
    /// </summary>
    private void FindOverlaps()
    {
        for (int i = 0; i < _moved.Count; i++)
            if (!_moved[i].IsRemoved) TouchTree(_moved[i]);
        _moved.Clear();
        _moveRound++;
        for (int i = 0; i < _changedLast.Count; i++)
        {
            var c = _changedLast[i];
            c.Changed = false;
            if (c.Live) Touch(c);
        }
        _changedLast.Clear();
        (_processing, _touched) = (_touched, _processing);
        _touched.Clear();
        // In the order they were made, as a walk of every collider would meet them (interests are numbered as met).
        if (_processing.Count > 1) _processing.Sort(static (a, b) => a.PhysicsId.CompareTo(b.PhysicsId));
        for (int i = 0; i < _processing.Count; i++) _processing[i].Queued = false;
        for (int i = 0; i < _processing.Count; i++)
        {
            var c = _processing[i];
            Look(c);
            if (c.Changed) _changedLast.Add(c);
        }
        if (_interestsGrew)
        {
            _interestsGrew = false;
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].Live) Place(_heardBy, ref _colliders[i].InHeard, _colliders[i], HeardBits(_colliders[i]), hearing: false);
        }

        for (int i = 0; i < _contacts.Count; i++)
        {
            var k = _contacts[i];
            if (k.State == ContactState.Dead) continue;
            if (k.A.Changed || k.B.Changed)
            {
                if (!k.A.Live || !k.B.Live || (!k.A.isTrigger && !k.B.isTrigger) || !Overlap(k.A, k.B)) continue;
                if (k.GenA != k.A.Generation || k.GenB != k.B.Generation) k.Restart = true;
            }
            k.Seen = _phase;
            _contacts[i] = k;
        }

        // Two that stayed as they were and had no contact have none now.
        _candidateCount = 0;
        for (int i = 0; i < _processing.Count; i++)
        {
            var c = _processing[i];
            if (c.Live && c.Changed) Near(c);
        }
        _processing.Clear();
        if (_candidateCount > 1) Array.Sort(_candidates, 0, _candidateCount);
        for (int i = 0; i < _candidateCount; i++)
        {
            ref var p = ref _candidates[i];
            // A pair both of whose sides hear each other, or both of which changed, is found more than once.
            if (i > 0 && _candidates[i - 1].Low == p.Low && _candidates[i - 1].High == p.High) continue;
            Begin(p.Low, p.High);
        }
        Array.Clear(_candidates, 0, _candidateCount);
    }

    /// <summary>Touches every collider at or below a moved object.</summary>
    private void TouchTree(SceneObject o)
    {
        _walk.Push(o);
        while (_walk.TryPop(out var x))
        {
            if (x.HasColliders) TouchColliders(x);
            var children = x.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].CollidersBelow) _walk.Push(children[i]);
        }
    }

    /// <summary>Takes what a collider is now (live, its shape, what it hears), against what the last look saw.</summary>
    private void Look(Collider c)
    {
        c.PrevShape = c.Shape;
        c.PrevLive = c.Live;
        c.PrevTrigger = c.PhaseTrigger;
        c.PrevGeneration = c.PhaseGeneration;
        c.PhaseTrigger = c.isTrigger;
        c.PhaseGeneration = c.Generation;
        c.Live = !c.Detached && c.IsActiveAndEnabled;
        if (c.Live)
        {
            c.UpdateShape();
            c.SortKey = c.Shape.Min.X;
            if (float.IsNaN(c.SortKey)) { c.Live = false; c.SortKey = float.PositiveInfinity; }
        }
        else c.SortKey = float.PositiveInfinity;
        if (!c.Live)
        {
            c.Changed = true;
            c.InHeard.Clear();
            c.InHearing.Clear();
            return;
        }
        c.Changed = !SeenAsBefore(c) | !c.PrevLive || c.PrevTrigger != c.PhaseTrigger || c.PrevGeneration != c.PhaseGeneration
            || !SameShape(in c.Shape, in c.PrevShape);
        Place(_heardBy, ref c.InHeard, c, HeardBits(c), hearing: false);
        Place(_hearers, ref c.InHearing, c, c.HearingBits, hearing: true);
    }

    /// <summary>Puts a live collider in the grids of a family its bits name, unless it lies there already.</summary>
    private static void Place(ColliderGrid?[] family, ref GridSlot slot, Collider c, ulong bits, bool hearing)
    {
        if (bits == 0)
        {
            slot.Clear();
            return;
        }
        if (!slot.Set(c.Shape.Min, c.Shape.Max, bits)) return;
        for (ulong m = bits; m != 0; m &= m - 1)
            (family[System.Numerics.BitOperations.TrailingZeroCount(m)] ??= new ColliderGrid(hearing)).Put(c);
    }

    /// <summary>
    /// Looks for new contacts of a changed live collider: among the live colliders its bounds meet when it hears
    /// others, and among the listeners its bounds meet that may hear it.
    /// </summary>
    private void Near(Collider c)
    {
        if (c.HearingBits != 0)
        {
            var heard = new Heard(this, c);
            if (!Search(_heardBy, c, c.HearingBits, ref heard))
                for (int i = 0; i < _colliders.Count; i++) heard.Meet(_colliders[i]);
        }
        ulong heardBits = HeardBits(c);
        if (heardBits == 0) return;
        var hearer = new Hearer(this, c);
        if (!Search(_hearers, c, heardBits, ref hearer))
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].Hearing.Length > 0) hearer.Meet(_colliders[i]);
    }

    /// <summary>Searches the grids of a family its bits name about the collider's bounds; false when they are too large for cells.</summary>
    private bool Search<T>(ColliderGrid?[] family, Collider c, ulong bits, ref T meet) where T : struct, IMeet
    {
        int mark = ++_queryMark;
        for (ulong m = bits; m != 0; m &= m - 1)
            if (family[System.Numerics.BitOperations.TrailingZeroCount(m)] is { } grid && !grid.Search(c.Shape.Min, c.Shape.Max, mark, ref meet))
                return false;
        return true;
    }

    /// <summary>A collider near a changed listener: a contact where the listener hears it.</summary>
    private readonly struct Heard(Physics physics, Collider listener) : IMeet
    {
        public void Meet(Collider o)
        {
            if (o.Obj != listener.Obj && o.Live && physics.Hears(listener, o)) physics.Try(listener, o);
        }
    }

    /// <summary>A listener near a changed collider: a contact where it hears the changed one.</summary>
    private readonly struct Hearer(Physics physics, Collider changed) : IMeet
    {
        public void Meet(Collider l)
        {
            if (l.Obj != changed.Obj && l.Live && physics.Hears(l, changed)) physics.Try(l, changed);
        }
    }

    private void Try(Collider l, Collider o)
    {
        if (!l.isTrigger && !o.isTrigger) return;
        if (l.Contacts > 0 && o.Contacts > 0 && _contactIndex.ContainsKey(Key(l, o))) return;
        if (Overlap(l, o)) AddCandidate(l, o);
    }

    /// <summary>Which interests hear the collider (bit 63: all from the 64th on).</summary>
    private ulong HeardBits(Collider o)
    {
        if (o.HeardBy < _interests.Count)
        {
            // Its object's name, tag and layer change rarely, so what hears it is worked out when they do.
            o.HeardMask = 0;
            for (int s = 0; s < _interests.Count; s++)
                if (s >= 64 || _interests[s].Of.Matches(o.Obj)) o.HeardMask |= Bit(s);
            o.HeardBy = _interests.Count;
        }
        return o.HeardMask;
    }

    /// <summary>Whether a component of the listener's object hears the other collider.</summary>
    private bool Hears(Collider listener, Collider o)
    {
        ulong heard = HeardBits(o);
        var hearing = listener.Hearing;
        for (int h = 0; h < hearing.Length; h++)
        {
            // Past 64 interests, the last bit stands for all the rest, which then hear every collider: a contact
            // too many only costs notices nobody acts on.
            if (_interests[hearing[h]].Users > 0 && (heard & Bit(hearing[h])) != 0) return true;
        }
        return false;
    }

    /// <summary>Whether the two bounds and shapes meet, tested with the one the sweep meets first as the first.</summary>
    private static bool Overlap(Collider a, Collider b) => Before(a, b) ? Meet(in a.Shape, in b.Shape) : Meet(in b.Shape, in a.Shape);

    private static bool Meet(in WorldShape a, in WorldShape b)
    {
        if (b.Min.X > a.Max.X || b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y || b.Min.Z > a.Max.Z || b.Max.Z < a.Min.Z) return false;
        return Shapes.Overlap(in a, in b);
    }

    private static bool Before(Collider a, Collider b) => a.SortKey < b.SortKey || (a.SortKey == b.SortKey && a.PhysicsId < b.PhysicsId);

    private static long Key(Collider a, Collider b) =>
        a.PhysicsId < b.PhysicsId ? ((long)a.PhysicsId << 32) | (uint)b.PhysicsId : ((long)b.PhysicsId << 32) | (uint)a.PhysicsId;

    private void AddCandidate(Collider a, Collider b)
    {
        if (Before(b, a)) (a, b) = (b, a);
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = new Candidate
        {
            Low = a, High = b, LowKey = a.SortKey, HighKey = b.SortKey, LowId = a.PhysicsId, HighId = b.PhysicsId,
        };
    }

    private static bool SameShape(in WorldShape a, in WorldShape b) =>
        a.Kind == b.Kind && a.Center == b.Center && a.Axis == b.Axis && a.Radius == b.Radius && a.Rotation == b.Rotation
        && a.Half == b.Half;

    /// <summary>
    /// Whether what others hear of the collider's object, and what its components hear, is as at the last look:
    /// its name, tag and layer, and its components (added ones go last, so the count and the last one tell).
    /// </summary>
    private bool SeenAsBefore(Collider c)
    {
        var o = c.Obj;
        bool same = true;
        if (!ReferenceEquals(o.Name, c.SeenName) || !ReferenceEquals(o.Tag, c.SeenTag) || o.Layer != c.SeenLayer)
        {
            c.SeenName = o.Name;
            c.SeenTag = o.Tag;
            c.SeenLayer = o.Layer;
            c.HeardBy = 0;
            same = false;
        }
        // The list itself is read only when it changed: a scene of thousands of colliders reads few bytes of each.
        if (o.ComponentsChanged == c.SeenComponentsChanged) return same;
        c.SeenComponentsChanged = o.ComponentsChanged;
        var comps = o.Components;
        int count = comps.Count;
        var last = count > 0 ? comps[count - 1] : null;
        if (count != c.SeenCount || last != c.SeenLast)
        {
            c.SeenCount = count;
            c.SeenLast = last;
            Hear(c, comps);
            same = false;
        }
        return same;
    }

    /// <summary>Takes what the listening components of the collider's object hear, in their order.</summary>
    private void Hear(Collider c, List<Component> comps)
    {
        Unhear(c);
        int listeners = 0;
        for (int i = 0; i < comps.Count; i++)
            if (Listens(comps[i].GetType())) listeners++;
        if (listeners == 0) return;
        var hearing = new int[listeners];
        var listening = new Component[listeners];
        int w = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Listens(comps[i].GetType())) continue;
            listening[w] = comps[i];
            var of = HearsFrom(comps[i]);
            int s = 0;
            while (s < _interests.Count && !_interests[s].Of.Equals(of)) s++;
            if (s == _interests.Count)
            {
                _interests.Add(new Interest { Of = of });
                _interestsGrew = true;
            }
            _interests[s].Users++;
            hearing[w++] = s;
        }
        c.Hearing = hearing;
        c.Listening = listening;
        for (int h = 0; h < hearing.Length; h++) c.HearingBits |= Bit(hearing[h]);
    }

    private static ulong Bit(int interest) => 1UL << Math.Min(interest, 63);

    /// <summary>A listener whose declaration throws is switched off with one warning, as one whose hook throws; switched on again, it hears every collider.</summary>
    private static TriggerInterest HearsFrom(Component c)
    {
        try { return c.HearsTriggersFrom; }
        catch (Exception e)
        {
            c.World.Objects.Fault(c, "HearsTriggersFrom", e);
            return TriggerInterest.Every;
        }
    }

    private void Unhear(Collider c)
    {
        for (int i = 0; i < c.Hearing.Length; i++) _interests[c.Hearing[i]].Users--;
        c.Hearing = Array.Empty<int>();
        c.HearingBits = 0;
        c.Listening = Array.Empty<Component>();
    }

    private bool Listens(Type type)
    {
        if (_listens.TryGetValue(type, out bool listens)) return listens;
        listens = Overrides(type, nameof(Component.OnTriggerEnter)) || Overrides(type, nameof(Component.OnTriggerStay))
            || Overrides(type, nameof(Component.OnTriggerExit));
        _listens[type] = listens;
        return listens;
    }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public,
            new[] { typeof(Collider) })?.DeclaringType != typeof(Component);

    /// <summary>
    /// Whether the two overlapped at the last phase as well: a pair that nobody heard until now (a listener added,
    /// an object renamed) is a contact already under way, which goes on with a stay.
    /// </summary>
    private static bool OverlappedBefore(Collider a, Collider b) =>
        a.PrevLive && b.PrevLive && a.PrevGeneration == a.PhaseGeneration && b.PrevGeneration == b.PhaseGeneration
        && (a.PrevTrigger || b.PrevTrigger)
        && (a.PrevShape.Min.X < b.PrevShape.Min.X || (a.PrevShape.Min.X == b.PrevShape.Min.X && a.PhysicsId < b.PhysicsId)
            ? Meet(in a.PrevShape, in b.PrevShape) : Meet(in b.PrevShape, in a.PrevShape));

    private void Begin(Collider a, Collider b)
    {
        var state = OverlappedBefore(a, b) ? ContactState.Live : ContactState.New;
        if (a.PhysicsId > b.PhysicsId) (a, b) = (b, a);
        long key = Key(a, b);
        _contactIndex.Add(key, _contacts.Count);
        _contacts.Add(new Contact { A = a, B = b, Key = key, GenA = a.Generation, GenB = b.Generation, Seen = _phase, State = state });
        a.Contacts++;
        b.Contacts++;
    }

    private void SendNotices()
    {
        // Exits first, dropping ended contacts; contacts that restart go to the end as new ones.
        _restarted.Clear();
        int count = _contacts.Count, w = 0;
        for (int r = 0; r < count; r++)
        {
            var k = _contacts[r];
            if (k.State == ContactState.Dead) continue;
            bool ended = k.Seen != _phase;
            if ((ended || k.Restart) && k.State == ContactState.Live)
            {
                Deliver(k.A, k.B, Notice.Exit);
                Deliver(k.B, k.A, Notice.Exit);
            }
            if (ended)
            {
                _contactIndex.Remove(k.Key);
                k.A.Contacts--;
                k.B.Contacts--;
                continue;
            }
            if (k.Restart)
            {
                k.Restart = false;
                k.State = ContactState.New;
                k.GenA = k.A.Generation;
                k.GenB = k.B.Generation;
                _restarted.Add(k);
                continue;
            }
            _contacts[w] = k;
            if (w != r) _contactIndex[k.Key] = w;
            w++;
        }
        _contacts.RemoveRange(w, count - w);
        for (int i = 0; i < _restarted.Count; i++)
        {
            _contactIndex[_restarted[i].Key] = _contacts.Count;
            _contacts.Add(_restarted[i]);
        }
        _restarted.Clear();

        int n = _contacts.Count;
        for (int i = 0; i < n; i++)
        {
            var k = _contacts[i];
            if (k.State == ContactState.Dead) continue;
            if (k.State == ContactState.New)
            {
                k.State = ContactState.Live;
                _contacts[i] = k;
                Deliver(k.A, k.B, Notice.Enter);
                Deliver(k.B, k.A, Notice.Enter);
            }
            else
            {
                Deliver(k.A, k.B, Notice.Stay);
                Deliver(k.B, k.A, Notice.Stay);
            }
        }
    }

    private static void Deliver(Collider self, Collider other, Notice notice)
    {
        // A side none of whose components listens, its components as they were counted, has nothing to call: a
        // still crowd of contacts reads few bytes of it.
        if (self.Listening.Length == 0 && self.Obj.ComponentsChanged == self.SeenComponentsChanged) return;
        var o = self.Obj;
        var comps = o.Components;
        int n = comps.Count;
        // The others would do nothing: only the listening ones are called, while the object's components are as
        // they were when they were counted (one added by a receiver in this phase is called all the same).
        var listening = self.Listening;
        bool counted = n == self.SeenCount && (n > 0 ? comps[n - 1] : null) == self.SeenLast;
        if (counted) n = listening.Length;
        for (int i = 0; i < n && (counted || i < comps.Count); i++)
        {
            if (o.IsRemoved || !o.ActiveInHierarchy) return;
            var c = counted ? listening[i] : comps[i];
            if (c.IsRemoved || !c.Enabled) continue;
            try
            {
                switch (notice)
                {
                    case Notice.Enter: c.OnTriggerEnter(other); break;
                    case Notice.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                o.World.Objects.Fault(c, notice == Notice.Enter ? "OnTriggerEnter" : notice == Notice.Stay ? "OnTriggerStay" : "OnTriggerExit", e);
            }
        }
    }

    /// <summary>
    /// Whether the shapes of <paramref name="a"/> and <paramref name="b"/> overlap where their objects stand now,
    /// before any trigger notice of the pair (a volume made around an object already inside it).
    /// </summary>
    public bool Overlapping(Collider a, Collider b)
    {
        a.ComputeShape(out var sa);
        b.ComputeShape(out var sb);
        return Shapes.Overlap(sa, sb);
    }

    // ---- ray casts ----

    /// <summary>
    /// The nearest collider that a ray from <paramref name="origin"/> along <paramref name="direction"/> meets within
    /// <paramref name="maxDistance"/>, among the switched-on colliders of active objects whose layer (0 to 31) is in
    /// <paramref name="layerMask"/>. Triggers are hit like solid colliders (event points are found by ray). A collider
    /// that contains the origin is not hit. Ties go to the earlier-created collider.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Cast(origin, direction, maxDistance, layerMask, includeTriggers: true, ignore: null, out hit);

    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, includeTriggers: true, ignore: null, out hit);

    /// <summary>The same, passing through <paramref name="ignore"/> and its children (a body the ray starts behind).</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, SceneObject ignore, out RaycastHit hit) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, includeTriggers: true, ignore, out hit);

    /// <summary>As <see cref="Raycast(Ray, float, int, out RaycastHit)"/>, through trigger volumes: the first solid collider.</summary>
    public bool RaycastSolid(Ray ray, float maxDistance, int layerMask, out RaycastHit hit) =>
        Cast(ray.origin, ray.direction, maxDistance, layerMask, includeTriggers: false, ignore: null, out hit);

    /// <summary>A cast against <see cref="DefaultRaycastLayers"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) =>
        Cast(ray.origin, ray.direction, maxDistance, DefaultRaycastLayers, includeTriggers: true, ignore: null, out hit);

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, SceneObject? ignore, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0f) || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / length;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Detached || !c.IsActiveAndEnabled) continue;
            if (!includeTriggers && c.isTrigger) continue;
            var o = c.Obj;
            if (ignore != null && InTree(o, ignore)) continue;
            int layer = o.Layer;
            if ((uint)layer > 31u || (layerMask & (1 << layer)) == 0) continue;
            c.ComputeShape(out var s);
            if (!Shapes.Ray(in s, origin, dir, out float t, out var normal) || t > best) continue;
            if (found && t == best) continue;
            best = t;
            found = true;
            hit = new RaycastHit(c, origin + dir * t, normal, t);
        }
        return found;
    }
}

/// <summary>Overlap and ray tests of placed shapes.</summary>
internal static class Shapes
{
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBox(in a, in b);
        if (a.Kind == ShapeKind.Box) return BoxSegment(in a, b.Center - b.Axis, b.Center + b.Axis) <= b.Radius * b.Radius;
        if (b.Kind == ShapeKind.Box) return BoxSegment(in b, a.Center - a.Axis, a.Center + a.Axis) <= a.Radius * a.Radius;
        float r = a.Radius + b.Radius;
        return SegmentSegment(a.Center - a.Axis, a.Center + a.Axis, b.Center - b.Axis, b.Center + b.Axis) <= r * r;
    }

    /// <summary>Squared distance between two segments.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        const float eps = 1e-12f;
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) return Vector3.Dot(r, r);
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    private static float PointBox(Vector3 p, Vector3 half)
    {
        var d = Vector3.Max(Vector3.Abs(p) - half, Vector3.Zero);
        return Vector3.Dot(d, d);
    }

    /// <summary>Squared distance from a segment to a box.</summary>
    public static float BoxSegment(in WorldShape box, Vector3 p, Vector3 q)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var lp = Vector3.Transform(p - box.Center, inv);
        var lq = Vector3.Transform(q - box.Center, inv);
        float fp = PointBox(lp, box.Half);
        if (fp == 0f || lp == lq) return fp;
        float fq = PointBox(lq, box.Half);
        if (fq == 0f) return 0f;
        // The distance to a convex set is convex along the segment: a ternary search finds its least value.
        float lo = 0f, hi = 1f;
        var d = lq - lp;
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (PointBox(lp + d * m1, box.Half) <= PointBox(lp + d * m2, box.Half)) hi = m2;
            else lo = m1;
        }
        return MathF.Min(PointBox(lp + d * (0.5f * (lo + hi)), box.Half), MathF.Min(fp, fq));
    }

    private static float C(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        const float eps = 1e-6f;
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, a.Rotation); ax[1] = Vector3.Transform(Vector3.UnitY, a.Rotation); ax[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        bx[0] = Vector3.Transform(Vector3.UnitX, b.Rotation); bx[1] = Vector3.Transform(Vector3.UnitY, b.Rotation); bx[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ax[i], bx[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(d, ax[0]); t[1] = Vector3.Dot(d, ax[1]); t[2] = Vector3.Dot(d, ax[2]);
        Vector3 ea = a.Half, eb = b.Half;
        for (int i = 0; i < 3; i++)
        {
            float ra = C(ea, i), rb = eb.X * ar[i * 3] + eb.Y * ar[i * 3 + 1] + eb.Z * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * ar[j] + ea.Y * ar[3 + j] + ea.Z * ar[6 + j], rb = C(eb, j);
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + rb) return false;
        }
        // The nine cross-product axes A_i x B_j.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = C(ea, i1) * ar[i2 * 3 + j] + C(ea, i2) * ar[i1 * 3 + j];
                float rb = C(eb, j1) * ar[i * 3 + j2] + C(eb, j2) * ar[i * 3 + j1];
                float dist = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(dist) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Where a ray with a unit direction first enters the shape; false when it misses or starts inside.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box) return RayBox(in s, o, d, out t, out normal);
        var pa = s.Center - s.Axis;
        var pb = s.Center + s.Axis;
        t = float.PositiveInfinity;
        normal = default;
        float r2 = s.Radius * s.Radius;
        if (SegmentSegment(o, o, pa, pb) < r2) return false;
        if (RaySphere(pa, s.Radius, o, d, out float ta) && ta < t) { t = ta; normal = (o + d * ta - pa) / s.Radius; }
        if (s.Axis != Vector3.Zero)
        {
            if (RaySphere(pb, s.Radius, o, d, out float tb) && tb < t) { t = tb; normal = (o + d * tb - pb) / s.Radius; }
            // The side of the cylinder between the end spheres.
            var ba = pb - pa;
            var oa = o - pa;
            float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            float k2 = baba - bard * bard;
            if (k2 > 1e-9f * baba)
            {
                float k1 = baba * Vector3.Dot(oa, d) - baoa * bard;
                float k0 = baba * Vector3.Dot(oa, oa) - baoa * baoa - r2 * baba;
                float h = k1 * k1 - k2 * k0;
                if (h >= 0f)
                {
                    float tc = (-k1 - MathF.Sqrt(h)) / k2;
                    float y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba && tc < t)
                    {
                        t = tc;
                        var p = o + d * tc;
                        normal = (p - (pa + ba * (y / baba))) / s.Radius;
                    }
                }
            }
        }
        return !float.IsPositiveInfinity(t);
    }

    private static bool RaySphere(Vector3 c, float radius, Vector3 o, Vector3 d, out float t)
    {
        t = 0f;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - radius * radius;
        if (cc < 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var inv = Quaternion.Conjugate(s.Rotation);
        var lo = Vector3.Transform(o - s.Center, inv);
        var ld = Vector3.Transform(d, inv);
        var h = s.Half;
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = C(lo, i), di = C(ld, i), hi = C(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) { near = t1; axis = i; }
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        if (far < 0f || near < 0f) return false;
        t = near;
        float sign = C(ld, axis) > 0f ? -1f : 1f;
        var local = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(local, s.Rotation);
        return true;
    }
}
