/*
 * Drives the options window, the language panels and the settings object in a running world whose
 * in-memory store can be told to refuse writes. Each world opens while writes still succeed and
 * the refusals begin afterwards, so only later changes are lost on disk. The assertions then
 * compare two sides: captions, messages and component fields must carry the new value, while the
 * raw store lacks the key or keeps its old value. The last two tests let writes succeed again and
 * follow a held setting until it reaches the store or gives way to a newer value.
 */
using Vezi.Game.Battle;
using Vezi.Game.Field;
using Vezi.Game.Menus;
using Vezi.Game.Tests.Events;
using Vezi.Game.Ui;
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;

namespace Vezi.Game.Tests.State;

/// <summary>On a disk that refuses every write, what the player sets holds for the session and every reader sees it.</summary>
public class SessionSettingsTests
{
    private const string Options = "Canvas/optionPanel/optionPanel_sub/";

    /// <summary>A store that refuses every write from now on.</summary>
    private static FaultyStore FullDisk(FaultyStore? store = null)
    {
        store ??= new FaultyStore(new MemoryStore());
        // The number counts refusals, each failed write using one up, so it only has to exceed
        // what a test can attempt.
        store.FailWrites("", 10_000);
        return store;
    }

    /// <summary>
    /// The "on" pair is what the first press shows and the "off" pair what the second shows. "On"
    /// refers to the stored flag, not the feature: for noBGM the first press sets the flag and so
    /// silences the music.
    /// </summary>
    [Theory]
    [InlineData("button_bgm", "noBGM", 214, 218, 213, 217)]
    [InlineData("button_sound", "noSoundEffect", 216, 220, 215, 219)]
    [InlineData("button_movingOption", "joystickMode", 206, 208, 207, 209)]
    [InlineData("button_training", "trainingSpeed", 259, 260, 258, 261)]
    [InlineData("button_pat", "patAttack", 308, 310, 307, 309)]
    public void Each_option_toggles_both_ways_for_the_session_though_its_writes_are_refused(string button, string key, int onCaption, int onMessage, int offCaption, int offMessage)
    {
        var store = new FaultyStore(new MemoryStore());
        var (world, _) = OpenTitle(store);
        FullDisk(store);
        UiOf(world).CreateWindow("optionPanel");
        world.StepFor(0.4f);
        // Looked up again at each call, so both comparisons read the text as it stands after the
        // latest press.
        string Caption() => world.Ui.FindPath(Options + button + "/Text")!.GetComponent<Text>()!.text;

        Press(world, Options + button);
        Assert.Equal((Info(world, onMessage), Info(world, onCaption)), (Messages(world)[^1], Caption()));
        world.StepFor(0.4f);
        Press(world, Options + button);
        Assert.Equal((Info(world, offMessage), Info(world, offCaption)), (Messages(world)[^1], Caption()));
        // Two presses make exactly two refused writes, so a refusal is not retried behind the
        // player's back while the window is open.
        Assert.Equal(2, store.Failed);
        Assert.False(store.HasKey(key));
        var ds = StateOf(world);
        // Two presses cancel out, so both sound options end up on, also in the rows that never
        // touched them.
        Assert.Equal((true, true), (ds.bgmOption, ds.soundEffectOption));
    }

    [Fact]
    public void Music_turned_off_and_on_again_on_a_full_disk_plays_the_title_music()
    {
        var store = new FaultyStore(new MemoryStore());
        var (world, _) = OpenTitle(store);
        FullDisk(store);
        var ds = StateOf(world);
        UiOf(world).CreateWindow("optionPanel");
        world.StepFor(0.4f);
        Press(world, Options + "button_bgm");
        // The music must stop with the press itself, before any further frame is stepped.
        Assert.False(ds.audioSource!.isPlaying);
        world.StepFor(0.4f);
        Press(world, Options + "button_bgm");
        // Turning music on again has to restart the title track without a scene change, and this
        // leaves time for it.
        world.StepFor(0.6f);
        Assert.Equal(("BGM_title", true, true), (ds.audioSource.clip?.name, ds.audioSource.isPlaying, ds.bgmOption));
    }

    /// <summary>The options window opened by code and the buttons pressed, one after the other.</summary>
    private static void SetOptions(World world, params string[] buttons)
    {
        UiOf(world).CreateWindow("optionPanel");
        world.StepFor(0.4f);
        foreach (var b in buttons)
        {
            Press(world, Options + b);
            world.StepFor(0.2f);
        }
        // The window is closed as a player would close it, because the notice that a setting was
        // not kept comes only once the window has gone. The half second leaves room for that
        // notice.
        Press(world, Options + "button_close");
        world.StepFor(0.5f);
    }

    // Each reader of a setting, given the value the player set and the store refused.
    [Fact]
    public void Every_reader_reads_what_the_session_set_when_the_store_refused_it()
    {
        var store = new FaultyStore(new MemoryStore());
        var (world, _) = OpenTitle(store);
        FullDisk(store);
        // One press each from the defaults: joystick mode and pet attack go on, music and sound
        // effects go off.
        SetOptions(world, "button_movingOption", "button_pat", "button_bgm", "button_sound");
        // The HUD is looked up only in the scene entered after the refusals. Its joystick value
        // cannot come from the disk, since the last assertion shows that the key was never stored.
        world.Enter("PrologueScene_forest");
        world.StepFor(0.5f);
        var hud = world.Find("playUI")!.GetComponent<PlayControl>()!;
        Assert.True(hud.joystickMode);
        Assert.True(hud.joystick!.GetComponent<JoystickButton>()!.joystickMode);
        var ds = StateOf(world);
        Assert.Equal((false, false), (ds.bgmOption, ds.soundEffectOption));
        // The pet is added by hand, and SetStart is the call after which its attackHighHP must
        // reflect the refused pet option.
        var pet = world.Find("playerObj")!.AddComponent<SubPlayer>();
        pet.SetStart();
        Assert.True(pet.attackHighHP);
        Assert.False(store.HasKey("joystickMode"));
    }

    [Fact]
    public void Training_speed_set_on_a_full_disk_speeds_the_interpreter_up()
    {
        var store = new FaultyStore(new MemoryStore());
        // Every SetTime has its own value and is followed by a long wait, so the time scale read
        // at the end helps tell how far the script got. Health is 150 of 200, a fraction of 0.75
        // against the 0.5 in the check.
        using var w = EventWorld.Create("h|CheckHPMP:HP,percent,0.5,5,7|SetTime:2|Wait:100|SetTime:4|Wait:100|SetTime:6|Wait:100|SetTime:8|Wait:100",
            before: ds => (ds.hp, ds.maxHp) = (150f, 200f), store: store);
        FullDisk(store);
        SetOptions(w.World, "button_training");
        // The option's own message, then, once its window has gone, the one word that the setting holds for this session only.
        Assert.Equal([Info(w.World, 260), Info(w.World, UIOperator.SettingNotKeptInfo)], Messages(w.World)[^2..]);
        w.WalkIn();
        Assert.Equal(2f, w.World.Time.timeScale);
    }

    [Fact]
    public void The_tip_journal_on_a_full_disk_lists_every_tip_and_its_filters_work()
    {
        var store = new FaultyStore(new MemoryStore());
        var world = Start(store: store);
        world.Enter("PrologueScene_forest");
        // Each entry is a kind and a number. Two of the four are of the kind "info", which gives
        // the filter counts below.
        StateOf(world).tipList = ["info,12", "quest,57", "talk,13", "info,30"];
        world.StepFor(0.5f);
        FullDisk(store);
        world.Find("playUI")!.SendMessage("ShowTip");
        var journal = UiOf(world).nowPanel!.GetComponent<TipPanel>()!;
        world.StepFor(0.4f);
        Assert.Equal(4, journal.makingListButton.Count);
        Assert.False(journal.infoText!.Enabled);
        // SetInfo works as a toggle: the first call narrows the four tips to the two "info" ones,
        // the second brings all four back.
        journal.SetInfo();
        world.StepFor(0.2f);
        Assert.Equal(2, journal.makingListButton.Count);
        journal.SetInfo();
        world.StepFor(0.2f);
        Assert.Equal(4, journal.makingListButton.Count);
    }

    [Fact]
    public void The_first_run_language_choice_refused_by_the_disk_still_runs_the_session_in_that_language()
    {
        var store = new FaultyStore(new MemoryStore());
        // With no language given the world starts as on a first run, which is what makes
        // StartScene show the language panel.
        var world = Start(store: store, language: null, seed: 7);
        world.Enter("StartScene");
        Assert.True(world.StepUntil(() => world.Find("languagePanel") != null, 6f));
        world.StepFor(0.1f);
        FullDisk(store);
        // The system's language is English: what she chose, not the system, speaks.
        Press(world, "Canvas/languagePanel/button_kr");
        Assert.Equal("Title", NextScene(world));
        // The state and the interface each keep their own copy of the language, so both must have
        // taken the choice.
        Assert.Equal(("kr", "kr"), (StateOf(world).language, UiOf(world).language));
        Assert.False(store.HasKey("languageOption"));
    }

    [Fact]
    public void The_language_change_at_the_title_on_a_full_disk_offers_the_choice_and_the_title_comes_back_in_the_new_language()
    {
        var store = new FaultyStore(new MemoryStore());
        // Korean is stored before the disk fills up, which gives the last assertion an old value
        // to find.
        var (world, _) = OpenTitle(store, language: "kr");
        FullDisk(store);
        UiOf(world).CreateWindow("optionPanel");
        world.StepFor(0.4f);
        // The change goes from the options window through a yes/no question to the language panel,
        // each step waiting for the next window to exist before a button in it is pressed.
        Press(world, Options + "button_toTitle");
        world.StepFor(0.4f);
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        Assert.True(world.StepUntil(() => world.Find("languagePanel") != null, 8f));
        world.StepFor(0.1f);
        Press(world, "Canvas/languagePanel/button_en");
        Assert.Equal("Title", NextScene(world));
        Assert.Equal("en", UiOf(world).language);
        // The session speaks English while the disk still holds the earlier choice: a refused
        // write leaves the old value intact.
        Assert.Equal("kr", store.GetString("languageOption"));
    }

    /// <summary>Ways the disk has room again after it refused the music option once, and what the store holds then.</summary>
    public static TheoryData<string> RoomAgain => new() { "a diary page is saved", "another option is set", "the game quits" };

    [Theory]
    [MemberData(nameof(RoomAgain))]
    public void Music_turned_off_on_a_full_disk_is_stored_once_the_disk_takes_a_write_and_the_next_run_starts_without_music(string how)
    {
        var store = new FaultyStore(new MemoryStore());
        var (world, _) = OpenTitle(store);
        // Only the first write of this one key fails, so whatever is written next finds room.
        store.FailWrites("noBGM", 1);
        UiOf(world).CreateWindow("optionPanel");
        world.StepFor(0.4f);
        Press(world, Options + "button_bgm");
        Assert.False(store.HasKey("noBGM"));
        Assert.Equal(["noBGM"], world.Settings.Held);
        world.StepFor(0.5f);
        // Three routes to the same result: an unrelated write through the world's own store,
        // another option's write, and a direct flush. WriteHeld returns the keys that are still
        // refused, so an empty result means that everything went through.
        switch (how)
        {
            case "a diary page is saved": world.Store.SetString(Vezi.Game.State.DataSet.SlotKey(4), "page"); break;
            case "another option is set": Press(world, Options + "button_training"); break;
            default: Assert.Empty(world.Settings.WriteHeld()); break;
        }
        Assert.Equal((1, 0), (store.GetInt("noBGM"), world.Settings.Held.Count));

        // A second world over the same store shares no memory with the first, so music can only be
        // off here because the 1 was read back from disk.
        var (next, _) = OpenTitle(store);
        Assert.False(StateOf(next).bgmOption);
    }

    [Fact]
    public void A_setting_refused_then_set_again_is_never_written_back_over_by_its_older_value()
    {
        var store = new FaultyStore(new MemoryStore());
        var (world, _) = OpenTitle(store);
        store.FailWrites("noBGM", 1);
        // SetInt reports whether the value reached the disk. The refused 1 is now held, and the
        // accepted 0 must discard it.
        Assert.False(world.Settings.SetInt("noBGM", 1));
        Assert.True(world.Settings.SetInt("noBGM", 0));
        // This write and the flush after it are the two occasions on which a stale 1 could
        // overwrite the newer 0.
        world.Store.SetString("diary_4", "a later write");
        Assert.Empty(world.Settings.WriteHeld());
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal((0, true), (store.GetInt("noBGM", -1), store.HasKey("noBGM")));
        // A disk that still refuses keeps the setting held, warning once for it.
        store.FailWrites("", 100);
        Assert.False(world.Settings.SetInt("patAttack", 1));
        Assert.Equal(["patAttack"], world.Settings.WriteHeld());
        Assert.Equal(1, world.Settings.GetInt("patAttack"));
        // Two attempts were refused, one by SetInt and one by WriteHeld, yet only one warning
        // names the key.
        Assert.Single(Warnings(world), w => w.Contains("\"patAttack\"", StringComparison.Ordinal));
    }
}
