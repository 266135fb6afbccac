/*
 * Tests how EventOperator binds the camera to the player and switches lenses, in a Forest scene
 * that Field builds and enters anew for each test.
 */
using System.Numerics;
using Vezi.Platform;
using static Vezi.Game.Tests.Entry.EntryWorld;

namespace Vezi.Game.Tests.Entry;

public class CameraLensTests
{
    /// <summary>
    /// The lens starts disabled, so finding it enabled later proves that the call did it.
    /// </summary>
    private const string SceneLens = "{\"name\":\"redLens\",\"position\":\"0,5,0\",\"components\":[{\"type\":\"Projector\",\"enabled\":false}]}";

    private static EntryWorld Field()
    {
        var w = Create(new[] { new SceneSpec("Forest", Extra: SceneLens) });
        w.Enter("Forest");
        return w;
    }

    [Fact]
    public void Binding_happens_once_per_live_player()
    {
        var w = Field();
        var camera = w.CameraObj;
        var offset = w.Events.rCameraPositionWithPlayerObj;
        // She moves before the second call, so binding again would give another offset.
        w.Player.Position += new Vector3(2, 0, 0);
        w.Events.SetPlayerObj();
        Assert.Equal(offset, w.Events.rCameraPositionWithPlayerObj);
        Assert.Same(camera, w.Events.cameraObj);

        // With noPlayerObj set, the call must leave playerObj null although she still stands in
        // the scene.
        w.Events.noPlayerObj = true;
        w.Events.playerObj = null;
        w.Events.SetPlayerObj();
        Assert.Null(w.Events.playerObj);
    }

    [Fact]
    public void The_night_lens_is_her_own_and_none_makes_it_day_without_touching_it()
    {
        var w = Field();
        // Fetched before the call, which detaches the lens from her.
        var lens = w.Player.Find("blueNight")!;
        w.Events.SetCameraLenseColor("blueNight");
        Assert.True(lens.GetComponent<Projector>()!.Enabled);
        Assert.Null(lens.Parent);
        Assert.Equal((270f, true), (w.Ds.worldTime, w.Ds.nightMode));

        w.Events.SetCameraLenseColor("none");
        Assert.True(lens.GetComponent<Projector>()!.Enabled);
        Assert.Equal((0f, false), (w.Ds.worldTime, w.Ds.nightMode));
    }

    [Fact]
    public void Another_lens_is_found_in_the_scene_and_changes_no_time_and_a_missing_one_warns()
    {
        var w = Field();
        // 120 is neither the night's 270 nor the day's 0, so either change of time would show.
        w.Ds.worldTime = 120f;
        w.Events.SetCameraLenseColor("redLens");
        Assert.True(w.World.Find("redLens")!.GetComponent<Projector>()!.Enabled);
        Assert.Equal((120f, false), (w.Ds.worldTime, w.Ds.nightMode));

        w.Events.SetCameraLenseColor("greenLens");
        Assert.Contains(w.Warnings, m => m.Contains("'greenLens'", StringComparison.Ordinal));
    }
}
