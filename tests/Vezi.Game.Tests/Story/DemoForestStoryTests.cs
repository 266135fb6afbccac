using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Story;

public class DemoForestStoryTests
{
    [Fact]
    public void In_the_forest_the_traveller_greets_her_and_the_stump_event_waits_for_her_on_the_ring()
    {
        var host = TestHost.Demo("PrologueScene_forest");
        var input = host.World.Input;
        host.StepFor(0.5f);
        Assert.Null(host.World.Find("fireflies") is { IsRemoving: false } f ? f : null);
        Assert.NotNull(host.World.Find("pathMist"));

        Assert.True(input.QueueTapOnObject("forestTraveller"));
        Assert.True(host.StepUntil(() => host.Lines("ui").Contains("forestTraveller says \"The old moon tree stands in the Story Grove. Follow the forest to the left; its gate is at the far end.\""), 3f));

        host.StepFor(1f);
        Assert.True(input.QueueTapOnObject("eventPoint_stump"));
        Assert.True(host.StepUntil(() => host.Lines("talk").Any(l => l.Contains("(stump_1)", StringComparison.Ordinal)), 3f));
        host.StepFor(0.5f);
        input.QueueTap(new System.Numerics.Vector2(640f, 360f));
        Assert.True(host.StepUntil(() => host.Lines("talk").Any(l => l.Contains("(stump_2)", StringComparison.Ordinal)), 2f));
        // Touches do not end the waiting line; only her step onto the ring does.
        input.QueueTap(new System.Numerics.Vector2(640f, 360f));
        host.StepFor(0.5f);
        Assert.DoesNotContain(host.Lines("talk"), l => l.Contains("(stump_3)", StringComparison.Ordinal));
        Assert.True(host.StepUntil(() => host.Lines("event").Contains("step trigger stumpRing"), 5f));
        Assert.True(host.StepUntil(() => host.Lines("talk").Any(l => l.Contains("(stump_3)", StringComparison.Ordinal)), 1f));
        Assert.True(host.World.Find("stumpRing") is not { IsRemoving: false });
    }
}

public class ProloguePointTests
{
    private static string[] Starts(Vezi.Game.Tests.Field.Forest f) =>
        f.Host.Lines("event").Where(l => l.Contains("eventPoint_forestPath starts", StringComparison.Ordinal)).ToArray();

    [Theory]
    // the story switch turned on before the entry -> whether the forest path event starts where she walks in
    [InlineData(0, true)]
    [InlineData(40, false)] // the prologue was played (either answer): the point is gone
    [InlineData(-1, false)] // the tutorial battle is still to come (switch 1 off): the path waits for it
    public void The_forest_path_event_starts_only_once_and_only_after_the_tutorial_battle(int sw, bool starts)
    {
        var f = Vezi.Game.Tests.Field.Forest.Enter(x =>
        {
            if (sw > 0) x.Ds.SetSwitchOn(sw);
            if (sw < 0) x.Ds.switchList[Vezi.Game.State.StorySwitches.TutorialBattleOver] = false;
        });
        f.Tap(new System.Numerics.Vector3(0f, 0f, 8.5f));
        f.Host.StepFor(3f);
        Assert.Equal(starts, Starts(f).Length == 1);
        Assert.Equal(sw == 40, f.World.Find("eventPoint_forestPath") is not { IsRemoving: false });
    }
}
