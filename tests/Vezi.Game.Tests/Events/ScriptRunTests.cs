using System.Numerics;
using Vezi.Game.Tests.Entry;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// Whether a script runs is the interpreter's to say, not the field lock's: a second point never starts while one
/// runs, a point that is not live refuses a hand-over, and a point does not start for a heroine the scene entry
/// placed inside it.
/// </summary>
public class ScriptRunTests
{
    private const string Other = "EventFiles/event_other";

    private static string OtherPoint(string at, string members = "") =>
        "{\"name\":\"other\",\"position\":\"" + at + "\",\"components\":[{\"type\":\"EventLoader\",\"eventName\":\"" + Other +
        "\",\"meetingRange\":1" + members + "}]}";

    private static bool Ended(EventWorld w) => w.Lines("event").Any(l => l.StartsWith("end (", StringComparison.Ordinal));

    [Fact]
    public void A_second_point_does_not_start_while_a_script_runs_though_the_field_lock_was_freed()
    {
        using var w = EventWorld.Create("h|Wait:5|SetTime:5|EndEvent:End", extra: OtherPoint("-5,0,5"),
            files: ("resources/" + Other + ".txt", "o|SetTime:7|EndEvent:End"));
        w.WalkIn();
        Assert.Contains("point starts " + EventWorld.Script, w.Lines("event"));
        // Something other than the script (a floor plate) gives the field lock back mid-event.
        w.Eo.HoldField(false);
        w.W.Player.Position = new Vector3(-5f, 0f, 5f);
        w.Step(0.25f, 4);
        Assert.DoesNotContain("other starts " + Other, w.Lines("event"));
        w.FramesUntil(() => Ended(w));
        Assert.Contains("world time 5", w.Lines("event"));
        Assert.DoesNotContain("world time 7", w.Lines("event"));
    }

    [Theory]
    // No start item in the bag: the point is inert for the visit.
    [InlineData(",\"startItem\":\"moonStone\"")]
    // Waiting to return after its end: also inert.
    [InlineData(",\"regenTime\":30")]
    public void A_hand_over_to_a_point_that_is_not_live_is_refused_and_the_sender_goes_on(string members)
    {
        using var w = EventWorld.Create("h|AddComponentAndSendMessageToTarget:other:StartEventDirectly|SetTime:5|EndEvent:End",
            extra: OtherPoint("-5,0,5", members),
            before: ds => { if (members.Contains("regen", StringComparison.Ordinal)) ds.AddRegenList(Other, -5f, 30); },
            files: ("resources/" + Other + ".txt", "o|SetTime:7|EndEvent:End"));
        float history = w.Ds.historyTime;
        w.WalkIn();
        w.FramesUntil(() => Ended(w));
        Assert.DoesNotContain("other starts " + Other, w.Lines("event"));
        Assert.Contains("world time 5", w.Lines("event"));
        Assert.DoesNotContain("world time 7", w.Lines("event"));
        // Only the sender's own end counts.
        Assert.Equal(history + 5, w.Ds.historyTime);
    }

    [Fact]
    public void A_point_she_is_placed_inside_by_the_scene_entry_waits_until_she_has_left_it()
    {
        var start = EntryWorld.StartPoint;
        using var w = EventWorld.Create("h|SetTime:5|EndEvent:Reset",
            extra: OtherPoint($"{start.X},{start.Y},{start.Z}"),
            files: ("resources/" + Other + ".txt", "o|SetTime:7|EndEvent:Reset"));
        w.Step(0.25f, 8);
        Assert.DoesNotContain("other starts " + Other, w.Lines("event"));
        // Out and back in: now it is her own walk that starts it.
        w.W.Player.Position = new Vector3(-5f, 0f, -4f);
        w.Step(0.25f, 2);
        w.W.Player.Position = start;
        w.Step(0.25f, 2);
        Assert.Contains("other starts " + Other, w.Lines("event"));
    }
}

public class MerchantContinueScriptTests
{
    [Fact]
    public void Continue_inside_the_merchant_s_point_waits_until_she_has_walked_off_and_back()
    {
        var data = Path.Combine(Path.GetTempPath(), "vezi-merchant-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var (code, _, errors) = Vezi.TestSupport.RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--data", data,
                "--script", Vezi.TestSupport.RunnerProcess.Script("merchant-save.txt"));
            Assert.Equal((0, ""), (code, errors));
            var (again, output, errors2) = Vezi.TestSupport.RunnerProcess.Run("--seed", "7", "--data", data,
                "--script", Vezi.TestSupport.RunnerProcess.Script("merchant-continue.txt"));
            Assert.Equal((0, ""), (again, errors2));
            var lines = output.Split('\n');
            Vezi.TestSupport.Transcript.InOrder(lines, new[]
            {
                "scene: loaded PrologueScene_forest", "event: merchantPoint: she arrived inside it; it waits until she leaves",
                "input: tap 640 300", "input: tap-object merchantPoint", "event: merchantPoint starts EventFiles/event_merchant",
                "window: question: What would you like to do?", "event: end (Reset)",
            });
            // The question opens only after her own walk back.
            int walk = Array.FindIndex(lines, l => l.Contains("input: tap 640 300", StringComparison.Ordinal));
            Assert.DoesNotContain(lines[..walk], l => l.Contains("window: question", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("warning:", StringComparison.Ordinal));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
