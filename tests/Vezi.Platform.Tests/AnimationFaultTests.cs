/*
 * Checks that a state behaviour which throws harms nothing but itself. The controller gives one
 * state a broken behaviour, a working one and a clip event; the test plays it through a loop and
 * reads the warnings and the event log.
 */
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>A state behaviour that throws when entered or updated, as <see cref="on"/> says.</summary>
public class BrokenBehaviour : StateBehaviour
{
    /// <summary>
    /// Filled in from the "on" property in the controller's JSON; any value but the two tested ones
    /// never throws.
    /// </summary>
    public string on = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (on == "enter") throw new InvalidOperationException("broken " + on);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (on == "update") throw new InvalidOperationException("broken " + on);
    }
}

public class AnimationFaultTests
{
    [Theory]
    [InlineData("enter", "OnStateEnter")]
    [InlineData("update", "OnStateUpdate")]
    public void A_behaviour_that_throws_is_switched_off_with_one_warning_and_the_state_plays_on(string on, string phase)
    {
        var (world, _, log) = Anim.Hero($$"""
            {"states": [
              {"name": "run", "length": 1, "loop": true,
               "behaviours": [{"type": "BrokenBehaviour", "on": "{{on}}"}, {"type": "ProbeBehaviour", "label": "foot"}],
               "events": [{"time": 0, "call": "Mark", "text": "clip"}]}]}
            """);
        world.StepFrames(4);
        world.StepFor(1f); // the loop comes round: its event fires again

        // A single warning after more than sixty frames shows the behaviour was not called again,
        // since it would throw at each call.
        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains($"BrokenBehaviour of state 'run' on 'hero' threw in {phase}", warning.Text);
        Assert.Contains("broken " + on, warning.Text);
        Assert.Equal("foot:enter:run", log.log[0]);
        // Of the first four frames one is the entry and three are updates, so three is the least
        // to expect.
        Assert.True(log.log.Count(l => l == "foot:update:run") >= 3);
        Assert.True(log.log.Count(l => l == "clip") >= 2);
    }
}
