using System.Text;
using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.State;

// The diary record: one saved game as 57 fields joined by "|" under the key "diary_" + slot (0 to 29 the diary
// pages, 1000 the continue slot). Records of the first 53 fields, as older saves have, still load. The fields
// are listed once, in DataSetRecord.cs.
public partial class DataSet
{
    /// <summary>The diary pages are slots 0 to <see cref="DiaryPages"/> − 1.</summary>
    public const int DiaryPages = 30;
    public const int ContinueSlot = 1000;
    /// <summary>The longest stored record that loads, far beyond any real one (a few kilobytes).</summary>
    public const int MaxRecordLength = 256 * 1024;

    public static string SlotKey(int num) => "diary_" + Num.Text(num);

    /// <summary>
    /// Saves the state to slot <paramref name="num"/>: refused silently without a player object (unless resting
    /// in the tent) and for the continue slot while saving is blocked. An untitled save keeps the page's title; the
    /// continue slot never carries one, as Continue loads its field 1 as a scene. Answers whether the record was
    /// stored: a write the store refuses is told to the player for a diary page, and costs the store's warning alone
    /// for the continue slot.
    /// </summary>
    public bool Save(int num) => Save(num, allowedBefore: false);

    // allowedBefore: a continue save allowed when it was asked for, which a save block set since does not refuse.
    private bool Save(int num, bool allowedBefore)
    {
        // Out of sight (asleep, in the tent) counts as absent: her placement is not where she will stand.
        bool playerPresent = playerObj != null && !playerObj.IsRemoved && playerObj.ActiveInHierarchy;
        bool resting = tenting || restUnderWay;
        if (!(playerPresent && (num != ContinueSlot || !blockSave || allowedBefore)) && !resting) return false;
        // During a rest the record is the tent's: its place, the facing she pitched it with and the rest's outcome.
        // The tent only stands in for the record; she stays the player object, to be given back at the reload.
        var body = playerPresent ? playerObj : null;
        var placed = resting ? World.Find(TentObjectName) ?? body : body;
        if (placed == null)
        {
            World.Log.Warn($"save to slot {num}: there is neither a player object nor \"{TentObjectName}\" to take the position from; nothing is saved");
            return false;
        }

        var key = SlotKey(num);
        var scene = World.Scenes.CurrentName;
        var place = scene;
        if (num != ContinueSlot)
        {
            if (instDiaryTitle.Length > 0) place = scene + "," + instDiaryTitle;
            // One read: an empty slot reads as "", which has no title.
            else if (PageTitle(World.Store.GetString(key)) is { } title) place = scene + "," + title;
        }
        var record = BuildRecord(place, placed);
        if (!World.Store.SetString(key, record))
        {
            if (num != ContinueSlot) Ui?.ShowInstantInfoWindow(SaveFailedInfo, "#num", Num.Text(num + 1));
            // The continue record waits for the next chance, as it was taken here: else Continue would resume an
            // older game over this one. The player hears of it once a session, as of a refused setting.
            else
            {
                _continuePending = record;
                if (!continueRefusalTold) continueRefusalTold = ContinueRefusalUntold = true;
            }
            return false;
        }
        if (num == ContinueSlot) _continuePending = null;
        World.Log.Info("save", $"saved {key} in {scene}");
        if (num != ContinueSlot) Ui?.ShowInstantInfoWindow(173, "#num", Num.Text(num + 1));
        return true;
    }

    /// <summary>
    /// A continue save a story hook asks for. Hooks are sent from inside an event's script, where a record would
    /// hold the middle of the event (its point still standing, its after-event switches not set, what it gave
    /// before the hook given again on Continue); so while a script runs, the save waits for the event's end, which
    /// stores it even in the script that keeps no record (that script skips only the end's own saves), or for the
    /// first load that cuts the event short (<see cref="StoreHookSave"/>). Whether it is allowed is decided here,
    /// when the hook asks: a hook under a save block stores nothing, and a block set after it does not refuse it.
    /// </summary>
    public void SaveContinueAtSafePoint()
    {
        if (GetComponent<EventOperator>() is { ScriptRuns: true })
        {
            if (blockSave)
            {
                World.Log.Info("save", $"{SlotKey(ContinueSlot)} is not stored: saving is blocked");
                return;
            }
            continueAskedInEvent = true;
            World.Log.Info("save", $"{SlotKey(ContinueSlot)} is stored at the event's end");
            return;
        }
        Save(ContinueSlot);
    }

    /// <summary>Whether a story hook's continue save, allowed when it asked, waits for its event's end (see <see cref="SaveContinueAtSafePoint"/>).</summary>
    internal bool continueAskedInEvent;

    /// <summary>
    /// Stores the continue save a hook asked for, when one waits: at its event's end, and before any load that
    /// cuts the event short (a door, home magic, a scene change, the record a lost battle continues from), so what
    /// the hook gave is never lost to the road after it. It was allowed when the hook asked, so a block set since
    /// does not refuse it. Whether one waited.
    /// </summary>
    public bool StoreHookSave()
    {
        if (!continueAskedInEvent) return false;
        continueAskedInEvent = false;
        Save(ContinueSlot, allowedBefore: true);
        return true;
    }

    /// <summary>
    /// A battle inside an event may be lost, and the lost battle's roads (Continue, home) load without the event's
    /// end: a hook's save that waits is stored as the battle starts, the last moment of the event she can resume
    /// from, and waits on for the end of an event the battle does not cut short.
    /// </summary>
    internal void StoreHookSaveBeforeBattle()
    {
        if (StoreHookSave()) continueAskedInEvent = true;
    }

    /// <summary>The tent of a rest, which stands in for her placement in a record taken while she sleeps.</summary>
    public const string TentObjectName = "vezi_tenting";

    /// <summary>
    /// A tent rest runs from its start to the reload (the diary's own mark, <see cref="tenting"/>, ends when the
    /// diary closes): every page saved meanwhile holds the rest's outcome.
    /// </summary>
    internal bool restUnderWay;

    // The continue record whose write the store refused, until one is stored: the record of the safe point it was
    // taken at, never of a later moment.
    private string? _continuePending;

    /// <summary>Whether a continue record the store refused still waits to be stored.</summary>
    public bool ContinuePending => _continuePending != null;

    /// <summary>The continue record that waits to be stored, or null.</summary>
    internal string? PendingContinueRecord => _continuePending;

    /// <summary>
    /// Stores the continue record a refused write left waiting, as it was taken (the next house arrival, an event
    /// end that keeps no record, the scene entry that stores none, the title's new manager and the game's end ask).
    /// Nothing when none waits.
    /// </summary>
    public void SavePending()
    {
        if (_continuePending == null) return;
        if (!World.Store.SetString(SlotKey(ContinueSlot), _continuePending)) return;
        _continuePending = null;
        World.Log.Info("save", $"saved {SlotKey(ContinueSlot)}, the record its refused write left waiting");
    }

    /// <summary>A continue save the store refused and the player has not been told yet (once a session).</summary>
    public bool ContinueRefusalUntold { get; internal set; }

    // The refusal was told, or is to be, this session: the title's manager carries it on.
    private bool continueRefusalTold;

    /// <summary>The manager that replaces this one (the title's) takes the continue record still waiting here.</summary>
    internal void HandPendingTo(DataSet next)
    {
        next.continueRefusalTold |= continueRefusalTold;
        next.ContinueRefusalUntold |= ContinueRefusalUntold;
        if (_continuePending == null) return;
        next._continuePending = _continuePending;
        _continuePending = null;
        World.Log.Info("save", $"the record waiting for {SlotKey(ContinueSlot)} goes on with the title");
    }

    /// <summary>A new game replaces the continue point: a record of the game before it no longer waits.</summary>
    internal void ForgetPendingContinue() => _continuePending = null;

    /// <summary>
    /// The text of slot <paramref name="num"/> as every reader of a record sees it, and whether the slot holds one:
    /// for the continue slot the record still waiting to be stored, when one waits, as it is the newer.
    /// </summary>
    internal string SlotText(int num, out bool held)
    {
        if (num == ContinueSlot && _continuePending != null)
        {
            held = true;
            return _continuePending;
        }
        var key = SlotKey(num);
        var text = World.Store.GetString(key);
        held = text.Length > 0 || World.Store.HasKey(key);
        return text;
    }

    /// <summary>The message of a diary page the store refused to write ("#num" is the page).</summary>
    public const int SaveFailedInfo = 3320;

    /// <summary>The title of a stored page: the part of field 1 after its first ",", when the record has more than 10 fields.</summary>
    private static string? PageTitle(string record)
    {
        int bars = 0, start = -1, end = -1;
        for (int i = 0; i < record.Length && bars < 10; i++)
        {
            if (record[i] != '|') continue;
            bars++;
            if (bars == 1) start = i + 1;
            else if (bars == 2) end = i;
        }
        if (bars < 10) return null; // more than 10 fields means at least 10 bars
        int comma = record.AsSpan(start, end - start).IndexOf(',');
        return comma < 0 ? null : record.Substring(start + comma + 1, end - start - comma - 1);
    }

    private StringBuilder? _record;
    private string _recordPlace = "";
    /// <summary>The object whose placement the record being built keeps: her, or the tent of a rest.</summary>
    private SceneObject? _recordBody;
    /// <summary>The record being built is taken from the tent of a rest, not from her.</summary>
    private bool _recordFromTent;

    /// <summary>
    /// The world time and night a tent rest wakes to, as its reload settles them: a rest past nightfall by night
    /// ends in the morning, by day at nightfall.
    /// </summary>
    public static (float worldTime, bool night) AfterRest(float worldTime, bool night) =>
        worldTime < NightTime ? (worldTime, night) : night ? (0f, false) : (NightTime, false);

    /// <summary>The facing the record keeps: hers, or during a rest the one she had when she pitched the tent (where the reload puts her).</summary>
    private float RecordedYaw()
    {
        if (_recordFromTent && Num.TryParse(iniStartAngle, out float yaw))
        {
            yaw %= 360f;
            if (yaw < 0f) yaw += 360f;
            return yaw >= 360f ? 0f : yaw;
        }
        return Yaw(_recordBody!);
    }

    /// <summary>The record of the current state, with <paramref name="place"/> as field 1 and the placement of <paramref name="body"/> (her, or the tent of a rest).</summary>
    internal string BuildRecord(string place, SceneObject body)
    {
        var sb = _record ??= new StringBuilder(4096);
        sb.Clear();
        _recordPlace = place;
        _recordBody = body;
        _recordFromTent = (tenting || restUnderWay) && body.Name == TentObjectName;
        for (int i = 0; i < Record.Length; i++)
        {
            if (i > 0) sb.Append('|');
            Record[i].Write(this, sb);
        }
        _recordPlace = "";
        _recordBody = null;
        _recordFromTent = false;
        return sb.ToString();
    }

    /// <summary>The facing of an object as a yaw in degrees, 0 to below 360.</summary>
    private static float Yaw(SceneObject o)
    {
        float y = o.EulerAngles.Y % 360f;
        if (y < 0f) y += 360f;
        return y >= 360f ? 0f : y;
    }

    /// <summary>
    /// Loads slot <paramref name="num"/> into the state and answers its field 1 (the scene, and for a titled
    /// page "," and the title). A slot with no record, a cleared slot ("none"), a record of fewer than 53
    /// fields, one longer than <see cref="MaxRecordLength"/>, one whose field 1 is empty or one whose scene this
    /// build cannot load changes nothing and
    /// answers "" — so "" always means nothing was loaded; so does a record with a field that does not read, which
    /// is refused whole. The continue slot reads the record still waiting to be stored, when one waits.
    /// </summary>
    public string SetLoadedFile(int num)
    {
        var key = SlotKey(num);
        var text = SlotText(num, out bool held);
        if (!held)
        {
            World.Log.Warn($"load of {key}: the slot holds no record; nothing is loaded");
            return "";
        }
        // One look at the record before anything is taken, its numbers parsed once for the read.
        var refusal = Refusal(text) ?? Staged(text) ?? SceneRefusal(text);
        if (refusal != null)
        {
            World.Log.Warn($"load of {key}: {refusal}; nothing is loaded");
            return "";
        }
        var record = text.AsSpan();
        int placeStart = record.IndexOf('|') + 1;
        var placeField = record[placeStart..][..record[placeStart..].IndexOf('|')];
        var place = placeField.ToString();

        int i = 0;
        foreach (var at in record.Split('|'))
        {
            if (i == Record.Length) break;
            // Every field was found to read before any is taken.
            Record[i].Read(this, record[at], i);
            i++;
        }
        homeEvent = false;
        // How she arrived last time is not saved: a loaded record must not wake her at a bed or end a home magic.
        afterSleepAtHome = false;
        afterHomeMagic = false;
        noAfterWarpTalk = false;
        World.Log.Info("save", $"loaded {key}");
        return place;
    }

    /// <summary>
    /// A stored text as a warning quotes it: whole when short, else its start and its length; a control character
    /// (a damaged page reads as NULs) is written as its code, a run of one as the code and its count.
    /// </summary>
    internal static string Quote(ReadOnlySpan<char> text)
    {
        const int Shown = 40;
        var head = text.Length <= Shown ? text : text[..Shown];
        if (head.IndexOfAnyInRange('\0', '\u001F') < 0 && head.IndexOfAny('\u007F', '\uFFFD') < 0)
            return text.Length <= Shown ? text.ToString() : string.Concat(head, "… (", Num.Text(text.Length), " characters)");
        var sb = new StringBuilder(Shown + 32);
        for (int i = 0; i < head.Length;)
        {
            char c = head[i];
            if (!char.IsControl(c) && c != '\uFFFD') { sb.Append(c); i++; continue; }
            int run = 1;
            while (i + run < text.Length && text[i + run] == c) run++;
            sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            if (run > 1) sb.Append(" ×").Append(Num.Text(run));
            i += run;
        }
        if (text.Length > head.Length) sb.Append("… (").Append(Num.Text(text.Length)).Append(" characters)");
        return sb.ToString();
    }

    // The flags a load's look at the record parsed, for its read: the list is parsed once.
    private bool[] _stagedSwitches = new bool[512];
    private int _stagedSwitchCount;

    /// <summary>Whether every stored flag reads, keeping them for <see cref="LoadSwitches"/>.</summary>
    private bool StageSwitches(ReadOnlySpan<char> text)
    {
        int n = text.IsEmpty ? 0 : text.Count('$') + 1;
        if (n > _stagedSwitches.Length) _stagedSwitches = new bool[n];
        _stagedSwitchCount = n;
        int i = 0;
        if (n > 0)
            foreach (var range in text.Split('$'))
                if (!Num.TryParse(text[range], out _stagedSwitches[i++])) return false;
        return true;
    }

    /// <summary>
    /// The stored flags fill the front of the switch list; a shorter stored list leaves the rest off rather
    /// than shrinking the list below the numbers the game reads.
    /// </summary>
    private void LoadSwitches()
    {
        int n = _stagedSwitchCount;
        if (n > switchList.Length) switchList = new bool[n];
        else Array.Clear(switchList);
        Array.Copy(_stagedSwitches, switchList, n);
    }
}
