using Vezi.Platform;

namespace Vezi.Game.State;

// Steps a window starts that must happen whatever the player does with the window meanwhile (a story step, a
// switch, a save, a scene road, a hold's release): they wait on the manager object, which no close takes away.
public partial class DataSet
{
    private readonly List<(float due, string what, Action step)> _steps = new();

    /// <summary>
    /// Runs <paramref name="step"/> <paramref name="seconds"/> of game time from now, on the manager object, so that
    /// closing the window that asked does not lose it. The step checks for itself what became of the windows it
    /// names (it closes them by reference, never "the top window").
    /// </summary>
    public void Later(float seconds, string what, Action step)
    {
        _steps.Add((World.Time.time + Math.Max(0f, seconds), what, step));
        Invoke(nameof(RunDueSteps), seconds);
    }

    /// <summary>
    /// <see cref="Later(float, string, Action)"/> through the manager of <paramref name="world"/>; with no manager nothing could wait, and
    /// the step runs at once.
    /// </summary>
    public static void Later(World world, float seconds, string what, Action step)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds != null)
        {
            ds.Later(seconds, what, step);
            return;
        }
        world.Log.Warn($"{what}: no \"{ManagerName}\" with a DataSet to wait on; it runs now");
        step();
    }

    /// <summary>The steps that are due, in the order asked; one that throws costs a warning and the rest still run.</summary>
    public void RunDueSteps()
    {
        float now = World.Time.time;
        for (int i = 0; i < _steps.Count;)
        {
            var (due, what, step) = _steps[i];
            if (due > now + 1e-4f) { i++; continue; }
            _steps.RemoveAt(i);
            try { step(); }
            catch (Exception e) { World.Log.Warn($"{what} threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>What the steps waiting on the manager are for, in due order.</summary>
    public IEnumerable<string> StepsWaiting => _steps.OrderBy(static s => s.due).Select(static s => s.what);

    private readonly List<(string point, string what, Action? givenUp, string scene)> _eventStarts = new();

    /// <summary>
    /// Starts the event of the point named <paramref name="point"/> (as <c>StartEventDirectly</c>) once no road into a
    /// scene is under way and no event or battle runs: a step that starts an event never starts it inside a road,
    /// a rest or another event. A road that loads another scene carries the start to its entry when that scene has
    /// the point; otherwise the start is given up and <paramref name="givenUp"/> runs, so that it can come again.
    /// </summary>
    public void StartEventWhenFree(string point, string what, Action? givenUp = null)
    {
        if (World.Find(point)?.GetComponent<Events.EventLoader>() == null)
        {
            World.Log.Warn($"{what}: no event point \"{point}\" to start");
            return;
        }
        _eventStarts.Add((point, what, givenUp, World.Scenes.CurrentName));
        StartEventsWhenFree();
    }

    /// <summary>The event starts waiting until no road or event runs.</summary>
    public IEnumerable<string> EventStartsWaiting => _eventStarts.Select(static s => s.what);

    /// <summary>The first waiting start whose point is here starts once nothing holds it back; the rest wait on.</summary>
    public void StartEventsWhenFree()
    {
        while (_eventStarts.Count > 0)
        {
            var (point, what, givenUp, _) = _eventStarts[0];
            var loader = World.Find(point)?.GetComponent<Events.EventLoader>();
            if (loader == null)
            {
                _eventStarts.RemoveAt(0);
                World.Log.Info("event", $"{what}: this scene has no point \"{point}\"; given up");
                givenUp?.Invoke();
                continue;
            }
            if (WhyNotFree() is { } why)
            {
                if (!IsInvoking(nameof(StartEventsWhenFree)))
                {
                    if (why != _toldWait) World.Log.Info("event", $"{what} waits: {why}");
                    _toldWait = why;
                    Invoke(nameof(StartEventsWhenFree), 0.25f);
                }
                return;
            }
            _toldWait = null;
            _eventStarts.RemoveAt(0);
            World.Log.Info("event", $"{what}: {point} starts now");
            loader.StartEventDirectly();
            // The event runs now: the next start waits for its end.
            if (_eventStarts.Count > 0 && !IsInvoking(nameof(StartEventsWhenFree))) Invoke(nameof(StartEventsWhenFree), 0.25f);
            return;
        }
    }

    // The reason last told for a wait, so that a wait is told once, not every quarter second.
    private string? _toldWait;

    /// <summary>What holds a waiting event start back (a road, a rest, home magic, a scene entry, a script, a battle); null when nothing does.</summary>
    private string? WhyNotFree()
    {
        if (roadUnderWay.Length > 0) return roadUnderWay + " is under way";
        if (tenting || homing) return tenting ? "she rests" : "home magic is under way";
        if (setting) return "the scene is being entered";
        var battle = GetComponent<Battle.BattleSystem>();
        if (battle is { battleStart: true } || GetComponent<Events.EventOperator>() is { nowBattle: true }) return "a battle runs";
        if (GetComponent<Events.EventOperator>() is { ScriptRuns: true }) return "an event runs";
        return null;
    }
}
