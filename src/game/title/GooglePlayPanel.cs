using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The game-services window: the sign-in state and its toggle, the cloud panel for saving the diary slots to
/// the cloud and loading them back, the achievements view and the re-check of the friend achievements.
/// </summary>
[AimsButtons("UI/cloudPanel", OwnButtons = false)]
public class GooglePlayPanel : Component
{
    public const int Friends = 15;

    /// <summary>Caption of the sign-in toggle, "_sub/button_login/Text".</summary>
    public Text? loginText;
    /// <summary>The game-services client.</summary>
    public GPGSManager? gs;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The loading panel last created.</summary>
    public SceneObject? loadingPanel;
    /// <summary>Seconds waited for a sign-out to take effect.</summary>
    public float outTimes;
    /// <summary>The sign-in state line, "_sub/loginStatText".</summary>
    public Text? statText;
    /// <summary>The friends found by the re-check's diary progress scan, one flag each.</summary>
    public bool robin, alfredo, mishel, zaredavu, sophia, alflady, dwarf, pandaKum, rudina, nuke, merchant, ralph, sera, justice, teacher;
    /// <summary>The friends already posted in the running re-check, one flag each.</summary>
    public bool robin0, alfredo0, mishel0, zaredavu0, sophia0, alflady0, dwarf0, pandaKum0, rudina0, nuke0, merchant0, ralph0, sera0, justice0, teacher0;
    /// <summary>The game state.</summary>
    public DataSet? dataSet;

    /// <summary>The friends in re-check order: their story switch and, for three, their milestone number.</summary>
    private static readonly (int sw, string? milestone, string id)[] Table =
    {
        (StorySwitches.FriendRobin, "robin", MirelightAchievement.achievement_lunas_new_friend_robin),
        (StorySwitches.FriendAlfredo, "alfredo", MirelightAchievement.achievement_lunas_new_friend_alfredo),
        (StorySwitches.FriendMishel, "mishel", MirelightAchievement.achievement_lunas_new_friend_michelle),
        (StorySwitches.FriendZaredavu, null, MirelightAchievement.achievement_lunas_new_friend_zaredavu),
        (StorySwitches.FriendSofia, null, MirelightAchievement.achievement_lunas_new_friend_sofia),
        (StorySwitches.FriendAlflady, null, MirelightAchievement.achievement_lunas_new_friend_alflady),
        (StorySwitches.FriendDwarves, null, MirelightAchievement.achievement_lunas_new_friend_dwarves),
        (StorySwitches.FriendPandaKum, null, MirelightAchievement.achievement_lunas_new_friend_panda_kum),
        (StorySwitches.FriendRudina, null, MirelightAchievement.achievement_lunas_new_friend_ludina),
        (StorySwitches.FriendNuke, null, MirelightAchievement.achievement_lunas_new_friend_nuuk),
        (StorySwitches.FriendRedBeard, null, MirelightAchievement.achievement_lunas_new_friend_red_beard),
        (StorySwitches.FriendRalph, null, MirelightAchievement.achievement_lunas_new_friend_ralph_the_grouchy_merchant),
        (StorySwitches.FriendSera, null, MirelightAchievement.achievement_lunas_new_friend_sara),
        (StorySwitches.FriendJustice, null, MirelightAchievement.achievement_lunas_new_friend_justice),
        (StorySwitches.FriendTeacher, null, MirelightAchievement.achievement_lunas_new_friend_old_man_in_kentz_mountain),
    };

    protected override void Start()
    {
        var manager = Manager.Object(World);
        dataSet = manager?.GetComponent<DataSet>();
        gs = manager?.GetComponent<GPGSManager>();
        ui = manager?.GetComponent<UIOperator>();
        if (gs == null || ui == null)
        {
            World.Log.Warn($"game-services window '{Obj.Path}': no \"{DataSet.ManagerName}\" with a GPGSManager and a UIOperator; it does nothing");
            return;
        }
        var sub = UIOperator.Sub(Obj);
        loginText = sub == null ? null : WindowParts.Part<Text>(sub, "button_login/Text");
        statText = sub == null ? null : WindowParts.Part<Text>(sub, "loginStatText");
        ShowState();
        if (!gs.Checking())
        {
            MakeLoadingPanel();
            gs.LoginGPGS(Obj);
        }
    }

    private bool SignedIn => gs != null && gs.Checking();

    /// <summary>Shows the sign-in state the service has now, with no message: after a sign-in that answered late.</summary>
    public void ShowLoginState() => ShowState();

    private void ShowState()
    {
        if (ui == null) return;
        bool on = SignedIn;
        if (loginText != null) loginText.text = ui.GetInfoText(on ? 392 : 391);
        if (statText != null)
        {
            statText.text = on ? "" : ui.GetInfoText(442);
            statText.color = on ? new Color(0.55f, 0.95f, 1f, 1f) : new Color(1f, 0.9f, 0.3f, 1f);
        }
        World.Log.Show("services", on ? "signed in" : "signed out");
    }

    [Does("signs in to the game service")]
    public void CheckLogin()
    {
        if (gs == null) return;
        MakeLoadingPanel();
        if (!SignedIn)
        {
            gs.LoginGPGS(Obj);
            return;
        }
        outTimes = 0f;
        Invoke(nameof(CheckLogOut), 0.5f);
        gs.LogoutGPGS();
    }

    public void CheckLogOut()
    {
        if (SignedIn && outTimes < 10f)
        {
            outTimes += 0.5f;
            Invoke(nameof(CheckLogOut), 0.5f);
            return;
        }
        if (SignedIn)
        {
            ui?.ShowInfoText(394, true);
            RemoveLoadingPanel();
            return;
        }
        RemoveLoadingPanel();
        ShowState();
        ui?.ShowInfoText(393, true);
    }

    public void OKLoginCheck()
    {
        RemoveLoadingPanel();
        ShowState();
        ui?.ShowInfoText(SignedIn ? 397 : 434, true);
    }

    // ---- the cloud panel ----

    [Does("opens the cloud save")]
    public void ShowCloudPanel()
    {
        if (ui == null) return;
        if (!SignedIn)
        {
            AskSignIn();
            return;
        }
        var panel = ui.CreateWindow("cloudPanel");
        if (panel == null) return;
        _cloudPanel = panel;
        foreach (var b in new[] { "cloudPanel_sub/button_save", "cloudPanel_sub/button_load", "cloudPanel_sub/button_close" })
            WindowParts.Aim(panel, b, Obj);
    }

    /// <summary>
    /// Sends the diary to the cloud when it holds more than 100 characters of pages that a load would restore;
    /// cleared and empty slots do not count, so an emptied diary never replaces a good cloud copy.
    /// </summary>
    [Does("saves the diary to the cloud")]
    public void CloudSave()
    {
        if (ui == null || gs == null) return;
        int length = 0;
        for (int n = 0; n < DataSet.DiaryPages; n++)
        {
            var key = DataSet.SlotKey(n);
            if (!World.Store.HasKey(key)) continue;
            var text = World.Store.GetString(key);
            if (GPGSManager.Restorable(text)) length += text.Length + 1;
        }
        if (length <= 100)
        {
            ui.ShowInfoWindow(427);
            return;
        }
        // The cloud panel goes by reference: a message opened over it meanwhile stays.
        CloseIfOpen(_cloudPanel);
        MakeLoadingPanel();
        // The bundle is built now, from the diary the player sees as she presses.
        gs.SaveToCloud(Obj);
    }

    [Does("loads the cloud save")]
    public void CloudLoad() => Ask(429, nameof(CloudLoadFinal));

    public void CloudLoadFinal()
    {
        if (ui == null || gs == null) return;
        CloseQuestion();
        MakeLoadingPanel();
        gs.LoadFromCloud(Obj);
    }

    // The cloud panel and the question last opened by this window, closed by reference.
    private SceneObject? _cloudPanel, _question;

    private void Ask(int num, string yes)
    {
        if (ui == null) return;
        _question = ui.ShowQuestionWindowYN(num, Obj, yes, Obj, nameof(CloseWindow));
    }

    private void CloseQuestion()
    {
        CloseIfOpen(_question);
        _question = null;
    }

    private void CloseIfOpen(SceneObject? window)
    {
        if (ui != null && window is { IsRemoving: false, IsRemoved: false } && ui.panelList.Contains(window)) ui.CloseWindow(window);
    }

    public void EndSave() => RemoveLoadingPanel();

    public void EndLoad() => RemoveLoadingPanel();

    // ---- achievements ----

    [Does("shows the achievements")]
    public void ShowAchievement()
    {
        if (SignedIn) gs!.ShowAchievement();
        else AskSignIn();
    }

    [Does("checks the achievements")]
    public void CheckAchievement()
    {
        if (SignedIn) CheckAchievementStart();
        else AskSignIn();
    }

    private void AskSignIn() => Ask(398, nameof(CloseAndLoginStart));

    public void CloseAndLoginStart()
    {
        CloseQuestion();
        CheckLogin();
    }

    public void CheckAchievementStart()
    {
        MakeLoadingPanel();
        for (int k = 0; k < Friends; k++)
        {
            Found(k) = false;
            Posted(k) = false;
        }
        var store = World.Settings;
        foreach (var slot in DiarySlot.Read(World, dataSet))
            for (int k = 0; k < Friends; k++)
            {
                var (sw, milestone, _) = Table[k];
                if (slot.On(sw) || (milestone != null && store.GetInt(milestone) == 1)) Found(k) = true;
            }
        CheckAchievementStepByStep();
    }

    private int _shownFriend;

    public void CheckAchievementStepByStep()
    {
        for (int k = 0; k < Friends; k++)
        {
            if (!Found(k) || Posted(k)) continue;
            _shownFriend = k + 1;
            if (k == 0) Invoke(nameof(RobinLoading), 1f);
            else ShowProgress();
            World.Log.Show("services", $"achievement re-check < {Num.Text(k + 1)} / {Num.Text(Friends)} >");
            dataSet?.CheckAchievement(Table[k].id);
            Posted(k) = true;
            Invoke(nameof(CheckAchievementStepByStep), 8f);
            return;
        }
        ui?.ShowInfoWindow(ui.GetInfoText(477));
        EndLoad();
    }

    public void RobinLoading()
    {
        _shownFriend = 1;
        ShowProgress();
    }

    private void ShowProgress()
    {
        var text = loadingPanel != null && !loadingPanel.IsRemoving ? loadingPanel.Find("Text")?.GetComponent<Text>() : null;
        if (text == null || ui == null) return;
        text.text = ui.GetInfoText(419) + "\n< " + Num.Text(_shownFriend) + " / " + Num.Text(Friends) + " >";
    }

    /// <summary>The window's close and its questions' "no": the window the pressed button sits in.</summary>
    [Does("closes the window")]
    public void CloseWindow() => ui?.ClosePressedOr(Obj);

    /// <summary>The loading panel over the canvas; a panel still shown from an earlier request goes first.</summary>
    public void MakeLoadingPanel()
    {
        if (ui == null) return;
        RemoveLoadingPanel();
        var panel = WindowParts.Create(World, "UI/loadingPanel", ui.canvasPosition);
        if (panel == null) return;
        if (ui.canvasTransform != null && !ui.canvasTransform.IsRemoving) panel.SetParent(ui.canvasTransform, keepWorldPlacement: true);
        ScreenLayout.Scale(panel, ui.multiRatio);
        panel.Name = "loadingPanel";
        loadingPanel = panel;
        World.Log.Show("services", "loading");
    }

    // The loading panel hangs under the canvas, over everything: it goes with its window, however the window closes
    // (the back key or a close while a request runs), so that the screen below can be touched again.
    protected override void OnDestroy() => RemoveLoadingPanel();

    private void RemoveLoadingPanel()
    {
        if (loadingPanel == null) return;
        WindowParts.Remove(loadingPanel);
        loadingPanel = null;
    }

    private ref bool Found(int k)
    {
        switch (k)
        {
            case 0: return ref robin;
            case 1: return ref alfredo;
            case 2: return ref mishel;
            case 3: return ref zaredavu;
            case 4: return ref sophia;
            case 5: return ref alflady;
            case 6: return ref dwarf;
            case 7: return ref pandaKum;
            case 8: return ref rudina;
            case 9: return ref nuke;
            case 10: return ref merchant;
            case 11: return ref ralph;
            case 12: return ref sera;
            case 13: return ref justice;
            default: return ref teacher;
        }
    }

    private ref bool Posted(int k)
    {
        switch (k)
        {
            case 0: return ref robin0;
            case 1: return ref alfredo0;
            case 2: return ref mishel0;
            case 3: return ref zaredavu0;
            case 4: return ref sophia0;
            case 5: return ref alflady0;
            case 6: return ref dwarf0;
            case 7: return ref pandaKum0;
            case 8: return ref rudina0;
            case 9: return ref nuke0;
            case 10: return ref merchant0;
            case 11: return ref ralph0;
            case 12: return ref sera0;
            case 13: return ref justice0;
            default: return ref teacher0;
        }
    }
}
