/*
 * Checks the transcript of a scripted play through the story grove, which sets off the gallery,
 * the branches, the box, the acorn, the quiet corner and the wolf pup in turn. The tests share one
 * GroveRun and read its lines without playing anything themselves. Transcript.InOrder covers what
 * has to appear, while searches by index cut out the stretch of one event to show what must not
 * appear in it.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Events;

/// <summary>
/// Names the scene to open and the play script to follow. As the class fixture, xUnit creates it
/// once and hands it to each test's instance, so the tests must not change what it holds.
/// </summary>
public sealed class GroveRun() : DemoScriptRun("Grove_storyGallery", "grove.txt");

public class GroveScriptTests(GroveRun grove) : IClassFixture<GroveRun>
{
    private string[] Lines() => grove.Lines();

    /// <summary>
    /// Follows the gallery event from its start to its end. Repeated entries are meant: "removed
    /// signObj" is expected twice, once for each pointer shown before it, and "time scale 1" has to
    /// come after the wait that ran at scale 2.
    /// </summary>
    [Fact]
    public void The_gallery_script_plays_each_rarer_command_and_drops_the_line_after_a_wait_sent_by_message()
    {
        var lines = Lines();
        Transcript.InOrder(lines,
            "event: eventPoint_gallery starts EventFiles/event_310",
            "music: start BGM_lalaque",
            "camera: glide to galleryCameraPoint looking at galleryStatue",
            "ui: galleryStatue says \"Easy to get lost on a misty day.\"",
            "window: show panel_infoTextWindow: The villagers fear the cave to the north.",
            "ui: pointer over galleryStatue",
            "ui: pointer at button_map",
            "event: removed signObj",
            "event: removed signObj",
            "camera: colour fade to 1,1,1,0.5 over 1 s",
            "camera: lens colour blueNight: night",
            "camera: lens colour none: day",
            "event: removed blueNight",
            "event: galleryStatue turned to yaw 90",
            "event: playerObj turned to yaw 45",
            "event: galleryStatue turns toward playerObj",
            "event: playerObj turns toward eventPoint_gallery",
            "event: her face Character/vezi_face_smile",
            "event: galleryStatue plays attack",
            "event: galleryTurtle plays run",
            "event: playerObj plays idle_standing",
            "event: made acornGift1 from MapPrefs/acorn at (5.5, 0, 10)",
            "event: made acornGift3 from MapPrefs/acorn at (5.5, 0, 12)",
            "event: made acornLooker from MapPrefs/acorn at (3, 0, 12)",
            "event: acornGift1 now hangs under galleryPedestal",
            "event: removed acornGift2",
            "event: removed galleryPebble_1",
            "event: removed galleryPebble_2",
            "event: made MapPrefs/acorn at galleryMark_3",
            "event: player copy vezi2 at mPoint0",
            "event: removed vezi2",
            "event: tip info,238 queued",
            "event: tip quest,30 queued",
            "event: time scale 2",
            "event: wait 1 s",
            "event: time scale 1",
            "event: world time 100",
            "event: no pet follows her",
            "field: gremy-pat follows her",
            "event: home event on",
            "event: home event off",
            "event: talk skip button taken away",
            "event: talk skip button given back",
            "event: wait 1 s",
            "sound: play put_1",
            "camera: glide to iniCameraPoint looking at playerObj",
            "event: eventPoint_gallery done: history time 6, world time 109",
            "event: end (End)");
        // The line right after the wait sent by message arrives during the wait and is dropped.
        Assert.DoesNotContain(lines, l => l.Contains("story switch 299", StringComparison.Ordinal));
        // The word is matched without a colon and over the whole transcript, so a warning from any
        // other event of the play fails this test too.
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
    }

    /// <summary>
    /// A jump that goes wrong shows itself in two ways: its own switch is missing from the ordered
    /// list, or switch 290 turns up.
    /// </summary>
    [Fact]
    public void The_branch_script_takes_every_jump_form_the_right_way_and_removes_its_point()
    {
        var lines = Lines();
        // Each branch turns on its own switch only on the road it should take; every wrong road turns on 290.
        var steps = new List<string> { "event: eventPoint_branches starts EventFiles/event_311" };
        // The numbers stand in the order in which the script reaches the branches, 264 to 266
        // coming after 298, so sorting them would break the check.
        foreach (var n in new[] { 291, 292, 293, 294, 295, 296, 297, 298, 264, 265, 266 }) steps.Add($"event: story switch {n} on");
        steps.Add("event: end (DestroyEnd)");
        Transcript.InOrder(lines, [.. steps]);
        Assert.DoesNotContain(lines, l => l.Contains("story switch 290", StringComparison.Ordinal));
        // The point is gone for the rest of the visit: the next look does not list it.
        int end = Array.FindIndex(lines, l => l.Contains("end (DestroyEnd)", StringComparison.Ordinal));
        // The search starts at the event's end because earlier scene loads would otherwise be
        // found first. A scene has to load afterwards: with no match the index is -1 and the slice
        // below throws.
        int nextScene = Array.FindIndex(lines, end, l => l.Contains("scene: loaded", StringComparison.Ordinal));
        Assert.DoesNotContain(lines[end..nextScene], l => l.Contains("object eventPoint_branches", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the first visit, the trip through the gate to the forest and back, and the second
    /// visit, where the box stays shut and the acorn and wolf pup points are no longer there.
    /// </summary>
    [Fact]
    public void The_box_the_ground_item_the_quiet_corner_and_the_wolf_pup_end_each_in_their_own_way_and_the_gates_lead_out_and_back()
    {
        var lines = Lines();
        Transcript.InOrder(lines,
            "event: treasureBox_grove starts EventFiles/event_312", "menus: granted herb x2", "window: close makingResultPanel",
            "sound: play getSound_1", "ui: item pop-up herb over playerObj", "event: end (End)",
            "event: eventPoint_acorn starts EventFiles/event_8", "event: removed itemObj", "menus: granted acorn x1",
            "window: close makingResultPanel", "ui: item pop-up acorn over playerObj", "event: end (End)",
            "event: eventPoint_wolfPup starts EventFiles/event_313", "battle: end: victory", "battle: hand back to the event",
            "event: wait 3 s", "event: grayWolf-pat leaves in a glow of home magic",
            "window: show panel_infoTextWindow: It made friends with Vezi! Tap \"Take along\" in Pets and it will follow her.", "event: end (End)",
            "field: gate to PrologueScene_forest", "scene: loaded PrologueScene_forest", "entry: player placed at (16, 0, 6) facing 270",
            "field: gate to Grove_storyGallery", "scene: loaded Grove_storyGallery", "entry: player placed at (0, 0, 16.5) facing 180",
            // The acorn is picked up once: its end turns switch 287 on, which removes its point.
            "event: treasureBox_grove was opened before and stays shut", "event: eventPoint_acorn is not here this visit", "event: eventPoint_wolfPup is not here this visit");

        // The corner that keeps no record ends without a save of the continue slot.
        int quiet = Array.FindIndex(lines, l => l.Contains("eventPoint_quiet starts", StringComparison.Ordinal));
        // Many events end with this same text, so the search begins at the quiet corner's own
        // start line; from the top it would stop at another event's end.
        int quietEnd = Array.FindIndex(lines, quiet, l => l.Contains("event: end (End)", StringComparison.Ordinal));
        // The slice leaves out the end line itself, which loses nothing: in the forest transcripts
        // the save is printed before the end of the event, so a save here would fall inside it.
        Assert.DoesNotContain(lines[quiet..quietEnd], l => l.Contains("save: saved diary_1000", StringComparison.Ordinal));

        // The battle music plays on after the victory until the event's own end brings the grove's music back.
        int handBack = Array.FindIndex(lines, l => l.Contains("battle: hand back to the event", StringComparison.Ordinal));
        // The first end after the hand-back is the wolf pup's own, which makes the slice below the
        // time between the victory and the close of that event.
        int pupEnd = Array.FindIndex(lines, handBack, l => l.Contains("event: end (End)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines[handBack..pupEnd], l => l.Contains("music:", StringComparison.Ordinal));
        // Searching only from the pup's end proves that the change of music belongs to it and not
        // to an earlier scene or battle.
        Transcript.InOrder(lines[pupEnd..], "music: stop BGM_battleNormal", "music: start BGM_forest");
    }
}
