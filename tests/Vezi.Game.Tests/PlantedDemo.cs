using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// A copy of the demo with mistakes planted as a new author makes them: `--check` names each at its file and
/// element with one message, and nothing else.
/// </summary>
public static class PlantedDemo
{
    /// <summary>
    /// Plants each mistake (the file, the text it holds, the text planted in its place) and holds that the check tells
    /// each once at its file (its line and column left out, since the demo changes) with what it says there; a plant
    /// whose place is "" is told by none (a record its mistake needs).
    /// </summary>
    public static void CheckNamesEachOnce(IReadOnlyList<(string file, string from, string to, string at, string said)> planted, string name)
    {
        var folder = Directory.CreateTempSubdirectory(name);
        try
        {
            Copy(new DirectoryInfo(TestHost.DemoFolder), folder);
            foreach (var (file, from, to, _, _) in planted)
            {
                var path = Path.Combine(folder.FullName, file);
                var text = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);
                Assert.True(text.Contains(from, StringComparison.Ordinal), $"{file} no longer holds {from}");
                File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
            }
            var check = RunnerProcess.Run("--check", "--pack", folder.FullName);
            Assert.Equal(1, check.Code);
            var lines = check.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // A plant with no place of its own is part of the mistake before it (a record the mistake needs).
            var told = planted.Where(p => p.at.Length > 0).ToList();
            foreach (var (_, _, _, at, said) in told)
                Assert.True(lines.Count(l => l.StartsWith(at + ":", StringComparison.Ordinal) && l.Contains(": " + said, StringComparison.Ordinal)) == 1,
                    $"expected once at {at}: {said}\n{check.Output}");
            // Nothing but the planted mistakes, and the count.
            Assert.True(told.Count + 1 == lines.Length, check.Output);
        }
        finally { folder.Delete(recursive: true); }
    }

    private static void Copy(DirectoryInfo from, DirectoryInfo to)
    {
        foreach (var f in from.GetFiles()) f.CopyTo(Path.Combine(to.FullName, f.Name));
        foreach (var d in from.GetDirectories())
            if (d.Name != "play") Copy(d, to.CreateSubdirectory(d.Name));
    }
}
