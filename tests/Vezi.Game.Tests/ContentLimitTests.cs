using System.Text;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>
/// Packs just under and just over each of the stated limits. Under, the check answers with no word of a limit and
/// the game builds the file; over, the check tells one message naming the file, the element and the limit, and the
/// game builds nothing from the file and plays on the rest. Every over-limit file also names a component that does
/// not exist: were it built, the check would tell that too.
/// </summary>
public class ContentLimitTests
{
    private const string Unbuilt = """{"name":"unbuilt","components":[{"type":"NoSuchComponent"}]}""";

    private static string Many(int n, string item) => string.Join(",", Enumerable.Repeat(item, n));

    private static string Scene(string objects) => $$"""{"objects":[{{Unbuilt}},{{objects}}]}""";

    // A scene's objects nested `levels` deep, the innermost holding `inner`.
    private static string Nested(int levels, string inner)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < levels; i++) sb.Append("""{"name":"n","children":[""");
        sb.Append(inner);
        for (int i = 0; i < levels; i++) sb.Append("]}");
        return sb.ToString();
    }

    public sealed record Limit(string Name, string File, Func<bool, string> Text, string Element, string Says);

    // Each limit's file, just under it (false) or just over it (true); the element the refusal names, and what it says.
    public static readonly Limit[] Limits =
    [
        new("children under one object", "scenes/Boot.scene.json",
            over => Scene($$"""{"name":"holder","children":[{{Many(ContentLimits.Children + (over ? 1 : 0), """{"name":"c"}""")}}]}"""),
            "holder", "more than 10,000 children under one object (the limit)"),
        new("components on one object", "scenes/Boot.scene.json",
            over => Scene($$"""{"name":"sounds","components":[{{Many(ContentLimits.Components + (over ? 1 : 0), """{"type":"AudioSource"}""")}}]}"""),
            "sounds", "more than 128 components on one object (the limit)"),
        new("entries of a field's list", "scenes/Boot.scene.json",
            over => Scene($$"""{"name":"ground","components":[{"type":"NavMeshSurface","vertices":["0,0,0","1,0,0","0,0,1",{{Many(ContentLimits.ListEntries - 3 + (over ? 1 : 0), "\"0,0,0\"")}}],"polygons":[[0,1,2]]}]}"""),
            "ground", "\"vertices\" holds more than 10,000 entries (the limit of one list)"),
        new("objects of one file", "scenes/Boot.scene.json",
            over => Scene(Many(ContentLimits.FileObjects - 1 + (over ? 1 : 0), """{"name":"o"}""")),
            "", "more than 100,000 objects (the limit of one file)"),
        new("objects a scene builds with its templates", "scenes/Boot.scene.json",
            over => Scene(Many(ContentLimits.SceneObjects / 1_000 - 1, """{"name":"wood","template":"Field/wood"}""")
                + "," + Many(999 + (over ? 1 : 0), """{"name":"o"}""")),
            "o", "the scene builds more than 100,000 objects here (the limit of one scene, the objects of the templates it places included)"),
        new("nesting", "scenes/Boot.scene.json",
            // The file's object and its list, then two levels per object: 30 objects, the innermost's list and an entry of it make 65.
            over => Scene(Nested(30, over ? """{"name":"deepest","components":[{"type":"AudioSource"}]}""" : """{"name":"deepest","components":[]}""")),
            string.Join("/", Enumerable.Repeat("n", 30).Append("deepest")), "nests lists and objects more than 64 deep (the limit)"),
        new("bytes of one file", "scenes/Boot.scene.json",
            over => Scene("""{"name":"o"}""").PadRight(ContentLimits.FileBytes + (over ? 1 : 0)),
            "", "more than the limit of 16 MB for a scene or template file"),
        new("children in a template", "resources/Field/board.template.json",
            over => $$"""{"name":"board","children":[{{Unbuilt}},{{Many(ContentLimits.Children - 2 + (over ? 2 : 0), """{"name":"c"}""")}}]}""",
            "board", "more than 10,000 children under one object (the limit)"),
    ];

    public static TheoryData<string> Names() => new(Limits.Select(l => l.Name));

    // A wood of 1,000 objects, placed by the scene of the templates' limit.
    private static readonly string Wood = $$"""{"name":"wood","children":[{{Many(999, """{"name":"tree"}""")}}]}""";

    // The rest of the pack: a scene that loads whatever the limit's file does.
    private static ContentPack Pack(Limit limit, bool over) =>
        TestHost.Pack(("pack.json", """{"scenes":["Boot","Rest"]}"""), ("scenes/Rest.scene.json", """{"objects":[{"name":"rest"}]}"""),
            ("resources/Field/wood.template.json", Wood), (limit.File, limit.Text(over)));

    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Names))]
    public async Task Under_a_limit_the_check_answers_and_over_it_tells_one_message_and_builds_nothing(string name)
    {
        await Task.Yield();
        var limit = Limits.Single(l => l.Name == name);
        var assemblies = new[] { typeof(UIOperator).Assembly };

        var under = ContentCheck.Run(Pack(limit, over: false), assemblies);
        Assert.DoesNotContain(under, e => e.Message.Contains("limit", StringComparison.Ordinal));
        Assert.Contains(under, e => e.Message.Contains("NoSuchComponent", StringComparison.Ordinal));

        var over = Assert.Single(ContentCheck.Run(Pack(limit, over: true), assemblies));
        Assert.Equal(limit.File, over.File);
        Assert.Equal(limit.Element, over.ObjectPath);
        Assert.Contains(limit.Says, over.Message);
        Assert.Contains("nothing is built", over.Message);

        // The game: the file is refused with one warning naming it, as a missing one would be, and the rest plays.
        foreach (bool past in new[] { false, true })
        {
            var world = TestHost.Start(Pack(limit, past)).World;
            int before = world.Log.Warnings.Count();
            bool built = limit.File.StartsWith("scenes/", StringComparison.Ordinal)
                ? world.Scenes.Load("Boot")
                : world.Resources.Load<Template>("Field/board") != null;
            world.StepFrames();
            Assert.Equal(!past, built);
            if (past)
            {
                Assert.Empty(world.Roots);
                Assert.Contains(limit.File, Assert.Single(world.Log.Warnings.Skip(before)).Text);
            }
            Assert.True(world.Scenes.Load("Rest"));
            world.StepFrames();
            Assert.NotNull(world.Find("rest"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_table_past_its_limit_of_records_reads_as_a_missing_one_with_one_warning(bool over)
    {
        int records = ContentLimits.TableRecords + (over ? 1 : 0);
        var table = "<StatList>" + string.Concat(Enumerable.Repeat("<Stat id=\"herb\" cost=\"1\" />\n", records)) + "</StatList>";
        var world = TestHost.Start(TestHost.Pack(("resources/XML/itemInfoXML.xml", table))).World;

        var items = Vezi.Game.State.ItemIO.Read(world);

        Assert.Equal(over ? 0 : records, items.Count);
        if (!over) Assert.Empty(world.Log.Warnings);
        else Assert.Equal("table 'XML/itemInfoXML': line 100001 holds record 100,001, past the limit of 100,000 records in one table; the table is empty",
            Assert.Single(world.Log.Warnings).Text);
    }

    // An event point whose script holds just as many lines as one may, or one more: the check reads and plays the
    // first; the second it tells once at the script and plays nothing of, and the point in the game warns and runs
    // nothing, as if the script were missing.
    [Theory(Timeout = 300_000)]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_script_past_its_limit_of_lines_is_told_once_and_runs_as_a_missing_one(bool over)
    {
        await Task.Yield();
        var script = "a long script" + string.Concat(Enumerable.Repeat("|Wait:0", ContentLimits.ScriptLines - 2 + (over ? 1 : 0))) + "|EndEvent:End";
        Assert.Equal(ContentLimits.ScriptLines + (over ? 1 : 0), script.Split('|').Length);
        var pack = TestHost.Pack(
            ("pack.json", """{"scenes":["Boot"]}"""),
            ("scenes/Boot.scene.json", """{"objects":[{"name":"SystemManager","components":[{"type":"DataSet","playerObjName":"","weapon":""},{"type":"UIOperator"},{"type":"EventOperator"}]},{"name":"door","components":[{"type":"EventLoader","eventName":"EventFiles/event_1","meetingRange":1}]}]}"""),
            ("resources/EventFiles/event_1.txt", script));
        var told = ContentCheck.Run(pack, new[] { typeof(UIOperator).Assembly }).Where(e => e.File == "resources/EventFiles/event_1.txt").ToList();
        if (over) Assert.Equal("resources/EventFiles/event_1.txt:1:1: the script holds more than 10,000 lines, the limit of one script; no event point runs it, and nothing of it is checked", Assert.Single(told).ToString());
        else Assert.Empty(told);

        var world = TestHost.Start(pack).World;
        Assert.True(world.Scenes.Load("Boot"));
        world.StepFrames(2);
        var point = world.Find("door")!.GetComponent<Vezi.Game.Events.EventLoader>()!;
        Assert.Equal(over ? 0 : ContentLimits.ScriptLines, point.eventList.Count);
        Assert.Equal(over, world.Log.Warnings.Any(w => w.Text == "event point 'door': script 'EventFiles/event_1' holds more than 10,000 lines (the limit); it is refused as a missing one"));
    }

    [Fact]
    public void A_window_the_engine_refuses_to_make_is_told_once_by_its_size_and_not_laid()
    {
        // Buttons piled on one another past the edge: laid, each would be told as overlapping and off the screen.
        var button = """{"name":"b","components":[{"type":"RectTransform","sizeDelta":"300,300","anchoredPosition":"900,0"},{"type":"Image"},{"type":"Button"}]}""";
        var window = $$"""{"name":"pile","components":[{"type":"RectTransform","sizeDelta":"900,500"}],"children":[{{Many(World.MaxObjectsPerInstantiation, button)}}]}""";

        var errors = ContentCheck.Run(TestHost.Pack(("resources/UI/pile.template.json", window)), [typeof(UIOperator).Assembly]);

        Assert.Contains("builds more than 10000 objects", Assert.Single(errors).Message);
    }
}

/// <summary>
/// A template that passes every file limit but would build more objects than one copy may make reads as a missing
/// one wherever it is loaded: the check tells it once and ends, and the game takes its road for a missing template
/// rather than meeting a refusal in the middle of an event.
/// </summary>
public class TooLargeTemplateTests
{
    private const string AgtPanel = "resources/UI/agtPanel.template.json";

    // The turn-order panel with one icon's parts copied to 9,999: more than 10,000 objects in all.
    private static string Big(string text)
    {
        var panel = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        var parts = panel["children"]![5]!["children"]!.AsArray();
        var part = parts[0]!.ToJsonString();
        parts.Clear();
        for (int i = 0; i < 9_999; i++) parts.Add(System.Text.Json.Nodes.JsonNode.Parse(part));
        return panel.ToJsonString();
    }

    [Fact(Timeout = 300_000)]
    public async Task The_check_tells_it_once_and_ends()
    {
        await Task.Yield();
        var told = ContentCheck.Run(TestHost.DemoPack((AgtPanel, Big(TestHost.DemoText(AgtPanel)))), new[] { typeof(UIOperator).Assembly });
        var e = Assert.Single(told);
        Assert.Equal(AgtPanel, e.File);
        Assert.Contains("builds more than 10000 objects", e.Message, StringComparison.Ordinal);
    }

    // The battle the panel belongs to starts, plays and ends without it; before, the refusal broke off the event
    // with the field held by its script for good.
    [Fact(Timeout = 300_000)]
    public async Task The_battle_that_shows_it_plays_to_its_end_without_it()
    {
        await Task.Yield();
        using var pack = MonkeyTests.DemoCopy((AgtPanel, Big));
        var r = RunnerProcess.Run("--pack", pack.Root, "--scene", "PrologueScene_forest", "--seed", "7", "--memory-store",
            "--script", Path.Combine(TestHost.DemoFolder, "play", "tent-battle.txt"));
        Assert.Equal(0, r.Code);
        Assert.Contains("template 'UI/agtPanel' would build more than 10000 objects; it is refused as a missing one", r.Output, StringComparison.Ordinal);
        Assert.Contains("battle: end: victory", r.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(" threw ", r.Output, StringComparison.Ordinal);
    }
}
