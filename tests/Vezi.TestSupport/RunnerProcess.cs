using System.Diagnostics;

namespace Vezi.TestSupport;

/// <summary>One run of the runner: its exit code, its transcript (standard output) and its standard error.</summary>
public sealed record RunnerResult(int Code, string Output, string Errors)
{
    /// <summary>The transcript's lines, empty ones left out.</summary>
    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// Starts the runner (<c>src/runner</c>, built beside the test) as its own process, as a player starts it from a
/// shell: the given arguments, no input, the transcript and exit code captured.
/// </summary>
public static class RunnerProcess
{
    /// <summary>Long enough for the longest demo script on a slow machine; only a hung runner meets it.</summary>
    public static TimeSpan DefaultTimeOut => TimeSpan.FromMinutes(5);

    /// <summary>The path of a demo play script (<c>content/demo/play/<paramref name="name"/></c>).</summary>
    public static string Script(string name) => Path.Combine(TestHost.DemoFolder, "play", name);

    public static RunnerResult Run(params string[] args) => Run(args, null, null);

    /// <summary>
    /// Runs the runner with <paramref name="args"/> and, set on top of this process's own, <paramref name="environment"/>.
    /// A runner still going after <paramref name="timeOut"/> is killed and the run throws with what it printed so far.
    /// </summary>
    public static RunnerResult Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment, TimeSpan? timeOut) =>
        RunUnder("dotnet", [], args, environment, timeOut);

    /// <summary>
    /// As <see cref="Run(IEnumerable{string}, IReadOnlyDictionary{string, string}?, TimeSpan?)"/>, started through
    /// <paramref name="program"/> and its <paramref name="before"/> arguments, which end with what starts the runner's
    /// file (a wrapper that sets up what the runner plays on, then runs it).
    /// </summary>
    public static RunnerResult RunUnder(string program, IEnumerable<string> before, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment, TimeSpan? timeOut)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in before) info.ArgumentList.Add(a);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vezi.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the runner did not start");
        p.StandardInput.Close();
        // Both streams are read at once so that neither pipe fills and stalls the runner.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeOut ?? DefaultTimeOut))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the runner did not end within {timeOut ?? DefaultTimeOut}:\n{output.Result}\n{errors.Result}");
        }
        p.WaitForExit(); // lets the stream readers reach the end
        return new RunnerResult(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs the runner on a play script of <paramref name="script"/>'s text, written to a temporary file for the run.</summary>
    public static RunnerResult RunScriptText(string script, params string[] args)
    {
        var file = Path.Combine(Path.GetTempPath(), "vezi-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        try { return Run([.. args, "--script", file]); }
        finally { File.Delete(file); }
    }
}

/// <summary>Checks on a runner's transcript.</summary>
public static class Transcript
{
    /// <summary>
    /// The first lines of <paramref name="lines"/> that hold each of <paramref name="steps"/> in turn, each on a later
    /// line than the one before; throws naming the first step that does not follow, and the steps found before it.
    /// </summary>
    public static List<string> InOrder(IReadOnlyList<string> lines, params string[] steps)
    {
        int at = 0;
        var found = new List<string>();
        foreach (var step in steps)
        {
            while (at < lines.Count && !lines[at].Contains(step, StringComparison.Ordinal)) at++;
            if (at >= lines.Count)
                throw new TranscriptException($"'{step}' does not follow {string.Join(" / ", found.TakeLast(3))}\n{string.Join("\n", lines)}");
            found.Add(lines[at]);
            at++;
        }
        return found;
    }

    /// <summary>
    /// The "holds" lines pair: each holder is told taken while not held and released while held, its scene entry's
    /// release included; throws at the first line that does not pair.
    /// </summary>
    public static void HoldsPair(IReadOnlyList<string> lines)
    {
        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            int at = line.IndexOf("] holds: ", StringComparison.Ordinal);
            if (at < 0) continue;
            var said = line[(at + "] holds: ".Length)..];
            bool paired = said.StartsWith("taken: ", StringComparison.Ordinal) ? held.Add(said["taken: ".Length..])
                : said.StartsWith("released: ", StringComparison.Ordinal) && held.Remove(said["released: ".Length..].Replace(" (scene entry)", "", StringComparison.Ordinal));
            if (!paired) throw new TranscriptException($"'{line}' does not pair with the holds told before it (held: {string.Join(", ", held)})\n{string.Join("\n", lines)}");
        }
    }
}

/// <summary>A transcript that does not show what a test expects of it.</summary>
public sealed class TranscriptException(string message) : Exception(message);

/// <summary>
/// One run of a demo play script from <paramref name="scene"/> with seed 7 and no store, made once for the checks
/// that share it (a class fixture).
/// </summary>
public abstract class DemoScriptRun(string scene, string script)
{
    public RunnerResult Run { get; } = RunnerProcess.Run("--seed", "7", "--scene", scene, "--memory-store", "--script", RunnerProcess.Script(script));

    /// <summary>The transcript's lines; throws when the run failed or wrote to standard error.</summary>
    public string[] Lines() => Run.Code == 0 && Run.Errors.Length == 0
        ? Run.Lines
        : throw new TranscriptException($"the runner ended with {Run.Code}:\n{Run.Errors}");
}
