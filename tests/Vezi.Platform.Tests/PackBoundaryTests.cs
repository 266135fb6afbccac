/*
 * Feeds malformed packs, links, pipes and an oversized file to the readers of pack content and
 * checks that each is turned down with a message that tells the place. A bad pack.json throws
 * while the pack is being built; other faults become errors from ContentCheck.Run and, where a
 * World runs the pack, log warnings. Cases made of text alone use TestHost.Pack, while those that
 * need real links, pipes or file sizes build a PackFolder on disk and open it.
 * ContentFileFaultTests goes through the content check only.
 */
using System.Runtime.InteropServices;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Links, special files and oversized files in a pack: the game and the content check refuse them alike.</summary>
public sealed class PackBoundaryTests : IDisposable
{
    /// <summary>
    /// Written into the outside files as an object name or as plain text, so one search for it
    /// shows whether anything behind a link was read.
    /// </summary>
    private const string Secret = "OUTSIDE-SECRET";
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder; the GUID keeps
    /// it apart from other cases and from leftovers of an aborted run.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "vezi-outside-" + Guid.NewGuid().ToString("N"));

    public PackBoundaryTests()
    {
        // The targets must exist and be readable, or the refusals could pass merely because there
        // was nothing to load. Their endings make a followed link yield a scene named secret, a
        // text asset secret and a template t.
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.scene.json"), $$"""{"objects":[{"name":"{{Secret}}"}]}""");
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(_outside, "t.template.json"), $$"""{"name":"{{Secret}}"}""");
    }

    public void Dispose() => Directory.Delete(_outside, recursive: true);

    private static string Text(IEnumerable<ContentError> errors) => string.Join("\n", errors);

    [Theory]
    [InlineData("../../outside/secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("")]
    public void A_scene_name_of_the_build_list_obeys_the_rule_of_logical_paths(string name)
    {
        // Serialize quotes and escapes the name, so an empty one still arrives as a valid JSON
        // text. Column 22 is where the second entry opens: the key, colon and spaces take columns
        // 1 to 12, the bracket 13, "Boot" 14 to 19, the comma and space 20 and 21.
        var e = Assert.Throws<ContentPackException>(() => TestHost.Pack(("pack.json", "{\n  \"scenes\": [\"Boot\", " + System.Text.Json.JsonSerializer.Serialize(name) + "]\n}")));
        Assert.StartsWith("pack.json:2:22: scenes[1]: scene name", e.Message);
        Assert.Contains("is refused", e.Message);
    }

    /// <summary>
    /// Pairs of pack.json text and the start of its message. A wrong value is reported at its own
    /// first character, as the 1 in {"scenes":[1]} at column 12, whereas a missing list is reported
    /// at the root object, 1:1. The cut-off text pins only the line.
    /// </summary>
    public static TheoryData<string, string> BadPackLists => new()
    {
        { """["Boot"]""", "pack.json:1:1: pack.json must be a JSON object" },
        { """{"scenes":[1]}""", "pack.json:1:12: scenes[0]: a scene name is a text" },
        { """{"scenes":"Boot"}""", "pack.json:1:11: scenes: \"scenes\" must list at least one scene name" },
        { """{"scenes":[]}""", "pack.json:1:11: scenes:" },
        { """{"name":"x"}""", "pack.json:1:1: pack.json needs a \"scenes\" list" },
        { "{\n\"scenes\": [\"Boot\"", "pack.json:2:" },
    };

    [Theory]
    [MemberData(nameof(BadPackLists))]
    public void A_badly_shaped_pack_list_is_an_error_naming_its_line(string text, string message)
    {
        var e = Assert.Throws<ContentPackException>(() => TestHost.Pack(("pack.json", text)));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Columns count characters from 1, not UTF-8 bytes: the two Hangul letters fill columns 22 and
    /// 23, so "x" opens at 34, where counting bytes would give 38. The a/b in a message is the
    /// chain of object names down to the faulty object.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        { "[]", "scenes/Boot.scene.json:1:1: a scene is a JSON object with an \"objects\" list" },
        { "\"Boot\"", "scenes/Boot.scene.json:1:1: a scene is a JSON object" },
        { "{\n \"objects\": {}\n}", "scenes/Boot.scene.json:2:13: a scene is a JSON object" },
        { "{\"objects\":[\n  7,\n  {\"name\":\"ok\"}\n]}", "scenes/Boot.scene.json:2:3: an object must be a JSON object" },
        { "{\"objects\":[{\"name\":\"a\",\n  \"children\":[{\"name\":\"b\",\n    \"components\":[{\"type\":\"Configured\",\n      \"stats\":[{\"power\":2,\"id\":1}]}]}]}]}",
            "scenes/Boot.scene.json:4:32: a/b: Configured.stats: [0] id: expected text" },
        // Later siblings of nested objects, characters beyond ASCII, comments and trailing commas keep lines and columns true.
        { "{\"objects\":[{\"name\":\"a\",\"children\":[{\"name\":\"b\"}]},\n  {\"name\":\"c\",\"layer\":\"x\"}]}",
            "scenes/Boot.scene.json:2:23: c: \"layer\" must be a whole number" },
        { "{\"objects\":[{\"name\":\"한글\",\"layer\":\"x\"}]}", "scenes/Boot.scene.json:1:34: 한글: \"layer\" must be a whole number" },
        { "// the boot scene\n{\"objects\":[\n  {\"name\":\"a\",},\n  {\"name\":\"b\", \"active\":1}]}",
            "scenes/Boot.scene.json:4:25: b: \"active\" must be true or false" },
        { "{\"objects\":[{\"name\":\"a\", \"components\":[{\"type\":\"Configured\", \"names\":[\"x\", {\"y\":1}]}]}]}",
            "scenes/Boot.scene.json:1:76: a: Configured.names: [1] expected text" },
        { "{\"objects\":[{\"name\":\"a\",}", "scenes/Boot.scene.json:1:" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_wrong_JSON_type_anywhere_in_a_scene_is_an_error_naming_file_line_and_path(string scene, string message)
    {
        var pack = TestHost.Pack(("scenes/Boot.scene.json", scene));
        var errors = ContentCheck.Run(pack, new[] { typeof(Hosts).Assembly });
        Assert.True(errors.Any(e => e.ToString().StartsWith(message, StringComparison.Ordinal)), Text(errors));

        var world = Hosts.World(pack);
        // Entering a broken scene does not throw; the game logs a warning that starts with the
        // same text as the content check's error.
        world.Enter("Boot");
        Assert.Contains(world.Log.Warnings, w => w.Text.StartsWith(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Links_are_never_followed_by_the_game()
    {
        using var pack = new PackFolder(
            ("pack.json", """{"scenes":["Boot","Linked","Away"]}"""),
            ("resources/Text/inside.txt", "in"));
        File.CreateSymbolicLink(Path.Combine(pack.Root, "scenes", "Linked.scene.json"), Path.Combine(_outside, "secret.scene.json"));
        File.CreateSymbolicLink(Path.Combine(pack.Root, "resources", "Text", "secret.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(pack.Root, "resources", "Away"), _outside);
        Directory.CreateSymbolicLink(Path.Combine(pack.Root, "resources", "Here"), Path.Combine(pack.Root, "resources", "Text"));
        var world = Hosts.World(pack.Open());

        Assert.Equal("in", world.Resources.Load<TextAsset>("Text/inside")!.text);
        Assert.Null(world.Resources.Load<TextAsset>("Text/secret"));
        Assert.Null(world.Resources.Load<TextAsset>("Away/secret"));
        Assert.Null(world.Resources.Load<Template>("Away/t"));
        Assert.Null(world.Resources.Load<TextAsset>("Here/inside")); // a link inside the pack is not followed either
        world.Scenes.Load("Linked");
        world.StepFrames();
        Assert.Null(world.Find(Secret));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("'scenes/Linked.scene.json' is a link, which is not followed"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("'resources/Away' is a link"));
        // The log is searched as well, since a parser message that quoted the file would give away
        // its content even with the load refused.
        Assert.DoesNotContain(world.Log.Entries, e => e.Text.Contains(Secret));
    }

    [Fact]
    public void Linked_scene_and_resource_folders_are_not_followed()
    {
        using var pack = new PackFolder(("pack.json", """{"scenes":["secret"]}"""));
        // The link needs the name scenes, which a folder made by PackFolder already holds. With
        // whole folders linked, secret.scene.json and secret.txt would sit exactly where the
        // lookups below expect them.
        Directory.Delete(Path.Combine(pack.Root, "scenes"), recursive: true);
        Directory.CreateSymbolicLink(Path.Combine(pack.Root, "scenes"), _outside);
        Directory.CreateSymbolicLink(Path.Combine(pack.Root, "resources"), _outside);
        var world = Hosts.World(pack.Open());
        world.Scenes.Load("secret");
        world.StepFrames();
        Assert.Null(world.Find(Secret));
        Assert.Null(world.Resources.Load<TextAsset>("secret"));
        var errors = Text(ContentCheck.Run(pack.Open(), new[] { typeof(Hosts).Assembly }));
        // The error names the linked folder rather than the scene file: a link higher up the path
        // counts too, not just one at its end.
        Assert.Contains("scenes/secret.scene.json: 'scenes' is a link, which is not followed", errors);
        Assert.Contains("resources: not read: it is a link", errors);
        Assert.DoesNotContain(Secret, errors);
    }

    [Fact]
    public void The_content_check_names_every_link_and_reads_none()
    {
        using var pack = new PackFolder(("resources/Text/inside.txt", "in"));
        var res = Path.Combine(pack.Root, "resources");
        File.CreateSymbolicLink(Path.Combine(res, "Text", "secret.txt"), Path.Combine(_outside, "secret.txt"));
        // Reading through this link would deliver zeros without end, so it must be recognised
        // before its target is read. The links after it lead to a system folder, to each other in
        // a circle, and to nothing.
        File.CreateSymbolicLink(Path.Combine(res, "zero.template.json"), "/dev/zero");
        Directory.CreateSymbolicLink(Path.Combine(res, "self"), "/proc/self");
        File.CreateSymbolicLink(Path.Combine(res, "loop_a.txt"), Path.Combine(res, "loop_b.txt"));
        File.CreateSymbolicLink(Path.Combine(res, "loop_b.txt"), Path.Combine(res, "loop_a.txt"));
        File.CreateSymbolicLink(Path.Combine(res, "dangling.txt"), Path.Combine(_outside, "none.txt"));

        var errors = ContentCheck.Run(pack.Open(), new[] { typeof(Hosts).Assembly });
        var listed = errors.Select(e => e.ToString()).Order(StringComparer.Ordinal).ToList();
        // The full list is compared, so inside.txt must draw no error and self gets one line, with
        // nothing from the folder behind it. Ordinal order puts upper case first, hence Text
        // before dangling.
        Assert.Equal(new[]
        {
            "resources/Text/secret.txt: not read: it is a link, which is not followed",
            "resources/dangling.txt: not read: it is a link, which is not followed",
            "resources/loop_a.txt: not read: it is a link, which is not followed",
            "resources/loop_b.txt: not read: it is a link, which is not followed",
            "resources/self: not read: it is a link, which is not followed",
            "resources/zero.template.json: not read: it is a link, which is not followed",
        }, listed);

        var world = Hosts.World(pack.Open());
        Assert.Null(world.Resources.Load<Template>("zero"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("'resources/zero.template.json' is a link"));
    }

    /// <summary>
    /// Creates a named pipe in the file system and returns 0 on success. It does not make missing
    /// parent folders, so the caller creates XML first.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void A_named_pipe_as_a_table_or_a_scene_is_refused_without_waiting()
    {
        // There is no libc mkfifo to call on Windows, so the test ends there and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var pack = new PackFolder(("pack.json", """{"scenes":["Boot","Pipe"]}"""));
        Directory.CreateDirectory(Path.Combine(pack.Root, "resources", "XML"));
        // Opening a pipe for reading normally blocks until someone opens it for writing. Nobody
        // does here, so a reader that opened it before looking at the file type would hang the
        // test instead of failing it. The mode 0x1A4 is octal 644, which C# cannot write as a
        // literal.
        Assert.Equal(0, MakeFifo(Path.Combine(pack.Root, "resources", "XML", "table.xml"), 0x1A4));
        Assert.Equal(0, MakeFifo(Path.Combine(pack.Root, "scenes", "Pipe.scene.json"), 0x1A4));

        var errors = Text(ContentCheck.Run(pack.Open(), new[] { typeof(Hosts).Assembly }));
        Assert.Contains("resources/XML/table.xml: not read: it is not a regular file", errors);
        Assert.Contains("scenes/Pipe.scene.json: 'scenes/Pipe.scene.json' is not a regular file", errors);

        var world = Hosts.World(pack.Open());
        Assert.Null(world.Resources.Load<TextAsset>("XML/table"));
        world.Scenes.Load("Pipe");
        world.StepFrames();
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("is not a regular file"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_a_content_error()
    {
        using var pack = new PackFolder(("resources/big.template.json", ""));
        // One byte past the limit is the smallest size that must be refused. The using statement
        // closes the stream before the content check opens the pack.
        using (var f = new FileStream(Path.Combine(pack.Root, "resources", "big.template.json"), FileMode.Open))
            f.SetLength(PackSource.MaxFileBytes + 1); // sparse: nothing is written
        Assert.Contains("resources/big.template.json: not read: it is larger than 64 MB", Text(ContentCheck.Run(pack.Open(), new[] { typeof(Hosts).Assembly })));
        var world = Hosts.World(pack.Open());
        Assert.Null(world.Resources.Load<Template>("big"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("is larger than 64 MB"));
    }
}

/// <summary>Every kind of pack file the content check reads names its faults with the file and, where it has one, the line.</summary>
public class ContentFileFaultTests
{
    /// <summary>
    /// Each row gives a file, its content and the start of the expected error. For an entry of
    /// assets.json the error goes under the resource's own path, resources/Sounds/a, and the
    /// position in the JSON file follows inside the message: "long" opens at column 17. The DTD row
    /// must be refused as a whole, so its entity never gets to pull in the file it names.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "resources/XML/table.xml", "<ItemList>\n  <Item>\n</ItemList>", "resources/XML/table.xml:3:3: " },
        { "resources/XML/table.xml", "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><x>&e;</x>", "resources/XML/table.xml: For security reasons DTD is prohibited" },
        { "resources/T/t.template.json", "{\"name\":\"t\",\n \"children\": [}", "resources/T/t.template.json:2:15: " },
        { "resources/T/t.weird.json", "{}", "resources/T/t.weird.json: unknown kind of resource '.weird.json'" },
        { "resources/Sounds/assets.json", "{\"noise\": {\"a\": 1}}", "resources/Sounds/a: unknown kind of resource 'noise' in assets.json" },
        { "resources/Sounds/assets.json", "{\"sound\": {\"a\": \"long\"}}", "resources/Sounds/a: resource 'Sounds/a' is unreadable: resources/Sounds/assets.json:1:17: sound.a: " },
        { "resources/UI/w.controller.json", "{\"states\": [}", "resources/UI/w.controller.json: resource 'UI/w' is unreadable: resources/UI/w.controller.json:1:13: " },
        { "resources/Sounds/assets.json", "{\"sound\":\n  [1]}", "resources/Sounds/assets.json: resource 'resources/Sounds/assets.json' is unreadable: resources/Sounds/assets.json:2:3: sound: the entries of a kind" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_pack_file_is_reported_where_it_is(string file, string text, string expected)
    {
        // Building the pack accepts the faulty file; the fault surfaces only when the check reads
        // it.
        var errors = ContentCheck.Run(TestHost.Pack((file, text)), new[] { typeof(Hosts).Assembly });
        Assert.True(errors.Any(e => e.ToString().StartsWith(expected, StringComparison.Ordinal)), string.Join("\n", errors));
        // The position is told once, in front; the parser's own "LineNumber: …" tail is not repeated.
        Assert.All(errors, e => Assert.DoesNotContain("LineNumber", e.ToString()));
    }
}
