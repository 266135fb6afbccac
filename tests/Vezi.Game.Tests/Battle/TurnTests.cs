using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

public class TurnTests
{
    [Fact]
    public void Accumulators_advance_by_effective_agility_and_the_actor_is_cut_to_80_percent()
    {
        using var w = SetupTests.WithEnemies("ten,500,5,10,1,1");
        w.Ds.agt = 10f;
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:ten:");
        var bs = w.Bs;

        // Both 10 after the first advance; the lower index wins the tie.
        Assert.Equal(new[] { 10f, 10f }, bs.agtList);
        Assert.Equal(0, bs.nowTurnNum);
        Assert.True(bs.enemyTurn);
        bs.SetAgtPlus();
        Assert.Equal(new[] { 8f, 20f }, bs.agtList);

        // Slowed by ice: floor(20 × 0.65) = 13; each pick wears the ice by 0.05.
        bs.oriAgtList[0] = 20f;
        bs.bufAgtList[0] = -0.35f;
        bs.Turn.Pick(bs.playerNum, bs.playerNum);
        bs.SetAgtPlus();
        Assert.Equal(new[] { 21f, 16f }, bs.agtList);
        bs.CheckNowTurnNum();
        Assert.Equal(0, bs.nowTurnNum);
        Assert.Equal(-0.3f, bs.bufAgtList[0], 5);

        // While a companion acts only the starting actor moves.
        bs.Turn.CompanionActs();
        bs.SetAgtPlus();
        Assert.Equal(new[] { 16f, 16f }, bs.agtList);
    }

    [Fact]
    public void A_slow_participant_gains_at_least_4_and_a_dead_one_never_moves_nor_acts()
    {
        using var w = SetupTests.WithEnemies("two,500,5,2,1,1", "ten,500,5,10,1,1");
        w.Ds.agt = 4f;
        w.Start("eventPoint_storyBattle", "Battle:storyWolf:two::storyRabbit:ten:");
        var bs = w.Bs;
        Assert.Equal(new[] { 2f, 11f, 4f }, bs.oriAgtList);
        Assert.Equal(new[] { 4f, 11f, 4f }, bs.agtList);

        bs.agtList[1] = BattleSystem.Dead;
        bs.Turn.Pick(-1, bs.playerNum);
        bs.SetAgtPlus();
        Assert.Equal(new[] { 8f, BattleSystem.Dead, 8f }, bs.agtList);
        bs.CheckNowTurnNum();
        Assert.Equal(0, bs.nowTurnNum);
        Assert.Equal(2, bs.BattleCount());

        bs.agtList[0] = BattleSystem.Dead;
        Assert.Equal(1, bs.BattleCount());
        bs.SetTurnValue();
        Assert.Equal(0, bs.nowEnemyCount);
        Assert.False(bs.battleStart);
        Assert.True(bs.endBattleCameraMoving);
        Assert.Same(w.Player, bs.cameraTargetObj);
    }
}

/// <summary>
/// The turn has one owner: aiming the camera (at nobody, at her, at an enemy, at a companion, at a companion the
/// turn is given to) changes nothing of whose turn it is, what is under way or which companion has had its turn.
/// </summary>
public class TurnOwnerTests
{
    // Every fact of the turn, read off the turn itself, so a fact added to it is compared too.
    private static string Facts(BattleTurn t) =>
        string.Join(", ", typeof(BattleTurn).GetProperties().OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => $"{p.Name}={(p.GetValue(t) is SceneObject o ? o.Name : p.GetValue(t))}"));

    [Fact]
    public void Aiming_the_camera_changes_no_turn_state()
    {
        using var w = BattleWorld.Forest();
        // The ballbat at her side acts after her turn; the story friend before it.
        w.Ds.nowAnimalName = "ballbat-pat";
        w.Player.GetComponent<Player>()!.SetAnimal();
        var friend = w.World.Find("justice")!;
        friend.AddComponent<SubPlayer>();
        friend.SendMessage("SetStart", "mishel");
        w.Run(1f);
        w.StartStoryBattle();
        var bs = w.Bs;
        Assert.NotNull(bs.subPlayer);
        Assert.NotNull(bs.friendPlayer);

        var moments = new HashSet<string>(StringComparer.Ordinal);
        for (float t = 0; t < 120f && moments.Count < 4; t += w.Frame)
        {
            string? moment = bs.nowTurnTargetObj != null && bs.nowTurnTargetObj == bs.subPlayer ? "the pet's turn"
                : bs.nowTurnTargetObj != null && bs.nowTurnTargetObj == bs.friendPlayer ? "the friend's turn"
                : w.CommandWindowOpen ? "her command window"
                : bs.enemyTurn && bs.turnActing ? "an enemy's turn"
                : null;
            if (moment != null && moments.Add(moment))
            {
                var aims = new List<SceneObject?> { null, w.Player, bs.subPlayer, bs.friendPlayer, bs.nowTurnTargetObj };
                aims.AddRange(bs.enemyObj);
                var target = bs.cameraTargetObj;
                foreach (var aim in aims)
                {
                    string before = Facts(bs.Turn);
                    bs.CameraToNowTargetCharacter(aim);
                    Assert.True(before == Facts(bs.Turn), $"{moment}: aiming at {aim?.Name ?? "nobody"} changed the turn:\n{before}\n{Facts(bs.Turn)}");
                }
                bs.CameraToNowTargetCharacter(target);
            }
            if (w.CommandWindowOpen) w.AttackFirstLiving();
            else w.World.Step(w.Frame);
        }
        Assert.Equal(["an enemy's turn", "her command window", "the friend's turn", "the pet's turn"], moments.Order(StringComparer.Ordinal));
    }
}
