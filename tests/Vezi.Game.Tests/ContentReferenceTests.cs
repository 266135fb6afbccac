using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>What one file names in another, each mistake in a small pack of its own, found by the content check.</summary>
public class ContentReferenceTests
{
    private static string Info(params string[] ids) =>
        "<ItemList>" + string.Concat(ids.Select(i => $"<Item infoTextID=\"{i}\" infoText=\"t{i}\" />")) + "</ItemList>";

    private static (string, string) Scene(string name, string objects) => ($"scenes/{name}.scene.json", $$"""{"objects":[{{objects}}]}""");

    private const string TwoScenes = """{"scenes":["Boot","Meadow"]}""";
    private static readonly (string, string) Meadow = Scene("Meadow", """{"name":"gateArrival"}""");

    private static string Gate(string map, string arrival) =>
        $$"""{"name":"gate","components":[{"type":"MapGate","MapName":"{{map}}","warpPoint":"{{arrival}}"}]}""";

    private static string Point(string fields) => $$"""{"name":"point","components":[{"type":"EventLoader",{{fields}}}]}""";

    public static TheoryData<(string path, string text)[], string, string> Mistakes => new()
    {
        {
            [("pack.json", TwoScenes), Meadow, Scene("Boot", Gate("Medow", "gateArrival"))],
            "scenes/Boot.scene.json:1:13: gate", "MapGate.MapName: scene 'Medow' is not in the build list of pack.json (did you mean 'Meadow'?)"
        },
        {
            [("pack.json", TwoScenes), Meadow, Scene("Boot", Gate("Meadow", "gateArival"))],
            "scenes/Boot.scene.json:1:13: gate", "MapGate.warpPoint: scene 'Meadow' has no object 'gateArival' (did you mean 'gateArrival'?)"
        },
        {
            [Scene("Old", """{"name":"a"}""")],
            "scenes/Old.scene.json", "the scene 'Old' is not in the build list of pack.json; nothing can load it"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|EndEvent:End"), Scene("Boot", Point("\"eventName\":\"EventFiles/event_7\""))],
            "scenes/Boot.scene.json:1:13: point", "EventLoader.eventName: no script 'EventFiles/event_7' (did you mean 'EventFiles/event_1'?)"
        },
        {
            [("resources/Enemy/rabbit.template.json", """{"name":"rabbit"}"""), Scene("Boot", Point("\"enemyObjID\":\"rabit\",\"enemyID\":\"\""))],
            "scenes/Boot.scene.json:1:13: point", "EventLoader.enemyObjID: no template 'Enemy/rabit' (did you mean 'Enemy/rabbit'?)"
        },
        {
            [("resources/Enemy/rabbit.template.json", """{"name":"rabbit"}"""), ("resources/XML/enemyInfoXML.xml", """<StatList><Stat enemyID="badRabit" hp="40" /></StatList>"""),
             Scene("Boot", Point("\"enemyObjID\":\"rabbit\",\"enemyID\":\"badRabbit\""))],
            "scenes/Boot.scene.json:1:13: point", "EventLoader.enemyID: the enemy table XML/enemyInfoXML has no enemy 'badRabbit' (did you mean 'badRabit'?)"
        },
        {
            [("resources/XML/infoTextXML.xml", Info("1", "2")), ("resources/XML/infoTextXML_en.xml", Info("1", "2")), ("resources/XML/infoTextXML_cn.xml", Info("1"))],
            "resources/XML/infoTextXML_cn.xml", "info text '2' is missing in \"cn\" (\"kr\", \"en\" have it)"
        },
        {
            [("resources/XML/nameList_kr.txt", "a:A\nb:B"), ("resources/XML/nameList_en.txt", "a:A"), ("resources/XML/nameList_cn.txt", "a:A\nb:B")],
            "resources/XML/nameList_en.txt", "display-name key 'b' is missing in \"en\" (\"kr\", \"cn\" have it)"
        },
        {
            [("resources/XML/infoTextXML.xml", Info("1", "2")), ("resources/XML/infoTextXML_en.xml", Info("1", "2"))],
            "resources/XML/infoTextXML.xml", "the info text table has no \"cn\" version; every language needs its own"
        },
        {
            [Scene("Boot", """{"name":"Manager","components":[{"type":"DataSet","playerObjName":"","weapon":""}]}""")],
            "scenes/Boot.scene.json:1:13: Manager", "carries DataSet, which the game finds on the object named \"SystemManager\"; this object is named \"Manager\""
        },
        {
            [Scene("Boot", """{"components":[{"type":"CanvasStarter"}]}""")],
            "scenes/Boot.scene.json:1:13: GameObject", "carries CanvasStarter, which the game finds on the object named \"Canvas\""
        },
        {
            [Scene("Boot", """{"name":"ui","components":[{"type":"Canvs"}]}""")],
            "scenes/Boot.scene.json:1:48: ui", "unknown component 'Canvs' (did you mean 'Canvas'?)"
        },
        {
            [("pack.json", TwoScenes), Meadow, Scene("Boot", """{"name":"gate","components":[{"type":"MapGate","mapName":"Meadow"}]}""")],
            "scenes/Boot.scene.json:1:70: gate", "MapGate has no field 'mapName' (did you mean 'MapName'?)"
        },
        {
            [("resources/UI/blackFadePanel.template.json", """{"name":"blackFadePanel"}"""), Scene("Boot", """{"name":"fade","template":"UI/blackFadePanl"}""")],
            "scenes/Boot.scene.json:1:39: fade", "missing template 'UI/blackFadePanl' (did you mean 'UI/blackFadePanel'?)"
        },
        {
            [Scene("Boot", """{"name":"a","chilren":[]}""")],
            "scenes/Boot.scene.json:1:35: a", "unknown object property 'chilren' (did you mean 'children'?)"
        },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void The_check_names_the_mistake_where_it_is_written((string path, string text)[] files, string at, string message)
    {
        var errors = ContentCheck.Run(TestHost.Pack(files), new[] { typeof(UIOperator).Assembly });
        var e = Assert.Single(errors, e => e.Message.StartsWith(message, StringComparison.Ordinal));
        Assert.StartsWith(at + ": ", e.ToString());
    }

    [Fact]
    public void Sound_cross_references_and_tables_in_every_language_pass()
    {
        var pack = TestHost.Pack(("pack.json", TwoScenes), Meadow,
            Scene("Boot", Gate("Meadow", "gateArrival") + "," + Gate("Meadow", "1,0,2") + "," + Gate("Meadow", "")),
            ("resources/XML/infoTextXML.xml", Info("1", "2")), ("resources/XML/infoTextXML_en.xml", Info("1", "2")), ("resources/XML/infoTextXML_cn.xml", Info("2", "1")));
        Assert.Empty(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }));
    }
}
