using System.Globalization;
using System.Numerics;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Runner;

/// <summary>One headless play of a pack: the world, its store, the clock of frames and the transcript.</summary>
internal sealed class Session : IDisposable
{
    private readonly Options _options;
    private readonly TextWriter _out;
    private readonly IDisposable? _durable;
    private readonly float _frame;

    public World World { get; }
    /// <summary>The world's store, whose writes <c>--fail-writes</c>, the script and the random player can make fail.</summary>
    public FaultyStore Faults { get; }
    /// <summary>The game-service stand-in, whose delay and failures the options, the script and the random player set.</summary>
    public LocalGameServices? Services => World.GameServices as LocalGameServices;
    /// <summary>The script or the player asked to stop, or the game ended itself.</summary>
    public bool Quit => _quit || World.System.QuitRequested;

    /// <summary>Who stopped the play, for the closing line.</summary>
    public string QuitBy => _quit ? "quit" : "the game quit itself";

    /// <summary>The transcript's closing line; the exit code of a play that ran to its end.</summary>
    public int End(string why)
    {
        // A setting the store refused is written once more before the game goes; one it still refuses is lost to
        // the next run, and said so.
        Vezi.Game.State.Manager.Get<Vezi.Game.State.DataSet>(World)?.SavePending();
        var held = World.Settings.WriteHeld();
        if (held.Count > 0) World.Log.Warn($"the store still refuses {string.Join(", ", held.Select(k => $"\"{k}\""))}: the next run starts without {(held.Count == 1 ? "that setting" : "those settings")}");
        _chain?.Flush(World, final: true);
        World.Log.Show("runner", "end: " + why);
        return 0;
    }

    private bool _quit;

    /// <summary>A session on the world the options describe, or on <paramref name="world"/> when a test's host made it.</summary>
    public Session(Options options, TextWriter output, World? world = null, ContentPack? pack = null)
    {
        _options = options;
        _out = output;
        _frame = 1f / options.Fps;
        if (world != null)
        {
            World = world;
            // A test's world fails writes only when its store is one that can.
            Faults = world.Store.Inner as FaultyStore ?? new FaultyStore(world.Store.Inner);
            World.Log.Keep = false;
            World.Log.Sink = Print;
            if (options.RefuseLoad.Count > 0) RefuseLoads(options.RefuseLoad);
            return;
        }
        pack ??= ContentPack.Open(options.Pack);
        options.CheckScenes(pack.BuildList);
        IKeyValueStore store;
        StoreRenewal? renewal = null;
        // The real game service is out of reach: every request goes to the local stand-in's account.
        var account = GameServiceAccount.InMemory();
        string? settingsFolder = options.MemoryStore ? options.Data : options.Data ?? Options.DefaultDataFolder();
        var backup = BackupSettingsFile.Read(settingsFolder, Environment.GetEnvironmentVariable, out var backupWarning);
        if (options.MemoryStore) store = new MemoryStore();
        else
        {
            var folder = options.Data ?? Options.DefaultDataFolder();
            if (File.Exists(folder)) throw new UsageException($"--data: '{folder}' is a file, not a folder; name a folder for the saves (it is made when missing)");
            try
            {
                Directory.CreateDirectory(folder);
                store = SqliteStore.OpenForPlay(Path.Combine(folder, "store.db"), out renewal);
                _durable = store as IDisposable;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
            {
                throw new UsageException($"the data folder '{folder}' cannot be used: {e.Message}");
            }
            _savesIn = renewal is { InMemory: true } ? "saves in memory only: the data folder's store cannot be used" : $"saves in {Path.Combine(Path.GetFullPath(folder), "store.db")} (delete the folder to start afresh)";
            account = GameServiceAccount.AtFile(Path.Combine(folder, "services.json"));
        }
        Faults = new FaultyStore(store);
        foreach (var (prefix, count) in options.FailWrites) Faults.FailWrites(prefix, count);
        World = new World(new WorldOptions
        {
            Pack = pack,
            ComponentAssemblies = new[] { typeof(Vezi.Game.Ui.UIOperator).Assembly },
            Store = Faults,
            StoreRenewal = renewal,
            Seed = options.Seed,
            SystemLanguage = options.Language,
            ScreenWidth = options.Screen.Width,
            ScreenHeight = options.Screen.Height,
            GameServices = w => new LocalGameServices(w, account),
            Homepage = options.Homepage,
            BackupServer = backup,
        });
        if (options.RefuseLoad.Count > 0) RefuseLoads(options.RefuseLoad);
        if (options.LanguageCode != null) World.Settings.SetString("languageOption", options.LanguageCode);
        if (Services is { } services)
        {
            services.AddedDelay = options.ServicesDelay;
            foreach (var (kind, count) in options.ServicesFail) services.FailRequests(kind, count);
        }
        // What the world told while it opened (a scene file it cannot read) comes first in the transcript.
        var opening = World.Log.Entries.ToList();
        World.Log.Keep = false;
        World.Log.Sink = Print;
        foreach (var e in opening) Print(e);
        if (backupWarning != null) World.Log.Warn(backupWarning);
        if (renewal != null) World.Log.Warn(renewal.Warning);
    }

    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    // Where saves go, for the transcript's opening line: a newcomer who wants to start afresh finds the folder there.
    private string _savesIn = "saves in memory only";

    /// <summary>Loads of these scenes are refused from now on, as if the build lacked them (the option's and the script's together).</summary>
    private void RefuseLoads(IEnumerable<string> names)
    {
        _refused.UnionWith(names);
        World.Scenes.RefuseLoads = _refused.Contains;
    }

    // The steps every line of the transcript goes through, from the game's words to the page.
    private TranscriptChain? _chain;

    // Lines the game showed, the sounds left out: a tap that made one did something, whatever lay under it.
    private int _answers;

    private void Print(LogEntry e)
    {
        if (e.Kind == LogKind.Show && e.Channel != "sound") _answers++;
        (_chain ??= TranscriptChain.For(World, _options.Quiet, Write)).Take(e);
    }

    private void Write(LogEntry e)
    {
        string t = e.Time.ToString("0.00", CultureInfo.InvariantCulture).PadLeft(7);
        _out.WriteLine($"[{t}] {e.Channel}: {e.Text}");
    }

    // One frame of play; the transcript's steps that watch the screen look at it once the frame has run.
    private void Step()
    {
        World.Step(_frame);
        _chain?.EndOfFrame(World);
    }

    /// <summary>Loads the boot scene (or the scene asked for) and runs its first frame.</summary>
    public void Boot()
    {
        var first = _options.Scene ?? World.Scenes.BuildList[0];
        if (Options.NotInBuild(first, World.Scenes.BuildList) is { } why) throw new UsageException(why);
        if (World.Resources.Pack.Unreadable.TryGetValue(first, out var unreadable))
            throw new UsageException($"scene '{first}' cannot be loaded, so there is nothing to start in: {unreadable}");
        // Quiet, the line still names where saves go: a newcomer who wants to start afresh finds the folder there.
        World.Log.Show("runner", $"pack {World.Resources.Pack.Root}, starting in {first}; {_savesIn}", _savesIn);
        if (World.Screen.width != Options.DefaultWidth || World.Screen.height != Options.DefaultHeight)
            World.Log.Info("runner", FormattableString.Invariant($"the screen is {World.Screen.width} × {World.Screen.height} pixels"));
        if (!World.Scenes.Load(first))
            throw new UsageException(_refused.Contains(first) ? $"scene '{first}' is refused by --refuse-load; nothing to start in"
                : $"scene '{first}' cannot be loaded, so there is nothing to start in (the transcript's warning says why)");
        Step();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of play.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / _frame - 1e-4f);
        for (int i = 0; i < frames && !World.System.QuitRequested; i++) Step();
    }

    /// <summary>
    /// Takes one action. <paramref name="readNow"/> (at a terminal, where game time stands still until the next
    /// action): the action plays on to the frame that fills the texts of a window it opened, so the window is told
    /// with them and the page shows what the screen shows while she reads.
    /// </summary>
    public void Apply(PlayerAction action, bool readNow = false)
    {
        Act(action);
        if (readNow)
            for (int i = 0; i <= WindowWords.SettleFrames && _chain is { Waiting: true } && !World.System.QuitRequested; i++) Step();
        // What the action showed is on the page before the next one is asked for.
        _chain?.Flush(World, final: readNow);
    }

    private void Act(PlayerAction action)
    {
        switch (action)
        {
            case PlayerAction.Wait w: Run(w.Seconds); break;
            case PlayerAction.Quit: _quit = true; break;
            case PlayerAction.Look:
                foreach (var line in Looking.Describe(World)) World.Log.Show("look", line);
                break;
            case PlayerAction.Store st:
                World.Settings.SetInt(st.Key, st.Value);
                World.Log.Info("input", $"store {st.Key} = {st.Value}");
                break;
            case PlayerAction.CloudCopy copy:
                if (World.GameServices is not LocalGameServices local) World.Log.Warn("cloud-copy: the game service is no local stand-in; nothing is written");
                else
                {
                    // As if another device with the same pages had saved to the cloud meanwhile.
                    local.Account.CommitFromAnotherDevice(Vezi.Game.Title.GPGSManager.SavedGameName, System.Text.Encoding.UTF8.GetBytes(Vezi.Game.Title.GPGSManager.Bundle(World.Store, out _)),
                        "another device", TimeSpan.FromSeconds(copy.Seconds));
                    World.Log.Info("input", $"cloud-copy from another device, {copy.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s played");
                }
                break;
            case PlayerAction.FailWrites f:
                Faults.FailWrites(f.Prefix, f.Count);
                World.Log.Info("input", $"fail-writes: the next {f.Count.ToString(CultureInfo.InvariantCulture)} store write(s) to a key starting with \"{f.Prefix}\" fail");
                break;
            case PlayerAction.RefuseLoad r:
                // In place of what the script refused before: a build lacks the scenes it lacks, not more and more.
                _refused.Clear();
                RefuseLoads(_options.RefuseLoad);
                RefuseLoads(r.Names);
                World.Log.Info("input", "from now on loads of " + string.Join(", ", r.Names) + " are refused");
                break;
            case PlayerAction.ServicesDelay d:
                if (Services is not { } slow) World.Log.Warn("services-delay: the game service is no local stand-in");
                else
                {
                    slow.AddedDelay = d.Seconds;
                    World.Log.Info("input", $"the game service answers {d.Seconds.ToString(CultureInfo.InvariantCulture)} s later");
                }
                break;
            case PlayerAction.ServicesFail f:
                if (Services is not { } failing) World.Log.Warn("services-fail: the game service is no local stand-in");
                else
                {
                    failing.FailRequests(f.Kind, f.Count);
                    World.Log.Info("input", $"game-service requests ({f.Kind}) fail: {(f.Count == int.MaxValue ? "every one" : f.Count.ToString(CultureInfo.InvariantCulture))}");
                }
                break;
            case PlayerAction.Scene sc:
                if (!World.Scenes.BuildList.Contains(sc.Name)) World.Log.Warn($"scene '{sc.Name}' is not in the pack's build list; staying here");
                else
                {
                    World.Scenes.Load(sc.Name);
                    Step();
                }
                break;
            default: Drive(action); break;
        }
    }

    // Input actions reach the world through its input service, a queued touch step a frame; each action
    // runs until its queued steps have applied.
    private void Drive(PlayerAction action)
    {
        var input = World.Input;
        World.Log.Info("input", Describe(action));
        if (OffScreen(action) is { } off)
        {
            // No finger touches beyond the screen's edges (a tap there once walked her off the map).
            World.Log.Warn(string.Create(CultureInfo.InvariantCulture,
                $"{Verb(action)} refused: {off.X} {off.Y} is off the screen, which is {World.Screen.width} × {World.Screen.height} (x from 0 at the left, y from 0 at the bottom)"));
            return;
        }
        int clicks = World.Ui.Clicks, answers = _answers;
        if (action is PlayerAction.Press) PressMissed = null;
        switch (action)
        {
            case PlayerAction.Tap t:
                input.QueueTap(new Vector2(t.X, t.Y));
                break;
            case PlayerAction.TapObject t:
                input.QueueTapOnObject(t.Name);
                break;
            case PlayerAction.Hold h:
                input.QueueTouchDown(new Vector2(h.X, h.Y));
                Settle();
                Run(h.Seconds);
                input.QueueTouchUp();
                break;
            case PlayerAction.Drag d:
            {
                // One move a frame, each queued as the frame before it has run, so a long drag holds one move at a time.
                input.QueueTouchDown(new Vector2(d.X1, d.Y1));
                int steps = Math.Max(1, (int)MathF.Round(d.Seconds / _frame));
                for (int i = 1; i <= steps; i++)
                {
                    Step();
                    input.QueueTouchMove(Vector2.Lerp(new Vector2(d.X1, d.Y1), new Vector2(d.X2, d.Y2), i / (float)steps));
                }
                input.QueueTouchUp();
                break;
            }
            case PlayerAction.Back:
                input.QueueBackKey();
                break;
            case PlayerAction.KeyHold k:
                foreach (var key in k.Keys) input.SetKey(key, true);
                Run(k.Seconds);
                foreach (var key in k.Keys) input.SetKey(key, false);
                break;
            case PlayerAction.Press p:
                PressAsTouched(p.Path);
                break;
            case PlayerAction.Type t:
                TypeInto(t.Path, t.Text);
                break;
        }
        Settle();
        _chain?.EndOfTouch(World);
        // Only a tap that did nothing says what it reached: one that walked her did what it did.
        if (action is PlayerAction.Tap tap && World.Ui.Clicks == clicks && _answers == answers) SayWhatTheTapMissed(new Vector2(tap.X, tap.Y));
    }

    private static string Verb(PlayerAction a) => a switch { PlayerAction.Hold => "hold", PlayerAction.Drag => "drag", _ => "tap" };

    private Vector2? OffScreen(PlayerAction a)
    {
        Vector2? Off(float x, float y) => World.Ui.OnScreen(new Vector2(x, y)) ? null : new Vector2(x, y);
        return a switch
        {
            PlayerAction.Tap t => Off(t.X, t.Y),
            PlayerAction.Hold h => Off(h.X, h.Y),
            PlayerAction.Drag d => Off(d.X1, d.Y1) ?? Off(d.X2, d.Y2),
            _ => null,
        };
    }

    /// <summary>
    /// A tap that did nothing: says so when it landed on a greyed button or on something that covers one (a button
    /// whose window is still opening says "not now" itself).
    /// </summary>
    private void SayWhatTheTapMissed(Vector2 p)
    {
        var hit = World.Ui.Raycast(p);
        if (hit == null) return;
        for (var o = hit; o != null; o = o.Parent)
            if (o.GetComponent<Selectable>() is { Enabled: true } s)
            {
                // One the player cannot see (faded out, as the hidden joystick) is nothing she reached, and look names it nowhere.
                if (s is Button b && !b.IsInteractable() && !Ui.FadedOut(o)) World.Log.Show("input", $"the tap reaches {Ui.PathOf(o)}, which is greyed", $"the tap reaches {Looking.Called(World, b)}, which is greyed");
                return;
            }
        // Nothing that answers a touch lies at the point: is a button covered there?
        var buttons = new List<Button>();
        var canvas = World.Find("Canvas");
        canvas?.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
            if (b.IsActiveAndEnabled && b.IsInteractable() && b.rectTransform.screenRect.Contains(p) && !World.Ui.ClippedAt(b.Obj, p))
            {
                var cover = hit;
                while (cover.Parent != null && cover.Parent != canvas) cover = cover.Parent;
                var covering = Looking.WindowWords(World, cover) is { Count: > 0 } words ? "the window " + words[0] : "something";
                World.Log.Show("input", $"the tap lands on {cover.Name}, which covers {Ui.PathOf(b.Obj)}: the button is not pressed",
                    $"the tap lands on {covering}, which covers {Looking.Called(World, b)}: the button is not pressed");
                return;
            }
    }

    private static string Describe(PlayerAction a) => a switch
    {
        PlayerAction.Tap t => string.Create(CultureInfo.InvariantCulture, $"tap {t.X} {t.Y}"),
        PlayerAction.TapObject t => "tap-object " + t.Name,
        PlayerAction.Hold h => string.Create(CultureInfo.InvariantCulture, $"hold {h.X} {h.Y} for {h.Seconds} s"),
        PlayerAction.Drag d => string.Create(CultureInfo.InvariantCulture, $"drag {d.X1} {d.Y1} to {d.X2} {d.Y2} over {d.Seconds} s"),
        PlayerAction.Press p => "press " + p.Path,
        PlayerAction.Type t => $"type \"{t.Text}\" into {t.Path}",
        PlayerAction.KeyHold k => string.Create(CultureInfo.InvariantCulture, $"key {k.Names} held for {k.Seconds} s"),
        PlayerAction.Back => "back key",
        _ => a.ToString(),
    };

    /// <summary>
    /// Presses the button at a path only where a tap at its point would press it, as "look" lists it: refused with a
    /// warning that says why when it is off every canvas, covered (by a window, a fade or a message pop-up's box),
    /// greyed, or in a window that has not had its first frame. A message pop-up that a touch closes closes first, as
    /// the tap's touch would close it going down.
    /// </summary>
    private void PressAsTouched(string path)
    {
        var o = World.Ui.FindPath(path);
        var button = o?.GetComponent<Button>();
        if (o == null || button == null)
        {
            World.Ui.Press(path); // says why: nothing there, or no button
            PressMissed = "no button at '" + path + "'";
            return;
        }
        if (!Looking.TouchCouldPress(World, button, out _))
        {
            PressMissed = $"no touch could press '{path}' now: {Looking.WhyNotPressed(World, button)}";
            World.Log.Warn("press refused: " + PressMissed);
            return;
        }
        if (Vezi.Game.State.Manager.Get<UIOperator>(World) is { TouchClosedPop: not null } ui) ui.InfoWindowTouchCheck();
        if (!World.Ui.Press(o)) PressMissed = $"the button '{path}' refused the press";
    }

    /// <summary>Why the last press did not press its button (refused, or its tap pressed something else), or null when it did.</summary>
    public string? PressMissed { get; private set; }

    /// <summary>Types into the text field at a path, as the player would: refused with a warning without one.</summary>
    private void TypeInto(string path, string text)
    {
        var field = World.Ui.FindPath(path)?.GetComponent<InputField>();
        if (field == null || !field.IsInteractable())
        {
            World.Log.Warn($"type refused: no {(field == null ? "text field" : "usable text field")} at '{path}'");
            return;
        }
        field.text = text;
    }

    private void Settle()
    {
        do Step();
        while (World.Input.QueuedActions > 0);
    }

    public void Dispose() => _durable?.Dispose();
}
