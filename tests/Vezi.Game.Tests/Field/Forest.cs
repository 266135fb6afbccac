using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>The demo forest entered through the test host, with the handles field tests use.</summary>
internal sealed class Forest
{
    public const string Scene = "PrologueScene_forest";

    /// <summary>Open ground in view beside her start, clear of the forest path's event point.</summary>
    public static readonly Vector3 Clearing = new(1.5f, 0f, 13.5f);

    public TestHost Host { get; }
    public World World => Host.World;

    private Forest(TestHost host) => Host = host;

    /// <summary>
    /// The demo forest; <paramref name="before"/> runs on the state of a first entry, after which the scene is
    /// entered again, as a scene change would, so the set-up reads what it changed. Touch input is open on return.
    /// </summary>
    public static Forest Enter(Action<Forest>? before = null, IKeyValueStore? store = null, ContentPack? pack = null, int width = 1280, int height = 720)
    {
        var host = TestHost.Start(pack ?? TestHost.DemoPack(), new HostOptions { Store = store, Components = [typeof(Forest).Assembly], ScreenWidth = width, ScreenHeight = height });
        var f = new Forest(host);
        host.Enter(Scene);
        if (before != null)
        {
            before(f);
            host.Enter(Scene);
        }
        host.StepFor(0.35f);
        return f;
    }

    public DataSet Ds => World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
    public UIOperator Ui => Ds.GetComponent<UIOperator>()!;
    public EventOperator Eo => Ds.GetComponent<EventOperator>()!;
    public PlayControl Hud => World.Find("playUI")!.GetComponent<PlayControl>()!;
    public SceneObject Player => World.Find("playerObj")!;
    public NavMeshAgent Agent => Player.GetComponent<NavMeshAgent>()!;
    public Camera Camera => World.Find("mainCamera")!.GetComponent<Camera>()!;

    public Button Button(string path) => World.Find("playUI")!.Find(path)!.GetComponent<Button>()!;
    public Text Text(string path) => World.Find("playUI")!.Find(path)!.GetComponent<Text>()!;

    /// <summary>Where a ground point is on the screen.</summary>
    public Vector2 ScreenOf(Vector3 p)
    {
        var s = Camera.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A tap on a ground point: down in one frame, up in the next, handled in that frame's late step.</summary>
    public void Tap(Vector3 ground)
    {
        World.Input.QueueTap(ScreenOf(ground));
        Host.Step(2);
    }

    /// <summary>A touch held at a screen point for about <paramref name="seconds"/>, then released there.</summary>
    public void Hold(Vector2 at, float seconds)
    {
        World.Input.QueueTouchDown(at);
        Host.StepFor(seconds);
        World.Input.QueueTouchUp(at);
        Host.Step();
    }

    /// <summary>The texts of the field channel.</summary>
    public List<string> Field => Host.Lines("field");

    /// <summary>The message pop-ups and windows shown so far.</summary>
    public List<string> Windows => Host.Lines("window");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
