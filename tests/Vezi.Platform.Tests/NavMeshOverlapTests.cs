using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Polygons lying on one another are left out of the mesh and reported; floors that only meet, or pass above, are kept.</summary>
public class NavMeshOverlapTests
{
    private static string Surface(string name, string vertices, string polygons, string areas) =>
        $$"""{"name":"{{name}}","components":[{"type":"NavMeshSurface","vertices":[{{vertices}}],"polygons":{{polygons}},"areas":{{areas}}}]}""";

    private const string Square = "\"0,0,0\",\"10,0,0\",\"10,0,10\",\"0,0,10\"";

    public static TheoryData<string, string[]> Layouts => new()
    {
        // one surface: the same square twice (either winding), a square shifted onto it, a square beside it, one above it
        { Surface("A", Square, "[[0,1,2,3],[3,2,1,0]]", "[1,2]"), new[] { "A: NavMeshSurface: polygon 1 repeats polygon 0; polygon skipped" } },
        { Surface("A", Square + ",\"5,0,5\",\"15,0,5\",\"15,0,15\",\"5,0,15\"", "[[0,1,2,3],[4,5,6,7]]", "[1,2]"),
            new[] { "A: NavMeshSurface: polygon 1 overlaps polygon 0; polygon skipped" } },
        { Surface("A", Square + ",\"20,0,0\",\"20,0,10\"", "[[0,1,2,3],[1,4,5,2]]", "[1,2]"), Array.Empty<string>() },
        { Surface("A", Square + ",\"0,3,0\",\"10,3,0\",\"10,3,10\",\"0,3,10\"", "[[0,1,2,3],[4,5,6,7]]", "[1,2]"), Array.Empty<string>() },
        // a ramp whose foot dips onto the floor's ground but runs above it there: it shares ground, not height
        { Surface("A", "\"0,-0.5,0\",\"10,-0.5,0\",\"10,-0.5,10\",\"0,-0.5,10\",\"8,-0.3,0\",\"18,7.7,0\",\"18,7.7,10\",\"8,-0.3,10\"",
            "[[0,1,2,3],[4,5,6,7]]", "[1,2]"), Array.Empty<string>() },
        // two surfaces: a copy of the first
        { Surface("A", Square, "[[0,1,2,3]]", "[1]") + "," + Surface("B", Square, "[[0,1,2,3]]", "[2]"),
            new[] { "B: NavMeshSurface: polygon 0 repeats polygon 0 of 'A'; polygon skipped" } },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Overlapping_polygons_are_reported_and_the_first_stands(string objects, string[] expected)
    {
        var pack = TestHost.Pack(("scenes/Boot.scene.json", $$"""{"objects":[{{objects}}]}"""));
        var errors = ContentCheck.Run(pack, new[] { typeof(Hosts).Assembly });
        Assert.Equal(expected, errors.Select(e => e.ObjectPath + ": " + e.Message));

        var world = Hosts.World(pack);
        world.Enter("Boot");
        Assert.True(world.Navigation.Sample(new Vector3(7, 0, 7), 0.6f, out var hit));
        Assert.Equal(1, hit.Area); // the first polygon, never the one left out
        Assert.Equal(expected.Select(e => "NavMeshSurface on '" + e.Replace(": NavMeshSurface: ", "': ")), world.Log.Warnings.Select(w => w.Text));
    }

    [Fact]
    public void A_pile_of_copies_of_one_floor_keeps_one_floor_whose_parts_join()
    {
        // 1,000 copies of the forest ground: four 20-unit squares meeting at the origin.
        const string Ground = "\"-20,0,-20\",\"0,0,-20\",\"20,0,-20\",\"-20,0,0\",\"0,0,0\",\"20,0,0\",\"-20,0,20\",\"0,0,20\",\"20,0,20\"";
        var copies = string.Join(",", Enumerable.Range(0, 1000).Select(i => Surface("ground" + i, Ground, "[[0,1,4,3],[1,2,5,4],[3,4,7,6],[4,5,8,7]]", "[0,0,0,0]")));
        var pack = TestHost.Pack(("scenes/Boot.scene.json", $$"""{"objects":[{{copies}},{"name":"walker","position":"-15,0,-15","components":[{"type":"NavMeshAgent"}]}]}"""));
        var world = Hosts.World(pack);
        world.Enter("Boot");
        Assert.Equal(999 * 4, world.Log.Warnings.Count(w => w.Text.Contains("repeats polygon", StringComparison.Ordinal)));
        var agent = world.Find("walker")!.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.SetDestination(new Vector3(15, 0, 15)));
        Assert.True(world.StepUntil(() => agent.remainingDistance == 0f && Vector3.Distance(agent.Obj.Position, new Vector3(15, 0, 15)) < 0.1f, 30f));
    }
}
