/*
 * Checks how content becomes live objects: templates, scenes, resources, sound lists and raw JSON
 * text, and beside them the key-value stores. Most tests build a small pack in memory, make a
 * world on it, load something and then look at the objects and at the world's warnings. Broken
 * content is often run twice, through the content check, which must report an error, and through a
 * world, which must only warn and carry on. Scene loads are requests that a later step carries
 * out, so those tests step the world before they look.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public enum Mood { Calm, Angry }

/// <summary>
/// A record struct compares by value, which lets the tests check a stat read from JSON against one
/// made in place.
/// </summary>
public record struct Stat
{
    public string id;
    public int power;
}

/// <summary>
/// Its public fields are the keys of the JSON in the tests, matched by name, so renaming one here
/// breaks the templates and scenes that set it.
/// </summary>
public class Configured : Component
{
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public Vector3 offset;
    public Color tint;
    public Mood mood;
    public List<string> names = new();
    public bool[] switches = Array.Empty<bool>();
    public List<Stat> stats = new();
    public SceneObject? other;
    public Configured? peer;
    public SoundClip? clip;
    public List<string> woke = new();
    /// <summary>
    /// Notes at wake-up whether the reference was already set: "thing-&gt;hand" if it was, plain
    /// "thing" if not.
    /// </summary>
    protected override void Awake() => woke.Add(Obj.Name + (other == null ? "" : "->" + other.Name));
}

/// <summary>A plain class a world may come to read as a kind of resource.</summary>
public class Badge
{
    public string name = "";
}

public class Badged : Component
{
    public Badge? badge;
}

public class ContentTests
{
    [Fact]
    public void Every_instance_of_a_template_made_many_times_has_its_fields()
    {
        // The first few sets of a member go through reflection, the rest through a setter compiled for it.
        var (world, t) = Thing();
        // The count has to run past the change to the compiled setter, or only the reflection path
        // would be tested.
        var made = Enumerable.Range(0, 1100).Select(_ => world.Instantiate(t).GetComponent<Configured>()!).ToList();
        Assert.All(made, c =>
        {
            Assert.Equal((3, 2.5f, "hi", true, Mood.Angry, new Vector3(0, 1, 0)), (c.count, c.speed, c.label, c.flag, c.mood, c.offset));
            Assert.Equal(new[] { "a", "b" }, c.names);
            Assert.Equal(new Stat { id = "x", power = 7 }, Assert.Single(c.stats));
            Assert.Same(c.other!.GetComponent<Configured>(), c.peer);
            // The peer's root is this very instance, so the references lead into its own copy and
            // not into another's.
            Assert.Same(c.Obj, c.peer!.Obj.Root);
        });
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void A_kind_of_resource_added_after_fields_of_its_type_were_written_reads_them_as_resources()
    {
        var pack = TestHost.Pack(
            ("resources/Things/plain.template.json", """{ "name": "plain", "components": [ { "type": "Badged", "badge": { "name": "tin" } } ] }"""),
            ("resources/Things/gold.template.json", """{ "name": "gold", "components": [ { "type": "Badged", "badge": "Badges/gold" } ] }"""),
            ("resources/Badges/gold.badge.json", """{ "name": "gold" }"""));
        var world = Hosts.World(pack);
        // This template must be read before the kind is registered. Its badge is an object filled
        // field by field, so the type has already been handled as plain data when, after the
        // registration, the text "Badges/gold" has to mean a resource.
        Assert.Equal("tin", world.Instantiate(world.Resources.Load<Template>("Things/plain")!).GetComponent<Badged>()!.badge!.name);
        world.Resources.Register("badge", (path, e) => new Badge { name = e.GetProperty("name").GetString()! });
        Assert.Equal("gold", world.Instantiate(world.Resources.Load<Template>("Things/gold")!).GetComponent<Badged>()!.badge!.name);
        Assert.Empty(world.Log.Warnings);
    }

    /// <summary>
    /// The constant shares its name with the platform's Template type: where a type is expected, as
    /// in a type argument, the name still means the type, and in an expression it means this text.
    /// The inactive "hand" is both the target of the two references and the child that is not yet
    /// woken.
    /// </summary>
    private const string Template = """
        {
          "name": "thing", "tag": "Animal", "layer": 8, "position": "1,2,3", "rotation": "0,90,0",
          "components": [ { "type": "Configured", "count": 3, "speed": 2.5, "label": "hi", "flag": true,
              "offset": "0,1,0", "tint": "1,0,0,0.5", "mood": "Angry", "names": ["a", "b"], "switches": [true, false],
              "stats": [ { "id": "x", "power": 7 } ], "other": "arm/hand", "peer": "arm/hand", "clip": "Sounds/step_1" } ],
          "children": [ { "name": "arm", "children": [ { "name": "hand", "active": false, "components": [ { "type": "Configured" } ] } ] } ]
        }
        """;

    // A world on a pack holding the template above.
    private static (World world, Template thing) Thing()
    {
        var pack = TestHost.Pack(("resources/Things/thing.template.json", Template),
            ("resources/Sounds/assets.json", """{ "sound": { "step_1": 0.4 } }"""));
        var world = Hosts.World(pack);
        return (world, world.Resources.Load<Template>("Things/thing")!);
    }

    [Fact]
    public void Template_fields_and_references_are_in_place_at_wake_up()
    {
        var (world, t) = Thing();
        var o = world.Instantiate(t);
        var c = o.GetComponent<Configured>()!;
        Assert.Equal("thing(Clone)", o.Name);
        Assert.Equal(("Animal", 8), (o.Tag, o.Layer));
        Assert.Equal(new Vector3(1, 2, 3), o.Position);
        Assert.Equal((3, 2.5f, "hi", true, Mood.Angry), (c.count, c.speed, c.label, c.flag, c.mood));
        Assert.Equal(new Color(1, 0, 0, 0.5f), c.tint);
        Assert.Equal(new[] { "a", "b" }, c.names);
        Assert.Equal(new[] { true, false }, c.switches);
        Assert.Equal(new Stat { id = "x", power = 7 }, Assert.Single(c.stats));
        Assert.Equal("hand", c.other!.Name);
        Assert.Same(c.other.GetComponent<Configured>(), c.peer);
        Assert.Equal(0.4f, c.clip!.length);
        // One entry only, and with the arrow: the object woke once, after its reference was filled
        // in.
        Assert.Equal(new[] { "thing->hand" }, c.woke);
        // The inactive child is not woken until it is activated.
        var hand = c.peer!;
        Assert.Empty(hand.woke);
        hand.Obj.SetActive(true);
        Assert.Equal(new[] { "hand" }, hand.woke);
        Assert.Empty(world.Log.Warnings);
    }

    /// <summary>
    /// Each template holds a single mistake, since the test wants exactly one error for it. List
    /// places count from zero, so in [true,false,3] the wrong value is [2], and a child's fault is
    /// told with its path, as in t/c.
    /// </summary>
    public static TheoryData<string, string> BadContent => new()
    {
        { """{"name":"t","components":[{"type":"Nope"}]}""", "unknown component 'Nope'" },
        { """{"name":"t","components":[{"type":"Configured","cnt":1}]}""", "Configured has no field 'cnt'" },
        { """{"name":"t","components":[{"type":"Configured","count":"three"}]}""", "Configured.count: expected a whole number" },
        { """{"name":"t","components":[{"type":"Configured","switches":[true,false,3]}]}""", "Configured.switches: [2] expected true or false" },
        { """{"name":"t","children":[{"name":"c","components":[{"type":"Configured","other":"missing"}]}]}""", "t/c: Configured.other: no object at 'missing'" },
        { """{"name":"t","components":[{"type":"Configured","clip":"Sounds/none"}]}""", "missing resource 'Sounds/none'" },
        { """{"name":"t","position":"1,2"}""", "bad position" },
        { """{"name":"t","position":[1,2,3]}""", "\"position\" must be a text" },
        { """{"name":"t","layer":"8"}""", "\"layer\" must be a whole number from 0 to 31" },
        { """{"name":"t","layer":40}""", "\"layer\" must be a whole number from 0 to 31" },
        { """{"name":"t","active":"false"}""", "\"active\" must be true or false" },
        { """{"name":"t","components":{"type":"Configured"}}""", "\"components\" must be a list" },
        { """{"name":"t","components":["Configured"]}""", "a component is a JSON object with a \"type\"" },
        { """{"name":"t","children":{"name":"c"}}""", "\"children\" must be a list" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Content_errors_name_the_file_and_object_and_do_not_crash(string template, string message)
    {
        var pack = TestHost.Pack(("resources/T/t.template.json", template));
        var errors = ContentCheck.Run(pack, new[] { typeof(ContentTests).Assembly });
        var e = Assert.Single(errors);
        Assert.Contains("resources/T/t.template.json", e.ToString());
        Assert.Contains(message, e.ToString());

        // The same fault met by a world costs only a warning, and the object is still made.
        var world = Hosts.World(pack);
        var o = world.Instantiate(world.Resources.Load<Template>("T/t")!);
        Assert.NotNull(o);
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains(message));
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../pack")]
    [InlineData("UI/../../secret")]
    [InlineData("C:/windows")]
    [InlineData("UI/a\0b")]
    [InlineData("")]
    public void Resource_paths_outside_the_pack_are_refused(string path)
    {
        // The file lies in the pack but beside resources/, which is where "UI/../../secret" leads:
        // into UI, back out, then above resources/.
        var pack = TestHost.Pack(("secret.txt", "no"));
        var world = Hosts.World(pack);
        Assert.Null(world.Resources.Load<TextAsset>(path));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("refused"));
    }

    [Fact]
    public void Missing_resource_is_null_with_a_warning_naming_it()
    {
        var pack = TestHost.Pack(("resources/XML/table.xml", "<a/>"));
        var world = Hosts.World(pack);
        // Paths leave out the resources folder and the file ending, so XML/table finds
        // resources/XML/table.xml.
        Assert.Equal("<a/>", world.Resources.Load<TextAsset>("XML/table")!.text);
        Assert.Null(world.Resources.Load<SoundClip>("Sounds/none"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("Sounds/none"));
    }
}

public class SceneTests
{
    /// <summary>
    /// The order in the scene list gives the index: A is 0 and B is 1. In B, b1 refers to b2, which
    /// is listed after it, so the reference can only be resolved once both objects exist.
    /// </summary>
    private static ContentPack Pack() => TestHost.Pack(
        ("pack.json", """{"scenes":["A","B"]}"""),
        ("scenes/A.scene.json", """{"objects":[{"name":"keeper","components":[{"type":"Keeper"}]},{"name":"a1","components":[{"type":"Recorder","label":"a1"}]}]}"""),
        ("scenes/B.scene.json", """{"objects":[{"name":"b1","components":[{"type":"Configured","other":"b2"}]},{"name":"b2"}]}"""));

    /// <summary>
    /// Scene A names this component by its type. It marks its object in Awake, so the mark is in
    /// place before the test asks for the next scene.
    /// </summary>
    public class Keeper : Component
    {
        protected override void Awake() => World.Scenes.KeepAcrossLoads(Obj);
    }

    [Fact]
    public void Load_completes_next_frame_keeps_marked_objects_and_resolves_scene_paths()
    {
        var pack = Pack();
        var world = Hosts.World(pack);
        world.Scenes.Load("A");
        world.Step(0.1f);
        Assert.Equal("A", world.Scenes.CurrentName);
        // Held from before the load, so that its log can still be read once the object is gone.
        var a1 = world.Find("a1")!.GetComponent<Recorder>()!;
        world.Scenes.Load(1);
        Assert.NotNull(world.Find("a1")); // still there until the next frame starts
        world.Step(0.1f);
        Assert.Equal("B", world.Scenes.CurrentName);
        Assert.Null(world.Find("a1"));
        Assert.Contains("a1:destroy", a1.log);
        Assert.NotNull(world.Find("keeper"));
        Assert.Equal("b2", world.Find("b1")!.GetComponent<Configured>()!.other!.Name);
    }

    [Fact]
    public void Paths_inside_a_template_instance_lead_from_the_instance_root()
    {
        var pack = TestHost.Pack(
            ("pack.json", """{"scenes":["S"]}"""),
            ("scenes/S.scene.json", """{"objects":[{"name":"arm"},{"name":"inst","template":"T/outer","components":[{"type":"Configured","other":"arm"}]}]}"""),
            ("resources/T/outer.template.json", """{"name":"outer","components":[{"type":"Configured","other":"arm"}],"children":[{"name":"arm"},{"name":"in","template":"T/inner"}]}"""),
            ("resources/T/inner.template.json", """{"name":"inner","components":[{"type":"Configured","other":""}]}"""));
        Assert.Empty(ContentCheck.Run(pack, new[] { typeof(ContentTests).Assembly }));
        var world = Hosts.World(pack);
        world.Scenes.Load("S");
        world.Step(0.1f);
        Assert.Empty(world.Log.Warnings);
        var inst = world.Find("inst")!;
        // The template's component comes first and the one the scene adds comes second. Both name
        // "arm", but their paths start from different roots.
        var own = inst.GetComponents<Configured>();
        Assert.Same(inst.Find("arm"), own[0].other);           // the template's "arm"
        Assert.Same(world.Roots[0], own[1].other);             // the scene's "arm"
        Assert.Same(inst.Find("in"), inst.Find("in")!.GetComponent<Configured>()!.other);
    }

    [Fact]
    public void A_scene_of_badly_shaped_objects_warns_and_loads_the_rest()
    {
        var pack = TestHost.Pack(
            ("pack.json", """{"scenes":["S"]}"""),
            ("scenes/S.scene.json", """{"objects":[{"name":"a","components":{"type":"Recorder"}},{"name":"b","children":[{"name":"c"}]}]}"""));
        var world = Hosts.World(pack);
        world.Scenes.Load("S");
        world.Step(0.1f);
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("scenes/S.scene.json:1:38: a: \"components\" must be a list"));
        Assert.NotNull(world.Find("a"));
        Assert.NotNull(world.Find("b")!.Find("c"));
    }

    [Fact]
    public void Unknown_scene_is_refused_and_play_stays()
    {
        var pack = Pack();
        var world = Hosts.World(pack);
        world.Scenes.Load("A");
        world.Step(0.1f);
        // The name is compared with the build list as it stands, so "../A" is not taken for A.
        // Each of the two refusals adds one warning, which makes the count of 2.
        world.Scenes.Load("../A");
        world.Scenes.Load("Nowhere");
        world.Step(0.1f);
        Assert.Equal("A", world.Scenes.CurrentName);
        Assert.Equal(2, world.Log.Warnings.Count(w => w.Text.Contains("not in the build list")));
    }

    [Fact]
    public void A_scene_the_fault_seam_refuses_is_refused_as_if_the_build_lacked_it_by_name_and_by_index()
    {
        var world = Hosts.World(Pack());
        world.Scenes.Load("A");
        world.Step(0.1f);
        // The rule is given names, yet it also stops the load by index below, because index 1
        // stands for B.
        world.Scenes.RefuseLoads = name => name == "B";
        Assert.Equal((true, false), (world.Scenes.CanLoad("A"), world.Scenes.CanLoad("B")));
        // CanLoad only asks and leaves the log alone; the two warnings counted further down come
        // from the two calls of Load.
        Assert.Empty(world.Log.Warnings);
        Assert.False(world.Scenes.Load("B"));
        Assert.False(world.Scenes.Load(1));
        // A refused load leaves nothing waiting, so the next step has no scene to change to and A
        // stays.
        Assert.Null(world.Scenes.PendingLoad);
        world.Step(0.1f);
        Assert.Equal("A", world.Scenes.CurrentName);
        Assert.Equal(2, world.Log.Warnings.Count(w => w.Text == "scene 'B' is not in the build list of the pack; the load is refused"));
        world.Scenes.RefuseLoads = null;
        Assert.True(world.Scenes.Load(1));
    }
}

public class StoreTests
{
    [Fact]
    public void Durable_store_survives_reopening_and_keeps_texts_and_numbers_apart()
    {
        // A new name for each run keeps parallel or broken-off runs from meeting in one file.
        var file = Path.Combine(Path.GetTempPath(), "vezi-store-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var s = new SqliteStore(file))
            {
                s.SetString("diary_1000", "Title|1|kr|True");
                s.SetInt("noBGM", 1);
                s.SetString("gone", "x");
                s.DeleteKey("gone");
                s.SetString("key with 'quote\"; DROP TABLE kv;--", "safe");
            }
            // The first store is disposed by now, so what is read here comes from the file and not
            // from anything the writer still held.
            using (var s = new SqliteStore(file))
            {
                Assert.Equal("Title|1|kr|True", s.GetString("diary_1000"));
                Assert.Equal(1, s.GetInt("noBGM"));
                Assert.False(s.HasKey("gone"));
                Assert.Equal("safe", s.GetString("key with 'quote\"; DROP TABLE kv;--"));
                // A key holds one kind of value, and asking for the other kind gives a default
                // instead of a conversion: the diary's text read as a number is 0. A missing key
                // gives the caller's own default, here 7.
                Assert.Equal(0, s.GetInt("diary_1000"));
                Assert.Equal("", s.GetString("noBGM"));
                Assert.Equal(7, s.GetInt("missing", 7));
            }
        }
        finally
        {
            // SQLite can leave side files whose names begin with the database's, so whatever has
            // that prefix is deleted, even after a failed assertion.
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(file) + "*")) File.Delete(f);
        }
    }

    [Fact]
    public void Memory_store_behaves_like_the_durable_one()
    {
        var s = new MemoryStore();
        s.SetInt("a", 2);
        s.SetString("b", "x");
        // Both keys are asked for both kinds: the number 2 is not turned into text, nor "x" into a
        // number.
        Assert.Equal((2, "", "x", 0), (s.GetInt("a"), s.GetString("a"), s.GetString("b"), s.GetInt("b")));
        s.DeleteKey("a");
        Assert.False(s.HasKey("a"));
    }
}

public class ManifestTests
{
    /// <summary>
    /// The list is broken in three ways: "sound" holds a list where the working packs have an
    /// object, the text is cut off before its closing braces, and the top level is a list.
    /// </summary>
    [Theory]
    [InlineData("{ \"sound\": [1, 2] }")]
    [InlineData("{ \"sound\": { \"a\": 0.2 ")]
    [InlineData("[]")]
    public void A_broken_assets_list_is_reported_by_the_check_and_is_a_warning_at_run_time(string manifest)
    {
        var pack = TestHost.Pack(("resources/Sounds/assets.json", manifest));
        var errors = ContentCheck.Run(pack, new[] { typeof(ManifestTests).Assembly });
        Assert.Contains(errors, e => e.ToString().Contains("resources/Sounds/assets.json") && e.ToString().Contains("unreadable"));

        var world = Hosts.World(pack);
        Assert.Null(world.Resources.Load<SoundClip>("Sounds/a"));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("unreadable"));
    }

    // A pack that keeps what it reads (the check's, whose played worlds read the same files) reads each file once,
    // but each world makes its own resources of it and tells the faults of what it reads.
    [Fact]
    public void Worlds_on_a_pack_that_keeps_what_it_reads_each_make_their_own_resources_and_tell_their_own_faults()
    {
        var pack = TestHost.Pack(("resources/Mats/red.material.json", """{"colors": {"_Color": "1,0,0,1"}}"""),
            ("resources/Sounds/assets.json", """{"sound": {"step_1": 0.4"""));
        // Set before either world loads anything, so that both work from what the pack keeps.
        pack.KeepsScenes = true;
        var (a, b) = (Hosts.World(pack), Hosts.World(pack));
        // World a turns its red material blue. World b loads the same path afterwards and must
        // still get red, which would fail if the two shared one made resource.
        a.Resources.Load<Material>("Mats/red")!.color = new Color(0, 0, 1, 1);
        Assert.Equal(new Color(1, 0, 0, 1), b.Resources.Load<Material>("Mats/red")!.color);
        // The sound list is cut off before its closing braces. World b must give its own warning
        // although a has already met the same fault, and each gives it just once.
        foreach (var w in new[] { a, b })
        {
            Assert.Null(w.Resources.Load<SoundClip>("Sounds/step_1"));
            Assert.Single(w.Log.Warnings, e => e.Text.Contains("resource 'resources/Sounds/assets.json' is unreadable", StringComparison.Ordinal));
        }
    }
}

public class JsonTextTests
{
    /// <summary>
    /// In UTF-8 the byte 0xC3 opens a two-byte character and must be followed by one from 0x80 to
    /// 0xBF; 0x28 is outside that range, so the pair cannot be read.
    /// </summary>
    private static readonly byte[] NotUtf8 = [0xC3, 0x28];

    /// <summary>
    /// The parts are joined as bytes because encoding a C# string to UTF-8 would not yield the
    /// broken sequence in the middle.
    /// </summary>
    private static byte[] Scene(string before, byte[] middle, string after) =>
        [.. System.Text.Encoding.UTF8.GetBytes(before), .. middle, .. System.Text.Encoding.UTF8.GetBytes(after)];

    /// <summary>
    /// Places are line and column, counted from one. A bad text is told where its opening quote
    /// stands, not at the bad bytes: in the first case two spaces, a brace, "name" and a colon put
    /// it at column 11. A repeated key is told where it comes the second time, so k3, given again
    /// right after the line break, is at 2:1.
    /// </summary>
    public static TheoryData<string, byte[], string> BadText => new()
    {
        { "a value", Scene("{\"objects\":[\n  {\"name\":\"a", NotUtf8, "\"}]}"), "2:11: a text holds bytes that are not UTF-8" },
        { "a key", Scene("{\"objects\":[\n\n {\"na", NotUtf8, "me\":\"a\"}]}"), "3:3: a text holds bytes that are not UTF-8" },
        { "a repeated key", Scene("{\"objects\":[\n  {\"name\":\"a\",\n   \"name\":\"b\"}]}", [], ""), "3:4: the key \"name\" is repeated in one object" },
        { "a repeated key among many", Scene("{\"objects\":[{" + string.Concat(Enumerable.Range(0, 20).Select(i => $"\"k{i}\":{i},")) + "\n\"k3\":1}]}", [], ""),
            "2:1: the key \"k3\" is repeated in one object" },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public void Broken_text_is_a_content_error_at_its_line_and_the_scene_load_only_warns(string what, byte[] scene, string message)
    {
        var pack = ContentPack.FromMemory(new Dictionary<string, byte[]>
        {
            ["pack.json"] = "{\"scenes\":[\"Boot\"]}"u8.ToArray(),
            ["scenes/Boot.scene.json"] = scene,
        });
        var errors = ContentCheck.Run(pack, new[] { typeof(JsonTextTests).Assembly });
        // Compared whole, so the check must give file, line, column and message exactly, while the
        // world's warning need only contain the place and message.
        Assert.Contains(errors, e => e.ToString() == "scenes/Boot.scene.json:" + message);

        var world = Hosts.World(pack);
        world.Scenes.Load("Boot");
        world.Step(1 / 64f);
        Assert.True(world.Log.Warnings.Any(w => w.Text.Contains(message)), what);
    }
}
