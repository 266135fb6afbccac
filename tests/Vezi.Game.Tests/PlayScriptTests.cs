/*
 * Plays written scripts through the runner and judges each run by its exit code, its error text
 * and the transcript it prints. The theory over `Roads` handles the scripts that need no more than
 * a scene and a list of steps; the other tests add a screen size, a language, or a claim about
 * what must not appear in the transcript. Runs start with seed 7 and a memory store, so they share
 * no state and can go in any order. The usual pattern is to run, hold exit 0 with no errors, hold
 * the warnings, then match transcript fragments in order, and last count or slice lines where
 * order alone proves too little.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests;

/// <summary>The demo's play scripts that no test of their own subsystem runs: each plays to its end as its opening comment says.</summary>
public class PlayScriptTests
{
    /// <summary>
    /// Each row is the script's file, the scene the runner starts in, and fragments of transcript
    /// lines in the order they must come. The scene is only the start: sea.txt begins in
    /// VeziHouse_late and goes on to PrologueScene_forest. A fragment listed again stands for a
    /// second happening, as the two loads of Meadow_forestEdge in regen.txt. Figures follow from
    /// one another, so a changed price or stat in the demo breaks its row: in passing-messages.txt
    /// herb tea at 40 leaves gold 60, then 20, and in battle-items.txt MP 21 plus the recovered 9
    /// gives 30 of 30. A script that provokes a warning cannot be a row here.
    /// </summary>
    public static TheoryData<string, string, string[]> Roads => new()
    {
        { "forest.txt", "PrologueScene_forest", ["scene: loaded PrologueScene_forest", "field: walk to", "field: arrived at"] },
        { "pet.txt", "PrologueScene_forest", ["field: gremy-pat follows her", "event: eventPoint_forestPath starts EventFiles/event_1"] },
        { "forest-story.txt", "PrologueScene_forest", ["event: eventPoint_stump starts EventFiles/event_91", "event: eventPoint_yard starts EventFiles/event_92"] },
        { "menus.txt", "PrologueScene_forest", ["window: open itemBoxPanel", "menus: use rabitMeat2",
            "event: tutorialEvent_afterEat starts EventFiles/event_321", "menus: status: HP : 100", "event: merchantPoint starts EventFiles/event_merchant",
            "window: open merchantBuyPanel"] },
        { "menus-home.txt", "VeziHouse_cave", ["window: open potPanel", "menus: pot makes rabitMeat2 x2", "menus: granted rabitMeat2 x2: Roast rabbit"] },
        { "bosses.txt", "PrologueScene_forest", ["event: eventPoint_bosses starts EventFiles/event_45", "battle: start: bossCrown (crown)", "battle: end: lost"] },
        { "tent-battle.txt", "PrologueScene_forest", ["battle: start: badRabit (badRabit)", "menus: item info: tent x1", "You cannot use that now.", "battle: end: victory"] },
        { "warp-no.txt", "PrologueScene_forest", ["scene: loaded VeziHouse_cave", "window: open panel_warpPanel", "warp: warp to PrologueScene_forest",
            "look: window panel_warpPanel (leaving)", "look: not answering yet (its window is leaving): button Canvas/panel_warpPanel/panel_warpPanel_sub/button_no",
            "input: tap 640 279", "input: tap 640 382", "scene: loaded PrologueScene_forest", "field: walk to"] },
        { "house-views.txt", "VeziHouse_cave", ["home: camera view potEyePoint", "home: camera glides back", "event: tutorialEvent_letEat starts EventFiles/event_319",
            "home: camera view potEyePoint", "menus: granted m#innc3f x1: Fire III", "home: camera glides back",
            "event: tutorialEvent_magicMakingOK starts EventFiles/event_320", "window: open potPanel", "window: close potPanel", "home: to bedPanel", "home: to doorPanel"] },
        // The fire spell lesson: Make does not answer before the spell is chosen and talked over, and a second roast
        // would take the spell's last rabbit meat; the spell made, its lesson leads to the magic book.
        { "fire-then-make.txt", "VeziHouse_cave", ["event: tutorialEvent_letEat starts EventFiles/event_319", "event: story switch 20 on",
            "input: the tap reaches Canvas/potPanel/potPanel_sub/button_make, which is greyed", "event: tutorialEvent_talkAboutMagic starts EventFiles/event_363",
            "window: open infoWindow: Keep those ingredients for the fire spell first.",
            "menus: pot window: rabitMeat2 would take what the fire spell lesson needs; it waits", "menus: pot makes m#innc3f x1",
            "event: tutorialEvent_magicMakingOK starts EventFiles/event_320", "home: to magicPanel", "window: open magicPanel"] },
        { "plate-target.txt", "PrologueScene_forest", ["battle: start: bossCrown (crown)", "window: close panel_battleMagicWindow", "camera: shake, power 0.3 for 2 s",
            "input: tap-object bossTiaris", "battle: vezi casts Fire III on bossTiaris", "battle: Fire III hits bossTiaris"] },
        { "ending.txt", "EndingScene", ["event: eventPoint_ending starts EventFiles/event_90", "talk: automatic mode: each line goes on by itself",
            "talk: Vezi (ending_0)", "talk: Vezi (ending_1a)", "talk: Vezi (ending_2a)", "talk: Vezi (ending_3a)", "talk: Vezi (ending_4a)",
            "talk: automatic mode off: each line waits for a touch", "window: open panel_levelCheck", "talk: Vezi (ending_grade)", "talk: Vezi (ending_4b)", "look: window talkWindow: \"Vezi\", \"Thank you, everyone.\"",
            "talk: Vezi (ending_last)", "story: the last part ends: the ending is reached", "story: after the ending she wakes at home", "event: end (End)",
            "scene: loaded VeziHouse_cave", "home: she stands inside the door", "look: object doorPanel"] },
        { "hunt.txt", "Meadow_forestEdge", ["ui: animal_-6060 shows Surprised", "ui: playerObj says \"Got you!\"", "field: hunting strike",
            "field: caught animal_-6060: rabitMeat", "ui: item pop-up rabitMeat over animal_-6060"] },
        { "meadow-warp.txt", "Meadow_forestEdge", ["field: warp to warp_stoneOut", "field: arrived at (12, 0, -12)", "field: walk to"] },
        { "sea.txt", "VeziHouse_late", ["field: she rides grayWolf-pat", "scene: loaded PrologueScene_forest",
            "window: show panel_infoTextWindow: This mount cannot go into the sea.", "menus: pet sent away: grayWolf-pat", "field: she swims",
            "reaches sea at"] },
        { "house-home-magic.txt", "VeziHouse_ice", ["entry: night falls",
            "window: open infoWindow: It is night. Rest in bed and morning will come.", "event: doorPoint starts EventFiles/event_35",
            "window: question: Where to, in this cold?", "home: home magic", "ui: playerObj says \"Let's go home!\"", "scene: loaded VeziHouse_cave",
            "home: home-magic arrival"] },
        { "center-tutorial.txt", "Meadow_forestEdge", ["event: eventPoint_homeLesson starts EventFiles/event_330", "ui: pointer at button_centerUI",
            "ui: black box \"Tap here to open the menu.\" at button_centerUI", "field: center menu opened",
            "ui: black box \"Go home with home magic.\" at button_home", "input: the tap reaches Canvas/playUI/Center/button_close, which is greyed",
            "input: back key", "look: center menu:", "field: home magic",
            "scene: loaded VeziHouse_cave"] },
        { "companions.txt", "Forest_companionGallery", ["act panel: Mishel - Healing prayer", "act panel: Justice - Blade of justice",
            "act panel: Zaredavu - Flame circle", "act panel: Zaredavu - Gathering fire", "act panel: Zaredavu - Rock storm",
            "comp_whiteCat heals vezi", "comp_yellowCat heals vezi", "comp_blackCat heals vezi", "comp_blueBird heals vezi",
            "comp_gremy shields vezi", "act panel: Necomis", "act panel: Tiaris - Fireball", "act panel: Bad rabbit", "act panel: Aslan",
            "act panel: Ball bat", "act panel: Black Lion", "act panel: Guardian", "act panel: Boss boar", "act panel: Little Jirconia",
            "act panel: Gray wolf", "act panel: Blue Wolf", "act panel: Black Joe - Guard", "battle: start: pandaKum",
            "The dwarves send missile support!", "battle: pandaKum is defeated", "battle: end: victory", "Max HP rose by 25!",
            "battle: hand back to the event", "event: end (End)"] },
        { "meal-quick-close.txt", "PrologueScene_forest", ["menus: use rabitMeat2", "window: close itemInfoPanel", "window: close itemBoxPanel",
            "event: tutorialEvent_afterEat starts EventFiles/event_321", "Well eaten! Food restores HP in the field too.", "event: end (End)",
            "field: center menu closed", "field: walk to"] },
        { "regen.txt", "Meadow_forestEdge", ["battle: end: victory", "event: eventPoint_meadowRabbit done", "scene: loaded PrologueScene_forest",
            "scene: loaded Meadow_forestEdge", "ui: regeneration gauge over eventPoint_meadowRabbit: 80%", "scene: loaded PrologueScene_forest",
            "scene: loaded Meadow_forestEdge", "event: eventPoint_meadowRabbit starts EventFiles/event_14"] },
        { "scene-messages.txt", "PrologueScene_forest", ["event: eventPoint_lantern starts EventFiles/event_324", "field: lantern: its light grows to range 6",
            "field: lantern: its projector on", "event: wait 1 s", "field: lantern: its projector off", "field: hangingRock falls", "event: end (End)"] },
        { "hand-over-far.txt", "Meadow_forestEdge", ["event: eventPoint_handBack starts EventFiles/event_332", "talk: Far stone (handOver_2)",
            "event: eventPoint_handOver starts EventFiles/event_331", "talk: Vezi (handOver_1)", "event: eventPoint_handBack starts EventFiles/event_332",
            "talk: Vezi (handOver_ring)", "event: step trigger stoneRing", "talk: Vezi (handOver_3)", "event: end (End)", "event: field released"] },
        { "talk-skip.txt", "PrologueScene_forest", ["talk: Vezi (prologue_1)", "look: button Canvas/talkWindow/button_skip at 1172 364: shows \"Skip\"",
            "input: press Canvas/talkWindow/button_skip", "talk: skip", "window: close talkWindow", "narration: \"Deep in the mist"] },
        { "battle-items.txt", "Forest_magicGallery", ["battle: bossCrown is defeated", "battle: start: vezi2", "battle: vezi2 hits vezi",
            "menus: item info: redPotion x1", "window: show panel_infoTextWindow2: Recovered 114 HP!", "menus: use redPotion: applied",
            "window: close itemInfoPanel", "window: close itemBoxPanel", "window: close panel_battleWindow", "battle: vezi uses an item",
            "look: HP 601 / 601", "battle: vezi casts Thunder III on vezi2", "look: HP 373 / 601, MP 21 / 30", "menus: item info: bluePotion x1",
            "window: show panel_infoTextWindow2: Recovered 9 MP!", "battle: vezi uses an item", "look: HP 373 / 601, MP 30 / 30"] },
        { "item-uses.txt", "Forest_magicGallery", ["menus: item info: moonWand3 x1", "window: show panel_infoTextWindow: You changed weapons.",
            "player: weapon moonWand3", "menus: use moonWand3: applied, kept", "menus: item info: moonFruit x1", "window: show panel_infoTextWindow2: SP rose by 2!",
            "menus: moonFruit left: 0", "\"SP : 22\"", "menus: item info: magicBook2 x1", "window: close itemInfoPanel",
            "window: show panel_infoTextWindow: You learned three fire spells!", "menus: read magicBook2: m#innc4f, m#innc5f, m#innc6f",
            "menus: use magicBook2: applied, kept", "menus: item info: vezi_7 x1", "window: show panel_infoTextWindow: You change your clothes.",
            "ui: fade to 0,0,0,1 over 2 s", "menus: outfit vezi_7, the scene reloads in 2 s", "scene: loaded Forest_magicGallery",
            "player: weapon moonWand3", "entry: player placed at (0, 0, 12) facing 180"] },
        { "hand-over.txt", "Meadow_forestEdge", ["event: eventPoint_handOver starts EventFiles/event_331", "talk: Vezi (handOver_1)",
            "event: eventPoint_handBack starts EventFiles/event_332", "talk: Far stone (handOver_2)", "event: playerObj walks to (-6, 0, -12)", "talk: Vezi (handOver_ring)",
            "event: step trigger stoneRing", "event: eventPoint_handOver starts EventFiles/event_331",
            "talk: Vezi (handOver_3)", "event: end (End)", "field: walk to"] },
        { "passing-messages.txt", "PrologueScene_forest", ["window: show panel_infoTextWindow: Somewhere, a heavy door moved.", "window: close panel_infoTextWindow",
            "ui: tap Canvas/playUI/BottomCenter/panel/button_centerUI", "field: center menu opened", "menus: bought herbTea x1 for 40; gold 60",
            "window: close panel_infoTextWindow", "ui: tap Canvas/merchantBuyPanel/merchantBuyPanel_sub/Scroll View/Viewport/Content/mButton_0/button_buy",
            "menus: bought herbTea x1 for 40; gold 20", "window: show panel_infoTextWindow: You cannot flee this battle.", "window: close panel_infoTextWindow",
            "ui: tap Canvas/panel_battleWindow/panel_battleWindow_sub/button_attack", "battle: vezi attacks forestRabbit", "battle: end: victory"] },
        { "hand-over-flee.txt", "Meadow_forestEdge", ["battle: vezi flees", "talk: Vezi (2179)", "event: end (Reset)", "event: eventPoint_handOver starts EventFiles/event_331",
            "event: eventPoint_handBack starts EventFiles/event_332", "event: step trigger stoneRing", "talk: Vezi (handOver_3)", "event: end (End)", "look: bottom bar: HP 97 / 100"] },
        { "hand-over-again.txt", "Meadow_forestEdge", ["event: step trigger stoneRing", "talk: Vezi (handOver_3)", "event: story switch 285 on",
            "event: end (End)", "event: field released", "field: walk to (-14, 0, -14)", "field: arrived at (-14, 0, -14)", "look: bottom bar: HP 100 / 100",
            "scene: loaded Meadow_forestEdge", "event: eventPoint_handOver starts EventFiles/event_331", "event: eventPoint_handBack starts EventFiles/event_332",
            "event: step trigger stoneRing", "talk: Vezi (handOver_3)", "event: end (End)", "event: field released", "look: bottom bar: HP 100 / 100"] },
    };

    /// <summary>
    /// The time limit of two minutes holds for each row by itself, not for the whole table. A row
    /// that fails names its script in the test's arguments, so the scripts need no test method of
    /// their own.
    /// </summary>
    [Theory(Timeout = 120_000)]
    [MemberData(nameof(Roads))]
    public async Task The_script_plays_its_road_to_the_end_without_a_warning(string script, string scene, string[] steps)
    {
        // The run blocks until the script has ended, so it goes to a pool thread and is awaited:
        // xUnit's `Timeout` works by racing the test's task, and a method that blocked before its
        // first await would give it nothing to race. The seed is fixed because the steps name
        // outcomes of battles, which have to come out the same at each run.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", scene, "--seed", "7", "--memory-store", "--script", RunnerProcess.Script(script)));
        // Code and error text are compared as one pair, so a failure shows what the runner wrote
        // to its errors beside the exit code, where a check of the code alone would show just a
        // number.
        Assert.Equal((0, ""), (run.Code, run.Errors));
        // The whole output is searched for the lower-case word, not just the lines the steps name.
        // This catches a script that reached its end although one of its inputs was refused on the
        // way, since the runner tells a refused press as a warning and goes on.
        Assert.DoesNotContain("warning", run.Output);
        // Other lines may stand between two steps, so this proves that the steps came and in which
        // order, but not that nothing else happened. A test that needs the latter counts lines or
        // looks through a slice of them, as several below do.
        Transcript.InOrder(run.Lines, steps);
        Transcript.HoldsPair(run.Lines);
    }

    /// <summary>A play script on a screen of its own, played to its end with no warning and nothing off the screen.</summary>
    private static async Task<RunnerResult> PlayedOnScreen(string scene, string screen, string script)
    {
        // The screen's size is given as width x height in pixels, and the coordinates in the
        // script are pixels of that same screen. A script written for one size therefore can't be
        // run on another: its taps would land elsewhere.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", scene, "--screen", screen, "--seed", "7", "--memory-store", "--script", RunnerProcess.Script(script)));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // Text or buttons laid out past an edge are told with these words in the output. They
        // would not fail the run by themselves, so they are held apart from the warnings.
        Assert.DoesNotContain("off the screen", run.Output);
        // The result goes back with the exit code and the warnings already held, so a caller has
        // only its own steps left to check.
        return run;
    }

    // On a 1920 x 1080 screen the joystick lies in the lower-left corner, where it is touched, and each push turns her
    // to its heading less 23 degrees.
    [Fact(Timeout = 120_000)]
    public async Task The_joystick_on_a_wide_screen_turns_her_to_each_push_s_heading()
    {
        // The script holds the stick at four points, each 100 pixels from 229.5 229.5, about the
        // button's place, with y counted upwards from the bottom of the screen.
        var run = await PlayedOnScreen("PrologueScene_forest", "1920x1080", "joystick-1080.txt");
        // Each yaw is the push's heading, clockwise from straight up, less 23. Right is 90 and
        // gives 67, up is 0 and gives -23, left is -90 and gives -113, down is 180 and gives 157.
        // The look at 230 230 comes first to show that the stick lies where the script touches it;
        // were it laid out elsewhere, this step would fail before the yaws do.
        Transcript.InOrder(run.Lines, "runner: the screen is 1920 × 1080 pixels", "look: button Canvas/playUI/BottomLeft/button_joystick at 230 230",
            "input: hold 329.5 229.5", "field: joystick held, yaw 67", "input: hold 229.5 329.5", "field: joystick held, yaw -23",
            "input: hold 129.5 229.5", "field: joystick held, yaw -113", "input: hold 229.5 129.5", "field: joystick held, yaw 157");
    }

    // On a 1920 x 1080 screen the talk window's texts and its skip button lie on the screen and a touch goes on.
    [Fact(Timeout = 120_000)]
    public async Task A_talk_on_a_wide_screen_shows_its_lines_and_goes_on_at_a_touch()
    {
        // The taps of this script fall at 960 700, half way across the screen and well away from
        // the skip button, so the talk goes on by a touch on the open screen and not by a button.
        var run = await PlayedOnScreen("PrologueScene_forest", "1920x1080", "talk-1080.txt");
        // The skip button's place shows that the layout grows with the screen: talk-skip.txt finds
        // it at 1172 364, and one and a half times that is 1758 546, within a pixel of the place
        // here. The first tap brings the second line and the next one closes the window, so
        // neither tap may be lost or counted twice; a lost tap would leave the talk window open
        // and the narration would not follow.
        Transcript.InOrder(run.Lines, "talk: Vezi (prologue_1)", "look: window talkWindow: \"Vezi\", \"Where am I? / A misty forest, it seems.\", \"Skip\"",
            "look: button Canvas/talkWindow/button_skip at 1758 547: shows \"Skip\"", "input: tap 960 700", "talk: Vezi (prologue_2)",
            "look: window talkWindow: \"Vezi\", \"Let's head home first.\"", "input: tap 960 700", "window: close talkWindow", "narration: \"Deep in the mist");
        Transcript.HoldsPair(run.Lines);
    }

    // On a 4:3 tablet the room's sides stay on the screen: the pot and the item box answer a touch where they are drawn;
    // after Continue she stands on the warp circle, and a tap there opens the warp list.
    [Fact(Timeout = 120_000)]
    public async Task On_a_4_to_3_screen_the_pot_and_the_item_box_are_touched_where_they_are_drawn()
    {
        // This screen is narrower for its height than the wide ones, so what stands at the room's
        // sides is the first to be cut off, and the script taps just those objects.
        var run = await PlayedOnScreen("VeziHouse_cave", "1024x768", "house-43.txt");
        // The pot at 953 and the item box at 71 lie equally far from their edges, as 1024 less 953
        // is 71. The box is tapped at 74 348 and not at 71 338, since the view differs a little
        // once the camera has glided back from the pot; the later look finds it at that same 74
        // 348. The circle she stands on is at 512, the middle of the width. If the camera's
        // framing changes, these places and the taps in the script have to change together.
        Transcript.InOrder(run.Lines, "runner: the screen is 1024 × 768 pixels", "look: object potPanel (layer 0) at 953 338", "look: object itemBoxPanel (layer 0) at 71 338",
            "input: tap 953 338", "ui: name label \"Pot\" at potPanel", "window: open potPanel", "menus: pot makes rabitMeat2 x1", "window: open makingResultPanel",
            "input: tap 800 560", "home: camera glides back", "input: tap 74 348", "ui: name label \"Item box\" at itemBoxPanel", "window: open itemBoxPanel",
            "menus: use rabitMeat2: applied", "look: object itemBoxPanel (layer 0) at 74 348",
            "scene: loaded VeziHouse_cave", "entry: player placed at (0, 0, -3)", "look: object centerPoint (layer 0) at 512 374", "input: tap-object centerPoint",
            "home: to centerPoint", "window: open panel_warpPanel");
        Transcript.HoldsPair(run.Lines);
    }

    // On a 4:3 tablet every touch where the field HUD and its windows are drawn reaches what it shows.
    [Fact(Timeout = 120_000)]
    public async Task On_a_4_to_3_screen_the_field_hud_and_its_windows_answer_where_they_are_drawn()
    {
        // The script mixes looks, which tell where a button is drawn, with taps at those same
        // pixels, so a HUD drawn in one place and touched in another is caught.
        var run = await PlayedOnScreen("PrologueScene_forest", "1024x768", "field-43.txt");
        // The menu button is looked up at 816 176 and tapped there. The tip button at 948 188 is
        // greyed: a tap on it must still be told as reaching that button, which shows that a
        // greyed button stops the touch and does not let it through to the field. Yaw 67 is the
        // stick pushed to the right, 90 less 23, the same as on the wide screen. The last tap
        // answers the quit question, and the window has to close with the game still running.
        Transcript.InOrder(run.Lines, "look: button Canvas/playUI/BottomCenter/panel/button_centerUI at 816 176", "look: not answering yet (greyed or locked): button Canvas/playUI/BottomRight/Panel/button_tip at 948 188",
            "input: tap 816 176", "field: center menu opened", "input: tap 432 400", "window: open panel_battleMagicWindow", "window: close panel_battleMagicWindow",
            "window: open statPanel", "window: close statPanel", "field: center menu closed", "window: open worldMapPanel", "input: tap 644 464", "ui: black box \"Ice Cave\"",
            "window: close worldMapPanel", "field: joystick held, yaw 67", "input: tap 948 188", "input: the tap reaches Canvas/playUI/BottomRight/Panel/button_tip, which is greyed",
            "window: question: Quit the game?", "input: tap 632 296", "window: close questionPanel_YN");
        Transcript.HoldsPair(run.Lines);
    }

    // Korean captions split at "n": the center menu shows the fifth chapter's number and title apart, with no warning.
    [Fact(Timeout = 120_000)]
    public async Task The_Korean_center_menu_shows_the_chapter_s_number_and_title_apart()
    {
        // The language is an option the rows of `Roads` have no column for, so this run is started
        // here.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "Grove_storyGallery", "--lang", "kr", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("chapter-korean.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // Number and title are held as two quoted texts side by side; a caption that was not split
        // would show both within one pair of quotes and match neither look. The first look is made
        // in chapter 1 and the second after part 4 has ended, which puts the story in chapter 5,
        // so the caption is seen to follow the story and not just to be split once.
        Transcript.InOrder(run.Lines, "look: center menu: \"제1장\" \"속삭이는 숲\"", "story: part 4 ends", "scene: loaded PrologueScene_forest",
            "look: center menu: \"제5장\" \"마지막 밤\" \"지역: 안개 숲\"");
    }

    // The prologue's point goes with its switch 40, which either answer turns on: the forest path is quiet afterwards.
    [Fact(Timeout = 120_000)]
    public async Task The_prologue_s_forest_path_event_happens_once_and_the_house_it_sends_her_to_shows_the_room()
    {
        // The script goes through the event, on to the house and back to the forest in one run,
        // because the switch that keeps the point away lives in that run's story state and the
        // memory store would not carry it to another.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("prologue-once.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The order matters twice: the switch has to come on before the scene is left, and the
        // point has to be told as absent after the forest is loaded again. The arrival at the end
        // shows that she walks on the path and nothing takes the field from her.
        Transcript.InOrder(run.Lines, "event: eventPoint_forestPath starts EventFiles/event_1", "event: story switch 40 on", "scene: loaded VeziHouse_cave",
            "look: object bedPanel", "home: to bedPanel", "home: to centerPoint", "scene: loaded PrologueScene_forest",
            "event: eventPoint_forestPath is not here this visit", "field: arrived at (0, 0, 10.02)");
        // The steps above would also pass with a second start somewhere between them, so the
        // starts are counted over the whole run.
        Assert.Single(run.Lines, l => l.Contains("eventPoint_forestPath starts", StringComparison.Ordinal));
    }

    // A point's battle against a rabbit of the scene happens once: the point and the rabbit each go with switch 282.
    [Fact(Timeout = 120_000)]
    public async Task A_battle_point_and_the_enemy_it_fights_each_with_the_switch_rule_happen_once()
    {
        // The scene is left and entered again within the script, since the point and the rabbit
        // are taken away at an entry and not at the moment the switch turns on.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "Meadow_forestEdge", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("once.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The matched lines are kept because the last of them, the look, is where the slice below
        // begins. A step added after the look would move `lines[^1]` and so change what the slice
        // covers.
        var lines = Transcript.InOrder(run.Lines, "event: eventPoint_once starts EventFiles/event_322", "battle: onceRabbit is defeated", "battle: end: victory",
            "event: story switch 282 on", "scene: loaded PrologueScene_forest", "scene: loaded Meadow_forestEdge", "event: eventPoint_once is not here this visit",
            "field: arrived at (12.82, 0, -15.11)", "look: scene Meadow_forestEdge");
        // Counted over the whole run, both visits together: the point starts its event on the
        // first and must not on the second.
        Assert.Single(run.Lines, l => l.Contains("eventPoint_once starts", StringComparison.Ordinal));
        // Standing where the point was, the look lists no rabbit: its corner went with the same switch.
        Assert.DoesNotContain(run.Lines[Array.IndexOf(run.Lines, lines[^1])..], l => l.Contains("onceRabbit", StringComparison.Ordinal));
    }

    // The guide's point that happens once, ended only on the road that completes it: "Not now" (a Reset) leaves it for
    // another try, "Show her" turns its switch on in the script, and at the next entry it is gone.
    [Fact(Timeout = 120_000)]
    public async Task A_point_whose_switch_only_the_completing_road_turns_on_asks_again_after_no_and_goes_after_yes()
    {
        // Three meetings with the point are played in one run: an answer of no, an answer of yes,
        // and a new entry to the scene.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "Meadow_forestEdge", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("quest.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The two answers part at how the event ends. After no it ends with Reset and the point
        // starts the same event again; after yes the herb is granted and switch 283 comes on
        // before the event ends with End. Only then does the next entry find the point gone.
        Transcript.InOrder(run.Lines, "event: eventPoint_quest starts EventFiles/event_323", "window: question: A lost traveller asks the way to the forest. Show her?",
            "ui: press Canvas/questionPanel_long2/questionPanel_long2_sub/button_no", "event: end (Reset)",
            "event: eventPoint_quest starts EventFiles/event_323", "ui: press Canvas/questionPanel_long2/questionPanel_long2_sub/button_yes",
            "menus: granted herb x1: Herb", "event: story switch 283 on", "event: end (End)",
            "scene: loaded Meadow_forestEdge", "event: eventPoint_quest is not here this visit", "field: arrived at (-9.69, 0, -11.87)", "look: scene Meadow_forestEdge");
        // The "no" road turned nothing on: the switch comes only with the gift.
        Assert.Single(run.Lines, l => l.Contains("story switch 283 on", StringComparison.Ordinal));
        // Two starts are the one refused and the one accepted. One would mean that no had used the
        // point up, and three that it was still there after yes.
        Assert.Equal(2, run.Lines.Count(l => l.Contains("eventPoint_quest starts", StringComparison.Ordinal)));
    }

    // An event a tutorial starts under the open center menu gives back only what it took: the menu keeps the field.
    [Fact(Timeout = 60_000)]
    public async Task The_meal_s_follow_up_under_the_center_menu_leaves_the_field_to_the_menu()
    {
        // The tap at 300 220 is made while the menu is still open and the follow-up event has
        // ended, the one moment at which a field given back too early would let her walk.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("meal-menu.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The matched lines are used by index below: `lines[3]` is the tap and `lines[4]` the
        // press that closes the menu. A step put in before them shifts both.
        var lines = Transcript.InOrder(run.Lines, "field: center menu opened", "event: tutorialEvent_afterEat starts EventFiles/event_321", "event: end (End)",
            "input: tap 300 220", "input: press Canvas/playUI/Center/button_close", "field: center menu closed", "field: walk to");
        // `IndexOf` gives the first line with exactly that text, so neither the tap nor the press
        // may occur in the same words earlier in the run, or the slice would begin or end at the
        // wrong place.
        int from = Array.IndexOf(run.Lines, lines[3]), to = Array.IndexOf(run.Lines, lines[4]);
        // Between the tap and the closing press she must not walk, the field must not be released
        // and the bottom bar must not come back. The slice leaves out the closing press and what
        // follows it, where "field: walk to" is wanted: the same tap that does nothing under the
        // menu has to work once it is closed.
        Assert.DoesNotContain(run.Lines[from..to], l => l.Contains("field: walk to", StringComparison.Ordinal) || l.Contains("field released", StringComparison.Ordinal)
            || l.Contains("bottom bar shown", StringComparison.Ordinal));
    }

    // In a battle a second script would take the running one's place: the meal's follow-up waits for its end.
    [Fact(Timeout = 60_000)]
    public async Task The_first_meal_in_a_battle_starts_no_follow_up_inside_it_and_gives_her_the_battle_back()
    {
        // The meal is the same rabitMeat2 that starts the follow-up at once in the field, so the
        // battle is what makes the difference here.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("meal-battle.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The waiting is told in a line of its own, so the test sees the follow-up put off and not
        // merely missing. The look at the end shows the battle window back after the item box
        // closes: her turn is still hers.
        Transcript.InOrder(run.Lines, "battle: start: bossCrown (crown)", "menus: use rabitMeat2", "event: the first meal's follow-up waits: a battle runs",
            "window: close itemBoxPanel", "look: window panel_battleWindow");
        // The whole run is searched, so the script has to stop while the battle still goes on;
        // played past its end, the follow-up could start and the test would fail.
        Assert.DoesNotContain(run.Lines, l => l.Contains("tutorialEvent_afterEat starts", StringComparison.Ordinal) || l.Contains("field released", StringComparison.Ordinal));
    }

    // A window takes every touch on the screen: under the message, taps along the edges and in the corners reach nothing.
    [Fact(Timeout = 60_000)]
    public async Task Under_a_message_no_touch_at_the_screen_s_edges_reaches_the_windows_or_the_HUD_beneath()
    {
        // The message is opened over the item's window, which itself lies over the item box and
        // the HUD, so there are buttons beneath for a stray tap to find.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", "PrologueScene_forest", "--seed", "7", "--memory-store", "--script", RunnerProcess.Script("window-edges.txt")));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The two taps named are the ones that mark the stretch to be searched: `lines[1]` is
        // where it begins and `lines[4]`, the message closing, where it ends. The three windows
        // then close from the top down, which shows that the taps closed none of them before.
        var lines = Transcript.InOrder(run.Lines, "window: open infoWindow: Added to quick use.", "input: tap 505 30", "input: tap 1275 715",
            "look: button Canvas/infoWindow/infoWindow_sub/button_close", "window: close infoWindow", "window: close itemInfoPanel", "window: close itemBoxPanel");
        // The end of the range is not part of it, so the line that tells the message closing is
        // left out of the search.
        int from = Array.IndexOf(run.Lines, lines[1]), to = Array.IndexOf(run.Lines, lines[4]);
        // A tap is told as "input: tap" when it is made and as "ui: tap" when a button takes it,
        // so only the second is forbidden. Looks count too: while the message is open, no button
        // of the item's window or the HUD may be listed as one to press. The message's own close
        // button may, and is expected above.
        Assert.DoesNotContain(run.Lines[from..to], l => l.Contains("ui: tap ", StringComparison.Ordinal) || l.Contains("menus: use", StringComparison.Ordinal)
            || l.Contains("look: button Canvas/itemInfoPanel", StringComparison.Ordinal) || l.Contains("look: button Canvas/playUI", StringComparison.Ordinal));
    }

    // A row below a list's visible part is out of a touch's reach until drags scroll the list to it, as a player would.
    [Theory(Timeout = 60_000)]
    [InlineData("scroll-lists.txt", "PrologueScene_forest", "diaryButton_19", new[] { "ui: scroll Canvas/diaryPanel/diaryPanel_sub/Scroll View: content at",
        "input: press Canvas/diaryPanel/diaryPanel_sub/Scroll View/Viewport/Content/diaryButton_19", "save: saved diary_19 in PrologueScene_forest",
        "ui: scroll Canvas/merchantSellPanel/merchantSellPanel_sub/Scroll View: content at", "menus: sold herb x1 for 2" })]
    [InlineData("item-box-scroll.txt", "Forest_magicGallery", "itemButton_18", new[] { "ui: scroll Canvas/itemBoxPanel/itemBoxPanel_sub/itemListPanel: content at 0 150",
        "menus: item info: vezi_7 x1", "window: close itemInfoPanel", "window: close itemBoxPanel" })]
    public async Task A_row_off_the_list_s_visible_part_is_pressed_once_drags_bring_it_into_view(string script, string scene, string row, string[] steps)
    {
        // The script presses the row before any drag, which is refused, then drags the list and
        // presses it again. The first press is there on purpose, which is why these scripts are
        // not among the `Roads`.
        var run = await Task.Run(() => RunnerProcess.Run("--scene", scene, "--seed", "7", "--memory-store", "--script", RunnerProcess.Script(script)));
        Assert.Equal((0, ""), (run.Code, run.Errors));
        // Exactly one warning is allowed, in place of none: zero would mean that a row out of
        // sight could be pressed, and two that the drags had not brought it into view or that
        // something else went wrong.
        var warning = Assert.Single(run.Lines, l => l.Contains("warning", StringComparison.Ordinal));
        // This and the next check hold the two ends of the warning and leave the path between them
        // open, so the parents of the row are not pinned here.
        Assert.Contains($"press refused: no touch could press '", warning);
        // The row's name is held right before the reason, so a refusal of some other button, or of
        // this one because it is greyed, does not pass.
        Assert.EndsWith(row + "' now: it lies outside the screen or its list's visible part", warning);
        // The warning's full line is put first among the steps, so the scroll and what the row
        // does must come after the refusal. For itemButton_18 the content ends up at 0 150, and
        // the press then opens the info of vezi_7.
        Transcript.InOrder(run.Lines, [warning, .. steps]);
    }
}
