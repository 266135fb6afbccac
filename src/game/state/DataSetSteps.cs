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
}
