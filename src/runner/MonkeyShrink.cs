namespace Vezi.Runner;

internal sealed partial class Monkey
{
    /// <summary>Whether <paramref name="actions"/> replayed from the entry still end in the same kind of finding.</summary>
    public bool Shows(string? entry, int seed, IReadOnlyList<PlayerAction> actions, Finding finding)
    {
        using var run = Sit(entry, seed);
        foreach (var a in actions)
        {
            if (run.Ended) return false;
            run.Apply(a);
            if (run.Seen is { } seen) return seen.Kind == finding.Kind;
        }
        if (Instant(finding)) return false;
        if (Held(run.World) != finding.Kind) return false;
        // The lock must hold its minute, then withstand every way out.
        run.Apply(new PlayerAction.Wait(LockSeconds));
        if (run.Thrown != null || Held(run.World) != finding.Kind) return false;
        return Escape(run, new List<PlayerAction>()) is { } again && again.Kind == finding.Kind;
    }

    /// <summary>
    /// The fewest actions that still show the finding: the waits run together, then ever smaller runs of actions
    /// dropped, the latest first (what leads to a lock is mostly its last few steps), then each wait made shorter.
    /// </summary>
    public Shrunk Shrink(string? entry, int seed, List<PlayerAction> actions, Finding finding, int holdBegan = -1)
    {
        int replays = 0;
        bool Try(List<PlayerAction> trial)
        {
            replays++;
            return Shows(entry, seed, trial, finding);
        }
        if (!Try(actions))
            return new Shrunk(actions, false, "its actions replayed from the entry do not show it again (the finding came from something a replay does not redo)");
        var best = actions;
        // What came after the hold began mostly tried to get out of it.
        if (holdBegan > 0 && holdBegan < best.Count && Try(best.GetRange(0, holdBegan))) best = best.GetRange(0, holdBegan);
        var merged = MergeWaits(best);
        if (merged.Count < best.Count && Try(merged)) best = merged;
        int chunk = Math.Max(1, best.Count / 2);
        while (replays < ShrinkReplays)
        {
            bool dropped = false;
            for (int end = best.Count; end > 0 && replays < ShrinkReplays; )
            {
                int start = Math.Max(0, end - chunk);
                var trial = new List<PlayerAction>(best);
                trial.RemoveRange(start, end - start);
                if (Try(trial))
                {
                    best = trial;
                    dropped = true;
                    var joined = MergeWaits(best);
                    if (joined.Count < best.Count && replays < ShrinkReplays && Try(joined)) best = joined;
                    end = Math.Min(start, best.Count);
                }
                else end = start;
            }
            if (!dropped)
            {
                if (chunk == 1) break;
                chunk = Math.Max(1, chunk / 2);
            }
        }
        // An input whose only part was the time it took becomes a wait as long (and joins the waits beside it).
        for (int i = best.Count - 1; i >= 0 && replays < ShrinkReplays; i--)
        {
            if (i >= best.Count || best[i] is PlayerAction.Wait || IsFault(best[i])) continue;
            var trial = new List<PlayerAction>(best) { [i] = new PlayerAction.Wait(best[i].GameSeconds + 1f / _options.Fps) };
            trial = MergeWaits(trial);
            if (Try(trial)) best = trial;
        }
        // Long waits cut to what the finding needs.
        for (int i = 0; i < best.Count && replays < ShrinkReplays; i++)
        {
            if (best[i] is not PlayerAction.Wait { Seconds: > 1f } w) continue;
            var trial = new List<PlayerAction>(best) { [i] = new PlayerAction.Wait(1f) };
            if (Try(trial)) best = trial;
        }
        string? why = replays >= ShrinkReplays && best.Count > 30 ? $"the {ShrinkReplays} replays of shrinking ran out" : null;
        return new Shrunk(best, true, why);
    }

    private static bool IsFault(PlayerAction a) => a is PlayerAction.FailWrites or PlayerAction.RefuseLoad or PlayerAction.ServicesDelay or PlayerAction.ServicesFail;

    /// <summary>Consecutive waits as one, of their sum (frames are counted per wait, so the sum may differ by a frame).</summary>
    private static List<PlayerAction> MergeWaits(List<PlayerAction> actions)
    {
        var merged = new List<PlayerAction>(actions.Count);
        foreach (var a in actions)
        {
            if (a is PlayerAction.Wait w && merged.Count > 0 && merged[^1] is PlayerAction.Wait before && before.Seconds + w.Seconds <= Options.MaxSeconds)
                merged[^1] = new PlayerAction.Wait(before.Seconds + w.Seconds);
            else merged.Add(a);
        }
        return merged;
    }
}
