using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Tests.Events;

public class PlayerCopyTests
{
    private const string Mark = "{\"name\":\"mPoint0\",\"position\":\"3,0,-2\"}";

    [Fact]
    public void The_player_copy_stands_at_the_mark_as_an_enemy_with_her_strikes_and_idles_a_moment_later()
    {
        using var w = EventWorld.Create("h|SendMessageToTarget:SystemManager:MakeVezi2|Wait:100", extra: Mark,
            before: ds => ds.addedAttackTime = 2);
        var player = w.W.Player.GetComponent<Player>()!;
        player.attackSound = "fireHit";
        player.attackEffect = "attackFireEffect";
        w.WalkIn();

        var copy = w.World.Find("vezi2")!;
        Assert.NotSame(w.W.Player, copy);
        Assert.Equal(w.World.Find("mPoint0")!.Position, copy.Position);
        Assert.Equal(180f, copy.EulerAngles.Y, 0.01f);

        var description = copy.GetComponent<Obj_basic>()!;
        Assert.Equal((1.2f, "attackFireEffect", "fireHit"), (description.attackStopDistance, description.attackEffect, description.attackSound));
        Assert.Same(copy.Find("talkPoint"), description.talkPoint);
        Assert.False(copy.GetComponent<Player>()!.Enabled);
        Assert.False(copy.GetComponent<CapsuleCollider>()!.Enabled);
        var enemy = copy.GetComponent<EnemyBattle>()!;
        Assert.Equal(("vezi2", 3, "fireHit"), (enemy.enemyID, enemy.maxAttackTime, enemy.attackSound));

        // The parts that belong to the heroine alone go with the end of the frame; the player keeps hers.
        w.Step();
        Assert.Null(copy.Find("blueNight"));
        Assert.Null(copy.Find("patPoint"));
        Assert.NotNull(copy.Find("talkPoint"));
        Assert.NotNull(w.W.Player.Find("patPoint"));
        Assert.True(w.W.Player.GetComponent<Player>()!.Enabled);
        Assert.Same(w.W.Player, w.Ds.playerObj);

        var animator = copy.GetComponent<Animator>()!;
        animator.Play("run_1");
        w.Step(0.25f, 2);
        Assert.Equal("idle_standing", animator.GetCurrentStateInfo().name);
    }

    [Fact]
    public void Without_the_mark_no_copy_is_made_and_the_script_goes_on()
    {
        using var w = EventWorld.Create("h|SendMessageToTarget:SystemManager:MakeVezi2|Wait:100");
        w.WalkIn();
        Assert.Null(w.World.Find("vezi2"));
        Assert.Contains(w.Warnings, m => m.Contains("no object 'mPoint0'", StringComparison.Ordinal));
        Assert.Equal(2, w.Loader.eventStep);
    }

    [Fact]
    public void A_mount_that_came_along_in_the_copy_is_removed_with_the_idle_and_she_keeps_hers()
    {
        using var w = EventWorld.Create("h|SendMessageToTarget:SystemManager:MakeVezi2|Wait:100", extra: Mark,
            before: ds => { ds.animalList.Add("grayWolf-pat"); ds.nowAnimalName = "grayWolf-pat"; });
        Assert.True(w.Ds.ridingMode);
        Assert.NotNull(w.W.Player.Find("grayWolf-pat"));
        w.WalkIn();
        var copy = w.World.Find("vezi2")!;
        Assert.NotNull(copy.Find("grayWolf-pat"));
        w.Step(0.25f, 3);
        Assert.Null(copy.Find("grayWolf-pat"));
        Assert.NotNull(w.W.Player.Find("grayWolf-pat"));
    }
}
