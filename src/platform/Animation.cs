using System.Text.Json;

namespace Vezi.Platform;

/// <summary>
/// State-machine animators, the legacy clip player and their events. Both kinds of player advance once a
/// frame, after navigation and before the late steps, in game time, in the order they were created.
/// </summary>
/// <remarks>
/// Resource kinds read here: "controller" (<see cref="AnimatorController"/>, "PATH.controller.json") and
/// "clip" (<see cref="AnimationClip"/>, "PATH.clip.json" or a "clip" entry of the folder's "assets.json").
/// </remarks>
public sealed class Animation
{
    private readonly World _world;
    private readonly List<Component?> _players = new();
    private bool _stepping, _holes;

    internal Animation(World world)
    {
        _world = world;
        world.Resources.Register("controller", (path, e) => AnimatorController.Parse(world, path, e));
        world.Resources.Register("clip", (path, e) => AnimationClip.Parse(Resources.LastPart(path), e, "clip"));
    }

    /// <summary>True while the animators advance; players started meanwhile begin in the next frame.</summary>
    internal bool Stepping => _stepping;

    internal void Add(Component player) => _players.Add(player);

    internal void Remove(Component player)
    {
        int i = _players.IndexOf(player);
        if (i < 0) return;
        if (_stepping) { _players[i] = null; _holes = true; }
        else _players.RemoveAt(i);
    }

    internal void Step(float deltaTime)
    {
        _ = _world;
        _stepping = true;
        try
        {
            // Players created by an event of this frame begin in the next one.
            int n = _players.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _players[i];
                if (c == null || !c.Awoken || !c.IsActiveAndEnabled) continue;
                if (c is Animator a) a.Advance(deltaTime);
                else ((LegacyAnimation)c).Advance(deltaTime);
            }
            // Also those added meanwhile: their first states wait for the next frame, not for ever.
            for (int i = 0; i < _players.Count; i++)
            {
                var c = _players[i];
                if (c is Animator a) a.EndStep();
                else if (c is LegacyAnimation l) l.EndStep();
            }
        }
        finally
        {
            _stepping = false;
            if (_holes)
            {
                _holes = false;
                _players.RemoveAll(p => p == null);
            }
        }
    }
}

/// <summary>What an animation event passes to the method it calls.</summary>
public enum EventArgument { None, Text, Float, Int }

/// <summary>A call of a method by name, with at most one argument, at a time of a clip.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string method, EventArgument kind, string text, float floatValue, int intValue)
    {
        this.time = time; this.method = method; this.kind = kind;
        this.text = text; this.floatValue = floatValue; this.intValue = intValue;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float time { get; }
    public string method { get; }
    public EventArgument kind { get; }
    public string text { get; }
    public float floatValue { get; }
    public int intValue { get; }

    internal void Fire(SceneObject target)
    {
        switch (kind)
        {
            case EventArgument.Text: target.SendMessage(method, text); break;
            case EventArgument.Float: target.SendMessage(method, floatValue); break;
            case EventArgument.Int: target.SendMessage(method, intValue); break;
            default: target.SendMessage(method); break;
        }
    }

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{method}@{time}");
}

/// <summary>A clip: a length in seconds, whether it loops, and its events in time order.</summary>
public sealed class AnimationClip
{
    private static readonly AnimationEvent[] NoEvents = Array.Empty<AnimationEvent>();

    public AnimationClip(string name, float length, bool loop, IEnumerable<AnimationEvent>? events = null)
    {
        this.name = name;
        this.length = Math.Max(length, 0f);
        this.loop = loop && this.length > 0f;
        Events = events == null ? NoEvents : events.OrderBy(e => e.time).ToArray();
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    public IReadOnlyList<AnimationEvent> events => Events;

    /// <summary>Sorted by time; events at the same time keep their written order.</summary>
    internal AnimationEvent[] Events { get; }

    public override string ToString() => name;

    /// <summary>
    /// Reads a clip: a bare number is its length; an object has "length", optional "loop" and "events"
    /// (each {"time": seconds, "call": method, and at most one of "text", "float", "int"}).
    /// </summary>
    internal static AnimationClip Parse(string name, JsonElement e, string where, IReadOnlyList<string>? extra = null)
    {
        if (e.ValueKind == JsonValueKind.Number) return new AnimationClip(name, e.GetSingle(), false);
        AnimJson.Expect(e, JsonValueKind.Object, where);
        AnimJson.OnlyKnown(e, where, extra, "length", "loop", "events");
        float length = AnimJson.Number(e, "length", where, null);
        if (length < 0) throw new FormatException($"{where}: \"length\" must not be negative");
        bool loop = AnimJson.Bool(e, "loop", where, false);
        if (loop && length <= 0) throw new FormatException($"{where}: a looping clip needs a length above 0");
        var events = new List<AnimationEvent>();
        if (e.TryGetProperty("events", out var list))
        {
            AnimJson.Expect(list, JsonValueKind.Array, where + ": \"events\"");
            int i = 0;
            foreach (var ev in list.EnumerateArray()) events.Add(ParseEvent(ev, $"{where}: event {i++}", length));
        }
        return new AnimationClip(name, length, loop, events);
    }

    private static AnimationEvent ParseEvent(JsonElement e, string where, float length)
    {
        AnimJson.Expect(e, JsonValueKind.Object, where);
        AnimJson.OnlyKnown(e, where, null, "time", "call", "text", "float", "int");
        float time = AnimJson.Number(e, "time", where, null);
        if (time < 0 || time > length)
            throw new FormatException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{where}: time {time} lies outside the clip (0 to {length})"));
        string method = AnimJson.Text(e, "call", where, null);
        if (method.Length == 0) throw new FormatException($"{where}: \"call\" names no method");
        int args = (e.TryGetProperty("text", out _) ? 1 : 0) + (e.TryGetProperty("float", out _) ? 1 : 0) + (e.TryGetProperty("int", out _) ? 1 : 0);
        if (args > 1) throw new FormatException($"{where}: an event passes at most one of \"text\", \"float\" and \"int\"");
        if (e.TryGetProperty("text", out _)) return new AnimationEvent(time, method, EventArgument.Text, AnimJson.Text(e, "text", where, null), 0, 0);
        if (e.TryGetProperty("float", out _)) return new AnimationEvent(time, method, EventArgument.Float, "", AnimJson.Number(e, "float", where, null), 0);
        if (e.TryGetProperty("int", out var iv))
        {
            if (iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out int whole)) throw new FormatException($"{where}: \"int\" must be a whole number");
            return new AnimationEvent(time, method, EventArgument.Int, "", 0, whole);
        }
        return new AnimationEvent(time, method, EventArgument.None, "", 0, 0);
    }
}

/// <summary>A state of a controller: its clip, its play speed, its behaviours and the state that follows a clip that does not loop.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, string fullPath, AnimationClip clip, float speed, string? next, float nextFade, BehaviourEntry[] behaviours)
    {
        Index = index; this.name = name; this.fullPath = fullPath; this.clip = clip; this.speed = speed;
        this.next = next; this.nextFade = nextFade; Behaviours = behaviours;
    }

    internal int Index { get; }
    public string name { get; }
    /// <summary>Layer name, ".", state name: "Base Layer.run".</summary>
    public string fullPath { get; }
    public AnimationClip clip { get; }
    public float speed { get; }
    /// <summary>The state that follows when the clip has played to its end (clips that loop never end); null stays on the last frame.</summary>
    public string? next { get; }
    /// <summary>Cross-fade seconds into <see cref="next"/>; 0 plays it at once.</summary>
    public float nextFade { get; }
    internal BehaviourEntry[] Behaviours { get; }

    public override string ToString() => fullPath;
}

/// <summary>A behaviour class named on a state with its field values, made anew for every animator that uses the state.</summary>
internal sealed class BehaviourEntry(Type type, JsonElement fields, string source)
{
    public Type Type { get; } = type;

    /// <summary>Makes the behaviour and writes its fields; <paramref name="why"/> says what failed.</summary>
    public StateBehaviour? Create(World world, out string why)
    {
        why = "";
        StateBehaviour b;
        try { b = (StateBehaviour)Activator.CreateInstance(Type)!; }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
        {
            why = $"behaviour '{Type.Name}' cannot be made: {e.Message}";
            return null;
        }
        var scope = new RefScope(new List<SceneObject>(), singleRoot: false);
        var ctx = new ValueContext(world, scope, source, "", null);
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var member = FieldSetter.Find(Type, p.Name);
            if (member == null) { why = $"{Type.Name} has no field '{p.Name}'"; return null; }
            if (!Values.TryConvert(p.Value, member.Value.type, ctx, out var value, out var bad)) { why = $"{Type.Name}.{p.Name}: {bad}"; return null; }
            member.Value.set(b, value);
        }
        return b;
    }
}

/// <summary>
/// An animator controller: one layer of named states, its entry state and the layer's name.
/// Read from "PATH.controller.json":
/// {"layer": "Base Layer", "entry": "idle", "states": [{"name": "idle", "length": 1, "loop": true, "speed": 1,
/// "events": [{"time": 0.5, "call": "Step", "int": 1}], "behaviours": [{"type": "ClassName", "field": value}],
/// "next": "other", "nextFade": 0.2}]}.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _byName;

    private AnimatorController(string name, string layerName, AnimatorState[] states, AnimatorState entry)
    {
        this.name = name; this.layerName = layerName; States = states; entryState = entry;
        _byName = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var s in states) { _byName[s.name] = s; _byName[s.fullPath] = s; }
    }

    public string name { get; }
    public string layerName { get; }
    public AnimatorState entryState { get; }
    public IReadOnlyList<AnimatorState> states => States;
    internal AnimatorState[] States { get; }

    /// <summary>A state by its short name or its full path.</summary>
    public AnimatorState? FindState(string state) => _byName.TryGetValue(state, out var s) ? s : null;

    public override string ToString() => name;

    internal static AnimatorController Parse(World world, string path, JsonElement e)
    {
        const string where = "controller";
        AnimJson.Expect(e, JsonValueKind.Object, where);
        AnimJson.OnlyKnown(e, where, null, "layer", "entry", "states");
        string layer = AnimJson.Text(e, "layer", where, "Base Layer");
        if (!e.TryGetProperty("states", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new FormatException("\"states\" must list at least one state");
        var states = new List<AnimatorState>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var source = "resources/" + path + ".controller.json";
        var stateKeys = new[] { "name", "speed", "behaviours", "next", "nextFade" };
        foreach (var s in list.EnumerateArray())
        {
            string at = $"state {states.Count}";
            AnimJson.Expect(s, JsonValueKind.Object, at);
            string name = AnimJson.Text(s, "name", at, null);
            at = $"state '{name}'";
            if (name.Length == 0) throw new FormatException($"state {states.Count} has an empty name");
            if (!names.Add(name)) throw new FormatException($"two states are named '{name}'");
            var clip = AnimationClip.Parse(name, s, at, stateKeys);
            float speed = AnimJson.Number(s, "speed", at, 1f);
            string? next = s.TryGetProperty("next", out _) ? AnimJson.Text(s, "next", at, null) : null;
            float nextFade = AnimJson.Number(s, "nextFade", at, 0f);
            if (nextFade < 0) throw new FormatException($"{at}: \"nextFade\" must not be negative");
            var behaviours = new List<BehaviourEntry>();
            if (s.TryGetProperty("behaviours", out var bl))
            {
                AnimJson.Expect(bl, JsonValueKind.Array, at + ": \"behaviours\"");
                foreach (var b in bl.EnumerateArray())
                {
                    AnimJson.Expect(b, JsonValueKind.Object, at + ": behaviour");
                    string typeName = AnimJson.Text(b, "type", at + ": behaviour", null);
                    var type = world.Types.BehaviourByName(typeName);
                    if (type == null)
                    {
                        // As with an unknown component on an object: the state plays without it.
                        world.Log.Warn($"{source}: {at}: unknown state behaviour '{typeName}', left out");
                        continue;
                    }
                    var made = new BehaviourEntry(type, b.Clone(), source);
                    // Made once here so that a bad field is a content error when the controller loads.
                    if (made.Create(world, out var why) == null) throw new FormatException($"{at}: {why}");
                    behaviours.Add(made);
                }
            }
            states.Add(new AnimatorState(states.Count, name, layer + "." + name, clip, speed, next, nextFade, behaviours.ToArray()));
        }
        foreach (var s in states)
            if (s.next != null && !names.Contains(s.next)) throw new FormatException($"state '{s.name}': \"next\" names no state '{s.next}'");
        var entryName = AnimJson.Text(e, "entry", where, states[0].name);
        var entry = states.Find(s => s.name == entryName) ?? throw new FormatException($"\"entry\" names no state '{entryName}'");
        return new AnimatorController(Resources.LastPart(path), layer, states.ToArray(), entry);
    }
}

/// <summary>
/// Code attached to a controller's states. The game derives from it; a controller names the class on a state,
/// with field values, and every animator playing that controller gets its own instance.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>In the first animation step of the state (also when a cross-fade into it begins).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>In every later animation step while the state plays (also while it fades out or in).</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Set once the behaviour threw: it gets no more notices.</summary>
    internal bool Faulted;
}

/// <summary>What an animator plays on its layer: the state and how far into it.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;
    private readonly double _time;

    internal AnimatorStateInfo(AnimatorState? state, double time) { _state = state; _time = time; }

    /// <summary>False when nothing plays (no controller, or the next state outside a cross-fade).</summary>
    public bool isValid => _state != null;
    public string name => _state?.name ?? "";
    public string fullPath => _state?.fullPath ?? "";
    /// <summary>Passes played so far: 0.5 is half of the first, 2.25 a quarter into the third. Clips of length 0 read 1.</summary>
    public float normalizedTime => _state == null ? 0f : _state.clip.length <= 0f ? 1f : (float)(_time / _state.clip.length);
    public float length => _state?.clip.length ?? 0f;
    public bool loop => _state?.clip.loop ?? false;
    public float speed => _state?.speed ?? 0f;

    /// <summary>Whether this is the state of that short name ("run") or full path ("Base Layer.run").</summary>
    public bool IsName(string state) => _state != null && (state == _state.name || state == _state.fullPath);

    public override string ToString() => _state == null ? "(none)" : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_state.fullPath} {normalizedTime:0.###}");
}

/// <summary>One playing of a clip: its time, its loop pass and the next event due in the pass.</summary>
internal sealed class ClipRun
{
    // Frame times are summed in floats by callers; this lets an event at a clip's end fire in the frame that reaches it.
    private const double Slack = 1e-5;
    // Guards against a tiny looping clip at a huge speed spinning the frame.
    private const int MaxPassesPerStep = 1000;

    public AnimationClip? Clip;
    public AnimatorState? State;
    public double Time;
    public int Pass;
    public int NextEvent;
    public bool Entered, Ended, Deferred;
    /// <summary>Changes whenever the run is restarted or stopped, so that a loop over its events notices.</summary>
    public int Generation;

    public bool Active => Clip != null;

    public void Start(AnimationClip clip, AnimatorState? state, bool deferred)
    {
        Clip = clip; State = state;
        Time = 0; Pass = 0; NextEvent = 0;
        Entered = false; Ended = false; Deferred = deferred;
        Generation++;
    }

    public void Stop()
    {
        Clip = null; State = null;
        Time = 0; Pass = 0; NextEvent = 0;
        Entered = Ended = Deferred = false;
        Generation++;
    }

    public float NormalizedTime => Clip == null ? 0f : Clip.length <= 0f ? 1f : (float)(Time / Clip.length);

    /// <summary>
    /// Moves the run on by <paramref name="delta"/> clip seconds, firing every event passed on the way, once per
    /// pass and in order. False when an event restarted or stopped this run or switched its player off.
    /// </summary>
    public bool Advance(double delta, Component owner)
    {
        var clip = Clip!;
        var events = clip.Events;
        double length = clip.length;
        double target = Time + delta;
        int gen = Generation;
        int passes = 0;
        while (true)
        {
            double local = target - Pass * length;
            double limit = Math.Min(local, length) + Slack;
            while (NextEvent < events.Length && events[NextEvent].time <= limit)
            {
                events[NextEvent++].Fire(owner.Obj);
                if (Generation != gen || !owner.IsActiveAndEnabled) return false;
            }
            if (!clip.loop || local < length - Slack) break;
            // A new pass begins; its events at 0 belong to the same instant as the last pass's end.
            Pass++;
            NextEvent = 0;
            if (++passes >= MaxPassesPerStep)
            {
                Pass = Math.Max(Pass, (int)Math.Floor(target / length));
                passes = 0;
            }
        }
        Time = target;
        if (!clip.loop && !Ended && Time >= length - Slack) Ended = true;
        return true;
    }
}

/// <summary>
/// A state-machine animator on one layer. Its controller (a resource) names the states; <see cref="Play"/> switches
/// at once, <see cref="CrossFade"/> blends over seconds of animator time. During a cross-fade the current state is
/// still the one being left and <see cref="GetNextStateInfo"/> names the one coming; both advance and fire their
/// events until the fade ends. A state that is left fires no more events. A state started in a frame's animation
/// step (by an event or a behaviour) begins in the next frame.
/// </summary>
public sealed class Animator : Component
{
    private static readonly StateBehaviour[] NoBehaviours = Array.Empty<StateBehaviour>();
    private AnimatorController? _controller;
    private ClipRun _current = new(), _next = new();
    private bool _fading;
    private double _fadeLength, _fadeElapsed;
    private StateBehaviour[][] _behaviours = Array.Empty<StateBehaviour[]>();

    /// <summary>The play speed of every state (times each state's own speed). Speeds below 0 hold the animator still.</summary>
    public float speed = 1f;

    /// <summary>Setting a controller starts its entry state.</summary>
    public AnimatorController? controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _fading = false;
            _next.Stop();
            if (value == null) { _current.Stop(); _behaviours = Array.Empty<StateBehaviour[]>(); return; }
            MakeBehaviours(value);
            _current.Start(value.entryState.clip, value.entryState, Deferring);
        }
    }

    public bool isInTransition => _fading;

    private bool Deferring => Obj != null && World.Animation.Stepping;

    public AnimatorStateInfo GetCurrentStateInfo() => new(_current.State, _current.Time);

    /// <summary>The state a cross-fade goes to; not valid outside a cross-fade.</summary>
    public AnimatorStateInfo GetNextStateInfo() => _fading ? new(_next.State, _next.Time) : default;

    public bool HasState(string state) => _controller?.FindState(state) != null;

    /// <summary>Plays a state (short name or full path) from its start, at once, dropping any cross-fade.</summary>
    public void Play(string state)
    {
        var s = Resolve(state);
        if (s == null) return;
        _fading = false;
        _next.Stop();
        _current.Start(s.clip, s, Deferring);
    }

    /// <summary>
    /// Blends into a state over <paramref name="seconds"/>; 0 plays it at once. A fade to the state a fade already goes
    /// to changes nothing; a fade to the current state restarts it through a fade; a new fade during a fade first
    /// completes the earlier one (its target becomes the current state).
    /// </summary>
    public void CrossFade(string state, float seconds)
    {
        if (!(seconds > 0f)) { Play(state); return; }
        var s = Resolve(state);
        if (s == null) return;
        if (_fading)
        {
            if (_next.State == s) return;
            (_current, _next) = (_next, _current);
            _next.Stop();
        }
        if (!_current.Active) { _current.Start(s.clip, s, Deferring); return; }
        _next.Start(s.clip, s, Deferring);
        _fading = true;
        _fadeLength = seconds;
        _fadeElapsed = 0;
    }

    private AnimatorState? Resolve(string state)
    {
        if (_controller == null)
        {
            World.Log.Warn($"animator on '{Obj.Path}' has no controller to play '{state}'");
            return null;
        }
        var s = _controller.FindState(state);
        if (s == null) World.Log.Warn($"controller '{_controller.name}' of the animator on '{Obj.Path}' has no state '{state}'");
        return s;
    }

    private void MakeBehaviours(AnimatorController c)
    {
        var all = new StateBehaviour[c.States.Length][];
        for (int i = 0; i < all.Length; i++)
        {
            var entries = c.States[i].Behaviours;
            if (entries.Length == 0) { all[i] = NoBehaviours; continue; }
            var list = new List<StateBehaviour>(entries.Length);
            foreach (var entry in entries)
            {
                var b = entry.Create(World, out var why);
                if (b != null) list.Add(b);
                else World.Log.Warn($"controller '{c.name}', state '{c.States[i].name}': {why}");
            }
            all[i] = list.ToArray();
        }
        _behaviours = all;
    }

    private protected override void OnAttached() => World.Animation.Add(this);
    private protected override void OnDetached() => World.Animation.Remove(this);

    internal void Advance(float deltaTime)
    {
        if (!_current.Active) return;
        double delta = deltaTime * (double)Math.Max(speed, 0f);
        if (!StepRun(_current, delta)) return;
        if (!_fading || _next.Deferred) return;
        if (!StepRun(_next, delta)) return;
        if (!_fading) return;
        _fadeElapsed += delta;
        if (_fadeElapsed >= _fadeLength)
        {
            _fading = false;
            (_current, _next) = (_next, _current);
            _next.Stop();
        }
    }

    /// <summary>False when the run was interrupted (restarted, stopped, or the animator switched off).</summary>
    private bool StepRun(ClipRun run, double delta)
    {
        if (run.Deferred || !run.Active) return true;
        int gen = run.Generation;
        var state = run.State!;
        var behaviours = _behaviours[state.Index];
        bool entering = !run.Entered;
        if (entering)
        {
            run.Entered = true;
            for (int i = 0; i < behaviours.Length; i++)
            {
                Notify(behaviours[i], state, run.Time, entering: true);
                if (run.Generation != gen || !IsActiveAndEnabled) return false;
            }
        }
        bool wasEnded = run.Ended;
        if (!run.Advance(delta * Math.Max(state.speed, 0f), this)) return false;
        if (!entering)
        {
            for (int i = 0; i < behaviours.Length; i++)
            {
                Notify(behaviours[i], state, run.Time, entering: false);
                if (run.Generation != gen || !IsActiveAndEnabled) return false;
            }
        }
        if (run.Ended && !wasEnded && state.next != null && (run != _current || !_fading))
        {
            // The clip played to its end: its follow-up state comes next.
            if (run == _next) { _fading = false; (_current, _next) = (_next, _current); _next.Stop(); }
            if (state.nextFade > 0f) CrossFade(state.next, state.nextFade);
            else Play(state.next);
            return false;
        }
        return true;
    }

    // A behaviour that throws is switched off with one warning; the animator and the frame go on.
    private void Notify(StateBehaviour b, AnimatorState state, double time, bool entering)
    {
        if (b.Faulted) return;
        try
        {
            if (entering) b.OnStateEnter(this, new AnimatorStateInfo(state, time), 0);
            else b.OnStateUpdate(this, new AnimatorStateInfo(state, time), 0);
        }
        catch (Exception e)
        {
            b.Faulted = true;
            World.Log.Warn($"{b.GetType().Name} of state '{state.name}' on '{Obj.Path}' threw in {(entering ? "OnStateEnter" : "OnStateUpdate")}: {e.GetType().Name}: {e.Message}; the behaviour is disabled");
        }
    }

    internal void EndStep()
    {
        _current.Deferred = false;
        _next.Deferred = false;
    }

    public override string ToString() => $"Animator on {(Obj is null ? "?" : Obj.Path)}: {GetCurrentStateInfo()}";
}

/// <summary>One clip of a legacy clip player, with its own play speed.</summary>
public sealed class LegacyClipState
{
    internal readonly ClipRun Run = new();
    internal bool Playing;
    /// <summary>Seconds of fade-out left; below 0 when the clip is not fading out.</summary>
    internal double FadeOut = -1;

    internal LegacyClipState(AnimationClip clip) { this.clip = clip; }

    public AnimationClip clip { get; }
    public string name => clip.name;
    public float length => clip.length;
    public float speed { get; set; } = 1f;
    public bool isPlaying => Playing;
    public float time => Playing ? (float)Run.Time : 0f;
    public float normalizedTime => Playing ? Run.NormalizedTime : 0f;
}

/// <summary>
/// The legacy clip player: clips by name, each with its own speed. <see cref="Play"/> starts a clip from its start
/// and stops the others; <see cref="CrossFade"/> lets the others play on until the fade ends and keeps a clip that
/// already plays where it is. A clip that does not loop stops at its end. Events fire as on the animator.
/// </summary>
public sealed class LegacyAnimation : Component
{
    private AnimationClip[] _clips = Array.Empty<AnimationClip>();
    private LegacyClipState[] _states = Array.Empty<LegacyClipState>();

    /// <summary>The clips (resources "clip"), found by their names.</summary>
    public AnimationClip[] clips
    {
        get => _clips;
        set
        {
            _clips = value ?? Array.Empty<AnimationClip>();
            var states = new LegacyClipState[_clips.Length];
            for (int i = 0; i < states.Length; i++) states[i] = new LegacyClipState(_clips[i]);
            _states = states;
        }
    }

    /// <summary>A clip played when the object wakes; "" plays nothing.</summary>
    public string startClip = "";

    protected internal override void Awake()
    {
        if (startClip.Length > 0) Play(startClip);
    }

    /// <summary>The clip of that name, or null.</summary>
    public LegacyClipState? this[string clip]
    {
        get
        {
            foreach (var s in _states) if (s.name == clip) return s;
            return null;
        }
    }

    public bool HasClip(string clip) => this[clip] != null;

    public bool isPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Playing) return true;
            return false;
        }
    }

    public bool IsPlaying(string clip) => this[clip]?.Playing ?? false;

    public void Play(string clip)
    {
        var target = Find(clip);
        if (target == null) return;
        foreach (var s in _states) if (s != target) StopState(s);
        StartState(target);
    }

    public void CrossFade(string clip, float seconds)
    {
        var target = Find(clip);
        if (target == null) return;
        if (!(seconds > 0f)) { Play(clip); return; }
        foreach (var s in _states)
            if (s != target && s.Playing && (s.FadeOut < 0 || s.FadeOut > seconds)) s.FadeOut = seconds;
        if (target.Playing) target.FadeOut = -1;
        else StartState(target);
    }

    public void Stop()
    {
        foreach (var s in _states) StopState(s);
    }

    private LegacyClipState? Find(string clip)
    {
        var s = this[clip];
        if (s == null) World.Log.Warn($"legacy clip player on '{Obj.Path}' has no clip '{clip}'");
        return s;
    }

    private void StartState(LegacyClipState s)
    {
        s.Playing = true;
        s.FadeOut = -1;
        s.Run.Start(s.clip, null, World.Animation.Stepping);
    }

    private static void StopState(LegacyClipState s)
    {
        if (!s.Playing) return;
        s.Playing = false;
        s.FadeOut = -1;
        s.Run.Stop();
    }

    private protected override void OnAttached() => World.Animation.Add(this);
    private protected override void OnDetached() => World.Animation.Remove(this);

    internal void Advance(float deltaTime)
    {
        var states = _states;
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (!s.Playing || s.Run.Deferred) continue;
            if (!s.Run.Advance(deltaTime * (double)Math.Max(s.speed, 0f), this))
            {
                if (!IsActiveAndEnabled) return;
                continue;
            }
            if (s.Run.Ended) { StopState(s); continue; }
            if (s.FadeOut >= 0)
            {
                s.FadeOut -= deltaTime;
                if (s.FadeOut <= 0) StopState(s);
            }
        }
    }

    internal void EndStep()
    {
        foreach (var s in _states) s.Run.Deferred = false;
    }
}

/// <summary>Strict reading of animation JSON: unknown names and wrong kinds are content errors.</summary>
internal static class AnimJson
{
    public static void Expect(JsonElement e, JsonValueKind kind, string where)
    {
        if (e.ValueKind != kind) throw new FormatException($"{where}: expected a JSON {kind.ToString().ToLowerInvariant()}");
    }

    public static void OnlyKnown(JsonElement e, string where, IReadOnlyList<string>? extra, params string[] known)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0 && (extra == null || !extra.Contains(p.Name)))
                throw new FormatException($"{where}: unknown property '{p.Name}'");
    }

    public static float Number(JsonElement e, string name, string where, float? fallback)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback ?? throw new FormatException($"{where}: \"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new FormatException($"{where}: \"{name}\" must be a number");
        return f;
    }

    public static bool Bool(JsonElement e, string name, string where, bool fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"{where}: \"{name}\" must be true or false");
        return v.GetBoolean();
    }

    public static string Text(JsonElement e, string name, string where, string? fallback)
    {
        if (!e.TryGetProperty(name, out var v))
            return fallback ?? throw new FormatException($"{where}: \"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{where}: \"{name}\" must be a text");
        return v.GetString()!;
    }
}
