/*
 * Puts story actors such as followers, chasers, runners and props into a simulated world and
 * checks where they go, what they play and when they vanish. A test builds its own world from JSON
 * object text through World, picks the actor out by name with Find, commands it mostly through
 * SendMessage, and advances time with Step. Elapsed time is the step length times the number of
 * steps, so the counts in the tests are durations. An assertion straight after a message, with no
 * step between, demands an immediate effect.
 */
using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Tests.Entry;
using Vezi.Game.Tests.Events;
using Vezi.Platform;

namespace Vezi.Game.Tests.Story;

public class ActorTests
{
    /// <summary>
    /// A quarter second, exact in binary, so that four steps add up to one second without rounding
    /// drift.
    /// </summary>
    private const float Dt = 0.25f;

    private const float Frame = 1f / 64f;

    // A controller with every state the sparring partners name.
    private static readonly (string, string) Spar = ("resources/Test/spar.controller.json",
        "{\"states\":[{\"name\":\"idle\",\"length\":1,\"loop\":true},{\"name\":\"idle_battle\",\"length\":1,\"loop\":true}," +
        "{\"name\":\"attack\",\"length\":0.4},{\"name\":\"downAttack\",\"length\":1,\"loop\":true}]}");

    /// <summary>
    /// The script is one long wait, which leaves the actors to the test's own messages. The objects
    /// text holds JSON objects joined by commas without enclosing brackets, and before receives the
    /// DataSet for changes to the starting state.
    /// </summary>
    private static EventWorld World(string objects, Action<DataSet>? before = null) =>
        EventWorld.Create("h|Wait:100", extra: objects, before: before, files: Spar);

    private static SceneObject Find(EventWorld w, string name) => w.World.Find(name) ?? throw new InvalidOperationException("no " + name);

    /// <summary>
    /// True for a missing object and also for one already marked as removing, which Find may still
    /// return.
    /// </summary>
    private static bool Gone(EventWorld w, string name) => w.World.Find(name) is not { IsRemoving: false };

    /// <summary>
    /// Speed 3 gives 3 * 1.75 = 5.25 and speed 1.5 gives 2.625. The second number is a lifetime in
    /// seconds, except that 100 does not expire: after 2 s and another 400 steps, 102 s in total,
    /// that mover must still be there.
    /// </summary>
    [Theory]
    // speed and seconds -> distance after 1.75 s, still there after 2 s
    [InlineData("3,100", 5.25f, true)]
    [InlineData("3,2", 5.25f, false)]
    [InlineData("1.5,2.5", 2.625f, true)]
    public void A_straight_mover_goes_along_its_facing_and_is_removed_only_below_a_hundred_seconds(string text, float distance, bool thereAt2)
    {
        using var w = World("{\"name\":\"mover\",\"position\":\"0,0,-8\",\"rotation\":\"0,90,0\"}");
        var mover = Find(w, "mover");
        mover.AddComponent<GoAhead>();
        mover.SendMessage("SetSpeed", text);
        w.Step(Dt, 7);
        Assert.Equal(distance, mover.Position.X, 0.001f);
        Assert.False(Gone(w, "mover"));
        w.Step(Dt);
        Assert.Equal(thereAt2, !Gone(w, "mover"));
        if (thereAt2)
        {
            w.Step(Dt, 400);
            Assert.Equal(text == "3,100", !Gone(w, "mover"));
        }
    }

    /// <summary>
    /// The # is replaced by the object's name, which matters: a guest named crown is placed
    /// differently from one named guest.
    /// </summary>
    private const string GuestObj = "{\"name\":\"#\",\"template\":\"Enemy/badRabit\",\"position\":\"-6,0,6\"}";

    [Fact]
    public void A_guest_follows_running_while_far_keeps_its_animation_within_reach_and_idles_when_standing()
    {
        using var w = World(GuestObj.Replace("#", "guest"));
        var guest = Find(w, "guest");
        guest.AddComponent<Guest>();
        guest.SendMessage("SetGuest");
        var agent = guest.GetComponent<NavMeshAgent>()!;
        Assert.Equal((3.5f, 3000f, 500f, 0.5f, 2.5f), (agent.speed, agent.angularSpeed, agent.acceleration, agent.radius, agent.stoppingDistance));
        var anim = guest.GetComponent<Animator>()!;
        w.Step(Dt, 2);
        Assert.Equal("run", anim.GetCurrentStateInfo().name);

        // It stops 2.5 from her and stands idle.
        w.Step(Frame, 64 * 8);
        Assert.Equal(2.5f, Vector3.Distance(guest.Position, w.W.Player.Position), 0.05f);
        Assert.Equal("idle", anim.GetCurrentStateInfo().name);

        // She steps 0.5 away: the guest walks again, but within reach it keeps standing's animation.
        w.W.Player.Position += new Vector3(0.5f, 0f, 0f);
        // One frame only: the velocity shows that the guest has set off while its animation has
        // not changed.
        w.Step(1f / 64f);
        Assert.NotEqual(Vector3.Zero, agent.velocity);
        Assert.Equal("idle", anim.GetCurrentStateInfo().name);

        guest.SendMessage("EndGuest");
        var at = guest.Position;
        // If it still followed, it could cover 3 s * 3.5 = 10.5 units toward her new place; the
        // limit of 1.5 leaves room only for coming to a halt.
        w.W.Player.Position = new Vector3(8f, 0f, 8f);
        w.Step(Dt, 12);
        Assert.True(Vector3.Distance(guest.Position, at) < 1.5f);
    }

    [Fact]
    public void A_crown_guest_takes_its_place_one_step_right_of_and_behind_her()
    {
        using var w = World(GuestObj.Replace("#", "crown"));
        var player = w.W.Player;
        player.Rotation = Rotations.Euler(0f, 90f, 0f);
        var crown = Find(w, "crown");
        crown.AddComponent<Guest>();
        // No step follows SetGuest, so the crown must be placed and turned within the message
        // itself, whereas the ordinary guest walks to her.
        crown.SendMessage("SetGuest");
        // Facing +x: her right is -z, her back is -x.
        Assert.Equal(player.Position.X - 1f, crown.Position.X, 0.01f);
        Assert.Equal(player.Position.Z - 1f, crown.Position.Z, 0.01f);
        Assert.Equal(90f, crown.EulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// The turtle starts as a child of the pond, at the pond's position, and oldPoint is where a
    /// successful CheckPat puts it. She stands at (1, 0, -4), so the chase from (1, 0, 6) runs
    /// straight along -z and z alone measures it.
    /// </summary>
    private const string Turtle =
        "{\"name\":\"pond\",\"position\":\"-8,0,8\",\"children\":[{\"name\":\"turtle\",\"components\":[{\"type\":\"LegacyAnimation\",\"clips\":[\"Enemy/Anim/idle\",\"Enemy/Anim/run\",\"Enemy/Anim/attack\"],\"startClip\":\"idle\"},{\"type\":\"OldTurtle\"}]}]}," +
        "{\"name\":\"oldPoint\",\"position\":\"1,0,6\"}";

    [Fact]
    public void The_turtle_chases_while_the_pet_is_out_stops_at_three_and_a_half_and_gives_up_when_the_pet_changes()
    {
        using var w = World(Turtle, ds => ds.switchList[210] = false);
        w.Ds.nowAnimalName = "gremy-pat";
        var turtle = Find(w, "turtle");
        var clips = turtle.GetComponent<LegacyAnimation>()!;
        // The argument has to equal nowAnimalName for the turtle to react; the effects checked
        // next come without a step.
        turtle.SendMessage("CheckPat", "gremy-pat");
        Assert.True(w.Ds.switchList[210]);
        Assert.Null(turtle.Parent);
        Assert.Contains(w.Lines("sound"), l => l.Contains("dino_1", StringComparison.Ordinal));
        Assert.Equal(new Vector3(1f, 0f, 6f), turtle.Position);
        Assert.Contains("turtle shows Surprised", w.Lines("ui"));

        // It waits 3 s, then walks at 2 units a second straight at her (she stands 10 away).
        w.Step(Dt, 11);
        Assert.Equal(6f, turtle.Position.Z, 0.001f);
        w.Step(Dt);
        w.Step(Dt, 4);
        Assert.Equal(4f, turtle.Position.Z, 0.02f);
        Assert.Contains("turtle says \"", string.Join("\n", w.Lines("ui")));

        // 3.5 from her it strikes and stands until the next check 2.5 s after the last.
        w.StepUntilStopped(turtle);
        Assert.Equal(3.5f, Vector3.Distance(turtle.Position, w.W.Player.Position), 0.55f);
        Assert.True(clips.IsPlaying("attack"));
        var stood = turtle.Position;
        w.W.Player.Position = new Vector3(1f, 0f, -9f);
        // 3 s is longer than the 2.5 s between checks, so the turtle has noticed that she moved
        // away and is walking toward -z again.
        w.Step(Dt, 12);
        Assert.True(turtle.Position.Z < stood.Z);

        // Changing the pet ends the chase at a later check, not at once, hence 3 s and one more
        // step before idle is expected.
        w.Ds.nowAnimalName = "grayWolf-pat";
        w.Step(Dt, 12);
        Assert.Contains("turtle shows Irritation", w.Lines("ui"));
        w.Step(Dt);
        Assert.True(clips.IsPlaying("idle"));
        var left = turtle.Position;
        w.Step(Dt, 12);
        Assert.Equal(left, turtle.Position);
    }

    [Fact]
    public void The_turtle_ignores_a_pet_that_is_not_out()
    {
        using var w = World(Turtle, ds => ds.switchList[210] = false);
        w.Ds.nowAnimalName = "grayWolf-pat";
        var turtle = Find(w, "turtle");
        // The message names a pet other than nowAnimalName, so for 5 s neither the switch nor the
        // turtle's place may change.
        turtle.SendMessage("CheckPat", "gremy-pat");
        w.Step(Dt, 20);
        Assert.False(w.Ds.switchList[210]);
        Assert.Equal(new Vector3(-8f, 0f, 8f), turtle.Position);
    }

    [Fact]
    public void A_cars_wheels_turn_half_a_turn_a_second_while_it_moves()
    {
        using var w = World("{\"name\":\"car\",\"components\":[{\"type\":\"Car\",\"wheels\":[\"car/w1\",\"car/w2\"]}],\"children\":[{\"name\":\"w1\"},{\"name\":\"w2\"}]}");
        var car = Find(w, "car");
        var wheel = car.Find("w2")!;
        car.SendMessage("MovingStart");
        w.Step(Dt, 2);
        // 180 degrees a second for 0.5 s is 90; the same 90 after MovingStop shows that the wheel
        // keeps its angle rather than springing back.
        Assert.Equal(90f, wheel.LocalEulerAngles.X, 0.05f);
        car.SendMessage("MovingStop");
        w.Step(Dt, 2);
        Assert.Equal(90f, wheel.LocalEulerAngles.X, 0.05f);
    }

    /// <summary>
    /// The goal lies 12 units along +z, about 3 s at speed 4. On arrival switch 77 goes on and
    /// SystemManager receives AddWorldTime with 5, which is why worldTime ends at 5.
    /// </summary>
    private const string Runner =
        "{\"name\":\"runner\",\"template\":\"Enemy/badRabit\",\"position\":\"-6,0,-6\",\"components\":[{\"type\":\"RunToGoal\",\"goalName\":\"goal\",\"speed\":4,\"stopDist\":0.5," +
        "\"startAnimation\":\"run\",\"endAnimation\":\"idle\",\"endSwitch\":77,\"switchOnOff\":true,\"endEventTargetObjName\":\"SystemManager\",\"endFunction\":\"AddWorldTime\",\"endFunctionValue\":\"5\"}]}," +
        "{\"name\":\"goal\",\"position\":\"-6,0,6\"}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_runner_reports_its_arrival_with_its_switch_and_message_and_a_stop_before_it_reports_nothing(bool stopEarly)
    {
        using var w = World(Runner);
        var runner = Find(w, "runner");
        var anim = runner.GetComponent<Animator>()!;
        var agent = runner.GetComponent<NavMeshAgent>()!;
        runner.SendMessage("StartRun");
        Assert.Equal((4f, 0.01f, 800f, 0f), (agent.speed, agent.radius, agent.acceleration, agent.stoppingDistance));
        w.Step(Dt);
        Assert.Equal("run", anim.GetCurrentStateInfo().name);
        if (stopEarly)
        {
            // Only 0.25 s have passed, at most 1 unit at speed 4, so the stopped runner stays near
            // z = -5 and the sign of z tells the two cases apart.
            runner.SendMessage("StopRunToGoal");
            w.Step(Dt, 20);
            Assert.Equal(0f, agent.speed);
        }
        else w.Step(Dt, 20);
        Assert.Equal("idle", anim.GetCurrentStateInfo().name);
        Assert.Equal(!stopEarly, w.Ds.switchList[77]);
        Assert.Equal(stopEarly ? 0f : 5f, w.Ds.worldTime);
        Assert.Equal(stopEarly, runner.Position.Z < 0f);
    }

    /// <summary>
    /// The controller name Test/spar resolves to the file in Spar. The fighting component is added
    /// to zaredavu alone, yet the other two are expected to change state with it, so these object
    /// names must stay as they are.
    /// </summary>
    private const string Sparring =
        "{\"name\":\"zaredavu\",\"components\":[{\"type\":\"Animator\",\"controller\":\"Test/spar\"}]}," +
        "{\"name\":\"justice\",\"components\":[{\"type\":\"Animator\",\"controller\":\"Test/spar\"}]}," +
        "{\"name\":\"blackJoe\",\"components\":[{\"type\":\"Animator\",\"controller\":\"Test/spar\"}]}";

    [Fact]
    public void Sparring_partners_attack_by_turns_half_a_second_apart_until_stopped()
    {
        using var w = World(Sparring);
        var z = Find(w, "zaredavu");
        z.AddComponent<ZaredavuAndJusticeFighting>();
        z.SendMessage("Fight");
        Animator A(string n) => Find(w, n).GetComponent<Animator>()!;
        // While a transition runs, the current state is still the old one, so the state being
        // entered is the one that tells whether an attack has begun.
        string Next(string n) => A(n).isInTransition ? A(n).GetNextStateInfo().name : A(n).GetCurrentStateInfo().name;
        Assert.Equal(("idle_battle", "idle", "downAttack"), (A("zaredavu").GetCurrentStateInfo().name, A("justice").GetCurrentStateInfo().name, A("blackJoe").GetCurrentStateInfo().name));
        w.Step(Dt, 3);
        Assert.NotEqual("attack", Next("justice"));
        w.Step(Dt);
        Assert.Equal("attack", Next("justice"));
        Assert.NotEqual("attack", Next("zaredavu"));
        w.Step(Dt, 2);
        Assert.Equal("attack", Next("zaredavu"));
        z.SendMessage("StopFighting");
        Assert.Equal("idle", A("blackJoe").GetCurrentStateInfo().name);
        Assert.False(z.GetComponent<ZaredavuAndJusticeFighting>()!.Enabled);
    }

    [Fact]
    public void The_course_runner_goes_round_the_twelve_points_and_from_the_last_back_to_the_first()
    {
        var points = string.Join(",", Enumerable.Range(0, 12).Select(i =>
        {
            // Twelve points 30 degrees apart on a circle of radius 1 around (-5, 0, 5). Point 0 is
            // at (-5, 0, 6), where the baby starts, and point 3 at (-4, 0, 5).
            float a = i * MathF.PI / 6f;
            return $"{{\"name\":\"innerPoint_{i}\",\"position\":\"{Num.Text(-5f + MathF.Sin(a))},0,{Num.Text(5f + MathF.Cos(a))}\"}}";
        }));
        using var w = World(points + ",{\"name\":\"baby\",\"template\":\"Enemy/badRabit\",\"position\":\"-5,0,6\"}");
        var baby = Find(w, "baby");
        var run = baby.AddComponent<BabyZaredavuRunning>();
        w.Step(Frame);
        Assert.Equal(3.5f, baby.GetComponent<NavMeshAgent>()!.speed);
        var seen = new List<int> { run.NowPoint };
        // Neighbouring points are about 0.52 apart, some nine frames at 3.5 units a second, so
        // looking once a frame misses no change. Fourteen entries cover the full round plus the
        // steps from 11 to 0 and on to 1; 20 s is the limit if the runner gets stuck.
        for (int f = 0; f < 64 * 20 && seen.Count < 14; f++)
        {
            w.Step(1f / 64f);
            if (run.NowPoint != seen[^1]) seen.Add(run.NowPoint);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 0, 1 }, seen);
        baby.SendMessage("StopRunning");
        w.Step(Dt, 20);
        Assert.Equal(1, run.NowPoint);
    }

    private const string Fire =
        "{\"name\":\"fire\",\"components\":[{\"type\":\"judeFire\"}],\"children\":[{\"name\":\"Point light\",\"components\":[{\"type\":\"Light\",\"intensity\":1}]}," +
        "{\"name\":\"m2\",\"components\":[{\"type\":\"ParticleSystem\"}]},{\"name\":\"m3\",\"components\":[{\"type\":\"ParticleSystem\"}]}]}";

    [Fact]
    public void The_story_fire_brightens_turns_only_for_its_point_and_dies_out_in_three_seconds()
    {
        using var w = World(Fire);
        var fire = Find(w, "fire");
        var light = fire.Find("Point light")!.GetComponent<Light>()!;
        float before = light.intensity;
        w.Step(Dt, 2);
        Assert.Equal(before + 1f, light.intensity, 0.001f);
        fire.SendMessage("SetFire", "elsewhere");
        Assert.Equal(Quaternion.Identity, fire.Rotation);
        fire.SendMessage("SetFire", "judeFirePoint");
        var e = fire.EulerAngles;
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // passes. Comparing Euler angles could fail on an equal rotation written with other
        // angles.
        Assert.True(Quaternion.Dot(Rotations.Euler(4f, 100f, 271f), fire.Rotation) is > 0.9999f or < -0.9999f, e.ToString());
        fire.SendMessage("EndJudeFireBall");
        Assert.Equal((0f, 0f), (fire.Find("m2")!.GetComponent<ParticleSystem>()!.emissionRate, fire.Find("m3")!.GetComponent<ParticleSystem>()!.emissionRate));
        w.Step(Dt, 11);
        Assert.False(Gone(w, "fire"));
        w.Step(Dt);
        Assert.True(Gone(w, "fire"));
    }

    [Fact]
    public void Splashing_legs_sound_and_splash_while_their_master_walks_and_dry_two_seconds_after_it_stands()
    {
        using var w = World("{\"name\":\"nesi\",\"template\":\"Enemy/badRabit\",\"position\":\"-6,0,-6\"}," +
            "{\"name\":\"legs\",\"components\":[{\"type\":\"ParticleSystem\"},{\"type\":\"nesiLeg\",\"master\":\"nesi\"}]}");
        var legs = Find(w, "legs");
        var pt = legs.GetComponent<ParticleSystem>()!;
        var leg = legs.GetComponent<nesiLeg>()!;
        var basic = Find(w, "nesi").GetComponent<Obj_basic>()!;
        w.Step(Dt, 2);
        Assert.False(pt.isPlaying);
        Find(w, "nesi").GetComponent<NavMeshAgent>()!.SetDestination(new Vector3(-6f, 0f, -4f));
        w.Step(Frame, 2);
        Assert.True(leg.Moving && pt.isPlaying && basic.replaying);
        Assert.Equal(("water_2", 1.5f), (basic.replaySoundName, basic.replaySoundTime));
        // Within this second the master arrives: the sound and Moving end, while the particles run
        // on.
        w.Step(Dt, 4);
        Assert.False(leg.Moving || basic.replaying);
        Assert.True(pt.isPlaying);
        w.Step(Dt, 8);
        Assert.False(pt.isPlaying);
    }

    [Fact]
    public void A_looker_turns_only_its_yaw_toward_its_target_until_told_to_stop()
    {
        using var w = World("{\"name\":\"looker\",\"position\":\"1,0,0\",\"rotation\":\"10,0,5\"}");
        var looker = Find(w, "looker");
        looker.AddComponent<SubAction>();
        looker.SendMessage("LookAt", "playerObj");
        w.Step(Dt);
        // She stands at (1, 0, -4), straight behind it: yaw 180, the tilt kept.
        var e = looker.EulerAngles;
        Assert.Equal(10f, e.X, 0.05f);
        Assert.Equal(5f, e.Z, 0.05f);
        // Yaw 180 and -180 are the same direction, so the wrapped angle is compared by magnitude.
        Assert.Equal(180f, MathF.Abs(Rotations.Wrap(e.Y)), 0.05f);
        looker.SendMessage("StopLooking");
        w.W.Player.Position = new Vector3(5f, 0f, 0f);
        w.Step(Dt);
        Assert.Equal(180f, MathF.Abs(Rotations.Wrap(looker.EulerAngles.Y)), 0.05f);
    }

    [Fact]
    public void A_prop_swaps_the_texture_a_script_names_and_makes_and_removes_its_effect()
    {
        using var w = World("{\"name\":\"prop\",\"position\":\"2,0,2\",\"components\":[{\"type\":\"SubObjEvent\",\"mats\":[\"prop/a\",\"prop/b\"],\"textures\":[\"UI/turnCircle_red\",\"UI/turnCircle_blue\"]}]," +
            "\"children\":[{\"name\":\"a\",\"components\":[{\"type\":\"MeshRenderer\",\"material\":\"UI/turnCircle\"}]},{\"name\":\"b\",\"components\":[{\"type\":\"MeshRenderer\",\"material\":\"UI/turnCircle\"}]}]}");
        var prop = Find(w, "prop");
        // The position in the list is the material and the value is the texture: entry 0 gives
        // mats[0], a, textures[1] (blue), and entry 1 gives b textures[0] (red).
        prop.SendMessage("ChangeTexture", "1,0");
        Assert.Equal("turnCircle_red", prop.Find("b")!.GetComponent<MeshRenderer>()!.material!.mainTexture!.name);
        Assert.Equal("turnCircle_blue", prop.Find("a")!.GetComponent<MeshRenderer>()!.material!.mainTexture!.name);
        // Only texture indexes 0 and 1 exist; 2 has to end in a warning that quotes the text, not
        // in an exception.
        prop.SendMessage("ChangeTexture", "2,0");
        Assert.Contains(w.Warnings, m => m.Contains("'2,0'", StringComparison.Ordinal));

        prop.SendMessage("SetEffect", "walkingSmog");
        var effect = prop.Children.Single(c => c.Name != "a" && c.Name != "b");
        Assert.Equal(prop.Position, effect.Position);
        prop.SendMessage("DestroyEffect");
        w.Step(Dt);
        Assert.True(effect.IsRemoved);
    }
}

internal static class ActorSteps
{
    /// <summary>Frames of 1/64 s until the object stands still for a frame (at most 10 s).</summary>
    public static void StepUntilStopped(this EventWorld w, SceneObject o)
    {
        for (int i = 0; i < 640; i++)
        {
            // Positions are compared exactly, so an object that has not started to move counts as
            // stopped after the first frame; call this only while it is under way.
            var at = o.Position;
            w.World.Step(1f / 64f);
            if (o.Position == at) return;
        }
        throw new InvalidOperationException("it never stood still");
    }
}
