/*
 * Runs the content check over small packs held in memory and compares what it tells with the
 * expected message, line and column. Check carries most of the tests: it wraps component JSON in a
 * one-object Boot scene, adds it to the shared Pack and keeps only the errors told for that scene.
 * DeclaredProbe supplies the declared fields, so a rule can be tried without a game component
 * around it. The position tests rebuild the same one-line scene text to work out the column, so
 * their text and the one in Check must stay identical. The last test leaves the check aside and
 * reads the same declarations back through ContentReference.
 */
using Vezi.Game.Events;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>A component of the tests alone, with a declared field of each kind: the check knows it by its declarations.</summary>
public class DeclaredProbe : Component
{
    /// <summary>
    /// The good rows set only one or two of these fields and expect no error, so a field left out
    /// of the JSON, with its default kept, must pass the check.
    /// </summary>
    [Takes(FieldKind.TalkId)] public string talk = "";
    [Takes(FieldKind.InfoText)] public int info;
    [Takes(FieldKind.Item)] public List<string> items = new();
    /// <summary>
    /// Words are accepted beside the gift syntax: "none" passes although the item table has only
    /// herb and meat, while "herbs" is told as a missing item.
    /// </summary>
    [Takes(FieldKind.Gift, Words = ["none"])] public string gift = "";
    [Takes(FieldKind.ItemCounts)] public string needs = "";
    [Takes(FieldKind.Enemy)] public string enemy = "";
    [Takes(FieldKind.Sound)] public string sound = "";
    [Takes(FieldKind.Music)] public string music = "";
    [Takes(FieldKind.Scene)] public string scene = "";
    /// <summary>
    /// Of ties this field to its sibling: the name is looked up in the scene that the same
    /// component's scene field holds. A position such as "1,0,2" passes as well, without an object
    /// of that name.
    /// </summary>
    [Takes(FieldKind.Arrival, Of = nameof(scene))] public string arrival = "";
    /// <summary>
    /// The prefix is put before the value for the lookup and in the message, so "wolve" is told as
    /// 'Enemy/wolve'.
    /// </summary>
    [Takes(FieldKind.Template, Prefix = "Enemy/")] public string template = "";
    /// <summary>
    /// Above excludes its own bound, so 0 fails and 0.5 passes. The Breaks text follows the
    /// semicolon in the message: "0 is not above 0; it never arrives".
    /// </summary>
    [Takes(FieldKind.Number, Above = 0, Breaks = "it never arrives")] public float speed = 1;
    /// <summary>
    /// Least and Most belong to the range themselves: 3 passes and 4 is told as above 3.
    /// </summary>
    [Takes(FieldKind.WholeNumber, Least = 1, Most = 3)] public int count = 1;
    /// <summary>
    /// A whole number kept as text is parsed before its range is judged: "0" passes, and "-5" is
    /// told in quotes as below 0.
    /// </summary>
    [Takes(FieldKind.WholeNumber, Least = 0)] public string price = "";
    [Takes(FieldKind.Text, OneOf = ["fire", "ice"])] public string element = "";
}

public class DeclaredFieldTests
{
    /// <summary>
    /// Boot is in the build list here, but its scene file comes from Check. The ids are few and
    /// chosen for near misses: "meet" is one letter from "meat", which the "did you mean" hints
    /// depend on. Adding an id close to a misspelt one could change the expected hint.
    /// </summary>
    private static readonly (string, string)[] Pack =
    [
        ("pack.json", """{"scenes":["Boot","Meadow"]}"""),
        ("scenes/Meadow.scene.json", """{"objects":[{"name":"arrival"}]}"""),
        ("resources/XML/itemInfoXML.xml", """<StatList><Stat id="herb" /><Stat id="meat" /></StatList>"""),
        ("resources/XML/magicInfoXML.xml", """<StatList><Stat ID="m#fire" /></StatList>"""),
        ("resources/XML/enemyInfoXML.xml", """<StatList><Stat enemyID="wolf" /></StatList>"""),
        ("resources/XML/talkListXML.xml", """<ItemList><Item talkID="100" /></ItemList>"""),
        ("resources/XML/talkListXML_en.xml", """<ItemList><Item talkID="100" /></ItemList>"""),
        ("resources/XML/talkListXML_cn.xml", """<ItemList><Item talkID="100" /></ItemList>"""),
        ("resources/XML/infoTextXML.xml", """<ItemList><Item infoTextID="7" /></ItemList>"""),
        ("resources/XML/infoTextXML_en.xml", """<ItemList><Item infoTextID="7" /></ItemList>"""),
        ("resources/XML/infoTextXML_cn.xml", """<ItemList><Item infoTextID="7" /></ItemList>"""),
        ("resources/Sounds/assets.json", """{"sound":{"hit":0.5,"song":3}}"""),
        ("resources/Enemy/wolf.template.json", """{"name":"wolf"}"""),
    ];

    // The probe object carries the components; a merchant's stock is read only from "merchantPoint".
    private static string NameFor(string components) => components.Contains("\"Merchant\"", StringComparison.Ordinal) ? "merchantPoint" : "probe";

    /// <summary>
    /// Returns errors and warnings alike, so an empty result means that neither was told for Boot.
    /// Entries in more come after Pack, and one may repeat a path of it, as the switch test does
    /// with the Meadow scene.
    /// </summary>
    private static List<ContentError> Check(string components, params (string, string)[] more)
    {
        var boot = $$"""{"objects":[{"name":"{{NameFor(components)}}","components":[{{components}}]}]}""";
        // Both assemblies are handed over because the components under test are declared in two
        // places: the game's own and the probe in this test assembly.
        var errors = ContentCheck.Run(TestHost.Pack(Pack.Append(("scenes/Boot.scene.json", boot)).Concat(more)), new[] { typeof(UIOperator).Assembly, typeof(DeclaredProbe).Assembly });
        // Anything told about the tables or the Meadow scene is dropped here, so the counts in the
        // tests speak of the component under test alone.
        return errors.Where(e => e.File == "scenes/Boot.scene.json").ToList();
    }

    // Each kind with a value the pack has, and one it lacks (or outside the range): the second is told at its value.
    public static TheoryData<string, string, string, string> Kinds => new()
    {
        { "\"talk\":\"100\"", "\"talk\":\"101\"", "\"101\"", "DeclaredProbe.talk: '101' is in no talk id table; an empty bubble or talk shows (did you mean '100'?)" },
        { "\"info\":7", "\"info\":8", "8", "DeclaredProbe.info: '8' is in no info text table" },
        { "\"items\":[\"herb\",\"meat\"]", "\"items\":[\"herb\",\"meet\"]", "\"meet\"", "DeclaredProbe.items[1]: 'meet' is not in the item table XML/itemInfoXML; play would show and keep another item in its place (did you mean 'meat'?)" },
        { "\"gift\":\"herb+2,meat\"", "\"gift\":\"herb+0\"", "\"herb+0\"", "DeclaredProbe.gift: gift 'herb+0' has no count above 0 after \"+\"; the gift is shown and never given" },
        { "\"gift\":\"none\"", "\"gift\":\"herbs\"", "\"herbs\"", "DeclaredProbe.gift: 'herbs' is not in the item table" },
        { "\"needs\":\"herb+1,m#fire+2\"", "\"needs\":\"herb\"", "\"herb\"", "DeclaredProbe.needs: entry 'herb' is no item id, \"+\" and a count above 0" },
        { "\"enemy\":\"wolf\"", "\"enemy\":\"wolff\"", "\"wolff\"", "DeclaredProbe.enemy: the enemy table XML/enemyInfoXML has no enemy 'wolff' (did you mean 'wolf'?)" },
        { "\"sound\":\"hit\"", "\"sound\":\"hitt\"", "\"hitt\"", "DeclaredProbe.sound: no sound 'Sounds/hitt'; it plays nothing" },
        { "\"music\":\"song.mp3\"", "\"music\":\"tune\"", "\"tune\"", "DeclaredProbe.music: no sound 'Sounds/tune'" },
        { "\"scene\":\"Meadow\"", "\"scene\":\"Medow\"", "\"Medow\"", "DeclaredProbe.scene: scene 'Medow' is not in the build list of pack.json (did you mean 'Meadow'?)" },
        { "\"scene\":\"Meadow\",\"arrival\":\"arrival\"", "\"scene\":\"Meadow\",\"arrival\":\"arival\"", "\"arival\"", "DeclaredProbe.arrival: scene 'Meadow' has no object 'arival' (did you mean 'arrival'?)" },
        { "\"scene\":\"Meadow\",\"arrival\":\"1,0,2\"", "\"template\":\"wolve\"", "\"wolve\"", "DeclaredProbe.template: no template 'Enemy/wolve'" },
        { "\"speed\":0.5", "\"speed\":0", "0", "DeclaredProbe.speed: 0 is not above 0; it never arrives" },
        { "\"count\":3", "\"count\":4", "4", "DeclaredProbe.count: 4 is above 3" },
        { "\"price\":\"0\"", "\"price\":\"-5\"", "\"-5\"", "DeclaredProbe.price: '-5' is below 0" },
        { "\"element\":\"ice\"", "\"element\":\"fir\"", "\"fir\"", "DeclaredProbe.element: 'fir' is none of \"fire\", \"ice\" (did you mean 'fire'?)" },
    };

    /// <summary>
    /// A row holds the members that pass, the members that fail, the failing value as it is written
    /// in the JSON, and the start of the message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_declared_field_is_checked_by_its_kind_and_range_alone(string good, string bad, string value, string message)
    {
        // The good members go first: were they told too, the error for the bad ones would prove
        // nothing about the value.
        Assert.Empty(Check($$"""{"type":"DeclaredProbe",{{good}}}"""));
        var components = $$"""{"type":"DeclaredProbe",{{bad}}}""";
        // Single also fails on a second error, so one bad value may not be told twice.
        var e = Assert.Single(Check(components));
        Assert.StartsWith(message, e.Message);
        var text = $$"""{"objects":[{"name":"probe","components":[{{components}}]}]}""";
        // LastIndexOf counts from 0 and columns from 1, hence the + 1. For "info":8 the index is
        // 73 and the expected column 74. The last occurrence is taken because the failing value
        // stands at the end of the row's members, and quotes in the value keep "100" from matching
        // inside "1000".
        Assert.Equal((1, text.LastIndexOf(value, StringComparison.Ordinal) + 1), (e.Line, e.Column));
    }

    // One text in several fields and components: each is judged by its own declaration, entry and arrival scene.
    [Theory]
    [InlineData("""{"type":"DeclaredProbe","items":["Meadow"],"scene":"Meadow"}""", "DeclaredProbe.items[0]: 'Meadow' is not in the item table")]
    [InlineData("""{"type":"DeclaredProbe","items":["meet","meet"]}""", "DeclaredProbe.items[0]: 'meet' is not|DeclaredProbe.items[1]: 'meet' is not")]
    [InlineData("""{"type":"DeclaredProbe","scene":"Meadow","arrival":"arrival"},{"type":"DeclaredProbe","scene":"Boot","arrival":"arrival"}""", "DeclaredProbe.arrival: scene 'Boot' has no object 'arrival'")]
    public void A_text_is_judged_by_the_field_that_holds_it(string components, string told)
    {
        var errors = Check(components);
        // The count is compared before the pairs, since Zip stops at the shorter list and would
        // let a missing or extra error pass unseen.
        Assert.Equal(told.Split('|').Length, errors.Count);
        // Pairs are matched by position, so the errors must also come in the order of the values
        // in the scene.
        Assert.All(told.Split('|').Zip(errors), t => Assert.StartsWith(t.First, t.Second.Message));
    }

    // The game's own fields that passed the check before they declared what they name, each breaking play.
    public static TheoryData<string, string, string> GameFields => new()
    {
        { "{\"type\":\"TalkWithNPC\",\"talkNum\":\"10\"}", "\"10\"", "TalkWithNPC.talkNum: '10' is in no talk id table; an empty bubble or talk shows" },
        { "{\"type\":\"TouchMiniTalk\",\"talkList\":[\"100\",\"1000\"]}", "\"1000\"", "TouchMiniTalk.talkList[1]: '1000' is in no talk id table" },
        { "{\"type\":\"Obj_basic\",\"attackSound\":\"hit_1\"}", "\"hit_1\"", "Obj_basic.attackSound: no sound 'Sounds/hit_1'; it plays nothing" },
        { "{\"type\":\"Merchant\",\"itemList\":[\"herb\",\"heb\"]}", "\"heb\"", "Merchant.itemList[1]: 'heb' is not in the item table XML/itemInfoXML; play would show and keep another item in its place (did you mean 'herb'?)" },
        { "{\"type\":\"EventLoader\",\"meetingRange\":1,\"itemID\":\"meet+2\"}", "\"meet+2\"", "EventLoader.itemID: 'meet' is not in the item table" },
        { "{\"type\":\"EventLoader\",\"meetingRange\":1,\"itemID\":\"meat+-1\"}", "\"meat+-1\"", "EventLoader.itemID: gift 'meat+-1' has no count above 0 after \"+\"; the gift is shown and never given" },
        { "{\"type\":\"EventLoader\",\"meetingRange\":-2}", "-2", "EventLoader.meetingRange: -2 is below 0; the point has no trigger volume to walk into" },
        { "{\"type\":\"EventLoader\",\"meetingRange\":1,\"enemyObjID\":\"wolv\"}", "\"wolv\"", "EventLoader.enemyObjID: no template 'Enemy/wolv' (did you mean 'Enemy/wolf'?)" },
        { "{\"type\":\"EventLoader\",\"meetingRange\":1,\"startSwitch\":277}", "277", "EventLoader.startSwitch: story switch 277 is waited on, but nothing in the pack turns it on" },
        { "{\"type\":\"MapGate\",\"MapName\":\"Boot\"}", "\"Boot\"", "MapGate.MapName: the gate leads into its own scene 'Boot', which it reloads" },
        { "{\"type\":\"MapGate\",\"MapName\":\"Meadow\",\"warpPoint\":\"arrivl\"}", "\"arrivl\"", "MapGate.warpPoint: scene 'Meadow' has no object 'arrivl' (did you mean 'arrival'?)" },
    };

    /// <summary>
    /// These rows have no passing half; they use real game components, some with a valid
    /// meetingRange added so that only the named value is told.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameFields))]
    public void A_game_field_that_names_what_the_pack_lacks_is_told_at_its_value(string components, string value, string message)
    {
        var e = Assert.Single(Check(components));
        Assert.StartsWith(message, e.Message);
        // NameFor must be used here as in Check: "merchantPoint" is eight characters longer than
        // "probe" and moves the column by as much.
        var text = $$"""{"objects":[{"name":"{{NameFor(components)}}","components":[{{components}}]}]}""";
        Assert.Equal((1, text.LastIndexOf(value, StringComparison.Ordinal) + 1), (e.Line, e.Column));
    }

    [Fact]
    public void A_merchant_with_nothing_to_sell_is_a_warning_and_one_switch_turned_on_by_a_point_opens_the_wait()
    {
        var e = Assert.Single(Check("""{"type":"Merchant"}"""));
        Assert.True(e.Warning);
        // With no itemList in the JSON there is no value to point at, so the place told is column
        // 13, the opening brace of the object.
        Assert.Equal("scenes/Boot.scene.json:1:13: merchantPoint: warning: Merchant.itemList: the merchant has nothing to sell; the buy list opens empty", e.ToString());
        // A point whose end turns switch 277 on, in another scene, lets the waiting point start.
        Assert.Empty(Check("""{"type":"EventLoader","meetingRange":1,"startSwitch":277}""",
            ("scenes/Meadow.scene.json", """{"objects":[{"name":"arrival"},{"name":"p","components":[{"type":"EventLoader","meetingRange":1,"switchOnAfterEvent":"3,277"}]}]}""")));
    }

    [Fact]
    public void The_reference_and_the_schema_say_what_a_declared_field_names_and_the_range_it_takes()
    {
        // The probe's assembly is registered with the world so that the reference, which is built
        // from the world's components, lists it.
        var world = new World(new WorldOptions { Pack = TestHost.Pack(), ComponentAssemblies = new[] { typeof(DeclaredProbe).Assembly }, Seed = 1, SystemLanguage = "English" });
        var probe = ContentReference.Components(world).Single(c => c.Name == nameof(DeclaredProbe));
        // Takes joins the shape of the value and what it names; for a list, the part after the
        // colon describes one entry.
        Assert.Equal("text: a talk id of the talk table", probe.Fields.Single(f => f.Name == "talk").Takes);
        Assert.Equal("list of text: an item id of the item table", probe.Fields.Single(f => f.Name == "items").Takes);
        Assert.Equal("number: a number, above 0", probe.Fields.Single(f => f.Name == "speed").Takes);
        var schema = System.Text.Json.Nodes.JsonNode.Parse(ContentReference.SceneSchema(world))!["definitions"]!["component_DeclaredProbe"]!["properties"]!;
        // Bounds that belong to the range become minimum and maximum, while Above becomes
        // exclusiveMinimum, so an editor using the schema refuses a speed of 0 as the check does.
        Assert.Equal((1.0, 3.0), (schema["count"]!["minimum"]!.GetValue<double>(), schema["count"]!["maximum"]!.GetValue<double>()));
        Assert.Equal(0.0, schema["speed"]!["exclusiveMinimum"]!.GetValue<double>());
        Assert.Contains("a scene of the build list", schema["scene"]!["description"]!.GetValue<string>(), StringComparison.Ordinal);
    }
}
