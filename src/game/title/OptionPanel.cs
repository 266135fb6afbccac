using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.Home;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The options window: five settings, each a number 0 or 1 stored at once, the way back to the title (on the
/// title screen the language change instead) and the game-services window.
/// </summary>
[AimsButtons]
public class OptionPanel : Component
{
    /// <summary>The field HUD of "playUI"; set only when the window opens in a field scene.</summary>
    public PlayControl? playUI;
    /// <summary>The home HUD of "homeUI"; set only when the window opens at home (DataSet.nowHome).</summary>
    public HomeControl? homeUI;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The button "_sub/button_movingOption".</summary>
    public SceneObject? movingOption;
    /// <summary>The button "_sub/button_bgm".</summary>
    public SceneObject? bgmButton;
    /// <summary>The button "_sub/button_sound".</summary>
    public SceneObject? soundButton;
    /// <summary>The button "_sub/button_training".</summary>
    public SceneObject? trainingButton;
    /// <summary>The button "_sub/button_pat".</summary>
    public SceneObject? patButton;
    /// <summary>Set true when the window starts; the back-to-title button then follows DataSet.titleMode.</summary>
    public bool changeLanguage;

    private SceneObject? _sub;

    /// <summary>What the title's options show in place of the return to the title, in every language.</summary>
    public const string ChangeLanguage = "Change Language";

    [FillsText("UI/optionPanel", "optionPanel_sub/button_toTitle/Text", LayoutTexts.Source.Written, Text = ChangeLanguage)]
    protected override void Start()
    {
        var manager = Manager.Object(World);
        ui = manager?.GetComponent<UIOperator>();
        dataSet = manager?.GetComponent<DataSet>();
        changeLanguage = true;
        _sub = UIOperator.Sub(Obj);
        if (ui == null || dataSet == null || _sub == null)
        {
            World.Log.Warn($"options window '{Obj.Path}': no \"{DataSet.ManagerName}\" with a UIOperator and a DataSet, or no \"_sub\" body; it does nothing");
            return;
        }
        if (dataSet.titleMode)
        {
            var label = _sub.Find("button_toTitle/Text");
            var simple = label?.GetComponent<SimpleUIText>();
            if (simple != null) simple.infoTextNum = 0;
            var text = label?.GetComponent<Text>();
            if (text != null) text.text = ChangeLanguage;
            else World.Log.Warn($"options window '{Obj.Path}' has no \"_sub/button_toTitle/Text\" with a Text");
        }
        else if (dataSet.nowHome) homeUI = World.Find("homeUI")?.GetComponent<HomeControl>();
        else playUI = World.Find("playUI")?.GetComponent<PlayControl>();
        WindowParts.Aim(_sub, "button_toTitle", Obj);

        movingOption = WindowParts.Part(_sub, "button_movingOption");
        bgmButton = WindowParts.Part(_sub, "button_bgm");
        soundButton = WindowParts.Part(_sub, "button_sound");
        trainingButton = WindowParts.Part(_sub, "button_training");
        patButton = WindowParts.Part(_sub, "button_pat");
        foreach (var b in new[] { movingOption, bgmButton, soundButton, trainingButton, patButton })
        {
            var basic = b?.GetComponent<ButtonBasic>();
            if (basic != null) basic.targetObj = Obj;
        }
        WindowParts.Aim(_sub, "button_close", Obj);

        var store = World.Settings;
        Caption(bgmButton, store.GetInt("noBGM") == 1 ? 214 : 213);
        Caption(soundButton, store.GetInt("noSoundEffect") == 1 ? 216 : 215);
        Caption(movingOption, store.GetInt("joystickMode") == 1 ? 206 : 207);
        Caption(trainingButton, store.GetInt("trainingSpeed") == 1 ? 259 : 258);
        Caption(patButton, store.GetInt("patAttack") == 1 ? 308 : 307);
        World.Log.Show("title", "options");
    }

    private void Caption(SceneObject? button, int num)
    {
        var label = button?.Find("Text")?.GetComponent<Text>();
        if (label == null || ui == null) return;
        label.text = ui.GetInfoText(num);
        World.Log.Show("title", $"option {button!.Name}: {label.text}", $"option: {label.text}");
    }

    private void Say(int num) => ui?.ShowInfoText(num, true);

    [Does("turns the sound effects on or off")]
    public void ChangeSoundOption()
    {
        if (dataSet == null) return;
        if (World.Settings.GetInt("noSoundEffect") == 1)
        {
            World.Settings.SetInt("noSoundEffect", 0);
            dataSet.soundEffectOption = true;
            Caption(soundButton, 215);
            Say(219);
        }
        else
        {
            World.Settings.SetInt("noSoundEffect", 1);
            dataSet.soundEffectOption = false;
            Caption(soundButton, 216);
            Say(220);
        }
    }

    [Does("turns the music on or off")]
    public void ChangeBGMOption()
    {
        if (dataSet == null) return;
        if (World.Settings.GetInt("noBGM") == 1)
        {
            Caption(bgmButton, 213);
            World.Settings.SetInt("noBGM", 0);
            dataSet.bgmOption = true;
            var track = SceneTrack();
            dataSet.nowBGMname = "";
            if (track.Length > 0) dataSet.PlayBGMDelay(track, 0.5f);
            Say(217);
        }
        else
        {
            Say(218);
            Caption(bgmButton, 214);
            dataSet.audioSource?.Stop();
            World.Settings.SetInt("noBGM", 1);
            dataSet.bgmOption = false;
        }
    }

    /// <summary>The scene's music by its switches; "BGM_title" where the scene has no settings.</summary>
    private string SceneTrack()
    {
        var starter = World.Find("Canvas")?.GetComponent<CanvasStarter>();
        if (starter == null) return "BGM_title";
        var clip = starter.BGM2 != null && dataSet!.Switch(starter.BGM2switch) && !dataSet.Switch(starter.BGM1switch) ? starter.BGM2 : starter.BGM;
        return clip?.name ?? "";
    }

    [Does("switches the way she is steered")]
    public void ChangeMovingOption()
    {
        var joystick = playUI?.joystick?.GetComponent<JoystickButton>();
        if (World.Settings.GetInt("joystickMode") == 1)
        {
            Caption(movingOption, 207);
            if (playUI != null)
            {
                playUI.joystickMode = false;
                if (joystick != null)
                {
                    joystick.joystickMode = false;
                    joystick.Hide();
                }
            }
            World.Settings.SetInt("joystickMode", 0);
            Say(209);
        }
        else
        {
            Say(208);
            Caption(movingOption, 206);
            World.Settings.SetInt("joystickMode", 1);
            if (playUI != null)
            {
                playUI.joystickMode = true;
                if (joystick != null)
                {
                    joystick.joystickMode = true;
                    joystick.Show();
                }
            }
        }
    }

    [Does("switches the training speed")]
    public void SetTrainingSpeed() => Flip("trainingSpeed", trainingButton, 259, 258, 260, 261);

    [Does("switches whom her pet attacks")]
    public void SetPatAttack() => Flip("patAttack", patButton, 308, 307, 310, 309);

    private void Flip(string key, SceneObject? button, int captionOn, int captionOff, int sayOn, int sayOff)
    {
        bool on = World.Settings.GetInt(key) != 1;
        World.Settings.SetInt(key, on ? 1 : 0);
        Caption(button, on ? captionOn : captionOff);
        Say(on ? sayOn : sayOff);
    }

    [Does("returns to the title")]
    public void ToTitle()
    {
        if (dataSet == null || ui == null) return;
        _question = dataSet.titleMode
            ? ui.ShowQuestionWindowYN(491, Obj, nameof(ToStartScene), Obj, nameof(CloseWindow))
            : ui.ShowQuestionWindowYN(InfoTexts.ReturnToTitle, Obj, nameof(ToTitleFinal), Obj, nameof(CloseWindow));
    }

    // The language or title question these options asked: its answers close it, by reference.
    private SceneObject? _question;

    /// <summary>The language change: the stored choice goes and the logo scene offers it again.</summary>
    public void ToStartScene()
    {
        if (!SceneRoads.CanLoad(World, "StartScene"))
        {
            // Nothing is taken yet: the stored language and the manager stay, and so does the title.
            ui?.CloseOpenWindow(_question);
            SceneRoads.Refuse(World, "language change", "StartScene", "the language stays");
            return;
        }
        World.Log.Show("title", "language change");
        // The stored choice and the manager go only once the logo scene is read.
        SceneRoads.Load(World, "language change", "StartScene", "the language stays", () =>
        {
            World.Settings.DeleteKey("languageOption");
            WindowParts.Remove(Manager.Object(World));
        });
    }

    public void ToTitleFinal()
    {
        if (ui == null) return;
        ui.CloseOpenWindow(_question);
        // The rest of the road lives on the HUD, which stays until the scene changes: this window may be closed
        // meanwhile (the back key) and the title still loads.
        bool began;
        if (playUI != null) began = playUI.StartToTitle();
        else if (homeUI != null)
        {
            began = homeUI.StartToTitle();
            if (began) homeUI.DownPanel();
        }
        else
        {
            began = SceneRoads.CanLoad(World, "Title") ? SceneRoads.Begin(World, "return to the title")
                : Refused();
            if (began)
            {
                Manager.Get<EventOperator>(World)?.ScreenColorEffect("0,0,0,1", "2");
                // The load waits on the manager: this window may be closed meanwhile (the back key) and the road,
                // marked under way, must still end.
                var world = World;
                DataSet.Later(world, 2f, "the return to the title", () => ChangeToTitle(world));
            }
        }
        if (began) World.Log.Show("title", "back to the title");

        bool Refused()
        {
            SceneRoads.Refuse(World, "return to the title", "Title", "the options stay open");
            return false;
        }
    }

    public void ChangeToTitle() => ChangeToTitle(World);

    private static void ChangeToTitle(World world) => SceneRoads.Load(world, "return to the title", "Title", "the options stay open");

    [Does("opens the game service")]
    public void ShowGooglePanel() => ui?.CreateWindow("googlePlayPanel");

    /// <summary>The options' close and their questions' "no": the window the pressed button sits in.</summary>
    [Does("closes the window")]
    public void CloseWindow() => ui?.ClosePressedOr(Obj);
}
