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
    private const int TimeOut = 30_000;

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
    };

    [Theory(Timeout = TimeOut)]
    [MemberData(nameof(Loops))]
    public async Task The_check_flags_a_loop_exactly_when_the_run_cuts_it(string what, string script, bool endless)
    {
        await Task.Run(() =>
        {
            var errors = ContentCheck.Run(TestHost.Pack(("resources/EventFiles/event_1.txt", script)), new[] { typeof(UIOperator).Assembly });
            bool flagged = errors.Any(e => e.ToString().Contains("can only loop", StringComparison.Ordinal));
            using var w = EventWorld.Create(script, before: ds => ds.AddItem("herb", 3));
            w.WalkIn();
            bool cut = w.Warnings.Any(m => m.Contains("a loop that never ends", StringComparison.Ordinal));
            Assert.True((endless, endless) == (flagged, cut), $"{what}: flagged {flagged}, cut {cut}\n" + string.Join("\n", errors) + "\n" + string.Join("\n", w.Warnings));
            // Either way the event has ended and the field is free.
            Assert.False(w.Eo.eventOperating);
            if (!endless) Assert.Contains("world time 100", w.Lines("event"));
        });
    }

    [Theory(Timeout = TimeOut)]
    // Lines before the ending: past the budget, and the ending as the budget's last line.
    [InlineData(EventOperator.RunLineBudget + 10, true)]
    [InlineData(EventOperator.RunLineBudget - 1, false)]
    public async Task A_run_past_the_line_budget_ends_the_event_and_the_check_flags_it(int lines, bool over)
    {
        await Task.Run(() =>
        {
            var script = "h|" + string.Concat(Enumerable.Repeat("HomeEventBool|", lines)) + "EndEvent:End";
            var errors = ContentCheck.Run(TestHost.Pack(("resources/EventFiles/event_1.txt", script)), new[] { typeof(UIOperator).Assembly });
            Assert.Equal(over, errors.Any(e => e.ToString().Contains($"{EventOperator.RunLineBudget} lines in a row", StringComparison.Ordinal)));
            using var w = EventWorld.Create(script);
            w.WalkIn();
            Assert.Equal(over, w.Warnings.Any(m => m.Contains($"ran {EventOperator.RunLineBudget} lines with no line that waits", StringComparison.Ordinal)));
            Assert.Equal((false, null), (w.Eo.eventOperating, w.Eo.nowEventPoint));
        });
    }
}
