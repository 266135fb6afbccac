/*
 * Tests the animation side of the platform: controllers with states, fades, clip events and state
 * behaviours, the checks on their content, the window controller of the demo and the older
 * clip-by-name player. Most tests write a small controller as JSON, let Anim.Hero put it on an
 * object, move time on in fixed steps with Anim.Run and compare what EventLog wrote down. Since
 * the log keeps the order of calls, comparing the whole list proves order, number and absence of
 * calls together. Many times are chosen one frame before and after a boundary.
 */
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

/// <summary>Receives animation events and behaviour notices and writes them down as "name" or "name:argument".</summary>
public class EventLog : Component
{
    public List<string> log = new();
    public void Mark(string s) => log.Add(s);
    /// <summary>
    /// The invariant culture keeps 1.5 as "1.5" on machines that write a decimal comma.
    /// </summary>
    public void Num(float f) => log.Add("num:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Count(int i) => log.Add("count:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Hit() => log.Add("hit");
    public void Late() => log.Add("late");
}

/// <summary>A state behaviour that reports to the object's <see cref="EventLog"/> and may jump to another state on entry.</summary>
public class ProbeBehaviour : StateBehaviour
{
    /// <summary>
    /// The label and jumpTo are set by name from the behaviour's entry in the controller JSON.
    /// Without a jumpTo the behaviour just reports.
    /// </summary>
    public string label = "";
    public string jumpTo = "";

    /// <summary>
    /// Reports before it jumps, so the entry of this state always stands in the log ahead of
    /// anything the next state does. The object must carry an EventLog, or the call fails here.
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.GetComponent<EventLog>()!.log.Add($"{label}:enter:{stateInfo.name}");
        if (jumpTo.Length > 0) animator.Play(jumpTo);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.GetComponent<EventLog>()!.log.Add($"{label}:update:{stateInfo.name}");
}

/// <summary>The body of a test window: the three calls a window's clips make.</summary>
public class WindowBody : Component
{
    /// <summary>
    /// Entries carry the frame number, as in "on@1", so a test can check the exact frame of a call
    /// and not just the order.
    /// </summary>
    public List<string> log = new();
    public void SetAnimatingOn() => log.Add("on@" + World.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void SetAnimatingOff() => log.Add("off@" + World.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Removes the parent, because the body is a child of the window and the whole window has to
    /// go. A body without a parent only logs.
    /// </summary>
    public void Vanish()
    {
        log.Add("vanish@" + World.Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Obj.Parent != null) World.Destroy(Obj.Parent);
    }
}

internal static class Anim
{
    public const float Frame = 1f / 60f;

    /// <summary>A pack with one controller at "Anim/test" and a world with an animated object "hero" carrying an <see cref="EventLog"/>.</summary>
    public static (World world, Animator animator, EventLog log) Hero(string controllerJson)
    {
        var pack = TestHost.Pack(("resources/Anim/test.controller.json", controllerJson));
        var world = Hosts.World(pack);
        var o = world.CreateObject("hero");
        var log = o.AddComponent<EventLog>();
        var a = o.AddComponent<Animator>();
        a.controller = world.Resources.Load<AnimatorController>("Anim/test");
        // Stops a test with a faulty controller here, rather than later with a puzzling empty log.
        Assert.NotNull(a.controller);
        return (world, a, log);
    }

    /// <summary>
    /// Turns seconds into a whole number of frames by rounding: at 60 frames a second 0.24 s is
    /// 14.4, so 14 steps, and 0.02 s is 1.2, so 1 step. A cut-off instead of rounding could lose a
    /// frame where the division comes out just under a whole number.
    /// </summary>
    public static void Run(World world, float seconds, float frame)
    {
        int frames = (int)MathF.Round(seconds / frame);
        for (int i = 0; i < frames; i++) world.Step(frame);
    }
}

/// <summary>
/// Clip events: when they fire, how often, in what order and with what argument.
/// </summary>
public class AnimatorEventTests
{
    /// <summary>
    /// The events are listed end, start, mid. That they fire as start, mid, end shows that time
    /// decides, not the place in the list.
    /// </summary>
    private const string OneShot = """
        {"states": [{"name": "act", "length": 1, "events": [
          {"time": 1, "call": "Mark", "text": "end"},
          {"time": 0, "call": "Mark", "text": "start"},
          {"time": 0.5, "call": "Mark", "text": "mid"}]}]}
        """;

    /// <summary>
    /// The run lasts 5 s for a clip of 1 s, so an event that fired again after the end would show.
    /// In the last row a single step jumps over the whole clip and must still deliver all three
    /// events.
    /// </summary>
    [Theory]
    [InlineData(Anim.Frame)]
    [InlineData(0.25f)]
    [InlineData(5f)] // one frame far past the clip's end
    public void Events_of_a_clip_fire_once_each_in_time_order_including_both_ends(float frame)
    {
        var (world, _, log) = Anim.Hero(OneShot);
        Anim.Run(world, 5f, frame);
        Assert.Equal(new[] { "start", "mid", "end" }, log.log);
    }

    /// <summary>
    /// After 59 frames the clip stands at 59/60 and the end event is still due; frame 60 brings it.
    /// </summary>
    [Fact]
    public void End_event_fires_in_the_frame_that_reaches_the_end_not_before()
    {
        var (world, animator, log) = Anim.Hero(OneShot);
        Anim.Run(world, 1f - Anim.Frame, Anim.Frame);
        Assert.Equal(new[] { "start", "mid" }, log.log);
        world.Step(Anim.Frame);
        Assert.Equal(new[] { "start", "mid", "end" }, log.log);
        // Sixty additions of 1/60 need not give exactly 1, hence the small allowance.
        Assert.True(animator.GetCurrentStateInfo().normalizedTime >= 0.999f);
    }

    private const string Looping = """
        {"states": [{"name": "walk", "length": 1, "loop": true, "events": [
          {"time": 0, "call": "Mark", "text": "s"},
          {"time": 0.5, "call": "Mark", "text": "m"},
          {"time": 1, "call": "Mark", "text": "e"}]}]}
        """;

    /// <summary>
    /// Each row covers 2.5 s: 150 frames of 1/60, 5 of 0.5 or 1 of 2.5. That is two full passes and
    /// half of a third, so "s" and "m" come three times and "e" twice. Where two passes meet, the
    /// end event of the old one comes before the start event of the new one.
    /// </summary>
    [Theory]
    [InlineData(Anim.Frame, 150)]
    [InlineData(0.5f, 5)]
    [InlineData(2.5f, 1)]
    public void A_looping_clip_fires_every_event_once_per_pass_however_large_the_frames(float frame, int frames)
    {
        var (world, animator, log) = Anim.Hero(Looping);
        for (int i = 0; i < frames; i++) world.Step(frame);
        Assert.Equal(new[] { "s", "m", "e", "s", "m", "e", "s", "m" }, log.log);
        // The normalized time of a looping state keeps counting passes instead of falling back to
        // 0.
        Assert.Equal(2.5f, animator.GetCurrentStateInfo().normalizedTime, 3);
    }

    /// <summary>
    /// All four events sit at time 0, so they also show that events of equal time keep the order in
    /// which they are listed.
    /// </summary>
    [Fact]
    public void Event_arguments_reach_methods_taking_text_float_and_int()
    {
        var (world, _, log) = Anim.Hero("""
            {"states": [{"name": "a", "length": 0.1, "events": [
              {"time": 0, "call": "Mark", "text": "hello"},
              {"time": 0, "call": "Num", "float": 1.5},
              {"time": 0, "call": "Count", "int": 3},
              {"time": 0, "call": "Hit"}]}]}
            """);
        world.Step(Anim.Frame);
        Assert.Equal(new[] { "hello", "num:1.5", "count:3", "hit" }, log.log);
        Assert.Empty(world.Log.Warnings);
    }

    [Fact]
    public void A_method_no_component_answers_is_a_warning_naming_it()
    {
        var (world, _, _) = Anim.Hero("""{"states": [{"name": "a", "length": 0.1, "events": [{"time": 0, "call": "Nobody"}]}]}""");
        world.Step(Anim.Frame);
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("Nobody", StringComparison.Ordinal) && w.Text.Contains("hero", StringComparison.Ordinal));
    }

    private const string AttackThenIdle = """
        {"entry": "idle", "states": [
          {"name": "idle", "length": 1, "loop": true},
          {"name": "attack", "length": 1, "events": [{"time": 0.2, "call": "Hit"}, {"time": 0.9, "call": "Late"}]}]}
        """;

    /// <summary>
    /// At 0.5 s the event at 0.2 has fired and the one at 0.9 has not. With the fade of 0.1 s the
    /// old state may play on until 0.6, still short of 0.9, so the later event must stay silent in
    /// both rows.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void A_state_left_before_an_event_never_fires_it(float fade)
    {
        var (world, animator, log) = Anim.Hero(AttackThenIdle);
        animator.Play("attack");
        Anim.Run(world, 0.5f, Anim.Frame);
        animator.CrossFade("idle", fade);
        Anim.Run(world, 3f, Anim.Frame);
        Assert.Equal(new[] { "hit" }, log.log);
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));
    }

    /// <summary>
    /// A second Play of the running state is a restart, unlike a repeated CrossFade. The time is 0
    /// right after the call, before any step, and the 1.5 s that follow pass both events again.
    /// </summary>
    [Fact]
    public void Play_restarts_a_state_from_its_start_and_its_events_fire_again()
    {
        var (world, animator, log) = Anim.Hero(AttackThenIdle);
        animator.Play("attack");
        Anim.Run(world, 0.5f, Anim.Frame);
        animator.Play("attack");
        Assert.Equal(0f, animator.GetCurrentStateInfo().normalizedTime);
        Anim.Run(world, 1.5f, Anim.Frame);
        Assert.Equal(new[] { "hit", "hit", "late" }, log.log);
    }

    /// <summary>
    /// The pause is longer than the clip. Time spent inactive does not count, so afterwards the
    /// clip goes on from its first frame: "start" is not repeated, and "mid" and "end" still come.
    /// </summary>
    [Fact]
    public void An_inactive_object_holds_its_animator_still()
    {
        var (world, animator, log) = Anim.Hero(OneShot);
        world.Step(Anim.Frame);
        animator.Obj.SetActive(false);
        Anim.Run(world, 2f, Anim.Frame);
        Assert.Equal(new[] { "start" }, log.log);
        animator.Obj.SetActive(true);
        Anim.Run(world, 2f, Anim.Frame);
        Assert.Equal(new[] { "start", "mid", "end" }, log.log);
    }

    /// <summary>
    /// 2 times 2 makes the 1 s clip last 0.25 s, which is 15 frames. The first run makes 14 of them
    /// and must stay silent; the second makes the fifteenth, which brings the end event.
    /// </summary>
    [Fact]
    public void Speeds_of_animator_and_state_multiply()
    {
        var (world, animator, log) = Anim.Hero("""
            {"states": [{"name": "act", "length": 1, "speed": 2, "events": [{"time": 1, "call": "Hit"}]}]}
            """);
        animator.speed = 2f;
        Anim.Run(world, 0.24f, Anim.Frame);
        Assert.Empty(log.log);
        Anim.Run(world, 0.02f, Anim.Frame);
        Assert.Equal(new[] { "hit" }, log.log);
    }
}

/// <summary>
/// Which state counts as current during plays, fades and the passing on at a clip's end.
/// </summary>
public class AnimatorStateTests
{
    /// <summary>
    /// With null the layer is left out of the JSON, so the controller takes its default name, "Base
    /// Layer".
    /// </summary>
    private static string Controller(string? layer) => $$"""
        { {{(layer == null ? "" : $"\"layer\": \"{layer}\",")}}
          "entry": "idle",
          "states": [{"name": "idle", "length": 1, "loop": true}, {"name": "run", "length": 0.8, "loop": true}]}
        """;

    /// <summary>
    /// The two runs are 6 and 9 frames, 0.1 s and 0.25 s from the start of the fade. The first
    /// falls in the middle of the 0.2 s fade, the second after its end.
    /// </summary>
    [Theory]
    [InlineData(null, "Base Layer")]
    [InlineData("Vezi", "Vezi")]
    public void A_cross_fade_keeps_the_old_state_current_until_it_ends(string? layer, string layerName)
    {
        var (world, animator, _) = Anim.Hero(Controller(layer));
        world.Step(Anim.Frame);
        Assert.True(animator.GetCurrentStateInfo().IsName(layerName + ".idle"));
        Assert.False(animator.isInTransition);

        animator.CrossFade("run", 0.2f);
        Anim.Run(world, 0.1f, Anim.Frame);
        var current = animator.GetCurrentStateInfo();
        Assert.True(animator.isInTransition);
        Assert.Equal("idle", current.name);
        Assert.True(animator.GetNextStateInfo().IsName("run"));

        Anim.Run(world, 0.15f, Anim.Frame);
        current = animator.GetCurrentStateInfo();
        Assert.False(animator.isInTransition);
        Assert.Equal(layerName + ".run", current.fullPath);
        // A state answers to its short name and to its path with the layer, but not to a path with
        // another layer.
        Assert.True(current.IsName("run") && current.IsName(layerName + ".run"));
        Assert.False(current.IsName("Other.run"));
        // With no fade running there is no next state; the info returned then says so through
        // isValid instead of being null.
        Assert.False(animator.GetNextStateInfo().isValid);
        // The state advanced from the start of the fade.
        Assert.Equal(0.25f / 0.8f, current.normalizedTime, 2);
    }

    [Fact]
    public void Fading_again_to_the_state_a_fade_goes_to_changes_nothing_and_play_ends_a_fade()
    {
        var (world, animator, _) = Anim.Hero(Controller(null));
        world.Step(Anim.Frame);
        animator.CrossFade("run", 0.2f);
        Anim.Run(world, 0.1f, Anim.Frame);
        float before = animator.GetNextStateInfo().normalizedTime;
        animator.CrossFade("run", 0.2f);
        Assert.Equal(before, animator.GetNextStateInfo().normalizedTime);
        // These 7 frames bring the total to 13, or 0.217 s, past the fade's 0.2 s. Had the second
        // CrossFade begun the fade anew, only 0.117 s of it would be over and "idle" would still
        // be current.
        Anim.Run(world, 0.11f, Anim.Frame);
        Assert.True(animator.GetCurrentStateInfo().IsName("run"));

        animator.CrossFade("idle", 0.5f);
        // Play drops the fade towards "idle" and restarts "run", though "run" was already current.
        animator.Play("run");
        Assert.False(animator.isInTransition);
        Assert.True(animator.GetCurrentStateInfo().IsName("run"));
        Assert.Equal(0f, animator.GetCurrentStateInfo().normalizedTime);
    }

    [Fact]
    public void An_unknown_state_warns_with_the_controller_and_changes_nothing()
    {
        var (world, animator, _) = Anim.Hero(Controller(null));
        animator.Play("fly");
        animator.CrossFade("fly", 0.2f);
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));
        Assert.Equal(2, world.Log.Warnings.Count(w => w.Text.Contains("'fly'", StringComparison.Ordinal) && w.Text.Contains("'test'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// "attack" passes on without a fade: in frame 30 its end event fires and "recover" is already
    /// current, but that state's event at time 0 waits for the next step, so the log holds just
    /// "hit".
    /// </summary>
    [Fact]
    public void A_clip_that_ends_passes_to_its_next_state()
    {
        var (world, animator, log) = Anim.Hero("""
            {"entry": "attack", "states": [
              {"name": "attack", "length": 0.5, "next": "recover", "events": [{"time": 0.5, "call": "Hit"}]},
              {"name": "recover", "length": 0.3, "next": "idle", "nextFade": 0.1, "events": [{"time": 0, "call": "Mark", "text": "recover"}]},
              {"name": "idle", "length": 1, "loop": true}]}
            """);
        Anim.Run(world, 0.5f, Anim.Frame);
        Assert.Equal(new[] { "hit" }, log.log);
        Assert.True(animator.GetCurrentStateInfo().IsName("recover"));
        // 21 frames make 0.35 s. "recover" ends at 0.3 s and its fade of 0.1 s starts there, not
        // earlier, so the fade is half done at this point.
        Anim.Run(world, 0.35f, Anim.Frame);
        Assert.True(animator.isInTransition);
        Anim.Run(world, 0.2f, Anim.Frame);
        Assert.True(animator.GetCurrentStateInfo().IsName("idle"));
        Assert.Equal(new[] { "hit", "recover" }, log.log);
    }
}

public class StateBehaviourTests
{
    /// <summary>
    /// The first frame brings the entry and then the clip's event, but no update; frames two and
    /// three bring one update each. A state that has been left is told nothing more, so the count
    /// stays at 4.
    /// </summary>
    [Fact]
    public void A_behaviour_is_told_of_the_entry_then_of_every_later_step()
    {
        var (world, animator, log) = Anim.Hero("""
            {"states": [
              {"name": "run", "length": 1, "loop": true, "behaviours": [{"type": "ProbeBehaviour", "label": "foot"}],
               "events": [{"time": 0, "call": "Mark", "text": "clip"}]},
              {"name": "idle", "length": 1, "loop": true}]}
            """);
        Anim.Run(world, 3 * Anim.Frame, Anim.Frame);
        Assert.Equal(new[] { "foot:enter:run", "clip", "foot:update:run", "foot:update:run" }, log.log);
        animator.Play("idle");
        world.Step(Anim.Frame);
        Assert.Equal(4, log.log.Count);
    }

    /// <summary>
    /// The first step ends with "run_2" current, yet its behaviour hears of the entry in the second
    /// step and of an update in the third. "run_1" never gets an update.
    /// </summary>
    [Fact]
    public void A_behaviour_that_plays_another_state_on_entry_hands_over_in_the_next_frame()
    {
        var (world, animator, log) = Anim.Hero("""
            {"states": [
              {"name": "run_1", "length": 1, "loop": true, "behaviours": [{"type": "ProbeBehaviour", "label": "a", "jumpTo": "run_2"}]},
              {"name": "run_2", "length": 1, "loop": true, "behaviours": [{"type": "ProbeBehaviour", "label": "b"}]}]}
            """);
        world.Step(Anim.Frame);
        Assert.True(animator.GetCurrentStateInfo().IsName("run_2"));
        world.Step(Anim.Frame);
        world.Step(Anim.Frame);
        Assert.Equal(new[] { "a:enter:run_1", "b:enter:run_2", "b:update:run_2" }, log.log);
    }

    /// <summary>
    /// Both heroes load their controller from the same path, and each log must hold a single entry
    /// notice, that of its own hero.
    /// </summary>
    [Fact]
    public void Every_animator_gets_its_own_behaviour_instances()
    {
        var pack = TestHost.Pack(("resources/Anim/test.controller.json", """
            {"states": [{"name": "run", "length": 1, "loop": true, "behaviours": [{"type": "ProbeBehaviour", "label": "x"}]}]}
            """));
        var world = Hosts.World(pack);
        var logs = new List<EventLog>();
        for (int i = 0; i < 2; i++)
        {
            var o = world.CreateObject("hero" + i);
            logs.Add(o.AddComponent<EventLog>());
            o.AddComponent<Animator>().controller = world.Resources.Load<AnimatorController>("Anim/test");
        }
        world.Step(Anim.Frame);
        Assert.All(logs, l => Assert.Equal(new[] { "x:enter:run" }, l.log));
    }
}

public class ControllerContentTests
{
    /// <summary>
    /// Each row has one fault and a piece of the message it must produce. The check has to report
    /// exactly one error per row, so a fault must not set off further ones.
    /// </summary>
    [Theory]
    [InlineData("""{"states": []}""", "at least one state")]
    [InlineData("""{"states": [{"name": "a", "length": 1}, {"name": "a", "length": 2}]}""", "two states are named 'a'")]
    [InlineData("""{"states": [{"name": "a", "length": 1, "events": [{"time": 1.5, "call": "X"}]}]}""", "outside the clip")]
    [InlineData("""{"states": [{"name": "a", "length": 1, "events": [{"time": 0, "call": "X", "text": "t", "int": 1}]}]}""", "at most one")]
    [InlineData("""{"states": [{"name": "a", "length": 1, "next": "b"}]}""", "names no state 'b'")]
    [InlineData("""{"entry": "z", "states": [{"name": "a", "length": 1}]}""", "names no state 'z'")]
    [InlineData("""{"states": [{"name": "a", "length": 0, "loop": true}]}""", "length above 0")]
    [InlineData("""{"states": [{"name": "a", "lenght": 1}]}""", "unknown property 'lenght'")]
    [InlineData("""{"states": [{"name": "a", "length": 1, "behaviours": [{"type": "ProbeBehaviour", "colour": "red"}]}]}""", "no field 'colour'")]
    public void A_bad_controller_is_a_content_error_naming_the_file_and_the_fault(string json, string fault)
    {
        var pack = TestHost.Pack(("resources/Anim/bad.controller.json", json));
        // The test assembly is handed in so that the check knows ProbeBehaviour; the last row
        // needs the type to be found and just its field to be wrong.
        var errors = ContentCheck.Run(pack, new[] { typeof(Hosts).Assembly });
        var e = Assert.Single(errors);
        Assert.Contains("Anim/bad", e.ToString(), StringComparison.Ordinal);
        Assert.Contains(fault, e.ToString(), StringComparison.Ordinal);

        // In play the same content does not throw: the load gives null and leaves one warning.
        var world = Hosts.World(pack);
        Assert.Null(world.Resources.Load<AnimatorController>("Anim/bad"));
        Assert.Single(world.Log.Warnings);
    }

    /// <summary>
    /// "b" is the entry though "a" is listed first, and it is current as soon as the template is
    /// instantiated, before any step. The animator's speed of 0.5 brings a 1 s clip halfway in 1 s.
    /// </summary>
    [Fact]
    public void A_template_names_its_controller_by_path_and_plays_the_entry_state()
    {
        var pack = TestHost.Pack(
            ("resources/Anim/test.controller.json", """{"layer": "Vezi", "entry": "b", "states": [{"name": "a", "length": 1}, {"name": "b", "length": 1}]}"""),
            ("resources/Chars/hero.template.json", """{"name": "hero", "components": [{"type": "Animator", "controller": "Anim/test", "speed": 0.5}]}"""));
        Assert.Empty(ContentCheck.Run(pack, new[] { typeof(Hosts).Assembly }));
        var world = Hosts.World(pack);
        var hero = world.Instantiate(world.Resources.Load<Template>("Chars/hero")!);
        var a = hero.GetComponent<Animator>()!;
        Assert.Equal("Vezi.b", a.GetCurrentStateInfo().fullPath);
        Anim.Run(world, 1f, Anim.Frame);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().normalizedTime, 2);
    }

    /// <summary>
    /// Milder than the faults above: the content check reports it, but the controller still loads,
    /// the unknown behaviour is left out with one warning and the known one beside it works as
    /// usual.
    /// </summary>
    [Fact]
    public void An_unknown_state_behaviour_is_a_content_error_and_its_state_plays_with_the_known_ones()
    {
        const string json = """
            {"states": [{"name": "run", "length": 1, "loop": true,
              "behaviours": [{"type": "NoSuchBehaviour"}, {"type": "ProbeBehaviour", "label": "foot"}]}]}
            """;
        var e = Assert.Single(ContentCheck.Run(TestHost.Pack(("resources/Anim/test.controller.json", json)), new[] { typeof(Hosts).Assembly }));
        Assert.Contains("resources/Anim/test.controller.json", e.ToString(), StringComparison.Ordinal);
        Assert.Contains("state 'run': unknown state behaviour 'NoSuchBehaviour'", e.ToString(), StringComparison.Ordinal);

        var (world, animator, log) = Anim.Hero(json);
        Anim.Run(world, 2 * Anim.Frame, Anim.Frame);
        Assert.True(animator.GetCurrentStateInfo().IsName("run"));
        Assert.Equal(new[] { "foot:enter:run", "foot:update:run" }, log.log);
        Assert.Contains("unknown state behaviour 'NoSuchBehaviour'", Assert.Single(world.Log.Warnings).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_player_controller_lays_its_states_on_the_player_layer()
    {
        // Scripts test the heroine's standing state by its full path, "Vezi.idle_standing".
        var world = Hosts.World(TestHost.DemoPack());
        var controller = world.Resources.Load<AnimatorController>("Character/vezi_0");
        Assert.NotNull(controller);
        Assert.Equal("Vezi.idle_standing", controller.entryState.fullPath);
        // FindState takes the full path too and returns the controller's own state object, not a
        // copy.
        Assert.Same(controller.entryState, controller.FindState("Vezi.idle_standing"));
    }
}

public class WindowControllerTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the one that holds the solution
    /// file, so it works from whatever build folder the tests run in. If no folder above has it,
    /// Path.Combine throws.
    /// </summary>
    private static string DemoController()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Vezi.slnx"))) dir = Path.GetDirectoryName(dir);
        return File.ReadAllText(Path.Combine(dir!, "content", "demo", "resources", "UI", "window.controller.json"));
    }

    /// <summary>
    /// Plays the demo's own controller on a minimal window, so a change to the clip events in that
    /// content shows up here.
    /// </summary>
    [Fact]
    public void The_standard_window_opens_then_closes_and_vanishes_at_the_end_of_its_close_clip()
    {
        var pack = TestHost.Pack(
            ("resources/UI/window.controller.json", DemoController()),
            ("resources/UI/testWindow.template.json", """
                {"name": "testWindow", "children": [
                  {"name": "testWindow_sub", "components": [{"type": "Animator", "controller": "UI/window"}, {"type": "WindowBody"}]}]}
                """));
        var world = Hosts.World(pack);
        var window = world.Instantiate(world.Resources.Load<Template>("UI/testWindow")!);
        var sub = window.Find("testWindow_sub")!;
        var body = sub.GetComponent<WindowBody>()!;
        var animator = sub.GetComponent<Animator>()!;
        var controller = animator.controller!;
        Assert.True(animator.GetCurrentStateInfo().IsName("panel_normalOpen"));
        // Counts the frames needed to reach the clip's end. The small amount taken off guards
        // against rounding: 30.000002 would otherwise become 31 instead of 30.
        int openFrames = (int)MathF.Ceiling(controller.FindState("panel_normalOpen")!.clip.length / Anim.Frame - 1e-3f);
        int closeFrames = (int)MathF.Ceiling(controller.FindState("panel_normalClose")!.clip.length / Anim.Frame - 1e-3f);

        Anim.Run(world, 1f, Anim.Frame);
        Assert.Equal(new[] { "on@1", $"off@{openFrames}" }, body.log);

        // The close clip starts with the next step, which is why its first frame is one past the
        // current count.
        int closeStart = world.Time.FrameCount + 1;
        animator.Play("panel_normalClose");
        // Stops one frame short of the end: the window is still there and the log has gained just
        // the close clip's "on".
        for (int i = 0; i < closeFrames - 1; i++) world.Step(Anim.Frame);
        Assert.False(window.IsRemoved);
        Assert.Equal(3, body.log.Count);
        world.Step(Anim.Frame);
        int end = closeStart + closeFrames - 1;
        // "off" comes before "vanish" within the same frame, so the lock is lifted while the body
        // still exists.
        Assert.Equal(new[] { "on@1", $"off@{openFrames}", $"on@{closeStart}", $"off@{end}", $"vanish@{end}" }, body.log);
        Assert.True(window.IsRemoved);
        Assert.Empty(world.Log.Warnings);
    }
}

public class LegacyAnimationTests
{
    /// <summary>
    /// A pet with three named clips, "idle" playing from the start. The event times of "run" (0.25
    /// of 0.5 s) and "attack" (at its very end) are what the tests count by.
    /// </summary>
    private static (World, LegacyAnimation, EventLog) Pet()
    {
        var pack = TestHost.Pack(("resources/Anim/assets.json", """
            {"clip": {
              "idle": {"length": 1, "loop": true, "events": [{"time": 0, "call": "Mark", "text": "idle"}]},
              "run": {"length": 0.5, "loop": true, "events": [{"time": 0.25, "call": "Mark", "text": "step"}]},
              "attack": {"length": 0.6, "events": [{"time": 0.6, "call": "Hit"}]}}}
            """),
            ("resources/Enemy/pet.template.json", """
                {"name": "pet", "components": [{"type": "EventLog"},
                  {"type": "LegacyAnimation", "clips": ["Anim/idle", "Anim/run", "Anim/attack"], "startClip": "idle"}]}
                """));
        var world = Hosts.World(pack);
        var o = world.Instantiate(world.Resources.Load<Template>("Enemy/pet")!);
        return (world, o.GetComponent<LegacyAnimation>()!, o.GetComponent<EventLog>()!);
    }

    /// <summary>
    /// After 13 frames (0.217 s) the fade of 0.2 s is over and "idle" stops, so its event does not
    /// come round again at 1 s. "run" has by the end played 61 frames, about 1.02 s, and passed its
    /// event at 0.25 and 0.75 s, which gives two steps.
    /// </summary>
    [Fact]
    public void A_cross_fade_lets_the_old_clip_play_on_until_the_fade_ends_and_keeps_a_playing_clip_where_it_is()
    {
        var (world, anim, log) = Pet();
        Assert.True(anim.IsPlaying("idle"));
        world.Step(Anim.Frame);
        anim.CrossFade("run", 0.2f);
        Anim.Run(world, 0.1f, Anim.Frame);
        Assert.True(anim.IsPlaying("idle") && anim.IsPlaying("run"));
        Anim.Run(world, 0.12f, Anim.Frame);
        Assert.False(anim.IsPlaying("idle"));
        float t = anim["run"]!.time;
        anim.CrossFade("run", 0.2f); // as a walker asks every frame
        Assert.Equal(t, anim["run"]!.time);
        Anim.Run(world, 0.8f, Anim.Frame);
        Assert.Equal(new[] { "idle", "step", "step" }, log.log);
    }

    /// <summary>
    /// At double speed the 0.6 s clip takes 0.3 s, or 18 frames: 17 leave it playing, the
    /// eighteenth fires the end event and stops it.
    /// </summary>
    [Fact]
    public void A_clip_that_does_not_loop_fires_its_end_event_and_stops_and_speed_is_per_clip()
    {
        var (world, anim, log) = Pet();
        anim["attack"]!.speed = 2f;
        anim.Play("attack");
        Assert.False(anim.IsPlaying("idle"));
        Anim.Run(world, 0.29f, Anim.Frame);
        Assert.True(anim.IsPlaying("attack"));
        Anim.Run(world, 0.02f, Anim.Frame);
        Assert.Equal(new[] { "hit" }, log.log);
        Assert.False(anim.isPlaying);
        Assert.False(anim.HasClip("swim"));
        // An unknown clip is answered with a warning that names it, not with an exception.
        anim.Play("swim");
        Assert.Contains(world.Log.Warnings, w => w.Text.Contains("'swim'", StringComparison.Ordinal));
    }
}

public class AnimationAllocationTests
{
    /// <summary>
    /// Guards against garbage built up frame by frame. The receivers must not allocate either,
    /// which is why this test uses Counter and QuietBehaviour instead of the logging classes, whose
    /// strings would be counted.
    /// </summary>
    [Fact]
    public void Steady_frames_of_animators_with_events_and_behaviours_allocate_nothing()
    {
        var (world, _, _) = Anim.Hero("""
            {"states": [{"name": "run", "length": 0.1, "loop": true,
              "behaviours": [{"type": "QuietBehaviour"}],
              "events": [{"time": 0, "call": "Tick"}, {"time": 0.05, "call": "TickF", "float": 1}]}]}
            """);
        var hero = world.Find("hero")!;
        hero.AddComponent<Counter>();
        // Warm up: receivers are resolved and cached in the first passes.
        Anim.Run(world, 2f, Anim.Frame);
        Assert.Equal(0, Allocations.Steady(() => Anim.Run(world, 2f, Anim.Frame)));
        // The clip loops every 0.1 s, about 20 ticks in 2 s. More than 30 cannot come from the
        // warm-up alone, so events did fire while allocations were measured.
        Assert.True(hero.GetComponent<Counter>()!.ticks > 30);
        Assert.Empty(world.Log.Warnings);
    }
}

/// <summary>
/// Receives events with plain arithmetic on fields, so a call costs no memory.
/// </summary>
public class Counter : Component
{
    public int ticks;
    public float sum;
    public void Tick() => ticks++;
    public void TickF(float f) => sum += f;
}

/// <summary>
/// Keeps the per-frame update path of behaviours busy without allocating.
/// </summary>
public class QuietBehaviour : StateBehaviour
{
    public int updates;
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => updates++;
}
