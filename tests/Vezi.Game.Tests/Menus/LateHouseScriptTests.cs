/*
 * Plays input scripts against the scene VeziHouse_late through a runner and judges the game by the
 * lines it prints. Play returns the exit code, errors and output; each test first demands a clean
 * exit without warnings, then checks that the key lines came in the expected order. Tests that
 * need to know what was on screen at one moment cut the output at its look lines and examine the
 * pieces by index. Those indexes depend on how often a script looks, so script and test must
 * change together.
 */
using Vezi.TestSupport;

namespace Vezi.Game.Tests.Menus;

public class LateHouseScriptTests
{
    /// <summary>
    /// The seed is fixed so that random choices repeat from run to run, which the checks on exact
    /// lines depend on. Judging the result is left to the caller.
    /// </summary>
    private static RunnerResult Play(string script) =>
        RunnerProcess.Run("--scene", "VeziHouse_late", "--memory-store", "--seed", "7", "--script", RunnerProcess.Script(script));

    [Fact]
    public void The_magic_book_runs_its_slot_tutorial_and_then_sets_refuses_and_takes_out_circles()
    {
        var run = Play("magic-book.txt");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // A slot prints its inner, middle and outer circle separated by commas, so two bare commas
        // mean an empty slot. The sequence walks through the rules: a middle circle needs an inner
        // one first, a new inner circle replaces the old and leaves the middle in place, and the
        // inner one cannot come out before the middle.
        Transcript.InOrder(run.Lines,
            "window: open magicPanel", "ui: pointer at button_countUp", "menus: magic slot 1: ,,", "ui: pointer at button_listMagic(Clone)",
            "menus: magic info: m#innc3i+1", "ui: pointer at button_set", "menus: magic slot 1: m#innc3i+1,,",
            "event: tutorialEvent_afterSetSlot starts EventFiles/event_350", "talk: Vezi (slotTalk_1)",
            "window: close magicPanel", "window: open tutoPanel_diary",
            // Free of the tutorial.
            "window: open magicPanel", "menus: magic copies m#mid: m#midc4k+1",
            "window: open infoWindow: This slot has no inner circle magic yet.",
            "menus: magic slot 1: m#innc3i+1,m#midc4k+1,", "menus: magic slot 1: m#innc3f+1,m#midc4k+1,",
            "menus: magic info: m#innc3f+1 in slot 1", "window: open infoWindow: Take out the middle and outer circles first.",
            "menus: took m#midc4k+1 out of slot 1", "menus: magic slot 1: m#innc3f+1,,",
            "menus: magic slot 1: ,,", "menus: magic slot 0: ,,", "window: open guidePanel", "window: close magicPanel");
        // The tutorial points the way three times and the talk comes once.
        Assert.Equal(3, run.Lines.Count(l => l.Contains("ui: pointer at", StringComparison.Ordinal)));
        Assert.Single(run.Lines, l => l.Contains("talk: Vezi (slotTalk_1)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_over_the_slot_talk_takes_its_own_taps_and_the_talk_moves_on_only_at_a_tap_nothing_else_takes()
    {
        var run = Play("magic-set-under-talk.txt");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The tap at 640 450 lands on the message's body and closes nothing; the OK button then
        // closes the message. Only the later tap at 640 400 closes the talk, after which the
        // lesson goes on to the diary.
        Transcript.InOrder(run.Lines,
            "menus: magic slot 1: m#innc3i+1,,", "menus: magic info: m#innc3i+1 in slot 1", "talk: Vezi (slotTalk_1)",
            "window: open infoWindow: It is already in Slot 1.", "input: tap 640 450", "ui: tap Canvas/infoWindow/infoWindow_sub/button_close",
            "window: close infoWindow", "input: tap 640 400", "window: close talkWindow", "window: close magicInfoPanel",
            "window: close magicPanel", "window: open tutoPanel_diary", "event: end (End)", "window: close tutoPanel_diary",
            "window: close panel_infoTextWindow", "window: open magicPanel");
        // The message's body and its OK left the talk where it was; the tap after them moved it on.
        var looks = string.Join("\n", run.Lines).Split("look: scene ");
        // The split puts everything before the first look into looks[0], so looks[1] holds the
        // first look and whatever was logged up to the second. A new look in the script shifts all
        // later indexes.
        Assert.Contains("look: window talkWindow", looks[1]);
        Assert.Contains("look: a tap anywhere else reaches the window over the talk", looks[1]);
        Assert.Contains("look: window talkWindow", looks[2]);
        Assert.DoesNotContain("look: window infoWindow", looks[2]);
        Assert.DoesNotContain("look: window talkWindow", looks[3]);
        Assert.Contains("look: a tap anywhere else reaches the message pop-up, which a touch closes", looks[4]);
        Assert.DoesNotContain("look: window", looks[5]);
        Assert.Contains("look: window magicPanel", looks[6]);
    }

    [Fact]
    public void A_button_under_a_lesson_s_talk_acts_alone_and_the_talk_line_stays()
    {
        var run = Play("lessons-under-talk.txt");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The same pattern runs twice: a button does its work while the talk is up, and a separate
        // tap on free space moves the talk on. At the pot, the first free tap brings magicTalk_2
        // and the second closes the talk.
        Transcript.InOrder(run.Lines,
            "talk: Vezi (slotTalk_1)", "ui: tap Canvas/magicInfoPanel/magicInfoPanel_sub/button_setOff",
            "menus: took m#innc3i+1 out of slot 1", "input: tap 640 400", "window: close talkWindow", "event: end (End)",
            "talk: Vezi (magicTalk_1)", "ui: tap Canvas/potPanel/potPanel_sub/button_magic1", "menus: pot fire: 1 recipe(s): m#innc3f",
            "input: tap 640 700", "talk: Vezi (magicTalk_2)", "input: tap 640 700", "window: close talkWindow",
            "menus: pot window: the magic crafting talk is over");
        // Each button's tap left its talk's line on the screen: the talk closed only after the taps that nothing else took.
        var looks = string.Join("\n", run.Lines).Split("look: scene ");
        // The spoken line is matched too, because a talk that had moved on would still show a
        // talkWindow, with other words.
        Assert.Contains("look: window talkWindow: \"Vezi\", \"The magic is in its slot! Now, the diary.\"", looks[2]);
        Assert.Contains("look: window talkWindow: \"Vezi\", \"A fire circle needs herbs and meat. I have them!\"", looks[5]);
        Assert.Single(run.Lines, l => l.Contains("talk: Vezi (magicTalk_2)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_journals_and_title_windows_open_and_answer_from_the_prepared_house()
    {
        var run = Play("journals.txt");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The run covers the house first and the title screen after it. Each music option line is
        // followed by BGM_home stopping or starting, which shows that the button does more than
        // change its label.
        Transcript.InOrder(run.Lines,
            // Tips of every kind; the finished quest hides the quest it names; the talk filter hides and shows.
            "window: open tipPanel", "tip card: [Quest done]", "tip card: [Talk]", "tip card: [Quest] Defeat the boss boar", "tip card: [Info]",
            "tip journal: 4 card(s)", "tip journal: 3 card(s)", "tip journal: 4 card(s)",
            "window: open optionPanel", "option button_bgm: Music: off", "music: stop BGM_home", "option button_sound: Sounds: off",
            "option button_movingOption: Movement: joystick", "option button_training: Training speed: fast",
            "option button_pat: Companion attacks: strongest", "option button_bgm: Music: on", "music: start BGM_home",
            "option button_movingOption: Movement: tap",
            "save: saved diary_0 in VeziHouse_late",
            "pet roster: 2 pet(s): gremy-pat, grayWolf-pat", "pet detail: grayWolf-pat", "field: she rides grayWolf-pat",
            "ui: set-off sign over grayWolf-pat", "menus: pet sent away: grayWolf-pat",
            "enemy encyclopedia: 3 enemies: badRabit, grayWolf, grayWolf-pat", "menus: enemy detail: grayWolf",
            "scene: loaded Title", "title: intro notice ended",
            "jukebox: Lalaque's Waltz", "jukebox: Vezi's Song", "jukebox: Lalaque's Waltz",
            "window: open illustPanel", "album page: rudina_vezi_0",
            "window: open creditPanel", "link: open https://vezi.example.com/", "window: close creditPanel",
            "window: open optionPanel", "option button_training: Training speed: fast", "window: close optionPanel");
        // The ordered check only proves that lines are present, so the hidden quest's absence
        // needs its own search through the whole output.
        Assert.DoesNotContain(run.Lines, l => l.Contains("tip card: [Quest] Vezi", StringComparison.Ordinal));
    }

    [Fact]
    public void The_pot_s_magic_lesson_points_the_way_talks_then_lets_her_make_the_spell()
    {
        var run = Play("magic-lesson.txt");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The pointer leads to the fire button and then to the recipe, and event 363 brings the
        // talk. The spell is made only after the talk is reported over, and event 320 follows once
        // the result window has closed.
        Transcript.InOrder(run.Lines,
            "window: open potPanel", "ui: pointer at button_magic1", "menus: pot fire: 1 recipe(s): m#innc3f", "ui: pointer at button_listItem(Clone)",
            "event: tutorialEvent_talkAboutMagic starts EventFiles/event_363", "ui: pointer at potInfoCenter", "talk: Vezi (magicTalk_1)",
            "talk: Vezi (magicTalk_2)", "menus: pot window: the magic crafting talk is over",
            "menus: pot makes m#innc3f x1", "menus: granted m#innc3f x1: Fire III", "window: close makingResultPanel",
            "event: tutorialEvent_magicMakingOK starts EventFiles/event_320");
        // While the talk runs the pot offers neither Make nor its close; after it, both.
        var looks = string.Join("\n", run.Lines).Split("look: scene ");
        // The second look falls within the talk, the third after it. Finding the same button path
        // in the third gives its absence here a meaning, since a mistyped path would be missing
        // from both.
        Assert.Contains("look: window talkWindow", looks[2]);
        Assert.DoesNotContain("look: button Canvas/potPanel/potPanel_sub/button_close", looks[2]);
        Assert.Contains("look: button Canvas/potPanel/potPanel_sub/button_close", looks[3]);
    }

    [Fact]
    public void Away_from_home_the_recipe_book_leaves_the_lesson_for_the_pot_and_gives_the_field_back()
    {
        var run = Play("lesson-away.txt");
        Assert.Equal((0, ""), (run.Code, run.Errors));
        Assert.DoesNotContain("warning", run.Output);
        // The pot window opens in the forest as the recipe book, with its close button on offer.
        // The walk after the menu has closed shows that the field takes input again.
        Transcript.InOrder(run.Lines, "scene: loaded PrologueScene_forest", "field: center menu opened", "window: open potPanel",
            "look: window potPanel: \"Recipes\"", "look: button Canvas/potPanel/potPanel_sub/button_close", "window: close potPanel",
            "field: center menu closed", "field: walk to");
        // The lesson guides by pointers, so a single one here would mean it had started away from
        // home.
        Assert.DoesNotContain(run.Lines, l => l.Contains("ui: pointer at", StringComparison.Ordinal));
    }
}
