using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vezi.Platform;

/// <summary>The answer of a saved-game request; only <see cref="Success"/> counts as success.</summary>
public enum SavedGameStatus
{
    Success,
    NotSignedIn,
    Failure,
    /// <summary>A commit that did not take: another device wrote a copy with a longer played time since the open.</summary>
    Conflict,
}

/// <summary>What the service knows of a saved game: its name, description, played time and the version it was read at.</summary>
public sealed record SavedGameMetadata(string Name, string Description, TimeSpan PlayedTime, int Version);

/// <summary>
/// The client of the game service: sign-in, one saved game per name with automatic conflict resolution
/// (the copy with the longest played time is kept), achievements and a leaderboard. Every answer arrives as a
/// callback on the main loop, in a later frame than the request.
/// </summary>
public interface IGameServices
{
    /// <summary>Sets the client up with saved games enabled and makes it the active service.</summary>
    void Activate(bool debugLog);

    bool IsSignedIn { get; }

    /// <summary>Signs the local player in; <paramref name="onResult"/> (may ignore its argument) hears success or failure.</summary>
    void SignIn(Action<bool> onResult);

    void SignOut();

    /// <summary>Opens a saved game by name, reading from the cache or the network, resolving a conflict to the longest played time.</summary>
    void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> onOpened);

    void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]> onRead);

    void CommitSavedGame(SavedGameMetadata game, string description, TimeSpan playedTime, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> onWritten);

    void ReportProgress(string achievementId, double progress, Action<bool> onResult);

    void ShowAchievements();

    void ReportScore(long score, string leaderboardId, Action<bool> onResult);

    void ShowLeaderboard();

    /// <summary>Called by the world once a frame: delivers the answers that are due.</summary>
    void Deliver();
}

/// <summary>
/// The account the local stand-in serves: the saved games, achievements, scores and views (sign-in belongs to
/// each device). In memory (tests) or in one JSON file (the runner), rewritten whole through a temporary file so
/// that a crash leaves the old file or the new one. Several worlds may share one account, as several devices of
/// one player.
/// </summary>
/// <remarks>
/// The file holds a player's cloud diary, so a fault in it never costs more than the faulty part: each part is
/// read on its own, and a bad one warns and is dropped while the rest stands. A file with a dropped part, and a
/// file that cannot be read at all, is first moved aside under a new name, so nothing that was not read is
/// written over. The file is read only as a regular file, through no link, up to <see cref="MaxFileBytes"/>.
/// </remarks>
public sealed class GameServiceAccount
{
    /// <summary>The largest account file read: 30 diary pages of the largest loadable size, twice, as base64.</summary>
    public const long MaxFileBytes = PackSource.MaxFileBytes;

    private readonly string? _file;
    private AccountData _memory = new();
    // Set when a file that did not read whole could not be moved aside: it is then never written over.
    private bool _keepFile;

    private GameServiceAccount(string? file) => _file = file;

    public static GameServiceAccount InMemory() => new(null);

    /// <summary>An account kept in <paramref name="file"/>; the file is read at every request, so devices see each other's writes.</summary>
    public static GameServiceAccount AtFile(string file) => new(file);

    public string? File => _file;

    /// <summary>Puts a copy of a saved game from another device, not yet merged: the next open resolves it against the stored one.</summary>
    public void AddPendingCopy(string name, byte[] data, string description, TimeSpan playedTime)
    {
        var d = Read(out _);
        d.pending[name] = new SavedGameData { data = Convert.ToBase64String(data), description = description, playedSeconds = playedTime.TotalSeconds };
        Write(d);
    }

    /// <summary>Commits a saved game as another device would: the stored copy is replaced and its version moves on, so a device that opened the older version is stale.</summary>
    public void CommitFromAnotherDevice(string name, byte[] data, string description, TimeSpan playedTime)
    {
        var d = Read(out _);
        int version = d.games.TryGetValue(name, out var stored) ? stored.version : 0;
        d.games[name] = new SavedGameData { data = Convert.ToBase64String(data), description = description, playedSeconds = playedTime.TotalSeconds, version = version + 1 };
        Write(d);
    }

    /// <summary>The stored data of a saved game, or null.</summary>
    public byte[]? SavedData(string name) =>
        Read(out _).games.TryGetValue(name, out var g) ? Convert.FromBase64String(g.data) : null;

    public string? SavedDescription(string name) =>
        Read(out _).games.TryGetValue(name, out var g) ? g.description : null;

    public TimeSpan? SavedPlayedTime(string name) =>
        Read(out _).games.TryGetValue(name, out var g) ? TimeSpan.FromSeconds(g.playedSeconds) : null;

    public double AchievementProgress(string id) => Read(out _).achievements.TryGetValue(id, out var p) ? p : 0;

    public IReadOnlyList<long> Scores(string leaderboardId) =>
        Read(out _).scores.Where(s => s.board == leaderboardId).Select(s => s.value).ToList();

    public int AchievementViews => Read(out _).achievementViews;
    public int LeaderboardViews => Read(out _).leaderboardViews;

    /// <summary>
    /// The account's data. A part that does not read is dropped with a warning text; a file that does not read at
    /// all gives an empty account. Either way the file is first moved aside, and the warning names where to.
    /// </summary>
    internal AccountData Read(out string? warning)
    {
        warning = null;
        if (_file == null) return _memory;
        byte[]? bytes;
        try { bytes = LocalFile.Read(_file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"game-service account file '{_file}' is unreadable ({e.Message}){MoveAside(out _)}; it reads as no saved game";
            return new AccountData();
        }
        if (bytes == null) return new AccountData();
        var faults = new List<string>();
        AccountData? d;
        try { d = AccountData.FromJson(bytes, faults); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Said in words: the reader of the warning wants what is wrong with the file, not a type's name.
            string why = e is JsonException ? e.Message : "it is not an account's JSON object: " + e.Message;
            warning = $"game-service account file '{_file}' is unreadable ({why}){MoveAside(out _)}; it reads as no saved game";
            return new AccountData();
        }
        if (faults.Count == 0) return d;
        var aside = MoveAside(out var movedTo);
        warning = $"game-service account file '{_file}': {string.Join("; ", faults)}; those parts are dropped{aside}";
        if (movedTo == null) return d;
        // The parts that read are written back, so the next read finds a sound file; the whole old one is aside.
        try { Write(d); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // With no sound file in its place the old one goes back, and is never written over.
            try { System.IO.File.Move(movedTo, _file, overwrite: false); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            _keepFile = true;
            warning += $"; the parts that stood could not be written back ({e.Message}), so the file stays as it was";
        }
        return d;
    }

    /// <summary>Renames the file to the first free "NAME.unreadable-N"; the text to add to a warning.</summary>
    private string MoveAside(out string? movedTo)
    {
        movedTo = null;
        for (int n = 1; n < 1000; n++)
        {
            var aside = $"{_file}.unreadable-{n}";
            if (LocalFile.KindOf(aside) != "missing") continue;
            try
            {
                // A rename moves the entry itself (a link stays a link) and refuses to replace one that appeared meanwhile.
                if (LocalFile.KindOf(_file!) == "folder") Directory.Move(_file!, aside);
                else System.IO.File.Move(_file!, aside, overwrite: false);
                movedTo = aside;
                return $"; it was moved aside to '{aside}'";
            }
            catch (IOException) when (LocalFile.KindOf(aside) != "missing") { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _keepFile = true;
                return $"; it could not be moved aside ({e.Message}), so it is not written over";
            }
        }
        _keepFile = true;
        return "; it could not be moved aside, so it is not written over";
    }

    /// <summary>Writes the account; throws <see cref="IOException"/> when the file or its temporary file cannot be written as a regular file.</summary>
    internal void Write(AccountData d)
    {
        if (_file == null) { _memory = d; return; }
        if (_keepFile && LocalFile.KindOf(_file) != "missing")
            throw new IOException($"'{_file}' did not read and could not be moved aside; the account is not written over it");
        var dir = Path.GetDirectoryName(Path.GetFullPath(_file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        switch (LocalFile.KindOf(_file))
        {
            case "missing" or "file": break;
            case var kind: throw new IOException($"'{_file}' is a {kind}; the account is not written over it");
        }
        var temp = _file + ".tmp";
        switch (LocalFile.KindOf(temp))
        {
            case "missing": break;
            // A regular file there is what a write cut off by a crash leaves.
            case "file": System.IO.File.Delete(temp); break;
            case var kind: throw new IOException($"'{temp}' is a {kind}; the account is not written through it");
        }
        // Made new: a link or file planted there since the check makes the write fail rather than go through it.
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, d, AccountJson.Default.AccountData);
            stream.Flush(flushToDisk: true);
        }
        System.IO.File.Move(temp, _file, overwrite: true);
    }
}

internal sealed class SavedGameData
{
    public string data { get; set; } = "";
    public string description { get; set; } = "";
    public double playedSeconds { get; set; }
    public int version { get; set; }
}

internal sealed class ScoreData
{
    public string board { get; set; } = "";
    public long value { get; set; }
}

internal sealed class AccountData
{
    public Dictionary<string, SavedGameData> games { get; set; } = new();
    public Dictionary<string, SavedGameData> pending { get; set; } = new();
    public Dictionary<string, double> achievements { get; set; } = new();
    public List<ScoreData> scores { get; set; } = new();
    public int achievementViews { get; set; }
    public int leaderboardViews { get; set; }

    /// <summary>
    /// Reads an account part by part, and within a part entry by entry; what does not read goes to
    /// <paramref name="faults"/> and is left out. Throws <see cref="JsonException"/> when the text is no JSON object.
    /// </summary>
    public static AccountData FromJson(byte[] bytes, List<string> faults)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the account is no JSON object");
        var d = new AccountData();
        foreach (var part in root.EnumerateObject())
        {
            var v = part.Value;
            switch (part.Name)
            {
                case "games": Games(v, d.games, "games", faults); break;
                case "pending": Games(v, d.pending, "pending", faults); break;
                case "achievements":
                    if (v.ValueKind != JsonValueKind.Object) { faults.Add("\"achievements\" is not an object"); break; }
                    foreach (var a in v.EnumerateObject())
                        if (a.Value.ValueKind == JsonValueKind.Number && a.Value.TryGetDouble(out var p) && double.IsFinite(p)) d.achievements[a.Name] = p;
                        else faults.Add($"achievement \"{a.Name}\" has no number");
                    break;
                case "scores":
                    if (v.ValueKind != JsonValueKind.Array) { faults.Add("\"scores\" is not a list"); break; }
                    int i = 0;
                    foreach (var e in v.EnumerateArray())
                    {
                        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("board", out var b) && b.ValueKind == JsonValueKind.String
                            && e.TryGetProperty("value", out var n) && n.ValueKind == JsonValueKind.Number && n.TryGetInt64(out var score))
                            d.scores.Add(new ScoreData { board = b.GetString()!, value = score });
                        else faults.Add($"score {i} is not a board and a whole number");
                        i++;
                    }
                    break;
                case "achievementViews": d.achievementViews = Count(v, part.Name, faults); break;
                case "leaderboardViews": d.leaderboardViews = Count(v, part.Name, faults); break;
                // Sign-in belonged to the account in older files; it is each device's now.
                case "signedIn": break;
                default: faults.Add($"\"{part.Name}\" is no part of an account"); break;
            }
        }
        return d;
    }

    private static void Games(JsonElement v, Dictionary<string, SavedGameData> into, string part, List<string> faults)
    {
        if (v.ValueKind != JsonValueKind.Object) { faults.Add($"\"{part}\" is not an object"); return; }
        foreach (var g in v.EnumerateObject())
        {
            var e = g.Value;
            if (e.ValueKind == JsonValueKind.Object
                && e.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.String
                && Convert.TryFromBase64String(data.GetString()!, new byte[data.GetString()!.Length], out _)
                && e.TryGetProperty("playedSeconds", out var played) && played.ValueKind == JsonValueKind.Number
                && played.TryGetDouble(out var seconds) && double.IsFinite(seconds))
            {
                into[g.Name] = new SavedGameData
                {
                    data = data.GetString()!,
                    description = e.TryGetProperty("description", out var text) && text.ValueKind == JsonValueKind.String ? text.GetString()! : "",
                    playedSeconds = seconds,
                    version = e.TryGetProperty("version", out var ver) && ver.ValueKind == JsonValueKind.Number && ver.TryGetInt32(out var n) ? n : 0,
                };
            }
            else faults.Add($"{(part == "games" ? "saved game" : "pending copy")} \"{g.Name}\" is not base64 data with a played time");
        }
    }

    private static int Count(JsonElement v, string name, List<string> faults)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0) return n;
        faults.Add($"\"{name}\" is not a count");
        return 0;
    }
}

[JsonSerializable(typeof(AccountData))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class AccountJson : JsonSerializerContext;

/// <summary>The kinds of request of the game service, for the stand-in's failure switches.</summary>
public enum ServiceRequest
{
    /// <summary>Every kind.</summary>
    Any,
    SignIn,
    Open,
    Read,
    Commit,
    /// <summary>An achievement's progress or a score.</summary>
    Report,
}

/// <summary>
/// The local stand-in for the game service: serves an account in memory or in a file. The real client is out of
/// reach of this build. Its transcript lines ("services") name operations, statuses and sizes, never saved data.
/// The switches below let a test or a run play the service's refusals and failures.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private readonly World _world;
    private readonly GameServiceAccount _account;
    private readonly List<(int frame, float due, Action answer, Action fail)> _answers = new();
    private bool _debugLog = true;
    private bool _warnedFile;
    private bool _signedIn;
    private int _checksBeforeSignOut;
    private bool _replied;
    private readonly int[] _failNext = new int[Enum.GetValues<ServiceRequest>().Length];

    public LocalGameServices(World world, GameServiceAccount account)
    {
        _world = world;
        _account = account;
    }

    public GameServiceAccount Account => _account;

    /// <summary>Seconds a sign-in takes to answer.</summary>
    public float SignInDelay { get; set; } = 0.5f;
    /// <summary>Seconds every other request takes to answer (at least the next frame).</summary>
    public float AnswerDelay { get; set; } = 0.1f;
    public bool RefuseSignIn { get; set; }
    /// <summary>A sign-out is asked for but the player stays signed in.</summary>
    public bool SignOutSticks { get; set; }
    /// <summary>How many checks of <see cref="IsSignedIn"/> still find the player signed in after a sign-out is asked for.</summary>
    public int SignOutAfterChecks { get; set; }
    public bool FailOpen { get; set; }
    public bool FailRead { get; set; }
    public bool FailCommit { get; set; }
    public bool RefuseReports { get; set; }
    public bool Activated { get; private set; }
    /// <summary>Seconds of game time added to every answer, sign-in included: a slow network.</summary>
    public float AddedDelay { get; set; }

    /// <summary>
    /// The next <paramref name="count"/> requests of a kind (<see cref="ServiceRequest.Any"/>: of any kind) are answered
    /// as failed, in their usual time; <see cref="int.MaxValue"/> for every one from now on.
    /// </summary>
    public void FailRequests(ServiceRequest kind, int count) => _failNext[(int)kind] = Math.Max(0, count);

    /// <summary>Requests of a kind still to fail (those of <see cref="ServiceRequest.Any"/> counted apart).</summary>
    public int FailuresLeft(ServiceRequest kind) => _failNext[(int)kind];

    /// <summary>Whether a request of this kind, asked for now, is to fail; spends one of its switch.</summary>
    private bool Failing(ServiceRequest kind) => Spend(kind) || Spend(ServiceRequest.Any);

    private bool Spend(ServiceRequest kind)
    {
        ref int left = ref _failNext[(int)kind];
        if (left <= 0) return false;
        if (left != int.MaxValue) left--;
        Note($"this request is set to fail ({(kind == ServiceRequest.Any ? "any request" : kind.ToString())})");
        return true;
    }

    public void Activate(bool debugLog)
    {
        _debugLog = debugLog;
        Activated = true;
        Note("client set up with saved games");
    }

    /// <summary>This device's sign-in; a sign-out asked for with <see cref="SignOutAfterChecks"/> set takes effect after that many checks.</summary>
    public bool IsSignedIn
    {
        get
        {
            if (_checksBeforeSignOut > 0 && --_checksBeforeSignOut == 0)
            {
                _signedIn = false;
                Note("signed out");
                return true;
            }
            return _signedIn;
        }
    }

    public void SignIn(Action<bool> onResult)
    {
        Note("sign-in asked");
        bool fail = Failing(ServiceRequest.SignIn);
        Later(SignInDelay, () =>
        {
            bool ok = !RefuseSignIn && !fail;
            if (ok) { _signedIn = true; _checksBeforeSignOut = 0; }
            Note(ok ? "sign-in: success" : "sign-in: refused");
            Reply(() => onResult(ok));
        }, () => onResult(false));
    }

    public void SignOut()
    {
        if (SignOutSticks) { Note("sign-out asked; the player stays signed in"); return; }
        if (SignOutAfterChecks > 0 && _signedIn)
        {
            _checksBeforeSignOut = SignOutAfterChecks;
            Note($"sign-out asked; it takes effect after {SignOutAfterChecks} checks");
            return;
        }
        _signedIn = false;
        Note("signed out");
    }

    public void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> onOpened)
    {
        Note($"open \"{name}\"");
        bool fail = Failing(ServiceRequest.Open);
        Later(AnswerDelay, () =>
        {
            var status = !_signedIn ? SavedGameStatus.NotSignedIn : FailOpen || fail ? SavedGameStatus.Failure : SavedGameStatus.Success;
            if (status != SavedGameStatus.Success)
            {
                Note($"open \"{name}\": {status}");
                Reply(() => onOpened(status, null));
                return;
            }
            var d = Data();
            if (d.pending.Remove(name, out var other))
            {
                bool theirs = !d.games.TryGetValue(name, out var mine) || other.playedSeconds > mine.playedSeconds;
                Note($"open \"{name}\": a copy from another device; the {(theirs ? "other device's" : "stored")} copy has the longer played time and is kept");
                if (theirs) { other.version = (mine?.version ?? 0) + 1; d.games[name] = other; }
                _account.Write(d);
            }
            d.games.TryGetValue(name, out var game);
            var meta = new SavedGameMetadata(name, game?.description ?? "", TimeSpan.FromSeconds(game?.playedSeconds ?? 0), game?.version ?? 0);
            Note($"open \"{name}\": Success, version {meta.Version}");
            Reply(() => onOpened(SavedGameStatus.Success, meta));
        }, () => onOpened(SavedGameStatus.Failure, null));
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]> onRead)
    {
        Note($"read \"{game.Name}\"");
        bool fail = Failing(ServiceRequest.Read);
        Later(AnswerDelay, () =>
        {
            if (!_signedIn || FailRead || fail)
            {
                var status = !_signedIn ? SavedGameStatus.NotSignedIn : SavedGameStatus.Failure;
                Note($"read \"{game.Name}\": {status}");
                Reply(() => onRead(status, Array.Empty<byte>()));
                return;
            }
            var d = Data();
            var bytes = d.games.TryGetValue(game.Name, out var g) ? Convert.FromBase64String(g.data) : Array.Empty<byte>();
            Note($"read \"{game.Name}\": Success, {bytes.Length} bytes");
            Reply(() => onRead(SavedGameStatus.Success, bytes));
        }, () => onRead(SavedGameStatus.Failure, Array.Empty<byte>()));
    }

    public void CommitSavedGame(SavedGameMetadata game, string description, TimeSpan playedTime, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> onWritten)
    {
        Note($"commit \"{game.Name}\": {data.Length} bytes");
        // The data is copied now: the caller may reuse its buffer.
        var copy = Convert.ToBase64String(data);
        bool fail = Failing(ServiceRequest.Commit);
        Later(AnswerDelay, () =>
        {
            if (!_signedIn || FailCommit || fail)
            {
                var status = !_signedIn ? SavedGameStatus.NotSignedIn : SavedGameStatus.Failure;
                Note($"commit \"{game.Name}\": {status}");
                Reply(() => onWritten(status, null));
                return;
            }
            var d = Data();
            d.games.TryGetValue(game.Name, out var stored);
            int version = stored?.version ?? 0;
            var mine = new SavedGameData { data = copy, description = description, playedSeconds = playedTime.TotalSeconds, version = version + 1 };
            if (stored != null && stored.version != game.Version && stored.playedSeconds >= mine.playedSeconds)
            {
                // The longer played time wins, so this copy is dropped: the caller hears that its commit did not take.
                Note($"commit \"{game.Name}\": another device wrote version {stored.version} since the open; its copy has the longer played time and is kept");
                Note($"commit \"{game.Name}\": Conflict");
                var kept = new SavedGameMetadata(game.Name, stored.description, TimeSpan.FromSeconds(stored.playedSeconds), stored.version);
                Reply(() => onWritten(SavedGameStatus.Conflict, kept));
                return;
            }
            if (stored != null && stored.version != game.Version)
                Note($"commit \"{game.Name}\": another device wrote version {stored.version} since the open; this copy has the longer played time and is kept");
            d.games[game.Name] = mine;
            _account.Write(d);
            Note($"commit \"{game.Name}\": Success, version {mine.version}");
            Reply(() => onWritten(SavedGameStatus.Success, new SavedGameMetadata(game.Name, mine.description, TimeSpan.FromSeconds(mine.playedSeconds), mine.version)));
        }, () => onWritten(SavedGameStatus.Failure, null));
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> onResult)
    {
        Note($"achievement \"{achievementId}\" progress {progress.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        bool fail = Failing(ServiceRequest.Report);
        Later(AnswerDelay, () =>
        {
            bool ok = _signedIn && !RefuseReports && !fail;
            if (ok)
            {
                var d = Data();
                d.achievements[achievementId] = Math.Max(progress, d.achievements.GetValueOrDefault(achievementId));
                _account.Write(d);
            }
            Note($"achievement \"{achievementId}\": {(ok ? "success" : "failure")}");
            Reply(() => onResult(ok));
        }, () => onResult(false));
    }

    public void ShowAchievements()
    {
        _world.Log.Show("services", "achievements view");
        Count(d => d.achievementViews++);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onResult)
    {
        Note($"score for \"{leaderboardId}\"");
        bool fail = Failing(ServiceRequest.Report);
        Later(AnswerDelay, () =>
        {
            bool ok = _signedIn && !RefuseReports && !fail;
            if (ok)
            {
                var d = Data();
                d.scores.Add(new ScoreData { board = leaderboardId, value = score });
                _account.Write(d);
            }
            Note($"score for \"{leaderboardId}\": {(ok ? "success" : "failure")}");
            Reply(() => onResult(ok));
        }, () => onResult(false));
    }

    public void ShowLeaderboard()
    {
        _world.Log.Show("services", "leaderboard view");
        Count(d => d.leaderboardViews++);
    }

    // A view is shown whatever becomes of its count.
    private void Count(Action<AccountData> change)
    {
        try
        {
            var d = Data();
            change(d);
            _account.Write(d);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warn($"game-service account: the view is not counted ({e.Message})");
        }
    }

    /// <summary>
    /// Called by the world once a frame. Each answer is guarded as game code is: a failure of the stand-in's own
    /// work (its file) is a warning and the caller hears the failure it expects; a failure in the caller's
    /// callback is a warning, and the frame goes on.
    /// </summary>
    public void Deliver()
    {
        if (_answers.Count == 0) return;
        int frame = _world.Time.FrameCount;
        float now = _world.Time.unscaledTime;
        // Answers queued while these run wait for a later frame.
        for (int i = 0; i < _answers.Count;)
        {
            var a = _answers[i];
            if (a.frame >= frame || a.due > now + 1e-4f) { i++; continue; }
            _answers.RemoveAt(i);
            _replied = false;
            try { a.answer(); }
            catch (Exception e)
            {
                if (_replied)
                {
                    _world.Log.Warn($"a game-service answer's handler threw {e.GetType().Name}: {e.Message}");
                    continue;
                }
                _world.Log.Warn($"game-service account: {e.GetType().Name}: {e.Message}; the request is answered as failed");
                try { a.fail(); }
                catch (Exception again) { _world.Log.Warn($"a game-service answer's handler threw {again.GetType().Name}: {again.Message}"); }
            }
        }
    }

    private void Reply(Action callback)
    {
        _replied = true;
        callback();
    }

    private void Later(float seconds, Action answer, Action fail) =>
        _answers.Add((_world.Time.FrameCount, _world.Time.unscaledTime + Math.Max(0f, seconds) + Math.Max(0f, AddedDelay), answer, fail));

    private AccountData Data()
    {
        var d = _account.Read(out var warning);
        if (warning != null && !_warnedFile)
        {
            _warnedFile = true;
            _world.Log.Warn(warning);
        }
        return d;
    }

    private void Note(string text)
    {
        if (_debugLog) _world.Log.Info("services", text);
    }
}
