using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Events;

// The interpreter core: one line at a time through the closed table of commands, the ways a script goes on,
// the wait countdown and the outside-command mark, and the commands too small for a file of their own.
public partial class EventOperator
{
    // A run of lines that continue is a loop, not nested calls, so a long run cannot exhaust the stack. While a
    // line runs, the next lines it asks for (each request runs one, in the order asked) and a line handed in (as a
    // hand-over does) wait until it returns.
    private bool running;
    private int nextAsked;
    private List<string>? pendingLine;
    private EventLoader? pendingFrom;
    private int pendingNumber;
    /// <summary>The longest wait in seconds a script is thought to mean; the check warns of a longer one.</summary>
    public const float LongestWait = 60f;
    /// <summary>A run of lines with no line that waits goes on in the next frame after this many lines in one frame.</summary>
    public const int RunLineBudget = 20_000;
    /// <summary>The frames a run of lines with no line that waits may spread over before the event ends there.</summary>
    public const int RunFrameBudget = 50;
    // The line a run left for the next frame when it reached the budget, and the frames this run has spread over.
    private (List<string> fields, EventLoader? from, int number)? spreadLine;
    private int spreadFrames;
    // Where this run arrived other than by going straight on (its first line, a jump, another point's line) and
    // every jump line, each with the state its jumps have tested so far: arriving again with all of that as it
    // was repeats the same laps for ever.
    private readonly HashSet<(EventLoader, int, long)> arrivedThisRun = new();
    private readonly List<(Tested kind, int number, string text)> testedThisRun = new();
    private int linesThisRun;
    // Where the line being run comes from, for warnings: its point (none for a line handed in as text) and number.
    private EventLoader? lineFrom;
    private int lineNumber;
    // A wait counts down from the frame after the one its line ran in, whichever step of the frame ran it.
    private int waitFrame = -1;
    private readonly List<string> endLine = new() { "EndEvent", "End" };

    /// <summary>Runs one line given as text (a script hook, a button, a window); it is split here.</summary>
    public void DoEvent(string eData) => Hand(new List<string>(eData.Split(':')), null, -1);

    /// <summary>Runs line <paramref name="number"/> of <paramref name="from"/>'s script, already split.</summary>
    internal void DoEvent(List<string> fields, EventLoader from, int number) => Hand(fields, from, number);

    /// <summary>
    /// The run of lines under way: a new number at each event start (one that replaces a running script too) and
    /// each event end ("Reset" included). A step that asks for the next line later (a fade's end, a window's close)
    /// keeps the number it belongs to, so a request of a run that is over is told apart and dropped.
    /// </summary>
    public int RunNumber { get; private set; }

    /// <summary>A new run begins, or the one under way is over.</summary>
    private void NextRun() => RunNumber++;

    /// <summary>Asks for the next line of run <paramref name="run"/>; dropped with an info line when that run has ended, been reset or replaced.</summary>
    public void DoNextEventOfRun(int run, string asker)
    {
        if (run != RunNumber)
        {
            World.Log.Info("events", $"{asker} asked for the next line of a run that is over; dropped");
            return;
        }
        DoNextEvent();
    }

    /// <summary>Asks for the next line of the running point's script.</summary>
    [ScriptHook("asks for the script's next line (the line that sent it also goes on)", GoesOn = true)]
    public void DoNextEvent()
    {
        if (running)
        {
            nextAsked++;
            return;
        }
        StepNext();
    }

    /// <summary>Script hook: the wait of the command "Wait", with the seconds as text.</summary>
    [ScriptHook("waits the seconds of game time, as \"Wait\" does; the line after the sending one is dropped", Argument = HookArgument.Number, Waits = true)]
    public void WaitSec(string fTime) => StartWait(fTime);

    /// <summary>Script hook: the outside-command mark, as the command of that name.</summary>
    [ScriptHook("the outside-command mark, as the command of that name", GoesOn = true)]
    public void NextEventAndWaitCommandFromOutside()
    {
        waitCommandFromOutside = true;
        DoNextEvent();
    }

    private void StepNext()
    {
        var point = nowEventPoint;
        var loader = point != null && !point.IsRemoved ? point.GetComponent<EventLoader>() : null;
        if (loader == null)
        {
            World.Log.Info("events", "There is no NowEventPoint.");
            Holds.Release(this, ScriptHolder);
            scriptPoint = null;
            NextRun();
            return;
        }
        loader.DoNextEvent();
    }

    private void Hand(List<string> fields, EventLoader? from, int number)
    {
        if (waitBegin) return;
        if (running)
        {
            pendingLine = fields;
            pendingFrom = from;
            pendingNumber = number;
            return;
        }
        running = true;
        EventLoader? lastFrom = null;
        int lastNumber = -1;
        try
        {
            while (true)
            {
                if (++linesThisRun > RunLineBudget)
                {
                    // A long run that ends is spread over frames rather than cut; one that never ends is cut at last.
                    if (++spreadFrames > RunFrameBudget) EndOverBudget(from, number);
                    else spreadLine = (fields, from, number);
                    break;
                }
                if (from != null && (from != lastFrom || number != lastNumber + 1 || IsJump(fields))
                    && !arrivedThisRun.Add((from, number, TestedState(fields))))
                {
                    EndLoop(from, number, lastFrom, lastNumber);
                    break;
                }
                RunLine(fields, from, number);
                (lastFrom, lastNumber) = (from, number);
                // Each request runs the next line, in the order asked; a request whose line was dropped (a wait
                // runs) or that found no line leaves nothing to run, and the next request is tried.
                while (pendingLine == null && nextAsked > 0)
                {
                    nextAsked--;
                    StepNext();
                }
                if (pendingLine == null) break;
                (fields, from, number) = (pendingLine, pendingFrom, pendingNumber);
                pendingLine = null;
                pendingFrom = null;
            }
        }
        finally
        {
            running = false;
            nextAsked = 0;
            pendingLine = null;
            pendingFrom = null;
            arrivedThisRun.Clear();
            testedThisRun.Clear();
            linesThisRun = 0;
            if (spreadLine == null) spreadFrames = 0;
            // The mark lives as long as the run that set it.
            waitCommandFromOutside = false;
        }
    }

    private void RunLine(List<string> fields, EventLoader? from, int number)
    {
        lineFrom = from;
        lineNumber = number;
        Holds.Take(this, ScriptHolder, ScriptHides);
        eventData = fields;
        UI?.ClearPanelList();
        dataSet?.tickAudioSource?.Stop();
        Dispatch(fields.Count > 0 ? fields[0] : "");
    }

    private void Dispatch(string command)
    {
        if (Commands.TryGetValue(command, out var c))
        {
            c.Run(this);
            return;
        }
        // A line the table does not know would leave the field locked for good: say so and go on.
        World.Log.Warn($"{Where()}: \"{command}\" is no event command; the line is skipped");
        DoNextEvent();
    }

    /// <summary>The script and line being run, for warnings.</summary>
    internal string Where() => lineFrom == null
        ? $"event line '{string.Join(':', eventData)}'"
        : $"script '{lineFrom.eventName}' line {lineNumber}";

    /// <summary>Field <paramref name="i"/> of the line being run; a missing field reads as empty, with a warning.</summary>
    internal string Field(int i)
    {
        if (i < eventData.Count) return eventData[i];
        World.Log.Warn($"{Where()}: \"{(eventData.Count > 0 ? eventData[0] : "")}\" lacks its field {i}; it reads as empty");
        return "";
    }

    /// <summary>Field <paramref name="i"/> as a decimal; what does not parse warns and gives <paramref name="fallback"/>.</summary>
    internal float Number(int i, float fallback)
    {
        var text = Field(i);
        if (Num.TryParse(text, out float v) && float.IsFinite(v)) return v;
        World.Log.Warn($"{Where()}: field {i} '{text}' is not a number; {Num.Text(fallback)} stands in");
        return fallback;
    }

    // ---- the wait ----

    private void StartWait(string seconds)
    {
        if (!Num.TryParse(seconds, out float s) || !float.IsFinite(s))
        {
            World.Log.Warn($"{Where()}: '{seconds}' is no number of seconds to wait; the script goes on at once");
            DoNextEvent();
            return;
        }
        waitTime = s;
        waitBegin = true;
        _waitRun = RunNumber;
        waitFrame = World.Time.FrameCount;
        World.Log.Info("event", $"wait {Num.Text(s)} s");
    }

    /// <summary>The countdown, once a frame after the camera follow.</summary>
    private void WaitCountdown()
    {
        if (!waitBegin || World.Time.FrameCount == waitFrame) return;
        if (waitTime > 0f)
        {
            waitTime -= World.Time.deltaTime;
            return;
        }
        waitTime = 0f;
        waitBegin = false;
        DoNextEventOfRun(_waitRun, "the wait");
    }

    // The run each late step of a command belongs to, taken when the command starts: its end asks for the next
    // line of that run only, so a step that outlived its event (a load, a reset, another event) is dropped.
    private int _waitRun, _glideRun, _viewRun, _moveRun, _animateRun, _battleRun;

    /// <summary>A wait the event's end or a scene entry cut short: the next event's lines are not held by it.</summary>
    private void EndWait()
    {
        waitBegin = false;
        waitTime = 0f;
    }

    protected override void Update()
    {
        Holds.Sweep();
        GoOnSpreadRun();
        CameraFollow();
        WaitCountdown();
        if (!View.eventShaking) CameraMove();
    }

    protected override void LateUpdate()
    {
        if (moveStarting) MovingOperate();
        CameraViewStep();
    }

    // ---- the small commands ----

    private void Bgm()
    {
        if (dataSet != null) dataSet.eventBGM = true;
        noBGMinEvent = true;
        var name = Field(1);
        float fade = Number(2, 0f);
        dataSet?.PlayBGM(name, fade);
        DoNextEvent();
    }

    private void SetHomeEvent(bool on)
    {
        dataSet!.homeEvent = on;
        World.Log.Info("event", $"home event {(on ? "on" : "off")}");
    }

    private void TimeScale()
    {
        var text = Field(1);
        if (Num.TryParse(text, out float f) && float.IsFinite(f) && f > Clock.MaxTimeScale)
        {
            World.Log.Warn($"{Where()}: time scale '{text}' is above the largest, {Num.Text(Clock.MaxTimeScale)}; the scale becomes {Num.Text(Clock.MaxTimeScale)}");
            Holds.SetTimeScale(this, Clock.MaxTimeScale);
        }
        else if (Num.TryParse(text, out f) && float.IsFinite(f) && f >= 0f)
        {
            Holds.SetTimeScale(this, f);
            World.Log.Info("event", $"time scale {Num.Text(f)}");
        }
        else World.Log.Warn($"{Where()}: time scale '{text}' is no number of 0 or more; the scale stays {Num.Text(World.Time.timeScale)}");
        DoNextEvent();
    }

    private void DestroySkipButton()
    {
        if (dataSet != null)
        {
            dataSet.destroySkipButton = !dataSet.destroySkipButton;
            World.Log.Info("event", $"talk skip button {(dataSet.destroySkipButton ? "taken away" : "given back")}");
        }
        DoNextEvent();
    }

    private void SetTime()
    {
        var text = Field(1);
        if (dataSet != null)
        {
            if (Num.TryParse(text, out int t))
            {
                dataSet.worldTime = t;
                if (t == 0) dataSet.nightMode = false;
                World.Log.Info("event", $"world time {Num.Text(t)}");
            }
            else World.Log.Warn($"{Where()}: world time '{text}' is no whole number; the time stays");
        }
        DoNextEvent();
    }

    private void SetIniStartPos()
    {
        if (dataSet != null)
        {
            dataSet.iniStartPos = Field(1);
            if (eventData.Count > 2) dataSet.iniStartAngle = eventData[2];
        }
        DoNextEvent();
    }

    private void SetAnimal()
    {
        var name = Field(1);
        if (dataSet != null)
        {
            if (name == "none")
            {
                dataSet.nowAnimalName = "";
                World.Log.Info("event", "no pet follows her");
            }
            else
            {
                dataSet.nowAnimalName = name == "self" ? GetComponent<BattleSystem>()?.nowEnemyObjID ?? "" : name;
                var player = dataSet.playerObj;
                var avatar = player != null && !player.IsRemoving ? player.GetComponent<Player>() : null;
                if (avatar != null) avatar.SetAnimal();
                else World.Log.Warn($"{Where()}: no player to summon '{dataSet.nowAnimalName}' to");
            }
        }
        DoNextEvent();
    }

    private void Illustration()
    {
        Holds.FreeTimeScale();
        var list = Field(1);
        if (list == "close")
        {
            var panel = World.Find("illustrationPanel");
            if (panel != null) panel.SendMessage("Close");
            else World.Log.Warn($"{Where()}: no \"illustrationPanel\" to close");
        }
        else UI?.ShowIllustration(list);
        DoNextEvent();
    }

    private void CharacterTalk()
    {
        var ui = UI;
        if (ui == null)
        {
            World.Log.Warn($"{Where()}: no window service for the talk; the script goes on");
            DoNextEvent();
            return;
        }
        if (waitCommandFromOutside)
        {
            ui.dontCloseTalkWindowByTouch = true;
            waitCommandFromOutside = false;
        }
        ui.CreateCharacterTalkWindow(Field(1), Field(2), Field(3), Field(4));
    }

    private void Narration()
    {
        if (UI == null || !UI.Narration(Field(3), Field(4)))
        {
            // Nothing on screen would ever end the wait.
            DoNextEvent();
        }
    }

    /// <summary>
    /// A run of lines came back to a line it had run, with no line that waits between and nothing changed that its
    /// jumps test: it would run for ever within this frame. The event ends as "EndEvent:End" would, so the field is
    /// free again.
    /// </summary>
    private void EndLoop(EventLoader from, int number, EventLoader? lastFrom, int lastNumber)
    {
        var back = lastFrom == null ? "" : lastFrom == from ? $"line {lastNumber} leads back to line {number}" : $"line {lastNumber} of '{lastFrom.eventName}' leads back to line {number}";
        World.Log.Warn($"script '{from.eventName}' line {number}: {back}, which this run of lines already ran with no line that waits between and nothing changed that its jumps test (a loop that never ends); the event ends as \"EndEvent:End\"");
        lineFrom = from;
        lineNumber = number;
        eventData = endLine;
        EndEvent();
    }

    /// <summary>The run the budget left for this frame goes on, unless its point has gone or another point runs.</summary>
    private void GoOnSpreadRun()
    {
        if (spreadLine is not var (fields, from, number) || running) return;
        spreadLine = null;
        if (from != null && (from.Obj.IsRemoved || nowEventPoint != from.Obj))
        {
            spreadFrames = 0;
            return;
        }
        Hand(fields, from, number);
    }

    /// <summary>A run of lines went on over every frame of its budget with no line that waits: the event ends as "EndEvent:End" would.</summary>
    private void EndOverBudget(EventLoader? from, int number)
    {
        string where = from == null ? $"event line '{string.Join(':', eventData)}'" : $"script '{from.eventName}' line {number}";
        World.Log.Warn($"{where}: this run of lines ran {RunLineBudget * RunFrameBudget} lines over {RunFrameBudget} frames with no line that waits; the event ends as \"EndEvent:End\"");
        lineFrom = from;
        lineNumber = number;
        eventData = endLine;
        EndEvent();
    }

    private enum Tested : byte { Switch, Item, Stat, Hp, Mp }

    private static bool IsJump(List<string> fields) =>
        fields.Count > 0 && Commands.TryGetValue(fields[0], out var c) && c.GoesOn == CommandGoesOn.Jump;

    /// <summary>
    /// Notes what the jump line <paramref name="fields"/> tests, by its row's field kinds (nothing for another
    /// line), then folds the values of everything this run's jumps have tested into one number.
    /// </summary>
    private long TestedState(List<string> fields)
    {
        if (fields.Count > 0 && Commands.TryGetValue(fields[0], out var c) && c.GoesOn == CommandGoesOn.Jump)
            foreach (var f in c.Fields)
            {
                if (f.Index >= fields.Count) continue;
                var text = fields[f.Index];
                switch (f.Kind)
                {
                    case FieldKind.Switch:
                        if (Num.TryParse(text, out int n)) NoteTested(Tested.Switch, n, "");
                        break;
                    case FieldKind.Item:
                        NoteTested(Tested.Item, 0, text);
                        break;
                    case FieldKind.ItemCounts:
                        for (int start = 0; start <= text.Length;)
                        {
                            int comma = text.IndexOf(',', start);
                            int end = comma < 0 ? text.Length : comma;
                            int plus = text.IndexOf('+', start, end - start);
                            NoteItem(text.AsSpan(start, (plus < 0 ? end : plus) - start));
                            start = end + 1;
                        }
                        break;
                    case FieldKind.Stat:
                        NoteTested(Tested.Stat, 0, text);
                        break;
                    case FieldKind.HpMpList:
                        NoteTested(text == "HP" || text.StartsWith("HP,", StringComparison.Ordinal) ? Tested.Hp : Tested.Mp, 0, "");
                        break;
                }
            }
        long h = 17;
        foreach (var (kind, number, text) in testedThisRun) h = h * 1_000_003 + TestedValue(kind, number, text);
        return h;
    }

    private void NoteTested(Tested kind, int number, string text)
    {
        foreach (var t in testedThisRun)
            if (t.kind == kind && t.number == number && t.text == text) return;
        testedThisRun.Add((kind, number, text));
    }

    private void NoteItem(ReadOnlySpan<char> id)
    {
        foreach (var t in testedThisRun)
            if (t.kind == Tested.Item && id.SequenceEqual(t.text)) return;
        testedThisRun.Add((Tested.Item, 0, id.ToString()));
    }

    private long TestedValue(Tested kind, int number, string text)
    {
        var ds = dataSet;
        if (ds == null) return 0;
        return kind switch
        {
            Tested.Switch => ds.Switch(number) ? 1 : 0,
            Tested.Item => ds.CountItem(text),
            Tested.Stat => text switch
            {
                "maxHP" => Bits(ds.maxHp),
                "maxMP" => Bits(ds.maxMp),
                "str" => Bits(ds.str),
                "sp" => Bits(ds.sp),
                "agt" => Bits(ds.agt),
                "def" => Bits(ds.def),
                _ => 0,
            },
            Tested.Hp => Bits(ds.hp) * 65_537L + Bits(ds.maxHp),
            _ => Bits(ds.mp) * 65_537L + Bits(ds.maxMp),
        };
    }

    private static long Bits(float v) => BitConverter.SingleToInt32Bits(v);

    /// <summary>Ends the event after the script ran out of lines or had none to run.</summary>
    internal void EndWithoutEnding(EventLoader from, string why)
    {
        World.Log.Warn($"script '{from.eventName}' {why}; the event ends as \"EndEvent:End\"");
        lineFrom = from;
        lineNumber = -1;
        eventData = endLine;
        EndEvent();
    }
}
