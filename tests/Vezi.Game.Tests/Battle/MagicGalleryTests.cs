using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

public class MagicGalleryTests
{
    [Fact(Timeout = 120_000)]
    public async Task Statuses_the_moon_finish_and_the_copy_s_cast_and_self_heal_play_as_the_gallery_script_walks_them()
    {
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "Forest_magicGallery", "--seed", "7", "--memory-store",
            "--script", RunnerProcess.Script("magic-gallery.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        Transcript.InOrder(run.Lines,
            "battle: start: bossCrown (crown)",
            "battle: vezi casts m#innc3t on bossCrown", "battle: bossCrown shows the thunder mark", "battle: moon +2.4 = 2.4",
            "battle: vezi casts m#innc3i on bossCrown", "battle: bossCrown shows the ice mark", "battle: bossCrown loses the thunder mark",
            "battle: moon +1.866667 = 4.266667",
            "sound: play moonPowerCharged", "battle: moon charged", "The next hit is a moon finish!",
            "battle: vezi attacks bossCrown", "battle: moon finish", "(moon finish), HP 0", "battle: end: victory",
            "battle: start: vezi2 (vezi2)", "sound: play magicCircle_1", "battle: vezi2 hits vezi: 57",
            "battle: vezi attacks vezi2", "battle: vezi2 heals 40");
    }
}
