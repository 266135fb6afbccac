/*
 * Plays whole scripts through the game's runner and judges each run by the log lines it prints.
 * Run plays a script on the stock demo. RunOnCopy plays it on a temporary copy of the demo in
 * which one event script has been replaced. Both first require exit code 0 and empty error output,
 * then return the lines. The tests check those lines for unexpected warnings, for fragments in a
 * given order through Transcript.InOrder, and for lines that must be missing between two of the
 * steps found.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Field;

/// <summary>The play scripts of the field's held states, run as a player runs them.</summary>
public class HoldScriptTests
{
    /// <summary>
    /// Uses a fixed seed and the memory store, so the run's options are the same each time. The
    /// scene defaults to the forest, and tests that start in the house pass their own.
    /// </summary>
    private static string[] Run(string script, string scene = "PrologueScene_forest")
    {
        var run = RunnerProcess.Run("--seed", "7", "--scene", scene, "--memory-store", "--script", RunnerProcess.Script(script));
        // Comparing code and error text as one pair puts the error text in the failure message
        // beside the exit code.
        Assert.Equal((0, ""), (run.Code, run.Errors));
        return run.Lines;
    }

    [Fact]
    public void The_map_opened_as_the_center_menu_closes_gives_the_center_button_back_when_it_closes()
    {
        var lines = Run("map-center.txt");
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
        // The press on button_centerUI after the map's close is the proof that the button came
        // back. The joystick and arrival lines then show that she can move again.
        Transcript.InOrder(lines, "field: center menu closed", "field: map opened", "field: map closed",
            "ui: press Canvas/playUI/BottomCenter/panel/button_centerUI", "field: center menu opened", "field: center menu closed",
            "field: joystick held", "field: arrived at");
    }

    [Fact]
    public void A_plate_pressed_under_the_center_menu_leaves_the_field_to_the_menu()
    {
        var lines = Run("plate-menu.txt");
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
        // InOrder returns the lines it matched, in the order of the fragments: steps[0] is the
        // menu's opening and steps[4] its close. The same tap comes twice, first under the open
        // menu and then after its close, and a walk is expected after the second.
        var steps = Transcript.InOrder(lines, "field: center menu opened", "camera: shake", "Somewhere, a heavy door moved.",
            "input: tap 640 500", "field: center menu closed", "input: tap 640 500", "field: walk to");
        // No walk between the menu's opening and its close.
        int opened = Array.IndexOf(lines, steps[0]), closed = Array.IndexOf(lines, steps[4]);
        // The range starts at the opening line and stops before the closing one. The first tap
        // falls inside it, so a tap leaking through the menu to the field would show here as a
        // walk.
        Assert.DoesNotContain(lines[opened..closed], l => l.Contains("field: walk to", StringComparison.Ordinal) || l.Contains("event: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The timeout needs an asynchronous test. Run blocks until the script is done, so it goes to a
    /// pool thread, which leaves the test free to be timed out.
    /// </summary>
    [Fact(Timeout = 120_000)]
    public async Task The_map_closed_during_a_floor_plate_s_rumble_leaves_her_the_field_once_the_rumble_ends()
    {
        var lines = await Task.Run(() => Run("map-plate.txt"));
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
        // The look line shows both holders at once. The map closes first, yet the bottom bar is
        // expected after the door message, when the plate lets go too. The back key reaching the
        // quit question at the end shows that no window or hold is left to take it.
        Transcript.InOrder(lines, "field: map opened", "look: field held by: map, floor plate", "field: map closed",
            "Somewhere, a heavy door moved.", "field: bottom bar shown", "input: tap 640 200", "field: walk to", "field: arrived at",
            "field: center menu opened", "field: center menu closed", "input: back key", "window: question: Quit the game?");
    }

    /// <summary>Runs <paramref name="script"/> on a copy of the demo whose event script <paramref name="eventFile"/> is <paramref name="text"/>.</summary>
    private static string[] RunOnCopy(string script, string eventFile, string text)
    {
        // A fresh name for each call keeps tests that run side by side out of each other's folder.
        var copy = Path.Combine(Path.GetTempPath(), "vezi-holds-" + Guid.NewGuid().ToString("N"));
        GateRefusedScriptTests.CopyFolder(TestHost.DemoFolder, copy);
        try
        {
            // Replaces the event file in the copy, so the demo folder that other tests read stays
            // as it was.
            File.WriteAllText(Path.Combine(copy, "resources", "EventFiles", eventFile), text);
            var run = RunnerProcess.Run("--pack", copy, "--seed", "7", "--scene", "PrologueScene_forest", "--memory-store",
                "--script", RunnerProcess.Script(script));
            Assert.Equal((0, ""), (run.Code, run.Errors));
            return run.Lines;
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    [Fact(Timeout = 120_000)]
    public async Task An_event_still_running_when_the_center_menu_closes_gives_the_field_back_at_its_end()
    {
        // Wait:3 keeps the event running after its message, which gives the play script time to
        // close the center menu while the event still holds the field.
        var lines = await Task.Run(() => RunOnCopy("menu-event.txt", "event_321.txt", "after the first meal|InfoMessage:3312|Wait:3|EndEvent:End"));
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
        // The holders go from "center menu, script" to "script" at the menu's close, and the walk
        // is expected after the event's end. steps[2] is that close and steps[4] that end.
        var steps = Transcript.InOrder(lines, "event: tutorialEvent_afterEat starts EventFiles/event_321", "look: field held by: center menu, script",
            "field: center menu closed", "look: field held by: script", "event: end (End)", "field: walk to", "field: arrived at", "field: center menu opened");
        // Nothing walks her while the event runs after the menu's close.
        int closed = Array.IndexOf(lines, steps[2]), ended = Array.IndexOf(lines, steps[4]);
        Assert.DoesNotContain(lines[closed..ended], l => l.Contains("field: walk to", StringComparison.Ordinal));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_window_a_script_opens_with_game_time_stopped_starts_it_again()
    {
        // TimeScale:0 comes before MakePanel, so the window opens while game time stands still.
        var lines = await Task.Run(() => RunOnCopy("time-scale.txt", "event_1.txt", "time|TimeScale:0|MakePanel:guidePanel|EndEvent:Reset"));
        // Cutting two characters past the first ']' drops the bracketed prefix and its space, so
        // "[...] warning: x" is compared as "warning: x". Comparing the full list requires exactly
        // this one warning.
        Assert.Equal(["warning: the window \"guidePanel\" waits on game time, which the time scale 0 stops; the time scale is 1 again"],
            lines.Where(l => l.Contains("warning", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(']') + 2)..]));
        Transcript.InOrder(lines, "event: time scale 0", "window: open guidePanel", "event: end (Reset)", "input: back key",
            "window: close guidePanel", "input: tap 640 200", "field: walk to", "field: arrived at");
    }

    [Fact]
    public void A_window_a_script_opens_by_name_closes_by_the_back_key_and_she_walks_on()
    {
        // The play script's own set-up: a copy of the demo whose forest path script only opens the guide.
        var copy = Path.Combine(Path.GetTempPath(), "vezi-window-" + Guid.NewGuid().ToString("N"));
        GateRefusedScriptTests.CopyFolder(TestHost.DemoFolder, copy);
        try
        {
            File.WriteAllText(Path.Combine(copy, "resources", "EventFiles", "event_1.txt"), "guide|MakePanel:guidePanel|EndEvent:Reset");
            var run = RunnerProcess.Run("--pack", copy, "--seed", "7", "--scene", "PrologueScene_forest", "--memory-store",
                "--script", RunnerProcess.Script("script-window.txt"));
            Assert.Equal((0, ""), (run.Code, run.Errors));
            Assert.DoesNotContain(run.Lines, l => l.Contains("warning", StringComparison.Ordinal));
            // The event ends before the window closes, so the window outlives the script that
            // opened it. The back key must then find the window's own close button, and the walk
            // shows that neither window nor script still holds the field.
            Transcript.InOrder(run.Lines, "event: eventPoint_forestPath starts EventFiles/event_1", "window: open guidePanel",
                "event: end (Reset)", "look: window guidePanel", "ui: back key presses Canvas/guidePanel/guidePanel_sub/button_close",
                "window: close guidePanel", "input: tap 640 200", "field: walk to", "field: arrived at");
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    [Fact]
    public void Two_quick_filter_taps_in_the_tip_journal_rebuild_its_cards_once()
    {
        var lines = Run("tip-filters.txt", "VeziHouse_late");
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
        var looks = lines.Where(l => l.Contains("look: window tipPanel", StringComparison.Ordinal)).ToList();
        // Each build is looked at twice, at the top of the list and dragged to its end: each card shows once.
        Assert.Equal(4, looks.Count);
        const string done = "\"[Quest done] / Vezi wrote her first day in the diary.\"", talk = "\"[Talk] / The villagers fear the cave to the north.\"",
            quest = "\"[Quest] / Defeat the boss boar of the forest.\"", info = "\"[Info] / At home, the diary button opens the diary.\"";
        // EndsWith pins the tail of the line: the last cards, their order and the closing "X". In
        // the three looks below, the tail starts at the "Quest done" that stands before the cards,
        // so a card shown twice there would break the match.
        Assert.EndsWith(done + ", " + talk + ", \"X\"", looks[0]);
        Assert.EndsWith("\"Quest done\", " + talk + ", " + quest + ", " + info + ", \"X\"", looks[1]);
        Assert.EndsWith("\"Quest done\", " + done + ", " + quest + ", \"X\"", looks[2]);
        Assert.EndsWith("\"Quest done\", " + quest + ", \"X\"", looks[3]);
        // One rebuild for each pair of taps, after the one that opened the journal.
        Assert.Equal(3, lines.Count(l => l.Contains("menus: tip journal:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_meal_left_unarmed_leaves_the_item_info_window_its_close()
    {
        var lines = Run("meal-unarmed.txt", "VeziHouse_cave");
        // The one warning is the item box's own: no roast to point the tutorial at.
        Assert.Equal(["warning: item box: the first-meal tutorial finds no \"rabitMeat2\" in the grid; it is not armed"],
            lines.Where(l => l.Contains("warning", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(']') + 2)..]));
        // The meat is sold before the item box is used, which leaves the tutorial nothing to point
        // at. The press on button_close and the two close lines show that the unarmed tutorial
        // does not keep the windows shut in.
        Transcript.InOrder(lines, "event: story switch 13 on", "scene: loaded PrologueScene_forest", "menus: sold rabitMeat2 x3",
            "window: open itemInfoPanel", "menus: use rabitMeat: nothing applied",
            "input: press Canvas/itemInfoPanel/itemInfoPanel_sub/button_close", "window: close itemInfoPanel", "window: close itemBoxPanel");
    }

    [Fact]
    public void A_tent_rest_begun_just_after_an_event_ends_keeps_the_music_off_while_she_sleeps()
    {
        var lines = Run("tent-after-event.txt");
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
        // The rest must follow the event's end, because the end of an event is a moment at which
        // the music could be started again. steps[1] is the rest, and the check below runs from
        // there to the end of the log.
        var steps = Transcript.InOrder(lines, "event: end (Reset)", "field: tent rest", "music: stop BGM_forest");
        // Her sleep is quiet from the rest on: the event's end does not bring the forest music back.
        int rest = Array.IndexOf(lines, steps[1]);
        Assert.DoesNotContain(lines[rest..], l => l.Contains("music: start", StringComparison.Ordinal));
    }
}
