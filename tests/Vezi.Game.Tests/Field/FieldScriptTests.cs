using System.Diagnostics;
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class FieldScriptTests
{
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "vezi.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors);
    }

    [Fact]
    public void The_field_play_script_walks_opens_the_menus_answers_the_quit_question_and_steers_by_joystick()
    {
        var script = Path.Combine(TestHost.DemoFolder, "play", "field.txt");
        var (code, output, errors) = Run("--scene", "PrologueScene_forest", "--memory-store", "--script", script);

        Assert.Equal(0, code);
        Assert.DoesNotContain("warning", output);
        var expected = new[]
        {
            "field: walk to", "field: arrived at", "field: steer to", "field: center menu opened",
            "look: center menu: \"Chapter 1\"", "window: open statPanel", "window: close statPanel", "field: center menu closed",
            "field: map opened", "look: overhead map shown", "field: map closed", "window: question: Quit the game?",
            "window: close questionPanel_YN", "look: button Canvas/playUI/BottomLeft/button_joystick", "field: joystick held",
        };
        int at = 0;
        foreach (var line in expected)
        {
            int found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in order:\n{output}");
            at = found;
        }
        Assert.True(output.LastIndexOf("field: arrived at", StringComparison.Ordinal) > output.IndexOf("field: joystick held", StringComparison.Ordinal));
        Assert.Equal("", errors);
    }

    [Fact]
    public void The_house_play_script_goes_home_by_magic_sleeps_in_the_bed_and_warps_back_from_the_warp_circle()
    {
        var script = Path.Combine(TestHost.DemoFolder, "play", "house.txt");
        var (code, output, errors) = Run("--scene", "PrologueScene_forest", "--memory-store", "--script", script);

        Assert.Equal(0, code);
        Assert.DoesNotContain("warning", output);
        var expected = new[]
        {
            "field: home magic", "scene: loaded VeziHouse_cave", "home: home-magic arrival", "home: to bedPanel",
            "window: open bedPanel", "home: she goes to bed", "event: bedPoint starts EventFiles/event_30", "bedPoint5 says",
            "scene: loaded VeziHouse_cave", "home: she wakes at the bed", "home: to centerPoint", "window: open panel_warpPanel",
            "warp: warp list: Misty Forest", "warp: warp to PrologueScene_forest", "scene: loaded PrologueScene_forest",
        };
        int at = 0;
        foreach (var line in expected)
        {
            int found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' does not follow in order:\n{output}");
            at = found;
        }
        Assert.Equal("", errors);
    }

    [Theory]
    [InlineData("store joystickMode\n", ":1: 'store' needs a key and a whole number")]
    [InlineData("store joystickMode on\n", ":1: 'store' needs a key and a whole number")]
    [InlineData("scene\n", ":1: 'scene' needs a scene name")]
    public void Bad_store_and_scene_lines_are_reported_before_play(string line, string message)
    {
        var file = Path.Combine(Path.GetTempPath(), "vezi-script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, line);
        try
        {
            var (code, _, errors) = Run("--memory-store", "--script", file);
            Assert.Equal(2, code);
            Assert.Contains(message, errors);
        }
        finally { File.Delete(file); }
    }
}
