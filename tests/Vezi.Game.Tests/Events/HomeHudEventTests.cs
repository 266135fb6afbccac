/*
 * Checks that a house event hides the bottom bar before it starts and shows it again after it
 * ends, by comparing positions in the log of the home and event channels.
 */
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

public class HomeHudEventTests
{
    [Theory]
    // the house point, how it is started -> its ending
    [InlineData("tutorialEvent_afterEat", "End")]
    [InlineData("potPoint", "Reset")]
    public void At_home_an_event_takes_the_home_bar_down_and_its_end_brings_it_back(string point, string ending)
    {
        var host = TestHost.Demo("VeziHouse_cave");
        var ds = host.World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
        host.StepFor(2f);
        Assert.Equal("bottom bar shown", host.Lines("home").Last(l => l.StartsWith("bottom bar", StringComparison.Ordinal)));
        // The bar was already logged as shown on entry, so only entries added from here on may
        // count.
        int before = host.World.Log.Entries.Count;

        // The message starts the event without walking her to the point.
        host.World.Find(point)!.SendMessage("StartEventDirectly");
        host.StepFor(0.5f);

        var lines = host.World.Log.Entries.Skip(before).Where(e => e.Channel is "home" or "event").Select(e => e.Text).ToList();
        int down = lines.IndexOf("bottom bar hidden"), start = lines.FindIndex(l => l.Contains("starts", StringComparison.Ordinal));
        int end = lines.IndexOf($"end ({ending})"), up = lines.IndexOf("bottom bar shown");
        // IndexOf gives -1 for a missing line; as down must be at least 0 and each later position
        // greater, this one chain also proves that all four lines exist.
        Assert.True(down >= 0 && down < start && start < end && end < up, string.Join("\n", lines));
        Assert.True(ds.nowHome);
    }
}
