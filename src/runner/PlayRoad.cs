using System.Globalization;
using System.Text.RegularExpressions;

namespace Vezi.Runner;

/// <summary>
/// How a play script of a pack is played, read from the opening comments: the shell lines that prepare a copied pack
/// or a data folder, the commands of the scripts that lead up to it on the same data folder (continue.txt after
/// title.txt), and its own command. <see cref="Prepare"/> follows the shell lines and plays the scripts before it
/// once, in a scratch folder of the road's own; each play of the script then gets <see cref="Play"/>: its options,
/// on a copy of that folder's data, so every play starts as the first.
/// </summary>
internal sealed partial class PlayRoad : IDisposable
{
    public string Script { get; }
    public IReadOnlyList<string> Setup { get; }
    public IReadOnlyList<string[]> Before { get; }
    /// <summary>The script's own command line, as its opening comment writes it.</summary>
    public IReadOnlyList<string> Args { get; }

    private readonly string _pack;
    private string? _prepared;

    private PlayRoad(string pack, string script, List<string> setup, List<string[]> before, string[] args)
    {
        _pack = pack;
        Script = script;
        Setup = setup;
        Before = before;
        Args = args;
    }

    /// <summary>The folder of the pack's play scripts.</summary>
    public static string Folder(string pack) => Path.Combine(pack, "play");

    /// <summary>The play scripts of the pack, by name.</summary>
    public static List<string> Scripts(string pack) => Directory.Exists(Folder(pack))
        ? Directory.GetFiles(Folder(pack), "*.txt").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToList() : [];

    [GeneratedRegex(@"^#\s+dotnet run --project src/runner -- (.*)$")]
    private static partial Regex Command();

    [GeneratedRegex(@"^#\s+(cp|echo|printf|rm|mkdir|head) ")]
    private static partial Regex Shell();

    /// <summary>
    /// The road of <paramref name="script"/> in the pack: its own opening comment first, then any other that plays it;
    /// an opening comment that does not say how to run it is a usage error.
    /// </summary>
    public static PlayRoad Of(string pack, string script)
    {
        var folder = Folder(pack);
        if (!File.Exists(Path.Combine(folder, script)))
            throw new UsageException($"--after: '{script}' is no play script of the pack ({folder}){Vezi.Platform.NameSuggestions.DidYouMean(script, Scripts(pack))}");
        var files = Directory.GetFiles(folder, "*.txt").OrderBy(f => Path.GetFileName(f) == script ? 0 : 1).ThenBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var setup = new List<string>();
            var before = new List<string[]>();
            foreach (var line in File.ReadLines(file).TakeWhile(l => l.StartsWith('#')))
            {
                if (Command().Match(line) is { Success: true } m)
                {
                    var args = m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    int at = Array.IndexOf(args, "--script");
                    if (at >= 0 && at + 1 < args.Length && Path.GetFileName(args[at + 1]) == script) return new PlayRoad(pack, script, setup, before, args);
                    before.Add(args);
                }
                else if (Shell().IsMatch(line)) setup.Add(line.TrimStart('#').Trim());
            }
        }
        throw new UsageException($"--after: no opening comment says how to run {script}");
    }

    /// <summary>
    /// The shell lines followed and the scripts before played (once), in the road's scratch folder; a line this
    /// runner cannot follow, or a script before that fails, is a usage error naming it.
    /// </summary>
    public void Prepare()
    {
        // The monkey's runs of one entry play side by side: the first prepares, the others wait for it.
        lock (_gate)
        {
            if (_prepared != null) return;
            if (_failed != null) throw new UsageException(_failed);
            var prepared = Scratch();
            try
            {
                foreach (var line in Setup) Follow(line, p => Place(p, prepared, prepared));
                foreach (var before in Before)
                {
                    var options = Options.Parse(Placed(before, prepared, prepared));
                    if (Program.Play(options, TextWriter.Null) is not 0 and var code)
                        throw new UsageException($"--after {Script}: the script before it, {string.Join(' ', before)}, ended with {code}");
                }
            }
            catch (Exception e) when (e is UsageException or IOException or UnauthorizedAccessException or FormatException or Vezi.Platform.ContentPackException)
            {
                Directory.Delete(prepared, recursive: true);
                _failed = e.Message;
                throw new UsageException(_failed);
            }
            _prepared = prepared;
        }
    }

    // Why the road could not be prepared, told again to every later play rather than tried again.
    private string? _failed;

    private readonly object _gate = new();

    /// <summary>
    /// The options of one play of the script, in <paramref name="folder"/> (the caller's, made afresh): the data the
    /// scripts before it left are copied there, so a play that writes leaves the road as it was.
    /// </summary>
    public Options Play(string folder)
    {
        Prepare();
        var args = Placed(Args, _prepared!, folder);
        foreach (var data in DataFolders(Args)) CopyFolder(Place(data, _prepared!, _prepared!), Place(data, _prepared!, folder));
        return Options.Parse(args);
    }

    private Vezi.Platform.ContentPack? _content;
    private List<PlayerAction>? _actions;

    /// <summary>The pack a play of the road plays and its script's actions, read once for every play.</summary>
    public (Vezi.Platform.ContentPack Pack, List<PlayerAction> Actions) Read(Options played)
    {
        lock (_gate)
        {
            if (_content == null || _actions == null)
            {
                _content = Vezi.Platform.ContentPack.Open(played.Pack);
                played.CheckScenes(_content.BuildList);
                _actions = Program.ReadScript(played.Script!, _content.BuildList);
            }
            return (_content, _actions);
        }
    }

    /// <summary>A scratch folder of its own, made now.</summary>
    public static string Scratch()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vezi-road-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    // The data folders a command plays on: the one it names, or the scratch's own when it names none (the user's
    // folder, which one runner holds at a time, is never played on).
    private static IEnumerable<string> DataFolders(IReadOnlyList<string> args)
    {
        int at = IndexOf(args, "--data");
        if (at >= 0 && at + 1 < args.Count) yield return args[at + 1];
        else if (IndexOf(args, "--memory-store") < 0) yield return "/tmp/data";
    }

    private static int IndexOf(IReadOnlyList<string> args, string option)
    {
        for (int i = 0; i < args.Count; i++) if (args[i] == option) return i;
        return -1;
    }

    // A command with its paths placed: the demo's own folder is the pack played, /tmp/NAME the road's scratch (its
    // data in the play's folder, anything else where the road prepared it).
    private string[] Placed(IReadOnlyList<string> args, string prepared, string data)
    {
        var dataFolders = DataFolders(args).ToHashSet(StringComparer.Ordinal);
        var placed = args.Select(a => Place(a, prepared, dataFolders.Contains(a) ? data : prepared)).ToList();
        if (IndexOf(args, "--data") < 0 && IndexOf(args, "--memory-store") < 0) placed.AddRange(["--data", Place("/tmp/data", prepared, data)]);
        // The demo the comment names is the pack played.
        if (IndexOf(args, "--pack") < 0) placed.AddRange(["--pack", _pack]);
        return placed.ToArray();
    }

    private string Place(string path, string prepared, string data)
    {
        const string demo = "content/demo";
        if (path == demo || path.StartsWith(demo + "/", StringComparison.Ordinal)) return Path.Combine(_pack, path.Length == demo.Length ? "" : path[(demo.Length + 1)..]);
        if (path.StartsWith("/tmp/", StringComparison.Ordinal)) return Path.Combine(data, path["/tmp/".Length..]);
        return path;
    }

    // The shell lines the opening comments use to prepare a pack or a data folder, followed without a shell.
    private static void Follow(string line, Func<string, string> place)
    {
        foreach (var part in line.Split(" && "))
        {
            var cmd = part.Trim();
            Match m;
            if ((m = Regex.Match(cmd, @"^cp -r (\S+) (\S+)$")).Success) CopyFolder(place(m.Groups[1].Value), place(m.Groups[2].Value));
            else if ((m = Regex.Match(cmd, @"^(?:echo|printf) '(.*)' > (\S+)$")).Success) File.WriteAllText(place(m.Groups[2].Value), m.Groups[1].Value + (cmd.StartsWith("echo", StringComparison.Ordinal) ? "\n" : ""));
            else if ((m = Regex.Match(cmd, @"^rm (\S+)$")).Success) File.Delete(place(m.Groups[1].Value));
            else if ((m = Regex.Match(cmd, @"^mkdir -p (\S+)$")).Success) Directory.CreateDirectory(place(m.Groups[1].Value));
            else if ((m = Regex.Match(cmd, @"^head -c (\d+) /dev/urandom > (\S+)$")).Success)
            {
                // Fixed bytes, so every play of the road meets the same damage.
                var bytes = new byte[int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(place(m.Groups[2].Value), bytes);
            }
            else throw new UsageException($"the opening comment's line \"{line}\" is no shell line the runner can follow (cp -r, echo, printf, rm, mkdir -p, head -c)");
        }
    }

    private static void CopyFolder(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_prepared != null && Directory.Exists(_prepared)) Directory.Delete(_prepared, recursive: true);
            _prepared = null;
        }
    }
}
