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

    public void LoginGPGS() => LoginGPGS(null);

    /// <summary>
    /// Signs in unless signed in. The answer goes to <paramref name="asker"/>, the window that asked, and only while
    /// it is open; a sign-in no window asked for (the start-up, the title menu) tells an open game-services window
    /// that has no request of its own running.
    /// </summary>
    public void LoginGPGS(SceneObject? asker)
    {
        if (Services.IsSignedIn) return;
        var r = Begin("sign-in", asker, SignInLimit, 434, "OKLoginCheck");
        Services.SignIn(result =>
        {
            if (!Alive) return;
            // Over before its answer: its time limit failed it.
            if (r.Over)
            {
                LateSignIn(r);
                return;
            }
            if (Answer(r)) SignedIn(r, result);
        });
    }

    /// <summary>
    /// A sign-in answered after its time limit failed it: the service is what it is now (signed in, most often), so
    /// an open game-services window shows that state again, quietly: it already told its failure, and its toggle
    /// and its cloud button must act on the state the service has, not on the one the window showed.
    /// </summary>
    private void LateSignIn(Request r)
    {
        bLogin = Services.IsSignedIn;
        World.Log.Info("services", $"a late answer to the {r.What}, which had failed after its time limit: {(bLogin ? "signed in" : "not signed in")}; an open game-services window shows it");
        if (World.Find(PanelName) is { } window && !Gone(window)) window.SendMessage(nameof(GooglePlayPanel.ShowLoginState));
    }

    public void LoginCallBackGPGS(bool result)
    {
        bLogin = result;
        World.Find(PanelName)?.SendMessage("OKLoginCheck");
    }

    private void SignedIn(Request r, bool result)
    {
        bLogin = result;
        End(r);
        if (r.Asker != null) r.Asker.SendMessage("OKLoginCheck");
        else if (World.Find(PanelName) is { } window && !Waiting(window)) window.SendMessage("OKLoginCheck");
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

    /// <summary>The cloud save for the game-services window open now, its bundle built now.</summary>
    public void SaveToCloud() => SaveToCloud(World.Find(PanelName));

    /// <summary>
    /// Sends the diary as it is now (the bundle is built at this call, the player's press) to the cloud; the
    /// answer goes to <paramref name="asker"/>. Once that window has closed, the rest of the chain is dropped:
    /// no commit after an open, nothing shown.
    /// </summary>
    public void SaveToCloud(SceneObject? asker)
    {
        var r = Begin("cloud save", asker, CloudLimit, 399, "EndSave");
        r.Data = Encoding.UTF8.GetBytes(Bundle(World.Store, out r.Played));
        Services.OpenSavedGame(SavedGameName, (status, game) => { if (Alive && Answer(r)) OpenedToSave(r, status, game); });
    }

    /// <summary>The cloud load for the game-services window open now.</summary>
    public void LoadFromCloud() => LoadFromCloud(World.Find(PanelName));

    /// <summary>
    /// Reads the cloud copy back into the diary; the answer goes to <paramref name="asker"/>. Once that window has
    /// closed, the rest of the chain is dropped: no read after an open, no page written, nothing shown.
    /// </summary>
    public void LoadFromCloud(SceneObject? asker)
    {
        var r = Begin("cloud load", asker, CloudLimit, 401, "EndLoad");
        Services.OpenSavedGame(SavedGameName, (status, game) => { if (Alive && Answer(r)) OpenedToRead(r, status, game); });
    }

    /// <summary>Opens the saved game for a save (its bundle built now) or a load, for the game-services window open now.</summary>
    public void OpenSavedGame(string filename, bool bSave)
    {
        if (bSave) SaveToCloud();
        else LoadFromCloud();
    }

    private void OpenedToSave(Request r, SavedGameStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameStatus.Success || game == null)
        {
            Failed(r);
            return;
        }
        Step(r, CloudLimit);
        var description = "Saved game at " + World.System.Now.ToString(CultureInfo.InvariantCulture);
        Services.CommitSavedGame(game, description, r.Played, r.Data!, (st, _) => { if (Alive && Answer(r)) Written(r, st); });
    }

    private void Written(Request r, SavedGameStatus status)
    {
        if (status != SavedGameStatus.Success) Failed(r);
        else Answered(r, 400);
    }

    private void OpenedToRead(Request r, SavedGameStatus status, SavedGameMetadata? game)
    {
        if (status != SavedGameStatus.Success || game == null)
        {
            Failed(r);
            return;
        }
        Step(r, CloudLimit);
        Services.ReadSavedGame(game, (st, data) => { if (Alive && Answer(r)) Read(r, st, data); });
    }

    private void Read(Request r, SavedGameStatus status, byte[] data)
    {
        if (status != SavedGameStatus.Success)
        {
            Failed(r);
            return;
        }
        var pages = RestorablePages(data, World.Store, World.Scenes.CanLoad);
        // The store's refusal is its own warning; the player hears that the load failed, and every page is as it was.
        if (pages.Count > 0 && !World.Store.SetStrings(pages))
        {
            Failed(r);
            return;
        }
        World.Log.Info("services", $"cloud load: {pages.Count} of {DataSet.DiaryPages} diary pages restored from {data.Length} bytes");
        Answered(r, pages.Count > 0 ? 404 : 405);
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
                if (Restorable(text) && DataSet.PlayTimeOf(text) is { } t && float.IsFinite(t) && t > 0) seconds += t;
            }
            sb.Append(Separator);
        }
        // Thirty pages of absurd play times can sum past what a time span holds: the sum stops at its largest.
        played = seconds >= MaxPlayedSeconds ? TimeSpan.MaxValue : TimeSpan.FromSeconds(seconds);
        return sb.ToString();
    }

    /// <summary>A piece a cloud load puts back: longer than 20 characters and a record a load would take.</summary>
    public static bool Restorable(string piece) => piece.Length > ShortPiece && DataSet.IsLoadableRecord(piece);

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

    // ---- requests and their askers ----

    /// <summary>Seconds a sign-in may take before it fails.</summary>
    public const float SignInLimit = 30f;
    /// <summary>Seconds each step of a cloud save or load (the open, the read, the commit) may take before it fails.</summary>
    public const float CloudLimit = 20f;
    /// <summary>Seconds an achievement or score report may take before it counts as failed.</summary>
    public const float ReportLimit = 20f;

    /// <summary>One request to the service: the window that asked (none for the start-up's and the title's), its deadline, and what its failure shows.</summary>
    private sealed class Request
    {
        public required string What;
        public SceneObject? Asker;
        public float Due;
        public bool Over;
        public int FailInfo;
        public string? EndMessage;
        public Action? Expired;
        public byte[]? Data;
        public TimeSpan Played;
    }

    // The requests waiting for an answer, each with its deadline.
    private readonly List<Request> _requests = new();

    private Request Begin(string what, SceneObject? asker, float limit, int failInfo, string? endMessage)
    {
        var r = new Request { What = what, Asker = asker, FailInfo = failInfo, EndMessage = endMessage };
        _requests.Add(r);
        Step(r, limit);
        return r;
    }

    /// <summary>A new service call of the request: its time limit starts again.</summary>
    private void Step(Request r, float limit)
    {
        r.Due = World.Time.unscaledTime + limit;
        ScheduleExpiry();
    }

    private static bool Gone(SceneObject o) => o.IsRemoving || o.IsRemoved;

    /// <summary>Whether a service answer goes on: false when the request is over (past its limit) or its window has closed.</summary>
    private bool Answer(Request r)
    {
        if (r.Over)
        {
            World.Log.Info("services", $"a late answer to the {r.What}, which had failed after its time limit, is dropped");
            return false;
        }
        if (r.Asker != null && Gone(r.Asker))
        {
            End(r);
            World.Log.Info("services", $"the game-services window closed before the answer; the rest of the {r.What} is dropped");
            return false;
        }
        return true;
    }

    private void End(Request r)
    {
        r.Over = true;
        if (_requests.Remove(r) && _requests.Count == 0) CancelInvoke(nameof(ExpireRequests));
    }

    /// <summary>Whether <paramref name="window"/> has a request of its own running.</summary>
    private bool Waiting(SceneObject window)
    {
        foreach (var r in _requests) if (r.Asker == window) return true;
        return false;
    }

    private void ScheduleExpiry()
    {
        CancelInvoke(nameof(ExpireRequests));
        float next = float.MaxValue;
        foreach (var r in _requests) next = Math.Min(next, r.Due);
        if (next != float.MaxValue) Invoke(nameof(ExpireRequests), Math.Max(0f, next - World.Time.unscaledTime));
    }

    /// <summary>
    /// Every request past its time limit fails as a failed answer would: the asking window shows its failure and
    /// its loading panel goes. Its answer, should it still come, is dropped. The limits run on unscaled game time.
    /// </summary>
    public void ExpireRequests()
    {
        float now = World.Time.unscaledTime;
        for (int i = 0; i < _requests.Count; i++)
        {
            var r = _requests[i];
            if (r.Due > now + 1e-4f) continue;
            World.Log.Info("services", $"the {r.What} had no answer in time; it fails");
            if (r.Expired != null)
            {
                End(r);
                r.Expired();
            }
            else if (r.EndMessage == "OKLoginCheck")
            {
                End(r);
                if (r.Asker is { } window && !Gone(window)) window.SendMessage("OKLoginCheck");
            }
            else Failed(r);
            i = -1;
        }
        ScheduleExpiry();
    }

    /// <summary>A failed request: its failure window, and the game-services window's loading panel goes.</summary>
    private void Failed(Request r) => Answered(r, r.FailInfo);

    /// <summary>The end of a cloud request: its info window, and the asking window's loading panel goes; nothing when that window has closed meanwhile.</summary>
    private void Answered(Request r, int info)
    {
        End(r);
        var window = r.Asker ?? World.Find(PanelName);
        if (r.Asker != null && Gone(r.Asker))
        {
            World.Log.Info("services", $"the game-services window closed before the answer; info text {Num.Text(info)} is not shown");
            return;
        }
        Ui?.ShowInfoWindow(info);
        if (r.EndMessage != null) window?.SendMessage(r.EndMessage);
    }

    // ---- achievements and the leaderboard ----

    public void PostAchievement(string key)
    {
        // A report has no window: past its limit it has failed, which is silent.
        var r = Begin("achievement report", null, ReportLimit, 0, null);
        r.Expired = static () => { };
        Services.ReportProgress(IdFor(key), 100, ok =>
        {
            if (!Alive || !Answer(r)) return;
            End(r);
            if (ok) GetComponent<DataSet>()?.PlaySound("moonPowerCharged");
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

    public void PostScore(float time)
    {
        var r = Begin("score report", null, ReportLimit, 0, null);
        r.Expired = () => progress = "fail";
        Services.ReportScore((long)(time * 100), leaderboardId, ok =>
        {
            if (!Alive || !Answer(r)) return;
            End(r);
            progress = ok ? "success" : "fail";
        });
    }

    public void ShowLeaderboard()
    {
        if (Services.IsSignedIn) Services.ShowLeaderboard();
    }

    private bool Alive => !Obj.IsRemoved;

    private UIOperator? Ui => GetComponent<UIOperator>();
}
