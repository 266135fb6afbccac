/*
 * Reads the README and the demo's play folder from disk on each test, so the tests share no state
 * and can run in any order. One test has Commands cut the shell lines out of a README section,
 * starts the runner for each in turn with its paths redirected, then checks exit code, output and
 * saved files. The other two start nothing: one looks up script names in the README text, the
 * other parses the scripts' touch lines and compares their points with the screen size.
 */
using System.Text.RegularExpressions;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>The README is true of the demo: each command of its first section runs as written, and its list names every play script, each of which touches only the screen.</summary>
public class ReadmeCommandTests
{
    private static string Readme => File.ReadAllText(Path.Combine(TestHost.DemoFolder, "..", "..", "README.md"));

    /// <summary>The commands of the "Two commands" section's code blocks, without their comments.</summary>
    private static List<string> Commands()
    {
        var text = Readme;
        // The slice needs this heading and a later "## " heading: a failed search gives -1, and
        // the range below then throws instead of yielding an empty list.
        int from = text.IndexOf("## Two commands", StringComparison.Ordinal);
        int to = text.IndexOf("\n## ", from + 1, StringComparison.Ordinal);
        var section = text[from..to];
        var commands = new List<string>();
        foreach (Match block in Regex.Matches(section, "```sh\n(.*?)```", RegexOptions.Singleline))
            foreach (var line in block.Groups[1].Value.Split('\n'))
            {
                // Only a "#" after a space starts a comment, so "dotnet test Vezi.slnx  # all"
                // becomes "dotnet test Vezi.slnx", while a "#" inside a word stays.
                int hash = line.IndexOf(" #", StringComparison.Ordinal);
                var command = (hash < 0 ? line : line[..hash]).Trim();
                if (command.Length > 0) commands.Add(command);
            }
        return commands;
    }

    [Fact(Timeout = 300_000)]
    public async Task Every_runner_command_of_the_first_section_runs_as_written_and_the_test_command_is_this_run()
    {
        var commands = Commands();
        Assert.Contains("dotnet test Vezi.slnx", commands);   // the run this test is part of
        var runs = commands.Where(c => c.StartsWith("dotnet run --project src/runner", StringComparison.Ordinal)).ToList();
        // The one command left over is the test command, so any other kind of command added to
        // that section fails here.
        Assert.Equal(commands.Count - 1, runs.Count);
        Assert.True(runs.Count >= 6, string.Join("\n", commands));

        var scratch = Path.Combine(Path.GetTempPath(), "vezi-readme-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // The user's data folder is made inside the scratch folder, never the real one.
            var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = scratch, ["HOME"] = scratch };
            var root = Path.GetFullPath(Path.Combine(TestHost.DemoFolder, "..", ".."));
            foreach (var command in runs)
            {
                // Arguments are what follows " -- ", split at spaces with no shell quoting, so a
                // README command cannot carry a quoted argument containing a space. Without " -- "
                // the runner gets no arguments.
                var args = command.Contains(" -- ", StringComparison.Ordinal) ? command[(command.IndexOf(" -- ", StringComparison.Ordinal) + 4)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList() : [];
                // Paths as written are the repository's; the folders they write to go to the scratch folder.
                for (int i = 0; i < args.Count; i++)
                {
                    // Only the last part of the path is kept: "--data some/vezi-data" writes to
                    // vezi-data in the scratch folder, the name the store check below expects. The
                    // flag must be followed by a value.
                    if (args[i] == "--data" || args[i] == "--reference") args[i + 1] = Path.Combine(scratch, Path.GetFileName(args[i + 1]));
                    else if (args[i].StartsWith("content/", StringComparison.Ordinal)) args[i] = Path.Combine(root, args[i]);
                }
                var run = await Task.Run(() => RunnerProcess.Run(args, environment, TimeSpan.FromMinutes(2)));
                Assert.True(run.Code == 0, $"{command}: exit {run.Code}\n{run.Errors}\n{run.Output}");
                Assert.True(run.Errors.Length == 0 && !run.Output.Contains("warning", StringComparison.Ordinal), $"{command}:\n{run.Errors}\n{run.Output}");
                if (args.Contains("--check")) Assert.Contains("no content errors", run.Output);
                else if (args.Contains("--free-info-texts")) Assert.Matches(@"info text numbers in use; free: \d.* and above\n?$", run.Output);
                else if (args.Contains("--reference"))
                {
                    // The command must name its folder "reference". Each file it writes must equal
                    // the committed one of the same name, so changed output needs the committed
                    // copy regenerated.
                    var written = Path.Combine(scratch, "reference");
                    foreach (var file in Directory.GetFiles(written))
                        Assert.Equal(File.ReadAllText(Path.Combine(root, "content", "demo", "reference", Path.GetFileName(file))), File.ReadAllText(file));
                }
                else
                {
                    Assert.Contains("runner: end: ", run.Lines[^1]);
                    // The first line names where saves go.
                    var first = run.Lines.First(l => l.Contains("runner: pack", StringComparison.Ordinal));
                    if (args.Contains("--memory-store")) Assert.Contains("saves in memory only", first);
                    else Assert.Contains(args.Contains("--data") ? Path.Combine(scratch, "vezi-data", "store.db") : Path.Combine(scratch, "vezi", "store.db"), first);
                }
            }
            // Holds only if some command has neither --data nor --memory-store; it must be checked
            // before the scratch folder is deleted.
            Assert.True(File.Exists(Path.Combine(scratch, "vezi", "store.db")), "the plain run saves in the user's data folder");
        }
        finally { Directory.Delete(scratch, recursive: true); }
    }

    [Fact]
    public void Every_play_script_of_the_demo_is_in_the_readme_s_list()
    {
        var readme = Readme;
        // The backticks make the whole name match: without them "hunt.txt" would be found inside
        // "rabbit-hunt.txt".
        var missing = Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "play"), "*.txt").Select(Path.GetFileName)
            .Where(name => !readme.Contains("`" + name + "`", StringComparison.Ordinal)).ToList();
        Assert.Empty(missing);
    }

    // Play scripts are played as a player would: every touch lands on the screen, 1280 × 720 unless the command in the
    // script's opening comment gives another with --screen.
    [Fact]
    public void No_play_script_touches_off_the_screen()
    {
        var off = new List<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(TestHost.DemoFolder, "play"), "*.txt"))
        {
            var size = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), @"--screen (\d+)x(\d+)");
            float width = size.Success ? float.Parse(size.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 1280;
            float height = size.Success ? float.Parse(size.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) : 720;
            foreach (var line in File.ReadLines(file))
            {
                var words = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // A drag has two points, so p = 1 reads words 3 and 4. Comments and other steps
                // give 0 and are skipped.
                int points = words.Length == 0 ? 0 : words[0] switch { "tap" or "hold" => 1, "drag" => 2, _ => 0 };
                for (int p = 0; p < points; p++)
                {
                    float x = float.Parse(words[1 + 2 * p], System.Globalization.CultureInfo.InvariantCulture);
                    float y = float.Parse(words[2 + 2 * p], System.Globalization.CultureInfo.InvariantCulture);
                    // The edges count as on the screen: x = 1280 passes at the default width, 1281
                    // does not.
                    if (x < 0 || x > width || y < 0 || y > height) off.Add(Path.GetFileName(file) + ": " + line);
                }
            }
        }
        Assert.Empty(off);
    }
}
