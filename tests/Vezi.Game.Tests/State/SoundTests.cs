/*
 * Drives DataSet's sound calls in a demo world and reads the outcome from the music source and
 * from the audio log of starts and stops. PlayBGM either starts a track or, when the name contains
 * StopBGM, begins a fade that later world steps carry out, so most music tests make a request,
 * step time and then look. The remembered track name, the fade time and the music option decide
 * what the next request does. Footstep tests either hand an animation state straight to FootStep
 * or let a small driver component ask on every frame.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.State.StateWorlds;
using Vezi.Game.State;

namespace Vezi.Game.Tests.State;

public class SoundTests
{
    private static (World world, DataSet ds, AudioSource music) Title(IKeyValueStore? store = null)
    {
        var (world, ds) = DemoTitle(store);
        return (world, ds, ds.audioSource!);
    }

    /// <summary>
    /// Counts starts in the log, because a restart of a track that is already playing cannot be
    /// seen from isPlaying.
    /// </summary>
    private static int Starts(World world, string clip) => world.Audio.Events.Count(e => e.Started && e.Clip == clip);

    [Fact]
    public void The_fade_out_lowers_the_volume_over_its_time_then_stops_the_music()
    {
        var (world, ds, music) = Title();
        ds.PlayBGM("BGM_title", 0f);
        Assert.True(music.isPlaying);
        ds.PlayBGM("StopBGM", 2f);
        // The name is forgotten at once, while the track is still audible. That is what lets the
        // same track be requested again during the fade.
        Assert.Equal("", ds.nowBGMname);

        var volumes = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            world.Step(0.25f);
            volumes.Add(music.volume);
        }
        // Each step takes 0.25 of 2 seconds, an eighth of the volume, so the eighth step reaches
        // zero. The source is stopped only on the ninth, which also puts the volume back to 1 for
        // the next track.
        Assert.Equal(new[] { 0.875f, 0.75f, 0.625f, 0.5f, 0.375f, 0.25f, 0.125f, 0f }, volumes);
        Assert.True(music.isPlaying);
        world.Step(0.25f);
        Assert.False(music.isPlaying);
        Assert.Equal(1f, music.volume);
        Assert.Equal(0f, ds.bgmFadeTime);
    }

    [Fact]
    public void At_sixty_frames_a_second_the_volume_is_half_after_one_second_of_a_two_second_fade()
    {
        var (world, ds, music) = Title();
        ds.PlayBGM("BGM_title", 0f);
        ds.PlayBGM("StopBGM", 2f);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.Equal(0.5f, music.volume, 0.01f);
        // 60 and 62 steps make 122, two more than the 120 frames of the fade: room for rounding
        // and for the extra frame that stops the source.
        for (int i = 0; i < 62; i++) world.Step(1f / 60f);
        Assert.False(music.isPlaying);
        Assert.Equal(1f, music.volume);
    }

    [Fact]
    public void The_same_track_does_not_restart_until_a_fade_out_was_asked()
    {
        var (world, ds, music) = Title();
        ds.PlayBGM("BGM_title", 0f);
        // This request is ignored because the remembered name already matches.
        ds.PlayBGM("BGM_title", 0f);
        Assert.Equal(1, Starts(world, "BGM_title"));

        ds.PlayBGM("StopBGM", 1f);
        world.Step(0.25f);
        // The request arrives a quarter into the fade and must cancel it: full volume again and no
        // fade time left.
        ds.PlayBGM("BGM_title", 0f);
        Assert.Equal(2, Starts(world, "BGM_title"));
        Assert.Equal((1f, 0f), (music.volume, ds.bgmFadeTime));
        // Longer than the rest of the fade, so a fade left running would have silenced the new
        // start by now.
        world.StepFor(2f);
        Assert.True(music.isPlaying);
    }

    [Theory]
    [InlineData("BGM_title")] // the first track
    [InlineData("BGM_forest")] // a change of track
    public void A_new_track_leaves_the_sound_effects_that_play(string track)
    {
        var (world, ds, _) = Title();
        ds.PlayBGM("BGM_title", 0f);
        ds.PlayBGM("StopBGM", 0f); // the same track may start again
        world.StepFrames();
        ds.PlaySound("tip");
        ds.PlayBGM(track, 0f);

        Assert.True(world.Audio.IsSounding("tip"));
        Assert.True(world.Audio.IsSounding(track));
        // The log is checked as well, since an effect that was cut off and started again would
        // still count as sounding.
        Assert.DoesNotContain(world.Audio.Events, e => !e.Started && e.Clip == "tip");
    }

    /// <summary>
    /// At double speed each 0.25 second step is worth 0.5 seconds of game time, so a 2 second fade
    /// needs 4 steps instead of 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    public void The_fade_out_runs_in_game_time(float timeScale, int framesToSilence)
    {
        var (world, ds, music) = Title();
        ds.PlayBGM("BGM_title", 0f);
        world.Time.timeScale = timeScale;
        ds.PlayBGM("StopBGM", 2f);
        for (int i = 0; i < framesToSilence; i++) world.Step(0.25f);
        Assert.Equal((0f, true), (music.volume, music.isPlaying));
        world.Step(0.25f);
        Assert.Equal((1f, false), (music.volume, music.isPlaying));
    }

    [Fact]
    public void A_fade_out_of_no_time_only_forgets_the_track_name()
    {
        var (world, ds, music) = Title();
        ds.PlayBGM("BGM_title", 0f);
        // Zero seconds starts no fade, so the music plays on and only the name is cleared. Other
        // tests use this to let the same track start again.
        ds.PlayBGM("StopBGM", 0f);
        world.StepFor(1f);
        Assert.Equal("", ds.nowBGMname);
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void With_music_off_tracks_do_not_play_but_a_fade_out_still_works()
    {
        var (world, ds, music) = Title();
        ds.PlayBGM("BGM_title", 0f);
        // The field is set directly, which leaves the running track playing, so there is still
        // something to fade.
        ds.bgmOption = false;
        ds.PlayBGM("StopBGM", 0.5f);
        ds.PlayBGM("BGM_title", 0f);
        // The refused track is neither started nor remembered: the count stays at the one start
        // made before music went off.
        Assert.Equal(("", 1), (ds.nowBGMname, Starts(world, "BGM_title")));
        world.StepFor(1f);
        Assert.False(music.isPlaying);
    }

    [Theory]
    [InlineData("BGM_title.ogg")]
    [InlineData("BGM_title.mp3")]
    public void Music_names_lose_their_file_endings_but_are_remembered_whole(string name)
    {
        var (world, ds, music) = Title();
        ds.PlayBGM(name, 1f);
        // The ending is dropped only to find the clip. The lack of warnings shows that the lookup
        // succeeded with the shortened name.
        Assert.Equal(("BGM_title", true, true), (music.clip?.name, music.loop, music.isPlaying));
        Assert.Equal(name, ds.nowBGMname);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void A_clip_named_like_the_stop_request_fades_out()
    {
        var (world, ds, music) = Title();
        ds.PlayBGM(new SoundClip("BGM_title", 90f), 0f);
        Assert.Equal("BGM_title", ds.nowBGMname);
        // The stop request is recognised inside a longer clip name, so this clip is never played
        // as a track.
        ds.PlayBGM(new SoundClip("silence_StopBGM", 1f), 0.5f);
        world.StepFor(1f);
        Assert.False(music.isPlaying);
    }

    [Theory]
    [InlineData(true, false, false, "BGM_field")] // the scene's track
    [InlineData(false, true, false, "")] // no music here: the running track fades
    [InlineData(false, false, false, "BGM_title")] // no setting: the running track goes on
    [InlineData(true, false, true, "BGM_title")] // an event chose its music
    public void The_scene_music_follows_the_canvas_settings(bool hasBGM, bool noBGM, bool eventBGM, string playing)
    {
        var (world, ds, music) = Title();
        var starter = world.Find("Canvas")!.AddComponent<CanvasStarter>();
        starter.BGM = hasBGM ? new SoundClip("BGM_field", 60f) : null;
        starter.noBGM = noBGM;
        // A track already runs before StartBGM is called, so each row shows whether it is
        // replaced, faded out or left alone.
        ds.PlayBGM("BGM_title", 0f);
        ds.eventBGM = eventBGM;
        ds.StartBGM();
        // Long enough for the fade in the no-music row to run out.
        world.StepFor(3.5f);

        Assert.Equal(playing, music.isPlaying ? music.clip!.name : "");
    }

    [Fact]
    public void A_delayed_track_plays_after_its_delay()
    {
        var (world, ds, music) = Title();
        ds.PlayBGMDelay("BGM_title", 0.5f);
        // 0.4 seconds falls short of the 0.5 second delay, and the next 0.2 carry it past.
        world.StepFor(0.4f);
        Assert.False(music.isPlaying);
        world.StepFor(0.2f);
        Assert.True(music.isPlaying);
        Assert.Equal("BGM_title", ds.nowBGMname);
    }

    [Fact]
    public void With_sound_effects_off_no_effect_step_tick_or_special_sound_plays_and_music_still_does()
    {
        var store = new MemoryStore();
        // Stored before the world is created, so the option is taken up from the store when the
        // state starts, not set on a live object.
        store.SetInt("noSoundEffect", 1);
        var (world, ds, music) = Title(store);
        ds.PlaySpecialSound("tip");
        ds.StopSpecialSound();
        ds.PlayTickSound();
        ds.PlaySound("tip");
        ds.PlayFootSound(true);
        // Gives an effect that would start late time to show up in the log.
        world.StepFor(1f);
        ds.PlayBGM("BGM_title", 0f);

        Assert.Equal(new[] { "BGM_title" }, world.Audio.Events.Select(e => e.Clip));
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void Effects_play_on_the_main_source_special_sounds_and_the_tick_on_their_children()
    {
        var (world, ds, _) = Title();
        ds.PlaySound("tip");
        ds.PlaySpecialSound("tip");
        ds.PlayTickSound();
        // The log keeps the order of the calls, and the source names show that a special sound or
        // tick does not occupy the main source.
        Assert.Equal(new[] { ("SystemManager", "tip"), ("subSound", "tip"), ("tickSound", "tick_2") },
            world.Audio.Events.Select(e => (e.Source, e.Clip)));
    }

    /// <summary>
    /// Swimming wins over the special footstep: with both set, run_1 gives water_1 after 0.25.
    /// Otherwise special mode replaces the step for run states, including run_riding, which is
    /// silent without it, and it mutes punch. The swim state gives water_1 after 1 second in either
    /// mode.
    /// </summary>
    [Theory]
    [InlineData(false, "run_1", false, "step_1", 0.3f)]
    [InlineData(false, "swim", false, "water_1", 1f)]
    [InlineData(false, "punch", false, "punch_1", 0.5f)]
    [InlineData(false, "idle", true, "water_1", 0.25f)]
    [InlineData(false, "run_riding", false, null, 7f)]
    [InlineData(false, "idle", false, null, 7f)]
    [InlineData(true, "run_1", true, "water_1", 0.25f)]
    [InlineData(true, "run_riding", false, "snow_1", 0.4f)]
    [InlineData(true, "swim", false, "water_1", 1f)]
    [InlineData(true, "punch", false, null, 7f)]
    public void Footsteps_follow_the_animation_state(bool special, string state, bool swimming, string? clip, float next)
    {
        var (world, ds, _) = Title();
        ds.specificFootSoundMode = special;
        ds.specificFootSound = new SoundClip("snow_1", 0.2f);
        ds.specificFootSoundTiming = 0.4f;
        ds.swimmingMode = swimming;
        // 7 is a marker that no case produces itself, so finding it afterwards proves that a
        // silent state left the timer alone.
        ds.footTime = 7f;
        ds.FootStep(state);

        Assert.Equal(clip == null ? Array.Empty<string>() : new[] { clip }, world.Audio.Events.Select(e => e.Clip));
        Assert.Equal(next, ds.footTime);
    }

    /// <summary>
    /// A single looping run state keeps the animator in run_1 for the whole test, whether or not
    /// the player moves.
    /// </summary>
    private const string RunController = """{"states":[{"name":"run_1","length":0.8,"loop":true}]}""";

    /// <summary>The demo title with a player in her run state, walking across a floor or standing on it.</summary>
    private static (World world, DataSet ds) Runner(bool moving)
    {
        var pack = TestHost.DemoPack(("resources/Test/run.controller.json", RunController));
        var world = Hosts.World(pack);
        world.Scenes.Load("Title");
        world.StepFrames();
        var ds = StateWorlds.Manager(world);
        var floor = world.CreateObject("floor").AddComponent<NavMeshSurface>();
        // One square of 100 by 100 forms the walkable floor, and the player is placed just inside
        // its near corner.
        floor.vertices = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 0, 100), new Vector3(0, 0, 100) };
        floor.polygons = new[] { new[] { 0, 1, 2, 3 } };
        var player = world.CreateObject("playerObj");
        player.Position = new Vector3(1, 0, 1);
        var animator = player.AddComponent<Animator>();
        animator.controller = world.Resources.Load<AnimatorController>("Test/run");
        var agent = player.AddComponent<NavMeshAgent>();
        world.StepFrames();
        // The far corner is about 139 units away, so that she is still walking when the test ends.
        if (moving) agent.SetDestination(new Vector3(99, 0, 99));
        // The state needs both references to judge movement and animation, and they are assigned
        // by hand because the player is created here.
        ds.playerObj = player;
        ds.playerAnimator = animator;
        return (world, ds);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Running_plays_a_step_every_three_tenths_of_a_second_only_while_moving_or_constant(bool moving, bool constant)
    {
        var (world, _) = Runner(moving);
        var walker = world.CreateObject("walker").AddComponent<FootstepDriver>();
        walker.constant = constant;
        world.StepFor(3f);

        var times = world.Audio.Events.Where(e => e.Clip == "step_1").Select(e => e.Time).ToList();
        // 3 seconds at 0.3 each give ten steps at most. The timer is only looked at once a frame,
        // so the gaps run slightly over and nine is also possible.
        Assert.InRange(times.Count, 9, 10);
        // No gap may be shorter than 0.3. The upper bound allows two frames of lateness plus a
        // little for rounding.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.3f, 0.3f + 2 * TestHost.FrameTime + 1e-4f);
    }

    [Fact]
    public void Standing_still_in_the_run_state_plays_no_step()
    {
        var (world, _) = Runner(moving: false);
        // The driver asks on every frame with constant left false, so the silence comes from the
        // player standing still, not from a missing request.
        world.CreateObject("walker").AddComponent<FootstepDriver>();
        world.StepFor(2f);
        Assert.DoesNotContain(world.Audio.Events, e => e.Clip == "step_1");
    }
}

/// <summary>Asks for footsteps every frame, as the player's movement does.</summary>
public class FootstepDriver : Component
{
    /// <summary>
    /// Passed on to PlayFootSound, where true lets steps sound even when the player does not move.
    /// </summary>
    public bool constant;

    /// <summary>
    /// Calling this every frame is fine because PlayFootSound spaces the steps itself. The manager
    /// object must exist in the scene, or the lookup fails.
    /// </summary>
    protected override void Update() =>
        World.Find(DataSet.ManagerName)!.GetComponent<DataSet>()!.PlayFootSound(constant);
}
