/*
 * Checks which method SendMessage calls on a component, by name and by whether an argument is
 * given. Every method of Answerer and LateAnswerer appends a line to its component's own got list,
 * so comparing that list shows which method ran, how often and in what order.
 */
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Receivers of every form a message can reach: returning something, taking a wider type, overridden.</summary>
public class Answerer : Component
{
    public List<string> got = new();
    public bool Ready() { got.Add("ready"); return true; }
    public int Count(string text) { got.Add("count:" + text); return text.Length; }
    public void Note(object value) => got.Add("note:" + value);
    public void Plain() => got.Add("plain");
    public virtual void Turn() => got.Add("turn");
    public virtual void Turn(string text) => got.Add("turn:" + text);
}

/// <summary>
/// Overrides both Turn forms, so a "late" line proves that the override ran and not the base
/// method.
/// </summary>
public class LateAnswerer : Answerer
{
    public override void Turn() => got.Add("late turn");
    public override void Turn(string text) => got.Add("late turn:" + text);
}

public class MessageFormTests
{
    /// <summary>
    /// A method without parameters is still reached when an argument is sent, and the argument is
    /// dropped. Turn has both forms, so there the argument decides which one runs.
    /// </summary>
    public static TheoryData<Action<SceneObject>, string> Forms => new()
    {
        { o => o.SendMessage("Ready"), "ready" },
        { o => o.SendMessage("Count", "four"), "count:four" },
        { o => o.SendMessage("Note", "text"), "note:text" },
        { o => o.SendMessage("Plain", "ignored"), "plain" },
        { o => o.SendMessage("Ready", "ignored"), "ready" },
        { o => o.SendMessage("Turn"), "late turn" },
        { o => o.SendMessage("Turn", "x"), "late turn:x" },
    };

    /// <summary>
    /// Two sends to one object and one to another of the same type: a delivery that ran twice or
    /// reached the wrong object would change the lists' lengths.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_reaches_its_method_on_each_component_once_per_send(Action<SceneObject> send, string expected)
    {
        var world = Hosts.World(TestHost.Pack());
        var a = world.CreateObject("a").AddComponent<LateAnswerer>();
        var b = world.CreateObject("b").AddComponent<LateAnswerer>();
        send(a.Obj);
        send(a.Obj);
        send(b.Obj);
        Assert.Equal(new[] { expected, expected }, a.got);
        Assert.Equal(new[] { expected }, b.got);
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void A_component_added_after_a_send_and_one_removed_meanwhile_get_what_they_should()
    {
        var world = Hosts.World(TestHost.Pack());
        var o = world.CreateObject("o");
        var first = o.AddComponent<Answerer>();
        o.SendMessage("Plain");
        o.SendMessage("Turn", "1");
        var second = o.AddComponent<Answerer>();
        o.SendMessage("Plain");
        o.SendMessage("Turn", "2");
        world.Destroy(first);
        // The frame after Destroy completes the removal before the last send, so first misses only
        // that one, while second misses the two sent before it was added.
        world.StepFrames();
        o.SendMessage("Plain");
        Assert.Equal(new[] { "plain", "turn:1", "plain", "turn:2" }, first.got);
        Assert.Equal(new[] { "plain", "turn:2", "plain" }, second.got);
    }

    [Fact]
    public void Names_alternating_on_one_component_keep_their_own_methods()
    {
        var world = Hosts.World(TestHost.Pack());
        var a = world.CreateObject("a").AddComponent<Answerer>();
        foreach (var (name, text) in new[] { ("Turn", "1"), ("Count", "ab"), ("Turn", "2"), ("Note", "n"), ("Count", "c") })
        {
            a.Obj.SendMessage(name, text);
            // Each named send is followed by one without an argument to a different method, so the
            // method found for one name must not be reused for the next.
            a.Obj.SendMessage(name == "Turn" ? "Plain" : "Ready");
        }
        Assert.Equal(new[] { "turn:1", "plain", "count:ab", "ready", "turn:2", "plain", "note:n", "ready", "count:c", "ready" }, a.got);
    }
}
