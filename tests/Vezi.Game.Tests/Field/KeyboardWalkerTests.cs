using System.Numerics;
using Vezi.Game.Field;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class KeyboardWalkerTests
{
    private static readonly Vector3 Start = new(-14f, 0f, 16f);

    private static (TestHost host, Player_Ctrl walker) Forest()
    {
        var host = TestHost.Demo(Field.Forest.Scene);
        return (host, host.World.Find("keyboardWalker")!.GetComponent<Player_Ctrl>()!);
    }

    private static float Yaw(SceneObject o) => Rotations.Wrap(o.EulerAngles.Y);

    [Fact]
    public void W_with_shift_runs_forward_at_six_and_letting_go_stands_idle()
    {
        var (host, walker) = Forest();
        host.World.Input.SetKey(Key.W, true);
        host.World.Input.SetKey(Key.LeftShift, true);
        host.StepFor(1f);
        Assert.Equal(PlayerState.Run, walker.PS);
        Assert.Equal(6f, walker.Speed);
        Field.Forest.Near(Start + new Vector3(0f, 0f, 6f), walker.Obj.Position);
        Assert.True(walker.animation!.IsPlaying("run"));

        host.World.Input.SetKey(Key.W, false);
        host.World.Input.SetKey(Key.LeftShift, false);
        host.StepFor(0.5f);
        Assert.Equal(PlayerState.Idle, walker.PS);
        Assert.Equal(0f, walker.Speed);
        Field.Forest.Near(Start + new Vector3(0f, 0f, 6f), walker.Obj.Position);
        Assert.True(walker.animation.IsPlaying("idle"));
    }

    [Fact]
    public void D_alone_walks_an_arc_turning_ten_degrees_a_frame_until_it_faces_right()
    {
        var (host, walker) = Forest();
        host.World.Input.SetKey(Key.D, true);
        host.Step();
        Assert.Equal(PlayerState.Walk, walker.PS);
        Assert.Equal(10f, Yaw(walker.Obj), 3);
        var step = 3f / 64f;
        Field.Forest.Near(Start + new Vector3(MathF.Sin(10f * MathF.PI / 180f), 0f, MathF.Cos(10f * MathF.PI / 180f)) * step, walker.Obj.Position, 1e-5f);
        host.Step(8);
        Assert.Equal(90f, Yaw(walker.Obj), 3);
        host.Step(4);
        Assert.Equal(90f, Yaw(walker.Obj), 3);
    }

    [Fact]
    public void An_arrow_key_without_the_four_letters_changes_nothing()
    {
        var (host, walker) = Forest();
        host.World.Input.SetKey(Key.UpArrow, true);
        host.StepFor(0.5f);
        Assert.Equal(PlayerState.Idle, walker.PS);
        Assert.Equal(Start, walker.Obj.Position);
    }
}
