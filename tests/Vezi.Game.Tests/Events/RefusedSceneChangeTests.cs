using Vezi.Game.State;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

public class RefusedSceneChangeTests
{
    [Theory]
    [InlineData("Meadow", "'Meadow'")]
    // A blank name still gets a warning that says which scene was missing.
    [InlineData("", "'(none)'")]
    public void A_refused_ChangeScene_ends_the_event_and_gives_the_bottom_bar_and_its_buttons_back(string scene, string named)
    {
        using var w = EventWorld.Create("h|ChangeScene:" + scene);
        w.WalkIn();
        w.Step(0.25f, 2);
        Assert.Contains(w.Warnings, t => t.Contains($"\"ChangeScene\": scene {named} is not in the build list", StringComparison.Ordinal));
        Assert.Equal("Forest", w.World.Scenes.CurrentName);
        Assert.False(w.Eo.eventOperating);
        Assert.Null(w.Eo.nowEventPoint);
        Assert.Equal("bottom bar shown", w.Lines("field").Last(l => l.StartsWith("bottom bar", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_ChangeScene_leaves_its_point_live_for_another_try_and_its_after_event_switches_as_they_were()
    {
        using var w = EventWorld.Create("h|SwitchOn:30|ChangeScene:Meadow", point: "\"switchOnAfterEvent\":\"12\"");
        w.WalkIn();
        w.Step(0.25f, 2);
        Assert.Contains(w.Warnings, t => t.Contains("\"ChangeScene\": scene 'Meadow'", StringComparison.Ordinal));
        // A scene change ends no point, taken or refused: its after-event switches wait for an ending of its own.
        Assert.False(w.Ds.switchList[12], "the after-event switch");
        Assert.Equal(0, w.Loader.eventStep);
        // She walks off the point and back: it starts again, from its first line.
        w.WalkOut();
        w.Step(0.25f, 2);
        w.Ds.switchList[30] = false;
        w.WalkIn();
        w.Step(0.25f, 2);
        Assert.True(w.Ds.switchList[30], "the point ran again");
        Assert.Equal(2, w.Warnings.Count(t => t.Contains("\"ChangeScene\": scene 'Meadow'", StringComparison.Ordinal)));
        Assert.False(w.Eo.eventOperating);
    }

    [Fact]
    public void The_after_ending_hook_without_the_cave_house_warns_and_stays()
    {
        var f = Field.Forest.Enter();
        f.World.Scenes.RefuseLoads = s => s == "VeziHouse_cave";
        f.Ds.Obj.SendMessage("SetAfterEnding");
        f.Host.Step(2);
        Assert.Contains(f.Host.Warnings, t => t.StartsWith("SetAfterEnding: scene 'VeziHouse_cave'", StringComparison.Ordinal));
        Assert.Equal(Field.Forest.Scene, f.World.Scenes.CurrentName);
        Assert.Equal("", SceneRoads.UnderWay(f.World));
    }
}
