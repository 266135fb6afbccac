/*
 * Guards the room view of the house: an entry must show the room's objects, and after a make at
 * the pot or a battle the main camera must be back where it stood. The return tests note the
 * camera position once the entry has settled, disturb it, wait for the return and compare exactly.
 * Tests that need another arrival point or an enemy change the scene's text before the pack is
 * built from it.
 */
using System.Numerics;
using Vezi.Game.Field;
using Vezi.Game.Tests.Battle;
using Vezi.Platform;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>The house's camera: set from the room whatever the arrival, and given back after the pot and a battle.</summary>
public class HouseViewTests
{
    /// <summary>
    /// The room's centre and its panels. A name that the scene lacks fails the lookup in
    /// AllOnScreen with a null reference, not with its message.
    /// </summary>
    private static readonly string[] RoomObjects = ["centerPoint", "potPanel", "itemBoxPanel", "bedPanel", "doorPanel"];

    private static void AllOnScreen(World world)
    {
        var camera = Camera.FindMain(world)!;
        foreach (var name in RoomObjects)
        {
            var p = camera.WorldToScreenPoint(world.Find(name)!.Position);
            // Z is the depth in front of the camera. A point behind the camera can still get X and
            // Y inside the screen, so the depth is checked as well; points exactly on the screen's
            // edge count as visible.
            Assert.True(p.Z > camera.nearClipPlane && p.X >= 0 && p.Y >= 0 && p.X <= world.Screen.width && p.Y <= world.Screen.height,
                $"{name} off the screen at {p}");
        }
    }

    [Theory]
    // a "warpCircle" off the room (where the houses' point once stood), reached by home magic or a plain entry
    [InlineData(true)]
    [InlineData(false)]
    public void Whatever_the_arrival_point_the_room_is_on_the_screen(bool homeMagic)
    {
        var path = Path.Combine(TestHost.DemoFolder, "scenes", House.Scene + ".scene.json");
        // Replace changes nothing when the scene's text no longer matches. The entry line with (3,
        // 0, 2) checked below then fails, so a silent miss cannot pass.
        var scene = File.ReadAllText(path).Replace("\"name\": \"warpCircle\", \"position\": \"0,0,-3\"", "\"name\": \"warpCircle\", \"position\": \"3,0,2\"", StringComparison.Ordinal);
        var host = TestHost.Start(TestHost.DemoPack(("scenes/" + House.Scene + ".scene.json", scene)), new HostOptions { Components = [typeof(House).Assembly] });
        host.Enter(House.Scene);
        host.StepFor(0.2f);
        // The first entry only brings up the data set; the second one reads the start point and
        // the home magic flag written here.
        var ds = host.World.Find(Vezi.Game.State.DataSet.ManagerName)!.GetComponent<Vezi.Game.State.DataSet>()!;
        (ds.afterHomeMagic, ds.iniStartPos) = (homeMagic, "warpCircle");
        host.Enter(House.Scene);
        host.StepFor(1f);
        Assert.Contains("player placed at (3, 0, 2) facing 180", host.Lines("entry"));
        AllOnScreen(host.World);
    }

    [Fact]
    public void Every_make_at_the_pot_gives_the_room_back_and_a_make_from_the_pot_view_keeps_the_room_as_the_way_back()
    {
        var h = House.Enter();
        h.Host.StepFor(2f);
        var camera = h.World.Find("mainCamera")!;
        var room = camera.Position;
        h.Home.SetCamera("potEyePoint");
        Assert.True(h.Host.StepUntil(() => !h.Home.lookingAtPlayer, 5f));
        // a second make while the camera is still at the pot
        h.Home.SetCamera("potEyePoint");
        h.Host.StepFor(0.5f);
        // The way back must still be the room noted at the first view. Had the second view stored
        // the camera's place at that moment, this glide would end at the pot.
        h.Home.CameraToIniPos();
        Assert.True(h.Host.StepUntil(() => !h.Home.cameraToIniStats, 5f));
        Assert.Equal(room, camera.Position);
        AllOnScreen(h.World);
    }

    [Fact]
    public void The_result_window_s_close_at_home_glides_the_camera_back_from_the_pot()
    {
        var h = House.Enter(x => x.Ds.SetSwitchOn(Vezi.Game.State.StorySwitches.FirstRoastMade));
        h.Host.StepFor(2f);
        var room = h.World.Find("mainCamera")!.Position;
        // what a make does: the pot view, then the pot's event opens the result window
        h.Home.SetCamera("potEyePoint");
        h.Ds.nowMakingTarget = "rabitMeat2";
        h.Ds.nowMakingCount = 1;
        h.Host.StepFor(2f);
        h.Ui.CreateWindow("makingResultPanel");
        h.Host.StepFor(1f);
        // The test does not ask the camera back itself: closing the result window has to start the
        // glide.
        h.World.Find("makingResultPanel")!.GetComponentInChildren<Vezi.Game.Menus.MakingResultPanel>()!.CloseWindow();
        Assert.True(h.Host.StepUntil(() => !h.Home.cameraToIniStats && !h.Home.lookingAtPlayer, 5f));
        Assert.Equal(room, h.World.Find("mainCamera")!.Position);
    }

    [Fact]
    public void A_battle_in_the_house_ends_with_the_room_view()
    {
        // a rabbit by the pot for the battle
        var path = Path.Combine(TestHost.DemoFolder, "scenes", House.Scene + ".scene.json");
        // The rabbit goes in just before the startPoint entry, with its own comma, so the list
        // stays valid. Its name has to match the one in the battle command below.
        var scene = File.ReadAllText(path).Replace("{\"name\": \"startPoint\"",
            "{\"name\": \"houseRabbit\", \"template\": \"Enemy/badRabit\", \"position\": \"-2.2,0,0\", \"rotation\": \"0,0,0\"},\n    {\"name\": \"startPoint\"", StringComparison.Ordinal);
        using var w = BattleWorld.Copy(House.Scene, ("scenes/" + House.Scene + ".scene.json", scene));
        w.Run(2f);
        var room = w.World.Find("mainCamera")!.Position;
        w.Ds.SetSwitchOn(Vezi.Game.State.StorySwitches.TutorialBattleOver);
        w.Start("potPoint", "Battle:houseRabbit:badRabit:");
        Assert.True(w.Bs.battleStart);
        Assert.True(w.FightToTheEnd());
        // Half a second after the fight the camera must already be at the noted position, without
        // any call for it here.
        w.Run(0.5f);
        Assert.Equal(room, w.World.Find("mainCamera")!.Position);
        AllOnScreen(w.World);
    }
}
