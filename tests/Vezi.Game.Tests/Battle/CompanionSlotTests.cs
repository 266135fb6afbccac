using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

/// <summary>
/// Each companion acts in its slots, round after round: a story friend before her turn, after it or after an
/// enemy's, as its entry says, and the pet after hers, as its template says.
/// </summary>
public class CompanionSlotTests
{
    /// <summary>Who acts, in order, from the battle's start to her third command window.</summary>
    private static List<string> Order(string friendId)
    {
        using var w = BattleWorld.Forest();
        w.Ds.nowAnimalName = "ballbat-pat";
        w.Player.GetComponent<Player>()!.SetAnimal();
        var friend = w.World.Find("justice")!;
        friend.AddComponent<SubPlayer>();
        friend.SendMessage("SetStart", friendId);
        w.Run(1f);
        w.Ds.maxHp = w.Ds.hp = 100000f;
        w.StartStoryBattle();
        var bs = w.Bs;
        // Nobody falls in the rounds watched.
        for (int i = 0; i < bs.enemyObj.Count; i++) bs.hpList[i] = bs.maxHpList[i] = 100000;
        var order = new List<string>();
        bool acting = false, enemy = false;
        for (float t = 0; t < 300f; t += w.Frame)
        {
            if (bs.subActing && !acting) order.Add(bs.nowTurnTargetObj == bs.friendPlayer ? "friend" : "pet");
            acting = bs.subActing;
            bool enemyNow = bs.enemyTurn && bs.turnActing && !bs.subActing;
            if (enemyNow && !enemy) order.Add("enemy");
            enemy = enemyNow;
            if (w.CommandWindowOpen)
            {
                order.Add("her");
                if (order.Count(o => o == "her") == 3) return order;
                w.AttackFirstLiving();
            }
            else w.World.Step(w.Frame);
        }
        order.Add("(timed out)");
        return order;
    }

    /// <summary>The order with each run of one actor written once, with its count ("enemy×7").</summary>
    private static string Runs(List<string> order)
    {
        var runs = new List<string>();
        for (int i = 0; i < order.Count;)
        {
            int j = i;
            while (j < order.Count && order[j] == order[i]) j++;
            runs.Add(j - i > 1 ? $"{order[i]}×{j - i}" : order[i]);
            i = j;
        }
        return string.Join(" ", runs);
    }

    // Three enemies quicker than she is act first; the ballbat at her side acts after her turn (its template's
    // slot) and after the friend's, since a companion's turn ends as hers does.
    [Theory]
    [InlineData("mishel", "enemy×7 friend her pet enemy×5 friend her pet enemy×4 friend her")]
    [InlineData("zaredavu2", "enemy×7 her friend pet enemy×5 her friend pet enemy×4 her")]
    [InlineData("justice", "enemy friend pet enemy friend pet enemy friend pet enemy friend pet enemy friend pet enemy friend pet enemy friend pet her friend pet "
        + "enemy friend pet enemy friend pet enemy friend pet enemy friend pet enemy friend pet her friend pet enemy friend pet enemy friend pet enemy friend pet enemy friend pet her")]
    public void Each_companion_keeps_its_slot_round_after_round(string friendId, string expected) =>
        Assert.Equal(expected, Runs(Order(friendId)));
}
