using System.Text.Json;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.State;

/// <summary>Worlds and packs for the game-state tests.</summary>
internal static class StateWorlds
{
    /// <summary>The demo pack's title scene, loaded and past its first frame.</summary>
    public static (World world, DataSet ds) DemoTitle(IKeyValueStore? store = null, string systemLanguage = "English")
    {
        var world = Hosts.World(BareTitle.Pack(), store, systemLanguage);
        world.Enter("Title");
        return (world, Manager(world));
    }

    public static DataSet Manager(World world) =>
        world.Find(DataSet.ManagerName)?.GetComponent<DataSet>() ?? throw new InvalidOperationException("no manager");

    /// <summary>Every DataSet of the world that is not removed.</summary>
    public static List<DataSet> AllManagers(World world)
    {
        var found = new List<DataSet>();
        foreach (var root in world.Roots) Collect(root, found);
        return found;
    }

    private static void Collect(SceneObject o, List<DataSet> into)
    {
        if (o.IsRemoved) return;
        var ds = o.GetComponent<DataSet>();
        if (ds != null) into.Add(ds);
        foreach (var c in o.Children) Collect(c, into);
    }

    /// <summary>A pack of the demo resources with, the given scenes (name, objects JSON) in build order after "Boot".</summary>
    public static ContentPack Pack(params (string name, string objects)[] scenes)
    {
        var files = TestHost.DemoResources();
        var names = new List<string> { "Boot" };
        foreach (var (name, objects) in scenes)
        {
            names.Add(name);
            files.Add(("scenes/" + name + ".scene.json", "{\"objects\":[" + objects + "]}"));
        }
        files.Add(("pack.json", JsonSerializer.Serialize(new { scenes = names })));
        return TestHost.Pack(files.ToArray());
    }

    /// <summary>A manager object as scene JSON, with its children "subSound" and "tickSound" and DataSet fields given as JSON members.</summary>
    public static string ManagerObject(string dataSetFields, string name = DataSet.ManagerName, bool active = true, string extraComponents = "") =>
        "{\"name\":\"" + name + "\"" + (active ? "" : ",\"active\":false") + ",\"components\":[" +
        "{\"type\":\"AudioSource\"},{\"type\":\"UIOperator\"},{\"type\":\"EventOperator\"}," +
        "{\"type\":\"DataSet\"" + (dataSetFields.Length > 0 ? "," + dataSetFields : "") + "}" + extraComponents + "]," +
        "\"children\":[{\"name\":\"subSound\",\"components\":[{\"type\":\"AudioSource\"}]}," +
        "{\"name\":\"tickSound\",\"components\":[{\"type\":\"AudioSource\"}]}]}";

    public static string Switches(int count, params int[] on)
    {
        var flags = new bool[count];
        foreach (var i in on) flags[i] = true;
        return JsonSerializer.Serialize(flags);
    }

    public static IEnumerable<string> Warnings(World world) => world.Log.Warnings.Select(e => e.Text);
}

/// <summary>Records, at wake-up and at its first frame, what a scene object finds under the manager's name.</summary>
public class ManagerProbe : Component
{
    public DataSet? seenAtWake;
    public DataSet? seenAtStart;

    protected override void Awake() => seenAtWake = World.Find(DataSet.ManagerName)?.GetComponent<DataSet>();

    protected override void Start() => seenAtStart = World.Find(DataSet.ManagerName)?.GetComponent<DataSet>();
}
