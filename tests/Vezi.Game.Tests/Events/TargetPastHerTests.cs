using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Tests.Battle;
using Vezi.Platform;
using Vezi.Runner;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// A target choice's touch on an enemy goes past the heroine: when she stands between the battle camera and the
/// enemies (she came into the point from their far side), the enemy drawn over her still takes the touch. Before the
/// spell lesson nothing else answers, so a touch stopped at her body held the guided battle for good; and `look`,
/// which lists what a tap reaches, lists that enemy.
/// </summary>
public class TargetPastHerTests
{
    [Fact(Timeout = 120_000)]
    public async Task A_touch_on_an_enemy_behind_her_takes_that_enemy()
    {
        await Task.Run(() =>
        {
            using var w = BattleWorld.Forest();
            w.StartStoryBattle();
            Assert.True(w.RunUntil(() => w.CommandWindowOpen, 60f));
            w.Press(BattleWorld.AttackButton);
            Assert.True(w.RunUntil(() => w.Bs.playerReadyToAttackDash, 2f));
            w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);

            var camera = w.Bs.TouchCamera!;
            var enemy = w.Bs.enemyObj[0]!;
            var p = camera.WorldToScreenPoint(enemy.Position);
            var at = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            Assert.Equal((TouchTaker.Target, enemy.Name), (w.Events.Touches.At(at).Taker, w.Events.Touches.At(at).Target?.Name));

            // She stands on the line of sight, halfway from the camera to the enemy, her body over its point.
            var ray = camera.ScreenPointToRay(at);
            Assert.True(w.World.Physics.Raycast(ray, 100f, Physics.AllLayers, out var before));
            w.Player.Position = ray.GetPoint(before.distance * 0.5f) - new Vector3(0f, 0.8f, 0f);
            Assert.True(w.World.Physics.Raycast(ray, 100f, Physics.AllLayers, out var blocked));
            Assert.Equal("playerObj", blocked.obj.Name);

            var answer = w.Events.Touches.At(at);
            Assert.Equal((TouchTaker.Target, enemy.Name), (answer.Taker, answer.Target?.Name));
            // look lists it too, as the random player's ways out of a held battle read it.
            Assert.Contains(Looking.TapTargets(w.World), t => t.name == enemy.Name);
        });
    }
}
