using System.Net;
using System.Net.Http;
using System.Text;

namespace Vezi.Platform;

/// <summary>The answer to a web request: a transport failure has no status, and only a success status counts.</summary>
public sealed record WebAnswer(int Status, string Text, string? Failure)
{
    public bool Succeeded => Failure == null && Status is >= 200 and < 300;

    /// <summary>A short description for warnings: the status or the failure, never the answer's text.</summary>
    public string Describe() => Failure ?? $"status {Status.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}

/// <summary>
/// Where a backup server is and whom to sign in as. A setting of the installation, never part of the code; the
/// password is kept out of every text this object gives.
/// </summary>
public sealed class BackupServerSettings
{
    private BackupServerSettings(Uri address, string account, string password)
    {
        Address = address;
        Account = account;
        Password = password;
    }

    /// <summary>The server's base address; pages are relative to it.</summary>
    public Uri Address { get; }
    public string Account { get; }
    public string Password { get; }

    /// <summary>
    /// Settings from their three texts, or null with the reason: every value must be given, and the address must be
    /// absolute https (plain http only to this machine's loopback address, for tests).
    /// </summary>
    public static BackupServerSettings? Create(string? address, string? account, string? password, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(address) || string.IsNullOrEmpty(account) || string.IsNullOrEmpty(password))
        {
            problem = "the server address, the account name and the password must all be set";
            return null;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "the server address is no plain absolute address";
            return null;
        }
        bool secure = uri.Scheme == Uri.UriSchemeHttps;
        bool loopback = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!secure && !loopback)
        {
            problem = "the server address must use https (plain http only to the loopback address)";
            return null;
        }
        // A base without a closing "/" would drop its last segment when a page is resolved against it.
        if (!uri.AbsolutePath.EndsWith('/')) uri = new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
        return new BackupServerSettings(uri, account, password);
    }

    /// <summary>The address of a page of the server.</summary>
    public Uri Page(string page) => new(Address, page);

    public override string ToString() => $"{Address} as {Account}";
}

/// <summary>
/// The web client: HTTP form posts that run beside the frame loop. A post never blocks a frame; its answer is
/// handed to the caller on the main loop, in the first frame that starts after the answer has arrived.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>A request that has not been answered after this long fails.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    /// <summary>Longer answers are refused rather than read into memory.</summary>
    public const int MaxAnswerBytes = 16 * 1024 * 1024;

    private readonly World _world;
    private readonly List<(Task<WebAnswer> task, Action<WebAnswer> onAnswer)> _pending = new();
    private HttpClient? _http;

    internal WebClient(World world) => _world = world;

    /// <summary>Requests sent and not yet handed back.</summary>
    public int Pending => _pending.Count;

    /// <summary>Posts <paramref name="fields"/> as a form to <paramref name="address"/>; <paramref name="onAnswer"/> hears the answer in a later frame.</summary>
    public void PostForm(Uri address, IEnumerable<KeyValuePair<string, string>> fields, Action<WebAnswer> onAnswer)
    {
        _http ??= new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout };
        var content = new FormUrlEncodedContent(fields);
        _pending.Add((Send(_http, address, content), onAnswer));
    }

    private static async Task<WebAnswer> Send(HttpClient http, Uri address, HttpContent content)
    {
        try
        {
            using var _ = content;
            using var response = await http.PostAsync(address, content).ConfigureAwait(false);
            var bytes = await ReadBounded(response.Content).ConfigureAwait(false);
            if (bytes == null) return new WebAnswer((int)response.StatusCode, "", $"the answer is longer than {MaxAnswerBytes} bytes");
            return new WebAnswer((int)response.StatusCode, Encoding.UTF8.GetString(bytes), null);
        }
        catch (HttpRequestException e)
        {
            return new WebAnswer(0, "", "the request failed" + (e.HttpRequestError == HttpRequestError.Unknown ? "" : $" ({e.HttpRequestError})"));
        }
        catch (TaskCanceledException)
        {
            return new WebAnswer(0, "", "the request timed out");
        }
    }

    private static async Task<byte[]?> ReadBounded(HttpContent content)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes) return null;
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > MaxAnswerBytes) return null;
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }

    /// <summary>Called by the world once a frame: hands back the answers that have arrived.</summary>
    internal void Deliver()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count;)
        {
            var (task, onAnswer) = _pending[i];
            if (!task.IsCompleted) { i++; continue; }
            _pending.RemoveAt(i);
            var answer = task.IsCompletedSuccessfully ? task.Result : new WebAnswer(0, "", "the request failed");
            try { onAnswer(answer); }
            catch (Exception e) { _world.Log.Warn($"a web answer's handler threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// Waits, outside any frame, until every request sent has been answered or <paramref name="limit"/> has passed;
    /// whether all have. The answers are still handed back by the next frame. For tools and tests that must not
    /// race the network.
    /// </summary>
    public bool WaitForAnswers(TimeSpan limit)
    {
        var tasks = _pending.Select(p => (Task)p.task).ToArray();
        return tasks.Length == 0 || Task.WhenAll(tasks).ContinueWith(static _ => { }, TaskScheduler.Default).Wait(limit);
    }

    public void Dispose() => _http?.Dispose();
}
