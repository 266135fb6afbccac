using System.Globalization;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Runner;

/// <summary>
/// One step of the transcript's chain: it takes a line and passes it on to the next, changed, held back or left
/// out, and may add lines of its own at the end of a frame. Each step does one thing, so a new rule is a new step
/// and does not break the one before it.
/// </summary>
internal abstract class TranscriptStep
{
    internal TranscriptStep? Next { get; set; }

    public abstract void Take(LogEntry e);

    /// <summary>The frame has run: a step that holds lines back or watches the screen acts now.</summary>
    public virtual void EndOfFrame(World world) { }

    /// <summary>A touch of hers has ended (a hold let go, a drag lifted).</summary>
    public virtual void EndOfTouch(World world) { }

    /// <summary>
    /// An action of hers or the play (<paramref name="final"/>, also each action at a terminal) has ended: what the
    /// step still holds goes on now, for her to read (a window whose texts are still being filled waits for the
    /// frames of the next action, unless <paramref name="final"/>).
    /// </summary>
    public virtual void Flush(World world, bool final)
    {
        EndOfTouch(world);
        EndOfFrame(world);
    }

    /// <summary>The step holds a line back until a later frame (a window whose texts are still being filled).</summary>
    public virtual bool Waiting => false;

    protected void Pass(LogEntry e) => Next?.Take(e);
}

/// <summary>The transcript's steps in their order, ending in the page they are written to.</summary>
internal sealed class TranscriptChain
{
    private readonly List<TranscriptStep> _steps;

    public TranscriptChain(IEnumerable<TranscriptStep> steps, Action<LogEntry> write)
    {
        _steps = steps.ToList();
        _steps.Add(new Page(write));
        for (int i = 0; i + 1 < _steps.Count; i++) _steps[i].Next = _steps[i + 1];
    }

    /// <summary>The chain of a transcript: every line as the game writes it, or (<paramref name="quiet"/>) only what the player sees and hears, in her words.</summary>
    public static TranscriptChain For(World world, bool quiet, Action<LogEntry> write) => new(quiet
        ? [new BarWatch(), new SoundFold(), new WindowWords(world), new QuietFilter(), new PlayerWords(), new SteeringFold()]
        : [new SoundFold()], write);

    public void Take(LogEntry e) => _steps[0].Take(e);

    /// <summary>A step holds a line back until a later frame.</summary>
    public bool Waiting => _steps.Exists(static s => s.Waiting);

    public void EndOfFrame(World world)
    {
        foreach (var s in _steps) s.EndOfFrame(world);
    }

    public void EndOfTouch(World world)
    {
        foreach (var s in _steps) s.EndOfTouch(world);
    }

    /// <summary>An action or the play (<paramref name="final"/>) ends: every step gives up what it still holds.</summary>
    public void Flush(World world, bool final)
    {
        foreach (var s in _steps) s.Flush(world, final);
    }

    private sealed class Page(Action<LogEntry> write) : TranscriptStep
    {
        public override void Take(LogEntry e) => write(e);
    }

    /// <summary>A line of the transcript's own narration, in the frame it tells of (its words are the transcript's, not the game's).</summary>
    internal static LogEntry Narration(World world, string channel, string words) =>
        new(world.Time.FrameCount, world.Time.time, LogKind.Show, channel, words);
}

/// <summary>
/// A sound that plays again after the same gap as the time before (a stream, a clock) is told once, with its
/// period, on its third play; its plays are not printed again until the gap changes or it stops. A sound in the
/// frames of her touch answers her, whatever its rhythm: always told, so her taps never fold away; only a sound
/// already told as repeating without her goes on folded when one of its plays falls there (the stream by the path).
/// </summary>
internal sealed class SoundFold : TranscriptStep
{
    // Per sound: when it last played, the gap before that, and whether its steady repeating has been told.
    private readonly Dictionary<string, (float last, float gap, bool told)> _sounds = new(StringComparer.Ordinal);
    private int _inputFrame = int.MinValue / 2;

    /// <summary>Frames after her touch whose sounds answer it (a tap lands a frame or two after it is made).</summary>
    public const int TouchFrames = 3;

    public override void Take(LogEntry e)
    {
        if (e.Channel == "input") _inputFrame = e.Frame;
        if (e.Channel != "sound") { Pass(e); return; }
        if (e.Text.StartsWith("stop ", StringComparison.Ordinal)) { _sounds.Remove(e.Text[5..]); Pass(e); return; }
        if (!e.Text.StartsWith("play ", StringComparison.Ordinal)) { Pass(e); return; }
        bool hers = e.Frame - _inputFrame <= TouchFrames;
        var name = e.Text[5..];
        if (!_sounds.TryGetValue(name, out var s))
        {
            _sounds[name] = (e.Time, -1f, false);
            Pass(e);
            return;
        }
        float gap = e.Time - s.last;
        bool steady = s.gap > 0f && gap > 0f && gap <= 5f && MathF.Abs(gap - s.gap) <= 0.05f;
        if (hers && !(steady && s.told))
        {
            // Her touch's sound is told and starts no "repeats": her rhythm is hers, not the scene's.
            _sounds[name] = (e.Time, gap, false);
            Pass(e);
            return;
        }
        _sounds[name] = (e.Time, gap, steady);
        if (!steady) { Pass(e); return; }
        if (s.told) return;
        string every = " repeats every " + MathF.Round(gap, 2).ToString(CultureInfo.InvariantCulture) + " s";
        string? said = e.Said is { } words && words.StartsWith("play ", StringComparison.Ordinal) ? words[5..] + every : e.Said;
        Pass(e with { Text = name + every, Said = said });
    }
}

/// <summary>
/// Quiet, a line the player sees nothing of is left out: the notices for a transcript's reader (loads, saves,
/// her own actions as typed) and a line whose words for her are none.
/// </summary>
internal sealed class QuietFilter : TranscriptStep
{
    public override void Take(LogEntry e)
    {
        if (e.Kind == LogKind.Info || e.Said is { Length: 0 }) return;
        Pass(e);
    }
}

/// <summary>Quiet, a line reads in the player's words where the game gave them.</summary>
internal sealed class PlayerWords : TranscriptStep
{
    public override void Take(LogEntry e) => Pass(e.Said is { } said ? e with { Text = said, Said = null } : e);
}

/// <summary>
/// A window that opens or closes is told with the words it shows, read as look reads them, unless a line of the
/// game already gives them. Its words are read once it has had its first frame (its texts are set by then), and the
/// lines after its opening wait until they are, so the transcript keeps the order of play.
/// </summary>
internal sealed class WindowWords(World world) : TranscriptStep
{
    private sealed class Held(LogEntry entry, SceneObject? window)
    {
        public LogEntry Entry = entry;
        public readonly SceneObject? Window = window;
        public bool Ready = window == null;
        // Its words as the last frame ended: a window is read once they have stayed the same for a frame.
        public string? Words;
    }

    /// <summary>How many frames a window's opening waits at most for its texts to settle.</summary>
    internal const int SettleFrames = 30;

    private readonly List<Held> _held = new();

    public override bool Waiting => _held.Exists(static h => !h.Ready);

    // What each window said when it opened, for its close when its texts are gone by then.
    private readonly Dictionary<SceneObject, string> _opened = new();
    // Windows whose close is told: of several of one name, the next close is another's.
    private readonly HashSet<SceneObject> _closed = new();

    public override void Take(LogEntry e)
    {
        if (e.Channel == "window" && Verb(e.Text) is var (opens, name))
        {
            if (e.Said is { Length: 0 })
            {
                var window = e.About ?? Find(name, opens);
                if (opens && window != null)
                {
                    _held.Add(new Held(e, window));
                    return;
                }
                // A second close of a window whose close is told (a timer's after a touch's) adds nothing.
                if (!opens) e = e with { Said = window == null && _repeat || window != null && _closed.Contains(window) ? "" : Closed(window, name) };
            }
            // A window whose own line gives its words ("Added to quick use."): they name it when it closes.
            else if (opens && e.Said is { } words && (e.About ?? Find(name, true)) is { } shown) _opened[shown] = "\"" + words + "\"";
        }
        if (_held.Count > 0) _held.Add(new Held(e, null));
        else Pass(e);
    }

    public override void EndOfFrame(World _)
    {
        // Read once it has had its first frame and its texts are filled (the same words two frames running: a
        // window fills its labels in its first frames, some by a call a moment later); one that is hidden or gone is
        // read as it is, and none holds the lines after it longer than a moment.
        for (int i = 0; i < _held.Count; i++)
            if (_held[i] is { Ready: false, Window: { } w } h && Settled(h, w))
            {
                h.Entry = h.Entry with { Said = Opened(w, i) };
                h.Ready = true;
            }
        int n = 0;
        while (n < _held.Count && _held[n].Ready) Pass(_held[n++].Entry);
        _held.RemoveRange(0, n);
        // Windows a scene change took away without a close are forgotten (a long play would gather them).
        if (_closed.Count > 32) _closed.RemoveWhere(static w => w.IsRemoved);
        if (_opened.Count > 32)
            foreach (var gone in _opened.Keys.Where(static w => w.IsRemoved).ToList()) _opened.Remove(gone);
    }

    private bool Settled(Held h, SceneObject w)
    {
        if (w.IsRemoved || w.IsRemoving || !w.ActiveInHierarchy || world.Time.FrameCount > h.Entry.Frame + SettleFrames) return true;
        if (!Looking.HadFirstFrame(w)) return false;
        var words = string.Join(", ", Looking.WindowWords(world, w));
        if (words == h.Words) return true;
        h.Words = words;
        return false;
    }

    public override void Flush(World world, bool final)
    {
        if (final)
            for (int i = 0; i < _held.Count; i++)
                if (_held[i] is { Ready: false, Window: { } w } h) { h.Entry = h.Entry with { Said = Opened(w, i) }; h.Ready = true; }
        EndOfFrame(world);
    }

    // "open NAME", "open NAME (off the stack)", "show NAME: words", "close NAME": whether it opens, and the window's name.
    private static (bool opens, string name)? Verb(string text)
    {
        bool opens = text.StartsWith("open ", StringComparison.Ordinal) || text.StartsWith("show ", StringComparison.Ordinal);
        if (!opens && !text.StartsWith("close ", StringComparison.Ordinal)) return null;
        var name = text[(opens ? 5 : 6)..];
        int end = name.IndexOfAny([' ', ':']);
        return (opens, end < 0 ? name : name[..end]);
    }

    // The last close found only windows whose close is told already.
    private bool _repeat;

    // The window of the name on the canvas that the line means: the newest, for a close the newest whose close is not
    // told yet (a touch closes the top one).
    private SceneObject? Find(string name, bool opens)
    {
        _repeat = false;
        if (world.Find("Canvas") is not { } canvas) return null;
        SceneObject? found = null;
        foreach (var child in canvas.Children)
        {
            if (child.Name != name || child.IsRemoving) continue;
            if (opens || !_closed.Contains(child)) found = child;
            else _repeat = true;
        }
        return found;
    }

    // Its words, unless the lines held after its opening already give every one of them (the talk's lines, an act
    // panel's name): then its opening adds nothing.
    private string Opened(SceneObject window, int at)
    {
        // The talk's words are told line by line as each is shown in full (the first is still being typed out now).
        if (window.Name == UIOperator.TalkWindowName) return "the talk opens";
        var words = Looking.WindowWords(world, window);
        bool told = words.Count > 0 && words.TrueForAll(w =>
        {
            var bare = w[1..^1];
            for (int i = at + 1; i < _held.Count; i++)
                if (_held[i].Entry.PlayerText.Contains(bare, StringComparison.Ordinal)) return true;
            return false;
        });
        var said = words.Count > 0 ? string.Join(", ", words) : Looking.WordlessWindow(world, window);
        _opened[window] = words.Count > 0 ? words[0] : said;
        return told ? "" : "opens: " + said;
    }

    private string Closed(SceneObject? window, string name)
    {
        string? title = null;
        if (window != null)
        {
            _closed.Add(window);
            var words = Looking.WindowWords(world, window);
            if (words.Count > 0) title = words[0];
            else if (_opened.TryGetValue(window, out var then)) title = then;
            _opened.Remove(window);
        }
        return name == UIOperator.TalkWindowName ? "the talk closes" : "closes: " + (title ?? Looking.Nothing);
    }
}

/// <summary>
/// A held touch steers her toward a new point every few frames: quiet, the steering of one hold is told once, as it
/// ends, with where it led her.
/// </summary>
internal sealed class SteeringFold : TranscriptStep
{
    private LogEntry? _last;
    private LogEntry? _first;

    public override void Take(LogEntry e)
    {
        if (e.Channel == "field" && e.Text.StartsWith("steer to ", StringComparison.Ordinal))
        {
            _first ??= e;
            _last = e;
            return;
        }
        // The walk her touch's release starts comes after the steering it ends.
        if (e.Channel == "field" && e.Text.StartsWith("walk to ", StringComparison.Ordinal)) Tell(e.Frame, e.Time);
        Pass(e);
    }

    public override void EndOfTouch(World world) => Tell(world.Time.FrameCount, world.Time.time);

    private void Tell(int frame, float time)
    {
        if (_last is not { } last) return;
        var first = _first!.Value;
        var to = last.Text["steer to ".Length..];
        _first = _last = null;
        Pass(new LogEntry(frame, time, LogKind.Show, "field", first.Equals(last) ? "steered to " + to : "steered by the held touch from " + first.Text["steer to ".Length..] + " to " + to));
    }
}

/// <summary>
/// What the HUD's bars show, told when it changes and no line of the frame already gave the new figure (a hit in a
/// battle says her HP; a script's or a lesson's change says nothing of its own).
/// </summary>
internal sealed class BarWatch : TranscriptStep
{
    private (float hp, float maxHp, float mp, float maxMp)? _shown;
    private int _frame = -1;
    private readonly List<string> _frameWords = new();

    public override void Take(LogEntry e)
    {
        if (e.Frame != _frame) { _frame = e.Frame; _frameWords.Clear(); }
        if (e.Kind == LogKind.Show && e.PlayerText.Length > 0) _frameWords.Add(e.PlayerText);
        Pass(e);
    }

    public override void EndOfFrame(World world)
    {
        if (Manager.Get<DataSet>(world) is not { } ds) return;
        var now = (ds.hp, ds.maxHp, ds.mp, ds.maxMp);
        if (_shown is not { } was || was == now) { _shown = now; return; }
        _shown = now;
        if (_frame != world.Time.FrameCount) _frameWords.Clear();
        bool hp = (now.hp, now.maxHp) != (was.hp, was.maxHp) && !Said("HP", now.hp);
        bool mp = (now.mp, now.maxMp) != (was.mp, was.maxMp) && !Said("MP", now.mp);
        if (!hp && !mp) return;
        var told = hp && mp ? $"HP {Num.Text(now.hp)} / {Num.Text(now.maxHp)}, MP {Num.Text(now.mp)} / {Num.Text(now.maxMp)}"
            : hp ? $"HP {Num.Text(now.hp)} / {Num.Text(now.maxHp)}" : $"MP {Num.Text(now.mp)} / {Num.Text(now.maxMp)}";
        Pass(TranscriptChain.Narration(world, "bars", told));
    }

    // A line of the frame gives the figure already ("HP 91", "HP : 91").
    private bool Said(string bar, float value)
    {
        var figure = Num.Text(value);
        foreach (var w in _frameWords)
            if (w.Contains(bar, StringComparison.Ordinal) && w.Contains(figure, StringComparison.Ordinal)) return true;
        return false;
    }
}
