using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Runner;

internal sealed partial class Monkey
{
    /// <summary>Saved data changed with no cause the player gave: a finding as soon as it is seen, as an exception is.</summary>
    private static Finding DataFinding(string fault)
    {
        int cut = fault.IndexOf(" (", StringComparison.Ordinal);
        return new Finding("saved data: " + (cut < 0 ? fault : fault[..cut]), "saved data: " + fault);
    }

    /// <summary>A HUD part out of reach that no holder of the field hides: a finding once it has stayed so a while.</summary>
    private static Finding HudFinding(string fault)
    {
        int cut = fault.IndexOf(" (", StringComparison.Ordinal);
        return new Finding(HudKind + ": " + (cut < 0 ? fault : fault[..cut]), HudKind + ": " + fault);
    }

    /// <summary>The words of the HUD finding's kind.</summary>
    public const string HudKind = "a HUD part hidden while no holder hides it";

    /// <summary>How long a HUD part may stay hidden with no holder hiding it before that is a finding (game seconds).</summary>
    public const float HudSeconds = 2f;

    /// <summary>She stood at rest off the walkable ground a while: a finding then, with no minute to wait.</summary>
    private static Finding GroundFinding(string fault)
    {
        int cut = fault.IndexOf(" (", StringComparison.Ordinal);
        return new Finding(GroundKind + " " + (cut < 0 ? fault : fault[..cut]), GroundKind + " " + fault);
    }

    /// <summary>The words of the ground finding's kind.</summary>
    public const string GroundKind = "she stands off the ground";

    /// <summary>How far from the walkable ground she may stand at rest (her agent places her within a unit of it), and for how long (game seconds) before that is a finding.</summary>
    public const float GroundReach = 1.5f, GroundSeconds = 2f;


    /// <summary>
    /// A touch the screen's owner did not answer alone: a button under a window answered it, two takers acted on one
    /// released touch (the gate's answer and what acted differ), a tap on an object that look lists as taken was
    /// taken by nothing, or a press of a button look lists was not made by the tap at its point.
    /// </summary>
    private static Finding TouchFinding(string what) =>
        new(what.StartsWith(TouchGate.TwoTakers, StringComparison.Ordinal) ? TouchGate.TwoTakers
            : what.StartsWith(UntakenKind, StringComparison.Ordinal) ? UntakenKind
            : what.StartsWith(UnpressedKind, StringComparison.Ordinal) ? UnpressedKind : CoveredKind, what);

    /// <summary>The words of the finding of a point whose event starts again and again with no touch of hers between.</summary>
    public const string RestartKind = "an event that starts itself again";

    /// <summary>How many starts of one point, within how many game seconds and with no touch between, make that finding.</summary>
    public const int RestartTimes = 4;
    public const float RestartSeconds = 3f;

    /// <summary>The words of the finding of a lesson that ran again: every story switch it turned on was on already, and it took its HP, MP or item cost again.</summary>
    public const string LessonKind = "a lesson paid for again";

    private const string CoveredKind = "a window under another took a touch";

    /// <summary>The words of the finding of a tap look listed as taken that nothing took.</summary>
    private const string UntakenKind = "a tap look lists as taken that nothing took";

    /// <summary>The words of the finding of a press look lists that a tap at the button's point does not make.</summary>
    private const string UnpressedKind = "a press look lists that a tap at its point does not make";

    /// <summary>A finding seen the moment it happens (an exception, lost data, a HUD part no holder hides, a touch the screen's owner did not answer alone, play that makes no progress), not a hold that needs its minute.</summary>
    private static bool Instant(Finding f) => f.Kind.StartsWith("exception", StringComparison.Ordinal) || f.Kind.StartsWith("saved data", StringComparison.Ordinal)
        || f.Kind.StartsWith(HudKind, StringComparison.Ordinal) || f.Kind.StartsWith(GroundKind, StringComparison.Ordinal)
        || f.Kind is CoveredKind or TouchGate.TwoTakers or UntakenKind or UnpressedKind
        || f.Kind.StartsWith(RestartKind, StringComparison.Ordinal) || f.Kind.StartsWith(LessonKind, StringComparison.Ordinal);

    private static string ExceptionKind(string thrown)
    {
        // The component and the hook, without the message (which may carry numbers of the moment).
        int at = thrown.IndexOf(" threw in ", StringComparison.Ordinal);
        int end = at < 0 ? -1 : thrown.IndexOf(": ", at, StringComparison.Ordinal);
        return "exception " + (end < 0 ? thrown : thrown[..end]);
    }

    /// <summary>The sitting's watches, read after each action: a finding they see counts at once, with no minute to wait.</summary>
    private sealed partial class Sitting
    {
        // ---- the touch watch: the object look lists as taken is taken by what the gate says ----

        /// <summary>
        /// Around a tap on an object: when look listed it as taken before the tap and, in the same scene, the gate
        /// never answered the tap, or answered it taken by the field, the house or a target choice and nothing acted
        /// on it, that is a finding.
        /// </summary>
        private void CheckTapTaken(PlayerAction a, Action apply)
        {
            if (a is not PlayerAction.TapObject tap || Manager.Get<EventOperator>(World)?.Touches is not { } gate
                || !Looking.TapTargets(World).Exists(t => t.name == tap.Name))
            {
                apply();
                return;
            }
            int from = World.Time.FrameCount;
            var scene = World.Scenes.CurrentName;
            apply();
            if (World.Scenes.CurrentName != scene || World.Scenes.PendingLoad != null) return;
            var (frame, answer, acted) = gate.LastTap;
            if (frame < from)
                TouchFault ??= $"{UntakenKind}: tap-object {tap.Name}: look listed it as taken, and no taker asked the gate about the tap";
            else if (answer.Taker is TouchTaker.Field or TouchTaker.House or TouchTaker.Target && acted == TouchTaker.None)
                TouchFault ??= $"{UntakenKind}: tap-object {tap.Name}: the gate gave the tap to {answer.Says}, and nothing acted on it";
        }

        // ---- the press watch: a button look lists is pressed by a tap at its point ----

        /// <summary>
        /// Around a tap at the point of a button look lists as pressable (or a press of one): when, in the same scene,
        /// the tap clicked nothing or another button while look lists the button still (or the press was refused), look
        /// and a player's tap disagree: a finding.
        /// </summary>
        private void CheckPressTapped(PlayerAction a, Action apply)
        {
            string? path = a switch
            {
                PlayerAction.Press p => Looking.ButtonTargets(World).Exists(t => t.path == p.Path) ? p.Path : null,
                PlayerAction.Tap { On: { } on } t => Looking.ButtonTargets(World).Exists(b => b.path == on && MathF.Round(b.point.X) == t.X && MathF.Round(b.point.Y) == t.Y) ? on : null,
                _ => null,
            };
            var button = path == null ? null : World.Ui.FindPath(path);
            if (button == null)
            {
                apply();
                return;
            }
            var scene = World.Scenes.CurrentName;
            int clicks = World.Ui.Clicks;
            apply();
            if (World.Scenes.CurrentName != scene || World.Scenes.PendingLoad != null) return;
            if (a is PlayerAction.Press && _session.PressMissed is { } why) TouchFault ??= $"{UnpressedKind}: press {path}: {why}";
            // A window or a step that came while the finger was down (she reached the item box) changed what the tap
            // meets: only a button look still lists after the tap is one the tap should have pressed.
            else if (a is PlayerAction.Tap tap && (World.Ui.Clicks == clicks || World.Ui.LastClicked != button)
                && Looking.ButtonTargets(World).Exists(b => b.path == path))
                TouchFault ??= $"{UnpressedKind}: {Format(tap)} on {path}: the tap " + (World.Ui.Clicks == clicks ? "pressed nothing"
                    : "pressed " + (World.Ui.LastClicked is { } other ? Ui.PathOf(other) : "another button"));
        }

        // ---- the HUD watch: a part of the field HUD is out of reach only while a holder of the field hides it ----

        /// <summary>The first HUD part found hidden, with no holder hiding it, for <see cref="HudSeconds"/> or more.</summary>
        public string? HudFault { get; private set; }
        private HudParts _strayParts;
        private float _straySince;

        /// <summary>
        /// After each action: the joystick (in its mode) and the center button, when out of reach, must be hidden by
        /// a holder of the field. The bottom bar also goes with her touch walk and comes back at its arrival, and the
        /// center-menu lesson greys the center button itself, so neither of those counts.
        /// </summary>
        private void CheckHud()
        {
            var manager = Manager.Object(World);
            var hud = manager?.GetComponent<UIOperator>()?.playUI;
            var eo = manager?.GetComponent<EventOperator>();
            var stray = HudParts.None;
            if (hud != null && !hud.Obj.IsRemoved && !hud.Obj.IsRemoving && eo != null && World.Scenes.PendingLoad == null)
            {
                stray = hud.HiddenParts & ~eo.Holds.Hidden & (HudParts.Joystick | HudParts.CenterButton);
                if (hud.tutoring) stray &= ~HudParts.CenterButton;
            }
            if (stray == HudParts.None)
            {
                _strayParts = HudParts.None;
                return;
            }
            if ((stray & _strayParts) == HudParts.None)
            {
                _strayParts = stray;
                _straySince = World.Time.unscaledTime;
                return;
            }
            _strayParts &= stray;
            if (World.Time.unscaledTime - _straySince < HudSeconds) return;
            var names = new List<string>();
            if ((_strayParts & HudParts.Joystick) != 0) names.Add("the joystick");
            if ((_strayParts & HudParts.CenterButton) != 0) names.Add("the center button");
            var held = eo!.Holds.Names();
            HudFault ??= string.Join(" and ", names) + " in " + World.Scenes.CurrentName
                + $" ({(held.Length > 0 ? "field held by: " + held : "no holder")}, hidden since {Num(_straySince)} s)";
        }

        // ---- the ground watch: at rest on the field she stands on the walkable ground ----

        /// <summary>Her place, off the walkable ground while nothing holds the field, for <see cref="GroundSeconds"/> or more.</summary>
        public string? GroundFault { get; private set; }
        private float _offSince = -1f;

        /// <summary>
        /// After each action: with the field HUD up and no event, battle or load under way, she stands within reach
        /// of the ground (a road that lifted her and did not set her down leaves her in the air for good).
        /// </summary>
        private void CheckGround()
        {
            var manager = Manager.Object(World);
            var hud = manager?.GetComponent<UIOperator>()?.playUI;
            var her = World.Find("playerObj");
            bool atRest = hud != null && !hud.Obj.IsRemoved && her != null && World.Scenes.PendingLoad == null
                && manager!.GetComponent<EventOperator>() is { eventOperating: false } && manager.GetComponent<BattleSystem>() is not { battleStart: true };
            if (!atRest || World.Navigation.Sample(her!.Position, GroundReach, out _))
            {
                _offSince = -1f;
                return;
            }
            if (_offSince < 0f)
            {
                _offSince = World.Time.unscaledTime;
                return;
            }
            if (World.Time.unscaledTime - _offSince < GroundSeconds) return;
            GroundFault ??= $"in {World.Scenes.CurrentName} (at {Num(her.Position.X)}, {Num(her.Position.Y)}, {Num(her.Position.Z)}, off the ground since {Num(_offSince)} s)";
        }

        // ---- the progress watches: an event that starts itself again, a lesson paid for again ----

        /// <summary>The first event seen starting itself again with no touch between, or the first lesson paid for again.</summary>
        public Finding? ProgressFault { get; private set; }

        // Each point's starts since her last touch, by scene and point (game seconds).
        private readonly Dictionary<string, List<float>> _starts = new(StringComparer.Ordinal);

        // The event under way: its point, the story switches and what she had when it began, the switches it
        // turned on that were on already, and the cost it took.
        private string? _eventPoint;
        private bool[] _switchesAtStart = [];
        private float _hpAtStart, _mpAtStart;
        private int _piecesAtStart, _battleAtStart;
        private readonly List<int> _onAgain = new();
        private int _turnedOn;
        private string? _paid;

        /// <summary>A touch of hers (anything but a wait, a look and the runner's own faults and jumps) begins the count of starts afresh.</summary>
        private void Touched(PlayerAction a)
        {
            if (a is not (PlayerAction.Wait or PlayerAction.Look or PlayerAction.Scene or PlayerAction.Store or PlayerAction.CloudCopy or PlayerAction.Quit) && !IsFault(a))
                _starts.Clear();
        }

        /// <summary>What the game says of its events, as it happens: each start, each story switch turned on, each cost, each end.</summary>
        private void WatchProgress(LogEntry e)
        {
            var ds = Manager.Get<DataSet>(World);
            if (e.Channel == "scene" && e.Text.StartsWith("loaded ", StringComparison.Ordinal)) _eventPoint = null;
            // A cost is what she had less: HP already at nothing pays nothing.
            else if (e.Channel == "player" && ds != null && _eventPoint != null && e.Text.StartsWith("HP down to ", StringComparison.Ordinal) && ds.hp < _hpAtStart)
                _paid = $"HP {Num(_hpAtStart)} -> {Num(ds.hp)}";
            else if (e.Channel == "player" && ds != null && _eventPoint != null && e.Text.StartsWith("MP down to ", StringComparison.Ordinal) && ds.mp < _mpAtStart)
                _paid = $"MP {Num(_mpAtStart)} -> {Num(ds.mp)}";
            if (e.Channel != "event" || ds == null) return;
            var text = e.Text;
            int starts = text.IndexOf(" starts ", StringComparison.Ordinal);
            if (starts > 0 && text.IndexOf(' ') == starts && text.IndexOf(' ', starts + " starts ".Length) < 0)
            {
                string point = text[..starts];
                CountStart(point, e.Time);
                // A point the event is handed to goes on with the event that began it.
                if (_eventPoint != null) return;
                _eventPoint = point;
                _switchesAtStart = (bool[])ds.switchList.Clone();
                (_hpAtStart, _mpAtStart, _piecesAtStart, _battleAtStart) = (ds.hp, ds.mp, Pieces(ds), BattleLines);
                _onAgain.Clear();
                _turnedOn = 0;
                _paid = null;
            }
            else if (_eventPoint != null && text.StartsWith("story switch ", StringComparison.Ordinal) && text.EndsWith(" on", StringComparison.Ordinal)
                && int.TryParse(text.AsSpan("story switch ".Length, text.Length - "story switch ".Length - " on".Length), out int n))
            {
                _turnedOn++;
                if ((uint)n < (uint)_switchesAtStart.Length && _switchesAtStart[n]) _onAgain.Add(n);
            }
            else if (_eventPoint != null && (text == "end" || text.StartsWith("end (", StringComparison.Ordinal)))
            {
                // Items given up count as a cost only where no battle used them.
                if (_paid == null && BattleLines == _battleAtStart && Pieces(ds) < _piecesAtStart) _paid = $"items {_piecesAtStart} -> {Pieces(ds)}";
                // A lesson that came back marks nothing new: every switch it turns on was on when it began (a
                // first run that also turns on a switch the story had on already is no repeat).
                if (_onAgain.Count > 0 && _onAgain.Count == _turnedOn && _paid != null)
                    ProgressFault ??= new Finding($"{LessonKind}: {_eventPoint}", $"{LessonKind}: {_eventPoint} in {World.Scenes.CurrentName} turned story switch{(_onAgain.Count == 1 ? "" : "es")} "
                        + $"{string.Join(", ", _onAgain)} on while {(_onAgain.Count == 1 ? "it was" : "they were")} on already, and took its cost again ({_paid})");
                _eventPoint = null;
            }
        }

        /// <summary>A start of <paramref name="point"/>: its <see cref="RestartTimes"/>th within <see cref="RestartSeconds"/> since her last touch is a finding.</summary>
        private void CountStart(string point, float time)
        {
            var key = World.Scenes.CurrentName + " " + point;
            if (!_starts.TryGetValue(key, out var times)) _starts[key] = times = new List<float>();
            times.Add(time);
            times.RemoveAll(t => time - t > RestartSeconds);
            if (times.Count >= RestartTimes)
                ProgressFault ??= new Finding($"{RestartKind}: {point} in {World.Scenes.CurrentName}",
                    $"{RestartKind}: {point} in {World.Scenes.CurrentName} started {times.Count} times in {Num(time - times[0])} s with no touch of hers between (at {string.Join(", ", times.Select(t => Num(t) + " s"))})");
        }

        // The pieces she holds, every entry's count.
        private static int Pieces(DataSet ds)
        {
            int pieces = 0;
            foreach (var entry in ds.myItemList)
            {
                int plus = entry.IndexOf('+');
                pieces += plus < 0 || !int.TryParse(entry.AsSpan(plus + 1), out int n) ? 1 : n;
            }
            return pieces;
        }

        // ---- the saved-data watch: a diary page or the cloud copy changes only by what the player did ----

        /// <summary>The first change of saved data that nothing the player did in its action explains, or a continue slot no load takes.</summary>
        public string? DataFault { get; private set; }
        private readonly string?[] _pages = new string?[DataSet.DiaryPages];
        private byte[]? _cloud;
        private readonly HashSet<string> _saved = new(StringComparer.Ordinal);
        private bool _restored, _committed, _commitAsked;

        private bool ServicesWindowOpen => World.Find(Vezi.Game.Title.GPGSManager.PanelName) is { IsRemoving: false };

        /// <summary>What the game did for the player, from its transcript as it happens: saves, clears, cloud loads and saves with their window open.</summary>
        private void WatchSavedData(LogEntry e)
        {
            switch (e.Channel)
            {
                case "save" when e.Text.StartsWith("saved diary_", StringComparison.Ordinal):
                    _saved.Add(e.Text["saved ".Length..e.Text.IndexOf(' ', "saved ".Length)]);
                    break;
                case "title" when e.Text.StartsWith("diary page ", StringComparison.Ordinal) && e.Text.EndsWith(" cleared", StringComparison.Ordinal)
                    && int.TryParse(e.Text.AsSpan("diary page ".Length, e.Text.Length - "diary page ".Length - " cleared".Length), out int page):
                    _saved.Add(DataSet.SlotKey(page - 1));
                    break;
                case "services" when e.Text.StartsWith("cloud load: ", StringComparison.Ordinal):
                    if (ServicesWindowOpen) _restored = true;
                    else DataFault ??= $"a cloud load went on to the diary after its game-services window had closed ({e.Text})";
                    break;
                case "services" when e.Text.StartsWith("commit \"", StringComparison.Ordinal) && e.Text.EndsWith(" bytes", StringComparison.Ordinal):
                    // The commit's data is fixed when it is sent: it is the player's while the window that asked is open.
                    if (ServicesWindowOpen) _commitAsked = true;
                    else DataFault ??= $"the cloud copy was sent after its game-services window had closed ({e.Text})";
                    break;
                case "services" when e.Text.StartsWith("commit \"", StringComparison.Ordinal) && e.Text.Contains(": Success", StringComparison.Ordinal):
                    _committed |= _commitAsked;
                    _commitAsked = false;
                    break;
            }
        }

        /// <summary>Takes the saved data as they are now as the player's own: where a play script's road ends, its saves are.</summary>
        private void KeepSavedData()
        {
            for (int k = 0; k < DataSet.DiaryPages; k++)
                _pages[k] = World.Store.HasKey(DataSet.SlotKey(k)) ? World.Store.GetString(DataSet.SlotKey(k)) : null;
            _cloud = _session.Services?.Account.SavedData(Vezi.Game.Title.GPGSManager.SavedGameName);
            _saved.Clear();
            _restored = _committed = _commitAsked = false;
        }

        /// <summary>After each action: every diary page and the cloud copy that changed must have a cause the player gave; the continue slot must name a scene of the build.</summary>
        private void CheckSavedData()
        {
            var store = World.Store;
            for (int k = 0; k < DataSet.DiaryPages; k++)
            {
                var key = DataSet.SlotKey(k);
                var now = store.HasKey(key) ? store.GetString(key) : null;
                if (now == _pages[k]) continue;
                if (!_saved.Contains(key) && !_restored)
                    DataFault ??= $"diary page {k + 1} changed with no save, clear or cloud load of the player's";
                _pages[k] = now;
            }
            var cloud = _session.Services?.Account.SavedData(Vezi.Game.Title.GPGSManager.SavedGameName);
            if (!(cloud ?? []).AsSpan().SequenceEqual(_cloud ?? []))
            {
                if (!_committed) DataFault ??= "the cloud copy changed with no cloud save of the player's";
                _cloud = cloud;
            }
            var slot = DataSet.SlotKey(DataSet.ContinueSlot);
            if (store.HasKey(slot))
            {
                var scene = DataSet.RecordScene(store.GetString(slot));
                var pack = World.Resources.Pack;
                if (!pack.BuildList.Contains(scene) || pack.Unreadable.ContainsKey(scene))
                    DataFault ??= $"the continue slot names '{scene}', which is no scene of the build that loads";
            }
            _saved.Clear();
            _restored = _committed = false;
        }
    }
}
