/*
 * Plays whole scripts through the runner and judges each run by its exit code, its error output
 * and the order of lines in its transcript. One class follows a full trip through gates, a tent
 * rest and home magic, one holds a touch through a gate, and one tries gates whose scene cannot be
 * loaded. A refused gate still has to end with code 0 and no error output, since it is reported as
 * a warning in the ordinary output. Tests that need a changed demo work on a temporary copy and
 * delete it afterwards.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

public class TravelScriptTests
{
    [Fact]
    public void The_travel_script_crosses_the_gate_and_back_rests_with_a_save_and_goes_home_by_magic()
    {
        var script = RunnerProcess.Script("travel.txt");
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store", "--script", script);

        Assert.Equal((0, ""), (code, errors));
        // No load on this trip may be refused or fall back, as either would print a warning.
        Assert.DoesNotContain("warning", output);
        // The forest is loaded twice in this list, first by the gate back and then by the reload
        // after the rest. The order therefore matters: diary_1 is saved before that reload and
        // diary_1000 after it.
        var expected = new[]
        {
            "field: gate to Meadow_forestEdge", "scene: loaded Meadow_forestEdge", "entry: player placed at (-12, 0, -1) facing 29",
            "field: gate to PrologueScene_forest", "scene: loaded PrologueScene_forest", "entry: player placed at (0, 0, 16) facing 180",
            "field: tent rest", "says \"Zzz", "window: open diaryPanel", "save: saved diary_1 in PrologueScene_forest",
            "scene: loaded PrologueScene_forest", "save: saved diary_1000 in PrologueScene_forest",
            "field: home magic", "says \"Let's go home!\"", "field: arrive in VeziHouse_cave", "scene: loaded VeziHouse_cave",
        };
        Transcript.InOrder(output.Split('\n'), expected);
    }
}

public class GateHoldTests
{
    // A touch held down the screen carries her through the forest's gate into the meadow; she arrives past the
    // meadow's gate back and walks on, rather than straight back into the forest and out again.
    [Fact]
    public void A_touch_held_through_the_meadow_gate_walks_her_on_in_the_meadow()
    {
        // The random part of the name keeps test runs at the same time from sharing a script.
        var script = Path.Combine(Path.GetTempPath(), "vezi-hold-" + Guid.NewGuid().ToString("N") + ".txt");
        // A single hold spans both scenes. No second touch follows, so her walk in the meadow has
        // to come from the first one.
        File.WriteAllText(script, "scene PrologueScene_forest\nwait 0.5\nhold 640 20 8\nwait 1\n");
        try
        {
            var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store", "--script", script);
            Assert.Equal((0, ""), (code, errors));
            // Bouncing back into the forest would log a second gate line, so exactly one is
            // allowed.
            Assert.Single(output.Split('\n'), l => l.Contains("field: gate to ", StringComparison.Ordinal));
            // The last text stops after 15, so any decimals may follow. She walks from z = -1 to
            // about 15 with x still at -12.
            Transcript.InOrder(output.Split('\n'), new[] { "field: gate to Meadow_forestEdge", "entry: player placed at (-12, 0, -1) facing 29", "field: arrived at (-12, 0, 15" });
        }
        finally { File.Delete(script); }
    }
}

public class GateRefusedScriptTests
{
    [Fact]
    public void A_gate_to_a_scene_left_out_of_the_build_fades_back_and_she_walks_on()
    {
        // The play script's own set-up: a copy of the demo whose build list leaves out the meadow.
        var copy = Path.Combine(Path.GetTempPath(), "vezi-gate-" + Guid.NewGuid().ToString("N"));
        CopyFolder(TestHost.DemoFolder, copy);
        try
        {
            // Only the list leaves out the meadow. Its scene file is still in the copy, so the
            // refusal comes from the list and not from a missing file.
            File.WriteAllText(Path.Combine(copy, "pack.json"),
                """{"scenes": ["Boot", "StartScene", "Title", "PrologueScene_forest", "VeziHouse_cave", "EndingScene"]}""");
            var (code, output, errors) = RunnerProcess.Run("--pack", copy, "--seed", "7", "--scene", "PrologueScene_forest", "--memory-store",
                "--script", RunnerProcess.Script("gate-refused.txt"));
            Assert.Equal((0, ""), (code, errors));
            // The lines after the warning show the field given back: the fade clears, the scene is
            // still the forest, and the joystick brings a footstep.
            Transcript.InOrder(output.Split('\n'), new[]
            {
                "field: gate to Meadow_forestEdge",
                "warning: gate 'gate_meadow': scene 'Meadow_forestEdge' is not in the build list of the pack; the load is refused and the field is given back",
                "ui: fade away over 0.5 s", "look: scene PrologueScene_forest", "field: joystick held", "sound: play step_1",
            });
            Assert.DoesNotContain("scene: loaded Meadow_forestEdge", output);
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    [Fact]
    public void The_runner_option_refuses_the_gate_on_the_demo_itself()
    {
        // The option gives the same refusal and the same lines as the edited list, so this run
        // needs no copy of the demo.
        var (code, output, errors) = RunnerProcess.Run("--seed", "7", "--scene", "PrologueScene_forest", "--memory-store",
            "--refuse-load", "Meadow_forestEdge", "--script", RunnerProcess.Script("gate-refused.txt"));
        Assert.Equal((0, ""), (code, errors));
        Transcript.InOrder(output.Split('\n'), new[]
        {
            "field: gate to Meadow_forestEdge",
            "warning: gate 'gate_meadow': scene 'Meadow_forestEdge' is not in the build list of the pack; the load is refused and the field is given back",
            "ui: fade away over 0.5 s", "look: scene PrologueScene_forest", "field: joystick held", "sound: play step_1",
        });
        Assert.DoesNotContain("scene: loaded Meadow_forestEdge", output);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("cut short")]
    public void A_gate_to_a_scene_whose_file_is_missing_or_cut_short_fades_back_and_she_walks_on(string damage)
    {
        // The play script's own set-up: a copy of the demo without the meadow's scene file (or with half of it).
        var copy = Path.Combine(Path.GetTempPath(), "vezi-missing-" + Guid.NewGuid().ToString("N"));
        CopyFolder(TestHost.DemoFolder, copy);
        try
        {
            var file = Path.Combine(copy, "scenes", "Meadow_forestEdge.scene.json");
            if (damage == "missing") File.Delete(file);
            else File.WriteAllText(file, File.ReadAllText(file)[..2000]);
            var (code, output, errors) = RunnerProcess.Run("--pack", copy, "--seed", "7", "--scene", "PrologueScene_forest", "--memory-store",
                "--script", RunnerProcess.Script("missing-scene.txt"));
            Assert.Equal((0, ""), (code, errors));
            // For the cut file only the path and colon are expected, so the test does not depend
            // on how the parser words its error.
            var why = damage == "missing" ? "scenes/Meadow_forestEdge.scene.json: the scene file is missing" : "scenes/Meadow_forestEdge.scene.json:";
            var lines = output.Split('\n');
            // The damage is reported twice: at the start, before any scene is loaded, and again
            // when she reaches the gate.
            Transcript.InOrder(lines, new[]
            {
                "warning: " + why, "runner: pack", "scene: loaded PrologueScene_forest", "field: gate to Meadow_forestEdge",
                "warning: gate 'gate_meadow': scene 'Meadow_forestEdge' cannot be read: " + why,
                "ui: fade away over 0.5 s", "look: scene PrologueScene_forest", "field: joystick held", "sound: play step_1",
            });
            // The general notice comes once per run; the gate's own warning says "cannot be read"
            // and so is not counted here.
            Assert.Single(lines, l => l.Contains("scene 'Meadow_forestEdge' cannot be loaded, so every load of it is refused", StringComparison.Ordinal));
            Assert.DoesNotContain("scene: loaded Meadow_forestEdge", output);
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    /// <summary>
    /// Copies the whole tree, folders before files, because File.Copy does not create missing
    /// folders. It also throws when a file already exists, so the target should be new, as the
    /// random names of the callers make it.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // A source without subfolders never enters the loop above, so the target itself is made
        // here; if it already exists the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
