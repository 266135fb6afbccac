/*
 * Drives the model view window with queued touches and reads the turn from two objects, RotationX
 * for sideways drags and RotationY for upright ones. Opened builds the forest world with the
 * window up, and Drag plays one whole touch from press to release. The last test closes the window
 * by its button or the back key.
 */
using System.Numerics;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Ui;

public class ModelViewTests
{
    /// <summary>
    /// The before action runs ahead of the view's first stepped frame, so a setting such as rotType
    /// is in place by then.
    /// </summary>
    private static (TestHost host, UIObjRotation view) Opened(Action<UIObjRotation>? before = null)
    {
        var host = TestHost.Demo("PrologueScene_forest");
        var ui = host.World.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!;
        ui.CreateWindow("modelViewPanel");
        var view = host.World.Find("modelViewPanel")!.GetComponentInChildren<UIObjRotation>()!;
        before?.Invoke(view);
        host.Step();
        return (host, view);
    }

    private static void Drag(TestHost host, Vector2 from, params Vector2[] through)
    {
        host.World.Input.QueueTouchDown(from);
        foreach (var p in through) host.World.Input.QueueTouchMove(p);
        host.World.Input.QueueTouchUp();
        // One frame for each queued action: the press, the moves and the release.
        host.Step(through.Length + 2);
    }

    [Fact]
    public void A_drag_turns_the_model_by_half_a_degree_a_pixel()
    {
        var (host, view) = Opened();
        var at = new Vector2(400f, 300f);
        Drag(host, at, at + new Vector2(30f, 0f));
        // An angle may come back as 345 instead of -15, so values over 180 are folded down. A drag
        // of 30 pixels to the right gives -15 degrees.
        Assert.Equal(-15f, Rotations.ToEuler(view.RotationX!.LocalRotation).Y is var y && y > 180f ? y - 360f : y, 3);
        Assert.Equal(Quaternion.Identity, view.RotationY!.LocalRotation);

        Drag(host, at, at + new Vector2(0f, 20f));
        Assert.Equal(-10f, Rotations.ToEuler(view.RotationY!.LocalRotation).X is var x && x > 180f ? x - 360f : x, 3);
        // The direction holds the latest drag alone, not the sum of both.
        Assert.Equal(new Vector2(0f, 20f), view.direction);
    }

    [Fact]
    public void A_touch_held_still_or_a_view_set_off_turns_nothing()
    {
        var (host, view) = Opened();
        var at = new Vector2(400f, 300f);
        // Two moves to the starting point give a touch with no distance.
        Drag(host, at, at, at);
        Assert.Equal(Quaternion.Identity, view.RotationX!.LocalRotation);

        var (off, offView) = Opened(v => v.rotType = 0);
        Assert.False(offView.CanRotationSoldier);
        Drag(off, at, at + new Vector2(30f, 40f));
        Assert.Equal(Quaternion.Identity, offView.RotationX!.LocalRotation);
        Assert.Equal(Quaternion.Identity, offView.RotationY!.LocalRotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Its_close_button_and_the_back_key_close_the_view(bool backKey)
    {
        var (host, _) = Opened();
        host.StepFor(1f);
        var ui = host.World.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!;
        // Both ways must leave the same end state: no window in the world and no current panel.
        if (backKey) host.World.Input.QueueBackKey();
        else host.World.Find("modelViewPanel")!.Find("modelViewPanel_sub/button_close")!.GetComponent<ButtonBasic>()!.DoAction();
        host.StepFor(1f);
        Assert.Null(host.World.Find("modelViewPanel"));
        Assert.Null(ui.nowPanel);
    }
}
