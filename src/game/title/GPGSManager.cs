using System.Globalization;
using System.Text;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The game's link to the game service, on the manager object: set-up and the start-up sign-in, sign-in and
/// sign-out on request, the cloud copy of the 30 diary slots (one saved game, the pieces joined by "}") and the
/// achievement reports. Its answers go to the game-services window "googlePlayPanel" as messages.
/// </summary>
public class GPGSManager : Component
{
    public const string SavedGameName = "MireDiary";
    public const string PanelName = "googlePlayPanel";
    public const char Separator = '}';
    /// <summary>A cloud text or piece this short holds no record.</summary>
    public const int ShortPiece = 20;
    /// <summary>The longest played time a time span holds, in whole seconds.</summary>
    private static readonly double MaxPlayedSeconds = Math.Floor(TimeSpan.MaxValue.TotalSeconds);

    /// <summary>The last score report: "ready", then "success" or "fail".</summary>
    public string progress = "ready";
    /// <summary>Issued identifiers, each "name=identifier" for a name of <see cref="MirelightAchievement"/>; names left out are sent as they are.</summary>
    public List<string> achievementIds = new();
    /// <summary>The leaderboard the played time is reported to.</summary>
    public string leaderboardId = MirelightAchievement.leaderboard_time;

    public bool bLogin { get; private set; }

    private static readonly Action<bool> IgnoreResult = static _ => { };
    private IGameServices Services => World.GameServices;

    protected override void Start() => init();

    public void init()
    {
        bLogin = false;
        Services.Activate(debugLog: true);
        if (World.Settings.GetInt("FirstLogin") != 0) Services.SignIn(IgnoreResult);
        else
        {
            World.Settings.SetInt("FirstLogin", 1);
            LoginGPGS();
        }
        Invoke(nameof(CheckAutho), 1f);
    }

    public void LoginGPGS()
    {
        if (Services.IsSignedIn) return;
        Services.SignIn(result => { if (Alive) LoginCallBackGPGS(result); });
    }

    public void LoginCallBackGPGS(bool result)
    {
        bLogin = result;
        World.Find(PanelName)?.SendMessage("OKLoginCheck");
    }

    public void LogoutGPGS()
    {
        if (!Services.IsSignedIn) return;
        Services.SignOut();
        bLogin = false;
    }

    public bool Checking() => Services.IsSignedIn;

    public void CheckAutho()
    {
        if (Services.IsSignedIn) bLogin = true;
    }

    // ---- the cloud diary ----

    public void SaveToCloud() => OpenSavedGame(SavedGameName, bSave: true);

    public void LoadFromCloud() => OpenSavedGame(SavedGameName, bSave: false);

    // The game-services window a cloud request was started from: once it has closed, the request's answer shows nothing.
    private SceneObject? _askingWindow;

    private bool AskingWindowClosed => _askingWindow is { IsRemoving: true } or { IsRemoved: true };

    public void OpenSavedGame(string filename, bool bSave)
    {
        _askingWindow = World.Find(PanelName);
        if (bSave) Services.OpenSavedGame(filename, (status, game) => { if (Alive) OnSavedGameOpenedToSave(status, game); });
        else Services.OpenSavedGame(filename, (status, game) => { if (Alive) OnSavedGameOpenedToRead(status, game); });
    }

    public void OnSavedGameOpenedToSave(SavedGameStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameStatus.Success || game == null)
        {
            Failed(399, "EndSave");
            return;
        }
        var bundle = Bundle(World.Store, out var played);
        SaveGame(game, Encoding.UTF8.GetBytes(bundle), played);
    }

    /// <summary>
    /// The cloud diary bundle: slots 0 to 29 in order, each its stored text (nothing for a slot never saved) and
    /// "}". <paramref name="played"/> is the play time of the records in it, the measure the service keeps the
    /// longer copy by.
    /// </summary>
    public static string Bundle(IKeyValueStore store, out TimeSpan played)
    {
        var sb = new StringBuilder();
        double seconds = 0;
        for (int k = 0; k < DataSet.DiaryPages; k++)
        {
            var key = DataSet.SlotKey(k);
            if (store.HasKey(key))
            {
                var text = store.GetString(key);
                sb.Append(text);
                if (Restorable(text) && Num.TryParse(Field(text, 2), out float t) && float.IsFinite(t) && t > 0) seconds += t;
            }
            sb.Append(Separator);
        }
        // Thirty pages of absurd play times can sum past what a time span holds: the sum stops at its largest.
        played = seconds >= MaxPlayedSeconds ? TimeSpan.MaxValue : TimeSpan.FromSeconds(seconds);
        return sb.ToString();
    }

    /// <summary>A piece a cloud load puts back: longer than 20 characters and a record a load would take.</summary>
    public static bool Restorable(string piece) => piece.Length > ShortPiece && DataSet.IsLoadableRecord(piece);

    private static ReadOnlySpan<char> Field(string record, int index)
    {
        var rest = record.AsSpan();
        for (int i = 0; i < index; i++)
        {
            int bar = rest.IndexOf('|');
            if (bar < 0) return ReadOnlySpan<char>.Empty;
            rest = rest[(bar + 1)..];
        }
        int end = rest.IndexOf('|');
        return end < 0 ? rest : rest[..end];
    }

    public void SaveGame(SavedGameMetadata game, byte[] savedData, TimeSpan totalPlaytime)
    {
        var description = "Saved game at " + World.System.Now.ToString(CultureInfo.InvariantCulture);
        Services.CommitSavedGame(game, description, totalPlaytime, savedData, (status, written) => { if (Alive) OnSavedGameWritten(status, written); });
    }

    public void OnSavedGameWritten(SavedGameStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameStatus.Success)
        {
            Failed(399, "EndSave");
            return;
        }
        Answered(400, "EndSave");
    }

    public void OnSavedGameOpenedToRead(SavedGameStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameStatus.Success || game == null)
        {
            Failed(401, "EndLoad");
            return;
        }
        LoadGameData(game);
    }

    public void LoadGameData(SavedGameMetadata game) =>
        Services.ReadSavedGame(game, (status, data) => { if (Alive) OnSavedGameDataRead(status, data); });

    public void OnSavedGameDataRead(SavedGameStatus status, byte[] data)
    {
        if (status != SavedGameStatus.Success)
        {
            Failed(401, "EndLoad");
            return;
        }
        var pages = RestorablePages(data, World.Store, World.Scenes.CanLoad);
        // The store's refusal is its own warning; the player hears that the load failed, and every page is as it was.
        if (pages.Count > 0 && !World.Store.SetStrings(pages))
        {
            Failed(401, "EndLoad");
            return;
        }
        int restored = pages.Count;
        World.Log.Info("services", $"cloud load: {restored} of {DataSet.DiaryPages} diary pages restored from {data.Length} bytes");
        Answered(restored > 0 ? 404 : 405, "EndLoad");
    }

    /// <summary>
    /// Puts the pages of a cloud diary bundle back into their slots: each of slots 0 to 29 whose piece a load
    /// would take. All in one write, so a restore cut off part-way leaves the old pages, never a mix; a failed
    /// write throws and changes nothing. Answers how many pages were restored. With <paramref name="sceneBuilt"/>,
    /// a page whose scene this build lacks goes only where the local page would not open either.
    /// </summary>
    public static int Restore(IKeyValueStore store, byte[] data, Func<string, bool>? sceneBuilt = null)
    {
        var pages = RestorablePages(data, store, sceneBuilt);
        if (pages.Count > 0) store.SetStrings(pages);
        return pages.Count;
    }

    /// <summary>
    /// The slots a cloud diary bundle puts back, each with the piece a load would take. With
    /// <paramref name="sceneBuilt"/>, a piece in a scene this build lacks is kept, since another build may open it,
    /// but never over a page of <paramref name="local"/> that opens here.
    /// </summary>
    public static List<KeyValuePair<string, string>> RestorablePages(byte[] data, IKeyValueStore? local = null, Func<string, bool>? sceneBuilt = null)
    {
        var text = Encoding.UTF8.GetString(data);
        var pages = new List<KeyValuePair<string, string>>();
        if (text.Length <= ShortPiece) return pages;
        var pieces = text.Split(Separator);
        // Only the 30 slots exist; a longer bundle's extra pieces are not slots.
        for (int k = 0; k < pieces.Length && k < DataSet.DiaryPages; k++)
        {
            if (!Restorable(pieces[k])) continue;
            var key = DataSet.SlotKey(k);
            if (sceneBuilt != null && local != null && !sceneBuilt(DataSet.RecordScene(pieces[k])) && OpensHere(local, key, sceneBuilt)) continue;
            pages.Add(new(key, pieces[k]));
        }
        return pages;
    }

    private static bool OpensHere(IKeyValueStore store, string key, Func<string, bool> sceneBuilt)
    {
        if (!store.HasKey(key)) return false;
        var page = store.GetString(key);
        return DataSet.IsLoadableRecord(page) && sceneBuilt(DataSet.RecordScene(page));
    }

    /// <summary>A failed request: its window, and the game-services window's loading panel goes.</summary>
    private void Failed(int info, string end) => Answered(info, end);

    /// <summary>The answer of a cloud request: its info window, and the game-services window's loading panel goes; nothing when that window has closed meanwhile.</summary>
    private void Answered(int info, string end)
    {
        if (AskingWindowClosed)
        {
            World.Log.Info("services", $"the game-services window closed before the answer; info text {Num.Text(info)} is not shown");
            return;
        }
        Ui?.ShowInfoWindow(info);
        World.Find(PanelName)?.SendMessage(end);
    }

    // ---- achievements and the leaderboard ----

    public void PostAchievement(string key)
    {
        Services.ReportProgress(IdFor(key), 100, ok =>
        {
            if (ok && Alive) GetComponent<DataSet>()?.PlaySound("moonPowerCharged");
        });
    }

    /// <summary>The issued identifier of an achievement name, from the settings.</summary>
    public string IdFor(string key)
    {
        foreach (var entry in achievementIds)
        {
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && entry.AsSpan(0, eq).SequenceEqual(key)) return entry[(eq + 1)..];
        }
        return key;
    }

    public void ShowAchievement()
    {
        if (Services.IsSignedIn) Services.ShowAchievements();
        else LoginGPGS();
    }

    public void PostScore(float time) =>
        Services.ReportScore((long)(time * 100), leaderboardId, ok => progress = ok ? "success" : "fail");

    public void ShowLeaderboard()
    {
        if (Services.IsSignedIn) Services.ShowLeaderboard();
    }

    private bool Alive => !Obj.IsRemoved;

    private UIOperator? Ui => GetComponent<UIOperator>();
}
