/*
 * Tests failures made on purpose and the guards that absorb them. FaultyStore wraps a store and
 * throws for a counted number of writes to a key prefix, and LocalGameServices delays or fails its
 * answers on request. The guard tests put such a store under a World, whose Store turns exceptions
 * into warnings and false or default answers, and whose Settings also keep refused values for the
 * session. Further tests let a scene entry throw and let the content check meet a template over
 * the object limit. The services answer in the world's own time, so their tests step the world
 * before they look at a result.
 */
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>The seams that make the store and the game-service stand-in fail on purpose.</summary>
public class FaultSeamTests
{
    /// <summary>
    /// Each write touches "diary_0", so one armed fault meets them all. The batch puts "other"
    /// first, to show that a value ahead of the failing key is not written either.
    /// </summary>
    public static readonly TheoryData<string, Action<IKeyValueStore>> Writes = new()
    {
        { "text", s => s.SetString("diary_0", "new") },
        { "number", s => s.SetInt("diary_0", 7) },
        { "delete", s => s.DeleteKey("diary_0") },
        { "batch", s => s.SetStrings(new KeyValuePair<string, string>[] { new("other", "x"), new("diary_0", "new") }) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_set_to_fail_throws_as_a_full_disk_and_leaves_the_inner_store(string what, Action<IKeyValueStore> write)
    {
        var inner = new MemoryStore();
        inner.SetString("diary_0", "old");
        var store = new FaultyStore(inner);
        store.FailWrites("diary_", 1);
        var e = Assert.Throws<IOException>(() => write(store));
        Assert.Equal("disk is full", e.Message);
        // Pending is down to 0 because the failed write used up the one fault, and "other" is
        // missing because the batch failed as a whole.
        Assert.True(("old", false, 0) == (inner.GetString("diary_0"), inner.HasKey("other"), store.Pending), what);
        // The same write now passes without an exception, and Failed stays at 1, so it counts
        // failures and not attempts.
        write(store);
        Assert.Equal(1, store.Failed);
    }

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_to_another_prefix_reaches_the_inner_store_while_a_fault_waits(string what, Action<IKeyValueStore> write)
    {
        // Puts presence, text and number of both keys into one string, so two stores can be
        // compared whatever kind of write was made.
        static string Seen(IKeyValueStore s) =>
            string.Join(",", new[] { "diary_0", "other" }.Select(k => s.HasKey(k) ? s.GetString(k) + "/" + s.GetInt(k) : "none"));
        // This store takes the write directly and so gives the expected outcome for each kind,
        // without writing it out case by case.
        var plain = new MemoryStore();
        plain.SetString("diary_0", "old");
        write(plain);
        var inner = new MemoryStore();
        inner.SetString("diary_0", "old");
        var store = new FaultyStore(inner);
        // No key in Writes begins with "title_", so the fault has to be still pending afterwards:
        // a write that doesn't match must not use it up.
        store.FailWrites("title_", 1);
        write(store);
        Assert.True((Seen(plain), 0, 1) == (Seen(inner), store.Failed, store.Pending), what);
    }

    [Fact]
    public void Only_the_counted_writes_to_the_prefix_fail()
    {
        var store = new FaultyStore(new MemoryStore());
        // No count, no fault.
        store.FailWrites("diary_1", 0);
        store.FailWrites("diary_1", -2);
        // The prefix is longer than the key "diary_1", which therefore doesn't match it. The write
        // to "diary_1" below would also throw if the counts of 0 or -2 had armed a fault.
        store.FailWrites("diary_1000", 2);
        store.SetString("diary_1", "page");
        store.SetInt("languageOption", 1);
        Assert.Throws<IOException>(() => store.SetString("diary_1000", "a"));
        Assert.Throws<IOException>(() => store.SetString("diary_1000", "b"));
        store.SetString("diary_1000", "c");
        Assert.Equal(("page", "c", 2), (store.GetString("diary_1"), store.GetString("diary_1000"), store.Failed));
        // An empty prefix matches any key, so the next write fails whatever its name is.
        store.FailWrites("", 1);
        Assert.Throws<IOException>(() => store.SetInt("anything", 1));
        Assert.False(store.HasKey("anything"));
    }

    private static (World world, LocalGameServices services) Device()
    {
        // The host calls the factory while it starts, and the lambda keeps the instance it made so
        // that the test can reach its switches. Without that call the returned services would be
        // null.
        LocalGameServices? made = null;
        var world = TestHost.Start(TestHost.Pack(), Hosts.Options with { GameServices = w => made = new LocalGameServices(w, GameServiceAccount.InMemory()) }).World;
        world.StepFrames();
        return (world, made!);
    }

    [Fact]
    public void The_added_delay_holds_every_answer_back()
    {
        var (world, services) = Device();
        services.AddedDelay = 3f;
        // Null stands for "no answer yet", which a plain bool could not tell from a refused
        // sign-in.
        bool? signedIn = null;
        services.SignIn(ok => signedIn = ok);
        // With 3 seconds added, the answer comes after 3.4 and by 3.6, so the sign-in's own wait
        // lies between 0.4 and 0.6 seconds. The saved game below is answered between 3.0 and 3.2.
        world.StepFor(3.4f);
        Assert.Null(signedIn);
        world.StepFor(0.2f);
        Assert.True(signedIn);
        SavedGameStatus? opened = null;
        services.OpenSavedGame("game", (s, _) => opened = s);
        world.StepFor(3f);
        Assert.Null(opened);
        world.StepFor(0.2f);
        Assert.Equal(SavedGameStatus.Success, opened);
    }

    [Fact]
    public void Failure_switches_fail_the_next_requests_of_their_kind()
    {
        var (world, services) = Device();
        services.FailRequests(ServiceRequest.SignIn, 1);
        var signIns = new List<bool>();
        services.SignIn(signIns.Add);
        // 0.6 seconds is long enough for a sign-in to be answered, so the first request has used
        // up the fault before the second is made.
        world.StepFor(0.6f);
        services.SignIn(signIns.Add);
        world.StepFor(0.6f);
        Assert.Equal(new[] { false, true }, signIns);

        services.FailRequests(ServiceRequest.Commit, int.MaxValue);
        // Any is armed for one request of whatever kind. The first open takes it, which lets the
        // second succeed, while the three commits fail by their own switch.
        services.FailRequests(ServiceRequest.Any, 1);
        var statuses = new List<SavedGameStatus>();
        var meta = new SavedGameMetadata("game", "", TimeSpan.Zero, 0);
        services.OpenSavedGame("game", (s, _) => statuses.Add(s));
        services.OpenSavedGame("game", (s, _) => statuses.Add(s));
        for (int i = 0; i < 3; i++) services.CommitSavedGame(meta, "", TimeSpan.Zero, new byte[1], (s, _) => statuses.Add(s));
        world.StepFor(0.3f);
        Assert.Equal(new[] { SavedGameStatus.Failure, SavedGameStatus.Success, SavedGameStatus.Failure, SavedGameStatus.Failure, SavedGameStatus.Failure }, statuses);
        // After three failed commits the count is still int.MaxValue, so that value means "until
        // changed" and is not counted down. The single fault for Any is spent.
        Assert.Equal((int.MaxValue, 0), (services.FailuresLeft(ServiceRequest.Commit), services.FailuresLeft(ServiceRequest.Any)));
    }
}

/// <summary>A listener of the scene's load that throws, as a scene entry whose set-up fails.</summary>
public class FailingEntry : Component
{
    /// <summary>
    /// Set from the scene's JSON under this same name, so renaming the field would break the scene
    /// in the test below. An object that leaves it out gets false.
    /// </summary>
    public bool fail;

    /// <summary>
    /// Subscribing in Awake puts the listener in place before the scene's Loaded event is raised.
    /// </summary>
    protected override void Awake() => World.Scenes.Loaded += Enter;

    private void Enter(string scene)
    {
        // Comes before the throw, so a failing entry is off the event as well and would not run
        // again at a later load.
        World.Scenes.Loaded -= Enter;
        if (fail) throw new InvalidOperationException("the entry broke");
        World.Log.Info("entry", "entered " + scene);
    }
}

/// <summary>The engine's guards around what fails outside the game's control: a store write, a scene entry, a template too large.</summary>
public class FailureGuardTests
{
    private static KeyValuePair<string, string> Pair(string key, string value) => new(key, value);

    public static readonly TheoryData<string, Func<GuardedStore, bool>, string, string> GuardedWrites = new()
    {
        // what, the write, what the key holds after it is taken (text/number), what the warning names
        { "text", s => s.SetString("diary_0", "new"), "new/0", "\"diary_0\": disk is full; it keeps what it had" },
        { "number", s => s.SetInt("diary_0", 7), "/7", "\"diary_0\": disk is full; it keeps what it had" },
        { "delete", s => s.DeleteKey("diary_0"), "none", "\"diary_0\": disk is full; it keeps what it had" },
        { "batch of one", s => s.SetStrings(new[] { Pair("diary_0", "new") }), "new/0", "1 value at once (\"diary_0\" first): disk is full; every one is left as it was" },
        { "batch", s => s.SetStrings(new[] { Pair("diary_1", "b"), Pair("diary_0", "new") }), "new/0", "2 values at once (\"diary_1\" first): disk is full; every one is left as it was" },
    };

    [Theory]
    [MemberData(nameof(GuardedWrites))]
    public void Each_kind_of_write_answers_whether_the_store_below_took_it(string what, Func<GuardedStore, bool> write, string taken, string warning)
    {
        // Two layers: FaultyStore throws, and the world wraps it in the GuardedStore that the test
        // calls through world.Store.
        var inner = new FaultyStore(new MemoryStore());
        var world = Hosts.World(TestHost.Pack(), inner);
        // Reads the store below the guard, so it shows what was really written. After SetInt the
        // text is gone, which gives "/7"; after SetString the number reads as 0, which gives
        // "new/0".
        string Seen() => inner.HasKey("diary_0") ? inner.GetString("diary_0") + "/" + inner.GetInt("diary_0") : "none";
        inner.SetString("diary_0", "old");
        inner.FailWrites("diary_", 1);
        Assert.False(write(world.Store), what);
        Assert.Equal(("old/0", false, 1), (Seen(), inner.HasKey("diary_1"), world.Store.FailedWrites));
        // Comparing the whole list also shows that there is exactly one warning, for a batch of
        // two values as well.
        Assert.Equal(new[] { "the store could not write " + warning }, world.Log.Warnings.Select(w => w.Text));
        // The same write again is taken, answers so and costs nothing.
        Assert.True(write(world.Store), what);
        Assert.Equal((taken, 1, 1), (Seen(), world.Store.FailedWrites, world.Log.Warnings.Count()));
    }

    [Fact]
    public void A_refused_write_is_one_warning_and_a_false_answer_and_the_store_keeps_its_value()
    {
        var inner = new FaultyStore(new MemoryStore());
        var world = Hosts.World(TestHost.Pack(), inner);
        world.Store.SetString("diary_0", "old");
        // Three faults for three refused writes: the batch uses one, not one for each value.
        // "joystickMode" doesn't begin with the prefix and is taken.
        inner.FailWrites("diary_", 3);
        Assert.False(world.Store.SetString("diary_0", "new"));
        Assert.False(world.Store.DeleteKey("diary_0"));
        Assert.False(world.Store.SetStrings(new KeyValuePair<string, string>[] { new("diary_0", "new"), new("diary_1", "new") }));
        Assert.True(world.Store.SetInt("joystickMode", 1));
        Assert.Equal(("old", false, 3), (world.Store.GetString("diary_0"), world.Store.HasKey("diary_1"), world.Store.FailedWrites));
        var warnings = world.Log.Warnings.Select(w => w.Text).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("disk is full", w, StringComparison.Ordinal));
        Assert.Contains("\"diary_0\"", warnings[0], StringComparison.Ordinal);
        // Through the plain interface too: no caller ever sees the exception.
        inner.FailWrites("", 1);
        ((IKeyValueStore)world.Store).SetString("x", "y");
        Assert.False(world.Store.HasKey("x"));
    }

    /// <summary>A store whose reads of some keys throw, as a file damaged after it opened would.</summary>
    private sealed class UnreadableStore(params string[] broken) : IKeyValueStore
    {
        /// <summary>
        /// Public so that a test can fill the store directly, without passing the guard.
        /// </summary>
        public readonly MemoryStore Inner = new();
        /// <summary>
        /// Throws before the read is run when the key is listed as broken. Writes don't come
        /// through here, so they work for broken keys too.
        /// </summary>
        private T Read<T>(string key, Func<T> read) => broken.Contains(key) ? throw new IOException("database disk image is malformed") : read();
        public bool HasKey(string key) => Read(key, () => Inner.HasKey(key));
        public string GetString(string key, string defaultValue = "") => Read(key, () => Inner.GetString(key, defaultValue));
        public int GetInt(string key, int defaultValue = 0) => Read(key, () => Inner.GetInt(key, defaultValue));
        public void SetString(string key, string value) => Inner.SetString(key, value);
        public void SetInt(string key, int value) => Inner.SetInt(key, value);
        public void DeleteKey(string key) => Inner.DeleteKey(key);
        public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values) => Inner.SetStrings(values);
    }

    [Fact]
    public void A_read_that_throws_is_one_warning_for_its_key_and_the_default_value()
    {
        var inner = new UnreadableStore("diary_0", "noBGM");
        inner.Inner.SetString("diary_1", "page");
        var world = Hosts.World(TestHost.Pack(), inner);
        // Four failing reads over two keys. Each answers the caller's default, or the method's own
        // when none is given, and HasKey answers false.
        Assert.Equal(("", "fallback", 7, false), (world.Store.GetString("diary_0"), world.Store.GetString("diary_0", "fallback"), world.Store.GetInt("noBGM", 7), world.Store.HasKey("diary_0")));
        // Settings read through the same guarded store, so these two failures are counted there
        // but bring no new warning for "noBGM".
        Assert.Equal((0, 1), (world.Settings.GetInt("noBGM"), world.Settings.GetInt("noBGM", 1)));
        Assert.Equal("page", world.Store.GetString("diary_1"));
        var warnings = world.Log.Warnings.Select(w => w.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Equal("the store could not read \"diary_0\": database disk image is malformed; it reads as missing", warnings[0]);
        Assert.Contains("\"noBGM\"", warnings[1], StringComparison.Ordinal);
        // Four reads through Store and two through Settings: each failure is counted, though only
        // the first for each key is logged.
        Assert.Equal(6, world.Store.FailedReads);
    }

    [Fact]
    public void A_setting_the_store_refuses_holds_for_the_session_and_one_it_takes_is_read_from_the_store()
    {
        var inner = new FaultyStore(new MemoryStore());
        inner.SetString("languageOption", "kr");
        inner.SetInt("noBGM", 1);
        var world = Hosts.World(TestHost.Pack(), inner);
        // Three faults that match any key, one for each of the three settings writes that follow.
        inner.FailWrites("", 3);
        Assert.False(world.Settings.SetString("languageOption", "en"));
        Assert.False(world.Settings.SetInt("noBGM", 0));
        Assert.False(world.Settings.DeleteKey("noBGM"));
        // The refused removal hides the stored 1, so "noBGM" reads as missing and gives the
        // caller's default. It also took the place of the 0 held just before.
        Assert.Equal(("en", false, 0, 5), (world.Settings.GetString("languageOption"), world.Settings.HasKey("noBGM"), world.Settings.GetInt("noBGM"), world.Settings.GetInt("noBGM", 5)));
        // Sorted before comparing, so the test doesn't depend on the order of Held. "noBGM" is
        // listed once although two of its writes were refused.
        Assert.Equal(new[] { "languageOption", "noBGM" }, world.Settings.Held.Order());
        Assert.Equal(("kr", 1), (inner.GetString("languageOption"), inner.GetInt("noBGM")));
        // The disk takes writes again: the next write reaches it, the setting still held (the removal) is written
        // with it, and the store answers from then on.
        Assert.True(world.Settings.SetString("languageOption", "cn"));
        Assert.Equal(("cn", "cn"), (world.Settings.GetString("languageOption"), inner.GetString("languageOption")));
        Assert.Empty(world.Settings.Held);
        Assert.False(inner.HasKey("noBGM"));
        // Changed below Settings on purpose: were the removal still held, the key would go on
        // reading as missing.
        inner.SetInt("noBGM", 1);
        Assert.True(world.Settings.HasKey("noBGM"));
        Assert.Equal(3, world.Log.Warnings.Count());
    }

    [Fact]
    public void A_scene_entry_that_throws_costs_one_warning_and_the_others_enter_and_the_scene_runs()
    {
        // Object 'a' is set to fail and 'b' is not. Both listen to the same load, so 'b' still
        // entering shows that one exception doesn't end the round.
        var pack = TestHost.Pack(("scenes/Boot.scene.json", """
            {"objects":[{"name":"a","components":[{"type":"FailingEntry","fail":true}]},{"name":"b","components":[{"type":"FailingEntry"}]}]}
            """));
        var world = Hosts.World(pack);
        world.Enter("Boot");
        world.StepFrames(3);
        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains("FailingEntry on 'a' threw in the entry of scene 'Boot': InvalidOperationException: the entry broke", warning.Text, StringComparison.Ordinal);
        Assert.Contains(world.Log.Entries, e => e.Text == "entered Boot");
        Assert.Equal(4, world.Time.FrameCount);
    }

    /// <summary>A template of 101 children, each a template of 100 objects: 10,101 objects, past the limit of one instantiation.</summary>
    public static (string, string)[] TooLargeTemplate(string path)
    {
        // With no template it writes plain named objects, otherwise objects that each refer to
        // that template. The doubled braces are literal JSON braces inside the interpolated
        // string.
        string Children(int n, string? template) =>
            string.Join(",", Enumerable.Range(0, n).Select(i => template == null ? $"{{\"name\":\"c{i}\"}}" : $"{{\"name\":\"c{i}\",\"template\":\"{template}\"}}"));
        // The inner template counts 99 children and its root, 100 objects. The outer one has 101
        // of those and a root of its own: 101 × 100 + 1 = 10,101.
        return
        [
            ("resources/Effect/hundred.template.json", $"{{\"name\":\"hundred\",\"children\":[{Children(99, null)}]}}"),
            ("resources/" + path + ".template.json", $"{{\"name\":\"big\",\"children\":[{Children(101, "Effect/hundred")}]}}"),
        ];
    }

    [Fact]
    public void The_check_reports_a_template_past_the_object_limit_where_it_is_written()
    {
        var pack = TestHost.Pack(TooLargeTemplate("Effect/big"));
        // No assemblies are passed, as these templates name no component types that would have to
        // be looked up.
        var errors = ContentCheck.Run(pack, Array.Empty<System.Reflection.Assembly>());
        // Just one error: the inner template stays under the limit with its 100 objects, and the
        // outer one is reported once, not once for each child.
        var e = Assert.Single(errors);
        Assert.StartsWith("resources/Effect/big.template.json:1:1: big: template 'Effect/big' builds more than 10000 objects", e.ToString());
    }
}
