using System.Text;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class GameServicesTests
{
    private static (World world, LocalGameServices services) Device(GameServiceAccount account)
    {
        LocalGameServices? made = null;
        var world = TestHost.Start(TestHost.Pack(), Hosts.Options with { GameServices = w => made = new LocalGameServices(w, account) }).World;
        return (world, made!);
    }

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
        world.StepFor(0.45f);
        Assert.Null(result);
        world.StepFor(0.1f);
        Assert.True(result);
        Assert.True(services.IsSignedIn);

        SavedGameStatus? status = null;
        services.OpenSavedGame("game", (s, _) => status = s);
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
        bool? result = null;
        services.SignIn(ok => result = ok);
        Assert.False(Await(world, () => result != null, () => result!.Value));
        SavedGameStatus? status = null;
        services.OpenSavedGame("game", (s, _) => status = s);
        Assert.Equal(SavedGameStatus.NotSignedIn, Await(world, () => status != null, () => status!.Value));
    }

    private static SavedGameMetadata Open(World world, LocalGameServices s, string name)
    {
        SavedGameMetadata? meta = null;
        s.OpenSavedGame(name, (_, m) => meta = m);
        return Await(world, () => meta != null, () => meta!);
    }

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
        var stale = Open(a, sa, "game");
        var fresh = Open(b, sb, "game");
        Commit(b, sb, fresh, "early", 20);
        Commit(a, sa, stale, "late", lateSeconds);
        Assert.Equal(kept, Encoding.UTF8.GetString(account.SavedData("game")!));
        Assert.Equal(kept == "late" ? 2 : 1, Open(a, sa, "game").Version);
    }

    [Fact]
    public void A_file_account_keeps_sign_in_and_saved_games_across_runs_and_writes_no_data_to_the_transcript()
    {
        var file = Path.Combine(Path.GetTempPath(), "vezi-services-" + Guid.NewGuid().ToString("N"), "services.json");
        try
        {
            var (world, services) = Device(GameServiceAccount.AtFile(file));
            bool ok = false;
            services.SignIn(r => ok = r);
            Await(world, () => ok, () => ok);
            Commit(world, services, Open(world, services, "game"), "secret-diary-text", 12);
            Assert.False(File.Exists(file + ".tmp"));

            var (again, later) = Device(GameServiceAccount.AtFile(file));
            Assert.True(later.IsSignedIn);
            byte[]? data = null;
            later.ReadSavedGame(Open(again, later, "game"), (_, d) => data = d);
            Assert.Equal("secret-diary-text", Await(again, () => data != null, () => Encoding.UTF8.GetString(data!)));
            foreach (var e in world.Log.Entries.Concat(again.Log.Entries))
                Assert.DoesNotContain("secret", e.Text, StringComparison.Ordinal);
            Assert.Contains(again.Log.Entries, e => e.Channel == "services" && e.Text.Contains("17 bytes", StringComparison.Ordinal));
        }
        finally { Directory.Delete(Path.GetDirectoryName(file)!, recursive: true); }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"games\": {\"game\": {\"data\": \"@@@\", \"description\": \"\", \"playedSeconds\": 1}}}")]
    [InlineData("null")]
    public void A_corrupt_account_file_warns_once_and_reads_as_no_saved_game(string text)
    {
        var dir = Path.Combine(Path.GetTempPath(), "vezi-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "services.json");
        File.WriteAllText(file, text);
        try
        {
            var (world, services) = Device(GameServiceAccount.AtFile(file));
            Assert.False(services.IsSignedIn);
            Assert.False(services.IsSignedIn);
            Assert.Single(world.Log.Warnings);
            Assert.Null(GameServiceAccount.AtFile(file).SavedData("game"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

public class LinkTests
{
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
