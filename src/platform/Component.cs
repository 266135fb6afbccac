namespace Vezi.Platform;

/// <summary>
/// The base of every component. The engine calls the protected hooks at fixed points of the frame
/// (see <see cref="World.Step"/>); a component overrides only those it needs.
/// </summary>
public abstract class Component
{
    private World _world = null!;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Obj { get; internal set; } = null!;

    public World World => _world;

    /// <summary>Disabled components get no per-frame or late steps.</summary>
    public bool Enabled
    {
        get => !Flag(Bits.Disabled);
        set
        {
            if (Enabled == value) return;
            Flag(Bits.Disabled, !value);
            OnEnabledChanged();
            _world?.Objects.Refresh(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => (_bits & (Bits.Disabled | Bits.Removed)) == 0 && Obj.ActiveInHierarchy;

    // The component's state in one word, so that the engine's part of a component stays small: the frame walks
    // components packed together, and the fewer bytes each one takes the fewer the walk reads.
    [Flags]
    private enum Bits : ushort
    {
        Disabled = 1, Awoken = 2, Started = 4, Removed = 8, Running = 16, HasUpdate = 32, HasLate = 64,
        InUpdates = 128, InLates = 256,
    }

    private Bits _bits;

    private bool Flag(Bits bit) => (_bits & bit) != 0;

    private void Flag(Bits bit, bool on)
    {
        if (on) _bits |= bit;
        else _bits &= ~bit;
    }

    internal bool Awoken { get => Flag(Bits.Awoken); set => Flag(Bits.Awoken, value); }
    internal bool Started { get => Flag(Bits.Started); set => Flag(Bits.Started, value); }
    internal bool IsRemoved { get => Flag(Bits.Removed); set => Flag(Bits.Removed, value); }

    /// <summary>Its <c>Start</c> has run: from then on it has had a frame, and a touch can reach what it set up.</summary>
    public bool HasStarted => Started;
    internal int Order;

    // Kept by the registry on the rare changes (start, enable, activity, removal) so that a frame phase is a plain
    // walk: Running is started, enabled, active in the hierarchy and not removed; the In flags say the component
    // sits in that phase's list (or waits to join it).
    internal bool Running { get => Flag(Bits.Running); set => Flag(Bits.Running, value); }
    internal bool HasUpdate => Flag(Bits.HasUpdate);
    internal bool HasLate => Flag(Bits.HasLate);
    internal bool InUpdates { get => Flag(Bits.InUpdates); set => Flag(Bits.InUpdates, value); }
    internal bool InLates { get => Flag(Bits.InLates); set => Flag(Bits.InLates, value); }
    /// <summary>Delayed calls waiting for this component (cancelling skips the search when there are none).</summary>
    internal int PendingCalls;
    internal CallTable Table = null!;
    // The receivers of messages sent to this component, made at the first message: the frame never reads them, so
    // they stay out of the component the frame walks.
    internal BoundMessages? Bound;

    internal void Bind(World world, SceneObject obj, int order, ComponentType type)
    {
        _world = world;
        Obj = obj;
        Order = order;
        Flag(Bits.HasUpdate, type.Update);
        Flag(Bits.HasLate, type.Late);
        Table = type.Calls;
    }

    /// <summary>When the component is created (once its object is active).</summary>
    protected internal virtual void Awake() { }

    /// <summary>Before the component's first per-frame step.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame while active and enabled.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every frame after every per-frame step and the due delayed calls.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>When the component or its object is removed.</summary>
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// The colliders whose trigger notices this component acts on; its enter, stay and exit must do nothing for any
    /// other. Physics keeps a contact only where a component on one side hears the other, so volumes stacked on one
    /// spot that listen only for her body cost nothing between themselves. A class that overrides a notice hears
    /// every collider unless it says less here; one that overrides none hears nothing. Read when the component
    /// joins its object's colliders; it must not change afterwards.
    /// </summary>
    protected internal virtual TriggerInterest HearsTriggersFrom => TriggerInterest.Every;

    /// <summary>Platform components react to their enabled flag here (colliders, agents).</summary>
    private protected virtual void OnEnabledChanged() { }

    /// <summary>Platform components join and leave their engine service here (at creation and at removal).</summary>
    private protected virtual void OnAttached() { }
    private protected virtual void OnDetached() { }

    internal void Attach() => OnAttached();
    internal void Detach() => OnDetached();

    // ---- delayed calls on this component's own methods, in game time ----

    public void Invoke(string method, float seconds) => World.Calls.Schedule(this, method, seconds, 0f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="seconds"/> and then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string method, float seconds, float repeatSeconds) =>
        World.Calls.Schedule(this, method, seconds, Math.Max(repeatSeconds, 1e-4f));

    public void CancelInvoke(string method) => World.Calls.Cancel(this, method);

    public void CancelInvoke() => World.Calls.Cancel(this, null);

    public bool IsInvoking(string method) => World.Calls.IsPending(this, method);

    public bool IsInvoking() => World.Calls.IsPending(this, null);

    // ---- conveniences ----

    public T? GetComponent<T>() where T : class => Obj.GetComponent<T>();

    /// <summary>Asks for the removal of an object at the end of this frame.</summary>
    protected void Destroy(SceneObject obj) => World.Destroy(obj);

    protected void Destroy(Component component) => World.Destroy(component);

    public override string ToString() => $"{GetType().Name} on {(Obj is null ? "?" : Obj.Path)}";

    /// <summary>
    /// The creation order, fixed as the component is made: tables keyed by components find them without the runtime
    /// making each an identity hash, which costs far more for the many a scene makes. Equality stays that of the reference.
    /// </summary>
    public override int GetHashCode() => Order;
}
