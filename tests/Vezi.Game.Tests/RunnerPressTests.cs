/*
 * Plays scenes in process through a runner Session and checks when its press action is refused.
 * Play starts a world on a memory store and boots the session; the tests then apply actions and
 * search the collected output for a refusal or for the effect of the press. Refusal holds the
 * exact wording, so it must change with the runner's message.
 */
using Vezi.Platform;
using Vezi.Runner;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>The runner's "press" reaches only what a touch could, as "look" lists it.</summary>
public class RunnerPressTests
{
    private static (World world, Session session, StringWriter output) Play(string scene)
    {
        // The session gets this same world, and its Fps is the inverse of the test host's frame
        // time: a frame of 0.02 s would give 50.
        var world = TestHost.Start(TestHost.DemoPack(), new HostOptions { Store = new FaultyStore(new MemoryStore()) }).World;
        var output = new StringWriter();
        var session = new Session(new Options { Scene = scene, Fps = 1f / TestHost.FrameTime, MemoryStore = true }, output, world);
        session.Boot();
        return (world, session, output);
    }

    private static void Press(Session s, string path) => s.Apply(new PlayerAction.Press(path));

    private static string Refusal(string path) => $"press refused: no touch could press '{path}' now";

    [Fact]
    public void The_forest_tent_button_outside_every_canvas_is_not_pressed()
    {
        var (world, session, output) = Play("PrologueScene_forest");
        session.Apply(new PlayerAction.Wait(1f));
        Press(session, "tentSpot");
        Assert.Contains(Refusal("tentSpot"), output.ToString());
        Assert.DoesNotContain("field: tent rest", output.ToString());
        // The player is still found, so the refused press did not take her out of the scene.
        Assert.NotNull(world.Find("playerObj"));
    }

    [Fact]
    public void A_window_a_delayed_call_made_this_frame_is_not_pressed_until_it_has_had_its_first_frame()
    {
        var (world, session, output) = Play("VeziHouse_cave");
        session.Apply(new PlayerAction.Wait(2f));
        session.Apply(new PlayerAction.TapObject("bedPanel"));
        const string no = "Canvas/bedPanel/bedPanel_sub/button_no";
        // The bed window opens 0.2 s after she arrives, by a delayed call: the frame it appears in.
        Assert.True(world.StepUntil(() => world.Ui.FindPath(no) != null, 3f));
        Press(session, no);
        Assert.Contains(Refusal(no), output.ToString());
        Assert.NotNull(world.Ui.FindPath(no));

        // The same press after a second goes through, so the refusal was due to the window's age
        // and not to its path.
        session.Apply(new PlayerAction.Wait(1f));
        Press(session, no);
        session.Apply(new PlayerAction.Wait(1f));
        Assert.Contains("window: close bedPanel", output.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_under_a_fade_is_not_pressed(bool fading)
    {
        var (world, session, output) = Play("VeziHouse_cave");
        session.Apply(new PlayerAction.Wait(2f));
        // Both cases press the same button after the same wait; the fade is the only difference
        // between them.
        if (fading) world.Find(Vezi.Game.State.DataSet.ManagerName)!.GetComponent<Vezi.Game.Ui.UIOperator>()!.PutBlackFadeScreen("0,0,0,1", "2");
        const string setting = "Canvas/BackgroundUI/homeUI/BottomCenter/panel/button_setting";
        Press(session, setting);
        session.Apply(new PlayerAction.Wait(1f));
        // The two checks are opposites: without a fade the option panel opens and nothing is
        // refused, with one the press is refused and the panel stays shut.
        Assert.Equal(!fading, output.ToString().Contains("window: open optionPanel", StringComparison.Ordinal));
        Assert.Equal(fading, output.ToString().Contains(Refusal(setting), StringComparison.Ordinal));
    }
}
