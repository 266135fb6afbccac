using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.State;

/// <summary>
/// The game's one way into a scene. A road with delayed steps (a gate's fade, home magic, a warp, a rest, a return
/// to the title, a record load) marks itself on the game state with <see cref="Begin"/>, so a second road is refused
/// at once rather than after its own delays; it asks <see cref="CanLoad"/> before it takes anything it could not
/// give back; and <see cref="Load"/> at its end says whether the scene loads. A refused load warns naming the road
/// and the scene, takes the black fade down and ends the road's mark; the road then gives back its own holds.
/// The next scene entry frees the mark along with every other per-scene hold.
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
        ds.roadUnderWay = road;
        return true;
    }

    /// <summary>The road under way, "" when none.</summary>
    public static string UnderWay(World world) => Manager.Get<DataSet>(world)?.roadUnderWay ?? "";

    /// <summary>Ends the mark of a road that gives up without a load.</summary>
    public static void End(World world)
    {
        var ds = Manager.Get<DataSet>(world);
        if (ds != null) ds.roadUnderWay = "";
    }

    /// <summary>
    /// A road that cannot go to <paramref name="scene"/>, refused before it took anything: one warning saying what
    /// the player keeps (<paramref name="outcome"/>).
    /// </summary>
    public static void Refuse(World world, string road, string scene, string outcome) =>
        world.Log.Warn($"{road}: scene '{scene}' {world.Scenes.WhyRefused(scene) ?? "cannot be read"}; the load is refused and {outcome}");

    /// <summary>
    /// Loads <paramref name="scene"/> for <paramref name="road"/>. When the load is refused: the warning, the black
    /// fade taken down, the road's mark ended, and false; the caller gives back the rest of what its road took.
    /// </summary>
    public static bool Load(World world, string road, string scene, string outcome = "the field is given back")
    {
        if (CanLoad(world, scene) && world.Scenes.Load(scene)) return true;
        Refuse(world, road, scene.Length > 0 ? scene : "(none)", outcome);
        FadeBack(world);
        End(world);
        // A road that hid her until its load (a rest, a sleep) gives her back here.
        Manager.Get<DataSet>(world)?.GiveHeroineBack();
        return false;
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
