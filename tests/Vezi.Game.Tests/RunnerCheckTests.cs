/*
 * Runs the runner's content check and its list of free info text numbers on small packs written to
 * temporary folders, and compares the printed messages word for word. The places in those messages
 * (file, line, column) come from the exact text each test writes, so changing a pack's text or
 * spacing moves the expected numbers. WriteIn builds the packs of the later tests, and each folder
 * is deleted at the end, whether the test passes or not.
 */
using Vezi.Game.Field;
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

            // The demo pack is the counterpart that must pass; its output becomes the failure
            // message, so a content mistake in the demo is shown directly.
            var demo = RunnerProcess.Run("--check", "--pack", TestHost.DemoFolder);
            Assert.True(demo.Code == 0, demo.Output + demo.Errors);
            Assert.Contains("no content errors", demo.Output);
        }
        finally { folder.Delete(recursive: true); }
    }

    /// <summary>Writes a file of a pack made in <paramref name="folder"/>, its folders with it.</summary>
    private static void WriteIn(DirectoryInfo folder, string path, string text)
    {
        var full = Path.Combine(folder.FullName, path);
        // Makes all missing parent folders and does nothing when they exist, so files can be
        // written in any order.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
    }

    [Fact]
    public void The_runner_lists_the_info_text_numbers_no_language_uses_and_a_warning_fails_no_check()
    {
        var folder = Directory.CreateTempSubdirectory("vezi-check-");
        void Write(string path, string text) => WriteIn(folder, path, text);
        try
        {
            Write("pack.json", """{"scenes":["Boot"]}""");
            // The Merchant is given no itemList, which brings the one warning expected from the
            // check below. The object opens at column 13, just after the 12 characters of
            // {"objects":[.
            Write("scenes/Boot.scene.json", """{"objects":[{"name":"merchantPoint","components":[{"type":"Merchant"}]}]}""");
            // 0 to 2 in Korean, 3 in English only, 100000 in Chinese: a number any language uses is taken.
            Write("resources/XML/infoTextXML.xml", """<ItemList><Item infoTextID="0" /><Item infoTextID="1" /><Item infoTextID="2" /></ItemList>""");
            Write("resources/XML/infoTextXML_en.xml", """<ItemList><Item infoTextID="3" /></ItemList>""");
            Write("resources/XML/infoTextXML_cn.xml", """<ItemList><Item infoTextID="100000" /></ItemList>""");
            var free = RunnerProcess.Run("--free-info-texts", "--pack", folder.FullName);
            Assert.Equal(0, free.Code);
            // Cuts off everything up to and including the marker "free: ", which is 6 characters
            // long, leaving the ranges alone.
            var list = free.Output.Trim()[(free.Output.IndexOf("free: ", StringComparison.Ordinal) + 6)..];
            // 4 to 9 are the game's own labels of the magic explanations.
            Assert.StartsWith("10-", list);
            // 100000 is taken by the Chinese file, so the open range at the end has to start one
            // above it.
            Assert.EndsWith(", 100001 and above", list);
            Assert.DoesNotContain("100000,", list);

            var check = RunnerProcess.Run("--check", "--pack", folder.FullName);
            Assert.Contains("scenes/Boot.scene.json:1:13: merchantPoint: warning: Merchant.itemList: the merchant has nothing to sell", check.Output);
            Assert.Contains(", 1 warning", check.Output);
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void The_runner_lists_every_cross_reference_mistake_of_a_pack()
    {
        var folder = Directory.CreateTempSubdirectory("vezi-check-");
        void Write(string path, string text) => WriteIn(folder, path, text);
        try
        {
            // Two scenes are in the build list. Old is written below but left out of it, which is
            // the first mistake expected.
            Write("pack.json", """{"scenes":["Boot","Meadow"]}""");
            Write("scenes/Meadow.scene.json", """{"objects":[{"name":"gateArrival"}]}""");
            Write("scenes/Old.scene.json", """{"objects":[]}""");
            // The closing quotes set the indentation that is stripped, so the gate's line keeps
            // two leading spaces and the value of warpPoint starts at column 81. Reindenting the
            // inner lines would change that number.
            Write("scenes/Boot.scene.json", """
                {"objects":[
                  {"name":"gate","components":[{"type":"MapGate","MapName":"Meadow","warpPoint":"gateArival"}]},
                  {"name":"point","components":[{"type":"EventLoader","eventName":"EventFiles/event_1"}]}]}
                """);
            // An unknown command is placed at its name, column 3, but a wrong scene at its
            // argument: "ChangeScene:" runs from 33 to 44, so "Medow" stands at 45.
            Write("resources/EventFiles/event_1.txt", "0|CharcterTalk:vezi:normal:t1:0|ChangeScene:Medow");
            var (code, output, _) = RunnerProcess.Run("--check", "--pack", folder.FullName);
            Assert.Equal(1, code);
            // One run has to report all of these, so the check must go on after the first mistake
            // and across scenes and scripts.
            Transcript.InOrder(output.Split('\n'), new[]
            {
                "scenes/Old.scene.json: the scene 'Old' is not in the build list of pack.json; nothing can load it",
                "scenes/Boot.scene.json:2:81: gate: MapGate.warpPoint: scene 'Meadow' has no object 'gateArival' (did you mean 'gateArrival'?)",
                "resources/EventFiles/event_1.txt:1:3: script line 1: \"CharcterTalk\" is no event command (did you mean 'CharacterTalk'?)",
                "resources/EventFiles/event_1.txt:1:45: script line 2: \"ChangeScene\" scene 'Medow' is not in the build list of pack.json (did you mean 'Meadow'?)",
                "content errors",
            });
        }
        finally { folder.Delete(recursive: true); }
    }
}
