using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Battle;

public class BossWalkInAllocationTests
{
    [Fact]
    public void Steady_frames_of_crown_walking_in_allocate_nothing()
    {
        // The boss battle as the benchmark plays it: the ballbat at her side, Mishel joined, crown's turn first.
        using var w = BattleWorld.Forest(seed: 7, frame: 1f / 30f);
        w.Ds.maxHp = w.Ds.hp = 2000f;
        w.Ds.nowAnimalName = "ballbat-pat";
        w.Player.GetComponent<Player>()!.SetAnimal();
        w.Run(1f);
        var mishel = w.World.Find("mishel")!;
        mishel.AddComponent<SubPlayer>();
        mishel.SendMessage("SetStart", "mishel");
        w.Ds.agt = 1f;
        w.Start("eventPoint_bosses", "Battle:bossCrown:crown:");
        var crown = w.World.Find("bossCrown")!.GetComponent<EnemyBattle>()!;
        Assert.True(w.RunUntil(() => crown.distanceCheckingWithPlayer, 20f));
        // So slow that it never arrives; the warm-up fills every buffer and cache.
        crown.GetComponent<NavMeshAgent>()!.speed = 0.001f;
        w.Run(4f);

        // Each window is longer than every repeating thing of the scene (yardNesi sets out for its next course point
        // about every 0.9 s).
        Assert.Equal(0, Allocations.Steady(() => w.Run(3f)));
        Assert.True(crown.distanceCheckingWithPlayer);
    }
}
