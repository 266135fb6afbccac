/*
 * Checks what World.Copy makes of a scene tree: which values are duplicated, which references move
 * over to the new tree, and when the new components wake and start. CopyProbe holds a member for
 * each case and counts its own Awake and Start calls, so a test can read the outcome straight from
 * it. The tests call Start for a fresh world built from the Scene text, copy hero and inspect the
 * result.
 */
using System.Numerics;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>A record held by a probe: copied with the probe, never shared.</summary>
public class CopyNote
{
    public string text = "";
    /// <summary>
    /// Names an object from within a plain class, so the test can show that references are
    /// redirected at this depth too, not only in the component's own fields.
    /// </summary>
    public SceneObject? at;
}

/// <summary>A component with values of every kind a copy treats differently.</summary>
public class CopyProbe : Component
{
    public int count;
    public string label = "";
    public Vector3 offset;
    public SceneObject? inside;
    public SceneObject? outside;
    public CopyProbe? partner;
    public SoundClip? clip;
    public List<SceneObject> points = new();
    public int[] numbers = Array.Empty<int>();
    public CopyNote note = new();
    /// <summary>
    /// Each probe gets its own dictionary from this initializer; the test asks only that copy and
    /// original do not share one.
    /// </summary>
    public Dictionary<string, int> notCopied = new();
    public string AutoText { get; set; } = "";
    /// <summary>A computed property that acts when set: a copy must not set it.</summary>
    public int Doubled { get => count * 2; set => DoubledSets++; }
    /// <summary>
    /// Must read 0 on a copy although the source holds 1: running the Doubled setter or carrying
    /// this count over would both show up here.
    /// </summary>
    public int DoubledSets { get; private set; }
    // Counted by the component itself: no public setter, so a copy starts its own count.
    public int Woken { get; private set; }
    public int AwakeCount { get; private set; }
    public int StartCount { get; private set; }

    /// <summary>
    /// Woken records count as it stands at this moment, so 7 on a copy proves that the fields were
    /// filled before Awake ran; in the reverse order it would be 0.
    /// </summary>
    protected override void Awake() { AwakeCount++; Woken = count; }
    protected override void Start() => StartCount++;
}

public class ObjectCopyTests
{
    /// <summary>
    /// The first probe names hero/hand, which the text declares only later, so a path must resolve
    /// to objects further down. far lies outside hero, and hero carries two probes of one type,
    /// which gives the copy an outside reference and a component that its type alone cannot
    /// identify.
    /// </summary>
    private const string Scene = """
        {"objects":[
          {"name":"far"},
          {"name":"hero","tag":"Hero","layer":3,"position":"1,0,2","rotation":"0,90,0","components":[
            {"type":"CopyProbe","count":7,"label":"main","offset":"1,2,3","inside":"hero/hand","outside":"far",
             "partner":"hero/hand","clip":"Sounds/hit","points":["hero/hand","far"],"numbers":[4,5],
             "note":{"text":"n","at":"hero/hand"}},
            {"type":"CopyProbe","count":5},
            {"type":"SphereCollider","radius":0.75,"isTrigger":true,"enabled":false}],
           "children":[
            {"name":"hand","position":"0.5,1,0","scale":"2,2,2","components":[{"type":"CopyProbe","count":3}]},
            {"name":"hidden","active":false}]}]}
        """;

    private static World Start()
    {
        var world = Hosts.World(TestHost.Pack(
            ("pack.json", """{"scenes":["Boot"]}"""),
            ("scenes/Boot.scene.json", Scene),
            ("resources/Sounds/assets.json", """{"sound":{"hit":0.5}}""")));
        world.Enter("Boot");
        return world;
    }

    [Fact]
    public void A_copy_keeps_the_hierarchy_and_placements_and_stands_where_it_is_put()
    {
        var world = Start();
        var hero = world.Find("hero")!;
        var copy = world.Copy(hero, new Vector3(10, 0, -4), Rotations.Euler(0, 180, 0));

        Assert.Equal("hero(Clone)", copy.Name);
        Assert.Equal(("Hero", 3), (copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(10, 0, -4), copy.Position);
        Assert.Equal(new[] { "hand", "hidden" }, copy.Children.Select(c => c.Name));
        var hand = copy.Find("hand")!;
        Assert.Equal(new Vector3(0.5f, 1, 0), hand.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), hand.LocalScale);
        Assert.False(copy.Find("hidden")!.ActiveSelf);
        // The original stays where it was, with its own children.
        Assert.Equal(new Vector3(1, 0, 2), hero.Position);
        Assert.Same(hero, world.Find("hero"));
        Assert.NotSame(hand, hero.Find("hand"));
    }

    [Fact]
    public void Values_are_copied_and_references_inside_the_tree_lead_to_the_copy()
    {
        var world = Start();
        var hero = world.Find("hero")!;
        var source = hero.GetComponent<CopyProbe>()!;
        source.count = 9; // a value changed at run time is what the copy takes
        source.AutoText = "auto";
        source.Doubled = 1;
        var second = hero.GetComponents<CopyProbe>()[1];
        second.partner = second; // the second of two components of one type on one object
        var copy = world.Copy(hero, Vector3.Zero, Quaternion.Identity);
        var p = copy.GetComponent<CopyProbe>()!;
        var hand = copy.Find("hand")!;

        Assert.Equal((9, "main", new Vector3(1, 2, 3), "auto"), (p.count, p.label, p.offset, p.AutoText));
        Assert.Same(hand, p.inside);
        Assert.Same(world.Find("far"), p.outside);
        Assert.Same(hand.GetComponent<CopyProbe>(), p.partner);
        Assert.Same(source.clip, p.clip); // resources are shared
        // The list is new, but its entries are treated one by one: the first lies inside the tree
        // and becomes the new hand, while far stays the same object.
        Assert.Equal(new[] { hand, world.Find("far") }, p.points);
        Assert.NotSame(source.points, p.points);
        Assert.Equal(new[] { 4, 5 }, p.numbers);
        Assert.NotSame(source.numbers, p.numbers);
        Assert.NotSame(source.note, p.note);
        Assert.Equal("n", p.note.text);
        Assert.Same(hand, p.note.at);
        Assert.NotSame(source.notCopied, p.notCopied);
        Assert.Equal(3, hand.GetComponent<CopyProbe>()!.count);
        Assert.Equal(0, p.DoubledSets);
        var copies = copy.GetComponents<CopyProbe>();
        Assert.Equal(5, copies[1].count);
        // A lookup by type on the copied object would give copies[0] here; the reference has to
        // keep the component's place among those of its type.
        Assert.Same(copies[1], copies[1].partner);

        // The copy's collider keeps its shape and its switched-off state.
        var sphere = copy.GetComponent<SphereCollider>()!;
        Assert.Equal((0.75f, true, false), (sphere.radius, sphere.isTrigger, sphere.Enabled));

        // Changing the copy leaves the original alone.
        p.points.Clear();
        p.note.text = "changed";
        Assert.Equal(2, source.points.Count);
        Assert.Equal("n", source.note.text);
    }

    [Fact]
    public void A_copy_wakes_with_its_values_in_place_and_starts_in_the_next_frame()
    {
        var world = Start();
        var copy = world.Copy(world.Find("hero")!, Vector3.Zero, Quaternion.Identity);
        var p = copy.GetComponent<CopyProbe>()!;
        Assert.Equal((1, 7, 0), (p.AwakeCount, p.Woken, p.StartCount));
        world.StepFrames();
        Assert.Equal(1, p.StartCount);
        // The original also reads 1: being copied does not start it a second time.
        Assert.Equal(1, world.Find("hero")!.GetComponent<CopyProbe>()!.StartCount);
    }

    [Fact]
    public void Children_being_removed_are_not_copied_and_a_removed_object_is_refused()
    {
        var world = Start();
        var hero = world.Find("hero")!;
        // No frame step follows, so hidden is still awaiting removal when the copy is made, and
        // the copy must already leave it out.
        world.Destroy(hero.Find("hidden")!);
        var copy = world.Copy(hero, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { "hand" }, copy.Children.Select(c => c.Name));

        world.Destroy(hero);
        // This step lets the removal finish; only then is Copy expected to throw.
        world.StepFrames();
        Assert.Throws<InvalidOperationException>(() => world.Copy(hero, Vector3.Zero, Quaternion.Identity));
    }
}
