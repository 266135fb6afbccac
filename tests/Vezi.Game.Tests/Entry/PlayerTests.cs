/*
 * Checks how the player component turns an animation request into animator states, a shown or
 * hidden weapon, smoke and a delayed replay: on foot, in the sea, during an event and on a mount.
 * Each test enters a fresh scene through Field, calls the avatar directly, then steps simulated
 * time and reads the animator, the state in w.Ds or the mount's own clips. The riding tests call
 * Ride after Field, because the mount is placed relative to the entered player. StepFor calls add
 * up, so the expected results depend on the total time since the last request.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.Entry.EntryWorld;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.Field;

namespace Vezi.Game.Tests.Entry;

public class PlayerTests
{
    private const string MountClips = """
        {"clip": {"idle": {"length": 1, "loop": true}, "run": {"length": 0.5, "loop": true},
                  "attack": {"length": 0.6}, "swim": {"length": 1, "loop": true}}}
        """;

    /// <summary>
    /// The mount starts on "run", so a request for another clip has something to fade out. Ride
    /// looks up the ridingPoint child by name.
    /// </summary>
    private const string Mount = """
        {"name": "testMount", "components": [{"type": "LegacyAnimation", "clips": ["Anim/idle", "Anim/run", "Anim/attack", "Anim/swim"], "startClip": "run"}],
         "children": [{"name": "ridingPoint", "position": "0,1.2,0.3"}]}
        """;

    /// <summary>A field scene entered and settled, with a mount template in the pack.</summary>
    private static EntryWorld Field()
    {
        var w = Create(new[] { new SceneSpec("Forest") }, "",
            720, ("resources/Anim/assets.json", MountClips), ("resources/Enemy/testMount.template.json", Mount));
        w.Enter("Forest");
        w.World.StepFor(0.5f); // past the entry's own delayed calls
        return w;
    }

    /// <summary>She rides a mount standing beside her.</summary>
    private static LegacyAnimation Ride(EntryWorld w, bool swims)
    {
        // The two units of distance keep the seat apart from her own position, so a test can tell
        // a seated rider from one left standing.
        var mount = w.World.Instantiate(w.World.Resources.Load<Template>("Enemy/testMount")!, w.Player.Position + new Vector3(2, 0, 0), Quaternion.Identity);
        // Riding is set by hand in both places that hold it: the avatar has the flag, the mount
        // and the seat, and w.Ds has its own flag and whether the mount can swim.
        var p = w.Avatar;
        (p.ridingMode, p.patObj, p.ridingPoint) = (true, mount, mount.Find("ridingPoint"));
        (w.Ds.ridingMode, w.Ds.swimOK) = (true, swims);
        return mount.GetComponent<LegacyAnimation>()!;
    }

    /// <summary>
    /// Outside a transition the next name is empty and fading is false, so ("run_1", "", false)
    /// means a settled state.
    /// </summary>
    private static (string current, string next, bool fading) State(Animator a) =>
        (a.GetCurrentStateInfo().name, a.GetNextStateInfo().name, a.isInTransition);

    /// <summary>
    /// Both halves must hold: the renderer is on and the state refers to this same weapon. A false
    /// result does not say which half failed.
    /// </summary>
    private static bool WeaponShown(EntryWorld w) =>
        w.Avatar.stick!.GetComponent<MeshRenderer>()!.Enabled && w.Ds.stickObj == w.Avatar.stick;

    [Fact]
    public void Outside_events_a_run_starts_the_smoke_shows_the_weapon_fades_and_fades_once_more_a_quarter_second_later()
    {
        var w = Field();
        var p = w.Avatar;
        // Hidden first, so that the weapon seen afterwards was brought back by the request itself.
        p.HideStick();
        p.Animate("run_1", 0.2f);

        Assert.True(p.smog!.isPlaying);
        Assert.True(WeaponShown(w));
        Assert.Equal(("idle_standing", "run_1", true), State(p.anim!));
        Assert.Equal("run_1", w.Ds.nowAnimationName);
        Assert.True(p.reanim);

        // 0.23 s lies between the end of the 0.2 s fade and the replay at 0.25 s, the only window
        // in which the state is settled.
        w.World.StepFor(0.23f);
        Assert.Equal(("run_1", "", false), State(p.anim!));
        w.World.StepFor(0.03f);
        Assert.Equal(("run_1", "run_1", true), State(p.anim!)); // the re-play, a 0.2 s fade
        Assert.False(p.reanim);
        Assert.False(p.IsInvoking(nameof(Player.Reanimation)));

        p.Animate("idle_standing", 0f);
        Assert.False(p.smog.isPlaying);
        Assert.Equal(("idle_standing", "", false), State(p.anim!)); // at once, no blend
    }

    [Fact]
    public void A_second_request_inside_the_quarter_second_only_clears_the_pending_flag_and_the_replay_plays_it()
    {
        var w = Field();
        var p = w.Avatar;
        p.Animate("run_1", 0.2f);
        w.World.StepFor(0.1f);
        // Only 0.1 s after the first request, so this one does not start its own fade. The replay
        // at 0.25 s picks up the newer name.
        p.Animate("attack_1", 0.1f);
        Assert.False(p.reanim);

        w.World.StepFor(0.16f); // the first request's re-play is due
        Assert.Equal("attack_1", w.Ds.nowAnimationName);
        Assert.Equal("attack_1", p.anim!.GetNextStateInfo().name);
        // The replay of attack_1 counts as a new request, so it sets the flag and schedules one
        // more replay. With no request in between, that one ends the chain.
        Assert.True(p.reanim);
        Assert.True(p.IsInvoking(nameof(Player.Reanimation)));

        w.World.StepFor(0.26f);
        Assert.False(p.reanim);
        Assert.False(p.IsInvoking(nameof(Player.Reanimation)));
    }

    [Fact]
    public void While_an_event_runs_every_request_plays_but_the_weapon_stays_as_it_is_and_nothing_replays()
    {
        var w = Field();
        var p = w.Avatar;
        w.Events.HoldField(true);
        p.HideStick();
        p.Animate("run_1", 0.2f);
        Assert.Equal("run_1", p.anim!.GetNextStateInfo().name);
        Assert.False(WeaponShown(w));
        p.ShowStick();
        // A swim request hides the weapon in the sea, so finding it still shown here proves that
        // an event leaves it alone.
        p.Animate("swim", 0f);
        Assert.True(WeaponShown(w));
        Assert.False(p.reanim);
        Assert.False(p.IsInvoking(nameof(Player.Reanimation)));
    }

    [Fact]
    public void In_the_sea_idle_becomes_a_swim_and_only_a_swim_request_hides_the_weapon()
    {
        var w = Field();
        var p = w.Avatar;
        w.Ds.swimmingMode = true;
        p.Animate("idle_standing", 0f);
        // A fade of 0 was asked for, yet a transition is running: the swap to swim brings its own
        // fade.
        Assert.Equal(("idle_standing", "swim", true), State(p.anim!));
        Assert.True(WeaponShown(w));

        // Lets the quarter-second replay pass. A request made inside it would only clear the
        // pending flag.
        w.World.StepFor(0.6f);
        p.Animate("swim", 0f);
        Assert.False(WeaponShown(w));
        Assert.False(p.stick!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Null(w.Ds.stickObj);
        p.Animate("run_1", 0f); // other requests play as asked
        Assert.Equal(("run_1", "", false), State(p.anim!));
        Assert.True(WeaponShown(w));
    }

    [Theory]
    // request -> rider state, mount clip
    [InlineData("idle_standing", "idle_riding", "idle")]
    [InlineData("run_2", "run_riding", "run")]
    [InlineData("attackWithPat", "attack_1", "attack")]
    [InlineData("homeMagic", "homeMagic", "idle")]
    [InlineData("catched", "catched", "idle")]
    public void Riding_turns_each_request_into_a_rider_and_a_mount_animation(string request, string rider, string mount)
    {
        var w = Field();
        var legacy = Ride(w, swims: false);
        w.Avatar.Animate(request, 0.2f);
        Assert.Equal(rider, w.Avatar.anim!.GetNextStateInfo().name);
        Assert.True(legacy.IsPlaying(mount));
        // The mount starts on "run", so the old clip can be seen fading out in each row but the
        // one that asks for it.
        if (mount != "run") Assert.True(legacy.IsPlaying("run")); // a cross-fade: the old clip plays on for 0.1 s
        w.World.StepFor(0.12f);
        // Filtering the four clip names shows that the target clip is the only one left, not
        // merely that it plays.
        Assert.Equal(new[] { mount }, new[] { "idle", "run", "attack", "swim" }.Where(legacy.IsPlaying));
        Assert.Empty(w.Warnings);
    }

    [Theory]
    [InlineData(false, "idle_riding", "idle")]
    [InlineData(true, "run_riding", "run")]
    public void On_a_mount_that_cannot_swim_a_swim_request_runs_or_stands_by_the_agent(bool moving, string rider, string mount)
    {
        var w = Field();
        var legacy = Ride(w, swims: false);
        // Moves the mount off its start clip. Otherwise "run" would already be playing and the
        // moving row could pass without the request doing anything.
        legacy.Play("attack");
        if (moving)
        {
            w.Player.GetComponent<NavMeshAgent>()!.SetDestination(new Vector3(-8, 0, 8));
            w.World.StepFrames();
        }
        w.Avatar.Animate("swim", 0.2f);
        Assert.Equal(rider, w.Avatar.anim!.GetNextStateInfo().name);
        Assert.True(legacy.IsPlaying(mount));
        Assert.True(WeaponShown(w)); // she rides: the weapon stays
    }

    [Fact]
    public void On_a_swimming_mount_she_rides_on_while_it_swims()
    {
        var w = Field();
        var legacy = Ride(w, swims: true);
        w.Avatar.Animate("swim", 0.2f);
        // The rider has no swimming pose here: she takes run_riding while only the mount swims.
        Assert.Equal(("idle_standing", "run_riding", true), State(w.Avatar.anim!));
        Assert.True(legacy.IsPlaying("swim"));
        Assert.True(legacy.IsPlaying("run")); // fading out
        Assert.True(WeaponShown(w));
        w.World.StepFor(0.21f);
        Assert.Equal(new[] { "swim" }, new[] { "idle", "run", "attack", "swim" }.Where(legacy.IsPlaying));
    }

    [Fact]
    public void A_riding_strike_settles_the_mount_into_idle_at_once_and_again_a_fifth_of_a_second_later()
    {
        var w = Field();
        var legacy = Ride(w, swims: false);
        w.Avatar.Animate("attack_1", 0.1f);
        Assert.Equal("attack_1", w.Avatar.anim!.GetNextStateInfo().name);
        Assert.True(legacy.IsPlaying("idle"));
        Assert.True(w.Avatar.IsInvoking(nameof(Player.PatIdle)));
        w.World.StepFor(0.15f);
        // Started by hand at 0.15 s, so that "idle" has to be brought back by the delayed PatIdle
        // at 0.2 s. At 0.21 s both clips play, as that fade has just begun.
        legacy.Play("run");
        w.World.StepFor(0.06f);
        Assert.True(legacy.IsPlaying("idle"));
        Assert.True(legacy.IsPlaying("run"));
    }

    [Fact]
    public void Home_magic_on_a_mount_lowers_the_mount_and_lifts_her_agent()
    {
        var w = Field();
        Ride(w, swims: false);
        // Read before the request, because the mount is lowered within the call and no frame has
        // to pass.
        var mountY = w.Avatar.patObj!.Position.Y;
        w.Avatar.Animate("homeMagic", 0f);
        Assert.Equal(mountY - 0.35f, w.Avatar.patObj.Position.Y, 1e-4f);
        Assert.Equal(5f, w.Player.GetComponent<NavMeshAgent>()!.baseOffset);
        Assert.Equal(("homeMagic", "", false), State(w.Avatar.anim!));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_late_step_seats_a_rider_on_her_mount_except_while_going_home(bool homing, bool seated)
    {
        var w = Field();
        Ride(w, swims: false);
        var bone = w.Avatar.pObj!;
        // Taken before the frame, since a rider going home must keep exactly this position.
        var before = bone.Position;
        w.Ds.homing = homing;
        w.World.StepFrames();
        var seat = w.Avatar.ridingPoint!.Position;
        Assert.Equal(seated ? seat : before, bone.Position);
    }

    [Fact]
    public void The_ice_monster_grip_holds_her_at_its_hand()
    {
        var w = Field();
        var hand = w.World.CreateObject("hand");
        // Two units above the walkable ground, a height she would not reach by walking.
        hand.Position = new Vector3(3, 2, 1);
        (w.Avatar.catchedByIceMoster, w.Avatar.handPoint) = (true, hand);
        w.World.StepFrames();
        Assert.Equal(hand.Position, w.Player.Position);
    }

    [Fact]
    public void The_walking_speed_comes_from_the_state_on_foot_and_she_can_be_stopped_where_she_stands()
    {
        var w = Field();
        var agent = w.Player.GetComponent<NavMeshAgent>()!;
        w.Ds.walkSpeed = 5f;
        w.Avatar.SetWalkSpeed();
        Assert.Equal(5f, agent.speed);

        agent.SetDestination(new Vector3(8, 0, 8));
        w.World.StepFor(0.2f);
        w.Avatar.SetNavPointMe();
        w.World.StepFrames();
        var at = w.Player.Position;
        w.World.StepFor(0.3f);
        // At speed 5 she would cover 1.5 units in 0.3 s, so staying within 0.05 shows that the
        // walk has ended.
        Assert.True(Vector3.Distance(at, w.Player.Position) < 0.05f);
    }
}
