using Vezi.Game;
using Vezi.Game.Battle;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Bench;

/// <summary>What the battle benchmarks do as the player: stand at the point that fights, then attack the first living enemy at every command window.</summary>
internal static class BattleDriver
{
    private const string AttackButton = BattleSystem.CommandWindow + "/" + BattleSystem.CommandWindow + "_sub/button_attack";

    /// <summary>Puts her at the event point and makes it the running one, as walking in would.</summary>
    public static void StandAt(World world, string pointName)
    {
        var point = world.Find(pointName)!;
        world.Find("playerObj")!.GetComponent<NavMeshAgent>()!.Warp(point.Position);
        var events = world.Find(DataSet.ManagerName)!.GetComponent<EventOperator>()!;
        events.nowEventPoint = point;
        events.Holds.Take(events, EventOperator.ScriptHolder);
    }

    /// <summary>Fights the battle of <paramref name="line"/> to its end; answers the frames it took.</summary>
    public static int Fight(World world, BattleSystem bs, UIOperator ui, string line, float frame, int limit)
    {
        bs.SetBattle(line.Split(':'));
        int frames = 0;
        while ((bs.battleStart || bs.endBattleCameraMoving) && frames < limit)
        {
            // Her command once the window has finished opening (a press while it animates is refused).
            var window = ui.nowPanel;
            if (window != null && window.Name == BattleSystem.CommandWindow && !window.IsRemoving && ui.nowAnimatingPanel.Count == 0)
                world.Ui.Press(AttackButton);
            if (bs.playerReadyToAttackDash && !bs.cameraToTargetForTurn && world.Input.QueuedActions == 0)
                world.Input.QueueTapOnObject(bs.enemyObj[bs.hpList.FindIndex(h => h > 0)].Name);
            world.Step(frame);
            frames++;
        }
        return frames;
    }
}
