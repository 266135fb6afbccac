using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Platform.Tests;

public class AudioBoundTests
{
    [Fact]
    public void A_long_play_keeps_only_the_latest_sound_events_in_order()
    {
        var world = Hosts.World(TestHost.Pack(("resources/Sounds/assets.json", """{"sound": {"step_1": 0.4}}""")));
        world.Log.Keep = false;
        var source = world.CreateObject("walker").AddComponent<AudioSource>();
        var step = world.Resources.Load<SoundClip>("Sounds/step_1")!;
        int total = Audio.EventCapacity + 25;
        // The volume scale numbers each one-shot.
        for (int i = 0; i < total; i++) source.PlayOneShot(step, i);

        var events = world.Audio.Events;
        Assert.Equal(Audio.EventCapacity, events.Count);
        Assert.Equal(Enumerable.Range(25, Audio.EventCapacity).Select(i => (float)i), events.Select(e => e.Volume));
        Assert.Equal(total - 1, events[^1].Volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = events[Audio.EventCapacity]; });
    }
}
