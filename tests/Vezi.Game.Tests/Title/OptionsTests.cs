/*
 * Checks the option panel in a simulated world, both over the title menu and in the forest scene.
 * Open brings the panel up and waits before a test goes on; the tests then press buttons or call
 * the panel's methods and compare the stored key, the caption, the message and the live state. A
 * key at 1 stands for the side away from the default, so noBGM at 1 means music off, and a missing
 * key reads as the default. The last tests follow the panel's way out of the scene, which differs
 * between title and play.
 */
using Vezi.Platform;
using Vezi.TestSupport;
using static Vezi.Game.Tests.TitleSide.TitleWorlds;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Game.Title;

namespace Vezi.Game.Tests.TitleSide;

public class OptionsTests
{
    private const string Sub = "Canvas/optionPanel/optionPanel_sub/";

    /// <summary>
    /// The 0.4 s step gives the window time to open before a test presses anything in it.
    /// </summary>
    private static OptionPanel Open(World world)
    {
        UiOf(world).CreateWindow("optionPanel");
        var panel = UiOf(world).nowPanel!.GetComponent<OptionPanel>()!;
        world.StepFor(0.4f);
        return panel;
    }

    private static string CaptionOf(World world, string button) => world.Ui.FindPath(Sub + button + "/Text")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Enters the forest without going through the title; a test that wants a setting in force from
    /// the start puts its key in the store before calling this.
    /// </summary>
    private static World Forest(IKeyValueStore? store = null, ContentPack? pack = null)
    {
        var world = Start(pack, store);
        world.Enter("PrologueScene_forest");
        return world;
    }

    [Fact]
    public void With_no_keys_the_captions_read_music_on_sounds_on_normal_training_weakest_and_tap()
    {
        var (world, _) = OpenTitle();
        Open(world);
        Assert.Equal(new[] { 213, 215, 258, 307, 207 }.Select(n => Info(world, n)),
            new[] { "button_bgm", "button_sound", "button_training", "button_pat", "button_movingOption" }.Select(b => CaptionOf(world, b)));
        world.StepFor(0.1f);
        Assert.Equal("Change Language", CaptionOf(world, "button_toTitle"));
        Assert.Empty(Warnings(world));
    }

    /// <summary>
    /// "On" in the parameter names means the key is 1, not that the feature runs. In the
    /// noSoundEffect row the press stores 1 and gives caption 216 and message 220; the second
    /// change stores 0 and gives 215 and 219.
    /// </summary>
    [Theory]
    [InlineData("ChangeSoundOption", "noSoundEffect", "button_sound", 216, 220, 215, 219)]
    [InlineData("SetTrainingSpeed", "trainingSpeed", "button_training", 259, 260, 258, 261)]
    [InlineData("SetPatAttack", "patAttack", "button_pat", 308, 310, 307, 309)]
    [InlineData("ChangeMovingOption", "joystickMode", "button_movingOption", 206, 208, 207, 209)]
    [InlineData("ChangeBGMOption", "noBGM", "button_bgm", 214, 218, 213, 217)]
    public void Each_setting_toggles_its_key_caption_and_message(string method, string key, string button, int onCaption, int onMessage, int offCaption, int offMessage)
    {
        var store = new MemoryStore();
        var (world, _) = OpenTitle(store);
        var panel = Open(world);
        Assert.True(panel.changeLanguage);
        Press(world, Sub + button);
        Assert.Equal(1, store.GetInt(key));
        Assert.Equal(Info(world, onCaption), CaptionOf(world, button));
        Assert.Equal(Info(world, onMessage), Messages(world)[^1]);
        Assert.True(UiOf(world).infoTextTouchClose);
        // The way back is sent by method name instead of a press, so the names in the rows must
        // match the panel's methods exactly.
        panel.Obj.SendMessage(method);
        Assert.Equal(0, store.GetInt(key));
        Assert.Equal(Info(world, offCaption), CaptionOf(world, button));
        Assert.Equal(Info(world, offMessage), Messages(world)[^1]);
    }

    [Fact]
    public void With_every_key_at_1_the_captions_read_their_other_side_and_close_closes()
    {
        var store = new MemoryStore();
        foreach (var key in new[] { "noBGM", "noSoundEffect", "joystickMode", "trainingSpeed", "patAttack" }) store.SetInt(key, 1);
        var (world, _) = OpenTitle(store);
        Open(world);
        Assert.Equal(new[] { 214, 216, 259, 308, 206 }.Select(n => Info(world, n)),
            new[] { "button_bgm", "button_sound", "button_training", "button_pat", "button_movingOption" }.Select(b => CaptionOf(world, b)));
        Press(world, Sub + "button_close");
        Assert.Null(UiOf(world).nowPanel);
    }

    [Fact]
    public void Sound_and_music_flags_follow_their_keys_at_once()
    {
        var (world, _) = OpenTitle();
        var panel = Open(world);
        var ds = StateOf(world);
        panel.ChangeSoundOption();
        Assert.False(ds.soundEffectOption);
        panel.ChangeBGMOption();
        Assert.False(ds.bgmOption);
        Assert.False(ds.audioSource!.isPlaying);
        panel.ChangeBGMOption();
        Assert.True(ds.bgmOption);
        // The flag turns at once but the track starts about 0.5 s later: at 0.45 s it is still
        // silent, at 0.55 s it plays.
        world.StepFor(0.45f);
        Assert.False(ds.audioSource.isPlaying);
        world.StepFor(0.1f);
        Assert.Equal(("BGM_title", true), (ds.audioSource.clip?.name, ds.audioSource.isPlaying));
        panel.ChangeSoundOption();
        Assert.True(ds.soundEffectOption);
    }

    /// <summary>
    /// Builds a pack whose forest scene has its music entry swapped for the given text. Replace
    /// changes nothing when the quoted text is not found, so it must match the scene file to the
    /// letter, spacing included.
    /// </summary>
    private static ContentPack ForestWith(string starter) => TestHost.DemoPack(("scenes/PrologueScene_forest.scene.json",
        File.ReadAllText(Path.Combine(TestHost.DemoFolder, "scenes", "PrologueScene_forest.scene.json"))
            .Replace("\"BGM\": \"Sounds/BGM_forest\"", starter)));

    /// <summary>
    /// With BGM2switch at 5, switch 5 picks the track: on gives BGM_home, off gives BGM_forest. The
    /// last row takes the scene's track away, so no music may start.
    /// </summary>
    [Theory]
    [InlineData("\"BGM\": \"Sounds/BGM_forest\"", false, "BGM_forest")]
    [InlineData("\"BGM\": \"Sounds/BGM_forest\", \"BGM2\": \"Sounds/BGM_home\", \"BGM2switch\": 5, \"BGM1switch\": 6", true, "BGM_home")]
    [InlineData("\"BGM\": \"Sounds/BGM_forest\", \"BGM2\": \"Sounds/BGM_home\", \"BGM2switch\": 5, \"BGM1switch\": 6", false, "BGM_forest")]
    [InlineData("\"noBGM\": false", true, null)]
    public void Music_turned_on_in_a_scene_starts_its_track_half_a_second_later(string starter, bool switch5, string? track)
    {
        var store = new MemoryStore();
        store.SetInt("noBGM", 1);
        var world = Forest(store, ForestWith(starter));
        var ds = StateOf(world);
        ds.switchList[5] = switch5;
        world.StepFor(1.5f); // past the entry's own music start, refused while the music is off
        var panel = Open(world);
        float on = world.Time.unscaledTime;
        panel.ChangeBGMOption();
        Assert.Equal(0, store.GetInt("noBGM"));
        world.StepFor(1f);
        // Keeping only looping starts leaves out one-shot sounds, and comparing the whole list
        // also catches a track that starts twice.
        var music = world.Audio.Events.Where(e => e.Started && e.Looping).ToList();
        Assert.Equal(track == null ? Array.Empty<string>() : new[] { track }, music.Select(e => e.Clip));
        foreach (var e in music) Assert.InRange(e.Time - on, 0.49f, 0.52f);
        Assert.Empty(Warnings(world));
    }

    [Fact]
    public void In_the_field_the_movement_option_switches_the_joystick_at_once()
    {
        var store = new MemoryStore();
        var world = Forest(store);
        var hud = world.Find("playUI")!.GetComponent<PlayControl>()!;
        var stick = hud.joystick!.GetComponent<JoystickButton>()!;
        var panel = Open(world);
        panel.ChangeMovingOption();
        var button = stick.GetComponent<Button>()!;
        Assert.True(hud.joystickMode && stick.joystickMode && button.interactable);
        panel.ChangeMovingOption();
        // One false over the "or" requires the three flags to be off together, the mirror of the
        // check above.
        Assert.False(hud.joystickMode || stick.joystickMode || button.interactable);
        Assert.Equal(0, store.GetInt("joystickMode"));
    }

    [Fact]
    public void On_the_title_screen_the_language_change_forgets_the_choice_and_goes_back_to_the_logo()
    {
        var store = new MemoryStore();
        var (world, _) = OpenTitle(store);
        var panel = Open(world);
        Press(world, Sub + "button_toTitle");
        Assert.Equal(Info(world, 491), world.Ui.FindPath("Canvas/questionPanel_YN/questionPanel_YN_sub/infoText")!.GetComponent<Text>()!.text);
        world.StepFor(0.4f);
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        // The key is removed, not reset to a default, which is why the logo scene is expected to
        // show languagePanel again below.
        Assert.False(store.HasKey("languageOption"));
        Assert.Equal("StartScene", NextScene(world, 0.2f));
        Assert.Null(world.Find(DataSet.ManagerName));
        Assert.True(world.StepUntil(() => world.Find("languagePanel") != null, 6f));
    }

    [Fact]
    public void In_play_back_to_title_asks_223_locks_the_field_and_loads_the_title_2_s_later()
    {
        var world = Forest();
        var panel = Open(world);
        Assert.Equal(Info(world, 492), CaptionOf(world, "button_toTitle"));
        panel.ToTitle();
        Assert.Equal(Info(world, 223), world.Ui.FindPath("Canvas/questionPanel_YN/questionPanel_YN_sub/infoText")!.GetComponent<Text>()!.text);
        world.StepFor(0.4f);
        Press(world, "Canvas/questionPanel_YN/questionPanel_YN_sub/button_yes");
        Assert.True(UiOf(world).eventOperator!.eventOperating);
        Assert.Contains("fade to 0,0,0,1 over 2 s", Shown(world, "ui"));
        Assert.Same(panel.Obj, UiOf(world).nowPanel);
        // At 1.9 s of the 2 s fade the old scene must still be current, so a load that cuts the
        // fade short fails here.
        world.StepFor(1.9f);
        Assert.Equal("PrologueScene_forest", world.Scenes.CurrentName);
        Assert.Equal("Title", NextScene(world, 0.3f));
        Assert.True(StateOf(world).titleMode);
    }
}
