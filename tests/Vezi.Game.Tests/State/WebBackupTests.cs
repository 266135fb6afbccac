/*
 * Tests the diary backup against a real HTTP server on the loopback interface, and the rules for
 * the server's address and account. A test sets the server's status and answer, starts an upload
 * or a download on the DataSet of a demo host, waits for the reply and steps one frame, because
 * the result reaches the store only within a frame. The thirty diary pages travel as one string,
 * separated by closing braces, and a part's position decides its page. The server runs on a thread
 * of its own, so what it shares with the test is volatile or a concurrent queue.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

/// <summary>A backup server on a loopback port: it keeps every form posted and answers with what the test sets.</summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Not readonly, because a listener whose start failed is replaced by a new one in the
    /// constructor.
    /// </summary>
    private HttpListener _listener = new();
    private readonly Thread _thread;

    public LoopbackServer()
    {
        // A free port found by a probe can be taken by another process before the listener binds it: try again.
        for (int attempt = 0; ; attempt++)
        {
            // Port 0 asks the system for any free port. The probe has to be stopped before the
            // listener can bind the same number, and in that gap another process may take it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            // A listener prefix must end with a slash, or adding it throws.
            Address = $"http://127.0.0.1:{port}/backup/";
            _listener.Prefixes.Add(Address);
            // Attempts 0 to 19 may fail and are repeated with another port; the failure of attempt
            // 20 leaves the constructor as an exception.
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { _listener = new HttpListener(); }
        }
        // Started only once the listener runs, since Serve ends as soon as it finds it not
        // listening. As a background thread it does not keep the test process alive.
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public string Address { get; }
    /// <summary>
    /// Set by the test's thread and read by the server's while it answers, so a test must set it
    /// before it sends the request.
    /// </summary>
    public volatile int Status = 200;
    public volatile string Answer = "";
    public ConcurrentQueue<(string path, Dictionary<string, string> form)> Posts { get; } = new();

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the waiting call throw, and that is how the thread ends.
            try { context = _listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            // The form is split before it is decoded, so an encoded ampersand or equals sign
            // inside a value stays part of the value. Splitting at the first equals sign only
            // keeps later ones, and a name without one gets an empty value.
            var form = reader.ReadToEnd().Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('=', 2))
                .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : ""));
            // Queued before the answer goes out, so a test that has its answer finds the post
            // already here.
            Posts.Enqueue((context.Request.Url!.AbsolutePath, form));
            var bytes = Encoding.UTF8.GetBytes(Answer);
            // The status must be set before the body is written, because the headers leave with
            // the first bytes.
            context.Response.StatusCode = Status;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => _listener.Close();
}

public sealed class WebBackupTests : IDisposable
{
    private const string Account = "tester";
    private const string Password = "s3cret-Word";

    /// <summary>
    /// The test framework makes a new instance of this class for each test case, so each has its
    /// own server, port and queue.
    /// </summary>
    private readonly LoopbackServer _server = new();

    public void Dispose() => _server.Dispose();

    private TestHost Host(string? address = null)
    {
        // Refused settings come back as null with the reason in problem; throwing that reason
        // makes a bad setup fail here and not later as an absent server.
        var settings = BackupServerSettings.Create(address ?? _server.Address, Account, Password, out var problem)
            ?? throw new InvalidOperationException(problem);
        return TestHost.Demo("Title", new HostOptions { BackupServer = settings });
    }

    private static DataSet Manager(TestHost host) => host.World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;

    /// <summary>A diary record of <paramref name="fields"/> fields that names its page in field 1.</summary>
    private static string Record(int page, int fields = 57) =>
        string.Join('|', new[] { "2", "PrologueScene_forest,page " + page }.Concat(Enumerable.Repeat("0", fields - 2)));

    /// <summary>Waits for the server outside the frames, then runs the frame that hands the answer back.</summary>
    private static void Answered(TestHost host)
    {
        // Waiting does not deliver anything: the request still counts as pending until the step,
        // which hands the answer over and brings the count to 0. A failed request goes the same
        // way.
        Assert.True(host.World.Web.WaitForAnswers(TimeSpan.FromSeconds(20)));
        Assert.Equal(1, host.World.Web.Pending);
        host.Step();
        Assert.Equal(0, host.World.Web.Pending);
    }

    /// <summary>
    /// A snapshot of all thirty pages, for comparing the store before and after a download.
    /// </summary>
    private static string[] Slots(TestHost host) =>
        Enumerable.Range(0, 30).Select(i => host.World.Store.GetString(DataSet.SlotKey(i))).ToArray();

    [Fact]
    public void Upload_posts_the_thirty_pages_in_slot_order_with_the_account()
    {
        var host = Host();
        host.World.Store.SetString("diary_0", Record(0));
        host.World.Store.SetString("diary_2", Record(2));
        // A page holding "none" is sent as it stands, while a page never stored is sent as an
        // empty part.
        host.World.Store.SetString("diary_5", "none");

        Manager(host).UpFiles();
        Answered(host);

        Assert.True(_server.Posts.TryDequeue(out var post));
        Assert.Equal("/backup/saveFiles.php", post.path);
        Assert.Equal("save", post.form["action"]);
        Assert.Equal(Account, post.form["saveID"]);
        Assert.Equal(Password, post.form["savePASS"]);
        var parts = post.form["datas"].Split('}');
        // Thirty parts mean that empty pages keep their separators; without them page 2 would
        // slide into the place of page 1.
        Assert.Equal(30, parts.Length);
        Assert.Equal(Record(0), parts[0]);
        Assert.Equal("", parts[1]);
        Assert.Equal(Record(2), parts[2]);
        Assert.Equal("none", parts[5]);
        // The index counts from the first part after the skip, so 2 stands for part 5, the one
        // holding "none".
        Assert.All(parts.Skip(3).Where((_, i) => i != 2), p => Assert.Equal("", p));
        // Neither the password nor the contents of a diary record may appear in the log.
        Assert.DoesNotContain(host.World.Log.Entries, e => e.Text.Contains(Password, StringComparison.Ordinal) || e.Text.Contains("forest,page", StringComparison.Ordinal));
    }

    [Fact]
    public void Download_of_an_uploaded_bundle_restores_its_pages_and_keeps_the_rest()
    {
        var source = Host();
        source.World.Store.SetString("diary_0", Record(0));
        source.World.Store.SetString("diary_2", Record(2));
        source.World.Store.SetString("diary_3", "none");
        Manager(source).UpFiles();
        Answered(source);
        // Taking the upload out of the queue leaves the download as the next post to be found.
        Assert.True(_server.Posts.TryDequeue(out var upload));
        // The white space around the bundle must be dropped on arrival, otherwise page 0 would
        // start with a line break and differ from the record sent.
        _server.Answer = "\n  " + upload.form["datas"] + "  \r\n";

        var host = Host();
        // The three pages cover the three outcomes: page 0 has a record in the bundle and is
        // replaced, page 1 has an empty part and stays, page 3 has "none" and stays.
        host.World.Store.SetString("diary_0", "old zero");
        host.World.Store.SetString("diary_1", Record(91));
        host.World.Store.SetString("diary_3", Record(93));
        var before = Slots(host);

        Manager(host).DoDown();
        Assert.Equal(1, host.World.Web.Pending);
        Answered(host);

        Assert.True(_server.Posts.TryDequeue(out var download));
        Assert.Equal("load", download.form["action"]);
        Assert.Equal(Account, download.form["saveID"]);
        Assert.False(download.form.ContainsKey("datas"));
        var after = Slots(host);
        Assert.Equal(Record(0), after[0]);
        Assert.Equal(Record(2), after[2]);
        Assert.Equal(Record(93), after[3]); // "none" in the bundle leaves the page
        for (int i = 0; i < 30; i++)
            if (i is not 0 and not 2) Assert.Equal(before[i], after[i]);
    }

    /// <summary>
    /// The marks in braces are filled in by the test, and the braces left over are separators. The
    /// third row thus becomes a record for page 0, an empty part for page 1 and a record for page
    /// 2.
    /// </summary>
    public static TheoryData<string, int, int[]> Downloads => new()
    {
        // answer, status, pages expected to change
        { "", 200, [] },
        { "not a bundle at all, but long enough", 200, [] },
        { "{0}}}{2}", 500, [] },
        { "{0}}}{2}", 404, [] },
        { "{0}}}{2}", 302, [] },                        // a redirect is no answer
        { "{0}}{s}}{2}", 200, [0, 2] },                 // a record of 52 fields is no diary record
        { "{40}", 200, [0, 2] },                        // parts past page 29 are no pages
    };

    [Theory]
    [MemberData(nameof(Downloads))]
    public void Download_stores_only_valid_records_of_pages_0_to_29_from_a_success(string answer, int status, int[] changed)
    {
        // This record names page 7 in its text but stands first in the bundle, so it goes to page
        // 0: the position counts, not the text.
        var record = Record(7);
        var shortRecord = Record(8, fields: 52);
        // Forty parts with records at 0, 2 and 30 to 39. The last ten are valid records, so only
        // their position can keep them out.
        var forty = string.Join('}', Enumerable.Range(0, 40).Select(i => i == 0 ? Record(0) : i == 2 ? Record(2) : i >= 30 ? Record(i) : ""));
        _server.Status = status;
        _server.Answer = answer.Replace("{40}", forty, StringComparison.Ordinal).Replace("{0}", record, StringComparison.Ordinal)
            .Replace("{2}", Record(2), StringComparison.Ordinal).Replace("{s}", shortRecord, StringComparison.Ordinal);
        var host = Host();
        host.World.Store.SetString("diary_1", "kept one");
        var before = Slots(host);

        Manager(host).DoDown();
        Answered(host);

        var after = Slots(host);
        for (int i = 0; i < 30; i++)
            Assert.Equal(changed.Contains(i), before[i] != after[i]);
        Assert.False(host.World.Store.HasKey("diary_30"));
        // A bad answer has to be turned down by the download code itself, not by an exception
        // caught around its handler.
        Assert.DoesNotContain(host.Warnings, w => w.Contains("handler threw", StringComparison.Ordinal));
        if (changed.Length == 0) Assert.NotEmpty(host.Warnings);
        Assert.DoesNotContain(host.World.Log.Entries, e => e.Text.Contains("forest,page", StringComparison.Ordinal));
    }

    [Fact]
    public void A_request_nobody_answers_changes_nothing_and_warns()
    {
        // The address stays readable after the server is closed, so the host below still gets
        // valid settings and only the connection fails.
        _server.Dispose(); // the port now refuses connections
        var host = Host();
        host.World.Store.SetString("diary_0", Record(0));

        Manager(host).DoDown();
        Answered(host);

        Assert.Equal(Record(0), host.World.Store.GetString("diary_0"));
        Assert.Contains(host.Warnings, w => w.StartsWith("diary backup download: the request failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_backup_server_both_routines_warn_and_send_nothing()
    {
        var host = TestHost.Demo("Title");
        Manager(host).UpFiles();
        Manager(host).DoDown();
        Assert.Equal(0, host.World.Web.Pending);
        // One warning for each of the two calls.
        Assert.Equal(2, host.Warnings.Count(w => w.Contains("no backup server is set up", StringComparison.Ordinal)));
        Assert.True(_server.Posts.IsEmpty);
    }

    [Fact]
    public void Download_hands_the_answer_back_only_in_a_frame_after_it_arrived()
    {
        // A record without any separator is a bundle of one part and belongs to page 0.
        _server.Answer = Record(0);
        var host = Host();
        Manager(host).DoDown();
        Assert.True(host.World.Web.WaitForAnswers(TimeSpan.FromSeconds(20)));
        // The answer is in, but no frame has run, so the store must still be untouched.
        Assert.Equal("", host.World.Store.GetString("diary_0"));
        host.Step();
        Assert.Equal(Record(0), host.World.Store.GetString("diary_0"));
    }
}

public class BackupServerSettingsTests
{
    /// <summary>
    /// The first row has no slash at the end, and its last path segment must still be kept when the
    /// page name is added. Unencrypted http passes for loopback hosts only, and an address with a
    /// user and password in it or without a scheme is refused.
    /// </summary>
    [Theory]
    [InlineData("https://backup.example.com/vezi", "ok", "https://backup.example.com/vezi/saveFiles.php")]
    [InlineData("https://backup.example.com/", "ok", "https://backup.example.com/saveFiles.php")]
    [InlineData("http://127.0.0.1:8080/", "ok", "http://127.0.0.1:8080/saveFiles.php")]
    [InlineData("http://localhost/x/", "ok", "http://localhost/x/saveFiles.php")]
    [InlineData("http://backup.example.com/", "https", null)]
    [InlineData("ftp://backup.example.com/", "https", null)]
    [InlineData("https://user:pw@backup.example.com/", "plain", null)]
    [InlineData("backup.example.com", "plain", null)]
    [InlineData("", "must all be set", null)]
    public void An_address_must_be_https_or_loopback_http(string address, string problemPart, string? page)
    {
        var s = BackupServerSettings.Create(address, "acc", "pw", out var problem);
        // A row without a page expects a refusal, and problemPart must then occur in the reason
        // given.
        if (page == null)
        {
            Assert.Null(s);
            Assert.Contains(problemPart, problem);
        }
        else
        {
            Assert.NotNull(s);
            Assert.Equal(page, s.Page("saveFiles.php").ToString());
            // None of the accepted addresses contains "pw", so finding it in the text form could
            // only mean that the password is printed.
            Assert.DoesNotContain("pw", s.ToString());
        }
    }

    /// <summary>
    /// The address is a valid one, so the refusal can only come from the account or the password,
    /// be it null or empty.
    /// </summary>
    [Theory]
    [InlineData(null, "pw")]
    [InlineData("acc", "")]
    public void A_missing_account_or_password_is_refused(string? account, string? password) =>
        Assert.Null(BackupServerSettings.Create("https://b.example.com/", account, password, out _));
}
