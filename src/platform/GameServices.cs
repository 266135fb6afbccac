using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vezi.Platform;

/// <summary>The answer of a saved-game request; only <see cref="Success"/> counts as success.</summary>
public enum SavedGameStatus
{
    Success,
    NotSignedIn,
    Failure,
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
/// The account the local stand-in serves: the sign-in state, the saved games, achievements, scores and views.
/// In memory (tests) or in one JSON file (the runner), rewritten whole through a temporary file so that a crash
/// leaves the old file or the new one. Several worlds may share one account, as several devices of one player.
/// </summary>
public sealed class GameServiceAccount
{
    private readonly string? _file;
    private AccountData _memory = new();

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
    public bool SignedIn => Read(out _).signedIn;

    /// <summary>The account's data; a file that cannot be read gives an empty account and a warning text.</summary>
    internal AccountData Read(out string? warning)
    {
        warning = null;
        if (_file == null) return _memory;
        if (!System.IO.File.Exists(_file)) return new AccountData();
        try
        {
            var d = JsonSerializer.Deserialize(System.IO.File.ReadAllText(_file), AccountJson.Default.AccountData);
            if (d != null && d.Valid()) return d;
            warning = $"game-service account file '{_file}' holds no account; it reads as no saved game";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException)
        {
            warning = $"game-service account file '{_file}' is unreadable ({e.GetType().Name}); it reads as no saved game";
        }
        return new AccountData();
    }

    internal void Write(AccountData d)
    {
        if (_file == null) { _memory = d; return; }
        var dir = Path.GetDirectoryName(Path.GetFullPath(_file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = _file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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
    public bool signedIn { get; set; }
    public Dictionary<string, SavedGameData> games { get; set; } = new();
    public Dictionary<string, SavedGameData> pending { get; set; } = new();
    public Dictionary<string, double> achievements { get; set; } = new();
    public List<ScoreData> scores { get; set; } = new();
    public int achievementViews { get; set; }
    public int leaderboardViews { get; set; }

    public bool Valid()
    {
        if (games == null || pending == null || achievements == null || scores == null) return false;
        foreach (var g in games.Values.Concat(pending.Values))
        {
            if (g == null || g.data == null || g.description == null || !double.IsFinite(g.playedSeconds)) return false;
            if (!Convert.TryFromBase64String(g.data, new byte[g.data.Length], out _)) return false;
        }
        return true;
    }
}

[JsonSerializable(typeof(AccountData))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class AccountJson : JsonSerializerContext;

/// <summary>
/// The local stand-in for the game service: serves an account in memory or in a file. The real client is out of
/// reach of this build. Its transcript lines ("services") name operations, statuses and sizes, never saved data.
/// The switches below let a test or a run play the service's refusals and failures.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private readonly World _world;
    private readonly GameServiceAccount _account;
    private readonly List<(int frame, float due, Action answer)> _answers = new();
    private bool _debugLog = true;
    private bool _warnedFile;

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
    public bool FailOpen { get; set; }
    public bool FailRead { get; set; }
    public bool FailCommit { get; set; }
    public bool RefuseReports { get; set; }
    public bool Activated { get; private set; }

    public void Activate(bool debugLog)
    {
        _debugLog = debugLog;
        Activated = true;
        Note("client set up with saved games");
    }

    public bool IsSignedIn => Data().signedIn;

    public void SignIn(Action<bool> onResult)
    {
        Note("sign-in asked");
        Later(SignInDelay, () =>
        {
            var d = Data();
            bool ok = !RefuseSignIn;
            if (ok && !d.signedIn) { d.signedIn = true; _account.Write(d); }
            Note(ok ? "sign-in: success" : "sign-in: refused");
            onResult(ok);
        });
    }

    public void SignOut()
    {
        if (SignOutSticks) { Note("sign-out asked; the player stays signed in"); return; }
        var d = Data();
        d.signedIn = false;
        _account.Write(d);
        Note("signed out");
    }

    public void OpenSavedGame(string name, Action<SavedGameStatus, SavedGameMetadata?> onOpened)
    {
        Note($"open \"{name}\"");
        Later(AnswerDelay, () =>
        {
            var d = Data();
            var status = !d.signedIn ? SavedGameStatus.NotSignedIn : FailOpen ? SavedGameStatus.Failure : SavedGameStatus.Success;
            if (status != SavedGameStatus.Success)
            {
                Note($"open \"{name}\": {status}");
                onOpened(status, null);
                return;
            }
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
            onOpened(SavedGameStatus.Success, meta);
        });
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameStatus, byte[]> onRead)
    {
        Note($"read \"{game.Name}\"");
        Later(AnswerDelay, () =>
        {
            var d = Data();
            if (!d.signedIn || FailRead)
            {
                var status = !d.signedIn ? SavedGameStatus.NotSignedIn : SavedGameStatus.Failure;
                Note($"read \"{game.Name}\": {status}");
                onRead(status, Array.Empty<byte>());
                return;
            }
            var bytes = d.games.TryGetValue(game.Name, out var g) ? Convert.FromBase64String(g.data) : Array.Empty<byte>();
            Note($"read \"{game.Name}\": Success, {bytes.Length} bytes");
            onRead(SavedGameStatus.Success, bytes);
        });
    }

    public void CommitSavedGame(SavedGameMetadata game, string description, TimeSpan playedTime, byte[] data, Action<SavedGameStatus, SavedGameMetadata?> onWritten)
    {
        Note($"commit \"{game.Name}\": {data.Length} bytes");
        // The data is copied now: the caller may reuse its buffer.
        var copy = Convert.ToBase64String(data);
        Later(AnswerDelay, () =>
        {
            var d = Data();
            if (!d.signedIn || FailCommit)
            {
                var status = !d.signedIn ? SavedGameStatus.NotSignedIn : SavedGameStatus.Failure;
                Note($"commit \"{game.Name}\": {status}");
                onWritten(status, null);
                return;
            }
            d.games.TryGetValue(game.Name, out var stored);
            int version = stored?.version ?? 0;
            var mine = new SavedGameData { data = copy, description = description, playedSeconds = playedTime.TotalSeconds, version = version + 1 };
            if (stored != null && stored.version != game.Version && stored.playedSeconds >= mine.playedSeconds)
                Note($"commit \"{game.Name}\": another device wrote version {stored.version} since the open; its copy has the longer played time and is kept");
            else
            {
                if (stored != null && stored.version != game.Version)
                    Note($"commit \"{game.Name}\": another device wrote version {stored.version} since the open; this copy has the longer played time and is kept");
                d.games[game.Name] = mine;
                _account.Write(d);
            }
            var kept = d.games[game.Name];
            Note($"commit \"{game.Name}\": Success, version {kept.version}");
            onWritten(SavedGameStatus.Success, new SavedGameMetadata(game.Name, kept.description, TimeSpan.FromSeconds(kept.playedSeconds), kept.version));
        });
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> onResult)
    {
        Note($"achievement \"{achievementId}\" progress {progress.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Later(AnswerDelay, () =>
        {
            var d = Data();
            bool ok = d.signedIn && !RefuseReports;
            if (ok)
            {
                d.achievements[achievementId] = Math.Max(progress, d.achievements.GetValueOrDefault(achievementId));
                _account.Write(d);
            }
            Note($"achievement \"{achievementId}\": {(ok ? "success" : "failure")}");
            onResult(ok);
        });
    }

    public void ShowAchievements()
    {
        var d = Data();
        d.achievementViews++;
        _account.Write(d);
        _world.Log.Show("services", "achievements view");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onResult)
    {
        Note($"score for \"{leaderboardId}\"");
        Later(AnswerDelay, () =>
        {
            var d = Data();
            bool ok = d.signedIn && !RefuseReports;
            if (ok)
            {
                d.scores.Add(new ScoreData { board = leaderboardId, value = score });
                _account.Write(d);
            }
            Note($"score for \"{leaderboardId}\": {(ok ? "success" : "failure")}");
            onResult(ok);
        });
    }

    public void ShowLeaderboard()
    {
        var d = Data();
        d.leaderboardViews++;
        _account.Write(d);
        _world.Log.Show("services", "leaderboard view");
    }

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
            a.answer();
        }
    }

    private void Later(float seconds, Action answer) =>
        _answers.Add((_world.Time.FrameCount, _world.Time.unscaledTime + Math.Max(0f, seconds), answer));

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
