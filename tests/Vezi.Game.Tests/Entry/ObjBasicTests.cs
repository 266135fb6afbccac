/*
 * Tests Obj_basic on an actor placed in a Forest scene: its repeating sound, first animation, own
 * sound and the operations a script calls. Field builds and enters the scene with the components a
 * test asks for; sounds are then read back from the world's audio events by start time, so the
 * tests step the world's clock between calls.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Entry;

public class ObjBasicTests
{
    /// <summary>
    /// The clip of one second serves the legacy player; the Animator case uses the state of the
    /// same name in the controller.
    /// </summary>
    private const string Clips = """{"clip": {"wave": {"length": 1, "loop": true}}}""";

    private static EntryWorld Field(string actorComponents)
    {
        var w = Create(new[] { new SceneSpec("Forest", Extra:
                "{\"name\":\"actor\",\"position\":\"2,0,2\",\"components\":[" + actorComponents + "]},{\"name\":\"bench\",\"position\":\"5,1,0\"}") },
            "", 720, ("resources/Anim/assets.json", Clips),
            ("resources/Anim/actor.controller.json", """{"states": [{"name": "stand", "length": 1}, {"name": "wave", "length": 1}]}"""));
        // The scene must be entered before Actor can find the object.
        w.Enter("Forest");
        return w;
    }

    private static Obj_basic Actor(EntryWorld w) => w.World.Find("actor")!.GetComponent<Obj_basic>()!;

    /// <summary>When the clip started, in seconds after <paramref name="from"/>, to a tenth.</summary>
    private static List<float> Plays(EntryWorld w, string clip, float from = 0f) =>
        w.World.Audio.Events.Where(e => e.Started && e.Clip == clip).Select(e => MathF.Round(e.Time - from, 1)).ToList();

    [Fact]
    public void A_repeating_sound_ignores_a_second_start_and_ends_with_the_repeat_already_asked_for()
    {
        var w = Field("{\"type\":\"Obj_basic\",\"replaySoundOk\":true}");
        var actor = Actor(w);
        // Entering the scene has already run a frame, so start times are measured from here.
        float t0 = w.World.Time.time;
        actor.ReplaySound("step_1", 2f);
        actor.ReplaySound("water_1", 1f);
        Assert.Equal(("step_1", 2f, true), (actor.replaySoundName, actor.replaySoundTime, actor.replaying));

        // Five seconds cover the plays at 0, 2 and 4. The stop at 5 leaves the call due at 6
        // pending; the four further seconds let it run out, and neither 6 nor 8 may sound.
        w.World.StepFor(5f);
        actor.StopReplaySound();
        w.World.StepFor(4f);
        Assert.Equal(new[] { 0f, 2f, 4f }, Plays(w, "step_1", t0));
        Assert.Empty(Plays(w, "water_1"));
        Assert.False(actor.IsInvoking(nameof(Obj_basic.ReplaySound2)));
    }

    [Fact]
    public void A_repeat_started_again_right_after_a_stop_runs_one_chain()
    {
        var w = Field("{\"type\":\"Obj_basic\",\"replaySoundOk\":true}");
        var actor = Actor(w);
        actor.ReplaySound("step_1", 2f);
        w.World.StepFor(1f);
        actor.StopReplaySound();
        // The call due at 2 from the first start is still pending at this moment. If it survived
        // the restart, two chains would run side by side.
        actor.ReplaySound("step_1", 2f);
        w.World.StepFor(4.5f);
        Assert.Equal(4, Plays(w, "step_1").Count); // 0, 1, 3, 5 - not also 2 and 4
    }

    [Theory]
    [InlineData("{\"type\":\"Animator\",\"controller\":\"Anim/actor\"}", true)]
    [InlineData("{\"type\":\"LegacyAnimation\",\"clips\":[\"Anim/wave\"]}", false)]
    public void The_first_animation_plays_on_the_animator_or_else_the_legacy_clip_player(string player, bool animator)
    {
        var w = Field(player + ",{\"type\":\"Obj_basic\",\"iniAnimation\":\"wave\"}");
        var o = w.World.Find("actor")!;
        // The Animator reports the state it is in, while the legacy player is asked for the clip
        // by name.
        if (animator) Assert.Equal("wave", o.GetComponent<Animator>()!.GetCurrentStateInfo().name);
        else Assert.True(o.GetComponent<LegacyAnimation>()!.IsPlaying("wave"));
        Assert.Null(Actor(w).dataSet); // no sound configured: no lookup
    }

    [Fact]
    public void Its_own_sound_plays_once_and_script_operations_move_and_pin_it()
    {
        var w = Field("{\"type\":\"Obj_basic\",\"specificSound1\":\"Sounds/tip\"},{\"type\":\"NavMeshAgent\"},{\"type\":\"Rigidbody\"}");
        var actor = Actor(w);
        Assert.Same(w.Ds, actor.dataSet);
        actor.PlaySound1();
        Assert.Single(Plays(w, "tip"));

        // The bench stands at (5, 1, 0), so an unchanged world position shows that the actor is
        // not carried along when it gets its new parent.
        var at = actor.Obj.Position;
        actor.SetParentObj("bench");
        Assert.Same(w.World.Find("bench"), actor.Obj.Parent);
        Assert.Equal(at, actor.Obj.Position);
        // An unknown name keeps the former parent and only warns.
        actor.SetParentObj("nowhere");
        Assert.Same(w.World.Find("bench"), actor.Obj.Parent);
        Assert.Contains(w.Warnings, m => m.Contains("'nowhere'", StringComparison.Ordinal));

        // Pinning takes both halves: the agent no longer steers the object and the kinematic body
        // no longer answers to forces.
        actor.NavMeshOff();
        Assert.False(actor.GetComponent<NavMeshAgent>()!.Enabled);
        Assert.True(actor.GetComponent<Rigidbody>()!.isKinematic);
    }
}
