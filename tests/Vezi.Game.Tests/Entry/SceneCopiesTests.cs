using System.Text.Json.Nodes;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Entry;

/// <summary>
/// A scene whose objects are written over and over (its manager, canvas and event points among them), as a careless
/// or hostile pack writes one: it loads with one manager, is entered once, and its copies give way as one copy would.
/// </summary>
public class SceneCopiesTests
{
    private const string Forest = "PrologueScene_forest";

    private static TestHost Copies(int times)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", Forest + ".scene.json")))!;
        var once = scene["objects"]!.AsArray().Select(o => o!.ToJsonString()).ToList();
        scene["objects"] = JsonNode.Parse("[" + string.Join(",", Enumerable.Repeat(once, times).SelectMany(o => o)) + "]");
        return TestHost.Start(TestHost.DemoPack(($"scenes/{Forest}.scene.json", scene.ToJsonString())));
    }

    [Fact]
    public void A_scene_of_thirty_copies_keeps_the_last_manager_then_the_running_one_and_is_entered_once_per_load()
    {
        var host = Copies(30);
        var world = host.World;
        var managers = new List<SceneObject>();
        for (int load = 1; load <= 2; load++)
        {
            var running = world.Find(DataSet.ManagerName);
            world.Scenes.Load(Forest);
            world.StepFrames();
            // The copies that woke while another stood renamed themselves and went at the frame's end.
            world.StepFrames();
            managers.Clear();
            world.FindAll(DataSet.ManagerName, managers);
            var kept = Assert.Single(managers);
            if (running != null) Assert.Same(running, kept);
            else
            {
                // Each copy is written just before its canvas: the one kept is the last copy's.
                var canvases = world.Roots.Where(r => r.Name == "Canvas").Select(r => r.Id).Order().ToList();
                Assert.Equal(30, canvases.Count);
                Assert.InRange(kept.Id, canvases[28], canvases[29]);
            }
            var trash = new List<SceneObject>();
            world.FindAll("trash", trash);
            Assert.Empty(trash);

            var huds = new List<SceneObject>();
            world.FindAll("playUI", huds);
            Assert.Single(huds);
            Assert.Equal(load, host.Warnings.Count(m => m.Contains("has a second CanvasStarter", StringComparison.Ordinal)));
            Assert.Single(world.Roots, r => r.Name == "playerObj");
        }
    }
}
