/*
 * Checks that a content pack reads the same from a folder and from memory, and that the test host
 * runs it predictably. A pack goes to TestHost.Start, and the host it returns enters scenes, steps
 * frames and gathers the warnings that the tests compare. The tests on unreadable scenes follow a
 * bad file from the opened pack to the refused load. The last tests count the frames that the host
 * steps. An accepted load needs a step before the scene's objects can be found.
 */
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class PackSourceTests
{
    [Fact]
    public void A_pack_in_memory_reads_as_its_folder_does()
    {
        var folder = ContentPack.Open(TestHost.DemoFolder);
        var memory = TestHost.DemoPack();
        var game = new[] { typeof(Vezi.Game.State.DataSet).Assembly };

        Assert.Equal(folder.BuildList, memory.BuildList);
        // Sequences are compared item by item, so both packs must also list their resources in the
        // same order.
        Assert.Equal(folder.ResourceFiles().Select(f => (f.path, f.ending)), memory.ResourceFiles().Select(f => (f.path, f.ending)));
        Assert.Equal(ContentCheck.Run(folder, game), ContentCheck.Run(memory, game));

        // Boils a running pack down to one string: the name and child count of each root object,
        // the length of one text resource, then the warnings. Both packs take the same steps, so a
        // difference in loading or in complaints shows up as a difference in text.
        string Tree(ContentPack pack)
        {
            var host = TestHost.Start(pack);
            host.Enter(pack.BuildList[^1]);
            var text = host.World.Resources.Load<TextAsset>("XML/infoTextXML_en")!.text;
            return string.Join(",", host.World.Roots.Select(r => r.Name + "/" + r.Children.Count)) + "|" + text.Length + "|" + string.Join("\n", host.Warnings);
        }
        Assert.Equal(Tree(folder), Tree(memory));
    }

    public static TheoryData<string, string> MissingOrBad => new()
    {
        // A scene the build list names but the pack lacks, and a resource outside "resources/".
        { "scenes/Other.scene.json", "scenes/Gone.scene.json: the scene file is missing" },
        { "Other.template.json", "missing resource 'Other' (template)" },
    };

    [Theory]
    [MemberData(nameof(MissingOrBad))]
    public void A_pack_in_memory_has_exactly_its_files(string file, string warning)
    {
        var pack = TestHost.Pack(("pack.json", "{\"scenes\":[\"Boot\",\"Gone\"]}"), (file, "{\"objects\":[],\"name\":\"x\"}"));
        var host = TestHost.Start(pack, new HostOptions { Game = false });
        host.Enter("Gone");
        host.World.Resources.Load<Template>("Other");
        Assert.Contains(host.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    /// <summary>
    /// Column 65 in the last case is the opening bracket of the inner list, counted from 1: 12
    /// characters up to the objects list, 24 more to the end of a's children bracket, then 29 for
    /// holder's. Its 10,001 entries are one over the limit.
    /// </summary>
    public static TheoryData<string?, string> UnreadableScenes => new()
    {
        { null, "scenes/Gone.scene.json: the scene file is missing" },
        { "{\"objects\":[{\"name\":\"a\",", "scenes/Gone.scene.json:1:" },
        { "not a scene", "scenes/Gone.scene.json:1:2:" },
        { "{\"name\":\"x\"}", "scenes/Gone.scene.json:1:1: a scene is a JSON object with an \"objects\" list" },
        // A limit passed deep in the file is told at its list, though the open keeps no position that deep.
        { "{\"objects\":[{\"name\":\"a\",\"children\":[{\"name\":\"holder\",\"children\":[" + string.Join(",", Enumerable.Repeat("{}", 10_001)) + "]}]}]}",
            "scenes/Gone.scene.json:1:65: a/holder: more than 10,000 children under one object (the limit)" },
    };

    [Theory]
    [MemberData(nameof(UnreadableScenes))]
    public void A_scene_whose_file_cannot_be_read_is_refused_from_the_start_and_keeps_its_build_index(string? text, string error)
    {
        var files = new List<(string, string)> { ("pack.json", "{\"scenes\":[\"Boot\",\"Gone\",\"Last\"]}"), ("scenes/Last.scene.json", "{\"objects\":[{\"name\":\"last\"}]}") };
        if (text != null) files.Add(("scenes/Gone.scene.json", text));
        var pack = TestHost.Pack(files);
        Assert.Equal(["Gone"], pack.Unreadable.Keys);
        Assert.StartsWith(error, pack.Unreadable["Gone"].ToString());
        var host = TestHost.Start(pack, new HostOptions { Game = false });
        // Told once, when the world opens the pack; asked, the load says no and nothing is pending.
        Assert.Equal([$"{pack.Unreadable["Gone"]}; scene 'Gone' cannot be loaded, so every load of it is refused"], host.Warnings);
        Assert.False(host.World.Scenes.CanLoad("Gone"));
        Assert.StartsWith("cannot be read: " + error, host.World.Scenes.WhyRefused("Gone"));
        Assert.False(host.World.Scenes.Load("Gone"));
        // Gone is entry 1 of Boot, Gone, Last, so it can be asked for by number too. Each refused
        // load adds a warning: one from the start plus these two gives the 3 counted below.
        Assert.False(host.World.Scenes.Load(1));
        Assert.Null(host.World.Scenes.PendingLoad);
        Assert.Equal(3, host.Warnings.Count);
        // The scene after it keeps its index.
        Assert.True(host.World.Scenes.Load(2));
        host.Step();
        Assert.NotNull(host.World.Find("last"));
    }

    [Fact]
    public void A_scene_file_that_goes_bad_after_the_pack_opened_refuses_its_load_rather_than_dropping_it()
    {
        using var folder = new PackFolder(("pack.json", "{\"scenes\":[\"Boot\",\"Later\"]}"), ("scenes/Later.scene.json", "{\"objects\":[]}"));
        var host = TestHost.Start(folder.Open(), new HostOptions { Game = false });
        host.Enter("Boot");
        Assert.True(host.World.Scenes.CanLoad("Later"));
        // The pack was opened while this file was still whole, so the cut-off text can come to
        // light only when the load reads the file again.
        folder.Write("scenes/Later.scene.json", "{\"objects\":[");
        Assert.False(host.World.Scenes.Load("Later"));
        Assert.Null(host.World.Scenes.PendingLoad);
        host.Step();
        Assert.Equal("Boot", host.World.Scenes.CurrentName);
        Assert.Contains(host.Warnings, w => w.StartsWith("scenes/Later.scene.json:1:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_pack_in_memory_refuses_a_path_that_leaves_it(string path)
    {
        var files = new Dictionary<string, byte[]> { ["pack.json"] = "{\"scenes\":[\"Boot\"]}"u8.ToArray(), [path] = Array.Empty<byte>() };
        Assert.Throws<ContentPackException>(() => ContentPack.FromMemory(files));
    }

    [Theory]
    // seconds, frames StepFor runs at 1/64 s
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(1f / 64f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(0.25f, 16)]
    [InlineData(0.3f, 20)]
    public void The_host_steps_whole_frames_of_one_length(float seconds, int frames)
    {
        // StepFor rounds up to whole frames: 0.3 s is 19.2 frames and runs 20, 0.01 s is 0.64 and
        // runs 1, while zero or less runs none. Since 1/64 is a power of two, the summed time is
        // exact in a float and needs no tolerance.
        var host = TestHost.Start(TestHost.Pack(), new HostOptions { Game = false });
        host.StepFor(seconds);
        Assert.Equal(frames / 64f, host.World.Time.unscaledTime);
    }

    [Fact]
    public void The_host_steps_until_a_condition_holds_or_its_limit_passes()
    {
        var host = TestHost.Start(TestHost.Pack(), new HostOptions { Game = false });
        Assert.True(host.StepUntil(() => host.World.Time.unscaledTime >= 0.5f, 2f));
        Assert.Equal(32, host.World.Time.unscaledTime * 64);
        // The condition is tested before the first step, so one that already holds leaves the
        // clock at 32 frames. The false one below uses up its limit of 0.25 s, or 16 frames, which
        // gives 48.
        Assert.True(host.StepUntil(() => true, 1f));
        Assert.Equal(32, host.World.Time.unscaledTime * 64);
        Assert.False(host.StepUntil(() => false, 0.25f));
        Assert.Equal(48, host.World.Time.unscaledTime * 64);
    }
}
