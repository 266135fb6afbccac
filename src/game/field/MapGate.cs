using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Field;

/// <summary>
/// A scene's exit: when the heroine walks into its trigger volume outside events the screen fades to black and,
/// half a second later, the next scene loads with her arrival point and facing. It fires once per scene.
/// </summary>
[WalkedInto("gate", "the scene it loads is out of reach on foot")]
public class MapGate : Component
{
    /// <summary>The scene to load, by its name in the build list of pack.json.</summary>
    [Takes(FieldKind.Scene)]
    public string MapName = "";
    /// <summary>Where she arrives: an object's name, or "x,y,z".</summary>
    [Takes(FieldKind.Arrival, Of = nameof(MapName))]
    public string warpPoint = "";
    /// <summary>The event interpreter, found at set-up.</summary>
    public EventOperator? eventOperator;
    /// <summary>The game state, found at set-up.</summary>
    public DataSet? dataSet;
    /// <summary>The gate has fired.</summary>
    public bool warping;
    /// <summary>Her yaw on arrival, in degrees.</summary>
    public string warpAngle = "";
    /// <summary>The yaw of the enter sign; the arrival yaw when empty.</summary>
    public string visualAngle = "";
    /// <summary>The pet or mount stays behind when the gate fires.</summary>
    public bool noPatAfterWarp;

    /// <summary>The travel takes a quarter hour of world time.</summary>
    public const float TravelTime = 15f;
    public const int TravelHistory = 5;

    protected override void Start()
    {
        if (warpAngle.Length == 0) warpAngle = "0";
        var manager = Manager.Object(World);
        eventOperator = manager?.GetComponent<EventOperator>();
        dataSet = manager?.GetComponent<DataSet>();
        string facing = visualAngle.Length > 0 ? visualAngle : warpAngle;
        if (!Num.TryParse(facing, out float a)) World.Log.Warn($"gate '{Obj.Path}': angle '{facing}' is not a number; its sign faces 0");
        var sign = eventOperator?.enterSign;
        if (sign == null) return;
        var o = World.Instantiate(sign, Obj.Position, Rotations.Euler(new Vector3(Obj.EulerAngles.X, a, 0f)));
        o.Name = "enterSign_" + MapName;
        o.SetParent(Obj, keepWorldPlacement: true);
    }

    protected override TriggerInterest HearsTriggersFrom => Heard.HerBody;

    protected override void OnTriggerEnter(Collider other)
    {
        var ev = eventOperator;
        if (ev == null || warping || other.Obj.Name != "playerObj" || ev.eventOperating) return;
        if (!SceneRoads.Begin(World, "gate '" + Obj.Path + "'")) return;
        ev.ScreenColorEffect("0,0,0,1", "0.5");
        Invoke(nameof(ChangeScene), 0.5f);
        warping = true;
        World.Log.Show("field", $"gate to {MapName}", $"gate to {ev.UI?.SceneName(MapName) ?? Log.InWords(MapName)}");
    }

    public void ChangeScene()
    {
        // The scene is read before the travel happens: refused, the fade goes away again, nothing of the travel
        // happens, and the gate may be tried again once she walks back in.
        if (!SceneRoads.Load(World, "gate '" + Obj.Path + "'", MapName, apply: () =>
            {
                if (noPatAfterWarp) World.Find("playerObj")?.GetComponent<Player>()?.SetOffAnimal();
                if (dataSet is { } ds)
                {
                    ds.worldTime += TravelTime;
                    ds.historyTime += TravelHistory;
                    ds.iniStartPos = warpPoint;
                    ds.iniStartAngle = warpAngle;
                }
            }))
            warping = false;
    }
}
