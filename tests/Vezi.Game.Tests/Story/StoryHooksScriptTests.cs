using Vezi.TestSupport;

namespace Vezi.Game.Tests.Story;

public sealed class StoryHooksRun() : DemoScriptRun("Grove_storyGallery", "story-hooks.txt");

public class StoryHooksScriptTests(StoryHooksRun hooks) : IClassFixture<StoryHooksRun>
{
    private string[] Lines()
    {
        var lines = hooks.Lines();
        Assert.DoesNotContain(lines, l => l.Contains("warning", StringComparison.Ordinal));
        return lines;
    }

    [Fact]
    public void Scripted_warps_take_her_to_the_named_arrival_and_to_the_home_the_story_chose_without_its_talk_and_straight_to_the_title()
    {
        var lines = Lines();
        Transcript.InOrder(lines,
            "event: eventPoint_warp starts EventFiles/event_316", "field: warp to PrologueScene_forest,warpCircle",
            "scene: loaded PrologueScene_forest", "entry: player placed at (8, 0, 4)",
            "event: eventPoint_warpHome starts EventFiles/event_317", "field: warp home", "field: arrive in VeziHouse_ice",
            "scene: loaded VeziHouse_ice", "home: home-magic arrival",
            "event: eventPoint_toTitle starts EventFiles/event_318", "scene: loaded Title");
        // A warp by script has no arrival talk in the house.
        int ice = Array.FindIndex(lines, l => l.Contains("scene: loaded VeziHouse_ice", StringComparison.Ordinal));
        int home = Array.FindIndex(lines, ice, l => l.Contains("home: home-magic arrival", StringComparison.Ordinal));
        int back = Array.FindIndex(lines, home, l => l.Contains("scene: loaded Grove_storyGallery", StringComparison.Ordinal));
        Assert.DoesNotContain(lines[home..back], l => l.StartsWith("[", StringComparison.Ordinal) && l.Contains("talk:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stat_hooks_raise_by_their_bounds_and_the_costs_take_their_share()
    {
        var lines = Lines();
        // 5 % of 100 HP, of 30 MP (raised to 3), of 10 SP, STR 60 and DEF 5 (raised to 3) and AGT 10 (raised to 2);
        // the text gains as sent; SP 14 then gives floor(2.8) + 5; half of 110 HP and 35.5 MP less one point.
        Transcript.InOrder(lines,
            "event: eventPoint_storyHooks starts EventFiles/event_314",
            "player: HP +5", "window: open miniStatPanel", "ui: white flash over miniStatPanel_sub/statBar_0",
            "player: MP +3", "ui: white flash over miniStatPanel_sub/statBar_1", "player: SP +3", "ui: white flash over miniStatPanel_sub/statBar_2",
            "player: STR +3", "ui: white flash over miniStatPanel_sub/statBar_3", "player: DEF +3", "ui: white flash over miniStatPanel_sub/statBar_5",
            "player: AGT +2", "ui: white flash over miniStatPanel_sub/statBar_4", "player: HP +5", "player: MP +2.50", "window: show panel_infoTextWindow2: Max MP rose by 2.50!",
            "player: SP +1", "player: STR +1", "player: DEF +1", "player: AGT +1", "player: SP +7",
            "player: HP down to 46", "player: MP down to 14", "player: strikes per attack 3",
            "player: mishel walks with her", "event: wait 1 s", "player: mishel leaves her side",
            "player: caught in the ice monster's hand", "event: wait 1 s", "player: the ice hand lets her go",
            "event: playerObj walks to (0, 0, 7)", "event: playerObj arrives", "story: HP and MP recovered");
    }

    [Fact]
    public void The_game_state_hooks_change_fame_lists_rooms_blocks_and_the_story_parts()
    {
        var lines = Lines();
        var found = Transcript.InOrder(lines,
            "story: fame 5", "window: show panel_infoTextWindow2: Fame rose by 5.",
            "story: fame 2", "window: show panel_infoTextWindow2: Fame fell by 3.",
            "story: fame 2", "window: show panel_infoTextWindow2: Fame fell by 0.",
            "window: show panel_infoTextWindow2: Herb tea can now be brewed at the pot.", "story: herbTea learnt",
            "story: herb x1 given up", "story: ballbat-pat joins her pets", "story: fame 42",
            "story: she is made from Character/vezi_0 from the next scene on", "story: her own footstep sounds off",
            "services: achievement \"grove_hooks\"",
            "story: saves free, going home blocked", "story: saves blocked, going home blocked",
            "story: part 1 ends: home is VeziHouse_ice",
            "story: saves blocked, going home free", "story: saves free, going home free",
            "story: saves blocked, going home blocked", "story: part 2 ends", "story: part 3 ends",
            "story: blackJoe joins her pets", "story: part 4 ends", "story: the last part ends: the ending is reached",
            "story: saves free, going home free", "window: open panel_warpPanel",
            "warp: warp list: Vezi's Cave House, Misty Forest, Forest Edge Meadow, Vezi's Ice House",
            "event: eventPoint_afterEnding starts EventFiles/event_315", "story: after the ending she wakes at home",
            "scene: loaded VeziHouse_cave");
        // The gallery sends only the hooks whose places the demo has: the castle rooms and the after-ending's warp
        // list name scenes it lacks.
        Assert.DoesNotContain(lines, l => l.Contains("added to the warp list", StringComparison.Ordinal));
        // The first part's own save is refused while saves are blocked.
        int blocked = Array.IndexOf(lines, found[15]);
        int freed = Array.IndexOf(lines, found[19]);
        Assert.DoesNotContain(lines[blocked..freed], l => l.Contains("save: saved", StringComparison.Ordinal));
    }

    // The grove is reachable from a new game through the forest's east gate: its hooks write only what the build
    // has, so every row of the list it opens is captioned and warps to a scene of the build.
    [Fact]
    public void The_grove_s_warp_list_holds_only_the_build_s_scenes()
    {
        var lines = Lines();
        var build = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestHost.DemoFolder, "pack.json")))
            .RootElement.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!).ToHashSet();
        var rows = lines.Where(l => l.Contains("look: button Canvas/panel_warpPanel/", StringComparison.Ordinal) && l.Contains("does Warp ", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, rows.Count);
        Assert.All(rows, row => Assert.Contains(row[(row.IndexOf("does Warp ", StringComparison.Ordinal) + 10)..].Trim(), build));
        Assert.All(rows, row => Assert.Contains("shows \"", row));
    }
}
