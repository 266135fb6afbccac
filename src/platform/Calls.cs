using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vezi.Platform;

/// <summary>
/// Calls by method name: delayed calls on a component's own methods and messages to every component of
/// an object. Each component class has one table of its calls by name (see <see cref="CallTable"/>), filled on
/// first use, so a steady frame allocates nothing.
/// </summary>
/// <remarks>
/// A message reaches only public instance methods that the game's own component classes declare (never
/// engine members, statics, properties or anything inherited from the platform's types), with no parameter
/// or one parameter taking the argument. A delayed call may name any instance method without parameters that
/// the game's class declares, public or not, since a component only ever schedules its own.
/// </remarks>
public sealed class Calls
{
    private struct Pending
    {
        public Component Target;
        public string Name;
        public Action<Component> Action;
        public float Due;
        public float Repeat;
        public long Seq;
        public bool Cancelled;
        // How many times in a row this repeating call has run within one frame's pass.
        public int Burst;
    }

    /// <summary>
    /// The most times one repeating call runs in one frame. A period far shorter than the frame (or a game time
    /// scale far above 1) would otherwise run it without end; the repeats past this are dropped, not delayed.
    /// </summary>
    public const int MaxRepeatsPerFrame = 64;

    private readonly World _world;
    // Pending delayed calls sorted by (due, order asked) in _items[_head.._end): firing moves the head on, so
    // nothing is copied per frame; the live part moves down only when at least half the array lies behind it.
    private Pending[] _items = new Pending[16];
    private int _head, _end, _cancelled;
    private readonly List<Pending> _incoming = new();  // scheduled while the due calls run
    private bool _firing;
    private long _seq;

    internal Calls(World world) => _world = world;

    // ---- messages ----

    internal void Send(SceneObject target, string method) => SendEach(target, method, new NoArgument());

    internal void Send(SceneObject target, string method, string argument) => SendEach(target, method, new TextArgument(argument));

    internal void Send<T>(SceneObject target, string method, T argument) => SendEach(target, method, new Argument<T>(argument));

    // One walk for every kind of message: each live component that answers gets it, and a message nobody answers
    // is warned of. The kind is a struct type parameter, so the walk is compiled for each without a delegate or
    // a box in between.
    private void SendEach<TKind>(SceneObject target, string method, TKind kind) where TKind : struct, IMessageKind
    {
        if (target.IsRemoved || !target.ActiveInHierarchy) { Refuse(target, method); return; }
        bool answered = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsRemoved) continue;
            if (kind.Deliver(this, c, target, method)) answered = true;
        }
        if (!answered) NoReceiver(target, method);
    }

    /// <summary>How a message of one kind of argument finds its receiver on a component and reaches it.</summary>
    private interface IMessageKind
    {
        /// <summary>Delivers the message to <paramref name="c"/>; false when <paramref name="c"/> does not answer it.</summary>
        bool Deliver(Calls calls, Component c, SceneObject target, string method);
    }

    private readonly struct NoArgument : IMessageKind
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Deliver(Calls calls, Component c, SceneObject target, string method)
        {
            var b = c.Bound;
            var call = b != null && ReferenceEquals(b.SentName, method) ? b.SentCall : BindNoArg(c, method);
            if (call == null) return false;
            calls.Deliver(call, c, target, method);
            return true;
        }
    }

    private readonly struct TextArgument(string argument) : IMessageKind
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Deliver(Calls calls, Component c, SceneObject target, string method)
        {
            var b = c.Bound;
            var call = b != null && ReferenceEquals(b.SentTextName, method) ? b.SentTextCall : BindText(c, method);
            if (call == null) return false;
            calls.Deliver(call, argument, c, target, method);
            return true;
        }
    }

    private readonly struct Argument<T>(T argument) : IMessageKind
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Deliver(Calls calls, Component c, SceneObject target, string method)
        {
            var r = c.Table.Message(method).With(typeof(T));
            if (r == null) return false;
            calls.Deliver(r, argument, c, target, method);
            return true;
        }
    }

    // A message's receiver is bound to the component the first time the component is sent that name, so a send
    // after that is a reference test and one direct delegate call. A component sent one name only keeps just that.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Action? BindNoArg(Component c, string method)
    {
        Action? call;
        var b = c.Bound ??= new BoundMessages();
        if (b.SentName == null) call = BindPlain(c, c.Table.Message(method));
        else
        {
            var d = b.NoArg ??= new Dictionary<string, Action?>(StringComparer.Ordinal);
            d.TryAdd(b.SentName, b.SentCall);
            if (!d.TryGetValue(method, out call)) d[method] = call = BindPlain(c, c.Table.Message(method));
        }
        b.SentName = method;
        b.SentCall = call;
        return call;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Action<string>? BindText(Component c, string method)
    {
        Action<string>? call;
        var b = c.Bound ??= new BoundMessages();
        if (b.SentTextName == null) call = TextReceiver(c, method);
        else
        {
            var d = b.Text ??= new Dictionary<string, Action<string>?>(StringComparer.Ordinal);
            d.TryAdd(b.SentTextName, b.SentTextCall);
            if (!d.TryGetValue(method, out call)) d[method] = call = TextReceiver(c, method);
        }
        b.SentTextName = method;
        b.SentTextCall = call;
        return call;
    }

    private static Action<string>? TextReceiver(Component c, string method)
    {
        var entry = c.Table.Message(method);
        var r = entry.With(typeof(string));
        if (r?.Method is { } withText)
        {
            if (withText.ReturnType == typeof(void)) return withText.CreateDelegate<Action<string>>(c);
            var open = Unsafe.As<Action<Component, string>>(r.WithArg!);
            return text => open(c, text);
        }
        return BindPlain(c, entry) is { } plain ? _ => plain() : null;
    }

    // A method that returns something (a flag, a routine) is called through the class's compiled call, which drops it.
    private static Action? BindPlain(Component c, MessageEntry entry)
    {
        var m = entry.NoArgMethod;
        if (m == null) return null;
        if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action>(c);
        var open = entry.NoArgument()!.NoArg!;
        return () => open(c);
    }

    // The guard of one delivery sits in a method of its own: inside the delivery loop it would keep the loop's
    // variables out of registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Deliver(Action call, Component c, SceneObject target, string method)
    {
        try { call(); }
        catch (Exception e) { Dropped(c, target, method, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Deliver<T>(MessageEntry.Receiver r, T argument, Component c, SceneObject target, string method)
    {
        try
        {
            // A receiver resolved for T holds exactly an Action<Component, T>.
            if (r.WithArg != null) Unsafe.As<Action<Component, T>>(r.WithArg)(c, argument);
            else r.NoArg!(c);
        }
        catch (Exception e) { Dropped(c, target, method, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Deliver(Action<string> call, string argument, Component c, SceneObject target, string method)
    {
        try { call(argument); }
        catch (Exception e) { Dropped(c, target, method, e); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Dropped(Component c, SceneObject target, string method, Exception e) =>
        _world.Objects.Dropped(c, target, $"message '{method}'", e);

    /// <summary>Whether some component of <paramref name="target"/> answers <paramref name="method"/> with an argument of type <paramref name="argumentType"/>.</summary>
    public bool HasReceiver(SceneObject target, string method, Type? argumentType = null)
    {
        foreach (var c in target.Components)
        {
            if (c.IsRemoved) continue;
            var entry = c.Table.Message(method);
            if ((argumentType == null ? entry.NoArgument() : entry.With(argumentType)) != null) return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Refuse(SceneObject target, string method)
    {
        if (target.IsRemoved) _world.Log.Warn($"message '{method}' to removed object '{target.Name}' is dropped");
        else _world.Log.Warn($"message '{method}' to inactive object '{target.Path}' is dropped");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void NoReceiver(SceneObject target, string method) =>
        _world.Log.Warn($"no component of '{target.Path}' answers the message '{method}'");

    // ---- delayed calls ----

    internal void Schedule(Component target, string method, float seconds, float repeat)
    {
        var action = target.Table.Invoke(method);
        if (action == null)
        {
            _world.Log.Warn($"'{target.GetType().Name}' on '{target.Obj.Path}' has no method '{method}' to call later");
            return;
        }
        var p = new Pending
        {
            Target = target, Name = method, Action = action,
            Due = _world.Time.time + Math.Max(seconds, 0f), Repeat = repeat, Seq = _seq++,
        };
        target.PendingCalls++;
        if (_firing) _incoming.Add(p);
        else Insert(in p);
    }

    private static bool Before(in Pending a, in Pending b) => a.Due < b.Due || (a.Due == b.Due && a.Seq < b.Seq);

    private void Insert(in Pending p)
    {
        if (_end == _items.Length) MakeRoom();
        // Calls asked for with one delay arrive in order: they go to the end without a search.
        if (_end == _head || !Before(in p, in _items[_end - 1]))
        {
            _items[_end++] = p;
            return;
        }
        int lo = _head, hi = _end;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Before(in _items[mid], in p)) lo = mid + 1; else hi = mid;
        }
        Array.Copy(_items, lo, _items, lo + 1, _end - lo);
        _items[lo] = p;
        _end++;
    }

    private void MakeRoom()
    {
        int live = _end - _head;
        if (_head > 0 && _head >= live)
        {
            Array.Copy(_items, _head, _items, 0, live);
            Array.Clear(_items, live, _end - live);
            _head = 0;
            _end = live;
        }
        else Array.Resize(ref _items, _items.Length * 2);
    }

    internal void Cancel(Component target, string? method)
    {
        if (target.PendingCalls == 0) return;
        for (int i = _head; i < _end && target.PendingCalls > 0; i++)
        {
            ref var p = ref _items[i];
            if (p.Cancelled || p.Target != target || (method != null && p.Name != method)) continue;
            p.Cancelled = true;
            target.PendingCalls--;
            _cancelled++;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_incoming);
        for (int i = 0; i < span.Length && target.PendingCalls > 0; i++)
        {
            ref var p = ref span[i];
            if (p.Cancelled || p.Target != target || (method != null && p.Name != method)) continue;
            p.Cancelled = true;
            target.PendingCalls--;
        }
        if (!_firing) MaybeCompact();
    }

    /// <summary>Drops every pending call of the object's components (the object is being removed).</summary>
    internal void CancelAll(SceneObject obj)
    {
        foreach (var c in obj.Components) Cancel(c, null);
    }

    private void CancelRepeat(Component target, long seq)
    {
        for (int i = _head; i < _end; i++)
        {
            ref var p = ref _items[i];
            if (p.Seq != seq || p.Cancelled) continue;
            p.Cancelled = true;
            target.PendingCalls--;
            _cancelled++;
            return;
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_incoming);
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            if (p.Seq != seq || p.Cancelled) continue;
            p.Cancelled = true;
            target.PendingCalls--;
            return;
        }
    }

    // Cancelled calls stay where they are until the head passes them, or until they are half of what waits.
    private void MaybeCompact()
    {
        if (_cancelled <= 16 || _cancelled * 2 < _end - _head) return;
        int w = 0;
        for (int r = _head; r < _end; r++)
            if (!_items[r].Cancelled) _items[w++] = _items[r];
        Array.Clear(_items, w, _end - w);
        _head = 0;
        _end = w;
        _cancelled = 0;
    }

    internal bool IsPending(Component target, string? method)
    {
        if (target.PendingCalls == 0) return false;
        if (method == null) return true;
        for (int i = _head; i < _end; i++)
        {
            ref var p = ref _items[i];
            if (!p.Cancelled && p.Target == target && p.Name == method) return true;
        }
        foreach (var p in _incoming) if (!p.Cancelled && p.Target == target && p.Name == method) return true;
        return false;
    }

    public int PendingCount
    {
        get
        {
            int n = 0;
            for (int i = _head; i < _end; i++) if (!_items[i].Cancelled) n++;
            foreach (var p in _incoming) if (!p.Cancelled) n++;
            return n;
        }
    }

    /// <summary>Runs every call due by now, in due order. Calls asked for meanwhile wait for the next frame; a repeating call runs as often as its period fits.</summary>
    internal void RunDue()
    {
        float now = _world.Time.time;
        _firing = true;
        try
        {
            while (_head < _end)
            {
                ref var slot = ref _items[_head];
                if (slot.Due > now) break;
                var p = slot;
                // A call that has run is no longer pending, so the method may ask for itself again.
                slot = default;
                _head++;
                if (p.Cancelled) { _cancelled--; continue; }
                p.Target.PendingCalls--;
                if (p.Target.IsRemoved || p.Target.Obj.IsRemoving) continue;
                long repeatSeq = -1;
                if (p.Repeat > 0)
                {
                    // A repeat that falls due within this frame runs in this pass, so repeats keep to game time.
                    var next = p;
                    next.Due = p.Due + p.Repeat;
                    next.Seq = repeatSeq = _seq++;
                    p.Target.PendingCalls++;
                    // A period lost in the precision of a large game time never moves the call on either.
                    bool inFrame = next.Due <= now;
                    if (inFrame && p.Burst + 1 >= MaxRepeatsPerFrame)
                    {
                        _world.Log.Info("calls", $"'{p.Name}' on '{p.Target.Obj.Path}' repeats more than {MaxRepeatsPerFrame} times in one frame; the rest of this frame's repeats are dropped");
                        inFrame = false;
                        next.Due = now + p.Repeat > now ? now + p.Repeat : MathF.BitIncrement(now);
                    }
                    next.Burst = inFrame ? p.Burst + 1 : 0;
                    if (inFrame) Insert(in next); else _incoming.Add(next);
                }
                try { p.Action(p.Target); }
                catch (Exception e)
                {
                    // A call that threw is dropped with its repeats, which would only throw again.
                    _world.Objects.Dropped(p.Target, null, $"delayed call '{p.Name}'", e);
                    if (repeatSeq >= 0) CancelRepeat(p.Target, repeatSeq);
                }
            }
        }
        finally
        {
            _firing = false;
            if (_head == _end) _head = _end = 0;
            if (_incoming.Count > 0)
            {
                foreach (var p in _incoming) if (!p.Cancelled) Insert(in p);
                _incoming.Clear();
            }
            MaybeCompact();
        }
    }
}

/// <summary>
/// The calls by name of one component class, resolved once per name (ordinal) when first asked for: messages
/// (with the receiver per argument type) and delayed calls. The last name asked is remembered, so a repeated send
/// costs a reference test and a delegate call.
/// </summary>
internal sealed class CallTable
{
    private static readonly Assembly Platform = typeof(Component).Assembly;
    private readonly Type _type;
    private readonly Dictionary<string, MessageEntry> _messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<Component>?> _invokes = new(StringComparer.Ordinal);
    private string? _lastMessage, _lastInvoke;
    private MessageEntry? _lastEntry;
    private Action<Component>? _lastAction;

    public CallTable(Type type) => _type = type;

    public MessageEntry Message(string name)
    {
        if (ReferenceEquals(name, _lastMessage)) return _lastEntry!;
        if (!_messages.TryGetValue(name, out var entry)) _messages[name] = entry = new MessageEntry(_type, name);
        _lastMessage = name;
        _lastEntry = entry;
        return entry;
    }

    public Action<Component>? Invoke(string name)
    {
        if (ReferenceEquals(name, _lastInvoke)) return _lastAction;
        if (!_invokes.TryGetValue(name, out var action)) _invokes[name] = action = ResolveInvoke(name);
        _lastInvoke = name;
        _lastAction = action;
        return action;
    }

    private Action<Component>? ResolveInvoke(string method)
    {
        MethodInfo? found = null;
        for (var t = _type; t != null && t.Assembly != Platform && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition && !m.IsSpecialName) { found = m; break; }
        }
        return found == null ? null : Compile(found);
    }

    // A delegate over the method itself and a cast: no code is generated, so a new world (the check makes hundreds)
    // binds its calls in microseconds. A method that returns something (a flag, a routine) is called and what it
    // returns dropped.
    internal static Action<Component> Compile(MethodInfo m) => m.ReturnType == typeof(void)
        ? (Action<Component>)Generic(nameof(Open), m.DeclaringType!).Invoke(null, [m])!
        : (Action<Component>)Generic(nameof(OpenReturning), m.DeclaringType!, m.ReturnType).Invoke(null, [m])!;

    internal static MethodInfo Generic(string name, params Type[] types) =>
        typeof(CallTable).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types);

    private static Action<Component> Open<T>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static Action<Component> OpenReturning<T, TResult>(MethodInfo m) where T : Component
    {
        var call = m.CreateDelegate<Func<T, TResult>>();
        return c => call((T)c);
    }

    internal static Func<Component> Factory<T>() where T : Component, new() => static () => new T();

    internal static Delegate WithArgument(MethodInfo m, Type argType)
    {
        var types = new[] { m.DeclaringType!, argType, m.GetParameters()[0].ParameterType };
        return m.ReturnType == typeof(void)
            ? (Delegate)Generic(nameof(OpenWithArgument), types).Invoke(null, [m])!
            : (Delegate)Generic(nameof(OpenWithArgumentReturning), [.. types, m.ReturnType]).Invoke(null, [m])!;
    }

    private static Action<Component, TArg> OpenWithArgument<T, TArg, TParam>(MethodInfo m) where T : Component where TArg : TParam
    {
        var call = m.CreateDelegate<Action<T, TParam>>();
        return (c, a) => call((T)c, a);
    }

    private static Action<Component, TArg> OpenWithArgumentReturning<T, TArg, TParam, TResult>(MethodInfo m) where T : Component where TArg : TParam
    {
        var call = m.CreateDelegate<Func<T, TParam, TResult>>();
        return (c, a) => call((T)c, a);
    }

    internal static bool IsGameMethod(MethodInfo m) =>
        m.DeclaringType != null && m.DeclaringType.Assembly != Platform && typeof(Component).IsAssignableFrom(m.DeclaringType);
}

/// <summary>What answers one message name on one class: a method without parameters, and receivers per argument type.</summary>
internal sealed class MessageEntry
{
    internal sealed class Receiver
    {
        public Action<Component>? NoArg;
        public Delegate? WithArg;
        /// <summary>The method taking the argument, when <see cref="WithArg"/> calls one.</summary>
        public MethodInfo? Method;
    }

    private readonly Type _type;
    private readonly MethodInfo? _noArgMethod;
    public MethodInfo? NoArgMethod => _noArgMethod;
    private readonly MethodInfo[] _oneArg;
    private Receiver? _noArg;
    private bool _noArgDone;
    private Type? _lastArg;
    private Receiver? _lastReceiver;
    private readonly List<(Type arg, Receiver? receiver)> _byArg = new(1);

    public MessageEntry(Type type, string method)
    {
        _type = type;
        var oneArg = new List<MethodInfo>();
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.IsSpecialName || m.IsGenericMethodDefinition) continue;
            // Only the game's component classes: not the platform's types, nor object's own members.
            if (!CallTable.IsGameMethod(m)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) _noArgMethod ??= m;
            else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) oneArg.Add(m);
        }
        _oneArg = oneArg.ToArray();
    }

    /// <summary>The receiver of a message without an argument, or null.</summary>
    public Receiver? NoArgument()
    {
        if (_noArgDone) return _noArg;
        _noArgDone = true;
        if (_noArgMethod != null) _noArg = new Receiver { NoArg = CallTable.Compile(_noArgMethod) };
        return _noArg;
    }

    /// <summary>The receiver of a message carrying an argument of <paramref name="argType"/>: the method taking it, else one without parameters.</summary>
    public Receiver? With(Type argType)
    {
        if (ReferenceEquals(argType, _lastArg)) return _lastReceiver;
        Receiver? r = null;
        bool found = false;
        foreach (var (arg, receiver) in _byArg)
            if (arg == argType) { r = receiver; found = true; break; }
        if (!found)
        {
            r = Resolve(argType);
            _byArg.Add((argType, r));
        }
        _lastArg = argType;
        _lastReceiver = r;
        return r;
    }

    private Receiver? Resolve(Type argType)
    {
        MethodInfo? withArg = null;
        foreach (var m in _oneArg)
        {
            var pt = m.GetParameters()[0].ParameterType;
            if (pt == argType) withArg = m;
            else if (withArg == null && !argType.IsValueType && pt.IsAssignableFrom(argType)) withArg = m;
        }
        if (withArg != null) return new Receiver { WithArg = CallTable.WithArgument(withArg, argType), Method = withArg };
        var plain = NoArgument();
        return plain;
    }
}

/// <summary>The message receivers bound to one component, by name (ordinal), for each form of send.</summary>
internal sealed class BoundMessages
{
    // The last name sent without an argument and the last sent with a text, bound; every name met once a second
    // one arrives goes in the dictionaries.
    public string? SentName, SentTextName;
    public Action? SentCall;
    public Action<string>? SentTextCall;
    public Dictionary<string, Action?>? NoArg;
    public Dictionary<string, Action<string>?>? Text;
}
