using Vezi.Game.State;
using Vezi.Game.Title;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.TitleSide;

/// <summary>Worlds on the demo pack for the title side, with their game-service account, and diary records to store.</summary>
internal static class TitleWorlds
{
    /// <summary>A world on <paramref name="pack"/> (the demo pack by default) whose stored language is <paramref name="language"/>.</summary>
    public static World Start(ContentPack? pack = null, IKeyValueStore? store = null, string? language = "en",
        GameServiceAccount? account = null, int width = 1280, int height = 720, int seed = 1234)
    {
        store ??= new MemoryStore();
        if (language != null) store.SetString("languageOption", language);
        var shared = account ?? GameServiceAccount.InMemory();
        return TestHost.Start(pack ?? TestHost.DemoPack(), Hosts.Options with
        {
            Store = store, ScreenWidth = width, ScreenHeight = height, Seed = seed,
            GameServices = w => new LocalGameServices(w, shared),
        }).World;
    }

    /// <summary>The demo title scene entered, past its first frame (the title menu has set itself up).</summary>
    public static (World world, TitleManager title) OpenTitle(IKeyValueStore? store = null, string? language = "en", ContentPack? pack = null,
        GameServiceAccount? account = null, int seed = 1234)
    {
        var world = Start(pack, store, language, account, seed: seed);
        world.Enter("Title");
        var title = world.Find("TitleManager")!.GetComponent<TitleManager>()!;
        Assert.True(title.setting);
        return (world, title);
    }

    public static DataSet StateOf(World world) => world.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!;
    public static UIOperator UiOf(World world) => world.Find(DataSet.ManagerName)!.GetComponent<UIOperator>()!;

    /// <summary>
    /// A diary record of 57 fields as the game writes it: story line, place (scene and optional ",title"), play
    /// seconds, the switches turned on (a list of <paramref name="switchCount"/> flags) and the fame.
    /// </summary>
    public static string Record(string place = "PrologueScene_forest", string playTime = "12", int[]? on = null, int fame = 0,
        int storyLine = 0, int switchCount = 300)
    {
        var switches = new string[switchCount];
        for (int i = 0; i < switchCount; i++) switches[i] = "False";
        foreach (var n in on ?? Array.Empty<int>()) switches[n] = "True";
        var f = "0|P|12|en|S|100|100|30|30|10|10|5|10|0|0|6|herb+3|herb|herb|0$0$0|0$0$0|5$5$5|0$0$0|0$0$0|,,$,,$,,||False|||False|3.5|False|False|False|VeziHouse_cave|||0|False|||100||1|0,0,12|180|0|original|1|vezi_0|False|1|1|1|False||0".Split('|');
        Assert.Equal(DataSet.RecordFields, f.Length);
        f[0] = Num.Text(storyLine);
        f[1] = place;
        f[2] = playTime;
        f[4] = string.Join('$', switches);
        f[13] = Num.Text(fame);
        return string.Join('|', f);
    }

    public static void Slot(IKeyValueStore store, int n, string text) => store.SetString(DataSet.SlotKey(n), text);

    public static void Press(World world, string path) => Assert.True(world.Ui.Press(path), "press " + path);

    public static List<string> Shown(World world, string channel) =>
        world.Log.Entries.Where(e => e.Kind == LogKind.Show && e.Channel == channel).Select(e => e.Text).ToList();

    public static List<string> Warnings(World world) => world.Log.Warnings.Select(e => e.Text).ToList();

    /// <summary>The texts of message pop-ups and windows shown so far.</summary>
    public static List<string> Messages(World world) => Shown(world, "window")
        .Where(s => s.StartsWith("show panel_infoTextWindow", StringComparison.Ordinal) || s.StartsWith("open infoWindow", StringComparison.Ordinal))
        .Select(s => s[(s.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();

    public static string Info(World world, int num) => UiOf(world).GetInfoText(num);

    /// <summary>Runs frames until the next scene has loaded; its name.</summary>
    public static string NextScene(World world, float limit = 6f)
    {
        var before = world.Scenes.CurrentName;
        int loads = world.Log.Entries.Count(e => e.Channel == "scene");
        Assert.True(world.StepUntil(() => world.Log.Entries.Count(e => e.Channel == "scene") > loads, limit), "no scene loaded after " + before);
        return world.Scenes.CurrentName;
    }
}
