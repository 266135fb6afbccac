using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class AudioTests
{
    private const float Frame = 1f / 60f;

    private static (World world, AudioSource source) Manager()
    {
        var pack = TestHost.Pack(("resources/Sounds/assets.json", """{"sound": {"BGM_title": 30, "BGM_field": 40, "step_1": 0.4, "clock_1": 2}}"""));
        var world = Hosts.World(pack);
        var source = world.CreateObject("SystemManager").AddComponent<AudioSource>();
        return (world, source);
    }

    private static SoundClip Clip(World world, string name) => world.Resources.Load<SoundClip>("Sounds/" + name)!;

    private static string[] Transcript(World world) =>
        world.Log.Entries.Where(e => e.Channel is "music" or "sound").Select(e => e.Channel + ": " + e.Text).ToArray();

    private static void Run(World world, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++) world.Step(Frame);
    }

    [Fact]
    public void A_one_shot_plays_once_for_its_length_and_ends_without_a_stop_line()
    {
        var (world, source) = Manager();
        source.PlayOneShot(Clip(world, "step_1"));
        Assert.True(source.isPlaying);
        Assert.True(world.Audio.IsSounding("step_1"));
        Run(world, 0.3f);
        Assert.True(source.isPlaying);
        Run(world, 0.15f);
        Assert.False(source.isPlaying);
        Assert.False(world.Audio.IsSounding("step_1"));
        Assert.Equal(new[] { "sound: play step_1" }, Transcript(world));
        var e = Assert.Single(world.Audio.Events);
        Assert.Equal(("SystemManager", "step_1", true, false), (e.Source, e.Clip, e.Started, e.Looping));
    }

    [Fact]
    public void Music_loops_past_its_length_until_stopped_and_its_volume_is_heard_at_once()
    {
        var (world, source) = Manager();
        source.clip = Clip(world, "BGM_title");
        source.loop = true;
        source.Play();
        Run(world, 45f);
        Assert.True(source.isPlaying);
        Assert.Equal(15f, source.time, 1);

        source.volume = 0.5f;
        source.PlayOneShot(Clip(world, "step_1"), 0.5f);
        var heard = new List<AudioVoice>();
        world.Audio.Sounding(heard);
        Assert.Equal(new[] { new AudioVoice("SystemManager", "BGM_title", true, 0.5f), new AudioVoice("SystemManager", "step_1", false, 0.25f) }, heard);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(new[] { "music: start BGM_title", "sound: play step_1", "music: stop BGM_title", "sound: stop step_1" }, Transcript(world));
    }

    [Fact]
    public void A_new_clip_stops_the_playing_one_and_a_source_removed_with_its_object_falls_silent()
    {
        var (world, source) = Manager();
        source.loop = true;
        source.clip = Clip(world, "BGM_title");
        source.Play();
        world.Step(Frame);
        source.clip = Clip(world, "BGM_field");
        source.Play();
        world.Step(Frame);
        world.Destroy(source.Obj);
        world.Step(Frame);
        Assert.Equal(new[] { "music: start BGM_title", "music: stop BGM_title", "music: start BGM_field", "music: stop BGM_field" }, Transcript(world));
        Assert.False(world.Audio.IsSounding("BGM_field"));
    }

    [Fact]
    public void Sound_runs_in_unscaled_time()
    {
        var (world, source) = Manager();
        world.Time.timeScale = 0f;
        source.PlayOneShot(Clip(world, "clock_1"));
        Run(world, 2.1f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_source_that_plays_on_waking_starts_its_clip_from_content()
    {
        var pack = TestHost.Pack(
            ("resources/Sounds/assets.json", """{"sound": {"wind": 5}}"""),
            ("scenes/Boot.scene.json", """{"objects": [{"name": "windy", "components": [{"type": "AudioSource", "clip": "Sounds/wind", "loop": true, "playOnAwake": true, "volume": 0.3}]}]}"""));
        var world = Hosts.World(pack);
        world.Scenes.Load("Boot");
        world.Step(Frame);
        var heard = new List<AudioVoice>();
        world.Audio.Sounding(heard);
        Assert.Equal(new[] { new AudioVoice("windy", "wind", true, 0.3f) }, heard);
    }
}
