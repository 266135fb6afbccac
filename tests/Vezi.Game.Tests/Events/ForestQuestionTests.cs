/*
 * Plays the forest prologue in a child process, once for each answer to the rabbit question, and
 * checks the transcript it prints. Both tests go through Run, which turns a play script into the
 * lines written to standard output. Road then picks the expected steps out of those lines in
 * order, and Time reads the stamp at the head of a picked line so that two steps can be compared.
 * The tests index Road's result by position, so adding or removing a step shifts the numbers used
 * in the checks after it.
 */
using System.Diagnostics;
using System.Globalization;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

public class ForestQuestionTests
{
    /// <summary>
    /// Plays one script file and returns the non-empty lines of its output; an exit code other than
    /// zero fails the test here, with the child's error text as the message.
    /// </summary>
    private static string[] Run(string script)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // The program is started from the test's own output folder, so vezi.dll has to be there
        // before the tests run.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vezi.dll"));
        foreach (var a in new[] { "--scene", "PrologueScene_forest", "--memory-store", "--script", script })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The child sees the end of its input at once instead of waiting on a console that nobody
        // types into.
        p.StandardInput.Close();
        // Both streams have to be drained at the same time: if one were read to its end first, the
        // child could block on the full pipe of the other and neither process would go on.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The transcript lines that hold each step, in the order given; fails naming the first step missing.</summary>
    private static List<string> Road(string[] lines, params string[] road)
    {
        // The search position only moves forward, so a step printed too early counts as missing,
        // while other lines may stand between two steps.
        int at = 0;
        var found = new List<string>();
        foreach (var step in road)
        {
            while (at < lines.Length && !lines[at].Contains(step, StringComparison.Ordinal)) at++;
            Assert.True(at < lines.Length, $"'{step}' does not follow {string.Join(" / ", found)}");
            found.Add(lines[at]);
            // Moving past the match keeps one line from serving two steps, so a text listed twice
            // has to be printed twice.
            at++;
        }
        return found;
    }

    /// <summary>
    /// Takes what stands between the opening bracket and the first closing one: "[3.25] event: end"
    /// gives 3.25. The invariant culture keeps the point a decimal point on every machine.
    /// </summary>
    private static float Time(string line) => float.Parse(line[1..line.IndexOf(']')], CultureInfo.InvariantCulture);

    private const string Question = "window: question: A rabbit is nibbling by the path. Catch it?";

    /// <summary>
    /// The road after "yes": positions 7 and 8 are the rabbit's walk and arrival, 12 the battle's
    /// start, 16 the hand-back and 20 the return of the map music.
    /// </summary>
    [Fact]
    public void Yes_startles_the_rabbit_into_its_hole_and_a_won_battle_gives_two_roast_rabbits_before_the_end()
    {
        var lines = Run(Path.Combine(TestHost.DemoFolder, "play", "forest-question.txt"));
        var found = Road(lines,
            "event: wait 1 s",
            "sound: play questionSound",
            Question,
            "ui: press Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes",
            "window: close questionPanel_YN",
            "sound: play emotion_1",
            "ui: forestRabbit shows Surprised",
            "event: forestRabbit walks to (-1.5, 0, 5.5)",
            "event: forestRabbit arrives",
            "event: story switch 41 on",
            "event: story switch 42 on",
            "music: start BGM_battleNormal",
            "battle: start: forestRabbit (badRabit) HP 40",
            "battle: vezi attacks forestRabbit",
            "battle: forestRabbit is defeated",
            "battle: end: victory",
            "battle: hand back to the event",
            "menus: granted rabitMeat2 x2: Roast rabbit",
            "window: open makingResultPanel",
            "music: stop BGM_battleNormal",
            "music: start BGM_forest",
            "look: window makingResultPanel: \"Roast rabbit\"",
            "window: close makingResultPanel",
            // The catch leaves her in the forest, which she wanted to leave for home: she is told how.
            "window: show panel_infoTextWindow: To go home, tap the menu button below, then use home magic.",
            "event: story switch 40 on",
            "event: eventPoint_forestPath done: history time 6, world time 12",
            "save: saved diary_1000 in PrologueScene_forest",
            "event: end (End)",
            "event: field released");
        // The rabbit's walk takes time; the switches, the music and the battle follow its arrival at once.
        Assert.True(Time(found[8]) > Time(found[7]));
        // Exact equality holds only if both lines carry the same printed stamp, so even one frame
        // between arrival and battle that changes the stamp would fail.
        Assert.Equal(Time(found[8]), Time(found[12]));
        // The map music comes back 1.5 s after the battle's hand-back, with the gift window still open.
        Assert.Equal(1.5f, Time(found[20]) - Time(found[16]), 0.05f);
        // Road would accept a question that is asked again later, so the count is checked apart.
        Assert.Single(lines, l => l.Contains(Question, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("VeziHouse_cave", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
    }

    [Fact]
    public void No_leaves_the_rabbit_ends_the_prologue_and_sends_her_home_to_the_warp_circle_with_the_continue_slot_stored_first()
    {
        // The fresh name keeps parallel runs from writing to each other's script, and the finally
        // block below removes the file even when Run fails.
        var script = Path.Combine(Path.GetTempPath(), "vezi-forest-no-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(script, new[]
        {
            "wait 1", "tap-object eventPoint_forestPath", "wait 2", "tap 640 360", "wait 1", "tap 640 360", "wait 8",
            "press Canvas/questionPanel_YN/questionPanel_YN_sub/button_no", "wait 3",
        });
        string[] lines;
        try { lines = Run(script); }
        finally { File.Delete(script); }
        var found = Road(lines,
            Question,
            "ui: press Canvas/questionPanel_YN/questionPanel_YN_sub/button_no",
            "window: close questionPanel_YN",
            "save: saved diary_1000 in PrologueScene_forest",
            "event: end (VeziHouse_cave)",
            "scene: loaded VeziHouse_cave",
            "entry: player placed at (0, 0, -3) facing 90",
            "music: start BGM_home");
        // Position 1 is the press and 4 the end of the event: closing the window, saving and
        // ending all share one stamp.
        Assert.Equal(Time(found[1]), Time(found[4]));
        Assert.DoesNotContain(lines, l => l.Contains("forestRabbit", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("battle:", StringComparison.Ordinal));
        // The point's own switch, so the prologue does not start again: the only switch the road turns on.
        Assert.Equal(["event: story switch 40 on"], lines.Where(l => l.Contains("story switch", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(']') + 2)..]));
        Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
    }
}
