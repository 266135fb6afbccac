/*
 * Checks the small behaviours of the forest's decorations: when they act, how fast they move, and
 * how they answer messages, settings and the player. The first class takes the time at scene entry
 * and measures from there until a sound, a copy or a removal appears. The second steps a known
 * time and compares positions, angles, sizes or rates with the expected result. Most parts are
 * found under sceneDecor, and many are driven through SendMessage, so object and method names in
 * the scene data must match these strings.
 */
using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>The forest's decorations, timed from the frame the scene is entered.</summary>
public class SceneBehaviourTests
{
    /// <summary>
    /// The point from which the makers' copies are measured; the leaf and spark makers add 1 and 2
    /// units along X, which keeps the three apart.
    /// </summary>
    private static readonly Vector3 Decor = new(14f, 0f, 14f);

    /// <summary>
    /// The start is read right after entry, before any further frame, so a test can subtract it and
    /// get the exact delay. The helper's name hides the Forest class, hence Field.Forest in its
    /// body.
    /// </summary>
    private static (TestHost host, float start) Forest(IKeyValueStore? store = null)
    {
        var host = TestHost.Demo(Field.Forest.Scene, new HostOptions { Store = store });
        return (host, host.World.Time.time);
    }

    private static SceneObject Part(World w, string name) => w.Find("sceneDecor")!.Find(name)!;

    /// <summary>
    /// Looks among root objects, since the copies don't hang under their maker. The yaw difference
    /// is wrapped before it is compared, so angles a full turn apart count as equal.
    /// </summary>
    private static bool Smog(World w, Vector3 at, float yaw) => w.Roots.Any(o =>
        o.Name == "walkingSmog(Clone)" && Vector3.Distance(o.Position, at) < 1e-4f && MathF.Abs(Rotations.Wrap(o.EulerAngles.Y - yaw)) < 1e-3f);

    private static bool Played(TestHost h, string clip) => h.Lines("sound").Contains("play " + clip);

    public static TheoryData<string, float> Timers => new()
    {
        { "smokeMaker", 1.5f },
        { "leafMaker", 2f },
        { "sparkMaker", 0.5f },
        { "birdSong", 0f },
        { "streamSound", 1f },
        { "fallingLeaf", 3f },
        { "mistPuff", 2.5f - TestHost.FrameTime }, // the count-down starts in the first frame
        { "dewDrop", 4f },
    };

    /// <summary>
    /// Steps until the part has acted, then compares the elapsed time to five decimals, so acting a
    /// frame early or late fails. Time zero works for birdSong because the condition is tried
    /// before the first step.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timers))]
    public void Each_timed_behaviour_acts_at_its_time(string part, float seconds)
    {
        var (host, start) = Forest();
        var w = host.World;
        // Parts without an arm of their own act by vanishing. A misspelt name would count as
        // vanished at once, but the time check would then fail, as those parts have delays well
        // above zero.
        Func<bool> acted = part switch
        {
            "smokeMaker" => () => Smog(w, Decor, 0f),
            "leafMaker" => () => Smog(w, Decor + new Vector3(1f, 0f, 0f), 90f),
            "sparkMaker" => () => Smog(w, Decor + new Vector3(2f, 0f, 0f), 0f) && Played(host, "put_1"),
            "birdSong" => () => Played(host, "tip"),
            "streamSound" => () => Played(host, "water_1"),
            _ => () => w.Find(part) == null,
        };
        Assert.True(host.StepUntil(acted, 6f));
        Assert.Equal(seconds, w.Time.time - start, 5);
        // Without another target, the maker uses itself as the place for its copy.
        if (part == "sparkMaker")
        {
            var maker = w.Find("sparkMaker")!.GetComponent<TimingInstantiate>()!;
            Assert.Same(maker.Obj, maker.targetPositionObj);
        }
        if (part == "streamSound")
        {
            Assert.Equal(1f, w.Find("streamSound")!.GetComponent<ParticleSystem>()!.startDelay);
            Assert.False(Played(host, "step_1")); // the name wins over the clip
        }
    }

    /// <summary>
    /// The setting is stored before the host starts, so it holds from the first frame. Two seconds
    /// cover both sounds, due at 0 and 1 s.
    /// </summary>
    [Fact]
    public void Sounds_of_the_decorations_are_silent_while_sound_effects_are_off()
    {
        var store = new MemoryStore();
        store.SetInt("noSoundEffect", 1);
        var (host, _) = Forest(store);
        host.StepFor(2f);
        Assert.False(Played(host, "tip"));
        Assert.False(Played(host, "water_1"));
    }

    /// <summary>
    /// Glow_In and Glow switch on their own parts and leave glowOut alone. Here the message
    /// "Destroy" hides the parts; the effect object itself stays and can be used again.
    /// </summary>
    [Fact]
    public void Effect_parts_show_by_name_and_hide_again_without_removing_the_effect()
    {
        var (host, _) = Forest();
        var stone = Part(host.World, "glowStone");
        string[] parts = ["glowIn", "glowOut", "glow"];
        Assert.All(parts, p => Assert.False(stone.Find(p)!.ActiveSelf));
        stone.SendMessage("Glow_In");
        stone.SendMessage("Glow");
        Assert.Equal([true, false, true], parts.Select(p => stone.Find(p)!.ActiveSelf));
        stone.SendMessage("Destroy");
        host.Step();
        Assert.False(stone.IsRemoved);
        Assert.All(parts, p => Assert.False(stone.Find(p)!.ActiveSelf));
    }

    /// <summary>
    /// The rate falls to 1 in the call itself, with no frame between. Stopping one frame short of
    /// 1.5 s and then stepping once pins the removal to its exact frame.
    /// </summary>
    [Fact]
    public void Putting_an_effect_off_thins_it_and_removes_it_a_second_and_a_half_later()
    {
        var (host, _) = Forest();
        var smoke = Part(host.World, "campSmoke");
        smoke.SendMessage("PutOffEffect");
        Assert.Equal(1f, smoke.Find("smoke")!.GetComponent<ParticleSystem>()!.emissionRate);
        host.StepFor(1.5f - TestHost.FrameTime);
        Assert.False(smoke.IsRemoved);
        host.Step();
        Assert.True(smoke.IsRemoved);
    }

    /// <summary>
    /// EmitParticle and ParticleOn both turn emission on; ParticleOff lies between them so that
    /// each is seen to change the state.
    /// </summary>
    [Fact]
    public void Particle_switch_starts_off_and_follows_its_calls()
    {
        var (host, _) = Forest();
        var flies = Part(host.World, "glowFlies");
        var ps = flies.GetComponent<ParticleSystem>()!;
        Assert.False(ps.emissionEnabled);
        flies.SendMessage("EmitParticle");
        Assert.True(ps.emissionEnabled);
        flies.SendMessage("ParticleOff");
        Assert.False(ps.emissionEnabled);
        flies.SendMessage("ParticleOn");
        Assert.True(ps.emissionEnabled);
    }

    [Fact]
    public void Set_animation_gives_the_legacy_clip_its_speed_and_starts_it()
    {
        var (host, _) = Forest();
        var legacy = Part(host.World, "swayingFern").GetComponent<LegacyAnimation>()!;
        Assert.Equal(0.5f, legacy["sway"]!.speed);
        Assert.True(legacy.IsPlaying("sway"));
    }
}

public class SmallBehaviourTests
{
    /// <summary>
    /// The DataSet exists once a scene has been entered, so a change to it needs a first entry,
    /// then the action, then a second entry at which the decorations read it. Without an action the
    /// scene is entered once.
    /// </summary>
    private static TestHost Forest(Action<DataSet>? before = null, IKeyValueStore? store = null)
    {
        var host = TestHost.Demo(Field.Forest.Scene, new HostOptions { Store = store });
        if (before != null)
        {
            before(host.World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!);
            host.Enter(Field.Forest.Scene);
        }
        return host;
    }

    private static SceneObject Part(World w, string name) => w.Find("sceneDecor")!.Find(name)!;

    private static string? Bark(World w) => Part(w, "stumpBark").GetComponent<MeshRenderer>()!.material!.mainTexture?.name;

    /// <summary>
    /// The first case sets the night before the second entry and gets the night texture. The second
    /// turns nightMode on with the scene open, and a second later the bark must still show day.
    /// </summary>
    [Fact]
    public void The_night_texture_is_chosen_only_at_the_scene_entry()
    {
        Assert.Equal("stumpNight", Bark(Forest(ds => (ds.nightMode, ds.worldTime) = (true, DataSet.NightTime)).World));
        var day = Forest();
        day.World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!.nightMode = true; // night falls with the scene open
        day.StepFor(1f);
        Assert.Equal("stumpDay", Bark(day.World));
    }

    /// <summary>
    /// After exactly 1 s the change equals the rate: 0.5 units along Z, 90 degrees and 45 degrees.
    /// The angles are subtracted without wrapping, so a start angle that crosses 360 within that
    /// second would break the check.
    /// </summary>
    [Fact]
    public void Moving_turning_and_scaling_decorations_follow_their_rates()
    {
        var host = Forest();
        var w = host.World;
        var leaf = Part(w, "driftLeaf").Position;
        float mill = Part(w, "windmill").EulerAngles.Z, seed = Part(w, "spinningSeed").EulerAngles.Y;
        host.StepFor(1f);
        Assert.Equal(0.5f, Part(w, "driftLeaf").Position.Z - leaf.Z, 4);
        Assert.Equal(90f, Part(w, "windmill").EulerAngles.Z - mill, 2);
        Assert.Equal(45f, Part(w, "spinningSeed").EulerAngles.Y - seed, 2);
        Assert.Equal(new Vector3(3f), Part(w, "mushroomCap").LocalScale);

        var camera = Part(w, "decorCamera");
        var sign = Part(w, "signName");
        // The sign looks against the camera's forward direction and shares its up direction, so it
        // stays upright as the camera sees it.
        Assert.True(Vector3.Distance(-camera.Forward, sign.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(camera.Up, sign.Up) < 1e-4f);
    }

    [Fact]
    public void Scaler_with_sizing_zero_makes_its_object_vanish()
    {
        var host = Forest();
        Part(host.World, "mushroomCap").GetComponent<Scaler>()!.sizing = 0f;
        host.Step();
        Assert.Equal(Vector3.Zero, Part(host.World, "mushroomCap").LocalScale);
    }

    /// <summary>
    /// The rate is 2 plus 50 times her speed: at a speed of 3 it would be 152, and standing still
    /// it is 2.
    /// </summary>
    [Fact]
    public void Bubbles_follow_the_players_speed_and_rest_at_two()
    {
        var f = Field.Forest.Enter();
        var bubbles = Part(f.World, "pondBubbles").GetComponent<ParticleSystem>()!;
        Assert.Equal(2f, bubbles.emissionRate);
        f.Agent.destination = f.Player.Position + new Vector3(4f, 0f, 0f);
        f.Host.StepFor(0.5f);
        Assert.True(f.Agent.velocity.Length() > 0f);
        float speed = f.Agent.velocity.Length(); // the rate is set before the agent moves in the next frame
        f.Host.Step();
        Assert.Equal(2f + 50f * speed, bubbles.emissionRate);
        f.Hud.StopMoving();
        f.Host.StepFor(1f);
        Assert.Equal(2f, bubbles.emissionRate);
    }

    /// <summary>
    /// A frame adds 55/64, about 0.86. After 11 frames the range is 9.45, still below 10; the
    /// twelfth makes it 10.31 and growth stops. The overshoot stays, so the expected value is not
    /// 10.
    /// </summary>
    [Fact]
    public void A_light_grows_at_55_a_second_until_it_reaches_its_range()
    {
        var host = Forest();
        var lantern = Part(host.World, "lantern");
        lantern.SendMessage("RangeOn", "10");
        host.StepFor(1f);
        Assert.Equal(12 * 55f / 64f, lantern.GetComponent<Light>()!.range);
    }

    [Fact]
    public void Projector_and_rigid_body_hooks_switch_their_parts()
    {
        var host = Forest();
        var lantern = Part(host.World, "lantern");
        lantern.SendMessage("SetOn");
        Assert.True(lantern.GetComponent<Projector>()!.Enabled);
        lantern.SendMessage("SetOff");
        Assert.False(lantern.GetComponent<Projector>()!.Enabled);

        var rock = Part(host.World, "hangingRock");
        float y = rock.Position.Y;
        // The rock hangs still until this message; half a second later it must have dropped by
        // more than 0.5 units.
        rock.SendMessage("UseGravity");
        host.StepFor(0.5f);
        Assert.True(rock.Position.Y < y - 0.5f);
    }

    /// <summary>
    /// The picture has a sprite for kr, en and cn. With nothing stored, or with jp, it stays
    /// without one. The option is stored before the scene is entered.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("kr", "sign_kr")]
    [InlineData("en", "sign_en")]
    [InlineData("cn", "sign_cn")]
    [InlineData("jp", null)]
    public void The_picture_follows_the_stored_language(string? stored, string? sprite)
    {
        var store = new MemoryStore();
        if (stored != null) store.SetString("languageOption", stored);
        var host = Forest(store: store);
        Assert.Equal(sprite, host.World.Find("signPicture")!.GetComponent<Image>()!.sprite?.name);
    }

    /// <summary>
    /// Switch 281 starts on, so that both directions can be seen: a stone lying in the area must
    /// neither turn 280 on nor 281 off.
    /// </summary>
    [Fact]
    public void Only_the_player_sets_the_meadow_switches()
    {
        var f = Field.Forest.Enter();
        var meadow = Part(f.World, "meadowSwitch").Position;
        f.Ds.switchList[281] = true;
        f.World.Find("puzzleStone_0")!.Position = meadow + new Vector3(0f, 0.5f, 0f);
        f.Host.StepFor(0.5f);
        Assert.False(f.Ds.switchList[280]);
        Assert.True(f.Ds.switchList[281]);

        f.Agent.Warp(meadow);
        // Her arrival works in two stages: 280 comes on in the first frame while 281 is still on,
        // and 281 goes off within the next 0.1 s.
        f.Host.Step();
        Assert.True(f.Ds.switchList[280]);
        Assert.True(f.Ds.switchList[281]);
        f.Host.StepFor(0.1f);
        Assert.False(f.Ds.switchList[281]);
    }
}
