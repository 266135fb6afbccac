/*
 * Checks that objects leaving a world, by a scene load, by Destroy or by a rename, drop out of the
 * roots, their parent's children and the lookup by name, and that those left keep their order. The
 * tests crowd many objects under one name, so a removal has to pick the right one among equals.
 * Destroy and Load are each followed by StepFrames before the results are read.
 */
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class SceneLeaveTests
{
    // Twenty roots of one name, each with two children of another shared name: the long entries of the name index.
    private static string Crowd()
    {
        // With two dollar signs only {{i}} is filled in, and the single braces stay as JSON.
        var objs = Enumerable.Range(0, 20).Select(i =>
            $$"""{"name":"same","components":[{"type":"Recorder","label":"r{{i}}"}],"children":[{"name":"kid"},{"name":"kid"}]}""");
        return "{\"objects\":[" + string.Join(",", objs) + "]}";
    }

    [Fact]
    public void Leaving_a_scene_removes_its_objects_from_the_roots_the_children_and_the_name_index_and_keeps_the_kept()
    {
        var world = Hosts.World(TestHost.Pack(
            ("pack.json", """{"scenes":["A","B"]}"""),
            ("scenes/A.scene.json", Crowd()),
            ("scenes/B.scene.json", """{"objects":[{"name":"same"},{"name":"other"}]}""")));
        world.Scenes.Load("A");
        world.StepFrames();
        // Made after the scene's twenty, this is the last root named "same"; once they go it has
        // to be the first that Find gives.
        var kept = world.CreateObject("same");
        var keptKid = world.CreateObject("kid", kept);
        world.Scenes.KeepAcrossLoads(kept);
        // Both lists are taken before the next load, while the old objects are still among the
        // roots and their components can be reached.
        var old = world.Roots.Where(r => r != kept).ToList();
        Assert.Equal(20, old.Count);
        var recorders = old.Select(o => o.GetComponent<Recorder>()!).ToList();

        world.Scenes.Load("B");
        world.StepFrames();

        // The kept root comes first, then scene B's own two in file order.
        Assert.Equal(new[] { "same", "same", "other" }, world.Roots.Select(r => r.Name));
        Assert.Same(kept, world.Roots[0]);
        Assert.Same(kept, world.Find("same"));
        Assert.Same(keptKid, world.Find("kid"));
        Assert.Equal(new[] { keptKid }, kept.Children);
        Assert.All(old, o => Assert.True(o.IsRemoved && o.ChildCount == 0 && o.Parent == null));
        // Each recorder must have logged its destroy exactly once, neither missed nor repeated.
        Assert.All(recorders, r => Assert.Single(r.log, l => l.EndsWith(":destroy", StringComparison.Ordinal)));
        world.Destroy(kept);
        world.StepFrames();
        // With the kept object gone, the name must lead to scene B's own "same", while "kid" finds
        // nothing: scene A's forty went with the load and the last one with its parent.
        Assert.Equal("same", world.Find("same")!.Name);
        Assert.NotSame(kept, world.Find("same"));
        Assert.Null(world.Find("kid"));
    }

    [Fact]
    public void Many_siblings_of_one_name_removed_in_one_frame_leave_the_others_in_order()
    {
        var world = Hosts.World(TestHost.Pack());
        var parent = world.CreateObject("bullets");
        var all = Enumerable.Range(0, 30).Select(i => world.CreateObject("bullet", parent)).ToList();
        // Indexes 0, 3, 6 up to 27 stay, so ten of thirty are left, with two removed between each
        // pair of neighbours.
        foreach (var (b, i) in all.Select((b, i) => (b, i)))
            if (i % 3 != 0) world.Destroy(b);
        world.StepFrames();
        var left = all.Where((b, i) => i % 3 == 0).ToList();
        Assert.Equal(left, parent.Children);
        Assert.Same(left[0], world.Find("bullet"));
        foreach (var b in left) world.Destroy(b);
        world.StepFrames();
        Assert.Null(world.Find("bullet"));
        Assert.Empty(parent.Children);
    }

    [Fact]
    public void An_object_renamed_out_of_a_crowded_name_is_no_longer_found_by_it()
    {
        var world = Hosts.World(TestHost.Pack());
        var crowd = Enumerable.Range(0, 12).Select(_ => world.CreateObject("enemy")).ToList();
        crowd[0].Name = "trash";
        Assert.Same(crowd[1], world.Find("enemy"));
        Assert.Same(crowd[0], world.Find("trash"));
        world.Destroy(crowd[1]);
        // Renamed after its Destroy but before the frame step, so the removal meets an object
        // whose name has changed. "enemy" must move on to crowd[2], and "trash" must still give
        // crowd[0].
        crowd[1].Name = "trash";
        world.StepFrames();
        Assert.Same(crowd[2], world.Find("enemy"));
        Assert.Same(crowd[0], world.Find("trash"));
    }
}
