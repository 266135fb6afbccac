/*
 * Disturbs a story battle at awkward moments and checks that the target, the strike and the speed
 * it relies on survive. Each test begins from StoryTurn, which stops at her first command window
 * with full MP and enemies that will not fall. From there the tests mix ordinary button presses
 * and taps with direct calls or writes that stand for the disturbance.
 */
using System.Numerics;
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Platform;

namespace Vezi.Game.Tests.Battle;

/// <summary>A floor plate's shake in a target choice, a second moon charge and a dash through the sea: none changes what the battle goes on with.</summary>
public class BattleRoadFaultTests
{
    private const string SpellButton = "panel_battleWindow/panel_battleWindow_sub/button_spell";
    private const string Window = "panel_battleMagicWindow";

    private static BattleWorld StoryTurn()
    {
        var w = BattleWorld.Forest();
        // Switches and the spell slot are set before the battle starts; MP and enemy HP are set
        // once it is running, when hpList has its entries.
        w.Ds.switchList[1] = true;
        w.Ds.switchList[303] = true;
        w.Ds.magicSlot[0] = "m#innc3f,,";
        w.Ds.magicProp[0] = 1;
        w.StartStoryBattle();
        Assert.True(w.RunUntil(() => w.CommandWindowOpen, 60f));
        w.Ds.mp = w.Ds.maxMp;
        for (int i = 0; i < w.Bs.hpList.Count; i++) w.Bs.hpList[i] = 100000;
        return w;
    }

    private static bool OnScreen(World world, SceneObject o)
    {
        var camera = world.Find("mainCamera")!.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(o.Position);
        // The depth is checked as well, because a point behind the camera can also project to
        // coordinates inside the screen.
        return p.Z > camera.nearClipPlane && p.X >= 0 && p.Y >= 0 && p.X <= world.Screen.width && p.Y <= world.Screen.height;
    }

    [Fact]
    public void A_floor_plate_s_shake_in_a_target_choice_keeps_the_enemies_on_the_screen_and_the_spell_lands_on_the_one_touched()
    {
        using var w = StoryTurn();
        w.Press(SpellButton);
        // The slot button is pressed only after the magic window has finished its animation and is
        // the current panel.
        Assert.True(w.RunUntil(() => w.Ui.nowAnimatingPanel.Count == 0 && w.Ui.nowPanel?.Name == Window, 2f));
        w.Press($"{Window}/{Window}_sub/button_magicSlot_0");
        Assert.True(w.RunUntil(() => w.Bs.magicTargetting, 0.3f));
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);
        var looking = w.Bs.cameraTargetObj;
        // the plate's shake, around her, as the floor plate asks for it
        w.Events.Shake(w.Player, 0.3f, 2f);
        w.Run(2.5f);
        // The shake is centred on the player, yet the camera must go on looking at what it showed
        // for the choice.
        Assert.Same(looking, w.Bs.cameraTargetObj);
        Assert.True(w.Bs.magicTargetting);
        Assert.All(w.Bs.enemyObj, e => Assert.True(OnScreen(w.World, e), e.Name + " off the screen"));

        var target = w.Bs.enemyObj[1];
        w.Tap(target.Name);
        // a second shake between the plan and its effect
        w.Events.Shake(w.Player, 0.3f, 2f);
        // A copy is needed, since the battle changes hpList in place. Only the touched enemy,
        // index 1, may lose HP.
        float[] before = [.. w.Bs.hpList];
        w.Run(3f);
        Assert.True(w.Bs.hpList[1] < before[1], "the touched enemy took no damage");
        Assert.Equal(before[0], w.Bs.hpList[0]);
    }

    [Fact]
    public void A_second_moon_charge_keeps_her_own_strike_to_come_back_after_the_finish()
    {
        using var w = StoryTurn();
        var her = w.Player.GetComponent<Player>()!;
        var (effect, sound) = (her.attackEffect, her.attackSound);
        w.Bs.ChargeMoon();
        // The second charge finds the moon strike already in place. Were it saved as her own
        // strike, MoonFinish would put the moon strike back instead of the one read above.
        w.Bs.ChargeMoon();
        Assert.Equal((BattleSystem.MoonStrikeEffect, ""), (her.attackEffect, her.attackSound));
        w.Bs.MoonFinish();
        Assert.Equal((effect, sound), (her.attackEffect, her.attackSound));
    }

    [Fact]
    public void A_dash_through_the_sea_gives_her_back_the_speed_she_had()
    {
        using var w = StoryTurn();
        var agent = w.Player.GetComponent<NavMeshAgent>()!;
        float speed = agent.speed;
        w.Press(BattleWorld.AttackButton);
        Assert.True(w.RunUntil(() => w.Bs.playerReadyToAttackDash, 2f));
        w.RunUntil(() => !w.Bs.cameraToTargetForTurn, 5f);
        w.Tap(w.Bs.enemyObj[0].Name);
        // Waiting for the raised speed makes sure that the dash has begun before the sea
        // overwrites it.
        Assert.True(w.RunUntil(() => w.Bs.playerAttackActing && agent.speed > speed, 2f));
        // the sea takes her speed as she wades in, and gives her the walking speed as she comes out
        agent.speed = 1f;
        w.Run(0.2f);
        agent.speed = w.Ds.SetWalkSpeed();
        Assert.True(w.RunUntil(() => !w.Bs.playerAttackActing, 20f));
        // Taking the dash's bonus off the current speed would go wrong here, because the sea has
        // replaced the raised value in the meantime; she must end with the speed from before the
        // dash.
        Assert.Equal(speed, agent.speed);
    }
}
