using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Makes the template <see cref="template"/> when it wakes (or in its first frame, with <see cref="inStart"/>).</summary>
public class Maker : Component
{
    public string template = "";
    public bool inStart;
    protected override void Awake() { if (!inStart) Make(); }
    protected override void Start() { if (inStart) Make(); }
    private void Make()
    {
        // As the game's makers do: a template that does not load (missing, or refused) makes nothing.
        if (template.Length > 0 && World.Resources.Load<Template>(template) is { } t) World.Instantiate(t);
    }
}

public class InstantiationBoundTests
{
    private static int Objects(World world)
    {
        int n = 0;
        void Walk(SceneObject o) { if (o.IsRemoved) return; n++; foreach (var c in o.Children) Walk(c); }
        foreach (var r in world.Roots) Walk(r);
        return n;
    }

    /// <summary>A host object whose maker wakes with its fields in place.</summary>
    private static Maker Host(World world, string name, string template, bool inStart = false)
    {
        var o = world.CreateObject(name);
        o.SetActive(false);
        var m = o.AddComponent<Maker>();
        m.template = template;
        m.inStart = inStart;
        o.SetActive(true);
        return m;
    }

    private static string Maker(string name, string template, bool inStart = false) =>
        $$"""{"name":"{{name}}","components":[{"type":"Maker","template":"{{template}}","inStart":{{(inStart ? "true" : "false")}}}]}""";

    [Fact]
    public void A_template_made_again_inside_its_own_wake_up_is_refused_naming_the_chain()
    {
        // The outer template wakes the inner one, whose wake-up makes the outer one again.
        var world = Hosts.World(TestHost.Pack(
            ("resources/UI/outer.template.json", Maker("outer", "UI/inner")),
            ("resources/UI/inner.template.json", Maker("inner", "UI/outer"))));
        Host(world, "host", "UI/outer");
        world.StepFrames();

        Assert.Equal(3, Objects(world)); // host, outer and inner, once each
        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains("Maker on 'inner' threw in Awake", warning.Text);
        Assert.Contains("(UI/outer > UI/inner > UI/outer)", warning.Text);
        Assert.Contains("not made", warning.Text);
        world.StepFrames(); // and the world plays on
    }

    [Fact]
    public void A_chain_of_wake_ups_deeper_than_the_limit_is_cut_there()
    {
        int n = World.MaxInstantiationDepth + 4;
        var files = Enumerable.Range(0, n)
            .Select(i => ($"resources/T/t{i}.template.json", Maker("t" + i, i + 1 < n ? "T/t" + (i + 1) : "")))
            .ToArray();
        var world = Hosts.World(TestHost.Pack(files));
        world.Instantiate(world.Resources.Load<Template>("T/t0")!);

        Assert.Equal(World.MaxInstantiationDepth, Objects(world));
        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains($"nest deeper than {World.MaxInstantiationDepth}", warning.Text);
        Assert.Contains("T/t0 > T/t1 >", warning.Text);
    }

    [Fact]
    public void A_template_made_again_in_a_later_first_frame_is_not_a_chain()
    {
        var world = Hosts.World(TestHost.Pack(("resources/T/again.template.json", """{"name":"again"}""")));
        Host(world, "a", "T/again", inStart: true);
        Host(world, "b", "T/again");
        world.StepFrames();
        Assert.Equal(4, Objects(world));
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void A_template_that_would_build_too_many_objects_is_refused_naming_it_and_builds_nothing()
    {
        // Each copy holds two more: the nesting limit alone would let it build 2^17 - 1 objects.
        var world = Hosts.World(TestHost.Pack(
            ("resources/T/bomb.template.json", """{"name":"bomb","children":[{"name":"l","template":"T/bomb"},{"name":"r","template":"T/bomb"}]}""")));
        Host(world, "host", "T/bomb", inStart: true);
        world.StepFrames();

        Assert.Equal(1, Objects(world));
        var warning = Assert.Single(world.Log.Warnings);
        Assert.Contains($"template 'T/bomb' would build more than {World.MaxObjectsPerInstantiation} objects", warning.Text);
        // Refused where it is loaded, as a missing one: no caller meets a refusal in the middle of its work.
        Assert.Null(world.Resources.Load<Template>("T/bomb"));
    }

    [Fact]
    public void A_template_too_large_placed_in_a_scene_builds_an_empty_stand_in_and_the_check_reports_it()
    {
        var pack = TestHost.Pack(
            ("resources/T/bomb.template.json", """{"name":"bomb","children":[{"name":"l","template":"T/bomb"},{"name":"r","template":"T/bomb"}]}"""),
            ("scenes/Boot.scene.json", """{"objects":[{"name":"placed","template":"T/bomb"}]}"""));
        var world = Hosts.World(pack);
        world.Enter("Boot");

        Assert.Equal(1, Objects(world));
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains($"template 'T/bomb' would build more than {World.MaxObjectsPerInstantiation} objects", StringComparison.Ordinal));

        var errors = ContentCheck.Run(pack, new[] { typeof(Hosts).Assembly });
        Assert.Contains(errors, e => e.File == "scenes/Boot.scene.json" && e.Message.Contains("would build more than", StringComparison.Ordinal));
    }
}
