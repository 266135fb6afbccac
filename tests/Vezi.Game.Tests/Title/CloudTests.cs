/*
 * Runs the game-services client GPGSManager against an in-memory account. Device opens a title
 * world on a store and waits until the client is signed in; two devices given the same account
 * share its saved game, which is how a save on one reaches the other. A save bundles the slots
 * into one string of pieces closed by braces, and a load splits it and writes back the pieces that
 * are usable records. Since calls to the client finish later, tests step the world before they
 * read messages, the store or the account.
 */
using System.Text;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.State;
using Vezi.Game.Title;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>The game-services client: the cloud diary between two devices of one account, and achievement reports.</summary>
public class CloudTests
{
    /// <summary>
    /// Sign-in runs by itself after the title opens; one second is enough for it, and the assert
    /// stops a test that would otherwise go on signed out.
    /// </summary>
    private static (World world, GPGSManager gs) Device(IKeyValueStore store, GameServiceAccount account)
    {
        var (world, _) = OpenTitle(store, account: account);
        world.StepFor(1f);
        var gs = world.Find(DataSet.ManagerName)!.GetComponent<GPGSManager>()!;
        Assert.True(gs.Checking() && gs.bLogin);
        return (world, gs);
    }

    /// <summary>
    /// The cast gives access to switches of the local service, such as RefuseReports.
    /// </summary>
    private static LocalGameServices Services(World world) => (LocalGameServices)world.GameServices;

    [Fact]
    public void Slots_0_and_5_go_to_the_cloud_and_come_back_on_another_device_leaving_its_other_pages()
    {
        var account = GameServiceAccount.InMemory();
        var a = new MemoryStore();
        string r0 = Record(playTime: "12"), r5 = Record(place: "VeziHouse_cave,Home", playTime: "30.5");
        Slot(a, 0, r0);
        Slot(a, 5, r5);
        Slot(a, 2, "none");
        var (deviceA, gsA) = Device(a, account);
        // Thirty pieces, each closed by a brace: slot 0, empty slot 1, none in slot 2, empty 3 and
        // 4, slot 5, then 24 empty ones for slots 6 to 29.
        Assert.Equal(r0 + "}}" + "none" + "}}}" + r5 + "}" + new string('}', 24), GPGSManager.Bundle(a, out var played));
        // Played time is the sum over the records, 12 + 30.5 = 42.5 s; the none slot adds nothing.
        Assert.Equal(42.5, played.TotalSeconds, 3);

        gsA.SaveToCloud();
        deviceA.StepFor(0.5f);
        Assert.Equal(new[] { Info(deviceA, 400) }, Messages(deviceA));
        Assert.Equal(Encoding.UTF8.GetBytes(GPGSManager.Bundle(a, out _)), account.SavedData(GPGSManager.SavedGameName));
        Assert.Equal(42.5, account.SavedPlayedTime(GPGSManager.SavedGameName)!.Value.TotalSeconds, 3);
        Assert.Equal("Saved game at 01/01/2026 12:00:00", account.SavedDescription(GPGSManager.SavedGameName));

        var b = new MemoryStore();
        string mine = Record(place: "VeziHouse_cave,Mine");
        // Device B has its own pages in slots 2 and 7, where the cloud holds none and an empty
        // piece. Neither may replace a page, and slot 1, empty on both sides, must not gain a key.
        Slot(b, 2, mine);
        Slot(b, 7, mine);
        var (deviceB, gsB) = Device(b, account);
        gsB.LoadFromCloud();
        deviceB.StepFor(0.5f);
        Assert.Equal(new[] { Info(deviceB, 404) }, Messages(deviceB));
        Assert.Equal((r0, r5, mine, mine), (b.GetString("diary_0"), b.GetString("diary_5"), b.GetString("diary_2"), b.GetString("diary_7")));
        Assert.False(b.HasKey("diary_1"));

        foreach (var e in deviceA.Log.Entries.Concat(deviceB.Log.Entries))
            Assert.DoesNotContain("herb+3", e.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cloud text, the message expected and the slots restored. A piece's position is its slot
    /// number: in the fourth row the last record is piece 30, one past the end, and is dropped. The
    /// last row shows that a final piece without its closing brace still counts.
    /// </summary>
    public static TheoryData<string, int, int[]> Copies => new()
    {
        { "}}}}}}}}}}}}}}}}}}}}}}}}}}}}}}", 405, Array.Empty<int>() },
        { "short", 405, Array.Empty<int>() },
        { new string('x', 40) + "}" + "0|PrologueScene_forest|5|en|False$False$False}", 405, Array.Empty<int>() },
        { Record() + "}" + string.Concat(Enumerable.Repeat("}", 29)) + Record(), 404, new[] { 0 } },
        { "}" + Record(), 404, new[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void A_load_restores_only_records_of_slots_0_to_29_and_says_405_when_nothing_came_back(string cloud, int message, int[] restored)
    {
        var account = GameServiceAccount.InMemory();
        // Puts a copy into the account as if another device had saved it, so the next open finds
        // it.
        account.AddPendingCopy(GPGSManager.SavedGameName, Encoding.UTF8.GetBytes(cloud), "", TimeSpan.FromSeconds(5));
        var store = new MemoryStore();
        var (world, gs) = Device(store, account);
        gs.LoadFromCloud();
        world.StepFor(0.5f);
        Assert.Equal(new[] { Info(world, message) }, Messages(world));
        // Looks past slot 29, so that a piece written beyond the bundled range would show up.
        var slots = Enumerable.Range(0, 40).Append(1000).Where(n => store.HasKey(DataSet.SlotKey(n))).ToArray();
        Assert.Equal(restored, slots.Where(n => n != 1000));
    }

    /// <summary>
    /// Three pieces a load must refuse: no place, a length above MaxRecordLength, and only the
    /// first 52 fields of a record.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "an empty place", Record(place: "") },
        { "over the largest record", Record(place: "PrologueScene_forest," + new string('x', DataSet.MaxRecordLength)) },
        { "too few fields", string.Join('|', Record().Split('|')[..52]) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_cloud_piece_the_load_refuses_never_replaces_a_good_page(string what, string piece)
    {
        var account = GameServiceAccount.InMemory();
        string restored = Record(place: "VeziHouse_cave,Cloud");
        // The refused piece stands first, for slot 0, and a good one follows for slot 1. Getting
        // the good one back proves that a refused piece is skipped without stopping the rest.
        account.AddPendingCopy(GPGSManager.SavedGameName, Encoding.UTF8.GetBytes(piece + "}" + restored + "}"), "", TimeSpan.FromSeconds(5));
        var store = new MemoryStore();
        string mine = Record(place: "VeziHouse_cave,Mine");
        Slot(store, 0, mine);
        var (world, gs) = Device(store, account);
        gs.LoadFromCloud();
        world.StepFor(0.5f);
        Assert.Equal(new[] { Info(world, 404) }, Messages(world));
        Assert.True((mine, restored) == (store.GetString("diary_0"), store.GetString("diary_1")), what);
        // The kept page must also still load, which SetLoadedFile shows by returning its place.
        Assert.Equal("VeziHouse_cave,Mine", StateOf(world).SetLoadedFile(0));
    }

    /// <summary>A store whose disk gives out after a number of writes: a single write past it fails, and a batch that would pass it fails whole.</summary>
    private sealed class FailingStore(int writes) : IKeyValueStore
    {
        private readonly MemoryStore _inner = new();
        /// <summary>
        /// Writes still allowed. A batch costs as many as it has values.
        /// </summary>
        private int _left = writes;
        public bool HasKey(string key) => _inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetString(string key, string value) { Spend(1); _inner.SetString(key, value); }
        public void SetInt(string key, int value) { Spend(1); _inner.SetInt(key, value); }
        public void DeleteKey(string key) { Spend(1); _inner.DeleteKey(key); }
        /// <summary>
        /// The whole batch is paid for before any value is written, so it goes in complete or not
        /// at all.
        /// </summary>
        public void SetStrings(IReadOnlyList<KeyValuePair<string, string>> values) { Spend(values.Count); _inner.SetStrings(values); }
        public void Refill(int writes) => _left = writes;

        /// <summary>
        /// Throws before the inner store is touched. A failure also sets the allowance to 0, so a
        /// smaller write cannot slip through afterwards; Refill ends that state.
        /// </summary>
        private void Spend(int n)
        {
            if (n > _left) { _left = 0; throw new IOException("the disk is full"); }
            _left -= n;
        }
    }

    [Fact]
    public void A_restore_cut_off_part_way_leaves_every_old_page()
    {
        var account = GameServiceAccount.InMemory();
        var cloud = string.Concat(Enumerable.Range(0, 5).Select(k => Record(place: "VeziHouse_cave,Cloud" + k) + "}"));
        account.AddPendingCopy(GPGSManager.SavedGameName, Encoding.UTF8.GetBytes(cloud), "", TimeSpan.FromSeconds(5));
        // The allowance starts unlimited so that filling the slots and opening the title cannot
        // fail; it is cut to 2 just before the load.
        var store = new FailingStore(int.MaxValue);
        var old = Enumerable.Range(0, 5).Select(k => Record(place: "VeziHouse_cave,Old" + k)).ToArray();
        for (int k = 0; k < 5; k++) Slot(store, k, old[k]);
        var (world, gs) = Device(store, account);
        // Five pages come back but two writes are left. Written one by one, the first two old
        // pages would be lost; as one batch of 5 the restore fails before it changes anything.
        store.Refill(2);
        gs.LoadFromCloud();
        world.StepFor(0.5f);
        Assert.Equal(old, Enumerable.Range(0, 5).Select(k => store.GetString(DataSet.SlotKey(k))));
        Assert.Equal(new[] { Info(world, 401) }, Messages(world));
        Assert.Contains(Warnings(world), w => w.Contains("every one is left as it was", StringComparison.Ordinal));
    }

    /// <summary>
    /// Device A has played 10 s and device B 500 s. The test stops A once its commit is logged,
    /// lets B save completely, and then lets A finish: A's copy loses to the longer one, so A must
    /// not report success.
    /// </summary>
    [Fact]
    public void A_save_that_another_device_outplayed_meanwhile_says_399_not_400()
    {
        var account = GameServiceAccount.InMemory();
        var a = new MemoryStore();
        Slot(a, 0, Record(playTime: "10"));
        var b = new MemoryStore();
        Slot(b, 0, Record(place: "VeziHouse_cave,Longer", playTime: "500"));
        var (deviceA, gsA) = Device(a, account);
        var (deviceB, gsB) = Device(b, account);
        gsA.SaveToCloud();
        Assert.True(deviceA.StepUntil(() => deviceA.Log.Entries.Any(e => e.Text.StartsWith("commit", StringComparison.Ordinal)), 1f));
        gsB.SaveToCloud();
        deviceB.StepFor(0.5f);
        deviceA.StepFor(0.5f);
        Assert.Equal(new[] { Info(deviceB, 400) }, Messages(deviceB));
        Assert.Equal(new[] { Info(deviceA, 399) }, Messages(deviceA));
        Assert.Contains("VeziHouse_cave,Longer", Encoding.UTF8.GetString(account.SavedData(GPGSManager.SavedGameName)!), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(10, false)]
    public void Opening_keeps_the_copy_with_the_longer_played_time(double otherSeconds, bool theirs)
    {
        var account = GameServiceAccount.InMemory();
        var store = new MemoryStore();
        Slot(store, 0, Record(playTime: "50"));
        var (world, gs) = Device(store, account);
        gs.SaveToCloud();
        world.StepFor(0.5f);
        string other = Record(place: "VeziHouse_cave,Other") + "}";
        account.AddPendingCopy(GPGSManager.SavedGameName, Encoding.UTF8.GetBytes(other), "other device", TimeSpan.FromSeconds(otherSeconds));
        // The slot now says 1 s, while the copy in the cloud still counts 50 s. The row with 10 s
        // shows that the cloud copy's time is compared: measured against the slot, 10 would win.
        Slot(store, 0, Record(playTime: "1"));
        gs.LoadFromCloud();
        world.StepFor(0.5f);
        Assert.Equal(theirs ? "VeziHouse_cave,Other" : "PrologueScene_forest", store.GetString("diary_0").Split('|')[1]);
    }

    [Fact]
    public void Achievements_report_progress_100_under_their_issued_identifier_and_sound_on_success()
    {
        var account = GameServiceAccount.InMemory();
        var (world, gs) = Device(new MemoryStore(), account);
        // An entry has the form name=identifier. Robin is reported under the identifier, while
        // sara has no entry and goes out under her own name.
        gs.achievementIds.Add(MirelightAchievement.achievement_lunas_new_friend_robin + "=CgkI-robin");
        StateOf(world).CheckAchievement(MirelightAchievement.achievement_lunas_new_friend_robin);
        StateOf(world).CheckAchievement(MirelightAchievement.achievement_lunas_new_friend_sara);
        // Counted before the world steps, since the sound comes with the successful answer and not
        // with the call.
        int before = world.Audio.Events.Count(e => e.Clip == "moonPowerCharged");
        world.StepFor(0.3f);
        Assert.Equal(100, account.AchievementProgress("CgkI-robin"));
        Assert.Equal(100, account.AchievementProgress(MirelightAchievement.achievement_lunas_new_friend_sara));
        Assert.Equal(before + 2, world.Audio.Events.Count(e => e.Clip == "moonPowerCharged"));

        // A refused report leaves the progress at 0, plays no sound and logs no warning.
        Services(world).RefuseReports = true;
        gs.PostAchievement(MirelightAchievement.achievement_lunas_new_friend_justice);
        world.StepFor(0.3f);
        Assert.Equal(0, account.AchievementProgress(MirelightAchievement.achievement_lunas_new_friend_justice));
        Assert.Equal(before + 2, world.Audio.Events.Count(e => e.Clip == "moonPowerCharged"));
        Assert.Empty(Warnings(world));
    }

    /// <summary>
    /// The world enters the forest without passing the title, so no client is there to take the
    /// report; the call must return without reaching the account.
    /// </summary>
    [Fact]
    public void Without_the_client_an_achievement_report_does_nothing()
    {
        var account = GameServiceAccount.InMemory();
        var world = Start(account: account);
        world.Enter("PrologueScene_forest");
        StateOf(world).CheckAchievement(MirelightAchievement.achievement_lunas_new_friend_robin);
        world.StepFor(0.3f);
        Assert.Equal(0, account.AchievementProgress(MirelightAchievement.achievement_lunas_new_friend_robin));
    }

    [Fact]
    public void Scores_are_hundredths_of_the_time_and_views_open_only_signed_in()
    {
        var account = GameServiceAccount.InMemory();
        var (world, gs) = Device(new MemoryStore(), account);
        Assert.Equal("ready", gs.progress);
        // 12.345 s are 1234.5 hundredths, posted as the whole number 1234.
        gs.PostScore(12.345f);
        world.StepFor(0.3f);
        Assert.Equal(new long[] { 1234 }, account.Scores(MirelightAchievement.leaderboard_time));
        Assert.Equal("success", gs.progress);
        Services(world).RefuseReports = true;
        gs.PostScore(1f);
        world.StepFor(0.3f);
        Assert.Equal("fail", gs.progress);
        gs.ShowLeaderboard();
        gs.ShowAchievement();
        Assert.Equal((1, 1), (account.LeaderboardViews, account.AchievementViews));
        // After the sign-out both view counts must stay at 1, since a view request then opens
        // nothing.
        gs.LogoutGPGS();
        Assert.False(gs.bLogin);
        gs.ShowLeaderboard();
        Assert.Equal(1, account.LeaderboardViews);
        gs.ShowAchievement();
        Assert.Equal(1, account.AchievementViews);
        world.StepFor(0.6f);
        Assert.True(gs.Checking());
    }

    /// <summary>
    /// Two runs share one store. In the first, FirstLogin is not yet stored and the probe gets one
    /// answer; in the second it gets none, though sign-in succeeds in both. A later LoginGPGS call
    /// adds no answer either.
    /// </summary>
    [Fact]
    public void Only_the_first_run_hands_the_start_up_sign_in_result_to_the_window()
    {
        var store = new MemoryStore();
        foreach (var (run, answers) in new[] { (1, 1), (2, 0) })
        {
            var world = Start(store: store);
            world.Enter("Title");
            var gs = world.Find(DataSet.ManagerName)!.GetComponent<GPGSManager>()!;
            Assert.False(gs.bLogin);
            Assert.True(((LocalGameServices)world.GameServices).Activated);
            // The object bears the window's name, by which the client finds its receiver. It has
            // to exist before time is stepped, because the sign-in answer arrives during that
            // second.
            var probe = world.CreateObject(GPGSManager.PanelName).AddComponent<LoginProbe>();
            world.StepFor(1f);
            // The run number is compared with itself only so that a failure message shows which
            // run broke.
            Assert.Equal((run, answers), (run, probe.answers));
            Assert.Equal(1, store.GetInt("FirstLogin"));
            Assert.True(gs.Checking() && gs.bLogin);
            gs.LoginGPGS();
            world.StepFor(1f);
            Assert.Equal((run, answers), (run, probe.answers));
        }
    }
}

/// <summary>Stands where the game-services window would and counts the client's sign-in answers.</summary>
public class LoginProbe : Component
{
    public int answers;
    public void OKLoginCheck() => answers++;
}

/// <summary>
/// Checks the bundle format on a store alone, without a world or an account. R0 and R5 are no
/// records, yet they are copied unchanged and add zero played time: five braces close slots 0 to 4,
/// one closes slot 5, and 24 close the rest.
/// </summary>
public class CloudBundleTests
{
    [Fact]
    public void The_bundle_holds_30_pieces_in_slot_order_each_closed_by_a_brace()
    {
        var store = new MemoryStore();
        Slot(store, 0, "R0");
        Slot(store, 5, "R5");
        Assert.Equal("R0}}}}}R5}" + new string('}', 24), GPGSManager.Bundle(store, out var played));
        Assert.Equal(TimeSpan.Zero, played);
    }
}
