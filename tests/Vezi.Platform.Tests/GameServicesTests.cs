/*
 * Runs the local game services, with sign-in and saved games, against accounts held in memory or
 * in a file, and checks what they answer, store and log. Device starts a world with its own
 * services; two devices on one account, or on one file, stand for two players' machines or two
 * runs. Answers arrive through callbacks while the world is stepped, so the helpers start a
 * request and let Await step frames until it is answered. Requests need a sign-in first.
 * LinkTests, at the end, checks which addresses the world agrees to open.
 */
using System.Text;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class GameServicesTests
{
    private static (World world, LocalGameServices services) Device(GameServiceAccount account)
    {
        // The services are created inside the factory that the host calls with its world, so they
        // are caught in a local variable here. The factory must have run by the time Start
        // returns, or the result would hold null.
        LocalGameServices? made = null;
        var world = TestHost.Start(TestHost.Pack(), Hosts.Options with { GameServices = w => made = new LocalGameServices(w, account) }).World;
        return (world, made!);
    }

    /// <summary>
    /// Steps the world until done holds, and fails the test after 3 seconds of stepping. The value
    /// is a function because it can be read only once the callback has filled it in.
    /// </summary>
    private static T Await<T>(World world, Func<bool> done, Func<T> value)
    {
        Assert.True(world.StepUntil(done, 3f));
        return value();
    }

    [Fact]
    public void Answers_come_in_a_later_frame_and_a_sign_in_after_its_delay()
    {
        var (world, services) = Device(GameServiceAccount.InMemory());
        world.StepFrames();
        bool? result = null;
        services.SignIn(ok => result = ok);
        // The steps bracket the delay: at 0.45 seconds there is no answer yet, and at 0.55 there
        // must be one.
        world.StepFor(0.45f);
        Assert.Null(result);
        world.StepFor(0.1f);
        Assert.True(result);
        Assert.True(services.IsSignedIn);

        SavedGameStatus? status = null;
        services.OpenSavedGame("game", (s, _) => status = s);
        // Checked straight after the call and again after one frame, so an answer given inside the
        // call or too early would fail.
        Assert.Null(status);
        world.StepFrames();
        Assert.Null(status);
        world.StepFor(0.1f);
        Assert.Equal(SavedGameStatus.Success, status);
    }

    [Fact]
    public void A_refused_sign_in_answers_false_and_requests_signed_out_fail()
    {
        var (world, services) = Device(GameServiceAccount.InMemory());
        services.RefuseSignIn = true;
        // Nullable, so that an answer of false can be told from no answer yet.
        bool? result = null;
        services.SignIn(ok => result = ok);
        Assert.False(Await(world, () => result != null, () => result!.Value));
        SavedGameStatus? status = null;
        services.OpenSavedGame("game", (s, _) => status = s);
        Assert.Equal(SavedGameStatus.NotSignedIn, Await(world, () => status != null, () => status!.Value));
    }

    /// <summary>
    /// Waits for the metadata and ignores the status, so it suits only requests that succeed:
    /// without metadata, Await fails the test. A name that was not saved before gives metadata as
    /// well, which a first commit needs.
    /// </summary>
    private static SavedGameMetadata Open(World world, LocalGameServices s, string name)
    {
        SavedGameMetadata? meta = null;
        s.OpenSavedGame(name, (_, m) => meta = m);
        return Await(world, () => meta != null, () => meta!);
    }

    /// <summary>
    /// Returns once the commit is answered, whatever the status, so the caller has to check the
    /// stored data. Tests that care about the status call CommitSavedGame themselves.
    /// </summary>
    private static void Commit(World world, LocalGameServices s, SavedGameMetadata game, string data, double seconds)
    {
        bool done = false;
        s.CommitSavedGame(game, "d", TimeSpan.FromSeconds(seconds), Encoding.UTF8.GetBytes(data), (_, _) => done = true);
        Await(world, () => done, () => done);
    }

    [Theory]
    [InlineData(50, "late")]
    [InlineData(5, "early")]
    public void A_commit_from_a_stale_version_keeps_the_copy_with_the_longer_played_time(double lateSeconds, string kept)
    {
        var account = GameServiceAccount.InMemory();
        var (a, sa) = Device(account);
        var (b, sb) = Device(account);
        foreach (var (w, s) in new[] { (a, sa), (b, sb) })
        {
            bool ok = false;
            s.SignIn(r => ok = r);
            Await(w, () => ok, () => ok);
        }
        // Both devices open the game before either commits, so after the commit from b the copy
        // held by a is out of date. Against the 20 seconds stored by b, a stale commit with 50
        // wins and one with 5 loses.
        var stale = Open(a, sa, "game");
        var fresh = Open(b, sb, "game");
        Commit(b, sb, fresh, "early", 20);
        Commit(a, sa, stale, "late", lateSeconds);
        Assert.Equal(kept, Encoding.UTF8.GetString(account.SavedData("game")!));
        // Only an accepted commit raises the version: two for "late", and one when the stale copy
        // was dropped.
        Assert.Equal(kept == "late" ? 2 : 1, Open(a, sa, "game").Version);
    }

    private static void SignIn(World world, LocalGameServices s)
    {
        bool ok = false;
        s.SignIn(r => ok = r);
        Await(world, () => ok, () => ok);
    }

    /// <summary>
    /// Opens the game anew, so it reads with current metadata. An empty array is the answer for a
    /// game without data and comes back as null, while a null in the local variable means still
    /// waiting.
    /// </summary>
    private static string? ReadBack(World world, LocalGameServices s, string name)
    {
        byte[]? data = null;
        s.ReadSavedGame(Open(world, s, name), (_, d) => data = d);
        return Await(world, () => data != null, () => data!.Length == 0 ? null : Encoding.UTF8.GetString(data!));
    }

    /// <summary>
    /// A folder of its own for each test, so that runs side by side do not share files. Disposing
    /// deletes everything in it, including the .tmp and .unreadable-1 files that the account leaves
    /// beside its own.
    /// </summary>
    private sealed class Folder : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "vezi-services-" + Guid.NewGuid().ToString("N"));
        public Folder() => Directory.CreateDirectory(Dir);
        /// <summary>
        /// Inside this class the name File means this path and hides System.IO.File.
        /// </summary>
        public string File => Path.Combine(Dir, "services.json");
        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    [Fact]
    public void A_file_account_keeps_saved_games_across_runs_sign_in_stays_with_the_device_and_the_transcript_has_no_data()
    {
        using var folder = new Folder();
        var (world, services) = Device(GameServiceAccount.AtFile(folder.File));
        SignIn(world, services);
        Commit(world, services, Open(world, services, "game"), "secret-diary-text", 12);
        // The account is written by way of a .tmp file beside it, which must be gone once the
        // commit is answered.
        Assert.False(File.Exists(folder.File + ".tmp"));

        // A second account object on the same path has to load the game from disk. Sign-in is no
        // part of the file, so the new device starts signed out while the first one stays signed
        // in.
        var (again, later) = Device(GameServiceAccount.AtFile(folder.File));
        Assert.False(later.IsSignedIn);
        Assert.True(services.IsSignedIn);
        SignIn(again, later);
        Assert.Equal("secret-diary-text", ReadBack(again, later, "game"));
        foreach (var e in world.Log.Entries.Concat(again.Log.Entries))
            Assert.DoesNotContain("secret", e.Text, StringComparison.Ordinal);
        // The log may tell the size of the data but not its text: "secret-diary-text" is 17 bytes
        // long.
        Assert.Contains(again.Log.Entries, e => e.Channel == "services" && e.Text.Contains("17 bytes", StringComparison.Ordinal));
        Assert.Empty(world.Log.Warnings.Concat(again.Log.Warnings));
    }

    /// <summary>
    /// The outermost brace is left open on purpose, so that a case can add further parts and close
    /// the object itself. Used alone, or cut to 40 characters, it is no valid JSON.
    /// </summary>
    private const string Good = "{\"games\": {\"game\": {\"data\": \"ZGlhcnk=\", \"description\": \"d\", \"playedSeconds\": 12, \"version\": 3}}";

    /// <summary>
    /// Each row holds a label, the text of the file, and whether the saved game survives. It is
    /// lost when the whole text cannot be read as an account, and kept when only another part is
    /// bad.
    /// </summary>
    public static TheoryData<string, string, bool> BrokenFiles => new()
    {
        { "cut off", Good[..40], false },
        { "not an object", "null", false },
        { "a mistyped achievement", Good + ", \"achievements\": {\"a\": 100, \"b\": \"full\"}}", true },
        { "a pending copy that is not base64", Good + ", \"pending\": {\"game\": {\"data\": \"@@@\", \"playedSeconds\": 99}}}", true },
        { "no scores", Good + ", \"scores\": null}", true },
        { "a bad score among good ones", Good + ", \"scores\": [{\"board\": \"t\", \"value\": 5}, {\"board\": 1}]}", true },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_account_file_keeps_the_saved_game_and_is_never_written_over(string what, string text, bool gameStands)
    {
        using var folder = new Folder();
        File.WriteAllText(folder.File, text);
        var (world, services) = Device(GameServiceAccount.AtFile(folder.File));
        SignIn(world, services);
        Assert.Equal(gameStands ? "diary" : null, ReadBack(world, services, "game"));
        var warning = Assert.Single(world.Log.Warnings).Text;
        Assert.Contains("services.json.unreadable-1", warning, StringComparison.Ordinal);
        // The file as it was is kept, whatever is written afterwards.
        Commit(world, services, Open(world, services, "game"), "later", gameStands ? 13 : 1);
        // The commit above passes 13 played seconds where the saved game stood, one more than the
        // 12 in Good, and 1 where nothing was left.
        Assert.Equal(text, File.ReadAllText(folder.File + ".unreadable-1"));
        Assert.Equal("later", ReadBack(world, services, "game"));

        // What was written back reads clean on another device, with the parts that stood.
        var (other, next) = Device(GameServiceAccount.AtFile(folder.File));
        SignIn(other, next);
        Assert.Equal("later", ReadBack(other, next, "game"));
        Assert.True(!other.Log.Warnings.Any(), what);
        // The bad entry is dropped on its own: progress 100 for "a" stays although "b" holds text,
        // and the score of 5 stays although the entry after it has a number as its board.
        if (what == "a mistyped achievement") Assert.Equal(100, next.Account.AchievementProgress("a"));
        if (what == "a bad score among good ones") Assert.Equal(new long[] { 5 }, next.Account.Scores("t"));
    }

    [Fact(Timeout = 20000)]
    public async Task A_special_file_as_the_account_warns_and_every_request_is_answered()
    {
        // The body is synchronous and could block while reading something like a pipe. Running it
        // on another thread lets the test's timeout take effect.
        await Task.Run(() =>
        {
            foreach (var kind in OddLocalFiles.Kinds)
            {
                using var folder = new Folder();
                OddLocalFiles.Make(kind, folder.File);
                var (world, services) = Device(GameServiceAccount.AtFile(folder.File));
                SignIn(world, services);
                var game = Open(world, services, "game");
                SavedGameStatus? status = null;
                services.CommitSavedGame(game, "d", TimeSpan.FromSeconds(1), [1, 2, 3], (s, _) => status = s);
                Assert.True(world.StepUntil(() => status != null, 3f), kind);
                Assert.Contains(world.Log.Warnings, w => w.Text.Contains("is unreadable", StringComparison.Ordinal));
                // The odd file is moved aside as it is, so the kind found under the new name must
                // match what was made: a link stays a link and a pipe a special file. Kinds not
                // named here are expected to be folders.
                Assert.Equal(kind == "link to /dev/zero" ? "link" : kind == "oversized" ? "file" : kind == "pipe" ? "special file" : "folder", LocalFile.KindOf(folder.File + ".unreadable-1"));
                Assert.Equal(SavedGameStatus.Success, status);
            }
        });
    }

    /// <summary>
    /// The second reason has no closing bracket because the message goes on after that sentence,
    /// and the test looks only for the part given.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "(the account is no JSON object)")]
    [InlineData("{\"games\": ", "(Expected depth to be zero at the end of the JSON payload.")]
    public void An_account_file_that_holds_no_account_says_what_is_wrong_in_words(string text, string why)
    {
        using var folder = new Folder();
        File.WriteAllText(folder.File, text);
        var (world, services) = Device(GameServiceAccount.AtFile(folder.File));
        SignIn(world, services);
        var game = Open(world, services, "game");
        SavedGameStatus? status = null;
        services.CommitSavedGame(game, "d", TimeSpan.FromSeconds(1), [1, 2, 3], (s, _) => status = s);
        Assert.True(world.StepUntil(() => status != null, 3f));
        var warning = Assert.Single(world.Log.Warnings, w => w.Text.Contains("is unreadable", StringComparison.Ordinal)).Text;
        Assert.Contains(why, warning);
        // Keeps the name of an exception type out of a text meant for the player.
        Assert.DoesNotContain("Exception", warning);
    }

    [Fact]
    public void The_temporary_file_is_made_new_and_a_link_planted_there_is_refused()
    {
        using var folder = new Folder();
        var target = Path.Combine(folder.Dir, "elsewhere.txt");
        File.WriteAllText(target, "keep me");
        // Occupies the path of the temporary file with a link to another file. Writing through it
        // would change that file, so the commit has to fail and leave both the target and the
        // account path untouched.
        File.CreateSymbolicLink(folder.File + ".tmp", target);
        var (world, services) = Device(GameServiceAccount.AtFile(folder.File));
        SignIn(world, services);
        SavedGameStatus? status = null;
        services.CommitSavedGame(Open(world, services, "game"), "d", TimeSpan.FromSeconds(1), [1], (s, _) => status = s);
        Assert.True(world.StepUntil(() => status != null, 3f));
        Assert.Equal(SavedGameStatus.Failure, status);
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.False(File.Exists(folder.File));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("not written through it", StringComparison.Ordinal));

        // A file with a dropped part that cannot be written back through the link stays whole where it was.
        var broken = Good + ", \"scores\": null}";
        // The link is still in place here. The game can be read, but the cleaned account cannot be
        // written back, so the broken file must keep its name and content and no .unreadable-1
        // copy may appear.
        File.WriteAllText(folder.File, broken);
        var (again, later) = Device(GameServiceAccount.AtFile(folder.File));
        SignIn(again, later);
        Assert.Equal("diary", ReadBack(again, later, "game"));
        Assert.Equal(broken, File.ReadAllText(folder.File));
        Assert.False(File.Exists(folder.File + ".unreadable-1"));
        Assert.Contains(again.Log.Warnings, w => w.Text.Contains("so the file stays as it was", StringComparison.Ordinal));
        File.Delete(folder.File);

        // A regular file left there by a cut-off write is replaced.
        File.Delete(folder.File + ".tmp");
        File.WriteAllText(folder.File + ".tmp", "half");
        Commit(world, services, Open(world, services, "game"), "whole", 2);
        Assert.Equal("whole", ReadBack(world, services, "game"));
        Assert.False(File.Exists(folder.File + ".tmp"));
    }

    [Fact]
    public void A_stale_commit_that_is_dropped_is_answered_as_a_conflict_and_a_sign_out_can_take_effect_late()
    {
        var account = GameServiceAccount.InMemory();
        var (a, sa) = Device(account);
        var (b, sb) = Device(account);
        SignIn(a, sa);
        SignIn(b, sb);
        // Opened before the other device commits 50 seconds, so the later commit with 5 is both
        // out of date and shorter, and is dropped.
        var stale = Open(a, sa, "game");
        Commit(b, sb, Open(b, sb, "game"), "long", 50);
        SavedGameStatus? status = null;
        sa.CommitSavedGame(stale, "d", TimeSpan.FromSeconds(5), Encoding.UTF8.GetBytes("short"), (s, _) => status = s);
        Assert.Equal(SavedGameStatus.Conflict, Await(a, () => status != null, () => status!.Value));
        Assert.Equal("long", Encoding.UTF8.GetString(account.SavedData("game")!));

        sa.SignOutAfterChecks = 3;
        sa.SignOut();
        // Reading IsSignedIn is what counts down: with SignOutAfterChecks at 3, three reads after
        // SignOut still say true and the fourth says false. ToArray makes exactly five reads, in
        // order, and the other device stays signed in.
        Assert.Equal(new[] { true, true, true, false, false }, Enumerable.Range(0, 5).Select(_ => sa.IsSignedIn).ToArray());
        Assert.True(sb.IsSignedIn);
    }
}

public class LinkTests
{
    /// <summary>
    /// The two checks exclude each other: an http or https address gives an "open" entry on the
    /// link channel and no warning, and the others give a warning and no such entry.
    /// </summary>
    [Theory]
    [InlineData("https://vezi.example.com/", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("calc.exe", false)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        var world = Hosts.World(TestHost.Pack());
        world.Links.Open(address);
        Assert.Equal(opened, world.Log.Entries.Any(e => e.Channel == "link" && e.Text == "open " + address));
        Assert.Equal(!opened, world.Log.Warnings.Any());
    }
}
