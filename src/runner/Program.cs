using System.Globalization;
using Vezi.Platform;

namespace Vezi.Runner;

internal static class Program
{
    private static int Main(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (UsageException e)
        {
            // The message alone, so it does not scroll away above the whole usage.
            Console.Error.WriteLine($"vezi: {e.Message}; see --help");
            return 2;
        }
        if (options.Help) { Console.WriteLine(Options.Usage); return 0; }
        try
        {
            if (options.Check) return Check(options.Pack, Console.Out);
            if (options.FreeInfoTexts) return FreeInfoTexts(options.Pack, Console.Out);
            if (options.Reference != null) return Reference.Write(options.Reference, Console.Out);
            if (options.Monkey is int actions)
            {
                var (from, to) = options.Seeds ?? (options.Seed ?? 1, options.Seed ?? 1);
                return Monkey.Run(options, actions, Enumerable.Range(from, to - from + 1).ToList(), Console.Out);
            }
            return Play(options, Console.Out);
        }
        catch (Exception e) when (e is UsageException or ContentPackException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"vezi: {e.Message}");
            return 2;
        }
    }

    /// <summary>The content check of <c>dotnet test</c>, on one pack: every error on a line of its own, exit code 1 when there is one.</summary>
    internal static int Check(string packFolder, TextWriter output)
    {
        var errors = ContentCheck.Run(ContentPack.Open(packFolder, keepScenes: true), new[] { typeof(Vezi.Game.Ui.UIOperator).Assembly });
        foreach (var e in errors) output.WriteLine(e);
        int faults = errors.Count(e => !e.Warning), warnings = errors.Count - faults;
        var told = warnings == 0 ? "" : $", {warnings} warning{(warnings == 1 ? "" : "s")}";
        output.WriteLine(faults == 0 ? $"vezi: {packFolder}: no content errors{told}" : $"vezi: {packFolder}: {faults} content error{(faults == 1 ? "" : "s")}{told}");
        return faults == 0 ? 0 : 1;
    }

    /// <summary>The info text numbers no language's table uses, as ranges, so an author can pick one for a new text.</summary>
    internal static int FreeInfoTexts(string packFolder, TextWriter output)
    {
        var world = new World(new WorldOptions { Pack = ContentPack.Open(packFolder), ComponentAssemblies = new[] { typeof(Vezi.Game.Ui.UIOperator).Assembly }, Seed = 1, SystemLanguage = "English" });
        world.Log.Keep = false;
        var used = new SortedSet<int>();
        foreach (var keys in Vezi.Game.State.PackTables.Read(world).InfoTexts.Keys.Values)
            foreach (var key in keys)
                if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) used.Add(n);
        // The numbers the game's own code shows count as used even where the pack lacks them (the chapter captions run on).
        foreach (var f in typeof(Vezi.Game.Ui.InfoTexts).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.IsLiteral && f.GetValue(null) is int n) used.Add(n);
        for (int line = 0; line <= Vezi.Game.Events.ChapterCaptionContentRule.LastStoryLine; line++) used.Add(Vezi.Game.Ui.InfoTexts.ChapterTitles + line);
        var free = new List<string>();
        int from = 0;
        foreach (var n in used)
        {
            if (n > from) free.Add(n - 1 == from ? Num(from) : $"{Num(from)}-{Num(n - 1)}");
            from = n + 1;
        }
        free.Add($"{Num(from)} and above");
        output.WriteLine($"vezi: {packFolder}: {used.Count} info text numbers in use; free: {string.Join(", ", free)}");
        return 0;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>One play of the options' pack and script, its transcript written to <paramref name="output"/>.</summary>
    internal static int Play(Options options, TextWriter output)
    {
        if (options.After != null) return PlayAfter(options, output);
        // The whole script is read and checked before anything is made (the data folder above all), so a bad or
        // missing script stops nothing half-way; the scenes it names are checked against the pack's build list.
        var pack = ContentPack.Open(options.Pack);
        options.CheckScenes(pack.BuildList);
        var script = options.Script == null ? null : ReadScript(options.Script, pack.BuildList);
        using var session = new Session(options, output, pack: pack);
        return Play(session, options, script);
    }

    /// <summary>
    /// A play that begins where a play script's road ends: the road on a scratch folder of its own, then the
    /// options' script (or their seconds) in the same game.
    /// </summary>
    private static int PlayAfter(Options options, TextWriter output)
    {
        using var road = PlayRoad.Of(options.Pack, options.After!);
        var folder = PlayRoad.Scratch();
        try
        {
            var played = Road(road, folder, options);
            var (pack, roadActions) = road.Read(played);
            var actions = roadActions.ToList();
            if (options.Script != null) actions.AddRange(ReadScript(options.Script, pack.BuildList));
            played.Seconds = options.Seconds;
            // A test's host may make the world (of the road's seed), as it does for the monkey's.
            using var session = options.NewWorld is { } made ? new Session(played, output, made(played.Seed ?? 0)) : new Session(played, output, pack: pack);
            return Play(session, played, actions);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The options of one play of the road in <paramref name="folder"/>, with what the caller's options add to every
    /// play: quiet, refused scenes, the language and the seed where the road names none, and a screen other than the usual one
    /// (the road is then played on that phone, as the game's later states are to be).
    /// </summary>
    internal static Options Road(PlayRoad road, string folder, Options options)
    {
        var played = road.Play(folder);
        played.Quiet |= options.Quiet;
        played.RefuseLoad.UnionWith(options.RefuseLoad);
        if (played.Language == null) (played.Language, played.LanguageCode) = (options.Language, options.LanguageCode);
        // A road that names no seed would draw one, and a finding after it would not replay.
        played.Seed ??= options.Seed;
        if (options.Screen != (Options.DefaultWidth, Options.DefaultHeight)) played.Screen = options.Screen;
        return played;
    }

    private static int Play(Session session, Options options, List<PlayerAction>? script)
    {
        session.Boot();
        if (script != null)
        {
            foreach (var action in script)
            {
                session.Apply(action);
                if (session.Quit) return session.End(session.QuitBy);
            }
            if (options.Seconds is float more)
            {
                session.Run(more);
                return session.End(session.Quit ? session.QuitBy : $"the script's actions and {Num(more)} s more of play are done");
            }
            return session.End(session.Quit ? session.QuitBy : "the script's actions are done");
        }
        if (!Console.IsInputRedirected && options.Seconds == null) return Interactive(session, Console.In, Console.Out);
        float seconds = options.Seconds ?? 10f;
        session.Run(seconds);
        return session.End(session.Quit ? session.QuitBy : $"{Num(seconds)} s of play are up");
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The prompt: game time runs only while an action runs, so the player can read and think between them.</summary>
    internal static int Interactive(Session session, TextReader input, TextWriter output)
    {
        output.WriteLine($"vezi: game time stands still between your actions; type one a line, 'help' for the list, 'quit' to stop ({ActionList()})");
        while (!session.Quit)
        {
            output.Write("> ");
            var line = input.ReadLine();
            if (line == null) return session.End("end of input");
            if (line.Trim() is "help" or "?")
            {
                output.WriteLine(ActionHelpOn(session.World.Screen.width, session.World.Screen.height));
                continue;
            }
            try
            {
                var action = PlayerAction.Parse(line);
                action?.CheckScenes(session.World.Scenes.BuildList);
                if (action != null) session.Apply(action, readNow: true);
            }
            catch (FormatException e) { output.WriteLine($"vezi: {e.Message}"); }
        }
        return session.End(session.QuitBy);
    }

    /// <summary>What each action does, on a screen of that size.</summary>
    internal static string ActionHelpOn(int width, int height) =>
        ActionHelp.Replace("SCREEN", FormattableString.Invariant($"{width} × {height}"), StringComparison.Ordinal);

    /// <summary>What each action of the prompt and of a script does; SCREEN stands for the screen's size.</summary>
    internal const string ActionHelp = """
        actions (game time stands still between them; the screen is SCREEN, x from 0 at the left, y from 0 at the bottom):
          wait S                 play S seconds
          tap X Y                touch the screen at a point and let go (look lists the points of buttons and objects)
          tap-object NAME        tap where a scene object stands
          hold X Y S             touch a point for S seconds
          drag X1 Y1 X2 Y2 S     touch, move over S seconds, let go (inside a list: scrolls it)
          key NAME S             hold a key (W, A, S, D, the arrows, LeftShift, RightShift; several joined by +)
          press PATH             press the button at PATH, as look lists it, where a touch could
          type PATH TEXT         put TEXT into the text field at PATH (look lists text fields)
          back                   the back key
          look                   what is on the screen: windows and texts, buttons, text fields, objects a tap reaches
          scene NAME             go to a scene of the build list
          store KEY N            a stored option or mark, as the game would store it
          cloud-copy S           another device commits the cloud diary with S seconds played
          fail-writes KEY-PREFIX:N | services-delay S | services-fail KIND[:N] | refuse-load NAME[,NAME...]
                                 failures on purpose (see --help)
          quit                   stop
        """;

    /// <summary>The longest script read: far beyond any play script (a few kilobytes).</summary>
    internal const long MaxScriptBytes = 16L * 1024 * 1024;

    internal static List<PlayerAction> ReadScript(string script, IReadOnlyList<string> buildList)
    {
        IReadOnlyList<string> lines = script == "-" ? ReadAll(Console.In) : Lines(script);
        var actions = new List<PlayerAction>();
        double total = 0;
        for (int n = 0; n < lines.Count; n++)
        {
            try
            {
                if (PlayerAction.Parse(lines[n]) is not PlayerAction action) continue;
                action.CheckScenes(buildList);
                actions.Add(action);
                // Each action is bounded, and so is the whole: many long waits would otherwise run for days.
                total += action.GameSeconds;
                if (total > Options.MaxSeconds)
                    throw new FormatException($"the script's actions add up to more than {Options.MaxSeconds.ToString(CultureInfo.InvariantCulture)} seconds (24 hours) of game time");
            }
            catch (FormatException e) { throw new FormatException($"{script}:{n + 1}: {e.Message}"); }
        }
        return actions;
    }

    // Only a regular file, through no link and of a bounded size: a link to an endless device or a named pipe
    // would exhaust memory or hang before the first line.
    private static List<string> Lines(string script)
    {
        var bytes = LocalFile.Read(script, MaxScriptBytes) ?? throw new IOException($"the script '{script}' does not exist");
        return ReadAll(new StringReader(System.Text.Encoding.UTF8.GetString(bytes)));
    }

    private static List<string> ReadAll(TextReader reader)
    {
        var lines = new List<string>();
        long chars = 0;
        for (var l = reader.ReadLine(); l != null; l = reader.ReadLine())
        {
            if ((chars += l.Length + 1) > MaxScriptBytes) throw new IOException($"the script is longer than {MaxScriptBytes / (1024 * 1024)} MB");
            lines.Add(l);
        }
        return lines;
    }

    /// <summary>The prompt's list of actions, read off the help's "actions:" lines so the two never differ.</summary>
    internal static string ActionList()
    {
        int at = Options.Usage.IndexOf("\nactions:", StringComparison.Ordinal) + 1;
        if (at == 0) at = Options.Usage.IndexOf("actions:", StringComparison.Ordinal);
        if (at < 0) return "";
        // The list is the help's last block and may run over several lines.
        var words = Options.Usage[(at + "actions:".Length)..].Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        return string.Join(' ', words).Replace(" | ", ", ", StringComparison.Ordinal).TrimEnd('|', ' ');
    }
}
