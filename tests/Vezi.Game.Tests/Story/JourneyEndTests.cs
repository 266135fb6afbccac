using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Story;

/// <summary>The story grove's old moon tree, whose event ends the first part and loads the ending.</summary>
public class JourneyEndTests
{
    private static (TestHost host, DataSet ds, EventOperator eo) Grove(bool pathDone)
    {
        var host = TestHost.Demo("Grove_storyGallery");
        var manager = host.World.Find(DataSet.ManagerName)!;
        var ds = manager.GetComponent<DataSet>()!;
        ds.switchList[40] = pathDone;
        // The points read the story switches as she comes in: the grove again, with the running manager.
        host.Enter("Grove_storyGallery");
        host.StepFor(1f);
        return (host, ds, manager.GetComponent<EventOperator>()!);
    }

    /// <summary>She stands on the tree; every talk is touched on until the event is over.</summary>
    private static bool PlayTree(TestHost host, DataSet ds, EventOperator eo)
    {
        ds.playerObj!.Position = host.World.Find("eventPoint_journeyEnd")!.Position;
        host.StepFor(0.5f);
        bool started = eo.eventOperating;
        for (int i = 0; i < 40 && eo.eventOperating; i++)
        {
            host.World.Input.QueueTap(new Vector2(640f, 360f));
            host.StepFor(0.5f);
        }
        ds.playerObj!.Position = host.World.Find("startPoint")!.Position;
        host.StepFor(0.5f);
        return started;
    }

    [Fact]
    public void Before_the_forest_path_s_event_the_tree_starts_nothing()
    {
        var (host, ds, eo) = Grove(pathDone: false);
        Assert.False(PlayTree(host, ds, eo));
        Assert.Equal(0, ds.storyLine);
    }

    // A build without the ending refuses the load: the tree stays for another try, whose run ends the part no second
    // time (one ice house in the warp list, one copy of each recipe).
    [Fact]
    public void A_refused_ending_leaves_the_tree_for_another_try_that_ends_the_first_part_no_second_time()
    {
        var (host, ds, eo) = Grove(pathDone: true);
        host.World.Scenes.RefuseLoads = s => s == "EndingScene";
        Assert.True(PlayTree(host, ds, eo));
        Assert.Equal((1, "VeziHouse_ice"), (ds.storyLine, ds.nowHomeLocation));
        int recipes = ds.makingList.Count;
        Assert.True(PlayTree(host, ds, eo));
        Assert.Equal(2, host.Warnings.Count(w => w.Contains("EndingScene", StringComparison.Ordinal)));
        Assert.Single(ds.warpList, s => s == "VeziHouse_ice");
        Assert.Equal(recipes, ds.makingList.Count);
        Assert.Equal("Grove_storyGallery", host.World.Scenes.CurrentName);
        // With the ending in the build the next try leads there.
        host.World.Scenes.RefuseLoads = null;
        PlayTree(host, ds, eo);
        Assert.Contains("loaded EndingScene", host.Lines("scene"));
    }
}
