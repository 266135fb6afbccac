/*
 * Checks the world's FindVersion, a number that has to change when a lookup by name starts to give
 * another object. Scene builds the world, Cases pairs a set-up with one change and the tag of the
 * new answer, and the theory looks up "m" before and after that change. The other tests cover the
 * opposite, that plain frames, moves and messages leave the number alone, and that Slot keeps a
 * separate value for each world.
 */
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class FindVersionTests
{
    // Three objects named "m", indexed in this order: "first" switched off, "inner" under the root "p", "last".
    private static World Scene()
    {
        var world = Hosts.World(TestHost.Pack(
            ("pack.json", """{"scenes":["A","B"]}"""),
            ("scenes/A.scene.json", """
                {"objects":[{"name":"m","tag":"first","active":false},
                  {"name":"p","tag":"p","children":[{"name":"m","tag":"inner","components":[{"type":"Recorder"}]}]},
                  {"name":"m","tag":"last"}]}
                """),
            ("scenes/B.scene.json", """{"objects":[{"name":"m","tag":"loaded"}]}""")));
        world.Enter("A");
        return world;
    }

    /// <summary>
    /// Searches the whole tree by tag because the cases rename objects and switch them off:
    /// Find("m") passes over the inactive "first", while this still reaches it. It throws when no
    /// object has the tag.
    /// </summary>
    private static SceneObject Tagged(World world, string tag) => world.Roots.SelectMany(Tree).First(o => o.Tag == tag);

    private static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    /// <summary>
    /// Only the names go to the test runner; the test looks the delegates up in Cases. Being built
    /// on each read, the property does not depend on Cases being initialised further down.
    /// </summary>
    public static TheoryData<string> Changes => new(Cases.Keys);

    // Each change moves the answer of Find("m") (from "inner", or from nothing after renames) to the object tagged.
    private static readonly Dictionary<string, (Action<World> before, Action<World> change, string answer)> Cases = new()
    {
        ["made"] = (w => { Tagged(w, "inner").Name = "x"; Tagged(w, "last").Name = "x"; }, w => w.CreateObject("m").Tag = "made", "made"),
        ["renamed away"] = (_ => { }, w => Tagged(w, "inner").Name = "x", "last"),
        ["renamed to the name"] = (w => { Tagged(w, "inner").Name = "x"; Tagged(w, "last").Name = "x"; }, w => Tagged(w, "p").Name = "m", "p"),
        ["removed"] = (_ => { }, w => { w.Destroy(Tagged(w, "inner")); w.StepFrames(); }, "last"),
        ["switched off"] = (_ => { }, w => Tagged(w, "inner").SetActive(false), "last"),
        ["its parent switched off"] = (_ => { }, w => Tagged(w, "p").SetActive(false), "last"),
        ["moved under a switched-off parent"] = (_ => { }, w => Tagged(w, "inner").SetParent(Tagged(w, "first")), "last"),
        ["an earlier one switched on"] = (_ => { }, w => Tagged(w, "first").SetActive(true), "first"),
        ["a scene load"] = (_ => { }, w => w.Enter("B"), "loaded"),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_change_that_moves_the_answer_of_a_lookup_by_name_changes_the_find_version(string change)
    {
        var (before, act, answer) = Cases[change];
        var world = Scene();
        before(world);
        // Null in the cases whose set-up renames both active objects. The version is read only
        // after the set-up, which may change it as well.
        var found = world.Find("m");
        long version = world.FindVersion;

        act(world);

        var now = world.Find("m");
        Assert.NotSame(found, now);
        Assert.Equal(answer, now?.Tag);
        Assert.NotEqual(version, world.FindVersion);
    }

    [Fact]
    public void Steady_frames_moves_and_messages_keep_the_find_version()
    {
        var world = Scene();
        var inner = Tagged(world, "inner");
        long version = world.FindVersion;

        // Also shows that in the "removed" case above the removal changes the number, and not the
        // frame stepped after it.
        world.StepFrames(10);
        inner.Position += System.Numerics.Vector3.One;
        inner.SendMessage("Ping");
        world.StepFrames();

        Assert.Equal(version, world.FindVersion);
    }

    /// <summary>
    /// Has to be a class: the test sets value through the reference that Slot returns and then
    /// compares references.
    /// </summary>
    public class Box { public int value; }

    [Fact]
    public void A_slot_is_one_value_per_world()
    {
        var a = Scene();
        var b = Scene();
        a.Slot<Box>().value = 7;

        Assert.Same(a.Slot<Box>(), a.Slot<Box>());
        Assert.Equal(7, a.Slot<Box>().value);
        Assert.Equal(0, b.Slot<Box>().value);
    }
}
