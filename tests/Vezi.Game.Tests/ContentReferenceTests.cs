/*
 * Builds small in-memory content packs that carry known faults, runs ContentCheck.Run over them,
 * and asserts what it reports and where. In the first class a row of Mistakes supplies the files,
 * the expected location and the start of the message, with the small string helpers writing the
 * JSON and XML. In the second class Pack holds one fixed, nearly faultless pack and only the
 * script of event_1 changes from test to test. Expected locations are literal line and column
 * numbers, so changing a character in a helper's template moves the numbers that rows built from
 * it expect. Alongside the faulty packs, both classes run valid ones, to pin down what the check
 * must leave alone.
 */
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>What one file names in another, each mistake in a small pack of its own, found by the content check.</summary>
public class ContentReferenceTests
{
    /// <summary>
    /// Writes the entries in the order given and keeps duplicates, which the row about a repeated
    /// id needs. All is on one line so columns can be counted: the root tag takes 10 characters and
    /// an entry with a one-character id takes 37, so the third entry opens at 85 and its element
    /// name, which is where an XML fault is reported, stands at 86.
    /// </summary>
    private static string Info(params string[] ids) =>
        "<ItemList>" + string.Concat(ids.Select(i => $"<Item infoTextID=\"{i}\" infoText=\"t{i}\" />")) + "</ItemList>";

    /// <summary>
    /// The name becomes the file path, and so the scene name the build list has to hold; the
    /// objects are comma-joined JSON without the surrounding brackets. The text before them,
    /// {"objects":[, is 12 characters long, so the first object always starts at column 13, and the
    /// columns expected for scene files are counted from there.
    /// </summary>
    private static (string, string) Scene(string name, string objects) => ($"scenes/{name}.scene.json", $$"""{"objects":[{{objects}}]}""");

    /// <summary>
    /// The build list for packs that hold a Meadow scene as well as Boot. A scene file whose name
    /// is not listed is itself reported, so a row that adds a scene under another name has to write
    /// its own list.
    /// </summary>
    private const string TwoScenes = """{"scenes":["Boot","Meadow"]}""";
    /// <summary>
    /// Its one object is the arrival that gates and scripts may name. Misspelt as 'gateArival' it
    /// gives the "did you mean" suggestion, so renaming the object breaks those rows.
    /// </summary>
    private static readonly (string, string) Meadow = Scene("Meadow", """{"name":"gateArrival"}""");

    /// <summary>
    /// A fault in a field is reported at the field's value, not its name. The map value starts at
    /// column 70 when the gate is the scene's first object, while the arrival's column depends on
    /// the map's length: after "Meadow" it is 91, after the shorter "Medow" it would be 90.
    /// </summary>
    private static string Gate(string map, string arrival) =>
        $$"""{"name":"gate","components":[{"type":"MapGate","MapName":"{{map}}","warpPoint":"{{arrival}}"}]}""";

    /// <summary>
    /// Three switches, so 0, 1 and 2 are valid and 3 is the first one outside. The object has to be
    /// called SystemManager, because DataSet on an object of another name is a fault of its own, as
    /// the rows with "Manager" show.
    /// </summary>
    private const string Manager3 = """{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":"","switchList":[false,false,false]}]}""";

    /// <summary>
    /// The fields are raw JSON members placed straight after the type and its comma, so an empty
    /// string would leave invalid JSON. The first field's value follows its name: eventName puts it
    /// at column 77, enemyObjID, one letter longer, at 78.
    /// </summary>
    private static string Point(string fields) => $$"""{"name":"point","components":[{"type":"EventLoader",{{fields}}}]}""";

    // Walkable ground from -15 to 15 on both sides.
    private const string Ground = """{"name":"ground","components":[{"type":"NavMeshSurface","vertices":["-15,0,-15","15,0,-15","15,0,15","-15,0,15"],"polygons":[[0,1,2,3]]}]}""";

    /// <summary>
    /// Writes only the two columns that the recipe and name-row cases look at. Other complaints
    /// about such a bare row do no harm, since the test picks out one message by its start. Row
    /// order follows argument order: the first element name is at column 12, and after a first row
    /// of 'herb' with an empty needItem the second is at 42.
    /// </summary>
    private static (string, string) Items(params (string id, string needItem)[] items) => ("resources/XML/itemInfoXML.xml",
        "<StatList>" + string.Concat(items.Select(i => $"<Stat id=\"{i.id}\" needItem=\"{i.needItem}\" />")) + "</StatList>");

    /// <summary>
    /// The order of the ids counts, because an item's name is taken by its place in the table:
    /// "tea", "herb" against an item table of herb, tea is a fault even though both ids are there.
    /// The language goes into the file name, kr included.
    /// </summary>
    private static (string, string) ItemNames(string lang, params string[] ids) => ($"resources/XML/itemNameXML_{lang}.xml",
        "<StatList>" + string.Concat(ids.Select(i => $"<Stat id=\"{i}\" name=\"{i}\" />")) + "</StatList>");

    /// <summary>
    /// Teaches one recipe from the scene itself, where other rows teach it through an AddMakingList
    /// line in a script. A wrong id is reported at column 113, the opening bracket of makingList,
    /// not at the entry inside it.
    /// </summary>
    private static string Making(string id) =>
        $$"""{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":"","makingList":["{{id}}"]}]}""";

    public static TheoryData<(string path, string text)[], string, string> Mistakes => new()
    {
        {
            [("pack.json", TwoScenes), Meadow, Scene("Boot", Gate("Medow", "gateArrival"))],
            "scenes/Boot.scene.json:1:70: gate", "MapGate.MapName: scene 'Medow' is not in the build list of pack.json (did you mean 'Meadow'?)"
        },
        {
            [("pack.json", TwoScenes), Meadow, Scene("Boot", Gate("Meadow", "gateArival"))],
            "scenes/Boot.scene.json:1:91: gate", "MapGate.warpPoint: scene 'Meadow' has no object 'gateArival' (did you mean 'gateArrival'?)"
        },
        {
            [Scene("Old", """{"name":"a"}""")],
            "scenes/Old.scene.json", "the scene 'Old' is not in the build list of pack.json; nothing can load it"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|EndEvent:End"), Scene("Boot", Point("\"eventName\":\"EventFiles/event_7\""))],
            "scenes/Boot.scene.json:1:77: point", "EventLoader.eventName: no script 'EventFiles/event_7' (did you mean 'EventFiles/event_1'?)"
        },
        {
            [("resources/Enemy/rabbit.template.json", """{"name":"rabbit"}"""), Scene("Boot", Point("\"enemyObjID\":\"rabit\",\"enemyID\":\"\""))],
            "scenes/Boot.scene.json:1:78: point", "EventLoader.enemyObjID: no template 'Enemy/rabit' (did you mean 'Enemy/rabbit'?)"
        },
        {
            [("resources/Enemy/rabbit.template.json", """{"name":"rabbit"}"""), ("resources/XML/enemyInfoXML.xml", """<StatList><Stat enemyID="badRabit" hp="40" /></StatList>"""),
             Scene("Boot", Point("\"enemyObjID\":\"rabbit\",\"enemyID\":\"badRabbit\""))],
            "scenes/Boot.scene.json:1:97: point", "EventLoader.enemyID: the enemy table XML/enemyInfoXML has no enemy 'badRabbit' (did you mean 'badRabit'?)"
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
            [("resources/XML/infoTextXML.xml", Info("1", "2", "1")), ("resources/XML/infoTextXML_en.xml", Info("1", "2")), ("resources/XML/infoTextXML_cn.xml", Info("1", "2"))],
            "resources/XML/infoTextXML.xml:1:86", "info text '1' is written more than once; only the first is ever shown"
        },
        {
            // The second entry is named by its line, on a table written one entry a line.
            [("resources/XML/talkListXML.xml", "<ItemList>\n<Talk talkID=\"t1\" talkText=\"a\" />\n<Talk talkID=\"t2\" talkText=\"b\" />\n  <Talk talkID=\"t1\" talkText=\"c\" />\n</ItemList>"),
             ("resources/XML/talkListXML_en.xml", "<ItemList><Talk talkID=\"t1\" /><Talk talkID=\"t2\" /></ItemList>"), ("resources/XML/talkListXML_cn.xml", "<ItemList><Talk talkID=\"t1\" /><Talk talkID=\"t2\" /></ItemList>")],
            "resources/XML/talkListXML.xml:4:4", "talk id 't1' is written more than once; only the first is ever shown"
        },
        {
            [("pack.json", TwoScenes), Meadow, Scene("Boot", Gate("Meadow", "gateArrival")),
             ("resources/XML/nameList_kr.txt", "Boot:B"), ("resources/XML/nameList_en.txt", "Boot:B\nMeadow:M"), ("resources/XML/nameList_cn.txt", "Boot:B")],
            "scenes/Meadow.scene.json", "the scene, which a gate leads to, has no display name 'Meadow' in the name list of \"kr\", \"cn\""
        },
        {
            [Scene("Boot", """{"name":"Manager","components":[{"type":"DataSet","playerObjName":"","weapon":""}]}""")],
            "scenes/Boot.scene.json:1:13: Manager", "carries DataSet, which the game finds on the object named \"SystemManager\"; this object is named \"Manager\""
        },
        // Judged once, whichever of its components comes first.
        {
            [Scene("Boot", """{"name":"Manager","components":[{"type":"AudioSource"},{"type":"UIOperator"},{"type":"DataSet","playerObjName":"","weapon":""}]}""")],
            "scenes/Boot.scene.json:1:13: Manager", "carries DataSet, which the game finds on the object named \"SystemManager\""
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
            [("resources/EventFiles/event_1.txt", "0|Battle:self:custom:0:wolf:grayWolf:0|EndEvent:End"),
             Scene("Boot", Point("\"eventName\":\"EventFiles/event_1\"") + ",{\"name\":\"wolf\"}")],
            "scenes/Boot.scene.json:1:101: wolf", "'EventFiles/event_1' line 1 fights it in a \"Battle\" line, but it has no Obj_basic"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|Battle:self:custom:0|EndEvent:End"), ("resources/Enemy/rabbit.template.json", """{"name":"rabbit"}"""),
             Scene("Boot", Point("\"eventName\":\"EventFiles/event_1\",\"enemyObjID\":\"rabbit\""))],
            "resources/Enemy/rabbit.template.json:1:1: rabbit", "'EventFiles/event_1' line 1 of the point 'point' in scenes/Boot.scene.json fights this template as its point's enemy"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|SwitchOn:1~3|EndEvent:End"), Scene("Boot", Manager3)],
            "resources/EventFiles/event_1.txt:1:12", "script line 1: \"SwitchOn\" switch 3 is outside the switch list of 3 switches (SystemManager in scenes/Boot.scene.json); it never changes"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|SwitchJump:7:next:next|EndEvent:End"), Scene("Boot", Manager3)],
            "resources/EventFiles/event_1.txt:1:14", "script line 1: \"SwitchJump\" switch 7 is outside the switch list of 3 switches"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|BGM:BGM_lalaqe:1|EndEvent:End")],
            "resources/EventFiles/event_1.txt:1:7", "script line 1: \"BGM\" has no sound 'Sounds/BGM_lalaqe'; it plays nothing"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|SoundEffect:put_2|EndEvent:End"), ("resources/Sounds/assets.json", """{"sound":{"put_1":0.5}}""")],
            "resources/EventFiles/event_1.txt:1:15", "script line 1: \"SoundEffect\" has no sound 'Sounds/put_2'"
        },
        {
            [("resources/XML/enemyInfoXML.xml", "<StatList>\n  <Stat enemyID=\"badRabit\" hp=\"40\" sp=\"2\" agt=\"12\" aDef=\"2\" mDef=\"1\" actPattern=\"normal\" />\n</StatList>")],
            "resources/XML/enemyInfoXML.xml:2:4", "enemy 'badRabit' has no column 'att'; the game reads it as \"\", a 0"
        },
        {
            [("resources/XML/itemInfoXML.xml", """<StatList><Stat id="herb" area="" type="" power="0" needItem="" cost="5g" spriteName="herb" /></StatList>""")],
            "resources/XML/itemInfoXML.xml:1:12", "item 'herb': cost '5g' is no whole number"
        },
        {
            [("resources/XML/magicInfoXML.xml", """<StatList><Stat ID="m#innc3f" power="30" needMp="8" needItem="" prop="fire" circleSound="" shakePower="0" shakeTime="0" shakeTiming="0" /></StatList>""")],
            "resources/XML/magicInfoXML.xml:1:12", "magic 'm#innc3f': power '30' is not a base (a number or \"?\") and a factor joined by \",\""
        },
        {
            [("pack.json", TwoScenes), Scene("Meadow", """{"name":"gateArrival"},{"name":"gateArrival","position":"5,0,0"}"""), Scene("Boot", Gate("Meadow", "gateArrival"))],
            "scenes/Meadow.scene.json:1:36: gateArrival", "2 objects are named 'gateArrival' and the gate 'gate' of scenes/Boot.scene.json arrives at it: a lookup by name takes the first in file order ('gateArrival'), never this one"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|SendMessageToTarget:wolf:Howl|EndEvent:End"),
             Scene("Boot", Point("\"eventName\":\"EventFiles/event_1\"") + ",{\"name\":\"wolf\"},{\"name\":\"pack\",\"children\":[{\"name\":\"wolf\"}]}")],
            "scenes/Boot.scene.json:1:144: pack/wolf", "2 objects are named 'wolf' and 'EventFiles/event_1' line 1 (run by 'point') names it"
        },
        // The same script run in a second scene addresses that scene's names too.
        {
            [("pack.json", TwoScenes), ("resources/EventFiles/event_1.txt", "0|SendMessageToTarget:wolf:Howl|EndEvent:End"),
             Scene("Boot", Point("\"eventName\":\"EventFiles/event_1\"") + ",{\"name\":\"wolf\"}"),
             Scene("Meadow", Point("\"eventName\":\"EventFiles/event_1\"") + ",{\"name\":\"wolf\"},{\"name\":\"pack\",\"children\":[{\"name\":\"wolf\"}]}")],
            "scenes/Meadow.scene.json:1:144: pack/wolf", "2 objects are named 'wolf' and 'EventFiles/event_1' line 1 (run by 'point') names it"
        },
        {
            [("resources/XML/nameList_kr.txt", "mishel:M"), ("resources/XML/nameList_en.txt", "mishel:M"), ("resources/XML/nameList_cn.txt", "x:X"),
             ("resources/Enemy/assets.json", """{"sprite":{"sprite_mishel":"80,80"}}"""),
             Scene("Boot", """{"name":"friend","components":[{"type":"SubPlayer","enemyID":"mishel"}]}""")],
            "scenes/Boot.scene.json:1:13: friend", "companion 'mishel' has an act banner with no name (no display name 'mishel' in the name list and no enemy name record holding it in \"cn\")"
        },
        {
            [("resources/XML/nameList_kr.txt", "justice:J"), ("resources/XML/nameList_en.txt", "justice:J"), ("resources/XML/nameList_cn.txt", "justice:J"),
             ("resources/EventFiles/event_1.txt", "0|AddComponentAndSendMessageToTarget:justice:SetStart:justice:SubPlayer|EndEvent:End")],
            "resources/EventFiles/event_1.txt:1:55", "script line 1: companion 'justice' has an act banner with no picture ('Enemy/sprite_justice')"
        },
        {
            [("resources/XML/itemInfoXML.xml", """<StatList><Stat id="herb" area="" type="" power="0" needItem="" cost="5" spriteName="herb" /><Stat id="tea" area="" type="" power="0" needItem="herb+2,m#innc9f" cost="5" spriteName="tea" /></StatList>"""),
             ("resources/XML/magicInfoXML.xml", """<StatList><Stat ID="m#innc3f" power="30,1.5" needMp="8" needItem="herv" prop="fire" circleSound="" shakePower="0" shakeTime="0" shakeTiming="0" /></StatList>""")],
            "resources/XML/itemInfoXML.xml:1:95", "item 'tea': needItem entry 'm#innc9f' is neither an item of XML/itemInfoXML nor a magic of XML/magicInfoXML; the pot lists it without a picture"
        },
        {
            [("resources/XML/itemInfoXML.xml", """<StatList><Stat id="herb" area="" type="" power="0" needItem="" cost="5" spriteName="herb" /></StatList>"""),
             ("resources/XML/magicInfoXML.xml", """<StatList><Stat ID="m#innc3f" power="30,1.5" needMp="8" needItem="herv" prop="fire" circleSound="" shakePower="0" shakeTime="0" shakeTiming="0" /></StatList>""")],
            "resources/XML/magicInfoXML.xml:1:12", "magic 'm#innc3f': needItem entry 'herv' is neither an item"
        },
        {
            [("pack.json", TwoScenes), Scene("Meadow", Ground), ("resources/EventFiles/event_1.txt", "0|SetIniStartPos:0,0,45:0|ChangeScene:Meadow|EndEvent:End")],
            "resources/EventFiles/event_1.txt:1:18", "script line 1: \"SetIniStartPos\" position '0,0,45' lies 30 from the walkable ground of scene 'Meadow', which line 2 loads (more than 5)"
        },
        {
            [("pack.json", TwoScenes), Scene("Meadow", Ground + ",{\"name\":\"ledge\",\"position\":\"0,9,0\"}"),
             ("resources/EventFiles/event_1.txt", "0|SetIniStartPos:ledge:0|ChangeScene:Meadow|EndEvent:End")],
            "scenes/Meadow.scene.json:1:152: ledge", "arrival object ('EventFiles/event_1' line 1 arrives at it) stands 9 from the walkable ground"
        },
        {
            [("resources/EventFiles/event_1.txt", "0|Battle:bat:ballbat:|EndEvent:End"),
             Scene("Boot", Ground + "," + Point("\"eventName\":\"EventFiles/event_1\"") + ",{\"name\":\"bat\",\"position\":\"0,3,0\",\"components\":[{\"type\":\"Obj_basic\",\"attackStopDistance\":1.5}]}")],
            "scenes/Boot.scene.json:1:240: bat", "enemy ('EventFiles/event_1' line 1 fights it) stands 3 from the walkable ground, beyond its Obj_basic.attackStopDistance 1.5; her dash can never come within its range"
        },
        // The same script's battle in a second scene fights that scene's object of the name.
        {
            [("pack.json", TwoScenes), ("resources/EventFiles/event_1.txt", "0|Battle:bat:ballbat:|EndEvent:End"),
             Scene("Boot", Ground + "," + Point("\"eventName\":\"EventFiles/event_1\"") + ",{\"name\":\"bat\",\"position\":\"0,0,0\",\"components\":[{\"type\":\"Obj_basic\",\"attackStopDistance\":1.5}]}"),
             Scene("Meadow", Ground + "," + Point("\"eventName\":\"EventFiles/event_1\"") + ",{\"name\":\"bat\",\"position\":\"0,3,0\",\"components\":[{\"type\":\"Obj_basic\",\"attackStopDistance\":1.5}]}")],
            "scenes/Meadow.scene.json:1:240: bat", "enemy ('EventFiles/event_1' line 1 fights it) stands 3 from the walkable ground"
        },
        {
            [Items(("herbTea", "")), Scene("Boot", Making("herbTea"))],
            "resources/XML/itemInfoXML.xml:1:12", "item 'herbTea' is a recipe (DataSet.makingList of 'SystemManager' in scenes/Boot.scene.json teaches it) with no ingredients (its needItem is empty); the pot never makes it"
        },
        {
            [Items(("herbTea", "")), ("resources/EventFiles/event_1.txt", "0|SendMessageToTarget:SystemManager:AddMakingList:herbTea,238|EndEvent:End")],
            "resources/XML/itemInfoXML.xml:1:12", "item 'herbTea' is a recipe ('EventFiles/event_1' line 1 teaches it) with no ingredients"
        },
        {
            [Items(("herbTea", "herb")), Scene("Boot", Making("herbTee"))],
            "scenes/Boot.scene.json:1:113: SystemManager", "DataSet.makingList: 'herbTee' is neither an item of XML/itemInfoXML nor a magic of XML/magicInfoXML; the pot lists it and can never make it (did you mean 'herbTea'?)"
        },
        {
            [("resources/XML/itemInfoXML.xml", """<StatList><Stat id="magicBook2" type="magicBook" needItem="" spriteName="" /></StatList>""")],
            "resources/XML/itemInfoXML.xml:1:12", "item 'magicBook2', a magic book, teaches 'm#innc4f', which is neither an item of XML/itemInfoXML nor a magic of XML/magicInfoXML"
        },
        {
            [("resources/XML/itemInfoXML.xml", """<StatList><Stat id="herb" area="forest,cave" /></StatList>"""),
             ("resources/XML/nameList_kr.txt", "cave:C"), ("resources/XML/nameList_en.txt", "cave:C"), ("resources/XML/nameList_cn.txt", "cave:C")],
            "resources/XML/itemInfoXML.xml:1:12", "item 'herb': area 'forest' has no display name in the name list (XML/nameList_kr, _en, _cn); the pot's \"found in\" shows it empty"
        },
        {
            [Items(("herb", ""), ("tea", "herb")), ItemNames("kr", "herb", "tea"), ItemNames("en", "herb"), ItemNames("cn", "herb", "tea")],
            "resources/XML/itemInfoXML.xml:1:42", "item 'tea' has no name row in XML/itemNameXML_en; its name shows empty"
        },
        {
            [Items(("herb", "")), ItemNames("kr", "herb"), ItemNames("en", "herb", "herv"), ItemNames("cn", "herb")],
            "resources/XML/itemNameXML_en.xml:1:42", "item name 'herv' names no item of XML/itemInfoXML (did you mean 'herb'?)"
        },
        {
            [Items(("herb", ""), ("tea", "herb")), ItemNames("kr", "herb", "tea"), ItemNames("en", "tea", "herb"), ItemNames("cn", "herb", "tea")],
            "resources/XML/itemNameXML_en.xml:1:12", "item name row 0 is 'tea', but row 0 of XML/itemInfoXML is 'herb'; the windows take each item's name by its place in the table"
        },
        {
            [Scene("Boot", """{"name":"a","chilren":[]}""")],
            "scenes/Boot.scene.json:1:35: a", "unknown object property 'chilren' (did you mean 'children'?)"
        },
    };

    /// <summary>
    /// Runs once for each row of Mistakes, so a new kind of fault needs only a new row. A row's
    /// pack may have further faults besides the one under test; they are ignored unless their
    /// message starts with the same words.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void The_check_names_the_mistake_where_it_is_written((string path, string text)[] files, string at, string message)
    {
        // UIOperator only serves to get hold of the game's assembly, which the check is given
        // along with the pack.
        var errors = ContentCheck.Run(TestHost.Pack(files), new[] { typeof(UIOperator).Assembly });
        // Fails on no match and also on two, so a fault reported twice breaks the test; the row
        // where Manager carries AudioSource, UIOperator and DataSet depends on that. Matching by
        // start lets a row leave out the tail of a long message, but the part it keeps must be
        // long enough to fit one error only.
        var e = Assert.Single(errors, e => e.Message.StartsWith(message, StringComparison.Ordinal));
        // The added ": " closes the location. Without it an expected column 1:7 would also accept
        // 1:70, and a row that names only a file would accept an error that carries a line and
        // column.
        Assert.StartsWith(at + ": ", e.ToString());
    }

    /// <summary>
    /// The counterpart of the rows on switches 3 and 7 and on missing sounds: it guards against the
    /// check reporting lines that are right.
    /// </summary>
    [Fact]
    public void Switches_inside_the_list_and_sounds_the_pack_holds_pass()
    {
        // The range 0~2 touches both ends of the three-switch list. The sounds count as present
        // through their entries in assets.json, with no audio file in the pack. BGM_lalaque.mp3
        // has to match the entry without its extension, while StopBGM and the empty SoundEffect
        // name no entry and still have to pass.
        var pack = TestHost.Pack(Scene("Boot", Manager3), ("resources/Sounds/assets.json", """{"sound":{"put_1":0.5,"BGM_lalaque":60}}"""),
            ("resources/EventFiles/event_1.txt", "0|SwitchOn:0~2|SwitchOff:2|SwitchJump:1:next:next|BGM:BGM_lalaque.mp3:1|BGM:StopBGM:1|SoundEffect:put_1|SoundEffect:|EndEvent:End"));
        // Looks only at errors in script files, so whatever the check says about the rest of this
        // bare pack does not matter here.
        Assert.DoesNotContain(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }), e => e.File.StartsWith("resources/EventFiles", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two objects of one name are a fault when a gate arrives at that name, as the gateArrival row
    /// in Mistakes shows. This is the case that has to be let through.
    /// </summary>
    [Fact]
    public void An_arrival_beside_a_warp_circle_whose_glowing_child_shares_its_name_passes()
    {
        // The gate's target stands first in the file, and its namesake is a child of
        // warpCircleEvent. In the row that is reported, the second gateArrival has the position
        // 5,0,0; here no object is given a position.
        var pack = TestHost.Pack(("pack.json", TwoScenes), Scene("Boot", Gate("Meadow", "warpCircle")),
            Scene("Meadow", """{"name":"warpCircle"},{"name":"warpCircleEvent","children":[{"name":"warpCircle"}]}"""));
        // Only the message about shared names is ruled out; other errors would not fail this test.
        Assert.DoesNotContain(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }), e => e.Message.Contains("objects are named", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the correct forms of what the gate and info text rows get wrong, in one pack that
    /// must raise no error at all.
    /// </summary>
    [Fact]
    public void Sound_cross_references_and_tables_in_every_language_pass()
    {
        // The three gates cover the three accepted kinds of warpPoint: an object of the target
        // scene, a coordinate, and empty. All three gates are named "gate", which is fine as
        // nothing looks that name up. The cn table lists its ids as 2, 1, because info texts,
        // unlike item names, may stand in a different order in each language.
        var pack = TestHost.Pack(("pack.json", TwoScenes), Meadow,
            Scene("Boot", Gate("Meadow", "gateArrival") + "," + Gate("Meadow", "1,0,2") + "," + Gate("Meadow", "")),
            ("resources/XML/infoTextXML.xml", Info("1", "2")), ("resources/XML/infoTextXML_en.xml", Info("1", "2")), ("resources/XML/infoTextXML_cn.xml", Info("2", "1")));
        // No filter here, so anything added to this pack has to be free of faults in every
        // respect, not just in what the test is about.
        Assert.Empty(ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }));
    }
}

/// <summary>What a script's lines name, each mistake one line of a script run by a point of a small pack.</summary>
public class ScriptReferenceTests
{
    /// <summary>
    /// Every entry is spoken by vezi with the emotion normal, which matches the vezi_normal
    /// portrait and the vezi display name that Pack supplies. Another speaker or emotion here would
    /// need its own portrait and names there.
    /// </summary>
    private static string Talks(params string[] ids) =>
        "<ItemList>" + string.Concat(ids.Select(i => $"<Talk talkID=\"{i}\" name=\"vezi\" emotion=\"normal\" talkText=\"x\" />")) + "</ItemList>";

    /// <summary>
    /// The sprite takes the item's id, and Pack lists pictures for herb and mushroom only, so a
    /// further item needs an entry in ItemImages/assets.json too. The cost is a whole number
    /// because the check reports anything else.
    /// </summary>
    private static string Item(string id) => $"""<Stat id="{id}" area="" type="" power="0" needItem="" cost="5" spriteName="{id}" />""";

    /// <summary>
    /// The same two ids serve all three languages, so 1 and 2 are known everywhere and an id such
    /// as 7 or 9 is in no table.
    /// </summary>
    private static string Info() => """<ItemList><Item infoTextID="1" infoText="a" /><Item infoTextID="2" infoText="b" /></ItemList>""";

    private static ContentPack Pack(string script, string more = "") => TestHost.Pack(
        ("pack.json", """{"scenes":["Boot","Meadow"]}"""),
        ("scenes/Boot.scene.json", """
            {"objects":[
              {"name":"point","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","enemyObjID":"rabbit","enemyID":"badRabit"}]},
            """ + more + """
              {"name":"wolf","components":[{"type":"Obj_basic","attackStopDistance":1}]}]}
            """),
        ("scenes/Meadow.scene.json", """{"objects":[{"name":"gateArrival"}]}"""),
        ("resources/Enemy/rabbit.template.json", """{"name":"rabbit","components":[{"type":"Obj_basic","attackStopDistance":1},{"type":"CapsuleCollider"}]}"""),
        ("resources/Enemy/assets.json", """{"sprite":{"sprite_badRabit":"80,80"}}"""),
        ("resources/ItemImages/assets.json", """{"sprite":{"herb":"90,90","mushroom":"90,90"}}"""),
        ("resources/XML/enemyInfoXML.xml", """<StatList><Stat enemyID="badRabit" hp="40" att="6" sp="2" agt="12" aDef="2" mDef="1" actPattern="normal" /></StatList>"""),
        ("resources/XML/itemInfoXML.xml", "<StatList>" + Item("herb") + Item("mushroom") + "</StatList>"),
        ("resources/XML/talkListXML.xml", Talks("t1", "t2")), ("resources/XML/talkListXML_en.xml", Talks("t1", "t2")), ("resources/XML/talkListXML_cn.xml", Talks("t1")),
        ("resources/XML/infoTextXML.xml", Info()), ("resources/XML/infoTextXML_en.xml", Info()), ("resources/XML/infoTextXML_cn.xml", Info()),
        ("resources/XML/nameList_kr.txt", "vezi:V\nanna:A"), ("resources/XML/nameList_en.txt", "vezi:V"), ("resources/XML/nameList_cn.txt", "vezi:V"),
        ("resources/IllustImages/assets.json", """{"sprite":{"vezi_normal":"600,800"}}"""),
        ("resources/EventFiles/event_1.txt", "0|" + script));

    /// <summary>
    /// Ends with a colon so that a row only has to add line and column.
    /// </summary>
    private const string Script = "resources/EventFiles/event_1.txt:";

    /// <summary>
    /// The column is that of the field: "0|" takes 2 characters and CharacterTalk with its colon
    /// 14, so the speaker starts at 17, and after vezi and normal the talk id at 29. A field
    /// holding a list is reported at its start: 'mushrom' gives 13, where herb+1 begins, not 20.
    /// Names are judged against the scene concerned. gateArrival, an object of Meadow, is wrong as
    /// a destination for a point in Boot, while SetIniStartPos is checked against the scene that
    /// the later ChangeScene loads.
    /// </summary>
    [Theory]
    [InlineData("CharacterTalk:vezi:normal:t9:0", Script + "1:29", "script line 1: \"CharacterTalk\" field 3 (talk id) 't9' is in no talk id table (did you mean 't1'?)")]
    [InlineData("CharacterTalk:vezi:normal:t2:0", Script + "1:29", "script line 1: \"CharacterTalk\" field 3 (talk id) 't2' is missing in the talk id table of \"cn\"")]
    [InlineData("CharacterTalk:vezi:angry:t1:0", Script + "1:22", "script line 1: \"CharacterTalk\" has no portrait sprite 'IllustImages/vezi_angry' for speaker 'vezi' and emotion 'angry'")]
    [InlineData("CharacterTalk:anna:none:t1:0", Script + "1:17", "script line 1: \"CharacterTalk\" speaker 'anna' has no display name 'anna' in the name list of \"en\", \"cn\"")]
    [InlineData("InfoMessage:7", Script + "1:15", "script line 1: \"InfoMessage\" field 1 (info text) '7' is in no info text table")]
    [InlineData("GetItem:herv", Script + "1:11", "script line 1: \"GetItem\" field 1 (gift) 'herv' is not in the item table XML/itemInfoXML (at run time the first item stands in) (did you mean 'herb'?)")]
    [InlineData("CheckItem:herb+1,mushrom+2:1:1", Script + "1:13", "script line 1: \"CheckItem\" field 1 (items) 'mushrom' is not in the item table")]
    [InlineData("ChangeScene:Medow", Script + "1:15", "script line 1: \"ChangeScene\" scene 'Medow' is not in the build list of pack.json (did you mean 'Meadow'?)")]
    [InlineData("SetIniStartPos:gateArival|ChangeScene:Meadow", Script + "1:18", "script line 1: \"SetIniStartPos\" arrival 'gateArival' is no object of scene 'Meadow', which line 2 loads (did you mean 'gateArrival'?)")]
    [InlineData("Battle:wolff:badRabit:0", Script + "1:10", "script line 1: \"Battle\" participant 'wolff' is no object of scene 'Boot', whose point 'point' runs this script")]
    [InlineData("Battle:self:badRabbit:0", Script + "1:15", "script line 1: \"Battle\" enemy id 'badRabbit' (at the point 'point' in scene 'Boot') is not in the enemy table XML/enemyInfoXML (did you mean 'badRabit'?)")]
    [InlineData("CharcterTalk:vezi:normal:t1:0", Script + "1:3", "script line 1: \"CharcterTalk\" is no event command (did you mean 'CharacterTalk'?)")]
    [InlineData("Rotation:wolff:90", Script + "1:12", "script line 1: \"Rotation\" field 1 (object) 'wolff' is no object of scene 'Boot', whose point 'point' runs this script (did you mean 'wolf'?)")]
    [InlineData("TargetMovement:wolf:0:gateArrival:0:1", Script + "1:25", "script line 1: \"TargetMovement\" field 3 (destination) 'gateArrival' is no object of scene 'Boot'")]
    [InlineData("SendMessageToTarget:SystemManager:AddMakingList:herbTea,1", Script + "1:51", "script line 1: \"SendMessageToTarget\" 'AddMakingList' argument 'herbTea,1' names 'herbTea', which is no item of XML/itemInfoXML and no magic of XML/magicInfoXML; the pot would make it from nothing")]
    [InlineData("SendMessageToTarget:SystemManager:AddMakingList:herb,9", Script + "1:51", "script line 1: \"SendMessageToTarget\" 'AddMakingList' argument 'herb,9' has the info text '9', which is in no info text table")]
    [InlineData("SendMessageToTarget:SystemManager:RemoveItem:herv,1", Script + "1:48", "script line 1: \"SendMessageToTarget\" 'RemoveItem' argument 'herv,1' names 'herv', which is not in the item table XML/itemInfoXML (did you mean 'herb'?)")]
    public void A_line_naming_what_no_table_or_scene_holds_is_reported(string script, string at, string message)
    {
        // These short scripts mostly lack an EndEvent; the lookup below goes by message, so
        // nothing else the check reports can affect the row.
        var errors = ContentCheck.Run(Pack(script), new[] { typeof(UIOperator).Assembly });
        var e = Assert.Single(errors, e => e.Message.StartsWith(message, StringComparison.Ordinal));
        // As in the class above, the closing ": " makes the column exact.
        Assert.StartsWith(at + ": ", e.ToString());
    }

    /// <summary>
    /// Shows that the kind given to a field in a command's row is enough to have it checked: Object
    /// against the scene of the point that runs the script, Switch against the switch list, Item
    /// against the item table. A new command therefore needs no checking code of its own for such
    /// fields.
    /// </summary>
    [Fact]
    public void A_new_command_has_its_object_switch_and_item_fields_checked_by_its_row_alone()
    {
        // A row no rule has heard of: an object, a story switch and an item, and nothing else about it.
        var row = new EventCommand("Probe", CommandGoesOn.Itself, "probes", null, static _ => { },
            [new CommandField(1, "who", FieldKind.Object, "an object"), new CommandField(2, "flag", FieldKind.Switch, "a switch"),
             new CommandField(3, "what", FieldKind.Item, "an item")]);
        // Pack has no SystemManager, and switch 7 can only be outside a list that exists, so one
        // with three switches is added. The trailing comma is needed because wolf follows it in
        // the scene.
        const string manager = """{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":"","switchList":[false,false,false]}]},""";
        // The last argument adds the row to the commands of this run. Keeping only the script's
        // errors drops the three that come from the gaps in Pack's tables.
        var errors = ContentCheck.Run(Pack("Probe:wolff:7:herv|EndEvent:End", manager), new[] { typeof(UIOperator).Assembly }, w => ScriptCommands.Add(w, row))
            .Where(e => e.File == "resources/EventFiles/event_1.txt").Select(e => e.ToString()).ToList();
        // With exactly three errors and three different ones looked for below, each field is
        // reported once, and neither the unfamiliar name Probe nor the EndEvent line raises
        // anything.
        Assert.Equal(3, errors.Count);
        // Probe and its colon fill columns 3 to 8, which puts the object at 9, the switch at 15
        // and the item at 17.
        Assert.Contains(errors, e => e.StartsWith(Script + "1:9: script line 1: \"Probe\" field 1 (who) 'wolff' is no object of scene 'Boot'", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith(Script + "1:15: script line 1: \"Probe\" switch 7 is outside the switch list of 3 switches", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith(Script + "1:17: script line 1: \"Probe\" field 3 (what) 'herv' is not in the item table", StringComparison.Ordinal));
        // The game's own table stays closed.
        Assert.False(EventOperator.Commands.ContainsKey("Probe"));
    }

    /// <summary>
    /// The opposite of the rows above: it uses the same commands with names the pack does hold, and
    /// compares the complete list of errors, so one false report is enough to fail it.
    /// </summary>
    [Fact]
    public void Lines_naming_what_the_pack_holds_pass()
    {
        // Each name rests on something in Pack: self on the rabbit template of the point, which
        // has the Obj_basic a fight requires, wolf on the object in Boot, and gateArrival on
        // Meadow, which the line after it loads. The script ends with ChangeScene and no EndEvent,
        // and that has to pass as well.
        var script = "CharacterTalk:vezi:normal:t1:0|InfoMessage:2|GetItem:herb+2|CheckItem:herb+1,mushroom+1:4:4|Battle:self:custom:0:wolf:badRabit:0|"
            + "SetIniStartPos:gateArrival|ChangeScene:Meadow";
        // The comparison includes order: the talk table's gap comes first, then anna once for each
        // language that lacks her. Closing or adding a gap in Pack means changing this list.
        var errors = ContentCheck.Run(Pack(script), new[] { typeof(UIOperator).Assembly });
        // The only faults are the gaps the tables leave on purpose.
        Assert.Equal(["talk id 't2' is missing in \"cn\" (\"kr\", \"en\" have it)", "display-name key 'anna' is missing in \"en\" (\"kr\" has it)",
            "display-name key 'anna' is missing in \"cn\" (\"kr\" has it)"], errors.Select(e => e.Message));
    }
}
