using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Ui;

/// <summary>Worlds with the window service ready: the title scene of a pack, its canvas linked and the text tables loaded.</summary>
internal static class UiWorlds
{
    /// <summary>The demo pack's title scene with the window service set up.</summary>
    public static (World world, UIOperator ui) Demo(IKeyValueStore? store = null, string systemLanguage = "English") =>
        Open(BareTitle.Pack(), store, systemLanguage);

    /// <summary>A pack's title scene (a manager object and a "Canvas") with the window service set up.</summary>
    public static (World world, UIOperator ui) Open(ContentPack pack, IKeyValueStore? store = null, string systemLanguage = "English")
    {
        var world = Hosts.World(pack, store, systemLanguage);
        world.Enter("Title");
        var manager = world.Find(DataSet.ManagerName) ?? throw new InvalidOperationException("no manager object");
        var ui = manager.GetComponent<UIOperator>() ?? throw new InvalidOperationException("no UIOperator");
        var canvas = world.Find("Canvas") ?? throw new InvalidOperationException("no Canvas");
        ui.dataSet = manager.GetComponent<DataSet>();
        ui.eventOperator = manager.GetComponent<EventOperator>();
        ui.canvasTransform = canvas;
        ui.canvasPosition = canvas.Position;
        ui.multiRatio = 1f;
        ui.SetXMLFiles();
        return (world, ui);
    }

    /// <summary>The demo pack whose English info texts are exactly <paramref name="rows"/> (number, text), plus other files.</summary>
    public static ContentPack DemoWithEnglishInfo((string id, string text)[] rows, params (string path, string text)[] files)
    {
        var all = new List<(string, string)> { ("resources/XML/infoTextXML_en.xml", InfoTable(rows)) };
        all.AddRange(files);
        return BareTitle.Pack(all.ToArray());
    }

    public static string InfoTable(params (string id, string text)[] rows) =>
        "<ItemList>" + string.Concat(rows.Select(r => $"<Item infoTextID=\"{r.id}\" infoText=\"{r.text}\" />")) + "</ItemList>";

    /// <summary>Runs past the open clip (0.3 s) of the windows opened so far.</summary>
    public static void PastOpening(World world) => world.StepFor(0.34375f);

    public static SceneObject Sub(SceneObject window) =>
        window.Find(window.Name + "_sub") ?? window.Children.Single(c => c.Name.EndsWith("_sub", StringComparison.Ordinal));

    public static string StateOf(SceneObject window) => Sub(window).GetComponent<Animator>()!.GetCurrentStateInfo().name;

    public static int Played(World world, string clip) => world.Audio.Events.Count(e => e.Started && e.Clip == clip);

    public static List<string> Warnings(World world) => world.Log.Warnings.Select(e => e.Text).ToList();

    public static List<string> Shown(World world, string channel = "window") =>
        world.Log.Entries.Where(e => e.Kind == LogKind.Show && e.Channel == channel).Select(e => e.Text).ToList();
}

/// <summary>Receives button messages in tests and records what came, with which argument.</summary>
public class ButtonHitRecorder : Component
{
    public List<string> got = new();

    public void Hit() => got.Add("none");
    public void Hit(string s) => got.Add("text " + s);
    public void Hit(float f) => got.Add("float " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Hit(int i) => got.Add("int " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
