using System.Numerics;
using Vezi.Game.Events;
using Vezi.Game.State;
using Vezi.Game.Ui;
using Vezi.Platform;

namespace Vezi.Game.Title;

/// <summary>
/// The title menu on "TitleManager": captions in the player's language, the title music and its jukebox, the
/// title stage of befriended characters met in any diary slot, new game, continue, and the openers of the
/// diary, album, options, game-services and credits windows.
/// </summary>
[AimsButtons]
public class TitleManager : Component
{
    /// <summary>The language the title's own caption "lanTitle" is written in.</summary>
    public const string LanguageCaptionLanguage = "kr";

    public const string FirstScene = "PrologueScene_forest";
    public const string SkipScene = "VeziHouse_cave";

    /// <summary>The game state.</summary>
    public DataSet? dataSet;
    /// <summary>The event interpreter.</summary>
    public EventOperator? eo;
    /// <summary>The window service.</summary>
    public UIOperator? ui;
    /// <summary>The heroine model standing on the title stage; the older heroine's model replaces it when her flag applies.</summary>
    public SceneObject? playerObj;
    /// <summary>The stage places, one per character, where befriended characters stand.</summary>
    public SceneObject? pos_vezi_2, pos_zaredavu, pos_robin, pos_nuke, pos_blackJoe, pos_dwarf, pos_alflady, pos_alfredo, pos_noor, pos_justice, pos_mishel;
    /// <summary>The set-up has run.</summary>
    public bool setting;
    /// <summary>The manager object "SystemManager".</summary>
    public SceneObject? sm;
    /// <summary>The new game skips the tutorial.</summary>
    public bool omitTuto;
    /// <summary>The jukebox caption.</summary>
    public Text? bgmText;
    /// <summary>The key of the music track the jukebox plays; "" from the constructor, "BGM_title" after the set-up.</summary>
    public string nowBGMname = "";
    /// <summary>Which characters stand on the title stage, found by the diary progress scan; original keeps the first heroine there.</summary>
    public bool vezi_2, robin, dwarf, noor, alflady, alfredo, zaredavu, mishel, justice, original, nuke;

    protected override void LateUpdate()
    {
        if (setting) return;
        sm = Manager.Object(World);
        dataSet = sm?.GetComponent<DataSet>();
        eo = sm?.GetComponent<EventOperator>();
        ui = sm?.GetComponent<UIOperator>();
        if (dataSet == null || eo == null || ui == null)
        {
            World.Log.Warn($"title menu '{Obj.Path}': no \"{DataSet.ManagerName}\" with a DataSet, an EventOperator and a UIOperator; the menu does nothing");
            setting = true;
            return;
        }
        // The title's caption in its own language is written in Korean: in every other language it goes.
        if (dataSet.language != LanguageCaptionLanguage) WindowParts.Remove(World.Find("lanTitle"));
        Caption("button_start", 160);
        Caption("button_load", InfoTexts.OpenDiary);
        Caption("button_continue", 162);
        if (dataSet.language == "kr")
            foreach (var name in new[] { "button_start", "button_continue" })
            {
                var text = World.Find(name)?.Find("Text")?.GetComponent<Text>();
                if (text == null) continue;
                text.fontSize = 38;
                text.resizeTextMaxSize = 38;
            }
        foreach (var name in new[] { "button_info", "button_gpgs", "button_option", "button_illust" })
        {
            var button = World.Find(name)?.GetComponent<ButtonBasic>();
            if (button != null) button.targetObj = Obj;
            else World.Log.Warn($"title menu: no \"{name}\" with a ButtonBasic to aim");
        }
        CheckCharacters();
        dataSet.PlayBGM("BGM_title", 0f);
        bgmText = World.Find("bgmText")?.GetComponent<Text>();
        if (bgmText == null) World.Log.Warn("title menu: no \"bgmText\" with a Text for the jukebox caption");
        nowBGMname = "BGM_title";
        ShowBgmCaption();
        setting = true;
        World.Log.Show("title", "title menu");
    }

    /// <summary>A main button's caption: the info text's first word over its second, or one word alone.</summary>
    private void Caption(string button, int num)
    {
        var o = World.Find(button);
        var text = o?.Find("Text");
        var label = text?.GetComponent<Text>();
        if (label == null)
        {
            World.Log.Warn($"title menu: no \"{button}/Text\" with a Text for its caption");
            return;
        }
        var words = ui!.GetInfoText(num).Split(' ');
        var sub = text!.Find("Text");
        if (words.Length >= 2)
        {
            label.text = words[1];
            var rect = text.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition += new Vector2(0, -6);
            var subLabel = sub?.GetComponent<Text>();
            if (subLabel != null) subLabel.text = words[0];
            else World.Log.Warn($"title menu: no \"{button}/Text/Text\" for the caption's first word");
        }
        else
        {
            label.text = words.Length == 1 ? words[0] : "";
            WindowParts.Remove(sub);
        }
        World.Log.Show("title", $"{button}: {string.Join(' ', words.Take(2))}", $"button \"{string.Join(' ', words.Take(2))}\"");
    }

    // ---- the title stage ----

    public void CheckSwitch()
    {
        var store = World.Settings;
        foreach (var slot in DiarySlot.Read(World, dataSet))
        {
            noor |= slot.On(StorySwitches.FriendSofia);
            alflady |= slot.On(StorySwitches.FriendAlflady);
            robin |= slot.On(StorySwitches.FriendRobin) || store.GetInt("robin") == 1;
            alfredo |= slot.On(StorySwitches.FriendAlfredo) || store.GetInt("alfredo") == 1;
            zaredavu |= slot.On(StorySwitches.MetZaredavu);
            mishel |= slot.On(StorySwitches.FriendMishel) || store.GetInt("mishel") == 1;
            justice |= slot.On(StorySwitches.FriendJustice);
            vezi_2 |= slot.On(StorySwitches.OlderHeroine);
            nuke |= slot.On(StorySwitches.FriendNuke);
            dwarf |= slot.On(StorySwitches.FriendDwarves);
            original |= slot.On(StorySwitches.OriginalHeroine);
        }
    }

    public void CheckCharacters()
    {
        CheckSwitch();
        if (vezi_2 && !original && !robin)
        {
            var older = Place("Character/vezi_2", pos_vezi_2, new Vector3(0, 177, 0), 1f, "sit2");
            if (older != null)
            {
                WindowParts.Remove(playerObj);
                playerObj = older;
            }
        }
        if (robin) Place("Character/robin", pos_robin, new Vector3(0, 170, 0), 1.3f, "sit2");
        if (dwarf) Place("Character/dwarfs", pos_dwarf, new Vector3(0, 30, 0), 1f, null);
        if (nuke) Place("Enemy/goldNuke", pos_nuke, new Vector3(0, 125, 0), 1.3f, null);
        if (alflady) Place("Enemy/alflady", pos_alflady, new Vector3(0, 290, 0), 1.3f, null);
        if (alfredo) Place("Enemy/alfredo", pos_alfredo, new Vector3(0, 120, 0), 1.3f, null);
        SceneObject? justiceObj = null;
        if (justice)
        {
            justiceObj = Place("Enemy/justice", pos_justice, new Vector3(0, 90, 0), 1.3f, "justice_sitDown");
            WindowParts.Remove(World.Find("justiceSword"));
        }
        if (zaredavu)
        {
            Place("Character/zaredavu", pos_zaredavu, new Vector3(314, 184, 0), 1.3f, "sitting_1");
            var joe = Place("Character/blackJoe", pos_blackJoe, new Vector3(0, 180, 0), 1.3f, null);
            int roll = World.Random.Range(0, 10);
            if (joe != null && roll <= 6 && justiceObj != null)
            {
                var to = justiceObj.Position - joe.Position;
                if (to.X != 0f || to.Z != 0f) joe.Rotation = Rotations.LookRotation(new Vector3(to.X, 0f, to.Z));
                Animate(joe, "downAttack2");
            }
        }
        if (noor) Place("Character/nur", pos_noor, new Vector3(0, 180, 0), 1.3f, null);
        if (mishel) Place("Character/mishel", pos_mishel, new Vector3(349, 72, 0), 1.3f, "sit");
    }

    private SceneObject? Place(string template, SceneObject? place, Vector3 euler, float scale, string? animation)
    {
        if (place == null)
        {
            World.Log.Warn($"title stage: no stage place for \"{template}\"; it is not placed");
            return null;
        }
        var o = WindowParts.Create(World, template, place.Position);
        if (o == null) return null;
        o.Rotation = Rotations.Euler(euler);
        o.LocalScale *= scale;
        if (animation != null) Animate(o, animation);
        World.Log.Show("title", "on the stage: " + Resources.LastPart(template));
        return o;
    }

    private static void Animate(SceneObject o, string state)
    {
        var animator = o.GetComponent<Animator>();
        if (animator != null) animator.Play(state);
        else o.World.Log.Warn($"title stage: '{o.Path}' has no Animator to play \"{state}\"");
    }

    // ---- new game and continue ----

    [Does("starts a new game")]
    public void NewStart()
    {
        for (int n = 0; n < DataSet.DiaryPages; n++)
            if (World.Store.HasKey(DataSet.SlotKey(n)))
            {
                _question = ui?.ShowQuestionWindowYN(479, Obj, nameof(NewStartGo2), Obj, nameof(NewStartGo));
                return;
            }
        NewStartGo();
    }

    // The question whether to skip the tutorial: its answers close it, by reference.
    private SceneObject? _question;

    public void NewStartGo() => BeginNewGame(skip: false);

    public void NewStartGo2() => BeginNewGame(skip: true);

    private void BeginNewGame(bool skip)
    {
        if (ui == null || eo == null || dataSet == null) return;
        var scene = skip ? SkipScene : FirstScene;
        if (!SceneRoads.CanLoad(World, scene))
        {
            // Nothing is taken yet: the title stays as it is.
            ui.CloseOpenWindow(_question);
            SceneRoads.Refuse(World, "new game", scene, "the title stays");
            return;
        }
        if (!SceneRoads.Begin(World, "new game")) return;
        KeepTitle();
        if (skip) ui.ShowInfoText(482, true);
        ui.CloseOpenWindow(_question);
        eo.ScreenColorEffect("0,0,0,1", "2");
        Invoke(nameof(ToPrologue), 3.5f);
        dataSet.PlayBGM(DataSet.StopBGMName, 2f);
        dataSet.titleMode = false;
        World.Log.Show("title", "new game");
        if (skip) omitTuto = true;
    }

    public void ToPrologue()
    {
        if (dataSet == null) return;
        var ds = dataSet;
        // The new game is the continue point from now on: a record of the game before it no longer waits.
        if (!omitTuto)
        {
            SceneRoads.Load(World, "new game", FirstScene, "the title is given back", ds.ForgetPendingContinue);
            return;
        }
        // The skip's starting values only once its scene is read: a refused load leaves none behind.
        SceneRoads.Load(World, "new game", SkipScene, "the title is given back", () =>
        {
            ds.ForgetPendingContinue();
            ds.maxHp = 61f;
            ds.hp = 61f;
            for (int s = StorySwitches.TutorialBattleOver; s <= StorySwitches.PrologueLast; s++) ds.SetSwitchOn(s);
            ds.homeEvent = true;
            ui?.CloseOpenWindow(_question);
            ds.playerObjName = "vezi_0";
        });
    }

    /// <summary>
    /// A road from the title records the title as it found it: a refused load, at any step, gives back its music,
    /// the title mode, the tutorial skip and the field hold.
    /// </summary>
    private void KeepTitle()
    {
        var ds = dataSet;
        if (ds == null) return;
        SceneRoads.KeepMusic(World);
        SceneRoads.Keep(World, "the title", () =>
        {
            CancelInvoke(nameof(ToPrologue));
            CancelInvoke(nameof(OpenFinal));
            ds.titleMode = true;
            omitTuto = false;
            eo?.Holds.ReleaseAll(this);
        });
    }

    [Does("continues the journey")]
    public void Continue()
    {
        if (ui == null || eo == null || dataSet == null) return;
        if (!dataSet.IsLoadable(DataSet.ContinueSlot))
        {
            ui.ShowInfoText(NoContinueInfo(), false);
            return;
        }
        if (!SceneRoads.Begin(World, "continue")) return;
        KeepTitle();
        ui.ShowInfoText(211, false);
        ui.PutBlackFadeScreen("0,0,0,1", "2");
        Invoke(nameof(OpenFinal), 2f);
        dataSet.PlayBGM(DataSet.StopBGMName, 1f);
        eo.Holds.Take(this, ContinueHolder);
        World.Log.Show("title", "continue");
    }

    /// <summary>A continue record that is there but does not read (a damaged page of the store, a field that is no field).</summary>
    public const int DamagedContinueInfo = 3343;
    /// <summary>A continue record whose scene this build does not have.</summary>
    public const int ContinueNotHereInfo = 3344;

    /// <summary>Why Continue does not go on, for the player: no record, a record that does not read, or one of a scene this build lacks.</summary>
    private int NoContinueInfo()
    {
        var text = dataSet!.SlotText(DataSet.ContinueSlot, out bool held);
        // "none" marks a cleared slot: no record, as a slot never written.
        if (!held || text == "none") return 465;
        return (DataSet.Refusal(text) ?? DataSet.FieldRefusal(text)) != null ? DamagedContinueInfo : ContinueNotHereInfo;
    }

    /// <summary>Continue's holder of the field, from the button to the load.</summary>
    public const string ContinueHolder = "continue";

    public void OpenFinal()
    {
        if (ui == null || eo == null || dataSet == null) return;
        // A continue slot that became unloadable meanwhile is refused as at the button: the title is given back.
        if (!dataSet.IsLoadable(DataSet.ContinueSlot))
        {
            World.Log.Warn($"continue: {dataSet.SlotRefusal(DataSet.ContinueSlot)}; the title is given back");
            GiveTitleBack();
            ui.ShowInfoText(NoContinueInfo(), false);
            return;
        }
        // The record's scene (field 1 up to its first ",") is read before the record replaces the title's state.
        var ds = dataSet;
        if (SceneRoads.LoadRecord(World, "continue", DataSet.ContinueSlot, "the title is given back", () =>
            {
                ds.titleMode = false;
                ui.panelList.Clear();
            }))
            return;
        ui.ShowInfoText(465, false);
    }

    /// <summary>A road from the title that could not load: the title is as it was before it began.</summary>
    internal void GiveTitleBack()
    {
        SceneRoads.FadeBack(World);
        SceneRoads.End(World);
    }

    // ---- windows ----

    [Does("opens the diary")]
    public void OpenDiary() => ui?.CreateWindow("diaryPanel");
    [Does("opens the illustrations")]
    public void ShowIllustPanel() => ui?.CreateWindow("illustPanel");
    [Does("opens the options")]
    public void ShowOptionPanel() => ui?.CreateWindow("optionPanel");
    [Does("opens the game service")]
    public void ShowGooglePanel() => ui?.CreateWindow("googlePlayPanel");
    [Does("opens the credits")]
    public void ShowInfoPanel() => ui?.CreateWindow("creditPanel");

    public void LoginGPGS()
    {
        ui?.CloseNowWindow();
        sm?.GetComponent<GPGSManager>()?.LoginGPGS();
    }

    [Does("closes the window")]
    public void CloseWindow() => ui?.CloseNowWindow();

    /// <summary>At the end of the intro notice: the sign-in hint next to the game-services button while signed out.</summary>
    public void CheckLogin()
    {
        var gs = sm?.GetComponent<GPGSManager>();
        if (gs == null || ui == null || gs.Checking()) return;
        ui.BlackInfoWindow_leftDown(ui.GetInfoText(462), World.Find("button_gpgs"));
    }

    // ---- the jukebox ----

    [Does("plays the next tune")]
    public void NextBGM() => StepBGM(+1, "BGM_title");

    [Does("plays the tune before")]
    public void PreBGM() => StepBGM(-1, "BGM_lalaque");

    private void StepBGM(int direction, string fallback)
    {
        if (ui == null || dataSet == null) return;
        var lines = ui.nameList;
        int found = -1;
        for (int i = 0; i < lines.Length; i++)
            if (Key(lines[i]) == nowBGMname) { found = i; break; }
        if (found < 0) return;
        int next = found + direction;
        nowBGMname = next >= 0 && next < lines.Length && lines[next].Contains("BGM", StringComparison.Ordinal) ? Key(lines[next]) : fallback;
        dataSet.PlayBGM(nowBGMname, 0.2f);
        ShowBgmCaption();
    }

    private static string Key(string line)
    {
        int colon = line.IndexOf(':', StringComparison.Ordinal);
        var key = colon < 0 ? line : line[..colon];
        return key.TrimEnd('\r');
    }

    private void ShowBgmCaption()
    {
        if (ui == null) return;
        var caption = ui.GetName(nowBGMname) + ui.GetInfoText(483);
        if (bgmText != null) bgmText.text = caption;
        World.Log.Show("title", "jukebox: " + caption);
    }
}
