using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.Field;
using Vezi.Game.State;
using Vezi.Platform;

namespace Vezi.Game.Ui;

// The window service at a scene entry: its links to the new scene, the UI scale ratio, the field HUD, the
// fade-in and the area-name banner; also the colour fades that scripts and menus ask for.
public partial class UIOperator
{
    public const string FadePanelName = "blackFadePanel";
    private const string FadeSubName = "blackFadePanel_sub";
    private const string AreaPanelName = "areaNamePanel";

    /// <summary>Links the service to the scene just entered and, in field scenes, creates the field HUD.</summary>
    public void SetUI()
    {
        eventOperator = GetComponent<EventOperator>();
        dataSet = GetComponent<DataSet>();
        SetXMLFiles();
        var cameraObj = World.Find("mainCamera");
        var camera = cameraObj?.GetComponent<Camera>();
        if (camera != null) mainCamera = camera;
        backUI = World.Find("BackgroundUI");
        audioSource = GetComponent<AudioSource>();
        multiRatio = ScreenLayout.Ratio(World.Screen.width, dataSet?.screenHeight ?? World.Screen.height);
        canvasTransform = World.Find("Canvas");
        canvasPosition = canvasTransform?.Position ?? Vector3.Zero;
        var scene = World.Scenes.CurrentName;
        World.Log.Info("ui", $"window service set up for {scene}");

        playUI = null;
        if (!HasFieldHud(scene)) return;
        var template = World.Resources.Load<Template>("UI/playUI");
        if (template == null) return;
        var hud = World.Instantiate(template, canvasPosition, Quaternion.Identity);
        HangUnderCanvas(hud, "the field HUD");
        ScreenLayout.Scale(hud, multiRatio);
        var control = hud.GetComponent<PlayControl>();
        if (control == null)
        {
            World.Log.Warn("template \"UI/playUI\" has no PlayControl; the field HUD does nothing");
            hud.Name = "playUI";
            return;
        }
        var playerObj = dataSet?.playerObj;
        control.player = playerObj != null && !playerObj.IsRemoving ? playerObj.GetComponent<Player>() : null;
        control.SetPosition();
        // Named only after its set-up, as the set-up's own lookups expect.
        hud.Name = "playUI";
        playUI = control;
    }

    /// <summary>Scenes whose name holds "House" or "Title" have no field HUD, except the village house once story switch 224 is on.</summary>
    private bool HasFieldHud(string scene)
    {
        if (scene == "Village_babellia_veziHouse" && dataSet != null && dataSet.Switch(StorySwitches.StoryEnded)) return true;
        return !scene.Contains("House", StringComparison.Ordinal) && !scene.Contains("Title", StringComparison.Ordinal);
    }

    /// <summary>The fade-in of the scene entry and, unless she lost a battle or came home by magic, the area name.</summary>
    public void PutFadeScreenAndMapName()
    {
        PutBlackFadeScreen2();
        if (dataSet != null && (dataSet.lose || dataSet.afterHomeMagic)) return;
        PutAreaNamePanel();
    }

    /// <summary>The windows, talks and locks of the last scene went with it: none of their holds outlives it.</summary>
    internal void FreeWindowLocks()
    {
        ClearPanelList();
        ResetNowAnimatingPanelList();
        if (nowPanel is { IsRemoved: true } or { IsRemoving: true }) nowPanel = panelList.Count > 0 ? panelList[^1] : null;
        closing = false;
        checkClosingReset = false;
        nowTalking = false;
        talkWindow = null;
        talkTextAnimation = false;
        touchNextOnTalkWindow = false;
        checkingSkipTalk = false;
        closingTalkingBySkip = false;
    }

    /// <summary>The entry's fade panel; it swallows touches for its first 0.3 s. Its clip decides what it shows and when it goes.</summary>
    public void PutBlackFadeScreen2()
    {
        var panel = MakePanel("UI/blackFadePanel", FadePanelName);
        if (panel == null) return;
        blackFadeScreenPanel = panel;
        World.Log.Show("ui", "fade-in");
        Invoke(nameof(SetBlackFadePanelTouchLockOff), 0.3f);
    }

    public void SetBlackFadePanelTouchLockOff()
    {
        var panel = blackFadeScreenPanel;
        if (panel == null || panel.IsRemoving) return;
        var group = panel.Find(FadeSubName)?.GetComponent<CanvasGroup>();
        if (group == null) return;
        group.interactable = false;
        group.blocksRaycasts = false;
    }

    /// <summary>The banner with the display name of the scene ("" when the name list lacks it); its clips remove it.</summary>
    [FillsText("UI/areaNamePanel", "areaNamePanel_sub/Text", LayoutTexts.Source.SceneNames)]
    public void PutAreaNamePanel()
    {
        var panel = MakePanel("UI/areaNamePanel", AreaPanelName);
        if (panel == null) return;
        var text = panel.Find(AreaPanelName + "_sub/Text")?.GetComponent<Text>();
        var name = GetName(World.Scenes.CurrentName);
        if (text == null) World.Log.Warn($"template \"UI/areaNamePanel\" has no \"{AreaPanelName}_sub/Text\" with a Text; the area name is not shown");
        else
        {
            text.font = basicFont;
            text.text = name;
        }
        World.Log.Show("ui", $"area name \"{name}\"");
    }

    /// <summary>A plain fade panel; nothing else.</summary>
    public void PutBlackFadeScreen() => MakePanel("UI/blackFadePanel", FadePanelName);

    /// <summary>
    /// The colour fade. <paramref name="colorInfo"/> is "r,g,b,a"; <paramref name="times"/> the seconds as text.
    /// "0" seconds leaves a copy named "blackBox" where the canvas is; an opacity field of exactly "1" fades to
    /// the colour; anything else fades the current "blackFadePanel" away and renames it "fadeOutPanel".
    /// </summary>
    public void PutBlackFadeScreen(string colorInfo, string times)
    {
        if (times == "0")
        {
            var template = World.Resources.Load<Template>("UI/blackFadePanel");
            if (template == null) return;
            World.Instantiate(template, canvasPosition, Quaternion.Identity).Name = "blackBox";
            return;
        }
        var parts = colorInfo.Split(',');
        // A fade away reads only r, g and b; the opacity field matters only for a fade to a colour.
        bool toColour = parts.Length >= 4 && parts[3] == "1";
        float a = 1f;
        if (parts.Length < 3 || !Num.TryParse(parts[0], out float r) || !Num.TryParse(parts[1], out float g)
            || !Num.TryParse(parts[2], out float b) || (parts.Length >= 4 && !Num.TryParse(parts[3], out a)))
        {
            World.Log.Warn($"colour fade '{colorInfo}': expected the numbers \"r,g,b,a\" (\"r,g,b\" for a fade away); no fade");
            return;
        }
        if (!Num.TryParse(times, out float seconds) || !(seconds > 0f))
        {
            World.Log.Warn($"colour fade '{colorInfo}': '{times}' is no number of seconds above 0; no fade");
            return;
        }
        if (toColour)
        {
            var panel = MakePanel("UI/blackFadePanel", FadePanelName);
            if (panel == null) return;
            var sub = panel.Find(FadeSubName);
            var image = sub?.GetComponent<Image>();
            if (image != null) image.color = new Color(r, g, b, a);
            var group = sub?.GetComponent<CanvasGroup>();
            if (group != null) group.alpha = 0f;
            PlayFade(sub, "blackScreenFadeIn", seconds);
            string into = colorInfo.Replace(" ", "", StringComparison.Ordinal) switch { "0,0,0,1" or "0,0,0" => " to black", "1,1,1,1" or "1,1,1" => " to white", _ => "" };
            World.Log.Show("ui", $"fade to {colorInfo} over {times} s", $"the screen fades{into} over {times} s");
            return;
        }
        var shown = World.Find(FadePanelName);
        if (shown == null) return;
        var shownSub = shown.Find(FadeSubName);
        var shownImage = shownSub?.GetComponent<Image>();
        if (shownImage != null) shownImage.color = new Color(r, g, b, 1f);
        PlayFade(shownSub, "blackScreenFadeOut", seconds);
        // The next fade-away finds the next panel, not this one.
        shown.Name = "fadeOutPanel";
        World.Log.Show("ui", $"fade away over {times} s");
    }

    private void PlayFade(SceneObject? sub, string state, float seconds)
    {
        var animator = sub?.GetComponent<Animator>();
        if (animator == null)
        {
            World.Log.Warn($"template \"UI/blackFadePanel\" has no \"{FadeSubName}\" with an Animator; the fade does not play");
            return;
        }
        animator.speed = 1f / seconds;
        animator.Play(state);
    }

    /// <summary>Opens the warp list window.</summary>
    public SceneObject? ShowWarpList() => CreateWindow("panel_warpPanel");

    /// <summary>Opens the diary tutorial window.</summary>
    public SceneObject? DiaryToto() => CreateWindow("tutoPanel_diary");

    /// <summary>
    /// A clip as a sound effect. Kept off the message path: a "PlaySound" message with a clip to the manager
    /// object reaches the data set's own method of that name, so it plays once.
    /// </summary>
    internal void PlaySound(SoundClip target)
    {
        var ds = dataSet ??= GetComponent<DataSet>();
        if (ds == null) World.Log.Warn($"manager object '{Obj.Path}' has no DataSet; sound '{target.name}' is not played");
        ds?.PlaySound(target);
    }

    /// <summary>A panel from its template at the canvas, named, hung under the canvas and scaled by the UI scale ratio.</summary>
    private SceneObject? MakePanel(string path, string name)
    {
        var template = World.Resources.Load<Template>(path);
        if (template == null) return null;
        var panel = World.Instantiate(template, canvasPosition, Quaternion.Identity);
        panel.Name = name;
        HangUnderCanvas(panel, name);
        ScreenLayout.Scale(panel, multiRatio);
        return panel;
    }

    private void HangUnderCanvas(SceneObject o, string what)
    {
        if (canvasTransform == null || canvasTransform.IsRemoving)
        {
            World.Log.Warn($"scene '{World.Scenes.CurrentName}' has no \"Canvas\"; {what} is not hung under it");
            return;
        }
        o.SetParent(canvasTransform, keepWorldPlacement: true);
    }
}
