/*
 * Gives the same script to ContentCheck.Run, which judges it as a packed event file, and to an
 * EventWorld, where the interpreter plays it, and compares the two verdicts. The verdicts are read
 * from message texts, so rewording "can only loop" or "a loop that never ends" breaks the
 * comparison. Two further tests play long loops that use up herbs: one finishes over several
 * frames, the other is cut after EventOperator.RunFrameBudget frames. Herbs go into the inventory
 * before WalkIn, because the walk starts the script.
 */
using Vezi.Game.Events;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// The content check and the interpreter agree on loops: a loop the check calls endless is cut at run time, and a
/// loop it passes runs to its end. Every run is bounded (the interpreter's own budget, and a time-out).
/// </summary>
public class LoopAgreementTests
{
    /// <summary>
    /// In milliseconds, so two minutes.
    /// </summary>
    private const int TimeOut = 120_000;

    public static TheoryData<string, string, bool> Loops => new()
    {
        // what, script, endless
        { "a lap that turns on the switch its first jump tests", "h|SwitchJump:50:3:next|SwitchOn:50|SwitchJump:50:0:0|SetTime:100|EndEvent:Reset", false },
        { "a lap that gives up one herb until none is left", "h|ItemCheck:herb:1:next:3|SendMessageToTarget:SystemManager:RemoveItem:herb,1|SwitchJump:50:0:0|SetTime:100|EndEvent:End", false },
        { "a lap that turns on the switch whose on-way loops", "h|SetTime:5|SwitchOn:50|SwitchJump:50:1:4|SetTime:100|EndEvent:End", true },
        { "a jump back that nothing in the loop changes", "h|SetTime:5|SwitchJump:50:0:0|EndEvent:End", true },
        { "an item test that nothing in the loop changes", "h|SetTime:5|ItemCheck:herb:1:0:next|SetTime:100|EndEvent:End", true },
        { "a lap that gives up the herb a list's later entry tests", "h|CheckItem:apple+0,herb+1:1:3|SendMessageToTarget:SystemManager:RemoveItem:herb,1|SwitchJump:50:0:0|SetTime:100|EndEvent:End", false },
        { "an item list test that nothing in the loop changes", "h|SetTime:5|CheckItem:apple+0,herb+1:0:0|SetTime:100|EndEvent:End", true },
        { "a stat test that nothing in the loop changes", "h|SetTime:5|CheckStat:str:999:0:0|SetTime:100|EndEvent:End", true },
        { "an HP test that nothing in the loop changes", "h|SetTime:5|CheckHPMP:HP,percent,50,0,0|SetTime:100|EndEvent:End", true },
        { "a lap that turns one switch both ways while a jump tests another", "h|SwitchOff:50|SwitchJump:51:4:next|SwitchOn:50|SwitchJump:50:1:1|SetTime:100|EndEvent:End", true },
        { "a lap whose only change is a manager hook that changes nothing tested", "h|SetTime:5|SendMessageToTarget:SystemManager:BlockHome|SwitchJump:50:1:1|SetTime:100|EndEvent:End", true },
        { "a lap whose only change is a message no listed hook answers", "h|SetTime:5|SendMessageToTarget:x_1:SetSpeed|SwitchJump:50:1:1|SetTime:100|EndEvent:End", true },
        { "a lap that heals while the jump tests HP", "h|CheckHPMP:HP,percent,100,3,1|SendMessageToTarget:SystemManager:RecoverHPMP|SwitchJump:50:0:0|SetTime:100|EndEvent:End", false },
    };

    [Theory(Timeout = TimeOut)]
    [MemberData(nameof(Loops))]
    public async Task The_check_flags_a_loop_exactly_when_the_run_cuts_it(string what, string script, bool endless)
    {
        // xUnit can time out only a test that hands back a pending task. The body is synchronous,
        // so it runs on another thread; run directly, it would block and the limit could not fire.
        await Task.Run(() =>
        {
            var errors = ContentCheck.Run(TestHost.Pack(("resources/EventFiles/event_1.txt", script)), new[] { typeof(UIOperator).Assembly });
            bool flagged = errors.Any(e => e.ToString().Contains("can only loop", StringComparison.Ordinal));
            // The item rows depend on these herbs. Without them the row that tests herb:1 and
            // gives none up would go straight to its end instead of looping.
            using var w = EventWorld.Create(script, before: ds => ds.AddItem("herb", 3));
            w.WalkIn();
            bool cut = w.Warnings.Any(m => m.Contains("a loop that never ends", StringComparison.Ordinal));
            // Both verdicts must equal the expected one, so a check and a run that agree on the
            // wrong answer fail too.
            Assert.True((endless, endless) == (flagged, cut), $"{what}: flagged {flagged}, cut {cut}\n" + string.Join("\n", errors) + "\n" + string.Join("\n", w.Warnings));
            // Either way the event has ended and the field is free.
            Assert.False(w.Eo.eventOperating);
            // SetTime:100 stands behind the loop, so its log entry shows that the script left the
            // loop by itself and was not just stopped.
            if (!endless) Assert.Contains("world time 100", w.Lines("event"));
        });
    }

    [Fact(Timeout = TimeOut)]
    public async Task A_loop_that_ends_past_the_line_budget_goes_on_in_later_frames_to_its_own_ending()
    {
        await Task.Run(() =>
        {
            // Three lines a lap, a herb a lap: about 30,000 lines, past one frame's budget.
            const string script = "h|ItemCheck:herb:1:next:3|SendMessageToTarget:SystemManager:RemoveItem:herb,1|SwitchJump:50:0:0|SetTime:100|EndEvent:Reset";
            // The check is not told how many herbs there are. It has to pass the loop because a
            // lap uses up what its test asks for.
            Assert.Empty(ContentCheck.Run(TestHost.Pack(("resources/EventFiles/event_1.txt", script)), new[] { typeof(UIOperator).Assembly }));
            using var w = EventWorld.Create(script, before: ds => ds.AddItem("herb", 10_000));
            w.WalkIn();
            // Lines that did not fit into the first frame's budget are played in these frames.
            w.Step(frames: 4);
            Assert.Equal((0, 100f), (w.Ds.CountItem("herb"), w.Ds.worldTime));
            // Its own ending: a reset point is live again and nothing was cut.
            Assert.False(w.Eo.eventOperating);
            Assert.True(w.Loader.Enabled);
            Assert.DoesNotContain(w.Warnings, m => m.Contains("no line that waits", StringComparison.Ordinal) || m.Contains("never ends", StringComparison.Ordinal));
        });
    }

    [Fact(Timeout = TimeOut)]
    public async Task A_run_that_goes_on_over_every_frame_of_its_budget_ends_the_event_and_frees_the_field()
    {
        await Task.Run(() =>
        {
            // A herb a lap from more herbs than the frames' budgets hold: the run is cut at last.
            using var w = EventWorld.Create("h|ItemCheck:herb:1:next:3|SendMessageToTarget:SystemManager:RemoveItem:herb,1|SwitchJump:50:0:0|SetTime:100|EndEvent:Reset",
                before: ds => ds.AddItem("herb", 1_000_000));
            w.WalkIn();
            // A million herbs mean about three million lines. Five frames beyond the budget leave
            // room for the cut without tying the test to the exact frame.
            w.Step(frames: EventOperator.RunFrameBudget + 5);
            Assert.Contains(w.Warnings, m => m.Contains($"over {EventOperator.RunFrameBudget} frames with no line that waits", StringComparison.Ordinal));
            // The cut has to release the event point as well as clear the flag, as an ordinary
            // ending would.
            Assert.Equal((false, null), (w.Eo.eventOperating, w.Eo.nowEventPoint));
        });
    }
}
