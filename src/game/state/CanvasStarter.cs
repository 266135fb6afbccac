using Vezi.Game.Events;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// The settings of a field or home scene, on its object "Canvas". When the scene is built, after every object
/// of it has woken and before its first frame, it hands them to the game state and runs the scene entry, so that the player exists and the
/// services are linked when the other components of the scene take their first frame.
/// </summary>
public class CanvasStarter : Component
{
    /// <summary>Background colour of the camera.</summary>
    public Color skyColor = new(0.1f, 0.1f, 0.1f, 1f);
    /// <summary>The scene's music; becomes <see cref="BGM2"/> at the entry when the switch rule says so.</summary>
    public SoundClip? BGM;
    /// <summary>The scene's second music track.</summary>
    public SoundClip? BGM2;
    /// <summary>Story switch that keeps the first track; 0 = none.</summary>
    [Takes(FieldKind.Switch)]
    public int BGM1switch;
    /// <summary>Story switch that selects the second track; 0 = none.</summary>
    [Takes(FieldKind.Switch)]
    public int BGM2switch;
    /// <summary>The pet "blackJoe" is allowed here.</summary>
    public bool blackJoeOk;
    /// <summary>Saves to the continue slot are refused in this scene.</summary>
    public bool noSave;
    /// <summary>Going home is refused in this scene (and stays refused after it).</summary>
    public bool noHome;
    /// <summary>No pet in this scene.</summary>
    public bool noPat;
    /// <summary>The scene has no music: what plays fades out.</summary>
    public bool noBGM;
    /// <summary>The pet cannot be changed in this scene.</summary>
    public bool NoChangePat;

    public const string AramuteRoom = "Castle_aramute_room";

    protected override void Awake()
    {
        // In a scene being loaded the entry waits until every object of the scene has woken, so the order of the
        // scene file does not matter; a Canvas made outside a load enters at once.
        if (World.Scenes.Building) World.Scenes.Loaded += EnterOnLoad;
        else Enter();
    }

    private void EnterOnLoad(string scene)
    {
        World.Scenes.Loaded -= EnterOnLoad;
        if (Obj.IsRemoved || !Obj.ActiveInHierarchy) return;
        // A scene is entered once per load: a second starter (a copied canvas) would set it up again, a HUD over
        // the HUD and her placed twice.
        var entered = World.Slot<Entered>();
        if (entered.Load == World.Scenes.Loads)
        {
            if (!entered.Told) World.Log.Warn($"scene '{scene}' has a second CanvasStarter ('{Obj.Path}'); the scene is entered once, by the first");
            entered.Told = true;
            return;
        }
        (entered.Load, entered.Told) = (World.Scenes.Loads, false);
        Enter();
    }

    /// <summary>The load whose entry ran, and whether a second starter of it was told.</summary>
    private sealed class Entered
    {
        public int Load = -1;
        public bool Told;
    }

    private void Enter()
    {
        var ds = Manager.Get<DataSet>(World);
        if (ds == null)
        {
            World.Log.Warn($"scene '{World.Scenes.CurrentName}' has no \"{DataSet.ManagerName}\" with a DataSet; the scene entry does not run");
            return;
        }
        ds.SetVolumeNormal();
        ds.nowHome = false;
        ds.historyTime++;
        if (ds.Switch(StorySwitches.StoryEnded)) KeepOne(ds.warpList, AramuteRoom);
        ds.blockSave = noSave;
        if (noHome) ds.blockToHome = true;
        if (BGM2switch != 0 && ds.Switch(BGM2switch) && (BGM1switch == 0 || !ds.Switch(BGM1switch))) BGM = BGM2;
        ds.blackJoeOk = blackJoeOk;
        ds.SetSystemManager(skyColor);
    }

    /// <summary>Two or more entries equal to <paramref name="entry"/> shrink to the first of them.</summary>
    private static void KeepOne(List<string> list, string entry)
    {
        int first = list.IndexOf(entry);
        if (first < 0) return;
        for (int i = list.Count - 1; i > first; i--)
            if (list[i] == entry) list.RemoveAt(i);
    }
}
