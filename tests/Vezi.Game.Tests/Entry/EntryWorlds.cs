using System.Numerics;
using System.Text.Json;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;

namespace Vezi.Game.Tests.Entry;

/// <summary>
/// A pack of the demo resources held in memory with a "Lobby" scene that holds only the manager object (so that a test sets the
/// state before it enters a scene) and field scenes of one small layout: "Canvas" with the given
/// <see cref="CanvasStarter"/> fields, "BackgroundUI", "startPoint" at (1, 0, -4), "warpCircle" at (6, 0, 3) and a
/// 20 by 20 navigation mesh around the origin.
/// </summary>
internal sealed class EntryWorld
{
    public static readonly Vector3 StartPoint = new(1f, 0f, -4f);
    public static readonly Vector3 WarpCircle = new(6f, 0f, 3f);

    public World World { get; }
    public DataSet Ds { get; }

    private EntryWorld(World world)
    {
        World = world;
        Enter("Lobby");
        Ds = Manager(world);
    }

    /// <summary>A scene: its name, its CanvasStarter fields as JSON members, and more objects as JSON.</summary>
    public readonly record struct SceneSpec(string Name, string Starter = "", string Extra = "");

    public static EntryWorld Create(IEnumerable<SceneSpec> scenes, string managerFields = "", int height = 720,
        params (string path, string text)[] files) => Create(null, scenes, managerFields, height, files);

    /// <summary>The same on a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static EntryWorld Create(IEnumerable<SceneSpec> scenes, int width, int height) => Create(null, scenes, "", height, width, []);

    /// <summary>The same on a store of the caller's (one whose writes fail, say).</summary>
    public static EntryWorld Create(IKeyValueStore? store, IEnumerable<SceneSpec> scenes, string managerFields = "", int height = 720,
        params (string path, string text)[] files) => Create(store, scenes, managerFields, height, 1280, files);

    private static EntryWorld Create(IKeyValueStore? store, IEnumerable<SceneSpec> scenes, string managerFields, int height, int width,
        (string path, string text)[] files)
    {
        var all = TestHost.DemoResources();
        all.AddRange(files);
        var names = new List<string> { "Boot", "Lobby" };
        var fields = "\"magicPower\":[0,0,0],\"switchList\":" + Switches(306) + (managerFields.Length > 0 ? "," + managerFields : "");
        all.Add(("scenes/Lobby.scene.json", "{\"objects\":[" + ManagerObject(fields, extraComponents: ",{\"type\":\"BattleSystem\"}") + "]}"));
        foreach (var s in scenes)
        {
            names.Add(s.Name);
            all.Add(("scenes/" + s.Name + ".scene.json", "{\"objects\":[" + SceneObjects(s) + "]}"));
        }
        all.Add(("pack.json", JsonSerializer.Serialize(new { scenes = names })));
        var pack = TestHost.Pack(all.ToArray());
        return new EntryWorld(Hosts.World(pack, store, width: width, height: height));
    }

    public static EntryWorld Create(params string[] sceneNames) => Create(sceneNames.Select(n => new SceneSpec(n)));

    private static string SceneObjects(SceneSpec s) =>
        "{\"name\":\"Canvas\",\"layer\":5,\"components\":[{\"type\":\"Canvas\"},{\"type\":\"CanvasStarter\"" +
        (s.Starter.Length > 0 ? "," + s.Starter : "") + "}],\"children\":[{\"name\":\"BackgroundUI\",\"layer\":5}]}," +
        "{\"name\":\"startPoint\",\"position\":\"1,0,-4\"}," +
        "{\"name\":\"warpCircle\",\"position\":\"6,0,3\"}," +
        "{\"name\":\"ground\",\"layer\":8,\"components\":[{\"type\":\"NavMeshSurface\"," +
        "\"vertices\":[\"-10,0,-10\",\"10,0,-10\",\"10,0,10\",\"-10,0,10\"],\"polygons\":[[0,1,2,3]]}]}" +
        (s.Extra.Length > 0 ? "," + s.Extra : "");

    /// <summary>Loads a scene and runs its first frame.</summary>
    public void Enter(string scene) => World.Enter(scene);

    public SceneObject Player => World.Find("playerObj") ?? throw new InvalidOperationException("no player");
    public Player Avatar => Player.GetComponent<Player>()!;
    public SceneObject CameraObj => World.Find("mainCamera") ?? throw new InvalidOperationException("no camera");
    public Camera Camera => CameraObj.GetComponent<Camera>()!;
    public UIOperator Ui => Ds.GetComponent<UIOperator>()!;
    public EventOperator Events => Ds.GetComponent<EventOperator>()!;

    /// <summary>The texts of the transcript's entries on one channel, in order.</summary>
    public List<string> Lines(string channel) => World.Log.Entries.Where(e => e.Channel == channel).Select(e => e.Text).ToList();

    public List<string> Warnings => World.Log.Warnings.Select(e => e.Text).ToList();
}
