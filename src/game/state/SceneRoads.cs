using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// The game's one way into a scene. A road with delayed steps (a gate's fade, home magic, a warp, a rest, a return
/// to the title, a record load, an outfit) marks itself on the game state with <see cref="Begin"/>, so a second road
/// is refused at once rather than after its own delays, and records as it goes what each step changes before the
/// load (<see cref="Keep"/>, <see cref="Change"/>, <see cref="KeepMusic"/>; her hidden body is recorded by
/// <see cref="DataSet.HideHeroine"/>). <see cref="Load"/> at its end reads the scene before anything is applied:
/// refused, it warns naming the road and the scene, takes the black fade down, ends the mark and undoes the record,
/// so that nothing the road touched differs; taken, the road's last changes are applied and the read scene loads.
/// The next scene entry frees the mark and the record along with every other per-scene hold.
/// </summary>
public static class SceneRoads
{
    /// <summary>Home magic's home when none is stored or the stored one is not in this build.</summary>
    public const string DefaultHome = "VeziHouse_cave";

    /// <summary>
    /// The scene home magic from <paramref name="road"/> goes to: <paramref name="home"/> when this build loads it,
    /// else the cave house (with a warning when <paramref name="warn"/>); "" when neither loads.
    /// </summary>
    public static string HomeScene(World world, string home, string road, bool warn)
    {
        if (home.Length == 0) home = DefaultHome;
        if (CanLoad(world, home)) return home;
        if (home == DefaultHome || !CanLoad(world, DefaultHome)) return "";
        if (warn) world.Log.Warn($"{road}: '{home}' is no scene of the pack; she goes to {DefaultHome} instead");
        return DefaultHome;
    }

    /// <summary>
    /// The scene home magic loads at its end: <see cref="HomeScene"/> without a warning, or, when neither loads any
    /// more, the home asked for, so that the refused load names it.
    /// </summary>
    public static string HomeToLoad(World world, string home)
    {
        var scene = HomeScene(world, home, "home magic", warn: false);
        return scene.Length > 0 ? scene : home.Length > 0 ? home : DefaultHome;
    }

    /// <summary>Whether a load of <paramref name="scene"/> would be taken, asked without a warning.</summary>
    public static bool CanLoad(World world, string scene) => scene.Length > 0 && world.Scenes.CanLoad(scene);

    /// <summary>
    /// Marks <paramref name="road"/> as under way; false (and nothing marked) while another road runs. Without a
    /// game state nothing can be marked, and the road goes on.
    /// </summary>
    public static bool Begin(World world, string road)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds == null) return true;
        if (ds.roadUnderWay.Length > 0)
        {
            world.Log.Info("road", $"{road} refused: {ds.roadUnderWay} is under way");
            return false;
        }
        // A road may take her out of sight before its load (home magic, a rest): a hook's save waiting for the
        // event the road will cut short is stored now, while she stands where the hook left her.
        ds.StoreHookSave();
        ds.roadUnderWay = road;
        ds.roadRecord.Clear();
        return true;
    }

    /// <summary>The road under way, "" when none.</summary>
    public static string UnderWay(World world) => Manager.Get<DataSet>(world)?.roadUnderWay ?? "";

    /// <summary>
    /// Records what undoes a change the road makes before its load (<paramref name="what"/> names it for the
    /// transcript). A refused load, or a road that gives up, runs the record backwards; a taken load drops it.
    /// </summary>
    public static void Keep(World world, string what, Action undo)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds is { roadUnderWay.Length: > 0 }) ds.roadRecord.Add((what, undo));
    }

    /// <summary>
    /// Sets a value for the road, recording the value it had: the first change of <paramref name="what"/> in a road
    /// is the one that is undone to.
    /// </summary>
    public static void Change<T>(World world, string what, Func<T> get, Action<T> set, T value)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds is { roadUnderWay.Length: > 0 } && !ds.roadRecord.Exists(r => r.what == what))
        {
            var old = get();
            ds.roadRecord.Add((what, () => set(old)));
        }
        set(value);
    }

    /// <summary>Records the music that plays now, so that a refused road plays it again after stopping it.</summary>
    public static void KeepMusic(World world)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds == null) return;
        var music = ds.MusicNow();
        Keep(world, "music", () => ds.GiveMusicBack(music));
    }

    /// <summary>
    /// Runs the road's record backwards: everything its steps changed before the load is as it was. Her hidden body
    /// comes back first, so that what is given back after finds her.
    /// </summary>
    public static void Undo(World world)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds == null) return;
        ds.GiveHeroineBack();
        var record = ds.roadRecord.ToArray();
        ds.roadRecord.Clear();
        for (int i = record.Length - 1; i >= 0; i--)
        {
            try { record[i].undo(); }
            catch (Exception e) { world.Log.Warn($"road: giving back {record[i].what} failed: {e.Message}"); }
        }
    }

    /// <summary>A road that gives up without a load: what it changed is undone and its mark ended.</summary>
    public static void End(World world)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds == null) return;
        ds.roadUnderWay = "";
        Undo(world);
    }

    /// <summary>
    /// A road that cannot go to <paramref name="scene"/>, refused before it took anything: one warning saying what
    /// the player keeps (<paramref name="outcome"/>).
    /// </summary>
    public static void Refuse(World world, string road, string scene, string outcome) =>
        world.Log.Warn($"{road}: scene '{scene}' {world.Scenes.WhyRefused(scene) ?? "cannot be read"}; the load is refused and {outcome}");

    /// <summary>
    /// Loads <paramref name="scene"/> for <paramref name="road"/>. The scene is read first; only once it is read does
    /// <paramref name="apply"/> change the state the next scene starts from, and the read scene is the one that
    /// loads, so a load that said yes is never refused afterwards. When the load is refused: the warning, the black
    /// fade taken down, the road's mark ended, its record undone (her body given back), and false.
    /// </summary>
    public static bool Load(World world, string road, string scene, string outcome = "the field is given back", Action? apply = null)
    {
        var read = CanLoad(world, scene) ? world.Scenes.Read(scene) : null;
        if (read == null)
        {
            Refuse(world, road, scene.Length > 0 ? scene : "(none)", outcome);
            FadeBack(world);
            End(world);
            return false;
        }
        var ds = Manager.Get<DataSet>(world);
        // The load cuts short the event under way: a hook's save still waiting for its end (a road with no start
        // of its own, a script's scene change) is stored first, before the road changes what the record holds.
        ds?.StoreHookSave();
        apply?.Invoke();
        ds?.roadRecord.Clear();
        world.Scenes.Load(read);
        return true;
    }

    /// <summary>
    /// Loads diary slot <paramref name="slot"/> for <paramref name="road"/>: the record's scene is read before the
    /// record replaces the state, so a refused load leaves the state hers. <paramref name="apply"/> runs after the
    /// record is taken, before the load.
    /// </summary>
    public static bool LoadRecord(World world, string road, int slot, string outcome, Action? apply = null)
    {
        var ds = Manager.Get<DataSet>(world);
        var scene = ds?.SlotScene(slot) ?? "";
        string place = "";
        bool ok = Load(world, road, scene, outcome, () =>
        {
            place = ds!.SetLoadedFile(slot);
            apply?.Invoke();
        });
        if (ok && place.Length == 0) world.Log.Warn($"{road}: {DataSet.SlotKey(slot)} changed while its scene was read; the scene loads as read");
        return ok;
    }

    /// <summary>Every black fade panel over the scene fades away again.</summary>
    public static void FadeBack(World world)
    {
        var ui = Manager.Get<UIOperator>(world);
        if (ui == null) return;
        // Each fade-away renames the panel it took, so this ends; the bound only guards a panel that keeps its name.
        for (int i = 0; i < 8 && world.Find(UIOperator.FadePanelName) is { IsRemoving: false }; i++)
            ui.PutBlackFadeScreen("0,0,0,0", "0.5");
    }
}
