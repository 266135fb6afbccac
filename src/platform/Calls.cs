using System.Linq.Expressions;
using System.Reflection;

namespace Vezi.Platform;

/// <summary>
/// Calls by method name: delayed calls on a component's own methods and messages to every component of
/// an object. Names are resolved once per (type, name, argument type) and the delegates are cached, so a
/// steady frame allocates nothing.
/// </summary>
/// <remarks>
/// A message reaches only public instance methods that the game's own component classes declare (never
/// engine members, statics, properties or anything inherited from the platform's types), with no parameter
/// or one parameter taking the argument. A delayed call may name any instance method without parameters that
/// the game's class declares, public or not, since a component only ever schedules its own.
/// </remarks>
public sealed class Calls
{
    private sealed class Receiver
    {
        public Action<Component>? NoArg;
        public Delegate? WithArg;
    }

    private struct Pending
    {
        public Component Target;
        public string Name;
        public Action<Component> Action;
        public float Due;
        public float Repeat;
        public long Seq;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly Dictionary<(Type, string, Type?), Receiver?> _messageCache = new();
    private readonly Dictionary<(Type, string), Action<Component>?> _invokeCache = new();
    private readonly List<Pending> _pending = new();   // sorted by (Due, Seq)
    private readonly List<Pending> _incoming = new();  // scheduled while the due calls run
    private bool _firing;
    private long _seq;
    private readonly Assembly _platform = typeof(Component).Assembly;

    internal Calls(World world) => _world = world;

    // ---- messages ----

    internal void Send(SceneObject target, string method)
    {
        if (!CanReceive(target, method)) return;
        bool answered = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsRemoved) continue;
            var r = Resolve(c.GetType(), method, null);
            if (r?.NoArg == null) continue;
            answered = true;
            try { r.NoArg(c); }
            catch (Exception e) { _world.Objects.Dropped(c, target, $"message '{method}'", e); }
        }
        if (!answered) NoReceiver(target, method);
    }

    internal void Send<T>(SceneObject target, string method, T argument)
    {
        if (!CanReceive(target, method)) return;
        bool answered = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsRemoved) continue;
            var r = Resolve(c.GetType(), method, typeof(T));
            if (r == null) continue;
            answered = true;
            try
            {
                if (r.WithArg is Action<Component, T> withArg) withArg(c, argument);
                else r.NoArg!(c);
            }
            catch (Exception e) { _world.Objects.Dropped(c, target, $"message '{method}'", e); }
        }
        if (!answered) NoReceiver(target, method);
    }

    /// <summary>Whether some component of <paramref name="target"/> answers <paramref name="method"/> with an argument of type <paramref name="argumentType"/>.</summary>
    public bool HasReceiver(SceneObject target, string method, Type? argumentType = null)
    {
        foreach (var c in target.Components)
            if (!c.IsRemoved && Resolve(c.GetType(), method, argumentType) != null) return true;
        return false;
    }

    private bool CanReceive(SceneObject target, string method)
    {
        if (target.IsRemoved) { _world.Log.Warn($"message '{method}' to removed object '{target.Name}' is dropped"); return false; }
        if (!target.ActiveInHierarchy) { _world.Log.Warn($"message '{method}' to inactive object '{target.Path}' is dropped"); return false; }
        return true;
    }

    private void NoReceiver(SceneObject target, string method) =>
        _world.Log.Warn($"no component of '{target.Path}' answers the message '{method}'");

    private Receiver? Resolve(Type type, string method, Type? argType)
    {
        var key = (type, method, argType);
        if (_messageCache.TryGetValue(key, out var cached)) return cached;
        Receiver? r = null;
        MethodInfo? noArg = null, withArg = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method || m.IsSpecialName || m.IsGenericMethodDefinition) continue;
            // Only the game's component classes: not the platform's types, nor object's own members.
            if (m.DeclaringType == null || m.DeclaringType.Assembly == _platform || !typeof(Component).IsAssignableFrom(m.DeclaringType)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) noArg ??= m;
            else if (ps.Length == 1 && argType != null && !ps[0].ParameterType.IsByRef)
            {
                var pt = ps[0].ParameterType;
                if (pt == argType) withArg = m;
                else if (withArg == null && !argType.IsValueType && pt.IsAssignableFrom(argType)) withArg = m;
            }
        }
        if (withArg != null) r = new Receiver { WithArg = Compile(type, withArg, argType!) };
        else if (noArg != null) r = new Receiver { NoArg = CompileNoArg(type, noArg) };
        _messageCache[key] = r;
        return r;
    }

    private static Action<Component> CompileNoArg(Type type, MethodInfo m)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(c, type), m), c).Compile();
    }

    private static Delegate Compile(Type type, MethodInfo m, Type argType)
    {
        var c = Expression.Parameter(typeof(Component), "c");
        var a = Expression.Parameter(argType, "a");
        var pt = m.GetParameters()[0].ParameterType;
        Expression arg = pt == argType ? a : Expression.Convert(a, pt);
        var call = Expression.Call(Expression.Convert(c, type), m, arg);
        var delegateType = typeof(Action<,>).MakeGenericType(typeof(Component), argType);
        return Expression.Lambda(delegateType, call, c, a).Compile();
    }

    // ---- delayed calls ----

    internal void Schedule(Component target, string method, float seconds, float repeat)
    {
        var action = ResolveInvoke(target.GetType(), method);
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
        if (_firing) _incoming.Add(p);
        else Insert(p);
    }

    private void Insert(Pending p)
    {
        int lo = 0, hi = _pending.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var q = _pending[mid];
            if (q.Due < p.Due || (q.Due == p.Due && q.Seq < p.Seq)) lo = mid + 1; else hi = mid;
        }
        _pending.Insert(lo, p);
    }

    private Action<Component>? ResolveInvoke(Type type, string method)
    {
        var key = (type, method);
        if (_invokeCache.TryGetValue(key, out var cached)) return cached;
        MethodInfo? found = null;
        for (var t = type; t != null && t.Assembly != _platform && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition && !m.IsSpecialName) { found = m; break; }
        }
        var action = found == null ? null : CompileNoArg(type, found);
        _invokeCache[key] = action;
        return action;
    }

    internal void Cancel(Component target, string? method)
    {
        Mark(_pending, target, method);
        Mark(_incoming, target, method);
        if (!_firing) Compact(_pending);
    }

    /// <summary>Drops every pending call of the object's components (the object is being removed).</summary>
    internal void CancelAll(SceneObject obj)
    {
        foreach (var c in obj.Components) Cancel(c, null);
    }

    private static void Mark(List<Pending> list, Component target, string? method)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Target == target && (method == null || p.Name == method) && !p.Cancelled)
            {
                p.Cancelled = true;
                list[i] = p;
            }
        }
    }

    private static void MarkSeq(List<Pending> list, long seq)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].Seq == seq) list[i] = list[i] with { Cancelled = true };
    }

    private static void Compact(List<Pending> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (!list[r].Cancelled) list[w++] = list[r];
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    internal bool IsPending(Component target, string? method)
    {
        foreach (var p in _pending) if (!p.Cancelled && p.Target == target && (method == null || p.Name == method)) return true;
        foreach (var p in _incoming) if (!p.Cancelled && p.Target == target && (method == null || p.Name == method)) return true;
        return false;
    }

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pending) if (!p.Cancelled) n++;
            foreach (var p in _incoming) if (!p.Cancelled) n++;
            return n;
        }
    }

    /// <summary>Runs every call due by now, in due order. Calls asked for meanwhile wait for the next frame; a repeating call runs as often as its period fits.</summary>
    internal void RunDue()
    {
        float now = _world.Time.time;
        _firing = true;
        int fired = 0;
        try
        {
            for (; fired < _pending.Count; fired++)
            {
                var p = _pending[fired];
                if (p.Due > now) break;
                if (p.Cancelled || p.Target.IsRemoved || p.Target.Obj.IsRemoving) continue;
                // A call that has run is no longer pending, so the method may ask for itself again.
                _pending[fired] = p with { Cancelled = true };
                long repeatSeq = -1;
                if (p.Repeat > 0)
                {
                    // A repeat that falls due within this frame runs in this pass, so repeats keep to game time.
                    var next = p with { Due = p.Due + p.Repeat, Seq = _seq++ };
                    repeatSeq = next.Seq;
                    if (next.Due <= now) Insert(next); else _incoming.Add(next);
                }
                try { p.Action(p.Target); }
                catch (Exception e)
                {
                    // A call that threw is dropped with its repeats, which would only throw again.
                    _world.Objects.Dropped(p.Target, null, $"delayed call '{p.Name}'", e);
                    if (repeatSeq >= 0) { MarkSeq(_pending, repeatSeq); MarkSeq(_incoming, repeatSeq); }
                }
            }
        }
        finally
        {
            _firing = false;
            _pending.RemoveRange(0, fired);
            Compact(_pending);
            foreach (var p in _incoming) if (!p.Cancelled) Insert(p);
            _incoming.Clear();
        }
    }
}
