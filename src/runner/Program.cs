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
            Console.Error.WriteLine($"vezi: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(Options.Usage); return 0; }
        try
        {
            using var session = new Session(options, Console.Out);
            return Play(session, options);
        }
        catch (Exception e) when (e is UsageException or ContentPackException or FormatException or IOException)
        {
            Console.Error.WriteLine($"vezi: {e.Message}");
            return 2;
        }
    }

    private static int Play(Session session, Options options)
    {
        session.Boot();
        if (options.Script != null)
        {
            IReadOnlyList<string> lines = options.Script == "-" ? ReadAll(Console.In) : File.ReadAllLines(options.Script);
            int n = 0;
            foreach (var line in lines)
            {
                n++;
                PlayerAction? action;
                try { action = PlayerAction.Parse(line); }
                catch (FormatException e) { throw new FormatException($"{options.Script}:{n}: {e.Message}"); }
                if (action == null) continue;
                session.Apply(action);
                if (session.Quit) return 0;
            }
            if (options.Seconds is float more) session.Run(more);
            return 0;
        }
        if (!Console.IsInputRedirected && options.Seconds == null)
        {
            Interactive(session);
            return 0;
        }
        session.Run(options.Seconds ?? 10f);
        return 0;
    }

    private static void Interactive(Session session)
    {
        Console.WriteLine("vezi: type actions (wait S, tap X Y, tap-object NAME, hold X Y S, drag X1 Y1 X2 Y2 S, press PATH, back, quit)");
        while (!session.Quit)
        {
            Console.Write("> ");
            var line = Console.ReadLine();
            if (line == null) break;
            try
            {
                var action = PlayerAction.Parse(line);
                if (action != null) session.Apply(action);
            }
            catch (FormatException e) { Console.WriteLine($"vezi: {e.Message}"); }
        }
    }

    private static List<string> ReadAll(TextReader reader)
    {
        var lines = new List<string>();
        for (var l = reader.ReadLine(); l != null; l = reader.ReadLine()) lines.Add(l);
        return lines;
    }
}
