/*
 * Plays scripted walks in the runner process with some scene loads refused, and checks from the
 * printed lines that the game recovers and goes on. A row of the table names a script, a start
 * scene, a scene refused from launch or null, and the lines expected in order. The theory turns a
 * row into arguments, runs the process, then checks exit code, error text, order of lines and
 * number of warnings. The closing fact takes the same path with its own arguments, where two loads
 * are refused in one run.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>Roads whose scene load is refused, before they begin or part-way, played as their opening comments say.</summary>
public class RefusedRoadScriptTests
{
    /// <summary>
    /// Columns are script, start scene, scene refused from launch, and expected lines in order. A
    /// null third column means that the script itself begins the refusal, which shows as an "input:
    /// from now on loads of ... are refused" line among the steps. A later such line takes the
    /// place of an earlier one: in ending-refused.txt the house is refused first, then Title, and
    /// after that VeziHouse_cave loads. Steps placed after the refusal matter most, since they show
    /// that the field, window or house answers again.
    /// </summary>
    public static TheoryData<string, string, string?, string[]> Roads => new()
    {
        { "change-scene-refused.txt", "PrologueScene_forest", "VeziHouse_cave", ["event: story switch 40 on",
            "\"ChangeScene\": scene 'VeziHouse_cave' is not in the build list of the pack; the load is refused and the event ends here",
            "event: field released", "field: walk to"] },
        { "title-refused.txt", "Meadow_forestEdge", null, ["window: question: Return to the title?", "title: back to the title",
            "input: from now on loads of Title are refused",
            "warning: return to the title: scene 'Title' is not in the build list of the pack; the load is refused and the field is given back",
            "look: window optionPanel", "window: close optionPanel", "field: walk to"] },
        { "home-refused.txt", "Meadow_forestEdge", null, ["field: home magic", "input: from now on loads of VeziHouse_cave are refused",
            "ui: playerObj says \"Let's go home!\"", "player: out of sight", "field: arrive in VeziHouse_cave",
            "warning: home magic: scene 'VeziHouse_cave' is not in the build list of the pack; the load is refused and she stays where she cast it",
            "player: she is back", "holds: released: home magic", "field: walk to"] },
        { "center-tutorial-refused.txt", "Meadow_forestEdge", "VeziHouse_cave", ["ui: black box \"Go home with home magic.\" at button_home",
            "warning: home magic: scene 'VeziHouse_cave' is not in the build list of the pack; the load is refused and she stays",
            "look: button Canvas/playUI/Center/button_item", "field: center menu closed", "field: walk to"] },
        { "lost-home-refused.txt", "Meadow_forestEdge", "VeziHouse_cave", ["battle: start: temar", "battle: end: lost",
            "warning: home magic: scene 'VeziHouse_cave' is not in the build list of the pack; the load is refused and she stays",
            "window: question: Vezi has fallen... / What will you do?", "save: loaded diary_1000", "scene: loaded Meadow_forestEdge",
            "battle: start: badRabit", "battle: end: victory"] },
        { "lost-home-refused-late.txt", "Meadow_forestEdge", null, ["battle: end: lost", "field: home magic",
            "input: from now on loads of VeziHouse_cave are refused", "player: out of sight",
            "warning: home magic: scene 'VeziHouse_cave' is not in the build list of the pack; the load is refused",
            "player: she is back", "window: question: Vezi has fallen... / What will you do?", "holds: released: home magic",
            "save: loaded diary_1000", "scene: loaded Meadow_forestEdge", "field: walk to"] },
        { "door-home-refused.txt", "VeziHouse_ice", null, ["event: doorPoint starts EventFiles/event_35", "home: home magic",
            "event: end (End)", "input: from now on loads of VeziHouse_cave are refused",
            "warning: home magic: scene 'VeziHouse_cave' is not in the build list of the pack; the load is refused and the house is given back",
            "window: open potPanel", "window: close potPanel", "home: she goes out", "event: doorPoint starts EventFiles/event_35",
            "window: question: Where to, in this cold?", "scene: loaded PrologueScene_forest"] },
        // The wake-up after the ending refused: the ending's point stands again and, the house there again, plays once more.
        { "ending-refused.txt", "EndingScene", null, ["input: from now on loads of VeziHouse_cave are refused",
            "story: the last part ends: the ending is reached",
            "warning: SetAfterEnding: scene 'VeziHouse_cave' is not in the build list of the pack; the load is refused",
            "event: eventPoint_ending: she stands inside it after its reset; it waits until she leaves", "event: field released",
            "look: scene EndingScene", "look: bottom bar", "input: from now on loads of Title are refused", "field: walk to",
            "event: eventPoint_ending starts EventFiles/event_90", "story: after the ending she wakes at home", "scene: loaded VeziHouse_cave",
            "look: object doorPanel"] },
    };

    /// <summary>
    /// The limit is two minutes a row, in milliseconds. xUnit applies a Timeout to asynchronous
    /// tests, which is why the method returns a Task although the run itself is a blocking call.
    /// </summary>
    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Roads))]
    public async Task The_road_gives_back_what_it_took_and_she_walks_on(string script, string scene, string? refused, string[] steps)
    {
        // Seed and store options are the same for all rows, so rows differ in their scene, script
        // and refusal alone.
        string[] args = ["--scene", scene, "--seed", "7", "--memory-store", "--script", RunnerProcess.Script(script)];
        // A null adds no option at all. The change-scene-refused.txt row, for instance, ends its
        // arguments with "--refuse-load", "VeziHouse_cave".
        if (refused != null) args = [.. args, "--refuse-load", refused];
        // The blocking run goes to a pool thread; awaited this way, it leaves the test free to be
        // timed out.
        var run = await Task.Run(() => RunnerProcess.Run(args));
        // A refused load is an outcome the game handles, so the process must still end with code 0
        // and print no errors. Comparing both as one pair shows the error text when the code is
        // wrong.
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Transcript.InOrder(run.Lines, steps);
        // Exactly one line may contain "warning", in lower case and anywhere in the line. A script
        // that gains a second refused load, or sets off an unrelated warning, fails here even when
        // its steps are in order.
        Assert.Single(run.Lines, l => l.Contains("warning", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two ways out of the lost-battle question fail in turn. Going to the title is refused and
    /// leaves the question standing; continuing also leads to Title, is refused as well, and falls
    /// back to home magic. Both warnings are expected, so the single-warning check of the theory
    /// has no place here.
    /// </summary>
    [Fact(Timeout = 120_000)]
    public async Task A_story_battle_lost_with_no_title_and_no_continue_record_goes_home()
    {
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store",
            "--refuse-load", "Title", "--fail-writes", "diary_1000:99", "--script", RunnerProcess.Script("lost-nowhere.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        // The look at questionPanel_long2 sits between the two warnings to show that the first
        // refusal did not close the question. The last looks show the house loaded and its diary
        // button there after the talk.
        Transcript.InOrder(run.Lines, "battle: end: lost", "window: question: Vezi has fallen... / What will you do?",
            "warning: return to the title: scene 'Title' is not in the build list of the pack; the load is refused and the question stays",
            "look: window questionPanel_long2",
            "warning: continue: scene 'Title' is not in the build list of the pack; the load is refused and she goes home instead",
            "field: home magic", "scene: loaded VeziHouse_cave", "talk: Vezi (291)", "look: scene VeziHouse_cave",
            "look: button Canvas/BackgroundUI/homeUI/BottomCenter/panel/button_diary");
    }
}
