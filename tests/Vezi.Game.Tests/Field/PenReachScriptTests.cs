using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class PenReachScriptTests
{
    // Pets standing in the pen must not stand between the camera and a room object: a tap would then never reach it.
    [Fact]
    public void With_pets_in_the_pen_every_room_object_of_the_house_can_be_touched()
    {
        var run = RunnerProcess.RunScriptText("wait 2\nlook\n", "--scene", "VeziHouse_late", "--memory-store", "--seed", "7");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.Contains(run.Lines, l => l.Contains("waits in the pen", StringComparison.Ordinal));
        foreach (var room in new[] { "centerPoint", "potPanel", "itemBoxPanel", "bedPanel", "magicPanel", "doorPanel" })
            Assert.Contains(run.Lines, l => l.Contains($"look: object {room} (layer 0)", StringComparison.Ordinal));
    }
}
