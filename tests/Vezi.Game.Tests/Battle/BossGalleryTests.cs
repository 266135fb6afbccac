/*
 * Covers the boss gallery scene in two ways. One test plays a whole script in a separate runner
 * process and reads its transcript, twice, to show that the same seed gives the same lines. The
 * other runs the scene in-process and follows the pet to its battle place and back, watching its
 * movement flag, position and animation state.
 */
using System.Numerics;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

public class BossGalleryTests
{
    /// <summary>
    /// The order matters: it is compared with the order of the battle starts in the transcript, and
    /// the length gives the number of victories expected.
    /// </summary>
    private static readonly string[] Ids =
        { "temar", "crown", "tiaris", "nightmare", "kate", "mulet", "rivia", "necomis-pat", "pope", "jirconia", "aramute", "lighteningDragon", "vezi2" };

    private static string[] Play()
    {
        var run = RunnerProcess.Run("--scene", "Forest_bossGallery", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("boss-gallery.txt"));
        // The runner's error output becomes the failure message when it exits with a code other
        // than 0.
        Assert.True(run.Code == 0, run.Errors);
        return run.Lines;
    }

    [Fact(Timeout = 120_000)]
    public async Task The_gallery_road_wins_every_boss_battle_and_replays_to_the_same_transcript()
    {
        // The runs block their thread, so they go through Task.Run; the test can then be awaited
        // and the timeout can take effect. They follow one another, not side by side.
        var (first, second) = await Task.Run(() => (Play(), Play()));
        Assert.Equal(first, second);
        // A start line has the form "battle: start: name (id) HP". The id is cut from between " ("
        // and ") HP", and further down the name from between "start: ", 7 characters long, and "
        // (".
        var starts = first.Where(l => l.Contains("battle: start: ", StringComparison.Ordinal)).ToList();
        // Each special enemy fights once, in the script's order, and every battle is won.
        Assert.Equal(Ids, starts.Select(l => l[(l.IndexOf(" (", StringComparison.Ordinal) + 2)..l.IndexOf(") HP", StringComparison.Ordinal)]));
        Assert.Equal(Ids.Length, first.Count(l => l.Contains("battle: end: victory", StringComparison.Ordinal)));
        Assert.DoesNotContain(first, l => l.Contains("battle: end: lost", StringComparison.Ordinal));
        // Every one of them took a turn against her.
        foreach (var start in starts)
        {
            var name = start[(start.IndexOf("start: ", StringComparison.Ordinal) + 7)..start.IndexOf(" (", StringComparison.Ordinal)];
            Assert.Contains(first, l => l.Contains("battle: " + name + " hits vezi", StringComparison.Ordinal));
        }
        Assert.Contains(first, l => l.Contains("event: end (End)", StringComparison.Ordinal));
        Assert.DoesNotContain(first, l => l.Contains("warning:", StringComparison.Ordinal));
        // The companion who joins last shows her name on her act banner.
        Assert.Contains(first, l => l.EndsWith("act panel: Justice - Blade of justice", StringComparison.Ordinal));
    }

    /// <summary>The state the pet's animator plays or fades to.</summary>
    private static string Playing(SceneObject pet)
    {
        var a = pet.GetComponent<Animator>()!;
        // During a fade the current state is still the old one, so the next state tells what the
        // pet is changing to.
        return a.isInTransition ? a.GetNextStateInfo().name : a.GetCurrentStateInfo().name;
    }

    [Fact]
    public void The_pet_runs_to_its_battle_place_and_back_after_the_battle_and_stands_idle_on_arrival()
    {
        using var w = BattleWorld.Copy("Forest_bossGallery");
        var pet = w.World.Find("ballbat-pat")!;
        var spot = new Vector3(0f, 0f, 5f);
        w.Player.GetComponent<NavMeshAgent>()!.Warp(spot);
        w.Run(0.5f);
        pet.GetComponent<NavMeshAgent>()!.Warp(spot + new Vector3(4f, 0f, 0f));
        w.Run(0.1f);
        // High strength keeps the boss fight short, as the test is about the pet.
        w.Ds.str = 5000f;
        w.Start("eventPoint_gallery", "Battle:bossCrown:crown:");
        Assert.Equal("run", Playing(pet));
        // The flag rises a little after the start. Without this wait, the next one would find it
        // still false and return at once, before the pet had moved.
        Assert.True(w.RunUntil(() => w.Bs.patBattleReayMoving, 1f));
        Assert.True(w.RunUntil(() => !w.Bs.patBattleReayMoving, 5f));
        Assert.Equal("idle", Playing(pet));
        Assert.True(Vector3.Distance(pet.Position, w.Bs.patMovingDestination) < 0.2f);
        Assert.True(w.FightToTheEnd(120f));

        // The test itself asks for the way back, which ends at the scene's patPointAfterBattle;
        // the flag is again awaited first up, then down.
        w.Bs.PatMovingAfterBattle();
        Assert.Equal("run", Playing(pet));
        Assert.True(w.RunUntil(() => w.Bs.patBattleReayMoving, 1f));
        Assert.True(w.RunUntil(() => !w.Bs.patBattleReayMoving, 10f));
        Assert.Equal("idle", Playing(pet));
        Assert.True(Vector3.Distance(pet.Position, w.World.Find("patPointAfterBattle")!.Position) < 0.2f);
    }
}
