using Vezi.TestSupport;

namespace Vezi.Game.Tests;

public class RunnerCheckTests
{
    [Fact]
    public void The_runner_checks_a_pack_and_fails_on_a_bad_script_line_with_its_place()
    {
        var folder = Directory.CreateTempSubdirectory("vezi-check-");
        try
        {
            System.IO.File.WriteAllText(Path.Combine(folder.FullName, "pack.json"), """{"scenes":["Boot"]}""");
            Directory.CreateDirectory(Path.Combine(folder.FullName, "scenes"));
            System.IO.File.WriteAllText(Path.Combine(folder.FullName, "scenes", "Boot.scene.json"), """{"objects":[]}""");
            var scripts = Directory.CreateDirectory(Path.Combine(folder.FullName, "resources", "EventFiles"));
            System.IO.File.WriteAllText(Path.Combine(scripts.FullName, "event_1.txt"), "t|SoundEffect:a|Wat:1|EndEvent:End");

            var bad = RunnerProcess.Run("--check", "--pack", folder.FullName);
            Assert.Equal(1, bad.Code);
            Assert.Contains("resources/EventFiles/event_1.txt:1:17: script line 2: \"Wat\" is no event command", bad.Output);

            var demo = RunnerProcess.Run("--check", "--pack", TestHost.DemoFolder);
            Assert.True(demo.Code == 0, demo.Output + demo.Errors);
            Assert.Contains("no content errors", demo.Output);
        }
        finally { folder.Delete(recursive: true); }
    }
}
