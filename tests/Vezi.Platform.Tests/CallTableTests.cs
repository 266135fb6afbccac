using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Takes any component, to show an argument reaching a parameter of a base type.</summary>
public class Taker : Component
{
    public List<string> got = new();
    public void Take(Component c) => got.Add("component:" + c.GetType().Name);
    public void Take(Recorder r) => got.Add("recorder:" + r.label);
}

public class CallTableTests
{
    private static (World world, SceneObject o, Receiver r) Make()
    {
        var world = Hosts.World(TestHost.Pack());
        var o = world.CreateObject("target");
        return (world, o, o.AddComponent<Receiver>());
    }

    public static TheoryData<Action<SceneObject>> Unanswered => new()
    {
        o => o.SendMessage("Nothing"),
        o => o.SendMessage("Nothing", "text"),
        // No overload takes a double, and a number is never widened: nothing answers.
        o => o.SendMessage("Say", 2.5),
    };

    [Theory]
    [MemberData(nameof(Unanswered))]
    public void Every_send_that_nothing_answers_warns_once(Action<SceneObject> send)
    {
        var (world, o, r) = Make();
        send(o);
        send(o);
        Assert.Empty(r.got);
        Assert.Equal(2, world.Log.Warnings.Count(w => w.Text.Contains("no component of 'target' answers the message")));
    }

    [Fact]
    public void Names_alternate_and_arrive_as_other_strings_of_the_same_text_without_mixing_up_their_methods()
    {
        var (world, o, r) = Make();
        var hit = new string("Hit".ToCharArray()); // equal text, another string
        o.SendMessage("Hit");
        o.SendMessage("Bare");
        o.SendMessage(hit);
        o.SendMessage("Say", "a");
        o.SendMessage("Say", 1);
        o.SendMessage("Say", "b");
        r.Invoke("Tick", 0f);
        r.Invoke("Later", 0f);
        world.StepFrames();
        Assert.Equal(new[] { "hit", "bare", "hit", "say:a", "int:1", "say:b", "tick@0.0" }, r.got);
        Assert.True(r.IsInvoking("Secret"));
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void An_argument_reaches_the_parameter_of_its_own_type_first_then_one_of_a_base_type()
    {
        var world = Hosts.World(TestHost.Pack());
        var o = world.CreateObject("taker");
        var taker = o.AddComponent<Taker>();
        var rec = world.CreateObject("r").AddComponent<Recorder>();
        rec.label = "rec";
        o.SendMessage("Take", rec);
        o.SendMessage<Component>("Take", rec);
        o.SendMessage("Take", taker);
        Assert.Equal(new[] { "recorder:rec", "component:Recorder", "component:Taker" }, taker.got);
    }
}
