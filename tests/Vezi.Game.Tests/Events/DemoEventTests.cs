/*
 * Plays the forest event in a separate runner process and judges it by the transcript it prints.
 * RunForestEvent returns the output, the test looks for the expected lines in order, and Time
 * reads the stamps for the checks on timing.
 */
using System.Globalization;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

public class DemoEventTests
{
    private static string RunForestEvent()
    {
        var run = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store", "--script", RunnerProcess.Script("forest-event.txt"));
        // A non-zero exit code fails here with the process's own error text, before any transcript
        // line is compared.
        Assert.True(run.Code == 0, run.Errors);
        return run.Output;
    }

    /// <summary>
    /// Takes the number between the first character and the first ']', so "[12.5] event" gives
    /// 12.5. The line must open with its stamp, and the invariant culture keeps the point a decimal
    /// sign on every machine.
    /// </summary>
    private static float Time(string line) => float.Parse(line[1..line.IndexOf(']')], CultureInfo.InvariantCulture);

    [Fact]
    public void The_forest_path_event_plays_from_the_walk_in_to_the_end_and_only_once()
    {
        var lines = RunForestEvent().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] road =
        {
            "event: eventPoint_forestPath starts EventFiles/event_1",
            "camera: glide to eventPoint_forestPath",
            "camera: glide arrived",
            "talk: Vezi (prologue_1): \"Where am I? / A misty forest, it seems.\" [portrait vezi_normal on side 0]",
            "input: tap",
            "talk: Vezi (prologue_2): \"Let's head home first.\" [portrait vezi_smile on side 0]",
            "input: tap",
            "window: close talkWindow",
            "narration: \"Deep in the mist, the ground began to tremble...\"",
            "narration: ends",
            "camera: shake, power 0.3 for 1 s",
            "event: wait 1 s",
            "event: story switch 40 on",
            "event: eventPoint_forestPath done: history time 6, world time 12",
            "save: saved diary_1000",
            "save: saved diary_1000",
            "event: end (End)",
            "event: field released",
        };
        var found = Transcript.InOrder(lines, road);
        // The last two matches are the event's end and the field's release, which must lie 0.2 s
        // apart.
        Assert.Equal(0.2f, Time(found[^1]) - Time(found[^2]), 0.05f);
        Assert.Single(lines, l => l.Contains("starts EventFiles/event_1", StringComparison.Ordinal));
        // The test for "[" comes first because Time would fail on a line without a stamp. A walk
        // over 2 s after the release shows that she can move again.
        Assert.Contains(lines, l => l.StartsWith("[", StringComparison.Ordinal) && Time(l) > Time(found[^1]) + 2f && l.Contains("walk to (0, 0, 8.5)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
    }
}
